using System.Text.Json;
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// What every temple film is built from: the room's views and overlays placed as the room places
/// them (rects from the room's layout file, so a moved overlay moves in the films too), cuts and
/// fades, and repeated motions.
/// </summary>
internal static class Stage
{
    public const string Art = "rooms/kelthar/art/";
    public const string Sounds = "rooms/kelthar/sounds/";
    /// <summary>Every view of the room is drawn in these units (its viewBox).</summary>
    public const float ViewWidth = 2133, ViewHeight = 1280;

    private static readonly Lazy<Dictionary<string, (string picture, Dictionary<string, JsonElement> objects)>> views = new(LoadViews);

    private static Dictionary<string, (string, Dictionary<string, JsonElement>)> LoadViews()
    {
        var root = FindContent();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "rooms", "kelthar", "layout-draft.json")));
        var result = new Dictionary<string, (string, Dictionary<string, JsonElement>)>(StringComparer.Ordinal);
        foreach (var view in doc.RootElement.GetProperty("views").EnumerateArray())
        {
            var objects = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var o in view.GetProperty("objects").EnumerateArray()) objects[o.GetProperty("name").GetString()!] = o.Clone();
            result[view.GetProperty("id").GetString()!] = (view.GetProperty("picture").GetString()!, objects);
        }
        return result;
    }

    private static string FindContent()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zorvan.sln"))) return Path.Combine(d.FullName, "game", "content");
        throw new DirectoryNotFoundException("The temple films read the room's layout; run the tool inside the repository.");
    }

    /// <summary>A rect of the view's layout: [x, y, width, height] in view units; <paramref name="key"/> "rect", "openRect", "finalRect" or "startRect".</summary>
    public static SKRect Rect(string view, string name, string key = "rect")
    {
        if (!views.Value.TryGetValue(view, out var v)) throw new ArgumentException($"The temple has no view '{view}'.");
        if (!v.objects.TryGetValue(name, out var o)) throw new ArgumentException($"View {view} has no object '{name}'.");
        if (!o.TryGetProperty(key, out var r)) throw new ArgumentException($"Object {name} of view {view} has no {key}.");
        float x = r[0].GetSingle(), y = r[1].GetSingle();
        return SKRect.Create(x, y, r[2].GetSingle(), r[3].GetSingle());
    }

    /// <summary>
    /// A view of the room, <paramref name="width"/> scene pixels wide, its centre at (x, y), without
    /// its hotspots. <paramref name="picture"/> replaces the view's own picture (the lit moon hall).
    /// </summary>
    public static Layer View(Clip clip, string view, float width = 640, float x = 320, float y = 180, string? picture = null)
    {
        if (!views.Value.TryGetValue(view, out var v)) throw new ArgumentException($"The temple has no view '{view}'.");
        return clip.Art(picture ?? v.picture.Replace("art/", Art), width, hide: "hotspots").Place(x, y);
    }

    /// <summary>An object's picture (or <paramref name="picture"/>) over a view, in its rect of the layout.</summary>
    public static Layer Overlay(Clip clip, Layer view, string viewId, string name, string? picture = null, string key = "rect")
    {
        var r = Rect(viewId, name, key);
        string file = picture ?? views.Value[viewId].objects[name].GetProperty("picture").GetString()!.Replace("art/", Art);
        return clip.Art(file, r.Width, parent: view).Place(r.MidX, r.MidY);
    }

    /// <summary>
    /// A piece of a view's picture (<paramref name="piece"/>, in view units) drawn again on its own,
    /// so that it can move: a door. It shows only inside <paramref name="opening"/>, so a door that
    /// slides up disappears into the wall above it. Move the returned layer (in view units).
    /// </summary>
    public static Layer Piece(Clip clip, Layer view, string viewId, SKRect piece, SKRect opening)
    {
        var doorway = clip.Group(0, 0, parent: view);
        doorway.Window = opening;
        var slab = clip.Group(0, 0, parent: doorway);
        var copy = clip.Art(views.Value[viewId].picture.Replace("art/", Art), ViewWidth, hide: "hotspots", parent: slab).Place(ViewWidth / 2, ViewHeight / 2);
        copy.Window = piece;
        return slab;
    }

    /// <summary>A point of a view drawn by <see cref="View"/> at (x, y) and <paramref name="width"/>, in scene pixels.</summary>
    public static (float x, float y) On(float viewX, float viewY, float width = 640, float x = 320, float y = 180)
    {
        float k = width / ViewWidth;
        return (x + (viewX - ViewWidth / 2) * k, y + (viewY - ViewHeight / 2) * k);
    }

    /// <summary>Shown from <paramref name="from"/> until <paramref name="until"/>, faded in and out over the given seconds (0: a cut).</summary>
    public static Layer Between(this Layer layer, double from, double until, double fadeIn = 0, double fadeOut = 0)
    {
        var o = layer.Opacity;
        o.Key(0, 0, Ease.Step);
        if (fadeIn > 0) { o.Key(from, 0, Ease.Step); o.Key(from + fadeIn, 1, Ease.Linear); }
        else o.Key(from, 1, Ease.Step);
        if (fadeOut > 0) { o.Key(until - fadeOut, 1, Ease.Step); o.Key(until, 0, Ease.Linear); }
        else o.Key(until, 0, Ease.Step);
        return layer;
    }

    /// <summary>
    /// A black screen over everything: keys of its opacity, (time, opacity), moving linearly from
    /// one to the next; none before the first key, which it jumps to.
    /// </summary>
    public static Layer Black(Clip clip, params (double t, float opacity)[] keys) => Tint(clip, SKColors.Black, keys);

    /// <summary>A colour over the whole picture (night, the dark, a flash), with opacity keys as <see cref="Black"/>.</summary>
    public static Layer Tint(Clip clip, SKColor color, params (double t, float opacity)[] keys)
    {
        var tint = clip.Box(clip.Width + 4, clip.Height + 4, color);
        tint.Fixed = true;
        tint.Opacity.Key(0, 0, Ease.Step);
        for (int i = 0; i < keys.Length; i++) tint.Opacity.Key(keys[i].t, keys[i].opacity, i == 0 ? Ease.Step : Ease.Linear);
        return tint;
    }

    /// <summary>
    /// A smooth swing of a track around <paramref name="centre"/> by <paramref name="amplitude"/>, one
    /// whole swing every <paramref name="period"/> seconds, from and back to the centre (a leg's step,
    /// a wing's beat, a flame's lick). A negative amplitude swings the other way first.
    /// </summary>
    public static void Swing(Track track, double from, double until, float centre, float amplitude, double period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period));
        track.Key(from, centre, Ease.InOutSine);
        double t = from + period / 4;
        int sign = 1;
        for (; t + period / 4 <= until + 1e-9; t += period / 2, sign = -sign)
            track.Key(t, centre + sign * amplitude, Ease.InOutSine);
        track.Key(Math.Max(from, t - period / 4), centre, Ease.InOutSine);
    }

    /// <summary>A soft round light at (x, y): <paramref name="rings"/> discs of <paramref name="color"/>, each smaller by <paramref name="step"/> of the radius.</summary>
    public static Layer Light(Clip clip, float x, float y, float radius, SKColor color, int rings = 6, float step = 0.15f, Layer? parent = null)
    {
        var light = clip.Group(x, y, parent);
        for (int i = 0; i < rings; i++)
        {
            float r = radius * (1 - i * step);
            clip.Box(r * 2, r * 2, color, cornerRadius: r, parent: light).Place(0, 0);
        }
        return light;
    }

    /// <summary>A torch's warm light around its flame at (x, y), shown from <paramref name="from"/> to <paramref name="until"/>, flickering.</summary>
    public static Layer Torchlight(Clip clip, float x, float y, double from, double until, int seed, float radius = 34, Layer? parent = null)
    {
        var glow = Light(clip, x, y, radius, new SKColor(0xFF, 0xA0, 0x40, 24), rings: 5, step: 0.17f, parent: parent);
        glow.Between(from, until);
        var random = new Random(seed);
        for (double t = from; t <= until; t += 0.1 + random.NextDouble() * 0.1)
            glow.Scale.Key(t, 0.88f + (float)random.NextDouble() * 0.22f, Ease.InOutSine);
        return glow;
    }

    /// <summary>Flickering light: opacity wandering between <paramref name="low"/> and <paramref name="high"/>.</summary>
    public static Layer Glow(this Layer light, double from, double until, float low, float high, int seed)
    {
        var random = new Random(seed);
        for (double t = from; t <= until; t += 0.12 + random.NextDouble() * 0.14)
            light.Opacity.Key(t, low + (high - low) * (float)random.NextDouble(), Ease.InOutSine);
        return light;
    }

    /// <summary>Specks of dust or embers drifting through a region of the scene (or of a parent's units).</summary>
    public static void Motes(Clip clip, SKRect area, int count, SKColor color, double from, double until, float size, float rise, int seed, Layer? parent = null)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)random.NextDouble() * area.Width, y = area.Top + (float)random.NextDouble() * area.Height;
            float s = size * (0.5f + (float)random.NextDouble());
            var mote = clip.Box(s, s, color, cornerRadius: s / 2, parent: parent).Place(x, y);
            double start = from + random.NextDouble() * (until - from) * 0.5, life = (until - start) * (0.6 + random.NextDouble() * 0.4);
            mote.Opacity.Key(0, 0, Ease.Step);
            mote.Opacity.Key(start, 0, Ease.Step);
            mote.Opacity.Key(start + life * 0.3, 0.45f + (float)random.NextDouble() * 0.45f, Ease.InOutSine);
            mote.Opacity.Key(start + life, 0, Ease.InOutSine);
            mote.MoveTo(start, start + life, x + ((float)random.NextDouble() - 0.5f) * rise, y - rise * (0.5f + (float)random.NextDouble()), Ease.Linear);
        }
    }

    /// <summary>Night in the jungle: wind in the leaves, far insects, now and then a bird.</summary>
    public static void JungleNight(Clip clip, double from, double until, float volume = 1)
    {
        for (double t = from; t < until - 1; t += 6)
            clip.Tone(t, Math.Min(7.5, until - t), 380 + (float)((t * 37) % 200), Voice.Noise, 0.06f * volume, pan: (float)Math.Sin(t) * 0.5f, glideTo: 700);
        var random = new Random(7);
        for (double t = from + 0.5; t < until - 0.5; t += 0.9 + random.NextDouble() * 1.6)
        {
            float pan = (float)(random.NextDouble() * 1.6 - 0.8);
            float hz = 3800 + (float)random.NextDouble() * 900;
            for (int k = 0; k < 3; k++) clip.Tone(t + k * 0.07, 0.04, hz, Voice.Sine, 0.018f * volume, pan);
        }
        for (double t = from + 2.2; t < until - 1.5; t += 5.5 + random.NextDouble() * 3)
        {
            float pan = (float)(random.NextDouble() * 1.2 - 0.6);
            clip.Tone(t, 0.22, Note.E6, Voice.Sine, 0.03f * volume, pan, glideTo: Note.A5);
            clip.Tone(t + 0.3, 0.3, Note.D6, Voice.Sine, 0.025f * volume, pan, glideTo: Note.G5);
        }
    }

    /// <summary>Inside the stone: a low hollow air and drips.</summary>
    public static void TempleAir(Clip clip, double from, double until, float volume = 1)
    {
        for (double t = from; t < until - 1; t += 5)
            clip.Tone(t, Math.Min(6.5, until - t), 160, Voice.Noise, 0.07f * volume, pan: (float)Math.Cos(t) * 0.4f, glideTo: 240);
        var random = new Random(11);
        for (double t = from + 1.3; t < until - 0.5; t += 1.8 + random.NextDouble() * 2.5)
            clip.Tone(t, 0.25, 1400 + (float)random.NextDouble() * 600, Voice.Bell, 0.035f * volume, pan: (float)(random.NextDouble() * 1.4 - 0.7));
    }

    /// <summary>Soft footfalls on earth or stone, one a half step.</summary>
    public static void Steps(Clip clip, double from, double until, double step, float pan, float volume = 0.16f)
    {
        for (double t = from + step / 4; t < until; t += step / 2)
        {
            clip.Tone(t, 0.12, 150, Voice.Drum, volume, pan);
            clip.Tone(t, 0.08, 900, Voice.Noise, volume * 0.5f, pan);
        }
    }

    /// <summary>A bat's wings: a quick papery flutter.</summary>
    public static void BatFlutter(Clip clip, double from, double until)
    {
        for (double t = from; t < until; t += 0.2)
            clip.Tone(t, 0.07, 1500, Voice.Noise, 0.05f, pan: (float)(0.8 - 1.6 * (t - from) / (until - from)));
    }

    /// <summary>The room's music track <paramref name="name"/> ("GameBg", "LobbyBg", "BadEndingBg"), a piece of it faded in and out.</summary>
    public static void Music(Clip clip, string name, double at, double seconds, double volume, double from = 0, double fadeIn = 1, double fadeOut = 2.5)
        => clip.Sound(at, Sounds + name + ".ogg", (float)volume, from: from, seconds: seconds, fadeIn: fadeIn, fadeOut: fadeOut);

    /// <summary>An effect of the room by its clip name.</summary>
    public static void Effect(Clip clip, double at, string name, float volume = 1, float pan = 0)
        => clip.Sound(at, Sounds + name + ".ogg", volume, pan);
}
