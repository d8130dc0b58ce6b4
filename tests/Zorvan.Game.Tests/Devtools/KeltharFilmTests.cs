/*
 * Holds the temple's cutscene files against the manifest the game reads and against the clip
 * definitions that produce them. One test walks the table and the manifest side by side, checking
 * each film's size, digest and subtitles and the matching catalogue entry. The other draws a small
 * clip to a bitmap to check that a group's window cuts off what lies outside it.
 */
using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;
using Zorvan.Engine.Video;
using Zorvan.VideoTool;

namespace Zorvan.Game.Devtools.Tests;

/// <summary>The temple's cutscene files as the game fetches and checks them, and the tool feature their doors use.</summary>
public sealed class KeltharFilmTests
{
    private static string Content()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Zorvan.sln"))) d = d.Parent;
        Assert.True(d is not null, "The repository root (Zorvan.sln) is not above the test output.");
        return Path.Combine(d!.FullName, "game", "content");
    }

    // The room's cutscene table: name, file under Cinematics/Kelthar/, subtitled.
    private static readonly (string name, string file, bool subtitled)[] Table =
    {
        ("Intro", "NoSubtitles/01_Kelthar_Intro.mp4", true),
        ("Enter_Temple", "NoSubtitles/02_Room_1_cinematic.mp4", true),
        ("Crack", "NoSubtitles/03_room_2_cinematic.mp4", true),
        ("Skull_Room", "NoSubtitles/04_room_5_cinematic.mp4", true),
        ("Escape_With_Skull", "NoSubtitles/05_kelthar_success_cutscene.mp4", true),
        ("Escape_Without_Skull", "NoSubtitles/06_kelthar_escape_cutscene.mp4", true),
        ("Trapped", "NoSubtitles/07_kelthar_failure_cinematic.mp4", true),
        ("Music_Room_Unlocked", "New/kelthar_2nd+room_door+opening+compressed_1.mp4", false),
        ("Antichamber_Unlocked", "New/room+3+upstairs_door+opening_compressed_1.mp4", false),
    };

    [Fact]
    public void TheManifestMatchesEveryFileTheGameFetches()
    {
        var content = Content();
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "seed/files/Cinematics/Kelthar/cutscenes.json")));
        var entry = Assert.Single(manifest.RootElement.GetProperty("cutscenes").EnumerateArray());
        Assert.Equal("001", entry.GetProperty("gameId").GetString());
        var videos = entry.GetProperty("videos").EnumerateArray().ToList();
        // Names must agree in number and order. This also protects the loop below, since Zip stops
        // at the shorter list and would silently skip the rest.
        Assert.Equal(Table.Select(t => t.name), videos.Select(v => v.GetProperty("name").GetString()));
        long total = 0;
        foreach (var ((name, file, subtitled), video) in Table.Zip(videos))
        {
            var path = Path.Combine(content, "seed/files/Cinematics/Kelthar", file);
            Assert.True(File.Exists(path), $"{name}: {file} is missing.");
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length < 1_000_000, $"{name} is {bytes.Length} bytes, over 1 MB.");
            total += bytes.Length;
            // The digest covers the exact bytes, so a film made again needs its new SHA-512 in the
            // manifest, in lower-case hex.
            Assert.Equal(Sha(bytes), video.GetProperty("sha").GetString());
            var subtitles = video.GetProperty("subtitles").EnumerateArray().ToList();
            // Subtitled films must list English, then Spanish, in that order; the two door films
            // must list none.
            Assert.Equal(subtitled ? new[] { "en", "es" } : Array.Empty<string>(), subtitles.Select(s => s.GetProperty("lang").GetString()));
            foreach (var s in subtitles)
            {
                var srt = File.ReadAllBytes(Path.Combine(content, $"seed/files/Subtitles/001/{name}/{name}_{s.GetProperty("lang").GetString()}.srt"));
                Assert.Equal(Sha(srt), s.GetProperty("sha").GetString());
                // A matching digest only shows that the file is the listed one; parsing shows that
                // it holds at least one cue.
                Assert.NotEmpty(SrtParser.Parse(SrtParser.Decode(srt)).Track.Cues);
            }
            // The script that made the file still builds (its art, rects and voiced lines fit) and names the same files.
            var clip = Catalog.All["Kelthar_" + name]();
            // A null extension removes ".mp4" together with its dot, because the clip's output
            // path is written without one.
            Assert.Equal(Path.ChangeExtension("seed/files/Cinematics/Kelthar/" + file, null), clip.Output);
            Assert.Equal(subtitled, clip.HasSubtitles);
        }
        // Tighter than the limit per film: nine films just under 1 MB would each pass but come to
        // almost 9 MB together.
        Assert.True(total < 7_500_000, $"The temple's films take {total} bytes.");
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA512.HashData(bytes));

    [Fact]
    public void AWindowShowsOnlyWhatIsInsideIt()
    {
        // A doorway 100 wide with a slab twice its size inside: the slab shows in the doorway only.
        var clip = new Clip("t", "out/t", 1);
        var doorway = clip.Group(100, 100);
        // The window is 80 high although the doorway is 100, so the test can tell clipping by the
        // window from clipping by the group's size.
        doorway.Window = new SKRect(0, 0, 100, 80);
        clip.Box(200, 200, SKColors.White, parent: doorway).Place(50, 40);
        // The content folder lies two levels below the repository root, so going up twice reaches
        // the engine's fonts.
        using var renderer = new Renderer(Path.GetTempPath(), Path.Combine(Content(), "..", "..", "engine", "Fonts"));
        using var surface = SKSurface.Create(new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        renderer.Draw(clip, surface.Canvas, 0);
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        // The first pixel lies inside the window, the second below its lower edge and the third
        // left of it. Black in the last two means that the white slab did not paint there.
        Assert.Equal(SKColors.White, bitmap.GetPixel(150, 140));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(150, 190));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(90, 140));
    }
}
