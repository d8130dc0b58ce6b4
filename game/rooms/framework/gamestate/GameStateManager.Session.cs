/*
 * Takes a client into a room, keeps the list of players current there, and handles the loss of the
 * connection. A connect method stores the room operation in connectedCallback, OnConnectedToMaster
 * runs it once the region is right, and OnJoinedRoom starts JoinSequence. There the master loads
 * the saved state and submits it, while another client only shows the room. Later arrivals and
 * departures go into playerQueue on the master, and UpdatePlayerQueue turns them into state
 * changes sent through AddToUpdateQueue. OnDisconnected picks its screen from dcCause and
 * dcMessage, so these must be set before the disconnect, and RejoinOldRoom starts the path again
 * with OldRoomName.
 */
using System.Collections;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms;

/// <summary>The parameters of the external entry point, read from JSON by field name.</summary>
public sealed class RoomJSON
{
    /// <summary>
    /// The serializer's default matching is case-sensitive, so the JSON must spell these names
    /// exactly. A field missing from the text keeps its initial value; an empty playerGUID makes
    /// WebCreateOrJoinRoom use the device's GUID.
    /// </summary>
    public bool isGuest { get; set; }
    public string playerName { get; set; } = "";
    public string roomName { get; set; } = "";
    public string playerGUID { get; set; } = "";
    public string userAgent { get; set; } = "";
    public string apiURL { get; set; } = "";
    public string token { get; set; } = "";
}

// The session half: connecting, the region switch, the room operation, the join sequence, the
// player queue, losing the connection and rejoining.
public abstract partial class GameStateManager : IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    /// <summary>
    /// Filled by the enter and leave callbacks on the master; entered is true for an arrival and
    /// false for a departure. First in, first out, so a player who drops and returns is marked
    /// absent before being marked present.
    /// </summary>
    private readonly Queue<(QueuedPlayer player, bool entered)> playerQueue = new();

    /// <summary>A player waiting to be recorded: actor, user id and nickname as the room service told them.</summary>
    private sealed record QueuedPlayer(int ActorNumber, string UserId, string NickName, Player? Player)
    {
        /// <summary>
        /// Copies the identity at the moment of the event, with a null user id turned into an empty
        /// string, so the entry does not depend on the player still being in the room when it is
        /// handled.
        /// </summary>
        public static QueuedPlayer Of(Player p) => new(p.ActorNumber, p.UserId ?? "", p.NickName, p);
    }

    /// <summary>The room options of every room operation: unlisted, open, at most the room's players, user ids published.</summary>
    public RoomOptions RoomOptions => new() { IsVisible = false, IsOpen = true, MaxPlayers = Profile.MaxPlayers, PublishUserId = true };

    /// <summary>Creates the room named by the code (after connecting).</summary>
    public void CreateRoom(string code)
    {
        Log.Info("Creating Room: " + code);
        ConnectThen(code, () => Client.CreateRoom(code, RoomOptions));
    }

    /// <summary>Joins the room named by the code, creating it when it does not exist (after connecting).</summary>
    public void CreateOrJoinRoom(string code)
    {
        Log.Info("Connecting to Room: " + code);
        ConnectThen(code, () =>
        {
            // A false result means the request was not accepted here and is only logged. A refusal
            // reported by the service comes later through OnJoinRoomFailed, which disconnects.
            if (!Client.JoinOrCreateRoom(code, RoomOptions)) Log.Info("Error connecting to room: " + code);
        });
    }

    /// <summary>Connects (unless connected already) and then runs the room operation.</summary>
    private void ConnectThen(string code, Action roomOperation)
    {
        roomName = code;
        // While connected, only roomName changes: the operation is neither stored nor run. A
        // caller that wants another room has to disconnect first, as RejoinOldRoom does.
        if (Client.IsConnected) return;
        // Stored before connecting, because OnConnectedToMaster invokes it. It stays stored
        // afterwards, which lets it survive the disconnect and second connect of a region switch.
        connectedCallback = () =>
        {
            // Noted before the operation runs, so the reconnect control has a name even when
            // joining fails.
            OldRoomName = roomName;
            roomOperation();
        };
        Client.ConnectUsingSettings();
        if (Launch is { ApplicationVersion.Length: > 0 } l) Client.GameVersion = l.ApplicationVersion;
    }

    void IConnectionCallbacks.OnConnectedToMaster()
    {
        string current = (Client.CloudRegion ?? "").Replace("/*", "");
        Log.Info("Connected to master: " + current);
        string wanted = Launch?.Region ?? "";
        if (Launch is not null)
        {
            Log.Info("Wanted region: " + wanted);
            Log.Info("Current region: " + current);
        }
        // A switch needs a launch record with a region that is neither empty nor "BEST" and
        // differs from the current one. With "us" wanted and "eu" current, the client disconnects
        // and connects to "us"; this callback then runs again, finds them equal and goes on to the
        // room operation.
        if (Launch is not null && wanted.Length > 0 && wanted != current && wanted != "BEST")
        {
            // Tells OnDisconnected that this disconnect is planned, so that it shows no disconnect
            // screen. It must be set before the routine starts and is cleared on arrival in an
            // acceptable region.
            isSwitchingRegion = true;
            StartRoutine(DisconnectFromService(() =>
            {
                Log.Info("Connect to region: " + wanted);
                Client.ConnectToRegion(wanted);
            }));
            // The room operation must not run on a connection that is about to be closed.
            return;
        }
        isSwitchingRegion = false;
        connectedCallback?.Invoke();
    }

    /// <summary>Disconnects, waits until the client no longer counts as connected, then runs the callback.</summary>
    public IEnumerator DisconnectFromService(Action? callback)
    {
        // Disconnecting may take several frames, so the routine checks once per frame and lets the
        // callback connect again only after the old connection is gone.
        Client.Disconnect();
        while (Client.IsConnected) yield return null;
        callback?.Invoke();
    }

    void IMatchmakingCallbacks.OnJoinRoomFailed(short returnCode, string message) => OnRoomOperationFailed(message);

    void IMatchmakingCallbacks.OnCreateRoomFailed(short returnCode, string message) => OnRoomOperationFailed(message);

    private void OnRoomOperationFailed(string message)
    {
        // The player is told why on the disconnect screen; the service's reason is kept for it.
        Log.Info("Joining the room failed: " + message);
        // A cause recorded earlier wins over the service's message. The message is stored with the
        // cause None, which leads OnDisconnected to its default case, where the text is shown.
        if (dcCause == DCCause.None) SetDCException(message, DCCause.None);
        Client.Disconnect();
    }

    /// <summary>
    /// The task is not awaited, so nothing here sees its outcome; the sequence logs exceptions from
    /// its awaited steps itself.
    /// </summary>
    void IMatchmakingCallbacks.OnJoinedRoom() => _ = JoinSequence();

    /// <summary>The join sequence: hints, reservation, videos and voice, then (master) the saved state.</summary>
    private async Task JoinSequence()
    {
        var room = Client.CurrentRoom!;
        Log.Info("Joined Room: " + room);
        // A rejoin starts afresh: nothing in flight, no standby entries from before.
        isUpdating = false;
        gamestateQueue.Clear();
        firebaseManager?.InitializeDatabase(room.Name);
        // Gives the callbacks and the frame updates a state to work on while the requests below
        // are still running. The master replaces it with the saved state at the end.
        LocalState = DecodeRoomState(room.CustomProperties, out _) ?? Profile.Records.NewState();
        RememberCommitted(room.CustomProperties);
        Services.Panels.SetPuzzleCanvasActive(true);
        try
        {
            var hints = Services.Hints;
            // Equal counts mean that the hints are already loaded, as on a rejoin, and the request
            // is skipped. Otherwise they are fetched, and a false result ends the join.
            if (hints.LoadedHintNames.Count != hints.hintNames.Count && !await hints.GetHintsJSON())
            {
                FailJoin("Error with getting Hints");
                return;
            }
            // Without a firebaseManager an empty reservation is used and the join goes on. A null
            // result from the database counts as a failure.
            var found = firebaseManager is null ? new ReservationInfo() : await firebaseManager.GetReservation(room.Name);
            if (found is null)
            {
                FailJoin("Error with getting Reservation");
                return;
            }
            Log.Info($"Was there a reservation? {found.hasReservation}");
            reservation = found;
            Services.Cutscenes.Initialize();
            Log.Info("Voice functions Init");
            Services.Voice.ConnectToVoice();
            // Only the master reads the saved game from the database and submits it. The others
            // end the sequence here and keep the state decoded from the room's properties.
            if (!Client.IsMasterClient)
            {
                StartRoutine(NonHostJoinDelay());
                return;
            }
            var saved = firebaseManager is null ? Profile.Records.NewState() : await firebaseManager.GetGameState(room.Name);
            if (saved is null)
            {
                FailJoin("Failed to get GameState from the database");
                return;
            }
            // The client may have left the room during the awaits. The next step reads CurrentRoom
            // and submits a state, so it must not run then.
            if (!Client.InRoom) return;
            MasterTakesSavedState(saved);
        }
        catch (Exception e)
        {
            // An awaited step that throws ends the sequence; the log says which.
            Log.Error("The join sequence stopped: " + e.Message);
        }
    }

    /// <summary>
    /// Makes the saved state the local one and submits it. A started game resumes with its recorded
    /// players; otherwise the room becomes a lobby whose only player is the master.
    /// </summary>
    private void MasterTakesSavedState(IRoomState saved)
    {
        LocalState = saved;
        string me = Client.UserId ?? "";
        lock (saved)
        {
            if (saved.gameStarted)
            {
                int mine = IndexOfUser(saved, me);
                // A started game takes in no one who is not in its record, not even the master,
                // who asks for a kick by its own actor number and submits nothing.
                if (mine < 0)
                {
                    raiseEventManager?.SendKickSingle(Client.LocalPlayer!.ActorNumber);
                    Services.Panels.SetPuzzleCanvasActive(false);
                    return;
                }
                var connected = GetConnectedUserIDs();
                var players = saved.playerStates;
                players[mine].isConnected = true;
                // The saved flags describe an earlier session, so they are recomputed from the
                // user ids present now. A player saved as connected but absent today becomes
                // disconnected.
                foreach (var p in players) p.isConnected = connected.Contains(p.playerGUID);
                var videos = Services.Cutscenes.AreVideosDownloaded();
                // Only when the videos are really here: the video gate is what keeps the others waiting.
                if (videos.isSuccess)
                {
                    SetVideoDownloaded(Client.LocalPlayer!, true);
                    Services.Cutscenes.GetVideosSuccess(videos);
                    Services.Settings.SetCinematicDefault();
                }
                saved.playerStates = players;
            }
            else
            {
                saved.gamePhase = Profile.PhaseValue(RoomPhase.Lobby);
                // The game info is built anew rather than taken from the saved state. playerCount
                // is 1 to agree with the single record written below; later arrivals raise it
                // through UpdatePlayerQueue.
                var info = Profile.Records.NewState().gameInfo;
                info.gameKey = Client.CurrentRoom!.Name;
                info.region = (Client.CloudRegion ?? "").Replace("/*", "");
                info.playerCount = 1;
                info.timeRemaining = Profile.GameSeconds;
                info.gamePaused = true;
                if (Profile.BossSeconds > 0)
                {
                    info.timeElapsed = 0;
                    info.timeBeforeBoss = 0;
                }
                saved.gameInfo = info;
                saved.playerStates = [NewPlayer(me, Client.NickName)];
                var videos = Services.Cutscenes.AreVideosDownloaded();
                if (videos.isSuccess)
                {
                    SetVideoDownloaded(Client.LocalPlayer!, true);
                    Services.Cutscenes.GetVideosSuccess(videos);
                    Services.Settings.SetCinematicDefault();
                }
            }
            AddToUpdateQueue(saved);
        }
        Services.Panels.SetLoadingPanelActive(false);
    }

    /// <summary>A player record of this room for a user who has just joined.</summary>
    public IPlayerState NewPlayer(string userId, string nickname) => Profile.NewPlayer(userId, nickname);

    /// <summary>
    /// Ends a failed join: logs the reason, asks for this client's own kick and hides the puzzle
    /// canvas and loading panel. It does not stop the caller, which has to return by itself.
    /// </summary>
    private void FailJoin(string text)
    {
        Log.Info(text);
        if (Client.LocalPlayer is { } me) raiseEventManager?.SendKickSingle(me.ActorNumber);
        Services.Panels.SetPuzzleCanvasActive(false);
        Services.Panels.SetLoadingPanelActive(false);
    }

    /// <summary>A client that is not the master: shows the room after a second and reports its videos.</summary>
    public IEnumerator NonHostJoinDelay()
    {
        yield return new WaitForSeconds(1f);
        Services.Panels.SetLoadingPanelActive(false);
        var videos = Services.Cutscenes.AreVideosDownloaded();
        if (videos.isSuccess)
        {
            Services.Cutscenes.GetVideosSuccess(videos);
            Services.Settings.SetCinematicDefault();
        }
    }

    void IInRoomCallbacks.OnPlayerEnteredRoom(Player newPlayer)
    {
        // Every client marks the video status as out of date, but only the current master queues
        // the player, since the master alone records arrivals and departures.
        videosDirty = true;
        if (Client.IsMasterClient) playerQueue.Enqueue((QueuedPlayer.Of(newPlayer), true));
    }

    void IInRoomCallbacks.OnPlayerLeftRoom(Player otherPlayer)
    {
        videosDirty = true;
        if (Client.IsMasterClient) playerQueue.Enqueue((QueuedPlayer.Of(otherPlayer), false));
    }

    /// <summary>On the master, once per frame: records one entering or leaving player.</summary>
    public void UpdatePlayerQueue()
    {
        // Until the room, its properties and the local state are all there, the entry stays in the
        // queue and is tried again on the next call.
        if (playerQueue.Count == 0 || Client.CurrentRoom is not { } room || room.CustomProperties.Count == 0 || LocalState is not { } state) return;
        // From here on the entry is used up, even when none of the cases below changes the state.
        var (player, entered) = playerQueue.Dequeue();
        string uid = player.UserId;
        int index = IndexOfUser(state, uid);
        if (entered && !state.gameStarted)
        {
            // Compares the length before adding. With a LobbyLimit of 3, a list of 3 still takes a
            // fourth record, and with 4 records the arrival is dropped without a submit.
            if (state.playerStates.Length > Profile.LobbyLimit) return;
            lock (state)
            {
                // A user already listed is not added twice; the state is still submitted. A new
                // player starts with videoDownloaded set to false.
                if (index < 0)
                {
                    state.playerStates = [.. state.playerStates, NewPlayer(uid, player.NickName)];
                    state.gameInfo.playerCount = state.playerStates.Length;
                    if (player.Player is { } p) SetVideoDownloaded(p, false);
                }
                AddToUpdateQueue(state);
            }
        }
        else if (entered)
        {
            // Once the game has started the list is closed: an unknown user is kicked, and a known
            // one gets the old record back.
            if (index < 0)
            {
                raiseEventManager?.SendKickSingle(player.ActorNumber);
                return;
            }
            lock (state)
            {
                state.playerStates[index].isConnected = true;
                // A returning player ends the pause of a drop, not that of a running cutscene.
                state.gameInfo.gamePaused = !AllConnected(state) || state.cutsceneState.isPlaying;
                // Looks the player up again by actor number, because they may have left between
                // the callback and this call.
                if (room.GetPlayer(player.ActorNumber) is { } p) SetVideoDownloaded(p, false);
                AddToUpdateQueue(state);
            }
        }
        else if (!state.gameStarted)
        {
            lock (state)
            {
                // In the lobby a leaver's record and avatar are removed, and playerCount follows
                // the array: 3 records become 2.
                if (index >= 0)
                {
                    state.playerStates = Without(state.playerStates, index);
                    state.gameInfo.playerCount = state.playerStates.Length;
                    Services.Avatars.RemovePlayerAvatar(uid);
                }
                AddToUpdateQueue(state);
            }
        }
        else if (index >= 0)
        {
            var phase = PhaseOf(state);
            lock (state)
            {
                // In a running game the record stays and is only marked, so that the same user id
                // can return to it. AllConnected is then false because of this very player, so the
                // game pauses.
                if (phase is RoomPhase.GameStart or RoomPhase.Game)
                {
                    state.playerStates[index].isConnected = false;
                    state.gameInfo.gamePaused = !AllConnected(state);
                    Profile.Rules.OnPlayerLeftRunningGame(state);
                    AddToUpdateQueue(state);
                }
                else if (phase == RoomPhase.GameEnd && state.cutsceneState.currentVideoID != -1 && Profile.Rules.MarksLeaverAtGameEnd(state))
                {
                    state.playerStates[index].isConnected = false;
                    state.gameInfo.gamePaused = !AllConnected(state);
                    AddToUpdateQueue(state);
                }
            }
        }
    }

    // No lambda here: a closure over this method's locals would be made on every frame's call.
    private static IPlayerState[] Without(IPlayerState[] players, int index)
    {
        // Works on a copy, so code that still holds the old array sees no change. The index must
        // be a valid one.
        var list = new List<IPlayerState>(players);
        list.RemoveAt(index);
        return list.ToArray();
    }

    private static bool AllConnected(IRoomState state)
    {
        foreach (var p in state.playerStates) if (!p.isConnected) return false;
        return true;
    }

    /// <summary>Sets a player's "videoDownloaded" property.</summary>
    public static void SetVideoDownloaded(Player player, bool ready)
        => player.SetCustomProperties(new PropertyTable { [VideoDownloadedKey] = ready });

    public const string VideoDownloadedKey = "videoDownloaded";

    /// <summary>Brings back the game view beneath a disconnect screen.</summary>
    public void PlayerDCCallback()
    {
        if (LocalState is not { } state) return;
        var s = Services;
        var phase = PhaseOf(state);
        // A lobby has no game view to restore, so neither case applies to it. During play,
        // avatars, items, location and puzzles are set again from the local state, and a running
        // video is stopped.
        if (phase is RoomPhase.GameStart or RoomPhase.Game)
        {
            s.Avatars.ShowOrHideAvatars(true);
            s.Avatars.UpdateDisconnectedPlayerAvatars();
            s.Items.SetInventoryActive(true);
            s.Items.SetItemBarActive(true);
            s.Panels.OnlyTurnOnPanel(PanelType.Game, true);
            SetPlayerLocation();
            s.Items.SetItems(state.playerInventories, state.itemStates);
            s.Content.SetPuzzles(state.puzzleStates);
            s.Views.TurnOffAll(false);
            if (state.cutsceneState.isPlaying) s.Cutscenes.StopVideo();
            // Runs last, so that the room's rules act on a view that is already restored.
            Profile.Rules.OnGameViewRestored(this, state, phase);
        }
        else if (phase == RoomPhase.GameEnd && state.cutsceneState.isPlaying)
        {
            s.Avatars.ShowOrHideAvatars(true);
            s.Avatars.UpdateDisconnectedPlayerAvatars();
            s.Items.SetItemBarActive(true);
            s.Cutscenes.StopVideo();
            s.Audio.StopBackground();
        }
    }

    /// <summary>
    /// Stores what OnDisconnected will show. Call it before disconnecting; an empty message with
    /// None clears the record.
    /// </summary>
    public void SetDCException(string message, DCCause cause)
    {
        dcMessage = message;
        dcCause = cause;
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected to cause: " + cause);
        Services.Voice.DisconectVoice();
        var panels = Services.Panels;
        // An exception from a panel or from restoring the view is logged here and does not reach
        // the client that raised the callback.
        try
        {
            if (!isSwitchingRegion)
            {
                panels.SetDCPanelActive(true);
                panels.SetLoadingPanelActive(false);
            }
            reservation = new ReservationInfo();
            panels.SetMissingVideoPanel(false);
            if (LocalState is not null)
            {
                // The clock keeps running only if the loss came in the lobby phase.
                if (Phase != RoomPhase.Lobby) clock?.StopTimer();
                PlayerDCCallback();
            }
            // In a region switch the cleanup above is still wanted, but the player must not be
            // told of a lost connection.
            if (isSwitchingRegion) return;
            switch (dcCause)
            {
                case DCCause.VideoProblem: panels.SetSelfDcPanel(true, dcMessage, true); break;
                case DCCause.Kicked: panels.SetSelfDcPanel(true, dcMessage, false); break;
                // This cause opens no panel of its own here; the general disconnect panel is
                // already active.
                case DCCause.Translation: break;
                // A recorded message is shown first; with an empty one the service's cause takes
                // its place as text.
                default: panels.SetSelfDcPanel(true, dcMessage.Length > 0 ? dcMessage : cause.ToString(), true); break;
            }
        }
        catch (Exception e) { Log.Error("Exception: " + e.Message); }
    }

    /// <summary>The disconnect screen's reconnect control: joins the room again.</summary>
    public void OnDisconnectedRejoinOldRoom() => StartRoutine(RejoinOldRoom());

    private IEnumerator RejoinOldRoom()
    {
        // ConnectThen does nothing while the client is connected, so the old connection must be
        // gone before the room is asked for.
        if (Client.IsConnected)
        {
            Client.Disconnect();
            while (Client.IsConnected) yield return null;
        }
        // OldRoomName is null until a room operation has been run; roomName serves then.
        CreateOrJoinRoom(OldRoomName ?? roomName);
        // OnRoomOperationFailed records a reason only while the cause is None, so the old cause
        // has to be cleared for a new failure to be shown.
        SetDCException("", DCCause.None);
        Services.Panels.SetSelfDcPanel(false, "()", false);
    }

    // ---- developer paths ----

    /// <summary>The developer connect control: joins "room name + suffix" as the device's GUID (a host in developer mode only).</summary>
    public void ConnectClicked() => Connect(roomName);

    public void Connect(string name)
    {
        roomName = name;
        // The upper bound is exclusive, so the number runs from 0 to 999 and two players can draw
        // the same name.
        Client.NickName = "Player-" + Random.Shared.Next(0, 1000);
        if (Client.IsConnected) return;
        // The user id has to be prepared before connecting. When the client is already connected,
        // only the room name and nickname change.
        RoomAppLink.PrepareDeveloperClient(GameEngine.Current, DeviceGuid(reroll: false));
        string full = name + Profile.DeveloperSuffix;
        connectedCallback = () =>
        {
            Client.JoinOrCreateRoom(full, RoomOptions);
            // Keeps the name with its suffix, because CreateOrJoinRoom uses the name it is given
            // unchanged.
            OldRoomName = full;
        };
        Client.ConnectUsingSettings();
        Client.GameVersion = GameEngine.Current.Options.AppFolderName + "-dev";
        Log.Info("Connecting...");
        Services.Panels.SetLoadingPanelActive(true);
    }

    /// <summary>A new device GUID, which the developer path uses as its user id.</summary>
    public void DEBUGOnRerollGUIDClick()
    {
        // DeviceGuid stores the new value, so later connects use it too.
        RoomAppLink.PrepareDeveloperClient(GameEngine.Current, DeviceGuid(reroll: true));
    }

    /// <summary>The external entry point: joins with the values of a JSON text (a host in developer mode only).</summary>
    public void WebCreateOrJoinRoom(string values)
    {
        RoomJSON json;
        // The JSON text "null" is valid and yields null, which becomes a record of defaults.
        // Malformed text returns before any field is changed.
        try { json = JsonSerializer.Deserialize<RoomJSON>(values) ?? new RoomJSON(); }
        catch (JsonException e)
        {
            Log.Warning("The entry values are not valid JSON: " + e.Message);
            return;
        }
        Client.NickName = json.playerName;
        roomName = json.roomName;
        userAgent = json.userAgent;
        apiURL = json.apiURL;
        token = json.token;
        string uid = json.playerGUID.Length > 0 ? json.playerGUID : DeviceGuid(reroll: false);
        RoomAppLink.PrepareDeveloperClient(GameEngine.Current, uid);
        // By now the names, token and user id have been taken over, but a connected client stays
        // where it is.
        if (Client.IsConnected) return;
        string full = roomName + Profile.ExternalSuffix;
        connectedCallback = () =>
        {
            Client.JoinOrCreateRoom(full, RoomOptions);
            OldRoomName = roomName;
        };
        Client.ConnectUsingSettings();
        Client.GameVersion = GameEngine.Current.Options.AppFolderName + "-dev";
    }

    /// <summary>
    /// Returns the stored GUID, or makes and saves a new one when asked to, when none is stored, or
    /// when the stored value equals the device's own identifier. The saved value makes the id the
    /// same on the next start.
    /// </summary>
    private static string DeviceGuid(bool reroll)
    {
        const string key = SettingsKeys.DeviceGuid;
        var stored = Prefs.GetString(key);
        if (reroll || stored.Length == 0 || stored == GameEngine.Current.Device.UniqueIdentifier)
        {
            stored = Guid.NewGuid().ToString("D");
            Prefs.SetString(key, stored);
            Prefs.Save();
        }
        return stored;
    }
}
