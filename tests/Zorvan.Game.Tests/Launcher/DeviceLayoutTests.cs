/*
 * Tests how the launcher fits itself to a screen. The first tests call DeviceLayout's pure rules
 * with made-up sizes: phone or tablet, aspect ratio, when a new layout is due and safe-area
 * anchors. The later ones run the components that act on such decisions inside a test engine, with
 * CanvasHelperManager reading its screen from a replaceable function. The last class covers
 * fitting a picture into its parent.
 */
using Zorvan.Engine;
using Zorvan.Testing;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class DeviceLayoutTests
{
    /// <summary>
    /// Ratio and physical size both count. 1920 × 1200 at 120 dpi has a ratio of 1.6 and a short
    /// side of 10 inches; 1920 × 1080 at 108 dpi has the same short side but a ratio of 1.77.
    /// </summary>
    [Theory]
    [InlineData(1920, 1200, 120, true)]   // 10-inch 16:10
    [InlineData(1920, 1080, 108, false)]  // 10-inch 16:9 is a phone by its ratio
    [InlineData(2340, 1080, 108, false)]  // 19.5:9
    [InlineData(2400, 1080, 400, false)]  // 2.7-inch short side
    [InlineData(2048, 1536, 264, true)]
    public void TabletTest(int w, int h, float dpi, bool tablet) => Assert.Equal(tablet, DeviceLayout.IsTabletScreen(w, h, dpi));

    [Fact]
    public void RatiosAreCutToTwoDecimals()
    {
        // 1920 / 1080 is 1.777..., which rounding would make 1.78. The next case passes the short
        // side first and still gives more than 1, so the longer side is divided by the shorter:
        // 2340 / 1080 = 2.166..., cut to 2.16.
        Assert.Equal(1.77f, DeviceLayout.Ratio(1920, 1080));
        Assert.Equal(2.16f, DeviceLayout.Ratio(1080, 2340));
    }

    [Fact]
    public void DesktopTakesTheTabletLayoutUnlessThePhoneLayoutIsForced()
    {
        // This screen is a phone by its measurements, as the last assertion shows, so the first
        // result can only come from the desktop rule.
        var s = new ScreenSnapshot(1280, 720, 96, new ScreenRect(0, 0, 1280, 720));
        Assert.True(DeviceLayout.DecideTablet(desktop: true, forcePhone: false, s));
        Assert.False(DeviceLayout.DecideTablet(desktop: true, forcePhone: true, s));
        Assert.False(DeviceLayout.DecideTablet(desktop: false, forcePhone: false, s));
    }

    [Fact]
    public void AnyChangeOfWidthHeightOrSafeAreaNeedsALayoutPass()
    {
        var a = new ScreenSnapshot(1280, 720, 96, new ScreenRect(0, 0, 1280, 720));
        // An unchanged snapshot must ask for nothing, or the layout would run again on each check.
        Assert.False(DeviceLayout.NeedsLayout(a, a));
        Assert.True(DeviceLayout.NeedsLayout(a, a with { Width = 1000 }));
        Assert.True(DeviceLayout.NeedsLayout(a, a with { Height = 700 }));
        Assert.True(DeviceLayout.NeedsLayout(a, a with { SafeArea = new ScreenRect(40, 0, 1240, 720) }));
    }

    [Fact]
    public void SafeAreaBecomesAnchors()
    {
        // The rectangle is x, y, width and height: 88 + 2252 = 2340 and 42 + 1038 = 1080, so the
        // far corner lands on 1 and only the near corner is inset.
        var (min, max) = DeviceLayout.SafeAreaAnchors(new ScreenRect(88, 42, 2252, 1038), 2340, 1080);
        Assert.Equal(88f / 2340, min.X, 5);
        Assert.Equal(42f / 1080, min.Y, 5);
        Assert.Equal(1f, max.X, 5);
        Assert.Equal(1f, max.Y, 5);
        Assert.Equal(new System.Numerics.Vector2(987, 720), DeviceLayout.ReferenceResolution(true));
        Assert.Equal(new System.Numerics.Vector2(360, 720), DeviceLayout.ReferenceResolution(false));
    }

    [Fact]
    public void ManagerLaysOutAgainWhenOnlyTheWidthChangesAndNotWhenHeldBack()
    {
        using var h = new TestEngine();
        var screen = new ScreenSnapshot(1280, 720, 96, new ScreenRect(0, 0, 1280, 720));
        var m = h.Add<CanvasHelperManager>("Canvas");
        // The lambda reads the local variable, so assigning a new snapshot to it is what the
        // manager sees at the next step. It must be in place before Begin, which makes the first
        // tablet decision.
        h.Run(() => { m.ScreenReader = () => screen; m.Begin(); });
        Assert.True(m.isTablet);
        // Counted after Begin, so that only later passes matter and the number made during
        // start-up is left open.
        int passes = m.LayoutPasses;
        h.Step(3);
        Assert.Equal(passes, m.LayoutPasses);
        screen = screen with { Width = 1000 };
        h.Step();
        Assert.Equal(passes + 1, m.LayoutPasses);
        // Only the safe area differs here, and that alone must cause exactly one more pass.
        screen = screen with { SafeArea = new ScreenRect(0, 30, 1000, 690) };
        h.Step();
        Assert.Equal(passes + 2, m.LayoutPasses);
        // With canApplyChange false, the change of height below is left without a pass.
        m.canApplyChange = false;
        screen = screen with { Height = 500 };
        h.Step();
        Assert.Equal(passes + 2, m.LayoutPasses);
    }

    [Fact]
    public void PhoneAndTabletScreensOnAMobileDevice()
    {
        // Each screen gets a fresh engine. The platform is mobile because a desktop takes the
        // tablet layout whatever the screen measures.
        foreach (var (sim, tablet) in new[] { ((2340f, 1080f, 400f), false), ((2048f, 1536f, 264f), true) })
        {
            using var h = new TestEngine(DevicePlatform.Mobile);
            var m = h.Add<CanvasHelperManager>("Canvas");
            h.Run(() => { m.ScreenReader = () => new ScreenSnapshot(sim.Item1, sim.Item2, sim.Item3, new ScreenRect(0, 0, sim.Item1, sim.Item2)); m.Begin(); });
            Assert.Equal(tablet, m.isTablet);
        }
    }

    [Fact]
    public void ForcedPhoneLayoutOnTheDesktop()
    {
        using var h = new TestEngine();
        // The preference is stored before the manager begins, because Begin is where the layout is
        // decided.
        h.Run(() => Prefs.SetInt(CanvasHelperManager.ForcePhoneLayoutKey, 1));
        var m = h.Add<CanvasHelperManager>("Canvas");
        h.Run(() => m.Begin());
        Assert.False(m.isTablet);
    }

    [Fact]
    public void ResizerSwitchesBetweenPhoneAndTabletPlacement()
    {
        using var h = new TestEngine();
        h.Run(() =>
        {
            var go = new GameObject("el", typeof(RectTransform));
            var r = go.RectTransform!;
            r.SizeDelta = new(100, 50);
            var rs = new UIResizer(r) { newSizeDelta = new(300, 80), newPos = new(10, 20) };
            // Capture records the present 100 × 50 as the phone placement. It has to come after
            // that size is set and before the first resize, or going back to the phone would
            // restore the wrong size.
            rs.Capture();
            rs.ResizeUiElement(true);
            Assert.Equal(new System.Numerics.Vector2(300, 80), r.SizeDelta);
            rs.ResizeUiElement(false);
            Assert.Equal(new System.Numerics.Vector2(100, 50), r.SizeDelta);
        });
    }

    [Fact]
    public void FullScreenResizeEndsOnTimeAndIgnoresASecondStart()
    {
        using var h = new TestEngine();
        var rz = h.Add<ResizeObjectToFullScreen>("panel");
        h.Run(() =>
        {
            rz.rectTransform = rz.RectTransform;
            rz.RectTransform!.SizeDelta = new(100, 100);
            rz.reference = (new(1280, 720), new(0, 0));
            rz.returnFrame = (new(100, 100), new(0, 0));
            // Both calls come in the same turn, so the second arrives while the first is running.
            // If it were obeyed, the panel would end at 100 × 100 instead of 1280 × 720.
            rz.ScaleToReference();
            rz.ScaleToBase();
        });
        // The extra 0.05 seconds leaves room for the last step to pass the end of the resize.
        h.Seconds(rz.duration + 0.05f);
        Assert.False(rz.IsResizing);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), rz.RectTransform!.SizeDelta);
    }
}

public class FitterTests
{
    /// <summary>
    /// The factor 0.5 halves the full fit. Unturned, a 2:1 picture fills 400 × 200 of the box, so
    /// the result is 200 × 100. At 90 or 270 degrees the box's sides swap, the picture fills 300 ×
    /// 150, and the result is 150 × 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 100f)]    // a 2:1 picture in a 400 × 300 box is bound by the width
    [InlineData(90f, 150f, 75f)]    // turned a quarter it fits the 300 × 400 box
    [InlineData(270f, 150f, 75f)]
    public void SizeToParentKeepsTheAspectInTheParentsBox(float rotation, float w, float h)
    {
        using var host = new TestEngine();
        var size = host.Run(() =>
        {
            var parent = new GameObject("parent", typeof(RectTransform)).RectTransform!;
            parent.SizeDelta = new System.Numerics.Vector2(400, 300);
            var go = new GameObject("pic", parent, typeof(RectTransform));
            var img = go.AddComponent<Zorvan.Engine.UI.RawImage>();
            img.Texture = new Zorvan.Engine.Texture(200, 100);
            go.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, rotation);
            return img.SizeToParent(0.5f);
        });
        Assert.Equal(w, size.X, 1);
        Assert.Equal(h, size.Y, 1);
    }

    [Fact]
    public void SizeToParentWithoutATextureIsEmpty()
    {
        using var host = new TestEngine();
        var size = host.Run(() =>
        {
            // The picture has neither a texture nor a parent here, and the answer is a zero size
            // rather than an exception.
            var go = new GameObject("pic", typeof(RectTransform));
            return go.AddComponent<Zorvan.Engine.UI.RawImage>().SizeToParent();
        });
        Assert.Equal(System.Numerics.Vector2.Zero, size);
    }
}
