using System.Collections;
using System.Reflection;

namespace Zorvan.Engine;

/// <summary>Leaves a field out when an object is copied: it starts at its default in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>
/// Copies an object tree with its components' field values. References to objects inside the
/// copied tree are pointed at their copies; lists and arrays are copied; event holders and other
/// non-serialisable class instances start fresh, so copies never share listeners or caches.
/// Awake and OnEnable run only after every field has been copied.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly HashSet<Type> engineBases = new() { typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform) };

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var clone = CloneNode(template, parent, map, pairs, root: true);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs)
            if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.Enabled);
        clone.SetActive(template.ActiveSelf);
        return clone;
    }

    private static GameObject CloneNode(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool root)
    {
        var dst = new GameObject(src.Name, parent, startInactive: root || !src.ActiveSelf, rect: src.Transform is RectTransform);
        if (!root) dst.SetActiveSilently(src.ActiveSelf);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyPlacementFrom(src.Transform);
        pairs.Add((src.Transform, dst.Transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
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
                    if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NoCopyAttribute)) || field.IsInitOnly && IsFreshType(field.FieldType)) continue;
                    if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                    list.Add(field);
                }
            return fieldCache[type] = list.ToArray();
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            var copied = CopyValue(value, field.FieldType, map, out bool keepTargetDefault);
            if (!keepTargetDefault) field.SetValue(to, copied);
        }
    }

    private static bool IsSerializableType(Type t) => t.IsDefined(typeof(SerializableAttribute), false);

    private static bool IsFreshType(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsArray
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && !IsSerializableType(t);

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, out bool keepTargetDefault)
    {
        keepTargetDefault = false;
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), typeof(object), map, out _), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, typeof(object), map, out _));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (IsSerializableType(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, out _));
                }
            return copy;
        }
        // Event holders, caches and other runtime objects: the copy keeps the fresh one its constructor made.
        keepTargetDefault = true;
        return null;
    }
}
