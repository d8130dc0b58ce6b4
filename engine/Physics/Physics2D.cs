using System.Numerics;

namespace Zorvan.Engine;

/// <summary>
/// The colliders of one engine and the trigger bookkeeping. Created with the first collider; its
/// system reports trigger enter and exit after LateUpdate, once the frame's moves are done.
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    private readonly List<Collider2D> colliders = new();
    private Dictionary<Collider2D, Box2D> lastBoxes = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Collider2D>);
    private Dictionary<Collider2D, Box2D> boxes = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Collider2D>);
    // Keyed by instance ids: a destroyed object compares equal to null, so it cannot key a set.
    private readonly Dictionary<(int, int), (Collider2D a, Collider2D b)> touching = new();
    private readonly List<(Collider2D a, Collider2D b)> scratchPairs = new();
    private readonly List<Collider2D> moved = new();
    private readonly List<(int, int)> ended = new();
    private readonly List<(Collider2D a, Collider2D b)> endedPairs = new();

    private Physics2DWorld() { }

    public static Physics2DWorld Of(GameEngine engine) => engine.GetOrAddSystem(static _ => new Physics2DWorld());

    public static Physics2DWorld Current => Of(GameEngine.Current);

    /// <summary>After most systems, so UI layout of the frame is settled.</summary>
    public override int Order => 100;

    /// <summary>The colliders that take part now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    internal void Add(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        int i = c.worldIndex;
        if (i < 0) return;
        colliders.RemoveAt(i);
        for (int k = i; k < colliders.Count; k++) colliders[k].worldIndex = k;
        c.worldIndex = -1;
    }

    public override void PostLateUpdate() => StepTriggers();

    /// <summary>
    /// Starts contacts between a collider whose box changed since the last step and any other
    /// it now overlaps (one of the two a trigger); ends contacts that no longer overlap or whose
    /// collider left the world. Static pairs never start a contact.
    /// </summary>
    public void StepTriggers()
    {
        moved.Clear();
        boxes.Clear();
        if (touching.Count == 0 && !AnyTrigger())
        {
            // Nothing can start or end; forget the boxes so a later trigger starts clean.
            lastBoxes.Clear();
            return;
        }
        foreach (var c in colliders)
        {
            var box = c.Bounds;
            boxes[c] = box;
            if (lastBoxes.TryGetValue(c, out var before) && before != box) moved.Add(c);
        }

        ended.Clear();
        endedPairs.Clear();
        foreach (var (key, (a, b)) in touching)
        {
            if (!boxes.TryGetValue(a, out var ba) || !boxes.TryGetValue(b, out var bb) || !ba.Overlaps(bb) || !(a.IsTrigger || b.IsTrigger))
            {
                ended.Add(key);
                endedPairs.Add((a, b));
            }
        }
        foreach (var key in ended) touching.Remove(key);

        scratchPairs.Clear();
        foreach (var m in moved)
        {
            var bm = boxes[m];
            foreach (var o in colliders)
            {
                if (ReferenceEquals(o, m) || ReferenceEquals(o.GameObject, m.GameObject)) continue;
                if (!(o.IsTrigger || m.IsTrigger)) continue;
                var key = Key(m, o);
                if (touching.ContainsKey(key) || !bm.Overlaps(boxes[o])) continue;
                touching.Add(key, (m, o));
                scratchPairs.Add((m, o));
            }
        }

        (lastBoxes, boxes) = (boxes, lastBoxes);

        foreach (var (a, b) in endedPairs) { Notify(a, b, enter: false); Notify(b, a, enter: false); }
        foreach (var (a, b) in scratchPairs) { Notify(a, b, enter: true); Notify(b, a, enter: true); }
    }

    private bool AnyTrigger()
    {
        foreach (var c in colliders) if (c.IsTrigger) return true;
        return false;
    }

    private static (int, int) Key(Collider2D x, Collider2D y)
    {
        int i = x.GetInstanceID(), j = y.GetInstanceID();
        return i < j ? (i, j) : (j, i);
    }

    private static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        // A destroyed object hears nothing; the other side still learns the contact ended.
        if (self.IsDestroyed || self.GameObject.IsDestroyed) return;
        var go = self.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not ITriggerHandler2D h || comp.IsDestroyed) continue;
            if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other); else h.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Log.Error($"{comp.GetType().Name}.{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} on {go.Name} failed: {e}");
            }
        }
    }

    internal int Query(Func<Box2D, bool> hit, Collider2D? except, Span<Collider2D?> into, List<Collider2D>? list)
    {
        int n = 0;
        foreach (var c in colliders)
        {
            if (ReferenceEquals(c, except) || !c.IsActiveAndEnabled || !hit(c.Bounds)) continue;
            if (list is not null) { list.Add(c); n++; continue; }
            if (n >= into.Length) break;
            into[n++] = c;
        }
        return n;
    }
}

/// <summary>Point and overlap queries against the current engine's 2D colliders. Triggers are included.</summary>
public static class Physics2D
{
    private static Physics2DWorld World => Physics2DWorld.Current;

    /// <summary>The first collider (in enabling order) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        Span<Collider2D?> one = new Collider2D?[1];
        return World.Query(b => b.Contains(point), null, one, null) > 0 ? one[0] : null;
    }

    /// <summary>Every collider containing the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point)
    {
        var list = new List<Collider2D>();
        World.Query(b => b.Contains(point), null, default, list);
        return list.ToArray();
    }

    /// <summary>Every collider containing the point, added to <paramref name="results"/> after clearing it; returns the count.</summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return World.Query(b => b.Contains(point), null, default, results);
    }

    /// <summary>
    /// Fills <paramref name="results"/> with up to its length of colliders that overlap
    /// <paramref name="collider"/> (never itself) and returns how many; the entries after them are
    /// cleared to null so that stale hits from an earlier call cannot be read as new ones.
    /// A collider that does not take part overlaps nothing.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, Collider2D?[] results)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        if (collider.IsLive)
        {
            var box = collider.Bounds;
            n = World.Query(b => b.Overlaps(box), collider, results, null);
        }
        Array.Clear(results, n, results.Length - n);
        return n;
    }

    /// <summary>As the array form, with no limit: the list is cleared first.</summary>
    public static int OverlapCollider(Collider2D collider, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!collider.IsLive) return 0;
        var box = collider.Bounds;
        return World.Query(b => b.Overlaps(box), collider, default, results);
    }

    /// <summary>The first collider overlapping an axis-aligned box, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size)
    {
        var box = Box2D.FromCenter(center, size);
        Span<Collider2D?> one = new Collider2D?[1];
        return World.Query(b => b.Overlaps(box), null, one, null) > 0 ? one[0] : null;
    }

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size)
    {
        var box = Box2D.FromCenter(center, size);
        var list = new List<Collider2D>();
        World.Query(b => b.Overlaps(box), null, default, list);
        return list.ToArray();
    }
}
