using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvan.Services.Database;

/// <summary>Checks and normalises the JSON the database takes, and computes ETags.</summary>
public static class JsonValues
{
    public static readonly byte[] Null = "null"u8.ToArray();

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = DbPath.MaxDepth + 2 };

    /// <summary>
    /// Parses and re-writes a body compactly, dropping object members whose value is null (null means "nothing
    /// here"). Returns null with an error text when the body is not JSON or holds a key the database refuses.
    /// The result is "null" for a value that holds nothing.
    /// </summary>
    public static byte[]? Normalise(ReadOnlySpan<byte> body, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.ToArray(), ParseOptions); }
        catch (JsonException) { error = "Invalid data; couldn't parse JSON object, array, or value."; return null; }
        using (doc)
        {
            var buffer = new MemoryStream(body.Length);
            using (var w = new Utf8JsonWriter(buffer))
            {
                if (!WriteNormalised(doc.RootElement, w, out error)) return null;
            }
            return buffer.ToArray();
        }
    }

    private static bool WriteNormalised(JsonElement e, Utf8JsonWriter w, out string? error)
    {
        error = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    if (!DbPath.IsValidKey(p.Name)) { error = $"Invalid key in data: \"{Truncate(p.Name)}\". Keys must not be empty or contain . $ # [ ] /"; return false; }
                    if (p.Value.ValueKind == JsonValueKind.Null) continue;
                    w.WritePropertyName(p.Name);
                    if (!WriteNormalised(p.Value, w, out error)) return false;
                }
                w.WriteEndObject();
                return true;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) if (!WriteNormalised(item, w, out error)) return false;
                w.WriteEndArray();
                return true;
            default:
                e.WriteTo(w);
                return true;
        }
    }

    private static string Truncate(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>A value's ETag: its SHA-256 in base64, quoted as HTTP wants.</summary>
    public static string ETag(ReadOnlySpan<byte> value) => "\"" + Convert.ToBase64String(SHA256.HashData(value)) + "\"";

    public static bool IsNull(ReadOnlySpan<byte> value) => value.SequenceEqual(Null);

    public static byte[] Serialize(JsonNode? node)
    {
        if (node is null) return Null;
        return Encoding.UTF8.GetBytes(node.ToJsonString());
    }

    /// <summary>The value's children as {"key": true}; a primitive stays as it is.</summary>
    public static byte[] Shallow(byte[] value)
    {
        using var doc = JsonDocument.Parse(value);
        var root = doc.RootElement;
        if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) return value;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (root.ValueKind == JsonValueKind.Object)
                foreach (var p in root.EnumerateObject()) w.WriteBoolean(p.Name, true);
            else
            {
                int i = 0;
                foreach (var item in root.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Null) w.WriteBoolean(i.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
                    i++;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Pretty form for print=pretty.</summary>
    public static byte[] Pretty(byte[] value)
    {
        using var doc = JsonDocument.Parse(value);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) doc.RootElement.WriteTo(w);
        return buffer.ToArray();
    }
}
