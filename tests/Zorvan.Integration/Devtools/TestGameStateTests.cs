/*
 * Runs the test room's controller with up to three clients in one world and compares what the
 * master and the others hold. TwoInTheLobby brings Ann in before Ben, which makes her master and
 * player 0 and him player 1; the later indexes rest on that order. A change is awaited with Until,
 * which looks at the state a client last applied, and then read from localGameState. Where nothing
 * should change, world.Settle gives messages time to arrive before the assertion. The last test
 * starts a plain TestWorld instead, whose host refuses the device.
 */
using Zorvan.Engine;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using TestState = Zorvan.fun.Tovrane.Models.GameState;
using Zorvan.Game;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Devtools;

/// <summary>Room A's test controller: players meet under their device GUIDs, the master keeps the list and starts the game.</summary>
public sealed class TestGameStateTests
{
    /// <summary>
    /// Instance is static, yet read inside a client's Run it gives that client's own controller, so
    /// Ann's and Ben's can be compared.
    /// </summary>
    private static TestGameStateManager Controller(TestClient c) => c.Run(() => TestGameStateManager.Instance!);

    /// <summary>Steps until the state the client applied last (not its own changes) satisfies the condition.</summary>
    private static void Until(TestClient c, Func<TestState, bool> condition, string what)
        => c.Until(() => TestGameStateManager.Instance?.prevGameState is { } s && condition(s), what);

    private static (TestClient ann, TestClient ben) TwoInTheLobby(TestWorld world)
    {
        var ann = DevWorld.Open(world, "Ann", TestGameStateScene.SceneName);
        // Ben must not be opened before Ann stands in the room, or he could come first and the two
        // would change indexes and roles.
        Until(ann, s => s.playerStates.Length == 1, "Ann in her new room");
        var ben = DevWorld.Open(world, "Ben", TestGameStateScene.SceneName);
        // Clients apply a state at their own time, so one having both players listed does not mean
        // the other has.
        foreach (var c in new[] { ann, ben }) Until(c, s => s.playerStates.Length == 2, "both players listed");
        return (ann, ben);
    }

    [Fact]
    public async Task Two_devices_meet_in_one_room_and_the_master_starts_the_game_straight_into_phase_Game()
    {
        await using var world = await DevWorld.StartAsync();
        var (ann, ben) = TwoInTheLobby(world);
        string annId = ann.Run(() => ann.Room.UserId!), benId = ben.Run(() => ben.Room.UserId!);
        Assert.Equal(ann.Run(() => Prefs.GetString(SettingsKeys.DeviceGuid)), annId);
        // Separate clients keep separate stored GUIDs; a shared one would make Ben look like Ann
        // coming back.
        Assert.NotEqual(annId, benId);
        Assert.Equal("TestTVS", ben.Run(() => ben.Room.CurrentRoom!.Name));
        Assert.True(ann.Run(() => ann.Room.IsMasterClient && Controller(ann).isMaster));
        // The nickname is a made one, such as Player-42, and not the name given to DevWorld.Open.
        Assert.Matches("^Player-[0-9]{1,3}$", ben.Run(() => ben.Room.NickName));
        var lobby = Controller(ben).localGameState;
        // The list is in order of joining, and both clients use its indexes.
        Assert.Equal([annId, benId], lobby.playerStates.Select(p => p.playerGUID));
        Assert.Equal((GamePhase.Lobby, 2, true, 3600L, "TestTVS"), (lobby.gamePhase, lobby.gameInfo.playerCount, lobby.gameInfo.gamePaused, lobby.gameInfo.timeRemaining, lobby.gameInfo.gameKey));

        // Only the master starts; the others' button does nothing.
        ben.Click("StartButton");
        world.Settle();
        // Read from Ann's copy, because a start by Ben would have to show at the master.
        Assert.Equal(GamePhase.Lobby, Controller(ann).localGameState.gamePhase);
        ann.Click("StartButton");
        foreach (var c in new[] { ann, ben })
        {
            Until(c, s => s.gamePhase == GamePhase.Game, "phase Game");
            var s = Controller(c).localGameState;
            Assert.True(s.gameStarted);
            Assert.False(s.gameInfo.gamePaused);
            Assert.All(Enumerable.Range(0, 8), d => Assert.True(c.Run(() => Controller(c).GetDoorState(d))));
            Assert.All(s.playerStates, p => Assert.Equal(0, p.roomIndex));
            // Two players: the mirror's eight symbols four and four, each once.
            Assert.Equal([4, 4], s.puzzleStates.magicMirrorPuzzle.symbolsOrder.Select(p => p.Length));
            // Flattened and sorted, the two shares must give 0 to 7, as [3,0,6,1] and [7,2,5,4]
            // would; a symbol dealt twice or left out breaks the equality.
            Assert.Equal(Enumerable.Range(0, 8), s.puzzleStates.magicMirrorPuzzle.symbolsOrder.SelectMany(p => p).Order());
            Assert.True(c.Logged("Entered into new gamephase. Lobby => Game"));
        }

        // A setter of the master reaches everyone; the same button on Ben's screen changes nothing.
        ben.Click("TurnStatueButton");
        // Ben clicks first, so if his click counted, Ann's would be the second turn and the value
        // would not rest at 1.
        ann.Click("TurnStatueButton");
        Until(ben, s => s.puzzleStates.statuePuzzle.statueOrder[0] == 1, "the turned statue on Ben's screen");
        // Gives a late change from Ben time to reach the master before the value is read again.
        world.Settle();
        Assert.Equal(1, Controller(ann).localGameState.puzzleStates.statuePuzzle.statueOrder[0]);
    }

    [Fact]
    public async Task A_started_game_kicks_a_stranger_and_takes_back_a_listed_player_unpausing_only_when_all_are_back()
    {
        await using var world = await DevWorld.StartAsync();
        var (ann, ben) = TwoInTheLobby(world);
        ann.Click("StartButton");
        Until(ben, s => s.gamePhase == GamePhase.Game, "phase Game");

        var cat = DevWorld.Open(world, "Cat", TestGameStateScene.SceneName);
        cat.Until(() => cat.Logged("The selected room was full or you were kicked") && cat.Room.State == Zorvan.Platform.Multiplayer.ClientState.Disconnected, "Cat kicked");
        world.Settle();
        Assert.Equal(2, Controller(ann).localGameState.playerStates.Length);

        // Ben's connection is lost: he is marked gone and the game waits; back again, it goes on.
        ben.Run(() => ben.Room.Disconnect());
        // Ben's entry stays in the list and is just marked, which is what lets him be recognised
        // when he returns.
        Until(ann, s => !s.playerStates[1].isConnected && s.gameInfo.gamePaused, "Ben gone, game paused");
        ben.Click("ConnectButton");
        Until(ann, s => s.playerStates[1].isConnected && !s.gameInfo.gamePaused, "Ben back, game running");
        // Phase Game shows that he came back into the running game and not into a new lobby.
        Until(ben, s => s.playerStates[1].isConnected && s.gamePhase == GamePhase.Game, "Ben sees himself back");
        Assert.Equal(1, ben.Run(() => Controller(ben).GetMyPlayerIndex()));
    }

    [Fact]
    public async Task A_host_not_in_developer_mode_refuses_the_device_and_the_screen_says_why()
    {
        // DevWorld.StartAsync, used by the other tests, would give a host that accepts the device.
        await using var world = await TestWorld.StartAsync();
        var ann = DevWorld.Open(world, "Ann", TestGameStateScene.SceneName);
        ann.Until(() => ann.Room.LastDisconnectCause == DisconnectCause.InvalidAuthentication, "the device refused");
        Assert.Contains(DeveloperIdentity.RefusedText, DevWorld.TextOf(ann, "ConnectionText"));
        // The refusal comes before a room is made, so the host counts none.
        Assert.Equal(0, world.RoomCount);
    }
}
