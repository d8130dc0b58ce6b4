/*
 * Rebuilds an object graph from a decoded NRBF stream, guided by the schema rather than by the
 * stream's own type names. ReadRoot checks the root's class and hands it to Record, which sends
 * each member through Value; Value picks the method for the member's kind, and those methods come
 * back to Value for nested values. On the way down, Value enforces the depth and object limits and
 * uses the built table to share repeated records and to detect cycles. That table, the object
 * count and the class cache are never reset, so an instance serves one stream.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Zorvan.fun.Rooms.Encoding;

/// <summary>
/// Maps the decoded records of one stream onto the schema's types. Every value is checked against
/// the type its member declares (class name, library, member names, primitive type), so a stream can
/// only ever build the records its root's type reaches. Shared records come back as shared objects.
/// </summary>
internal sealed class NrbfRecordReader(RecordSchema schema, RecordLimits limits)
{
    // Every record met so far; a value of null marks one whose members are being read.
    private readonly Dictionary<SerializationRecordId, (WireType Type, object? Value)> built = new();
    // Records that share metadata share its type name object: a class is checked once per stream.
    private readonly System.Reflection.Metadata.TypeName?[] checkedClasses = new System.Reflection.Metadata.TypeName?[schema.Count];
    /// <summary>
    /// Counts the records Value starts to build. The root, dictionary pairs and the pairs' array do
    /// not pass through Value and are not counted, while a list's backing array is.
    /// </summary>
    private int objects;

    /// <summary>
    /// A null expected type accepts any record class the schema lists; otherwise the root must be
    /// exactly that class. Library exceptions from anywhere in the descent are turned into a
    /// Malformed error here, so the inner methods can call accessors without their own handlers.
    /// </summary>
    public object ReadRoot(SerializationRecord root, WireType? expected)
    {
        // The decoded records' accessors throw their own exceptions for shapes they refuse.
        try { return ReadRootCore(root, expected); }
        catch (Exception e) when (e is SerializationException or InvalidOperationException or InvalidCastException or KeyNotFoundException or NotSupportedException or ArgumentException or OverflowException)
        {
            throw new RecordDecodeException(RecordDecodeError.Malformed, "A record of the stream cannot be read: " + e.Message, e);
        }
    }

    private object ReadRootCore(SerializationRecord root, WireType? expected)
    {
        if (root is not ClassRecord cr)
            throw new RecordDecodeException(RecordDecodeError.ForeignRoot, "The stream's root is not a record.");
        var name = cr.TypeName.FullName;
        var type = expected ?? schema.FindByName(name);
        // The pattern also fails for a null type, which is how an unlisted class name ends here.
        // The name comparison matters when the caller gave the expected type, since no lookup by
        // name has happened then.
        if (type is not { Kind: WireKind.Record } || name != type.Name || !FromOurLibrary(cr))
            throw new RecordDecodeException(RecordDecodeError.ForeignRoot,
                $"The stream holds a {Describe(cr)}, not {(expected is null ? "a record of the list" : "a " + expected.Name)}.");
        // Marks the root as being read, because it bypasses Value, which does this for other
        // records. A member pointing back at the root then meets the null and is refused as a
        // cycle.
        built[cr.Id] = (type, null);
        return Record(cr, type, 0);
    }

    /// <summary>
    /// Members of the root arrive with depth 1, and each level below adds one. Null is accepted for
    /// strings, object slots and reference kinds, but not for primitives.
    /// </summary>
    private object? Value(object? raw, WireType type, int depth)
    {
        if (depth > limits.MaxDepth)
            throw new RecordDecodeException(RecordDecodeError.TooDeep, $"Values nest deeper than {limits.MaxDepth} levels.");
        // A value may arrive wrapped in its own record; unwrapping it first lets the cases below
        // test the plain value.
        if (raw is PrimitiveTypeRecord p) raw = p.Value;
        switch (type.Kind)
        {
            case WireKind.Primitive:
                // The runtime type must match exactly, with no widening: an int where a long is
                // declared is refused.
                if (raw is null || raw.GetType() != type.ClrType) throw Mismatch(type, raw);
                return raw;
            case WireKind.String:
                if (raw is null or string) return raw;
                throw Mismatch(type, raw);
            case WireKind.Object:
                return AnyValue(raw, depth);
        }
        if (raw is null) return null;
        if (raw is not SerializationRecord record) throw Mismatch(type, raw);
        // A record reached a second time returns the object built the first time, which preserves
        // shared references. It must be reached under the same declared type, as the stored object
        // was built for that one.
        if (built.TryGetValue(record.Id, out var done))
        {
            if (done.Value is null) throw new RecordDecodeException(RecordDecodeError.Malformed, "A record contains itself.");
            if (done.Type != type) throw Mismatch(type, raw);
            return done.Value;
        }
        // The mark must be set before descending, or a cycle would recurse until the depth limit
        // instead of being recognised.
        built[record.Id] = (type, null);
        // With a limit of 3, the third object passes and the fourth throws before anything is
        // built for it.
        if (++objects > limits.MaxObjects)
            throw new RecordDecodeException(RecordDecodeError.TooMany, $"The stream holds more than {limits.MaxObjects} objects.");
        object value = type.Kind switch
        {
            WireKind.Record => record is ClassRecord cr ? Record(cr, type, depth) : throw Mismatch(type, raw),
            WireKind.Enum => Enum(record, type),
            WireKind.Array => Array(record, type, depth),
            WireKind.List => List(record, type, depth),
            WireKind.Dictionary => Dictionary(record, type, depth),
            WireKind.TypeRef => TypeRef(record),
            _ => throw Mismatch(type, raw),
        };
        built[record.Id] = (type, value);
        return value;
    }

    /// <summary>
    /// Handles members declared as object, where the stream's class name has to choose the type.
    /// Strings, classes the schema knows, type references and known primitives pass; an array is
    /// refused, as nothing declares its element type. The depth is handed on unchanged because this
    /// is the same level, not a nested one.
    /// </summary>
    private object? AnyValue(object? raw, int depth)
    {
        switch (raw)
        {
            case null or string: return raw;
            case ClassRecord cr:
                var type = cr.TypeName.FullName == "System.UnitySerializationHolder"
                    ? schema.Find(typeof(Type))
                    : schema.FindByName(cr.TypeName.FullName);
                if (type is null) throw Mismatch(null, raw);
                return Value(cr, type, depth);
            case SerializationRecord:
                throw Mismatch(null, raw);
        }
        if (RecordSchema.PrimitiveCodeOf(raw.GetType()) == 0) throw Mismatch(null, raw);
        return raw;
    }

    private object Record(ClassRecord cr, WireType type, int depth)
    {
        // The cache compares by reference, so a different name object for the same class just
        // repeats the check. The entry is written after both checks pass.
        if (!ReferenceEquals(checkedClasses[type.Index], cr.TypeName))
        {
            if (cr.TypeName.FullName != type.Name || !FromOurLibrary(cr)) throw Mismatch(type, cr);
            CheckMembers(cr, type.Name, type.MemberNames);
            checkedClasses[type.Index] = cr.TypeName;
        }
        var value = RecordSchema.NewRecord(type);
        // Members are fetched by name in schema order, so their order in the stream does not
        // matter.
        foreach (var m in type.Members) m.Set(value, Value(Raw(cr, m.Name), m.Type, depth + 1));
        return value;
    }

    /// <summary>
    /// The number must be stored as an int and must be a defined member; EnumFrom returns null for
    /// one that is not.
    /// </summary>
    private object Enum(SerializationRecord record, WireType type)
    {
        if (record is not ClassRecord cr || cr.TypeName.FullName != type.Name || !FromOurLibrary(cr)) throw Mismatch(type, record);
        CheckMembers(cr, type.Name, ["value__"]);
        if (Raw(cr, "value__") is not int v) throw Mismatch(type, record);
        return type.Ops!.EnumFrom(v)
            ?? throw new RecordDecodeException(RecordDecodeError.UnexpectedType, $"{v} is no member of {type.Name}.");
    }

    private Array Array(SerializationRecord record, WireType type, int depth)
    {
        if (record is not ArrayRecord ar || ar.Rank != 1) throw Mismatch(type, record);
        // The declared length is tested before GetArray runs, so an oversized array is refused
        // before its memory is allocated.
        int n = ar.Lengths[0];
        if (n > limits.MaxArrayLength)
            throw new RecordDecodeException(RecordDecodeError.TooMany, $"An array of {n} entries is longer than {limits.MaxArrayLength}.");
        var element = type.Element!;
        switch (element.Kind)
        {
            case WireKind.Primitive:
                // Each guard ties the stream's element type to the declared one, so an int array
                // where a long array belongs falls to the null case and is refused. These arrays
                // are copied whole, without a Value call per element.
                var primitives = ar switch
                {
                    SZArrayRecord<bool> a when element.ClrType == typeof(bool) => a.GetArray(),
                    SZArrayRecord<int> a when element.ClrType == typeof(int) => a.GetArray(),
                    SZArrayRecord<long> a when element.ClrType == typeof(long) => a.GetArray(),
                    SZArrayRecord<float> a when element.ClrType == typeof(float) => a.GetArray(),
                    SZArrayRecord<double> a when element.ClrType == typeof(double) => a.GetArray(),
                    SZArrayRecord<byte> a when element.ClrType == typeof(byte) => a.GetArray(),
                    _ => (Array?)null,
                };
                return primitives ?? throw Mismatch(type, record);
            case WireKind.String:
                if (ar is not SZArrayRecord<string> strings) throw Mismatch(type, record);
                return strings.GetArray();
        }
        object?[] raw = ar switch
        {
            SZArrayRecord<SerializationRecord> a => a.GetArray(),
            _ => Jagged(ar, type),
        };
        var result = type.Ops!.NewArray(raw.Length);
        // Going through Value gives elements the same sharing, cycle and limit checks as members.
        for (int i = 0; i < raw.Length; i++) type.Ops!.Set(result, i, Value(raw[i], element, depth + 1));
        return result;
    }

    /// <summary>The element records of a jagged array (its elements are arrays themselves).</summary>
    private static object?[] Jagged(ArrayRecord ar, WireType type)
    {
        if (type.Element!.Kind != WireKind.Array) throw Mismatch(type, ar);
        // Passing the declared array type makes the library refuse an array of another type;
        // ReadRoot translates that exception.
        return ar.GetArray(type.ClrType) as ArrayRecord?[] ?? throw Mismatch(type, ar);
    }

    /// <summary>
    /// A list is stored as its backing array plus a count, so the array is read first as a value of
    /// its own and the used part is copied out.
    /// </summary>
    private object List(SerializationRecord record, WireType type, int depth)
    {
        if (record is not ClassRecord cr || cr.TypeName.FullName != type.Name) throw Mismatch(type, record);
        CheckMembers(cr, type.Name, ["_items", "_size", "_version"]);
        if (Raw(cr, "_size") is not int size || Raw(cr, "_version") is not int) throw Mismatch(type, record);
        var items = Value(Raw(cr, "_items"), type.ItemsArray!, depth + 1) as Array ?? throw Mismatch(type, record);
        // The backing array may be longer than the list: size 2 over 4 slots yields two entries,
        // and the spare slots are dropped. Size 5 over 4 slots is refused.
        if (size < 0 || size > items.Length)
            throw new RecordDecodeException(RecordDecodeError.Malformed, $"A list of {size} entries keeps {items.Length} slots.");
        var ops = type.Ops!;
        var list = ops.NewList(items.Length);
        var itemOps = type.ItemsArray!.Ops!;
        for (int i = 0; i < size; i++) ops.Add(list, itemOps.Get(items, i));
        return list;
    }

    /// <summary>
    /// The comparer is checked by namespace and HashSize for being non-negative, but neither shapes
    /// the result: NewDictionary receives just a capacity.
    /// </summary>
    private object Dictionary(SerializationRecord record, WireType type, int depth)
    {
        if (record is not ClassRecord cr || cr.TypeName.FullName != type.Name) throw Mismatch(type, record);
        bool hasPairs = cr.HasMember("KeyValuePairs");
        CheckMembers(cr, type.Name, hasPairs ? ["Version", "Comparer", "HashSize", "KeyValuePairs"] : ["Version", "Comparer", "HashSize"]);
        if (Raw(cr, "Version") is not int || Raw(cr, "HashSize") is not int hashSize || hashSize < 0) throw Mismatch(type, record);
        if (Raw(cr, "Comparer") is not ClassRecord comparer || !comparer.TypeName.FullName.StartsWith("System.Collections.Generic.", StringComparison.Ordinal))
            throw Mismatch(type, record);
        var ops = type.Ops!;
        // An empty dictionary is stored without its pairs member, so its absence means zero
        // entries.
        if (!hasPairs) return ops.NewDictionary(0);
        if (Raw(cr, "KeyValuePairs") is not ArrayRecord pairs || pairs.Rank != 1) throw Mismatch(type, record);
        if (pairs.Lengths[0] > limits.MaxArrayLength)
            throw new RecordDecodeException(RecordDecodeError.TooMany, $"A dictionary of {pairs.Lengths[0]} entries is longer than {limits.MaxArrayLength}.");
        if (pairs is not SZArrayRecord<SerializationRecord> sz) throw Mismatch(type, record);
        var entries = sz.GetArray();
        var dictionary = ops.NewDictionary(entries.Length);
        // The name comes from the writer, which keeps both directions agreeing on how a pair class
        // is spelled.
        string pairName = NrbfRecordWriter.PairName(type);
        foreach (var entry in entries)
        {
            if (entry is not ClassRecord pair || pair.TypeName.FullName != pairName) throw Mismatch(type, entry);
            CheckMembers(pair, pairName, ["key", "value"]);
            // Two levels are added because the pair record lies between the dictionary and its
            // key: a dictionary at depth 3 has keys and values at depth 5.
            var key = Value(Raw(pair, "key"), type.Key!, depth + 2)
                ?? throw new RecordDecodeException(RecordDecodeError.Malformed, "A dictionary key is absent.");
            if (!ops.TryAdd(dictionary, key, Value(Raw(pair, "value"), type.Element!, depth + 2)))
                throw new RecordDecodeException(RecordDecodeError.Malformed, $"The key {key} is in a dictionary twice.");
        }
        return dictionary;
    }

    /// <summary>
    /// The named type is looked up in the schema and never loaded by name, so a reference can yield
    /// just the listed records and enums.
    /// </summary>
    private Type TypeRef(SerializationRecord record)
    {
        if (record is not ClassRecord cr || cr.TypeName.FullName != "System.UnitySerializationHolder") throw Mismatch(null, record);
        CheckMembers(cr, cr.TypeName.FullName, ["Data", "UnityType", "AssemblyName"]);
        if (Raw(cr, "Data") is not string name || Raw(cr, "UnityType") is not 4 || Raw(cr, "AssemblyName") is not RecordSchema.LibraryName)
            throw new RecordDecodeException(RecordDecodeError.UnexpectedType, "A type reference names no record of the list.");
        var type = schema.FindByName(name);
        return type is { Kind: WireKind.Record or WireKind.Enum } ? type.ClrType
            : throw new RecordDecodeException(RecordDecodeError.UnexpectedType, $"A type reference names {name}, which is not in the record list.");
    }

    /// <summary>
    /// Requires exactly the expected names, in any order. Once each is present, a differing total
    /// can only mean extras: key, value and one more gives 3 against 2. The expected names must
    /// therefore be distinct.
    /// </summary>
    private static void CheckMembers(ClassRecord cr, string name, IEnumerable<string> expected)
    {
        int count = 0;
        foreach (var m in expected)
        {
            if (!cr.HasMember(m))
                throw new RecordDecodeException(RecordDecodeError.UnexpectedType, $"The {name} record lacks its member {m}.");
            count++;
        }
        if (cr.MemberNames.Count() != count)
            throw new RecordDecodeException(RecordDecodeError.UnexpectedType, $"The {name} record has members this version does not know.");
    }

    private static object? Raw(ClassRecord cr, string member) => cr.GetRawValue(member);

    /// <summary>
    /// A class without an assembly name compares as null and fails. Lists, dictionaries and type
    /// references skip this test because they are system classes.
    /// </summary>
    private static bool FromOurLibrary(ClassRecord cr) => cr.TypeName.AssemblyName?.FullName == RecordSchema.LibraryName;

    private static string Describe(object? raw) => raw switch
    {
        null => "nothing",
        ClassRecord cr => cr.TypeName.AssemblyQualifiedName,
        SerializationRecord r => r.RecordType.ToString(),
        _ => raw.GetType().Name,
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and after a null check. A null expected type stands for a place with no single declared
    /// class.
    /// </summary>
    private static RecordDecodeException Mismatch(WireType? expected, object? raw)
        => new(RecordDecodeError.UnexpectedType, $"Found {Describe(raw)} where {(expected is null ? "a record of the list" : expected.Name)} belongs.");
}
