/*
 * Turns an incoming game link into either a guided join or an entry in the upcoming-games file. A
 * join link stores its code and game and then walks a small state machine: SetStep records a step
 * and RunStep acts on it, often calling SetStep again, until the download pop-up or the room
 * pop-up is shown. SetReadyState is the signal that the menu can serve links; a join or an
 * upcoming game that came earlier waits in fields and is picked up there. The static Instance and
 * the SceneFlow registration give other code access to the one live manager.
 */
using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.ZorvanEscapeRooms;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The game's links: "joinRoom" brings the room's card into view, has its content downloaded and opens
/// the join pop-up with the room code; "upcomingGames" adds a reserved game to the upcoming-games list.
/// Links before the menu is ready wait for it; while a room is loaded or played nobody listens.
/// </summary>
public sealed class DeepLinkingManager : Behaviour, IDeepLinkingManager
{
    /// <summary>
    /// The usual path is RoomCodeSet, CheckDownload, then WaitForDownload or Ready. None has no
    /// action in RunStep, so running it does nothing.
    /// </summary>
    public enum DeepLinkStep { None = 0, RoomCodeSet = 1, CheckDownload = 3, WaitForDownload = 4, Ready = 5 }

    public static DeepLinkingManager? Instance => Singleton.Get<DeepLinkingManager>();

    public DeepLinkStep currentStep = DeepLinkStep.None;
    public string roomCode = "";
    public RoomSystemManager.Game currentGame = RoomSystemManager.Game.None;
    /// <summary>
    /// Set once the download pop-up has been shown for this link, so that re-running
    /// WaitForDownload doesn't show it again; ClearStep resets it.
    /// </summary>
    public bool showPopUp;
    /// <summary>
    /// Until this is true a join stays at RoomCodeSet and an upcoming game is held in
    /// upcomingGameItem.
    /// </summary>
    public bool isReady;
    public int maxHistory = HistoryFiles.MaxEntries;
    public History upcomingGameItem = new();
    /// <summary>
    /// Lets one upcoming game through at a time. It is true from the link's arrival until the store
    /// gives up or the user closes the confirmation.
    /// </summary>
    public bool isStoring;
    /// <summary>
    /// Keeps LinkActivated subscribed at most once, however often AddListener is called.
    /// </summary>
    private bool listening;

    protected override void Awake()
    {
        // A second copy stops here, before it can register itself with SceneFlow in place of the
        // live one.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(this);
        SceneFlow.For(GameEngine.Current).DeepLinks = this;
    }

    protected override void Start()
    {
        Log.Info("Set DeepLinkingManager");
        AddListener();
    }

    protected override void OnDestroy()
    {
        RemoveListener();
        // Clears the registration only if it is this object's, so a duplicate being destroyed
        // leaves the live manager in place.
        if (ReferenceEquals(SceneFlow.For(GameEngine.Current).DeepLinks, this)) SceneFlow.For(GameEngine.Current).DeepLinks = null;
    }

    /// <summary>
    /// Unpauses the receiver even when already subscribed, since the pause and the subscription are
    /// separate states.
    /// </summary>
    public void AddListener()
    {
        var receiver = LinkReceiver.For(GameEngine.Current);
        receiver.Paused = false;
        if (listening) return;
        listening = true;
        receiver.LinkActivated += Instance_LinkActivated;
    }

    /// <summary>
    /// Mirrors AddListener: the receiver is paused on each call, the handler removed only if it was
    /// attached.
    /// </summary>
    public void RemoveListener()
    {
        var receiver = LinkReceiver.For(GameEngine.Current);
        receiver.Paused = true;
        if (!listening) return;
        listening = false;
        receiver.LinkActivated -= Instance_LinkActivated;
    }

    public static bool IsValidGame(string? gid) => Zorvan.Wire.GameIds.IsKnown(gid);

    /// <summary>
    /// The path is compared whole and without regard to case. Both link kinds need a "rid" and a
    /// "gid"; from here on rid is the normalized form of the room code, not the raw text.
    /// </summary>
    public void Instance_LinkActivated(GameLink link)
    {
        Log.Info("Requested Path: " + link.Path);
        bool join = link.Path.Equals(GameLink.Scheme + "://joinRoom", StringComparison.OrdinalIgnoreCase);
        bool upcoming = link.Path.Equals(GameLink.Scheme + "://upcomingGames", StringComparison.OrdinalIgnoreCase);
        if (!join && !upcoming) { Log.Info("Path: " + link.Path + " not found"); return; }
        // The pair is checked before it names any file, address or room: a known game and a room code of the room-code form.
        if (!link.Query.TryGetValue("rid", out var rawRid) || !link.Query.TryGetValue("gid", out var gid) || !IsValidGame(gid)
            || !Zorvan.Wire.RoomCode.TryNormalize(rawRid, out var rid)) return;
        if (join)
        {
            Log.Info("Launch DeepLink: JoinRoom");
            Log.Info("GameId: " + gid);
            Log.Info("RoomCode: " + rid);
            SetGame(rid, gid);
            return;
        }
        Log.Info("Launch DeepLink: Store Upcoming Game");
        Log.Info("GameId: " + gid);
        Log.Info("RoomCode: " + rid);
        // A further upcoming link is dropped, not queued, while one is still being stored or
        // confirmed.
        if (isStoring) return;
        isStoring = true;
        if (isReady) _ = StoreUpcomingGame(gid, rid);
        else upcomingGameItem = new History(gid, rid);
    }

    /// <summary>
    /// The code and the game are stored before the step is set, because SetStep runs the step at
    /// once and RunStep reads currentGame.
    /// </summary>
    public void SetGame(string code, string gid)
    {
        roomCode = code;
        var game = RoomSystemManager.GetGameByID(gid);
        if (game == RoomSystemManager.Game.None) Log.Info("Unvalid gid: " + gid);
        else currentGame = game;
        SetStep(DeepLinkStep.RoomCodeSet);
    }

    public void SetReadyState()
    {
        isReady = true;
        // The menu is up again (its start-up runs this each time): links are taken from here on.
        AddListener();
        // Picks up a join link that arrived early and stopped at RoomCodeSet; with no link pending
        // the step is None and nothing happens.
        RunStep();
        if (!upcomingGameItem.isEmpty())
        {
            var item = upcomingGameItem;
            // Emptied before the store starts, so the next ready signal doesn't store the same
            // game again.
            upcomingGameItem = new History();
            _ = StoreUpcomingGame(item.gid!, item.rid!);
        }
    }

    public void SetStep(DeepLinkStep step)
    {
        Log.Info("Current Step => " + step);
        currentStep = step;
        RunStep();
    }

    /// <summary>
    /// For callers that report on a particular game: news about any game other than the link's is
    /// ignored.
    /// </summary>
    public void SetStep(DeepLinkStep step, RoomSystemManager.Game game)
    {
        if (game == currentGame) SetStep(step);
    }

    public DeepLinkStep GetStep() => currentStep;
    public string GetRoomCode() => roomCode;

    /// <summary>
    /// Resets the join state without running a step. The upcoming game and isStoring belong to the
    /// other link kind and stay as they are.
    /// </summary>
    public void ClearStep()
    {
        currentStep = DeepLinkStep.None;
        currentGame = RoomSystemManager.Game.None;
        roomCode = "";
        showPopUp = false;
    }

    public EscapeRoomCard? GetEscapeCard(RoomSystemManager.Game game) => LibraryManager.Instance?.cards.FirstOrDefault(c => c.currentGame == game);

    public void CloseAllFooterTabs() => FooterBar.Instance?.ChangeOption(0);

    /// <summary>
    /// Carries out the current step. RoomCodeSet goes straight on by a nested SetStep,
    /// CheckDownload goes on from its callbacks, and the last two steps end in the user interface.
    /// </summary>
    private void RunStep()
    {
        var card = GetEscapeCard(currentGame);
        switch (currentStep)
        {
            case DeepLinkStep.RoomCodeSet:
                if (!isReady) return;
                var info = EscapeRoomInfoManager.Instance?.GetEscapeRoomInfo(RoomSystemManager.GetGameID(currentGame));
                // A game without a catalogue record, or one that can't be downloaded, ends the
                // link here without a message.
                if (info is null || info.id.Length == 0 || !info.canDownload) { ClearStep(); return; }
                if (card is not null) Log.Info("Current State of Card: " + card.state);
                SetStep(DeepLinkStep.CheckDownload);
                break;
            case DeepLinkStep.CheckDownload:
                if (card is null) return;
                // An error in the check is treated like a needed update, so the user is asked to
                // download rather than sent to join.
                card.CheckForUpdate(needs =>
                {
                    if (needs) { Log.Info("User does not have the Game Downloaded -> Move to WaitForDownload"); SetStep(DeepLinkStep.WaitForDownload); }
                    else { Log.Info("User does have the Game Downloaded -> Move to Ready"); SetStep(DeepLinkStep.Ready); }
                }, () => { Log.Info("Some error happened -> Move to WaitForDownload"); SetStep(DeepLinkStep.WaitForDownload); });
                break;
            case DeepLinkStep.WaitForDownload:
                if (!showPopUp)
                {
                    var title = RoomSystemManager.GetGameName(currentGame);
                    PopUp.GlobalPopUp?.SetPopUpWithButton(Translate.Text("POPUP_DOWNLOAD_NEEDED_TITLE", "Download Needed"),
                        Translate.Format("POPUP_DOWNLOAD_NEEDED_DESC", "Oh. Looks like you haven't downloaded the latest version of " + title + ". To play, download the latest version.", title),
                        Translate.Text("POPUP_OKAY", "Okay"), null);
                    showPopUp = true;
                }
                CloseAllFooterTabs();
                // Without a callback this just brings the room's card into view, where its
                // download button is.
                StartRoutine(CloseCards(null), "CloseCards", 0);
                break;
            case DeepLinkStep.Ready:
                if (card is null) return;
                CloseAllFooterTabs();
                // The room pop-up is handed over as a callback, so it opens after the other cards
                // have closed and the carousel has moved.
                StartRoutine(CloseCards(() => GamePopUp.RoomPopUp?.SetPopUp(card.currentGame, card.addressablesHelper?.GetLabel() ?? "", card.addressablesHelper, GamePopUp.Step.DeepLink)), "CloseCards", 0);
                break;
        }
    }

    /// <summary>
    /// If the room's card is already open the callback runs at once. Otherwise open cards are
    /// closed, a quarter of a second passes, and the carousel snaps to the card first. With no card
    /// or no library the callback isn't run.
    /// </summary>
    public IEnumerator CloseCards(Action? callback)
    {
        var card = GetEscapeCard(currentGame);
        if (card is null || LibraryManager.Instance is not { } lib) yield break;
        Log.Info("Is Card Open: " + (card.infoPanelOpen ? "True" : "False"));
        if (card.infoPanelOpen) { callback?.Invoke(); yield break; }
        Log.Info("Close All Cards");
        foreach (var c in lib.cards) if (c.infoPanelOpen) c.CloseInfoPanel();
        yield return new WaitForSeconds(0.25f);
        for (int i = 0; i < lib.cards.Count; i++)
            if (lib.cards[i].currentGame == currentGame) lib.snappingScrollrect?.SnapToCard(i, true);
        callback?.Invoke();
    }

    /// <summary>
    /// Both ids must match for a duplicate, so one game may be listed under several room codes.
    /// </summary>
    public static bool IsRowUnique(GameHistory history, string gid, string rid) => !history.gameHistory.Any(h => h.gid == gid && h.rid == rid);

    /// <summary>Adds a reserved game to the upcoming list; "Add to List" is said only when the file really holds it now.</summary>
    public async Task StoreUpcomingGame(string gid, string rid)
    {
        try
        {
            var info = EscapeRoomInfoManager.Instance?.GetEscapeRoomInfo(gid);
            if (info is null || info.id.Length == 0 || !info.canDownload) { isStoring = false; return; }
            var path = HistoryFiles.PathOf(GameEngine.Current.Data.Root, HistoryFiles.UpcomingGames);
            var list = HistoryFiles.Read(path);
            var reservation = RoomSystemManager.Instance is { } rsm ? await rsm.GetReservation(gid, rid) : null;
            // The reservation must be found and the pair must be new to the list; either failing
            // frees isStoring so that the next link can be handled.
            if (reservation is null || !IsRowUnique(list, gid, rid)) { isStoring = false; return; }
            if (!HistoryFiles.Add(path, gid, rid)) { isStoring = false; return; }
            PopUp.GlobalPopUp?.SetPopUpWithButton(Translate.Text("DEEPLINK_ADDED_TITLE", "Add to List"), Translate.Text("DEEPLINK_ADDED_DESC", "Game has been added to upcoming games."),
                Translate.Text("POPUP_CLOSE", "Close"), () => isStoring = false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException)
        {
            Log.Warning("The upcoming game could not be stored: " + e.Message);
            isStoring = false;
        }
    }
}
