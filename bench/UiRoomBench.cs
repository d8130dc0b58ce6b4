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
/// The room cases of the ui bench, each a room from its pack with its pictures in a 1280x720 window without
/// vsync, as its first player sees it, with five other players in the same close-up moving their pointers
/// (each a full game client of this process against the real host, stepped at 60 frames a second on a
/// thread of its own): the workshop (the developers' room) with the bar full and an item of the bar dragged
/// round the clockwork's close-up; the school of magic's grand hall with two of its things in the bar, the
/// crafting table's close-up open and the clock counting down; the temple's courtyard with the star board
/// open, one of its stones carried round and the bar open. Reports frames per second, the managed bytes a
/// frame of the window's thread allocates once steady and the share of frames that allocate anything, and how
/// smoothly the others' pointers are drawn.
/// </summary>
internal static class UiRoomBench
{
    private const int Others = 5;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // The others' circles, all turned by one angle a frame (radians).
    private const double TurnPerFrame = 1 / 40.0;
    private static float Radius(int k) => 120 + 25 * k;

    /// <summary>What a case sets up before its window opens: the players in place, the one drawn in the window first.</summary>
    private sealed record Scene(string Prefix, TestWorld World, TestClient Me, TestClient[] Others, Vector2 Centre, Func<bool> Dragging, string[] Lines);

    public static async Task<int> RunAsync(double seconds, int warmup, string room)
    {
        using var display = XvfbDisplay.Ensure();
        switch (room)
        {
            case "fixture":
            {
                await using var game = await FixtureGame.EnterAsync(Others + 1, kelthar: false, start: true);
                return Measure(Workshop(game), seconds, warmup);
            }
            case "tovrane":
            {
                await using var game = await Zorvan.Integration.Tovrane.TovraneGame.StartAsync(players: Others + 1);
                return Measure(GrandHall(game), seconds, warmup);
            }
            default:
            {
                await using var game = await Zorvan.Integration.Kelthar.KeltharGame.StartAsync(Others + 1);
                return Measure(StarBoard(game), seconds, warmup);
            }
        }
    }

    /// <summary>The workshop: the bar full, everyone in the clockwork's close-up, the gear of the bar dragged round it.</summary>
    private static Scene Workshop(FixtureGame game)
    {
        var (world, me) = (game.World, game.Ann);
        foreach (var item in new[] { "Gear", "Lantern", "Oilcan" }) game.PickUp(me, item + "Home", item);
        game.Go(me, "ArrowBack");
        foreach (var item in new[] { "Key", "Candle", "Spring" }) game.PickUp(me, item + "Home", item);
        game.Go(me, "ArrowFront");
        foreach (var c in game.Players) c.Click("Clockwork");
        UntilPointers(world, me);
        FixtureGame.OpenBar(me);
        int held = me.Run(() => DDItemManager.Instance!.inventories[GameStateManager.Current!.GetMyPlayerIndex()].Count(i => i >= 0));

        // The drag: the gear taken from its slot and held.
        me.Press("Items/Gear");
        me.Step(20);
        me.MoveBy(new Vector2(0, 120), 6);
        return new Scene("ui.room", world, me, game.Players.Skip(1).ToArray(), me.PointOf(me.Find("ClockworkView")),
            () => DDItemManager.Instance!.GetItem("Gear") is { Dragged: true }, [$"ui.room.items_in_bar: {held} count"]);
    }

    /// <summary>
    /// The school's grand hall: two things of the hall in the bar, everyone at the crafting table's close-up
    /// over the hall, the clock counting down (its label changes every second).
    /// </summary>
    private static Scene GrandHall(Zorvan.Integration.Tovrane.TovraneGame game)
    {
        var (world, me) = (game.World, game.Ann);
        game.PickUp(me, "Book5", "Book5");
        game.PickUp(me, "LibraryKey", "LibraryKey");
        foreach (var c in game.Players) Zorvan.Integration.Tovrane.TovraneGame.Open(c, "CraftingTable");
        UntilPointers(world, me);
        Zorvan.Integration.Tovrane.TovraneGame.OpenBar(me);
        int held = Zorvan.Integration.Tovrane.TovraneGame.Row(me).Length;
        return new Scene("ui.room_a", world, me, game.Players.Skip(1).ToArray(), new Vector2(640, 360), () => false,
            [$"ui.room_a.items_in_bar: {held} count"]);
    }

    /// <summary>The temple's courtyard: everyone at the star board, a stone of the board carried round it, the bar open.</summary>
    private static Scene StarBoard(Zorvan.Integration.Kelthar.KeltharGame game)
    {
        var (world, me) = (game.World, game[0]);
        foreach (var c in game.Players) game.OpenStar(c);
        UntilPointers(world, me);
        if (!me.Run(() => DDInventory.Instance!.IsItemBarOpen())) me.Click("InventoryButton");
        me.Until(() => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
        var centre = me.PointOf(me.Find("StarPuzzle"));
        me.Press("StarPiece0");
        me.Step(10);
        me.MoveBy(new Vector2(0, -80), 6);
        string mine = me.Run(() => GameStateManager.Current!.Client.UserId!);
        return new Scene("ui.room_b", world, me, game.Players.Skip(1).ToArray(), centre,
            () => IOManager.Instance!.PlayerCursors.TryGetValue(mine, out var p) && p.Holding >= 0, []);
    }

    private static void UntilPointers(TestWorld world, TestClient me)
        => world.Until(() => me.Run(() => IOManager.Instance!.PlayerCursors.Values.Count(p => p && p.Shown && !p.IsMine)) == Others, "five pointers in the close-up", 60);

    private static int Measure(Scene scene, double seconds, int warmup)
    {
        var (world, me, others, centre, prefix) = (scene.World, scene.Me, scene.Others, scene.Centre, scene.Prefix);

        // The others point round the middle of the view, each on its own circle, at the pace of a real game.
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

        // The window: the first player's own engine, its pointer moving (and dragging what it holds) round the view. Measuring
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
        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, ThrottleWhenInactive = false, Title = "ui bench: " + prefix };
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
        bool dragging = me.Run(scene.Dragging);
        WindowHost.Run(me.Engine, options);
        stop.Cancel();
        pointers.Join();
        if (measured == 0) { Console.Error.WriteLine(prefix + ": the window closed before it was measured"); return 1; }

        foreach (var line in scene.Lines) Console.WriteLine(line);
        Console.WriteLine($"{prefix}.other_pointers: {remote.Count} count");
        Console.WriteLine($"{prefix}.item_dragged: {(dragging ? 1 : 0)} count");
        double speed = travelled / sw.Elapsed.TotalSeconds / Math.Max(1, remote.Count);
        // A pointer that glides moves in nearly every frame; one that jumps from position to position moves
        // only in the frames a position comes (ten a second, a few per cent of the frames here).
        int moving = Enumerable.Range(0, stepCount).Count(k => steps[k] > 0);
        Console.WriteLine(string.Create(Inv, $"{prefix}.other_pointers_speed: {speed:0} units/s"));
        Console.WriteLine(string.Create(Inv, $"{prefix}.other_pointers_moving_frames: {100.0 * moving / Math.Max(1, stepCount):0.0} % (a jumping pointer: {100.0 * me.Run(() => me.Room.SerializationRate) / (measured / sw.Elapsed.TotalSeconds):0.0} %)"));
        Console.WriteLine(string.Create(Inv, $"{prefix}.fps: {measured / sw.Elapsed.TotalSeconds:0.0} frames/s (target at least 120)"));
        Console.WriteLine(string.Create(Inv, $"{prefix}.frame_time: {sw.Elapsed.TotalMilliseconds / measured:0.000} ms"));
        Console.WriteLine(string.Create(Inv, $"{prefix}.allocated_per_frame: {(double)(allocEnd - allocStart) / measured:0.0} bytes (target 0)"));
        Console.WriteLine(string.Create(Inv, $"{prefix}.frames_allocating: {100.0 * allocating / measured:0.0} %"));
        return 0;
    }
}
