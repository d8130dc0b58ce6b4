/*
 * Runs a started two-player game through a lost connection, then tries to enter one as an
 * outsider, and checks which identities the host takes. Most checks wait on the state a client has
 * applied, through RoomFlows, so they follow what reached that client. The first three tests use
 * the world that RoomWorldTest starts for them, with default host settings; the last starts a
 * second world because developer mode is a host setting.
 */
using Zorvan.fun.Rooms;
using Zorvan.Integration.Multiplayer;
using Zorvan.Wire.Rooms;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>Losing the connection in a running game and coming back; strangers at the door of a started game.</summary>
public sealed class RoomConnectionTests : RoomWorldTest
{
    [Fact]
    public void A_player_who_drops_pauses_the_game_and_reconnecting_within_the_time_to_live_keeps_actor_and_place()
    {
        var (ann, ben, _) = RoomGameTests.TwoInTheLobby(world, Room.Kelthar, gameSeconds: 600);
        RoomFlows.Click(ann, "StartButton");
        // Waits on Ben's applied state, so he has the running game himself before his connection
        // is cut.
        RoomFlows.UntilPhase(ben, RoomPhase.Game);
        var bm = RoomFlows.Manager(ben);
        int actor = ben.Run(() => bm.Client.LocalPlayer!.ActorNumber);

        // Ben's connection is lost: the others wait for him, paused, and see who is missing.
        ben.Run(() => bm.Client.Disconnect());
        // Ben's entry stays at index 1 while he is away; only its isConnected flag changes, and
        // both conditions must hold in one applied state.
        RoomFlows.UntilApplied(ann, s => !s.playerStates[1].isConnected && s.gameInfo.gamePaused, "Ben marked as gone");
        ann.Until(() => ann.Has("DcPanel"), "the disconnected-players screen");
        Assert.Contains("Ben", ann.Run(() => ann.Find("DisconnectedPlayersText").GetComponent<Zorvan.Engine.UI.Text>()!.Value));
        ben.Until(() => ben.Has("SelfDcPanel"), "Ben's own disconnect screen");

        // Clicked directly: RoomFlows.Click first waits for SelfDcPanel to go, and that panel is
        // still up here, so it would time out.
        ben.Click("ReconnectButton");
        RoomFlows.UntilApplied(ann, s => s.playerStates[1].isConnected && !s.gameInfo.gamePaused, "Ben back");
        Assert.Equal(actor, ben.Run(() => bm.Client.LocalPlayer!.ActorNumber));
        Assert.Equal(1, ben.Run(() => bm.GetMyPlayerIndex()));
        // Also a check: it fails after 30 seconds if a disconnect panel or another overlay is
        // still up.
        RoomFlows.UntilFree(ben);
        RoomFlows.UntilFree(ann);
        Assert.Equal(RoomPhase.Game, ann.Run(() => bm.PhaseOf(RoomFlows.Manager(ann).AppliedState()!)));
    }

    [Fact]
    public void A_stranger_is_refused_by_the_launcher_and_by_the_room_service_itself_once_the_game_has_started()
    {
        var (ann, ben, code) = RoomGameTests.TwoInTheLobby(world, Room.Tovrane, gameSeconds: 600);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ben, RoomPhase.Game);
        world.Settle();

        var cat = RoomFlows.Player(world, "Cat");
        // Join returns false at the lookup, before it sets a room or loads the scene, so Cat has
        // not entered the room scene when the direct attempt follows.
        Assert.False(RoomFlows.Join(cat, Room.Tovrane, code));
        // A game that skips the launcher's check still meets the room service's.
        var room = cat.Run(() => Zorvan.Game.RoomConnection.For(cat.Engine, cat.Run(() => Zorvan.Game.RoomSystemManager.Instance!.HandOver())));
        var watcher = new RoomPlayer(cat, cat.Session.UserId);
        cat.Run(() => room.ConnectUsingSettings());
        cat.Until(() => room.IsConnectedAndReady, "Cat connected");
        cat.Run(() => room.JoinOrCreateRoom(code, new Zorvan.Platform.Multiplayer.RoomOptions { IsVisible = false, MaxPlayers = 6, PublishUserId = true }));
        world.Until(() => watcher.JoinFailed is not null, "Cat refused");
        // Code and message together pin the reason, so a join that failed for another cause does
        // not pass.
        Assert.Equal(ReturnCode.NotAllowed, watcher.JoinFailed!.Value.code);
        Assert.Equal("This game has started; only its players can join it.", watcher.JoinFailed.Value.message);
        Assert.Equal(2, ann.Run(() => RoomFlows.Manager(ann).Client.PlayerList.Length));
    }

    [Fact]
    public void A_device_guid_in_place_of_a_token_is_refused_unless_the_host_runs_in_developer_mode()
    {
        string guid = Guid.NewGuid().ToString("D");
        var refused = RoomPlayer.WithToken(world, "Dev", guid, DeveloperIdentity.TokenFor(guid));
        Assert.Equal(DisconnectCause.InvalidAuthentication, refused.Disconnected);
        Assert.DoesNotContain(world.HostLog, l => l.Contains("developer mode"));
    }

    [Fact]
    public async Task In_developer_mode_the_host_says_so_and_takes_a_device_guid_as_the_identity()
    {
        await using var dev = await TestWorld.StartAsync(new TestWorldOptions { HostSettings = new Dictionary<string, string?> { ["Rooms:DeveloperMode"] = "true" } });
        // Counterpart of the check that the default host's log has no such line.
        Assert.Contains(dev.HostLog, l => l.Contains("developer mode"));
        string guid = Guid.NewGuid().ToString("D");
        var p = RoomPlayer.WithToken(dev, "Dev", guid, DeveloperIdentity.TokenFor(guid));
        Assert.True(p.Ready);
        Assert.Equal(guid, p.Run(() => p.Room.UserId));
        // Anything else in place of a token is still refused.
        var forged = RoomPlayer.WithToken(dev, "Forged", "x", DeveloperIdentity.Prefix + "not-a-guid");
        // The prefix is right but the rest is no GUID, so the prefix alone does not admit a
        // player.
        Assert.Equal(DisconnectCause.InvalidAuthentication, forged.Disconnected);
    }
}
