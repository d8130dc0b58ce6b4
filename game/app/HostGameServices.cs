/*
 * Implements the game services on top of the services host, with the authentication service's user
 * as the player. SignIn raises Authenticating, waits for a user if there is none yet, then stores
 * the player and reports the result through StatusChanged. Records and progress need that stored
 * player, while descriptions can be loaded without it. Replies pass through Checked, which turns
 * failures into exceptions, and list bodies go on to ReadList.
 */
using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.Platform.Services;

namespace Zorvan.Game;

public enum GameServicesAuthStatus { NotAvailable, Authenticating, Authenticated }

public sealed record GameServicesPlayer(string Id, string DisplayName, bool IsAuthenticated);

/// <summary>A sign-in status report: an error, or a status with the player when authenticated.</summary>
public sealed record GameServicesStatus(GameServicesAuthStatus Status, GameServicesPlayer? Player = null, string? Error = null);

public sealed class AchievementDescription
{
    public string id = "";
    public string platformId = "";
    public string title = "";
    public string description = "";
    public bool hidden;
}

public sealed class PlayerAchievement
{
    /// <summary>
    /// GameServicesManager compares this with the enum name of an achievement, while platformId
    /// only goes into its log.
    /// </summary>
    public string id = "";
    public string platformId = "";
    public bool completed;
    /// <summary>
    /// Read from the JSON property "percentage", not from one with the field's own name.
    /// </summary>
    [System.Text.Json.Serialization.JsonPropertyName("percentage")] public double percentageCompleted;
}

/// <summary>The platform's game services: sign-in with status reports, achievements and their view.</summary>
public interface IGameServicesPlatform
{
    bool IsAvailable { get; }
    bool IsPlayerAuthenticated { get; }
    /// <summary>
    /// SignIn returns nothing, so its outcome is known only from here. The event can be raised
    /// before SignIn returns, so subscribe first.
    /// </summary>
    event Action<GameServicesStatus> StatusChanged;
    void SignIn();
    /// <summary>
    /// GameServicesManager turns InvalidOperationException, HttpRequestException,
    /// TaskCanceledException and, for the two lists, JsonException into fallback texts. An
    /// implementation should signal its failures with these.
    /// </summary>
    Task<IReadOnlyList<AchievementDescription>> LoadAchievementDescriptionsAsync();
    Task<IReadOnlyList<PlayerAchievement>> LoadPlayerAchievementsAsync();
    Task ReportProgressAsync(string id, double percent);
    /// <summary>Shows the achievements view; <paramref name="onClosed"/> runs when it closes.</summary>
    void ShowNativeView(Action onClosed);
}

/// <summary>What the achievements view shows, and what to call when the player closes it.</summary>
public sealed record AchievementsView(IReadOnlyList<AchievementDescription> Descriptions, IReadOnlyList<PlayerAchievement> Records, Action OnClosed);

/// <summary>
/// Game services kept by the services host (its "/gameservices" routes): the player is the signed-in user.
/// </summary>
public sealed class HostGameServices : IGameServicesPlatform
{
    private readonly HostConnection connection;
    private readonly PlayerSession session;
    /// <summary>
    /// Null until a sign-in succeeds, and not cleared afterwards; a later successful sign-in
    /// replaces it.
    /// </summary>
    private GameServicesPlayer? player;

    public HostGameServices(HostConnection connection, PlayerSession session)
    {
        this.connection = connection;
        this.session = session;
    }

    /// <summary>The platform's achievements view, standing in for the native one; whoever draws it listens here.</summary>
    public event Action<AchievementsView>? ViewRequested;

    public bool IsAvailable => true;
    public bool IsPlayerAuthenticated => player is { IsAuthenticated: true };
    public event Action<GameServicesStatus>? StatusChanged;

    public void SignIn() => _ = SignInAsync();

    private async Task SignInAsync()
    {
        StatusChanged?.Invoke(new GameServicesStatus(GameServicesAuthStatus.Authenticating));
        var user = session.Auth.CurrentUser;
        if (user is null)
        {
            var arrived = new TaskCompletionSource<IAuthUser?>();
            // Subscribing raises the event once straight away, which also catches a user who
            // arrived after the check above. That call may still find no user, so CurrentUser is
            // tested, and TrySetResult tolerates repeated changes.
            EventHandler handler = (_, _) => { if (session.Auth.CurrentUser is { } u) arrived.TrySetResult(u); };
            session.Auth.StateChanged += handler;
            // Waits at most 20 seconds. A user arriving after 5 ends the wait there; with none,
            // the delay finishes first and user stays null.
            var done = await Task.WhenAny(arrived.Task, Task.Delay(TimeSpan.FromSeconds(20)));
            session.Auth.StateChanged -= handler;
            // Result does not block here, since it is read only when arrived is the task that
            // finished.
            user = done == arrived.Task ? arrived.Task.Result : null;
        }
        if (user is null)
        {
            StatusChanged?.Invoke(new GameServicesStatus(GameServicesAuthStatus.NotAvailable, Error: "no signed-in user"));
            return;
        }
        // Stored before the report goes out, because a listener may load achievements from inside
        // its handler and would otherwise be told that the user is not logged in.
        player = new GameServicesPlayer(user.UserId, user.DisplayName, true);
        StatusChanged?.Invoke(new GameServicesStatus(GameServicesAuthStatus.Authenticated, player));
    }

    private GameServicesClient Client => connection.Clients.GameServices;

    public async Task<IReadOnlyList<AchievementDescription>> LoadAchievementDescriptionsAsync()
        => ReadList<AchievementDescription>(Checked((await Client.GetAchievementsAsync()).Reply));

    public async Task<IReadOnlyList<PlayerAchievement>> LoadPlayerAchievementsAsync()
    {
        if (player is null) throw new InvalidOperationException("User is not logged in.");
        return ReadList<PlayerAchievement>(Checked((await Client.GetPlayerRecordsAsync()).Reply));
    }

    public async Task ReportProgressAsync(string id, double percent)
    {
        if (player is null) throw new InvalidOperationException("User is not logged in.");
        Checked((await Client.ReportProgressAsync(id, percent)).Reply);
    }

    /// <summary>
    /// Returns the body of a successful reply. No answer at all becomes HttpRequestException, and
    /// an answer with a failure status becomes InvalidOperationException, so a 404 reads "the game
    /// services answered 404".
    /// </summary>
    private static string Checked(ServiceResponse reply)
    {
        if (reply.IsTransportError) throw new HttpRequestException("the game services did not answer: " + reply.Message);
        if (!reply.IsSuccess) throw new InvalidOperationException($"the game services answered {reply.StatusCode}");
        return reply.Body;
    }

    public void ShowNativeView(Action onClosed) => _ = ShowAsync(onClosed);

    private async Task ShowAsync(Action onClosed)
    {
        // With no listener nothing can be drawn or closed, so onClosed runs at once and no request
        // is made.
        if (ViewRequested is null) { onClosed(); return; }
        IReadOnlyList<AchievementDescription> d = Array.Empty<AchievementDescription>();
        IReadOnlyList<PlayerAchievement> r = Array.Empty<PlayerAchievement>();
        // The descriptions are assigned before the records are requested. If the records then fail
        // with InvalidOperationException, the view still opens with the descriptions and an empty
        // record list.
        try { d = await LoadAchievementDescriptionsAsync(); r = await LoadPlayerAchievementsAsync(); }
        catch (InvalidOperationException e) { Log.Warning("Achievements view without data: " + e.Message); }
        ViewRequested?.Invoke(new AchievementsView(d, r, onClosed));
    }

    /// <summary>A list stored as an array or as an object keyed by id; "null" is empty.</summary>
    internal static IReadOnlyList<T> ReadList<T>(string body) where T : class
    {
        var node = JsonNode.Parse(body);
        // Null entries are dropped, so [null, {"id": "a"}] gives one item. For an object the keys
        // are discarded, so each value has to carry its own id. A JSON null, number or string
        // gives an empty list, while malformed text has already thrown in Parse.
        var items = node switch
        {
            JsonArray a => a.Where(x => x is not null).ToList(),
            JsonObject o => o.Select(kv => kv.Value).Where(x => x is not null).ToList(),
            _ => new List<JsonNode?>(),
        };
        return items.Select(x => System.Text.Json.JsonSerializer.Deserialize<T>(x!, AppJson.Options)!).ToList();
    }
}
