/*
 * Takes analytics events from signed-in users over HTTP and appends them to a local file. Post
 * reads a size-limited body, accepts a single object or an array, and checks every event before
 * handing the batch to AnalyticsSink.AppendAsync. The sink turns the batch into lines, then takes
 * its gate to check the size, rotate if needed and write. Rotate relies on the caller holding that
 * gate.
 */
using System.Text;
using System.Text.Json;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.Analytics;

/// <summary>
/// Appends events as JSON lines: {"time", "user", "name", "parameters"}. The file is rotated when it reaches its
/// size limit (events.jsonl.1 the newest of the older ones), and only so many older files are kept, so the sink
/// never takes more than (files kept + 1) × the limit of disk.
/// </summary>
public sealed class AnalyticsSink(HostSettings settings, TimeProvider clock)
{
    /// <summary>
    /// Makes the size check, the rotation and the append one step for concurrent requests. A
    /// semaphore is used because a lock cannot be held across an await.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);

    public string FilePath => settings.AnalyticsFile;

    public async Task AppendAsync(string userId, IEnumerable<AnalyticsEvent> events)
    {
        var sb = new StringBuilder();
        // Read once, so all events of a batch carry the same time.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var e in events)
            sb.Append(JsonSerializer.Serialize(new { time = now, user = userId, name = e.Name, parameters = e.Parameters })).Append('\n');
        byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
        await gate.WaitAsync();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(settings.AnalyticsFile)!);
            var file = new FileInfo(settings.AnalyticsFile);
            // Rotates before a write that would pass the limit: with a limit of 1000 and 900 bytes
            // in the file, a batch of 100 is appended and one of 101 rotates first. An empty file
            // is not rotated, whatever the batch size.
            if (file.Exists && file.Length > 0 && file.Length + bytes.Length > settings.AnalyticsMaxFileBytes) Rotate();
            await using var fs = new FileStream(settings.AnalyticsFile, FileMode.Append, FileAccess.Write, FileShare.Read);
            await fs.WriteAsync(bytes);
        }
        finally { gate.Release(); }
    }

    private void Rotate()
    {
        string Older(int i) => settings.AnalyticsFile + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.Delete(Older(settings.AnalyticsKeepFiles));
        // Runs from the oldest down so that each target name is already free, as File.Move fails
        // on an existing target. Keeping 3: ".3" is deleted, ".2" becomes ".3", ".1" becomes ".2",
        // and the live file becomes ".1".
        for (int i = settings.AnalyticsKeepFiles - 1; i >= 1; i--)
            if (File.Exists(Older(i))) File.Move(Older(i), Older(i + 1));
        File.Move(settings.AnalyticsFile, Older(1));
    }
}

public static class AnalyticsFeature
{
    public const int MaxEvents = 100;
    public const int MaxParameters = 25;

    private static readonly Refusal Refusals = new(Refusal.Plain, "Sign in first.", "Sign in first.", "Too many events.");

    public static WebApplication MapAnalytics(this WebApplication app)
    {
        app.MapPost("/analytics/events", Post).SignedIn(Refusals).RequireRateLimiting(Access.Analytics);
        return app;
    }

    /// <summary>Takes one event or an array of them from a signed-in user.</summary>
    private static async Task<IResult> Post(HttpContext http, AnalyticsSink sink)
    {
        var body = await Http.ReadBodyAsync(http.Request, 64 * 1024, http.RequestAborted);
        if (body is null) return Results.Json(new { error = "Too large." }, statusCode: 400);
        List<AnalyticsEvent>? events;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // A lone object is wrapped into a list of one. A JSON null ends up as a null entry,
            // which the loop below refuses.
            events = doc.RootElement.ValueKind == JsonValueKind.Array
                ? doc.RootElement.Deserialize<List<AnalyticsEvent>>()
                : [doc.RootElement.Deserialize<AnalyticsEvent>()!];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return Results.Json(new { error = "Events must be {\"name\": text, \"parameters\": {text: text}}." }, statusCode: 400);
        }
        if (events is null || events.Count is 0 or > MaxEvents) return Results.Json(new { error = $"Send 1 to {MaxEvents} events." }, statusCode: 400);
        // The whole batch is checked before anything is written, so one bad event refuses all of
        // them.
        foreach (var e in events)
        {
            if (e is null || string.IsNullOrEmpty(e.Name) || e.Name.Length > 64 || !e.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                return Results.Json(new { error = "An event name must be 1 to 64 letters, digits or underscores." }, statusCode: 400);
            // Missing parameters pass, since a null comparison with true is false, and a null
            // value counts as length 0.
            if (e.Parameters is { Count: > MaxParameters } || e.Parameters?.Any(p => p.Key.Length > 64 || (p.Value?.Length ?? 0) > 4096) == true)
                return Results.Json(new { error = "Too many or too long parameters." }, statusCode: 400);
        }
        await sink.AppendAsync(http.UserId(), events);
        return Results.NoContent();
    }
}
