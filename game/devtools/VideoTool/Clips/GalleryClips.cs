using Ease = Zorvan.Engine.Ease;
using SkiaSharp;

namespace Zorvan.VideoTool.Clips;

/// <summary>
/// The launcher's gallery clips: one per playable room, made from its cover art (600 × 800, drawn
/// 640 wide so it fills the picture's width; the camera travels over it).
/// </summary>
public static class GalleryClips
{
    private const float ArtScale = 640f / 600f;

    /// <summary>Where a point of a cover lands in the scene.</summary>
    private static (float x, float y) At(float artX, float artY) => (artX * ArtScale, artY * ArtScale);

    private static Layer Cover(Clip clip, string file, string? hide)
    {
        clip.Camera.Bounds = new SKRect(0, 0, 640, 800 * ArtScale);
        return clip.Art(file, width: 640, hide: hide).Place(320, 400 * ArtScale);
    }

    private static void BlackIn(Clip clip, double until)
    {
        var black = clip.Box(clip.Width, clip.Height, SKColors.Black);
        black.Fixed = true;
        black.Opacity.Key(0, 1);
        black.Opacity.Key(until, 0, Ease.OutCubic);
    }

    private static void BlackOut(Clip clip, double from)
    {
        var black = clip.Box(clip.Width, clip.Height, SKColors.Black);
        black.Fixed = true;
        black.FadeIn(from, clip.Duration - from);
    }

    private static void Title(Clip clip, string name, SKColor color, double at, float y)
    {
        var title = clip.Text(name, 54, color, bold: true).Place(320, y);
        title.Fixed = true;
        title.FadeIn(at, 0.8);
        title.Scale.Key(at, 0.85f, Ease.Step);
        title.Scale.Key(at + 0.9, 1f, Ease.OutBack);
    }

    /// <summary>The school of magic by night: the moon and stars, then down to the castle, a floating book shedding sparks.</summary>
    public static Clip Tovrane()
    {
        const string art = "art/cover_magic.svg";
        var clip = new Clip("Gallery_Tovrane", "seed/files/Cinematics/Gallery/Tovrane", seconds: 15) { Seed = 12, Echo = (0.27, 0.38f, 0.35f) };
        var cover = Cover(clip, art, hide: null);
        var glow = clip.Part(cover, "moon-glow", 430, 170);
        glow.Wave(glow.Scale, 0, 15, 0.92f, 1.08f, 3.2).Wave(glow.Opacity, 0, 15, 0.75f, 1f, 3.2);
        var stars = clip.Part(cover, "stars", 300, 180);
        stars.Wave(stars.Opacity, 0, 15, 1f, 0.55f, 1.1);
        foreach (var (id, x, y, period) in new[] { ("spark-1", 106f, 134f, 1.4), ("spark-2", 524f, 258f, 1.9) })
        {
            var spark = clip.Part(cover, id, x, y);
            spark.Wave(spark.Scale, 0, 15, 0.7f, 1.35f, period).Wave(spark.Rotation, 0, 15, -15, 15, period * 2);
        }
        var windows = clip.Part(cover, "windows", 300, 450);
        windows.Wave(windows.Opacity, 0, 15, 1f, 0.7f, 0.9);
        var book = clip.Part(cover, "book", 170, 580);
        book.Wave(book.Y, 0, 15, 580, 566, 2.4).Wave(book.Rotation, 0, 15, -3, 4, 3.6);

        // Sparks rise from the book while the camera comes down to it.
        float[] chime = { Note.D5, Note.F5, Note.A5, Note.D6, Note.A5, Note.F5 };
        for (int i = 0; i < 6; i++)
        {
            double t0 = 7.2 + i * 0.55;
            var (sx, sy) = At(150 + i * 14, 560);
            var spark = clip.Art(art, width: 640, only: i % 2 == 0 ? "spark-1" : "spark-2");
            spark.Pivot = i % 2 == 0 ? new(106, 134) : new(524, 258);
            spark.Place(sx, sy);
            spark.FadeIn(t0, 0.2).MoveTo(t0, t0 + 2.6, sx + 30 + i * 18, sy - 120 - i * 10, Ease.OutCubic).Turn(t0, t0 + 2.6, 180, Ease.Linear);
            spark.ScaleTo(t0, t0 + 0.4, 0.8f).FadeOut(t0 + 1.8, 0.8);
            clip.Tone(t0, 1.6, chime[i], Voice.Bell, 0.16f, pan: -0.4f + i * 0.16f);
        }

        // The camera: the moon, a slow fall past the towers, the book and the door, then the whole castle.
        var moon = At(430, 190);
        clip.Camera.At(0, moon.x, moon.y, zoom: 1.6f);
        clip.Camera.PanTo(0, 4.5, moon.x - 30, moon.y + 10, zoom: 1.5f, Ease.Linear);
        var book0 = At(230, 540);
        clip.Camera.PanTo(4.5, 8.5, book0.x, book0.y, zoom: 1.45f);
        var whole = At(300, 470);
        clip.Camera.PanTo(10, 13, whole.x, whole.y, zoom: 1.0f);

        BlackIn(clip, 1.2);
        Title(clip, "Tovrane", new SKColor(0xFF, 0xE0, 0x9A), 11.2, y: 120);
        BlackOut(clip, 14.2);

        // A soft bed of sound: D minor, then B flat and back, under the chimes; a breath of wind as the camera falls.
        clip.Chord(0, 7.6, Voice.Pad, 0.22f, Note.D3, Note.A3, Note.F4);
        clip.Chord(7.2, 4.2, Voice.Pad, 0.22f, Note.Shift(Note.D3, -4), Note.F3, Note.D4);
        clip.Chord(11, 4, Voice.Pad, 0.24f, Note.D3, Note.A3, Note.D4, Note.F4);
        clip.Tone(4.2, 4.8, 700, Voice.Noise, 0.10f, glideTo: 2400);
        clip.Tone(1.0, 1.8, Note.A5, Voice.Bell, 0.12f, pan: 0.5f);
        clip.Tone(2.6, 1.8, Note.F5, Voice.Bell, 0.10f, pan: -0.5f);
        clip.Tone(11.2, 3.2, Note.D5, Voice.Bell, 0.20f);
        clip.Tone(11.2, 3.2, Note.A5, Voice.Bell, 0.14f);
        return clip;
    }

    /// <summary>The temple at dusk: the sun behind it, swaying jungle, torches flickering, then the relic's eye opens.</summary>
    public static Clip Kelthar()
    {
        const string art = "art/cover_temple.svg";
        var clip = new Clip("Gallery_Kelthar", "seed/files/Cinematics/Gallery/Kelthar", seconds: 15) { Seed = 1, Echo = (0.33, 0.3f, 0.3f) };
        var cover = Cover(clip, art, hide: null);
        var sun = clip.Part(cover, "sun", 300, 330);
        sun.Wave(sun.Scale, 0, 15, 0.95f, 1.06f, 4.0);
        var left = clip.Part(cover, "leaves-left", 0, 520);
        left.Wave(left.Rotation, 0, 15, -3, 4, 3.0);
        var right = clip.Part(cover, "leaves-right", 600, 510);
        right.Wave(right.Rotation, 0, 15, 3, -4, 3.4);
        var vines = clip.Part(cover, "vines,vine-leaves", 300, 0);
        vines.Wave(vines.Rotation, 0, 15, -0.8f, 0.8f, 4.4);
        foreach (var (id, x, period) in new[] { ("flame-left", 172f, 0.23), ("flame-right", 428f, 0.29) })
        {
            var flame = clip.Part(cover, id, x, 432);
            flame.Wave(flame.Scale, 0, 15, 0.85f, 1.2f, period).Wave(flame.Rotation, 0, 15, -6, 6, period * 3);
        }
        var eye = clip.Part(cover, "eye", 300, 246);
        eye.At(0, scale: 0.2f, opacity: 0.3f).At(10.2, scale: 0.2f, opacity: 0.3f, ease: Ease.Step).At(11, scale: 1.6f, opacity: 1f, ease: Ease.OutBack).At(12, scale: 1.1f);
        // The camera: the sun over the roof, down the long stair, back up to the doorway and its eye.
        var top = At(300, 300);
        clip.Camera.At(0, top.x, top.y, zoom: 1.5f);
        var steps = At(300, 620);
        clip.Camera.PanTo(1.5, 6.5, steps.x, steps.y, zoom: 1.2f);
        var torch = At(300, 430);
        clip.Camera.PanTo(6.5, 9.2, torch.x, torch.y, zoom: 1.35f);
        var door = At(300, 262);
        clip.Camera.PanTo(9.2, 11, door.x, door.y, zoom: 2.2f, Ease.InOutCubic);
        clip.Camera.PanTo(12, 14.5, top.x, At(300, 360).y, zoom: 1.0f);

        BlackIn(clip, 1.2);
        Title(clip, "Kelthar", new SKColor(0xFF, 0xE3, 0xA0), 12.4, y: 292);
        BlackOut(clip, 14.2);

        // Drums on a slow beat, wind through the leaves, a wooden flute on the minor pentatonic, a low drone.
        for (double t = 0.4; t < 14; t += 0.75)
        {
            int beat = (int)Math.Round((t - 0.4) / 0.75);
            clip.Tone(t, 0.5, beat % 4 == 0 ? 62 : 88, Voice.Drum, beat % 4 == 0 ? 0.5f : 0.3f, pan: beat % 2 == 0 ? -0.2f : 0.2f);
        }
        clip.Tone(0, 7, 500, Voice.Noise, 0.08f, glideTo: 900).Tone(6.5, 8.5, 900, Voice.Noise, 0.07f, glideTo: 500);
        clip.Chord(0, 15, Voice.Pad, 0.2f, Note.A2, Note.E3);
        (double at, double len, float hz)[] flute =
        {
            (1.9, 0.7, Note.A4), (2.65, 0.35, Note.C5), (3.0, 0.35, Note.D5), (3.4, 1.2, Note.E5),
            (5.0, 0.7, Note.G5), (5.75, 0.35, Note.E5), (6.1, 0.35, Note.D5), (6.5, 1.4, Note.E5),
            (8.2, 0.7, Note.D5), (8.95, 0.35, Note.C5), (9.3, 1.6, Note.A4),
        };
        foreach (var (at, len, hz) in flute) clip.Tone(at, len, hz, Voice.Soft, 0.2f, pan: 0.15f);
        clip.Tone(10.3, 3.2, Note.E5, Voice.Bell, 0.22f).Tone(10.3, 3.2, Note.A5, Voice.Bell, 0.14f);
        clip.Chord(12.4, 2.6, Voice.Pad, 0.22f, Note.A3, Note.C4, Note.E4);
        return clip;
    }
}
