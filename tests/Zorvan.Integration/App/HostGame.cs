/*
 * Supplies what the app tests run on: a services host inside the test process, a recording pop-up,
 * and a headless game client connected to a services address. RealHost is started and stopped by
 * xUnit as a fixture, and HostGame.On builds a client from its address and shared word. A client
 * moves only when it is stepped, so Until and Await drive the engine while they wait. Both sides
 * own a temporary folder that is deleted after their host has stopped.
 */
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Game;
using Zorvan.Services.Host;

namespace Zorvan.Integration.App;

/// <summary>The real services host in this process, on a free loopback port, with the game's seed.</summary>
public sealed class RealHost : IAsyncLifetime
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("zorvan-host-").FullName;
    /// <summary>
    /// Null until InitializeAsync has finished, so Url may not be read before then.
    /// </summary>
    public RunningHost Host { get; private set; } = null!;
    /// <summary>
    /// The trailing slash is removed because callers append paths such as "/reserveEscapeGame".
    /// </summary>
    public string Url => Host.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
        => Host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions
        {
            DataFolder = DataFolder,
            SeedFolder = Path.Combine(AppContext.BaseDirectory, "content", "seed"),
        });

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        // A file that is still open must not fail tests that have already passed, so the folder
        // may be left behind.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>Records what the app core shows in its pop-up.</summary>
public sealed class RecordingPopUp : IPopUp
{
    public string Kind = "", Title = "", Message = "", Button = "";
    public Action? OnClick;
    public bool Open;
    public void SetPopUpWithButton(string title, string message, string button, Action? onClick) { (Kind, Title, Message, Button, OnClick, Open) = ("button", title, message, button, onClick, true); }
    /// <summary>
    /// Only the first button and its action are recorded; the other pair is dropped.
    /// </summary>
    public void SetPopUpWithTwoButtons(string title, string message, string button, Action? onClick, string otherButton, Action? otherOnClick) { (Kind, Title, Message, Button, OnClick, Open) = ("two", title, message, button, onClick, true); }
    /// <summary>
    /// Button and OnClick keep the values of an earlier pop-up here and in the lock variant, so
    /// tests should look at Kind first.
    /// </summary>
    public void SetPopUpBack(string title, string message) { (Kind, Title, Message, Open) = ("back", title, message, true); }
    public void SetPopUpLock(string title, string message) { (Kind, Title, Message, Open) = ("lock", title, message, true); }
    public void Close() => Open = false;
}

/// <summary>One game client in the headless host, against a services address.</summary>
public sealed class HostGame : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("zorvan-game-").FullName;
    public readonly HeadlessHost Host;
    public readonly AppServices Services;
    public readonly RecordingPopUp PopUp = new();
    public readonly List<string> LogLines = new();

    public HostGame(string servicesUrl, string sharedWord)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = Dir, LogToConsole = false });
        // Messages may arrive from other threads while a test searches the list, so writing here
        // and reading in Logged take the same lock.
        Host.Engine.Logger.MessageLogged += (_, m) => { lock (LogLines) LogLines.Add(m); };
        Services = new AppServices(new AppSettings { ServicesUrl = servicesUrl, SharedWord = sharedWord });
        // The services are attached and the pop-up is in place before a scene can be loaded, so
        // even start-up messages are recorded.
        Services.Attach(Host.Engine);
        Services.Screens.PopUp = PopUp;
        Host.Engine.Scenes.Register(GameScenes.All());
    }

    public static HostGame On(RealHost host) => new(host.Url, host.Host.ClientSettings.FunctionsSharedWord);

    public string ActiveScene => Host.Engine.Scenes.ActiveScene.Name;
    public bool Logged(string text) { lock (LogLines) return LogLines.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>
    /// Blocks the test while the engine is stepped; what names the awaited thing, and the limit is
    /// 20 seconds unless the caller gives another.
    /// </summary>
    public void Until(Func<bool> condition, string what, int seconds = 20)
        => Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds), what).GetAwaiter().GetResult();

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);

    /// <summary>
    /// Starts the task inside Host.Run and then steps the engine until it completes, because work
    /// that continues on the engine would never finish under a plain blocking wait. GetResult
    /// rethrows the task's own exception, not an AggregateException.
    /// </summary>
    public T Await<T>(Func<Task<T>> body, int seconds = 20)
    {
        Task<T> task = null!;
        Host.Run(() => { task = body(); });
        Until(() => task.IsCompleted, "task", seconds);
        return task.GetAwaiter().GetResult();
    }

    public void LaunchToMenu()
    {
        // Scene 0 is the start of the normal launch, so the menu is reached through the real
        // loading steps.
        Run(() => Host.Engine.Scenes.LoadScene(0));
        Until(() => Run(() => MenuStartUpManager.Instance) is { Finished: true }, "menu start-up");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
