using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorvan.Engine;

/// <summary>
/// The persistent key-value store: string, int and float values in one JSON object file.
/// Floats are always written with a decimal point or exponent, so a value read back keeps its
/// type. The file is written atomically (temporary file, flush, rename) on <see cref="Save"/>,
/// shortly after a change, and when the engine ends. A corrupt file is moved aside with a log
/// line and the store starts empty. Values of other JSON kinds (hand edits) are kept as they are.
/// </summary>
public sealed class SettingsStore
{
    private const long AutoSaveDelayMs = 1000;
    private const long RetryAfterFailureMs = 30_000;

    private readonly string path;
    // string, int, float, or a JsonElement of another kind that is written back unchanged.
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;
    private long nextAutoSave;

    public SettingsStore(string path)
    {
        this.path = Path.GetFullPath(path);
        Load();
    }

    public string FilePath => path;

    /// <summary>True when a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = Read(p.Value);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning($"Settings file {Path.GetFileName(path)} was unreadable ({e.Message}); moved it to {Path.GetFileName(aside)} and started empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings file {Path.GetFileName(path)} was unreadable ({e.Message}) and could not be moved aside ({moveError.Message}); started empty.");
            }
        }
    }

    private static object Read(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                return v.GetString()!;
            case JsonValueKind.Number:
                var raw = v.GetRawText();
                bool isFloat = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
                if (!isFloat && v.TryGetInt32(out var i)) return i;
                return (float)v.GetDouble();
            default:
                return v.Clone();
        }
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) dirty |= values.Remove(key); }

    public void DeleteAll() { lock (gate) { dirty |= values.Count > 0 || File.Exists(path); values.Clear(); } }

    /// <summary>The string under the key, or the default when there is none or it holds a number.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>The int under the key, or the default when there is none or it holds a float or a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The float under the key (an int is widened), or the default when there is none or it holds a string.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            return v switch { float f => f, int i => i, _ => defaultValue };
        }
    }

    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Setting '{key}' must be a finite number.");
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.GetType() == value.GetType() && old.Equals(value)) return;
            values[key] = value;
            if (!dirty) nextAutoSave = Environment.TickCount64 + AutoSaveDelayMs;
            dirty = true;
        }
    }

    /// <summary>Writes the file now when something changed (or when there is no file yet).</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty && File.Exists(path)) return;
            bytes = Serialize();
            dirty = false;
        }
        try
        {
            DataFolder.WriteAtomic(path, bytes);
        }
        catch
        {
            lock (gate) dirty = true;
            throw;
        }
    }

    /// <summary>Called every frame: saves a second after the first unsaved change, so a crash loses little.</summary>
    internal void AutoSave()
    {
        lock (gate)
        {
            if (!dirty || Environment.TickCount64 < nextAutoSave) return;
        }
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) nextAutoSave = Environment.TickCount64 + RetryAfterFailureMs;
            Log.Error($"Saving settings to {path} failed: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                switch (v)
                {
                    case string s: w.WriteStringValue(s); break;
                    case int i: w.WriteNumberValue(i); break;
                    case float f: w.WriteRawValue(FormatFloat(f)); break;
                    case JsonElement e: e.WriteTo(w); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal static string FormatFloat(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? s : s + ".0";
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
