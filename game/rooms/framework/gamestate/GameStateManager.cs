using System.Globalization;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>Why the local client was disconnected.</summary>
public enum DCCause { None = 0, VideoProblem = 1, Kicked = 2, Translation = 3 }

/// <summary>
/// The room's session controller, written once for both rooms: it connects to the room service and
/// enters the multiplayer room named by the room code, records the players, keeps the room state
/// (the master alone commits it, every client applies it), runs the phases of a game and holds the
/// accessors through which every room subsystem reads and changes the state.
/// <para>
/// Reading: <see cref="LocalState"/> (or a room's typed <c>GetGameState()</c>), <see cref="GetMyPlayerIndex"/>,
/// <see cref="GetRoomId"/>, <see cref="GetGamePhase"/>, <see cref="PlayerCount"/>. Changing: change the local
/// state (under <c>lock (manager.LocalState)</c>) and submit it with <see cref="AddToUpdateQueue"/>; the
/// change shows on every screen once the master has committed it and each client has applied it
/// (<see cref="StateApplied"/>). A room's own class (<c>Zorvan.fun.Tovrane.GameStateManager</c>) adds
/// typed accessors and the room's own operations over this base.
/// </para>
/// </summary>
public abstract partial class GameStateManager : Behaviour
{
    /// <summary>The running room scene's controller.</summary>
    public static GameStateManager? Current => Singleton.Get<GameStateManager>();

    /// <summary>The room's tables; set by the scene builder before the scene starts.</summary>
    public RoomProfile Profile = null!;
    /// <summary>The room's other parts; set by the scene builder (stand-ins for what is not built yet).</summary>
    public RoomServices Services = null!;
    public RaiseEventManager? raiseEventManager;
    public FirebaseManager? firebaseManager;
    public ScheduledTimeManager? timeManager;
    /// <summary>The room's game clock (<see cref="Profile"/>'s clock model).</summary>
    public IRoomClock? clock;
    /// <summary>The room's own networked-object pool, registered with the room client when the scene starts; null: the client's default.</summary>
    public INetworkObjectPool? networkObjectPool;

    /// <summary>Developer mode of the scene: shows <see cref="debugOptions"/> and lets one player start a game.</summary>
    public bool debug;
    public bool skipIntro;
    public bool openAllDoors;
    public GameObject? debugOptions;

    /// <summary>The state this client holds; null until the room is joined.</summary>
    public IRoomState? LocalState { get; protected set; }
    /// <summary>A shallow copy of the state applied last (to see phase and player-count changes).</summary>
    public IRoomState? prevGameState;
    public Color[] playerColors = [];
    public string roomName = "";
    public string apiURL = "";
    public string token = "";
    public string userAgent = "";
    /// <summary>On the master: a committed state is in flight (cleared by the apply it causes).</summary>
    public bool isUpdating;
    public DCCause dcCause { get; set; }
    public string dcMessage = "";
    public bool isSwitchingRegion;
    public ReservationInfo reservation = new();
    private Action? connectedCallback;

    /// <summary>The engine's room client.</summary>
    public RoomClient Client { get; private set; } = null!;

    /// <summary>The launcher's record this scene was started with; null when it was opened on its own.</summary>
    public RoomHandOver? Launch { get; private set; }

    /// <summary>After every apply of a committed state, on every client: the views redraw from <see cref="LocalState"/> here.</summary>
    public event Action<IRoomState>? StateApplied;

    /// <summary>The room name to rejoin after a disconnect; outlives a scene reload (one per game).</summary>
    public static string? OldRoomName
    {
        get => RoomMemory.For(GameEngine.Current).OldRoomName;
        set => RoomMemory.For(GameEngine.Current).OldRoomName = value;
    }

    protected override void Awake()
    {
        Singleton.ClaimFirst<GameStateManager>(this);
        Client = RoomNetwork.For(GameEngine.Current);
    }

    protected override void OnEnable()
    {
        Client.AddCallbackTarget(this);
    }

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        Client.RemoveCallbackTarget(this);
        // The room's own pool goes with its scene.
        if (networkObjectPool is not null && ReferenceEquals(Client.PrefabPool, networkObjectPool)) Client.PrefabPool = Client.DefaultPool;
        GameEngine.Current.Singletons.Clear<GameStateManager>(this);
    }

    protected override void Start()
    {
        if (Profile is null || Services is null) throw new InvalidOperationException("A room scene gives its controller a profile and its services before it starts.");
        playerColors = Profile.PlayerColors.Select(c => Color.FromBytes(c.R, c.G, c.B)).ToArray();
        if (networkObjectPool is not null) Client.PrefabPool = networkObjectPool;
        debugOptions?.SetActive(debug);
        Launch = RoomAppLink.ReadLaunch();
        if (Launch is null) return;
        RoomAppLink.PrepareClient(GameEngine.Current, Launch);
        Services.Panels.SetLoadingPanelActive(true);
        if (Launch.IsJoining) CreateOrJoinRoom(Launch.RoomCode);
        else CreateRoom(Launch.RoomCode);
    }

    protected override void Update()
    {
        if (!Client.InRoom) return;
        if (Client.IsMasterClient)
        {
            UpdateGameState();
            UpdatePlayerQueue();
        }
        WatchInFlight();
    }

    // ---- accessors (no side effects) ----

    public IRoomState? GetGameStateView() => LocalState;
    public IPlayerState[] Players => LocalState?.playerStates ?? [];
    /// <summary>The local state's phase as the room numbers it.</summary>
    public int GetGamePhase() => LocalState?.gamePhase ?? Profile.PhaseValue(RoomPhase.Lobby);
    /// <summary>The local state's phase by name; Lobby before a state exists.</summary>
    public RoomPhase Phase => LocalState is { } s ? Profile.PhaseOf(s.gamePhase) ?? RoomPhase.Lobby : RoomPhase.Lobby;
    public RoomPhase PhaseOf(IRoomState state) => Profile.PhaseOf(state.gamePhase) ?? RoomPhase.Lobby;
    public int PlayerCount() => LocalState?.gameInfo.playerCount ?? -1;
    public CutsceneState? GetCutsceneState() => LocalState?.cutsceneState;
    public HintState? GetHintState() => LocalState?.hintState;
    public Color[] GetPlayerColors() => playerColors;
    public string GetRoomName() => roomName;
    public string GetApiURL() => apiURL;
    public string GetToken() => token;

    /// <summary>The user ids of the state's players, in player-index order.</summary>
    public List<string> GetUserIDsInGameState()
    {
        var list = new List<string>();
        if (LocalState?.playerStates is { } players)
            foreach (var p in players) list.Add(p.playerGUID);
        return list;
    }

    /// <summary>The user ids of the room's current players, in the service's order.</summary>
    public List<string> GetConnectedUserIDs()
    {
        var list = new List<string>();
        foreach (var p in Client.PlayerList) list.Add(p.UserId ?? "");
        return list;
    }

    /// <summary>The local user's player index; -1 when the state does not list it.</summary>
    public int GetMyPlayerIndex() => IndexOfUser(LocalState, Client.UserId);

    /// <summary>The local player's sub-room; -1 when it is not listed.</summary>
    public int GetRoomId()
    {
        int i = GetMyPlayerIndex();
        return i < 0 ? -1 : LocalState!.playerStates[i].roomIndex;
    }

    public bool IsEveryoneConnected()
    {
        if (LocalState?.playerStates is not { } players) return true;
        foreach (var p in players) if (!p.isConnected) return false;
        return true;
    }

    /// <summary>The player index of a user in a state; -1 when absent.</summary>
    public static int IndexOfUser(IRoomState? state, string? userId)
    {
        if (state is null || string.IsNullOrEmpty(userId)) return -1;
        var players = state.playerStates;
        for (int i = 0; i < players.Length; i++) if (players[i].playerGUID == userId) return i;
        return -1;
    }

    /// <summary>The player index of the actor that sent an event (by its verified user id); -1 when it is not listed.</summary>
    public int PlayerIndexOfActor(int actorNumber)
        => Client.CurrentRoom?.GetPlayer(actorNumber) is { UserId: { } uid } ? IndexOfUser(LocalState, uid) : -1;

    // ---- clock accessors (the local state only; nothing is submitted) ----

    public bool IsGamePaused() => LocalState?.gameInfo.gamePaused ?? false;
    public long GetTimeRemaining() => LocalState?.gameInfo.timeRemaining ?? -1;
    public long GetTimeElapsed() => LocalState?.gameInfo.timeElapsed ?? 0;
    public void UpdateTimeRemaining(long time) { if (LocalState is { } s) s.gameInfo.timeRemaining = time; }
    public void UpdateTimeElapsed(long time) { if (LocalState is { } s) s.gameInfo.timeElapsed = time; }
    public void PauseOrUnpauseGame(bool pause) { if (LocalState is { } s) s.gameInfo.gamePaused = pause; }

    // ---- doors ----

    public bool GetDoorState(int doorId)
        => LocalState?.doorStates is { } doors && doorId >= 0 && doorId < doors.Length && doors[doorId];

    /// <summary>The local state's door flags themselves (a write changes the local state, unsubmitted).</summary>
    public bool[] GetAllDoorStates() => LocalState?.doorStates ?? [];

    // ---- helpers for the rooms' rules ----

    /// <summary>Runs one guarded step: a failure is logged with its prefix and reported, and the caller goes on.</summary>
    public void Guard(string prefix, Action step, bool withTrace = true)
    {
        try { step(); }
        catch (Exception e)
        {
            Log.Error(prefix + e.Message + (withTrace ? "\nStackTrace: " + e.StackTrace : ""));
            RoomAppLink.LogEvent(Profile.ExceptionEvent, ("exception", prefix + e.Message + ". StackTrace: " + e.StackTrace));
        }
    }

    public static string Decimal(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows a short message the rooms' way: it replaces the one on screen.</summary>
    public void ShowGameMessage(string text, float seconds = 2f)
    {
        StopRoutine("GameMessage", 1);
        StartRoutine(Services.Panels.ShowGameMessage(text, seconds), "GameMessage", 1);
    }
}

/// <summary>What one game remembers across its room scenes: the room to rejoin.</summary>
internal sealed class RoomMemory : EngineSystem
{
    public string? OldRoomName;

    public static RoomMemory For(GameEngine engine) => engine.GetSystem<RoomMemory>() ?? engine.AddSystem(new RoomMemory());
}
