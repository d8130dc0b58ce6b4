using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;

namespace Zorvan.Services.Host;

/// <summary>How a route group writes an error body other than JSON (the object store answers in S3's XML).</summary>
public sealed record FaultBody(Func<HttpContext, int, string, Task> Write);

/// <summary>
/// Answers what goes wrong outside a handler's own checks (a full disk, a body too large or too slow for the
/// server's limits) with its proper status and an error in the route's own shape, and logs one line per cause
/// (again at most once a minute while it lasts) instead of a stack trace per request.
/// </summary>
public sealed class Faults(ILogger<Faults> log, TimeProvider clock)
{
    private sealed record Fault(int Status, string Cause, string Message);

    private readonly Dictionary<string, (DateTimeOffset Logged, int Since)> seen = new(StringComparer.Ordinal);

    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (Exception e) when (ClientGone(http, e))
        {
            // Nobody is left to answer.
        }
        catch (Exception e) when (Classify(e) is { } fault && !http.Response.HasStarted)
        {
            Note(fault.Cause, fault.Status >= 500, fault.Message);
            http.Response.Clear();
            http.Response.StatusCode = fault.Status;
            var endpoint = http.GetEndpoint();
            if (endpoint?.Metadata.GetMetadata<FaultBody>() is { } body) await body.Write(http, fault.Status, fault.Message);
            else
            {
                var shape = endpoint?.Metadata.GetMetadata<Refusal>()?.Shape ?? Refusal.Plain;
                await Results.Json(shape(fault.Status, fault.Message), statusCode: fault.Status).ExecuteAsync(http);
            }
        }
    }

    private static bool ClientGone(HttpContext http, Exception e)
        => e is ConnectionResetException || (e is OperationCanceledException && http.RequestAborted.IsCancellationRequested);

    private static Fault? Classify(Exception e)
    {
        if (e is BadHttpRequestException bad)
            return bad.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => new(413, "body-too-large", "The request body is larger than the server takes."),
                StatusCodes.Status408RequestTimeout => new(408, "body-too-slow", "The request body arrived too slowly."),
                _ => new(bad.StatusCode, "bad-request", "The request could not be read: " + bad.Message),
            };
        if (IsDiskFull(e)) return new(StatusCodes.Status507InsufficientStorage, "disk-full", "The server's disk is full; nothing was stored.");
        return null;
    }

    /// <summary>Is this (or what it wraps) the file system or the database running out of room?</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            if (e is IOException io && (io.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027))) return true;
            if (e is SqliteException { SqliteErrorCode: 13 }) return true; // SQLITE_FULL
        }
        return false;
    }

    /// <summary>Logs a line for this cause, unless one was logged within the last minute (then it is counted for the next).</summary>
    public void Note(string cause, bool isError, string message)
    {
        var now = clock.GetUtcNow();
        int since;
        lock (seen)
        {
            if (seen.TryGetValue(cause, out var s) && now - s.Logged < TimeSpan.FromMinutes(1))
            {
                seen[cause] = (s.Logged, s.Since + 1);
                return;
            }
            since = seen.TryGetValue(cause, out s) ? s.Since : 0;
            seen[cause] = (now, 0);
        }
        string more = since > 0 ? $" ({since} more since the last report)" : "";
        if (isError) log.LogError("Requests fail: {Message}{More}", message, more);
        else log.LogWarning("Requests refused: {Message}{More}", message, more);
    }
}
