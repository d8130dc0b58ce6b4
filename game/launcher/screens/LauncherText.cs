namespace Zorvan.Game.Launcher;

/// <summary>The screens' one way to their texts: the game's translation lookup with the screens' fallbacks.</summary>
public static class LauncherText
{
    public static string Text(string key, string fallback) => Translate.Text(key, fallback);

    /// <summary>The key's text with {0}, {1}, … filled; the fallback is returned as given when there is no translation.</summary>
    public static string Format(string key, string fallback, params string[] args) => Translate.Format(key, fallback, args);
}
