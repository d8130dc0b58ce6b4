/*
 * Measures UI elements and places them, one axis at a time, with 0 for horizontal and 1 for
 * vertical. CalculateAxis stores a group's size hints from those of its children, so nested groups
 * must be measured before their parents. SetAxis then writes the children's rectangles, using the
 * stored hints and the group's own size, so it has to follow the measuring and run on a parent
 * before its children. LayoutUtility links the levels: it merges the hints of an object's
 * components for the parent group and for ContentSizeFitter. LayoutRebuilder starts a pass on
 * demand through the UI runtime.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>Overrides the size hints of its object for layout groups (a negative value means "not set").</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>
    /// Read through LayoutUtility.Ignored, and only honoured while this component is enabled.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Base of the groups that place their children.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    // Computed hints, per axis.
    [NonSerialized] internal Vector2 minSize, preferredSize, flexibleSize = new(-1, -1);

    public float MinWidth => minSize.X;
    public float PreferredWidth => preferredSize.X;
    public float FlexibleWidth => flexibleSize.X;
    public float MinHeight => minSize.Y;
    public float PreferredHeight => preferredSize.Y;
    public float FlexibleHeight => flexibleSize.Y;

    /// <summary>Bottom-up: the group's own hints on one axis from its children's.</summary>
    internal abstract void CalculateAxis(int axis, List<RectTransform> children);
    /// <summary>Top-down: places the children on one axis.</summary>
    internal abstract void SetAxis(int axis, List<RectTransform> children);

    /// <summary>
    /// The share of spare space that goes in front of the content, used as a factor in StartOffset.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

    /// <summary>Puts a child at an inset from the parent's top-left corner along an axis, with a size.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Both anchors move to the left edge, or to the top edge for the vertical axis. With the
        // anchors at one point SizeDelta equals the real size, and the child no longer stretches
        // with its parent.
        var aMin = child.AnchorMin.With(axis, axis == 0 ? 0 : 1);
        var aMax = child.AnchorMax.With(axis, axis == 0 ? 0 : 1);
        var sd = child.SizeDelta.With(axis, size);
        float p = child.Pivot.Get(axis);
        // Converts the inset to a pivot position. Y points up, so a distance from the top is
        // negative. With pos 10, size 40 and pivot 0.5, the result is 30 horizontally and -30
        // vertically.
        float ap = axis == 0 ? pos + size * p : -pos - size * (1 - p);
        child.SetLayout(aMin, aMax, child.AnchoredPosition.With(axis, ap), sd);
    }

    internal static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
    {
        // The size is read before the anchors change, so a stretched child keeps the size it has
        // now.
        var size = child.Rect.Size.Get(axis);
        SetChildAlongAxis(child, axis, pos, size);
    }

    /// <summary>
    /// Gives the inset at which content of the given size starts. With a width of 200, padding of
    /// 10 on each side, content of 100 and a factor of 0.5, the surplus is 80 and the start is 10 +
    /// 40 = 50. Content that is too large makes the surplus negative, so it may start before the
    /// padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = RectTransform.Rect.Size.Get(axis);
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When control is off, the group positions the children on that axis but leaves their size as
    /// it is.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildScaleWidth { get; set; }
    public bool ChildScaleHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Selects the axis along which children follow one another; on the other axis each is placed
    /// independently.
    /// </summary>
    protected abstract bool IsVertical { get; }

    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // An uncontrolled child counts with its present size as both minimum and preferred, so
            // the group never plans to shrink it.
            min = pref = child.SizeDelta.Get(axis);
            // A child stretched by its anchors reports its resolved size.
            if (child.AnchorMin.Get(axis) != child.AnchorMax.Get(axis)) min = pref = child.Rect.Size.Get(axis);
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMin(child, axis);
            pref = LayoutUtility.GetPreferred(child, axis);
            flex = LayoutUtility.GetFlexible(child, axis);
        }
        // Forced expansion gives each child at least one share of the spare space. An uncontrolled
        // child isn't stretched by it but gets a larger slot to be aligned in.
        if (expand) flex = Math.Max(flex, 1);
        float scale = (axis == 0 ? ChildScaleWidth : ChildScaleHeight) ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;
        min *= scale; pref *= scale; flex *= 1;
    }

    internal override void CalculateAxis(int axis, List<RectTransform> children)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool along = (axis == 1) == IsVertical;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, control, expand, out var min, out var pref, out var flex);
            if (along)
            {
                // Along the main axis sizes add up, with spacing before each child but the first.
                // Three children of 50 with spacing 10 and 20 of padding need 20 + 150 + 20 = 190.
                float sp = i == 0 ? 0 : Spacing;
                totalMin += min + sp; totalPref += pref + sp; totalFlex += flex;
            }
            else
            {
                // Across the main axis children share the same space, so the largest one decides.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPref = Math.Max(pref + combinedPadding, totalPref);
                totalFlex = Math.Max(flex, totalFlex);
            }
        }
        // SetAxis interpolates from minimum to preferred and relies on preferred not being the
        // smaller.
        totalPref = Math.Max(totalMin, totalPref);
        minSize = minSize.With(axis, totalMin);
        preferredSize = preferredSize.With(axis, totalPref);
        flexibleSize = flexibleSize.With(axis, totalFlex);
    }

    internal override void SetAxis(int axis, List<RectTransform> children)
    {
        float size = RectTransform.Rect.Size.Get(axis);
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        float alignment = AlignmentOnAxis(axis);
        bool along = (axis == 1) == IsVertical;
        float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        int n = children.Count;
        if (!along)
        {
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;
                // A flexible child fills the inner size, while others stop at their preferred
                // size. With a group of 200, an inner size of 180, a minimum of 20 and a preferred
                // size of 100, the result is 180 or 100.
                float required = Math.Clamp(innerSize, min, flex > 0 ? size : pref);
                float start = StartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size, so what is left of its slot is divided according
                    // to the alignment.
                    float offset = (required - child.Rect.Size.Get(axis)) * alignment;
                    SetChildPositionAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        // These are the totals stored by CalculateAxis, padding included; a stale value would
        // misplace the whole row or column.
        float totalMin = minSize.Get(axis), totalPref = preferredSize.Get(axis), totalFlex = flexibleSize.Get(axis);
        float itemFlexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // With no flexible child to take the surplus, the children move as one block according
            // to the alignment. Otherwise the surplus is split by weight: 60 over a total of 3
            // gives 20 per unit, so a child with weight 2 gains 40.
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlex > 0) itemFlexMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0;
        // Shows how far the group has grown from its minimum towards its preferred size, so that
        // all children shrink in proportion. With totals of 100 and 200 and a size of 150 the
        // factor is 0.5, and a child with 20 and 60 gets 40. The test avoids dividing by zero when
        // the totals are equal.
        if (totalMin != totalPref) minMaxLerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1);
        for (int k = 0; k < n; k++)
        {
            // Reversal changes only the order of placement; the totals don't depend on it.
            var child = children[ReverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;
            float childSize = min + (pref - min) * minMaxLerp;
            childSize += flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // In a slot of 100, a child of 60 with a factor of 0.5 is moved in by 20.
                float offset = (childSize - child.Rect.Size.Get(axis)) * alignment;
                SetChildPositionAlongAxis(child, axis, pos + offset);
            }
            pos += childSize * scale + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lays children out in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public Constraint ConstraintMode { get; set; } = Constraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private (int cols, int rows) Grid(int n)
    {
        // Callers must handle zero columns and rows, as SetAxis does by returning before it
        // divides by them.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up, so a partly filled last row counts: 7 children in 3
                // columns give 9 / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var size = RectTransform.Rect.Size;
                if (StartAxis == Axis.Horizontal)
                {
                    // One spacing is added because the last cell has none after it. Without
                    // padding, a width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3
                    // columns; the 0.001 keeps rounding errors from turning that into 2. A group
                    // that is too narrow still gets one column.
                    cols = Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    // Columns without children would widen the block and throw off its alignment.
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override void CalculateAxis(int axis, List<RectTransform> children)
    {
        int n = children.Count;
        int count;
        if (axis == 0)
        {
            // The width isn't settled yet in this pass, so a flexible grid asks for a roughly
            // square shape: 7 children give 3 columns.
            count = ConstraintMode switch
            {
                Constraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                Constraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            float pref = Padding.Horizontal + (CellSize.X + Spacing.X) * count - (count > 0 ? Spacing.X : 0);
            // A flexible grid can wrap down to a single column, while a fixed count leaves no room
            // to shrink.
            float min = ConstraintMode == Constraint.Flexible ? Padding.Horizontal + CellSize.X : pref;
            minSize = minSize.With(0, min); preferredSize = preferredSize.With(0, pref); flexibleSize = flexibleSize.With(0, -1);
        }
        else
        {
            // With a flexible constraint and rows filled first, the row count depends on the
            // current width, so the horizontal axis must already have been placed.
            var (_, rows) = Grid(n);
            float h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - (rows > 0 ? Spacing.Y : 0);
            minSize = minSize.With(1, h); preferredSize = preferredSize.With(1, h); flexibleSize = flexibleSize.With(1, -1);
        }
    }

    internal override void SetAxis(int axis, List<RectTransform> children)
    {
        // Both axes are placed together once the vertical pass runs (the width is known by then).
        if (axis == 0) return;
        int n = children.Count;
        var (cols, rows) = Grid(n);
        if (n == 0) return;
        float reqW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float reqH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The block of cells is aligned as a whole, so a short last row starts at the same edge as
        // the others.
        float startX = StartOffset(0, reqW), startY = StartOffset(1, reqH);
        for (int i = 0; i < n; i++)
        {
            int c, r;
            // With 3 columns, child 4 lands in column 1 of row 1. Filling columns first with 2
            // rows puts it in column 2 of row 0.
            if (StartAxis == Axis.Horizontal) { c = i % cols; r = i / cols; }
            else { r = i % rows; c = i / rows; }
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * c, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * r, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        // The hints come from this object's own components, so a group beside the fitter must be
        // measured on this axis before Fit runs.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMin(rt, axis) : LayoutUtility.GetPreferred(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Reads the combined size hints of an element's components.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Takes the largest hint among the enabled components, then lets a LayoutElement replace it. A
    /// text that prefers 120 with a LayoutElement set to 80 yields 80, and with -1 it stays 120.
    /// </summary>
    private static float Query(RectTransform rt, int axis, int kind)
    {
        // kind: 0 min, 1 preferred, 2 flexible
        float value = kind == 2 ? 0 : 0;
        LayoutElement? over = null;
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            // Kept aside because it overrides the result rather than competing for the maximum. If
            // several are enabled, the last one wins.
            if (c is LayoutElement le) { if (le.Enabled) over = le; continue; }
            if (c is ILayoutElement e && c is Behaviour { Enabled: true })
            {
                float v = kind switch
                {
                    0 => axis == 0 ? e.MinWidth : e.MinHeight,
                    1 => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                    _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
                };
                value = Math.Max(value, v);
            }
        }
        if (over is not null)
        {
            float o = kind switch
            {
                0 => axis == 0 ? over.MinWidth : over.MinHeight,
                1 => axis == 0 ? over.PreferredWidth : over.PreferredHeight,
                _ => axis == 0 ? over.FlexibleWidth : over.FlexibleHeight,
            };
            // Zero is a real override here; only negative values leave the components' own hint in
            // place.
            if (o >= 0) value = o;
        }
        return value;
    }

    public static float GetMin(RectTransform rt, int axis) => Query(rt, axis, 0);
    /// <summary>
    /// Preferred is raised to the minimum, so a minimum of 100 beats a preferred size of 80 even
    /// when a LayoutElement set both.
    /// </summary>
    public static float GetPreferred(RectTransform rt, int axis) => Math.Max(Query(rt, axis, 0), Query(rt, axis, 1));
    public static float GetFlexible(RectTransform rt, int axis) => Query(rt, axis, 2);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferred(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferred(rt, 1);

    /// <summary>
    /// Disabled and destroyed elements don't count, so switching a LayoutElement off brings its
    /// object back into the layout.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { Enabled: true, IgnoreLayout: true } && !comps[i].destroyed) return true;
        return false;
    }
}

/// <summary>Runs layout now rather than at the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under <paramref name="rect"/> (its groups, fitters and texts) at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // Runs synchronously, so new sizes can be read as soon as this returns. It needs a current
        // engine, whose UI runtime owns the layout pass.
        UIRuntime.Of(GameEngine.Current).Layout.LayoutSubtree(rect);
    }

    /// <summary>Layout runs every frame; this exists for code written against "mark for rebuild".</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }
}
