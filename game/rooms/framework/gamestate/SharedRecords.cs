namespace Zorvan.fun.Rooms.Models;

// Records whose form both rooms share. Each room's encoding names them under its own models
// namespace ("Zorvan.fun.Tovrane.Models.Hint"), so they are written once here and still travel as
// that room's classes.

/// <summary>The shared progress of one hint.</summary>
public sealed class Hint
{
    /// <summary>0 nothing taken, 1 the hint was taken, 2 the solution was taken.</summary>
    public int hintsUsed;
    /// <summary>Seconds counted while the hint's puzzle is worked on.</summary>
    public int hintTimer;
    public bool beingWorkedOn;
    public bool reminderShown;
}

/// <summary>Hint progress of the group, by hint name (ordinal).</summary>
public sealed class HintState
{
    public Dictionary<string, Hint> hints = new(StringComparer.Ordinal);
}

/// <summary>Which cutscene the group plays, and which have been started.</summary>
public sealed class CutsceneState
{
    public bool isPlaying;
    /// <summary>-1 when no cutscene runs; 0 while one runs.</summary>
    public long duration = -1;
    public int currentVideoID = -1;
    public int currentPuzzleSolve = -1;
    /// <summary>One flag per cutscene id: true once that cutscene has been started.</summary>
    public bool[] allCutscenes = [];
}
