using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The closer look at a paper item of the bag: opened from its item box and closed again by its own control.</summary>
public sealed class InspectTests
{
    [Fact]
    public async Task The_builders_notes_open_for_a_closer_look_and_close_again_from_their_own_control()
    {
        await using var game = await StartAsync(players: 2);
        var ann = game.Ann;
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);
        Walk(ann, "DoorLibrary", "ArrowLibraryEast");
        game.PickUp(ann, "BuildersNotes", "BuildersNotes");

        OpenBar(ann);
        ann.Press("Items/BuildersNotes");
        ann.Step(4);
        ann.Release();
        ann.Click("InspectButton");
        Assert.True(ann.Has("Views/BuildersNotes"), "the notes shown large");
        // The room behind is dimmed and takes no tap: its arrow lies under the panel.
        var arrow = ann.PointOf(Object(ann, "LibraryEast", "ArrowLibrary"));
        var hit = ann.Run(() => Zorvan.Engine.UI.UIRuntime.Of(ann.Engine).Events.RaycastAt(arrow)?.GameObject);
        Assert.True(hit is not null && ann.Run(() => hit.Transform.IsChildOf(ann.Find("IOPanel").Transform)), $"the panel covers the room's arrow (the pointer hits {(hit is null ? "nothing" : TestClient.PathOf(hit))})");
        ann.Click("CloseIO");
        Assert.False(ann.Has("IOPanel"), "the closer look closed");
    }
}
