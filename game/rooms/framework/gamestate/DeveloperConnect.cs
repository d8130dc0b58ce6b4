using System.Collections;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The developer connect path of the test scenes and of the session controller's developer controls: the
/// device GUID in place of the signed-in user (a host in developer mode takes it; any other refuses it), a
/// random "Player-N" nickname, and a visible room of the size the scene asks for.
/// </summary>
public static class DeveloperConnect
{
    /// <summary>A nickname "Player-" and a uniform random number from 0 to 999.</summary>
    public static string Nickname() => "Player-" + Random.Shared.Next(0, 1000);

    /// <summary>Waits until the services host this game uses is up (the embedded one starts beside the first frames).</summary>
    public static IEnumerator WhenHostReady()
    {
        if (HostConnection.TryCurrent?.HostStarting is { } starting)
            while (!starting.IsCompleted) yield return null;
    }

    /// <summary>Installs the device GUID (made when absent, a new one when <paramref name="reroll"/>) as the room client's identity.</summary>
    public static RoomClient UseDeviceIdentity(GameEngine engine, bool reroll = false)
        => RoomAppLink.PrepareDeveloperClient(engine, DeviceGuid.Get(reroll));

    /// <summary>
    /// Gives the room client a new random nickname and, unless it is connected already, connects it as the
    /// device under <paramref name="gameVersion"/>. True when a connection was started.
    /// </summary>
    public static bool Connect(GameEngine engine, string gameVersion)
    {
        var client = RoomNetwork.For(engine);
        client.NickName = Nickname();
        if (client.IsConnected) return false;
        UseDeviceIdentity(engine);
        client.GameVersion = gameVersion;
        if (!client.ConnectUsingSettings()) return false;
        Log.Info("Connecting...");
        return true;
    }

    /// <summary>
    /// A visible, open room that publishes user ids, for <paramref name="players"/> players, or for as many as
    /// the room service allows when that is fewer (said in the log).
    /// </summary>
    public static RoomOptions VisibleRoom(RoomClient client, int players)
    {
        int limit = client.MaxPlayersPerRoom;
        if (limit > 0 && players > limit)
        {
            Log.Info($"The room service holds at most {limit} players in a room, so the room is made for {limit}, not {players}.");
            players = limit;
        }
        return new RoomOptions { IsVisible = true, IsOpen = true, MaxPlayers = players, PublishUserId = true };
    }
}
