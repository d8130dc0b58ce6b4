/*
 * Converts an integer-to-integer dictionary to and from its JSON array, with Read accepting what
 * Write emits and rejecting incomplete or repeated entries with a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.fun.Rooms.Models;

/// <summary>
/// The stored form of a dictionary keyed by integers: an array of {"Key": k, "Value": v} objects,
/// as the launcher and the saved states expect.
/// </summary>
public sealed class IntKeyedDictionaryConverter : JsonConverter<Dictionary<int, int>>
{
    public override Dictionary<int, int>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("An integer-keyed dictionary is an array of Key/Value objects.");
        var result = new Dictionary<int, int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("An entry of an integer-keyed dictionary is an object.");
            // Nullable, so a missing member differs from a real zero: {"Key":0,"Value":0} is
            // accepted, {"Key":0} is rejected below.
            int? key = null, value = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                // Steps from the property name to its value; the branches below must leave the
                // reader on that value's last token, which is why unknown members are skipped
                // whole.
                reader.Read();
                if (name == "Key") key = reader.GetInt32();
                else if (name == "Value") value = reader.GetInt32();
                else reader.Skip();
            }
            if (key is null || value is null) throw new JsonException("An entry of an integer-keyed dictionary needs both Key and Value.");
            // TryAdd refuses a second entry with the same key, where the indexer would silently
            // keep the later value.
            if (!result.TryAdd(key.Value, value.Value)) throw new JsonException($"The key {key} is in the dictionary twice.");
        }
        return result;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<int, int> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var (k, v) in value)
        {
            writer.WriteStartObject();
            // The literal names bypass any naming policy in the options and must match Read's
            // case-sensitive comparisons; 3 mapped to 7 gives [{"Key":3,"Value":7}].
            writer.WriteNumber("Key", k);
            writer.WriteNumber("Value", v);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
