/*
 * Holds the progress of the room's puzzles as plain records of public fields, gathered in one
 * PuzzleState that GameState creates. Records that can be solved expose their solve fields through
 * ISolvable, so code can read or stamp a solve without knowing the puzzle; the three boards
 * inherit this from DragDropPuzzle. Task and flag records stay outside the interface. Array
 * lengths matter, because event handlers check indexes against fixed ranges and receivers then
 * index directly.
 */
namespace Zorvan.fun.Kelthar.Models;

// timeSolved holds the clock's remaining seconds at the solve, solverId the solver's nickname.

/// <summary>The solve fields a puzzle record carries (seen through explicit members, so nothing changes on the wire or in JSON).</summary>
public interface ISolvable
{
    bool isSolved { get; set; }
    string? solverId { get; set; }
    /// <summary>
    /// Counts down with the clock, so a larger value means an earlier solve. It starts at 0, which
    /// is also a possible remaining time, so test isSolved to tell whether a solve happened.
    /// </summary>
    long timeSolved { get; set; }
}

/// <summary>Every puzzle record of the room.</summary>
public sealed class PuzzleState
{
    /// <summary>
    /// The initialisers give a new game non-null records; with a null skullState, for instance, the
    /// entry pattern in ReceiveMoveAllPlayers would not match and its first-entry steps would be
    /// skipped.
    /// </summary>
    public StarSymbolsPuzzle starSymbolsPuzzle = new();
    public DiscPuzzle discPuzzle = new();
    public DotsPuzzle dotsPuzzle = new();
    public FloorMuralPuzzle floorMuralPuzzle = new();
    public SecondRoomDropTasks secondRoomDropTasks = new();
    public RopePuzzle ropePuzzle = new();
    public DownstairsState downstairsState = new();
    public MoonRoomState moonRoomState = new();
    public MazePuzzle mazePuzzle = new();
    public MoonPuzzle moonPuzzle = new();
    public SkullState skullState = new();
    public StarPuzzle starPuzzle = new();
    public LogicPuzzle logicPuzzle = new();
    public ExclusionMatrix exclusionMatrix = new();
}

public sealed class StarSymbolsPuzzle : ISolvable
{
    public List<int> currentOrder = new();
    public bool pineappleUsed;
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class DiscPuzzle : ISolvable
{
    /// <summary>
    /// Parallel to discsInserted: three entries, one per disc index.
    /// </summary>
    public int[] discsOrientation = [1, 1, 1];
    public bool isSolved;
    public bool[] discsInserted = new bool[3];
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class DotsPuzzle : ISolvable
{
    public List<int> currentOrder = new();
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class MazePuzzle : ISolvable
{
    public List<int> currentOrder = new();
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class MoonPuzzle : ISolvable
{
    public List<int> currentOrder = new();
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class FloorMuralPuzzle : ISolvable
{
    /// <summary>
    /// One flag per symbol; the event handler admits indexes 0 to 15, so the length must remain at
    /// least 16.
    /// </summary>
    public bool[] highlighted = new bool[16];
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class SecondRoomDropTasks
{
    /// <summary>
    /// Drop events carry only 0 to 2. Entry 3 is set by the master when the group first moves into
    /// sub-room 1, and its test is a list pattern matching exactly four entries, so another length
    /// would silently skip that step.
    /// </summary>
    public bool[] tasks = new bool[4];
}

public sealed class RopePuzzle : ISolvable
{
    public List<int> ropeOrder = new();
    public bool isSolved;
    public string? solverId;
    public long timeSolved;
    public bool cinematicPlayed;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class DownstairsState
{
    public List<int> playersDownstairs = new();
    public bool enoughDownstairs;
    public bool downstairsLit;
}

public sealed class MoonRoomState
{
    /// <summary>
    /// Entries 0 to 3 are the pillars, 4 the cover and 5 the rope. MoonRoomManager refuses 5 until
    /// 4 is true, and dissolves the chains once 0 to 3 are all true, in whatever order they were
    /// lit.
    /// </summary>
    public bool[] tasks = new bool[6];
}

public sealed class SkullState
{
    public bool[] keys = new bool[3];
    /// <summary>
    /// Set by the master on the group's first move into sub-room 6, so the hints, analytics and log
    /// entry of that step happen once per game.
    /// </summary>
    public bool enteredFirstTime;
    /// <summary>The owner's player index; -1 none.</summary>
    public int skullOwner = -1;
    /// <summary>Seconds.</summary>
    public float trapTimeLeft = 15;
}

/// <summary>The base of the three board records; its fields come first in each.</summary>
public class DragDropPuzzle : ISolvable
{
    /// <summary>Per piece: -1 held by a player, 0 at its home, k on slot k.</summary>
    public int[]? dragPositions;
    public bool isSolved;
    public string? solverId;
    public long timeSolved;

    bool ISolvable.isSolved { get => isSolved; set => isSolved = value; }
    string? ISolvable.solverId { get => solverId; set => solverId = value; }
    long ISolvable.timeSolved { get => timeSolved; set => timeSolved = value; }
}

public sealed class StarPuzzle : DragDropPuzzle
{
    /// <summary>
    /// Ten pieces, all starting at 0, which means at home. Because 0 is taken, slots count from 1:
    /// [0, 3, -1, ...] has piece 0 at home, piece 1 on slot 3 and piece 2 held.
    /// </summary>
    public StarPuzzle() => dragPositions = new int[10];
}

public sealed class LogicPuzzle : DragDropPuzzle
{
    /// <summary>
    /// Kept apart from dragPositions and announced by its own event, which carries only the player
    /// index.
    /// </summary>
    public bool logicPieceDropped;

    public LogicPuzzle() => dragPositions = new int[9];
}

public sealed class ExclusionMatrix : DragDropPuzzle
{
    /// <summary>
    /// The base leaves dragPositions null, so each board's constructor must size it; here, four
    /// pieces.
    /// </summary>
    public ExclusionMatrix() => dragPositions = new int[4];
}
