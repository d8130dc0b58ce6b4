/*
 * Selectable turns pointer, focus and interactable state into one SelectionState and writes the
 * matching tint to its target graphic. Button, Toggle and Slider add their own reaction to clicks
 * and drags. Toggle and Slider each send value changes through a private Set method, which updates
 * the visuals before it raises the event. A ToggleGroup and its toggles call each other: a toggle
 * going on tells the group, which switches the others off through their own IsOn.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>Tints of a selectable's target graphic per state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    /// <summary>
    /// Multiplies the colour of the current state. A block made without Default has 0 here, so
    /// start from Default when changing single colours.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>Base of the interactive widgets: interactable flag, state tints, hover and press state.</summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// The block is a struct, so reading this gives a copy: to change one colour, take the copy,
    /// edit it and assign it back.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    /// <summary>
    /// Raw input flags, kept apart from whether the widget is interactable; CurrentState combines
    /// them.
    /// </summary>
    [NonSerialized] protected bool isPointerInside, isPointerDown, hasSelection;

    /// <summary>Interactable here and not forbidden by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && UISystem.GroupsAllowInteraction(GameObject);

    /// <summary>
    /// The order of the tests is the priority: a focused widget under the pointer reports Selected,
    /// not Highlighted, and a widget that is not interactable reports Disabled whatever the flags
    /// say.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Keeps a graphic that was assigned earlier. With none found the widget still works, as
        // ApplyTint does nothing without a target.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        // Clears the pointer flags so that a widget disabled while held does not come back
        // pressed. The focus flag is left for OnDeselect.
        isPointerDown = isPointerInside = false;
        ApplyTint();
    }

    /// <summary>
    /// Interactable, Colors and the canvas groups above can change without any event reaching this
    /// widget, so the tint is worked out again each frame.
    /// </summary>
    protected override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null || g.destroyed) return;
        // Writes white instead of just returning, so a tint left from before the mode was changed
        // goes away.
        if (TransitionMode == Transition.None) { g.tint = Color.White; return; }
        var cb = Colors;
        var c = CurrentState switch
        {
            SelectionState.Disabled => cb.DisabledColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Highlighted => cb.HighlightedColor,
            _ => cb.NormalColor,
        };
        g.tint = c * cb.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (e.Button == PointerButton.Left && IsInteractable()) isPointerDown = true; ApplyTint(); }
    /// <summary>
    /// Does not ask IsInteractable, unlike the press: a widget disabled while held must still let
    /// go.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { if (e.Button == PointerButton.Left) isPointerDown = false; ApplyTint(); }
    public virtual void OnSelect() { hasSelection = true; ApplyTint(); }
    public virtual void OnDeselect() { hasSelection = false; ApplyTint(); }

    /// <summary>Gives this widget the keyboard focus.</summary>
    public void Select() => UIRuntime.Of(GameEngine.Current).Events.SetSelectedGameObject(GameObject);
}

/// <summary>A clickable button; listeners can be added and removed while the game runs.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // The state is checked at the click itself, as the button may have been disabled since the
        // press.
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of a set on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [NonSerialized] private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// Toggles register both when their group is set and each time they are enabled, so duplicates
    /// are ignored here.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy, because switching a toggle off runs its listeners, and these may add or
        // remove toggles.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated while it is enumerated: adding or removing a toggle of the group inside the loop
    /// throws, so copy the result first if that can happen.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Toggle.Set refuses to switch off the last active toggle unless this is true, so it is
        // raised for the loop and then put back.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }
}

/// <summary>An on/off switch with a checkmark graphic.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            // Registered first, so that the group counts this toggle as on and lets the one that
            // was on go off. The newcomer wins.
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>
    /// Silent for this toggle only: others in the group that it switches off still raise their
    /// events. The group's rule against switching off the last one applies here too.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { UpdateGraphic(); return; }
        // Keeps the last active toggle of a group on, so clicking it again does nothing and raises
        // no event.
        if (!value && group is not null && !group.AllowSwitchOff && group.ActiveToggles().Count() <= 1 && isOn) return;
        // Must be set before NotifyOn. If A is on and B goes on, the group then counts two active
        // toggles, so A passes the check above and switches off; its event comes before B's.
        isOn = value;
        if (isOn) group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void UpdateGraphic()
    {
        if (Graphic is { } g && !g.destroyed) g.Enabled = isOn;
    }

    /// <summary>
    /// The toggle stays registered while disabled, so it still counts in its group until it is
    /// destroyed or given another group.
    /// </summary>
    protected override void OnEnable() { UpdateGraphic(); group?.Register(this); }
    protected override void OnDestroy() => group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging along a track.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    /// <summary>
    /// Inside property setters the word value means the incoming number, so the field is written
    /// there as this.value.
    /// </summary>
    private float min, max = 1, value;

    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    /// <summary>When set, the fill image takes its colour from here at the normalised value.</summary>
    public Gradient? FillGradient { get; set; }

    /// <summary>
    /// Refits the current value to the new range without raising OnValueChanged, even if the value
    /// changes. Set the range before the value: with the default 0..1 range, a Value of 50 is
    /// stored as 1.
    /// </summary>
    public float Min { get => min; set { min = value; Set(this.value, false); } }
    public float Max { get => max; set { max = value; Set(this.value, false); } }
    /// <summary>Same as <see cref="Min"/>.</summary>
    public float MinValue { get => Min; set => Min = value; }
    /// <summary>Same as <see cref="Max"/>.</summary>
    public float MaxValue { get => Max; set => Max = value; }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of a division by zero. A range that runs backwards works
        // too: with Min 10, Max 0 and a value of 2.5 the result is 0.75.
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float ClampValue(float v)
    {
        // Sorted because Math.Clamp throws when its lower bound is above the upper one, which can
        // happen for a moment while Min and Max are set one after the other.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = ClampValue(v);
        bool changed = v != value;
        value = v;
        // Runs even when the value is the same, since a new Min or Max moves its place on the
        // track. It comes before the event so that listeners see the handle in place.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable() => UpdateVisuals();

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Places fill and handle by their anchors, so they follow the track when it is resized.
    /// Direction, the rectangles and the gradient do not trigger this when assigned; call it after
    /// changing them.
    /// </summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { } fill && !fill.destroyed)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // At 0.25 the fill spans 0..0.25 of its parent, or 0.75..1 when reversed; across the
            // axis it covers the full width.
            if (Reversed) aMin = aMin.With(axis, 1 - n); else aMax = aMax.With(axis, n);
            fill.AnchorMin = aMin;
            fill.AnchorMax = aMax;
            if (FillGradient is not null && fill.GameObject.GetComponent<Graphic>() is { } g) g.Color = FillGradient.Evaluate(n);
        }
        if (HandleRect is { } handle && !handle.destroyed)
        {
            float p = Reversed ? 1 - n : n;
            // Only the anchors along the slider's axis move, so the handle keeps its own placement
            // across the track.
            var a = handle.AnchorMin.With(axis, p);
            var b = handle.AnchorMax.With(axis, p);
            handle.AnchorMin = a;
            handle.AnchorMax = b;
        }
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so measuring the pointer in that same
    /// rectangle makes the handle land under it.
    /// </summary>
    private RectTransform Track => (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? RectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float size = r.Size.Get(axis);
        if (size <= 0) return;
        // Local points count from the pivot, so the lower edge is subtracted first. On a track 200
        // wide with a centred pivot, a point at 50 gives (50 + 100) / 200 = 0.75, or 0.25 when
        // reversed. Points beyond the ends are clamped by NormalizedValue.
        float n = (local.Get(axis) - r.Min.Get(axis)) / size;
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pointer on the press itself, before any drag.
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// The press has already moved the value, so the handle should follow even the smallest
    /// movement after it.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        // Checked on each drag event, so a slider made non-interactable in mid-drag stops
        // following the pointer.
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }
}
