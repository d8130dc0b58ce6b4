using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// Room A's stand-alone connector, one per scene: puts the device into the visible room "base name + TVS";
/// when a player leaves, the master drops that player from the close-up views' bookkeeping.
/// </summary>
public sealed class MultiplayerManager : DeveloperConnector, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string Suffix = "TVS";

    /// <summary>Room A's event bus, set in the scene; else the scene's bus.</summary>
    public RaiseEventManager? raiseEventManager;

    public static MultiplayerManager? Instance => Singleton.Get<MultiplayerManager>();

    protected override string RoomSuffix => Suffix;

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void Start()
    {
        raiseEventManager ??= RaiseEventManager.Instance;
        base.Start();
    }

    void IMatchmakingCallbacks.OnJoinedRoom() => Log.Info("Connected to room: " + Client.CurrentRoom);

    void IInRoomCallbacks.OnPlayerLeftRoom(Player otherPlayer)
    {
        if (Client.IsMasterClient) raiseEventManager?.SendPlayerPositionMaster(true, otherPlayer.UserId ?? "", -1);
    }
}
