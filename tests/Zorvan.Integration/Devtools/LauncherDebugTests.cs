/*
 * Plays the widgets of the launcher's debug scene by pointer and checks the result through labels,
 * positions, component state and log lines. Ready loads the scene and lets two frames pass; the
 * test bodies rely on that, since none of them loads it. Text and Anchored look their object up by
 * path on every call, so they give the value of the moment and not one kept from before a click.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game.Devtools;
using Zorvan.Testing;

namespace Zorvan.Integration.Devtools;

/// <summary>The launcher's debug widgets, each played through the pointer on the debug scene.</summary>
public sealed class LauncherDebugTests : ClientTest
{
    protected override void Ready()
    {
        game.Run(() => game.Engine.Scenes.LoadScene(LauncherDebugScene.SceneName));
        game.Step(2);
    }

    private string Text(string path) => DevWorld.TextOf(game, path);

    private Vector2 Anchored(string path) => game.Run(() => game.Find(path).RectTransform!.AnchoredPosition);

    [Fact]
    public void The_card_goes_from_download_to_wait_and_from_ready_to_playing_each_click_doing_one_thing()
    {
        // CardInfo has to be absent first, or finding it after the click would prove nothing.
        Assert.False(game.Has("CardInfo"));
        game.Click("CardStartButton");
        Assert.True(game.Has("CardInfo"));
        game.Click("CardButton");
        Assert.Equal(("Please Wait", false), (Text("CardButton/Label"), game.Run(() => game.Find("CardButton").GetComponent<Button>()!.Interactable)));
        game.Click("CardReadyButton");
        Assert.Equal("Play", Text("CardButton/Label"));
        game.Click("CardButton");
        Assert.Equal(("Playing", false), (Text("CardButton/Label"), game.Run(() => game.Find("CardButton").GetComponent<Button>()!.Interactable)));
        // With no listener left, no handler of the download or play stage can run on a further
        // click.
        Assert.Equal(0, game.Run(() => game.Find("CardButton").GetComponent<Button>()!.OnClick.ListenerCount));
    }

    [Fact]
    public void A_wrong_key_stays_where_it_is_dropped_and_the_lock_s_own_key_snaps_onto_it_and_wins()
    {
        var lockAt = Anchored("Lock");
        var key1 = Anchored("Key1");
        // Measured before the press, because the drag moves Key1 and the distance with it.
        var offset = game.PointOf(game.Find("Lock")) - game.PointOf(game.Find("Key1"));
        // Onto the lock's lower part, leaving its middle free for the next key.
        game.Press("Key1");
        game.MoveTo("Lock");
        game.MoveBy(new Vector2(0, -50), 3);
        game.Release();
        // Takes in the extra 50 units down, so that offset spans the whole way from Key1's start
        // to the point of release.
        offset += new Vector2(0, -50);
        Assert.True(game.Logged("Drop on Lock 2"));
        // A free drag follows the pointer one for one on this unscaled canvas.
        Assert.Equal(key1 + offset, Anchored("Key1"));
        // A wrong key that snapped would sit exactly at lockAt.
        Assert.NotEqual(lockAt, Anchored("Key1"));
        Assert.Equal("Drop the right key on the lock", Text("StatusText"));

        game.Drag("Key2", "Lock");
        Assert.Equal(lockAt, Anchored("Key2"));
        Assert.Equal("Winner", Text("StatusText"));
    }

    [Fact]
    public void A_second_status_line_removes_only_its_component_and_the_first_stays_the_instance()
    {
        var first = game.Run(() => GlobalStatusText.instance);
        var other = game.Run(() => new GameObject("Other", game.Find("LauncherDebugCanvas").Transform, typeof(RectTransform)).AddComponent<GlobalStatusText>());
        game.Step(2);
        Assert.True(game.Has("Other"));
        // The C# reference outlives the destroyed component, so it can still be asked.
        Assert.True(game.Run(() => other.IsDestroyed));
        Assert.Same(first, game.Run(() => GlobalStatusText.instance));
    }

    /// <summary>
    /// The rows fix sign and size of the movement: 40 goes right like 200 but still counts as a
    /// click, so the limit lies above 40 and no higher than 200.
    /// </summary>
    [Theory]
    [InlineData(-200, "Left")]
    [InlineData(200, "Right")]
    [InlineData(40, "Click")]
    public void The_swipe_panel_tells_left_right_and_click_apart_and_hides_its_cursor(float dx, string verdict)
    {
        game.Swipe("SwipePanel", new Vector2(dx, 0));
        // Other log lines are filtered out first; with no verdict at all, Last throws and the test
        // fails.
        Assert.Equal(verdict, game.LogLines.Last(l => l is "Left" or "Right" or "Click"));
        Assert.True(game.Logged("pDonw") && game.Logged("Pointer Up"));
        Assert.False(game.Has("SwipePanel/Cursor"));
    }

    [Fact]
    public void Two_quick_additions_move_the_slider_twice_and_five_reach_five_of_five_and_a_hundred_percent()
    {
        Slider Slider() => game.Find("TaskSlider").GetComponent<Slider>()!;
        // The value alone could be read in passing, so the waits below also ask that the
        // controller has stopped moving the slider.
        bool Still() => !game.Run(() => game.Find("TaskSlider").GetComponent<SliderController>()!.IsMovingSlider);
        game.Click("AddTaskButton");
        game.Click("AddTaskButton");
        // Two of five tasks make 0.4; the bound sits just below it to allow for float rounding.
        game.Until(() => Slider().Value >= 0.399f && Still(), "two tasks' worth of slider");
        // Thirty further frames would bring out a movement that starts late or goes too far.
        game.Step(30);
        Assert.Equal(0.4f, game.Run(() => Slider().Value), 2);
        Assert.Equal(("2/5 tasks done", "40% of the way"), (Text("TasksText"), Text("PercentText")));

        for (int i = 0; i < 3; i++) game.Click("AddTaskButton");
        game.Until(() => Text("TasksText") == "5/5 tasks done" && Still(), "five of five");
        Assert.Equal(("100% of the way", 1f), (Text("PercentText"), game.Run(() => Slider().Value)));
        // A sixth has nowhere to go.
        game.Click("AddTaskButton");
        // No change is expected, so there is no condition to wait for, just a fixed number of
        // frames.
        game.Step(20);
        Assert.Equal("5/5 tasks done", Text("TasksText"));

        game.Click("ResetTasksButton");
        game.Until(() => Text("TasksText") == "0/5 tasks done" && Still(), "back to none");
        Assert.Equal(0f, game.Run(() => Slider().Value), 2);
    }

    [Fact]
    public async Task The_on_screen_log_shows_lines_from_any_thread_until_switched_off_and_folds_away()
    {
        // Fetched through Run beforehand, so that the worker can write to the logger directly,
        // outside the game's own calls.
        var logger = game.Run(() => game.Engine.Logger);
        game.Run(() => Log.Info("from the main thread"));
        await Task.Run(() => logger.Write(LogLevel.Info, "from a worker"));
        // The awaited write is complete by now; this frame lets the text take up both lines.
        game.Step();
        Assert.Contains("# from the main thread\n", Text("LogText"));
        Assert.Contains("# from a worker\n", Text("LogText"));
        Assert.StartsWith(":", Text("LogText"));

        game.Run(() => OnScreenPlayModeDebbuger.instance!.Disable());
        game.Run(() => Log.Info("not shown"));
        game.Step();
        Assert.DoesNotContain("not shown", Text("LogText"));

        game.Click("LogButton");
        Assert.False(game.Has("LogContainer"));
        game.Click("LogButton");
        Assert.True(game.Has("LogContainer"));
    }
}
