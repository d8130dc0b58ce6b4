/*
 * Gives the game an anonymous account on the services host and keeps its tokens usable. Callers
 * first await CheckAndFixDependenciesAsync, then use CurrentUser or create an account with
 * SignInAnonymouslyAsync. The user id and refresh token live in the engine's settings and are read
 * back lazily by Restore, while the ID token is held only in memory by HostUser. When that token
 * is missing or nearly expired, HostUser calls back into HostAuthService.Refresh and takes over
 * the values it returns.
 */
using System.Text.Json.Nodes;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// HostAuthService reports only Available.
/// </summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>A signed-in user of the authentication service.</summary>
public interface IAuthUser
{
    string UserId { get; }
    string DisplayName { get; }
    bool IsAnonymous { get; }
    Task<string> GetIdTokenAsync(bool forceRefresh);
}

/// <summary>The authentication service: readiness, anonymous sign-in, the current user and its changes.</summary>
public interface IAuthService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    IAuthUser? CurrentUser { get; }
    /// <summary>Raised once right after a handler subscribes, and again whenever the current user changes.</summary>
    event EventHandler StateChanged;
    Task<IAuthUser> SignInAnonymouslyAsync();
}

/// <summary>
/// Anonymous accounts of the services host. The account (user id and refresh token) is kept in
/// the settings store so a restarted game is the same user; the ID token is refreshed when it
/// is about to expire.
/// </summary>
public sealed class HostAuthService : IAuthService
{
    /// <summary>
    /// Both keys name values already saved by players. Renaming one makes Restore find nothing, so
    /// the player is no longer recognised as the same user.
    /// </summary>
    internal const string UserKey = "AuthUserId";
    internal const string RefreshKey = "AuthRefreshToken";
    private readonly AppServices services;
    private HostUser? current;
    /// <summary>
    /// Set once the settings have been looked at, even if they held no account, so the lookup
    /// happens once.
    /// </summary>
    private bool restored;
    private EventHandler? stateChanged;

    public HostAuthService(AppServices services) => this.services = services;

    public IAuthUser? CurrentUser { get { Restore(); return current; } }

    public event EventHandler StateChanged
    {
        add
        {
            // Only the new handler is called here, on the subscriber's own call. Restore runs
            // first so that the handler already sees a saved account in CurrentUser.
            stateChanged += value;
            Restore();
            value(this, EventArgs.Empty);
        }
        remove => stateChanged -= value;
    }

    /// <summary>Ready once the services host this game uses is up (an embedded one may still be starting).</summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // The startup task also writes the host's final address into the settings, and an embedded
        // host may have had to take another port. Requests sent before it ends could go to the old
        // address.
        if (services.HostStarting is { } starting)
        {
            // A failed start is logged and not passed on, so callers meet an unreachable host in
            // their first request.
            try { await starting; }
            catch (Exception e) { Log.Error("The embedded services host did not start: " + e.Message); }
        }
        return DependencyStatus.Available;
    }

    private void Restore()
    {
        // Without a current engine there are no settings to read. The flag stays unset then, so a
        // later call tries again.
        if (restored || GameEngine.TryCurrent is not { } engine) return;
        restored = true;
        var uid = engine.Settings.GetString(UserKey);
        var refresh = engine.Settings.GetString(RefreshKey);
        // Both values are needed, since a user id without a refresh token can't obtain an ID
        // token. The empty ID token makes the first GetIdTokenAsync call fetch one.
        if (uid.Length > 0 && refresh.Length > 0) current = new HostUser(this, uid, refresh, "", DateTime.MinValue);
    }

    /// <summary>
    /// Doesn't look for an existing user: a call creates a new account and overwrites the saved
    /// one, so check CurrentUser first. If the request fails or the reply has no user id, the saved
    /// account and the current user stay as they were.
    /// </summary>
    public async Task<IAuthUser> SignInAnonymouslyAsync()
    {
        var reply = await PostJson(services.Settings.Auth + "/v1/accounts:signUp", new JsonObject());
        var uid = reply["localId"]?.GetValue<string>() ?? throw new InvalidOperationException("The sign-in reply has no user id.");
        var idToken = reply["idToken"]?.GetValue<string>() ?? "";
        var refresh = reply["refreshToken"]?.GetValue<string>() ?? "";
        var expires = ParseSeconds(reply["expiresIn"]);
        var user = new HostUser(this, uid, refresh, idToken, DateTime.UtcNow.AddSeconds(expires));
        var settings = GameEngine.Current.Settings;
        // Saved before the event is raised, so handlers run when the account is already stored.
        settings.SetString(UserKey, uid);
        settings.SetString(RefreshKey, refresh);
        settings.Save();
        current = user;
        stateChanged?.Invoke(this, EventArgs.Empty);
        return user;
    }

    /// <summary>
    /// Trades a refresh token for a new ID token. It throws on a failed status, and the calling
    /// HostUser then keeps its old values because they are assigned only after this returns.
    /// </summary>
    internal async Task<(string idToken, string refresh, DateTime expires)> Refresh(string refreshToken)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        });
        using var reply = await services.Http.PostAsync(services.Settings.Auth + "/v1/token", form);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new HttpRequestException($"Token refresh failed with status {(int)reply.StatusCode}.", null, reply.StatusCode);
        var node = JsonNode.Parse(text) ?? throw new InvalidOperationException("The token reply is empty.");
        // A reply without a new refresh token means the one just used stays in force.
        var newRefresh = node["refresh_token"]?.GetValue<string>() ?? refreshToken;
        if (newRefresh != refreshToken && GameEngine.TryCurrent is { } engine) engine.Settings.SetString(RefreshKey, newRefresh);
        return (node["id_token"]?.GetValue<string>() ?? "", newRefresh, DateTime.UtcNow.AddSeconds(ParseSeconds(node["expires_in"])));
    }

    private async Task<JsonNode> PostJson(string url, JsonNode body)
    {
        using var content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var reply = await services.Http.PostAsync(url, content);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new HttpRequestException($"Sign-in failed with status {(int)reply.StatusCode}.", null, reply.StatusCode);
        // Parse gives null only for the JSON literal null; blank or malformed text throws a
        // JsonException instead.
        return JsonNode.Parse(text) ?? throw new InvalidOperationException("The sign-in reply is empty.");
    }

    /// <summary>
    /// Accepts the lifetime as a JSON number or string: 1800 and "1800" both give 1800. A missing
    /// or unparsable value, such as "soon", counts as 3600. The invariant culture keeps the result
    /// independent of the player's locale.
    /// </summary>
    private static double ParseSeconds(JsonNode? n)
    {
        if (n is null) return 3600;
        var s = n.GetValueKind() == System.Text.Json.JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString();
        return double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 3600;
    }

    private sealed class HostUser : IAuthUser
    {
        private readonly HostAuthService auth;
        /// <summary>
        /// These three change together on a refresh while the object stays the same, so holders of
        /// this user get new tokens without a StateChanged event.
        /// </summary>
        private string refresh;
        private string idToken;
        private DateTime expires;

        public HostUser(HostAuthService auth, string uid, string refresh, string idToken, DateTime expires)
        {
            this.auth = auth;
            UserId = uid;
            this.refresh = refresh;
            this.idToken = idToken;
            this.expires = expires;
        }

        public string UserId { get; }
        public string DisplayName => "";
        public bool IsAnonymous => true;

        /// <summary>
        /// With a lifetime of 3600 seconds received at 12:00, the token is reused until 12:59 and
        /// refreshed after that. The empty-token test must stay before the time test: a restored
        /// user's expiry is DateTime.MinValue, and subtracting a minute from that would throw.
        /// </summary>
        public async Task<string> GetIdTokenAsync(bool forceRefresh)
        {
            // Refresh a minute early so a request never leaves with a token that dies on the way.
            if (forceRefresh || idToken.Length == 0 || DateTime.UtcNow > expires.AddMinutes(-1))
                (idToken, refresh, expires) = await auth.Refresh(refresh);
            return idToken;
        }
    }
}
