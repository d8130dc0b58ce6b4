namespace Zorvan.Game;

/// <summary>
/// Checks room codes and game ids before they reach a database path or an address. Codes are
/// made by the create-game function: six characters from an alphabet without look-alikes (no I, L, O, 0 or 1).
/// </summary>
public static class RoomCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;
    public static readonly IReadOnlyList<string> GameIds = new[] { "012", "001", "003" };

    /// <summary>The code trimmed and in capitals when it is well formed; false otherwise.</summary>
    public static bool TryNormalize(string? code, out string normalized)
    {
        normalized = "";
        if (code is null) return false;
        var c = code.Trim().ToUpperInvariant();
        if (c.Length != Length) return false;
        foreach (var ch in c) if (Alphabet.IndexOf(ch) < 0) return false;
        normalized = c;
        return true;
    }

    public static bool IsValid(string? code) => code is not null && code.Length == Length && code.All(ch => Alphabet.IndexOf(ch) >= 0);

    public static bool IsGameId(string? id) => id is not null && GameIds.Contains(id);
}
