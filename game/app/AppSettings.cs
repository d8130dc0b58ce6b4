using Zorvan.Engine;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>Addresses and shared values the app needs; all of them come from settings, none from code.</summary>
public sealed class AppSettings
{
    /// <summary>Root of the services host, without a trailing slash.</summary>
    public string ServicesUrl { get; set; } = "http://127.0.0.1:5180";
    public string ContentPlatformFolder { get; set; } = "Android";
    /// <summary>The word mixed into request hashes; the host holds the same value and hands it to signed-in games. Never logged.</summary>
    public string SharedWord { get; set; } = "";
    /// <summary>The achievements report's test word, learned from the host like the shared word. Never logged.</summary>
    public string TestWord { get; set; } = "";
    /// <summary>The object store's bucket on the services host (players' pictures live there); the host says which.</summary>
    public string PictureBucket { get; set; } = "zorvan";
    public AddressablesHandler.Environment ContentEnvironment { get; set; } = AddressablesHandler.Environment.Prod;
    /// <summary>The launcher's translation set id.</summary>
    public string LauncherTranslationSet { get; set; } = "launcher";
    /// <summary>Number of season records the library fetches.</summary>
    public int SeasonCount { get; set; } = 1;

    /// <summary>The addresses the platform clients use, all under <see cref="ServicesUrl"/>.</summary>
    public ServicesClientSettings ToClientSettings() => new()
    {
        BaseAddress = new Uri(ServicesUrl.TrimEnd('/') + "/"),
        FunctionsSharedWord = SharedWord,
        // The game holds no keys of the object store.
        FunctionsTestWord = TestWord,
        ObjectStoreAccessKey = "",
        ObjectStoreSecretKey = "",
        ObjectStoreRegion = "",
        ObjectStoreBucket = "",
    };

    /// <summary>Public address of the content files, ending in "/".</summary>
    public string ContentBase => ToClientSettings().ContentUrl.ToString();
    public string TranslationBase => ToClientSettings().TranslationBase;

    /// <summary>Reads the client settings file (content/settings/client.json) and ZORVAN_ environment variables over the defaults.</summary>
    public static AppSettings Load(string? servicesUrl)
    {
        var s = new AppSettings();
        var file = Path.Combine(AppContext.BaseDirectory, "content", "settings", "client.json");
        if (File.Exists(file))
        {
            try
            {
                var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file));
                if (node?["Functions"]?["SharedWord"]?.GetValue<string>() is { } w) s.SharedWord = w;
                if (node?["Content"]?["PlatformFolder"]?.GetValue<string>() is { } pf) s.ContentPlatformFolder = pf;
                if (node?["Content"]?["Environment"]?.GetValue<string>() is { } env && Enum.TryParse<AddressablesHandler.Environment>(env, out var e)) s.ContentEnvironment = e;
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException)
            {
                Log.Warning($"Client settings file is unreadable ({ex.Message}); using defaults.");
            }
        }
        if (Environment.GetEnvironmentVariable("ZORVAN_Functions__SharedWord") is { Length: > 0 } word) s.SharedWord = word;
        if (servicesUrl is not null) s.ServicesUrl = servicesUrl.TrimEnd('/');
        return s;
    }
}
