using Zorvan.Engine;
using Zorvan.Engine.Backend;

namespace Zorvan.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--data": options.DataFolder = Next() ?? Fail("--data needs a folder"); break;
                case "--scene": options.Scene = Next() ?? Fail("--scene needs a name"); break;
                case "--screenshot": options.ScreenshotPath = Next() ?? Fail("--screenshot needs a path"); break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 0) return Usage("--frames needs a whole number of frames");
                    options.Frames = n;
                    break;
                case "--size":
                    if (!WindowHost.TryParseSize(Next(), out var w, out var h)) return Usage("--size needs WIDTHxHEIGHT, such as 1280x720");
                    options.Width = w; options.Height = h;
                    break;
                default: return Usage($"unknown option {a}");
            }
            if (error is not null) return Usage(error);
        }

        using var engine = new GameEngine(new EngineOptions { DataFolder = options.DataFolder, Device = new DeviceInfo { Platform = options.Platform } });
        engine.Scenes.Register(GameScenes.All());
        engine.Scenes.Register(DevScenes.All());
        using (engine.Enter())
        {
            AppBootstrap.Configure(engine, options);
            if (options.Scene is { } scene)
            {
                if (engine.Scenes.IndexOf(scene) < 0) return Usage($"no scene named {scene}");
                engine.Scenes.LoadScene(scene);
            }
        }
        if (options.Headless)
        {
            for (int f = 0; options.Frames == 0 || f < options.Frames; f++)
            {
                engine.Tick(1f / 60f);
                if (engine.QuitRequested) break;
            }
            return engine.ExitCode;
        }
        return WindowHost.Run(engine, new WindowOptions
        {
            Width = options.Width, Height = options.Height, Frames = options.Frames, ScreenshotPath = options.ScreenshotPath,
        });
    }

    private static string? error;

    private static string Fail(string message) { error = message; return ""; }

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        Console.Error.WriteLine("usage: Zorvan.Game [--headless] [--data DIR] [--frames N] [--scene NAME] [--size WxH] [--screenshot PATH]");
        return 2;
    }
}
