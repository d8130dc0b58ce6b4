/*
 * Checks that the UI engine puts rectangles where anchors, pivots, scaling, layout groups and safe
 * areas say they belong, with y growing upwards from the bottom of the screen. A test that needs a
 * canvas creates its own UITestKit, changes objects inside kit.Run, steps frames where the result
 * depends on them, and compares the outcome with numbers worked out by hand. Screen settings are
 * static members, so the tests that simulate a device set them while their own kit is alive.
 * AssertRect serves both classes and absorbs float rounding. The later tests also cover copying
 * pixels and the window size asked for in portrait.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Keeps the rows of the table below short, as each holds five vectors before its expected
    /// rectangle.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    // Parent is 400x200 at the canvas origin (pivot bottom-left); expected world rect of the child.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // centred anchors and pivot: a 100x50 box in the middle
        { V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), new Rect(150, 75, 100, 50) },
        // bottom-left anchor, bottom-left pivot, offset
        { V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(30, 40), new Rect(10, 20, 30, 40) },
        // top-right anchor, top-right pivot, moved in by 5
        { V(1, 1), V(1, 1), V(1, 1), V(-5, -5), V(50, 50), new Rect(345, 145, 50, 50) },
        // stretched over the whole parent with 10 px margins (size delta -20)
        { V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-20, -20), new Rect(10, 10, 380, 180) },
        // stretched horizontally, fixed height at the top, pivot top
        { V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(0, 30), new Rect(0, 170, 400, 30) },
        // stretched vertically along the left edge, pivot left
        { V(0, 0), V(0, 1), V(0, .5f), V(4, 0), V(60, 0), new Rect(4, 0, 60, 200) },
        // anchors splitting the parent: right half
        { V(.5f, 0), V(1, 1), V(0, 0), V(0, 0), V(0, 0), new Rect(200, 0, 200, 200) },
        // pivot off centre moves the rectangle around the anchor point
        { V(.5f, .5f), V(.5f, .5f), V(1, 0), V(0, 0), V(40, 20), new Rect(160, 100, 40, 20) },
    };

    /// <summary>
    /// Each row runs as its own test. In the row with size delta -20 the anchors span 400 by 200,
    /// so the size is 380 by 180, and a centre pivot at (200, 100) puts the corner at 200 - 190 =
    /// 10 and 100 - 90 = 10. In the last row the pivot (1, 0) pins the bottom-right corner to (200,
    /// 100), so a box 40 wide starts at x = 160.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            // Zero anchors, pivot and position put the parent's corner on the canvas origin, so
            // the child's world numbers are also its offsets inside the parent.
            var parent = UITestKit.Rect(kit.Canvas.Transform, "Parent", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200));
            var child = UITestKit.Rect(parent, "Child", aMin, aMax, pivot, pos, size);
            kit.Host.Step();
            var corners = new Vector3[4];
            child.GetWorldCorners(corners);
            // Corner 0 serves as the minimum and corner 2 as the maximum, which holds only while
            // the child is not rotated; the rotated box in the next test has to sort its
            // coordinates first.
            var world = Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
            AssertRect(expected, world);
            // Offsets are the same placement said another way: setting them back changes nothing.
            var (omin, omax) = (child.OffsetMin, child.OffsetMax);
            child.OffsetMin = omin; child.OffsetMax = omax;
            // These two compare exactly, without the tolerance of AssertRect, so the round trip
            // through the offsets may not drift at all.
            Assert.Equal(pos, child.AnchoredPosition);
            Assert.Equal(size, child.SizeDelta);
        });
    }

    /// <summary>
    /// Compares the four numbers one by one with a tolerance of 0.01, because world positions come
    /// out of float transforms. It is internal so that SafeAreaAndPixelTests can use it as well.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Scale_rotation_and_canvas_scaler_reach_world_corners_and_screen_points()
    {
        // The two ratios to the reference size differ on purpose of the check: 1600 / 800 = 2 but
        // 900 / 600 = 1.5, so matching the wrong side would show.
        using var kit = new UITestKit(1600, 900);
        kit.Run(() =>
        {
            var scaler = kit.Canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(800, 600);
            scaler.MatchWidthOrHeight = 1; // height: 900 / 600
            var box = UITestKit.Rect(kit.Canvas.Transform, "Box", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), Vector2.Zero, V(100, 50));
            kit.Host.Step();
            Assert.Equal(1.5f, kit.Canvas.ScaleFactor, 3);
            // The centre of the screen is (800, 450), and 100 x 50 canvas units become 150 x 75
            // pixels at a factor of 1.5, so half of each is taken off the centre.
            AssertRect(new Rect(800 - 75, 450 - 37.5f, 150, 75), box.WorldRect);

            box.LocalEulerAngles = new Vector3(0, 0, 90);
            box.LocalScale = new Vector3(2, 1, 1);
            kit.Host.Step();
            var c = new Vector3[4];
            box.GetWorldCorners(c);
            // Rotated a quarter turn: the 200-wide (scaled) box now stands 300 px tall on screen.
            AssertRect(new Rect(800 - 37.5f, 450 - 150, 75, 300), Rect.MinMax(Math.Min(c[0].X, c[2].X), Math.Min(c[0].Y, c[2].Y), Math.Max(c[0].X, c[2].X), Math.Max(c[0].Y, c[2].Y)));
            // The point lies 75 pixels above the centre. Dividing by the canvas factor 1.5 gives
            // 50 units, the quarter turn maps up onto the box's own x axis, and the x scale of 2
            // halves it to 25.
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(800, 450 + 75), out var local));
            Assert.Equal(25f, local.X, 2);
            Assert.Equal(0f, local.Y, 2);
            // The turned box reaches 150 pixels up and down but only 37.5 sideways, so 140 above
            // the centre is inside and 60 to the right is outside. Unrotated, both answers would
            // be the other way round.
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(800, 450 + 140)));
            Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(800 + 60, 450)));
        });
    }

    [Fact]
    public void Layout_groups_place_children_with_padding_spacing_and_alignment_and_the_fitter_sizes_the_content()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var row = UITestKit.Rect(kit.Canvas.Transform, "Row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, V(400, 100));
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(10, 10, 5, 5);
            h.Spacing = 20;
            // With expanding and size control off, the children keep their own 50 and 70 widths
            // and the spare width is left for the alignment to share out.
            h.ChildForceExpandWidth = false;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            var a = UITestKit.Rect(row, "A", Vector2.Zero, Vector2.Zero, V(.5f, .5f), Vector2.Zero, V(50, 10));
            var b = UITestKit.Rect(row, "B", Vector2.Zero, Vector2.Zero, V(.5f, .5f), Vector2.Zero, V(70, 10));

            // Anchor and pivot are both the top-left corner, so the column hangs from the top of
            // the canvas and grows downwards when the fitter changes its height from the initial
            // 0.
            var column = UITestKit.Rect(kit.Canvas.Transform, "Column", V(0, 1), V(0, 1), V(0, 1), V(500, 0), V(200, 0));
            var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
            v.Padding = new RectOffset(0, 0, 10, 10);
            v.Spacing = 5;
            v.ChildForceExpandHeight = false;
            var fit = column.GameObject.AddComponent<ContentSizeFitter>();
            fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                var item = UITestKit.Rect(column, "Item" + i, Vector2.Zero, Vector2.Zero, V(.5f, .5f), Vector2.Zero, V(10, 10));
                // The preferred height of 30 replaces the 10 the item was made with. The width is
                // not set here: the group stretches the items to the column's 200, as the
                // rectangles below show.
                item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            }

            var grid = UITestKit.Rect(kit.Canvas.Transform, "Grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, V(0, 200), V(250, 250));
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = V(100, 40);
            g.Spacing = V(10, 10);
            g.Padding = new RectOffset(5, 5, 5, 5);
            // ToArray matters because Select is lazy: without it the cells would not exist yet
            // when the frame is stepped. Their 1 x 1 size is replaced by the group's cell size.
            var cells = Enumerable.Range(0, 5).Select(i => UITestKit.Rect(grid, "Cell" + i, Vector2.Zero, Vector2.Zero, V(.5f, .5f), Vector2.Zero, V(1, 1))).ToArray();

            kit.Host.Step();

            // Row: 50 + 20 + 70 = 140 wide, centred in the 380 inner width; children centred vertically.
            AssertRect(new Rect(10 + 120, 45, 50, 10), a.WorldRect);
            // B starts after A's 50 and the spacing of 20, hence the extra 70. The height works
            // alike: 90 is left inside the padding, so a child 10 high sits at 5 + 40 = 45.
            AssertRect(new Rect(10 + 120 + 70, 45, 70, 10), b.WorldRect);
            // Column: 10 + 3*30 + 2*5 + 10 = 120 tall, pinned to the top of the 500-high canvas.
            Assert.Equal(120f, column.Rect.Height, 2);
            // The rectangle's y is its bottom edge, so the padding and the item's own height both
            // come off the top at 500, giving 460; the second item loses another 5 + 30 and lands
            // on 425.
            AssertRect(new Rect(500, 500 - 10 - 30, 200, 30), column.GetChild(0).GetComponent<RectTransform>()!.WorldRect);
            AssertRect(new Rect(500, 500 - 10 - 30 - 5 - 30, 200, 30), column.GetChild(1).GetComponent<RectTransform>()!.WorldRect);
            // Grid: two columns fit in 250 - 10; the fifth cell starts row three.
            AssertRect(new Rect(5, 200 + 250 - 5 - 40, 100, 40), cells[0].WorldRect);
            // A third column would need 3 * 100 + 2 * 10 = 320 of the 240 available. The grid's
            // top is at 200 + 250 = 450, and each further row drops by 40 + 10, so the fifth cell
            // is 100 below the first.
            AssertRect(new Rect(5 + 110, 200 + 250 - 5 - 40, 100, 40), cells[1].WorldRect);
            AssertRect(new Rect(5, 200 + 250 - 5 - 40 - 100, 100, 40), cells[4].WorldRect);

            // Inactive children leave the group; a steady layout stops changing versions.
            b.GameObject.SetActive(false);
            kit.Host.Step();
            // With B gone only 50 of the 380 is used, so A starts (380 - 50) / 2 = 165 after the
            // padding.
            AssertRect(new Rect(10 + 165, 45, 50, 10), a.WorldRect);
            // The version is read after the step that settled the new layout; three more frames
            // without a change must leave it alone, or anything that compares versions would see a
            // change on each frame.
            int version = a.Version;
            kit.Host.Step(3);
            Assert.Equal(version, a.Version);
        });
    }

    [Fact]
    public void Safe_area_and_simulated_devices_follow_orientation()
    {
        using var kit = new UITestKit(1280, 720);
        kit.Run(() =>
        {
            Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
            Screen.Simulation = ScreenSimulation.Phone;
            Assert.Equal(2340, Screen.Width);
            Assert.Equal(400, Screen.Dpi);
            // In landscape the phone has 88 taken off the left and 42 off the bottom, leaving the
            // top and right edges untouched.
            Assert.Equal(Rect.MinMax(88, 42, 2340, 1080), Screen.SafeArea);
            Screen.Orientation = ScreenOrientation.Portrait;
            Assert.Equal((1080, 2340), (Screen.Width, Screen.Height));
            // The insets turn with the device: the notch on the left is now at the top.
            Assert.Equal(Rect.MinMax(42, 0, 1080, 2340 - 88), Screen.SafeArea);
            kit.Host.Step();
            // The screen numbers above changed at once, but the canvas rectangle is checked only
            // after a frame has been stepped.
            Assert.Equal(new Vector2(1080, 2340), kit.Canvas.RectTransform.Rect.Size);
            // The text gives the size, then the dpi after @, then insets in the order left,
            // bottom, right, top. Here 10 comes off the bottom and 20 off the top, so the safe
            // area runs from y = 10 to 600 - 20 = 580.
            Assert.True(ScreenSimulation.TryParse("800x600@160:0,10,0,20", out var sim));
            // Portrait is still set from above. Going back to automatic rotation lets the 800 x
            // 600 device keep its own wide shape, on which the expected rectangle depends.
            Screen.Orientation = ScreenOrientation.AutoRotation;
            Screen.Simulation = sim;
            Assert.Equal(Rect.MinMax(0, 10, 800, 580), Screen.SafeArea);
            Assert.Equal(160f, Screen.Dpi);
            // A malformed size is reported through the return value, not by an exception.
            Assert.False(ScreenSimulation.TryParse("800y600", out _));
        });
    }
}

public class SafeAreaAndPixelTests
{
    [Fact]
    public void Safe_area_fitter_keeps_a_panel_clear_of_the_simulated_insets()
    {
        using var kit = new UITestKit();
        RectTransform panel = null!;
        kit.Run(() =>
        {
            // Four unequal insets make a swapped side visible: the panel must run from x = 50 to
            // 1000 and from y = 20 to 500 - 10 = 490.
            Screen.Simulation = new ScreenSimulation("test", 1000, 500, 160, InsetLeft: 50, InsetBottom: 20, InsetRight: 0, InsetTop: 10);
            panel = UIFactory.CreateRect("Safe", kit.Canvas.Transform);
            panel.GameObject.AddComponent<SafeAreaFitter>();
        });
        kit.Step(2);
        Assert.Equal(Rect.MinMax(50, 20, 1000, 490), panel.WorldRect);
    }

    [Fact]
    public void Read_pixels_copies_a_block_and_skips_what_falls_outside()
    {
        var src = new Texture(4, 4);
        src.SetPixel(1, 1, Color.Red);
        src.SetPixel(2, 2, Color.Blue);
        var dst = new Texture(3, 3);
        // The block covers 1 to 4 on both axes while the source ends at 3, so the last row and
        // column have nothing to copy. Pixel (1, 1) lands on (0, 0) and (2, 2) on (1, 1); (2, 2)
        // of the target matches (3, 3) of the source, which was never set.
        dst.ReadPixels(src, new Rect(1, 1, 4, 4), 0, 0);
        Assert.Equal(Color.Red, dst.GetPixel(0, 0));
        Assert.Equal(Color.Blue, dst.GetPixel(1, 1));
        Assert.Equal(Color.Clear, dst.GetPixel(2, 2));
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_whatever_rectangle_its_parent_has()
    {
        using var kit = new UITestKit(1280, 720);
        kit.Run(() =>
        {
            // A scene root made as a UI object has the default 100 x 100 rectangle round its centre.
            var root = new GameObject("SceneRoot", typeof(RectTransform));
            var child = new GameObject("Screen", root.Transform, typeof(RectTransform));
            // The canvas sits below a plain object and has no canvas above it, which makes it a
            // root: it must ignore the parent's rectangle and take the whole screen.
            child.AddComponent<Canvas>();
            var inside = UIFactory.CreateRect("Middle", child.RectTransform!, new Vector2(200, 100));
            kit.Host.Step();
            LayoutTests.AssertRect(new Rect(0, 0, 1280, 720), child.RectTransform!.WorldRect);
            // Centred on the 1280 x 720 screen, the box starts at 640 - 100 = 540 and 360 - 50 =
            // 310.
            LayoutTests.AssertRect(new Rect(540, 310, 200, 100), inside.WorldRect);
        });
    }

    /// <summary>
    /// Turning 1280 x 720 to portrait asks for 720 x 1280. On a monitor 1050 high the height is cut
    /// to 1050 and the width follows as 1050 * 720 / 1280 = 590.6, cut down to 590. A monitor 1600
    /// high has room, and a display size of 0 x 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1050, 590, 1050)]
    [InlineData(2560, 1600, 720, 1280)]
    [InlineData(0, 0, 720, 1280)]
    public void A_portrait_window_is_made_to_fit_the_monitor(int displayW, int displayH, int w, int h)
    {
        using var kit = new UITestKit(1280, 720);
        kit.Run(() =>
        {
            var screen = UIRuntime.Current.Screen;
            screen.SetDisplaySize(displayW, displayH);
            Screen.Orientation = ScreenOrientation.Portrait;
            Assert.Equal((w, h), screen.RequestedWindowSize());
        });
    }
}
