/*
 * Feeds saved-state JSON and a game id to GameStateFormatter.GetTimeLine and checks the rows it
 * builds, then checks the short texts and the postcard layout used around a game's history. States
 * come from the room fixtures, either as stored or edited through JSON nodes before being turned
 * back into text. Rows are often compared through ToString, which joins title, message, win or
 * loss, and time with bars. The minutes expected depend on the one-hour game time that the
 * constructor installs.
 */
using System.Text.Json.Nodes;
using Zorvan.Game.Launcher;
using Zorvan.Game.Tests.Rooms;

namespace Zorvan.Game.Tests.Launcher;

/// <summary>Timelines built from saved states of both rooms, and the played rows' texts.</summary>
public sealed class HistoryTimelineTests
{
    /// <summary>
    /// GameTimeOf is static, so its value is shared beyond this instance. The test runner builds
    /// the class anew for each test, which puts the one-hour length in place before each body runs;
    /// with another length the "minutes remaining" figures would differ.
    /// </summary>
    public HistoryTimelineTests() => GameStateFormatter.GameTimeOf = _ => 1f;

    private static string Lines(TimeLine t) => string.Join("\n", t.rows.Select(r => r.ToString()));

    [Fact]
    public void A_late_game_of_each_room_gives_every_puzzle_line_ordered_by_time_left_then_its_endings()
    {
        var a = GameStateFormatter.GetTimeLine(RoomFixtures.Text(RoomFixtures.TovraneFile), "012");
        Assert.Equal(18, a.rows.Count);
        var puzzles = a.rows.Where(r => !r.isEnd).ToList();
        // Only the times are compared with their sorted copy, so puzzles with equal times may
        // stand in either order.
        Assert.Equal(puzzles.OrderByDescending(r => r.time).Select(r => r.time), puzzles.Select(r => r.time));
        // 3011 s is 50.18 minutes and shows as 50, while the row keeps the exact seconds for
        // sorting.
        Assert.Contains(a.rows, r => r.title == "Sound Puzzle" && r.isSolved && r.message == "50 minutes remaining" && r.time == 3011);
        // Won with 3,048 s elapsed in an hour's room: 60 - 50 = 10 minutes left.
        Assert.Equal("Completed Game|Cleared the escape room with 10 minutes remaining|win|0", a.rows[^1].ToString());

        var b = GameStateFormatter.GetTimeLine(RoomFixtures.Text(RoomFixtures.KeltharFile), "001");
        Assert.Equal(10, b.rows.Count(r => !r.isEnd));
        // Per-player endings in player order: 3,413 s is 56.88 minutes, rounded to 57, so 3 minutes left.
        var ends = b.rows.Where(r => r.isEnd).Select(r => r.ToString()).ToArray();
        Assert.Equal(6, ends.Length);
        Assert.Equal("Escaped the Temple|Marisol escaped the temple with 3 minutes remaining|win|0", ends[0]);
        Assert.Equal("Trapped Within the Temple|Lucía was trapped inside the temple|loss|0", ends[3]);
        // The base record's fields count: the star puzzle (a board) reads isSolved and timeSolved from its base.
        Assert.Contains(b.rows, r => r.title == "Star Puzzle" && r.isSolved && r.time == 3240);
    }

    /// <summary>
    /// Parses the fixture afresh on each call, so a change made for one case can't reach another,
    /// and returns text because GetTimeLine takes the state as a string.
    /// </summary>
    private static string RoomA(Action<JsonObject> change)
    {
        var node = JsonNode.Parse(RoomFixtures.Text(RoomFixtures.TovraneFile))!.AsObject();
        change(node);
        return node.ToJsonString();
    }

    /// <summary>
    /// From 60 s up the text counts minutes and below that seconds: 1830 s is 30.5 minutes and
    /// shows as 30, and 61 s keeps the plural in "1 minutes". Overtime overrides the saved time, so
    /// 900 gives a row time of 0.
    /// </summary>
    [Theory]
    [InlineData(1830, false, "30 minutes remaining", 1830)]
    [InlineData(59, false, "59 seconds remaining", 59)]
    [InlineData(61, false, "1 minutes remaining", 61)]
    [InlineData(0, false, "0 seconds remaining", 0)]
    [InlineData(900, true, "Completed in Overtime", 0)]
    public void A_solved_puzzle_says_how_much_time_was_left(long left, bool overtime, string text, long time)
    {
        var t = GameStateFormatter.GetTimeLine(RoomA(n =>
        {
            var s = n["puzzleStates"]!["soundPuzzle"]!;
            s["isSolved"] = true; s["timeSolved"] = left; s["isOverTime"] = overtime;
        }), "012");
        // Single also fails if the puzzle is listed twice.
        var line = t.rows.Single(r => r.title == "Sound Puzzle");
        Assert.Equal((text, time), (line.message, line.time));
    }

    /// <summary>
    /// The group ending is always the last row, even for -1, a game still running, which is marked
    /// as a loss with time 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Lost to the Evil Wizard|The group ran out of time to save the Headmaster|loss|0")]
    [InlineData(2, "Ran Out of Time|The group ran out of time|loss|0")]
    [InlineData(-1, "Game In Progress|The group is currently in/out of game|loss|0")]
    public void Room_As_group_ending_gives_its_closing_line(int ending, string line)
    {
        var t = GameStateFormatter.GetTimeLine(RoomA(n => n["gameEnding"] = ending), "012");
        Assert.Equal(line, t.rows[^1].ToString());
    }

    /// <summary>
    /// 2730 s is 45.5 minutes, rounded to the even 46, leaving 14; 2670 s is 44.5, rounded to 44,
    /// leaving 16. At 5000 s the hour is already over and the result stops at 0 instead of going
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(2730, 14)]
    [InlineData(2670, 16)]
    [InlineData(3600, 0)]
    [InlineData(5000, 0)]
    public void Room_Bs_minutes_left_round_halves_to_even(int elapsed, int left)
    {
        var node = JsonNode.Parse(RoomFixtures.Text(RoomFixtures.KeltharFile))!.AsObject();
        node["gameInfo"]!["timeElapsed"] = elapsed;
        var t = GameStateFormatter.GetTimeLine(node.ToJsonString(), "001");
        Assert.EndsWith($"with {left} minutes remaining", t.rows.First(r => r.isWin).message);
    }

    /// <summary>
    /// Ids without a timeline, text that doesn't parse, a null gameInfo and an array where an
    /// object belongs all give a timeline with no rows, so the caller meets neither null nor an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("003", "{}")]
    [InlineData("999", "{}")]
    [InlineData("012", "not json")]
    [InlineData("012", "{\"gameInfo\":null}")]
    [InlineData("001", "[1,2]")]
    public void Other_games_and_unreadable_states_give_an_empty_timeline(string gid, string json)
        => Assert.Empty(GameStateFormatter.GetTimeLine(json, gid).rows);

    /// <summary>
    /// Minutes are cut, not rounded: 3599 s is 59.98 minutes and reads 59. Time is capped at the
    /// room's length, so 3725 s in a one-hour room reads as exactly 1 hr, while 5400 s fits in a
    /// two-hour room and reads 1 hr and 30 min. Overtime is looked at before the elapsed time of a
    /// win.
    /// </summary>
    [Theory]
    [InlineData(2700, 1, false, 1f, "Completed in: 45 min")]
    [InlineData(3599, 1, false, 1f, "Completed in: 59 min")]
    [InlineData(3725, 1, false, 1f, "Completed in: 1 hr and 0 min")]
    [InlineData(5400, 1, false, 2f, "Completed in: 1 hr and 30 min")]
    [InlineData(900, 1, true, 1f, "Completed in Overtime")]
    [InlineData(3600, 2, false, 1f, "Ran Out of Time")]
    [InlineData(3600, 0, false, 1f, "Ran Out of Time")]
    [InlineData(100, -1, false, 1f, "Game in Progress")]
    public void A_rows_result_reads_its_ending(int elapsed, int ending, bool overtime, float hours, string text)
        => Assert.Equal(text, HistoryText.Result(elapsed, ending, overtime, hours));

    [Fact]
    public void Names_join_for_reading_and_only_recent_unfinished_games_offer_a_rejoin()
    {
        Assert.Equal("Ana", HistoryText.JoinNames(["Ana"]));
        Assert.Equal("Ana and Bo", HistoryText.JoinNames(["Ana", "Bo"]));
        Assert.Equal("Ana, Bo, Cy and Di", HistoryText.JoinNames(["Ana", "Bo", "Cy", "Di"]));
        var now = new DateTime(2030, 5, 10, 12, 0, 0);
        // Ending -1 is an unfinished game. Three days old still offers a rejoin and eight days
        // doesn't; the exact limit between them isn't pinned here.
        Assert.True(HistoryText.OffersRejoin(-1, now.AddDays(-3), now));
        Assert.False(HistoryText.OffersRejoin(-1, now.AddDays(-8), now));
        // A finished game offers no rejoin even when it was created this very moment.
        Assert.False(HistoryText.OffersRejoin(1, now, now));
        // A date that can't be parsed gives DateTime.MinValue instead of throwing.
        Assert.Equal(DateTime.MinValue, HistoryText.CreatedLocal("yesterday"));
    }

    /// <summary>
    /// One and two players share layout 0; the other cases fit the count less two, so 3 gives 1 and
    /// 6 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(6, 4)]
    public void A_postcard_arranges_its_players_by_count(int players, int layout) => Assert.Equal(layout, PostcardHandler.LayoutFor(players));
}
