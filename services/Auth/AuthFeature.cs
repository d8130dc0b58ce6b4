/*
 * Creates anonymous accounts and keeps them signed in without a password. SignUp makes a random
 * user id and refresh token, stores a record for each and answers with an ID token from
 * TokenService. Refresh later looks the refresh token up by its hash, replaces it and issues a
 * fresh ID token for the user id in the record. All lasting state is in JsonStore, and each method
 * makes its changes inside a single WriteAsync call.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Database;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.Auth;

/// <summary>Anonymous accounts: sign-up and token refresh, in the usual shape of hosted identity REST APIs.</summary>
public static class AuthFeature
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Gives refusals the same body shape as Error does, so a client parses one error format for
    /// these routes.
    /// </summary>
    private static readonly Refusal Refusals = new((status, message) => new { error = new { code = status, message } },
        "MISSING_ID_TOKEN", "INVALID_ID_TOKEN", "TOO_MANY_ATTEMPTS_TRY_LATER");

    public static WebApplication MapAuth(this WebApplication app)
    {
        var group = app.MapGroup("/v1").WithMetadata(Refusals).RequireRateLimiting(Access.SignUps);
        group.MapPost("/accounts:signUp", SignUp);
        group.MapPost("/token", Refresh);
        return app;
    }

    private static async Task<IResult> SignUp(HttpContext http, JsonStore store, TokenService tokens, HostSettings settings, TimeProvider clock, ILoggerFactory logs)
    {
        // The body is an empty object (or carries returnSecureToken); nothing in it is needed.
        var body = await Http.ReadBodyAsync(http.Request, 4096);
        if (body is null) return Error(StatusCodes.Status400BadRequest, "INVALID_BODY");
        if (body.Length > 0)
        {
            // Parsed only to turn away malformed JSON; the result is dropped, and an empty body is
            // accepted.
            try { using var _ = JsonDocument.Parse(body); }
            catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "INVALID_JSON"); }
        }
        string userId = RandomText(28);
        string refresh = RandomText(64);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Both records are set in one write, so an account is not stored without the token that
        // keeps it reachable.
        await store.WriteAsync(t =>
        {
            t.Set(AccountPath(userId), JsonSerializer.SerializeToUtf8Bytes(new { created = now, anonymous = true }));
            t.Set(RefreshPath(refresh), RefreshRecord(userId, now, settings));
            return true;
        });
        logs.CreateLogger("Auth").LogInformation("New anonymous account {User}", userId);
        return Results.Json(new SignUpResponse
        {
            LocalId = userId,
            IdToken = tokens.Issue(userId),
            RefreshToken = refresh,
            ExpiresIn = ((long)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private static async Task<IResult> Refresh(HttpContext http, JsonStore store, TokenService tokens, HostSettings settings, TimeProvider clock)
    {
        string? grant = null, refresh = null;
        // Accepts a form or a JSON body. Fields that are missing or of the wrong type stay null
        // and are refused by the checks after this block.
        if (http.Request.HasFormContentType)
        {
            var form = await http.Request.ReadFormAsync();
            grant = form["grant_type"];
            refresh = form["refresh_token"];
        }
        else
        {
            var body = await Http.ReadBodyAsync(http.Request, 8192);
            if (body is { Length: > 0 })
            {
                try
                {
                    using var doc = JsonDocument.Parse(body);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        // The kind is tested first because GetString throws
                        // InvalidOperationException on a number or object, which the JsonException
                        // handler would not catch.
                        if (doc.RootElement.TryGetProperty("grant_type", out var g) && g.ValueKind == JsonValueKind.String) grant = g.GetString();
                        if (doc.RootElement.TryGetProperty("refresh_token", out var r) && r.ValueKind == JsonValueKind.String) refresh = r.GetString();
                    }
                }
                catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "INVALID_JSON"); }
            }
        }
        if (grant != "refresh_token") return Error(StatusCodes.Status400BadRequest, "INVALID_GRANT_TYPE");
        // Issued tokens have 64 characters; the cap keeps oversized input from being hashed and
        // looked up.
        if (string.IsNullOrEmpty(refresh) || refresh.Length > 256) return Error(StatusCodes.Status400BadRequest, "MISSING_REFRESH_TOKEN");
        // A refresh token is good for one use: it is swapped for a new one in the same commit, so of two
        // requests with the same token only one gets through.
        string next = RandomText(64);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (userId, failure) = await store.WriteAsync(t =>
        {
            var old = RefreshPath(refresh);
            var record = t.Read(old);
            if (JsonValues.IsNull(record)) return (null, "INVALID_REFRESH_TOKEN");
            using var doc = JsonDocument.Parse(record);
            var root = doc.RootElement;
            string? uid = root.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            // Returns before the old record is touched, so a record without a usable uid is left
            // as it is.
            if (string.IsNullOrEmpty(uid)) return (null, "INVALID_REFRESH_TOKEN");
            // Cleared ahead of the expiry check, so the TOKEN_EXPIRED path drops the record as
            // well.
            t.Set(old, null);
            // Records written before tokens expired carry only their creation time.
            long expires = root.TryGetProperty("expires", out var e) && e.TryGetInt64(out long ms) ? ms
                : root.TryGetProperty("created", out var c) && c.TryGetInt64(out long created) ? created + (long)settings.RefreshTokenLifetime.TotalMilliseconds
                : 0;
            // The expiry moment itself is already too late: a record created at 1000 with a
            // lifetime of 5000 ms works at 5999 and is refused at 6000. A record with neither time
            // gets 0 and so counts as expired.
            if (now >= expires) return (null, "TOKEN_EXPIRED");
            // The new record gets a full lifetime counted from now, so an account that keeps
            // refreshing does not run out.
            t.Set(RefreshPath(next), RefreshRecord(uid, now, settings));
            return ((string?)uid, (string?)null);
        });
        // The write returns either a user id or a failure text, never both, which is what makes
        // the "!" on failure valid.
        if (userId is null) return Error(StatusCodes.Status400BadRequest, failure!);
        return Results.Json(new RefreshResponse
        {
            IdToken = tokens.Issue(userId),
            RefreshToken = next,
            ExpiresIn = ((long)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            UserId = userId,
        });
    }

    /// <summary>
    /// The expiry is fixed when the record is written, so a later change of RefreshTokenLifetime
    /// affects only new records and those that hold no expiry.
    /// </summary>
    private static byte[] RefreshRecord(string userId, long now, HostSettings settings)
        => JsonSerializer.SerializeToUtf8Bytes(new { uid = userId, created = now, expires = now + (long)settings.RefreshTokenLifetime.TotalMilliseconds });

    public static DbPath AccountPath(string userId) => DbPath.FromSegments(["Accounts", userId])!;

    /// <summary>Refresh tokens are kept by their SHA-256 only, so the database never holds one in the clear.</summary>
    private static DbPath RefreshPath(string refreshToken)
        => DbPath.FromSegments(["RefreshTokens", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)))])!;

    /// <summary>
    /// GetInt32 draws from the cryptographic generator without favouring any character. With 62
    /// characters each adds almost 6 bits, so 28 give about 166 bits and 64 about 381; a shorter
    /// length would make ids easier to collide and tokens easier to guess.
    /// </summary>
    private static string RandomText(int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// The status is sent twice, as the HTTP status and as "code" in the body, and the two must
    /// agree.
    /// </summary>
    private static IResult Error(int status, string message)
        => Results.Json(new { error = new { code = status, message } }, statusCode: status);
}
