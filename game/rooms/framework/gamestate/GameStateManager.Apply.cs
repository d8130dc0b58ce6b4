/*
 * Brings the local client into line with the state held in the room's properties. A room or player
 * property change leads to ApplyRoomState, which decodes the table, swaps LocalState, runs
 * EnterPhase when the phase differs from prevGameState, and then draws either the disconnect
 * screen or the screen of the current phase. The phase screens stop at the video gate and show a
 * waiting text until the listed players have their videos; a later property change runs the apply
 * again and lets them finish. Screens can therefore run many times in one phase, while EnterPhase
 * holds the work done on a change. LocalState, prevGameState and videosDirty are shared by these
 * steps, so their order inside ApplyRoomState matters.
 */
using System.Globalization;
using System.Text;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms;

// Applying the committed room state on every client: the phase machine, the connection and video
// gates, the lobby rows and the local player's place.
public abstract partial class GameStateManager
{
    void IInRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        // Only a new state is applied: a change of another room property leaves the state as it is.
        if (!propertiesThatChanged.ContainsKey(GameStateKey) || Client.CurrentRoom is not { } room) return;
        // The whole property table is passed, not only the changed entries, because the state is
        // decoded afresh from it.
        ApplyRoomState(room.CustomProperties);
    }

    /// <summary>The state a room property table holds (a fresh one when it holds none or an unreadable one; null for an absent value).</summary>
    public IRoomState? DecodeRoomState(IReadOnlyDictionary<string, object?>? table, out string? failure)
    {
        // A successful read may still give a null state, which means the value is absent. Only a
        // failed read falls through to the fresh state, so callers must handle null.
        if (Profile.Records.TryReadHashtable(table, out var state, out failure)) return state;
        Log.Warning("The room state could not be read, so a fresh one stands in: " + failure);
        return Profile.Records.NewState();
    }

    /// <summary>The apply: decode, replace the local state, enter a new phase, and bring the screen into line with it.</summary>
    public void ApplyRoomState(IReadOnlyDictionary<string, object?> table)
    {
        // The failure text is dropped here because DecodeRoomState has already logged it.
        var decoded = DecodeRoomState(table, out _);
        LogGameState("OnRoomPropertiesUpdate", decoded);
        if (decoded is null)
        {
            // Returning here leaves LocalState and prevGameState untouched, so the next real state
            // is still compared with the last one applied.
            Log.Warning("The room property holds no state; the local one stays.");
            return;
        }
        RememberCommitted(table);
        // The new state may list other players, so the cached answer of VideosReady no longer
        // holds.
        videosDirty = true;
        // The first apply compares against a fresh state, so a client that joins a game already in
        // a later phase still runs EnterPhase for it.
        prevGameState ??= Profile.Records.NewState();
        // The lock is taken on the state about to be replaced; on the first apply there is none,
        // and since null cannot be locked the new state serves.
        var gate = LocalState ?? decoded;
        lock (gate)
        {
            // LocalState must be replaced before the phase code runs: SetPlayerLocation,
            // ShowCutscene, UpdateLobbyInfo and the video gate read it instead of taking the state
            // as a parameter.
            LocalState = decoded;
            var state = decoded;
            var previous = prevGameState;
            var phase = PhaseOf(state);
            // Applying a state of the same phase again skips EnterPhase, so its one-time work,
            // such as writing the history entry, is not repeated. This runs before the connection
            // check, so a phase is entered even while someone is disconnected; only its screen is
            // held back.
            if (previous.gamePhase != state.gamePhase)
            {
                Log.Info("Entered into new gamephase. " + Profile.PhaseName(previous.gamePhase) + " => " + Profile.PhaseName(state.gamePhase));
                EnterPhase(state, phase);
            }
            // This hides the waiting and disconnect panels first, and the branches below turn back
            // on what they need. Called after them, it would wipe what they had just shown.
            CommonResets();
            if (!IsEveryoneConnected())
            {
                Services.Panels.SetDCPanelActive(true);
                Services.Panels.SetSettingsButtonActive(true);
                PlayerDCCallback();
                SetDisconnectedPlayersOnDCScreen();
                Log.Info("SOMEONE LEFFFTTTT");
            }
            else
            {
                string name = phase.ToString();
                switch (phase)
                {
                    case RoomPhase.Lobby: Guard(string.Format(CultureInfo.InvariantCulture, Profile.PhaseScreenPrefix, name), () => LobbyScreen(state, previous)); break;
                    case RoomPhase.GameStart: Guard(string.Format(CultureInfo.InvariantCulture, Profile.PhaseScreenPrefix, name), () => IntroScreen(state)); break;
                    case RoomPhase.Game: Guard(string.Format(CultureInfo.InvariantCulture, Profile.PhaseScreenPrefix, name), () => GameScreen(state)); break;
                    case RoomPhase.GameEnd: Guard(string.Format(CultureInfo.InvariantCulture, Profile.PhaseScreenPrefix, name), () => EndScreen(state)); break;
                }
            }
            // LocalState is the same object as state, so a copy is kept; otherwise a later local
            // change of gamePhase would also change the value the next apply compares with.
            prevGameState = state.ShallowCopy();
        }
        // The flag is cleared before StateApplied is raised, so its handlers run when the apply is
        // over and the lock is released. An exception from a handler is logged and does not undo
        // the applied state.
        isUpdating = false;
        try { StateApplied?.Invoke(decoded); }
        catch (Exception e) { Log.Error("A view failed to redraw from the applied state: " + e); }
    }

    /// <summary>
    /// Does the work of a phase change, ahead of the phase's screen. The lobby has no case, so
    /// entering it does nothing here.
    /// </summary>
    private void EnterPhase(IRoomState state, RoomPhase phase)
    {
        var s = Services;
        switch (phase)
        {
            case RoomPhase.GameStart:
                Guard("Exception thrown while entering GameStart: ", () =>
                {
                    PauseLobbyVideo();
                    s.Avatars.HideExcessPortraits();
                    s.Avatars.UpdateAvatars();
                    // From here on the launcher has this room as the player's unfinished game,
                    // until RemoveCurrentGame clears it on entering GameEnd.
                    GameHistoryManager.SetCurrentGame(roomName, Profile.GameId);
                    Profile.Rules.OnEnterPhase(this, state, phase);
                });
                break;
            case RoomPhase.Game:
                Guard("Exception thrown while entering Game: ", () =>
                {
                    PauseLobbyVideo();
                    SetPlayerLocation();
                    s.Items.LocalPlayerIndex = GetMyPlayerIndex();
                    s.Items.hideItems = false;
                    s.Items.SetItems(state.playerInventories, state.itemStates);
                    s.Content.SetPuzzles(state.puzzleStates);
                    // Track 0 is valid; a negative number means the room has no track for this
                    // phase, and whatever is playing is left alone.
                    if (Profile.GameTrack >= 0) s.Audio.PlayBackground(Profile.GameTrack);
                    if (state.gameStarted) s.Hints.InvokeCheckTimes();
                    Profile.Rules.OnEnterPhase(this, state, phase);
                });
                break;
            case RoomPhase.GameEnd:
                Profile.Rules.BeforeEnterGameEnd(this, state);
                Guard("Exception thrown while entering GameEnd: ", () =>
                {
                    Profile.Rules.OnEnterPhase(this, state, phase);
                    // Only ending 1 clears the stored room code and game id and sets the
                    // just-finished flag. After any other ending the game stays recorded as
                    // unfinished.
                    if (state.gameEnding == 1) GameHistoryManager.RemoveCurrentGame();
                });
                break;
        }
    }

    private void PauseLobbyVideo()
    {
        if (Services.LobbyVideo.isPlaying) Services.LobbyVideo.PauseVideo();
    }

    private void CommonResets()
    {
        var p = Services.Panels;
        p.SetDCPanelActive(false);
        p.SetMissingVideoPanel(false);
        p.SetSettingsButtonActive(false);
        p.SetDisconnectedPlayersText("");
        p.SetPlayersDownloadingText("");
        p.SetSelfDcPanel(false, "()", false);
    }

    /// <summary>The disconnected-players text: "DC_MESSAGE" and the names of the players who are not connected.</summary>
    public void SetDisconnectedPlayersOnDCScreen()
    {
        // With no local state the list is empty and only the heading is shown.
        var names = (LocalState?.playerStates ?? []).Where(p => !p.isConnected).Select(p => p.playerNickname).ToList();
        Services.Panels.SetDisconnectedPlayersText(Translate.Text("DC_MESSAGE", "Waiting on players to reconnect: \n") + NameList(names));
    }

    /// <summary>One name alone; several names each followed by ", ".</summary>
    public static string NameList(IReadOnlyList<string> names)
    {
        // For example, "Ann" alone gives "Ann", "Ann" and "Bo" give "Ann, Bo, " with the trailing
        // separator, and an empty list gives an empty string.
        if (names.Count == 1) return names[0];
        var sb = new StringBuilder();
        foreach (var n in names) sb.Append(n).Append(", ");
        return sb.ToString();
    }

    /// <summary>
    /// The shared exit of the intro, game and end screens when the video gate is shut. It makes the
    /// same PlayerDCCallback call as a lost player does; the lobby shows the waiting text without
    /// that call.
    /// </summary>
    private void NotReady()
    {
        Log.Info("Someone doesn't have the cinematic's downloaded");
        PlayerDCCallback();
        AreMyVideosDownload();
    }

    private void LobbyScreen(IRoomState state, IRoomState previous)
    {
        var s = Services;
        var p = s.Panels;
        if (Profile.LobbyTrack >= 0) s.Audio.PlayBackground(Profile.LobbyTrack);
        if (!p.IsPanelActive(PanelType.Lobby)) p.OnlyTurnOnPanel(PanelType.Lobby, false);
        p.SetGameFillerActive(false);
        // Here the rows are rebuilt only when the number of player entries changes; an avatar
        // choice alone does not pass this check.
        if (previous.playerStates.Length != state.playerStates.Length) UpdateLobbyInfo();
        if (IsAllVideosDownloaded())
        {
            // The reservation is in milliseconds since 1970 and both times are UTC, so the
            // player's time zone plays no part; 86400000, for example, is midnight UTC on 2
            // January 1970. A date of 0 lies in the past and so never holds the lobby back.
            var start = DateTime.UnixEpoch.AddMilliseconds(reservation.reservationDate);
            var now = DateTime.UtcNow;
            if (reservation.hasReservation)
                Log.Info("Is reservation time (" + start.ToString(CultureInfo.InvariantCulture) + ") > local time (" + now.ToString(CultureInfo.InvariantCulture) + ")?");
            if (reservation.hasReservation && start > now)
            {
                // Until the reserved start the lobby shows the countdown, and avatar selection and
                // the start button are not touched.
                timeManager?.SetPanelActive(true);
                timeManager?.SetTimer(start);
                if (p.GetPanelHelper(PanelType.Lobby) is { } helper)
                {
                    helper.SetPanelHelpers(true);
                    helper.SetInteractables(true);
                }
            }
            else
            {
                timeManager?.SetPanelActive(false);
                timeManager?.StopTimer();
                p.SetLobbyMissingVideoText("");
                int mine = GetMyPlayerIndex();
                if (mine >= 0)
                {
                    // An avatar of -1 means none chosen yet, so the selection is shown in place of
                    // the lobby controls.
                    if (state.playerStates[mine].selectedAvatar == -1)
                    {
                        s.Avatars.ShowOrHideAvatarSelection(true);
                        p.SwitchStartButtonText(false);
                    }
                    else
                    {
                        s.Avatars.ShowOrHideAvatarSelection(false);
                        p.SwitchStartButtonText(true);
                        if (p.GetPanelHelper(PanelType.Lobby) is { } helper)
                        {
                            helper.SetPanelHelpers(true);
                            // The lobby controls stay disabled while the share panel, the lobby
                            // video or the rules panel is open over them.
                            helper.SetInteractables(!(s.Share.IsOpen() || s.LobbyVideo.IsOpen() || p.IsRulesPanelOpen()));
                        }
                    }
                }
                if (Client.IsMasterClient)
                {
                    // The master gets the start button once no entry is left at -1. While one is,
                    // this line leaves the button as it stands.
                    if (state.playerStates.All(x => x.selectedAvatar != -1)) p.SetStartButtonActive(true);
                }
                else p.SetStartButtonActive(false);
                s.Avatars.UpdateDisconnectedPlayerAvatars();
                s.Avatars.UpdateAvatars();
            }
        }
        else
        {
            Log.Info("Someone doesn't have the cinematic's downloaded");
            AreMyVideosDownload();
            p.SetStartButtonActive(false);
        }
        // Items are hidden in the lobby whether or not the videos are ready; the intro and game
        // screens turn them on again.
        s.Items.SetInventoryActive(false);
        s.Items.SetItemBarActive(false);
        s.Items.hideItems = true;
    }

    private void IntroScreen(IRoomState state)
    {
        var s = Services;
        s.Settings.SetPanelActive(false);
        s.Items.SetInventoryActive(true);
        s.Items.SetItemBarActive(true);
        s.Panels.SetGameFillerActive(true);
        s.Items.hideItems = false;
        s.Panels.SetContinueButtonActive(false);
        s.Avatars.UpdateDisconnectedPlayerAvatars();
        s.Avatars.UpdateAvatarState();
        if (!IsAllVideosDownloaded())
        {
            NotReady();
            return;
        }
        s.Hints.InvokeCheckTimes();
        Profile.Rules.OnIntroScreen(this, state);
        // The first flag tells whether the opening cutscene has been seen. If so the game panel is
        // shown; if not, or if the array is empty, cutscene 0 is requested through
        // UpdateCutsceneState. ShowCutscene below then plays whatever LocalState designates.
        var seen = state.cutsceneState.allCutscenes;
        s.Panels.FadeBlackScreen(true, 0);
        if (seen.Length > 0 && seen[0]) s.Panels.OnlyTurnOnPanel(PanelType.Game, true);
        else UpdateCutsceneState(0, -1);
        s.Cutscenes.SetVideoPlayerSize(false);
        ShowCutscene();
    }

    private void GameScreen(IRoomState state)
    {
        var s = Services;
        // This screen runs for every state applied during the game, so the panel is switched only
        // when it is not already showing.
        if (!s.Panels.IsPanelActive(PanelType.Game)) s.Panels.OnlyTurnOnPanel(PanelType.Game, true);
        s.Items.SetInventoryActive(true);
        s.Items.SetItemBarActive(true);
        s.Panels.SetGameFillerActive(true);
        s.Items.hideItems = false;
        s.Panels.SetContinueButtonActive(false);
        if (!IsAllVideosDownloaded())
        {
            NotReady();
            return;
        }
        // The clock is set again from the room's state at each apply, which corrects local drift.
        // It comes after the video gate, so a waiting client does not get these times yet.
        clock?.SetTimer(state.gameInfo.timeRemaining);
        clock?.SetTimeElapsed(state.gameInfo.timeElapsed);
        s.Items.LocalPlayerIndex = GetMyPlayerIndex();
        s.Cutscenes.SetVideoPlayerSize(false);
        s.Hints.SyncHintState(state.hintState);
        s.Avatars.UpdateDisconnectedPlayerAvatars();
        s.Avatars.UpdateAvatarState();
        ShowCutscene();
        Profile.Rules.OnGameScreen(this, state);
    }

    private void EndScreen(IRoomState state)
    {
        // This runs even while videos are missing, whereas ShowEnd waits for the gate.
        // BeginEndScreen can therefore be called several times before ShowEnd is reached.
        Profile.Rules.BeginEndScreen(this, state);
        if (!IsAllVideosDownloaded())
        {
            NotReady();
            return;
        }
        ShowCutscene();
        Profile.Rules.ShowEnd(this, state);
    }

    /// <summary>Plays the designated cutscene for the local player (unless one plays already).</summary>
    public void ShowCutscene()
    {
        // A video id of -1 means no cutscene is designated, and nothing is played.
        if (LocalState?.cutsceneState is { currentVideoID: not -1 } cs) Services.Cutscenes.SetCutscene(cs.currentVideoID);
    }

    /// <summary>The lobby rows: the name and avatar of every player who has chosen one.</summary>
    public void UpdateLobbyInfo()
    {
        var p = Services.Panels;
        // All rows are blanked first, so the row of a player who has left does not linger.
        for (int i = 0; i < p.LobbyRowCount; i++) p.SetLobbyRow(i, "", false);
        var players = LocalState?.playerStates ?? [];
        // The smaller count guards the array. With a player count of 4, 3 entries and 6 rows, rows
        // 0 to 2 are considered. A row keeps its player's index, so someone without an avatar
        // leaves a blank row between others.
        int count = Math.Min(PlayerCount(), players.Length);
        for (int i = 0; i < count && i < p.LobbyRowCount; i++)
            if (players[i].selectedAvatar != -1) p.SetLobbyRow(i, players[i].playerNickname, true);
        p.SetSettingsLobbyButtonActive(true);
    }

    /// <summary>Shows the local player's sub-room.</summary>
    public void SetPlayerLocation()
    {
        int mine = GetMyPlayerIndex();
        if (mine < 0) return;
        int room = LocalState!.playerStates[mine].roomIndex;
        // A negative room index leaves the current panel showing.
        if (room >= 0) Services.Panels.OnlyTurnOnRoomPanel(room);
    }

    /// <summary>
    /// The flag starts true so that the first read works the gate out; ApplyRoomState and
    /// OnPlayerPropertiesUpdate set it again.
    /// </summary>
    private bool videosDirty = true, videosReadyCached;

    /// <summary>The video gate as last worked out; worked out again after anything that can change it (the clock reads it every frame).</summary>
    public bool VideosReady
    {
        get
        {
            if (videosDirty)
            {
                // On the master this can also call the room's OnAllVideosReadyOnMaster rule, so
                // reading the property is not always free of side effects.
                videosReadyCached = IsAllVideosDownloaded();
                videosDirty = false;
            }
            return videosReadyCached;
        }
    }

    /// <summary>Whether every listed player has the cutscene videos. A player the room cannot be matched to counts as not ready.</summary>
    public bool IsAllVideosDownloaded()
    {
        // With no state there is nobody to wait for, so the gate is open.
        if (LocalState is not { } state) return true;
        var players = Client.PlayerList;
        int ready = 0;
        foreach (var entry in state.playerStates)
        {
            Player? found = null;
            int matches = 0;
            foreach (var p in players)
                if (p.UserId == entry.playerGUID) { found = p; matches++; }
            // Two players with one user id cannot be told apart: the gate stays shut rather than open.
            if (matches > 1) return false;
            // Only a stored true counts; a missing flag, a false one or a player not in the room
            // leaves the count short. With 3 entries and 2 flags true, 2 is not 3 and the gate
            // stays shut, while an empty list gives 0 of 0 and opens it.
            if (found is not null && found.CustomProperties.TryGetValue(VideoDownloadedKey, out var v) && v is true) ready++;
        }
        bool all = ready == state.playerStates.Length;
        // The rule is called at every check that passes, not only the first, and one player update
        // can check more than once, so it must bear repeated calls.
        if (all && Client.IsMasterClient) Profile.Rules.OnAllVideosReadyOnMaster(this, state);
        return all;
    }

    /// <summary>The waiting-for-videos screen, by whether the local player's own videos are there.</summary>
    public void AreMyVideosDownload()
    {
        // Until the local player has a flag at all, no waiting text is chosen and the panels stay
        // as they are.
        if (Client.LocalPlayer is not { } me || !me.CustomProperties.TryGetValue(VideoDownloadedKey, out var own)) return;
        var p = Services.Panels;
        string text;
        if (own is true)
        {
            var names = new List<string>();
            foreach (var entry in LocalState?.playerStates ?? [])
            {
                var player = Client.PlayerList.FirstOrDefault(x => x.UserId == entry.playerGUID);
                // Only players whose flag is explicitly false are named. One with no flag, or who
                // is not in the room, still keeps the gate shut but does not appear in the text.
                if (player is not null && player.CustomProperties.TryGetValue(VideoDownloadedKey, out var v) && v is false) names.Add(entry.playerNickname);
            }
            text = Translate.Text("CINEMATICS_MESSAGE", "Waiting on players to download cinematics: \n") + NameList(names);
            p.SetMissingVideoPanel(true);
            p.SetSettingsButtonActive(true);
            p.SetVideoMissingText(Translate.Text("CINEMATICS_WAITING_OTHERS", "Waiting on Other Players..."));
        }
        else
        {
            p.SetMissingVideoPanel(true);
            p.SetSettingsButtonActive(true);
            p.SetVideoMissingText(Translate.Text("CINEMATICS_TITLE", "Downloading Cinematics..."));
            text = Translate.Text("CINEMATICS_DOWNLOAD_MESSAGE", "Please wait, cinematics are downloading.");
        }
        p.SetPlayersDownloadingText(text);
    }

    /// <summary>On the master: a player reports its videos ready; its "videoDownloaded" becomes true.</summary>
    public void UpdateVideoReadyState(int playerIndex)
    {
        // An index outside the player list, or one that comes before any state exists, is ignored.
        if (LocalState?.playerStates is not { Length: > 0 } players || playerIndex < 0 || playerIndex >= players.Length) return;
        var uid = players[playerIndex].playerGUID;
        // The player is found by user id because an index into playerStates need not match the
        // order of PlayerList.
        var player = Client.PlayerList.FirstOrDefault(p => p.UserId == uid);
        if (player is not null) SetVideoDownloaded(player, true);
    }

    void IInRoomCallbacks.OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps)
    {
        Log.Info("Player props updated for player with id: " + targetPlayer.NickName + " : " + targetPlayer.UserId);
        changedProps.TryGetValue(VideoDownloadedKey, out var v);
        // The cache is marked stale for any property change, not only for the video flag.
        videosDirty = true;
        Log.Info("Did video download for target player: " + (v is bool b ? b.ToString() : ""));
        if (LocalState is null) return;
        // While someone is not ready only the waiting screen is refreshed. Once all are, the
        // room's whole state is applied again, so a phase screen that stopped at the gate can run
        // to its end.
        if (!IsAllVideosDownloaded())
        {
            Log.Info("Someone doesn't have the cinematic's downloaded");
            PlayerDCCallback();
            // Turned off after PlayerDCCallback, because the wait is for downloads and not for a
            // reconnection.
            Services.Panels.SetDCPanelActive(false);
            AreMyVideosDownload();
        }
        else if (Client.CurrentRoom is { CustomProperties.Count: > 0 } room) ApplyRoomState(room.CustomProperties);
    }

    /// <summary>The diagnostic dump of a room property table's state: every field of the state in order.</summary>
    public void LogGameState(string logSource, IReadOnlyDictionary<string, object?>? table) => LogGameState(logSource, DecodeRoomState(table, out _));

    /// <summary>
    /// Reads the state's public fields by reflection, so a new field shows up in the log without a
    /// change here. Arrays and other objects appear only as their type name, not their contents.
    /// </summary>
    private static void LogGameState(string logSource, IRoomState? state)
    {
        Log.Info(logSource + " Log--------------");
        if (state is not null)
            foreach (var field in state.GetType().GetFields())
            {
                // Each field has its own try, so one that cannot be read does not cut off the rest
                // of the dump.
                try
                {
                    var value = field.GetValue(state);
                    Log.Info(field.Name + " : " + value switch
                    {
                        null => "",
                        bool bv => bv.ToString(),
                        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                        _ => value.GetType().FullName,
                    });
                }
                catch (Exception e) { Log.Error(e.Message); }
            }
        Log.Info("End " + logSource + " Log----------");
    }
}
