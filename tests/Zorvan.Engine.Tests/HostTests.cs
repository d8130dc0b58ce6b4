using System.Collections;

namespace Zorvan.Engine.Tests;

public sealed class HostTests : EngineTest
{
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
        Assert.Equal(8, Engine.Time.FrameCount);
    }
}
