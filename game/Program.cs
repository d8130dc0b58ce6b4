/*
 * Starts the game from the command line and turns each outcome into an exit code. Main settles bad
 * options and the help text itself, and Run does the rest: it tries to hand a deep link to a
 * running game, builds the engine, loads the first scene and then drives the engine in a window or
 * in a headless loop. The link comes first, so a start that merely passes one on creates no
 * engine.
 */
using Zorvan.Engine;
using Zorvan.Engine.Backend;
using Zorvan.Engine.Hosting;

namespace Zorvan.Game;

public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    internal static int Run(GameOptions options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
            Console.Error.WriteLine("--screenshot needs the window; it is ignored with --headless.");

        // A link for a game that is already running goes to that game, and this start ends.
        var dataFolder = options.DataFolder ?? DataFolder.DefaultRoot("ZorvanEscapeRooms");
        // TryHandOff runs only when a link was given. If it returns false, this start carries on
        // as a game of its own.
        if (options.DeepLink is { } link && LinkReceiver.TryHandOff(dataFolder, link))
        {
            Console.Out.WriteLine("Handed the link to the game that is already running.");
            return 0;
        }

        using var engine = GameSetup.CreateEngine(options);
        if (options.Scene is not null && engine.Scenes.IndexOf(options.Scene) < 0)
        {
            var known = engine.Scenes.BuildList.Count == 0 ? "none" : string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name));
            Console.Error.WriteLine($"There is no scene '{options.Scene}'. Scenes: {known}.");
            return UsageError;
        }

        // Configure comes before LoadScene, so the options are in place when the first scene
        // loads. With no scene named, the build list's first is loaded, and with an empty list
        // none is.
        using (engine.Enter())
        {
            GameSetup.Configure(engine, options);
            if (options.Scene is not null) engine.Scenes.LoadScene(options.Scene);
            else if (engine.Scenes.BuildList.Count > 0) engine.Scenes.LoadScene(0);
        }

        if (!options.Headless)
        {
            return WindowHost.Run(engine, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
            });
        }

        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps the process alive, so the loop can see the token and return
        // its exit code.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // A stop request from the system ends the loop the same way, so the settings are saved.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        try
        {
            var host = new HeadlessHost(engine, 1f / 60f);
            // A frame limit runs flat out (scripts and checks); without one the game keeps real time.
            return host.RunLoop(options.Frames, realTime: options.Frames == 0, stop.Token);
        }
        finally
        {
            // The handler uses stop, so it is detached before stop is disposed on leaving the
            // method.
            Console.CancelKeyPress -= onCancel;
        }
    }
}
