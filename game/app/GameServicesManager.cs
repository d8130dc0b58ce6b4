/*
 * Connects the game to an IGameServicesPlatform and turns its status reports and tasks into
 * callback and fallback calls. Awake takes the platform from the player session and OnEnable
 * subscribes to its reports; both must run before Initialize, because the sign-in result arrives
 * through OnStatus. The first Authenticated report sets localPlayer, on which the achievement
 * calls depend through IsUserSignedIn. InitializeAchievements fills the two achievement lists one
 * after the other, while UnlockAchievement fetches the player's records afresh and lets Report
 * submit what they do not show as completed.
 */
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The one door to the platform's game services: sign-in at start-up, achievements, unlocks and their view.</summary>
public sealed class GameServicesManager : Behaviour
{
    /// <summary>
    /// The member names are used as data: DefaultMap builds picture paths from them and hides those
    /// ending in GOLDEN_GOOSE, and Report sends the name as the achievement's id. TVX_GOLDEN_GOOSE,
    /// for example, gets art/achievements/TVX_GOLDEN_GOOSE_locked and is hidden, so renaming a
    /// member changes both its pictures and the id it is reported under.
    /// </summary>
    public enum Achievement
    {
        NOTHING = 0, TVX_UNDER_45 = 1, TVX_UNDER_30 = 2, TVX_COMPLETE = 3, TVX_GOLDEN_GOOSE = 4, TVX_NO_HINTS = 5,
        KELTHAR_UNDER_45 = 6, KELTHAR_UNDER_30 = 7, KELTHAR_COMPLETE = 8, KELTHAR_GOLDEN_GOOSE = 9, KELTHAR_NO_HINTS = 10,
        DRUSSEL_UNDER_45 = 11, DRUSSEL_UNDER_30 = 12, DRUSSEL_COMPLETE = 13, DRUSSEL_GOLDEN_GOOSE = 14, DRUSSEL_NO_HINTS = 15,
        SEASON_ONE_COMPLETED = 16, SEASON_ONE_GOLDEN_GOOSE = 17,
    }

    public enum Platform { NONE = 0, IOS = 1, ANDROID = 2, ZORVAN = 3 }

    /// <summary>One known achievement: its id, platform overrides, pictures and whether it stays hidden until done.</summary>
    public sealed class AchievementInfo
    {
        public Achievement id = Achievement.NOTHING;
        public string iOSOverrideId = "";
        public string androidOverrideId = "";
        public string zorvanOverrideId = "";
        public string? lockedSprite;
        public string? unlockedSprite;
        public bool isHidden;
    }

    public static GameServicesManager? Instance => Singleton.Get<GameServicesManager>();

    public GameServicesPlayer? localPlayer;
    public string? hiddenSprite;
    /// <summary>
    /// Holds one entry for each of the 17 achievements other than NOTHING. The lookups take the
    /// first entry with a matching id, so ids should stay unique.
    /// </summary>
    public List<AchievementInfo> achievementMap = DefaultMap();
    public List<AchievementDescription> achievementsInStore = new();
    /// <summary>
    /// Report does not add to this list, so a fresh unlock is missing here until the lists are
    /// loaded again.
    /// </summary>
    public List<PlayerAchievement> achievementsUnlocked = new();
    public Action? OnAuthFinished_Callback;
    public Action<string>? OnAuthFinished_Fallback;

    private IGameServicesPlatform platform = null!;
    private bool listening;

    /// <summary>Every achievement the rooms can unlock, with its pictures under content/art/achievements.</summary>
    private static List<AchievementInfo> DefaultMap() => Enum.GetValues<Achievement>()
        .Where(a => a != Achievement.NOTHING)
        .Select(a => new AchievementInfo
        {
            id = a,
            lockedSprite = $"art/achievements/{a}_locked",
            unlockedSprite = $"art/achievements/{a}",
            isHidden = a.ToString().EndsWith("GOLDEN_GOOSE", StringComparison.Ordinal),
        }).ToList();

    protected override void Awake()
    {
        // A refused duplicate leaves before platform is set, which is why OnEnable has to test it
        // for null.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(this);
        platform = PlayerSession.Current.GameServices;
    }

    protected override void OnEnable()
    {
        // The listening flag keeps OnStatus attached at most once, so one report is not handled
        // twice, and tells OnDisable whether there is anything to detach.
        if (platform is null || !platform.IsAvailable || listening) return;
        platform.StatusChanged += OnStatus;
        listening = true;
    }

    protected override void OnDisable()
    {
        // Also covers a component that never subscribed, whose platform may be null. Reports
        // raised while the component is disabled do not reach OnStatus.
        if (!listening) return;
        platform.StatusChanged -= OnStatus;
        listening = false;
    }

    public void Initialize(Action? callback, Action<string>? fallback)
    {
        Log.Info("Initialize Game Services if Available");
        if (!platform.IsAvailable)
        {
            // Answered directly and not stored: OnEnable does not subscribe to an unavailable
            // platform, so no report would come to trigger the answer.
            fallback?.Invoke("There was a problem initializing Game Services. Game Services was not Available.");
            return;
        }
        // The pair must be stored before SignIn, because a platform may report within that call.
        // HostGameServices does so when a user is already signed in, and Answer would then find
        // nothing to invoke.
        OnAuthFinished_Callback = callback;
        OnAuthFinished_Fallback = fallback;
        platform.SignIn();
    }

    private void OnStatus(GameServicesStatus report)
    {
        // A NotAvailable report skips this branch even when it carries an error and gets the fixed
        // text of the switch instead. The "no signed-in user" report of HostGameServices therefore
        // reaches the fallback as "Game Services was not Available."
        if (report.Error is not null && report.Status != GameServicesAuthStatus.NotAvailable)
        {
            Log.Error("Game services sign-in failed: " + report.Error);
            Answer(null, "Something went wrong during the authentication process. Error: " + report.Error);
            return;
        }
        Log.Info("Current Auth Status: " + report.Status);
        // Authenticating has no case: it is logged above and the stored pair goes on waiting for a
        // final report.
        switch (report.Status)
        {
            case GameServicesAuthStatus.NotAvailable:
                Answer(null, "There was a problem initializing Game Services. Game Services was not Available.");
                break;
            case GameServicesAuthStatus.Authenticated when report.Player is { } p:
                Log.Info("Local Player Id: " + p.Id);
                Log.Info("Local Player Nickname: " + p.DisplayName);
                // The first player is kept; a later Authenticated report is logged but neither
                // replaces it nor answers again.
                if (localPlayer is null)
                {
                    localPlayer = p;
                    Answer(OnAuthFinished_Callback, null);
                }
                break;
        }
    }

    // The start-up pair answers once: a later report must not load the menu a second time.
    private void Answer(Action? callback, string? error)
    {
        var fallback = OnAuthFinished_Fallback;
        // Both fields are cleared before either delegate runs, so a callback that calls Initialize
        // again stores a new pair that is not wiped afterwards.
        OnAuthFinished_Callback = null;
        OnAuthFinished_Fallback = null;
        if (error is null) callback?.Invoke();
        else fallback?.Invoke(error);
    }

    /// <summary>
    /// Needs both the player remembered from the report and the platform's present state. While
    /// localPlayer is null the platform is not asked.
    /// </summary>
    public bool IsUserSignedIn() => localPlayer is { IsAuthenticated: true } && platform.IsPlayerAuthenticated;

    public void InitializeAchievements(Action? callback, Action<string>? fallback)
    {
        // Emptied before the sign-in check, so a refused or failed load does not leave entries of
        // an earlier one behind.
        achievementsInStore = new();
        achievementsUnlocked = new();
        if (!IsUserSignedIn())
        {
            fallback?.Invoke("There was a problem getting Achievements from Game Services. Error: User is not logged in.");
            return;
        }
        // The records are requested after the descriptions have arrived, so at most one of the two
        // requests calls the fallback. If the second fails, the descriptions stay filled and the
        // unlocked list stays empty.
        GetAllAchievements(descriptions =>
        {
            achievementsInStore = descriptions.ToList();
            GetAllUnlockedAchievements(records =>
            {
                achievementsUnlocked = records.ToList();
                callback?.Invoke();
            }, fallback);
        }, fallback);
    }

    public void GetAllAchievements(Action<IReadOnlyList<AchievementDescription>> callback, Action<string>? fallback)
        => Load(platform.LoadAchievementDescriptionsAsync, "Achievements", a => $"{a.platformId}: {a.title}", callback, fallback);

    public void GetAllUnlockedAchievements(Action<IReadOnlyList<PlayerAchievement>> callback, Action<string>? fallback)
        => Load(platform.LoadPlayerAchievementsAsync, "Unlocked Achievements", a => $"{a.platformId}: {a.completed}: {a.percentageCompleted}", callback, fallback);

    // One road for both lists: the same failure text, log lines and callbacks, with the list's own name.
    private static async void Load<T>(Func<Task<IReadOnlyList<T>>> load, string what, Func<T, string> describe,
        Action<IReadOnlyList<T>> callback, Action<string>? fallback)
    {
        IReadOnlyList<T> list;
        // Only the request is inside the try, so an exception thrown by the callback is not
        // reported as a failed load. The caller has regained control at the first unfinished await
        // and learns the outcome through the delegates.
        try { list = await load(); }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            fallback?.Invoke($"There was a problem getting {what} from Game Services. Error: " + e.Message);
            return;
        }
        Log.Info($"Request to load {what} finished successfully");
        Log.Info($"Total {what.ToLowerInvariant()} fetched from Game Services: " + list.Count);
        for (int i = 0; i < list.Count; i++) Log.Info($"[{i}]: {describe(list[i])}");
        callback(list);
    }

    public void UnlockAchievement(Achievement achievement, Platform platformKind, Action? callback, Action<string>? fallback)
    {
        if (!IsUserSignedIn())
        {
            const string notSignedIn = "There was a problem unlocking the achievement, user is not signed in.";
            Log.Warning(notSignedIn);
            fallback?.Invoke(notSignedIn);
            return;
        }
        var info = GetAchievmentInfo(achievement);
        // GetAchievmentInfo answers a miss with a new entry whose id is NOTHING, so a differing id
        // means the achievement is not in the map.
        if (info.id != achievement)
        {
            var text = "There was a problem unlocking the achievement, achievement id: " + achievement + " was not found";
            Log.Warning(text);
            fallback?.Invoke(text);
            return;
        }
        try
        {
            // Asks the platform for the current records instead of using achievementsUnlocked,
            // which may be empty or out of date. A failed load ends in the second lambda and
            // nothing is submitted.
            GetAllUnlockedAchievements(records => _ = Report(info, records, callback, fallback), error =>
            {
                var text = "There was a problem unlocking the achievement. Error: " + error;
                Log.Warning(text);
                fallback?.Invoke(text);
            });
        }
        catch (Exception e)
        {
            var text = "There was a problem unlocking the achievement. Error: " + e.Message;
            Log.Warning(text);
            fallback?.Invoke(text);
        }
    }

    /// <summary>
    /// Submits the achievement as 100 percent done unless the records show it completed. An
    /// achievement the player already has counts as success: the callback runs and no request is
    /// sent.
    /// </summary>
    private async Task Report(AchievementInfo info, IReadOnlyList<PlayerAchievement> records, Action? callback, Action<string>? fallback)
    {
        // The id is the enum name, such as "TVX_COMPLETE", and must equal the id field of the
        // player's records; the platform overrides play no part here.
        var id = info.id.ToString();
        bool unlocked = IsAchievementUnlocked(records, id);
        Log.Info($"Is Achievement with ID: {id} unlocked for the Player: {unlocked}");
        if (unlocked)
        {
            Log.Info("Player already has this achievement: " + id);
            callback?.Invoke();
            return;
        }
        try { await platform.ReportProgressAsync(id, 100.0); }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException)
        {
            var text = "Request to submit Achievement with ID: " + id + " failed with error: " + e.Message;
            Log.Warning(text);
            fallback?.Invoke(text);
            return;
        }
        Log.Info("Request to submit Achievement with ID: " + id + " finished successfully");
        callback?.Invoke();
    }

    /// <summary>
    /// Does not return null: a miss gives a new entry that is not part of achievementMap, so
    /// changes made to it are lost.
    /// </summary>
    public AchievementInfo GetAchievmentInfo(Achievement achievement)
        => achievementMap.FirstOrDefault(a => a.id == achievement) ?? new AchievementInfo();

    /// <summary>
    /// The name comparison is exact and case-sensitive: "TVX_COMPLETE" is found, "tvx_complete" is
    /// not.
    /// </summary>
    public AchievementInfo GetAchievmentInfo(string achievementId)
        => achievementMap.FirstOrDefault(a => a.id.ToString() == achievementId) ?? new AchievementInfo();

    public static string GetAchievementId(AchievementInfo info, Platform platformKind) => platformKind switch
    {
        Platform.IOS => info.iOSOverrideId,
        Platform.ANDROID => info.androidOverrideId,
        Platform.ZORVAN => info.zorvanOverrideId,
        _ => "",
    };

    /// <summary>
    /// The completed flag decides and the percentage is ignored, so a record at 100 percent with
    /// completed false still counts as locked.
    /// </summary>
    public static bool IsAchievementUnlocked(IEnumerable<PlayerAchievement> unlockedAchievements, string achievementId)
        => unlockedAchievements.Any(a => a.id == achievementId && a.completed);

    public List<PlayerAchievement> GetUnlockedAchievements() => achievementsUnlocked;
    public List<AchievementDescription> GetStoreAchievements() => achievementsInStore;
    public string? GetHiddenSprite() => hiddenSprite;

    public void ShowNativeAchievements()
    {
        if (!IsUserSignedIn())
        {
            Log.Info("Can't open Achievements; user is not signed in.");
            return;
        }
        // The platform may run this at once: HostGameServices does when nobody listens for its
        // view, so the log line does not prove that a view was shown.
        platform.ShowNativeView(() => Log.Info("Achievements view closed"));
    }
}
