using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests;

/// <summary>A headless engine in a temporary data folder, with the log lines it wrote.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("zorvan-test-").FullName;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Logged = new();

    protected EngineTest()
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = Dir, LogToConsole = false });
        Host.Engine.Logger.MessageLogged += (level, message) => { lock (Logged) Logged.Add($"{level}: {message}"); };
    }

    protected GameEngine Engine => Host.Engine;

    protected void Run(Action body) => Host.Run(body);
    protected T Run<T>(Func<T> body) => Host.Run(body);

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes its callbacks into a journal and runs scripted actions inside them.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>An object with a probe, set up before any callback runs.</summary>
    public static Probe Make(string name, List<string> journal, Transform? parent = null, bool active = true, Action<Probe>? setup = null)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        setup?.Invoke(p);
        go.SetActive(active);
        return p;
    }

    /// <summary>The journal of probes added with AddComponent on this thread (their Awake runs before anyone can set one).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string> Journal = Ambient ?? new();
    public Action<Probe>? OnAwakeDo, OnEnableDo, OnStartDo, OnUpdateDo, OnDisableDo;

    private void Note(string what) => Journal.Add($"{Name}.{what}");
    protected override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); OnEnableDo?.Invoke(this); }
    protected override void Start() { Note("Start"); OnStartDo?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); OnDisableDo?.Invoke(this); }
    protected override void OnDestroy() => Note("OnDestroy");
}
