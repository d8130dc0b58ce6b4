using System.Globalization;

namespace Zorvan.SoundForge.Music;

public static class Pitch
{
    private static readonly int[] Letters = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>"C4" is 60, "F#3" 54, "Bb5" 82.</summary>
    public static int Parse(string s)
    {
        if (!TryParse(s, out int m)) throw new FormatException($"'{s}' is not a pitch such as C4, F#3 or Bb5.");
        return m;
    }

    public static bool TryParse(string s, out int midi)
    {
        midi = 0;
        if (s.Length < 2) return false;
        char l = char.ToUpperInvariant(s[0]);
        if (l < 'A' || l > 'G') return false;
        int pc = Letters[l - 'A'], i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b')) { pc += s[i] == '#' ? 1 : -1; i++; }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int oct)) return false;
        midi = 12 * (oct + 1) + pc;
        return true;
    }

    /// <summary>A pitch class from a note name without octave ("F#" is 6).</summary>
    public static int Class(string s) => ((Parse(s + "4") % 12) + 12) % 12;
}

/// <summary>A chord: a root pitch class, intervals above it, and a bass pitch class.</summary>
public sealed record Chord(int Root, int[] Intervals, int Bass, string Symbol)
{
    private static readonly (string q, int[] iv)[] Qualities =
    {
        ("maj7", new[] { 0, 4, 7, 11 }), ("m7b5", new[] { 0, 3, 6, 10 }), ("mmaj7", new[] { 0, 3, 7, 11 }),
        ("m7", new[] { 0, 3, 7, 10 }), ("m9", new[] { 0, 3, 7, 10, 14 }), ("m6", new[] { 0, 3, 7, 9 }),
        ("7sus4", new[] { 0, 5, 7, 10 }), ("sus2", new[] { 0, 2, 7 }), ("sus4", new[] { 0, 5, 7 }),
        ("add9", new[] { 0, 4, 7, 14 }), ("madd9", new[] { 0, 3, 7, 14 }), ("maj9", new[] { 0, 4, 7, 11, 14 }),
        ("dim7", new[] { 0, 3, 6, 9 }), ("dim", new[] { 0, 3, 6 }), ("aug", new[] { 0, 4, 8 }),
        ("9", new[] { 0, 4, 7, 10, 14 }), ("7", new[] { 0, 4, 7, 10 }), ("6", new[] { 0, 4, 7, 9 }),
        ("5", new[] { 0, 7 }), ("m", new[] { 0, 3, 7 }), ("", new[] { 0, 4, 7 }),
    };

    public static Chord Parse(string symbol)
    {
        string main = symbol, bass = "";
        int slash = symbol.IndexOf('/');
        if (slash > 0) { main = symbol[..slash]; bass = symbol[(slash + 1)..]; }
        int i = 1;
        while (i < main.Length && (main[i] == '#' || main[i] == 'b')) i++;
        int root = Pitch.Class(main[..i]);
        string q = main[i..];
        foreach (var (name, iv) in Qualities)
            if (q == name)
                return new Chord(root, iv, bass.Length > 0 ? Pitch.Class(bass) : root, symbol);
        throw new FormatException($"Chord '{symbol}' has a quality this tool does not know ('{q}').");
    }

    /// <summary>The chord tones between <paramref name="low"/> and <paramref name="high"/> (MIDI), ascending.</summary>
    public List<int> TonesIn(int low, int high)
    {
        var set = Intervals.Select(x => (Root + x) % 12).Distinct().ToHashSet();
        var list = new List<int>();
        for (int m = low; m <= high; m++) if (set.Contains(((m % 12) + 12) % 12)) list.Add(m);
        return list;
    }

    /// <summary>The i-th chord tone counted up from the root in the octave of <paramref name="baseMidi"/> (wraps into higher octaves).</summary>
    public int Tone(int index, int baseMidi)
    {
        int rootMidi = baseMidi - ((((baseMidi - Root) % 12) + 12) % 12);
        int n = Intervals.Length;
        int oct = (int)Math.Floor(index / (double)n);
        int k = ((index % n) + n) % n;
        return rootMidi + Intervals[k] + 12 * oct;
    }

    /// <summary>
    /// A close voicing of <paramref name="voices"/> notes near <paramref name="center"/>, chosen to move
    /// as little as possible from <paramref name="previous"/>: smooth voice leading between chords.
    /// </summary>
    public int[] Voice(int voices, int center, int[]? previous)
    {
        int[]? best = null; double bestCost = double.MaxValue;
        var pcs = Intervals.Select(x => (Root + x) % 12).Distinct().ToArray();
        for (int inv = 0; inv < pcs.Length; inv++)
        {
            for (int start = center - 12; start <= center + 6; start++)
            {
                if ((((start % 12) + 12) % 12) != pcs[inv]) continue;
                var notes = new List<int> { start };
                int k = inv;
                while (notes.Count < voices)
                {
                    k = (k + 1) % pcs.Length;
                    int next = notes[^1] + 1;
                    while ((((next % 12) + 12) % 12) != pcs[k]) next++;
                    notes.Add(next);
                }
                var arr = notes.ToArray();
                double cost = Math.Abs(arr.Average() - center) * 0.6;
                if (previous is not null && previous.Length == arr.Length)
                    cost += arr.Zip(previous, (a, b) => Math.Abs(a - b)).Sum();
                if (arr[^1] - arr[0] > 14) cost += 20;
                if (cost < bestCost) { bestCost = cost; best = arr; }
            }
        }
        return best!;
    }
}

public readonly record struct ChordSpan(double Beat, double Beats, Chord Chord);

public static class Durations
{
    /// <summary>w h q e s for whole to sixteenth, '.' dotted, 't' triplet, or a number of beats.</summary>
    public static double Parse(string d)
    {
        if (double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double beats)) return beats;
        if (d.Length == 0) throw new FormatException("An empty duration.");
        double v = d[0] switch { 'w' => 4, 'h' => 2, 'q' => 1, 'e' => 0.5, 's' => 0.25, _ => throw new FormatException($"Unknown duration '{d}'.") };
        foreach (char c in d[1..])
            v *= c switch { '.' => 1.5, 't' => 2.0 / 3, _ => throw new FormatException($"Unknown duration '{d}'.") };
        return v;
    }
}
