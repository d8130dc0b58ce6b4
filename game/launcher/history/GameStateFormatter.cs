/*
 * Turns the saved JSON of one played game into a sorted list of display lines, using reflection
 * over the room's puzzle records instead of code for each puzzle. SetProperties builds one table
 * per room id, and GetTimeLine picks the table, deserializes the state and passes it through a
 * typed overload to the shared Convert. Convert adds a line for each puzzle row whose record
 * exists, and on reaching the closing row it sorts those lines and appends the ending. The tables
 * are static state holding texts already translated, so SetProperties must run again after a
 * language change. States that cannot be read or converted are logged and come back as an empty
 * timeline, which callers test through the row count.
 */
using System.Reflection;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Tovrane = Zorvan.fun.Tovrane.Models;
using Kelthar = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Launcher;

/// <summary>One displayed line of a game's timeline.</summary>
public sealed class TimeLineRow
{
    public string title = "";
    /// <summary>
    /// Set by the puzzle constructor alone; a closing line leaves it false, even for a win.
    /// </summary>
    public bool isSolved;
    public string message = "";
    public bool isEnd;
    /// <summary>
    /// Has meaning only together with isEnd; the puzzle constructor leaves it false.
    /// </summary>
    public bool isWin;
    /// <summary>Sort key: remaining seconds when solved; 0 in overtime and for closing lines; -1 unsolved or without time.</summary>
    public long time;

    /// <summary>A closing line.</summary>
    public TimeLineRow(string title, bool isEnd, bool isWin, string message)
    {
        // Leaves time at 0, which does not affect the order, because Convert sorts before it
        // pushes closing lines.
        this.title = title; this.isEnd = isEnd; this.isWin = isWin; this.message = message;
    }

    /// <summary>A puzzle line.</summary>
    public TimeLineRow(string title, bool isSolved, string message, bool isEnd, long time)
    {
        this.title = title; this.isSolved = isSolved; this.message = message; this.isEnd = isEnd; this.time = time;
    }

    /// <summary>
    /// isEnd is tested before isSolved, so a closing line prints win or loss and a puzzle line
    /// prints solved or open, for example "Maze Puzzle|12 minutes remaining|solved|754".
    /// </summary>
    public override string ToString() => $"{title}|{message}|{(isEnd ? (isWin ? "win" : "loss") : isSolved ? "solved" : "open")}|{time}";
}

/// <summary>The timeline of one played game.</summary>
public sealed class TimeLine
{
    /// <summary>
    /// Convert empties and refills this same list when it sorts, so do not keep an index into it
    /// while a timeline is being built. A count of 0 is how callers recognise that there is nothing
    /// to show.
    /// </summary>
    public readonly List<TimeLineRow> rows = new();
    public void Push(TimeLineRow row) => rows.Add(row);
}

/// <summary>One row of a room's timeline table: a puzzle line, or the closing rule.</summary>
public sealed class GameStateProperty
{
    /// <summary>
    /// Compared with the record's exact runtime type, so a record of a derived type would not match
    /// this row.
    /// </summary>
    public Type? property;
    /// <summary>
    /// Name of a bool field, found by reflection. Renaming the field in the record without changing
    /// the table gives no error: the puzzle simply reads as not solved.
    /// </summary>
    public string? solvedProperty;
    /// <summary>
    /// Name of a long field with the seconds left at solving. Null marks a puzzle without a
    /// recorded time, whose line shows the row's own message and sorts with the unsolved ones.
    /// </summary>
    public string? solvedTime;
    public string title = "";
    /// <summary>
    /// Shown only when solvedTime is null; timed rows get their text from the time, the overtime
    /// flag or the unsolved state.
    /// </summary>
    public string? message;
    public bool isEnd;
    /// <summary>
    /// Null, or a name the record does not have, means the puzzle is treated as solved within the
    /// normal time.
    /// </summary>
    public string? overtimeProperty;
    /// <summary>
    /// Chooses between one ending for the group and one line per player.
    /// </summary>
    public bool checkGameEndingInPlayerStates;
    /// <summary>
    /// The first pair is the loss text for ending 0. The win pair is read only for per-player
    /// endings, because a group win takes its title and text from the TIMELINE keys.
    /// </summary>
    public string specialConditionTitle = "", specialConditionMessage = "", winConditionTitle = "", winConditionMessage = "";

    public static GameStateProperty Puzzle(Type property, string solved, string? time, string title, string? overtime = null, string? message = null)
        => new() { property = property, solvedProperty = solved, solvedTime = time, title = title, overtimeProperty = overtime, message = message };

    /// <summary>
    /// A closing row for a group ending can leave the win texts empty, since GroupEnding does not
    /// read them.
    /// </summary>
    public static GameStateProperty Closing(bool perPlayer, string lossTitle, string lossMessage, string winTitle = "", string winMessage = "")
        => new() { isEnd = true, checkGameEndingInPlayerStates = perPlayer, specialConditionTitle = lossTitle, specialConditionMessage = lossMessage, winConditionTitle = winTitle, winConditionMessage = winMessage };
}

/// <summary>
/// Builds a played game's timeline from its saved state, driven by one table per room: each puzzle row
/// names a record type of the room's puzzle state and the fields telling whether, how early and whether in
/// overtime it was solved; the closing row says how the ending is read.
/// </summary>
public static class GameStateFormatter
{
    /// <summary>
    /// Empty until the first SetProperties, which GetTimeLine calls itself when needed. The
    /// dictionary is swapped rather than edited, so a timeline being built keeps the rows it
    /// started with.
    /// </summary>
    private static Dictionary<string, List<GameStateProperty>> properties = new();

    /// <summary>The room's play time in hours, as the catalogue has it; one hour when it does not say.</summary>
    public static Func<string, float> GameTimeOf { get; set; } = gid =>
        EscapeRoomInfoManager.Instance?.GetEscapeRoomInfo(gid) is { gameTime: > 0 } info ? info.gameTime : 1f;

    /// <summary>
    /// Returns the table current at this moment; a caller that holds on to it still sees the old
    /// language after the next SetProperties.
    /// </summary>
    public static IReadOnlyDictionary<string, List<GameStateProperty>> Properties => properties;

    /// <summary>Builds both rooms' tables in the current language and replaces the old ones whole.</summary>
    public static void SetProperties()
    {
        // The text is looked up now and stored as a plain string, so the tables do not follow a
        // later language change by themselves.
        static string T(string key, string fallback) => Translate.Text(key, fallback);
        // Table order decides the order of lines with equal times. The closing row must stay last,
        // because reaching it sorts and ends what was gathered before it. One record type may
        // serve several rows through different fields, as CraftingTable does for four crafted
        // items.
        var a = new List<GameStateProperty>
        {
            GameStateProperty.Puzzle(typeof(Tovrane.CraftingTable), "poleCrafted", "timePoleCrafted", T("TVX_HISTORY_LONG_POLE", "Long Pole Crafted"), "poleCraftedInOvertime"),
            GameStateProperty.Puzzle(typeof(Tovrane.SoundPuzzle), "isSolved", "timeSolved", T("TVX_HISTORY_SOUND", "Sound Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.BookShelfPuzzle), "isSolved", "timeSolved", T("TVX_HISTORY_BOOKSHELF", "Bookshelf Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.PlanetPuzzle), "isSolved", "timeSolved", T("TVX_HISTORY_PLANET", "Planetary Alignment Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.ConstellationPuzzleState), "isSolved", "timeSolved", T("TVX_HISTORY_CONSTELLATION", "Constellation Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.TorchPuzzle), "isSolved", "timeSolved", T("TVX_HISTORY_TORCH", "Torch Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.PressableBricksTask), "isSolved", "timeSolved", T("TVX_HISTORY_BRICK", "Hidden Brick Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.StatuePuzzleState), "isSolved", "timeSolved", T("TVX_HISTORY_STATUE", "Statue Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.EnlargementChestPuzzle), "giantPotionPlacedOnChest", "timeSolved", T("TVX_HISTORY_SMALL_CHEST", "Enlargement Chest Task"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.PotionRecipesTask), "animationRecipe", "timeAnimationRecipe", T("TVX_HISTORY_ANIM_RECIPE", "Animation Recipe Task"), "animationPotionRecipeOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.PotionRecipesTask), "giantRecipe", "timeGiantRecipe", T("TVX_HISTORY_GIANT_RECIPE", "Giant Recipe Task"), "giantPotionRecipeOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.CraftingTable), "mouseCrafted", "timeMouseCrafted", T("TVX_HISTORY_MOUSE", "Mouse Crafted"), "mouseCraftedInOvertime"),
            GameStateProperty.Puzzle(typeof(Tovrane.CraftingTable), "animatedMouseCrafted", "timeAnimatedMouseCrafted", T("TVX_HISTORY_ANIM_MOUSE", "Animated Mouse Crafted"), "animatedMouseCraftedInOvertime"),
            GameStateProperty.Puzzle(typeof(Tovrane.CuteMouseState), "keyUsed", "timeSolved", T("TVX_HISTORY_MOUSE_PUZZLE", "Mouse Puzzle"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.CraftingTable), "pickAxeCrafted", "timePickAxeCrafted", T("TVX_HISTORY_PICKAXE", "Pickaxe Crafted"), "pickaxeCraftedInOvertime"),
            GameStateProperty.Puzzle(typeof(Tovrane.FireGuyState), "fireGuyKilled", "timeSolved", T("TVX_HISTORY_FIRE_SPIRIT", "Defeated Fire Spirit"), "isOverTime"),
            GameStateProperty.Puzzle(typeof(Tovrane.HeadmastersOfficeState), "allPiecesCollected", null, T("TVX_HISTORY_ALL_PIECES", "Reconstructed the Headmaster"),
                message: T("TVX_HISTORY_HEADMASTER", "Collected all pieces of the Headmaster")),
            GameStateProperty.Closing(false, T("TVX_HISTORY_LOST", "Lost to the Evil Wizard"), T("TVX_HISTORY_LOST_DESC", "The group ran out of time to save the Headmaster")),
        };
        // These rows name no overtime field, so a solved puzzle here shows the time remaining. The
        // closing row asks for a line per player and therefore carries both loss and win texts.
        var b = new List<GameStateProperty>
        {
            GameStateProperty.Puzzle(typeof(Kelthar.StarSymbolsPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_VASE", "Vase Symbols Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.StarPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_STAR", "Star Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.DiscPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_DISC", "Disc Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.DotsPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_HEAD", "Mural Head Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.FloorMuralPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_FLOOR", "Floor Mural Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.RopePuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_ROPE", "Rope Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.ExclusionMatrix), "isSolved", "timeSolved", T("KELTHAR_HISTORY_EXCLUSION", "Exclustion Matrix Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.MazePuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_MAZE", "Maze Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.MoonPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_MOON", "Moon Puzzle")),
            GameStateProperty.Puzzle(typeof(Kelthar.LogicPuzzle), "isSolved", "timeSolved", T("KELTHAR_HISTORY_ANIMAL", "Animal Mural Puzzle")),
            GameStateProperty.Closing(true, T("KELTHAR_HISTORY_TRAPPED", "Trapped Within the Temple"), T("KELTHAR_HISTORY_TRAPPED_INSIDE", "was trapped inside the temple"),
                T("KELTHAR_HISTORY_ESCAPED", "Escaped the Temple"), T("KELTHAR_HISTORY_ESCAPED_LOWER", "escaped the temple")),
        };
        // The keys must match the cases in GetTimeLine: an id added here without a case there
        // still yields an empty timeline.
        properties = new Dictionary<string, List<GameStateProperty>> { ["012"] = a, ["001"] = b };
    }

    /// <summary>The timeline of a saved state's JSON; empty for another game id, or (logged) for a state that cannot be read or converted.</summary>
    public static TimeLine GetTimeLine(string? data, string? gid)
    {
        if (properties.Count == 0) SetProperties();
        // An unknown room or missing data is a normal empty result and is not logged. The null
        // test on gid comes first because a dictionary lookup with a null key throws.
        if (gid is null || !properties.TryGetValue(gid, out var rows) || data is null) return new TimeLine();
        try
        {
            // Each room has its own state type, so the id selects the deserializer and through it
            // the matching overload. JSON that deserializes to null gives an empty timeline.
            return gid switch
            {
                "012" => Tovrane.TovraneRecords.Room.FromJson(data) is { } a ? ConvertGameStateToTimeLine(a, rows, gid) : new TimeLine(),
                "001" => Kelthar.KeltharRecords.Room.FromJson(data) is { } b ? ConvertGameStateToTimeLine(b, rows, gid) : new TimeLine(),
                _ => new TimeLine(),
            };
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Mostly reached when deserializing fails, since Convert handles its own errors.
            // Exception types outside the filter still reach the caller.
            Log.Warning("A saved state could not be read for its timeline: " + e.Message);
            return new TimeLine();
        }
    }

    /// <summary>
    /// Passes null for the players because this room's table reads one group ending. A missing
    /// gameInfo becomes a null elapsed time, which Convert reports as a missing header.
    /// </summary>
    public static TimeLine ConvertGameStateToTimeLine(Tovrane.GameState gameState, IReadOnlyList<GameStateProperty> rows, string gid)
        => Convert(gameState.gameInfo?.gameKey, gameState.puzzleStates, gameState.gameInfo?.timeElapsed, gameState.gameInfo?.overTime ?? false,
            gameState.gameEnding, null, rows, gid);

    /// <summary>
    /// Flattens each player to a nickname and an ending. A null player becomes an empty name with
    /// ending -1, which matches no case in PlayerEndings and so adds no line.
    /// </summary>
    public static TimeLine ConvertGameStateToTimeLine(Kelthar.GameState gameState, IReadOnlyList<GameStateProperty> rows, string gid)
        => Convert(gameState.gameInfo?.gameKey, gameState.puzzleStates, gameState.gameInfo?.timeElapsed, gameState.gameInfo?.overTime ?? false,
            gameState.gameEnding, gameState.playerStates?.Select(p => (p?.playerNickname ?? "", p?.gameEnding ?? -1)).ToArray(), rows, gid);

    private static TimeLine Convert(string? gameKey, object? puzzles, long? elapsed, bool overTime, int gameEnding,
        (string nickname, int ending)[]? players, IReadOnlyList<GameStateProperty> rows, string gid)
    {
        var timeline = new TimeLine();
        try
        {
            // These two throws are caught at the end of this method, so a state lacking its header
            // or puzzles ends as a logged, empty timeline.
            if (elapsed is null) throw new InvalidOperationException("The saved state has no game header.");
            if (puzzles is null) throw new InvalidOperationException("The saved state has no puzzle records.");
            Log.Info("Get Fields of PuzzleState for Game: " + gameKey);
            // Reads the puzzle records once for the whole table. If two fields held records of the
            // same type, the first one declared would supply the rows.
            var values = FieldsOf(puzzles.GetType()).Select(f => f.GetValue(puzzles)).ToList();
            foreach (var row in rows)
            {
                if (!row.isEnd)
                {
                    var record = values.FirstOrDefault(v => v is not null && v.GetType() == row.property);
                    // A record absent from the saved state gives no line at all, unlike an
                    // unsolved puzzle, which is listed as not completed.
                    if (record is null) continue;
                    var fields = FieldsOf(record.GetType());
                    if (row.solvedTime is not null)
                    {
                        if (GetProperty<bool>(fields, row.solvedProperty, record))
                        {
                            // Overtime is checked before the time is read, and its line gets time
                            // 0. That places it after puzzles solved with time left and before
                            // unsolved ones at -1.
                            if (HasProperty(fields, row.overtimeProperty) && GetProperty<bool>(fields, row.overtimeProperty, record))
                                timeline.Push(new TimeLineRow(row.title, true, Translate.Text("TIMELINE_COMPLETED_OVERTIME", "Completed in Overtime"), false, 0));
                            else
                            {
                                // The field must really be a long: an int field would throw in
                                // GetProperty and cost the whole timeline, not just this line.
                                long t = GetProperty<long>(fields, row.solvedTime, record);
                                // Whole minutes are shown once there is at least one, and the rest
                                // is dropped: 754 seconds gives "12 minutes remaining" and 119
                                // gives "1 minutes remaining". Below a minute the seconds are
                                // shown, so 45 gives "45 seconds remaining".
                                long m = (long)Math.Floor(t / 60.0);
                                string text = m != 0
                                    ? m + " " + Translate.Text("TIMELINE_MINUTES", "minutes")
                                    : (long)Math.Floor(t % 60.0) + " " + Translate.Text("TIMELINE_SECONDS", "seconds");
                                timeline.Push(new TimeLineRow(row.title, true, text + " " + Translate.Text("TIMELINE_REMAINING", "remaining"), false, t));
                            }
                        }
                        else timeline.Push(new TimeLineRow(row.title, false, Translate.Text("TIMELINE_WAS_NOT_COMPLETED", "was not completed"), false, -1));
                    }
                    else timeline.Push(new TimeLineRow(row.title, GetProperty<bool>(fields, row.solvedProperty, record), row.message ?? "", false, -1));
                    continue;
                }

                // A stable sort: equal times keep their table order.
                var ordered = timeline.rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.time).ThenBy(x => x.i).Select(x => x.r).ToList();
                // The sorted copy above must be complete before this call; the ToList there
                // matters, since a lazy query would read the list after it was emptied. More
                // seconds left means solved earlier, so descending time puts the first solved
                // puzzle on top.
                timeline.rows.Clear();
                timeline.rows.AddRange(ordered);
                float gameTime = GameTimeOf(gid);
                long e = elapsed.Value;
                // Closing lines are pushed after the sort and therefore stay at the bottom.
                if (!row.checkGameEndingInPlayerStates) GroupEnding(timeline, row, gameEnding, overTime, gameTime, e);
                else PlayerEndings(timeline, row, players ?? [], gameEnding, gameTime, e);
            }
            return timeline;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or NullReferenceException or ArgumentException or TargetException)
        {
            // One bad field discards the lines already gathered too, so a caller gets a complete
            // timeline or an empty one.
            Log.Warning("The timeline could not be built: " + e.Message);
            return new TimeLine();
        }
    }

    /// <summary>
    /// Adds at most one closing line: 0 is the room's loss, 1 a win, 2 out of time and -1 still in
    /// progress. Other values add nothing.
    /// </summary>
    private static void GroupEnding(TimeLine timeline, GameStateProperty row, int ending, bool overTime, float gameTime, long e)
    {
        switch (ending)
        {
            case 0:
                timeline.Push(new TimeLineRow(row.specialConditionTitle, true, false, row.specialConditionMessage));
                break;
            case 1:
                // The play time is in hours and e in seconds. Elapsed minutes are cut off by
                // integer division, so a one-hour room finished after 1250 seconds gives 60 - 20 =
                // 40. At or beyond the play time the result is 0.
                long remaining = gameTime * 3600 > e ? (long)Math.Floor(gameTime * 60) - e / 60 : 0;
                string title = Translate.Text("TIMELINE_COMPLETED_GAME", "Completed Game");
                // The overtime flag overrides the computed minutes, which then go unused.
                string text = overTime
                    ? Translate.Text("TIMELINE_CLEARED_OVERTIME", "Cleared the escape room in overtime")
                    : Translate.Format("TIMELINE_CLEARED_REMAINING", $"Cleared the escape room with {remaining} minutes remaining", remaining.ToString(System.Globalization.CultureInfo.InvariantCulture));
                timeline.Push(new TimeLineRow(title, true, true, text));
                break;
            case 2:
                timeline.Push(OutOfTime());
                break;
            case -1:
                timeline.Push(InProgress());
                break;
        }
    }

    /// <summary>
    /// Adds a line for each player with ending 0, 1 or 2, in the order of the saved players. Those
    /// out of time each add the same line without a name, and a player at -1 adds none.
    /// </summary>
    private static void PlayerEndings(TimeLine timeline, GameStateProperty row, (string nickname, int ending)[] players, int gameEnding, float gameTime, long e)
    {
        foreach (var (nickname, ending) in players)
        {
            switch (ending)
            {
                case 0:
                    timeline.Push(new TimeLineRow(row.specialConditionTitle, true, false, nickname + " " + row.specialConditionMessage));
                    break;
                case 1:
                    // Elapsed minutes are rounded here, with halves going to the even number,
                    // whereas GroupEnding cuts them off. In a one-hour room 1250 seconds is 20.83
                    // minutes, rounded to 21, so 39 remain; 1230 seconds is 20.5, rounded to 20,
                    // so 40 remain.
                    long remaining = gameTime * 3600 > e ? (long)Math.Floor(gameTime * 60) - (long)Math.Round(e / 60.0, MidpointRounding.ToEven) : 0;
                    string r = remaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    timeline.Push(new TimeLineRow(row.winConditionTitle, true, true,
                        Translate.Format("TIMELINE_DYNAMIC_REMAINING", $"{nickname} {row.winConditionMessage} with {r} minutes remaining", nickname, row.winConditionMessage, r)));
                    break;
                case 2:
                    timeline.Push(OutOfTime());
                    break;
            }
        }
        // Follows the players' own lines, so a game can show one player's escape and still be
        // marked in progress.
        if (gameEnding == -1) timeline.Push(InProgress());
    }

    private static TimeLineRow OutOfTime() => new(Translate.Text("TIMELINE_OUT_OF_TIME", "Ran Out of Time"), true, false, Translate.Text("TIMELINE_OUT_OF_TIME_DESC", "The group ran out of time"));
    private static TimeLineRow InProgress() => new(Translate.Text("TIMELINE_IN_PROGRESS", "Game In Progress"), true, false, Translate.Text("TIMELINE_IN_PROGRESS_DESC", "The group is currently in/out of game"));

    /// <summary>A record's public instance fields, its bases' included, in declaration order (base first).</summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        // Inserting each base at the front makes inherited fields come first. DeclaredOnly then
        // reads each level by itself, so an inherited field is not listed twice, and sorting by
        // token avoids relying on the unspecified order of GetFields.
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        return chain.SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken)).ToArray();
    }

    public static bool HasProperty(FieldInfo[] fields, string? property) => property is not null && fields.Any(f => f.Name == property);

    /// <summary>The first field of that name read as <typeparamref name="T"/>; false, 0 or none when there is none.</summary>
    public static T? GetProperty<T>(FieldInfo[] fields, string? property, object parent)
    {
        // A missing name, field or value gives the default, so older or partial records still
        // produce lines.
        if (property is null) return default;
        var f = fields.FirstOrDefault(x => x.Name == property);
        if (f is null) return default;
        var v = f.GetValue(parent);
        if (v is null) return default;
        if (v is T typed) return typed;
        // A field of the wrong type is an error in the table or the record, not missing data. The
        // throw reaches Convert, which logs it and returns an empty timeline.
        throw new InvalidCastException($"The field {property} holds a {v.GetType().Name}, not a {typeof(T).Name}.");
    }
}
