using System.Diagnostics;
using Zorvan.Services.Host;

namespace Zorvan.Bench;

/// <summary>
/// Time from starting the game process to the menu's first interactive frame (the game logs
/// "Menu is interactive" then), once with the host started inside the game and once with a
/// host already running. Runs the window (under one Xvfb server when there is no display); --headless skips it.
/// Each is measured as a first start (an empty data folder: no sign-in kept, no art drawn yet)
/// and as a later start (the data folder of an earlier start, as a returning player has it).
/// </summary>
public static class StartupBench
{
    private const string Marker = "Menu is interactive";

    public static async Task<int> RunAsync(string[] args)
    {
        bool headless = args.Contains("--headless");
        // --trace prints every line the game writes with the time since its start, to see where the time goes.
        bool trace = args.Contains("--trace");
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).FirstOrDefault(3);
        // A Release build publishes the game as it ships (precompiled) into game/; otherwise the build beside the bench.
        var gameDll = Path.Combine(AppContext.BaseDirectory, "game", "Zorvan.Game.dll");
        if (!File.Exists(gameDll)) gameDll = Path.Combine(AppContext.BaseDirectory, "Zorvan.Game.dll");
        if (!File.Exists(gameDll)) { Console.Error.WriteLine("Zorvan.Game.dll is not beside the benchmark."); return 1; }
        Console.WriteLine($"Measuring {Path.GetRelativePath(AppContext.BaseDirectory, gameDll)}");
        if (await ServicesHost.ProbeAsync(ServicesHost.DefaultAddress))
        {
            Console.Error.WriteLine($"A services host already answers at {ServicesHost.DefaultAddress}; stop it so the embedded start can be measured.");
            return 1;
        }

        // One X server for every run, so its start is not counted as the game's.
        using var xvfb = headless ? null : Zorvan.Engine.Backend.XvfbDisplay.Ensure(1280, 720);
        var (embedded, embeddedLater) = await MeasureBoth(gameDll, headless, xvfb?.Display, trace, runs);

        var hostDir = Directory.CreateTempSubdirectory("zorvan-bench-host-").FullName;
        var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions
        {
            Url = ServicesHost.DefaultAddress.ToString().TrimEnd('/'),
            DataFolder = hostDir,
            SeedFolder = Path.Combine(AppContext.BaseDirectory, "content", "seed"),
        });
        List<double> running, runningLater;
        try
        {
            (running, runningLater) = await MeasureBoth(gameDll, headless, xvfb?.Display, trace, runs);
        }
        finally
        {
            await host.StopAsync();
            try { Directory.Delete(hostDir, true); } catch (IOException) { }
        }

        Print("startup_embedded_host", embedded, 2500);
        Print("startup_running_host", running, 1500);
        Print("startup_later_embedded_host", embeddedLater, 2500);
        Print("startup_later_running_host", runningLater, 1500);
        return 0;
    }

    private static async Task<(List<double> first, List<double> later)> MeasureBoth(string gameDll, bool headless, string? display, bool trace, int runs)
    {
        var first = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("zorvan-bench-game-").FullName;
            try { first.Add(await Measure(gameDll, headless, display, trace, data)); }
            finally { DeleteFolder(data); }
        }
        var later = new List<double>();
        var kept = Directory.CreateTempSubdirectory("zorvan-bench-game-").FullName;
        try
        {
            // One start to fill the data folder, then the timed ones.
            await Measure(gameDll, headless, display, trace: false, kept);
            for (int i = 0; i < runs; i++) later.Add(await Measure(gameDll, headless, display, trace, kept));
        }
        finally { DeleteFolder(kept); }
        return (first, later);
    }

    private static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, true); } catch (IOException) { }
    }

    private static void Print(string name, List<double> ms, double target)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        Console.WriteLine($"{name}: {sorted[sorted.Count / 2]:0} ms");
        Console.WriteLine($"{name}_best: {sorted[0]:0} ms");
        Console.WriteLine($"{name}_target: {target:0} ms");
    }

    private static async Task<double> Measure(string gameDll, bool headless, string? display, bool trace, string data)
    {
        var gameArgs = new List<string> { gameDll, "--data", data };
        if (headless) gameArgs.Add("--headless");
        else gameArgs.AddRange(new[] { "--frames", "3600" });
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;

        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (trace && !seen.Task.IsCompleted) Console.WriteLine($"{clock.Elapsed.TotalMilliseconds,7:0} {e.Data}");
            if (e.Data.Contains(Marker, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, e) => { if (trace && e.Data is not null && !seen.Task.IsCompleted) Console.WriteLine($"{clock.Elapsed.TotalMilliseconds,7:0} ! {e.Data}"); };
        p.Exited += (_, _) => seen.TrySetException(new InvalidOperationException($"The game exited with code {p.ExitCode} before its menu was interactive."));
        p.EnableRaisingEvents = true;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var done = await Task.WhenAny(seen.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            if (done != seen.Task) throw new TimeoutException("The menu did not become interactive within 60 s.");
            return await seen.Task;
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
        }
    }
}
