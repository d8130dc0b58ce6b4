using System.Diagnostics;
using Zorvan.Platform.Voice;

namespace Zorvan.Bench;

/// <summary>
/// Voice chat: encode plus decode CPU time per stream-second; capture-to-playback latency between two
/// game clients through the room service on loopback (p50, p99); and how many talking streams the
/// relay carries before that latency misses its target.
/// Part of the media bench. Options: --voice-seconds N (each latency run, default 10), --target MS
/// (p99 target, default 150).
/// </summary>
public static partial class VoiceBench
{
    private static readonly string[] Own = ["--voice-seconds", "--target"];

    /// <summary>The options of these cases, in pairs.</summary>
    public static string[] OwnOptions(string[] args) => Pairs(args, own: true);
    public static string[] WithoutOwnOptions(string[] args) => Pairs(args, own: false);

    private static string[] Pairs(string[] args, bool own)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            bool mine = Own.Contains(args[i]);
            if (mine && i + 1 < args.Length) { if (own) { kept.Add(args[i]); kept.Add(args[i + 1]); } i++; continue; }
            if (!own) kept.Add(args[i]);
        }
        return kept.ToArray();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = int.Parse(Option(args, "--voice-seconds", "10"));
        double target = double.Parse(Option(args, "--target", "150"), System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"voice: Opus {VoiceFormat.SampleRate} Hz mono, {VoiceFormat.FrameMilliseconds} ms frames, {VoiceFormat.DefaultBitrate / 1000} kb/s, {Environment.ProcessorCount} cores");
        CodecCost();
        await LatencyAsync(seconds, target);
        return 0;
    }

    private static string Option(string[] args, string name, string fallback) => RoomsBench.Option(args, name, fallback);

    /// <summary>A voice-like test sound: a pitch that wanders with a syllable rhythm, and a little noise.</summary>
    internal static float[] Speech(int start, int count)
    {
        var s = new float[count];
        var noise = new Random(start);
        for (int i = 0; i < count; i++)
        {
            double t = (start + i) / (double)VoiceFormat.SampleRate;
            double pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            double v = 0;
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * pitch * h * t) / h;
            s[i] = (float)(0.2 * envelope * v + 0.01 * (noise.NextDouble() - 0.5));
        }
        return s;
    }

    /// <summary>One thread encodes and decodes a minute of speech; the thread's CPU time per second of sound.</summary>
    private static void CodecCost()
    {
        const int streamSeconds = 60;
        int frames = streamSeconds * 1000 / VoiceFormat.FrameMilliseconds;
        var sound = Speech(0, frames * VoiceFormat.FrameSamples);
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var output = new float[VoiceFormat.FrameSamples];
        // Warm the code up and give the JIT time to recompile it optimised, so the figure is the steady cost.
        for (int round = 0; round < 3; round++)
        {
            for (int f = 0; f < 500; f++) decoder.Decode(packet.AsSpan(0, encoder.Encode(sound.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet)), output);
            Thread.Sleep(300);
        }
        long bytes = 0;
        var cpu = ThreadCpu();
        var wall = Stopwatch.StartNew();
        var packets = new List<byte[]>(frames);
        for (int f = 0; f < frames; f++)
        {
            int n = encoder.Encode(sound.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
            bytes += n;
            packets.Add(packet[..n]);
        }
        var afterEncode = ThreadCpu();
        foreach (var p in packets) decoder.Decode(p, output);
        var end = ThreadCpu();
        double cpuSeconds = (end - cpu).TotalSeconds;
        Console.WriteLine($"voice.encode_cpu_per_stream_second: {(afterEncode - cpu).TotalMilliseconds / streamSeconds:0.00} ms");
        Console.WriteLine($"voice.decode_cpu_per_stream_second: {(end - afterEncode).TotalMilliseconds / streamSeconds:0.00} ms");
        Console.WriteLine($"voice.codec_cpu_per_stream_second: {cpuSeconds / streamSeconds * 1000:0.00} ms");
        Console.WriteLine($"voice.codec_core_share_per_stream: {cpuSeconds / streamSeconds * 100:0.00} %");
        Console.WriteLine($"voice.codec_wall_per_stream_second: {wall.Elapsed.TotalSeconds / streamSeconds * 1000:0.00} ms");
        Console.WriteLine($"voice.bitrate: {bytes * 8.0 / streamSeconds / 1000:0.0} kb/s");
    }

    private static TimeSpan ThreadCpu()
    {
        // The calling thread's own CPU time, so other threads' work never counts.
        var process = Process.GetCurrentProcess();
        int id = CurrentThreadId();
        foreach (ProcessThread t in process.Threads)
            if (t.Id == id) return t.TotalProcessorTime;
        return process.TotalProcessorTime;
    }

    private static int CurrentThreadId() => OperatingSystem.IsLinux() ? Gettid() : Environment.CurrentManagedThreadId;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();
}
