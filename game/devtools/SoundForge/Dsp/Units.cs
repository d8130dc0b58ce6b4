namespace Zorvan.SoundForge.Dsp;

public enum Wave { Sine, Saw, Square, Triangle, Pulse25 }

/// <summary>A band-limited oscillator (PolyBLEP edges), so bright waves do not alias into harsh tones.</summary>
public struct Osc
{
    private double phase;
    public Osc(double startPhase) { phase = startPhase - Math.Floor(startPhase); }

    public double Next(Wave wave, double hz)
    {
        double dt = hz * Audio.Dt;
        double p = phase;
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * p);
            case Wave.Saw:
                return 2 * p - 1 - Blep(p, dt);
            case Wave.Square:
                return Square(p, dt, 0.5);
            case Wave.Pulse25:
                return Square(p, dt, 0.25);
            default:
                // Its harmonics fall fast enough that the plain shape does not alias audibly.
                return 4 * Math.Abs(p - 0.5) - 1;
        }
    }

    private static double Square(double p, double dt, double width)
    {
        double v = p < width ? 1 : -1;
        v += Blep(p, dt);
        double q = p - width; if (q < 0) q += 1;
        v -= Blep(q, dt);
        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Envelope shapes, as functions of seconds since the note began.</summary>
public static class Env
{
    /// <summary>Attack, decay to sustain, hold until <paramref name="length"/>, then release.</summary>
    public static double Adsr(double t, double length, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = Smooth(t / a);
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t > length)
        {
            double held = Adsr(length, double.MaxValue, a, d, s, r);
            double k = (t - length) / Math.Max(r, 1e-4);
            if (k >= 1) return 0;
            // Exponential-looking release that reaches zero exactly.
            return held * (1 - k) * Math.Exp(-3 * k);
        }
        return level;
    }

    /// <summary>A struck sound: a short attack then an exponential decay with the given time constant.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return Smooth(t / attack);
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Rises and falls once over <paramref name="length"/>, peaking at <paramref name="peakAt"/> (0..1).</summary>
    public static double Swell(double t, double length, double peakAt = 0.5)
    {
        if (t <= 0 || t >= length) return 0;
        double x = t / length;
        return x < peakAt ? Smooth(x / peakAt) : Smooth((1 - x) / (1 - peakAt));
    }

    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A short fade at both ends, so that no sound starts or stops with a click.</summary>
    public static void Edges(Span<float> s, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int a = Math.Min(s.Length, Audio.Samples(fadeIn));
        int b = Math.Min(s.Length, Audio.Samples(fadeOut));
        for (int i = 0; i < a; i++) s[i] *= (float)Smooth(i / (double)a);
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= (float)Smooth(i / (double)b);
    }
}

public enum FilterKind { LowPass, HighPass, BandPass, Peak, LowShelf, HighShelf, Notch }

/// <summary>The usual second-order filter (RBJ cookbook), transposed direct form II.</summary>
public struct Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad Make(FilterKind kind, double hz, double q = 0.7071, double gainDb = 0)
    {
        var f = new Biquad();
        f.Set(kind, hz, q, gainDb);
        return f;
    }

    public void Set(FilterKind kind, double hz, double q = 0.7071, double gainDb = 0)
    {
        hz = Math.Clamp(hz, 10, Audio.Rate * 0.49);
        double w = 2 * Math.PI * hz / Audio.Rate, cw = Math.Cos(w), sw = Math.Sin(w);
        double alpha = sw / (2 * q), A = Math.Pow(10, gainDb / 40);
        double n0, n1, n2, d0, d1, d2;
        switch (kind)
        {
            case FilterKind.LowPass: n0 = (1 - cw) / 2; n1 = 1 - cw; n2 = n0; d0 = 1 + alpha; d1 = -2 * cw; d2 = 1 - alpha; break;
            case FilterKind.HighPass: n0 = (1 + cw) / 2; n1 = -(1 + cw); n2 = n0; d0 = 1 + alpha; d1 = -2 * cw; d2 = 1 - alpha; break;
            case FilterKind.BandPass: n0 = alpha; n1 = 0; n2 = -alpha; d0 = 1 + alpha; d1 = -2 * cw; d2 = 1 - alpha; break;
            case FilterKind.Notch: n0 = 1; n1 = -2 * cw; n2 = 1; d0 = 1 + alpha; d1 = -2 * cw; d2 = 1 - alpha; break;
            case FilterKind.Peak: n0 = 1 + alpha * A; n1 = -2 * cw; n2 = 1 - alpha * A; d0 = 1 + alpha / A; d1 = -2 * cw; d2 = 1 - alpha / A; break;
            case FilterKind.LowShelf:
            {
                double s = 2 * Math.Sqrt(A) * alpha;
                n0 = A * ((A + 1) - (A - 1) * cw + s); n1 = 2 * A * ((A - 1) - (A + 1) * cw); n2 = A * ((A + 1) - (A - 1) * cw - s);
                d0 = (A + 1) + (A - 1) * cw + s; d1 = -2 * ((A - 1) + (A + 1) * cw); d2 = (A + 1) + (A - 1) * cw - s;
                break;
            }
            default:
            {
                double s = 2 * Math.Sqrt(A) * alpha;
                n0 = A * ((A + 1) + (A - 1) * cw + s); n1 = -2 * A * ((A - 1) + (A + 1) * cw); n2 = A * ((A + 1) + (A - 1) * cw - s);
                d0 = (A + 1) - (A - 1) * cw + s; d1 = 2 * ((A - 1) - (A + 1) * cw); d2 = (A + 1) - (A - 1) * cw - s;
                break;
            }
        }
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0; a1 = d1 / d0; a2 = d2 / d0;
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Process(Span<float> s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = (float)Process(s[i]);
    }
}

/// <summary>A state-variable filter whose cutoff can move every sample (for sweeps and envelopes).</summary>
public struct Svf
{
    private double ic1, ic2;

    /// <summary>Returns (low, band, high) for one sample.</summary>
    public (double low, double band, double high) Next(double x, double hz, double q)
    {
        hz = Math.Clamp(hz, 20, Audio.Rate * 0.45);
        double g = Math.Tan(Math.PI * hz / Audio.Rate);
        double k = 1 / Math.Max(q, 0.05);
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return (v2, v1, x - k * v1 - v2);
    }

    public double Low(double x, double hz, double q = 0.7071) => Next(x, hz, q).low;
    public double Band(double x, double hz, double q = 0.7071) => Next(x, hz, q).band;
    public double High(double x, double hz, double q = 0.7071) => Next(x, hz, q).high;
}

/// <summary>White and pink noise from a seeded generator.</summary>
public sealed class Noise
{
    private readonly Rng rng;
    private double b0, b1, b2, b3, b4, b5, b6;
    public Noise(Rng rng) => this.rng = rng;

    public double White() => rng.Bipolar();

    /// <summary>Pink noise (Kellet's filter), scaled to about the same level as white.</summary>
    public double Pink()
    {
        double w = rng.Bipolar();
        b0 = 0.99886 * b0 + w * 0.0555179; b1 = 0.99332 * b1 + w * 0.0750759;
        b2 = 0.96900 * b2 + w * 0.1538520; b3 = 0.86650 * b3 + w * 0.3104856;
        b4 = 0.55000 * b4 + w * 0.5329522; b5 = -0.7616 * b5 - w * 0.0168980;
        double p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362;
        b6 = w * 0.115926;
        return p * 0.11;
    }
}

/// <summary>A delay line with a fractional read, for chorus, echoes and the plucked string.</summary>
public sealed class DelayLine
{
    private readonly float[] buf;
    private int w;
    public DelayLine(int maxSamples) => buf = new float[maxSamples + 2];

    public void Write(double x) { buf[w] = (float)x; w = (w + 1) % buf.Length; }

    /// <summary>The value written <paramref name="delay"/> samples ago (at least 1).</summary>
    public double Read(double delay)
    {
        delay = Math.Clamp(delay, 1, buf.Length - 2);
        double pos = w - delay;
        while (pos < 0) pos += buf.Length;
        int i = (int)pos; double f = pos - i;
        double a = buf[i], b = buf[(i + 1) % buf.Length];
        return a + (b - a) * f;
    }
}
