/*
 * Checks that settings survive a save and reload, a failed write and a corrupt file, and that a
 * data folder refuses paths leading outside it. The store tests write through one SettingsStore
 * and read back through a new one from Open, so what they see has passed through the file and not
 * just through memory. Each test has its own temporary folder, removed in Dispose, and collects
 * log lines as "Level: message" in one list.
 */
using System.Text.Json;

namespace Zorvan.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-settings-").FullName;
    private readonly List<string> logged = new();
    private readonly Logger logger = new() { WriteToConsole = false };

    public SettingsTests() => logger.MessageLogged += (level, m) => logged.Add($"{level}: {m}");

    public void Dispose()
    {
        logger.Dispose();
        Directory.Delete(dir, true);
    }

    private string FilePath => Path.Combine(dir, "settings.json");

    /// <summary>A store opened inside an engine, as the game opens it, so its log lines are caught.</summary>
    private SettingsStore Open()
    {
        // The engine gets a subfolder of its own, so that its files stay apart from the
        // settings.json under test.
        using var engine = new GameEngine(new EngineOptions { DataFolder = Path.Combine(dir, "engine"), LogToConsole = false });
        engine.Logger.MessageLogged += (level, m) => logged.Add($"{level}: {m}");
        // The store is constructed while the engine is entered, which is how its warnings reach
        // that engine's logger. The engine is disposed on return, but the tests go on using the
        // store.
        using (engine.Enter()) return new SettingsStore(FilePath);
    }

    [Fact]
    public void ValuesKeepTheirTypeThroughTheFile()
    {
        var s = Open();
        s.SetFloat("SoundFx", 0.5f);
        s.SetFloat("Whole", 2f);
        s.SetInt("count", 3);
        s.SetString("PREF_LANGUAGE", "de");
        s.SetString("numberText", "12");
        s.Save();

        var t = Open();
        Assert.Equal(0.5f, t.GetFloat("SoundFx"));
        Assert.Equal(2f, t.GetFloat("Whole"));
        // A value of another kind yields the caller's default, here -1. The file must therefore
        // keep the whole float 2 distinguishable from an integer.
        Assert.Equal(-1, t.GetInt("Whole", -1));      // a float is not an int
        Assert.Equal(3, t.GetInt("count"));
        Assert.Equal(3f, t.GetFloat("count"));        // an int reads as a float
        Assert.Equal("de", t.GetString("PREF_LANGUAGE"));
        Assert.Equal("", t.GetString("count"));
        Assert.Equal(0, t.GetInt("numberText"));
        Assert.Equal(0.5f, t.GetFloat("missing", 0.5f));
        Assert.True(t.HasKey("Whole"));
        // JSON has no number for NaN, so the value is refused when it is set and not later when
        // the file is written.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetFloat("bad", float.NaN));

        t.DeleteKey("count");
        t.Save();
        var u = Open();
        Assert.False(u.HasKey("count"));
        u.DeleteAll();
        u.Save();
        Assert.Equal("{}", File.ReadAllText(FilePath).Trim());
    }

    [Fact]
    public void HandEditedValuesOfOtherKindsSurviveASave()
    {
        // Booleans and nested objects have no getter or setter in these tests; the store must
        // carry them along untouched when it rewrites the file.
        File.WriteAllText(FilePath, """{ "flag": true, "nested": { "a": [1, 2] }, "Amplifier": 1 }""");
        var s = Open();
        Assert.Equal(1f, s.GetFloat("Amplifier"));
        s.SetString("PlayerPic", "https://example.invalid/p.png");
        s.Save();
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.True(doc.RootElement.GetProperty("flag").GetBoolean());
        Assert.Equal(2, doc.RootElement.GetProperty("nested").GetProperty("a").GetArrayLength());
        Assert.Equal("https://example.invalid/p.png", doc.RootElement.GetProperty("PlayerPic").GetString());
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWholeAndKeepsTheChange()
    {
        var s = Open();
        s.SetString("name", "old");
        s.Save();
        var before = File.ReadAllBytes(FilePath);

        // The temporary file cannot be made: the write fails before touching the real file.
        Directory.CreateDirectory(FilePath + ".tmp");
        s.SetString("name", "new");
        // Which of the two exception types arises depends on how the platform reports a directory
        // standing where a file should be created, so either is accepted.
        var e = Assert.ThrowsAny<Exception>(s.Save);
        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // The change stays pending in memory, so a later Save can succeed without the value being
        // set again.
        Assert.True(s.HasUnsavedChanges);

        Directory.Delete(FilePath + ".tmp");
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        // A successful save leaves no temporary file behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal("new", Open().GetString("name"));
    }

    /// <summary>
    /// The cases include valid JSON whose root is not an object, and an object cut off after a
    /// complete SoundFx entry. In the second, nothing read before the break may be kept, hence the
    /// HasKey check.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"SoundFx\": 0.5, ")]
    [InlineData("\u00ff\u00fe garbage")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.False(s.HasKey("SoundFx"));
        // The old content is renamed, not deleted, so a user can still recover it. No new
        // settings.json appears until the first Save.
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(logged, l => l.StartsWith("Warning: Settings file settings.json was unreadable") && l.Contains(Path.GetFileName(aside)));

        s.SetFloat("SoundFx", 0.25f);
        s.Save();
        Assert.Equal(0.25f, Open().GetFloat("SoundFx"));
    }

    [Fact]
    public void TheEngineSavesItsSettingsWhenItEnds()
    {
        var data = Path.Combine(dir, "game");
        // Nothing calls Save here. The usings unwind in reverse order, first leaving the engine
        // and then disposing it, and that disposal has to write the file which the second engine
        // reads.
        using (var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false }))
        using (engine.Enter())
            Prefs.SetInt("justFinishedGame", 1);
        using var again = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false });
        Assert.Equal(1, again.Settings.GetInt("justFinishedGame"));
    }

    /// <summary>
    /// The refused paths climb out directly, climb out after a harmless first folder, or are
    /// absolute. Allowed paths may name folders that do not exist yet, since writing creates them.
    /// </summary>
    [Theory]
    [InlineData("Cutscenes/game1/intro.mp4", true)]
    [InlineData("Data/UserHistory", true)]
    [InlineData("../outside", false)]
    [InlineData("a/../../outside", false)]
    [InlineData("/etc/passwd", false)]
    public void DataFolderPathsStayInside(string relative, bool allowed)
    {
        var folder = new DataFolder(dir);
        if (!allowed) { Assert.Throws<ArgumentException>(() => folder.PathOf(relative)); return; }
        folder.WriteAllText(relative, "x");
        Assert.True(folder.FileExists(relative));
        Assert.Equal("x", folder.ReadAllText(relative));
        Assert.StartsWith(folder.Root, folder.PathOf(relative));
    }
}
