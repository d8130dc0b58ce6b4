using System.Diagnostics;
using SkiaSharp;
using Zorvan.Services.Host;

namespace Zorvan.Game.Launcher.Tests;

/// <summary>The menu in a real window (under Xvfb where there is no display), judged from its screenshot.</summary>
public sealed class MenuScreenshotTests
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Zorvan.Game.dll");

    private static (string file, string args)? Launcher(string gameArgs)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return ("dotnet", $"\"{Game}\" {gameArgs}");
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run")))
                return ("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" dotnet \"{Game}\" {gameArgs}");
        return null;
    }

    [Fact]
    public async Task TheMenuShowsTheSeasonTitleAndThreeRoomCards()
    {
        var dir = Directory.CreateTempSubdirectory("zorvan-shot-").FullName;
        try { await Look(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static async Task Look(string dir)
    {
        var shot = Path.Combine(dir, "menu.png");
        // A host of the test's own, so the game neither takes the shared port nor writes outside the test's folder.
        await using var host = await ServicesHost.StartEmbeddedAsync(new EmbeddedHostOptions { DataFolder = Path.Combine(dir, "host"), Url = "http://127.0.0.1:0" });
        var services = host.BaseAddress.ToString().TrimEnd('/');
        var run = Launcher($"--frames 400 --screenshot \"{shot}\" --data \"{Path.Combine(dir, "data")}\" --size 1280x720 --services {services}");
        if (run is null) return; // no display and no Xvfb on this machine: nothing to look at
        var psi = new ProcessStartInfo(run.Value.file, run.Value.args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "xdg");
        using var p = Process.Start(psi)!;
        var outputTask = p.StandardOutput.ReadToEndAsync();
        var errorsTask = p.StandardError.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            await p.WaitForExitAsync(cts.Token);
        string output = await outputTask, errors = await errorsTask;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{errors}\n{output}");
        Assert.Contains("Menu is interactive", output);
        Assert.True(File.Exists(shot), output);

        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bmp.Width, bmp.Height));
        // Three card covers side by side, each unlike the night background and unlike each other.
        var background = Mean(bmp, 20, 300, 120, 400);
        var covers = new[] { Mean(bmp, 230, 160, 430, 360), Mean(bmp, 540, 160, 740, 360), Mean(bmp, 850, 160, 1050, 360) };
        foreach (var c in covers) Assert.True(Distance(c, background) > 30, $"cover {c} looks like the background {background}");
        Assert.True(Distance(covers[0], covers[1]) > 30 && Distance(covers[1], covers[2]) > 30, "the three covers differ");
        // The magic school is a purple night, the temple a teal-and-stone dusk.
        Assert.True(covers[0].b > covers[0].g, $"magic cover {covers[0]}");
        Assert.True(covers[1].g > covers[0].g, $"temple cover {covers[1]}");
        // The season title is drawn in gold at the top left.
        Assert.True(Count(bmp, 90, 30, 260, 70, c => c.Red > 200 && c.Green > 150 && c.Blue < 140) > 100, "no gold season title");
    }

    private static (double r, double g, double b) Mean(SKBitmap bmp, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { var c = bmp.GetPixel(x, y); r += c.Red; g += c.Green; b += c.Blue; n++; }
        return (r / n, g / n, b / n);
    }

    private static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (match(bmp.GetPixel(x, y))) n++;
        return n;
    }

    private static double Distance((double r, double g, double b) a, (double r, double g, double b) b)
        => Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
