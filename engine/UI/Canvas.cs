using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>Base of the UI components: they need a rect transform, which they add if missing.</summary>
public abstract class UIBehaviour : Behaviour
{
    protected UIBehaviour() { }

    /// <summary>The element's rect transform (the object is turned into a UI object on first use).</summary>
    public new RectTransform RectTransform
    {
        get
        {
            if (GameObject.Transform is Zorvan.Engine.RectTransform rt) return rt;
            return GameObject.AddComponent<Zorvan.Engine.RectTransform>();
        }
    }

    protected override void Awake()
    {
        if (GameObject.Transform is not Zorvan.Engine.RectTransform) GameObject.AddComponent<Zorvan.Engine.RectTransform>();
        _ = UIRuntime.Of(GameEngine.Current);
    }
}

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (divided by its scaler's factor); a nested
/// canvas with <see cref="OverrideSorting"/> draws in its own sorting order, as popups do.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Pixels per canvas unit, set by the scaler each frame.</summary>
    public float ScaleFactor { get; set; } = 1f;

    [NonSerialized] internal int registrationIndex;

    /// <summary>The canvas's rectangle in screen pixels (origin bottom-left).</summary>
    public Rect PixelRect => RectTransform.WorldRect;

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    /// <summary>The root canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) root = c;
            return root;
        }
    }

    protected override void OnEnable() => UIRuntime.Of(GameEngine.Current).Layout.Register(this);
    protected override void OnDisable() => UIRuntime.Of(GameEngine.Current).Layout.Unregister(this);

    /// <summary>Sizes a root canvas to the screen.</summary>
    internal void FitScreen(ScreenState screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        float w = screen.Width, h = screen.Height;
        ScaleFactor = scaler is not null && scaler.Enabled ? scaler.ComputeScale(w, h) : ScaleFactor;
        if (ScaleFactor <= 0) ScaleFactor = 1;
        var rt = RectTransform;
        // A screen-space canvas covers the screen wherever its parent stands: its corner goes to the
        // screen's origin, whatever the parent's place or rectangle (a 100 x 100 rect would shift it by half).
        var at = Vector2.Zero;
        if (Transform.Parent is { } parent)
        {
            var pr = parent is RectTransform prt ? prt.Rect : default;
            var origin = Matrix4x4.Invert(parent.LocalToWorldMatrix, out var toParent) ? Vector3.Transform(Vector3.Zero, toParent) : Vector3.Zero;
            at = new Vector2(origin.X - pr.X, origin.Y - pr.Y);
        }
        rt.SetLayout(Vector2.Zero, Vector2.Zero, at, new Vector2(w / ScaleFactor, h / ScaleFactor));
        rt.Pivot = Vector2.Zero;
        var s = new Vector3(ScaleFactor, ScaleFactor, 1);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>How a root canvas's units map to screen pixels.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 matches the width, 1 the height, in between blends them (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and locks a whole subtree: alpha multiplies down, and it can stop input.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets pointer events pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh instead of combining with groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and home bars) by setting
/// its anchors each frame; put it on a full-screen panel directly under a root canvas.
/// </summary>
public sealed class SafeAreaFitter : UIBehaviour
{
    public bool ApplyHorizontal { get; set; } = true;
    public bool ApplyVertical { get; set; } = true;

    protected override void LateUpdate()
    {
        var screen = UIRuntime.Of(GameEngine.Current).Screen;
        float w = screen.Width, h = screen.Height;
        if (w <= 0 || h <= 0) return;
        var safe = screen.SafeArea;
        var rt = RectTransform;
        var min = rt.AnchorMin; var max = rt.AnchorMax;
        if (ApplyHorizontal) { min.X = safe.XMin / w; max.X = safe.XMax / w; }
        if (ApplyVertical) { min.Y = safe.YMin / h; max.Y = safe.YMax / h; }
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
