using Zorvan.fun.Kelthar;
using Zorvan.fun.Rooms;
using Zorvan.Testing;
using IOManager = Zorvan.fun.Kelthar.IOManager;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>The mural chamber's two branches and its altar, and the maze below, played through the pointer.</summary>
public sealed class MuralChamberTests
{
    private static void OpenDoors(Zorvan.Engine.SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    private static async Task<KeltharGame> InTheTempleAsync(int players)
    {
        var game = await KeltharGame.StartAsync(players, settings: OpenDoors);
        game.Go(game[0], "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "everyone in the temple");
        game.UntilFilmDone(1);
        return game;
    }

    internal static void TapTile(KeltharGame game, TestClient c, int tile)
    {
        bool before = KeltharGame.View(c).floorMuralPuzzle.highlighted[tile];
        game.Tap(c, "Tile" + tile, 1);
        c.Until(() => KeltharGame.View(c).floorMuralPuzzle.highlighted[tile] != before, $"tile {tile} turned");
    }

    internal static void PressDot(KeltharGame game, TestClient c, int dot)
    {
        int before = KeltharGame.View(c).dotsPuzzle.currentOrder.Count;
        game.Tap(c, "Dot" + dot, 1);
        c.Until(() => KeltharGame.View(c).dotsPuzzle.currentOrder.Count != before || KeltharGame.View(c).dotsPuzzle.isSolved, $"dot {dot} pressed");
    }

    internal static void PressStone(KeltharGame game, TestClient c, int stone)
    {
        int before = KeltharGame.View(c).mazePuzzle.currentOrder.Count;
        game.Tap(c, "MazeStone" + stone, 1);
        c.Until(() => KeltharGame.View(c).mazePuzzle.currentOrder.Count != before || KeltharGame.View(c).mazePuzzle.isSolved, $"stone {stone} pressed");
    }

    [Fact]
    public async Task The_torch_lights_the_mural_the_mosaic_and_the_jaguar_head_refuse_wrong_inputs_and_both_crystals_open_the_altar_door()
    {
        await using var game = await InTheTempleAsync(3);
        var (ann, bob, cai) = (game[0], game[1], game[2]);

        // The dark mural is looked at first: its hint starts for everyone.
        game.Open(ann, "UnlitMural");
        game.UntilHint("MuralTorch", true);
        game.Close(ann);

        // The torch from the altar wall lights the trough under the mural; the mural close-up then shows its pattern.
        game.Go(ann, "ToAltarWall");
        game.PickUp(ann, "TorchHome", "Torch");
        game.Go(ann, "ToMuralHall");
        KeltharGame.DragItem(ann, "Torch", "FireTrough");
        game.UntilCommitted(s => s.puzzleStates.secondRoomDropTasks.tasks[0], "the mural lit");
        Assert.Contains("Torch", KeltharGame.Row(ann));
        Assert.Equal("LightFire", KeltharGame.LastEffect(ann));
        Assert.All(game.Players, c => Assert.Equal("1", c.Run(() => KeltharScene.Instance!.CloseUp((int)IOManager.Location.UnlitMural)!.GetComponent<LayoutStates>()!.Current)));
        game.UntilHint("MuralTorch", false);
        game.UntilHint("MuralFloorHints", true);

        // The mosaic: the pattern with one tile off and one wrong tile on is not the mural's; righting both solves it.
        game.Open(bob, "FloorMosaic");
        var want = KeltharValues.FloorMural;
        foreach (int i in Enumerable.Range(0, 16).Where(i => want[i] && i != 15)) TapTile(game, bob, i);
        TapTile(game, bob, 0);
        game.World.Step(10);
        Assert.False(KeltharGame.View(ann).floorMuralPuzzle.isSolved);
        Assert.False(KeltharGame.Committed(ann).puzzleStates.floorMuralPuzzle.isSolved);
        TapTile(game, bob, 0);
        TapTile(game, bob, 15);
        game.UntilCommitted(s => s.puzzleStates.floorMuralPuzzle.isSolved, "the mosaic solved");
        Assert.Equal("Bob", KeltharGame.Committed(cai).puzzleStates.floorMuralPuzzle.solverId);
        game.UntilHint("MuralFloorHints", false);
        game.PickUp(bob, "BlueCrystalHome", "BlueCrystal");
        game.Close(bob);

        // The jaguar head: four wrong gems clear; the numbered order opens the mouth on the yellow crystal.
        game.Go(cai, "ToAltarWall");
        game.Open(cai, "JaguarHead");
        foreach (int d in new[] { 4, 1, 3, 7 }) PressDot(game, cai, d);
        game.World.Until(() => game.Players.All(c => KeltharGame.View(c).dotsPuzzle.currentOrder.Count == 0), "the wrong gems cleared for everyone");
        Assert.Equal("PuzzleReset", KeltharGame.LastEffect(cai));
        Assert.False(KeltharGame.Committed(ann).puzzleStates.dotsPuzzle.isSolved);
        foreach (int d in KeltharValues.DotsOrder) PressDot(game, cai, d);
        game.UntilCommitted(s => s.puzzleStates.dotsPuzzle.isSolved, "the dots solved");
        game.PickUp(cai, "YellowCrystalHome", "YellowCrystal");
        game.Close(cai);

        // Cai holds no blue crystal, so his forged placing of it is refused, and so is one that names Bob as the player.
        KeltharGame.Forge(cai, Kel.RaiseEventManager.Events.SYNC_SECOND_ROOM_DROP_TASKS, [2, 2]);
        KeltharGame.Forge(cai, Kel.RaiseEventManager.Events.SYNC_SECOND_ROOM_DROP_TASKS, [2, 1]);
        game.World.Until(() => game.Players.All(c => c.Logged("player 2 does not hold BlueCrystal") && c.Logged("player index 1 is not the sender's")), "both forgeries refused by everyone");
        Assert.All(game.Players, c => Assert.False(KeltharGame.View(c).secondRoomDropTasks.tasks[2]));
        Assert.Contains("BlueCrystal", KeltharGame.Row(bob));

        // One crystal each: the altar takes both from their holders and opens the door to the music chamber.
        game.Go(bob, "ToAltarWall");
        game.Open(bob, "Altar");
        KeltharGame.DragItem(bob, "BlueCrystal", "BlueCrystalDropArea");
        game.UntilCommitted(s => s.puzzleStates.secondRoomDropTasks.tasks[2], "the blue crystal set");
        Assert.DoesNotContain("BlueCrystal", KeltharGame.Row(bob));
        Assert.Equal("2", bob.Run(() => KeltharScene.Instance!.CloseUp((int)IOManager.Location.CystalAltar)!.GetComponent<LayoutStates>()!.Current));
        game.Open(cai, "Altar");
        KeltharGame.DragItem(cai, "YellowCrystal", "YellowCrystalDropArea");
        game.UntilCommitted(s => s.puzzleStates.secondRoomDropTasks.tasks[1] && s.doorStates[2] && s.cutsceneState.allCutscenes[7], "the altar door open, its film shown");
        game.UntilFilmDone(7);
        Assert.DoesNotContain("YellowCrystal", KeltharGame.Row(cai));
        Assert.All(game.Players, c => Assert.True(c.Run(() => SecondRoomDropTaskManager.Instance!.openDoors.All(o => o.ActiveSelf)), $"{c.Name} sees the open altar door"));
    }

    [Fact]
    public async Task Below_the_crevasse_the_maze_takes_the_reliefs_path_only_after_a_wrong_walk_clears_and_gives_its_key()
    {
        await using var game = await InTheTempleAsync(2);
        var (ann, bob) = (game[0], game[1]);
        foreach (var c in game.Players) game.Go(c, "ToAltarWall");
        foreach (var c in game.Players) game.Go(c, "DoorToMusicChamber");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 2), "both in the music chamber");
        game.Tap(bob, "CrevasseClimb");
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 3, "Bob below");
        game.UntilFilmDone(2);
        game.Go(bob, "ToTabletWall");
        game.Go(bob, "DoorToMoonHall");
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 5, "Bob in the lower moon hall");
        game.Go(bob, "ToMazeWall");

        game.Open(bob, "MazeRelief");
        game.Close(bob);
        game.Open(bob, "SteppingStones");
        // Both halves of the maze seen: its hint starts.
        game.UntilHint("MazePuzzleHints", true);
        // Seven stones off the path: the seventh clears the walk for both players and is heard even by Ann upstairs.
        foreach (int s in new[] { 4, 9, 1, 11, 6, 7, 0 }) PressStone(game, bob, s);
        game.World.Until(() => KeltharGame.View(ann).mazePuzzle.currentOrder.Count == 0 && KeltharGame.View(bob).mazePuzzle.currentOrder.Count == 0, "the walk cleared");
        Assert.Equal("PuzzleReset", KeltharGame.LastEffect(ann));
        Assert.False(KeltharGame.Committed(ann).puzzleStates.mazePuzzle.isSolved);
        Assert.False(RopeAndMoonTests.Active(ann, "MazeStonesSolvedInScene"), "an unsolved maze shows no lit path on the wall");

        foreach (int s in KeltharValues.MazeOrder) PressStone(game, bob, s);
        game.UntilCommitted(s => s.puzzleStates.mazePuzzle.isSolved, "the maze solved");
        Assert.Equal("Bob", KeltharGame.Committed(ann).puzzleStates.mazePuzzle.solverId);
        // The maze wall lights the path's stones as the close-up does, also for Ann, who never opened it.
        game.World.Until(() => game.Players.All(c => RopeAndMoonTests.Active(c, "MazeStonesSolvedInScene")), "the lit path on the maze wall");
        game.UntilHint("MazePuzzleHints", false);
        Assert.False(bob.Run(() => bob.Find("MazeStone5").GetComponent<Zorvan.Engine.UI.Button>()!.Interactable), "a solved maze takes no more steps");
        game.PickUp(bob, "MazeKeyHome", "MazeKey");
        Assert.Contains("MazeKey", KeltharGame.Row(bob));
    }
}
