/*
 * Drives simulated mouse, touch and wheel input through a UITestKit and checks which objects
 * receive pointer events, in what order and with what effect. A test builds its scene inside
 * kit.Run, lets a frame pass so that it is laid out, then alternates kit.Input calls with
 * kit.Step, the frame in which the input is delivered. Screen coordinates have y pointing up:
 * UITestKit.Box measures from the lower left, while UIFactory.PlaceTopLeft measures down from the
 * top of a canvas 500 high.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public class EventTests
{
    /// <summary>Records the pointer events it receives, in order.</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// Moves itself by the reported delta as a game piece would, and adds the deltas up so that a
    /// test can compare the sum with the pointer's path.
    /// </summary>
    private sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 TotalDelta;
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            TotalDelta += e.Delta;
            RectTransform!.AnchoredPosition += e.Delta;
        }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Keeps the object that was being dragged when the pointer was released over this one; it
    /// stays null if no drop arrives.
    /// </summary>
    private sealed class DropTarget : Behaviour, IDropHandler
    {
        public GameObject? Dropped;
        public void OnDrop(PointerEventData e) => Dropped = e.PointerDrag;
    }

    /// <summary>
    /// Builds one scene in which several rules compete for the same points, raycasts into it, then
    /// changes flags and raycasts again to show that the next target down takes over.
    /// </summary>
    [Fact]
    public void The_topmost_target_is_hit_and_canvas_groups_and_masks_decide_what_can_be_hit()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var root = kit.Canvas.Transform;
            var bottom = UITestKit.Box(root, "Bottom", 100, 100, 200, 200);
            var top = UITestKit.Box(root, "Top", 150, 150, 100, 100);
            // A second canvas sorted above the first wins wherever it has a target.
            var overlay = new GameObject("Overlay", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
            // Without the sorting order the later "Under Popup" box at the same place could be
            // expected to win; the canvas order outranks creation order within another canvas.
            overlay.SortingOrder = 5;
            var popup = UITestKit.Box(overlay.Transform, "Popup", 600, 100, 100, 100);
            var under = UITestKit.Box(root, "Under Popup", 600, 100, 100, 100);
            // A group that does not block lets the pointer through to what lies beneath.
            var ghostGroup = UITestKit.Rect(root, "Ghost Group", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 500));
            ghostGroup.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            // Covers the same area as "Bottom" and comes after both "Bottom" and "Top", so it
            // would be hit first if its group blocked raycasts.
            var ghost = UITestKit.Box(ghostGroup, "Ghost", 100, 100, 200, 200);
            // A mask hides the part of its child outside its rectangle from the pointer.
            var mask = UITestKit.Box(root, "Mask", 400, 300, 100, 100, Color.Clear);
            // The mask's own image takes no hits, so a hit inside its rectangle can come just from
            // the child.
            mask.RaycastTarget = false;
            mask.GameObject.AddComponent<RectMask>();
            // Placed at -50 from the mask's corner, the child spans 350 to 650 by 250 to 550,
            // while the mask shows 400 to 500 by 300 to 400.
            var big = UITestKit.Box(mask.Transform, "Big Child", -50, -50, 300, 300);
            kit.Host.Step();

            GameObject? Hit(float x, float y) => kit.Runtime.Layout.Raycast(new Vector2(x, y))?.GameObject;
            Assert.Equal(top.GameObject, Hit(200, 200));
            Assert.Equal(bottom.GameObject, Hit(120, 120));
            Assert.Equal(popup.GameObject, Hit(650, 150));
            Assert.Equal(big.GameObject, Hit(450, 350));
            Assert.Null(Hit(380, 280)); // inside the big child but outside its mask
            // This point is inside the ghost group's rectangle, but the group has no graphic there
            // to hit.
            Assert.Null(Hit(900, 450));

            top.RaycastTarget = false;
            overlay.GameObject.SetActive(false);
            // A frame passes before the next raycasts so that they meet the changed scene.
            kit.Host.Step();
            Assert.Equal(bottom.GameObject, Hit(200, 200));
            Assert.Equal(under.GameObject, Hit(650, 150));

            // Non-interactable groups keep blocking but make buttons inert.
            var locked = UITestKit.Rect(root, "Locked", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(700, 300), new Vector2(100, 100));
            var lockedGroup = locked.GameObject.AddComponent<CanvasGroup>();
            lockedGroup.Interactable = false;
            var button = UITestKit.Box(locked, "Button", 0, 0, 100, 100).GameObject.AddComponent<Button>();
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            kit.Host.Step();
            // The raycast still finds the button, so the click is swallowed there and does not
            // fall through to something beneath.
            Assert.Equal(button.GameObject, Hit(750, 350));
            kit.Click(new Vector2(750, 350));
            Assert.Equal(0, clicks);
            lockedGroup.Interactable = true;
            kit.Click(new Vector2(750, 350));
            Assert.Equal(1, clicks);
        });
    }

    /// <summary>
    /// Compares clicks at nine points with the shape of the masks, not their rectangles. Each click
    /// must raise the counter of the expected button and no other.
    /// </summary>
    [Fact]
    public void Clicks_follow_the_shapes_of_masks_and_cut_outs()
    {
        using var kit = new UITestKit();
        var clicks = new Dictionary<string, int>();
        kit.Run(() =>
        {
            var root = kit.Canvas.Transform;
            // Counters are keyed by object name, so names must be unique within the test. The
            // image is returned so that the caller can go on to change it, as with the cover's
            // material.
            Image Counted(Image img)
            {
                string name = img.GameObject.Name;
                clicks[name] = 0;
                img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks[name]++);
                return img;
            }
            // Makes a circular mask that is neither drawn nor clickable itself, so that clicks can
            // reach its children alone. The circle fills the square: size 200 at (100, 100) gives
            // centre (200, 200) and radius 100.
            Image Disc(Transform parent, string name, float x, float y, float size)
            {
                var d = UITestKit.Box(parent, name, x, y, size, size);
                d.Sprite = UIFactory.CircleSprite;
                d.RaycastTarget = false;
                d.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
                return d;
            }
            // A disc mask over a child bigger than its rectangle.
            var disc = Disc(root, "Disc", 100, 100, 200);
            Counted(UITestKit.Box(disc.Transform, "In Disc", -100, -100, 400, 400));
            // A cut-out: the cover takes clicks around the hole; the hole lets them through to what lies beneath.
            Counted(UITestKit.Box(root, "Beneath", 400, 100, 200, 200));
            var hole = Disc(root, "Hole", 400, 100, 200);
            var cover = Counted(UITestKit.Box(hole.Transform, "Cover", 0, 0, 200, 200));
            cover.Material = new Material("Cut-out");
            // NotEqual inverts the mask's test: the cover exists where the disc is not, and inside
            // the disc clicks pass to "Beneath".
            cover.Material.SetInt(Material.StencilCompProperty, (int)StencilCompare.NotEqual);
            // A turned square inside a disc, its corners reaching past the disc: only where both cover.
            var outer = Disc(root, "Outer", 650, 100, 300);
            var inner = UITestKit.Box(outer.Transform, "Turned", 0, 0, 260, 260);
            inner.RaycastTarget = false;
            inner.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            inner.RectTransform.AnchoredPosition = new Vector2(150, 150);
            // Turned by 45 degrees about its centre at (800, 250), the square of side 260 reaches
            // about 184 along the axes, past the disc's radius of 150, while its sides lie 130
            // away, within the disc.
            inner.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
            inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Counted(UITestKit.Box(inner.Transform, "In Both", -200, -200, 600, 600));
        });
        kit.Step();

        // The distances decide each case. (110, 110) is about 127 from the first disc's centre,
        // beyond its radius of 100. (900, 150) is 141 from the outer disc's centre, inside it, but
        // outside the square, where |dx| + |dy| may not exceed about 184. (965, 250) is 165 away,
        // inside the square's corner and outside the disc.
        var table = new (string what, float x, float y, string? hit)[]
        {
            ("disc centre", 200, 200, "In Disc"),
            ("disc's corner, outside the disc", 110, 110, null),
            ("past the disc's rectangle", 200, 320, null),
            ("the hole", 500, 200, "Beneath"),
            ("around the hole", 410, 110, "Cover"),
            ("both shapes", 800, 250, "In Both"),
            ("the disc, outside the turned square", 900, 150, null),
            ("a corner of the turned square, outside the disc", 965, 250, null),
            ("past both", 660, 110, null),
        };
        foreach (var (what, x, y, hit) in table)
        {
            // A copy is needed, since the click changes the original; comparing the two gives the
            // names that were reached.
            var before = new Dictionary<string, int>(clicks);
            kit.Click(new Vector2(x, y));
            var changed = clicks.Where(c => c.Value != before[c.Key]).Select(c => c.Key).ToArray();
            Assert.True(changed.SequenceEqual(hit is null ? Array.Empty<string>() : new[] { hit }),
                $"a click on {what} reached [{string.Join(", ", changed)}], expected [{hit}]");
        }
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_click_listeners_can_change_at_run_time()
    {
        using var kit = new UITestKit();
        Recorder rec = null!;
        Button button = null!;
        kit.Run(() =>
        {
            var box = UITestKit.Box(kit.Canvas.Transform, "Box", 100, 100, 100, 100);
            rec = box.GameObject.AddComponent<Recorder>();
            var b = UITestKit.Box(kit.Canvas.Transform, "Button", 300, 100, 100, 50);
            button = b.GameObject.AddComponent<Button>();
        });
        kit.Step();
        kit.Click(new Vector2(150, 150));
        kit.Input.MoveMouse(10, 10);
        kit.Step();
        // The click helper brings the pointer there first, hence the enter before the press. The
        // exit comes from the move to (10, 10).
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);

        // Pressing, leaving and releasing elsewhere is no click.
        rec.Events.Clear();
        kit.Input.MoveMouse(150, 150); kit.Step();
        kit.Input.PressMouse(); kit.Step();
        kit.Input.MoveMouse(500, 400); kit.Step();
        kit.Input.ReleaseMouse(); kit.Step();
        Assert.DoesNotContain("click", rec.Events);

        int a = 0, b2 = 0;
        // The delegates are held in variables because RemoveListener needs the same one that was
        // added.
        Action la = () => a++, lb = () => b2++;
        button.OnClick.AddListener(la);
        button.OnClick.AddListener(lb);
        kit.Click(new Vector2(350, 120));
        button.OnClick.RemoveListener(la);
        kit.Click(new Vector2(350, 120));
        // Both listeners heard the first click, and the second reached lb alone, giving 1 and 2.
        Assert.Equal((1, 2), (a, b2));
        button.OnClick.RemoveAllListeners();
        kit.Click(new Vector2(350, 120));
        Assert.Equal((1, 2), (a, b2));
        // A disabled button tints and ignores clicks.
        kit.Run(() => button.Interactable = false);
        kit.Click(new Vector2(350, 120));
        // The listener list had been emptied, so one is added back; otherwise a count that stays
        // at 1 would prove nothing about the disabled state.
        button.OnClick.AddListener(la);
        kit.Click(new Vector2(350, 120));
        Assert.Equal(1, a);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.CanvasTint);
        // The pointer still rests on the button, and a disabled control goes on counting as UI
        // under the pointer.
        Assert.True(kit.Run(() => EventSystem.IsPointerOverUI()));
    }

    /// <summary>
    /// Presses on a piece, crosses the drag threshold, carries the piece to a slot and releases
    /// there, then checks the order of events, the total movement and the drop.
    /// </summary>
    [Fact]
    public void Dragging_past_the_threshold_moves_an_object_and_drops_it_on_another()
    {
        using var kit = new UITestKit();
        Draggable drag = null!;
        DropTarget target = null!;
        kit.Run(() =>
        {
            var piece = UITestKit.Box(kit.Canvas.Transform, "Piece", 100, 100, 50, 50);
            drag = piece.GameObject.AddComponent<Draggable>();
            var slot = UITestKit.Box(kit.Canvas.Transform, "Slot", 400, 100, 100, 100);
            target = slot.GameObject.AddComponent<DropTarget>();
        });
        kit.Step();
        // The piece is grabbed at its centre. The next move, by (5, 3), is about 6 pixels long and
        // must not start a drag.
        kit.Input.MoveMouse(125, 125); kit.Step();
        kit.Input.PressMouse(); kit.Step();
        // Below the threshold nothing starts.
        kit.Input.MoveMouse(130, 128); kit.Step();
        Assert.Empty(drag.Events);
        // The first move here passes the threshold, and the last ends at (450, 150), inside the
        // slot's 400 to 500 by 100 to 200.
        for (int x = 150; x <= 450; x += 50) { kit.Input.MoveMouse(x, 150); kit.Step(); }
        // The piece follows the pointer; the drop target sees it under the pointer, not the piece
        // (which moved with the pointer but is hit first only where it covers the slot).
        kit.Run(() => drag.GetComponent<Image>()!.RaycastTarget = false);
        kit.Step();
        // By now the piece covers 420 to 470 by 122 to 172, so it would itself be hit at the
        // release point if its image still took raycasts.
        kit.Input.ReleaseMouse(); kit.Step();
        Assert.Equal("begin", drag.Events[0]);
        Assert.Equal("end", drag.Events[^1]);
        Assert.Contains("drag", drag.Events);
        Assert.Equal(drag.GameObject, target.Dropped);
        // Movement inside the threshold is not part of the drag: it starts at (130, 128).
        Assert.Equal(new Vector2(320, 22), drag.TotalDelta);
        // The start at (100, 100) plus the total delta of (320, 22). The piece moves exactly as
        // far as the deltas say.
        Assert.Equal(new Vector2(420, 122), drag.RectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// Feeds two touches directly, then lets ctrl and the wheel imitate them, and checks that game
    /// code sees both through the same touch calls.
    /// </summary>
    [Fact]
    public void Pinch_comes_from_the_test_api_and_from_ctrl_and_the_wheel()
    {
        using var kit = new UITestKit();
        // Two fingers from the test API.
        kit.Input.TouchDown(0, new Vector2(400, 250));
        kit.Input.TouchDown(1, new Vector2(600, 250));
        kit.Step();
        kit.Run(() =>
        {
            Assert.Equal(2, Input.TouchCount);
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        });
        kit.Input.TouchMove(0, new Vector2(350, 250));
        kit.Input.TouchMove(1, new Vector2(650, 250));
        kit.Step();
        kit.Run(() =>
        {
            Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
            // The delta covers the movement since the previous frame, from 400 to 350 for the
            // first finger. The second goes the opposite way, so the gap grows from 200 to 300.
            Assert.Equal(new Vector2(-50, 0), Input.GetTouch(0).DeltaPosition);
            Assert.Equal(300f, Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position));
        });
        kit.Input.TouchUp(0); kit.Input.TouchUp(1);
        kit.Step();
        // Lifted fingers may be reported for one more frame, in the Ended phase, so that code
        // polling once a frame can notice the release. They are gone in the frame after.
        kit.Run(() => Assert.All(Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch), t => Assert.Equal(TouchPhase.Ended, t.Phase)));
        kit.Step();
        kit.Run(() => Assert.Equal(0, Input.TouchCount));

        // Ctrl + wheel: two fingers about the pointer that spread apart per notch, and no scroll.
        kit.Input.MoveMouse(500, 300);
        kit.Input.KeyDown(KeyCode.LeftControl);
        kit.Input.Wheel(1);
        kit.Step();
        float d0 = 0;
        kit.Run(() =>
        {
            Assert.Equal(2, Input.TouchCount);
            // The wheel turn has been used up by the pinch; if it scrolled as well, one gesture
            // would do two things.
            Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
            var a = Input.GetTouch(0).Position; var b = Input.GetTouch(1).Position;
            Assert.Equal(new Vector2(500, 300), (a + b) / 2);
            // The gap after the first notch serves as the baseline, so the test does not depend on
            // how far apart the imitated fingers start.
            d0 = Vector2.Distance(a, b);
        });
        kit.Input.Wheel(2);
        kit.Step();
        // Two notches widen the gap by twice the per-notch distance, added to what is already
        // there and not starting over.
        kit.Run(() => Assert.Equal(d0 + 2 * kit.Runtime.Input.PinchPixelsPerNotch, Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position), 3));
        kit.Input.KeyUp(KeyCode.LeftControl);
        // Two frames, as with real fingers: one for the touches to end and one for them to
        // disappear.
        kit.Step(2);
        kit.Run(() => Assert.Equal(0, Input.TouchCount));
        // Without ctrl the wheel scrolls.
        kit.Input.Wheel(-1);
        kit.Step();
        kit.Run(() => { Assert.Equal(new Vector2(0, -1), Input.MouseScrollDelta); Assert.Equal(0, Input.TouchCount); });
    }

    /// <summary>
    /// Moves a vertical scroll view by drag, wheel and code, and checks the content's position at
    /// each stage. The view is 200 high and the content 1000, so the content can travel 800.
    /// </summary>
    [Fact]
    public void Scroll_view_drags_and_wheels_its_content_and_reports_normalised_position()
    {
        using var kit = new UITestKit();
        ScrollRect sv = null!;
        Button inner = null!;
        var changes = new List<Vector2>();
        int clicks = 0;
        kit.Run(() =>
        {
            sv = UIFactory.CreateScrollView(kit.Canvas.Transform, false, true);
            UIFactory.PlaceTopLeft(sv.RectTransform, 100, 100, 200, 200);
            sv.Content!.SizeDelta = new Vector2(0, 1000);
            // Without inertia the content stops where the drag leaves it, so the exact positions
            // below can be asserted.
            sv.Inertia = false;
            inner = UIFactory.CreateButton(sv.Content, "Inner", () => clicks++);
            UIFactory.PlaceTopLeft(inner.RectTransform, 0, 0, 200, 100);
            sv.OnValueChanged.AddListener(changes.Add);
        });
        kit.Step(2);
        // The normalised position is 1 at the top of the content and 0 at the end.
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        // Drag starting on a button scrolls the view and does not click.
        kit.Input.MoveMouse(200, 350); kit.Step();
        kit.Input.PressMouse(); kit.Step();
        for (int y = 370; y <= 450; y += 20) { kit.Input.MoveMouse(200, y); kit.Step(); }
        kit.Input.ReleaseMouse(); kit.Step();
        // The press landed on the button, but once the view has taken over the drag, the release
        // must not count as a click on it.
        Assert.Equal(0, clicks);
        // The drag counts from where it began (past the threshold, at y 370) to 450.
        Assert.Equal(80f, sv.Content!.AnchoredPosition.Y, 1);
        // 80 of the 800 available are scrolled, which leaves 0.9.
        Assert.Equal(1 - 80f / 800f, sv.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);
        // Wheel down moves the content up by the sensitivity per notch.
        kit.Input.MoveMouse(200, 300); kit.Step();
        kit.Input.Wheel(-2); kit.Step();
        Assert.Equal(80f + 2 * sv.ScrollSensitivity, sv.Content.AnchoredPosition.Y, 1);
        kit.Run(() => sv.VerticalNormalizedPosition = 0);
        kit.Step();
        // The lower end of the range puts the content at its full travel of 1000 - 200.
        Assert.Equal(800f, sv.Content.AnchoredPosition.Y, 1);
        // Dragged past the end, the elastic edge springs back.
        kit.Input.MoveMouse(200, 200); kit.Step();
        kit.Input.PressMouse(); kit.Step();
        for (int y = 220; y <= 400; y += 30) { kit.Input.MoveMouse(200, y); kit.Step(); }
        // While the button is held, the content may be pulled beyond its end; the spring back is
        // checked after the release.
        Assert.True(sv.Content.AnchoredPosition.Y > 800);
        kit.Input.ReleaseMouse();
        kit.Step(120);
        // 120 frames give the spring time to settle, and the comparison is rounded to whole pixels
        // because the approach is gradual.
        Assert.Equal(800f, sv.Content.AnchoredPosition.Y, 0);
    }

    /// <summary>
    /// Covers two presses in a row with different needs: a slider has to react with no drag
    /// threshold, and that must not carry over to the next press, where the threshold decides
    /// between a click and a scroll.
    /// </summary>
    [Fact]
    public void A_slider_drags_from_its_first_move_yet_a_later_click_in_a_scroll_view_is_still_a_click()
    {
        using var kit = new UITestKit();
        Slider slider = null!;
        int clicks = 0;
        kit.Run(() =>
        {
            slider = UIFactory.CreateSlider(kit.Canvas.Transform, value: 0);
            UIFactory.PlaceTopLeft(slider.RectTransform, 500, 100, 300, 30);
            var sv = UIFactory.CreateScrollView(kit.Canvas.Transform, false, true);
            UIFactory.PlaceTopLeft(sv.RectTransform, 100, 100, 200, 200);
            sv.Content!.SizeDelta = new Vector2(0, 1000);
            UIFactory.PlaceTopLeft(UIFactory.CreateButton(sv.Content, "Inner", () => clicks++).RectTransform, 0, 0, 200, 100);
        });
        kit.Step(2);
        // Seen from below, the slider spans y 370 to 400 and x 500 to 800, so the press lands near
        // its left end, at a value close to 0.
        kit.Input.MoveMouse(505, 385); kit.Step();
        kit.Input.PressMouse(); kit.Step();
        kit.Input.MoveMouse(650, 385); kit.Step();
        kit.Input.ReleaseMouse(); kit.Step();
        // A single move to 650, halfway along, has to change the value already. The bound is
        // loose, so the test does not depend on the slider's inner margins.
        Assert.True(slider.Value > 0.3f, slider.Value.ToString());
        // The button fills 100 to 300 by 300 to 400 in the view, and a press and release without
        // movement there must reach it.
        kit.Click(new Vector2(200, 350));
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Checks that a collider receives pointer events after the event system is told to include
/// colliders, and that UI graphics in front of it still win. The scene is a door with a collider
/// and no graphic, its right half covered by an image; clicks on either half show who receives
/// them.
/// </summary>
public class ColliderPointerTests
{
    private sealed class Clicks : Behaviour, IPointerClickHandler, IPointerEnterHandler
    {
        public int Count, Enters;
        public void OnPointerClick(PointerEventData e) => Count++;
        public void OnPointerEnter(PointerEventData e) => Enters++;
    }

    [Fact]
    public void Colliders_take_pointer_events_only_when_asked_and_never_over_ui()
    {
        using var kit = new UITestKit();
        Clicks onCollider = null!;
        kit.Run(() =>
        {
            var rt = UITestKit.Rect(kit.Canvas.Transform, "Door", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(100, 100));
            // No size is given, so the collider follows the element's rectangle, 100 to 200 on
            // both axes.
            rt.GameObject.AddComponent<BoxCollider2D>();
            onCollider = rt.GameObject.AddComponent<Clicks>();
            // A UI image over half of it wins there.
            UITestKit.Box(kit.Canvas.Transform, "Cover", 150, 100, 50, 100);
        });
        kit.Step();
        // This is the uncovered half, so the zero that follows is due to the setting being off and
        // not to the cover.
        kit.Click(new System.Numerics.Vector2(120, 150));
        Assert.Equal(0, onCollider.Count);
        kit.Run(() => EventSystem.Current.RaycastColliders = true);
        kit.Click(new System.Numerics.Vector2(120, 150));
        Assert.Equal(1, onCollider.Count);
        // The pointer was already here during the first click, yet the enter arrives once, after
        // colliders have been switched on.
        Assert.Equal(1, onCollider.Enters);
        // Here the cover lies over the door, and the count must stay at 1 even with colliders
        // switched on.
        kit.Click(new System.Numerics.Vector2(170, 150));
        Assert.Equal(1, onCollider.Count);
    }
}
