using System.Numerics;

namespace Zorvan.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer handler is told. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer that received enter.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (the down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when pressed, whether or not it handles the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public RaycastResult? PointerCurrentRaycast { get; internal set; }
    public RaycastResult? PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>False makes the drag start on the first move, with no threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Objects the pointer is inside of, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// Routes the mouse pointer to UI objects: enter and exit, down, up and click, drag (after a
/// threshold) with its drop, and the wheel. Each event goes to the nearest object, from the one
/// hit upwards, that handles it. The topmost raycast target under the pointer is hit, as drawn.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly UIRuntime runtime;
    private readonly PointerEventData pointer = new();
    private readonly List<GameObject> newHover = new();
    private GameObject? selected;
    private float lastClickTime = -10f;
    private GameObject? lastClickObject;

    internal EventSystem(UIRuntime runtime) => this.runtime = runtime;

    public override int Order => -90;

    /// <summary>The current engine's event system.</summary>
    public static EventSystem Current => UIRuntime.Current.Events;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Stops all pointer events (as while a scene loads).</summary>
    public bool SendPointerEvents { get; set; } = true;
    /// <summary>
    /// Where no UI graphic is hit, let 2D colliders take pointer events (the most recently enabled
    /// one under the pointer). Off by default; the object being dragged is never hit.
    /// </summary>
    public bool RaycastColliders { get; set; }

    public PointerEventData Pointer => pointer;
    public GameObject? SelectedGameObject => selected == null ? null : selected;
    /// <summary>The object under the pointer as of the last frame's hit test.</summary>
    public GameObject? PointerOver { get; private set; }
    public bool PointerOverUI => PointerOver is not null && PointerOver;

    /// <summary>True when the current engine's pointer is over a UI raycast target.</summary>
    public static bool IsPointerOverUI() => Current.PointerOverUI;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old) Send<IDeselectHandler>(old!, pointer, static (h, _) => h.OnDeselect());
        if (go) Send<ISelectHandler>(go!, pointer, static (h, _) => h.OnSelect());
    }

    public RaycastResult? RaycastAt(Vector2 screenPoint) => runtime.Layout.Raycast(screenPoint);
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => runtime.Layout.RaycastAll(screenPoint, results);

    public override void PreUpdate()
    {
        var input = runtime.Input;
        var pos = input.MousePosition;
        var hit = runtime.Layout.Raycast(pos);
        if (hit is null && RaycastColliders) hit = ColliderAt(pos);
        var target = hit?.GameObject;
        PointerOver = target;
        if (!SendPointerEvents) return;
        var e = pointer;
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.PointerCurrentRaycast = hit;
        e.ScrollDelta = input.MouseScrollDelta;
        e.Reset();

        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b) && (e.PointerPress is null && e.PointerDrag is null || (int)e.Button == b))
            {
                e.Button = (PointerButton)b;
                Press(e, hit, target);
            }
        }
        if (e.PointerDrag is not null || e.PointerPress is not null) ProcessDrag(e, (int)e.Button, input);
        if (input.GetMouseButtonUp((int)e.Button)) Release(e, target);
        UpdateHover(e, target);
        if (e.ScrollDelta != Vector2.Zero && target is not null)
        {
            var h = GetEventHandler<IScrollHandler>(target);
            if (h is not null) Send<IScrollHandler>(h, e, static (h, ev) => h.OnScroll(ev));
        }
    }

    private RaycastResult? ColliderAt(Vector2 pos)
    {
        var colliders = Physics2DWorld.Of(Engine).Colliders;
        var dragged = pointer.PointerDrag;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (!c.OverlapPoint(pos)) continue;
            var go = c.GameObject;
            if (dragged is not null && dragged && go.Transform.IsChildOf(dragged.Transform)) continue;
            if (!UISystem.GroupsBlockRaycasts(go)) continue;
            return new RaycastResult(go, null, pos, -1);
        }
        return null;
    }

    private void Press(PointerEventData e, RaycastResult? hit, GameObject? target)
    {
        e.EligibleForClick = true;
        // A slider turns the threshold off for its own drag only: every press starts with it.
        e.UseDragThreshold = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        // Each press starts with the threshold; a slider turns it off for its own presses only.
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = hit;
        e.RawPointerPress = target;
        if (target is null)
        {
            SetSelectedGameObject(null);
            return;
        }
        var pressed = GetEventHandler<IPointerDownHandler>(target);
        if (pressed is not null) Send<IPointerDownHandler>(pressed, e, static (h, ev) => h.OnPointerDown(ev));
        pressed ??= GetEventHandler<IPointerClickHandler>(target);
        float now = (float)Engine.Time.UnscaledTime;
        if (pressed is not null && pressed == lastClickObject && now - lastClickTime < 0.3f) e.ClickCount++;
        else e.ClickCount = 1;
        lastClickTime = now;
        lastClickObject = pressed;
        e.PointerPress = pressed;
        e.ClickTime = now;
        // Selection follows the press: the pressed selectable (an input field, say) gets focus.
        var selectable = GetEventHandler<ISelectHandler>(target);
        SetSelectedGameObject(selectable);
        e.PointerDrag = GetEventHandler<IDragHandler>(target);
        if (e.PointerDrag is not null) Send<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
    }

    private void ProcessDrag(PointerEventData e, int button, InputSystem input)
    {
        if (e.PointerDrag is null || !input.GetMouseButton(button) && !input.GetMouseButtonUp(button)) return;
        if (!e.Dragging)
        {
            float threshold = e.UseDragThreshold ? PixelDragThreshold : 0;
            if ((e.Position - e.PressPosition).LengthSquared() < threshold * threshold || e.Position == e.PressPosition && threshold > 0) return;
            Send<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev));
            e.Dragging = true;
            // A drag that starts elsewhere than the press cancels the click.
            if (e.PointerPress is not null && e.PointerPress != e.PointerDrag)
            {
                Send<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
                e.EligibleForClick = false;
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero && e.PointerDrag is not null)
            Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(PointerEventData e, GameObject? target)
    {
        if (e.PointerPress is not null) Send<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
        var clickHandler = target is null ? null : GetEventHandler<IPointerClickHandler>(target);
        if (e.PointerPress is not null && e.EligibleForClick && clickHandler == e.PointerPress)
            Send<IPointerClickHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging && target is not null)
        {
            var drop = GetEventHandler<IDropHandler>(target);
            if (drop is not null) Send<IDropHandler>(drop, e, static (h, ev) => h.OnDrop(ev));
        }
        if (e.Dragging && e.PointerDrag is not null) Send<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
    }

    private void UpdateHover(PointerEventData e, GameObject? target)
    {
        if (target == e.PointerEnter && (target is not null || e.Hovered.Count == 0)) return;
        newHover.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) newHover.Add(t.GameObject);
        // Exit the objects no longer under the pointer (innermost first), enter the new ones (outermost first).
        for (int i = 0; i < e.Hovered.Count; i++)
        {
            var old = e.Hovered[i];
            if (!newHover.Contains(old) && old) Send<IPointerExitHandler>(old, e, static (h, ev) => h.OnPointerExit(ev));
        }
        var previous = e.Hovered.ToArray();
        e.PointerEnter = target;
        for (int i = newHover.Count - 1; i >= 0; i--)
        {
            var go = newHover[i];
            if (Array.IndexOf(previous, go) < 0) Send<IPointerEnterHandler>(go, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        e.Hovered.Clear();
        e.Hovered.AddRange(newHover);
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled component of the handler type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls the handler on every enabled component of the object that has it.</summary>
    public static bool Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!go) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true })
            {
                any = true;
                try { call(h, data); }
                catch (Exception ex) { Log.Error($"{typeof(T).Name} on {go.Name} failed: {ex}"); }
                if (i >= comps.Count) break;
            }
        }
        return any;
    }
}
