using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Backend;
using Zorvan.fun.Rooms;
using Zorvan.Integration.Interaction;
using Zorvan.Testing;

namespace Zorvan.Bench;

/// <summary>
/// The room case of the ui bench: the workshop (the developers' room) from its pack with its pictures, in a
/// 1280x720 window without vsync, as its master sees it with the bar full, the clockwork's close-up open,
/// five other players in the same close-up moving their pointers (each a full game client of this process
/// against the real host, stepped at 60 frames a second on a thread of its own) and one item of the bar
/// being dragged round. Reports frames per second, the managed bytes a frame of the window's thread
/// allocates once steady and the share of frames that allocate anything, and how smoothly the others'
/// pointers are drawn.
/// </summary>
internal static class UiRoomBench
{
    private const int Others = 5;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // The others' circles, all turned by one angle a frame (radians).
    private const double TurnPerFrame = 1 / 40.0;
    private static float Radius(int k) => 120 + 25 * k;

    public static async Task<int> RunAsync(double seconds, int warmup)
    {
        using var display = XvfbDisplay.Ensure();
        await using var game = await FixtureGame.EnterAsync(Others + 1, kelthar: false, start: true);
        var (world, me) = (game.World, game.Ann);
        var others = game.Players.Skip(1).ToArray();

        // The bar full: six things from both sides of the workshop.
        foreach (var item in new[] { "Gear", "Lantern", "Oilcan" }) game.PickUp(me, item + "Home", item);
        game.Go(me, "ArrowBack");
        foreach (var item in new[] { "Key", "Candle", "Spring" }) game.PickUp(me, item + "Home", item);
        game.Go(me, "ArrowFront");
        foreach (var c in game.Players) c.Click("Clockwork");
        world.Until(() => me.Run(() => IOManager.Instance!.PlayerCursors.Values.Count(p => p && p.Shown && !p.IsMine)) == Others, "five pointers in the close-up", 60);
        FixtureGame.OpenBar(me);
        int held = me.Run(() => DDItemManager.Instance!.inventories[GameStateManager.Current!.GetMyPlayerIndex()].Count(i => i >= 0));

        // The drag: the gear taken from its slot and held.
        me.Press("Items/Gear");
        me.Step(20);
        me.MoveBy(new Vector2(0, 120), 6);
        var centre = me.PointOf(me.Find("ClockworkView"));

        // The others point round the clockwork, each on its own circle, at the pace of a real game.
        using var stop = new CancellationTokenSource();
        var pointers = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            long frame = 0;
            while (!stop.IsCancellationRequested)
            {
                // Each frame turns the circles by the same angle and a late frame is never made up, so a
                // pointer never moves more between two of its sends than the frames between them allow.
                var began = clock.Elapsed;
                frame++;
                world.Clock.Advance(TimeSpan.FromSeconds(TestWorld.FrameSeconds));
                for (int k = 0; k < others.Length; k++)
                {
                    var c = others[k];
                    double a = frame * TurnPerFrame + k * Math.Tau / Others;
                    var at = centre + new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * Radius(k);
                    c.Host.Run(() => Input.Injector(c.Engine).MoveMouse(at));
                    c.Host.Step();
                }
                var wait = began + TimeSpan.FromSeconds(TestWorld.FrameSeconds) - clock.Elapsed;
                if (wait > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(wait);
            }
        }) { IsBackground = true, Name = "other players" };
        pointers.Start();

        // The window: the master's own engine, its pointer dragging the gear round the close-up. Measuring
        // starts after the warm-up frames and two seconds, so what the first frames set up is done.
        var sw = new Stopwatch();
        var warm = Stopwatch.StartNew();
        long allocStart = 0, allocEnd = 0, before = 0;
        int measured = 0, allocating = 0;
        bool measuring = false;
        float travelled = 0;
        // Each frame's step of each remote pointer.
        var steps = new float[Others * 200_000];
        int stepCount = 0;
        var remote = new List<PlayerCursor>();
        var last = new List<Vector3>();
        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, ThrottleWhenInactive = false, Title = "ui bench: room" };
        options.AfterFrame = (e, frame) =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (measuring)
            {
                measured++;
                if (now != before) allocating++;
                for (int i = 0; i < remote.Count; i++)
                {
                    var p = remote[i].RectTransform!.LocalPosition;
                    float step = Vector3.Distance(p, last[i]);
                    travelled += step;
                    if (stepCount < steps.Length) steps[stepCount++] = step;
                    last[i] = p;
                }
                if (sw.Elapsed.TotalSeconds >= seconds)
                {
                    sw.Stop();
                    allocEnd = now;
                    e.Quit();
                    return;
                }
            }
            double a = frame / 30.0;
            Input.Injector(e).MoveMouse(centre + new Vector2((float)Math.Cos(a) * 200, (float)Math.Sin(a) * 120));
            if (!measuring && frame > warmup && warm.Elapsed.TotalSeconds >= 2)
            {
                measuring = true;
                remote.AddRange(IOManager.Instance!.PlayerCursors.Values.Where(p => p && !p.IsMine));
                last.AddRange(remote.Select(p => p.RectTransform!.LocalPosition));
                sw.Start();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            before = GC.GetAllocatedBytesForCurrentThread();
        };
        bool dragging = false;
        me.Run(() => dragging = DDItemManager.Instance!.GetItem("Gear") is { Dragged: true });
        WindowHost.Run(me.Engine, options);
        stop.Cancel();
        pointers.Join();
        if (measured == 0) { Console.Error.WriteLine("ui.room: the window closed before it was measured"); return 1; }

        Console.WriteLine($"ui.room.items_in_bar: {held} count");
        Console.WriteLine($"ui.room.other_pointers: {remote.Count} count");
        Console.WriteLine($"ui.room.item_dragged: {(dragging ? 1 : 0)} count");
        double speed = travelled / sw.Elapsed.TotalSeconds / Math.Max(1, remote.Count);
        // A pointer that glides moves in nearly every frame; one that jumps from position to position moves
        // only in the frames a position comes (ten a second, a few per cent of the frames here).
        int moving = Enumerable.Range(0, stepCount).Count(k => steps[k] > 0);
        Console.WriteLine(string.Create(Inv, $"ui.room.other_pointers_speed: {speed:0} units/s"));
        Console.WriteLine(string.Create(Inv, $"ui.room.other_pointers_moving_frames: {100.0 * moving / Math.Max(1, stepCount):0.0} % (a jumping pointer: {100.0 * me.Run(() => me.Room.SerializationRate) / (measured / sw.Elapsed.TotalSeconds):0.0} %)"));
        Console.WriteLine(string.Create(Inv, $"ui.room.fps: {measured / sw.Elapsed.TotalSeconds:0.0} frames/s (target at least 120)"));
        Console.WriteLine(string.Create(Inv, $"ui.room.frame_time: {sw.Elapsed.TotalMilliseconds / measured:0.000} ms"));
        Console.WriteLine(string.Create(Inv, $"ui.room.allocated_per_frame: {(double)(allocEnd - allocStart) / measured:0.0} bytes (target 0)"));
        Console.WriteLine(string.Create(Inv, $"ui.room.frames_allocating: {100.0 * allocating / measured:0.0} %"));
        return 0;
    }
}
