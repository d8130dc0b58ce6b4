/*
 * Checks how the routine scheduler starts, resumes, names and ends coroutines, counting in frames.
 * Most tests start iterators inside Run, which execute up to their first yield at once, in frame
 * 0, and then advance the engine with Host.Step. The iterators write frame numbers or words into
 * lists, so an assertion on a list shows exactly when each part ran. Engine, Host, Run and Logged
 * come from the EngineTest base class.
 */
using System.Collections;

namespace Zorvan.Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    private RoutineScheduler R => Engine.Routines;

    /// <summary>Notes the frame of every step it takes.</summary>
    private IEnumerator Ticker(List<int> into)
    {
        while (true) { into.Add(Engine.Time.FrameCount); yield return null; }
    }

    /// <summary>
    /// Yields the given object once, so the list holds the starting frame and, when the wait is
    /// over, the frame of resumption. A list with one entry therefore means the routine is still
    /// waiting.
    /// </summary>
    private IEnumerator AfterWait(object wait, List<int> into)
    {
        into.Add(Engine.Time.FrameCount);
        yield return wait;
        into.Add(Engine.Time.FrameCount);
    }

    [Fact]
    public void TagAndLayerNameARoutine()
    {
        var fade3 = new List<int>(); var fade1 = new List<int>(); var other = new List<int>(); var untagged = new List<int>();
        Run(() =>
        {
            // The tag and layer together identify a routine: the second "Fade" differs in layer
            // and does not replace the first.
            R.Start(Ticker(fade3), tag: "Fade", layer: 3);
            R.Start(Ticker(fade1), tag: "Fade", layer: 1);
            R.Start(Ticker(other), tag: "GameMessage", layer: 1);
            R.Start(Ticker(untagged));
            Assert.True(R.IsRunning("Fade", 3));
            Assert.False(R.IsRunning("Fade", 2));
        });
        Host.Step();

        var replacement = new List<int>();
        // Starting the same tag and layer again ends the earlier routine. The new one takes its
        // first step at once, still in frame 1, so fade3 stops at [0, 1] while the replacement
        // begins with 1.
        Run(() => R.Start(Ticker(replacement), tag: "Fade", layer: 3));
        Host.Step();
        Assert.Equal([0, 1], fade3);
        Assert.Equal([1, 2], replacement);
        Assert.Equal([0, 1, 2], fade1);

        // Ends both routines on layer 1 whatever their tag; the replacement on layer 3 goes on to
        // its third tick, in frame 3.
        Run(() => R.StopLayer(1));
        Host.Step();
        Assert.Equal(3, fade1.Count);
        Assert.Equal(3, other.Count);
        Assert.Equal(3, replacement.Count);

        // StopTag ends the replacement without naming its layer, and StopAll takes the untagged
        // routine, which had ticked in frames 0 to 3.
        Run(() => R.StopTag("Fade"));
        Run(() => R.StopAll());
        Host.Step();
        Assert.Equal(3, replacement.Count);
        Assert.Equal(4, untagged.Count);
        Assert.Equal(0, R.Count);
    }

    [Fact]
    public void OwnerDeactivationOrDestructionEndsItsRoutines()
    {
        var onObject = new List<int>(); var onBehaviour = new List<int>(); var onChild = new List<int>(); var disabledBehaviour = new List<int>();
        GameObject owner = null!, holder = null!;
        Probe probe = null!, otherProbe = null!;
        Run(() =>
        {
            holder = new GameObject("holder");
            owner = new GameObject("owner", holder.Transform);
            probe = owner.AddComponent<Probe>();
            otherProbe = new GameObject("other").AddComponent<Probe>();
            R.Start(Ticker(onObject), owner);
            probe.StartRoutine(Ticker(onBehaviour));
            R.Start(Ticker(onChild), new GameObject("child", owner.Transform));
            otherProbe.StartRoutine(Ticker(disabledBehaviour));
            // A disabled behaviour keeps its routines; only its object's activation counts.
            otherProbe.Enabled = false;
        });
        Host.Step();
        // Deactivating the grandparent reaches the owner and its child through the hierarchy, so
        // their routines stay at two ticks. The one on the separate object gets its third.
        Run(() => holder.SetActive(false));
        Host.Step();
        Assert.Equal(2, onObject.Count);
        Assert.Equal(2, onBehaviour.Count);
        Assert.Equal(2, onChild.Count);
        Assert.Equal(3, disabledBehaviour.Count);

        // Starting on an inactive owner does nothing and says so.
        var never = new List<int>();
        // The call still returns a handle, one that is not running, so callers need not test for
        // null. The iterator's body is never entered.
        var r = Run(() => R.Start(Ticker(never), owner, "X", 1));
        Assert.False(r.IsRunning);
        Assert.Empty(never);
        Assert.Contains(Logged, l => l.Contains("'X'") && l.Contains("owner is inactive"));

        // Over the two steps the routine ticks just once more, from 3 to 4: Destroy does not cut
        // it off at once, unlike DestroyImmediate.
        Run(() => EngineObject.Destroy(otherProbe.GameObject));
        Host.Step(2);
        Assert.Equal(4, disabledBehaviour.Count);
    }

    [Fact]
    public void Waits()
    {
        // Fixed step 1/60 s: half a second is 30 frames after the frame the wait began in.
        var seconds = new List<int>(); var shared1 = new List<int>(); var shared2 = new List<int>();
        var until = new List<int>(); var whileList = new List<int>(); var frame = new List<int>();
        bool flag = false;
        // Two routines started ten frames apart wait on this one object, and each must count from
        // its own start: 0 to 30 and 10 to 40.
        var half = new WaitForSeconds(0.5f);
        Run(() =>
        {
            R.Start(AfterWait(new WaitForSeconds(0.5f), seconds));
            R.Start(AfterWait(half, shared1));
            R.Start(AfterWait(new WaitUntil(() => flag), until));
            R.Start(AfterWait(new WaitWhile(() => !flag), whileList));
            R.Start(AfterWait(null!, frame));
        });
        Host.Step(10);
        Run(() => R.Start(AfterWait(half, shared2)));
        // This reaches frame 29, one short of the half second, to prove that the wait does not end
        // early.
        Host.Step(19);
        Assert.Single(seconds);
        Host.Step();
        Assert.Equal([0, 30], seconds);
        Assert.Equal([0, 30], shared1);
        Host.Step(10);
        Assert.Equal([10, 40], shared2);
        Assert.Equal([0, 1], frame);
        Assert.Single(until);
        // The engine stands at frame 40, so both conditions are noticed in the next frame, 41.
        // WaitUntil ends when its condition turns true, WaitWhile when its condition turns false.
        flag = true;
        Host.Step();
        Assert.Equal([0, 41], until);
        Assert.Equal([0, 41], whileList);
    }

    [Fact]
    public void TimeScaleHoldsScaledWaitsButNotRealTimeOnes()
    {
        var scaled = new List<int>(); var real = new List<int>();
        Run(() =>
        {
            Time.TimeScale = 0;
            R.Start(AfterWait(new WaitForSeconds(0.1f), scaled));
            R.Start(AfterWait(new WaitForSecondsRealtime(0.1f), real));
        });
        Host.Step(12);
        // A tenth of a second is 6 frames of 1/60 s in real time, while at scale 0 the scaled wait
        // makes no progress at all.
        Assert.Equal([0, 6], real);
        Assert.Single(scaled);
        Assert.Equal(0f, Engine.Time.DeltaTime);
        Assert.Equal(0.2, Engine.Time.UnscaledTime, 3);
        // At double speed each frame adds 2/60 s, so the whole 0.1 s still owed passes in 3
        // frames: 12 + 3 = 15.
        Run(() => Time.TimeScale = 2);
        Host.Step(3);
        Assert.Equal([0, 15], scaled);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Time.TimeScale = -1);
    }

    private sealed class LateProbe : Behaviour
    {
        public List<string> J = null!;
        protected override void LateUpdate() => J.Add("LateUpdate");
    }

    private static IEnumerator EndOfFrame(List<string> j)
    {
        j.Add("start");
        yield return new WaitForEndOfFrame();
        j.Add("end of frame");
    }

    [Fact]
    public void EndOfFrameComesAfterLateUpdate()
    {
        var j = new List<string>();
        Run(() => new GameObject("late").AddComponent<LateProbe>().J = j);
        Host.Step();
        // Drops the LateUpdate entry of the first frame, leaving the list to show just the frame
        // under test.
        j.Clear();
        var p = Run(() => new GameObject("p").AddComponent<Probe>());
        // The routine starts from inside Update, before LateUpdate of the same frame. The count
        // lets it start at the first journalled update and not again later.
        p.OnUpdateDo = x => { if (x.Journal.Count(s => s == "p.Update") == 1) x.StartRoutine(EndOfFrame(j)); };
        Host.Step();
        Assert.Equal(["start", "LateUpdate", "end of frame"], j);
    }

    private static IEnumerator Inner(List<string> j)
    {
        j.Add("inner 1");
        yield return null;
        j.Add("inner 2");
    }

    private IEnumerator Outer(List<string> j, Routine other)
    {
        yield return Inner(j);
        j.Add("after inner");
        yield return other;
        j.Add("after other");
    }

    [Fact]
    public void NestedRoutinesAndRoutineHandles()
    {
        var j = new List<string>();
        var ticks = new List<int>();
        Run(() =>
        {
            var other = R.Start(AfterWait(new WaitForSeconds(0.05f), ticks));
            R.Start(Outer(j, other));
        });
        // A yielded iterator is entered straight away, within the Start call and without waiting
        // for a frame.
        Assert.Equal(["inner 1"], j);
        Host.Step();
        // When the inner routine finishes, the outer one goes on in the same frame; nesting costs
        // no extra frame.
        Assert.Equal(["inner 1", "inner 2", "after inner"], j);
        // Waiting on a handle lasts until that routine ends. The other one needs 3 frames for 0.05
        // s, and the engine is at frame 4 by now.
        Host.Step(3);
        Assert.Equal("after other", j[^1]);
        Assert.Equal([0, 3], ticks);
    }

    private static IEnumerator Throws(List<int> into)
    {
        into.Add(1);
        yield return null;
        throw new InvalidOperationException("kaput");
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedWithItsTagAndEnded()
    {
        var bad = new List<int>(); var good = new List<int>();
        Run(() =>
        {
            R.Start(Throws(bad), new GameObject("panel"), "ShowSolution", 3);
            R.Start(Ticker(good));
        });
        // The exception comes in frame 1, when the routine resumes after its yield. It must not
        // escape from Step or stop the second routine, which reaches four ticks.
        Host.Step(3);
        Assert.Equal([1], bad);
        Assert.Equal(4, good.Count);
        Assert.False(Run(() => R.IsRunning("ShowSolution", 3)));
        var line = Assert.Single(Logged, l => l.Contains("kaput"));
        Assert.StartsWith("Error: Routine 'ShowSolution' on layer 3 of panel failed and was ended", line);
    }

    [Fact]
    public void InvokeRepeatsOnItsTimer()
    {
        var calls = new List<int>();
        Run(() => new GameObject("timer").AddComponent<Probe>().Invoke(() => calls.Add(Engine.Time.FrameCount), 1f, 1f));
        // One frame beyond the third second shows that no extra call slips in. The exact multiples
        // of 60 show that the interval does not drift.
        Host.Step(60 * 3 + 1);
        Assert.Equal([60, 120, 180], calls);
    }
}
