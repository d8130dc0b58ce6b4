using Zorvan.Engine;
using Zorvan.Game.Launcher;
using Zorvan.Services.Host;

namespace Zorvan.Game;

/// <summary>
/// Puts one game together: the engine with every scene, the app core's per-engine services and the
/// launcher's screens over the app core's menu. The executable and the test harness both build a game
/// here, so a test client is wired exactly as the game is.
/// </summary>
public static class GameSetup
{
    public static readonly string DefaultServicesUrl = ServicesHost.DefaultAddress.ToString().TrimEnd('/');

    /// <summary>Drawn art kept between runs, under the data folder.</summary>
    public const string ArtCacheFolder = "art-cache";

    /// <summary>The data of the services host started inside the game, under the data folder: a fresh data folder is a fresh host too.</summary>
    public const string HostDataFolder = "services";

    /// <summary>Makes the engine the options describe, with every scene registered.</summary>
    public static GameEngine CreateEngine(GameOptions options)
    {
        var engine = new GameEngine(new EngineOptions
        {
            DataFolder = options.DataFolder ?? DataFolder.DefaultRoot("ZorvanEscapeRooms"),
            Device = options.ToDeviceInfo(),
            LogToConsole = options.LogToConsole,
        });
        engine.Scenes.Register(GameScenes.All(parts => MenuScreens.Build(parts), buildRoom: Zorvan.fun.Rooms.RoomScenes.BuilderFor));
        engine.Scenes.Register(DevScenes.All());
        Zorvan.fun.Rooms.Media.RoomCutscenes.Register();
        return engine;
    }

    /// <summary>
    /// Gives the engine the app core's services before its first frame: the connection to the services host
    /// (found, or started inside this process when no address is given), the sign-in session, the device
    /// and the scene flow. Call with the engine current.
    /// </summary>
    /// <param name="network">What the game's HTTP goes through; null: the machine's network (a test harness taps it).</param>
    public static void Configure(GameEngine engine, GameOptions options, HttpMessageHandler? network = null)
    {
        // The host takes longest of all to come up: begin before the rest is set up.
        string hostData = engine.Data.PathOf(HostDataFolder);
        var hostFound = options.ServicesUrl is null ? Task.Run(() => FindOrStartHost(hostData)) : null;
        var connection = engine.AddSystem(new HostConnection(AppSettings.Load(options.ServicesUrl ?? DefaultServicesUrl), network));
        var session = engine.AddSystem(new PlayerSession(connection, engine));
        connection.TokenSource = async _ => await session.TokenAsync();
        engine.AddSystem(new DesktopDeviceServices(connection));
        SceneFlow.For(engine);
        // Links: the one this start was given, and those later starts hand over.
        var links = LinkReceiver.For(engine);
        links.Listen(engine.Data.Root);
        if (options.DeepLink is { } link) links.Receive(link);

        // Drawing the art is most of start-up: keep it on disk between runs and start on the first
        // screens' pieces now, on worker threads, while the window and the services host come up.
        SvgArt.Shared.CacheFolder = engine.Data.PathOf(ArtCacheFolder);
        SvgArt.Shared.Prepare(LoadingLooks.Art.Concat(MenuScreens.Art));

        // The host starts beside the first frames; sign-in and the loading scene wait for it.
        var log = engine.Logger;
        connection.HostStarting = hostFound is not null ? UseOrStartHost(connection, log, hostFound) : ReadSharedWord(connection, log);
    }

    /// <summary>Null when a host already answers on the default address; otherwise one started inside this process.</summary>
    private static async Task<RunningHost?> FindOrStartHost(string dataFolder)
    {
        if (await ServicesHost.ProbeAsync(ServicesHost.DefaultAddress).ConfigureAwait(false)) return null;
        try
        {
            return await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { Url = DefaultServicesUrl, DataFolder = dataFolder }).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The default port is held by something that is not our host: take any free loopback port.
            return await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = dataFolder }).ConfigureAwait(false);
        }
    }

    /// <summary>Uses a host already answering on the default address, or the one started inside this process.</summary>
    private static async Task UseOrStartHost(HostConnection connection, Logger log, Task<RunningHost?> found)
    {
        var host = await found.ConfigureAwait(false);
        if (host is null)
        {
            log.Write(LogLevel.Info, "Using the services host at " + connection.Settings.ServicesUrl);
            await ReadSharedWord(connection, log).ConfigureAwait(false);
            return;
        }
        connection.UseEmbedded(host);
        log.Write(LogLevel.Info, "Started the services host inside the game at " + connection.Settings.ServicesUrl);
    }

    /// <summary>
    /// A host on this machine leaves its words in its data folder, so a second game can sign its first
    /// requests at once; any other host hands them to the game once it has signed in.
    /// </summary>
    private static Task ReadSharedWord(HostConnection connection, Logger log)
    {
        if (connection.Settings.SharedWord.Length > 0) return Task.CompletedTask;
        var local = ServicesHost.ReadClientSettings();
        if (local is not null && local.BaseAddress.ToString().TrimEnd('/') == connection.Settings.ServicesUrl)
        {
            connection.Settings.SharedWord = local.FunctionsSharedWord;
            connection.Settings.TestWord = local.FunctionsTestWord;
            connection.Settings.PictureBucket = local.ObjectStoreBucket;
        }
        else
            log.Write(LogLevel.Info, "The request words of " + connection.Settings.ServicesUrl + " come from the host once signed in.");
        return Task.CompletedTask;
    }
}
