using Zorvan.Engine;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms;

/// <summary>Whose events a handler takes; the sender is the actor the room service stamped on the event.</summary>
public enum EventSenders
{
    /// <summary>Any player in the room.</summary>
    AnyPlayer,
    /// <summary>A player listed in the room state.</summary>
    ListedPlayer,
    /// <summary>The current master client only.</summary>
    Master,
    /// <summary>The current master client, or this client itself.</summary>
    MasterOrSelf,
}

/// <summary>A received room event: its code, the sender's actor number as the room service stamped it, and the values.</summary>
public sealed class RoomEventData
{
    private readonly object?[] values;

    internal RoomEventData(byte code, string name, int senderActor, int senderIndex, object?[]? values)
    {
        Code = code;
        Name = name;
        SenderActor = senderActor;
        SenderIndex = senderIndex;
        this.values = values ?? [];
    }

    public byte Code { get; }
    public string Name { get; }
    /// <summary>The sender's actor number, stamped by the room service (never taken from the content).</summary>
    public int SenderActor { get; }
    /// <summary>The sender's player index in the local state; -1 when the state does not list it.</summary>
    public int SenderIndex { get; }
    public int Count => values.Length;

    /// <summary>The value at a position, of the kind the event carries; a missing or other value is a <see cref="FormatException"/>.</summary>
    public T Get<T>(int index)
    {
        if (index >= values.Length) throw new FormatException($"value {index} is missing");
        if (values[index] is T t) return t;
        throw new FormatException($"value {index} is {values[index]?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>A 32-bit value that must lie in [min, max].</summary>
    public int Int(int index, int min, int max)
    {
        int v = Get<int>(index);
        if (v < min || v > max) throw new FormatException($"value {index} ({v}) is outside {min} to {max}");
        return v;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters.</summary>
    public string Text(int index, int maxLength = 512)
    {
        var s = Get<string>(index);
        if (s.Length > maxLength) throw new FormatException($"value {index} is longer than {maxLength} characters");
        return s;
    }

    /// <summary>A player index that must be the sender's own.</summary>
    public int OwnIndex(int index)
    {
        int v = Get<int>(index);
        if (v < 0 || v != SenderIndex) throw new FormatException($"player index {v} is not the sender's ({SenderIndex})");
        return v;
    }
}

/// <summary>
/// The room's event bus, written once for both rooms: one send operation per message kind, generic sends
/// for puzzle code, and one dispatcher that hands each event to its handler by code. Every handler knows
/// the sender's actor number as the room service stamped it; messages only the master sends are dropped
/// from anyone else; an event that does not unpack or whose handler fails is logged with its code and sender.
/// <para>
/// Puzzle code sends with <see cref="SendDataMaster"/> and friends and takes its events with
/// <see cref="RegisterHandler(byte, Action{RoomEventData}, EventSenders)"/>.
/// </para>
/// </summary>
public abstract class RaiseEventManager : Behaviour, IOnEventCallback
{
    private readonly (Action<RoomEventData> Handler, EventSenders From)?[] handlers = new (Action<RoomEventData>, EventSenders)?[256];

    public static RaiseEventManager? Current => Singleton.Get<RaiseEventManager>();

    public GameStateManager gameStateManager = null!;
    protected RoomProfile Profile => gameStateManager.Profile;
    protected EventTable EventCodes => gameStateManager.Profile.Events;
    protected RoomServices Services => gameStateManager.Services;
    protected RoomClient Client => gameStateManager.Client;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf<RaiseEventManager>(this)) return;
    }

    protected override void Start()
    {
        RegisterFrameworkHandlers();
        RegisterRoomHandlers();
    }

    protected override void OnEnable() => RoomNetwork.For(GameEngine.Current).AddCallbackTarget(this);

    protected override void OnDisable() => RoomNetwork.For(GameEngine.Current).RemoveCallbackTarget(this);

    /// <summary>The room's own events (those of one room only).</summary>
    protected virtual void RegisterRoomHandlers() { }

    // ---- handlers ----

    /// <summary>Takes the events of a code (a puzzle's, or one of the framework's); a later registration replaces an earlier one.</summary>
    public void RegisterHandler(byte code, Action<RoomEventData> handler, EventSenders from = EventSenders.AnyPlayer)
    {
        if (code == 0 || code >= EventTable.ServiceCodes) throw new ArgumentOutOfRangeException(nameof(code), "Room event codes are 1 to 199.");
        handlers[code] = (handler, from);
    }

    /// <summary>Takes a framework event by name; nothing when the room has not got it.</summary>
    public void RegisterHandler(RoomEvent kind, Action<RoomEventData> handler, EventSenders from = EventSenders.AnyPlayer)
    {
        byte code = EventCodes.CodeOf(kind);
        if (code != 0) RegisterHandler(code, handler, from);
    }

    public void OnEvent(EventData eventData) => Dispatch(eventData.Code, eventData.Sender, eventData.CustomData);

    /// <summary>Hands one event to its handler (also how the master applies its own puzzle publication at once).</summary>
    public void Dispatch(byte code, int senderActor, object?[]? content)
    {
        if (code >= EventTable.ServiceCodes) return;
        string name = EventCodes.NameOf(code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (handlers[code] is not { } entry)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unhandled event code: {0}", code));
            return;
        }
        var room = Client.CurrentRoom;
        bool fromMaster = room is not null && senderActor == room.MasterClientId;
        bool fromSelf = senderActor == Client.LocalPlayer?.ActorNumber;
        int senderIndex = gameStateManager.PlayerIndexOfActor(senderActor);
        bool allowed = entry.From switch
        {
            EventSenders.Master => fromMaster,
            EventSenders.MasterOrSelf => fromMaster || fromSelf,
            EventSenders.ListedPlayer => senderIndex >= 0,
            _ => true,
        };
        if (!allowed)
        {
            Log.Warning($"Dropped {name} from actor {senderActor}: it is not one it may send.");
            return;
        }
        try { entry.Handler(new RoomEventData(code, name, senderActor, senderIndex, content)); }
        catch (Exception e)
        {
            Log.Warning($"Event {name} ({code}) from actor {senderActor} was not handled: {e.Message}");
        }
    }

    private void RegisterFrameworkHandlers()
    {
        var m = gameStateManager;
        RegisterHandler(RoomEvent.PLAYERPOSITION_MASTER, e =>
        {
            bool remove = e.Get<bool>(0);
            string uid = e.Text(1, 128);
            int location = e.Get<int>(2);
            if (uid != Client.CurrentRoom?.GetPlayer(e.SenderActor)?.UserId) throw new FormatException("a position may only be reported for oneself");
            Services.Views.ChangePlayerPositions(remove, uid, location);
        });
        RegisterHandler(RoomEvent.KICK_SINGLE, _ => ReceiveKickSingle(), EventSenders.MasterOrSelf);
        RegisterHandler(RoomEvent.SEND_ROOMID, e =>
        {
            if (!Client.IsMasterClient) return;
            int position = e.Int(1, 0, Profile.DoorCount - 1);
            if (Profile.Locations == LocationReport.ByUserId)
            {
                string uid = e.Text(0, 128);
                if (uid != Client.CurrentRoom?.GetPlayer(e.SenderActor)?.UserId) throw new FormatException("a sub-room may only be reported for oneself");
                m.UpdateRoomLocation(GameStateManager.IndexOfUser(m.LocalState, uid), position);
            }
            else m.UpdateRoomLocation(e.OwnIndex(0), position);
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.SYNC_DOOR_STATE, e =>
        {
            if (!Client.IsMasterClient) return;
            int door = e.Int(0, 0, Profile.DoorCount - 1);
            string item = e.Text(1, 128);
            int player = e.OwnIndex(2);
            Profile.Rules.OnDoorOpened(m, door);
            m.UpdateDoorState(door, item, player);
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.DDITEMDROPEVENT_MASTER, e =>
        {
            if (!Client.IsMasterClient) return;
            var type = Services.Items.ItemEventType ?? throw new FormatException("this room takes no item events yet");
            var record = Profile.Records.Codec.Decode(e.Get<byte[]>(0), type);
            Log.Info("Receive Item Event");
            Services.Items.RaiseEventItemEvent(record, e.SenderIndex);
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.SYNC_CUTSCENE_STATE, e =>
        {
            if (!Client.IsMasterClient || !Services.Cutscenes.videoPlayerInit) return;
            int id = e.Int(0, -1, Math.Max(m.LocalState?.cutsceneState.allCutscenes.Length ?? 0, 1) - 1);
            m.UpdateCutsceneState(id, -1);
        }, EventSenders.MasterOrSelf); // only the master's cutscene player ends a cutscene for the room

        RegisterHandler(RoomEvent.SYNC_PLAY_SFX, e => Profile.Rules.PlaySharedSfx(m, e.Text(0, 64)));
        RegisterHandler(RoomEvent.DISPLAY_GAME_MESSAGE, e =>
        {
            string text = e.Text(0, 1024);
            int location = e.Get<int>(1);
            if (location < 0 || location == Services.Views.LocalLocation) m.ShowGameMessage(text);
        });
        RegisterHandler(RoomEvent.SEND_GAMESTATE, e =>
        {
            var state = Profile.Records.Decode(e.Get<byte[]>(0));
            m.InsertGameState(new StateSubmission { State = state, BaseVersion = e.Get<long>(1), SenderActor = e.SenderActor, Sequence = e.Get<long>(2) });
        });
        RegisterHandler(RoomEvent.POP_GAMESTATE, e =>
        {
            if (e.Count == 0) m.PopQueue(e.SenderActor, 0, 0);
            else m.PopQueue(e.SenderActor, e.Get<int>(0), e.Get<long>(1));
        }, EventSenders.Master);
        RegisterHandler(RoomEvent.SEND_DDITEMS, e => Services.Items.SetItems(e.Get<int[][]>(0), e.Get<bool[]>(1)), EventSenders.Master);
        RegisterHandler(RoomEvent.GIVE_ITEM, e => Services.Items.ReturnItemToInventory(e.Text(0, 128)));
        RegisterHandler(RoomEvent.SEND_PUZZLE_EVENT, e => ReceivePuzzleEvent(DecodePuzzleInfo(e.Get<byte[]>(0))), EventSenders.Master);
        RegisterHandler(RoomEvent.SEND_SHOW_PUZZLE, e => Services.Views.ShowSolution(e.Get<int>(0), e.Text(1, 128)));
        RegisterHandler(RoomEvent.SEND_BEING_WORKED_ON, e => ReceiveBeingWorkedOn(e.Text(0, 128), e.Get<bool>(1)));
        RegisterHandler(RoomEvent.SEND_VIDEO_READY_STATE, e =>
        {
            if (Client.IsMasterClient) m.UpdateVideoReadyState(e.OwnIndex(0));
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.SYNC_AVATAR_SELECTED, e =>
        {
            if (!Client.IsMasterClient) return;
            int avatar = e.Int(0, 0, MaxAvatarIndex);
            // The choice is the sender's, whatever player index the message names.
            Services.Avatars.AddToAvatarQueue(new AvatarInfo(e.SenderIndex, avatar));
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.SYNC_AVATAR_SELECTED_URL, e =>
        {
            if (!Client.IsMasterClient) return;
            string url = e.Text(0, 2048);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException("a picture address is an http or https address");
            Services.Avatars.AddToAvatarQueue(new AvatarInfo(e.SenderIndex, -2, url));
        }, EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.REQUEST_CONTINUE, _ => m.ContinueOnMaster(), EventSenders.ListedPlayer);
        RegisterHandler(RoomEvent.SYNC_GAME_TIMER, e =>
        {
            long remaining = e.Get<long>(0), elapsed = e.Get<long>(1);
            if (remaining < 0 || elapsed < 0) throw new FormatException("a clock is never negative");
            m.clock?.SetTimer(remaining);
            m.clock?.SetTimeElapsed(elapsed);
        }, EventSenders.Master);
    }

    /// <summary>The highest built-in avatar index a player may choose.</summary>
    public const int MaxAvatarIndex = 63;

    /// <summary>A kick from the master or from this client itself: disconnect with the kick's reason.</summary>
    protected void ReceiveKickSingle()
    {
        var m = gameStateManager;
        Log.Info("The selected room was full or you were kicked");
        if (m.dcCause == DCCause.None)
            m.SetDCException(Translate.Text("DC_KICKED", "The selected room you are trying to join was either full or you were kicked."), DCCause.Kicked);
        Client.Disconnect();
        Services.Panels.OnlyTurnOnPanel(PanelType.Lobby, false);
    }

    private object DecodePuzzleInfo(byte[] bytes)
    {
        var type = Services.Content.PuzzleInfoType ?? throw new FormatException("this room takes no puzzle events yet");
        return Profile.Records.Codec.Decode(bytes, type);
    }

    /// <summary>Applies a published puzzle record to the room's content.</summary>
    public void ReceivePuzzleEvent(object puzzleInfo) => Services.Content.SetPuzzleState(puzzleInfo);

    /// <summary>Marks a hint as worked on (or not), in the state's hint records and in the hint system's.</summary>
    protected virtual void ReceiveBeingWorkedOn(string hintName, bool workedOn)
    {
        if (gameStateManager.GetHintState() is not { } hs || !hs.hints.TryGetValue(hintName, out var hint)) return;
        hint.beingWorkedOn = workedOn;
        if (Services.Hints.currentHintState.hints.TryGetValue(hintName, out var shown)) shown.beingWorkedOn = workedOn;
    }

    // ---- generic sends ----

    protected bool Raise(byte code, object?[]? content, ReceiverGroup receivers, int[]? targets = null)
    {
        if (code == 0) return false;
        return Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = receivers, TargetActors = targets }, SendOptions.SendReliable);
    }

    protected bool Raise(RoomEvent kind, object?[]? content, ReceiverGroup receivers, int[]? targets = null)
    {
        byte code = EventCodes.CodeOf(kind);
        if (code == 0)
        {
            Log.Error($"{kind} is not an event of this room.");
            return false;
        }
        return Raise(code, content, receivers, targets);
    }

    public void SendDataMaster(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.MasterClient);
    public void SendPuzzleState(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.MasterClient);
    public void SendDataAll(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.All);
    public void SendDataOthers(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.Others);
    public void SendDataSingle(byte byteCode, object?[]? content, int actorID) => Raise(byteCode, content, ReceiverGroup.Others, [actorID]);

    /// <summary>An event to a receiver group: 0 the others, 1 everyone, 2 the master.</summary>
    public void SendGameMessage(byte byteCode, object?[]? content, int all)
        => Raise(byteCode, content, all switch { 1 => ReceiverGroup.All, 2 => ReceiverGroup.MasterClient, _ => ReceiverGroup.Others });

    // ---- the framework's sends ----

    public void SendPlayerPositionMaster(bool remove, string player, int position)
        => Raise(RoomEvent.PLAYERPOSITION_MASTER, [remove, player, position], ReceiverGroup.MasterClient);

    public void SendKickSingle(int actorNumber) => Raise(RoomEvent.KICK_SINGLE, [], ReceiverGroup.Others, [actorNumber]);

    /// <summary>The local player's move to a sub-room, reported the room's way.</summary>
    public void SendRoomID(int position)
    {
        object? who = Profile.Locations == LocationReport.ByUserId ? Client.UserId ?? "" : gameStateManager.GetMyPlayerIndex();
        Raise(RoomEvent.SEND_ROOMID, [who, position], ReceiverGroup.MasterClient);
    }

    public void SendDoorState(int doorId, string itemName, int playerIndex)
        => Raise(RoomEvent.SYNC_DOOR_STATE, [doorId, itemName, playerIndex], ReceiverGroup.MasterClient);

    public void SendDDItemEventMaster(object itemEvent)
        => Raise(RoomEvent.DDITEMDROPEVENT_MASTER, [Profile.Records.Codec.Encode(itemEvent)], ReceiverGroup.MasterClient);

    /// <summary>A cutscene's progress to the master; nothing while the cutscene player is not set up.</summary>
    public void SendCutsceneState(int videoId)
    {
        if (!Services.Cutscenes.videoPlayerInit) return;
        Raise(RoomEvent.SYNC_CUTSCENE_STATE, [videoId], ReceiverGroup.MasterClient);
    }

    public void SendPlaySFX(string sfxName) => Raise(RoomEvent.SYNC_PLAY_SFX, [sfxName], ReceiverGroup.All);

    /// <summary>A changed state to every client (the sender too), with the version it was built on and the sender's count.</summary>
    public void SendGameState(IRoomState gameState, long baseVersion, long sequence)
        => Raise(RoomEvent.SEND_GAMESTATE, [Profile.Records.Encode(gameState), baseVersion, sequence], ReceiverGroup.All);

    /// <summary>The master's word that a submission was committed.</summary>
    public void SendPopQueue(int actor, long sequence) => Raise(RoomEvent.POP_GAMESTATE, [actor, sequence], ReceiverGroup.Others);

    public void SendDDItems(int[][] inventories, bool[] itemStates) => Raise(RoomEvent.SEND_DDITEMS, [inventories, itemStates], ReceiverGroup.All);

    public void SendGiveItem(string itemName, int actorNum) => Raise(RoomEvent.GIVE_ITEM, [itemName], ReceiverGroup.Others, [actorNum]);

    /// <summary>A puzzle record to the others; the master applies it to its own scene at once.</summary>
    public void SendPuzzleEvent(object puzzleInfo)
    {
        Raise(RoomEvent.SEND_PUZZLE_EVENT, [Profile.Records.Codec.Encode(puzzleInfo)], ReceiverGroup.Others);
        if (Client.IsMasterClient) ReceivePuzzleEvent(puzzleInfo);
    }

    public void SendShowPuzzle(int index, string item) => Raise(RoomEvent.SEND_SHOW_PUZZLE, [index, item], ReceiverGroup.All);

    public void SendBeingWorkedOn(string hintName, bool workedOn) => Raise(RoomEvent.SEND_BEING_WORKED_ON, [hintName, workedOn], ReceiverGroup.All);

    /// <summary>This player's videos are ready: its user log goes to the database, and the master is told.</summary>
    public void SendVideoReadyState()
    {
        _ = gameStateManager.PostUserLog(Client.UserId ?? "");
        Raise(RoomEvent.SEND_VIDEO_READY_STATE, [gameStateManager.GetMyPlayerIndex()], ReceiverGroup.MasterClient);
    }

    public void SendAvatarSelected(int avatarIndex)
        => Raise(RoomEvent.SYNC_AVATAR_SELECTED, [avatarIndex, gameStateManager.GetMyPlayerIndex()], ReceiverGroup.MasterClient);

    public void SendAvatarSelected(string avatarURL)
        => Raise(RoomEvent.SYNC_AVATAR_SELECTED_URL, [avatarURL, gameStateManager.GetMyPlayerIndex()], ReceiverGroup.MasterClient);

    /// <summary>The master's clock to everyone (the every-client clock model).</summary>
    public void SendSyncGameTimer(long timeRemaining, long timeElapsed) => Raise(RoomEvent.SYNC_GAME_TIMER, [timeRemaining, timeElapsed], ReceiverGroup.All);

    /// <summary>The use of a hint (1) or of its solution (2), to everyone: the master records it, the others hear of it.</summary>
    public void SendHintUsed(string hintName, int level) => Raise(RoomEvent.USE_HINT, [hintName, level], ReceiverGroup.All);

    /// <summary>Asks the master to continue the game in overtime.</summary>
    public void SendRequestContinue() => Raise(RoomEvent.REQUEST_CONTINUE, [], ReceiverGroup.MasterClient);
}
