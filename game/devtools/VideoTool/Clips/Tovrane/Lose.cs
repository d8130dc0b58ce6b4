using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The boss stage lost to the clock: the students' blue beam gives way, the wizard's red beam drives
/// the ball of light back onto them and red floods the storm; the wizard laughs over the ruin. The
/// game shows its end panel after (and offers to go on).
/// </summary>
public static class Lose
{
    public static Clip Make()
    {
        var clip = Cutscene("Wizard_Loose", "loose_cinematic_v2_Reduced", seconds: 13, seed: 8, echo: (0.26, 0.42f, 0.32f));
        var fight = ViewArt(clip, "FightCentre");
        var (x, y, w, h) = Rect("FightCentre", "EvilWizard.phaseTwo");
        float cx = x + w / 2, cy = y + h / 2;
        const double push = 1.2, pushed = 4.6;
        var (bx, by, bw, bh) = Rect("FightCentre", "combinedEnergy");
        float ballX = bx + bw / 2, ballY = by + bh / 2;
        // Where the ball ends, along the blue beam towards its start (1750, 1120).
        float endX = ballX + 0.78f * (1750 - ballX), endY = ballY + 0.78f * (1120 - ballY);
        // Red floods the room from the blow and stays behind the wizard, pulsing, darker and darker.
        var tint = clip.Box(ViewWidth, ViewHeight, new SKColor(0x90, 0x10, 0x20), parent: fight).Place(ViewWidth / 2, ViewHeight / 2);
        tint.At(0, opacity: 0, ease: Ease.Step).At(pushed, opacity: 0, ease: Ease.Step).At(pushed + 0.25, opacity: 0.6f, ease: Ease.OutQuad).At(pushed + 2.0, opacity: 0.4f, ease: Ease.InOutSine);
        var flood = Particle(clip, "mote-red", endX, endY, 600, fight);
        flood.At(0, opacity: 0, ease: Ease.Step).At(pushed, opacity: 0, ease: Ease.Step).At(pushed + 0.2, opacity: 1, ease: Ease.OutQuad).At(pushed + 2.5, opacity: 0.55f, ease: Ease.InOutSine);
        flood.At(pushed, scale: 0.5f, ease: Ease.Step).At(pushed + 1.6, scale: 6f, ease: Ease.OutCubic);
        flood.Wave(flood.Opacity, pushed + 2.5, 13, 0.55f, 0.4f, 0.8);
        var wizard = Wizard(clip, fight, 2, cx, cy, w);
        wizard.Body.Wave(wizard.Body.Y, 0, 13, cy, cy - 14, 1.8);
        wizard.Aura!.Wave(wizard.Aura.Scale, 0, 13, 1.1f, 0.95f, 0.6);
        // Its right hand feeds the beam; after the win it throws both arms up and laughs.
        wizard.ArmRight.At(0, rotation: -30, ease: Ease.Step).Wave(wizard.ArmRight.Rotation, 0.5, 4.5, -30, -38, 0.5).At(5.2, rotation: -60, ease: Ease.OutBack);
        wizard.ArmLeft.At(0, rotation: 10, ease: Ease.Step).At(4.6, rotation: 10, ease: Ease.Step).At(5.2, rotation: 60, ease: Ease.OutBack);
        wizard.ArmLeft.Wave(wizard.ArmLeft.Rotation, 5.8, 13, 60, 48, 0.5);
        wizard.ArmRight.Wave(wizard.ArmRight.Rotation, 5.8, 13, -60, -48, 0.55);
        wizard.Head.Wave(wizard.Head.Rotation, 5.4, 9.0, -7, 7, 0.32);
        // The beams meet at the ball; the blue one shrinks back to the players' corner as the ball is pushed down it.
        var red = Beam(clip, fight, "beamRed", 17, 17);
        var blue = Beam(clip, fight, "beamBlue", 370, 300);
        var ball = Overlay(clip, fight, "FightCentre", "combinedEnergy");
        // What the push asks of the red beam: longer, and turned onto the ball's end.
        float redLength = Length(1067, 377, endX, endY) / Length(1067, 377, ballX, ballY);
        float redTurn = Angle(1067, 377, endX, endY) - Angle(1067, 377, ballX, ballY);
        ball.Wave(ball.Scale, 0, push, 0.95f, 1.1f, 0.3);
        ball.MoveTo(push, pushed, endX, endY, Ease.InCubic).At(pushed, scale: 1.6f, ease: Ease.InCubic);
        red.At(push, scale: 1, rotation: 0, ease: Ease.Step).At(pushed, scale: redLength, rotation: redTurn, ease: Ease.InCubic);
        blue.At(push, scale: 1, ease: Ease.Step).At(pushed, scale: 0.22f, ease: Ease.InCubic).At(pushed + 0.2, opacity: 0, ease: Ease.Linear);
        red.Wave(red.Opacity, 0, pushed, 1f, 0.8f, 0.16);
        blue.Wave(blue.Opacity, 0, pushed, 1f, 0.7f, 0.13);
        ball.At(pushed, opacity: 1, ease: Ease.Step).At(pushed + 0.3, opacity: 0, ease: Ease.OutQuad);
        red.At(pushed + 0.6, opacity: 1, ease: Ease.Step).At(pushed + 1.4, opacity: 0, ease: Ease.InOutSine);
        Burst(clip, fight, "spark-red", endX, endY, pushed, 24, 600, 46, seconds: 1.2, seed: 91);
        Burst(clip, fight, "spark-teal", endX, endY, pushed - 0.1, 10, 300, 30, seconds: 0.8, seed: 92);
        Veil(clip, pushed, pushed + 0.05, 0.35, new SKColor(0xFF, 0xD0, 0xC0));
        var dusk = clip.Box(clip.Width + 40, clip.Height + 40, new SKColor(0x10, 0x02, 0x06));
        dusk.Fixed = true;
        dusk.At(0, opacity: 0, ease: Ease.Step).At(9.5, opacity: 0, ease: Ease.Step).At(13, opacity: 0.75f, ease: Ease.InOutSine);
        Drift(clip, fight, "scrap-red", new SKRect(0, 0, ViewWidth, ViewHeight), 0, 13, 44, 46, 800, 120, 0.9f, seed: 93);
        Drift(clip, fight, "ember", new SKRect(200, 500, 1900, 1280), pushed, 13, 30, 34, 100, -500, 0.9f, seed: 94);
        // The camera: the struggle of the beams, the blow, then up to the wizard's laughter.
        Frame(clip, 0, 1250, 760, 1500);
        Move(clip, 0.4, pushed - 0.2, 1350, 820, 1200, Ease.InOutSine);
        clip.Camera.ShakeFor(pushed - 0.1, pushed + 1.2, 14);
        Move(clip, pushed + 0.6, 8.5, cx, cy - 40, 1050, Ease.InOutSine);
        Move(clip, 9.0, 13, cx, cy - 20, 1400, Ease.InOutSine);
        FromBlack(clip, 0.7);
        clip.Speak(5.2, 7.0, PaperWizard with { Pitch = 96 }, "Ha ha ha ha ha!", wizard.Mouth);
        clip.Line(7.1, 9.9, PaperWizard, "Did you think a few books could stop me?", "¿De verdad creíais que unos libros podían detenerme?", wizard.Mouth);
        clip.Line(10.1, 12.9, PaperWizard with { Rasp = 0.7f }, "This school is mine now. Forever!", "Esta escuela ya es mía. ¡Para siempre!", wizard.Mouth);
        Sound(clip, push, pushed);
        return clip;
    }

    /// <summary>A beam of the fight (its layout rect) that turns and stretches about its own start (<paramref name="sx"/>, <paramref name="sy"/> in its art).</summary>
    private static Layer Beam(Clip clip, Layer parent, string id, float sx, float sy)
    {
        var (x, y, _, _) = Rect("FightCentre", id);
        var beam = Overlay(clip, parent, "FightCentre", id);
        beam.Pivot = new System.Numerics.Vector2(sx, sy);
        return beam.Place(x + sx, y + sy);
    }

    private static float Length(float x0, float y0, float x1, float y1) => MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
    private static float Angle(float x0, float y0, float x1, float y1) => MathF.Atan2(y1 - y0, x1 - x0) * 180 / MathF.PI;

    private static void Sound(Clip clip, double push, double pushed)
    {
        clip.Sound(0, Sounds + "Paperwiz_Stage_2_Loop.ogg", 0.55f, from: 30, seconds: pushed + 0.2, fadeIn: 0.3, fadeOut: 0.4);
        clip.Sound(0, Sounds + "Spell_Loop.ogg", 0.6f, seconds: pushed, fadeIn: 0.2, fadeOut: 0.3);
        clip.Tone(push, pushed - push, 200, Voice.Noise, 0.25f, glideTo: 1400);
        clip.Tone(push, pushed - push, Note.E3, Voice.Pad, 0.16f, glideTo: Note.E4);
        clip.Tone(pushed, 1.6, 40, Voice.Drum, 1f);
        clip.Tone(pushed, 2.4, 1500, Voice.Noise, 0.35f, glideTo: 150);
        clip.Sound(pushed + 0.1, Sounds + "Paper_Wizard_LoseCue_Mixed.ogg", 0.85f, seconds: 13 - pushed - 0.1, fadeOut: 1.5);
    }
}
