using System.Diagnostics;
using Zorvan.Services.Host;

namespace Zorvan.Bench;

/// <summary>
/// Time from starting the game process to the menu's first interactive frame (the game logs
/// "Menu is interactive" then), once with the host started inside the game and once with a
/// host already running. Runs the window (under one Xvfb server when there is no display); --headless skips it.
/// </summary>
public static class StartupBench
{
    private const string Marker = "Menu is interactive";

    public static async Task<int> RunAsync(string[] args)
    {
        bool headless = args.Contains("--headless");
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).FirstOrDefault(3);
        var gameDll = Path.Combine(AppContext.BaseDirectory, "Zorvan.Game.dll");
        if (!File.Exists(gameDll)) { Console.Error.WriteLine("Zorvan.Game.dll is not beside the benchmark."); return 1; }
        if (await ServicesHost.ProbeAsync(ServicesHost.DefaultAddress))
        {
            Console.Error.WriteLine($"A services host already answers at {ServicesHost.DefaultAddress}; stop it so the embedded start can be measured.");
            return 1;
        }

        // One X server for every run, so its start is not counted as the game's.
        using var xvfb = headless ? null : Zorvan.Engine.Backend.XvfbDisplay.Ensure(1280, 720);
        var embedded = new List<double>();
        for (int i = 0; i < runs; i++) embedded.Add(await Measure(gameDll, headless, xvfb?.Display));

        var hostDir = Directory.CreateTempSubdirectory("zorvan-bench-host-").FullName;
        var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions
        {
            Url = ServicesHost.DefaultAddress.ToString().TrimEnd('/'),
            DataFolder = hostDir,
            SeedFolder = Path.Combine(AppContext.BaseDirectory, "content", "seed"),
        });
        var running = new List<double>();
        try
        {
            for (int i = 0; i < runs; i++) running.Add(await Measure(gameDll, headless, xvfb?.Display));
        }
        finally
        {
            await host.StopAsync();
            try { Directory.Delete(hostDir, true); } catch (IOException) { }
        }

        Print("startup_embedded_host", embedded, 2500);
        Print("startup_running_host", running, 1500);
        return 0;
    }

    private static void Print(string name, List<double> ms, double target)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        Console.WriteLine($"{name}: {sorted[sorted.Count / 2]:0} ms");
        Console.WriteLine($"{name}_best: {sorted[0]:0} ms");
        Console.WriteLine($"{name}_target: {target:0} ms");
    }

    private static async Task<double> Measure(string gameDll, bool headless, string? display)
    {
        var data = Directory.CreateTempSubdirectory("zorvan-bench-game-").FullName;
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
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(Marker, StringComparison.Ordinal) == true) seen.TrySetResult(clock.Elapsed.TotalMilliseconds); };
        p.ErrorDataReceived += (_, _) => { };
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
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
