using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>
/// The cloud functions. Replies are parsed whatever the HTTP status (a refusal comes back in the same record
/// shape); the raw reply is returned beside the record for logging.
/// </summary>
public sealed class FunctionsClient : ServiceClientBase
{
    public static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Uri baseUrl;
    private readonly Func<string> sharedWord;

    /// <param name="baseUrl">The functions host, ending in "/".</param>
    /// <param name="sharedWord">The word mixed into the request hash (the host's Functions:SharedWord).</param>
    public FunctionsClient(HttpClient http, Uri baseUrl, string sharedWord) : this(http, baseUrl, () => sharedWord) { }

    /// <param name="sharedWord">Gives the word as it is when a request is signed (a game learns it from its host after sign-in).</param>
    public FunctionsClient(HttpClient http, Uri baseUrl, Func<string> sharedWord) : base(http)
    {
        this.baseUrl = baseUrl;
        this.sharedWord = sharedWord;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The request hash of user id, decimal date and token (128 upper-case hex digits).</summary>
    public string Hash(string uid, long dateMs, string token) => RequestHash.ForRequest(uid, dateMs, token, sharedWord());

    private HttpRequestMessage Post(string path, string json, string token, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Post, new Uri(baseUrl, path)) { Content = Json(json) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    public async Task<(ServiceResponse Reply, CreateGameResponse? Result)> CreateEscapeGameAsync(string uid, string token, string gameId, long dateMs, CancellationToken cancel = default)
    {
        var body = new CreateGameRequest { Token = token, Id = uid, GameId = gameId, Date = dateMs, HashedString = Hash(uid, dateMs, token) };
        var reply = await SendAsync(Post("createEscapeGame", JsonSerializer.Serialize(body, Compact), token), Timeout, cancel);
        return (reply, reply.Parse<CreateGameResponse>());
    }

    /// <param name="token">The signed-in player's ID token, sent as its bearer token when given (the lookup itself needs none).</param>
    public async Task<(ServiceResponse Reply, ReservationResponse? Result)> GetEscapeReservationAsync(string roomCode, string gameId, CancellationToken cancel = default, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl,
            "getEscapeReservation?roomCode=" + Uri.EscapeDataString(roomCode) + "&gid=" + Uri.EscapeDataString(gameId)));
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var reply = await SendAsync(request, Timeout, cancel);
        return (reply, reply.Parse<ReservationResponse>());
    }

    /// <summary>Builds the schedule request; <paramref name="localStart"/> is the chosen local date and time in <paramref name="zone"/>.</summary>
    public ScheduleRequest BuildScheduleRequest(string uid, string gameId, DateTime localStart, TimeZoneInfo zone, string hostEmail,
        string hostNickname, IReadOnlyList<string> invitees, string token)
    {
        var unspecified = DateTime.SpecifyKind(localStart, DateTimeKind.Unspecified);
        long date = RequestHash.EpochMilliseconds(TimeZoneInfo.ConvertTimeToUtc(unspecified, zone));
        string zoneName = zone.IsDaylightSavingTime(unspecified) ? zone.DaylightName : zone.StandardName;
        return new ScheduleRequest
        {
            Uid = uid,
            GameId = gameId,
            Date = date,
            HostEmail = hostEmail,
            HostNickname = hostNickname,
            Emails = JsonSerializer.Serialize(invitees, Compact),
            // The token travels in the Authorization header only; the body never carries it.
            Token = "",
            HashedString = Hash(uid, date, token),
            HostDate = unspecified.ToString("ddd, MMM dd, yyyy 'at' h:mm tt '('", CultureInfo.InvariantCulture) + zoneName + ")",
        };
    }

    /// <summary>Posts the schedule request, signed in by the bearer token alone.</summary>
    public async Task<(ServiceResponse Reply, ScheduleResponse? Result)> ReserveEscapeGameAsync(ScheduleRequest request, string token, CancellationToken cancel = default)
    {
        var reply = await SendAsync(Post("reserveEscapeGame", JsonSerializer.Serialize(request, Compact), token), Timeout, cancel);
        return (reply, reply.Parse<ScheduleResponse>());
    }

    /// <summary>Reports progress (value 1) for server achievement ids, signed with the request hash and the test word.</summary>
    public async Task<(ServiceResponse Reply, AchievementResponse? Result)> HandleUserAchievementsAsync(string uid, string token,
        IEnumerable<string> achievementIds, string testWord, DateTime now, CancellationToken cancel = default)
    {
        string timestamp = RequestHash.EpochMilliseconds(now).ToString(CultureInfo.InvariantCulture);
        var items = achievementIds.Select(id => new UserAchievementItem { Id = id, Value = 1, Timestamp = timestamp }).ToList();
        var post = new AchievementPost
        {
            Uid = uid,
            Timestamp = timestamp,
            ZoomToken = token,
            HashedString = RequestHash.Sha512Lower(uid + timestamp + token + sharedWord()),
            HashedTest = RequestHash.Sha512Lower(testWord),
            AchievementToChanges = JsonSerializer.Serialize(items, Compact),
            Platform = "",
        };
        var reply = await SendAsync(Post("handleUserAchievementsVer4", JsonSerializer.Serialize(post, Compact), token, HttpMethod.Put), Timeout, cancel);
        return (reply, reply.Parse<AchievementResponse>());
    }
}
