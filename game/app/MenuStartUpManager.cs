using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The menu scene's start-up chain: achievements, version gate, catalogue and cards, content
/// catalogues and sizes; then the splash fades and the rejoin and review prompts are offered. It tells
/// the screens through its events and the scene flow's messages; it knows none of them.
/// </summary>
public sealed class MenuStartUpManager : Behaviour
{
    public const string InteractiveMarker = "Menu is interactive";
    internal const string DataError = "Something went wrong while getting data. Please try again.";

    public static MenuStartUpManager? Instance => Singleton.Get<MenuStartUpManager>();

    public AddressablesHandler? addressablesHandler;
    private bool ran;
    private bool markerPending;

    /// <summary>True once the chain has ended, whichever way.</summary>
    public bool Finished { get; private set; }

    /// <summary>The catalogue is in and the cards are set up: the achievement counts can be drawn.</summary>
    public event Action? CardsReady;
    /// <summary>The content catalogues are current: each card checks its download and size.</summary>
    public event Action? ContentReady;
    /// <summary>The splash fades: the menu takes input from the next frame on.</summary>
    public event Action? SplashFading;
    /// <summary>The player chose to see the unfinished games: the history tab opens.</summary>
    public event Action? HistoryRequested;

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void Start()
    {
        if (addressablesHandler == null) addressablesHandler = AddressablesHandler.Instance;
    }

    protected override void OnEnable()
    {
        if (LauncherFirebaseManager.Instance is { } f && f.IsAuthenticated()) RunStartUp();
    }

    protected override void Update()
    {
        // The first frame after the splash began to fade is the menu's first interactive frame.
        if (markerPending)
        {
            markerPending = false;
            Log.Info(InteractiveMarker);
        }
        if (endPending && !markerPending)
        {
            endPending = false;
            Finished = true;
        }
    }

    public void RunStartUp()
    {
        // The sign-in event and the enabling can both arrive in one scene; the chain runs once.
        if (ran) return;
        ran = true;
        var games = GameServicesManager.Instance;
        if (games is null)
        {
            _ = GetEscapeData();
            return;
        }
        games.InitializeAchievements(() =>
        {
            Log.Info("Initialized Achievements Successfully");
            _ = GetEscapeData();
        }, error =>
        {
            Log.Info("Failed to get Achievements from Google Play. Error: " + error);
            _ = GetEscapeData();
        });
    }

    private void Fade()
    {
        SplashFading?.Invoke();
        markerPending = true;
    }

    private bool endPending;

    private void End() => endPending = true;

    private void LockedDataError()
    {
        SceneFlow.Current.Show(AppNotice.Lock("Uh oh", DataError));
        Fade();
        End();
    }

    public async Task GetEscapeData()
    {
        var info = EscapeRoomInfoManager.Instance;
        if (info is null) { Log.Error("The room catalogue manager is missing."); End(); return; }
        if (!await info.GetVersionInfo())
        {
            // Not reaching the version record is a connection problem, not a refused version.
            Log.Error("Could not fetch the version record");
            SceneFlow.Current.Show(AppNotice.WithButton("Uh oh", DataError, Translate.Text("POPUP_TRY_AGAIN", "Try Again"), () => _ = GetEscapeData()));
            Fade();
            return;
        }
        if (this == null) return;
        if (!info.CheckVersion())
        {
            Log.Info("Version is not a correct");
            SceneFlow.Current.Show(AppNotice.WithButton("Uh oh", info.Version?.Message ?? "", "Go to Store", GoToStore));
            Fade();
            End();
            return;
        }
        RoomSystemManager.Instance?.StoreApplicationVersions(info.Version?.Version, info.Version?.BetaVersion);
        if (!await info.GetEscapeInfo())
        {
            Log.Error("Error getting escape room info");
            LockedDataError();
            return;
        }
        if (this == null) return;
        CardsReady?.Invoke();
        if (addressablesHandler == null) addressablesHandler = AddressablesHandler.Instance;
        if (addressablesHandler is null) { Log.Error("The content handler is missing."); LockedDataError(); return; }
        addressablesHandler.InitializeAddressables(
            () => addressablesHandler.CheckForCatalogUpdate(CatalogsCurrent, LockedDataError),
            LockedDataError);
    }

    private void CatalogsCurrent()
    {
        ContentReady?.Invoke();
        Fade();
        if (Prefs.HasKey(SettingsKeys.PendingGameId) && Prefs.HasKey(SettingsKeys.PendingRoomCode)
            && Prefs.GetString(SettingsKeys.PendingGameId).Length > 0 && Prefs.GetString(SettingsKeys.PendingRoomCode).Length > 0)
            StartRoutine(AskForRejoin());
        if (Prefs.HasKey(SettingsKeys.JustFinishedGame))
        {
            StartRoutine(AskForReviewAfterDelay());
            Prefs.DeleteKey(SettingsKeys.JustFinishedGame);
            Prefs.Save();
        }
        DeepLinks.SetReadyState();
        End();
    }

    public void GoToStore()
    {
        var link = EscapeRoomInfoManager.Instance?.GetAppLink() ?? "";
        DeviceServices.Current.OpenUrl(link);
    }

    public IEnumerator AskForRejoin()
    {
        yield return new WaitForSeconds(1f);
        SceneFlow.Current.Show(AppNotice.WithTwoButtons(
            Translate.Text("POPUP_PREVIOUS_PLAYED", "Previous Game(s)"),
            Translate.Text("POPUP_PREVIOUS_PLAYED_DESC", "Looks like you have an unfinished game(s). Would you like to go to the History Panel to view them?"),
            Translate.Text("POPUP_YES", "Yes"), () =>
            {
                HistoryRequested?.Invoke();
                ForgetUnfinishedGame();
            },
            Translate.Text("POPUP_NO", "No"), ForgetUnfinishedGame));
    }

    private static void ForgetUnfinishedGame()
    {
        if (Prefs.HasKey(SettingsKeys.PendingGameId)) Prefs.DeleteKey(SettingsKeys.PendingGameId);
        if (Prefs.HasKey(SettingsKeys.PendingRoomCode)) Prefs.DeleteKey(SettingsKeys.PendingRoomCode);
        Prefs.Save();
    }

    public IEnumerator AskForReviewAfterDelay()
    {
        yield return new WaitForSeconds(2f);
        DeviceServices.Current.RequestStoreReview();
    }
}
