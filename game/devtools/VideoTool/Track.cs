using Zorvan.Engine;

namespace Zorvan.VideoTool;

/// <summary>
/// One animated number: a default, and keys (time, value, ease) in time order. Before the first
/// key it holds the first key's value, after the last the last's; between two keys it moves by the
/// later key's ease.
/// </summary>
public sealed class Track
{
    private readonly List<(double t, float v, Ease ease)> keys = new();

    public Track(float value) => Default = value;

    /// <summary>The value while there are no keys.</summary>
    public float Default { get; set; }

    public int KeyCount => keys.Count;

    /// <summary>Sets a key; one at the same time is replaced.</summary>
    public void Key(double time, float value, Ease ease = Ease.InOutCubic)
    {
        if (double.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), $"A key needs a time of 0 s or more, not {time}.");
        if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"A key at {time} s has no usable value.");
        int i = keys.FindIndex(k => k.t >= time);
        if (i >= 0 && Math.Abs(keys[i].t - time) < 1e-9) keys[i] = (time, value, ease);
        else if (i >= 0) keys.Insert(i, (time, value, ease));
        else keys.Add((time, value, ease));
    }

    /// <summary>Moves from whatever the value is at <paramref name="from"/> to <paramref name="to"/> value by <paramref name="until"/>.</summary>
    public void Tween(double from, double until, float value, Ease ease = Ease.InOutCubic)
    {
        if (until < from) throw new ArgumentException($"A move must end ({until} s) after it starts ({from} s).");
        // A key already at the start stays as it is (it ends the move before). Otherwise the value
        // holds from the last key until the move starts, or, inside a move, carries on evenly.
        if (!keys.Exists(k => Math.Abs(k.t - from) < 1e-9))
        {
            bool after = keys.Count == 0 || from > keys[^1].t;
            Key(from, At(from), after ? Ease.Step : Ease.Linear);
        }
        Key(until, value, ease);
    }

    public float At(double time)
    {
        if (keys.Count == 0) return Default;
        if (time <= keys[0].t) return keys[0].v;
        if (time >= keys[^1].t) return keys[^1].v;
        int i = 1;
        while (keys[i].t < time) i++;
        var (t0, v0, _) = keys[i - 1];
        var (t1, v1, ease) = keys[i];
        double span = t1 - t0;
        float u = span <= 0 ? 1f : (float)((time - t0) / span);
        return v0 + (v1 - v0) * Easing.Apply(ease, u);
    }
}
