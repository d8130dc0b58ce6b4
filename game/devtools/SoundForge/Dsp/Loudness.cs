namespace Zorvan.SoundForge.Dsp;

/// <summary>
/// Integrated loudness in LUFS as broadcast meters measure it: K-weighting, 400 ms blocks with 75 %
/// overlap, an absolute gate at -70 LUFS and a relative gate 10 LU under the ungated level.
/// </summary>
public static class Loudness
{
    public static double Integrated(Stereo s)
    {
        var wl = KWeight(s.L); var wr = KWeight(s.R);
        int block = Audio.Samples(0.4), hop = block / 4;
        var blocks = new List<double>();
        for (int start = 0; start + block <= s.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += wl[i] * wl[i] + wr[i] * wr[i];
            blocks.Add(sum / block);
        }
        if (blocks.Count == 0)
        {
            // Shorter than one block: measure it whole.
            double sum = 0;
            for (int i = 0; i < s.Length; i++) sum += wl[i] * wl[i] + wr[i] * wr[i];
            return Lufs(sum / Math.Max(1, s.Length));
        }
        var above = blocks.Where(z => Lufs(z) > -70).ToList();
        if (above.Count == 0) return -70;
        double relative = Lufs(above.Average()) - 10;
        var gated = above.Where(z => Lufs(z) > relative).ToList();
        return Lufs(gated.Average());
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-20));

    private static double[] KWeight(float[] x)
    {
        // The two stages of the weighting, designed for this sample rate from their analogue prototypes.
        var shelf = Stage(1681.974450955533, 3.999843853973347, 0.7071752369554196, high: true);
        var hp = Stage(38.13547087602444, 0, 0.5003270373238773, high: false);
        var y = new double[x.Length];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double a = shelf.b0 * v + s1; s1 = shelf.b1 * v - shelf.a1 * a + s2; s2 = shelf.b2 * v - shelf.a2 * a;
            double b = hp.b0 * a + h1; h1 = hp.b1 * a - hp.a1 * b + h2; h2 = hp.b2 * a - hp.a2 * b;
            y[i] = b;
        }
        return y;
    }

    private static (double b0, double b1, double b2, double a1, double a2) Stage(double f0, double gainDb, double q, bool high)
    {
        double k = Math.Tan(Math.PI * f0 / Audio.Rate);
        if (high)
        {
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                    2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
        double d = 1 + k / q + k * k;
        return (1, -2, 1, 2 * (k * k - 1) / d, (1 - k / q + k * k) / d);
    }
}
