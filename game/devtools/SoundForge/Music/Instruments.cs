/*
 * Defines the contract for an instrument that adds one note to a mono buffer, and five ways to
 * synthesise one: summed sines, FM, filtered oscillators, a plucked delay line and sung vowels. A
 * Render here draws its random starting values, computes the samples up to the note's length plus
 * a ring-out, adds them scaled by velocity, then hands the written stretch to Env.Edges. Tail
 * tells callers how much room that ring-out needs, so it must stay in step with the length used
 * inside Render. Settings are fixed at construction and running state is local to Render, so an
 * instance can be reused for many notes.
 */
using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge.Music;

/// <summary>Something that sounds a note: fills a mono buffer that starts at the note's start.</summary>
public abstract class Instrument
{
    /// <summary>How long the sound rings on after the note's end, in seconds.</summary>
    public virtual double Tail => 1.0;

    /// <summary>Adds the note to <paramref name="dst"/> (its length is the note's plus the tail, or less at the end of a piece).</summary>
    public abstract void Render(Span<float> dst, double hz, double length, double velocity, Rng rng);
}

/// <summary>
/// Ratio multiplies the note's frequency and Amp is a linear level. Decay is a time constant in
/// seconds, the time to fall to about 37%, and PositiveInfinity means no fading. DetuneCents shifts
/// the pitch, with 1200 to the octave.
/// </summary>
public readonly record struct Partial(double Ratio, double Amp, double Decay, double DetuneCents = 0);

/// <summary>Additive synthesis: a sum of sine partials, each with its own decay (bells, mallets, organs).</summary>
public sealed class Additive : Instrument
{
    public required Partial[] Partials { get; init; }
    public double Attack { get; init; } = 0.002;
    public double Release { get; init; } = 0.3;
    /// <summary>Higher notes die away faster: decays scale by (262 Hz / f) to this power.</summary>
    public double DecayTracking { get; init; } = 0.5;
    public double Mallet { get; init; }          // level of a short noise click at the strike
    public double MalletHz { get; init; } = 3000;
    public double VibratoHz { get; init; }
    public double VibratoCents { get; init; }
    public bool Sustained { get; init; }          // hold at full level until release (organ) instead of decaying
    /// <summary>
    /// Limits how long a decaying note is computed after its end. It does not shape the fade, so a
    /// value too small for the slowest partial cuts off audible sound.
    /// </summary>
    public double MaxRing { get; init; } = 6;
    public override double Tail => Sustained ? Release : MaxRing;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        // With DecayTracking 0.5, a note at 1048 Hz gets (262 / 1048) ^ 0.5 = 0.5, so its partials
        // fade twice as fast as at 262 Hz.
        double track = Math.Pow(262 / hz, DecayTracking);
        // ToArray matters: it makes the draws once, here, and gives phases that the loop can
        // advance in place.
        var phases = Partials.Select(_ => rng.Unit()).ToArray();
        var noise = new Noise(rng);
        var click = Biquad.Make(FilterKind.BandPass, MalletHz, 1.2);
        double end = Sustained ? length + Release : Math.Min(dst.Length * Audio.Dt, length + MaxRing);
        int n = Math.Min(dst.Length, Audio.Samples(end));
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            // The depth grows over the first 0.3 s, so the strike itself is in tune. The result is
            // a frequency factor: 6 cents gives at most 2^(6/1200), about 1.0035.
            double vib = VibratoCents > 0 ? Math.Pow(2, VibratoCents / 1200 * Math.Sin(2 * Math.PI * VibratoHz * t) * Math.Min(1, t / 0.3)) : 1;
            double env;
            // A sustained note leaves its whole shape to Adsr. Otherwise the partials do the
            // decaying, and this envelope adds only the attack and an extra fade after the note's
            // end, which starts from 1 and so makes no jump. An Attack of 0 causes no division, as
            // t < 0 is never true.
            if (Sustained) env = Env.Adsr(t, length, Attack, 0.05, 1, Release);
            else env = (t < Attack ? Env.Smooth(t / Attack) : 1) * (t > length ? Math.Exp(-(t - length) / Release) : 1);
            double v = 0;
            for (int p = 0; p < Partials.Length; p++)
            {
                var pa = Partials[p];
                double f = hz * pa.Ratio * Math.Pow(2, pa.DetuneCents / 1200) * vib;
                // Partials near half the sample rate are left out, as they would fold back as
                // false tones. High notes therefore have fewer partials.
                if (f > Audio.Rate * 0.45) continue;
                double a = pa.Amp * (Sustained || double.IsInfinity(pa.Decay) ? 1 : Math.Exp(-t / (pa.Decay * track)));
                phases[p] += f * Audio.Dt;
                v += a * Math.Sin(2 * Math.PI * phases[p]);
            }
            // By 0.03 s the click has fallen to e^-5, under 1%, so stopping there is not heard and
            // saves filter work.
            if (Mallet > 0 && t < 0.03) v += Mallet * click.Process(noise.White()) * Math.Exp(-t / 0.006);
            dst[i] += (float)(v * env * velocity);
        }
        Env.Edges(dst[..n], 0.0005, 0.01);
    }
}

/// <summary>Two-operator FM with a decaying index (electric pianos, celesta, soft brass, bells).</summary>
public sealed class Fm : Instrument
{
    public double CarrierRatio { get; init; } = 1;
    public double ModRatio { get; init; } = 1;
    public double IndexStart { get; init; } = 3;
    /// <summary>
    /// The index settles here from IndexStart, so the tone begins bright and grows plainer as it
    /// rings. Both ends are scaled by velocity in Render.
    /// </summary>
    public double IndexEnd { get; init; } = 0.5;
    public double IndexDecay { get; init; } = 0.4;
    public double Attack { get; init; } = 0.003;
    public double Decay { get; init; } = 1.5;    // amplitude decay time constant
    public double Sustain { get; init; }         // 0 = purely decaying
    public double Release { get; init; } = 0.4;
    public double DecayTracking { get; init; } = 0.4;
    public double VibratoHz { get; init; } = 5;
    public double VibratoCents { get; init; }
    /// <summary>
    /// Three release time constants bring the level down to about 5%. Render uses the same Release
    /// * 3 for its length, so change the two together.
    /// </summary>
    public override double Tail => Release * 3;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        double track = Math.Pow(262 / hz, DecayTracking);
        double pc = rng.Unit(), pm = rng.Unit();
        int n = Math.Min(dst.Length, Audio.Samples(length + Release * 3));
        // Scales the modulation index only, so softer notes are duller as well as quieter:
        // velocity 0.5 gives 0.8 of the full index.
        double vel = 0.6 + 0.4 * velocity;
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            double vib = VibratoCents > 0 ? Math.Pow(2, VibratoCents / 1200 * Math.Sin(2 * Math.PI * VibratoHz * t) * Math.Min(1, t / 0.4)) : 1;
            double f = hz * vib;
            double index = (IndexEnd + (IndexStart - IndexEnd) * Math.Exp(-t / (IndexDecay * track))) * vel;
            // Falls from 1 to Sustain while the note is held. With Sustain 0.1 a long note settles
            // at a tenth of its first level.
            double body = Sustain + (1 - Sustain) * Math.Exp(-t / (Decay * track));
            double env = (t < Attack ? Env.Smooth(t / Attack) : 1) * body;
            if (t > length) env *= Math.Exp(-(t - length) / Release);
            // Both phases advance from the same vibrated f, so the ratio of modulator to carrier
            // holds and the timbre does not waver with the vibrato.
            pm += f * ModRatio * Audio.Dt;
            pc += f * CarrierRatio * Audio.Dt;
            double v = Math.Sin(2 * Math.PI * pc + index * Math.Sin(2 * Math.PI * pm));
            dst[i] += (float)(v * env * velocity);
        }
        Env.Edges(dst[..n], 0.0005, 0.01);
    }
}

/// <summary>
/// Octave may be fractional: 1.585 gives 2^1.585, about 3 times the note's frequency, which is its
/// third harmonic.
/// </summary>
public readonly record struct OscSpec(Wave Wave, double Level = 1, double DetuneCents = 0, double Octave = 0);

/// <summary>Subtractive synthesis: band-limited oscillators through a moving low-pass (strings, pads, brass, bass, leads).</summary>
public sealed class Analog : Instrument
{
    public required OscSpec[] Oscillators { get; init; }
    public double Cutoff { get; init; } = 2;      // times the note frequency
    public double CutoffMin { get; init; } = 200; // hertz, a floor so low notes stay audible
    public double EnvOctaves { get; init; } = 2;  // how far the filter envelope opens the cutoff
    public double Resonance { get; init; } = 0.8;
    public double FilterAttack { get; init; } = 0.01;
    public double FilterDecay { get; init; } = 0.4;
    public double FilterSustain { get; init; } = 0.3;
    public double Attack { get; init; } = 0.01;
    public double Decay { get; init; } = 0.3;
    public double SustainLevel { get; init; } = 0.8;
    public double Release { get; init; } = 0.3;
    public double VibratoHz { get; init; } = 5;
    public double VibratoCents { get; init; }
    public double VibratoDelay { get; init; } = 0.3;
    public double Breath { get; init; }          // band-passed noise at the pitch (flutes, voices)
    public double DriftCents { get; init; } = 2; // slow random pitch wander per oscillator
    public override double Tail => Release * 1.2;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        var oscs = Oscillators.Select(_ => new Osc(rng.Unit())).ToArray();
        // Each oscillator gets its own slow rate and starting phase, so they wander apart instead
        // of shifting pitch together.
        var drift = Oscillators.Select(_ => (rate: rng.Range(0.1, 0.4), phase: rng.Unit())).ToArray();
        var svf = new Svf();
        var svf2 = new Svf();
        var noise = new Noise(rng);
        var breathBand = new Svf();
        int n = Math.Min(dst.Length, Audio.Samples(length + Release * 1.2));
        double vibPhase = rng.Unit();
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            // The argument is negative until VibratoDelay has passed and reaches 1 half a second
            // later, so vibrato enters gradually on held notes.
            double vibAmt = VibratoCents <= 0 ? 0 : VibratoCents * Env.Smooth((t - VibratoDelay) / 0.5);
            vibPhase += VibratoHz * Audio.Dt;
            double vib = vibAmt * Math.Sin(2 * Math.PI * vibPhase);
            double v = 0;
            for (int o = 0; o < oscs.Length; o++)
            {
                var oscillator = Oscillators[o];
                double cents = oscillator.DetuneCents + vib + DriftCents * Math.Sin(2 * Math.PI * (drift[o].rate * t + drift[o].phase));
                double f = hz * Math.Pow(2, oscillator.Octave + cents / 1200);
                v += oscillator.Level * oscs[o].Next(oscillator.Wave, f);
            }
            // The noise band is centred an octave above the note, at hz * 2.
            if (Breath > 0) v += Breath * breathBand.Band(noise.White(), hz * 2, 2) * 3;
            double fenv = Env.Adsr(t, length, FilterAttack, FilterDecay, FilterSustain, Release);
            // The floor applies before the envelope, which then opens upwards from it. With the
            // defaults, 440 Hz starts from 880 Hz; when fenv is 1, velocity 1 opens it two octaves
            // to 3520 Hz and velocity 0 only one, to 1760 Hz. Harder notes are thus brighter.
            double cutoff = Math.Max(CutoffMin, hz * Cutoff) * Math.Pow(2, EnvOctaves * fenv * (0.5 + 0.5 * velocity));
            // Two stages: a steeper, smoother slope than one.
            double y = svf.Low(v, cutoff, Resonance);
            y = svf2.Low(y, cutoff * 1.5, 0.6);
            double amp = Env.Adsr(t, length, Attack, Decay, SustainLevel, Release);
            // Oscillator levels are summed without normalising, and the 0.5 keeps that sum in
            // bounds only roughly, so adding an oscillator makes the instrument louder.
            dst[i] += (float)(y * amp * velocity * 0.5);
        }
        Env.Edges(dst[..n], 0.0005, 0.01);
    }
}

/// <summary>A plucked string (Karplus-Strong): harps, lutes, harpsichord-like tones.</summary>
public sealed class Pluck : Instrument
{
    public double Brightness { get; init; } = 0.5;   // 0..1, tone of the pluck
    public double DecaySec { get; init; } = 3;       // time to fall by 60 dB at middle C
    public double BodyHz { get; init; } = 4000;      // low-pass on the output
    public double PickPosition { get; init; } = 0.15;
    public double Release { get; init; } = 0.15;
    public bool Damped { get; init; } = true;        // the string is stopped at the note's end
    public override double Tail => Damped ? Release * 2 : DecaySec;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        // The length of one cycle in samples, which is the delay that sets the pitch. It must be
        // at least 1, since Average below throws on an empty array; hz must therefore be above
        // zero and no higher than the sample rate.
        double period = Audio.Rate / hz;
        var line = new DelayLine((int)period + 8);
        int p = (int)period;
        // Excitation: noise shaped by brightness, with a comb for the pick position.
        var exc = new double[p];
        var lp = new Svf();
        for (int i = 0; i < p; i++) exc[i] = lp.Low(rng.Bipolar(), 800 + 9000 * Brightness * velocity);
        int pick = Math.Max(1, (int)(p * PickPosition));
        double mean = exc.Average();
        // Fills the loop with one cycle. Subtracting the copy from pick samples earlier, wrapped
        // round the cycle, thins some harmonics as plucking at that point does. The mean is
        // removed so that no constant offset circulates in the loop.
        for (int i = 0; i < p; i++) line.Write((exc[i] - mean - 0.6 * (exc[(i + p - pick) % p] - mean)) * 0.8);
        // Loop gain for the wanted decay, taken from the loop filter's own loss.
        double decay = DecaySec * Math.Pow(262 / hz, 0.35);
        // The loop runs hz times a second, so decay * hz passes must multiply to 10^-3, or 60 dB.
        // At 262 Hz and 3 s that is 786 passes and g is about 0.991. The averaging below takes
        // more from high frequencies, so they fade sooner.
        double g = Math.Pow(10, -3 / (decay * hz));
        double s = 0.35 + 0.25 * Brightness;
        double prev = 0;
        var body = Biquad.Make(FilterKind.LowPass, BodyHz, 0.6);
        var dc = Biquad.Make(FilterKind.HighPass, 30);
        int n = Math.Min(dst.Length, Audio.Samples(length + Tail));
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            // Half a sample is left out because averaging with prev adds a delay of s samples,
            // 0.475 at Brightness 0.5. Without this the string would sound flat, most clearly on
            // high notes.
            double x = line.Read(period - 0.5);
            double y = (1 - s) * x + s * prev;
            prev = x;
            line.Write(y * g);
            double outv = body.Process(dc.Process(x));
            double env = Damped && t > length ? Math.Exp(-(t - length) / Release) : 1;
            dst[i] += (float)(outv * env * velocity);
        }
        Env.Edges(dst[..n], 0.0005, 0.01);
    }
}

/// <summary>A sung vowel: a buzzing source through three formant resonances (choirs, chants).</summary>
public sealed class Voice : Instrument
{
    /// <summary>
    /// Formants, Widths and Gains are read by the same index, and the number of Formants sets the
    /// number of filters. The other two need at least as many entries.
    /// </summary>
    public double[] Formants { get; init; } = { 700, 1150, 2800 };  // "ah"
    public double[] Widths { get; init; } = { 90, 110, 170 };
    public double[] Gains { get; init; } = { 1, 0.5, 0.2 };
    /// <summary>
    /// Must be at least 1, as the source is divided by it.
    /// </summary>
    public int Voices { get; init; } = 3;
    public double DetuneCents { get; init; } = 9;
    public double Attack { get; init; } = 0.3;
    public double Release { get; init; } = 0.6;
    public double VibratoCents { get; init; } = 18;
    public double Breath { get; init; } = 0.06;
    public override double Tail => Release * 1.2;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        var oscs = Enumerable.Range(0, Voices).Select(_ => new Osc(rng.Unit())).ToArray();
        // Spreads the voices evenly around the note: three voices at 9 cents get -9, 0 and 9. A
        // single voice is handled apart because the formula would give 0 / 0.
        var detunes = Enumerable.Range(0, Voices).Select(v => Voices == 1 ? 0 : DetuneCents * (2.0 * v / (Voices - 1) - 1)).ToArray();
        var vibPh = Enumerable.Range(0, Voices).Select(_ => rng.Unit()).ToArray();
        var vibRate = Enumerable.Range(0, Voices).Select(_ => rng.Range(4.6, 5.6)).ToArray();
        var filters = Formants.Select(_ => new Svf()).ToArray();
        var tilt = new Svf();
        var noise = new Noise(rng);
        int n = Math.Min(dst.Length, Audio.Samples(length + Release * 1.2));
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            double src = 0;
            for (int v = 0; v < Voices; v++)
            {
                vibPh[v] += vibRate[v] * Audio.Dt;
                double cents = detunes[v] + VibratoCents * Env.Smooth((t - 0.25) / 0.6) * Math.Sin(2 * Math.PI * vibPh[v]);
                src += oscs[v].Next(Wave.Saw, hz * Math.Pow(2, cents / 1200));
            }
            // Dividing by Voices keeps the level from growing with the size of the choir. Breath
            // is added after the tilt filter, so its high end reaches the formants undimmed.
            src = tilt.Low(src / Voices, 2500, 0.5) + Breath * noise.White();
            double y = 0;
            // Centre divided by width gives the sharpness of the resonance, about 7.8 for 700 and
            // 90. The formants stay put whatever the note, which is what keeps the vowel
            // recognisable.
            for (int f = 0; f < filters.Length; f++)
                y += Gains[f] * filters[f].Band(src, Formants[f], Formants[f] / Widths[f]);
            double amp = Env.Adsr(t, length, Attack, 0.2, 0.9, Release);
            dst[i] += (float)(y * amp * velocity * 1.6);
        }
        Env.Edges(dst[..n], 0.001, 0.01);
    }
}
