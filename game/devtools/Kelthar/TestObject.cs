using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// A networked object for trying ownership by touch: touching it asks for it, and its owner hands it over.
/// The owner hands it on only for a request that names this object's view and comes from a player in the
/// room, so one request never gives away another object.
/// </summary>
public sealed class TestObject : Behaviour, IPointerDownHandler, IOwnershipCallbacks
{
    private NetworkView? view;

    private RoomClient Client => RoomNetwork.For(GameEngine.Current);

    protected override void Awake() => view = GetComponent<NetworkView>();

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    public void OnPointerDown(PointerEventData e)
    {
        Log.Info("Test");
        view?.RequestOwnership();
    }

    public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer)
    {
        if (view is null || !ReferenceEquals(targetView, view) || !view.IsMine) return;
        if (requestingPlayer.IsInactive || Client.CurrentRoom?.GetPlayer(requestingPlayer.ActorNumber) is null) return;
        Log.Info("Got Request");
        view.TransferOwnership(requestingPlayer);
    }

    public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner)
    {
        if (ReferenceEquals(targetView, view) && view!.IsMine) Log.Info("Transferred");
    }
}
