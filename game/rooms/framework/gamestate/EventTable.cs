namespace Zorvan.fun.Rooms;

/// <summary>
/// The events the framework itself sends and handles, by name. A room's code table
/// (<c>RaiseEventManager.Events</c>) gives each its code; a name the room's table lacks is not an
/// event of that room.
/// </summary>
public enum RoomEvent
{
    PLAYERPOSITION_MASTER,
    KICK_SINGLE,
    SEND_ROOMID,
    SYNC_DOOR_STATE,
    DDITEMDROPEVENT_MASTER,
    SYNC_CUTSCENE_STATE,
    SYNC_PLAY_SFX,
    DISPLAY_GAME_MESSAGE,
    SEND_GAMESTATE,
    POP_GAMESTATE,
    SEND_DDITEMS,
    GIVE_ITEM,
    SEND_PUZZLE_EVENT,
    SEND_SHOW_PUZZLE,
    SEND_BEING_WORKED_ON,
    SEND_VIDEO_READY_STATE,
    SYNC_AVATAR_SELECTED,
    SYNC_AVATAR_SELECTED_URL,
    REQUEST_CONTINUE,
    SYNC_CUTSCENE_TIME,
    USE_HINT,
    // One room only.
    REMOVEFROMINVENTORY_OTHERS,
    SYNC_GAME_ITEMS,
    HIDE_ITEM,
    REMOVE_DUPLICATE_ITEM,
    SEND_ITEM_PASSING_MESSAGE,
    SEND_DOOR_MESSAGE,
    RETURN_ITEM,
    TRANSFER_OWNERSHIP,
    ON_OWNERSHIP_TRANSFERRED,
    MOVE_ALL_PLAYERS,
    SYNC_GAME_TIMER,
}

/// <summary>A room's event codes: every member of its table by code, and the framework's events among them.</summary>
public sealed class EventTable
{
    /// <summary>Codes from here up belong to the room service itself.</summary>
    public const int ServiceCodes = 200;

    private readonly byte[] codes = new byte[Enum.GetValues<RoomEvent>().Length];
    private readonly string?[] names = new string?[256];

    private EventTable() { }

    /// <summary>The table of a room's code enumeration; framework events are matched by member name.</summary>
    public static EventTable From<TEvents>() where TEvents : struct, Enum
    {
        if (Enum.GetUnderlyingType(typeof(TEvents)) != typeof(byte)) throw new ArgumentException("Event codes are bytes.");
        var table = new EventTable();
        foreach (var member in Enum.GetValues<TEvents>())
        {
            byte code = Convert.ToByte(member, System.Globalization.CultureInfo.InvariantCulture);
            string name = member.ToString();
            if (code == 0 || code >= ServiceCodes) throw new ArgumentException($"{name}: room codes are 1 to {ServiceCodes - 1}.");
            if (table.names[code] is { } other) throw new ArgumentException($"{name} and {other} share code {code}.");
            table.names[code] = name;
            if (Enum.TryParse<RoomEvent>(name, out var kind)) table.codes[(int)kind] = code;
        }
        return table;
    }

    /// <summary>The room's code of a framework event; 0 when the room has not got it.</summary>
    public byte CodeOf(RoomEvent e) => codes[(int)e];

    public bool Has(RoomEvent e) => codes[(int)e] != 0;

    /// <summary>The framework event of a code, if it is one.</summary>
    public RoomEvent? KindOf(byte code)
    {
        if (code == 0) return null;
        for (int i = 0; i < codes.Length; i++) if (codes[i] == code) return (RoomEvent)i;
        return null;
    }

    /// <summary>The name of a code in the room's table; null for a code that is no member.</summary>
    public string? NameOf(byte code) => names[code];

    public bool IsMember(byte code) => names[code] is not null;
}
