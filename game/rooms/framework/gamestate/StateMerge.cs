using System.Text.Json.Nodes;

namespace Zorvan.fun.Rooms;

/// <summary>
/// Rebases a state built on an older committed version onto the newest one: what the submitter changed
/// since its base replaces the newest state's value, everything it left alone keeps the newest value.
/// Works on the stored JSON form, record by record and element by element; where both changed the same
/// value, the submitter's (the later) change wins.
/// </summary>
public static class StateMerge
{
    /// <summary>The merged tree; the inputs are not changed.</summary>
    public static JsonNode? ThreeWay(JsonNode? @base, JsonNode? mine, JsonNode? theirs)
    {
        if (JsonNode.DeepEquals(mine, @base)) return theirs?.DeepClone();
        if (JsonNode.DeepEquals(theirs, @base)) return mine?.DeepClone();
        if (mine is JsonObject m && theirs is JsonObject t && @base is JsonObject b)
        {
            var result = new JsonObject();
            foreach (var (key, value) in t)
                result[key] = m.ContainsKey(key) ? ThreeWay(b[key], m[key], value) : value?.DeepClone();
            foreach (var (key, value) in m)
                if (!t.ContainsKey(key)) result[key] = value?.DeepClone();
            return result;
        }
        if (mine is JsonArray ma && theirs is JsonArray ta && @base is JsonArray ba && ma.Count == ta.Count && ta.Count == ba.Count)
        {
            var result = new JsonArray();
            for (int i = 0; i < ta.Count; i++) result.Add(ThreeWay(ba[i], ma[i], ta[i]));
            return result;
        }
        return mine?.DeepClone();
    }
}
