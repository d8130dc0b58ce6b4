namespace Zorvan.VideoTool;

/// <summary>
/// A character's synthesised voice: a buzzing throat shaped by the resonances of a mouth, saying
/// made-up syllables with the rhythm, stress and tune of the written line (the words themselves are
/// read in the subtitles). The same talker and line always sound the same.
/// </summary>
public sealed record Talker(string Name)
{
    /// <summary>The voice's middle pitch in Hz (an old man about 110, a child about 260).</summary>
    public float Pitch { get; init; } = 120;
    /// <summary>How far the tune rises and falls, in semitones around <see cref="Pitch"/>.</summary>
    public float Range { get; init; } = 4;
    /// <summary>Syllables a second at an easy pace.</summary>
    public float Rate { get; init; } = 5;
    /// <summary>The mouth's size: below 1 a larger, darker voice, above 1 a smaller, brighter one.</summary>
    public float Size { get; init; } = 1;
    /// <summary>Breath in the voice, 0 to 1.</summary>
    public float Breath { get; init; } = 0.1f;
    /// <summary>Roughness, 0 to 1: uneven beats of the throat, a growl.</summary>
    public float Rasp { get; init; }
    /// <summary>Dry rustle of paper under the voice, 0 to 1.</summary>
    public float Rustle { get; init; }
    /// <summary>Only breath, no tone: a whisper.</summary>
    public bool Whisper { get; init; }
}

/// <summary>A line of speech to synthesise into the window [<see cref="From"/>, <see cref="To"/>].</summary>
public sealed record SpeechSpec(Talker Who, string Text, double From, double To);

/// <summary>Turns a written line into sound for a <see cref="Talker"/>.</summary>
internal static class Speech
{
    private const int Rate = Mixer.Rate;
    /// <summary>A line keeps this much of its window free at the end, so the voice never runs into the next cut.</summary>
    private const double Tail = 0.12;
    /// <summary>The most a line is hurried to fit its window.</summary>
    private const double MaxHurry = 1.45;

    private enum Kind { Vowel, Nasal, Liquid, Fricative, Stop, Pause }

    /// <summary>One sound of the line: how long, what the mouth does, how loud the throat and the hiss are.</summary>
    private sealed record Segment(Kind Kind, double Seconds, (float f1, float f2, float f3) Start, (float f1, float f2, float f3) End,
        float Voice, float Hiss, float HissHz, float Aspiration, int Syllable);

    private readonly record struct Syllable(bool Stressed, int Phrase, bool Final);

    private static readonly Dictionary<string, (float, float, float)> Vowels = new()
    {
        ["a"] = (700, 1220, 2600), ["ae"] = (660, 1720, 2410), ["e"] = (530, 1840, 2480), ["i"] = (390, 1990, 2550),
        ["iy"] = (280, 2250, 2890), ["o"] = (570, 840, 2410), ["u"] = (440, 1020, 2240), ["uw"] = (310, 870, 2240),
        ["er"] = (490, 1350, 1690), ["uh"] = (620, 1190, 2390),
    };

    private sealed record Plan(List<Segment> Segments, List<Syllable> Syllables, Dictionary<int, char> Marks);

    /// <summary>
    /// The line's sounds timed for its window. Throws when it cannot be said in its window even
    /// hurried, so a script never ships a voice cut off mid-word.
    /// </summary>
    private static Plan Prepare(SpeechSpec line)
    {
        var (segments, syllables, marks) = Parse(line.Text);
        if (syllables.Count == 0) throw new ArgumentException($"The line \"{line.Text}\" has nothing to say.");
        float pace = 5f / Math.Max(1f, line.Who.Rate);
        double natural = segments.Sum(s => s.Seconds) * pace;
        double room = line.To - line.From - Tail;
        double hurry = Math.Max(1, natural / room);
        if (hurry > MaxHurry)
            throw new ArgumentException($"\"{line.Text}\" takes {natural:0.0} s to say at {line.Who.Name}'s pace; its window from {line.From} s to {line.To} s is too short.");
        return new Plan(segments.Select(s => s with { Seconds = s.Seconds * pace / hurry }).ToList(), syllables, marks);
    }

    /// <summary>The line's sound, starting at the window's start.</summary>
    public static float[] Synthesise(SpeechSpec line)
    {
        var plan = Prepare(line);
        return Render(plan.Segments, plan.Syllables, plan.Marks, line.Who, Seed(line.Who.Name + "|" + line.Text));
    }

    /// <summary>When the mouth is open (each vowel), in clip seconds: for a face that speaks along.</summary>
    public static IReadOnlyList<(double From, double To)> Openings(SpeechSpec line)
    {
        var open = new List<(double, double)>();
        double t = line.From;
        foreach (var s in Prepare(line).Segments)
        {
            if (s.Kind is Kind.Vowel or Kind.Liquid)
            {
                if (open.Count > 0 && t - open[^1].Item2 < 0.03) open[^1] = (open[^1].Item1, t + s.Seconds);
                else open.Add((t, t + s.Seconds));
            }
            t += s.Seconds;
        }
        return open;
    }

    private static int Seed(string text)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Letters to sounds, loosely as English spells them; syllables with stress and the punctuation that ends their phrase.</summary>
    private static (List<Segment>, List<Syllable>, Dictionary<int, char>) Parse(string text)
    {
        var marks = new Dictionary<int, char>();
        var segments = new List<Segment>();
        var syllables = new List<Syllable>();
        int phrase = 0;
        var neutral = Vowels["uh"];
        var mouth = neutral;
        var words = Tokens(text);
        for (int w = 0; w < words.Count; w++)
        {
            var token = words[w];
            if (token.Length == 0) continue;
            if (!char.IsLetter(token[0]))
            {
                double pause = token switch { "," or ";" or ":" => 0.16, "-" => 0.22, "..." => 0.45, _ => 0.32 };
                // The phrase just ended: its mark sets its tune (a question rises, a statement falls).
                if (syllables.Count > 0 && syllables[^1].Phrase == phrase) syllables[^1] = syllables[^1] with { Final = true };
                marks[phrase] = token[0];
                if (w < words.Count - 1) segments.Add(new Segment(Kind.Pause, pause, mouth, neutral, 0, 0, 0, 0, -1));
                phrase++;
                continue;
            }
            int first = syllables.Count;
            var units = Units(token.ToLowerInvariant());
            int vowelsInWord = units.Count(u => u.vowel);
            int nth = 0;
            foreach (var (unit, isVowel) in units)
            {
                if (isVowel)
                {
                    // Stress on the first syllable of a word, and on single-syllable words that are not small ones.
                    bool stressed = nth == 0 && (vowelsInWord > 1 || token.Length > 3);
                    syllables.Add(new Syllable(stressed, phrase, false));
                    var (a, b) = VowelShape(unit);
                    double len = (stressed ? 0.15 : 0.10) + (unit.Length > 1 ? 0.035 : 0);
                    segments.Add(new Segment(Kind.Vowel, len, a, b, stressed ? 1f : 0.72f, 0, 0, 0.04f, syllables.Count - 1));
                    mouth = b;
                    nth++;
                }
                else
                {
                    foreach (var s in Consonant(unit, mouth, syllables.Count > first ? syllables.Count - 1 : syllables.Count))
                    {
                        segments.Add(s);
                        mouth = s.End;
                    }
                }
            }
            if (syllables.Count == first)
            {
                // A word without vowels (a name in capitals, "hmm") is said as one short syllable.
                syllables.Add(new Syllable(false, phrase, false));
                segments.Add(new Segment(Kind.Vowel, 0.1, neutral, neutral, 1, 0, 0, 0.04f, syllables.Count - 1));
            }
            // Consonants after the last vowel belong to that vowel's syllable; those before the first to the first.
            for (int i = 0; i < segments.Count; i++)
                if (segments[i].Syllable >= syllables.Count) segments[i] = segments[i] with { Syllable = syllables.Count - 1 };
        }
        if (syllables.Count > 0 && !syllables[^1].Final) syllables[^1] = syllables[^1] with { Final = true };
        return (segments, syllables, marks);
    }

    private static List<string> Tokens(string text)
    {
        var list = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsLetter(c) || c == '\'')
            {
                int s = i;
                while (i < text.Length && (char.IsLetter(text[i]) || text[i] == '\'')) i++;
                list.Add(text[s..i].Replace("'", ""));
            }
            else if (text.AsSpan(i).StartsWith("...") || c == '…') { list.Add("..."); i += c == '…' ? 1 : 3; }
            else if (c is '.' or '!' or '?' or ',' or ';' or ':') { list.Add(c.ToString()); i++; }
            else if (c is '-' or '—' && i > 0 && text[i - 1] == ' ') { list.Add("-"); i++; }
            else i++;
        }
        return list;
    }

    /// <summary>A word cut into vowel groups and single consonant sounds (digraphs kept together).</summary>
    private static List<(string unit, bool vowel)> Units(string word)
    {
        var units = new List<(string, bool)>();
        int i = 0;
        while (i < word.Length)
        {
            char c = word[i];
            bool vowel = "aeiou".Contains(c) || (c == 'y' && i > 0 && !"aeiou".Contains(word[i - 1]));
            if (vowel)
            {
                int s = i;
                i++;
                while (i < word.Length && ("aeiou".Contains(word[i]) || word[i] == 'y')) i++;
                string group = word[s..i];
                // A silent final e after a consonant is not a syllable.
                if (group == "e" && i == word.Length && units.Count > 0 && units.Count(u => u.Item2) > 0) continue;
                if (i < word.Length && word[i] == 'r' && group.Length == 1 && group != "a") { units.Add(("er", true)); i++; continue; }
                units.Add((group, true));
            }
            else
            {
                string two = i + 1 < word.Length ? word.Substring(i, 2) : "";
                if (two is "sh" or "ch" or "th" or "ph" or "ng" or "ck" or "wh" or "qu") { units.Add((two, false)); i += 2; }
                else if (c == word.ElementAtOrDefault(i + 1)) { units.Add((c.ToString(), false)); i += 2; }
                else { units.Add((c.ToString(), false)); i++; }
            }
        }
        return units;
    }

    private static ((float, float, float) start, (float, float, float) end) VowelShape(string group)
    {
        (float, float, float) V(string k) => Vowels[k];
        return group switch
        {
            "er" => (V("er"), V("er")),
            "ee" or "ea" or "ie" or "ey" => (V("iy"), V("iy")),
            "oo" or "ue" or "ew" => (V("uw"), V("uw")),
            "ou" or "ow" or "au" => (V("a"), V("uw")),
            "ai" or "ay" or "ei" => (V("e"), V("iy")),
            "oi" or "oy" => (V("o"), V("iy")),
            "oa" or "oe" => (V("o"), V("uw")),
            "y" => (V("iy"), V("iy")),
            _ => group[0] switch
            {
                'a' => (V("ae"), V("ae")),
                'e' => (V("e"), V("e")),
                'i' => (V("i"), V("i")),
                'o' => (V("o"), V("o")),
                _ => (V("uh"), V("uh")),
            },
        };
    }

    /// <summary>The sounds of one consonant after a mouth shape (the mouth moves on towards the next vowel while it sounds).</summary>
    private static IEnumerable<Segment> Consonant(string c, (float, float, float) mouth, int syllable)
    {
        (float, float, float) toward((float f1, float f2, float f3) locus) => (Mid(mouth.Item1, locus.f1), Mid(mouth.Item2, locus.f2), Mid(mouth.Item3, locus.f3));
        var labial = (300f, 900f, 2200f);
        var alveolar = (320f, 1700f, 2600f);
        var velar = (300f, 1900f, 2100f);
        Segment Stop((float, float, float) locus, bool voiced, float burstHz)
        {
            var m = toward(locus);
            return new Segment(Kind.Stop, voiced ? 0.07 : 0.09, m, m, voiced ? 0.12f : 0, 0.7f, burstHz, voiced ? 0 : 0.35f, syllable);
        }
        Segment Fric((float, float, float) locus, bool voiced, float hz, float hiss, double len = 0.09)
        {
            var m = toward(locus);
            return new Segment(Kind.Fricative, len, mouth, m, voiced ? 0.35f : 0, hiss, hz, 0, syllable);
        }
        Segment Sonorant(Kind kind, (float, float, float) shape, float voice, double len)
            => new(kind, len, mouth, shape, voice, 0, 0, 0, syllable);

        switch (c)
        {
            case "p": yield return Stop(labial, false, 900); break;
            case "b": yield return Stop(labial, true, 900); break;
            case "t": yield return Stop(alveolar, false, 4200); break;
            case "d": yield return Stop(alveolar, true, 3800); break;
            case "k" or "c" or "ck" or "q": yield return Stop(velar, false, 2300); break;
            case "g": yield return Stop(velar, true, 2200); break;
            case "x": yield return Stop(velar, false, 2300); yield return Fric(alveolar, false, 6000, 0.35f, 0.07); break;
            case "qu": yield return Stop(velar, false, 2300); yield return Sonorant(Kind.Liquid, (300, 700, 2200), 0.7f, 0.05); break;
            case "f" or "ph": yield return Fric(labial, false, 3200, 0.18f); break;
            case "v": yield return Fric(labial, true, 3000, 0.12f, 0.07); break;
            case "th": yield return Fric(alveolar, false, 4500, 0.15f, 0.08); break;
            case "s": yield return Fric(alveolar, false, 6500, 0.4f, 0.1); break;
            case "z": yield return Fric(alveolar, true, 6000, 0.25f, 0.08); break;
            case "sh" or "ch": yield return Fric((300, 1800, 2400), false, 3000, 0.45f, 0.1); break;
            case "j": yield return Stop(alveolar, true, 3000); yield return Fric((300, 1800, 2400), true, 3000, 0.3f, 0.06); break;
            case "h" or "wh":
            {
                var m = toward(Vowels["uh"]);
                yield return new Segment(Kind.Fricative, 0.07, m, m, 0, 0, 0, 0.6f, syllable);
                break;
            }
            case "m": yield return Sonorant(Kind.Nasal, (280, 1000, 2300), 0.5f, 0.07); break;
            case "n": yield return Sonorant(Kind.Nasal, (280, 1600, 2600), 0.5f, 0.065); break;
            case "ng": yield return Sonorant(Kind.Nasal, (280, 1900, 2300), 0.5f, 0.07); break;
            case "l": yield return Sonorant(Kind.Liquid, (360, 1300, 2700), 0.75f, 0.06); break;
            case "r": yield return Sonorant(Kind.Liquid, (420, 1150, 1600), 0.75f, 0.06); break;
            case "w": yield return Sonorant(Kind.Liquid, (300, 700, 2200), 0.7f, 0.05); break;
            case "y": yield return Sonorant(Kind.Liquid, (280, 2200, 2900), 0.7f, 0.05); break;
            default: yield return Fric(alveolar, false, 5000, 0.1f, 0.05); break;
        }
    }

    private static float Mid(float a, float b) => a * 0.35f + b * 0.65f;

    private static float[] Render(List<Segment> segments, List<Syllable> syllables, Dictionary<int, char> marks, Talker who, int seed)
    {
        var random = new Random(seed);
        int total = (int)Math.Ceiling(segments.Sum(s => s.Seconds) * Rate) + Rate / 10;
        var output = new float[total];

        // The tune: a pitch for every syllable (a gentle fall through each phrase, a lift on stressed
        // syllables, a fall or a rise at the end of a phrase), glided between syllable centres.
        var centres = new List<(double t, float hz)>();
        double clock = 0;
        int lastSyllable = -1;
        var phraseLength = syllables.GroupBy(s => s.Phrase).ToDictionary(g => g.Key, g => g.Count());
        var phraseIndex = new Dictionary<int, int>();
        foreach (var seg in segments)
        {
            if (seg.Kind == Kind.Vowel && seg.Syllable != lastSyllable)
            {
                lastSyllable = seg.Syllable;
                var syl = syllables[seg.Syllable];
                int k = phraseIndex.TryGetValue(syl.Phrase, out var n) ? n : 0;
                phraseIndex[syl.Phrase] = k + 1;
                double along = phraseLength[syl.Phrase] > 1 ? k / (double)(phraseLength[syl.Phrase] - 1) : 0;
                double semis = who.Range * (0.5 - 0.6 * along);
                if (syl.Stressed) semis += who.Range * 0.55;
                char mark = marks.TryGetValue(syl.Phrase, out var m) ? m : '.';
                if (mark == '!') semis += who.Range * 0.35;
                if (syl.Final) semis += mark switch { '?' => who.Range * 1.1, ',' => who.Range * 0.2, '!' => -who.Range * 0.3, _ => -who.Range * 0.7 };
                semis += (random.NextDouble() - 0.5) * who.Range * 0.25;
                centres.Add((clock + seg.Seconds * 0.4, (float)(who.Pitch * Math.Pow(2, semis / 12))));
            }
            clock += seg.Seconds;
        }
        if (centres.Count == 0) centres.Add((0, who.Pitch));

        // Per-sample targets from the segments, then smoothed: the mouth glides, the throat and hiss ease in and out.
        float f1 = segments[0].Start.f1, f2 = segments[0].Start.f2, f3 = segments[0].Start.f3;
        float voice = 0, hiss = 0, asp = 0, hissHz = 3000;
        var formants = new Resonator[4];
        for (int i = 0; i < formants.Length; i++) formants[i] = new Resonator();
        var fricative = new Bandpass();
        double phase = 0, period = 1.0 / who.Pitch;
        float pulseGain = 1, lastGlottal = 0, noiseLow = 0, crackle = 0;
        int pulseIndex = 0;
        float size = Math.Clamp(who.Size, 0.6f, 1.6f);
        int o = 0, centre = 0;
        double t = 0;
        foreach (var seg in segments)
        {
            int n = (int)(seg.Seconds * Rate);
            for (int i = 0; i < n && o < output.Length; i++, o++, t += 1.0 / Rate)
            {
                float u = n > 1 ? i / (float)(n - 1) : 1;
                // Stops: closed (silent, or a murmur when voiced), then a burst, then breath into the vowel.
                float tv = seg.Voice, th = 0, ta = seg.Aspiration + who.Breath * 0.08f;
                if (seg.Kind == Kind.Stop)
                {
                    double burstAt = seg.Seconds * 0.62;
                    double local = i / (double)Rate;
                    th = local >= burstAt && local < burstAt + 0.014 ? seg.Hiss : 0;
                    ta = local >= burstAt + 0.01 ? seg.Aspiration : 0;
                    if (local >= burstAt + 0.012 && seg.Voice > 0) tv = 0.6f;
                }
                else if (seg.Kind == Kind.Fricative) th = seg.Hiss;
                float k = seg.Kind == Kind.Stop ? 0.02f : 0.0045f;
                voice += (tv - voice) * k;
                hiss += (th - hiss) * (seg.Kind == Kind.Stop ? 0.2f : 0.01f);
                asp += (ta - asp) * 0.01f;
                if (seg.HissHz > 0) hissHz = seg.HissHz;
                float g1 = seg.Start.f1 + (seg.End.f1 - seg.Start.f1) * u, g2 = seg.Start.f2 + (seg.End.f2 - seg.Start.f2) * u, g3 = seg.Start.f3 + (seg.End.f3 - seg.Start.f3) * u;
                const float glide = 0.0025f;
                f1 += (g1 - f1) * glide; f2 += (g2 - f2) * glide; f3 += (g3 - f3) * glide;

                // The throat: one soft pulse a period, the period following the tune with a little vibrato and wander.
                while (centre + 1 < centres.Count && centres[centre + 1].t <= t) centre++;
                float hz = centres[centre].hz;
                if (centre + 1 < centres.Count && t > centres[centre].t)
                {
                    var (ta0, h0) = centres[centre];
                    var (ta1, h1) = centres[centre + 1];
                    double w = Math.Clamp((t - ta0) / (ta1 - ta0), 0, 1);
                    w = w * w * (3 - 2 * w);
                    hz = (float)(h0 * Math.Pow(h1 / h0, w));
                }
                else if (t < centres[0].t) hz = centres[0].hz;
                hz *= 1 + 0.006f * MathF.Sin((float)(2 * Math.PI * 5.3 * t));
                phase += 1.0 / (Rate * period);
                if (phase >= 1)
                {
                    phase -= 1;
                    pulseIndex++;
                    double jitter = 1 + (random.NextDouble() - 0.5) * (0.02 + 0.08 * who.Rasp);
                    period = jitter / hz;
                    // A rough voice beats unevenly: every other pulse weaker, some weaker still.
                    pulseGain = 1 - who.Rasp * (pulseIndex % 2 == 0 ? 0.45f : 0f) - who.Rasp * 0.35f * (float)random.NextDouble();
                }
                float p = (float)phase;
                float glottal = p < 0.4f ? 0.5f * (1 - MathF.Cos(MathF.PI * p / 0.4f)) : p < 0.58f ? MathF.Cos(MathF.PI * (p - 0.4f) / 0.36f) : 0;
                float source = (glottal - lastGlottal) * 18f * pulseGain;
                lastGlottal = glottal;

                float white = (float)(random.NextDouble() * 2 - 1);
                noiseLow += (white - noiseLow) * 0.5f;
                float throat = who.Whisper ? 0 : source * voice;
                float breath = (who.Whisper ? voice * 0.9f + asp : asp) * noiseLow * 0.9f;
                if (seg.Kind == Kind.Nasal) throat *= 0.8f;
                float x = throat + breath;
                x = formants[0].Step(x, f1 * size, 70, Rate);
                x = formants[1].Step(x, f2 * size, 100, Rate);
                x = formants[2].Step(x, f3 * size, 160, Rate);
                x = formants[3].Step(x, 3500 * size, 250, Rate);
                if (seg.Kind == Kind.Nasal) x *= 0.55f;
                float fric = fricative.Step(white, hissHz * Math.Clamp(size, 0.85f, 1.2f), 1.6f, Rate) * hiss * 0.09f;
                float y = x * 0.22f + fric;
                if (who.Rustle > 0)
                {
                    // Paper: sparse dry ticks while the voice sounds.
                    if (random.NextDouble() < who.Rustle * 0.0009 * (0.2 + voice)) crackle = (float)(random.NextDouble() * 0.5 + 0.3);
                    crackle *= 0.93f;
                    y += crackle * white * 0.18f * who.Rustle;
                }
                output[o] = y;
            }
        }
        Normalise(output);
        return output;
    }

    private static void Normalise(float[] samples)
    {
        double sum = 0;
        int voiced = 0;
        float peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            if (Math.Abs(s) > 1e-4) { sum += s * s; voiced++; }
        }
        if (voiced == 0) return;
        float rms = (float)Math.Sqrt(sum / voiced);
        float gain = Math.Min(0.16f / Math.Max(rms, 1e-6f), 0.8f / Math.Max(peak, 1e-6f));
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>A band of noise around a frequency (the hiss of s, sh, f): a band-pass of constant width in octaves.</summary>
    private sealed class Bandpass
    {
        private float x1, x2, y1, y2;

        public float Step(float x, float hz, float q, int rate)
        {
            double w = 2 * Math.PI * Math.Clamp(hz, 100, rate * 0.45f) / rate;
            double alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            float y = (float)((alpha * x - alpha * x2 + 2 * Math.Cos(w) * y1 - (1 - alpha) * y2) / a0);
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>A two-pole resonance whose frequency and width may change every sample (unity gain at its centre).</summary>
    private sealed class Resonator
    {
        private float y1, y2;

        public float Step(float x, float hz, float width, int rate)
        {
            hz = Math.Clamp(hz, 50, rate * 0.45f);
            double r = Math.Exp(-Math.PI * width / rate);
            float c = (float)(-r * r);
            float b = (float)(2 * r * Math.Cos(2 * Math.PI * hz / rate));
            float a = 1 - b - c;
            float y = a * x + b * y1 + c * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
