using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>The catalogue record of one hint: what the hint and its solution show, when they are offered, what they cost.</summary>
public sealed class EscapeRoomHint
{
    /// <summary>The hint's content: an absolute http or https address of a picture, or its English text.</summary>
    public string firstUrl = "";
    /// <summary>The solution's content, in the same two forms.</summary>
    public string secondUrl = "";
    /// <summary>Seconds the step must have been worked on before the hint is offered.</summary>
    public int timeForFirst;
    /// <summary>Seconds before the solution is offered; 0 or less: no solution.</summary>
    public int timeForSecond;
    /// <summary>The score bucket the hint counts in.</summary>
    public string hintType = "";
    /// <summary>0 free, 0.5 minor, 1 major: the confirmation text and the cost of the hint.</summary>
    public float hintValue;
    public string hintName = "";
    /// <summary>Translation keys of the hint's and the solution's text (the text itself is the fallback).</summary>
    public string translationFirstUrl = "";
    public string translationSecondUrl = "";

    public EscapeRoomHint() { }

    public EscapeRoomHint(string url1, string url2, int time, int secondTime, string type, float value, string name, string firstUrlKey, string secondUrlKey)
    {
        firstUrl = url1;
        secondUrl = url2;
        timeForFirst = time;
        timeForSecond = secondTime;
        hintType = type;
        hintValue = value;
        hintName = name;
        translationFirstUrl = firstUrlKey;
        translationSecondUrl = secondUrlKey;
    }

    public bool HasSolution => timeForSecond > 0;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(EscapeRoomHint))]
[JsonSerializable(typeof(string))]
internal sealed partial class HintJsonContext : JsonSerializerContext;

/// <summary>Loading the hint records of a room from the database, one name after the other.</summary>
public static class HintCatalogue
{
    /// <summary>The database path of a hint's record.</summary>
    public static string PathOf(string folder, string name) => "HintsManager/" + folder + "/" + name;

    /// <summary>
    /// Reads the record of every name in order. The result is complete only when every name has a record
    /// that is stored under its own name and reads as a hint; a name with no record ("null") fails the
    /// load rather than leaving a gap, and a failed request is logged and fails it too.
    /// </summary>
    public static async Task<(List<EscapeRoomHint> Records, bool Complete)> LoadAsync(string folder, IReadOnlyList<string> names, Func<string, Task<DbReply>> get)
    {
        var records = new List<EscapeRoomHint>(names.Count);
        bool complete = true;
        foreach (var name in names)
        {
            if (!FirebaseManager.IsPlainKey(name) || !FirebaseManager.IsPlainKey(folder))
            {
                Log.Warning($"\"{name}\" is not a hint name the database can hold.");
                complete = false;
                continue;
            }
            var reply = await get(PathOf(folder, name));
            if (!reply.IsSuccess)
            {
                Log.Info("Status Code: " + reply.StatusCode);
                Log.Info("Message: " + (reply.TransportError?.Message ?? "the database refused the read"));
                Log.Info("Content: " + reply.Body);
                complete = false;
                continue;
            }
            if (reply.IsNull)
            {
                Log.Warning($"No hint record is stored for \"{name}\".");
                complete = false;
                continue;
            }
            var record = Read(name, reply.Body);
            if (record is null) { complete = false; continue; }
            records.Add(record);
        }
        return (records, complete && records.Count == names.Count);
    }

    /// <summary>A record read from its JSON, or null (logged) when it is not the record of that name.</summary>
    public static EscapeRoomHint? Read(string name, string json)
    {
        EscapeRoomHint? record;
        try { record = JsonSerializer.Deserialize(json, HintJsonContext.Default.EscapeRoomHint); }
        catch (JsonException e)
        {
            Log.Warning($"The hint record of \"{name}\" is not readable: {e.Message}");
            return null;
        }
        if (record is null) return null;
        record.firstUrl ??= "";
        record.secondUrl ??= "";
        record.hintType ??= "";
        record.translationFirstUrl ??= "";
        record.translationSecondUrl ??= "";
        if (record.hintName != name)
        {
            Log.Warning($"The hint record stored under \"{name}\" names \"{record.hintName}\".");
            return null;
        }
        if (record.timeForFirst < 0 || !float.IsFinite(record.hintValue) || record.hintValue < 0)
        {
            Log.Warning($"The hint record of \"{name}\" has a negative time or an unusable weight.");
            return null;
        }
        return record;
    }

    /// <summary>A content field read on its own: the JSON string at the path, or null when the value is no string.</summary>
    public static string? ReadContent(string json)
    {
        try { return JsonSerializer.Deserialize(json, HintJsonContext.Default.String); }
        catch (JsonException) { return null; }
    }

    /// <summary>Whether a content string is a picture's address (absolute http or https) rather than a text.</summary>
    public static bool IsPictureAddress(string content)
        => Uri.TryCreate(content, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}

/// <summary>The hints taken and what they cost the group.</summary>
public static class HintScore
{
    /// <summary>Hints and solutions taken over the room's list: a hint counts 1, a solution 2.</summary>
    public static int NumberUsed(IEnumerable<string> names, HintState state)
    {
        int n = 0;
        foreach (var name in names)
            if (state.hints.TryGetValue(name, out var h)) n += Math.Clamp(h.hintsUsed, 0, 2);
        return n;
    }

    /// <summary>
    /// The hint penalty: per bucket, a used hint adds its weight and a used solution its penalty (1
    /// unless the room's table says otherwise). A record whose bucket the room does not list still
    /// counts, so a misnamed bucket never makes a hint free.
    /// </summary>
    public static float Compute(HintTables tables, IReadOnlyList<EscapeRoomHint> catalogue, HintState state, Dictionary<string, float>? buckets = null)
    {
        buckets ??= new Dictionary<string, float>(StringComparer.Ordinal);
        buckets.Clear();
        foreach (var b in tables.Buckets) buckets[b] = 0f;
        float other = 0f;
        foreach (var record in catalogue)
        {
            if (!state.hints.TryGetValue(record.hintName, out var h)) continue;
            float cost = h.hintsUsed >= 2 ? tables.SolutionPenalty.GetValueOrDefault(record.hintName, 1f)
                : h.hintsUsed == 1 ? record.hintValue : 0f;
            if (cost == 0f) continue;
            if (buckets.TryGetValue(record.hintType, out var sum)) buckets[record.hintType] = sum + cost;
            else other += cost;
        }
        float total = other;
        foreach (var b in tables.Buckets) total += buckets[b];
        return total;
    }
}
