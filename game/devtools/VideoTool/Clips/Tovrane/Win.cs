using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The win: the last book strikes, the Paper Wizard's scorched paper burns away into golden sparks,
/// the storm clears back into the office, and the headmaster steps out, whole, his portrait back in
/// its frame. The game shows its end panel after.
/// </summary>
public static class Win
{
    public static Clip Make()
    {
        var clip = Cutscene("Wizard_Win", "Win_Cutscene_v2_Reduced", seconds: 17, seed: 7, echo: (0.22, 0.35f, 0.28f));
        // The office lies under the storm and shows through as the storm clears; the characters and their light are drawn over both, in the same units.
        // The office is laid so that its fireplace and frame stand right behind the wizard (the fight's centre is 172 left of the office's).
        const float officeX = 894 - 1066;
        var office = ViewArt(clip, "HeadmastersOffice", officeX, 0);
        foreach (var (x, y, seed) in new[] { (1396f, 785f, 81), (1450f, 801f, 82), (1504f, 785f, 83) })
            Flicker(clip, office, "mote-gold", x, y - 6, 110, 6, 17, seed: seed);
        var portrait = Fit(clip, office, Art + "cutscenes/portrait.svg", new[] { 880f, 200f, 372f, 300f }, only: "whole");
        portrait.At(0, opacity: 0, ease: Ease.Step).At(8.5, opacity: 0, ease: Ease.Step).At(10.5, opacity: 1, ease: Ease.InOutSine);
        Burst(clip, office, "spark-gold", 1066, 350, 9.2, 14, 300, 34, seconds: 1.4, seed: 84);
        var fight = ViewArt(clip, "FightCentre");
        fight.At(0, opacity: 1, ease: Ease.Step).At(5.6, opacity: 1, ease: Ease.Step).At(8.0, opacity: 0, ease: Ease.InOutSine);
        var (x0, y0, w, h) = Rect("FightCentre", "EvilWizard.phaseTwo");
        float cx = x0 + w / 2, cy = y0 + h / 2;
        // The shields still racing round until the blow.
        for (int s = 0; s < 4; s++)
        {
            var shield = Overlay(clip, fight, "FightCentre", $"ShieldCollider.p2.{s}");
            shield.At(0, opacity: s == 1 ? 1 : 0.2f, ease: Ease.Step);
            for (double t = 0.3 + s * 0.3; t < 1.7; t += 1.2)
                shield.At(t - 0.3, opacity: 0.2f, ease: Ease.InOutSine).At(t, opacity: 1, ease: Ease.InOutSine).At(t + 0.3, opacity: 0.2f, ease: Ease.InOutSine);
            shield.At(1.75, opacity: 1, ease: Ease.Step).At(2.2, opacity: 0, ease: Ease.OutQuad);
        }
        // The wizard takes the last book, shakes, and burns away from the edges.
        var body = clip.Group(cx, cy);
        var wizard = Wizard(clip, body, 2, 0, 0, w);
        wizard.Aura!.Wave(wizard.Aura.Scale, 0, 1.7, 1.1f, 1.0f, 0.7);
        wizard.Aura.At(1.7, scale: 1.1f, opacity: 1, ease: Ease.Step).At(2.6, scale: 1.5f, opacity: 0, ease: Ease.OutQuad);
        wizard.ArmLeft.Wave(wizard.ArmLeft.Rotation, 0, 1.7, 40, 28, 0.8).At(1.85, rotation: 70, ease: Ease.OutBack);
        wizard.ArmRight.Wave(wizard.ArmRight.Rotation, 0, 1.7, -45, -30, 0.9).At(1.85, rotation: -70, ease: Ease.OutBack);
        wizard.Head.At(1.7, rotation: 0, ease: Ease.Step).At(1.9, rotation: -16, ease: Ease.OutQuad).At(3.0, rotation: 8, ease: Ease.InOutSine);
        body.At(1.7, x: cx, rotation: 0, ease: Ease.Step).At(1.9, x: cx + 50, rotation: 10, ease: Ease.OutQuad).At(2.9, x: cx, rotation: -4, ease: Ease.InOutSine);
        body.Wave(body.X, 2.9, 5.2, cx - 6, cx + 6, 0.08);
        // Burning: it flickers thinner and thinner as the flames take it.
        var random = new Random(85);
        for (double t = 3.0; t < 5.6; t += 0.08 + random.NextDouble() * 0.1)
            wizard.Body.At(t, opacity: (float)(Math.Max(0, 1 - (t - 3.0) / 2.6) * (0.6 + 0.4 * random.NextDouble())), ease: Ease.Linear);
        wizard.Body.At(5.6, opacity: 0, ease: Ease.Linear);
        Drift(clip, null, "ember", new SKRect(cx - 220, cy - 260, cx + 220, cy + 300), 2.8, 5.8, 40, 44, 60, -420, 1f, seed: 86);
        Drift(clip, null, "spark-gold", new SKRect(cx - 260, cy - 300, cx + 260, cy + 300), 3.4, 7.5, 50, 34, 40, -600, 1f, seed: 87);
        var blaze = Particle(clip, "mote-gold", cx, cy, 500);
        blaze.At(0, opacity: 0, ease: Ease.Step).At(2.8, opacity: 0, ease: Ease.Step).At(5.2, opacity: 1, ease: Ease.InQuad).At(7.4, opacity: 0.35f, ease: Ease.InOutSine);
        blaze.At(2.8, scale: 0.5f).At(5.6, scale: 2.2f, ease: Ease.InOutSine);
        // The book: from the players' feet onto the wizard.
        var (bx, by, bw, bh) = Rect("FightCentre", "ThrowableBookTwoTwo");
        var book = Fit(clip, null, Art + "items/ThrowableBookTwoTwo.svg", new[] { bx, by, bw, bh }, hide: "@0");
        float sx = bx + bw / 2, sy = by + bh / 2, hx = cx - 10, hy = cy + 30;
        book.At(0, x: sx, y: sy, scale: 1.4f, ease: Ease.Step).At(0.9, x: sx, y: sy, ease: Ease.Step);
        book.At(1.3, x: (sx + hx) / 2, y: hy - 300, scale: 1.6f, ease: Ease.OutSine).At(1.7, x: hx, y: hy, scale: 1.1f, ease: Ease.InSine);
        book.Turn(0.9, 1.7, -400, Ease.Linear).At(1.7, opacity: 1, ease: Ease.Step).At(1.75, opacity: 0, ease: Ease.Linear);
        Burst(clip, null, "spark-gold", hx, hy, 1.7, 18, 360, 40, seconds: 0.9, seed: 88);
        var argh = Overlay(clip, null, "FightCentre", "speechAnimator", state: "Speech_Argh");
        argh.At(0, opacity: 0, ease: Ease.Step).At(1.75, opacity: 0, ease: Ease.Step).At(1.85, opacity: 1, ease: Ease.OutQuad).At(3.1, opacity: 1, ease: Ease.Step).At(3.4, opacity: 0, ease: Ease.InQuad);
        argh.At(1.75, scale: 0.5f, ease: Ease.Step).At(2.0, scale: 1f, ease: Ease.OutBack);
        Drift(clip, fight, "scrap-red", new SKRect(0, 0, ViewWidth, ViewHeight), 0, 6, 26, 46, 700, -120, 0.9f, seed: 89);
        // The headmaster steps out of the light, opens his eyes and speaks.
        var master = HeadmasterFigure(clip, null, cx, cy + 30, w * 0.95f);
        master.Body.At(0, opacity: 0, ease: Ease.Step).At(5.0, opacity: 0, ease: Ease.Step).At(6.4, opacity: 1, ease: Ease.InOutSine);
        master.Body.At(5.0, scale: 0.92f, y: cy + 10, ease: Ease.Step).At(8.0, scale: 1.02f, y: cy + 40, ease: Ease.InOutSine);
        // Eyes closed as he forms, open at 7.2 s, then a blink now and then.
        var eyes = master.ClosedEyes!;
        Blinks(eyes, 9.6, 12.9, 15.1);
        eyes.At(0, opacity: 1, ease: Ease.Step).At(7.2, opacity: 1, ease: Ease.Step).At(7.3, opacity: 0, ease: Ease.Step);
        master.ArmRight.At(8.3, rotation: 0, ease: Ease.Step).At(9.0, rotation: -18, ease: Ease.OutBack).At(11.0, rotation: -18, ease: Ease.Step).At(11.8, rotation: 0, ease: Ease.InOutSine);
        master.ArmLeft.At(12.2, rotation: 0, ease: Ease.Step).At(12.9, rotation: 22, ease: Ease.OutBack).At(15.0, rotation: 22, ease: Ease.Step).At(15.8, rotation: 6, ease: Ease.InOutSine);
        master.Head.At(12.1, rotation: 0, ease: Ease.Step).At(12.7, rotation: 6, ease: Ease.InOutSine).At(14.6, rotation: -3, ease: Ease.InOutSine).At(16, rotation: 0, ease: Ease.InOutSine);
        Burst(clip, null, "spark-gold", cx + 160, cy - 300, 8.9, 12, 220, 30, seconds: 1.0, seed: 90);
        // The camera: the fight, the hit, close on the burning, back to the office as it clears.
        Frame(clip, 0, 894, 660, 1750);
        Move(clip, 0.8, 1.7, cx, cy, 1350, Ease.InOutSine);
        clip.Camera.ShakeFor(1.7, 2.6, 12);
        Move(clip, 2.4, 5.4, cx, cy - 30, 1000, Ease.InOutSine);
        Move(clip, 5.6, 8.4, 894, 600, 1800, Ease.InOutSine);
        Move(clip, 9.0, 16.5, cx, cy - 100, 1150, Ease.InOutSine);
        FromBlack(clip, 0.7);
        clip.Speak(1.75, 3.6, PaperWizard with { Pitch = 140 }, "Argh! No... no!", wizard.Mouth);
        clip.Line(8.4, 12.1, Headmaster, "You did it! The curse is broken, and I am myself again.",
            "¡Lo habéis conseguido! La maldición se ha roto y vuelvo a ser yo.", master.Mouth);
        clip.Line(12.3, 16.6, Headmaster, "Tovrane has never had finer students. Thank you, all of you.",
            "Tovrane nunca ha tenido mejores alumnos. Gracias a todos.", master.Mouth);
        Sound(clip);
        return clip;
    }

    private static void Sound(Clip clip)
    {
        clip.Sound(0, Sounds + "Paperwiz_Stage_2_Loop.ogg", 0.6f, from: 10, seconds: 2.0, fadeIn: 0.3, fadeOut: 0.3);
        clip.Sound(0, Sounds + "ForceField_Stage2_Loop.ogg", 0.35f, seconds: 1.9, fadeOut: 0.3);
        clip.Tone(0.9, 0.8, 600, Voice.Noise, 0.16f, pan: -0.3f, glideTo: 2400);
        clip.Sound(1.68, Sounds + "SFX_BOOK_SUCCESS_v2_05.ogg", 0.9f);
        clip.Tone(1.7, 0.8, 60, Voice.Drum, 0.7f);
        // The burning: a crackling roar that lifts into chimes as the sparks fly.
        clip.Tone(2.6, 3.4, 300, Voice.Noise, 0.3f, glideTo: 3800);
        clip.Sound(3.0, Sounds + "FireGuyDeath.ogg", 0.7f);
        clip.Sound(3.2, Sounds + "Paper_Wizard_WinCue_Mixed.ogg", 0.85f, seconds: 13.8, fadeOut: 1.2);
        float[] run = { Note.D5, Note.F5, Note.A5, Note.D6, Note.E6, Note.A5, Note.D6 };
        for (int i = 0; i < run.Length; i++) clip.Tone(4.0 + i * 0.28, 1.6, run[i], Voice.Bell, 0.09f, pan: -0.5f + i * 0.16f);
        clip.Sound(9.1, Sounds + "EmberSpell.ogg", 0.4f);
    }
}
