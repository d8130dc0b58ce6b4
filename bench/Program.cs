/*
 * Runs the benchmark named by the first argument and returns its result as the exit code, or 2
 * when the name is missing or unknown.
 */
namespace Zorvan.Bench;

/// <summary>Benchmarks by name; each prints "name: value unit" lines.</summary>
public static class Program
{
    /// <summary>
    /// Keys are case-sensitive, and RoomsBench passes "rooms" itself when starting its two child
    /// processes.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], Task<int>>> benchmarks = new()
    {
        ["ui"] = UiBench.RunAsync,
        ["db"] = DbBench.RunAsync,
        ["rooms"] = RoomsBench.RunAsync,
        ["startup"] = StartupBench.RunAsync,
        ["media"] = MediaBench.RunAsync,
        ["roomstate"] = RoomStateBench.RunAsync,
        ["recordfuzz"] = RoomStateBench.FuzzAsync,
        ["pack"] = RoomPackBench.RunAsync,
        ["memory"] = MemoryBench.RunAsync,
    };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: bench <{string.Join("|", benchmarks.Keys)}> [options]");
            return 2;
        }
        // The name is dropped, so "rooms --serve" reaches RoomsBench with --serve first, where its
        // pattern expects it.
        return await run(args[1..]);
    }
}
