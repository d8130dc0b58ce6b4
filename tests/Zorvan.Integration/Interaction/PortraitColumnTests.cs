/*
 * Starts a three-player game of either room, reads the screen rectangles of the six portrait slots
 * and of the room's arrows from one client, and fails with a list of the arrows that overlap a
 * slot.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.Integration.Kelthar;
using Zorvan.Integration.Tovrane;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>The portraits down the right edge against the rooms' own controls.</summary>
public sealed class PortraitColumnTests
{
    [Theory]
    [InlineData("school")]
    [InlineData("temple")]
    public async Task No_arrow_of_any_view_lies_under_a_portrait_even_with_the_column_full(string room)
    {
        // Held by interface because the two games are different types; the one disposal below
        // serves both.
        IAsyncDisposable game;
        TestClient ann;
        if (room == "school") { var g = await TovraneGame.StartAsync(players: 3); game = g; ann = g.Ann; }
        else { var g = await KeltharGame.StartAsync(players: 3); game = g; ann = g.Players[0]; }
        await using var _ = game;
        ann.Until(() => ann.Has("PlayerSlots/PlayerSlot2"), "the third portrait");
        var (slots, arrows) = ann.Run(() =>
        {
            var column = ann.Find("PlayerSlots").RectTransform!;
            // Every slot of the column, shown or not: a sixth player's portrait must not cover a way on either.
            var s = Enumerable.Range(0, 6).Select(i => ((RectTransform)column.Find("PlayerSlot" + i)!).WorldRect).ToArray();
            // Inactive arrows count too, so views that are not on screen are checked without
            // walking to them.
            var a = PanelManager.Instance!.roomArea.GetComponentsInChildren<TransitionHandler>(includeInactive: true)
                .Select(t => (t.GameObject.Name, t.RectTransform!.WorldRect)).ToArray();
            return (s, a);
        });
        // Without this, a room in which no arrow was found would pass, since an empty list has
        // nothing covered.
        Assert.NotEmpty(arrows);
        var covered = arrows.Where(a => slots.Any(s => s.Overlaps(a.WorldRect))).Select(a => $"{a.Name} {a.WorldRect}").Distinct().ToArray();
        Assert.True(covered.Length == 0, "arrows under the portraits: " + string.Join(", ", covered));
    }
}
