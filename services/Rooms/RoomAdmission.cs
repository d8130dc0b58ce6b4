using System.Text.Json;
using Zorvan.Services.Database;
using Zorvan.Services.Functions;
using Zorvan.Wire;

namespace Zorvan.Services.Rooms;

/// <summary>
/// Who may enter the room of a game: once a game has started, only the players saved in its state and
/// the player who reserved it. The launcher checks the same before it joins; this check is the room
/// service's own, so a client that skips the launcher's is refused too. A room whose name is no room code,
/// or whose game has no saved state yet, is open.
/// </summary>
internal sealed class RoomAdmission(JsonStore store, ILogger<RoomAdmission> logger)
{
    public bool MayEnter(string roomName, string userId, out string why)
    {
        why = "";
        if (!RoomCode.IsValid(roomName)) return true;
        try
        {
            var gid = StringAt(["Games", roomName, "gid"]);
            if (gid is null || !GameIds.IsKnown(gid)) return true;
            var saved = store.Read(DatabaseRules.StatePath(gid, roomName));
            if (JsonValues.IsNull(saved)) return true;
            using var state = JsonDocument.Parse(saved);
            var root = state.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("gameStarted", out var started) || started.ValueKind != JsonValueKind.True) return true;
            if (root.TryGetProperty("playerStates", out var players) && players.ValueKind == JsonValueKind.Array)
                foreach (var p in players.EnumerateArray())
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("playerGUID", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == userId)
                        return true;
            if (StringAt(["Reservations", roomName, "uid"]) == userId) return true;
        }
        catch (Exception e) when (e is JsonException or DamagedValueException)
        {
            // A record that cannot be read admits nobody new rather than anybody.
            logger.LogWarning("The saved state of room {Room} could not be read for its admission check: {Message}", roomName, e.Message);
            why = "The game's saved state cannot be read.";
            return false;
        }
        why = "This game has started; only its players can join it.";
        return false;
    }

    private string? StringAt(string[] segments)
    {
        var value = store.Read(DbPath.FromSegments(segments)!);
        if (JsonValues.IsNull(value)) return null;
        using var doc = JsonDocument.Parse(value);
        return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() : null;
    }
}
