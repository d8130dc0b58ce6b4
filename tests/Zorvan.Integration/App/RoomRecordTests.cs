/*
 * Tests RoomSystemManager, the launcher's record of the current game, against a running test host.
 * SignedIn gives each client its sign-in manager and record; one client creates a game and writes
 * its state to the database, and another tries to find it. Finding reads the saved state first and
 * turns to the reservation lookup when there is none. Replies that the host would not normally
 * give are scripted through the network tap, and request counts show which calls were really made.
 */
using System.Net;
using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Services;
using Zorvan.Testing;
using Zorvan.Wire;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.App;

/// <summary>The launcher's game record against the real host: create, find and join, reservations.</summary>
public sealed class RoomRecordTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host
    /// and data.
    /// </summary>
    private TestWorld world = null!;

    public async Task InitializeAsync() => world = await TestWorld.StartAsync();
    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>A client signed in, with the record and the sign-in manager of the menu.</summary>
    private (TestClient client, RoomSystemManager record) SignedIn(string name)
    {
        var c = world.AddClient(name);
        // Both managers are added in one Run, and the caller gets them only after sign-in, because
        // creating and finding a game need the user's id and token.
        c.Run(() =>
        {
            new GameObject("auth").AddComponent<LauncherFirebaseManager>();
            new GameObject("rsm").AddComponent<RoomSystemManager>();
        });
        c.Until(() => LauncherFirebaseManager.Instance!.IsAuthenticated(), "signed in");
        return (c, c.Run(() => RoomSystemManager.Instance!));
    }

    private static string State(bool started, string region, params string[] players) => new JsonObject
    {
        ["gameStarted"] = started,
        ["gameInfo"] = new JsonObject { ["region"] = region, ["gameKey"] = "k", ["meetingId"] = "", ["createdTime"] = "" },
        ["playerStates"] = new JsonArray(players.Select(p => (JsonNode)new JsonObject { ["playerGUID"] = p, ["roomIndex"] = -1, ["playerNickname"] = "n", ["isConnected"] = true }).ToArray()),
    }.ToJsonString();

    [Fact]
    public void A_created_game_takes_the_hosts_code_in_region_best_and_the_join_rule_decides_who_enters()
    {
        var (creator, record) = SignedIn("Ann");
        var (other, otherRecord) = SignedIn("Ben");
        var created = creator.Await(() => record.CreateGameState(Room.Kelthar));
        Assert.True(created.isSuccess, created.statusText);
        var code = created.body!.roomCode;
        Assert.True(RoomCode.IsValid(code));
        // The host's code and region are copied into the record, and the creator is marked as not
        // joining.
        Assert.Equal((code, false, Room.Kelthar, "BEST"), (record.roomCode, record.isJoining, record.currentGame, record.region));

        var creatorId = creator.Session.UserId;
        var otherId = other.Session.UserId;
        // Created but never entered: nothing saved and no reservation.
        Assert.False(other.Await(() => otherRecord.FindGameState(Room.Kelthar, "GameStates/001", code, true)).isSuccess);
        Assert.Equal(1, other.Network.Count("/getEscapeReservation"));

        // The creator writes the state, and the write itself is asserted, so a refused write
        // cannot look like a refused join below.
        void Save(string json)
        {
            var reply = creator.Await(() => DatabaseRest.PutAsync($"GameStates/001/{code}/Game", json));
            Assert.True(reply.IsSuccess, reply.StatusCode + " " + reply.Body);
        }
        (bool, string?) Find(string typed) { var r = other.Await(() => otherRecord.FindGameState(Room.Kelthar, "GameStates/001", typed, true)); return (r.isSuccess, r.region); }

        Save(State(false, "eu/*", creatorId));
        Assert.Equal((true, "eu"), Find(" " + code.ToLowerInvariant() + " "));
        // Once the game has started, only a listed player may return, and the other client is not
        // in the list.
        Save(State(true, "us", creatorId));
        Assert.Equal((false, null), Find(code));
        // The id in upper case is not the same player: ids are compared with regard to case.
        Save(State(true, "us", creatorId, otherId.ToUpperInvariant()));
        Assert.Equal((false, null), Find(code));
        // Listed under the exact id, the player may come back into a started game.
        Save(State(true, "us", creatorId, otherId));
        Assert.Equal((true, "us"), Find(code));
        // The reservation lookup is asked only when no state is saved; reads carry the ID token.
        Assert.Equal(1, other.Network.Count("/getEscapeReservation"));
        Assert.All(other.Network.Requests.Where(r => r.Uri.AbsolutePath.Contains("/GameStates/")), r => Assert.Contains("auth=", r.Uri.Query));
    }

    [Fact]
    public void The_hosts_refusal_comes_back_with_its_text_and_changes_nothing()
    {
        var (c, record) = SignedIn("Ann");
        // The words arrive from the host after start; overwriting them earlier could be undone
        // when they come in.
        c.Until(() => c.Connection.Settings.SharedWord.Length > 0, "request words");
        c.Connection.Settings.SharedWord = "wrongword";
        var reply = c.Await(() => record.CreateGameState(Room.Kelthar));
        Assert.False(reply.isSuccess);
        Assert.Equal("The request hash does not match.", reply.statusText);
        Assert.Equal("", record.roomCode);
    }

    [Fact]
    public void No_reply_reports_this_failure_and_a_malformed_code_is_a_failure()
    {
        var (c, record) = SignedIn("Ann");
        // Only the create call is scripted; the function returns null for any other path.
        c.Network.Intercept = r => r.RequestUri!.AbsolutePath == "/createEscapeGame" ? NetworkTap.Reply(HttpStatusCode.BadGateway, "gateway down") : null;
        var first = c.Await(() => record.CreateGameState(Room.Tovrane));
        Assert.Equal("gateway down", first.statusText);
        // A reply "null" records no failure of its own; the old text must not be passed off as this one's.
        c.Network.Intercept = r => r.RequestUri!.AbsolutePath == "/createEscapeGame" ? NetworkTap.Reply(HttpStatusCode.OK, "null") : null;
        var second = c.Await(() => record.CreateGameState(Room.Tovrane));
        Assert.False(second.isSuccess);
        Assert.NotEqual("gateway down", second.statusText);
        // The old failure is still stored in APIManager, so the record must avoid reading it for a
        // reply that caused none.
        Assert.Equal("gateway down", c.Run(APIManager.GetException)!.Message);
        // The reply claims success, but its code is malformed. It would become part of a database
        // path, so it is refused and the record's code stays empty.
        c.Network.Intercept = r => r.RequestUri!.AbsolutePath == "/createEscapeGame"
            ? NetworkTap.Reply(HttpStatusCode.OK, "{\"isSuccess\":true,\"statusText\":\"ok\",\"body\":{\"roomCode\":\"../x\"}}") : null;
        Assert.False(c.Await(() => record.CreateGameState(Room.Tovrane)).isSuccess);
        Assert.Equal("", record.roomCode);
    }

    /// <summary>
    /// Covers a path that climbs out of its folder, an inner space, a forbidden character, empty
    /// and null.
    /// </summary>
    [Theory]
    [InlineData("../../EscapeRoomInfo")]
    [InlineData("AB CD")]
    [InlineData("ABCDE?")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_codes_and_foreign_folders_never_reach_the_database(string? code)
    {
        var (c, record) = SignedIn("Ann");
        Assert.False(c.Await(() => record.FindGameState(Room.Tovrane, "GameStates/012", code, true)).isSuccess);
        // Here the code is well formed and only the folder is wrong, so the folder check is tested
        // by itself.
        Assert.False(c.Await(() => record.FindGameState(Room.Tovrane, "Users", "ABCDEF", true)).isSuccess);
        Assert.False(c.Await(() => record.HasReservation(code ?? "", "012")));
        // None of the counts can be negative, so a sum of zero means that no database read and no
        // reservation lookup was sent.
        Assert.Equal(0, c.Network.Count("/GameStates") + c.Network.Count("/Users") + c.Network.Count("/getEscapeReservation"));
    }

    [Fact]
    public async Task A_reserved_code_without_a_saved_state_joins_in_region_best_and_its_record_reads_back()
    {
        var (c, record) = SignedIn("Ann");
        c.Until(() => c.Connection.Settings.SharedWord.Length > 0, "request words");
        var token = c.Await(() => c.Session.TokenAsync());
        using var http = new HttpClient();
        // The reservation is made directly through FunctionsClient with the client's own user id,
        // token and shared word, so the host accepts it as that user's.
        var functions = new FunctionsClient(http, world.Host.BaseAddress, c.Connection.Settings.SharedWord);
        var request = functions.BuildScheduleRequest(c.Session.UserId, "012", DateTime.Now.AddDays(1), TimeZoneInfo.Local, "host@example.test", "Host", ["friend@example.test"], token);
        var (_, reply) = await functions.ReserveEscapeGameAsync(request, token);
        Assert.True(reply!.IsSuccess, reply.StatusText);
        var code = reply.Body!.RoomCode!;

        // A reservation alone saves no game state, so this search succeeds only through the
        // reservation lookup, and the region falls back to BEST.
        var found = c.Await(() => record.FindGameState(Room.Tovrane, "GameStates/012", code, true));
        Assert.Equal((true, "BEST"), (found.isSuccess, found.region));
        Assert.Equal("Host", c.Await(() => record.GetReservation("012", code))!.body!.hostNickname);
        Assert.Null(c.Await(() => record.GetReservation("012", "ZZZZZZ")));
        // Checked after the searches and reads above, so that whatever they logged is covered.
        Assert.DoesNotContain(c.LogLines, l => l.Contains("@example.test"));
        // A reply that is not JSON must end as "no reservation" in both methods, not as an
        // exception.
        c.Network.Intercept = r => r.RequestUri!.AbsolutePath == "/getEscapeReservation" ? NetworkTap.Reply(HttpStatusCode.OK, "not json") : null;
        Assert.Null(c.Await(() => record.GetReservation("012", code)));
        Assert.False(c.Await(() => record.HasReservation(code, "012")));
    }

    [Fact]
    public void The_record_keeps_its_fields_and_the_game_table()
    {
        var (c, record) = SignedIn("Ann");
        c.Run(() =>
        {
            record.SetRoom("ABCDEF", true, Room.Kelthar, "eu");
            // An empty room code makes the whole call a no-op: none of the other three values is
            // taken over either.
            record.SetRoom("", false, Room.Tovrane, "us");
            Assert.Equal(("ABCDEF", true, Room.Kelthar, "eu"), (record.roomCode, record.isJoining, record.currentGame, record.region));
            record.StoreApplicationVersions("1.0.0", "1.1.0");
            record.SetNickname("TenLetters");
            // The hand-over carries the shortened nickname: the ten letters of "TenLetters" get
            // "..." appended, while the five of "Short" stay as they are.
            Assert.Equal(new RoomHandOver("ABCDEF", Room.Kelthar, true, false, "eu", "", "1.0.0", "1.1.0", "TenLetters..."), record.HandOver());
            record.ClearRoomSettings();
            Assert.Equal(new[] { "", "" }, record.GetApplicationVersions());
            Assert.Equal(("", false, Room.None, ""), (record.roomCode, record.isJoining, record.currentGame, record.nickname));
            Assert.Equal("", RoomSystemManager.GetGameName(Room.None));
            // A number cast to Room that the game table does not list gives an empty id instead of
            // an exception.
            Assert.Equal("", RoomSystemManager.GetGameID((Room)7));
            Assert.Equal(Room.None, RoomSystemManager.GetGameByID(""));
            Assert.Equal(Room.Drussel, RoomSystemManager.GetGameByID("003"));
            Assert.Equal(("Kelthar", "KX"), (RoomSystemManager.GetGameName(Room.Kelthar), RoomSystemManager.GetGamePrefix(Room.Kelthar)));
            Assert.Equal(("Short", "TenLetters..."), (RoomSystemManager.NicknameFor("Short"), RoomSystemManager.NicknameFor("TenLetters")));
            // By now a device id must have been stored, in the dashed form of 8-4-4-4-12
            // lower-case hex digits.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Prefs.GetString(SettingsKeys.DeviceGuid));
        });
    }
}
