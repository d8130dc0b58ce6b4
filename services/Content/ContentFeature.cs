using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;
using Zorvan.Services.Host;

namespace Zorvan.Services.Content;

/// <summary>Static content from the data folder: catalogues, packs, translation lists and tables.</summary>
public sealed class ContentFiles(HostSettings settings)
{
    private readonly ConcurrentDictionary<string, (long Size, DateTime Written, string Sha256)> digests = new();

    /// <summary>The file for a raw request path under /content/, or null when it names none (or leaves the folder).</summary>
    public string? Resolve(string relative)
    {
        string root = Path.GetFullPath(settings.ContentFolder) + Path.DirectorySeparatorChar;
        var parts = relative.Split('/');
        if (parts.Any(p => p.Length == 0 || p is "." or ".." || p.Contains('\\') || p.Any(char.IsControl))) return null;
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return full;
    }

    /// <summary>The file's SHA-256 in lower-case hex, computed once per version of the file.</summary>
    public string Sha256(string file)
    {
        var fi = new FileInfo(file);
        if (digests.TryGetValue(file, out var d) && d.Size == fi.Length && d.Written == fi.LastWriteTimeUtc) return d.Sha256;
        using var fs = File.OpenRead(file);
        string sha = Convert.ToHexStringLower(SHA256.HashData(fs));
        digests[file] = (fi.Length, fi.LastWriteTimeUtc, sha);
        return sha;
    }
}

public static class ContentFeature
{
    public static WebApplication MapContent(this WebApplication app)
    {
        app.MapMethods("/content/{**path}", ["GET", "HEAD"], Serve);
        return app;
    }

    private static async Task Serve(HttpContext http, ContentFiles files)
    {
        if (Http.RawSegments(http) is not ["content", .. var rest]) { http.Response.StatusCode = 400; return; }
        var file = files.Resolve(string.Join('/', rest));
        if (file is null) { http.Response.StatusCode = 404; return; }
        string sha = files.Sha256(file);
        // Clients check what they download against this digest (and the catalogue's, where it gives one).
        http.Response.Headers["X-Content-SHA256"] = sha;
        var result = Results.File(file, ContentTypes.For(file), entityTag: new EntityTagHeaderValue("\"" + sha + "\""),
            lastModified: File.GetLastWriteTimeUtc(file), enableRangeProcessing: true);
        await result.ExecuteAsync(http);
    }
}
