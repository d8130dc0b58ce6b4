/*
 * Gathers the keys and words the host signs and checks with, once per Load call. Load reads the
 * key file, generates whatever it lacks, and saves the file if anything was added. Only then does
 * it lay configured settings over the stored values, so a setting wins for this run but is not
 * written to the file. Removing the setting later brings the stored value back.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.Services.Host;

/// <summary>
/// The host's keys and shared words. Each comes from a setting when one is given, else from the data folder,
/// where it was generated on the first start. None is built into the code.
/// </summary>
public sealed class HostSecrets
{
    public required byte[] TokenSigningKey { get; init; }
    public required string ObjectStoreAccessKey { get; init; }
    public required string ObjectStoreSecretKey { get; init; }
    /// <summary>
    /// The client-settings route hands this word and the next to signed-in games, so they must not
    /// be relied on to stay confidential.
    /// </summary>
    public required string FunctionsSharedWord { get; init; }
    public required string FunctionsTestWord { get; init; }

    /// <summary>
    /// The file's form of the secrets. The members are nullable so that a file lacking some of them
    /// still loads and gets just those filled in.
    /// </summary>
    private sealed class Stored
    {
        [JsonPropertyName("tokenSigningKey")] public string? TokenSigningKey { get; set; }
        [JsonPropertyName("objectStoreAccessKey")] public string? ObjectStoreAccessKey { get; set; }
        [JsonPropertyName("objectStoreSecretKey")] public string? ObjectStoreSecretKey { get; set; }
        [JsonPropertyName("functionsSharedWord")] public string? FunctionsSharedWord { get; set; }
        [JsonPropertyName("functionsTestWord")] public string? FunctionsTestWord { get; set; }
    }

    public static HostSecrets Load(string dataFolder, IConfiguration configuration)
    {
        string path = Path.Combine(dataFolder, "keys", "secrets.json");
        Stored stored = new();
        if (File.Exists(path))
        {
            try { stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)) ?? new Stored(); }
            catch (JsonException e) { throw new InvalidOperationException($"The key file {path} is damaged: {e.Message}"); }
        }
        bool changed = false;
        // Keeps a value that is present; a null or empty one is generated, put into stored through
        // set, and marks the file for saving.
        string Ensure(string? current, Func<string> make, Action<string> set)
        {
            if (!string.IsNullOrEmpty(current)) return current;
            string v = make();
            set(v);
            changed = true;
            return v;
        }
        // These calls run even when a setting overrides the value, which is why the stored members
        // can be used with ! further down.
        Ensure(stored.TokenSigningKey, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), v => stored.TokenSigningKey = v);
        Ensure(stored.ObjectStoreAccessKey, () => "ZK" + RandomString("ABCDEFGHIJKLMNOPQRSTUVWXYZ234567", 18), v => stored.ObjectStoreAccessKey = v);
        // Thirty bytes are a multiple of three, so the base64 text is 40 characters with no
        // padding.
        Ensure(stored.ObjectStoreSecretKey, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(30)), v => stored.ObjectStoreSecretKey = v);
        Ensure(stored.FunctionsSharedWord, () => RandomString("abcdefghijklmnopqrstuvwxyz", 9), v => stored.FunctionsSharedWord = v);
        Ensure(stored.FunctionsTestWord, () => RandomString("abcdefghijklmnopqrstuvwxyz", 4), v => stored.FunctionsTestWord = v);
        // A file that already holds all five values is left untouched.
        if (changed) WritePrivate(path, JsonSerializer.Serialize(stored, new JsonSerializerOptions { WriteIndented = true }));

        // An empty setting counts as not given and falls back to the stored value.
        string Pick(string key, string fallback) => configuration[key] is { Length: > 0 } v ? v : fallback;
        byte[] signingKey;
        if (configuration["Auth:SigningKey"] is { Length: > 0 } configured)
        {
            try { signingKey = Convert.FromBase64String(configured); }
            catch (FormatException) { throw new InvalidOperationException("The setting Auth:SigningKey is not base64."); }
            // The length is measured after decoding: 32 bytes take 44 base64 characters, so a
            // 32-character setting yields at most 24 bytes and is refused.
            if (signingKey.Length < 32) throw new InvalidOperationException("The setting Auth:SigningKey must hold at least 32 bytes.");
        }
        else signingKey = Convert.FromBase64String(stored.TokenSigningKey!);

        return new HostSecrets
        {
            TokenSigningKey = signingKey,
            ObjectStoreAccessKey = Pick("ObjectStore:AccessKey", stored.ObjectStoreAccessKey!),
            ObjectStoreSecretKey = Pick("ObjectStore:SecretKey", stored.ObjectStoreSecretKey!),
            FunctionsSharedWord = Pick("Functions:SharedWord", stored.FunctionsSharedWord!),
            FunctionsTestWord = Pick("Functions:TestWord", stored.FunctionsTestWord!),
        };
    }

    private static string RandomString(string alphabet, int length)
    {
        var chars = new char[length];
        // GetInt32 excludes its upper bound and draws evenly, so each index is valid and no
        // character is favoured.
        for (int i = 0; i < length; i++) chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(chars);
    }

    /// <summary>Writes a file readable by its owner only (where the system has such rights), atomically.</summary>
    public static void WritePrivate(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits beside the target, so the final move is a rename within one
        // folder and a reader finds either the old text or the new.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the check. The mode is given at
        // creation, so a new file is not readable by others even briefly.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            // The order matters: this empties the writer's buffer into the stream, then
            // Flush(true) pushes the stream to disk. Moving earlier could leave an incomplete file
            // under the real name after a crash.
            w.Flush();
            fs.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
