using System.Runtime.CompilerServices;
using Zorvan.Engine;
using Zorvan.Platform.Services;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>Addresses and shared values the launcher needs; all of them come from settings, none from code.</summary>
public sealed class AppSettings
{
    /// <summary>Root of the services host, without a trailing slash.</summary>
    public string ServicesUrl { get; set; } = "http://127.0.0.1:5180";
    public string ContentPlatformFolder { get; set; } = "Android";
    /// <summary>The word mixed into request hashes; the host holds the same value. Never logged.</summary>
    public string SharedWord { get; set; } = "";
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
        // The app core reaches neither the object store nor the achievements report's test word.
        FunctionsTestWord = "",
        ObjectStoreAccessKey = "",
        ObjectStoreSecretKey = "",
        ObjectStoreRegion = "",
        ObjectStoreBucket = "",
    };

    /// <summary>Realtime database REST root; "&lt;path&gt;.json" is appended.</summary>
    public string Database => ToClientSettings().DatabaseUrl.ToString().TrimEnd('/');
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
        // Each platform client sets its own time-out per request; the shared client adds none.
        Http = handler is null ? ServiceClientBase.CreateHttpClient() : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        Auth = new HostAuthService(this);
        GameServices = new HostGameServices(this);
        Content = new ContentSystem(this);
        Device = new DesktopDeviceServices(this);
    }

    public AppSettings Settings { get; }
    public HttpClient Http { get; }

    private readonly object clientsGate = new();
    private ServiceClients? clients;

    /// <summary>
    /// The platform clients of the host at <see cref="AppSettings.ServicesUrl"/>. When the address changes (the
    /// embedded host had to take another port) the clients are made anew and keep the signed-in user.
    /// </summary>
    public ServiceClients Clients
    {
        get
        {
            lock (clientsGate)
            {
                var address = Settings.ToClientSettings();
                if (clients is null || clients.Settings.BaseAddress != address.BaseAddress)
                {
                    var next = new ServiceClients(address, Http);
                    if (clients?.Session is { IsSignedIn: true } old) next.Session.Restore(old.Save());
                    clients = next;
                }
                return clients;
            }
        }
    }

    /// <summary>The cloud functions, signing with the shared word as it is set now.</summary>
    public FunctionsClient Functions => new(Http, Clients.Settings.FunctionsUrl, Settings.SharedWord);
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
        var log = Engine?.Logger;
        _ = Clients.Analytics.LogEventAsync(name, parameters).ContinueWith(t =>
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
