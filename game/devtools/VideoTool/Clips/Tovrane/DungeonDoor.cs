using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// After the pressable bricks: beside the grand stair the old dungeon wall rumbles, its rune flares,
/// and in a burst of dust it gives way to an arch and an iron gate over an icy stair, cold breath
/// pouring out. The game shows the wall closed before and the gate after, as this ends.
/// </summary>
public static class DungeonDoor
{
    public static Clip Make()
    {
        var clip = Cutscene("Frozen_Dungeon_Door", "frozen+dungeon+door+opening_v2_Reduced", seconds: 10, seed: 3, echo: (0.31, 0.4f, 0.3f));
        var stair = ViewArt(clip, "GrandStaircase");
        foreach (var (x, y, seed) in new[] { (944f, 290f, 41), (1338f, 290f, 42) })
            Flicker(clip, stair, "mote-gold", x, y, 120, 0, 10, seed: seed);
        var (wx, wy, ww, wh) = Rect("GrandStaircase", "grandHall");
        float cx = wx + ww / 2, cy = wy + wh / 2;
        var open = Overlay(clip, stair, "GrandStaircase", "grandHall", state: "0");
        open.At(0, opacity: 0, ease: Ease.Step).At(3.1, opacity: 0, ease: Ease.Step).At(4.2, opacity: 1, ease: Ease.InOutSine);
        var gate = Overlay(clip, stair, "GrandStaircase", "dungeonDoor");
        gate.At(0, opacity: 0, ease: Ease.Step).At(3.4, opacity: 0, ease: Ease.Step).At(4.6, opacity: 1, ease: Ease.InOutSine);
        var closed = Overlay(clip, stair, "GrandStaircase", "grandHall", state: "1");
        // The wall shudders, sinks a little, and goes in the dust.
        closed.Wave(closed.X, 1.2, 3.1, cx - 3, cx + 3, 0.09);
        closed.MoveTo(2.2, 3.2, cx, cy + 18, Ease.InQuad);
        closed.At(3.05, opacity: 1, ease: Ease.Step).At(3.5, opacity: 0, ease: Ease.InOutSine);
        // Its rune wakes: a teal glow that swells and spins as the stones grind.
        var rune = Particle(clip, "mote-teal", cx, wy + wh * 0.53f, 260, stair);
        rune.At(0, opacity: 0, ease: Ease.Step).At(0.7, opacity: 0.2f, ease: Ease.Step).At(2.9, opacity: 1, ease: Ease.InQuad).At(3.4, opacity: 0, ease: Ease.OutQuad);
        rune.At(0.7, scale: 0.6f).At(3.0, scale: 1.6f, ease: Ease.InQuad);
        var seal = Particle(clip, "seal", cx, wy + wh * 0.53f, 130, stair);
        seal.At(0, opacity: 0, ease: Ease.Step).At(1.0, opacity: 0, ease: Ease.Step).At(2.0, opacity: 0.9f, ease: Ease.InQuad).At(3.1, opacity: 0, ease: Ease.InQuad);
        seal.Turn(1.0, 3.1, 240, Ease.InQuad);
        // Grit trickles from the top of the wall, then the burst of dust, then cold breath out of the stair.
        Drift(clip, stair, "mote-white", new SKRect(wx, wy - 10, wx + ww, wy + 30), 1.2, 3.2, 10, 40, 0, 260, 0.35f, seed: 43);
        Burst(clip, stair, "dust", cx, cy + 60, 3.0, 22, 340, 200, seconds: 2.6, direction: -90, spread: 300, seed: 44);
        Drift(clip, stair, "frost", new SKRect(wx + 20, wy + 120, wx + ww - 20, wy + wh), 4.0, 10, 16, 200, 420, 80, 0.55f, seed: 45);
        Drift(clip, stair, "spark-teal", new SKRect(wx + 30, wy + 80, wx + ww - 30, wy + wh - 30), 4.2, 10, 18, 22, 260, -40, 0.9f, seed: 46);
        var chill = Particle(clip, "mote-teal", cx, cy + 40, 700, stair);
        chill.At(0, opacity: 0, ease: Ease.Step).At(3.6, opacity: 0, ease: Ease.Step).At(5.0, opacity: 0.45f, ease: Ease.InOutSine);
        chill.Wave(chill.Opacity, 5.0, 10, 0.45f, 0.3f, 1.7);
        // The camera: the hall's stair, to the wall as it wakes, then into the cold.
        Frame(clip, 0, 900, 700, 1700);
        Move(clip, 0.1, 2.6, cx + 180, cy - 40, 980);
        clip.Camera.ShakeFor(1.2, 3.4, 5);
        clip.Camera.ShakeFor(3.0, 4.2, 9);
        Move(clip, 4.4, 10, cx + 20, cy + 10, 620, Ease.InOutSine);
        clip.Line(5.2, 7.4, HeadmasterFaint, "The old dungeon, open at last...", "La vieja mazmorra, abierta por fin...");
        clip.Line(7.5, 9.9, HeadmasterFaint, "Something down there is colder than ice.", "Ahí abajo hay algo más frío que el hielo.");
        FromBlack(clip, 0.7);
        Sound(clip);
        return clip;
    }

    private static void Sound(Clip clip)
    {
        clip.Sound(0, Sounds + "LOOP_AMBIANCE.ogg", 0.35f, from: 20, seconds: 4.5, fadeIn: 0.5, fadeOut: 1.5);
        clip.Sound(0.6, Sounds + "BrickPress.ogg", 0.8f, pan: -0.3f);
        clip.Sound(0.95, Sounds + "TickTock_Short.ogg", 0.5f, pan: -0.3f);
        // The grinding: low noise swelling, stone knocks, the rune's rising tone.
        clip.Tone(1.1, 2.3, 90, Voice.Noise, 0.45f, pan: -0.3f, glideTo: 200);
        clip.Tone(1.2, 1.9, 70, Voice.Pad, 0.12f, glideTo: 110);
        for (int i = 0; i < 6; i++) clip.Tone(1.3 + i * 0.3, 0.4, 60 + i * 4, Voice.Drum, 0.25f + i * 0.04f, pan: -0.3f);
        clip.Sound(1.5, Sounds + "StatueRotate.ogg", 0.7f, pan: -0.3f);
        clip.Tone(1.0, 2.1, Note.A4, Voice.Sine, 0.05f, glideTo: Note.A5);
        // The wall gives: a thump and a long breath of dust.
        clip.Tone(3.0, 1.2, 48, Voice.Drum, 0.8f);
        clip.Tone(3.0, 2.6, 600, Voice.Noise, 0.35f, glideTo: 200);
        // The cold: the dungeon's own ambience, a high icy wind, a glassy chime.
        clip.Sound(3.4, Sounds + "FROZEN_DUNGEON_AMBIANCE_LOOP.ogg", 0.75f, seconds: 6.6, fadeIn: 1.2, fadeOut: 1.0);
        clip.Tone(3.6, 6.2, 2200, Voice.Noise, 0.09f, pan: 0.2f, glideTo: 3600);
        clip.Chord(4.3, 3.5, Voice.Bell, 0.12f, Note.E5, Note.B5, Note.E6);
    }
}
