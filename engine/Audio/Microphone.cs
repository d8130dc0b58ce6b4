using XnaAudio = Microsoft.Xna.Framework.Audio;

namespace Zorvan.Engine;

/// <summary>
/// Microphone capture of one engine, for voice chat: mono samples in -1..1 handed to
/// <see cref="SamplesCaptured"/> each frame, with a level meter. It uses the framework's capture
/// devices; with none, starting fails with one log line and nothing else changes.
/// <see cref="Inject"/> feeds samples as if captured, for tests and the headless host.
/// </summary>
public sealed class MicrophoneCapture
{
    private readonly AudioSystem owner;
    private XnaAudio.Microphone? device;
    private byte[] bytes = Array.Empty<byte>();
    private float[] samples = Array.Empty<float>();
    private bool failureLogged;

    internal MicrophoneCapture(AudioSystem owner) => this.owner = owner;

    /// <summary>Raised on the main thread with the captured samples (the array is reused: copy what you keep) and the sample rate.</summary>
    public event Action<ReadOnlyMemory<float>, int>? SamplesCaptured;

    public bool IsRecording { get; private set; }
    public string? DeviceName { get; private set; }
    public int SampleRate { get; private set; } = 16000;
    /// <summary>Peak of the last captured block, 0..1.</summary>
    public float Level { get; private set; }

    /// <summary>Names of the capture devices; empty when there are none or audio is unavailable.</summary>
    /// <remarks>Asked every few seconds for changes, so a look that finds the same devices makes nothing new.</remarks>
    public IReadOnlyList<string> Devices
    {
        get
        {
            try
            {
                // The framework's collection is a view of its own list, which it refills in place: kept once found.
                if (framework is null)
                {
                    if (!SoundHardware.IsPresent) { LogFailure(SoundHardware.Missing); return Array.Empty<string>(); }
                    framework = XnaAudio.Microphone.All;
                }
                if (!SameNames(framework, names)) names = framework.Select(m => m.Name).ToArray();
                return names;
            }
            catch (Exception e) { LogFailure(e.Message); return Array.Empty<string>(); }
        }
    }

    private System.Collections.ObjectModel.ReadOnlyCollection<XnaAudio.Microphone>? framework;
    private string[] names = [];

    private static bool SameNames(IList<XnaAudio.Microphone> devices, string[] names)
    {
        if (devices.Count != names.Length) return false;
        for (int i = 0; i < names.Length; i++)
            if (devices[i].Name != names[i]) return false;
        return true;
    }

    /// <summary>Starts capture from the named device, or the default one. Returns false (with one log line) when that is not possible.</summary>
    public bool Start(string? deviceName = null)
    {
        if (IsRecording) return true;
        try
        {
            SoundHardware.EnsurePresent();
            var mic = deviceName is null
                ? XnaAudio.Microphone.Default
                : XnaAudio.Microphone.All.FirstOrDefault(m => m.Name == deviceName);
            if (mic is null) throw new InvalidOperationException(deviceName is null ? "no capture device" : $"no capture device named '{deviceName}'");
            mic.BufferDuration = TimeSpan.FromMilliseconds(100);
            mic.Start();
            device = mic;
            DeviceName = mic.Name;
            SampleRate = mic.SampleRate;
            IsRecording = true;
            return true;
        }
        catch (Exception e)
        {
            LogFailure(e.Message);
            return false;
        }
    }

    /// <summary>Capture with no device behind it: only <see cref="Inject"/> delivers samples.</summary>
    public void StartSimulated(int sampleRate = 16000)
    {
        if (IsRecording) return;
        SampleRate = sampleRate;
        DeviceName = null;
        IsRecording = true;
    }

    public void Stop()
    {
        if (device is not null)
        {
            try { device.Stop(); } catch (Exception) { /* the device may be gone */ }
            device = null;
        }
        IsRecording = false;
        Level = 0f;
    }

    /// <summary>Delivers samples as if the device had captured them (ignored unless recording).</summary>
    public void Inject(ReadOnlySpan<float> captured)
    {
        if (!IsRecording) return;
        if (samples.Length < captured.Length) samples = new float[captured.Length];
        captured.CopyTo(samples);
        Deliver(captured.Length);
    }

    internal void Poll()
    {
        if (device is null) return;
        try
        {
            int want = device.GetSampleSizeInBytes(TimeSpan.FromMilliseconds(200));
            if (bytes.Length < want) bytes = new byte[want];
            int got = device.GetData(bytes, 0, bytes.Length);
            if (got <= 0) return;
            int n = got / 2;
            if (samples.Length < n) samples = new float[n];
            for (int i = 0; i < n; i++) samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
            Deliver(n);
        }
        catch (Exception e)
        {
            LogFailure(e.Message);
            Stop();
        }
    }

    private void Deliver(int n)
    {
        float peak = 0f;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        Level = MathF.Min(1f, peak);
        try { SamplesCaptured?.Invoke(new ReadOnlyMemory<float>(samples, 0, n), SampleRate); }
        catch (Exception e) { Log.Error($"Microphone listener failed: {e}"); }
    }

    private void LogFailure(string why)
    {
        if (failureLogged) return;
        failureLogged = true;
        Log.Warning($"Microphone unavailable ({why.Trim()}); voice capture is off.");
    }
}

/// <summary>Shortcuts to the current engine's audio.</summary>
public static class Audio
{
    public static AudioSystem System => AudioSystem.Current;
    public static AudioMixer Mixer => AudioSystem.Current.Mixer;
}

/// <summary>Shortcuts to the current engine's microphone.</summary>
public static class Microphone
{
    private static MicrophoneCapture Capture => AudioSystem.Current.Microphone;
    public static IReadOnlyList<string> Devices => Capture.Devices;
    public static bool IsRecording => Capture.IsRecording;
    public static float Level => Capture.Level;
    public static bool Start(string? deviceName = null) => Capture.Start(deviceName);
    public static void Stop() => Capture.Stop();
}
