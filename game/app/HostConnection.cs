using Zorvan.Engine;
using Zorvan.Platform.Services;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>
/// One game's connection to its services host: the settings, the HTTP client and the platform clients,
/// the content system, analytics, the last failed request, and the host this game started inside
/// itself, which it stops when the game ends. One per engine.
/// </summary>
public sealed class HostConnection : EngineSystem
{
    private readonly object clientsGate = new();
    private ServiceClients? clients;

    public HostConnection(AppSettings settings, HttpMessageHandler? handler = null)
    {
        Settings = settings;
        // Each platform client sets its own time-out per request; the shared client adds none.
        Http = handler is null ? ServiceClientBase.CreateHttpClient() : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        Content = new ContentSystem(this);
    }

    public static HostConnection For(GameEngine engine)
        => engine.GetSystem<HostConnection>() ?? throw new InvalidOperationException("This game has no connection to a services host.");

    public static HostConnection Current => For(GameEngine.Current);

    public static HostConnection? TryCurrent => GameEngine.TryCurrent?.GetSystem<HostConnection>();

    public AppSettings Settings { get; }
    public HttpClient Http { get; }
    public ContentSystem Content { get; }

    /// <summary>
    /// The platform clients of the host at <see cref="AppSettings.ServicesUrl"/>. When the address changes (the
    /// embedded host had to take another port) they are made anew and keep the signed-in user.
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
                    var next = new ServiceClients(address, Http, () => Settings.SharedWord, TokenSource);
                    if (clients?.Session is { IsSignedIn: true } old) next.Session.Restore(old.Save());
                    clients = next;
                }
                return clients;
            }
        }
    }

    /// <summary>Gives the ID token of the signed-in player for every request that carries one; set before the clients are first used.</summary>
    public Func<CancellationToken, Task<string?>>? TokenSource { get; set; }

    /// <summary>The cloud functions, signing with the shared word as it is when a request goes.</summary>
    public FunctionsClient Functions => Clients.Functions;

    /// <summary>The realtime database, each request carrying the signed-in user's ID token.</summary>
    public DatabaseClient Database => Clients.Database;

    /// <summary>The most recent failed cloud-function request; never cleared.</summary>
    public HttpError? LastRequestError { get; set; }

    /// <summary>Analytics events are collected once sign-in is ready.</summary>
    public bool AnalyticsEnabled { get; set; }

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

    /// <summary>Set while the host is being found or started; the reachability check and sign-in wait for it.</summary>
    public Task? HostStarting { get; set; }

    /// <summary>The services host this game started inside itself, if any.</summary>
    public RunningHost? EmbeddedHost { get; private set; }

    private IDisposable? stopSignal;

    /// <summary>
    /// Takes the host started inside this game: its address and words become the game's, and the stop
    /// signal the host's lifetime takes for itself is passed on to the game.
    /// </summary>
    public void UseEmbedded(RunningHost host)
    {
        EmbeddedHost = host;
        Settings.ServicesUrl = host.BaseAddress.ToString().TrimEnd('/');
        Settings.SharedWord = host.ClientSettings.FunctionsSharedWord;
        Settings.TestWord = host.ClientSettings.FunctionsTestWord;
        Settings.PictureBucket = host.ClientSettings.ObjectStoreBucket;
        var engine = Engine;
        stopSignal = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            engine?.Context.Post(_ => engine.Quit(), null);
        });
    }

    /// <summary>
    /// Learns the request words from the host, as the signed-in user; the host's words replace any set
    /// by hand, since they are the ones it checks. False (with a log line) when the host did not answer.
    /// </summary>
    public async Task<bool> LearnClientWordsAsync(CancellationToken cancel = default)
    {
        var (reply, words) = await Clients.HostSettings.GetAsync(cancel);
        if (words?.FunctionsSharedWord is not { Length: > 0 } word)
        {
            Engine?.Logger.Write(LogLevel.Warning, $"The services host gave no request words (status {reply.StatusCode}); creating games may be refused.");
            return false;
        }
        Settings.SharedWord = word;
        Settings.TestWord = words.FunctionsTestWord ?? "";
        if (words.ObjectStoreBucket is { Length: > 0 } bucket) Settings.PictureBucket = bucket;
        return true;
    }

    /// <summary>Stops the embedded host when the game ends, so its database is closed cleanly.</summary>
    public override void Shutdown()
    {
        stopSignal?.Dispose();
        if (EmbeddedHost is not { } host) return;
        // Off the main thread: its continuations must not wait for the frame that is blocked here.
        try
        {
            if (Task.Run(() => host.StopAsync()).Wait(TimeSpan.FromSeconds(5))) Log.Info("Stopped the services host");
            else Log.Warning("The services host did not stop within 5 s.");
        }
        catch (AggregateException e) { Log.Warning("Stopping the services host failed: " + e.InnerException?.Message); }
    }
}
