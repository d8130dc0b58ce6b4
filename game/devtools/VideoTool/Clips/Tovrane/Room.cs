using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;
using Ease = Zorvan.Engine.Ease;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// What room A's cutscenes share: the room's views drawn in their own units (2133 × 1280), overlays
/// placed by the room's layout exactly where the game shows them, the camera given as the width of
/// view it frames, particles, fades and the voices of the room's characters.
/// </summary>
internal static class Room
{
    public const string Art = "rooms/tovrane/art/";
    public const string Sounds = "rooms/tovrane/sounds/";
    public const string Particles = Art + "cutscenes/particles.svg";
    public const float ViewWidth = 2133, ViewHeight = 1280;
    /// <summary>Where a second (third...) view is laid in the scene, so a cut is a jump of the camera.</summary>
    public const float Apart = 2600;

    /// <summary>The headmaster: warm, old and kind, a little breathless.</summary>
    public static readonly Talker Headmaster = new("Headmaster") { Pitch = 112, Range = 5, Rate = 4.8f, Size = 0.93f, Breath = 0.16f, Rasp = 0.06f };
    /// <summary>The headmaster's voice from far away, or when he has little strength left.</summary>
    public static readonly Talker HeadmasterFaint = Headmaster with { Name = "Headmaster (faint)", Whisper = true, Rate = 4.2f };
    /// <summary>The Paper Wizard: the curse in the headmaster's shape, low, rough and rustling.</summary>
    public static readonly Talker PaperWizard = new("Paper Wizard") { Pitch = 84, Range = 7, Rate = 4.3f, Size = 0.84f, Breath = 0.22f, Rasp = 0.55f, Rustle = 0.35f };

    /// <summary>
    /// A cutscene of the room's table, by its name there: the clip "Tovrane_NAME", the video at its file
    /// of the table (under Cinematics/Tovrane/, without ".mp4"), the subtitles where the game fetches them.
    /// </summary>
    public static Clip Cutscene(string name, string file, double seconds, int seed, (double, float, float) echo, int compression = 27) =>
        new("Tovrane_" + name, "seed/files/Cinematics/Tovrane/" + file, seconds)
        {
            SubtitleOutput = $"seed/files/Subtitles/012/{name}/{name}",
            Seed = seed,
            Echo = echo,
            Compression = compression,
        };

    private sealed record Placed(float[] Rect, string? Picture, Dictionary<string, string>? Pictures);
    private sealed record View(string Picture, Dictionary<string, Placed> Objects);

    private static readonly Lazy<Dictionary<string, View>> Layout = new(LoadLayout);

    private static string ContentRoot() => Path.Combine(Program.FindRepository() ?? throw new InvalidOperationException("The room's cutscenes are made inside the repository."), "game", "content");

    private static Dictionary<string, View> LoadLayout()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot(), "rooms", "tovrane", "layout-draft.json")));
        var views = new Dictionary<string, View>(StringComparer.Ordinal);
        foreach (var v in doc.RootElement.GetProperty("views").EnumerateArray())
        {
            var objects = new Dictionary<string, Placed>(StringComparer.Ordinal);
            foreach (var o in v.GetProperty("objects").EnumerateArray())
            {
                var rect = o.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                string? picture = o.TryGetProperty("picture", out var p) ? p.GetString() : null;
                var pictures = o.TryGetProperty("pictures", out var ps) ? ps.EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetString()!) : null;
                objects[o.GetProperty("id").GetString()!] = new Placed(rect, picture, pictures);
            }
            views[v.GetProperty("name").GetString()!] = new View(v.GetProperty("picture").GetString()!, objects);
        }
        return views;
    }

    private static Placed Find(string view, string id) =>
        Layout.Value.TryGetValue(view, out var v) && v.Objects.TryGetValue(id, out var o) ? o : throw new ArgumentException($"The room's layout has no {id} in the view {view}.");

    /// <summary>A view of the room (its name in the layout), its top left corner at (<paramref name="x"/>, <paramref name="y"/>) of the scene.</summary>
    public static Layer ViewArt(Clip clip, string view, float x = 0, float y = 0, string? hide = null)
    {
        var picture = Layout.Value.TryGetValue(view, out var v) ? v.Picture : throw new ArgumentException($"The room's layout has no view {view}.");
        return clip.Art(Art + picture["art/".Length..], width: ViewWidth, hide: hide is null ? "hotspots" : "hotspots," + hide).Place(x + ViewWidth / 2, y + ViewHeight / 2);
    }

    /// <summary>An overlay of <paramref name="view"/> in its rect of the layout (the picture of <paramref name="state"/> when it has several).</summary>
    public static Layer Overlay(Clip clip, Layer? parent, string view, string id, string? state = null, string? only = null, string? hide = null)
    {
        var o = Find(view, id);
        string picture = state is null
            ? o.Picture ?? throw new ArgumentException($"{id} in {view} has several pictures: name one.")
            : o.Pictures is { } ps && ps.TryGetValue(state, out var p) ? p : throw new ArgumentException($"{id} in {view} has no picture {state}.");
        return Fit(clip, parent, Art + picture["art/".Length..], o.Rect, only, hide);
    }

    /// <summary>The rect of an object of the layout: x, y, width, height in its view's units.</summary>
    public static (float X, float Y, float W, float H) Rect(string view, string id)
    {
        var r = Find(view, id).Rect;
        return (r[0], r[1], r[2], r[3]);
    }

    /// <summary>Art inside a rect (x, y, width, height in the parent's units), keeping its aspect and centred, as the game draws its pictures.</summary>
    public static Layer Fit(Clip clip, Layer? parent, string file, float[] rect, string? only = null, string? hide = null)
    {
        var (w, h) = SizeOf(file);
        float width = Math.Min(rect[2], rect[3] * w / h);
        return clip.Art(file, width, only, hide, parent).Place(rect[0] + rect[2] / 2, rect[1] + rect[3] / 2);
    }

    private static readonly Dictionary<string, (float, float)> Sizes = new();

    /// <summary>The art's width and height (its own units).</summary>
    public static (float W, float H) SizeOf(string file)
    {
        if (Sizes.TryGetValue(file, out var s)) return s;
        var root = XDocument.Load(Path.Combine(ContentRoot(), file)).Root!;
        float Num(string name) => float.Parse(((string?)root.Attribute(name) ?? "0").TrimEnd('x', 'p'), CultureInfo.InvariantCulture);
        s = (Num("width"), Num("height"));
        if (s.Item1 <= 0 || s.Item2 <= 0)
        {
            var vb = ((string)root.Attribute("viewBox")!).Split(' ', ',');
            s = (float.Parse(vb[2], CultureInfo.InvariantCulture), float.Parse(vb[3], CultureInfo.InvariantCulture));
        }
        Sizes[file] = s;
        return s;
    }

    /// <summary>A particle (mote-gold, spark-teal, ember, scrap, dust, seal, tape... in particles.svg) <paramref name="size"/> units across, centred on (x, y).</summary>
    public static Layer Particle(Clip clip, string kind, float x, float y, float size, Layer? parent = null) =>
        clip.Art(Particles, size, only: kind, parent: parent).Place(x, y);

    /// <summary>
    /// A puff of particles from (x, y) at <paramref name="at"/>: each flies out along its own angle
    /// within <paramref name="spread"/> degrees of <paramref name="direction"/> (0 right, 90 down),
    /// slows, and fades. The same seed gives the same puff.
    /// </summary>
    public static void Burst(Clip clip, Layer? parent, string kind, float x, float y, double at, int count, float distance, float size,
        double seconds = 1.2, float direction = -90, float spread = 360, float gravity = 0, int seed = 1)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            double a = (direction + (random.NextDouble() - 0.5) * spread) * Math.PI / 180;
            float d = distance * (0.45f + 0.55f * (float)random.NextDouble());
            double t0 = at + random.NextDouble() * 0.15, life = seconds * (0.7 + 0.5 * random.NextDouble());
            float s = size * (0.6f + 0.8f * (float)random.NextDouble());
            var p = Particle(clip, kind, x, y, s, parent);
            p.FadeIn(t0, 0.05).MoveTo(t0, t0 + life, x + (float)Math.Cos(a) * d, y + (float)Math.Sin(a) * d + gravity, Ease.OutCubic);
            p.Turn(t0, t0 + life, (float)(random.NextDouble() - 0.5) * 540, Ease.OutCubic).ScaleTo(t0 + life * 0.5, t0 + life, 0.4f).FadeOut(t0 + life * 0.55, life * 0.45);
        }
    }

    /// <summary>Particles drifting through a region for a while (dust in a light beam, snow, sparks in the air).</summary>
    public static void Drift(Clip clip, Layer? parent, string kind, SKRect area, double from, double until, int count, float size, float dx, float dy, float opacity = 1, int seed = 1)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + area.Width * (float)random.NextDouble(), y = area.Top + area.Height * (float)random.NextDouble();
            double life = (until - from) * (0.5 + 0.5 * random.NextDouble());
            double t0 = from + (until - from - life) * random.NextDouble();
            var p = Particle(clip, kind, x, y, size * (0.5f + (float)random.NextDouble()), parent);
            p.Opacity.Key(0, 0, Ease.Step);
            p.Opacity.Key(t0, 0, Ease.Step);
            p.Opacity.Key(t0 + life * 0.3, opacity, Ease.InOutSine);
            p.Opacity.Key(t0 + life * 0.7, opacity, Ease.Linear);
            p.Opacity.Key(t0 + life, 0, Ease.InOutSine);
            p.MoveTo(t0, t0 + life, x + dx * (float)(0.6 + 0.8 * random.NextDouble()), y + dy * (float)(0.6 + 0.8 * random.NextDouble()), Ease.Linear);
            p.Turn(t0, t0 + life, (float)(random.NextDouble() - 0.5) * 360, Ease.Linear);
        }
    }

    /// <summary>A candle's or torch's glow that breathes unevenly.</summary>
    public static Layer Flicker(Clip clip, Layer? parent, string kind, float x, float y, float size, double from, double until, float low = 0.7f, int seed = 1)
    {
        var glow = Particle(clip, kind, x, y, size, parent);
        var random = new Random(seed);
        for (double t = from; t < until; t += 0.09 + random.NextDouble() * 0.14)
        {
            glow.Opacity.Key(t, low + (1 - low) * (float)random.NextDouble(), Ease.InOutSine);
            glow.Scale.Key(t, 0.92f + 0.14f * (float)random.NextDouble(), Ease.InOutSine);
        }
        return glow;
    }

    /// <summary>The camera framing <paramref name="width"/> units of the scene around (x, y), from <paramref name="at"/> (a cut unless eased).</summary>
    public static void Frame(Clip clip, double at, float x, float y, float width, Ease ease = Ease.Step) =>
        clip.Camera.At(at, x, y, zoom: clip.Width / width, ease: ease);

    /// <summary>The camera moving to frame <paramref name="width"/> units around (x, y).</summary>
    public static void Move(Clip clip, double from, double until, float x, float y, float width, Ease ease = Ease.InOutSine) =>
        clip.Camera.PanTo(from, until, x, y, zoom: clip.Width / width, ease: ease);

    /// <summary>A screen-filling colour (black by default) at full strength from <paramref name="from"/> to <paramref name="until"/>, easing in and out over <paramref name="edge"/>.</summary>
    public static Layer Veil(Clip clip, double from, double until, double edge, SKColor? color = null, float strength = 1)
    {
        var veil = clip.Box(clip.Width + 40, clip.Height + 40, color ?? SKColors.Black);
        veil.Fixed = true;
        veil.Opacity.Key(0, 0, Ease.Step);
        if (from > 0) veil.Opacity.Key(Math.Max(0, from - edge), 0, Ease.Step);
        veil.Opacity.Key(from, strength, from > 0 ? Ease.InOutSine : Ease.Step);
        veil.Opacity.Key(until, strength, Ease.Step);
        veil.Opacity.Key(until + edge, 0, Ease.InOutSine);
        return veil;
    }

    /// <summary>Black at the start, clearing over <paramref name="seconds"/>.</summary>
    public static void FromBlack(Clip clip, double seconds)
    {
        var black = clip.Box(clip.Width + 40, clip.Height + 40, SKColors.Black);
        black.Fixed = true;
        black.Opacity.Key(0, 1);
        black.Opacity.Key(seconds, 0, Ease.InOutSine);
    }

    /// <summary>To black from <paramref name="at"/> over <paramref name="seconds"/>, staying black to the end.</summary>
    public static void ToBlack(Clip clip, double at, double seconds)
    {
        var black = clip.Box(clip.Width + 40, clip.Height + 40, SKColors.Black);
        black.Fixed = true;
        black.Opacity.Key(0, 0, Ease.Step);
        black.Opacity.Key(at, 0, Ease.Step);
        black.Opacity.Key(at + seconds, 1, Ease.InOutSine);
    }

    /// <summary>Shows a layer from <paramref name="from"/> to <paramref name="until"/> only (a view between two cuts), with optional fades.</summary>
    public static Layer During(this Layer layer, double from, double until, double fadeIn = 0, double fadeOut = 0)
    {
        layer.Opacity.Key(0, 0, Ease.Step);
        layer.Opacity.Key(from, 0, Ease.Step);
        layer.Opacity.Key(from + fadeIn, 1, fadeIn > 0 ? Ease.InOutSine : Ease.Step);
        if (until < double.MaxValue)
        {
            layer.Opacity.Key(until - fadeOut, 1, Ease.Step);
            layer.Opacity.Key(until, 0, fadeOut > 0 ? Ease.InOutSine : Ease.Step);
        }
        return layer;
    }

    /// <summary>A character drawn in parts (the Paper Wizard, the headmaster): the whole moves by <see cref="Body"/>, the parts turn about their joints.</summary>
    public sealed record Figure(Layer Body, Layer? Aura, Layer Robe, Layer ArmLeft, Layer Head, Layer ArmRight, Layer Mouth, Layer? ClosedEyes = null);

    /// <summary>
    /// The Paper Wizard of <paramref name="phase"/> (1 or 2), its 800 × 900 frame <paramref name="width"/>
    /// units wide with the frame's centre on (x, y) of <paramref name="parent"/>; the mouth (a dark opening
    /// over the head) shows while it speaks.
    /// </summary>
    public static Figure Wizard(Clip clip, Layer? parent, int phase, float x, float y, float width)
    {
        string Part(string name) => Art + $"characters/wizard_p{phase}_{name}.svg";
        var body = clip.Group(x, y, parent);
        float k = width / 800;
        Layer Jointed(string file, float px, float py)
        {
            var layer = clip.Art(file, width, parent: body);
            layer.Pivot = new System.Numerics.Vector2(px, py);
            return layer.Place((px - 400) * k, (py - 450) * k);
        }
        Layer? aura = phase == 2 ? Jointed(Part("aura"), 400, 450) : null;
        var robe = Jointed(Part("robe"), 400, 450);
        var armLeft = Jointed(Part("arm_left"), 300, 390);
        var head = Jointed(Part("head"), 400, 330);
        var mouth = clip.Box(30, 18, new SKColor(0x2A, 0x0E, 0x12), cornerRadius: 9, parent: head).Place(400, 304);
        mouth.Opacity.Default = 0;
        var armRight = Jointed(Part("arm_right"), 500, 390);
        return new Figure(body, aura, robe, armLeft, head, armRight, mouth);
    }

    /// <summary>The headmaster in parts (cutscenes/headmaster.svg, in the wizard's frame), with his closed eyes for blinks.</summary>
    public static Figure HeadmasterFigure(Clip clip, Layer? parent, float x, float y, float width)
    {
        var body = clip.Group(x, y, parent);
        var whole = clip.Art(Art + "cutscenes/headmaster.svg", width, parent: body).Place(0, 0);
        var armLeft = clip.Part(whole, "arm-left", 300, 390);
        var head = clip.Part(whole, "head", 400, 330);
        var armRight = clip.Part(whole, "arm-right", 500, 390);
        var eyes = clip.Part(head, "eyes-closed", 400, 258);
        eyes.Opacity.Default = 0;
        var mouth = clip.Part(head, "mouth-open", 400, 312);
        mouth.Opacity.Default = 0;
        return new Figure(body, null, whole, armLeft, head, armRight, mouth, eyes);
    }

    /// <summary>Eyes that close for a blink at each of the times given (a layer of closed eyes over open ones).</summary>
    public static void Blinks(Layer closedEyes, params double[] at)
    {
        closedEyes.Opacity.Default = 0;
        closedEyes.Opacity.Key(0, 0, Ease.Step);
        foreach (var t in at)
        {
            closedEyes.Opacity.Key(t, 0, Ease.Step);
            closedEyes.Opacity.Key(t + 0.01, 1, Ease.Step);
            closedEyes.Opacity.Key(t + 0.13, 1, Ease.Step);
            closedEyes.Opacity.Key(t + 0.14, 0, Ease.Step);
        }
    }
}
