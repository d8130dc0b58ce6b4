/*
 * Composes the temple's looping background tracks from chord progressions, written tunes and
 * seeded melodies. In a track method, a Song with a fixed number of bars is made, a progression is
 * laid over all of them, and instrument parts are added that start at given bars. The progression
 * drives pads, bass and figures, so its length has to match the song's. Render then produces the
 * stereo loop.
 */
using Zorvan.SoundForge.Dsp;
using Zorvan.SoundForge.Music;
using static Zorvan.SoundForge.Music.Kit;

namespace Zorvan.SoundForge.Sounds;

/// <summary>The temple's three background tracks, by their table index.</summary>
public static class KeltharMusic
{
    public static void Register(Catalogue c)
    {
        const string F = "kelthar";
        c.Music(F, "LobbyBg", "0: the lobby (also whenever a lobby state is applied)", true, Lobby);
        c.Music(F, "GameBg", "1: the whole game, from the intro to the end (after cutscenes and the downstairs door too)", true, Game);
        c.Music(F, "BadEndingBg", "2: the ending screen of a lost or trapped game, and after game-end cutscenes", true, BadEnding);
    }

    /// <summary>
    /// Eight bars of four beats; a note without a length takes the one before it, so "D5/q E5 G5/h"
    /// is 1 + 1 + 2. Lobby plays it twice, so an edit must keep every bar full to stay with the
    /// chords.
    /// </summary>
    private const string Theme =
        "E5/q. D5/e B4/h | D5/q E5 G5/h | A5/q. G5/e E5/q D5 | E5/w | G5/q. A5/e B5/h | A5/q G5 E5/h | D5/q. E5/e D5/q B4 | E5/w |";

    private static Stereo Lobby()
    {
        // An invitation to adventure: kalimba and hand drums, the temple's tune on a pan flute.
        var s = new Song(92, 4, 24);
        // Eight chords repeated three times fill the song's 24 bars exactly.
        var prog = Composer.Repeat(s, 1, "Em | G | Am | Em | G | Am | D | Em |", 3);
        s.Add("kalimba", Kalimba, -9, 0.2, 0.3, 0.15).Figure(prog, "R/e 5 8 5 10 5 8 5", "E3", 0.55).Automate((1, -4), (3, 0));
        s.Add("pad", WarmPad, -16, 0, 0.45).Chords(prog, 3, "G4", 0.45);
        s.Add("bass", PluckBass, -9, -0.1, 0.15).Figure(prog, "R/q. R/e r/q 5-/q", "E2", 0.65);
        s.Add("drum", D(DrumKind.HandDrum), -11, -0.2, 0.2).Pattern(1, 24, "x..o..o.x.o.o...", 0.25, "D3");
        // Starts at bar 5 and lasts 20 bars, to bar 24: the second number is a count, not an end.
        // Sixteen steps of 0.25 beat make one bar.
        s.Add("drum2", D(DrumKind.HandDrum), -15, 0.25, 0.2).Pattern(5, 20, "....x.......x..o", 0.25, "A3");
        s.Add("shaker", D(DrumKind.Shaker), -22, 0.35, 0.1).Pattern(9, 16, "o.x.", 0.25);
        s.Add("flute", PanFlute, -6, -0.1, 0.4, 0.15).Melody(9, Theme, 0.75);
        // The marimba takes over the theme at bar 17, just as the flute's eight bars from bar 9
        // have run out.
        s.Add("marimba", Marimba, -13, 0.3, 0.35).Melody(17, Theme, 0.55);
        return s.Render(loop: true, seed: "kelthar-lobby");
    }

    private static Stereo Game()
    {
        // An hour among old stones: quiet and patient, enough movement to keep going, never in the way.
        var s = new Song(80, 4, 32);
        s.Reverb.Size = 0.9;
        var prog = new List<ChordSpan>();
        // These 16 bars, then eight from bar 17 and eight from bar 25, cover all 32. The closing
        // A7 leads back to the Dm on which the loop restarts.
        prog.AddRange(Composer.Repeat(s, 1, "Dm | C | Bb | C | Dm | F | Gm | A7sus4 A7 |", 2));
        prog.AddRange(s.Progression(17, "Bb | F | Gm | Dm | Bb | C | Gm | A7 |"));
        prog.AddRange(s.Progression(25, "Dm | C | Bb | C | Dm | F | Gm | Asus4 A7 |"));
        s.Add("pad", WarmPad, -15, 0, 0.5).Chords(prog, 3, "F4", 0.45).Automate((1, -2), (16, 0), (25, -3), (32, -2));
        // The kalimba drops by 8 for bars 17 to 24, where marimba and choir enter, and comes back
        // from bar 25.
        s.Add("kalimba", Kalimba, -11, 0.25, 0.35, 0.2).Figure(prog, "R/e 5 8 9 8 5 10 5", "D3", 0.5)
            .Automate((1, 0), (16, 0), (17, -8), (24, -8), (25, -2), (32, 0));
        s.Add("bass", Cello, -12, -0.1, 0.2).Figure(prog, "R/h. 5-/q", "D2", 0.5);
        s.Add("shaker", D(DrumKind.Shaker), -24, 0.35, 0.1).Pattern(1, 32, "o.x.o.g.", 0.25);
        s.Add("drum", D(DrumKind.HandDrum, 1.2), -15, -0.2, 0.25).Pattern(9, 24, "x.......o..o....|x.......o...o.o.", 0.25, "D3");
        // The fixed seed makes the generated flute line repeat from one render to the next.
        var rng = new Rng("kelthar-game");
        var scale = Composer.Scale("D", "dorian");
        var flute = s.Add("flute", PanFlute, -8, -0.15, 0.45, 0.2);
        Composer.Melody(s, flute, prog, scale, "D5", "D6", rng, 9, 8, 0.8, 0.65);
        var marimba = s.Add("marimba", Marimba, -11, 0.3, 0.35, 0.15);
        // Only the middle section's chords are passed, so the marimba is silent outside it; the
        // choir below is limited in the same way.
        marimba.Figure(Composer.Bars(prog, s, 17, 25), "R/e 3 5 8 5 3 5 r", "D4", 0.5);
        var choir = s.Add("choir", ChoirOo, -16, 0, 0.55);
        choir.Chords(Composer.Bars(prog, s, 17, 25), 3, "A4", 0.45);
        var flute2 = s.Add("flute2", PanFlute, -9, 0.1, 0.45, 0.2);
        Composer.Melody(s, flute2, prog, scale, "A4", "A5", rng.Fork("late"), 25, 8, 0.6, 0.6);
        return s.Render(loop: true, seed: "kelthar-game");
    }

    private static Stereo BadEnding()
    {
        // Trapped in the dark: low voices and a slow heartbeat of a drum, the tune alone and far off.
        var s = new Song(60, 4, 16);
        s.Reverb.Size = 0.93;
        var prog = Composer.Repeat(s, 1, "Dm | Eb/D | Dm | Bb/D | Gm | Eb | Asus4 | A |", 2);
        s.Add("choir", ChoirOo, -12, 0, 0.55).Chords(prog, 3, "A3", 0.5);
        s.Add("cello", Cello, -11, -0.1, 0.3).Figure(prog, "R/w", "D2", 0.5);
        s.Add("heart", D(DrumKind.Taiko, 0.8), -15, 0, 0.35).Pattern(1, 16, "x..o............", 0.25);
        // Twelve bars from bar 5: a phrase in bars 5 to 8, four bars of rest, then an answer in
        // bars 13 to 16. Both phrases fall on the same four chords, Gm, Eb, Asus4 and A. The rests
        // are needed to hold the answer in place.
        s.Add("flute", PanFlute, -10, 0.2, 0.55, 0.3).Melody(5,
            "D5/h. C5/q | A4/w | Bb4/h. A4/q | G4/h A4 | r/w | r/w | r/w | r/w |" +
            "F5/h. E5/q | D5/w | Eb5/h. D5/q | C#5/w |", 0.55);
        return s.Render(loop: true, seed: "kelthar-bad");
    }
}
