namespace Zorvan.fun.Rooms.Models;

// The framework reads and writes every room's state through these views, so it is written once for
// both rooms. Each room's records implement them explicitly: the views add no member to a record's
// stored JSON or its encoded form. Member names are the records' own field names.

/// <summary>A room's game header as the framework sees it.</summary>
public interface IGameInfo
{
    string region { get; set; }
    string gameKey { get; set; }
    string createdTime { get; set; }
    bool gamePaused { get; set; }
    bool overTime { get; set; }
    int playerCount { get; set; }
    long timeRemaining { get; set; }
    /// <summary>Seconds left on the main clock when a boss stage began; -1 (and not kept) in a room without one.</summary>
    long timeBeforeBoss { get; set; }
    long timeElapsed { get; set; }
    float gameScore { get; set; }
}

/// <summary>One player of a room's state as the framework sees it.</summary>
public interface IPlayerState
{
    /// <summary>The player's user id (the verified one of the room service).</summary>
    string playerGUID { get; set; }
    int roomIndex { get; set; }
    string playerNickname { get; set; }
    bool isConnected { get; set; }
    /// <summary>The player's own ending in a room that keeps one; -1 (and not kept) elsewhere.</summary>
    int gameEnding { get; set; }
    int selectedAvatar { get; set; }
    string? avatarURL { get; set; }
}

/// <summary>
/// A room's whole state as the framework sees it. The phase is the room's own value (its enumeration's
/// number); <see cref="Zorvan.fun.Rooms.RoomProfile"/> says which value is which phase.
/// </summary>
public interface IRoomState
{
    IGameInfo gameInfo { get; set; }
    /// <summary>The players in player-index order. Setting copies the entries into a new array of the room's type.</summary>
    IPlayerState[] playerStates { get; set; }
    object puzzleStates { get; set; }
    int gamePhase { get; set; }
    int[][]? playerInventories { get; set; }
    bool[]? itemStates { get; set; }
    CutsceneState cutsceneState { get; set; }
    bool[] doorStates { get; set; }
    bool gameStarted { get; set; }
    int gameEnding { get; set; }
    HintState hintState { get; set; }

    /// <summary>A member-wise copy: the eleven slots are the copy's own, everything below them is shared.</summary>
    IRoomState ShallowCopy();
}
