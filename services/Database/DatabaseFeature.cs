using System.Text;
using System.Text.Json;
using Zorvan.Services.Auth;
using Zorvan.Services.Host;

namespace Zorvan.Services.Database;

/// <summary>The realtime JSON database's REST interface: GET, PUT, PATCH, POST and DELETE on "/&lt;path&gt;.json".</summary>
public static class DatabaseFeature
{
    private sealed record Outcome(int Status, byte[] Body, string? ETag = null);

    private sealed class Denied(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>Maps the catch-all route; every other feature's literal routes win over it.</summary>
    public static WebApplication MapDatabase(this WebApplication app)
    {
        app.Map("/{**path}", Handle);
        return app;
    }

    private static async Task Handle(HttpContext http, JsonStore store, TokenService tokens, RateLimits limits, HostSettings settings, PushIds pushIds)
    {
        string raw = Http.RawPath(http);
        if (!raw.EndsWith(".json", StringComparison.Ordinal)) { http.Response.StatusCode = StatusCodes.Status404NotFound; return; }
        var path = DbPath.FromRawRequestPath(raw);
        if (path is null)
        {
            await Reply(http, new Outcome(400, Error("Invalid path. Keys must be non-empty and must not contain . $ # [ ] / or \"..\"")));
            return;
        }

        string method = http.Request.Method.ToUpperInvariant();
        if (method == "POST")
        {
            string? over = http.Request.Headers["X-HTTP-Method-Override"];
            if (string.IsNullOrEmpty(over) && http.Request.Query.TryGetValue("x-http-method-override", out var q)) over = q;
            if (!string.IsNullOrEmpty(over)) method = over.ToUpperInvariant();
        }
        if (method is not ("GET" or "PUT" or "PATCH" or "POST" or "DELETE"))
        {
            await Reply(http, new Outcome(405, Error("Method not allowed.")));
            return;
        }

        string? token = TokenService.TokenOf(http.Request, allowQuery: true);
        string? userId = null;
        if (token is not null)
        {
            if (!tokens.TryVerify(token, out var uid))
            {
                await Reply(http, new Outcome(401, Error("Auth token is invalid or expired.")));
                return;
            }
            userId = uid;
        }

        bool silent = http.Request.Query["print"] == "silent";
        bool pretty = http.Request.Query["print"] == "pretty";
        bool wantETag = string.Equals(http.Request.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase);
        string? ifMatch = http.Request.Headers.IfMatch;

        Outcome outcome;
        if (method == "GET")
        {
            outcome = Get(store, path, userId, http.Request.Query["shallow"] == "true", wantETag);
        }
        else
        {
            if (userId is null) { await Reply(http, new Outcome(401, Error("Permission denied. Sign in first."))); return; }
            if (!limits.TryWrite(userId)) { await Reply(http, new Outcome(429, Error("Too many writes. Slow down."))); return; }
            byte[]? body = method == "DELETE" ? JsonValues.Null : await Http.ReadBodyAsync(http.Request, settings.DatabaseMaxBodyBytes, http.RequestAborted);
            if (body is null) { await Reply(http, new Outcome(400, Error($"Data too large: the limit is {settings.DatabaseMaxBodyBytes} bytes."))); return; }
            string? parseError = null;
            // An update's own keys may be paths ("a/b"); its children are checked one by one.
            var value = method switch { "DELETE" => JsonValues.Null, "PATCH" => body, _ => JsonValues.Normalise(body, out parseError) };
            if (value is null) { await Reply(http, new Outcome(400, Error(parseError ?? "Invalid data."))); return; }
            outcome = method switch
            {
                "PUT" => await Put(store, path, userId, value, ifMatch),
                "DELETE" => await Put(store, path, userId, JsonValues.Null, ifMatch),
                "POST" => await Post(store, pushIds, path, userId, value),
                _ => await Patch(store, path, userId, value, ifMatch),
            };
        }

        if (outcome.Status == 200 && pretty && outcome.Body.Length > 0) outcome = outcome with { Body = JsonValues.Pretty(outcome.Body) };
        // A write's new ETag is worked out here, outside the commit, and only when asked for.
        if (wantETag && outcome.ETag is null && outcome.Status == 200 && method is "PUT" or "DELETE") outcome = outcome with { ETag = JsonValues.ETag(outcome.Body) };
        if ((wantETag || outcome.Status == 412) && outcome.ETag is not null) http.Response.Headers.ETag = outcome.ETag;
        if (silent && outcome.Status == 200) { http.Response.StatusCode = 204; return; }
        await Reply(http, outcome);
    }

    private static Outcome Get(JsonStore store, DbPath path, string? userId, bool shallow, bool wantETag)
    {
        var found = DatabaseRules.Find(path);
        if (found is not { Rule.Read: ReadAccess.SignedIn })
            return userId is null ? new Outcome(401, Error("Permission denied.")) : new Outcome(403, Error("Permission denied."));
        if (userId is null) return new Outcome(401, Error("Permission denied. Sign in first."));
        var value = store.Read(path);
        return new Outcome(200, shallow ? JsonValues.Shallow(value) : value, wantETag ? JsonValues.ETag(value) : null);
    }

    private static (DbRule Rule, Dictionary<string, string> Vars) WriteRule(DbPath path)
    {
        var found = DatabaseRules.Find(path);
        if (found is null || found.Value.Rule.Write == WriteAccess.None) throw new Denied(403, "Permission denied.");
        return found.Value;
    }

    private static void CheckAndSet(StoreTxn t, DbPath path, string userId, byte[] value, IReadOnlyList<string> named)
    {
        var (rule, vars) = WriteRule(path);
        if (!DatabaseRules.MayWrite(t, rule, vars, path, userId, value)) throw new Denied(403, "Permission denied.");
        t.Set(path, value);
        DatabaseRules.RecordPlayers(t, rule, vars, userId, named);
    }

    private static async Task<Outcome> Run(Func<StoreTxn, Outcome> work, JsonStore store)
    {
        try { return await store.WriteAsync(work); }
        catch (Denied d) { return new Outcome(d.Status, Error(d.Message)); }
    }

    private static Outcome? CheckIfMatch(StoreTxn t, DbPath path, string? ifMatch)
    {
        if (string.IsNullOrEmpty(ifMatch)) return null;
        var current = t.Read(path);
        string etag = JsonValues.ETag(current);
        return ifMatch.Trim().Trim('"') == etag.Trim('"') ? null : new Outcome(412, current, etag);
    }

    private static Task<Outcome> Put(JsonStore store, DbPath path, string userId, byte[] value, string? ifMatch)
    {
        var named = DatabaseRules.PlayersIn(path, value);
        return Run(t =>
        {
            WriteRule(path);
            if (CheckIfMatch(t, path, ifMatch) is { } failed) return failed;
            CheckAndSet(t, path, userId, value, named);
            return new Outcome(200, value);
        }, store);
    }

    private static Task<Outcome> Post(JsonStore store, PushIds pushIds, DbPath path, string userId, byte[] value)
    {
        string key = pushIds.Next();
        var child = path.Child(key);
        return Run(t =>
        {
            CheckAndSet(t, child, userId, value, DatabaseRules.PlayersIn(child, value));
            return new Outcome(200, JsonSerializer.SerializeToUtf8Bytes(new { name = key }));
        }, store);
    }

    private static async Task<Outcome> Patch(JsonStore store, DbPath path, string userId, byte[] value, string? ifMatch)
    {
        var updates = new List<(DbPath Path, byte[] Value, IReadOnlyList<string> Named)>();
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(value); }
        catch (JsonException) { return new Outcome(400, Error("Invalid data; couldn't parse JSON object, array, or value.")); }
        using (var doc = parsed)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new Outcome(400, Error("Invalid data; an update must be a JSON object."));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var rel = DbPath.FromRelative(p.Name);
                if (rel is null) return new Outcome(400, Error("Invalid key in update: " + p.Name));
                // A child named with null is deleted.
                var child = JsonValues.Normalise(Encoding.UTF8.GetBytes(p.Value.GetRawText()), out var error);
                if (child is null) return new Outcome(400, Error(error ?? "Invalid data."));
                var target = path.Append(rel);
                updates.Add((target, child, DatabaseRules.PlayersIn(target, child)));
            }
        }
        if (updates.Count == 0) return new Outcome(400, Error("An update must name at least one child."));
        var echo = value;
        return await Run(t =>
        {
            if (CheckIfMatch(t, path, ifMatch) is { } failed) return failed;
            foreach (var (p, v, named) in updates) CheckAndSet(t, p, userId, v, named);
            return new Outcome(200, echo, null);
        }, store);
    }

    internal static byte[] Error(string message) => JsonSerializer.SerializeToUtf8Bytes(new { error = message });

    private static async Task Reply(HttpContext http, Outcome outcome)
    {
        http.Response.StatusCode = outcome.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = outcome.Body.Length;
        await http.Response.Body.WriteAsync(outcome.Body);
    }
}
