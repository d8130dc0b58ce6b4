using System.Text.RegularExpressions;
using Table = Zorvan.Translation.Translation;

namespace Zorvan.Game.Tests.App;

public sealed partial class TranslationKeyTests
{
    // A key is written with its fallback text right after it: Translate.Text("KEY", "Text"), ("KEY", "Text");
    // a fallback is prose, never another upper-case name or a path.
    [GeneratedRegex("\"([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)*)\",\\s*\\$?@?\"(?![A-Z0-9_]+\"|/)")]
    private static partial Regex KeyWithFallback();

    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository (Zorvan.sln) is not above the test output.");
        return dir!.FullName;
    }

    [Fact]
    public void Every_key_the_game_asks_for_is_in_every_table()
    {
        var root = Repository();
        // The game's own code; the developer tools (the sound and video makers) show no translated text.
        char sep = Path.DirectorySeparatorChar;
        var keys = Directory.EnumerateFiles(Path.Combine(root, "game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}devtools{sep}"))
            .SelectMany(f => KeyWithFallback().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        // The catalogue's records name the keys of their titles and descriptions too.
        var seed = Path.Combine(root, "game", "content", "seed", "database");
        foreach (var f in Directory.EnumerateFiles(seed, "*.json", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(f), "\"(?:titleKey|descriptionKey)\"\\s*:\\s*\"([A-Z0-9_]+)\""))
                keys.Add(m.Groups[1].Value);
        Assert.Contains("VOICE_CHAT_QUESTION", keys);
        Assert.Contains("FOOTER_LIBRARY", keys);
        var tables = Directory.GetFiles(Path.Combine(root, "game", "content", "translations", "in"), "*.tsv");
        Assert.True(tables.Length >= 2, "the English and Spanish tables");
        foreach (var table in tables)
        {
            var t = Table.FromTsv(Path.GetFileNameWithoutExtension(table), File.ReadAllText(table));
            var missing = keys.Where(k => t.Find(k) is null).Order().ToArray();
            Assert.True(missing.Length == 0, $"{Path.GetFileName(table)} lacks {string.Join(", ", missing)}");
        }
    }
}
