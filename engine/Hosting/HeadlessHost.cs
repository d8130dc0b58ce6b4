namespace Zorvan.Engine.Hosting;

/// <summary>
/// The game loop with no window: a fixed-step clock that tests drive frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsEngine;

    public HeadlessHost(EngineOptions? options = null, float fixedStep = 1f / 60f)
        : this(new GameEngine(options), fixedStep, ownsEngine: true) { }

    /// <summary>Drives an engine made elsewhere; disposing the host leaves it to its maker unless <paramref name="ownsEngine"/>.</summary>
    public HeadlessHost(GameEngine engine, float fixedStep = 1f / 60f, bool ownsEngine = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!(fixedStep > 0)) throw new ArgumentOutOfRangeException(nameof(fixedStep), "The step must be positive.");
        Engine = engine;
        FixedStep = fixedStep;
        this.ownsEngine = ownsEngine;
    }

    public GameEngine Engine { get; }
    public float FixedStep { get; set; }

    /// <summary>
    /// Runs the loop until the engine quits, <paramref name="maxFrames"/> frames have run (0: no
    /// limit) or the token is cancelled. With <paramref name="realTime"/> each frame waits for its
    /// slot of wall-clock time; the clock still advances by the fixed step. Returns the exit code.
    /// </summary>
    public int RunLoop(int maxFrames = 0, bool realTime = false, CancellationToken cancel = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long slot = 0;
        for (long frame = 0; maxFrames <= 0 || frame < maxFrames; frame++)
        {
            if (Engine.QuitRequested || cancel.IsCancellationRequested) break;
            Engine.Tick(FixedStep);
            if (Engine.QuitRequested) break;
            if (!realTime) continue;
            var wait = TimeSpan.FromSeconds(++slot * (double)FixedStep) - clock.Elapsed;
            // After a long stall, count afresh instead of racing to catch up.
            if (wait < TimeSpan.FromSeconds(-1)) { clock.Restart(); slot = 0; }
            else if (wait > TimeSpan.Zero) cancel.WaitHandle.WaitOne(wait);
        }
        return Engine.QuitRequested ? Engine.ExitCode : 0;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FixedStep);
    }

    /// <summary>Steps until the condition holds; throws after <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Check(condition)) return i;
            Engine.Tick(FixedStep);
        }
        if (Check(condition)) return maxFrames;
        throw new TimeoutException($"Condition {(what is null ? "" : $"'{what}' ")}did not hold within {maxFrames} frames.");
    }

    /// <summary>
    /// Steps until the condition holds, sleeping a little between frames so that real network
    /// and timer work can arrive. For tests against real services.
    /// </summary>
    public async Task StepUntilAsync(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!Check(condition))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Condition {(what is null ? "" : $"'{what}' ")}did not hold within {timeout.TotalSeconds:0.#} s.");
            Engine.Tick(FixedStep);
            await Task.Delay(2).ConfigureAwait(false);
        }
    }

    /// <summary>Runs code with this engine current, as game code runs.</summary>
    public T Run<T>(Func<T> body)
    {
        using var _ = Engine.Enter();
        return body();
    }

    public void Run(Action body)
    {
        using var _ = Engine.Enter();
        body();
    }

    private bool Check(Func<bool> condition)
    {
        using var _ = Engine.Enter();
        return condition();
    }

    /// <summary>A new list of named test steps on this host.</summary>
    public StepScript Script() => new(this);

    /// <summary>The first active object with this name, or at this path "a/b/c" from a root.</summary>
    public GameObject? Find(string nameOrPath) => Run(() => GameObject.Find(nameOrPath));

    /// <summary>Every component of a type in the loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : Component => Run(() => EngineObject.FindObjectsByType<T>(includeInactive));

    public void Dispose()
    {
        if (ownsEngine) Engine.Dispose();
    }
}
