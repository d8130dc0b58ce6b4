using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;
using Kel = Zorvan.fun.Kelthar;
using Events = Zorvan.fun.Kelthar.RaiseEventManager.Events;

namespace Zorvan.Integration.Kelthar;

/// <summary>The bell ropes, the exclusion matrix, the moon hall and the moon basin, played through the pointer.</summary>
public sealed class RopeAndMoonTests
{
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    private static List<int> Ropes(TestClient c) => c.Run(() => Kel.PuzzleManager.Instance!.puzzleState.ropePuzzle.ropeOrder.ToList());

    private static Kel.RopePuzzleManager Manager(TestClient c) => c.Run(() => Kel.RopePuzzleManager.Instance!);

    private static bool Clickable(TestClient c, int rope) => c.Run(() => Kel.RopePuzzleManager.Instance!.RopeClickable(rope));

    /// <summary>Pulls a rope and waits until every player has heard it (the last five pulls as the test counts them).</summary>
    internal static void Pull(KeltharGame game, TestClient c, int rope, List<int> window)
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

    private static void Forge(TestClient c, Events code, object?[] content)
        => c.Run(() => c.Room.RaiseEvent((byte)code, content, new RaiseEventOptions { Receivers = ReceiverGroup.All }, SendOptions.SendReliable));

    internal static bool Active(TestClient c, string name) => c.Run(() => Kel.KeltharScene.Instance!.Object(name)!.ActiveSelf);

    private static int[] Matrix(TestClient c) => c.Run(() => (int[])Kel.PuzzleManager.Instance!.puzzleState.exclusionMatrix.dragPositions!.Clone());

    /// <summary>Drags a mask onto a slot of the matrix and waits until every board shows it where the master put it.</summary>
    private static void DragMask(KeltharGame game, TestClient c, int piece, int slot)
    {
        c.Press("MatrixPiece" + piece);
        c.MoveTo("MatrixSlot" + slot, 8);
        c.Release();
        game.World.Until(() => game.Players.All(p => Matrix(p)[piece] == slot && p.Run(() => Kel.ExclusionMatrixManager.Instance!.drags[piece].ActiveSelf)), $"mask {piece} on slot {slot}");
    }

    /// <summary>Drops a rock through a hole and waits until every player's basin has it.</summary>
    internal static void DropRock(KeltharGame game, TestClient c, string rock, int hole, int symbol)
    {
        KeltharGame.DragItem(c, rock, "RockHole" + hole);
        game.World.Until(() => game.Players.All(p => p.Run(() => Kel.PuzzleManager.Instance!.puzzleState.moonPuzzle.currentOrder is { Count: > 0 } o && o[^1] == symbol))
            && !KeltharGame.Row(c).Contains(rock), $"{c.Name}'s {rock} through hole {hole}");
    }

    [Fact]
    public async Task The_matrix_opens_the_moon_hall_whose_cover_rope_pillars_and_basin_work_only_in_their_order()
    {
        await using var game = await KeltharGame.StartAsync(2, settings: OpenDoors);
        var (ann, bob) = (game[0], game[1]);
        game.Go(ann, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "both in the temple");
        game.UntilFilmDone(1);
        foreach (var c in game.Players) game.Go(c, "ToAltarWall");
        game.PickUp(ann, "TorchHome", "Torch");
        foreach (var c in game.Players)
        {
            game.Go(c, "DoorToMusicChamber");
            game.Open(c, "BellRopes");
        }
        var window = new List<int>();
        foreach (var (rope, i) in new[] { 2, 4, 3, 1, 0 }.Select((r, i) => (r, i))) Pull(game, game[i % 2], rope, window);
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.PuzzleManager.Instance!.puzzleState.ropePuzzle.cinematicPlayed)), "the panel break over", 60);
        foreach (var c in game.Players)
        {
            KeltharGame.UntilFree(c);
            game.Go(c, "ToPanelWall");
        }
        game.PickUp(ann, "RockHome", "Rock");

        // The matrix: three masks right and one a slot off is not solved; the fourth put right is.
        game.Open(ann, "ExclusionBoard");
        game.Open(bob, "ExclusionBoard");
        DragMask(game, bob, 0, 12);
        DragMask(game, ann, 1, 5);
        DragMask(game, bob, 2, 14);
        DragMask(game, ann, 3, 9);
        Assert.False(KeltharGame.View(ann).exclusionMatrix.isSolved);
        DragMask(game, bob, 0, 11);
        game.UntilCommitted(s => s.puzzleStates.exclusionMatrix.isSolved && s.doorStates[4] && s.doorStates[5], "the matrix solved and the moon hall's doors open");
        game.UntilFilmDone(8);
        game.World.Until(() => game.Players.All(c => Active(c, "AntechamberDoorOpen")), "the antechamber door shown open after its film");
        // The panel wall behind the close-up shows the masks in their holes too.
        Assert.All(game.Players, c => Assert.True(Active(c, "MatrixSolvedInScene"), $"{c.Name}'s panel wall shows the solved masks"));

        // The antechamber: the rope cannot be tied before the cover is open.
        foreach (var c in game.Players) game.Go(c, "DoorToAntechamber");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 4), "both in the antechamber");
        game.PickUp(bob, "RopeHome", "Rope");
        Forge(bob, Events.SYNC_MOON_ROOM, [5, 1]);
        game.World.Until(() => ann.Logged("the rope cannot be tied before the cover is open"), "the early rope refused");
        Assert.False(KeltharGame.View(ann).moonRoomState.tasks[5]);
        Assert.False(Active(bob, "RopeDropArea"));
        game.Tap(ann, "ManholeCoverLeft");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[4], "the cover open");
        game.World.Until(() => game.Players.All(c => Active(c, "RopeDropArea") && Active(c, "LightShaft")), "light below and the rope's anchor shown");
        KeltharGame.DragItem(bob, "Rope", "RopeDropArea");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[5], "the rope tied");
        game.World.Until(() => KeltharGame.Row(bob).Length == 0 && game.Players.All(c => Active(c, "RopeDown")), "the rope used up and let down");

        // The basin: a wrong rock first, then the moon's four; the rock waits on the rim again after each drop.
        game.Go(ann, "ToMoonAltar");
        game.Open(ann, "MoonBasin");
        // Bob holds no rock: a drop naming one, or naming none, moves nothing.
        Forge(bob, Events.SYNC_MOON_PUZZLE, [7, 1, "Rock"]);
        Forge(bob, Events.SYNC_MOON_PUZZLE, [7, 1]);
        game.World.Until(() => ann.Logged("player 1 does not hold Rock") && ann.Logged("the drop does not say which rock fell"), "the forged drops refused");
        Assert.Empty(KeltharGame.View(ann).moonPuzzle.currentOrder);
        DropRock(game, ann, "Rock", 0, 2);
        foreach (var (hole, symbol) in new[] { (1, 7), (6, 4), (5, 6) })
        {
            game.PickUp(ann, "IoRockHome", "IoRock");
            DropRock(game, ann, "IoRock", hole, symbol);
            Assert.False(KeltharGame.View(bob).moonPuzzle.isSolved);
        }
        game.PickUp(ann, "IoRockHome", "IoRock");
        DropRock(game, ann, "IoRock", 3, 0);
        game.UntilCommitted(s => s.puzzleStates.moonPuzzle.isSolved, "the moon order solved in the committed state");
        Assert.Equal("Ann", KeltharGame.Committed(bob).puzzleStates.moonPuzzle.solverId);
        game.World.Until(() => game.Players.All(c => Active(c, "MoonKeyNiche") && !Active(c, "WaitingRock")), "the moon key shown, no rock waiting");
        Assert.Equal([true, false, false, false, true, false, true, true], Enumerable.Range(0, 8).Select(i => Active(bob, "MoonSymbolLit" + i)).ToArray());
        // The altar's basin shows the rocks, also to Bob, who never looked into it.
        Assert.All(game.Players, c => Assert.True(Active(c, "MoonRocksInScene"), $"{c.Name}'s moon altar shows the rocks in the basin"));
        game.Close(ann);

        // The pillars below: without a torch nothing is lit; with it, all four in any order.
        game.Go(ann, "ToAntechamber");
        game.Go(ann, "RopeDown");
        game.UntilCommitted(s => s.playerStates[0].roomIndex == 5, "Ann down the rope");
        Forge(bob, Events.SYNC_MOON_ROOM, [0, 1]);
        game.World.Until(() => ann.Logged("player 1 holds no torch"), "a pillar without a torch refused");
        foreach (var corner in new[] { "BottomRight", "TopLeft", "BottomLeft", "TopRight" })
        {
            KeltharGame.DragItem(ann, "Torch", "Pillar" + corner);
            ann.Until(() => Kel.KeltharScene.Instance!.Object("Fire" + corner)!.ActiveSelf, $"the {corner} pillar lit");
            // The torch comes back to the hand after each pillar.
            ann.Until(() => DDItemManager.Instance!.GetItem("Torch") is { IsReturning: false, SpawnedIn: true }, "the torch back in the bar");
            ann.Step(5);
        }
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks.Take(4).All(t => t), "four pillars lit");
        Assert.Contains("Torch", KeltharGame.Row(ann));
        game.World.Until(() => !Active(bob, "SkullDoorChains") && Active(bob, "SkullDoorOpen"), "the skull door's chains gone and the door open");
    }
}
