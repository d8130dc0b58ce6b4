using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The relic room's mouse: the key knocked down by the long pole, the mouse lured out by cheese, every step decided by the master.</summary>
public sealed class MouseTests
{
    private static CuteMouseState Mouse(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.cuteMouse);

    [Fact]
    public async Task Cheese_lures_the_mouse_out_the_long_pole_knocks_the_key_down_only_while_it_is_home_and_only_the_master_hands_out_the_key()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.LongPole(game);
        Walk(ann, "DoorLibrary", "ArrowLibraryWest", "ArrowReadingRoom");
        game.PickUp(ann, "Cheese", "Cheese");
        Walk(ann, "ArrowLibraryWest", "ArrowLibrary", "Navigation/DoorGrandHall", "DoorRelic");
        Go(bob, "DoorRelic");

        // The mouse at home guards its hole.
        Tap(ann, "RelicRoom", "mouseHouse");
        Assert.StartsWith("The angry mouse is guarding the hole!", ann.Run(() => PanelManager.Instance!.GameMessageShown));

        // Cheese before the key has fallen still sends the mouse out to eat; while it eats, the pole does nothing.
        DragItemTo(ann, "Cheese", "RelicRoom", "MouseHole");
        game.World.Until(() => game.Players.All(p => Mouse(p).eatingCheese), "the mouse eating for everyone");
        game.World.Until(() => !Row(ann).Contains("Cheese"), "the cheese used up");
        Assert.True(bob.Has("RelicRoom/eatingPosition"), "Bob sees the cheese being eaten");
        DragItemTo(bob, "LongPole", "RelicRoom", "IntricateKey");
        UntilLanded(bob, "LongPole");
        game.World.Until(() => game.Players.All(p => !Mouse(p).eatingCheese), "the mouse done eating", 60);
        Assert.False(Mouse(ann).intricateKeyDropped);
        Assert.Null(Mouse(ann).intricateKeyDroppedBy);

        // Forged: the animated mouse and the key from a player who holds neither change nothing.
        int b = game.IndexOf(bob);
        bob.Run(() => RaiseEventManager.Instance!.SendMouseRequest("AnimatedMouse", b));
        bob.Run(() => RaiseEventManager.Instance!.SendMouseRequest("IntricateKey", b));
        game.World.Settle();
        Assert.False(Mouse(ann).keyRetrieved || Mouse(ann).keyUsed);
        Assert.DoesNotContain("IntricateKey", Row(bob));

        // The pole on the key: the key falls and the mouse takes it home, on every screen.
        DragItemTo(bob, "LongPole", "RelicRoom", "IntricateKey");
        game.World.Until(() => Mouse(ann).intricateKeyDroppedBy == "Bob", "the dropper recorded");
        game.World.Until(() => game.Players.All(p => Mouse(p) is { intricateKeyDropped: true, mouseAnimationPlayed: true }), "the key in the hole for everyone", 60);
        ann.Step(5);
        Assert.False(ann.Has("RelicRoom/intricateKey"), "the chandelier's key gone from Ann's screen");
        game.World.Until(() => Committed(bob).puzzleStates.cuteMouseState.intricateKeyDropped, "the fallen key saved");
        Assert.Contains("LongPole", Row(bob));
    }

    [Fact]
    public async Task The_animated_mouse_sent_in_while_the_mouse_is_home_loses_and_comes_back_and_while_it_eats_fetches_the_key_for_the_tape_chest()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.UpToTheMouse(game);

        // The mouse is home: the fight plays on both screens and the animated mouse comes back to Bob without the key.
        DragItemTo(bob, "AnimatedMouse", "RelicRoom", "MouseHole");
        bob.Until(() => bob.Has("RelicRoom/fightAnimation"), "the fight on Bob's screen");
        ann.Until(() => ann.Has("RelicRoom/fightAnimation"), "the fight on Ann's screen");
        bob.Until(() => DDItemManager.Instance!.GetItem("AnimatedMouse") is { SpawnedIn: true }, "the animated mouse back in Bob's bar", 60);
        Assert.Contains("AnimatedMouse", Row(bob));
        Assert.False(Mouse(ann).keyRetrieved);
        Assert.DoesNotContain("IntricateKey", Row(bob));

        // Cheese lures the mouse out; the animated mouse fetches the key, which opens the tape chest.
        TovranePaths.FromTheMouseToTheSpirit(game);
        game.World.Until(() => Committed(ann).puzzleStates.cuteMouseState.keyUsed, "the key's use saved");
        var saved = Committed(ann).puzzleStates.cuteMouseState;
        Assert.True(saved.keyRetrieved);
        Assert.Equal("Bob", saved.keyUsedBy);
        Assert.True(saved.timeSolved > 0);
        Assert.Equal(1, OfficeAndBossTests.RoomLog(game).Count(l => l == "Used the Intricate Key"));
    }
}
