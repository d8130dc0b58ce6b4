/*
 * Drives a client's screen and input by hand and checks how the room view, the layout and the
 * clock messages respond. The zoom tests inject touches or wheel turns, step frames so that the
 * client handles them, and compare the view's scale and position with its resting state. The
 * layout test swaps the simulated screen and counts layout passes. The clock test registers a
 * TimerMessages listener on Bob's room and compares what it heard with the seconds that Ann's
 * clock passed.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>Pinch zoom and pan of a room view, the phone or tablet decision, the layout passes and room B's clock messages.</summary>
public sealed class LayoutTests
{
    private const string View = "RoomPanel0/Views/WorkshopFront";

    /// <summary>Two fingers about a point moving apart (or together) by some pixels a frame, for some frames.</summary>
    private static void Pinch(TestClient c, Vector2 at, float spread, int frames, float from = 200)
    {
        // The fingers sit at equal distances from the point, so the pinch's centre stays still
        // while the gap changes. The gap grows after each step: from 200 by 12 over 150 frames,
        // the last frame has 200 + 149 * 12 = 1988 pixels. The floor of 20 keeps closing fingers
        // from meeting or crossing.
        var input = c.Run(() => Input.Injector(c.Engine));
        float d = from;
        for (int i = 0; i < frames; i++)
        {
            input.TouchMove(0, at - new Vector2(d / 2, 0));
            input.TouchMove(1, at + new Vector2(d / 2, 0));
            c.Step();
            d = Math.Max(20, d + spread);
        }
        input.TouchUp(0);
        input.TouchUp(1);
        c.Step(2);
    }

    private static Vector3 Scale(TestClient c) => c.Run(() => c.Find(View).Transform.LocalScale);

    [Fact]
    public async Task A_pinch_zooms_a_room_view_up_to_three_times_pans_only_within_it_and_zooms_back_to_its_home_framing()
    {
        await using var game = await FixtureGame.StartAsync(configure: o => o.Platform = DevicePlatform.Mobile);
        var ann = game.Ann;
        Assert.False(ann.Run(() => Prefs.HasKey(PinchDetector.TutorialKey)));
        var view = ann.Find(View);
        // Zooming and panning may change the pivot and the anchored position as well as the scale,
        // so both are kept here to prove the return home later.
        var home = ann.Run(() => (view.RectTransform!.Pivot, view.RectTransform.AnchoredPosition));
        var corners = new Vector3[4];
        ann.Run(() => view.RectTransform!.GetWorldCorners(corners));
        var centre = new Vector2(640, 400);

        Pinch(ann, centre, 12, 150);
        var zoomed = Scale(ann);
        // The scale may pass three by 2/60, about 0.033, plus a small margin for rounding.
        Assert.InRange(zoomed.X, 3f, 3f + 2f / 60 + 1e-4f);
        Assert.True(ann.Run(() => CanvasHelperManager.Instance!.IsZoomed));
        Assert.False(ann.Has(View + "/Navigation/ArrowBack"), "the arrows hide while zoomed");
        Assert.True(ann.Has("ZoomOutButton"));
        Assert.Equal("Completed", ann.Run(() => Prefs.GetString(PinchDetector.TutorialKey)));

        // A drag moves the enlarged view, but never so far that it would uncover the area it covered.
        var before = ann.Run(() => view.RectTransform!.AnchoredPosition);
        var ground = new Vector2(640, 600);
        FixtureGame.SwipeAt(ann, ground, new Vector2(60, 0), 6);
        var moved = ann.Run(() => view.RectTransform!.AnchoredPosition);
        Assert.True(moved.X > before.X, $"a short drag pans: {before} -> {moved}");
        // Six swipes ask for 2400 pixels more to the right, to push the view against its limit
        // rather than merely near it.
        for (int i = 0; i < 6; i++) FixtureGame.SwipeAt(ann, ground, new Vector2(400, 0), 8);
        var now = new Vector3[4];
        ann.Run(() => view.RectTransform!.GetWorldCorners(now));
        // Corner 0 is the lower left and corner 2 the upper right, so the view covers its old area
        // when the first lies at or beyond the old one on both axes, and the second likewise.
        Assert.True(now[0].X <= corners[0].X && now[2].X >= corners[2].X && now[0].Y <= corners[0].Y && now[2].Y >= corners[2].Y,
            $"the view still covers its resting area: {now[0]}..{now[2]} over {corners[0]}..{corners[2]}");

        // Fingers together: back to exactly the home framing, and the arrows again.
        Pinch(ann, centre, -5, 150, from: 1200);
        // Compared exactly, with no tolerance: a view left at nearly its home scale would fail.
        Assert.Equal(Vector3.One, Scale(ann));
        Assert.Equal(home, ann.Run(() => (view.RectTransform!.Pivot, view.RectTransform.AnchoredPosition)));
        Assert.True(ann.Has(View + "/Navigation/ArrowBack"));
        Assert.False(ann.Has("ZoomOutButton"));

        // With a close-up view open a pinch shows the blocker and changes nothing.
        ann.Click("Clockwork");
        // The touches are sent by hand here because Pinch lifts the fingers before it returns, and
        // the blocker has to be seen while they are still down. The gap grows from 200 to 200 + 2
        // * 6 * 19 = 428 pixels.
        var input = ann.Run(() => Input.Injector(ann.Engine));
        input.TouchMove(0, centre - new Vector2(100, 0));
        input.TouchMove(1, centre + new Vector2(100, 0));
        ann.Step();
        for (int i = 1; i < 20; i++) { input.TouchMove(0, centre - new Vector2(100 + 6 * i, 0)); input.TouchMove(1, centre + new Vector2(100 + 6 * i, 0)); ann.Step(); }
        Assert.True(ann.Has("ZoomBlocker"));
        input.TouchUp(0);
        input.TouchUp(1);
        ann.Step(2);
        Assert.False(ann.Has("ZoomBlocker"));
        Assert.Equal(Vector3.One, Scale(ann));
    }

    [Fact]
    public async Task On_room_Bs_tables_the_zoom_out_button_eases_the_view_home_in_a_few_frames()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true);
        var ann = game.Ann;
        // On the desktop, ctrl and the wheel pinch about the pointer.
        var at = ann.PointOf(ann.Find(View));
        var input = ann.Run(() => Input.Injector(ann.Engine));
        ann.Run(() => UIRuntime.Of(ann.Engine).Input.PinchGlideFrames = 8);
        input.MoveMouse(at);
        input.KeyDown(KeyCode.LeftControl);
        for (int i = 0; i < 6; i++) { input.Wheel(1); ann.Step(3); }
        input.KeyUp(KeyCode.LeftControl);
        // Twelve frames outlast the glide of eight set above, so the scale is read at rest.
        ann.Step(12);
        Assert.True(Scale(ann).X > 1.5f, $"zoomed to {Scale(ann).X}");
        Assert.True(ann.Run(() => PanelManager.Instance!.zoomedIn));
        Assert.False(ann.Has(View + "/Navigation"), "the navigation group hides");
        ann.Click("ZoomOutButton");
        ann.Step(12);
        Assert.Equal(Vector3.One, Scale(ann));
        Assert.False(ann.Run(() => PanelManager.Instance!.zoomedIn));
        Assert.True(ann.Has(View + "/Navigation"));
    }

    [Fact]
    public async Task The_layout_knows_a_tablet_by_its_size_and_shape_and_lays_out_again_when_any_one_of_width_height_and_safe_area_changes()
    {
        await using var game = await FixtureGame.EnterAsync(1, kelthar: false, start: false);
        var ann = game.Ann;
        // Shape decides between close cases: 1920 by 1080 (1.78 to 1) is no tablet, while 1920 by
        // 1200 (1.6 to 1) with the same third value is one. The tablet comes last because the
        // scale and resolution checks after the loop read the layout it leaves.
        var cases = new (ScreenSimulation screen, bool tablet)[]
        {
            (new("phone", 2400, 1080, 400), false),
            (new("16:9", 1920, 1080, 320), false),
            (new("16:10", 1920, 1200, 320), true),
            (new("19.5:9", 2340, 1080, 300), false),
            (ScreenSimulation.Tablet, true),
        };
        foreach (var (screen, tablet) in cases)
        {
            ann.Run(() => Screen.Simulation = screen);
            ann.Step(2);
            Assert.True(tablet == ann.Run(() => CanvasHelperManager.Instance!.isTablet), screen.Name);
        }
        var layout = ann.Run(() => CanvasHelperManager.Instance!);
        Assert.Equal(new Vector3(1.13f, 1.13f, 1), ann.Run(() => layout.panelRects[0].LocalScale));
        Assert.Equal(new Vector2(2360, 1770), ann.Run(() => ann.Find("FixtureRoomCanvas").GetComponent<CanvasScaler>()!.ReferenceResolution));

        int Passes() => ann.Run(() => layout.LayoutPasses);
        int passes = Passes();
        // Frames with an unchanged screen must add no pass; otherwise the exact counts below would
        // mean nothing.
        ann.Step(5);
        Assert.Equal(passes, Passes());
        // Each screen builds on the one before: "taller" changes only the height, from 1536 to
        // 1600, and "notch" only the left inset, from 0 to 80. A layout that watched fewer values
        // would miss a pass.
        foreach (var changed in new[] { new ScreenSimulation("wider", 2100, 1536, 264, InsetBottom: 40), new ScreenSimulation("taller", 2100, 1600, 264, InsetBottom: 40),
                     new ScreenSimulation("notch", 2100, 1600, 264, InsetLeft: 80, InsetBottom: 40) })
        {
            ann.Run(() => Screen.Simulation = changed);
            ann.Step(2);
            Assert.True(Passes() == ++passes, $"{changed.Name}: one layout pass");
        }
        // The safe-area rect takes the inset's share of the screen.
        var safe = ann.Run(() => ann.Find("FixtureRoomCanvas/PuzzleCanvas/SafeArea").RectTransform!.AnchorMin);
        // The last screen is 2100 by 1600 with insets of 80 and 40, so the anchors are about
        // 0.0381 and 0.025, compared to four decimals.
        Assert.Equal(80f / 2100f, safe.X, 4);
        Assert.Equal(40f / 1600f, safe.Y, 4);
    }

    /// <summary>
    /// Keeps the first value of each event with the given code, in order of arrival, so repeated or
    /// misplaced messages show up in the comparison.
    /// </summary>
    private sealed class TimerMessages(byte code) : IOnEventCallback
    {
        public readonly List<long> Seconds = new();
        public void OnEvent(EventData e) { if (e.Code == code) Seconds.Add((long)e.CustomData![0]!); }
    }

    [Fact]
    public async Task On_room_Bs_tables_the_master_sends_its_clock_once_each_time_the_seconds_cross_a_multiple_of_ten()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true);
        var bob = game.Bob;
        var code = bob.Run(() => GameStateManager.Current!.Profile.Events.CodeOf(RoomEvent.SYNC_GAME_TIMER));
        var heard = new TimerMessages(code);
        bob.Run(() => bob.Room.AddCallbackTarget(heard));
        long start = game.Ann.Run(() => GameStateManager.Current!.GetTimeRemaining());
        // 25 seconds at 60 frames a second. Settling afterwards lets messages still under way
        // reach Bob before the lists are compared.
        game.World.Step(60 * 25);
        game.World.Settle();
        long end = game.Ann.Run(() => GameStateManager.Current!.GetTimeRemaining());
        // Lists the seconds passed, counting down, and keeps the multiples of ten. The start is
        // left out because the clock was already there, and the end is kept because it was
        // reached: from 893 to 868 this gives 890, 880, 870.
        var expected = Enumerable.Range(0, (int)(start - end) + 1).Select(i => start - i).Where(s => s % 10 == 0 && s < start && s >= end).ToList();
        // Guards against an empty success: if the clock stood still, both lists would be empty and
        // equal.
        Assert.True(expected.Count >= 2, $"the clock ran {start} -> {end}");
        Assert.Equal(expected, heard.Seconds);
    }
}
