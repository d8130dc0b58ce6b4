/*
 * Turns REST calls on JSON paths into reads and transactional writes against the JsonStore. Handle
 * parses the raw path, settles the verb, checks the body and passes the work to Get, Put, Post or
 * Patch, each of which yields an Outcome that Reply sends. GET is judged by the read rule alone
 * and reads the store directly. Writes go through Run, where the rule check, any If-Match
 * condition and the change share one store transaction, so the decision rests on the state being
 * changed. Refusals inside a transaction come back either as a returned Outcome or as a thrown
 * Denied, which Run turns into one.
 */
using System.Text;
using System.Text.Json;
using Zorvan.Services.Host;

namespace Zorvan.Services.Database;

/// <summary>The realtime JSON database's REST interface: GET, PUT, PATCH, POST and DELETE on "/&lt;path&gt;.json".</summary>
public static class DatabaseFeature
{
    /// <summary>
    /// The result of a request before anything is sent, so Handle can still adjust body, ETag and
    /// status. A null ETag means none has been worked out.
    /// </summary>
    private sealed record Outcome(int Status, byte[] Body, string? ETag = null);

    /// <summary>
    /// Leaves the transaction's work from inside Allowed, which returns a rule and so has no
    /// Outcome to hand back; Run catches it.
    /// </summary>
    private sealed class Denied(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>
    /// Gives refusals made ahead of Handle the same { error } shape as the bodies built by Error.
    /// </summary>
    private static readonly Refusal Refusals = new((_, message) => new { error = message },
        "Permission denied. Sign in first.", "Auth token is invalid or expired.", "Too many writes. Slow down.");

    /// <summary>Maps the catch-all route for "*.json"; every other feature's literal routes win over it.</summary>
    public static WebApplication MapDatabase(this WebApplication app)
    {
        // Handle makes no sign-in check of its own and passes http.UserId() to the write rules, so
        // SignedIn must stay on this route.
        app.Map("/{**path:regex(\\.json$)}", Handle)
            .SignedIn(Refusals)
            .WithMetadata(QueryTokenAllowed.Instance)
            .RequireRateLimiting(Access.DatabaseWrites);
        return app;
    }

    /// <summary>The verb a request stands for: a POST may name another with X-HTTP-Method-Override.</summary>
    public static string EffectiveMethod(HttpRequest request)
    {
        // Only a POST can be overridden, and a non-empty header wins over the query parameter. For
        // example, POST with the header "delete" is handled as DELETE, while GET with the same
        // header stays GET. The named verb is not checked here; Handle answers 405 for one it
        // doesn't know.
        string method = request.Method.ToUpperInvariant();
        if (method != "POST") return method;
        string? over = request.Headers["X-HTTP-Method-Override"];
        if (string.IsNullOrEmpty(over) && request.Query.TryGetValue("x-http-method-override", out var q)) over = q;
        return string.IsNullOrEmpty(over) ? method : over.ToUpperInvariant();
    }

    private static async Task Handle(HttpContext http, JsonStore store, HostSettings settings, PushIds pushIds, Faults faults)
    {
        // The path is taken undecoded so that it is split into keys before decoding: "/a%2Fb.json"
        // gives the single key "a/b", which is refused with 400, rather than the two keys a and b.
        string raw = Http.RawPath(http);
        // The ending is tested again, case-sensitively, on the raw text, because the route matched
        // the decoded path.
        if (!raw.EndsWith(".json", StringComparison.Ordinal)) { http.Response.StatusCode = StatusCodes.Status404NotFound; return; }
        var path = DbPath.FromRawRequestPath(raw);
        if (path is null)
        {
            await Reply(http, new Outcome(400, Error("Invalid path. Keys must be non-empty and must not contain . $ # [ ] / or \"..\"")));
            return;
        }

        string method = EffectiveMethod(http.Request);
        if (method is not ("GET" or "PUT" or "PATCH" or "POST" or "DELETE"))
        {
            await Reply(http, new Outcome(405, Error("Method not allowed.")));
            return;
        }
        string userId = http.UserId();

        bool silent = http.Request.Query["print"] == "silent";
        bool pretty = http.Request.Query["print"] == "pretty";
        bool wantETag = string.Equals(http.Request.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase);
        // Honoured by PUT, PATCH and DELETE; GET and POST ignore it.
        string? ifMatch = http.Request.Headers.IfMatch;

        Outcome outcome;
        try
        {
            if (method == "GET")
            {
                outcome = Get(store, path, http.Request.Query["shallow"] == "true", wantETag);
            }
            else
            {
                // A DELETE's body is not read. For the other verbs a null body means the size
                // limit was passed, which is why the next line answers "too large".
                byte[]? body = method == "DELETE" ? JsonValues.Null : await Http.ReadBodyAsync(http.Request, settings.DatabaseMaxBodyBytes, http.RequestAborted);
                if (body is null) { await Reply(http, new Outcome(400, Error($"Data too large: the limit is {settings.DatabaseMaxBodyBytes} bytes."))); return; }
                // A delete is a Put of JSON null, so it goes through the same rule and condition
                // checks. PATCH is split off before the shared check below because each of its
                // children has to be checked against its own path.
                if (method == "DELETE") outcome = await Put(store, path, userId, JsonValues.Null, [], ifMatch);
                else if (method == "PATCH") outcome = await Patch(store, path, userId, body, ifMatch);
                else
                {
                    // A POST gets its generated key now, so the depth check and the rules judge
                    // the path really written. The list of named players is created only where the
                    // target is a saved state, such as GameStates/g/c/Game; elsewhere it stays
                    // null and is passed on as empty.
                    var target = method == "POST" ? path.Child(pushIds.Next()) : path;
                    // The body is checked, normalised and searched for the players it names in one pass.
                    List<string>? named = DatabaseRules.NamesPlayers(target) ? [] : null;
                    if (Checked(target.Segments.Count, body, named, out var refused) is not { } value) outcome = refused!;
                    else if (method == "PUT") outcome = await Put(store, target, userId, value, (IReadOnlyList<string>?)named ?? [], ifMatch);
                    else outcome = await Post(store, target, userId, value, (IReadOnlyList<string>?)named ?? []);
                }
            }
        }
        catch (DamagedValueException e)
        {
            // Reached when a read meets a damaged value, whether in a GET or inside a write's
            // transaction; the fault is noted under the value's path.
            faults.Note("damaged " + e.Path, isError: true, e.Message);
            outcome = new Outcome(500, Error($"The value stored at {e.Path} is damaged and cannot be read; writing a new value there replaces it."));
        }

        // Only successful bodies are reformatted; errors and the current value sent with a 412 go
        // out as they are.
        if (outcome.Status == 200 && pretty && outcome.Body.Length > 0) outcome = outcome with { Body = JsonValues.Pretty(outcome.Body) };
        // A write's new ETag is worked out here, outside the commit, and only when asked for.
        if (wantETag && outcome.ETag is null && outcome.Status == 200 && method is "PUT" or "DELETE") outcome = outcome with { ETag = JsonValues.ETag(outcome.Body) };
        // A 412 carries the ETag even when the caller didn't ask for one, provided CheckIfMatch
        // supplied it, so the caller can retry with the current tag.
        if ((wantETag || outcome.Status == 412) && outcome.ETag is not null) http.Response.Headers.ETag = outcome.ETag;
        // Comes after the ETag header is set, so a silent reply still carries it. Failures keep
        // their status and body.
        if (silent && outcome.Status == 200) { http.Response.StatusCode = 204; return; }
        await Reply(http, outcome);
    }

    /// <summary>The normalised value to store at a path; null with the refusal when it is not one the database takes there.</summary>
    private static byte[]? Checked(int pathKeys, byte[] body, List<string>? named, out Outcome? refused)
    {
        // Exactly one of the return value and refused is non-null, which lets callers use refused!
        // after a null result. With the limit of 32, a path of 30 keys takes a value of depth 2
        // but refuses one of depth 3.
        refused = null;
        var value = JsonValues.Normalise(body, out var error, out int depth, named);
        if (value is null) refused = new Outcome(400, Error(error ?? "Invalid data."));
        // Each key of the path nests one level more, wherever the row holding it begins.
        else if (pathKeys + depth > DbPath.MaxDepth)
        {
            refused = new Outcome(400, Error($"Data too deep: a path and the value below it may nest at most {DbPath.MaxDepth} levels."));
            value = null;
        }
        return value;
    }

    /// <summary>
    /// A path that no rule matches, the root included, makes Find return null, which fails the
    /// pattern and so denies the read.
    /// </summary>
    private static bool MayRead(DbPath path) => DatabaseRules.Find(path) is { Rule.Read: ReadAccess.SignedIn };

    private static Outcome Get(JsonStore store, DbPath path, bool shallow, bool wantETag)
    {
        if (!MayRead(path)) return new Outcome(403, Error("Permission denied."));
        var value = store.Read(path);
        // The ETag covers the whole value even when the body is shallow, so it changes with data
        // the shallow body doesn't show.
        return new Outcome(200, shallow ? JsonValues.Shallow(value) : value, wantETag ? JsonValues.ETag(value) : null);
    }

    /// <summary>
    /// Must run inside the write transaction and before Set, since the answer depends on stored
    /// members and existing values. The rule it returns, with its $name values, is handed to Set so
    /// the path isn't matched twice.
    /// </summary>
    private static (DbRule Rule, Dictionary<string, string> Vars) Allowed(StoreTxn t, DbPath path, string userId, byte[] value)
    {
        var found = DatabaseRules.Find(path);
        if (found is null || found.Value.Rule.Write == WriteAccess.None) throw new Denied(403, "Permission denied.");
        if (!DatabaseRules.MayWrite(t, found.Value.Rule, found.Value.Vars, path, userId, value)) throw new Denied(403, "Permission denied.");
        return found.Value;
    }

    /// <summary>
    /// Does no checking itself; callers pass the rule they got from Allowed. RecordPlayers does
    /// nothing unless the rule is GamePlayer, and then adds the writer as well as the named
    /// players, in the same transaction as the value.
    /// </summary>
    private static void Set(StoreTxn t, DbPath path, (DbRule Rule, Dictionary<string, string> Vars) rule, string userId, byte[] value, IReadOnlyList<string> named)
    {
        t.Set(path, value);
        DatabaseRules.RecordPlayers(t, rule.Rule, rule.Vars, userId, named);
    }

    private static async Task<Outcome> Run(Func<StoreTxn, Outcome> work, JsonStore store)
    {
        // Only Denied is handled here; a DamagedValueException passes on to Handle, which answers
        // 500.
        try { return await store.WriteAsync(work); }
        catch (Denied d) { return new Outcome(d.Status, Error(d.Message)); }
    }

    /// <summary>
    /// A failed condition answers 412. The current value and its ETag go with it only where the caller may read
    /// them: the rules are judged before this, and a writer without read access learns nothing of the value.
    /// </summary>
    private static Outcome? CheckIfMatch(StoreTxn t, DbPath path, string? ifMatch)
    {
        // No condition means an unconditional write. Surrounding quotes are stripped from both
        // sides, so abc and "abc" match the same tag.
        if (string.IsNullOrEmpty(ifMatch)) return null;
        var current = t.Read(path);
        string etag = JsonValues.ETag(current);
        if (ifMatch.Trim().Trim('"') == etag.Trim('"')) return null;
        return MayRead(path) ? new Outcome(412, current, etag) : new Outcome(412, Error("The value does not match the condition."));
    }

    private static Task<Outcome> Put(JsonStore store, DbPath path, string userId, byte[] value, IReadOnlyList<string> named, string? ifMatch)
    {
        return Run(t =>
        {
            // The rule comes before the condition, so a caller who may not write gets 403 and
            // can't use If-Match to test what is stored.
            var rule = Allowed(t, path, userId, value);
            if (CheckIfMatch(t, path, ifMatch) is { } failed) return failed;
            Set(t, path, rule, userId, value, named);
            return new Outcome(200, value);
        }, store);
    }

    private static Task<Outcome> Post(JsonStore store, DbPath child, string userId, byte[] value, IReadOnlyList<string> named)
    {
        return Run(t =>
        {
            // Allowed is evaluated as an argument, so it throws before Set changes anything. The
            // child path already ends in the generated key, which the reply returns as name.
            Set(t, child, Allowed(t, child, userId, value), userId, value, named);
            return new Outcome(200, JsonSerializer.SerializeToUtf8Bytes(new { name = child.Segments[^1] }));
        }, store);
    }

    private static async Task<Outcome> Patch(JsonStore store, DbPath path, string userId, byte[] body, string? ifMatch)
    {
        var updates = new List<(DbPath Path, byte[] Value, IReadOnlyList<string> Named)>();
        // Holds full storage keys and serves twice: Add catches repeats such as "a/b" and "/a/b",
        // and once all children are known it reveals nesting. For {"a":1,"a/b":2} at /x, the
        // ancestors of /x/a/b include /x/a, which is in the set, so the update is refused.
        var targets = new HashSet<string>(StringComparer.Ordinal);
        JsonDocument parsed;
        // This limit only bounds the parser; the exact depth rule is applied to each child by
        // Checked, counting the keys of its full path.
        try { parsed = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = DbPath.MaxDepth + 2 }); }
        catch (JsonException) { return new Outcome(400, Error("Invalid data; couldn't parse JSON object, array, or value.")); }
        using (var doc = parsed)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new Outcome(400, Error("Invalid data; an update must be a JSON object."));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // An update's own keys may be paths ("a/b"); each child is checked on its own.
                var rel = DbPath.FromRelative(p.Name);
                if (rel is null) return new Outcome(400, Error("Invalid key in update: " + p.Name));
                var target = path.Append(rel);
                if (!targets.Add(target.Key)) return Overlapping(p.Name);
                // A child named with null is deleted.
                List<string>? named = DatabaseRules.NamesPlayers(target) ? [] : null;
                // Each child is cut out as its own JSON text and checked like a PUT body. One bad
                // child refuses the whole update before any transaction starts.
                if (Checked(target.Segments.Count, Encoding.UTF8.GetBytes(p.Value.GetRawText()), named, out var refused) is not { } child) return refused!;
                updates.Add((target, child, (IReadOnlyList<string>?)named ?? []));
            }
        }
        if (updates.Count == 0) return new Outcome(400, Error("An update must name at least one child."));
        // Two children of which one holds the other would leave the result to their order.
        foreach (var u in updates)
            if (u.Path.SelfAndAncestorKeys().SkipLast(1).Any(targets.Contains)) return Overlapping(u.Path.ToString());
        return await Run(t =>
        {
            // ToList finishes every check before the first Set, so a denied child leaves none of
            // the others written. It also means each child is judged on the state before the
            // update: saving a game's first state does not yet make the writer a player for a log
            // entry in the same PATCH.
            var rules = updates.Select(u => Allowed(t, u.Path, userId, u.Value)).ToList();
            // The condition is tested against the value at the request's own path, not against
            // each child.
            if (CheckIfMatch(t, path, ifMatch) is { } failed) return failed;
            for (int i = 0; i < updates.Count; i++) Set(t, updates[i].Path, rules[i], userId, updates[i].Value, updates[i].Named);
            // The reply echoes the update as it was sent, not the normalised children.
            return new Outcome(200, body, null);
        }, store);
    }

    private static Outcome Overlapping(string key)
        => new(400, Error("Invalid data; the update names \"" + key + "\" twice, or together with a path that holds it."));

    /// <summary>
    /// Messages can include keys sent by the client, so the text goes through the serializer, which
    /// escapes it.
    /// </summary>
    internal static byte[] Error(string message) => JsonSerializer.SerializeToUtf8Bytes(new { error = message });

    private static async Task Reply(HttpContext http, Outcome outcome)
    {
        http.Response.StatusCode = outcome.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // The length is that of the final body, so any change to the Outcome has to happen before
        // Reply is called.
        http.Response.ContentLength = outcome.Body.Length;
        await http.Response.Body.WriteAsync(outcome.Body);
    }
}
