/*
 * Tests how RoomSystemManager creates, finds and remembers game rooms, against a seeded fake
 * backend with a signed-in user. Creating a room sends a hashed request and, on success, stores
 * the server's code in the manager. Finding one checks the code and the database name first, then
 * reads the saved state, and turns to the reservation lookup if there is none. The constructor
 * brings up sign-in before any test runs, because the requests carry the user's id and token.
 * Tests steer the backend through its settings, stored data or Override, and then compare the
 * reply with the manager's fields and the requests that were counted.
 */
using System.Net;
using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.Game;
using static Zorvan.Game.RoomSystemManager;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Game.Tests.App;

public sealed class RoomSystemTests : IDisposable
{
    private readonly FakeBackend backend = FakeBackend.Seeded();
    private readonly TestGame game;
    private readonly RoomSystemManager rsm;

    public RoomSystemTests()
    {
        game = new TestGame(backend);
        game.Run(() =>
        {
            new GameObject("auth").AddComponent<LauncherFirebaseManager>();
            new GameObject("rsm").AddComponent<RoomSystemManager>();
        });
        // Sign-in finishes some time after the component is added, so the test must wait. A
        // request sent earlier would have no user id or token to carry.
        game.Until(() => game.Run(() => LauncherFirebaseManager.Instance!.IsAuthenticated()), "signed in");
        rsm = game.Run(() => RoomSystemManager.Instance!);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void CreatedGameTakesTheServersCodeWithRegionBest()
    {
        backend.NextRoomCode = "KQ7XZ2";
        var reply = game.Await(() => rsm.CreateGameState(Room.Tovrane));
        Assert.True(reply.isSuccess, reply.statusText);
        // The creator is not joining, so isJoining is false, and the region is set to BEST without
        // the server naming one.
        Assert.Equal(("KQ7XZ2", false, Room.Tovrane, "BEST"), (rsm.roomCode, rsm.isJoining, rsm.currentGame, rsm.region));

        var body = JsonNode.Parse(backend.Bodies.Last())!;
        Assert.Equal("012", body["gameId"]!.GetValue<string>());
        var uid = body["id"]!.GetValue<string>();
        var token = body["token"]!.GetValue<string>();
        var date = body["date"]!.GetValue<long>();
        // The hash covers user id, decimal date and token, in that order, with nothing between.
        Assert.Equal(APIManager.GetHashedString(uid + date + token, FakeBackend.Word), body["hashedString"]!.GetValue<string>());
        // Comparing the sequences fixes the names and their order, and rules out further members.
        Assert.Equal(new[] { "token", "id", "gameId", "date", "hashedString" }, body.AsObject().Select(kv => kv.Key));
    }

    [Fact]
    public void RefusalComesBackWithTheServersTextAndChangesNothing()
    {
        // With another word the client's hash no longer matches the one the backend works out, so
        // the request is refused in a regular reply.
        game.Services.Settings.SharedWord = "wrongword";
        var reply = game.Await(() => rsm.CreateGameState(Room.Kelthar));
        Assert.False(reply.isSuccess);
        Assert.Equal("Request refused", reply.statusText);
        Assert.Equal("", rsm.roomCode);
    }

    [Fact]
    public void NoReplyReportsThisFailureNotAnOlderOne()
    {
        // Only the create endpoint is replaced; null for other paths leaves them to the backend's
        // usual answer.
        backend.Override = (r, _) => r.RequestUri!.AbsolutePath == "/createEscapeGame" ? new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent("gateway down") } : null;
        var first = game.Await(() => rsm.CreateGameState(Room.Tovrane));
        Assert.Equal("gateway down", first.statusText);
        // A reply "null" records no failure of its own; the old text must not be passed off as this one's.
        backend.Override = (r, _) => r.RequestUri!.AbsolutePath == "/createEscapeGame" ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("null") } : null;
        var second = game.Await(() => rsm.CreateGameState(Room.Tovrane));
        Assert.False(second.isSuccess);
        Assert.NotEqual("gateway down", second.statusText);
        // The recorded failure is still the old one, so its mere presence does not tell the caller
        // that the latest request failed.
        Assert.Equal("gateway down", game.Run(APIManager.GetException)!.Message);
    }

    [Fact]
    public void ReplyWithAMalformedRoomCodeIsAFailure()
    {
        // A code is checked even when it comes from the server, as it later becomes part of a
        // database path. The bad one turns the reply into a failure and is not stored.
        backend.NextRoomCode = "../x";
        var reply = game.Await(() => rsm.CreateGameState(Room.Tovrane));
        Assert.False(reply.isSuccess);
        Assert.Equal("", rsm.roomCode);
    }

    private string Uid => game.Run(() => LauncherFirebaseManager.Instance!.GetUserID());

    /// <summary>
    /// Builds the JSON of a saved game. The join rule depends on the started flag and the player
    /// ids, and the region is handed back to the caller; the rest is filler that gives the record
    /// its full shape.
    /// </summary>
    private static string State(bool started, string region, params string[] players)
        => new JsonObject
        {
            ["gameStarted"] = started,
            ["gameInfo"] = new JsonObject { ["region"] = region, ["gameKey"] = "k", ["meetingId"] = "", ["createdTime"] = "" },
            ["playerStates"] = new JsonArray(players.Select(p => (JsonNode)new JsonObject { ["playerGUID"] = p, ["roomIndex"] = -1, ["playerNickname"] = "n", ["isConnected"] = true, ["selectedAvatar"] = 0 }).ToArray()),
            ["puzzleStates"] = new JsonObject(),
        }.ToJsonString();

    /// <summary>
    /// Each row holds the situation, whether the room can be joined, and the region expected. A
    /// room that cannot be joined gives no region.
    /// </summary>
    public static TheoryData<string, bool, string?> FindCases => new()
    {
        { "not started", true, "eu" },
        { "started with me", true, "us" },
        { "started without me", false, null },
        { "reservation only", true, "BEST" },
        { "nothing", false, null },
    };

    [Theory]
    [MemberData(nameof(FindCases))]
    public void FindFollowsTheJoinRule(string situation, bool joinable, string? region)
    {
        var code = "HJK234";
        switch (situation)
        {
            case "not started": backend.Db[$"GameStates/001/{code}/Game"] = State(false, "eu/*", "someoneelse"); break;
            // The user is second in the list, so looking at the first player alone would not be
            // enough.
            case "started with me": backend.Db[$"GameStates/001/{code}/Game"] = State(true, "us", "x", Uid); break;
            // The same id in upper case must not match: player ids are compared with regard to
            // case.
            case "started without me": backend.Db[$"GameStates/001/{code}/Game"] = State(true, "us", "x", Uid.ToUpperInvariant()); break;
            // Nothing is saved in the database here, so the region falls back to BEST. The
            // addresses in the body also feed the log check at the end. "nothing" has no case of
            // its own and leaves both stores without this code.
            case "reservation only": backend.Reservations[$"001/{code}"] = "{\"isSuccess\":true,\"statusText\":\"\",\"body\":{\"createdTime\":1,\"reservationDate\":2,\"participants\":[\"a@b.c\"],\"hostEmail\":\"h@b.c\",\"hostNickname\":\"H\"}}"; break;
        }
        // The spaces around the code must be trimmed before the path is built, or the saved state
        // would not be found.
        var r = game.Await(() => rsm.FindGameState(Room.Kelthar, "GameStates/001", " " + code + " ", true));
        Assert.Equal((joinable, region), (r.isSuccess, r.region));
        // The reservation lookup is asked only when no state is saved.
        Assert.Equal(situation is "reservation only" or "nothing" ? 1 : 0, backend.Count("/getEscapeReservation"));
        // Participants' mail addresses must stay out of the log, and any of them would show up by
        // its @ sign.
        Assert.All(game.LogLines, l => Assert.DoesNotContain("@", l));
    }

    /// <summary>
    /// The code is placed in a URL path, where a slash or dots would lead to another node and a
    /// question mark would start the query. Empty and null must be refused as well, not throw.
    /// </summary>
    [Theory]
    [InlineData("../../EscapeRoomInfo")]
    [InlineData("AB CD")]
    [InlineData("ABCDE?")]
    [InlineData("")]
    [InlineData(null)]
    public void MalformedCodesNeverReachTheDatabase(string? code)
    {
        var r = game.Await(() => rsm.FindGameState(Room.Tovrane, "GameStates/012", code, true));
        Assert.False(r.isSuccess);
        Assert.Equal(0, backend.Count("/GameStates"));
        Assert.Equal(0, backend.Count("/getEscapeReservation"));
        Assert.False(game.Await(() => rsm.HasReservation(code ?? "", "012")));
    }

    [Fact]
    public void DatabaseNameMustBeTheGamesFolder()
    {
        // The code is well formed, so only the database name can be the reason for the refusal,
        // which comes before any request is sent.
        var r = game.Await(() => rsm.FindGameState(Room.Tovrane, "Users", "ABCDEF", true));
        Assert.False(r.isSuccess);
        Assert.Equal(0, backend.Count("/Users"));
    }

    [Fact]
    public void ReadsCarryTheIdToken()
    {
        game.Await(() => rsm.FindGameState(Room.Tovrane, "GameStates/012", "ABCDEF", true));
        // Picked by path, because other requests may have come before the read.
        var read = backend.Requests.First(r => r.RequestUri!.AbsolutePath.Contains("/GameStates/"));
        Assert.Contains("auth=token", read.RequestUri!.Query);
    }

    [Fact]
    public void RecordSettersAndTable()
    {
        game.Run(() =>
        {
            rsm.SetRoom("ABCDEF", true, Room.Kelthar, "eu");
            // An empty code makes SetRoom ignore the whole call: the role, game and region of the
            // first call stay as well.
            rsm.SetRoom("", false, Room.Tovrane, "us");
            Assert.Equal(("ABCDEF", true, Room.Kelthar, "eu"), (rsm.roomCode, rsm.isJoining, rsm.currentGame, rsm.region));
            rsm.StoreApplicationVersions("1.0.0", "1.1.0");
            rsm.ClearRoomSettings();
            // Clearing also resets the stored versions, to two empty strings and not to null, so
            // callers may index the result.
            Assert.Equal(new[] { "", "" }, rsm.GetApplicationVersions());
            Assert.Equal(("", false, Room.None), (rsm.roomCode, rsm.isJoining, rsm.currentGame));
            Assert.Equal("", GetGameName(Room.None));
            Assert.Equal("", GetGameID(Room.None));
            // A number that names no game gives an empty id, not an exception, and the reverse
            // lookup answers None.
            Assert.Equal("", GetGameID((Room)7));
            Assert.Equal(Room.None, GetGameByID(""));
            Assert.Equal(Room.Drussel, GetGameByID("003"));
            Assert.Equal("Kelthar", GetGameName(Room.Kelthar));
            // A short nickname is kept as it is, while one of ten letters keeps all ten and gets
            // dots after them.
            Assert.Equal(("Short", "TenLetters..."), (NicknameFor("Short"), NicknameFor("TenLetters")));
            // The test never writes this key, so the running game must have made the id itself, in
            // lower case with hyphens.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Prefs.GetString("myGUIDString"));
        });
    }

    [Fact]
    public void ReservationRecordOrNull()
    {
        // The backend's key is game id, then code, which is also the argument order of
        // GetReservation. HasReservation takes the code first; both are strings, so a swap would
        // still compile.
        backend.Reservations["012/ABCDEF"] = "{\"isSuccess\":true,\"statusText\":\"\",\"body\":{\"createdTime\":1,\"reservationDate\":1700000000000,\"participants\":[\"a@b.c\"],\"hostEmail\":\"h@b.c\",\"hostNickname\":\"Host\"}}";
        var r = game.Await(() => rsm.GetReservation("012", "ABCDEF"));
        Assert.Equal(("Host", 1700000000000L), (r!.body!.hostNickname, r.body.reservationDate));
        Assert.Null(game.Await(() => rsm.GetReservation("012", "ZZZZZZ")));
        // A reply of 200 that is not JSON must read as no reservation in both methods, without an
        // exception reaching the caller.
        backend.Override = (_, _) => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("not json") };
        Assert.Null(game.Await(() => rsm.GetReservation("012", "ABCDEF")));
        Assert.False(game.Await(() => rsm.HasReservation("ABCDEF", "012")));
    }
}
