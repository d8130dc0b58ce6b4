using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvan.Engine.Video;

/// <summary>What a media file holds, as ffmpeg describes its input.</summary>
public sealed record MediaInfo(double Duration, int Width, int Height, double FrameRate, bool HasVideo, bool HasAudio)
{
    // Decoding above this size would only cost memory: the picture is drawn at most this large.
    internal const int MaxWidth = 1920, MaxHeight = 1080;

    /// <summary>The size frames are decoded at: the source's, shrunk into 1920×1080 if larger, even numbers.</summary>
    internal (int width, int height) DecodeSize()
    {
        double k = Math.Min(1.0, Math.Min(MaxWidth / (double)Width, MaxHeight / (double)Height));
        int w = Math.Max(2, (int)Math.Round(Width * k / 2) * 2), h = Math.Max(2, (int)Math.Round(Height * k / 2) * 2);
        return (w, h);
    }

    private static readonly Regex DurationLine = new(@"^\s*Duration:\s*(?:(\d+):(\d{2}):(\d{2}(?:\.\d+)?)|N/A)", RegexOptions.CultureInvariant);
    private static readonly Regex StreamLine = new(@"^\s*Stream #0:\d+.*?:\s*(Video|Audio):(.*)$", RegexOptions.CultureInvariant);
    // "0x31637661" and "[0x1]" start with a zero, so a size never does.
    private static readonly Regex Size = new(@"(?<![\w.])([1-9]\d{0,4})x([1-9]\d{0,4})(?![\w.])", RegexOptions.CultureInvariant);
    private static readonly Regex Fps = new(@"(\d+(?:\.\d+)?)(k?) (fps|tbr)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Reads the "Input #0" part of ffmpeg's description of its input; null when it names no
    /// picture or sound stream. Lines after the input part (the output, progress) are ignored.
    /// </summary>
    public static MediaInfo? Parse(IEnumerable<string> lines)
    {
        bool inInput = false, hasVideo = false, hasAudio = false;
        double duration = 0, fps = 0;
        int width = 0, height = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Input #0", StringComparison.Ordinal)) { inInput = true; continue; }
            if (!inInput) continue;
            if (line.StartsWith("Output #", StringComparison.Ordinal) || line.StartsWith("Stream mapping", StringComparison.Ordinal) || line.StartsWith("Input #1", StringComparison.Ordinal)) break;
            var d = DurationLine.Match(line);
            if (d.Success)
            {
                if (d.Groups[1].Success)
                    duration = int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture) * 60
                        + double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture);
                continue;
            }
            var s = StreamLine.Match(line);
            if (!s.Success) continue;
            string rest = s.Groups[2].Value;
            if (s.Groups[1].Value == "Audio") { hasAudio = true; continue; }
            // Attached cover pictures are not the video.
            if (hasVideo || rest.Contains("(attached pic)", StringComparison.Ordinal)) continue;
            var size = Size.Match(rest);
            if (!size.Success) continue;
            hasVideo = true;
            width = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture);
            height = int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
            double tbr = 0;
            foreach (Match m in Fps.Matches(rest))
            {
                double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * (m.Groups[2].Value == "k" ? 1000 : 1);
                if (m.Groups[3].Value == "fps") fps = v; else tbr = v;
            }
            if (!(fps > 0)) fps = tbr;
        }
        if (!hasVideo && !hasAudio) return null;
        if (hasVideo && !(fps is > 0 and <= 240)) fps = 30;
        return new MediaInfo(duration, width, height, hasVideo ? fps : 0, hasVideo, hasAudio);
    }
}
