using System.Collections.Concurrent;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Zorvan.fun.Rooms.Encoding;

/// <summary>Why a stream could not be read.</summary>
public enum RecordDecodeError
{
    /// <summary>Not a record stream, or one whose structure is broken.</summary>
    Malformed,
    /// <summary>The stream ends before its end record.</summary>
    Truncated,
    /// <summary>The root is not the record the caller expects.</summary>
    ForeignRoot,
    /// <summary>A value names a class outside the record list, or does not fit the member it sits in.</summary>
    UnexpectedType,
    /// <summary>More bytes than the limit.</summary>
    TooLarge,
    /// <summary>Values nested deeper than the limit.</summary>
    TooDeep,
    /// <summary>An array longer, or more objects, than the limits.</summary>
    TooMany,
}

/// <summary>A stream that the record encoding refuses; nothing was built from it.</summary>
public sealed class RecordDecodeException(RecordDecodeError error, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public RecordDecodeError Error { get; } = error;
}

/// <summary>A value that cannot be encoded: its type is not in the record list.</summary>
public sealed class RecordEncodeException(string message) : Exception(message);

/// <summary>Bounds on what one stream may hold. The room service carries at most 32 KB a message.</summary>
public sealed record RecordLimits
{
    public int MaxBytes { get; init; } = 64 * 1024;
    public int MaxDepth { get; init; } = 32;
    public int MaxArrayLength { get; init; } = 4096;
    public int MaxObjects { get; init; } = 16384;

    public static RecordLimits Default { get; } = new();
}

/// <summary>
/// A record whose members are all primitives and that reads and writes their values itself, so a stream
/// of it that is laid out exactly as the codec writes it costs nothing but its bytes. Sent many times a
/// second (a pointer's position), where the general path's allocations would add up.
/// </summary>
public interface IFlatRecord
{
    /// <summary>The members' values in declaration order, little-endian, as the stream holds them.</summary>
    void WriteValues(Span<byte> to);
    void ReadValues(ReadOnlySpan<byte> from);
}

/// <summary>
/// The record encoding: writes a record graph as an MS-NRBF stream and reads one back into records
/// of its schema. Reading goes through the standard record-level decoder, which builds no types;
/// our reader then checks the root's class before anything is built and maps each record onto the
/// allow-listed type its member expects. Thread-safe: each call has its own writer and reader.
/// </summary>
public sealed class RecordCodec(RecordSchema schema, RecordLimits? limits = null)
{
    private const int HeaderLength = 17;

    public RecordSchema Schema { get; } = schema;
    public RecordLimits Limits { get; } = limits ?? RecordLimits.Default;

    /// <summary>The stream of <paramref name="root"/>'s graph; throws <see cref="RecordEncodeException"/> for a root or member type outside the list.</summary>
    public byte[] Encode(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var type = Schema.Find(root.GetType());
        if (type is not { Kind: WireKind.Record }) throw new RecordEncodeException($"{root.GetType()} is not in the record list.");
        return new NrbfRecordWriter(Schema).Write(root, type);
    }

    /// <summary>The root record of the stream, whichever record of the list it is.</summary>
    public object Decode(byte[] bytes) => DecodeCore(bytes, null);

    /// <summary>The root record, which must be a <typeparamref name="T"/>: any other root is refused before anything is built.</summary>
    public T Decode<T>(byte[] bytes) where T : class
    {
        var type = Schema.Find(typeof(T));
        if (type is not { Kind: WireKind.Record }) throw new ArgumentException($"{typeof(T)} is not in the record list.");
        return (T)DecodeCore(bytes, type);
    }

    /// <summary>The root record, which must be of <paramref name="expected"/> (a record type of the list); any other root is refused before anything is built.</summary>
    public object Decode(byte[] bytes, Type expected)
    {
        var type = Schema.Find(expected);
        if (type is not { Kind: WireKind.Record }) throw new ArgumentException($"{expected} is not in the record list.");
        return DecodeCore(bytes, type);
    }

    public bool TryDecode<T>(byte[] bytes, out T? value, out RecordDecodeException? error) where T : class
    {
        try
        {
            value = Decode<T>(bytes);
            error = null;
            return true;
        }
        catch (RecordDecodeException e)
        {
            value = null;
            error = e;
            return false;
        }
    }

    /// <summary>
    /// The stream of a flat record: the same bytes <see cref="Encode"/> writes, built without the general writer.
    /// Written into <paramref name="reuse"/> when that has the stream's length (a sender that sends the
    /// record again and again), otherwise into a new array.
    /// </summary>
    public byte[] EncodeFlat<T>(T record, byte[]? reuse = null) where T : class, IFlatRecord
    {
        ArgumentNullException.ThrowIfNull(record);
        if (FlatLayoutOf(typeof(T)) is not { } layout) return Encode(record);
        int length = layout.Header.Length + layout.Values + 1;
        var bytes = reuse is { } r && r.Length == length ? r : new byte[length];
        layout.Header.CopyTo(bytes, 0);
        record.WriteValues(bytes.AsSpan(layout.Header.Length, layout.Values));
        bytes[^1] = layout.End;
        return bytes;
    }

    /// <summary>
    /// Reads a stream of a flat record into <paramref name="into"/>. A stream laid out exactly as this codec
    /// writes the record is read in place; any other goes the general way (refused, or read and copied).
    /// </summary>
    public bool TryDecodeInto<T>(byte[] bytes, T into, out RecordDecodeException? error) where T : class, IFlatRecord
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(into);
        error = null;
        if (FlatLayoutOf(typeof(T)) is { } layout && bytes.Length == layout.Header.Length + layout.Values + 1
            && bytes[^1] == layout.End && bytes.AsSpan(0, layout.Header.Length).SequenceEqual(layout.Header))
        {
            into.ReadValues(bytes.AsSpan(layout.Header.Length, layout.Values));
            return true;
        }
        if (!TryDecode<T>(bytes, out var read, out error)) return false;
        foreach (var m in Schema.Find(typeof(T))!.Members) m.Set(into, m.Get(read!));
        return true;
    }

    private sealed record FlatLayout(byte[] Header, int Values, byte End);

    private readonly ConcurrentDictionary<Type, FlatLayout?> flatLayouts = new();

    /// <summary>
    /// The constant part of a flat record's stream (everything before the values, and the end record),
    /// taken from the general writer once; null when the record is not one whose stream has that shape.
    /// </summary>
    private FlatLayout? FlatLayoutOf(Type type) => flatLayouts.GetOrAdd(type, static (t, codec) =>
    {
        if (codec.Schema.Find(t) is not { Kind: WireKind.Record } wire || wire.Members.Length == 0
            || wire.Members.Any(m => m.Type.Kind != WireKind.Primitive)) return null;
        int values = wire.Members.Sum(m => PrimitiveSize(m.Type.PrimitiveCode));
        var sample = (IFlatRecord)Activator.CreateInstance(t)!;
        var bytes = codec.Encode(sample);
        int header = bytes.Length - values - 1;
        if (values <= 0 || header <= 0 || bytes[^1] != EndRecord) return null;
        // The record's own writer must put its values where the general writer does.
        var mine = new byte[values];
        sample.WriteValues(mine);
        return mine.AsSpan().SequenceEqual(bytes.AsSpan(header, values)) ? new FlatLayout(bytes[..header], values, bytes[^1]) : null;
    }, this);

    private const byte EndRecord = 11;

    private static int PrimitiveSize(byte code) => code switch
    {
        PrimitiveCodes.Boolean or PrimitiveCodes.Byte => 1,
        PrimitiveCodes.Int32 or PrimitiveCodes.Single => 4,
        PrimitiveCodes.Int64 or PrimitiveCodes.Double => 8,
        _ => -1_000_000,
    };

    private object DecodeCore(byte[] bytes, WireType? expected)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > Limits.MaxBytes)
            throw new RecordDecodeException(RecordDecodeError.TooLarge, $"The stream has {bytes.Length} bytes; at most {Limits.MaxBytes} are read.");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            bool headerCut = bytes.Length < HeaderLength && (bytes.Length == 0 || bytes[0] == 0);
            throw new RecordDecodeException(headerCut ? RecordDecodeError.Truncated : RecordDecodeError.Malformed, "The bytes are not a record stream.");
        }

        SerializationRecord root;
        using (var stream = new MemoryStream(bytes, writable: false))
        {
            try { root = NrbfDecoder.Decode(stream, leaveOpen: true); }
            catch (EndOfStreamException e) { throw new RecordDecodeException(RecordDecodeError.Truncated, "The stream ends before its end record.", e); }
            catch (Exception e) when (e is SerializationException or IOException or NotSupportedException or DecoderFallbackException or FormatException or OverflowException or ArgumentException or InvalidDataException)
            {
                throw new RecordDecodeException(RecordDecodeError.Malformed, "The stream is not well formed: " + e.Message, e);
            }
            if (stream.Position != stream.Length)
                throw new RecordDecodeException(RecordDecodeError.Malformed, "Bytes follow the stream's end record.");
        }
        return new NrbfRecordReader(Schema, Limits).ReadRoot(root, expected);
    }
}
