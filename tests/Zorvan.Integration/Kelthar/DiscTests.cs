using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;
using Kel = Zorvan.fun.Kelthar;
using Events = Zorvan.fun.Kelthar.RaiseEventManager.Events;

namespace Zorvan.Integration.Kelthar;

/// <summary>The disc wall: three discs found in the temple, set into their slots and turned by two players through the pointer.</summary>
public sealed class DiscTests
{
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    private static void Forge(TestClient c, Events code, object?[] content)
        => c.Run(() => c.Room.RaiseEvent((byte)code, content, new RaiseEventOptions { Receivers = ReceiverGroup.All }, SendOptions.SendReliable));

    private static int[] Orientations(TestClient c) => c.Run(() => (int[])Kel.PuzzleManager.Instance!.puzzleState.discPuzzle.discsOrientation.Clone());

    /// <summary>What the player's wall shows: each disc's drawn orientation, once no disc turns.</summary>
    private static int[]? Drawn(TestClient c) => c.Run(() =>
    {
        var d = Kel.DiscPuzzleManager.Instance!;
        return Enumerable.Range(0, 3).Any(d.IsTurning) ? null : Enumerable.Range(0, 3).Select(d.ShownOrientation).ToArray();
    });

    /// <summary>Presses a disc's button some times in quick succession, as an impatient player does.</summary>
    internal static void Press(TestClient c, int disc, int times)
    {
        for (int i = 0; i < times; i++)
        {
            c.Click("DiscButton" + disc);
            c.Step(2);
        }
    }

    /// <summary>The master's record has the orientations and every player's wall has turned to them.</summary>
    internal static void UntilTurned(KeltharGame game, int[] expected)
        => game.World.Until(() => game.Players.All(p => Orientations(p).SequenceEqual(expected) && Drawn(p) is { } d && d.SequenceEqual(expected)),
            $"the discs at {string.Join(",", expected)} for everyone", 90);

    [Fact]
    public async Task Discs_set_into_their_slots_are_used_up_turns_are_the_masters_a_press_during_a_turn_is_kept_and_a_forged_solve_is_refused()
    {
        await using var game = await KeltharGame.StartAsync(2, settings: OpenDoors);
        var (ann, bob) = (game[0], game[1]);
        game.Go(ann, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "both in the temple");
        game.UntilFilmDone(1);
        game.PickUp(ann, "DiscOneHome", "DiscOne");
        game.Open(bob, "UnlitMural");
        game.PickUp(bob, "DiscThreeHome", "DiscThree");
        game.Close(bob);
        foreach (var c in game.Players) game.Go(c, "ToAltarWall");
        game.PickUp(ann, "DiscTwoHome", "DiscTwo");
        game.Open(ann, "DiscWall");
        game.Open(bob, "DiscWall");
        Assert.False(ann.Has("DiscButton0"), "no button to turn a disc that is not there");

        // Bob cannot turn a disc that is not in its slot, even by hand.
        Forge(bob, Events.SYNC_DISC_PUZZLE, [0, 1]);
        game.World.Until(() => ann.Logged("disc 0 is not in its slot"), "the turn refused");
        KeltharGame.DragItem(ann, "DiscOne", "SlotOne");
        KeltharGame.DragItem(ann, "DiscTwo", "SlotTwo");
        KeltharGame.DragItem(bob, "DiscThree", "SlotThree");
        game.UntilCommitted(s => s.puzzleStates.discPuzzle.discsInserted.All(x => x), "three discs in their slots");
        game.World.Until(() => KeltharGame.Row(ann).Length == 0 && KeltharGame.Row(bob).Length == 0, "the discs used up");
        Assert.True(bob.Has("DiscsInScene"));

        // Bob's word that the discs are solved is checked against the master's discs.
        Forge(bob, Events.SYNC_DISC_PUZZLE, [-1, 1]);
        game.World.Until(() => ann.Logged("the discs are not in the solved position"), "the solved word refused");
        Assert.False(KeltharGame.Committed(ann).puzzleStates.discPuzzle.isSolved);

        // Four quick presses while the disc still turns: all four are turned, past the solution.
        Press(ann, 0, 4);
        UntilTurned(game, [5, 1, 1]);
        Press(bob, 1, 1);
        // Five more bring disc 0 round past 6 to 4.
        Press(ann, 0, 5);
        UntilTurned(game, [4, 2, 1]);
        Press(bob, 2, 3);
        UntilTurned(game, [4, 2, 4]);
        Assert.False(KeltharGame.Committed(bob).puzzleStates.discPuzzle.isSolved, "one sixth short is not solved");
        Press(bob, 2, 1);
        game.UntilCommitted(s => s.puzzleStates.discPuzzle.isSolved, "the discs solved in the committed state");
        UntilTurned(game, [4, 2, 5]);
        Assert.Equal("Bob", KeltharGame.Committed(ann).puzzleStates.discPuzzle.solverId);
        game.World.Until(() => game.Players.All(c => c.Has("DiscsSolved") && !c.Has("DiscRing0")), "the solved face instead of the rings");
        // The altar wall behind the close-up shows the same solved wheel, not the discs as they were set in.
        Assert.All(game.Players, c => Assert.True(c.Has("DiscsInSceneSolved") && !c.Has("DiscsInScene"), $"{c.Name}'s altar wall shows the solved wheel"));
    }
}
