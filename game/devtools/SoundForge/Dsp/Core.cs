/*
 * Supplies the sample-rate arithmetic, the seeded random source and the two-channel buffer used by
 * the synthesis and effect code. Times in seconds become sample indexes through Audio.Samples, and
 * sounds are summed in place into Stereo buffers. A name hashes to a seed, so what is drawn
 * depends on that name and on the order of the draws: adding or moving one changes every later
 * value from the same Rng.
 */
namespace Zorvan.SoundForge.Dsp;

public static class Audio
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    public static double Db(double db) => Math.Pow(10, db / 20);
    /// <summary>
    /// The floor of 1e-12 makes silence read as -240 dB instead of minus infinity.
    /// </summary>
    public static double ToDb(double gain) => 20 * Math.Log10(Math.Max(gain, 1e-12));
    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}

/// <summary>SplitMix64: the same seed gives the same numbers on every machine and runtime.</summary>
public sealed class Rng
{
    private ulong state;
    public Rng(ulong seed) => state = seed;
    public Rng(string name) : this(StableHash(name)) { }

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    public double Range(double lo, double hi) => lo + (hi - lo) * Unit();
    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Unit() * 2 - 1;
    /// <summary>
    /// Truncation keeps hiExclusive out of reach: Int(0, 10) with a Unit of 0.37 gives 3. An empty
    /// range returns lo, so Pick needs a non-empty list.
    /// </summary>
    public int Int(int lo, int hiExclusive) => lo + (int)(Unit() * (hiExclusive - lo));
    public bool Chance(double p) => Unit() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
    /// <summary>
    /// Forking takes one draw from the parent, so two forks with the same salt still differ, and
    /// the order of forks matters.
    /// </summary>
    public Rng Fork(string salt) => new(Next() ^ StableHash(salt));

    /// <summary>FNV-1a: string.GetHashCode changes from run to run, this does not.</summary>
    public static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>A stereo signal at <see cref="Audio.Rate"/>.</summary>
public sealed class Stereo
{
    public readonly float[] L, R;
    public Stereo(int length) { L = new float[length]; R = new float[length]; }
    public int Length => L.Length;
    public double Seconds => Length / (double)Audio.Rate;

    public void AddMono(ReadOnlySpan<float> src, int at, double gain, double pan)
    {
        // Equal-power pan, pan in -1..1.
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        // The factor of root two makes the centre neutral: pan 0 gives both sides the plain gain,
        // while hard left gives 1.414 times the gain on the left and nothing on the right.
        float gl = (float)(gain * Math.Cos(a) * Math.Sqrt(2)), gr = (float)(gain * Math.Sin(a) * Math.Sqrt(2));
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            // A clip may start before the buffer, in which case its early samples are skipped and
            // the rest still lands on time.
            if (j < 0) continue;
            if (j >= L.Length) break;
            L[j] += src[i] * gl;
            R[j] += src[i] * gr;
        }
    }

    public void Add(Stereo src, int at, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= L.Length) break;
            L[j] += src.L[i] * g;
            R[j] += src.R[i] * g;
        }
    }

    public void Scale(double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < L.Length; i++) { L[i] *= g; R[i] *= g; }
    }

    public double Peak()
    {
        float p = 0;
        for (int i = 0; i < L.Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p;
    }

    public Stereo Slice(int start, int length)
    {
        // The new buffer starts silent, so a slice running past the end is padded with zeros. The
        // start must lie within 0..Length.
        var s = new Stereo(length);
        Array.Copy(L, start, s.L, 0, Math.Min(length, L.Length - start));
        Array.Copy(R, start, s.R, 0, Math.Min(length, R.Length - start));
        return s;
    }
}
