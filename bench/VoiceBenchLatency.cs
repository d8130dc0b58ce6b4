/*
 * Measures how long voice takes from one client's microphone to another's mixer, then how many
 * relayed voice streams fit within a latency target. Both measurements run against one host. A
 * talker and a listener engine are stepped by hand until both are in voice, and then each runs its
 * own real-time loop, sharing only a locked list of capture times and a histogram. The pair's p99
 * then becomes the base for the relay sweep, where raw clients without an engine send timestamped
 * packets in growing numbers. Times are Stopwatch ticks of this one process, so sender and
 * receiver can be compared directly.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Voice;
using Zorvan.Wire.Rooms;

namespace Zorvan.Bench;

public static partial class VoiceBench
{
    /// <summary>
    /// Each client registers its pool template under this name and instantiates it by the same
    /// name, so the two uses must agree.
    /// </summary>
    private const string Template = "BenchVoice";

    /// <summary>
    /// Two game clients, each a real-time engine on its own thread, in one room: the talker's microphone
    /// gets a short burst every 600 ms, the listener's mixer output is watched for its start. Latency is
    /// from the moment the burst's first sample was captured (the start of the block the microphone
    /// delivered) to the moment it leaves the listener's mixer; a sound device adds its own buffer to that.
    /// </summary>
    private static async Task LatencyAsync(int seconds, double target)
    {
        // The limits are raised because the largest relay step alone joins 800 rooms of 6, which
        // is 4800 clients.
        await using var host = await RoomsBench.StartHostAsync(("JoinAttemptsPerMinute", "100000"), ("MaxConnectionsPerUser", "100000"));
        string ws = host.Address + RoomProtocol.DefaultPath;
        var samples = await MeasurePairAsync(ws, seconds);
        double p99 = samples.PercentileMs(0.99);
        Console.WriteLine($"voice.latency_bursts: {samples.Count}");
        Console.WriteLine($"voice.latency_p50: {samples.PercentileMs(0.5):0.0} ms");
        Console.WriteLine($"voice.latency_p99: {p99:0.0} ms");
        Console.WriteLine($"voice.latency_target_p99: {target:0} ms");
        await RelayCapacityAsync(ws, target, p99);
    }

    /// <summary>
    /// Feeds the microphone one block per frame, as long as the frame took. A 100 ms, 400 Hz tone
    /// opens each 600 ms period, leaving 500 ms of silence, well over the 200 ms that OnsetSink
    /// needs to recognise a new start.
    /// </summary>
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
                // The position runs on across blocks through clock, so a burst cut off by the end
                // of one frame continues in phase in the next.
                int at = (clock + i) % period;
                if (at == 0) startOfBurst = i;
                if (at < burst) block[i] = 0.4f * MathF.Sin(2 * MathF.PI * 400 * at / VoiceFormat.SampleRate);
            }
            clock += n;
            // The block stands for the last frame's sound: its sample i was captured n - i samples ago.
            if (startOfBurst >= 0) Captured?.Invoke(Stopwatch.GetTimestamp() - (long)((n - startOfBurst) * (double)Stopwatch.Frequency / VoiceFormat.SampleRate));
            // Injection comes after the capture time is reported, so the time is already listed
            // when the listener hears the burst.
            mic.Inject(block);
        }
    }

    /// <summary>Watches the mixed output for the first loud sample after a fifth of a second without one.</summary>
    private sealed class OnsetSink(Action<long> heard) : IAudioOutput
    {
        /// <summary>
        /// Samples since the last loud one, capped at one second's worth. It starts at the cap so
        /// that the very first loud sample counts as an onset.
        /// </summary>
        private int sinceLoud = VoiceFormat.SampleRate;
        public void Submit(float[] stereo, int frames)
        {
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                // Samples are interleaved and only the left channel is read.
                if (MathF.Abs(stereo[2 * i]) > 0.05f)
                {
                    // The quiet spell keeps one burst from being reported again at each zero
                    // crossing of its tone. Sample i is timed i sample lengths after the block's
                    // arrival: sample 480 at a rate of 48000 would be 10 ms later.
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
        /// <summary>
        /// Each client has its own data folder, so the two engines do not share files.
        /// </summary>
        private readonly string dir = Directory.CreateTempSubdirectory("zorvan-voicebench-").FullName;
        public GameClient(string ws, string user)
        {
            Host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });
            // The setup runs inside the host because it reads GameEngine.Current, which has to be
            // this client's engine and not the other's.
            Host.Run(() =>
            {
                Room = RoomNetwork.For(GameEngine.Current);
                Room.Settings = new RoomClientSettings { ServerAddress = ws, AppVersion = "bench" };
                Room.AuthValues = new AuthenticationValues(user, user);
                Room.NickName = user;
                Room.DefaultPool.Register(Template, go => { go.AddComponent<NetworkView>(); go.AddComponent<VoiceView>(); });
                Voice = VoiceNetwork.For(GameEngine.Current);
                // Replaces the real capture device with a simulated one, which BurstSource then
                // fills.
                Voice.Recorder.StartCapture = m => { m.StartSimulated(VoiceFormat.SampleRate); return true; };
            });
        }
        public HeadlessHost Host { get; }
        public RoomClient Room { get; private set; } = null!;
        public VoiceClient Voice { get; private set; } = null!;
        /// <summary>
        /// The host goes first so that it no longer uses the folder being deleted. A folder that
        /// cannot be deleted is left behind rather than failing the bench.
        /// </summary>
        public void Dispose() { Host.Dispose(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Steps the given clients by hand until the condition holds, and throws after 30 seconds with
    /// the name of the wait. Use it only before the real-time loops start, since those step the
    /// same hosts.
    /// </summary>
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

    private static async Task<RoomsBench.Histogram> MeasurePairAsync(string ws, int seconds)
    {
        using var talker = new GameClient(ws, "talker");
        using var listener = new GameClient(ws, "listener");
        var options = new RoomOptions { IsVisible = false, MaxPlayers = 6, PublishUserId = true };
        // The clients join one after the other, but both are stepped during each wait, so the
        // first stays serviced while the second connects.
        foreach (var c in new[] { talker, listener })
        {
            c.Host.Run(() => c.Room.ConnectUsingSettings());
            await Until(() => c.Room.IsConnectedAndReady, "connected", talker, listener);
            c.Host.Run(() => c.Room.JoinOrCreateRoom("voicebench", options));
            await Until(() => c.Room.InRoom, "joined", talker, listener);
        }
        foreach (var c in new[] { talker, listener })
            c.Host.Run(() => { c.Room.Instantiate(Template, Vector3.Zero, Quaternion.Identity); c.Voice.ConnectAndJoin(); });
        // Being in the voice room is not enough: the listener must also have found the view that
        // belongs to the talker's actor number.
        await Until(() => talker.Voice.InVoiceRoom && listener.Voice.InVoiceRoom && listener.Host.Run(() => listener.Voice.ViewOf(talker.Room.LocalPlayer!.ActorNumber)) is not null,
            "voice joined", talker, listener);

        // Written on the talker's thread and read on the listener's, hence the lock around each
        // use. Times are appended in rising order, which the search from the end relies on.
        var captured = new List<long>();
        var samples = new RoomsBench.Histogram();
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
                // Drops the matched burst and those before it, so a burst is matched at most once
                // and ones that were never heard do not pile up.
                captured.RemoveRange(0, i + 1);
            }
            // A delay of 550 ms or more is discarded, as it comes too close to the 600 ms period
            // to tell which burst was heard.
            if (c >= Volatile.Read(ref measureFrom) && t - c < Stopwatch.Frequency * 55 / 100) samples.Add(t - c);
        })));

        using var stop = new CancellationTokenSource();
        var loops = new[] { talker, listener }.Select(c => Task.Factory.StartNew(() => c.Host.RunLoop(realTime: true, cancel: stop.Token), TaskCreationOptions.LongRunning)).ToArray();
        // The first seconds warm the code up; then the bursts are timed.
        await Task.Delay(2000);
        Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());
        await Task.Delay(seconds * 1000);
        stop.Cancel();
        // Both loops must have ended before the histogram is returned and the clients are
        // disposed.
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
        // NaN means no baseline yet; the first step, a single room, sets it.
        double idle = double.NaN;
        int carried = 0;
        foreach (int rooms in new[] { 1, 10, 50, 100, 200, 250, 300, 350, 400, 600, 800 })
        {
            var relay = new RoomsBench.Histogram();
            var clients = new List<RawTalker>();
            try
            {
                // A fresh prefix for each step keeps its users and rooms apart from those of the
                // step before.
                string run = Guid.NewGuid().ToString("N")[..6];
                // At most 32 rooms fill at once, and the players within a room join in turn.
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
                // All talkers share one start. Frames sent in the first second are not timed, and
                // those of the next three are.
                long measureFrom = start + Stopwatch.Frequency;
                long end = measureFrom + 3 * Stopwatch.Frequency;
                foreach (var c in clients) c.MeasureFrom = measureFrom;
                await Task.WhenAll(clients.Select(c => c.TalkAsync(start, end)));
                // Gives the last frames time to arrive before the clients are disposed and the
                // histogram is read.
                await Task.Delay(200);
            }
            catch (Exception e)
            {
                Console.WriteLine($"voice.relay_rooms{rooms}: failed: {e.GetType().Name} {e.Message}");
                // A failed step ends the sweep, and the result stays at the last step that met the
                // target.
                break;
            }
            finally { foreach (var c in clients) c.Dispose(); }
            double p99 = relay.PercentileMs(0.99);
            if (double.IsNaN(idle)) idle = p99;
            // Only the growth over the baseline is added. With a pair p99 of 80 ms, a baseline of
            // 2 and a loaded p99 of 12, the pipeline is 90 ms; a p99 below the baseline adds
            // nothing.
            double pipeline = pairP99 + Math.Max(0, p99 - idle);
            Console.WriteLine($"voice.relay_streams{rooms * players}: relay p50 {relay.PercentileMs(0.5):0.0} ms, p99 {p99:0.0} ms, pipeline p99 {pipeline:0.0} ms ({relay.Count} frames)");
            // NaN needs its own test because comparing it with the target yields false, which
            // would count the step as passed.
            if (pipeline > target || double.IsNaN(p99)) break;
            carried = rooms * players;
            await Task.Delay(1500);
        }
        Console.WriteLine($"voice.relay_streams_within_target: {carried}");
    }

    /// <summary>A bench player of the rooms bench that also joins the room's voice channel, sends timed frames and times those it hears.</summary>
    private sealed class RawTalker : IDisposable
    {
        /// <summary>
        /// This histogram and the one passed on joining are never read here, so the relay figures
        /// hold voice delays alone.
        /// </summary>
        private readonly RoomsBench.BenchClient client = new(new RoomsBench.Histogram());
        private readonly TaskCompletionSource voice = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// At its initial maximum no frame is counted; the sweep sets it once every client has
        /// joined.
        /// </summary>
        public long MeasureFrom = long.MaxValue;

        public RawTalker(RoomsBench.Histogram relay)
        {
            client.Received = (m, now) =>
            {
                switch (m)
                {
                    case VoiceJoinAnswerMessage { Joined: true }: voice.TrySetResult(); break;
                    // The first eight bytes carry the sender's timestamp, so a shorter packet is
                    // skipped.
                    case VoiceFrameMessage f when f.Packet.Length >= 8 && BitConverter.ToInt64(f.Packet, 0) is long sent && sent >= MeasureFrom:
                        relay.Add(now - sent);
                        break;
                }
            };
        }

        public async Task JoinAsync(Uri url, string user, string room)
        {
            await client.JoinAsync(url, user, room, new RoomsBench.Histogram());
            await client.Send(new VoiceJoinRequest(room));
            // Only a positive answer completes the wait, so a refused join shows up as a timeout
            // after 30 seconds.
            await voice.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        public Task TalkAsync(long start, long end)
        {
            var packet = new byte[60];
            ushort seq = 0;
            return RoomsBench.BenchClient.PacedAsync(start, end, Stopwatch.Frequency * VoiceFormat.FrameMilliseconds / 1000, () =>
            {
                // Stamped right before sending, so the pacing delay is not part of the measured
                // time.
                BitConverter.TryWriteBytes(packet, Stopwatch.GetTimestamp());
                return client.Send(new VoiceFrameRequest(seq++, packet));
            });
        }

        public void Dispose() => client.Dispose();
    }
}
