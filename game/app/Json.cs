using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Game;

/// <summary>The JSON form of records: keys are field names, enumerations by member name, unknown keys ignored.</summary>
public static class AppJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Null for "null"; throws <see cref="JsonException"/> for text that is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string text) where T : class => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Null for "null", a body of another shape, or text that is not JSON.</summary>
    public static T? TryDeserialize<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return Deserialize<T>(text); }
        catch (JsonException) { return null; }
    }
}
