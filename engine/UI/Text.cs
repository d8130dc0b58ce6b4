using System.Numerics;
using System.Text;
using FontStashSharp;

namespace Zorvan.Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A typeface in four styles, loaded from TTF bytes. Glyphs are measured without a graphics
/// device and rasterised into the window's atlas only when drawn.
/// </summary>
public sealed class Font
{
    private readonly FontSystem[] systems = new FontSystem[4];
    private readonly byte[]?[] data = new byte[4][];
    private readonly Dictionary<int, DynamicSpriteFont>[] sizes = { new(), new(), new(), new() };

    public Font(string name, byte[] regular, byte[]? bold = null, byte[]? italic = null, byte[]? boldItalic = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        Name = name;
        data[0] = regular; data[1] = bold; data[2] = italic; data[3] = boldItalic;
    }

    public string Name { get; }

    /// <summary>The engine's own font (DejaVu Sans, which ships with the engine).</summary>
    public static Font Default => UIRuntime.Current.Fonts.Default;

    private FontSystem SystemFor(FontStyle style)
    {
        int i = (int)style & 3;
        // A missing style falls back: bold-italic to bold, then italic, then regular.
        while (data[i] is null) i = i == 3 ? 1 : i == 1 ? 2 : 0;
        var fs = systems[i];
        if (fs is null)
        {
            fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
            fs.AddFont(data[i]!);
            systems[i] = fs;
        }
        return fs;
    }

    /// <summary>The face at a whole pixel size (sizes are rounded so caches stay small).</summary>
    public DynamicSpriteFont Get(FontStyle style, int size)
    {
        size = Math.Clamp(size, 1, 512);
        var cache = sizes[(int)style & 3];
        if (!cache.TryGetValue(size, out var f))
        {
            f = SystemFor(style).GetFont(size);
            // The face learns each glyph and each pair's kerning the first time it meets them, growing its
            // tables as it goes: a clock counting down would do so for minutes. Numbers are met at once.
            f.MeasureString(NumberPairs);
            cache[size] = f;
        }
        return f;
    }

    // Every digit and the clock's colon next to every other (and itself).
    private static readonly string NumberPairs = Pairs("0123456789:");

    private static string Pairs(string alphabet)
    {
        var sb = new StringBuilder(alphabet.Length * alphabet.Length * 2);
        foreach (char a in alphabet)
            foreach (char b in alphabet) sb.Append(a).Append(b);
        return sb.ToString();
    }

    public float Measure(string text, FontStyle style, int size) => text.Length == 0 ? 0 : Get(style, size).MeasureString(text).X;

    /// <summary>Width of a stretch of characters, without making a string of them.</summary>
    public float Measure(ReadOnlySpan<char> text, FontStyle style, int size) => text.IsEmpty ? 0 : Get(style, size).MeasureString(Staged(text)).X;

    [ThreadStatic] private static StringBuilder? staging;

    /// <summary>
    /// The characters in this thread's one reused builder, which the font library measures and draws like a
    /// string; valid until the next call on the thread.
    /// </summary>
    internal static StringBuilder Staged(ReadOnlySpan<char> text)
    {
        var sb = staging ??= new StringBuilder(256);
        sb.Clear();
        sb.Append(text);
        return sb;
    }

    internal static byte[] LoadEmbedded(string file)
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("Zorvan.Engine.Fonts." + file)
            ?? throw new FileNotFoundException($"Font {file} is not embedded in the engine.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>Fonts of one engine (font caches are not shared across engines, as each may run on its own thread).</summary>
public sealed class FontLibrary
{
    private static readonly Lazy<byte[][]> embedded = new(() => new[]
    {
        Font.LoadEmbedded("DejaVuSans.ttf"), Font.LoadEmbedded("DejaVuSans-Bold.ttf"),
        Font.LoadEmbedded("DejaVuSans-Oblique.ttf"), Font.LoadEmbedded("DejaVuSans-BoldOblique.ttf"),
    });

    private Font? fallback;

    public Font Default
    {
        get
        {
            if (fallback is null)
            {
                var d = embedded.Value;
                fallback = new Font("DejaVu Sans", d[0], d[1], d[2], d[3]);
            }
            return fallback;
        }
    }
}

/// <summary>
/// A piece of laid-out text in one style: a stretch of its layout's displayed text. Runs belong to their
/// layout and are reused when the label is laid out again.
/// </summary>
public sealed class TextRun
{
    private TextLayout owner;
    private string? text;
    public DynamicSpriteFont Face = null!;
    public Font Font = null!;
    public FontStyle Style;
    public int Size;
    /// <summary>Colour from a &lt;color&gt; tag, or null for the label's colour.</summary>
    public Color? Color;
    /// <summary>Top-left corner in the label's own space (y up, so this is the run's top edge).</summary>
    public Vector2 Position;
    public float Width;
    public int Line;
    /// <summary>Index of the run's first character in the displayed text (tags removed).</summary>
    public int CharStart;
    /// <summary>Number of characters in the run.</summary>
    public int Length { get; private set; }
    // The drawing size last used for a scaled canvas and the run's width at it.
    internal int scaledPx;
    internal float scaledWidth;

    internal TextRun(TextLayout owner) => this.owner = owner;

    /// <summary>The run's characters, valid until its label is laid out again.</summary>
    public ReadOnlySpan<char> Chars => owner.chars.AsSpan(CharStart, Length);

    /// <summary>The run's characters as a string, made only when asked for (tests and tools; drawing uses <see cref="Chars"/>).</summary>
    public string Text => text ??= new string(Chars);

    internal void Start(int charStart, int length)
    {
        CharStart = charStart;
        Length = length;
        text = null;
        scaledPx = 0;
    }

    internal void Resize(int length)
    {
        Length = length;
        text = null;
        scaledPx = 0;
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything the layout of a label depends on; equal settings reuse the last layout.</summary>
internal struct TextSettings : IEquatable<TextSettings>
{
    /// <summary>The label's characters: its string, or its own buffer when it was given characters.</summary>
    public ReadOnlyMemory<char> Text;
    /// <summary>The label's count of text changes, so its own settings compare without comparing characters.</summary>
    public int TextVersion;
    public Font Font;
    public int Size;
    public FontStyle Style;
    public bool Rich;
    public TextAnchor Alignment;
    public HorizontalWrapMode HWrap;
    public VerticalWrapMode VWrap;
    public float LineSpacing;
    public Rect Area;
    public readonly Vector2 Extent => Area.Size;
    public bool BestFit;
    public int MinSize, MaxSize;

    public bool Equals(TextSettings o) => TextVersion == o.TextVersion
        && Font == o.Font && Size == o.Size && Style == o.Style && Rich == o.Rich && Alignment == o.Alignment && HWrap == o.HWrap
        && VWrap == o.VWrap && LineSpacing == o.LineSpacing && Area == o.Area && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize;
    public override bool Equals(object? obj) => obj is TextSettings s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(TextVersion, Size, Area);
}

/// <summary>
/// Lines and runs of a label, computed once per change of text or size. Laying out again reuses the
/// layout's buffers and runs, so a label whose text changes every frame allocates nothing once they are big enough.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextRun> runs = new();
    // Every run this layout has made; runs is always a prefix of it.
    private readonly List<TextRun> pool = new();
    internal readonly List<float> lineTops = new();
    internal readonly List<float> lineHeights = new();
    internal readonly List<int> lineStarts = new();
    // The displayed text (tags removed), which the runs index into.
    internal char[] chars = new char[32];
    internal int plainLength;
    private string? source, plain;
    private int sourceLength;

    public IReadOnlyList<TextRun> Runs => runs;
    public int LineCount => lineHeights.Count;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>The size used after best fit.</summary>
    public int FontSize { get; internal set; }
    /// <summary>The displayed text with tags removed (the label's own string when nothing was removed).</summary>
    public string Plain => plain ??= source is not null && plainLength == sourceLength ? source : new string(chars, 0, plainLength);
    /// <summary>Number of displayed characters (all of them unless lines were truncated).</summary>
    public int VisibleCharacters { get; internal set; }
    public bool Truncated { get; internal set; }

    /// <summary>Text of one line (tags removed), for tests and tools.</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        foreach (var r in runs) if (r.Line == line) sb.Append(r.Chars);
        return sb.ToString();
    }

    internal void Restart(ReadOnlyMemory<char> text)
    {
        runs.Clear();
        lineTops.Clear();
        lineHeights.Clear();
        lineStarts.Clear();
        Truncated = false;
        // The displayed text is never longer than the text.
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        plainLength = 0;
        // A label's own string is its plain text when it has no tags; characters become one only when asked for.
        source = System.Runtime.InteropServices.MemoryMarshal.TryGetString(text, out var whole, out int start, out int length) && start == 0 && length == whole.Length ? whole : null;
        sourceLength = text.Length;
        plain = null;
    }

    internal TextRun NextRun()
    {
        if (pool.Count == runs.Count) pool.Add(new TextRun(this));
        var r = pool[runs.Count];
        runs.Add(r);
        return r;
    }
}

/// <summary>Breaks rich or plain text into styled lines.</summary>
internal static class TextLayouter
{
    private struct Span
    {
        public int Start, Length; public FontStyle Style; public int Size; public Color? Color; public bool Break;
    }

    /// <summary>Working lists of one thread's layouts, reused from label to label.</summary>
    private sealed class Scratch
    {
        public readonly List<Span> Spans = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Sizes = new();
        public readonly List<float> LineWidths = new();
        public readonly List<int> LineSizes = new();
        public readonly List<int> LineFirstRun = new();
        public readonly List<float> Heights = new();
        // Parser state.
        public int Bold, Italic, SpanStart;
        public FontStyle BaseStyle;
        public int BaseSize;
    }

    [ThreadStatic] private static Scratch? scratchOfThread;

    /// <summary>Splits the supported tags: &lt;br&gt;, &lt;b&gt;, &lt;i&gt;, &lt;color=..&gt;, &lt;size=..&gt;. Anything else is text.</summary>
    private static void Parse(TextLayout layout, Scratch k, ReadOnlySpan<char> text, bool rich, FontStyle baseStyle, int baseSize, float sizeScale)
    {
        k.Spans.Clear(); k.Colors.Clear(); k.Sizes.Clear();
        k.Bold = 0; k.Italic = 0; k.SpanStart = 0;
        k.BaseStyle = baseStyle; k.BaseSize = baseSize;
        var chars = layout.chars;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (ch == '\n') { AddBreak(k, ref n, chars); continue; }
            if (rich && ch == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = text.Slice(i + 1, close - i - 1).Trim();
                    if (TryTag(k, tag, sizeScale, ref n, chars))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            chars[n++] = ch;
        }
        Flush(k, n);
        layout.plainLength = n;
    }

    private static void Flush(Scratch k, int n)
    {
        if (n > k.SpanStart)
        {
            var style = k.BaseStyle | (k.Bold > 0 ? FontStyle.Bold : 0) | (k.Italic > 0 ? FontStyle.Italic : 0);
            int size = k.Sizes.Count > 0 ? k.Sizes[^1] : k.BaseSize;
            k.Spans.Add(new Span { Start = k.SpanStart, Length = n - k.SpanStart, Style = style, Size = size, Color = k.Colors.Count > 0 ? k.Colors[^1] : null });
        }
        k.SpanStart = n;
    }

    private static void AddBreak(Scratch k, ref int n, char[] chars)
    {
        Flush(k, n);
        k.Spans.Add(new Span { Break = true, Start = n });
        chars[n++] = '\n';
        k.SpanStart = n;
    }

    private static bool TryTag(Scratch k, ReadOnlySpan<char> tag, float sizeScale, ref int n, char[] chars)
    {
        static bool Is(ReadOnlySpan<char> t, string name) => t.Equals(name, StringComparison.OrdinalIgnoreCase);
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /")) { AddBreak(k, ref n, chars); return true; }
        if (Is(tag, "b")) { Flush(k, n); k.Bold++; return true; }
        if (Is(tag, "/b")) { if (k.Bold == 0) return false; Flush(k, n); k.Bold--; return true; }
        if (Is(tag, "i")) { Flush(k, n); k.Italic++; return true; }
        if (Is(tag, "/i")) { if (k.Italic == 0) return false; Flush(k, n); k.Italic--; return true; }
        if (Is(tag, "/color")) { if (k.Colors.Count == 0) return false; Flush(k, n); k.Colors.RemoveAt(k.Colors.Count - 1); return true; }
        if (Is(tag, "/size")) { if (k.Sizes.Count == 0) return false; Flush(k, n); k.Sizes.RemoveAt(k.Sizes.Count - 1); return true; }
        int eq = tag.IndexOf('=');
        if (eq > 0)
        {
            var name = tag[..eq].Trim();
            var value = tag[(eq + 1)..].Trim();
            if (Is(name, "color") && Color.TryParse(value, out var c)) { Flush(k, n); k.Colors.Add(c); return true; }
            if (Is(name, "size") && float.TryParse(value.TrimEnd("xpXP"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                Flush(k, n);
                k.Sizes.Add(Math.Clamp((int)MathF.Round(s * sizeScale), 1, 512));
                return true;
            }
        }
        return false;
    }

    public static void Build(TextLayout layout, in TextSettings s)
    {
        var k = scratchOfThread ??= new Scratch();
        int size = s.Size;
        if (s.BestFit)
        {
            int lo = Math.Max(1, s.MinSize), hi = Math.Max(lo, s.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BuildAt(layout, k, s, mid);
                bool fits = layout.Size.Y <= s.Extent.Y + 0.01f && (s.HWrap == HorizontalWrapMode.Wrap || layout.Size.X <= s.Extent.X + 0.01f) && !layout.Truncated;
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        BuildAt(layout, k, s, size);
    }

    private static void BuildAt(TextLayout layout, Scratch k, in TextSettings s, int size)
    {
        layout.Restart(s.Text);
        layout.FontSize = size;
        float scale = s.Size > 0 ? (float)size / s.Size : 1f;
        Parse(layout, k, s.Text.Span, s.Rich, s.Style, size, scale);
        var chars = layout.chars;
        var runs = layout.runs;
        var font = s.Font;
        bool wrap = s.HWrap == HorizontalWrapMode.Wrap && s.Extent.X > 0;
        float maxWidth = s.Extent.X;

        // Lines: their widths, size hints and first runs; a line's runs are the ones up to the next line's first.
        var lineWidths = k.LineWidths; var lineSizes = k.LineSizes; var lineFirst = k.LineFirstRun;
        lineWidths.Clear(); lineSizes.Clear(); lineFirst.Clear();
        lineWidths.Add(0); lineSizes.Add(size); lineFirst.Add(0);
        bool lineHasWord = false;

        foreach (var sp in k.Spans)
        {
            if (sp.Break) { NewLine(size); continue; }
            int i = 0;
            while (i < sp.Length)
            {
                bool space = chars[sp.Start + i] == ' ';
                int j = i;
                while (j < sp.Length && (chars[sp.Start + j] == ' ') == space) j++;
                int piece = sp.Start + i, pieceLength = j - i;
                if (space)
                {
                    if (!(wrap && lineHasWord == false && lineWidths.Count > 1 && runs.Count == lineFirst[^1]))
                        Append(piece, pieceLength, sp);
                }
                else
                {
                    float w = Measure(piece, pieceLength, sp.Style, sp.Size);
                    if (wrap && lineWidths[^1] + w > maxWidth + 0.01f && lineHasWord)
                    {
                        NewLine(sp.Size);
                    }
                    if (wrap && w > maxWidth + 0.01f)
                    {
                        // A word longer than the line breaks between characters.
                        int c = 0;
                        while (c < pieceLength)
                        {
                            int n = 1;
                            while (c + n < pieceLength && Measure(piece + c, n + 1, sp.Style, sp.Size) + lineWidths[^1] <= maxWidth) n++;
                            if (char.IsHighSurrogate(chars[piece + c + n - 1]) && c + n < pieceLength) n++;
                            Append(piece + c, n, sp);
                            lineHasWord = true;
                            c += n;
                            if (c < pieceLength) NewLine(sp.Size);
                        }
                    }
                    else
                    {
                        Append(piece, pieceLength, sp);
                        lineHasWord = true;
                    }
                }
                i = j;
            }
        }
        // Trim the last line too.
        NewLine(size);
        lineWidths.RemoveAt(lineWidths.Count - 1); lineSizes.RemoveAt(lineSizes.Count - 1); lineFirst.RemoveAt(lineFirst.Count - 1);
        int lineCount = lineWidths.Count;
        int LineEnd(int l) => l + 1 < lineCount ? lineFirst[l + 1] : runs.Count;

        float spacing = s.LineSpacing <= 0 ? 1 : s.LineSpacing;
        float total = 0, widest = 0;
        var heights = k.Heights;
        heights.Clear();
        for (int l = 0; l < lineCount; l++)
        {
            int maxSize = lineFirst[l] == LineEnd(l) ? lineSizes[l] : 0;
            for (int r = lineFirst[l]; r < LineEnd(l); r++) maxSize = Math.Max(maxSize, runs[r].Size);
            heights.Add(MathF.Ceiling(maxSize * 1.16f * spacing));
            total += heights[l];
            widest = Math.Max(widest, lineWidths[l]);
        }

        // Drop whole lines that do not fit when truncating (the first line always shows).
        int shown = lineCount;
        if (s.VWrap == VerticalWrapMode.Truncate && s.Extent.Y > 0)
        {
            float h = 0;
            for (int l = 0; l < lineCount; l++)
            {
                if (l > 0 && h + heights[l] > s.Extent.Y + 0.01f) { shown = l; layout.Truncated = true; break; }
                h += heights[l];
            }
        }
        float shownHeight = 0;
        for (int l = 0; l < shown; l++) shownHeight += heights[l];

        // Place runs: y up, so line tops go down from the block's top edge.
        float hAlign = s.Alignment.Horizontal(), vFromTop = s.Alignment.FromTop();
        var area = s.Area;
        float blockTop = area.YMax - (area.Height - shownHeight) * vFromTop;
        float y = blockTop;
        int visible = 0;
        for (int l = 0; l < shown; l++)
        {
            float lineH = heights[l];
            int first = lineFirst[l], end = LineEnd(l);
            int lineMax = 0;
            for (int r = first; r < end; r++) lineMax = Math.Max(lineMax, runs[r].Size);
            float x = area.X + (area.Width - lineWidths[l]) * hAlign;
            layout.lineTops.Add(y);
            layout.lineHeights.Add(lineH);
            layout.lineStarts.Add(first < end ? runs[first].CharStart : visible);
            for (int ri = first; ri < end; ri++)
            {
                var r = runs[ri];
                // Smaller runs sit on the line's baseline.
                float drop = (lineMax - r.Size) * 0.93f + (lineH - lineMax * 1.16f) / 2;
                r.Position = new Vector2(x, y - drop);
                r.Line = l;
                x += r.Width;
                visible = r.CharStart + r.Length;
            }
            y -= lineH;
        }
        if (shown < lineCount) runs.RemoveRange(lineFirst[shown], runs.Count - lineFirst[shown]);
        layout.VisibleCharacters = shown == lineCount ? layout.plainLength : visible;
        layout.Size = new Vector2(widest, total);

        float Measure(int start, int length, FontStyle style, int runSize) => font.Measure(chars.AsSpan(start, length), style, runSize);

        void NewLine(int sizeHint)
        {
            // Trailing spaces do not count against alignment.
            if (runs.Count > lineFirst[^1])
            {
                var last = runs[^1];
                int length = last.Length;
                while (length > 0 && chars[last.CharStart + length - 1] == ' ') length--;
                if (length != last.Length)
                {
                    float w = Measure(last.CharStart, length, last.Style, last.Size);
                    lineWidths[^1] -= last.Width - w;
                    last.Width = w;
                    last.Resize(length);
                    if (length == 0) runs.RemoveAt(runs.Count - 1);
                }
            }
            lineWidths.Add(0);
            lineSizes.Add(sizeHint);
            lineFirst.Add(runs.Count);
            lineHasWord = false;
        }

        void Append(int start, int length, in Span sp)
        {
            int inLine = runs.Count - lineFirst[^1];
            // Pieces of one line come in order, so a run of the same style grows to take the next piece.
            if (inLine > 0 && runs[^1] is var last && last.Style == sp.Style && last.Size == sp.Size && Nullable.Equals(last.Color, sp.Color))
            {
                last.Resize(last.Length + length);
                // Measure the joined run so kerning and rounding stay right.
                float joined = Measure(last.CharStart, last.Length, sp.Style, sp.Size);
                lineWidths[^1] += joined - last.Width;
                last.Width = joined;
            }
            else
            {
                var r = layout.NextRun();
                r.Start(start, length);
                r.Style = sp.Style; r.Size = sp.Size; r.Color = sp.Color; r.Font = font; r.Face = font.Get(sp.Style, sp.Size);
                r.Width = Measure(start, length, sp.Style, sp.Size);
                lineWidths[^1] += r.Width;
                inLine++;
            }
            if (sp.Size > lineSizes[^1] || inLine == 1 && !lineHasWord) lineSizes[^1] = Math.Max(sp.Size, inLine == 1 ? sp.Size : lineSizes[^1]);
        }
    }
}

/// <summary>A text label: any Unicode the font covers, wrapping, alignment, best fit and simple rich text.</summary>
public sealed class Text : Graphic
{
    private string text = "";
    // Text given as characters (a clock, a counter) is kept here and made a string only when Value is read.
    private char[] chars = [];
    private int charCount = -1;
    private int textVersion;
    [NonSerialized] private TextLayout? layout;
    [NonSerialized] private TextSettings laidOut;
    [NonSerialized] private TextLayout? preferredLayout;
    [NonSerialized] private TextSettings preferredFor;

    /// <summary>The label's text (rich-text tags included when <see cref="SupportRichText"/> is on).</summary>
    public string Value
    {
        get
        {
            if (charCount >= 0) { text = new string(chars, 0, charCount); charCount = -1; }
            return text;
        }
        set
        {
            value ??= "";
            if (!Shown.SequenceEqual(value)) textVersion++;
            text = value;
            charCount = -1;
        }
    }

    /// <summary>
    /// Shows these characters, copied into the label's own buffer: a label that changes often (a clock) is
    /// laid out again without a string being made for it. Characters equal to those shown change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Shown.SequenceEqual(value)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        charCount = value.Length;
        textVersion++;
    }

    private ReadOnlySpan<char> Shown => charCount >= 0 ? chars.AsSpan(0, charCount) : text;
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool SupportRichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    public Text() { RaycastTarget = false; }

    private TextSettings Settings(Rect area, bool forPreferred)
    {
        return new TextSettings
        {
            Text = charCount >= 0 ? chars.AsMemory(0, charCount) : text.AsMemory(), TextVersion = textVersion, Font = Font ?? UIRuntime.Of(GameEngine.Current).Fonts.Default, Size = FontSize, Style = FontStyle,
            Rich = SupportRichText, Alignment = Alignment,
            HWrap = forPreferred ? HorizontalWrapMode.Overflow : HorizontalOverflow,
            VWrap = forPreferred ? VerticalWrapMode.Overflow : VerticalOverflow,
            LineSpacing = LineSpacing, Area = area,
            BestFit = !forPreferred && ResizeTextForBestFit, MinSize = ResizeTextMinSize, MaxSize = ResizeTextMaxSize,
        };
    }

    /// <summary>The layout for the current rectangle, rebuilt only when something it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var s = Settings(RectTransform.Rect, false);
            if (layout is null || !laidOut.Equals(s))
            {
                layout ??= new TextLayout();
                TextLayouter.Build(layout, s);
                laidOut = s;
            }
            return layout;
        }
    }

    /// <summary>Width and height of the text on one line per paragraph, no wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var s = Settings(default, true);
            if (preferredLayout is null || !preferredFor.Equals(s))
            {
                preferredLayout ??= new TextLayout();
                TextLayouter.Build(preferredLayout, s);
                preferredFor = s;
            }
            return preferredLayout.Size;
        }
    }

    public override float PreferredWidth => PreferredSize.X;

    /// <summary>Height when wrapped at the current width.</summary>
    public override float PreferredHeight
    {
        get
        {
            if (HorizontalOverflow == HorizontalWrapMode.Overflow) return PreferredSize.Y;
            var w = RectTransform.Rect.Width;
            var s = Settings(new Rect(0, 0, w, 0), false);
            s.VWrap = VerticalWrapMode.Overflow;
            s.BestFit = false;
            if (heightLayout is null || !heightFor.Equals(s))
            {
                heightLayout ??= new TextLayout();
                TextLayouter.Build(heightLayout, s);
                heightFor = s;
            }
            return heightLayout.Size.Y;
        }
    }

    [NonSerialized] private TextLayout? heightLayout;
    [NonSerialized] private TextSettings heightFor;

    internal override void PrepareLayout() => _ = Layout;

    protected internal override void Draw(IUIDrawer d, in Matrix4x4 world, float alpha)
    {
        var lay = Layout;
        if (lay.runs.Count == 0) return;
        var baseColor = FinalColor(alpha);
        if (baseColor.A <= 0) return;
        foreach (var r in lay.runs)
        {
            if (r.Length == 0) continue;
            var c = baseColor;
            if (r.Color is { } rc) { c = rc * tint; c.A *= Color.A * alpha; }
            d.DrawText(world, r.Position, r, c);
        }
    }

    protected internal override void DrawShape(IUIDrawer d, in Matrix4x4 world)
    {
        foreach (var r in Layout.runs)
            if (r.Length > 0) d.DrawText(world, r.Position, r, Color.White);
    }

    /// <summary>Position (left edge, line top) and line height of the caret before character <paramref name="index"/> of the displayed text.</summary>
    public (Vector2 position, float height) CaretPosition(int index)
    {
        var lay = Layout;
        var fontSize = lay.FontSize;
        if (lay.runs.Count == 0)
        {
            var r = RectTransform.Rect;
            float h = fontSize * 1.16f;
            float top = r.YMax - (r.Height - h) * Alignment.FromTop();
            float x = r.X + r.Width * Alignment.Horizontal();
            return (new Vector2(x, top), h);
        }
        TextRun? best = null;
        foreach (var run in lay.runs)
        {
            if (index >= run.CharStart && index <= run.CharStart + run.Length) { best = run; if (index < run.CharStart + run.Length) break; }
            else if (index > run.CharStart + run.Length) best = run;
        }
        best ??= lay.runs[0];
        int inRun = Math.Clamp(index - best.CharStart, 0, best.Length);
        float dx = inRun == 0 ? 0 : (Font ?? UIRuntime.Of(GameEngine.Current).Fonts.Default).Measure(best.Chars[..inRun], best.Style, best.Size);
        int line = best.Line;
        return (new Vector2(best.Position.X + dx, lay.lineTops[line]), lay.lineHeights[line]);
    }

    /// <summary>Index of the displayed character nearest a point in the label's own space.</summary>
    public int CharacterIndexAt(Vector2 local)
    {
        var lay = Layout;
        if (lay.runs.Count == 0) return 0;
        int line = lay.LineCount - 1;
        for (int l = 0; l < lay.LineCount; l++)
            if (local.Y > lay.lineTops[l] - lay.lineHeights[l]) { line = l; break; }
        var font = Font ?? UIRuntime.Of(GameEngine.Current).Fonts.Default;
        int bestIndex = 0; float bestDist = float.MaxValue;
        foreach (var r in lay.runs)
        {
            if (r.Line != line) continue;
            for (int k = 0; k <= r.Length; k++)
            {
                float x = r.Position.X + (k == 0 ? 0 : font.Measure(r.Chars[..k], r.Style, r.Size));
                float dist = MathF.Abs(x - local.X);
                if (dist < bestDist) { bestDist = dist; bestIndex = r.CharStart + k; }
            }
        }
        return bestIndex;
    }
}
