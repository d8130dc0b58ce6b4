using System.Buffers.Binary;
using Zorvan.fun.Rooms.Encoding;

namespace Zorvan.fun.Rooms.Models;

// The records the interaction framework sends: item events to the master, the master's map of who
// looks at which close-up view, and each player's shared cursor. Written once; each room lists them
// in its record schema, so they travel under the room's own names and decode only through its
// allow-list.

/// <summary>What an item event asks of the master's inventory model.</summary>
public enum EventType
{
    Null = 0,
    /// <summary>The game gives the item to a player (a pickup, a reward).</summary>
    GiveFromGame = 1,
    /// <summary>The item was used on a drop target and leaves the owner's row.</summary>
    DDIO = 2,
    /// <summary>No model change (broadcast again only).</summary>
    Inventory = 3,
    /// <summary>Sent when an item removes itself; no model change (broadcast again only).</summary>
    Delete = 4,
    /// <summary>One player gives the item to another.</summary>
    GiveFromPlayer = 5,
}

/// <summary>A request to the master to change the shared inventory.</summary>
public sealed class DDItemEvent
{
    public EventType eventType;
    /// <summary>The player who receives, holds or used the item.</summary>
    public int ownerIndex;
    /// <summary>The item's object name (its key), not its display name.</summary>
    public string? itemName;
    /// <summary>The giving player for <see cref="EventType.GiveFromPlayer"/>; -1 for <see cref="EventType.GiveFromGame"/>.</summary>
    public int prevOwnerIndex;

    public DDItemEvent() { }

    public DDItemEvent(EventType eventType, int ownerIndex, string itemName, int prevOwnerIndex)
    {
        this.eventType = eventType;
        this.ownerIndex = ownerIndex;
        this.itemName = itemName;
        this.prevOwnerIndex = prevOwnerIndex;
    }
}

/// <summary>The master's map of the close-up view each player looks at, streamed to the others.</summary>
public sealed class SyncedData
{
    /// <summary>Part of the record; nothing fills it.</summary>
    public Dictionary<string, int> itemPositions = new();
    /// <summary>User id to the close-up view (location) that player looks at; -1 none.</summary>
    public Dictionary<string, int> playerPositions = new();
}

/// <summary>One player's shared cursor as its owner streams it (ten times a second, so it reads and writes its own values).</summary>
public sealed class CursorSync : IFlatRecord
{
    /// <summary>Position in the close-up frame's own units.</summary>
    public float x;
    public float y;
    public float r;
    public float g;
    public float b;
    /// <summary>The carried item's index (or board piece's, with <see cref="inIO"/>); -1 nothing.</summary>
    public int holding = -1;
    /// <summary>The carried thing is a piece of the view's drag-and-drop board.</summary>
    public bool inIO;

    public void WriteValues(Span<byte> to)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, x);
        BinaryPrimitives.WriteSingleLittleEndian(to[4..], y);
        BinaryPrimitives.WriteSingleLittleEndian(to[8..], r);
        BinaryPrimitives.WriteSingleLittleEndian(to[12..], g);
        BinaryPrimitives.WriteSingleLittleEndian(to[16..], b);
        BinaryPrimitives.WriteInt32LittleEndian(to[20..], holding);
        to[24] = inIO ? (byte)1 : (byte)0;
    }

    public void ReadValues(ReadOnlySpan<byte> from)
    {
        x = BinaryPrimitives.ReadSingleLittleEndian(from);
        y = BinaryPrimitives.ReadSingleLittleEndian(from[4..]);
        r = BinaryPrimitives.ReadSingleLittleEndian(from[8..]);
        g = BinaryPrimitives.ReadSingleLittleEndian(from[12..]);
        b = BinaryPrimitives.ReadSingleLittleEndian(from[16..]);
        holding = BinaryPrimitives.ReadInt32LittleEndian(from[20..]);
        inIO = from[24] != 0;
    }
}
