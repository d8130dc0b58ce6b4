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
}

/// <summary>
/// Objects of the one bucket. Bytes live in files named by the SHA-256 of the key (so no key can reach a
/// path of its choosing), their records in the database. An object replaces the old one only once all its
/// bytes are on disk.
/// </summary>
public sealed class ObjectRepository(HostSettings settings, JsonStore store)
{
    public const int MaxKeyBytes = 1024;

    public static bool IsValidKey(string key)
        => key.Length > 0 && Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes && !key.Any(char.IsControl)
           && !key.Split('/').Any(s => s is "." or "..");

    private static string Id(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private static DbPath RecordPath(string key) => DbPath.FromSegments(["_objects", Id(key)])!;

    public string FileOf(string key) => Path.Combine(settings.ObjectsFolder, Id(key));

    public ObjectInfo? Find(string key)
    {
        var value = store.Read(RecordPath(key));
        if (JsonValues.IsNull(value)) return null;
        var info = JsonSerializer.Deserialize<ObjectInfo>(value);
        return info is not null && File.Exists(FileOf(key)) ? info : null;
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
        var info = new ObjectInfo
        {
            Key = key, Size = size, Sha256 = sha256, Md5 = md5, ContentType = contentType, IsPublic = isPublic,
            UpdatedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        using (var fs = new FileStream(tempFile, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(true);
        File.Move(tempFile, FileOf(key), overwrite: true);
        var record = JsonSerializer.SerializeToUtf8Bytes(info);
        await store.WriteAsync(t => { t.Set(RecordPath(key), record); return true; });
        return info;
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
