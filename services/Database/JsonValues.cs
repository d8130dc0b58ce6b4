using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvan.Services.Database;

/// <summary>Checks and normalises the JSON the database takes, and computes ETags.</summary>
public static class JsonValues
{
    public static readonly byte[] Null = "null"u8.ToArray();


    /// <summary>
    /// Parses and re-writes a body compactly, dropping object members whose value is null (null means "nothing
    /// here"). Returns null with an error text when the body is not JSON or holds a key the database refuses.
    /// The result is "null" for a value that holds nothing.
    /// </summary>
    public static byte[]? Normalise(ReadOnlySpan<byte> body, out string? error)
    {
        error = null;
        return IsAlreadyNormal(body) ? body.ToArray() : Rewrite(body, out error);
    }

    /// <inheritdoc cref="Normalise(ReadOnlySpan{byte}, out string?)"/>
    /// <remarks>A body that is already in normal form (as clients send it) comes back as the same array.</remarks>
    public static byte[]? Normalise(byte[] body, out string? error)
    {
        error = null;
        return IsAlreadyNormal(body) ? body : Rewrite(body, out error);
    }

    /// <summary>
    /// Whether rewriting would give back the same bytes: compact, plain ASCII without escapes (which the
    /// writer could spell differently), valid keys and no null members. Anything else, errors included, takes
    /// the full rewrite, which also words the error.
    /// </summary>
    private static bool IsAlreadyNormal(ReadOnlySpan<byte> body)
    {
        // Without backslashes every quote opens or closes a string, so whitespace outside strings is easy to see.
        bool inString = false;
        foreach (byte b in body)
        {
            if (b == (byte)'"') inString = !inString;
            else if (b == (byte)'\\' || b >= 0x7F) return false;
            else if (!inString && b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') return false;
        }
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = DbPath.MaxDepth + 2 });
        bool any = false;
        try
        {
            while (reader.Read())
            {
                any = true;
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                if (!IsValidAsciiKey(reader.ValueSpan)) return false;
                if (!reader.Read() || reader.TokenType == JsonTokenType.Null) return false;
            }
        }
        catch (JsonException) { return false; }
        return any;
    }

    // DbPath.IsValidKey for a key known to be printable ASCII.
    private static bool IsValidAsciiKey(ReadOnlySpan<byte> key)
        => key.Length is > 0 and <= DbPath.MaxKeyBytes && key.IndexOfAny(".$#[]/"u8) < 0;

    private static byte[]? Rewrite(ReadOnlySpan<byte> body, out string? error)
    {
        // One streaming pass: no tree is built for a body that may be a whole room state.
        error = null;
        const string notJson = "Invalid data; couldn't parse JSON object, array, or value.";
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = DbPath.MaxDepth + 2 });
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(Math.Max(16, body.Length));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            bool any = false;
            try
            {
                while (reader.Read())
                {
                    any = true;
                    if (reader.TokenType == JsonTokenType.PropertyName)
                    {
                        string name = reader.GetString()!;
                        if (!DbPath.IsValidKey(name)) { error = $"Invalid key in data: \"{Truncate(name)}\". Keys must not be empty or contain . $ # [ ] /"; return null; }
                        reader.Read();
                        if (reader.TokenType == JsonTokenType.Null) continue;
                        w.WritePropertyName(name);
                    }
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.StartObject: w.WriteStartObject(); break;
                        case JsonTokenType.EndObject: w.WriteEndObject(); break;
                        case JsonTokenType.StartArray: w.WriteStartArray(); break;
                        case JsonTokenType.EndArray: w.WriteEndArray(); break;
                        case JsonTokenType.String: w.WriteStringValue(reader.GetString()); break;
                        case JsonTokenType.Number: w.WriteRawValue(reader.ValueSpan, skipInputValidation: true); break;
                        case JsonTokenType.True: w.WriteBooleanValue(true); break;
                        case JsonTokenType.False: w.WriteBooleanValue(false); break;
                        case JsonTokenType.Null: w.WriteNullValue(); break;
                    }
                }
            }
            // Invalid UTF-8 inside a string surfaces when the string is decoded.
            catch (Exception e) when (e is JsonException or InvalidOperationException) { error = notJson; return null; }
            if (!any) { error = notJson; return null; }
        }
        return buffer.WrittenSpan.ToArray();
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
