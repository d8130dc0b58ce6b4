using System.Diagnostics;
using System.Globalization;

namespace Zorvan.Bench;

/// <summary>
/// Which cores the service under test and its load generator run on. Each runs as a process of its own,
/// started through taskset on its own cores, so the load generator cannot take the service's cores and the
/// figure is the service's own limit. Options: --service-cores LIST, --client-cores LIST (taskset's -c form,
/// such as 0-6); by default the machine's cores are split in two halves.
/// </summary>
internal sealed record CoreSplit(string? Service, string? Clients)
{
    private static readonly string? taskset = new[] { "/usr/bin/taskset", "/bin/taskset" }.FirstOrDefault(File.Exists);

    public static CoreSplit From(string[] args)
    {
        string? service = Options.Find(args, "--service-cores"), clients = Options.Find(args, "--client-cores");
        int n = Environment.ProcessorCount;
        if (taskset is null || n < 2) return new CoreSplit(null, null);
        int half = n / 2;
        return new CoreSplit(service ?? $"0-{half - 1}", clients ?? $"{half}-{n - 1}");
    }

    public string Describe() => taskset is null
        ? "not pinned (taskset is not installed)"
        : $"service on cores {Service ?? "any"}, load generator on cores {Clients ?? "any"}, of {Environment.ProcessorCount}";

    /// <summary>Starts "bench ARGS" on the given cores, its standard input and output redirected for a line protocol.</summary>
    public static BenchChild Start(string? cores, IEnumerable<string> benchArgs, IReadOnlyDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(CoreSplit).Assembly.Location);
        args.AddRange(benchArgs);
        ProcessStartInfo psi;
        if (cores is not null && taskset is not null)
        {
            psi = new ProcessStartInfo(taskset);
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cores);
            psi.ArgumentList.Add(self);
        }
        else psi = new ProcessStartInfo(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        // The services host ships with the server garbage collector (the web SDK's default) without its adaptation
        // to the heap's size (see services/Zorvan.Services.csproj); both sides run with it.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new BenchChild(Process.Start(psi)!);
    }
}

/// <summary>A child process of a bench that speaks in lines: a word, then its values.</summary>
internal sealed class BenchChild(Process process) : IAsyncDisposable
{
    public async Task SendAsync(string line)
    {
        await process.StandardInput.WriteLineAsync(line);
        await process.StandardInput.FlushAsync();
    }

    /// <summary>The next line whose first word is <paramref name="word"/>, as its values; lines before it are printed.</summary>
    public async Task<string[]> ExpectAsync(string word)
    {
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync()
                ?? throw new InvalidOperationException($"The bench's child process ended (exit code {(process.WaitForExit(5000) ? process.ExitCode : -1)}) before it said {word}.");
            var parts = line.Split(' ');
            if (parts[0] == word) return parts[1..];
            if (parts[0] == "ERROR") throw new InvalidOperationException("The bench's child process failed: " + string.Join(' ', parts[1..]));
            Console.WriteLine(line);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { process.StandardInput.Close(); } catch (IOException) { }
        if (!await WaitAsync(TimeSpan.FromSeconds(15)))
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await process.WaitForExitAsync();
        process.Dispose();
    }

    private async Task<bool> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cts.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }
}

/// <summary>The service side of a bench: a fresh host in a folder of its own, removed after; a failure is said as an ERROR line.</summary>
internal static class FreshHost
{
    public static async Task<int> ServeAsync(string bench, IReadOnlyDictionary<string, string?> settings, Func<Zorvan.Services.Host.RunningHost, string, Task> serve)
    {
        string data = Path.Combine(Path.GetTempPath(), $"zorvan-{bench}bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            await using var host = await Zorvan.Services.Host.ServicesHost.StartEmbeddedAsync(new Zorvan.Services.Host.EmbeddedHostOptions
            {
                DataFolder = data,
                SeedFolder = Path.Combine(data, "no-seed"),
                Settings = settings,
            });
            await serve(host, data);
            await host.StopAsync();
            Console.WriteLine("STOPPED");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine("ERROR " + e.GetType().Name + " " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

internal static class Options
{
    public static string Get(string[] args, string name, string fallback) => Find(args, name) ?? fallback;

    /// <summary>The value after an option, or null when it is not given.</summary>
    public static string? Find(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static double Number(string[] args, string name, double fallback)
        => Find(args, name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public static int[] Numbers(string[] args, string name, string fallback)
        => Get(args, name, fallback).Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The heap after a full collection and the working set, of this process.</summary>
    public static (long Heap, long WorkingSet) Memory()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long heap = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64);
    }
}
