using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Host;

namespace Zorvan.Services.Auth;

/// <summary>
/// Issues and checks the host's ID tokens: compact JWTs signed with HMAC-SHA256 under the host's signing key,
/// carrying the user id as subject and an expiry.
/// </summary>
public sealed class TokenService : ITokenVerifier
{
    public const string Issuer = "zorvan-services";
    private static readonly byte[] HeaderBytes = Encoding.UTF8.GetBytes(Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8));
    private readonly byte[] key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public TokenService(HostSecrets secrets, HostSettings settings, TimeProvider clock)
    {
        key = secrets.TokenSigningKey;
        lifetime = settings.TokenLifetime;
        this.clock = clock;
    }

    public TimeSpan Lifetime => lifetime;

    public string Issue(string userId)
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["sub"] = userId,
            ["user_id"] = userId,
            ["iat"] = now,
            ["exp"] = now + (long)lifetime.TotalSeconds,
            ["provider_id"] = "anonymous",
        });
        string signingInput = Encoding.UTF8.GetString(HeaderBytes) + "." + Base64Url(payload);
        return signingInput + "." + Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signingInput)));
    }

    public bool TryVerify(string? idToken, out string userId)
    {
        userId = "";
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 4096) return false;
        int a = idToken.IndexOf('.');
        int b = a < 0 ? -1 : idToken.IndexOf('.', a + 1);
        if (a <= 0 || b < 0 || idToken.IndexOf('.', b + 1) >= 0) return false;
        if (!idToken.AsSpan(0, a).SequenceEqual(Encoding.UTF8.GetString(HeaderBytes))) return false;
        byte[]? signature = FromBase64Url(idToken[(b + 1)..]);
        if (signature is null) return false;
        byte[] expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(idToken[..b]));
        if (!CryptographicOperations.FixedTimeEquals(signature, expected)) return false;
        byte[]? payload = FromBase64Url(idToken[(a + 1)..b]);
        if (payload is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("iss", out var iss) || iss.GetString() != Issuer) return false;
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long expSeconds)) return false;
            if (clock.GetUtcNow().ToUnixTimeSeconds() >= expSeconds) return false;
            if (!root.TryGetProperty("sub", out var sub) || sub.GetString() is not { Length: > 0 } subject) return false;
            userId = subject;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    public static string Base64Url(ReadOnlySpan<byte> data)
        => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string s)
    {
        string t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: return null; }
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }

    /// <summary>The ID token of a request: the "auth" query value, else a bearer header.</summary>
    public static string? TokenOf(HttpRequest request, bool allowQuery)
    {
        if (allowQuery && request.Query.TryGetValue("auth", out var q) && q.Count > 0 && !string.IsNullOrEmpty(q[0])) return q[0];
        string? header = request.Headers.Authorization;
        if (header is not null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header[7..].Trim();
        return null;
    }
}
