using System.Text.RegularExpressions;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>Who speaks: the pitch of the voice, where it sits left to right, how loud, how quick.</summary>
internal sealed record Speaker(float Pitch, float Pan = 0, float Volume = 0.32f, double SyllablesPerSecond = 5.2);

/// <summary>
/// Lines spoken in the films: the subtitle in both languages, and under it a murmured voice made of
/// the tool's spoken syllables, one per syllable of the English line with its rhythm (words,
/// commas, full stops) and the tune of a sentence (falling, a question rising at its end).
/// </summary>
internal static partial class Speech
{
    public static readonly Speaker ExplorerA = new(118, Pan: -0.25f);
    public static readonly Speaker ExplorerB = new(196, Pan: 0.25f, SyllablesPerSecond: 5.6);
    public static readonly Speaker Guardian = new(68, Volume: 0.42f, SyllablesPerSecond: 3.6);

    [GeneratedRegex(@"[a-z']+|[.!?]+|[,;:—-]", RegexOptions.IgnoreCase)]
    private static partial Regex Tokens();

    [GeneratedRegex("[aeiouy]+", RegexOptions.IgnoreCase)]
    private static partial Regex VowelGroups();

    /// <summary>
    /// The line as a subtitle from <paramref name="from"/> to <paramref name="to"/>, spoken from
    /// <paramref name="from"/> + 0.15 s. Returns the syllables (start, length), for a jaw or a nod to follow.
    /// </summary>
    public static List<(double at, double seconds)> Line(Clip clip, Speaker who, double from, double to, string english, string spanish)
    {
        clip.Say(from, to, english, spanish);
        var syllables = new List<(double at, double seconds, float pitch)>();
        var random = new Random(StableHash(english));
        double beat = 1 / who.SyllablesPerSecond;
        double t = from + 0.15;
        var tokens = Tokens().Matches(english).Select(m => m.Value).ToList();
        int sentenceStart = 0;
        for (int i = 0; i < tokens.Count; i++)
        {
            string token = tokens[i];
            if (token[0] is '.' or '!' or '?')
            {
                Intone(syllables, sentenceStart, token.Contains('?'), token.Contains('!'));
                sentenceStart = syllables.Count;
                t += beat * 2.2;
                continue;
            }
            if (token[0] is ',' or ';' or ':' or '—' or '-') { t += beat * 1.3; continue; }
            int count = Math.Max(1, VowelGroups().Matches(token.EndsWith('e') && token.Length > 3 ? token[..^1] : token).Count);
            for (int k = 0; k < count; k++)
            {
                double length = beat * (k == 0 && count > 1 ? 1.15 : 0.9) * (0.85 + random.NextDouble() * 0.3);
                syllables.Add((t, length * 0.92, 1f + (float)(random.NextDouble() - 0.5) * 0.08f));
                t += length;
            }
            t += beat * 0.25;
        }
        Intone(syllables, sentenceStart, question: false, exclaim: false);
        double end = to - 0.2;
        if (t > end && syllables.Count > 0)
        {
            // A long line for its time: speak it quicker rather than past the subtitle.
            double k = (end - (from + 0.15)) / (t - (from + 0.15));
            for (int i = 0; i < syllables.Count; i++)
            {
                var (at, seconds, pitch) = syllables[i];
                syllables[i] = (from + 0.15 + (at - from - 0.15) * k, seconds * k, pitch);
            }
        }
        foreach (var (at, seconds, pitch) in syllables)
        {
            float hz = who.Pitch * pitch;
            clip.Tone(at, seconds, hz, Voice.Speak, who.Volume, who.Pan, glideTo: hz * (0.96f + (float)random.NextDouble() * 0.06f));
        }
        return syllables.Select(s => (s.at, s.seconds)).ToList();
    }

    /// <summary>The tune of a sentence: it starts a little high and falls; a question climbs at the end, an exclamation sits higher.</summary>
    private static void Intone(List<(double at, double seconds, float pitch)> syllables, int start, bool question, bool exclaim)
    {
        int n = syllables.Count - start;
        for (int i = 0; i < n; i++)
        {
            var (at, seconds, pitch) = syllables[start + i];
            float u = n > 1 ? i / (float)(n - 1) : 0;
            float tune = 1.08f - 0.16f * u;
            if (question && i >= n - 2) tune = 1f + 0.11f * (i - (n - 3));
            if (exclaim) tune *= 1.1f;
            syllables[start + i] = (at, seconds, pitch * tune);
        }
    }

    /// <summary>The same number for the same text on every machine and run (string hashes are not).</summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in text) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }
}
