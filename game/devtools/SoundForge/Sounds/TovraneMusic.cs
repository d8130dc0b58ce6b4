/*
 * Composes the background music from chord symbols and note strings, and lists it in a catalogue.
 * A builder creates a Song from tempo, beats per bar and bar count, lays chords over its bars,
 * adds tracks that follow those chords or play written or generated melodies, and renders the
 * result. Chord sections must add up to the song's bar count, as bar numbers start at 1 and the
 * tracks rely on them. Loops end on a chord that leads back to bar 1, while the three cues render
 * once with a tail.
 */
using Zorvan.SoundForge.Dsp;
using Zorvan.SoundForge.Music;
using static Zorvan.SoundForge.Music.Kit;

namespace Zorvan.SoundForge.Sounds;

/// <summary>The school of magic's fifteen background tracks, by their table index.</summary>
public static class TovraneMusic
{
    /// <summary>
    /// The number opening a description is the track's table index and follows the order of these
    /// calls, so keep both in step when adding a track. The true or false must agree with the loop
    /// argument the builder gives Render; the three cues say false in both places.
    /// </summary>
    public static void Register(Catalogue c)
    {
        const string F = "tovrane";
        c.Music(F, "LOOP_AMBIANCE", "0: the Grand Hall, and entering the game", true, GrandHall);
        c.Music(F, "Paper_Wizard_Pre-Fight_Mixed", "1: the headmaster's office, first entry, once", false, PreFightCue);
        c.Music(F, "Pre-Fight_Loop", "2: the headmaster's office after the first cue", true, PreFightLoop);
        c.Music(F, "Paperwiz_Stage_1_Loop", "3: boss fight, first phase", true, () => BossFight(false));
        c.Music(F, "Paperwiz_Stage_2_Loop", "4: boss fight, second phase", true, () => BossFight(true));
        c.Music(F, "Paper_Wizard_LoseCue_Mixed", "5: game end without a win, before the ending screen", false, LoseCue);
        c.Music(F, "Paper_Wizard_WinCue_Mixed", "6: game end with a win, before the ending screen", false, WinCue);
        c.Music(F, "PAPERWIZ_MUSIC_WIN_SCREEN", "7: ending screen after the win", true, WinScreen);
        c.Music(F, "PAPERWIZ_MUSIC_LOSING_SCREEN_LOOP", "8: ending screen after a loss", true, LoseScreen);
        c.Music(F, "HALLWAY_LIBRARY_AMBIANCE_LOOP", "9: the libraries", true, Library);
        c.Music(F, "RELICS_ROOM_AMBIANCE_LOOP", "10: the relic room", true, Relics);
        c.Music(F, "FROZEN_DUNGEON_AMBIANCE_LOOP", "11: the frozen dungeon", true, FrozenDungeon);
        c.Music(F, "POTION_ROOM_AMBIANCE_LOOP", "12: the overgrown potion room", true, PotionRoom);
        c.Music(F, "ASTRONOMY_ROOM_AMBIANCE_LOOP", "13: the astronomy room and observatory", true, Astronomy);
        c.Music(F, "TVX-Lobby-Music", "14: the lobby (the manager starts it when it wakes)", true, Lobby);
    }

    // The school's theme, a waltz in D minor, sixteen bars; the lobby, the win and the loss use it.
    private const string ThemeA =
        "A4/q D5 E5 | F5/h E5/q | D5/q G5 A5 | Bb5/h A5/q | G5/q E5 C5 | Bb4/h G4/q | A4/q C5 F5 | E5/h. |" +
        "A4/q D5 E5 | F5/q G5 A5 | Bb5/q A5 G5 | D5/h Bb4/q | D5/q F5 Bb5 | A5/q G5 C#5 | D5/h. | r/h A4/q |";
    /// <summary>
    /// One chord a bar, sixteen in all, to fit the melody. The closing A7 is the dominant of D
    /// minor and pulls back to the first chord, so the theme can repeat or loop.
    /// </summary>
    private const string ThemeProg = "Dm | Dm | Gm | Gm | C7 | C7 | F | A7 | Dm | Dm/C | Gm/Bb | Gm | Bb | A7 | Dm | A7 |";
    /// <summary>
    /// Eight bars of three beats. A length stays in force until another is written, so C5/q F5 A5
    /// is three quarter notes. BridgeProg must keep the same number of bars.
    /// </summary>
    private const string Bridge = "C5/q F5 A5 | G5/h E5/q | F5/q A5 D6 | C#6/h. | D6/q Bb5 F5 | A5/q F5 C5 | D5/q E5 G5 | E5/h C#5/q |";
    private const string BridgeProg = "F | C | Dm | A | Bb | F | Gm | A7 |";

    /// <summary>
    /// The form is theme, theme, bridge, theme: bars 1 to 16, 17 to 32, 33 to 40 and 41 to 56.
    /// Those starting bars appear again in the melody tracks, so a change of section length must be
    /// carried through all of them.
    /// </summary>
    private static Stereo Lobby()
    {
        var s = new Song(138, 3, 56);
        s.Reverb.Size = 0.8;
        var prog = new List<ChordSpan>();
        prog.AddRange(s.Progression(1, ThemeProg));
        prog.AddRange(s.Progression(17, ThemeProg));
        prog.AddRange(s.Progression(33, BridgeProg));
        prog.AddRange(s.Progression(41, ThemeProg));

        // Root on the first beat and two rests; the harp below rests on the first and plays two
        // chord notes after it. Together they make the waltz's bass and after-beats, so change the
        // two figures as a pair.
        s.Add("bass", Pizzicato, -4, -0.1, 0.15).Figure(prog, "R/q r r", "D2", 0.8);
        s.Add("pah", Harp, -11, 0.25, 0.3).Figure(prog, "r/q c1 c2", "D4", 0.55);
        var pad = s.Add("strings", Strings, -16, 0, 0.4).Chords(prog, 3, "F4", 0.5);
        // The pairs are bar and level. Bars 1 and 56 both stand at -6, so the pad does not jump
        // when the loop comes round.
        pad.Automate((1, -6), (16, -3), (17, 0), (40, 0), (41, -2), (56, -6));
        pad.Chorus = true;

        // The melody passes from celesta to flute and glockenspiel, then oboe and celesta for the
        // bridge, and returns on celesta with violin. Separate tracks allow the returning celesta
        // to be changed without touching the opening.
        s.Add("celesta", Celesta, -5, 0.1, 0.35, 0.2).Melody(1, ThemeA, 0.8);
        s.Add("flute", Flute, -6, -0.15, 0.35, 0.15).Melody(17, ThemeA, 0.75);
        s.Add("glock", Glockenspiel, -17, 0.3, 0.4, 0.3).Melody(17, ThemeA, 0.5);
        s.Add("bridge", Oboe, -10, -0.1, 0.35).Melody(33, Bridge, 0.75);
        s.Add("bridge2", Celesta, -12, 0.2, 0.4, 0.2).Melody(33, Bridge, 0.5);
        s.Add("return", Celesta, -5, 0.1, 0.35, 0.2).Melody(41, ThemeA, 0.8);
        s.Add("returnStrings", SoloViolin, -12, -0.2, 0.4).Melody(41, ThemeA, 0.6);

        // The second argument of Pattern is a count of bars, not an end: 40 bars from 17 reach 56.
        // Six steps of one beat put a stroke at the start of every second bar.
        s.Add("triangle", D(DrumKind.Triangle, 0.4), -24, 0.35, 0.3).Pattern(17, 40, "x.....", 1, "E7");
        s.Add("frame", D(DrumKind.FrameDrum, 0.8), -14, -0.1, 0.2).Pattern(9, 48, "o.g", 1);
        return s.Render(loop: true, seed: "tvx-lobby");
    }

    private static Stereo GrandHall()
    {
        // Wonder and a little mystery: the hall is where the players spend most of the hour.
        var s = new Song(76, 4, 24);
        s.Reverb.Size = 0.88;
        // Two symbols between bar lines share that bar, so Asus4 A7 counts as one. The string
        // holds eight bars and is used twice, and the eight written out below complete the 24.
        const string p8 = "Dm9 | Bbmaj7 | Gm7 | Asus4 A7 | Dm9 | Fmaj7 | Gm7 C7 | Asus4 A7 |";
        var prog = new List<ChordSpan>();
        prog.AddRange(s.Progression(1, p8)); prog.AddRange(s.Progression(9, p8));
        prog.AddRange(s.Progression(17, "Bbmaj7 | Fmaj7 | Gm7 | Dm9 | Bbmaj7 | Fmaj7 | Gm7 | Asus4 A7 |"));
        var pad = s.Add("pad", WarmPad, -13, 0, 0.45).Chords(prog, 4, "F4", 0.55);
        pad.Chorus = true;
        s.Add("bass", Cello, -10, -0.1, 0.2).Figure(prog, "R/h 5-/h", "D2", 0.6);
        var harp = s.Add("harp", Harp, -12, 0.2, 0.35, 0.15).Figure(prog, "R/e 5 8 10 8 5 9 5", "D3", 0.55);
        // The harp steps back at bar 17, when the flute takes the melody, and returns towards bar
        // 24.
        harp.Automate((1, -8), (4, 0), (16, 0), (17, -6), (21, -6), (24, -3));
        harp.Spread = 0.3;
        var rng = new Rng("tvx-hall-melody");
        // D dorian differs from D natural minor in its sixth step, B natural in place of B flat.
        var dminor = Composer.Scale("D", "dorian");
        var cel = s.Add("celesta", Celesta, -7, 0.15, 0.4, 0.3);
        Composer.Melody(s, cel, prog, dminor, "A4", "F6", rng, 5, 8, 0.8, 0.7);
        var flute = s.Add("flute", Flute, -8, -0.2, 0.4, 0.1);
        // Forking gives the flute its own random stream, separate from the celesta's. The celesta
        // has bars 5 to 12 and the flute 17 to 24, so the generated melodies do not overlap and
        // there is breathing space between them.
        Composer.Melody(s, flute, prog, dminor, "D5", "D6", rng.Fork("b"), 17, 8, 0.9, 0.7);
        // With the bar lines read as separators, 32 steps of one beat make eight bars, so the bell
        // marks the sections at bars 1, 9 and 17.
        s.Add("bell", Bell, -20, 0.3, 0.5).Pattern(1, 24, "x.......|........|........|........", 1, "D5");
        return s.Render(loop: true, seed: "tvx-hall");
    }

    private static Stereo PreFightCue()
    {
        // The office: the wizard is near. Builds from a low pulse to a held, unresolved chord.
        var s = new Song(90, 4, 16);
        // D stays in the bass for the first eight bars under changing chords, which holds the
        // tension still; from bar 10 the bass begins to move. The final A7 is left hanging on
        // purpose, as this cue does not loop.
        var prog = s.Progression(1, "Dm | Dm | Bb/D | Dm | Dm | Eb/D | Dm | C/D | Dm | Bb | Gm | A | Bb | Gm | Eb | A7 |");
        s.Add("pulse", Cello, -8, -0.1, 0.2).Figure(prog, "R/e R R R R R R R!", "D2", 0.55)
            .Automate((1, -10), (8, -2), (16, 2));
        s.Add("strings", Strings, -12, 0, 0.4).Chords(prog, 4, "D4", 0.6).Automate((1, -12), (9, -3), (16, 2));
        // One stroke a bar from bar 5 to 16, joined in the last four by strokes on A1 every half
        // beat. A is the root of the closing chord, so the drums push towards it.
        s.Add("timpani", D(DrumKind.Timpani), -8, 0, 0.3).Pattern(5, 12, "x...............", 0.25, "D2")
            .Pattern(13, 4, "x.o.o.o.x.o.o.o.", 0.25, "A1");
        // The end is given as 17, one past the last bar, so the choir has bars 9 to 16. The brass
        // melody enters at the same bar.
        s.Add("choir", Choir, -13, 0, 0.5).Chords(Composer.Bars(prog, s, 9, 17), 3, "A4", 0.6);
        s.Add("brass", Brass, -9, 0.1, 0.4).Melody(9, "D4/h. A3/q | D4/h F4 | G4/h. Bb4/q | A4/w | Bb4/h. A4/q | G4/h D4 | Eb4/w | E4/w |", 0.7);
        // BeatOf turns a bar number into the beat position that Note expects. Eight beats from bar
        // 15 cover the last two bars.
        s.Add("cymbal", D(DrumKind.Cymbal, 1.5), -12, 0.2, 0.4).Note(s.BeatOf(15), 8, 60, 0.8);
        // The tail leaves time for the held chord to die away. Only the cues pass it, because a
        // loop has to meet its own start.
        return s.Render(loop: false, cueTail: 4, seed: "tvx-prefight");
    }

    private static Stereo PreFightLoop()
    {
        var s = new Song(96, 4, 24);
        // Eight bars three times give the song's 24. The sections differ in who plays on top: no
        // solo at first, the horn from bar 9, the clarinet from 17.
        var prog = Composer.Repeat(s, 1, "Dm | Dm | Eb/D | Dm | Bb | Gm | A7sus4 | A7 |", 3);
        s.Add("ostinato", Cello, -8, -0.15, 0.2).Figure(prog, "R/e R 3 R 9-12 R 8-12 R", "D3", 0.6);
        s.Add("pad", Strings, -15, 0.05, 0.45).Chords(prog, 3, "F4", 0.5).Automate((1, -4), (9, 0), (17, 0), (24, -4));
        s.Add("tick", D(DrumKind.WoodBlock), -18, 0.35, 0.15).Pattern(1, 24, "x.o.", 0.5, "E6");
        // A two-bar pattern at four steps to the beat; the second bar adds a stroke on its last
        // beat, which leads into the next pair.
        s.Add("low", D(DrumKind.Taiko, 0.8), -11, 0, 0.3).Pattern(1, 24, "x.......x.......|x.......x...x...", 0.25);
        var horn = s.Add("horn", Brass, -12, 0.15, 0.45);
        horn.Melody(9, "D4/w | F4/h E4 | Eb4/w | D4/w | D4/h F4 | Bb4/h A4 | G4/w | A4/w |", 0.6);
        var cl = s.Add("clarinet", Clarinet, -12, -0.2, 0.4, 0.15);
        // The phrygian scale has E flat as its second step, the note that the Eb/D chord brings
        // into the harmony.
        Composer.Melody(s, cl, prog, Composer.Scale("D", "phrygian"), "D4", "A5", new Rng("prefight-loop"), 17, 8, 0.7, 0.6);
        return s.Render(loop: true, seed: "tvx-prefight-loop");
    }

    /// <summary>
    /// Both phases are built here so that their structure stays alike. The second moves from D
    /// minor to E minor, a whole tone up, and its key shows in the chords, the registers, the theme
    /// and the scale, so a change of key must reach all of these.
    /// </summary>
    private static Stereo BossFight(bool second)
    {
        // The paper wizard: driving drums, running strings, the brass theme; the second phase is higher and faster.
        double tempo = second ? 152 : 138;
        int bars = second ? 40 : 36;
        var s = new Song(tempo, 4, bars);
        s.Reverb.Size = 0.7;
        string p8 = second ? "Em | C | Am | B7 | Em | C | D | B7 |" : "Dm | Bb | Gm | A7 | Dm | Bb | C | A7 |";
        // Integer division counts whole eight-bar rounds: 40 bars give 5, and 36 give 4 with four
        // bars left over.
        var prog = Composer.Repeat(s, 1, p8, bars / 8);
        // For 36 bars the remainder starts at bar 1 + 4 * 8 = 33 and adds four chords that end on
        // the dominant. The added string is four bars long, so a new bar count must be a multiple
        // of 8, or 4 more than one.
        if (bars % 8 != 0) prog.AddRange(s.Progression(1 + bars / 8 * 8, second ? "Em | C | Am | B7 |" : "Dm | Bb | Gm | A7 |"));
        string low = second ? "E2" : "D2";
        s.Add("kick", D(DrumKind.Kick), -6, 0, 0.05).Pattern(1, bars, second ? "x...x...x...x.x." : "x.......x.x.....", 0.25);
        s.Add("snare", D(DrumKind.Snare), -9, 0.05, 0.2).Pattern(1, bars, "....x.......x...", 0.25);
        s.Add("hats", D(DrumKind.ClosedHat), -19, 0.25, 0.05).Pattern(1, bars, second ? "xoxoxoxoxoxoxoxo" : "x.o.x.o.x.o.x.oo", 0.25);
        s.Add("taiko", D(DrumKind.Taiko), -9, -0.1, 0.3).Pattern(1, bars, "x..x..x.........|x..x..x...x.x.x.", 0.25);
        s.Add("bass", Bass, -6, 0, 0.05).Figure(prog, "R/e R 8 R R 8 R 5", low, 0.75);
        var run = s.Add("strings", Strings, -11, 0.2, 0.3);
        // Sixteen sixteenth notes fill the four-beat bar. Adding or removing one would break the
        // fit with the bar.
        run.Figure(prog, "R/s 3 5 8 5 3 R 3 5 8 10 8 5 3 R 5", second ? "E4" : "D4", 0.55);
        run.Automate((1, -6), (5, 0), (bars, 0));
        s.Add("pad", Choir, -14, -0.1, 0.45).Chords(prog, 3, second ? "B4" : "A4", 0.55)
            .Automate((1, -8), (9, 0), (bars - 4, 0), (bars, -6));
        // The two versions are the same eight bars a whole tone apart. Edit them together, or the
        // phases will no longer share a theme.
        var theme = second
            ? "E5/q. F#5/e G5/q B5 | C6/h B5/q A5 | A5/q. G5/e F#5/q E5 | D#5/w | E5/q. F#5/e G5/q B5 | C6/h E6/q D6 | D6/q. C6/e B5/q A5 | B5/w |"
            : "D5/q. E5/e F5/q A5 | Bb5/h A5/q G5 | G5/q. F5/e E5/q D5 | C#5/w | D5/q. E5/e F5/q A5 | Bb5/h D6/q C6 | C6/q. Bb5/e A5/q G5 | A5/w |";
        var brass = s.Add("brass", Brass, -7, -0.15, 0.35);
        // Starts the theme at bars 9 and 25 in both phases. The test keeps it from running past
        // the end: at 41 the theme would need 48 bars, more than either song has. The gap from 17
        // to 24 is where the violin plays.
        for (int b = 9; b + 8 <= bars + 1; b += 16) brass.Melody(b, theme, 0.8);
        var counter = s.Add("counter", SoloViolin, -12, 0.25, 0.4);
        Composer.Melody(s, counter, prog, Composer.Scale(second ? "E" : "D", "harmonic"), second ? "E5" : "D5", second ? "E6" : "D6",
                        new Rng(second ? "boss2" : "boss1"), 17, 8, 0.9, 0.65);
        // One hit and 63 rests of half a beat are 32 beats, or eight bars, so the cymbal opens
        // every eight-bar round.
        s.Add("crash", D(DrumKind.Cymbal), -14, 0.3, 0.3).Pattern(1, bars, "x" + new string('.', 63), 0.5);
        return s.Render(loop: true, seed: second ? "tvx-boss2" : "tvx-boss1");
    }

    private static Stereo LoseCue()
    {
        // Three bars of four beats at 72 a minute last ten seconds before the tail. The melody
        // tracks below therefore hold exactly three bars apiece.
        var s = new Song(72, 4, 3);
        s.Add("strings", Strings, -8, 0, 0.5).Melody(1, "[D4 F4 A4]/h [C#4 E4 A4] | [C4 Eb4 G4]/h [Bb3 D4 G4] | [A3 D4 F4]/w |", 0.7);
        // The bass steps down D, C sharp, C, B flat before dropping to a low D, and this sinking
        // line carries the sense of loss.
        s.Add("cello", Cello, -6, -0.1, 0.3).Melody(1, "D3/h C#3 | C3/h Bb2 | D2/w |", 0.7);
        s.Add("oboe", Oboe, -9, 0.15, 0.4).Melody(1, "A5/h G5 | G5/h F5 | F5/h D5/h |", 0.7);
        s.Add("gong", D(DrumKind.Timpani, 1.5), -8, 0, 0.4).Note(s.BeatOf(3), 4, 38, 0.8);
        return s.Render(loop: false, cueTail: 5, seed: "tvx-lose-cue");
    }

    private static Stereo WinCue()
    {
        var s = new Song(100, 4, 4);
        // Square brackets group notes into one chord, and a dash holds the previous note or chord,
        // so the last D major chord sounds through bars 3 and 4.
        s.Add("brass", Brass, -6, 0, 0.4).Melody(1, "D4/e F#4 A4 D5 F#5/q A5 | [G4 B4 D5 G5]/h [A4 C#5 E5 A5] | [F#4 A4 D5 F#5]/w | -/w |", 0.85);
        s.Add("timpani", D(DrumKind.Timpani), -6, 0, 0.3).Melody(1, "D2/q r r A1 | G2/q r A1 A1 | D2/q D2/s D2 D2 D2 D2/q r | r/w |", 0.9);
        // A melody starts at the bar in its first argument, so two bars from 3, or three from 2 as
        // in the strings, both end with bar 4.
        s.Add("bells", Bell, -14, 0.2, 0.5).Melody(3, "D6/w | A5/w |", 0.6);
        s.Add("strings", Strings, -11, 0, 0.5).Melody(2, "[D4 G4 B4]/h [E4 A4 C#5] | [D4 F#4 A4 D5]/w | -/w |", 0.7);
        s.Add("glock", Glockenspiel, -16, 0.3, 0.4).Melody(3, "D6/s F#6 A6 D7 r/h. | r/w |", 0.6);
        s.Add("crash", D(DrumKind.Cymbal, 1.5), -13, -0.2, 0.4).Note(s.BeatOf(3), 1, 60, 0.9);
        return s.Render(loop: false, cueTail: 4, seed: "tvx-win-cue");
    }

    private static Stereo WinScreen()
    {
        // The school's theme turned to D major: a dance of celebration.
        var s = new Song(144, 3, 48);
        // The waltz melody with F, B flat and C raised to F sharp, B and C sharp where they occur.
        // It is a separate string, so an edit to the minor theme does not reach it.
        const string major = "A4/q D5 E5 | F#5/h E5/q | D5/q G5 A5 | B5/h A5/q | G5/q E5 C#5 | B4/h G4/q | A4/q C#5 E5 | D5/h. |" +
                             "A4/q D5 E5 | F#5/q G5 A5 | B5/q A5 G5 | D5/h B4/q | D5/q F#5 B5 | A5/q G5 C#5 | D5/h. | r/h A4/q |";
        const string prog16 = "D | D | G | G | A7 | A7 | D | D | D | D/C# | G/B | G | G | A7 | D | A7 |";
        var prog = Composer.Repeat(s, 1, prog16, 3);
        s.Add("bass", Pizzicato, -4, -0.1, 0.15).Figure(prog, "R/q r r", "D2", 0.85);
        s.Add("pah", Harp, -10, 0.25, 0.3).Figure(prog, "r/q c1 c2", "D4", 0.6);
        s.Add("strings", Strings, -14, 0, 0.4).Chords(prog, 3, "F#4", 0.6).Automate((1, -4), (17, 0), (48, -3));
        s.Add("melody", Celesta, -5, 0.1, 0.35, 0.2).Melody(1, major, 0.85);
        // Three passes of the sixteen bars begin at 1, 17 and 33, with celesta, then brass, then
        // flute and glockenspiel. The chords are repeated three times to match.
        s.Add("trumpet", Brass, -9, -0.15, 0.35).Melody(17, major, 0.75);
        s.Add("flute", Flute, -9, 0.2, 0.4).Melody(33, major, 0.75);
        s.Add("glock", Glockenspiel, -16, 0.3, 0.4).Melody(33, major, 0.5);
        s.Add("frame", D(DrumKind.FrameDrum), -11, 0, 0.2).Pattern(1, 48, "x.o", 1);
        s.Add("shaker", D(DrumKind.Shaker), -20, 0.3, 0.1).Pattern(17, 32, "o.x.o.", 0.5);
        return s.Render(loop: true, seed: "tvx-win");
    }

    private static Stereo LoseScreen()
    {
        // The theme again, slow and bare: not the end of the world, the group may try again.
        var s = new Song(64, 4, 16);
        s.Reverb.Size = 0.9;
        // The theme's first eight bars with a beat added to each, which turns three beats into
        // four: F5/h E5/q becomes F5/h. E5/q.
        const string slow = "A4/h D5/q E5 | F5/h. E5/q | D5/h G5/q A5 | Bb5/h. A5/q | G5/h E5/q C5 | Bb4/h. G4/q | A4/h C5/q F5 | E5/w |";
        var prog = Composer.Repeat(s, 1, "Dm | Dm | Gm | Gm | C7 | C7 | F | A7 |", 2);
        s.Add("piano", ElectricPiano, -9, 0, 0.45).Figure(prog, "R/e 5 8 10 8 5 8 5", "D3", 0.5);
        s.Add("pad", Strings, -15, 0, 0.5).Chords(prog, 3, "F4", 0.45);
        s.Add("cello", Cello, -11, -0.1, 0.3).Figure(prog, "R/w", "D2", 0.5);
        // The oboe plays the eight bars once and the flute repeats them from bar 9, filling the
        // two rounds of chords.
        s.Add("oboe", Oboe, -9, 0.1, 0.45).Melody(1, slow, 0.65);
        s.Add("flute", Flute, -11, -0.15, 0.45).Melody(9, slow, 0.6);
        return s.Render(loop: true, seed: "tvx-lose");
    }

    private static Stereo Library()
    {
        // Dust, old paper, a harpsichord in another room.
        var s = new Song(72, 4, 20);
        var prog = new List<ChordSpan>();
        // Sixteen bars from two rounds, then four more from bar 17, make up the song's 20. The
        // last C7 leads back to F at the start.
        prog.AddRange(Composer.Repeat(s, 1, "Fmaj7 | Am7 | Bbmaj7 | C7sus4 C7 | Dm7 | Gm7 | Bbmaj7 | C7 |", 2));
        prog.AddRange(s.Progression(17, "Dm7 | Bbmaj7 | Gm7 | C7sus4 C7 |"));
        s.Add("harpsichord", Harpsichord, -12, 0.15, 0.35).Figure(prog, "R/e 5 8 5 10 5 8 5", "F3", 0.5)
            .Automate((1, -4), (5, 0), (16, 0), (17, -5), (20, -3));
        s.Add("pad", WarmPad, -17, 0, 0.5).Chords(prog, 3, "A4", 0.45);
        s.Add("bass", PluckBass, -11, -0.1, 0.2).Figure(prog, "R/h 5-/h", "F2", 0.55);
        var rng = new Rng("tvx-library");
        var scale = Composer.Scale("F", "major");
        var cl = s.Add("clarinet", Clarinet, -11, -0.2, 0.45, 0.1);
        Composer.Melody(s, cl, prog, scale, "C4", "C6", rng, 5, 8, 0.75, 0.6);
        var box = s.Add("musicbox", MusicBox, -16, 0.3, 0.5, 0.3);
        // The music box has bars 13 to 20, straight after the clarinet's 5 to 12, and a forked
        // random stream, so it does not copy the clarinet's choices.
        Composer.Melody(s, box, prog, scale, "F5", "F6", rng.Fork("box"), 13, 8, 0.6, 0.5);
        return s.Render(loop: true, seed: "tvx-library");
    }

    private static Stereo Relics()
    {
        // Old and still: drones and low voices, so the relics' own sounds stand out above them.
        var s = new Song(60, 4, 16);
        s.Reverb.Size = 0.92;
        // All the chords keep D in the bass, so the D and A drone below can hold without moving
        // for the whole loop.
        var prog = Composer.Repeat(s, 1, "Dm | Em/D | C/D | Dm | Bb/D | C/D | Gm/D | Asus4/D |", 2);
        // One attack and seven held bars, played twice to fill sixteen. The drone is thus struck
        // again only at bars 1 and 9.
        s.Add("drone", SubDrone, -12, 0, 0.3).Melody(1, "[D2 A2]/w | - | - | - | - | - | - | - |", 0.6, repeat: 2);
        s.Add("choir", ChoirOo, -13, 0, 0.55).Chords(prog, 3, "A3", 0.5).Automate((1, -3), (8, 0), (9, -2), (16, -3));
        s.Add("heart", D(DrumKind.FrameDrum, 1.2), -15, 0, 0.4).Pattern(1, 16, "x.o.............", 0.25);
        var lute = s.Add("lute", Lute, -15, 0.3, 0.45, 0.25);
        // The lute may play in all sixteen bars, unlike the solos in the other rooms, which enter
        // for a section.
        Composer.Melody(s, lute, prog, Composer.Scale("D", "phrygian"), "D4", "A5", new Rng("tvx-relics"), 1, 16, 0.5, 0.5);
        return s.Render(loop: true, seed: "tvx-relics");
    }

    private static Stereo FrozenDungeon()
    {
        // Cold stone and ice: glassy chords, slow high notes that echo, a low wind.
        var s = new Song(70, 4, 18);
        s.Reverb.Size = 0.93; s.Reverb.Damping = 0.2;
        // At 70 beats a minute the echo of 1.5 beats comes back after about 1.29 seconds. Feedback
        // must stay below 1 for the repeats to die away; at 0.45 a repeat has less than half the
        // strength of the one before.
        s.EchoBeats = 1.5; s.EchoFeedback = 0.45; s.EchoReturnDb = -6;
        var prog = new List<ChordSpan>();
        prog.AddRange(Composer.Repeat(s, 1, "Em9 | Cmaj7 | Am9 | B7sus4 | Em9 | Cmaj7 | Am9 | Bsus4 B7 |", 2));
        prog.AddRange(s.Progression(17, "Cmaj7 | Bsus4 B7 |"));
        s.Add("glass", GlassPad, -13, 0, 0.6).Chords(prog, 4, "G4", 0.5);
        s.Add("sub", SubDrone, -14, 0, 0.2).Figure(prog, "R/w", "E2", 0.5);
        var bells = s.Add("ice", Glockenspiel, -14, 0.3, 0.5, 0.5);
        // The glockenspiel plays bars 3 to 18 and the celesta below joins from 9 to 16. Both use E
        // minor and seeds of their own, so they fit the chords without moving in step.
        Composer.Melody(s, bells, prog, Composer.Scale("E", "minor"), "B5", "E7", new Rng("tvx-ice"), 3, 16, 0.5, 0.5);
        bells.Spread = 0.5;
        var cel = s.Add("celesta", Celesta, -15, -0.3, 0.5, 0.4);
        Composer.Melody(s, cel, prog, Composer.Scale("E", "minor"), "E5", "B6", new Rng("tvx-ice-2"), 9, 8, 0.6, 0.45);
        // The wind is a bed laid under the whole song and not a track with notes. It has to be
        // added before Render is called.
        s.Beds.Add(Composer.Wind("wind", -26, 500, 1.2));
        return s.Render(loop: true, seed: "tvx-frozen");
    }

    private static Stereo PotionRoom()
    {
        // Bubbling and a little mischievous: marimba, plucked bass, a clarinet with a skip in its step.
        var s = new Song(104, 4, 28);
        var prog = new List<ChordSpan>();
        prog.AddRange(Composer.Repeat(s, 1, "G | F/G | C/G | D7 | Em | C | Am7 | D7 |", 3));
        // Three rounds of eight bars end at 24, so these four start at 25 and bring the song to
        // 28.
        prog.AddRange(s.Progression(25, "C | G/B | Am7 | D7 |"));
        s.Add("marimba", Marimba, -9, 0.2, 0.25).Figure(prog, "R/e 5 8 5 3 5 8 r", "G3", 0.6).Automate((1, -3), (5, 0));
        // The lengths are 1, 0.5, 0.5, 1 and 1 beats. The rest after the first note delays the
        // next one to just before the third beat, which gives the bass its skip.
        s.Add("bass", PluckBass, -8, -0.1, 0.15).Figure(prog, "R/q r/e 5-/e R/q 5-/q", "G2", 0.7);
        s.Add("block", D(DrumKind.WoodBlock), -19, -0.35, 0.2).Pattern(1, 28, "..x...o...x..o.o", 0.25, "A5");
        s.Add("shaker", D(DrumKind.Shaker), -22, 0.35, 0.1).Pattern(9, 20, "o.x.", 0.25);
        s.Add("pad", WarmPad, -19, 0, 0.4).Chords(prog, 3, "B4", 0.4);
        var rng = new Rng("tvx-potion");
        var cl = s.Add("clarinet", Clarinet, -10, -0.2, 0.35, 0.1);
        // G mixolydian has F natural, the note the F/G chord brings in. The clarinet takes bars 5
        // to 12, and the plucked strings answer from 17 to 24 in G major.
        Composer.Melody(s, cl, prog, Composer.Scale("G", "mixolydian"), "D4", "D6", rng, 5, 8, 0.85, 0.65);
        var pizz = s.Add("pizz", Pizzicato, -12, 0.3, 0.3, 0.2);
        Composer.Melody(s, pizz, prog, Composer.Scale("G", "major"), "G4", "G5", rng.Fork("p"), 17, 8, 0.85, 0.6);
        return s.Render(loop: true, seed: "tvx-potion");
    }

    private static Stereo Astronomy()
    {
        // The stars: wide, slow, shimmering arpeggios that echo across the dome.
        var s = new Song(72, 4, 20);
        s.Reverb.Size = 0.92;
        // Three quarters of a beat at 72 a minute is 0.625 seconds. The vibes play in half beats,
        // so their echoes fall between the notes and the arpeggio seems to run faster than it is
        // written.
        s.EchoBeats = 0.75; s.EchoFeedback = 0.5; s.EchoReturnDb = -7;
        var prog = Composer.Repeat(s, 1, "Cmaj7 | D/C | Em7 | D | Cmaj7 | D/C | Bm7 | Em7 D |", 2);
        // Extends the list returned by Repeat, whose sixteen bars end just before 17. Tracks added
        // above this line would not have these four bars to follow.
        prog.AddRange(s.Progression(17, "Am7 | D/C | Cmaj7 | D |"));
        s.Add("pad", GlassPad, -13, 0, 0.6).Chords(prog, 4, "E4", 0.5);
        s.Add("choir", ChoirOo, -18, 0, 0.6).Chords(prog, 3, "G4", 0.4).Automate((1, -6), (9, 0), (16, 0), (20, -6));
        var arp = s.Add("vibes", Vibes, -13, 0.1, 0.4, 0.35).Figure(prog, "R/e 5 8 9 10 9 8 5", "C4", 0.5);
        arp.Spread = 0.6;
        s.Add("bass", SubDrone, -15, 0, 0.2).Figure(prog, "R/w", "C2", 0.5);
        var star = s.Add("stars", Glockenspiel, -16, -0.3, 0.6, 0.5);
        // The generated stars cover bars 5 to 16, leaving the last four bars to the pads and
        // arpeggio before the loop starts again.
        Composer.Melody(s, star, prog, Composer.Scale("G", "major"), "D6", "D7", new Rng("tvx-stars"), 5, 12, 0.5, 0.45);
        return s.Render(loop: true, seed: "tvx-astronomy");
    }
}
