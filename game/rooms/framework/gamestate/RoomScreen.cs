/*
 * Builds a room's lobby, game and end panels with their overlays as engine UI widgets, and keeps
 * them in step with the game. Build creates the widgets once, mostly hidden or empty. After that,
 * changes come in three ways: the manager's StateApplied event leads to Redraw, callers use the
 * IRoomPanels setters, and Update follows the avatar choice. Button clicks go the other way, to
 * the manager or its event bus. Build has to run before the setters, and the manager field has to
 * be set before Start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Translation;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The room's screen in plain engine UI until the room panels are built: the lobby with the room code,
/// the players and the avatar choice, the phase, the clock, the end panel, and the panels for lost
/// connections and missing videos. It is the room's panel manager meanwhile; every control is reached
/// by its object's name ("StartButton", "ContinueButton", "LeaveButton", "Avatar0", "ReconnectButton").
/// </summary>
public sealed class RoomScreen : Behaviour, IRoomPanels, IPanelHelper
{
    /// <summary>
    /// Has to be set before Start, which uses it without a null check. The button handlers made in
    /// Build read the field when clicked, so Build itself can run before it is set.
    /// </summary>
    public GameStateManager manager = null!;
    /// <summary>
    /// Indexed by the numeric value of PanelType, so a value outside 0 to 2 throws.
    /// </summary>
    private readonly GameObject[] panels = new GameObject[3];
    private readonly GameObject[] roomPanels = new GameObject[8];
    private GameObject loading = null!, dcPanel = null!, selfDcPanel = null!, missingVideo = null!, cutscene = null!, notEnough = null!, fade = null!, puzzleCanvas = null!;
    private GameObject avatarChoice = null!;
    private Text roomCode = null!, phaseText = null!, clockText = null!, playersText = null!, subRoomText = null!, dcText = null!, selfDcText = null!;
    private Text missingHeading = null!, missingText = null!, lobbyMissingText = null!, gameMessage = null!, cutsceneText = null!;
    private Text winOrLose = null!, message = null!, timeElapsed = null!, score = null!;
    private Button start = null!, continueButton = null!, reconnect = null!, reset = null!;
    private Image fadeImage = null!;
    private readonly string[] lobbyRows = new string[6];
    /// <summary>
    /// Holds the last seconds drawn. The starting value is one that no clock reading takes, so the
    /// first UpdateClockTime writes the text, even for 0 seconds.
    /// </summary>
    private long shownClock = long.MinValue;
    /// <summary>
    /// The second half of what UpdateClockTime compares, because the clock text can vanish or
    /// return while the seconds stay the same.
    /// </summary>
    private bool clockHidden;

    /// <summary>Builds the screen under a canvas; call while the scene is built.</summary>
    public void Build(Transform canvas, string title)
    {
        var root = canvas;
        UIFactory.CreatePanel(root, Color.FromBytes(28, 32, 44), "Background");
        UIFactory.CreateText(root, title, 30, Color.White, TextAnchor.MiddleLeft, "Title").PlaceTopLeft(30, 16, 500, 44);
        roomCode = UIFactory.CreateText(root, "", 26, Color.FromBytes(255, 214, 102), TextAnchor.MiddleRight, "RoomCode").PlaceTopLeft(650, 16, 600, 44);
        phaseText = UIFactory.CreateText(root, "", 20, Color.FromBytes(200, 206, 220), TextAnchor.MiddleLeft, "PhaseText").PlaceTopLeft(30, 64, 400, 30);
        clockText = UIFactory.CreateText(root, "", 34, Color.White, TextAnchor.MiddleCenter, "ClockText").PlaceTopLeft(540, 60, 200, 44);
        // Positions are absolute and fit a canvas 1280 wide: this button ends at 1110 + 140 =
        // 1250.
        Keep(UIFactory.CreateButton(root, "Leave", Leave, "LeaveButton", new Vector2(140, 40)), "ROOM_LEAVE", "Leave").PlaceTopLeft(1110, 66, 140, 40);
        playersText = UIFactory.CreateText(root, "", 20, Color.White, TextAnchor.UpperLeft, "PlayersText").PlaceTopLeft(30, 120, 380, 420);
        // Parent of the lobby, game and end panels, so switching it off hides all three without
        // touching their own active flags.
        puzzleCanvas = UIFactory.CreateRect("PuzzleCanvas", root).GameObject;
        UIFactory.PlaceTopLeft(puzzleCanvas.RectTransform!, 430, 110, 820, 560);

        var lobby = panels[(int)PanelType.Lobby] = Panel(puzzleCanvas.Transform, "LobbyPanel");
        Keep(UIFactory.CreateText(lobby.Transform, "Waiting for the players", 26, Color.White, TextAnchor.MiddleLeft, "LobbyTitle"), "ROOM_LOBBY_TITLE", "Waiting for the players").PlaceTopLeft(20, 10, 780, 40);
        avatarChoice = UIFactory.CreateRect("AvatarChoice", lobby.Transform).GameObject;
        UIFactory.PlaceTopLeft(avatarChoice.RectTransform!, 20, 70, 780, 120);
        Keep(UIFactory.CreateText(avatarChoice.Transform, "Choose your avatar", 20, Color.White, TextAnchor.MiddleLeft, "AvatarTitle"), "ROOM_CHOOSE_AVATAR", "Choose your avatar").PlaceTopLeft(0, 0, 780, 30);
        for (int i = 0; i < 4; i++)
        {
            // The click handler captures this copy. Capturing i itself would make every button
            // send 4, the loop variable's value once the loop is done.
            int index = i;
            // Labels count from 1 while the event counts from 0: the object "Avatar0" reads
            // "Avatar 1" and sends 0.
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            // The label starts with its number filled in, but the fallback keeps "{0}", because
            // the shape function puts the number into whichever text it is handed. Without an
            // event bus a click does nothing.
            Keep(UIFactory.CreateButton(avatarChoice.Transform, "Avatar " + number, () => manager.raiseEventManager?.SendAvatarSelected(index), "Avatar" + i, new Vector2(170, 50)),
                "ROOM_AVATAR", "Avatar {0}", t => t.Replace("{0}", number, StringComparison.Ordinal)).PlaceTopLeft(i * 190, 40, 170, 50);
        }
        avatarChoice.SetActive(false);
        lobbyMissingText = UIFactory.CreateText(lobby.Transform, "", 18, Color.White, TextAnchor.MiddleLeft, "LobbyMissingVideoText").PlaceTopLeft(20, 200, 780, 30);
        start = Keep(UIFactory.CreateButton(lobby.Transform, "Start the game", () => manager.StartGame(), "StartButton", new Vector2(260, 60)), "ROOM_START", "Start the game");
        start.PlaceTopLeft(20, 250, 260, 60);
        // Not clickable until SetStartButtonActive(true) is called.
        start.Interactable = false;
        notEnough = Keep(UIFactory.CreateText(lobby.Transform, "A game needs at least two players.", 18, Color.FromBytes(255, 140, 140), TextAnchor.MiddleLeft, "NotEnoughPlayers"), "ROOM_NOT_ENOUGH_PLAYERS", "A game needs at least two players.")
            .PlaceTopLeft(300, 265, 500, 30).GameObject;
        notEnough.SetActive(false);

        var game = panels[(int)PanelType.Game] = Panel(puzzleCanvas.Transform, "GamePanel");
        subRoomText = UIFactory.CreateText(game.Transform, "", 24, Color.White, TextAnchor.MiddleLeft, "SubRoomText").PlaceTopLeft(20, 10, 780, 40);
        // Every sub-room panel starts hidden; OnlyTurnOnRoomPanel later picks the one to show.
        for (int i = 0; i < roomPanels.Length; i++)
        {
            roomPanels[i] = UIFactory.CreateRect("RoomPanel" + i, game.Transform).GameObject;
            UIFactory.PlaceTopLeft(roomPanels[i].RectTransform!, 20, 60, 780, 400);
            UIFactory.CreateRect("Views", roomPanels[i].Transform);
            roomPanels[i].SetActive(false);
        }

        var end = panels[(int)PanelType.GameEnd] = Panel(puzzleCanvas.Transform, "GameEndPanel");
        winOrLose = UIFactory.CreateText(end.Transform, "", 34, Color.White, TextAnchor.MiddleLeft, "WinOrLoseText").PlaceTopLeft(20, 10, 780, 50);
        message = UIFactory.CreateText(end.Transform, "", 20, Color.White, TextAnchor.UpperLeft, "MessageText").PlaceTopLeft(20, 70, 780, 120);
        timeElapsed = UIFactory.CreateText(end.Transform, "", 22, Color.White, TextAnchor.MiddleLeft, "TimeElapsedText").PlaceTopLeft(20, 200, 380, 34);
        score = UIFactory.CreateText(end.Transform, "", 22, Color.White, TextAnchor.MiddleLeft, "ScoreText").PlaceTopLeft(420, 200, 380, 34);
        continueButton = Keep(UIFactory.CreateButton(end.Transform, "Continue", () => manager.ContinueGame(), "ContinueButton", new Vector2(220, 56)), "ROOM_CONTINUE", "Continue");
        continueButton.PlaceTopLeft(20, 260, 220, 56);
        continueButton.GameObject.SetActive(false);
        reset = Keep(UIFactory.CreateButton(end.Transform, "New game", () => manager.ResetGameState(), "ResetButton", new Vector2(220, 56)), "ROOM_RESET", "New game");
        reset.PlaceTopLeft(260, 260, 220, 56);

        // The overlays hang on the root and not on the puzzle canvas, so they can be shown while
        // that canvas is off, as it is when Build ends.
        missingVideo = Overlay(root, "MissingVideoPanel");
        missingHeading = UIFactory.CreateText(missingVideo.Transform, "", 26, Color.White, TextAnchor.MiddleCenter, "MissingVideoText").PlaceTopLeft(140, 250, 1000, 40);
        missingText = UIFactory.CreateText(missingVideo.Transform, "", 20, Color.White, TextAnchor.UpperCenter, "PlayersDownloadingText").PlaceTopLeft(140, 300, 1000, 120);
        dcPanel = Overlay(root, "DcPanel");
        dcText = UIFactory.CreateText(dcPanel.Transform, "", 22, Color.White, TextAnchor.UpperCenter, "DisconnectedPlayersText").PlaceTopLeft(140, 260, 1000, 160);
        selfDcPanel = Overlay(root, "SelfDcPanel");
        selfDcText = UIFactory.CreateText(selfDcPanel.Transform, "", 22, Color.White, TextAnchor.UpperCenter, "SelfDcText").PlaceTopLeft(140, 230, 1000, 120);
        reconnect = Keep(UIFactory.CreateButton(selfDcPanel.Transform, "Reconnect", () => manager.OnDisconnectedRejoinOldRoom(), "ReconnectButton", new Vector2(220, 56)), "ROOM_RECONNECT", "Reconnect");
        reconnect.PlaceTopLeft(380, 380, 220, 56);
        Keep(UIFactory.CreateButton(selfDcPanel.Transform, "Leave", Leave, "LeaveRoomButton", new Vector2(220, 56)), "ROOM_LEAVE", "Leave").PlaceTopLeft(680, 380, 220, 56);
        cutscene = Overlay(root, "CutscenePanel");
        cutsceneText = UIFactory.CreateText(cutscene.Transform, "", 30, Color.White, TextAnchor.MiddleCenter, "CutsceneText").PlaceTopLeft(140, 320, 1000, 60);
        // Sits just below the puzzle canvas, which ends at 110 + 560 = 670.
        gameMessage = UIFactory.CreateText(root, "", 22, Color.FromBytes(255, 214, 102), TextAnchor.MiddleCenter, "GameMessage").PlaceTopLeft(140, 670, 1000, 40);
        gameMessage.GameObject.SetActive(false);
        loading = Overlay(root, "LoadingPanel");
        Keep(UIFactory.CreateText(loading.Transform, "Connecting to the room...", 28, Color.White, TextAnchor.MiddleCenter, "LoadingText"), "ROOM_CONNECTING", "Connecting to the room...").PlaceTopLeft(140, 330, 1000, 60);
        fadeImage = UIFactory.CreateImage(root, null, Color.FromBytes(0, 0, 0, 0), Vector2.Zero, "FadeImage");
        fadeImage.RectTransform!.StretchToParent();
        // The image covers the whole screen, so it must not catch the clicks meant for the
        // buttons.
        fadeImage.RaycastTarget = false;
        fade = fadeImage.GameObject;
        fade.SetActive(false);
        // The lobby is left as the chosen panel, but the puzzle canvas is off, so nothing of it
        // shows until SetPuzzleCanvasActive(true). IsPanelActive(Lobby) is already true in
        // between.
        foreach (var p in panels) p.SetActive(false);
        panels[(int)PanelType.Lobby].SetActive(true);
        puzzleCanvas.SetActive(false);
    }

    /// <summary>Keeps a built label in the room's language: the room's tables are current only once the scene runs.</summary>
    private static T Keep<T>(T widget, string key, string fallback, Func<string, string>? shape = null) where T : Component
    {
        // A text widget is its own label; for a button the label is the text among its children.
        var label = widget.GetComponent<Text>() ?? widget.GetComponentInChildren<Text>();
        var t = widget.GameObject.AddComponent<TranslatedLabel>();
        t.Label = label;
        t.Key = key;
        t.Fallback = fallback;
        // Without a shape the text is used unchanged. The widget is returned so that a call can be
        // wrapped around its creation and placement can follow in the same chain.
        t.Shape = shape ?? (x => x);
        return widget;
    }

    /// <summary>
    /// A container without a picture that fills its parent. It is left switched on; Build turns the
    /// panels off together at its end.
    /// </summary>
    private static GameObject Panel(Transform parent, string name)
    {
        var rt = UIFactory.CreateRect(name, parent);
        rt.StretchToParent();
        return rt.GameObject;
    }

    /// <summary>
    /// A full-screen cover, nearly opaque (alpha 235 of 255), that starts hidden until its setter
    /// shows it.
    /// </summary>
    private static GameObject Overlay(Transform parent, string name)
    {
        var img = UIFactory.CreateImage(parent, null, Color.FromBytes(10, 12, 18, 235), Vector2.Zero, name);
        img.RectTransform!.StretchToParent();
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    protected override void Start()
    {
        // Paired with the removal in OnDestroy. The services are read here and not in Build, since
        // RoomScene.Build assigns them only after the panels exist.
        manager.StateApplied += Redraw;
        var cutscenes = manager.Services.Cutscenes as StandInCutscenes;
        if (cutscenes is not null) cutscenes.Show = ShowCutsceneCard;
        // Without a launcher record there is no room code, so the label stays empty.
        roomCode.Value = manager.Launch is { } l ? F("ROOM_CODE_LABEL", "Room code: {0}", l.RoomCode) : "";
    }

    /// <summary>
    /// Without this the manager would go on calling Redraw on a destroyed screen.
    /// </summary>
    protected override void OnDestroy() => manager.StateApplied -= Redraw;

    /// <summary>
    /// Comparing first avoids setting the same active flag again every frame.
    /// </summary>
    protected override void Update()
    {
        // The avatar choice follows the portraits' stand-in; nothing else changes per frame.
        if (manager.Services.Avatars is StandInAvatars avatars && avatarChoice.ActiveSelf != avatars.SelectionShown) avatarChoice.SetActive(avatars.SelectionShown);
    }

    /// <summary>
    /// LeaveGame hands back its steps as a routine, so it has to be started here for them to run.
    /// Both leave buttons come through this method.
    /// </summary>
    private void Leave() => StartRoutine(manager.Services.Settings.LeaveGame());

    /// <summary>
    /// A negative id takes the card away; 0 is a valid cutscene and shows "Cutscene 0" when there
    /// is no translation.
    /// </summary>
    private void ShowCutsceneCard(int videoId)
    {
        cutscene.SetActive(videoId >= 0);
        if (videoId >= 0) cutsceneText.Value = F("ROOM_CUTSCENE", "Cutscene {0}", videoId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Draws the phase, the players and the sub-room from the applied state.</summary>
    private void Redraw(IRoomState state)
    {
        // Only the master starts a new game from the end panel.
        reset.GameObject.SetActive(manager.Client.IsMasterClient);
        phaseText.Value = PhaseName(manager.PhaseOf(state));
        var sb = new StringBuilder();
        sb.Append(Translate.Text("ROOM_PLAYERS", "Players")).Append('\n');
        // May be null while there is no connection to a room; the list is still drawn from the
        // state, without the master's star.
        var room = manager.Client.CurrentRoom;
        foreach (var p in state.playerStates)
        {
            // A filled dot marks a connected player and a hollow one a player who is listed but
            // disconnected.
            sb.Append(p.isConnected ? "• " : "○ ").Append(p.playerNickname);
            // The star marks the master client, matched by user id against the stored player id.
            // If the room or its master cannot be found, the left side is null and a player with
            // an id gets no star.
            if (room?.GetPlayer(room.MasterClientId)?.UserId == p.playerGUID) sb.Append(" ★");
            // The index counts from 0 and a negative one means no choice yet: 2 is shown as
            // "Avatar 3", -1 adds nothing.
            if (p.selectedAvatar >= 0) sb.Append("  (").Append(F("ROOM_AVATAR", "Avatar {0}", (p.selectedAvatar + 1).ToString(CultureInfo.InvariantCulture))).Append(')');
            sb.Append('\n');
        }
        playersText.Value = sb.ToString();
        // A negative id means no sub-room and clears the label; otherwise it is shown counted from
        // 1, so 0 gives "Sub-room 1".
        int roomId = manager.GetRoomId();
        subRoomText.Value = roomId >= 0 ? F("ROOM_SUB_ROOM", "Sub-room {0}", (roomId + 1).ToString(CultureInfo.InvariantCulture)) : "";
    }

    /// <summary>
    /// A phase outside the four named ones reads as "Playing" and does not throw.
    /// </summary>
    public static string PhaseName(RoomPhase phase) => phase switch
    {
        RoomPhase.Lobby => Translate.Text("ROOM_PHASE_LOBBY", "Lobby"),
        RoomPhase.GameStart => Translate.Text("ROOM_PHASE_INTRO", "Introduction"),
        RoomPhase.Game => Translate.Text("ROOM_PHASE_GAME", "Playing"),
        RoomPhase.GameEnd => Translate.Text("ROOM_PHASE_END", "Game over"),
        _ => Translate.Text("ROOM_PHASE_GAME", "Playing"),
    };

    /// <summary>A translated pattern with one value; without a translation the pattern is filled in English.</summary>
    private static string F(string key, string pattern, string value) => Translate.Format(key, pattern.Replace("{0}", value, StringComparison.Ordinal), value);

    /// <summary>
    /// Turns the line-break tag of the texts into a newline. The match is exact, so "&lt;BR&gt;" or
    /// "&lt;br/&gt;" would stay visible.
    /// </summary>
    private static string Lines(string s) => s.Replace("<br>", "\n", StringComparison.Ordinal);

    /// <summary>Minutes without a leading zero, a colon, two-digit seconds.</summary>
    public static string Clock(long seconds)
    {
        // Negative time shows as 0:00; without this the remainder would carry a minus sign into
        // the text.
        if (seconds < 0) seconds = 0;
        // Minutes are not split into hours: 65 gives "1:05" and 3600 gives "60:00".
        long m = seconds / 60, s = seconds % 60;
        return m.ToString(CultureInfo.InvariantCulture) + (s >= 10 ? ":" : ":0") + s.ToString(CultureInfo.InvariantCulture);
    }

    // ---- IRoomPanels ----

    public void SetLoadingPanelActive(bool active) => loading.SetActive(active);
    public void SetPuzzleCanvasActive(bool active) => puzzleCanvas.SetActive(active);

    public void OnlyTurnOnPanel(PanelType panel, bool active)
    {
        // Switching everything off first leaves exactly one panel on. The puzzle canvas keeps its
        // own flag, so the chosen panel shows only if that canvas is on.
        foreach (var p in panels) p.SetActive(false);
        panels[(int)panel].SetActive(true);
    }

    /// <summary>
    /// Reads the panel's own flag, which can be true while the puzzle canvas hides it.
    /// </summary>
    public bool IsPanelActive(PanelType panel) => panels[(int)panel].ActiveSelf;
    /// <summary>
    /// The screen is itself the helper for the lobby; callers get null for the other panels and
    /// have to allow for it.
    /// </summary>
    public IPanelHelper? GetPanelHelper(PanelType panel) => panel == PanelType.Lobby ? this : null;

    /// <summary>
    /// An index that matches no panel, such as -1, hides them all.
    /// </summary>
    public void OnlyTurnOnRoomPanel(int index)
    {
        for (int i = 0; i < roomPanels.Length; i++) roomPanels[i].SetActive(i == index);
    }

    /// <summary>
    /// Gives null outside 0 to 7, where plain indexing would throw.
    /// </summary>
    public GameObject? GetRoomPanel(int index) => index >= 0 && index < roomPanels.Length ? roomPanels[index] : null;

    public void FadeBlackScreen(bool toBlack, float duration)
    {
        // Stops a fade still under way before starting the next, so that two routines do not write
        // the image's alpha in turns. Both calls have to name the same routine and number.
        StopRoutine("Fade", 3);
        StartRoutine(Fade(toBlack, duration), "Fade", 3);
    }

    private IEnumerator Fade(bool toBlack, float duration)
    {
        fade.SetActive(true);
        // Fading to black runs the alpha from 0 to 1, uncovering from 1 to 0. The start is set
        // outright, so a fade that was cut short leaves no trace in the next.
        float from = toBlack ? 0 : 1, to = toBlack ? 1 : 0, t = 0;
        fadeImage.Color = fadeImage.Color.WithAlpha(from);
        // With a duration of 0 or less the loop is skipped, which also avoids dividing by zero,
        // and the final alpha applies at once.
        while (t < duration)
        {
            // Linear in time: fading to black over 2 seconds, at t = 0.5 the alpha is 0 + 1 * 0.5
            // / 2 = 0.25.
            fadeImage.Color = fadeImage.Color.WithAlpha(from + (to - from) * t / duration);
            t += Time.DeltaTime;
            yield return null;
        }
        // The last frame of the loop falls short of the duration, so the end value is set exactly
        // here.
        fadeImage.Color = fadeImage.Color.WithAlpha(to);
        // This screen uncovers itself at once: its pictures are the state, and a black screen would hide it.
        if (toBlack) yield return new WaitForSeconds(0.2f);
        fade.SetActive(false);
    }

    /// <summary>
    /// Runs only as a routine that the caller starts. There is one label for all messages, so they
    /// should follow one another and not overlap.
    /// </summary>
    public IEnumerator ShowGameMessage(string text, float seconds)
    {
        gameMessage.Value = Lines(text);
        gameMessage.GameObject.SetActive(true);
        yield return new WaitForSeconds(seconds);
        gameMessage.GameObject.SetActive(false);
    }

    public void ShowNotEnoughPlayers()
    {
        notEnough.SetActive(true);
        // Restarts the countdown on a repeated call: shown at 0 and again at 2 seconds, the notice
        // goes at 5. Without the stop, the first countdown would hide it at 3.
        StopRoutine("NotEnoughPlayers");
        StartRoutine(HideLater(notEnough, 3f), "NotEnoughPlayers");
    }

    private static IEnumerator HideLater(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        go.SetActive(false);
    }

    public void SetDCPanelActive(bool active) => dcPanel.SetActive(active);
    public void SetDisconnectedPlayersText(string text) => dcText.Value = Lines(text);

    /// <summary>
    /// The reason is appended to the translated opening as it comes, without turning break tags
    /// into newlines. Leaving stays possible when reconnecting is not allowed.
    /// </summary>
    public void SetSelfDcPanel(bool active, string reason, bool allowReconnect)
    {
        selfDcPanel.SetActive(active);
        selfDcText.Value = Translate.Text("DC_DEFAULT", "Disconnected from game servers: ") + reason;
        reconnect.Interactable = allowReconnect;
    }

    public void SetMissingVideoPanel(bool active) => missingVideo.SetActive(active);
    public void SetVideoMissingText(string text) => missingHeading.Value = text;
    public void SetLobbyMissingVideoText(string text) => lobbyMissingText.Value = text;
    public void SetPlayersDownloadingText(string text) => missingText.Value = Lines(text);
    /// <summary>
    /// This screen has no settings button, so the call is accepted and changes nothing.
    /// </summary>
    public void SetSettingsButtonActive(bool active) { }

    public int LobbyRowCount => lobbyRows.Length;
    /// <summary>
    /// Valid rows run from 0 to LobbyRowCount - 1; another index throws. The visible player list is
    /// drawn by Redraw from the state, not from these names.
    /// </summary>
    public void SetLobbyRow(int row, string name, bool avatarShown) => lobbyRows[row] = name;
    public void SetSettingsLobbyButtonActive(bool active) { }

    /// <summary>
    /// Active means clickable here: the button stays visible, and IsStartButtonActive reads back
    /// the same flag.
    /// </summary>
    public void SetStartButtonActive(bool active) => start.Interactable = active;
    public bool IsStartButtonActive => start.Interactable;
    public void SwitchStartButtonText(bool avatarSelected) { }
    public bool IsRulesPanelOpen() => false;
    public void SetGameFillerActive(bool active) { }

    public void SetWinOrLoseText(string text) => winOrLose.Value = Lines(text);
    public void SetMessageText(string text) => message.Value = Lines(text);

    public void SetElapsedTime(bool win)
    {
        // Before any state has been applied there is nothing to report, so the texts stay as they
        // are.
        if (manager.LocalState is not { } state) return;
        var info = state.gameInfo;
        // The profile's full game length, whatever it is; developer settings can make it far
        // shorter than an hour.
        long hour = manager.Profile.GameSeconds;
        // The real time counts only for a win within the limit, and in overtime only if the
        // profile lets elapsed time stand still there. Otherwise the full length is shown: with
        // 3600 seconds, a win at 1805 reads "30:05" and a loss "60:00".
        bool inTime = win && info.timeElapsed < hour && (manager.Profile.ElapsedStandsStillInOvertime || !info.overTime);
        timeElapsed.Value = F("ROOM_TIME", "Time: {0}", Clock(inTime ? info.timeElapsed : hour));
        score.Value = F("ROOM_SCORE", "Score: {0}", info.gameScore.ToString(CultureInfo.InvariantCulture));
    }

    public void SetContinueButtonActive(bool active)
    {
        continueButton.GameObject.SetActive(active);
        // Everyone can see the button, but only the master client can press it.
        continueButton.Interactable = active && manager.Client.IsMasterClient;
    }

    public void UpdateClockTime(long seconds)
    {
        // Comes before the early return, so the manager gets every reading even when the text does
        // not change.
        manager.UpdateTimeRemaining(seconds);
        // Hidden only in overtime, and only if the room's rules stop the clock there. Without a
        // local state the clock shows.
        bool hidden = manager.LocalState is { gameInfo.overTime: true } s && !manager.Profile.Rules.ClockRunsInOvertime(s);
        // Both values have to match before the redraw is skipped; comparing seconds alone would
        // leave the old text when overtime begins on an unchanged reading.
        if (seconds == shownClock && hidden == clockHidden) return;
        shownClock = seconds;
        clockHidden = hidden;
        clockText.Value = hidden ? "" : Clock(seconds);
    }

    /// <summary>
    /// Only passes the value on; the time on the end panel is written by SetElapsedTime.
    /// </summary>
    public void UpdateElapsedTime(long seconds) => manager.UpdateTimeElapsed(seconds);

    // The lobby's helper objects and buttons are the avatar choice and the start button here.
    public void SetPanelHelpers(bool active) { }
    public void SetInteractables(bool interactable) { }

    /// <summary>What the screen shows now, for tests and tools.</summary>
    public string ClockShown => clockText.Value;
    /// <summary>
    /// Read from the label, so it is empty until the first Redraw and then gives the translated
    /// name, not the phase value.
    /// </summary>
    public string PhaseShown => phaseText.Value;
    public string RoomCodeShown => roomCode.Value;
    public string EndTitleShown => winOrLose.Value;
}
