using System.Diagnostics;
using Zorvan.Engine.Backend;

namespace Zorvan.Testing;

/// <summary>
/// The one display the window tests of a test run share: the machine's, or a virtual one (Xvfb) started
/// for the run when there is none. Where neither can be had it fails, saying what to install; a window
/// test never passes without having opened its window.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly XvfbDisplay display;

    public TestDisplay()
    {
        try { display = XvfbDisplay.Ensure(); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or TimeoutException)
        {
            throw new InvalidOperationException("The window tests need a display: " + e.Message + " Run the tests with .ci/test, which installs what they need.", e);
        }
    }

    /// <summary>The DISPLAY value windows of this run open on.</summary>
    public string Name => display.Display;

    public void Dispose() => display.Dispose();
}

/// <summary>The game as a child process in a window (one MonoGame window per process), with what it wrote.</summary>
public sealed class GameWindow : IDisposable
{
    private readonly Process process;
    private readonly Task<string> output, errors;

    private GameWindow(Process process)
    {
        this.process = process;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The built game next to the tests (the test project builds it).</summary>
    public static string GameDll
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Zorvan.Game.dll");
            if (File.Exists(beside)) return beside;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            string config = dir.Parent?.Name ?? "Debug"; // .../bin/<config>/net10.0/
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
            if (dir is null) throw new FileNotFoundException("The repository (Zorvan.sln) is not above the test output.");
            var dll = Path.Combine(dir.FullName, "game", "bin", config, "net10.0", "Zorvan.Game.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException($"{dll} is missing: build the solution first.");
        }
    }

    /// <summary>Starts the game in a window on the display, with its user data kept under <paramref name="home"/>.</summary>
    public static GameWindow Start(TestDisplay display, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // Whatever the game writes outside its --data folder stays in the test's folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
        psi.Environment["HOME"] = home;
        return new GameWindow(Process.Start(psi) ?? throw new InvalidOperationException("The game did not start."));
    }

    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    /// <summary>The game's process id (its windows carry it).</summary>
    public int ProcessId => process.Id;
    public string Output => output.IsCompleted ? output.Result : "";

    /// <summary>Waits for the game to end; fails (killing it) after the limit, with what it wrote.</summary>
    public (int exitCode, string output, string errors) WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            string threads = Threads();
            process.Kill(true);
            process.WaitForExit(5000);
            static string Tail(Task<string> t) => t.Wait(2000) ? string.Join("\n", t.Result.Split('\n').TakeLast(30)) : "(nothing)";
            throw new TimeoutException($"The game did not end within {limit.TotalSeconds:0} s. It wrote:\n{Tail(output)}\nand to its errors:\n{Tail(errors)}\nIts threads:\n{threads}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Where each thread of a game that does not end is waiting (Linux), and their stacks where gdb is installed.</summary>
    private string Threads()
    {
        var lines = new List<string>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{process.Id}/task"))
            {
                static string Read(string f) { try { return File.ReadAllText(f).Trim(); } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; } }
                lines.Add($"{Path.GetFileName(task)} {Read(Path.Combine(task, "comm"))}: waits in {Read(Path.Combine(task, "wchan"))}, syscall {Read(Path.Combine(task, "syscall")).Split(' ')[0]}");
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try
        {
            var gdb = new ProcessStartInfo("gdb", $"-p {process.Id} -batch -ex \"thread apply all bt 25\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(gdb);
            if (p is not null)
            {
                var text = p.StandardOutput.ReadToEndAsync();
                if (p.WaitForExit(30000) && text.Wait(1000))
                    lines.AddRange(text.Result.Split('\n').Where(l => l.StartsWith('#') || l.StartsWith("Thread ")));
                else p.Kill(true);
            }
        }
        catch (System.ComponentModel.Win32Exception) { lines.Add("(no gdb for stacks)"); }
        return string.Join("\n", lines);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
