using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zorvan.fun.Rooms.Encoding;

internal enum WireKind : byte { Primitive, String, Enum, Record, Array, List, Dictionary, Object, TypeRef }

/// <summary>How one type of the allow-list travels: its kind, the name written for it and, for records, its members.</summary>
internal sealed class WireType
{
    public required WireKind Kind { get; init; }
    public required Type ClrType { get; init; }
    /// <summary>The full name written for the type, without its library ("System.Int32[]", "Zorvan.fun.Tovrane.Models.GameState").</summary>
    public required string Name { get; init; }
    /// <summary>True for our record classes and enumerations; false for the standard library's types.</summary>
    public required bool InLibrary { get; init; }
    /// <summary>The primitive type code of the stream, for <see cref="WireKind.Primitive"/>.</summary>
    public byte PrimitiveCode { get; init; }
    /// <summary>Array and list element, dictionary value.</summary>
    public WireType? Element { get; init; }
    public WireType? Key { get; init; }
    public CollectionOps? Ops { get; init; }
    /// <summary>A list's backing array type.</summary>
    public WireType? ItemsArray { get; init; }
    public RecordMember[] Members
    {
        get => members;
        set { members = value; MemberNames = value.Select(m => m.Name).ToArray(); }
    }
    private RecordMember[] members = [];
    public string[] MemberNames { get; private set; } = [];
    /// <summary>Whether writing this type's record mentions our library (so its library record must come first).</summary>
    public bool NeedsLibrary { get; set; }

    /// <summary>The type's position in its schema, for per-stream tables.</summary>
    public int Index { get; set; }

    public string QualifiedName(string library) => Name + ", " + (InLibrary ? library : RecordSchema.CoreLibrary);
    public bool IsPrimitiveArray => Kind == WireKind.Array && Element!.Kind == WireKind.Primitive;
}

internal sealed class RecordMember(string name, WireType type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;
    public WireType Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?> Set { get; } = set;
}

/// <summary>
/// The allow-list of the record encoding: the record types that may travel, each with the class name
/// written for it and its members in declaration order (a base record's fields first). Members come
/// from the source-generated JSON metadata, so a record's fields are declared once, in its class.
/// Nothing outside this list is ever built from a stream.
/// </summary>
public sealed class RecordSchema
{
    /// <summary>The one library name every stream of the system carries.</summary>
    public const string LibraryName = "Zorvan.Rooms, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly JsonSerializerContext context;
    private readonly Func<Type, string> wireName;
    private readonly Dictionary<Type, WireType> byType = new();
    private readonly Dictionary<string, WireType> byName = new(StringComparer.Ordinal);

    /// <param name="context">Source-generated metadata that covers every record reachable from <paramref name="roots"/>.</param>
    /// <param name="wireName">The full class name a record or enumeration type travels under.</param>
    /// <param name="roots">The record types that may be the root of a stream, or sit in an object-typed member.</param>
    public RecordSchema(JsonSerializerContext context, Func<Type, string> wireName, params Type[] roots)
    {
        this.context = context;
        this.wireName = wireName;
        // Object-typed members may hold any primitive or a string.
        foreach (var t in new[] { typeof(bool), typeof(byte), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string) }) Resolve(t);
        foreach (var t in roots)
        {
            var w = Resolve(t);
            if (w.Kind != WireKind.Record) throw new ArgumentException($"{t} is not a record type.", nameof(roots));
        }
    }

    /// <summary>A schema whose records are named by their own full names, except those of <paramref name="sharedNamespace"/>, which take <paramref name="roomNamespace"/>.</summary>
    public static RecordSchema ForRoom(JsonSerializerContext context, string roomNamespace, string sharedNamespace, params Type[] roots)
        => new(context, t => t.Namespace == sharedNamespace ? roomNamespace + "." + t.Name : t.FullName!, roots);

    public bool Contains(Type type) => byType.TryGetValue(type, out var w) && w.Kind is WireKind.Record or WireKind.Enum;

    /// <summary>The class name a record type travels under.</summary>
    public string NameOf(Type recordType) => Find(recordType)?.Name ?? throw new ArgumentException($"{recordType} is not in the record list.");

    /// <summary>Every record and enumeration type of the list with the name it travels under.</summary>
    public IEnumerable<(Type Type, string Name)> Records => byType.Values.Where(w => w.Kind is WireKind.Record or WireKind.Enum).Select(w => (w.ClrType, w.Name));

    internal WireType? Find(Type type) => byType.GetValueOrDefault(type);

    internal WireType? FindByName(string name) => byName.GetValueOrDefault(name);

    private WireType Resolve(Type t)
    {
        if (byType.TryGetValue(t, out var known)) return known;
        WireType w;
        if (PrimitiveCodeOf(t) is byte code and > 0)
            w = new WireType { Kind = WireKind.Primitive, ClrType = t, Name = t.FullName!, InLibrary = false, PrimitiveCode = code };
        else if (t == typeof(string))
            w = new WireType { Kind = WireKind.String, ClrType = t, Name = "System.String", InLibrary = false };
        else if (t == typeof(object))
            w = new WireType { Kind = WireKind.Object, ClrType = t, Name = "System.Object", InLibrary = false };
        else if (t == typeof(Type))
            w = new WireType { Kind = WireKind.TypeRef, ClrType = t, Name = "System.Type", InLibrary = false };
        else if (t.IsEnum)
        {
            if (Enum.GetUnderlyingType(t) != typeof(int)) throw Unsupported(t, "only enumerations over 32-bit integers travel");
            w = new WireType { Kind = WireKind.Enum, ClrType = t, Name = wireName(t), InLibrary = true, NeedsLibrary = true, Ops = CollectionOps.Make(typeof(EnumOps<>), t) };
        }
        else if (t.IsSZArray)
        {
            var e = Resolve(t.GetElementType()!);
            w = new WireType { Kind = WireKind.Array, ClrType = t, Name = e.Name + "[]", InLibrary = e.InLibrary, Element = e, Ops = CollectionOps.Make(typeof(ArrayOps<>), e.ClrType) };
            w.NeedsLibrary = e.InLibrary;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = Resolve(t.GetGenericArguments()[0]);
            w = new WireType
            {
                Kind = WireKind.List, ClrType = t, InLibrary = false, Element = e,
                Name = $"System.Collections.Generic.List`1[[{e.QualifiedName(LibraryName)}]]",
                Ops = CollectionOps.Make(typeof(ListOps<>), e.ClrType),
                ItemsArray = Resolve(e.ClrType.MakeArrayType()),
            };
            w.NeedsLibrary = e.InLibrary;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] != typeof(int) && args[0] != typeof(string)) throw Unsupported(t, "dictionary keys are 32-bit integers or strings");
            var k = Resolve(args[0]);
            var v = Resolve(args[1]);
            w = new WireType
            {
                Kind = WireKind.Dictionary, ClrType = t, InLibrary = false, Key = k, Element = v,
                Name = $"System.Collections.Generic.Dictionary`2[[{k.QualifiedName(LibraryName)}],[{v.QualifiedName(LibraryName)}]]",
                Ops = CollectionOps.Make(typeof(DictionaryOps<,>), args[0], args[1]),
            };
            w.NeedsLibrary = v.InLibrary;
        }
        else if (t.IsClass && !t.IsAbstract && context.GetTypeInfo(t) is { Kind: JsonTypeInfoKind.Object } info)
        {
            w = new WireType { Kind = WireKind.Record, ClrType = t, Name = wireName(t), InLibrary = true, NeedsLibrary = true };
            Register(w);
            w.Members = MembersOf(t, info);
            return w;
        }
        else throw Unsupported(t, "it is not a record of the list");
        Register(w);
        return w;
    }

    internal int Count => byType.Count;

    private void Register(WireType w)
    {
        w.Index = byType.Count;
        byType.Add(w.ClrType, w);
        if (w.Kind is WireKind.Record or WireKind.Enum && !byName.TryAdd(w.Name, w))
            throw new ArgumentException($"Two record types travel as {w.Name}.");
    }

    private RecordMember[] MembersOf(Type t, JsonTypeInfo info)
    {
        // The metadata lists a derived record's own fields before those it inherits; the stream
        // writes base fields first, keeping the declaration order within each class.
        var members = info.Properties
            .Select((p, i) => (p, i, depth: HierarchyDepth(t, p.DeclaringType)))
            .OrderByDescending(x => x.depth).ThenBy(x => x.i)
            .Select(x => x.p)
            .ToList();
        var result = new RecordMember[members.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < members.Count; i++)
        {
            var p = members[i];
            if (p.Get is null || p.Set is null) throw Unsupported(t, $"member {p.Name} cannot be both read and written");
            if (!names.Add(p.Name)) throw Unsupported(t, $"member {p.Name} is listed twice");
            result[i] = new RecordMember(p.Name, Resolve(p.PropertyType), p.Get, p.Set);
        }
        return result;
    }

    private static int HierarchyDepth(Type t, Type declaring)
    {
        int depth = 0;
        for (var c = t; c is not null && c != declaring; c = c.BaseType) depth++;
        return depth;
    }

    internal static byte PrimitiveCodeOf(Type t) =>
        t == typeof(bool) ? PrimitiveCodes.Boolean :
        t == typeof(byte) ? PrimitiveCodes.Byte :
        t == typeof(int) ? PrimitiveCodes.Int32 :
        t == typeof(long) ? PrimitiveCodes.Int64 :
        t == typeof(float) ? PrimitiveCodes.Single :
        t == typeof(double) ? PrimitiveCodes.Double : (byte)0;

    private static NotSupportedException Unsupported(Type t, string why) => new($"{t} cannot travel in the record encoding: {why}.");

    internal static object NewRecord(WireType w) => RuntimeHelpers.GetUninitializedObject(w.ClrType);
}

/// <summary>Primitive type codes of the stream format.</summary>
internal static class PrimitiveCodes
{
    public const byte Boolean = 1, Byte = 2, Double = 6, Int32 = 8, Int64 = 9, Single = 11;
}

/// <summary>Typed access to one collection or enumeration type, made once per schema.</summary>
internal abstract class CollectionOps
{
    public static CollectionOps Make(Type generic, params Type[] args)
        => (CollectionOps)Activator.CreateInstance(generic.MakeGenericType(args))!;

    public virtual Array NewArray(int length) => throw new NotSupportedException();
    public virtual object NewList(int capacity) => throw new NotSupportedException();
    public virtual int Count(object collection) => throw new NotSupportedException();
    public virtual int Capacity(object list) => throw new NotSupportedException();
    public virtual object? Get(object collection, int index) => throw new NotSupportedException();
    public virtual void Set(Array array, int index, object? value) => throw new NotSupportedException();
    public virtual void Add(object list, object? value) => throw new NotSupportedException();
    public virtual object NewDictionary(int capacity) => throw new NotSupportedException();
    public virtual bool TryAdd(object dictionary, object key, object? value) => throw new NotSupportedException();
    public virtual IEnumerable<KeyValuePair<object, object?>> Entries(object dictionary) => throw new NotSupportedException();
    public virtual int EnumValue(object value) => throw new NotSupportedException();
    public virtual object? EnumFrom(int value) => throw new NotSupportedException();
}

internal sealed class ArrayOps<T> : CollectionOps
{
    public override Array NewArray(int length) => new T[length];
    public override int Count(object collection) => ((T[])collection).Length;
    public override object? Get(object collection, int index) => ((T[])collection)[index];
    public override void Set(Array array, int index, object? value) => ((T[])array)[index] = (T)value!;
}

internal sealed class ListOps<T> : CollectionOps
{
    public override object NewList(int capacity) => new List<T>(capacity);
    public override int Count(object collection) => ((List<T>)collection).Count;
    public override int Capacity(object list) => ((List<T>)list).Capacity;
    public override object? Get(object collection, int index) => ((List<T>)collection)[index];
    public override void Add(object list, object? value) => ((List<T>)list).Add((T)value!);
}

internal sealed class DictionaryOps<TKey, TValue> : CollectionOps where TKey : notnull
{
    public override object NewDictionary(int capacity) => new Dictionary<TKey, TValue>(capacity);
    public override int Count(object collection) => ((Dictionary<TKey, TValue>)collection).Count;
    public override bool TryAdd(object dictionary, object key, object? value) => ((Dictionary<TKey, TValue>)dictionary).TryAdd((TKey)key, (TValue)value!);

    public override IEnumerable<KeyValuePair<object, object?>> Entries(object dictionary)
    {
        foreach (var (k, v) in (Dictionary<TKey, TValue>)dictionary) yield return new(k, v);
    }
}

internal sealed class EnumOps<T> : CollectionOps where T : struct, Enum
{
    public override int EnumValue(object value) => Unsafe.As<T, int>(ref Unsafe.Unbox<T>(value));
    public override object? EnumFrom(int value)
    {
        var e = Unsafe.As<int, T>(ref value);
        return Enum.IsDefined(e) ? e : null;
    }
}
