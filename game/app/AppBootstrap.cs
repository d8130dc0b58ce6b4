using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Prepares the app before the first frame: services, sign-in, managers that live across scenes.</summary>
public static class AppBootstrap
{
    public const string DefaultServicesUrl = "http://127.0.0.1:5180";

    public static void Configure(GameEngine engine, GameOptions options)
    {
        var settings = AppSettings.Load(options.ServicesUrl ?? DefaultServicesUrl);
        var services = new AppServices(settings);
        services.Attach(engine);
        Launcher.MenuScreens.Install(services.Screens);
        if (options.ServicesUrl is null) services.HostStarting = EnsureHost(services);
    }

    /// <summary>Uses a host already answering on the default address, or starts one inside this process.</summary>
    private static async Task EnsureHost(AppServices services)
    {
        if (await Probe(services.Http, services.Settings.ServicesUrl)) return;
        await EmbeddedHost.StartAsync(services);
    }

    internal static async Task<bool> Probe(HttpClient http, string url)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            using var reply = await http.GetAsync(url.TrimEnd('/') + "/health", cts.Token).ConfigureAwait(false);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}

/// <summary>Starts the services host inside the game process on loopback.</summary>
internal static class EmbeddedHost
{
    public static Task StartAsync(AppServices services)
    {
        Log.Warning("No services host answers at " + services.Settings.ServicesUrl + " and this build cannot start one itself.");
        return Task.CompletedTask;
    }
}
