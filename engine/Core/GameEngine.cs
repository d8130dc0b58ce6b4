using System.Globalization;

namespace Zorvan.Engine;

/// <summary>
/// A service of one engine: a part that runs at fixed points of every frame (input, UI, audio,
/// drawing), or one that only lives as long as its engine (the app's connection to its host). An
/// engine holds at most one of each type; find it with <see cref="GameEngine.GetSystem{T}"/> or
/// <see cref="GameEngine.GetOrAddSystem{T}"/>. This is the one way to keep something per engine.
/// </summary>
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

/// <summary>What the game knows of the device. Tests set these to play a phone; the window fills in the screen.</summary>
public sealed class DeviceInfo
{
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;
    public bool IsMobile => Platform == DevicePlatform.Mobile;
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceModel { get; set; } = DefaultModel();
    /// <summary>Culture name such as "en-US"; the game's formatting and default language follow it.</summary>
    public string Culture { get; set; } = System.Globalization.CultureInfo.CurrentCulture.Name;
    public string CultureTwoLetter => Culture.Length >= 2 ? Culture[..2].ToLowerInvariant() : "en";
    public System.Globalization.CultureInfo CultureInfo
    {
        get
        {
            try { return System.Globalization.CultureInfo.GetCultureInfo(Culture); }
            catch (System.Globalization.CultureNotFoundException) { return System.Globalization.CultureInfo.InvariantCulture; }
        }
    }
    public string UniqueIdentifier { get; set; } = Environment.MachineName;
    /// <summary>Screen size in pixels and dots per inch; the window keeps these current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;

    private static string DefaultModel()
    {
        var os = System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim();
        return string.IsNullOrEmpty(os) ? "desktop" : os;
    }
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
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();
    private EngineSystem[] systemsSnapshot = Array.Empty<EngineSystem>();
    private bool updatersDirty;
    private bool disposed;
    private volatile bool quitRequested;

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
    public bool QuitRequested => quitRequested;
    public int ExitCode { get; private set; }
    /// <summary>True while <see cref="Tick"/> runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Makes this engine current on the calling thread until disposed: its main-thread context
    /// and the device's culture (so game code formats as the device does) are in force meanwhile.
    /// </summary>
    public Scope Enter()
    {
        var scope = new Scope(current, SynchronizationContext.Current, CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        current = this;
        Context.ownerThread = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        if (DeviceCulture() is { } culture && !Equals(CultureInfo.CurrentCulture, culture))
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }
        return scope;
    }

    private string? resolvedCultureName;
    private CultureInfo? resolvedCulture;

    private CultureInfo? DeviceCulture()
    {
        var name = Device.Culture;
        if (name == resolvedCultureName) return resolvedCulture;
        resolvedCultureName = name;
        try { resolvedCulture = CultureInfo.GetCultureInfo(name ?? ""); }
        catch (CultureNotFoundException) { resolvedCulture = null; Logger.Write(LogLevel.Warning, $"Unknown culture '{name}'; the system's is used."); }
        return resolvedCulture;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameEngine? previous;
        private readonly SynchronizationContext? previousContext;
        private readonly CultureInfo previousCulture, previousUiCulture;
        internal Scope(GameEngine? previous, SynchronizationContext? ctx, CultureInfo culture, CultureInfo uiCulture)
        {
            this.previous = previous;
            previousContext = ctx;
            previousCulture = culture;
            previousUiCulture = uiCulture;
        }

        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (previousCulture is null) return;
            if (!ReferenceEquals(CultureInfo.CurrentCulture, previousCulture)) CultureInfo.CurrentCulture = previousCulture;
            if (!ReferenceEquals(CultureInfo.CurrentUICulture, previousUiCulture)) CultureInfo.CurrentUICulture = previousUiCulture;
        }
    }

    /// <summary>Adds a system; systems of equal order run in the order they were added. One of each type.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        lock (systems)
        {
            if (!systemsByType.TryAdd(system.GetType(), system))
                throw new InvalidOperationException($"This engine already has a {system.GetType().Name}.");
            system.Engine = this;
            int at = systems.FindLastIndex(s => s.Order <= system.Order) + 1;
            systems.Insert(at, system);
            systemsSnapshot = systems.ToArray();
        }
        return system;
    }

    /// <summary>
    /// The engine's system of this type, made by <paramref name="create"/> on first use, from any thread. Systems
    /// are looked up every frame: pass a lambda that captures nothing (static, given the engine by the other
    /// overload), so a lookup allocates nothing.
    /// </summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : EngineSystem
    {
        lock (systems) return systemsByType.TryGetValue(typeof(T), out var found) ? (T)found : AddSystem(create());
    }

    /// <inheritdoc cref="GetOrAddSystem{T}(Func{T})"/>
    public T GetOrAddSystem<T>(Func<GameEngine, T> create) where T : EngineSystem
    {
        lock (systems)
        {
            if (systemsByType.TryGetValue(typeof(T), out var found)) return (T)found;
            // The lock is held while it is made, so a system that adds others in its constructor is made once.
            return AddSystem(create(this));
        }
    }

    public bool RemoveSystem(EngineSystem system)
    {
        lock (systems)
        {
            if (!systems.Remove(system)) return false;
            systemsByType.Remove(system.GetType());
            systemsSnapshot = systems.ToArray();
            return true;
        }
    }

    /// <summary>The system of exactly this type, or else the first one that is one; null when there is none.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        lock (systems)
        {
            if (systemsByType.TryGetValue(typeof(T), out var found)) return (T)found;
            foreach (var s in systems) if (s is T t) return t;
            return null;
        }
    }

    /// <summary>Asks the host to stop after this frame. Safe to call from any thread.</summary>
    public void Quit(int exitCode = 0) { ExitCode = exitCode; quitRequested = true; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time. <paramref name="render"/> draws it.</summary>
    public void Tick(float deltaSeconds, bool render = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        using var _ = Enter();
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Context.Pump();
            Scenes.TickLoads();
            foreach (var s in systemsSnapshot) Guard(s, Phase.PreUpdate);
            RunPendingStarts();
            RunList(updaters, update: true);
            Routines.Tick();
            RunList(lateUpdaters, update: false);
            foreach (var s in systemsSnapshot) Guard(s, Phase.PostLateUpdate);
            if (render) foreach (var s in systemsSnapshot) Guard(s, Phase.Render);
            Routines.TickEndOfFrame();
            FlushDestroyQueue();
            Scenes.TickSync();
            FlushDestroyQueue();
            Settings.AutoSave();
        }
        finally { InFrame = false; }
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
                if (b.running && !b.started && !b.destroyed && !IsDoomed(b)) b.RunStart();
        }
    }

    /// <summary>Destroy was called on it or an ancestor: it goes at the end of this frame and never starts.</summary>
    private static bool IsDoomed(Behaviour b)
    {
        if (b.destroyPending) return true;
        for (var t = b.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.destroyPending) return true;
        return false;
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
            updaters.RemoveAll(x => { if (x.running) return false; x.inUpdateList = false; return true; });
            lateUpdaters.RemoveAll(x => { if (x.running) return false; x.inLateUpdateList = false; return true; });
            updatersDirty = false;
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.hooks.HasUpdate && !b.inUpdateList) { b.inUpdateList = true; updaters.Add(b); }
        if (b.hooks.HasLateUpdate && !b.inLateUpdateList) { b.inLateUpdateList = true; lateUpdaters.Add(b); }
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
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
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

    /// <summary>Ends the game: every object is destroyed (OnDisable, OnDestroy), systems shut down, settings saved.</summary>
    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            try
            {
                Routines.StopAll();
                Scenes.DestroyAll();
            }
            catch (Exception e) { Log.Error($"Tearing down the scenes failed: {e}"); }
            foreach (var s in systemsSnapshot) Guard(s, Phase.Shutdown);
            try { Settings.Save(); } catch (Exception e) { Log.Error($"Saving settings failed: {e.Message}"); }
        }
        disposed = true;
        Logger.Dispose();
    }
}
