namespace Zorvan.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so code that holds on to a stale reference sees it as "empty" (use == null, not "is null").
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    internal bool destroyed;
    /// <summary>Destroy was called; the object goes at the end of the frame.</summary>
    internal bool destroyPending;

    public int GetInstanceID() => instanceId;

    public abstract string Name { get; set; }

    /// <summary>True once the object has really been destroyed (end of frame or immediate).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    // Identity for hashing: two different destroyed objects are both "null" to ==, but stay distinct keys.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && destroyed);

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame, optionally after a delay in seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        RefuseTransform(obj);
        var engine = GameEngine.Current;
        if (delay > 0f)
        {
            engine.Routines.Start(DelayedDestroy(obj, delay));
            return;
        }
        engine.QueueDestroy(obj);
    }

    private static System.Collections.IEnumerator DelayedDestroy(EngineObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        Destroy(obj);
    }

    /// <summary>Destroys at once: callbacks run now and the object is gone when this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        RefuseTransform(obj);
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    private static void RefuseTransform(EngineObject obj)
    {
        if (obj is Transform) throw new ArgumentException("A transform goes only with its object: destroy the object instead.");
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject
            ?? throw new ArgumentException("Only objects and components can be kept across loads.");
        go.Transform.Root.GameObject.MoveToScene(GameEngine.Current.Scenes.PersistentScene);
    }

    /// <summary>
    /// Copies a template with its children and components under <paramref name="parent"/>, keeping
    /// the template's local placement (or its world placement when asked). The copy is named
    /// "&lt;name&gt;(Clone)" before any of its callbacks run, and starts inactive when the template is.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var go = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException("Only objects and components can be copied.");
        var (copy, map) = Cloner.Clone(go, parent, go.Name + "(Clone)", worldPositionStays, null);
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    /// <summary>Copies a template at a world position and rotation, under a parent or at the scene root.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var go = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException("Only objects and components can be copied.");
        var (copy, map) = Cloner.Clone(go, parent, go.Name + "(Clone)", false, t => { t.Position = position; t.Rotation = rotation; });
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : Component
        => FindObjectsByType<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of a type across the loaded scenes (persistent objects included).</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes())
            foreach (var root in scene.RootObjects)
                root.CollectComponents(result, includeInactive);
        return result;
    }
}
