using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Testing;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>The bell ropes of the music chamber, pulled by two players through the pointer while a third waits in the temple.</summary>
public sealed class RopeAndMoonTests
{
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    private static List<int> Ropes(TestClient c) => c.Run(() => Kel.PuzzleManager.Instance!.puzzleState.ropePuzzle.ropeOrder.ToList());

    private static Kel.RopePuzzleManager Manager(TestClient c) => c.Run(() => Kel.RopePuzzleManager.Instance!);

    private static bool Clickable(TestClient c, int rope) => c.Run(() => Kel.RopePuzzleManager.Instance!.RopeClickable(rope));

    /// <summary>Pulls a rope and waits until every player has heard it (the last five pulls as the test counts them).</summary>
    private static void Pull(KeltharGame game, TestClient c, int rope, List<int> window)
    {
        window.Add(rope);
        if (window.Count > 5) window.RemoveAt(0);
        game.Tap(c, "PullRope" + rope, 1);
        game.World.Until(() => game.Players.All(p => Ropes(p).SequenceEqual(window)), $"{c.Name}'s pull of rope {rope} heard");
    }

    [Fact]
    public async Task The_last_five_pulls_must_be_the_tune_a_puller_waits_before_the_same_rope_and_the_solve_breaks_the_panels_for_everyone()
    {
        await using var game = await KeltharGame.StartAsync(3, settings: OpenDoors);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(ann, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "everyone in the temple");
        game.UntilFilmDone(1);
        foreach (var c in new[] { ann, bob })
        {
            game.Go(c, "ToAltarWall");
            game.Go(c, "DoorToMusicChamber");
            game.Open(c, "BellRopes");
        }

        var window = new List<int>();
        Pull(game, ann, 0, window);
        Pull(game, bob, 1, window);
        Pull(game, ann, 2, window);
        // Ann's hand rests on rope 2 for a moment; Bob may pull it meanwhile.
        Assert.False(Clickable(ann, 2));
        Pull(game, bob, 2, window);
        Assert.Equal("Rope2", KeltharGame.LastEffect(bob));
        Pull(game, ann, 4, window);
        Pull(game, bob, 3, window);
        Pull(game, ann, 1, window);
        game.World.Step(10);
        Assert.False(KeltharGame.Committed(cai).puzzleStates.ropePuzzle.isSolved, "four notes of the tune are not the tune");
        ann.Until(() => Kel.RopePuzzleManager.Instance!.RopeClickable(2), "rope 2 Ann's again after its rest");
        Pull(game, bob, 0, window);

        game.UntilCommitted(s => s.puzzleStates.ropePuzzle.isSolved, "the tune solved in the committed state");
        Assert.Equal("Bob", KeltharGame.Committed(ann).puzzleStates.ropePuzzle.solverId);
        // Every player sees the panels break, Cai in the temple too; the close-ups close for it.
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.RopePuzzleManager.Instance!.BreakRunning)), "the break sequence for everyone");
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.RopePuzzleManager.Instance!.animCamTwo!.ActiveInHierarchy)), "the first camera for everyone", 60);
        Assert.Equal(-1, ann.Run(() => IOManager.Instance!.LocalLocation));
        game.World.Until(() => game.Players.All(c => c.Run(() => !Kel.RopePuzzleManager.Instance!.BreakRunning)), "the sequence over", 60);
        foreach (var c in game.Players)
        {
            var rope = Manager(c);
            Assert.True(c.Run(() => rope.matrixIOs.All(o => o.ActiveSelf) && rope.stonePanels.All(o => !o.ActiveSelf)), $"{c.Name} sees the matrix uncovered");
            Assert.False(Clickable(c, 3), "the ropes lock once the tune is played");
        }
        KeltharGame.UntilFree(ann);
        Assert.True(ann.Has("RoomPanel2"));
    }
}
