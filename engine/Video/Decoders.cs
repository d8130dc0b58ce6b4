using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zorvan.Engine.Video;

/// <summary>
/// One ffmpeg process whose output a thread of its own reads into fixed buffers. The pipe's
/// back-pressure paces the decoder: when the buffers are full the thread waits, ffmpeg's writes
/// block, and it decodes no further ahead. The buffers are made once, so reading allocates nothing.
/// </summary>
internal abstract class DecoderRun : IDisposable
{
    protected readonly object gate = new();
    private readonly Process process;
    private readonly Thread thread;
    private readonly Queue<string> errors = new();
    private volatile bool stopping;
    private volatile bool ended;
    private volatile string? failure;
    private long bytesRead;

    protected DecoderRun(string executable, List<string> args, string threadName)
    {
        process = Ffmpeg.Start(executable, args);
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (errors)
            {
                errors.Enqueue(e.Data.Trim());
                while (errors.Count > 4) errors.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        thread = new Thread(ReadLoop) { IsBackground = true, Name = threadName };
    }

    protected void Begin() => thread.Start();

    protected bool Stopping => stopping;

    /// <summary>The output ended (completely or not); <see cref="Failure"/> says whether it was whole.</summary>
    public bool Ended => ended;

    /// <summary>Why decoding failed, or null while it goes well.</summary>
    public string? Failure => failure;

    /// <summary>Bytes taken from the decoder so far.</summary>
    public long BytesRead => Interlocked.Read(ref bytesRead);

    /// <summary>Seconds of media this run was expected to give; a damaged file that ends much sooner counts as failed.</summary>
    public double ExpectedSeconds { get; init; }

    protected abstract double SecondsRead { get; }

    private void ReadLoop()
    {
        var output = process.StandardOutput.BaseStream;
        try
        {
            Pump(output);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopping) failure = "the decoder's output broke off: " + e.Message;
        }
        if (!stopping) Finish();
        ended = true;
        lock (gate) Monitor.PulseAll(gate);
    }

    private void Finish()
    {
        int code;
        try
        {
            if (!process.WaitForExit(5000)) { Ffmpeg.Kill(process); failure ??= "the decoder did not stop after its output ended"; return; }
            process.WaitForExit(); // lets the error reader take the last lines
            code = process.ExitCode;
        }
        catch (InvalidOperationException) { return; }
        string last;
        lock (errors) last = string.Join(" ", errors);
        if (code != 0)
            failure ??= last.Length > 0 ? last : $"ffmpeg stopped with code {code}";
        else if (last.Length > 0 && ExpectedSeconds > 0 && SecondsRead < ExpectedSeconds - 0.5)
            failure ??= last; // a damaged file whose end ffmpeg shrugged off
    }

    /// <summary>Reads exactly into <paramref name="into"/>; false at the end of the output (partial data is dropped).</summary>
    protected bool ReadFully(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0) return false;
            got += n;
            Interlocked.Add(ref bytesRead, n);
        }
        return true;
    }

    protected int ReadSome(Stream s, Span<byte> into)
    {
        int n = s.Read(into);
        if (n > 0) Interlocked.Add(ref bytesRead, n);
        return n;
    }

    /// <summary>Moves the decoder's output into the buffers until it ends or the run is stopped.</summary>
    protected abstract void Pump(Stream output);

    public void Dispose()
    {
        stopping = true;
        Ffmpeg.Kill(process);
        lock (gate) Monitor.PulseAll(gate);
        // The pipe closes with the process, so the thread ends at once; it owns no shared buffer after.
        if (thread.IsAlive && !thread.Join(2000)) Log.Warning("A video decoder thread did not stop in time.");
        try { process.Dispose(); } catch (InvalidOperationException) { }
    }
}

/// <summary>Raw RGBA frames, each <c>width × height × 4</c> bytes, into a ring of a few frames.</summary>
internal sealed class VideoDecoder : DecoderRun
{
    public const int Slots = 6;
    private readonly byte[][] slots;
    private readonly long[] frameOf = new long[Slots];
    private int head, count;
    private long nextFrame;

    public VideoDecoder(string executable, List<string> args, int width, int height, FrameRate rate, byte[][] buffers)
        : base(executable, args, "Video frames")
    {
        Width = width;
        Height = height;
        Rate = rate;
        slots = buffers;
        Begin();
    }

    public int Width { get; }
    public int Height { get; }
    public FrameRate Rate { get; }
    public int FrameBytes => Width * Height * 4;

    /// <summary>Frames decoded so far, shown or not.</summary>
    public long Decoded { get { lock (gate) return nextFrame; } }

    protected override double SecondsRead => Rate.TimeOf(Decoded);

    public static byte[][] MakeBuffers(int width, int height)
    {
        var b = new byte[Slots][];
        for (int i = 0; i < Slots; i++) b[i] = new byte[width * height * 4];
        return b;
    }

    protected override void Pump(Stream output)
    {
        int frameBytes = FrameBytes;
        while (!Stopping)
        {
            int slot;
            lock (gate)
            {
                while (count == Slots && !Stopping) Monitor.Wait(gate);
                if (Stopping) return;
                slot = (head + count) % Slots;
            }
            if (!ReadFully(output, slots[slot].AsSpan(0, frameBytes))) return;
            lock (gate)
            {
                frameOf[slot] = nextFrame++;
                count++;
            }
        }
    }

    /// <summary>The oldest frame waiting, by number from the run's start.</summary>
    public bool TryPeek(out long frame)
    {
        lock (gate)
        {
            if (count == 0) { frame = -1; return false; }
            frame = frameOf[head];
            return true;
        }
    }

    /// <summary>The frame after the oldest waiting one, if it has been decoded.</summary>
    public bool TryPeekSecond(out long frame)
    {
        lock (gate)
        {
            if (count < 2) { frame = -1; return false; }
            frame = frameOf[(head + 1) % Slots];
            return true;
        }
    }

    /// <summary>The pixels of the oldest waiting frame; valid until <see cref="Pop"/>.</summary>
    public byte[] Oldest
    {
        get { lock (gate) return slots[head]; }
    }

    public void Pop()
    {
        lock (gate)
        {
            if (count == 0) return;
            head = (head + 1) % Slots;
            count--;
            Monitor.Pulse(gate);
        }
    }
}

/// <summary>Interleaved stereo float samples at the mixer's rate, into a ring of a couple of seconds.</summary>
internal sealed class AudioDecoder : DecoderRun
{
    private const int ChunkBytes = 16384;
    private readonly float[] ring;
    private readonly byte[] chunk = new byte[ChunkBytes];
    private int readAt, writeAt, filled; // in floats
    private long framesWritten;

    public AudioDecoder(string executable, List<string> args, float[] ring) : base(executable, args, "Video sound")
    {
        this.ring = ring;
        Begin();
    }

    public static float[] MakeRing() => new float[AudioSystem.OutputRate * 2 * 2];

    /// <summary>Sample frames waiting to be played.</summary>
    public int Available { get { lock (gate) return filled / 2; } }

    protected override double SecondsRead { get { lock (gate) return framesWritten / (double)AudioSystem.OutputRate; } }

    protected override void Pump(Stream output)
    {
        int have = 0;
        while (!Stopping)
        {
            int n = ReadSome(output, chunk.AsSpan(have));
            if (n <= 0) return;
            have += n;
            int whole = have / 8 * 8;
            var samples = MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole));
            int done = 0;
            while (done < samples.Length)
            {
                int free, at;
                lock (gate)
                {
                    while (filled == ring.Length && !Stopping) Monitor.Wait(gate);
                    if (Stopping) return;
                    free = ring.Length - filled;
                    at = writeAt;
                }
                int run = Math.Min(Math.Min(free, samples.Length - done), ring.Length - at);
                samples.Slice(done, run).CopyTo(ring.AsSpan(at, run));
                done += run;
                lock (gate)
                {
                    writeAt = (writeAt + run) % ring.Length;
                    filled += run;
                    framesWritten += run / 2;
                }
            }
            int rest = have - whole;
            if (rest > 0) chunk.AsSpan(whole, rest).CopyTo(chunk);
            have = rest;
        }
    }

    /// <summary>Takes up to <paramref name="frames"/> sample frames, adding them times <paramref name="gain"/> into <paramref name="mix"/> when given; returns how many it took.</summary>
    public int Read(float[]? mix, int frames, float gain)
    {
        int at, take;
        lock (gate)
        {
            take = Math.Min(frames * 2, filled);
            at = readAt;
        }
        if (take <= 0) return 0;
        if (mix is not null && gain > 0f)
        {
            for (int i = 0, p = at; i < take; i++)
            {
                mix[i] += ring[p] * gain;
                if (++p == ring.Length) p = 0;
            }
        }
        lock (gate)
        {
            readAt = (readAt + take) % ring.Length;
            filled -= take;
            Monitor.Pulse(gate);
        }
        return take / 2;
    }
}
