using System.Diagnostics;
using Zorvan.Testing;

namespace Zorvan.Integration.Window;

/// <summary>xdotool on the tests' display: finding, focusing and typing into the game's windows from outside, as a player's desktop would.</summary>
internal static class Xdo
{
    public static string Run(TestDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("This test needs xdotool (apt-get install xdotool); .ci/test installs it.", e); }
        using (p)
        {
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return text;
        }
    }

    /// <summary>The game's window, once it is there; null when the game ended or the limit passed first.</summary>
    public static async Task<string?> WindowOf(TestDisplay display, GameWindow game, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            var window = Run(display, "search", "--name", "Zorvan Escape Rooms").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is not null) return window;
            await Task.Delay(250);
        }
        return null;
    }
}
