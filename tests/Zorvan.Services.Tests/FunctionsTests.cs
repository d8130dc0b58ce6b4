/*
 * Drives the game functions over HTTP: creating a game, reserving one with mailed invitations, and
 * reporting achievements. xUnit makes a new instance of the class for each test, so every test
 * gets its own host and data folder contents through `InitializeAsync`. A test signs up users,
 * lets a helper build a correctly hashed body, sends it and checks the reply; refusal cases alter
 * that good body or pair it with another bearer token. The hashes depend on the shared word in the
 * running host's settings, so bodies can only be built once the host is up.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zorvan.Services.Functions;
using Zorvan.Services.Tests.Support;
using Zorvan.Wire;

namespace Zorvan.Services.Tests;

public sealed class FunctionsTests : IAsyncLifetime
{
    private TestHost host = null!;

    /// <summary>
    /// The limit of 3 invitees is what the "too many" case below goes over with four addresses, and
    /// its expected text "At most 3" repeats the number. Change them together.
    /// </summary>
    public async Task InitializeAsync() => host = await TestHost.StartAsync(new Dictionary<string, string?> { ["Functions:MaxInvitees"] = "3", ["Limits:ScheduleBurst"] = "100" });
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// The date is read once into `d`, because the body and the hash must carry the same value. The
    /// hash covers the id, date, token and shared word but not `GameId`, so a `with` that changes
    /// only the game leaves it matching.
    /// </summary>
    private CreateGameRequest Good(TestHost.User u, long? date = null)
    {
        long d = date ?? TestHost.Now();
        return new CreateGameRequest { Token = u.Token, Id = u.Id, GameId = "012", Date = d, HashedString = RequestHash.ForRequest(u.Id, d, u.Token, host.Settings.FunctionsSharedWord) };
    }

    [Fact]
    public async Task CreateGameChecksTokenSubjectHashAndDate()
    {
        var a = await host.SignUpAsync();
        var b = await host.SignUpAsync();

        // A set drops duplicates, so a count of five after five games shows that no room code was
        // handed out twice.
        var codes = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            var (status, reply) = await host.CreateGameRawAsync(a.Token, Good(a));
            Assert.Equal(200, status);
            Assert.True(reply!.IsSuccess);
            string code = reply.Body!.RoomCode!;
            Assert.Equal(6, code.Length);
            Assert.All(code, c => Assert.Contains(c, Zorvan.Wire.RoomCode.Alphabet));
            codes.Add(code);
        }
        Assert.Equal(5, codes.Count);

        // The bearer token and the body vary separately. The forged token keeps its length and
        // loses only its last three characters; the subject case sends a's valid body under b's
        // token; the stale date is hashed as well, so there the hash agrees with the body and the
        // date alone is off.
        var refused = new (string Why, string? Bearer, CreateGameRequest Body, int Status)[]
        {
            ("no token", null, Good(a), 401),
            ("forged token", a.Token[..^3] + "abc", Good(a), 401),
            ("id is not the token's subject", b.Token, Good(a) with { }, 403),
            ("hash with another word", a.Token, Good(a) with { HashedString = RequestHash.ForRequest(a.Id, TestHost.Now(), a.Token, "otherword") }, 403),
            ("hash in lower case", a.Token, Good(a) with { HashedString = Good(a).HashedString!.ToLowerInvariant() }, 403),
            ("stale date", a.Token, Good(a, TestHost.Now() - 3_600_000), 403),
            ("unknown game", a.Token, Good(a) with { GameId = "999" }, 400),
        };
        foreach (var (why, bearer, body, expected) in refused)
        {
            var (status, reply) = await host.CreateGameRawAsync(bearer, body);
            // `Assert.True` with a message is used so that a failure names the case and the status
            // it got.
            Assert.True(status == expected, $"{why}: {status}");
            Assert.NotNull(reply);
            Assert.False(reply!.IsSuccess, why);
            Assert.False(string.IsNullOrEmpty(reply.StatusText), why);
        }
    }

    /// <summary>
    /// `emails` is the raw text of a JSON array, not a list, which lets a case pass malformed text.
    /// The hash leaves out the addresses, nickname and `HostDate`. `HostDate` is fixed text
    /// unrelated to `Date`, and the invitation test looks for it in the mails.
    /// </summary>
    private ScheduleRequest Schedule(TestHost.User u, string emails, long? date = null)
    {
        long d = date ?? TestHost.Now() + 86_400_000;
        return new ScheduleRequest
        {
            Uid = u.Id, GameId = "001", Date = d, HostEmail = "host@example.com", HostNickname = "Hosty",
            Emails = emails, Token = u.Token, HashedString = RequestHash.ForRequest(u.Id, d, u.Token, host.Settings.FunctionsSharedWord),
            HostDate = "Fri, Mar 04, 2022 at 7:05 PM (Coordinated Universal Time)",
        };
    }

    /// <summary>
    /// The body is parsed whatever the status is, so a refusal must also answer with a JSON
    /// `ScheduleResponse`, or this helper throws before the caller can assert.
    /// </summary>
    private async Task<(int Status, ScheduleResponse Reply)> ReserveAsync(string bearer, ScheduleRequest body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "reserveEscapeGame")
        {
            Content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var reply = await host.Http.SendAsync(request);
        return ((int)reply.StatusCode, JsonSerializer.Deserialize<ScheduleResponse>(await reply.Content.ReadAsStringAsync())!);
    }

    [Fact]
    public async Task ReservationIsStoredFoundAndInvitationsGoToTheOutbox()
    {
        var a = await host.SignUpAsync();
        var req = Schedule(a, """["a@example.com","b@example.org"]""");
        var (status, reply) = await ReserveAsync(a.Token, req);
        Assert.Equal(200, status);
        Assert.True(reply.IsSuccess, reply.StatusText);
        string code = reply.Body!.RoomCode!;
        Assert.Contains("rid=" + code, reply.Body.Link);

        var found = await host.Http.GetFromJsonAsync<ReservationResponse>($"getEscapeReservation?roomCode={code}&gid=001");
        Assert.True(found!.IsSuccess);
        Assert.Equal(req.Date, found.Body!.ReservationDate);
        Assert.Equal(["a@example.com", "b@example.org"], found.Body.Participants);
        Assert.Equal("host@example.com", found.Body.HostEmail);
        Assert.Equal("Hosty", found.Body.HostNickname);
        // The code exists, but under game 001, so a lookup must match both the code and the game.
        // `GetFromJsonAsync` throws on an error status, so a miss has to come back as a success
        // status with `IsSuccess` false.
        Assert.False((await host.Http.GetFromJsonAsync<ReservationResponse>($"getEscapeReservation?roomCode={code}&gid=012"))!.IsSuccess);
        Assert.False((await host.Http.GetFromJsonAsync<ReservationResponse>("getEscapeReservation?roomCode=ZZZZZZ&gid=001"))!.IsSuccess);

        // There is no wait here: the mails, one file per invitee, must be on disk by the time the
        // reservation is answered.
        var mails = Directory.GetFiles(Path.Combine(host.DataFolder, "outbox"), "*.eml");
        Assert.Equal(2, mails.Length);
        var texts = mails.Select(File.ReadAllText).ToList();
        Assert.Contains(texts, t => t.Contains("To: a@example.com"));
        Assert.Contains(texts, t => t.Contains("To: b@example.org"));
        Assert.All(texts, t => Assert.Contains(code, t));
        Assert.All(texts, t => Assert.Contains("Fri, Mar 04, 2022 at 7:05 PM", t));

        // The scheduler counts as a player: its game may be saved before anyone else joins.
        Assert.Equal(200, (await host.DbAsync("PUT", $"GameStates/001/{code}/Game.json?auth={a.Token}", "{\"gameStarted\":false}")).Status);
    }

    [Fact]
    public async Task InvitationLinksNeverTakeTheRequestsHost()
    {
        var a = await host.SignUpAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "reserveEscapeGame")
        {
            Content = new StringContent(JsonSerializer.Serialize(Schedule(a, """["c@example.com"]""")), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + a.Token);
        // This changes only the Host header; the connection still goes to the test host.
        // `ReserveAsync` has no way to set it, hence the request built by hand.
        request.Headers.Host = "phish.example";
        using var reply = await host.Http.SendAsync(request);
        var body = JsonSerializer.Deserialize<ScheduleResponse>(await reply.Content.ReadAsStringAsync())!;
        Assert.True(body.IsSuccess, body.StatusText);
        Assert.StartsWith(host.Base + "escape-games?", body.Body!.Link);
        string mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(host.DataFolder, "outbox"), "*.eml")));
        Assert.DoesNotContain("phish", mail);
        // `Authority` is the host name with its port, so the mailed link must point at the
        // configured base.
        Assert.Contains(host.Base.Authority, mail);
    }

    [Fact]
    public async Task BadReservationsAreRefusedWithAClearStatusText()
    {
        var a = await host.SignUpAsync();
        // In the injection case the doubled backslashes leave `\r\n` as JSON escapes, so the line
        // break appears only once the server has decoded the list. The last case swaps `HostEmail`
        // after hashing, which the hash doesn't cover, so the refusal comes from the address
        // itself.
        var cases = new (string Why, ScheduleRequest Body, string Expect)[]
        {
            ("bad address", Schedule(a, """["a@example.com","not-an-address"]"""), "not valid"),
            ("header injection", Schedule(a, "[\"a@example.com\\r\\nBcc: x@example.com\"]"), "not valid"),
            ("too many", Schedule(a, """["a@x.com","b@x.com","c@x.com","d@x.com"]"""), "At most 3"),
            ("nobody", Schedule(a, "[]"), "at least one"),
            ("not a list", Schedule(a, "a@x.com"), "JSON array"),
            ("past", Schedule(a, """["a@x.com"]""", TestHost.Now() - 86_400_000), "past"),
            ("bad host address", Schedule(a, """["a@x.com"]""") with { HostEmail = "host" }, "host"),
        };
        foreach (var (why, body, expect) in cases)
        {
            var (status, reply) = await ReserveAsync(a.Token, body);
            Assert.True(status >= 400, why);
            Assert.False(reply.IsSuccess, why);
            Assert.Contains(expect, reply.StatusText, StringComparison.OrdinalIgnoreCase);
        }
        // The folder is tested first because `GetFiles` throws when it is missing. Either no
        // outbox or an empty one passes: a refused reservation may not send even to its valid
        // addresses.
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, "outbox")) && Directory.GetFiles(Path.Combine(host.DataFolder, "outbox")).Length > 0);
    }

    [Fact]
    public async Task AchievementsAreJustAchievedOnlyOnce()
    {
        var a = await host.SignUpAsync();
        var other = await host.SignUpAsync();
        // The default `uid` is filled in before hashing, since the hash covers uid, timestamp,
        // token and shared word joined in that order. The bearer token is a's in every call,
        // whichever uid is given. The HTTP status is ignored and only the parsed body returned.
        async Task<AchievementResponse> Report(string id, string? hashOverride = null, string? uid = null)
        {
            string ts = TestHost.Now().ToString(System.Globalization.CultureInfo.InvariantCulture);
            uid ??= a.Id;
            var post = new AchievementPost
            {
                Uid = uid, Timestamp = ts, ZoomToken = a.Token,
                HashedString = hashOverride ?? RequestHash.Sha512Lower(uid + ts + a.Token + host.Settings.FunctionsSharedWord),
                HashedTest = RequestHash.Sha512Lower(host.Settings.FunctionsTestWord),
                AchievementToChanges = JsonSerializer.Serialize(new[] { new UserAchievementItem { Id = id, Value = 1, Timestamp = ts } }),
                Platform = "",
            };
            using var request = new HttpRequestMessage(HttpMethod.Put, "handleUserAchievementsVer4") { Content = JsonContent.Create(post) };
            request.Headers.TryAddWithoutValidation("authorization", "Bearer " + a.Token);
            using var reply = await host.Http.SendAsync(request);
            return JsonSerializer.Deserialize<AchievementResponse>(await reply.Content.ReadAsStringAsync())!;
        }
        var first = await Report("110010005");
        Assert.True(first.IsSuccess);
        var r = Assert.Single(first.Body!.Achievements!);
        Assert.True(r.Success && r.IsCompleted && r.IsJustAchieved);
        Assert.Equal("Golden Goose", r.Achievement!.Name);
        // The second report of the same id relies on the first having been stored: the achievement
        // remains completed but is no longer new.
        var again = Assert.Single((await Report("110010005")).Body!.Achievements!);
        Assert.True(again.IsCompleted);
        Assert.False(again.IsJustAchieved);
        // An unknown id fails in its own entry of the list, while a bad hash or a foreign uid,
        // below, fails the whole reply.
        Assert.False(Assert.Single((await Report("999")).Body!.Achievements!).Success);
        // SHA-512 gives 64 bytes, or 128 hex digits, so this value has the right length and is
        // refused for its content.
        Assert.False((await Report("110010001", new string('0', 128))).IsSuccess);
        // The user is the token's: a report naming another user, however well signed, is refused.
        Assert.False((await Report("110010001", uid: other.Id)).IsSuccess);
    }
}
