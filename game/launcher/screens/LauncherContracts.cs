namespace Zorvan.Game.Launcher;

/// <summary>The catalogue record of a room as the screens read it.</summary>
public sealed record RoomDetails(string Title, string TitleKey, string Description, string DescriptionKey,
    string Difficulty, string PlayerRange, float GameTime, int Season)
{
    public static readonly RoomDetails Empty = new("", "", "", "", "", "", -1f, -1);
}

/// <summary>Reports download progress in bytes to a card's progress bar.</summary>
public interface IProgressSink
{
    void UpdateFill(long progress, long total);
}

/// <summary>A room card's content helper: its content label, size, update check, download and room start.</summary>
public interface IContentHelper
{
    string GetLabel();
    void CheckForUpdate(Action<bool> callback, Action? fallback);
    void GetDownloadSize(Action<long> callback, Action<string> fallback);
    void DownloadAddressables(Action callback, Action<string> fallback);
    void LoadAddressableLoadingScene(string gameLabel, Action fallback);
    IProgressSink? LoadingBar { get; set; }
}

/// <summary>What the game pop-up asks of the app core to create, find and enter a game.</summary>
public interface IRoomEntry
{
    Task<(bool isSuccess, string statusText)> CreateGameState(RoomSystemManager.Game game);
    Task<(bool isSuccess, string region)> FindGameState(RoomSystemManager.Game game, string databaseName, string code, bool joiningRoom);
    void SetRoom(string roomCode, bool isJoining, RoomSystemManager.Game game, string region);
    string GetGameID(RoomSystemManager.Game game);
    string GetGameName(RoomSystemManager.Game game);
    RoomSystemManager.Game GetGameByID(string id);
    RoomDetails GetEscapeRoomInfo(string id);
    /// <summary>The pending invitation's room code, or empty.</summary>
    string PendingInvitationCode { get; }
    void ClearInvitation();
    /// <summary>Sets the player's nickname on the multiplayer room service from the display name.</summary>
    void SetNickname(string displayName);
    void Analytics(string eventName, params (string key, string value)[] parameters);
}

/// <summary>
/// What the library and its cards reach of the app core beyond a card's content helper:
/// invitation steps, achievements, sharing, scheduling, the gallery video. Each may be absent.
/// </summary>
public interface ILauncherLinks
{
    /// <summary>True while an invitation link is pending (its step is not None).</summary>
    bool InvitationPending { get; }
    /// <summary>True when the pending invitation waits for this game's download.</summary>
    bool InvitationWaitsForDownload(RoomSystemManager.Game game);
    void InvitationReady(RoomSystemManager.Game game);
    void ClearInvitation();
    /// <summary>The player's achievement records (id, completed), or null when not signed in to the game services.</summary>
    IReadOnlyList<(string id, bool completed)>? UnlockedAchievements();
    string GetGameName(RoomSystemManager.Game game);
    string GetAppLink();
    void Share(string text);
    void Schedule(RoomSystemManager.Game game);
    bool HasAchievementsScreen { get; }
    void ShowAchievements(EscapeRoomCard card);
    void PauseGalleryVideo();
}
