using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Kelthar.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Kelthar;

/// <summary>The temple's tables: everything in which it differs from the school of magic that is a value.</summary>
public static class KeltharRoom
{
    public const string Key = "Kelthar";

    private static readonly HashSet<(int, int)> Heard = [(2, 3), (3, 2), (6, 7), (7, 6)];

    public static RoomProfile Profile { get; } = new()
    {
        Key = Key,
        GameId = "001",
        AnalyticsPrefix = "kvel",
        TranslationSet = "kelthar",
        HintsFolder = "Kelthar2D",
        PhaseValues = new Dictionary<RoomPhase, int>
        {
            [RoomPhase.Lobby] = (int)GamePhase.Lobby,
            [RoomPhase.GameStart] = (int)GamePhase.GameStart,
            [RoomPhase.Game] = (int)GamePhase.Game,
            [RoomPhase.GameEnd] = (int)GamePhase.GameEnd,
        },
        Events = EventTable.From<RaiseEventManager.Events>(),
        Records = KeltharRecords.Room,
        NewPlayer = (guid, nickname) => new PlayerStates(guid, nickname),
        Rules = new KeltharRules(),
        LobbyLimit = 8,
        InventoryRows = 8,
        StartDoors = [true, false, false, true, false, false, false, false],
        Clock = ClockModel.EveryClientSynced,
        ElapsedStandsStillInOvertime = false,
        EndOnce = false,
        PauseAtEnd = false,
        LogMethod = "PUT",
        Locations = LocationReport.ByPlayerIndex,
        SeeAndHear = Enumerable.Range(0, 8).Select(a => Enumerable.Range(0, 8).Select(b => a == b ? 0 : Heard.Contains((a, b)) ? 1 : 3).ToArray()).ToArray(),
        TapThreshold = 0.11f,
        PlayerColors = [(138, 76, 77), (147, 126, 70), (116, 157, 84), (88, 147, 146), (109, 57, 131), (66, 77, 132), (130, 130, 130), (0, 0, 0)],
        VoiceTemplate = Managers.VoiceManager.VoiceTemplate,
        OwnObjectPool = true,
        DeveloperSuffix = "KX",
        ExternalSuffix = "Kelthar2D",
        Cutscenes = KeltharCutscenes.Tables,
        CutsceneCount = 9,
        ItemCount = 41,
        LobbyTrack = 0,
        GameTrack = 1,
        GameOverEvent = new("kvel_game_over", "num_players", "time_elapsed", "ending_type", "hints_used"),
        Achievements = new("KELTHAR_COMPLETE", "KELTHAR_UNDER_45", "KELTHAR_UNDER_30", "KELTHAR_NO_HINTS", Platform: "ANDROID", LogName: "Kelthar"),
        Media = KeltharMedia.Tables,
        PhaseScreenPrefix = "Exception thrown in Game Phase {0}: ",
    };
}

/// <summary>The temple's session controller: the framework's, with this room's records and its own operations.</summary>
public sealed class GameStateManager : GameStateManager<GameState, GameInfo, PlayerStates, PuzzleState, GamePhase>
{
    public static GameStateManager? Instance => Current as GameStateManager;

    /// <summary>The hint the debug hint control marks as worked on.</summary>
    public string debugHintName = "StarSymbolsHints";

    /// <summary>Debug control (master only): ends the game with ending 0.</summary>
    public void DEBUGOnEndGameClick()
    {
        if (Client.IsMasterClient) UpdateGameEnd(0);
    }

    /// <summary>Debug control (master only): marks a hint as worked on.</summary>
    public void DEBUGOnGiveHintClick()
    {
        if (Client.IsMasterClient) raiseEventManager?.SendBeingWorkedOn(debugHintName, true);
    }
}

/// <summary>The temple's event bus: the framework's, with this room's code table, the whole-group move and the ownership hand-over.</summary>
public sealed class RaiseEventManager : Rooms.RaiseEventManager
{
    public static RaiseEventManager? Instance => Current as RaiseEventManager;

    /// <summary>Every event code of this room.</summary>
    public enum Events : byte
    {
        PLAYERPOSITION_MASTER = 1,
        KICK_SINGLE = 2,
        SEND_ROOMID = 3,
        SYNC_DOOR_STATE = 4,
        DDITEMDROPEVENT_MASTER = 5,
        SYNC_CUTSCENE_STATE = 6,
        SYNC_PLAY_SFX = 7,
        DISPLAY_GAME_MESSAGE = 8,
        SEND_GAMESTATE = 9,
        POP_GAMESTATE = 10,
        SEND_DDITEMS = 11,
        GIVE_ITEM = 12,
        SEND_PUZZLE_EVENT = 13,
        SEND_SHOW_PUZZLE = 14,
        SEND_BEING_WORKED_ON = 15,
        SEND_VIDEO_READY_STATE = 16,
        TRANSFER_OWNERSHIP = 17,
        ON_OWNERSHIP_TRANSFERRED = 18,
        SYNC_DISCS_INSERTED = 19,
        SYNC_SYMBOLS_PUZZLE = 20,
        SYNC_DISC_PUZZLE = 21,
        SYNC_DOTS_PUZZLE = 22,
        SYNC_MURAL_FLOOR_PUZZLE = 23,
        SYNC_SECOND_ROOM_DROP_TASKS = 24,
        TAKE_ME_DOWNSTAIRS = 25,
        SEND_PLAYER_TO_ROOM = 26,
        SYNC_ROPE_PUZZLE = 27,
        TORCH_IN_THE_HOLE = 28,
        SYNC_MOON_ROOM = 29,
        SYNC_MAZE_PUZZLE = 30,
        SYNC_MOON_PUZZLE = 31,
        SYNC_SKULL_KEYS = 32,
        DDPDRAG_MASTER = 33,
        DDPDROP_MASTER = 34,
        DDPDRAG_ALL = 35,
        DDPDROP_ALL = 36,
        DDPCLEAR_SINGLE = 37,
        MOVE_ALL_PLAYERS = 39,
        SYNC_LOGIC_PIECE_DROPPED = 40,
        SYNC_GAME_TIMER = 41,
        SYNC_AVATAR_SELECTED = 42,
        SYNC_AVATAR_SELECTED_URL = 43,
        /// <summary>A player asks the master to continue after a loss.</summary>
        REQUEST_CONTINUE = 90,
        /// <summary>The master's position in the cutscene it plays, for the others to keep in step.</summary>
        SYNC_CUTSCENE_TIME = 91,
        /// <summary>A player asks the master to record the use of a hint or its solution.</summary>
        USE_HINT = 92,
    }

    /// <summary>A hand-over is in flight.</summary>
    public bool ownershipTransferring;
    /// <summary>(view id, new owner's actor number), served one at a time.</summary>
    public readonly Queue<(int viewId, int newOwner)> ownershipQueue = new();

    /// <summary>How long a hand-over may take before it counts as failed.</summary>
    public const float OwnershipWaitSeconds = 5f;

    protected override void RegisterRoomHandlers()
    {
        RegisterHandler(RoomEvent.MOVE_ALL_PLAYERS, e => ReceiveMoveAllPlayers(e.Int(0, 0, Profile.DoorCount - 1)), EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.TRANSFER_OWNERSHIP, e =>
        {
            int view = e.Get<int>(0), owner = e.Get<int>(1);
            if (Client.CurrentRoom?.GetPlayer(owner) is not { IsInactive: false }) throw new FormatException($"actor {owner} is not in the room");
            ownershipQueue.Enqueue((view, owner));
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.ON_OWNERSHIP_TRANSFERRED, e =>
        {
            var view = Client.FindView(e.Get<int>(0)) ?? throw new FormatException("no such networked object");
            bool success = e.Get<bool>(1);
            if (view.GetComponent<IOwnershipCallbackHolder>() is { } holder)
            {
                if (success) holder.OwnershipCallback();
                else holder.OwnershipFallback();
            }
        }, EventSenders.ListedPlayer);
    }

    /// <summary>Every client: the group moves to a sub-room; the master records it.</summary>
    public void ReceiveMoveAllPlayers(int roomIndex)
    {
        if (Services.Content is IKeltharContent content) content.ReceiveMoveAllPlayers(roomIndex);
        else Services.Panels.OnlyTurnOnRoomPanel(roomIndex);
        if (!Client.IsMasterClient || gameStateManager.LocalState is not { } state) return;
        foreach (var p in state.playerStates) p.roomIndex = roomIndex;
        gameStateManager.AddToUpdateQueue(state);
    }

    protected override void Update() => UpdateOwnershipQueue();

    /// <summary>Serves one hand-over when none is in flight.</summary>
    public void UpdateOwnershipQueue()
    {
        if (ownershipQueue.Count == 0 || ownershipTransferring) return;
        var (viewId, newOwner) = ownershipQueue.Dequeue();
        if (Client.FindView(viewId) is not { } view) return;
        ownershipTransferring = true;
        view.TransferOwnership(newOwner);
        StartRoutine(SendAfterOwnershipTransferred(view, viewId, newOwner));
    }

    private System.Collections.IEnumerator SendAfterOwnershipTransferred(NetworkView view, int viewId, int newOwnerId)
    {
        bool success = true;
        float waited = 0;
        while (view && view.IsMine)
        {
            waited += Time.DeltaTime;
            if (waited >= OwnershipWaitSeconds)
            {
                Log.Info("Ownership transfer failed. Try again.");
                success = false;
                break;
            }
            yield return null;
        }
        ownershipTransferring = false;
        SendOnOwnershipTransferred(viewId, newOwnerId, success);
    }

    public void SendPlaySFX(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.All);
    public void SendGameMessage(string message, int location, int actorNum) => Raise(RoomEvent.DISPLAY_GAME_MESSAGE, [message, location], ReceiverGroup.Others, [actorNum]);
    public void SendRoomID(int playerIndex, int position) => Raise(RoomEvent.SEND_ROOMID, [playerIndex, position], ReceiverGroup.MasterClient);
    public void SendMoveAllPlayers(int roomIndex) => Raise(RoomEvent.MOVE_ALL_PLAYERS, [roomIndex], ReceiverGroup.All);
    public void SendTransferOwnership(int viewId, int previousOwner, int newOwner) => Raise(RoomEvent.TRANSFER_OWNERSHIP, [viewId, newOwner], ReceiverGroup.Others, [previousOwner]);
    public void SendOnOwnershipTransferred(int viewId, int newOwnerId, bool success) => Raise(RoomEvent.ON_OWNERSHIP_TRANSFERRED, [viewId, success], ReceiverGroup.Others, [newOwnerId]);
}

/// <summary>What a networked object does when a hand-over to this client ends (bound in the scene).</summary>
public interface IOwnershipCallbackHolder
{
    void OwnershipCallback();
    void OwnershipFallback();
}
