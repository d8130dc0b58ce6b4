using System.Diagnostics;
using System.Net.WebSockets;
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Voice;
using Zorvan.Services.Auth;
using Zorvan.Services.Rooms;
using Zorvan.Wire.Rooms;

namespace Zorvan.Bench;

public static partial class VoiceBench
{
    private const string Template = "BenchVoice";

    private sealed class AnyTokenVerifier : ITokenVerifier
    {
        public bool TryVerify(string? idToken, out string userId)
        {
            userId = idToken ?? "";
            return idToken is { Length: > 0 };
        }
    }

    private static async Task<(WebApplication app, string ws)> StartHostAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Configuration["Rooms:RoomsCreatedPerUserPerMinute"] = "100000";
        builder.Configuration["Rooms:JoinAttemptsPerMinute"] = "100000";
        builder.Configuration["Rooms:MaxConnectionsPerUser"] = "100000";
        builder.Configuration["Rooms:EmptyRoomTtlSeconds"] = "1";
        builder.Configuration["Rooms:PlayerTtlSeconds"] = "0";
        builder.Services.AddSingleton<ITokenVerifier, AnyTokenVerifier>();
        builder.Services.AddRoomService(builder.Configuration);
        var app = builder.Build();
        app.MapRoomService();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return (app, address.Replace("http://", "ws://") + RoomProtocol.DefaultPath);
    }

    /// <summary>Latencies in milliseconds, sorted on demand.</summary>
    private sealed class Samples
    {
        private readonly List<double> values = new();
        public void Add(double ms) { lock (values) values.Add(ms); }
        public int Count { get { lock (values) return values.Count; } }
        public double Percentile(double q)
        {
            lock (values)
            {
                if (values.Count == 0) return double.NaN;
                var sorted = values.Order().ToArray();
                return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            }
        }
    }

    /// <summary>
    /// Two game clients, each a real-time engine on its own thread, in one room: the talker's microphone
    /// gets a short burst every 600 ms, the listener's mixer output is watched for its start. Latency is
    /// from the moment the burst's first sample was captured (the start of the block the microphone
    /// delivered) to the moment it leaves the listener's mixer; a sound device adds its own buffer to that.
    /// </summary>
    private static async Task<double> LatencyAsync(int seconds, double target)
    {
        var (app, ws) = await StartHostAsync();
        double p99;
        try
        {
            var samples = await MeasurePairAsync(ws, seconds);
            p99 = samples.Percentile(0.99);
            Console.WriteLine($"voice.latency_bursts: {samples.Count}");
            Console.WriteLine($"voice.latency_p50: {samples.Percentile(0.5):0.0} ms");
            Console.WriteLine($"voice.latency_p99: {p99:0.0} ms");
            Console.WriteLine($"voice.latency_target_p99: {target:0} ms");
            await RelayCapacityAsync(ws, target, p99);
        }
        finally { await app.StopAsync(); await app.DisposeAsync(); }
        return p99;
    }

    private sealed class BurstSource : Behaviour
    {
        public Action<long>? Captured;
        private int clock;
        protected override void Update()
        {
            var mic = AudioSystem.Of(GameEngine.Current).Microphone;
            int n = (int)Math.Round(VoiceFormat.SampleRate * GameEngine.Current.Time.UnscaledDeltaTime);
            var block = new float[n];
            const int period = VoiceFormat.SampleRate * 600 / 1000, burst = VoiceFormat.SampleRate / 10;
            int startOfBurst = -1;
            for (int i = 0; i < n; i++)
            {
                int at = (clock + i) % period;
                if (at == 0) startOfBurst = i;
                if (at < burst) block[i] = 0.4f * MathF.Sin(2 * MathF.PI * 400 * at / VoiceFormat.SampleRate);
            }
            clock += n;
            // The block stands for the last frame's sound: its sample i was captured n - i samples ago.
            if (startOfBurst >= 0) Captured?.Invoke(Stopwatch.GetTimestamp() - (long)((n - startOfBurst) * (double)Stopwatch.Frequency / VoiceFormat.SampleRate));
            mic.Inject(block);
        }
    }

    /// <summary>Watches the mixed output for the first loud sample after a fifth of a second without one.</summary>
    private sealed class OnsetSink(Action<long> heard) : IAudioOutput
    {
        private int sinceLoud = VoiceFormat.SampleRate;
        public void Submit(float[] stereo, int frames)
        {
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                if (MathF.Abs(stereo[2 * i]) > 0.05f)
                {
                    if (sinceLoud > VoiceFormat.SampleRate / 5) heard(now + (long)(i * (double)Stopwatch.Frequency / VoiceFormat.SampleRate));
                    sinceLoud = 0;
                }
                else if (sinceLoud < VoiceFormat.SampleRate) sinceLoud++;
            }
        }
        public void Dispose() { }
    }

    private sealed class GameClient : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("zorvan-voicebench-").FullName;
        public GameClient(string ws, string user)
        {
            Host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });
            Host.Run(() =>
            {
                Room = RoomNetwork.For(GameEngine.Current);
                Room.Settings = new RoomClientSettings { ServerAddress = ws, AppVersion = "bench" };
                Room.AuthValues = new AuthenticationValues(user, user);
                Room.NickName = user;
                Room.DefaultPool.Register(Template, go => { go.AddComponent<NetworkView>(); go.AddComponent<VoiceView>(); });
                Voice = VoiceNetwork.For(GameEngine.Current);
                Voice.Recorder.StartCapture = m => { m.StartSimulated(VoiceFormat.SampleRate); return true; };
            });
        }
        public HeadlessHost Host { get; }
        public RoomClient Room { get; private set; } = null!;
        public VoiceClient Voice { get; private set; } = null!;
        public void Dispose() { Host.Dispose(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static async Task Until(Func<bool> done, string what, params GameClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            foreach (var c in clients) c.Host.Step();
            await Task.Delay(5);
        }
    }

    private static async Task<Samples> MeasurePairAsync(string ws, int seconds)
    {
        using var talker = new GameClient(ws, "talker");
        using var listener = new GameClient(ws, "listener");
        var options = new RoomOptions { IsVisible = false, MaxPlayers = 6, PublishUserId = true };
        foreach (var c in new[] { talker, listener })
        {
            c.Host.Run(() => c.Room.ConnectUsingSettings());
            await Until(() => c.Room.IsConnectedAndReady, "connected", talker, listener);
            c.Host.Run(() => c.Room.JoinOrCreateRoom("voicebench", options));
            await Until(() => c.Room.InRoom, "joined", talker, listener);
        }
        foreach (var c in new[] { talker, listener })
            c.Host.Run(() => { c.Room.Instantiate(Template, Vector3.Zero, Quaternion.Identity); c.Voice.ConnectAndJoin(); });
        await Until(() => talker.Voice.InVoiceRoom && listener.Voice.InVoiceRoom && listener.Host.Run(() => listener.Voice.ViewOf(talker.Room.LocalPlayer!.ActorNumber)) is not null,
            "voice joined", talker, listener);

        var captured = new List<long>();
        var samples = new Samples();
        long measureFrom = 0;
        talker.Host.Run(() =>
        {
            talker.Voice.Recorder.StartRecording();
            talker.Voice.Recorder.TransmitEnabled = true;
            new GameObject("Burst").AddComponent<BurstSource>().Captured = t => { lock (captured) captured.Add(t); };
        });
        listener.Host.Run(() => AudioSystem.Current.UseOutput(new OnsetSink(t =>
        {
            // The burst heard is the latest one captured before it: bursts are 600 ms apart, far more than the delay.
            long c;
            lock (captured)
            {
                int i = captured.FindLastIndex(x => x <= t);
                if (i < 0) return;
                c = captured[i];
                captured.RemoveRange(0, i + 1);
            }
            double ms = (t - c) * 1000.0 / Stopwatch.Frequency;
            if (c >= Volatile.Read(ref measureFrom) && ms < 550) samples.Add(ms);
        })));

        using var stop = new CancellationTokenSource();
        var loops = new[] { talker, listener }.Select(c => Task.Factory.StartNew(() => c.Host.RunLoop(realTime: true, cancel: stop.Token), TaskCreationOptions.LongRunning)).ToArray();
        // The first seconds warm the code up; then the bursts are timed.
        await Task.Delay(2000);
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());
        await Task.Delay(seconds * 1000);
        stop.Cancel();
        await Task.WhenAll(loops);
        return samples;
    }

    /// <summary>
    /// Rooms of six talkers who all speak at once (50 frames of 60 bytes a second each) through the relay,
    /// more rooms each step, until the pipeline's latency (the pair's p99 above, plus what the load adds
    /// to the relay's own p99) passes the target.
    /// </summary>
    private static async Task RelayCapacityAsync(string ws, double target, double pairP99)
    {
        const int players = 6;
        double idle = double.NaN;
        int carried = 0;
        foreach (int rooms in new[] { 1, 10, 25, 50, 100, 200, 400, 800 })
        {
            var relay = new Samples();
            var clients = new List<RawTalker>();
            try
            {
                string run = Guid.NewGuid().ToString("N")[..6];
                using var gate = new SemaphoreSlim(32);
                await Task.WhenAll(Enumerable.Range(0, rooms).Select(async r =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        for (int i = 0; i < players; i++)
                        {
                            var c = new RawTalker(relay);
                            await c.JoinAsync(new Uri(ws), $"{run}-{r}-{i}", $"{run}-room{r}");
                            lock (clients) clients.Add(c);
                        }
                    }
                    finally { gate.Release(); }
                }));
                long start = Stopwatch.GetTimestamp();
                long measureFrom = start + Stopwatch.Frequency;
                long end = measureFrom + 3 * Stopwatch.Frequency;
                foreach (var c in clients) c.MeasureFrom = measureFrom;
                await Task.WhenAll(clients.Select(c => c.TalkAsync(start, end)));
                await Task.Delay(200);
            }
            catch (Exception e)
            {
                Console.WriteLine($"voice.relay_rooms{rooms}: failed: {e.GetType().Name} {e.Message}");
                break;
            }
            finally { foreach (var c in clients) c.Dispose(); }
            double p99 = relay.Percentile(0.99);
            if (double.IsNaN(idle)) idle = p99;
            double pipeline = pairP99 + Math.Max(0, p99 - idle);
            Console.WriteLine($"voice.relay_streams{rooms * players}: relay p50 {relay.Percentile(0.5):0.0} ms, p99 {p99:0.0} ms, pipeline p99 {pipeline:0.0} ms ({relay.Count} frames)");
            if (pipeline > target || double.IsNaN(p99)) break;
            carried = rooms * players;
            await Task.Delay(1500);
        }
        Console.WriteLine($"voice.relay_streams_within_target: {carried}");
    }

    /// <summary>A player that speaks the room protocol itself: joins a room and its channel, sends timed frames, times what it hears.</summary>
    private sealed class RawTalker(Samples relay) : IDisposable
    {
        private readonly ClientWebSocket ws = new();
        private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource voice = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long MeasureFrom = long.MaxValue;

        public async Task JoinAsync(Uri url, string user, string room)
        {
            await ws.ConnectAsync(url, CancellationToken.None);
            _ = Task.Run(ReceiveAsync);
            await Send(new ConnectRequest(user, "bench", null, user));
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Send(new JoinRequest(room, JoinMode.JoinOrCreate, new RoomSetup(false, true, 6, true), new PlayerInfoSeed(user, new PropertyTable())));
            await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Send(new VoiceJoinRequest(room));
            await voice.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        private Task Send(RoomMessage m) => ws.SendAsync(RoomProtocol.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

        public async Task TalkAsync(long start, long end)
        {
            long period = Stopwatch.Frequency * VoiceFormat.FrameMilliseconds / 1000;
            long next = start + Random.Shared.NextInt64(period);
            var packet = new byte[60];
            ushort seq = 0;
            while (next < end)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                BitConverter.TryWriteBytes(packet, Stopwatch.GetTimestamp());
                await Send(new VoiceFrameRequest(seq++, packet));
                next += period;
            }
        }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        length += r.Count;
                    } while (!r.EndOfMessage);
                    long now = Stopwatch.GetTimestamp();
                    foreach (var m in RoomProtocol.DecodeFrame(buffer.AsSpan(0, length)))
                    {
                        switch (m)
                        {
                            case ConnectedMessage: connected.TrySetResult(); break;
                            case JoinCompleteMessage: joined.TrySetResult(); break;
                            case VoiceJoinAnswerMessage a: if (a.Joined) voice.TrySetResult(); break;
                            case VoiceFrameMessage f when f.Packet.Length >= 8:
                                long sent = BitConverter.ToInt64(f.Packet, 0);
                                if (sent >= MeasureFrom) relay.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
                                break;
                        }
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            try { ws.Abort(); } catch (Exception) { }
            ws.Dispose();
        }
    }
}
