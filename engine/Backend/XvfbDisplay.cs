using System.Diagnostics;
using System.Runtime.InteropServices;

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
            if (IsTaken(n)) continue;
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
            // A stale socket of a dead server may still lie there: ready once the lock is this server's too.
            bool Up() => File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner("/tmp", n) == p.Id;
            while (DateTime.UtcNow < deadline && !p.HasExited && !Up()) Thread.Sleep(20);
            if (p.HasExited) continue;
            if (!Up()) { Kill(p); throw new TimeoutException("Xvfb did not come up within 20 s."); }
            var display = $":{n}";
            SetDisplay(display);
            return new XvfbDisplay(p, display);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    /// <summary>
    /// Whether display <paramref name="n"/> is in use: its lock names a live process, or it has a socket and no lock.
    /// A lock left by a server that died is free: Xvfb takes such a display over.
    /// </summary>
    internal static bool IsTaken(int n, string root = "/tmp")
    {
        if (File.Exists(Path.Combine(root, $".X{n}-lock"))) return LockOwner(root, n) is not { } pid || Directory.Exists("/proc/" + pid);
        return File.Exists(Path.Combine(root, ".X11-unix", $"X{n}"));
    }

    /// <summary>The process id in a display's lock file; null when it cannot be read (one being written counts as taken).</summary>
    internal static int? LockOwner(string root, int n)
    {
        try { return int.TryParse(File.ReadAllText(Path.Combine(root, $".X{n}-lock")).Trim(), out int pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (process is null) return;
        Kill(process);
        process.Dispose();
        if (Environment.GetEnvironmentVariable("DISPLAY") == Display) SetDisplay(null);
    }

    // .NET keeps its own copy of the environment: the display library of a window opened in this
    // process reads the C one, so both are set.
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
