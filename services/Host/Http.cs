namespace Zorvan.Services.Host;

/// <summary>Small request helpers shared by the features.</summary>
public static class Http
{
    /// <summary>The whole body, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel = default)
    {
        if (request.ContentLength is long declared && declared > limit) return null;
        if (request.ContentLength is long length)
        {
            // The usual case: read straight into an array of the declared size.
            var exact = new byte[length];
            int filled = 0;
            while (filled < exact.Length)
            {
                int n = await request.Body.ReadAsync(exact.AsMemory(filled), cancel);
                if (n == 0) return exact[..filled];
                filled += n;
            }
            return exact;
        }
        var buffer = new MemoryStream(256);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await request.Body.ReadAsync(chunk, cancel);
            if (read == 0) break;
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The raw request path's keys, percent-decoded, without the leading "/" (so "/a/b%20c" gives ["a", "b c"]);
    /// null when one is a dot segment, spelled out or encoded, or does not decode. Routes that take a key or a
    /// file name from the path use this, never a fixed offset into the raw path.
    /// </summary>
    public static string[]? RawSegments(HttpContext http)
    {
        string raw = RawPath(http);
        if (!raw.StartsWith('/')) return null;
        var parts = raw[1..].Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            try { parts[i] = Uri.UnescapeDataString(parts[i]); }
            catch (UriFormatException) { return null; }
            if (parts[i] is "." or "..") return null;
        }
        return parts;
    }

    /// <summary>The raw request path as the client sent it (still percent-encoded), without the query.</summary>
    public static string RawPath(HttpContext http)
    {
        string raw = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.ToString();
        int q = raw.IndexOf('?');
        return q < 0 ? raw : raw[..q];
    }
}
