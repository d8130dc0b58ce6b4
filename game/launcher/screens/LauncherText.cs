namespace Zorvan.Game.Launcher;

/// <summary>
/// The screens' one way to their texts. Forwards to the game's translation lookup once it is
/// installed for the running engine; until then every text is its fallback.
/// </summary>
public static class LauncherText
{
    public static string Text(string key, string fallback)
    {
        var lookup = Lookup;
        if (lookup is null || string.IsNullOrEmpty(key)) return fallback;
        var t = lookup(key);
        return string.IsNullOrEmpty(t) ? fallback : t;
    }

    /// <summary>The key's text with {0}, {1}, … filled; the fallback is returned unformatted when there is no translation.</summary>
    public static string Format(string key, string fallback, params object[] args)
    {
        var lookup = Lookup;
        var t = lookup is null || string.IsNullOrEmpty(key) ? null : lookup(key);
        if (string.IsNullOrEmpty(t)) return fallback;
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, t, args); }
        catch (FormatException) { return t; }
    }

    /// <summary>The current engine's lookup (key → text or null), kept with that engine's settings.</summary>
    private static Func<string, string?>? Lookup
        => Zorvan.Engine.GameEngine.TryCurrent is { } e && lookups.TryGetValue(e, out var f) ? f : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Zorvan.Engine.GameEngine, Func<string, string?>> lookups = new();

    /// <summary>Installs the translation lookup for one engine.</summary>
    public static void Install(Zorvan.Engine.GameEngine engine, Func<string, string?> lookup) => lookups.AddOrUpdate(engine, lookup);
}
