using Zorvan.Engine;
using Zorvan.fun.Rooms.Layout;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms;

/// <summary>The interaction tables of the room scene this object belongs to (on the session controller's object).</summary>
public sealed class RoomInteractionTables : Behaviour
{
    public InteractionProfile Profile = null!;
    public RoomLayout Layout = new();
}

/// <summary>What one layout object was built from, for the room's code that binds to it.</summary>
public sealed class LayoutObjectRef : Behaviour
{
    public LayoutObject Source = null!;
    /// <summary>The view or close-up view it stands on.</summary>
    public string Where = "";
}

/// <summary>An overlay with pictures by state (lit, open, a dial's face): shows one state at a time.</summary>
public sealed class LayoutStates : Behaviour
{
    public List<string> states = new();
    public ImgOption? option;

    public string Current { get; private set; } = "";

    /// <summary>Shows the picture of a state; false for a state the overlay has not got.</summary>
    public bool Show(string state)
    {
        int i = states.IndexOf(state);
        if (i < 0 || option is null) return false;
        option.ChangeSprite(i);
        Current = state;
        return true;
    }
}

/// <summary>
/// Where the interaction framework meets the rest: the interaction tables of a scene, sends to one player,
/// and the hooks the rooms' own code listens to.
/// </summary>
public static class RoomInteraction
{
    /// <summary>The interaction tables of the scene of a session controller; null outside a room scene.</summary>
    public static InteractionProfile? ProfileOf(GameStateManager? manager)
        => manager is not null && manager ? manager.GetComponent<RoomInteractionTables>()?.Profile : null;

    /// <summary>The layout the scene was built from (empty without a pack).</summary>
    public static RoomLayout? LayoutOf(GameStateManager? manager)
        => manager is not null && manager ? manager.GetComponent<RoomInteractionTables>()?.Layout : null;

    /// <summary>A framework event sent to one actor, or to everyone (the sender too) with actor 0; nothing when the room has not got it.</summary>
    public static bool SendTo(GameStateManager m, RoomEvent kind, object?[] content, int actor)
    {
        byte code = m.Profile.Events.CodeOf(kind);
        if (code == 0) return false;
        var options = actor > 0
            ? new RaiseEventOptions { Receivers = ReceiverGroup.Others, TargetActors = [actor] }
            : new RaiseEventOptions { Receivers = ReceiverGroup.All };
        return m.Client.RaiseEvent(code, content, options, SendOptions.SendReliable);
    }
}
