using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.Platform.Services;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>An HTTP failure as the launcher keeps it: status code, message and the reply text.</summary>
public sealed record HttpError(int StatusCode, string Message, string Content);

/// <summary>Calls to the cloud functions: one request, the reply as a record, and the request time and hash.</summary>
public static class APIManager
{
    /// <summary>The most recent failure of <see cref="SendRequest{T}"/> in this game; null until the first.</summary>
    public static HttpError? GetException() => HostConnection.TryCurrent?.LastRequestError;

    public static async Task<T?> SendRequest<T>(string url, HttpMethod method, string? rawData,
        IReadOnlyDictionary<string, string>? headers, IReadOnlyDictionary<string, string>? fields) where T : class
    {
        var services = HostConnection.Current;
        var request = new HttpRequestMessage(method, url);
        string? contentType = null;
        if (headers is not null)
            foreach (var (k, v) in headers)
            {
                if (k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) { contentType = v; continue; }
                request.Headers.TryAddWithoutValidation(k, v);
            }
        if (fields is not null && fields.Count > 0)
            request.Content = new FormUrlEncodedContent(fields);
        else if (!string.IsNullOrEmpty(rawData))
            request.Content = new ByteArrayContent(new UTF8Encoding(false).GetBytes(rawData));
        if (request.Content is not null && contentType is not null)
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return ReadReply<T>(services, await new Sender(services.Http).SendAsync(request));
    }

    /// <summary>
    /// A cloud function's reply as a record, whatever its status. No reply, or text that is not JSON, is kept as
    /// the last failure; "null" and JSON of another shape are no record and no failure.
    /// </summary>
    internal static T? ReadReply<T>(HostConnection services, ServiceResponse reply) where T : class
    {
        if (reply.IsTransportError)
        {
            var error = new HttpError(0, reply.Message ?? "", "");
            LogHttpError(error);
            services.LastRequestError = error;
            return null;
        }
        string text = reply.Body;
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException)
        {
            services.LastRequestError = new HttpError(0, text, text);
            return null;
        }
        if (node is null || node is not JsonObject && typeof(T) != typeof(JsonNode)) return null;
        try { return node.Deserialize<T>(AppJson.Options); }
        catch (JsonException)
        {
            services.LastRequestError = new HttpError(0, text, text);
            return null;
        }
    }

    /// <summary>
    /// Keeps a reply that brought no record as the last failure: no reply at all, or text that is not JSON.
    /// "null" and JSON of another shape are no record and no failure.
    /// </summary>
    internal static void RecordFailure(HostConnection services, ServiceResponse reply)
    {
        if (reply.IsTransportError)
        {
            var error = new HttpError(0, reply.Message ?? "", "");
            LogHttpError(error);
            services.LastRequestError = error;
            return;
        }
        try { JsonNode.Parse(reply.Body); }
        catch (JsonException) { services.LastRequestError = new HttpError(0, reply.Body, reply.Body); }
    }

    /// <summary>Sends any request with the platform clients' time-out and failure handling.</summary>
    private sealed class Sender(HttpClient http) : ServiceClientBase(http)
    {
        public Task<ServiceResponse> SendAsync(HttpRequestMessage request) => SendAsync(request, TimeSpan.FromSeconds(60), CancellationToken.None);
    }

    internal static void LogHttpError(HttpError e)
    {
        Log.Info("Status Code: " + e.StatusCode);
        Log.Info("Message: " + e.Message);
        Log.Info("Content: " + e.Content);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public static long GetEpochTimestamp(DateTime dateTime) => RequestHash.EpochMilliseconds(dateTime);

    /// <summary>SHA-512 of the input followed by the shared word, as 128 upper-case hex digits.</summary>
    public static string GetHashedString(string input) => GetHashedString(input, HostConnection.Current.Settings.SharedWord);

    public static string GetHashedString(string input, string sharedWord) => RequestHash.Compute(input, sharedWord);

    public static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
