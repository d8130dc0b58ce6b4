/*
 * Runs the game's start-up from launch to the menu in a test game with a fake backend, and checks
 * its order, its prompts and its behaviour when something is missing. The loading scene needs a
 * connection, then starts game services and hands over to MenuCatalog, where the chain of
 * achievements, catalogues and library runs until the menu is interactive. Progress is mostly read
 * from the log, so tests wait for lines, count them, or compare their positions. Preferences and
 * replaced services must be set before the launch, as the chain reads them on its way.
 */
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class StartUpTests
{
    [Fact]
    public void OfflineLaunchStopsWithRetryAndRetryHandsOverOnceOnline()
    {
        var backend = FakeBackend.Seeded();
        // Set before the launch, so that the very first connection check fails.
        backend.Online = false;
        using var game = new TestGame(backend);
        game.Launch();
        game.Until(() => game.ActiveScene == "LoadingScene" && game.Logged("__NO__INTERNET__"), "offline stop");
        var ls = game.Run(() => GameObject.FindFirstObjectByType<LoadingScene>()!);
        Assert.True(ls.noInternetPopUp.ActiveSelf);
        Assert.False(ls.LoadingCanvas.ActiveSelf);
        Assert.False(ls.initCalled);

        // The log keeps growing, so the second stop can be recognised only by a count above the
        // one taken before the retry.
        int stops = game.LogLines.Count(l => l.Contains("__NO__INTERNET__"));
        game.Run(ls.TryAgain);
        game.Until(() => game.LogLines.Count(l => l.Contains("__NO__INTERNET__")) > stops, "second offline stop");
        Assert.True(ls.noInternetPopUp.ActiveSelf);

        backend.Online = true;
        game.Run(ls.TryAgain);
        // The pop-up is hidden as part of TryAgain itself, before the new check has led anywhere.
        Assert.False(ls.noInternetPopUp.ActiveSelf);
        game.Until(() => game.ActiveScene == "MenuCatalog", "menu after retry");
        // Two retries must still give a single hand-over to the menu.
        Assert.Equal(1, game.LogLines.Count(l => l.Contains("Loading MenuCatalog after")));
        Assert.Equal(2, game.Run(() => game.Engine.Scenes.ActiveScene.BuildIndex));
    }

    [Fact]
    public void RetryAfterHandOverOnlyHidesThePopUp()
    {
        using var game = new TestGame(FakeBackend.Seeded());
        game.Launch();
        // The pattern also covers the time when no loading scene exists yet: null does not match,
        // and the wait goes on.
        game.Until(() => game.Run(() => GameObject.FindFirstObjectByType<LoadingScene>()) is { initCalled: true }, "hand-over");
        var ls = game.Run(() => GameObject.FindFirstObjectByType<LoadingScene>()!);
        game.Run(ls.TryAgain);
        game.Until(() => game.ActiveScene == "MenuCatalog", "menu");
        // Once initCalled is set, a retry must not start game services a second time.
        Assert.Equal(1, game.LogLines.Count(l => l.Contains("Initialize Game Services if Available")));
    }

    [Fact]
    public void FullStartUpRunsTheChainInOrderAndFillsTheLibrary()
    {
        var backend = FakeBackend.Seeded();
        using var game = new TestGame(backend);
        game.LaunchToMenu();
        Assert.False(game.PopUp.Open, string.Join("\n", game.PopUp.Shown));
        string[] order =
        {
            "User is not logged in", "User signed in successfully", "Loading MenuCatalog after initializing Game Services",
            "Initialized Achievements Successfully", "Init Addressables", "Get catalog with URL: http://fake.test/content/Android/TVX/Prod/catalog_TVX.json was successful",
            "Check for Catalog", "Catalog already up to date", "Menu is interactive",
        };
        var idx = order.Select(game.IndexOfLog).ToArray();
        // This check must come before the one on order: a missing line has a negative index, and
        // at the front of the list that would still count as sorted.
        Assert.All(idx, i => Assert.True(i >= 0, string.Join(" | ", order.Zip(idx))));
        // Equal to its own sorted copy means that the log lines appeared in the listed order.
        Assert.Equal(idx.OrderBy(i => i), idx);

        Assert.Equal("Season 1", game.Library.SeasonText);
        Assert.Equal(1, game.Splash.Fades);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new[] { "012", "001", "003" }[i], game.Card(i).Info!.id);
            Assert.Equal(1, game.Card(i).UnlockedTextCalls);
            // Looks for the recorded call, not a current state: a card that was never set to
            // Ordered yields None and fails the comparison.
            Assert.Equal(InfoStates.Ordered, game.Card(i).Calls.Contains("state Ordered") ? InfoStates.Ordered : InfoStates.None);
        }
        // The sizes arrive after the menu is ready, so they need a wait of their own.
        game.Until(() => game.Card(0).Size is not null && game.Card(1).Size is not null, "sizes");
        Assert.Equal(517, game.Card(0).Size);
        Assert.True(game.Card(0).NeedsDownload);
        Assert.Equal("1.0.0", game.Run(() => RoomSystemManager.Instance!.GetApplicationVersions()[0]));
        // The chain ran once even though sign-in and the menu both could start it.
        Assert.Equal(1, game.LogLines.Count(l => l.Contains("Init Addressables")));
    }

    [Fact]
    public void RejoinAndReviewPromptsFollowTheSplashAndClearTheirKeys()
    {
        using var game = new TestGame(FakeBackend.Seeded());
        game.Run(() =>
        {
            // Leaves behind what an earlier session would have: a game id with a room code, and
            // the mark of a finished game.
            Prefs.SetString("gid", "012");
            Prefs.SetString("rid", "ABCDEF");
            Prefs.SetString("justFinishedGame", "yes");
        });
        int reviews = 0;
        game.Services.Screens.Review = new CountingReview(() => reviews++);
        game.LaunchToMenu();
        // The mark is already gone when the menu is reached, though the review itself comes later,
        // so the prompt cannot repeat at the next start.
        Assert.False(game.Run(() => Prefs.HasKey("justFinishedGame")));
        Assert.False(game.PopUp.Open);
        // The rejoin question waits for the splash: it is not there after 55 steps, but is after
        // 65. The review follows between steps 65 and 130, so the two do not appear together.
        game.Host.Step(55);
        Assert.False(game.PopUp.Open);
        game.Host.Step(10);
        Assert.Equal("two", game.PopUp.Kind);
        Assert.Equal("Previous Game(s)", game.PopUp.Title);
        Assert.Equal(("Yes", "No"), (game.PopUp.Button, game.PopUp.OtherButton));
        Assert.Equal(0, reviews);
        game.Host.Step(65);
        Assert.Equal(1, reviews);
        // Yes leads to footer option 3, and by then both keys are removed, so the question is not
        // asked again.
        game.Run(game.PopUp.Press);
        Assert.Equal(new[] { 3 }, game.Footer.Options);
        Assert.False(game.Run(() => Prefs.HasKey("gid") || Prefs.HasKey("rid")));
    }

    [Fact]
    public void GidWithEmptyRidAsksNothing()
    {
        using var game = new TestGame(FakeBackend.Seeded());
        game.Run(() => { Prefs.SetString("gid", "012"); Prefs.SetString("rid", ""); });
        game.LaunchToMenu();
        // Well past the 65 steps after which the question would have appeared with a full pair.
        game.Host.Step(120);
        Assert.Empty(game.PopUp.Shown);
    }

    [Fact]
    public void ReturningToTheMenuRunsTheWholeChainAgain()
    {
        using var game = new TestGame(FakeBackend.Seeded());
        game.LaunchToMenu();
        game.Run(() => game.Engine.Scenes.LoadScene("MenuCatalog"));
        // Lets the scene change take effect. Without these steps the wait below could see the
        // manager of the first visit, which has already finished.
        game.Host.Step(2);
        game.Until(() => MenuStartUpManager.Instance is { Finished: true }, "second chain");
        Assert.Equal(2, game.LogLines.Count(l => l.Contains("Initialized Achievements Successfully")));
        Assert.Equal(2, game.LogLines.Count(l => l.Contains("Menu is interactive")));
    }

    [Fact]
    public void MissingCatalogueGivesTheLockedDataError()
    {
        var backend = FakeBackend.Seeded();
        // One game's catalogue is enough to fail the whole step: the list of catalogues stays
        // empty although other games have theirs. The splash must still fade, or it would cover
        // the error.
        backend.Files.TryRemove("Android/Kelthar/Prod/catalog_Kelthar.json", out _);
        using var game = new TestGame(backend);
        game.LaunchToMenu();
        Assert.Equal("lock", game.PopUp.Kind);
        Assert.Equal(("Uh oh", "Something went wrong while getting data. Please try again."), (game.PopUp.Title, game.PopUp.Message));
        Assert.True(game.Logged("catalog_Kelthar.json threw an error"));
        Assert.Empty(game.Run(() => AddressablesHandler.Instance!.escapeCatalogs));
        Assert.Equal(1, game.Splash.Fades);
    }

    [Fact]
    public void GameServicesUnavailableStillReachesTheMenu()
    {
        using var game = new TestGame(FakeBackend.Seeded());
        // Replaced before the launch, since the loading scene asks for game services during
        // start-up.
        game.Services.GameServices = new UnavailableGameServices();
        game.LaunchToMenu();
        Assert.True(game.Logged("Loading MenuCatalog after initialization error. Error: There was a problem initializing Game Services. Game Services was not Available."));
        Assert.True(game.Logged("Failed to get Achievements from Google Play. Error: There was a problem getting Achievements from Game Services. Error: User is not logged in."));
        Assert.True(game.Logged("Menu is interactive"));
    }

    /// <summary>
    /// Stands in for the review dialog and only reports each showing to the delegate.
    /// </summary>
    private sealed class CountingReview(Action shown) : IReviewDialog { public void Show() => shown(); }

    /// <summary>
    /// A platform without game services: SignIn does nothing and the event drops its subscribers,
    /// so no status change ever arrives, and start-up must go by IsAvailable instead of waiting.
    /// The loading methods throw, which would expose a call made without a signed-in player.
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
        /// <summary>
        /// Reports the view as closed at once, so a caller waiting for that callback is not left
        /// hanging.
        /// </summary>
        public void ShowNativeView(Action onClosed) => onClosed();
    }
}
