namespace Zorvan.Engine;

/// <summary>A part of the engine that runs at fixed points of every frame (input, UI, audio, drawing).</summary>
public abstract class EngineSystem
{
    public GameEngine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>Before behaviours update: input and pointer events.</summary>
    public virtual void PreUpdate() { }
    /// <summary>After LateUpdate: layout and other work that needs the frame's final state.</summary>
    public virtual void PostLateUpdate() { }
    /// <summary>Draws the frame (window only).</summary>
    public virtual void Render() { }
    public virtual void Shutdown() { }
}

public enum DevicePlatform { Desktop, Mobile }

/// <summary>What the game knows of the device; the window fills in the screen.</summary>
public sealed class DeviceInfo
{
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;
    public bool IsMobile => Platform == DevicePlatform.Mobile;
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceModel { get; set; } = $"{Environment.OSVersion.Platform} desktop";
    public string Culture { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.Name;
    public string CultureTwoLetter => Culture.Length >= 2 ? Culture[..2].ToLowerInvariant() : "en";
    public string UniqueIdentifier { get; set; } = Environment.MachineName;
}

public sealed class EngineOptions
{
    /// <summary>Folder for every file the game writes; null means the user's data folder.</summary>
    public string? DataFolder { get; set; }
    public string AppFolderName { get; set; } = "ZorvanEscapeRooms";
    public bool LogToConsole { get; set; } = true;
    public DeviceInfo Device { get; set; } = new();
}

/// <summary>
/// One running game: its clock, scenes, routines, main-thread context, settings and systems.
/// Several can live in one process (each test client has its own); <see cref="Current"/> is the
/// one whose frame runs on this thread.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<EngineSystem> systems = new();
    private bool updatersDirty;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Device = options.Device;
        Logger = new Logger { WriteToConsole = options.LogToConsole };
        Data = new DataFolder(options.DataFolder ?? DataFolder.DefaultRoot(options.AppFolderName));
        Logger.OpenFile(Data.PathOf("Logs/game.log"));
        Time = new FrameClock();
        Context = new MainThreadContext(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager();
        Singletons = new SingletonRegistry();
        using (Enter()) Settings = new SettingsStore(Data.PathOf("settings.json"));
    }

    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static GameEngine? TryCurrent => current;

    public EngineOptions Options { get; }
    public DeviceInfo Device { get; }
    public Logger Logger { get; }
    public DataFolder Data { get; }
    public SettingsStore Settings { get; }
    public FrameClock Time { get; }
    public MainThreadContext Context { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public SingletonRegistry Singletons { get; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Makes this engine current on the calling thread until disposed.</summary>
    public Scope Enter()
    {
        var scope = new Scope(current, SynchronizationContext.Current);
        current = this;
        Context.ownerThread = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameEngine? previous;
        private readonly SynchronizationContext? previousContext;
        internal Scope(GameEngine? previous, SynchronizationContext? ctx) { this.previous = previous; previousContext = ctx; }
        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem => systems.OfType<T>().FirstOrDefault();

    public void Quit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time. <paramref name="render"/> draws it.</summary>
    public void Tick(float deltaSeconds, bool render = false)
    {
        using var _ = Enter();
        Time.Advance(deltaSeconds);
        Context.Pump();
        Scenes.TickLoads();
        foreach (var s in systems) Guard(s, Phase.PreUpdate);
        RunPendingStarts();
        RunList(updaters, update: true);
        Routines.Tick();
        RunList(lateUpdaters, update: false);
        foreach (var s in systems) Guard(s, Phase.PostLateUpdate);
        if (render) foreach (var s in systems) Guard(s, Phase.Render);
        Routines.TickEndOfFrame();
        FlushDestroyQueue();
        Scenes.TickSync();
    }

    private enum Phase { PreUpdate, PostLateUpdate, Render, Shutdown }

    // A switch rather than a delegate per call, so a frame allocates nothing here.
    private static void Guard(EngineSystem s, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.PreUpdate: s.PreUpdate(); break;
                case Phase.PostLateUpdate: s.PostLateUpdate(); break;
                case Phase.Render: s.Render(); break;
                default: s.Shutdown(); break;
            }
        }
        catch (Exception e) { Log.Error($"{s.GetType().Name}.{phase} failed: {e}"); }
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
                if (b.running && !b.started && !b.destroyed) b.RunStart();
        }
    }

    private void RunList(List<Behaviour> list, bool update)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.running || !b.started) continue;
            try
            {
                if (update) b.RunUpdate(); else b.RunLateUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.{(update ? "Update" : "LateUpdate")} on {SafeName(b)} failed: {e}");
            }
        }
        if (updatersDirty)
        {
            updaters.RemoveAll(x => x is null || !x.running);
            lateUpdaters.RemoveAll(x => x is null || !x.running);
            updatersDirty = false;
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.hooks.HasUpdate && !updaters.Contains(b)) updaters.Add(b);
        if (b.hooks.HasLateUpdate && !lateUpdaters.Contains(b)) lateUpdaters.Add(b);
        if (!b.started) pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b) => updatersDirty = true;

    internal void Invoke(Behaviour b, Action callback, string name)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{name} on {SafeName(b)} failed: {e}"); }
    }

    private static string SafeName(Component c) => c.destroyed ? "(destroyed)" : c.GameObject.Name;

    internal void QueueDestroy(EngineObject obj)
    {
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    private void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) EngineObject.DestroyImmediate(o);
        }
    }

    public void Dispose()
    {
        using (Enter())
        {
            foreach (var s in systems) Guard(s, Phase.Shutdown);
            try { Settings.Save(); } catch (Exception e) { Log.Error($"Saving settings failed: {e.Message}"); }
        }
        Logger.Dispose();
    }
}
