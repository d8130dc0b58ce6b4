using System.Diagnostics.CodeAnalysis;

namespace Zorvan.Wire;

/// <summary>
/// The game ids: the key of a room in every request, record and file. The game and the host read
/// this one list; a room without code of its own (Drussel) is known but cannot be created.
/// </summary>
public static class GameIds
{
    public const string Tovrane = "012";
    public const string Kelthar = "001";
    public const string Drussel = "003";

    /// <summary>Every game id, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> All = [Tovrane, Kelthar, Drussel];

    /// <summary>The ids of rooms that can be played, and so created or reserved.</summary>
    public static readonly IReadOnlyList<string> Playable = [Tovrane, Kelthar];

    public static bool IsKnown([NotNullWhen(true)] string? id) => id is not null && All.Contains(id);

    public static bool IsPlayable([NotNullWhen(true)] string? id) => id is not null && Playable.Contains(id);
}

/// <summary>
/// Room codes: six characters from an alphabet without look-alikes (no I, L, O, 0 or 1). The host
/// makes them; the game checks a typed or linked one before it reaches a path or an address.
/// </summary>
public static class RoomCode
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    /// <summary>A code in its stored form: exactly <see cref="Length"/> characters of the alphabet.</summary>
    public static bool IsValid([NotNullWhen(true)] string? code)
    {
        if (code is null || code.Length != Length) return false;
        foreach (var ch in code) if (Alphabet.IndexOf(ch) < 0) return false;
        return true;
    }

    /// <summary>A typed code trimmed and in capitals when it is well formed; false otherwise.</summary>
    public static bool TryNormalize(string? code, out string normalized)
    {
        normalized = "";
        if (code is null) return false;
        var c = code.Trim().ToUpperInvariant();
        if (!IsValid(c)) return false;
        normalized = c;
        return true;
    }

    /// <summary>A new random code; <paramref name="next"/> gives a uniform number below its argument.</summary>
    public static string New(Func<int, int> next)
    {
        Span<char> chars = stackalloc char[Length];
        for (int i = 0; i < Length; i++) chars[i] = Alphabet[next(Alphabet.Length)];
        return new string(chars);
    }
}
