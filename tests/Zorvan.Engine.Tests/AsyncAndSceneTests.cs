/*
 * Checks where awaited code resumes, how scenes load, wait and unload, and what engine start and
 * shutdown do to objects and culture. Async bodies begin inside Run and continue only when a later
 * Host.Step pumps them, so tests capture thread and frame in a Where and compare afterwards. The
 * scene tests share RegisterScenes, and Waker's static list shows which objects have been
 * awakened. The last two tests build hosts of their own.
 */
using System.Collections;

namespace Zorvan.Engine.Tests;

public sealed class AsyncAndSceneTests : EngineTest
{
    /// <summary>
    /// As a record it compares by value, so one assertion covers all four facts.
    /// </summary>
    private sealed record Where(int Thread, bool InFrame, bool EngineCurrent, int Frame);

    private Where Here() => new(Environment.CurrentManagedThreadId, Engine.InFrame, ReferenceEquals(GameEngine.TryCurrent, Engine), Engine.Time.FrameCount);

    /// <summary>Steps frames until the condition holds, sleeping a little for real timers; gives up after 10 s.</summary>
    private void StepUntilReal(Func<bool> done)
    {
        // Wall-clock time, since Task.Delay does not follow the engine's stepped time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AwaitedTimerContinuesOnTheEngineThreadInsideAFrame()
    {
        Where? after = null;
        async Task Body()
        {
            await Task.Delay(5);
            after = Here();
        }
        Run(() => { _ = Body(); });
        StepUntilReal(() => after is not null);
        // The frame in which a real timer ends can't be predicted, so the captured number is used
        // on both sides and only the other three values are tested.
        Assert.Equal(new Where(Environment.CurrentManagedThreadId, true, true, after!.Frame), after);
    }

    [Fact]
    public void ResultCompletedOnAnotherThreadWaitsForTheNextFrame()
    {
        var tcs = new TaskCompletionSource<int>();
        Where? after = null;
        int got = 0;
        async Task Body()
        {
            got = await tcs.Task;
            after = Here();
        }
        Run(() => { _ = Body(); });
        Host.Step();
        var worker = new Thread(() => tcs.SetResult(42));
        worker.Start();
        worker.Join();
        // The worker has set the result and ended, yet the body has not resumed: completion only
        // queues it for the engine.
        Assert.Null(after);
        Host.Step();
        Assert.Equal(42, got);
        // The first step was frame 1, with the await still pending, so the continuation belongs to
        // frame 2.
        Assert.Equal(new Where(Environment.CurrentManagedThreadId, true, true, 2), after);
    }

    [Fact]
    public void AsyncVoidFailureIsLogged()
    {
        // An async void method has no task to hold its exception, so the runtime posts it to the
        // synchronization context captured at the start.
        async void Fails()
        {
            await Task.Yield();
            throw new InvalidOperationException("lost request");
        }
        Run(Fails);
        // The continuation runs in the first frame; the failure it posts is reported in the next.
        Host.Step(2);
        Assert.Contains(Logged, l => l.StartsWith("Error: Main-thread continuation failed") && l.Contains("lost request"));
    }

    private sealed class Waker : Behaviour
    {
        /// <summary>
        /// Static, so names from an earlier test would remain. A test that reads the list clears it
        /// first.
        /// </summary>
        public static readonly List<string> Woke = new();
        protected override void Awake() { lock (Woke) Woke.Add(Name); }
    }

    /// <summary>
    /// Order gives the build index: LoadingScene is 0 and Room is 1, which later tests rely on.
    /// </summary>
    private void RegisterScenes()
    {
        Run(() => Engine.Scenes.Register(
            new DelegateScene("LoadingScene", () => new GameObject("spinner", typeof(Waker))),
            new DelegateScene("Room", () =>
            {
                var root = new GameObject("roomRoot", typeof(Waker));
                new GameObject("door", root.Transform).AddComponent<Waker>();
            })));
    }

    [Fact]
    public void AsyncLoadWithActivationHeldBack()
    {
        lock (Waker.Woke) Waker.Woke.Clear();
        RegisterScenes();
        Run(() => Engine.Scenes.LoadScene("LoadingScene"));
        Host.Step();
        var loaded = new List<string>();
        // Subscribed after LoadingScene is in, so the list should end up with Room alone.
        Run(() => Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name));

        var op = Run(() => Engine.Scenes.LoadSceneAsync("Room", allowActivation: false));
        bool completed = false;
        op.Completed += _ => completed = true;
        Assert.Equal(0f, op.Progress);
        Host.Step(5);
        // A held load stops at 0.9 however many frames pass. The last tenth stands for activation.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(op.Scene);
        // One root plus its one child: the objects already exist, though the scene is not active.
        Assert.Equal(2, op.Scene!.RootObjects.Count + op.Scene.RootObjects[0].Transform.ChildCount);
        Assert.Equal("LoadingScene", Engine.Scenes.ActiveScene.Name);
        // Held objects are invisible to a search and have not run Awake, while the old scene
        // carries on.
        Assert.Null(Host.Find("roomRoot"));
        lock (Waker.Woke) Assert.Equal(["spinner"], Waker.Woke);

        Run(op.Activate);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Room", Engine.Scenes.ActiveScene.Name);
        Assert.Null(Host.Find("spinner"));
        Assert.NotNull(Host.Find("roomRoot/door"));
        // Awake runs on the parent before its child, and the earlier scene's object is not
        // awakened again.
        lock (Waker.Woke) Assert.Equal(["spinner", "roomRoot", "door"], Waker.Woke);
        Assert.Equal(["Room"], loaded);
    }

    [Fact]
    public void UnloadingAHeldLoadDropsItWithoutWakingIt()
    {
        lock (Waker.Woke) Waker.Woke.Clear();
        RegisterScenes();
        var op = Run(() => Engine.Scenes.LoadSceneAsync(1, allowActivation: false));
        Host.Step(2);
        // Copied before the unload, so the objects can still be examined afterwards.
        var objects = op.Scene!.RootObjects.ToArray();
        var done = Run(op.WhenDone);
        Run(op.Unload);
        Host.Step();
        // The references are not null. An engine object converts to false once it is destroyed.
        Assert.All(objects, o => Assert.False(o));
        // Anyone awaiting the load is released by cancellation and does not wait forever.
        Assert.True(done.IsCanceled);
        Assert.False(op.IsDone);
        Assert.Equal("Untitled", Engine.Scenes.ActiveScene.Name);
        lock (Waker.Woke) Assert.Empty(Waker.Woke);
    }

    /// <summary>
    /// Yielding the operation itself suspends the routine until the load is done.
    /// </summary>
    private static IEnumerator WaitForLoad(SceneLoadOperation op, List<string> j)
    {
        yield return op;
        j.Add("loaded " + op.SceneName);
    }

    [Fact]
    public void RoutineWaitsForALoadAndBadNamesAreRefused()
    {
        RegisterScenes();
        var j = new List<string>();
        Run(() => Engine.Routines.Start(WaitForLoad(Engine.Scenes.LoadSceneAsync("Room"), j)));
        Host.Step(3);
        Assert.Equal(["loaded Room"], j);
        Assert.Equal(1, Engine.Scenes.IndexOf("Room"));
        Run(() =>
        {
            // Unknown name, index out of range and a name registered twice each throw at the call,
            // before any frame runs.
            Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadScene("Nowhere"));
            Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Scenes.LoadSceneAsync(7));
            Assert.Throws<ArgumentException>(() => Engine.Scenes.Register(new DelegateScene("Room", () => { })));
        });
    }

    [Fact]
    public void DisposingTheEngineDestroysEveryObject()
    {
        var j = new List<string>();
        // A separate host, so it can be disposed in the middle of the test while the fixture's own
        // engine lives on.
        var host = new Hosting.HeadlessHost(new EngineOptions { DataFolder = Path.Combine(Dir, "other"), LogToConsole = false });
        host.Run(() =>
        {
            var kept = Probe.Make("kept", j);
            // Exempt from scene changes, but not from the engine's end.
            EngineObject.DontDestroyOnLoad(kept);
            Probe.Make("local", j);
        });
        host.Step();
        host.Dispose();
        Assert.Contains("kept.OnDestroy", j);
        Assert.Contains("local.OnDestroy", j);
    }

    [Fact]
    public void TheDeviceCultureIsInForceWhileTheEngineRuns()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        var device = new DeviceInfo { Culture = "de-DE", Platform = DevicePlatform.Mobile };
        using var host = new Hosting.HeadlessHost(new EngineOptions { DataFolder = Path.Combine(Dir, "de"), LogToConsole = false, Device = device });
        string? inFrame = null;
        // The routine waits a frame first, so its text is formatted during Step, while the next
        // line checks the culture inside Run.
        host.Run(() => host.Engine.Routines.Start(Once(() => inFrame = 1.5.ToString())));
        Assert.Equal("1,5", host.Run(() => 1.5.ToString()));
        host.Step(2);
        Assert.Equal("1,5", inFrame);
        // The caller's culture is back after Run and Step, although the host is still alive.
        Assert.Same(before, System.Globalization.CultureInfo.CurrentCulture);
        Assert.True(host.Engine.Device.IsMobile);
    }

    private static IEnumerator Once(Action a)
    {
        yield return null;
        a();
    }
}
