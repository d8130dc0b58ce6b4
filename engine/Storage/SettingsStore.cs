using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvan.Engine;

/// <summary>
/// The persistent key-value store: string, int and float values in one JSON file, written
/// atomically on <see cref="Save"/>. A corrupt file is moved aside and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly string path;
    private readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;

    public SettingsStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold an object");
            foreach (var (k, v) in node)
                if (v is JsonValue jv) values[k] = jv;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            values.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"Settings file was unreadable ({e.Message}); moved it to {Path.GetFileName(aside)} and started empty.");
        }
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) dirty |= values.Remove(key); }

    public void DeleteAll() { lock (gate) { values.Clear(); dirty = true; } }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
            return v.TryGetValue<int>(out var i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
            return v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = value; dirty = true; }
    }

    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty && File.Exists(path)) return;
            var obj = new JsonObject();
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
            bytes = JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        DataFolder.WriteAtomic(path, bytes);
    }
}

/// <summary>Shortcuts to the current engine's settings store.</summary>
public static class Prefs
{
    private static SettingsStore S => GameEngine.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void Save() => S.Save();
}
