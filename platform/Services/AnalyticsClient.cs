/*
 * Posts one named event per call as JSON to a fixed address. The token is asked for anew on each
 * call and before the request is built, so a call without one ends early and never reaches
 * SendAsync.
 */
using System.Text.Json;
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>Sends named events with string parameters to the host's analytics sink.</summary>
public sealed class AnalyticsClient : ServiceClientBase
{
    private readonly Uri url;
    private readonly Func<CancellationToken, Task<string?>> token;

    public AnalyticsClient(HttpClient http, Uri analyticsUrl, Func<CancellationToken, Task<string?>> token) : base(http)
    {
        url = analyticsUrl;
        this.token = token;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    public async Task<ServiceResponse> LogEventAsync(string name, IReadOnlyDictionary<string, string>? parameters = null, CancellationToken cancel = default)
    {
        string? t = await token(cancel);
        // Null and "" both count as signed out. Status 0 with an empty body lets the caller tell
        // this from an HTTP refusal.
        if (string.IsNullOrEmpty(t)) return new ServiceResponse(0, "", "Not signed in");
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = Json(JsonSerializer.Serialize(new AnalyticsEvent { Name = name, Parameters = parameters ?? new Dictionary<string, string>() })),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + t);
        return await SendAsync(request, Timeout, cancel);
    }
}
