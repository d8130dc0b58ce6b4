using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>One graphic in the frame's draw order, with what its ancestors give it.</summary>
public struct DrawItem
{
    public Graphic Graphic;
    public RectTransform Rect;
    public Matrix4x4 World;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Interactable;
    /// <summary>Screen rectangle (y up) the graphic is clipped to, when <see cref="Clipped"/>.</summary>
    public bool Clipped;
    public Rect Clip;
    /// <summary>Item of the innermost shape mask above, or -1.</summary>
    internal int MaskItem;
    /// <summary>How many shape masks lie above (the stencil reference).</summary>
    internal int Depth;
    /// <summary>How the graphic is tested against those masks (from its material).</summary>
    internal StencilCompare Compare;
    /// <summary>A shape mask's graphic: after it draws, its shape is added to the stencil.</summary>
    internal bool WritesMask;
    /// <summary>A mask's graphic that only masks: it takes the pointer but draws no colour.</summary>
    internal bool Hidden;
    /// <summary>How many masks of the chain above end with this item and are taken off after it.</summary>
    internal int Pops;
}

/// <summary>A hit of the pointer on a graphic, or on a 2D collider (then <see cref="Graphic"/> is null and the depth -1).</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic? Graphic, Vector2 ScreenPosition, int Depth);

/// <summary>
/// Lays out every canvas after LateUpdate (groups, fitters, text) and records the draw order that
/// the renderer paints and the event system hits. All per-frame work reuses its buffers.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly UIRuntime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<List<RectTransform>> scratch = new();
    private readonly List<DrawItem> items = new();
    private readonly List<Segment> segments = new();
    private readonly List<Pending> pending = new();
    private readonly ShapeProbe probe = new();
    private int registrations;

    internal UISystem(UIRuntime runtime) => this.runtime = runtime;

    /// <summary>Before the 2D physics step (order 100), which reads the settled layout.</summary>
    public override int Order => 50;

    private struct Segment { public int Start, Count, Sorting, Sequence; }
    private struct Pending { public Canvas Canvas; public Matrix4x4 ParentWorld; public float Alpha; public bool Blocks, Interactable, Clipped; public Rect Clip; }

    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>Items of the last frame, in the order they are drawn (use <see cref="SegmentCount"/> for canvas order).</summary>
    public IReadOnlyList<DrawItem> Items => items;

    internal int SegmentCount => segments.Count;
    internal (int start, int count) SegmentAt(int sortedIndex) { var s = segments[sortedIndex]; return (s.Start, s.Count); }

    /// <summary>Draw items in painter's order across canvases (lowest sorting order first).</summary>
    public void ForEachInDrawOrder(Action<DrawItem> action)
    {
        for (int s = 0; s < segments.Count; s++)
            for (int i = segments[s].Start; i < segments[s].Start + segments[s].Count; i++) action(items[i]);
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationIndex = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public override void PostLateUpdate() => Rebuild();

    /// <summary>Lays out every canvas and rebuilds the draw order.</summary>
    public void Rebuild()
    {
        var screen = runtime.Screen;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.destroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.FitScreen(screen);
            LayoutSubtree(c.RectTransform);
        }
        items.Clear();
        segments.Clear();
        pending.Clear();
        int seq = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.destroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            int start = items.Count;
            Walk(c.RectTransform, Matrix4x4.Identity, 1f, true, true, false, default, -1, 0, isCanvasRoot: true);
            segments.Add(new Segment { Start = start, Count = items.Count - start, Sorting = c.SortingOrder, Sequence = seq++ });
        }
        for (int p = 0; p < pending.Count; p++)
        {
            var pc = pending[p];
            int start = items.Count;
            Walk(pc.Canvas.RectTransform, pc.ParentWorld, pc.Alpha, pc.Blocks, pc.Interactable, pc.Clipped, pc.Clip, -1, 0, isCanvasRoot: true);
            segments.Add(new Segment { Start = start, Count = items.Count - start, Sorting = pc.Canvas.SortingOrder, Sequence = seq++ });
        }
        // Insertion sort: stable and allocation-free, and there are few canvases.
        for (int i = 1; i < segments.Count; i++)
        {
            var x = segments[i];
            int j = i - 1;
            while (j >= 0 && segments[j].Sorting > x.Sorting) { segments[j + 1] = segments[j]; j--; }
            segments[j + 1] = x;
        }
    }

    private List<RectTransform> Scratch(int depth)
    {
        while (scratch.Count <= depth) scratch.Add(new List<RectTransform>());
        var l = scratch[depth];
        l.Clear();
        return l;
    }

    /// <summary>Layout of one subtree: hints bottom-up, then sizes top-down, width before height.</summary>
    internal void LayoutSubtree(RectTransform root)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis, 0);
            Set(root, axis, 0);
        }
    }

    private void CollectLayoutChildren(RectTransform rt, List<RectTransform> into)
    {
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.GameObject.activeInHierarchy && !LayoutUtility.Ignored(c)) into.Add(c);
    }

    private void Calculate(RectTransform rt, int axis, int depth)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy) return;
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Calculate(c, axis, depth + 1);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.Enabled && !g.destroyed)
            {
                var list = Scratch(depth);
                CollectLayoutChildren(rt, list);
                g.CalculateAxis(axis, list);
            }
    }

    private void Set(RectTransform rt, int axis, int depth)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.Enabled && !f.destroyed) f.Fit(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.Enabled && !g.destroyed)
            {
                var list = Scratch(depth);
                CollectLayoutChildren(rt, list);
                g.SetAxis(axis, list);
            }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Set(c, axis, depth + 1);
    }

    private void Walk(RectTransform rt, in Matrix4x4 parentWorld, float alpha, bool blocks, bool interactable, bool clipped, Rect clip,
        int maskItem, int depth, bool isCanvasRoot)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy || rt.destroyed) return;
        var comps = go.components;
        // A nested canvas that sorts itself is drawn later, in its own place.
        if (!isCanvasRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { OverrideSorting: true } nc && nc.Enabled && !nc.destroyed)
                {
                    pending.Add(new Pending { Canvas = nc, ParentWorld = parentWorld, Alpha = alpha, Blocks = blocks, Interactable = interactable, Clipped = clipped, Clip = clip });
                    return;
                }
        var world = rt.LocalMatrix * parentWorld;
        rt.worldMatrix = world;
        Graphic? graphic = null;
        RectMask? mask = null;
        Mask? shape = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
                    break;
                case Graphic gr when gr.Enabled:
                    graphic ??= gr;
                    break;
                case RectMask m when m.Enabled:
                    mask = m;
                    break;
                case Mask m when m.Enabled:
                    shape = m;
                    break;
            }
        }
        int self = -1;
        if (graphic is not null)
        {
            self = items.Count;
            items.Add(new DrawItem
            {
                Graphic = graphic, Rect = rt, World = world, Alpha = alpha, BlocksRaycasts = blocks, Interactable = interactable, Clipped = clipped, Clip = clip,
                MaskItem = maskItem, Depth = depth, Compare = graphic.RenderMaterial.StencilComparison ?? StencilCompare.Equal,
                Hidden = shape is not null && !shape.ShowMaskGraphic,
            });
        }
        if (mask is not null)
        {
            var r = rt.Rect;
            var p = mask.Padding;
            var inner = Rect.MinMax(r.XMin + p.X, r.YMin + p.Y, r.XMax - p.Z, r.YMax - p.W);
            (clipped, clip) = ClipTo(clipped, clip, RectTransform.BoundsOf(world, inner));
        }
        bool pushed = false;
        if (shape is not null && graphic is not null)
        {
            // An upright plain rectangle needs no stencil: the scissor does it for nothing.
            if (graphic.ShapeIsRect && world.M12 == 0 && world.M21 == 0) (clipped, clip) = ClipTo(clipped, clip, RectTransform.BoundsOf(world, rt.Rect));
            else if (depth < Mask.MaxDepth)
            {
                pushed = true;
                maskItem = self;
                depth++;
            }
        }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Walk(c, world, alpha, blocks, interactable, clipped, clip, maskItem, depth, isCanvasRoot: false);
        // A mask over nothing drawn costs nothing; otherwise its last item takes it off again.
        if (pushed && items.Count > self + 1)
        {
            var me = items[self];
            me.WritesMask = true;
            items[self] = me;
            var last = items[^1];
            last.Pops++;
            items[^1] = last;
        }
    }

    private static (bool, Rect) ClipTo(bool clipped, Rect clip, Rect bounds) => (true, clipped ? Rect.Intersect(clip, bounds) : bounds);

    /// <summary>The topmost raycast target under a screen point (y up), or null.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        for (int s = segments.Count - 1; s >= 0; s--)
        {
            var seg = segments[s];
            for (int i = seg.Start + seg.Count - 1; i >= seg.Start; i--)
            {
                var it = items[i];
                if (Hits(it, screenPoint)) return new RaycastResult(it.Graphic.GameObject, it.Graphic, screenPoint, i);
            }
        }
        return null;
    }

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int s = segments.Count - 1; s >= 0; s--)
        {
            var seg = segments[s];
            for (int i = seg.Start + seg.Count - 1; i >= seg.Start; i--)
                if (Hits(items[i], screenPoint)) results.Add(new RaycastResult(items[i].Graphic.GameObject, items[i].Graphic, screenPoint, i));
        }
    }

    private bool Hits(in DrawItem it, Vector2 p)
    {
        if (!it.BlocksRaycasts || !it.Graphic.RaycastTarget || it.Graphic.destroyed) return false;
        if (it.Clipped && !it.Clip.Contains(p)) return false;
        if (!it.Graphic.Raycast(p, it.World)) return false;
        return it.Depth == 0 || InsideMasks(it, p);
    }

    /// <summary>The stencil test the renderer makes, made at the point: the pointer meets what is drawn there.</summary>
    private bool InsideMasks(in DrawItem it, Vector2 p)
    {
        // The stencil holds how many masks of the chain, counted from the outermost, cover the point.
        int covered = it.Depth;
        int level = it.Depth;
        for (int m = it.MaskItem; m >= 0; m = items[m].MaskItem)
        {
            level--;
            var mask = items[m];
            if (!mask.Graphic.destroyed && !probe.Contains(mask.Graphic, mask.World, p)) covered = level;
        }
        return Mask.Passes(it.Compare, it.Depth, covered);
    }

    /// <summary>False when a canvas group above lets pointer rays through.</summary>
    internal static bool GroupsBlockRaycasts(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true } g && !g.destroyed)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

    /// <summary>Whether selectables on this object may react (canvas groups above can forbid it).</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true } g && !g.destroyed)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }
}
