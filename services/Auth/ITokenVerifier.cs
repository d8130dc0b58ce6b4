namespace Zorvan.Services.Auth;

/// <summary>Checks an ID token issued by the host's sign-in: signature, expiry and subject.</summary>
public interface ITokenVerifier
{
    /// <summary>True with the token's user id when the token is valid now.</summary>
    bool TryVerify(string? idToken, out string userId);

    /// <summary>As <see cref="TryVerify(string?, out string)"/>, with the moment the token stops being valid.</summary>
    bool TryVerify(string? idToken, out string userId, out DateTimeOffset expires)
    {
        expires = DateTimeOffset.MaxValue;
        return TryVerify(idToken, out userId);
    }
}
