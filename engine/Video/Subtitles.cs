using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zorvan.Engine.Video;

/// <summary>One subtitle: its text from <see cref="Start"/> (included) to <see cref="End"/> (excluded), in seconds.</summary>
public sealed record SubtitleCue(int Number, double Start, double End, string Text);

/// <summary>Something in a subtitle file that could not be read, by line (from 1).</summary>
public sealed record SubtitleProblem(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}

/// <summary>
/// The cues of one SRT file, ordered by start time (cues that start together keep the file's
/// order). Cues may overlap: every cue whose time covers a moment is shown, the earliest first.
/// </summary>
public sealed class SubtitleTrack
{
    private readonly SubtitleCue[] cues;
    // The latest end among cues[0..i]: the search for cues covering a moment stops where this passes it.
    private readonly double[] endsSoFar;

    public static SubtitleTrack Empty { get; } = new(Array.Empty<SubtitleCue>());

    public SubtitleTrack(IEnumerable<SubtitleCue> cues)
    {
        this.cues = cues.Select((c, i) => (c, i)).OrderBy(x => x.c.Start).ThenBy(x => x.i).Select(x => x.c).ToArray();
        endsSoFar = new double[this.cues.Length];
        double max = double.NegativeInfinity;
        for (int i = 0; i < this.cues.Length; i++) endsSoFar[i] = max = Math.Max(max, this.cues[i].End);
    }

    public IReadOnlyList<SubtitleCue> Cues => cues;

    /// <summary>
    /// Writes the indexes (into <see cref="Cues"/>) of the cues shown at <paramref name="seconds"/>,
    /// earliest first, into <paramref name="into"/> (cleared first); returns how many.
    /// </summary>
    public int ActiveAt(double seconds, List<int> into)
    {
        into.Clear();
        // The last cue that has started.
        int lo = 0, hi = cues.Length - 1, last = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cues[mid].Start <= seconds) { last = mid; lo = mid + 1; } else hi = mid - 1;
        }
        int first = last + 1;
        for (int i = last; i >= 0 && endsSoFar[i] > seconds; i--)
            if (cues[i].End > seconds) first = i;
        for (int i = first; i <= last; i++)
            if (cues[i].End > seconds) into.Add(i);
        return into.Count;
    }

    /// <summary>The text shown at <paramref name="seconds"/>: the covering cues' texts, one under the other; "" for none.</summary>
    public string TextAt(double seconds)
    {
        var active = new List<int>();
        ActiveAt(seconds, active);
        return string.Join("\n", active.Select(i => cues[i].Text));
    }
}

/// <summary>The outcome of reading an SRT file: the cues that could be read, and what could not.</summary>
public sealed record SubtitleParseResult(SubtitleTrack Track, IReadOnlyList<SubtitleProblem> Problems)
{
    /// <summary>Nothing usable came out of text that was not empty.</summary>
    public bool Failed => Track.Cues.Count == 0 && Problems.Count > 0;
}

/// <summary>
/// Reads SubRip (SRT) text: blocks of an optional number, a time line
/// "00:00:01,000 --> 00:00:03,500" and text lines, separated by blank lines. A block that cannot
/// be read is reported with its line and skipped; the others are kept.
/// </summary>
public static class SrtParser
{
    private static readonly Regex TimeLine = new(
        @"^\s*(\d{1,3}):([0-5]?\d):([0-5]?\d)(?:[,.](\d{1,3}))?\s*-->\s*(\d{1,3}):([0-5]?\d):([0-5]?\d)(?:[,.](\d{1,3}))?(?:\s.*)?$",
        RegexOptions.CultureInvariant);
    private static readonly Regex Tags = new(@"<\s*(/?)\s*([a-zA-Z]+)([^>]*)>|\{\\[^}]*\}", RegexOptions.CultureInvariant);
    private static readonly Regex Visible = new(@"</?(b|i|color)(=[^>]*)?>", RegexOptions.CultureInvariant);
    private static readonly Regex FontColor = new(@"color\s*=\s*[""']?([#\w]+)", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The text of an SRT file: UTF-8 (with or without a byte-order mark) or UTF-16 by its mark, else Latin-1.</summary>
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF)))
            return new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true).ReadToEnd();
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, skip, bytes.Length - skip); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(bytes); }
    }

    public static SubtitleParseResult Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').TrimStart('\uFEFF').Split('\n');
        var cues = new List<SubtitleCue>();
        var problems = new List<SubtitleProblem>();
        int i = 0;
        while (i < lines.Length)
        {
            while (i < lines.Length && lines[i].Trim().Length == 0) i++;
            if (i >= lines.Length) break;
            int blockStart = i;
            int blockEnd = i;
            while (blockEnd < lines.Length && lines[blockEnd].Trim().Length > 0) blockEnd++;
            ReadBlock(lines, blockStart, blockEnd, cues, problems);
            i = blockEnd;
        }
        return new SubtitleParseResult(new SubtitleTrack(cues), problems);
    }

    private static void ReadBlock(string[] lines, int from, int to, List<SubtitleCue> cues, List<SubtitleProblem> problems)
    {
        int at = from;
        int number = cues.Count + 1;
        var first = lines[at].Trim();
        if (!TimeLine.IsMatch(first))
        {
            if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out number))
            {
                problems.Add(new SubtitleProblem(from + 1, $"expected a cue number or a time range like 00:00:01,000 --> 00:00:02,500, found \"{Short(first)}\""));
                return;
            }
            at++;
        }
        if (at >= to)
        {
            problems.Add(new SubtitleProblem(from + 1, $"cue {number} has no time range"));
            return;
        }
        var m = TimeLine.Match(lines[at]);
        if (!m.Success)
        {
            problems.Add(new SubtitleProblem(at + 1, $"cue {number}: expected a time range like 00:00:01,000 --> 00:00:02,500, found \"{Short(lines[at].Trim())}\""));
            return;
        }
        double startAt = Seconds(m, 1), endAt = Seconds(m, 5);
        if (endAt <= startAt)
        {
            problems.Add(new SubtitleProblem(at + 1, $"cue {number} ends ({Format(endAt)}) before it starts ({Format(startAt)})"));
            return;
        }
        var body = new StringBuilder();
        for (int k = at + 1; k < to; k++)
        {
            if (body.Length > 0) body.Append('\n');
            body.Append(lines[k].Trim());
        }
        var shown = ToRichText(body.ToString());
        if (Visible.Replace(shown, "").Trim().Length == 0)
        {
            problems.Add(new SubtitleProblem(at + 1, $"cue {number} has no text"));
            return;
        }
        cues.Add(new SubtitleCue(number, startAt, endAt, shown));
    }

    private static double Seconds(Match m, int g)
    {
        double ms = 0;
        if (m.Groups[g + 3].Success)
        {
            var f = m.Groups[g + 3].Value;
            ms = int.Parse(f, CultureInfo.InvariantCulture) * Math.Pow(10, 3 - f.Length);
        }
        return int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) * 3600
            + int.Parse(m.Groups[g + 1].Value, CultureInfo.InvariantCulture) * 60
            + int.Parse(m.Groups[g + 2].Value, CultureInfo.InvariantCulture)
            + ms / 1000.0;
    }

    /// <summary>SRT's bold and italic stay; a font colour becomes the text renderer's colour tag; other markup goes.</summary>
    internal static string ToRichText(string srt)
    {
        var colours = 0;
        var result = Tags.Replace(srt, m =>
        {
            if (!m.Groups[2].Success || m.Groups[2].Length == 0) return ""; // {\an8} and the like
            string name = m.Groups[2].Value.ToLowerInvariant();
            bool closing = m.Groups[1].Value == "/";
            switch (name)
            {
                case "b" or "i":
                    return closing ? $"</{name}>" : $"<{name}>";
                case "font":
                    if (closing) { if (colours == 0) return ""; colours--; return "</color>"; }
                    var c = FontColor.Match(m.Groups[3].Value);
                    if (!c.Success || !Color.TryParse(c.Groups[1].Value, out _)) return "";
                    colours++;
                    return $"<color={c.Groups[1].Value}>";
                default:
                    return "";
            }
        });
        for (; colours > 0; colours--) result += "</color>";
        return result.Trim();
    }

    /// <summary>SRT's own form of a time: 00:01:02,500.</summary>
    public static string Format(double seconds)
    {
        long ms = (long)Math.Round(Math.Max(0, seconds) * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3600000:00}:{ms / 60000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    /// <summary>SRT text of cues, numbered from 1 in order.</summary>
    public static string Write(IEnumerable<(double start, double end, string text)> cues)
    {
        var sb = new StringBuilder();
        int n = 1;
        foreach (var (s, e, t) in cues)
        {
            sb.Append(n++.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append(Format(s)).Append(" --> ").Append(Format(e)).Append('\n');
            sb.Append(t.Replace("\r\n", "\n").Trim()).Append("\n\n");
        }
        return sb.ToString();
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
