using System.Text.Json;
using Zorvan.Services.Database;
using Zorvan.Services.ObjectStore;

namespace Zorvan.Services.Host;

/// <summary>A seed file that could not be imported; the host does not start.</summary>
public sealed class SeedException(string message) : Exception(message);

/// <summary>What became of the seed at start.</summary>
public enum SeedOutcome { Imported, AlreadySeeded, NoSeed }

/// <summary>
/// Imports the seed once, on the first start that has one (a database is marked seeded only by an import, so a
/// host first started without a seed takes one on a later start):
/// database/**/*.json → the database path of the file's relative path without ".json";
/// files/** → static content at the same relative path; objects/** → the bucket, public-read, at the same key;
/// achievements.json → the game-services stand-in's achievement descriptions.
/// </summary>
public sealed class SeedImporter(JsonStore store, HostSettings settings)
{
    public static readonly DbPath AchievementsPath = DbPath.FromSegments(["GameServices", "Achievements"])!;
    private static readonly DbPath MarkPath = DbPath.FromSegments(["_host", "seeded"])!;
    private static readonly DbPath CataloguePath = DbPath.FromSegments(["EscapeRoomInfo"])!;

    /// <summary>Has a seed been imported into this database?</summary>
    public bool IsSeeded()
    {
        var mark = store.Read(MarkPath);
        if (JsonValues.IsNull(mark)) return false;
        // Hosts before this one marked the database at its first start, with a seed or without; a catalogue shows an import.
        return mark is [(byte)'{', ..] || !JsonValues.IsNull(store.Read(CataloguePath));
    }

    public SeedOutcome ImportIfNotSeeded(string? seedFolder)
    {
        if (IsSeeded())
        {
            // The game's own files (room packs and their catalogues, videos) follow the seed a newer game brings;
            // what players wrote into the database stays.
            if (seedFolder is not null) RefreshFiles(Path.Combine(seedFolder, "files"), settings.ContentFolder);
            return SeedOutcome.AlreadySeeded;
        }
        if (seedFolder is null || !Directory.Exists(seedFolder)) return SeedOutcome.NoSeed;
        var writes = new List<(DbPath Path, byte[] Value)>();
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
        // The mark goes in with the database part, after the files and objects, so a stop midway imports again.
        writes.Add((MarkPath, JsonSerializer.SerializeToUtf8Bytes(new { at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), from = seedFolder })));
        store.WriteAsync(t =>
        {
            foreach (var (path, value) in writes) t.Set(path, value);
            return true;
        }).GetAwaiter().GetResult();
        return SeedOutcome.Imported;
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

    /// <summary>Copies the seed's files that the content folder lacks or holds in another size or version.</summary>
    private static void RefreshFiles(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            var source = new FileInfo(file);
            var have = new FileInfo(target);
            if (have.Exists && have.Length == source.Length && have.LastWriteTimeUtc == source.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, source.LastWriteTimeUtc);
        }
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
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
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
