using Zorvan.fun.Rooms;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using Zorvan.fun.Kelthar;
using Zorvan.fun.Kelthar.Models;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>Whole games of the temple from the launcher, to their endings, through the pointer.</summary>
public sealed class PlaythroughTests
{
    /// <summary>The star as the lit vases show it: arrow at the top, kite at the right, hook at the bottom, serpent at the left.</summary>
    private static void MakeTheStar(KeltharGame game, TestClient c)
    {
        game.OpenStar(c);
        foreach (var (piece, slot) in new[] { (2, 1), (5, 2), (0, 3), (3, 4) }) game.DragStone(c, piece, slot);
        game.UntilCommitted(s => s.puzzleStates.starPuzzle.isSolved, "the star made");
    }

    /// <summary>Takes the relic from the opened star and sets it in the left statue's mouth.</summary>
    private static void SetTheRelic(KeltharGame game, TestClient c)
    {
        game.PickUp(c, "PineappleHome", "Pineapple");
        game.Close(c);
        game.Go(c, "ToEntrance");
        game.Open(c, "LeftStatue");
        KeltharGame.DragItem(c, "Pineapple", "Mouth");
        game.UntilCommitted(s => s.doorStates[1] && s.puzzleStates.starSymbolsPuzzle.pineappleUsed, "the temple door open");
        game.World.Until(() => game.Players.All(p => p.Run(() => PanelManager.Instance!.GameMessageShown).Contains("Temple is unlocked.")), "everyone told the temple is unlocked");
        game.Close(c);
    }

    /// <summary>The entrance: the vases, the star, the relic, and the door that takes everyone in.</summary>
    private static void EnterTheTemple(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        var solves = KeltharGame.CountEffect(cai, "PuzzleSolve");
        Assert.All(game.Players, c => Assert.Equal(1, KeltharGame.Music(c)));

        // Ann and Bob call the frieze's symbols to each other; Cai makes the star the lit vases show.
        game.SolveVases(ann, bob);
        MakeTheStar(game, cai);
        game.World.Until(() => solves() == 2, "two solves heard");

        // The relic re-commits the solved vases without announcing them again, and opens the door for everyone.
        SetTheRelic(game, cai);
        game.World.Step(30);
        Assert.Equal(2, solves());
        game.World.Until(() => KeltharGame.Row(cai).Length == 0, "the relic used up from Cai");

        // One player walks through; the door moves everyone into the mural chamber, and there is no way back.
        game.Go(bob, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "everyone in the mural chamber");
        game.UntilFilmDone(1);
        Assert.All(game.Players, c => Assert.Equal(1, c.Run(() => PanelManager.Instance!.ShownRoomPanel())));
        Assert.False(ann.Has("DoorToTemple"));
    }

    /// <summary>The mural chamber's two branches: the torch and the mosaic, the discs and the jaguar head; then the altar.</summary>
    private static void PassTheMuralChamber(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(ann, "ToAltarWall");
        game.PickUp(ann, "TorchHome", "Torch");
        game.Go(ann, "ToMuralHall");
        KeltharGame.DragItem(ann, "Torch", "FireTrough");
        game.UntilCommitted(s => s.puzzleStates.secondRoomDropTasks.tasks[0], "the mural lit");

        game.Open(bob, "FloorMosaic");
        for (int i = 0; i < 16; i++)
            if (KeltharValues.FloorMural[i]) MuralChamberTests.TapTile(game, bob, i);
        game.UntilCommitted(s => s.puzzleStates.floorMuralPuzzle.isSolved, "the mosaic solved");
        game.PickUp(bob, "BlueCrystalHome", "BlueCrystal");
        game.Close(bob);

        // Cai gathers the three discs, sets them and turns them until the jaguar face is whole.
        game.PickUp(cai, "DiscOneHome", "DiscOne");
        game.Open(cai, "UnlitMural");
        game.PickUp(cai, "DiscThreeHome", "DiscThree");
        game.Close(cai);
        game.Go(cai, "ToAltarWall");
        game.PickUp(cai, "DiscTwoHome", "DiscTwo");
        game.Open(cai, "DiscWall");
        foreach (var (disc, slot) in new[] { ("DiscOne", "SlotOne"), ("DiscTwo", "SlotTwo"), ("DiscThree", "SlotThree") }) KeltharGame.DragItem(cai, disc, slot);
        game.UntilCommitted(s => s.puzzleStates.discPuzzle.discsInserted.All(x => x), "three discs set");
        DiscTests.Press(cai, 0, 3);
        DiscTests.Press(cai, 1, 1);
        DiscTests.Press(cai, 2, 4);
        DiscTests.UntilTurned(game, [4, 2, 5]);
        game.UntilCommitted(s => s.puzzleStates.discPuzzle.isSolved, "the discs solved");
        game.Close(cai);

        // The face's numerals on the jaguar head's gems.
        game.Open(cai, "JaguarHead");
        foreach (int d in new[] { 4, 1, 7, 3 }) MuralChamberTests.PressDot(game, cai, d);
        game.UntilCommitted(s => s.puzzleStates.dotsPuzzle.isSolved, "the dots solved");
        game.PickUp(cai, "YellowCrystalHome", "YellowCrystal");
        game.Close(cai);

        game.Open(cai, "Altar");
        KeltharGame.DragItem(cai, "YellowCrystal", "YellowCrystalDropArea");
        game.Go(bob, "ToAltarWall");
        game.Open(bob, "Altar");
        KeltharGame.DragItem(bob, "BlueCrystal", "BlueCrystalDropArea");
        game.UntilCommitted(s => s.doorStates[2] && s.cutsceneState.allCutscenes[7], "the altar door open");
        game.UntilFilmDone(7);
    }

    /// <summary>Into the music chamber; one of the three climbs down and the torch dropped into the crack lights the chasm.</summary>
    private static void LightTheChasm(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(ann, "ToAltarWall");
        foreach (var c in game.Players) game.Go(c, "DoorToMusicChamber");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 2), "everyone in the music chamber");
        game.Tap(cai, "CrevasseClimb");
        game.UntilCommitted(s => s.playerStates[2].roomIndex == 3 && s.puzzleStates.downstairsState.enoughDownstairs, "Cai below");
        game.UntilFilmDone(2);
        KeltharGame.DragItem(ann, "Torch", "CrackEdge");
        game.UntilCommitted(s => s.puzzleStates.downstairsState.downstairsLit, "the chasm lit");
        game.World.Until(() => KeltharGame.Row(cai).Contains("Torch"), "the torch with Cai below");
    }

    /// <summary>Cai plays the music stone's tune below; Ann and Bob pull it on the bells; the broken panels uncover the masks' board, which Bob sets from Cai's tablets.</summary>
    private static void RingTheBellsAndSetTheMasks(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Open(cai, "MusicStone");
        var tunes = KeltharGame.CountEffect(cai, "RopeAnswer");
        game.Tap(cai, "MusicButton");
        game.World.Until(() => tunes() == 1, "the tune played below");
        game.Close(cai);

        foreach (var c in new[] { ann, bob }) game.Open(c, "BellRopes");
        int n = 0;
        foreach (int rope in new[] { 2, 4, 3, 1, 0 })
        {
            var c = n++ % 2 == 0 ? ann : bob;
            game.Tap(c, "PullRope" + rope, 1);
            int heard = n;
            game.World.Until(() => game.Players.All(p => p.Run(() => PuzzleManager.Instance!.puzzleState.ropePuzzle.ropeOrder.Count) == Math.Min(heard, 5) || KeltharGame.View(p).ropePuzzle.isSolved), $"pull {heard} heard");
        }
        game.UntilCommitted(s => s.puzzleStates.ropePuzzle.isSolved, "the tune rung");
        game.World.Until(() => game.Players.All(c => c.Run(() => RopePuzzleManager.Instance!.BreakRunning)), "the panels breaking for everyone");
        game.World.Until(() => game.Players.All(c => c.Run(() => !RopePuzzleManager.Instance!.BreakRunning)), "the break over", 60);
        foreach (var c in game.Players) KeltharGame.UntilFree(c);

        // The masks where only Cai's tablets allow them.
        game.Go(bob, "ToPanelWall");
        game.Open(bob, "ExclusionBoard");
        var doorHeardBelow = KeltharGame.CountEffect(cai, "DoorOpens");
        foreach (var (mask, slot) in new[] { (1, 5), (3, 9), (2, 14), (0, 11) })
            game.DragPiece(bob, "Matrix", v => v.exclusionMatrix.dragPositions, mask, slot);
        game.UntilCommitted(s => s.puzzleStates.exclusionMatrix.isSolved && s.doorStates[4] && s.doorStates[5], "the masks set, both moon-hall doors open");

        // Above, the doors' film; Cai, below, watches the door over his tablets rise instead.
        // Each frame is checked, so the look must be cheap: the objects themselves, not a search of the scene.
        static bool Film(TestClient c) => c.Run(() => Zorvan.fun.Kelthar.VideoPlayerManager.Instance is { isCutscenePlaying: true, currentCutsceneId: (int)VideoIDs.ROOMFIVEDOOR });
        static bool Rise(TestClient c) => c.Run(() => ExclusionMatrixManager.Instance is { DoorSequenceRunning: true, downstairsCam3Copy.ActiveInHierarchy: true });
        var filmSeen = new HashSet<string>();
        bool riseSeen = false;
        try
        {
            game.World.Until(() =>
            {
                foreach (var c in new[] { ann, bob })
                    if (!filmSeen.Contains(c.Name) && Film(c)) filmSeen.Add(c.Name);
                riseSeen = riseSeen || Rise(cai);
                return riseSeen && filmSeen.Count == 2;
            }, "the film above and the door rising below", 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"Film seen by [{string.Join(", ", filmSeen)}]; the door's rise seen below: {riseSeen}. " + e.Message, e);
        }
        Assert.All(new[] { ann, bob }, c => Assert.False(c.Run(() => ExclusionMatrixManager.Instance!.DoorSequenceRunning)));
        cai.Until(() => !ExclusionMatrixManager.Instance!.DoorSequenceRunning, "the door risen", 60);
        Assert.True(RopeAndMoonTests.Active(cai, "DownstairsDoorOpen") && !RopeAndMoonTests.Active(cai, "DownstairsDoorClosed"), "the chasm's door stands open");
        Assert.Equal(1, doorHeardBelow());
        Assert.Equal(1, KeltharGame.Music(cai));
    }

    /// <summary>Above, the rock lets Ann and Bob into the antechamber, where they open the cover and tie the rope; below, Cai lights the four pillars.</summary>
    private static void OpenTheMoonHall(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.UntilFilmDone(8);
        if (bob.Has("CloseButton")) game.Close(bob);
        game.PickUp(bob, "RockHome", "Rock");
        game.Go(ann, "ToPanelWall");
        foreach (var c in new[] { ann, bob }) game.Go(c, "DoorToAntechamber");
        game.UntilCommitted(s => s.playerStates[0].roomIndex == 4 && s.playerStates[1].roomIndex == 4, "Ann and Bob in the antechamber");
        game.PickUp(ann, "RopeHome", "Rope");
        game.Tap(bob, "ManholeCoverLeft");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[4], "the cover open");
        KeltharGame.DragItem(ann, "Rope", "RopeDropArea");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[5], "the rope tied");

        game.Go(cai, "ToTabletWall");
        game.Go(cai, "DoorToMoonHall");
        game.UntilCommitted(s => s.playerStates[2].roomIndex == 5, "Cai in the lower hall");
        var chainsHeard = game.Players.Select(c => KeltharGame.CountEffect(c, "ChainDissolve")).ToArray();
        var fires = KeltharGame.CountEffect(cai, "LightFire");
        void LightPillar(string corner)
        {
            KeltharGame.DragItem(cai, "Torch", "Pillar" + corner);
            cai.Until(() => KeltharScene.Instance!.Object("Fire" + corner)!.ActiveSelf, $"the {corner} pillar lit");
            cai.Until(() => DDItemManager.Instance!.GetItem("Torch") is { IsReturning: false, SpawnedIn: true }, "the torch back in the bar");
            cai.Step(5);
        }
        foreach (var corner in new[] { "TopLeft", "TopRight", "BottomLeft", "BottomRight" }) LightPillar(corner);
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks.Take(4).All(t => t) && s.doorStates[6], "four pillars lit, the skull door open");

        // The skull door was shut: every player, above and below, watches its chains dissolve through its camera.
        var watched = new HashSet<string>();
        game.World.Until(() =>
        {
            foreach (var c in game.Players)
                if (!watched.Contains(c.Name) && c.Run(() => MoonRoomManager.Instance is { DoorSequenceRunning: true, skullDoorCam.ActiveInHierarchy: true })) watched.Add(c.Name);
            return watched.Count == game.Players.Length;
        }, "the skull door's sequence for everyone", 120);
        foreach (var c in game.Players) KeltharGame.UntilFree(c, 60);
        Assert.All(game.Players, c => Assert.True(RopeAndMoonTests.Active(c, "SkullDoorOpen") && !RopeAndMoonTests.Active(c, "SkullDoorChains"), $"{c.Name} sees the skull door open"));

        // A pillar lit again only burns again: the door's sequence does not come back.
        LightPillar("TopLeft");
        cai.Until(() => fires() == 5, "the fire lit again");
        game.World.Step(30);
        Assert.All(chainsHeard, heard => Assert.Equal(1, heard()));
        Assert.False(cai.Run(() => MoonRoomManager.Instance!.skullDoorCam!.ActiveInHierarchy));
    }

    /// <summary>Cai walks the maze relief's path on the stepping stones and takes its key and the animal slab.</summary>
    private static void WalkTheMaze(KeltharGame game)
    {
        var cai = game[2];
        game.Go(cai, "ToMazeWall");
        game.Open(cai, "MazeRelief");
        game.Close(cai);
        game.Open(cai, "SteppingStones");
        foreach (int stone in new[] { 4, 9, 1, 11, 6, 0, 7 }) MuralChamberTests.PressStone(game, cai, stone);
        game.UntilCommitted(s => s.puzzleStates.mazePuzzle.isSolved, "the maze walked");
        game.PickUp(cai, "MazeKeyHome", "MazeKey");
        game.Close(cai);
        game.PickUp(cai, "LogicPieceHome", "LogicPiece");
    }

    /// <summary>Through the skull door everyone is pulled into the altar room; Cai sets the slab and the nine animals, Ann drops the moon's rocks.</summary>
    private static void TakeTheThreeKeys(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(bob, "SkullDoor");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 6 && s.puzzleStates.skullState.enteredFirstTime), "everyone in the skull room");
        game.UntilFilmDone(3);

        // The animal board: the slab in its recess, then each animal where the four murals and the slab put it.
        game.Go(cai, "ToAnimalWall");
        game.OpenBoard(cai, "AnimalBoard");
        KeltharGame.DragItem(cai, "LogicPiece", "LogicPieceSlot");
        // The slab, used up from Cai, is in the saved state at once (the board's moves are saved only with its solve).
        game.UntilCommitted(s => s.puzzleStates.logicPuzzle.logicPieceDropped && !s.puzzleStates.logicPuzzle.isSolved && s.playerInventories![2].All(i => i != 8), "the slab set and saved, used up");
        for (int animal = 0; animal < 9; animal++)
            game.DragPiece(cai, "Logic", v => v.logicPuzzle.dragPositions, animal, 9 - animal);
        game.UntilCommitted(s => s.puzzleStates.logicPuzzle.isSolved, "the animals set");
        game.PickUp(cai, "LogicKeyHome", "LogicKey");
        game.Close(cai);

        // The moon: Ann reads the tiles and the window in the altar room; Bob, with the rubble's rock, drops the order into the antechamber's basin.
        game.Open(ann, "MoonWindowSpot");
        game.Close(ann);
        game.Go(bob, "DoorBackToAntechamber");
        game.Go(bob, "ToMoonAltar");
        game.Open(bob, "MoonBasin");
        RopeAndMoonTests.DropRock(game, bob, "Rock", 1, 7);
        foreach (var (hole, symbol) in new[] { (6, 4), (5, 6), (3, 0) })
        {
            game.PickUp(bob, "IoRockHome", "IoRock");
            RopeAndMoonTests.DropRock(game, bob, "IoRock", hole, symbol);
        }
        game.UntilCommitted(s => s.puzzleStates.moonPuzzle.isSolved, "the moon's order");
        game.Close(bob);
        game.Open(bob, "MoonDial");
        game.PickUp(bob, "MoonKeyHome", "MoonKey");
        game.Close(bob);
        Assert.Contains("MazeKey", KeltharGame.Row(cai));
        Assert.Contains("LogicKey", KeltharGame.Row(cai));
        Assert.Contains("MoonKey", KeltharGame.Row(bob));
    }

    /// <summary>The three keys in the pedestal; Cai lifts the skull and all three run through the rising gate.</summary>
    private static void EscapeWithTheSkull(KeltharGame game)
    {
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(bob, "ToAntechamber");
        game.Go(bob, "SkullDoor");
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 6, "Bob back in the skull room");
        game.Go(cai, "ToSkullAltar");
        game.Open(cai, "Pedestal");
        game.Open(bob, "Pedestal");
        KeltharGame.DragItem(cai, "MazeKey", "KeyDropArea");
        KeltharGame.DragItem(bob, "MoonKey", "KeyDropArea");
        KeltharGame.DragItem(cai, "LogicKey", "KeyDropArea");
        game.World.Until(() => game.Players.All(c => RopeAndMoonTests.Active(c, "SkullPickUp")), "the skull offered");
        game.PickUp(cai, "SkullHome", "Skull");
        game.World.Until(() => game.Players.All(c => c.Run(() => SkullManager.Instance!.doorOneOpen && Zorvan.fun.Kelthar.GameStateManager.Instance!.GetDoorState(7))), "the exit doors up");
        foreach (var c in game.Players) game.Go(c, "ExitGate");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 7), "everyone outside");
        game.UntilCommitted(s => s.gamePhase == GamePhase.GameEnd, "the game over", 60);
    }

    [Fact]
    public async Task From_the_launcher_three_players_play_the_whole_temple_and_escape_with_the_skull()
    {
        await using var game = await KeltharGame.StartAsync(3);
        EnterTheTemple(game);
        PassTheMuralChamber(game);
        LightTheChasm(game);
        RingTheBellsAndSetTheMasks(game);
        OpenTheMoonHall(game);
        WalkTheMaze(game);
        TakeTheThreeKeys(game);
        EscapeWithTheSkull(game);

        // Everyone escaped with the skull: the film of it, the winners' panel, and the game in each player's history.
        var sawEscape = new HashSet<string>();
        game.World.Until(() =>
        {
            foreach (var c in game.Players)
                if (c.Run(() => Zorvan.fun.Kelthar.VideoPlayerManager.Instance?.currentCutsceneId) == (int)VideoIDs.ESCAPED_WITH_SKULL) sawEscape.Add(c.Name);
            return sawEscape.Count == game.Players.Length;
        }, "the escape with the skull shown to everyone", 90);
        foreach (var c in game.Players)
        {
            c.Until(() => c.Has("GameEndPanel"), "the end panel", 60);
            Assert.Equal("You Win!", RoomFlows.Screen(c).EndTitleShown);
            var history = Zorvan.fun.ZorvanEscapeRooms.HistoryFiles.Read(Zorvan.fun.ZorvanEscapeRooms.HistoryFiles.PathOf(c.DataFolder, Zorvan.fun.ZorvanEscapeRooms.HistoryFiles.UserHistory));
            Assert.Contains(history.gameHistory, h => h.rid == game.Code);
        }
        var s = KeltharGame.Committed(game[1]);
        foreach (var c in game.Players) RoomFlows.ShowsTimeUsed(c, s.gameInfo.timeElapsed);
        Assert.Equal([1, 1, 1], s.playerStates.Select(p => p.gameEnding).ToArray());
        Assert.Equal(2, s.puzzleStates.skullState.skullOwner);
        Assert.All(new ISolvable[] { s.puzzleStates.starSymbolsPuzzle, s.puzzleStates.starPuzzle, s.puzzleStates.floorMuralPuzzle, s.puzzleStates.discPuzzle, s.puzzleStates.dotsPuzzle,
            s.puzzleStates.ropePuzzle, s.puzzleStates.exclusionMatrix, s.puzzleStates.mazePuzzle, s.puzzleStates.logicPuzzle, s.puzzleStates.moonPuzzle },
            r => Assert.True(r.isSolved && r.timeSolved > 0));
    }

    [Fact]
    public async Task The_relic_set_before_the_vases_are_solved_does_not_silence_their_solve()
    {
        await using var game = await KeltharGame.StartAsync(2);
        var (ann, bob) = (game[0], game[1]);
        var solves = KeltharGame.CountEffect(bob, "PuzzleSolve");
        MakeTheStar(game, ann);
        SetTheRelic(game, ann);
        var early = KeltharGame.Committed(bob).puzzleStates.starSymbolsPuzzle;
        Assert.False(early.isSolved);
        Assert.Equal(0, early.timeSolved);

        game.SolveVases(ann, bob);
        game.World.Until(() => solves() == 2, "the vases' solve heard after the star's");
        game.World.Until(() => bob.Run(() => PuzzleCompletion.Instance!.solutionParent.GameObject.ActiveSelf && PuzzleCompletion.Instance.solutionImages[0]!.ActiveSelf), "the vases' banner");
        var record = KeltharGame.Committed(bob).puzzleStates.starSymbolsPuzzle;
        Assert.True(record.timeSolved > 0, "the solve stamped");
        Assert.Equal("Bob", record.solverId);
    }

    [Fact]
    public async Task The_clock_running_out_shows_everyone_the_trapped_film_and_the_lose_panel_and_continuing_keeps_the_temples_progress()
    {
        await using var game = await KeltharGame.StartAsync(3, gameSeconds: 25);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.SolveVases(ann, bob);

        // Everyone's ending is the clock's, and each player is shown the trapped film.
        var sawTrapped = new HashSet<string>();
        game.World.Until(() =>
        {
            foreach (var c in game.Players)
                if (c.Run(() => Kel.VideoPlayerManager.Instance?.currentCutsceneId) == (int)Kel.VideoIDs.TRAPPED) sawTrapped.Add(c.Name);
            return sawTrapped.Count == game.Players.Length;
        }, "the trapped film for everyone", 90);
        game.UntilCommitted(s => s.gameEnding == 2 && s.playerStates.All(p => p.gameEnding == 2), "everyone's ending the clock's");
        game.UntilAll(m => m.Phase == RoomPhase.GameEnd, "the game over");
        foreach (var c in game.Players)
        {
            c.Until(() => c.Has("GameEndPanel"), "the end panel after the film", 60);
            Assert.Equal("You Lose!", RoomFlows.Screen(c).EndTitleShown);
            Assert.Equal(2, KeltharGame.Music(c));
        }

        // The group plays on in overtime with what it had solved, and the end films may come again.
        ann.Click("ContinueButton");
        game.UntilCommitted(s => s.gameInfo.overTime && s.gameEnding == -1 && s.playerStates.All(p => p.gameEnding == -1), "overtime");
        game.UntilAll(m => m.Phase == RoomPhase.Game, "the game again");
        var state = KeltharGame.Committed(bob);
        Assert.False(state.cutsceneState.allCutscenes[(int)Kel.VideoIDs.ESCAPED_WITH_SKULL], "the end film may play again");
        Assert.True(state.puzzleStates.starSymbolsPuzzle.isSolved);
        foreach (var c in game.Players) KeltharGame.UntilFree(c);
        Assert.All(game.Players, c => Assert.Equal(1, KeltharGame.Music(c)));
        Assert.Equal("1", cai.Run(() => Kel.KeltharScene.Instance!.CloseUp(4)!.GetComponent<LayoutStates>()!.Current));
    }
}
