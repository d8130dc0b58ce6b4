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
    /// here"). Returns null with an error text when the body is not JSON, holds a key the database refuses, names
    /// a key twice in one object or holds a number too large to read back. The result is "null" for a value that
    /// holds nothing.
    /// </summary>
    public static byte[]? Normalise(ReadOnlySpan<byte> body, out string? error) => Normalise(body.ToArray(), out error, out _, null);

    /// <inheritdoc cref="Normalise(ReadOnlySpan{byte}, out string?)"/>
    /// <remarks>A body that is already in normal form (as clients send it) comes back as the same array.</remarks>
    public static byte[]? Normalise(byte[] body, out string? error) => Normalise(body, out error, out _, null);

    /// <inheritdoc cref="Normalise(ReadOnlySpan{byte}, out string?)"/>
    /// <param name="depth">How deep the value nests: 0 for a primitive, 1 for an object of primitives.</param>
    /// <param name="players">
    /// When given, receives the player ids a saved room state names (each playerStates[*].playerGUID that is a
    /// valid key), found in the same pass that checks a body already in normal form.
    /// </param>
    public static byte[]? Normalise(byte[] body, out string? error, out int depth, List<string>? players = null)
    {
        error = null;
        if (Scan(body, out depth, players)) return body;
        players?.Clear();
        var rewritten = Rewrite(body, out error, out depth);
        if (rewritten is not null && players is not null) Scan(rewritten, out _, players);
        return rewritten;
    }

    /// <summary>Adds the player ids a saved room state names (see <see cref="Normalise(byte[], out string?, out int, List{string}?)"/>).</summary>
    public static void FindPlayers(byte[] value, List<string> players) => Scan(value, out _, players);

    /// <summary>
    /// One streaming pass over a body: whether rewriting would give back the same bytes (compact, plain ASCII
    /// without escapes, which the writer could spell differently, valid keys, no null members, no repeated keys and
    /// no number that could be out of range), how deep it nests, and, when asked, the player ids it names.
    /// Anything not normal, errors included, takes the full rewrite, which also words the error. Without a player
    /// list the pass stops at the first thing that is not normal.
    /// </summary>
    private static bool Scan(ReadOnlySpan<byte> body, out int depth, List<string>? players)
    {
        depth = 0;
        bool normal = body.IndexOfAnyInRange((byte)0x7F, (byte)0xFF) < 0;
        if (!normal && players is null) return false;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = DbPath.MaxDepth + 2 });
        var keys = KeyFrames.Rent();
        bool any = false;
        // Where the next token must begin in compact JSON (after at most one ',' or ':').
        long next = 0;
        // Player ids: inside the root's "playerStates" array, in one of its objects, after its "playerGUID" name.
        bool statesNext = false, inStates = false, inPlayer = false, idNext = false;
        string? id = null;
        try
        {
            bool afterName = false;
            while (reader.Read())
            {
                any = true;
                var type = reader.TokenType;
                long start = reader.TokenStartIndex;
                if (start != next && !(start == next + 1 && body[(int)next] is (byte)',' or (byte)':')) normal = false;
                next = reader.BytesConsumed;
                if (afterName && type == JsonTokenType.Null) normal = false;
                afterName = false;
                int at = reader.CurrentDepth;
                switch (type)
                {
                    case JsonTokenType.StartObject:
                        depth = Math.Max(depth, at + 1);
                        keys.Push();
                        if (inStates && at == 2) { inPlayer = true; id = null; }
                        break;
                    case JsonTokenType.StartArray:
                        depth = Math.Max(depth, at + 1);
                        if (statesNext) inStates = true;
                        break;
                    case JsonTokenType.EndObject:
                        keys.Pop();
                        if (inPlayer && at == 2)
                        {
                            inPlayer = false;
                            if (id is not null && DbPath.IsValidKey(id)) players!.Add(id);
                        }
                        break;
                    case JsonTokenType.EndArray:
                        if (at == 1) inStates = false;
                        break;
                    case JsonTokenType.Number:
                        // Only a long number or one with an exponent can lie beyond a double; the rewrite judges those.
                        if (reader.ValueSpan.Length > 300 || reader.ValueSpan.IndexOfAny((byte)'e', (byte)'E') >= 0) normal = false;
                        break;
                    case JsonTokenType.PropertyName:
                        afterName = true;
                        if (reader.ValueIsEscaped) normal = false;
                        // In compact JSON the colon follows the name's closing quote.
                        else if (next != start + reader.ValueSpan.Length + 3) normal = false;
                        // No escapes, so the name's bytes follow its opening quote in the body.
                        else if (normal && (!IsValidAsciiKey(reader.ValueSpan) || !keys.Add(body, (int)start + 1, reader.ValueSpan.Length))) normal = false;
                        if (players is not null)
                        {
                            if (at == 1)
                            {
                                statesNext = reader.ValueTextEquals("playerStates"u8);
                                // As in a parsed document, the last of repeated names counts.
                                if (statesNext) players.Clear();
                            }
                            else if (inPlayer && at == 3) idNext = reader.ValueTextEquals("playerGUID"u8);
                        }
                        break;
                    case JsonTokenType.String:
                        if (reader.ValueIsEscaped) normal = false;
                        break;
                }
                if (type != JsonTokenType.PropertyName)
                {
                    if (idNext) { id = type == JsonTokenType.String ? reader.GetString() : null; idNext = false; }
                    if (at == 1) statesNext = false;
                }
                if (!normal && players is null) return false;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { players?.Clear(); return false; }
        finally { KeyFrames.Return(keys); }
        return normal && any && next == body.Length;
    }

    // DbPath.IsValidKey for a key known to be printable ASCII.
    private static bool IsValidAsciiKey(ReadOnlySpan<byte> key)
        => key.Length is > 0 and <= DbPath.MaxKeyBytes && key.IndexOfAny(".$#[]/"u8) < 0;

    /// <summary>
    /// The keys seen so far in each open object, as spans of the body; small objects are searched in a line, a
    /// large one gets a set of its own. Reused between calls on a thread.
    /// </summary>
    private sealed class KeyFrames
    {
        private const int LineLimit = 16;
        [ThreadStatic] private static KeyFrames? cached;
        private readonly List<Frame> frames = new();
        private int open;

        private sealed class Frame
        {
            public readonly List<(int Start, int Length)> Line = new();
            public HashSet<string>? Set;
        }

        public static KeyFrames Rent()
        {
            var k = cached ?? new KeyFrames();
            cached = null;
            k.open = 0;
            return k;
        }

        public static void Return(KeyFrames k) => cached = k;

        public void Push()
        {
            if (open == frames.Count) frames.Add(new Frame());
            var f = frames[open++];
            f.Line.Clear();
            f.Set = null;
        }

        public void Pop() => open--;

        /// <summary>False when the open object already has this key.</summary>
        public bool Add(ReadOnlySpan<byte> body, int start, int length)
        {
            var frame = frames[open - 1];
            var name = body.Slice(start, length);
            if (frame.Set is { } set) return set.Add(Encoding.ASCII.GetString(name));
            foreach (var (s, l) in frame.Line)
                if (l == length && body.Slice(s, l).SequenceEqual(name)) return false;
            frame.Line.Add((start, length));
            if (frame.Line.Count > LineLimit)
            {
                frame.Set = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (s, l) in frame.Line) frame.Set.Add(Encoding.ASCII.GetString(body.Slice(s, l)));
            }
            return true;
        }
    }

    private static byte[]? Rewrite(ReadOnlySpan<byte> body, out string? error, out int depth)
    {
        // One streaming pass: no tree is built for a body that may be a whole room state.
        error = null;
        depth = 0;
        const string notJson = "Invalid data; couldn't parse JSON object, array, or value.";
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = DbPath.MaxDepth + 2 });
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(Math.Max(16, body.Length));
        var names = new Stack<HashSet<string>>();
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
                        if (!names.Peek().Add(name)) { error = $"Invalid data: the key \"{Truncate(name)}\" appears twice in one object."; return null; }
                        reader.Read();
                        if (reader.TokenType == JsonTokenType.Null) continue;
                        w.WritePropertyName(name);
                    }
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.StartObject:
                            depth = Math.Max(depth, reader.CurrentDepth + 1);
                            names.Push(new HashSet<string>(StringComparer.Ordinal));
                            w.WriteStartObject();
                            break;
                        case JsonTokenType.EndObject: names.Pop(); w.WriteEndObject(); break;
                        case JsonTokenType.StartArray: depth = Math.Max(depth, reader.CurrentDepth + 1); w.WriteStartArray(); break;
                        case JsonTokenType.EndArray: w.WriteEndArray(); break;
                        case JsonTokenType.String: w.WriteStringValue(reader.GetString()); break;
                        case JsonTokenType.Number:
                            if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                            {
                                error = "Invalid data: a number is too large to be read back as a number.";
                                return null;
                            }
                            w.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                            break;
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

    /// <summary>Whether a stored value still reads as one JSON value (a single streaming pass, nothing built).</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            while (reader.Read()) { }
            return reader.BytesConsumed > 0;
        }
        catch (JsonException) { return false; }
    }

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
