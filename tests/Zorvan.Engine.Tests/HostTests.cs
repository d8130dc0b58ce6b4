/*
 * Tests the ways of driving a headless host: a bounded loop, stepping until a condition holds, and
 * scripts of named steps. The frame count runs on within each test, so later expectations build on
 * the frames spent before them.
 */
using System.Collections;
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests;

public sealed class HostTests : EngineTest
{
    /// <summary>
    /// Runs as a routine and looks at the frame count once per frame until it reaches the given
    /// number.
    /// </summary>
    private static IEnumerator QuitAt(int frame, int code)
    {
        while (GameEngine.Current.Time.FrameCount < frame) yield return null;
        GameEngine.Current.Quit(code);
    }

    [Fact]
    public void LoopRunsItsFramesOrStopsWhenTheGameQuits()
    {
        Assert.Equal(0, Host.RunLoop(maxFrames: 7));
        Assert.Equal(7, Engine.Time.FrameCount);

        // RunLoop returns the quit code, or 0 when its frames run out. Five frames after frame 7
        // the routine quits with 3, well short of the limit of 100.
        Run(() => Engine.Routines.Start(QuitAt(12, 3)));
        Assert.Equal(3, Host.RunLoop(maxFrames: 100));
        Assert.Equal(12, Engine.Time.FrameCount);
    }

    [Fact]
    public void StepUntilGivesUpAtItsFrameLimit()
    {
        Assert.Equal(5, Host.StepUntil(() => Engine.Time.FrameCount >= 5, maxFrames: 10));
        var e = Assert.Throws<TimeoutException>(() => Host.StepUntil(() => false, maxFrames: 3, what: "never"));
        Assert.Contains("'never'", e.Message);
        // 5 frames from the first call plus the 3 spent before the timeout.
        Assert.Equal(8, Engine.Time.FrameCount);
    }

    /// <summary>
    /// Loading and waiting for the menu take one frame together and the wait step three, hence
    /// four. In the second script steps are numbered from 1, and the two frames of the failing step
    /// lead from frame 4 to frame 6.
    /// </summary>
    [Fact]
    public void StepScriptRunsInOrderAndNamesTheStepThatFails()
    {
        Run(() => Engine.Scenes.Register(new DelegateScene("Menu", () => new GameObject("Menu"))));
        Host.Script()
            .AddStep("load the menu", () => Engine.Scenes.LoadScene("Menu"))
            .AddUntilStep("menu shown", () => GameObject.Find("Menu") is not null, maxFrames: 5)
            .AddWaitStep("settle", 3)
            .AddAssert("four frames ran", () => Engine.Time.FrameCount == 4)
            .Run();

        var e = Assert.Throws<StepFailedException>(() => Host.Script()
            .AddAssert("menu still there", () => GameObject.Find("Menu") is not null)
            .AddUntilStep("menu gone", () => GameObject.Find("Menu") is null, maxFrames: 2)
            .Run());
        Assert.StartsWith("Step 2 'menu gone' failed at frame 6", e.Message);
    }
}
