/*
 * Builds three timed clips by adding layers and keyframes to a Clip, with times in seconds from
 * the film's start. WithSkull and WithoutSkull take the same path: Dash plays the altar room up to
 * the cut, Dawn builds the outside view, Burst brings a fresh pair of figures out of its doorway,
 * and Guardian adds the closing words. Trapped goes its own way and shares just Gate with Dash.
 * Nothing but the numbers each film passes keeps picture, black and music together, so a moved cut
 * or a new length must be carried to each call that repeats it.
 */
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// Films 4, 5 and 6, the endings, each player seeing their own: out at dawn with the skull, out
/// without it, or shut in when the gate comes down (also when the hour runs out).
/// </summary>
internal static class Endings
{
    /// <summary>
    /// Dash and WithSkull both draw it 150 wide at (0, -236) on the body, so the skull matches on
    /// either side of the cut.
    /// </summary>
    private const string Skull = Art + "items/skull.svg";

    /// <summary>Film 4: the gate rises, the explorers run for it with the skull and burst out into the dawn; the skull held high.</summary>
    public static Clip WithSkull()
    {
        var clip = Cutscenes.New("Escape_With_Skull", 21.0, seed: 104);
        clip.Echo = (0.2, 0.22f, 0.15f);
        // The altar room's layers end at 6.0, where the black is full and the dawn begins; the
        // three have to move together.
        var (a, b) = Dash(clip, carrying: true, until: 6.0);

        // Out into the dawn, the skull with them.
        var dawn = Dawn(clip, 6.0, 21.0, slam: 8.4);
        var (a2, b2) = Burst(clip, dawn, 6.0, 21.0);
        var held = clip.Art(Skull, 150, parent: b2.Body).Place(0, -236);
        held.Between(6.0, 21.0);
        // The lift runs from 10.2 to 10.6 while ArmsUp, begun at 10.1, has the arms at full height
        // by 10.5, so skull and hands rise together. The glow waits at the same end point.
        held.MoveTo(10.2, 10.6, 0, -640, Ease.OutCubic);
        var glow = clip.Art(Art + "overlays/skull_pickup.svg", 460, parent: b2.Body).Place(0, -640);
        glow.Between(10.3, 21.0, 0.6, 0);
        glow.Wave(glow.Scale, 10.3, 21, 0.85f, 1.15f, 1.6);
        // Holding until 21.0 puts the half second in which ArmsUp lowers the arms past the film's
        // end, so they stay up to the last frame.
        b2.ArmsUp(10.1, 21.0, 168);
        a2.ArmsUp(11.2, 13.4, 150);
        // With a gesture, Talk would key ArmRight during the line, against the keys ArmsUp sets on
        // the same arm.
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 10.8, 13.0, "We made it... and the skull too!", "¡Lo logramos... y la calavera también!"), gesture: false);
        b2.Talk(Voices.Line(clip, Voices.ExplorerB, 13.2, 15.4, "Kelthar's treasure, out in the sun!", "¡El tesoro de Kelthar, a la luz del sol!"), gesture: false);
        Guardian(clip, dawn, 15.8, 20.4, "Well run. The skull has found worthy hands.", "Buena carrera. La calavera ha encontrado manos dignas.");
        Motes(clip, new SKRect(200, 60, 240, 180), 30, new SKColor(0xFF, 0xE3, 0xA0), 10.5, 21, 2.2f, 80, seed: 12);
        clip.Tone(10.2, 2.6, Note.E5, Voice.Bell, 0.16f).Tone(10.2, 2.6, Note.B5, Voice.Bell, 0.1f).Tone(10.35, 2.4, Note.G5, Voice.Bell, 0.1f);
        // The two numbers are a start and a length: 6.2 + 14.8 = 21.0, so the fade-out finishes
        // with the film.
        Music(clip, "LobbyBg", 6.2, 14.8, 0.5, from: 20.9, fadeIn: 0.6, fadeOut: 2.4);
        // Each pair is a time and a darkness. Full black falls on the cut at 6.0 and hides the
        // swap from the altar room to the dawn.
        Black(clip, (0, 1), (0.4, 0), (5.7, 0), (6.0, 1), (6.3, 0), (20.2, 0), (21.0, 1));
        return clip;
    }

    /// <summary>Film 5: they burst out into the dawn without the skull; the door stays shut on it, and the guardian keeps it.</summary>
    public static Clip WithoutSkull()
    {
        var clip = Cutscenes.New("Escape_Without_Skull", 19.4, seed: 105);
        clip.Echo = (0.2, 0.22f, 0.15f);
        var (a, b) = Dash(clip, carrying: false, until: 6.0);
        // What counts is the layers and keys Dash has left in the clip; Burst makes new figures
        // for the dawn.
        _ = (a, b);

        var dawn = Dawn(clip, 6.0, 19.4, slam: 8.4);
        var (a2, b2) = Burst(clip, dawn, 6.0, 19.4);
        a2.Look(9.2, 3.0, -7);
        b2.Look(9.4, 2.8, 7);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 9.6, 11.8, "We're out! But the skull...", "¡Estamos fuera! Pero la calavera..."));
        b2.Talk(Voices.Line(clip, Voices.ExplorerB, 12.0, 14.2, "It stayed inside, with the temple.", "Se ha quedado dentro, con el templo."));
        // Guardian keeps the serpent 0.6 s beyond the line, and 18.8 + 0.6 is the film's end,
        // 19.4.
        Guardian(clip, dawn, 14.4, 18.8, "What is mine stays mine... until next time.", "Lo que es mío, mío se queda... hasta la próxima.");
        Music(clip, "GameBg", 6.2, 13.2, 0.42, from: 72, fadeIn: 1.0, fadeOut: 2.4);
        Black(clip, (0, 1), (0.4, 0), (5.7, 0), (6.0, 1), (6.3, 0), (18.6, 0), (19.4, 1));
        return clip;
    }

    /// <summary>Film 6: the gate crashes down before them; the fires die, and the guardian closes the hour.</summary>
    public static Clip Trapped()
    {
        var clip = Cutscenes.New("Trapped", 19.6, seed: 106);
        clip.Echo = (0.3, 0.42f, 0.32f);
        var room = View(clip, "skull_altar");
        var halo = clip.Art(Art + "overlays/skull_pickup.svg", 420, parent: room).Place(Rect("skull_altar", "SkullInScene").MidX, Rect("skull_altar", "SkullInScene").MidY);
        halo.FadeOut(2.0, 3.0);
        var (one, two) = Gate(clip, room);
        // Open when the film starts, down in a moment.
        foreach (var (slab, name) in new[] { (one, "ExitDoorOne"), (two, "ExitDoorTwo") })
        {
            var open = Rect("skull_altar", name, "openRect");
            var shut = Rect("skull_altar", name);
            // Overlay leaves the slab in its shut place, which Dash relies on; this film has to
            // raise it before the first frame.
            slab.Place(open.MidX, open.MidY);
            // InQuad gathers speed like a fall. It lands at 2.3, the moment the camera shake, the
            // dust and the drum hits are timed to.
            slab.MoveTo(1.6, 2.3, shut.MidX, shut.MidY, Ease.InQuad);
        }
        var braziers = new[] { Torchlight(clip, 228, 222, 0, 19.6, 9, radius: 30), Torchlight(clip, 412, 222, 0, 19.6, 10, radius: 30) };
        // FadeOut takes a start and a length, so the fires shrink from 6.5 to 11.5.
        foreach (var fire in braziers) fire.FadeOut(6.5, 5.0);
        var a = new Explorer(clip, 'a', 120, 346, 0.27f);
        var b = new Explorer(clip, 'b', 200, 348, 0.275f);
        b.Run(0.4, 2.6, 494, 340);
        a.Run(0.6, 2.9, 330, 346);
        b.Start(2.35);
        a.Start(2.4);
        // Hands against the stone, twice, then giving up.
        for (int i = 0; i < 2; i++)
        {
            // The blows start at 3.6 and 4.15. Each takes 0.5 s, so the first is back at -20 by
            // 4.1, before the second begins; the arm strikes 0.22 s in, together with its drum
            // tone.
            double t = 3.6 + i * 0.55;
            b.ArmRight.Rotation.Key(t, -20, Ease.InOutSine);
            b.ArmRight.Rotation.Key(t + 0.22, -95, Ease.OutCubic);
            b.ArmRight.Rotation.Key(t + 0.5, -20, Ease.InOutSine);
            clip.Tone(t + 0.22, 0.3, 90, Voice.Drum, 0.35f, pan: 0.5f);
        }
        b.ArmRight.Rotation.Key(5.2, 0, Ease.InOutSine);
        // No gesture, because the loop above already keys the right arm during this line.
        b.Talk(Voices.Line(clip, Voices.ExplorerB, 3.3, 5.7, "No! It's shut... we're sealed in!", "¡No! Se ha cerrado... ¡estamos encerrados!"), gesture: false);
        a.Look(5.8, 2.0, -8);
        clip.Camera.At(0, 330, 192, zoom: 1.12f);
        clip.Camera.PanTo(0.2, 2.0, 410, 190, zoom: 1.28f, Ease.InOutSine);
        clip.Camera.ShakeFor(2.3, 3.5, 5f);
        Motes(clip, new SKRect(510, 110, 110, 40), 30, new SKColor(0xB8, 0xA8, 0x90), 2.3, 6, 2.2f, -90, seed: 13);
        clip.Camera.PanTo(6.4, 8.6, 318, 150, zoom: 1.18f, Ease.InOutSine);

        Tint(clip, new SKColor(0x03, 0x03, 0x10), (6.0, 0), (9.0, 0.6f), (17.4, 0.72f), (19.6, 0.9f));
        // A fade-out of 0 skips the sinking move and lets the sway run on to 19.6, so the serpent
        // holds its place while the picture goes black.
        var serpent = Serpent.Apparition(clip, 268, 104, 0.3f, 8.4, 19.6, fadeOut: 0, auraWidth: 400);
        a.Start(8.8);
        b.Look(8.9, 8, -8);
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 10.0, 12.0, "Your hour is over.", "Se acabó la hora."));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 12.4, 15.2, "The temple keeps what it catches.", "El templo guarda lo que atrapa."));
        a.Talk(Voices.Line(clip, Voices.ExplorerA, 15.5, 18.2, "Someone... anyone... open the gate!", "¡Que alguien... quien sea... abra la puerta!"));

        Effect(clip, 1.5, "StoneScrape", 0.8f, 0.5f);
        Effect(clip, 1.8, "DrumTrapActivated", 0.9f);
        clip.Tone(2.3, 1.4, 44, Voice.Drum, 1.0f, pan: 0.4f).Tone(2.32, 1.0, 66, Voice.Drum, 0.7f, pan: 0.4f);
        clip.Tone(2.3, 2.5, 700, Voice.Noise, 0.16f, pan: 0.4f, glideTo: 200);
        // The hiss thins out with the fires: (11 - t) / 4.5 is 1 at 6.5 and about 0.11 at the last
        // step, 10.5.
        for (double t = 6.5; t < 11; t += 0.8) clip.Tone(t, 0.6, 300, Voice.Noise, 0.04f * (float)(11 - t) / 4.5f, glideTo: 120);
        clip.Tone(8.4, 2.0, 3800, Voice.Noise, 0.05f, glideTo: 2200);
        Music(clip, "BadEndingBg", 5.0, 14.6, 0.6, fadeIn: 2.0, fadeOut: 2.0);
        TempleAir(clip, 0, 19.6, 0.8f);
        Black(clip, (0, 1), (0.35, 0), (18.4, 0), (19.6, 1));
        return clip;
    }

    /// <summary>The skull altar's exit gate: its two slabs, each inside the gate so a raised slab vanishes into the lintel.</summary>
    private static (Layer one, Layer two) Gate(Clip clip, Layer room)
    {
        // At (0, 0) the group keeps the room's coordinates, so callers can move the slabs straight
        // to positions read from Rect.
        var gate = clip.Group(0, 0, parent: room);
        gate.Window = Rect("skull_altar", "ExitGate");
        return (Overlay(clip, gate, "skull_altar", "ExitDoorOne"), Overlay(clip, gate, "skull_altar", "ExitDoorTwo"));
    }

    /// <summary>The skull altar as the trap springs: the gate rises, the rumble, and the explorers run out to the right (one carries the skull).</summary>
    private static (Explorer a, Explorer b) Dash(Clip clip, bool carrying, double until)
    {
        var room = View(clip, "skull_altar").Between(0, until);
        var (one, two) = Gate(clip, room);
        foreach (var (slab, name) in new[] { (one, "ExitDoorOne"), (two, "ExitDoorTwo") })
        {
            var open = Rect("skull_altar", name, "openRect");
            // The gate is fully up at 2.4, between the moments the two runners set off, 2.3 and
            // 2.6.
            slab.MoveTo(0.5, 2.4, open.MidX, open.MidY, Ease.InOutSine);
        }
        Torchlight(clip, 228, 222, 0, until, 11, radius: 30);
        Torchlight(clip, 412, 222, 0, until, 12, radius: 30);
        var a = new Explorer(clip, 'a', 150, 346, 0.27f);
        var b = new Explorer(clip, 'b', 70, 348, 0.275f);
        a.Root.Between(0, until);
        b.Root.Between(0, until);
        if (carrying)
        {
            var skull = clip.Art(Skull, 150, parent: b.Body).Place(0, -236);
            skull.Between(0, until);
        }
        // No gesture here, since Point needs the right arm at the same time.
        a.Talk(Voices.Line(clip, Voices.ExplorerA, 0.6, 2.6, "The gate! Run, now!", "¡La puerta! ¡Corre, ya!"), gesture: false);
        a.Point(0.6, 2.2, right: true, degrees: -95);
        // An x of 700 is beyond the 640-wide frame, and both runners are there by 5.8. These times
        // don't follow until, so an until below 5.8 would cut the run short.
        a.Run(2.3, 5.4, 700, 340, scale: 0.25f);
        b.Run(2.6, 5.8, 700, 342, scale: 0.25f);
        clip.Camera.At(0, 320, 194, zoom: 1.1f);
        clip.Camera.PanTo(2.4, 5.6, 420, 190, zoom: 1.2f, Ease.InOutSine);
        clip.Camera.ShakeFor(0.5, 2.5, 2.2f);
        Motes(clip, new SKRect(510, 110, 110, 30), 24, new SKColor(0xB8, 0xA8, 0x90), 0.6, 4, 2.2f, -80, seed: 14);
        Effect(clip, 0.3, "DrumTrapActivated", 0.9f);
        Effect(clip, 0.5, "DoorOpens", 0.8f, 0.5f);
        Effect(clip, 0.8, "StoneScrape", 0.6f, 0.5f);
        Steps(clip, 2.3, 5.4, 0.34, 0.2f, 0.22f);
        // The extra 0.17 is half of Run's 0.34 step, which sets this runner's footfalls off from
        // the other's.
        Steps(clip, 2.6 + 0.17, 5.8, 0.34, 0.3f, 0.22f);
        for (double t = 1.2; t < until; t += 0.6) clip.Tone(t, 0.4, 62, Voice.Drum, 0.3f);
        TempleAir(clip, 0, until, 0.8f);
        return (a, b);
    }

    /// <summary>The temple at dawn from outside, the sun coming up behind it; its doorway shut by a slab at <paramref name="slam"/> seconds.</summary>
    private static Layer Dawn(Clip clip, double from, double until, double slam)
    {
        const string file = Art + "cutscene/temple_dawn.svg";
        // The parts and children below are placed in the drawing's own units, with the middle near
        // x 1066, not in the frame's 640.
        var dawn = clip.Art(file, 640).Place(320, 180).Between(from, until);
        var sun = clip.Part(dawn, "sun", 1066, 760);
        sun.MoveTo(from, until, 1066, 330, Ease.OutSine);
        var glow = clip.Part(dawn, "sun-glow", 1066, 760);
        glow.MoveTo(from, until, 1066, 460, Ease.OutSine);
        glow.Wave(glow.Scale, from, until, 0.95f, 1.08f, 3.0);
        foreach (var (id, px, amount) in new[] { ("fern-left", 40f, 3f), ("fern-right", 2093f, -3f) })
        {
            var fern = clip.Part(dawn, id, px, 1140);
            Swing(fern.Rotation, from, until, 0, amount, 3.4);
        }
        // The doorway at the temple's foot, and the slab that drops into it.
        var doorway = clip.Group(0, 0, parent: dawn);
        doorway.Window = SKRect.Create(1010, 880, 113, 120);
        // The slab is as big as the window and placed by its centre. At y 820 it covers 760 to 880
        // and is hidden above the opening; at 940 it covers 880 to 1000 and fills it.
        var slab = clip.Box(113, 120, new SKColor(0x3E, 0x26, 0x22), parent: doorway).Place(1066.5f, 940 - 120);
        // It lands at slam + 0.25, when the thud sounds. By slam both runners must have left the
        // doorway; the second starts 0.9 s after from.
        slab.MoveTo(slam, slam + 0.25, 1066.5f, 940, Ease.InQuad);
        clip.Tone(slam + 0.25, 1.2, 46, Voice.Drum, 0.75f).Tone(slam + 0.25, 1.8, 600, Voice.Noise, 0.1f, glideTo: 200);
        // Step makes the view jump at the cut instead of gliding over from the previous shot's
        // last position.
        clip.Camera.At(from, 320, 205, zoom: 1.15f, Ease.Step);
        clip.Camera.PanTo(from + 0.2, until, 320, 190, zoom: 1.05f, Ease.InOutSine);
        JungleNight(clip, from, until, 0.5f);
        // Each bird call lasts 0.55 + 0.4 = 0.95 s, so stopping a second early lets the last one
        // end before until.
        for (double t = from + 1; t < until - 1; t += 2.7)
            clip.Tone(t, 0.5, Note.G6, Voice.Sine, 0.025f, pan: 0.5f, glideTo: Note.E6).Tone(t + 0.55, 0.4, Note.A6, Voice.Sine, 0.02f, pan: 0.5f, glideTo: Note.G6);
        return dawn;
    }

    /// <summary>The two explorers bursting out of the temple's doorway towards the camera, stopping in the foreground.</summary>
    private static (Explorer a, Explorer b) Burst(Clip clip, Layer dawn, double from, double until)
    {
        // The figures have no parent layer, so the doorway's foot must be turned from the
        // drawing's units into the frame's.
        var (dx, dy) = On(1066.5f, 1000);
        var a = new Explorer(clip, 'a', dx - 4, dy, 0.04f);
        var b = new Explorer(clip, 'b', dx + 4, dy, 0.04f);
        a.Root.Between(from + 0.5, until);
        b.Root.Between(from + 0.9, until);
        // Growing from 0.04 to 0.32, eight times the size, reads as coming closer. With a lean of
        // 0, Stride rocks the body from side to side instead of tilting it right, which would suit
        // a run across the frame.
        a.Run(from + 0.5, from + 3.0, 236, 350, scale: 0.32f, lean: 0);
        b.Run(from + 0.9, from + 3.5, 402, 352, scale: 0.33f, lean: 0);
        // Idle waits for the run to end, because both key Body.Y.
        a.Idle(from + 3.0, until);
        b.Idle(from + 3.5, until);
        Steps(clip, from + 0.5, from + 3.0, 0.34, -0.2f, 0.2f);
        Steps(clip, from + 0.9 + 0.17, from + 3.5, 0.34, 0.2f, 0.2f);
        return (a, b);
    }

    /// <summary>The guardian's last words from over the temple, faint against the sky.</summary>
    private static void Guardian(Clip clip, Layer dawn, double from, double until, string english, string spanish)
    {
        var serpent = Serpent.Apparition(clip, 430, 84, 0.2f, from - 0.6, until + 0.6, auraWidth: 240);
        // Apparition fades in over 1.1 s from from - 0.6 and out over 1.0 s to until + 0.6, so
        // these two keys sit where the fades meet the steady part. If either fade or the 0.6
        // changes, they must move too.
        serpent.Root.Opacity.Key(from + 0.5, 0.75f, Ease.Linear);
        serpent.Root.Opacity.Key(until - 0.4, 0.75f, Ease.Linear);
        serpent.Speak(Voices.Line(clip, Voices.Guardian, from, until, english, spanish, volume: 0.8f));
    }
}
