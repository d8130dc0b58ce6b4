using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>A game's reservation as the room reads it.</summary>
public sealed class ReservationInfo
{
    public bool hasReservation;
    public string statusText = "";
    /// <summary>The reserved start in milliseconds since 1970-01-01 (0 = none).</summary>
    public long reservationDate;

    public ReservationInfo() { }
    public ReservationInfo(bool isSuccess, string statusText) { hasReservation = isSuccess; this.statusText = statusText; }
    public ReservationInfo(bool isSuccess, string statusText, long reservationDate) : this(isSuccess, statusText) => this.reservationDate = reservationDate;
}

/// <summary>A game log entry.</summary>
public sealed class GameLogEntry
{
    public string eventType = "", eventName = "", eventUser = "", eventInfo = "", eventUnit = "", eventDescription = "";
}

/// <summary>A player's device record: its connection, and on a phone its model. No device name is kept.</summary>
public sealed class UserLog
{
    public string userGUID = "";
    public string userAgent = "";
    public int ping;
    public string? deviceModel;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameLogEntry))]
[JsonSerializable(typeof(UserLog))]
internal sealed partial class RoomLogJsonContext : JsonSerializerContext;

/// <summary>
/// The room's saved state, reservation and logs in the realtime database. Every request carries the
/// player's ID token (the database client adds it); each answer's real outcome reaches the caller.
/// </summary>
public sealed class FirebaseManager : Behaviour
{
    public static FirebaseManager? Instance => Singleton.Get<FirebaseManager>();

    /// <summary>Where the room's games are kept ("GameStates/012").</summary>
    public string databaseName = "";
    public string gameId = "";
    /// <summary>The state's path: databaseName/room code/Game; empty until the room is joined.</summary>
    public string database = "";
    public IRoomRecords Records = null!;
    /// <summary>"POST" or "PUT" for the game log.</summary>
    public string LogMethod = "POST";
    private string roomKey = "";

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    /// <summary>The path of the room's saved state, from the room's name (which must be a plain key).</summary>
    public void InitializeDatabase(string gameKey)
    {
        if (!IsPlainKey(gameKey))
        {
            Log.Warning("The room name is not a database key; nothing of this room is saved.");
            database = roomKey = "";
            return;
        }
        roomKey = gameKey;
        database = databaseName + "/" + gameKey + "/Game";
    }

    public string GetDatabase() => database;
    public string GetGameId() => gameId;

    /// <summary>A key the database takes as one path segment: letters, digits, '-' and '_'.</summary>
    public static bool IsPlainKey(string key) => key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Writes the state; returns at once, the outcome is logged.</summary>
    public void PushGameState(IRoomState gameState)
    {
        if (database.Length == 0) return;
        string json = Records.ToJson(gameState);
        var log = GameEngine.Current.Logger;
        _ = RoomAppLink.DatabaseAsync(HttpMethod.Put, database, json).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.IsSuccess) log.Write(LogLevel.Info, "Wrote Successfully");
            else log.Write(LogLevel.Warning, "Failed to write to database: " + (t.Exception?.GetBaseException().Message ?? t.Result.TransportError?.Message ?? ("status " + t.Result.StatusCode)));
        }, TaskScheduler.Default);
    }

    /// <summary>The saved state; a fresh one when nothing is saved; null when the read failed or the saved text is no state.</summary>
    public async Task<IRoomState?> GetGameState(string gameKey)
    {
        if (!IsPlainKey(gameKey)) return null;
        var reply = await RoomAppLink.DatabaseAsync(HttpMethod.Get, databaseName + "/" + gameKey + "/Game", null);
        if (reply.TransportError is { } e)
        {
            Log.Info("Status Code: " + e.StatusCode);
            Log.Info("Message: " + e.Message);
            Log.Info("Content: " + e.Content);
            return null;
        }
        if (!reply.IsSuccess) return null;
        if (reply.IsNull)
        {
            Log.Info("No GameState Found");
            return Records.NewState();
        }
        Log.Info("GameState Found");
        try { return Records.FromJson(reply.Body); }
        catch (JsonException ex)
        {
            Log.Warning("The saved state is not a state of this room: " + ex.Message);
            return null;
        }
    }

    /// <summary>The room code's reservation; null when the lookup failed. The answer names players by address, so it is not logged.</summary>
    public async Task<ReservationInfo?> GetReservation(string roomCode)
    {
        var found = await RoomAppLink.LookUpReservationAsync(roomCode, gameId);
        if (found is null) return null;
        return found.IsSuccess ? new ReservationInfo(true, found.StatusText, found.ReservationDate) : new ReservationInfo(false, found.StatusText);
    }

    /// <summary>A game log entry under Logs/(UTC ticks); true when the database took it.</summary>
    public async Task<bool> PostLog(string eventType, string eventName, string eventUser, string eventInfo, string eventUnit)
    {
        if (roomKey.Length == 0) return false;
        var entry = new GameLogEntry
        {
            eventType = eventType, eventName = eventName, eventUser = eventUser, eventInfo = eventInfo, eventUnit = eventUnit,
            eventDescription = eventUser + " " + eventName + " " + eventInfo + " " + eventUnit + " into the game.",
        };
        string path = databaseName + "/" + roomKey + "/Logs/" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var method = LogMethod == "PUT" ? HttpMethod.Put : HttpMethod.Post;
        return await Send(method, path, JsonSerializer.Serialize(entry, RoomLogJsonContext.Default.GameLogEntry));
    }

    /// <summary>This player's device record under UserLogs/(user id); true when the database took it.</summary>
    public async Task<bool> PostUserLog(string userGUID, string userAgent, int ping)
    {
        if (roomKey.Length == 0 || !IsPlainKey(userGUID)) return false;
        var device = GameEngine.Current.Device;
        var record = new UserLog { userGUID = userGUID, userAgent = userAgent, ping = ping, deviceModel = device.IsMobile ? device.DeviceModel : null };
        return await Send(HttpMethod.Put, databaseName + "/" + roomKey + "/UserLogs/" + userGUID, JsonSerializer.Serialize(record, RoomLogJsonContext.Default.UserLog));
    }

    private static async Task<bool> Send(HttpMethod method, string path, string json)
    {
        var reply = await RoomAppLink.DatabaseAsync(method, path, json);
        if (reply.IsSuccess)
        {
            Log.Info("Response is success");
            return true;
        }
        if (reply.TransportError is { } e)
        {
            Log.Info("Status Code: " + e.StatusCode);
            Log.Info("Message: " + e.Message);
            Log.Info("Content: " + e.Content);
        }
        else Log.Info("The database refused the entry (status " + reply.StatusCode + ").");
        return false;
    }
}
