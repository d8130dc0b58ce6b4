/*
 * Builds a clip's whole soundtrack in memory as interleaved left and right floats. Mix walks the
 * cues in order and hands each to the adder for speech, file or tone, which sums it into the
 * shared buffer from the cue's start and drops whatever runs past the end. The echo is computed
 * from the finished sum, and the peak is scaled down last so that it counts the echo too. One
 * Random seeded from the clip feeds the noisy tones, so the same cues in the same order give the
 * same sound.
 */
using Zorvan.Engine;

namespace Zorvan.VideoTool;

/// <summary>The clip's sound: every cue mixed into one stereo track at 48 kHz, with an optional echo, kept under -1 dBFS.</summary>
internal static class Mixer
{
    /// <summary>
    /// Frames per second of the buffer; the renderer passes the same constant to ffmpeg, because
    /// the raw sound file carries no rate of its own.
    /// </summary>
    public const int Rate = 48000;
    private const float Ceiling = 0.891f; // -1 dBFS

    public static float[] Mix(Clip clip, string contentRoot)
    {
        // Rounded up so a last partial frame still has room: 2.5 s gives 120000 frames, which is
        // 240000 floats.
        int frames = (int)Math.Ceiling(clip.Duration * Rate);
        var mix = new float[frames * 2];
        var random = new Random(clip.Seed);
        foreach (var cue in clip.Sounds)
        {
            // A start exactly at the clip's end is refused too, while a sound that starts inside
            // and runs over is merely cut.
            if (cue.At < 0 || cue.At >= clip.Duration) throw new ArgumentOutOfRangeException(nameof(clip), $"Clip {clip.Name}: a sound at {cue.At} s lies outside its {clip.Duration} s.");
            int start = (int)Math.Round(cue.At * Rate);
            var (l, r) = Pan(cue.Pan);
            // Speech wins over a file and a file over a tone, so a cue that sets several plays
            // just the first of these.
            if (cue.Speech is { } line) AddSpeech(mix, start, line, cue.Volume * l, cue.Volume * r, clip.Name);
            else if (cue.File is not null) AddFile(mix, start, Path.Combine(contentRoot, cue.File), cue, cue.Volume * l, cue.Volume * r, clip.Name);
            else AddTone(mix, start, cue.Seconds, cue.Tone, cue.Volume * l, cue.Volume * r, random);
        }
        // Feedback stays at 0.9 or below so each repeat is quieter than the last; at 1 the echo
        // would not die away.
        if (clip.Echo is { delay: > 0 } echo) AddEcho(mix, echo.delay, Math.Clamp(echo.feedback, 0, 0.9f), echo.mix);
        float peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        // The mix is turned down but never up: a peak of 1.782 halves every sample, and a quiet
        // clip stays quiet.
        if (peak > Ceiling)
        {
            float k = Ceiling / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        }
        return mix;
    }

    private static (float l, float r) Pan(float pan)
    {
        // Equal-power panning: -1 to 1 becomes an angle from 0 to a quarter turn. The centre gives
        // 1 on both sides, hard left gives 1.414 and 0, and the squares add up to 2 throughout.
        float p = (Math.Clamp(pan, -1, 1) + 1) * MathF.PI / 4;
        return (MathF.Cos(p) * MathF.Sqrt(2), MathF.Sin(p) * MathF.Sqrt(2));
    }

    private static void AddSpeech(float[] mix, int start, SpeechSpec line, float gl, float gr, string clip)
    {
        float[] voice;
        // Rethrown as the same exception type with the clip's name in front, so the command line
        // can still catch and print it.
        try { voice = Speech.Synthesise(line); }
        catch (ArgumentException e) { throw new ArgumentException($"Clip {clip}: {e.Message}", e); }
        // One voice sample fills one frame with no resampling, so the speech has to arrive as mono
        // at Rate.
        for (int i = 0; i < voice.Length; i++)
        {
            int o = start + i;
            if (o * 2 + 1 >= mix.Length) break;
            mix[o * 2] += voice[i] * gl;
            mix[o * 2 + 1] += voice[i] * gr;
        }
    }

    private static void AddFile(float[] mix, int start, string path, SoundCue cue, float gl, float gr, string clip)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Clip {clip}: the sound {path} is missing.", path);
        var sound = AudioClip.Load(path);
        var data = new float[sound.Samples * sound.Channels];
        sound.GetData(data);
        // Source frames to advance per output frame: a 44100 Hz file gives 0.91875, and the
        // fractional positions are interpolated below.
        double step = sound.Frequency / (double)Rate;
        double skip = cue.From * sound.Frequency;
        if (skip >= sound.Samples) throw new ArgumentOutOfRangeException(nameof(cue), $"Clip {clip}: the sound {path} is shorter than the {cue.From} s it should start at.");
        // Stops short of the last source frame so that interpolation has a right-hand neighbour:
        // one second at 44100 Hz gives 47998 frames.
        int frames = (int)((sound.Samples - 1 - skip) / step);
        // Zero seconds means play to the file's end.
        if (cue.Seconds > 0) frames = Math.Min(frames, (int)(cue.Seconds * Rate));
        int fadeIn = (int)(cue.FadeIn * Rate), fadeOut = (int)(cue.FadeOut * Rate);
        for (int i = 0; i < frames; i++)
        {
            int o = start + i;
            if (o * 2 + 1 >= mix.Length) break;
            double pos = skip + i * step;
            int i0 = (int)pos, i1 = Math.Min(i0 + 1, sound.Samples - 1);
            float f = (float)(pos - i0);
            float left = Sample(data, sound.Channels, i0, 0) * (1 - f) + Sample(data, sound.Channels, i1, 0) * f;
            // A mono file goes to both sides, and channels past the second are not read.
            float right = sound.Channels > 1 ? Sample(data, sound.Channels, i0, 1) * (1 - f) + Sample(data, sound.Channels, i1, 1) * f : left;
            float g = 1;
            // A zero fade never enters its branch, which also avoids dividing by zero. The
            // fade-out counts back from the sound's own trimmed length, and where the fades
            // overlap the lower gain wins.
            if (i < fadeIn) g = i / (float)fadeIn;
            if (frames - i < fadeOut) g = Math.Min(g, (frames - i) / (float)fadeOut);
            mix[o * 2] += left * gl * g;
            mix[o * 2 + 1] += right * gr * g;
        }
    }

    private static float Sample(float[] data, int channels, int frame, int channel) => data[frame * channels + channel];

    /// <summary>One synthesised note; the voices are described on <see cref="Voice"/>.</summary>
    private static void AddTone(float[] mix, int start, double seconds, ToneSpec tone, float gl, float gr, Random random)
    {
        int n = (int)(seconds * Rate);
        // Phase is summed step by step, so a voice using it glides without jumps when its pitch
        // changes.
        double phase = 0, phase2 = 0, phase3 = 0, phase4 = 0;
        float low = 0, low2 = 0;
        float hz = tone.Hz;
        for (int i = 0; i < n; i++)
        {
            int o = start + i;
            if (o * 2 + 1 >= mix.Length) break;
            double t = i / (double)Rate;
            float u = (float)(t / seconds);
            // The glide is exponential, equal intervals in equal times: from 220 to 880 Hz it
            // passes 440 halfway.
            float f = tone.GlideTo > 0 ? hz * MathF.Pow(tone.GlideTo / hz, u) : hz;
            float v;
            switch (tone.Voice)
            {
                case Voice.Sine:
                    phase += f / (double)Rate;
                    v = MathF.Sin((float)(phase * 2 * Math.PI)) * Envelope(t, seconds, 0.01, 0.05);
                    break;
                case Voice.Soft:
                {
                    double vibrato = 1 + 0.003 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, t / 0.3);
                    phase += f * vibrato / Rate;
                    float p = (float)(phase * 2 * Math.PI);
                    float breath = (float)(random.NextDouble() * 2 - 1) * 0.04f;
                    low += (breath - low) * 0.05f;
                    v = (MathF.Sin(p) + 0.25f * MathF.Sin(2 * p) + 0.08f * MathF.Sin(3 * p) + low) * 0.75f * Envelope(t, seconds, 0.06, 0.15);
                    break;
                }
                case Voice.Bell:
                {
                    float p = (float)(t * f * 2 * Math.PI);
                    // The fundamental's decay time is a third of the note but at least 0.2 s, and
                    // the higher partials use fractions of it, so they fade first.
                    double d = Math.Max(0.2, seconds / 3);
                    v = (float)(MathF.Sin(p) * Math.Exp(-t / d) + 0.5 * MathF.Sin(p * 2.0f) * Math.Exp(-t / (d * 0.6))
                        + 0.3 * MathF.Sin(p * 2.76f) * Math.Exp(-t / (d * 0.4)) + 0.15 * MathF.Sin(p * 5.4f) * Math.Exp(-t / (d * 0.25)));
                    v *= 0.6f * Envelope(t, seconds, 0.002, Math.Min(0.3, seconds / 4));
                    break;
                }
                case Voice.Pad:
                {
                    // Two voices 0.35 percent below and above the pitch beat slowly: at 200 Hz
                    // they sound at 199.3 and 200.7, about 1.4 beats a second.
                    phase += f * 0.9965 / Rate; phase2 += f * 1.0035 / Rate; phase3 += f / Rate; phase4 += f * 0.5 / Rate;
                    v = (MathF.Sin((float)(phase * 2 * Math.PI)) + MathF.Sin((float)(phase2 * 2 * Math.PI)) + 0.6f * MathF.Sin((float)(phase3 * 2 * Math.PI))
                        + 0.35f * MathF.Sin((float)(phase4 * 2 * Math.PI))) * 0.35f;
                    double edge = Math.Min(1.5, seconds / 3);
                    v *= Envelope(t, seconds, edge, edge);
                    break;
                }
                case Voice.Drum:
                {
                    // Starts at 2.5 times the pitch and drops towards it within a few hundredths
                    // of a second.
                    double pitch = f * (1 + 1.5 * Math.Exp(-t / 0.03));
                    phase += pitch / Rate;
                    float click = i < Rate / 500 ? (float)(random.NextDouble() * 2 - 1) * 0.3f : 0;
                    v = (MathF.Sin((float)(phase * 2 * Math.PI)) * (float)Math.Exp(-t / 0.18) + click) * Envelope(t, seconds, 0.001, 0.05);
                    break;
                }
                default: // Noise
                {
                    float white = (float)(random.NextDouble() * 2 - 1);
                    // The pitch sets how much noise the two low-pass steps let through: 1000 Hz
                    // gives about 0.13.
                    float k = Math.Clamp(2 * MathF.PI * f / Rate, 0.001f, 1f);
                    low += (white - low) * k;
                    low2 += (low - low2) * k;
                    v = low2 * 3f * MathF.Sin(MathF.PI * Math.Clamp(u, 0, 1));
                    break;
                }
            }
            mix[o * 2] += v * gl;
            mix[o * 2 + 1] += v * gr;
        }
    }

    /// <summary>Rises over <paramref name="attack"/>, falls over <paramref name="release"/> before the end, smoothly.</summary>
    private static float Envelope(double t, double seconds, double attack, double release)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = release > 0 ? Math.Min(1, Math.Max(0, (seconds - t) / release)) : 1;
        // The lower ramp wins, so a note shorter than attack plus release never reaches full
        // level. The curve then flattens both ends: 0.25 becomes about 0.16, and 0.5 stays 0.5.
        double e = Math.Min(a, r);
        return (float)(e * e * (3 - 2 * e));
    }

    private static void AddEcho(float[] mix, double delay, float feedback, float wet)
    {
        // Doubling after the cast keeps the offset even, so left feeds left: 0.25 s gives 24000
        // floats.
        int d = (int)(delay * Rate) * 2;
        if (d <= 0 || d >= mix.Length) return;
        var echo = new float[mix.Length];
        // Each repeat feeds the next: with feedback 0.5 a click returns at 0.5, then 0.25. The
        // separate buffer lets this read the dry mix before the next loop changes it.
        for (int i = d; i < mix.Length; i++)
            echo[i] = (mix[i - d] + echo[i - d]) * feedback;
        // Cross the sides a little, so the echo sounds like a room rather than a copy.
        for (int i = 0; i + 1 < mix.Length; i += 2)
        {
            float l = echo[i], r = echo[i + 1];
            mix[i] += wet * (0.7f * l + 0.3f * r);
            mix[i + 1] += wet * (0.7f * r + 0.3f * l);
        }
    }
}
