using System.Collections;

namespace Zorvan.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    internal bool awoken;

    internal void Attach(GameObject go) => gameObject = go;

    internal bool IsAttached => gameObject is not null;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called when the owning object's active-in-hierarchy state may have changed.</summary>
    internal virtual void RefreshRunState()
    {
        if (!awoken && GameObject.activeInHierarchy)
        {
            awoken = true;
            OnAwakeInternal();
        }
    }

    internal virtual void OnAwakeInternal() { }

    internal virtual void DestroyNow(bool fromObject = false)
    {
        if (destroyed) return;
        if (this is Transform && !fromObject)
            throw new InvalidOperationException("A transform goes only with its object.");
        OnDestroyInternal();
        destroyed = true;
        GameEngine.Current.Singletons.Forget(this);
        if (!fromObject) GameObject.components.Remove(this);
    }

    internal virtual void OnDestroyInternal() { }
}

/// <summary>
/// A component with the per-frame callbacks. Awake runs once on first activation, OnEnable and
/// OnDisable on every change of "enabled and active", Start before the first Update.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool running;
    internal bool started;
    internal readonly BehaviourHooks hooks;

    protected Behaviour() => hooks = BehaviourHooks.For(GetType());

    internal bool inUpdateList;
    internal bool inLateUpdateList;

    /// <summary>Switches the per-frame callbacks on or off. Routines the behaviour started keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!destroyed && IsAttached) RefreshRunState();
        }
    }

    public bool IsActiveAndEnabled => running && !destroyed;

    internal void SetEnabledSilently(bool value) => enabled = value;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void RefreshRunState()
    {
        var go = GameObject;
        if (!awoken && go.activeInHierarchy)
        {
            awoken = true;
            GameEngine.Current.Invoke(this, Awake, nameof(Awake));
            if (destroyed || !go.activeInHierarchy) return;
        }
        bool shouldRun = enabled && go.activeInHierarchy && !destroyed;
        if (shouldRun == running) return;
        running = shouldRun;
        var engine = GameEngine.Current;
        if (shouldRun)
        {
            engine.Register(this);
            engine.Invoke(this, OnEnable, nameof(OnEnable));
        }
        else
        {
            engine.Unregister(this);
            // Routines end with the object's activation, not with the behaviour's enabled flag.
            if (!go.activeInHierarchy && go.ownedRoutines > 0) engine.Routines.StopOwnedBy(this);
            engine.Invoke(this, OnDisable, nameof(OnDisable));
        }
    }

    internal void RunStart() { started = true; GameEngine.Current.Invoke(this, Start, nameof(Start)); }
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    internal override void DestroyNow(bool fromObject = false)
    {
        if (destroyed) return;
        if (running)
        {
            running = false;
            GameEngine.Current.Unregister(this);
            GameEngine.Current.Invoke(this, OnDisable, nameof(OnDisable));
        }
        if (GameObject.ownedRoutines > 0) GameEngine.Current.Routines.StopOwnedBy(this);
        // OnDestroy runs only for behaviours that woke, as objects never activated did nothing yet.
        if (awoken) GameEngine.Current.Invoke(this, OnDestroy, nameof(OnDestroy));
        base.DestroyNow(fromObject);
    }

    /// <summary>Starts a routine owned by this behaviour: it ends when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine, string? tag = null, int layer = 0)
        => GameEngine.Current.Routines.Start(routine, this, tag, layer);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops the running routine with this tag and layer, whoever started it.</summary>
    public void StopRoutine(string tag, int layer = 0) => GameEngine.Current.Routines.StopTagged(tag, layer);

    /// <summary>Stops the routines this behaviour started.</summary>
    public void StopAllRoutines() => GameEngine.Current.Routines.StopOwnedBy(this);

    /// <summary>Calls an action after a delay in seconds (scaled time), then every <paramref name="repeat"/> seconds if given.</summary>
    public Routine Invoke(Action action, float delay, float repeat = 0f) => StartRoutine(InvokeLater(action, delay, repeat));

    private static IEnumerator InvokeLater(Action action, float delay, float repeat)
    {
        yield return new WaitForSeconds(delay);
        action();
        if (repeat <= 0f) yield break;
        // One wait serves every repeat: a routine keeps its own time, not the instruction.
        var again = new WaitForSeconds(repeat);
        while (true)
        {
            yield return again;
            action();
        }
    }
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so idle ones cost nothing per frame.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> cache = new();
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static BehaviourHooks For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var h)) return h;
            h = new BehaviourHooks { HasUpdate = Overrides(type, "Update"), HasLateUpdate = Overrides(type, "LateUpdate") };
            cache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
