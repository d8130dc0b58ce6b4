using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Zorvan.Engine;

/// <summary>
/// An image in memory (RGBA, straight alpha). It lives without a graphics device; the window
/// uploads it on first draw and again after <see cref="Apply"/>. Pixel coordinates for
/// <see cref="GetPixel"/>/<see cref="SetPixel"/> start bottom-left, like the UI's.
/// </summary>
public sealed class Texture
{
    // Null while the window holds the only copy this texture needs (see ReleaseUploaded).
    private byte[]? store;
    // The pixels are another's too (a decoded picture every engine of the process draws): copied before the first write.
    private bool shared;
    // Gets shared pixels back after they were let go; null for pixels that exist nowhere else.
    private Func<byte[]>? reload;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        store = new byte[width * height * 4];
    }

    private Texture(int width, int height, byte[] rgba, bool shared = false) { Width = width; Height = height; store = rgba; this.shared = shared; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Bumped by <see cref="Apply"/>; the window re-uploads when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>Bilinear (true) or nearest sampling when drawn scaled.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Every pixel is fully opaque (video frames): the window uploads it as it is, without premultiplying.</summary>
    internal bool KnownOpaque { get; set; }

    // The device texture, owned by the window backend.
    internal object? DeviceTexture;
    internal int DeviceVersion = -1;

    /// <summary>Raw pixels to write, rows top to bottom, 4 bytes each (RGBA). Call <see cref="Apply"/> after writing.</summary>
    public byte[] RawRgba => Writable();

    /// <summary>The pixels to read, as <see cref="RawRgba"/> lays them out, without taking a copy of shared ones.</summary>
    public ReadOnlySpan<byte> Rgba => Pixels;

    /// <summary>The pixels for the window's upload, which only reads them.</summary>
    internal byte[] ReadOnlyArray => Pixels;

    /// <summary>Whether this texture still draws pixels it shares with others.</summary>
    internal bool Shared => shared;

    private byte[] Pixels => store ??= reload!();

    private byte[] Writable()
    {
        if (shared)
        {
            store = (byte[])Pixels.Clone();
            shared = false;
            reload = null;
        }
        return store!;
    }

    /// <summary>
    /// Called by the window once it holds the pixels: shared pixels that can be had again are let go,
    /// so a picture nothing reads back is kept by the device alone. A later read takes them back.
    /// </summary>
    internal void ReleaseUploaded()
    {
        if (shared && reload is not null) store = null;
    }

    /// <summary>Whether the texture holds its pixels in memory now.</summary>
    internal bool HoldsPixels => store is not null;

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture FromImage(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            var img = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image {(name.Length > 0 ? name : "data")} is not a readable PNG or JPEG: {e.Message}", e);
        }
    }

    public static Texture FromRgba(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.");
        return new Texture(width, height, rgba);
    }

    /// <summary>
    /// A texture over pixels others draw as well, which nobody may write: this texture copies them
    /// before its own first write, so what the others show stays as it was.
    /// </summary>
    public static Texture FromSharedRgba(byte[] rgba, int width, int height, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.");
        return new Texture(width, height, rgba, shared: true) { Name = name };
    }

    /// <summary>As <see cref="FromSharedRgba"/>, for pixels <paramref name="reload"/> gets back (the same bytes) whenever asked.</summary>
    internal static Texture FromSharedRgba(byte[] rgba, int width, int height, string name, Func<byte[]> reload)
    {
        var t = FromSharedRgba(rgba, width, height, name);
        t.reload = reload;
        return t;
    }

    /// <summary>Replaces the image (as a texture's "load image"); false when the bytes are not an image.</summary>
    public bool LoadImage(byte[] encoded)
    {
        try
        {
            var img = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Width = img.Width; Height = img.Height; store = img.Data; shared = false; reload = null;
            Apply();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Image could not be read: {e.Message}");
            return false;
        }
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; store = new byte[width * height * 4]; shared = false; reload = null;
        Apply();
    }

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return ((Height - 1 - y) * Width + x) * 4;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var pixels = Pixels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = Index(x, y);
        var pixels = Writable();
        pixels[i] = ToByte(c.R); pixels[i + 1] = ToByte(c.G); pixels[i + 2] = ToByte(c.B); pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Sample at normalised (u, v), v from the bottom, blending the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>Pixels bottom row first, as the UI's coordinates run.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) result[y * Width + x] = GetPixel(x, y);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.");
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, colors[y * Width + x]);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        var pixels = Writable();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>
    /// Copies a block of another texture (such as a captured frame) into this one, both in
    /// bottom-left pixel coordinates; parts outside either texture are skipped. Call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(Texture source, Rect block, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        int bx = (int)block.X, by = (int)block.Y, bw = (int)block.Width, bh = (int)block.Height;
        var pixels = Writable();
        var from = source.Pixels;
        for (int y = 0; y < bh; y++)
        {
            int sy = by + y, dy = destY + y;
            if ((uint)sy >= (uint)source.Height || (uint)dy >= (uint)Height) continue;
            for (int x = 0; x < bw; x++)
            {
                int sx = bx + x, dx = destX + x;
                if ((uint)sx >= (uint)source.Width || (uint)dx >= (uint)Width) continue;
                int si = ((source.Height - 1 - sy) * source.Width + sx) * 4, di = ((Height - 1 - dy) * Width + dx) * 4;
                pixels[di] = from[si]; pixels[di + 1] = from[si + 1]; pixels[di + 2] = from[si + 2]; pixels[di + 3] = from[si + 3];
            }
        }
    }

    /// <summary>Marks the pixels changed so the window uploads them again.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJpg(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Pixels as RGB, three bytes each, rows top to bottom.</summary>
    public byte[] ToRgb24()
    {
        var rgb = new byte[Width * Height * 3];
        var pixels = Pixels;
        for (int i = 0, j = 0; i < pixels.Length; i += 4, j += 3) { rgb[j] = pixels[i]; rgb[j + 1] = pixels[i + 1]; rgb[j + 2] = pixels[i + 2]; }
        return rgb;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>A region of a texture, with borders for 9-slice drawing.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture Texture { get; }
    /// <summary>Region in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public string Name { get; set; } = "";
    public float PixelsPerUnit { get; set; } = 100f;

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, Vector4 border = default) => new(texture, rect, pivot, border) { Name = texture.Name };

    /// <summary>A sprite covering a whole PNG or JPEG image.</summary>
    public static Sprite FromImage(byte[] encoded, Vector4 border = default, string name = "")
    {
        var tex = Texture.FromImage(encoded, name);
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), border) { Name = name };
    }

    public static Sprite FromTexture(Texture tex, Vector4 border = default) => new(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), border) { Name = tex.Name };

    /// <summary>Source rectangle in texture pixels with the origin top-left (the device's order).</summary>
    internal Rect DeviceSource(float u0, float v0, float u1, float v1)
    {
        // u, v in 0..1 across the sprite, v from the bottom.
        float x0 = Rect.X + Rect.Width * u0, x1 = Rect.X + Rect.Width * u1;
        float yb0 = Rect.Y + Rect.Height * v0, yb1 = Rect.Y + Rect.Height * v1;
        return Rect.MinMax(x0, Texture.Height - yb1, x1, Texture.Height - yb0);
    }
}
