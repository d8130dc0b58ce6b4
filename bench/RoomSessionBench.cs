using System.Diagnostics;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Bench;

/// <summary>
/// The room session's half of the roomstate bench: six full game clients in this process, each an engine
/// stepped at 60 frames a second in real time against the real host, in the lobby of one room. Each
/// sample is either a state change one client submits (timed until every client has applied the
/// committed state) or a plain room event sent to everyone (the service's raw round trip), alternating,
/// one at a time. Then the clients sit idle and the bench counts what a frame allocates.
/// </summary>
internal static class RoomSessionBench
{
    private const int Clients = 6;
    private const byte ProbeCode = 150;
    private const double FrameMs = 1000.0 / 60;

    public static async Task RunAsync(string roomKey, int samples)
    {
        var room = roomKey == "b" ? Room.Kelthar : Room.Tovrane;
        await using var world = await TestWorld.StartAsync();
        var players = new List<TestClient>();
        for (int i = 0; i < Clients; i++)
            players.Add(world.AddClient("P" + i, settings: s => s.SetString(SettingsKeys.DisplayName, "Player" + i)));
        var code = Enter(players[0], room, null);
        for (int i = 1; i < Clients; i++) Enter(players[i], room, code);
        world.Until(() => players.All(p => p.Run(() => GameStateManager.Current?.LocalState?.playerStates.Length == Clients && GameStateManager.Current.VideosReady)), "six players in the lobby", 120);
        Pace(world, 120);

        var clock = Stopwatch.StartNew();
        var seen = new double[Clients];
        string wanted = "";
        int probe = -1;
        for (int i = 0; i < Clients; i++)
        {
            int index = i;
            var c = players[i];
            c.Run(() =>
            {
                var m = GameStateManager.Current!;
                m.StateApplied += s => { if (wanted.Length > 0 && seen[index] == 0 && s.hintState.hints.ContainsKey(wanted)) seen[index] = clock.Elapsed.TotalMilliseconds; };
                m.raiseEventManager!.RegisterHandler(ProbeCode, e => { if (e.Get<int>(0) == probe && seen[index] == 0) seen[index] = clock.Elapsed.TotalMilliseconds; });
            });
        }

        var applied = new List<double>();
        var roundTrip = new List<double>();
        for (int n = 0; n < samples * 2; n++)
        {
            Array.Clear(seen);
            var sender = players[n / 2 % Clients];
            double t0 = clock.Elapsed.TotalMilliseconds;
            if (n % 2 == 0)
            {
                wanted = "bench" + n;
                sender.Run(() =>
                {
                    var m = GameStateManager.Current!;
                    lock (m.LocalState!) { m.LocalState!.hintState.hints[wanted] = new Hint(); m.AddToUpdateQueue(m.LocalState); }
                });
            }
            else
            {
                probe = n;
                sender.Run(() => GameStateManager.Current!.Client.RaiseEvent(ProbeCode, [n], new RaiseEventOptions { Receivers = ReceiverGroup.All }));
            }
            var deadline = clock.Elapsed.TotalSeconds + 10;
            while (seen.Any(t => t == 0) && clock.Elapsed.TotalSeconds < deadline) Pace(world, 1);
            if (seen.Any(t => t == 0)) { Console.WriteLine($"roomstate.session.lost_sample: {n}"); continue; }
            (n % 2 == 0 ? applied : roundTrip).Add(seen.Max() - t0);
            wanted = "";
            Pace(world, 2);
        }
        Print("roomstate.session.submitted_to_applied", applied);
        Print("roomstate.session.event_round_trip", roundTrip);
        Console.WriteLine($"roomstate.session.p99_gap: {(Percentile(applied, 0.99) - Percentile(roundTrip, 0.99)) / FrameMs:0.0} frames (target at most 2)");

        // Idle: nothing changes. A frame does nothing and should allocate nothing; what a client does on
        // its own clock (a ping a second, its networked objects' streams ten times a second) is counted too.
        // The clients' own engines are stepped here (the world's step also moves the host's test clock).
        Pace(world, 180);
        const int frames = 600;
        var hosts = players.Select(p => p.Host).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        PaceHosts(hosts, frames);
        long paced = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var loop = Stopwatch.StartNew();
        for (int f = 0; f < frames * 10; f++)
            foreach (var h in hosts) h.Step();
        long unpaced = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Console.WriteLine($"roomstate.session.idle_alloc_per_client_frame: {(double)paced / frames / Clients:0.0} bytes (60 frames a second)");
        Console.WriteLine($"roomstate.session.idle_alloc_per_client_frame_back_to_back: {(double)unpaced / frames / Clients:0.0} bytes (frames with no time for the periodic work)");
        // The game-state framework's own part: the same frames with its behaviours switched off (voice and the app stay).
        foreach (var p in players)
            p.Run(() =>
            {
                foreach (var b in EngineObject.FindObjectsByType<Behaviour>())
                    if (b.GetType().Namespace is { } ns && ns.StartsWith("Zorvan.fun.", StringComparison.Ordinal) && b is not Zorvan.fun.Rooms.Media.VoiceManager) b.Enabled = false;
            });
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames * 10; f++)
            foreach (var h in hosts) h.Step();
        long without = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Console.WriteLine($"roomstate.session.idle_alloc_per_client_frame_framework: {(double)(unpaced - without) / frames / Clients:0.0} bytes (the room framework's own share, target 0)");
        foreach (var p in players) p.Dispose();
    }

    /// <summary>Enters the room scene through the menu: creates the game, or looks the code up and joins it.</summary>
    private static string Enter(TestClient c, Room room, string? code)
    {
        c.LaunchToMenu(60);
        if (code is null)
        {
            var reply = c.Await(() => RoomSystemManager.Instance!.CreateGameState(room));
            if (!reply.isSuccess) throw new InvalidOperationException("The game was not created: " + reply.statusText);
            code = c.Run(() => RoomSystemManager.Instance!.roomCode);
        }
        else
        {
            var found = c.Await(() => RoomSystemManager.Instance!.FindGameState(room, "GameStates/" + RoomSystemManager.GetGameID(room), code, true));
            if (!found.isSuccess) throw new InvalidOperationException("The game was not found.");
            c.Run(() => RoomSystemManager.Instance!.SetRoom(code, true, room, found.region));
        }
        c.Run(() =>
        {
            RoomSystemManager.Instance!.SetNickname(Prefs.GetString(SettingsKeys.DisplayName));
            GameEngine.Current.Scenes.LoadScene(RoomDefinition.Of(room)!.Scene!);
        });
        c.Until(() => GameStateManager.Current?.AppliedState() is { } s && s.playerStates.Any(p => p.playerGUID == GameStateManager.Current.Client.UserId), "in the room", 60);
        return code;
    }

    /// <summary>Steps the world at 60 frames a second of real time.</summary>
    private static void Pace(TestWorld world, int frames) => Pace(() => world.Step(), frames);

    private static void PaceHosts(Zorvan.Engine.Hosting.HeadlessHost[] hosts, int frames) => Pace(() => { foreach (var h in hosts) h.Step(); }, frames);

    private static void Pace(Action step, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 1; f <= frames; f++)
        {
            step();
            double due = f * FrameMs;
            while (sw.Elapsed.TotalMilliseconds < due)
            {
                double left = due - sw.Elapsed.TotalMilliseconds;
                if (left > 2) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }
    }

    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    private static void Print(string name, List<double> xs)
    {
        Console.WriteLine($"{name}.samples: {xs.Count}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}.p50: {Percentile(xs, 0.5):0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}.p99: {Percentile(xs, 0.99):0.0} ms"));
    }
}
