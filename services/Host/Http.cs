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

    /// <summary>The raw request path as the client sent it (still percent-encoded), without the query.</summary>
    public static string RawPath(HttpContext http)
    {
        string raw = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.ToString();
        int q = raw.IndexOf('?');
        return q < 0 ? raw : raw[..q];
    }
}
