using Zorvan.Engine;

namespace Zorvan.Platform.Tests.Voice;

/// <summary>Keeps the left channel of every mixed frame, as a device would play it.</summary>
internal sealed class MixCapture : IAudioOutput
{
    public readonly List<float> Left = new();
    public void Submit(float[] stereo, int frames)
    {
        for (int i = 0; i < frames; i++) Left.Add(stereo[2 * i]);
    }
    public void Dispose() { }
}

/// <summary>Generated test sound and how alike two sounds are.</summary>
internal static class Signals
{
    /// <summary>Two tones (330 and 495 Hz) at 48 kHz, from sample <paramref name="start"/> on.</summary>
    public static float[] Tone(int start, int count, float amplitude = 0.3f, int rate = 48000)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            double t = (start + i) / (double)rate;
            s[i] = amplitude * (float)(0.6 * Math.Sin(2 * Math.PI * 330 * t) + 0.4 * Math.Sin(2 * Math.PI * 495 * t));
        }
        return s;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>The tone repeats every 1/165 s: the best match at any shift within one period.</summary>
    public const int TonePeriod = 48000 / 165;

    /// <summary>How well <paramref name="received"/> matches the test tone, whatever its delay: 1 is the tone itself.</summary>
    public static double MatchesTone(ReadOnlySpan<float> received) => BestCorrelation(received, Tone(0, received.Length + TonePeriod + 1), TonePeriod + 1);

    /// <summary>Best normalised correlation of <paramref name="received"/> with the reference at any shift up to <paramref name="maxShift"/>.</summary>
    public static double BestCorrelation(ReadOnlySpan<float> received, ReadOnlySpan<float> reference, int maxShift)
    {
        double best = 0;
        double rr = 0;
        foreach (var v in received) rr += v * (double)v;
        if (rr == 0) return 0;
        for (int shift = 0; shift <= maxShift && shift + received.Length <= reference.Length; shift++)
        {
            double dot = 0, ss = 0;
            for (int i = 0; i < received.Length; i++)
            {
                double a = received[i], b = reference[shift + i];
                dot += a * b;
                ss += b * b;
            }
            if (ss > 0) best = Math.Max(best, dot / Math.Sqrt(rr * ss));
        }
        return best;
    }
}
