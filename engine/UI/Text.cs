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
            cache[size] = f;
        }
        return f;
    }

    public float Measure(string text, FontStyle style, int size) => text.Length == 0 ? 0 : Get(style, size).MeasureString(text).X;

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

/// <summary>A piece of laid-out text in one style.</summary>
public sealed class TextRun
{
    public string Text = "";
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
    // The drawing size last used for a scaled canvas and the run's width at it.
    internal int scaledPx;
    internal float scaledWidth;
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything the layout of a label depends on; equal settings reuse the last layout.</summary>
internal struct TextSettings : IEquatable<TextSettings>
{
    public string Text;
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

    public bool Equals(TextSettings o) => ReferenceEquals(Text, o.Text) || Text == o.Text
        ? Font == o.Font && Size == o.Size && Style == o.Style && Rich == o.Rich && Alignment == o.Alignment && HWrap == o.HWrap
          && VWrap == o.VWrap && LineSpacing == o.LineSpacing && Area == o.Area && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize
        : false;
    public override bool Equals(object? obj) => obj is TextSettings s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Text, Size, Area);
}

/// <summary>Lines and runs of a label, computed once per change of text or size.</summary>
public sealed class TextLayout
{
    internal readonly List<TextRun> runs = new();
    internal readonly List<float> lineTops = new();
    internal readonly List<float> lineHeights = new();
    internal readonly List<int> lineStarts = new();

    public IReadOnlyList<TextRun> Runs => runs;
    public int LineCount => lineHeights.Count;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>The size used after best fit.</summary>
    public int FontSize { get; internal set; }
    /// <summary>The displayed text with tags removed.</summary>
    public string Plain { get; internal set; } = "";
    /// <summary>Number of displayed characters (all of them unless lines were truncated).</summary>
    public int VisibleCharacters { get; internal set; }
    public bool Truncated { get; internal set; }

    /// <summary>Text of one line (tags removed), for tests and tools.</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        foreach (var r in runs) if (r.Line == line) sb.Append(r.Text);
        return sb.ToString();
    }
}

/// <summary>Breaks rich or plain text into styled lines.</summary>
internal static class TextLayouter
{
    private struct Span
    {
        public string Text; public FontStyle Style; public int Size; public Color? Color; public bool Break; public int CharStart;
    }

    /// <summary>Splits the supported tags: &lt;br&gt;, &lt;b&gt;, &lt;i&gt;, &lt;color=..&gt;, &lt;size=..&gt;. Anything else is text.</summary>
    private static List<Span> Parse(string text, bool rich, FontStyle baseStyle, int baseSize, float sizeScale, out string plain)
    {
        var spans = new List<Span>();
        var plainSb = new StringBuilder();
        var sb = new StringBuilder();
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizeStack = new Stack<int>();
        int spanStart = 0;
        FontStyle Style() => baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        int Size() => sizeStack.Count > 0 ? sizeStack.Peek() : baseSize;
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new Span { Text = sb.ToString(), Style = Style(), Size = Size(), Color = colors.Count > 0 ? colors.Peek() : null, CharStart = spanStart });
            sb.Clear();
        }
        void AddBreak()
        {
            Flush();
            spans.Add(new Span { Break = true, CharStart = plainSb.Length });
            plainSb.Append('\n');
            spanStart = plainSb.Length;
        }
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (ch == '\n') { AddBreak(); continue; }
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, ref bold, ref italic, colors, sizeStack, sizeScale, Flush, AddBreak))
                    {
                        i = close;
                        spanStart = plainSb.Length;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            plainSb.Append(ch);
        }
        Flush();
        plain = plainSb.ToString();
        return spans;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, Stack<Color> colors, Stack<int> sizes, float sizeScale, Action flush, Action addBreak)
    {
        static bool Is(ReadOnlySpan<char> t, string name) => t.Equals(name, StringComparison.OrdinalIgnoreCase);
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /")) { addBreak(); return true; }
        if (Is(tag, "b")) { flush(); bold++; return true; }
        if (Is(tag, "/b")) { if (bold == 0) return false; flush(); bold--; return true; }
        if (Is(tag, "i")) { flush(); italic++; return true; }
        if (Is(tag, "/i")) { if (italic == 0) return false; flush(); italic--; return true; }
        if (Is(tag, "/color")) { if (colors.Count == 0) return false; flush(); colors.Pop(); return true; }
        if (Is(tag, "/size")) { if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true; }
        int eq = tag.IndexOf('=');
        if (eq > 0)
        {
            var name = tag[..eq].Trim();
            var value = tag[(eq + 1)..].Trim().ToString();
            if (Is(name, "color") && Color.TryParse(value, out var c)) { flush(); colors.Push(c); return true; }
            if (Is(name, "size") && float.TryParse(value.TrimEnd('x', 'p', 'X', 'P'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                flush();
                sizes.Push(Math.Clamp((int)MathF.Round(s * sizeScale), 1, 512));
                return true;
            }
        }
        return false;
    }

    public static void Build(TextLayout layout, in TextSettings s)
    {
        int size = s.Size;
        if (s.BestFit)
        {
            int lo = Math.Max(1, s.MinSize), hi = Math.Max(lo, s.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BuildAt(layout, s, mid);
                bool fits = layout.Size.Y <= s.Extent.Y + 0.01f && (s.HWrap == HorizontalWrapMode.Wrap || layout.Size.X <= s.Extent.X + 0.01f) && !layout.Truncated;
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        BuildAt(layout, s, size);
    }

    private static void BuildAt(TextLayout layout, TextSettings s, int size)
    {
        layout.runs.Clear();
        layout.lineTops.Clear();
        layout.lineHeights.Clear();
        layout.lineStarts.Clear();
        layout.Truncated = false;
        layout.FontSize = size;
        float scale = s.Size > 0 ? (float)size / s.Size : 1f;
        var spans = Parse(s.Text ?? "", s.Rich, s.Style, size, scale, out var plain);
        layout.Plain = plain;
        bool wrap = s.HWrap == HorizontalWrapMode.Wrap && s.Extent.X > 0;
        float maxWidth = s.Extent.X;

        // Lines of pieces, each piece one style.
        var lines = new List<List<TextRun>> { new() };
        var lineWidths = new List<float> { 0 };
        var lineSizes = new List<int> { size };
        bool lineHasWord = false;

        void NewLine(int sizeHint)
        {
            // Trailing spaces do not count against alignment.
            var cur = lines[^1];
            if (cur.Count > 0)
            {
                var last = cur[^1];
                string trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length != last.Text.Length)
                {
                    float w = s.Font.Measure(trimmed, last.Style, last.Size);
                    lineWidths[^1] -= last.Width - w;
                    last.Width = w;
                    last.Text = trimmed;
                    if (trimmed.Length == 0) cur.RemoveAt(cur.Count - 1);
                }
            }
            lines.Add(new List<TextRun>());
            lineWidths.Add(0);
            lineSizes.Add(sizeHint);
            lineHasWord = false;
        }

        void Append(string piece, in Span sp, int charStart)
        {
            var cur = lines[^1];
            float w = s.Font.Measure(piece, sp.Style, sp.Size);
            if (cur.Count > 0 && cur[^1].Style == sp.Style && cur[^1].Size == sp.Size && Nullable.Equals(cur[^1].Color, sp.Color))
            {
                var last = cur[^1];
                last.Text += piece;
                // Measure the joined run so kerning and rounding stay right.
                float joined = s.Font.Measure(last.Text, sp.Style, sp.Size);
                lineWidths[^1] += joined - last.Width;
                last.Width = joined;
            }
            else
            {
                cur.Add(new TextRun { Text = piece, Style = sp.Style, Size = sp.Size, Color = sp.Color, Width = w, Face = s.Font.Get(sp.Style, sp.Size), Font = s.Font, CharStart = charStart });
                lineWidths[^1] += w;
            }
            if (sp.Size > lineSizes[^1] || cur.Count == 1 && !lineHasWord) lineSizes[^1] = Math.Max(sp.Size, cur.Count == 1 ? sp.Size : lineSizes[^1]);
        }

        foreach (var sp in spans)
        {
            if (sp.Break) { NewLine(size); continue; }
            string t = sp.Text;
            int i = 0;
            while (i < t.Length)
            {
                bool space = t[i] == ' ';
                int j = i;
                while (j < t.Length && (t[j] == ' ') == space) j++;
                string piece = t.Substring(i, j - i);
                int charStart = sp.CharStart + i;
                if (space)
                {
                    if (!(wrap && lineHasWord == false && lines.Count > 1 && lines[^1].Count == 0))
                        Append(piece, sp, charStart);
                }
                else
                {
                    float w = s.Font.Measure(piece, sp.Style, sp.Size);
                    if (wrap && lineWidths[^1] + w > maxWidth + 0.01f && lineHasWord)
                    {
                        NewLine(sp.Size);
                    }
                    if (wrap && w > maxWidth + 0.01f)
                    {
                        // A word longer than the line breaks between characters.
                        int k = 0;
                        while (k < piece.Length)
                        {
                            int n = 1;
                            while (k + n < piece.Length && s.Font.Measure(piece.Substring(k, n + 1), sp.Style, sp.Size) + lineWidths[^1] <= maxWidth) n++;
                            if (char.IsHighSurrogate(piece[k + n - 1]) && k + n < piece.Length) n++;
                            Append(piece.Substring(k, n), sp, charStart + k);
                            lineHasWord = true;
                            k += n;
                            if (k < piece.Length) NewLine(sp.Size);
                        }
                    }
                    else
                    {
                        Append(piece, sp, charStart);
                        lineHasWord = true;
                    }
                }
                i = j;
            }
        }
        // Trim the last line too.
        NewLine(size);
        lines.RemoveAt(lines.Count - 1); lineWidths.RemoveAt(lineWidths.Count - 1); lineSizes.RemoveAt(lineSizes.Count - 1);

        float spacing = s.LineSpacing <= 0 ? 1 : s.LineSpacing;
        float total = 0, widest = 0;
        var heights = new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            int maxSize = lines[l].Count == 0 ? lineSizes[l] : 0;
            foreach (var r in lines[l]) maxSize = Math.Max(maxSize, r.Size);
            heights[l] = MathF.Ceiling(maxSize * 1.16f * spacing);
            total += heights[l];
            widest = Math.Max(widest, lineWidths[l]);
        }

        // Drop whole lines that do not fit when truncating (the first line always shows).
        int shown = lines.Count;
        if (s.VWrap == VerticalWrapMode.Truncate && s.Extent.Y > 0)
        {
            float h = 0;
            for (int l = 0; l < lines.Count; l++)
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
            int lineMax = 0;
            foreach (var r in lines[l]) lineMax = Math.Max(lineMax, r.Size);
            float x = area.X + (area.Width - lineWidths[l]) * hAlign;
            layout.lineTops.Add(y);
            layout.lineHeights.Add(lineH);
            layout.lineStarts.Add(lines[l].Count > 0 ? lines[l][0].CharStart : visible);
            foreach (var r in lines[l])
            {
                // Smaller runs sit on the line's baseline.
                float drop = (lineMax - r.Size) * 0.93f + (lineH - lineMax * 1.16f) / 2;
                r.Position = new Vector2(x, y - drop);
                r.Line = l;
                x += r.Width;
                layout.runs.Add(r);
                visible = r.CharStart + r.Text.Length;
            }
            y -= lineH;
        }
        layout.VisibleCharacters = shown == lines.Count ? plain.Length : visible;
        layout.Size = new Vector2(widest, total);
    }
}

/// <summary>A text label: any Unicode the font covers, wrapping, alignment, best fit and simple rich text.</summary>
public sealed class Text : Graphic
{
    private string text = "";
    [NonSerialized] private TextLayout? layout;
    [NonSerialized] private TextSettings laidOut;
    [NonSerialized] private TextLayout? preferredLayout;
    [NonSerialized] private TextSettings preferredFor;

    /// <summary>The label's text (rich-text tags included when <see cref="SupportRichText"/> is on).</summary>
    public string Value { get => text; set => text = value ?? ""; }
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
            Text = text, Font = Font ?? UIRuntime.Of(GameEngine.Current).Fonts.Default, Size = FontSize, Style = FontStyle,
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
            if (r.Text.Length == 0) continue;
            var c = baseColor;
            if (r.Color is { } rc) { c = rc * tint; c.A *= Color.A * alpha; }
            d.DrawText(world, r.Position, r, c);
        }
    }

    protected internal override void DrawShape(IUIDrawer d, in Matrix4x4 world)
    {
        foreach (var r in Layout.runs)
            if (r.Text.Length > 0) d.DrawText(world, r.Position, r, Color.White);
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
            if (index >= run.CharStart && index <= run.CharStart + run.Text.Length) { best = run; if (index < run.CharStart + run.Text.Length) break; }
            else if (index > run.CharStart + run.Text.Length) best = run;
        }
        best ??= lay.runs[0];
        int inRun = Math.Clamp(index - best.CharStart, 0, best.Text.Length);
        float dx = inRun == 0 ? 0 : (Font ?? UIRuntime.Of(GameEngine.Current).Fonts.Default).Measure(best.Text[..inRun], best.Style, best.Size);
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
            for (int k = 0; k <= r.Text.Length; k++)
            {
                float x = r.Position.X + (k == 0 ? 0 : font.Measure(r.Text[..k], r.Style, r.Size));
                float dist = MathF.Abs(x - local.X);
                if (dist < bestDist) { bestDist = dist; bestIndex = r.CharStart + k; }
            }
        }
        return bestIndex;
    }
}
