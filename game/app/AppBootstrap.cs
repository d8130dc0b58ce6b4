using Zorvan.Engine;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>Prepares the app before the first frame: services, sign-in, managers that live across scenes.</summary>
public static class AppBootstrap
{
    public static readonly string DefaultServicesUrl = ServicesHost.DefaultAddress.ToString().TrimEnd('/');

    public static void Configure(GameEngine engine, GameOptions options)
    {
        // The host takes longest of all to come up: begin before the rest is set up.
        var hostFound = options.ServicesUrl is null ? Task.Run(FindOrStartHost) : null;
        var settings = AppSettings.Load(options.ServicesUrl ?? DefaultServicesUrl);
        var services = new AppServices(settings);
        services.Attach(engine);
        Launcher.MenuScreens.Install(services.Screens);
        // The host starts beside the first frames; sign-in and the loading scene wait for it.
        var log = engine.Logger;
        services.HostStarting = hostFound is not null ? UseOrStartHost(services, log, hostFound) : ReadSharedWord(services, log);
        engine.AddSystem(new EmbeddedHostSystem(services));
    }

    /// <summary>Null when a host already answers on the default address; otherwise one started inside this process.</summary>
    private static async Task<RunningHost?> FindOrStartHost()
    {
        if (await ServicesHost.ProbeAsync(ServicesHost.DefaultAddress).ConfigureAwait(false)) return null;
        try
        {
            return await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { Url = DefaultServicesUrl }).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The default port is held by something that is not our host: take any free loopback port.
            return await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions()).ConfigureAwait(false);
        }
    }

    /// <summary>Uses a host already answering on the default address, or the one started inside this process.</summary>
    private static async Task UseOrStartHost(AppServices services, Logger log, Task<RunningHost?> found)
    {
        var host = await found.ConfigureAwait(false);
        if (host is null)
        {
            log.Write(LogLevel.Info, "Using the services host at " + services.Settings.ServicesUrl);
            await ReadSharedWord(services, log).ConfigureAwait(false);
            return;
        }
        services.EmbeddedHost = host;
        Apply(services.Settings, host.ClientSettings);
        // The host's lifetime takes the process's stop signal for itself; pass it on to the game.
        var engine = services.Engine;
        services.StopSignal = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            engine?.Context.Post(_ => engine.Quit(), null);
        });
        log.Write(LogLevel.Info, "Started the services host inside the game at " + services.Settings.ServicesUrl);
    }

    /// <summary>A host on this machine leaves its client settings in its data folder; a second game takes the shared word from there.</summary>
    private static Task ReadSharedWord(AppServices services, Logger log)
    {
        if (services.Settings.SharedWord.Length > 0) return Task.CompletedTask;
        var local = ServicesHost.ReadClientSettings();
        if (local is not null && local.BaseAddress.ToString().TrimEnd('/') == services.Settings.ServicesUrl)
            services.Settings.SharedWord = local.FunctionsSharedWord;
        else
            log.Write(LogLevel.Warning, "No shared request word is set for " + services.Settings.ServicesUrl + "; creating games will be refused (set ZORVAN_Functions__SharedWord).");
        return Task.CompletedTask;
    }

    internal static void Apply(AppSettings settings, ServicesClientSettings client)
    {
        settings.ServicesUrl = client.BaseAddress.ToString().TrimEnd('/');
        settings.SharedWord = client.FunctionsSharedWord;
    }

    /// <summary>Stops the embedded host when the game ends.</summary>
    private sealed class EmbeddedHostSystem(AppServices services) : EngineSystem
    {
        public override void Shutdown()
        {
            services.StopSignal?.Dispose();
            if (services.EmbeddedHost is { } host)
                // Off the main thread: its continuations must not wait for the frame that is blocked here.
                try { Task.Run(() => host.StopAsync()).Wait(TimeSpan.FromSeconds(5)); }
                catch (AggregateException e) { Log.Warning("Stopping the services host failed: " + e.InnerException?.Message); }
        }
    }
}
