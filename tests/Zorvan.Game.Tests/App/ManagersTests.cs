/*
 * Drives the sign-in and game services managers inside a TestGame whose HTTP calls end in a
 * FakeBackend. Calls into the managers go through game.Run, Until waits for answers that arrive
 * later, and Await returns the result of an asynchronous call. SignInTests follows one user
 * through a restart, a change of host address and a failed sign-in. GameServicesTests covers
 * loading and unlocking achievements, then replaces the platform with a scripted one to control
 * the order of status events.
 */
using Zorvan.Engine;
using Zorvan.Game;
using Achievement = Zorvan.Game.GameServicesManager.Achievement;

namespace Zorvan.Game.Tests.App;

/// <summary>
/// The backend's token forms show which path was taken: token1 comes straight from sign-up, while
/// tok-refresh1 can only come from a token refresh.
/// </summary>
public sealed class SignInTests
{
    [Fact]
    public void FirstLaunchSignsUpOnceAndARestartKeepsTheUser()
    {
        var backend = FakeBackend.Seeded();
        string dir = Directory.CreateTempSubdirectory("zorvan-app-").FullName;
        string uid;
        // The first game is disposed before the second one starts on the same data folder, so the
        // user can only come back through what was saved there.
        using (var game = new TestGame(backend, dataDir: dir))
        {
            game.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
            game.Until(() => game.Run(() => LauncherFirebaseManager.Instance!.IsAuthenticated()), "signed in");
            uid = game.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
            Assert.True(game.Logged("User is not logged in"));
            Assert.True(game.Logged("User is logged in:  " + uid));
            // The account has just been created, so its sign-up token is returned as it is,
            // without a refresh.
            Assert.Equal("token1", game.Await(() => LauncherFirebaseManager.Instance!.GetToken()));
            // A second manager in a later scene destroys itself; the first keeps its user.
            var second = game.Run(() => new GameObject("b").AddComponent<LauncherFirebaseManager>());
            // The duplicate is checked only after an engine step, which gives it the chance to
            // remove itself.
            game.Host.Step();
            Assert.True(second.IsDestroyed);
            Assert.Equal(uid, game.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
            // Without this explicit save the file read on the next line, which the second game
            // also starts from, might not yet hold the user.
            game.Run(() => game.Engine.Settings.Save());
            Assert.Contains("AuthUserId", File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        Assert.Equal(1, backend.SignUps);
        using (var again = new TestGame(backend, dataDir: dir))
        {
            again.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
            again.Until(() => again.Run(() => LauncherFirebaseManager.Instance!.IsAuthenticated()), "restored");
            Assert.Equal(uid, again.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
            Assert.False(again.Logged("User is not logged in"));
            // The restored account fetches a fresh ID token with its refresh token.
            Assert.Equal("tok-refresh1", again.Await(() => LauncherFirebaseManager.Instance!.GetToken()));
        }
        // Still one after the second launch: restoring the account must not sign up again.
        Assert.Equal(1, backend.SignUps);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AHostThatMovedKeepsTheUserAndItsTokenOnDatabaseReads()
    {
        // The embedded host may take another port after sign-in started: the same user goes on at the new address.
        var backend = FakeBackend.Seeded();
        using var game = new TestGame(backend);
        game.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
        game.Until(() => game.Run(() => LauncherFirebaseManager.Instance!.IsAuthenticated()), "signed in");
        var uid = game.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        // The address changes only after sign-in has finished, so the account was issued at the
        // old one.
        game.Services.Settings.ServicesUrl = "http://moved.test:8123";
        var reply = game.Await(() => DatabaseRest.GetAsync("EscapeRoomInfo/Version"));
        Assert.True(reply.IsSuccess);
        var read = backend.Requests.Last(r => r.RequestUri!.AbsolutePath.EndsWith("/Version.json", StringComparison.Ordinal));
        Assert.Equal("moved.test:8123", read.RequestUri!.Authority);
        // The user signed up with token1, so this value shows that the token was refreshed after
        // the move and attached to the database read.
        Assert.Contains("auth=tok-refresh1", read.RequestUri.Query);
        Assert.Equal(uid, game.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
        Assert.Equal(1, backend.SignUps);
    }

    [Fact]
    public void TokenBeforeSignInIsEmptyWithoutAsking()
    {
        var backend = FakeBackend.Seeded();
        // The backend goes offline before the game is created, so the very first sign-in attempt
        // already fails.
        backend.Online = false;
        using var game = new TestGame(backend);
        game.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
        game.Until(() => game.Logged("SignInAnnoymously encountered an error"), "failed sign-in");
        // The backend records refused requests as well, so an unchanged count proves that GetToken
        // returned its empty string without trying the network.
        int before = backend.Requests.Count;
        Assert.Equal("", game.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
        Assert.Equal("", game.Await(() => LauncherFirebaseManager.Instance!.GetToken()));
        Assert.Equal(before, backend.Requests.Count);
    }
}

/// <summary>
/// xUnit creates a new instance of this class for each test, so every test has its own backend with
/// counters at zero. The constructor signs nobody in to game services; a test that needs a player
/// calls SignIn first.
/// </summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly FakeBackend backend = FakeBackend.Seeded();
    private readonly TestGame game;
    private readonly GameServicesManager gsm;

    public GameServicesTests()
    {
        game = new TestGame(backend);
        game.Run(() => new GameObject("auth").AddComponent<LauncherFirebaseManager>());
        gsm = game.Run(() => new GameObject("gs").AddComponent<GameServicesManager>());
    }

    public void Dispose() => game.Dispose();

    private void SignIn()
    {
        // Either callback ends the wait, so a refusal fails at the assertion below instead of
        // running until the wait gives up.
        int answers = 0;
        game.Run(() => gsm.Initialize(() => answers++, _ => answers++));
        game.Until(() => answers > 0, "game services answer");
        Assert.True(game.Run(gsm.IsUserSignedIn));
    }

    private (int ok, List<string> errors) Unlock(Achievement a)
    {
        int ok = 0; var errors = new List<string>();
        game.Run(() => gsm.UnlockAchievement(a, GameServicesManager.Platform.ZORVAN, () => ok++, errors.Add));
        // Success and failure both end the wait, and the caller checks which of the two came.
        game.Until(() => ok + errors.Count > 0, "unlock answer");
        return (ok, errors);
    }

    [Fact]
    public void AchievementsLoadAndUnlockReportsOnlyWhatIsNew()
    {
        SignIn();
        bool loaded = false;
        game.Run(() => gsm.InitializeAchievements(() => loaded = true, e => throw new InvalidOperationException(e)));
        game.Until(() => loaded, "achievements");
        // These come from the seed's achievements.json, which the backend serves unchanged; adding
        // or removing an achievement there changes this number.
        Assert.Equal(17, gsm.achievementsInStore.Count);
        Assert.Empty(gsm.achievementsUnlocked);

        // Tuple members are evaluated from left to right, so the unlock has finished before
        // ProgressReports is read; the second member is 0 when exactly one report was sent.
        Assert.Equal((1, 0), (Unlock(Achievement.TVX_COMPLETE).ok, backend.ProgressReports - 1));
        // The repeat still answers with success but sends no second report, and it can't have
        // learned this from achievementsUnlocked, which is still empty.
        Assert.Equal(1, Unlock(Achievement.TVX_COMPLETE).ok);
        Assert.Equal(1, backend.ProgressReports);
        Assert.True(game.Logged("Player already has this achievement: TVX_COMPLETE"));
        // The cached list changes only with the next load.
        Assert.Empty(gsm.achievementsUnlocked);
    }

    [Fact]
    public void UnlockWithoutARowNamesTheAchievement()
    {
        SignIn();
        // Without its row in the map the achievement can't be resolved, so the unlock fails before
        // any progress is reported to the backend.
        game.Run(() => gsm.achievementMap.RemoveAll(r => r.id == Achievement.TVX_NO_HINTS));
        var (_, errors) = Unlock(Achievement.TVX_NO_HINTS);
        Assert.Equal("There was a problem unlocking the achievement, achievement id: TVX_NO_HINTS was not found", Assert.Single(errors));
        Assert.Equal(0, backend.ProgressReports);
    }

    [Fact]
    public void SignedOutCallsFailWithTheirTexts()
    {
        var (_, errors) = Unlock(Achievement.KELTHAR_COMPLETE);
        Assert.Equal("There was a problem unlocking the achievement, user is not signed in.", Assert.Single(errors));
        string? error = null;
        game.Run(() => gsm.InitializeAchievements(() => { }, e => error = e));
        // There is no wait before this check, so the signed-out error has to be delivered during
        // the call itself.
        Assert.Equal("There was a problem getting Achievements from Game Services. Error: User is not logged in.", error);
        Assert.Empty(gsm.achievementsInStore);
        Assert.Empty(gsm.achievementsUnlocked);
    }

    [Fact]
    public void StartUpPairAnswersOnceAndIsThenCleared()
    {
        var fake = new ScriptedServices();
        // The scripted platform must be in place before the new manager is created, as the status
        // events raised below have to reach that manager.
        game.Services.GameServices = fake;
        // A fresh manager listens to the scripted services.
        game.Run(() => EngineObject.DestroyImmediate(gsm.GameObject));
        var live = game.Run(() => new GameObject("gs3").AddComponent<GameServicesManager>());
        int ok = 0, failed = 0;
        game.Run(() => live.Initialize(() => ok++, _ => failed++));
        var player = new GameServicesPlayer("p1", "P", true);
        // Authenticating calls neither callback, and the first Authenticated calls the success
        // one. The second Authenticated and the later NotAvailable then find both callbacks
        // cleared, which leaves the counts at one and zero.
        game.Run(() =>
        {
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticating));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticated, player));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticated, player));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.NotAvailable));
        });
        Assert.Equal((1, 0), (ok, failed));
        Assert.Same(player, live.localPlayer);
        Assert.Null(live.OnAuthFinished_Callback);
        Assert.Null(live.OnAuthFinished_Fallback);
    }

    /// <summary>
    /// Reports nothing on its own: SignIn is empty, so a status reaches the manager only through
    /// Raise. The loading methods return finished tasks with empty lists, so nothing has to be
    /// waited for.
    /// </summary>
    private sealed class ScriptedServices : IGameServicesPlatform
    {
        public bool IsAvailable => true;
        public bool IsPlayerAuthenticated => true;
        public event Action<GameServicesStatus>? StatusChanged;
        public void Raise(GameServicesStatus s) => StatusChanged?.Invoke(s);
        public void SignIn() { }
        public Task<IReadOnlyList<AchievementDescription>> LoadAchievementDescriptionsAsync() => Task.FromResult<IReadOnlyList<AchievementDescription>>(Array.Empty<AchievementDescription>());
        public Task<IReadOnlyList<PlayerAchievement>> LoadPlayerAchievementsAsync() => Task.FromResult<IReadOnlyList<PlayerAchievement>>(Array.Empty<PlayerAchievement>());
        public Task ReportProgressAsync(string id, double percent) => Task.CompletedTask;
        public void ShowNativeView(Action onClosed) => onClosed();
    }
}
