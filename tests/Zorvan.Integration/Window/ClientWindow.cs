using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Zorvan.Engine;
using Zorvan.Engine.Backend;
using Zorvan.Testing;
using static Zorvan.Integration.Window.WindowTools;

namespace Zorvan.Integration.Window;

/// <summary>
/// One player of a test world drawn in a real window of this process: their engine runs on a thread of its
/// own at the window's pace, while the test thread steps the other players and the host's clock, clicks the
/// window through xdotool and grabs its screen. What the test asks of the windowed player's game runs between
/// two of its frames, on the window's thread.
/// </summary>
internal sealed class ClientWindow : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly TestDisplay display;
    private readonly TestWorld world;
    private readonly TestClient player;
    private readonly TestClient[] others;
    private readonly Action job;
    private readonly ConcurrentQueue<Action> work = new();
    private readonly string title;
    private volatile int frames;
    private volatile bool ended;
    private Exception? failure;

    private ClientWindow(TestDisplay display, TestWorld world, TestClient player, string title)
    {
        (this.display, this.world, this.player, this.title) = (display, world, player, title);
        others = world.Clients.Where(c => c != player).ToArray();
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, ThrottleWhenInactive = false, Title = title };
        options.AfterFrame = (_, n) =>
        {
            frames = n;
            while (work.TryDequeue(out var job)) job();
        };
        job = () =>
        {
            try { WindowHost.Run(player.Engine, options); }
            catch (Exception e) { failure = e; }
            finally { ended = true; }
        };
    }

    // The window library keeps to the thread that opened its first window, so every window of the test run
    // is opened, one after another, on this one thread.
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> windows = StartWindowThread();

    private static System.Collections.Concurrent.BlockingCollection<Action> StartWindowThread()
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
        new Thread(() => { foreach (var run in queue.GetConsumingEnumerable()) run(); }) { IsBackground = true, Name = "test windows" }.Start();
        return queue;
    }

    /// <summary>Opens the window on the player's engine and waits until it has drawn a few frames and is on the display.</summary>
    public static ClientWindow Open(TestDisplay display, TestWorld world, TestClient player)
    {
        var w = new ClientWindow(display, world, player, $"room window test {player.Name}");
        windows.Add(w.job);
        try
        {
            w.Paced(() => w.frames >= 30, "thirty frames drawn in the window", 120);
            // The window of this process: the game may retitle it.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string? id;
            while ((id = Xdotool(display, "search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()) is null)
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"The window drew frames but never showed on the display {display.Name} (windows there: {Xdotool(display, "search", "--name", ".").Replace('\n', ' ')}).");
                w.Paced(() => true, "a frame");
                Thread.Sleep(100);
            }
            w.Id = id;
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    public string Id { get; private set; } = "";
    public int Frames => frames;

    /// <summary>Runs a question on the windowed player's game between two of its frames.</summary>
    public T Run<T>(Func<T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Enqueue(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done.Task.IsCompleted)
        {
            Alive("an answer from the window's game");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The window's game did not answer within 60 s ({frames} frames drawn).");
            StepOthers();
            Thread.Sleep(16);
        }
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Steps the others a sixtieth of a second at a time, as the window runs in real time, until the condition holds.</summary>
    public void Paced(Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Alive(what);
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"'{what}' did not happen within {seconds} s ({frames} frames drawn).\n{Log()}");
            StepOthers();
            Thread.Sleep(16);
        }
    }

    /// <summary>Clicks until the windowed game shows what the click should do; a click the window missed (a loaded machine draws few frames) is tried again.</summary>
    public void ClickUntil(string path, Func<bool> done, string what)
    {
        var (x, y) = At(path);
        Click(display, Id, x, y);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        var again = DateTime.UtcNow.AddSeconds(4);
        while (!Run(done))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"'{what}' did not happen within 120 s of clicking {path} at ({x}, {y}).\n{Log()}");
            if (DateTime.UtcNow > again) { Click(display, Id, x, y); again = DateTime.UtcNow.AddSeconds(4); }
        }
    }

    public void Wait(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Paced(() => DateTime.UtcNow > until, "a pause");
    }

    /// <summary>The middle of an object of the windowed player's screen, in the window's pixels (rows downwards).</summary>
    public (int x, int y) At(string path)
    {
        var p = Run(() => player.PointOf(player.Find(path)));
        return ((int)MathF.Round(p.X), Height - (int)MathF.Round(p.Y));
    }

    /// <summary>An object's rectangle on the windowed player's screen in the window's pixels, shrunk on each side by a fraction.</summary>
    public (int x0, int y0, int x1, int y1) Box(string path, float inset = 0) => Run(() =>
    {
        var v = new Vector3[4];
        player.Find(path).RectTransform!.GetWorldCorners(v);
        float x0 = v[0].X, x1 = v[2].X, y0 = Height - v[2].Y, y1 = Height - v[0].Y;
        float dx = (x1 - x0) * inset, dy = (y1 - y0) * inset;
        return ((int)MathF.Max(0, x0 + dx), (int)MathF.Max(0, y0 + dy), (int)MathF.Min(Width, x1 - dx), (int)MathF.Min(Height, y1 - dy));
    });

    /// <summary>The window's screen as the display shows it, after a few more frames have been drawn.</summary>
    public SKBitmap Grab(string file)
    {
        int now = frames;
        Paced(() => frames >= now + 10, "ten more frames before the screenshot");
        return WindowTools.Grab(display, Id, Width, Height, file);
    }

    private void StepOthers()
    {
        world.Clock.Advance(TimeSpan.FromSeconds(TestWorld.FrameSeconds));
        foreach (var c in others) c.Host.Step();
    }

    private void Alive(string what)
    {
        if (failure is not null) throw new InvalidOperationException($"The window failed before {what}: {failure.Message}", failure);
        if (ended) throw new InvalidOperationException($"The window closed before {what} ({frames} frames drawn).\n{Log()}");
    }

    private string Log() => string.Join('\n', player.LogLines.TakeLast(30));

    public void Dispose()
    {
        if (!ended)
        {
            work.Enqueue(() => player.Engine.Quit());
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!ended && DateTime.UtcNow < deadline) { StepOthers(); Thread.Sleep(16); }
        }
        if (!ended) throw new TimeoutException("The window did not close within 30 s.");
    }
}
