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
    public void Every_key_the_game_asks_for_is_in_every_table_of_its_set()
    {
        var root = Repository();
        var game = Path.Combine(root, "game");
        char sep = Path.DirectorySeparatorChar;
        // The developer tools (the sound and video makers) show no translated text.
        // A room's code reads its own set; the framework of both rooms reads both; the rest the launcher's.
        string[] SetsOf(string file)
        {
            var rel = Path.GetRelativePath(game, file).Replace(sep, '/');
            if (rel.StartsWith("rooms/tovrane/", StringComparison.Ordinal)) return ["tovrane"];
            if (rel.StartsWith("rooms/kelthar/", StringComparison.Ordinal)) return ["kelthar"];
            if (rel.StartsWith("rooms/framework/", StringComparison.Ordinal)) return ["tovrane", "kelthar"];
            return ["in"];
        }
        var keys = new Dictionary<string, HashSet<string>> { ["in"] = [], ["tovrane"] = [], ["kelthar"] = [] };
        // Folders are judged inside the game's folder: the checkout itself may sit in a folder called "devtools".
        bool Skipped(string file) => Path.GetRelativePath(game, file).Split(sep) is var parts && (parts.Contains("obj") || parts.Contains("bin") || parts[0] == "devtools");
        foreach (var f in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories).Where(f => !Skipped(f)))
        {
            var found = KeyWithFallback().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value).ToList();
            foreach (var set in SetsOf(f)) keys[set].UnionWith(found);
        }
        // The catalogue's records name the keys of their titles and descriptions too.
        var seed = Path.Combine(game, "content", "seed", "database");
        foreach (var f in Directory.EnumerateFiles(seed, "*.json", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(f), "\"(?:titleKey|descriptionKey)\"\\s*:\\s*\"([A-Z0-9_]+)\""))
                keys["in"].Add(m.Groups[1].Value);
        // A room's layout names the keys of its sub-rooms, items and messages; the workshop plays on either room's set.
        foreach (var layout in Directory.EnumerateFiles(Path.Combine(game, "content", "rooms"), "layout.json", SearchOption.AllDirectories))
        {
            var room = Path.GetFileName(Path.GetDirectoryName(layout)!);
            string[] sets = keys.ContainsKey(room) ? [room] : ["tovrane", "kelthar"];
            foreach (Match m in Regex.Matches(File.ReadAllText(layout), "\"(?:nameKey|descriptionKey|messageKey)\"\\s*:\\s*\"([A-Z0-9_]+)\""))
                foreach (var set in sets) keys[set].Add(m.Groups[1].Value);
        }
        Assert.Contains("VOICE_CHAT_QUESTION", keys["in"]);
        Assert.Contains("FIXTURE_KEY_DESC", keys["kelthar"]);
        Assert.Contains("FOOTER_LIBRARY", keys["in"]);
        Assert.Contains("TEMPLE_UNLOCK", keys["kelthar"]);
        foreach (var (set, wanted) in keys)
        {
            var tables = Directory.GetFiles(Path.Combine(game, "content", "translations", set), "*.tsv");
            Assert.True(tables.Length >= 2, $"the English and Spanish tables of {set}");
            foreach (var table in tables)
            {
                var t = Table.FromTsv(Path.GetFileNameWithoutExtension(table), File.ReadAllText(table));
                var missing = wanted.Where(k => t.Find(k) is null).Order().ToArray();
                Assert.True(missing.Length == 0, $"{set}/{Path.GetFileName(table)} lacks {string.Join(", ", missing)}");
            }
        }
    }
}
