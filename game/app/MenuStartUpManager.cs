using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The menu scene's start-up chain: achievements, version gate, catalogue and cards, content
/// catalogues and sizes; then the splash fades and the rejoin and review prompts are offered.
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
        LauncherScreens.Current?.Splash?.BeginFade();
        markerPending = true;
    }

    private bool endPending;

    private void End() => endPending = true;

    private void LockedDataError()
    {
        PopUp.GlobalPopUp?.SetPopUpLock("Uh oh", DataError);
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
            PopUp.GlobalPopUp?.SetPopUpWithButton("Uh oh", DataError, Translate.Text("POPUP_TRY_AGAIN", "Try Again"), () => _ = GetEscapeData());
            Fade();
            return;
        }
        if (this == null) return;
        if (!info.CheckVersion())
        {
            Log.Info("Version is not a correct");
            PopUp.GlobalPopUp?.SetPopUpWithButton("Uh oh", info.Version?.Message ?? "", "Go to Store", GoToStore);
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
        if (LibraryManager.Instance is { } library)
            foreach (var card in library.cards) card?.UpdateNumUnlockedText();
        if (addressablesHandler == null) addressablesHandler = AddressablesHandler.Instance;
        if (addressablesHandler is null) { Log.Error("The content handler is missing."); LockedDataError(); return; }
        addressablesHandler.InitializeAddressables(
            () => addressablesHandler.CheckForCatalogUpdate(CatalogsCurrent, LockedDataError),
            LockedDataError);
    }

    private void CatalogsCurrent()
    {
        if (LibraryManager.Instance is { } library)
        {
            foreach (var card in library.cards) card?.OnStateChanged(InfoStates.Ordered);
            foreach (var card in library.cards) card?.UpdateDownloadSize();
        }
        Fade();
        if (Prefs.HasKey("gid") && Prefs.HasKey("rid") && Prefs.GetString("gid").Length > 0 && Prefs.GetString("rid").Length > 0)
            StartRoutine(AskForRejoin());
        if (Prefs.HasKey("justFinishedGame"))
        {
            StartRoutine(AskForReviewAfterDelay());
            Prefs.DeleteKey("justFinishedGame");
            Prefs.Save();
        }
        DeepLinks.SetReadyState();
        End();
    }

    public void GoToStore()
    {
        var link = EscapeRoomInfoManager.Instance?.GetAppLink() ?? "";
        AppServices.Current.Device.OpenUrl(link);
    }

    public IEnumerator AskForRejoin()
    {
        yield return new WaitForSeconds(1f);
        PopUp.GlobalPopUp?.SetPopUpWithTwoButtons(
            Translate.Text("POPUP_PREVIOUS_PLAYED", "Previous Game(s)"),
            Translate.Text("POPUP_PREVIOUS_PLAYED_DESC", "Looks like you have an unfinished game(s). Would you like to go to the History Panel to view them?"),
            Translate.Text("POPUP_YES", "Yes"), () =>
            {
                FooterBar.Instance?.ChangeOption(3);
                ForgetUnfinishedGame();
            },
            Translate.Text("POPUP_NO", "No"), ForgetUnfinishedGame);
    }

    private static void ForgetUnfinishedGame()
    {
        if (Prefs.HasKey("gid")) Prefs.DeleteKey("gid");
        if (Prefs.HasKey("rid")) Prefs.DeleteKey("rid");
        Prefs.Save();
    }

    public IEnumerator AskForReviewAfterDelay()
    {
        yield return new WaitForSeconds(2f);
        AppServices.Current.Device.RequestStoreReview();
    }
}

/// <summary>When to ask for a store review; nothing in the start-up chain calls it.</summary>
public sealed class ReviewManger : Behaviour
{
    public void ShouldWeAskForReview()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (!Prefs.HasKey("AppStoreReviewed") && now >= Prefs.GetInt("LastPromptForReview") + 604800L) GoToReview();
    }

    public void GoToReview()
    {
        Prefs.SetString("AppStoreReviewed", "Done");
        StartRoutine(GoogleReviewCheck());
    }

    private static IEnumerator GoogleReviewCheck() { yield break; }
}
