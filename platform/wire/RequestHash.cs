using System.Security.Cryptography;
using System.Text;

namespace Zorvan.Wire;

/// <summary>
/// The hash that proves a cloud-function request comes from the game: SHA-512 over the caller's fields
/// followed by the word both sides share. The host and the game must compute it byte for byte alike.
/// </summary>
public static class RequestHash
{
    /// <summary>SHA-512 of UTF-8(input + sharedWord) as 128 upper-case hexadecimal digits.</summary>
    public static string Compute(string input, string sharedWord) => Sha512Upper(input + sharedWord);

    /// <summary>The create-game and schedule-game hash input: user id, decimal date, token, nothing between.</summary>
    public static string ForRequest(string userId, long dateMs, string token, string sharedWord)
        => Compute(userId + dateMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + token, sharedWord);

    /// <summary>SHA-512 of the UTF-8 text as 128 upper-case hexadecimal digits.</summary>
    public static string Sha512Upper(string text) => Convert.ToHexString(SHA512.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>SHA-512 of the UTF-8 text as 128 lower-case hexadecimal digits (the achievements report's form).</summary>
    public static string Sha512Lower(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public static long EpochMilliseconds(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
    }

    /// <summary>Compares two hashes without leaking where they differ.</summary>
    public static bool FixedTimeEquals(string? a, string? b)
    {
        if (a is null || b is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }
}
