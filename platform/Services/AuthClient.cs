using System.Text.Json;
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>Anonymous sign-up and token refresh against the host's identity REST API.</summary>
public sealed class AuthClient : ServiceClientBase
{
    private readonly Uri baseUrl;

    public AuthClient(HttpClient http, Uri baseUrl) : base(http) => this.baseUrl = baseUrl;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    public async Task<(ServiceResponse Reply, SignUpResponse? Account)> SignUpAnonymouslyAsync(CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, "v1/accounts:signUp")) { Content = Json("{}") };
        var reply = await SendAsync(request, Timeout, cancel);
        var account = reply.IsSuccess ? reply.Parse<SignUpResponse>() : null;
        return (reply, account is { LocalId.Length: > 0, IdToken.Length: > 0 } ? account : null);
    }

    public async Task<(ServiceResponse Reply, RefreshResponse? Tokens)> RefreshAsync(string refreshToken, CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, "v1/token"))
        {
            Content = new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]),
        };
        var reply = await SendAsync(request, Timeout, cancel);
        var tokens = reply.IsSuccess ? reply.Parse<RefreshResponse>() : null;
        return (reply, tokens is { IdToken.Length: > 0 } ? tokens : null);
    }
}

/// <summary>
/// A signed-in anonymous user: id, current ID token and refresh token. <see cref="GetTokenAsync"/> refreshes
/// the ID token shortly before it expires. <see cref="Save"/>/<see cref="Restore"/> let the game keep the user across runs.
/// </summary>
public sealed class AuthSession
{
    private readonly AuthClient client;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly TimeProvider clock;

    public AuthSession(AuthClient client, TimeProvider? clock = null)
    {
        this.client = client;
        this.clock = clock ?? TimeProvider.System;
    }

    public string? UserId { get; private set; }
    public string? IdToken { get; private set; }
    public string? RefreshToken { get; private set; }
    public DateTimeOffset ExpiresAt { get; private set; }
    public bool IsSignedIn => !string.IsNullOrEmpty(UserId);

    /// <summary>Raised after the user changes (sign-in, restore, sign-out).</summary>
    public event Action<AuthSession>? Changed;

    public async Task<ServiceResponse> SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        var (reply, account) = await client.SignUpAnonymouslyAsync(cancel);
        if (account is null) return reply;
        Set(account.LocalId!, account.IdToken!, account.RefreshToken, Seconds(account.ExpiresIn));
        return reply;
    }

    /// <summary>The ID token, refreshed when less than five minutes are left; "" when signed out or the refresh failed.</summary>
    public async Task<string> GetTokenAsync(CancellationToken cancel = default)
    {
        if (!IsSignedIn) return "";
        if (FreshEnough() && IdToken is { Length: > 0 } t) return t;
        await gate.WaitAsync(cancel);
        try
        {
            if (FreshEnough() && IdToken is { Length: > 0 } t2) return t2;
            if (string.IsNullOrEmpty(RefreshToken)) return "";
            var (_, tokens) = await client.RefreshAsync(RefreshToken, cancel);
            if (tokens is null) return clock.GetUtcNow() < ExpiresAt ? IdToken ?? "" : "";
            IdToken = tokens.IdToken;
            RefreshToken = tokens.RefreshToken ?? RefreshToken;
            ExpiresAt = clock.GetUtcNow() + TimeSpan.FromSeconds(Seconds(tokens.ExpiresIn));
            return IdToken ?? "";
        }
        finally { gate.Release(); }
    }

    private bool FreshEnough() => clock.GetUtcNow() + TimeSpan.FromMinutes(5) < ExpiresAt;

    private void Set(string uid, string idToken, string? refresh, long expiresIn)
    {
        UserId = uid;
        IdToken = idToken;
        RefreshToken = refresh;
        ExpiresAt = clock.GetUtcNow() + TimeSpan.FromSeconds(expiresIn);
        Changed?.Invoke(this);
    }

    private static long Seconds(string? text) => long.TryParse(text, out long s) && s > 0 ? s : 3600;

    /// <summary>The user as JSON text, to keep in the game's settings (it holds the refresh token: keep it private).</summary>
    public string Save() => JsonSerializer.Serialize(new Dictionary<string, string?> { ["uid"] = UserId, ["refresh"] = RefreshToken });

    /// <summary>Takes back a saved user; the next <see cref="GetTokenAsync"/> fetches a fresh ID token.</summary>
    public bool Restore(string saved)
    {
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string?>>(saved);
            return d is not null && Restore(d.GetValueOrDefault("uid") ?? "", d.GetValueOrDefault("refresh") ?? "");
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Takes back a user the game kept in its own form (user id and refresh token).</summary>
    public bool Restore(string userId, string refreshToken)
    {
        if (userId.Length == 0 || refreshToken.Length == 0) return false;
        UserId = userId;
        RefreshToken = refreshToken;
        IdToken = null;
        ExpiresAt = DateTimeOffset.MinValue;
        Changed?.Invoke(this);
        return true;
    }

    public void SignOut()
    {
        UserId = IdToken = RefreshToken = null;
        Changed?.Invoke(this);
    }
}
