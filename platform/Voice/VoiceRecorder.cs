using Concentus;
using Zorvan.Engine;

namespace Zorvan.Platform.Voice;

/// <summary>The microphone's gain before encoding: a factor from 0 (silence) to 10.</summary>
public sealed class VoiceAmplifier
{
    private float factor = 1f;
    public float AmplificationFactor
    {
        get => factor;
        set => factor = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 10f);
    }
}

/// <summary>
/// Takes the engine's microphone, brings it to 48 kHz, amplifies it, cuts it into 20 ms frames and,
/// while transmission is on and a voice channel takes them, encodes and sends them. Recording and
/// transmission both start off: nothing is captured or sent until the game turns them on.
/// Main thread only (the microphone delivers there).
/// </summary>
public sealed class VoiceRecorder : IDisposable
{
    private readonly MicrophoneCapture capture;
    private readonly VoiceEncoder encoder = new();
    private readonly float[] frame = new float[VoiceFormat.FrameSamples];
    private readonly byte[] packet = new byte[VoiceFormat.MaxPacketBytes];
    private float[] resampled = new float[VoiceFormat.FrameSamples * 4];
    private IResampler? resampler;
    private int resamplerRate;
    private int filled;
    private ushort sequence;
    private bool subscribed;
    private long framesSent;

    public VoiceRecorder(MicrophoneCapture capture)
    {
        this.capture = capture;
        StartCapture = m => m.Start();
    }

    public VoiceAmplifier Amplifier { get; } = new();
    /// <summary>How recording opens the microphone; tests and the headless host start a simulated one.</summary>
    public Func<MicrophoneCapture, bool> StartCapture { get; set; }
    public bool IsRecording { get; private set; }
    /// <summary>Whether frames go out while recording; off at start.</summary>
    public bool TransmitEnabled { get; set; }
    /// <summary>Set by the voice client while it is in a voice channel: takes each encoded frame with its sequence number.</summary>
    internal Func<ushort, ReadOnlyMemory<byte>, bool>? Channel { get; set; }
    /// <summary>True when frames are going out right now.</summary>
    public bool IsCurrentlyTransmitting => IsRecording && TransmitEnabled && Channel is not null && capture.IsRecording;
    /// <summary>Average magnitude of the last 20 ms captured, after the amplifier; 0 when not recording.</summary>
    public float LevelAverage { get; private set; }
    public long FramesSent => framesSent;
    /// <summary>Raised for each 20 ms frame as it is captured (after the amplifier), transmitted or not.</summary>
    public event Action<ReadOnlyMemory<float>>? FrameCaptured;

    /// <summary>Opens the microphone and takes its samples; false (recording stays off) when there is none.</summary>
    public bool StartRecording()
    {
        if (IsRecording) return true;
        if (!capture.IsRecording && !StartCapture(capture)) return false;
        if (!subscribed) { capture.SamplesCaptured += OnSamples; subscribed = true; }
        IsRecording = true;
        return true;
    }

    public void StopRecording()
    {
        if (subscribed) { capture.SamplesCaptured -= OnSamples; subscribed = false; }
        if (IsRecording) capture.Stop();
        IsRecording = false;
        LevelAverage = 0f;
        filled = 0;
    }

    /// <summary>Closes and reopens the microphone (after a device change), keeping the transmission setting.</summary>
    public bool RestartRecording()
    {
        StopRecording();
        return StartRecording();
    }

    /// <summary>Drops half-filled frames and the codec's history.</summary>
    public void ResetLocalAudio()
    {
        filled = 0;
        encoder.Reset();
        resampler?.ResetMem();
        LevelAverage = 0f;
    }

    /// <summary>After a change of the system's audio devices: a lost microphone is replaced by the default one.</summary>
    public void OnDevicesChanged(IReadOnlyList<string> devices)
    {
        if (!IsRecording) return;
        if (capture.DeviceName is { } name && !devices.Contains(name))
        {
            Log.Info($"Microphone \"{name}\" is gone; recording restarts on the default device.");
            RestartRecording();
        }
    }

    private void OnSamples(ReadOnlyMemory<float> samples, int rate)
    {
        if (!IsRecording) return;
        var input = samples.Span;
        if (rate != VoiceFormat.SampleRate)
        {
            if (resampler is null || resamplerRate != rate)
            {
                resampler = ResamplerFactory.CreateResampler(1, rate, VoiceFormat.SampleRate, 5);
                resamplerRate = rate;
            }
            int need = (int)((long)input.Length * VoiceFormat.SampleRate / rate) + 64;
            if (resampled.Length < need) resampled = new float[need];
            var src = input.ToArray();
            int inLen = src.Length, outLen = resampled.Length;
            resampler.Process(0, src, ref inLen, resampled, ref outLen);
            input = resampled.AsSpan(0, outLen);
        }
        float gain = Amplifier.AmplificationFactor;
        while (!input.IsEmpty)
        {
            int n = Math.Min(input.Length, VoiceFormat.FrameSamples - filled);
            for (int i = 0; i < n; i++)
            {
                float v = input[i] * gain;
                frame[filled + i] = v > 1f ? 1f : v < -1f ? -1f : v;
            }
            filled += n;
            input = input[n..];
            if (filled == VoiceFormat.FrameSamples)
            {
                filled = 0;
                FrameDone();
            }
        }
    }

    private void FrameDone()
    {
        float sum = 0f;
        foreach (var v in frame) sum += MathF.Abs(v);
        LevelAverage = sum / frame.Length;
        try { FrameCaptured?.Invoke(frame); }
        catch (Exception e) { Log.Error($"Voice frame listener failed: {e}"); }
        if (!TransmitEnabled || Channel is not { } channel) return;
        int length = encoder.Encode(frame, packet);
        if (length <= 0) return;
        if (channel(sequence, packet.AsMemory(0, length))) framesSent++;
        sequence++;
    }

    public void Dispose() => StopRecording();
}
