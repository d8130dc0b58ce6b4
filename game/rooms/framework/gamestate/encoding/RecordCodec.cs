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
