using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Turns the game's SVG art into PNG bytes at a given pixel size. Results are cached by file and
/// size: the art never changes while the game runs, so one cache serves every engine in the process.
/// </summary>
public sealed class SvgArt
{
    private readonly ConcurrentDictionary<(string, int, int), byte[]> cache = new();
    private readonly ConcurrentDictionary<string, string> sources = new();

    public SvgArt(string folder) => Folder = folder;

    /// <summary>The art next to the game's executable.</summary>
    public static SvgArt Shared { get; } = new(Path.Combine(AppContext.BaseDirectory, "content", "art"));

    public string Folder { get; }

    /// <summary>PNG bytes of art file <paramref name="name"/> (without ".svg") drawn into width × height pixels.</summary>
    public byte[] Png(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Art needs a positive size.");
        return cache.GetOrAdd((name, width, height), k => Render(Source(k.Item1), k.Item2, k.Item3, k.Item1));
    }

    /// <summary>The SVG text of art file <paramref name="name"/>.</summary>
    public string Source(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not an art name.", nameof(name));
        return sources.GetOrAdd(name, n =>
        {
            var path = Path.Combine(Folder, n + ".svg");
            if (!File.Exists(path)) throw new FileNotFoundException($"Art '{n}' is missing.", path);
            return File.ReadAllText(path);
        });
    }

    /// <summary>Draws SVG text into width × height pixels, stretched to fill, as PNG bytes.</summary>
    public static byte[] Render(string svgText, int width, int height, string what = "svg")
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var picture = svg.Picture ?? throw new InvalidDataException($"Art '{what}' could not be read.");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException($"Art '{what}' has no size.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
