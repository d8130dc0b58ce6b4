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
        Assert.Same(art.Png("cover_magic", 60, 80), art.Png("cover_magic", 60, 80));
        Assert.NotSame(art.Png("cover_magic", 60, 80), art.Png("cover_magic", 61, 80));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("")]
    [InlineData("a/b")]
    public void NamesThatLeaveTheArtFolderAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => new SvgArt(ArtFolder).Png(name, 10, 10));
    }

    [Fact]
    public void MissingArtAndBrokenSvgGiveClearErrors()
    {
        Assert.Throws<FileNotFoundException>(() => new SvgArt(ArtFolder).Png("no_such_art", 10, 10));
        Assert.ThrowsAny<Exception>(() => SvgArt.Render("<svg", 10, 10));
    }
}
