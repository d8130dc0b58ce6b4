using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The first time anyone enters the headmaster's office: the door at the top of the grand stair
/// swings open on a golden light; inside, under the empty torn frame, ten paper pieces of the
/// headmaster flutter down and come to rest where the players will find them.
/// </summary>
public static class BattleIntro
{
    private const float OfficeX = Apart;
    /// <summary>The ten pieces in the order of the wizard-piece spots (0 to 9), by their item pictures.</summary>
    public static readonly string[] Pieces = { "WizardOne", "WizardTwo", "WizardThree", "WizardFour", "WizardFive", "WizardSix", "WizardSeven", "WizardEight", "WizardNine", "WizardTen" };

    /// <summary>When each piece starts to fall and lands, where it starts, and how it sways.</summary>
    private sealed record Fall(double Start, double Land, float StartX, float[] Swings);

    private static readonly Fall[] Falls = MakeFalls();

    private static Fall[] MakeFalls()
    {
        var random = new Random(57);
        return Enumerable.Range(0, Pieces.Length).Select(i =>
        {
            double start = 4.1 + i * 0.42;
            return new Fall(start, start + 2.4 + random.NextDouble() * 0.6, 1066 + (float)(random.NextDouble() - 0.5) * 500,
                Enumerable.Range(1, 3).Select(k => (k % 2 == 0 ? -1 : 1) * (90 + 40 * (float)random.NextDouble())).ToArray());
        }).ToArray();
    }

    public static Clip Make()
    {
        var clip = Cutscene("Wizard_Battle_Intro", "wizardbattle_intro_v2_Reduced", seconds: 12, seed: 4, echo: (0.21, 0.35f, 0.28f));
        Door(clip);
        Office(clip);
        FromBlack(clip, 0.7);
        clip.Line(5.0, 7.9, HeadmasterFaint, "My office... and all that is left of me.", "Mi despacho... y todo lo que queda de mí.");
        clip.Line(8.4, 11.8, HeadmasterFaint, "Ten pieces. Find every one of them.", "Diez pedazos. Encontradlos todos.");
        Sound(clip);
        return clip;
    }

    /// <summary>0 to 3.6 s: up the grand stair to the office door, which opens on light.</summary>
    private static void Door(Clip clip)
    {
        var stair = ViewArt(clip, "GrandStaircase").During(0, 3.7);
        foreach (var (x, y, seed) in new[] { (944f, 290f, 51), (1338f, 290f, 52) })
            Flicker(clip, stair, "mote-gold", x, y, 120, 0, 3.7, seed: seed);
        var (dx, dy, dw, dh) = Rect("GrandStaircase", "headmasterOfficeDoor");
        float cx = dx + dw / 2, cy = dy + dh / 2;
        var light = Particle(clip, "mote-gold", cx, cy + 30, 900, stair);
        light.At(0, opacity: 0, ease: Ease.Step).At(1.2, opacity: 0, ease: Ease.Step).At(2.4, opacity: 0.8f, ease: Ease.InOutSine);
        var open = Overlay(clip, stair, "GrandStaircase", "headmasterOfficeDoor");
        open.At(0, opacity: 0, ease: Ease.Step).At(1.2, opacity: 0, ease: Ease.Step).At(1.9, opacity: 1, ease: Ease.InOutSine);
        open.At(1.2, scale: 0.96f, ease: Ease.Step).At(1.9, scale: 1f, ease: Ease.OutQuad);
        Drift(clip, stair, "spark-gold", new SKRect(cx - 140, cy - 120, cx + 140, cy + 160), 1.6, 3.7, 16, 22, 0, 180, 0.9f, seed: 53);
        Frame(clip, 0, 1066, 760, 1900);
        Move(clip, 0.1, 3.6, cx, cy + 10, 520, Ease.InCubic);
        // Into the light: a gold flash joins the stair to the office.
        Veil(clip, 3.55, 3.8, 0.3, new SKColor(0xFF, 0xE6, 0xB0));
    }

    /// <summary>3.7 to 12 s: the office; the pieces drift down from the dark and settle in their places.</summary>
    private static void Office(Clip clip)
    {
        var office = ViewArt(clip, "HeadmastersOffice", OfficeX, 0).During(3.65, 12);
        foreach (var (x, y, seed) in new[] { (1396f, 785f, 54), (1450f, 801f, 55), (1504f, 785f, 56) })
            Flicker(clip, office, "mote-gold", x, y - 6, 110, 3.6, 12, seed: seed);
        // A cold draught from the torn frame, and a pale glow in it.
        var glow = Particle(clip, "mote-violet", 1066, 350, 520, office);
        glow.At(0, opacity: 0, ease: Ease.Step).At(3.7, opacity: 0, ease: Ease.Step).At(5.0, opacity: 0.6f, ease: Ease.InOutSine);
        glow.Wave(glow.Scale, 5.0, 12, 0.9f, 1.1f, 2.2);
        for (int i = 0; i < Pieces.Length; i++)
        {
            var (x, y, w, h) = Rect("HeadmastersOffice", $"WizardPiece.{i}");
            float fx = x + w / 2, fy = y + h / 2;
            var (start, land, sx, swings) = Falls[i];
            // Each falls from above the frame, swaying side to side and turning, and lands with a little settle.
            var piece = Fit(clip, office, Art + $"items/{Pieces[i]}.svg", new[] { x, y, w, h }, hide: "@0");
            piece.At(0, opacity: 0, ease: Ease.Step).At(start, opacity: 0, ease: Ease.Step).At(start + 0.3, opacity: 1, ease: Ease.Linear);
            piece.At(start, x: sx, y: 120, ease: Ease.Step);
            for (int k = 1; k <= swings.Length; k++)
            {
                double t = start + (land - start) * k / (swings.Length + 1);
                float along = k / (float)(swings.Length + 1);
                piece.At(t, x: sx + (fx - sx) * along + swings[k - 1], y: 120 + (fy - 120) * along, rotation: swings[k - 1] * 0.25f, ease: Ease.InOutSine);
            }
            piece.At(land, x: fx, y: fy, rotation: 0, ease: Ease.OutSine);
            piece.At(start, scale: 1.3f, ease: Ease.Step).At(land, scale: 1f, ease: Ease.OutSine);
            var shadow = Fit(clip, office, Art + $"items/{Pieces[i]}.svg", new[] { x, y, w, h }, only: "@0");
            shadow.At(0, opacity: 0, ease: Ease.Step).At(land - 0.3, opacity: 0, ease: Ease.Step).At(land, opacity: 1, ease: Ease.InOutSine);
            Burst(clip, office, "mote-white", fx, fy + h * 0.3f, land, 4, 60, 30, seconds: 0.6, direction: -90, spread: 160, seed: 60 + i);
        }
        Drift(clip, office, "scrap", new SKRect(400, 0, 1700, 600), 4.0, 11, 14, 30, 160, 700, 0.6f, seed: 58);
        Frame(clip, 3.65, OfficeX + 1066, 430, 900);
        Move(clip, 3.7, 9.5, OfficeX + 1066, 640, ViewWidth, Ease.InOutSine);
    }

    private static void Sound(Clip clip)
    {
        clip.Sound(0, Sounds + "LOOP_AMBIANCE.ogg", 0.4f, from: 30, seconds: 3.8, fadeIn: 0.4, fadeOut: 1.2);
        clip.Sound(1.15, Sounds + "UnlockDoor.ogg", 0.8f);
        clip.Tone(1.3, 1.6, 180, Voice.Noise, 0.12f, glideTo: 90);
        clip.Chord(1.7, 2.2, Voice.Pad, 0.12f, Note.D4, Note.F4, Note.A4);
        clip.Tone(3.2, 0.9, 400, Voice.Noise, 0.18f, glideTo: 2600);
        // The office: the prelude of the fight far off, a draught, and a soft touch for every piece that lands.
        clip.Sound(3.7, Sounds + "Pre-Fight_Loop.ogg", 0.55f, seconds: 8.3, fadeIn: 1.0, fadeOut: 1.6);
        clip.Tone(3.8, 8, 700, Voice.Noise, 0.05f, pan: -0.3f, glideTo: 400);
        float[] notes = { Note.A4, Note.C5, Note.D5, Note.E5, Note.G5 };
        for (int i = 0; i < Pieces.Length; i++)
        {
            var fall = Falls[i];
            clip.Tone(fall.Start + 0.2, 0.5, 3000 + i * 150, Voice.Noise, 0.05f, pan: (i % 3 - 1) * 0.4f, glideTo: 1800);
            clip.Tone(fall.Land, 1.4, notes[i % notes.Length], Voice.Bell, 0.06f, pan: (i % 3 - 1) * 0.4f);
        }
    }
}
