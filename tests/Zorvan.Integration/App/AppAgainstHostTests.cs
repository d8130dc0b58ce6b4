/*
 * Runs whole game clients against the real services host, covering start-up, sign-in, creating and
 * finding games, content downloads, room loading and analytics. One RealHost is shared by the
 * tests of this class, so files changed in its data folder must be put back and records need codes
 * or markers of their own. Each test opens its own HostGame, starts work inside Run or Await, and
 * steps the engine with Until until a log line, flag or scene shows the result. The retry test is
 * the exception: it starts and stops a separate host.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Services.Host;
using Zorvan.Translation;
using Zorvan.Wire;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.App;

public sealed class AppAgainstHostTests(RealHost host) : IClassFixture<RealHost>
{
    [Fact]
    public void StartUpReachesAnInteractiveMenuWithTheSeededCatalogue()
    {
        using var game = HostGame.On(host);
        game.LaunchToMenu();
        Assert.False(game.PopUp.Open, game.PopUp.Title + " " + game.PopUp.Message);
        Assert.True(game.Logged("Initialized Achievements Successfully"));
        Assert.True(game.Logged("Catalog already up to date"));
        Assert.True(game.Logged("Menu is interactive"));
        game.Run(() =>
        {
            var info = EscapeRoomInfoManager.Instance!;
            Assert.Equal("Kelthar", info.GetEscapeRoomInfo("001").title);
            // An unknown room id yields a default record with season -1, not null or an exception.
            Assert.Equal(-1, info.GetEscapeRoomInfo("999").season);
            Assert.Equal(17, GameServicesManager.Instance!.achievementsInStore.Count);
            // Order sorts the keys because a dictionary promises no order of its own.
            Assert.Equal(new[] { "Kelthar", "Tovrane" }, AddressablesHandler.Instance!.escapeCatalogs.Keys.Order());
            Assert.Equal(new[] { "en", "es" }, TranslationManager.Instance!.GetAvailableTranslationLocaleList());
        });
    }

    [Fact]
    public async Task NoHostStopsTheLoadingSceneAndRetryWorksOnceItIsUp()
    {
        // A port nothing listens on until the test starts a host there.
        int port;
        // Listening on port 0 makes the system pick a free port. The listener is closed at once,
        // which leaves an address that refuses connections now and can be given to the late host
        // afterwards.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        var url = $"http://127.0.0.1:{port}";
        // The shared word stays blank because the host that defines it does not exist yet.
        using var game = new HostGame(url, "");
        game.Run(() => game.Host.Engine.Scenes.LoadScene(0));
        // The loading scene has to reach its offline stop by itself before the retry, otherwise
        // TryAgain would be tested in the wrong state.
        game.Until(() => game.Logged("__NO__INTERNET__"), "offline stop");
        var ls = game.Run(() => GameObject.FindFirstObjectByType<LoadingScene>()!);
        Assert.True(ls.noInternetPopUp.ActiveSelf);

        var dir = Directory.CreateTempSubdirectory("zorvan-late-host-").FullName;
        var late = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = dir, Url = url, SeedFolder = Path.Combine(AppContext.BaseDirectory, "content", "seed") });
        try
        {
            // The late host has its own shared word, so the client must receive it before TryAgain
            // sends requests to that host.
            game.Services.Settings.SharedWord = late.ClientSettings.FunctionsSharedWord;
            game.Run(ls.TryAgain);
            // The property pattern is also false while Instance is null, so the wait covers the
            // time before the menu manager exists.
            game.Until(() => game.Run(() => MenuStartUpManager.Instance) is { Finished: true }, "menu after retry", 30);
            Assert.True(game.Logged("Menu is interactive"));
        }
        finally
        {
            await late.StopAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Creates only the two managers the game calls need, without going through the menu, and waits
    /// for authentication. Callers may read the user id and token only after this returns.
    /// </summary>
    private static void SignIn(HostGame game)
    {
        game.Run(() =>
        {
            new GameObject("auth").AddComponent<LauncherFirebaseManager>();
            new GameObject("rsm").AddComponent<RoomSystemManager>();
        });
        game.Until(() => game.Run(() => LauncherFirebaseManager.Instance!.IsAuthenticated()), "signed in");
    }

    private static string State(bool started, params string[] players) => new JsonObject
    {
        ["gameStarted"] = started,
        ["gameInfo"] = new JsonObject { ["region"] = "eu/*", ["gameKey"] = "", ["meetingId"] = "", ["createdTime"] = "" },
        ["playerStates"] = new JsonArray(players.Select(p => (JsonNode)new JsonObject { ["playerGUID"] = p, ["roomIndex"] = -1, ["playerNickname"] = "n", ["isConnected"] = true }).ToArray()),
    }.ToJsonString();

    [Fact]
    public void CreateThenFindFollowsTheJoinRuleOnTheRealHost()
    {
        using var creator = HostGame.On(host);
        using var other = HostGame.On(host);
        SignIn(creator);
        SignIn(other);
        var created = creator.Await(() => creator.Run(() => RoomSystemManager.Instance!).CreateGameState(Room.Kelthar));
        Assert.True(created.isSuccess, created.statusText);
        var code = created.body!.roomCode;
        Assert.True(RoomCodes.IsValid(code));
        // The creator's side is in region BEST and is not marked as joining.
        Assert.Equal(("BEST", false), creator.Run(() => (RoomSystemManager.Instance!.region, RoomSystemManager.Instance.isJoining)));

        var otherRsm = other.Run(() => RoomSystemManager.Instance!);
        var creatorId = creator.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        var otherId = other.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        // Created but never entered: nothing saved yet and no reservation.
        Assert.False(other.Await(() => otherRsm.FindGameState(Room.Kelthar, "GameStates/001", code, true)).isSuccess);

        // Writes the state as the creator and checks the reply at once, so a refused write is not
        // mistaken for a refused join in the steps below.
        void Save(string json)
        {
            var reply = creator.Await(() => DatabaseRest.PutAsync($"GameStates/001/{code}/Game", json));
            Assert.True(reply.IsSuccess, reply.StatusCode + " " + reply.Body);
        }

        Save(State(false, creatorId));
        // A game that has not started is open to a player missing from its list. The code is sent
        // in lower case here, so this also proves that case does not matter.
        var notStarted = other.Await(() => otherRsm.FindGameState(Room.Kelthar, "GameStates/001", code.ToLowerInvariant(), true));
        Assert.Equal((true, "eu"), (notStarted.isSuccess, notStarted.region));

        // Once the game has started only listed players may come in: the other player is refused
        // with the creator alone in the list, and accepted after the next save adds their id.
        Save(State(true, creatorId));
        Assert.False(other.Await(() => otherRsm.FindGameState(Room.Kelthar, "GameStates/001", code, true)).isSuccess);
        Save(State(true, creatorId, otherId));
        Assert.True(other.Await(() => otherRsm.FindGameState(Room.Kelthar, "GameStates/001", code, true)).isSuccess);
    }

    [Fact]
    public async Task AReservedCodeWithoutStateJoinsInRegionBest()
    {
        using var game = HostGame.On(host);
        SignIn(game);
        var uid = game.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        var token = game.Await(() => LauncherFirebaseManager.Instance!.GetToken());
        // Two hours ahead, in Unix milliseconds. The same number goes into the body and the hash.
        long date = DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeMilliseconds();
        // The request is built by hand because the test needs a reservation without any saved game
        // state. The hash is computed from the uid, date and token that the body carries, plus the
        // host's shared word, so changing one of them means changing both places.
        var body = new JsonObject
        {
            ["uid"] = uid, ["gameId"] = "012", ["date"] = date, ["hostEmail"] = "host@example.com", ["hostNickname"] = "Host",
            ["emails"] = "[\"friend@example.com\"]", ["token"] = token,
            ["hashedString"] = RequestHash.ForRequest(uid, date, token, host.Host.ClientSettings.FunctionsSharedWord),
            ["hostDate"] = "soon",
        };
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Post, host.Url + "/reserveEscapeGame") { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new("Bearer", token);
        using var sent = await http.SendAsync(req);
        var reply = JsonNode.Parse(await sent.Content.ReadAsStringAsync())!;
        Assert.True(reply["isSuccess"]!.GetValue<bool>(), reply.ToJsonString());
        var code = reply["body"]!["roomCode"]!.GetValue<string>();

        var rsm = game.Run(() => RoomSystemManager.Instance!);
        // No state was ever saved under this code, so the reservation alone lets the player in,
        // and the region falls back to BEST.
        var found = game.Await(() => rsm.FindGameState(Room.Tovrane, "GameStates/012", code, true));
        Assert.Equal((true, "BEST"), (found.isSuccess, found.region));
        Assert.Equal("Host", game.Await(() => rsm.GetReservation("012", code))!.body!.hostNickname);
        // Looking up the reservation must not leave the e-mail addresses it was made with in the
        // client's log.
        Assert.DoesNotContain(game.LogLines, l => l.Contains("@example.com"));
    }

    [Fact]
    public void ContentDownloadsWithProgressAndACorruptPackIsRefused()
    {
        using var game = HostGame.On(host);
        var handler = game.Run(() =>
        {
            new GameObject("rsm").AddComponent<RoomSystemManager>();
            return new GameObject("ah").AddComponent<AddressablesHandler>();
        });
        game.Host.Step();
        // Success adds one and failure subtracts one, so either outcome ends the wait and only a
        // single success gives 1.
        int ready = 0;
        game.Run(() => handler.InitializeAddressables(() => ready++, () => ready--));
        game.Until(() => ready != 0, "catalogues");
        Assert.Equal(1, ready);

        var fills = new List<(long, long)>();
        bool done = false;
        // An error is thrown here instead of stored, because this first download is expected to
        // succeed.
        game.Run(() => game.Host.Engine.Routines.Start(handler.DownloadAddressables("TVX", () => done = true, e => throw new InvalidOperationException(e), (a, b) => fills.Add((a, b)))));
        game.Until(() => done, "download");
        // A full report in bytes must appear, such as (5000, 5000). The second condition excludes
        // the closing (1, 1), which would otherwise satisfy the check alone.
        Assert.Contains(fills, f => f.Item1 == f.Item2 && f.Item1 > 1);
        Assert.Equal((1L, 1L), fills[^1]);

        var pack = Path.Combine(host.DataFolder, "content", "Android", "Kelthar", "Prod", "kelthar-room-data.zip");
        var original = File.ReadAllBytes(pack);
        try
        {
            var bad = (byte[])original.Clone();
            // Flips four bits in one byte near the end and leaves the length unchanged, so a
            // comparison of sizes could not notice the damage.
            bad[^5] ^= 0x55;
            File.WriteAllBytes(pack, bad);
            string? error = null;
            // Both outcomes set error, so a wrongly accepted pack fails the text check below at
            // once instead of running into the timeout.
            game.Run(() => game.Host.Engine.Routines.Start(handler.DownloadAddressables("Kelthar", () => error = "accepted", e => error = e, null)));
            game.Until(() => error is not null, "refusal");
            Assert.Contains("failed verification", error);
            Assert.Equal("back", game.PopUp.Kind);
        }
        finally { File.WriteAllBytes(pack, original); }
    }

    [Fact]
    public void ACreatedGameLoadsItsRoomAndActivatesItAfterTheVoiceQuestion()
    {
        using var game = HostGame.On(host);
        game.LaunchToMenu();
        var rsm = game.Run(() => RoomSystemManager.Instance!);
        var created = game.Await(() => rsm.CreateGameState(Room.Tovrane));
        Assert.True(created.isSuccess, created.statusText);
        var helper = game.Run(() =>
        {
            var h = new GameObject("card").AddComponent<AddressablesHelper>();
            h.assetLabel = AddressablesHelper.DefaultLabelFor(Room.Tovrane);
            // The helper is used across a scene change, which would destroy an ordinary object.
            EngineObject.DontDestroyOnLoad(h);
            return h;
        });
        bool downloaded = false;
        game.Run(() => helper.DownloadAddressables(() => downloaded = true, e => throw new InvalidOperationException(e)));
        game.Until(() => downloaded, "download");
        game.Run(() => helper.LoadAddressableLoadingScene(helper.GetLabel(), _ => { }));
        game.Until(() => game.ActiveScene == "AddressableLoading", "loading scene");
        var handler = game.Run(() => GameObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        // The room is fully loaded at this point but waits for the player's answer about voice;
        // the active scene changes only after LaunchGame.
        game.Until(() => handler.voiceChatPanelInteractive.Any(x => x), "voice question");
        Assert.Equal("100%", handler.percentageText);
        Assert.Equal(created.body!.roomCode, rsm.GetRoomCode());
        // False declines voice, which is what enableVoice must show afterwards.
        game.Run(() => handler.LaunchGame(false));
        game.Until(() => game.ActiveScene == "Tovrane", "room scene");
        Assert.Equal(("TVX", false), (rsm.GetLabel(), rsm.enableVoice));
        Assert.Contains("room.json", rsm.GetScene()!.Assets.Keys);
    }

    [Fact]
    public void AnalyticsEventsReachTheSinkOnceSignInIsReady()
    {
        using var game = HostGame.On(host);
        // This event is logged before sign-in and must merely be tolerated; the test does not
        // check whether it reaches the sink.
        game.Services.LogEvent("launcher_create_game", new Dictionary<string, string> { ["game_name"] = "Tovrane" });
        SignIn(game);
        Assert.True(game.Services.AnalyticsEnabled);
        // The events file is shared by the clients of this host, so a unique nickname is needed to
        // recognise this test's own line.
        var marker = "player-" + Guid.NewGuid().ToString("N");
        game.Services.LogEvent("launcher_create_game", new Dictionary<string, string> { ["game_name"] = "Tovrane", ["player_nickname"] = marker });
        var file = Path.Combine(host.DataFolder, "analytics", "events.jsonl");
        // The line is written some time after LogEvent returns, so the file is polled, and it may
        // not exist on the first looks.
        game.Until(() => File.Exists(file) && File.ReadAllText(file).Contains(marker), "analytics line");
    }
}
