using Zorvan.Translation;

namespace Zorvan.Game;

/// <summary>Every visible text goes through here: the current language's text of a key, or the caller's fallback.</summary>
public static class Translate
{
    public static string Text(string? key, string fallback)
    {
        if (string.IsNullOrEmpty(key)) return fallback;
        var manager = TranslationManager.Instance;
        return manager is null ? fallback : manager.GetTranslation(key, fallback);
    }

    /// <summary>The translated pattern filled with <paramref name="args"/>; the fallback is returned as given.</summary>
    public static string Format(string? key, string fallback, params string[] args)
    {
        if (string.IsNullOrEmpty(key)) return fallback;
        var manager = TranslationManager.Instance;
        return manager is null ? fallback : manager.GetTranslationFormat(key, fallback, args);
    }
}
