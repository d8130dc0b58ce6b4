using System.Text;

namespace Zorvan.Platform.Services;

/// <summary>
/// The realtime database's REST interface: raw JSON at a path ("GameStates/001/ABC/Game"), with the user's ID
/// token. Every key of the path is percent-escaped, so a key cannot change which path is addressed.
/// </summary>
public sealed class DatabaseClient : ServiceClientBase
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly Uri baseUrl;
    private readonly Func<CancellationToken, Task<string?>> token;

    /// <param name="baseUrl">The database's REST base, ending in "/".</param>
    /// <param name="token">Gives the current ID token (null or empty: the request goes without one).</param>
    public DatabaseClient(HttpClient http, Uri baseUrl, Func<CancellationToken, Task<string?>> token) : base(http)
    {
        this.baseUrl = baseUrl.ToString().EndsWith('/') ? baseUrl : new Uri(baseUrl + "/");
        this.token = token;
    }

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The address of a path's ".json" resource, each key escaped.</summary>
    public Uri UrlOf(string path, string? query = null)
    {
        var keys = path.Trim('/').Split('/', StringSplitOptions.None);
        string escaped = path.Trim('/').Length == 0 ? "" : string.Join('/', keys.Select(Uri.EscapeDataString));
        return new Uri(baseUrl, escaped + ".json" + (string.IsNullOrEmpty(query) ? "" : "?" + query));
    }

    private async Task<HttpRequestMessage> RequestAsync(HttpMethod method, string path, string? json, string? query, CancellationToken cancel)
    {
        string? t = await token(cancel).ConfigureAwait(false);
        string q = string.IsNullOrEmpty(t) ? query ?? "" : "auth=" + Uri.EscapeDataString(t) + (string.IsNullOrEmpty(query) ? "" : "&" + query);
        var request = new HttpRequestMessage(method, UrlOf(path, q));
        if (json is not null) request.Content = Json(json);
        return request;
    }

    public async Task<ServiceResponse> GetAsync(string path, bool shallow = false, CancellationToken cancel = default)
        => await SendAsync(await RequestAsync(HttpMethod.Get, path, null, shallow ? "shallow=true" : null, cancel), Timeout, cancel);

    /// <summary>A read that also answers the value's ETag, for a later conditional write.</summary>
    public async Task<ServiceResponse> GetWithETagAsync(string path, CancellationToken cancel = default)
    {
        var request = await RequestAsync(HttpMethod.Get, path, null, null, cancel);
        request.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        return await SendAsync(request, Timeout, cancel);
    }

    /// <summary>Replaces the value (the reply echoes it). With <paramref name="ifMatch"/>, only when the stored value still has that ETag (else 412 with the current value).</summary>
    public async Task<ServiceResponse> PutAsync(string path, string json, string? ifMatch = null, CancellationToken cancel = default)
    {
        var request = await RequestAsync(HttpMethod.Put, path, json, null, cancel);
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        return await SendAsync(request, Timeout, cancel);
    }

    /// <summary>Updates the named children only.</summary>
    public async Task<ServiceResponse> PatchAsync(string path, string json, CancellationToken cancel = default)
        => await SendAsync(await RequestAsync(HttpMethod.Patch, path, json, null, cancel), Timeout, cancel);

    /// <summary>Adds a child under a new time-ordered key; the reply is {"name": key}.</summary>
    public async Task<ServiceResponse> PostAsync(string path, string json, CancellationToken cancel = default)
        => await SendAsync(await RequestAsync(HttpMethod.Post, path, json, null, cancel), Timeout, cancel);

    public async Task<ServiceResponse> DeleteAsync(string path, string? ifMatch = null, CancellationToken cancel = default)
    {
        var request = await RequestAsync(HttpMethod.Delete, path, null, null, cancel);
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        return await SendAsync(request, Timeout, cancel);
    }

    /// <summary>The key of a POST reply, or null.</summary>
    public static string? PostedKey(ServiceResponse reply)
    {
        if (!reply.IsSuccess) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetBytes(reply.Body));
            return doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
