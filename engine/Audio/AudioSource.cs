namespace Zorvan.Engine;

/// <summary>One playing copy of a clip.</summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public double Position; // in clip frames
    public bool Loop;
    public float VolumeScale = 1f;
    public bool Active;
}

/// <summary>
/// Plays clips on an object: one main clip (<see cref="Play"/>, optionally looping) and any number
/// of overlapping one-shots. Playback follows the engine's unscaled clock whether or not a sound
/// device is there, so <see cref="IsPlaying"/> and <see cref="Time"/> read the same everywhere.
/// Switching the source or its object off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly Voice main = new();
    // A copy starts silent and registers on its own.
    [NoCopy] internal readonly List<Voice> oneShots = new();
    // Finished one-shots are kept for the next ones, so playing effects allocates nothing once warm.
    [NoCopy] private readonly Stack<Voice> spareVoices = new();
    private float volume = 1f;
    [NoCopy] internal bool registered;

    private AudioClip? clip;

    /// <summary>The main clip. Changing it while it plays stops the old one; <see cref="Play"/> starts the new.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (main.Active) { main.Active = false; main.Position = 0; }
        }
    }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays the clip when the source is switched on.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Name of the mixer group whose volume also applies (for instance "Music" or "SoundFx"); null: only the master volume.</summary>
    public string? Group { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    [field: NoCopy] public bool IsPaused { get; private set; }

    /// <summary>True while the main clip or a one-shot sounds (muted counts; paused does not).</summary>
    public bool IsPlaying => !IsPaused && (main.Active || oneShots.Count > 0);

    /// <summary>Position in the main clip, in seconds.</summary>
    public float Time
    {
        get => main.Clip is not null && (main.Active || IsPaused) ? (float)(main.Position / main.Clip.Frequency) : 0f;
        set
        {
            if (main.Clip is null) return;
            main.Position = Math.Clamp(value, 0f, main.Clip.Length) * (double)main.Clip.Frequency;
        }
    }

    internal Voice MainVoice => main;

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (Clip is null) return;
        main.Clip = Clip;
        main.Loop = Loop;
        main.Position = 0;
        main.VolumeScale = 1f;
        main.Active = true;
        IsPaused = false;
    }

    /// <summary>Plays a clip once on top of whatever else this source plays; <paramref name="volumeScale"/> multiplies the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay("PlayOneShot")) return;
        var v = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        v.Clip = clip;
        v.Position = 0;
        v.Loop = false;
        v.VolumeScale = Math.Max(0f, volumeScale);
        v.Active = true;
        oneShots.Add(v);
        IsPaused = false;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        main.Active = false;
        main.Position = 0;
        foreach (var v in oneShots) Recycle(v);
        oneShots.Clear();
        IsPaused = false;
    }

    public void Pause()
    {
        if (main.Active || oneShots.Count > 0) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) { EnsureRegistered(); return true; }
        Log.Warning($"{what} ignored: the audio source on {(IsDestroyed ? "(destroyed)" : GameObject.Name)} is switched off.");
        return false;
    }

    private void EnsureRegistered()
    {
        if (!registered) AudioSystem.Of(GameEngine.Current).Register(this);
    }

    protected override void OnEnable()
    {
        EnsureRegistered();
        main.Loop = Loop;
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Of(GameEngine.Current).Unregister(this);
    }

    /// <summary>Gain of this source now: its volume, its group's and the master volume.</summary>
    internal float Gain(AudioMixer mixer) => Mute ? 0f : volume * mixer.EffectiveVolume(Group);

    /// <summary>Moves every voice on by <paramref name="outFrames"/> frames at <paramref name="outRate"/>, mixing into <paramref name="mix"/> (stereo) when given.</summary>
    internal void Render(float[]? mix, int outFrames, int outRate, float gain)
    {
        if (IsPaused) return;
        main.Loop = Loop; // the flag can change while the clip plays
        if (main.Active) Mixing.Run(main, mix, outFrames, outRate, gain);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            Mixing.Run(v, mix, outFrames, outRate, gain);
            if (!v.Active)
            {
                oneShots.RemoveAt(i);
                Recycle(v);
            }
        }
    }

    private void Recycle(Voice v)
    {
        v.Active = false;
        v.Clip = null!;
        spareVoices.Push(v);
    }
}

internal static class Mixing
{
    /// <summary>Advances a voice, adding its samples (linear resampling, mono spread to both sides) when a buffer is given.</summary>
    public static void Run(Voice v, float[]? mix, int outFrames, int outRate, float gain)
    {
        var clip = v.Clip;
        int frames = clip.Samples;
        if (frames == 0) { v.Active = false; return; }
        double step = clip.Frequency / (double)outRate;
        float g = gain * v.VolumeScale;
        if (mix is null || g <= 0f)
        {
            double end = v.Position + step * outFrames;
            if (end >= frames)
            {
                if (v.Loop) end %= frames;
                else { v.Active = false; v.Position = frames; return; }
            }
            v.Position = end;
            return;
        }
        var data = clip.Data;
        int ch = clip.Channels;
        double pos = v.Position;
        for (int i = 0; i < outFrames; i++)
        {
            if (pos >= frames)
            {
                if (!v.Loop) { v.Active = false; v.Position = frames; return; }
                pos %= frames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : (v.Loop ? 0 : i0);
            float f = (float)(pos - i0);
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * f;
            }
            else
            {
                int a = i0 * ch, b = i1 * ch;
                l = data[a] + (data[b] - data[a]) * f;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * f;
            }
            mix[2 * i] += l * g;
            mix[2 * i + 1] += r * g;
            pos += step;
        }
        if (pos >= frames && !v.Loop) { v.Active = false; v.Position = frames; return; }
        v.Position = v.Loop ? pos % frames : pos;
    }
}
