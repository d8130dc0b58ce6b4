using System.Collections;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>
/// What the developer scenes' connectors share: on the first frame the device GUID becomes the room client's
/// identity and the client connects (once the services host is up); on reaching the service it joins or
/// makes the visible room "base name + the room's suffix" for eight players. A room the service cannot
/// make or join is said in the log and the client disconnects.
/// </summary>
public abstract class DeveloperConnector : Behaviour, IConnectionCallbacks, IMatchmakingCallbacks
{
    /// <summary>The most players a developer room takes (fewer when the room service allows fewer).</summary>
    public const int MaxPlayers = 8;

    /// <summary>Base of the room name; set in the scene and by <see cref="Connect"/>.</summary>
    public string roomName = "";

    /// <summary>What each room's developer rooms add to the base name.</summary>
    protected abstract string RoomSuffix { get; }

    public string FullRoomName => roomName + RoomSuffix;

    /// <summary>Why the room service last refused the room; empty when it did not.</summary>
    public string LastJoinFailure { get; private set; } = "";

    protected RoomClient Client => RoomNetwork.For(GameEngine.Current);

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    protected override void Start()
    {
        DeveloperConnect.UseDeviceIdentity(GameEngine.Current);
        StartRoutine(ConnectWhenHostReady());
    }

    private IEnumerator ConnectWhenHostReady()
    {
        yield return DeveloperConnect.WhenHostReady();
        Connect(roomName);
    }

    /// <summary>Keeps the base name and rolls a new nickname; connects as the device unless connected already.</summary>
    public void Connect(string roomName)
    {
        this.roomName = roomName;
        DeveloperConnect.Connect(GameEngine.Current, EscapeRoomInfoManager.InstalledAppVersion());
    }

    public virtual void OnConnectedToMaster()
    {
        Log.Info("Connected to master: " + (Client.CloudRegion ?? "").Replace("/*", "", StringComparison.Ordinal));
        Client.JoinOrCreateRoom(FullRoomName, DeveloperConnect.VisibleRoom(Client, MaxPlayers));
    }

    public virtual void OnJoinRoomFailed(short returnCode, string message) => JoinFailed(message);

    public virtual void OnCreateRoomFailed(short returnCode, string message) => JoinFailed(message);

    private void JoinFailed(string message)
    {
        LastJoinFailure = message;
        Log.Info("Failed To Join Room");
        Log.Info(message);
        Client.Disconnect();
    }
}
