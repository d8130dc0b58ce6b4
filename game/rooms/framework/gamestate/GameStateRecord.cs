using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zorvan.fun.Rooms.Models;

/// <summary>
/// The eleven fields every room's <c>GameState</c> has, in their order. A room's state derives from
/// this with its own header, player, puzzle and phase types.
/// </summary>
public abstract class GameStateRecord<TState, TInfo, TPlayer, TPuzzles, TPhase> : IRoomState
    where TState : GameStateRecord<TState, TInfo, TPlayer, TPuzzles, TPhase>
    where TInfo : class, IGameInfo
    where TPlayer : class, IPlayerState
    where TPuzzles : class
    where TPhase : struct, Enum
{
    public TInfo gameInfo;
    /// <summary>One entry per player; the index is the player index used everywhere.</summary>
    public TPlayer[] playerStates = [];
    public TPuzzles puzzleStates;
    public TPhase gamePhase;
    /// <summary>Row = player index, column = slot; an item index or -1 for an empty slot.</summary>
    public int[][]? playerInventories;
    /// <summary>One flag per item of the room's item table; true = used up.</summary>
    public bool[]? itemStates;
    public CutsceneState cutsceneState = new();
    /// <summary>One flag per door (8 once the game starts); true = open.</summary>
    public bool[] doorStates = [];
    public bool gameStarted;
    /// <summary>-1 while there is no ending; otherwise the room's ending code.</summary>
    public int gameEnding = -1;
    public HintState hintState = new();

    protected GameStateRecord(TInfo gameInfo, TPuzzles puzzleStates)
    {
        this.gameInfo = gameInfo;
        this.puzzleStates = puzzleStates;
    }

    /// <summary>A new state whose eleven fields hold the same references and values; nothing below them is copied.</summary>
    public TState ShallowCopy() => (TState)MemberwiseClone();

    IGameInfo IRoomState.gameInfo { get => gameInfo; set => gameInfo = (TInfo)value; }
    IPlayerState[] IRoomState.playerStates
    {
        // Arrays of a record type are arrays of its view too, so reading copies nothing.
        get => playerStates;
        set => playerStates = value is TPlayer[] same ? same : Array.ConvertAll(value, p => (TPlayer)p);
    }
    object IRoomState.puzzleStates { get => puzzleStates; set => puzzleStates = (TPuzzles)value; }
    int IRoomState.gamePhase
    {
        get => Unsafe.As<TPhase, int>(ref gamePhase);
        set => gamePhase = Unsafe.As<int, TPhase>(ref value);
    }
    int[][]? IRoomState.playerInventories { get => playerInventories; set => playerInventories = value; }
    bool[]? IRoomState.itemStates { get => itemStates; set => itemStates = value; }
    CutsceneState IRoomState.cutsceneState { get => cutsceneState; set => cutsceneState = value; }
    bool[] IRoomState.doorStates { get => doorStates; set => doorStates = value; }
    bool IRoomState.gameStarted { get => gameStarted; set => gameStarted = value; }
    int IRoomState.gameEnding { get => gameEnding; set => gameEnding = value; }
    HintState IRoomState.hintState { get => hintState; set => hintState = value; }
    IRoomState IRoomState.ShallowCopy() => ShallowCopy();
}

public static class GameInfoTime
{
    /// <summary>A header's creation time: UTC, "yyyy-MM-dd h:mm:ss tt" in the invariant culture.</summary>
    public static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd h:mm:ss tt", CultureInfo.InvariantCulture);

    public static string Now() => Format(DateTime.UtcNow);
}
