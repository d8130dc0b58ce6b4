/*
 * Checks fixed tables of inputs and results against the shared game rules and the two rooms' own
 * profiles. GameRulesTests calls the rules directly, building a temple state only for the exit
 * bonus, while SubmittedClockTests builds a state per room and asks what elapsed time a submission
 * gets from it. The room profile passed in decides which achievements, event codes or clock apply,
 * so the same call can give different results per room. No test shares state with another.
 */
using System.Text.Json.Nodes;
using KeltharRoom = Zorvan.fun.Kelthar.KeltharRoom;
using KeltharRules = Zorvan.fun.Kelthar.KeltharRules;
using Zorvan.fun.Rooms;
using TovraneRoom = Zorvan.fun.Tovrane.TovraneRoom;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>The rules of a game that are arithmetic and tables: score, ending achievements, phase changes, event codes, rebasing.</summary>
public sealed class GameRulesTests
{
    /// <summary>
    /// The rows fit 10000, plus 0.416 for each second left of 3600, minus 50 for each hint, plus
    /// the extra. With 3 hints at 2700 seconds that is 10000 + 374.4 - 150 = 10224.4, so 10224.
    /// Past the hour the time part turns negative: 3900 seconds give 10000 - 124.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1800, 0f, 10749f)]   // 10748.8
    [InlineData(0f, 0, 0f, 11498f)]
    [InlineData(0f, 3600, 0f, 10000f)]
    [InlineData(3f, 2700, 0f, 10224f)]
    [InlineData(0f, 3900, 0f, 9875f)]    // a boss stage beyond the hour
    [InlineData(0f, 2400, 875f, 11374f)] // 10499.2 and the temple's bonuses
    [InlineData(0f, 3600, 122.5f, 10122f)] // halves go to the even neighbour
    [InlineData(0f, 3600, 123.5f, 10124f)]
    public void The_score_is_rounded_half_to_even_in_single_precision(float hints, long elapsed, float extra, float score)
        => Assert.Equal(score, GameStateManager.ScoreOf(hints, 3600, elapsed, extra));

    private static Zorvan.fun.Kelthar.Models.GameState Temple(int counted, params int[] rooms)
    {
        var s = new Zorvan.fun.Kelthar.Models.GameState();
        // The count is set apart from the array of players, so a case can have a player present
        // while nobody is counted.
        s.gameInfo.playerCount = counted;
        s.playerStates = rooms.Select((r, i) => new Zorvan.fun.Kelthar.Models.PlayerStates("u" + i, "p" + i) { roomIndex = r }).ToArray();
        return s;
    }

    /// <summary>
    /// Room 7 counts as outside. Each escape pays 500 divided by the counted players, and the
    /// owner, an index into the players, adds 500 when outside: 3 * 125 + 500 = 875. An owner of -1
    /// means nobody holds the skull, and a count of 0 must give 0 instead of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 7, 7, 7, 3 }, 0, 875f)]   // three out, the owner among them
    [InlineData(4, new[] { 7, 7, 7, 3 }, 3, 375f)]   // the owner still inside
    [InlineData(3, new[] { 7, 2, 2 }, -1, 166f)]    // 500 / 3, truncated
    [InlineData(0, new[] { 7 }, -1, 0f)]            // nobody counted
    public void The_temple_pays_for_each_escape_and_for_the_skull_outside(int counted, int[] rooms, int owner, float bonus)
        => Assert.Equal(bonus, KeltharRules.ExitBonus(Temple(counted, rooms), owner));

    /// <summary>
    /// Limits include their own minute: 2700 seconds are 45 whole minutes and still earn "Under
    /// 45", as 1800 earn "Under 30". Labels are compared in order, so the profile's order matters
    /// too.
    /// </summary>
    [Theory]
    [InlineData(3700, 0f, new[] { "Complete", "No Hints" })]               // 61 minutes played
    [InlineData(2760, 0f, new[] { "Complete", "No Hints" })]               // 46
    [InlineData(2700, 1f, new[] { "Complete", "Under 45" })]               // 45, with a hint
    [InlineData(1800, 0f, new[] { "Complete", "Under 45", "Under 30", "No Hints" })]
    public void The_ending_achievements_count_the_whole_minutes_played(long elapsed, float hints, string[] earned)
        => Assert.Equal(earned, GameStateManager.EndingAchievementsFor(TovraneRoom.Profile.Achievements, elapsed, hints).Select(x => x.Label));

    /// <summary>
    /// Lobby may skip GameStart, and GameEnd may go back to Game or Lobby, but nothing here returns
    /// to GameStart.
    /// </summary>
    [Theory]
    [InlineData(RoomPhase.Lobby, RoomPhase.GameStart, true)]
    [InlineData(RoomPhase.Lobby, RoomPhase.Game, true)]
    [InlineData(RoomPhase.GameStart, RoomPhase.Game, true)]
    [InlineData(RoomPhase.Game, RoomPhase.GameEnd, true)]
    [InlineData(RoomPhase.GameEnd, RoomPhase.Game, true)]
    [InlineData(RoomPhase.GameEnd, RoomPhase.Lobby, true)]
    [InlineData(RoomPhase.Lobby, RoomPhase.GameEnd, false)]
    [InlineData(RoomPhase.GameEnd, RoomPhase.GameStart, false)]
    [InlineData(RoomPhase.Game, RoomPhase.GameStart, false)]
    public void A_game_moves_only_along_its_phases(RoomPhase from, RoomPhase to, bool allowed)
        => Assert.Equal(allowed, StateChecks.IsAllowedTransition(from, to));

    [Fact]
    public void Each_room_numbers_the_framework_events_its_own_way()
    {
        var a = TovraneRoom.Profile.Events;
        var b = KeltharRoom.Profile.Events;
        // Codes are compared as literal numbers because they identify events between clients; a
        // renumbered member has to fail here. Only REQUEST_CONTINUE is expected to have the same
        // code, 90, in both rooms.
        Assert.Equal((56, 57, 5, 69), (a.CodeOf(RoomEvent.SEND_GAMESTATE), a.CodeOf(RoomEvent.POP_GAMESTATE), a.CodeOf(RoomEvent.KICK_SINGLE), a.CodeOf(RoomEvent.SEND_PUZZLE_EVENT)));
        Assert.Equal((9, 10, 2, 13), (b.CodeOf(RoomEvent.SEND_GAMESTATE), b.CodeOf(RoomEvent.POP_GAMESTATE), b.CodeOf(RoomEvent.KICK_SINGLE), b.CodeOf(RoomEvent.SEND_PUZZLE_EVENT)));
        Assert.Equal(90, a.CodeOf(RoomEvent.REQUEST_CONTINUE));
        Assert.Equal(90, b.CodeOf(RoomEvent.REQUEST_CONTINUE));
        // One room's events are not the other's; codes without a member name nothing.
        Assert.False(b.Has(RoomEvent.SEND_DOOR_MESSAGE));
        Assert.False(a.Has(RoomEvent.SYNC_GAME_TIMER));
        Assert.Equal(41, b.CodeOf(RoomEvent.SYNC_GAME_TIMER));
        Assert.Null(a.NameOf(7));
        Assert.Null(b.NameOf(38));
        Assert.Equal("SYNC_PLANET_PUZZLE", a.NameOf(3));
    }

    [Fact]
    public void A_stale_submission_keeps_what_others_changed_since_and_adds_its_own_changes()
    {
        // The base is the state both sides started from. Mine differs from it only in hint A,
        // theirs in the second door, hint B and the score, so each difference can be credited to
        // one side and all four survive the merge.
        var @base = JsonNode.Parse("""{"doors":[true,false,false],"hints":{"A":{"used":0},"B":{"used":0}},"phase":"Game","score":0}""");
        var mine = JsonNode.Parse("""{"doors":[true,false,false],"hints":{"A":{"used":1},"B":{"used":0}},"phase":"Game","score":0}""");
        var theirs = JsonNode.Parse("""{"doors":[true,true,false],"hints":{"A":{"used":0},"B":{"used":2}},"phase":"Game","score":5}""");
        var merged = StateMerge.ThreeWay(@base, mine, theirs)!;
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"doors":[true,true,false],"hints":{"A":{"used":1},"B":{"used":2}},"phase":"Game","score":5}"""), merged));
        // Where both changed one value the submitter's later change wins; an array that changed length is taken whole.
        var clash = StateMerge.ThreeWay(JsonNode.Parse("""{"x":1,"list":[1]}"""), JsonNode.Parse("""{"x":2,"list":[1,2]}"""), JsonNode.Parse("""{"x":3,"list":[9]}"""))!;
        // x went from 1 to 2 in mine and to 3 in theirs, and 2 stays; the list becomes [1,2] with
        // no trace of the 9.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"x":2,"list":[1,2]}"""), clash));
    }
}

public sealed class SubmittedClockTests
{
    /// <summary>
    /// Elapsed defaults to 123, a value no clock formula in the cases yields, so getting it back
    /// shows that the stored time was kept.
    /// </summary>
    private static Zorvan.fun.Tovrane.Models.GameState School(long remaining, long beforeBoss, bool overtime, bool piecesCollected, long elapsed = 123)
    {
        var s = new Zorvan.fun.Tovrane.Models.GameState();
        s.gameInfo.timeRemaining = remaining;
        s.gameInfo.timeBeforeBoss = beforeBoss;
        s.gameInfo.overTime = overtime;
        s.gameInfo.timeElapsed = elapsed;
        s.puzzleStates.headMastersOfficeState.allPiecesCollected = piecesCollected;
        return s;
    }

    /// <summary>
    /// On the hour's clock elapsed is 3600 - 2000 = 1600. In the boss stage 3900 - 1200 - 200 =
    /// 2500, the same as 2400 seconds before the boss and 100 of a further 300.
    /// </summary>
    [Theory]
    [InlineData(2000, -1, false, false, 1600)]  // the hour's clock
    [InlineData(200, 1200, false, true, 2500)]   // the boss stage: 3900 - 1200 - 200
    [InlineData(200, 1200, true, true, 123)]     // overtime: the elapsed time stands still
    public void The_school_of_magic_counts_the_boss_stage_beyond_the_hour_and_stands_still_in_overtime(long remaining, long beforeBoss, bool overtime, bool pieces, long elapsed)
        => Assert.Equal(elapsed, GameStateManager.ElapsedAtSubmit(TovraneRoom.Profile, School(remaining, beforeBoss, overtime, pieces)));

    /// <summary>
    /// With nothing remaining the result is 3600 - 0; the overtime flag, which freezes the school's
    /// clock, must not change it here.
    /// </summary>
    [Fact]
    public void The_temple_counts_the_hour_also_in_overtime()
    {
        var s = new Zorvan.fun.Kelthar.Models.GameState();
        s.gameInfo.timeRemaining = 0;
        s.gameInfo.overTime = true;
        Assert.Equal(3600, GameStateManager.ElapsedAtSubmit(KeltharRoom.Profile, s));
    }
}
