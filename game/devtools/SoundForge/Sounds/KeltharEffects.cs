/*
 * Synthesises the temple's effects and registers them with a catalogue, together with a table that
 * documents the ropes. The clips are built as in CommonEffects: an Sfx of fixed length is filled
 * with timed layers, given reverb and turned into stereo. RopeNotes and Tune are the shared data:
 * the rope clips, the answering tune, the descriptions and the table all read them, so a change
 * there reaches all of these. Start times and envelope lengths are seconds written by hand, so
 * layers that meet, such as a slide and its thud, must be moved together.
 */
using Zorvan.SoundForge.Dsp;
using Zorvan.SoundForge.Music;
using static Zorvan.SoundForge.Sounds.CommonEffects;

namespace Zorvan.SoundForge.Sounds;

/// <summary>The temple's effects, with the five tuned ropes and the tune that answers them.</summary>
public static class KeltharEffects
{
    // Rope i sounds note i of D minor pentatonic, low to high.
    public static readonly string[] RopeNotes = { "D4", "F4", "G4", "A4", "C5" };
    // The tune the music button plays, as rope indexes: the rope puzzle's solution.
    public static readonly int[] Tune = { 2, 4, 3, 1, 0 };
    /// <summary>
    /// Seconds from the start of one tune note to the start of the next. RopeAnswer uses it for
    /// both spacing and clip length, and the table text quotes it.
    /// </summary>
    private const double TuneGap = 0.85;

    public static void Register(Catalogue c)
    {
        const string F = "kelthar";
        c.Effect(F, "ChainDissolve", "the chains of the exit hallway dissolve", ChainDissolve, -4);
        c.Effect(F, "CollectGem", "a yellow or blue crystal is picked up (after \"AcquireItem\")", CollectGem, -5);
        c.Effect(F, "DoorOpens", "a stone door opens: the relic in the mouth, the skull room's exit doors, the trap", DoorOpens, -3);
        c.Effect(F, "DropRock", "a rock is dropped into a moon hole (moon close-ups)", DropRock, -4);
        c.Effect(F, "DrumTrapActivated", "the final trap springs when the first exit door has risen", DrumTrap, -2.5);
        c.Effect(F, "FloorOff", "a lit floor-mural tile goes dark", FloorOff, -6);
        c.Effect(F, "FloorOn", "a dark floor-mural tile lights", FloorOn, -6);
        c.Effect(F, "Interact", "a dot of the dots puzzle is pressed", Interact, -6);
        c.Effect(F, "ItemSnaptoGrid", "a board piece glides onto its slot", ItemSnap, -7);
        c.Effect(F, "LightFire", "a torch lights a pillar, the mural or the trough", LightFire, -3);
        c.Effect(F, "LogicTablet", "the missing logic tablet is set in place", LogicTablet, -4);
        c.Effect(F, "MazeButton", "a maze button is pressed", MazeButton, -6);
        c.Effect(F, "MetalGrateClick", "the manhole cover of the moon room is opened", MetalGrate, -4);
        c.Effect(F, "PlaceDisc", "a stone disc is inserted into the disc puzzle", PlaceDisc, -4);
        c.Effect(F, "PlacePineapple", "the relic is set in the mouth; a key is set in the skull altar", PlacePineapple, -4);
        c.Effect(F, "PlaceGem", "a crystal is set on the altar", PlaceGem, -5);
        c.Effect(F, "PuzzleButton", "a symbol button of the vases is pressed", PuzzleButton, -6);
        c.Effect(F, "PuzzleReset", "a wrong attempt at a button puzzle clears it", PuzzleReset, -4);
        for (int i = 0; i < RopeNotes.Length; i++)
        {
            // The loop variable of a for loop is shared by the lambdas made in it. Without this
            // copy, a lambda run after the loop would see i as 5 and index past the end of
            // RopeNotes. The name and description can use i because they are built at once.
            int k = i;
            c.Effect(F, "Rope" + i, $"rope {i} is pulled (rope close-up): its bell sounds {RopeNotes[i]}", () => Rope(k), -4);
        }
        c.Effect(F, "RopeAnswer", "the music button downstairs: the tune of the ropes", RopeAnswer, -3);
        c.Effect(F, "Rotation", "a disc of the disc puzzle turns (disc close-up)", Rotation, -5);
        c.Effect(F, "StoneScrape", "heavy stone moving: the exit doors, the trap", StoneScrape, -3);
        c.Effect(F, "StoneShatter", "the rope puzzle's stone panels break", StoneShatter, -2);
        c.Effect(F, "Typewriter", "a new player's name is typed out in the lobby", Typewriter, -7);
        // Text and rows are generated from Tune, TuneGap and RopeNotes, so they follow the sounds.
        // Row 2, for example, reads 2, "Rope2", G4.
        c.Tables.Add(new IndexTable(F, "Rope notes",
            $"\"Rope\" followed by the rope index names the clip. Rope i sounds note i of D minor pentatonic, low to high, on a temple bell. \"RopeAnswer\" plays the tune {string.Join(", ", Tune)} (rope indexes, {TuneGap} s apart): that is the rope puzzle's `correctOrder`.",
            new[] { "index", "name", "note" },
            RopeNotes.Select((n, i) => new[] { i.ToString(), $"\"Rope{i}\"", n }).ToArray()));
    }

    /// <summary>A temple bell of clear pitch: the partials of a bronze bar rather than a church bell, so a tune reads easily.</summary>
    private static Instrument TempleBell => new Additive
    {
        Partials = new Partial[] { new(1, 1, 1.8), new(2.0, 0.35, 1.0), new(3.0, 0.15, 0.5), new(4.2, 0.12, 0.3), new(5.4, 0.06, 0.15) },
        Mallet = 0.12, MalletHz = 2000, Release = 0.8, DecayTracking = 0.3, MaxRing = 3,
    };

    /// <summary>
    /// The index must be a valid position in RopeNotes, 0 to 4; it also ends the clip name, so
    /// reordering the notes changes what an existing name plays.
    /// </summary>
    private static Stereo Rope(int i)
    {
        var s = new Sfx(1.8, "Rope" + i);
        // The rope creaks as it is pulled, then its bell rings.
        s.Noise(0, 0.25, t => Env.Swell(t, 0.25, 0.5) * 0.25, FilterKind.BandPass, t => 700 + 400 * t, 3);
        // The bell starts at 0.12 s, about where the 0.25 s creak is at its middle, so the two
        // overlap rather than follow each other.
        s.Play(TempleBell, 0.12, RopeNotes[i], 0.3, 0.85);
        return s.Reverb(0.35, 0.7).ToStereo();
    }

    private static Stereo RopeAnswer()
    {
        // There is one gap fewer than there are notes: 0.85 * 4 + 2.2 = 5.6 s. The last bell
        // starts at 3.4 s and has the remaining 2.2 s to ring.
        var s = new Sfx(TuneGap * (Tune.Length - 1) + 2.2, "RopeAnswer");
        // Tune holds rope indexes, not notes, hence the double lookup: 2, 4, 3, 1, 0 becomes G4,
        // C5, A4, F4, D4. An entry outside RopeNotes would throw here.
        for (int k = 0; k < Tune.Length; k++) s.Play(TempleBell, k * TuneGap, RopeNotes[Tune[k]], 0.4, 0.85);
        return s.Reverb(0.35, 0.7).ToStereo();
    }

    private static Stereo ChainDissolve()
    {
        var s = new Sfx(2.2, "ChainDissolve");
        s.Scatter(0, 0.7, 18, (fx, t, r) =>
        {
            // Both values are drawn once and reused, so the upper mode keeps its 1.6 ratio and
            // half strength whatever the link's pitch: 2000 Hz is paired with 3200 Hz.
            double f = r.Range(1800, 4200), v = r.Range(0.3, 0.8);
            fx.Modes(t, new[] { (f, v, 0.04), (f * 1.6, v * 0.5, 0.025) });
        });
        // Iron turns to dust: a fizzing hiss that rises and scatters.
        s.Noise(0.2, 1.9, t => Env.Swell(t, 1.9, 0.3) * 0.6, FilterKind.BandPass, t => 1500 * Math.Pow(4, t / 1.9), 2);
        s.Scatter(0.3, 2.0, 60, (fx, t, r) => fx.Click(t, r.Range(4000, 9000), 0.001, r.Range(0.05, 0.2)));
        return s.Reverb(0.4, 0.7).ToStereo();
    }

    private static Stereo CollectGem()
    {
        var s = new Sfx(1.2, "CollectGem");
        // A crystal's clear ring: glassy modes in a bright, open chord.
        foreach (var (at, p) in new[] { (0.0, "E6"), (0.06, "B6"), (0.12, "E7") })
        {
            // The upper modes sit at ratios that are not whole numbers, which makes the ring
            // glassy rather than like a string. The highest, for E7, lies near 2637 * 4.25 =
            // 11,200 Hz.
            double f = Hz(p);
            s.Modes(at, new[] { (f, 0.6, 0.5), (f * 2.32, 0.2, 0.2), (f * 4.25, 0.08, 0.08) });
        }
        return s.Reverb(0.45, 0.7).ToStereo();
    }

    private static Stereo DoorOpens()
    {
        var s = new Sfx(3.2, "DoorOpens");
        // A great stone slab grinding open: deep rumble, grit, and a settling boom at the end.
        s.Noise(0, 2.8, t => Env.Swell(t, 2.8, 0.2), FilterKind.LowPass, t => 160 + 60 * Math.Sin(t * 7), 0.9, 1.2, pink: true);
        // The sine swings the grit between 0.2 and 1 of its envelope about 6.5 times a second, so
        // the slab seems to catch and slip. It never reaches 0, so the grinding has no gaps.
        s.Noise(0, 2.7, t => Env.Swell(t, 2.7, 0.25) * (0.6 + 0.4 * Math.Sin(t * 41)) * 0.35, FilterKind.BandPass, _ => 900, 1.5, 1, pink: true);
        s.Scatter(0.1, 2.6, 30, (fx, t, r) => fx.Click(t, r.Range(1500, 3500), 0.002, r.Range(0.05, 0.2)));
        // The boom lands at 2.65 s, shortly before the grit ends at 2.7 s and the rumble at 2.8 s,
        // so no silence opens between the moving and the settling.
        s.Modes(2.65, new[] { (55.0, 0.9, 0.25), (90.0, 0.5, 0.15), (150.0, 0.25, 0.08) });
        s.Noise(2.65, 0.4, t => Env.Perc(t, 0.003, 0.08) * 0.5, FilterKind.LowPass, _ => 500);
        return s.Reverb(0.35, 0.8).ToStereo();
    }

    private static Stereo DropRock()
    {
        var s = new Sfx(0.9, "DropRock");
        s.Modes(0, new[] { (95.0, 0.9, 0.07), (170.0, 0.5, 0.04), (420.0, 0.3, 0.02) }).Click(0, 1200, 0.005, 0.8);
        // Small fragments start 0.03 s after the impact, which leaves the first thud clear.
        s.Scatter(0.03, 0.4, 8, (fx, t, r) => fx.Modes(t, new[] { (r.Range(1200, 2600), r.Range(0.1, 0.3), 0.015) }));
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo DrumTrap()
    {
        var s = new Sfx(3.0, "DrumTrapActivated");
        // The temple's alarm: war drums pounding faster, a boom, a low horn.
        var taiko = Kit.D(DrumKind.Taiko);
        var hand = Kit.D(DrumKind.HandDrum);
        // The gaps shrink from 0.3 s to 0.07 s, which makes the drumming speed up. The times are
        // absolute, so moving one hit changes the gaps on both sides of it.
        double[] hits = { 0, 0.3, 0.55, 0.75, 0.9, 1.02, 1.12, 1.2, 1.28, 1.35 };
        // Strength rises with time from 0.6 to 1.0. The divisor is the last entry of hits and has
        // to change with it, or the final stroke no longer ends at 1.0.
        foreach (var h in hits) s.Play(taiko, h, 40, 0.2, 0.6 + 0.4 * h / 1.35);
        // Twelve even strokes run from 0.1 s to 1.31 s, their notes cycling 50, 55, 60. They stop
        // before 1.5 s, which leaves a short gap ahead of the boom and horns.
        for (int i = 0; i < 12; i++) s.Play(hand, 0.1 + i * 0.11, 50 + (i % 3) * 5, 0.1, 0.5);
        s.Play(taiko, 1.5, 36, 0.5, 1.0, 1.3);
        s.Play(Kit.Brass, 1.5, "D2", 1.0, 0.8, 0.8).Play(Kit.Brass, 1.5, "A2", 1.0, 0.7, 0.5);
        return s.Reverb(0.35, 0.8).ToStereo();
    }

    private static Stereo FloorOff()
    {
        var s = new Sfx(0.5, "FloorOff");
        s.Modes(0, new[] { (180.0, 0.7, 0.05), (290.0, 0.4, 0.03) }).Click(0, 900, 0.004, 0.5);
        // The glide falls a fifth, from A4 to D4; FloorOn rises a fifth, from D5 to A5. The
        // opposite directions tell the two states apart by ear, so change them as a pair.
        s.Tone(0, 0.3, Hz("A4"), Hz("D4"), t => Env.Perc(t, 0.01, 0.08) * 0.3, 1, Wave.Triangle);
        return s.Reverb(0.3, 0.5).ToStereo();
    }

    private static Stereo FloorOn()
    {
        var s = new Sfx(0.6, "FloorOn");
        // Struck a little higher than in FloorOff, 220 Hz against 180 Hz, so that the knock as
        // well as the glide sounds brighter.
        s.Modes(0, new[] { (220.0, 0.6, 0.04), (350.0, 0.3, 0.03) }).Click(0, 1100, 0.004, 0.5);
        s.Tone(0, 0.4, Hz("D5"), Hz("A5"), t => Env.Perc(t, 0.02, 0.12) * 0.35, 1, Wave.Triangle);
        return s.Reverb(0.35, 0.6).ToStereo();
    }

    private static Stereo Interact()
    {
        var s = new Sfx(0.4, "Interact");
        s.Modes(0, new[] { (640.0, 0.6, 0.04), (1500.0, 0.3, 0.02) }).Click(0, 2500, 0.002, 0.4);
        // The kalimba note starts with the knock rather than after it, so the press is heard as
        // one pitched tap.
        s.Play(Kit.Kalimba, 0, "A5", 0.1, 0.5, 0.4);
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo ItemSnap()
    {
        var s = new Sfx(0.3, "ItemSnaptoGrid");
        // The modes die within hundredths of a second, higher ones sooner, which keeps the snap
        // dry and leaves the rest of the 0.3 s to the reverb.
        s.Modes(0, new[] { (520.0, 0.6, 0.025), (1350.0, 0.4, 0.015), (2800.0, 0.2, 0.008) }).Click(0, 3000, 0.0015, 0.5);
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo LightFire()
    {
        var s = new Sfx(1.6, "LightFire");
        // The ignition sweeps from 300 Hz to 1200 Hz in 0.5 s. The burning layer below begins at
        // 0.15 s, so the flame is already present when the whoosh fades.
        s.Noise(0, 0.5, t => Env.Swell(t, 0.5, 0.3), FilterKind.BandPass, t => 300 + 1800 * t, 0.8, 1);
        s.Noise(0.15, 1.4, t => Env.Swell(t, 1.4, 0.1) * 0.6, FilterKind.LowPass, _ => 700, 0.8, 1, pink: true);
        s.Scatter(0.25, 1.5, 25, (fx, t, r) => fx.Click(t, r.Range(1200, 4000), 0.0015, r.Range(0.2, 0.6)));
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo LogicTablet()
    {
        var s = new Sfx(1.0, "LogicTablet");
        s.Noise(0, 0.3, t => Env.Swell(t, 0.3, 0.4) * 0.5, FilterKind.BandPass, _ => 800, 1.2, 1, pink: true);
        // The thud comes at 0.3 s, exactly when the sliding noise ends. Modes and click share that
        // start time and must move with the slide's length.
        s.Modes(0.3, new[] { (75.0, 0.9, 0.1), (140.0, 0.5, 0.06), (330.0, 0.3, 0.03) }).Click(0.3, 700, 0.006, 0.7);
        s.Play(Kit.Kalimba, 0.35, "D4", 0.2, 0.4, 0.3);
        return s.Reverb(0.35, 0.7).ToStereo();
    }

    private static Stereo MazeButton()
    {
        var s = new Sfx(0.4, "MazeButton");
        s.Modes(0, new[] { (300.0, 0.7, 0.04), (760.0, 0.3, 0.02) }).Click(0, 1500, 0.003, 0.5);
        // A faint, high tick 50 ms after the press stands for the button's release or catch.
        s.Modes(0.05, new[] { (2000.0, 0.2, 0.01) });
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo MetalGrate()
    {
        var s = new Sfx(0.9, "MetalGrateClick");
        s.Modes(0, new[] { (1250.0, 0.4, 0.05), (2400.0, 0.3, 0.03) }).Click(0, 3000, 0.002, 0.5);
        // The scrape runs from 0.05 s to 0.35 s, so it ends as the cover's clang begins. A change
        // to its start or length needs the same shift in the clang.
        s.Noise(0.05, 0.3, t => Env.Swell(t, 0.3, 0.3) * 0.3, FilterKind.BandPass, _ => 1800, 2);
        s.Modes(0.35, new[] { (310.0, 0.8, 0.2), (780.0, 0.5, 0.12), (1620.0, 0.3, 0.08), (2750.0, 0.15, 0.05) }).Click(0.35, 1500, 0.003, 0.6);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo PlaceDisc()
    {
        var s = new Sfx(0.9, "PlaceDisc");
        s.Noise(0, 0.35, t => Env.Swell(t, 0.35, 0.5) * 0.5, FilterKind.BandPass, t => 900 + 500 * t, 1.5);
        // The disc seats at 0.34 s, 10 ms before the sliding noise ends, so the slide runs into
        // the thud.
        s.Modes(0.34, new[] { (140.0, 0.8, 0.06), (260.0, 0.4, 0.04), (610.0, 0.2, 0.02) }).Click(0.34, 1000, 0.005, 0.6);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo PlacePineapple()
    {
        var s = new Sfx(1.6, "PlacePineapple");
        s.Modes(0, new[] { (110.0, 0.9, 0.08), (230.0, 0.5, 0.05) }).Click(0, 900, 0.006, 0.6);
        // The temple answers: a low resonance wakes in the stone.
        s.Tone(0.05, 1.4, Hz("D3"), Hz("D3"), t => Env.Swell(t, 1.4, 0.3) * 0.35);
        // Start and end pitch are equal in both tones, so neither glides: they hold D3 and the
        // fifth above it, A3. They end at 1.45 s, inside the 1.6 s clip.
        s.Tone(0.05, 1.4, Hz("A3"), Hz("A3"), t => Env.Swell(t, 1.4, 0.35) * 0.2);
        s.Play(Kit.Kalimba, 0.1, "D5", 0.3, 0.5, 0.4).Play(Kit.Kalimba, 0.2, "A5", 0.3, 0.5, 0.4);
        return s.Reverb(0.45, 0.8).ToStereo();
    }

    private static Stereo PlaceGem()
    {
        var s = new Sfx(1.2, "PlaceGem");
        s.Modes(0, new[] { (260.0, 0.5, 0.04) }).Click(0, 1500, 0.003, 0.4);
        double f = Hz("A6");
        // Alongside the glassy 2.32 partial used in CollectGem, this adds an octave below: A6 at
        // 1760 Hz is joined by 880 Hz, which gives the placed crystal more weight than a collected
        // one.
        s.Modes(0.01, new[] { (f, 0.5, 0.6), (f * 2.32, 0.2, 0.25), (f * 0.5, 0.2, 0.4) });
        return s.Reverb(0.45, 0.7).ToStereo();
    }

    private static Stereo PuzzleButton()
    {
        var s = new Sfx(0.4, "PuzzleButton");
        s.Modes(0, new[] { (440.0, 0.6, 0.05), (1180.0, 0.3, 0.02) }).Click(0, 2000, 0.002, 0.5);
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo PuzzleReset()
    {
        var s = new Sfx(1.1, "PuzzleReset");
        // Every button springs back at once, and two low notes say "not that".
        s.Scatter(0, 0.12, 6, (fx, t, r) => fx.Modes(t, new[] { (r.Range(380, 520), 0.4, 0.03) }).Click(t, 1800, 0.002, 0.3));
        // The notes fall from F3 to C#3. C# is not among the rope notes, so the phrase sounds
        // wrong against the temple's scale.
        s.Play(Kit.Marimba, 0.15, "F3", 0.3, 0.8).Play(Kit.Marimba, 0.42, "C#3", 0.5, 0.8);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo Rotation()
    {
        var s = new Sfx(1.3, "Rotation");
        // The sine moves the level between 0.4 and 1 about 12 times a second, heard as a rough,
        // ratcheting turn. The thinner 1800 Hz layer is left steady and fills the dips.
        s.Noise(0, 1.2, t => Env.Swell(t, 1.2, 0.2) * (0.7 + 0.3 * Math.Sin(t * 75)), FilterKind.BandPass, _ => 450, 1.3, 1, pink: true);
        s.Noise(0, 1.2, t => Env.Swell(t, 1.2, 0.2) * 0.25, FilterKind.BandPass, _ => 1800, 3);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo StoneScrape()
    {
        var s = new Sfx(1.8, "StoneScrape");
        // The level swings between 0.3 and 1 about five times a second while the filter centre
        // wanders from 450 Hz to 750 Hz. Their different speeds keep the scrape from sounding like
        // a plain repeat.
        s.Noise(0, 1.7, t => Env.Swell(t, 1.7, 0.15) * (0.65 + 0.35 * Math.Sin(t * 33)), FilterKind.BandPass, t => 600 + 150 * Math.Sin(t * 5), 1.1, 1, pink: true);
        s.Noise(0, 1.7, t => Env.Swell(t, 1.7, 0.15) * 0.4, FilterKind.LowPass, _ => 180, 0.8, 1, pink: true);
        s.Scatter(0.05, 1.6, 25, (fx, t, r) => fx.Click(t, r.Range(2000, 4500), 0.0015, r.Range(0.05, 0.2)));
        return s.Reverb(0.3, 0.7).ToStereo();
    }

    private static Stereo StoneShatter()
    {
        var s = new Sfx(2.2, "StoneShatter");
        s.Noise(0, 0.6, t => Env.Perc(t, 0.001, 0.15), FilterKind.LowPass, _ => 2500, 0.7, 1.2);
        s.Modes(0, new[] { (48.0, 1.0, 0.3), (85.0, 0.6, 0.2), (160.0, 0.3, 0.1) });
        s.Scatter(0.05, 1.8, 70, (fx, t, r) =>
        {
            // Here t also places the fragment in the clip, so later pieces are quieter: a strength
            // drawn as 0.5 becomes about 0.18 at 0.7 s. The click uses v too, so it fades with its
            // modes.
            double v = r.Range(0.1, 0.6) * Math.Exp(-t / 0.7);
            fx.Modes(t, new[] { (r.Range(300, 1500), v, 0.03), (r.Range(1500, 4000), v * 0.5, 0.015) }).Click(t, r.Range(800, 3000), 0.003, v * 0.5);
        });
        return s.Reverb(0.4, 0.85).ToStereo();
    }

    private static Stereo Typewriter()
    {
        var s = new Sfx(1.2, "Typewriter");
        // One generator, forked for the keys, serves the whole loop, so its draws continue from
        // key to key and the strikes differ in pitch and spacing.
        var r = s.Rng.Fork("keys");
        double at = 0;
        for (int i = 0; i < 8; i++)
        {
            // Type bar strikes the platen, the carriage steps.
            s.Modes(at, new[] { (r.Range(1800, 2300), 0.5, 0.012), (r.Range(3500, 4200), 0.3, 0.008), (600.0, 0.4, 0.015) }).Click(at, 4000, 0.0012, 0.5);
            s.Click(at + 0.03, 2500, 0.001, 0.2);
            // Eight steps of 0.09 to 0.14 s leave at between 0.72 and 1.12, so the closing bell
            // starts between 0.77 and 1.17 s. More keys or wider steps need a clip longer than 1.2
            // s.
            at += r.Range(0.09, 0.14);
        }
        s.Play(Kit.Glockenspiel, at + 0.05, "C7", 0.2, 0.4, 0.3); // the bell at the end of the line
        return s.Reverb(0.15, 0.4).ToStereo();
    }
}
