using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

/// <summary>The phases of a game, whatever number a room gives each (<see cref="RoomProfile.PhaseValue"/>).</summary>
public enum RoomPhase { Lobby, GameStart, Game, BossBattle, GameEnd }

/// <summary>Where a room's game clock runs.</summary>
public enum ClockModel
{
    /// <summary>One networked clock that the master counts and streams; every other client shows it.</summary>
    MasterClock,
    /// <summary>Every client counts by itself; the master sends its clock every few seconds.</summary>
    EveryClientSynced,
}

/// <summary>How a client reports the sub-room it moved to.</summary>
public enum LocationReport
{
    /// <summary>[user id, sub-room].</summary>
    ByUserId,
    /// <summary>[player index, sub-room].</summary>
    ByPlayerIndex,
}

/// <summary>An analytics event's name and the order of its parameters.</summary>
public sealed record AnalyticsEventSpec(string Name, params string[] Parameters);

/// <summary>The four ending achievements of a room, by the names of the game services' achievement list.</summary>
public sealed record EndingAchievements(string Complete, string Under45, string Under30, string NoHints, string Platform, string LogName);

/// <summary>
/// Everything in which the rooms differ that is a value or a table: phases, event codes, limits, clock,
/// inventory, doors, colours, texts, analytics names, the see-and-hear matrix. The framework reads a
/// room only through its profile; rules that are code of their own sit in <see cref="Rules"/>.
/// </summary>
public sealed record RoomProfile
{
    /// <summary>The room's key ("Tovrane", "Kelthar"), also its scene's name.</summary>
    public required string Key { get; init; }
    /// <summary>Game id ("012", "001").</summary>
    public required string GameId { get; init; }
    /// <summary>The top path of this room's saved games in the database ("GameStates/012").</summary>
    public string DatabaseName => "GameStates/" + GameId;
    /// <summary>Analytics prefix ("tvx", "kvel").</summary>
    public required string AnalyticsPrefix { get; init; }
    /// <summary>The room's translation set ("tovrane", "kelthar"): its own tables, which the room scene brings.</summary>
    public required string TranslationSet { get; init; }
    /// <summary>The room's folder of hint records in the database (room A TVX, room B Kelthar2D).</summary>
    public required string HintsFolder { get; init; }

    /// <summary>The room's number of each phase; -1 for a phase the room has not got.</summary>
    public required IReadOnlyDictionary<RoomPhase, int> PhaseValues { get; init; }
    /// <summary>The room's event codes.</summary>
    public required EventTable Events { get; init; }
    /// <summary>The room's records: the state's JSON and encoded forms.</summary>
    public required IRoomRecords Records { get; init; }
    /// <summary>A player record of this room for a user who has just joined (connected, not placed).</summary>
    public required Func<string, string, IPlayerState> NewPlayer { get; init; }
    /// <summary>The rules the rooms do not share.</summary>
    public required RoomRules Rules { get; init; }

    /// <summary>Entries beyond which an entering player is not recorded in the lobby.</summary>
    public required int LobbyLimit { get; init; }
    /// <summary>Players the room service lets into one game.</summary>
    public int MaxPlayers { get; init; } = 6;
    /// <summary>Rows of the shared inventory at the start (one per player index that may be used).</summary>
    public required int InventoryRows { get; init; }
    public int InventorySlots { get; init; } = 6;
    /// <summary>Open doors when a game starts, by door (sub-room) index.</summary>
    public required bool[] StartDoors { get; init; }
    public int DoorCount => StartDoors.Length;

    public required ClockModel Clock { get; init; }
    /// <summary>
    /// Seconds of a game. The game plays the full hour; tests and trial runs shorten it here (the
    /// developer setting <see cref="GameSecondsSetting"/>), and every rule that counts the hour reads it.
    /// </summary>
    public long GameSeconds { get; init; } = 3600;
    /// <summary>The boss stage's clock; 0 in a room without one.</summary>
    public long BossSeconds { get; init; }
    /// <summary>In overtime the elapsed time stands still (true), or keeps counting the hour's remainder.</summary>
    public required bool ElapsedStandsStillInOvertime { get; init; }
    /// <summary>Seconds between the master's clock messages (<see cref="ClockModel.EveryClientSynced"/>).</summary>
    public int ClockSyncSeconds { get; init; } = 10;

    /// <summary>An ending is recorded once per game (true), or each time it is asked for.</summary>
    public required bool EndOnce { get; init; }
    /// <summary>The game end also pauses the game header.</summary>
    public required bool PauseAtEnd { get; init; }

    /// <summary>How a game log entry is written: "POST" (a child under its ticks) or "PUT" (at its ticks).</summary>
    public required string LogMethod { get; init; }
    public required LocationReport Locations { get; init; }
    /// <summary>[local player's sub-room][other player's sub-room]: bit 0 out-of-sight marker, bit 1 muted.</summary>
    public required int[][] SeeAndHear { get; init; }
    /// <summary>A press released within this many seconds is a tap.</summary>
    public required float TapThreshold { get; init; }
    /// <summary>Cursor and portrait colour of each player index (red, green, blue).</summary>
    public required (byte R, byte G, byte B)[] PlayerColors { get; init; }

    /// <summary>The template of a player's voice object; the room's own pool makes it anew each time.</summary>
    public string? VoiceTemplate { get; init; }
    /// <summary>The room makes each networked object once and hands it out again (its own pool), or uses the room client's.</summary>
    public bool OwnObjectPool { get; init; }

    /// <summary>Room-name suffix of the developer connect path and of the external entry point.</summary>
    public required string DeveloperSuffix { get; init; }
    public required string ExternalSuffix { get; init; }

    /// <summary>Number of cutscenes (the size of <c>allCutscenes</c>) when the cutscene player does not say.</summary>
    public required int CutsceneCount { get; init; }
    /// <summary>The room's cutscene table, manifest and lobby tutorial; null: the stand-in cutscenes.</summary>
    public Media.CutsceneTables? Cutscenes { get; init; }
    /// <summary>Number of items in the room's item table when the item registry does not say.</summary>
    public required int ItemCount { get; init; }

    /// <summary>Music track of each phase screen; -1 leaves the music as it is.</summary>
    public int LobbyTrack { get; init; } = -1;
    public required int GameTrack { get; init; }

    /// <summary>Analytics events of the game end, a continuation, a failed phase step.</summary>
    public required AnalyticsEventSpec GameOverEvent { get; init; }
    public AnalyticsEventSpec ContinueEvent => new(AnalyticsPrefix + "_continued_game", "num_players", "time_elapsed", "hints_used");
    public string ExceptionEvent => AnalyticsPrefix + "_exception";
    public required EndingAchievements Achievements { get; init; }

    /// <summary>The room's hints, portraits, settings, sounds, sharing and achievements; null: the stand-ins stay.</summary>
    public Media.RoomMediaTables? Media { get; init; }

    /// <summary>Prefix of a failed phase screen's log line, {0} the phase's name.</summary>
    public required string PhaseScreenPrefix { get; init; }

    /// <summary>Name of the developer setting that shortens a game (seconds) for trial runs.</summary>
    public const string GameSecondsSetting = "Dev.GameSeconds";

    public int PhaseValue(RoomPhase phase) => PhaseValues.TryGetValue(phase, out var v) ? v : -1;

    // The phase machine and the clocks ask every frame: a table, not a search.
    private RoomPhase?[]? phaseByValue;

    /// <summary>The phase of a room value; null for a value the room does not use.</summary>
    public RoomPhase? PhaseOf(int value)
    {
        var table = phaseByValue ??= BuildPhaseTable();
        return value >= 0 && value < table.Length ? table[value] : null;
    }

    private RoomPhase?[] BuildPhaseTable()
    {
        var table = new RoomPhase?[PhaseValues.Values.DefaultIfEmpty(-1).Max() + 1];
        foreach (var (phase, v) in PhaseValues) if (v >= 0) table[v] = phase;
        return table;
    }

    /// <summary>The phase's member name in this room ("Lobby", "GameEnd"), as logs and the stored form write it.</summary>
    public string PhaseName(int value) => PhaseOf(value)?.ToString() ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>This profile with another game length, for tests and trial runs.</summary>
    public RoomProfile WithGameSeconds(long seconds)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A game lasts at least a second.");
        return this with { GameSeconds = seconds };
    }
}
