/*
 * Builds a mono effect by layering sounds into one fixed-length buffer; the layering and
 * processing methods return the same Sfx, so calls chain. Order matters: Filter, Drive, Reverb and
 * Shape change what is already in the buffer, and layers added later escape them. Randomness comes
 * from one generator seeded by the effect's name, so inserting or reordering random layers alters
 * those that follow. ToStereo comes last, fading the edges and copying the result to both
 * channels.
 */
using Zorvan.SoundForge.Music;

namespace Zorvan.SoundForge.Dsp;

/// <summary>A mono effect being built: tones, noises, struck modes and instrument notes placed in time.</summary>
public sealed class Sfx
{
    public readonly float[] S;
    public readonly Rng Rng;
    private readonly Noise noise;

    public Sfx(double seconds, string name)
    {
        S = new float[Audio.Samples(seconds)];
        Rng = new Rng("sfx/" + name);
        // The noise source has its own fork, so the length of a noise layer does not shift the
        // random choices made elsewhere.
        noise = new Noise(Rng.Fork("noise"));
    }

    public double Seconds => S.Length * Audio.Dt;

    /// <summary>
    /// Samples outside the buffer are dropped, so a layer may start before zero or run past the
    /// end.
    /// </summary>
    private void Put(int i, double v) { if (i >= 0 && i < S.Length) S[i] += (float)v; }

    /// <summary>A tone gliding from <paramref name="f0"/> to <paramref name="f1"/> (exponentially) under an envelope of seconds.</summary>
    public Sfx Tone(double at, double dur, double f0, double f1, Func<double, double> env, double gain = 1, Wave wave = Wave.Sine,
                    double vibHz = 0, double vibCents = 0)
    {
        var osc = new Osc(Rng.Unit());
        int start = Audio.Samples(at), n = Audio.Samples(dur);
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt, x = t / dur;
            // Equal times cover equal musical intervals: from 440 to 880 Hz, the halfway point is
            // about 622 Hz, not 660. Both frequencies must be above zero.
            double f = f0 * Math.Pow(f1 / f0, x);
            if (vibCents > 0) f *= Math.Pow(2, vibCents / 1200 * Math.Sin(2 * Math.PI * vibHz * t));
            Put(start + i, osc.Next(wave, f) * env(t) * gain);
        }
        return this;
    }

    /// <summary>Noise through a filter whose centre moves with time (<paramref name="hz"/> of seconds).</summary>
    public Sfx Noise(double at, double dur, Func<double, double> env, FilterKind kind, Func<double, double> hz, double q = 0.8,
                     double gain = 1, bool pink = false)
    {
        // Each stage needs its own state. Low-pass and high-pass go through both for a steeper
        // slope, band-pass uses only the first, and other kinds leave the noise unfiltered.
        var svf = new Svf();
        var svf2 = new Svf();
        int start = Audio.Samples(at), n = Audio.Samples(dur);
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            double x = pink ? noise.Pink() * 2.5 : noise.White();
            double f = hz(t);
            double y = kind switch
            {
                FilterKind.LowPass => svf2.Low(svf.Low(x, f, q), f, 0.7),
                FilterKind.HighPass => svf2.High(svf.High(x, f, q), f, 0.7),
                FilterKind.BandPass => svf.Band(x, f, q),
                _ => x,
            };
            Put(start + i, y * env(t) * gain);
        }
        return this;
    }

    /// <summary>Struck resonant modes: (frequency, level, decay seconds); the body of a bell, bar, pot or plate.</summary>
    public Sfx Modes(double at, IEnumerable<(double hz, double amp, double decay)> modes, double gain = 1, double attack = 0.0008)
    {
        int start = Audio.Samples(at);
        foreach (var (hz, amp, decay) in modes)
        {
            // Modes from 19845 Hz up sit too close to half the sample rate and are left out. They
            // take no random draw either.
            if (hz >= Audio.Rate * 0.45) continue;
            // After seven decay times the level is about 0.0009 of its start, so stopping there is
            // not heard. A start beyond the buffer gives a negative count and the loop does not
            // run.
            int n = Math.Min(S.Length - start, Audio.Samples(decay * 7));
            // A small random phase varies the strikes while keeping the sine near zero at the
            // onset.
            double ph = Rng.Unit() * 0.2;
            double w = 2 * Math.PI * hz * Audio.Dt;
            for (int i = 0; i < n; i++)
            {
                double t = i * Audio.Dt;
                // The linear attack multiplies the decay rather than preceding it. An attack of 0
                // skips the ramp and so avoids the division.
                double e = (t < attack ? t / attack : 1) * Math.Exp(-t / decay);
                Put(start + i, Math.Sin(ph + w * i) * amp * e * gain);
            }
        }
        return this;
    }

    /// <summary>A short burst of noise through a band: the contact of a strike, scrape or tap.</summary>
    public Sfx Click(double at, double hz, double decay = 0.004, double gain = 1, double q = 1.2)
        => Noise(at, decay * 8, t => Math.Exp(-t / decay), FilterKind.BandPass, _ => hz, q, gain);

    public Sfx Play(Instrument inst, double at, double midi, double length, double velocity = 0.8, double gain = 1)
    {
        int start = Audio.Samples(at);
        int n = Math.Min(S.Length - start, Audio.Samples(length + inst.Tail));
        // Returning before the fork means that a note starting at or past the end uses no random
        // draw.
        if (n <= 0) return this;
        // The note is rendered apart and then added, so whatever Render does to its buffer leaves
        // the earlier layers intact.
        var tmp = new float[n];
        inst.Render(tmp, Audio.MidiToHz(midi), length, velocity, Rng.Fork("play" + at));
        for (int i = 0; i < n; i++) Put(start + i, tmp[i] * gain);
        return this;
    }

    public Sfx Play(Instrument inst, double at, string pitch, double length, double velocity = 0.8, double gain = 1)
        => Play(inst, at, Pitch.Parse(pitch), length, velocity, gain);

    /// <summary>Something that sounds at each of the times (rattles, crackles).</summary>
    public Sfx Scatter(double from, double to, int count, Action<Sfx, double, Rng> each)
    {
        var r = Rng.Fork("scatter" + from + count);
        // The times are all drawn and sorted before the first callback, so callbacks run in time
        // order and their own draws from r cannot move the times.
        var times = Enumerable.Range(0, count).Select(_ => r.Range(from, to)).OrderBy(x => x).ToList();
        foreach (var t in times) each(this, t, r);
        return this;
    }

    public Sfx Filter(FilterKind kind, double hz, double q = 0.7071, double gainDb = 0)
    {
        var f = Biquad.Make(kind, hz, q, gainDb);
        f.Process(S);
        return this;
    }

    /// <summary>Soft saturation, for weight and grit.</summary>
    public Sfx Drive(double amount)
    {
        // Dividing by tanh(amount) keeps 1 at 1 while raising quieter samples: with an amount of
        // 3, 0.5 becomes about 0.91. The amount must not be zero, as it would make the divisor
        // zero.
        for (int i = 0; i < S.Length; i++) S[i] = (float)(Math.Tanh(S[i] * amount) / Math.Tanh(amount));
        return this;
    }

    public Sfx Reverb(double mix, double size = 0.6, double damping = 0.4, double preDelay = 0.01)
    {
        var input = new Stereo(S.Length);
        Array.Copy(S, input.L, S.Length); Array.Copy(S, input.R, S.Length);
        var output = new Stereo(S.Length);
        new Reverb { Size = size, Damping = damping, PreDelay = preDelay, LowCut = 200, HighCut = 6000 }.Process(input, output);
        // The wet signal is added on top of the full dry one, and the buffer does not grow, so its
        // length must already leave room for the tail.
        for (int i = 0; i < S.Length; i++) S[i] += (float)((output.L[i] + output.R[i]) * 0.5 * mix);
        return this;
    }

    /// <summary>Multiplies the whole effect by an envelope of seconds.</summary>
    public Sfx Shape(Func<double, double> env)
    {
        for (int i = 0; i < S.Length; i++) S[i] *= (float)env(i * Audio.Dt);
        return this;
    }

    public Sfx Mix(Sfx other, double at = 0, double gain = 1)
    {
        int start = Audio.Samples(at);
        for (int i = 0; i < other.S.Length; i++) Put(start + i, other.S[i] * gain);
        return this;
    }

    public Stereo ToStereo()
    {
        // This fades S itself, not a copy, so a second call would fade the edges again.
        Env.Edges(S, 0.0005, 0.02);
        var s = new Stereo(S.Length);
        Array.Copy(S, s.L, S.Length); Array.Copy(S, s.R, S.Length);
        return s;
    }
}
