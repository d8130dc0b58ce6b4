using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The boss fight's turn: a thrown book slips past the shields and strikes the Paper Wizard; it reels,
/// its paper scorches red, an aura of heat flares round it and its shields turn jagged and red. The
/// game cuts to black at the end and goes on with the second phase.
/// </summary>
public static class BookBump
{
    public static Clip Make()
    {
        var clip = Cutscene("Wizard_Book_Bump", "wizard+book+bump_v2_Reduced", seconds: 11, seed: 6, echo: (0.24, 0.38f, 0.3f));
        var fight = ViewArt(clip, "FightCentre");
        var (x, y, w, h) = Rect("FightCentre", "EvilWizard.phaseOne");
        float cx = x + w / 2, cy = y + h / 2;
        // Both looks of the wizard in one body, so they reel together while one burns into the other.
        var body = clip.Group(cx, cy, fight);
        const double burn = 4.3;
        var paper = Wizard(clip, body, 1, 0, 0, w);
        var scorched = Wizard(clip, body, 2, 0, 0, w);
        paper.Body.At(0, opacity: 1, ease: Ease.Step).At(burn, opacity: 1, ease: Ease.Step).At(burn + 0.8, opacity: 0, ease: Ease.InOutSine);
        scorched.Body.At(0, opacity: 0, ease: Ease.Step).At(burn, opacity: 0, ease: Ease.Step).At(burn + 0.8, opacity: 1, ease: Ease.InOutSine);
        scorched.Aura!.At(0, scale: 0.6f).At(burn + 0.3, scale: 0.6f, ease: Ease.Step).At(burn + 1.2, scale: 1.15f, ease: Ease.OutBack);
        scorched.Aura.Wave(scorched.Aura.Scale, burn + 1.2, 11, 1.15f, 1.0f, 0.7);
        foreach (var f in new[] { paper, scorched })
        {
            f.ArmLeft.Wave(f.ArmLeft.Rotation, 0, 1.7, 6, -4, 1.2);
            f.ArmRight.Wave(f.ArmRight.Rotation, 0, 1.7, -6, 4, 1.4);
            // The blow: arms thrown up, then clenched as the heat rises, then raised to strike back.
            f.ArmLeft.At(1.75, rotation: 35, ease: Ease.OutBack).At(3.4, rotation: 10, ease: Ease.InOutSine).At(burn + 1.0, rotation: 40, ease: Ease.OutBack);
            f.ArmRight.At(1.75, rotation: -35, ease: Ease.OutBack).At(3.4, rotation: -10, ease: Ease.InOutSine).At(burn + 1.0, rotation: -45, ease: Ease.OutBack);
            f.ArmLeft.Wave(f.ArmLeft.Rotation, burn + 1.4, 11, 40, 28, 0.8);
            f.ArmRight.Wave(f.ArmRight.Rotation, burn + 1.4, 11, -45, -30, 0.9);
            f.Head.At(1.7, rotation: 0, ease: Ease.Step).At(1.85, rotation: -14, ease: Ease.OutQuad).At(2.6, rotation: 4, ease: Ease.InOutSine).At(3.2, rotation: 0, ease: Ease.InOutSine);
        }
        // The body knocked back and shaking, then shaking with heat as it turns.
        body.At(1.7, x: cx, rotation: 0, ease: Ease.Step).At(1.85, x: cx + 40, rotation: 9, ease: Ease.OutQuad).At(2.8, x: cx, rotation: 0, ease: Ease.InOutSine);
        body.Wave(body.X, burn - 0.6, burn + 1.0, cx - 5, cx + 5, 0.07);
        body.Wave(body.Y, burn + 1.2, 11, cy, cy - 16, 1.6);
        // The book: from its place at the players' feet in an arc onto the wizard's middle.
        var (bx, by, bw, bh) = Rect("FightCentre", "ThrowableBookTwoOne");
        var book = Fit(clip, fight, Art + "items/ThrowableBookTwoOne.svg", new[] { bx, by, bw, bh }, hide: "@0");
        float sx = bx + bw / 2, sy = by + bh / 2, hx = cx + 10, hy = cy + 20;
        book.At(0, x: sx, y: sy, scale: 1.4f, ease: Ease.Step).At(0.9, x: sx, y: sy, ease: Ease.Step);
        book.At(1.3, x: (sx + hx) / 2, y: Math.Min(sy, hy) - 260, ease: Ease.OutSine).At(1.7, x: hx, y: hy, ease: Ease.InSine);
        book.Turn(0.9, 1.7, 420, Ease.Linear).At(0.9, scale: 1.4f).At(1.3, scale: 1.7f, ease: Ease.OutSine).At(1.7, scale: 1.1f, ease: Ease.InSine);
        book.At(1.7, opacity: 1, ease: Ease.Step).At(1.75, opacity: 0, ease: Ease.Linear);
        var trail = Particle(clip, "mote-gold", sx, sy, 120, fight);
        trail.At(0, opacity: 0, ease: Ease.Step).At(0.9, opacity: 0, ease: Ease.Step).At(1.0, opacity: 0.8f, ease: Ease.Linear).At(1.7, opacity: 0.8f, ease: Ease.Step).At(1.75, opacity: 0, ease: Ease.Linear);
        trail.At(0.9, x: sx, y: sy, ease: Ease.Step).At(1.3, x: (sx + hx) / 2, y: Math.Min(sy, hy) - 260, ease: Ease.OutSine).At(1.7, x: hx, y: hy, ease: Ease.InSine);
        Burst(clip, fight, "spark-gold", hx, hy, 1.7, 16, 300, 40, seconds: 0.8, seed: 71);
        Burst(clip, fight, "scrap", hx, hy, 1.7, 12, 360, 40, seconds: 1.2, seed: 72);
        var ouch = Overlay(clip, fight, "FightCentre", "speechAnimator", state: "Speech_Ouch");
        ouch.At(0, opacity: 0, ease: Ease.Step).At(1.75, opacity: 0, ease: Ease.Step).At(1.85, opacity: 1, ease: Ease.OutQuad).At(3.0, opacity: 1, ease: Ease.Step).At(3.3, opacity: 0, ease: Ease.InQuad);
        ouch.At(1.75, scale: 0.5f, ease: Ease.Step).At(2.0, scale: 1f, ease: Ease.OutBack);
        // The shields: the calm teal ones fade as it burns; the jagged red ones flash on and race round.
        for (int s = 0; s < 4; s++)
        {
            var calm = Overlay(clip, fight, "FightCentre", $"ShieldCollider.p1.{s}");
            float lit = s == 0 ? 1 : 0.25f;
            calm.At(0, opacity: lit, ease: Ease.Step).At(burn - 0.5, opacity: lit, ease: Ease.Step).At(burn + 0.3, opacity: 0, ease: Ease.InOutSine);
            var angry = Overlay(clip, fight, "FightCentre", $"ShieldCollider.p2.{s}");
            angry.At(0, opacity: 0, ease: Ease.Step).At(burn + 0.8 + s * 0.12, opacity: 0, ease: Ease.Step).At(burn + 0.9 + s * 0.12, opacity: 1, ease: Ease.OutQuad);
            for (double t = burn + 1.8 + s * 0.3; t < 11; t += 1.2)
                angry.At(t - 0.3, opacity: 0.2f, ease: Ease.InOutSine).At(t, opacity: 1, ease: Ease.InOutSine).At(t + 0.3, opacity: 0.2f, ease: Ease.InOutSine);
        }
        // Heat: a red glow spreading through the storm, embers and red scraps whirling up.
        var heat = Particle(clip, "mote-red", cx, cy, 1500, fight);
        heat.At(0, opacity: 0, ease: Ease.Step).At(burn, opacity: 0, ease: Ease.Step).At(burn + 1.0, opacity: 0.45f, ease: Ease.InOutSine);
        heat.Wave(heat.Opacity, burn + 1.0, 11, 0.45f, 0.3f, 0.9);
        Burst(clip, fight, "ember", cx, cy, burn + 0.4, 18, 520, 40, seconds: 1.5, direction: -90, spread: 220, seed: 73);
        Drift(clip, fight, "scrap", new SKRect(0, 0, ViewWidth, ViewHeight), 0, burn, 26, 46, 500, 160, 0.9f, seed: 74);
        Drift(clip, fight, "scrap-red", new SKRect(0, 0, ViewWidth, ViewHeight), burn + 0.4, 11, 30, 46, 700, -120, 0.9f, seed: 75);
        Drift(clip, fight, "ember", new SKRect(300, 600, 1500, 1280), burn + 0.6, 11, 24, 30, 80, -500, 0.9f, seed: 76);
        // The camera: the fight as the players see it, in on the hit, close on the change, back out.
        Frame(clip, 0, 894, 660, 1750);
        Move(clip, 0.8, 1.7, 894, 640, 1400, Ease.InOutSine);
        clip.Camera.ShakeFor(1.7, 2.5, 12);
        Move(clip, 2.4, burn + 0.4, cx, cy - 60, 900, Ease.InOutSine);
        clip.Camera.ShakeFor(burn, burn + 1.2, 7);
        Move(clip, burn + 1.0, 10.8, 894, 640, 1650, Ease.InOutSine);
        FromBlack(clip, 0.7);
        clip.Speak(1.75, 2.5, PaperWizard with { Pitch = 130 }, "Ouch!", paper.Mouth);
        clip.Line(2.6, 4.3, PaperWizard, "You'll pay for that!", "¡Me las vais a pagar!", paper.Mouth);
        clip.Line(6.2, 10.8, PaperWizard with { Rasp = 0.75f, Pitch = 78 }, "Enough games! Now my shields spin twice as fast!",
            "¡Se acabó el juego! ¡Ahora mis escudos giran el doble de rápido!", scorched.Mouth);
        Sound(clip, burn);
        return clip;
    }

    private static void Sound(Clip clip, double burn)
    {
        clip.Sound(0, Sounds + "Paperwiz_Stage_1_Loop.ogg", 0.6f, from: 20, seconds: burn + 0.3, fadeIn: 0.3, fadeOut: 0.8);
        clip.Sound(0, Sounds + "ForceField_Stage1_Loop.ogg", 0.3f, seconds: burn, fadeOut: 0.6);
        clip.Tone(0.9, 0.8, 600, Voice.Noise, 0.16f, pan: -0.4f, glideTo: 2400);
        clip.Sound(1.68, Sounds + "SFX_BOOK_SUCCESS_v2_03.ogg", 0.9f);
        clip.Tone(1.7, 0.6, 70, Voice.Drum, 0.6f);
        // The scorch: a rising roar of flame, a deep hit, the second phase's music and shields.
        clip.Tone(burn - 0.8, 2.2, 150, Voice.Noise, 0.35f, glideTo: 1800);
        clip.Tone(burn - 0.4, 2.0, Note.A2, Voice.Pad, 0.2f, glideTo: Note.E3);
        clip.Sound(burn + 0.1, Sounds + "FireGuyAngry.ogg", 0.6f);
        clip.Tone(burn + 0.8, 1.4, 46, Voice.Drum, 0.8f);
        clip.Sound(burn + 0.8, Sounds + "Paperwiz_Stage_2_Loop.ogg", 0.65f, seconds: 11 - burn - 0.8, fadeIn: 0.2, fadeOut: 0.5);
        clip.Sound(burn + 0.9, Sounds + "ForceField_Stage2_Loop.ogg", 0.4f, seconds: 11 - burn - 0.9, fadeIn: 0.3, fadeOut: 0.4);
    }
}
