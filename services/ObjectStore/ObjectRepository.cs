using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvan.Services.Database;
using Zorvan.Services.Host;

namespace Zorvan.Services.ObjectStore;

/// <summary>What the store keeps about one object.</summary>
public sealed record ObjectInfo
{
    [JsonPropertyName("key")] public required string Key { get; init; }
    [JsonPropertyName("size")] public long Size { get; init; }
    [JsonPropertyName("sha256")] public required string Sha256 { get; init; }
    [JsonPropertyName("md5")] public required string Md5 { get; init; }
    [JsonPropertyName("contentType")] public required string ContentType { get; init; }
    [JsonPropertyName("public")] public bool IsPublic { get; init; }
    [JsonPropertyName("updated")] public long UpdatedMs { get; init; }
    /// <summary>The file holding this version's bytes; records written before versions had files name none.</summary>
    [JsonPropertyName("file")] public string? File { get; init; }
}

/// <summary>
/// Objects of the one bucket. Bytes live in files named by the SHA-256 of the key (so no key can reach a
/// path of its choosing) and a version of their own, their records in the database. An upload is written to
/// a new file, and the record is swapped to it in one database commit: that commit is the moment the object
/// changes, so the bytes served always belong to the record's digest and ETag, whatever other uploads to the
/// key do meanwhile and wherever the process stops. The file a commit replaced is removed after it.
/// </summary>
public sealed class ObjectRepository(HostSettings settings, JsonStore store, TimeProvider clock)
{
    public const int MaxKeyBytes = 1024;
    private static readonly DbPath RecordsPath = DbPath.FromSegments(["_objects"])!;

    public static bool IsValidKey(string key)
        => key.Length > 0 && Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes && !key.Any(char.IsControl)
           && !key.Split('/').Any(s => s is "." or "..");

    private static string Id(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private static DbPath RecordPath(string key) => RecordsPath.Child(Id(key));

    private string PathOf(string file) => Path.Combine(settings.ObjectsFolder, file);

    public string FileOf(string key, ObjectInfo info) => PathOf(info.File ?? Id(key));

    public ObjectInfo? Find(string key)
    {
        var value = store.Read(RecordPath(key));
        if (JsonValues.IsNull(value)) return null;
        var info = JsonSerializer.Deserialize<ObjectInfo>(value);
        return info is not null && File.Exists(FileOf(key, info)) ? info : null;
    }

    /// <summary>The object's record and its bytes opened for reading; null when there is none.</summary>
    public (ObjectInfo Info, FileStream Bytes)? Open(string key)
    {
        // A file can be replaced between reading the record and opening it: look again then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Find(key) is not { } info) return null;
            try { return (info, new FileStream(FileOf(key, info), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true)); }
            catch (FileNotFoundException) { }
        }
        return null;
    }

    /// <summary>A temporary file in the store's folder, for an upload being received.</summary>
    public string NewTempFile()
    {
        Directory.CreateDirectory(settings.ObjectsFolder);
        return Path.Combine(settings.ObjectsFolder, "upload-" + Guid.NewGuid().ToString("N") + ".tmp");
    }

    /// <summary>Moves a fully received upload into place and records it.</summary>
    public async Task<ObjectInfo> CommitAsync(string key, string tempFile, long size, string sha256, string md5, string contentType, bool isPublic)
    {
        string file = Id(key) + "-" + Guid.NewGuid().ToString("N");
        var info = new ObjectInfo
        {
            Key = key, Size = size, Sha256 = sha256, Md5 = md5, ContentType = contentType, IsPublic = isPublic,
            UpdatedMs = clock.GetUtcNow().ToUnixTimeMilliseconds(), File = file,
        };
        using (var fs = new FileStream(tempFile, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(true);
        File.Move(tempFile, PathOf(file));
        var record = JsonSerializer.SerializeToUtf8Bytes(info);
        byte[] replaced;
        try
        {
            replaced = await store.WriteAsync(t =>
            {
                var old = t.Read(RecordPath(key));
                t.Set(RecordPath(key), record);
                return old;
            });
        }
        catch
        {
            File.Delete(PathOf(file));
            throw;
        }
        if (!JsonValues.IsNull(replaced) && JsonSerializer.Deserialize<ObjectInfo>(replaced) is { } before)
        {
            try { File.Delete(FileOf(key, before)); }
            catch (IOException) { } // still open on Windows; the next start's sweep takes it
        }
        return info;
    }

    /// <summary>At start: removes uploads that never finished and files no record names (left by a stop between steps).</summary>
    public void SweepOrphans()
    {
        if (!Directory.Exists(settings.ObjectsFolder)) return;
        var named = new HashSet<string>(StringComparer.Ordinal);
        var records = store.Read(RecordsPath);
        if (!JsonValues.IsNull(records))
        {
            using var doc = JsonDocument.Parse(records);
            foreach (var r in doc.RootElement.EnumerateObject())
                named.Add(r.Value.TryGetProperty("file", out var f) && f.GetString() is { } name ? name : r.Name);
        }
        foreach (var path in Directory.EnumerateFiles(settings.ObjectsFolder))
            if (!named.Contains(Path.GetFileName(path)))
                try { File.Delete(path); } catch (IOException) { }
    }

    public async Task<ObjectInfo> PutAsync(string key, Stream content, string contentType, bool isPublic)
    {
        string temp = NewTempFile();
        long size = 0;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            var buffer = new byte[81920];
            int n;
            while ((n = await content.ReadAsync(buffer)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                md5.AppendData(buffer, 0, n);
                await fs.WriteAsync(buffer.AsMemory(0, n));
                size += n;
            }
        }
        return await CommitAsync(key, temp, size, Convert.ToHexStringLower(sha.GetHashAndReset()), Convert.ToHexStringLower(md5.GetHashAndReset()), contentType, isPublic);
    }
}
