using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The hidden bricks: revealed by the relief, held five seconds by a press, all held at once open the frozen dungeon.</summary>
public sealed class BrickTests
{
    private static bool[] Held(TestClient c) => c.Run(() => (bool[])GameStateView.Instance!.gameState.pressableBricksTask.pressed!.Clone());

    /// <summary>The picture the staircase's dungeon wall shows.</summary>
    private static string Wall(TestClient c) => c.Run(() => Object(c, "GrandStaircase", "grandHall").GetComponent<Zorvan.Engine.UI.Image>()!.Sprite!.Name);

    [Fact]
    public async Task Two_players_holding_their_bricks_together_open_the_dungeon_and_one_brick_alone_lets_go_after_five_seconds()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.IntoTheObservatory(game);
        TovranePaths.EmberSpell(game, bob);
        Walk(bob, "Navigation/DoorLibrary", "ArrowLibrary");
        TovranePaths.RestrictedArea(game, bob);
        Go(bob, "RestrictedArea");
        Walk(ann, "ArrowLibrary", "Navigation/DoorGrandHall", "ArrowGrandStaircase");
        Assert.Equal(2, Held(ann).Length);

        // The way down is walled up: the staircase shows no dungeon door.
        Assert.False(ann.Has("Navigation/dungeonDoor"), "no dungeon door before the bricks");
        Assert.Contains("dungeon_wall_closed", Wall(ann));
        // Nobody has studied the relief yet: no brick shows anywhere.
        Assert.False(ann.Has("PressableBrick") || bob.Has("PressableBrick"), "no brick before the relief");
        Open(ann, "GrandStaircase/PressableBricks");
        game.UntilAll(m => m.GetPuzzleState()!.pressableBricksTask.bookPressed, "the relief studied");
        CloseView(ann);
        bob.Until(() => bob.Has("RestrictedArea/PressableBrick"), "Bob's brick showing");
        ann.Until(() => ann.Has("GrandStaircase/PressableBrick"), "Ann's brick showing");

        // A brick of a group the room has not got changes nothing.
        bob.Run(() => RaiseEventManager.Instance!.SendPressableBrick(4, true));
        // Ann's brick alone: held, hidden while held, and let go five seconds later.
        Tap(ann, "GrandStaircase", "PressableBrick.1");
        game.World.Until(() => game.Players.All(p => Held(p)[1]), "Ann's brick held everywhere");
        Assert.False(ann.Has("GrandStaircase/PressableBrick"), "a held brick is hidden");
        game.World.Until(() => game.Players.All(p => !Held(p)[1]), "Ann's brick let go", 60);
        Assert.False(Hub(ann).gameState.pressableBricksTask.isSolved);
        Assert.Equal([false, false], Held(bob));

        ann.Until(() => ann.Has("GrandStaircase/PressableBrick"), "Ann's brick back");
        Tap(ann, "GrandStaircase", "PressableBrick.1");
        Tap(bob, "RestrictedArea", "PressableBrick.0");
        game.UntilAll(m => m.GetPuzzleState()!.pressableBricksTask.isSolved, "the bricks done for everyone");
        game.World.Until(() => Committed(bob).puzzleStates.pressableBricksTask.isSolved, "the bricks saved");
        game.UntilAll(m => m.GetCutsceneState()!.allCutscenes[PressableBricksManager.DungeonCutscene], "the dungeon's cutscene");
        UntilFree(ann);
        ann.Until(() => ann.Has("GrandStaircase/dungeonDoor"), "the dungeon door on the staircase");
        Assert.False(ann.Has("PressableBrick") || bob.Has("PressableBrick"), "the bricks gone for good");
        Assert.Contains("dungeon_wall_open", Wall(ann));
        Go(ann, "Navigation/dungeonDoor");
        Assert.Equal(3, ShownRoom(ann));
    }
}
