using System.Numerics;
using SkiaSharp;
using Ease = Zorvan.Engine.Ease;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// One of the two explorers, put together from the room's moving parts (head, torso, arms, legs) at
/// the joints the art gives. The figure stands on the point it is placed at; its units are the
/// art's (about 560 tall), so <c>scale</c> 0.3 makes it about 170 pixels high.
/// </summary>
internal sealed class Explorer
{
    private const float Height = 420; // from the neck down to the soles, in the art's units
    public Layer Root { get; }
    /// <summary>The body above the feet: bobs while walking, leans.</summary>
    public Layer Body { get; }
    public Layer Torso { get; }
    public Layer Head { get; }
    public Layer ArmLeft { get; }
    public Layer ArmRight { get; }
    public Layer LegLeft { get; }
    public Layer LegRight { get; }

    /// <param name="who">'a' (teal shirt) or 'b' (orange shirt).</param>
    public Explorer(Clip clip, char who, float x, float y, float scale, Layer? parent = null)
    {
        string P(string part) => $"{Stage.Art}cutscene/explorer_{who}_{part}.svg";
        Layer Limb(string part, float width, Vector2 pivot, float jx, float jy)
        {
            var limb = clip.Art(P(part), width, parent: Body);
            limb.Pivot = pivot;
            return limb.Place(jx, jy - Height);
        }
        Root = clip.Group(x, y, parent);
        Root.Scale.Default = scale;
        Body = clip.Group(0, 0, Root);
        // Joints in the torso's units, less its neck point (80, 12): hips at (56, 206) and (104, 206), shoulders at (28, 40) and (132, 40).
        LegLeft = Limb("leg_left", 70, new(35, 14), -24, 194);
        LegRight = Limb("leg_right", 70, new(35, 14), 24, 194);
        ArmLeft = Limb("arm_left", 60, new(30, 16), -52, 28);
        Torso = Limb("torso", 160, new(80, 12), 0, 0);
        ArmRight = Limb("arm_right", 60, new(30, 16), 52, 28);
        Head = Limb("head", 140, new(70, 140), 0, 0);
    }

    /// <summary>Walks to (x, y) with a step every <paramref name="step"/> seconds; scale changes with it when given (walking towards or away from the camera).</summary>
    public Explorer Walk(double from, double until, float x, float y, float? scale = null, double step = 0.55, float stride = 22)
        => Stride(from, until, x, y, scale, step, stride, lean: 0);

    /// <summary>Runs: a quicker, longer stride with a forward lean (clockwise when positive).</summary>
    public Explorer Run(double from, double until, float x, float y, float? scale = null, float lean = 6)
        => Stride(from, until, x, y, scale, 0.34, 34, lean);

    private Explorer Stride(double from, double until, float x, float y, float? scale, double step, float stride, float lean)
    {
        Root.MoveTo(from, until, x, y, Ease.Linear);
        if (scale is { } s) Root.ScaleTo(from, until, s, Ease.Linear);
        Stage.Swing(LegLeft.Rotation, from, until, 0, stride, step);
        Stage.Swing(LegRight.Rotation, from, until, 0, -stride, step);
        Stage.Swing(ArmLeft.Rotation, from, until, 0, -stride * 0.7f, step);
        Stage.Swing(ArmRight.Rotation, from, until, 0, stride * 0.7f, step);
        // The body rises as each leg passes under it: twice a step.
        Body.Y.Key(from, 0, Ease.InOutSine);
        bool up = true;
        double t = from + step / 4;
        for (; t <= until + 1e-9; t += step / 4, up = !up) Body.Y.Key(t, up ? -7 : 0, Ease.InOutSine);
        Body.Y.Key(t, 0, Ease.InOutSine);
        if (lean == 0) Stage.Swing(Body.Rotation, from, until, 0, 2, step);
        else
        {
            Body.Rotation.Key(from, 0, Ease.Step);
            Body.Rotation.Key(from + 0.2, lean, Ease.OutCubic);
            Body.Rotation.Key(until, lean, Ease.Linear);
            Body.Rotation.Key(until + 0.3, 0, Ease.InOutCubic);
        }
        return this;
    }

    /// <summary>Nods and moves the head while talking, a small gesture with one arm.</summary>
    public Explorer Talk(IEnumerable<(double at, double seconds)> words, bool gesture = true)
    {
        var list = words.ToList();
        if (list.Count == 0) return this;
        foreach (var (at, seconds) in list)
        {
            Head.Rotation.Key(at, 0, Ease.InOutSine);
            Head.Rotation.Key(at + seconds * 0.5, (at * 13 % 2) < 1 ? 3.5f : -3.5f, Ease.InOutSine);
            Head.Rotation.Key(at + seconds, 0, Ease.InOutSine);
        }
        if (gesture)
        {
            double start = list[0].at, end = list[^1].at + list[^1].seconds;
            ArmRight.Rotation.Key(start - 0.1, ArmRight.Rotation.At(start - 0.1), Ease.Step);
            ArmRight.Rotation.Key(start + 0.3, -35, Ease.OutCubic);
            Stage.Swing(ArmRight.Rotation, start + 0.3, Math.Max(start + 0.4, end - 0.3), -35, 8, 0.9);
            ArmRight.Rotation.Key(end + 0.2, 0, Ease.InOutCubic);
        }
        return this;
    }

    /// <summary>
    /// Raises an arm towards something: the viewer's left arm turns out to the left with positive
    /// degrees, the right arm to the right with negative ones (90 is level, 150 high up).
    /// </summary>
    public Explorer Point(double from, double until, bool right, float degrees)
    {
        var arm = right ? ArmRight : ArmLeft;
        arm.Rotation.Key(from, arm.Rotation.At(from), Ease.Step);
        arm.Rotation.Key(from + 0.35, degrees, Ease.OutBack);
        arm.Rotation.Key(until, degrees, Ease.Linear);
        arm.Rotation.Key(until + 0.4, 0, Ease.InOutCubic);
        return this;
    }

    /// <summary>Both arms up: holding something high, or cheering.</summary>
    public Explorer ArmsUp(double from, double until, float degrees = 150)
    {
        foreach (var (arm, sign) in new[] { (ArmLeft, 1f), (ArmRight, -1f) })
        {
            arm.Rotation.Key(from, arm.Rotation.At(from), Ease.Step);
            arm.Rotation.Key(from + 0.4, sign * degrees, Ease.OutBack);
            arm.Rotation.Key(until, sign * degrees, Ease.Linear);
            arm.Rotation.Key(until + 0.5, 0, Ease.InOutCubic);
        }
        return this;
    }

    /// <summary>Looks round: the head turns a little to one side and back.</summary>
    public Explorer Look(double at, double seconds, float degrees)
    {
        Head.Rotation.Key(at, Head.Rotation.At(at), Ease.Step);
        Head.Rotation.Key(at + 0.3, degrees, Ease.OutCubic);
        Head.Rotation.Key(at + seconds, degrees, Ease.Linear);
        Head.Rotation.Key(at + seconds + 0.3, 0, Ease.InOutCubic);
        return this;
    }

    /// <summary>Startled: a quick hop back with the arms thrown out.</summary>
    public Explorer Start(double at)
    {
        Body.Y.Key(at, 0, Ease.Step);
        Body.Y.Key(at + 0.12, -26, Ease.OutCubic);
        Body.Y.Key(at + 0.32, 0, Ease.InCubic);
        foreach (var (arm, sign) in new[] { (ArmLeft, 1f), (ArmRight, -1f) })
        {
            arm.Rotation.Key(at, arm.Rotation.At(at), Ease.Step);
            arm.Rotation.Key(at + 0.15, sign * 70, Ease.OutCubic);
            arm.Rotation.Key(at + 0.9, sign * 70, Ease.Linear);
            arm.Rotation.Key(at + 1.4, 0, Ease.InOutCubic);
        }
        return this;
    }

    /// <summary>Breathes while standing: a slow rise of the body.</summary>
    public Explorer Idle(double from, double until)
    {
        Stage.Swing(Body.Y, from, until, 0, -3, 2.6);
        return this;
    }
}

/// <summary>The temple's bat: a body and two wings that beat about the shoulders.</summary>
internal sealed class Bat
{
    public Layer Root { get; }

    public Bat(Clip clip, float x, float y, float scale, Layer? parent = null)
    {
        Root = clip.Group(x, y, parent);
        Root.Scale.Default = scale;
        var left = clip.Art($"{Stage.Art}cutscene/bat_wing_left.svg", 120, parent: Root);
        left.Pivot = new(118, 30);
        left.Place(24 - 40, 40 - 40);
        var right = clip.Art($"{Stage.Art}cutscene/bat_wing_right.svg", 120, parent: Root);
        right.Pivot = new(2, 30);
        right.Place(56 - 40, 40 - 40);
        var body = clip.Art($"{Stage.Art}cutscene/bat_body.svg", 80, parent: Root);
        body.Place(0, 0);
        Left = left;
        Right = right;
    }

    public Layer Left { get; }
    public Layer Right { get; }

    /// <summary>Flies along the points, beating its wings, starting at <paramref name="from"/>; returns the time it arrives.</summary>
    public double Fly(double from, double seconds, params (float x, float y)[] path)
    {
        Root.FadeIn(from, 0.05);
        double leg = seconds / path.Length;
        for (int i = 0; i < path.Length; i++)
            Root.MoveTo(from + i * leg, from + (i + 1) * leg, path[i].x, path[i].y, Ease.InOutSine);
        Stage.Swing(Left.Rotation, from, from + seconds, 0, 38, 0.2);
        Stage.Swing(Right.Rotation, from, from + seconds, 0, -38, 0.2);
        return from + seconds;
    }
}

/// <summary>
/// The guardian serpent's head with its jaw hinged under the eye; it speaks by opening the jaw on
/// each syllable. Placed by the hinge point.
/// </summary>
internal sealed class Serpent
{
    public Layer Root { get; }
    public Layer Head { get; }
    public Layer Jaw { get; }

    private readonly List<Layer> coils = new();

    public Serpent(Clip clip, float x, float y, float scale, Layer? parent = null)
    {
        Root = clip.Group(x, y, parent);
        Root.Scale.Default = scale;
        // The body behind the head: scaled coils winding down and away, fading like smoke.
        for (int i = Coils - 1; i >= 0; i--)
        {
            float r = 92 - i * 7f;
            var coil = clip.Group(-10 - i * 62, 46 + i * 52, Root);
            coil.Opacity.Default = 1 - i / (float)(Coils + 1);
            clip.Box(2 * r + 14, 2 * r + 14, new SKColor(0x1E, 0x3A, 0x20), cornerRadius: r + 7, parent: coil).Place(0, 0);
            clip.Box(2 * r, 2 * r, i % 2 == 0 ? new SKColor(0x3F, 0xA0, 0x6A) : new SKColor(0x38, 0x96, 0x62), cornerRadius: r, parent: coil).Place(0, 0);
            clip.Box(r * 0.9f, r * 0.36f, new SKColor(0x8F, 0xE0, 0xA0, 0x90), cornerRadius: r * 0.18f, parent: coil).Place(-r * 0.1f, -r * 0.5f);
            clip.Box(r * 0.36f, r * 0.36f, new SKColor(0xF4, 0xC0, 0x5A), cornerRadius: r * 0.18f, parent: coil).Place(r * 0.35f, r * 0.3f);
            coils.Insert(0, coil);
        }
        Jaw = clip.Art($"{Stage.Art}cutscene/serpent_jaw.svg", 480, parent: Root);
        Jaw.Pivot = new(30, 20);
        Jaw.Place(0, 0);
        Head = clip.Art($"{Stage.Art}cutscene/serpent_head.svg", 600, parent: Root);
        Head.Pivot = new(150, 260);
        Head.Place(0, 0);
    }

    /// <summary>
    /// The guardian appearing at (x, y) from <paramref name="from"/> to <paramref name="until"/>: its
    /// teal light first, then it rises into place, its eye glowing, and sways while there; it sinks as
    /// it fades over <paramref name="fadeOut"/> seconds (0: still there when the film ends).
    /// </summary>
    public static Serpent Apparition(Clip clip, float x, float y, float scale, double from, double until, double fadeOut = 1.0, float auraWidth = 420)
    {
        // The head's middle lies 150 units right of the hinge and 50 above it.
        var aura = clip.Art(Stage.Art + "overlays/skull_pickup.svg", auraWidth).Place(x + 150 * scale, y - 50 * scale);
        aura.Between(from - 0.1, until, 1.2, fadeOut).Wave(aura.Scale, from + 0.2, until, 0.94f, 1.06f, 2.2);
        var serpent = new Serpent(clip, x, y + 140 * scale, scale);
        serpent.Root.Between(from, until, 1.1, fadeOut);
        serpent.Root.MoveTo(from, from + 1.4, x, y, Ease.OutCubic);
        if (fadeOut > 0) serpent.Root.MoveTo(until - fadeOut, until, x, y + 70 * scale, Ease.InCubic);
        serpent.Sway(from + 1.4, until - fadeOut);
        var eye = clip.Art(Stage.Art + "overlays/skull_pickup.svg", 110, parent: serpent.Root).Place(150, -110);
        eye.Wave(eye.Opacity, from, until, 0.5f, 1f, 1.1);
        return serpent;
    }

    /// <summary>Opens the jaw on every syllable and closes it between, the head rising a little with it.</summary>
    public Serpent Speak(IEnumerable<(double at, double seconds)> syllables)
    {
        foreach (var (at, seconds) in syllables)
        {
            Jaw.Rotation.Key(at, 2, Ease.InOutSine);
            Jaw.Rotation.Key(at + Math.Min(0.09, seconds * 0.5), 16, Ease.OutCubic);
            Jaw.Rotation.Key(at + seconds, 3, Ease.InOutSine);
            Head.Rotation.Key(at, 0, Ease.InOutSine);
            Head.Rotation.Key(at + seconds * 0.6, -2.5f, Ease.InOutSine);
            Head.Rotation.Key(at + seconds, 0, Ease.InOutSine);
        }
        return this;
    }

    private const int Coils = 7;

    /// <summary>A slow sway, as a serpent never stands still; a wave runs down its coils.</summary>
    public Serpent Sway(double from, double until)
    {
        Stage.Swing(Root.Rotation, from, until, 0, 3, 3.4);
        for (int i = 0; i < coils.Count; i++)
        {
            double lag = i * 0.22;
            if (from + lag >= until) break;
            Stage.Swing(coils[i].X, from + lag, until, coils[i].X.Default, 10 + i * 3, 2.2);
        }
        return this;
    }
}
