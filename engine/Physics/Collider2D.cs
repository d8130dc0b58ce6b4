using System.Numerics;

namespace Zorvan.Engine;

/// <summary>An axis-aligned box in world (screen) space, given by its minimum and maximum corners.</summary>
public readonly record struct Box2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    public static Box2D FromCenter(Vector2 center, Vector2 size)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new Box2D(center - half, center + half);
    }

    /// <summary>Edges count as inside, so a point on the border hits.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Boxes that only touch along an edge do not overlap.</summary>
    public bool Overlaps(Box2D o) => o.Max.X > Min.X && o.Min.X < Max.X && o.Max.Y > Min.Y && o.Min.Y < Max.Y;
}

/// <summary>Receives trigger enter and exit when a moving collider starts or stops overlapping a collider of this object.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A 2D shape for point and overlap queries and trigger callbacks. Only enabled colliders on
/// active objects take part.
/// </summary>
public abstract class Collider2D : Behaviour
{
    // A copy registers on its own; it must not think it already is.
    [NoCopy] internal int worldIndex = -1;

    /// <summary>A trigger reports enter and exit to the handlers of both objects.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Shift of the shape's centre from the object's placement, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The shape's current box in world space.</summary>
    public abstract Box2D Bounds { get; }

    /// <summary>True when the collider takes part in queries now.</summary>
    public bool IsLive => worldIndex >= 0 && IsActiveAndEnabled;

    protected override void OnEnable() => Physics2DWorld.Of(GameEngine.Current).Add(this);

    protected override void OnDisable() => Physics2DWorld.Of(GameEngine.Current).Remove(this);

    public bool OverlapPoint(Vector2 point) => IsLive && Bounds.Contains(point);

    /// <summary>True when both colliders take part and their shapes overlap.</summary>
    public bool IsTouching(Collider2D other) => other is not null && !ReferenceEquals(other, this) && IsLive && other.IsLive && Bounds.Overlaps(other.Bounds);

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping this one; see <see cref="Physics2D.OverlapCollider(Collider2D, Collider2D[])"/>.</summary>
    public int OverlapCollider(Collider2D?[] results) => Physics2D.OverlapCollider(this, results);

    public int OverlapCollider(List<Collider2D> results) => Physics2D.OverlapCollider(this, results);
}

/// <summary>
/// A box collider. On a UI object it covers the element's rectangle until a size is set; with a
/// size it is centred on the object's position (plus the offset) and scaled by the object's scale.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units. Setting it stops the box following a UI rectangle.</summary>
    public Vector2 Size
    {
        get => size;
        set { size = value; FitRect = false; }
    }

    /// <summary>On a UI object: the box is the element's rectangle (plus the offset). Ignored on other objects.</summary>
    public bool FitRect { get; set; } = true;

    public override Box2D Bounds => ComputeWorldBox();

    /// <summary>The only place that turns the transform into a world box.</summary>
    private Box2D ComputeWorldBox()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var s2 = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var offset = Offset * new Vector2(scale.X, scale.Y);
        if (FitRect && t is RectTransform rt)
        {
            var r = rt.WorldRect;
            return new Box2D(r.Min + offset, r.Max + offset);
        }
        var pos = t.Position;
        return Box2D.FromCenter(new Vector2(pos.X, pos.Y) + offset, size * s2);
    }
}
