using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// When the tenth piece is found: the pieces rise out of the players' hands, whirl together in the
/// office, strips of magic tape bind them, and the Paper Wizard stands up, the curse in the
/// headmaster's shape. The office blows open into a storm of paper; its four shields light one by
/// one. The game then shows the fight, where this ends.
/// </summary>
public static class Grandmaster
{
    private const float OfficeX = 0, FightX = Apart;

    public static Clip Make()
    {
        var clip = Cutscene("Wizard_Battle_Grandmaster", "wizard+battle+intro_v2_Reduced", seconds: 18.5, seed: 5, echo: (0.24, 0.38f, 0.3f));
        var mouth = Office(clip);
        var fightMouth = Storm(clip);
        FromBlack(clip, 0.7);
        clip.Line(6.4, 9.2, PaperWizard, "Whole again! How very kind of you.", "¡Entero otra vez! Qué amables sois.", mouth);
        clip.Line(9.4, 13.2, PaperWizard, "But I am not your headmaster. I am his curse!", "Pero no soy vuestro director. ¡Soy su maldición!", mouth);
        clip.Line(14.5, 18.4, PaperWizard, "Throw your little books, if you dare. My shields never sleep!",
            "Lanzad vuestros libritos, si os atrevéis. ¡Mis escudos nunca duermen!", fightMouth);
        Sound(clip);
        return clip;
    }

    /// <summary>0 to 13.3 s: the office; the pieces whirl and join, tape binds them, the wizard rises and speaks.</summary>
    private static Layer Office(Clip clip)
    {
        var office = ViewArt(clip, "HeadmastersOffice", OfficeX, 0).During(0, 13.3);
        foreach (var (x, y, seed) in new[] { (1396f, 785f, 61), (1450f, 801f, 62), (1504f, 785f, 63) })
            Flicker(clip, office, "mote-gold", x, y - 6, 110, 0, 13.3, low: 0.4f, seed: seed);
        // The room darkens as the curse gathers.
        var dark = clip.Box(ViewWidth, ViewHeight, new SKColor(0x0B, 0x08, 0x20), parent: office).Place(ViewWidth / 2, ViewHeight / 2);
        dark.At(0, opacity: 0, ease: Ease.Step).At(1.0, opacity: 0, ease: Ease.Step).At(4.0, opacity: 0.45f, ease: Ease.InOutSine);
        const float cx = 1066, cy = 640;
        // The ten pieces fly up from below (from the players' bags) onto a ring that spins and closes.
        var ring = clip.Group(cx, cy, office);
        ring.Turn(0.8, 5.2, 540, Ease.InQuad);
        ring.At(0.8, scale: 1f, ease: Ease.Step).At(3.6, scale: 1f, ease: Ease.Step).At(5.2, scale: 0.05f, ease: Ease.InCubic);
        for (int i = 0; i < BattleIntro.Pieces.Length; i++)
        {
            double a = i * Math.PI * 2 / BattleIntro.Pieces.Length;
            float rx = (float)Math.Cos(a) * 360, ry = (float)Math.Sin(a) * 300;
            var piece = clip.Art(Art + $"items/{BattleIntro.Pieces[i]}.svg", 120, hide: "@0", parent: ring).Place(rx * 0.4f, 900);
            double t0 = 0.7 + i * 0.12;
            piece.At(0, opacity: 0, ease: Ease.Step).At(t0, opacity: 0, ease: Ease.Step).At(t0 + 0.2, opacity: 1, ease: Ease.Linear);
            piece.MoveTo(t0, t0 + 1.2, rx, ry, Ease.OutCubic).Turn(t0, 5.2, -540 - i * 30, Ease.InQuad);
        }
        var gather = Particle(clip, "mote-violet", cx, cy, 500, office);
        gather.At(0, opacity: 0, ease: Ease.Step).At(2.0, opacity: 0, ease: Ease.Step).At(5.1, opacity: 1, ease: Ease.InQuad).At(5.6, opacity: 0.3f, ease: Ease.OutQuad);
        gather.At(2.0, scale: 0.6f).At(5.1, scale: 1.6f, ease: Ease.InQuad).At(5.4, scale: 3.0f, ease: Ease.OutQuad);
        Burst(clip, office, "scrap", cx, cy, 5.15, 26, 900, 54, seconds: 1.6, seed: 64);
        Burst(clip, office, "spark-teal", cx, cy, 5.15, 18, 600, 40, seconds: 1.2, seed: 65);
        // The wizard stands where the pieces met, taller than the frame, and strips of tape fly onto him.
        const float width = 760;
        var wizard = Wizard(clip, office, 1, cx, 600, width);
        wizard.Body.At(0, opacity: 0, ease: Ease.Step).At(5.15, opacity: 0, ease: Ease.Step).At(5.3, opacity: 1, ease: Ease.Linear);
        wizard.Body.At(5.15, scale: 0.6f, ease: Ease.Step).At(6.2, scale: 1f, ease: Ease.OutBack);
        wizard.Body.At(5.15, y: 700, ease: Ease.Step).At(6.2, y: 600, ease: Ease.OutBack);
        wizard.Body.Wave(wizard.Body.Y, 6.2, 13.3, 600, 586, 2.4);
        wizard.ArmLeft.Turn(6.3, 7.0, 18, Ease.OutBack).Turn(9.2, 9.9, -10, Ease.InOutSine).Turn(11.4, 12.2, 24, Ease.OutBack);
        wizard.ArmRight.Turn(6.4, 7.1, -16, Ease.OutBack).Turn(11.5, 12.3, -32, Ease.OutBack);
        wizard.Head.Wave(wizard.Head.Rotation, 6.4, 13.2, -4, 4, 1.3);
        float k = width / 800;
        (float ax, float ay, float turn)[] tapes = { (400, 206, 8), (300, 500, -30), (520, 700, 25), (262, 300, -50), (460, 420, 12) };
        for (int i = 0; i < tapes.Length; i++)
        {
            var (ax, ay, turn) = tapes[i];
            float tx = cx + (ax - 400) * k, ty = 600 + (ay - 450) * k;
            var tape = Particle(clip, "tape", tx - 700 + i * 320, ty - 600, 160, office);
            double t0 = 5.5 + i * 0.14;
            tape.At(0, opacity: 0, ease: Ease.Step).At(t0, opacity: 0, ease: Ease.Step).At(t0 + 0.1, opacity: 1, ease: Ease.Linear);
            tape.MoveTo(t0, t0 + 0.45, tx, ty, Ease.InQuad).Turn(t0, t0 + 0.45, turn + 360, Ease.OutQuad);
            tape.At(t0 + 0.45, scale: 1.3f, ease: Ease.InQuad).At(t0 + 0.6, scale: 1f, ease: Ease.OutQuad).At(t0 + 0.6, opacity: 1, ease: Ease.Step).At(t0 + 1.0, opacity: 0, ease: Ease.InOutSine);
        }
        // The camera: the office, closer as the pieces gather, back as he rises, in on his face as he speaks.
        Frame(clip, 0, OfficeX + cx, 640, 1900);
        Move(clip, 0.3, 5.0, OfficeX + cx, cy, 1300);
        clip.Camera.ShakeFor(4.6, 6.2, 9);
        Move(clip, 5.2, 6.4, OfficeX + cx, 600, 1700, Ease.OutCubic);
        Move(clip, 6.6, 13.0, OfficeX + cx, 420, 1000, Ease.InOutSine);
        Veil(clip, 13.05, 13.3, 0.25, new SKColor(0xFF, 0xF4, 0xE8));
        return wizard.Mouth;
    }

    /// <summary>13.3 to 18.5 s: the office blown open into the storm; the wizard and his four shields.</summary>
    private static Layer Storm(Clip clip)
    {
        var fight = ViewArt(clip, "FightCentre", FightX, 0).During(13.3, 18.5);
        var (x, y, w, h) = Rect("FightCentre", "EvilWizard.phaseOne");
        var wizard = Wizard(clip, fight, 1, x + w / 2, y + h / 2, w);
        wizard.Body.Wave(wizard.Body.Y, 13.25, 18.5, y + h / 2, y + h / 2 - 12, 2.2);
        wizard.ArmLeft.Turn(13.35, 13.95, 20, Ease.OutBack).Wave(wizard.ArmLeft.Rotation, 14.55, 18.5, 20, 8, 1.1);
        wizard.ArmRight.Turn(13.35, 13.95, -22, Ease.OutBack).Wave(wizard.ArmRight.Rotation, 14.55, 18.5, -22, -8, 1.3);
        wizard.Head.Wave(wizard.Head.Rotation, 14.55, 18.5, -3, 3, 0.9);
        // The shields light one after another, top, right, bottom, left, and keep turning.
        for (int s = 0; s < 4; s++)
        {
            var shield = Overlay(clip, fight, "FightCentre", $"ShieldCollider.p1.{s}");
            double on = 14.05 + s * 0.35;
            shield.At(0, opacity: 0, ease: Ease.Step).At(on, opacity: 0, ease: Ease.Step).At(on + 0.15, opacity: 1, ease: Ease.OutQuad);
            // After all four have shown, one at a time stays lit, as in the fight.
            for (double t = 15.65 + s * 0.6; t < 18.5; t += 2.4)
                shield.At(t - 0.6, opacity: 0.25f, ease: Ease.InOutSine).At(t, opacity: 1, ease: Ease.InOutSine).At(t + 0.6, opacity: 0.25f, ease: Ease.InOutSine);
        }
        Drift(clip, fight, "scrap", new SKRect(0, 0, ViewWidth, ViewHeight), 13.25, 18.5, 40, 46, 500, 160, 0.9f, seed: 66);
        Drift(clip, fight, "mote-violet", new SKRect(500, 200, 1300, 1000), 13.25, 18.5, 10, 260, 60, -80, 0.4f, seed: 67);
        Frame(clip, 13.3, FightX + 894, 640, 1500);
        clip.Camera.ShakeFor(13.3, 14.45, 10);
        Move(clip, 13.35, 18.5, FightX + 894, 620, 1750, Ease.OutCubic);
        return wizard.Mouth;
    }

    private static void Sound(Clip clip)
    {
        // The pieces rise: a swell of the office's prelude, a rising whoosh, paper fluttering, then the blast.
        clip.Sound(0, Sounds + "Pre-Fight_Loop.ogg", 0.6f, from: 8, seconds: 13.3, fadeIn: 0.5, fadeOut: 0.6);
        clip.Tone(0.6, 4.6, 200, Voice.Noise, 0.18f, glideTo: 3200);
        clip.Tone(1.0, 4.2, Note.A2, Voice.Pad, 0.18f, glideTo: Note.A3);
        for (int i = 0; i < 10; i++) clip.Tone(0.7 + i * 0.12, 0.35, 3500, Voice.Noise, 0.05f, pan: -0.6f + i * 0.13f, glideTo: 1500);
        clip.Tone(5.1, 1.6, 45, Voice.Drum, 0.9f);
        clip.Tone(5.1, 2.2, 1200, Voice.Noise, 0.3f, glideTo: 200);
        clip.Sound(5.2, Sounds + "InvisibilitySpell.ogg", 0.6f);
        // Tape: a short zip for each strip.
        for (int i = 0; i < 5; i++) clip.Tone(5.5 + i * 0.14, 0.22, 2500 + i * 300, Voice.Noise, 0.12f, pan: -0.4f + i * 0.2f, glideTo: 6000);
        // The storm: the wind, the fight's first phase, the shields humming as they light.
        clip.Tone(13.15, 5.3, 500, Voice.Noise, 0.2f, pan: 0.3f, glideTo: 1500);
        clip.Tone(13.25, 1.2, 50, Voice.Drum, 0.8f);
        clip.Sound(13.35, Sounds + "Paperwiz_Stage_1_Loop.ogg", 0.7f, seconds: 5.1, fadeIn: 0.3, fadeOut: 0.4);
        clip.Sound(14.05, Sounds + "ForceField_Stage1_Loop.ogg", 0.45f, seconds: 4.4, fadeIn: 0.4, fadeOut: 0.4);
        for (int s = 0; s < 4; s++) clip.Tone(14.05 + s * 0.35, 0.9, Note.Shift(Note.E4, s * 3), Voice.Bell, 0.1f, pan: new[] { 0f, 0.5f, 0f, -0.5f }[s]);
    }
}
