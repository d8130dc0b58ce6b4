/*
 * Serves achievement descriptions, a player's profile and records, and progress reports to
 * signed-in users. Descriptions are read from the store on each request, and a report is accepted
 * only for an id found among them. Records lie under the player's own path, one child per
 * achievement, which is how a report writes them and how the listing walks them. A report can
 * raise a stored percentage but not lower it.
 */
using System.Text.Json;
using Zorvan.Services.Database;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.GameServices;

/// <summary>
/// Stand-in for the platform's game services: the achievement descriptions (seeded), the signed-in player's
/// records, and progress reports by id. Everything is kept in the database, out of reach of its REST rules.
/// </summary>
public static class GameServicesFeature
{
    /// <summary>
    /// Attached to the group as metadata, where the sign-in check and the rate limiter find it. A
    /// missing and a rejected token get the same words.
    /// </summary>
    private static readonly Refusal Refusals = new(Refusal.Plain, "Sign in first.", "Sign in first.", "Too many reports.");

    public static WebApplication MapGameServices(this WebApplication app)
    {
        var group = app.MapGroup("/gameservices").SignedIn(Refusals);
        group.MapGet("/achievements", Descriptions);
        group.MapGet("/players/me", Player);
        group.MapGet("/players/me/achievements", Records);
        group.MapPost("/players/me/achievements/{id}/progress", Report).RequireRateLimiting(Access.Writes);
        return app;
    }

    /// <summary>
    /// Missing, null or malformed seed data gives an empty list, so the listing still answers and
    /// each report ends in a 404.
    /// </summary>
    private static List<GameAchievementDescription> AllDescriptions(JsonStore store)
    {
        var value = store.Read(Host.SeedImporter.AchievementsPath);
        if (JsonValues.IsNull(value)) return [];
        try { return JsonSerializer.Deserialize<List<GameAchievementDescription>>(value) ?? []; }
        catch (JsonException) { return []; }
    }

    private static IResult Descriptions(JsonStore store) => Results.Json(AllDescriptions(store));

    private static IResult Player(HttpContext http)
    {
        string uid = http.UserId();
        // Math.Min keeps the slice within ids shorter than six characters: "abcdefgh" gives
        // "Player abcdef", "abc" gives "Player abc".
        return Results.Json(new { playerId = uid, displayName = "Player " + uid[..Math.Min(6, uid.Length)] });
    }

    private static DbPath RecordsPath(string uid) => DbPath.FromSegments(["GameServices", "Players", uid])!;

    private static IResult Records(HttpContext http, JsonStore store)
    {
        string uid = http.UserId();
        var value = store.Read(RecordsPath(uid));
        var list = new List<GameAchievementRecord>();
        if (!JsonValues.IsNull(value))
        {
            using var doc = JsonDocument.Parse(value);
            // Each property is one achievement, named by its id; the names are dropped because the
            // record carries the id itself.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var r = p.Value.Deserialize<GameAchievementRecord>();
                if (r is not null) list.Add(r);
            }
        }
        return Results.Json(list);
    }

    private static async Task<IResult> Report(string id, HttpContext http, JsonStore store)
    {
        string uid = http.UserId();
        var description = AllDescriptions(store).FirstOrDefault(d => d.Id == id);
        // The id becomes a path segment below, so it must be a valid key as well as a known
        // achievement.
        if (description is null || !DbPath.IsValidKey(id)) return Results.Json(new { error = "Unknown achievement id: " + id }, statusCode: 404);
        var body = await Http.ReadBodyAsync(http.Request, 4096, http.RequestAborted);
        GameAchievementProgress? progress;
        // An empty body reports the achievement as fully reached. A JSON null leaves progress null
        // and ends at 100 too, through the fallback below.
        try { progress = body is { Length: > 0 } ? JsonSerializer.Deserialize<GameAchievementProgress>(body) : new GameAchievementProgress { Percentage = 100 }; }
        catch (JsonException) { return Results.Json(new { error = "The body must be {\"percentage\": number}." }, statusCode: 400); }
        // Out-of-range reports are pulled in rather than refused: 150 becomes 100 and -5 becomes
        // 0.
        double pct = Math.Clamp(progress?.Percentage ?? 100, 0, 100);
        var path = RecordsPath(uid).Child(id);
        // The new record depends on the old one, so the read and the set stay together inside one
        // WriteAsync call.
        var record = await store.WriteAsync(t =>
        {
            var current = t.Read(path);
            var old = JsonValues.IsNull(current) ? null : JsonSerializer.Deserialize<GameAchievementRecord>(current);
            // With 60 stored, a report of 40 keeps 60 and Completed stays false; a report of 100
            // completes it, and later lower reports cannot undo that.
            double best = Math.Max(pct, old?.Percentage ?? 0);
            var r = new GameAchievementRecord { Id = id, PlatformId = description.PlatformId ?? id, Completed = best >= 100, Percentage = best };
            t.Set(path, JsonSerializer.SerializeToUtf8Bytes(r));
            return r;
        });
        return Results.Json(record);
    }
}
