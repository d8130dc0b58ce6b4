/*
 * Holds one library entry and drives its info panel, content download and buttons. Setup stores
 * the catalogue data and passes it to the info card, then InitializeCard hooks the state handler.
 * State changes travel through Raise to the OnStateChange event, whose first subscriber,
 * OnStateChanged, records the state and redraws the info card. The download methods move the state
 * between Ordered, Downloading and Downloaded. The library, its links, the carousel and the
 * content helper may each be absent, so the methods check for null before using them.
 */
using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>
/// One room (or season) of the library: its catalogue record, download state and progress, and the
/// buttons that open the game pop-up.
/// </summary>
public sealed class EscapeRoomCard : Behaviour
{
    public enum InfoStates { None = 0, Ordered = 1, Downloading = 2, Downloaded = 3 }

    /// <summary>
    /// The room this card stands for. It is passed to the game pop-up, to scheduling and sharing,
    /// and to the check for an invitation waiting on a download.
    /// </summary>
    public RoomSystemManager.Game currentGame = RoomSystemManager.Game.None;
    public string gameId = "";
    public bool seasonPack;
    public int season = 1;
    public readonly InfoCard infoCard = new();
    public readonly ButtonSlot EscapeRoomButton = new();
    /// <summary>
    /// Starts disabled because the panel starts closed. Opening and closing the panel set this
    /// button and EscapeRoomButton to opposite values.
    /// </summary>
    public readonly ButtonSlot backButton = new() { Interactable = false };
    public IContentHelper? addressablesHelper;
    public CanvasGroupFader? canvasGroupFader;
    public float deltaScaleMod = 1f;
    public float scale = 0.85f;
    public string[] achievementIDs = Array.Empty<string>();
    public string[] achDescTranslationKeys = Array.Empty<string>();
    public string[] achNameTranslationKeys = Array.Empty<string>();
    public readonly TextSlot numUnlockedText = new();
    public bool infoPanelOpen;
    public InfoStates state = InfoStates.None;
    public RoomDetails? escapeRoomInfo;
    public (string title, string titleKey, string description, string descriptionKey, int season)? seasonInfo;
    public SnappingScrollRect? carousel;
    /// <summary>The part of the card the carousel scales (rectTransformToScale).</summary>
    public RectTransform? scaleTarget;

    /// <summary>Raising it changes the card's state.</summary>
    public event Action<InfoStates>? OnStateChange;

    public string GameId => gameId;
    public bool SeasonPack => seasonPack;
    public int Season => season;
    public RoomSystemManager.Game GetGameType() => currentGame;
    public InfoStates GetState() => state;
    public IContentHelper? GetAddressablesHelper() => addressablesHelper;
    public InfoCard GetInfoCard() => infoCard;
    public bool IsPanelOpen() => infoPanelOpen;
    public string[] GetAchievementIDs() => achievementIDs;

    /// <summary>
    /// Looked up on each use, so the card keeps no reference to an old library; callers handle
    /// null.
    /// </summary>
    private LibraryManager? Library => LibraryManager.Instance;
    private ILauncherLinks? Links => LibraryManager.Instance?.Links;

    public void SetupCardAsEscapeRoom(RoomDetails room)
    {
        // Kept so that ResetTranslations can repeat this same setup after a language change.
        escapeRoomInfo = room;
        infoCard.InitializeInfoCard(room.Title, room.TitleKey, room.Description, room.DescriptionKey, room.Season, room.Difficulty, room.PlayerRange, room.GameTime);
    }

    public void SetupCardAsSeasonPack(string title, string titleKey, string description, string descriptionKey, int seasonNumber)
    {
        seasonInfo = (title, titleKey, description, descriptionKey, seasonNumber);
        infoCard.InitializeSeasonPackCard(title, titleKey, description, descriptionKey, seasonNumber);
    }

    /// <summary>
    /// Set addressablesHelper before calling this, because it is handed on to the info content
    /// here. On a tablet the card takes full scale, 1 in place of 0.85.
    /// </summary>
    public void InitializeCard(SnappingScrollRect? scrollRect)
    {
        if (CanvasHelperManager.IsTabletLayout) scale = 1f;
        // Clearing first means a repeated call does not stack a second OnStateChanged. It also
        // drops outside subscribers, so they must subscribe after this call.
        OnStateChange = null;
        OnStateChange += OnStateChanged;
        carousel = scrollRect;
        infoCard.infoContentManager.addressablesHelper = addressablesHelper;
        addressablesHelper?.GetLabel();
    }

    /// <summary>
    /// Calling this directly changes the card but skips the other subscribers of OnStateChange;
    /// Raise reaches them too.
    /// </summary>
    public void OnStateChanged(InfoStates newState)
    {
        Log.Info("ERC onStateChanged --> " + newState);
        state = newState;
        infoCard.StateChanged(newState);
    }

    public void ReadytoGo() => Raise(InfoStates.Downloaded);

    private void Raise(InfoStates s)
    {
        // Before InitializeCard there may be no subscriber, so the handler is called directly and
        // the state change is not lost.
        if (OnStateChange is { } h) h(s); else OnStateChanged(s);
    }

    // ---- Info panel ----

    public void OpenCloseInfoPanel()
    {
        // Toggles on infoPanelOpen: the first branch opens the panel, the second closes it.
        var lib = Library;
        if (!infoPanelOpen)
        {
            // The view is centred on its target before scrolling is switched off below.
            if (carousel is not null) carousel.SnapViewToTarget();
            if (lib is not null)
            {
                // Set before the event is raised, because Fade compares against SelectedCard to
                // leave the opened card visible.
                lib.SelectedCard = this;
                // A tablet always takes the opened card as the one in view; the phone layout fills
                // this in only when nothing is being viewed yet.
                if (CanvasHelperManager.IsTabletLayout || lib.CurrentlyViewing is null) lib.CurrentlyViewing = this;
                lib.RaiseSelected(true);
            }
            if (carousel is not null) carousel.ScrollEnabled = false;
            infoCard.OpenInfoPanel();
            infoPanelOpen = true;
            EscapeRoomButton.Interactable = false;
            backButton.Interactable = true;
            CanvasHelperManager.Instance?.ShowOrHideBgColor(false);
            // The index is -1 without a library or when the card is not in its list, and then no
            // video is prepared. A video that is already loaded is not prepared again either.
            int index = lib?.cards.IndexOf(this) ?? -1;
            if (LauncherVideoManager.Instance is { } video && index >= 0 && index != video.currentLoadedVideo) video.PrepareVideoInGallery(index);
            GetComponent<InfoGalleryOwner>()?.gallery?.Opened();
        }
        else
        {
            CloseInfoPanel();
            // Closing through the toggle also drops a pending invitation and pauses the gallery
            // video. A direct call to CloseInfoPanel does neither.
            if (Links is { InvitationPending: true } links) links.ClearInvitation();
            Links?.PauseGalleryVideo();
        }
    }

    public void CloseInfoPanel()
    {
        Library?.RaiseSelected(false);
        if (carousel is not null) carousel.ScrollEnabled = true;
        infoCard.CloseInfoPanel();
        infoPanelOpen = false;
        EscapeRoomButton.Interactable = true;
        backButton.Interactable = false;
        // Only the phone layout gets the background colour back here; on a tablet it stays as
        // opening the panel left it.
        if (!CanvasHelperManager.IsTabletLayout) CanvasHelperManager.Instance?.ShowOrHideBgColor(true);
    }

    /// <summary>Fades the card out while another card's panel is open, and in again when it closes.</summary>
    public void Fade(bool fade)
    {
        var lib = Library;
        // The selected card skips the fade and uses up its mark: the next call on it runs the
        // fader unless it has been selected again.
        if (lib is not null && ReferenceEquals(lib.SelectedCard, this)) { lib.SelectedCard = null; return; }
        if (canvasGroupFader is null) return;
        if (fade) canvasGroupFader.FadeOut(); else canvasGroupFader.FadeIn();
    }

    // ---- Content ----

    /// <summary>Does the content need a download. A card without content answers through the fallback, so its caller never waits for nothing.</summary>
    public void CheckForUpdate(Action<bool> callback, Action? fallback)
    {
        if (addressablesHelper is null) { fallback?.Invoke(); return; }
        addressablesHelper.CheckForUpdate(callback, fallback);
    }

    public void UpdateDownloadSize()
    {
        // No helper, or a failed size request, shows "0 MB", so the label is filled in either way.
        if (addressablesHelper is null) { infoCard.SetDownloadSize("0 MB"); return; }
        addressablesHelper.GetDownloadSize(size => infoCard.SetDownloadSize(CardText.FormatFileSize(size)), error =>
        {
            Log.Info(error);
            infoCard.SetDownloadSize("0 MB");
        });
    }

    public void ShowDownloadPrompt()
    {
        if (addressablesHelper is null) return;
        addressablesHelper.GetDownloadSize(size =>
        {
            // With nothing to fetch the question is skipped, yet the card still runs through
            // BeginDownload and so reaches Downloaded by the usual path.
            if (size <= 0) { BeginDownload(); return; }
            var sizeText = CardText.FormatFileSize(size);
            PopUp.GlobalPopUp?.SetPopUpWithTwoButtons(
                LauncherText.Text("POPUP_DOWNLOAD_REQUIRED", "Download Required"),
                LauncherText.Format("POPUP_DOWNLOAD_MESSAGE", "A download size of " + sizeText + " required to play this game.", sizeText),
                LauncherText.Text("DETAILS_DOWNLOAD", "Download"), BeginDownload,
                LauncherText.Text("MISC_CANCEL", "Cancel"), () => Log.Info("User canceled the download"));
        }, error =>
        {
            Log.Info(error);
            PopUp.GlobalPopUp?.SetPopUpWithButton(LauncherText.Text("POPUP_UH_OH_TITLE", "Uh Oh"),
                LauncherText.Text("POPUP_DOWNLOAD_FAILED_DETAIL", "Looks like something went wrong with the download. Please try again. Error:") + " " + error,
                LauncherText.Text("POPUP_CLOSE", "Close"), null);
        });
    }

    public void BeginDownload()
    {
        if (addressablesHelper is null) return;
        // Raised before the request starts, so a helper that finishes at once cannot have its
        // Downloaded overwritten by Downloading.
        Raise(InfoStates.Downloading);
        addressablesHelper.DownloadAddressables(() =>
        {
            Log.Info("Download Finished");
            Raise(InfoStates.Downloaded);
            // An invitation for this game may have been held back until its content arrived; it is
            // released only after the card counts as downloaded.
            if (Links is { } links && links.InvitationWaitsForDownload(currentGame)) links.InvitationReady(currentGame);
        }, error =>
        {
            var message = error != ""
                ? LauncherText.Text("POPUP_DOWNLOAD_FAILED_DETAIL", "Looks like something went wrong with the download. Please try again. Error:") + " " + error
                : LauncherText.Text("POPUP_DOWNLOAD_FAILED", "Looks like something went wrong with the download. Please try again.");
            // The card returns to Ordered when the player closes the message, not when the error
            // arrives; until then it stays in Downloading.
            PopUp.GlobalPopUp?.SetPopUpWithButton(LauncherText.Text("POPUP_UH_OH_TITLE", "Uh Oh"), message,
                LauncherText.Text("POPUP_CLOSE", "Close"), () => Raise(InfoStates.Ordered));
        });
    }

    public void UpdateNumUnlockedText()
    {
        // A null list of records blanks the text. Otherwise completed records that belong to this
        // card are counted against its number of ids: 2 completed out of 5 ids gives "2/5".
        var records = Links?.UnlockedAchievements();
        if (records is null) { numUnlockedText.Value = ""; return; }
        var ids = new HashSet<string>(achievementIDs);
        int count = records.ToArray().Count(r => r.completed && ids.Contains(r.id));
        numUnlockedText.Value = $"{count}/{achievementIDs.Length}";
    }

    // ---- Buttons ----

    public void OnCreateGame() => OpenGamePopUp(GamePopUp.Step.Create);
    public void OnJoinGame() => OpenGamePopUp(GamePopUp.Step.Join);

    private void OpenGamePopUp(GamePopUp.Step step)
    {
        // A card without content still opens the pop-up, with an empty label and a null helper;
        // the pop-up's flows check for that before loading.
        GamePopUp.RoomPopUp?.SetPopUp(currentGame, addressablesHelper?.GetLabel() ?? "", addressablesHelper, step);
        Links?.PauseGalleryVideo();
    }

    public void OnScheduleGame()
    {
        Links?.Schedule(currentGame);
        Links?.PauseGalleryVideo();
    }

    public void OnShare()
    {
        var links = Links;
        if (links is null) return;
        var name = links.GetGameName(currentGame);
        var text = LauncherText.Format("MISC_SHARE", "Come play " + name + " with me!", name);
        var link = links.GetAppLink();
        // The link goes after the translated text, so translations need no place for it, and an
        // empty link leaves no trailing space.
        if (!string.IsNullOrEmpty(link)) text += " " + link;
        Log.Info("OnShare clicked: " + text);
        links.Share(text);
    }

    public void ShowAchievements()
    {
        if (Links is { HasAchievementsScreen: true } links) links.ShowAchievements(this);
    }

    /// <summary>Re-reads the card's texts after a language change.</summary>
    public void ResetTranslations()
    {
        // Setup runs again with the stored data. A card that was never set up has neither record
        // and is left alone.
        if (seasonPack && seasonInfo is { } s) SetupCardAsSeasonPack(s.title, s.titleKey, s.description, s.descriptionKey, s.season);
        else if (escapeRoomInfo is { } r) SetupCardAsEscapeRoom(r);
    }

    protected override void OnDestroy()
    {
        Library?.Unsubscribe(this);
    }
}
