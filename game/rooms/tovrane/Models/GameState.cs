using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Tovrane.Models;

public enum GamePhase
{
    Lobby = 0,
    GameStart = 1,
    Game = 2,
    /// <summary>Listed for the stored form; the boss stage runs in <see cref="Game"/>.</summary>
    BossBattle = 3,
    GameEnd = 4,
}

/// <summary>The whole shared state of one game of this room.</summary>
public sealed class GameState : GameStateRecord<GameState, GameInfo, PlayerStates, PuzzleState, GamePhase>
{
    public GameState() : base(new GameInfo(), new PuzzleState()) { }
}

/// <summary>The game header, clocks and score.</summary>
public sealed class GameInfo : IGameInfo
{
    public string region = "";
    /// <summary>The room code.</summary>
    public string gameKey = "";
    public string meetingId = "";
    public string createdTime = GameInfoTime.Now();
    public bool gamePaused;
    public bool overTime;
    public int playerCount = -1;
    public long timeRemaining = -1;
    /// <summary>Seconds left on the main clock when the boss stage began.</summary>
    public long timeBeforeBoss = -1;
    public long timeElapsed;
    public float gameScore;

    public static byte[] Serialize(object obj) => TovraneRecords.Codec.Encode(obj);
    public static object Deserialize(byte[] arrBytes) => TovraneRecords.Codec.Decode(arrBytes);

    string IGameInfo.region { get => region; set => region = value; }
    string IGameInfo.gameKey { get => gameKey; set => gameKey = value; }
    string IGameInfo.createdTime { get => createdTime; set => createdTime = value; }
    bool IGameInfo.gamePaused { get => gamePaused; set => gamePaused = value; }
    bool IGameInfo.overTime { get => overTime; set => overTime = value; }
    int IGameInfo.playerCount { get => playerCount; set => playerCount = value; }
    long IGameInfo.timeRemaining { get => timeRemaining; set => timeRemaining = value; }
    long IGameInfo.timeBeforeBoss { get => timeBeforeBoss; set => timeBeforeBoss = value; }
    long IGameInfo.timeElapsed { get => timeElapsed; set => timeElapsed = value; }
    float IGameInfo.gameScore { get => gameScore; set => gameScore = value; }
}

/// <summary>One player of the game.</summary>
public sealed class PlayerStates : IPlayerState
{
    /// <summary>The signed-in user id, also the multiplayer user id.</summary>
    public string playerGUID = "";
    /// <summary>The sub-room (<see cref="RoomPanels"/>); -1 not placed.</summary>
    public int roomIndex = -1;
    public string playerNickname = "";
    public bool isConnected;
    public int selectedAvatar = -1;
    public string? avatarURL = "";

    public PlayerStates() { }

    /// <summary>A player who has just joined; the third argument is not kept.</summary>
    public PlayerStates(string guid, string nickname, bool videosDownload)
    {
        playerGUID = guid;
        playerNickname = nickname;
        isConnected = true;
        avatarURL = null;
    }

    public static byte[] Serialize(object obj) => TovraneRecords.Codec.Encode(obj);
    public static object Deserialize(byte[] arrBytes) => TovraneRecords.Codec.Decode(arrBytes);

    string IPlayerState.playerGUID { get => playerGUID; set => playerGUID = value; }
    int IPlayerState.roomIndex { get => roomIndex; set => roomIndex = value; }
    string IPlayerState.playerNickname { get => playerNickname; set => playerNickname = value; }
    bool IPlayerState.isConnected { get => isConnected; set => isConnected = value; }
    // This room keeps no ending per player.
    int IPlayerState.gameEnding { get => -1; set { } }
    int IPlayerState.selectedAvatar { get => selectedAvatar; set => selectedAvatar = value; }
    string? IPlayerState.avatarURL { get => avatarURL; set => avatarURL = value; }
}

/// <summary>The sub-rooms of this room, the values of <see cref="PlayerStates.roomIndex"/>.</summary>
public enum RoomPanels
{
    GrandHall = 0,
    Library = 1,
    Relic = 2,
    FrozenDungeon = 3,
    OvergrownPotion = 4,
    HeadWizardsOffice = 5,
    AstronomyRoom = 6,
    HeadmasterFight = 7,
}

/// <summary>A standalone item record; not part of the state.</summary>
public sealed class GameItem
{
    public string itemName = "";
    public string itemOwner = "";
    public bool hideAfterAcquire = true;
    public bool isUsed;

    public static byte[] Serialize(object obj) => TovraneRecords.Codec.Encode(obj);
    public static object Deserialize(byte[] arrBytes) => TovraneRecords.Codec.Decode(arrBytes);
}

/// <summary>A standalone item record; not part of the state.</summary>
public sealed class DDItemState
{
    public int ownerIndex;
    public string? name;
    public bool isUsed;
}
