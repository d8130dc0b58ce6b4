/*
 * Turns a piece written in bars and beats into a stereo buffer. A Song is set up with tempo and
 * metre, Add gives it tracks, and the track's writers (Melody, Chords, Figure, Pattern) append to
 * its Notes in absolute beats. Song.Render then renders the tracks in parallel, sums them, adds
 * echo and reverb, folds the tail over the start or fades it, and lays the beds on top. Tracks
 * read tempo and metre from the song they belong to. Writing has to be finished before Render,
 * which reads Notes from several threads without a lock.
 */
using System.Globalization;
using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge.Music;

/// <summary>
/// Beat counts from 0 at the start of the piece, not of the bar, and Beats is the held length
/// without the instrument's tail. Midi is a double, so pitches between semitones are possible.
/// </summary>
public readonly record struct NoteEvent(double Beat, double Beats, double Midi, double Velocity);

/// <summary>
/// A piece in bars: tempo, metre and tracks of notes. Bars are counted from 1; a beat position inside
/// a bar from 0. A looping piece wraps its ringing end onto its start, so the seam is seamless.
/// </summary>
public sealed class Song
{
    /// <summary>
    /// Tempo is in beats per minute: 120 with 4 beats a bar and 8 bars gives 0.5 s a beat and 16 s
    /// in all.
    /// </summary>
    public Song(double tempo, int beatsPerBar, int bars)
    {
        Tempo = tempo; BeatsPerBar = beatsPerBar; Bars = bars;
    }

    public double Tempo { get; }
    public int BeatsPerBar { get; }
    public int Bars { get; }
    public double SecondsPerBeat => 60 / Tempo;
    public double Seconds => Bars * BeatsPerBar * SecondsPerBeat;
    public List<Track> Tracks { get; } = new();
    public List<Bed> Beds { get; } = new();
    public Reverb Reverb { get; } = new();
    public double ReverbReturnDb { get; set; } = -4;
    /// <summary>
    /// Given in beats so that the delay follows the tempo: 0.75 at 120 beats per minute is 0.375 s.
    /// </summary>
    public double EchoBeats { get; set; } = 0.75;
    public double EchoFeedback { get; set; } = 0.35;
    public double EchoReturnDb { get; set; } = -8;

    /// <summary>
    /// Turns a bar counted from 1 into beats counted from 0: with 4 beats a bar, bar 3 beat 1 is 9.
    /// Fractions work too, so bar 1.5 is beat 2.
    /// </summary>
    public double BeatOf(double bar, double beat = 0) => (bar - 1) * BeatsPerBar + beat;

    public Track Add(string name, Instrument instrument, double gainDb = 0, double pan = 0, double reverb = 0.2, double echo = 0)
    {
        var t = new Track(this, name, instrument) { GainDb = gainDb, Pan = pan, Reverb = reverb, Echo = echo };
        Tracks.Add(t);
        return t;
    }

    /// <summary>A progression: bars split by '|', the chords of a bar share it evenly, '.' holds the chord before.</summary>
    public List<ChordSpan> Progression(double startBar, string text)
    {
        var spans = new List<ChordSpan>();
        double beat = BeatOf(startBar);
        // Empty bars are dropped and take up no time, which also keeps the division below from
        // meeting zero tokens.
        foreach (var bar in text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The cast avoids integer division: three chords in a 4-beat bar get 1.333 beats each,
            // not 1.
            double each = BeatsPerBar / (double)tokens.Length;
            foreach (var tok in tokens)
            {
                // A hold lengthens the last span, also across a bar line: "C . . G" in 4 beats
                // gives C 3 and G 1. With no chord before it, '.' goes to Chord.Parse, which
                // throws.
                if (tok == "." && spans.Count > 0)
                {
                    var last = spans[^1];
                    spans[^1] = last with { Beats = last.Beats + each };
                }
                else spans.Add(new ChordSpan(beat, each, Chord.Parse(tok)));
                beat += each;
            }
        }
        return spans;
    }

    /// <summary>Renders the piece. A loop comes out exactly <see cref="Seconds"/> long; a cue rings on for <paramref name="cueTail"/>.</summary>
    public Stereo Render(bool loop, double cueTail = 4, string seed = "song")
    {
        // A loop needs room for notes, echo and reverb to ring out, since this tail is what gets
        // folded onto the start.
        double tail = loop ? 9 : cueTail;
        int length = Audio.Samples(Seconds), total = length + Audio.Samples(tail);
        var rendered = new Stereo[Tracks.Count];
        // Each track fills only its own slot and has a generator seeded from its name, so thread
        // timing and track order do not change its randomness. Renaming a track does, and two
        // tracks of one name start from the same seed.
        Parallel.For(0, Tracks.Count, i => rendered[i] = Tracks[i].Render(total, new Rng(seed + "/" + Tracks[i].Name)));
        var mix = new Stereo(total);
        var wet = new Stereo(total);
        var echo = new Stereo(total);
        for (int i = 0; i < Tracks.Count; i++)
        {
            // The sends take the track as rendered, after its gain, pan, filters and automation,
            // so turning a track down also lowers its echo and reverb.
            mix.Add(rendered[i], 0, 1);
            if (Tracks[i].Reverb > 0) wet.Add(rendered[i], 0, Tracks[i].Reverb);
            if (Tracks[i].Echo > 0) echo.Add(rendered[i], 0, Tracks[i].Echo);
        }
        var echoOut = new Stereo(total);
        Fx.PingPong(echo, echoOut, EchoBeats * SecondsPerBeat, EchoFeedback);
        mix.Add(echoOut, 0, Audio.Db(EchoReturnDb));
        // Half of the echo goes on into the reverb, so this has to come before Reverb.Process
        // reads wet.
        wet.Add(echoOut, 0, 0.5);
        var verb = new Stereo(total);
        Reverb.Process(wet, verb);
        mix.Add(verb, 0, Audio.Db(ReverbReturnDb));
        // Filtering the whole length before the fold means that the filter's own ringing past the
        // end is folded too, and the loop does not begin with a filter starting from rest.
        Fx.Filter(mix, FilterKind.HighPass, 28, 0.6);

        Stereo result;
        if (loop)
        {
            // What rings past the end sounds again over the start, as it does when the loop repeats.
            result = mix.Slice(0, length);
            // Sample i lands at i - length: in a 16 s loop, what sounds at 16.5 s is added at 0.5
            // s. The tail is folded once, so a loop must last at least as long as its tail.
            for (int i = length; i < total; i++)
            {
                result.L[i - length] += mix.L[i];
                result.R[i - length] += mix.R[i];
            }
        }
        else
        {
            result = mix;
            // Limiting the fade to the tail keeps it off the bars themselves. With the default 4 s
            // tail, the first 1.5 s ring freely and the last 2.5 s fade.
            int fade = Math.Min(total, Audio.Samples(Math.Min(2.5, tail)));
            for (int i = 0; i < fade; i++)
            {
                // i counts back from the last sample, so the curve's start belongs to the very end
                // of the buffer.
                float g = (float)Env.Smooth(i / (double)fade);
                result.L[total - 1 - i] *= g; result.R[total - 1 - i] *= g;
            }
        }
        // Beds join after the fold and fade, at the final length: they get no echo, reverb or
        // high-pass, and make their own loop join.
        foreach (var bed in Beds) bed.AddTo(result, loop, new Rng(seed + "/bed/" + bed.Name));
        return result;
    }
}

/// <summary>A continuous sound under the music (wind, a drone); a loop cross-fades its end into its start.</summary>
public sealed class Bed
{
    /// <summary>
    /// Also part of the seed for the bed's noise, so a new name gives a different take.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>Fills a buffer of the given length with the bed (mono into both channels or stereo).</summary>
    public required Action<Stereo, Rng> Generate { get; init; }
    public double GainDb { get; init; }

    public void AddTo(Stereo target, bool loop, Rng rng)
    {
        // The cross-fade lasts 4 s but at most a quarter of the loop: 30 s gets 4 s, 8 s gets 2 s.
        // A cue needs none. Generate is asked for that much extra sound beyond the end.
        int n = target.Length, x = loop ? Math.Min(n / 4, Audio.Samples(4)) : 0;
        var b = new Stereo(n + x);
        Generate(b, rng);
        float g = (float)Audio.Db(GainDb);
        for (int i = 0; i < n; i++)
        {
            double l = b.L[i], r = b.R[i];
            // At i = 0 the output is b[n], the sample that follows b[n - 1] on which the loop
            // ends, so the repeat runs on without a step. By i = x the generated start has taken
            // over.
            if (i < x)
            {
                // Equal power: the two ends are unrelated noise.
                double a = Math.Sin(Math.PI / 2 * i / x), c = Math.Cos(Math.PI / 2 * i / x);
                l = l * a + b.L[n + i] * c; r = r * a + b.R[n + i] * c;
            }
            target.L[i] += (float)l * g; target.R[i] += (float)r * g;
        }
    }
}

/// <summary>
/// A line of notes for one instrument. The writers return the track so that calls can be chained,
/// and nothing is turned into sound until Render.
/// </summary>
public sealed class Track
{
    private readonly Song song;
    /// <summary>
    /// Kept sorted by Automate, as AutomationAt searches it from the front. Points on the same bar
    /// are ordered by dB, lower first.
    /// </summary>
    private readonly List<(double bar, double db)> automation = new();
    public Track(Song song, string name, Instrument instrument) { this.song = song; Name = name; Instrument = instrument; }

    public string Name { get; }
    public Instrument Instrument { get; }
    public List<NoteEvent> Notes { get; } = new();
    public double GainDb { get; set; }
    public double Pan { get; set; }
    public double Spread { get; set; }        // random pan per note, +-
    /// <summary>
    /// Linear send amounts, not dB; at 0 the track is left out of that effect.
    /// </summary>
    public double Reverb { get; set; }
    public double Echo { get; set; }
    public double TimingJitterMs { get; set; } = 6;
    public double VelocityJitter { get; set; } = 0.08;
    /// <summary>
    /// Zero, the default, leaves this filter out; the same holds for HighPassHz.
    /// </summary>
    public double LowPassHz { get; set; }
    public double HighPassHz { get; set; }
    public bool Chorus { get; set; }
    /// <summary>
    /// Semitones added when rendering; the stored notes keep their written pitch.
    /// </summary>
    public int Transpose { get; set; }

    /// <summary>Gain (in dB, relative) at bar positions, straight lines in between; held before the first and after the last.</summary>
    public Track Automate(params (double bar, double db)[] points) { automation.AddRange(points); automation.Sort(); return this; }

    public Track Note(double beat, double beats, double midi, double velocity = 0.8)
    {
        Notes.Add(new NoteEvent(beat, beats, midi, velocity));
        return this;
    }

    /// <summary>
    /// Notes in text: "D5/q F5/e A5 | Bb4/h. r/q": pitch/duration (w h q e s, '.' dotted, 't' triplet, or
    /// beats), a duration carries over to the next note, r is a rest, "-/q" lengthens the note before,
    /// [C4 E4 G4]/h a chord, a trailing ! accents and ' softens. '|' checks that a bar is full.
    /// </summary>
    public Track Melody(double bar, string text, double velocity = 0.8, int repeat = 1)
    {
        double start = song.BeatOf(bar);
        double length = 0;
        // The first pass runs with length 0 and returns the phrase's beats, which place the later
        // passes: an 8-beat phrase from bar 1 starts again at beat 8. A carried duration does not
        // survive into the next pass.
        for (int r = 0; r < repeat; r++) length = ParseMelody(start + r * length, text, velocity);
        return this;
    }

    private double ParseMelody(double startBeat, string text, double velocity)
    {
        // A first note without a duration lasts one beat. lastCount of 0 makes a '-' before any
        // note only pass time.
        double beat = startBeat, dur = 1, barStart = startBeat;
        int lastIndex = -1, lastCount = 0;
        var tokens = Tokenize(text);
        foreach (var raw in tokens)
        {
            if (raw == "|")
            {
                // Compared with a tolerance because triplets add up inexactly. Only a '|' triggers
                // the check, so a last bar without one goes unchecked, and a '|' at the very start
                // throws for a bar of 0 beats.
                double used = beat - barStart;
                if (Math.Abs(used - song.BeatsPerBar) > 1e-6)
                    throw new FormatException($"{Name}: a bar of '{text}' holds {used} beats, not {song.BeatsPerBar} (ends at beat {beat}).");
                barStart = beat;
                continue;
            }
            string tok = raw;
            double vel = velocity;
            while (tok.EndsWith('!') || tok.EndsWith('\''))
            {
                // Worked out from the base velocity, so marks do not add up and the leftmost one
                // wins. From 0.8, '!' gives 1 and ' gives 0.52.
                vel = tok.EndsWith('!') ? Math.Min(1, velocity * 1.25) : velocity * 0.65;
                tok = tok[..^1];
            }
            string pitchPart = tok;
            int slash = tok.LastIndexOf('/');
            // dur changes only when a token has a duration, which is how it carries over, from
            // rests and '-' as well. A token ending in ']' has none.
            if (slash >= 0 && !tok.EndsWith(']')) { pitchPart = tok[..slash]; dur = Durations.Parse(tok[(slash + 1)..]); }
            if (pitchPart == "r") { beat += dur; continue; }
            if (pitchPart == "-")
            {
                // Lengthens each note of the last chord; they sit next to each other in Notes from
                // lastIndex.
                for (int k = 0; k < lastCount; k++)
                {
                    var n = Notes[lastIndex + k];
                    Notes[lastIndex + k] = n with { Beats = n.Beats + dur };
                }
                beat += dur;
                continue;
            }
            var pitches = pitchPart.StartsWith('[') ? pitchPart.Trim('[', ']').Split(' ', StringSplitOptions.RemoveEmptyEntries) : new[] { pitchPart };
            lastIndex = Notes.Count; lastCount = pitches.Length;
            foreach (var p in pitches) Notes.Add(new NoteEvent(beat, dur, Pitch.Parse(p), vel));
            beat += dur;
        }
        return beat - startBeat;
    }

    private static List<string> Tokenize(string text)
    {
        // Chords in brackets keep their spaces: "[C4 E4]/h" is one token.
        var list = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            if (text[i] == '|') { list.Add("|"); i++; continue; }
            int start = i;
            // Jumps past the closing bracket, then the loop below picks up what is attached to it,
            // so "[C4 E4]/h!" stays whole. A '|' needs no spaces: "A5|Bb4" gives three tokens.
            if (text[i] == '[') i = text.IndexOf(']', i) + 1;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '|') i++;
            list.Add(text[start..i]);
        }
        return list;
    }

    /// <summary>Sustained chords, one voicing per chord, voice-led.</summary>
    public Track Chords(IEnumerable<ChordSpan> prog, int voices = 4, string center = "C4", double velocity = 0.6, double gapBeats = 0)
    {
        int[]? prev = null;
        int c = Pitch.Parse(center);
        foreach (var span in prog)
        {
            // The first chord has no predecessor and is placed by closeness to the centre; each
            // later one is also pulled towards the voicing before it.
            var v = span.Chord.Voice(voices, c, prev);
            prev = v;
            foreach (var m in v) Note(span.Beat, span.Beats - gapBeats, m, velocity);
        }
        return this;
    }

    /// <summary>
    /// A figure repeated through each chord: tokens "R/q 5/e 3 8 7 r -", degrees of the chord
    /// (R root, 3 third, 5 fifth, 7 seventh or octave, 8 octave, 9 ninth, 10 third above the octave),
    /// c0..c9 chord tones counted up from the root, +12/-12 suffixes shift an octave.
    /// </summary>
    public Track Figure(IEnumerable<ChordSpan> prog, string pattern, string octaveOf = "C3", double velocity = 0.75, bool useBass = true)
    {
        var tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int baseMidi = Pitch.Parse(octaveOf);
        foreach (var span in prog)
        {
            // Each chord starts the pattern from its first token with a duration of one beat, and
            // a '-' cannot reach back into the previous chord.
            double beat = span.Beat, end = span.Beat + span.Beats, dur = 1;
            int k = 0, lastNote = -1;
            // The margin stops rounding in summed triplets from squeezing in one more, almost
            // zero-length note.
            while (beat < end - 1e-9)
            {
                string tok = tokens[k++ % tokens.Length];
                double vel = velocity;
                // Suffixes come off from the right, so they must be written as degree, octave
                // shift, duration, accent: "5+12/e!" is an accented fifth, one octave up, for half
                // a beat.
                if (tok.EndsWith('!')) { vel = Math.Min(1, velocity * 1.25); tok = tok[..^1]; }
                int slash = tok.IndexOf('/');
                if (slash >= 0) { dur = Durations.Parse(tok[(slash + 1)..]); tok = tok[..slash]; }
                // Cuts the note at the chord's end but leaves dur whole: "R/q. 5" over 4 beats
                // gives 1.5, 1.5 and then R for 1.
                double d = Math.Min(dur, end - beat);
                if (tok == "r") { beat += d; continue; }
                if (tok == "-")
                {
                    if (lastNote >= 0) Notes[lastNote] = Notes[lastNote] with { Beats = Notes[lastNote].Beats + d };
                    beat += d; continue;
                }
                int shift = 0;
                if (tok.EndsWith("+12")) { shift = 12; tok = tok[..^3]; }
                else if (tok.EndsWith("-12")) { shift = -12; tok = tok[..^3]; }
                int midi = Degree(span.Chord, tok, baseMidi, useBass) + shift;
                lastNote = Notes.Count;
                Note(beat, d, midi, vel);
                beat += d;
            }
        }
        return this;
    }

    private static int Degree(Chord chord, string tok, int baseMidi, bool useBass)
    {
        int rootClass = tok == "R" && useBass ? chord.Bass : chord.Root;
        // The nearest root at or above baseMidi: for A (9) over C3 (48) that is 57. Only "R" may
        // use the bass, so C/E gives R as E at 52 but 5 as G at 55.
        int root = baseMidi + ((((rootClass - baseMidi) % 12) + 12) % 12);
        // These take whichever interval the chord has: a sus4 answers "3" with its fourth, dim
        // answers "5" with 6 semitones, and a plain triad answers "7" with the octave.
        int Third() => chord.Intervals.Contains(3) ? 3 : chord.Intervals.Contains(4) ? 4 : chord.Intervals.Contains(5) ? 5 : 2;
        int Fifth() => chord.Intervals.Contains(7) ? 7 : chord.Intervals.Contains(6) ? 6 : chord.Intervals.Contains(8) ? 8 : 7;
        int Seventh() => chord.Intervals.Contains(10) ? 10 : chord.Intervals.Contains(11) ? 11 : chord.Intervals.Contains(9) ? 9 : 12;
        // Counts through the chord's own tones, so c3 is the octave on a triad but the seventh on
        // a four-note chord.
        if (tok.StartsWith('c')) return chord.Tone(int.Parse(tok[1..], CultureInfo.InvariantCulture), root);
        return tok switch
        {
            "R" => root,
            "3" => root + Third(),
            "5" => root + Fifth(),
            "7" => root + Seventh(),
            "8" => root + 12,
            "9" => root + 14,
            "10" => root + 12 + Third(),
            "5-" => root + Fifth() - 12,
            _ => throw new FormatException($"Unknown chord degree '{tok}'."),
        };
    }

    /// <summary>A drum pattern: one character a step; x accent, o normal, ' ' or '.' nothing, g a ghost note.</summary>
    public Track Pattern(double bar, int bars, string pattern, double stepBeats, string pitch = "C4")
    {
        int midi = Pitch.Parse(pitch);
        // Bar lines are only for reading; spaces stay and count as silent steps. The pattern
        // starts over when it runs out, so 16 steps of 0.25 repeat every 4 beats.
        var steps = pattern.Replace("|", "").ToCharArray();
        double beat = song.BeatOf(bar), end = song.BeatOf(bar + bars);
        int k = 0;
        while (beat < end - 1e-9)
        {
            char c = steps[k++ % steps.Length];
            double v = c switch { 'x' => 1.0, 'o' => 0.72, 'g' => 0.35, _ => 0 };
            if (v > 0) Note(beat, stepBeats, midi, v);
            beat += stepBeats;
        }
        return this;
    }

    internal Stereo Render(int total, Rng rng)
    {
        var buf = new Stereo(total);
        double spb = song.SecondsPerBeat, tail = Instrument.Tail;
        double gain = Audio.Db(GainDb);
        // All notes draw from one generator, so the order decides which note gets which random
        // values. Sorting makes that independent of the order in which different beats and pitches
        // were written.
        foreach (var n in Notes.OrderBy(n => n.Beat).ThenBy(n => n.Midi))
        {
            double jitter = TimingJitterMs / 1000 * rng.Bipolar();
            // Jitter may pull a note on beat 0 before the buffer, hence the clamp.
            int start = Math.Max(0, Audio.Samples(n.Beat * spb + jitter));
            double len = n.Beats * spb;
            // The note rings for its held length plus the instrument's tail, cut at the buffer's
            // end; one that would start beyond it is skipped.
            int count = Math.Min(total - start, Audio.Samples(len + tail));
            if (count <= 0) continue;
            var tmp = new float[count];
            double vel = Math.Clamp(n.Velocity * (1 + VelocityJitter * rng.Bipolar()), 0.05, 1);
            Instrument.Render(tmp, Audio.MidiToHz(n.Midi + Transpose), len, vel, rng.Fork(n.Beat.ToString(CultureInfo.InvariantCulture)));
            buf.AddMono(tmp, start, gain, Pan + Spread * rng.Bipolar());
        }
        if (HighPassHz > 0) Fx.Filter(buf, FilterKind.HighPass, HighPassHz);
        if (LowPassHz > 0) Fx.Filter(buf, FilterKind.LowPass, LowPassHz);
        if (Chorus) Fx.Chorus(buf);
        if (automation.Count > 0)
        {
            for (int i = 0; i < total; i++)
            {
                // Time is turned back into bars: at 120 beats per minute and 4 beats a bar, 2 s is
                // bar 2. In the tail the count runs on past the last bar.
                double bar = 1 + i * Audio.Dt / spb / song.BeatsPerBar;
                float g = (float)Audio.Db(AutomationAt(bar));
                buf.L[i] *= g; buf.R[i] *= g;
            }
        }
        return buf;
    }

    /// <summary>
    /// Needs at least one point. The line is straight in dB: between -12 at bar 1 and 0 at bar 5,
    /// bar 2 gives -9.
    /// </summary>
    private double AutomationAt(double bar)
    {
        if (bar <= automation[0].bar) return automation[0].db;
        for (int i = 1; i < automation.Count; i++)
            if (bar <= automation[i].bar)
            {
                var (b0, d0) = automation[i - 1]; var (b1, d1) = automation[i];
                return d0 + (d1 - d0) * (bar - b0) / Math.Max(1e-9, b1 - b0);
            }
        return automation[^1].db;
    }
}
