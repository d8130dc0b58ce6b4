using Xna = Microsoft.Xna.Framework;
using XnaAudio = Microsoft.Xna.Framework.Audio;

namespace Zorvan.Engine;

/// <summary>A named volume that multiplies the sources assigned to it.</summary>
public sealed class AudioMixerGroup
{
    private float volume = 1f;
    internal AudioMixerGroup(string name) => Name = name;
    public string Name { get; }
    public float Volume { get => volume; set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    public bool Mute { get; set; }
}

/// <summary>The engine's volume groups ("Music", "SoundFx", "Cinematic" from the start; others on first use) and the master volume.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    private float master = 1f;

    public const string Music = "Music";
    public const string SoundFx = "SoundFx";
    public const string Cinematic = "Cinematic";

    internal AudioMixer()
    {
        foreach (var n in new[] { Music, SoundFx, Cinematic }) groups[n] = new AudioMixerGroup(n);
    }

    public float MasterVolume { get => master; set => master = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    public IReadOnlyCollection<AudioMixerGroup> Groups => groups.Values;

    /// <summary>The group of that name, made on first use.</summary>
    public AudioMixerGroup Group(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!groups.TryGetValue(name, out var g)) groups[name] = g = new AudioMixerGroup(name);
        return g;
    }

    public void SetVolume(string group, float volume) => Group(group).Volume = volume;
    public float GetVolume(string group) => Group(group).Volume;

    /// <summary>The volume a source in <paramref name="group"/> gets from the mixer: the group's times the master (null: the master alone).</summary>
    public float EffectiveVolume(string? group)
    {
        if (group is null) return master;
        if (!groups.TryGetValue(group, out var g)) return master;
        return g.Mute ? 0f : g.Volume * master;
    }
}

/// <summary>
/// Audio of one engine: the sources, the mixer, the output and the microphone. Playback is
/// advanced by the engine's unscaled clock after LateUpdate; when a device is open the same
/// frames are mixed into one stereo stream. Without a device everything runs the same, silently.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int OutputRate = 48000;

    private readonly List<AudioSource> sources = new();
    private readonly List<IAudioStream> streams = new();
    private readonly GameEngine engine;
    private double frameDebt;
    private float[] mix = new float[2048];
    private IAudioOutput? output;
    private bool silenceLogged;

    private AudioSystem(GameEngine engine)
    {
        this.engine = engine;
        Mixer = new AudioMixer();
        Microphone = new MicrophoneCapture(this);
    }

    public static AudioSystem Of(GameEngine engine) => engine.GetOrAddSystem(static e => new AudioSystem(e));

    public static AudioSystem Current => Of(GameEngine.Current);

    public override int Order => 200;

    public AudioMixer Mixer { get; }
    public MicrophoneCapture Microphone { get; }

    /// <summary>True while sound goes to a device.</summary>
    public bool HasOutput => output is not null;

    /// <summary>Seconds of mixed sound the device holds and has not played yet (0 without a device).</summary>
    public double OutputLatency => output is { } o ? o.QueuedFrames / (double)OutputRate : 0;

    internal IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        sources.Remove(s);
    }

    /// <summary>Adds a stream the mixer pulls every frame, after the sources; adding one twice adds it once.</summary>
    public void AddStream(IAudioStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!streams.Contains(stream)) streams.Add(stream);
    }

    public void RemoveStream(IAudioStream stream) => streams.Remove(stream);

    /// <summary>
    /// Opens the sound device (the window calls this; the headless host never does). With no
    /// device it logs one line and stays silent; returns whether sound now reaches a device.
    /// </summary>
    public bool OpenDevice()
    {
        if (output is not null) return true;
        try
        {
            SoundHardware.EnsurePresent();
            output = new MonoGameOutput(OutputRate);
            return true;
        }
        catch (Exception e)
        {
            GoSilent(e);
            return false;
        }
    }

    /// <summary>For tests and hosts that bring their own sink: every mixed frame goes there (null: none).</summary>
    public void UseOutput(IAudioOutput? sink) { output?.Dispose(); output = sink; }

    internal void GoSilent(Exception e)
    {
        output?.Dispose();
        output = null;
        if (silenceLogged) return;
        silenceLogged = true;
        Log.Warning($"No audio device ({Reason(e)}); sound is silent.");
    }

    private static string Reason(Exception e)
    {
        while (e.InnerException is not null && e is TypeInitializationException or System.Reflection.TargetInvocationException) e = e.InnerException;
        return string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message.Trim();
    }

    public override void PostLateUpdate() => Advance(engine.Time.UnscaledDeltaTime);

    /// <summary>Moves playback on by <paramref name="seconds"/> and sends the mixed frames to the device, if any.</summary>
    internal void Advance(float seconds)
    {
        frameDebt += seconds * (double)OutputRate;
        int frames = (int)frameDebt;
        frameDebt -= frames;
        if (output is not null) PumpDevice();
        float[]? buffer = null;
        if (output is not null && frames > 0)
        {
            if (mix.Length < frames * 2) mix = new float[frames * 2];
            Array.Clear(mix, 0, frames * 2);
            buffer = mix;
        }
        if (frames > 0)
        {
            // Rendering runs no game code, so the list cannot change under the loop.
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                s.Render(buffer, frames, OutputRate, s.Gain(Mixer));
            }
            for (int i = 0; i < streams.Count; i++)
            {
                try { streams[i].Render(buffer, frames, Mixer); }
                catch (Exception e) { Log.Error($"Audio stream {streams[i].GetType().Name} failed: {e}"); }
            }
        }
        if (buffer is not null && output is not null)
        {
            try { output.Submit(buffer, frames); }
            catch (Exception e) { GoSilent(e); }
        }
        Microphone.Poll();
    }

    private void PumpDevice()
    {
        // Lets the framework recycle played buffers and report microphone data when no window game loop does.
        try { Xna.FrameworkDispatcher.Update(); }
        catch (Exception e) { GoSilent(e); }
    }

    public override void Shutdown()
    {
        Microphone.Stop();
        output?.Dispose();
        output = null;
    }
}

/// <summary>A cheap look for sound hardware before the audio library probes (and prints to the console).</summary>
internal static class SoundHardware
{
    public const string Missing = "no sound card or sound server on this machine";

    public static void EnsurePresent()
    {
        if (!IsPresent) throw new InvalidOperationException(Missing);
    }

    /// <summary>A sound server or card is there (looked at each time: one may come while the game runs).</summary>
    public static bool IsPresent
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return true;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (runtime is { Length: > 0 } && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any();
        }
    }
}

/// <summary>
/// Sound made as it plays (a video's track, a voice), pulled by the mixer on the main thread once
/// per frame at <see cref="AudioSystem.OutputRate"/>. A stream keeps its own time: it takes the
/// frames it has, whether or not there is a device to hear them.
/// </summary>
public interface IAudioStream
{
    /// <summary>
    /// Moves on by up to <paramref name="frames"/> frames, adding them (stereo, interleaved) into
    /// <paramref name="mix"/> when there is one; null means nobody listens (no device).
    /// </summary>
    void Render(float[]? mix, int frames, AudioMixer mixer);
}

/// <summary>Where mixed stereo frames go.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Takes <paramref name="frames"/> interleaved stereo frames; the array is reused after the call.</summary>
    void Submit(float[] stereo, int frames);
    /// <summary>Frames handed over and not yet heard.</summary>
    int QueuedFrames => 0;
}

/// <summary>One streaming voice of the framework, fed 16-bit stereo at the mixer's rate.</summary>
internal sealed class MonoGameOutput : IAudioOutput
{
    // About a tenth of a second at 60 frames per second; more would only add delay.
    private const int MaxPending = 6;
    private readonly XnaAudio.DynamicSoundEffectInstance instance;
    private byte[] bytes = new byte[8192];

    public MonoGameOutput(int rate)
    {
        instance = new XnaAudio.DynamicSoundEffectInstance(rate, XnaAudio.AudioChannels.Stereo);
        instance.Play();
    }

    private int lastFrames;

    public int QueuedFrames
    {
        get
        {
            try { return instance.PendingBufferCount * lastFrames; }
            catch (Exception) { return 0; }
        }
    }

    public void Submit(float[] stereo, int frames)
    {
        if (instance.PendingBufferCount >= MaxPending) return; // the device fell behind: drop rather than lag
        lastFrames = frames;
        int n = frames * 2;
        if (bytes.Length < n * 2) bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            float v = stereo[i];
            short s = v >= 1f ? short.MaxValue : v <= -1f ? short.MinValue : (short)(v * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        instance.SubmitBuffer(bytes, 0, n * 2);
        if (instance.State != XnaAudio.SoundState.Playing) instance.Play();
    }

    public void Dispose()
    {
        try { instance.Stop(); instance.Dispose(); } catch (Exception) { /* the device may be gone already */ }
    }
}
