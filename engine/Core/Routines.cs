using System.Collections;

namespace Zorvan.Engine;

/// <summary>Base of what a routine can yield besides null (one frame) and another routine.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting. <paramref name="state"/> is what <see cref="Begin"/> returned.</summary>
    internal abstract bool Waits(GameEngine engine, double state);
    /// <summary>Called when a routine yields this; the value is kept by the routine, so one instance can be shared.</summary>
    internal virtual double Begin(GameEngine engine) => 0;
}

/// <summary>Waits for seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override double Begin(GameEngine engine) => engine.Time.Time + Seconds;
    internal override bool Waits(GameEngine engine, double state) => engine.Time.Time < state;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override double Begin(GameEngine engine) => engine.Time.UnscaledTime + Seconds;
    internal override bool Waits(GameEngine engine, double state) => engine.Time.UnscaledTime < state;
}

/// <summary>Resumes after the frame has been drawn, before objects are destroyed.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool Waits(GameEngine engine, double state) => false;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool Waits(GameEngine engine, double state) => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool Waits(GameEngine engine, double state) => condition();
}

/// <summary>A wait the game defines: the routine waits while <see cref="KeepWaiting"/> is true, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
    internal override bool Waits(GameEngine engine, double state) => KeepWaiting;
}

/// <summary>Waits for a task; its exception, if any, is not rethrown (read the task).</summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task task;
    public WaitForTask(Task task) => this.task = task;
    internal override bool Waits(GameEngine engine, double state) => !task.IsCompleted;
}

/// <summary>A running routine: a handle to stop it or to wait for it.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waiting;
    internal double waitState;
    internal bool waitingEndOfFrame;
    internal readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, EngineObject? owner, string? tag, int layer)
    {
        this.scheduler = scheduler;
        stack.Push(body);
        Owner = owner;
        Tag = tag;
        Layer = layer;
    }

    public EngineObject? Owner { get; }
    public string? Tag { get; }
    public int Layer { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => scheduler.Stop(this);

    internal override bool Waits(GameEngine engine, double state) => IsRunning;
}

/// <summary>
/// Resumes routines once per frame. A routine with a tag replaces a running one with the same
/// tag and layer; a routine with an owner ends when the owner is deactivated or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> endOfFrame = new();
    private bool compactNeeded;

    internal RoutineScheduler(GameEngine engine) => this.engine = engine;

    public int Count => routines.Count(r => r.IsRunning);

    public Routine Start(IEnumerator body, EngineObject? owner = null, string? tag = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(body);
        GameObject? ownerObject = owner as GameObject ?? (owner as Component)?.GameObject;
        var r = new Routine(this, body, owner, tag, layer);
        if (ownerObject is not null && !ownerObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{tag ?? "untagged"}' could not start because {ownerObject.Name} is inactive.");
            r.IsRunning = false;
            return r;
        }
        if (tag is not null) StopTagged(tag, layer);
        if (ownerObject is not null) ownerObject.ownedRoutines++;
        routines.Add(r);
        // Like the usual engines, a routine runs up to its first yield at once.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        compactNeeded = true;
        if ((r.Owner as GameObject ?? (r.Owner as Component)?.GameObject) is { } go) go.ownedRoutines--;
    }

    public void StopTagged(string tag, int layer)
    {
        foreach (var r in routines) if (r.IsRunning && r.Tag == tag && r.Layer == layer) Stop(r);
    }

    /// <summary>Stops routines with this tag on any layer.</summary>
    public void StopTag(string tag)
    {
        foreach (var r in routines) if (r.IsRunning && r.Tag == tag) Stop(r);
    }

    /// <summary>Stops every routine on a layer, tagged or not.</summary>
    public void StopLayer(int layer)
    {
        foreach (var r in routines) if (r.IsRunning && r.Layer == layer) Stop(r);
    }

    public bool IsRunning(string tag, int layer) => routines.Any(r => r.IsRunning && r.Tag == tag && r.Layer == layer);

    /// <summary>Ends routines owned by the object, by one of its components, or by the given component.</summary>
    public void StopOwnedBy(EngineObject owner)
    {
        foreach (var r in routines)
        {
            if (!r.IsRunning) continue;
            if (ReferenceEquals(r.Owner, owner) || (owner is GameObject go && r.Owner is Component c && ReferenceEquals(c.GameObject, go)))
                Stop(r);
        }
    }

    public void StopAll()
    {
        foreach (var r in routines) Stop(r);
    }

    internal void Tick()
    {
        // Routines started during this pass are first resumed next frame.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.waitingEndOfFrame) continue;
            if (!OwnerAlive(r)) { Stop(r); continue; }
            if (r.waiting is not null && r.waiting.Waits(engine, r.waitState)) continue;
            r.waiting = null;
            Advance(r);
        }
        Compact();
    }

    internal void TickEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var r in batch)
        {
            r.waitingEndOfFrame = false;
            if (!r.IsRunning) continue;
            if (!OwnerAlive(r)) { Stop(r); continue; }
            Advance(r);
        }
    }

    // Apart from the switch below: a lambda there would capture its pattern variable, and every pass through
    // the switch, each routine's every frame, would allocate the capture.
    private static WaitUntil UntilLoaded(SceneLoadOperation op) => new(() => op.IsDone || op.unloaded);

    private static bool OwnerAlive(Routine r) => r.Owner switch
    {
        null => true,
        GameObject go => go.ActiveInHierarchy,
        Behaviour b => !b.destroyed && b.GameObject.ActiveInHierarchy,
        Component c => !c.destroyed && c.GameObject.ActiveInHierarchy,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                string owner = r.Owner switch { GameObject g => $" of {g.Name}", Component c when c.IsAttached => $" of {c.GameObject.Name} ({c.GetType().Name})", _ => "" };
                // An expected condition (offline, say) ends the routine with its message; a fault also with its trace.
                string what = e is ExpectedConditionException ? e.Message : e.ToString();
                Log.Error($"Routine '{r.Tag ?? "untagged"}' on layer {r.Layer}{owner} failed and was ended: {what}");
                Stop(r);
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForEndOfFrame:
                    r.waitingEndOfFrame = true;
                    endOfFrame.Add(r);
                    return;
                case Routine inner:
                    r.waiting = inner;
                    if (inner.IsRunning) return;
                    continue;
                case YieldInstruction y:
                    r.waitState = y.Begin(engine);
                    r.waiting = y;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case SceneLoadOperation op:
                    r.waiting = UntilLoaded(op);
                    return;
                case Task t:
                    r.waiting = new WaitForTask(t);
                    return;
                default:
                    return;
            }
        }
        if (r.stack.Count == 0) Stop(r);
    }

    private void Compact()
    {
        if (!compactNeeded) return;
        routines.RemoveAll(r => !r.IsRunning);
        compactNeeded = false;
    }
}
