/*
 * Takes a signed-in user's report of achievement progress, adds it to the stored totals and
 * answers with one result per reported item. Handle first gets the caller and body from
 * FunctionsFeature.Begin, then checks ownership, both hashes, the timestamp and the item list, so
 * a refused report changes nothing. It loads the descriptions through Definitions, which prefers
 * the database over Defaults, and then updates all the user's records inside one store write.
 * Progress is kept per user and achievement id at UserPath, and refusals go out through Fail in
 * the same reply shape as a success.
 */
using System.Globalization;
using System.Text.Json;
using Zorvan.Services.Auth;
using Zorvan.Services.Database;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.Functions;

/// <summary>The achievements function: progress reports signed with the request hash, kept per user.</summary>
public static class Achievements
{
    /// <summary>Where the descriptions live; a seed may replace them (database/ServerAchievements/&lt;id&gt;.json).</summary>
    public static readonly DbPath DefinitionsPath = DbPath.FromSegments(["ServerAchievements"])!;

    /// <summary>The achievements the rooms report when the seed names none.</summary>
    public static readonly IReadOnlyList<AchievementDescription> Defaults =
    [
        new() { Id = 110010001, Name = "Escapee", Description = "Complete the room.", Threshold = 1 },
        new() { Id = 110010005, Name = "Golden Goose", Description = "Find the hidden golden goose.", Threshold = 1 },
        new() { Id = 110010006, Name = "Quick Thinker", Description = "Escape in 45 minutes or less.", Threshold = 1 },
        new() { Id = 110010007, Name = "Speed Runner", Description = "Escape in 30 minutes or less.", Threshold = 1 },
        new() { Id = 110010008, Name = "No Help Needed", Description = "Escape without using a hint.", Threshold = 1 },
    ];

    /// <summary>
    /// The id is written with the invariant culture so that the same achievement gives the same key
    /// whatever the server's regional settings.
    /// </summary>
    private static DbPath UserPath(string uid, long id) => DbPath.FromSegments(["UserAchievements", uid, id.ToString(CultureInfo.InvariantCulture)])!;

    internal static async Task<IResult> Handle(HttpContext http, HostSettings settings,
        HostSecrets secrets, JsonStore store, TimeProvider clock)
    {
        var (caller, post, status, error) = await FunctionsFeature.Begin<AchievementPost>(http, settings);
        if (caller is null || post is null) return Fail(status, error!);
        if (post.Uid != caller.UserId || post.ZoomToken != caller.Token) return Fail(403, "The report does not belong to the signed-in user.");
        // The hash covers the timestamp's text exactly as sent, so it must be built from the
        // string and not from the parsed number. The order of the four parts is part of the
        // protocol with the client.
        string expected = RequestHash.Sha512Lower((post.Uid ?? "") + (post.Timestamp ?? "") + (post.ZoomToken ?? "") + secrets.FunctionsSharedWord);
        if (!RequestHash.FixedTimeEquals(post.HashedString, expected)) return Fail(403, "The request hash does not match.");
        if (!RequestHash.FixedTimeEquals(post.HashedTest, RequestHash.Sha512Lower(secrets.FunctionsTestWord))) return Fail(403, "The request test hash does not match.");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // NumberStyles.None takes digits only, so a sign or a space fails the parse and the stamp
        // can't be negative. The window applies both ways: a stamp ahead of the server's clock is
        // refused like a late one.
        if (!long.TryParse(post.Timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long stamp)
            || Math.Abs(now - stamp) > settings.RequestDateWindow.TotalMilliseconds)
            return Fail(403, "The report's timestamp is too far from the server's time.");
        List<UserAchievementItem>? items;
        // The changes arrive as JSON text inside a JSON string, hence the second parse. A missing
        // field becomes "", which is no JSON and ends in the catch, while the text "null" parses
        // to null and is refused by the count check.
        try { items = JsonSerializer.Deserialize<List<UserAchievementItem>>(post.AchievementToChanges ?? ""); }
        catch (JsonException) { return Fail(400, "achievementToChanges is not a JSON array."); }
        if (items is null || items.Count == 0 || items.Count > 50) return Fail(400, "Report between 1 and 50 achievements.");

        // Read once before the write, so that the whole report is judged against the same
        // descriptions.
        var definitions = Definitions(store);
        var results = await store.WriteAsync(t =>
        {
            var list = new List<AchievementResult>();
            foreach (var item in items)
            {
                // An unknown id fails only its own item; the loop goes on, so results keep the
                // order and number of the reported items.
                if (!long.TryParse(item.Id, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || !definitions.TryGetValue(id, out var def))
                {
                    list.Add(new AchievementResult { Success = false, FailureReason = "Unknown achievement id." });
                    continue;
                }
                var path = UserPath(caller.UserId, id);
                var current = t.Read(path);
                UserAchievementRecord record = JsonValues.IsNull(current)
                    ? new UserAchievementRecord { Id = id }
                    : JsonSerializer.Deserialize<UserAchievementRecord>(current)!;
                bool wasDone = record.AchievedTimestamp > 0;
                // Reported values are increments, not totals. A negative one counts as 0, and the
                // sum is made in long and capped, so it can't wrap: a stored 3 and a reported 2
                // give 5.
                int value = (int)Math.Min((long)record.Value + Math.Max(0, item.Value), int.MaxValue);
                // A threshold of 0 or less counts as 1, otherwise an achievement would be complete
                // with no progress at all.
                bool done = value >= Math.Max(1, def.Threshold);
                // The first completion time is kept for good; 0 means not yet achieved. With
                // threshold 5, going from 3 to 5 sets it to now and reports IsJustAchieved, and a
                // later report leaves it alone.
                record = record with
                {
                    Value = value,
                    Timestamp = now,
                    AchievedTimestamp = wasDone ? record.AchievedTimestamp : done ? now : 0,
                };
                t.Set(path, JsonSerializer.SerializeToUtf8Bytes(record));
                list.Add(new AchievementResult
                {
                    Success = true, IsCompleted = done, IsJustAchieved = done && !wasDone, FailureReason = "",
                    UserAchievement = record, Achievement = def,
                });
            }
            return list;
        });
        return Results.Json(new AchievementResponse { IsSuccess = true, StatusText = "Achievements updated", Body = new AchievementResponseBody { Achievements = results } });
    }

    private static Dictionary<long, AchievementDescription> Definitions(JsonStore store)
    {
        var map = Defaults.ToDictionary(d => d.Id);
        var value = store.Read(DefinitionsPath);
        if (JsonValues.IsNull(value)) return map;
        using var doc = JsonDocument.Parse(value);
        // An object gives its members' values and an array its elements; the member names are
        // ignored, since the Id inside each entry counts. A stored primitive gives no entries.
        var items = doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.EnumerateObject().Select(p => p.Value)
            : doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray() : Enumerable.Empty<JsonElement>();
        // Stored descriptions replace the defaults as a whole and are not merged with them, so a
        // default missing from the store becomes unknown.
        map.Clear();
        foreach (var e in items)
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            var d = e.Deserialize<AchievementDescription>();
            // Entries without a positive Id are dropped, and the last of two with the same Id
            // wins.
            if (d is not null && d.Id > 0) map[d.Id] = d;
        }
        return map;
    }

    private static IResult Fail(int status, string text)
        => Results.Json(new AchievementResponse { IsSuccess = false, StatusText = text }, statusCode: status);
}
