using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Video;

/// <summary>
/// Draws the subtitles of a video player over it: the cues covering the player's time, with our
/// text renderer, centred at the bottom of this element on a dark band. Subtitles come from an
/// SRT file by path or http(s) address (<see cref="Load"/>), one file per language
/// (<see cref="FileFor"/>). A file that cannot be read is reported and the subtitles loaded
/// before stay; a file with some unreadable cues keeps the rest.
/// </summary>
public sealed class SubtitleDisplay : Behaviour
{
    private const int MaxDownloadBytes = 2 * 1024 * 1024;
    private static readonly Regex LanguageCode = new(@"^[a-z]{2}(-[A-Za-z]{2})?$", RegexOptions.CultureInvariant);
    private static readonly Lazy<HttpClient> http = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(15) });

    [NoCopy] private readonly List<int> active = new();
    [NoCopy] private readonly List<int> shown = new();
    [NoCopy] private SubtitleTrack track = SubtitleTrack.Empty;
    [NoCopy] private int loadVersion;
    [NoCopy] private string currentText = "";

    public VideoPlayer? Player { get; set; }
    /// <summary>The label the cues are written into; made at the bottom of this element when none is set.</summary>
    public Text? Label { get; set; }
    /// <summary>The band behind the text; made with the label.</summary>
    public Image? Band { get; set; }
    public int FontSize { get; set; } = 28;
    /// <summary>Space between the text and the band's edge, and between the band and the element's bottom.</summary>
    public float Padding { get; set; } = 10;

    public SubtitleTrack Track => track;
    /// <summary>What is shown now ("" for nothing), with the text renderer's tags.</summary>
    public string CurrentText => currentText;
    /// <summary>Where the subtitles on show came from; null when none are loaded.</summary>
    public string? LoadedFrom { get; private set; }
    /// <summary>Why the last load failed, or what it skipped; null when it went well.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>The subtitle file of a language beside its other languages: prefix + "_" + code + ".srt". The code must look like "en" or "es-MX".</summary>
    public static string FileFor(string prefix, string language)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        if (language is null || !LanguageCode.IsMatch(language))
            throw new ArgumentException($"'{language}' is not a language code like \"en\" or \"es-MX\".", nameof(language));
        return prefix + "_" + language + ".srt";
    }

    protected override void Awake() => EnsureLabel();

    private void EnsureLabel()
    {
        if (Label is not null) return;
        var band = UIFactory.CreateImage(Transform, UIFactory.RoundedSprite, new Color(0, 0, 0, 0.6f), Vector2.Zero, "Band");
        band.Type = Image.ImageType.Sliced;
        band.RaycastTarget = false;
        var brt = band.RectTransform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        band.Enabled = false;
        Band = band;
        var label = UIFactory.CreateText(Transform, "", FontSize, Color.White, TextAnchor.LowerCenter, "Text");
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(0.08f, 0);
        rt.AnchorMax = new Vector2(0.92f, 0.4f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        Label = label;
    }

    /// <summary>Shows these subtitles from now on. False (and the old ones stay) when nothing in them could be read.</summary>
    public bool LoadText(string srt, string from)
    {
        loadVersion++;
        return Apply(SrtParser.Parse(srt ?? ""), from);
    }

    /// <summary>
    /// Loads an SRT file: a local one at once (the result says whether it could be read), an
    /// http(s) one in the background (true when the download started; the subtitles change when it arrives).
    /// </summary>
    public bool Load(string pathOrUrl)
    {
        int version = ++loadVersion;
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return Refuse("no subtitle file was given", "");
        if (pathOrUrl.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return Refuse("only http and https addresses can be loaded", pathOrUrl);
            _ = DownloadAsync(uri, version);
            return true;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(pathOrUrl);
            if (!info.Exists) return Refuse("the file does not exist", pathOrUrl);
            if (info.Length > MaxDownloadBytes) return Refuse("the file is too large for subtitles", pathOrUrl);
            bytes = File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(e.Message, pathOrUrl);
        }
        return Apply(SrtParser.Parse(SrtParser.Decode(bytes)), pathOrUrl);
    }

    /// <summary>Loads the subtitles of a language (see <see cref="FileFor"/>); a malformed code is refused before any path is built.</summary>
    public bool LoadLanguage(string prefix, string language)
    {
        string file;
        try { file = FileFor(prefix, language); }
        catch (ArgumentException e) { return Refuse(e.Message, prefix); }
        return Load(file);
    }

    /// <summary>Shows no subtitles until the next load.</summary>
    public void Clear()
    {
        loadVersion++;
        track = SubtitleTrack.Empty;
        LoadedFrom = null;
        LastProblem = null;
        Show(null);
    }

    private async Task DownloadAsync(Uri uri, int version)
    {
        string name = uri.GetLeftPart(UriPartial.Path);
        try
        {
            using var response = await http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode) { if (version == loadVersion) Refuse($"the server answered {(int)response.StatusCode}", name); return; }
            if (response.Content.Headers.ContentLength > MaxDownloadBytes) { if (version == loadVersion) Refuse("the file is too large for subtitles", name); return; }
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (version != loadVersion || IsDestroyed) return; // a newer load or the display went meanwhile
            if (bytes.Length > MaxDownloadBytes) { Refuse("the file is too large for subtitles", name); return; }
            Apply(SrtParser.Parse(SrtParser.Decode(bytes)), name);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (version == loadVersion && !IsDestroyed) Refuse(e is TaskCanceledException ? "the download timed out" : e.Message, name);
        }
    }

    private bool Refuse(string reason, string from)
    {
        LastProblem = reason;
        Log.Warning($"Subtitles {NameOf(from)} could not be loaded ({reason}); the subtitles shown before stay.");
        return false;
    }

    private bool Apply(SubtitleParseResult result, string from)
    {
        if (result.Failed)
            return Refuse("no cue could be read: " + string.Join("; ", result.Problems.Take(3)), from);
        if (result.Problems.Count > 0)
        {
            LastProblem = $"{result.Problems.Count} cue(s) skipped: " + string.Join("; ", result.Problems.Take(3));
            Log.Warning($"Subtitles {NameOf(from)}: {LastProblem}.");
        }
        else LastProblem = null;
        track = result.Track;
        LoadedFrom = from;
        shown.Clear();
        shown.Add(-1); // forces the next frame to redraw
        return true;
    }

    private static string NameOf(string from)
    {
        if (from.Length == 0) return "(none)";
        int cut = from.IndexOfAny(new[] { '?', '#' });
        return Path.GetFileName(cut >= 0 ? from[..cut] : from);
    }

    protected override void LateUpdate()
    {
        var p = Player;
        if (p is null || p.Source is null || p.HasFailed || track.Cues.Count == 0) { active.Clear(); }
        else track.ActiveAt(p.Time, active);
        if (SameAsShown()) return;
        shown.Clear();
        shown.AddRange(active);
        if (active.Count == 0) { Show(null); return; }
        var sb = new StringBuilder();
        foreach (int i in active)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(track.Cues[i].Text);
        }
        Show(sb.ToString());
    }

    private bool SameAsShown()
    {
        if (active.Count != shown.Count) return false;
        for (int i = 0; i < active.Count; i++) if (active[i] != shown[i]) return false;
        return true;
    }

    private void Show(string? text)
    {
        EnsureLabel();
        currentText = text ?? "";
        var label = Label!;
        label.FontSize = FontSize;
        label.Value = currentText;
        label.RectTransform.OffsetMin = new Vector2(0, Padding * 2);
        if (Band is not { } band) return;
        band.Enabled = currentText.Length > 0;
        if (!band.Enabled) return;
        var size = label.Layout.Size;
        band.RectTransform.SizeDelta = new Vector2(size.X + Padding * 2, size.Y + Padding * 2);
        band.RectTransform.AnchoredPosition = new Vector2(0, Padding);
    }
}
