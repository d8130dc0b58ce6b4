using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorvan.Services.Analytics;
using Zorvan.Services.Auth;
using Zorvan.Services.Content;
using Zorvan.Services.Database;
using Zorvan.Services.Functions;
using Zorvan.Services.GameServices;
using Zorvan.Services.ObjectStore;
using Zorvan.Services.Rooms;
using Zorvan.Wire;

namespace Zorvan.Services.Host;

/// <summary>How the game starts the host inside itself.</summary>
public sealed record EmbeddedHostOptions
{
    /// <summary>The host's data folder; null: <see cref="ServicesHost.DefaultDataFolder"/>.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Listening address, e.g. "http://127.0.0.1:5180"; port 0 takes a free port. Null: a free loopback port.</summary>
    public string? Url { get; init; }
    /// <summary>Seed imported on the first start that has one; null: <see cref="ServicesHost.FindSeedFolder"/>.</summary>
    public string? SeedFolder { get; init; }
    /// <summary>Extra settings, by the same names as the standalone host's (e.g. "Limits:WritesPerSecond").</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }
    /// <summary>Where the host's log lines go (none when null).</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The host's clock (token expiry, request dates, the room service's waits); null: the system's.</summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>A host running inside this process.</summary>
public sealed class RunningHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningHost(WebApplication app, Uri baseAddress, ServicesClientSettings clientSettings, string dataFolder)
    {
        this.app = app;
        BaseAddress = baseAddress;
        ClientSettings = clientSettings;
        DataFolder = dataFolder;
    }

    /// <summary>The address it listens on, ending in "/".</summary>
    public Uri BaseAddress { get; }
    /// <summary>What the game's clients need to talk to it.</summary>
    public ServicesClientSettings ClientSettings { get; }
    public string DataFolder { get; }
    public IServiceProvider Services => app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Builds and runs the services host, standalone or inside the game.</summary>
public static class ServicesHost
{
    public static readonly Uri DefaultAddress = new("http://127.0.0.1:5180/");

    public static string DefaultDataFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Zorvan", "services");

    public static string DefaultSeedFolder => Path.Combine(AppContext.BaseDirectory, "content", "seed");

    /// <summary>
    /// The seed to use when none is named: "content/seed" beside the program (the game ships it there), else the
    /// repository's game/content/seed found above the program or the working folder (a host run from the
    /// repository); null when there is neither.
    /// </summary>
    public static string? FindSeedFolder()
    {
        if (Directory.Exists(DefaultSeedFolder)) return DefaultSeedFolder;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "game", "content", "seed");
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>The settings file a running host leaves in its data folder, for a second game on the same machine.</summary>
    public const string ClientSettingsFile = "client-settings.json";

    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("ZORVAN_");
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultAddress.ToString().TrimEnd('/'));
        string data = builder.Configuration["data"] is { Length: > 0 } d ? Path.GetFullPath(d) : DefaultDataFolder;
        string? seed = builder.Configuration["seed"] is { Length: > 0 } s ? Path.GetFullPath(s) : FindSeedFolder();
        WebApplication app;
        try { app = Build(builder, data, seed); }
        catch (SeedException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("The services host could not start: " + e.Message);
            return 1;
        }
        try { await app.StartAsync(); }
        catch (IOException e)
        {
            Console.Error.WriteLine("The services host could not listen: " + e.Message);
            await app.DisposeAsync();
            return 1;
        }
        var address = ListeningAddress(app);
        WriteClientSettings(app, address, data);
        app.Logger.LogInformation("Services host listening on {Address} with data in {Data}", address, data);
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>Starts the host in this process; it is ready (GET /health answers) when the task completes.</summary>
    public static async Task<RunningHost> StartEmbeddedAsync(EmbeddedHostOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Only the options given count: the game's own environment and files are not the host's settings.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (options.Log is { } log) builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        builder.Configuration.AddInMemoryCollection(options.Settings ?? new Dictionary<string, string?>());
        builder.WebHost.UseUrls((options.Url ?? "http://127.0.0.1:0").TrimEnd('/'));
        string data = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder);
        var app = Build(builder, data, options.SeedFolder ?? FindSeedFolder(), options.Clock);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = ListeningAddress(app);
        var settings = WriteClientSettings(app, address, data);
        app.Logger.LogInformation("Services host listening on {Address}", address);
        return new RunningHost(app, address, settings, data);
    }

    /// <summary>Does a host answer GET /health at this address?</summary>
    public static async Task<bool> ProbeAsync(Uri baseAddress, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        using var client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(2) };
        try
        {
            using var reply = await client.GetAsync(new Uri(baseAddress, "health"), cancel);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The client settings a host running on this machine left in its data folder; null when there are none.</summary>
    public static ServicesClientSettings? ReadClientSettings(string? dataFolder = null)
    {
        string path = Path.Combine(dataFolder ?? DefaultDataFolder, "keys", ClientSettingsFile);
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<ServicesClientSettings>(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or IOException) { return null; }
    }

    private static WebApplication Build(WebApplicationBuilder builder, string dataFolder, string? seedFolder, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataFolder);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var config = builder.Configuration;
        var settings = HostSettings.From(config, dataFolder);
        var secrets = HostSecrets.Load(dataFolder, config);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Math.Max(settings.ObjectMaxBytes, settings.DatabaseMaxBodyBytes) + 1024 * 1024;
            k.AddServerHeader = false;
        });

        var store = new JsonStore(settings.DatabaseFile, DatabaseRules.IsSavedState);
        SeedOutcome seeded;
        try
        {
            seeded = new SeedImporter(store, settings).ImportIfNotSeeded(seedFolder);
            new ObjectRepository(settings, store, TimeProvider.System).SweepOrphans();
        }
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        var s = builder.Services;
        s.AddSingleton(clock ?? TimeProvider.System);
        s.AddSingleton(settings);
        s.AddSingleton(secrets);
        // Made by a factory so that the container disposes it (closing its connections) when the host stops.
        s.AddSingleton(_ => store);
        s.AddSingleton<PushIds>();
        s.AddSingleton<TokenService>();
        s.AddSingleton<Faults>();
        s.AddHostAccess(settings);
        s.AddSingleton<ITokenVerifier>(sp => sp.GetRequiredService<TokenService>());
        s.AddSingleton<ObjectRepository>();
        s.AddSingleton<SigV4Verifier>();
        s.AddSingleton<Mailer>();
        s.AddSingleton<AnalyticsSink>();
        s.AddSingleton<ContentFiles>();
        s.AddRoomService(config);

        var app = builder.Build();
        // Resolve it now so the container owns it and closes it even when the host never starts listening.
        app.Services.GetRequiredService<JsonStore>();
        if (seeded == SeedOutcome.Imported) app.Logger.LogInformation("Imported the seed from {Seed}", seedFolder);
        else if (seeded == SeedOutcome.NoSeed)
            app.Logger.LogWarning("No seed was found{Where}: the database has no rooms or catalogue. Start the host again with --seed DIR "
                + "(the repository's game/content/seed) to import one.", seedFolder is null ? "" : " at " + seedFolder);
        var faults = app.Services.GetRequiredService<Faults>();
        app.Use((http, next) => faults.InvokeAsync(http, next));
        app.MapRoomService();
        app.UseHostAccess();
        app.MapGet("/health", () => Results.Ok("ok"));
        app.MapAuth();
        app.MapClientSettings();
        app.MapFunctions();
        app.MapObjectStore();
        app.MapContent();
        app.MapAnalytics();
        app.MapGameServices();
        app.MapDatabase();
        return app;
    }

    private static Uri ListeningAddress(WebApplication app) => AddressOf(app.Services.GetRequiredService<IServer>());

    /// <summary>The address a started host listens on, as clients on this machine reach it, ending in "/".</summary>
    public static Uri AddressOf(IServer server)
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses;
        string first = addresses?.FirstOrDefault() ?? DefaultAddress.ToString();
        var uri = new Uri(first.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1").Replace("localhost", "127.0.0.1"));
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }

    private static ServicesClientSettings WriteClientSettings(WebApplication app, Uri address, string dataFolder)
    {
        var secrets = app.Services.GetRequiredService<HostSecrets>();
        var settings = app.Services.GetRequiredService<HostSettings>();
        var client = new ServicesClientSettings
        {
            BaseAddress = address,
            ObjectStoreAccessKey = secrets.ObjectStoreAccessKey,
            ObjectStoreSecretKey = secrets.ObjectStoreSecretKey,
            ObjectStoreRegion = settings.ObjectStoreRegion,
            ObjectStoreBucket = settings.ObjectStoreBucket,
            FunctionsSharedWord = secrets.FunctionsSharedWord,
            FunctionsTestWord = secrets.FunctionsTestWord,
        };
        HostSecrets.WritePrivate(Path.Combine(dataFolder, "keys", ClientSettingsFile), JsonSerializer.Serialize(client));
        return client;
    }

    private sealed class ForwardingLoggerProvider(Action<string> write) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ForwardingLogger(write, categoryName);
        public void Dispose() { }
    }

    private sealed class ForwardingLogger(Action<string> write, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = "services: " + formatter(state, exception);
            if (exception is not null) text += " (" + exception.Message + ")";
            if (logLevel >= LogLevel.Warning && !category.StartsWith("Zorvan", StringComparison.Ordinal)) text = "services [" + category + "]: " + formatter(state, exception);
            write(text);
        }
    }
}
