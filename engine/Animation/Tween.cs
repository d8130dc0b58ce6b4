using System.Collections;
using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine;

/// <summary>
/// Scripted lerps: vector helpers, and routines (start them with <c>StartRoutine</c>) that move
/// a value from where it is to a target over a duration. A routine sets the start value at once,
/// then one step per frame, and ends with exactly the target; a duration of 0 or less jumps there.
/// </summary>
public static class Tween
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Any value: from <paramref name="from"/> to <paramref name="to"/> through <paramref name="lerp"/>.</summary>
    public static IEnumerator Value<T>(T from, T to, float duration, Action<T> set, Func<T, T, float, T> lerp, Ease ease = Ease.Linear, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(lerp);
        if (duration <= 0f) { set(to); yield break; }
        set(from);
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // A little slack, so 60 steps of 1/60 s finish a one-second tween on the 60th frame.
            if (elapsed >= duration * (1f - 1e-5f)) { set(to); yield break; }
            set(lerp(from, to, Easing.Apply(ease, elapsed / duration)));
        }
    }

    public static IEnumerator Value(float from, float to, float duration, Action<float> set, Ease ease = Ease.Linear, bool unscaled = false)
        => Value(from, to, duration, set, Mathf.LerpUnclamped, ease, unscaled);

    /// <summary>From the current value (read when the routine starts) to <paramref name="to"/>.</summary>
    public static IEnumerator To<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Ease ease = Ease.Linear, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(get);
        var inner = Value(get(), to, duration, set, lerp, ease, unscaled);
        while (inner.MoveNext()) yield return inner.Current;
    }

    public static IEnumerator To(Func<float> get, Action<float> set, float to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(get, set, to, duration, Mathf.LerpUnclamped, ease, unscaled);

    /// <summary>An alpha (of an image, a text, a canvas group) to <paramref name="to"/>.</summary>
    public static IEnumerator Alpha(Func<float> get, Action<float> set, float to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(get, v => set(Mathf.Clamp01(v)), to, duration, Mathf.LerpUnclamped, ease, unscaled);

    /// <summary>A colour of any type with its own lerp, to <paramref name="to"/>.</summary>
    public static IEnumerator Colour<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Ease ease = Ease.Linear, bool unscaled = false)
        => To(get, set, to, duration, lerp, ease, unscaled);

    /// <summary>A graphic's colour (image or text).</summary>
    public static IEnumerator Colour(Graphic g, Color to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => g.Color, c => { if (g) g.Color = c; }, to, duration, AnimationClip.LerpColour, ease, unscaled);

    /// <summary>A graphic's alpha; its red, green and blue stay.</summary>
    public static IEnumerator Alpha(Graphic g, float to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => Alpha(() => g.Color.A, a => { if (g) g.Color = g.Color.WithAlpha(a); }, to, duration, ease, unscaled);

    /// <summary>A canvas group's alpha, fading everything below it.</summary>
    public static IEnumerator Alpha(CanvasGroup group, float to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => Alpha(() => group.Alpha, a => { if (group) group.Alpha = a; }, to, duration, ease, unscaled);

    /// <summary>World position.</summary>
    public static IEnumerator Move(Transform t, Vector3 to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.Position, v => { if (t) t.Position = v; }, to, duration, Vector3.Lerp, ease, unscaled);

    public static IEnumerator MoveLocal(Transform t, Vector3 to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.LocalPosition, v => { if (t) t.LocalPosition = v; }, to, duration, Vector3.Lerp, ease, unscaled);

    public static IEnumerator MoveAnchored(RectTransform t, Vector2 to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.AnchoredPosition, v => { if (t) t.AnchoredPosition = v; }, to, duration, Vector2.Lerp, ease, unscaled);

    /// <summary>Size delta of a UI element.</summary>
    public static IEnumerator Size(RectTransform t, Vector2 to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.SizeDelta, v => { if (t) t.SizeDelta = v; }, to, duration, Vector2.Lerp, ease, unscaled);

    public static IEnumerator Scale(Transform t, Vector3 to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.LocalScale, v => { if (t) t.LocalScale = v; }, to, duration, Vector3.Lerp, ease, unscaled);

    public static IEnumerator Rotate(Transform t, Quaternion to, float duration, Ease ease = Ease.Linear, bool unscaled = false)
        => To(() => t.LocalRotation, v => { if (t) t.LocalRotation = v; }, to, duration, Quaternion.Slerp, ease, unscaled);
}
