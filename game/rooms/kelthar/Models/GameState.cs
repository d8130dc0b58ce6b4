using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Kelthar.Models;

public enum GamePhase
{
    Lobby = 0,
    GameStart = 1,
    Game = 2,
    GameEnd = 3,
}

/// <summary>The whole shared state of one game of this room.</summary>
public sealed class GameState : GameStateRecord<GameState, GameInfo, PlayerStates, PuzzleState, GamePhase>
{
    public GameState() : base(new GameInfo(), new PuzzleState()) { }
}

/// <summary>The game header, clocks and score; <see cref="createdTime"/> comes last in this room.</summary>
public sealed class GameInfo : IGameInfo
{
    public string region = "";
    /// <summary>The room code.</summary>
    public string gameKey = "";
    public string meetingId = "";
    public bool gamePaused;
    public bool overTime;
    public int playerCount = -1;
    public long timeRemaining = -1;
    public long timeElapsed;
    public float gameScore;
    public string createdTime = GameInfoTime.Now();

    string IGameInfo.region { get => region; set => region = value; }
    string IGameInfo.gameKey { get => gameKey; set => gameKey = value; }
    string IGameInfo.createdTime { get => createdTime; set => createdTime = value; }
    bool IGameInfo.gamePaused { get => gamePaused; set => gamePaused = value; }
    bool IGameInfo.overTime { get => overTime; set => overTime = value; }
    int IGameInfo.playerCount { get => playerCount; set => playerCount = value; }
    long IGameInfo.timeRemaining { get => timeRemaining; set => timeRemaining = value; }
    // This room has no boss stage.
    long IGameInfo.timeBeforeBoss { get => -1; set { } }
    long IGameInfo.timeElapsed { get => timeElapsed; set => timeElapsed = value; }
    float IGameInfo.gameScore { get => gameScore; set => gameScore = value; }
}

/// <summary>One player of the game.</summary>
public sealed class PlayerStates : IPlayerState
{
    /// <summary>The signed-in user id, also the multiplayer user id.</summary>
    public string playerGUID = "";
    /// <summary>The sub-room 0..7; 7 = escaped; -1 not placed.</summary>
    public int roomIndex = -1;
    public string playerNickname = "";
    public bool isConnected;
    /// <summary>-1 none, 0 trapped inside, 1 escaped, 2 the clock ran out.</summary>
    public int gameEnding = -1;
    public int selectedAvatar = -1;
    public string avatarURL = "";

    public PlayerStates() { }

    public PlayerStates(string guid, string nickname)
    {
        playerGUID = guid;
        playerNickname = nickname;
        isConnected = true;
    }

    string IPlayerState.playerGUID { get => playerGUID; set => playerGUID = value; }
    int IPlayerState.roomIndex { get => roomIndex; set => roomIndex = value; }
    string IPlayerState.playerNickname { get => playerNickname; set => playerNickname = value; }
    bool IPlayerState.isConnected { get => isConnected; set => isConnected = value; }
    int IPlayerState.gameEnding { get => gameEnding; set => gameEnding = value; }
    int IPlayerState.selectedAvatar { get => selectedAvatar; set => selectedAvatar = value; }
    string? IPlayerState.avatarURL { get => avatarURL; set => avatarURL = value ?? ""; }
}
