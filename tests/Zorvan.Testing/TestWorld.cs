using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Services.Database;
using Zorvan.Services.Host;
using Zorvan.Services.Rooms;

namespace Zorvan.Testing;

/// <summary>How a world's host is started.</summary>
public sealed record TestWorldOptions
{
    /// <summary>Host settings by their standalone names ("Rooms:PlayerTtlSeconds", "Limits:WritesPerSecond").</summary>
    public IReadOnlyDictionary<string, string?>? HostSettings { get; init; }
    /// <summary>The seed the host imports on its first start; null: the game's own (content/seed).</summary>
    public string? SeedFolder { get; init; }
    /// <summary>The host's data folder, to start a host again on what an earlier one left; null: a fresh one, removed afterwards.</summary>
    public string? HostDataFolder { get; init; }
    /// <summary>Also gets every line the host logs (the world keeps them in <see cref="TestWorld.HostLog"/> either way).</summary>
    public Action<string>? HostLog { get; init; }
}

/// <summary>
/// The one way to test the game end to end: one real services host in this process, on a free loopback
/// port with a fresh data folder and the game's seed, and any number of full game clients against it,
/// each a headless engine wired as the game wires itself, with its own data folder. The world steps
/// every client one frame at a time. The host's clock (the room service's times to live, time-outs and
/// rate limits, token expiry) moves only when the test says so, with <see cref="Step"/> or
/// <see cref="Advance"/>, never while the world waits on the network, so no wait depends on the wall clock.
/// <code>
/// await using var world = await TestWorld.StartAsync();
/// var ann = world.AddClient("Ann"); ann.LaunchToMenu();
/// ann.Click("Card-Kelthar/Body/Foot/Download");
/// </code>
/// </summary>
public sealed class TestWorld : IAsyncDisposable
{
    /// <summary>One frame of every client, and of the host's clock.</summary>
    public const float FrameSeconds = 1f / 60f;

    private readonly List<TestClient> clients = new();
    private readonly string root;
    private readonly List<string> hostLog;

    private TestWorld(string root, RunningHost host, FakeTimeProvider clock, List<string> hostLog)
    {
        this.root = root;
        this.hostLog = hostLog;
        Host = host;
        Clock = clock;
    }

    /// <summary>The real services host, inside this process.</summary>
    public RunningHost Host { get; }
    /// <summary>The host's clock; it moves with <see cref="Step"/> and <see cref="Advance"/> only.</summary>
    public FakeTimeProvider Clock { get; }
    public string Url => Host.BaseAddress.ToString().TrimEnd('/');
    public string HostDataFolder => Host.DataFolder;
    public IReadOnlyList<TestClient> Clients => clients;
    public IReadOnlyList<string> HostLog { get { lock (hostLog) return hostLog.ToArray(); } }

    /// <summary>The seed shipped with the game, as the embedded host imports it.</summary>
    public static string GameSeed => Path.Combine(AppContext.BaseDirectory, "content", "seed");

    public static async Task<TestWorld> StartAsync(TestWorldOptions? options = null)
    {
        options ??= new TestWorldOptions();
        var root = Directory.CreateTempSubdirectory("zorvan-world-").FullName;
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new List<string>();
        var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions
        {
            DataFolder = options.HostDataFolder ?? Path.Combine(root, "host"),
            SeedFolder = options.SeedFolder ?? GameSeed,
            Url = "http://127.0.0.1:0",
            Settings = options.HostSettings,
            Clock = clock,
            Log = line => { lock (log) log.Add(line); options.HostLog?.Invoke(line); },
        });
        return new TestWorld(root, host, clock, log);
    }

    /// <summary>
    /// A new game client with its own data folder, pointed at this world's host by address alone (as
    /// <c>--services URL</c> does). <paramref name="configure"/> changes its options (platform, window size).
    /// Settings set in <paramref name="settings"/> are in its store before the game starts.
    /// </summary>
    public TestClient AddClient(string name = "", Action<GameOptions>? configure = null, Action<SettingsStore>? settings = null)
    {
        if (name.Length == 0) name = "client" + (clients.Count + 1);
        var data = Path.Combine(root, "clients", name + "-" + clients.Count);
        var options = new GameOptions { DataFolder = data, Headless = true, ServicesUrl = Url, LogToConsole = false };
        configure?.Invoke(options);
        var client = new TestClient(this, name, data, options);
        if (settings is not null) client.Run(() => { settings(client.Engine.Settings); client.Engine.Settings.Save(); });
        clients.Add(client);
        return client;
    }

    internal void Forget(TestClient client) => clients.Remove(client);

    private readonly HashSet<TestClient> standing = new();

    /// <summary>
    /// Leaves clients out of every step until the handle is disposed: their games stand still (no frame,
    /// no timer) while the others play and the network goes on, as a game stalled for a moment would.
    /// </summary>
    public IDisposable StandStill(params TestClient[] still)
    {
        foreach (var c in still) standing.Add(c);
        return new Release(() => { foreach (var c in still) standing.Remove(c); });
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? release = release;
        public void Dispose() => Interlocked.Exchange(ref release, null)?.Invoke();
    }

    private IEnumerable<TestClient> Moving => clients.Where(c => !standing.Contains(c)).ToArray();

    /// <summary>Runs frames: each moves the host's clock by one frame and steps every client once.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            foreach (var c in Moving) c.Host.Step();
        }
    }

    /// <summary>
    /// Steps every client until the condition holds. The host and the network work in real time beside the
    /// frames, so this gives them a moment between frames; the host's clock stands still meanwhile, so waiting
    /// never uses up a time to live. <paramref name="seconds"/> of wall-clock time is only the limit.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"'{what}' did not happen within {seconds} s.\n" + Diagnostics());
            foreach (var c in Moving) c.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connections the room service holds now.</summary>
    public int SessionCount => Rooms.SessionCount;

    /// <summary>A fresh ID token for a user, issued now by the host's clock, as the host's sign-in would hand out.</summary>
    public string IssueToken(string userId) => Host.Services.GetRequiredService<Zorvan.Services.Auth.TokenService>().Issue(userId);

    /// <summary>Rooms the room service holds now (a room is dropped once it has been empty for its time to live).</summary>
    public int RoomCount => Rooms.RoomCount;

    private RoomService Rooms => Host.Services.GetRequiredService<RoomService>();

    /// <summary>
    /// Waits until every room message in flight has been delivered: each connected client's sends have
    /// reached the room service, the rooms have handled them and queued their answers, and those have
    /// reached the clients and been delivered in a frame. Then nothing more is on its way, exactly.
    /// </summary>
    public void Settle()
    {
        RoundTrips();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Rooms.IsIdle)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The room service did not become idle within 30 s.");
            Thread.Sleep(1);
        }
        RoundTrips();
        Step();
    }

    private void RoundTrips()
    {
        var pending = clients.Select(c => c.Run(() => c.Room.RoundTripAsync())).ToArray();
        if (!Task.WaitAll(pending, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("A client's round trip to the room service took over 30 s.\n" + Diagnostics());
    }

    /// <summary>
    /// Moves the host's clock on (a time to live runs out, a rate limit refills, a token expires) in steps
    /// of at most five seconds, each client telling the room service it is there between steps so that only
    /// what the test means to run out does; then settles.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        while (span > TimeSpan.Zero)
        {
            var step = span < TimeSpan.FromSeconds(5) ? span : TimeSpan.FromSeconds(5);
            Clock.Advance(step);
            span -= step;
            RoundTrips();
            foreach (var c in Moving) c.Host.Step();
        }
        Settle();
    }

    /// <summary>Writes a record straight into the host's database, as its seed or an operator would; null removes it.</summary>
    public async Task WriteRecordAsync(string path, string? json)
    {
        var store = Host.Services.GetRequiredService<JsonStore>();
        var at = DbPath.FromRelative(path) ?? throw new ArgumentException($"'{path}' is not a database path.", nameof(path));
        await store.WriteAsync(t => { t.Set(at, json is null ? null : Encoding.UTF8.GetBytes(json)); return 0; });
    }

    /// <summary>A file the host serves under /content/ (catalogues, packs), in its data folder.</summary>
    public string ContentFile(string relative) => Path.Combine(HostDataFolder, "content", relative.Replace('/', Path.DirectorySeparatorChar));

    private string Diagnostics()
    {
        var sb = new StringBuilder();
        foreach (var c in clients)
        {
            var lines = c.LogLines;
            sb.Append(c.Name).Append(" in ").Append(c.ActiveScene).Append(", room client ").Append(c.Room.State).AppendLine(":");
            foreach (var l in lines.Skip(Math.Max(0, lines.Count - 12))) sb.Append("  ").AppendLine(l);
        }
        var host = HostLog;
        if (host.Count > 0) sb.AppendLine("host:").AppendJoin(Environment.NewLine, host.Skip(Math.Max(0, host.Count - 8)).Select(l => "  " + l));
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients.ToArray()) c.Dispose();
        await Host.StopAsync();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
