/*
 * Holds what sets this room apart as values, along with its session controller and its event bus.
 * The profile gathers the tables, limits and factories into one object, which also carries the
 * TovraneRules instance that decides the room's behaviour. The controller works on the local game
 * state and reaches other players through the bus. On the bus, each Send method packs its
 * arguments into an array under an event code, and the handler for that code unpacks them by
 * position, so the two sides must change together. Door numbers and hint names used here are also
 * tested in TovraneRules.
 */
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>The school of magic's tables: everything in which it differs from the temple that is a value.</summary>
public static class TovraneRoom
{
    /// <summary>The voice object template of this room's players (the service's default pool makes it).</summary>
    public const string Key = "Tovrane";

    /// <summary>
    /// Built once, when the class is initialised, and the same object is returned after that. Its
    /// single TovraneRules therefore serves one session after another, which works because that
    /// class keeps only constants and read-only tables, never the state of a game.
    /// </summary>
    public static RoomProfile Profile { get; } = new()
    {
        Key = Key,
        GameId = "012",
        AnalyticsPrefix = "tvx",
        TranslationSet = "tovrane",
        HintsFolder = "TVX",
        PhaseValues = new Dictionary<RoomPhase, int>
        {
            [RoomPhase.Lobby] = (int)GamePhase.Lobby,
            [RoomPhase.GameStart] = (int)GamePhase.GameStart,
            [RoomPhase.Game] = (int)GamePhase.Game,
            [RoomPhase.BossBattle] = (int)GamePhase.BossBattle,
            [RoomPhase.GameEnd] = (int)GamePhase.GameEnd,
        },
        Events = EventTable.From<RaiseEventManager.Events>(),
        Records = TovraneRecords.Room,
        NewPlayer = (guid, nickname) => new PlayerStates(guid, nickname, false),
        Rules = new TovraneRules(),
        LobbyLimit = 6,
        InventoryRows = 6,
        StartDoors = [true, false, false, true, false, true, false, false],
        Clock = ClockModel.MasterClock,
        BossSeconds = 300,
        ElapsedStandsStillInOvertime = true,
        EndOnce = true,
        PauseAtEnd = true,
        LogMethod = "POST",
        Locations = LocationReport.ByUserId,
        SeeAndHear = Matrix(13, (a, b) => a == b ? 0 : 3),
        TapThreshold = 0.2f,
        PlayerColors = [(138, 76, 77), (147, 126, 70), (116, 157, 84), (88, 147, 146), (109, 57, 131), (66, 77, 132), (130, 130, 130), (255, 255, 255)],
        VoiceTemplate = Managers.VoiceManager.VoiceTemplate,
        OwnObjectPool = false,
        DeveloperSuffix = "TVS",
        ExternalSuffix = "TVS",
        Cutscenes = TovraneCutscenes.Tables,
        CutsceneCount = 10,
        ItemCount = 54,
        GameTrack = 0,
        GameOverEvent = new("tvx_game_over", "num_players", "ending_type", "time_elapsed", "hints_used"),
        Achievements = new("TVX_COMPLETE", "TVX_UNDER_45", "TVX_UNDER_30", "TVX_NO_HINTS", Platform: "NONE", LogName: "TVX"),
        Media = TovraneMedia.Tables,
        PhaseScreenPrefix = "Exception thrown in {0}: ",
    };

    /// <summary>
    /// Builds a square table as an array of rows, calling value(row, column) for each cell. The
    /// profile's call with 13 gives 0 on the diagonal and 3 elsewhere, so [4][4] is 0 and [4][5] is
    /// 3. Size 0 gives an empty table; a negative size throws in Enumerable.Range.
    /// </summary>
    internal static int[][] Matrix(int size, Func<int, int, int> value)
        => Enumerable.Range(0, size).Select(a => Enumerable.Range(0, size).Select(b => value(a, b)).ToArray()).ToArray();
}

/// <summary>The school of magic's session controller: the framework's, with this room's records and its own operations.</summary>
public sealed class GameStateManager : GameStateManager<GameState, GameInfo, PlayerStates, PuzzleState, GamePhase>
{
    /// <summary>
    /// Null when there is no current controller or when the current one belongs to another room, so
    /// callers must test it.
    /// </summary>
    public static GameStateManager? Instance => Current as GameStateManager;

    /// <summary>On the master: a player (by user id) moved to a sub-room.</summary>
    public void UpdateRoomLocation(string id, int position) => UpdateRoomLocation(IndexOfUser(LocalState, id), position);

    /// <summary>The boss beam's time, in the local state (unsubmitted).</summary>
    public void UpdateHeadMasterTime(float time)
    {
        // Without a puzzle state the time is dropped, not kept for later.
        if (GetPuzzleState() is { } p) p.headMastersOfficeState.beamTime = time;
    }

    /// <summary>In overtime: the first view of the player's sub-room, with every other view hidden.</summary>
    public void SetPanelForOvertime()
    {
        // The var pattern matches any value; it only names the index, so that it can be tested
        // here and used below. The method stops when there is no local state, when the game is not
        // in overtime, or when this player has no index.
        if (localGameState is not { gameInfo.overTime: true } state || GetMyPlayerIndex() is var mine && mine < 0) return;
        var panel = Services.Panels.GetRoomPanel(state.playerStates[mine].roomIndex);
        if (panel is null || panel.Transform.ChildCount == 0) return;
        // The sub-room's views are the children of the panel's first child, hence the child count
        // test before this line. Hiding all of them first and then showing number 0 leaves one
        // view on, whichever was on before; a sub-room without views is left as it is.
        var views = panel.Transform.GetChild(0);
        for (int i = 0; i < views.ChildCount; i++) ShowView(views.GetChild(i).GameObject, false);
        if (views.ChildCount > 0) ShowView(views.GetChild(0).GameObject, true);
    }

    private static void ShowView(GameObject view, bool shown)
    {
        // A view need not have a canvas group. Where it has one, its opacity and input are set
        // along with the active flag below, so a view hidden here does not come back transparent
        // or deaf to taps when it is shown again here.
        if (view.GetComponent<Zorvan.Engine.UI.CanvasGroup>() is { } g)
        {
            g.Interactable = shown;
            g.Alpha = shown ? 1 : 0;
            g.BlocksRaycasts = shown;
        }
        view.SetActive(shown);
    }

    /// <summary>The instructions control: this player has seen the instructions.</summary>
    public void SendSawInstuctions() => ((RaiseEventManager)raiseEventManager!).SendSawInstructions(GetMyPlayerIndex());

    /// <summary>The HIDE_ITEM event's handler: nothing to do.</summary>
    public void HidePanelItem(string itemName) { }

    /// <summary>Keeps the multiplayer connection alive.</summary>
    public void KeepAlive()
    {
        // Outside a room nothing is sent or logged.
        if (!Client.InRoom) return;
        Client.SendKeepAlive();
        Log.Info("Keeping Alive...");
    }
}

/// <summary>The school of magic's event bus: the framework's, with this room's code table and its own events.</summary>
public sealed class RaiseEventManager : Rooms.RaiseEventManager
{
    public static RaiseEventManager? Instance => Current as RaiseEventManager;

    /// <summary>Every event code of this room.</summary>
    public enum Events : byte
    {
        /// <summary>
        /// The number is what travels in the event, as one byte, so all clients in a session must
        /// agree on it. The values are written out so that adding or moving a name does not shift
        /// the others. 7 to 11 and 75 to 79 are not taken. The profile's event table is made from
        /// this enum.
        /// </summary>
        PLAYERPOSITION_MASTER = 1,
        ITEMPOSITION_MASTER = 2,
        SYNC_PLANET_PUZZLE = 3,
        REMOVEFROMINVENTORY_OTHERS = 4,
        KICK_SINGLE = 5,
        SEND_ROOMID = 6,
        SYNC_SOUND_PUZZLE = 12,
        SYNC_STATUE_PUZZLE = 13,
        SYNC_CONSTELLATION_PUZZLE = 14,
        SYNC_CAULDRON_TASK = 15,
        SYNC_DOOR_STATE = 16,
        SYNC_GAME_ITEMS = 17,
        SYNC_BOOKSHELF_PUZZLE = 18,
        SYNC_CRAFTINGTABLE = 19,
        CLEAR_CRAFTINGTABLE = 20,
        SYNC_POTIONS_RECIPES = 21,
        SYNC_PRESSABLE_BRICKS = 22,
        DDITEMDROPEVENT_MASTER = 23,
        SYNC_BOOKSHELF_COLLECTABLES = 24,
        SYNC_ENLARGEDCHEST = 25,
        SYNC_FIRE_GUY = 26,
        SYNC_HEADMASTERS_OFFICE = 27,
        SYNC_CUTSCENE_STATE = 28,
        SYNC_TORCH_PUZZLE = 29,
        GAMEINFO_TYPE = 30,
        PLAYERSTATE_TYPE = 31,
        PUZZLESTATE_TYPE = 32,
        PLANETPUZZLE_TYPE = 33,
        MAGICMIRROR_TYPE = 34,
        SOUNDPUZZLE_TYPE = 35,
        STATUEPUZZLE_TYPE = 36,
        CONSTELLATIONPUZZLE_TYPE = 37,
        GAMEITEM_TYPE = 38,
        ENLARGEMENT_POTION_TYPE = 39,
        BOOKSHELFPUZZLE_TYPE = 40,
        CRAFTINGTABLE_TYPE = 41,
        POTION_RECIPES_TYPE = 42,
        DDITEMSTATE_TYPE = 43,
        PRESSABLE_BRICKS_TYPE = 44,
        DDITEMDROPEVENT_TYPE = 45,
        ENLARGEMENTPUZZLE_TYPE = 46,
        FIRE_GUY_STATE_TYPE = 47,
        CUTSCENE_STATE_TYPE = 48,
        HEADMASTERS_OFFICE_STATE = 49,
        TORCHPUZZLE_STATE = 50,
        SYNC_PLAY_SFX = 51,
        SYNC_MOUSE_STATE = 52,
        SYNC_MOUSE_ANIMATIONS = 53,
        DISPLAY_GAME_MESSAGE = 54,
        GAMESTATE_STATE = 55,
        SEND_GAMESTATE = 56,
        POP_GAMESTATE = 57,
        HIDE_ITEM = 58,
        SEND_DDITEMS = 59,
        SYNC_BOSS_FIGHT = 60,
        TURN_OFF_BOOK_COLLIDER = 61,
        PLAY_ICE_BREAK_ANIM = 62,
        REMOVE_DUPLICATE_ITEM = 63,
        SEND_THROWABLE_BOOK = 64,
        SEND_CRAFTING_FIRE = 65,
        SEND_BOOK_EVENT = 66,
        GIVE_ITEM = 67,
        SEND_PLANET_POSITIONS_TO_EVERYONE = 68,
        SEND_PUZZLE_EVENT = 69,
        SEND_SHOW_PUZZLE = 70,
        SEND_SHOW_SCROLL = 71,
        HINT_STATE_TYPE = 72,
        SEND_BEING_WORKED_ON = 73,
        SYNC_INGREDIENTS_FOUND = 74,
        SEND_VIDEO_READY_STATE = 80,
        SEND_BOOKSHELF_MESSAGE = 81,
        SEND_BOOK_HIT_EVENT = 82,
        SEND_SAW_INSTRUCTIONS = 83,
        SEND_WIZARD_PIECE = 84,
        SYNC_AVATAR_SELECTED = 85,
        SYNC_AVATAR_SELECTED_URL = 86,
        SEND_ITEM_PASSING_MESSAGE = 87,
        SEND_DOOR_MESSAGE = 88,
        RETURN_ITEM = 89,
        /// <summary>A player asks the master to continue after a loss.</summary>
        REQUEST_CONTINUE = 90,
        /// <summary>The master's position in the cutscene it plays, for the others to keep in step.</summary>
        SYNC_CUTSCENE_TIME = 91,
        /// <summary>A player asks the master to record the use of a hint or its solution.</summary>
        USE_HINT = 92,
    }

    /// <summary>
    /// Each handler reads its payload by position and type, in the order in which the matching Send
    /// method below packed it. Reordering or retyping an argument on one side alone breaks the
    /// event.
    /// </summary>
    protected override void RegisterRoomHandlers()
    {
        RegisterHandler(RoomEvent.REMOVEFROMINVENTORY_OTHERS, e => Services.RetiredInventory?.RemoveFromItemLookup(e.Text(0, 128)));
        RegisterHandler(RoomEvent.SYNC_GAME_ITEMS, e => { e.Text(0, 128); e.Get<bool>(1); e.Get<bool>(2); });
        RegisterHandler(RoomEvent.HIDE_ITEM, e => GameStateManager.Instance?.HidePanelItem(e.Text(0, 128)));
        RegisterHandler(RoomEvent.REMOVE_DUPLICATE_ITEM, e => Services.Items.RemoveDuplicateItem(e.Text(0, 128)));
        RegisterHandler(RoomEvent.SEND_ITEM_PASSING_MESSAGE, e =>
        {
            // SendItemPassingMessage packs the giver at 0 and the item at 1. Both are also handed
            // to Translate.Format separately, in that order, so that a translation can place them
            // itself; the English text is joined here.
            string giver = e.Text(0, 64), item = e.Text(1, 128);
            gameStateManager.ShowGameMessage(Translate.Format("SEND_ITEM_MESSAGE", giver + " passed you a " + item, giver, item));
        });
        // Registered with EventSenders.Master, unlike the other handlers here. The payload carries
        // only the door number, and each client makes the text itself through DoorText, so players
        // can read it in their own language. Door 3, for one, has no text, and ShowGameMessage is
        // then still called with an empty one.
        RegisterHandler(RoomEvent.SEND_DOOR_MESSAGE, e => gameStateManager.ShowGameMessage(DoorText(e.Get<int>(0))), EventSenders.Master);
        RegisterHandler(RoomEvent.RETURN_ITEM, e => Services.Items.ReturnItemToInventory(e.Text(0, 128)));
    }

    /// <summary>The unlock message of a door; an empty text for the others.</summary>
    public static string DoorText(int doorId) => doorId switch
    {
        1 => Translate.Text("LIBRARY_UNLOCK", "The Library is unlocked."),
        2 => Translate.Text("RELIC_UNLOCK", "The Relic Room is unlocked."),
        4 => Translate.Text("POTIONS_UNLOCK", "The Potions Room is unlocked."),
        6 => Translate.Text("ASTRONOMY_UNLOCK", "The Astronomy Room is unlocked."),
        _ => "",
    };

    protected override void ReceiveBeingWorkedOn(string hintName, bool workedOn)
    {
        base.ReceiveBeingWorkedOn(hintName, workedOn);
        // Runs after the base has dealt with the change, and only on the master. The test is on
        // the hint's name alone, so a change to true and a change to false both reach
        // UpdateBookPressed. Content that is not this room's is passed over.
        if (Client.IsMasterClient && hintName == "PressableBricksHints" && Services.Content is ITovraneContent content) content.UpdateBookPressed();
    }

    /// <summary>
    /// The caller picks the event code and the payload here, so both must fit a handler registered
    /// for that code. The group is All, so the sender gets the event as well.
    /// </summary>
    public void SendPlaySFX(byte byteCode, object?[]? content) => Raise(byteCode, content, ReceiverGroup.All);
    /// <summary>
    /// Goes to the others only: the sender's own handler does not run for it.
    /// </summary>
    public void SendRemoveFromInventoryOthers(string itemName) => Raise(RoomEvent.REMOVEFROMINVENTORY_OTHERS, [itemName], ReceiverGroup.Others);
    public void SendGameItems(string itemName, bool add, bool used) => Raise(RoomEvent.SYNC_GAME_ITEMS, [itemName, add, used], ReceiverGroup.MasterClient);
    public void SendHideItem(string itemName) => Raise(RoomEvent.HIDE_ITEM, [itemName], ReceiverGroup.All);
    /// <summary>
    /// The actor number is given as the target and is not part of the payload, so the receiving
    /// handler sees just the item name. SendItemPassingMessage and SendReturnItem work the same
    /// way.
    /// </summary>
    public void SendRemoveDuplicateItem(string itemName, int actorNum) => Raise(RoomEvent.REMOVE_DUPLICATE_ITEM, [itemName], ReceiverGroup.Others, [actorNum]);
    public void SendItemPassingMessage(int actorNum, string playerName, string itemName) => Raise(RoomEvent.SEND_ITEM_PASSING_MESSAGE, [playerName, itemName], ReceiverGroup.Others, [actorNum]);
    /// <summary>
    /// Sent to All so that the sender sees the message too. TovraneRules.OnDoorOpened calls it for
    /// whatever door was opened.
    /// </summary>
    public void SendDoorMessage(int doorId) => Raise(RoomEvent.SEND_DOOR_MESSAGE, [doorId], ReceiverGroup.All);
    public void SendReturnItem(string itemName, int actorNum) => Raise(RoomEvent.RETURN_ITEM, [itemName], ReceiverGroup.Others, [actorNum]);
    public void SendRoomID(string id, int position) => Raise(RoomEvent.SEND_ROOMID, [id, position], ReceiverGroup.MasterClient);
    /// <summary>
    /// Reached from the instructions button through the controller, which passes this player's
    /// index. Only the master receives it.
    /// </summary>
    public void SendSawInstructions(int playerIndex) => Raise((byte)Events.SEND_SAW_INSTRUCTIONS, [playerIndex], ReceiverGroup.MasterClient);
    public void SendIngredientsFound(string name) => Raise((byte)Events.SYNC_INGREDIENTS_FOUND, [name], ReceiverGroup.All);
    /// <summary>
    /// Five values in a fixed order: view, player index, book id, throwing flag, hit flag. They go
    /// to the master alone.
    /// </summary>
    public void SendThrowableBook(int view, int playerIndex, int bookId, bool isThrowing, bool hit)
        => Raise((byte)Events.SEND_THROWABLE_BOOK, [view, playerIndex, bookId, isThrowing, hit], ReceiverGroup.MasterClient);
}
