/*
 * Runs the launcher's sign-in and game-services managers inside simulated clients and checks both
 * what they answer and what they send over the network. The sign-in tests build their own world,
 * while the game-services tests inherit a client from ClientTest and place both managers in it in
 * Ready. Code that touches the managers' methods goes through game.Run, and answers that come
 * later are awaited with game.Until or game.Await before they are asserted. Request counts from
 * game.Network tell an answer fetched from the server apart from one given out of state already
 * held.
 */
using Zorvan.Engine;
using Zorvan.Game;
using Achievement = Zorvan.Game.GameServicesManager.Achievement;

using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class SignInTests
{
    [Fact]
    public async Task The_first_launch_signs_up_once_and_a_restart_is_the_same_user()
    {
        await using var world = await TestWorld.StartAsync();
        var game = world.AddClient("Ann");
        game.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
        game.Until(() => LauncherFirebaseManager.Instance!.IsAuthenticated(), "signed in");
        var uid = game.Run(() => LauncherFirebaseManager.Instance!.GetUserID());
        // This line appears only when no stored account was found, so the restart below asserts
        // its absence.
        Assert.True(game.Logged("User is not logged in"));
        Assert.True(game.Logged("User is logged in:  " + uid));
        var token = game.Await(() => LauncherFirebaseManager.Instance!.GetToken());
        Assert.NotEmpty(token);
        // A second manager in a later scene destroys itself; the first keeps its user.
        var second = game.Run(() => new GameObject("b").AddComponent<LauncherFirebaseManager>());
        // The second manager gets a frame to run before its destruction is checked.
        game.Step();
        Assert.True(second.IsDestroyed);
        Assert.Equal(uid, game.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
        // Saving by hand puts the user id on disk now, where both the next assertion and the
        // restarted client need it.
        game.Run(() => game.Engine.Settings.Save());
        Assert.Contains(SettingsKeys.AuthUserId, File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")));
        Assert.Equal(1, game.Network.Count("accounts:signUp"));
        // The first client is closed before another one opens the same data folder, so the two do
        // not use its settings at the same time.
        game.Dispose();

        // The same data folder again: the kept account fetches a fresh ID token with its refresh token.
        var again = world.AddClient("Ann again", o => o.DataFolder = game.DataFolder);
        again.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
        again.Until(() => LauncherFirebaseManager.Instance!.IsAuthenticated(), "restored");
        Assert.Equal(uid, again.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
        Assert.False(again.Logged("User is not logged in"));
        Assert.NotEmpty(again.Await(() => LauncherFirebaseManager.Instance!.GetToken()));
        // The counts belong to this client's own network tap, so the earlier sign-up is not
        // included: zero sign-ups and one token request prove the account was restored.
        Assert.Equal(0, again.Network.Count("accounts:signUp"));
        Assert.Equal(1, again.Network.Count("/v1/token"));
    }

    [Fact]
    public async Task A_token_before_sign_in_is_empty_without_asking()
    {
        await using var world = await TestWorld.StartAsync();
        var game = world.AddClient("Ann");
        // The network has to be cut before the manager is added, because the manager starts
        // signing in without being asked.
        game.Network.Offline = true;
        game.Run(() => new GameObject("a").AddComponent<LauncherFirebaseManager>());
        game.Until(() => game.Logged("SignInAnnoymously encountered an error"), "failed sign-in");
        // The count is taken after the failed sign-in, so that attempt's own requests cannot be
        // mistaken for requests made by GetToken.
        int before = game.Network.Requests.Count;
        Assert.Equal("", game.Run(() => LauncherFirebaseManager.Instance!.GetUserID()));
        Assert.Equal("", game.Await(() => LauncherFirebaseManager.Instance!.GetToken()));
        Assert.Equal(before, game.Network.Requests.Count);
    }
}

/// <summary>
/// A test here starts with both managers present but game services not yet initialized; it must
/// call SignIn itself when it needs a signed-in player.
/// </summary>
public sealed class GameServicesTests : ClientTest
{
    private GameServicesManager gsm = null!;

    protected override void Ready()
    {
        game.Run(() => new GameObject("auth").AddComponent<LauncherFirebaseManager>());
        gsm = game.Run(() => new GameObject("gs").AddComponent<GameServicesManager>());
    }

    /// <summary>
    /// Counted afresh on each read, so the same property gives the total before and after an
    /// unlock.
    /// </summary>
    private int ProgressReports => game.Network.Requests.Count(r => r.Method == HttpMethod.Post && r.Uri.AbsolutePath.EndsWith("/progress"));

    private void SignIn()
    {
        // Success and failure raise the same counter, so a failed sign-in ends the wait as well;
        // the assertion after it then tells the two apart.
        int answers = 0;
        game.Run(() => gsm.Initialize(() => answers++, _ => answers++));
        game.Until(() => answers > 0, "game services answer");
        Assert.True(game.Run(gsm.IsUserSignedIn));
    }

    private (int ok, List<string> errors) Unlock(Achievement a)
    {
        // Waits for whichever callback comes first and hands back both results, so a caller can
        // assert a success count or an error text. A platform that answers neither way fails in
        // the wait.
        int ok = 0; var errors = new List<string>();
        game.Run(() => gsm.UnlockAchievement(a, GameServicesManager.Platform.ZORVAN, () => ok++, errors.Add));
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
        Assert.Equal(17, gsm.achievementsInStore.Count);
        Assert.Empty(gsm.achievementsUnlocked);

        // Tuple items are evaluated from left to right, so the unlock finishes before the reports
        // are counted. One success and one POST give (1, 1 - 1), which is (1, 0).
        Assert.Equal((1, 0), (Unlock(Achievement.TVX_COMPLETE).ok, ProgressReports - 1));
        // The repeat still answers with success, but the report count stays at 1 because the
        // player already has the achievement.
        Assert.Equal(1, Unlock(Achievement.TVX_COMPLETE).ok);
        Assert.Equal(1, ProgressReports);
        Assert.True(game.Logged("Player already has this achievement: TVX_COMPLETE"));
        // The cached list changes only with the next load.
        Assert.Empty(gsm.achievementsUnlocked);
    }

    [Fact]
    public void UnlockWithoutARowNamesTheAchievement()
    {
        SignIn();
        // Without its row in the map the achievement has no entry to look up, so the unlock must
        // fail before anything is posted.
        game.Run(() => gsm.achievementMap.RemoveAll(r => r.id == Achievement.TVX_NO_HINTS));
        var (_, errors) = Unlock(Achievement.TVX_NO_HINTS);
        Assert.Equal("There was a problem unlocking the achievement, achievement id: TVX_NO_HINTS was not found", Assert.Single(errors));
        Assert.Equal(0, ProgressReports);
    }

    [Fact]
    public void SignedOutCallsFailWithTheirTexts()
    {
        // SignIn is left out on purpose: the managers exist, but game services have no signed-in
        // player.
        var (_, errors) = Unlock(Achievement.KELTHAR_COMPLETE);
        Assert.Equal("There was a problem unlocking the achievement, user is not signed in.", Assert.Single(errors));
        string? error = null;
        // The error is read straight after Run with no wait, so this also requires the failure
        // callback to come within the call itself.
        game.Run(() => gsm.InitializeAchievements(() => { }, e => error = e));
        Assert.Equal("There was a problem getting Achievements from Game Services. Error: User is not logged in.", error);
        Assert.Empty(gsm.achievementsInStore);
        Assert.Empty(gsm.achievementsUnlocked);
    }

    [Fact]
    public void StartUpPairAnswersOnceAndIsThenCleared()
    {
        var fake = new ScriptedServices();
        // The session's services must be swapped before the new manager is created, or it would
        // subscribe to the previous ones.
        game.Session.GameServices = fake;
        // A fresh manager listens to the scripted services.
        game.Run(() => EngineObject.DestroyImmediate(gsm.GameObject));
        var live = game.Run(() => new GameObject("gs3").AddComponent<GameServicesManager>());
        int ok = 0, failed = 0;
        game.Run(() => live.Initialize(() => ok++, _ => failed++));
        var player = new GameServicesPlayer("p1", "P", true);
        // Authenticating answers nothing, the first Authenticated calls the success callback and
        // clears the pair, and the last two statuses find nobody to call. That leaves ok at 1 and
        // failed at 0.
        game.Run(() =>
        {
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticating));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticated, player));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.Authenticated, player));
            fake.Raise(new GameServicesStatus(GameServicesAuthStatus.NotAvailable));
        });
        Assert.Equal((1, 0), (ok, failed));
        // The player from the success is kept even though NotAvailable was raised last.
        Assert.Same(player, live.localPlayer);
        Assert.Null(live.OnAuthFinished_Callback);
        Assert.Null(live.OnAuthFinished_Fallback);
    }

    /// <summary>
    /// Status changes come only from Raise, and SignIn does nothing, so the test alone decides
    /// which statuses the manager sees and in what order. The load methods answer at once with
    /// empty lists.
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
