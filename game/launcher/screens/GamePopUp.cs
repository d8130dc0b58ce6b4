/*
 * Runs the sliding panel through which a player enters a room. SetPopUp stores the game, its
 * content helper and database path, shows the widgets for one Step and slides the panel in. A
 * button then starts a flow: Begin switches the controls off, the typed name is checked, and Rooms
 * creates or looks up the game. Success ends in SuccessTail, which stores the name and loads the
 * room's scene; failure shows a message and either gives the controls back or closes the panel.
 * Closing clears the stored selection, so a flow must copy what it needs after that.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Wire;

namespace Zorvan.Game.Launcher;

/// <summary>A panel with no drawing: keeps its position and active flag on an object.</summary>
public sealed class ObjectSlidePanel : ISlidePanel
{
    private readonly GameObject target;
    public ObjectSlidePanel(GameObject target) => this.target = target;
    public Vector2 Position
    {
        // Without a RectTransform the position reads as zero and writes are dropped.
        get => target.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (target.RectTransform is { } r) r.AnchoredPosition = value; }
    }
    public bool Interactable { get; private set; }
    public Action<bool>? DrawInteractable { get; set; }
    public void SetActive(bool active) => target.SetActive(active);
    /// <summary>
    /// The flag is only remembered and passed to DrawInteractable; the object's own active state is
    /// not touched.
    /// </summary>
    public void SetInteractable(bool interactable) { Interactable = interactable; DrawInteractable?.Invoke(interactable); }
}

/// <summary>
/// The sliding panel through which a player enters a room: create a game, join by room code, join
/// an invitation, rejoin a played game or join a scheduled one.
/// </summary>
public sealed class GamePopUp : Behaviour
{
    /// <summary>
    /// The order matters: SetPopUp slides the panel in only for values from Create to JoinSchedule.
    /// </summary>
    public enum Step { None = 0, Create = 1, Join = 2, DeepLink = 3, Rejoin = 4, JoinSchedule = 5 }

    public const string DisplayNameKey = SettingsKeys.DisplayName;

    public static GamePopUp? RoomPopUp => Singleton.Get<GamePopUp>();

    public IRoomEntry? Rooms { get; set; }

    // Widgets: objects of the panel's tree, drawn by the view when there is one.
    public GameObject blocker = null!, containers = null!, message = null!, backButtonObj = null!, createButtonObj = null!, joinButtonObj = null!,
        beforeCreate = null!, whileCreating = null!, beforeJoin = null!, whileJoining = null!, beforeDeepLink = null!, whileDeepLink = null!,
        beforeRejoin = null!, whileRejoin = null!, playerNameText = null!, playerNameObj = null!, roomCodeText = null!, roomCodeObj = null!,
        deepLinkMessageObj = null!, deepLinkJoinButtons = null!, rejoinMessageObj = null!, rejoinButtons = null!, detailsContainers = null!;

    public readonly TextSlot heading = new(), deepLinkMessage = new(), rejoinMessage = new(),
        gameName = new(), gameDesc = new(), playerLength = new(), timeLength = new();
    public readonly FieldSlot playerName = new(), roomCode = new();
    public readonly ButtonSlot backButton = new(), createButton = new(), joinButton = new(),
        deepLinkJoin = new(), deepLinkDecline = new(), rejoinConfirm = new(), rejoinDecline = new();
    /// <summary>The room picture shown in the details: the game whose cover to draw.</summary>
    public RoomSystemManager.Game gameImage = RoomSystemManager.Game.None;
    public ISlidePanel panel = null!;

    public RoomSystemManager.Game selectedGame = RoomSystemManager.Game.None;
    public string gameLabel = "";
    /// <summary>
    /// The history row behind the Rejoin and JoinSchedule steps. RejoinGame takes its room code
    /// from here, not from the code field.
    /// </summary>
    public (string rid, string gid) rejoinHistory = ("", "");
    public IContentHelper? addressablesHelper;
    public string databaseName = "";
    public int currentDevice;
    /// <summary>
    /// Hidden vertical positions, indexed by currentDevice: -600 for the phone layout, -1000 for
    /// the tablet layout.
    /// </summary>
    public readonly float[] popupPos = { -600f, -1000f };
    /// <summary>Left and right inset of the name label.</summary>
    public float nameLabelInset;

    public event Action? Changed;

    protected override void Awake()
    {
        // The last pop-up created is the one every caller reaches.
        Singleton.Replace(this);
        Log.Info("#RoomPopUp# Awake");
        // The tree must exist before Start or SetPopUp runs, as both use its objects.
        BuildTree();
        // Typing into a field marked red takes the mark away: the player is mending it.
        playerName.Edited += _ => playerName.FrameColor = FieldSlot.NormalColor;
        roomCode.Edited += _ => { roomCode.FrameColor = FieldSlot.NormalColor; RoomCodeUpper(); };
        backButton.Clicked += CloseSelection;
        // The task is discarded, so the click returns without waiting for the result. Begin
        // switches the buttons off before the first await, which keeps a second click from
        // starting another flow.
        createButton.Clicked += () => _ = CreateRoom();
        joinButton.Clicked += () => _ = JoinRoom();
        deepLinkJoin.Clicked += () => _ = JoinGameWithDeepLink();
        deepLinkDecline.Clicked += CloseDeepLinkSelection;
        rejoinConfirm.Clicked += RejoinGame;
        rejoinDecline.Clicked += CloseRejoinSelection;
    }

    protected override void Start()
    {
        currentDevice = CanvasHelperManager.IsTabletLayout ? 1 : 0;
        // Only a panel still at zero is moved to its hidden position, so a placement made earlier
        // by the view is kept.
        if (containers.RectTransform is { } r && r.AnchoredPosition == Vector2.Zero) r.AnchoredPosition = new Vector2(0, popupPos[currentDevice]);
    }

    /// <summary>Makes the panel's objects (once); the view builder calls it before it draws them.</summary>
    public void BuildTree()
    {
        var root = GameObject.Transform;
        GameObject Make(string name, Transform parent, bool active = true)
        {
            // An object found by name under the same parent is reused with its active flag
            // unchanged, so calling BuildTree again neither duplicates objects nor reopens or
            // hides them. The active argument counts only for new objects.
            var existing = parent.Find(name);
            var go = existing?.GameObject ?? new GameObject(name, parent, typeof(RectTransform));
            if (existing is null) go.SetActive(active);
            return go;
        }
        blocker = Make("Blocker", root, false);
        containers = Make("Panel", root, false);
        var p = containers.Transform;
        message = Make("Heading", p);
        backButtonObj = Make("BackButton", p);
        createButtonObj = Make("CreateButton", p);
        beforeCreate = Make("Idle", createButtonObj.Transform);
        whileCreating = Make("Busy", createButtonObj.Transform, false);
        joinButtonObj = Make("JoinButton", p);
        beforeJoin = Make("Idle", joinButtonObj.Transform);
        whileJoining = Make("Busy", joinButtonObj.Transform, false);
        playerNameText = Make("NameLabel", p);
        playerNameObj = Make("NameField", p);
        roomCodeText = Make("CodeLabel", p);
        roomCodeObj = Make("CodeField", p);
        deepLinkMessageObj = Make("InviteMessage", p);
        deepLinkJoinButtons = Make("InviteButtons", p);
        var dj = Make("Join", deepLinkJoinButtons.Transform);
        beforeDeepLink = Make("Idle", dj.Transform);
        whileDeepLink = Make("Busy", dj.Transform, false);
        Make("Decline", deepLinkJoinButtons.Transform);
        rejoinMessageObj = Make("RejoinMessage", p);
        rejoinButtons = Make("RejoinButtons", p);
        var rj = Make("Rejoin", rejoinButtons.Transform);
        beforeRejoin = Make("Idle", rj.Transform);
        whileRejoin = Make("Busy", rj.Transform, false);
        Make("Decline", rejoinButtons.Transform);
        detailsContainers = Make("Details", p);
        // A panel assigned earlier, such as one that draws, is kept; the plain one is only the
        // fallback.
        panel ??= new ObjectSlidePanel(containers);
    }

    // ---- Opening ----

    public void SetPopUp(RoomSystemManager.Game currentGame, string label, IContentHelper? helper, Step container)
    {
        Log.Info($"#RoomPopUp# Popping: {(int)container}");
        addressablesHelper = helper;
        gameLabel = label ?? "";
        // Must be set before SetContainer, which reads selectedGame for the texts and details.
        selectedGame = currentGame;
        SetContainer(container);
        databaseName = "GameStates/" + (Rooms?.GetGameID(selectedGame) ?? "");
        // The "or" belongs to the pattern, so the tablet test covers both steps: Create and
        // DeepLink get 50 on a tablet, and everything else gets 0.
        nameLabelInset = CanvasHelperManager.IsTabletLayout && container is Step.Create or Step.DeepLink ? 50f : 0f;
        // Step.None and values outside the enum have set up an empty container by now, but the
        // panel does not slide in.
        if (container < Step.Create || container > Step.JoinSchedule) { Changed?.Invoke(); return; }
        // Has to come after SetContainer, which empties the name field through ResetInteractables.
        if (HasDisplayName()) playerName.Text = Prefs.GetString(DisplayNameKey);
        ShowPanel(true);
        Changed?.Invoke();
    }

    /// <summary>Opens the rejoin (true) or scheduled-join (false) question for a (room code, game id) pair from the history.</summary>
    public void SetRejoin((string rid, string gid) historyRow, bool rejoining)
    {
        var game = Rooms?.GetGameByID(historyRow.gid) ?? RoomSystemManager.Game.None;
        var card = LibraryManager.Instance?.GetEscapeRoomCard(game);
        // A game without a card in the library has no content to start from, so the question is
        // not opened and the earlier selection stays.
        if (card is null) return;
        selectedGame = game;
        // Stored before the question opens, so the confirm button already has its room code.
        rejoinHistory = historyRow;
        SetPopUp(game, card.addressablesHelper?.GetLabel() ?? "", card.addressablesHelper, rejoining ? Step.Rejoin : Step.JoinSchedule);
    }

    public Step ShownMode { get; private set; }

    private void SetContainer(Step selection)
    {
        // Clears both fields, their red marks and any busy look left by the previous step.
        ResetInteractables();
        // Everything that depends on the step is hidden first, so each case below lists only what
        // it shows. The details block is not in this list; the cases switch it themselves.
        foreach (var go in new[] { createButtonObj, joinButtonObj, playerNameObj, playerNameText, roomCodeObj, roomCodeText, backButtonObj,
                     message, deepLinkJoinButtons, deepLinkMessageObj, rejoinButtons, rejoinMessageObj })
            go.SetActive(false);
        var info = Rooms?.GetEscapeRoomInfo(Rooms.GetGameID(selectedGame)) ?? RoomDetails.Empty;
        string gameName = Rooms?.GetGameName(selectedGame) ?? "";
        ShownMode = selection;
        switch (selection)
        {
            case Step.Create:
                Show(createButtonObj, playerNameObj, playerNameText, backButtonObj, message);
                heading.Value = LauncherText.Text("DETAILS_CREATE", "Create Game");
                FillDetails(info);
                break;
            case Step.Join:
                Show(joinButtonObj, playerNameObj, playerNameText, roomCodeObj, roomCodeText, backButtonObj, message);
                heading.Value = LauncherText.Text("DETAILS_JOIN", "Join Game");
                FillDetails(info);
                break;
            case Step.DeepLink:
                Show(deepLinkMessageObj, deepLinkJoinButtons, playerNameObj, playerNameText, message);
                heading.Value = LauncherText.Text("DETAILS_JOIN", "Join Game");
                // Shown as received; it is checked only when the player accepts, in
                // JoinGameWithDeepLink.
                var code = Rooms?.PendingInvitationCode ?? "";
                deepLinkMessage.Value = LauncherText.Format("POPUP_INVITE_JOIN",
                    "You were invited to play " + gameName + " with the room code " + code + ". Do you want to join this room?", gameName, code);
                detailsContainers.SetActive(false);
                break;
            case Step.Rejoin:
                Show(rejoinMessageObj, rejoinButtons, playerNameObj, playerNameText, message);
                heading.Value = LauncherText.Text("POPUP_REJOIN_GAME", "Rejoin Game");
                rejoinMessage.Value = LauncherText.Format("POPUP_REJOIN_MESSAGE",
                    "Looks like you were in the middle of playing " + gameName + ". Would like to rejoin this game?", gameName);
                detailsContainers.SetActive(false);
                break;
            case Step.JoinSchedule:
                // Shares its buttons with Rejoin, so confirming a scheduled game also runs
                // RejoinGame with the stored history row.
                Show(rejoinButtons, playerNameObj, playerNameText, message);
                heading.Value = LauncherText.Text("DETAILS_JOIN", "Join Game");
                FillDetails(info);
                break;
            default:
                ShownMode = Step.None;
                break;
        }
    }

    private static void Show(params GameObject[] objects)
    {
        foreach (var go in objects) go.SetActive(true);
    }

    private void FillDetails(RoomDetails info)
    {
        gameName.Value = LauncherText.Text(info.TitleKey, info.Title);
        gameDesc.Value = LauncherText.Text(info.DescriptionKey, info.Description);
        // With no game selected the previous picture is kept.
        if (selectedGame != RoomSystemManager.Game.None) gameImage = selectedGame;
        playerLength.Value = info.PlayerRange;
        timeLength.Value = CardText.PopUpGameTime(info.GameTime);
        detailsContainers.SetActive(true);
    }

    public void ShowPanel(bool show)
    {
        // Zero is the open position; closing slides to the hidden position of the current layout.
        // The blocker is handed to the same transition.
        StartRoutine(PanelTransitions.SlideSubPanel(panel, show ? 0f : popupPos[currentDevice], show, 0.35f, blocker));
    }

    // ---- Busy state and field checks ----

    public void SetDefault()
    {
        playerName.FrameColor = FieldSlot.NormalColor;
        roomCode.FrameColor = FieldSlot.NormalColor;
        SetInteractables(true);
    }

    public void SetInteractables(bool b)
    {
        playerName.Interactable = roomCode.Interactable = b;
        createButton.Interactable = joinButton.Interactable = backButton.Interactable = b;
        deepLinkJoin.Interactable = deepLinkDecline.Interactable = rejoinConfirm.Interactable = rejoinDecline.Interactable = b;
        // Switching off leaves the idle and busy objects alone, so Begin can show one busy look.
        // Switching on resets all four pairs to idle.
        if (!b) return;
        beforeCreate.SetActive(true); beforeJoin.SetActive(true); beforeDeepLink.SetActive(true); beforeRejoin.SetActive(true);
        whileCreating.SetActive(false); whileJoining.SetActive(false); whileDeepLink.SetActive(false); whileRejoin.SetActive(false);
    }

    public void ResetInteractables()
    {
        playerName.Text = "";
        roomCode.Text = "";
        SetDefault();
    }

    /// <summary>True while a flow runs: every control is off.</summary>
    public bool Busy => !createButton.Interactable && !joinButton.Interactable && selectedGame != RoomSystemManager.Game.None;

    private bool FailField(FieldSlot field)
    {
        field.FrameColor = FieldSlot.ErrorColor;
        // SetInteractables leaves frame colours alone, so the red mark survives; SetDefault here
        // would wipe it.
        SetInteractables(true);
        return false;
    }

    private void Begin(GameObject idle, GameObject busy)
    {
        // Removes old red marks and busy looks before the controls go off, so just the flow being
        // started appears busy. Every exit that keeps the panel open must switch the controls back
        // on.
        SetDefault();
        SetInteractables(false);
        idle.SetActive(false);
        busy.SetActive(true);
    }

    public void RoomCodeUpper()
    {
        var upper = roomCode.Text.ToUpperInvariant();
        // Writes only when something changes, so a text that is already upper case is not set
        // again from inside its own Edited handler. "ab1" becomes "AB1".
        if (upper != roomCode.Text) roomCode.Text = upper;
    }

    /// <summary>
    /// A stored but empty name counts as no name.
    /// </summary>
    public static bool HasDisplayName() => Prefs.HasKey(DisplayNameKey) && Prefs.GetString(DisplayNameKey).Length > 0;

    /// <summary>Names of ten or more characters are cut to ten and get "...".</summary>
    public static string Nickname(string name) => RoomSystemManager.NicknameFor(name);

    public void SetNetworkNickname(string name) => Rooms?.SetNickname(name);

    // ---- Flows ----

    public async Task CreateRoom()
    {
        // Runs before the name check, so a missing name has to go through FailField to get the
        // controls back.
        Begin(beforeCreate, whileCreating);
        if (!TypedName(out var name)) { FailField(playerName); return; }
        var rooms = Rooms;
        if (rooms is null) { SetInteractables(true); return; }
        var (ok, status) = await rooms.CreateGameState(selectedGame);
        Log.Info($"Was a gamestate created: {ok}");
        if (ok)
        {
            // The controls stay off after success, since the loading scene is about to take over.
            SuccessTail(name, nick => rooms.Analytics("launcher_create_game", ("game_name", selectedGame.ToString()), ("player_nickname", nick)));
            return;
        }
        SetInteractables(true);
        var desc = LauncherText.Text("POPUP_ERROR_CREATE_DESC", "Uh oh...An error occurred while creating a room. Please try again.");
        // The status is added only when there is one, so the player does not see an empty
        // "Error:".
        if (!string.IsNullOrEmpty(status)) desc += " Error: " + status;
        SetException(LauncherText.Text("POPUP_ERROR_CREATE_TITLE", "Error Creating Game"), desc);
    }

    public async Task JoinRoom()
    {
        Begin(beforeJoin, whileJoining);
        if (!TypedName(out var name)) { FailField(playerName); return; }
        // Checked after the name, so only one field is marked red per attempt. A blank code is
        // marked without a message; a malformed one also gets the join error.
        if (roomCode.Text.Trim().Length == 0) { FailField(roomCode); return; }
        var rooms = Rooms;
        if (rooms is null) { SetInteractables(true); return; }
        // A malformed code never reaches the database or an address.
        if (!RoomCode.TryNormalize(roomCode.Text, out var code))
        {
            Log.Info("Refused a malformed room code before any request");
            roomCode.FrameColor = FieldSlot.ErrorColor;
            SetInteractables(true);
            JoinError();
            return;
        }
        var (ok, region) = await rooms.FindGameState(selectedGame, databaseName, code, true);
        Log.Info($"Was there a gamestate found with code: {code} and do I belong to this room? {ok}");
        if (ok)
        {
            SuccessTail(name, nick =>
            {
                // The room is set inside SuccessTail's callback, which runs before the loading
                // scene is requested.
                rooms.SetRoom(code, true, selectedGame, region);
                rooms.Analytics("launcher_join_game", ("game_name", selectedGame.ToString()), ("player_nickname", nick));
            });
            return;
        }
        SetInteractables(true);
        JoinError();
    }

    public async Task JoinGameWithDeepLink()
    {
        Begin(beforeDeepLink, whileDeepLink);
        if (!TypedName(out var name)) { FailField(playerName); return; }
        var rooms = Rooms;
        if (rooms is null) { SetInteractables(true); return; }
        bool ok = false;
        string region = "", code = "";
        // The invitation is read once and normalised into a local, which stays usable after
        // ClearInvitation below. A code that fails the check leaves ok false and falls through to
        // the shared failure path.
        if (RoomCode.TryNormalize(rooms.PendingInvitationCode, out code))
        {
            (ok, region) = await rooms.FindGameState(selectedGame, databaseName, code, true);
            Log.Info($"Was there a gamestate found with code: {code} and do I belong to this room? {ok}");
        }
        else Log.Info("Refused a malformed invitation room code before any request");
        if (ok)
        {
            SuccessTail(name, _ =>
            {
                rooms.SetRoom(code, true, selectedGame, region);
                // Cleared only once the room is set, so the accepted invitation is not offered
                // again.
                rooms.ClearInvitation();
            });
            return;
        }
        SetInteractables(true);
        // A failed invitation is dropped along with the panel rather than left for another try;
        // the message follows.
        CloseDeepLinkSelection();
        JoinError();
    }

    public void RejoinGame()
    {
        Begin(beforeRejoin, whileRejoin);
        if (!TypedName(out var name)) { FailField(playerName); return; }
        var rooms = Rooms;
        var helper = addressablesHelper;
        // Content is required here, unlike in the other flows, because its update check comes
        // before the lookup.
        if (rooms is null || helper is null || !RoomCode.TryNormalize(rejoinHistory.rid, out var code))
        {
            RejoinError();
            CloseRejoinSelection();
            return;
        }
        var game = selectedGame;
        // Ends in one of three ways: a download is needed, the content is current and the room is
        // looked up, or the check fails and the fallback reports it. Each failure closes the panel
        // and clears the history row.
        helper.CheckForUpdate(async needsDownload =>
        {
            if (needsDownload)
            {
                // Read before the close below, and from the local copy of the game, because
                // closing resets selectedGame to None.
                var gameName = rooms.GetGameName(game);
                SetException(LauncherText.Text("POPUP_DOWNLOAD_NEEDED_TITLE", "Download Needed"),
                    LauncherText.Format("POPUP_DOWNLOAD_NEEDED_DESC", "Oh. Looks like you haven't downloaded the latest version of " + gameName + ". To play, download the latest version.", gameName));
                CloseRejoinSelection();
                return;
            }
            var (ok, region) = await rooms.FindGameState(game, databaseName, code, true);
            Log.Info($"Was there a gamestate found with code: {code} and do I belong to this room? {ok}");
            if (ok) SuccessTail(name, _ => rooms.SetRoom(code, true, game, region));
            else
            {
                RejoinError();
                CloseRejoinSelection();
            }
        }, () =>
        {
            RejoinError();
            CloseRejoinSelection();
        });
    }

    private bool TypedName(out string name)
    {
        // Trimmed, so a name made only of spaces is refused and surrounding spaces are not stored.
        name = playerName.Text.Trim();
        return name.Length > 0;
    }

    /// <summary>
    /// The end of every flow that found or created its game: the typed name becomes the stored
    /// display name and the nickname, then the room's loading scene starts.
    /// </summary>
    private void SuccessTail(string typedName, Action<string> ownSteps)
    {
        Prefs.SetString(DisplayNameKey, typedName);
        Prefs.Save();
        var nick = Nickname(typedName);
        // Gets the full typed name; the shortened nick goes only to the flow's own steps, where
        // analytics uses it.
        SetNetworkNickname(typedName);
        ownSteps(nick);
        var rooms = Rooms;
        // Reached after the room was created or found, so the name is already saved and the flow's
        // own steps have run. The controls come back because no scene will load.
        if (addressablesHelper is null)
        {
            Log.Error("The room has no content to load");
            SetInteractables(true);
            return;
        }
        addressablesHelper.LoadAddressableLoadingScene(gameLabel, () =>
            rooms?.Analytics("load_scene_failed", ("scene_name", "AddressableLoading"), ("player_nickname", Prefs.GetString(DisplayNameKey))));
    }

    private void JoinError() => SetException(LauncherText.Text("POPUP_ERROR_JOIN_TITLE", "Error Joining Game"),
        LauncherText.Text("POPUP_ERROR_JOIN_DESC", "Uh oh...An error occurred while joining the room. Please check to see if the room code is correct and or valid."));

    private void RejoinError() => SetException(LauncherText.Text("POPUP_ERROR_REJOIN_TITLE", "Error Rejoining Game"),
        LauncherText.Text("POPUP_ERROR_REJOIN_DESC", "Uh oh...An error occurred while rejoining the room. Please try again."));

    public void SetException(string title, string text)
        => PopUp.GlobalPopUp?.SetPopUpWithButton(title, text, LauncherText.Text("POPUP_CLOSE", "Close"), null);

    // ---- Closing ----

    public void CloseSelection()
    {
        // Cleared before Changed is raised, so listeners see a pop-up with no selection.
        addressablesHelper = null;
        selectedGame = RoomSystemManager.Game.None;
        databaseName = "";
        gameLabel = "";
        ResetInteractables();
        // ResetInteractables has just switched everything on to restore the idle looks; this
        // switches the controls off again while the panel slides away. Busy still reads false,
        // because no game is selected.
        SetInteractables(false);
        ShowPanel(false);
        Changed?.Invoke();
    }

    public void CloseDeepLinkSelection()
    {
        // Declining and failing both come through here, so either one uses up the invitation.
        Rooms?.ClearInvitation();
        CloseSelection();
    }

    public void CloseRejoinSelection()
    {
        // Emptied so that a later rejoin cannot pick up an old room code; SetRejoin fills it
        // again.
        rejoinHistory = ("", "");
        CloseSelection();
    }
}
