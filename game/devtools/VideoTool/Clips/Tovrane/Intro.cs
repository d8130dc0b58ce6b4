using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The game's first cutscene. The school by night; in his office the headmaster's portrait calls the
/// students, a gust tears it to pieces; in the Grand Hall the three doors seal themselves. It ends on
/// the Grand Hall as the game shows it: the game fades the picture out over its last 4.5 s (from
/// 26.5 s after the start) onto the live hall, so nothing may be said after that.
/// </summary>
public static class Intro
{
    private const float OfficeX = 0, HallX = Apart, CoverX = -Apart;

    public static Clip Make()
    {
        // 31 s: a little more compression keeps it under 1 MB.
        var clip = Cutscene("Wizard_Intro", "HeadmasterIntro+(Compressed+2)", seconds: 31, seed: 1, echo: (0.19, 0.3f, 0.22f), compression: 30);
        Night(clip);
        Office(clip);
        Hall(clip);
        FromBlack(clip, 1.5);
        // A slow dark beat between the night and the office.
        Veil(clip, 6.3, 6.45, 0.35);
        Veil(clip, 17.55, 17.7, 0.25);
        Sound(clip);
        return clip;
    }

    /// <summary>0 to 6.5 s: the launcher's cover, from the moon down to the lit windows, with the room's name.</summary>
    private static void Night(Clip clip)
    {
        const float k = 2;   // the cover (600 × 800) drawn 1200 wide
        var cover = clip.Art("art/cover_magic.svg", width: 600 * k).Place(CoverX + 300 * k, 400 * k).During(0, 6.6);
        var glow = clip.Part(cover, "moon-glow", 430, 170);
        glow.Wave(glow.Scale, 0, 7, 0.94f, 1.06f, 3);
        var stars = clip.Part(cover, "stars", 300, 180);
        stars.Wave(stars.Opacity, 0, 7, 1f, 0.5f, 1.2);
        var windows = clip.Part(cover, "windows", 300, 450);
        windows.Wave(windows.Opacity, 0, 7, 1f, 0.65f, 0.8);
        var book = clip.Part(cover, "book", 170, 580);
        book.Wave(book.Y, 0, 7, 580, 568, 2.2).Wave(book.Rotation, 0, 7, -3, 3, 3.1);
        Frame(clip, 0, CoverX + 400 * k, 230 * k, 760);
        Move(clip, 0.2, 6.25, CoverX + 300 * k, 480 * k, 1100, Ease.InOutSine);
        var title = clip.Text("Tovrane", 58, new SKColor(0xFF, 0xE0, 0x9A), bold: true).Place(320, 92);
        title.Fixed = true;
        title.During(1.6, 5.6, fadeIn: 1.0, fadeOut: 0.9);
        title.Scale.Key(1.6, 0.9f, Ease.Step);
        title.Scale.Key(5.6, 1.0f, Ease.Linear);
        // Leaves of paper drift past the tower on the wind that is rising.
        Drift(clip, null, "scrap", new SKRect(CoverX + 200, 500, CoverX + 1000, 1100), 2.5, 6.6, 10, 26, 260, -120, 0.8f, seed: 3);
    }

    /// <summary>6.5 to 17.6 s: the office by candlelight; the portrait speaks, the gust tears it.</summary>
    private static void Office(Clip clip)
    {
        var office = ViewArt(clip, "HeadmastersOffice", OfficeX, 0).During(6.3, 17.7);
        foreach (var (x, y, seed) in new[] { (1396f, 785f, 1), (1450f, 801f, 2), (1504f, 785f, 3) })
            Flicker(clip, office, "mote-gold", x, y - 6, 110, 6.3, 17.7, seed: seed);
        // The portrait over the torn frame: whole until the gust, then six pieces.
        var portrait = Fit(clip, office, Art + "cutscenes/portrait.svg", new[] { 880f, 200f, 372f, 300f });
        var mouth = clip.Part(portrait, "mouth-open", 186, 142);
        var eyes = clip.Part(portrait, "eyes-closed", 186, 122);
        Blinks(eyes, 8.4, 11.9, 14.1);
        const double tear = 16.35;
        var whole = clip.Part(portrait, "whole", 186, 150);
        whole.Opacity.Key(tear, 1, Ease.Step);
        whole.Opacity.Key(tear + 0.02, 0, Ease.Step);
        // Pieces: their centres, then where the gust throws them (towards the window on the right, and up).
        (float cx, float cy, float dx, float dy, float turn)[] pieces =
        {
            (62, 75, 520, -260, -260), (188, 75, 900, -420, 330), (312, 75, 1160, -160, -410),
            (62, 225, 700, 120, 280), (188, 225, 980, 260, -360), (312, 225, 1240, 60, 420),
        };
        for (int i = 0; i < pieces.Length; i++)
        {
            var (cx, cy, dx, dy, turn) = pieces[i];
            var piece = clip.Part(portrait, "tear-" + i, cx, cy);
            double t0 = tear + i * 0.05;
            piece.Opacity.Key(0, 0, Ease.Step);
            piece.Opacity.Key(tear, 1, Ease.Step);
            // A shiver against the pull, then away, turning and shrinking as it flies off.
            piece.At(tear, x: cx, y: cy).At(t0 + 0.18, x: cx - dx * 0.02f, y: cy + 6, ease: Ease.OutQuad);
            piece.MoveTo(t0 + 0.18, t0 + 1.3, cx + dx, cy + dy, Ease.InQuad).Turn(t0 + 0.18, t0 + 1.3, turn, Ease.InQuad);
            piece.ScaleTo(t0 + 0.18, t0 + 1.3, 0.55f, Ease.InQuad);
        }
        clip.Line(6.9, 11.1, Headmaster, "Students, listen closely. If you can hear me, I have run out of time.",
            "Alumnos, escuchad bien. Si me oís, es que se me ha acabado el tiempo.", mouth);
        clip.Line(11.3, 14.0, Headmaster, "A curse is tearing me apart, page by page.",
            "Una maldición me está haciendo pedazos, página a página.", mouth);
        clip.Line(14.2, 16.3, Headmaster, "Find me... and put me back together!",
            "¡Encontradme... y recomponedme!", mouth);
        clip.Speak(16.3, 17.2, Headmaster with { Pitch = 150 }, "Ahh!");
        // The gust: scraps of paper across the room, the candle flames bow, the room shakes.
        Drift(clip, office, "scrap", new SKRect(200, 200, 1200, 1000), 15.2, 17.7, 26, 60, 1400, -200, 0.9f, seed: 7);
        Burst(clip, office, "scrap", 1066, 350, tear, 16, 700, 40, seconds: 1.1, direction: -20, spread: 120, seed: 8);
        clip.Camera.ShakeFor(15.8, 17.6, 7);
        // The camera: the desk and the portrait, then slowly in to his face, then back as the gust hits.
        Frame(clip, 6.3, OfficeX + 1066, 560, 1900);
        Move(clip, 6.45, 15.2, OfficeX + 1066, 360, 640);
        Move(clip, 15.9, 16.7, OfficeX + 1066, 420, 1300, Ease.OutCubic);
    }

    /// <summary>17.6 to 31 s: the Grand Hall; a wind through it, a seal on each door, then the hall as the game shows it.</summary>
    private static void Hall(Clip clip)
    {
        var hall = ViewArt(clip, "GrandHall", HallX, 0).During(17.55, 31);
        foreach (var (x, y, seed) in new[] { (395f, 625f, 11), (645f, 625f, 12), (1493f, 625f, 13), (1773f, 625f, 14) })
            Flicker(clip, hall, "mote-gold", x, y, 150, 17.5, 31, low: 0.55f, seed: seed);
        // The gust blows through and dies away.
        Drift(clip, hall, "scrap", new SKRect(0, 300, 1400, 1100), 17.6, 20.5, 18, 44, 1500, -150, 0.8f, seed: 21);
        Drift(clip, hall, "mote-white", new SKRect(200, 800, 1900, 1250), 17.6, 22, 12, 220, 500, -60, 0.18f, seed: 22);
        // The doors seal one after another: a ring of teal light lands on each and settles.
        (string id, double at)[] doors = { ("DoorLibrary", 20.4), ("DoorPotions", 21.3), ("DoorRelic", 22.2) };
        foreach (var (id, at) in doors)
        {
            var (x, y, w, h) = Rect("GrandHall", id);
            float cx = x + w / 2, cy = y + h * 0.45f;
            var flash = Particle(clip, "mote-teal", cx, cy, w * 2.2f, hall);
            flash.Opacity.Key(0, 0, Ease.Step);
            flash.Opacity.Key(at, 0, Ease.Step);
            flash.Opacity.Key(at + 0.08, 1, Ease.OutQuad);
            flash.Opacity.Key(at + 0.9, 0, Ease.InOutSine);
            var seal = Particle(clip, "seal", cx, cy, w * 0.9f, hall);
            seal.Opacity.Key(0, 0, Ease.Step);
            seal.Opacity.Key(at, 0, Ease.Step);
            seal.Opacity.Key(at + 0.15, 1, Ease.OutQuad);
            seal.Opacity.Key(at + 2.2, 0.75f, Ease.InOutSine);
            seal.Opacity.Key(26.2, 0.75f, Ease.Linear);
            seal.Opacity.Key(27.8, 0, Ease.InOutSine);
            seal.Scale.Key(at, 2.2f, Ease.Step);
            seal.Scale.Key(at + 0.35, 1f, Ease.OutBack);
            seal.Turn(at, 28, 80, Ease.OutCubic);
            Burst(clip, hall, "spark-teal", cx, cy, at + 0.1, 10, 220, 34, seconds: 0.9, seed: (int)(at * 10));
        }
        clip.Line(22.9, 26.2, HeadmasterFaint, "The school has sealed its doors. You have one hour.",
            "La escuela ha sellado sus puertas. Tenéis una hora.");
        // The camera: in on the doors as they seal, then out to the hall as the game shows it.
        Frame(clip, 17.55, HallX + 1066, 700, 1500);
        clip.Camera.ShakeFor(17.55, 19.3, 5);
        Move(clip, 17.6, 22.4, HallX + 1080, 700, 1700);
        Move(clip, 23.2, 27.2, HallX + 1066.5f, 640, ViewWidth);
    }

    private static void Sound(Clip clip)
    {
        // The night: the Grand Hall's theme, far off, with a rising wind.
        clip.Sound(0, Sounds + "LOOP_AMBIANCE.ogg", 0.55f, seconds: 16.6, fadeIn: 2.5, fadeOut: 2.2);
        clip.Tone(0.5, 6.5, 300, Voice.Noise, 0.06f, pan: -0.3f, glideTo: 900);
        clip.Tone(4.5, 3.5, 500, Voice.Noise, 0.05f, pan: 0.4f, glideTo: 1400);
        clip.Tone(1.8, 3.0, Note.D5, Voice.Bell, 0.10f, pan: 0.2f).Tone(2.2, 3.0, Note.A5, Voice.Bell, 0.07f, pan: -0.2f);
        // The office: candles, a clock-like stillness, then the gust builds under the last words.
        clip.Tone(6.4, 10, Note.D3, Voice.Pad, 0.05f).Tone(6.4, 10, Note.A3, Voice.Pad, 0.035f);
        clip.Tone(14.6, 2.6, 250, Voice.Noise, 0.16f, pan: -0.5f, glideTo: 2600);
        clip.Tone(15.6, 2.3, 400, Voice.Noise, 0.22f, pan: 0.5f, glideTo: 3400);
        // The tear: a rip of bright noise, twice, and a low blow.
        clip.Tone(16.33, 0.32, 5000, Voice.Noise, 0.28f, pan: -0.2f, glideTo: 2500);
        clip.Tone(16.5, 0.45, 4200, Voice.Noise, 0.22f, pan: 0.3f, glideTo: 1800);
        clip.Tone(16.35, 0.8, 58, Voice.Drum, 0.5f);
        // The hall: the wind dies away; the three seals, each a lock and a chime; the school settles.
        clip.Tone(17.6, 3.8, 1800, Voice.Noise, 0.14f, pan: 0.6f, glideTo: 300);
        clip.Sound(17.7, Sounds + "Pre-Fight_Loop.ogg", 0.5f, seconds: 8.4, fadeIn: 1.5, fadeOut: 3.5);
        float[] chime = { Note.A4, Note.C5, Note.E5 };
        double[] seals = { 20.4, 21.3, 22.2 };
        for (int i = 0; i < seals.Length; i++)
        {
            clip.Sound(seals[i], Sounds + "MetalLock.ogg", 0.9f, pan: -0.5f + i * 0.5f);
            clip.Tone(seals[i] + 0.05, 2.4, chime[i], Voice.Bell, 0.16f, pan: -0.5f + i * 0.5f);
            clip.Tone(seals[i], 0.6, 70, Voice.Drum, 0.35f);
        }
        clip.Chord(24.5, 6.5, Voice.Pad, 0.12f, Note.A2, Note.E3, Note.A3);
        clip.Tone(26, 4.8, 500, Voice.Noise, 0.04f, glideTo: 300);
    }
}
