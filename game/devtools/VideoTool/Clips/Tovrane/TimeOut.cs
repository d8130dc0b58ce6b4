using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// The hour runs out before the fight: the seals on the Grand Hall's doors crack and break, and down
/// the library the torches die one by one into the dark. The headmaster's voice fades with them. The
/// game shows its end panel after (and offers to go on).
/// </summary>
public static class TimeOut
{
    private const float HallX = 0, LibraryX = Apart;
    /// <summary>The library aisle's torches from the entrance to the gate, the order the dark comes in.</summary>
    private static readonly int[] Torches = { 0, 4, 2, 5, 3, 6, 1, 7 };

    public static Clip Make()
    {
        var clip = Cutscene("Ran_Out_Of_Time", "Run_Out_Of_Time", seconds: 14, seed: 9, echo: (0.3, 0.45f, 0.32f));
        Hall(clip);
        Library(clip);
        FromBlack(clip, 0.7);
        clip.Line(5.6, 8.8, HeadmasterFaint, "The hour is gone... the curse has won, for now.", "La hora ha pasado... la maldición ha ganado, por ahora.");
        clip.Line(9.6, 13.4, HeadmasterFaint, "Do not forget me, students. Come back and try again.", "No me olvidéis, alumnos. Volved e intentadlo de nuevo.");
        Sound(clip);
        return clip;
    }

    /// <summary>0 to 4.6 s: the Grand Hall; the three seals flare, crack and shatter, the light goes out of the hall.</summary>
    private static void Hall(Clip clip)
    {
        var hall = ViewArt(clip, "GrandHall", HallX, 0).During(0, 4.65);
        var sconces = new[] { (395f, 625f), (645f, 625f), (1493f, 625f), (1773f, 625f) };
        for (int i = 0; i < sconces.Length; i++)
        {
            var glow = Flicker(clip, hall, "mote-gold", sconces[i].Item1, sconces[i].Item2, 150, 0, 3.4, low: 0.5f, seed: 101 + i);
            glow.At(3.4, opacity: 0.8f, ease: Ease.Step).At(4.2, opacity: 0, ease: Ease.InQuad);
        }
        string[] doors = { "DoorLibrary", "DoorPotions", "DoorRelic" };
        for (int d = 0; d < doors.Length; d++)
        {
            var (x, y, w, h) = Rect("GrandHall", doors[d]);
            float cx = x + w / 2, cy = y + h * 0.45f;
            double crack = 1.6 + d * 0.45;
            var seal = Particle(clip, "seal", cx, cy, w * 0.9f, hall);
            seal.At(0, opacity: 0.8f, ease: Ease.Step).At(crack - 0.6, opacity: 1, ease: Ease.InQuad);
            seal.Wave(seal.Opacity, crack - 0.6, crack, 1, 0.3f, 0.08);
            seal.At(crack, opacity: 1, scale: 1, ease: Ease.Step).At(crack + 0.25, opacity: 0, scale: 1.5f, ease: Ease.OutQuad);
            seal.Turn(0, crack, 60, Ease.InQuad);
            Burst(clip, hall, "spark-teal", cx, cy, crack, 16, 320, 34, seconds: 1.0, gravity: 200, seed: 110 + d);
            Burst(clip, hall, "mote-teal", cx, cy, crack, 6, 200, 90, seconds: 0.8, seed: 120 + d);
        }
        var dark = clip.Box(ViewWidth, ViewHeight, new SKColor(0x05, 0x03, 0x10), parent: hall).Place(ViewWidth / 2, ViewHeight / 2);
        dark.At(0, opacity: 0, ease: Ease.Step).At(3.0, opacity: 0, ease: Ease.Step).At(4.6, opacity: 0.7f, ease: Ease.InQuad);
        Frame(clip, 0, HallX + 1066, 720, 1650);
        Move(clip, 0.2, 4.5, HallX + 1066, 700, 1500, Ease.Linear);
        clip.Camera.ShakeFor(1.5, 3.0, 4);
    }

    /// <summary>4.6 to 14 s: the library aisle; one torch after another gutters and dies towards the gate.</summary>
    private static void Library(Clip clip)
    {
        var library = ViewArt(clip, "Library", LibraryX, 0).During(4.6, 14, fadeIn: 0.35);
        var dark = clip.Box(ViewWidth, ViewHeight, new SKColor(0x05, 0x03, 0x10), parent: library).Place(ViewWidth / 2, ViewHeight / 2);
        for (int k = 0; k < Torches.Length; k++)
        {
            int torch = Torches[k];
            double dies = 5.6 + k * 0.85;
            var (x, y, w, h) = Rect("Library", $"TorchHighlight.{torch}");
            Overlay(clip, library, "Library", $"TorchHighlight.{torch}", state: "off");
            var lit = Overlay(clip, library, "Library", $"TorchHighlight.{torch}", state: "on");
            lit.At(0, opacity: 1, ease: Ease.Step).At(dies, opacity: 1, ease: Ease.Step).At(dies + 0.3, opacity: 0, ease: Ease.InQuad);
            var flame = Overlay(clip, library, "Library", $"TorchHighlight.{torch}", state: "flame");
            flame.Pivot = new System.Numerics.Vector2(100, 300);
            flame.Place(x + w / 2, y + h);
            var random = new Random(130 + torch);
            for (double t = 4.6; t < dies - 0.4; t += 0.1 + random.NextDouble() * 0.12)
                flame.At(t, scale: 0.9f + 0.2f * (float)random.NextDouble(), rotation: (float)(random.NextDouble() - 0.5) * 8, ease: Ease.InOutSine);
            // It gutters (shrinks, leans, flickers) and goes out with a wisp of smoke.
            flame.At(dies - 0.4, scale: 1, opacity: 1, ease: Ease.InOutSine).At(dies - 0.2, scale: 0.6f, opacity: 0.5f, ease: Ease.InQuad)
                .At(dies - 0.1, scale: 0.8f, opacity: 0.9f, ease: Ease.OutQuad).At(dies + 0.15, scale: 0.1f, opacity: 0, ease: Ease.InQuad);
            var glow = Particle(clip, "mote-gold", x + w / 2, y + h * 0.25f, w * 2.6f, library);
            glow.At(0, opacity: 0.8f, ease: Ease.Step).At(dies - 0.2, opacity: 0.8f, ease: Ease.Step).At(dies + 0.2, opacity: 0, ease: Ease.InQuad);
            Burst(clip, library, "dust", x + w / 2, y + h * 0.2f, dies + 0.1, 4, h * 0.9f, w * 0.8f, seconds: 1.6, direction: -90, spread: 40, seed: 140 + torch);
        }
        // The dark gathers as the light goes, deepest at the end.
        dark.At(0, opacity: 0, ease: Ease.Step).At(5.5, opacity: 0, ease: Ease.Step).At(5.6 + Torches.Length * 0.85, opacity: 0.72f, ease: Ease.Linear).At(14, opacity: 0.9f, ease: Ease.InOutSine);
        var gate = Particle(clip, "mote-teal", 1066, 500, 300, library);
        gate.At(0, opacity: 0.6f, ease: Ease.Step).At(11.5, opacity: 0.6f, ease: Ease.Step).At(12.8, opacity: 0, ease: Ease.InOutSine);
        Frame(clip, 4.6, LibraryX + 1066, 640, ViewWidth);
        Move(clip, 4.7, 14, LibraryX + 1066, 560, 1300, Ease.InOutSine);
    }

    private static void Sound(Clip clip)
    {
        // The clock's last seconds, the seals breaking, then the library's hush as the torches die.
        for (int i = 0; i < 4; i++) clip.Sound(0.3 + i * 0.5, Sounds + "TickTock_Short.ogg", 0.7f);
        clip.Tone(1.0, 3.4, Note.A2, Voice.Pad, 0.16f, glideTo: Note.E2);
        for (int d = 0; d < 3; d++)
        {
            double crack = 1.6 + d * 0.45;
            clip.Tone(crack, 0.35, 4000, Voice.Noise, 0.22f, pan: -0.5f + d * 0.5f, glideTo: 1500);
            clip.Tone(crack, 1.8, Note.Shift(Note.E5, -d * 2), Voice.Bell, 0.14f, pan: -0.5f + d * 0.5f, glideTo: Note.Shift(Note.E5, -d * 2 - 3));
            clip.Tone(crack, 0.5, 70, Voice.Drum, 0.35f);
        }
        clip.Sound(3.2, Sounds + "Paper_Wizard_LoseCue_Mixed.ogg", 0.7f, seconds: 10.8, fadeIn: 0.5, fadeOut: 2.0);
        clip.Tone(4.5, 9.5, 600, Voice.Noise, 0.05f, glideTo: 250);
        for (int k = 0; k < Torches.Length; k++)
            clip.Sound(5.6 + k * 0.85 - 0.15, Sounds + "ExtinguishCandle.ogg", 0.75f, pan: Torches[k] < 4 ? -0.5f : 0.5f);
    }
}
