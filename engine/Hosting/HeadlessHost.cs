namespace Zorvan.Engine.Hosting;

/// <summary>
/// The game loop with no window: a fixed-step clock that tests drive frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, float fixedStep = 1f / 60f)
    {
        Engine = new GameEngine(options);
        FixedStep = fixedStep;
    }

    public GameEngine Engine { get; }
    public float FixedStep { get; set; }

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

    public void Dispose() => Engine.Dispose();
}
