/*
 * Checks that SvgArt draws the SVG files of an art folder at an exact pixel size, as PNG bytes,
 * raw RGBA or a texture, and reuses what it has drawn. Reuse happens in memory within one instance
 * and, once CacheFolder is set, through .rgba files that later instances read. The Renders counter
 * tells the two apart from drawing: it stays 0 when a request was served from disk. A new SvgArt
 * over the same folders therefore plays the part of the program's next run.
 */
using SkiaSharp;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class SvgArtTests
{
    private static string ArtFolder => Path.Combine(AppContext.BaseDirectory, "content", "art");

    [Fact]
    public void EveryArtFileRastersAtTheAskedSizeWithPaint()
    {
        var art = new SvgArt(ArtFolder);
        var names = Directory.GetFiles(ArtFolder, "*.svg").Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var png = art.Png(name!, 120, 90);
            using var bmp = SKBitmap.Decode(png);
            Assert.True(bmp is not null, name);
            Assert.Equal((120, 90), (bmp!.Width, bmp.Height));
            // Some pixel must be drawn, or the file did not parse into shapes.
            Assert.True(bmp.Pixels.Any(p => p.Alpha > 0), $"{name} drew nothing");
        }
    }

    [Fact]
    public void SameArtAndSizeComesFromTheCache()
    {
        var art = new SvgArt(ArtFolder);
        // Reference equality shows that the second call drew nothing new. One pixel more in width
        // gives another array, so the size belongs to the cache key.
        Assert.Same(art.Png("cover_magic", 60, 80), art.Png("cover_magic", 60, 80));
        Assert.NotSame(art.Png("cover_magic", 60, 80), art.Png("cover_magic", 61, 80));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("")]
    [InlineData("a/b")]
    public void NamesThatLeaveTheArtFolderAreRefused(string name)
    {
        // A parent step, a separator and an empty name are refused as bad arguments, which keeps
        // them distinct from a well-formed name without a file: that gives FileNotFoundException.
        Assert.Throws<ArgumentException>(() => new SvgArt(ArtFolder).Png(name, 10, 10));
    }

    [Fact]
    public void MissingArtAndBrokenSvgGiveClearErrors()
    {
        Assert.Throws<FileNotFoundException>(() => new SvgArt(ArtFolder).Png("no_such_art", 10, 10));
        Assert.ThrowsAny<Exception>(() => SvgArt.Render("<svg", 10, 10));
    }

    [Fact]
    public void PixelsMatchWhatAPngOfTheDrawingWouldHaveCarried()
    {
        // The art used to reach the screen as a PNG; drawing straight to pixels must look the same.
        var art = new SvgArt(ArtFolder);
        foreach (var (name, w, h) in new[] { ("cover_magic", 130, 118), ("popup_frame", 64, 64), ("icon_busy", 30, 30) })
        {
            using var svg = Svg.Skia.SKSvg.CreateFromSvg(art.Source(name));
            var bounds = svg.Picture!.CullRect;
            // PNG stores colour without alpha multiplied in, so a premultiplied surface loses some
            // precision on translucent pixels along the way. Rgba has to give those same bytes,
            // since the comparison below is exact.
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            // Each axis is scaled on its own, so the drawing fills the size without keeping its
            // proportions. Points go through the translation first: with Left 5 and a scale of 10,
            // x = 5 becomes (5 - 5) * 10 = 0. Swapping the two calls would shift by unscaled
            // units.
            surface.Canvas.Scale(w / bounds.Width, h / bounds.Height);
            surface.Canvas.Translate(-bounds.Left, -bounds.Top);
            surface.Canvas.DrawPicture(svg.Picture);
            using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
            var viaPng = Zorvan.Engine.Texture.FromImage(png.ToArray()).RawRgba;
            Assert.Equal(viaPng, art.Rgba(name, w, h));
        }
    }

    [Fact]
    public void DrawnArtIsKeptOnDiskForTheNextRun()
    {
        using var dir = new TempDir();
        var first = new SvgArt(ArtFolder) { CacheFolder = dir.Cache };
        var pixels = first.Rgba("emblem", 50, 40);
        Assert.Equal(1, first.Renders);
        Assert.True(File.Exists(SvgArt.CachePath(dir.Cache, "emblem", 50, 40)));

        // The second instance has nothing in memory, so equal pixels with 0 renders can only come
        // from the file.
        var second = new SvgArt(ArtFolder) { CacheFolder = dir.Cache };
        Assert.Equal(pixels, second.Rgba("emblem", 50, 40));
        Assert.Equal(0, second.Renders);
        // Another size is another entry.
        second.Rgba("emblem", 40, 40);
        Assert.Equal(1, second.Renders);
    }

    /// <summary>
    /// Each case spoils a valid entry in its own way and expects the same recovery: one render, the
    /// right pixels and an entry the next instance can read.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("pixel flipped")]
    [InlineData("header damaged")]
    [InlineData("empty")]
    [InlineData("art changed")]
    public void ADamagedOrStaleCacheEntryIsDrawnAgainAndRewritten(string damage)
    {
        using var dir = new TempDir();
        var artDir = Path.Combine(dir.Root, "art");
        Directory.CreateDirectory(artDir);
        // The drawing is copied because one case edits it, and the shared art folder must stay as
        // it is for other tests.
        File.Copy(Path.Combine(ArtFolder, "emblem.svg"), Path.Combine(artDir, "emblem.svg"));
        var fresh = new SvgArt(artDir) { CacheFolder = dir.Cache }.Rgba("emblem", 32, 32);
        var path = SvgArt.CachePath(dir.Cache, "emblem", 32, 32);
        var file = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, file[..(file.Length / 2)]); break;
            // One bit changes and the length does not, so comparing file sizes would miss it.
            case "pixel flipped": file[^7] ^= 0x40; File.WriteAllBytes(path, file); break;
            case "header damaged": file[1] ^= 0xFF; File.WriteAllBytes(path, file); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "art changed":
                var svg = File.ReadAllText(Path.Combine(artDir, "emblem.svg"));
                var close = svg.LastIndexOf("</svg>", StringComparison.Ordinal);
                // The cut removes the closing tag, so it is written again after the rectangle.
                // Being last, the rectangle paints over the shapes before it, which guarantees
                // different pixels.
                File.WriteAllText(Path.Combine(artDir, "emblem.svg"), svg[..close] + "<rect x=\"0\" y=\"0\" width=\"10000\" height=\"10000\" fill=\"#ff0000\"/></svg>");
                break;
        }

        var again = new SvgArt(artDir) { CacheFolder = dir.Cache };
        var pixels = again.Rgba("emblem", 32, 32);
        Assert.Equal(1, again.Renders);
        // The cache file itself is intact when the art changed, so getting the old pixels back
        // would mean the entry was not tied to its source.
        if (damage == "art changed") Assert.NotEqual(fresh, pixels);
        else Assert.Equal(fresh, pixels);

        // The entry was rewritten whole: the next run reads it without drawing.
        var third = new SvgArt(artDir) { CacheFolder = dir.Cache };
        Assert.Equal(pixels, third.Rgba("emblem", 32, 32));
        Assert.Equal(0, third.Renders);
        // Anything without the .rgba ending would be a leftover from writing the entry.
        Assert.DoesNotContain(Directory.GetFiles(dir.Cache), f => !f.EndsWith(".rgba", StringComparison.Ordinal));
    }

    [Fact]
    public void PreparedArtIsDrawnOnceThoughAskedFromManyThreads()
    {
        var art = new SvgArt(ArtFolder);
        var items = Directory.GetFiles(ArtFolder, "*.svg").Select(f => (Path.GetFileNameWithoutExtension(f), 48, 40)).ToArray();
        art.Prepare(items);
        Parallel.ForEach(items, i => Assert.Equal(48 * 40 * 4, art.Rgba(i.Item1, 48, 40).Length));
        // One render per file: the parallel reads of 48 * 40 * 4 = 7680 bytes each must find the
        // prepared pixels and draw nothing themselves.
        Assert.Equal(items.Length, art.Renders);
        // A texture is a copy: drawing into one leaves the art as it was.
        var tex = art.Texture("emblem", 48, 40);
        tex.Fill(Zorvan.Engine.Color.White);
        Assert.NotEqual(tex.RawRgba, art.Rgba("emblem", 48, 40));
    }

    /// <summary>
    /// Owns a uniquely named folder for one test. The Cache path is only composed here, not
    /// created, so SvgArt has to create that folder itself.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        public TempDir()
        {
            Root = Directory.CreateTempSubdirectory("zorvan-art-").FullName;
            Cache = Path.Combine(Root, "art-cache");
        }

        public string Root { get; }
        public string Cache { get; }
        /// <summary>
        /// An IOException, such as from a file still in use, is swallowed so that tidying up does
        /// not fail a test that passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }
}
