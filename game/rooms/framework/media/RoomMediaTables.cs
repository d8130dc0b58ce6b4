using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms.Media;

/// <summary>The title of a hint row: its translation key and the English text when there is no translation.</summary>
public sealed record HintDescription(string key, string desc);

/// <summary>What a hint highlight's condition may read: the room's controller and its parts.</summary>
public sealed record HighlightContext(GameStateManager Manager, RoomServices Services)
{
    public IRoomState? State => Manager.LocalState;

    /// <summary>The item has left the room's scenery (taken or used).</summary>
    public bool Taken(int item) => Services.Items.itemStates is { } flags && item >= 0 && item < flags.Length && flags[item];

    /// <summary>The local player holds the item in their row of the shared inventory.</summary>
    public bool Held(int item)
    {
        int me = Manager.GetMyPlayerIndex();
        return me >= 0 && Services.Items.inventories is { } rows && me < rows.Length && Array.IndexOf(rows[me], item) >= 0;
    }
}

/// <summary>A glow that follows one hint's timer every second while the condition on the state holds (room A's bookshelf).</summary>
public sealed record TimedGlow(string Hint, Func<IRoomState, bool> Open);

/// <summary>A room's hints: its list, the title and bucket tables and the rules in which the rooms differ.</summary>
public sealed record HintTables
{
    /// <summary>The room's hint list, in the order of the hint panel (the scene's list; empty until the room has its records).</summary>
    public required IReadOnlyList<string> HintNames { get; init; }
    /// <summary>Every hint name the room's code may mark, with its row title.</summary>
    public required IReadOnlyDictionary<string, HintDescription> Titles { get; init; }
    /// <summary>The score buckets a record's <c>hintType</c> may name, in order.</summary>
    public required IReadOnlyList<string> Buckets { get; init; }
    /// <summary>Points a used solution costs, where it is not 1.</summary>
    public IReadOnlyDictionary<string, float> SolutionPenalty { get; init; } = new Dictionary<string, float>();
    /// <summary>The key of the empty list's text (fallback "No Hints Available").</summary>
    public required string EmptyListKey { get; init; }
    /// <summary>The text that the content "AdaptiveHint" stands for, by the number of players (room A's pressable bricks); null: none.</summary>
    public Func<int, string>? AdaptiveText { get; init; }
    /// <summary>Reminders count only in phase Game (room A); otherwise in every phase once the tick runs.</summary>
    public bool RemindersInGameOnly { get; init; }
    /// <summary>Seconds between two reminders.</summary>
    public float ReminderIntervalLimit { get; init; } = 180;
    /// <summary>Showing the solution of the first hint marks the second as worked on (room B's moon puzzle).</summary>
    public (string Solution, string Marks)? SolutionMarks { get; init; }
    /// <summary>Glows that follow a hint's timer (room A's bookshelf), updated every second in phase Game.</summary>
    public IReadOnlyList<TimedGlow> TimedGlows { get; init; } = [];
    /// <summary>The conditions a highlight can be bound to, by name.</summary>
    public required IReadOnlyDictionary<string, Func<HighlightContext, bool>> Predicates { get; init; }
}

/// <summary>One entry of a room's music table: the clip and whether the music source loops it.</summary>
public sealed record Sound(string soundName, bool loop);

/// <summary>A room's music and effects.</summary>
public sealed record AudioTables
{
    /// <summary>The music table, by index.</summary>
    public required IReadOnlyList<Sound> Background { get; init; }
    /// <summary>The entry the manager starts when it wakes (the lobby's music).</summary>
    public required int LobbyEntry { get; init; }
    /// <summary>Effects played by index when the name is empty (room A's instruments).</summary>
    public IReadOnlyDictionary<int, string> Instruments { get; init; } = new Dictionary<int, string>();
    /// <summary>The cue whose end is noted once (room A's pre-fight cue, entry 1); -1 none.</summary>
    public int OnceCueEntry { get; init; } = -1;
    /// <summary>The boss fight's force-field loops (first and second phase) and its spell loop; empty without a boss fight.</summary>
    public IReadOnlyList<string> ForceFieldClips { get; init; } = [];
    public string? SpellClip { get; init; }
    /// <summary>Whether the boss fight is in its second phase.</summary>
    public Func<IRoomState, bool>? BossSecondPhase { get; init; }
    /// <summary>Whether the boss fight's loops play (a restart restarts them too).</summary>
    public Func<IRoomState, bool>? BossFightRunning { get; init; }
}

/// <summary>A room's portraits.</summary>
public sealed record AvatarTables
{
    /// <summary>The built-in avatars, by avatar index (art names).</summary>
    public required IReadOnlyList<string> BuiltIn { get; init; }
    public required Color NormalColor { get; init; }
    public required Color TalkingColor { get; init; }
    /// <summary>The "Waiting..." placeholders show in phase GameStart too (room A), not only in Game.</summary>
    public bool WaitingInGameStart { get; init; }
    /// <summary>The can't-see marks stay off while a cutscene plays (room A).</summary>
    public bool NoMarksInCutscene { get; init; }
    /// <summary>The effect that announces a new lobby player.</summary>
    public required string AnnounceSound { get; init; }
    /// <summary>The new player's name is revealed letter by letter (room B); otherwise the slot plays its join animation.</summary>
    public bool TypewriterReveal { get; init; }
    /// <summary>Room A logs the see-and-hear step, room B the start of each picture download.</summary>
    public bool LogSeeAndHear { get; init; }
    public bool LogPictureDownload { get; init; }
}

/// <summary>A room's in-room settings, sharing and achievements.</summary>
public sealed record PanelTables
{
    /// <summary>Leaving asks first in a quit panel (room A); otherwise it leaves at once.</summary>
    public bool QuitPanel { get; init; }
    /// <summary>A copy of the room code replays a notice (room A).</summary>
    public bool CopyNotice { get; init; }
    /// <summary>The take-photo button and its confirmation view (room A).</summary>
    public bool Screenshots { get; init; }
    /// <summary>The golden goose and the ending check report achievements (room B).</summary>
    public bool ReportsAchievements { get; init; }
}

/// <summary>Everything in which the rooms' hints, portraits, settings, sounds, sharing and achievements differ.</summary>
public sealed record RoomMediaTables
{
    public required HintTables Hints { get; init; }
    public required AudioTables Audio { get; init; }
    public required AvatarTables Avatars { get; init; }
    public required PanelTables Panels { get; init; }
}
