using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// Room B's stand-alone connector: puts the device into the visible room "base name + Kelthar" with room B's
/// networked-object pool installed, and makes and removes the test object by buttons.
/// </summary>
public sealed class LMultiplayerManager : DeveloperConnector, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string Suffix = "Kelthar";
    /// <summary>The template of the ownership test object.</summary>
    public const string TestObjectTemplate = "TestObject1";
    /// <summary>The tag of the objects <see cref="DeSpawn"/> removes.</summary>
    public const string RespawnTag = "Respawn";

    /// <summary>Room B's pool for networked objects, set in the scene; installed on the first frame.</summary>
    public INetworkObjectPool? pool;

    protected override string RoomSuffix => Suffix;

    protected override void Start()
    {
        if (pool is not null) Client.PrefabPool = pool;
        base.Start();
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
        => Log.Info(Client.CurrentRoom!.PlayerCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " player(s) in room including you");

    void IInRoomCallbacks.OnPlayerEnteredRoom(Player newPlayer) => Log.Info(newPlayer.NickName + " joined");

    /// <summary>A room-owned test object at the origin (the master's button; the service refuses it from anyone else).</summary>
    public void Spawn() => Client.InstantiateRoomObject(TestObjectTemplate, Vector3.Zero, Quaternion.Identity);

    /// <summary>Removes, for every player, one networked object tagged "Respawn".</summary>
    public void DeSpawn()
    {
        if (GameObject.FindWithTag(RespawnTag) is { } found) Client.Destroy(found);
    }
}
