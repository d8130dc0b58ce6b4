/*
 * Builds and drives the room's screen: three top-level panels, eight sub-room panels, and the HUD,
 * messages and covers that lie above them. Build must run before BuildOverlays, and both before
 * Start, which subscribes Redraw to the applied state and shows the lobby. From then on the panels
 * change by calls from outside, while each applied state rewrites the lobby's texts and the note
 * beside the continue button. Timed effects (black fade, messages, join rings, zooming out) run as
 * tagged routines, stopped by tag before a new one starts. PanelHelper holds the objects and
 * controls that switch along with a panel, and HudFollowsGame ties the clock to the game panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>Helper objects and buttons switched together with a top-level panel.</summary>
public sealed class PanelHelper : Behaviour, IPanelHelper
{
    public List<GameObject> panelHelpers = new();
    public List<Selectable> interactables = new();

    public IReadOnlyList<GameObject> GetPanelHelpers => panelHelpers;
    public IReadOnlyList<Selectable> GetInteractables => interactables;

    /// <summary>
    /// Hiding acts on each helper's own switch, whatever its parents do. Showing skips a helper
    /// that is already visible in the hierarchy, so nothing is switched on twice. Entries that test
    /// false, such as empty ones, are passed over, so the list may hold gaps.
    /// </summary>
    public void SetPanelHelpers(bool active)
    {
        foreach (var h in panelHelpers)
        {
            if (!h) continue;
            if (!active) h.SetActive(false);
            else if (!h.ActiveInHierarchy) h.SetActive(true);
        }
    }

    /// <summary>
    /// Changes whether the controls react, not whether they are seen: a panel can stand on screen
    /// with its buttons dead.
    /// </summary>
    public void SetInteractables(bool interactable)
    {
        foreach (var b in interactables) if (b) b.Interactable = interactable;
    }
}

/// <summary>
/// The room's screen shell: the lobby, game and end panels, the sub-rooms' panels, the black fade, the
/// game messages, the clock, the end texts, the panels for lost connections and missing videos, and
/// the door label. The phase machine chooses what shows; the doors and arrows move between sub-rooms
/// through it. Controls are reached by their object names ("StartButton", "ContinueButton",
/// "LeaveButton", "Avatar0", "ReconnectButton").
/// </summary>
public class PanelManager : Behaviour, IRoomPanels
{
    public static PanelManager? Instance => Singleton.Get<PanelManager>();

    /// <summary>
    /// Set this and the interaction profile before Build: the lobby rows read the player colours
    /// through it, and the button handlers and nearly every later method reach the client, the
    /// state and the services by it.
    /// </summary>
    public GameStateManager gameStateManager = null!;
    public InteractionProfile interaction = null!;
    /// <summary>The items' pictures in the room, by item index (the shared inventory shows and hides them).</summary>
    public List<GameObject?> itemsToHide = new();
    /// <summary>
    /// Indexed by the PanelType value cast to int and filled by Build. The panel methods use the
    /// entries without a null test, so they need Build to have run.
    /// </summary>
    public readonly GameObject[] panels = new GameObject[3];
    /// <summary>
    /// The index is the sub-room's number, and the same number asks for its door in
    /// StartRoomTransition and for its track in TurnOnRoomPanel. Keep the three numberings in step
    /// when a room is added.
    /// </summary>
    public readonly CanvasGroup?[] roomPanels = new CanvasGroup?[8];
    public GameObject? gameFiller;
    public GameObject selfDcPanel = null!, dcPanel = null!, missingVideoPanel = null!, loadingPanel = null!, puzzleCanvas = null!, notEnoughPlayers = null!;
    public Text selfDcText = null!, disconnectedPlayersText = null!, missingVideoText = null!, lobbyMissingVideoText = null!, playersDownloadingText = null!;
    public Button selfDcReconnectButton = null!;
    /// <summary>
    /// This list, lobbyAvatars and playerAnimations run in parallel: BuildLobby adds one entry to
    /// each per row, so one row number fits all three. SetLobbyRow checks its row against this
    /// list's count and then indexes lobbyAvatars with it.
    /// </summary>
    public readonly List<Text> playerTMPs = new();
    public readonly List<GameObject> lobbyAvatars = new();
    public readonly List<GameObject> playerAnimations = new();
    public Text clockTime = null!;
    public Button? settingsLobbyButton;
    public Button startButton = null!;
    public GameObject? startButtonText, selectAvatarText;
    public GameObject? settingsButton;
    public Text winOrLoseText = null!, messageText = null!, timeElapsedText = null!, scoreText = null!;
    public Button continueButton = null!, resetButton = null!;
    public GameObject? rulesPanel;
    public GameObject? goldenGoose, goldenGoosePanel;
    public GameObject? zoomTutorial, zoomBlocker, zoomOutButton;
    public bool zoomedIn;
    public RectTransform? currentRoomRect;
    public PinchDetector? currentPinchDetector;
    public Image fadeImage = null!;
    public Text gameMessage = null!;
    public GameObject gameMessageParent = null!;
    public Text roomText = null!;
    public long timeLimit = 3600;
    /// <summary>The rect that holds the room panels (the first of the panel rects the layout pass scales).</summary>
    public RectTransform roomArea = null!;

    private GameObject avatarChoice = null!, cutscene = null!;
    private Text roomCode = null!, phaseText = null!, playersText = null!, cutsceneText = null!;
    private Zorvan.Translation.TranslatedLabel lobbyTitle = null!, continueNote = null!;
    /// <summary>
    /// The seconds and the hidden flag last drawn, compared by UpdateClockTime to skip needless
    /// redraws. The extreme start value matches no real time, so the first call draws the label.
    /// </summary>
    private long shownClock = long.MinValue;
    private bool clockHidden;

    protected override void Awake() => Singleton.ClaimFirst(this);

    protected override void OnDestroy()
    {
        // Undoes the subscription made in Start, so a destroyed panel manager is not called with
        // later states. The test covers a teardown in which the state manager went first. Removing
        // a handler that was never added does nothing, so this also holds if Start did not run.
        if (gameStateManager) gameStateManager.StateApplied -= Redraw;
    }

    /// <summary>The door-label names of the sub-rooms in the current language, read afresh each time.</summary>
    public IReadOnlyList<string> roomNames
    {
        get
        {
            // The list has eight entries, one per room panel, whatever the profile supplies. With
            // five names in the profile, entries 5 to 7 are empty strings, so a caller can index
            // by any sub-room number.
            var names = new List<string>(8);
            for (int i = 0; i < 8; i++)
                names.Add(i < interaction.RoomNames.Count ? Translate.Text(interaction.RoomNames[i].Key, interaction.RoomNames[i].Fallback) : "");
            return names;
        }
    }

    // ---- building ----

    /// <summary>Builds the shell under the room canvas (in the canvas's reference units); call while the scene is built.</summary>
    public void Build(RectTransform canvas, string title)
    {
        var root = canvas;
        UIFactory.CreatePanel(root, RoomLook.Letterbox, "Background").RaycastTarget = false;
        puzzleCanvas = RoomLook.Stretch(root, "PuzzleCanvas").GameObject;

        var lobby = panels[(int)PanelType.Lobby] = RoomLook.Stretch(puzzleCanvas.Transform, "LobbyPanel").GameObject;
        BuildLobby(lobby.RectTransform!, title);

        var game = panels[(int)PanelType.Game] = RoomLook.Stretch(puzzleCanvas.Transform, "GamePanel").GameObject;
        // The room area has a fixed size of 2133 by 1280 units about the centre, while the panels
        // around it stretch to their parent. Positions inside the sub-rooms are therefore measured
        // against this one size.
        roomArea = RoomLook.Rect(game.Transform, "RoomArea", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2133, 1280));
        for (int i = 0; i < roomPanels.Length; i++)
        {
            var panel = RoomLook.Stretch(roomArea, "RoomPanel" + i.ToString(CultureInfo.InvariantCulture));
            // "Views" must stay the first child of the room panel: the door handler takes child 0
            // as the parent of the views and picks the one to open by its index in there. Anything
            // added to the panel belongs after it.
            RoomLook.Stretch(panel, "Views");
            roomPanels[i] = panel.GameObject.AddComponent<CanvasGroup>();
            ShowGroup(roomPanels[i]!, false);
        }
        gameFiller = RoomLook.Stretch(game.Transform, "GameFiller").GameObject;
        gameFiller.SetActive(false);

        var end = panels[(int)PanelType.GameEnd] = RoomLook.Stretch(puzzleCanvas.Transform, "GameEndPanel").GameObject;
        BuildEnd(end.RectTransform!);

        // The panels were left as created while they were being filled, so they are switched off
        // together here and the lobby back on. The canvas holding them stays off until Start,
        // which shows it if the client is already in a room.
        foreach (var p in panels) p.SetActive(false);
        panels[(int)PanelType.Lobby].SetActive(true);
        puzzleCanvas.SetActive(false);
    }

    /// <summary>
    /// Fills the three parallel row lists, the avatar buttons and the start button, then registers
    /// the parts that switch with the lobby. The texts passed through RoomLook.Keep are given their
    /// key and English fallback a second time, so the two copies must agree.
    /// </summary>
    private void BuildLobby(RectTransform lobby, string title)
    {
        var sheet = RoomLook.Rect(lobby, "LobbySheet", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(1900, 1120));
        RoomLook.Sheet(sheet).RaycastTarget = false;
        RoomLook.Label(sheet, "Title", title, 64, RoomLook.Accent, TextAnchor.MiddleLeft, new(0, 1), new(0, 1), new(60, -40), new(1000, 90), bold: true);
        roomCode = RoomLook.Label(sheet, "RoomCode", "", 46, RoomLook.Accent, TextAnchor.MiddleRight, new(1, 1), new(1, 1), new(-60, -40), new(760, 90));
        phaseText = RoomLook.Label(sheet, "PhaseText", "", 34, RoomLook.Dim, TextAnchor.MiddleLeft, new(0, 1), new(0, 1), new(60, -130), new(900, 60));
        lobbyTitle = RoomLook.Keep(RoomLook.Label(sheet, "LobbyTitle", Translate.Text("ROOM_LOBBY_TITLE", "Waiting for the players"), 42, RoomLook.Text, TextAnchor.MiddleLeft,
            new(0, 1), new(0, 1), new(60, -210), new(1100, 70)), "ROOM_LOBBY_TITLE", "Waiting for the players").GetComponent<Zorvan.Translation.TranslatedLabel>()!;
        playersText = RoomLook.Label(sheet, "PlayersText", "", 34, RoomLook.Text, TextAnchor.UpperLeft, new(0, 1), new(0, 1), new(1240, -210), new(600, 520));

        var rows = RoomLook.Rect(sheet, "LobbyRows", new(0, 1), new(0, 1), new(60, -300), new(1100, 330));
        for (int i = 0; i < 6; i++)
        {
            // Six places in three columns: the remainder gives the column and the quotient the
            // row. For i = 4 that is column 1, row 1, so the place sits at (370, -170).
            var row = RoomLook.Rect(rows, "LobbyRow" + i, new(0, 1), new(0, 1), new((i % 3) * 370, -(i / 3) * 170), new(350, 150));
            var avatar = RoomLook.Rect(row, "Avatar", new(0, 0.5f), new(0, 0.5f), new(10, 0), new(110, 110));
            var disc = avatar.GameObject.AddComponent<Image>();
            disc.Sprite = UIFactory.CircleSprite;
            disc.RaycastTarget = false;
            // A profile may list fewer colours than there are places; the places past its end get
            // a plain grey instead of an index error.
            var c = i < gameStateManager.Profile.PlayerColors.Length ? gameStateManager.Profile.PlayerColors[i] : ((byte)90, (byte)90, (byte)90);
            disc.Color = Color.FromBytes(c.Item1, c.Item2, c.Item3);
            avatar.GameObject.SetActive(false);
            lobbyAvatars.Add(avatar.GameObject);
            var join = RoomLook.Rect(row, "JoinAnimation", new(0, 0.5f), new(0, 0.5f), new(0, 0), new(130, 130));
            var ring = join.GameObject.AddComponent<Image>();
            ring.Sprite = UIFactory.CircleSprite;
            ring.Color = RoomLook.Accent.WithAlpha(0.35f);
            ring.RaycastTarget = false;
            join.GameObject.SetActive(false);
            playerAnimations.Add(join.GameObject);
            playerTMPs.Add(RoomLook.Label(row, "Name", "", 30, RoomLook.Text, TextAnchor.MiddleLeft, new(0, 0.5f), new(0, 0.5f), new(135, 0), new(210, 100)));
        }

        avatarChoice = RoomLook.Rect(sheet, "AvatarChoice", new(0, 1), new(0, 1), new(60, -650), new(1500, 170)).GameObject;
        RoomLook.Keep(RoomLook.Label(avatarChoice.Transform, "AvatarTitle", Translate.Text("ROOM_CHOOSE_AVATAR", "Choose your avatar"), 34, RoomLook.Text, TextAnchor.MiddleLeft,
            new(0, 1), new(0, 1), Vector2.Zero, new(1000, 56)), "ROOM_CHOOSE_AVATAR", "Choose your avatar");
        for (int i = 0; i < 4; i++)
        {
            // A for loop's variable is shared by all the lambdas made in it, so a handler using i
            // directly would send 4 from every button. This copy belongs to one pass and keeps
            // that button's own number.
            int index = i;
            // The caption counts from 1 and the event from 0: the button reading "Avatar 1" sends
            // index 0. The text is captured too, because the shaping function puts it into the
            // translated caption again whenever that is refreshed.
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            RoomLook.Keep(RoomLook.Button(avatarChoice.Transform, "Avatar" + i, "Avatar " + number,
                new(0, 1), new(0, 1), new(i * 320, -70), new(290, 90), () => gameStateManager.raiseEventManager?.SendAvatarSelected(index), primary: false),
                "ROOM_AVATAR", "Avatar {0}", t => t.Replace("{0}", number, StringComparison.Ordinal));
        }
        avatarChoice.SetActive(false);
        lobbyMissingVideoText = RoomLook.Label(sheet, "LobbyMissingVideoText", "", 30, RoomLook.Text, TextAnchor.MiddleLeft, new(0, 0), new(0, 0), new(60, 210), new(1300, 50));
        startButton = RoomLook.Keep(RoomLook.Button(sheet, "StartButton", Translate.Text("ROOM_START", "Start the game"), new(0, 0), new(0, 0), new(60, 60), new(440, 110), () => gameStateManager.StartGame()), "ROOM_START", "Start the game");
        // Found by path inside the built button, so it depends on the names RoomLook.Button gives
        // its children. If the path matches nothing this stays null, and the methods that colour
        // or switch the caption then leave it alone.
        startButtonText = startButton.Transform.Find("Caption/Label")?.GameObject;
        startButton.Interactable = false;
        notEnoughPlayers = RoomLook.Keep(RoomLook.Label(sheet, "NotEnoughPlayers", Translate.Text("ROOM_NOT_ENOUGH_PLAYERS", "A game needs at least two players."), 30,
            Color.FromBytes(255, 150, 140), TextAnchor.MiddleLeft, new(0, 0), new(0, 0), new(540, 85), new(900, 60)), "ROOM_NOT_ENOUGH_PLAYERS", "A game needs at least two players.").GameObject;
        notEnoughPlayers.SetActive(false);
        // Through this helper, TurnOffAllPanels also hides the avatar choice and disables the
        // start button, and TurnOnPanel gives both the state asked for.
        var helper = lobby.GameObject.AddComponent<PanelHelper>();
        helper.panelHelpers.Add(avatarChoice);
        helper.interactables.Add(startButton);
    }

    private void BuildEnd(RectTransform end)
    {
        var sheet = RoomLook.Rect(end, "EndSheet", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 900));
        RoomLook.Sheet(sheet).RaycastTarget = false;
        winOrLoseText = RoomLook.Label(sheet, "WinOrLoseText", "", 72, RoomLook.Accent, TextAnchor.MiddleCenter, new(0.5f, 1), new(0.5f, 1), new(0, -60), new(1300, 110), bold: true);
        messageText = RoomLook.Label(sheet, "MessageText", "", 36, RoomLook.Text, TextAnchor.UpperCenter, new(0.5f, 1), new(0.5f, 1), new(0, -200), new(1300, 260));
        timeElapsedText = RoomLook.Label(sheet, "TimeElapsedText", "", 40, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0), new(1, 0), new(-20, 300), new(600, 70));
        scoreText = RoomLook.Label(sheet, "ScoreText", "", 40, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0), new(0, 0), new(20, 300), new(600, 70));
        continueButton = RoomLook.Keep(RoomLook.Button(sheet, "ContinueButton", Translate.Text("ROOM_CONTINUE", "Continue"), new(0.5f, 0), new(0.5f, 0), new(0, 80), new(400, 110), () => gameStateManager.ContinueGame()), "ROOM_CONTINUE", "Continue");
        // Hidden until SetContinueButtonActive shows it. The note below takes its own visibility
        // from this button, so it starts hidden as well.
        continueButton.GameObject.SetActive(false);
        // The others see the control greyed: the note says whose it is.
        continueNote = RoomLook.Keep(RoomLook.Label(sheet, "ContinueNote", "", 30, RoomLook.Dim, TextAnchor.MiddleCenter, new(0.5f, 0), new(0.5f, 0), new(0, 200), new(1300, 56)),
            "ROOM_CONTINUE_MASTER", "Only {0} can continue the game.").GetComponent<Zorvan.Translation.TranslatedLabel>()!;
        continueNote.GameObject.SetActive(false);
        // Only the master starts a new game from the end panel.
        resetButton = RoomLook.Keep(RoomLook.Button(sheet, "ResetButton", "New game", new(0.5f, 0), new(0, 0), new(260, 80), new(400, 110), () => gameStateManager.ResetGameState(), primary: false), "ROOM_RESET", "New game");
    }

    /// <summary>The HUD and the covers above the room (built after the room's own parts, so they draw over them).</summary>
    public void BuildOverlays(RectTransform canvas, RectTransform safeArea)
    {
        // Creation order is drawing order here: each cover is added to the same root after the
        // ones it must lie over. The loading panel therefore comes after the connection and video
        // panels, the leave button after all of those, and the fade image last, so that black
        // covers everything. Insert a new cover at the depth it needs.
        var root = canvas;
        var hud = RoomLook.Stretch(safeArea, "Hud");
        var clock = RoomLook.Rect(hud, "Clock", new(0.5f, 1), new(0.5f, 1), new(0, -24), new(300, 104));
        RoomLook.Sheet(clock).RaycastTarget = false;
        clockTime = RoomLook.Label(clock, "ClockText", "", 60, RoomLook.Accent, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(280, 96), bold: true);
        clock.GameObject.SetActive(false);
        RoomLook.Keep(RoomLook.Button(hud, "LeaveButton", Translate.Text("ROOM_LEAVE", "Leave"), new(1, 1), new(1, 1), new(-30, -30), new(230, 96), AskToLeave, primary: false), "ROOM_LEAVE", "Leave");
        // The follower is put on the HUD and not on the clock, since the clock is the very object
        // it switches off and on.
        hud.GameObject.AddComponent<HudFollowsGame>().Set(this, clock.GameObject);

        var messageBand = RoomLook.Rect(root, "GameMessageParent", new(0.5f, 0), new(0.5f, 0), new(0, 230), new(1500, 110));
        RoomLook.Sheet(messageBand).RaycastTarget = false;
        gameMessageParent = messageBand.GameObject;
        gameMessage = RoomLook.Label(messageBand, "GameMessage", "", 36, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1440, 100));
        // Text and band each have their own switch, and GameMessageShown wants both on.
        // ShowGameMessage turns them on and off as a pair.
        gameMessage.GameObject.SetActive(false);
        gameMessageParent.SetActive(false);

        // Starts fully transparent, so the label is present but shows nothing until its colour is
        // given some opacity.
        roomText = RoomLook.Label(root, "RoomText", "", 40, Color.White.WithAlpha(0), TextAnchor.LowerCenter, new(0, 0), new(0.5f, 0), Vector2.Zero, new(700, 60), bold: true);

        zoomBlocker = RoomLook.Overlay(root, "ZoomBlocker", Color.Clear);
        zoomOutButton = RoomLook.Icon(root, "ZoomOutButton", "icon_back", new(0, 1), new(0, 1), new(30, -30), 110, () => LerpToOriginalScale()).GameObject;
        zoomOutButton.SetActive(false);
        zoomTutorial = RoomLook.Keep(RoomLook.Label(root, "ZoomTutorial", Translate.Text("ZOOM_TUTORIAL", "Pinch with two fingers to look closer."), 34, RoomLook.Text,
            TextAnchor.MiddleCenter, new(0.5f, 1), new(0.5f, 1), new(0, -150), new(1200, 60)), "ZOOM_TUTORIAL", "Pinch with two fingers to look closer.").GameObject;
        zoomTutorial.SetActive(false);

        missingVideoPanel = RoomLook.Overlay(root, "MissingVideoPanel");
        missingVideoText = RoomLook.Label(missingVideoPanel.Transform, "MissingVideoText", "", 46, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 120), new(1700, 80));
        playersDownloadingText = RoomLook.Label(missingVideoPanel.Transform, "PlayersDownloadingText", "", 34, RoomLook.Text, TextAnchor.UpperCenter, new(0.5f, 0.5f), new(0.5f, 1), new(0, 40), new(1700, 260));
        dcPanel = RoomLook.Overlay(root, "DcPanel");
        disconnectedPlayersText = RoomLook.Label(dcPanel.Transform, "DisconnectedPlayersText", "", 38, RoomLook.Text, TextAnchor.UpperCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(1700, 300));
        selfDcPanel = RoomLook.Overlay(root, "SelfDcPanel");
        selfDcText = RoomLook.Label(selfDcPanel.Transform, "SelfDcText", "", 38, RoomLook.Text, TextAnchor.UpperCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 160), new(1700, 220));
        selfDcReconnectButton = RoomLook.Keep(RoomLook.Button(selfDcPanel.Transform, "ReconnectButton", Translate.Text("ROOM_RECONNECT", "Reconnect"), new(0.5f, 0.5f), new(1, 0.5f), new(-30, -140), new(380, 110),
            () => gameStateManager.OnDisconnectedRejoinOldRoom()), "ROOM_RECONNECT", "Reconnect");
        RoomLook.Keep(RoomLook.Button(selfDcPanel.Transform, "LeaveRoomButton", Translate.Text("ROOM_LEAVE", "Leave"), new(0.5f, 0.5f), new(0, 0.5f), new(30, -140), new(380, 110), Leave, primary: false), "ROOM_LEAVE", "Leave");
        cutscene = RoomLook.Overlay(root, "CutscenePanel");
        cutsceneText = RoomLook.Label(cutscene.Transform, "CutsceneText", "", 52, RoomLook.Text, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1700, 100));
        rulesPanel = RoomLook.Overlay(root, "RulesPanel");
        goldenGoosePanel = RoomLook.Overlay(root, "GoldenGoosePanel");
        loadingPanel = RoomLook.Overlay(root, "LoadingPanel");
        RoomLook.Keep(RoomLook.Label(loadingPanel.Transform, "LoadingText", Translate.Text("ROOM_CONNECTING", "Connecting to the room..."), 48, RoomLook.Text, TextAnchor.MiddleCenter,
            new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1700, 100)), "ROOM_CONNECTING", "Connecting to the room...");

        // A way out above the covers that can stay up (a lost player, missing videos).
        settingsButton = RoomLook.Keep(RoomLook.Button(root, "SettingsButton", Translate.Text("ROOM_LEAVE", "Leave"), new(1, 1), new(1, 1), new(-30, -30), new(230, 96), Leave, primary: false), "ROOM_LEAVE", "Leave").GameObject;
        settingsButton.SetActive(false);

        fadeImage = UIFactory.CreateImage(root, null, Color.FromBytes(0, 0, 0, 0), Vector2.Zero, "FadeImage");
        fadeImage.RectTransform.StretchToParent();
        // The image spans the whole screen, so it must let pointer input through; otherwise every
        // fade would block the controls beneath it.
        fadeImage.RaycastTarget = false;
        fadeImage.GameObject.SetActive(false);
    }

    private void Leave() => StartRoutine(gameStateManager.Services.Settings.LeaveGame());

    // The room's own leave control asks as the settings' one does, where the room asks first.
    private void AskToLeave()
    {
        if (gameStateManager.Services.Settings is Media.SettingsManager settings) settings.LeaveClicked();
        else Leave();
    }

    // ---- life cycle ----

    protected override void Start()
    {
        // Subscribed before the rest of the setup. Redraw uses labels from both build methods,
        // which is why the shell has to be complete by now.
        gameStateManager.StateApplied += Redraw;
        if (gameStateManager.Services.Cutscenes is StandInCutscenes cutscenes) cutscenes.Show = ShowCutsceneCard;
        roomCode.Value = gameStateManager.Launch is { } l ? Translate.Format("ROOM_CODE_LABEL", "Room code: " + l.RoomCode, l.RoomCode) : "";
        TurnOffAllPanels();
        // With false the lobby is visible, but its avatar choice stays hidden and its start button
        // dead. The next call repeats the disabling because it also sets the caption's colour,
        // which the helper does not touch.
        TurnOnPanel(PanelType.Lobby, false);
        SetStartButtonActive(false);
        puzzleCanvas.SetActive(gameStateManager.Client.InRoom);
        DDInventory.Instance?.SetItemBarActive(false);
        if (interaction.LobbySettingsLocked)
        {
            if (settingsLobbyButton is not null) settingsLobbyButton.Interactable = false;
            gameFiller?.SetActive(false);
            goldenGoosePanel?.SetActive(false);
        }
        // The hint shows on a mobile device whose saved preferences do not yet hold the tutorial
        // key. Profiles without this option leave it to SetZoomTutorialUI, which applies the same
        // test later.
        if (interaction.ZoomTutorialAtStart) zoomTutorial?.SetActive(GameEngine.Current.Device.IsMobile && !Prefs.HasKey(PinchDetector.TutorialKey));
    }

    protected override void Update()
    {
        if (gameStateManager.Services.Avatars is StandInAvatars avatars && avatarChoice.ActiveSelf != avatars.SelectionShown) avatarChoice.SetActive(avatars.SelectionShown);
    }

    private void ShowCutsceneCard(int videoId)
    {
        // The stand-in's film over, the room comes out of the black it was shown on, as after a real one.
        if (videoId < 0 && cutscene.ActiveSelf && fadeImage.GameObject.ActiveSelf) FadeBlackScreen(false, 0.45f);
        // This has to follow the test above, which asks whether the card was still up. Switched
        // off first, the card would look closed already and the black would never be faded out. A
        // negative id means that no film is playing.
        cutscene.SetActive(videoId >= 0);
        if (videoId >= 0) cutsceneText.Value = Translate.Format("ROOM_CUTSCENE", "Cutscene " + videoId.ToString(CultureInfo.InvariantCulture), videoId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The lobby's phase and players from the applied state.</summary>
    private void Redraw(IRoomState state)
    {
        // Mastership can pass to another player during play, so the button is matched to it on
        // each applied state, and written only when it differs.
        if (resetButton.GameObject.ActiveSelf != gameStateManager.Client.IsMasterClient) resetButton.GameObject.SetActive(gameStateManager.Client.IsMasterClient);
        // The master may have changed since the end panel or the lobby was drawn.
        ShowContinueNote();
        ShowLobbyTitle(state);
        phaseText.Value = PhaseName(gameStateManager.PhaseOf(state));
        var sb = new StringBuilder();
        sb.Append(Translate.Text("ROOM_PLAYERS", "Players")).Append('\n');
        var room = gameStateManager.Client.CurrentRoom;
        foreach (var p in state.playerStates)
        {
            sb.Append(p.isConnected ? "• " : "○ ").Append(p.playerNickname);
            // The star marks the master. The room knows the master by client id and the state
            // knows players by user id, so the master's player is looked up first and the two user
            // ids are compared.
            if (room?.GetPlayer(room.MasterClientId)?.UserId == p.playerGUID) sb.Append(" ★");
            sb.Append('\n');
        }
        playersText.Value = sb.ToString();
    }

    /// <summary>
    /// Any phase not named here reads as "Playing", so a newly added phase gets that text until it
    /// has a case of its own.
    /// </summary>
    public static string PhaseName(RoomPhase phase) => phase switch
    {
        RoomPhase.Lobby => Translate.Text("ROOM_PHASE_LOBBY", "Lobby"),
        RoomPhase.GameStart => Translate.Text("ROOM_PHASE_INTRO", "Introduction"),
        RoomPhase.GameEnd => Translate.Text("ROOM_PHASE_END", "Game over"),
        _ => Translate.Text("ROOM_PHASE_GAME", "Playing"),
    };

    /// <summary>
    /// Turns the line break mark of the translated texts into a real line break. The match is
    /// exact: "&lt;BR&gt;" or "&lt;br/&gt;" would stay in the text as written.
    /// </summary>
    private static string Lines(string s) => s.Replace("<br>", "\n", StringComparison.Ordinal);

    /// <summary>Minutes without a leading zero, a colon, two-digit seconds: 3600 reads 60:00, 9 reads 0:09.</summary>
    public static string Clock(long seconds)
    {
        // Wraps the span version for callers that need a string. The buffer is on the stack, so
        // the result is the one string made here.
        Span<char> chars = stackalloc char[ClockChars];
        return new string(chars[..Clock(seconds, chars)]);
    }

    /// <summary>Room for any clock <see cref="Clock(long, Span{char})"/> writes.</summary>
    public const int ClockChars = 24;

    /// <summary>The clock's "M:SS" written into <paramref name="into"/>; returns its length.</summary>
    public static int Clock(long seconds, Span<char> into)
    {
        // Negative times read as 0:00. This also keeps the digit arithmetic below valid, since a
        // negative remainder would give characters below '0'.
        if (seconds < 0) seconds = 0;
        long m = seconds / 60, s = seconds % 60;
        // The result of TryFormat is not checked, so the span must have room; ClockChars provides
        // it. The largest long gives 18 digits of minutes, and with the colon and two seconds
        // digits that makes 21 of the 24 characters. Minutes are not folded into hours: 3725
        // seconds is written as 62:05.
        m.TryFormat(into, out int n, provider: CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + s / 10);
        into[n++] = (char)('0' + s % 10);
        return n;
    }

    /// <summary>
    /// Sets opacity, input and the object's own switch together. ShownRoomPanel goes by the
    /// object's switch, so changing the opacity alone would still count as shown.
    /// </summary>
    private static void ShowGroup(CanvasGroup g, bool shown)
    {
        g.Alpha = shown ? 1 : 0;
        g.Interactable = shown;
        g.BlocksRaycasts = shown;
        g.GameObject.SetActive(shown);
    }

    // ---- top-level panels ----

    public void TurnOffAllPanels()
    {
        // Switches off the helpers as well as the panels, because a helper object need not be a
        // child of its panel and would otherwise stay on screen.
        foreach (var p in panels)
        {
            p.SetActive(false);
            if (p.GetComponent<PanelHelper>() is { } h)
            {
                h.SetPanelHelpers(false);
                h.SetInteractables(false);
            }
        }
    }

    /// <summary>
    /// The flag does not decide whether the panel shows, for it always does. It decides whether the
    /// panel's helpers show and its controls react. Other panels are left as they are; use
    /// OnlyTurnOnPanel to replace them.
    /// </summary>
    public void TurnOnPanel(PanelType panel, bool active)
    {
        var p = panels[(int)panel];
        p.SetActive(true);
        if (p.GetComponent<PanelHelper>() is { } h)
        {
            h.SetPanelHelpers(active);
            h.SetInteractables(active);
        }
    }

    public void OnlyTurnOnPanel(PanelType panel, bool active)
    {
        TurnOffAllPanels();
        TurnOnPanel(panel, active);
    }

    public GameObject GetPanel(PanelType panel) => panels[(int)panel];
    public bool IsPanelActive(PanelType panel) => panels[(int)panel].ActiveSelf;
    public IPanelHelper? GetPanelHelper(PanelType panel) => panels[(int)panel].GetComponent<PanelHelper>();

    public void SetRulesPanelActive(bool open)
    {
        rulesPanel?.SetActive(open);
        // The lobby's registered controls cannot be pressed while the rules lie open over them.
        if (GetPanelHelper(PanelType.Lobby) is { } h) h.SetInteractables(!open);
    }

    public bool IsRulesPanelOpen() => rulesPanel is not null && rulesPanel.ActiveInHierarchy;

    // ---- room panels ----

    public void TurnOffAllRoomPanels()
    {
        for (int i = 0; i < roomPanels.Length; i++) TurnOffRoomPanel(i);
    }

    /// <summary>
    /// The index is not checked here or in TurnOnRoomPanel, so it must lie within roomPanels.
    /// OnlyTurnOnRoomPanel is the entry that tests it.
    /// </summary>
    public void TurnOffRoomPanel(int panel)
    {
        if (roomPanels[panel] is { } g) ShowGroup(g, false);
    }

    public void TurnOnRoomPanel(int panel)
    {
        if (roomPanels[panel] is { } g) ShowGroup(g, true);
        // The sub-room's music starts only during the game phase and with a state at hand, so
        // preparing a panel in the lobby leaves the sound alone. A room past the end of the track
        // list, or with a negative entry, keeps whatever is playing.
        if (gameStateManager.LocalState is not null && gameStateManager.Phase == RoomPhase.Game && panel < interaction.RoomTracks.Count && interaction.RoomTracks[panel] >= 0)
            gameStateManager.Services.Audio.PlayBackground(interaction.RoomTracks[panel]);
    }

    public void OnlyTurnOnRoomPanel(int index)
    {
        // Tested before anything is switched off: a wrong index leaves the present sub-room on
        // screen rather than an empty one.
        if (index < 0 || index >= roomPanels.Length) return;
        TurnOffAllRoomPanels();
        TurnOnRoomPanel(index);
    }

    public GameObject? GetRoomPanel(int index) => index >= 0 && index < roomPanels.Length ? roomPanels[index]?.GameObject : null;
    public CanvasGroup? GetRoomPanelCG(int index) => index >= 0 && index < roomPanels.Length ? roomPanels[index] : null;

    /// <summary>The sub-room index of the panel shown now; -1 none.</summary>
    public int ShownRoomPanel()
    {
        // Returns the first active panel. That is the sub-room in view as long as moves go through
        // OnlyTurnOnRoomPanel, which leaves a single panel on.
        for (int i = 0; i < roomPanels.Length; i++) if (roomPanels[i] is { } g && g.GameObject.ActiveSelf) return i;
        return -1;
    }

    /// <summary>A move to a sub-room through its door: refused with "LockedDoor" while the door is closed; otherwise reported and shown.</summary>
    public void StartRoomTransition(int panel)
    {
        if (!gameStateManager.GetDoorState(panel))
        {
            gameStateManager.Services.Audio.PlaySFX("LockedDoor");
            return;
        }
        HighlightBehaviour.RemoveAllHighlights();
        if (gameMessageParent.ActiveSelf) gameMessageParent.SetActive(false);
        // Reported before the panel changes, so the master's record follows the move. Without an
        // event manager the report is skipped and the local move still happens.
        gameStateManager.raiseEventManager?.SendRoomID(panel);
        StartRoutine(RoomTransition(panel, true));
    }

    /// <summary>Black at once, only the sub-room's panel shown, out of black over 0.45 s.</summary>
    public IEnumerator RoomTransition(int roomId, bool playSfx)
    {
        if (playSfx && roomId != interaction.SilentRoom) gameStateManager.Services.Audio.PlaySFX("OpenDoor");
        // With a duration of 0 the fade's loop is not entered, so its first step already reaches
        // full black. The fade out that follows starts at full black by itself, which hides the
        // change of panel between them.
        FadeBlackScreen(true, 0);
        OnlyTurnOnRoomPanel(roomId);
        FadeBlackScreen(false, 0.45f);
        yield return null;
    }

    /// <summary>A move without the door test and the report (room content's moves).</summary>
    public void TempMoveToRoom(int panel)
    {
        HighlightBehaviour.RemoveAllHighlights();
        StartRoutine(RoomTransition(panel, false));
    }

    // ---- fades and messages ----

    public void FadeBlackScreen(bool toBlack, float duration)
    {
        // A fade still running is stopped first; two of them would write the image's opacity in
        // turn and flicker.
        StopRoutine("Fade", 3);
        StartRoutine(_StartFade(toBlack, duration), "Fade", 3);
    }

    private IEnumerator _StartFade(bool toBlack, float duration)
    {
        fadeImage.GameObject.SetActive(true);
        // The start is set by the direction and not read from the image. Out of black over 0.45 s,
        // after 0.225 s the opacity is 1 + (0 - 1) * 0.5 = 0.5.
        float from = toBlack ? 0 : 1, to = toBlack ? 1 : 0, t = 0;
        fadeImage.Color = fadeImage.Color.WithAlpha(from);
        while (t < duration)
        {
            fadeImage.Color = fadeImage.Color.WithAlpha(from + (to - from) * t / duration);
            t += Time.DeltaTime;
            yield return null;
        }
        // The loop ends without having drawn its last value, so the exact end is set here. With a
        // duration of 0 this line does all the work, and the division above is never reached.
        fadeImage.Color = fadeImage.Color.WithAlpha(to);
        // After a fade to black the image stays on and holds the screen black until a fade out is
        // started. ShowCutsceneCard relies on this to tell whether there is black to leave.
        if (!toBlack) fadeImage.GameObject.SetActive(false);
    }

    /// <summary>Shows a message for some seconds; callers run it tagged "GameMessage" on layer 1, so a new one replaces it.</summary>
    public IEnumerator ShowGameMessage(string text, float seconds)
    {
        gameMessage.Value = Lines(text);
        gameMessage.GameObject.SetActive(false);
        gameMessageParent.SetActive(false);
        gameMessageParent.SetActive(true);
        gameMessage.GameObject.SetActive(true);
        yield return new WaitForSeconds(seconds);
        // Reached only if the routine runs its full time. Whoever stops it early, without showing
        // another message, must hide the band as well.
        gameMessage.GameObject.SetActive(false);
        gameMessageParent.SetActive(false);
    }

    /// <summary>The message on screen now; empty when none shows.</summary>
    public string GameMessageShown => gameMessageParent.ActiveInHierarchy && gameMessage.GameObject.ActiveSelf ? gameMessage.Value : "";

    public void ShowNotEnoughPlayers()
    {
        notEnoughPlayers.SetActive(true);
        // An old countdown left running would hide the note too soon: with calls at 0 s and 2 s it
        // would vanish at 3 s instead of 5 s.
        StopRoutine("NotEnoughPlayers", 0);
        StartRoutine(HideLater(notEnoughPlayers, 3f), "NotEnoughPlayers");
    }

    private static IEnumerator HideLater(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        go.SetActive(false);
    }

    // ---- lobby ----

    public int LobbyRowCount => playerTMPs.Count;

    public void SetLobbyRow(int row, string name, bool avatarShown)
    {
        // A player beyond the last built row is ignored rather than causing an error.
        if (row < 0 || row >= playerTMPs.Count) return;
        playerTMPs[row].Value = name;
        lobbyAvatars[row].SetActive(avatarShown);
    }

    public void SetStartButtonActive(bool active)
    {
        startButton.Interactable = active;
        // The button's state does not recolour its caption, so the profile's two colours are
        // applied here. Use this method instead of setting Interactable alone, or the caption
        // keeps the colour of the former state.
        if (startButtonText?.GetComponent<Text>() is { } t) t.Color = active ? interaction.StartTextOn : interaction.StartTextOff;
    }

    public bool IsStartButtonActive => startButton.Interactable;

    /// <summary>What the screen shows now, for tests and tools.</summary>
    public string ClockShown => clockTime.Value;
    public string PhaseShown => phaseText.Value;
    public string RoomCodeShown => roomCode.Value;
    public string EndTitleShown => winOrLoseText.Value;
    public string EndTimeShown => timeElapsedText.Value;

    public void SetSettingsLobbyButtonActive(bool active)
    {
        if (settingsLobbyButton is not null) settingsLobbyButton.Interactable = active;
    }

    public void SwitchStartButtonText(bool avatarSelected)
    {
        // The two captions take turns: the start text once an avatar is chosen, the request to
        // choose one before that. Either may be missing.
        startButtonText?.SetActive(avatarSelected);
        selectAvatarText?.SetActive(!avatarSelected);
    }

    public void PlayJoinAnimation(int index)
    {
        // The row number is part of the tag, so rings of different rows run side by side while a
        // second join in the same row restarts its own.
        string tag = "JoinAnimation" + index.ToString(CultureInfo.InvariantCulture);
        StopRoutine(tag, 1);
        StartRoutine(_PlayJoinAnimation(index, 1f), tag, 1);
    }

    private IEnumerator _PlayJoinAnimation(int index, float seconds)
    {
        // The range is tested inside the routine, so an index without a row ends it quietly.
        if (index < 0 || index >= playerAnimations.Count) yield break;
        playerAnimations[index].SetActive(true);
        yield return new WaitForSeconds(seconds);
        playerAnimations[index].SetActive(false);
    }

    public void SetGameFillerActive(bool active) => gameFiller?.SetActive(active);

    // ---- end panel ----

    public void SetWinOrLoseText(string text) => winOrLoseText.Value = Lines(text);
    public void SetMessageText(string text) => messageText.Value = Lines(text);

    /// <summary>Writes the current ending's title and message again in the current language (after a language change).</summary>
    public void SetEndingPanelTranslations()
    {
        if (gameStateManager.Phase != RoomPhase.GameEnd || gameStateManager.LocalState is not { } state) return;
        gameStateManager.Profile.Rules.SetEndingTexts(gameStateManager, state);
    }

    public void SetElapsedTime(bool win)
    {
        if (gameStateManager.LocalState is not { } state) return;
        var info = state.gameInfo;
        // Despite its name this is the profile's full game time in seconds, which need not be an
        // hour.
        long hour = gameStateManager.Profile.GameSeconds;
        // The real time is shown only for a win inside the limit, and after overtime only if the
        // profile says elapsed time stands still then. Every other ending shows the full game
        // time. With 3600 game seconds, a win at 1830 reads 30:30 and a loss at 1830 reads 60:00.
        bool inTime = win && info.timeElapsed < hour && (gameStateManager.Profile.ElapsedStandsStillInOvertime || !info.overTime);
        timeElapsedText.Value = Translate.Format("ROOM_TIME", "Time: " + Clock(inTime ? info.timeElapsed : hour), Clock(inTime ? info.timeElapsed : hour));
        scoreText.Value = Translate.Format("ROOM_SCORE", "Score: " + info.gameScore.ToString(CultureInfo.InvariantCulture), info.gameScore.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The continue control: pressable and lively on the master, shown but still elsewhere.</summary>
    public void SetContinueButtonActive(bool active)
    {
        // Set before the note is updated, because ShowContinueNote reads this button's switch to
        // decide whether the note belongs on screen.
        continueButton.GameObject.SetActive(active);
        ShowContinueNote();
        if (!active) return;
        bool master = gameStateManager.Client.IsMasterClient;
        continueButton.Interactable = master;
        if (continueButton.GetComponent<HoverButton>() is { } hover) hover.Enabled = master;
    }

    public string ContinueNoteShown => continueNote.GameObject.ActiveInHierarchy ? continueNote.Label?.Value ?? "" : "";

    private void ShowContinueNote()
    {
        bool shown = continueButton.GameObject.ActiveSelf && !gameStateManager.Client.IsMasterClient;
        // The name is written before the note appears, so it does not come up with the unfilled
        // placeholder or a former master's name.
        if (shown) Naming(continueNote, MasterName(), ref continueNamed);
        if (continueNote.GameObject.ActiveSelf != shown) continueNote.GameObject.SetActive(shown);
    }

    // The names the two labels were last shaped with: every applied state redraws, and most change neither.
    private string? continueNamed, lobbyNamed;

    /// <summary>
    /// Gives an empty string, not null, when there is no room or the master's player cannot be
    /// found. That matters to Naming, where null means that nothing has been written yet.
    /// </summary>
    private string MasterName()
        => gameStateManager.Client.CurrentRoom is { } room ? room.GetPlayer(room.MasterClientId)?.NickName ?? "" : "";

    /// <summary>A kept label whose text names a player; it follows the language as the others do.</summary>
    private static void Naming(Zorvan.Translation.TranslatedLabel label, string name, ref string? named)
    {
        // The caller's field remembers the last name, which spares a refresh on each applied
        // state. It starts as null, so even an empty name is written the first time.
        if (name == named) return;
        named = name;
        // The name is stored inside the shaping function rather than in the finished text, so a
        // refresh after a language change fills it into the new translation too.
        label.Shape = t => t.Replace("{0}", name, StringComparison.Ordinal);
        label.Refresh();
    }

    /// <summary>The lobby's heading: waiting while someone has no avatar (or the master is alone), then who starts.</summary>
    private void ShowLobbyTitle(IRoomState state)
    {
        // Counts every player in the state, connected or not: one without an avatar (-1) keeps the
        // lobby waiting. A lone player is not ready even with an avatar chosen.
        bool ready = state.playerStates.Length > 1 && state.playerStates.All(p => p.selectedAvatar != -1);
        var (key, fallback) = !ready ? ("ROOM_LOBBY_TITLE", "Waiting for the players")
            : gameStateManager.Client.IsMasterClient ? ("ROOM_LOBBY_READY", "Everyone is ready: start the game!")
            : ("ROOM_LOBBY_READY_WAIT", "Everyone is ready: {0} starts the game.");
        if (lobbyTitle.Key != key)
        {
            lobbyTitle.Key = key;
            lobbyTitle.Fallback = fallback;
            // The key has changed but the master's name may not have. Forgetting the name makes
            // Naming refresh the label; otherwise it would return early and the old heading would
            // stay.
            lobbyNamed = null;
        }
        Naming(lobbyTitle, MasterName(), ref lobbyNamed);
    }

    public string LobbyTitleShown => lobbyTitle.Label?.Value ?? "";

    // ---- clock ----

    public void UpdateClockTime(long seconds)
    {
        // Passed on before the early return below, so the state manager receives the time on every
        // call, even when the label needs no change.
        gameStateManager.UpdateTimeRemaining(seconds);
        bool hidden = gameStateManager.LocalState is { gameInfo.overTime: true } s && !gameStateManager.Profile.Rules.ClockRunsInOvertime(s);
        // Both values are compared because overtime can hide or bring back the clock while the
        // seconds stand still.
        if (seconds == shownClock && hidden == clockHidden) return;
        shownClock = seconds;
        clockHidden = hidden;
        // Written into the label's own buffer: the clock changes every second and makes no string for it.
        Span<char> chars = stackalloc char[ClockChars];
        // The default span is empty, so a hidden clock is a label without text. Its band stays up,
        // as HudFollowsGame controls that.
        clockTime.SetText(hidden ? default : chars[..Clock(seconds, chars)]);
    }

    public void UpdateElapsedTime(long seconds) => gameStateManager.UpdateTimeElapsed(seconds);

    // ---- connection and videos ----

    public void SetSelfDcPanel(bool active, string reason, bool allowReconnect)
    {
        selfDcPanel.SetActive(active);
        selfDcText.Value = Translate.Text("DC_DEFAULT", interaction.DisconnectFallback) + reason;
        selfDcReconnectButton.Interactable = allowReconnect;
        // The leave button above the covers comes and goes with this panel. For the other covers
        // it is switched separately, through SetSettingsButtonActive.
        settingsButton?.SetActive(active);
    }

    public void SetDCPanelActive(bool active) => Switch(dcPanel, active);
    public void SetDisconnectedPlayersText(string text) => disconnectedPlayersText.Value = Lines(text);
    public void SetMissingVideoPanel(bool active) => Switch(missingVideoPanel, active);
    public void SetVideoMissingText(string text) => missingVideoText.Value = text;
    public void SetLobbyMissingVideoText(string text) => lobbyMissingVideoText.Value = text;
    public void SetPlayersDownloadingText(string text) => playersDownloadingText.Value = Lines(text);
    public void SetSettingsButtonActive(bool active) => settingsButton?.SetActive(active);
    public void SetLoadingPanelActive(bool active) => loadingPanel.SetActive(active);
    public void SetPuzzleCanvasActive(bool active) => puzzleCanvas.SetActive(active);

    private void Switch(GameObject panel, bool active)
    {
        // The profile decides what happens if switching throws: normally the exception reaches the
        // caller, but with PanelSwitchCatches set it is swallowed and the caller carries on.
        if (!interaction.PanelSwitchCatches) { panel.SetActive(active); return; }
        try { panel.SetActive(active); }
        catch (Exception) { }
    }

    // ---- small switches ----

    public void SetGoosePanelActive(bool active) => goldenGoosePanel?.SetActive(active);
    public void SetGoldenGooseActive(bool active) => goldenGoose?.SetActive(active);
    public void EnableOrDisableZoomTutorial(bool enable) => zoomTutorial?.SetActive(enable);
    public void EnableOrDisableZoomOutButton(bool enable) => zoomOutButton?.SetActive(enable);
    public void PlayButtonSfx() => gameStateManager.Services.Audio.PlaySFX("ButtonPress");

    /// <summary>The zoom tutorial shows on phones and tablets until the player has zoomed once.</summary>
    public void SetZoomTutorialUI() => zoomTutorial?.SetActive(GameEngine.Current.Device.IsMobile && !Prefs.HasKey(PinchDetector.TutorialKey));

    /// <summary>The hidden golden goose: its achievement, with the reward panel once it is unlocked.</summary>
    public void GoldenGooseClicked()
    {
        Log.Info("Golden Goose was Clicked. Report Achievement.");
        goldenGoose?.SetActive(false);
        goldenGoosePanel?.SetActive(false);
        // Without game services the click ends here, with both the goose and its reward panel
        // hidden.
        if (!RoomAppLink.HasGameServices) return;
        // The answer comes through one of two callbacks. Success opens the reward panel and keeps
        // the goose hidden; an error is logged and brings the goose back, so it can be clicked
        // again.
        RoomAppLink.UnlockAchievement(interaction.GooseAchievement, "ANDROID",
            () => { goldenGoosePanel?.SetActive(true); goldenGoose?.SetActive(false); },
            error => { Log.Info(error); goldenGoosePanel?.SetActive(false); goldenGoose?.SetActive(true); });
    }

    // ---- the zoom-out control (zoom owned by the panel manager) ----

    public void LerpToOriginalScale()
    {
        // One owner handles zooming, as the profile chooses. If it is the detector, the call is
        // handed over and none of the zoom fields here are touched.
        if (interaction.Zoom == ZoomOwner.Detector)
        {
            PinchDetector.Current()?.LerpToOriginalScale();
            return;
        }
        currentPinchDetector = PinchDetector.Current();
        currentRoomRect = currentPinchDetector?.rect;
        zoomedIn = false;
        zoomOutButton?.SetActive(false);
        // The zoom flag and the button were reset above, so even without a detector the screen no
        // longer claims to be zoomed in.
        if (currentPinchDetector is null) return;
        StopRoutine("Lerp-Zoom", 1);
        StartRoutine(_LerpToOriginalScale(interaction.ZoomOutSeconds), "Lerp-Zoom", 1);
    }

    private IEnumerator _LerpToOriginalScale(float duration)
    {
        // Held in a local so that the routine finishes on the detector it began with, even if the
        // field is set to another one meanwhile.
        var d = currentPinchDetector!;
        var rect = d.rect;
        var pivot = rect.Pivot;
        var pos = rect.AnchoredPosition;
        var scale = rect.LocalScale;
        // Pinching is locked and the blocker raised for the length of the move, since a pinch
        // would write the same rect values. Both are undone at the end of the routine, so a new
        // early exit would have to undo them as well.
        d.canZoom = false;
        zoomOutButton?.SetActive(false);
        zoomBlocker?.SetActive(true);
        float t = 0;
        while (t < duration)
        {
            float f = Math.Clamp(t / duration, 0f, 1f);
            // Pivot, position and scale move by the same fraction, so the picture glides back as
            // one. From scale 2 to an original 1, half the time gives 2 + 0.5 * (1 - 2) = 1.5.
            rect.Pivot = pivot + f * (d.originalPivot - pivot);
            rect.AnchoredPosition = pos + f * (d.originalPos - pos);
            rect.LocalScale = scale + f * (d.originalScale - scale);
            yield return null;
            t += Time.DeltaTime;
        }
        // The last frame usually stops short of the full fraction, so the original values are set
        // exactly. Otherwise small remainders would add up over repeated zooming.
        rect.Pivot = d.originalPivot;
        rect.AnchoredPosition = d.originalPos;
        rect.LocalScale = d.originalScale;
        d.canZoom = true;
        zoomedIn = false;
        zoomBlocker?.SetActive(false);
        d.ShowTransitionButtons();
    }

    /// <summary>Fades an image to clear within a second (room content).</summary>
    public IEnumerator FadeImage(Image image)
    {
        var start = image.Color;
        float t = 0;
        while (t < 2f)
        {
            // The time in seconds serves directly as the fraction: half the opacity is gone after
            // 0.5 s, and from 1 s on the limit holds the image clear. The colour itself is kept,
            // and the image's object stays active.
            image.Color = Color.Lerp(start, start.WithAlpha(0), Math.Min(1f, t));
            yield return null;
            t += Time.DeltaTime;
        }
    }
}

/// <summary>Shows the clock only while the game panel is up.</summary>
internal sealed class HudFollowsGame : Behaviour
{
    private PanelManager panels = null!;
    private GameObject clock = null!;

    /// <summary>
    /// Must be called right after the component is added, since LateUpdate uses both fields without
    /// a null test.
    /// </summary>
    public void Set(PanelManager p, GameObject c) { panels = p; clock = c; }

    protected override void LateUpdate()
    {
        // The panel is asked each frame, so no method that switches panels has to remember the
        // clock; it is written only when the two differ.
        bool game = panels.IsPanelActive(PanelType.Game);
        if (clock.ActiveSelf != game) clock.SetActive(game);
    }
}
