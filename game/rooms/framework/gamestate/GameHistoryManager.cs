using Zorvan.Engine;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The room's hand-back to the launcher: a started game is the player's unfinished game (so the launcher
/// can offer to rejoin it) and goes into the history file; an escape forgets the unfinished game and
/// leaves the flag the launcher's review prompt reads.
/// </summary>
public static class GameHistoryManager
{
    /// <summary>The most entries the history file keeps.</summary>
    public static int maxHistory = HistoryFiles.MaxEntries;

    /// <summary>Records the game: the settings first (so they stand even when the file cannot be written), then the file.</summary>
    public static void SetCurrentGame(string roomCode, string gameId)
    {
        Prefs.SetString(SettingsKeys.PendingRoomCode, roomCode);
        Prefs.SetString(SettingsKeys.PendingGameId, gameId);
        Prefs.Save();
        HistoryFiles.Add(HistoryFiles.PathOf(GameEngine.Current.Data.Root, HistoryFiles.UserHistory), gameId, roomCode);
    }

    /// <summary>Forgets the unfinished game after an escape and asks the launcher for a review.</summary>
    public static void RemoveCurrentGame()
    {
        if (Prefs.HasKey(SettingsKeys.PendingGameId)) Prefs.DeleteKey(SettingsKeys.PendingGameId);
        if (Prefs.HasKey(SettingsKeys.PendingRoomCode)) Prefs.DeleteKey(SettingsKeys.PendingRoomCode);
        Prefs.SetString(SettingsKeys.JustFinishedGame, "yes");
        Prefs.Save();
    }

    /// <summary>True when no entry has both this game id and this room code.</summary>
    public static bool IsRowUnique(List<History> history, string gid, string rid)
        => !history.Any(h => h.gid == gid && h.rid == rid);
}
