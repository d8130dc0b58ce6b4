using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Game;

/// <summary>
/// The game's way onto the multiplayer room service: the engine's room client, pointed at the room
/// service of the host this game uses, signing in with the player's ID token, under the nickname and
/// game version the launcher handed over. The room scenes connect it.
/// </summary>
public static class RoomConnection
{
    /// <summary>The engine's room client, set up for a hand-over (not connected yet).</summary>
    public static RoomClient For(GameEngine engine, RoomHandOver handOver)
    {
        var connection = HostConnection.For(engine);
        var session = PlayerSession.For(engine);
        var client = RoomNetwork.For(engine);
        var settings = client.Settings;
        settings.ServerAddress = RoomClientSettings.AddressForHost(connection.Clients.Settings.BaseAddress);
        settings.TokenSource = async _ => await session.TokenAsync();
        settings.FixedRegion = handOver.Region.Length == 0 || handOver.Region == "BEST" ? null : handOver.Region;
        if (handOver.ApplicationVersion.Length > 0) settings.AppVersion = handOver.ApplicationVersion;
        client.GameVersion = handOver.ApplicationVersion.Length > 0 ? handOver.ApplicationVersion : null;
        client.AuthValues = new AuthenticationValues(session.UserId);
        client.NickName = handOver.Nickname;
        return client;
    }

    /// <summary>The current game's room client for the launcher's record, or null when there is none (a room started on its own).</summary>
    public static RoomClient? ForCurrentGame()
        => RoomSystemManager.Instance is { } record ? For(GameEngine.Current, record.HandOver()) : null;
}
