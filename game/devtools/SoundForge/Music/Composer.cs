/*
 * Writes melodies over a chord progression and defines a wind background. Melody goes bar by bar:
 * it chooses a rhythm, then for each note looks up the chord with ChordAt, picks a pitch near the
 * previous one and adds the note to the track. Repeat and Bars prepare or cut the lists of chord
 * spans it reads, with beats counted in song positions throughout. Every choice draws from the
 * caller's rng, so one extra draw changes the rest of the tune.
 */
using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge.Music;

/// <summary>
/// Melodies made from a progression: chord tones on strong beats, steps of the scale between, in
/// four-bar phrases that answer each other (the second ends lower and longer than the first). The
/// same seed always writes the same tune.
/// </summary>
public static class Composer
{
    /// <summary>
    /// Semitones above the tonic, within one octave.
    /// </summary>
    private static readonly Dictionary<string, int[]> Modes = new()
    {
        ["major"] = new[] { 0, 2, 4, 5, 7, 9, 11 },
        ["minor"] = new[] { 0, 2, 3, 5, 7, 8, 10 },
        ["harmonic"] = new[] { 0, 2, 3, 5, 7, 8, 11 },
        ["dorian"] = new[] { 0, 2, 3, 5, 7, 9, 10 },
        ["phrygian"] = new[] { 0, 1, 3, 5, 7, 8, 10 },
        ["lydian"] = new[] { 0, 2, 4, 6, 7, 9, 11 },
        ["mixolydian"] = new[] { 0, 2, 4, 5, 7, 9, 10 },
        ["pentatonic"] = new[] { 0, 3, 5, 7, 10 },
        ["majorpentatonic"] = new[] { 0, 2, 4, 7, 9 },
    };

    /// <summary>
    /// With a tonic class of 9, minor gives 9, 11, 0, 2, 4, 5, 7. The wrap leaves the result
    /// unsorted, which suits Melody because it only tests membership. An unknown mode name throws.
    /// </summary>
    public static int[] Scale(string tonic, string mode) => Modes[mode].Select(x => (Pitch.Class(tonic) + x) % 12).ToArray();

    /// <summary>Rhythms of one bar of four beats (or three), in beats; r marks a rest.</summary>
    private static readonly string[][] Rhythms4 =
    {
        new[] { "q", "q", "h" }, new[] { "h", "q", "q" }, new[] { "q.", "e", "h" }, new[] { "e", "e", "q", "h" },
        new[] { "q", "e", "e", "h" }, new[] { "h.", "q" }, new[] { "q", "q", "q", "q" }, new[] { "rq", "q", "q", "q" },
        new[] { "rh", "q", "q" }, new[] { "q.", "e", "q", "q" },
    };
    /// <summary>
    /// Closing bars of a phrase. As in the other tables, an entry must fill its bar exactly,
    /// because Melody restarts from the bar line each time and a longer one would overlap the next
    /// bar.
    /// </summary>
    private static readonly string[][] Endings4 = { new[] { "w" }, new[] { "h.", "rq" }, new[] { "q", "h." }, new[] { "h", "h" } };
    private static readonly string[][] Rhythms3 = { new[] { "q", "q", "q" }, new[] { "h", "q" }, new[] { "q.", "e", "q" }, new[] { "rq", "q", "q" }, new[] { "e", "e", "q", "q" } };
    private static readonly string[][] Endings3 = { new[] { "h." }, new[] { "h", "rq" } };

    /// <summary>
    /// Writes a melody over <paramref name="prog"/> from <paramref name="startBar"/> for <paramref name="bars"/>
    /// bars into <paramref name="track"/>. <paramref name="density"/> below 1 leaves some bars silent.
    /// </summary>
    public static void Melody(Song song, Track track, List<ChordSpan> prog, int[] scale, string low, string high, Rng rng,
                              int startBar, int bars, double density = 1, double velocity = 0.75, int phraseBars = 4)
    {
        int lo = Pitch.Parse(low), hi = Pitch.Parse(high);
        // Only a reference point for the first choice; it need not belong to the scale.
        int current = (lo + hi) / 2;
        // The second modulo keeps negative numbers in 0..11, so -1 becomes 11. The range must hold
        // at least one scale note, or the search for the nearest one below throws.
        var scaleNotes = Enumerable.Range(lo, hi - lo + 1).Where(m => scale.Contains(((m % 12) + 12) % 12)).ToList();
        var phraseRhythms = new List<string[]>();
        for (int b = 0; b < bars; b++)
        {
            int bar = startBar + b;
            int inPhrase = b % phraseBars;
            bool ending = inPhrase == phraseBars - 1;
            // With four-bar phrases, bars 0-3 ask, 4-7 answer, 8-11 ask again.
            bool answer = (b / phraseBars) % 2 == 1;
            string[] rhythm;
            var pool = song.BeatsPerBar == 3 ? (ending ? Endings3 : Rhythms3) : (ending ? Endings4 : Rhythms4);
            // An answering phrase reuses the question's rhythms, so the tune feels shaped rather than random.
            if (answer && phraseRhythms.Count > inPhrase && !ending) rhythm = phraseRhythms[inPhrase];
            else rhythm = pool[rng.Int(0, pool.Length)];
            // Each new question overwrites the stored rhythms, so an answer copies the question
            // just before it. Bars come in order, so Add always lands at index inPhrase.
            if (!answer) { if (phraseRhythms.Count > inPhrase) phraseRhythms[inPhrase] = rhythm; else phraseRhythms.Add(rhythm); }
            // Tested after the rhythm is stored, so a silent question bar still passes its rhythm
            // to the answer. Phrase endings always play, but they use the draw all the same.
            if (rng.Unit() > density && !ending) continue;
            double beat = song.BeatOf(bar);
            foreach (var r in rhythm)
            {
                bool rest = r.StartsWith('r');
                double d = Durations.Parse(rest ? r[1..] : r);
                if (!rest)
                {
                    var chord = ChordAt(prog, beat);
                    // A note is strong on an even whole beat, or on an odd one if it lasts at
                    // least a beat: at beat 5 a quarter is strong and an eighth is weak. The
                    // tolerance absorbs rounding in the summed durations.
                    bool strong = Math.Abs(beat - Math.Round(beat)) < 1e-6 && ((int)Math.Round(beat) % 2 == 0 || d >= 1);
                    int target;
                    if (chord is not null && (strong || ending))
                    {
                        var tones = chord.TonesIn(lo, hi);
                        // The end of an answer settles on the chord's root, in any octave in
                        // range, unless the chord offers fewer than three tones there. If no root
                        // fits, the list is empty and the current pitch is kept.
                        if (ending && answer) tones = tones.Where(m => ((m - chord.Root) % 12 + 12) % 12 == 0 || tones.Count < 3).ToList();
                        // The lowest score wins: distance, plus 2 for repeating the pitch, plus up
                        // to 2 at random. From 60, staying scores 2 to 4 and moving to 64 scores 4
                        // to 6, so leaps need a lack of nearer tones.
                        target = tones.OrderBy(m => Math.Abs(m - current) + (m == current ? 2 : 0) + rng.Unit() * 2).FirstOrDefault(current);
                    }
                    else
                    {
                        // The last pitch may lie outside the scale, as a chord tone can, so
                        // stepping starts from the nearest scale note. On a tie the lower one
                        // wins.
                        int idx = scaleNotes.IndexOf(scaleNotes.OrderBy(m => Math.Abs(m - current)).First());
                        int step = rng.Chance(0.5) ? 1 : -1;
                        // Within four semitones of either limit the line is turned back inwards,
                        // whatever the draw said.
                        if (current > hi - 4) step = -1; else if (current < lo + 4) step = 1;
                        if (rng.Chance(0.2)) step *= 2;
                        target = scaleNotes[Math.Clamp(idx + step, 0, scaleNotes.Count - 1)];
                    }
                    current = target;
                    double v = velocity * (strong ? 1 : 0.85);
                    // Sounding 95 % of the written length leaves a small gap before the next note.
                    track.Note(beat, d * 0.95, current, v);
                }
                beat += d;
            }
        }
    }

    public static Chord? ChordAt(List<ChordSpan> prog, double beat)
    {
        // A span includes its start and excludes its end. The small tolerance hands a beat that
        // rounding left just under a boundary to the next chord. A gap gives null, and Melody then
        // moves by scale steps.
        foreach (var s in prog) if (beat >= s.Beat - 1e-9 && beat < s.Beat + s.Beats - 1e-9) return s.Chord;
        return null;
    }

    /// <summary>The same progression written out <paramref name="times"/> times from <paramref name="startBar"/>.</summary>
    public static List<ChordSpan> Repeat(Song song, int startBar, string text, int times)
    {
        var all = new List<ChordSpan>();
        // Counts the non-empty parts between bars, so three chords written as three parts make the
        // second copy start three bars later.
        int barsEach = text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length;
        for (int i = 0; i < times; i++) all.AddRange(song.Progression(startBar + i * barsEach, text));
        return all;
    }

    /// <summary>
    /// Selects by where a span starts, so a chord that began earlier and still sounds at fromBar is
    /// left out.
    /// </summary>
    public static List<ChordSpan> Bars(List<ChordSpan> prog, Song song, int fromBar, int toBarExclusive)
        => prog.Where(s => s.Beat >= song.BeatOf(fromBar) - 1e-9 && s.Beat < song.BeatOf(toBarExclusive) - 1e-9).ToList();

    /// <summary>Wind: pink noise through a slowly wandering band.</summary>
    public static Bed Wind(string name, double gainDb, double centreHz = 600, double q = 1.5) => new()
    {
        Name = name, GainDb = gainDb,
        Generate = (s, rng) =>
        {
            // Separate forks give each side its own noise, so the wind is not heard as a single
            // point.
            var nl = new Noise(rng.Fork("l")); var nr = new Noise(rng.Fork("r"));
            var fl = new Svf(); var fr = new Svf();
            double p1 = rng.Unit(), p2 = rng.Unit();
            for (int i = 0; i < s.Length; i++)
            {
                double t = i * Audio.Dt;
                // Two slow waves of 11 s and 4.3 s multiply, so the gusts swell unevenly between
                // 0.1 and 1. The value drives both loudness and pitch: at 600 Hz the band moves
                // between 456 and 780 Hz.
                double gust = 0.55 + 0.45 * Math.Sin(2 * Math.PI * (t / 11 + p1)) * Math.Sin(2 * Math.PI * (t / 4.3 + p2));
                double f = centreHz * (0.7 + 0.6 * gust);
                s.L[i] = (float)(fl.Band(nl.Pink() * 3, f, q) * gust);
                s.R[i] = (float)(fr.Band(nr.Pink() * 3, f * 1.07, q) * gust);
            }
        },
    };
}
