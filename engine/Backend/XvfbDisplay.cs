using System.Diagnostics;

namespace Zorvan.Engine.Backend;

/// <summary>
/// A virtual X display for running windows where there is no screen (CI, benchmarks). When
/// DISPLAY is already set it does nothing; otherwise it starts Xvfb on a free display number and
/// sets DISPLAY for this process and its children, and stops it again on dispose.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? process;

    private XvfbDisplay(Process? process, string display) { this.process = process; Display = display; }

    public string Display { get; }
    public bool Started => process is not null;

    public static XvfbDisplay Ensure(int width = 1920, int height = 1080)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XvfbDisplay(null, existing);
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("There is no display, and a virtual one is only set up on Linux.");
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            // A number is in use while its lock names a live server; a lock left by one that was killed
            // (and its socket) the X server clears itself when it starts on that number.
            if (InUse(n)) continue;
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                }) ?? throw new InvalidOperationException("Xvfb did not start.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("There is no display and Xvfb is not installed (apt-get install xvfb).", e);
            }
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once its socket exists; a display taken meanwhile makes it exit, so try the next.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !p.HasExited && !Serving(n, p.Id)) Thread.Sleep(20);
            if (p.HasExited) continue;
            if (!Serving(n, p.Id)) { Kill(p); throw new TimeoutException("Xvfb did not come up within 20 s."); }
            var display = $":{n}";
            Environment.SetEnvironmentVariable("DISPLAY", display);
            return new XvfbDisplay(p, display);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    private static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1; }
        catch (FileNotFoundException) { return null; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static bool InUse(int n) => LockOwner(n) switch
    {
        null => File.Exists($"/tmp/.X11-unix/X{n}"),
        -1 => true,
        int pid => Directory.Exists($"/proc/{pid}"),
    };

    // Ours once the lock names our server and its socket is there (a stale socket may already be).
    private static bool Serving(int n, int pid) => LockOwner(n) == pid && File.Exists($"/tmp/.X11-unix/X{n}");

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (process is null) return;
        Kill(process);
        process.Dispose();
        if (Environment.GetEnvironmentVariable("DISPLAY") == Display) Environment.SetEnvironmentVariable("DISPLAY", null);
    }
}
