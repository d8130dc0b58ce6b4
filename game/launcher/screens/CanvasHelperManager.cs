using System.Collections;
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Decides once whether the launcher takes the phone or the tablet layout, and lays the screens
/// out again whenever the screen's width, height or safe area change.
/// </summary>
public sealed class CanvasHelperManager : Behaviour
{
    /// <summary>Settings key: 1 makes a desktop window use the phone layout (in a portrait window).</summary>
    public const string ForcePhoneLayoutKey = SettingsKeys.PhoneLayout;

    public static CanvasHelperManager? Instance => Singleton.Get<CanvasHelperManager>();

    /// <summary>The current game's decision; false before the manager exists.</summary>
    public static bool IsTabletLayout => Instance?.isTablet ?? false;

    /// <summary>Reads the screen; the menu scene wires it to the engine's screen.</summary>
    public Func<ScreenSnapshot> ScreenReader { get; set; } = () => new ScreenSnapshot(1280, 720, 96, new ScreenRect(0, 0, 1280, 720));

    public bool isTablet;
    public bool canApplyChange = true;
    public ScreenSnapshot last;
    public readonly List<UIResizer> manuallyResized = new();
    public LibraryManager? libraryManager;
    public GameObject? bgColor;
    public ColorController? bgColorController;
    public GameObject? footerMask;
    public GameObject? panelsBackground;
    public float footerHeight = 72f;

    /// <summary>Raised after each layout pass with the tablet decision, the screen and the canvas reference resolution.</summary>
    public event Action<bool, ScreenSnapshot, Vector2>? LayoutApplied;

    public int LayoutPasses { get; private set; }

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
    }

    public bool Begun { get; private set; }

    protected override void Start()
    {
        if (!Begun) Begin();
    }

    /// <summary>Takes the decision and runs the first layout pass, once the scene's parts exist.</summary>
    public void Begin()
    {
        Begun = true;
        isTablet = IsDeviceATablet();
        last = ScreenReader();
        foreach (var r in manuallyResized) r.Capture();
        libraryManager?.SetHorizontalLayoutGroup();
        ApplyChange();
    }

    public bool IsDeviceATablet()
    {
        var s = ScreenReader();
        bool desktop = GameEngine.Current.Device.Platform == DevicePlatform.Desktop;
        bool forcePhone = Prefs.GetInt(ForcePhoneLayoutKey, 0) == 1;
        float shorter = Math.Min(s.Width, s.Height), longer = Math.Max(s.Width, s.Height);
        Log.Info($"RATIO: Device's physical width is: {shorter}/{s.Dpi} = {(s.Dpi > 0 ? shorter / s.Dpi : 0)}");
        Log.Info($"RATIO: {longer}, {shorter} = {DeviceLayout.Ratio(s.Width, s.Height)}");
        return DeviceLayout.DecideTablet(desktop, forcePhone, s);
    }

    public void ApplyChange()
    {
        var s = ScreenReader();
        last = s;
        foreach (var r in manuallyResized) r.ResizeUiElement(isTablet);
        LayoutPasses++;
        LayoutApplied?.Invoke(isTablet, s, DeviceLayout.ReferenceResolution(isTablet));
    }

    protected override void Update()
    {
        if (!canApplyChange) return;
        // Any change of width, height or safe area (a resize, not only a rotation) lays out again.
        if (DeviceLayout.NeedsLayout(last, ScreenReader())) ApplyChange();
    }

    public void ShowOrHideBgColor(bool show) => bgColor?.SetActive(show);
    public void EnableOrDisableFooter(bool enable) => footerMask?.SetActive(!enable);
    public float GetFooterHeight() => footerHeight;
    public void EnableOrDisablePanelBackground(bool enable) => panelsBackground?.SetActive(enable);
    public bool GetIsTablet() => isTablet;
    public ColorController? GetBgColor() => bgColorController;
}

/// <summary>An element with a phone layout (as built) and a tablet layout.</summary>
public sealed class UIResizer
{
    public UIResizer(RectTransform rect) => rectTransform = rect;

    public RectTransform rectTransform;
    public Vector2 origPivot, origPos, origAnchorMin, origAnchorMax, origSizeDelta;
    public Vector3 origScale = Vector3.One;
    public Quaternion origRotation = Quaternion.Identity;
    public Vector2 newPivot = new(0.5f), newPos, newAnchorMin = new(0.5f), newAnchorMax = new(0.5f), newSizeDelta = new(100);
    public Vector3 newScale = Vector3.One, newRotation;

    /// <summary>Records the element's current placement as its phone layout.</summary>
    public void Capture()
    {
        var r = rectTransform;
        origPivot = r.Pivot; origPos = r.AnchoredPosition; origAnchorMin = r.AnchorMin; origAnchorMax = r.AnchorMax;
        origSizeDelta = r.SizeDelta; origScale = r.LocalScale; origRotation = r.LocalRotation;
    }

    public void ResizeUiElement(bool tablet)
    {
        var r = rectTransform;
        if (tablet)
        {
            r.Pivot = newPivot; r.AnchorMax = newAnchorMax; r.AnchorMin = newAnchorMin; r.AnchoredPosition = newPos;
            r.SizeDelta = newSizeDelta; r.LocalScale = newScale; r.LocalRotation = Transform.FromEuler(newRotation);
        }
        else
        {
            r.Pivot = origPivot; r.AnchorMax = origAnchorMax; r.AnchorMin = origAnchorMin; r.AnchoredPosition = origPos;
            r.SizeDelta = origSizeDelta; r.LocalScale = origScale; r.LocalRotation = origRotation;
        }
    }
}

/// <summary>
/// Grows an element onto a full-screen frame and back. The resize runs for a fixed time and then
/// lands exactly on the frame, whatever the anchors stretch.
/// </summary>
public sealed class ResizeObjectToFullScreen : Behaviour
{
    public RectTransform? rectTransform;
    /// <summary>The full-screen frame and the frame to return to, as (size delta, anchored position).</summary>
    public (Vector2 size, Vector2 position) reference, returnFrame;
    public float duration = 0.3f;
    public bool scaleToRef;
    private Routine? changingSize;

    public bool IsResizing => changingSize is { IsRunning: true };

    public void ScaleToReference() => Begin(true);
    public void ScaleToBase() => Begin(false);

    private void Begin(bool toRef)
    {
        if (IsResizing || rectTransform is null) return;
        scaleToRef = toRef;
        Log.Info(toRef ? "Scaling To Ref" : "Scaling To Base");
        changingSize = StartRoutine(Resize(rectTransform, toRef ? reference : returnFrame));
    }

    private IEnumerator Resize(RectTransform r, (Vector2 size, Vector2 position) target)
    {
        var startSize = r.SizeDelta;
        var startPos = r.AnchoredPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float k = duration <= 0 ? 1f : elapsed / duration;
            // Ease out: fast at first, settling onto the frame.
            k = 1f - (1f - k) * (1f - k);
            r.SizeDelta = Vector2.Lerp(startSize, target.size, k);
            r.AnchoredPosition = Vector2.Lerp(startPos, target.position, k);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        r.SizeDelta = target.size;
        r.AnchoredPosition = target.position;
        changingSize = null;
    }
}
