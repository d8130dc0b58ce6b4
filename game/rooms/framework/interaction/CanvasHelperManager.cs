using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game.Launcher;

namespace Zorvan.fun.Rooms;

/// <summary>Fits a canvas's safe-area rect to the screen's safe area.</summary>
public sealed class CanvasHelper : Behaviour
{
    public RectTransform? rectTransform;
    public RectTransform? safeAreaTransform;
    public Canvas? canvas;
    public RectTransform? safeAreaRect;

    protected override void Awake()
    {
        rectTransform = RectTransform;
        safeAreaTransform = safeAreaRect;
    }

    /// <summary>The safe-area rect's anchors become the safe area's share of the canvas's pixels; its offsets stay.</summary>
    public void ApplySafeArea(Rect safeArea)
    {
        var target = safeAreaTransform ?? safeAreaRect;
        if (target is null) return;
        // A screen canvas covers the screen: its pixel rectangle is the screen's (its own rect is laid out only later in the frame).
        var p = new Rect(0, 0, Screen.Width, Screen.Height);
        if (p.Width <= 0 || p.Height <= 0) return;
        target.AnchorMin = new Vector2(safeArea.X / p.Width, safeArea.Y / p.Height);
        target.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / p.Width, (safeArea.Y + safeArea.Height) / p.Height);
    }
}

/// <summary>
/// The room's layout for the device: whether it is a tablet (by the screen's physical size and shape),
/// the panels' phone or tablet forms, each canvas's reference resolution and its safe area. It lays the
/// room out when the scene starts and again whenever the screen's width, height or safe area changes.
/// </summary>
public sealed class CanvasHelperManager : Behaviour
{
    public static CanvasHelperManager? Instance => Singleton.Get<CanvasHelperManager>();

    public List<CanvasHelper> canvasHelpers = new();
    /// <summary>The rects the layout scales per device: the room panels, the close-up frame, the item box.</summary>
    public List<RectTransform> panelRects = new();
    public List<UIResizer> manuallyResized = new();
    public Sprite? tabletInventoryBar, phoneInventoryBar;
    public Image? itemBarImage;
    public Canvas? clockCanvas;
    public RectTransform? puzzleCanvasFrame;
    public List<CanvasScaler> scalers = new();
    public bool isTablet;
    public bool IsZoomed;
    public Vector2 lastResolution;
    public Rect lastSafeArea;
    public InteractionProfile interaction = null!;

    /// <summary>Layout passes run so far (the scene start's is the first).</summary>
    public int LayoutPasses { get; private set; }
    public Rect LastSafeArea => lastSafeArea;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        lastResolution = new Vector2(Screen.Width, Screen.Height);
        lastSafeArea = Screen.SafeArea;
        foreach (var r in manuallyResized) r.Capture();
    }

    protected override void Start() => ApplyChange();

    protected override void Update()
    {
        // Any one of the three changing is a new layout (a resized window changes only one side).
        if (Screen.Width != lastResolution.X || Screen.Height != lastResolution.Y || Screen.SafeArea != lastSafeArea) ApplyChange();
    }

    public static float GetShorterDimension() => Math.Min(Screen.Width, Screen.Height);
    public static float GetLongerDimension() => Math.Max(Screen.Width, Screen.Height);
    public bool GetIsTablet() => isTablet;

    /// <summary>A tablet from 3.2 inches on the short side, unless it has a 16:9 or 19.5:9 phone's shape.</summary>
    public static bool IsDeviceATablet()
    {
        float shorter = GetShorterDimension(), longer = GetLongerDimension(), dpi = Screen.Dpi;
        float inches = dpi > 0 ? shorter / dpi : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"RATIO: Device's physical width is: {shorter}/{dpi} = {inches}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"RATIO: {longer}, {shorter} = {DeviceLayout.Ratio(longer, shorter)}"));
        return DeviceLayout.IsTabletScreen(Screen.Width, Screen.Height, dpi);
    }

    /// <summary>The layout pass.</summary>
    public void ApplyChange()
    {
        lastSafeArea = Screen.SafeArea;
        lastResolution = new Vector2(Screen.Width, Screen.Height);
        isTablet = IsDeviceATablet();
        LayoutPasses++;
        for (int i = 0; i < panelRects.Count && i < 3; i++)
        {
            var form = isTablet && i < interaction.TabletPanels.Count ? interaction.TabletPanels[i] : new PanelScale(Vector3.One, Vector2.Zero);
            panelRects[i].LocalScale = form.Scale;
            if (i > 0) panelRects[i].AnchoredPosition = form.Position;
        }
        if (itemBarImage is not null && (isTablet ? tabletInventoryBar : phoneInventoryBar) is { } bar) itemBarImage.Sprite = bar;
        if (clockCanvas is not null) clockCanvas.SortingOrder = isTablet ? 8 : 6;
        foreach (var r in manuallyResized) r.ResizeUiElement(isTablet);
        foreach (var h in canvasHelpers) h.ApplySafeArea(lastSafeArea);
        var reference = isTablet ? interaction.TabletReference : interaction.PhoneReference;
        float screenAspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1;
        foreach (var s in scalers)
        {
            s.ReferenceResolution = reference;
            // The whole reference always shows: the side that is short against it decides the scale.
            s.MatchWidthOrHeight = screenAspect >= reference.X / reference.Y ? 1 : 0;
        }
        if (!isTablet && gameObjectActive) StartRoutine(ScalePanelsBasedOnSafeArea());
    }

    private bool gameObjectActive => GameObject.ActiveInHierarchy;

    /// <summary>On a phone narrower than the room, the panels and the close-up frame shrink to fit (after this frame's layout).</summary>
    public IEnumerator ScalePanelsBasedOnSafeArea()
    {
        yield return new WaitForEndOfFrame();
        if (panelRects.Count == 0) yield break;
        var measured = interaction.SafeAreaMultiplies ? panelRects[0] : panelRects[Math.Min(1, panelRects.Count - 1)];
        float w = measured.Parent is RectTransform parent ? parent.Rect.Width : 0;
        if (w <= 0) yield break;
        float f = w < 2270 ? w / 2270 : (Screen.Height > 0 ? lastSafeArea.Height / Screen.Height : 1);
        foreach (var r in panelRects)
            r.LocalScale = interaction.SafeAreaMultiplies ? new Vector3(r.LocalScale.X * f, r.LocalScale.Y * f, 1) : new Vector3(f, f, 1);
        // The close-up frame is one of the panel rects here, centred: it shrinks with them and keeps its place.
    }
}
