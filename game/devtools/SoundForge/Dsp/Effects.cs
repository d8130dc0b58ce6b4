/*
 * Processes whole Stereo buffers with reverb, chorus, echo, filtering and peak limiting.
 * Reverb.Process and PingPong add only the wet signal to their output, so the caller supplies the
 * dry part, while Chorus, Filter and Limit rewrite the buffer they are given. Delay lines and
 * filter histories are created inside each call, so nothing carries over between calls. Tails stop
 * where the buffer ends, so a sound needs silent room after it.
 */
namespace Zorvan.SoundForge.Dsp;

/// <summary>
/// A plain stereo reverb: eight damped combs and four all-passes per side (the classic Schroeder and
/// Moorer layout), with a pre-delay and a high cut on what goes in so the tail stays soft.
/// </summary>
public sealed class Reverb
{
    /// <summary>
    /// Loop lengths in samples; 1116 is about 25 ms. They differ so that the combs' echoes do not
    /// pile up on the same instants.
    /// </summary>
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassTuning = { 556, 441, 341, 225 };
    /// <summary>
    /// Makes each right-hand buffer 23 samples longer than its left twin, so the same mono feed
    /// yields different tails on the two sides.
    /// </summary>
    private const int Spread = 23;

    public double Size = 0.82;     // 0..1, longer tail
    public double Damping = 0.35;  // 0..1, darker tail
    public double PreDelay = 0.02; // seconds
    public double LowCut = 180, HighCut = 7000;

    public void Process(Stereo input, Stereo output)
    {
        var combsL = CombTuning.Select(n => new float[n]).ToArray();
        var combsR = CombTuning.Select(n => new float[n + Spread]).ToArray();
        var apL = AllPassTuning.Select(n => new float[n]).ToArray();
        var apR = AllPassTuning.Select(n => new float[n + Spread]).ToArray();
        var cIdxL = new int[8]; var cIdxR = new int[8]; var aIdxL = new int[4]; var aIdxR = new int[4];
        var storeL = new double[8]; var storeR = new double[8];
        // Size 0..1 maps to a feedback of 0.7..0.98; the default 0.82 gives about 0.93. It has to
        // stay below 1 or the combs would grow instead of dying away.
        double feedback = 0.7 + 0.28 * Size, damp = 0.05 + 0.4 * Damping;
        var pre = new DelayLine(Audio.Samples(0.2) + 2);
        // The line is written before it is read, so a delay of 1 returns the sample just written
        // and is the shortest possible. Pre-delays beyond about 0.2 s are held at the line's
        // length by DelayLine.Read.
        int preSamples = Math.Max(1, Audio.Samples(PreDelay));
        var lo = Biquad.Make(FilterKind.HighPass, LowCut);
        var hi = Biquad.Make(FilterKind.LowPass, HighCut);
        for (int i = 0; i < input.Length; i++)
        {
            pre.Write((input.L[i] + input.R[i]) * 0.5);
            double x = hi.Process(lo.Process(pre.Read(preSamples))) * 0.1;
            double outL = 0, outR = 0;
            for (int c = 0; c < 8; c++)
            {
                outL += Comb(combsL[c], ref cIdxL[c], ref storeL[c], x, feedback, damp);
                outR += Comb(combsR[c], ref cIdxR[c], ref storeR[c], x, feedback, damp);
            }
            // The combs run side by side and are summed, but the all-passes run in series, each
            // one multiplying the echoes of the one before.
            for (int a = 0; a < 4; a++)
            {
                outL = AllPass(apL[a], ref aIdxL[a], outL);
                outR = AllPass(apR[a], ref aIdxR[a], outR);
            }
            output.L[i] += (float)outL;
            output.R[i] += (float)outR;
        }
    }

    /// <summary>
    /// The buffer length is the delay: the slot read is the oldest sample, and it is then
    /// overwritten. The store variable is a one-pole low-pass inside the loop, so high tones lose
    /// more on each pass and fade first.
    /// </summary>
    private static double Comb(float[] buf, ref int idx, ref double store, double x, double feedback, double damp)
    {
        double y = buf[idx];
        store = y * (1 - damp) + store * damp;
        buf[idx] = (float)(x + store * feedback);
        if (++idx >= buf.Length) idx = 0;
        return y;
    }

    /// <summary>
    /// A single 1 into an empty buffer returns -1 at once, 1 after one buffer length, then 0.5,
    /// 0.25 and so on at each further length.
    /// </summary>
    private static double AllPass(float[] buf, ref int idx, double x)
    {
        double b = buf[idx];
        buf[idx] = (float)(x + b * 0.5);
        if (++idx >= buf.Length) idx = 0;
        return b - x;
    }
}

public static class Fx
{
    /// <summary>A slow two-voice chorus that widens a mono-ish part.</summary>
    public static void Chorus(Stereo s, double depthMs = 6, double rateHz = 0.3, double mix = 0.4)
    {
        var dl = new DelayLine(Audio.Samples(0.05));
        var dr = new DelayLine(Audio.Samples(0.05));
        // The delay sweeps from 12 ms up to 12 ms plus depthMs, so 18 ms by default. The 50 ms
        // lines limit the useful depth to about 38 ms.
        double baseD = Audio.Rate * 0.012, depth = Audio.Rate * depthMs / 1000;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * Audio.Dt;
            dl.Write(s.L[i]); dr.Write(s.R[i]);
            double a = dl.Read(baseD + depth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * rateHz * t)));
            // A quarter-cycle offset keeps the two sweeps apart. Each voice is then mixed into the
            // opposite side, which gives the width.
            double b = dr.Read(baseD + depth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * rateHz * t + Math.PI / 2)));
            s.L[i] = (float)(s.L[i] * (1 - mix * 0.5) + b * mix);
            s.R[i] = (float)(s.R[i] * (1 - mix * 0.5) + a * mix);
        }
    }

    /// <summary>A ping-pong echo of the input added to the output.</summary>
    public static void PingPong(Stereo input, Stereo output, double delaySec, double feedback, double highCut = 4000)
    {
        int d = Audio.Samples(delaySec);
        var l = new DelayLine(d + 4); var r = new DelayLine(d + 4);
        var fl = Biquad.Make(FilterKind.LowPass, highCut); var fr = Biquad.Make(FilterKind.LowPass, highCut);
        for (int i = 0; i < input.Length; i++)
        {
            // Reading before writing makes the delay exactly d samples.
            double yl = l.Read(d), yr = r.Read(d);
            // Only the left line hears the input; the right one is fed from the left. With a 0.3 s
            // delay, echoes fall left at 0.3 s, right at 0.6 s scaled by feedback, and left at 0.9
            // s scaled by feedback squared.
            l.Write(fl.Process((input.L[i] + input.R[i]) * 0.5 + yr * feedback));
            r.Write(fr.Process(yl * feedback));
            output.L[i] += (float)yl;
            output.R[i] += (float)yr;
        }
    }

    public static void Filter(Stereo s, FilterKind kind, double hz, double q = 0.7071, double gainDb = 0)
    {
        // Biquad carries its own history, so each channel needs its own copy.
        var a = Biquad.Make(kind, hz, q, gainDb); var b = Biquad.Make(kind, hz, q, gainDb);
        a.Process(s.L); b.Process(s.R);
    }

    /// <summary>
    /// A gentle look-ahead peak limiter: gain follows the loudest sample in a short window ahead with
    /// a smooth release, so peaks stay under <paramref name="ceiling"/> without audible pumping.
    /// </summary>
    public static void Limit(Stereo s, double ceiling, double releaseSec = 0.25)
    {
        int ahead = Audio.Samples(0.004);
        int n = s.Length;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            double p = Math.Max(Math.Abs(s.L[i]), Math.Abs(s.R[i]));
            need[i] = (float)(p > ceiling ? ceiling / p : 1.0);
        }
        // Minimum gain over the look-ahead window (a sliding minimum, done simply).
        var target = new float[n];
        // Holds indexes with the smallest need at the front. Walking backwards, a new sample
        // evicts those behind it that need no more reduction than it does, and the front leaves
        // once it is over 176 samples ahead. Each index enters and leaves at most once, so the
        // work stays linear.
        var dq = new LinkedList<int>();
        for (int i = n - 1; i >= 0; i--)
        {
            while (dq.Count > 0 && need[dq.Last!.Value] >= need[i]) dq.RemoveLast();
            dq.AddLast(i);
            while (dq.First!.Value > i + ahead) dq.RemoveFirst();
            target[i] = need[dq.First.Value];
        }
        double g = 1, rel = Math.Exp(-1 / (releaseSec * Audio.Rate)), att = Math.Exp(-1 / (0.0015 * Audio.Rate));
        for (int i = 0; i < n; i++)
        {
            double t = target[i];
            // A falling target uses the fast 1.5 ms constant and a rising one the slow release.
            g = t < g ? t + (g - t) * att : t + (g - t) * rel;
            // Over the 4 ms window the smoothed gain covers only about 93 % of a sudden drop, so
            // the sample's own need caps it. With a ceiling of 0.5, a peak of 0.8 gets at most
            // 0.625.
            double applied = Math.Min(g, need[i]);
            s.L[i] *= (float)applied; s.R[i] *= (float)applied;
        }
    }
}
