using SkiaSharp;
using Ease = Zorvan.Engine.Ease;
using static Zorvan.VideoTool.Clips.Tovrane.Room;

namespace Zorvan.VideoTool.Clips.Tovrane;

/// <summary>
/// After the planet puzzle: in the orrery the seven rings swing into their order one by one, its sun
/// catches fire; in the astronomy room the sun blazes and a spark rises and becomes the ember spell.
/// The game hides the first half second behind its black screen, and cuts to black at the end.
/// </summary>
public static class EmberSpell
{
    private const float OrreryX = 0, RoomX = Apart;
    /// <summary>The rings' solved angles (counter-clockwise, as the puzzle turns them), ring 0 innermost.</summary>
    private static readonly float[] Solved = { 144, 270, 120, 180, 180, 72, 240 };

    public static Clip Make()
    {
        var clip = Cutscene("Ember_Spell", "ember+spell+reveal_v2_Reduced", seconds: 11, seed: 2, echo: (0.23, 0.35f, 0.25f));
        Orrery(clip);
        Tower(clip);
        // A white flash joins the two shots.
        Veil(clip, 4.55, 4.62, 0.25, new SKColor(0xFF, 0xF0, 0xD0));
        FromBlack(clip, 0.7);
        clip.Line(5.1, 7.6, HeadmasterFaint, "The sun remembers its fire...", "El sol recuerda su fuego...");
        clip.Line(7.7, 10.9, HeadmasterFaint, "Fire to warm a cauldron... and to light a torch.",
            "Fuego para calentar un caldero... y para encender una antorcha.");
        Sound(clip);
        return clip;
    }

    /// <summary>0 to 4.6 s: the orrery up close; the rings lock one after another, the sun swells.</summary>
    private static void Orrery(Clip clip)
    {
        var closeUp = ViewArt(clip, "PlanetPuzzle", OrreryX, 0, hide: null).During(0, 4.62);
        for (int ring = 0; ring < Solved.Length; ring++)
        {
            var r = Overlay(clip, closeUp, "PlanetPuzzle", "planetParent." + ring);
            double lockAt = 0.8 + ring * 0.42;
            // Each ring sweeps round once more and settles on its place with a small overshoot.
            r.Rotation.Key(0, -(Solved[ring] + 300 + ring * 40), Ease.Step);
            r.Rotation.Key(0.35, -(Solved[ring] + 300 + ring * 40), Ease.Step);
            r.Rotation.Key(lockAt, -Solved[ring], Ease.OutBack);
            var glow = Overlay(clip, closeUp, "PlanetPuzzle", "planetHighlight." + ring);
            glow.Opacity.Key(0, 0, Ease.Step);
            glow.Opacity.Key(lockAt - 0.05, 0, Ease.Step);
            glow.Opacity.Key(lockAt + 0.05, 1, Ease.OutQuad);
            glow.Opacity.Key(lockAt + 0.6, 0.35f, Ease.InOutSine);
            glow.Rotation.Key(0, -Solved[ring], Ease.Step);
        }
        // The sun at the heart: a glow that grows as the rings lock, then a blaze.
        var heat = Particle(clip, "mote-gold", 1066, 610, 260, closeUp);
        heat.At(0, opacity: 0.2f, scale: 0.6f).At(3.6, opacity: 0.9f, scale: 1.4f, ease: Ease.InQuad).At(4.6, scale: 4.5f, ease: Ease.InCubic);
        Burst(clip, closeUp, "spark-gold", 1066, 610, 3.7, 16, 420, 40, seconds: 0.9, seed: 5);
        Frame(clip, 0, OrreryX + 1066, 620, 1500);
        Move(clip, 0.3, 4.5, OrreryX + 1066, 610, 1050, Ease.InOutSine);
        clip.Camera.ShakeFor(3.7, 4.6, 3);
    }

    /// <summary>4.6 to 11 s: the astronomy room; the sun blazes, a spark rises and becomes the ember spell.</summary>
    private static void Tower(Clip clip)
    {
        var room = ViewArt(clip, "AstronomyRoom", RoomX, 0).During(4.55, 11);
        foreach (var (x, y, seed) in new[] { (600f, 1070f, 31), (1540f, 1070f, 32), (1590f, 1090f, 33) })
            Flicker(clip, room, "mote-gold", x, y, 90, 4.5, 11, seed: seed);
        var cold = Overlay(clip, room, "AstronomyRoom", "obsCameraOne", state: "0");
        cold.At(4.9, opacity: 1, ease: Ease.Step).At(5.3, opacity: 0, ease: Ease.InOutSine);
        var lit = Overlay(clip, room, "AstronomyRoom", "obsCameraOne", state: "1");
        lit.At(0, opacity: 0, ease: Ease.Step).At(4.9, opacity: 0, ease: Ease.Step).At(5.3, opacity: 1, ease: Ease.OutQuad);
        lit.Wave(lit.Scale, 5.3, 11, 0.95f, 1.08f, 0.9);
        // Warm light spreads over the room from the orrery.
        var warmth = Particle(clip, "mote-gold", 1066, 760, 1300, room);
        warmth.At(0, opacity: 0, ease: Ease.Step).At(4.9, opacity: 0, ease: Ease.Step).At(6.0, opacity: 0.22f, ease: Ease.OutQuad);
        warmth.Wave(warmth.Opacity, 6.0, 11, 0.22f, 0.15f, 1.4);
        // A spark climbs from the sun, turning, and blooms into the ember spell where it will float.
        var (ex, ey, ew, eh) = Rect("AstronomyRoom", "emberSpell");
        float spellX = ex + ew / 2, spellY = ey + eh / 2;
        var spark = Particle(clip, "spark-gold", 1066, 740, 60, room);
        spark.At(0, opacity: 0, ease: Ease.Step).At(5.4, opacity: 0, ease: Ease.Step).At(5.5, opacity: 1, ease: Ease.Linear).At(6.9, opacity: 1, ease: Ease.Step).At(7.1, opacity: 0, ease: Ease.Linear);
        spark.MoveTo(5.4, 6.95, spellX, spellY, Ease.InOutSine).Turn(5.4, 7.0, 540, Ease.Linear);
        spark.At(5.4, scale: 0.6f).At(6.95, scale: 1.8f, ease: Ease.InQuad);
        var bloom = Particle(clip, "mote-gold", spellX, spellY, 420, room);
        bloom.At(0, opacity: 0, ease: Ease.Step).At(6.85, opacity: 0, ease: Ease.Step).At(7.0, opacity: 1, ease: Ease.OutQuad).At(8.2, opacity: 0.5f, ease: Ease.InOutSine);
        bloom.Wave(bloom.Scale, 7.0, 11, 0.9f, 1.1f, 1.3);
        var spell = Fit(clip, room, Art + "items/EmberSpell.svg", new[] { ex, ey, ew, eh }, hide: "@0");
        spell.At(0, opacity: 0, ease: Ease.Step).At(6.95, opacity: 0, ease: Ease.Step).At(7.1, opacity: 1, ease: Ease.OutQuad);
        spell.At(6.95, scale: 0.2f, ease: Ease.Step).At(7.5, scale: 1.35f, ease: Ease.OutBack).At(8.3, scale: 1.2f, ease: Ease.InOutSine);
        spell.Wave(spell.Y, 8.3, 11, spellY, spellY - 14, 1.6);
        Burst(clip, room, "ember", spellX, spellY, 6.95, 14, 260, 30, seconds: 1.4, seed: 9);
        Drift(clip, room, "spark-gold", new SKRect(spellX - 220, spellY - 160, spellX + 220, spellY + 200), 7.2, 11, 14, 26, 0, -160, 0.9f, seed: 10);
        // The camera: the whole room, then up to the spell as it forms.
        Frame(clip, 4.58, RoomX + 1066, 660, 1900);
        Move(clip, 4.6, 7.2, RoomX + 1066, 640, 1350, Ease.OutCubic);
        Move(clip, 7.2, 11, RoomX + spellX, spellY + 90, 980, Ease.InOutSine);
    }

    private static void Sound(Clip clip)
    {
        clip.Sound(0, Sounds + "ASTRONOMY_ROOM_AMBIANCE_LOOP.ogg", 0.6f, seconds: 11, fadeIn: 0.8, fadeOut: 1.5);
        for (int ring = 0; ring < Solved.Length; ring++)
        {
            double lockAt = 0.8 + ring * 0.42;
            clip.Sound(lockAt - 0.35, Sounds + "PlanetaryRotation.ogg", 0.35f, pan: -0.45f + ring * 0.15f, seconds: 0.6, fadeOut: 0.2);
            clip.Tone(lockAt, 1.4, Note.Shift(Note.D5, new[] { 0, 3, 5, 7, 10, 12, 15 }[ring]), Voice.Bell, 0.12f, pan: -0.45f + ring * 0.15f);
        }
        clip.Tone(2.0, 2.7, 200, Voice.Noise, 0.08f, glideTo: 2400);
        clip.Tone(4.5, 1.8, 55, Voice.Drum, 0.45f);
        clip.Chord(4.55, 5.5, Voice.Pad, 0.2f, Note.D3, Note.A3, Note.D4, Note.F4);
        clip.Sound(6.9, Sounds + "EmberSpell.ogg", 0.9f);
        clip.Chord(7.0, 3.4, Voice.Bell, 0.16f, Note.D5, Note.A5, Note.D6);
    }
}
