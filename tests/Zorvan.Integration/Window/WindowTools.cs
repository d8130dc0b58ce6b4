using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Zorvan.Testing;

namespace Zorvan.Integration.Window;

/// <summary>What the window tests do from outside the game: xdotool on the test display, screenshots and their colours.</summary>
internal static class WindowTools
{
    public static string Xdotool(TestDisplay display, params string[] args) => RunXdotool(display, args).output;

    /// <summary>Runs xdotool and fails with what it said when it did not succeed: a window gone already, say.</summary>
    public static string XdotoolOrFail(TestDisplay display, params string[] args)
    {
        var (exit, output, errors) = RunXdotool(display, args);
        Assert.True(exit == 0, $"xdotool {string.Join(' ', args)} failed (exit {exit}): {errors.Trim()}");
        return output;
    }

    private static (int exit, string output, string errors) RunXdotool(TestDisplay display, string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("This test needs xdotool (apt-get install xdotool); .ci/test installs it.", e); }
        using (p)
        {
            var errors = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text, errors.Result);
        }
    }

    /// <summary>The game's window once it is on the display; null if it did not come within the limit or the game ended.</summary>
    public static string? FindWindow(TestDisplay display, GameWindow game, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            // This game's own window: another test's window, or one still closing, carries the same title.
            var window = Xdotool(display, "search", "--all", "--pid", game.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "Zorvan Escape Rooms").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is not null) return window;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>The window's top-left corner on the screen (the game may place its window again as it starts).</summary>
    public static (int x, int y) PositionOf(TestDisplay display, string window)
    {
        int x = 0, y = 0;
        foreach (var line in Xdotool(display, "getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
        }
        return (x, y);
    }

    /// <summary>
    /// Puts the window above the others on the display and gives it the input: the window tests of a run
    /// share one display with no window manager, and a window without the focus takes no mouse input.
    /// </summary>
    public static void Front(TestDisplay display, string window)
    {
        Xdotool(display, "windowraise", window);
        Xdotool(display, "windowfocus", window);
        Thread.Sleep(50);
    }

    /// <summary>A left click at a point of the window (top-left origin), held long enough for a frame to see it.</summary>
    public static void Click(TestDisplay display, string window, int x, int y)
    {
        Front(display, window);
        var (wx, wy) = PositionOf(display, window);
        Xdotool(display, "mousemove", "--sync", (wx + x).ToString(CultureInfo.InvariantCulture), (wy + y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        Xdotool(display, "mousedown", "1");
        // The window reads the mouse once a frame, and a loaded machine draws few of them.
        Thread.Sleep(180);
        Xdotool(display, "mouseup", "1");
    }

    /// <summary>What the window shows now, grabbed from the display by ffmpeg.</summary>
    public static SKBitmap Grab(TestDisplay display, string window, int width, int height, string file)
    {
        Front(display, window);
        var (wx, wy) = PositionOf(display, window);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{width}x{height}", "-i", $"{display.Name}+{wx},{wy}", "-frames:v", "1", file })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("This test grabs the screen with ffmpeg (apt-get install ffmpeg); .ci/test installs it.", e); }
        using (p)
        {
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(file)) throw new InvalidOperationException($"ffmpeg could not grab the window: {errors.Result}");
        }
        return SKBitmap.Decode(file);
    }

    public static (double r, double g, double b) Mean(SKBitmap bmp, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { var c = bmp.GetPixel(x, y); r += c.Red; g += c.Green; b += c.Blue; n++; }
        return (r / n, g / n, b / n);
    }

    public static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(bmp.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(bmp.Width, x1); x++) if (match(bmp.GetPixel(x, y))) n++;
        return n;
    }

    public static double Distance((double r, double g, double b) a, (double r, double g, double b) b)
        => Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
