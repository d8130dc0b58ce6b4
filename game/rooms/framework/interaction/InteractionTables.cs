namespace Zorvan.fun.Rooms;

/// <summary>The interaction tables of each room scene, by the room's key.</summary>
public static class InteractionTables
{
    public static InteractionProfile For(string roomKey) => roomKey switch
    {
        Tovrane.TovraneRoom.Key => Tovrane.TovraneInteraction.Profile,
        Kelthar.KeltharRoom.Key => Kelthar.KeltharInteraction.Profile,
        _ => throw new ArgumentException($"'{roomKey}' is no room with interaction tables.", nameof(roomKey)),
    };
}
