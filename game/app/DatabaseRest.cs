using Zorvan.Engine;
using Zorvan.Platform.Services;

namespace Zorvan.Game;

/// <summary>A reply of the realtime database: whether the status was a success, the status and the body.</summary>
public sealed record DbReply(bool IsSuccess, int StatusCode, string Body, HttpError? TransportError)
{
    public bool IsNull => IsSuccess && Body.Trim() == "null";

    internal static DbReply From(ServiceResponse reply)
        => new(reply.IsSuccess, reply.StatusCode, reply.Body, reply.IsTransportError ? new HttpError(0, reply.Message ?? "", "") : null);
}

/// <summary>Reads and writes of the realtime database through the platform's database client, each carrying the user's ID token.</summary>
public static class DatabaseRest
{
    /// <summary>The signed-in user's ID token, or "" (with a warning) when none can be had.</summary>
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

    /// <summary>The database client of this game, asking the game's sign-in for the token of each request.</summary>
    public static DatabaseClient Client(AppServices services)
        => new(services.Http, services.Clients.Settings.DatabaseUrl, async _ => await CurrentToken(services));

    public static async Task<DbReply> GetAsync(string path) => await SendAsync(HttpMethod.Get, path, null);

    public static async Task<DbReply> PutAsync(string path, string json) => await SendAsync(HttpMethod.Put, path, json);

    public static async Task<DbReply> SendAsync(HttpMethod method, string path, string? json)
    {
        var db = Client(AppServices.Current);
        var reply = method.Method switch
        {
            "GET" => await db.GetAsync(path),
            "PUT" => await db.PutAsync(path, json ?? "null"),
            "PATCH" => await db.PatchAsync(path, json ?? "{}"),
            "POST" => await db.PostAsync(path, json ?? "null"),
            "DELETE" => await db.DeleteAsync(path),
            _ => throw new ArgumentException("The database takes GET, PUT, PATCH, POST and DELETE, not " + method + ".", nameof(method)),
        };
        return DbReply.From(reply);
    }
}
