/*
 * Runs a two-player game, cuts Ben's connection and checks through both clients that the game
 * pauses, then resumes with Ben in his old seat. The test framework starts a new world before a
 * test and disposes it afterwards. The test waits for Ann's client to apply the pause before Ben
 * reconnects, so the return is checked against a game that had really stopped.
 */
using Zorvan.fun.Rooms;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Rooms;

/// <summary>Losing the connection in a running game and coming back; strangers at the door of a started game.</summary>
public sealed class RoomConnectionTests : IAsyncLifetime
{
    private TestWorld world = null!;

    public async Task InitializeAsync() => world = await TestWorld.StartAsync();
    public async Task DisposeAsync() => await world.DisposeAsync();

    [Fact]
    public void A_player_who_drops_pauses_the_game_and_reconnecting_within_the_time_to_live_keeps_actor_and_place()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Kelthar, gameSeconds: 600);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ben, RoomPhase.Game);
        var bm = RoomFlows.Manager(ben);
        // Read before the drop, because the number after the reconnect is compared with it.
        int actor = ben.Run(() => bm.Client.LocalPlayer!.ActorNumber);

        // Ben's connection is lost: the others wait for him, paused, and see who is missing.
        ben.Run(() => bm.Client.Disconnect());
        RoomFlows.UntilApplied(ann, s => !s.playerStates[1].isConnected && s.gameInfo.gamePaused, "Ben marked as gone");
        ann.Until(() => ann.Has("DcPanel"), "the disconnected-players screen");
        Assert.Contains("Ben", ann.Run(() => ann.Find("DisconnectedPlayersText").GetComponent<Zorvan.Engine.UI.Text>()!.Value));
        ben.Until(() => ben.Has("SelfDcPanel"), "Ben's own disconnect screen");

        ben.Click("ReconnectButton");
        RoomFlows.UntilApplied(ann, s => s.playerStates[1].isConnected && !s.gameInfo.gamePaused, "Ben back");
        Assert.Equal(actor, ben.Run(() => bm.Client.LocalPlayer!.ActorNumber));
        // Index 1 is the same playerStates entry that Ann saw marked as gone.
        Assert.Equal(1, ben.Run(() => bm.GetMyPlayerIndex()));
        RoomFlows.UntilFree(ben);
        RoomFlows.UntilFree(ann);
        Assert.Equal(RoomPhase.Game, ann.Run(() => bm.PhaseOf(RoomFlows.Manager(ann).AppliedState()!)));
    }
}
