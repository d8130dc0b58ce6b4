using System.Reflection;

namespace Zorvan.Engine;

/// <summary>Told when an animator on the same object leaves a state.</summary>
public interface IStateExitHandler
{
    void OnStateExit(Animator animator, string stateName);
}

public enum ConditionMode { IsTrue, IsFalse, Trigger }

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode);

/// <summary>
/// Behaviour attached to a state rather than to an object: told when its animator enters or
/// leaves that state. One instance serves every animator that shares the state (copies do).
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

/// <summary>A move to another state when every condition holds (and, with an exit time, once the state has played that far).</summary>
[CopyByReference]
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    /// <summary>Null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time (1 is the end of the clip) before which the transition waits; null: no wait.</summary>
    public float? ExitTime { get; set; }
    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string boolParameter, bool value = true)
    {
        Conditions.Add(new AnimatorCondition(boolParameter, value ? ConditionMode.IsTrue : ConditionMode.IsFalse));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger)
    {
        Conditions.Add(new AnimatorCondition(trigger, ConditionMode.Trigger));
        return this;
    }

    /// <summary>Waits until the state reached <paramref name="normalizedTime"/> (1 is the end of its clip).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of an animator: a clip and its speed, with enter and exit notifications. Copies of an animator share their states.</summary>
[CopyByReference]
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    private readonly List<StateMachineBehaviour> behaviours = new();

    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        behaviours.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
        return behaviour;
    }

    public T AddBehaviour<T>() where T : StateMachineBehaviour, new() => AddBehaviour(new T());

    public T? GetBehaviour<T>() where T : StateMachineBehaviour => behaviours.OfType<T>().FirstOrDefault();

    public event Action<Animator>? Entered;
    /// <summary>Raised when the animator leaves this state (by a transition or by playing another state).</summary>
    public event Action<Animator>? Exited;

    internal void RaiseEntered(Animator a)
    {
        foreach (var b in behaviours.ToArray())
        {
            try { b.OnStateEnter(a, this); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnStateEnter of '{Name}' failed: {e}"); }
        }
        Raise(Entered, a, "enter");
    }

    internal void RaiseExited(Animator a)
    {
        foreach (var b in behaviours.ToArray())
        {
            try { b.OnStateExit(a, this); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnStateExit of '{Name}' failed: {e}"); }
        }
        Raise(Exited, a, "exit");
    }

    private void Raise(Action<Animator>? handlers, Animator a, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<Animator>>())
        {
            try { h(a); }
            catch (Exception e) { Log.Error($"State {what} handler of '{Name}' failed: {e}"); }
        }
    }
}

/// <summary>
/// Plays states of tween clips and moves between them on bool and trigger parameters. It steps
/// after Update (with routines done) and before LateUpdate's results are read by layout. A
/// parameter needs no declaring: an unknown bool reads false. Enabling the animator (or its
/// object) starts the default state from the beginning, unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();
    // Found again in each copy, which has its own children.
    [NoCopy] private readonly Dictionary<AnimationTrack, GameObject?> bindings = new(ReferenceEqualityComparer.Instance as IEqualityComparer<AnimationTrack>);
    [NoCopy] private readonly HashSet<(string clip, string fn)> warnedEvents = new();
    private AnimatorState? current;
    private float stateTime;
    private bool needsEnter = true;
    private bool firstStep;
    private bool playedWhileOff;
    // The pose last written, so a finished or frozen clip does not rewrite (and re-layout) every frame.
    [NoCopy] private AnimatorState? posedState;
    [NoCopy] private float posedTime = float.NaN;

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool KeepStateOnDisable { get; set; }
    public string? DefaultState { get; set; }

    /// <summary>Raised with the state's name whenever a state is left.</summary>
    public event Action<Animator, string>? StateExited;
    public event Action<Animator, string>? StateEntered;

    public IReadOnlyCollection<AnimatorState> States => states.Values;
    public string? CurrentStateName => current?.Name;
    /// <summary>Seconds played in the current state (scaled by the speeds).</summary>
    public float CurrentStateTime => stateTime;
    /// <summary>Played fraction of the current clip: 1 at its end, above 1 for loops that came round.</summary>
    public float NormalizedTime => current?.Clip is { Length: > 0f } c ? stateTime / c.Length : (current is null ? 0f : 1f);

    public bool IsInState(string name) => current?.Name == name;

    /// <summary>Adds a state; the first one added is the default unless <see cref="DefaultState"/> is set.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.ContainsKey(name)) throw new ArgumentException($"Animator on {SafeName} already has a state '{name}'.");
        var s = new AnimatorState(name, clip);
        states.Add(name, s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public AnimatorTransition AddTransition(string from, string to)
    {
        var src = GetState(from) ?? throw new ArgumentException($"No state '{from}'.");
        if (!states.ContainsKey(to)) throw new ArgumentException($"No state '{to}'.");
        var t = new AnimatorTransition(from, to);
        src.transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked from every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        if (!states.ContainsKey(to)) throw new ArgumentException($"No state '{to}'.");
        var t = new AnimatorTransition(null, to);
        anyState.Add(t);
        return t;
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    /// <summary>Stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Switches to a state at once, from <paramref name="normalizedTime"/> of its clip; restarts it if it is playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName, out var target))
        {
            Log.Warning($"Animator on {SafeName} has no state '{stateName}'.");
            return;
        }
        float len = target.Clip?.Length ?? 0f;
        if (current is not null && current != target) ExitCurrent();
        bool restart = current == target;
        current = target;
        stateTime = Math.Max(0f, normalizedTime) * len;
        needsEnter = false;
        firstStep = true;
        if (!restart) RaiseEntered();
        if (IsActiveAndEnabled) ApplyPose(force: true);
        else playedWhileOff = true;
    }

    protected override void OnEnable()
    {
        posedState = null;
        // A state played while switched off is what the caller wants to see once on.
        if (playedWhileOff) { playedWhileOff = false; return; }
        if (!KeepStateOnDisable || current is null)
        {
            current = null;
            needsEnter = true;
        }
    }

    protected override void LateUpdate() => Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances playback by <paramref name="deltaTime"/> seconds: events, pose, then at most one transition.</summary>
    public void Step(float deltaTime)
    {
        if (needsEnter)
        {
            needsEnter = false;
            if (DefaultState is null || !states.TryGetValue(DefaultState, out var d)) return;
            Enter(d);
        }
        else if (current is not null)
        {
            Advance(deltaTime * Speed * current.Speed);
        }
        if (current is null) return;
        var next = PickTransition();
        if (next is not null)
        {
            ExitCurrent();
            Enter(states[next.To]);
        }
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        stateTime = 0f;
        firstStep = true;
        posedState = null;
        RaiseEntered();
        Advance(0f);
    }

    private void Advance(float delta)
    {
        var state = current!;
        var clip = state.Clip;
        float before = stateTime;
        bool inclusive = firstStep;
        firstStep = false;
        stateTime = Math.Max(0f, stateTime + delta);
        if (clip is not null && delta >= 0f) FireEvents(clip, before, stateTime, inclusive);
        // An event may have switched state or turned us off.
        if (current == state && !destroyed) ApplyPose();
    }

    private void ApplyPose(bool force = false)
    {
        var clip = current?.Clip;
        if (clip is null) return;
        float len = clip.Length;
        float t = stateTime;
        if (len > 0f)
        {
            if (clip.Loop) { t %= len; if (t == 0f && stateTime > 0f) t = len; }
            else t = Math.Min(t, len);
        }
        if (force) posedState = null;
        if (ReferenceEquals(posedState, current) && posedTime == t) return;
        posedState = current;
        posedTime = t;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Bind(track);
            if (target is null) continue;
            try { track.Apply(target, t); }
            catch (Exception e) { Log.Error($"Animation '{clip.Name}' on {SafeName} failed to apply a track at '{track.Path}': {e.Message}"); }
        }
    }

    private GameObject? Bind(AnimationTrack track)
    {
        if (bindings.TryGetValue(track, out var go) && go) return go;
        go = track.Path.Length == 0 ? GameObject : Transform.Find(track.Path)?.GameObject;
        bindings[track] = go;
        return go;
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive)
    {
        if (clip.Events.Count == 0) return;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                if ((inclusive ? e.Time >= from : e.Time > from) && e.Time <= to) Fire(clip, e);
            }
            return;
        }
        // Each pass of a loop fires its events again; a long step cannot run away.
        int firstLoop = (int)MathF.Floor(from / len);
        int lastLoop = Math.Min((int)MathF.Floor(to / len), firstLoop + 100);
        for (int k = firstLoop; k <= lastLoop; k++)
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                float at = e.Time + k * len;
                if ((inclusive ? at >= from : at > from) && at <= to) Fire(clip, e);
            }
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        bool any = false;
        foreach (var comp in GameObject.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var m = EventMethods.Find(b.GetType(), e.FunctionName, e.Parameter);
            if (m is null) continue;
            any = true;
            try
            {
                var ps = m.GetParameters();
                object?[] args = ps.Length == 0 ? Array.Empty<object?>()
                    : new[] { ps[0].ParameterType == typeof(AnimationEvent) ? e : e.Parameter };
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Animation event {e.FunctionName} on {SafeName} failed: {ex.InnerException}");
            }
        }
        if (!any && warnedEvents.Add((clip.Name, e.FunctionName)))
            Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on {SafeName} has no receiver.");
    }

    private AnimatorTransition? PickTransition()
    {
        var state = current!;
        foreach (var t in anyState)
            if ((t.CanTransitionToSelf || t.To != state.Name) && Holds(t)) return Use(t);
        foreach (var t in state.transitions)
            if (Holds(t)) return Use(t);
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            bool ok = c.Mode switch
            {
                ConditionMode.IsTrue => GetBool(c.Parameter),
                ConditionMode.IsFalse => !GetBool(c.Parameter),
                _ => triggers.Contains(c.Parameter),
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorTransition Use(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Trigger) triggers.Remove(c.Parameter);
        return t;
    }

    private void RaiseEntered()
    {
        var s = current!;
        s.RaiseEntered(this);
        try { StateEntered?.Invoke(this, s.Name); }
        catch (Exception e) { Log.Error($"State enter listener on {SafeName} failed: {e}"); }
    }

    private void ExitCurrent()
    {
        var s = current;
        if (s is null) return;
        s.RaiseExited(this);
        try { StateExited?.Invoke(this, s.Name); }
        catch (Exception e) { Log.Error($"State exit listener on {SafeName} failed: {e}"); }
        foreach (var comp in GameObject.Components.ToArray())
        {
            if (comp is not IStateExitHandler h || comp.IsDestroyed) continue;
            try { h.OnStateExit(this, s.Name); }
            catch (Exception e) { Log.Error($"{comp.GetType().Name}.OnStateExit on {SafeName} failed: {e}"); }
        }
    }

    private string SafeName => IsDestroyed ? "(destroyed)" : GameObject.Name;
}

/// <summary>Methods found by name for animation events, cached per type.</summary>
internal static class EventMethods
{
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name, object? parameter)
    {
        var key = (type, name, parameter?.GetType());
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
            m = Search(type, name, parameter);
            cache[key] = m;
            return m;
        }
    }

    private static MethodInfo? Search(Type type, string name, object? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArgs = null, oneArg = null;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(AnimationEvent) || (parameter is not null ? pt.IsInstanceOfType(parameter) : !pt.IsValueType)) oneArg ??= m;
                }
                else if (ps.Length == 0) noArgs ??= m;
            }
        }
        return parameter is null ? noArgs ?? oneArg : oneArg ?? noArgs;
    }
}
