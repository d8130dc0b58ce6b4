namespace Zorvan.Engine.Hosting;

/// <summary>
/// A scene test as a list of named steps run on a headless host: actions, checks, waits for a
/// condition with a frame limit, and plain frame waits. A failing step names itself.
/// </summary>
public sealed class StepScript
{
    private readonly HeadlessHost host;
    private readonly List<(string name, Action run)> steps = new();

    public StepScript(HeadlessHost host) => this.host = host;

    /// <summary>Runs the action inside the engine, then one frame so its effects land.</summary>
    public StepScript AddStep(string name, Action action)
    {
        steps.Add((name, () => { host.Run(action); host.Step(); }));
        return this;
    }

    /// <summary>Fails unless the condition holds now.</summary>
    public StepScript AddAssert(string name, Func<bool> condition)
    {
        steps.Add((name, () =>
        {
            if (!host.Run(condition)) throw new StepFailedException($"'{name}' does not hold.");
        }));
        return this;
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public StepScript AddUntilStep(string name, Func<bool> condition, int maxFrames = 600)
    {
        steps.Add((name, () =>
        {
            try { host.StepUntil(condition, maxFrames, name); }
            catch (TimeoutException e) { throw new StepFailedException(e.Message); }
        }));
        return this;
    }

    public StepScript AddWaitStep(string name, int frames)
    {
        steps.Add((name, () => host.Step(frames)));
        return this;
    }

    /// <summary>Runs every step in order; throws at the first that fails, naming it.</summary>
    public void Run()
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var (name, run) = steps[i];
            try { run(); }
            catch (Exception e)
            {
                throw new StepFailedException($"Step {i + 1} '{name}' failed at frame {host.Engine.Time.FrameCount}: {e.Message}", e);
            }
        }
    }
}

public sealed class StepFailedException : Exception
{
    public StepFailedException(string message, Exception? inner = null) : base(message, inner) { }
}
