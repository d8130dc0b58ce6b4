/*
 * Reads and updates a player's achievements over REST, with the private Send carrying the traffic
 * of the public calls. Each of them supplies a verb, a relative path and perhaps a JSON body; Send
 * adds the bearer token and time-out and returns the raw reply. The achievement methods parse that
 * reply only on success and hand back both, while the player lookup leaves the body to its caller.
 */
using System.Globalization;
using System.Text.Json;
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>The host's stand-in for the platform game services: descriptions, the player's records, progress reports.</summary>
public sealed class GameServicesClient : ServiceClientBase
{
    private readonly Uri baseUrl;
    private readonly Func<CancellationToken, Task<string?>> token;

    /// <param name="baseUrl">The stand-in's root, ending in "/" (settings: GameServicesUrl).</param>
    public GameServicesClient(HttpClient http, Uri baseUrl, Func<CancellationToken, Task<string?>> token) : base(http)
    {
        this.baseUrl = baseUrl;
        this.token = token;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    private async Task<ServiceResponse> Send(HttpMethod method, string path, string? json, CancellationToken cancel)
    {
        // The path must not start with "/" and the base must end in one: "/games/" plus
        // "achievements" gives "/games/achievements", but "/games" would give "/achievements".
        var request = new HttpRequestMessage(method, new Uri(baseUrl, path));
        if (json is not null) request.Content = Json(json);
        string? t = await token(cancel);
        // Without a token the request still goes out, only with no Authorization header, so the
        // host decides how to answer.
        if (!string.IsNullOrEmpty(t)) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + t);
        return await SendAsync(request, Timeout, cancel);
    }

    public async Task<(ServiceResponse Reply, IReadOnlyList<GameAchievementDescription>? List)> GetAchievementsAsync(CancellationToken cancel = default)
    {
        var reply = await Send(HttpMethod.Get, "achievements", null, cancel);
        return (reply, reply.IsSuccess ? reply.Parse<List<GameAchievementDescription>>() : null);
    }

    public async Task<(ServiceResponse Reply, IReadOnlyList<GameAchievementRecord>? List)> GetPlayerRecordsAsync(CancellationToken cancel = default)
    {
        var reply = await Send(HttpMethod.Get, "players/me/achievements", null, cancel);
        return (reply, reply.IsSuccess ? reply.Parse<List<GameAchievementRecord>>() : null);
    }

    /// <summary>Reports progress in percent (100 unlocks) for an achievement id such as "TVX_COMPLETE".</summary>
    public async Task<(ServiceResponse Reply, GameAchievementRecord? Record)> ReportProgressAsync(string id, double percentage, CancellationToken cancel = default)
    {
        // Escaping keeps the id a single path segment: "A/B" is sent as "A%2FB".
        var reply = await Send(HttpMethod.Post, "players/me/achievements/" + Uri.EscapeDataString(id) + "/progress",
            JsonSerializer.Serialize(new GameAchievementProgress { Percentage = percentage }), cancel);
        return (reply, reply.IsSuccess ? reply.Parse<GameAchievementRecord>() : null);
    }

    /// <summary>The signed-in player's id and display name.</summary>
    public async Task<ServiceResponse> GetPlayerAsync(CancellationToken cancel = default)
        => await Send(HttpMethod.Get, "players/me", null, cancel);

    /// <summary>
    /// Keeps the decimal point whatever the machine's culture: 12.5 gives "12.5", never "12,5".
    /// </summary>
    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
