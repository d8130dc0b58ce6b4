using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Managers;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// What the test controller's scene refreshers redraw: room A's puzzle managers, as far as the refreshers
/// reach into them. Room A's puzzle scenes implement it; a test scene without them leaves it unset and
/// the refreshers only keep the records.
/// </summary>
public interface ITestPuzzleViews
{
    void ShowStatuePuzzle(StatuePuzzleState record);
    /// <summary>Redraws the statues; true when the record is solved or the order is an accepted one (the statues then stop taking input).</summary>
    bool CheckStatueSolution();
    void ShowSoundPuzzle(SoundPuzzle record);
    void LockAllRelics(bool locked);
    void RemoveMirrorHighlight();
    void OpenMusicChest();
    void ShowPlanetPuzzle(PlanetPuzzle record);
    /// <summary>Turns every planet ring whose degree index is <paramref name="degreeIndex"/>.</summary>
    void RevolvePlanets(int degreeIndex);
    void LockAllPlanets();
    /// <summary>Shows the ember spell and switches the first observatory picture to its solved sprite.</summary>
    void ShowEmberSpell();
    void ShowBookShelfPuzzle(BookShelfPuzzle record);
    void UpdateAllShelves();
    void RemoveAllShelfColliders();
    /// <summary>True when every slot-to-book pair of the solution is in the shown record's slots.</summary>
    bool BookShelfSolved();
    void ShowConstellationPuzzle(ConstellationPuzzleState record);
    void UpdateAnimalSprites();
    void SetConstellationChest(bool open);
    void LockAllAnimalButtons();
    void ShowCauldronTask(CauldronTask record);
    void UpdateAddedIngredients();
    void ChangePotionColor();
    void SetCauldronInput(bool enabled);
}

/// <summary>
/// Room A's test controller: it puts the device into a room of the room service without the launcher (its
/// GUID as the identity, which only a host in developer mode takes), keeps a room A state that the master
/// alone publishes to the room property "gameState", one state in flight at a time, tracks who is in the
/// room and starts a game straight into phase Game. No database, hints, cutscenes, clock or score.
/// </summary>
public sealed class TestGameStateManager : DeveloperConnector, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    public const string Suffix = "TVS";
    public const int DoorCount = 8;
    public const long GameSeconds = 3600;

    private static readonly byte KickCode = (byte)RaiseEventManager.Events.KICK_SINGLE;

    /// <summary>The first controller created; later ones do not replace it.</summary>
    public static TestGameStateManager? Instance => Singleton.Get<TestGameStateManager>();

    /// <summary>Room A's item registry, whose local player index follows every applied state; none in a scene without items.</summary>
    public IRoomItems? ddItemManager;
    /// <summary>Room A's puzzle managers for the refreshers; none in a scene without them.</summary>
    public ITestPuzzleViews? puzzleViews;
    /// <summary>This client's copy of the room state; its object is also the lock for state edits.</summary>
    public GameState localGameState = new();
    /// <summary>A shallow copy of the state as last applied.</summary>
    public GameState? prevGameState;
    /// <summary>States waiting to be published; only the master drains it.</summary>
    public readonly Queue<GameState?> gamestateQueue = new();
    public bool isMaster;
    /// <summary>A published state is in flight until a room property change has been applied.</summary>
    public bool isUpdating;

    protected override string RoomSuffix => Suffix;

    // A desktop window keeps running in the background on its own: nothing to switch on.
    protected override void Awake() => Singleton.ClaimFirst(this);

    public void ConnectClicked() => Connect(roomName);

    /// <summary>A new device GUID, installed as the identity of the next connection; this one stays.</summary>
    public void DEBUGOnRerollGUIDClick() => DeveloperConnect.UseDeviceIdentity(GameEngine.Current, reroll: true);

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        isMaster = false;
        isUpdating = false;
        gamestateQueue.Clear();
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        var room = Client.CurrentRoom!;
        Log.Info("Joined Room: " + room);
        isUpdating = false;
        gamestateQueue.Clear();
        localGameState = ReadState(room.CustomProperties) ?? new GameState();
        if (!Client.IsMasterClient) return;
        isMaster = true;
        string me = Client.UserId ?? "";
        var state = localGameState;
        lock (state)
        {
            if (!state.gameStarted)
            {
                state.gamePhase = GamePhase.Lobby;
                state.gameInfo = new GameInfo
                {
                    gameKey = room.Name,
                    region = (Client.CloudRegion ?? "").Replace("/*", "", StringComparison.Ordinal),
                    playerCount = 1,
                    timeRemaining = GameSeconds,
                    gamePaused = true,
                };
                state.playerStates = [new PlayerStates(me, Client.NickName, false)];
            }
            else if (IndexOf(state, me) is var mine && mine >= 0)
            {
                state.playerStates[mine].isConnected = true;
                var connected = GetConnectedUserIDs();
                foreach (var p in state.playerStates) p.isConnected = connected.Contains(p.playerGUID);
            }
            else Kick(Client.LocalPlayer!.ActorNumber);
            AddToUpdateQueue(state);
        }
    }

    /// <summary>
    /// The state a room property table holds: a fresh one for no state or an unreadable one (said in the log).
    /// Reading never publishes: the master alone writes the room property, so a fresh state here cannot
    /// overwrite the master's.
    /// </summary>
    private static GameState? ReadState(IReadOnlyDictionary<string, object?>? table)
        => table is null ? new GameState() : GameStateUtilities.DeserializeHashtable(table);

    // ---- players coming and going (the master keeps the list) ----

    void IInRoomCallbacks.OnPlayerEnteredRoom(Player newPlayer) => Guarded("OnPlayerEnteredRoom", () =>
    {
        if (!Client.IsMasterClient) return;
        var state = localGameState;
        string uid = newPlayer.UserId ?? "";
        int index = IndexOf(state, uid);
        if (!state.gameStarted)
        {
            if (state.playerStates.Length > MaxPlayers) return;
            lock (state)
            {
                if (index < 0) state.playerStates = [.. state.playerStates, new PlayerStates(uid, newPlayer.NickName, false)];
                state.gameInfo.playerCount = state.playerStates.Length;
                AddToUpdateQueue(state);
            }
        }
        else if (index >= 0)
        {
            lock (state)
            {
                state.playerStates[index].isConnected = true;
                state.gameInfo.gamePaused = !IsEveryoneConnected();
                AddToUpdateQueue(state);
            }
        }
        else Kick(newPlayer.ActorNumber);
    });

    void IInRoomCallbacks.OnPlayerLeftRoom(Player otherPlayer) => Guarded("OnPlayerLeftRoom", () =>
    {
        if (!Client.IsMasterClient) return;
        var state = localGameState;
        int index = IndexOf(state, otherPlayer.UserId ?? "");
        lock (state)
        {
            if (!state.gameStarted)
            {
                if (index >= 0)
                {
                    var list = state.playerStates.ToList();
                    list.RemoveAt(index);
                    state.playerStates = list.ToArray();
                    state.gameInfo.playerCount = state.playerStates.Length;
                }
            }
            else
            {
                if (index >= 0) state.playerStates[index].isConnected = false;
                state.gameInfo.gamePaused = !IsEveryoneConnected();
            }
            AddToUpdateQueue(state);
        }
    });

    void IInRoomCallbacks.OnMasterClientSwitched(Player newMasterClient) => isMaster = Client.IsMasterClient;

    private static void Guarded(string what, Action body)
    {
        try { body(); }
        catch (Exception e) { Log.Error(what + " failed: " + e.Message); }
    }

    // ---- kicks ----

    private void Kick(int actorNumber)
        => Client.RaiseEvent(KickCode, [], new RaiseEventOptions { Receivers = ReceiverGroup.Others, TargetActors = [actorNumber] });

    /// <summary>A kick from the master, or one this client sent itself: disconnect.</summary>
    public void OnEvent(EventData eventData)
    {
        if (eventData.Code != KickCode) return;
        bool fromMaster = Client.CurrentRoom is { } room && eventData.Sender == room.MasterClientId;
        bool fromSelf = eventData.Sender == Client.LocalPlayer?.ActorNumber;
        if (!fromMaster && !fromSelf) return;
        Log.Info("The selected room was full or you were kicked");
        Client.Disconnect();
    }

    // ---- the game ----

    /// <summary>On the master, with at least one player listed: the game starts straight in phase Game, every door open, everyone in the first room.</summary>
    public void StartGame()
    {
        if (!Client.IsMasterClient) return;
        var state = localGameState;
        lock (state)
        {
            if (state.playerStates.Length == 0) return;
            state.gameStarted = true;
            state.gamePhase = GamePhase.Game;
            state.gameInfo.gamePaused = false;
            state.doorStates = Enumerable.Repeat(true, DoorCount).ToArray();
            foreach (var p in state.playerStates) p.roomIndex = 0;
            state.puzzleStates = new PuzzleState();
            state.puzzleStates.magicMirrorPuzzle.symbolsOrder = TovraneContentStandIn.DealMirrorSymbols(PlayerCount());
            AddToUpdateQueue(state);
        }
    }

    public void AddToUpdateQueue(GameState? gameState) => gamestateQueue.Enqueue(gameState);

    protected override void Update()
    {
        if (!Client.InRoom || !Client.IsMasterClient || isUpdating || gamestateQueue.Count == 0) return;
        var next = gamestateQueue.Dequeue();
        if (next is null) return;
        isUpdating = true;
        Client.CurrentRoom!.SetCustomProperties(GameStateUtilities.SerializeHashtable(next));
    }

    void IInRoomCallbacks.OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        // Another room property leaves the state as it is.
        if (!propertiesThatChanged.ContainsKey(Rooms.Models.RoomRecords<GameState>.GameStateKey)) return;
        LogGameState("OnRoomPropertiesUpdate", propertiesThatChanged);
        var decoded = ReadState(propertiesThatChanged);
        if (decoded is null) return;
        prevGameState ??= new GameState();
        lock (localGameState)
        {
            // The master's copy is the newest while it has changes waiting: its own echo must not undo them.
            if (!Client.IsMasterClient || gamestateQueue.Count == 0) localGameState = decoded;
            if (decoded.playerStates.All(p => p.isConnected) && decoded.gamePhase != prevGameState.gamePhase)
            {
                Log.Info("Entered into new gamephase. " + prevGameState.gamePhase + " => " + decoded.gamePhase);
                if (decoded.gamePhase == GamePhase.Game) SetPlayerLocation();
            }
            if (ddItemManager is not null) ddItemManager.LocalPlayerIndex = GetMyPlayerIndex();
            prevGameState = decoded.ShallowCopy();
        }
        isUpdating = false;
        StateApplied?.Invoke(decoded);
    }

    /// <summary>Raised on every client after it has applied a published state, for the test scene's readout.</summary>
    public event Action<GameState>? StateApplied;

    /// <summary>Every field of the state a property table holds, one line each.</summary>
    public static void LogGameState(string logSource, IReadOnlyDictionary<string, object?>? table)
    {
        Log.Info(logSource + " Log--------------");
        if (ReadState(table) is { } state)
            foreach (var field in typeof(GameState).GetFields())
            {
                try { Log.Info(field.Name + " : " + Convert.ToString(field.GetValue(state), System.Globalization.CultureInfo.InvariantCulture)); }
                catch (Exception e) { Log.Error(e.Message); }
            }
        Log.Info("End " + logSource + " Log----------");
    }

    // ---- reading the state ----

    private static int IndexOf(GameState state, string userId) => Array.FindIndex(state.playerStates, p => p.playerGUID == userId);

    public int GetMyPlayerIndex() => IndexOf(localGameState, Client.UserId ?? "");

    public List<string> GetUserIDsInGameState() => localGameState.playerStates.Select(p => p.playerGUID).ToList();

    public List<string> GetConnectedUserIDs() => Client.PlayerList.Select(p => p.UserId ?? "").ToList();

    public bool IsEveryoneConnected() => localGameState.playerStates.All(p => p.isConnected);

    public int GetRoomId() => GetMyPlayerIndex() is var i && i >= 0 ? localGameState.playerStates[i].roomIndex : -1;

    public bool IsGamePaused() => localGameState.gameInfo.gamePaused;

    public int PlayerCount() => localGameState.gameInfo.playerCount;

    public PuzzleState GetPuzzleState() => localGameState.puzzleStates;

    /// <summary>Whether a door is open; false for a door the state has not got (before the game starts).</summary>
    public bool GetDoorState(int doorId) => doorId >= 0 && doorId < localGameState.doorStates.Length && localGameState.doorStates[doorId];

    /// <summary>The clock's remaining seconds in the local state only; nothing is published.</summary>
    public void UpdateTimeRemaining(long time) => localGameState.gameInfo.timeRemaining = time;

    public void PlayerDCCallback() { }

    public void SetPlayerLocation() => _ = GetMyPlayerIndex();

    // ---- changes, on the master only ----

    /// <summary>On the master: a player (by user id) is in a sub-room; the state is queued even for an unknown player.</summary>
    public void UpdateRoomLocation(string id, int position)
    {
        if (!Client.IsMasterClient) return;
        var state = localGameState;
        lock (state)
        {
            int i = IndexOf(state, id);
            if (i >= 0) state.playerStates[i].roomIndex = position;
            AddToUpdateQueue(state);
        }
    }

    private void MasterChange(Action<GameState> change)
    {
        if (!Client.IsMasterClient) return;
        var state = localGameState;
        lock (state)
        {
            change(state);
            AddToUpdateQueue(state);
        }
    }

    public void UpdateSoundPuzzle(SoundPuzzle soundPuzzle) => MasterChange(s => s.puzzleStates.soundPuzzle = soundPuzzle);
    public void UpdatePlanetPuzzle(PlanetPuzzle planetPuzzle) => MasterChange(s => s.puzzleStates.planetPuzzle = planetPuzzle);
    public void UpdateConstellationPuzzle(ConstellationPuzzleState cps) => MasterChange(s => s.puzzleStates.constellationPuzzle = cps);
    public void UpdatePotionsTask(CauldronTask cauldronTask) => MasterChange(s => s.puzzleStates.cauldronTask = cauldronTask);

    /// <summary>On the master: a statue turned to a position; a statue the record has not got changes nothing.</summary>
    public void UpdateStatuePuzzle(int statue, int pos)
    {
        var order = localGameState.puzzleStates.statuePuzzle.statueOrder;
        if (statue < 0 || statue >= order.Length) return;
        MasterChange(s => s.puzzleStates.statuePuzzle.statueOrder[statue] = pos);
    }

    /// <summary>On the master: a book into a slot (-1 takes it out); a book into a slot that holds one is refused.</summary>
    public void UpdateBookShelfPuzzle(int position, int bookId)
    {
        var shelf = localGameState.puzzleStates.bookShelfPuzzle;
        if (bookId != -1 && shelf.bookSlots.TryGetValue(position, out int held) && held != -1) return;
        MasterChange(s =>
        {
            var record = s.puzzleStates.bookShelfPuzzle;
            record.bookSlots[position] = bookId;
            if (puzzleViews is { } views)
            {
                views.ShowBookShelfPuzzle(record);
                if (views.BookShelfSolved()) record.isSolved = true;
            }
        });
    }

    /// <summary>On the master: a door opens; a door the state has not got changes nothing.</summary>
    public void UpdateDoorState(int doorId)
    {
        if (doorId < 0 || doorId >= localGameState.doorStates.Length) return;
        MasterChange(s => s.doorStates[doorId] = true);
    }

    // ---- scene refreshers (any client): one record of the local state into its puzzle scene ----

    public void UpdateStatuePuzzleState()
    {
        if (puzzleViews is not { } v) return;
        v.ShowStatuePuzzle(localGameState.puzzleStates.statuePuzzle);
        v.CheckStatueSolution();
    }

    public void UpdateSoundPuzzleState()
    {
        if (puzzleViews is not { } v) return;
        var record = localGameState.puzzleStates.soundPuzzle;
        v.ShowSoundPuzzle(record);
        if (!record.isSolved) return;
        v.LockAllRelics(true);
        v.RemoveMirrorHighlight();
        v.OpenMusicChest();
    }

    public void UpdatePlanetPuzzleState()
    {
        if (puzzleViews is not { } v) return;
        var record = localGameState.puzzleStates.planetPuzzle;
        v.ShowPlanetPuzzle(record);
        v.RevolvePlanets(record.currentPlanet);
        if (!record.isSolved) return;
        v.LockAllPlanets();
        v.ShowEmberSpell();
    }

    public void UpdateBookShelfPuzzleState()
    {
        if (puzzleViews is not { } v) return;
        var record = localGameState.puzzleStates.bookShelfPuzzle;
        v.ShowBookShelfPuzzle(record);
        v.UpdateAllShelves();
        if (record.isSolved) v.RemoveAllShelfColliders();
    }

    public void UpdateConstellationPuzzleState()
    {
        if (puzzleViews is not { } v) return;
        var record = localGameState.puzzleStates.constellationPuzzle;
        v.ShowConstellationPuzzle(record);
        v.UpdateAnimalSprites();
        if (!record.isSolved) return;
        v.SetConstellationChest(true);
        v.LockAllAnimalButtons();
    }

    public void UpdateCauldronTaskState()
    {
        if (puzzleViews is not { } v) return;
        var record = localGameState.puzzleStates.cauldronTask;
        v.ShowCauldronTask(record);
        v.UpdateAddedIngredients();
        v.ChangePotionColor();
        v.SetCauldronInput(record.ingredientOrder.Count < 7);
    }

    /// <summary>The statue, sound, planet and bookshelf refreshers, in this order.</summary>
    public void UpdatePuzzles()
    {
        UpdateStatuePuzzleState();
        UpdateSoundPuzzleState();
        UpdatePlanetPuzzleState();
        UpdateBookShelfPuzzleState();
    }
}
