using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>What the launcher handed the room: the game to create or join, its region, and the player's choices.</summary>
public sealed record RoomLaunch(string RoomCode, bool IsJoining, string Region, string ApplicationVersion, string Nickname, bool EnableVoice);

/// <summary>The reservation lookup's answer as the room reads it.</summary>
public sealed record ReservationLookup(bool IsSuccess, string StatusText, long ReservationDate);

/// <summary>
/// The room's one door into the app core: the launcher's record, the signed-in user, the room client
/// set up for the host, the database, the reservation lookup, analytics and achievements. Everything
/// else of the room reaches the app core through here.
/// </summary>
public static class RoomAppLink
{
    /// <summary>The launcher's record for this room, or null when the scene was opened on its own.</summary>
    public static RoomLaunch? ReadLaunch()
    {
        if (RoomSystemManager.Instance is not { } rsm) return null;
        var versions = rsm.GetApplicationVersions();
        var name = Prefs.GetString("DisplayName");
        var nickname = name.Length >= 10 ? name[..10] + "..." : name;
        return new RoomLaunch(rsm.roomCode, rsm.isJoining, rsm.region, versions.Length > 0 ? versions[0] : "", nickname, rsm.enableVoice);
    }

    /// <summary>The signed-in user's id ("" before sign-in).</summary>
    public static string UserId => LauncherFirebaseManager.Instance?.GetUserID() ?? "";

    /// <summary>The signed-in user's ID token ("" when there is none).</summary>
    public static async Task<string> TokenAsync()
        => LauncherFirebaseManager.Instance is { } f ? await f.GetToken() : "";

    /// <summary>The engine's room client, pointed at the host this game uses and signing in with the player's token.</summary>
    public static RoomClient PrepareClient(GameEngine engine, RoomLaunch launch)
    {
        var client = RoomNetwork.For(engine);
        if (AppServices.For(engine) is { } services)
        {
            var settings = client.Settings;
            settings.ServerAddress = RoomClientSettings.AddressForHost(services.Clients.Settings.BaseAddress);
            settings.TokenSource = async _ => await TokenAsync();
            if (launch.ApplicationVersion.Length > 0) settings.AppVersion = launch.ApplicationVersion;
        }
        client.GameVersion = launch.ApplicationVersion.Length > 0 ? launch.ApplicationVersion : null;
        client.AuthValues = new AuthenticationValues(UserId);
        client.NickName = launch.Nickname;
        return client;
    }

    /// <summary>A database request of the signed-in user (its ID token goes with it).</summary>
    public static Task<DbReply> DatabaseAsync(HttpMethod method, string path, string? json) => DatabaseRest.SendAsync(method, path, json);

    /// <summary>The reservation of a room code, or null when the lookup failed (no answer, or one that is no reservation record).</summary>
    public static async Task<ReservationLookup?> LookUpReservationAsync(string roomCode, string gameId)
    {
        if (AppServices.TryCurrent is not { } services || !RoomCodes.IsGameId(gameId)) return null;
        var (reply, found) = await services.Functions.GetEscapeReservationAsync(roomCode, gameId);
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
        AppServices.TryCurrent?.LogEvent(name, table);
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

    /// <summary>The launcher's record is done with: cleared and removed (the menu scene brings a new one).</summary>
    public static void ForgetLaunch()
    {
        if (RoomSystemManager.Instance is not { } rsm) return;
        rsm.ClearRoomSettings();
        EngineObject.Destroy(rsm.GameObject);
    }
}
