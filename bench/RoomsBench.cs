using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Services.Auth;
using Zorvan.Services.Rooms;
using Zorvan.Wire.Rooms;

namespace Zorvan.Bench;

/// <summary>
/// Room service on loopback: N rooms of 6 clients each raise events at 10 per second per client.
/// The service runs in this process, the clients in a child process, so the memory figure is the service's.
/// A plain WebSocket echo under the same load is the baseline latency.
/// Options: --n 1,100,500 --seconds 5
/// </summary>
public static class RoomsBench
{
    private const int PlayersPerRoom = 6;
    private const int EventsPerSecond = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "--clients") return await ClientProcess.RunAsync(args[1..]);
        // The services host runs with the server garbage collector (the web SDK's default); measure it that way.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null)
            return await RerunWithServerGcAsync(args);
        var counts = Option(args, "--n", "1,100,500").Split(',').Select(int.Parse).ToArray();
        int seconds = int.Parse(Option(args, "--seconds", "5"));

        await using var host = await StartHostAsync();
        Console.WriteLine($"rooms: {PlayersPerRoom} clients per room, {EventsPerSecond} events/s per client to the others, {seconds} s measured per run, {Environment.ProcessorCount} cores");
        foreach (int n in counts)
            await RunOnceAsync(host, n, seconds);
        return 0;
    }

    private static async Task<int> RerunWithServerGcAsync(string[] args)
    {
        var psi = SelfStart(["rooms", .. args]);
        psi.RedirectStandardInput = false;
        psi.RedirectStandardOutput = false;
        psi.Environment["DOTNET_gcServer"] = "1";
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
        return p.ExitCode;
    }

    private static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    internal static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    internal sealed class AnyTokenVerifier : ITokenVerifier
    {
        public bool TryVerify(string? idToken, out string userId)
        {
            userId = idToken ?? "";
            return idToken is { Length: > 0 };
        }
    }

    internal sealed class Host(WebApplication app, string address) : IAsyncDisposable
    {
        public string Address { get; } = address;
        public async ValueTask DisposeAsync() { await app.StopAsync(); await app.DisposeAsync(); }
    }

    /// <summary>The room service on a free loopback port, with bench limits and any more <paramref name="settings"/> of its own.</summary>
    internal static async Task<Host> StartHostAsync(params (string key, string value)[] settings)
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Configuration["Rooms:RoomsCreatedPerUserPerMinute"] = "1000";
        builder.Configuration["Rooms:EmptyRoomTtlSeconds"] = "1";
        builder.Configuration["Rooms:PlayerTtlSeconds"] = "0";
        foreach (var (k, v) in settings) builder.Configuration["Rooms:" + k] = v;
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ITokenVerifier, AnyTokenVerifier>();
        builder.Services.AddRoomService(builder.Configuration);
        var app = builder.Build();
        app.MapRoomService();
        app.Map("/bench/echo", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    var r = await ws.ReceiveAsync(buffer.AsMemory(), ctx.RequestAborted);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, true, ctx.RequestAborted);
                }
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new Host(app, address.Replace("http://", "ws://"));
    }

    private static async Task RunOnceAsync(Host host, int rooms, int seconds)
    {
        // Let rooms of the previous run expire first.
        await Task.Delay(1500);
        long heapBefore = Heap();
        long wsBefore = Process.GetCurrentProcess().WorkingSet64;

        var psi = SelfStart(["rooms", "--clients", host.Address + RoomProtocol.DefaultPath, host.Address + "/bench/echo", rooms.ToString(), seconds.ToString()]);
        // The load generator finishes socket reads on the socket's own thread: it makes thousands of clients cheaper
        // to drive, so the figures show the service rather than the clients' thread hops. The echo baseline runs there too.
        psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
        using var child = Process.Start(psi)!;
        var results = new Dictionary<string, string[]>();
        string? line;
        while ((line = await child.StandardOutput.ReadLineAsync()) is not null)
        {
            var parts = line.Split(' ');
            results[parts[0]] = parts[1..];
            if (parts[0] == "JOINED")
            {
                await Task.Delay(1000);
                long heapIdle = Heap();
                long wsIdle = Process.GetCurrentProcess().WorkingSet64;
                results["MEM"] = [((heapIdle - heapBefore) / 1024.0 / rooms).ToString("0.0"), ((wsIdle - wsBefore) / 1024.0 / rooms).ToString("0.0")];
                await child.StandardInput.WriteLineAsync("GO");
                await child.StandardInput.FlushAsync();
            }
            if (parts[0] is "DONE" or "ERROR") break;
        }
        await child.WaitForExitAsync();
        if (results.TryGetValue("ERROR", out var err)) { Console.WriteLine($"rooms.n{rooms}: failed: {string.Join(' ', err)}"); return; }

        string p = $"rooms.n{rooms}";
        var j = results["JOINED"]; var ev = results["EVENTS"]; var echo = results["ECHO"]; var mem = results["MEM"];
        Console.WriteLine($"{p}.clients: {rooms * PlayersPerRoom}");
        Console.WriteLine($"{p}.join_p50: {j[0]} ms");
        Console.WriteLine($"{p}.join_p99: {j[1]} ms");
        Console.WriteLine($"{p}.event_deliveries: {ev[0]}");
        Console.WriteLine($"{p}.event_latency_p50: {ev[1]} ms");
        Console.WriteLine($"{p}.event_latency_p99: {ev[2]} ms");
        Console.WriteLine($"{p}.echo_baseline_p50: {echo[1]} ms");
        Console.WriteLine($"{p}.echo_baseline_p99: {echo[2]} ms");
        Console.WriteLine($"{p}.service_heap_per_idle_room: {mem[0]} KB");
        Console.WriteLine($"{p}.service_working_set_per_idle_room: {mem[1]} KB");
    }

    private static long Heap()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>Latencies in 10 µs steps up to 2 s, filled from many threads.</summary>
    internal sealed class Histogram
    {
        private readonly int[] buckets = new int[200_000];
        private long count;

        public void Add(long stopwatchTicks)
        {
            long micros = stopwatchTicks * 1_000_000 / Stopwatch.Frequency;
            int b = (int)Math.Clamp(micros / 10, 0, buckets.Length - 1);
            Interlocked.Increment(ref buckets[b]);
            Interlocked.Increment(ref count);
        }

        public long Count => Interlocked.Read(ref count);

        public string Percentile(double q)
        {
            double ms = PercentileMs(q);
            return double.IsNaN(ms) ? "n/a" : double.IsPositiveInfinity(ms) ? ">2000" : ms.ToString("0.00");
        }

        /// <summary>The latency in milliseconds below which a share <paramref name="q"/> of the samples fall; NaN without samples.</summary>
        public double PercentileMs(double q)
        {
            long total = Count, target = (long)Math.Ceiling(total * q), seen = 0;
            if (total == 0) return double.NaN;
            for (int i = 0; i < buckets.Length; i++)
            {
                seen += buckets[i];
                if (seen >= target) return (i + 1) * 0.01;
            }
            return double.PositiveInfinity;
        }
    }

    /// <summary>The clients' side: speaks the room protocol directly, so the figures are the service's, not a game frame's.</summary>
    private static class ClientProcess
    {
        public static async Task<int> RunAsync(string[] args)
        {
            var roomsUrl = new Uri(args[0]);
            var echoUrl = new Uri(args[1]);
            int rooms = int.Parse(args[2]);
            int seconds = int.Parse(args[3]);
            var runId = Guid.NewGuid().ToString("N")[..8];
            var clients = new List<BenchClient>();
            var joinTimes = new Histogram();
            var events = new Histogram();
            try
            {
                // One unmeasured room first, so the figures are not the first-call compile times of this process.
                var warm = new Histogram();
                var warmClients = new List<BenchClient>();
                for (int i = 0; i < PlayersPerRoom; i++)
                {
                    var c = new BenchClient(warm);
                    await c.JoinAsync(roomsUrl, $"{runId}-warm-{i}", $"{runId}-warm", warm);
                    warmClients.Add(c);
                }
                long warmStart = Stopwatch.GetTimestamp();
                await Task.WhenAll(warmClients.Select(c => c.SendEventsAsync(warmStart, warmStart + Stopwatch.Frequency / 2)));
                foreach (var c in warmClients) c.Dispose();
                await Task.Delay(1500); // the service lets the empty room expire before memory is measured

                using var gate = new SemaphoreSlim(64);
                var tasks = Enumerable.Range(0, rooms).Select(async r =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        for (int i = 0; i < PlayersPerRoom; i++)
                        {
                            var c = new BenchClient(events);
                            await c.JoinAsync(roomsUrl, $"{runId}-{r}-{i}", $"{runId}-room{r}", joinTimes);
                            lock (clients) clients.Add(c);
                        }
                    }
                    finally { gate.Release(); }
                });
                await Task.WhenAll(tasks);
                Console.WriteLine($"JOINED {joinTimes.Percentile(0.5)} {joinTimes.Percentile(0.99)}");
                if (Console.ReadLine() != "GO") return 1;

                // Events: every client raises one to the others every 100 ms; deliveries are timed after a warm-up second.
                long start = Stopwatch.GetTimestamp();
                long measureFrom = start + Stopwatch.Frequency;
                long end = measureFrom + seconds * Stopwatch.Frequency;
                foreach (var c in clients) c.MeasureFrom = measureFrom;
                await Task.WhenAll(clients.Select(c => c.SendEventsAsync(start, end)));
                await Task.Delay(300);
                Console.WriteLine($"EVENTS {events.Count} {events.Percentile(0.5)} {events.Percentile(0.99)}");

                // Baseline: the same number of clients at the same rate against a plain echo endpoint.
                var echo = new Histogram();
                var echoes = new List<EchoClient>();
                foreach (var chunk in clients.Chunk(64))
                    echoes.AddRange(await Task.WhenAll(chunk.Select(_ => EchoClient.ConnectAsync(echoUrl, echo))));
                start = Stopwatch.GetTimestamp();
                measureFrom = start + Stopwatch.Frequency;
                end = measureFrom + seconds * Stopwatch.Frequency;
                await Task.WhenAll(echoes.Select(e => e.RunAsync(start, measureFrom, end)));
                Console.WriteLine($"ECHO {echo.Count} {echo.Percentile(0.5)} {echo.Percentile(0.99)}");
                foreach (var e in echoes) e.Dispose();
                foreach (var c in clients) c.Dispose();
                Console.WriteLine("DONE");
                return 0;
            }
            catch (Exception e)
            {
                Console.WriteLine("ERROR " + e.GetType().Name + " " + e.Message.Replace('\n', ' '));
                return 1;
            }
        }
    }

    /// <summary>A player that speaks the room protocol itself; other benches add what they send and time.</summary>
    internal sealed class BenchClient(Histogram events) : IDisposable
    {
        /// <summary>Every message this client does not handle itself, with the time it was read.</summary>
        public Action<RoomMessage, long>? Received;
        private readonly ClientWebSocket ws = new();
        private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long MeasureFrom = long.MaxValue;
        private long joinSent, joinAnswered;

        public async Task JoinAsync(Uri url, string user, string room, Histogram joinTimes)
        {
            await ws.ConnectAsync(url, CancellationToken.None);
            _ = Task.Run(ReceiveLoopAsync);
            await Send(new ConnectRequest(user, "bench", null, user));
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            joinSent = Stopwatch.GetTimestamp();
            await Send(new JoinRequest(room, JoinMode.JoinOrCreate, new RoomSetup(false, true, PlayersPerRoom, true), new PlayerInfoSeed(user, new PropertyTable())));
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // Timed where the answer is read, like the events, not after the awaiting code got a thread back.
            joinTimes.Add(joinAnswered - joinSent);
        }

        private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Send(RoomMessage m) => ws.SendAsync(RoomProtocol.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

        public Task SendEventsAsync(long start, long end) =>
            PacedAsync(start, end, Stopwatch.Frequency / EventsPerSecond, () => Send(new RaiseEventRequest(1, [Stopwatch.GetTimestamp()], ReceiverGroup.Others, null)));

        /// <summary>Calls <paramref name="send"/> once every <paramref name="period"/> ticks from a random point of the first period until <paramref name="end"/>.</summary>
        public static async Task PacedAsync(long start, long end, long period, Func<Task> send)
        {
            long next = start + Random.Shared.NextInt64(period);
            while (next < end)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                await send();
                next += period;
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[32 * 1024];
            try
            {
                while (true)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await ws.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    long now = Stopwatch.GetTimestamp();
                    foreach (var m in RoomProtocol.DecodeFrame(buffer.AsSpan(0, n)))
                    switch (m)
                    {
                        case ConnectedMessage: connected.TrySetResult(); break;
                        case JoinCompleteMessage: joinAnswered = now; joined.TrySetResult(); break;
                        case JoinFailedMessage f: joined.TrySetException(new InvalidOperationException(f.Message)); break;
                        case DisconnectMessage d: connected.TrySetException(new InvalidOperationException(d.Cause + " " + d.Message)); break;
                        case EventMessage e when e.Content is [long sent, ..] && sent >= MeasureFrom: events.Add(now - sent); break;
                        default: Received?.Invoke(m, now); break;
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public void Dispose() { ws.Abort(); ws.Dispose(); }
    }

    private sealed class EchoClient(ClientWebSocket ws, Histogram echo) : IDisposable
    {
        public static async Task<EchoClient> ConnectAsync(Uri url, Histogram echo)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(url, CancellationToken.None);
            return new EchoClient(ws, echo);
        }

        public async Task RunAsync(long start, long measureFrom, long end)
        {
            var receiving = Task.Run(async () =>
            {
                var buffer = new byte[64];
                try
                {
                    while (true)
                    {
                        var r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close || r.Count < 8) return;
                        long sent = BitConverter.ToInt64(buffer, 0);
                        if (sent < 0) return;
                        if (sent >= measureFrom) echo.Add(Stopwatch.GetTimestamp() - sent);
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            });
            long period = Stopwatch.Frequency / EventsPerSecond;
            long next = start + Random.Shared.NextInt64(period);
            while (next < end)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                await ws.SendAsync(BitConverter.GetBytes(Stopwatch.GetTimestamp()), WebSocketMessageType.Binary, true, CancellationToken.None);
                next += period;
            }
            await ws.SendAsync(BitConverter.GetBytes(-1L), WebSocketMessageType.Binary, true, CancellationToken.None);
            await receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }

        public void Dispose() { ws.Abort(); ws.Dispose(); }
    }
}
