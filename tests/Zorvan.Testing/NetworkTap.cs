using System.Collections.Concurrent;
using System.Net;

namespace Zorvan.Testing;

/// <summary>
/// A client's network cable: every HTTP request of the game passes here on its way to the real host. It
/// records what went out, can be pulled (offline), and can stand in for a broken gateway on the way.
/// </summary>
public sealed class NetworkTap : DelegatingHandler
{
    private readonly ConcurrentQueue<TappedRequest> requests = new();

    public NetworkTap() : base(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { }

    /// <summary>While true every request fails as an unreachable network does.</summary>
    public bool Offline { get; set; }

    /// <summary>Answers a request in place of the host (a gateway error, say); null lets it through.</summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? Intercept { get; set; }

    /// <summary>Awaited before a request goes on (without blocking the game's thread), to hold an answer back until a test lets it go.</summary>
    public Func<HttpRequestMessage, Task>? Hold { get; set; }

    public IReadOnlyList<TappedRequest> Requests => requests.ToArray();

    /// <summary>How many requests went to a path containing <paramref name="pathPart"/>.</summary>
    public int Count(string pathPart) => requests.Count(r => Uri.UnescapeDataString(r.Uri.AbsolutePath).Contains(pathPart, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string? body = null;
        if (request.Content is not null)
        {
            await request.Content.LoadIntoBufferAsync(cancellationToken);
            body = await request.Content.ReadAsStringAsync(cancellationToken);
        }
        requests.Enqueue(new TappedRequest(request.Method, request.RequestUri!, request.Headers.Authorization?.ToString(),
            request.Content?.Headers.ContentType?.MediaType, body));
        if (Offline) throw new HttpRequestException($"Connection refused ({request.RequestUri!.Authority})");
        if (Intercept?.Invoke(request) is { } answer) return answer;
        if (Hold is { } hold) await hold(request).ConfigureAwait(false);
        return await base.SendAsync(request, cancellationToken);
    }

    /// <summary>A reply of the given status and text, for <see cref="Intercept"/>.</summary>
    public static HttpResponseMessage Reply(HttpStatusCode status, string body) => new(status) { Content = new StringContent(body) };
}

/// <summary>A request as it left the client: method, address, authorization, content type and body (null without content).</summary>
public sealed record TappedRequest(HttpMethod Method, Uri Uri, string? Authorization, string? ContentType, string? Body);
