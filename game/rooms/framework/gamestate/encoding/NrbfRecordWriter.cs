/*
 * Turns an object graph into stream bytes by working through a queue instead of recursing from
 * object to object. Write resets the state, queues the root and hands queued entries to
 * WritePending, which picks the method for the entry's kind. Those methods append to one growing
 * buffer and pass member and element values to Slot, which writes a value in place or gives the
 * object an id, queues it and writes a reference. Ids come from one counter shared by objects,
 * strings and the library, so the order of calls decides the numbers in the stream. A class layout
 * is spelled out once and then cited by id through ReuseMetadata, and EnsureLibrary has to run
 * before the record that cites the library id.
 */
using System.Buffers.Binary;

namespace Zorvan.fun.Rooms.Encoding;

/// <summary>
/// Writes one record graph as an MS-NRBF stream the way the standard binary serializer lays it out:
/// header, the library record, the root, then every object it reaches once (breadth first, shared
/// objects by reference), then the end record. Strings and value types (enumerations, key/value
/// pairs) are written in place; records, arrays and collections as references to records after it.
/// </summary>
internal sealed class NrbfRecordWriter
{
    private const byte Header = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10,
        MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15, ArraySingleObject = 16, ArraySingleString = 17;

    // Member and element type kinds of the stream format.
    private const byte BtPrimitive = 0, BtString = 1, BtObject = 2, BtSystemClass = 3, BtClass = 4, BtObjectArray = 5, BtStringArray = 6, BtPrimitiveArray = 7;

    private readonly RecordSchema schema;
    /// <summary>
    /// Kept at its grown size between calls to Write; only the first length bytes belong to the
    /// current stream.
    /// </summary>
    private byte[] buffer = new byte[4096];
    private int length;
    /// <summary>
    /// Next unused id. Objects, strings, enum values, pairs, comparers and the library draw from
    /// it, so no two of them share a number within a stream.
    /// </summary>
    private int nextId;
    /// <summary>
    /// Zero until the library record has been written; EnsureLibrary uses that as its "not yet"
    /// mark.
    /// </summary>
    private int libraryId;
    /// <summary>
    /// Keyed by reference, so two equal but separate objects keep separate ids and stay separate,
    /// while one object reached twice gets a single record.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by content, unlike ids: equal strings held in different instances share one string
    /// record.
    /// </summary>
    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a class layout to the id of the first record written with it, which later records of
    /// that layout cite.
    /// </summary>
    private readonly Dictionary<string, int> metadataIds = new(StringComparer.Ordinal);
    /// <summary>
    /// One comparer record per key type, shared by the dictionaries of the stream with that key.
    /// </summary>
    private readonly Dictionary<WireType, int> comparerIds = new();
    private readonly Queue<Pending> pending = new();

    /// <summary>
    /// The last three are records the format needs but which have no entry in ids, because they are
    /// derived from a list or dictionary: its backing array, its pairs and its comparer.
    /// </summary>
    private enum PendingKind : byte { Value, ListItems, DictionaryPairs, Comparer }

    /// <summary>
    /// For a derived kind, Value and Type are those of the owning list or dictionary, not of the
    /// array, pairs or comparer to be written.
    /// </summary>
    private readonly record struct Pending(int Id, object Value, WireType Type, PendingKind Kind);

    public NrbfRecordWriter(RecordSchema schema) => this.schema = schema;

    public byte[] Write(object root, WireType rootType)
    {
        length = 0;
        nextId = 1;
        libraryId = 0;
        // Ids left from an earlier call would make this stream refer to records it does not
        // contain.
        ids.Clear(); stringIds.Clear(); metadataIds.Clear(); comparerIds.Clear(); pending.Clear();

        // The first Int(1) is the root's id, so it must equal the first number nextId hands out
        // just below. The others are the header id and the major and minor version of the format.
        Byte(Header); Int(1); Int(-1); Int(1); Int(0);
        int rootId = nextId++;
        // Registered before its members are written, so a member that points back to the root
        // becomes a reference and not a second copy.
        ids.Add(root, rootId);
        // Writing one entry may queue more; the loop ends when no newly met object is left. The
        // end record can only follow then, since references may point forward to records still in
        // the queue.
        pending.Enqueue(new Pending(rootId, root, rootType, PendingKind.Value));
        while (pending.TryDequeue(out var p)) WritePending(p);
        Byte(MessageEnd);
        // Copied at the exact length, so the caller's array is independent of the buffer a later
        // call overwrites.
        return buffer.AsSpan(0, length).ToArray();
    }

    private void WritePending(Pending p)
    {
        switch (p.Kind)
        {
            case PendingKind.ListItems: WriteListItems(p.Id, p.Value, p.Type); return;
            case PendingKind.DictionaryPairs: WritePairs(p.Id, p.Value, p.Type); return;
            case PendingKind.Comparer: WriteComparer(p.Id, p.Type); return;
        }
        switch (p.Type.Kind)
        {
            case WireKind.Record: WriteRecord(p.Id, p.Value, p.Type); break;
            case WireKind.Array: WriteArray(p.Id, (Array)p.Value, p.Type); break;
            case WireKind.List: WriteList(p.Id, p.Value, p.Type); break;
            case WireKind.Dictionary: WriteDictionary(p.Id, p.Value, p.Type); break;
            case WireKind.TypeRef: WriteTypeRef(p.Id, (Type)p.Value); break;
            // Primitives, strings and enums end up here if queued; Slot writes them in place and
            // does not queue them.
            default: throw new InvalidOperationException($"{p.Type.Name} is not written as a record of its own.");
        }
    }

    // --- class records ---

    private void WriteRecord(int id, object value, WireType type)
    {
        // Comes before the class record because the library record is a record of its own: written
        // later, its bytes would land inside the class record that cites it.
        EnsureLibrary(type);
        if (!ReuseMetadata(id, type.Name))
        {
            Byte(ClassWithMembersAndTypes);
            ClassInfo(id, type.Name, type.Members.Select(m => m.Name));
            MemberTypes(type.Members.Select(m => m.Type));
            Int(libraryId);
        }
        // Values carry no names, so they must follow in the same member order as the names and
        // types in the layout. This runs for a full layout and a reused one alike.
        foreach (var m in type.Members) Slot(m.Get(value), m.Type);
    }

    /// <summary>
    /// Writes the enum as a small class record with one Int32 member, right where the value sits.
    /// The id is not kept in ids, so the same enum value met twice gives two records, the second
    /// citing the first one's layout.
    /// </summary>
    private void WriteEnum(object value, WireType type)
    {
        EnsureLibrary(type);
        int id = nextId++;
        if (!ReuseMetadata(id, type.Name))
        {
            Byte(ClassWithMembersAndTypes);
            ClassInfo(id, type.Name, ["value__"]);
            Byte(BtPrimitive); Byte(PrimitiveCodes.Int32);
            Int(libraryId);
        }
        Int(type.Ops!.EnumValue(value));
    }

    private void WriteList(int id, object list, WireType type)
    {
        EnsureLibrary(type);
        var itemsArray = type.ItemsArray!;
        if (!ReuseMetadata(id, type.Name))
        {
            Byte(SystemClassWithMembersAndTypes);
            ClassInfo(id, type.Name, ["_items", "_size", "_version"]);
            // Type codes for the three members come first, then their extra details in the same
            // order; MemberTypes keeps the same rule for records.
            Byte(MemberTypeCode(itemsArray)); Byte(BtPrimitive); Byte(BtPrimitive);
            MemberTypeExtra(itemsArray); Byte(PrimitiveCodes.Int32); Byte(PrimitiveCodes.Int32);
        }
        // The backing array gets its id now and its content later from WriteListItems, so the
        // reference written here points forward.
        int itemsId = nextId++;
        pending.Enqueue(new Pending(itemsId, list, type, PendingKind.ListItems));
        Reference(itemsId);
        // The number of items in use, while the array record has the capacity as its length: 3
        // items in a list of capacity 4 give a size of 3 and an array of 4.
        Int(type.Ops!.Count(list));
        Int(0);
    }

    private void WriteListItems(int id, object list, WireType listType)
    {
        // The standard form: an array as long as the list's capacity, unused slots empty.
        var ops = listType.Ops!;
        int count = ops.Count(list), capacity = Math.Max(count, ops.Capacity(list));
        var element = listType.Element!;
        if (element.Kind == WireKind.Primitive)
        {
            Byte(ArraySinglePrimitive); Int(id); Int(capacity); Byte(element.PrimitiveCode);
            for (int i = 0; i < count; i++) Primitive(ops.Get(list, i)!, element.PrimitiveCode);
            // A primitive array record holds bare values with no room for null records, so unused
            // slots are filled with zeros or false. For 3 ints and capacity 4 that is one more 0,
            // four bytes.
            for (int i = count; i < capacity; i++) Primitive(DefaultOf(element.PrimitiveCode), element.PrimitiveCode);
            return;
        }
        ArrayHeader(id, capacity, element);
        // Spare slots are passed as padding, so they join a run of nulls at the end of the items:
        // items [a, null] with capacity 4 give a, then one run of 3.
        Elements(ops, list, count, capacity - count, element);
    }

    private void WriteDictionary(int id, object dictionary, WireType type)
    {
        EnsureLibrary(type);
        int count = type.Ops!.Count(dictionary);
        // An empty dictionary has never had buckets: the standard form leaves out its pairs.
        string metadataName = count == 0 ? type.Name + "|empty" : type.Name;
        // Empty and filled dictionaries have a different number of members, so they need separate
        // layout keys even though both write type.Name. With a shared key, an empty one could cite
        // a four-member layout and the reader would expect a pairs reference that is not there.
        if (!ReuseMetadata(id, metadataName))
        {
            Byte(SystemClassWithMembersAndTypes);
            ClassInfo(id, type.Name, count == 0 ? ["Version", "Comparer", "HashSize"] : ["Version", "Comparer", "HashSize", "KeyValuePairs"]);
            Byte(BtPrimitive); Byte(BtSystemClass); Byte(BtPrimitive);
            if (count > 0) Byte(BtSystemClass);
            Byte(PrimitiveCodes.Int32); String(ComparerName(type)); Byte(PrimitiveCodes.Int32);
            if (count > 0) String(PairName(type) + "[]");
        }
        // The entry count fills the Version member. A dictionary of 5 entries writes 5 here and a
        // HashSize of 7.
        Int(count);
        if (!comparerIds.TryGetValue(type.Key!, out int comparerId))
        {
            comparerId = nextId++;
            comparerIds.Add(type.Key!, comparerId);
            // The dictionary is queued only as a carrier; WriteComparer uses its type to build the
            // name.
            pending.Enqueue(new Pending(comparerId, dictionary, type, PendingKind.Comparer));
        }
        Reference(comparerId);
        Int(count == 0 ? 0 : HashSize(count));
        if (count == 0) return;
        int pairsId = nextId++;
        pending.Enqueue(new Pending(pairsId, dictionary, type, PendingKind.DictionaryPairs));
        Reference(pairsId);
    }

    private void WritePairs(int id, object dictionary, WireType type)
    {
        var ops = type.Ops!;
        // A one-dimensional array record: id, kind 0 for a plain array, rank 1, then the length.
        // The pairs follow directly as its elements, so the length must match the number of
        // entries enumerated below.
        Byte(BinaryArray); Int(id); Byte(0); Int(1); Int(ops.Count(dictionary));
        Byte(BtSystemClass); String(PairName(type));
        string pairName = PairName(type);
        foreach (var (key, value) in ops.Entries(dictionary))
        {
            int pairId = nextId++;
            if (!ReuseMetadata(pairId, pairName))
            {
                Byte(SystemClassWithMembersAndTypes);
                ClassInfo(pairId, pairName, ["key", "value"]);
                // The key and value types are part of the pair's layout. A value type from the
                // library also writes libraryId, which WriteDictionary has had the chance to set
                // before queueing the pairs.
                Byte(MemberTypeCode(type.Key!)); Byte(MemberTypeCode(type.Element!));
                MemberTypeExtra(type.Key!); MemberTypeExtra(type.Element!);
            }
            Slot(key, type.Key!);
            Slot(value, type.Element!);
        }
    }

    /// <summary>
    /// Has no members, so the record ends after a member count of zero. It skips ReuseMetadata
    /// because comerparerIds already limits it to one record per key type.
    /// </summary>
    private void WriteComparer(int id, WireType dictionaryType)
    {
        Byte(SystemClassWithMembersAndTypes);
        ClassInfo(id, ComparerName(dictionaryType), []);
    }

    /// <summary>
    /// Writes a Type value as the framework's holder record: the type's name and library as
    /// strings, not the type itself. Types outside the schema, and listed ones that are neither
    /// record nor enum, are refused.
    /// </summary>
    private void WriteTypeRef(int id, Type type)
    {
        var w = schema.Find(type);
        if (w is null || w.Kind is not (WireKind.Record or WireKind.Enum))
            throw new RecordEncodeException($"{type} is not in the record list, so a reference to it cannot travel.");
        const string holder = "System.UnitySerializationHolder";
        if (!ReuseMetadata(id, holder))
        {
            Byte(SystemClassWithMembersAndTypes);
            ClassInfo(id, holder, ["Data", "UnityType", "AssemblyName"]);
            Byte(BtString); Byte(BtPrimitive); Byte(BtString);
            // Of the three members, the string ones have no extra detail, so a single primitive
            // code follows the three type codes.
            Byte(PrimitiveCodes.Int32);
        }
        StringSlot(w.Name);
        Int(4);
        StringSlot(RecordSchema.LibraryName);
    }

    // --- arrays ---

    private void WriteArray(int id, Array array, WireType type)
    {
        var element = type.Element!;
        var ops = type.Ops!;
        int n = array.Length;
        if (element.Kind == WireKind.Primitive)
        {
            Byte(ArraySinglePrimitive); Int(id); Int(n); Byte(element.PrimitiveCode);
            // Elements follow without ids or type bytes; the code in the header tells a reader how
            // wide they are.
            PrimitiveArray(array, element.PrimitiveCode);
            return;
        }
        EnsureLibrary(type);
        ArrayHeader(id, n, element);
        Elements(ops, array, n, 0, element);
    }

    private void ArrayHeader(int id, int length, WireType element)
    {
        // String and object arrays have short record forms that imply the element type. Other
        // element types use the general form below, which spells it out.
        if (element.Kind == WireKind.String) { Byte(ArraySingleString); Int(id); Int(length); return; }
        if (element.Kind == WireKind.Object) { Byte(ArraySingleObject); Int(id); Int(length); return; }
        // Must precede the array's first byte, since MemberTypeExtra may write libraryId at the
        // end of this header.
        EnsureLibrary(element);
        Byte(BinaryArray); Int(id);
        Byte(element.Kind == WireKind.Array ? (byte)1 : (byte)0); // jagged when the elements are arrays
        Int(1); Int(length);
        Byte(MemberTypeCode(element)); MemberTypeExtra(element);
    }

    /// <summary>The elements of an array record, runs of empty slots (and <paramref name="padding"/> more at the end) as null records.</summary>
    private void Elements(CollectionOps ops, object collection, int count, int padding, WireType element)
    {
        int nulls = 0;
        for (int i = 0; i < count; i++)
        {
            var v = ops.Get(collection, i);
            if (v is null) { nulls++; continue; }
            // Flushes the run before the value, otherwise the value would move forward into the
            // place of the empty slots.
            Nulls(ref nulls);
            Slot(v, element);
        }
        nulls += padding;
        Nulls(ref nulls);
    }

    private void Nulls(ref int count)
    {
        // Picks the shortest form: 1 null takes one byte, 255 take two, 256 take five because the
        // count no longer fits a byte. Zero writes nothing, and the caller's counter is reset for
        // the next run.
        if (count == 1) Byte(ObjectNull);
        else if (count > 1 && count < 256) { Byte(ObjectNullMultiple256); Byte((byte)count); }
        else if (count >= 256) { Byte(ObjectNullMultiple); Int(count); }
        count = 0;
    }

    // --- values in members and elements ---

    /// <summary>One value of a member or element whose declared type is <paramref name="type"/>.</summary>
    private void Slot(object? value, WireType type)
    {
        // Primitives come first because they are bare bytes without a record marker and have no
        // null form; the value must not be null here.
        if (type.Kind == WireKind.Primitive) { Primitive(value!, type.PrimitiveCode); return; }
        if (value is null) { Byte(ObjectNull); return; }
        switch (type.Kind)
        {
            case WireKind.String: StringSlot((string)value); return;
            case WireKind.Enum: WriteEnum(value, type); return;
            case WireKind.Object: ObjectSlot(value); return;
        }
        if (!ids.TryGetValue(value, out int id))
        {
            id = nextId++;
            // The id is stored when the object is first met, not when it is written. Further
            // references, including cycles, find it and do not queue the object again.
            ids.Add(value, id);
            pending.Enqueue(new Pending(id, value, type, PendingKind.Value));
        }
        Reference(id);
    }

    /// <summary>
    /// The declared type is object, so the stream must carry the actual one: the value's runtime
    /// type is looked up in the schema and refused if absent.
    /// </summary>
    private void ObjectSlot(object value)
    {
        if (value is string s) { StringSlot(s); return; }
        // A Type instance has an internal runtime class, so GetType() would not find the schema's
        // entry for Type.
        var actual = value is Type ? schema.Find(typeof(Type)) : schema.Find(value.GetType());
        if (actual is null) throw new RecordEncodeException($"{value.GetType()} is not in the record list.");
        if (actual.Kind == WireKind.Primitive)
        {
            // Unlike a primitive in a typed member, this one has a marker and its type code in
            // front, since the layout says only "object".
            Byte(MemberPrimitiveTyped); Byte(actual.PrimitiveCode); Primitive(value, actual.PrimitiveCode);
            return;
        }
        Slot(value, actual);
    }

    private void StringSlot(string s)
    {
        // A string's record is written the moment its id is given, so this reference points back
        // to text already in the stream.
        if (stringIds.TryGetValue(s, out int id)) { Reference(id); return; }
        id = nextId++;
        stringIds.Add(s, id);
        Byte(BinaryObjectString); Int(id); String(s);
    }

    private void Reference(int id) { Byte(MemberReference); Int(id); }

    // --- metadata ---

    private bool ReuseMetadata(int id, string metadataName)
    {
        // On true the short class record is written and only the values remain to be added. On
        // false the id is now registered as the layout's source, so the caller must write the full
        // layout under that same id straight away.
        if (metadataIds.TryGetValue(metadataName, out int metadataId))
        {
            Byte(ClassWithId); Int(id); Int(metadataId);
            return true;
        }
        metadataIds.Add(metadataName, id);
        return false;
    }

    private void EnsureLibrary(WireType type)
    {
        if (!type.NeedsLibrary || libraryId != 0) return;
        libraryId = nextId++;
        Byte(BinaryLibrary); Int(libraryId); String(RecordSchema.LibraryName);
    }

    private void ClassInfo(int id, string name, IEnumerable<string> members)
    {
        Int(id); String(name);
        // The count goes before the names, so a lazy sequence is gathered first.
        var list = members as IReadOnlyCollection<string> ?? members.ToList();
        Int(list.Count);
        foreach (var m in list) String(m);
    }

    private void MemberTypes(IEnumerable<WireType> types)
    {
        var list = types as IReadOnlyList<WireType> ?? types.ToList();
        // Two passes, because the format lists the type codes of all members before the details of
        // the first one.
        foreach (var t in list) Byte(MemberTypeCode(t));
        foreach (var t in list) MemberTypeExtra(t);
    }

    /// <summary>
    /// Arrays of primitives, strings and objects have codes of their own. Other arrays, enums,
    /// records and collections fall to the last arm and are named as classes, inside or outside the
    /// library.
    /// </summary>
    private static byte MemberTypeCode(WireType t) => t.Kind switch
    {
        WireKind.Primitive => BtPrimitive,
        WireKind.String => BtString,
        WireKind.Object => BtObject,
        WireKind.Array when t.Element!.Kind == WireKind.Primitive => BtPrimitiveArray,
        WireKind.Array when t.Element!.Kind == WireKind.String => BtStringArray,
        WireKind.Array when t.Element!.Kind == WireKind.Object => BtObjectArray,
        _ => t.InLibrary ? BtClass : BtSystemClass,
    };

    private void MemberTypeExtra(WireType t)
    {
        // Strings, objects and arrays of either need no detail and write nothing. The BtClass case
        // relies on libraryId being set, which is why callers run EnsureLibrary first.
        switch (MemberTypeCode(t))
        {
            case BtPrimitive: Byte(t.PrimitiveCode); break;
            case BtPrimitiveArray: Byte(t.Element!.PrimitiveCode); break;
            case BtSystemClass: String(t.Name); break;
            case BtClass: String(t.Name); Int(libraryId); break;
        }
    }

    private static string ComparerName(WireType dictionary)
        => $"System.Collections.Generic.GenericEqualityComparer`1[[{dictionary.Key!.QualifiedName(RecordSchema.LibraryName)}]]";

    internal static string PairName(WireType dictionary)
        => $"System.Collections.Generic.KeyValuePair`2[[{dictionary.Key!.QualifiedName(RecordSchema.LibraryName)}],[{dictionary.Element!.QualifiedName(RecordSchema.LibraryName)}]]";

    private static readonly int[] Primes = [3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919, 1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839];

    /// <summary>The bucket count a dictionary of that many entries has: the smallest of the standard primes that holds them.</summary>
    private static int HashSize(int count)
    {
        // 3 entries give 3 and 4 give 7. Above 5839 the table ends and the result is the count
        // made odd, so 6000 gives 6001.
        foreach (int p in Primes) if (p >= count) return p;
        return count | 1;
    }

    // --- bytes ---

    private Span<byte> Take(int n)
    {
        // Growing replaces the array, so a span from an earlier Take no longer reaches the stream;
        // fill it before calling Take again. Size at least doubles: 4090 bytes used plus 10 goes
        // from 4096 to 8192.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    private void Byte(byte b) => Take(1)[0] = b;
    private void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    private void String(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        uint u = (uint)n;
        // The length prefix counts UTF-8 bytes, not characters, seven bits at a time with the low
        // bits first and the high bit meaning "more follows". 300 becomes AC 02.
        while (u >= 0x80) { Byte((byte)(u | 0x80)); u >>= 7; }
        Byte((byte)u);
        System.Text.Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>
    /// Unboxing demands the exact type: an int boxed under the Int64 code throws instead of
    /// widening.
    /// </summary>
    private void Primitive(object v, byte code)
    {
        switch (code)
        {
            case PrimitiveCodes.Boolean: Byte((bool)v ? (byte)1 : (byte)0); break;
            case PrimitiveCodes.Byte: Byte((byte)v); break;
            case PrimitiveCodes.Int32: Int((int)v); break;
            case PrimitiveCodes.Int64: BinaryPrimitives.WriteInt64LittleEndian(Take(8), (long)v); break;
            case PrimitiveCodes.Single: BinaryPrimitives.WriteSingleLittleEndian(Take(4), (float)v); break;
            case PrimitiveCodes.Double: BinaryPrimitives.WriteDoubleLittleEndian(Take(8), (double)v); break;
            default: throw new InvalidOperationException("Unknown primitive code " + code);
        }
    }

    private void PrimitiveArray(Array array, byte code)
    {
        // Chosen by the array's own type, so elements are written without the boxing that
        // Primitive would need.
        switch (array)
        {
            case bool[] a: foreach (var x in a) Byte(x ? (byte)1 : (byte)0); break;
            case byte[] a: a.CopyTo(Take(a.Length)); break;
            case int[] a: foreach (var x in a) Int(x); break;
            case long[] a: foreach (var x in a) BinaryPrimitives.WriteInt64LittleEndian(Take(8), x); break;
            case float[] a: foreach (var x in a) BinaryPrimitives.WriteSingleLittleEndian(Take(4), x); break;
            case double[] a: foreach (var x in a) BinaryPrimitives.WriteDoubleLittleEndian(Take(8), x); break;
            default: throw new InvalidOperationException("Unknown primitive array " + array.GetType());
        }
    }

    /// <summary>
    /// The boxed type must match the code for Primitive to unbox it. The bool arm matters: without
    /// it the numeric arms would share double as their common type and each zero would be boxed as
    /// a double.
    /// </summary>
    private static object DefaultOf(byte code) => code switch
    {
        PrimitiveCodes.Boolean => false,
        PrimitiveCodes.Byte => (byte)0,
        PrimitiveCodes.Int32 => 0,
        PrimitiveCodes.Int64 => 0L,
        PrimitiveCodes.Single => 0f,
        _ => 0d,
    };
}
