namespace Zorvan.Engine;

/// <summary>A loaded (or loading) scene: its root objects and whether they are live yet.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>False while an asynchronous load holds activation back: its objects exist but sleep.</summary>
    public bool IsActivated { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene in the build list: a class whose <see cref="Build"/> creates the scene's objects.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }
    /// <summary>Creates the objects; they land in the scene being built and wake when it activates.</summary>
    public abstract void Build();
}

/// <summary>A scene built from a delegate, for small scenes and tests.</summary>
public sealed class DelegateScene : SceneDefinition
{
    private readonly Action build;
    public DelegateScene(string name, Action build) { Name = name; this.build = build; }
    public override string Name { get; }
    public override void Build() => build();
}

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene is built and stays
/// there while activation is held back; allowing activation (or <see cref="Activate"/>) swaps
/// the scene in and completes at 1. <see cref="Unload"/> drops a built scene that never activated.
/// </summary>
public sealed class SceneLoadOperation
{
    internal readonly SceneDefinition definition;
    internal Scene? scene;
    internal bool unloaded;

    internal SceneLoadOperation(SceneDefinition definition, int buildIndex, bool allowActivation)
    {
        this.definition = definition;
        BuildIndex = buildIndex;
        AllowSceneActivation = allowActivation;
    }

    public int BuildIndex { get; }
    public string SceneName => definition.Name;
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene => scene;
    /// <summary>Raised once, on the main thread, when the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    public void Activate() => AllowSceneActivation = true;

    /// <summary>Drops the built scene without ever waking it.</summary>
    public void Unload()
    {
        if (IsDone || unloaded) return;
        unloaded = true;
        AllowSceneActivation = false;
        GameEngine.Current.Scenes.Discard(this);
    }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        var handlers = Completed;
        if (handlers is null) return;
        foreach (Action<SceneLoadOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Error($"A handler of the load of scene {SceneName} failed: {e}"); }
        }
    }

    /// <summary>A task that ends when the scene is active, for async code.</summary>
    public Task WhenDone()
    {
        if (IsDone) return Task.CompletedTask;
        if (unloaded) return Task.FromCanceled(new CancellationToken(true));
        var tcs = new TaskCompletionSource();
        Completed += _ => tcs.TrySetResult();
        cancelled += () => tcs.TrySetCanceled();
        return tcs.Task;
    }

    private Action? cancelled;

    internal void Cancel() { var c = cancelled; cancelled = null; c?.Invoke(); }
}

/// <summary>The build list, the active scene and loading by name or build index.</summary>
public sealed class SceneManager
{
    private readonly List<SceneDefinition> buildList = new();
    private readonly List<SceneLoadOperation> loading = new();
    private Scene? building;
    private (SceneDefinition def, int index)? pendingSync;

    internal SceneManager()
    {
        ActiveScene = new Scene("Untitled", -1) { IsActivated = true, IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsActivated = true, IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene's objects have woken (Awake and OnEnable), before their Start.</summary>
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    internal Scene CreationScene => building ?? ActiveScene;

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    public void Register(params SceneDefinition[] scenes)
    {
        foreach (var s in scenes)
        {
            if (buildList.Any(b => b.Name == s.Name)) throw new ArgumentException($"Scene '{s.Name}' is registered twice.");
            buildList.Add(s);
        }
    }

    public int IndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    private (SceneDefinition, int) Resolve(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        return (buildList[i], i);
    }

    private (SceneDefinition, int) Resolve(int index)
    {
        if ((uint)index >= (uint)buildList.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        return (buildList[index], index);
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name) => pendingSync = Resolve(name);
    public void LoadScene(int buildIndex) => pendingSync = Resolve(buildIndex);

    public SceneLoadOperation LoadSceneAsync(string name, bool allowActivation = true)
    {
        var (d, i) = Resolve(name);
        return StartAsync(d, i, allowActivation);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, bool allowActivation = true)
    {
        var (d, i) = Resolve(buildIndex);
        return StartAsync(d, i, allowActivation);
    }

    /// <summary>Loads a scene that is not in the build list, such as one that comes with downloaded content.</summary>
    public SceneLoadOperation LoadSceneAsync(SceneDefinition definition, bool allowActivation = true)
        => StartAsync(definition, -1, allowActivation);

    private SceneLoadOperation StartAsync(SceneDefinition d, int index, bool allow)
    {
        var op = new SceneLoadOperation(d, index, allow);
        loading.Add(op);
        return op;
    }

    /// <summary>One step of every asynchronous load: build on the first frame, activate when allowed.</summary>
    internal void TickLoads()
    {
        foreach (var op in loading.ToArray())
        {
            if (op.unloaded) { loading.Remove(op); continue; }
            if (op.scene is null)
            {
                op.scene = Build(op.definition, op.BuildIndex);
                op.Progress = 0.9f;
                continue;
            }
            if (op.AllowSceneActivation)
            {
                loading.Remove(op);
                Activate(op.scene);
                op.Complete();
            }
        }
    }

    internal void TickSync()
    {
        if (pendingSync is not { } p) return;
        pendingSync = null;
        Activate(Build(p.def, p.index));
    }

    private Scene Build(SceneDefinition d, int index)
    {
        var scene = new Scene(d.Name, index);
        var previous = building;
        building = scene;
        try { d.Build(); }
        catch (Exception e) { Log.Error($"Building scene {d.Name} failed: {e}"); }
        finally { building = previous; }
        return scene;
    }

    internal void Discard(SceneLoadOperation op)
    {
        loading.Remove(op);
        if (op.scene is not null) DestroyRoots(op.scene);
        op.Cancel();
    }

    /// <summary>Destroys a scene's objects, including any their OnDestroy made in it.</summary>
    private static void DestroyRoots(Scene scene)
    {
        for (int pass = 0; pass < 8 && scene.RootObjects.Count > 0; pass++)
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
    }

    private void Activate(Scene scene)
    {
        var old = ActiveScene;
        DestroyRoots(old);
        old.IsLoaded = false;
        old.IsActivated = false;
        if (old.BuildIndex >= 0 || old.Name != "Untitled") Raise(SceneUnloaded, old, "unloaded");
        ActiveScene = scene;
        scene.IsLoaded = true;
        scene.IsActivated = true;
        foreach (var root in scene.RootObjects.ToArray()) root.RefreshActive();
        Raise(SceneLoaded, scene, "loaded");
    }

    private static void Raise(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers is null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(scene); }
            catch (Exception e) { Log.Error($"A scene-{what} handler failed for {scene.Name}: {e}"); }
        }
    }

    /// <summary>Destroys every object of every scene, the kept ones too (the game is ending).</summary>
    internal void DestroyAll()
    {
        foreach (var op in loading.ToArray()) Discard(op);
        pendingSync = null;
        DestroyRoots(ActiveScene);
        DestroyRoots(PersistentScene);
    }

    /// <summary>True while an asynchronous load is under way or a load waits for the end of the frame.</summary>
    public bool IsLoading => loading.Count > 0 || pendingSync is not null;
}
