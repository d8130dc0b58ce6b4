/*
 * Encodes records of both rooms to binary streams, reads them back and checks what survives, what
 * the bytes contain and which errors bad input gives. Valid states come mostly from RoomFixtures,
 * and the Boxes helpers supply nested and foreign objects the room models lack. Most tests go
 * through a room's RecordCodec in both directions; the layout test reads the bytes with the
 * platform's NrbfDecoder instead, so a mistake made alike in writing and reading still shows. The
 * last test goes one level up, to the room property that carries an encoded state.
 */
using System.Formats.Nrbf;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Wire.Rooms;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Game.Tests.Rooms;

public class RecordEncodingTests
{
    /// <summary>
    /// Serialises by the record's runtime type, since the static type is only object. The JSON
    /// serves as a comparison by value for classes that need no Equals of their own.
    /// </summary>
    private static JsonNode? Json(object record, JsonSerializerContext context) => JsonSerializer.SerializeToNode(record, record.GetType(), context);

    /// <summary>
    /// Decodes without the room's codec, giving the class and member names as they stand in the
    /// bytes.
    /// </summary>
    private static ClassRecord Records(byte[] bytes) => NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

    /// <summary>The state and every record below it, each to be encoded as a stream of its own.</summary>
    private static IEnumerable<object> RecordsOf(object state, RecordSchema schema)
    {
        // Compared by reference, so a shared object is visited once and a cycle ends, while two
        // equal but separate records are both visited.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>([state]);
        while (stack.TryPop(out var o))
        {
            if (!seen.Add(o)) continue;
            // Containers outside the schema are not returned, but the walk still goes through them
            // to the records they hold. Enums are in the schema yet are values of a member, not
            // records to encode alone.
            if (schema.Contains(o.GetType()) && !o.GetType().IsEnum) yield return o;
            // The dictionary arm must come before the general one, which would yield key and value
            // pairs instead of the values. Other classes are followed through their public fields;
            // structs and enums have no children here.
            var children = o switch
            {
                System.Collections.IDictionary d => d.Values.Cast<object?>(),
                System.Collections.IEnumerable e and not string => e.Cast<object?>(),
                _ when o.GetType().IsClass && o is not string => o.GetType().GetFields().Select(f => f.GetValue(o)),
                _ => [],
            };
            foreach (var c in children) if (c is not null && !c.GetType().IsPrimitive && c is not string) stack.Push(c);
        }
    }

    [Fact]
    public void Every_record_type_of_both_rooms_round_trips_on_its_own()
    {
        // The records both rooms send beside their state: item events, the map of who looks where, pointer samples.
        object[] shared =
        [
            new DDItemEvent(EventType.GiveFromPlayer, 2, "Gear", 1),
            new SyncedData { itemPositions = { ["Gear"] = 0 }, playerPositions = { ["u1"] = -1, ["u2"] = 3 } },
            new CursorSync { x = 12.5f, y = -40, r = 1, g = 0.5f, b = 0.25f, holding = 4, inIO = true },
        ];
        // Extra adds records to those found by walking the state, so that types sent on their own
        // are also tested and counted as covered.
        var rooms = new (object State, RecordSchema Schema, RecordCodec Codec, JsonSerializerContext Context, object[] Extra)[]
        {
            (RoomFixtures.Tovrane(), A.TovraneRecords.Schema, A.TovraneRecords.Codec, A.TovraneJsonContext.Default,
                [new A.GameItem { itemName = "RelicKey", itemOwner = "Ann" }, new A.DDItemState { ownerIndex = 3, name = "Tape", isUsed = true },
                 new Zorvan.fun.Tovrane.OldDDItem.SyncedData { prevLocation = 4, returning = true, homePositionX = -260, homePositionY = -270.5f },
                 new Zorvan.fun.Tovrane.GameStateView.PuzzleInfo(new A.TorchPuzzle { isSolved = true, solverId = "Ann" }), .. shared]),
            (RoomFixtures.Kelthar(), B.KeltharRecords.Schema, B.KeltharRecords.Codec, B.KeltharJsonContext.Default,
                // A published puzzle record travels with the name of its class.
                [new Zorvan.fun.Kelthar.PuzzleManager.PuzzleInfo { type = typeof(B.RopePuzzle), data = new B.RopePuzzle { isSolved = true, solverId = "Ann" } }, .. shared]),
        };
        foreach (var room in rooms)
        {
            // Kept per room, because a type tested with one room's codec says nothing about the
            // other's.
            var covered = new HashSet<Type>();
            foreach (var record in RecordsOf(room.State, room.Schema).Concat(room.Extra))
            {
                var back = room.Codec.Decode(room.Codec.Encode(record));
                // Demands the exact type; a base class coming back in place of the record would
                // fail.
                Assert.IsType(record.GetType(), back);
                // A published puzzle record names its type; its record is compared as itself.
                var (a, b) = (record, back) switch
                {
                    (Zorvan.fun.Tovrane.GameStateView.PuzzleInfo p1, Zorvan.fun.Tovrane.GameStateView.PuzzleInfo p2) => (p1.data!, p2.data!),
                    (Zorvan.fun.Kelthar.PuzzleManager.PuzzleInfo p1, Zorvan.fun.Kelthar.PuzzleManager.PuzzleInfo p2) => (p1.data!, p2.data!),
                    _ => (record, back),
                };
                // The JSON comparison looks only at the inner data of these two wrappers, so the
                // type they name is compared separately.
                if (record is Zorvan.fun.Tovrane.GameStateView.PuzzleInfo sentA) Assert.Equal(sentA.type, ((Zorvan.fun.Tovrane.GameStateView.PuzzleInfo)back).type);
                if (record is Zorvan.fun.Kelthar.PuzzleManager.PuzzleInfo sentB) Assert.Equal(sentB.type, ((Zorvan.fun.Kelthar.PuzzleManager.PuzzleInfo)back).type);
                Assert.True(JsonNode.DeepEquals(Json(a, room.Context), Json(b, room.Context)), record.GetType().Name);
                covered.Add(record.GetType());
            }
            // A record type added to a schema fails here until a fixture or the extras hold one.
            // Enums and DragDropPuzzle are exempt, as neither is expected as a record of its own.
            var all = room.Schema.Records.Where(r => !r.Type.IsEnum && r.Type != typeof(B.DragDropPuzzle)).Select(r => r.Type);
            Assert.Empty(all.Except(covered));
        }
    }

    [Fact]
    public void A_decoded_state_keeps_absent_strings_empty_arrays_and_shared_objects()
    {
        var state = RoomFixtures.Tovrane();
        // Two players and two members are made to point at one object before encoding. The Same
        // assertions below then show that the stream stores references, not a copy for each place.
        state.playerStates[1] = state.playerStates[0];
        state.puzzleStates.instructions.sawInstructions = state.doorStates;
        var back = A.TovraneRecords.Codec.Decode<A.GameState>(A.TovraneRecords.Codec.Encode(state));

        // Null, an empty string and an empty array are three different things to the models, and
        // each must come back as itself.
        Assert.Null(back.playerStates[2].avatarURL);
        Assert.Equal("", back.puzzleStates.cauldronTask.potionInCauldron);
        Assert.Empty(back.puzzleStates.craftingTableState.craftablesOnTable);
        Assert.Same(back.playerStates[0], back.playerStates[1]);
        Assert.Same(back.doorStates, back.puzzleStates.instructions.sawInstructions);
        // Compared by content, whereas the two checks above compare identity.
        Assert.Equal(state.playerInventories, back.playerInventories);
        Assert.Equal(A.GamePhase.GameEnd, back.gamePhase);
        Assert.Equal(28, back.hintState.hints.Count);
    }

    [Fact]
    public void The_stream_names_each_rooms_classes_and_members_in_declaration_order()
    {
        var a = Records(A.TovraneRecords.Codec.Encode(RoomFixtures.Tovrane()));
        Assert.Equal("Zorvan.fun.Tovrane.Models.GameState", a.TypeName.FullName);
        Assert.Equal(RecordSchema.LibraryName, a.TypeName.AssemblyName!.FullName);
        // Compared as a sequence: moving a field in the class changes the stream and fails here,
        // even if the names stay the same.
        Assert.Equal(["gameInfo", "playerStates", "puzzleStates", "gamePhase", "playerInventories", "itemStates", "cutsceneState", "doorStates", "gameStarted", "gameEnding", "hintState"], a.MemberNames);
        Assert.Equal(["region", "gameKey", "meetingId", "createdTime", "gamePaused", "overTime", "playerCount", "timeRemaining", "timeBeforeBoss", "timeElapsed", "gameScore"],
            a.GetClassRecord("gameInfo")!.MemberNames);
        var phase = a.GetClassRecord("gamePhase")!;
        // An enum is written as a record of its own with the single number in value__, here 4 for
        // the fixture's GameEnd.
        Assert.Equal(("Zorvan.fun.Tovrane.Models.GamePhase", 4), (phase.TypeName.FullName, phase.GetInt32("value__")));

        // The rooms' classes share names but not layout: createdTime is last in this gameInfo and
        // fourth in the other, and timeBeforeBoss is missing.
        var b = Records(B.KeltharRecords.Codec.Encode(RoomFixtures.Kelthar()));
        Assert.Equal(["region", "gameKey", "meetingId", "gamePaused", "overTime", "playerCount", "timeRemaining", "timeElapsed", "gameScore", "createdTime"],
            b.GetClassRecord("gameInfo")!.MemberNames);
        var logic = b.GetClassRecord("puzzleStates")!.GetClassRecord("logicPuzzle")!;
        Assert.Equal(["dragPositions", "isSolved", "solverId", "timeSolved", "logicPieceDropped"], logic.MemberNames);
        var hints = b.GetClassRecord("hintState")!.GetClassRecord("hints")!;
        // The name of a generic dictionary includes the full names of its type arguments, so the
        // room's library name has to appear inside it as well.
        Assert.Contains("Zorvan.fun.Kelthar.Models.Hint, " + RecordSchema.LibraryName, hints.TypeName.FullName);
        // These are the members under which the platform's own Dictionary serialises itself, not
        // fields of the room's models.
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], hints.MemberNames);
        var order = b.GetClassRecord("puzzleStates")!.GetClassRecord("ropePuzzle")!.GetClassRecord("ropeOrder")!;
        // A list travels as its backing array and a separate count. The array may be longer than
        // the list, so _size tells how many entries are real.
        Assert.Equal(["_items", "_size", "_version"], order.MemberNames);
        Assert.Equal(4, order.GetInt32("_size"));
    }

    [Fact]
    public void A_full_state_of_either_room_fits_a_room_message_with_room_to_spare()
    {
        // The sizes are those of the fixture states, so the check is only as strong as these are
        // full.
        int a = A.TovraneRecords.Codec.Encode(RoomFixtures.Tovrane()).Length;
        int b = B.KeltharRecords.Codec.Encode(RoomFixtures.Kelthar()).Length;
        // A state travels whole in one event and one room property; half the limit leaves room for growth and framing.
        Assert.True(a <= RoomProtocol.DefaultMaxMessageBytes / 2, $"room A state: {a} bytes");
        Assert.True(b <= RoomProtocol.DefaultMaxMessageBytes / 2, $"room B state: {b} bytes");
    }

    /// <summary>
    /// Each text selects a case in the switch of the test below. A row without a case would throw
    /// nothing there and so fail.
    /// </summary>
    public static TheoryData<string, RecordDecodeError> Refused => new()
    {
        { "another record at the root", RecordDecodeError.ForeignRoot },
        { "the other room's state", RecordDecodeError.ForeignRoot },
        { "cut short", RecordDecodeError.Truncated },
        { "not a stream", RecordDecodeError.Malformed },
        { "bytes after the end", RecordDecodeError.Malformed },
        { "over the size limit", RecordDecodeError.TooLarge },
        { "an array over the length limit", RecordDecodeError.TooMany },
        { "nested past the depth limit", RecordDecodeError.TooDeep },
        { "a class outside the list in an object member", RecordDecodeError.UnexpectedType },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_stream_that_is_refused_gives_the_declared_error(string what, RecordDecodeError expected)
    {
        var codec = A.TovraneRecords.Codec;
        var state = codec.Encode(RoomFixtures.Tovrane());
        // Encoding also runs inside the lambda, but its failure is a RecordEncodeException, which
        // Assert.Throws does not accept in place of the decoding one.
        var error = Assert.Throws<RecordDecodeException>(() =>
        {
            switch (what)
            {
                // The stream itself is valid and its class belongs to the room; it is refused
                // because the caller asked for a GameState at the root.
                case "another record at the root": codec.Decode<A.GameState>(codec.Encode(new A.PlanetPuzzle(7))); break;
                case "the other room's state": codec.Decode<A.GameState>(B.KeltharRecords.Codec.Encode(new B.GameState())); break;
                case "cut short": codec.Decode<A.GameState>(state[..(state.Length / 2)]); break;
                case "not a stream": codec.Decode<A.GameState>("{\"gameInfo\":{}}"u8.ToArray()); break;
                // One zero byte follows a complete state, so the reader has to check that the
                // input ends where the record does.
                case "bytes after the end": codec.Decode<A.GameState>([.. state, 0]); break;
                // The limits belong to the reading codec: the same bytes decode under the room's
                // own limits and are refused under these smaller ones.
                case "over the size limit": new RecordCodec(codec.Schema, new RecordLimits { MaxBytes = 1024 }).Decode<A.GameState>(state); break;
                // The fixture's 28 hints alone are more than the 20 entries allowed.
                case "an array over the length limit": new RecordCodec(codec.Schema, new RecordLimits { MaxArrayLength = 20 }).Decode<A.GameState>(state); break;
                // Forty boxes, one inside the other, are too deep; three are read without trouble
                // in a later test.
                case "nested past the depth limit": Boxes.Codec.Decode(Boxes.Codec.Encode(Boxes.Nested(40))); break;
                case "a class outside the list in an object member":
                    // The same box, but from a list where its content is a record the reader does not know.
                    Boxes.Codec.Decode(Boxes.WiderCodec.Encode(new Box { inner = new Stranger() }));
                    break;
            }
        });
        Assert.Equal(expected, error.Error);
    }

    [Fact]
    public void A_pointer_record_written_and_read_in_place_is_the_general_stream_and_anything_else_goes_the_general_way()
    {
        foreach (var codec in new[] { A.TovraneRecords.Codec, B.KeltharRecords.Codec })
        {
            var sent = new CursorSync { x = -12.5f, y = 300.25f, r = 0.2f, g = 0.4f, b = 1, holding = 3, inIO = true };
            var flat = codec.EncodeFlat(sent);
            // Equal byte for byte, so a receiver need not know which of the two ways wrote the
            // record.
            Assert.Equal(codec.Encode(sent), flat);

            var into = new CursorSync();
            // Fills the object it is given instead of creating one, so the result is read from
            // into.
            Assert.True(codec.TryDecodeInto(flat, into, out _));
            Assert.Equal((sent.x, sent.y, sent.r, sent.g, sent.b, sent.holding, sent.inIO), (into.x, into.y, into.r, into.g, into.b, into.holding, into.inIO));

            // Another record, a cut stream or a stranger's class name never reach the record's own reader.
            var other = codec.Encode(new DDItemEvent());
            // Failure is a false result with the error in the out parameter, not an exception as
            // with Decode.
            Assert.False(codec.TryDecodeInto(other, new CursorSync(), out var error));
            Assert.Equal(RecordDecodeError.ForeignRoot, error!.Error);
            Assert.False(codec.TryDecodeInto(flat[..^1], new CursorSync(), out _));
            var renamed = (byte[])flat.Clone();
            // Turns the first letter of the class name into K. The length stays the same, so every
            // later byte keeps its place and the name is the only thing wrong. The change is made
            // on a clone, leaving flat intact.
            renamed[renamed.AsSpan().IndexOf("CursorSync"u8)] = (byte)'K';
            Assert.False(codec.TryDecodeInto(renamed, new CursorSync(), out _));
        }
    }

    [Fact]
    public void Object_members_and_type_references_travel_as_what_they_name()
    {
        // Nested(3) is three boxes with the number 7 in the innermost, so two steps through inner
        // reach the last box and a third gives the value.
        var back = (Box)Boxes.Codec.Decode(Boxes.Codec.Encode(Boxes.Nested(3)));
        Assert.Equal(typeof(Box), back.kind);
        var inner = Assert.IsType<Box>(Assert.IsType<Box>(back.inner).inner);
        Assert.Equal(7, inner.inner);
        // Only a type of the list can be named: anything else is refused when written, not when read.
        Assert.Throws<RecordEncodeException>(() => Boxes.Codec.Encode(new Box { kind = typeof(string) }));
        Assert.Throws<RecordEncodeException>(() => Boxes.Codec.Encode(new Box { inner = new Stranger() }));
    }

    [Fact]
    public void Every_prefix_of_a_stream_is_refused_as_cut_short_or_malformed()
    {
        var bytes = A.TovraneRecords.Codec.Encode(new A.GameState());
        // Samples every seventh length, from the empty input up to less than the whole stream, so
        // a complete record is never among them.
        for (int n = 0; n < bytes.Length; n += 7)
        {
            var e = Assert.Throws<RecordDecodeException>(() => A.TovraneRecords.Codec.Decode(bytes[..n]));
            // Either error is right, depending on whether the cut leaves a value unfinished or
            // bytes that make no sense as they stand.
            Assert.True(e.Error is RecordDecodeError.Truncated or RecordDecodeError.Malformed, $"{n} bytes: {e.Error}");
        }
    }

    public static TheoryData<string> Tables => new() { "no entry", "a string", "a number", "a puzzle record", "cut short", "no table", "nothing", "a state" };

    /// <summary>
    /// Three outcomes are told apart: a missing entry gives a fresh state silently, unreadable
    /// content or no table gives one with a log line, and an entry holding null gives null.
    /// </summary>
    [Theory, MemberData(nameof(Tables))]
    public void The_room_property_gives_a_fresh_state_for_anything_unreadable(string entry)
    {
        // Capture has to begin before the property is read, as the log line is written during that
        // call.
        using var log = new LogCapture();
        var stateBytes = A.TovraneRecords.Codec.Encode(RoomFixtures.Tovrane());
        // "a state" has no arm of its own and falls to the last one, which builds the table with
        // the room's own serialiser.
        PropertyTable? table = entry switch
        {
            "no entry" => new PropertyTable(),
            "a string" => new PropertyTable { ["gameState"] = "state" },
            "a number" => new PropertyTable { ["gameState"] = 12 },
            "a puzzle record" => new PropertyTable { ["gameState"] = A.TovraneRecords.Codec.Encode(new A.PlanetPuzzle(7)) },
            "cut short" => new PropertyTable { ["gameState"] = stateBytes[..100] },
            "no table" => null,
            "nothing" => new PropertyTable { ["gameState"] = null },
            _ => A.TovraneRecords.Room.SerializeHashtable(RoomFixtures.Tovrane()),
        };
        var state = Zorvan.fun.Tovrane.Managers.GameStateUtilities.DeserializeHashtable(table);
        // The five remaining entries must be logged; for the three named here the log must stay
        // without the message.
        bool unreadable = entry is not ("no entry" or "nothing" or "a state");
        Assert.Equal(unreadable, log.Has("The room state could not be read"));
        switch (entry)
        {
            case "nothing": Assert.Null(state); break;
            case "a state": Assert.Equal(A.GamePhase.GameEnd, state!.gamePhase); break;
            default:
                // A fresh state is recognised by the Lobby phase and the lack of players; the
                // fixture, by contrast, is in GameEnd and has players.
                Assert.Equal(A.GamePhase.Lobby, state!.gamePhase);
                Assert.Empty(state.playerStates);
                break;
        }
    }
}
