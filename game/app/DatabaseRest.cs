using System.Net;
using System.Text;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>A reply of the realtime database: whether the status was a success, the status and the body.</summary>
public sealed record DbReply(bool IsSuccess, int StatusCode, string Body, HttpError? TransportError)
{
    public bool IsNull => IsSuccess && Body.Trim() == "null";
}

/// <summary>Reads and writes of the realtime database over REST, each carrying the user's ID token.</summary>
public static class DatabaseRest
{
    /// <summary>The address of a database path: each segment escaped, then ".json" and the token.</summary>
    public static string UrlOf(AppServices services, string path, string? idToken)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString);
        var url = services.Settings.Database + "/" + string.Join("/", segments) + ".json";
        return string.IsNullOrEmpty(idToken) ? url : url + "?auth=" + Uri.EscapeDataString(idToken);
    }

    public static async Task<string> CurrentToken(AppServices services)
    {
        var user = services.Auth.CurrentUser;
        if (user is null) return "";
        try { return await user.GetIdTokenAsync(false); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            Log.Warning("Could not get an ID token: " + e.Message);
            return "";
        }
    }

    public static async Task<DbReply> GetAsync(string path) => await SendAsync(HttpMethod.Get, path, null);

    public static async Task<DbReply> PutAsync(string path, string json) => await SendAsync(HttpMethod.Put, path, json);

    public static async Task<DbReply> SendAsync(HttpMethod method, string path, string? json)
    {
        var services = AppServices.Current;
        var token = await CurrentToken(services);
        using var request = new HttpRequestMessage(method, UrlOf(services, path, token));
        if (json is not null) request.Content = new StringContent(json, new UTF8Encoding(false), "application/json");
        try
        {
            using var reply = await services.Http.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            return new DbReply(reply.IsSuccessStatusCode, (int)reply.StatusCode, body, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            var code = (int)((e as HttpRequestException)?.StatusCode ?? 0);
            return new DbReply(false, code, "", new HttpError(code, e.Message, ""));
        }
    }
}
