using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Net.Http.Json;
using Zorvan.Services.Auth;
using Zorvan.Services.Host;
using Zorvan.Services.Rooms;
using Zorvan.Wire;
using Zorvan.Wire.Rooms;

namespace Zorvan.Bench;

/// <summary>
/// Room service on loopback: N rooms of 6 clients each raise events at 10 per second per client. Each room count
/// runs in a fresh services host (real sign-in) in a process of its own, so its memory figures are that count's;
/// the clients run in another process, each side on its own cores. A player's join is timed as the player waits
/// for it: from opening the connection, through the sign-in, to the join's answer. A plain WebSocket echo in the
/// service's process under the same load is the baseline latency; a plain fan-out to groups of six beside it shows
/// how much of the rest is the sending on to five players rather than the service's own work.
/// Options: --n 1,100,500 --seconds 5 --service-cores LIST --client-cores LIST
/// </summary>
public static class RoomsBench
{
    private const int PlayersPerRoom = 6;
    private const int EventsPerSecond = 10;
    // Players joining at once: the joins are a closed loop, so their time is this many over the service's join rate.
    private const int JoinsInFlight = 64;
    private const int WarmRounds = 2, WarmRooms = 32;

    // Rooms expire quickly so the warm-up room is gone before memory is measured; sign-ups of thousands of
    // players from one address are allowed. Everything else is the host's default.
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Rooms:EmptyRoomTtlSeconds"] = "1",
        ["Rooms:PlayerTtlSeconds"] = "0",
        ["Limits:SignUpBurst"] = "100000",
        ["Limits:SignUpsPerMinute"] = "100000",
    };

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["--serve", ..]) return await ServeAsync();
        if (args is ["--clients", ..]) return await ClientProcess.RunAsync(args[1..]);
        var counts = Options.Numbers(args, "--n", "1,100,500");
        int seconds = (int)Options.Number(args, "--seconds", 5);
        var cores = CoreSplit.From(args);
        Console.WriteLine($"rooms: {PlayersPerRoom} clients per room, {EventsPerSecond} events/s per client to the others, {seconds} s measured per run");
        Console.WriteLine($"rooms.cores: {cores.Describe()}");
        Console.WriteLine($"rooms.settings: {string.Join(", ", Settings.Select(l => $"{l.Key}={l.Value}"))}");
        int failed = 0;
        foreach (int n in counts)
        {
            try { await RunOnceAsync(cores, n, seconds); }
            catch (InvalidOperationException e)
            {
                Console.WriteLine($"rooms.n{n}: failed: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    internal static string Option(string[] args, string name, string fallback) => Options.Get(args, name, fallback);

    /// <summary>Takes any token as its own user id: for benches that measure something other than the sign-in.</summary>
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

    /// <summary>
    /// The room service alone on a free loopback port, taking any token, with bench limits and any more
    /// <paramref name="settings"/> of its own (the voice bench's relay).
    /// </summary>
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
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new Host(app, address.Replace("http://", "ws://"));
    }

    private static async Task RunOnceAsync(CoreSplit cores, int rooms, int seconds)
    {
        await using var service = CoreSplit.Start(cores.Service, ["rooms", "--serve"]);
        var ready = await service.ExpectAsync("READY");
        // The load generator finishes socket reads on the socket's own thread: it makes thousands of clients cheaper
        // to drive, so the figures show the service rather than the clients' thread hops. The echo baseline runs there too.
        await using var client = CoreSplit.Start(cores.Clients, ["rooms", "--clients", ready[0], ready[1], ready[2], rooms.ToString(), seconds.ToString()],
            // Its young generation is large enough that it does not collect while thousands join: such a pause
            // (70-110 ms at 3000 clients) would stop every join in flight, and the players stand for as many machines.
            new Dictionary<string, string> { ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1", ["DOTNET_GCgen0size"] = "0x4000000" });
        await client.ExpectAsync("WARM");
        await service.SendAsync("MEM");
        var before = await service.ExpectAsync("MEM");
        await service.SendAsync("CPU");
        var cpuBeforeJoins = await service.ExpectAsync("CPU");
        await client.SendAsync("JOIN");
        var j = await client.ExpectAsync("JOINED");
        await service.SendAsync("CPU");
        var cpuAfterJoins = await service.ExpectAsync("CPU");
        await Task.Delay(1000);
        await service.SendAsync("MEM");
        var after = await service.ExpectAsync("MEM");
        await service.SendAsync("CPU");
        var cpuBefore = await service.ExpectAsync("CPU");
        await client.SendAsync("GO");
        var ev = await client.ExpectAsync("EVENTS");
        await service.SendAsync("CPU");
        var cpuAfter = await service.ExpectAsync("CPU");
        var echo = await client.ExpectAsync("ECHO");
        await service.SendAsync("CPU");
        var cpuAfterEcho = await service.ExpectAsync("CPU");
        await client.SendAsync("FAN");
        var fanout = await client.ExpectAsync("FANOUT");
        await client.ExpectAsync("DONE");
        await service.SendAsync("STOP");
        await service.ExpectAsync("STOPPED");

        double PerRoom(int i) => (long.Parse(after[i]) - long.Parse(before[i])) / 1024.0 / rooms;
        string p = $"rooms.n{rooms}";
        Console.WriteLine($"{p}.clients: {rooms * PlayersPerRoom}");
        Console.WriteLine($"{p}.join_p50: {j[0]} ms");
        Console.WriteLine($"{p}.join_p99: {j[1]} ms");
        Console.WriteLine($"{p}.join_p99_parts: connection {j[2]} ms, sign-in {j[3]} ms, room {j[4]} ms");
        Console.WriteLine($"{p}.connect_baseline_p50: {j[7]} ms");
        Console.WriteLine($"{p}.connect_baseline_p99: {j[8]} ms");
        Console.WriteLine($"{p}.load_generator_gc_in_joins: {j[10]} ms paused in {j[9]} collections");
        Console.WriteLine($"{p}.event_deliveries: {ev[0]}");
        Console.WriteLine($"{p}.event_latency_p50: {ev[1]} ms");
        Console.WriteLine($"{p}.event_latency_p99: {ev[2]} ms");
        Console.WriteLine($"{p}.echo_baseline_p50: {echo[1]} ms");
        Console.WriteLine($"{p}.echo_baseline_p99: {echo[2]} ms");
        Console.WriteLine($"{p}.fanout_baseline_p50: {fanout[1]} ms");
        Console.WriteLine($"{p}.fanout_baseline_p99: {fanout[2]} ms");
        foreach (var (baseline, name) in new[] { (echo, "echo"), (fanout, "fanout") })
            foreach (var (q, i) in new[] { ("p50", 1), ("p99", 2) })
                if (double.TryParse(ev[i], CultureInfo.InvariantCulture, out var e) && double.TryParse(baseline[i], CultureInfo.InvariantCulture, out var b) && b > 0)
                    Console.WriteLine($"{p}.event_latency_{q}_to_{name}: {e / b:0.00} x");
        static double Ms(string[] before, string[] after, int i = 0) => double.Parse(after[i], CultureInfo.InvariantCulture) - double.Parse(before[i], CultureInfo.InvariantCulture);
        static string Pauses(string[] before, string[] after) => $"{Ms(before, after, 1):0.0} ms paused in {Ms(before, after, 2):0}/{Ms(before, after, 3):0}/{Ms(before, after, 4):0} collections of generation 0/1/2";
        double cpuMs = Ms(cpuBefore, cpuAfter);
        Console.WriteLine($"{p}.join_cpu: service {Ms(cpuBeforeJoins, cpuAfterJoins) * 1000 / (rooms * PlayersPerRoom):0} us and {Ms(cpuBeforeJoins, cpuAfterJoins, 5) / 1024 / (rooms * PlayersPerRoom):0.0} KB allocated, load generator {double.Parse(j[6], CultureInfo.InvariantCulture) * 1000 / (rooms * PlayersPerRoom):0} us per join; {j[5]} joins/s, {JoinsInFlight} at a time");
        Console.WriteLine($"{p}.service_gc: joins {Pauses(cpuBeforeJoins, cpuAfterJoins)}; events {Pauses(cpuBefore, cpuAfter)}");
        Console.WriteLine($"{p}.service_cpu_per_delivery: {cpuMs * 1000 / Math.Max(1, long.Parse(ev[3])):0.0} us and {Ms(cpuBefore, cpuAfter, 5) / Math.Max(1, long.Parse(ev[3])):0} bytes allocated (the service's CPU time and allocation in the event phase over every event delivered in it); echo {Ms(cpuAfter, cpuAfterEcho) * 1000 / Math.Max(1, long.Parse(echo[3])):0.0} us per message echoed");
        Console.WriteLine($"{p}.service_heap_per_idle_room: {PerRoom(0):0.0} KB");
        Console.WriteLine($"{p}.service_working_set_per_idle_room: {PerRoom(1):0.0} KB");
    }

    // The service's side: a fresh host with its real sign-in, and the echo beside it.
    private static Task<int> ServeAsync() => FreshHost.ServeAsync("rooms", Settings, async (host, _) =>
    {
        await using var echo = await StartEchoAsync();
        var ws = host.BaseAddress.ToString().Replace("http://", "ws://").TrimEnd('/');
        Console.WriteLine($"READY {host.BaseAddress} {ws + RoomProtocol.DefaultPath} {echo}");
        while (await Console.In.ReadLineAsync() is { } line && line != "STOP")
        {
            if (line == "CPU")
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.WriteLine(FormattableString.Invariant($"CPU {self.TotalProcessorTime.TotalMilliseconds} {GC.GetTotalPauseDuration().TotalMilliseconds} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {GC.GetTotalAllocatedBytes()}"));
                continue;
            }
            if (line != "MEM") continue;
            var (heap, workingSet) = Options.Memory();
            Console.WriteLine($"MEM {heap} {workingSet}");
        }
    });

    private sealed class Echo(WebApplication app, string address) : IAsyncDisposable
    {
        public override string ToString() => address;
        public async ValueTask DisposeAsync() { await app.StopAsync(); await app.DisposeAsync(); }
    }

    private static async Task<Echo> StartEchoAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            // Written as plainly and as quickly as the room service's own connections: no token per call.
            using var abort = ctx.RequestAborted.Register(static s => ((WebSocket)s!).Abort(), ws);
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    var r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, true, CancellationToken.None);
                }
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        });
        // The same, but each message goes to the other members of the sender's group instead of back to it: the room
        // service's fan-out with none of its work, written as plainly. A negative stamp (the end) goes back to its sender.
        var groups = new System.Collections.Concurrent.ConcurrentDictionary<string, List<(WebSocket Socket, SemaphoreSlim Sending)>>();
        app.Map("/fanout", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            using var abort = ctx.RequestAborted.Register(static s => ((WebSocket)s!).Abort(), ws);
            using var sending = new SemaphoreSlim(1);
            var group = groups.GetOrAdd(ctx.Request.Query["group"].ToString(), _ => new());
            lock (group) group.Add((ws, sending));
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    var r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    bool end = r.Count >= 8 && BitConverter.ToInt64(buffer, 0) < 0;
                    (WebSocket Socket, SemaphoreSlim Sending)[] members;
                    lock (group) members = [.. group];
                    foreach (var m in members)
                    {
                        if ((m.Socket == ws) != end) continue;
                        await m.Sending.WaitAsync();
                        try { await m.Socket.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, true, CancellationToken.None); }
                        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
                        finally { m.Sending.Release(); }
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            finally { lock (group) group.RemoveAll(m => m.Socket == ws); }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new Echo(app, address.Replace("http://", "ws://") + "/echo");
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
            return double.IsNaN(ms) ? "n/a" : double.IsPositiveInfinity(ms) ? ">2000" : ms.ToString("0.00", CultureInfo.InvariantCulture);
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
            var hostUrl = new Uri(args[0]);
            var roomsUrl = new Uri(args[1]);
            var echoUrl = new Uri(args[2]);
            int rooms = int.Parse(args[3]);
            int seconds = int.Parse(args[4]);
            var runId = Guid.NewGuid().ToString("N")[..8];
            var clients = new List<BenchClient>();
            var joinTimes = new Histogram();
            var phases = new JoinPhases();
            var events = new Histogram();
            try
            {
                // Every player signs in first, as a player has before joining; the join then presents the token.
                var accounts = await SignUpAsync(hostUrl, (rooms + WarmRounds * WarmRooms) * PlayersPerRoom);
                // Unmeasured rooms first, joined and played as the measured ones are, in rounds apart: the figures are
                // then those of a service that has run a while, not the compile times of either process's first calls.
                for (int round = 0; round < WarmRounds; round++)
                {
                    var warm = new Histogram();
                    var warmClients = new List<BenchClient>();
                    await JoinRoomsAsync(roomsUrl, accounts, rooms + round * WarmRooms, WarmRooms, $"{runId}-warm{round}-", warm, warm, null, warmClients);
                    long warmStart = Stopwatch.GetTimestamp();
                    await Task.WhenAll(warmClients.Select(c => c.SendEventsAsync(warmStart, warmStart + Stopwatch.Frequency)));
                    foreach (var c in warmClients) c.Dispose();
                    await Task.Delay(1000);
                }
                // Baseline: bare TCP connects on loopback to the service's process, as many at a time as the joins.
                var connects = await ConnectBaselineAsync(rooms * PlayersPerRoom);
                await Task.Delay(1000); // the service lets the empty rooms expire before memory is measured
                Console.WriteLine("WARM");
                if (Console.ReadLine() != "JOIN") return 1;

                long joinsStarted = Stopwatch.GetTimestamp();
                var (gc0, gcPaused) = (GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2), GC.GetTotalPauseDuration());
                var cpuStarted = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                await JoinRoomsAsync(roomsUrl, accounts, 0, rooms, $"{runId}-room", events, joinTimes, phases, clients);
                double joinSeconds = (double)(Stopwatch.GetTimestamp() - joinsStarted) / Stopwatch.Frequency;
                double joinCpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStarted).TotalMilliseconds;
                int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gc0;
                Console.WriteLine(FormattableString.Invariant($"JOINED {joinTimes.Percentile(0.5)} {joinTimes.Percentile(0.99)} {phases.Connect.Percentile(0.99)} {phases.SignIn.Percentile(0.99)} {phases.Room.Percentile(0.99)} {rooms * PlayersPerRoom / joinSeconds:0} {joinCpuMs:0.0} {connects.Percentile(0.5)} {connects.Percentile(0.99)} {gcs} {(GC.GetTotalPauseDuration() - gcPaused).TotalMilliseconds:0.0}"));
                if (Console.ReadLine() != "GO") return 1;

                // Events: every client raises one to the others every 100 ms; deliveries are timed after a warm-up second.
                Interlocked.Exchange(ref BenchClient.AllEvents, 0);
                long start = Stopwatch.GetTimestamp();
                long measureFrom = start + Stopwatch.Frequency;
                long end = measureFrom + seconds * Stopwatch.Frequency;
                foreach (var c in clients) c.MeasureFrom = measureFrom;
                await Task.WhenAll(clients.Select(c => c.SendEventsAsync(start, end)));
                await Task.Delay(300);
                Console.WriteLine($"EVENTS {events.Count} {events.Percentile(0.5)} {events.Percentile(0.99)} {Interlocked.Read(ref BenchClient.AllEvents)}");

                // Baseline: the same number of clients at the same rate against a plain echo endpoint.
                var echo = new Histogram();
                var echoes = new List<EchoClient>();
                foreach (var chunk in clients.Chunk(64))
                    echoes.AddRange(await Task.WhenAll(chunk.Select(_ => EchoClient.ConnectAsync(echoUrl, echo))));
                start = Stopwatch.GetTimestamp();
                measureFrom = start + Stopwatch.Frequency;
                end = measureFrom + seconds * Stopwatch.Frequency;
                await Task.WhenAll(echoes.Select(e => e.RunAsync(start, measureFrom, end)));
                Console.WriteLine($"ECHO {echo.Count} {echo.Percentile(0.5)} {echo.Percentile(0.99)} {Interlocked.Read(ref EchoClient.AllEchoes)}");
                foreach (var e in echoes) e.Dispose();
                if (Console.ReadLine() != "FAN") return 1;

                // Second baseline: the same clients in groups of a room's size, each message sent on to the rest of its group.
                var fanout = new Histogram();
                var members = new List<EchoClient>();
                var fanoutUrl = echoUrl.ToString().Replace("/echo", "/fanout");
                foreach (var chunk in Enumerable.Range(0, rooms).Chunk(16))
                    members.AddRange((await Task.WhenAll(chunk.SelectMany(r => Enumerable.Range(0, PlayersPerRoom)
                        .Select(_ => EchoClient.ConnectAsync(new Uri($"{fanoutUrl}?group={r}"), fanout))))));
                start = Stopwatch.GetTimestamp();
                measureFrom = start + Stopwatch.Frequency;
                end = measureFrom + seconds * Stopwatch.Frequency;
                await Task.WhenAll(members.Select(e => e.RunAsync(start, measureFrom, end)));
                Console.WriteLine($"FANOUT {fanout.Count} {fanout.Percentile(0.5)} {fanout.Percentile(0.99)}");
                foreach (var e in members) e.Dispose();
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

        /// <summary>
        /// Fills <paramref name="count"/> rooms of players, <see cref="JoinsInFlight"/> rooms at a time and one player
        /// of each at a time, room r with the players of accounts from <paramref name="firstRoom"/> + r on.
        /// </summary>
        private static async Task JoinRoomsAsync(Uri roomsUrl, string[] accounts, int firstRoom, int count, string prefix,
            Histogram events, Histogram joinTimes, JoinPhases? phases, List<BenchClient> into)
        {
            using var gate = new SemaphoreSlim(JoinsInFlight);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async r =>
            {
                await gate.WaitAsync();
                try
                {
                    for (int i = 0; i < PlayersPerRoom; i++)
                    {
                        var c = new BenchClient(events);
                        await c.JoinAsync(roomsUrl, accounts[(firstRoom + r) * PlayersPerRoom + i], prefix + r, joinTimes, phases);
                        lock (into) into.Add(c);
                    }
                }
                finally { gate.Release(); }
            }));
        }

        /// <summary>
        /// <paramref name="count"/> TCP connections opened and closed, <see cref="JoinsInFlight"/> at a time, each timed
        /// to its connect: what the machine's loopback alone costs a join's connection at that concurrency. They go to
        /// a listener of this process that takes each at once, so no backlog of a busy server's accepts is in it.
        /// </summary>
        private static async Task<Histogram> ConnectBaselineAsync(int count)
        {
            var times = new Histogram();
            using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            listener.Listen(4096);
            var to = (System.Net.IPEndPoint)listener.LocalEndPoint!;
            var accepting = Task.Run(async () =>
            {
                try { while (true) (await listener.AcceptAsync()).Dispose(); }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
            });
            using var gate = new SemaphoreSlim(JoinsInFlight);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    long started = Stopwatch.GetTimestamp();
                    await socket.ConnectAsync(to);
                    times.Add(Stopwatch.GetTimestamp() - started);
                }
                finally { gate.Release(); }
            }));
            listener.Close();
            await accepting;
            return times;
        }

        private static async Task<string[]> SignUpAsync(Uri host, int count)
        {
            using var http = new HttpClient();
            var tokens = new string[count];
            using var gate = new SemaphoreSlim(32);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    using var reply = await http.PostAsync(new Uri(host, "v1/accounts:signUp"), new StringContent("{}"));
                    if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"Sign-up answered {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()}");
                    tokens[i] = (await reply.Content.ReadFromJsonAsync<SignUpResponse>())!.IdToken!;
                }
                finally { gate.Release(); }
            }));
            return tokens;
        }
    }

    /// <summary>A join's parts: opening the connection, the sign-in on it, and joining the room.</summary>
    internal sealed class JoinPhases
    {
        public readonly Histogram Connect = new(), SignIn = new(), Room = new();
    }

    /// <summary>A player that speaks the room protocol itself; other benches add what they send and time.</summary>
    internal sealed class BenchClient(Histogram events) : IDisposable
    {
        /// <summary>Every message this client does not handle itself, with the time it was read.</summary>
        public Action<RoomMessage, long>? Received;
        private readonly ClientWebSocket ws = new();
        private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long MeasureFrom = long.MaxValue;
        /// <summary>Every timed event any client of this process read, measured or not.</summary>
        public static long AllEvents;
        private long joinAnswered;

        /// <summary>Connects, signs in with the token and joins: timed from opening the connection to reading the join's answer.</summary>
        public async Task JoinAsync(Uri url, string token, string room, Histogram joinTimes, JoinPhases? phases = null)
        {
            long started = Stopwatch.GetTimestamp();
            await ws.ConnectAsync(url, CancellationToken.None);
            long open = Stopwatch.GetTimestamp();
            _ = Task.Run(ReceiveLoopAsync);
            await Send(new ConnectRequest(token, "bench", null, "bench"));
            string user = await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            long signedIn = Stopwatch.GetTimestamp();
            await Send(new JoinRequest(room, JoinMode.JoinOrCreate, new RoomSetup(false, true, PlayersPerRoom, true), new PlayerInfoSeed(user, new PropertyTable())));
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // Timed where the answer is read, like the events, not after the awaiting code got a thread back.
            joinTimes.Add(joinAnswered - started);
            phases?.Connect.Add(open - started);
            phases?.SignIn.Add(signedIn - open);
            phases?.Room.Add(joinAnswered - signedIn);
        }

        private readonly TaskCompletionSource<string> connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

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
                        case ConnectedMessage c: connected.TrySetResult(c.UserId); break;
                        case JoinCompleteMessage: joinAnswered = now; joined.TrySetResult(); break;
                        case JoinFailedMessage f: joined.TrySetException(new InvalidOperationException(f.Message)); break;
                        case DisconnectMessage d: connected.TrySetException(new InvalidOperationException(d.Cause + " " + d.Message)); break;
                        case EventMessage e when e.Content is [long sent, ..]:
                            Interlocked.Increment(ref AllEvents);
                            if (sent >= MeasureFrom) events.Add(now - sent);
                            break;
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
        /// <summary>Every echo any client of this process read, measured or not.</summary>
        public static long AllEchoes;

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
                        Interlocked.Increment(ref AllEchoes);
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
