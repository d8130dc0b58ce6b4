using System.Globalization;

namespace Zorvan.fun.Rooms.Models;

/// <summary>
/// The eleven fields every room's <c>GameState</c> has, in their order. A room's state derives from
/// this with its own header, player, puzzle and phase types.
/// </summary>
public abstract class GameStateRecord<TState, TInfo, TPlayer, TPuzzles, TPhase>
    where TState : GameStateRecord<TState, TInfo, TPlayer, TPuzzles, TPhase>
    where TInfo : class
    where TPlayer : class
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
}

public static class GameInfoTime
{
    /// <summary>A header's creation time: UTC, "yyyy-MM-dd h:mm:ss tt" in the invariant culture.</summary>
    public static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd h:mm:ss tt", CultureInfo.InvariantCulture);

    public static string Now() => Format(DateTime.UtcNow);
}
