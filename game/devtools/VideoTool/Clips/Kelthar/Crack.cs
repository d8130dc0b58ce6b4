using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// Film 2: in the music chamber one explorer lowers the other into the crack in the floor; a bat
/// bursts out; below, the chasm is pitch black and the one who climbed down needs a light.
/// </summary>
internal static class Crack
{
    public static Clip Make()
    {
        var clip = Cutscenes.New("Crack", 17.4, seed: 102);
        clip.Echo = (0.26, 0.38f, 0.3f);
        const double cut = 9.0;

        // Above: the music chamber and its crack.
        var chamber = View(clip, "music_chamber").Between(0, cut);
        var crack = Rect("music_chamber", "CrackEdge");
        var (cx, cy) = On(crack.MidX, crack.MidY);
        var torch = Torchlight(clip, 483, 80, 0, cut, 6, radius: 40);
        _ = torch;
        var b = new Explorer(clip, 'b', 270, 318, 0.24f);
        b.Root.Between(0, cut);
        // The one who climbs down is seen only above the crack's near edge.
        var above = clip.Group(0, 0);
        above.Window = new SKRect(-100, -100, 740, cy + 22);
        var a = new Explorer(clip, 'a', 640 + 40, 304, 0.23f, parent: above);
        a.Root.Between(0, cut);
        a.Walk(0.3, 2.6, 506, 304);
        b.Idle(0, 4);
        b.Talk(Voices.Line(clip, Voices.ExplorerB, 2.0, 4.4, "Careful! Who knows how deep it goes.", "¡Cuidado! Quién sabe lo profundo que es."));
        a.Look(2.7, 1.4, -7);
        a.Talk(Voices.Line(clip, Voices.ExplorerA, 4.4, 6.5, "The vine will hold. Going down!", "La liana aguanta. ¡Voy a bajar!"), gesture: false);
        // Hands on the vine, then down hand over hand, swaying a little.
        a.ArmsUp(5.4, 7.6, 170);
        a.Root.MoveTo(6.0, 7.8, 506, 470, Ease.InSine);
        Swing(a.Body.Rotation, 6.0, 7.8, 0, 4, 0.8);
        b.Point(6.2, 8.2, right: true, degrees: -70);
        b.Look(6.2, 2.2, 7);
        var bat = new Bat(clip, cx, cy + 10, 0.1f);
        bat.Root.Between(7.4, cut);
        bat.Fly(7.4, 1.5, (cx - 30, 210), (300, 150), (200, 40));
        bat.Root.ScaleTo(7.4, 8.9, 1.1f, Ease.InQuad);
        b.Start(7.6);
        clip.Camera.At(0, 390, 230, zoom: 1.35f);
        clip.Camera.PanTo(5.4, 7.4, 430, 250, zoom: 1.5f, Ease.InOutSine);
        Steps(clip, 0.3, 2.6, 0.55, 0.3f, 0.18f);
        for (double t = 6.0; t < 7.8; t += 0.4) clip.Tone(t, 0.25, 2200, Voice.Noise, 0.06f, pan: 0.4f, glideTo: 900);
        BatFlutter(clip, 7.4, 8.9);
        clip.Tone(7.5, 0.35, Note.E6, Voice.Sine, 0.04f, glideTo: Note.A6).Tone(7.8, 0.3, Note.D6, Voice.Sine, 0.035f, glideTo: Note.G6);
        TempleAir(clip, 0, cut);

        // Below: the dark chasm. The climber drops in from the cleft of sky at its top.
        var chasm = View(clip, "chasm").Between(cut, 17.4);
        var shaft = clip.Art(Art + "overlays/light_shaft.svg", 140).Place(320, 110);
        shaft.Between(cut, 17.4).Opacity.Key(cut + 0.01, 0.55f, Ease.Step);
        var a2 = new Explorer(clip, 'a', 312, -40, 0.3f);
        Tint(clip, new SKColor(0x0E, 0x0E, 0x1A), (cut, 0.8f), (17.4, 0.8f));
        var beam = clip.Art(Art + "overlays/light_shaft.svg", 130).Place(318, 150);
        beam.Between(cut, 17.4).Opacity.Key(cut + 0.01, 0.35f, Ease.Step);
        a2.Root.Between(cut, 17.4);
        a2.Root.MoveTo(9.2, 9.75, 312, 346, Ease.InQuad);
        a2.Body.Y.Key(9.75, 0, Ease.Step);
        a2.Body.Y.Key(9.85, 40, Ease.OutCubic);
        a2.Body.Y.Key(10.4, 0, Ease.InOutCubic);
        a2.ArmsUp(9.2, 9.7, 160);
        a2.Look(11.0, 1.0, -9).Look(12.4, 1.0, 9);
        Motes(clip, new SKRect(250, 320, 140, 30), 22, new SKColor(0x90, 0x88, 0x70), 9.75, 12, 2.4f, 50, seed: 5);
        clip.Camera.At(cut, 320, 230, zoom: 1.25f, Ease.Step);
        clip.Camera.PanTo(10.4, 17.4, 318, 250, zoom: 1.4f, Ease.InOutSine);
        clip.Camera.ShakeFor(9.75, 10.25, 3f);
        clip.Tone(9.75, 0.9, 52, Voice.Drum, 0.8f).Tone(9.75, 0.5, 700, Voice.Noise, 0.12f, glideTo: 250);
        // The voice from above sounds far off: quieter, and the cave's echo on it.
        Voices.Line(clip, Voices.ExplorerB, 10.6, 12.6, "Can you see anything down there?", "¿Ves algo ahí abajo?", volume: 0.55f, pan: 0.1f);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 12.9, 16.4, "Nothing. It's pitch black... I need a light!", "Nada. Está oscurísimo... ¡Necesito una luz!"));
        for (double t = 10.0; t < 17; t += 1.9) clip.Tone(t, 0.3, 1700 + (float)(t * 90 % 500), Voice.Bell, 0.03f, pan: (float)Math.Sin(t * 3) * 0.6f);
        clip.Tone(cut, 8.4, Note.D2, Voice.Pad, 0.2f).Tone(cut, 8.4, Note.F3, Voice.Pad, 0.1f);

        Black(clip, (0, 1), (0.5, 0), (8.7, 0), (cut, 1), (9.15, 1), (9.4, 0), (16.9, 0), (17.4, 0.6f));
        Music(clip, "GameBg", 0.0, 8.8, 0.32, from: 44, fadeIn: 0.8, fadeOut: 1.5);
        return clip;
    }
}
