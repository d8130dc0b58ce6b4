using System.Runtime.CompilerServices;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Addresses and shared values the launcher needs; all of them come from settings, none from code.</summary>
public sealed class AppSettings
{
    /// <summary>Root of the services host, without a trailing slash.</summary>
    public string ServicesUrl { get; set; } = "http://127.0.0.1:5180";
    /// <summary>Realtime database REST root; "&lt;path&gt;.json" is appended.</summary>
    public string? DatabaseUrl { get; set; }
    public string? FunctionsUrl { get; set; }
    public string? AuthUrl { get; set; }
    /// <summary>Public address of the content files, ending in "/".</summary>
    public string? ContentBaseUrl { get; set; }
    public string ContentPlatformFolder { get; set; } = "Android";
    public string? TranslationBaseUrl { get; set; }
    /// <summary>The word mixed into request hashes; the host holds the same value. Never logged.</summary>
    public string SharedWord { get; set; } = "";
    public AddressablesHandler.Environment ContentEnvironment { get; set; } = AddressablesHandler.Environment.Prod;
    /// <summary>The launcher's translation set id.</summary>
    public string LauncherTranslationSet { get; set; } = "launcher";
    /// <summary>Number of season records the library fetches.</summary>
    public int SeasonCount { get; set; } = 1;

    public string Database => Trim(DatabaseUrl ?? ServicesUrl);
    public string Functions => Trim(FunctionsUrl ?? ServicesUrl);
    public string Auth => Trim(AuthUrl ?? ServicesUrl);
    public string ContentBase => (ContentBaseUrl ?? ServicesUrl + "/content/").TrimEnd('/') + "/";
    public string TranslationBase => Trim(TranslationBaseUrl ?? ServicesUrl + "/content");
    public string GameServicesBase => ServicesUrl + "/gameservices";

    private static string Trim(string url) => url.TrimEnd('/');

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

/// <summary>
/// What one running game uses to reach the outside: settings, the HTTP client and the platform
/// stand-ins. One per engine, so that several games in one process keep apart.
/// </summary>
public sealed class AppServices
{
    private static readonly ConditionalWeakTable<GameEngine, AppServices> byEngine = new();

    public AppServices(AppSettings settings, HttpMessageHandler? handler = null)
    {
        Settings = settings;
        Http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        Http.Timeout = TimeSpan.FromSeconds(60);
        Auth = new HostAuthService(this);
        GameServices = new HostGameServices(this);
        Content = new ContentSystem(this);
        Device = new DesktopDeviceServices(this);
    }

    public AppSettings Settings { get; }
    public HttpClient Http { get; }
    public IAuthService Auth { get; set; }
    public IGameServicesPlatform GameServices { get; set; }
    public ContentSystem Content { get; set; }
    public IDeviceServices Device { get; set; }
    public LauncherScreens Screens { get; } = new();
    /// <summary>The one-shot scene transition's pending scene and action.</summary>
    public string TransitionScene { get; set; } = "";
    public Action? TransitionOnLoadingComplete { get; set; }
    /// <summary>Analytics events are collected once sign-in is ready.</summary>
    public bool AnalyticsEnabled { get; set; }
    /// <summary>The most recent failed cloud-function request; never cleared.</summary>
    public HttpError? LastRequestError { get; set; }
    /// <summary>
    /// Sends an analytics event with string parameters, once sign-in has switched collection on;
    /// fire and forget, a failure is only logged.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (!AnalyticsEnabled) return;
        var client = new Zorvan.Platform.Services.AnalyticsClient(Http, new Uri(Settings.ServicesUrl + "/analytics/events"),
            async _ => await DatabaseRest.CurrentToken(this));
        var log = Engine?.Logger;
        _ = client.LogEventAsync(name, parameters).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result.IsSuccess)
                log?.Write(LogLevel.Warning, "Analytics event " + name + " was not recorded.");
        }, TaskScheduler.Default);
    }

    /// <summary>Set while the embedded host is starting; the reachability check waits for it.</summary>
    public Task? HostStarting { get; set; }
    /// <summary>The services host this game started inside itself, if any.</summary>
    public Zorvan.Services.Host.RunningHost? EmbeddedHost { get; set; }
    /// <summary>Keeps the stop-signal handler alive while the embedded host runs.</summary>
    public IDisposable? StopSignal { get; set; }
    /// <summary>The engine these services belong to (set by <see cref="Attach"/>).</summary>
    public GameEngine? Engine { get; private set; }

    public void Attach(GameEngine engine)
    {
        Engine = engine;
        byEngine.AddOrUpdate(engine, this);
    }

    public static AppServices? For(GameEngine engine) => byEngine.TryGetValue(engine, out var s) ? s : null;

    public static AppServices Current => For(GameEngine.Current)
        ?? throw new InvalidOperationException("The app's services are not configured for this game.");

    public static AppServices? TryCurrent => GameEngine.TryCurrent is { } e ? For(e) : null;
}
