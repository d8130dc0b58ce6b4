using System.Diagnostics;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.Game.Tests.Rooms;
using A = Zorvan.fun.Tovrane.Models;
using B = Zorvan.fun.Kelthar.Models;

namespace Zorvan.Bench;

/// <summary>
/// The room state's codec: encode and decode time, allocation and size of a full late-game state of
/// each room (six players, every hint used) through the record encoding, beside System.Text.Json of
/// the same state in the same run; records_only is the standard record-level decoder alone, before
/// our mapping onto the records. Then the session half (<see cref="RoomSessionBench"/>). Options:
/// --rounds N (measured rounds of 1000 operations, default 9), --samples N (session samples of each
/// kind, default 200), --room a|b (the session's room, default a), --codec (the codec half only).
/// </summary>
public static class RoomStateBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int rounds = Option(args, "--rounds", 9);
        Measure("a", RoomFixtures.Tovrane(), A.TovraneRecords.Codec, A.TovraneRecords.Room.Json, rounds);
        Measure("b", RoomFixtures.Kelthar(), B.KeltharRecords.Codec, B.KeltharRecords.Room.Json, rounds);
        if (args.Contains("--codec")) return 0;
        int i = Array.IndexOf(args, "--room");
        await RoomSessionBench.RunAsync(i >= 0 && i + 1 < args.Length ? args[i + 1] : "a", Option(args, "--samples", 200));
        return 0;
    }

    /// <summary>A long fuzz run of the record decoder. Options: --cases N (default 1000000), --seed S.</summary>
    public static Task<int> FuzzAsync(string[] args)
    {
        int cases = Option(args, "--cases", 1_000_000), seed = Option(args, "--seed", Environment.TickCount);
        var sw = Stopwatch.StartNew();
        var outcome = RecordFuzzer.Run(RecordFuzzSeeds.All(), cases, seed);
        Console.WriteLine($"recordfuzz.seed: {seed}");
        Console.WriteLine($"recordfuzz.cases: {outcome.Cases}");
        Console.WriteLine($"recordfuzz.values: {outcome.Values}");
        foreach (var (error, n) in outcome.Errors.OrderBy(e => e.Key)) Console.WriteLine($"recordfuzz.{error}: {n}");
        Console.WriteLine($"recordfuzz.seconds: {sw.Elapsed.TotalSeconds:0.0} s");
        if (outcome.Failure is null) return Task.FromResult(0);
        Console.Error.WriteLine(outcome.Failure);
        return Task.FromResult(1);
    }

    private static void Measure<T>(string room, T state, RecordCodec codec, JsonTypeInfo<T> json, int rounds) where T : class
    {
        var nrbf = codec.Encode(state);
        var text = JsonSerializer.SerializeToUtf8Bytes(state, json);
        Console.WriteLine($"roomstate.{room}.nrbf.bytes: {nrbf.Length} bytes");
        Console.WriteLine($"roomstate.{room}.json.bytes: {text.Length} bytes");

        var encode = Time(() => codec.Encode(state), rounds);
        var decode = Time(() => codec.Decode<T>(nrbf), rounds);
        var decoderOnly = Time(() => NrbfDecoder.Decode(new MemoryStream(nrbf)), rounds);
        var jsonEncode = Time(() => JsonSerializer.SerializeToUtf8Bytes(state, json), rounds);
        var jsonDecode = Time(() => JsonSerializer.Deserialize(text, json), rounds);
        Print($"roomstate.{room}.nrbf.encode", encode);
        Print($"roomstate.{room}.nrbf.decode", decode);
        Print($"roomstate.{room}.nrbf.records_only", decoderOnly);
        Print($"roomstate.{room}.json.encode", jsonEncode);
        Print($"roomstate.{room}.json.decode", jsonDecode);
        Console.WriteLine($"roomstate.{room}.decode_vs_json: {decode.Micros / jsonDecode.Micros:0.00} x (target at most 2)");
    }

    private readonly record struct Figure(double Micros, double Bytes);

    /// <summary>The median of the rounds' time per operation, and the bytes one operation allocates.</summary>
    private static Figure Time(Func<object?> op, int rounds)
    {
        const int perRound = 1000;
        for (int i = 0; i < perRound; i++) op();
        var times = new double[rounds];
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perRound; i++) op();
            times[r] = sw.Elapsed.TotalMicroseconds / perRound;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return new Figure(times[rounds / 2], (double)allocated / rounds / perRound);
    }

    private static void Print(string name, Figure f)
    {
        Console.WriteLine($"{name}_us: {f.Micros:0.0} µs");
        Console.WriteLine($"{name}_alloc: {f.Bytes / 1024:0.0} KB");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
