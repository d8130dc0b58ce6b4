/*
 * Launches whole clients and checks the start-up chain from the loading scene to an interactive
 * menu, including its offline, missing-catalogue and no-game-services branches. Anything that
 * changes the outcome, such as stored settings, deleted content or replaced services, is arranged
 * before the launch. The tests then read the log for the order and number of steps, and the
 * dialog, scene and managers for the result. Prompts that follow the splash are timed in frames
 * with Step.
 */
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class StartUpTests
{
    [Fact]
    public async Task Offline_the_loading_scene_stops_with_a_retry_that_hands_over_once_online()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.Network.Offline = true;
        ann.Launch();
        ann.Until(() => ann.Logged("__NO__INTERNET__"), "offline stop");
        Assert.Equal(GameScenes.Loading, ann.ActiveScene);
        var ls = ann.Run(() => GameObject.FindFirstObjectByType<LoadingScene>()!);
        Assert.True(ls.noInternetPopUp.ActiveSelf);
        Assert.False(ls.LoadingCanvas.ActiveSelf);
        // Being offline is expected: the stop is one line, without a stack trace.
        Assert.DoesNotContain(ann.LogLines, l => l.Contains("__NO__INTERNET__") && l.Contains(" at "));

        // The line is already in the log from the first stop, so the retry is recognized by the
        // count rising above this value.
        int stops = ann.CountLogged("__NO__INTERNET__");
        ann.Click("NoInternetPopUp/Frame/Retry");
        ann.Until(() => ann.CountLogged("__NO__INTERNET__") > stops, "second offline stop");
        Assert.True(ls.noInternetPopUp.ActiveSelf);

        ann.Network.Offline = false;
        ann.Click("NoInternetPopUp/Frame/Retry");
        // The pop-up closes on the click itself, before the connection check has led anywhere.
        Assert.False(ls.noInternetPopUp.ActiveSelf);
        ann.Until(() => ann.ActiveScene == GameScenes.Menu && MenuStartUpManager.Instance is { Finished: true }, "menu after retry");
        // The offline attempts stopped before these steps, so one line each shows that the retry
        // started the chain once.
        Assert.Equal(1, ann.CountLogged("Loading MenuCatalog after"));
        Assert.Equal(1, ann.CountLogged("Initialize Game Services if Available"));
    }

    [Fact]
    public async Task The_start_up_chain_runs_in_order_fills_the_cards_and_runs_again_on_return()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        Assert.False(ann.Dialog!.IsUp, ann.Dialog.Title + " " + ann.Dialog.Message);
        string[] order =
        {
            "User is not logged in", "Loading MenuCatalog after initializing Game Services",
            "Initialized Achievements Successfully", "Init Addressables", $"Get catalog with URL: {world.Url}/content/Android/TVX/Prod/catalog_TVX.json was successful",
            "Check for Catalog", "Catalog already up to date", "Menu is interactive",
        };
        var at = order.Select(ann.IndexOfLog).ToArray();
        // A missing line has to be caught first: its negative index at the front would still pass
        // the sorting check below.
        Assert.All(at, i => Assert.True(i >= 0, string.Join(" | ", order.Zip(at))));
        // Equal to its own sorted copy means the lines were logged in the listed order.
        Assert.Equal(at.Order(), at);
        // The chain ran once even though sign-in and the menu both could start it.
        Assert.Equal(1, ann.CountLogged("Init Addressables"));

        var library = ann.Run(() => LibraryManager.Instance!);
        Assert.Equal("Season 1", library.seasonText.Value);
        Assert.Equal(new[] { "Tovrane", "Kelthar", "Drussel" }, library.cards.Select(c => c.infoCard.infoContentSetter.cardTitle.Value));
        var kelthar = library.cards[1].infoCard.infoContentManager;
        // The size is not there as soon as the menu is finished, so it is waited for.
        ann.Until(() => kelthar.downloadSizeText.Value.Length > 0, "download size");
        // The card tells the size of the room's real pack.
        Assert.EndsWith(" MB", kelthar.downloadSizeText.Value);
        Assert.True(kelthar.DownloadContent!.ActiveSelf);
        Assert.True(library.cards[2].infoCard.infoContentManager.ComingSoonContent!.ActiveSelf);
        Assert.Equal("1.0.0", ann.Run(() => RoomSystemManager.Instance!.GetApplicationVersions()[0]));

        ann.Run(() => ann.Engine.Scenes.LoadScene(GameScenes.Menu));
        // The old menu manager is already Finished, so without these frames the wait below could
        // pass on it before the new scene has taken over.
        ann.Step(2);
        ann.Until(() => MenuStartUpManager.Instance is { Finished: true }, "second chain");
        // The log runs through both visits, so two lines mean once per visit.
        Assert.Equal(2, ann.CountLogged("Initialized Achievements Successfully"));
        Assert.Equal(2, ann.CountLogged("Menu is interactive"));
    }

    [Fact]
    public async Task An_unfinished_game_and_a_finished_one_bring_their_prompts_after_the_splash_and_clear_their_keys()
    {
        await using var world = await TestWorld.StartAsync();
        // The keys are written before the launch, as a previous session would have left them.
        var ann = world.AddClient("Ann", settings: s =>
        {
            s.SetString(SettingsKeys.PendingGameId, "012");
            s.SetString(SettingsKeys.PendingRoomCode, "ABCDEF");
            s.SetString(SettingsKeys.JustFinishedGame, "yes");
        });
        int reviews = 0;
        ann.Device.ReviewRequested += () => reviews++;
        ann.LaunchToMenu();
        // The finished-game key is gone once the menu is ready, well before the review is
        // requested.
        Assert.False(ann.Run(() => Prefs.HasKey(SettingsKeys.JustFinishedGame)));
        Assert.False(ann.Dialog!.IsUp);
        // No prompt after 55 frames, the unfinished-game question by 65, and the review request by
        // 130 (55 + 10 + 65).
        ann.Step(55);
        Assert.False(ann.Dialog.IsUp);
        ann.Step(10);
        Assert.Equal(("Previous Game(s)", "Yes", "No"), (ann.Dialog.Title, ann.Dialog.ButtonText, ann.Dialog.OtherButtonText));
        Assert.Equal(0, reviews);
        ann.Step(65);
        Assert.Equal(1, reviews);
        ann.Click("PopUp/View/Frame/Button");
        // Yes leads to footer option 3, and answering clears both pending keys, so the question
        // does not return at the next start.
        Assert.Equal(3, ann.Run(() => FooterBar.Instance!.selectedOption));
        Assert.False(ann.Run(() => Prefs.HasKey(SettingsKeys.PendingGameId) || Prefs.HasKey(SettingsKeys.PendingRoomCode)));
    }

    [Fact]
    public async Task A_pending_game_id_without_a_room_code_asks_nothing()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann", settings: s => { s.SetString(SettingsKeys.PendingGameId, "012"); s.SetString(SettingsKeys.PendingRoomCode, ""); });
        ann.LaunchToMenu();
        // The question came within 65 frames in the test above, so 120 quiet frames show that it
        // is not coming.
        ann.Step(120);
        Assert.False(ann.Dialog!.IsUp);
    }

    [Fact]
    public async Task A_missing_content_catalogue_locks_the_menu_with_the_data_error()
    {
        await using var world = await TestWorld.StartAsync();
        // One room's catalogue is removed before the client starts; that is enough to lock the
        // menu and leave escapeCatalogs empty, although the other catalogues are still there.
        File.Delete(world.ContentFile("Android/Kelthar/Prod/catalog_Kelthar.json"));
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        Assert.Equal((PopUp.Kind.Lock, "Uh oh", "Something went wrong while getting data. Please try again."), (ann.Dialog!.Current, ann.Dialog.Title, ann.Dialog.Message));
        Assert.True(ann.Logged("catalog_Kelthar.json threw an error"));
        Assert.Empty(ann.Run(() => AddressablesHandler.Instance!.escapeCatalogs));
    }

    [Fact]
    public async Task Without_the_platforms_game_services_the_menu_still_comes()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        // Must be replaced before the launch, since the chain initializes game services on its way
        // to the menu.
        ann.Session.GameServices = new UnavailableGameServices();
        ann.LaunchToMenu();
        // The text has two parts: the menu's own prefix, then the error handed over by the
        // game-services manager.
        Assert.True(ann.Logged("Loading MenuCatalog after initialization error. Error: There was a problem initializing Game Services. Game Services was not Available."));
        Assert.True(ann.Logged("Failed to get Achievements from Google Play. Error: There was a problem getting Achievements from Game Services. Error: User is not logged in."));
        Assert.True(ann.Logged("Menu is interactive"));
    }

    /// <summary>
    /// Reports itself as unavailable and never raises a status, so the event keeps no subscribers.
    /// The load and report methods throw, which would show up if the chain called them without a
    /// signed-in player.
    /// </summary>
    private sealed class UnavailableGameServices : IGameServicesPlatform
    {
        public bool IsAvailable => false;
        public bool IsPlayerAuthenticated => false;
        public event Action<GameServicesStatus>? StatusChanged { add { } remove { } }
        public void SignIn() { }
        public Task<IReadOnlyList<AchievementDescription>> LoadAchievementDescriptionsAsync() => throw new InvalidOperationException();
        public Task<IReadOnlyList<PlayerAchievement>> LoadPlayerAchievementsAsync() => throw new InvalidOperationException();
        public Task ReportProgressAsync(string id, double percent) => throw new InvalidOperationException();
        public void ShowNativeView(Action onClosed) => onClosed();
    }
}
