using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

/// <summary>A pop-up that records what it was asked to show.</summary>
public sealed class FakePopUp : IPopUp
{
    /// <summary>
    /// Keeps the history as "kind: title / message", while the fields below hold only the latest
    /// pop-up.
    /// </summary>
    public readonly List<string> Shown = new();
    public string Kind = "", Title = "", Message = "", Button = "", OtherButton = "";
    public Action? OnClick, OtherOnClick;
    public bool Open;

    private void Set(string kind, string title, string message)
    {
        Kind = kind; Title = title; Message = message; Open = true;
        Shown.Add($"{kind}: {title} / {message}");
    }

    public void SetPopUpWithButton(string title, string message, string button, Action? onClick)
    { Set("button", title, message); Button = button; OnClick = onClick; }

    public void SetPopUpWithTwoButtons(string title, string message, string button, Action? onClick, string otherButton, Action? otherOnClick)
    { Set("two", title, message); Button = button; OnClick = onClick; OtherButton = otherButton; OtherOnClick = otherOnClick; }

    public void SetPopUpBack(string title, string message) => Set("back", title, message);
    public void SetPopUpLock(string title, string message) => Set("lock", title, message);
    public void Close() => Open = false;

    /// <summary>
    /// The callback is taken out and cleared before it runs, so one that opens another pop-up keeps
    /// its new OnClick and Open value. A second press finds null and only closes.
    /// </summary>
    public void Press() { Open = false; var a = OnClick; OnClick = null; a?.Invoke(); }
    public void PressOther() { Open = false; var a = OtherOnClick; OtherOnClick = null; a?.Invoke(); }
}

public sealed class FakeCard : IEscapeRoomCard
{
    public FakeCard(string id, int season, RoomSystemManager.Game game, AddressablesHelper? helper)
    { gameId = id; this.season = season; currentGame = game; addressablesHelper = helper; }

    public string gameId { get; }
    public int season { get; }
    public bool seasonPack { get; set; }
    public RoomSystemManager.Game currentGame { get; }
    public InfoStates state { get; private set; }
    public bool infoPanelOpen => false;
    public AddressablesHelper? addressablesHelper { get; }
    public EscapeRoomInfo? Info;
    public SeasonInfo? Pack;
    /// <summary>
    /// Stays null until the helper answers UpdateDownloadSize; a failed query gives 0, so null and
    /// 0 tell "no answer" from "failed or empty".
    /// </summary>
    public long? Size;
    /// <summary>
    /// Null until an Ordered state has had its check answered, and for good when the card has no
    /// helper.
    /// </summary>
    public bool? NeedsDownload;
    public int UnlockedTextCalls;
    public readonly List<string> Calls = new();

    public void SetupCardAsEscapeRoom(EscapeRoomInfo escapeRoom) { Info = escapeRoom; Calls.Add("setup"); }
    public void SetupCardAsSeasonPack(SeasonInfo seasonPackInfo) { Pack = seasonPackInfo; Calls.Add("pack"); }
    public void OnStateChanged(InfoStates s)
    {
        // The state is stored before the check starts, so an answer that arrives at once can still
        // move it on to Downloaded.
        state = s;
        Calls.Add("state " + s);
        // Only "no download needed" moves the card to Downloaded, without a further "state" entry
        // in Calls. A needed download or a failed check sets NeedsDownload and leaves the card
        // Ordered.
        if (s == InfoStates.Ordered)
            addressablesHelper?.CheckForUpdate(need => { NeedsDownload = need; if (!need) state = InfoStates.Downloaded; }, () => NeedsDownload = true);
    }
    public void UpdateDownloadSize() { Calls.Add("size"); addressablesHelper?.GetDownloadSize(s => Size = s, _ => Size = 0); }
    public void UpdateNumUnlockedText() { UnlockedTextCalls++; Calls.Add("unlocked"); }
}

public sealed class FakeLibrary : ILibrary
{
    public readonly List<IEscapeRoomCard> Cards = new();
    public string SeasonText = "";
    public IReadOnlyList<IEscapeRoomCard> cards => Cards;
    /// <summary>
    /// The first card counts as the current one; an empty library gives -1.
    /// </summary>
    public int GetCurrentCardIndex() => Cards.Count > 0 ? 0 : -1;
    public void SetSeasonText(string text) => SeasonText = text;
}

public sealed class FakeFooter : IFooterBar
{
    public readonly List<int> Options = new();
    public void ChangeOption(int option) => Options.Add(option);
}

public sealed class FakeSplash : ISplashScreen
{
    public int Fades;
    public void BeginFade() => Fades++;
}

/// <summary>One game in the headless host, talking to a fake or a real services host.</summary>
public sealed class TestGame : IDisposable
{
    public readonly string Dir;
    public readonly HeadlessHost Host;
    public readonly AppServices Services;
    public readonly FakeBackend? Backend;
    public readonly FakePopUp PopUp = new();
    public readonly FakeLibrary Library = new();
    public readonly FakeFooter Footer = new();
    public readonly FakeSplash Splash = new();
    /// <summary>
    /// Each access locks the list itself, so a message logged on another thread cannot change it
    /// during a search.
    /// </summary>
    public readonly List<string> LogLines = new();
    private readonly bool ownsDir;

    public TestGame(FakeBackend? backend = null, string? servicesUrl = null, string? dataDir = null, Action<AppSettings>? configure = null)
    {
        // Only a folder made here is deleted on disposal; a folder passed in survives, so a later
        // game can start on the same data.
        ownsDir = dataDir is null;
        Dir = dataDir ?? Directory.CreateTempSubdirectory("zorvan-app-").FullName;
        Host = new HeadlessHost(new EngineOptions { DataFolder = Dir, LogToConsole = false });
        // Subscribed before the services attach, so that messages logged while attaching are
        // caught too.
        Host.Engine.Logger.MessageLogged += (_, m) => { lock (LogLines) LogLines.Add(m); };
        Backend = backend;
        var settings = new AppSettings { ServicesUrl = servicesUrl ?? "http://fake.test", SharedWord = FakeBackend.Word };
        // Runs after the defaults are set and before the services are built, so a test can
        // override the address or the shared word.
        configure?.Invoke(settings);
        Services = new AppServices(settings, backend);
        Services.Attach(Host.Engine);
        Services.Screens.PopUp = PopUp;
        Services.Screens.Footer = Footer;
        Services.Screens.Splash = Splash;
        Services.Screens.Library = Library;
        Services.Screens.BuildMenu = _ => CreateCards();
        Host.Engine.Scenes.Register(GameScenes.All());
    }

    public GameEngine Engine => Host.Engine;
    public string ActiveScene => Host.Engine.Scenes.ActiveScene.Name;

    public bool Logged(string text) { lock (LogLines) return LogLines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
    /// <summary>
    /// Gives -1 when no line matches, so a test comparing the order of two messages must also know
    /// that the first was logged.
    /// </summary>
    public int IndexOfLog(string text) { lock (LogLines) return LogLines.FindIndex(l => l.Contains(text, StringComparison.Ordinal)); }

    public void Until(Func<bool> condition, string what, int seconds = 10)
        => Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds), what).GetAwaiter().GetResult();

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);

    /// <summary>Runs an async body on the game's main thread, stepping frames until it ends.</summary>
    public T Await<T>(Func<Task<T>> body, int seconds = 10)
    {
        // Assigned inside Host.Run below, before the first condition reads it.
        Task<T> task = null!;
        Host.Run(() => { task = body(); });
        Until(() => task.IsCompleted, "task", seconds);
        // Completed also covers failed and cancelled tasks; GetResult rethrows the body's own
        // exception, not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Builds the three room cards of season 1 with their content helpers, as the menu screens do.</summary>
    public void CreateCards()
    {
        // Cleared first, so that building the menu again does not double the cards.
        Library.Cards.Clear();
        // The order fixes the indexes used with Card: 0 is "012", 1 is "001" and 2 is "003".
        foreach (var (id, g) in new[] { ("012", RoomSystemManager.Game.Tovrane), ("001", RoomSystemManager.Game.Kelthar), ("003", RoomSystemManager.Game.Drussel) })
        {
            var go = new GameObject("Card" + id);
            var helper = go.AddComponent<AddressablesHelper>();
            helper.assetLabel = AddressablesHelper.DefaultLabelFor(g);
            Library.Cards.Add(new FakeCard(id, 1, g, helper));
        }
    }

    /// <summary>Starts the game from its first scene.</summary>
    public void Launch() => Run(() => Engine.Scenes.LoadScene(0));

    /// <summary>Launches and waits until the menu start-up chain has ended.</summary>
    public MenuStartUpManager LaunchToMenu(int seconds = 15)
    {
        Launch();
        // The pattern is also false while Instance is null, so waiting can begin before the
        // manager exists.
        Until(() => MenuStartUpManager.Instance is { Finished: true }, "menu start-up finished", seconds);
        return Run(() => MenuStartUpManager.Instance!);
    }

    public FakeCard Card(int i) => (FakeCard)Library.Cards[i];

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first because it works in this folder. An IOException from the
        // delete is swallowed, so a file still in use does not fail the test.
        if (ownsDir) try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
