/*
 * Keeps a node's local position, rotation and scale together with its parent and child links, and
 * derives world values on demand by walking up the parents, storing none of them. Placement
 * setters end in Touch, which raises Version and calls a hook for subclasses. SetParent is the
 * full route for tree changes: it moves the object between its scene's root list and a parent's
 * child list, carries the scene along and refreshes activity. The raw helpers beneath it edit
 * links only, so their callers must keep both sides consistent.
 */
using System.Numerics;

namespace Zorvan.Engine;

/// <summary>Placement of an object and its place in the tree.</summary>
public class Transform : Component
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>Bumped on every change of placement or tree shape; caches below compare against it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    internal Transform[] ChildrenSnapshot() => children.ToArray();

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z), applied z, x, y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>
    /// Numerics matrices act on row vectors, so the left factor applies first: with scale 2, no
    /// rotation and position (10,0,0), local (1,0,0) becomes (12,0,0). It reads the LocalPosition
    /// property, not the field, so an override reaches the world values too.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>
    /// A matrix with no inverse, as from a zero scale, yields identity, so points then pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorldMatrix);
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            // With an unrotated parent at (10,0,0) of scale 2, setting world (14,0,0) stores local
            // (2,0,0).
            LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    /// <summary>World rotation: this rotation followed by every parent's.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = localRotation;
            // Quaternion products apply the right factor first, the reverse of the matrices above,
            // so each parent goes on the left.
            for (var p = parent; p is not null; p = p.parent) q = p.localRotation * q;
            return q;
        }
        set
        {
            if (parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>
    /// A plain per-axis product that ignores rotation; under a rotated node with unequal scales it
    /// differs from the stretch in the world matrix.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Raises this node's Version only; descendants keep theirs although their world placement has
    /// moved.
    /// </summary>
    protected void Touch()
    {
        Version++;
        OnPlacementChanged();
    }

    /// <summary>Placement or tree shape changed here; layout code reacts.</summary>
    protected virtual void OnPlacementChanged() { }

    /// <summary>A child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { Version++; }

    /// <summary>Moves under a new parent (null: to the scene root). Keeps the local placement unless asked otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        // IsChildOf counts the node itself, so parenting to itself is refused too. A cycle would
        // make every upward walk endless.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent.Name}.");
        // Must be read before the links change. Only position is preserved; rotation and scale
        // keep their local values.
        Vector3 world = worldPositionStays ? Position : default;
        var go = GameObject;
        if (parent is null) go.scene?.RemoveRoot(go);
        else DetachRaw();
        if (newParent is null)
        {
            var target = go.scene ?? GameEngine.Current.Scenes.CreationScene;
            target.AddRoot(go);
            go.SetSceneRecursive(target);
        }
        else
        {
            SetParentRaw(newParent);
            if (newParent.GameObject.scene is { } s && s != go.scene) go.SetSceneRecursive(s);
        }
        if (worldPositionStays) Position = world;
        Touch();
        // Comes last, so that it runs against the final parent, scene and placement.
        go.RefreshActive();
    }

    /// <summary>
    /// Appends as last sibling without checking for cycles or leaving the old parent or root list;
    /// the caller detaches first.
    /// </summary>
    internal void SetParentRaw(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        newParent.OnChildrenChanged();
    }

    internal void DetachRaw()
    {
        if (parent is null) return;
        var p = parent;
        p.children.Remove(this);
        parent = null;
        // Notified after both links are cut, so an override sees the finished tree.
        p.OnChildrenChanged();
    }

    /// <summary>
    /// Writes the fields directly: Version stays as it was and no hook runs.
    /// </summary>
    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>Gives this transform's place in the tree to its replacement (used when an object becomes a UI object).</summary>
    internal void HandOverTree(Transform replacement)
    {
        replacement.parent = parent;
        // Overwrites the slot in place, which keeps the sibling order.
        if (parent is not null) parent.children[parent.children.IndexOf(this)] = replacement;
        foreach (var c in children) { c.parent = replacement; replacement.children.Add(c); }
        children.Clear();
        parent = null;
    }

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {children.Count} children, not index {index}.");
        return children[index];
    }

    /// <summary>A direct child by name, or a path "a/b" of names below this one.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Takes the first match in sibling order and never backtracks: for "a/b" with two
            // children named "a", only the first is searched for "b".
            t = t.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (t is null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return GameObject.scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.scene?.SetRootIndex(GameObject, index); return; }
        var list = parent.children;
        list.Remove(this);
        // Clamped after the removal, so the index is the final position: among 4 children,
        // int.MaxValue gives 3.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the scene root.</summary>
    public void DetachChildren()
    {
        // SetParent removes each child from the live list, so the loop needs a copy.
        foreach (var c in ChildrenSnapshot()) c.SetParent(null, worldPositionStays: true);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Z-X-Y order, degrees, each in [0, 360).
        double sinX = 2.0 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN. X only spans -90 to
        // 90 before wrapping, so angles may read back in another equivalent form: (100,0,0)
        // returns as about (80,180,180).
        double x = Math.Abs(sinX) >= 1 ? Math.CopySign(Math.PI / 2, sinX) : Math.Asin(sinX);
        double y = Math.Atan2(2.0 * (q.W * q.Y + q.X * q.Z), 1 - 2.0 * (q.X * q.X + q.Y * q.Y));
        double z = Math.Atan2(2.0 * (q.W * q.Z + q.X * q.Y), 1 - 2.0 * (q.X * q.X + q.Z * q.Z));
        static float Deg(double r) { var d = (float)(r * 180.0 / Math.PI) % 360f; return d < 0 ? d + 360f : d; }
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        // Applied z first, then x, then y: the right-most factor acts first.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
    }
}
