/*
 * Loads a set's translation tables, looks up texts in the current language and keeps the tables up
 * to date from a published list. MakeCurrent takes over from the previous manager, picks the
 * language and calls Init, which loads built-in tables, lays cached downloads over them and starts
 * fetching the list. Each listed table whose checksum differs from the local file is downloaded,
 * checked, cached and loaded. Lookups go through GetTranslation, which returns null on a miss so
 * that the overloads with a fallback can use it. Changes to the language or the tables raise
 * Revision, which labels compare to know when to refresh.
 */
using System.Globalization;
using System.Security.Cryptography;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Services;

namespace Zorvan.Translation;

/// <summary>Settings of one translation set: its authoring folder and its set id.</summary>
public sealed class TranslateScriptableObject
{
    public string TranslationDirectory = "";
    /// <summary>
    /// Names the set's built-in and cache folders and fills {0} in TranslationUrl; when empty, no
    /// list is fetched.
    /// </summary>
    public string GameID = "";
}

/// <summary>One offered language of a set's published list.</summary>
public sealed class LanguageObject
{
    /// <summary>
    /// SHA-512 of the table file in hex, compared without regard to case.
    /// </summary>
    public string checksum = "";
    public string languageKey = "";
    public string localeIso = "";
    public int updated;
    /// <summary>
    /// May be relative; it is resolved against the address of the list.
    /// </summary>
    public string url = "";
}

public sealed class TranslateResponse
{
    public bool success;
    public LanguageObject[]? languages;
}

/// <summary>
/// The tables of one scene's translation set, the current language and the offered languages.
/// The newest manager wins: each scene brings its own set.
/// </summary>
public sealed class TranslationManager : Behaviour
{
    public static TranslationManager? Instance => Singleton.Get<TranslationManager>();

    /// <summary>Root of the built-in resources shipped with the game.</summary>
    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public string TranslationUrl = "";
    public Dictionary<string, Translation> Translations { get; } = new();
    public Dictionary<string, LanguageObject> LanguagesAvailable { get; } = new();
    public string CurrentLanguage
    {
        get => currentLanguage;
        // Setting the same language again leaves Revision alone, so labels do not rewrite their
        // text for nothing.
        set { if (currentLanguage == value) return; currentLanguage = value; Revision++; }
    }
    private string currentLanguage = "en";

    /// <summary>Counts changes of the language and of its tables; labels that follow the language compare it.</summary>
    public int Revision { get; private set; }
    public TranslateScriptableObject Settings = new();
    /// <summary>
    /// Marks the manager whose own tables are handed to the managers that follow it as appTables.
    /// </summary>
    public bool IsLauncher;
    /// <summary>
    /// Keeps to the built-in tables: Init then neither reads the download cache nor fetches the
    /// list.
    /// </summary>
    public bool DebugTranslation;
    public string localTranslateDirectory = "";
    public string remoteTranslateDirectory = "";
    /// <summary>Where built-in resources are read from; tests point it elsewhere.</summary>
    public string BuiltInRoot = ResourcesRoot;
    /// <summary>
    /// Grows in two steps: Init adds the list fetch, and handling its answer adds a download per
    /// outdated table. Pending copies this list when read, so tasks added later need a new read.
    /// </summary>
    private readonly List<Task> pending = new();

    /// <summary>Work started by <see cref="Init"/> (the list and table downloads), for tests and tools.</summary>
    public Task Pending => Task.WhenAll(pending.ToArray());

    private bool started;
    /// <summary>
    /// The launcher's tables, passed along when one room's manager replaces another's.
    /// GetTranslation searches them only after the set's own table lacks the key.
    /// </summary>
    private Dictionary<string, Translation>? appTables;

    protected override void Awake() => MakeCurrent();

    /// <summary>
    /// Becomes the instance with its tables loaded. Awake does this; a scene that builds its screens before
    /// it is activated calls it first, so the texts built then are looked up in its own tables.
    /// </summary>
    public void MakeCurrent()
    {
        // A scene may call this before Awake does; the second call must not replace the singleton
        // or start the downloads again.
        if (started) return;
        started = true;
        if (Instance is { } older && !ReferenceEquals(older, this))
        {
            // A room's tables hold the room's texts; the app's own screens still up while it loads (the
            // loading screen, the voice-chat question) keep finding theirs in the tables they were built with.
            if (!IsLauncher) appTables = older.IsLauncher ? older.Translations : older.appTables;
            Destroy(older.GameObject);
        }
        Singleton.Replace(this);
        DontDestroyOnLoad(this);
        LanguagesAvailable.Clear();
        // A saved, non-empty choice wins over the device's language. If the result has no table,
        // the first lookup switches to "en".
        CurrentLanguage = Prefs.HasKey(SettingsKeys.Language) && Prefs.GetString(SettingsKeys.Language).Length > 0
            ? Prefs.GetString(SettingsKeys.Language)
            : GameEngine.Current.Device.CultureTwoLetter;
        // An address set beforehand is kept. This must come before Init, which formats it with the
        // set id.
        if (TranslationUrl.Length == 0 && HostConnection.TryCurrent is { } connection)
            TranslationUrl = connection.Settings.TranslationBase + "/translations/{0}/fetchTranslatedText.json";
        Init();
    }

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    /// <summary>
    /// False both when the language has no table and when its table failed to parse.
    /// </summary>
    public bool Ready => Translations.TryGetValue(CurrentLanguage, out var t) && t.Valid;

    public void Init()
    {
        var id = Settings.GameID;
        localTranslateDirectory = "Translations_" + id;
        remoteTranslateDirectory = GameEngine.Current.Data.EnsureDirectory("RemoteTranslations/" + id) + Path.DirectorySeparatorChar;
        LoadInLocalTranslations();
        // A valid downloaded table is newer than the one shipped with the game, so it goes on top.
        if (!DebugTranslation) LoadInRemoteTranslations();
        if (!DebugTranslation && id.Length > 0)
            pending.Add(FetchLanguageList(string.Format(CultureInfo.InvariantCulture, TranslationUrl, Uri.EscapeDataString(id))));
    }

    /// <summary>
    /// Used to find the shipped file whose checksum is compared with the published one when no
    /// download is cached.
    /// </summary>
    private string BuiltInPath(string code)
        => string.IsNullOrEmpty(Settings.TranslationDirectory)
            ? Path.Combine(BuiltInRoot, "Translations", code + ".bytes")
            : Path.Combine(BuiltInRoot, localTranslateDirectory, code + ".bytes");

    public void LoadInRemoteTranslations()
    {
        if (!Directory.Exists(remoteTranslateDirectory)) return;
        foreach (var file in Directory.GetFiles(remoteTranslateDirectory, "*.bytes").OrderBy(f => f, StringComparer.Ordinal))
        {
            var language = Path.GetFileNameWithoutExtension(file);
            var table = Translation.Load(language, file, true);
            // A damaged cached file does not displace a table already loaded; it is stored only
            // when the language has no entry yet.
            if (table.Valid || !Translations.ContainsKey(language)) { Translations[language] = table; Revision++; }
        }
    }

    public void LoadInLocalTranslations()
    {
        var dir = Path.Combine(BuiltInRoot, localTranslateDirectory);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.bytes").OrderBy(f => f, StringComparer.Ordinal))
            LoadTranslationFile(file, false);
    }

    /// <summary>
    /// Replaces the language's entry even if the new table is not valid, so DownloadLanguage checks
    /// its bytes before calling this.
    /// </summary>
    public void LoadTranslationFile(string path, bool remote)
    {
        // With no separator LastIndexOf gives -1, and the slice from 0 keeps the whole name.
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path[(path.LastIndexOf('\\') + 1)..];
        // ".bytes" is six characters, so "de.bytes" becomes the key "de".
        var language = name.EndsWith(".bytes", StringComparison.Ordinal) ? name[..^6] : name;
        Translations[language] = Translation.Load(language, path, remote);
        Revision++;
    }

    public static string SHA512(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA512.HashData(bytes));

    private static TranslationsClient? Client => HostConnection.TryCurrent?.Clients.Translations;

    private async Task FetchLanguageList(string url)
    {
        LanguageList? list = null;
        // Without a connection or a usable address the list stays null, and the handler below
        // ignores it.
        if (Client is { } client && Uri.TryCreate(url, UriKind.Absolute, out var address))
            (_, list) = await client.FetchLanguagesAsync(address);
        // A newer manager may have destroyed this one while the request was running.
        if (this == null) return;
        HandleTranslateResponse(ToResponse(list), url);
    }

    /// <summary>
    /// Missing strings become empty and null entries stay null; HandleTranslateResponse skips
    /// entries that are null or have no proper language code.
    /// </summary>
    private static TranslateResponse? ToResponse(LanguageList? list) => list is null ? null : new TranslateResponse
    {
        success = list.Success,
        languages = list.Languages?.Select(l => l is null ? null! : new LanguageObject
        {
            checksum = l.Checksum ?? "",
            languageKey = l.LanguageKey ?? "",
            localeIso = l.LocaleIso ?? "",
            updated = l.Updated,
            url = l.Url ?? "",
        }).ToArray(),
    };

    internal void HandleTranslateResponse(TranslateResponse? list, string listUrl)
    {
        if (list is not { success: true } || list.languages is null) return;
        foreach (var language in list.languages)
        {
            // One bad entry is passed over and the rest still count. The code becomes a file name
            // below, so this check has to come first.
            if (language is null || !IsLanguageCode(language.localeIso)) continue;
            LanguagesAvailable[language.localeIso] = language;
            var cached = Path.Combine(remoteTranslateDirectory, language.localeIso + ".bytes");
            // The cached download is preferred because Init laid it over the built-in table. With
            // neither file present, local is null and the table is downloaded.
            var local = File.Exists(cached) ? cached : File.Exists(BuiltInPath(language.localeIso)) ? BuiltInPath(language.localeIso) : null;
            bool fresh = local is not null && string.Equals(SHA512(File.ReadAllBytes(local)), language.checksum, StringComparison.OrdinalIgnoreCase);
            if (fresh) continue;
            // A list at ".../set/list.json" with url "de.bytes" gives ".../set/de.bytes".
            if (!Uri.TryCreate(new Uri(listUrl), language.url, out var tableUrl)) continue;
            pending.Add(DownloadLanguage(tableUrl.ToString(), language.localeIso, language.checksum));
        }
    }

    // A set's language codes name files in the cache, so only short letter codes pass.
    private static bool IsLanguageCode(string? code)
        => code is { Length: >= 2 and <= 8 } && code.All(c => char.IsAsciiLetter(c) || c == '-');

    public async Task DownloadLanguage(string url, string language, string checksum)
    {
        byte[]? bytes = null;
        if (Client is { } client && Uri.TryCreate(url, UriKind.Absolute, out var address))
            bytes = await client.DownloadTableAsync(address);
        if (bytes is null || this == null) return;
        // Checked before anything is written, so a mismatched download leaves both the cache and
        // the loaded table untouched.
        if (!string.Equals(SHA512(bytes), checksum, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Downloaded table for {language} does not match its published checksum; keeping the table in use.");
            return;
        }
        // Matching bytes must also parse, because the cached file will be laid over the built-in
        // table at the next start.
        var check = Translation.FromBytes(language, bytes);
        if (!check.Valid) return;
        var path = Path.Combine(remoteTranslateDirectory, language + ".bytes");
        DataFolder.WriteAtomic(path, bytes);
        // Reads the file just written, swaps the table in and raises Revision, so labels on screen
        // pick up the new texts.
        LoadTranslationFile(path, true);
    }

    public string GetTranslation(string? key, string fallback)
    {
        if (string.IsNullOrEmpty(key)) return fallback;
        return GetTranslation(key) ?? fallback;
    }

    public string GetTranslationFormat(string? key, string fallback, params string[] args)
    {
        if (string.IsNullOrEmpty(key)) return fallback;
        var t = GetTranslationFormat(key, args);
        // An empty formatted text also yields the fallback, while GetTranslation with a fallback
        // returns an empty text as it is.
        return string.IsNullOrEmpty(t) ? fallback : t;
    }

    public string? GetTranslation(string key)
    {
        if (!Translations.TryGetValue(CurrentLanguage, out var table))
        {
            Log.Error("No such language: " + CurrentLanguage);
            // Raises Revision, so labels refresh in English. The saved preference is not touched,
            // so the next manager tries the chosen language again.
            CurrentLanguage = "en";
            Translations.TryGetValue("en", out table);
        }
        if (table is null || !table.Valid)
        {
            Log.Error("Language Not Ready: " + CurrentLanguage);
            return null;
        }
        var text = table.Find(key);
        // The launcher's table is searched in the same language only; a key found there is not
        // logged as missing.
        if (text is null && appTables is not null && appTables.TryGetValue(table.Language, out var app) && app.Valid) text = app.Find(key);
        if (text is null) Log.Error("TRANSLATION FOR " + table.Language + " KEY " + key + " MISSING");
        return text;
    }

    /// <summary>
    /// Pass the values as an array: with loose strings C# picks the overload above and takes the
    /// first one as the fallback.
    /// </summary>
    public string? GetTranslationFormat(string key, params string[] args)
    {
        var pattern = GetTranslation(key);
        if (pattern is null) return null;
        try { return string.Format(CultureInfo.CurrentCulture, pattern, args.Cast<object>().ToArray()); }
        catch (FormatException)
        {
            // A pattern asking for more values than given is a table fault: show the caller's text.
            Log.Error("TRANSLATION FOR " + CurrentLanguage + " KEY " + key + " HAS A BAD PATTERN");
            return null;
        }
    }

    public List<string> GetAvailableTranslationStringList() => LanguagesAvailable.Values.Select(l => l.languageKey).ToList();
    public List<string> GetAvailableTranslationLocaleList() => LanguagesAvailable.Values.Select(l => l.localeIso).ToList();
    public List<LanguageObject> GetAvailableTranslationLanguageList() => LanguagesAvailable.Values.ToList();

    /// <summary>
    /// Counts in the order of LanguagesAvailable, the same order ChangeLocalization takes its index
    /// from; -1 when the current language is not offered.
    /// </summary>
    public int GetCurrentLanguageIndex() => GetAvailableTranslationLocaleList().IndexOf(CurrentLanguage);

    public Dictionary<string, Translation> GetTranslationList() => Translations;

    /// <summary>
    /// False while there is no manager or its language list has not arrived.
    /// </summary>
    public static bool IsCultureLanguageSupported(CultureInfo cultureInfo)
        => Instance?.LanguagesAvailable.Values.Any(l => l.localeIso == cultureInfo.TwoLetterISOLanguageName) ?? false;

    /// <summary>
    /// Switches in place: labels follow through Revision and no scene is reloaded. An index out of
    /// range returns without running the callback.
    /// </summary>
    public void ChangeLocalization(int language, Action? callback)
    {
        var list = GetAvailableTranslationLanguageList();
        if (language < 0 || language >= list.Count) return;
        var iso = list[language].localeIso;
        Prefs.SetString(SettingsKeys.Language, iso);
        Prefs.Save();
        CurrentLanguage = iso;
        callback?.Invoke();
    }

    public void ChangeLocalization(string languageISO, Action? callback)
    {
        // Stored before the reload starts, because a manager created with the reloaded scene reads
        // its language from here. The callback runs once that scene is active.
        Prefs.SetString(SettingsKeys.Language, languageISO);
        Prefs.Save();
        var go = new GameObject("TranslationReloadScene");
        go.AddComponent<TranslationReloadScene>().StartTransition(callback);
    }
}
