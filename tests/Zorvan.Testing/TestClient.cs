using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.UI;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Testing;

/// <summary>
/// One full game client of a <see cref="TestWorld"/>: a headless engine put together by the game's own
/// <see cref="GameSetup"/> (app core, launcher, room client) with its own data folder, pointed at the
/// world's host. It is stepped with the others; it is played through the pointer, as a player plays.
/// </summary>
public sealed class TestClient : IDisposable
{
    private readonly TestWorld world;
    private readonly List<string> log = new();

    internal TestClient(TestWorld world, string name, string dataFolder, GameOptions options)
    {
        this.world = world;
        Name = name;
        DataFolder = dataFolder;
        Network = new NetworkTap();
        var engine = GameSetup.CreateEngine(options);
        engine.Logger.MessageLogged += (_, m) => { lock (log) log.Add(m); };
        using (engine.Enter()) GameSetup.Configure(engine, options, Network);
        Host = new HeadlessHost(engine, TestWorld.FrameSeconds, ownsEngine: true);
    }

    public string Name { get; }
    public string DataFolder { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    /// <summary>The client's HTTP on its way to the host: its requests, and a switch to go offline.</summary>
    public NetworkTap Network { get; }

    public HostConnection Connection => HostConnection.For(Engine);
    public PlayerSession Session => PlayerSession.For(Engine);
    public DesktopDeviceServices Device => (DesktopDeviceServices)DeviceServices.For(Engine);
    public SceneFlow Flow => SceneFlow.For(Engine);
    /// <summary>The engine's room client.</summary>
    public RoomClient Room => RoomNetwork.For(Engine);
    public string ActiveScene => Engine.Scenes.ActiveScene.Name;
    /// <summary>The launcher's dialog of the current menu, if one is up.</summary>
    public PopUp? Dialog => Run(() => PopUp.GlobalPopUp);

    public IReadOnlyList<string> LogLines { get { lock (log) return log.ToArray(); } }
    public bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }
    public int CountLogged(string text) { lock (log) return log.Count(l => l.Contains(text, StringComparison.Ordinal)); }
    public int IndexOfLog(string text) { lock (log) return log.FindIndex(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Runs code with this client's engine current, as its game code runs.</summary>
    public T Run<T>(Func<T> body) => Host.Run(body);
    public void Run(Action body) => Host.Run(body);

    /// <summary>Steps the whole world (every client and the host's clock) by frames.</summary>
    public void Step(int frames = 1) => world.Step(frames);

    /// <summary>Steps the world until the condition holds in this client's engine.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30) => world.Until(() => Run(condition), $"{Name}: {what}", seconds);

    /// <summary>Starts an asynchronous call on the main thread and steps the world until it ends.</summary>
    public T Await<T>(Func<Task<T>> body, double seconds = 30)
    {
        Task<T> task = null!;
        Run(() => { task = body(); });
        world.Until(() => task.IsCompleted, $"{Name}: task", seconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Starts the game at its first scene, as the executable does.</summary>
    public void Launch() => Run(() => Engine.Scenes.LoadScene(0));

    /// <summary>Launches, and steps until the menu's start-up chain has ended (signed in, catalogue shown).</summary>
    public void LaunchToMenu(double seconds = 30)
    {
        Launch();
        Until(() => ActiveScene == GameScenes.Menu && MenuStartUpManager.Instance is { Finished: true }, "menu start-up finished", seconds);
    }

    /// <summary>Signs the player in (anonymously, as the game does at start) without launching the game.</summary>
    public string SignIn()
    {
        var user = Await(() => Session.Auth.SignInAnonymouslyAsync());
        return user.UserId;
    }

    /// <summary>
    /// Connects the room client as a room scene does, from a hand-over (the nickname, version and region the
    /// launcher gave), and steps until it is ready for room operations.
    /// </summary>
    public RoomClient ConnectRoom(string nickname, string version = "1.0", string region = "BEST")
    {
        var client = Run(() => RoomConnection.For(Engine, new RoomHandOver("", RoomSystemManager.Game.None, false, false, region, "", version, "", nickname)));
        if (!Run(() => client.ConnectUsingSettings())) throw new InvalidOperationException($"{Name}: the room client did not start connecting.");
        Until(() => client.IsConnectedAndReady || client.State == ClientState.Disconnected, "room client connected");
        return client;
    }

    // ---- the player's pointer ----

    /// <summary>
    /// The one active object named so, or found by the end of its path ("Card-Kelthar/Body/Cover").
    /// Fails when there is none, or more than one, naming what it saw.
    /// </summary>
    public GameObject Find(string path) => Run(() =>
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = EngineObject.FindObjectsByType<Transform>().Where(t => Matches(t, parts)).Select(t => t.GameObject).ToList();
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException($"{Name}: no active object '{path}' in {ActiveScene}."),
            _ => throw new InvalidOperationException($"{Name}: '{path}' names {found.Count} active objects ({string.Join(", ", found.Select(PathOf))}); give more of its path."),
        };
    });

    /// <summary>Whether an active object of that path is there now.</summary>
    public bool Has(string path) => Run(() =>
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return EngineObject.FindObjectsByType<Transform>().Any(t => Matches(t, parts));
    });

    private static bool Matches(Transform t, string[] parts)
    {
        var at = t;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (at is null || at.GameObject.Name != parts[i]) return false;
            at = at.Parent;
        }
        return true;
    }

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The screen point (pixels, origin bottom-left) at the middle of an object's rectangle or collider.</summary>
    public Vector2 PointOf(GameObject go) => Run(() =>
    {
        if (go.GetComponent<Collider2D>() is { } collider) return collider.Bounds.Center;
        var rt = go.RectTransform ?? throw new InvalidOperationException($"{Name}: {PathOf(go)} has neither a rectangle nor a collider to point at.");
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    });

    private InputInjector Pointer => Run(() => Zorvan.Engine.Input.Injector(Engine));

    /// <summary>
    /// Fails unless the pointer at <paramref name="at"/> would hit <paramref name="target"/> (or something inside it):
    /// a player cannot press what is covered, off screen or not taking input.
    /// </summary>
    private void EnsureHits(GameObject target, Vector2 at, string path)
    {
        var (hit, width, height) = Run(() =>
        {
            var ui = UIRuntime.Of(Engine);
            return (ui.Events.RaycastAt(at)?.GameObject, ui.Screen.Width, ui.Screen.Height);
        });
        if (at.X < 0 || at.Y < 0 || at.X >= width || at.Y >= height)
            throw new InvalidOperationException($"{Name}: '{path}' is off the {width}x{height} screen, at {at}.");
        bool isCollider = Run(() => target.GetComponent<Collider2D>() is not null);
        if (isCollider && hit is null) return;
        if (hit is null)
            throw new InvalidOperationException($"{Name}: nothing takes the pointer at '{path}' ({at}): it is not a raycast target, or its group blocks no rays.");
        if (!Run(() => hit.Transform.IsChildOf(target.Transform)))
            throw new InvalidOperationException($"{Name}: '{path}' is covered at {at} by {PathOf(hit)}.");
    }

    /// <summary>Moves the pointer onto an object and presses there (one frame each), as a player does.</summary>
    public void Press(string path)
    {
        var target = Find(path);
        var at = PointOf(target);
        EnsureHits(target, at, path);
        Pointer.MoveMouse(at);
        Step();
        Pointer.PressMouse();
        Step();
    }

    /// <summary>Moves the pressed pointer by a screen offset over some frames (a drag, a swipe).</summary>
    public void MoveBy(Vector2 offset, int frames = 6)
    {
        var from = Run(() => Zorvan.Engine.Input.MousePosition);
        for (int i = 1; i <= frames; i++)
        {
            Pointer.MoveMouse(from + offset * i / frames);
            Step();
        }
    }

    /// <summary>Moves the pressed pointer onto another object.</summary>
    public void MoveTo(string path, int frames = 6)
    {
        var to = PointOf(Find(path));
        var from = Run(() => Zorvan.Engine.Input.MousePosition);
        MoveBy(to - from, frames);
    }

    public void Release()
    {
        Pointer.ReleaseMouse();
        Step();
    }

    /// <summary>Press and release on an object: a click or a tap.</summary>
    public void Click(string path)
    {
        Press(path);
        Release();
    }

    /// <summary>Press on one object, drag onto another, release there.</summary>
    public void Drag(string from, string to, int frames = 6)
    {
        Press(from);
        MoveTo(to, frames);
        Release();
    }

    /// <summary>Press on an object, drag by a screen offset, release: a swipe.</summary>
    public void Swipe(string from, Vector2 offset, int frames = 4)
    {
        Press(from);
        MoveBy(offset, frames);
        Release();
    }

    /// <summary>Types text into the selected field.</summary>
    public void Type(string text)
    {
        Pointer.TypeText(text);
        Step();
    }

    /// <summary>Ends this game (as closing it does) and takes it out of the world.</summary>
    public void Dispose()
    {
        world.Forget(this);
        Host.Dispose();
        Network.Dispose();
    }

    public override string ToString() => Name;
}
