using Zorvan.fun.ZorvanEscapeRooms;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Tests.Rooms;

public class RecordFuzzTests
{
    /// <summary>Valid streams of every kind the game reads: states of both rooms, a history file, a lone record, nested boxes.</summary>
    public static IReadOnlyList<RecordFuzzer.Seed> Seeds()
    {
        var history = new GameHistory();
        for (int i = 0; i < 25; i++) history.gameHistory.Add(new History(i % 2 == 0 ? "012" : "001", "K7QM" + "ABCDEFGHJKMNPQRSTUVWXYZ23"[i] + "4"));
        var small = new A.GameState();
        small.playerStates = [new A.PlayerStates("u1", "Ann", true), new A.PlayerStates("u2", "Bob", false)];
        small.puzzleStates.bookShelfPuzzle.bookSlots[1] = 3;
        small.puzzleStates.magicMirrorPuzzle.symbolsOrder = [[1, 2], [3, 0]];
        small.hintState.hints["PlanetPuzzle"] = new() { hintsUsed = 1 };
        var ca = A.TovraneRecords.Codec;
        var cb = B.KeltharRecords.Codec;
        return
        [
            new("room A late game", ca.Encode(RoomFixtures.Tovrane()), ca.Decode<A.GameState>),
            new("room B late game", cb.Encode(RoomFixtures.Kelthar()), cb.Decode<B.GameState>),
            new("room A small state", ca.Encode(small), ca.Decode<A.GameState>),
            new("room A small state, any root", ca.Encode(small), ca.Decode),
            new("room B fresh state", cb.Encode(new B.GameState()), cb.Decode),
            new("planet puzzle", ca.Encode(new A.PlanetPuzzle(7) { solverId = "Ann" }), ca.Decode<A.PlanetPuzzle>),
            new("history file", Serializer.Serialize(history), Serializer.Codec.Decode<GameHistory>),
            new("nested boxes", Boxes.Codec.Encode(Boxes.Nested(6)), Boxes.Codec.Decode),
        ];
    }

    [Fact]
    public async Task Mutated_streams_end_in_a_value_or_the_declared_error()
    {
        var seeds = Seeds();
        var run = Task.Run(() => RecordFuzzer.Run(seeds, cases: 20_000, seed: 20240305));
        // A case that never finishes is a fault of its own; the bound is far above the run's own time.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(finished == run, $"Case {RecordFuzzer.CurrentCase} did not finish.");
        var outcome = await run;
        Assert.True(outcome.Failure is null, outcome.Failure);
        // Both layers were reached: some mutants still decode, some get past the stream format to the type checks.
        Assert.True(outcome.Values > 0 && outcome.Errors.ContainsKey(Zorvan.fun.Rooms.Encoding.RecordDecodeError.UnexpectedType),
            $"{outcome.Values} values; " + string.Join(", ", outcome.Errors.Select(e => $"{e.Key} {e.Value}")));
    }
}
