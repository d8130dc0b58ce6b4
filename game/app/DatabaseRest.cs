using Zorvan.Platform.Services;

namespace Zorvan.Game;

/// <summary>A reply of the realtime database: whether the status was a success, the status and the body.</summary>
public sealed record DbReply(bool IsSuccess, int StatusCode, string Body, HttpError? TransportError)
{
    public bool IsNull => IsSuccess && Body.Trim() == "null";

    internal static DbReply From(ServiceResponse reply)
        => new(reply.IsSuccess, reply.StatusCode, reply.Body, reply.IsTransportError ? new HttpError(0, reply.Message ?? "", "") : null);
}

/// <summary>Reads and writes of the realtime database through the game's one database client, each carrying the user's ID token.</summary>
public static class DatabaseRest
{
    public static async Task<DbReply> GetAsync(string path) => await SendAsync(HttpMethod.Get, path, null);

    public static async Task<DbReply> PutAsync(string path, string json) => await SendAsync(HttpMethod.Put, path, json);

    public static async Task<DbReply> SendAsync(HttpMethod method, string path, string? json)
    {
        var db = HostConnection.Current.Database;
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
