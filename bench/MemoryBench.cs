using System.Globalization;
using Zorvan.Integration.Kelthar;
using Zorvan.Integration.Tovrane;

namespace Zorvan.Bench;

/// <summary>
/// What a room costs in memory with several game clients in one process, as the integration tests run
/// them: each room's game started from the launcher with --players N (default 6) against the real host,
/// then the managed heap after a full collection, the process's resident set and its peak, beside the same
/// process before the game. Every player downloads and loads the room's pack of its own; what they hold
/// alike (the decoded pictures) should be held once. Options: --room a|b (default both), --players N.
/// </summary>
public static class MemoryBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> RunAsync(string[] args)
    {
        int players = 6;
        string rooms = "ab";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--players" && i + 1 < args.Length && int.TryParse(args[++i], Inv, out var p) && p is >= 2 and <= 6) players = p;
            else if (args[i] == "--room" && i + 1 < args.Length && args[++i] is "a" or "b") rooms = args[i];
            else { Console.Error.WriteLine($"memory: unknown option {args[i]} (use --room a|b, --players 2..6)"); return 2; }
        }
        var (idleHeap, idleRss) = Now();
        Console.WriteLine($"memory.idle.heap: {Mb(idleHeap)} MB");
        Console.WriteLine($"memory.idle.rss: {Mb(idleRss)} MB");
        foreach (var room in rooms)
        {
            string name = room == 'a' ? "room_a" : "room_b";
            long heap, rss;
            if (room == 'a')
            {
                await using var game = await TovraneGame.StartAsync(players);
                (heap, rss) = Now();
            }
            else
            {
                await using var game = await KeltharGame.StartAsync(players);
                (heap, rss) = Now();
            }
            Console.WriteLine($"memory.{name}.heap: {Mb(heap)} MB ({players} players in the game)");
            Console.WriteLine($"memory.{name}.heap_per_player: {Mb((heap - idleHeap) / players)} MB (over the idle process)");
            Console.WriteLine($"memory.{name}.rss: {Mb(rss)} MB");
            var (after, _) = Now();
            Console.WriteLine($"memory.{name}.heap_after: {Mb(after)} MB (the game over)");
        }
        Console.WriteLine($"memory.peak_rss: {Mb(PeakRss())} MB");
        return 0;
    }

    private static (long heap, long rss) Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return (GC.GetTotalMemory(false), Environment.WorkingSet);
    }

    /// <summary>The process's peak resident set (Linux); its resident set now elsewhere.</summary>
    private static long PeakRss()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], Inv) * 1024;
        }
        catch (IOException) { }
        return Environment.WorkingSet;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0", Inv);
}
