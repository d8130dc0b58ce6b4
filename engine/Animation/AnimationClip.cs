using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine;

/// <summary>A value at a time. <see cref="Ease"/> shapes the motion from this key to the next.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>One animated property of one object, found by a path of child names below the animator's object ("" is the object itself).</summary>
[CopyByReference]
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) => Path = path ?? "";

    public string Path { get; }

    /// <summary>Time of the last key.</summary>
    public abstract float Length { get; }

    internal abstract void Apply(GameObject target, float time);
}

/// <summary>A track of keys of one type, blended by a lerp and applied by a setter.</summary>
public sealed class AnimationTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] keys;
    private readonly Func<T, T, float, T> lerp;
    private readonly Action<GameObject, T> apply;

    public AnimationTrack(string path, Action<GameObject, T> apply, Func<T, T, float, T> lerp, IEnumerable<Keyframe<T>> keys) : base(path)
    {
        this.apply = apply ?? throw new ArgumentNullException(nameof(apply));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
    }

    public IReadOnlyList<Keyframe<T>> Keys => keys;

    public override float Length => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after the end.</summary>
    public T Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float t = (time - a.Time) / (b.Time - a.Time);
                return lerp(a.Value, b.Value, Easing.Apply(a.Ease, t));
            }
        }
        return keys[^1].Value;
    }

    internal override void Apply(GameObject target, float time) => apply(target, Evaluate(time));
}

/// <summary>A method called by name on the behaviours of the animator's object when playback passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>
/// Tracks of keys and timed events, defined in code. Builder methods return the clip, so a clip
/// reads as one expression: <c>new AnimationClip("Fade").CanvasAlpha(...).Event(1f, "Done")</c>.
/// </summary>
[CopyByReference]
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name, bool loop = false) { Name = name; Loop = loop; }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>The clip's duration: set, or the latest key or event.</summary>
    public float Length
    {
        get => length ?? Math.Max(tracks.Count == 0 ? 0f : tracks.Max(t => t.Length), events.Count == 0 ? 0f : events.Max(e => e.Time));
        set => length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Add(AnimationTrack track) { tracks.Add(track ?? throw new ArgumentNullException(nameof(track))); return this; }

    public AnimationClip Event(float time, string functionName, object? parameter = null)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An event needs a method name.", nameof(functionName));
        events.Add(new AnimationEvent(time, functionName, parameter));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip LocalPosition(string path, params Keyframe<Vector3>[] keys)
        => Add(new AnimationTrack<Vector3>(path, (go, v) => go.Transform.LocalPosition = v, Vector3.Lerp, keys));

    public AnimationClip LocalPosition(params Keyframe<Vector3>[] keys) => LocalPosition("", keys);

    /// <summary>Anchored position of a UI element (ignored on plain objects).</summary>
    public AnimationClip AnchoredPosition(string path, params Keyframe<Vector2>[] keys)
        => Add(new AnimationTrack<Vector2>(path, (go, v) => { if (go.Transform is RectTransform rt) rt.AnchoredPosition = v; }, Vector2.Lerp, keys));

    public AnimationClip AnchoredPosition(params Keyframe<Vector2>[] keys) => AnchoredPosition("", keys);

    public AnimationClip LocalScale(string path, params Keyframe<Vector3>[] keys)
        => Add(new AnimationTrack<Vector3>(path, (go, v) => go.Transform.LocalScale = v, Vector3.Lerp, keys));

    public AnimationClip LocalScale(params Keyframe<Vector3>[] keys) => LocalScale("", keys);

    /// <summary>Local Euler angles in degrees, blended per axis, so 0 to 360 is a full turn.</summary>
    public AnimationClip Rotation(string path, params Keyframe<Vector3>[] keys)
        => Add(new AnimationTrack<Vector3>(path, (go, v) => go.Transform.LocalEulerAngles = v, Vector3.Lerp, keys));

    public AnimationClip Rotation(params Keyframe<Vector3>[] keys) => Rotation("", keys);

    /// <summary>The object's active flag; it switches at each key.</summary>
    public AnimationClip Active(string path, params Keyframe<bool>[] keys)
        => Add(new AnimationTrack<bool>(path, (go, v) => go.SetActive(v), (a, b, t) => t >= 1f ? b : a, keys.Select(k => k with { Ease = Ease.Step })));

    /// <summary>Colour of the target's graphic (image or text).</summary>
    public AnimationClip Colour(string path, params Keyframe<Color>[] keys)
        => Value<Graphic, Color>(path, (g, c) => g.Color = c, LerpColour, keys);

    /// <summary>Alpha of the target's graphic; its red, green and blue stay.</summary>
    public AnimationClip GraphicAlpha(string path, params Keyframe<float>[] keys)
        => Float<Graphic>(path, (g, a) => g.Color = g.Color.WithAlpha(Mathf.Clamp01(a)), keys);

    /// <summary>Alpha of the target's canvas group, which fades its whole subtree.</summary>
    public AnimationClip CanvasAlpha(string path, params Keyframe<float>[] keys)
        => Float<CanvasGroup>(path, (g, a) => g.Alpha = a, keys);

    internal static Color LerpColour(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A float on a component of the target, for instance a canvas group's alpha: <c>(g, a) =&gt; g.Alpha = a</c>.</summary>
    public AnimationClip Float<TComponent>(string path, Action<TComponent, float> set, params Keyframe<float>[] keys) where TComponent : class
        => Value(path, set, Mathf.LerpUnclamped, keys);

    /// <summary>Any value on a component of the target, for instance a graphic's colour with its own lerp.</summary>
    public AnimationClip Value<TComponent, T>(string path, Action<TComponent, T> set, Func<T, T, float, T> lerp, params Keyframe<T>[] keys) where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(new AnimationTrack<T>(path, (go, v) => { if (go.GetComponent<TComponent>() is { } c) set(c, v); }, lerp, keys));
    }
}
