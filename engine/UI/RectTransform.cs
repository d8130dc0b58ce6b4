using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine;

/// <summary>
/// Placement of a UI element relative to its parent's rectangle. Units are screen pixels of the
/// canvas (before the canvas scale); the origin is bottom-left and y points up, so an anchored
/// position of (0, 10) is 10 pixels above the anchor. The drawing code flips y for the device.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float localZ;

    // Resolved placement, valid while neither this transform nor the parent's rectangle changed.
    [NonSerialized] private int resolvedVersion = -1;
    [NonSerialized] private Rect resolvedParentRect;
    [NonSerialized] private Rect rect;
    [NonSerialized] private Vector2 localPivotPosition;

    // Filled by the UI walk each frame: world matrix and the element's place in the draw order.
    [NonSerialized] internal Matrix4x4 worldMatrix = Matrix4x4.Identity;
    [NonSerialized] internal int walkFrame = -1;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Touch(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Touch(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Touch(); } } }
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Touch(); } } }
    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Touch(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            SetBoth(anchoredPosition + delta * (Vector2.One - pivot), sizeDelta - delta);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            SetBoth(anchoredPosition + delta * pivot, sizeDelta + delta);
        }
    }

    private void SetBoth(Vector2 pos, Vector2 size)
    {
        if (pos == anchoredPosition && size == sizeDelta) return;
        anchoredPosition = pos;
        sizeDelta = size;
        Touch();
    }

    /// <summary>The element's rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect Rect { get { Resolve(); return rect; } }

    public override Vector3 LocalPosition
    {
        get { Resolve(); return new Vector3(localPivotPosition, localZ); }
        set
        {
            Resolve();
            var d = new Vector2(value.X, value.Y) - localPivotPosition;
            localZ = value.Z;
            if (d == Vector2.Zero) { Touch(); return; }
            AnchoredPosition = anchoredPosition + d;
        }
    }

    private Rect ParentRect()
    {
        if (Parent is RectTransform p) return p.Rect;
        return default;
    }

    private void Resolve()
    {
        var pr = ParentRect();
        if (resolvedVersion == Version && pr == resolvedParentRect) return;
        var aMin = new Vector2(pr.X + pr.Width * anchorMin.X, pr.Y + pr.Height * anchorMin.Y);
        var aMax = new Vector2(pr.X + pr.Width * anchorMax.X, pr.Y + pr.Height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        localPivotPosition = reference + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        resolvedParentRect = pr;
        resolvedVersion = Version;
    }

    /// <summary>Corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var m = LocalToWorldMatrix;
        var r = Rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Corners in the element's own space, same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Screen-space bounds of the world corners (axis-aligned).</summary>
    public Rect WorldRect
    {
        get
        {
            var m = LocalToWorldMatrix;
            var r = Rect;
            return BoundsOf(m, r);
        }
    }

    internal static Rect BoundsOf(in Matrix4x4 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Makes the size along an axis <paramref name="size"/> with the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().Size;
        float anchorSpan = parentSize.Get(i) * (anchorMax.Get(i) - anchorMin.Get(i));
        SizeDelta = sizeDelta.With(i, size - anchorSpan);
    }

    /// <summary>Pins the element to one edge of the parent with an inset and a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = anchorMin.With(axis, anchor);
        var aMax = anchorMax.With(axis, anchor);
        var sd = sizeDelta.With(axis, size);
        float p = pivot.Get(axis);
        float pos = end ? -inset - size * (1 - p) : inset + size * p;
        var ap = anchoredPosition.With(axis, pos);
        if (aMin == anchorMin && aMax == anchorMax && sd == sizeDelta && ap == anchoredPosition) return;
        anchorMin = aMin; anchorMax = aMax; sizeDelta = sd; anchoredPosition = ap;
        Touch();
    }

    /// <summary>Stretches over the whole parent with no margins.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Layout writes: change placement only when it really differs, so a steady layout bumps nothing.</summary>
    internal void SetLayout(Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
    {
        if (aMin == anchorMin && aMax == anchorMax && pos == anchoredPosition && size == sizeDelta) return;
        anchorMin = aMin; anchorMax = aMax; anchoredPosition = pos; sizeDelta = size;
        Touch();
    }

}

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Turns a screen point (pixels, origin bottom-left, y up) into a point in the rectangle's
    /// own space (pivot at 0, 0). False when the element's plane cannot be mapped (zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inv)) return false;
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out localPoint);

    /// <summary>True when a screen point falls inside the rectangle (rotation and scale honoured).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.Rect.Contains(p);

    /// <summary>A screen point into world space on the element's plane; overlay canvases map 1:1.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        return true;
    }

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
