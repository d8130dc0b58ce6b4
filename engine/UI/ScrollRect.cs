/*
 * Pointer and wheel handlers write the content's AnchoredPosition straight away, and LateUpdate
 * then does the per-frame work: springing back, coasting, measuring drag speed and raising
 * OnValueChanged. Bounds expresses view and content in the view's own space; CalculateOffset
 * builds on it to give the correction that brings content back to an edge. OnBeginDrag has to run
 * before OnDrag, which works from the start points recorded there. Velocity links the two phases:
 * LateUpdate fills it during a drag and spends it once OnEndDrag has cleared the dragging flag.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel, with elastic edges
/// and inertia. Normalised positions run 0..1 (0: left / bottom, 1: right / top).
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted content is never corrected. Elastic content may pass an edge and is sprung back
    /// by LateUpdate, while Clamped content is corrected in the same step that moves it.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds handed to SmoothDamp; a smaller value pulls the content back
    /// faster.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>
    /// In units of AnchoredPosition per second. A value set from outside makes the content coast if
    /// Inertia is on; without Inertia the next undragged LateUpdate zeroes it, except on an axis
    /// being sprung back.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    [NonSerialized] private bool dragging;
    [NonSerialized] private Vector2 pointerStartLocal, contentStart, prevPosition;
    /// <summary>
    /// NaN differs from every position, so the first LateUpdate with content records a starting
    /// position, and the NaN tells it not to raise the event.
    /// </summary>
    [NonSerialized] private Vector2 lastNormalized = new(float.NaN, float.NaN);
    [NonSerialized] private bool hasPrev;

    private RectTransform View => Viewport ?? RectTransform;

    public bool IsDragging => dragging;

    /// <summary>
    /// Gives both rectangles in the view's space, or false without live content, in which case
    /// callers must not use them.
    /// </summary>
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default; content = default;
        var c = Content;
        if (c is null || c.destroyed) return false;
        view = View.Rect;
        // Content is expected to sit directly in the viewport; its offset is its local position.
        var r = c.Rect;
        var lp = c.LocalPosition;
        var s = c.LocalScale;
        var cMin = new Vector2(lp.X + r.XMin * s.X, lp.Y + r.YMin * s.Y);
        var cMax = new Vector2(lp.X + r.XMax * s.X, lp.Y + r.YMax * s.Y);
        // The sums above hold only for a direct child, whose local position is already in the
        // view's space.
        if (View != c.Parent)
        {
            // Viewport elsewhere: map the content's corners through world space.
            var toView = c.LocalToWorldMatrix * View.WorldToLocalMatrix;
            var b = RectTransform.BoundsOf(toView, r);
            cMin = b.Min; cMax = b.Max;
        }
        // Content smaller than the view grows to the view's size about its pivot, so it rests aligned.
        var size = cMax - cMin;
        // With a view 200 high, content 150 high and a pivot Y of 1, the excess of 50 all goes
        // below: the top edge stays put and the content counts as 200 high.
        var excess = view.Size - size;
        var pivot = c.Pivot;
        if (excess.X > 0) { cMin.X -= excess.X * pivot.X; cMax.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { cMin.Y -= excess.Y * pivot.Y; cMax.Y += excess.Y * (1 - pivot.Y); }
        content = Rect.MinMax(cMin.X, cMin.Y, cMax.X, cMax.Y);
        return true;
    }

    /// <summary>How far the content must move to come back inside the view, after moving it by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || !Bounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = content.Min + delta; var max = content.Max + delta;
        // Bounds makes the content at least as large as the view, so only one side per axis can
        // show a gap. With a view from 0 to 200 and content moved to 30..530, the offset is -30.
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Callers may pass a full position: an axis that is switched off keeps its current coordinate.
    /// Content must not be null here.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        var c = Content!;
        var cur = c.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        c.AnchoredPosition = pos;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0;
        float cs = content.Size.Get(axis), vs = view.Size.Get(axis);
        // Content no larger than the view has no hidden length to divide by, so the answer is just
        // one end or the other.
        if (cs <= vs) return view.Min.Get(axis) > content.Min.Get(axis) ? 1 : 0;
        // Content 500 high in a view 200 high hides 300; with its bottom 150 below the view's
        // bottom the result is 150 / 300 = 0.5.
        return (view.Min.Get(axis) - content.Min.Get(axis)) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's lower edge should lie and shifts by the
    /// difference. The value is not clamped, so 1.2 goes past the end, and Horizontal and Vertical
    /// are not consulted.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var view, out var content)) return;
        float cs = content.Size.Get(axis), vs = view.Size.Get(axis);
        float hidden = cs - vs;
        float wantMin = view.Min.Get(axis) - value * hidden;
        float delta = wantMin - content.Min.Get(axis);
        // Skips differences that are only rounding noise, so that setting the same position again
        // does not touch the transform.
        if (MathF.Abs(delta) < 0.001f) return;
        var c = Content!;
        c.AnchoredPosition = c.AnchoredPosition.With(axis, c.AnchoredPosition.Get(axis) + delta);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Drops leftover speed so that coasting content stops when it is pressed.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) { if (e.Button == PointerButton.Left) Velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content is null) return;
        // Start points are kept in the view's space, which does not move with the content. If the
        // view cannot be mapped (zero scale), no drag starts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, out pointerStartLocal)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != PointerButton.Left || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, out var local)) return;
        // Measured from the start of the drag, not from the last event, so rounding and
        // rubber-band corrections do not add up.
        var pos = contentStart + (local - pointerStartLocal);
        // CalculateOffset starts from where the content is now, so it is given the step from there
        // to the wanted position.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Movement == MovementType.Elastic && Bounds(out var view, out _))
        {
            // The offset has already put the content on the edge; subtracting the damped amount
            // lets it stretch past again, but by less than the pointer moved.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view size. An overshoot of 100 in a view of 200
    /// gives (1 - 1 / 1.275) * 200, about 43, with the sign of the overshoot.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData e) { if (e.Button == PointerButton.Left) dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var delta = e.ScrollDelta;
        // Anchored positions have y up, so a positive wheel Y moves the content down and reveals
        // what lies above.
        delta.Y *= -1;
        // When one axis alone scrolls, it takes whichever wheel axis turned further, so a sideways
        // wheel still works a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var pos = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var c = Content;
        if (c is null || c.destroyed) return;
        float dt = GameEngine.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag owns the position, so spring and inertia wait until it ends.
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var pos = c.AnchoredPosition;
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = offset.Get(axis);
                if (Movement == MovementType.Elastic && o != 0)
                {
                    // Spring back to the edge.
                    float cur = pos.Get(axis);
                    float target = cur + o;
                    float vel = v.Get(axis);
                    float smooth = SmoothDamp(cur, target, ref vel, Elasticity, dt);
                    // Damping only creeps towards its target, so the last half pixel is snapped to
                    // let the movement finish.
                    if (MathF.Abs(smooth - target) < 0.5f) { smooth = target; vel = 0; }
                    pos = pos.With(axis, smooth);
                    v = v.With(axis, vel);
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second. Below 1 it is cut to zero so
                    // that coasting ends.
                    float vel = v.Get(axis) * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    v = v.With(axis, vel);
                    pos = pos.With(axis, pos.Get(axis) + vel * dt);
                }
                else v = v.With(axis, 0);
            }
            // Stops at the edge and drops the speed on that axis only, so the other axis can go on
            // coasting.
            if (Movement == MovementType.Clamped)
            {
                var o2 = CalculateOffset(pos - c.AnchoredPosition);
                pos += o2;
                if (o2.X != 0) v.X = 0;
                if (o2.Y != 0) v.Y = 0;
            }
            Velocity = v;
            SetContentPosition(pos);
        }
        // Needs a position from an earlier frame: without hasPrev the first speed would be
        // measured from (0, 0).
        if (dragging && Inertia && dt > 0 && hasPrev)
        {
            var newVelocity = (c.AnchoredPosition - prevPosition) / dt;
            // Blending evens out jerky pointer movement: at 60 frames a second each frame moves
            // the speed about a sixth of the way to the new reading.
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1, dt * 10));
        }
        prevPosition = c.AnchoredPosition;
        hasPrev = true;
        var n = NormalizedPosition;
        // Compared once per frame, so listeners hear of moves from any source, and several moves
        // within a frame raise one event.
        if (n != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    /// <summary>
    /// Critically damped spring step. The polynomial approximates e^-x and stays stable for long
    /// frames; velocity is carried from call to call by the caller, and the floor on smoothTime
    /// avoids dividing by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
