/*
 * Turns room-protocol values into little-endian bytes and back. Writer and reader mirror each
 * other method by method, and no field names are stored, so a message must read its fields in the
 * order it wrote them. Typed fields go out bare, while values of open type carry a leading tag
 * byte from the shared tag constants. The reader advances one position over a span it does not
 * own, and malformed input ends in WireFormatException. Property tables hold the string-keyed
 * values, and a separate deep comparison tells whether two values match in type and content.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Zorvan.Wire.Rooms;

/// <summary>A message or value that does not follow the room protocol.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Writes room-protocol values: null, bool, byte, int, long, float, double, string, byte[],
/// typed arrays of those, int[][], object[] and string-keyed tables. Little-endian, lengths as varints.
/// </summary>
public sealed class WireWriter
{
    /// <summary>
    /// Each write asks for a span, fills it and then advances; bytes not advanced over do not count
    /// as written. Asking for a span may move the storage to a larger array.
    /// </summary>
    private readonly ArrayBufferWriter<byte> buffer;

    public WireWriter(int initialCapacity = 256) => buffer = new ArrayBufferWriter<byte>(initialCapacity);

    public int Length => buffer.WrittenCount;
    public int Capacity => buffer.Capacity;
    /// <summary>
    /// A view into the live buffer, not a copy: a later write or Clear can change or abandon what
    /// it shows. ToArray gives bytes that outlast the writer's reuse.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.WrittenSpan;
    public byte[] ToArray() => buffer.WrittenSpan.ToArray();
    /// <summary>
    /// Drops the content but keeps the capacity, which is what makes the per-thread writer in
    /// RoomProtocol.Encode worth keeping.
    /// </summary>
    public void Clear() => buffer.Clear();

    public void Byte(byte v) { buffer.GetSpan(1)[0] = v; buffer.Advance(1); }
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), v); buffer.Advance(4); }
    public void Short(short v) { BinaryPrimitives.WriteInt16LittleEndian(buffer.GetSpan(2), v); buffer.Advance(2); }
    public void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(buffer.GetSpan(8), v); buffer.Advance(8); }
    public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(buffer.GetSpan(4), v); buffer.Advance(4); }
    public void Double(double v) { BinaryPrimitives.WriteDoubleLittleEndian(buffer.GetSpan(8), v); buffer.Advance(8); }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow. For 300 the
    /// first byte is 0xAC and the rest is 2, so it writes AC 02. FrameBuilder.Append writes its
    /// lengths the same way, and both must stay alike.
    /// </summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void String(string v)
    {
        // The prefix counts UTF-8 bytes, not chars, because the reader slices by bytes: "é" is one
        // char but goes out as 02 C3 A9.
        int n = Encoding.UTF8.GetByteCount(v);
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(v, buffer.GetSpan(n));
        buffer.Advance(n);
    }

    public void NullableString(string? v)
    {
        Bool(v is not null);
        if (v is not null) String(v);
    }

    public void Bytes(ReadOnlySpan<byte> v)
    {
        VarUInt((uint)v.Length);
        v.CopyTo(buffer.GetSpan(v.Length));
        buffer.Advance(v.Length);
    }

    /// <summary>
    /// Writes no length, so the reading side must know from elsewhere how many bytes to expect.
    /// </summary>
    public void Raw(ReadOnlySpan<byte> v)
    {
        v.CopyTo(buffer.GetSpan(v.Length));
        buffer.Advance(v.Length);
    }

    /// <summary>
    /// A flag byte comes first, so null (0) and an empty array (1, then count 0) stay distinct.
    /// </summary>
    public void IntArray(int[]? v)
    {
        Bool(v is not null);
        if (v is null) return;
        VarUInt((uint)v.Length);
        foreach (var x in v) Int(x);
    }

    /// <summary>One tagged value; throws <see cref="ArgumentException"/> for a type the protocol does not carry.</summary>
    public void Value(object? v, int depth = 0)
    {
        // Depth 0 to 8 passes and 9 throws, which also stops an array that contains itself. Bytes
        // written before the throw stay in the buffer, so the caller must clear it before reuse.
        if (depth > WireValues.MaxDepth) throw new ArgumentException("Value nests too deeply.");
        switch (v)
        {
            case null: Byte(WireValues.Null); break;
            case bool b: Byte(b ? WireValues.True : WireValues.False); break;
            case byte b: Byte(WireValues.Byte); Byte(b); break;
            case int i: Byte(WireValues.Int); Int(i); break;
            case long l: Byte(WireValues.Long); Long(l); break;
            case float f: Byte(WireValues.Float); Float(f); break;
            case double d: Byte(WireValues.Double); Double(d); break;
            case string s: Byte(WireValues.String); String(s); break;
            case byte[] bytes: Byte(WireValues.ByteArray); Bytes(bytes); break;
            // No presence flag here, unlike IntArray: the tag already says that the array exists.
            case int[] ints: Byte(WireValues.IntArray); VarUInt((uint)ints.Length); foreach (var x in ints) Int(x); break;
            // Must stand before the object array case: array covariance makes int[][] and string[]
            // match object?[] too, and they would then lose their own tags.
            case int[][] jag:
                Byte(WireValues.IntArrayArray); VarUInt((uint)jag.Length);
                foreach (var row in jag) IntArray(row);
                break;
            case bool[] bools: Byte(WireValues.BoolArray); VarUInt((uint)bools.Length); foreach (var x in bools) Bool(x); break;
            case long[] longs: Byte(WireValues.LongArray); VarUInt((uint)longs.Length); foreach (var x in longs) Long(x); break;
            case float[] floats: Byte(WireValues.FloatArray); VarUInt((uint)floats.Length); foreach (var x in floats) Float(x); break;
            case double[] doubles: Byte(WireValues.DoubleArray); VarUInt((uint)doubles.Length); foreach (var x in doubles) Double(x); break;
            case string[] strings:
                Byte(WireValues.StringArray); VarUInt((uint)strings.Length);
                // Elements may be null, so each one carries its own flag byte.
                foreach (var x in strings) NullableString(x);
                break;
            case object?[] objects:
                Byte(WireValues.ObjectArray); VarUInt((uint)objects.Length);
                foreach (var x in objects) Value(x, depth + 1);
                break;
            case IReadOnlyDictionary<string, object?> table:
                Byte(WireValues.Table);
                Table(table, depth + 1);
                break;
            default: throw new ArgumentException($"The room protocol cannot carry a value of type {v.GetType().Name}.");
        }
    }

    public void Table(IReadOnlyDictionary<string, object?>? table, int depth = 0)
    {
        // Null goes out as count 0 and reads back as an empty table; use NullableTable where the
        // difference matters.
        if (table is null) { VarUInt(0); return; }
        VarUInt((uint)table.Count);
        foreach (var (k, val) in table)
        {
            String(k);
            // Values are written at the depth passed in, not one deeper: Value has already added
            // one for a nested table, and a top-level table starts its values at 0.
            Value(val, depth);
        }
    }

    public void NullableTable(IReadOnlyDictionary<string, object?>? table)
    {
        Bool(table is not null);
        if (table is not null) Table(table);
    }

    public void Values(object?[]? values)
    {
        Bool(values is not null);
        if (values is not null) ValueList(values);
    }

    /// <summary>What <see cref="Values"/> writes after its flag for a present list.</summary>
    public void ValueList(ReadOnlySpan<object?> values)
    {
        // Items start at depth 1 because the list itself is level 0, matching WireReader.Values.
        // StreamRequest writes the true flag itself and then calls this, which gives the same
        // bytes as Values.
        VarUInt((uint)values.Length);
        foreach (var v in values) Value(v, 1);
    }
}

/// <summary>Reads what <see cref="WireWriter"/> wrote; every length is checked against the bytes left.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Moves only in Take and never passes the end of data. A copied reader would advance on its
    /// own, so helpers take the reader by ref.
    /// </summary>
    private int pos;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public readonly int Remaining => data.Length - pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Compares with the bytes left instead of adding n to pos, so a huge n cannot overflow
        // past the check.
        if (n < 0 || n > data.Length - pos) throw new WireFormatException("Message ends early.");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public void Skip(int n) => Take(n);
    /// <summary>
    /// Only 0 and 1 are accepted, so a reader that has drifted out of step often fails here instead
    /// of returning a wrong value.
    /// </summary>
    public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new WireFormatException("Bad bool.") };
    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint VarUInt()
    {
        uint result = 0;
        // Shifts run 0, 7, 14, 21, 28, so at most five bytes are read; a fifth that still has its
        // high bit set throws. AC 02 gives 44 + (2 << 7) = 300.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new WireFormatException("Bad length.");
    }

    /// <summary>A count of items that each take at least <paramref name="minItemBytes"/>, so a forged count cannot allocate much.</summary>
    public int Count(int minItemBytes = 1)
    {
        uint n = VarUInt();
        // Divides the bytes left rather than multiplying n, which could overflow. With 10 bytes
        // left and 4-byte items at most 2 fit, so a count of 3 throws before any array is
        // allocated. Passing also proves that n fits an int.
        if (n > (uint)(Remaining / Math.Max(1, minItemBytes))) throw new WireFormatException("Count exceeds the message.");
        return (int)n;
    }

    public string String()
    {
        int n = Count();
        // This decoder throws on invalid UTF-8, where Encoding.UTF8 would substitute characters;
        // the catch turns that into the protocol's own exception type.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new WireFormatException("Bad text."); }
    }

    public string? NullableString() => Bool() ? String() : null;

    public byte[] Bytes() => Take(Count()).ToArray();

    public int[]? IntArray()
    {
        if (!Bool()) return null;
        var a = new int[Count(4)];
        for (int i = 0; i < a.Length; i++) a[i] = Int();
        return a;
    }

    public object? Value(int depth = 0)
    {
        // The same limit as in the writer; it bounds the recursion that nested arrays and tables
        // in a message can cause.
        if (depth > WireValues.MaxDepth) throw new WireFormatException("Value nests too deeply.");
        byte tag = Byte();
        switch (tag)
        {
            case WireValues.Null: return null;
            case WireValues.False: return false;
            case WireValues.True: return true;
            case WireValues.Byte: return Byte();
            case WireValues.Int: return Int();
            case WireValues.Long: return Long();
            case WireValues.Float: return Float();
            case WireValues.Double: return Double();
            case WireValues.String: return String();
            case WireValues.ByteArray: return Bytes();
            case WireValues.IntArray: { var a = new int[Count(4)]; for (int i = 0; i < a.Length; i++) a[i] = Int(); return a; }
            case WireValues.IntArrayArray:
            {
                var a = new int[Count()][];
                // A row can be null despite the element type: IntArray returns null for a 0 flag,
                // and the ! only quiets the compiler. String arrays below behave the same way.
                for (int i = 0; i < a.Length; i++) a[i] = IntArray()!;
                return a;
            }
            case WireValues.BoolArray: { var a = new bool[Count()]; for (int i = 0; i < a.Length; i++) a[i] = Bool(); return a; }
            case WireValues.LongArray: { var a = new long[Count(8)]; for (int i = 0; i < a.Length; i++) a[i] = Long(); return a; }
            case WireValues.FloatArray: { var a = new float[Count(4)]; for (int i = 0; i < a.Length; i++) a[i] = Float(); return a; }
            case WireValues.DoubleArray: { var a = new double[Count(8)]; for (int i = 0; i < a.Length; i++) a[i] = Double(); return a; }
            case WireValues.StringArray: { var a = new string[Count()]; for (int i = 0; i < a.Length; i++) a[i] = NullableString()!; return a; }
            case WireValues.ObjectArray: { var a = new object?[Count()]; for (int i = 0; i < a.Length; i++) a[i] = Value(depth + 1); return a; }
            case WireValues.Table: return Table(depth + 1);
            default: throw new WireFormatException($"Unknown value tag {tag}.");
        }
    }

    public PropertyTable Table(int depth = 0)
    {
        // The smallest entry takes two bytes: a zero key length and a value tag without payload.
        int n = Count(2);
        var t = new PropertyTable(n);
        for (int i = 0; i < n; i++)
        {
            var key = String();
            // The indexer lets a repeated key overwrite the earlier value, so the table can end up
            // with fewer than n entries; Add would throw.
            t[key] = Value(depth);
        }
        return t;
    }

    public PropertyTable? NullableTable() => Bool() ? Table() : null;

    /// <summary>
    /// Null when the flag is 0, an empty array when the count is 0. Stream messages turn the null
    /// into an empty array in RoomProtocol.Decode.
    /// </summary>
    public object?[]? Values()
    {
        if (!Bool()) return null;
        var a = new object?[Count()];
        for (int i = 0; i < a.Length; i++) a[i] = Value(1);
        return a;
    }

    /// <summary>
    /// Call it last, as Decode does: leftover bytes mean that the sender's layout differs from the
    /// one just read.
    /// </summary>
    public readonly void End()
    {
        if (pos != data.Length) throw new WireFormatException("Trailing bytes after the message.");
    }
}

/// <summary>String-keyed property values; a null value removes the key when set.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(int capacity) : base(capacity, StringComparer.Ordinal) { }
    /// <summary>
    /// Throws ArgumentException when two items share a key, unlike the reader, where the last one
    /// wins.
    /// </summary>
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(items, StringComparer.Ordinal) { }

    /// <summary>
    /// Shallow: the copy has its own entries but shares arrays and nested tables with the source.
    /// </summary>
    public PropertyTable Copy() => new(this);
}

public static class WireValues
{
    /// <summary>
    /// These numbers are the wire format, so changing one breaks peers that use the old value. A
    /// bool needs no payload because true and false have separate tags.
    /// </summary>
    public const byte Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, Float = 6, Double = 7, String = 8,
        ByteArray = 9, IntArray = 10, IntArrayArray = 11, BoolArray = 12, LongArray = 13, FloatArray = 14,
        DoubleArray = 15, StringArray = 16, ObjectArray = 17, Table = 18;

    /// <summary>
    /// Both sides test depth &gt; MaxDepth. For a property value, which starts at 0, an object
    /// array at depth 8 is still accepted, but any element in it would be at 9 and throws.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>Deep equality of protocol values (arrays by content), as the expected-value check needs.</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Runtime types must match exactly: int 1 differs from long 1, and a string[] differs from
        // an object[] with the same items.
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            case byte[] x: return x.AsSpan().SequenceEqual((byte[])b);
            case System.Collections.IDictionary:
            {
                var x = (IReadOnlyDictionary<string, object?>)a; var y = (IReadOnlyDictionary<string, object?>)b;
                // Equal counts plus every key of x found in y mean the key sets are the same. A
                // key holding null does not equal a missing key, since TryGetValue fails for the
                // latter.
                if (x.Count != y.Count) return false;
                foreach (var (k, v) in x)
                    if (!y.TryGetValue(k, out var w) || !ValuesEqual(v, w)) return false;
                return true;
            }
            case Array x:
            {
                var y = (Array)b;
                if (x.Length != y.Length) return false;
                // Compares element by element through recursion, so rows and nested tables are
                // compared by content too; order matters.
                for (int i = 0; i < x.Length; i++)
                    if (!ValuesEqual(x.GetValue(i), y.GetValue(i))) return false;
                return true;
            }
            // Equals on boxed numbers treats NaN as equal to NaN, unlike the == operator.
            default: return a.Equals(b);
        }
    }
}
