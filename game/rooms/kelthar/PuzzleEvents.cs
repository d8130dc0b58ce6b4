using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Kelthar;

// The temple's puzzle events: one sending operation per code, and the receivers. The acting player of
// every input is the event's sender as the room service stamped it: a payload that names another
// player or actor is dropped on every client, with a log line (the bus logs what a handler refuses).
public sealed partial class RaiseEventManager
{
    private static byte C(Events e) => (byte)e;

    private void RegisterPuzzleEvents()
    {
        RegisterHandler(C(Events.SYNC_SYMBOLS_PUZZLE), e => ReceiveSyncSymbolPuzzle(e.Int(0, -1, 255), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_DOTS_PUZZLE), e => ReceiveSyncDotsPuzzle(e.Int(0, 0, 255), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_MURAL_FLOOR_PUZZLE), e => ReceiveSyncMuralFloorPuzzle(e.Int(0, 0, 15), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_MAZE_PUZZLE), e => ReceiveSyncMazePuzzle(e.Int(0, 0, 255), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_SECOND_ROOM_DROP_TASKS), e => ReceiveSecondRoomDropTask(e.Int(0, 0, 2), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.TAKE_ME_DOWNSTAIRS), e =>
        {
            if (!Client.IsMasterClient) return;
            int actor = e.Get<int>(0);
            if (actor != e.SenderActor) throw new FormatException($"actor {actor} is not the sender ({e.SenderActor})");
            ReceiveTakeMeToCrack(actor, e.OwnIndex(1));
        }, EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SEND_PLAYER_TO_ROOM), e => ReceiveMovePlayer(e.Int(0, 0, Profile.DoorCount - 1)), EventSenders.Master);
        RegisterHandler(C(Events.TORCH_IN_THE_HOLE), e => ReceiveTorchInHole(e.OwnIndex(0)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.MOVE_ALL_PLAYERS), e => ReceiveMoveAllPlayers(e.Int(0, 0, Profile.DoorCount - 1), e.SenderIndex), EventSenders.ListedPlayer);
        RegisterDiscEvents();
        RegisterRopeAndMoonEvents();
        RegisterMoonRoomEvents();
        RegisterSkullEvents();
        RegisterBoardEvents();
    }

    // The other puzzles' receivers, each in its puzzle's file.
    partial void RegisterDiscEvents();
    partial void RegisterRopeAndMoonEvents();
    partial void RegisterMoonRoomEvents();
    partial void RegisterSkullEvents();
    partial void RegisterBoardEvents();

    /// <summary>The sender's player index, which the caller has checked, as the acting player; throws when the player does not hold the item.</summary>
    public static void RequireHeld(int playerIndex, string itemName)
    {
        var items = DDItemManager.Instance;
        int index = items?.GetItemIndex(itemName) ?? -1;
        if (items is null || index < 0 || !items.IsItemOwnedByMe(playerIndex, index))
            throw new FormatException($"player {playerIndex} does not hold {itemName}");
    }

    /// <summary>On the master: uses up an item from the acting player's own row.</summary>
    public static void UseUp(string itemName, int playerIndex)
    {
        if (GameStateManager.Instance is { Client.IsMasterClient: true } && DDItemManager.Instance is { } items)
        {
            int index = items.GetItemIndex(itemName);
            if (index >= 0 && items.IsItemOwnedByMe(playerIndex, index)) items.UseItem(itemName, playerIndex);
        }
    }

    // ---- senders ----

    public void SendDiscsInserted(int discIndex, int playerIndex) => SendDataAll(C(Events.SYNC_DISCS_INSERTED), [discIndex, playerIndex]);
    public void SendSyncStarSymbols(int symbolIndex, int playerIndex) => SendDataAll(C(Events.SYNC_SYMBOLS_PUZZLE), [symbolIndex, playerIndex]);
    public void SendSyncDiscPuzzle(int discIndex, int playerIndex) => SendDataAll(C(Events.SYNC_DISC_PUZZLE), [discIndex, playerIndex]);
    public void SendSyncDotsPuzzle(int dotIndex, int playerIndex) => SendDataAll(C(Events.SYNC_DOTS_PUZZLE), [dotIndex, playerIndex]);
    public void SendSyncMuralFloorPuzzle(int symbolIndex, int playerIndex) => SendDataAll(C(Events.SYNC_MURAL_FLOOR_PUZZLE), [symbolIndex, playerIndex]);
    public void SendSecondRoomDropTask(int taskIndex, int playerIndex) => SendDataAll(C(Events.SYNC_SECOND_ROOM_DROP_TASKS), [taskIndex, playerIndex]);
    public void SendTakeMeToCrack(int actorId, int playerIndex) => SendDataMaster(C(Events.TAKE_ME_DOWNSTAIRS), [actorId, playerIndex]);
    public void SendMovePlayer(int whichPlayer, int newRoomIndex)
    {
        // The master moving itself gets the move at once; a targeted event never returns to its sender.
        if (whichPlayer == Client.LocalPlayer?.ActorNumber) { ReceiveMovePlayer(newRoomIndex); return; }
        SendDataSingle(C(Events.SEND_PLAYER_TO_ROOM), [newRoomIndex], whichPlayer);
    }
    public void SendSyncRopePuzzle(int ropeIndex, int playerIndex) => SendDataAll(C(Events.SYNC_ROPE_PUZZLE), [ropeIndex, playerIndex]);
    public void SendTorchInTheHole(int playerIndex) => SendDataAll(C(Events.TORCH_IN_THE_HOLE), [playerIndex]);
    public void SendMoonRoom(int taskIndex, int playerIndex) => SendDataAll(C(Events.SYNC_MOON_ROOM), [taskIndex, playerIndex]);
    public void SendSyncMazePuzzle(int symbolIndex, int playerIndex) => SendDataAll(C(Events.SYNC_MAZE_PUZZLE), [symbolIndex, playerIndex]);
    /// <summary>A rock through a hole, naming the rock that fell so the master uses up exactly that one.</summary>
    public void SendSyncMoonPuzzle(int symbolIndex, int playerIndex, string rockItem) => SendDataAll(C(Events.SYNC_MOON_PUZZLE), [symbolIndex, playerIndex, rockItem]);
    public void SendSyncSkull(int keyIndex, int playerIndex) => SendDataAll(C(Events.SYNC_SKULL_KEYS), [keyIndex, playerIndex]);
    public void SendDDPDragMaster(int dragIndex, int dragDropType) => SendDataMaster(C(Events.DDPDRAG_MASTER), [dragIndex, dragDropType, Client.LocalPlayer?.ActorNumber ?? 0]);
    public void SendDDPDropMaster(int dragIndex, int dropIndex, int previousIndex, float spawnX, float spawnY, int dragDropType)
        => SendDataMaster(C(Events.DDPDROP_MASTER), [dragIndex, dropIndex, previousIndex, spawnX, spawnY, dragDropType, Client.LocalPlayer?.ActorNumber ?? 0]);
    public void SendDDPDragAll(int dragIndex, int dragDropType, int actorNumber) => SendDataAll(C(Events.DDPDRAG_ALL), [dragIndex, dragDropType, actorNumber]);
    public void SendDDPDropAll(int dragIndex, int dropIndex, float spawnX, float spawnY, int dragDropType, int actorNumber, bool isSolved)
        => SendDataAll(C(Events.DDPDROP_ALL), [dragIndex, dropIndex, spawnX, spawnY, dragDropType, actorNumber, isSolved]);
    public void SendDDPClearSingle(int dragDropType, int actorID)
    {
        if (actorID == Client.LocalPlayer?.ActorNumber) { Dispatch(C(Events.DDPCLEAR_SINGLE), actorID, [dragDropType]); return; }
        SendDataSingle(C(Events.DDPCLEAR_SINGLE), [dragDropType], actorID);
    }
    public void SendMoveAllPlayers(int roomIndex) => SendDataAll(C(Events.MOVE_ALL_PLAYERS), [roomIndex]);
    public void SendLogicPieceDropped(int playerIndex) => SendDataAll(C(Events.SYNC_LOGIC_PIECE_DROPPED), [playerIndex]);

    // ---- receivers ----

    public void ReceiveSyncSymbolPuzzle(int symbolIndex, int p) => SymbolsPuzzleManager.Instance?.Receive(symbolIndex, p);
    public void ReceiveSyncDotsPuzzle(int dotIndex, int p) => DotsPuzzleManager.Instance?.Receive(dotIndex, p);
    public void ReceiveSyncMuralFloorPuzzle(int symbolIndex, int p) => FloorMuralPuzzleManager.Instance?.Receive(symbolIndex, p);
    public void ReceiveSyncMazePuzzle(int symbolIndex, int p) => MazePuzzleManager.Instance?.Receive(symbolIndex, p);
    public void ReceiveSecondRoomDropTask(int taskIndex, int p) => SecondRoomDropTaskManager.Instance?.Receive(taskIndex, p);
    public void ReceiveTorchInHole(int p) => DownstairsManager.Instance?.ReceiveTorchInHole(p);

    /// <summary>Master: a crevasse request, already checked to be the sender's own.</summary>
    public void ReceiveTakeMeToCrack(int actorId, int p)
    {
        if (GameStateManager.Instance?.GetPlayerStates() is { } players && (p >= players.Length || players[p].roomIndex != 2))
            throw new FormatException($"player {p} is not in the music chamber");
        PuzzleManager.Instance?.AddToCrackQueue(actorId, p);
    }

    /// <summary>The one addressed client: the room change of the crevasse (the door test and report as any move).</summary>
    public void ReceiveMovePlayer(int newRoomIndex) => PanelManager.Instance?.StartRoomTransition(newRoomIndex);

    /// <summary>
    /// Every client: the whole group moves to a sub-room, but only through an open door into it that the
    /// sender stands beside; the master records everyone's sub-room and, the first time only, the entry's
    /// steps (the temple's film and flag, the skull room's hints, analytics and log).
    /// </summary>
    public void ReceiveMoveAllPlayers(int roomIndex, int senderIndex)
    {
        var m = GameStateManager.Instance;
        if (m?.localGameState is not { } state) return;
        if (!m.GetDoorState(roomIndex)) throw new FormatException($"the door into sub-room {roomIndex} is closed");
        if (senderIndex < 0 || senderIndex >= state.playerStates.Length || !GroupDoorsInto(roomIndex).Contains(state.playerStates[senderIndex].roomIndex))
            throw new FormatException($"player {senderIndex} does not stand by a door that moves everyone into sub-room {roomIndex}");
        if (Services.Content is IKeltharContent content) content.ReceiveMoveAllPlayers(roomIndex);
        if (!Client.IsMasterClient) return;
        foreach (var p in state.playerStates) p.roomIndex = roomIndex;
        var hub = PuzzleManager.Instance;
        var puzzles = hub?.puzzleState;
        if (roomIndex == 6 && puzzles is { skullState.enteredFirstTime: false })
        {
            puzzles.skullState.enteredFirstTime = true;
            hub!.SetHint("MoonPuzzleHighlights", true);
            hub.SetHint("MoonPuzzleOne", true);
            hub.SendAnalytics("kvel_entered_skull_room");
            _ = m.PostLog(nameof(ReceiveMoveAllPlayers), "Entered the Skull Room", "Everyone", PuzzleManager.Decimal(m.GetTimeElapsed()), "seconds");
            hub.UpdateSkull(puzzles.skullState);
        }
        if (roomIndex == 1 && puzzles is { secondRoomDropTasks.tasks: [_, _, _, false] })
        {
            puzzles.secondRoomDropTasks.tasks[3] = true;
            var seen = state.cutsceneState.allCutscenes;
            if (seen.Length > 1 && !seen[1])
            {
                Services.Panels.FadeBlackScreen(true, 0);
                m.UpdateCutsceneState(1, -1);
                hub!.SendAnalytics("kvel_entered_temple");
                _ = m.PostLog(nameof(ReceiveMoveAllPlayers), "Entered the Temple", "Everyone", PuzzleManager.Decimal(m.GetTimeElapsed()), "seconds");
            }
        }
        m.AddToUpdateQueue(state);
    }

    private Dictionary<int, HashSet<int>>? groupDoors;

    /// <summary>The sub-rooms that have a door which moves the whole group into a sub-room (from the room's layout).</summary>
    public IReadOnlySet<int> GroupDoorsInto(int roomIndex)
    {
        if (groupDoors is null)
        {
            groupDoors = new();
            if (RoomInteraction.LayoutOf(gameStateManager) is { } layout)
                foreach (var sub in layout.subRooms)
                    foreach (var view in sub.views)
                        foreach (var o in view.objects)
                            if (o is { kind: "door", target: { moveAllPlayers: true } t })
                            {
                                if (!groupDoors.TryGetValue(t.subRoom, out var from)) groupDoors[t.subRoom] = from = new();
                                from.Add(sub.index);
                            }
        }
        return groupDoors.TryGetValue(roomIndex, out var set) ? set : new HashSet<int>();
    }
}
