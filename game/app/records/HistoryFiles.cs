using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.ZorvanEscapeRooms;

/// <summary>
/// The two lists of games kept on the device: the games played ("UserHistory") and the games
/// scheduled or received by invitation ("UpcomingGames"), each at most 25 distinct (gid, rid) pairs.
/// </summary>
public static class HistoryFiles
{
    public const string UserHistory = "UserHistory";
    public const string UpcomingGames = "UpcomingGames";
    public const int MaxEntries = 25;

    /// <summary>The file's place: the data folder, "Data", then the file name.</summary>
    public static string PathOf(string dataFolder, string fileName) => Path.Combine(dataFolder, "Data", fileName);

    /// <summary>A pair that may stand in a list: one of the game ids, and a room code in the room-code format.</summary>
    public static bool IsValidPair(string? gid, string? rid) => Zorvan.Wire.GameIds.IsKnown(gid) && Zorvan.Wire.RoomCode.IsValid(rid);

    /// <summary>The list in the file, oldest first: empty when there is none or it cannot be read; pairs that are not valid are left out.</summary>
    public static GameHistory Read(string filePath)
    {
        var history = Serializer.Load<GameHistory>(filePath) ?? new GameHistory();
        history.gameHistory ??= new();
        int dropped = history.gameHistory.RemoveAll(h => h is null || !IsValidPair(h.gid, h.rid));
        if (dropped > 0) Log.Warning($"Left out {dropped} entries of {Path.GetFileName(filePath)} that name no valid game.");
        return history;
    }

    /// <summary>
    /// Appends the pair (dropping the oldest entry past 25) unless it is already there, in which case
    /// nothing is written. False when the pair is not valid or the file could not be written.
    /// </summary>
    public static bool Add(string filePath, string gid, string rid)
    {
        if (!IsValidPair(gid, rid))
        {
            Log.Warning("Refused a history entry with a malformed room code or game id.");
            return false;
        }
        var history = Read(filePath);
        if (history.gameHistory.Any(h => h.gid == gid && h.rid == rid)) return true;
        history.gameHistory.Add(new History(gid, rid));
        if (history.gameHistory.Count > MaxEntries) history.gameHistory.RemoveRange(0, history.gameHistory.Count - MaxEntries);
        return Serializer.Save(filePath, history);
    }
}
