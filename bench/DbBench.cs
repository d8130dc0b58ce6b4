/*
 * Measures how many saves and reads a second the database host answers, and how fast, beside a
 * bare Kestrel endpoint in the same process. The plain call of RunAsync orchestrates: it starts
 * this program twice more, once with --serve and once with --load, and relays lines between them.
 * The service prints READY and its GAME paths, the load process receives them followed by GO, and
 * STOP goes to the service only after the load process has said DONE. In the load process
 * MeasureAsync takes each figure by driving RunClientsAsync, first in warm-up rounds and then for
 * the measured run, with request bodies made by States.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Bench;

/// <summary>
/// Database PUT and GET of a room-state-sized JSON on loopback at 1, 16 and 64 concurrent clients, beside a
/// plain Kestrel endpoint that keeps and answers the same bytes. The host and the baseline run in one process,
/// the clients in another, each on its own cores. Every request must succeed and every GET must answer the
/// state written; a run with errors prints them and is not a result (exit code 1).
/// Options: --seconds N (measured per figure, default 5), --warmup N (least warm-up per figure, default 3 s; it
/// goes on until the rate settles), --clients 1,16 (default 1,16,64), --ops put (default put,get),
/// --vary all|clock (what changes between saves: every number of the state, default, or only its clock),
/// --service-cores LIST, --client-cores LIST.
/// </summary>
public static class DbBench
{
    // The bench writes far faster than a player may: the per-user write limit (50 a second by default) is raised.
    private static readonly Dictionary<string, string?> Limits = new()
    {
        ["Limits:WriteBurst"] = "100000000", ["Limits:WritesPerSecond"] = "100000000",
        ["Limits:FunctionBurst"] = "1000", ["Limits:FunctionsPerMinute"] = "1000",
        ["Limits:SignUpBurst"] = "1000", ["Limits:SignUpsPerMinute"] = "1000",
    };

    public static async Task<int> RunAsync(string[] args)
    {
        // The child roles are matched before any option is read, because OrchestrateAsync starts
        // the children through this same entry.
        if (args is ["--serve", var games, ..]) return await ServeAsync(int.Parse(games, CultureInfo.InvariantCulture));
        if (args is ["--load", ..]) return await LoadAsync(args[1..]);

        int[] concurrency = Options.Numbers(args, "--clients", "1,16,64");
        string vary = Options.Get(args, "--vary", "all");
        // Checked here, before any process starts: LoadAsync itself treats every value other than
        // "all" as the clock.
        if (vary is not ("all" or "clock")) { Console.Error.WriteLine("db: --vary takes all or clock"); return 2; }
        var cores = CoreSplit.From(args);
        Console.WriteLine($"db.cores: {cores.Describe()}");
        Console.WriteLine($"db.limits: {string.Join(", ", Limits.Select(l => $"{l.Key}={l.Value}"))} (raised: the defaults allow 50 writes a second per user)");

        // ExpectAsync throws InvalidOperationException when a child ends early or prints an ERROR
        // line, so a failure in either child becomes exit code 1 here.
        try { return await OrchestrateAsync(args, concurrency, cores); }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("db: failed: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> OrchestrateAsync(string[] args, int[] concurrency, CoreSplit cores)
    {
        // One game per client of the largest run. With 1,16,64 the service makes 64 games, and the
        // run at 16 clients uses the first 16 of them.
        await using var service = CoreSplit.Start(cores.Service, ["db", "--serve", concurrency.Max().ToString(CultureInfo.InvariantCulture)]);
        var addresses = await service.ExpectAsync("READY");
        var paths = new List<string>();
        for (int i = 0; i < concurrency.Max(); i++) paths.Add((await service.ExpectAsync("GAME"))[0]);

        var loadArgs = new List<string> { "db", "--load" };
        // Only options that were given are passed on, so the defaults in LoadAsync hold for the
        // others.
        foreach (var name in new[] { "--seconds", "--warmup", "--ops", "--vary" })
            if (Options.Find(args, name) is { } v) loadArgs.AddRange([name, v]);
        // The client counts are passed even when defaulted: the load process indexes its games by
        // client number, so both sides must agree on the highest count.
        loadArgs.AddRange(["--clients", string.Join(',', concurrency)]);
        await using var load = CoreSplit.Start(cores.Clients, loadArgs);
        // HOST has to go before the GAME lines, since the load process resolves each game path
        // against it as the line arrives.
        await load.SendAsync($"HOST {addresses[0]}");
        await load.SendAsync($"BASELINE {addresses[1]}");
        foreach (var p in paths) await load.SendAsync($"GAME {p}");
        await load.SendAsync("GO");
        // ExpectAsync prints each line that comes before DONE, which is how the load process's
        // figures reach the console.
        var done = await load.ExpectAsync("DONE");
        await service.SendAsync("STOP");
        // Waiting for STOPPED also prints the log file's size, which the service reports after
        // STOP.
        await service.ExpectAsync("STOPPED");
        int errors = int.Parse(done[0], CultureInfo.InvariantCulture);
        if (errors == 0) return 0;
        Console.WriteLine($"db: {errors} requests failed; these figures are not a result");
        return 1;
    }

    // The service's side: the host and the baseline, and one player and one game per client.
    private static Task<int> ServeAsync(int games) => FreshHost.ServeAsync("db", Limits, async (host, data) =>
    {
        await using var baseline = await StartBaselineAsync();
        // The baseline listens on port 0, so its real address is known only after the start. The
        // closing slash lets "blob" be resolved against it as a relative path.
        var baseUri = baseline.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        Console.WriteLine($"READY {host.BaseAddress} {baseUri}");
        using (var http = new HttpClient())
            for (int i = 0; i < games; i++) Console.WriteLine($"GAME {await NewGamePathAsync(http, host)}");
        // A null line, meaning the parent closed the pipe or ended, stops the wait as STOP does,
        // so the service does not stay behind.
        while (await Console.In.ReadLineAsync() is { } line && line != "STOP") { }
        // The database's log must not grow without end under steady writes.
        var log = new FileInfo(Path.Combine(data, "database.sqlite-wal"));
        // Read while the host is still running, since FreshHost stops it only after this delegate
        // returns. A missing file counts as 0 KB.
        Console.WriteLine($"db.log_file_after_run: {(log.Exists ? log.Length / 1024 : 0)} KB");
    });

    // The clients' side.
    private static async Task<int> LoadAsync(string[] args)
    {
        double seconds = Options.Number(args, "--seconds", 5);
        double warmup = Options.Number(args, "--warmup", 3);
        int[] concurrency = Options.Numbers(args, "--clients", "1,16,64");
        string[] ops = Options.Get(args, "--ops", "put,get").Split(',');
        var states = new States(RoomState(), Options.Get(args, "--vary", "all") == "all");
        Uri? host = null, baseline = null;
        var games = new List<Uri>();
        while (await Console.In.ReadLineAsync() is { } line && line != "GO")
        {
            // Splits at the first space only, so "GAME a/b" gives the word GAME and the value a/b.
            var (word, value) = (line[..line.IndexOf(' ')], line[(line.IndexOf(' ') + 1)..]);
            if (word == "HOST") host = new Uri(value);
            else if (word == "BASELINE") baseline = new Uri(value);
            else if (word == "GAME") games.Add(new Uri(host!, value));
        }
        var blob = new Uri(baseline!, "blob");
        Console.WriteLine($"db.payload: {states.Length} bytes, {(states.All ? $"every number changed on each save ({states.Digits} digits)" : "only the clock changed on each save")}");
        Console.WriteLine($"db.timing: {seconds} s measured per figure after a warm-up of at least {warmup} s that lasts until the rate settles");
        // The connection limit is far above the default 64 clients, so requests do not queue for a
        // connection, and no connection is retired for its age in the middle of a run.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { Timeout = TimeSpan.FromSeconds(60) };
        int errors = 0;
        try
        {
            // Every game, and the baseline, holds a written state before anything reads it.
            foreach (var uri in games.Append(blob))
            {
                using var put = Request("put", uri, states);
                using var reply = await http.SendAsync(put);
                // A refused first save ends the whole run through the catch below, as reads of a
                // state that was never written would measure nothing.
                if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"The first save answered {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()}");
            }
            foreach (int c in concurrency)
            {
                foreach (var op in ops)
                {
                    // Client i keeps to game i, so clients do not write over each other's state in
                    // the database, while all baseline clients share the one blob.
                    var db = await MeasureAsync(http, c, seconds, warmup, states, i => Request(op, games[i], states));
                    var plain = await MeasureAsync(http, c, seconds, warmup, states, _ => Request(op, blob, states));
                    string name = $"db.{op}.c{c}";
                    Print(name, db);
                    Print($"baseline.{op}.c{c}", plain);
                    errors += db.Errors + plain.Errors;
                    // The share is left out when either side had errors, as its rate may then be 0
                    // or cover only part of the requests. For example, 6000 against 24000 req/s
                    // prints 25.0 %.
                    if (db.Errors + plain.Errors == 0) Console.WriteLine($"{name}.share_of_baseline: {db.Rps / plain.Rps * 100:0.0} %");
                }
            }
        }
        catch (Exception e)
        {
            // Line breaks are taken out because the protocol reads one line at a time. ExpectAsync
            // turns the ERROR word into an exception on the orchestrator's side.
            Console.WriteLine("ERROR " + e.GetType().Name + " " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        // Counted errors still end in DONE and exit code 0 here; OrchestrateAsync reads the count
        // and decides the bench's result.
        Console.WriteLine($"DONE {errors}");
        return 0;
    }

    /// <summary>
    /// Builds a new message for each call, since HttpClient refuses to send the same one twice. Any
    /// op other than "put" becomes a GET.
    /// </summary>
    private static HttpRequestMessage Request(string op, Uri uri, States states)
    {
        var r = new HttpRequestMessage(op == "put" ? HttpMethod.Put : HttpMethod.Get, uri);
        if (op == "put") r.Content = new ByteArrayContent(states.Next()) { Headers = { ContentType = new("application/json") } };
        return r;
    }

    /// <summary>
    /// The state as its successive saves, all of one length and all valid JSON. By default every number in it
    /// changes (so every page of the stored row does, as when a room's state moves on); otherwise only its clock.
    /// </summary>
    private sealed class States
    {
        /// <summary>
        /// The template of all saves. It is not changed after construction; Next works on a clone,
        /// so concurrent clients can share it.
        /// </summary>
        private readonly byte[] state;
        // Digits outside strings, and whether each may be zero (not the first digit of a longer number).
        private readonly int[] digits;
        /// <summary>
        /// Runs parallel to digits: entry k tells about the byte at digits[k], so both lists must
        /// be cut together.
        /// </summary>
        private readonly bool[] mayBeZero;
        /// <summary>
        /// Raised atomically by all clients and used to seed each save's digits.
        /// </summary>
        private int saves;

        public States(byte[] state, bool all)
        {
            this.state = state;
            All = all;
            var at = new List<int>();
            var zero = new List<bool>();
            bool inString = false;
            for (int i = 0; i < state.Length; i++)
            {
                byte b = state[i];
                // Tracks whether the scan is inside a string, so digits in names, GUIDs and URLs
                // stay as they are. A quote after a backslash does not toggle it.
                if (b == '"' && (i == 0 || state[i - 1] != '\\')) inString = !inString;
                if (inString || b is < (byte)'0' or > (byte)'9') continue;
                // JSON forbids leading zeros. In 1200 the 1 is both first and followed by a digit,
                // so it may not become 0, while the other three may. A lone digit may, so -1 can
                // turn into -0, which is still valid.
                bool first = i == 0 || state[i - 1] is < (byte)'0' or > (byte)'9';
                bool longer = i + 1 < state.Length && state[i + 1] is >= (byte)'0' and <= (byte)'9';
                at.Add(i);
                zero.Add(!(first && longer));
            }
            if (!all)
            {
                // Finds the position of the 1 in the clock's 1200. The search text repeats the
                // value RoomState writes, so the two must change together.
                int clock = state.AsSpan().IndexOf("\"timeElapsed\":1200"u8) + "\"timeElapsed\":".Length;
                // Turns the byte position into an index in the digit list, from which the clock's
                // four digits are kept. The clock then varies from 1000 to 9999.
                int keep = at.IndexOf(clock);
                at = at.GetRange(keep, 4);
                zero = zero.GetRange(keep, 4);
            }
            digits = [.. at];
            mayBeZero = [.. zero];
        }

        public bool All { get; }
        public int Length => state.Length;
        public int Digits => digits.Length;

        /// <summary>
        /// Overwrites the chosen digits in a clone with pseudo-random ones. Digits replace digits,
        /// so the length stays the same, which RunClientsAsync relies on to check replies.
        /// </summary>
        public byte[] Next()
        {
            var copy = (byte[])state.Clone();
            // The final "| 1" keeps the seed from being zero, because the xorshift steps below
            // would turn zero into zero for ever.
            uint x = (uint)Interlocked.Increment(ref saves) * 2654435761u | 1;
            for (int i = 0; i < digits.Length; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                // With x = 27, a digit that may be zero becomes 7 (27 % 10), and a leading one
                // becomes 1 (1 + 27 % 9).
                copy[digits[i]] = mayBeZero[i] ? (byte)('0' + x % 10) : (byte)('1' + x % 9);
            }
            return copy;
        }
    }

    private sealed record Figures(double Rps, double P50Ms, double P99Ms, int Errors, string? FirstError, string WarmUp);

    private static void Print(string name, Figures f)
    {
        Console.WriteLine($"{name}.warmup: {f.WarmUp}");
        Console.WriteLine($"{name}.rps: {f.Rps:0} req/s");
        Console.WriteLine($"{name}.p50: {f.P50Ms:0.00} ms");
        Console.WriteLine($"{name}.p99: {f.P99Ms:0.00} ms");
        Console.WriteLine($"{name}.errors: {f.Errors} requests{(f.FirstError is null ? "" : ", the first: " + f.FirstError)}");
    }

    /// <summary>
    /// The tally of one round, shared by all client tasks. These are fields, not properties,
    /// because Interlocked needs a reference to them.
    /// </summary>
    private sealed class Run
    {
        public int Done, Errors;
        public string? FirstError;
        /// <summary>
        /// The exchange stores the text only while FirstError is still null, so later failures add
        /// to the count but keep the first message.
        /// </summary>
        public void Fail(string what) { Interlocked.Increment(ref Errors); Interlocked.CompareExchange(ref FirstError, what, null); }
    }

    private static async Task<Figures> MeasureAsync(HttpClient http, int clients, double seconds, double warmup, States states, Func<int, HttpRequestMessage> make)
    {
        // Warm up in rounds of a second until at least the least warm-up has passed and the last three rounds'
        // rates are within 10 % of each other (tiered compilation goes on well after the first second).
        var rounds = new List<double>();
        var warm = Stopwatch.StartNew();
        string warmedUp;
        while (true)
        {
            var round = new Run();
            var sw = Stopwatch.StartNew();
            await RunClientsAsync(http, clients, 1, states, make, null, round);
            // Divides by the time that really passed: a round of one second lasts until its last
            // replies are in.
            rounds.Add(round.Done / sw.Elapsed.TotalSeconds);
            // One failed request in the warm-up ends the figure with zero rates, and the caller
            // adds the errors to its total.
            if (round.Errors > 0) return new Figures(0, 0, 0, round.Errors, round.FirstError, $"stopped by errors after {warm.Elapsed.TotalSeconds:0} s");
            // Rates of 9000, 9500 and 9800 count as settled, since 9800 is not above 9000 * 1.10 =
            // 9900; with 8800 as the lowest the limit is 9680 and another round follows.
            if (warm.Elapsed.TotalSeconds >= warmup && rounds.Count >= 3 && rounds[^3..].Max() <= rounds[^3..].Min() * 1.10)
            { warmedUp = $"{warm.Elapsed.TotalSeconds:0} s, settled"; break; }
            // A rate that keeps moving must not hold the bench up, so warming ends once 20 s have
            // passed and the figure says that it did not settle.
            if (warm.Elapsed.TotalSeconds >= 20) { warmedUp = $"{warm.Elapsed.TotalSeconds:0} s, not settled (last rounds {string.Join(", ", rounds.TakeLast(3).Select(r => r.ToString("0", CultureInfo.InvariantCulture)))} req/s)"; break; }
        }
        var latencies = new List<double>[clients];
        // One list per client avoids a lock in the measured loop, and the large starting capacity
        // keeps most list growth out of the timings.
        for (int i = 0; i < clients; i++) latencies[i] = new List<double>(100_000);
        var run = new Run();
        var watch = Stopwatch.StartNew();
        await RunClientsAsync(http, clients, seconds, states, make, latencies, run);
        double elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0) return new Figures(0, 0, 0, run.Errors, run.FirstError, warmedUp);
        // The percentiles are picked by index from the sorted times: 200 samples give indexes 100
        // and 198. The rate counts successful requests only, as failed ones add no latency.
        return new Figures(all.Length / elapsed, all[(int)(all.Length * 0.50)], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], run.Errors, run.FirstError, warmedUp);
    }

    /// <summary>
    /// Each client sends its next request only after the last reply is complete, so the load never
    /// exceeds the given number of open requests.
    /// </summary>
    private static async Task RunClientsAsync(HttpClient http, int clients, double seconds, States states, Func<int, HttpRequestMessage> make, List<double>[]? latencies, Run run)
    {
        // One deadline for all clients. It is checked before each request, so a request begun in
        // time is finished and counted even when its reply comes later.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                // The clock starts before the request is made, so a save's latency includes
                // building its body.
                long start = Stopwatch.GetTimestamp();
                using var request = make(i);
                try
                {
                    using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                    var body = await reply.Content.ReadAsByteArrayAsync();
                    double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
                    // A save echoes the state and a read answers the state written: both are the state's length.
                    if (!reply.IsSuccessStatusCode) run.Fail($"{(int)reply.StatusCode} {Encoding.UTF8.GetString(body.AsSpan(0, Math.Min(200, body.Length)))}");
                    else if (body.Length != states.Length) run.Fail($"{request.Method} answered {body.Length} bytes, not the {states.Length} written");
                    else
                    {
                        Interlocked.Increment(ref run.Done);
                        latencies?[i].Add(ms);
                    }
                }
                catch (HttpRequestException e) { run.Fail(e.Message); }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Signs up a new account and creates a game with it, so each client writes as a user of its
    /// own. The result must hold no space, because it travels as one value of a GAME line.
    /// </summary>
    private static async Task<string> NewGamePathAsync(HttpClient http, RunningHost host)
    {
        using var sign = await http.PostAsync(new Uri(host.BaseAddress, "v1/accounts:signUp"), new StringContent("{}"));
        var account = (await sign.Content.ReadFromJsonAsync<SignUpResponse>())!;
        // Kept in a variable because the same date goes into the request and into its hash.
        long date = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host.BaseAddress, "createEscapeGame"))
        {
            Content = JsonContent.Create(new CreateGameRequest
            {
                Token = account.IdToken, Id = account.LocalId, GameId = "001", Date = date,
                HashedString = RequestHash.ForRequest(account.LocalId!, date, account.IdToken!, host.ClientSettings.FunctionsSharedWord),
            }),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + account.IdToken);
        using var created = await http.SendAsync(request);
        var game = (await created.Content.ReadFromJsonAsync<CreateGameResponse>())!;
        return $"GameStates/001/{game.Body!.RoomCode}/Game.json?auth={account.IdToken}";
    }

    /// <summary>Plain Kestrel that keeps the last body put and answers it, as the database does.</summary>
    private static async Task<WebApplication> StartBaselineAsync()
    {
        var builder = WebApplication.CreateBuilder();
        // Standard output carries the line protocol, so the web host's own log lines are kept off
        // it.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Both handlers capture this variable. A save swaps in a whole new array and leaves the
        // old one untouched, so a read gets one complete body even while saves go on.
        byte[] last = [];
        app.MapGet("/blob", () => Results.Bytes(Volatile.Read(ref last), "application/json"));
        app.MapPut("/blob", async (HttpRequest r) =>
        {
            // The body may be up to 1 << 20 bytes, or 1048576, about fifty times the state; a null
            // result is answered with 413.
            var body = await Http.ReadBodyAsync(r, 1 << 20, r.HttpContext.RequestAborted);
            if (body is null) return Results.StatusCode(413);
            Volatile.Write(ref last, body);
            return Results.Bytes(body, "application/json");
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>A saved room state of about 20 KB, shaped like the rooms' own, the same every run.</summary>
    private static byte[] RoomState()
    {
        // The fixed seed makes the GUIDs, and with them the whole payload, the same in each run.
        var random = new Random(20);
        Guid NextGuid() { var b = new byte[16]; random.NextBytes(b); return new Guid(b); }
        var players = Enumerable.Range(0, 6).Select(i => new Dictionary<string, object>
        {
            ["playerGUID"] = NextGuid().ToString(), ["playerNickname"] = "Player" + i, ["roomIndex"] = i % 8,
            ["isConnected"] = true, ["selectedAvatar"] = i, ["avatarURL"] = "http://127.0.0.1:5180/zorvan/Images/PlayerPic/" + NextGuid() + ".png", ["gameEnding"] = -1,
        }).ToList();
        var puzzles = new Dictionary<string, object>();
        for (int p = 0; p < 40; p++)
            puzzles["puzzle" + p] = new Dictionary<string, object>
            {
                ["currentOrder"] = Enumerable.Range(0, 16).ToArray(), ["isSolved"] = p % 3 == 0, ["solverId"] = "Player" + p % 6,
                ["timeSolved"] = 1800 + p, ["highlighted"] = Enumerable.Range(0, 16).Select(i => i % 2 == 0).ToArray(),
                ["dragPositions"] = Enumerable.Range(0, 10).Select(i => i - 1).ToArray(),
            };
        var hints = Enumerable.Range(0, 30).ToDictionary(i => "HintName" + i, i => new { hintsUsed = i % 3, hintTimer = 300 - i, beingWorkedOn = false, reminderShown = i % 2 == 0 });
        var stateObject = new Dictionary<string, object>
        {
            ["gameInfo"] = new { gameKey = "ABC234", region = "eu/*", createdTime = "2026-12-26 9:00:00 AM", timeElapsed = 1200, timeRemaining = 2400, overTime = false, gamePaused = false, playerCount = 6 },
            ["playerStates"] = players,
            ["puzzleStates"] = puzzles,
            ["gamePhase"] = 2,
            ["playerInventories"] = Enumerable.Range(0, 6).Select(_ => new[] { -1, 3, -1, 7, -1, -1 }).ToArray(),
            ["cutsceneState"] = new { isPlaying = false, duration = -1, currentVideoID = -1, currentPuzzleSolve = -1, allCutscenes = new bool[9] },
            ["doorStates"] = new bool[8],
            ["gameStarted"] = true,
            ["gameEnding"] = -1,
            ["hintState"] = new { hints },
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(stateObject);
        // Pad to about 20 KB with a list of item positions so the figure is comparable run to run.
        var sb = new StringBuilder(Encoding.UTF8.GetString(bytes)[..^1]);
        sb.Append(",\"itemStates\":[");
        // Each value has three digits, from 100 to 999. n is raised before it is used, so the list
        // starts 107, 114. Padding stops at the first length of 20000 or more, which makes the
        // result 20002 to 20005 bytes with the closing "]}".
        int n = 0;
        while (sb.Length < 20_000) sb.Append(n++ == 0 ? "" : ",").Append(100 + n * 7 % 900);
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
