using Ease = Zorvan.Engine.Ease;
using SkiaSharp;

namespace Zorvan.VideoTool.Clips;

/// <summary>
/// The short clip the engine's video tests play: its colours, tones and subtitles fall at known
/// times, which the tests check. Change them together with the tests.
/// </summary>
public static class FixtureClip
{
    /// <summary>The colour filling the picture each second, from 0 s.</summary>
    public static readonly SKColor[] Colours = { new(0xC0, 0x30, 0x30), new(0x30, 0xA0, 0x40), new(0x30, 0x50, 0xC0), new(0xE0, 0xC0, 0x30) };

    public static Clip Make()
    {
        var clip = new Clip("Fixture", "seed/files/Cinematics/Fixture/Fixture", seconds: 4) { Background = Colours[0] };
        for (int i = 1; i < Colours.Length; i++)
        {
            var band = clip.Box(clip.Width, clip.Height, Colours[i]);
            band.Opacity.Key(0, 0, Ease.Step);
            band.Opacity.Key(i, 1, Ease.Step);
        }
        // The emblem crosses the top edge, clear of the middle where the colour is read.
        var emblem = clip.Art("art/emblem.svg", width: 64).Place(40, 44);
        emblem.MoveTo(0, 4, 600, 44, Ease.Linear).Turn(0, 4, 360, Ease.Linear);
        float[] notes = { Note.A4, Note.Shift(Note.A4, 4), Note.E5, Note.A5 };
        for (int i = 0; i < notes.Length; i++) clip.Tone(i, 0.6, notes[i], Voice.Bell, 0.5f);
        clip.Say(0.5, 1.5, "One", "Uno");
        clip.Say(1.2, 2.4, "Two", "Dos"); // overlaps the first
        clip.Say(3.0, 3.8, "Three", "Tres");
        return clip;
    }
}
