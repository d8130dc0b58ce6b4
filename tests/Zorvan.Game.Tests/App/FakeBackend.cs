/*
 * Answers the game's HTTP calls from dictionaries in memory, so tests can run the real client code
 * without a server. SendAsync records each request, then applies the Online switch and the
 * Override hook, and only after those routes by path to sign-in, reservations, game services,
 * static files or the database. Tests arrange state through the public fields before or between
 * calls and read the recorded requests and counters afterwards. User ids, ID tokens and refresh
 * tokens share one number, which lets later calls work out the player from the token alone.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

/// <summary>
/// An in-memory stand-in for the services host, speaking the same HTTP: health, sign-in, the
/// database paths, the two cloud functions and static files. Requests are recorded.
/// </summary>
public sealed class FakeBackend : HttpMessageHandler
{
    /// <summary>
    /// CreateGame hashes with this word, so a request passes only if its sender hashed with the
    /// same one.
    /// </summary>
    public const string Word = "testwords";
    public bool Online = true;
    public readonly ConcurrentDictionary<string, string> Db = new();
    public readonly ConcurrentDictionary<string, byte[]> Files = new();
    public readonly ConcurrentDictionary<string, string> Reservations = new();
    public readonly ConcurrentQueue<HttpRequestMessage> Requests = new();
    public readonly ConcurrentQueue<string> Bodies = new();
    /// <summary>
    /// Receives the request and its body text before any routing; a null result falls through to
    /// the normal answer, and an exception reaches the caller like a transport failure.
    /// </summary>
    public Func<HttpRequestMessage, string, HttpResponseMessage?>? Override;
    public string NextRoomCode = "ABCDEF";
    public int SignUps;
    public string Achievements = "[]";
    /// <summary>Each player's achievement records by id.</summary>
    public readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> Records = new();
    public int ProgressReports;
    private int users;

    public static readonly string SeedRoot = Path.Combine(AppContext.BaseDirectory, "content", "seed");

    /// <summary>A backend holding the game's own seed data.</summary>
    public static FakeBackend Seeded()
    {
        var b = new FakeBackend();
        var db = Path.Combine(SeedRoot, "database");
        // Keys are paths relative to the database folder, with forward slashes and without the
        // five characters of ".json": EscapeRoomInfo/Version.json becomes EscapeRoomInfo/Version,
        // the form SendAsync cuts out of a request path.
        foreach (var f in Directory.GetFiles(db, "*.json", SearchOption.AllDirectories))
            b.Db[Path.GetRelativePath(db, f).Replace('\\', '/')[..^5]] = File.ReadAllText(f);
        var files = Path.Combine(SeedRoot, "files");
        foreach (var f in Directory.GetFiles(files, "*", SearchOption.AllDirectories))
            b.Files[Path.GetRelativePath(files, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        b.Achievements = File.ReadAllText(Path.Combine(SeedRoot, "achievements.json"));
        return b;
    }

    /// <summary>
    /// Matches the path only, so text in the query string is not counted.
    /// </summary>
    public int Count(string pathPart) => Requests.Count(r => r.RequestUri!.AbsolutePath.Contains(pathPart, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Recording comes before the Online check, so refused requests count too; a test can then
        // prove that the client did not even try.
        Requests.Enqueue(request);
        Bodies.Enqueue(body);
        if (!Online) throw new HttpRequestException("Connection refused (127.0.0.1:5180)");
        if (Override?.Invoke(request, body) is { } custom) return custom;
        // Stored keys are plain text, so escaped characters in the path have to be decoded before
        // they are compared.
        var path = Uri.UnescapeDataString(request.RequestUri!.AbsolutePath);
        if (path == "/health") return Text("ok");
        if (path == "/v1/accounts:signUp")
        {
            Interlocked.Increment(ref SignUps);
            // The first sign-up gets user1, token1 and refresh1, the second user2, token2 and
            // refresh2. This private counter numbers the users, while SignUps is there for tests
            // to read.
            var n = Interlocked.Increment(ref users);
            return Json($"{{\"localId\":\"user{n}\",\"idToken\":\"token{n}\",\"refreshToken\":\"refresh{n}\",\"expiresIn\":\"3600\"}}");
        }
        if (path == "/v1/token")
        {
            var form = System.Web.HttpUtility.ParseQueryString(body);
            // The refreshed ID token has its own form, so a test can tell it from the one given at
            // sign-up: refresh1 yields tok-refresh1 for user1, and the refresh token itself stays
            // the same.
            var r = form["refresh_token"] ?? "";
            return Json($"{{\"id_token\":\"tok-{r}\",\"refresh_token\":\"{r}\",\"expires_in\":\"3600\",\"user_id\":\"{r.Replace("refresh", "user")}\"}}");
        }
        if (path == "/createEscapeGame") return CreateGame(request, body);
        if (path.StartsWith("/gameservices/", StringComparison.Ordinal)) return GameServices(request, path, body);
        if (path == "/getEscapeReservation")
        {
            var q = System.Web.HttpUtility.ParseQueryString(request.RequestUri.Query);
            return Reservations.TryGetValue($"{q["gid"]}/{q["roomCode"]}", out var rec)
                ? Json(rec)
                : Json("{\"isSuccess\":false,\"statusText\":\"No reservation\",\"body\":null}");
        }
        if (path.StartsWith("/content/", StringComparison.Ordinal))
            return Files.TryGetValue(path["/content/".Length..], out var bytes)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) }
                : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("not found") };
        if (path.EndsWith(".json", StringComparison.Ordinal))
        {
            var key = path[1..^5];
            // A write replaces the whole value at this key and echoes the body back.
            if (request.Method == HttpMethod.Put) { Db[key] = body; return Json(body); }
            if (Db.TryGetValue(key, out var v)) return Json(v);
            // A child of a stored object reads as that child.
            foreach (var (k, whole) in Db)
                if (key.StartsWith(k + "/", StringComparison.Ordinal) && JsonNode.Parse(whole) is JsonObject o)
                {
                    JsonNode? node = o;
                    // A missing segment makes node null, and it stays null for the remaining
                    // segments, so the reply is the JSON text null.
                    foreach (var seg in key[(k.Length + 1)..].Split('/')) node = node?[seg];
                    return Json(node?.ToJsonString() ?? "null");
                }
            var prefix = key + "/";
            // Only direct children are gathered: for EscapeRoomInfo/Seasons the key
            // EscapeRoomInfo/Seasons/1 becomes member "1", while a key with a further slash is
            // left out.
            var children = Db.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && !kv.Key[prefix.Length..].Contains('/')).ToList();
            if (children.Count > 0)
            {
                var obj = new JsonObject();
                foreach (var (k, val) in children) obj[k[prefix.Length..]] = JsonNode.Parse(val);
                return Json(obj.ToJsonString());
            }
            // An absent path answers 200 with null, not 404, so a client must treat null as "no
            // data".
            return Json("null");
        }
        return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{\"error\":\"not found\"}") };
    }

    private HttpResponseMessage GameServices(HttpRequestMessage request, string path, string body)
    {
        var token = request.Headers.Authorization?.Parameter ?? "";
        if (token.Length == 0) return new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("{}") };
        // Both token forms lead to the same player: token1 becomes user1, and tok-refresh1 loses
        // its first four characters and then also becomes user1. Records therefore survive a token
        // refresh.
        var uid = token.StartsWith("tok-", StringComparison.Ordinal) ? token[4..].Replace("refresh", "user") : token.Replace("token", "user");
        var mine = Records.GetOrAdd(uid, _ => new());
        if (path == "/gameservices/achievements") return Json(Achievements);
        if (path == "/gameservices/players/me/achievements") return Json("[" + string.Join(",", mine.Values) + "]");
        var parts = path.Split('/');
        // The leading slash makes parts[0] empty, so
        // /gameservices/players/me/achievements/X/progress splits into seven parts with the id X
        // at index 5.
        if (request.Method == HttpMethod.Post && parts.Length == 7 && parts[6] == "progress")
        {
            Interlocked.Increment(ref ProgressReports);
            var pct = JsonNode.Parse(body)!["percentage"]!.GetValue<double>();
            var rec = $"{{\"id\":\"{parts[5]}\",\"platformId\":\"{parts[5]}\",\"completed\":{(pct >= 100 ? "true" : "false")},\"percentage\":{pct}}}";
            // The latest report replaces the earlier record, even when its percentage is lower.
            mine[parts[5]] = rec;
            return Json(rec);
        }
        return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{}") };
    }

    private HttpResponseMessage CreateGame(HttpRequestMessage request, string body)
    {
        var node = JsonNode.Parse(body)!;
        var token = node["token"]!.GetValue<string>();
        var uid = node["id"]!.GetValue<string>();
        var date = node["date"]!.GetValue<long>();
        // The hash covers user id, date and token joined in this order; the client must join them
        // the same way or the request is refused with 401. The bearer header must also carry the
        // token named in the body.
        var expected = APIManager.GetHashedString(uid + date + token, Word);
        bool bearer = request.Headers.Authorization?.ToString() == "Bearer " + token;
        if (!bearer || node["hashedString"]!.GetValue<string>() != expected)
            return new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("{\"isSuccess\":false,\"statusText\":\"Request refused\",\"body\":null}") };
        // Creating a game stores nothing in Reservations, so a test that looks up a reservation
        // has to add it under "gid/roomCode" itself.
        return Json($"{{\"isSuccess\":true,\"statusText\":\"Created\",\"body\":{{\"roomCode\":\"{NextRoomCode}\"}}}}");
    }

    private static HttpResponseMessage Json(string s) => new(HttpStatusCode.OK) { Content = new StringContent(s, Encoding.UTF8, "application/json") };
    private static HttpResponseMessage Text(string s) => new(HttpStatusCode.OK) { Content = new StringContent(s) };
}
