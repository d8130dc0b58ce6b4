using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms;

/// <summary>
/// Pinch zoom of a room view: two fingers moving apart zoom in about their midpoint (up to 3x), moving
/// together zoom back, and one finger pans the enlarged view as long as it still covers the area it
/// covered at rest. It acts only while no close-up view is open; the view's navigation hides while it is
/// zoomed. On the desktop ctrl + the mouse wheel is the pinch and a mouse drag the one finger.
/// </summary>
public sealed class PinchDetector : Behaviour, IDragHandler
{
    /// <summary>The settings key of the zoom tutorial, written the first time a player zooms in on a phone.</summary>
    public const string TutorialKey = "ZoomInTutorial";
    public const float MaxScale = 3f;

    public float previousDistance, currentDistance;
    public float dragSpeed = 1.5f;
    public RectTransform rect = null!;
    public Vector2 halfwayVector, startPinchCenterPos;
    public Vector2 originalPivot, originalPos;
    public Vector3 originalScale = Vector3.One;
    public readonly Vector3[] originalCorners = new Vector3[4];
    public bool canZoom = true;
    /// <summary>Room A: the view's navigation arrows (its children, or itself without children).</summary>
    public Transform? arrows;
    /// <summary>Room A: the zoom-out control.</summary>
    public Button? zoomOut;
    /// <summary>Room B: the navigation groups of the room; the first active one hides while zoomed.</summary>
    public List<GameObject> transitionButtonParents = new();
    public GameObject? currentParent;
    public GameObject? roomText;
    public InteractionProfile interaction = null!;

    private readonly Vector3[] corners = new Vector3[4];

    protected override void Awake()
    {
        rect = RectTransform!;
        rect.GetWorldCorners(originalCorners);
        originalPos = rect.AnchoredPosition;
        originalPivot = rect.Pivot;
        originalScale = rect.LocalScale;
        interaction ??= RoomInteraction.ProfileOf(GameStateManager.Current)!;
    }

    protected override void OnEnable()
    {
        rect.Pivot = originalPivot;
        rect.AnchoredPosition = originalPos;
        rect.LocalScale = originalScale;
        canZoom = true;
        if (interaction.Zoom == ZoomOwner.Detector)
        {
            SetZoomOutButtonActive(false);
            SetArrowsActive(true);
            if (CanvasHelperManager.Instance is { } layout) layout.IsZoomed = false;
            if (zoomOut is not null)
            {
                zoomOut.OnClick.RemoveAllListeners();
                zoomOut.OnClick.AddListener(LerpToOriginalScale);
            }
        }
    }

    /// <summary>The detector of the view shown now, if any.</summary>
    public static PinchDetector? Current() => EngineObject.FindFirstObjectByType<PinchDetector>();

    private static PanelManager? Panels => PanelManager.Instance;
    private static bool NoViewOpen => (IOManager.Instance?.LocalLocation ?? -1) == -1;
    private bool Zoomed => interaction.Zoom == ZoomOwner.Detector ? CanvasHelperManager.Instance?.IsZoomed ?? false : Panels?.zoomedIn ?? false;

    protected override void Update()
    {
        if (Input.TouchCount != 2 || !canZoom)
        {
            if (Panels?.zoomBlocker is { } b && b.ActiveSelf && !blockedByEase) b.SetActive(false);
            return;
        }
        Panels?.zoomBlocker?.SetActive(true);
        var t0 = Input.GetTouch(0).Position;
        var t1 = Input.GetTouch(1).Position;
        currentDistance = Vector2.Distance(t0, t1);
        var scale = rect.LocalScale;
        if (currentDistance > previousDistance && NoViewOpen && scale.X < MaxScale && scale.Y < MaxScale) ZoomIn((t0 + t1) / 2);
        else if (currentDistance < previousDistance && NoViewOpen) ZoomOut();
        previousDistance = currentDistance;
    }

    private bool blockedByEase;

    private void ZoomIn(Vector2 midpoint)
    {
        halfwayVector = midpoint;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, midpoint, out var local))
        {
            startPinchCenterPos = local;
            var size = rect.Rect.Size;
            if (size.X > 0 && size.Y > 0)
            {
                var p = rect.Pivot;
                SetPivot(rect, new Vector2((p.X * size.X + local.X) / size.X, (p.Y * size.Y + local.Y) / size.Y));
            }
        }
        float grow = 2 * Time.DeltaTime;
        var s = rect.LocalScale;
        // The depth keeps 1: a flat scale would leave the view's placement without an inverse for the pointer.
        rect.LocalScale = new Vector3(s.X + grow, s.Y + grow, 1);
        if (interaction.Zoom == ZoomOwner.Detector)
        {
            SetArrowsActive(false);
            SetZoomOutButtonActive(true);
            if (CanvasHelperManager.Instance is { } layout) layout.IsZoomed = true;
            TutorialSeen();
        }
        else if (Panels is { zoomedIn: false } panels)
        {
            panels.zoomedIn = true;
            HideTransitionButtons();
            panels.EnableOrDisableZoomOutButton(true);
            TutorialSeen();
        }
    }

    private static void TutorialSeen()
    {
        if (!GameEngine.Current.Device.IsMobile || Prefs.HasKey(TutorialKey)) return;
        Panels?.EnableOrDisableZoomTutorial(false);
        Prefs.SetString(TutorialKey, "Completed");
        Prefs.Save();
    }

    private void ZoomOut()
    {
        var s = rect.LocalScale;
        if (s.X > originalScale.X && s.Y > originalScale.Y)
        {
            float f = Math.Min(1f, 3 * Time.DeltaTime);
            rect.Pivot += (originalPivot - rect.Pivot) * f;
            rect.AnchoredPosition += (originalPos - rect.AnchoredPosition) * f;
            float shrink = 2 * Time.DeltaTime;
            rect.LocalScale = new Vector3(s.X - shrink, s.Y - shrink, 1);
        }
        s = rect.LocalScale;
        if (s.X < originalScale.X || s.Y < originalScale.Y) Home();
    }

    /// <summary>Back to the home framing, navigation shown, the zoom-out control hidden.</summary>
    private void Home()
    {
        rect.Pivot = originalPivot;
        rect.AnchoredPosition = originalPos;
        rect.LocalScale = originalScale;
        if (interaction.Zoom == ZoomOwner.Detector)
        {
            SetArrowsActive(true);
            SetZoomOutButtonActive(false);
            if (CanvasHelperManager.Instance is { } layout) layout.IsZoomed = false;
        }
        else if (Panels is { } panels)
        {
            panels.zoomedIn = false;
            ShowTransitionButtons();
            panels.EnableOrDisableZoomOutButton(false);
        }
    }

    /// <summary>The pan: one finger (on the desktop the mouse) moves the enlarged view while it still covers its resting area.</summary>
    public void OnDrag(PointerEventData e)
    {
        int fingers = Input.TouchCount == 0 && Input.GetMouseButton(0) ? 1 : Input.TouchCount;
        if (fingers != 1 || !(rect.LocalScale.X > originalScale.X)) return;
        // The move is tried where it would really take the view (not a fifth of the finger's way): a
        // move that would uncover any of the resting area is taken back.
        var before = rect.AnchoredPosition;
        rect.AnchoredPosition = before + e.Delta * dragSpeed;
        rect.GetWorldCorners(corners);
        if (!CanDrag(corners)) rect.AnchoredPosition = before;
    }

    /// <summary>True when moved corners still cover the whole area the view covered at rest.</summary>
    public bool CanDrag(Vector3[] objectCorners)
    {
        var bl = objectCorners[0];
        var tr = objectCorners[2];
        return bl.X < originalCorners[0].X && bl.Y < originalCorners[0].Y && tr.X >= originalCorners[2].X && tr.Y >= originalCorners[2].Y;
    }

    /// <summary>Moves the pivot without moving the rect on screen.</summary>
    public static void SetPivot(RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null) return;
        var before = new Vector3[4];
        rectTransform.GetWorldCorners(before);
        rectTransform.Pivot = pivot;
        var after = new Vector3[4];
        rectTransform.GetWorldCorners(after);
        var moved = before[0] - after[0];
        if (rectTransform.Parent is { } parent)
        {
            var a = parent.InverseTransformPoint(after[0]);
            var b = parent.InverseTransformPoint(after[0] + moved);
            rectTransform.AnchoredPosition += new Vector2(b.X - a.X, b.Y - a.Y);
        }
        else rectTransform.AnchoredPosition += new Vector2(moved.X, moved.Y);
    }

    public void SetZoomOutButtonActive(bool active) => zoomOut?.GameObject.SetActive(active);

    public void SetArrowsActive(bool active)
    {
        if (arrows is null) return;
        if (arrows.ChildCount == 0) { arrows.GameObject.SetActive(active); return; }
        foreach (var c in arrows.Children) c.GameObject.SetActive(active);
    }

    public void HideTransitionButtons()
    {
        currentParent = null;
        foreach (var g in transitionButtonParents)
            if (g && g.ActiveInHierarchy)
            {
                currentParent = g;
                g.SetActive(false);
                break;
            }
        roomText?.SetActive(false);
    }

    public void ShowTransitionButtons()
    {
        currentParent?.SetActive(true);
        roomText?.SetActive(true);
    }

    public Vector3 GetOriginalScale() => originalScale;
    public Vector3 GetOriginalPivot() => new(originalPivot, 0);
    public Vector3 GetOriginalPos() => new(originalPos, 0);
    public void SetCanZoom(bool zoom) => canZoom = zoom;

    // ---- room A's eased framings ----

    public void LerpToOriginalScale()
    {
        StopRoutine("Lerp-Zoom", 1);
        StartRoutine(Ease(originalPivot, originalScale, originalPos, 0.2f, home: true), "Lerp-Zoom", 1);
    }

    public void LerpToNewScale(Vector2 newPivot, Vector3 newScale, Vector3 newPos)
    {
        StopRoutine("Lerp-Zoom", 1);
        StartRoutine(Ease(newPivot, newScale, new Vector2(newPos.X, newPos.Y), 0.3f, home: false), "Lerp-Zoom", 1);
    }

    private IEnumerator Ease(Vector2 pivot, Vector3 scale, Vector2 pos, float duration, bool home)
    {
        var p0 = rect.Pivot;
        var a0 = rect.AnchoredPosition;
        var s0 = rect.LocalScale;
        canZoom = false;
        SetZoomOutButtonActive(!home);
        blockedByEase = true;
        Panels?.zoomBlocker?.SetActive(true);
        if (!home) SetArrowsActive(false);
        float t = 0;
        while (t < duration)
        {
            float f = Math.Min(1f, t / duration);
            rect.Pivot = p0 + f * (pivot - p0);
            rect.AnchoredPosition = a0 + f * (pos - a0);
            rect.LocalScale = s0 + f * (scale - s0);
            yield return null;
            t += Time.DeltaTime;
        }
        rect.Pivot = pivot;
        rect.AnchoredPosition = pos;
        rect.LocalScale = scale;
        canZoom = true;
        if (CanvasHelperManager.Instance is { } layout) layout.IsZoomed = !home;
        blockedByEase = false;
        Panels?.zoomBlocker?.SetActive(false);
        if (home) SetArrowsActive(true);
    }
}
