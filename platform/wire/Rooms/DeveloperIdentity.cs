using System.Diagnostics.CodeAnalysis;

namespace Zorvan.Wire.Rooms;

/// <summary>
/// The developer connect path's identity: a device GUID presented in place of an ID token. Only a room
/// service running in developer mode (off by default) accepts it; any other refuses it as an invalid token.
/// </summary>
public static class DeveloperIdentity
{
    public const string Prefix = "dev-guid:";

    /// <summary>Why a host that is not in developer mode refuses a device identity.</summary>
    public const string RefusedText = "This room service takes a device identity only when it runs in developer mode (Rooms:DeveloperMode); sign in instead.";

    public static string TokenFor(string guid) => Prefix + guid;

    /// <summary>The GUID a developer token names, in its standard form; false for anything else.</summary>
    public static bool TryRead(string? token, [NotNullWhen(true)] out string? guid)
    {
        guid = null;
        if (token is null || !token.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        if (!Guid.TryParseExact(token.AsSpan(Prefix.Length), "D", out var g)) return false;
        guid = g.ToString("D");
        return true;
    }
}
