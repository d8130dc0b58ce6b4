/*
 * Runs the launcher's menu without a window, against a real services host started inside the test
 * process. MenuClient bundles one headless engine with its services and its own data folder; its
 * Run, Until and Await carry work into that engine and step it until something has happened. The
 * first test class covers the room cards, downloads, and creating and joining games; the second
 * covers layouts, the card carousel and the footer. Tests call WaitForMenu before touching the
 * screens, as the managers they reach exist only once the menu has been loaded.
 */
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.UI;
using Zorvan.Services.Host;

namespace Zorvan.Game.Launcher.Tests;

/// <summary>One game client with the launcher's screens, signed in against the real host.</summary>
internal sealed class MenuClient : IDisposable
{
    /// <summary>
    /// A folder of its own keeps each client's preferences and downloads apart when a test runs two
    /// clients at once; Dispose deletes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-menu-").FullName;

    /// <summary>
    /// The order matters: the simulated screen and the forced phone preference are set before scene
    /// 0 is loaded, so the menu picks its layout with them in place. Services, screens and scenes
    /// are likewise registered before the load that needs them.
    /// </summary>
    public MenuClient(RunningHost host, ScreenSimulation? screen = null, bool forcePhone = false, bool mobile = false)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false, Device = new DeviceInfo { Platform = mobile ? DevicePlatform.Mobile : DevicePlatform.Desktop } });
        if (screen is not null) UIRuntime.Of(Host.Engine).Screen.Simulation = screen;
        if (forcePhone) Host.Run(() => Prefs.SetInt(CanvasHelperManager.ForcePhoneLayoutKey, 1));
        var settings = new AppSettings { ServicesUrl = host.BaseAddress.ToString().TrimEnd('/'), SharedWord = host.ClientSettings.FunctionsSharedWord };
        Services = new AppServices(settings);
        Services.Attach(Host.Engine);
        MenuScreens.Install(Services.Screens);
        Host.Engine.Scenes.Register(GameScenes.All());
        Host.Run(() => Host.Engine.Scenes.LoadScene(0));
    }

    public HeadlessHost Host { get; }
    public AppServices Services { get; }
    public string Scene => Host.Engine.Scenes.ActiveScene.Name;

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);

    /// <summary>
    /// Steps this client's engine until the condition holds, blocking the caller meanwhile. The
    /// text names the wait, so give each one its own.
    /// </summary>
    public void Until(Func<bool> condition, string what, int seconds = 30)
        => Host.StepUntilAsync(condition, TimeSpan.FromSeconds(seconds), what).GetAwaiter().GetResult();

    /// <summary>
    /// These lookups go through Run because two clients can live in one process, and each has to
    /// reach its own screens. The null-forgiving marks hold only after the menu has loaded.
    /// </summary>
    public LibraryManager Library => Run(() => LibraryManager.Instance!);
    public EscapeRoomCard Card(LauncherGame game) => Run(() => LibraryManager.Instance!.GetEscapeRoomCard(game)!);
    public GamePopUp GamePopUp => Run(() => GamePopUp.RoomPopUp!);
    public PopUp Dialog => Run(() => PopUp.GlobalPopUp!);

    public void WaitForMenu()
    {
        Until(() => Scene == GameScenes.Menu && MenuStartUpManager.Instance is { Finished: true }, "menu ready");
        // The menu can be ready before Kelthar's card has finished its content check. Until either
        // the download or the play part is active, a test could find neither of them.
        Until(() => Card(LauncherGame.Kelthar).infoCard.infoContentManager.DownloadContent!.ActiveSelf
                    || Card(LauncherGame.Kelthar).infoCard.infoContentManager.PlayContent!.ActiveSelf, "card content check");
    }

    /// <summary>
    /// The prompt may come up or the download may start straight away, so the first wait accepts
    /// both. Only a dialog titled "Download Required" is answered; with any other dialog the button
    /// is left alone and the last wait decides.
    /// </summary>
    public void Download(LauncherGame game)
    {
        var card = Card(game);
        Run(() => card.ShowDownloadPrompt());
        Until(() => Dialog.IsUp || card.state == EscapeRoomCard.InfoStates.Downloading, "download prompt");
        if (Dialog.IsUp && Dialog.Title == "Download Required") Run(() => Dialog.PushButton());
        Until(() => card.state == EscapeRoomCard.InfoStates.Downloaded, "download finished");
    }

    /// <summary>
    /// Starts the task inside the engine and steps frames until it completes, since blocking on it
    /// directly would stop the very frames it may need. A finished task is returned rather than its
    /// value, so a failure surfaces only when the caller awaits it or reads Result.
    /// </summary>
    public Task<T> Await<T>(Func<Task<T>> body)
    {
        Task<T> t = null!;
        Run(() => { t = body(); });
        Until(() => t.IsCompleted, "task");
        return t;
    }

    /// <summary>
    /// The engine is shut down first so that its files are released. A folder that still cannot be
    /// deleted is left behind, so that cleaning up does not fail a test.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The test framework builds a new instance for each test, so each one gets a fresh host and an
/// empty data folder, and no saved game carries over from one test to another.
/// </summary>
public sealed class LauncherMenuTests : IAsyncLifetime
{
    private RunningHost host = null!;
    private readonly string hostData = Directory.CreateTempSubdirectory("zorvan-menu-host-").FullName;

    /// <summary>
    /// Port 0 lets the system choose a free port, so hosts do not collide; clients read the real
    /// address from BaseAddress.
    /// </summary>
    public async Task InitializeAsync()
        => host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = hostData, Url = "http://127.0.0.1:0" });

    /// <summary>
    /// The host goes down before its folder is deleted, as it works in that folder while it runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        try { Directory.Delete(hostData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Uses the default desktop screen, which gets the tablet layout.
    /// </summary>
    [Fact]
    public void TheMenuShowsTheSeasonAndTheThreeRoomCards()
    {
        using var c = new MenuClient(host);
        c.WaitForMenu();
        var lib = c.Library;
        Assert.Equal("Season 1", lib.seasonText.Value);
        Assert.Equal(new[] { "Tovrane", "Kelthar", "Drussel" }, lib.cards.Select(k => k.infoCard.infoContentSetter.cardTitle.Value));
        Assert.True(c.Run(() => CanvasHelperManager.IsTabletLayout));
        // In this layout the three cards share a single stop of the carousel; the phone layout has
        // three.
        Assert.Equal(1, c.Run(() => lib.snappingScrollrect!.targetPoints.Count));
        var locked = c.Card(LauncherGame.Drussel).infoCard.infoContentManager;
        Assert.True(locked.ComingSoonContent!.ActiveSelf);
        var kelthar = c.Card(LauncherGame.Kelthar).infoCard.infoContentManager;
        Assert.True(kelthar.DownloadContent!.ActiveSelf);
        // The space before the B makes this match a size in plain bytes only: "512 B" passes, "3
        // MB" does not.
        Assert.EndsWith(" B", kelthar.downloadSizeText.Value);
    }

    /// <summary>
    /// Client a downloads the room and creates a game, and client b tries to join it with a bad, an
    /// unknown and finally the right code.
    /// </summary>
    [Fact]
    public void ACardDownloadsItsContentAndTheGamePopUpCreatesAndJoinsGames()
    {
        using var a = new MenuClient(host);
        using var b = new MenuClient(host);
        a.WaitForMenu();
        b.WaitForMenu();

        a.Download(LauncherGame.Kelthar);
        var bar = a.Run(() => a.Card(LauncherGame.Kelthar).GetComponent<LoadingBar>()!);
        Assert.Equal(100f, bar.LastPercent);
        Assert.True(a.Card(LauncherGame.Kelthar).infoCard.infoContentManager.PlayContent!.ActiveSelf);

        // Create: the host hands out a room code and the room's loading scene starts.
        a.Run(() => { a.Card(LauncherGame.Kelthar).OnCreateGame(); a.GamePopUp.playerName.Type("Mira"); _ = a.GamePopUp.CreateRoom(); });
        a.Until(() => a.Scene == GameScenes.AddressableLoading, "loading scene");
        var code = a.Run(() => RoomSystemManager.Instance!.roomCode);
        Assert.True(RoomCodes.IsValid(code));
        // The typed name must reach both the stored preference and the nickname used for entering
        // the room.
        Assert.Equal("Mira", a.Run(() => Prefs.GetString("DisplayName")));
        Assert.Equal("Mira", a.Run(() => AppRoomEntry.NicknameOf(a.Host.Engine)));

        b.Download(LauncherGame.Kelthar);
        var pop = b.GamePopUp;
        // Makes one join attempt. ContinueWith turns the task into one that Await accepts and
        // keeps a failed join from throwing here, so the caller judges the outcome by the scene or
        // the dialog.
        void Join(string typed)
        {
            b.Run(() => { b.Card(LauncherGame.Kelthar).OnJoinGame(); pop.playerName.Type("Theo"); pop.roomCode.Type(typed); });
            b.Await(() => pop.JoinRoom().ContinueWith(_ => 0));
            b.Until(() => b.Scene != GameScenes.Menu || b.Dialog.IsUp, "join answer");
        }

        // A malformed code and an unknown code are refused; the panel stays usable.
        Join("no!");
        Assert.Equal("Error Joining Game", b.Dialog.Title);
        // The dialog has to be dismissed before the next attempt, because Join stops waiting as
        // soon as a dialog is up and would take the old one for its answer.
        b.Run(() => b.Dialog.PushButton());
        Join("ZZZZZZ");
        Assert.Equal("Error Joining Game", b.Dialog.Title);
        b.Run(() => b.Dialog.PushButton());

        // A game whose saved state says it has not started admits anyone.
        SaveState(a, code, started: false);
        // The code is typed in lower case, yet the room code checked below must equal the one the
        // host issued.
        Join(code.ToLowerInvariant());
        b.Until(() => b.Scene == GameScenes.AddressableLoading, "joined");
        Assert.Equal((code, true, RoomSystemManager.Game.Kelthar), b.Run(() => (RoomSystemManager.Instance!.roomCode, RoomSystemManager.Instance.isJoining, RoomSystemManager.Instance.currentGame)));
    }

    /// <summary>
    /// The counterpart of the join above: the saved state says started and lists only Mira, so
    /// Theo, signed in as another user, gets a dialog and stays in the menu.
    /// </summary>
    [Fact]
    public void AStartedGameWithoutThePlayerRefusesHim()
    {
        using var a = new MenuClient(host);
        using var b = new MenuClient(host);
        a.WaitForMenu();
        b.WaitForMenu();
        a.Download(LauncherGame.Kelthar);
        a.Run(() => { a.Card(LauncherGame.Kelthar).OnCreateGame(); a.GamePopUp.playerName.Type("Mira"); _ = a.GamePopUp.CreateRoom(); });
        a.Until(() => a.Scene == GameScenes.AddressableLoading, "loading scene");
        var code = a.Run(() => RoomSystemManager.Instance!.roomCode);
        SaveState(a, code, started: true);

        b.Download(LauncherGame.Kelthar);
        var pop = b.GamePopUp;
        b.Run(() => { b.Card(LauncherGame.Kelthar).OnJoinGame(); pop.playerName.Type("Theo"); pop.roomCode.Type(code); });
        b.Await(() => pop.JoinRoom().ContinueWith(_ => 0));
        b.Until(() => b.Dialog.IsUp, "refusal");
        Assert.Equal("Error Joining Game", b.Dialog.Title);
        Assert.Equal(GameScenes.Menu, b.Scene);
    }

    /// <summary>
    /// Follows the same path as the create step above, but through mouse and keyboard input, so it
    /// also fails if a control is covered or does not react.
    /// </summary>
    [Fact]
    public void AGameIsCreatedByClickingThroughTheMenu()
    {
        using var c = new MenuClient(host);
        c.WaitForMenu();
        var input = c.Run(() => UIRuntime.Current.Input.Injector);
        // Clicks the middle of a rectangle, taken as the average of two opposite corners: (100,
        // 40) and (300, 100) give (200, 70). Move, press and release each get a frame of their
        // own, so that the input system sees them as separate events.
        void Click(RectTransform r, string what)
        {
            var at = c.Run(() =>
            {
                var corners = new System.Numerics.Vector3[4];
                r.GetWorldCorners(corners);
                return new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            });
            input.MoveMouse(at); c.Host.Step();
            input.PressMouse(); c.Host.Step();
            input.ReleaseMouse(); c.Host.Step();
        }
        var card = c.Card(LauncherGame.Kelthar);
        var m = card.infoCard.infoContentManager;
        Click(m.DownloadContent!.RectTransform!, "download");
        c.Until(() => c.Dialog.IsUp, "download question");
        Assert.Equal("Download Required", c.Dialog.Title);
        Click(c.Run(() => c.Dialog.GameObject.Transform.Find("View/Frame/Button")!.RectTransform!), "download answer");
        c.Until(() => m.PlayContent!.ActiveSelf, "play buttons");
        Click(c.Run(() => m.PlayContent!.Transform.Find("Create")!.RectTransform!), "create");
        var pop = c.GamePopUp;
        // Click aims at where a control is at that moment, so the pop-up gets 60 frames to come to
        // rest first.
        c.Host.Step(60);
        Assert.Equal("Create Game", pop.heading.Value);
        Click(pop.playerNameObj.RectTransform!, "name field");
        // Typed text carries no target; the click just before gives the name field the focus.
        input.TypeText("Mira");
        c.Host.Step(2);
        Assert.Equal("Mira", pop.playerName.Text);
        Click(pop.createButtonObj.RectTransform!, "create game");
        c.Until(() => c.Scene == GameScenes.AddressableLoading, "room loading scene");
        Assert.True(RoomCodes.IsValid(c.Run(() => RoomSystemManager.Instance!.roomCode)));
    }

    /// <summary>
    /// Joins a game that the host knows only as a booking, with no saved state behind its code.
    /// </summary>
    [Fact]
    public async Task AReservedGameWithoutASavedStateAdmitsThePlayer()
    {
        using var a = new MenuClient(host);
        using var b = new MenuClient(host);
        a.WaitForMenu();
        b.WaitForMenu();
        // The host books a game for later, as the scheduling screen would.
        var uid = a.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        var token = await a.Await(() => LauncherFirebaseManager.Instance!.GetToken());
        using var http = new HttpClient();
        var functions = new Zorvan.Platform.Services.FunctionsClient(http, host.BaseAddress, host.ClientSettings.FunctionsSharedWord);
        // The id "001" is the one SaveState's path uses for Kelthar, so the booking belongs to the
        // card on which Theo then joins.
        var request = functions.BuildScheduleRequest(uid, "001", DateTime.Now.AddDays(1), TimeZoneInfo.Local, "host@example.test", "Mira", new[] { "theo@example.test" }, token);
        var (_, reply) = await functions.ReserveEscapeGameAsync(request);
        var code = reply!.Body!.RoomCode!;
        Assert.True(reply.IsSuccess, reply.StatusText);

        b.Download(LauncherGame.Kelthar);
        var pop = b.GamePopUp;
        b.Run(() => { b.Card(LauncherGame.Kelthar).OnJoinGame(); pop.playerName.Type("Theo"); pop.roomCode.Type(code); });
        await b.Await(() => pop.JoinRoom().ContinueWith(_ => 0));
        b.Until(() => b.Scene != GameScenes.Menu || b.Dialog.IsUp, "join answer");
        Assert.Equal(GameScenes.AddressableLoading, b.Scene);
        // Nothing was saved under this code, so there is no stored region, unlike the "eu" that
        // SaveState writes; "BEST" is expected instead.
        Assert.Equal((code, "BEST"), b.Run(() => (RoomSystemManager.Instance!.roomCode, RoomSystemManager.Instance.region)));
    }

    /// <summary>Saves the room state as the creator's room would.</summary>
    private static void SaveState(MenuClient creator, string code, bool started)
    {
        var uid = creator.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        // Reading Result does not block, as Await returns the task only once it has completed.
        var token = creator.Await(() => LauncherFirebaseManager.Instance!.GetToken()).Result;
        // With two dollar signs, single braces are plain JSON and double ones are filled in. The
        // creator is the only player listed, which is what makes anyone else a stranger to a
        // started game.
        var body = $$"""{"gameStarted":{{(started ? "true" : "false")}},"gameInfo":{"region":"eu","gameKey":"{{code}}"},"playerStates":[{"playerGUID":"{{uid}}","playerNickname":"Mira","roomIndex":0,"isConnected":true}]}""";
        using var http = new HttpClient { BaseAddress = creator.Services.Settings.Database.EndsWith('/') ? new Uri(creator.Services.Settings.Database) : new Uri(creator.Services.Settings.Database + "/") };
        using var reply = http.PutAsync($"GameStates/001/{code}/Game.json?auth={Uri.EscapeDataString(token)}", new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }
}

/// <summary>
/// Has its own host for each test, like the class above, and checks how the menu depends on screen
/// and layout.
/// </summary>
public sealed class LauncherLayoutTests : IAsyncLifetime
{
    private RunningHost host = null!;
    private readonly string hostData = Directory.CreateTempSubdirectory("zorvan-layout-host-").FullName;

    public async Task InitializeAsync()
        => host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = hostData, Url = "http://127.0.0.1:0" });

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        try { Directory.Delete(hostData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The clients run one after another, each disposed of before the next starts.
    /// </summary>
    [Fact]
    public void SimulatedPhoneAndTabletScreensPickTheirLayoutAndSafeArea()
    {
        using (var phone = new MenuClient(host, ScreenSimulation.Phone, mobile: true))
        {
            phone.WaitForMenu();
            var lib = phone.Library;
            Assert.False(phone.Run(() => CanvasHelperManager.IsTabletLayout));
            Assert.Equal(3, phone.Run(() => lib.snappingScrollrect!.targetPoints.Count));
            // On a phone only the card in view can be used; on the tablet below all of them can.
            Assert.Equal(new[] { true, false, false }, lib.cardInteractable);
            Assert.Equal(ScreenOrientation.Portrait, phone.Run(() => Zorvan.Engine.Screen.Orientation));
            var safe = phone.Run(() => Named(lib, "SafeArea"));
            // The phone's inset keeps the screens inside its safe area.
            Assert.True(safe.AnchorMin != System.Numerics.Vector2.Zero || safe.AnchorMax != System.Numerics.Vector2.One, $"safe area anchors {safe.AnchorMin} {safe.AnchorMax}");
        }
        // Phone and tablet are both set up as mobile devices, so it is the simulated screen and
        // not the platform that makes the difference.
        using (var tablet = new MenuClient(host, ScreenSimulation.Tablet, mobile: true))
        {
            tablet.WaitForMenu();
            Assert.True(tablet.Run(() => CanvasHelperManager.IsTabletLayout));
            Assert.Equal(1, tablet.Run(() => tablet.Library.snappingScrollrect!.targetPoints.Count));
            Assert.All(tablet.Library.cardInteractable, Assert.True);
        }
        // The default screen would give the tablet layout, so a phone layout here proves that the
        // preference wins over it.
        using (var forced = new MenuClient(host, forcePhone: true))
        {
            forced.WaitForMenu();
            Assert.False(forced.Run(() => CanvasHelperManager.IsTabletLayout));
        }
    }

    [Fact]
    public void OnAPhoneAFlickMovesOneCardAndASlowDragSpringsBack()
    {
        using var c = new MenuClient(host, forcePhone: true);
        c.WaitForMenu();
        var input = c.Run(() => UIRuntime.Current.Input.Injector);
        var carousel = c.Run(() => c.Library.snappingScrollrect!);
        var (w, h) = c.Run(() => (Zorvan.Engine.Screen.Width, Zorvan.Engine.Screen.Height));
        // Drags sideways from the middle of the screen in equal steps, one per frame, so dx and
        // frames together set the speed: -200 over 4 frames is 50 a frame, -30 over 40 is 0.75.
        // The 90 frames after the release let the carousel settle before anything is checked.
        void Drag(float dx, int frames)
        {
            var from = new System.Numerics.Vector2(w / 2f, h / 2f);
            input.MoveMouse(from); c.Host.Step();
            input.PressMouse(); c.Host.Step();
            for (int i = 1; i <= frames; i++) { input.MoveMouse(from + new System.Numerics.Vector2(dx * i / frames, 0)); c.Host.Step(); }
            input.ReleaseMouse(); c.Host.Step();
            c.Host.Step(90);
        }
        Drag(-200, 4);
        Assert.Equal(1, carousel.targetIndex);
        Assert.Same(c.Library.cards[1], c.Library.CurrentlyViewing);
        // Too short and slow to change the card: the index stays at 1, and the scroll position
        // must be back at that card's stop to two decimals.
        Drag(-30, 40);
        Assert.Equal(1, carousel.targetIndex);
        Assert.Equal(carousel.targetPoints[1], c.Run(() => carousel.scrollRect.NormalizedX), 2);
        Drag(200, 4);
        Assert.Equal(0, carousel.targetIndex);
    }

    /// <summary>
    /// Opening one panel must close the other, and going back to option 0 must close the last one
    /// open.
    /// </summary>
    [Fact]
    public void FooterSwitchesToTheEmptyPanelsAndBack()
    {
        using var c = new MenuClient(host);
        c.WaitForMenu();
        var footer = c.Run(() => FooterBar.Instance!);
        c.Run(() => footer.options[2].button.Press());
        Assert.True(((EmptyFooterPanel)footer.Settings!).IsOpen);
        c.Run(() => footer.options[3].button.Press());
        Assert.False(((EmptyFooterPanel)footer.Settings!).IsOpen);
        Assert.True(((EmptyFooterPanel)footer.History!).IsOpen);
        c.Run(() => footer.options[0].button.Press());
        Assert.False(((EmptyFooterPanel)footer.History!).IsOpen);
        Assert.True(footer.options[0].Selected);
    }

    /// <summary>
    /// Searches from the root of the hierarchy, inactive objects included, because the wanted
    /// object need not lie below the library. It throws if no object has the name.
    /// </summary>
    private static RectTransform Named(LibraryManager lib, string name)
        => lib.GameObject.Transform.Root.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name);
}
