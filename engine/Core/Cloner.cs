using System.Collections;
using System.Reflection;

namespace Zorvan.Engine;

/// <summary>Leaves a field out when an object is copied: it starts at its default in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>
/// Marks a type (or a field) whose value copies share even where it would otherwise be copied
/// or start fresh, such as an asset or a read-only reference to shared state.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Interface, Inherited = true)]
public sealed class CopyByReferenceAttribute : Attribute { }

/// <summary>
/// Copies an object tree with its components' field values, as a template copy is expected to:
/// - references to objects inside the copied tree point at their copies; other objects are shared;
/// - arrays, lists, dictionaries, hash sets and the game's own [Serializable] classes are copied;
/// - other class instances in assignable fields (sprites, fonts, settings records, services) are shared;
/// - event holders (a class with an AddListener method), read-only fields the constructor filled
///   (events, caches), delegates and fields marked [NonSerialized] or [NoCopy] start fresh,
///   so copies never share listeners or caches.
/// Awake and OnEnable of the copy run only after every field is copied.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly HashSet<Type> engineBases = new() { typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform) };
    private static readonly HashSet<Type> sharedSystemTypes = new()
    {
        typeof(Uri), typeof(Version), typeof(System.Globalization.CultureInfo), typeof(System.Text.Encoding),
        typeof(TimeZoneInfo), typeof(System.Text.RegularExpressions.Regex), typeof(object),
    };

    public static (GameObject copy, Dictionary<EngineObject, EngineObject> map) Clone(
        GameObject template, Transform? parent, string name, bool worldPositionStays, Action<Transform>? place)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var clone = CloneNode(template, parent, map, pairs, root: true);
        clone.Name = name;
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs) CopyFields(from, to, map, copies);
        foreach (var (from, to) in pairs)
            if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.Enabled);
        if (worldPositionStays && parent is not null)
        {
            clone.Transform.Position = template.Transform.Position;
            clone.Transform.Rotation = template.Transform.Rotation;
        }
        place?.Invoke(clone.Transform);
        clone.SetActive(template.ActiveSelf);
        return (clone, map);
    }

    private static GameObject CloneNode(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool root)
    {
        var dst = new GameObject(src.Name, parent, startInactive: root || !src.ActiveSelf, rect: src.Transform is RectTransform);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyPlacementFrom(src.Transform);
        pairs.Add((src.Transform, dst.Transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied."));
            copy.Attach(dst);
            dst.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CloneNode(child.GameObject, dst.Transform, map, pairs, root: false);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && !engineBases.Contains(t); t = t.BaseType)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NoCopyAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                    // A readonly holder the constructor made (an event, a cache) stays the copy's own.
                    if (field.IsInitOnly && !field.IsDefined(typeof(CopyByReferenceAttribute)) && IsFreshType(field.FieldType)) continue;
                    list.Add(field);
                }
            return fieldCache[type] = list.ToArray();
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            if (field.IsDefined(typeof(CopyByReferenceAttribute)))
            {
                field.SetValue(to, value is EngineObject eo && map.TryGetValue(eo, out var m) ? m : value);
                continue;
            }
            if (TryCopy(value, map, copies, out var copied)) field.SetValue(to, copied);
        }
    }

    private static bool IsSystemType(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static bool IsRecord(Type t) => t.GetMethod("<Clone>$", BindingFlags.Instance | BindingFlags.Public) is not null;

    private static bool IsShared(Type t) => sharedTypes.GetOrAdd(t, ComputeShared);

    private static bool ComputeShared(Type t) =>
        t.IsDefined(typeof(CopyByReferenceAttribute), true)
        || t.GetInterfaces().Any(i => i.IsDefined(typeof(CopyByReferenceAttribute), false))
        || sharedSystemTypes.Contains(t) || typeof(Type).IsAssignableFrom(t) || typeof(System.Text.Encoding).IsAssignableFrom(t)
        || IsRecord(t)
        || (t.Namespace?.StartsWith("Microsoft.Xna.Framework", StringComparison.Ordinal) ?? false);

    private static bool IsCollection(Type t) =>
        t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() is var d
            && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>));

    private static bool IsDeepCopied(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !IsSystemType(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>A read-only field of this type keeps what the copy's constructor made.</summary>
    private static bool IsFreshType(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !IsCollection(t) && !IsShared(t) && !IsDeepCopied(t);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> eventHolders = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> sharedTypes = new();

    private static bool IsEventHolder(Type t) => eventHolders.GetOrAdd(t,
        static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == "AddListener"));

    /// <summary>The value a copy gets, or false when the copy keeps what its constructor made.</summary>
    private static bool TryCopy(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies, out object? result)
    {
        result = value;
        switch (value)
        {
            case null: return true;
            case string: return true;
            case EngineObject eo: result = map.TryGetValue(eo, out var mapped) ? mapped : eo; return true;
        }
        var type = value.GetType();
        if (type.IsValueType || IsShared(type)) return true;
        if (copies.TryGetValue(value, out var done)) { result = done; return true; }
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            copies[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Element(arr.GetValue(i), map, copies), i);
            result = copy;
            return true;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(type, ((IList)value).Count)!;
                copies[value] = copy;
                foreach (var item in (IList)value) copy.Add(Element(item, map, copies));
                result = copy;
                return true;
            }
            if (def == typeof(Dictionary<,>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                copies[value] = copy;
                foreach (DictionaryEntry e in (IDictionary)value) copy[Element(e.Key, map, copies)!] = Element(e.Value, map, copies);
                result = copy;
                return true;
            }
            if (def == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = Activator.CreateInstance(type, value, comparer)!;
                copies[value] = copy;
                result = copy;
                return true;
            }
        }
        if (IsDeepCopied(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            copies[value] = copy;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NoCopyAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (TryCopy(f.GetValue(value), map, copies, out var fv)) f.SetValue(copy, fv);
                }
            result = copy;
            return true;
        }
        // An event holder stays the copy's own, so copies never fire each other's listeners.
        if (IsEventHolder(type)) return false;
        return true;
    }

    /// <summary>Elements of a copied collection: copied like fields, but shared where a field would start fresh.</summary>
    private static object? Element(object? item, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
        => TryCopy(item, map, copies, out var copied) ? copied : item;
}
