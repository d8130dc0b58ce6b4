/*
 * Pins the JSON form of both rooms' saved states: key names, defaults, nulls and the way slots and
 * phases are written. Most tests go through each room's Room converter and inspect the result as
 * JsonNode trees, so a renamed field or changed default shows up as a difference in stored data.
 * The last two cover the time format and the shallow copy instead.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.fun.Rooms.Models;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Tests.Rooms;

public class RoomStateJsonTests
{
    public static TheoryData<string> Fixtures => new() { RoomFixtures.TovraneFile, RoomFixtures.KeltharFile };

    /// <summary>
    /// Reads and writes with the room's own converter; any name other than the Tovrane file is
    /// treated as Kelthar's.
    /// </summary>
    private static string RoundTrip(string file) => file == RoomFixtures.TovraneFile
        ? A.TovraneRecords.Room.ToJson(A.TovraneRecords.Room.FromJson(RoomFixtures.Text(file))!)
        : B.KeltharRecords.Room.ToJson(B.KeltharRecords.Room.FromJson(RoomFixtures.Text(file))!);

    [Theory, MemberData(nameof(Fixtures))]
    public void A_saved_late_game_state_reads_back_and_writes_the_same_keys_and_values(string file)
    {
        var written = RoundTrip(file);
        // Every key of the saved state names a field, and every field is written, nulls included.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(RoomFixtures.Text(file)), JsonNode.Parse(written)), written);
        // These two checks demand compact output. The second also looks inside string values, so a
        // fixture text with a colon followed by a space would fail it.
        Assert.DoesNotContain('\n', written);
        Assert.DoesNotContain(": ", written);
    }

    [Fact]
    public void A_fresh_state_of_either_room_has_the_stored_defaults()
    {
        foreach (var json in new[] { A.TovraneRecords.Room.ToJson(new A.GameState()), B.KeltharRecords.Room.ToJson(new B.GameState()) })
        {
            var s = JsonNode.Parse(json)!;
            Assert.Equal("[]", s["playerStates"]!.ToJsonString());
            Assert.Null(s["playerInventories"]);
            Assert.Null(s["itemStates"]);
            // Indexing a JsonNode gives null both for an absent key and for a stored null, so the
            // two null checks above need this one to prove that the keys are written.
            Assert.True(s.AsObject().ContainsKey("playerInventories") && s.AsObject().ContainsKey("itemStates"));
            Assert.Equal("[]", s["doorStates"]!.ToJsonString());
            Assert.Equal("Lobby", (string?)s["gamePhase"]);
            Assert.False((bool)s["gameStarted"]!);
            Assert.Equal(-1, (int)s["gameEnding"]!);
            Assert.Equal("[]", s["cutsceneState"]!["allCutscenes"]!.ToJsonString());
            Assert.Equal("{}", s["hintState"]!["hints"]!.ToJsonString());
            var info = s["gameInfo"]!;
            Assert.Equal(-1, (int)info["playerCount"]!);
            Assert.Equal(-1, (long)info["timeRemaining"]!);
            Assert.Equal(0, (long)info["timeElapsed"]!);
            Assert.Equal(0, (float)info["gameScore"]!);
        }
        // This field belongs to room A alone: there it starts at -1, and in room B the key must
        // not appear at all.
        Assert.Equal(-1, (long)JsonNode.Parse(A.TovraneRecords.Room.ToJson(new A.GameState()))!["gameInfo"]!["timeBeforeBoss"]!);
        Assert.False(JsonNode.Parse(B.KeltharRecords.Room.ToJson(new B.GameState()))!["gameInfo"]!.AsObject().ContainsKey("timeBeforeBoss"));
    }

    [Fact]
    public void Fresh_puzzle_records_carry_their_start_values()
    {
        // Solved-state puzzles depend on these start values, so the arrays are compared as exact
        // text, including their length and order.
        var a = JsonNode.Parse(A.TovraneRecords.Room.ToJson(new A.GameState()))!["puzzleStates"]!;
        Assert.Equal("[1,1,1,1,1,1,1]", a["planetPuzzle"]!["planetPositions"]!.ToJsonString());
        Assert.Equal("[true,false,true,true,true,false,true,false,false,true]", a["torchPuzzle"]!["torches"]!.ToJsonString());
        Assert.Equal("[true,false,false,true,false,false,true,false,false]", a["headMastersOfficeState"]!["throwableBooks"]!.ToJsonString());
        Assert.Equal(4, (int)a["headMastersOfficeState"]!["enemyHealth"]!);
        Assert.Null(a["pressableBricksTask"]!["pressed"]);
        Assert.Null(a["fireGuyState"]!["fireGuyKilledBy"]);
        Assert.Equal("", (string?)a["enlargementChestState"]!["solverId"]);
        Assert.Equal("[]", a["bookShelfPuzzle"]!["bookSlots"]!.ToJsonString());

        var b = JsonNode.Parse(B.KeltharRecords.Room.ToJson(new B.GameState()))!["puzzleStates"]!;
        Assert.Equal("[1,1,1]", b["discPuzzle"]!["discsOrientation"]!.ToJsonString());
        Assert.Equal(-1, (int)b["skullState"]!["skullOwner"]!);
        Assert.Equal(15f, (float)b["skullState"]!["trapTimeLeft"]!);
        // Comparing the whole object also catches an added or missing key, which checks on single
        // fields would let through. Key order does not matter to DeepEquals.
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"dragPositions":[0,0,0,0,0,0,0,0,0],"isSolved":false,"solverId":null,"timeSolved":0,"logicPieceDropped":false}"""),
            b["logicPuzzle"]));
    }

    [Fact]
    public void Integer_keyed_slots_are_key_value_objects_and_phases_are_names()
    {
        var s = new A.GameState { gamePhase = A.GamePhase.BossBattle };
        // The slots are keyed by integer, so slot 2 holding 5 is written as a list with one Key
        // and Value pair, not as an object with the property name 2.
        s.puzzleStates.bookShelfPuzzle.bookSlots[2] = 5;
        var json = A.TovraneRecords.Room.ToJson(s);
        Assert.Contains("\"bookSlots\":[{\"Key\":2,\"Value\":5}]", json);
        Assert.Contains("\"gamePhase\":\"BossBattle\"", json);

        var back = A.TovraneRecords.Room.FromJson(json)!;
        Assert.Equal(5, back.puzzleStates.bookShelfPuzzle.bookSlots[2]);
        Assert.Equal(A.GamePhase.BossBattle, back.gamePhase);

        // The Contains check above guarantees that the replaced text is present. A repeated key
        // must be refused, not settled by letting 6 overwrite 5.
        var twice = json.Replace("[{\"Key\":2,\"Value\":5}]", "[{\"Key\":2,\"Value\":5},{\"Key\":2,\"Value\":6}]");
        Assert.Throws<JsonException>(() => A.TovraneRecords.Room.FromJson(twice));
        // BossBattle is a phase of room A, and room B must refuse a phase name it does not have.
        Assert.Throws<JsonException>(() => B.KeltharRecords.Room.FromJson("""{"gamePhase":"BossBattle"}"""));
    }

    [Fact]
    public void Keys_that_name_no_field_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // Unknown keys are tried at the top level, with a nested value to skip, and inside
        // gameInfo. playerCount is left out of the input and so must keep its -1.
        var s = B.KeltharRecords.Room.FromJson("""{"gamePhase":"GameEnd","somethingElse":{"x":[1,2]},"gameInfo":{"gameKey":"P8RZ3W","legacy":true}}""")!;
        Assert.Equal(B.GamePhase.GameEnd, s.gamePhase);
        Assert.Equal("P8RZ3W", s.gameInfo.gameKey);
        Assert.Equal(-1, s.gameInfo.playerCount);
        // The JSON text null gives a null state and no exception, so a caller has to handle null.
        Assert.Null(B.KeltharRecords.Room.FromJson("null"));
    }

    [Fact]
    public void The_player_constructors_differ_in_the_picture_they_leave()
    {
        // Room A's constructor leaves the picture null, and the key is still written; room B's
        // leaves an empty string. Room A takes the connected flag as an argument, while room B's
        // two-argument form sets it to true.
        var a = JsonNode.Parse(JsonSerializer.Serialize(new A.PlayerStates("u1", "Ann", true), A.TovraneJsonContext.Default.PlayerStates))!;
        Assert.Null(a["avatarURL"]);
        Assert.True(a.AsObject().ContainsKey("avatarURL"));
        Assert.True((bool)a["isConnected"]!);
        Assert.Equal(-1, (int)a["roomIndex"]!);
        Assert.Equal(-1, (int)a["selectedAvatar"]!);

        var b = new B.PlayerStates("u1", "Ann");
        Assert.Equal(("", true, -1, -1), (b.avatarURL, b.isConnected, b.gameEnding, b.roomIndex));
    }

    /// <summary>
    /// The hour has no leading zero but minutes and seconds do: 16, 7, 9 becomes 4:07:09 PM.
    /// Midnight is written as 12 AM, not 0.
    /// </summary>
    [Theory]
    [InlineData(16, 7, 9, "2024-03-05 4:07:09 PM")]
    [InlineData(9, 5, 3, "2024-03-05 9:05:03 AM")]
    [InlineData(0, 0, 0, "2024-03-05 12:00:00 AM")]
    public void The_creation_time_is_written_in_the_invariant_form(int hour, int minute, int second, string expected)
        => Assert.Equal(expected, GameInfoTime.Format(new DateTime(2024, 3, 5, hour, minute, second, DateTimeKind.Utc)));

    [Fact]
    public void A_shallow_copy_shares_everything_below_its_own_fields()
    {
        // The fixture is in phase GameEnd, so setting Lobby on the copy shows that a field of the
        // state itself is separate. Setting overTime goes through the shared gameInfo object and
        // therefore reaches the original.
        var state = RoomFixtures.Tovrane();
        var copy = state.ShallowCopy();
        copy.gameInfo.overTime = true;
        copy.gamePhase = A.GamePhase.Lobby;
        Assert.True(state.gameInfo.overTime);
        Assert.Equal(A.GamePhase.GameEnd, state.gamePhase);
        Assert.Same(state.playerStates, copy.playerStates);
        Assert.Same(state.puzzleStates, copy.puzzleStates);
    }
}
