using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zorvan.Services.Host;

namespace Zorvan.Services.Auth;

/// <summary>
/// Issues the host's ID tokens (compact JWTs signed with HMAC-SHA256 under the host's signing key, carrying the
/// user id as subject and an expiry) and holds the one set of rules they are checked by: the HTTP routes'
/// bearer handler and the room service's first message both validate with <see cref="ValidationParameters"/>.
/// </summary>
public sealed class TokenService : ITokenVerifier
{
    public const string Issuer = "zorvan-services";
    public const string SubjectClaim = "sub";
    private static readonly string Header = Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);
    private readonly byte[] key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;
    private readonly RememberingTokenHandler handler;

    public TokenService(HostSecrets secrets, HostSettings settings, TimeProvider clock)
    {
        key = secrets.TokenSigningKey;
        lifetime = settings.TokenLifetime;
        this.clock = clock;
        ValidationParameters = new TokenValidationParameters
        {
            IssuerSigningKey = new SymmetricSecurityKey(key),
            ValidIssuer = Issuer,
            ValidateAudience = false,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.Zero,
            NameClaimType = SubjectClaim,
            // The library's own clock is the machine's; tokens expire by the host's.
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = clock.GetUtcNow().UtcDateTime;
                return expires is { } e && now < e && (notBefore is not { } nb || nb <= now);
            },
            // The library's own decoder also takes '+' and '/' in the signature; only the URL-safe alphabet is the
            // token's form, so one token has one spelling.
            SignatureValidator = ValidateSignature,
        };
        handler = new RememberingTokenHandler(ValidationParameters, clock) { MapInboundClaims = false };
    }

    /// <summary>The token handler that checks by <see cref="ValidationParameters"/>; the bearer handler of the HTTP routes uses it too.</summary>
    public TokenHandler Handler => handler;

    public TimeSpan Lifetime => lifetime;

    /// <summary>What a valid token is; shared by every place a token is checked.</summary>
    public TokenValidationParameters ValidationParameters { get; }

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
        string signingInput = Header + "." + Base64Url(payload);
        return signingInput + "." + Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signingInput)));
    }

    private SecurityToken ValidateSignature(string token, TokenValidationParameters parameters)
    {
        int a = token.IndexOf('.');
        int b = a < 0 ? -1 : token.IndexOf('.', a + 1);
        if (a <= 0 || b < 0 || token.IndexOf('.', b + 1) >= 0) throw new SecurityTokenMalformedException("The token does not have three parts.");
        if (!token.AsSpan(0, a).SequenceEqual(Header)) throw new SecurityTokenInvalidAlgorithmException("The token's header is not the host's.");
        var signature = token.AsSpan(b + 1);
        if (signature.Length == 0 || signature.ContainsAnyExcept(UrlSafeAlphabet)) throw new SecurityTokenInvalidSignatureException("The signature is not URL-safe base64.");
        byte[] expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(token, 0, b));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Base64Url(expected)), Encoding.ASCII.GetBytes(signature.ToString())))
            throw new SecurityTokenInvalidSignatureException("The signature does not match.");
        return new JsonWebToken(token);
    }

    private static readonly SearchValues<char> UrlSafeAlphabet =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    public bool TryVerify(string? idToken, out string userId) => TryVerify(idToken, out userId, out _);

    public bool TryVerify(string? idToken, out string userId, out DateTimeOffset expires)
    {
        userId = "";
        expires = default;
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 4096) return false;
        var key = TokenKey.Of(idToken);
        var now = clock.GetUtcNow();
        if (verified.TryGetValue(key, out var known))
        {
            if (now < known.Expires && known.ValidFrom <= now)
            {
                userId = known.UserId;
                expires = known.Expires;
                return true;
            }
            if (verified.TryRemove(key, out _)) Interlocked.Decrement(ref verifiedCount);
        }
        // HMAC validation completes synchronously; the library only offers it as a task.
        var result = handler.ValidateWithoutRemembering(idToken).GetAwaiter().GetResult();
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return false;
        if (!jwt.TryGetPayloadValue<string>(SubjectClaim, out var subject) || string.IsNullOrEmpty(subject)) return false;
        userId = subject;
        expires = jwt.ValidTo == DateTime.MinValue ? DateTimeOffset.MinValue : new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero);
        var validFrom = jwt.ValidFrom == DateTime.MinValue ? DateTimeOffset.MinValue : new DateTimeOffset(jwt.ValidFrom, TimeSpan.Zero);
        Remember(verified, ref verifiedCount, key, new Verified(userId, validFrom, expires));
        return true;
    }

    private const int MaxRemembered = 100_000;
    private int verifiedCount;

    /// <summary>
    /// Adds to a cache of at most <see cref="MaxRemembered"/> entries, emptied when full. Counted here: the
    /// dictionary's own count takes every one of its locks, which every new sign-in would contend on.
    /// </summary>
    internal static void Remember<TKey, TValue>(System.Collections.Concurrent.ConcurrentDictionary<TKey, TValue> cache, ref int count, TKey key, TValue value)
        where TKey : notnull
    {
        if (Volatile.Read(ref count) >= MaxRemembered)
        {
            cache.Clear();
            Volatile.Write(ref count, 0);
        }
        if (cache.TryAdd(key, value)) Interlocked.Increment(ref count);
    }

    // Every player's connection to the room service presents its token once; what is kept of it is only what
    // the check answers, under the token's hash, so a signed-in player costs a hundred bytes here, not the
    // parsed token, its claims and the token's text.
    private readonly record struct Verified(string UserId, DateTimeOffset ValidFrom, DateTimeOffset Expires);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<TokenKey, Verified> verified = new();

    /// <summary>A token's SHA-256: equal only for the same token.</summary>
    private readonly record struct TokenKey(ulong A, ulong B, ulong C, ulong D)
    {
        public static TokenKey Of(string token)
        {
            int n = Encoding.UTF8.GetMaxByteCount(token.Length);
            byte[]? rented = n > 1024 ? ArrayPool<byte>.Shared.Rent(n) : null;
            Span<byte> text = rented ?? stackalloc byte[n];
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(text[..Encoding.UTF8.GetBytes(token, text)], hash);
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(hash);
            return new TokenKey(words[0], words[1], words[2], words[3]);
        }
    }

    public static string Base64Url(ReadOnlySpan<byte> data)
        => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The ID token of a request: the "auth" query value (where allowed), else the bearer header.</summary>
    public static string? TokenOf(HttpRequest request, bool allowQuery)
    {
        if (allowQuery && request.Query.TryGetValue("auth", out var q) && q.Count > 0 && !string.IsNullOrEmpty(q[0])) return q[0];
        return BearerOf(request);
    }

    /// <summary>The bearer token of a request's Authorization header; null when there is none.</summary>
    public static string? BearerOf(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header is not null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header[7..].Trim();
        return null;
    }
}

/// <summary>
/// The library's handler, remembering the tokens it found valid: a client sends the same token with every request
/// for an hour, and parsing it and checking its signature each time is most of the cost of a small request. A
/// remembered token is taken again only while it is still within its lifetime by the host's clock and only for the
/// host's own parameters; anything else, and every token found invalid, is checked in full.
/// </summary>
internal sealed class RememberingTokenHandler(TokenValidationParameters parameters, TimeProvider clock) : JsonWebTokenHandler
{
    private int count;

    private sealed record Valid(JsonWebToken Token, System.Security.Claims.ClaimsIdentity Identity, string? Issuer, string? Type);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Valid> valid = new(StringComparer.Ordinal);

    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters validationParameters)
    {
        bool ours = ReferenceEquals(validationParameters.IssuerSigningKey, parameters.IssuerSigningKey);
        if (ours && token is not null && valid.TryGetValue(token, out var known))
        {
            var now = clock.GetUtcNow().UtcDateTime;
            if (now < known.Token.ValidTo && (known.Token.ValidFrom == DateTime.MinValue || known.Token.ValidFrom <= now))
                return new TokenValidationResult
                {
                    IsValid = true, SecurityToken = known.Token, ClaimsIdentity = known.Identity.Clone(), Issuer = known.Issuer, TokenType = known.Type,
                };
            if (valid.TryRemove(token, out _)) Interlocked.Decrement(ref count);
        }
        var result = await base.ValidateTokenAsync(token, validationParameters).ConfigureAwait(false);
        if (ours && result.IsValid && result.SecurityToken is JsonWebToken jwt && result.ClaimsIdentity is { } identity)
        {
            TokenService.Remember(valid, ref count, token!, new Valid(jwt, identity.Clone(), result.Issuer, result.TokenType));
        }
        return result;
    }

    /// <summary>A check in full that leaves nothing behind, for callers that keep what they need themselves.</summary>
    public Task<TokenValidationResult> ValidateWithoutRemembering(string token) => base.ValidateTokenAsync(token, parameters);
}
