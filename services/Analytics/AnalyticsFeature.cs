using System.Text;
using System.Text.Json;
using Zorvan.Services.Auth;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.Analytics;

/// <summary>Appends events as JSON lines: {"time", "user", "name", "parameters"}.</summary>
public sealed class AnalyticsSink(HostSettings settings)
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public string FilePath => settings.AnalyticsFile;

    public async Task AppendAsync(string userId, IEnumerable<AnalyticsEvent> events)
    {
        var sb = new StringBuilder();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var e in events)
            sb.Append(JsonSerializer.Serialize(new { time = now, user = userId, name = e.Name, parameters = e.Parameters })).Append('\n');
        await gate.WaitAsync();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(settings.AnalyticsFile)!);
            await File.AppendAllTextAsync(settings.AnalyticsFile, sb.ToString());
        }
        finally { gate.Release(); }
    }
}

public static class AnalyticsFeature
{
    public const int MaxEvents = 100;
    public const int MaxParameters = 25;

    public static WebApplication MapAnalytics(this WebApplication app)
    {
        app.MapPost("/analytics/events", Post);
        return app;
    }

    /// <summary>Takes one event or an array of them from a signed-in user.</summary>
    private static async Task<IResult> Post(HttpContext http, TokenService tokens, RateLimits limits, AnalyticsSink sink)
    {
        string? token = TokenService.TokenOf(http.Request, allowQuery: false);
        if (!tokens.TryVerify(token, out var uid)) return Results.Json(new { error = "Sign in first." }, statusCode: 401);
        if (!limits.TryWrite(uid)) return Results.Json(new { error = "Too many events." }, statusCode: 429);
        var body = await Http.ReadBodyAsync(http.Request, 64 * 1024, http.RequestAborted);
        if (body is null) return Results.Json(new { error = "Too large." }, statusCode: 400);
        List<AnalyticsEvent>? events;
        try
        {
            using var doc = JsonDocument.Parse(body);
            events = doc.RootElement.ValueKind == JsonValueKind.Array
                ? doc.RootElement.Deserialize<List<AnalyticsEvent>>()
                : [doc.RootElement.Deserialize<AnalyticsEvent>()!];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return Results.Json(new { error = "Events must be {\"name\": text, \"parameters\": {text: text}}." }, statusCode: 400);
        }
        if (events is null || events.Count is 0 or > MaxEvents) return Results.Json(new { error = $"Send 1 to {MaxEvents} events." }, statusCode: 400);
        foreach (var e in events)
        {
            if (e is null || string.IsNullOrEmpty(e.Name) || e.Name.Length > 64 || !e.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                return Results.Json(new { error = "An event name must be 1 to 64 letters, digits or underscores." }, statusCode: 400);
            if (e.Parameters is { Count: > MaxParameters } || e.Parameters?.Any(p => p.Key.Length > 64 || (p.Value?.Length ?? 0) > 4096) == true)
                return Results.Json(new { error = "Too many or too long parameters." }, statusCode: 400);
        }
        await sink.AppendAsync(uid, events);
        return Results.NoContent();
    }
}
