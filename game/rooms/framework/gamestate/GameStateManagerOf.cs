using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The controller with a room's own record types: the accessors return the room's records, so room code
/// reads <c>GetGameState().puzzleStates.planetPuzzle</c> without casts. Each room's
/// <c>GameStateManager</c> derives from this.
/// </summary>
public abstract class GameStateManager<TState, TInfo, TPlayer, TPuzzles, TPhase> : GameStateManager
    where TState : GameStateRecord<TState, TInfo, TPlayer, TPuzzles, TPhase>, new()
    where TInfo : class, IGameInfo
    where TPlayer : class, IPlayerState
    where TPuzzles : class
    where TPhase : struct, Enum
{
    /// <summary>The state this client holds; null until the room is joined.</summary>
    public TState? localGameState => (TState?)LocalState;

    /// <summary>The local state itself (not a copy).</summary>
    public TState? GetGameState() => (TState?)LocalState;
    /// <summary>The local state's players in player-index order; empty before a state exists.</summary>
    public TPlayer[] GetPlayerStates() => localGameState?.playerStates ?? [];
    /// <summary>The local state's puzzle records themselves.</summary>
    public TPuzzles? GetPuzzleState() => localGameState?.puzzleStates;
    /// <summary>The local state's game header itself.</summary>
    public TInfo? GetGameInfo() => localGameState?.gameInfo;
    /// <summary>The local state's phase as the room's enumeration.</summary>
    public TPhase GetPhase() => localGameState?.gamePhase ?? default;
}
