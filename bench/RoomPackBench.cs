using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Bench;

/// <summary>
/// A room's pack as a player's game gets it from the local services host: the download of its zip,
/// then the load (every entry read, the pictures decoded as the room scene takes them), each run a
/// few times, and once more for a second player of the same process, whose pictures are the first's. Options: --room kelthar|tvx|fixture (default kelthar), --runs N (default 3).
/// </summary>
public static class RoomPackBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        string room = "kelthar";
        int runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--room" && i + 1 < args.Length) room = args[++i].ToLowerInvariant();
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0) runs = r;
            else { Console.Error.WriteLine($"pack: unknown option {args[i]} (use --room NAME, --runs N)"); return 2; }
        }
        string? path = room switch
        {
            "kelthar" => "Android/Kelthar/kelthar-room.zip",
            "tvx" => "Android/TVX/tvx-room.zip",
            "fixture" => "Android/Fixture/fixture-room.zip",
            _ => null,
        };
        if (path is null) { Console.Error.WriteLine($"pack: no room {room}"); return 2; }

        await using var world = await TestWorld.StartAsync();
        using var http = new HttpClient();
        var url = world.Url + "/content/" + path;
        var data = Path.Combine(Path.GetTempPath(), "zorvan-packbench-" + Environment.ProcessId);
        using var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false });
        var download = new List<double>();
        var load = new List<double>();
        long size = 0;
        double second = 0;
        for (int run = 0; run <= runs; run++)
        {
            // Each measured run decodes afresh: the process shares decoded pictures only while a pack still holds them.
            if (run < runs) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            var sw = Stopwatch.StartNew();
            byte[] zip;
            try { zip = await http.GetByteArrayAsync(url); }
            catch (HttpRequestException e) { Console.Error.WriteLine($"pack: {url}: {e.Message}"); return 1; }
            if (run < runs) download.Add(sw.Elapsed.TotalMilliseconds);
            size = zip.Length;
            // The last measured run keeps its pack for the extra one: a second player's load while the first plays.
            var (ms, pictures) = Load(engine, zip, room, keep: run == runs - 1);
            if (pictures == 0) { Console.Error.WriteLine("pack: the pack holds no pictures"); return 1; }
            if (run < runs) load.Add(ms);
            else second = ms;
        }
        kept = null;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        static string Ms(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        Console.WriteLine($"pack.{room}.bytes: {size} bytes");
        Console.WriteLine($"pack.{room}.download: {Ms(download.Min())} ms (best of {runs}, worst {Ms(download.Max())})");
        Console.WriteLine($"pack.{room}.load: {Ms(load.Min())} ms (best of {runs}, worst {Ms(load.Max())})");
        Console.WriteLine($"pack.{room}.total: {Ms(download.Min() + load.Min())} ms");
        Console.WriteLine($"pack.{room}.load_second_player: {Ms(second)} ms (while another player of the process holds the pack)");
        return 0;
    }

    private static RoomPack? kept;

    /// <summary>
    /// Every entry read and the pictures decoded, as the game loads a pack: the time and the pictures' count. The
    /// pack lives in here only (or in <see cref="kept"/>), so no slot of the caller's frame keeps it for the next run.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (double ms, int pictures) Load(GameEngine engine, byte[] zip, string room, bool keep)
    {
        var sw = Stopwatch.StartNew();
        using var _ = engine.Enter();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using (var archive = new ZipArchive(new MemoryStream(zip)))
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files[entry.FullName] = ms.ToArray();
            }
        var pack = RoomPack.Decode(room, room, files);
        double elapsed = sw.Elapsed.TotalMilliseconds;
        if (keep) kept = pack;
        return (elapsed, pack.Pictures.Count);
    }
}
