/*
 * Stateless float maths, easing curves and repeatable noise for code that moves values over time.
 * Angle helpers work in degrees and build on one another: Repeat wraps a difference, DeltaAngle
 * makes it the shortest turn, and LerpAngle and MoveTowardsAngle apply it. SmoothDamp carries its
 * state in the caller's velocity variable, so each damped value needs its own. PerlinNoise reads a
 * permutation table built once at type initialization. Easing turns linear progress into a curve,
 * and Tween feeds that result to a lerp on each step.
 */
namespace Zorvan.Engine;

/// <summary>Single-precision maths in the shapes game code uses every day.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    /// <summary>
    /// Multiply degrees by this before calling Sin, Cos or Tan, which take radians.
    /// </summary>
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far below normal rounding error, so it is no tolerance for
    /// comparing values; Approximately scales its tolerance to the operands instead.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    /// <summary>
    /// A comparison with NaN is false, so b is returned whenever either argument is NaN; Max
    /// behaves the same way.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive and gives 1, whereas MathF.Sign gives 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float v, float p) => MathF.Pow(v, p);
    public static float Exp(float v) => MathF.Exp(v);
    public static float Log(float v) => MathF.Log(v);
    public static float Sin(float r) => MathF.Sin(r);
    public static float Cos(float r) => MathF.Cos(r);
    public static float Tan(float r) => MathF.Tan(r);
    public static float Asin(float v) => MathF.Asin(v);
    public static float Acos(float v) => MathF.Acos(v);
    public static float Atan(float v) => MathF.Atan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>Halves go to the even neighbour, as in most engines.</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Rounds towards negative infinity before the cast, because a bare cast truncates towards
    /// zero: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// The lower bound is tested first, and NaN passes through because both comparisons fail.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Progress outside 0..1 extrapolates, so Lerp from 0 to 10 at 1.2 gives 12. Tween relies on
    /// this to keep the overshoot of Ease.OutBack.
    /// </summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="v"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Hermite interpolation from <paramref name="from"/> to <paramref name="to"/>, easing in and out.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The slope is zero at both ends; 0.25 becomes 0.0625 * 2.5 = 0.15625.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Returns the exact target once it is within reach, so repeated calls settle instead of
    /// oscillating. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps <paramref name="t"/> into 0..length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, hence twice the length. With length 3, t = 4 stays 4
        // and the next line gives 3 - 1 = 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference between two angles in degrees, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Wrapping first makes the difference non-negative: from 350 to 10 is -340, which becomes
        // 20. From 10 to 350 is 340, which the next line turns into -20.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370, the same direction as 10.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d rather than target so the step takes the short way round: from 350
        // towards 10 by 5 gives 355.
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>True when two floats are equal up to rounding of their size.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>A critically damped spring towards a target; keeps its velocity between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps the division for omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of e^-x; it stays between 0 and 1 for positive x, so long
        // frames decay rather than blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits speed by limiting the distance the spring sees; the target is then pulled in to
        // match, and the real one is kept for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both sides are equal when the step has reached or passed the real target, from below
        // (true, true) or from above (false, false).
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            // Output already equals the target here, so a positive deltaTime gives zero velocity
            // and the spring stops.
            velocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    /// <summary>Smooth two-dimensional noise in 0..1, the same for the same input on every machine.</summary>
    public static float PerlinNoise(float x, float y)
    {
        // The mask wraps cells to 0..255, negative ones too (-1 becomes 255), so the pattern
        // repeats every 256 units.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        // Hashes the four cell corners; the first letter picks the x side and the second the y
        // side. Neighbouring cells hash shared corners alike, which keeps the noise continuous.
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = LerpUnclamped(x1, x2, v); // about -1..1
        return Clamp01((n + 1f) * 0.5f);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so cells join without visible creases; 0.5 maps to
    /// 0.5.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>
    /// The two low bits choose one of four diagonal gradients, and the result is its dot product
    /// with the offset from the corner. Hash 6 has low bits 2, giving x - y.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // A fixed shuffle, so noise is reproducible across runs and machines.
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        // Must not be zero, since the xorshift steps below would then yield only zeros. Changing
        // it changes all noise output.
        uint seed = 0x9E3779B9u;
        // Fisher-Yates shuffle from the top down: j falls in 0..i, so each entry swaps with itself
        // or a lower one.
        for (int i = 255; i > 0; i--)
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            int j = (int)(seed % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        // Repeats the table so that Perm[xi + 1] + yi + 1, at most 255 + 255 + 1 = 511, needs no
        // further wrapping.
        var doubled = new int[513];
        for (int i = 0; i < 513; i++) doubled[i] = p[i & 255];
        return doubled;
    }
}

/// <summary>Shapes of motion between two keys.</summary>
public enum Ease
{
    /// <summary>
    /// Has value 0, so it is also what an unset Ease field means.
    /// </summary>
    Linear,
    /// <summary>Holds the first value until the next key.</summary>
    Step,
    /// <summary>
    /// In starts slowly, Out ends slowly, and InOut does both around the midpoint.
    /// </summary>
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    SmoothStep,
    OutBack,
}

public static class Easing
{
    /// <summary>Maps progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Step: return t >= 1f ? 1f : 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The two halves meet at 0.5, where both formulas give 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.SmoothStep: return t * t * (3f - 2f * t);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                // Rises above 1 before settling: at t = 0.5 it is about 1.088, so the lerp that
                // receives it must not clamp.
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return t;
        }
    }
}
