using System.Text.Json;
using Zorvan.Services.Database;
using Zorvan.Services.ObjectStore;

namespace Zorvan.Services.Host;

/// <summary>A seed file that could not be imported; the host does not start.</summary>
public sealed class SeedException(string message) : Exception(message);

/// <summary>
/// Imports the seed on the first start (empty database):
/// database/**/*.json → the database path of the file's relative path without ".json";
/// files/** → static content at the same relative path; objects/** → the bucket, public-read, at the same key;
/// achievements.json → the game-services stand-in's achievement descriptions.
/// </summary>
public sealed class SeedImporter(JsonStore store, HostSettings settings)
{
    public static readonly DbPath AchievementsPath = DbPath.FromSegments(["GameServices", "Achievements"])!;

    public bool ImportIfEmpty(string seedFolder)
    {
        if (!store.IsEmpty()) return false;
        var writes = new List<(DbPath Path, byte[] Value)>();
        if (Directory.Exists(seedFolder))
        {
            string dbFolder = Path.Combine(seedFolder, "database");
            if (Directory.Exists(dbFolder))
            {
                foreach (var file in Directory.EnumerateFiles(dbFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(dbFolder, file).Replace('\\', '/');
                    var path = DbPath.FromRelative(rel[..^".json".Length])
                        ?? throw new SeedException($"Seed file {file}: its name is not a database path.");
                    writes.Add((path, ParseJson(file)));
                }
            }
            string achievements = Path.Combine(seedFolder, "achievements.json");
            if (File.Exists(achievements))
            {
                var value = ParseJson(achievements);
                using var doc = JsonDocument.Parse(value);
                if (doc.RootElement.ValueKind != JsonValueKind.Array)
                    throw new SeedException($"Seed file {achievements}: expected a JSON array of achievement descriptions.");
                writes.Add((AchievementsPath, value));
            }
            CopyTree(Path.Combine(seedFolder, "files"), settings.ContentFolder);
        }
        // Always leave a mark, so an empty seed is not imported again over data written later.
        writes.Add((DbPath.FromSegments(["_host", "seeded"])!, JsonSerializer.SerializeToUtf8Bytes(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));
        store.WriteAsync(t =>
        {
            foreach (var (path, value) in writes) t.Set(path, value);
            return true;
        }).GetAwaiter().GetResult();

        string objects = Path.Combine(seedFolder, "objects");
        if (Directory.Exists(objects))
        {
            var repo = new ObjectRepository(settings, store, TimeProvider.System);
            foreach (var file in Directory.EnumerateFiles(objects, "*", SearchOption.AllDirectories))
            {
                string key = Path.GetRelativePath(objects, file).Replace('\\', '/');
                using var stream = File.OpenRead(file);
                repo.PutAsync(key, stream, ContentTypes.For(key), isPublic: true).GetAwaiter().GetResult();
            }
        }
        return true;
    }

    private static byte[] ParseJson(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException e) { throw new SeedException($"Seed file {file} could not be read: {e.Message}"); }
        var value = JsonValues.Normalise(bytes, out var error);
        if (value is null) throw new SeedException($"Seed file {file} does not parse: {error}");
        return value;
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                try { using var _ = JsonDocument.Parse(File.ReadAllBytes(file)); }
                catch (JsonException e) { throw new SeedException($"Seed file {file} does not parse: {e.Message}"); }
            }
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>Content types by file name.</summary>
public static class ContentTypes
{
    public static string For(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".srt" => "application/x-subrip",
        ".txt" => "text/plain",
        ".html" => "text/html",
        ".svg" => "image/svg+xml",
        ".ogg" => "audio/ogg",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };
}
