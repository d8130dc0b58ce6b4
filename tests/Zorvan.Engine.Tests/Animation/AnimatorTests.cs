/*
 * Runs an animator on a real engine without a display and checks states, transitions, clip events
 * and property tracks frame by frame. Make builds one object holding a Receiver and an Animator,
 * and the callback it takes defines the states before the first frame. Tests change parameters
 * inside host.Run, advance time with host.Step, then compare the state name, the transform and the
 * calls the Receiver recorded. Step counts matter, since each frame adds 0.25 s times the
 * animator's speed.
 */
using System.Numerics;
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder,
    /// host and log.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-anim-").FullName;
    private readonly HeadlessHost host;
    private readonly List<string> log = new();

    // Quarter-second frames keep the expected times exact.
    public AnimatorTests()
    {
        host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false }, fixedStep: 0.25f);
        // Tests assert on warnings through this list, because console logging is turned off.
        host.Engine.Logger.MessageLogged += (_, m) => log.Add(m);
    }

    /// <summary>
    /// The host goes first, so the folder is not deleted while an engine still runs on it.
    /// </summary>
    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    /// <summary>
    /// Records in order what the animator calls on a component beside it: clip events by method
    /// name, and the state exit through the interface.
    /// </summary>
    private sealed class Receiver : Behaviour, IStateExitHandler
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts at 1, so a test that reads 0.5 or 0.25 knows the clip wrote it.
        /// </summary>
        public float Alpha = 1f;
        /// <summary>
        /// Private on purpose of the test: a clip event finds it by name all the same.
        /// </summary>
        private void Footstep() => Calls.Add("Footstep");
        public void Say(string line) => Calls.Add("Say " + line);
        public void Count(int n) => Calls.Add("Count " + n);
        public void OnStateExit(Animator animator, string stateName) => Calls.Add("exit " + stateName);
    }

    /// <summary>
    /// Everything is created in a single host.Run, so no frame passes between adding the animator
    /// and defining its states. The first state added is the one the tests see entered by default.
    /// </summary>
    private (Animator anim, Receiver rx) Make(Action<Animator> define)
    {
        return host.Run(() =>
        {
            var go = new GameObject("Door");
            var rx = go.AddComponent<Receiver>();
            var anim = go.AddComponent<Animator>();
            define(anim);
            return (anim, rx);
        });
    }

    [Fact]
    public void BoolParameterMovesBetweenStatesAndReportsTheExit()
    {
        string? exitedByEvent = null;
        var (anim, rx) = Make(a =>
        {
            a.AddState("Down", new AnimationClip("Down").LocalPosition(new Keyframe<Vector3>(0, Vector3.Zero)));
            a.AddState("Up", new AnimationClip("Up").LocalPosition(new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(1, new Vector3(0, 100, 0))));
            a.AddTransition("Down", "Up").When("IsUp");
            a.AddTransition("Up", "Down").When("IsUp", false);
            a.StateExited += (_, s) => exitedByEvent = s;
        });
        // Two frames with the parameter unset: an unset bool does not satisfy When("IsUp"), so the
        // animator stays in Down.
        host.Step(2);
        Assert.Equal("Down", anim.CurrentStateName);
        host.Run(() => anim.SetBool("IsUp", true));
        host.Step(); // transition, the new state starts at 0
        Assert.Equal("Up", anim.CurrentStateName);
        // The exit is reported both to the handler component and through the StateExited event,
        // once for the one transition.
        Assert.Equal(new[] { "exit Down" }, rx.Calls);
        Assert.Equal("Down", exitedByEvent);
        // Two frames make 0.5 s of a one-second clip from 0 to 100, hence 50.
        host.Step(2);
        Assert.Equal(50f, anim.Transform.LocalPosition.Y, 3);
        host.Step(4); // clamps at the end of a clip that does not loop
        Assert.Equal(100f, anim.Transform.LocalPosition.Y, 3);
        int version = anim.Transform.Version;
        host.Step(3);
        Assert.Equal(version, anim.Transform.Version); // a finished clip stops writing, so layout rests
        Assert.True(anim.GetBool("IsUp"));
        // Reading a parameter that was never set gives false and does not throw.
        Assert.False(anim.GetBool("NeverSet"));
        host.Run(() => anim.SetBool("IsUp", false));
        host.Step();
        Assert.Equal("Down", anim.CurrentStateName);
        // Down has a single key at 0, which writes Y back from 100 in the same frame as the
        // transition.
        Assert.Equal(0f, anim.Transform.LocalPosition.Y);
    }

    [Fact]
    public void TriggerIsConsumedOnceAndExitTimeLeadsBack()
    {
        var (anim, _) = Make(a =>
        {
            a.AddState("Idle");
            a.AddState("Pull", new AnimationClip("Pull").LocalScale(new Keyframe<Vector3>(0, Vector3.One), new Keyframe<Vector3>(0.5f, new Vector3(2))));
            a.AddTransition("Idle", "Pull").OnTrigger("Pull");
            a.AddTransition("Pull", "Idle").AfterExitTime(1f);
        });
        host.Step();
        // Set and reset before a frame runs, the trigger leaves no trace, so the next step stays
        // in Idle.
        host.Run(() => { anim.SetTrigger("Pull"); anim.ResetTrigger("Pull"); });
        host.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        host.Run(() => anim.SetTrigger("Pull"));
        host.Step();
        Assert.Equal("Pull", anim.CurrentStateName);
        // Taking the transition used up the trigger. Were it still set, the return to Idle would
        // start Pull again.
        Assert.False(anim.IsTriggerSet("Pull"));
        host.Step(); // 0.25 of 0.5
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 3);
        host.Step(); // the end: back to idle, the pose stays
        Assert.Equal("Idle", anim.CurrentStateName);
        // Idle has no clip and so writes nothing, which leaves the last scale of Pull in place.
        Assert.Equal(2f, anim.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void EventsCallNamedMethodsOncePerPassAndFollowTheSpeed()
    {
        var (anim, rx) = Make(a =>
        {
            // Length is set by hand because the clip has events but no keyed tracks. The last
            // event names a method the Receiver lacks.
            var walk = new AnimationClip("Walk", loop: true) { Length = 1f }
                .Event(0f, "Say", "hi").Event(0.5f, "Footstep").Event(0.75f, "Count", 3).Event(0.9f, "Missing");
            a.AddState("Walk", walk);
        });
        host.Step(); // enters at 0: the event at 0 fires
        Assert.Equal(new[] { "Say hi" }, rx.Calls);
        host.Step(3); // up to 0.75
        Assert.Equal(new[] { "Say hi", "Footstep", "Count 3" }, rx.Calls);
        host.Run(() => anim.Speed = 0f);
        // At speed 0 the time rests at 0.75, exactly on the Count event, which must not fire
        // again.
        host.Step(8);
        Assert.Equal(3, rx.Calls.Count);
        host.Run(() => anim.Speed = 2f);
        host.Step(); // 0.75 -> 1.25: wraps, fires 0.9 (no receiver) and the next pass's 0
        Assert.Equal("Say hi", rx.Calls[^1]);
        host.Step(4); // 1.25 -> 3.25: two more passes
        // One at entry, one at the wrap at 1, then two more at 2 and 3. Footstep fires at 0.5, 1.5
        // and 2.5.
        Assert.Equal(4, rx.Calls.Count(c => c == "Say hi"));
        Assert.Equal(3, rx.Calls.Count(c => c == "Footstep"));
        // Time passes 0.9, 1.9 and 2.9, yet the missing receiver is logged only once.
        Assert.Single(log, m => m.Contains("'Missing'") && m.Contains("no receiver"));
    }

    [Fact]
    public void PlayByNameSwitchesAndEnablingRestartsTheDefaultState()
    {
        var (anim, rx) = Make(a =>
        {
            a.AddState("Idle");
            a.AddState("Speech_Ouch", new AnimationClip("Ouch").Float<Receiver>("", (r, v) => r.Alpha = v, new(0, 0f), new(1, 1f)));
        });
        host.Step();
        // No step follows before the assertions, so Play itself must leave Idle and write the
        // pose.
        host.Run(() => anim.Play("Speech_Ouch", 0.5f));
        Assert.Equal(0.5f, rx.Alpha, 3); // applied at once
        Assert.Equal(new[] { "exit Idle" }, rx.Calls);
        // An unknown name is logged and leaves the current state alone.
        host.Run(() => anim.Play("Nope"));
        Assert.Contains(log, m => m.Contains("no state 'Nope'"));
        Assert.Equal("Speech_Ouch", anim.CurrentStateName);

        host.Run(() => anim.Enabled = false);
        host.Step();
        host.Run(() => anim.Enabled = true);
        host.Step();
        Assert.Equal("Idle", anim.CurrentStateName);

        // Played while off: the played state is what shows once on.
        host.Run(() => { anim.GameObject.SetActive(false); anim.Play("Speech_Ouch"); anim.GameObject.SetActive(true); });
        host.Step();
        Assert.Equal("Speech_Ouch", anim.CurrentStateName);
        // Play set the time to 0 before this frame, so the one step brings it to 0.25 of a
        // one-second clip.
        Assert.Equal(0.25f, rx.Alpha, 3);
    }

    [Fact]
    public void TracksReachChildrenActiveFlagsAndRotation()
    {
        GameObject flame = null!;
        var (anim, _) = Make(a =>
        {
            // Track paths are relative to the animator's object: Torch is a direct child and Flame
            // lies one level deeper.
            var child = new GameObject("Torch", a.Transform);
            flame = new GameObject("Flame", child.Transform);
            var ui = new GameObject("Label", a.Transform, typeof(RectTransform));
            a.AddState("Burn", new AnimationClip("Burn")
                .Active("Torch/Flame", new(0, false), new(0.5f, true))
                .Rotation("Torch", new(0, Vector3.Zero), new(1, new Vector3(0, 0, 90)))
                .AnchoredPosition("Label", new(0, Vector2.Zero, Ease.InQuad), new(1, new Vector2(10, 0))));
        });
        host.Step();
        Assert.False(flame.ActiveSelf);
        // At 0.5 s the flag's second key is reached exactly, and the rotation is halfway from 0 to
        // 90 degrees.
        host.Step(2);
        Assert.True(flame.ActiveSelf);
        var torch = anim.Transform.Find("Torch")!;
        Assert.Equal(45f, torch.LocalEulerAngles.Z, 2);
        var label = (RectTransform)anim.Transform.Find("Label")!;
        Assert.Equal(2.5f, label.AnchoredPosition.X, 3); // eased: 10 * 0.5^2
    }
}
