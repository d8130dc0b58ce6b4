using System.Net;
using Zorvan.Engine;
using Zorvan.Platform.Services;

namespace Zorvan.Game;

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
/// Anonymous accounts of the services host, kept by the platform's sign-in session. The account (user id and
/// refresh token) is also kept in the settings store so a restarted game is the same user; the session renews
/// the ID token before it expires.
/// </summary>
public sealed class HostAuthService : IAuthService
{
    private readonly HostConnection connection;
    private readonly GameEngine engine;
    private HostUser? current;
    private bool restored;
    private EventHandler? stateChanged;

    public HostAuthService(HostConnection connection, GameEngine engine)
    {
        this.connection = connection;
        this.engine = engine;
    }

    private AuthSession Session => connection.Clients.Session;

    public IAuthUser? CurrentUser { get { Restore(); return current; } }

    public event EventHandler StateChanged
    {
        add
        {
            stateChanged += value;
            Restore();
            value(this, EventArgs.Empty);
        }
        remove => stateChanged -= value;
    }

    /// <summary>Ready once the services host this game uses is up (an embedded one may still be starting).</summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (connection.HostStarting is { } starting)
        {
            try { await starting; }
            catch (Exception e) { Log.Error("The embedded services host did not start: " + e.Message); }
        }
        return DependencyStatus.Available;
    }

    private void Restore()
    {
        if (restored) return;
        restored = true;
        var uid = engine.Settings.GetString(SettingsKeys.AuthUserId);
        var refresh = engine.Settings.GetString(SettingsKeys.AuthRefreshToken);
        if (Session.Restore(uid, refresh)) current = new HostUser(this, uid);
    }

    public async Task<IAuthUser> SignInAnonymouslyAsync()
    {
        var session = Session;
        bool signedIn = false;
        void Mark(AuthSession _) => signedIn = true;
        session.Changed += Mark;
        ServiceResponse reply;
        try { reply = await session.SignInAnonymouslyAsync(); }
        finally { session.Changed -= Mark; }
        if (!reply.IsSuccess)
            throw reply.IsTransportError
                ? new HttpRequestException(reply.Message)
                : new HttpRequestException($"Sign-in failed with status {reply.StatusCode}.", null, (HttpStatusCode)reply.StatusCode);
        if (!signedIn || session.UserId is not { Length: > 0 } uid) throw new InvalidOperationException("The sign-in reply has no user id.");
        var settings = engine.Settings;
        settings.SetString(SettingsKeys.AuthUserId, uid);
        settings.SetString(SettingsKeys.AuthRefreshToken, session.RefreshToken ?? "");
        settings.Save();
        var user = new HostUser(this, uid);
        current = user;
        stateChanged?.Invoke(this, EventArgs.Empty);
        return user;
    }

    /// <summary>The current ID token (renewed when due), or "" when there is none to be had.</summary>
    internal async Task<string> TokenAsync()
    {
        if (CurrentUser is null) return "";
        var token = await Session.GetTokenAsync();
        KeepRefreshToken();
        return token;
    }

    /// <summary>Stores a refresh token the host handed out in place of the old one.</summary>
    internal void KeepRefreshToken()
    {
        if (current is null) return;
        if (Session is { RefreshToken: { Length: > 0 } r } s && s.UserId == current.UserId && r != engine.Settings.GetString(SettingsKeys.AuthRefreshToken))
        {
            // The host spends a refresh token when it hands out the next: keep the new one at once, or a crash loses the account.
            engine.Settings.SetString(SettingsKeys.AuthRefreshToken, r);
            try { engine.Settings.Save(); }
            catch (IOException e) { Log.Warning("The settings could not be saved now (the next save tries again): " + e.Message); }
        }
    }

    private sealed class HostUser(HostAuthService auth, string uid) : IAuthUser
    {
        public string UserId { get; } = uid;
        public string DisplayName => "";
        public bool IsAnonymous => true;

        /// <summary>The session renews the token shortly before it expires, so a forced renewal adds nothing.</summary>
        public async Task<string> GetIdTokenAsync(bool forceRefresh)
        {
            var token = await auth.TokenAsync();
            return token.Length > 0 ? token : throw new HttpRequestException("The sign-in token could not be renewed.");
        }
    }
}
