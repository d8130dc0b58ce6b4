/*
 * Plays the statue puzzle with two clients in one game and checks that both see the same facings.
 * Turn is the step the test is built on: it waits until the acting client may tap, taps, then
 * waits until every client reports the new facing. The test stops one statue short of a solution,
 * then completes it, so the puzzle is seen unsolved first and solved after.
 */
using Zorvan.Engine.UI;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The founders' statues: turned by a tap for everyone, the ketchup chest opened by either accepted way of facing.</summary>
public sealed class StatueTests
{
    /// <summary>
    /// Clones inside the client's run, so the result is a snapshot that later turns cannot change.
    /// </summary>
    private static int[] Facing(TestClient c) => c.Run(() => (int[])GameStateView.Instance!.gameState.statuePuzzle.statueOrder.Clone());

    private static bool Tappable(TestClient c, int statue) => c.Run(() => StatuePuzzle.Instance!.statueInteractables[statue]!.ActiveSelf);

    internal static void Turn(TovraneGame game, TestClient c, int statue, int times)
    {
        for (int i = 0; i < times; i++)
        {
            c.Until(() => Tappable(c, statue), "the statues free");
            // Facings run from 0 to 3, so a turn from 3 wants 0.
            int want = (Facing(c)[statue] + 1) % 4;
            Tap(c, "FoundersGallery", "Statue." + statue);
            game.World.Until(() => game.Players.All(p => Facing(p)[statue] == want), $"statue {statue} facing {want} everywhere");
        }
    }

    [Fact]
    public async Task The_statues_faced_as_the_notes_say_open_the_ketchup_chest_and_a_near_miss_does_not()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        Go(ann, "ArrowFoundersGallery");
        Go(bob, "ArrowFoundersGallery");

        // A plaque opens the plaque view with its own statue's plaque.
        Tap(bob, "FoundersGallery", "Plaque.2");
        bob.Until(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation == 3, "the plaque view open");
        Assert.EndsWith("plaques/randolph.png", bob.Run(() => Object(bob, "StatuePlaque", "plaqueSprite").GetComponent<Image>()!.Sprite!.Name));
        CloseView(bob);

        // After her tap Ann waits a moment before the next; Bob can tap at once, and sees the dust of hers.
        Tap(ann, "FoundersGallery", "Statue.0");
        Assert.False(Tappable(ann, 3));
        bob.Until(() => Object(bob, "FoundersGallery", "DustCloud.0").ActiveSelf, "the dust of Ann's tap on Bob's screen");
        Assert.True(Tappable(bob, 3));
        // Ann's first tap already took statue 0 to 1, so two more turns bring it to 3; one turn of
        // statue 3 and three of statue 4 give [3, 0, 0, 1, 3].
        Turn(game, bob, 3, 1);
        Turn(game, ann, 0, 2);
        Turn(game, ann, 4, 3);
        // Delivers pending messages, so a wrongly announced solution would show in the checks
        // below.
        game.World.Settle();
        Assert.Equal([3, 0, 0, 1, 3], Facing(bob));
        Assert.False(Hub(ann).gameState.statuePuzzle.isSolved);

        // Only statue 1 is still wrong; Bob makes the last turn, so he is the recorded solver.
        Turn(game, bob, 1, 2);
        game.UntilAll(m => m.GetPuzzleState()!.statuePuzzle.isSolved, "the statues solved for everyone");
        game.World.Until(() => Committed(ann).puzzleStates.statuePuzzle.solverId == "Bob", "the solver saved");
        Assert.Equal([3, 2, 0, 1, 3], Committed(ann).puzzleStates.statuePuzzle.statueOrder);
        ann.Step(70);
        Assert.False(ann.Has("FoundersGallery/Statue"), "no statue takes a tap any more");
        Assert.Equal(1f, ann.Run(() => StatuePuzzle.Instance!.ketchupChestHighlight!.Color.A));

        Open(ann, "FoundersGallery/KetchupChest");
        Assert.True(ann.Has("KetchupChestOpened") && !ann.Has("KetchupChestClosed"), "the chest open");
        game.PickUp(ann, "ketchup", "Ketchup");
        CloseView(ann);
        ann.Until(() => StatuePuzzle.Instance!.ketchupChestHighlight!.Color.A == 0, "the chest's glow gone once the ketchup is taken");
    }
}
