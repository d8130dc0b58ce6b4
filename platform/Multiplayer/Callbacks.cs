using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Multiplayer;

// Notifications of the room client. Register an object with RoomClient.AddCallbackTarget; it gets
// the calls of every interface it implements, on the engine's main thread, in arrival order.

public interface IConnectionCallbacks
{
    void OnConnected() { }
    /// <summary>Connected and signed in: room operations may be issued now.</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player newPlayer) { }
    /// <summary>The player left or dropped; a dropped one is <see cref="Player.IsInactive"/> and may rejoin.</summary>
    void OnPlayerLeftRoom(Player otherPlayer) { }
    void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged) { }
    void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) { }
    void OnMasterClientSwitched(Player newMasterClient) { }
}

public interface IOnEventCallback
{
    void OnEvent(EventData eventData);
}

public interface IOwnershipCallbacks
{
    /// <summary>Another player asks for a view this client controls; hand it on with <see cref="NetworkView.TransferOwnership(int)"/>.</summary>
    void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer) { }
    void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner) { }
}

/// <summary>A room operation the service refused (a property set whose expected values did not match, ...).</summary>
public interface IOperationFailedCallback
{
    void OnOperationFailed(RoomOperation operation, short returnCode, string message);
}
