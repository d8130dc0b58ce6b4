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

    public static WebApplication MapAuth(this WebApplication app)
    {
        app.MapPost("/v1/accounts:signUp", SignUp);
        app.MapPost("/v1/token", Refresh);
        return app;
    }

    private static async Task<IResult> SignUp(HttpContext http, JsonStore store, TokenService tokens, RateLimits limits, ILoggerFactory logs)
    {
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!limits.TrySignUp(address)) return Error(StatusCodes.Status429TooManyRequests, "TOO_MANY_ATTEMPTS_TRY_LATER");
        // The body is an empty object (or carries returnSecureToken); nothing in it is needed.
        var body = await Http.ReadBodyAsync(http.Request, 4096);
        if (body is null) return Error(StatusCodes.Status400BadRequest, "INVALID_BODY");
        if (body.Length > 0)
        {
            try { using var _ = JsonDocument.Parse(body); }
            catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "INVALID_JSON"); }
        }
        string userId = RandomText(28);
        string refresh = RandomText(64);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.WriteAsync(t =>
        {
            t.Set(AccountPath(userId), JsonSerializer.SerializeToUtf8Bytes(new { created = now, anonymous = true }));
            t.Set(RefreshPath(refresh), JsonSerializer.SerializeToUtf8Bytes(new { uid = userId, created = now }));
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

    private static async Task<IResult> Refresh(HttpContext http, JsonStore store, TokenService tokens, RateLimits limits)
    {
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!limits.TrySignUp(address)) return Error(StatusCodes.Status429TooManyRequests, "TOO_MANY_ATTEMPTS_TRY_LATER");
        string? grant = null, refresh = null;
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
                        if (doc.RootElement.TryGetProperty("grant_type", out var g) && g.ValueKind == JsonValueKind.String) grant = g.GetString();
                        if (doc.RootElement.TryGetProperty("refresh_token", out var r) && r.ValueKind == JsonValueKind.String) refresh = r.GetString();
                    }
                }
                catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "INVALID_JSON"); }
            }
        }
        if (grant != "refresh_token") return Error(StatusCodes.Status400BadRequest, "INVALID_GRANT_TYPE");
        if (string.IsNullOrEmpty(refresh) || refresh.Length > 256) return Error(StatusCodes.Status400BadRequest, "MISSING_REFRESH_TOKEN");
        var record = store.Read(RefreshPath(refresh));
        if (JsonValues.IsNull(record)) return Error(StatusCodes.Status400BadRequest, "INVALID_REFRESH_TOKEN");
        using var recordDoc = JsonDocument.Parse(record);
        string? userId = recordDoc.RootElement.TryGetProperty("uid", out var u) ? u.GetString() : null;
        if (string.IsNullOrEmpty(userId)) return Error(StatusCodes.Status400BadRequest, "INVALID_REFRESH_TOKEN");
        return Results.Json(new RefreshResponse
        {
            IdToken = tokens.Issue(userId),
            RefreshToken = refresh,
            ExpiresIn = ((long)tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
            UserId = userId,
        });
    }

    public static DbPath AccountPath(string userId) => DbPath.FromSegments(["Accounts", userId])!;

    /// <summary>Refresh tokens are kept by their SHA-256 only, so the database never holds one in the clear.</summary>
    private static DbPath RefreshPath(string refreshToken)
        => DbPath.FromSegments(["RefreshTokens", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)))])!;

    private static string RandomText(int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    private static IResult Error(int status, string message)
        => Results.Json(new { error = new { code = status, message } }, statusCode: status);
}
