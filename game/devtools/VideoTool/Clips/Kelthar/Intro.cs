/*
 * Builds a single clip of two shots: the jungle approach until cut, then the sealed entrance until
 * End, with the guardian's visit starting at g. Each shot has its own pair of figures, walked in,
 * then idled, startled or made to talk through keys on their layers. Several effects are timed
 * from cut, g or End, but the spoken lines and most walks use plain seconds, so changing one of
 * those constants shifts only part of the scene.
 */
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// Film 0: two explorers come through the night jungle to the temple, find its door sealed, and the
/// guardian serpent rises over it: the skull sleeps inside, they have one hour, and the doors close
/// when the skull leaves its altar.
/// </summary>
internal static class Intro
{
    /// <summary>
    /// Make's layers, closing black and second music piece all run to this time.
    /// </summary>
    private const double End = 40.0;

    public static Clip Make()
    {
        var clip = Cutscenes.New("Intro", End, seed: 100);
        clip.Echo = (0.21, 0.25f, 0.18f);

        // Shot 1, 0 to 11.8 s: the jungle at night, the temple far off under the moon.
        const double cut = 11.8, g = 21.3;
        const string jungle = Art + "cutscene/jungle_approach.svg";
        var night = clip.Art(jungle, 640).Place(320, 180).Between(0, cut);
        var moon = clip.Part(night, "moon", 1650, 200);
        moon.Wave(moon.Scale, 0, cut, 1f, 1.03f, 4);
        var stars = clip.Part(night, "stars", 1066, 300);
        stars.Wave(stars.Opacity, 0, cut, 1f, 0.6f, 1.3);
        // Each part swings about its own pivot. No two periods are equal, so the plants drift in
        // and out of step, and the signs set neighbours turning opposite ways.
        foreach (var (id, px, py, amount, period) in new[]
        {
            ("vine-left", 200f, -20f, 2.5f, 4.2), ("vine-right", 1900f, -20f, -2.5f, 3.8),
            ("fern-1", 60f, 900f, 3f, 3.1), ("fern-2", 80f, 1150f, -2.5f, 3.6), ("fern-3", 2073f, 900f, -3f, 3.3),
            ("fern-4", 2053f, 1150f, 2.5f, 3.9), ("fern-5", 400f, 1000f, 4f, 2.7), ("fern-6", 1700f, 1000f, -4f, 2.9),
            ("leaves-left", 200f, 1280f, 1.5f, 4.4), ("leaves-right", 1900f, 1280f, -1.5f, 4.0),
        })
        {
            var part = clip.Part(night, id, px, py);
            Swing(part.Rotation, 0, cut, 0, amount, period);
        }
        var bat = new Bat(clip, 700, 40, 0.22f);
        bat.Root.Between(1.2, 4.6);
        // Three points share 3.4 s, about 1.13 s each, so the bat is past the left edge at 4.6,
        // just as its layer ends.
        bat.Fly(1.2, 3.4, (520, 70), (330, 40), (-60, 95));
        var b1 = new Explorer(clip, 'b', -70, 356, 0.34f);
        var a1 = new Explorer(clip, 'a', -150, 352, 0.33f);
        b1.Walk(2.6, 6.0, 262, 356);
        a1.Walk(3.0, 6.6, 150, 352);
        b1.Point(6.3, 8.9, right: true, degrees: -148);
        // Breathing starts when the walk ends, since Walk and Idle both key Body.Y.
        a1.Idle(6.6, cut);
        clip.Camera.At(0, 380, 96, zoom: 1.6f);
        clip.Camera.PanTo(0.4, 5.6, 310, 176, zoom: 1.08f, Ease.InOutSine);
        b1.Talk(Voices.Line(clip, Voices.ExplorerB, 6.3, 8.7, "There it is: the temple of Kelthar!", "¡Ahí está: el templo de Kelthar!"), gesture: false);
        a1.Talk(Voices.Line(clip, Voices.ExplorerA, 8.8, 11.6, "No one has come out of it in a hundred years.", "Hace cien años que nadie sale de ahí."));
        // The jungle sound runs past the cut to g, where TempleAir takes over, so the two shots
        // sound like one place.
        JungleNight(clip, 0, g);
        BatFlutter(clip, 1.2, 4.6);
        Steps(clip, 2.6, 6.0, 0.55, 0.35f);
        Steps(clip, 3.0 + 0.27, 6.6, 0.55, -0.35f);

        // Shot 2, from 11.8 s: the temple's entrance; the door is sealed.
        var entrance = View(clip, "entrance").Between(cut, End);
        // Kept in an array so that the guardian's arrival can dim both flames further down.
        var torches = new[] { Torchlight(clip, 50, 210, cut, End, 1), Torchlight(clip, 590, 210, cut, End, 2) };
        var a2 = new Explorer(clip, 'a', -60, 350, 0.25f);
        var b2 = new Explorer(clip, 'b', -130, 352, 0.255f);
        a2.Root.Between(cut, End);
        b2.Root.Between(cut, End);
        a2.Walk(11.9, 14.4, 232, 350);
        b2.Walk(12.0, 15.0, 412, 352);
        a2.Idle(14.4, g);
        // Breathing stops at 17.5, when this explorer begins to point, and isn't resumed until the
        // serpent has gone at 36.5.
        b2.Idle(15.0, 17.5);
        clip.Camera.At(cut, 320, 196, zoom: 1.08f, Ease.Step);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 14.5, 17.3, "The door is sealed. No lock, no handle.", "La puerta está sellada. Ni cerradura ni tirador."));
        // Left arm, so positive degrees raise it outwards. It is down again by 21.2, before Start
        // throws both arms out at 21.9.
        b2.Point(17.5, 20.8, right: false, degrees: 138);
        b2.Talk(Voices.Line(clip, Voices.ExplorerB, 17.5, 21.1, "Look: a serpent over the door, and symbols on the vases.", "Mira: una serpiente sobre la puerta y símbolos en las vasijas."), gesture: false);
        Steps(clip, 11.9, 14.4, 0.55, -0.2f);
        Steps(clip, 12.0 + 0.27, 15.0, 0.55, 0.25f);

        // The guardian: a gust, the torches shrink, the night comes down, the serpent rises over the door.
        Tint(clip, new SKColor(0x05, 0x08, 0x20), (g, 0), (g + 0.8, 0.6f), (35.5, 0.6f), (36.5, 0));
        // The keys come in pairs: 1 at g stops the dimming from starting early, and 0.3 at 35.5
        // keeps the flames low until the serpent leaves.
        foreach (var torch in torches) { torch.Opacity.Key(g, 1); torch.Opacity.Key(g + 0.5, 0.3f); torch.Opacity.Key(35.5, 0.3f); torch.Opacity.Key(36.3, 1); }
        // It rises from 21.6 and is in place by 23.0, just before its first line at 23.2. Its
        // one-second fade starts at 35.5, along with the clearing tint, the returning flames and
        // the camera's retreat.
        var serpent = Serpent.Apparition(clip, 262, 134, 0.38f, g + 0.3, 36.5, auraWidth: 460);
        a2.Start(g + 0.5);
        b2.Start(g + 0.6);
        // Holds the upward look until 35.9, through the whole speech.
        b2.Look(g + 1.1, 13.5, -6);
        clip.Camera.PanTo(g + 0.2, g + 2.2, 320, 150, zoom: 1.26f, Ease.InOutSine);
        clip.Camera.PanTo(35.5, 37.5, 320, 194, zoom: 1.08f, Ease.InOutSine);
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 23.2, 26.2, "Who dares to wake the temple of Kelthar?", "¿Quién se atreve a despertar al templo de Kelthar?"));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 26.4, 29.4, "The crystal skull sleeps at my heart.", "La calavera de cristal duerme en mi corazón."));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 29.6, 31.0, "One hour, no more.", "Una hora, ni un minuto más."));
        serpent.Speak(Voices.Line(clip, Voices.Guardian, 31.2, 35.4, "When the skull leaves its altar, my doors will close.", "Cuando la calavera deje su altar, mis puertas se cerrarán."));
        a2.Look(36.1, 0.9, 5);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 36.9, 39.0, "One hour. Let's not waste it.", "Una hora. No la desperdiciemos."));
        b2.Idle(36.5, End);

        clip.Tone(g, 2.2, 300, Voice.Noise, 0.22f, pan: -0.4f, glideTo: 1400);
        // Both low notes start at 21.7 and last 14.6 s, to 36.3, so they lie under the guardian's
        // whole visit.
        clip.Tone(g + 0.4, 14.6, Note.D2, Voice.Pad, 0.30f);
        clip.Tone(g + 0.4, 14.6, Note.A2, Voice.Pad, 0.22f);
        clip.Tone(g + 0.5, 0.8, 55, Voice.Drum, 0.7f);
        clip.Tone(g + 1.7, 0.6, 4200, Voice.Noise, 0.05f, glideTo: 2600);
        clip.Tone(35.5, 1.2, 4000, Voice.Noise, 0.04f, glideTo: 2000);
        clip.Tone(35.5, 1.5, 900, Voice.Noise, 0.1f, pan: 0.4f, glideTo: 300);

        Black(clip, (0, 1), (1.2, 0), (11.5, 0), (cut, 1), (12.2, 0), (39.2, 0), (End, 1));
        Music(clip, "GameBg", 0.2, g, 0.5, fadeIn: 2.5, fadeOut: 1.5);
        // The first piece played for g seconds, so starting from g takes up the track where that
        // one left off. The length, End - 35.8, makes it finish with the film.
        Music(clip, "GameBg", 35.8, End - 35.8, 0.45, from: g, fadeIn: 1.2, fadeOut: 1.6);
        TempleAir(clip, g, End, 0.6f);
        return clip;
    }
}
