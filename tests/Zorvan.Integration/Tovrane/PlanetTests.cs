using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The orrery: rings turned by the master a step at a time, solved a second after the turn that matches the diagram.</summary>
public sealed class PlanetTests
{
    private static int[] Positions(TestClient c) => TovranePaths.Rings(c);

    private static bool Turning(TestClient c) => TovranePaths.Turning(c);

    private static void Turn(TovraneGame game, TestClient c, int times) => TovranePaths.TurnRing(game, c, times);

    private static void Select(TestClient c, int times) => TovranePaths.SelectRing(c, times);

    [Fact]
    public async Task The_rings_set_as_the_diagram_shows_solve_the_orrery_once_and_a_turn_after_the_solving_one_is_dropped()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.IntoTheObservatory(game);
        Walk(ann, "ArrowLibrary", "ArrowLibraryEast", "DoorObservatory");
        Open(ann, "AstronomyRoom/PlanetPuzzle");
        Open(bob, "AstronomyRoom/PlanetPuzzle");

        // Ring 0 takes ring 2 along.
        Tap(bob, "PlanetPuzzle", "revolveButton");
        game.World.Until(() => game.Players.All(p => Positions(p)[0] == 2), "ring 0 at 2 everywhere");
        bob.Until(() => !Turning(bob), "the ring still");
        game.World.Settle();
        Assert.Equal([2, 1, 2, 1, 1, 1, 1], Positions(ann));
        // Ann's ring turned on her screen too, by ring 0's step of 72 degrees.
        ann.Until(() => !Turning(ann), "Ann's rings still");
        Assert.Equal(72f, ann.Run(() => PlanetPuzzleManager.Instance!.allPlanetBehaviours[0].planetParent!.LocalEulerAngles.Z), 1);

        Turn(game, bob, 6);
        Assert.Equal([3, 1, 2, 1, 1, 1, 1], Positions(bob));
        Select(bob, 1);
        Turn(game, bob, 3);
        Select(bob, 1);
        Assert.Equal(3, bob.Run(() => PlanetPuzzleManager.Instance!.currentDegreeIndex));
        Turn(game, bob, 1);
        Select(bob, 1);
        Turn(game, bob, 1);
        Select(bob, 1);
        Turn(game, bob, 1);
        Assert.Equal([3, 4, 2, 2, 3, 2, 1], Positions(bob));
        Select(bob, 1);
        Turn(game, bob, 1);
        Assert.False(Hub(bob).gameState.planetPuzzle.isSolved);

        // The solving turn, and a turn of ring 0 sent before Bob's screen had it: the master keeps the solved rings.
        Tap(bob, "PlanetPuzzle", "revolveButton");
        game.World.Until(() => Positions(ann).SequenceEqual([3, 4, 2, 2, 3, 2, 3]), "the solving turn on the master");
        Assert.False(Hub(ann).gameState.planetPuzzle.isSolved);
        // The solved rings lock the buttons at once.
        Assert.False(ann.Run(() => PlanetPuzzleManager.Instance!.buttons.Any(b => b.interactable)));
        int b = game.IndexOf(bob);
        bob.Run(() => Zorvan.fun.Tovrane.RaiseEventManager.Instance!.SendPlanetPuzzle(0, 5, b));
        game.UntilAll(m => m.GetPuzzleState()!.planetPuzzle.isSolved, "the orrery solved for everyone");
        Assert.Equal([3, 4, 2, 2, 3, 2, 3], Positions(ann));
        game.World.Until(() => Committed(ann).puzzleStates.planetPuzzle.solverId == "Bob", "the solver saved");
        Assert.Equal([3, 4, 2, 2, 3, 2, 3], Committed(ann).puzzleStates.planetPuzzle.planetPositions);

        // The ember spell's cutscene, then the spell over the orrery and the buttons locked.
        game.UntilAll(m => m.GetCutsceneState()!.allCutscenes[PlanetPuzzleManager.EmberSpellCutscene], "the ember spell's cutscene started");
        UntilFree(bob);
        if (bob.Run(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation >= 0)) CloseView(bob);
        bob.Until(() => bob.Has("emberSpell"), "the ember spell over the orrery");
        Assert.False(bob.Run(() => PlanetPuzzleManager.Instance!.buttons.Any(b => b.interactable)));
    }
}
