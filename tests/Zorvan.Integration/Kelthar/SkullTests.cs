/*
 * Plays the end of the room with two clients in one simulated world: Ann is player 0 and Bob
 * player 1. ToTheSkull is the shared path, which wins the three keys through the puzzles and
 * leaves both players at the pedestal with the skull offered. Each test then has Ann take the
 * skull, which starts the trap's countdown, and varies what happens to Bob: he runs out, loses his
 * connection, or closes his game and comes back. Steps wait on the committed game state or on what
 * clients show before going on, so their order matters: a key or slab must be picked up before it
 * can be dragged.
 */
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Testing;
using Kel = Zorvan.fun.Kelthar;
using static Zorvan.Integration.Kelthar.RopeAndMoonTests;

namespace Zorvan.Integration.Kelthar;

/// <summary>The three keys, the skull and the trap, played by two players through the pointer from the music chamber on.</summary>
public sealed class SkullTests
{
    /// <summary>
    /// Handed to StartAsync as the settings callback, so the value is in the store from the start
    /// of each game here.
    /// </summary>
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    /// <summary>
    /// The array is cloned inside Run, so the caller compares a snapshot that later drags in the
    /// game cannot alter.
    /// </summary>
    private static int[] Logic(TestClient c) => c.Run(() => (int[])Kel.PuzzleManager.Instance!.puzzleState.logicPuzzle.dragPositions!.Clone());

    /// <summary>
    /// The count of pressed stones is read before the tap, so that the wait can tell this press
    /// from the last one. Any change counts, a fall as well as a rise, and isSolved covers a final
    /// press that shows as a solved maze. Without the wait the next stone could be tapped before
    /// this one was taken in.
    /// </summary>
    private static void PressMaze(KeltharGame game, TestClient c, int stone)
    {
        int before = KeltharGame.View(c).mazePuzzle.currentOrder.Count;
        game.Tap(c, "MazeStone" + stone, 1);
        c.Until(() => Kel.PuzzleManager.Instance!.puzzleState.mazePuzzle is var m && (m.currentOrder.Count != before || m.isSolved), "the stone's press seen");
    }

    /// <summary>
    /// Carries one piece to a slot in a single press, move and release. It returns once every
    /// player's own state has the piece in that slot and the piece is active again on their board,
    /// so the next drag, often by the other player, starts from a settled board.
    /// </summary>
    private static void DragAnimal(KeltharGame game, TestClient c, int piece, int slot)
    {
        c.Press("LogicPiece" + piece);
        c.MoveTo("LogicSlot" + slot, 8);
        c.Release();
        game.World.Until(() => game.Players.All(p => Logic(p)[piece] == slot && p.Run(() => Kel.LogicPuzzleManager.Instance!.drags[piece].ActiveSelf)), $"animal {piece} on slot {slot}");
    }

    /// <summary>
    /// Gives the name of the pedestal close-up's current layout as this client shows it; with two
    /// keys in, it is "2".
    /// </summary>
    private static string Pedestal(TestClient c) => c.Run(() => Kel.KeltharScene.Instance!.CloseUp(32)!.GetComponent<LayoutStates>()!.Current);

    /// <summary>Plays from the temple's door to the pedestal offering the skull: the ropes, the moon hall, the three keys.</summary>
    private static void ToTheSkull(KeltharGame game)
    {
        // Going through the temple door is Ann's act alone, but the wait below asks for both
        // players in room 1.
        var (ann, bob) = (game[0], game[1]);
        game.Go(ann, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "both in the temple");
        game.UntilFilmDone(1);
        foreach (var c in game.Players)
        {
            game.Go(c, "ToAltarWall");
            game.Go(c, "DoorToMusicChamber");
            game.Open(c, "BellRopes");
        }
        // One list is passed to all five pulls. The players alternate by i % 2: Ann pulls ropes 2,
        // 3 and 0, Bob ropes 4 and 1, in the overall order 2, 4, 3, 1, 0.
        var window = new List<int>();
        foreach (var (rope, i) in new[] { 2, 4, 3, 1, 0 }.Select((r, i) => (r, i))) Pull(game, game[i % 2], rope, window);
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.PuzzleManager.Instance!.puzzleState.ropePuzzle.cinematicPlayed)), "the panel break over", 60);
        foreach (var c in game.Players)
        {
            KeltharGame.UntilFree(c);
            game.Go(c, "ToPanelWall");
        }
        game.PickUp(ann, "RockHome", "Rock");
        foreach (var c in game.Players) game.Go(c, "DoorToAntechamber");
        // Tasks 4 and 5 are awaited in turn, the cover and then the rope, because Bob's way down
        // is the rope tied here.
        game.Tap(ann, "ManholeCoverLeft");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[4], "the cover open");
        game.PickUp(bob, "RopeHome", "Rope");
        KeltharGame.DragItem(bob, "Rope", "RopeDropArea");
        game.UntilCommitted(s => s.puzzleStates.moonRoomState.tasks[5], "the rope tied");

        // Bob climbs down for the maze key and the slab; Ann wins the moon key at the basin.
        game.Go(bob, "RopeDown");
        game.Go(bob, "ToMazeWall");
        game.PickUp(bob, "LogicPieceHome", "LogicPiece");
        game.Open(bob, "MazeRelief");
        game.Close(bob);
        game.Open(bob, "SteppingStones");
        // The stones are pressed in this exact order, and each press is seen before the next is
        // made.
        foreach (int stone in new[] { 4, 9, 1, 11, 6, 0, 7 }) PressMaze(game, bob, stone);
        game.UntilCommitted(s => s.puzzleStates.mazePuzzle.isSolved, "the maze solved");
        game.PickUp(bob, "MazeKeyHome", "MazeKey");
        game.Close(bob);
        game.Go(ann, "ToMoonAltar");
        game.Open(ann, "MoonBasin");
        // The Rock goes to hole 1 with symbol 7. The other three holes are filled by fetching an
        // IoRock from the same home each time, so each one is dropped before the next is picked
        // up.
        DropRock(game, ann, "Rock", 1, 7);
        foreach (var (hole, symbol) in new[] { (6, 4), (5, 6), (3, 0) })
        {
            game.PickUp(ann, "IoRockHome", "IoRock");
            DropRock(game, ann, "IoRock", hole, symbol);
        }
        game.UntilCommitted(s => s.puzzleStates.moonPuzzle.isSolved, "the moon order solved");
        game.Close(ann);
        game.Open(ann, "MoonDial");
        game.PickUp(ann, "MoonKeyHome", "MoonKey");
        game.Close(ann);
        game.Go(ann, "ToAntechamber");
        game.Go(bob, "ToMoonHall");
        game.Go(bob, "RopeUp");
        // Ann alone taps the skull door next, so Bob must be back up from the maze first for the
        // door to take both players in from room 4.
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 4), "both in the antechamber");

        // The skull door takes everyone in; the animal board wants its slab first.
        game.Go(ann, "SkullDoor");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 6) && s.puzzleStates.skullState.enteredFirstTime, "both in the skull room");
        game.UntilFilmDone(3);
        foreach (var c in game.Players)
        {
            game.Go(c, "ToAnimalWall");
            game.Open(c, "AnimalBoard");
        }
        // Bob does this because he picked the slab up below, next to the maze.
        KeltharGame.DragItem(bob, "LogicPiece", "LogicPieceSlot");
        game.UntilCommitted(s => s.puzzleStates.logicPuzzle.logicPieceDropped, "the slab set");
        // Piece i belongs in slot 9 - i: piece 0 goes to slot 9 and piece 7 to slot 2, Ann moving
        // the even pieces and Bob the odd ones. That leaves piece 8 for slot 1, which is placed
        // only after the unsolved check.
        for (int i = 0; i < 8; i++) DragAnimal(game, game[i % 2], i, 9 - i);
        Assert.False(KeltharGame.View(ann).logicPuzzle.isSolved, "eight animals right and the ninth at home is not solved");
        DragAnimal(game, ann, 8, 1);
        game.UntilCommitted(s => s.puzzleStates.logicPuzzle.isSolved, "the animal board solved");
        game.PickUp(ann, "LogicKeyHome", "LogicKey");
        foreach (var c in game.Players)
        {
            game.Close(c);
            game.Go(c, "ToSkullAltar");
            game.Open(c, "Pedestal");
        }

        // Each key is dragged by the player who holds it: Ann won the moon key and Bob the maze
        // key.
        KeltharGame.DragItem(ann, "MoonKey", "KeyDropArea");
        KeltharGame.DragItem(bob, "MazeKey", "KeyDropArea");
        game.UntilCommitted(s => s.puzzleStates.skullState.keys.Count(k => k) == 2, "two keys in");
        // Bob's own pedestal must show two keys before the skull is looked for. Otherwise the
        // check that it is absent could pass merely because his client had not yet caught up.
        game.World.Until(() => Pedestal(bob) == "2", "the pedestal with two keys");
        Assert.False(Active(bob, "SkullPickUp"), "no skull before the third key");
        KeltharGame.DragItem(ann, "LogicKey", "KeyDropArea");
        game.World.Until(() => game.Players.All(c => Active(c, "SkullPickUp")), "the skull offered");
    }

    /// <summary>
    /// Covers the plain ending: one player stays with the skull, the other leaves in time, and the
    /// committed endings must tell them apart.
    /// </summary>
    [Fact]
    public async Task Three_keys_free_the_skull_whose_taking_springs_the_trap_and_only_the_player_outside_when_it_shuts_escapes()
    {
        await using var game = await KeltharGame.StartAsync(2, settings: OpenDoors);
        var (ann, bob) = (game[0], game[1]);
        ToTheSkull(game);

        // Ann takes the skull: the doors rise, the way out opens; Bob runs out, Ann stays.
        game.PickUp(ann, "SkullHome", "Skull");
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.SkullManager.Instance!.doorOneOpen && Kel.GameStateManager.Instance!.GetDoorState(7))), "the exit doors up and the way out open");
        // Bob opened the pedestal in ToTheSkull and no step here closes it, so the game itself
        // must have set his location to -1.
        Assert.Equal(-1, bob.Run(() => IOManager.Instance!.LocalLocation));
        Assert.Equal(0, ann.Run(() => Kel.PuzzleManager.Instance!.puzzleState.skullState.skullOwner));
        game.Go(bob, "ExitGate");
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 7, "Bob outside");
        game.UntilCommitted(s => s.gamePhase == Kel.Models.GamePhase.GameEnd, "the game over when the doors shut", 60);
        var end = KeltharGame.Committed(bob);
        // Endings are listed by player index: Ann, still inside, has 0 and Bob, in room 7, has 1.
        Assert.Equal([0, 1], end.playerStates.Select(p => p.gameEnding).ToArray());
        Assert.Equal(0, end.puzzleStates.skullState.skullOwner);
        // The countdown is expected to run on past zero to about -1, with 0.1 of tolerance: -0.95
        // passes, while -0.5 would mean that the game ended early.
        Assert.True(end.puzzleStates.skullState.trapTimeLeft < -1 + 0.1f, $"the trap ran out ({end.puzzleStates.skullState.trapTimeLeft})");
    }

    /// <summary>
    /// Checks both halves of the hold: the time stands still while Bob is away, and the game ends
    /// even though he never returns.
    /// </summary>
    [Fact]
    public async Task A_player_lost_during_the_trap_holds_the_countdown_only_for_a_while_and_the_room_still_ends()
    {
        await using var game = await KeltharGame.StartAsync(2, settings: OpenDoors);
        var (ann, bob) = (game[0], game[1]);
        ToTheSkull(game);
        game.PickUp(ann, "SkullHome", "Skull");
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.SkullManager.Instance!.doorOneOpen)), "the exit doors up");
        float Left() => ann.Run(() => Kel.PuzzleManager.Instance!.puzzleState.skullState.trapTimeLeft);

        // Bob's connection drops while the doors come down: the countdown waits for him, but not for ever.
        bob.Run(() => bob.Room.Disconnect());
        // Only Ann is watched from here on, as Bob's client has left the room.
        ann.Until(() => Kel.SkullManager.Instance!.skullTimerPaused, "the countdown held for Bob");
        float held = Left();
        ann.Step(120);
        // The comparison is exact: during the 120 steps the countdown must not lose even a
        // fraction.
        Assert.Equal(held, Left());
        game.World.Until(() => KeltharGame.Committed(ann).gamePhase == Kel.Models.GamePhase.GameEnd, "the game over all the same", 120);
        Assert.True(ann.Logged("held too long"));
        // Neither player reached room 7, so both endings are 0, that of the disconnected player
        // included.
        var endings = KeltharGame.Committed(ann).playerStates.Select(p => p.gameEnding).ToArray();
        Assert.True(endings.SequenceEqual([0, 0]), $"both trapped ({string.Join(",", endings)})");
    }

    /// <summary>
    /// Checks that a rejoining client takes up a trap already under way from the saved state,
    /// instead of starting its own from the beginning.
    /// </summary>
    [Fact]
    public async Task A_player_back_during_the_trap_sees_the_doors_where_the_countdown_has_them_and_can_still_get_out()
    {
        await using var game = await KeltharGame.StartAsync(2, settings: OpenDoors);
        var (ann, bob) = (game[0], game[1]);
        ToTheSkull(game);
        game.PickUp(ann, "SkullHome", "Skull");
        float Left() => ann.Run(() => Kel.PuzzleManager.Instance!.puzzleState.skullState.trapTimeLeft);
        // Waiting until less than 11 is left moves the doors clearly off their full height: by the
        // square rule tested below, 11 of 15 gives about 0.54 of the opening. A client that
        // wrongly showed them fully open would then fail.
        ann.Until(() => Kel.SkullManager.Instance!.doorOneOpen && Left() < 11, "the doors coming down");

        // Bob's game closes: the countdown holds for him, and the state saved with the hold has the trap as it stands.
        bob.Dispose();
        ann.Until(() => Kel.SkullManager.Instance!.skullTimerPaused, "the countdown held for Bob");
        float held = Left();
        game.World.Until(() => KeltharGame.Committed(ann) is { } s && s.doorStates[7] && MathF.Abs(s.puzzleStates.skullState.trapTimeLeft - held) < 0.1f, "the held trap saved");

        // Ann's game stands still while Bob's loads, so the hold cannot run out on how fast this machine loads a pack.
        TestClient back;
        using (game.World.StandStill(ann))
        {
            back = game.Rejoin(bob);
            back.Until(() => back.Room.LocalPlayer!.CustomProperties.TryGetValue(Zorvan.fun.Rooms.GameStateManager.VideoDownloadedKey, out var v) && v is true, "Bob's game loaded", 60);
        }
        // The pattern is simply false while Instance is still null, so the wait can begin before
        // Bob's room has built its trap.
        back.Until(() => Kel.SkullManager.Instance is { countDownStarted: true }, "Bob's trap under way", 60);
        // Door position, time left and open marks are read in one Run so that they belong to the
        // same moment; the doors move as the time falls. The first value is 0 at doorOneFinalPos
        // and 1 a full opening away from it.
        var (opened, left, bothOpen) = back.Run(() =>
        {
            var trap = Kel.SkullManager.Instance!;
            var door = trap.doorOne!;
            // The layout's open mark, as an offset from the closed door.
            float full = Kel.Layouts.PlaceOf(door, "openRect").Y - door.Transform.LocalPosition.Y;
            return ((door.Transform.LocalPosition.Y - trap.doorOneFinalPos.Y) / full, trap.currentPuzzleState.trapTimeLeft, trap.doorOneOpen && trap.doorTwoOpen);
        });
        // No rise: the doors stand at once at the square of the time left of their full opening, and go on down.
        Assert.True(bothOpen);
        Assert.Equal("StoneScrape", KeltharGame.LastEffect(back));
        // The time may have fallen by at most 1 since the hold, and it must not have risen, which
        // a restarted countdown would show.
        Assert.InRange(left, held - 1, held);
        // With 10.5 left the doors should stand at (10.5 / 15)², which is 0.49, so anything from
        // 0.46 to 0.52 passes.
        Assert.InRange(opened, MathF.Pow(left / 15, 2) - 0.03f, MathF.Pow(left / 15, 2) + 0.03f);

        // The room's hold ends once Bob is back, not by its time-out; then his doors come down with Ann's.
        game.World.Until(() => game.Players.All(c => c.Run(() => !Kel.SkullManager.Instance!.skullTimerPaused)), "the hold released for both", 60);
        Assert.False(ann.Logged("held too long"));
        back.Step(30);
        float bobs = back.Run(() => Kel.SkullManager.Instance!.currentPuzzleState.trapTimeLeft);
        Assert.True(bobs < left - 0.4f && MathF.Abs(bobs - Left()) < 0.1f, $"Bob's countdown ({bobs}) goes on with Ann's ({Left()})");

        // He runs out before the doors shut and escapes, without the skull.
        game.Go(back, "ExitGate");
        // Index 1 again: the returning client must have his old player slot back, not a new one.
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 7, "Bob outside");
        game.UntilCommitted(s => s.gamePhase == Kel.Models.GamePhase.GameEnd, "the game over when the doors shut", 60);
        Assert.Equal([0, 1], KeltharGame.Committed(ann).playerStates.Select(p => p.gameEnding).ToArray());
        back.Until(() => Kel.VideoPlayerManager.Instance?.currentCutsceneId == (int)Kel.VideoIDs.ESCAPED_NO_SKULL, "Bob's escape without the skull", 60);
    }
}
