using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The door keys, and the crafting table's first recipe: two flag poles found behind two doors make the long pole.</summary>
public sealed class KeyAndCraftingTests
{
    /// <summary>Ann opens the library, Bob the relic room, each with the key found in the Grand Hall.</summary>
    internal static void OpenLibraryAndRelicRoom(TovraneGame game)
    {
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(ann, "LibraryKey", "LibraryKey");
        DragItem(ann, "LibraryKey", "LibraryHighlight");
        Go(bob, "ArrowFoundersGallery");
        game.PickUp(bob, "RelicKey", "RelicKey");
        Go(bob, "ArrowGrandHall");
        DragItem(bob, "RelicKey", "RelicRoomHighlight");
        game.UntilAll(m => m.GetDoorState(1) && m.GetDoorState(2), "both doors open");
    }

    [Fact]
    public async Task A_key_opens_its_door_for_everyone_and_is_used_up_and_no_key_opens_another_door_or_a_door_it_is_not_held_for()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        // Forged requests: the potions door with the library key, and the library door with a key the sender has not got.
        game.PickUp(ann, "LibraryKey", "LibraryKey");
        ann.Run(() => RaiseEventManager.Instance!.SendDoorState(4, "LibraryKey", 0));
        bob.Run(() => RaiseEventManager.Instance!.SendDoorState(1, "LibraryKey", 1));
        game.World.Settle();
        game.UntilAll(m => !m.GetDoorState(1) && !m.GetDoorState(4), "both doors still shut");
        Assert.Equal(["LibraryKey"], Row(ann));

        // Held while standing by its door, the key lights the door's glow.
        OpenBar(ann);
        ann.Press("Items/LibraryKey");
        ann.Step(20);
        Assert.True(ann.Run(() => GameStateView.Instance!.DoorGlow(0)!.GetComponent<HighlightBehaviour>()!.mouseLeftDoor) == false, "the library door glows");
        ann.MoveTo("LibraryHighlight", 8);
        ann.Release();
        game.UntilAll(m => m.GetDoorState(1), "the library open for everyone");
        game.World.Until(() => Row(ann).Length == 0, "the key used up");
        Assert.Equal("The Library is unlocked.", bob.Run(() => PanelManager.Instance!.GameMessageShown));
        Go(bob, "DoorLibrary");
        Assert.Equal(1, ShownRoom(bob));
    }

    [Fact]
    public async Task Two_flag_poles_make_the_long_pole_which_its_taker_gets_once_and_the_table_is_cleared_for_everyone()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        OpenLibraryAndRelicRoom(game);
        Walk(ann, "DoorLibrary", "ArrowLibraryEast");
        game.PickUp(ann, "FlagPole2", "FlagPole2");
        Walk(ann, "ArrowLibrary", "Navigation/DoorGrandHall");
        Walk(bob, "DoorRelic", "ArrowRelicVault");
        game.PickUp(bob, "FlagPole1", "FlagPole1");
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall");

        Open(ann, "CraftingTable");
        DragItem(ann, "FlagPole2", "DropArea");
        game.World.Until(() => game.Players.All(p => p.Run(() => GameStateView.Instance!.gameState.craftingTable.craftablesOnTable.SequenceEqual([1]))), "the pole on everyone's table");
        Assert.True(ann.Has("CraftableItem"), "the laid pole shows on the table");
        Open(bob, "CraftingTable");
        DragItem(bob, "FlagPole1", "DropArea");
        game.World.Until(() => game.Players.All(p => p.Run(() => GameStateView.Instance!.gameState.craftingTable is { canCraft: true, poleCrafted: true })), "the long pole waiting");
        bob.Until(() => bob.Has("MergedItem"), "the long pole shown on the table");
        ann.Until(() => PuzzleCompletion.Instance!.completionText.Value == "Item Crafted!", "the crafted banner");

        // Both reach for it; the master hands it out once.
        // Both reach for it; the master hands it out once, to whichever request it took first.
        Tap(bob, "CraftingTable", "MergedItem.0");
        Tap(ann, "CraftingTable", "MergedItem.0");
        game.World.Until(() => Row(bob).Contains("LongPole") || Row(ann).Contains("LongPole"), "one of them holding the long pole");
        game.World.Settle();
        var (taker, other) = Row(bob).Contains("LongPole") ? (bob, ann) : (ann, bob);
        Assert.DoesNotContain("LongPole", Row(other));
        game.World.Until(() => Committed(bob).puzzleStates.craftingTableState.poleCraftedBy == taker.Name, "the taker stamped in the saved state");
        var table = Committed(bob).puzzleStates.craftingTableState;
        Assert.False(table.canCraft);
        Assert.Empty(table.craftablesOnTable);
        Assert.False(ann.Has("MergedItem"), "the table is empty for everyone");
    }
}
