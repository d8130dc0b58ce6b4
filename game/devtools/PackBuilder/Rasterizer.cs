using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Zorvan.PackBuilder;

/// <summary>A drawn picture: its encoded bytes, the file type chosen, and its source size in reference units.</summary>
public sealed record DrawnPicture(byte[] Bytes, string Extension, float Width, float Height, int PixelWidth, int PixelHeight);

/// <summary>
/// Draws SVG art into pixels at the pack's scale. Pictures with no transparency at all (the views and
/// close-ups) are stored as JPEG, the rest as PNG, so the pack stays small and decodes fast.
/// </summary>
public static class Rasterizer
{
    public const int JpegQuality = 88;

    public static DrawnPicture Draw(string svgText, float scale, string what)
    {
        using var doc = SKSvg.CreateFromSvg(svgText);
        var picture = doc.Picture ?? throw new InvalidDataException($"{what}: the SVG could not be read.");
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0) || !(bounds.Height > 0)) throw new InvalidDataException($"{what}: the SVG has no size.");
        int w = Math.Max(1, (int)MathF.Round(bounds.Width * scale)), h = Math.Max(1, (int)MathF.Round(bounds.Height * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"No surface of {w}x{h}.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / bounds.Width, h / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        var rgba = new byte[w * h * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException($"{what}: the pixels could not be read back.");
            bool opaque = true;
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) { opaque = false; break; }
            using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), w * 4);
            using var data = opaque ? pixmap.Encode(SKEncodedImageFormat.Jpeg, JpegQuality) : pixmap.Encode(SKEncodedImageFormat.Png, 100);
            if (data is null) throw new InvalidOperationException($"{what}: the picture could not be encoded.");
            return new DrawnPicture(data.ToArray(), opaque ? ".jpg" : ".png", bounds.Width, bounds.Height, w, h);
        }
        finally { handle.Free(); }
    }
}
