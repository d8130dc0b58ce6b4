using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire;

namespace Zorvan.fun.Rooms;

/// <summary>The reservation lookup's answer as the room reads it.</summary>
public sealed record ReservationLookup(bool IsSuccess, string StatusText, long ReservationDate);

/// <summary>
/// The room's one door into the app core: the launcher's hand-over, the signed-in player, the room client
/// set up for the host, the database, the reservation lookup, analytics and achievements.
/// </summary>
public static class RoomAppLink
{
    /// <summary>The launcher's hand-over for this room, or null when the scene was opened on its own.</summary>
    public static RoomHandOver? ReadLaunch() => RoomSystemManager.Instance?.HandOver();

    /// <summary>The engine's room client, pointed at the host this game uses and signing in with the player's token.</summary>
    public static RoomClient PrepareClient(GameEngine engine, RoomHandOver launch) => RoomConnection.For(engine, launch);

    /// <summary>
    /// The room client for the developer paths: the host this game uses, the device GUID presented in place
    /// of a token (a host in developer mode takes it as the identity; any other refuses it).
    /// </summary>
    public static RoomClient PrepareDeveloperClient(GameEngine engine, string guid)
    {
        var client = RoomNetwork.For(engine);
        client.Settings.ServerAddress = RoomClientSettings.AddressForHost(HostConnection.For(engine).Clients.Settings.BaseAddress);
        client.Settings.TokenSource = null;
        client.AuthValues = new AuthenticationValues(guid, Zorvan.Wire.Rooms.DeveloperIdentity.TokenFor(guid));
        return client;
    }

    /// <summary>A database request of the signed-in player (its ID token goes with it).</summary>
    public static Task<DbReply> DatabaseAsync(HttpMethod method, string path, string? json) => DatabaseRest.SendAsync(method, path, json);

    /// <summary>The reservation of a room code, or null when the lookup failed (no answer, or one that is no reservation record).</summary>
    public static async Task<ReservationLookup?> LookUpReservationAsync(string roomCode, string gameId)
    {
        if (HostConnection.TryCurrent is not { } connection || !GameIds.IsKnown(gameId)) return null;
        string token = GameEngine.TryCurrent?.GetSystem<PlayerSession>() is { } session ? await session.TokenAsync() : "";
        var (reply, found) = await connection.Functions.GetEscapeReservationAsync(roomCode, gameId, token: token);
        if (reply.IsTransportError)
        {
            Log.Info("Status Code: " + reply.StatusCode);
            Log.Info("Message: " + (reply.Message ?? ""));
            return null;
        }
        if (found is null)
        {
            Log.Info("The reservation lookup did not answer with a reservation record (status " + reply.StatusCode + ").");
            return null;
        }
        return new ReservationLookup(found.IsSuccess, found.StatusText ?? "", found.Body?.ReservationDate ?? 0);
    }

    /// <summary>An analytics event with its parameters in order.</summary>
    public static void LogEvent(string name, params (string Key, string Value)[] parameters)
    {
        var table = new Dictionary<string, string>(parameters.Length);
        foreach (var (k, v) in parameters) table[k] = v;
        HostConnection.TryCurrent?.LogEvent(name, table);
    }

    /// <summary>Whether the platform's achievements can be reached at all.</summary>
    public static bool HasGameServices => GameServicesManager.Instance is not null;

    /// <summary>Unlocks an achievement by the name of its entry in the game services' list.</summary>
    public static void UnlockAchievement(string achievement, string platform, Action callback, Action<string> fallback)
    {
        if (GameServicesManager.Instance is not { } gs) return;
        if (!Enum.TryParse<GameServicesManager.Achievement>(achievement, out var a) || !Enum.TryParse<GameServicesManager.Platform>(platform, out var p))
        {
            fallback("Unknown achievement " + achievement);
            return;
        }
        gs.UnlockAchievement(a, p, callback, fallback);
    }

    /// <summary>Leaving the room: the launcher's record is cleared and removed (the menu brings a new one), deep links are taken again.</summary>
    public static void ForgetLaunch()
    {
        if (RoomSystemManager.Instance is { } rsm)
        {
            rsm.ClearRoomSettings();
            EngineObject.Destroy(rsm.GameObject);
        }
        DeepLinks.AddListener();
    }
}
