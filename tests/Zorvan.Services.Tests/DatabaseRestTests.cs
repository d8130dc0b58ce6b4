/*
 * Exercises the host's JSON database over HTTP, then the token, path and JSON code beneath it.
 * DatabaseRestTests signs up users, creates games and sends requests through DbAsync, checking
 * status, body and often the state left behind; where the access rules forbid a read, or a record
 * must be planted, it goes to the JsonStore directly. Tokens issued by TokenService travel in the
 * auth parameter or a bearer header. The smaller classes at the end call TokenService, DbPath and
 * JsonValues without a host, using FixedClock where time matters.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;
using Zorvan.Services.Auth;
using Zorvan.Services.Host;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Services.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so InitializeAsync gives every test its own host and
/// no accounts or games carry over.
/// </summary>
public sealed class DatabaseRestTests : IAsyncLifetime
{
    private TestHost host = null!;

    public async Task InitializeAsync() => host = await TestHost.StartAsync();
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Removes whitespace and spells escapes in one way, but keeps the order of properties, so
    /// expected bodies must list them in stored order.
    /// </summary>
    private static string Compact(string json) => JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement);

    /// <summary>
    /// Walks one game through reads, writes and refusals. User b is signed in but not a player: b
    /// may read the game's state and not write it.
    /// </summary>
    [Fact]
    public async Task RestSemanticsFollowTheTable()
    {
        var a = await host.SignUpAsync();
        var b = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string g = $"GameStates/001/{code}/Game";
        string Auth(TestHost.User u) => "auth=" + u.Token;

        // verb, path and query, body, expected status, expected body (null: not checked)
        var steps = new (string Verb, string Path, string? Body, int Status, string? Expect)[]
        {
            ("GET", $"{g}.json?{Auth(a)}", null, 200, "null"),
            ("PUT", $"{g}.json?{Auth(a)}", $$"""{"gameStarted":false,"playerStates":[{"playerGUID":"{{a.Id}}","roomIndex":-1}],"doorStates":[true,false,false],"note":null}""", 200,
                $$"""{"gameStarted":false,"playerStates":[{"playerGUID":"{{a.Id}}","roomIndex":-1}],"doorStates":[true,false,false]}"""),
            ("GET", $"{g}/doorStates.json?{Auth(a)}", null, 200, "[true,false,false]"),
            ("GET", $"{g}/doorStates/0.json?{Auth(a)}", null, 200, "true"),
            ("GET", $"{g}/playerStates/0/roomIndex.json?{Auth(b)}", null, 200, "-1"),
            ("PATCH", $"{g}.json?{Auth(a)}", """{"gameStarted":true,"gameInfo/region":"eu"}""", 200, null),
            ("GET", $"{g}/gameInfo.json?{Auth(a)}", null, 200, """{"region":"eu"}"""),
            ("GET", $"{g}/gameStarted.json?{Auth(a)}", null, 200, "true"),
            ("GET", $"{g}.json?shallow=true&{Auth(a)}", null, 200, """{"gameStarted":true,"playerStates":true,"doorStates":true,"gameInfo":true}"""),
            ("PUT", $"{g}/doorStates/1.json?{Auth(a)}", "true", 200, "true"),
            ("GET", $"{g}/doorStates.json?{Auth(a)}", null, 200, "[true,true,false]"),
            ("DELETE", $"{g}/gameInfo.json?{Auth(a)}", null, 200, "null"),
            ("GET", $"{g}/gameInfo.json?{Auth(a)}", null, 200, "null"),
            ("PATCH", $"{g}.json?{Auth(a)}", """{"gameStarted":null}""", 200, null),
            ("GET", $"{g}/gameStarted.json?{Auth(a)}", null, 200, "null"),
            ("PUT", $"{g}/x.json?print=silent&{Auth(a)}", "5", 204, ""),
            ("POST", $"{g}/doorStates.json?{Auth(a)}", "false", 200, null), // POST into an array makes it an object with a new key
            ("PUT", $"GameStates/001/{code}/UserLogs/{a.Id}.json?{Auth(a)}", """{"userGUID":"me","ping":12}""", 200, null),
            ("PUT", $"GameStates/001/{code}/UserLogs/{a.Id}.json?{Auth(a)}", """{"userGUID":"me","ping":14}""", 200, null),
            ("PUT", $"GameStates/001/{code}/Logs/638000000000000000.json?{Auth(a)}", """{"eventType":"A"}""", 200, null),
            ("GET", "EscapeRoomInfo/Version/AndroidLink.json?" + Auth(b), null, 200, "\"https://example.invalid/app\""),
            ("GET", "HintsManager/TVX/PickUpRelicKey/firstUrl.json?" + Auth(b), null, 200, "\"Look under the rug\""),
            ("GET", "EscapeRoomInfo/Seasons/0/games/1/id.json?" + Auth(b), null, 200, "\"001\""),
            // Refusals change nothing.
            ("PUT", $"{g}/x.json?{Auth(a)}", "{not json", 400, null),
            ("PUT", $"{g}/x.json?{Auth(a)}", """{"a.b":1}""", 400, null),
            ("PUT", $"{g}/a%2Fb.json?{Auth(a)}", "1", 400, null),
            ("PUT", $"{g}//x.json?{Auth(a)}", "1", 400, null),
            ("PUT", $"{g}/a%5Bb.json?{Auth(a)}", "1", 400, null),
            ("GET", $"{g}/x$y.json?{Auth(a)}", null, 400, null),
            ("GET", $"{g}/x.json?{Auth(a)}", null, 200, "5"),
            ("PUT", $"{g}/x.json?{Auth(b)}", "6", 403, null),
            ("PUT", $"GameStates/001/{code}/UserLogs/{a.Id}.json?{Auth(b)}", "{}", 403, null),
            ("PUT", $"GameStates/001/{code}/Logs/638000000000000000.json?{Auth(a)}", """{"eventType":"B"}""", 403, null),
            ("DELETE", $"GameStates/001/{code}/Logs/638000000000000000.json?{Auth(a)}", null, 403, null),
            ("PUT", $"GameStates/001/{code}.json?{Auth(a)}", "{}", 403, null),
            ("PUT", "EscapeRoomInfo/Version.json?" + Auth(a), "{}", 403, null),
            ("GET", $"GameStates/001/{code}/Logs.json?{Auth(a)}", null, 403, null),
            ("GET", "Accounts.json?" + Auth(a), null, 403, null),
            ("GET", "EscapeRoomInfo/Version.json", null, 401, null),
            ("PUT", $"{g}/x.json", "7", 401, null),
            ("GET", $"{g}/x.json?auth=not.a.token", null, 401, null),
            ("GET", $"{g}/x.json?{Auth(a)}", null, 200, "5"),
        };

        // The steps depend on each other and must stay in order. For example, x is set to 5 with a
        // silent PUT, the refused writes follow, and the later reads must still give 5.
        for (int i = 0; i < steps.Length; i++)
        {
            var (verb, path, body, status, expect) = steps[i];
            var (got, text, _) = await host.DbAsync(verb, path, body);
            // The query is cut from the message because it holds the user's token.
            Assert.True(got == status, $"step {i} ({verb} {path.Split('?')[0]}): status {got}, expected {status}; body {text}");
            if (expect is not null)
                Assert.True((expect.Length == 0 ? "" : Compact(expect)) == (text.Length == 0 ? "" : Compact(text)), $"step {i} ({verb} {path.Split('?')[0]}): body {text}, expected {expect}");
        }

        // The user log was replaced, the room log kept its first entry.
        var userLog = host.Host.Services.GetRequiredService<Database.JsonStore>().Read(Database.DbPath.FromRelative($"GameStates/001/{code}/UserLogs/{a.Id}/ping")!);
        // The second PUT's value, read straight from the store. A user log can be overwritten,
        // unlike a room log entry, whose second PUT was refused above.
        Assert.Equal("14", System.Text.Encoding.UTF8.GetString(userLog));
    }

    /// <summary>
    /// Checks the whole state after every single step, then once more from a second host started on
    /// the same folder.
    /// </summary>
    [Fact]
    public async Task AWholeSavedStateReadsAsLastCommittedThroughEditsBelowItRefusalsAndARestart()
    {
        // Whole states are read from memory once written; each write below, beside or over one must show in it.
        string data = TestHost.NewFolder("state");
        // Folder and seed are made here and passed in, so that they outlast the first host and the
        // second one can use them.
        string seed = TestHost.WriteSeed();
        TestHost.User a, b;
        string g;
        // The block ends by disposing the first host, which has to let go of the folder before the
        // second one opens it.
        await using (var first = await TestHost.StartAsync(data: data, seed: seed))
        {
            a = await first.SignUpAsync();
            b = await first.SignUpAsync();
            g = $"GameStates/001/{await first.CreateGameAsync(a)}/Game";
            // Whole is the complete state expected after the step, also after a refused one. It is
            // empty for the POST, because the new child's name is generated and cannot be written
            // down here; the PUT after it replaces b and makes the state predictable again.
            var steps = new (string Verb, string Path, string? Body, int Status, string Whole)[]
            {
                ("PUT", $"{g}.json?auth={a.Token}", """{"a":1,"b":{"c":2}}""", 200, """{"a":1,"b":{"c":2}}"""),
                ("PUT", $"{g}/b/c.json?auth={a.Token}", "3", 200, """{"a":1,"b":{"c":3}}"""),
                ("PATCH", $"{g}.json?auth={a.Token}", """{"a":null,"d":[4]}""", 200, """{"b":{"c":3},"d":[4]}"""),
                ("POST", $"{g}/b.json?auth={a.Token}", "5", 200, ""),
                ("PUT", $"{g}/b.json?auth={a.Token}", """{"c":6}""", 200, """{"b":{"c":6},"d":[4]}"""),
                ("PUT", $"{g}/x.json?auth={b.Token}", "7", 403, """{"b":{"c":6},"d":[4]}"""),
                ("PUT", $"{g}.json?auth={a.Token}", "{not json", 400, """{"b":{"c":6},"d":[4]}"""),
                ("DELETE", $"{g}/b.json?auth={a.Token}", null, 200, """{"d":[4]}"""),
                ("DELETE", $"{g}.json?auth={a.Token}", null, 200, "null"),
                ("PUT", $"{g}.json?auth={a.Token}", """{"e":8}""", 200, """{"e":8}"""),
            };
            for (int i = 0; i < steps.Length; i++)
            {
                var (verb, path, body, status, whole) = steps[i];
                var (got, text, _) = await first.DbAsync(verb, path, body);
                Assert.True(got == status, $"step {i} ({verb} {path.Split('?')[0]}): status {got}, expected {status}; body {text}");
                // Reading after each step also brings the state back into memory, so the next
                // write has a remembered copy that it must correct.
                var read = (await first.DbAsync("GET", $"{g}.json?auth={a.Token}")).Body;
                if (whole.Length > 0) Assert.True(whole == read, $"step {i} ({verb} {path.Split('?')[0]}): the state reads {read}, expected {whole}");
            }
        }
        // The token from the first host is used again, so the signing key has to survive the
        // restart as well as the data.
        await using (var again = await TestHost.StartAsync(data: data, seed: seed))
            Assert.Equal("""{"e":8}""", (await again.DbAsync("GET", $"{g}.json?auth={a.Token}")).Body);
        // Clean-up is best effort: a file still in use does not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Covers the names a POST generates and the header that turns a POST into another verb.
    /// </summary>
    [Fact]
    public async Task PostAddsTimeOrderedChildrenAndMethodOverrideWorks()
    {
        var a = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a, "012");
        string logs = $"GameStates/012/{code}/Logs/638000000000000001.json?auth={a.Token}";
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var (status, body, _) = await host.DbAsync("POST", logs, $$"""{"eventType":"Step{{i}}"}""");
            Assert.Equal(200, status);
            names.Add(JsonDocument.Parse(body).RootElement.GetProperty("name").GetString()!);
        }
        // Names must sort, by plain character codes, in the order they were handed out, even for
        // posts that follow each other at once.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        // Needed besides the order check, because equal names would also count as sorted.
        Assert.Equal(3, names.Distinct().Count());

        string game = $"GameStates/012/{code}/Game.json?auth={a.Token}";
        await host.DbAsync("PUT", game, """{"a":1,"b":2}""");
        // Handled as a PATCH, this merges b into the object and keeps a. A plain POST would add a
        // child with a generated name instead.
        var (s, text, _) = await host.DbAsync("POST", game, """{"b":3}""", r => r.Headers.Add("X-HTTP-Method-Override", "PATCH"));
        Assert.Equal(200, s);
        Assert.Equal("""{"a":1,"b":3}""", (await host.DbAsync("GET", game)).Body);
        Assert.NotNull(text);
    }

    /// <summary>
    /// An ETag read before a change allows one conditional write and then no longer matches, for
    /// PUT and DELETE alike.
    /// </summary>
    [Fact]
    public async Task ETagsGuardConditionalWrites()
    {
        var a = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string path = $"GameStates/001/{code}/Game.json?auth={a.Token}";
        await host.DbAsync("PUT", path, """{"v":1}""");
        // The header asks for the ETag to be sent along with the value.
        var (_, _, read) = await host.DbAsync("GET", path, edit: r => r.Headers.Add("X-Firebase-ETag", "true"));
        string etag = read.Headers.ETag!.Tag;
        Assert.False(string.IsNullOrEmpty(etag));

        var (ok, _, _) = await host.DbAsync("PUT", path, """{"v":2}""", r => r.Headers.TryAddWithoutValidation("if-match", etag));
        Assert.Equal(200, ok);
        // The same ETag is stale now: 412 with the current value and its ETag, and nothing written.
        var (stale, current, reply) = await host.DbAsync("PUT", path, """{"v":3}""", r => r.Headers.TryAddWithoutValidation("if-match", etag));
        Assert.Equal(412, stale);
        Assert.Equal("""{"v":2}""", current);
        // With the current value and its ETag in the refusal, a client can merge and try again
        // without another read.
        Assert.NotNull(reply.Headers.ETag);
        var (del, _, _) = await host.DbAsync("DELETE", path, edit: r => r.Headers.TryAddWithoutValidation("if-match", etag));
        Assert.Equal(412, del);
        Assert.Equal("""{"v":2}""", (await host.DbAsync("GET", path)).Body);
    }

    /// <summary>
    /// Three bad tokens each fail for a different reason, and a body over the size limit is refused
    /// without touching the stored value.
    /// </summary>
    [Fact]
    public async Task ForgedOrExpiredTokensAndOversizedBodiesAreRefused()
    {
        var a = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string path = $"GameStates/001/{code}/Game.json";

        // A token signed with another key, one with its payload edited, and one that has expired.
        var otherKey = new TokenService(new HostSecrets
        {
            TokenSigningKey = new byte[32], ObjectStoreAccessKey = "k", ObjectStoreSecretKey = "s", FunctionsSharedWord = "w", FunctionsTestWord = "t",
        }, new HostSettings { DataFolder = host.DataFolder }, TimeProvider.System).Issue(a.Id);
        // A token has three parts joined by dots. The edited one keeps the first part and the
        // signature but names another user and a far expiry, so just the signature check can
        // refuse it.
        var parts = a.Token.Split('.');
        string edited = parts[0] + "." + TokenService.Base64Url(System.Text.Encoding.UTF8.GetBytes("{\"iss\":\"zorvan-services\",\"sub\":\"someone\",\"exp\":9999999999}")) + "." + parts[2];
        var secrets = host.Host.Services.GetRequiredService<HostSecrets>();
        // The clock runs two hours behind while the key is the host's own, so this token is
        // correctly signed and fails on expiry alone. That needs a default lifetime shorter than
        // two hours.
        var past = new FixedClock(DateTimeOffset.UtcNow.AddHours(-2));
        string expired = new TokenService(secrets, new HostSettings { DataFolder = host.DataFolder }, past).Issue(a.Id);
        foreach (var bad in new[] { otherKey, edited, expired })
            Assert.Equal(401, (await host.DbAsync("PUT", path + "?auth=" + bad, "1")).Status);
        // The host's own verifier takes a fresh token, and a bearer header works like auth=.
        Assert.Equal(200, (await host.DbAsync("PUT", path, "1", r => r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + a.Token))).Status);

        // The text is 1,048,576 + 10 letters and two quotes, a little over 1 MiB and otherwise
        // valid JSON.
        string big = "\"" + new string('a', (1 << 20) + 10) + "\"";
        var (status, body, _) = await host.DbAsync("PUT", path + "?auth=" + a.Token, big);
        Assert.Equal(400, status);
        Assert.Contains("error", body);
        // Still the value written with the bearer header, so neither the bad tokens nor the large
        // body changed it.
        Assert.Equal("1", (await host.DbAsync("GET", path + "?auth=" + a.Token)).Body);
    }

    /// <summary>
    /// Follows the right to write from the first save to the later ones: before a state exists the
    /// game's record decides, afterwards the players listed in the state do.
    /// </summary>
    [Fact]
    public async Task AScheduledGamesFirstPlayerMaySaveAndThenOnlyPlayers()
    {
        // A game known to the host but with no saved state: the first writer saves and becomes a player.
        var creator = await host.SignUpAsync();
        var first = await host.SignUpAsync();
        var late = await host.SignUpAsync();
        var store = host.Host.Services.GetRequiredService<Database.JsonStore>();
        // Plants the game's record directly in the store. The reserved flag marks it as scheduled,
        // which lets someone other than its creator make the first save.
        await store.WriteAsync(t => { t.Set(Database.DbPath.FromRelative("Games/RSVD23")!, System.Text.Encoding.UTF8.GetBytes($$"""{"gid":"001","creator":"{{creator.Id}}","reserved":true}""")); return true; });
        string path = "GameStates/001/RSVD23/Game.json?auth=";
        // There is no record of this game, so even a signed-in user cannot start a state for it.
        Assert.Equal(403, (await host.DbAsync("PUT", "GameStates/001/NOSUCH/Game.json?auth=" + first.Token, "{}")).Status);
        // A game created (not scheduled) is first saved by its creator only.
        string created = await host.CreateGameAsync(creator);
        // This game has no reserved flag, so a first save by anyone but its creator is refused.
        Assert.Equal(403, (await host.DbAsync("PUT", $"GameStates/001/{created}/Game.json?auth=" + first.Token, "{}")).Status);
        Assert.Equal(200, (await host.DbAsync("PUT", path + first.Token, $$"""{"playerStates":[{"playerGUID":"{{first.Id}}"}]}""")).Status);
        // The state now exists and does not list this user, so the open first save is over.
        Assert.Equal(403, (await host.DbAsync("PUT", path + late.Token, "{}")).Status);
        // An existing player adds the other one to playerStates, and that is what makes the PATCH
        // below succeed.
        Assert.Equal(200, (await host.DbAsync("PUT", path + first.Token, $$"""{"playerStates":[{"playerGUID":"{{first.Id}}"},{"playerGUID":"{{late.Id}}"}]}""")).Status);
        // A player saved in the state may now commit (after a master hand-over).
        Assert.Equal(200, (await host.DbAsync("PATCH", path + late.Token, """{"gameStarted":true}""")).Status);
    }

    /// <summary>
    /// A conditional write that fails normally returns the current value, so it must not become a
    /// way around the read rules.
    /// </summary>
    [Fact]
    public async Task AFailedConditionShowsTheCurrentValueOnlyToThoseWhoMayReadIt()
    {
        var a = await host.SignUpAsync();
        var b = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string game = $"GameStates/001/{code}";
        // Both records are ones their writer may create but not read back, so their contents must
        // not turn up in an answer.
        Assert.Equal(200, (await host.DbAsync("PUT", $"{game}/UserLogs/{a.Id}.json?auth={a.Token}", """{"secret":"a-device"}""")).Status);
        Assert.Equal(200, (await host.DbAsync("PUT", $"{game}/Logs/638000000000000000.json?auth={a.Token}", """{"secret":"a-log"}""")).Status);
        // This ETag matches nothing, so a write that passes the access rules ends in 412. A 403 in
        // the table therefore means that the rules refused it before the condition could answer.
        void Stale(HttpRequestMessage r) => r.Headers.TryAddWithoutValidation("if-match", "\"stale\"");

        // verb, path, body, who, expected status
        var cases = new (string Verb, string Path, string Body, TestHost.User Who, int Status)[]
        {
            ("PATCH", ".json", $$"""{"{{game}}/Game/x":1}""", a, 412),   // may write there, may not read the root
            ("PATCH", ".json", """{"Accounts/x":1}""", b, 403),
            ("PUT", $"{game}/UserLogs/{a.Id}.json", "{}", b, 403),
            ("PUT", $"{game}/UserLogs/{a.Id}.json", "{}", a, 412),       // one's own device record is written, never read
            ("PUT", $"{game}/Logs/638000000000000000.json", "{}", a, 403),
        };
        foreach (var (verb, path, body, who, status) in cases)
        {
            var (got, text, reply) = await host.DbAsync(verb, path + "?auth=" + who.Token, body, Stale);
            Assert.True(got == status, $"{verb} {path}: {got}, expected {status}");
            // The marker texts from the planted records, names of top-level nodes and the user's
            // id: none may appear in a refusal, whether it is a 403 or a 412.
            foreach (var hidden in new[] { "secret", "Accounts", "RefreshTokens", "members", a.Id })
                Assert.DoesNotContain(hidden, text);
            // The ETag is held back too, since it would tell the caller about a value they may not
            // read.
            Assert.Null(reply.Headers.ETag);
        }
        // The failed condition also kept the root PATCH from writing anything.
        Assert.Equal("null", (await host.DbAsync("GET", $"{game}/Game/x.json?auth={a.Token}")).Body);
    }

    /// <summary>
    /// A scheduled game is open to whoever saves it first, so what counts as a first save has to be
    /// narrow: a whole state that lists its writer as a player.
    /// </summary>
    [Fact]
    public async Task AScheduledGameAdmitsAStrangerOnlyWithARealFirstState()
    {
        var creator = await host.SignUpAsync();
        var first = await host.SignUpAsync();
        var stranger = await host.SignUpAsync();
        var store = host.Host.Services.GetRequiredService<Database.JsonStore>();
        // The same kind of reserved record as a scheduled game has, with no saved state yet.
        await store.WriteAsync(t => { t.Set(Database.DbPath.FromRelative("Games/RSVD42")!, System.Text.Encoding.UTF8.GetBytes($$"""{"gid":"001","creator":"{{creator.Id}}","reserved":true}""")); return true; });
        string state = "GameStates/001/RSVD42/Game";

        // None of these is a first save, so none makes the stranger a player.
        foreach (var (verb, path, body) in new[] { ("DELETE", $"{state}.json", (string?)null), ("PUT", $"{state}.json", "null"),
                     ("PUT", $"{state}/gameStarted.json", "true"), ("PATCH", $"{state}.json", """{"gameStarted":true}"""), ("PUT", $"{state}.json", "7") })
            Assert.True((await host.DbAsync(verb, $"{path}?auth={stranger.Token}", body)).Status == 403, $"{verb} {path} {body}");
        // Works although the stranger tried before, so the refused attempts did not use up the
        // first save.
        Assert.Equal(200, (await host.DbAsync("PUT", $"{state}.json?auth={first.Token}", $$"""{"playerStates":[{"playerGUID":"{{first.Id}}"}]}""")).Status);
        // From here on the stranger is an outsider to an existing state, while the listed player
        // may write below it.
        Assert.Equal(403, (await host.DbAsync("PUT", $"{state}/gameStarted.json?auth={stranger.Token}", "true")).Status);
        Assert.Equal(403, (await host.DbAsync("DELETE", $"{state}.json?auth={stranger.Token}")).Status);
        Assert.Equal(200, (await host.DbAsync("PUT", $"{state}/gameStarted.json?auth={first.Token}", "true")).Status);
    }

    /// <summary>
    /// Log entries can be added but not changed, whether the write targets the entry, a field
    /// inside it or a path reached through PATCH. User b is made a player so that the refusals come
    /// from the log rule and not from being a stranger.
    /// </summary>
    [Fact]
    public async Task LogEntriesAreNeverRewrittenFromBelow()
    {
        var a = await host.SignUpAsync();
        var b = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string logs = $"GameStates/001/{code}/Logs";
        // b becomes a player too: the hole was open to any player of the game.
        Assert.Equal(200, (await host.DbAsync("PUT", $"GameStates/001/{code}/Game.json?auth={a.Token}", $$"""{"playerStates":[{"playerGUID":"{{b.Id}}"}]}""")).Status);
        // Two forms of entry are set up: a PUT stores the entry directly under its key 1000, while
        // a POST stores it one level lower, under a generated name below 2000.
        Assert.Equal(200, (await host.DbAsync("PUT", $"{logs}/1000.json?auth={a.Token}", """{"eventType":"A"}""")).Status);
        var (_, posted, _) = await host.DbAsync("POST", $"{logs}/2000.json?auth={a.Token}", """{"eventType":"B"}""");
        string push = JsonDocument.Parse(posted).RootElement.GetProperty("name").GetString()!;
        // Keeps the shape and length of a generated name but differs in the last character: a
        // final z becomes y, any other becomes z.
        string otherPush = push[..^1] + (push[^1] == 'z' ? 'y' : 'z');

        // The first five cases try to change or extend the direct entry 1000. The last three aim
        // at the posted entry, at a field in it and at a child of 2000 with a name chosen by the
        // caller.
        var refused = new (string Verb, string Path, string Body)[]
        {
            ("PUT", $"{logs}/1000/eventType.json", "\"X\""),
            ("PUT", $"{logs}/1000/solver.json", "\"b\""),
            ("POST", $"{logs}/1000.json", """{"eventType":"X"}"""),
            ("PUT", $"{logs}/1000/{otherPush}.json", """{"eventType":"X"}"""),
            ("PATCH", $"{logs}.json", """{"1000/solver":"b"}"""),
            ("PUT", $"{logs}/2000/{push}.json", """{"eventType":"X"}"""),
            ("PUT", $"{logs}/2000/{push}/eventType.json", "\"X\""),
            ("PUT", $"{logs}/2000/mine.json", """{"eventType":"X"}"""),
        };
        foreach (var (verb, path, body) in refused)
            Assert.True((await host.DbAsync(verb, $"{path}?auth={b.Token}", body)).Status == 403, $"{verb} {path}");
        // Adding to 2000 by POST stays allowed, since the host picks a new name and the earlier
        // entry is untouched.
        Assert.Equal(200, (await host.DbAsync("POST", $"{logs}/2000.json?auth={b.Token}", """{"eventType":"C"}""")).Status);

        var store = host.Host.Services.GetRequiredService<Database.JsonStore>();
        // Read from the store because the log cannot be read over REST.
        var kept = JsonDocument.Parse(store.Read(Database.DbPath.FromRelative(logs)!)).RootElement;
        Assert.Equal("""{"eventType":"A"}""", kept.GetProperty("1000").GetRawText());
        Assert.Equal("B", kept.GetProperty("2000").GetProperty(push).GetProperty("eventType").GetString());
        // The entries posted by a and b, and nothing from the refused writes.
        Assert.Equal(2, kept.GetProperty("2000").EnumerateObject().Count());
    }

    /// <summary>
    /// Covers values that are ambiguous, out of range or too deep. They are refused as a whole with
    /// 400, before anything is stored.
    /// </summary>
    [Fact]
    public async Task ValuesTheHostCouldNotReadBackAreRefusedAndSpoilNothing()
    {
        var a = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string g = $"GameStates/001/{code}/Game";
        Assert.Equal(200, (await host.DbAsync("PUT", $"{g}.json?auth={a.Token}", """{"x":{"y":1}}""")).Status);
        // 29 nested objects around a 1. The text is well formed, so its depth is the one thing
        // left to refuse.
        string deep = string.Concat(Enumerable.Repeat("{\"k\":", 29)) + "1" + new string('}', 29);
        var refused = new (string Verb, string Path, string Body)[]
        {
            ("PUT", $"{g}/x.json", """{"y":1,"y":2}"""),
            ("PUT", $"{g}/x.json", """{"z":{"y":1,"y":2}}"""),
            ("PUT", $"{g}/x.json", """{"y":1, "\u0079":2}"""),
            ("PUT", $"{g}/x.json", "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i}\":{i}")) + ",\"k3\":0}"),
            ("POST", $"{g}.json", """{"y":null,"y":2}"""),
            ("PATCH", $"{g}.json", """{"x":1,"x/y":2}"""),
            ("PATCH", $"{g}.json", """{"x/y":1,"x":2}"""),
            ("PATCH", $"{g}.json", """{"x":1,"x":2}"""),
            ("PATCH", $"{g}.json", """{"x":{"y":1,"y":2}}"""),
            ("PUT", $"{g}/x.json", "1e400"),
            ("PUT", $"{g}/x.json", """{"y":-1E999}"""),
            ("PUT", $"{g}/x.json", deep),
        };
        foreach (var (verb, path, body) in refused)
        {
            var (status, text, _) = await host.DbAsync(verb, $"{path}?auth={a.Token}", body);
            Assert.True(status == 400, $"{verb} {path} {body[..Math.Min(40, body.Length)]}: {status} {text}");
            Assert.Contains("error", text);
        }
        // Compared once after all the cases: a single one that got through would show here.
        Assert.Equal("""{"x":{"y":1}}""", (await host.DbAsync("GET", $"{g}.json?auth={a.Token}")).Body);
        // A double reaches about 1.8e308, so 1e300 is accepted, and it comes back spelled as it
        // was sent.
        Assert.Equal(200, (await host.DbAsync("PUT", $"{g}/x/y.json?auth={a.Token}", "1e300")).Status);
        Assert.Equal("1e300", (await host.DbAsync("GET", $"{g}/x/y.json?auth={a.Token}")).Body);
    }

    /// <summary>
    /// Trades a refresh token for an id token and uses that on a read, which shows that it works
    /// and not merely that it was returned.
    /// </summary>
    [Fact]
    public async Task RefreshGivesANewWorkingIdToken()
    {
        var a = await host.SignUpAsync();
        using var reply = await host.Http.PostAsync("v1/token", new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", a.Refresh)]));
        Assert.Equal(200, (int)reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(a.Id, doc.RootElement.GetProperty("user_id").GetString());
        string token = doc.RootElement.GetProperty("id_token").GetString()!;
        Assert.Equal(200, (await host.DbAsync("GET", "EscapeRoomInfo/Version.json?auth=" + token)).Status);
        using var bad = await host.Http.PostAsync("v1/token", new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", "nope")]));
        // An unknown refresh token gets 400, unlike a bad id token on the database, which gets
        // 401.
        Assert.Equal(400, (int)bad.StatusCode);
    }

    /// <summary>
    /// Sends one refresh request and returns status and body. Clone detaches the body from its
    /// document, so callers can keep it.
    /// </summary>
    private async Task<(int Status, JsonElement Body)> RefreshAsync(string refresh)
    {
        using var reply = await host.Http.PostAsync("v1/token", new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refresh)]));
        return ((int)reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Each successful refresh returns a new refresh token and spends the one it was given.
    /// </summary>
    [Fact]
    public async Task ARefreshTokenWorksOnceAndExpires()
    {
        var a = await host.SignUpAsync();
        var (status, body) = await RefreshAsync(a.Refresh);
        Assert.Equal(200, status);
        string next = body.GetProperty("refresh_token").GetString()!;
        Assert.NotEqual(a.Refresh, next);
        // The old one is spent; the new one works, once.
        Assert.Equal(400, (await RefreshAsync(a.Refresh)).Status);
        // The second token works the first time and fails the next, so the rule holds for tokens
        // got by refreshing and not just for the one from sign-up.
        var (again, third) = await RefreshAsync(next);
        Assert.Equal(200, again);
        Assert.Equal(400, (await RefreshAsync(next)).Status);
        Assert.Equal(a.Id, third.GetProperty("user_id").GetString());

        // Tokens kept from before expiry was recorded count from their creation: a recent one works, an old one has expired.
        var store = host.Host.Services.GetRequiredService<Database.JsonStore>();
        // Plants a refresh token of a chosen age, recorded with its user and creation time but no
        // expiry, and returns the plain token for use in a request.
        async Task<string> Kept(TimeSpan age)
        {
            string refresh = Guid.NewGuid().ToString("N");
            // The store's key is the lower-case hex SHA-256 of the token, so the record has to be
            // filed under the hash for the host to find it.
            string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(refresh)));
            long created = DateTimeOffset.UtcNow.Subtract(age).ToUnixTimeMilliseconds();
            await store.WriteAsync(t => { t.Set(Database.DbPath.FromSegments(["RefreshTokens", hash])!, System.Text.Encoding.UTF8.GetBytes($$"""{"uid":"{{a.Id}}","created":{{created}}}""")); return true; });
            return refresh;
        }
        Assert.Equal(200, (await RefreshAsync(await Kept(TimeSpan.FromDays(3)))).Status);
        // With 3 days accepted and 91 days refused, the lifetime lies somewhere between them; the
        // message shows that age was the reason and not an unknown token.
        var (expired, why) = await RefreshAsync(await Kept(TimeSpan.FromDays(91)));
        Assert.Equal(400, expired);
        Assert.Equal("TOKEN_EXPIRED", why.GetProperty("error").GetProperty("message").GetString());
    }

    /// <summary>
    /// One signature could be spelled in several ways that decode to the same bytes. Just the
    /// URL-safe spelling without padding is accepted.
    /// </summary>
    [Fact]
    public async Task ATokenSpelledOtherThanInUrlSafeBase64IsRefused()
    {
        var a = await host.SignUpAsync();
        // Tokens for up to 200 different ids are issued until a signature contains - or _; First
        // throws if none does.
        var tokens = host.Host.Services.GetRequiredService<TokenService>();
        // A signature with a character that the two alphabets spell differently.
        string token = Enumerable.Range(0, 200).Select(i => tokens.Issue(a.Id + i)).First(t => t.Split('.')[2].IndexOfAny(['-', '_']) >= 0);
        // Respells the signature alone, in the standard alphabet. Its bytes stay the same, so a
        // lenient decoder would accept it.
        string standard = token[..(token.LastIndexOf('.') + 1)] + token[(token.LastIndexOf('.') + 1)..].Replace('-', '+').Replace('_', '/');
        // The unchanged token is accepted first, so the refusals that follow are due to the
        // spelling.
        Assert.Equal(200, (await host.DbAsync("GET", "EscapeRoomInfo/Version.json", edit: r => r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token))).Status);
        foreach (var other in new[] { standard, token + "=" })
            Assert.Equal(401, (await host.DbAsync("GET", "EscapeRoomInfo/Version.json", edit: r => r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + other))).Status);
    }
}

/// <summary>
/// A clock that stands still until Now is set. It overrides the current time alone; timers and
/// timestamps of the base class still follow the system.
/// </summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Tests the token service without a host, moving a clock by hand across the end of a token's life.
/// </summary>
public sealed class TokenServiceTests
{
    [Fact]
    public void ATokenTakenBeforeIsRefusedOnceItExpiresAndAnEditedCopyNever()
    {
        var start = DateTimeOffset.UtcNow;
        var clock = new FixedClock(start);
        // A random key and a lifetime of exactly one hour, given here so that the times below do
        // not depend on defaults.
        var tokens = new TokenService(new HostSecrets
        {
            TokenSigningKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), ObjectStoreAccessKey = "k", ObjectStoreSecretKey = "s",
            FunctionsSharedWord = "w", FunctionsTestWord = "t",
        }, new HostSettings { DataFolder = "unused", TokenLifetime = TimeSpan.FromHours(1) }, clock);
        string token = tokens.Issue("player");
        // Checked again and again while it lasts (the handler remembers it after the first time).
        foreach (var later in new[] { TimeSpan.Zero, TimeSpan.FromMinutes(30), TimeSpan.FromMinutes(59) })
        {
            // Zero, 30 and 59 minutes all lie within the hour, so the same token must verify and
            // name the same user each time.
            clock.Now = start + later;
            Assert.True(tokens.TryVerify(token, out var user));
            Assert.Equal("player", user);
        }
        string signature = token[(token.LastIndexOf('.') + 1)..];
        // Changes the signature's first character, to B if it is A and to A otherwise, so it is
        // sure to differ. The last character would be a poor choice, as some of its bits may not
        // count in Base64.
        string edited = token[..(token.LastIndexOf('.') + 1)] + (signature[0] == 'A' ? 'B' : 'A') + signature[1..];
        Assert.False(tokens.TryVerify(edited, out _));
        // Exactly one hour after issue the token is already refused, so the end of its lifetime is
        // exclusive.
        clock.Now = start + TimeSpan.FromHours(1);
        Assert.False(tokens.TryVerify(token, out _));
        // With the clock set back the token verifies again: expiry is judged by the time at each
        // check, and an earlier refusal is not remembered.
        clock.Now = start + TimeSpan.FromMinutes(59);
        Assert.True(tokens.TryVerify(token, out _));
    }
}

/// <summary>
/// Raw request paths become database keys, or null when refused. The .json ending is required and
/// removed, and /.json is the root with an empty key.
/// </summary>
public sealed class DbPathTests
{
    /// <summary>
    /// Percent escapes are decoded before the checks count: %2E%2E is refused like a plain .. and
    /// %2F is refused because it would put a separator inside a name. An empty segment and the
    /// character # are refused too.
    /// </summary>
    [Theory]
    [InlineData("/a/b.json", "/a/b")]
    [InlineData("/.json", "")]
    [InlineData("/a%20b/%C3%A9.json", "/a b/é")]
    [InlineData("/a/../b.json", null)]
    [InlineData("/a/%2E%2E/b.json", null)]
    [InlineData("/a//b.json", null)]
    [InlineData("/a%2Fb.json", null)]
    [InlineData("/a/b", null)]
    [InlineData("/a#b.json", null)]
    public void RawPathsParseOrAreRefused(string raw, string? key)
        => Assert.Equal(key, Database.DbPath.FromRawRequestPath(raw)?.Key);
}

/// <summary>
/// Tests the step that checks a request body and writes it in compact form, and the search for a
/// saved state's players that goes with it.
/// </summary>
public sealed class JsonValuesTests
{
    /// <summary>
    /// Null members are dropped from objects, which can leave {}, but stay in arrays, where removal
    /// would shift the other items. Numbers keep their spelling, so 1.50 and -0 stay as written;
    /// 1e400 overflows and is refused, while 1e-400 passes. A name may not occur twice in one
    /// object, even if the first value is null, yet separate or nested objects may share names.
    /// </summary>
    [Theory]
    [InlineData("""{"a":null,"b":[1,null],"c":{"d":null}}""", """{"b":[1,null],"c":{}}""")]
    [InlineData(""" { "n" : 1.50 , "e": -2E+3 } """, """{"n":1.50,"e":-2E+3}""")]
    [InlineData("\"é\\u0041\"", "\"éA\"")]
    [InlineData("null", "null")]
    [InlineData("""{"a":"x y","b":[true,null,{}]}""", """{"a":"x y","b":[true,null,{}]}""")]
    [InlineData("\"a\u007Fb\"", "\"a\\u007Fb\"")]
    [InlineData("", null)]
    [InlineData("{} x", null)]
    [InlineData("{\"a\":", null)]
    [InlineData("{\"a.b\":1}", null)]
    [InlineData("{\"ok\":{\"\":1}}", null)]
    [InlineData("{\"x\":1,\"x\":2}", null)]
    [InlineData("{\"a\":{\"x\":1},\"b\":{\"x\":1}}", "{\"a\":{\"x\":1},\"b\":{\"x\":1}}")]
    [InlineData("[{\"x\":1},{\"x\":2}]", "[{\"x\":1},{\"x\":2}]")]
    [InlineData("{\"a\":{\"x\":1,\"y\":{\"x\":2}},\"x\":3}", "{\"a\":{\"x\":1,\"y\":{\"x\":2}},\"x\":3}")]
    [InlineData("{\"x\":null,\"x\":1}", null)]
    [InlineData("1e400", null)]
    [InlineData("[1E+2,-0,1e-400]", "[1E+2,-0,1e-400]")]
    [InlineData("{\"a\" :1}", "{\"a\":1}")]
    [InlineData("{\"a\": 1}", "{\"a\":1}")]
    [InlineData("{\"a\":{} }", "{\"a\":{}}")]
    [InlineData("[1 ,2]", "[1,2]")]
    [InlineData("[1, 2]", "[1,2]")]
    [InlineData(" 1", "1")]
    [InlineData("\"x\"\n", "\"x\"")]
    [InlineData("[ ]", "[]")]
    public void BodiesAreCheckedAndWrittenCompactly(string body, string? expected)
    {
        var result = Database.JsonValues.Normalise(System.Text.Encoding.UTF8.GetBytes(body), out var error);
        Assert.Equal(expected, result is null ? null : System.Text.Encoding.UTF8.GetString(result));
        // An error is set exactly when there is no result, so a caller can test either one.
        Assert.Equal(expected is null, error is not null);
    }

    [Theory]
    [InlineData("""{"a":"x y","b":[true,null,{}],"c":-1.5}""")]
    [InlineData("""[{"x":1},{"x":2}]""")]
    [InlineData("7")]
    public void ABodyAlreadyInNormalFormIsTakenAsItIs(string body)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // Same compares references: a body already in compact form comes back as the caller's own
        // array, not a copy. Code that uses the result must therefore not overwrite the input
        // buffer.
        Assert.Same(bytes, Database.JsonValues.Normalise(bytes, out _));
    }

    [Theory]
    [InlineData("""{"playerStates":[{"playerGUID":"p1","x":{"playerGUID":"no"}},{"playerGUID":"p2"}],"y":[{"playerGUID":"no"}]}""", "p1,p2")]
    [InlineData("""{ "playerStates" : [ { "playerGUID" : "p1" } ] }""", "p1")]
    [InlineData("""{"playerStates":[{"playerGUID":"p\u0031"},"p",[{"playerGUID":"no"}],{"playerGUID":5},{"playerGUID":"a/b"},{"playerGUID":null}]}""", "p1")]
    [InlineData("""{"x":{"playerStates":[{"playerGUID":"no"}]},"playerStates":{"0":{"playerGUID":"no"}}}""", "")]
    [InlineData("""[{"playerStates":[{"playerGUID":"no"}]}]""", "")]
    [InlineData("""{"playerStates":[{"playerGUID":"p1"}],"playerStates":[]}""", null)]
    public void ASavedStatesPlayersAreFoundInTheSamePass(string body, string? players)
    {
        var found = new List<string>();
        var result = Database.JsonValues.Normalise(System.Text.Encoding.UTF8.GetBytes(body), out _, out _, found);
        // For a refused body the expected value is null, and whatever the list holds by then is
        // not checked.
        Assert.Equal(players, result is null ? null : string.Join(",", found));
    }

    [Fact]
    public void ABodyWithInvalidUtf8IsRefusedAsNotJson()
    {
        // The byte 0xFF does not occur in valid UTF-8. The quotes around it make a complete JSON
        // string otherwise, so the encoding is the sole reason to refuse.
        Assert.Null(Database.JsonValues.Normalise(new byte[] { (byte)'"', 0xFF, (byte)'"' }, out var error));
        Assert.NotNull(error);
    }
}
