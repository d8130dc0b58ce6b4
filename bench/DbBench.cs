using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Bench;

/// <summary>
/// Database PUT and GET of a room-state-sized JSON on loopback at 1, 16 and 64 concurrent clients, beside a
/// plain Kestrel endpoint that answers the same bytes. Options: --seconds N (per measurement, default 5),
/// --clients 1,16 (client counts, default 1,16,64), --ops put (default put,get).
/// </summary>
public static class DbBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 5;
        int[] concurrency = [1, 16, 64];
        string[] ops = ["put", "get"];
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--clients") concurrency = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--ops") ops = args[i + 1].Split(',');
        }

        string data = Path.Combine(Path.GetTempPath(), "zorvan-dbbench-" + Guid.NewGuid().ToString("N")[..8]);
        byte[] state = RoomState();
        Console.WriteLine($"db.payload: {state.Length} bytes");

        await using var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions
        {
            DataFolder = data,
            SeedFolder = Path.Combine(data, "no-seed"),
            Settings = new Dictionary<string, string?>
            {
                ["Limits:WriteBurst"] = "100000000", ["Limits:WritesPerSecond"] = "100000000",
                ["Limits:FunctionBurst"] = "1000", ["Limits:FunctionsPerMinute"] = "1000",
                ["Limits:SignUpBurst"] = "1000", ["Limits:SignUpsPerMinute"] = "1000",
            },
        });
        await using var baseline = await StartBaselineAsync(state);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { Timeout = TimeSpan.FromSeconds(60) };

        // One player and one game per client, as in play: each client commits its own room's state.
        var paths = new List<string>();
        for (int i = 0; i < concurrency.Max(); i++) paths.Add(await NewGamePathAsync(http, host));
        var baseUri = new Uri(baseline.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

        try
        {
            foreach (int c in concurrency)
            {
                foreach (var op in ops)
                {
                    var db = await MeasureAsync(http, c, seconds, i => Request(op, new Uri(host.BaseAddress, paths[i]), state));
                    var plain = await MeasureAsync(http, c, seconds, _ => Request(op, new Uri(baseUri, "blob"), state));
                    Print($"db.{op}.c{c}", db);
                    Print($"baseline.{op}.c{c}", plain);
                    Console.WriteLine($"db.{op}.c{c}.share_of_baseline: {db.Rps / plain.Rps * 100:0.0} %");
                }
            }
        }
        finally
        {
            await host.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static int saves;

    private static HttpRequestMessage Request(string op, Uri uri, byte[] state)
    {
        var r = new HttpRequestMessage(op == "put" ? HttpMethod.Put : HttpMethod.Get, uri);
        if (op == "put") r.Content = new ByteArrayContent(Saved(state, Interlocked.Increment(ref saves))) { Headers = { ContentType = new("application/json") } };
        return r;
    }

    /// <summary>
    /// The state as its n-th save: the clock in it moves, as in play, so no write stores the same bytes as the
    /// one before it (a store may skip pages that did not change). Same length every time.
    /// </summary>
    private static byte[] Saved(byte[] state, int n)
    {
        var copy = (byte[])state.Clone();
        int at = copy.AsSpan().IndexOf("\"timeElapsed\":1200"u8) + "\"timeElapsed\":".Length;
        for (int i = 3; i >= 0; i--, n /= 10) copy[at + i] = (byte)('0' + n % 10);
        return copy;
    }

    private sealed record Figures(double Rps, double P50Ms, double P99Ms, int Errors);

    private static void Print(string name, Figures f)
    {
        Console.WriteLine($"{name}.rps: {f.Rps:0} req/s");
        Console.WriteLine($"{name}.p50: {f.P50Ms:0.00} ms");
        Console.WriteLine($"{name}.p99: {f.P99Ms:0.00} ms");
        if (f.Errors > 0) Console.WriteLine($"{name}.errors: {f.Errors} requests");
    }

    private static async Task<Figures> MeasureAsync(HttpClient http, int clients, double seconds, Func<int, HttpRequestMessage> make)
    {
        // Warm-up, then the measured run.
        await RunClientsAsync(http, clients, Math.Min(1, seconds / 4), make, null);
        var latencies = new List<double>[clients];
        for (int i = 0; i < clients; i++) latencies[i] = new List<double>(100_000);
        var watch = Stopwatch.StartNew();
        int errors = await RunClientsAsync(http, clients, seconds, make, latencies);
        double elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0) return new Figures(0, 0, 0, errors);
        return new Figures(all.Length / elapsed, all[(int)(all.Length * 0.50)], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors);
    }

    private static async Task<int> RunClientsAsync(HttpClient http, int clients, double seconds, Func<int, HttpRequestMessage> make, List<double>[]? latencies)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        int errors = 0;
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                using var request = make(i);
                using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                _ = await reply.Content.ReadAsByteArrayAsync();
                double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
                if (!reply.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                else latencies?[i].Add(ms);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        return errors;
    }

    private static async Task<string> NewGamePathAsync(HttpClient http, RunningHost host)
    {
        using var sign = await http.PostAsync(new Uri(host.BaseAddress, "v1/accounts:signUp"), new StringContent("{}"));
        var account = (await sign.Content.ReadFromJsonAsync<SignUpResponse>())!;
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

    private static async Task<WebApplication> StartBaselineAsync(byte[] state)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/blob", () => Results.Bytes(state, "application/json"));
        app.MapPut("/blob", async (HttpRequest r) =>
        {
            var buffer = new MemoryStream();
            await r.Body.CopyToAsync(buffer);
            return Results.Bytes(buffer.ToArray(), "application/json");
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>A saved room state of about 20 KB, shaped like the rooms' own.</summary>
    private static byte[] RoomState()
    {
        var players = Enumerable.Range(0, 6).Select(i => new Dictionary<string, object>
        {
            ["playerGUID"] = Guid.NewGuid().ToString(), ["playerNickname"] = "Player" + i, ["roomIndex"] = i % 8,
            ["isConnected"] = true, ["selectedAvatar"] = i, ["avatarURL"] = "http://127.0.0.1:5180/zorvan/Images/PlayerPic/" + Guid.NewGuid() + ".png", ["gameEnding"] = -1,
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
        // Pad to about 20 KB with a log-like list so the figure is comparable run to run.
        var sb = new StringBuilder(Encoding.UTF8.GetString(bytes)[..^1]);
        sb.Append(",\"itemStates\":[");
        int n = 0;
        while (sb.Length < 20_000) sb.Append(n++ == 0 ? "" : ",").Append(n % 2 == 0 ? "true" : "false");
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
