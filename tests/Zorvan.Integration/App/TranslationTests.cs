/*
 * Checks how translated texts are looked up and how their tables are chosen among those built in,
 * cached on disk or downloaded from the world's host. A typical test lays out its tables with
 * TableBytes, BuiltIn, Cache or Published, calls Manager to start a TranslationManager and wait
 * for its downloads, and then asks the static Translate for texts. The tables have to be in place
 * before Manager is called. Preferences, cached files and request counts belong to the test's one
 * client, so several Manager calls in a test build on each other.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Translation;
using Table = Zorvan.Translation.Translation;

using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class TranslationTests : ClientTest
{
    private string builtIn = "";

    /// <summary>
    /// File.WriteAllBytes does not create folders, so the built-in table folder has to exist before
    /// BuiltIn can write into it.
    /// </summary>
    protected override void Ready()
    {
        builtIn = Path.Combine(game.DataFolder, "builtin");
        Directory.CreateDirectory(Path.Combine(builtIn, "Translations_launcher"));
    }

    /// <summary>A file the host publishes under translations/launcher.</summary>
    private string Published(string name) => world.ContentFile("translations/launcher/" + name);

    /// <summary>
    /// Joins each pair with a tab and the pairs with line breaks, then lets the real table class
    /// parse and serialise them, so the bytes have the format the manager reads. Nothing is escaped
    /// here, so keys and texts must hold no tab or line break.
    /// </summary>
    private static byte[] TableBytes(params (string k, string v)[] rows)
    {
        var t = Table.FromTsv("x", string.Join("\n", rows.Select(r => r.k + "\t" + r.v)));
        return t.ToBytes();
    }

    /// <summary>
    /// Starts a manager and returns it once its downloads are done. A null language leaves the
    /// stored preference as it is. With withList false the host's translation addresses answer 404,
    /// which leaves only cached and built-in tables.
    /// </summary>
    private TranslationManager Manager(string? language = null, bool debug = false, bool withList = true)
    {
        if (language is not null) game.Run(() => Prefs.SetString(SettingsKeys.Language, language));
        // Set on every call, so a manager started with the list reaches the host again even after
        // one started without it. A null reply lets the request through.
        game.Network.Intercept = withList ? null : r => r.RequestUri!.AbsolutePath.Contains("/translations/") ? NetworkTap.Reply(HttpStatusCode.NotFound, "{}") : null;
        var tm = game.Run(() =>
        {
            var go = new GameObject("tm");
            // The object stays inactive until its fields are filled, so the component becomes
            // active with its settings, folder and address already set.
            go.SetActive(false);
            var m = go.AddComponent<TranslationManager>();
            m.Settings = new TranslateScriptableObject { GameID = "launcher", TranslationDirectory = "Launcher" };
            m.BuiltInRoot = builtIn;
            m.DebugTranslation = debug;
            m.TranslationUrl = world.Url + "/content/translations/{0}/fetchTranslatedText.json";
            go.SetActive(true);
            return m;
        });
        // Without this wait a lookup or a request count right after the call would depend on how
        // far the downloads had got.
        game.Until(() => tm.Pending.IsCompleted, "translation downloads");
        game.Step();
        return tm;
    }

    private void BuiltIn(string lang, byte[] bytes) => File.WriteAllBytes(Path.Combine(builtIn, "Translations_launcher", lang + ".bytes"), bytes);
    /// <summary>
    /// Has to match the path the manager uses, because tests both look here for downloaded tables
    /// and plant their own.
    /// </summary>
    private string Cache(string lang) => Path.Combine(game.DataFolder, "RemoteTranslations", "launcher", lang + ".bytes");

    /// <summary>
    /// No manager is started here. Format must hand back its fallback as it stands, since the
    /// caller has already put the argument into "Come play X".
    /// </summary>
    [Fact]
    public void FallbacksWithoutKeyOrManager()
    {
        game.Run(() =>
        {
            Assert.Equal("Close", Translate.Text("", "Close"));
            Assert.Equal("Close", Translate.Text(null, "Close"));
            Assert.Equal("Close", Translate.Text("POPUP_CLOSE", "Close"));
            Assert.Equal("Come play X", Translate.Format("INVITE", "Come play X", "X"));
        });
    }

    [Fact]
    public void LookupFormatAndEmptyTexts()
    {
        BuiltIn("en", TableBytes(("POPUP_CLOSE", "Shut"), ("HELLO", "Hi {0}!")));
        // An empty text cannot come from the authoring step; write it directly.
        var withEmpty = TableBytes(("A", "a")).Concat(new byte[] { 5, (byte)'E', (byte)'M', (byte)'P', (byte)'T', (byte)'Y', 0 }).ToArray();
        // The row added by hand is a 5, the five letters of EMPTY and a 0 for a text of no
        // characters.
        BuiltIn("de", withEmpty);
        var tm = Manager("en", withList: false);
        game.Run(() =>
        {
            Assert.True(tm.Ready);
            Assert.Equal("Shut", Translate.Text("POPUP_CLOSE", "Close"));
            Assert.Equal("Hi Ann!", Translate.Format("HELLO", "Hello Ann", "Ann"));
            Assert.Equal("fallback", Translate.Format("MISSING", "fallback", "x"));
            Assert.Equal("fallback", Translate.Text("MISSING", "fallback"));
            tm.CurrentLanguage = "de";
            // A key that is present with an empty text counts as found for Text, whereas Format
            // treats the empty text as nothing to format and returns the fallback.
            Assert.Equal("", Translate.Text("EMPTY", "fb"));
            Assert.Equal("fb", Translate.Format("EMPTY", "fb"));
        });
        // The first MISSING is the key that was asked for, the second is the message's own word.
        Assert.True(game.Logged("TRANSLATION FOR en KEY MISSING MISSING"));
    }

    /// <summary>
    /// There is no French table, so the lookup is answered from the English one and the current
    /// language becomes en. The stored preference must stay fr, and the log line must appear once
    /// only.
    /// </summary>
    [Fact]
    public void MissingLanguageSwitchesToEnglishOnce()
    {
        var tm = Manager("fr");
        game.Run(() =>
        {
            Assert.Equal("Close", Translate.Text("POPUP_CLOSE", "x"));
            Assert.Equal("en", tm.CurrentLanguage);
            Assert.Equal(tm.GetAvailableTranslationLocaleList().IndexOf("en"), tm.GetCurrentLanguageIndex());
            Assert.Equal("fr", Prefs.GetString(SettingsKeys.Language));
        });
        Assert.Equal(1, game.CountLogged("No such language: fr"));
    }

    [Fact]
    public void ListDownloadsTablesAndLanguageChangeSwitchesTexts()
    {
        var tm = Manager("en");
        game.Run(() =>
        {
            Assert.Equal(new[] { "English", "Español" }, tm.GetAvailableTranslationStringList());
            Assert.Equal("Close", Translate.Text("POPUP_CLOSE", "x"));
            // The index counts within the list of available languages, so 1 is Español. Index 9
            // lies outside the two entries: the language must stay es and the callback, which
            // would throw, must not run.
            tm.ChangeLocalization(1, null);
            Assert.Equal("Cerrar", Translate.Text("POPUP_CLOSE", "Close"));
            Assert.Equal("Temporada", Translate.Text("CARD_SEASON", "Season"));
            Assert.Equal("es", Prefs.GetString(SettingsKeys.Language));
            tm.ChangeLocalization(9, () => throw new InvalidOperationException("must not run"));
            Assert.Equal("es", tm.CurrentLanguage);
        });
        Assert.True(File.Exists(Cache("es")));
    }

    [Fact]
    public void FreshCacheIsNotDownloadedAgainAndAChangedByteIs()
    {
        Manager("en");
        int first = game.Network.Count("/en.bytes");
        Assert.Equal(1, first);
        Manager("en");
        Assert.Equal(1, game.Network.Count("/en.bytes"));
        var bytes = File.ReadAllBytes(Cache("en"));
        // Flipping one bit changes the last byte whatever its value, so the cached file no longer
        // has its published checksum and the next manager has to fetch it again, raising the count
        // from 1 to 2.
        bytes[^1] ^= 1;
        File.WriteAllBytes(Cache("en"), bytes);
        Manager("en");
        Assert.Equal(2, game.Network.Count("/en.bytes"));
        Assert.Equal(File.ReadAllBytes(Published("en.bytes")), File.ReadAllBytes(Cache("en")));
    }

    /// <summary>
    /// The list is rewritten with capital hex digits before the first start. If case mattered, the
    /// first download would be refused and not cached, and the second manager would ask again,
    /// making the count 2.
    /// </summary>
    [Fact]
    public void ChecksumsCompareWithoutRegardToCase()
    {
        var list = File.ReadAllText(Published("fetchTranslatedText.json"));
        var upper = System.Text.RegularExpressions.Regex.Replace(list, "\"checksum\":\"([0-9a-f]+)\"", m => "\"checksum\":\"" + m.Groups[1].Value.ToUpperInvariant() + "\"");
        File.WriteAllText(Published("fetchTranslatedText.json"), upper);
        Manager("en");
        Manager("en");
        Assert.Equal(1, game.Network.Count("/en.bytes"));
    }

    [Fact]
    public void ADownloadThatDoesNotMatchItsChecksumIsRefused()
    {
        BuiltIn("en", TableBytes(("POPUP_CLOSE", "Built in")));
        // Only the table is replaced; the list still carries the checksum of the old bytes. The
        // download must therefore be dropped, leaving no cache file and the built-in text in use.
        File.WriteAllBytes(Published("en.bytes"), TableBytes(("POPUP_CLOSE", "Tampered")));
        var tm = Manager("en");
        Assert.Equal("Built in", game.Run(() => Translate.Text("POPUP_CLOSE", "x")));
        Assert.False(File.Exists(Cache("en")));
        Assert.True(game.Logged("does not match its published checksum"));
    }

    /// <summary>
    /// Both starts run without the list, so no published checksum is at hand and the cached table
    /// is judged by whether it parses. Cutting its last two bytes leaves the final text short,
    /// parsing fails, and the built-in table takes over.
    /// </summary>
    [Fact]
    public void ValidCachedTableWinsOverTheBuiltInOneAndADamagedOneDoesNot()
    {
        BuiltIn("en", TableBytes(("POPUP_CLOSE", "Built in")));
        Directory.CreateDirectory(Path.GetDirectoryName(Cache("en"))!);
        File.WriteAllBytes(Cache("en"), TableBytes(("POPUP_CLOSE", "Cached")));
        Assert.Equal("Cached", game.Run(() => { Manager("en", withList: false); return Translate.Text("POPUP_CLOSE", "x"); }));
        var cut = TableBytes(("POPUP_CLOSE", "Cached"));
        File.WriteAllBytes(Cache("en"), cut[..^2]);
        Assert.Equal("Built in", game.Run(() => { Manager("en", withList: false); return Translate.Text("POPUP_CLOSE", "x"); }));
        Assert.True(game.Logged("Failed to parse language en"));
    }

    /// <summary>
    /// The host would answer here, so a count of 0 shows that the list was never requested. Without
    /// a list there are no language names, and the current index is -1.
    /// </summary>
    [Fact]
    public void DebugTranslationUsesBuiltInTablesOnly()
    {
        BuiltIn("en", TableBytes(("POPUP_CLOSE", "Built in")));
        var tm = Manager("en", debug: true);
        Assert.Equal(0, game.Network.Count("fetchTranslatedText"));
        Assert.Empty(game.Run(tm.GetAvailableTranslationStringList));
        Assert.Equal(-1, game.Run(tm.GetCurrentLanguageIndex));
    }

    [Fact]
    public void NewestManagerWins()
    {
        var a = Manager("en");
        var b = Manager("en");
        game.Step();
        Assert.True(a.IsDestroyed);
        Assert.Same(b, game.Run(() => TranslationManager.Instance));
    }

    [Fact]
    public void HelperWritesItsTranslationOnceOrEveryFrame()
    {
        BuiltIn("en", TableBytes(("POPUP_CLOSE", "Close")));
        Manager("en", withList: false);
        var (hit, miss) = game.Run(() =>
        {
            var a = new GameObject("a").AddComponent<Label>();
            var h = a.GameObject.AddComponent<TranslationHelper>();
            h.TextObject = a; h.TranslateKey = "POPUP_CLOSE";
            var b = new GameObject("b").AddComponent<Label>();
            var m = b.GameObject.AddComponent<TranslationHelper>();
            m.TextObject = b; m.TranslateKey = "NOPE";
            return (h, m);
        });
        game.Step(3);
        Assert.True(hit.Changed);
        Assert.Equal("Close", ((Label)hit.TextObject!).Text);
        Assert.False(miss.Changed);
        // A key that is not found leaves Changed false, so the helper tries again each frame, and
        // three frames log it at least three times.
        Assert.True(game.CountLogged("KEY NOPE MISSING") >= 3);
    }

    /// <summary>
    /// Starts empty, so the text "Close" in the test can only have been written by the helper.
    /// </summary>
    private sealed class Label : Component, ITextLabel { public string Text { get; set; } = ""; }

}
