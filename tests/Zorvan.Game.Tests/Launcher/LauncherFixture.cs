/*
 * Gives launcher screen tests a headless engine and hand-driven services. LauncherHost owns the
 * engine and a temporary data folder: tests create components with Add, touch them inside Run,
 * advance time with Step or Seconds, and dispose it at the end. FakeContent holds callbacks until
 * a test fires them, and FakeRooms logs each create or find request before answering
 * asynchronously.
 */
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

/// <summary>A headless engine with its own data folder, for launcher screen tests.</summary>
public sealed class LauncherHost : IDisposable
{
    /// <summary>
    /// The random name keeps hosts running side by side from sharing saved data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-launcher-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The platform is fixed when the engine is built, so a test for another device needs its own
    /// host.
    /// </summary>
    public LauncherHost(DevicePlatform platform = DevicePlatform.Desktop)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = folder, LogToConsole = false, Device = new DeviceInfo { Platform = platform } });
    }

    public HeadlessHost Host { get; }

    public T Run<T>(Func<T> body) => Host.Run(body);
    public void Run(Action body) => Host.Run(body);
    public void Step(int frames = 1) => Host.Step(frames);
    /// <summary>
    /// Rounds up to whole frames and adds one, so the wait isn't cut short by rounding. With a step
    /// of 0.02 s, for example, 0.35 s is 17.5 frames, which becomes 18 and then 19.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)Math.Ceiling(s / Host.FixedStep) + 1);

    /// <summary>
    /// The object gets its RectTransform before T is added, so a UI component finds one from the
    /// start. Creation goes through Run, as engine objects are made within the host.
    /// </summary>
    public T Add<T>(string name = "obj") where T : Component
        => Run(() => new GameObject(name, typeof(RectTransform)).AddComponent<T>());

    public void Dispose()
    {
        // The host goes first, since files it holds open could block the delete. A folder that
        // still can't be removed is left behind and doesn't fail the test.
        Host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A content helper whose answers the test gives by hand.</summary>
public sealed class FakeContent : IContentHelper
{
    public string Label = "kelthar";
    public readonly List<(Action<bool> callback, Action? fallback)> Checks = new();
    /// <summary>
    /// Each download waits here with both outcomes; the test picks success or an error text by
    /// invoking one of them.
    /// </summary>
    public readonly List<(Action callback, Action<string> fallback)> Downloads = new();
    public long Size = 5 * 1024 * 1024;
    /// <summary>
    /// Decides the outcome of GetDownloadSize: null reports Size, any text reports failure.
    /// </summary>
    public string? SizeError;
    public int SceneLoads;
    public Action? LoadFallback;
    public IProgressSink? LoadingBar { get; set; }
    public string GetLabel() => Label;
    public void CheckForUpdate(Action<bool> callback, Action? fallback) => Checks.Add((callback, fallback));
    public void GetDownloadSize(Action<long> callback, Action<string> fallback)
    {
        // Runs the callback before GetDownloadSize returns, so a caller's follow-up work happens
        // inside its own call.
        if (SizeError is null) callback(Size); else fallback(SizeError);
    }
    public void DownloadAddressables(Action callback, Action<string> fallback) => Downloads.Add((callback, fallback));
    /// <summary>
    /// Counts the attempts and keeps the last fallback, so a test can check that loading began and
    /// then make it fail.
    /// </summary>
    public void LoadAddressableLoadingScene(string gameLabel, Action fallback) { SceneLoads++; LoadFallback = fallback; }
}

/// <summary>The app core's room services, answered by the test.</summary>
public sealed class FakeRooms : IRoomEntry
{
    public (bool, string) CreateAnswer = (true, "");
    /// <summary>
    /// Receives the room code and returns success with a region; the default finds every code in
    /// "eu".
    /// </summary>
    public Func<string, (bool, string)> FindAnswer = _ => (true, "eu");
    public readonly List<string> Requests = new();
    public readonly List<(string code, bool joining, LauncherGame game, string region)> Rooms = new();
    public readonly List<string> Events = new();
    public string Nick = "";
    public string PendingInvitationCode { get; set; } = "";
    public int InvitationsCleared;

    public async Task<(bool isSuccess, string statusText)> CreateGameState(LauncherGame game)
    {
        Requests.Add("create " + game);
        // Makes the caller's await truly asynchronous; after starting a request, the test has to
        // let the continuation run before it checks the result.
        await Task.Yield();
        return CreateAnswer;
    }

    public async Task<(bool isSuccess, string region)> FindGameState(LauncherGame game, string databaseName, string code, bool joiningRoom)
    {
        Requests.Add($"find {databaseName}/{code}");
        await Task.Yield();
        return FindAnswer(code);
    }

    public void SetRoom(string roomCode, bool isJoining, LauncherGame game, string region) => Rooms.Add((roomCode, isJoining, game, region));
    /// <summary>
    /// Pairs with GetGameByID, and a change to one id has to be made in both. Games outside the
    /// three give an empty string.
    /// </summary>
    public string GetGameID(LauncherGame game) => game switch { LauncherGame.Tovrane => "012", LauncherGame.Kelthar => "001", LauncherGame.Drussel => "003", _ => "" };
    public string GetGameName(LauncherGame game) => game is LauncherGame.None ? "" : game.ToString();
    public LauncherGame GetGameByID(string id) => id switch { "012" => LauncherGame.Tovrane, "001" => LauncherGame.Kelthar, "003" => LauncherGame.Drussel, _ => LauncherGame.None };
    public RoomDetails GetEscapeRoomInfo(string id) => new("Kelthar", "", "A temple", "", "Easy", "2-6", 1.5f, 1);
    public void ClearInvitation() { InvitationsCleared++; PendingInvitationCode = ""; }
    /// <summary>
    /// Keeps the nickname exactly as given, with no shaping on the way.
    /// </summary>
    public void SetNickname(string nickname) => Nick = nickname;
    public void Analytics(string eventName, params (string key, string value)[] parameters)
        => Events.Add(eventName + ":" + string.Join(",", parameters.Select(p => p.key + "=" + p.value)));
}
