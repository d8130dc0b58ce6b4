/*
 * Checks how the service host starts, stops and starts again over one data folder: what survives,
 * what is imported, and which broken inputs stop it. Some tests launch the built host as a
 * separate dotnet process, so that it can be killed or its exit code and output read; they pick a
 * port, start it and, where it should run, poll until it is healthy. Others run it in-process
 * through TestHost, where disposing the host is the orderly stop. A test that restarts must end
 * the first host before it opens the same folder or SQLite file again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Host;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Services.Tests;

/// <summary>
/// The class has no fields: ports, folders, processes and captured output are local to each test,
/// so a test relies on nothing another one left behind.
/// </summary>
public sealed class HostLifecycleTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The number is read while the
    /// listener is still bound, and leaving the method disposes the listener so that the host can
    /// bind the port itself. Nothing reserves it in between.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The host as README runs it; <paramref name="seed"/> "" gives no --seed, null one that does not exist.</summary>
    private static Process StartStandalone(int port, string data, List<string>? errors = null, string? seed = null, List<string>? output = null,
        string? workingFolder = null)
    {
        // The host's dll is taken from the test's own output folder, so the process runs the build
        // that sits beside the tests.
        string dll = Path.Combine(AppContext.BaseDirectory, "Zorvan.Services.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingFolder is not null) info.WorkingDirectory = workingFolder;
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data", data }) info.ArgumentList.Add(a);
        if (seed != "")
        {
            info.ArgumentList.Add("--seed");
            info.ArgumentList.Add(seed ?? Path.Combine(data, "no-seed"));
        }
        var p = Process.Start(info)!;
        // These handlers run on other threads while the test goes on, hence the lock on each list.
        // A null Data marks the end of a stream and is not a line. Both streams are read even when
        // the caller passes no list, because a child process blocks once a redirected pipe that
        // nobody reads is full.
        p.OutputDataReceived += (_, e) => { if (e.Data is { } line && output is not null) lock (output) output.Add(line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line && errors is not null) lock (errors) errors.Add(line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls for up to 60 seconds, giving each probe 2 seconds and pausing 100 ms between them. The
    /// exit check comes before each probe, so a host that died at startup fails the test at once
    /// with its own message instead of using up the whole minute.
    /// </summary>
    private static async Task WaitHealthyAsync(Uri b, Process p)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            Assert.False(p.HasExited, "the host exited early");
            if (await ServicesHost.ProbeAsync(b, TimeSpan.FromSeconds(2))) return;
            await Task.Delay(100);
        }
        Assert.Fail("the host did not become healthy");
    }

    /// <summary>
    /// Twenty writes are each answered with 200, then the process is killed with no chance to shut
    /// down. A second process on the same folder must return the last value, so an answer may only
    /// be sent once the write can outlive the process.
    /// </summary>
    [Fact]
    public async Task AnAcknowledgedWriteSurvivesAKilledProcess()
    {
        string data = TestHost.NewFolder("kill");
        int port = FreePort();
        var b = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { BaseAddress = b, Timeout = TimeSpan.FromSeconds(30) };
        var p = StartStandalone(port, data);
        // Declared outside the try because the path, with its token, is used again after the
        // restart. The second process must therefore accept a token that the first one issued.
        string code, path, token;
        try
        {
            await WaitHealthyAsync(b, p);
            // The client settings are read from the data folder only after the host is healthy.
            // They must name the address given by --urls, and they supply the shared word that
            // goes into the request hash below.
            var settings = ServicesHost.ReadClientSettings(data)!;
            Assert.Equal(b, settings.BaseAddress);
            using var sign = await http.PostAsync("v1/accounts:signUp", new StringContent("{}"));
            using var doc = System.Text.Json.JsonDocument.Parse(await sign.Content.ReadAsStringAsync());
            string uid = doc.RootElement.GetProperty("localId").GetString()!;
            token = doc.RootElement.GetProperty("idToken").GetString()!;
            long date = TestHost.Now();
            using var createRequest = new HttpRequestMessage(HttpMethod.Post, "createEscapeGame")
            {
                Content = System.Net.Http.Json.JsonContent.Create(new Wire.CreateGameRequest
                {
                    Token = token, Id = uid, GameId = "001", Date = date,
                    HashedString = Wire.RequestHash.ForRequest(uid, date, token, settings.FunctionsSharedWord),
                }),
            };
            createRequest.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var create = await http.SendAsync(createRequest);
            using var created = System.Text.Json.JsonDocument.Parse(await create.Content.ReadAsStringAsync());
            code = created.RootElement.GetProperty("body").GetProperty("roomCode").GetString()!;
            path = $"GameStates/001/{code}/Game.json?auth={token}";
            // The loop overwrites one path with 0 to 19, so {"timeElapsed":19} is the only value
            // that proves the last acknowledged write was kept.
            for (int i = 0; i < 20; i++)
            {
                using var put = await http.PutAsync(path, new StringContent($$"""{"timeElapsed":{{i}}}"""));
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }

        // A fresh port: the killed process's port may not be free again at once.
        int port2 = FreePort();
        var b2 = new Uri($"http://127.0.0.1:{port2}/");
        var again = StartStandalone(port2, data);
        try
        {
            await WaitHealthyAsync(b2, again);
            // The relative path is resolved against the new port here; the client's BaseAddress
            // still points at the killed process.
            Assert.Equal("""{"timeElapsed":19}""", await http.GetStringAsync(new Uri(b2, path)));
        }
        finally
        {
            again.Kill(entireProcessTree: true);
            await again.WaitForExitAsync();
            // Clean-up is best effort: a file still held open must not turn a passed test into a
            // failed one.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers three rules of seeding: a first start imports the database records and content files,
    /// a restart does not import over later data, and malformed JSON in a seed ends the start with
    /// an exception naming the file.
    /// </summary>
    [Fact]
    public async Task TheSeedIsImportedOnceAndABadSeedStopsTheHost()
    {
        string data = TestHost.NewFolder("seeded");
        await using (var host = await TestHost.StartAsync(data: data))
        {
            var u = await host.SignUpAsync();
            Assert.Contains("Please update", (await host.DbAsync("GET", "EscapeRoomInfo/Version.json?auth=" + u.Token)).Body);
            using var file = await host.Http.GetAsync("content/TVX/Prod/tovrane.pack");
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal(5000, file.Content.Headers.ContentLength);
            string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(await file.Content.ReadAsByteArrayAsync()));
            Assert.Equal(sha, file.Headers.GetValues("X-Content-SHA256").Single());
            // The same climb out of the content folder in three spellings: plain dots,
            // percent-encoded dots and percent-encoded slashes. The body is checked as well as the
            // status, so an error reply that carried the key file would fail too.
            foreach (var escape in new[] { "content/TVX/../../keys/secrets.json", "content/TVX/%2E%2E/%2E%2E/keys/secrets.json", "content/..%2F..%2Fkeys%2Fsecrets.json" })
            {
                using var reply = await host.Http.GetAsync(escape);
                Assert.NotEqual(HttpStatusCode.OK, reply.StatusCode);
                Assert.DoesNotContain("tokenSigningKey", await reply.Content.ReadAsStringAsync());
            }
            // Data written after the first start is kept over a restart with the seed still there.
            var store = host.Host.Services.GetService(typeof(Database.JsonStore)) as Database.JsonStore;
            // Values are stored as JSON bytes, which is why the quotes are part of the text. A
            // second import would put the seed's "Please update" back in place of "Changed", and
            // the check after the restart would catch it.
            await store!.WriteAsync(t => { t.Set(Database.DbPath.FromRelative("EscapeRoomInfo/Version/Message")!, "\"Changed\""u8.ToArray()); return true; });
        }
        await using (var host = await TestHost.StartAsync(data: data))
        {
            var u = await host.SignUpAsync();
            Assert.Contains("Changed", (await host.DbAsync("GET", "EscapeRoomInfo/Version.json?auth=" + u.Token)).Body);
        }

        string seed = TestHost.WriteSeed();
        string bad = Path.Combine(seed, "database", "HintsManager", "Kelthar2D", "MazePuzzleHints.json");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        // The JSON breaks off after the colon, so the file exists and can be read but cannot be
        // parsed.
        File.WriteAllText(bad, "{\"hintName\": ");
        var e = await Assert.ThrowsAsync<SeedException>(() => TestHost.StartAsync(seed: seed));
        Assert.Contains("MazePuzzleHints.json", e.Message);
    }

    /// <summary>
    /// Compares the version record and the console output of three runs: seed found by the host
    /// itself, no seed, and a seed given to a folder that has already been started without one.
    /// </summary>
    [Fact]
    public async Task TheStandaloneHostFindsTheRepositorysSeedOrSaysItHasNoneAndTakesOneLater()
    {
        // Climbs from the test's output folder to the first parent holding Zorvan.sln; repo
        // becomes null when the drive's root is passed without finding it.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Zorvan.sln"))) repo = repo.Parent;
        Assert.True(repo is not null, "the tests must run from inside the repository to find its seed");
        string repoSeed = Path.Combine(repo!.FullName, "game", "content", "seed");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        // Signs up a new user on each call, since the read carries a token and each run may have a
        // different user database. The raw body is returned, so a missing record shows as the text
        // "null".
        async Task<string> VersionRecord(Uri b)
        {
            using var sign = await http.PostAsync(new Uri(b, "v1/accounts:signUp"), new StringContent("{}"));
            string token = JsonDocument.Parse(await sign.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
            return await http.GetStringAsync(new Uri(b, "EscapeRoomInfo/Version.json?auth=" + token));
        }

        async Task<(string Version, string Output)> Run(string data, string? seed)
        {
            int port = FreePort();
            var b = new Uri($"http://127.0.0.1:{port}/");
            var output = new List<string>();
            // One list takes both streams, so a message is found whether the host writes it to
            // output or to errors. The handlers then lock the same object. The working folder is
            // the repository, from which a host without --seed has to find its seed.
            var p = StartStandalone(port, data, output, seed, output, workingFolder: repo.FullName);
            string version;
            try
            {
                await WaitHealthyAsync(b, p);
                version = await VersionRecord(b);
            }
            finally
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                // The wait without a limit is the one that also waits for the redirected output's end.
                p.WaitForExit();
            }
            // Read once the process is gone and its output drained: its lines arrive on their own, after it
            // answers, and on a busy machine the one naming the seed could still be on its way.
            lock (output) return (version, string.Join("\n", output));
        }

        // Run as README says: no --seed, from the repository.
        string fresh = TestHost.NewFolder("readme");
        // The empty string leaves --seed out altogether, whereas null would pass a folder that
        // does not exist.
        var (seeded, said) = await Run(fresh, seed: "");
        Assert.NotEqual("null", seeded);
        Assert.Contains(repoSeed, said);

        // Without a seed it says so, stays unseeded, and a later start with one imports it.
        string bare = TestHost.NewFolder("bare");
        var (none, warned) = await Run(bare, seed: Path.Combine(bare, "nowhere"));
        Assert.Equal("null", none);
        Assert.Contains("No seed was found", warned);
        // The same folder is started again, now with a seed. Equality with the first run's record
        // shows that a late import gives the same result as one at first start, and that the
        // unseeded start did not mark the folder as done.
        var (repaired, _) = await Run(bare, seed: repoSeed);
        Assert.Equal(seeded, repaired);
        foreach (var d in new[] { fresh, bare }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the same damaged file through both ways of starting. In-process the failure is an
    /// exception naming the file; as a process it is exit code 1 and a single error line. The bytes
    /// are compared after each, because the host must not replace or repair what someone may still
    /// want to recover.
    /// </summary>
    [Fact]
    public async Task ADamagedDatabaseFileStopsTheHostWithOneLineAndIsKept()
    {
        string data = TestHost.NewFolder("damaged");
        string file = Path.Combine(data, "database.sqlite");
        // 24 characters repeated 400 times give 9,600 bytes that do not begin with SQLite's file
        // header.
        byte[] junk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database. ", 400)));
        File.WriteAllBytes(file, junk);

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestHost.StartAsync(data: data));
        Assert.Contains(file, e.Message);
        Assert.Equal(junk, File.ReadAllBytes(file));

        var errors = new List<string>();
        using var p = StartStandalone(FreePort(), data, errors, seed: "");
        Assert.True(p.WaitForExit(60_000), "the host did not stop");
        // The wait with a limit can return before the last error lines have arrived. This one also
        // waits for the streams to end, so the list is complete and no longer changing when it is
        // read without a lock.
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(errors, l => l.Length > 0);
        Assert.Contains(file, line);
        Assert.Equal(junk, File.ReadAllBytes(file));
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// One unreadable row must fail requests at its path and below it, leave other rows usable, and
    /// be curable by writing the whole value again.
    /// </summary>
    [Fact]
    public async Task ADamagedRowIsAnErrorForItsPathUntilOverwritten()
    {
        string data = TestHost.NewFolder("row");
        string seed = TestHost.WriteSeed();
        TestHost.User a;
        string damaged, healthy;
        await using (var host = await TestHost.StartAsync(data: data, seed: seed))
        {
            a = await host.SignUpAsync();
            damaged = $"GameStates/001/{await host.CreateGameAsync(a)}/Game";
            healthy = $"GameStates/001/{await host.CreateGameAsync(a)}/Game";
            foreach (var g in new[] { damaged, healthy }) Assert.Equal(200, (await host.DbAsync("PUT", $"{g}.json?auth={a.Token}", """{"v":{"w":1}}""")).Status);
        }
        // The host has been disposed by now, so the file can be edited directly. Pooling=False
        // makes the connection really close on dispose instead of keeping the file open into the
        // next start.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "database.sqlite")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE nodes SET value = $v WHERE path = $p";
            // The value lacks its two closing braces. Stored paths begin with a slash, and the
            // count of 1 proves that the game is a single row under that path; with 0 rows changed
            // the test would damage nothing.
            cmd.Parameters.AddWithValue("$v", Encoding.UTF8.GetBytes("{\"v\":{\"w\":1"));
            cmd.Parameters.AddWithValue("$p", "/" + damaged);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var log = new List<string>();
        await using (var host = await TestHost.StartAsync(data: data, seed: seed, log: l => { lock (log) log.Add(l); }))
        {
            string auth = "?auth=" + a.Token;
            // Reads the row itself, reads a child inside it, and writes a child. The last must
            // fail as well, since changing v/w means parsing the stored value first.
            foreach (var (verb, path, body) in new[] { ("GET", $"{damaged}.json", (string?)null), ("GET", $"{damaged}/v.json", null), ("PUT", $"{damaged}/v/w.json", "2") })
            {
                var (status, text, _) = await host.DbAsync(verb, path + auth, body);
                Assert.True(status == 500, $"{verb} {path}: {status}");
                Assert.Contains("damaged", JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
            }
            Assert.Equal("""{"v":{"w":1}}""", (await host.DbAsync("GET", $"{healthy}.json{auth}")).Body);
            // A PUT at the row's own path replaces the value whole and needs nothing from the old
            // one, so it succeeds and the child can be read again.
            Assert.Equal(200, (await host.DbAsync("PUT", $"{damaged}.json{auth}", """{"v":{"w":3}}""")).Status);
            Assert.Equal("3", (await host.DbAsync("GET", $"{damaged}/v/w.json{auth}")).Body);
            // "   at " is how .NET begins each stack trace line, so the damage may be logged but
            // not with a trace.
            lock (log) Assert.DoesNotContain(log, l => l.Contains("   at "));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Rebuilds the nodes table in its WITHOUT ROWID form, then checks that the next start converts
    /// it and that reads and writes still work on the rows carried over.
    /// </summary>
    [Fact]
    public async Task ADatabaseFromBeforeTheRowidTableOpensWithEverythingInIt()
    {
        string data = TestHost.NewFolder("rowid");
        string seed = TestHost.WriteSeed();
        TestHost.User a;
        string state;
        await using (var host = await TestHost.StartAsync(data: data, seed: seed))
        {
            a = await host.SignUpAsync();
            state = $"GameStates/001/{await host.CreateGameAsync(a)}/Game";
            Assert.Equal(200, (await host.DbAsync("PUT", $"{state}.json?auth={a.Token}", """{"v":[1,2]}""")).Status);
        }
        string file = Path.Combine(data, "database.sqlite");
        // Returns the CREATE statement SQLite keeps for the table, which shows the table's form.
        // It opens its own connection, so it is called while no host is running.
        string TableSql()
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'nodes'";
            return (string)cmd.ExecuteScalar()!;
        }
        // The file as the host made it before: the same rows in a table keyed by path alone.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE old (path TEXT NOT NULL PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
                INSERT INTO old SELECT path, value FROM nodes; DROP TABLE nodes; ALTER TABLE old RENAME TO nodes;
                """;
            cmd.ExecuteNonQuery();
        }
        // Proves the old form is really in place; otherwise the opposite check at the end would
        // pass without any conversion.
        Assert.Contains("WITHOUT ROWID", TableSql());
        await using (var host = await TestHost.StartAsync(data: data, seed: seed))
        {
            Assert.Equal("""{"v":[1,2]}""", (await host.DbAsync("GET", $"{state}.json?auth={a.Token}")).Body);
            // Array items are addressed by index from zero, so v/1 of [1,2] is 2.
            Assert.Equal("2", (await host.DbAsync("GET", $"{state}/v/1.json?auth={a.Token}")).Body);
            Assert.Equal(200, (await host.DbAsync("PUT", $"{state}/v/1.json?auth={a.Token}", "3")).Status);
        }
        Assert.DoesNotContain("WITHOUT ROWID", TableSql());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Small limits make refusals quick to reach. Twelve writes in a row ask for seven more than
    /// the burst of 5, and five function calls for two more than the burst of 3, so a 429 must turn
    /// up in each list.
    /// </summary>
    [Fact]
    public async Task WritesPastTheRateLimitAnswer429()
    {
        await using var host = await TestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Limits:WriteBurst"] = "5", ["Limits:WritesPerSecond"] = "1", ["Limits:FunctionBurst"] = "3", ["Limits:FunctionsPerMinute"] = "1",
        });
        var u = await host.SignUpAsync();
        string code = await host.CreateGameAsync(u);
        var statuses = new List<int>();
        for (int i = 0; i < 12; i++) statuses.Add((await host.DbAsync("PUT", $"GameStates/001/{code}/Game/n.json?auth={u.Token}", i.ToString())).Status);
        Assert.Contains(429, statuses);
        Assert.Equal(200, statuses[0]);
        // Another user has a bucket of their own.
        var other = await host.SignUpAsync();
        // Only 429 is ruled out, because the second user writes to a game the first one created
        // and whether that is allowed is not the point here.
        Assert.NotEqual(429, (await host.DbAsync("PUT", $"GameStates/001/{code}/Game/n.json?auth={other.Token}", "1")).Status);
        var functionStatuses = new List<int>();
        // These requests set neither Date nor HashedString; the test looks for a 429 among the
        // answers and ignores the other statuses.
        for (int i = 0; i < 5; i++) functionStatuses.Add((await host.CreateGameRawAsync(u.Token, new Wire.CreateGameRequest { Id = u.Id, Token = u.Token })).Status);
        Assert.Contains(429, functionStatuses);
    }
}

/// <summary>
/// Starts the host through ServicesHost directly, to see what a failed start leaves behind.
/// </summary>
public sealed class EmbeddedStartTests
{
    [Fact]
    public async Task APortInUseFailsCleanlyAndTheSameDataFolderStartsElsewhere()
    {
        // The failed start and the later good one share this folder, while the host occupying the
        // port has its own. The second start succeeds only if the failure released whatever it
        // held there and left the folder fit for seeding.
        string data = TestHost.NewFolder("busy");
        await using var first = await TestHost.StartAsync(data: TestHost.NewFolder("first"));
        var busy = first.Base.ToString().TrimEnd('/');
        await Assert.ThrowsAnyAsync<IOException>(() => ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = data, Url = busy, SeedFolder = TestHost.WriteSeed() }));
        await using var second = await TestHost.StartAsync(data: data);
        var u = await second.SignUpAsync();
        Assert.Contains("Please update", (await second.DbAsync("GET", "EscapeRoomInfo/Version.json?auth=" + u.Token)).Body);
        Assert.True(await ServicesHost.ProbeAsync(second.Base));
    }
}
