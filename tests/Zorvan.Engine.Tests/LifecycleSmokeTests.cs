/*
 * Checks the basic order of component callbacks and the replacement of a running routine by
 * another with the same tag. Recorder notes its callbacks in a static list, which is cleared
 * before use, and Counter notes how often a routine was resumed.
 */
using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests;

public sealed class LifecycleSmokeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-test-").FullName;
    private readonly HeadlessHost host;

    public LifecycleSmokeTests() => host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });

    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add($"{Name}.Awake");
        protected override void OnEnable() => Calls.Add($"{Name}.OnEnable");
        protected override void Start() => Calls.Add($"{Name}.Start");
        protected override void Update() => Calls.Add($"{Name}.Update");
        protected override void OnDisable() => Calls.Add($"{Name}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void CallbacksRunInOrderAcrossFrames()
    {
        Recorder.Calls.Clear();
        GameObject go = null!;
        host.Run(() => { go = new GameObject("a"); go.AddComponent<Recorder>(); });
        host.Step();
        // Destroy only marks the object. It still gets the Update of the next Step, which is why
        // two updates are expected before OnDisable and OnDestroy.
        host.Run(() => EngineObject.Destroy(go));
        Assert.True(go); // still alive until the end of the frame
        host.Step();
        Assert.False(go);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    /// <summary>
    /// Never ends by itself, so the length of the list shows how long the routine was kept running.
    /// </summary>
    private static IEnumerator Counter(List<int> into)
    {
        for (int i = 0; ; i++) { into.Add(i); yield return null; }
    }

    [Fact]
    public void TaggedRoutineReplacesTheRunningOne()
    {
        var a = new List<int>();
        var b = new List<int>();
        host.Run(() => { host.Engine.Routines.Start(Counter(a), tag: "Fade", layer: 3); host.Engine.Routines.Start(Counter(b), tag: "Fade", layer: 3); });
        host.Step(3);
        // Start runs a routine up to its first yield at once, so the first one adds 0 before it is
        // replaced. The second adds 0 as well and then one number for each of the three steps.
        Assert.Equal(new[] { 0 }, a);
        Assert.Equal(new[] { 0, 1, 2, 3 }, b);
    }
}
