/*
 * Runs the UI cases one after another and prints each figure as a "name: value unit" line.
 * RunAsync reads the options, then runs Launcher and the room cases in turn and stops at the first
 * one that returns a code other than 0. Launcher has three stages, each with an engine and
 * temporary folder of its own: BuildLauncher's screen ticked without a window, the sound bursts of
 * Effects, and the same screen in a window. In the last stage the AfterFrame callback fills the
 * Case objects, and the loop after WindowHost.Run prints them. Allocations are read from
 * per-thread counters, so work on other threads does not show in them.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Backend;
using Zorvan.Engine.UI;

namespace Zorvan.Bench;

/// <summary>
/// Draws a launcher-like screen (200 UI elements, 50 labels, 2 scroll views) in a 1280x720 window
/// without vsync and reports frames per second and managed bytes allocated per frame once steady:
/// first the screen as it stands, then with its clock label (rich text, in a layout group) showing
/// another time every frame, as a room's clock does every second.
/// Then the room cases (<see cref="UiRoomBench"/>). Options: --seconds N (measuring time of each case,
/// default 5), --warmup N (frames, default 180), --case launcher|room|room-a|room-b (one case only:
/// the workshop, the school's grand hall, the temple's star board).
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Returns 0 when the chosen cases ran, 2 for an option it cannot use, or else the code of the
    /// first case that failed; the cases after that one are skipped.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 5;
        int warmup = 180;
        // Empty means that every case runs.
        string only = "";
        for (int i = 0; i < args.Length; i++)
        {
            // A value is taken by moving i onto it, so the loop's own i++ then goes on to the next
            // option. Seconds must be above 0 and are read with a decimal point whatever the
            // system's culture; "--seconds 0" ends in the last branch and returns 2 before
            // anything is measured.
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out var w) && w >= 0) warmup = w;
            else if (args[i] == "--case" && i + 1 < args.Length && args[i + 1] is "launcher" or "room" or "room-a" or "room-b") only = args[++i];
            else { Console.Error.WriteLine($"ui: unknown option {args[i]} (use --seconds N, --warmup N, --case launcher|room|room-a|room-b)"); return 2; }
        }
        // The pattern covers both "" and "launcher" before && applies, so Launcher runs only when
        // no case or this one was chosen. Its result is kept in failed and handed on only if it is
        // not 0.
        if (only is "" or "launcher" && Launcher(seconds, warmup) is var failed and not 0) return failed;
        // The first name is what --case accepts, the second is what UiRoomBench switches on; a new
        // case needs its name in the option check above as well.
        foreach (var (name, room) in new[] { ("room", "fixture"), ("room-a", "tovrane"), ("room-b", "kelthar") })
            if (only == "" || only == name)
                if (await UiRoomBench.RunAsync(seconds, warmup, room) is var roomFailed and not 0) return roomFailed;
        return 0;
    }

    /// <summary>
    /// Returns 1 if the window closed before a case had counted a frame, else 0. The figures of the
    /// stages without a window are already printed by then.
    /// </summary>
    private static int Launcher(double seconds, int warmup)
    {

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Baseline: the same screen without drawing (layout, events, behaviours), headless.
        var logicData = Path.Combine(Path.GetTempPath(), "zorvan-uibench-logic-" + Environment.ProcessId);
        // The block ends before the folder is deleted, so the engine is disposed first.
        using (var logic = new GameEngine(new EngineOptions { DataFolder = logicData, LogToConsole = false }))
        {
            // The screen is built while this engine is entered, as UI objects are created without
            // naming an engine.
            using (logic.Enter()) BuildLauncher();
            for (int i = 0; i < warmup; i++) logic.Tick(1f / 60);
            // Read after the warm-up ticks, so what the first layouts allocate is left out.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var lsw = Stopwatch.StartNew();
            // A fixed count, so --seconds has no effect on this stage: 10000 ticks of 1/60 s are
            // about 167 s of game time, run as fast as they go.
            const int logicFrames = 10000;
            for (int i = 0; i < logicFrames; i++) logic.Tick(1f / 60);
            lsw.Stop();
            Console.WriteLine(string.Create(inv, $"ui.logic_frame_time: {lsw.Elapsed.TotalMilliseconds / logicFrames:0.000} ms"));
            Console.WriteLine(string.Create(inv, $"ui.logic_allocated_per_frame: {(GC.GetAllocatedBytesForCurrentThread() - a0) / (double)logicFrames:0.0} bytes"));
        }
        // A folder that is missing or still in use raises an IOException and is left as it is;
        // tidying up must not fail the bench.
        try { Directory.Delete(logicData, true); } catch (IOException) { }
        Effects(warmup);

        // Declared before the engine, so it is disposed after it: the display outlives what draws
        // on it.
        using var display = XvfbDisplay.Ensure();
        var data = Path.Combine(Path.GetTempPath(), "zorvan-uibench-" + Environment.ProcessId);
        using var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false });
        int elements = 0, labels = 0;
        Text? clock = null;
        using (engine.Enter()) (elements, labels, clock) = BuildLauncher();

        // The clock's texts are made before measuring: what is measured is the label's layout, not the caller's string.
        var times = new string[3600];
        // Counts down from 59:59 to 00:00, one second per entry: i = 75 gives 59 - 1 = 58 and 59 -
        // 15 = 44, so 58:44. Neighbouring entries always differ, so the label really changes in
        // each frame.
        for (int i = 0; i < times.Length; i++) times[i] = $"Time left <b>{59 - i / 60:00}:{59 - i % 60:00}</b>";
        var cases = new[] { new Case("ui", false), new Case("ui.changing_label", true) };
        // The frame at which the current case takes its start readings: 181 with the default
        // warm-up.
        int current = 0, caseStart = warmup + 1;
        // Without vsync the frame rate is not held to the display's refresh, so the figures show
        // the cost of a frame.
        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, ThrottleWhenInactive = false, Title = "ui bench" };
        options.AfterFrame = (e, frame) =>
        {
            var c = cases[current];
            // Set before the checks below, so the label also changes during this case's warm-up.
            // Coming after a frame, the new text is first drawn in the next one.
            if (c.Changing) clock!.Value = times[frame % times.Length];
            if (frame < caseStart) return;
            if (frame == caseStart)
            {
                // The start frame only takes the readings and is not counted. Frames then grows by
                // one for each whole frame between the two readings, which keeps the averages
                // exact.
                c.AllocStart = GC.GetAllocatedBytesForCurrentThread();
                c.Watch.Start();
                return;
            }
            c.Frames++;
            // The last frame usually runs past the asked time; the report therefore divides by the
            // watch's real time, not by seconds.
            if (c.Watch.Elapsed.TotalSeconds < seconds) return;
            c.Watch.Stop();
            c.AllocEnd = GC.GetAllocatedBytesForCurrentThread();
            // The next case warms up too: its label's layouts fill their buffers before it is measured.
            if (++current == cases.Length) e.Quit();
            else caseStart = frame + warmup;
        };
        WindowHost.Run(engine, options);
        try { Directory.Delete(data, true); } catch (IOException) { }

        Console.WriteLine($"ui.elements: {elements} count");
        Console.WriteLine($"ui.labels: {labels} count");
        foreach (var c in cases)
        {
            // With no counted frame there is nothing to divide by, so the run fails here, and
            // RunAsync does not go on to the rooms.
            if (c.Frames == 0) { Console.Error.WriteLine($"{c.Name}: the window closed before it was measured"); return 1; }
            Console.WriteLine(string.Create(inv, $"{c.Name}.fps: {c.Frames / c.Watch.Elapsed.TotalSeconds:0.0} frames/s"));
            Console.WriteLine(string.Create(inv, $"{c.Name}.frame_time: {c.Watch.Elapsed.TotalMilliseconds / c.Frames:0.000} ms"));
            Console.WriteLine(string.Create(inv, $"{c.Name}.allocated_per_frame: {(double)(c.AllocEnd - c.AllocStart) / c.Frames:0.0} bytes"));
        }
        return 0;
    }

    private sealed class NullOutput : IAudioOutput
    {
        /// <summary>
        /// Drops the samples, so the mixer can run on a machine without a sound device.
        /// </summary>
        public void Submit(float[] stereo, int frames) { }
        public void Dispose() { }
    }

    /// <summary>Starts the ten effects in its frame when asked, as room code does, and times the starts.</summary>
    private sealed class Burst : Behaviour
    {
        public Zorvan.fun.Rooms.Media.AudioManager audio = null!;
        public string[] names = [];
        /// <summary>
        /// Set by Effects before a tick and cleared by Update, so one setting gives one burst.
        /// </summary>
        public bool due;
        /// <summary>
        /// Restarted for each burst, so it holds the time of the latest one only; it has to be read
        /// before the next burst.
        /// </summary>
        public readonly Stopwatch watch = new();

        protected override void Update()
        {
            if (!due) return;
            due = false;
            watch.Restart();
            foreach (var n in names) audio.PlaySFX(n);
            watch.Stop();
        }
    }

    /// <summary>
    /// The room's effects: ten started in one frame, twice a second, on the school's effects with the
    /// mixer running as with a sound device: the time the ten starts take, the time of a frame that
    /// starts them beside one that does not, and the bytes such a frame allocates beyond a quiet one
    /// once the first bursts have been played.
    /// </summary>
    private static void Effects(int warmup)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var data = Path.Combine(Path.GetTempPath(), "zorvan-uibench-fx-" + Environment.ProcessId);
        using (var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false }))
        {
            var tables = Zorvan.fun.Tovrane.TovraneMedia.Tables.Audio;
            // Repository() throws when the bench runs outside the repository, as the sounds are
            // read from its content folders.
            var rooms = Path.Combine(Repository(), "game", "content", "rooms");
            var bank = Zorvan.fun.Rooms.Media.SoundBank.FromFolders([Path.Combine(rooms, "tovrane"), Path.Combine(rooms, "common")]);
            Burst burst;
            using (engine.Enter())
            {
                AudioSystem.Current.UseOutput(new NullOutput());
                var go = new GameObject("Audio");
                // Kept inactive until the manager is set up and the burst has its audio and names,
                // so neither runs half prepared.
                go.SetActive(false);
                var audio = go.AddComponent<Zorvan.fun.Rooms.Media.AudioManager>();
                audio.Setup(null!, tables, bank);
                burst = go.AddComponent<Burst>();
                burst.audio = audio;
                burst.names = ["ButtonPress", "PuzzleOpen", "PuzzleClose", "AcquireItem", "OpenDoor", "LockedDoor", "Harp", "Bell", "Chain", "Skull"];
                go.SetActive(true);
            }
            // Waits for the decoding to finish, so that its work does not fall into the timed
            // frames.
            bank.EffectsDecoded.Wait();
            var starts = new List<double>();
            var burstFrames = new List<double>();
            var quietFrames = new List<double>();
            long burstBytes = 0, quietBytes = 0;
            // At least 600 frames are measured. With the default warm-up that is 180 + 600 = 780
            // frames, of which the last 600 hold 20 bursts and 580 quiet frames, so the averages
            // below never meet an empty list.
            int frames = warmup + Math.Max(warmup, 600);
            for (int f = 0; f < frames; f++)
            {
                // 30 frames of 1/60 s make half a second.
                bool isBurst = f % 30 == 0;
                burst.due = isBurst;
                // Read before the stopwatch is created, so its few bytes count in burst and quiet
                // frames alike and cancel out in the difference. The lists grow after the second
                // reading and do not count.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var frame = Stopwatch.StartNew();
                engine.Tick(1f / 60);
                frame.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                // Warm-up frames are ticked with their bursts too, but not recorded.
                if (f < warmup) continue;
                if (isBurst)
                {
                    starts.Add(burst.watch.Elapsed.TotalMilliseconds);
                    burstFrames.Add(frame.Elapsed.TotalMilliseconds);
                    burstBytes += bytes;
                }
                else
                {
                    quietFrames.Add(frame.Elapsed.TotalMilliseconds);
                    quietBytes += bytes;
                }
            }
            // Mean bytes of a burst frame less those of a quiet one: 48000 bytes over 20 bursts
            // and 23200 over 580 quiet frames give 2400 - 40 = 2360.
            double extra = burstBytes / (double)burstFrames.Count - quietBytes / (double)quietFrames.Count;
            Console.WriteLine(string.Create(inv, $"ui.effects_ten_starts: {starts.Average():0.000} ms (max {starts.Max():0.000})"));
            Console.WriteLine(string.Create(inv, $"ui.effects_burst_frame_time: {burstFrames.Average():0.000} ms"));
            Console.WriteLine(string.Create(inv, $"ui.effects_quiet_frame_time: {quietFrames.Average():0.000} ms"));
            // If quiet frames happen to allocate more on average, the difference is negative and
            // is shown as 0.
            Console.WriteLine(string.Create(inv, $"ui.effects_allocated_per_burst: {Math.Max(0, extra):0.0} bytes"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static string Repository()
    {
        // Climbs from the folder of the built program to the nearest parent that holds the
        // solution file; past the root dir is null, which leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The bench runs from within the repository (Zorvan.sln above it).");
    }

    /// <summary>
    /// One measured run in the window. It must stay a class: the callback writes through a local
    /// variable, and the report loop has to see the same object.
    /// </summary>
    private sealed class Case(string name, bool changing)
    {
        public string Name { get; } = name;
        public bool Changing { get; } = changing;
        public Stopwatch Watch { get; } = new();
        public long AllocStart, AllocEnd;
        public int Frames;
    }

    /// <summary>A header with tabs and a clock, a vertical list of room cards, a horizontal strip of tiles and a side grid.</summary>
    internal static (int elements, int labels, Text clock) BuildLauncher()
    {
        var canvas = UIFactory.CreateCanvas("Launcher", new Vector2(1280, 720));
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, Color.FromBytes(30, 34, 44), "Background");
        var header = UIFactory.CreateImage(root, null, Color.FromBytes(44, 50, 66), Vector2.Zero, "Header").PlaceTopLeft(0, 0, 1280, 64);
        UIFactory.CreateText(header.RectTransform, "<b>Escape rooms</b>", 28, Color.White, TextAnchor.MiddleLeft, "Title").PlaceTopLeft(20, 10, 400, 44);
        var tabs = UIFactory.CreateRect("Tabs", header.RectTransform);
        UIFactory.PlaceTopLeft(tabs, 640, 12, 620, 40);
        var hl = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 8;
        foreach (var tab in new[] { "Rooms", "Friends", "Shop", "Settings" }) UIFactory.CreateButton(tabs, tab);
        // Not placed by hand as the title is: the tabs' layout group positions it beside the four
        // buttons, so a changed text involves the group's layout too.
        var clock = UIFactory.CreateText(tabs, "Time left <b>60:00</b>", 18, Color.White, TextAnchor.MiddleCenter, "Clock");

        // Vertical list of 20 cards: background, icon, progress bar, badge and a title.
        var list = UIFactory.CreateScrollView(root, false, true, "Rooms").PlaceTopLeft(20, 80, 600, 430);
        var content = list.Content!;
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = 8; vl.Padding = new RectOffset(8, 8, 8, 8); vl.ChildForceExpandHeight = false;
        // Takes the content's height from its children: 20 cards of 80, 19 gaps of 8 and 16 of
        // padding make 1768, far more than the view's 430, so most cards lie outside it.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var card = UIFactory.CreateImage(content, UIFactory.RoundedSprite, Color.FromBytes(58, 66, 86), Vector2.Zero, "Card");
            card.Type = Image.ImageType.Sliced;
            card.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            var crt = card.RectTransform;
            UIFactory.CreateImage(crt, UIFactory.CircleSprite, Color.Lerp(Color.FromBytes(250, 140, 60), Color.FromBytes(90, 160, 230), i / 19f), Vector2.Zero, "Icon").PlaceTopLeft(10, 10, 60, 60);
            UIFactory.CreateText(crt, $"Room {i + 1}: the locked library", 18, Color.White, TextAnchor.MiddleLeft, "Name").PlaceTopLeft(84, 10, 380, 30);
            var bar = UIFactory.CreateImage(crt, null, Color.FromBytes(90, 200, 120), Vector2.Zero, "Progress").PlaceTopLeft(84, 50, 300, 10);
            // Fills run from 0.1 to 1.0 and start again at the eleventh card, so bars of ten
            // different lengths are drawn.
            bar.Type = Image.ImageType.Filled; bar.FillAmount = (i % 10 + 1) / 10f;
            UIFactory.CreateImage(crt, UIFactory.RoundedSprite, Color.FromBytes(240, 200, 60), Vector2.Zero, "Badge").PlaceTopLeft(520, 24, 50, 32).Type = Image.ImageType.Sliced;
        }

        // Horizontal strip of 20 tiles: background, picture and caption.
        var strip = UIFactory.CreateScrollView(root, true, false, "Featured").PlaceTopLeft(20, 530, 1240, 170);
        var sc = strip.Content!;
        // Only the height counts here, since the fitter below sets the width: 20 tiles of 180, 19
        // gaps of 10 and 20 of padding make 3810 in a view of 1240.
        sc.SizeDelta = new Vector2(0, 170);
        var shl = sc.GameObject.AddComponent<HorizontalLayoutGroup>();
        shl.Spacing = 10; shl.Padding = new RectOffset(10, 10, 10, 10); shl.ChildForceExpandWidth = false; shl.ChildControlHeight = true;
        sc.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var tile = UIFactory.CreateImage(sc, UIFactory.RoundedSprite, Color.FromBytes(52, 60, 80), Vector2.Zero, "Tile");
            tile.Type = Image.ImageType.Sliced;
            tile.GameObject.AddComponent<LayoutElement>().PreferredWidth = 180;
            var trt = tile.RectTransform;
            UIFactory.CreateImage(trt, null, Color.Lerp(Color.FromBytes(120, 80, 200), Color.FromBytes(60, 200, 180), i / 19f), Vector2.Zero, "Picture").PlaceTopLeft(8, 8, 164, 100);
            UIFactory.CreateText(trt, $"Featured {i + 1}", 16, Color.White, TextAnchor.MiddleCenter, "Caption").PlaceTopLeft(8, 114, 164, 30);
        }

        // Side grid of 67 dots and 5 labelled buttons.
        var side = UIFactory.CreateRect("Side", root);
        UIFactory.PlaceTopLeft(side, 640, 80, 620, 430);
        var grid = UIFactory.CreateRect("Grid", side);
        UIFactory.PlaceTopLeft(grid, 0, 0, 620, 240);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(40, 40); g.Spacing = new Vector2(6, 6);
        for (int i = 0; i < 67; i++) UIFactory.CreateImage(grid, UIFactory.CircleSprite, Color.Lerp(Color.FromBytes(250, 90, 90), Color.FromBytes(90, 90, 250), i / 66f), Vector2.Zero, "Dot");
        var buttons = UIFactory.CreateRect("Buttons", side);
        UIFactory.PlaceTopLeft(buttons, 0, 260, 620, 170);
        var bg = buttons.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps fill the width exactly: 3 * 200 + 2 * 10 = 620.
        bg.CellSize = new Vector2(200, 50); bg.Spacing = new Vector2(10, 10);
        for (int i = 0; i < 5; i++) UIFactory.CreateButton(buttons, $"Action {i + 1}");

        // Counted from the finished tree rather than kept by hand, so graphics that the factory
        // adds inside buttons and scroll views are included and the printed counts follow a change
        // to the screen.
        int elements = 0, labels = 0;
        foreach (var gr in canvas.GetComponentsInChildren<Graphic>(includeInactive: true))
            if (gr is Text) labels++; else elements++;
        return (elements, labels, clock);
    }
}
