using System.Net;
using System.Text.Json;

namespace Zorvan.Platform.Services;

/// <summary>
/// The outcome of one request: the status and body as they came, or status 0 and the error's message when no
/// reply arrived (time-out, refused connection). Callers log "Status Code: ", "Message: " and "Content: " from it.
/// </summary>
public sealed record ServiceResponse(int StatusCode, string Body, string? Message = null, string? ETag = null)
{
    public bool IsSuccess => StatusCode is >= 200 and < 300;
    public bool IsTransportError => StatusCode == 0;
    /// <summary>A successful reply whose body is the literal "null": nothing is stored there.</summary>
    public bool IsNull => IsSuccess && Body.Trim() == "null";

    public T? Parse<T>() where T : class
    {
        if (string.IsNullOrWhiteSpace(Body)) return null;
        try { return JsonSerializer.Deserialize<T>(Body); }
        catch (JsonException) { return null; }
    }
}

/// <summary>Shared sending code: per-request time-outs and no exceptions for network failures.</summary>
public abstract class ServiceClientBase
{
    protected readonly HttpClient Http;

    protected ServiceClientBase(HttpClient http) => Http = http;

    public static HttpClient CreateHttpClient() => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    protected async Task<ServiceResponse> SendAsync(HttpRequestMessage request, TimeSpan timeout, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var reply = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            string body = await reply.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            string? etag = reply.Headers.ETag?.Tag ?? (reply.Headers.TryGetValues("ETag", out var v) ? v.FirstOrDefault() : null);
            return new ServiceResponse((int)reply.StatusCode, body, reply.ReasonPhrase, etag);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new ServiceResponse(0, "", $"Request timed out after {timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            return new ServiceResponse(e.StatusCode is HttpStatusCode s ? (int)s : 0, "", e.Message);
        }
        finally
        {
            request.Dispose();
        }
    }

    protected static StringContent Json(string json) => new(json, new System.Text.UTF8Encoding(false), "application/json");
}
