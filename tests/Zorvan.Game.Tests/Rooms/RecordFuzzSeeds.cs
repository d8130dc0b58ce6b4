/*
 * Builds the starting streams that RecordFuzzer mutates, pairing each with the decoder that must
 * accept or refuse it. Some come from the saved fixtures and some from small objects filled in
 * here, encoded by the room codecs, the history serializer or the box codec. A seed decoded
 * through a typed call names its root type, while the bare Decode calls leave the root open.
 */
using Zorvan.fun.ZorvanEscapeRooms;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Tests.Rooms;

public static class RecordFuzzSeeds
{
    /// <summary>Valid streams of every kind the game reads: states of both rooms, a history file, a lone record, nested boxes.</summary>
    public static IReadOnlyList<RecordFuzzer.Seed> All()
    {
        // The loop bound equals the 25 letters and digits indexed below, so each entry gets a
        // different code: i = 1 gives room 001 with K7QMB4.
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
}
