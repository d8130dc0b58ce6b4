/*
 * Runs whole clients against a test host and counts their manifest requests to show how many
 * attempts one pass of the cutscene check makes. A fresh world is started before each test and
 * disposed after it, so request counts and refusals don't carry over between tests. FailManifest
 * refuses a client's requests while its condition holds, and the tests then follow the client
 * either to the disconnect screen or into the lobby.
 */
using System.Net;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Media;

/// <summary>Joining a room checks its cutscene files: attempts, their limit per pass, and a pass that cannot run.</summary>
public sealed class CutsceneCacheJoinTests : IAsyncLifetime
{
    private const string Manifest = "cutscenes.json";
    private const string VideoProblem = "There was a problem downloading content for the game. Please try again.";
    private TestWorld world = null!;

    public async Task InitializeAsync() => world = await TestWorld.StartAsync();
    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>The client's manifest requests fail with a gateway error while <paramref name="failures"/> lasts.</summary>
    private static void FailManifest(TestClient c, Func<bool> failures)
        => c.Network.Intercept = r => r.RequestUri!.AbsolutePath.EndsWith(Manifest, StringComparison.Ordinal) && failures() ? NetworkTap.Reply(HttpStatusCode.BadGateway, "") : null;

    private static string SelfDcText(TestClient c) => c.Run(() => c.Find("SelfDcText").GetComponent<Text>()!.Value);

    [Theory]
    [InlineData("every manifest request fails", 5)]
    [InlineData("the room has no manifest address", 0)]
    public void A_pass_that_cannot_succeed_disconnects_the_player_with_the_reason(string why, int manifestRequests)
    {
        // The case's description also selects the setup, so rewording it in the attribute alone
        // would leave the manifest address in place.
        var ann = RoomFlows.Player(world, "Ann", settings: why == "the room has no manifest address" ? s => s.SetString(RoomCutscenes.ManifestUrlSetting("Kelthar"), "") : null);
        if (manifestRequests > 0) FailManifest(ann, () => true);
        RoomFlows.Create(ann, Room.Kelthar);

        ann.Until(() => ann.Has("SelfDcPanel"), "the disconnect screen");
        Assert.EndsWith(VideoProblem, SelfDcText(ann));
        // Refused requests count too: five when each is answered with a gateway error, none when
        // the empty address leaves nothing to request.
        Assert.Equal(manifestRequests, ann.Network.Count(Manifest));
        Assert.False(ann.Run(() => VideoPlayerManager.Instance!.videoPlayerInit));
    }

    [Fact]
    public void Every_pass_has_all_its_attempts_however_many_the_last_pass_used()
    {
        var ann = RoomFlows.Player(world, "Ann");
        RoomFlows.Create(ann, Room.Tovrane);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        var ben = RoomFlows.Player(world, "Ben");
        int failures = 4;
        // Only manifest requests lower the counter, because the path is tested first. It lets 4,
        // 3, 2 and 1 fail; the fifth request finds 0 and goes through.
        FailManifest(ben, () => failures-- > 0);
        var code = ann.Run(() => Zorvan.Game.RoomSystemManager.Instance!.roomCode);
        Assert.True(RoomFlows.Join(ben, Room.Tovrane, code));
        // The fifth attempt of the first pass gets the manifest.
        ben.Until(() => VideoPlayerManager.Instance!.videoPlayerInit, "Ben's cutscenes verified");
        Assert.Equal(5, ben.Network.Count(Manifest));
        RoomFlows.UntilApplied(ann, s => s.playerStates.Length == 2, "Ben in the lobby");

        ben.Run(() => ben.Room.Disconnect());
        ben.Until(() => ben.Has("ReconnectButton"), "Ben's reconnect control");
        // The intercept captured this variable, so the new value takes effect without reinstalling
        // it. It must be set before the click that starts the next pass.
        failures = 2;
        ben.Click("ReconnectButton");
        // The second pass starts its count afresh: its third attempt gets the manifest.
        ben.Until(() => ben.Network.Count(Manifest) == 8 && !ben.Has("SelfDcPanel"), "Ben's second pass");
        RoomFlows.UntilPhase(ben, RoomPhase.Lobby, players: 2);
        ann.Until(() => ben.Run(() => RoomFlows.Manager(ben).IsAllVideosDownloaded()), "everyone's cutscenes ready");
        Assert.False(ben.Logged(VideoProblem));
    }
}
