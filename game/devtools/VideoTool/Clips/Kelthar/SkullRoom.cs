/*
 * Builds a 25.6-second film as a timeline: Make adds pictures, camera moves, speech and sound to
 * one clip, each with its own times in seconds, and returns it. The antechamber shows until 5.2 s
 * and the altar room from then on, the change hidden under a full tint. Pictures parented to a
 * view are placed in view units (2133 by 1280), but the camera, motes and torches take scene
 * pixels, so On converts layout points for them.
 */
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// Film 3: through the open skull door into the altar room; the crystal skull glows on its pedestal,
/// and the guardian tells what wakes it (three keys: the beasts', the moon's, the maze's) and what
/// taking it does (the gate opens, but not for long).
/// </summary>
internal static class SkullRoom
{
    /// <summary>
    /// Only times written with End follow a change here; the speech, the gate's shine and the
    /// closing music use plain numbers and must be moved by hand.
    /// </summary>
    private const double End = 25.6;

    public static Clip Make()
    {
        var clip = Cutscenes.New("Skull_Room", End, seed: 103);
        clip.Echo = (0.24, 0.35f, 0.28f);
        const double cut = 5.2;

        // Through the skull door.
        var ante = View(clip, "antechamber").Between(0, cut);
        Overlay(clip, ante, "antechamber", "SkullDoorOpen");
        var doorRect = Rect("antechamber", "SkullDoorOpen");
        var inside = clip.Art(Art + "overlays/skull_pickup.svg", 300, parent: ante).Place(doorRect.MidX, doorRect.MidY + 40);
        inside.Wave(inside.Scale, 0, cut, 0.8f, 1.2f, 1.4).Wave(inside.Opacity, 0, cut, 0.6f, 1f, 1.4);
        // On's defaults match those of View, so both agree on scale: 640 / 2133 is about 0.3, and
        // a point 100 units right of the view's centre lands near x = 350.
        var (dx, dy) = On(doorRect.MidX, doorRect.MidY + 40);
        Motes(clip, new SKRect(dx - 50, dy - 40, 100, 80), 18, new SKColor(0x9F, 0xF5, 0xE2), 0.2, cut, 2.4f, 50, seed: 8);
        clip.Camera.At(0, 320, 180, zoom: 1.08f);
        clip.Camera.PanTo(0.6, cut, dx, dy, zoom: 3.6f, Ease.InCubic);
        // Full colour is reached exactly at the cut, so the swap of views can't be seen; it clears
        // by 6.2.
        Tint(clip, new SKColor(0x9F, 0xF5, 0xE2), (4.4, 0), (cut, 1), (6.2, 0));
        clip.Tone(0, 5.4, Note.A3, Voice.Pad, 0.18f).Tone(0, 5.4, Note.E4, Voice.Pad, 0.12f);
        clip.Tone(3.2, 2.2, 400, Voice.Noise, 0.12f, glideTo: 3000);

        // The skull altar.
        var room = View(clip, "skull_altar").Between(cut, End);
        var skullRect = Rect("skull_altar", "SkullInScene");
        var halo = clip.Art(Art + "overlays/skull_pickup.svg", 420, parent: room).Place(skullRect.MidX, skullRect.MidY);
        halo.Wave(halo.Scale, cut, End, 0.85f, 1.1f, 2.0).Wave(halo.Opacity, cut, End, 0.7f, 1f, 2.0);
        Overlay(clip, room, "skull_altar", "SkullInScene");
        Overlay(clip, room, "skull_altar", "ExitDoorOne");
        Overlay(clip, room, "skull_altar", "ExitDoorTwo");
        var (sx, sy) = On(skullRect.MidX, skullRect.MidY);
        Motes(clip, new SKRect(sx - 30, sy - 10, 60, 30), 30, new SKColor(0x9F, 0xF5, 0xE2), cut, End, 2f, 70, seed: 9);
        // Different seeds keep the two flames from flickering in step.
        Torchlight(clip, 228, 222, cut, End, 7, radius: 30);
        Torchlight(clip, 412, 222, cut, End, 8, radius: 30);
        var a = new Explorer(clip, 'a', -40, 344, 0.27f);
        var b = new Explorer(clip, 'b', -110, 346, 0.275f);
        // The explorers aren't children of the room's view, so they need their own cut to stay out
        // of the antechamber.
        a.Root.Between(cut, End);
        b.Root.Between(cut, End);
        a.Walk(5.6, 8.2, 196, 344);
        b.Walk(5.8, 8.6, 116, 346);
        a.Idle(8.2, 22);
        b.Idle(8.6, 11);
        // Step makes the camera jump at the cut instead of gliding back from the door's close-up.
        clip.Camera.At(cut, 300, 196, zoom: 1.12f, Ease.Step);
        b.Point(8.6, 10.8, right: true, degrees: -110);
        b.Talk(Voices.Line(clip, Voices.ExplorerB, 8.7, 10.9, "The crystal skull... it's real.", "La calavera de cristal... es real."), gesture: false);
        Steps(clip, 5.6, 8.2, 0.55, -0.3f);
        // The extra 0.27 s puts these footfalls between the other explorer's: 6.21 falls between
        // 6.01 and 6.29.
        Steps(clip, 5.8 + 0.27, 8.6, 0.55, -0.5f);

        // The guardian over the altar.
        Tint(clip, new SKColor(0x05, 0x06, 0x18), (10.9, 0), (11.8, 0.5f), (22.8, 0.5f), (23.8, 0));
        var serpent = Serpent.Apparition(clip, 268, 102, 0.3f, 11.0, 23.6, auraWidth: 400);
        a.Start(11.2);
        b.Start(11.3);
        clip.Camera.PanTo(11.0, 12.6, 318, 150, zoom: 1.22f, Ease.InOutSine);
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 12.4, 14.4, "Three keys wake the skull:", "Tres llaves despiertan la calavera:"));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 14.6, 18.2, "the beasts' key, the moon's key and the maze's key.", "la de las bestias, la de la luna y la del laberinto."));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 18.4, 22.6, "Lift it, and my gate will open... but not for long.", "Levántala y mi puerta se abrirá... pero no por mucho tiempo."));
        // "My gate": the camera looks at it, and it shines for a moment.
        var gate = Rect("skull_altar", "ExitGate");
        var shine = clip.Art(Art + "overlays/skull_pickup.svg", 420, parent: room).Place(gate.MidX, gate.MidY);
        // Full from 19.8 to 22.2, so the gate is already bright when the camera arrives at 20.8.
        shine.Between(19.0, 23.4, 0.8, 1.2);
        clip.Camera.PanTo(18.8, 20.8, 420, 176, zoom: 1.3f, Ease.InOutSine);
        clip.Camera.PanTo(22.8, 24.4, 300, 194, zoom: 1.12f, Ease.InOutSine);
        a.Talk(Voices.Line(clip, Voices.ExplorerA, 23.0, 25.3, "Then once we take it, we run.", "Entonces, en cuanto la tomemos, a correr."));
        b.Look(23.2, 1.8, 6);

        clip.Tone(10.9, 2.0, 300, Voice.Noise, 0.18f, glideTo: 1200);
        clip.Tone(11.0, 0.8, 55, Voice.Drum, 0.6f);
        clip.Tone(11.2, 11.6, Note.D2, Voice.Pad, 0.26f).Tone(11.2, 11.6, Note.A2, Voice.Pad, 0.18f);
        // Starts at 5.8 and steps by 2.4, so t % 4.8 alternates between about 1.0 (A5) and 3.4
        // (E5), well away from the 2.4 limit where rounding could swap notes.
        for (double t = cut + 0.6; t < End - 1; t += 2.4) clip.Tone(t, 2.2, t % 4.8 < 2.4 ? Note.A5 : Note.E5, Voice.Bell, 0.05f, pan: (float)Math.Sin(t) * 0.5f);
        Black(clip, (0, 1), (0.5, 0), (End - 0.6, 0), (End, 0.7f));
        Music(clip, "GameBg", cut, 5.8, 0.3, from: 48, fadeIn: 1.0, fadeOut: 1.4);
        // 22.8 + 2.8 is End, so the fade-out finishes with the film; the music rests from 11.0
        // until here, leaving the guardian's lines clear.
        Music(clip, "GameBg", 22.8, 2.8, 0.3, from: 54.6, fadeIn: 1.2, fadeOut: 1.0);
        TempleAir(clip, cut, End, 0.7f);
        return clip;
    }
}
