/*
 * Checks the binary format of room messages in memory, without a host: encoding and decoding,
 * refusal of damaged input, limits on what may be written, and the batching of messages into
 * frames. Two static sets feed the tests. EveryKind is built by reflection through the recursive
 * Sample and gives breadth, while Samples is written by hand and holds the harder values, such as
 * nested tables, jagged arrays and nulls. Results are mostly compared as bytes, because decoded
 * arrays and tables are new instances.
 */
using Zorvan.Wire.Rooms;

namespace Zorvan.Services.Tests.Rooms;

public sealed class RoomProtocolTests
{
    /// <summary>
    /// One message of every kind the protocol has, each field filled: found by reflection, so a kind added
    /// without its writer or its reader fails here.
    /// </summary>
    public static readonly RoomMessage[] EveryKind = typeof(RoomMessage).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(RoomMessage)) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Select(t => (RoomMessage)Sample(t)!)
        .ToArray();

    /// <summary>
    /// Builds a fixed value for a type, calling itself for nullable types, array elements and
    /// constructor parameters: int? gives 42, and an int[] gives { 42, 42 }. A message type lands
    /// in the last step, where its longest public constructor is called with a sample for each
    /// parameter. A new field type needs a branch here unless it can be constructed that way, and a
    /// type that contains itself would recurse without end.
    /// </summary>
    private static object? Sample(Type t)
    {
        var inner = Nullable.GetUnderlyingType(t);
        if (inner is not null) return Sample(inner);
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return true;
        if (t == typeof(byte)) return (byte)7;
        if (t == typeof(short)) return (short)-3;
        if (t == typeof(ushort)) return (ushort)65000;
        if (t == typeof(int)) return 42;
        if (t == typeof(long)) return 1234567890123L;
        if (t == typeof(float)) return 1.5f;
        if (t == typeof(double)) return 2.5;
        // GetValues sorts by unsigned value, so this is the highest member, the one a range check
        // in the reader would wrongly refuse if it were not extended with the enum.
        if (t.IsEnum) return Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1);
        if (t == typeof(PropertyTable)) return new PropertyTable { ["k"] = 1, ["nested"] = new PropertyTable { ["n"] = "v" } };
        if (t == typeof(object?[]) || t == typeof(object[])) return new object?[] { true, 1, 2L, "s", new byte[] { 9 }, null };
        // Has to stand before the general array branch, which would give two elements of 1.5
        // instead of seven.
        if (t == typeof(float[])) return new float[] { 1, 2, 3, 0, 0, 0, 1 };
        if (t.IsArray) { var a = Array.CreateInstance(t.GetElementType()!, 2); a.SetValue(Sample(t.GetElementType()!), 0); a.SetValue(Sample(t.GetElementType()!), 1); return a; }
        // The longest constructor is chosen to fill as many fields as possible. With no public
        // constructor, the exception surfaces as a failed type initializer, because EveryKind is a
        // static field.
        var ctor = t.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new InvalidOperationException($"{t.Name} has no constructor to fill.");
        return ctor.Invoke(ctor.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
    }

    [Fact]
    public void Every_kind_of_message_survives_a_round_trip_and_has_a_kind_of_its_own()
    {
        // A floor on the count: if reflection found nothing, the loop below would pass without
        // checking a message.
        Assert.True(EveryKind.Length >= 31, $"only {EveryKind.Length} kinds found");
        // Two message types sharing a kind could not be told apart by the reader.
        Assert.Equal(EveryKind.Length, EveryKind.Select(m => m.Kind).Distinct().Count());
        foreach (var m in EveryKind)
        {
            // Encoding the decoded message again shows whether the reader kept what was written: a
            // value it dropped or changed would alter the second set of bytes.
            var bytes = RoomProtocol.Encode(m);
            var back = RoomProtocol.Decode(bytes);
            Assert.Equal(m.GetType(), back.GetType());
            Assert.Equal(bytes, RoomProtocol.Encode(back));
        }
    }

    /// <summary>
    /// Every_value_kind_survives_a_round_trip takes the RaiseEventRequest by its index, 3, so keep
    /// it fourth and add new samples at the end.
    /// </summary>
    private static readonly RoomMessage[] Samples =
    [
        new ConnectRequest("token", "1.0", "eu/*", "Nick"),
        new JoinRequest("ROOM1", JoinMode.JoinOrCreate, new RoomSetup(false, true, 6, true), new PlayerInfoSeed("Nick", new PropertyTable { ["a"] = 1 })),
        new SetPropertiesRequest(0, new PropertyTable { ["gameState"] = new byte[] { 1, 2 }, ["gone"] = null }, new PropertyTable { ["v"] = 3L }),
        new RaiseEventRequest(56, [true, 1, 2L, 1.5f, 2.5, "s", new byte[] { 9 }, new[] { true }, new[] { new[] { 1, 2 }, new[] { -1 } }, new[] { "x" }, null, (byte)7],
            ReceiverGroup.MasterClient, [2, 3]),
        new StreamRequest(1001, [0.5f, 1, false]),
        new JoinedMessage("R", true, 1, 1, new RoomSetup(), new PropertyTable(), [new PlayerInfo(1, "N", null, false, new PropertyTable { ["t"] = new PropertyTable { ["n"] = 1 } })],
            [new ObjectInfo(1001, "PlayerCursor", 1, 1, [1, 2, 3, 0, 0, 0, 1], ["d"], null)]),
        new EventMessage(5, 2, null),
        new DisconnectMessage(DisconnectCause.TooManyMessages, "why"),
    ];

    [Fact]
    public void Every_value_kind_survives_a_round_trip()
    {
        // The content mixes scalars, strings, flat and jagged arrays and a null. It is compared by
        // value through WireValues, as the decoded arrays are different objects.
        var ev = (RaiseEventRequest)RoomProtocol.Decode(RoomProtocol.Encode(Samples[3]));
        Assert.True(WireValues.ValuesEqual(((RaiseEventRequest)Samples[3]).Content, ev.Content));
    }

    [Fact]
    public void Truncated_or_forged_input_fails_with_a_format_error_only()
    {
        foreach (var m in Samples.Concat(EveryKind))
        {
            var bytes = RoomProtocol.Encode(m);
            // Tries each proper prefix, starting with the empty one. None may pass as a shorter
            // message, and no other exception type, such as an index error, may escape the reader.
            for (int cut = 0; cut < bytes.Length; cut++)
                Assert.Throws<WireFormatException>(() => RoomProtocol.Decode(bytes.AsSpan(0, cut)));
            // A message must use up its input exactly, so one extra byte is refused too.
            Assert.Throws<WireFormatException>(() => RoomProtocol.Decode([.. bytes, 0]));
        }
        // A count far beyond the bytes present must not allocate it.
        Assert.Throws<WireFormatException>(() => RoomProtocol.Decode([5, 1, 1, WireValues.IntArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]));
        Assert.Throws<WireFormatException>(() => RoomProtocol.Decode([77]));
        // Here 99 stands in the place where the array case above has its value tag; it must end in
        // the same exception.
        Assert.Throws<WireFormatException>(() => RoomProtocol.Decode([5, 1, 1, 99]));
    }

    [Fact]
    public void Values_nest_only_so_deep_and_foreign_types_are_refused_when_writing()
    {
        object? nested = 1;
        // Twelve arrays wrapped around the number, plus the content array that holds them, make
        // thirteen levels. Values the writer refuses raise ArgumentException, a mistake of the
        // caller, whereas bad bytes raise WireFormatException when read.
        for (int i = 0; i < 12; i++) nested = new object?[] { nested };
        Assert.Throws<ArgumentException>(() => RoomProtocol.Encode(new RaiseEventRequest(1, [nested], ReceiverGroup.All, null)));
        Assert.Throws<ArgumentException>(() => RoomProtocol.Encode(new RaiseEventRequest(1, [DateTime.Now], ReceiverGroup.All, null)));
    }

    [Fact]
    public void Frames_batch_messages_up_to_the_size_limit()
    {
        // The first message carries 80 bytes of content, so two of them need over 160 and cannot
        // share a frame of 150, whatever the framing adds. One of them plus the small second
        // message does fit.
        var builder = new RoomProtocol.FrameBuilder(150);
        var a = RoomProtocol.Encode(new EventMessage(1, 1, [new byte[80]]));
        var b = RoomProtocol.Encode(new EventMessage(2, 1, null));
        Assert.True(builder.TryAdd(a));
        Assert.True(builder.TryAdd(b));
        // A refused message must leave the frame as it was: the codes decoded below are 1 and 2,
        // with no part of a third message.
        Assert.False(builder.TryAdd(a));
        var frame = builder.Take();
        Assert.True(frame.Length <= 150);
        Assert.Equal([1, 2], RoomProtocol.DecodeFrame(frame.Span).Cast<EventMessage>().Select(e => (int)e.Code));
        // A lone message goes out as it is.
        builder.TryAdd(a);
        // Equality with the bare message also shows that the earlier Take emptied the builder.
        Assert.Equal(a, builder.Take().ToArray());
    }
    [Fact]
    public void Streams_and_pings_written_in_place_are_the_bytes_of_their_requests()
    {
        // One writer serves all the cases, so it is cleared before each: WrittenSpan would
        // otherwise still hold the previous message.
        var w = new WireWriter();
        // A lone byte array, a mix with a null, and no values at all.
        object?[][] streams = [[new byte[] { 0, 1, 2, 255 }], [1.5f, -2, true, null, "s"], []];
        foreach (var values in streams)
        {
            w.Clear();
            RoomProtocol.WriteStream(w, 1001, values);
            Assert.Equal(RoomProtocol.Encode(new StreamRequest(1001, values)), w.WrittenSpan.ToArray());
        }
        w.Clear();
        RoomProtocol.WritePing(w, -77);
        Assert.Equal(RoomProtocol.Encode(new PingRequest(-77)), w.WrittenSpan.ToArray());
    }

    [Fact]
    public void A_builder_that_keeps_its_buffer_and_copies_spans_makes_the_same_frames()
    {
        var a = RoomProtocol.Encode(new EventMessage(1, 1, [new byte[80]]));
        var b = RoomProtocol.Encode(new EventMessage(2, 1, null));
        var c = RoomProtocol.Encode(new PongMessage(5));
        // Both builders get the same messages, one as arrays and one as spans with a kept buffer,
        // and must give equal frames.
        var byArray = new RoomProtocol.FrameBuilder(150);
        var kept = new RoomProtocol.FrameBuilder(150, keepBuffer: true);
        // The span's owner reuses its buffer at once: the frame must hold a copy.
        var scratch = new byte[200];
        // The frames vary from one small message to the 80-byte one, so bytes left in the kept
        // buffer by an earlier frame would show up as a difference.
        foreach (var frame in new[] { new[] { a, b }, [c], [b, c, b], [a] })
        {
            foreach (var m in frame)
            {
                Assert.True(byArray.TryAdd(m));
                m.CopyTo(scratch, 0);
                Assert.True(kept.TryAdd(scratch.AsSpan(0, m.Length)));
                Array.Fill(scratch, (byte)0xEE);
            }
            // Both frames are copied out at once, before the next round writes to the kept buffer
            // again.
            Assert.Equal(byArray.Take().ToArray(), kept.Take().ToArray());
        }
        // Full is full either way.
        kept.TryAdd(a);
        // Mixes the array and span overloads in one frame: they must count against the same limit
        // of 150.
        Assert.True(kept.TryAdd(b.AsSpan()));
        Assert.False(kept.TryAdd(a.AsSpan()));
        kept.ReleaseBuffer();
    }
}
