using Zorvan.Engine;

namespace Zorvan.Platform.Voice;

/// <summary>
/// Plays one remote player's voice: packets go into a jitter buffer, the engine's mixer pulls decoded
/// frames from it as it plays. The audio source on the same object sets the volume (its volume, mute
/// and mixer group apply); switching the speaker off plays nothing and drops what arrives meanwhile.
/// </summary>
public sealed class VoiceSpeaker : Behaviour, IAudioStream
{
    /// <summary>Average magnitude above which a played frame counts as talking.</summary>
    public const float SpeakingLevel = 0.003f;
    /// <summary>Mixer group of every voice.</summary>
    public const string MixerGroup = "Voice";

    [NoCopy] private readonly float[] frame = new float[VoiceFormat.FrameSamples];
    [NoCopy] private JitterBuffer? buffer;
    [NoCopy] private int position = VoiceFormat.FrameSamples;
    [NoCopy] private AudioSystem? system;
    [NoCopy] private AudioSource? source;

    /// <summary>The audio source whose volume this voice plays at.</summary>
    public AudioSource Source => source ??= GetComponent<AudioSource>() ?? AddSource();
    public JitterBuffer Buffer => buffer ??= new JitterBuffer(new VoiceDecoder());
    /// <summary>Average magnitude of the frame playing now (before volume).</summary>
    [field: NoCopy] public float Level { get; private set; }
    [field: NoCopy] public VoiceFrameKind LastFrame { get; private set; }
    /// <summary>A received voice is playing and loud enough to count as talking.</summary>
    public bool IsSpeaking => IsActiveAndEnabled && LastFrame is VoiceFrameKind.Voice or VoiceFrameKind.Recovered && Level > SpeakingLevel;
    /// <summary>Raised for every 20 ms frame the mixer takes, with what it holds (before volume).</summary>
    public event Action<VoiceFrameKind, ReadOnlyMemory<float>>? FramePlayed;

    private AudioSource AddSource()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.Group = MixerGroup;
        return s;
    }

    protected override void OnEnable()
    {
        _ = Source;
        system = AudioSystem.Of(GameEngine.Current);
        system.AddStream(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveStream(this);
        Restart();
    }

    /// <summary>Takes a received packet; ignored while the speaker is off.</summary>
    public void Push(ushort sequence, ReadOnlySpan<byte> packet)
    {
        if (!IsActiveAndEnabled) return;
        Buffer.Push(sequence, packet);
    }

    /// <summary>Stops what plays and forgets what is buffered; the next packets start afresh.</summary>
    public void Restart()
    {
        buffer?.Reset();
        position = VoiceFormat.FrameSamples;
        Level = 0f;
        LastFrame = VoiceFrameKind.Silence;
    }

    void IAudioStream.Render(float[]? mix, int frames, AudioMixer mixer)
    {
        var s = source;
        float gain = s is null || s.Mute || !s.IsActiveAndEnabled ? 0f : s.Volume * mixer.EffectiveVolume(s.Group);
        int done = 0;
        while (done < frames)
        {
            if (position == VoiceFormat.FrameSamples) NextFrame();
            int n = Math.Min(frames - done, VoiceFormat.FrameSamples - position);
            if (mix is not null && gain > 0f && LastFrame != VoiceFrameKind.Silence)
            {
                for (int i = 0; i < n; i++)
                {
                    float v = frame[position + i] * gain;
                    int at = 2 * (done + i);
                    mix[at] += v;
                    mix[at + 1] += v;
                }
            }
            position += n;
            done += n;
        }
    }

    private void NextFrame()
    {
        LastFrame = Buffer.Pull(frame);
        position = 0;
        float sum = 0f;
        foreach (var v in frame) sum += MathF.Abs(v);
        Level = sum / frame.Length;
        try { FramePlayed?.Invoke(LastFrame, frame); }
        catch (Exception e) { Log.Error($"Voice playback listener failed: {e}"); }
    }
}
