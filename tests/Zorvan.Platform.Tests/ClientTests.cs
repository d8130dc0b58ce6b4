/*
 * Exercises the platform's service clients against a TestHost, from sign-in and database to
 * content downloads and achievements. xUnit builds a new instance of the class for each test, so
 * InitializeAsync gives each one a host, clients made from that host's settings and an anonymous
 * user, in that order. The tests then call the clients and judge the replies, and in places the
 * files left on disk. Database paths contain a room code, so that test first creates a game
 * through NewGameAsync. The timeout test talks to a bare listener of its own instead of the host.
 */
using System.Text.Json;
using Zorvan.Platform.Services;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Platform.Tests;

public sealed class ClientTests : IAsyncLifetime
{
    private TestHost host = null!;
    private ServiceClients clients = null!;

    public async Task InitializeAsync()
    {
        host = await TestHost.StartAsync();
        clients = new ServiceClients(host.Settings);
        // Signing in needs the running host and the clients, and the tests rely on its user id and
        // token; a failure here ends the test before its body runs.
        Assert.True((await clients.Session.SignInAnonymouslyAsync()).IsSuccess);
    }

    public async Task DisposeAsync()
    {
        // The clients are disposed while the host they talk to is still up.
        clients.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// Creates a game as the signed-in user and returns its room code. If the service refuses, the
    /// assertion fails with the reply's body, so the reason shows in the test result. The default
    /// id is the one the database test puts in its paths.
    /// </summary>
    private async Task<string> NewGameAsync(string gameId = "001")
    {
        var s = clients.Session;
        var (reply, result) = await clients.Functions.CreateEscapeGameAsync(s.UserId!, await s.GetTokenAsync(), gameId, Zorvan.Wire.RequestHash.EpochMilliseconds(DateTime.UtcNow));
        Assert.True(result?.IsSuccess, reply.Body);
        return result!.Body!.RoomCode!;
    }

    [Fact]
    public async Task DatabaseClientEscapesKeysAndSupportsConditionalWrites()
    {
        string code = await NewGameAsync();
        var db = clients.Database;
        string game = $"GameStates/001/{code}/Game";
        Assert.True((await db.GetAsync(game)).IsNull);
        var put = await db.PutAsync(game, """{"players":{"Ann é&?=x":1}}""");
        Assert.True(put.IsSuccess, put.Body);
        // The key holds a space, an accented letter and the characters &, ? and =. Unescaped, the
        // ? would start the URL's query and cut the path short, so reading back 1 shows that the
        // client escapes the path.
        Assert.Equal("1", (await db.GetAsync(game + "/players/Ann é&?=x")).Body);

        var read = await db.GetWithETagAsync(game);
        Assert.NotNull(read.ETag);
        // An ETag that does not match is refused with 412 and changes nothing, so the tag read
        // above still fits for the next write. The inner quotes belong to the tag, as HTTP writes
        // it.
        Assert.True((await db.PutAsync(game + "/players", """{"Bo":2}""", ifMatch: "\"stale\"")).StatusCode == 412);
        Assert.True((await db.PutAsync(game, """{"players":{"Bo":2}}""", ifMatch: read.ETag)).IsSuccess);
        // Put replaced the whole value, so Ann's key is gone, while patch adds gameStarted beside
        // the players; the comparison below depends on both.
        Assert.True((await db.PatchAsync(game, """{"gameStarted":true}""")).IsSuccess);
        Assert.Equal("""{"players":{"Bo":2},"gameStarted":true}""", (await db.GetAsync(game)).Body);

        // Posting lets the service choose the new entry's key, which PostedKey takes out of the
        // reply.
        var posted = await db.PostAsync($"GameStates/001/{code}/Logs/638000000000000000", """{"eventType":"T"}""");
        Assert.NotNull(DatabaseClient.PostedKey(posted));
        Assert.True((await db.DeleteAsync(game + "/gameStarted")).IsSuccess);
        Assert.True((await db.GetAsync(game + "/gameStarted")).IsNull);
    }

    [Fact]
    public async Task ATimedOutRequestComesBackAsStatusZeroWithAMessage()
    {
        // Port 0 lets the system pick a free port. The listener never accepts or answers, so a
        // connection can open but no reply comes, and the 300 ms limit set below ends the request.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var db = new DatabaseClient(new HttpClient(), new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/"), _ => Task.FromResult<string?>(null))
        {
            Timeout = TimeSpan.FromMilliseconds(300),
        };
        var reply = await db.GetAsync("x");
        // The timeout has to arrive as a reply marked as a transport error, not as an exception
        // out of GetAsync.
        Assert.True(reply.IsTransportError);
        Assert.Contains("timed out", reply.Message);
    }

    [Fact]
    public async Task SessionRestoresASavedUserAndRefreshesItsToken()
    {
        string saved = clients.Session.Save();
        // The second session shares the auth client but knows no user until Restore reads the
        // saved text; after that it gets a token by itself and reports the same user id.
        var other = new AuthSession(clients.Auth);
        Assert.Equal("", await other.GetTokenAsync());
        Assert.True(other.Restore(saved));
        string token = await other.GetTokenAsync();
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(clients.Session.UserId, other.UserId);
        // Saved text without a user in it is turned down with false instead of an exception.
        Assert.False(other.Restore("{}"));
    }

    [Fact]
    public async Task FunctionsClientSchedulesFindsAndReportsAchievements()
    {
        var s = clients.Session;
        string token = await s.GetTokenAsync();
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(2), "Test Time", "Test Standard Time");
        // This is the wall clock of the UTC+2 zone, two days ahead: at 10:00 UTC now, start reads
        // 12:00 and means 10:00 UTC on that day.
        var start = DateTime.UtcNow.AddDays(2).AddHours(2);
        var request = clients.Functions.BuildScheduleRequest(s.UserId!, "001", start, zone, "host@example.com", "Hosty", ["a@example.com"], token);
        Assert.EndsWith("(Test Standard Time)", request.HostDate);
        Assert.Matches(@"^\w{3}, \w{3} \d{2}, \d{4} at \d{1,2}:\d{2} (AM|PM) \(", request.HostDate);
        // The addresses travel as one string holding a JSON array, not as a list.
        Assert.Equal("[\"a@example.com\"]", request.Emails);
        var (reply, scheduled) = await clients.Functions.ReserveEscapeGameAsync(request, token);
        Assert.True(scheduled?.IsSuccess, reply.Body);
        var (_, found) = await clients.Functions.GetEscapeReservationAsync(scheduled!.Body!.RoomCode!, "001");
        Assert.Equal(request.Date, found!.Body!.ReservationDate);
        // Taking the zone's two hours off again gives the expected UTC moment. Dividing both sides
        // by 1000 compares whole seconds and ignores the milliseconds.
        Assert.Equal(Zorvan.Wire.RequestHash.EpochMilliseconds(start.AddHours(-2)) / 1000, request.Date / 1000);

        // The user was created for this test, so both achievements must come back as achieved just
        // now.
        var (_, achieved) = await clients.Functions.HandleUserAchievementsAsync(s.UserId!, token, ["110010001", "110010008"], host.Settings.FunctionsTestWord, DateTime.UtcNow);
        Assert.True(achieved!.IsSuccess, achieved.StatusText);
        Assert.All(achieved.Body!.Achievements!, a => Assert.True(a.IsJustAchieved));
    }

    [Fact]
    public async Task ObjectStoreClientUploadsAPublicPicture()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        // A new GUID in the key keeps the upload apart from other pictures.
        string key = "Images/PlayerPic/" + Guid.NewGuid() + ".png";
        var put = await clients.ObjectStore.PutObjectAsync(key, png, "text/plain");
        Assert.True(put.IsSuccess, put.Body);
        var (status, body, _) = await clients.ObjectStore.GetAsync(clients.ObjectStore.UrlOf(key));
        Assert.Equal(200, status);
        Assert.Equal(png, body);
        // A picture of zero bytes is a valid upload, whereas a key that was never stored gives 404
        // and a null body.
        var empty = await clients.ObjectStore.PutObjectAsync("Images/PlayerPic/empty.png", []);
        Assert.True(empty.IsSuccess, empty.Body);
        var (missing, none, _) = await clients.ObjectStore.GetAsync(clients.ObjectStore.UrlOf("Images/PlayerPic/nothing.png"));
        Assert.Equal(404, missing);
        Assert.Null(none);
    }

    [Fact]
    public async Task ContentDownloadsReportProgressAndAreChecked()
    {
        var url = new Uri(host.Settings.ContentUrl, "TVX/Prod/tovrane.pack");
        Assert.Equal(5000, await clients.Content.GetSizeAsync(url));
        string dir = TestHost.NewFolder("content");
        var reports = new List<(long, long)>();
        var progress = new SyncProgress(reports);
        var ok = await clients.Content.DownloadAsync(url, Path.Combine(dir, "pack"), progress: progress);
        Assert.True(ok.IsSuccess, ok.Error);
        Assert.Equal(5000, new FileInfo(Path.Combine(dir, "pack")).Length);
        // The last report must say that all 5000 bytes are done; reading it right after the await
        // works because SyncProgress records without delay.
        Assert.Equal((5000L, 5000L), reports[^1]);

        // A download that fails its checksum leaves neither the target nor the .part file behind.
        var bad = await clients.Content.DownloadAsync(url, Path.Combine(dir, "bad"), expectedSha256: new string('0', 64));
        Assert.False(bad.IsSuccess);
        Assert.False(File.Exists(Path.Combine(dir, "bad")));
        Assert.False(File.Exists(Path.Combine(dir, "bad.part")));
        // The pack has 5000 bytes, so an expected size of 100 must make the download fail.
        var small = await clients.Content.DownloadAsync(url, Path.Combine(dir, "small"), expectedSize: 100);
        Assert.False(small.IsSuccess);
        var missing = await clients.Content.DownloadAsync(new Uri(host.Settings.ContentUrl, "TVX/Prod/none.pack"), Path.Combine(dir, "none"));
        Assert.Equal(404, missing.StatusCode);
    }

    /// <summary>
    /// Records each report on the thread that makes it. The library's Progress class posts its
    /// callbacks, so the last one could still be pending when the download returns. The lock guards
    /// the list if reports come from several threads.
    /// </summary>
    private sealed class SyncProgress(List<(long, long)> sink) : IProgress<(long Done, long Total)>
    {
        public void Report((long Done, long Total) value) { lock (sink) sink.Add(value); }
    }

    [Fact]
    public async Task TranslationsAnalyticsAndGameServicesWork()
    {
        var (reply, list) = await clients.Translations.FetchLanguagesAsync("launcher");
        Assert.True(list?.Success, reply.Body);

        Assert.True((await clients.Analytics.LogEventAsync("launcher_create_game", new Dictionary<string, string> { ["game_name"] = "Kelthar" })).IsSuccess);
        // The event just logged is the last line of the host's file, one JSON object per line.
        string line = File.ReadAllLines(Path.Combine(host.DataFolder, "analytics", "events.jsonl")).Last();
        using (var doc = JsonDocument.Parse(line))
        {
            Assert.Equal("launcher_create_game", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal("Kelthar", doc.RootElement.GetProperty("parameters").GetProperty("game_name").GetString());
            Assert.Equal(clients.Session.UserId, doc.RootElement.GetProperty("user").GetString());
        }

        var (_, descriptions) = await clients.GameServices.GetAchievementsAsync();
        Assert.Contains(descriptions!, d => d.Id == "TVX_COMPLETE");
        // The order matters: a new user has no records, and the report of 100 below creates the
        // completed one.
        Assert.Empty((await clients.GameServices.GetPlayerRecordsAsync()).List!);
        var (_, record) = await clients.GameServices.ReportProgressAsync("TVX_COMPLETE", 100);
        Assert.True(record!.Completed);
        Assert.Contains((await clients.GameServices.GetPlayerRecordsAsync()).List!, r => r.Id == "TVX_COMPLETE" && r.Completed);
        // An unknown achievement id comes back as a 404 reply and does not throw.
        Assert.Equal(404, (await clients.GameServices.ReportProgressAsync("NOTHING", 100)).Reply.StatusCode);
    }
}
