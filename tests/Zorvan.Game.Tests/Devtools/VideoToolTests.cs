/*
 * Tests the video tool from single tracks up to finished files. Small clips are built in code,
 * drawn to bitmaps or rendered into a temporary folder, and then checked by pixel, by parsed
 * subtitle and by opening the result in the engine's own video player. Speech is checked as raw
 * samples against its time window. One test builds nothing: it compares the cutscene files in the
 * repository's content folder with their manifests, so it depends on what was last rendered there.
 */
using SkiaSharp;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.Video;
using Zorvan.VideoTool;

namespace Zorvan.Game.Devtools.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so each gets its own temporary folder, and
/// Dispose removes it afterwards.
/// </summary>
public sealed class VideoToolTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-videotool-").FullName;

    /// <summary>
    /// An IOException, such as a file still in use, is ignored so that clean-up cannot fail a test
    /// that passed; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds Zorvan.sln. Parent is null above the
    /// file system root, which ends the loop and fails the assertion.
    /// </summary>
    private static string Repository()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Zorvan.sln"))) d = d.Parent;
        Assert.True(d is not null, "The repository root (Zorvan.sln) is not above the test output.");
        return d!.FullName;
    }

    /// <summary>
    /// Art and output paths are relative to the temporary folder, while the fonts come from the
    /// repository. The caller disposes the renderer.
    /// </summary>
    private Renderer Renderer() => new(dir, Path.Combine(Repository(), "engine", "Fonts"));

    [Theory]
    [InlineData(0.0, 10f)]
    [InlineData(1.0, 10f)]   // holds after the first key until the move that starts there
    [InlineData(2.0, 15f)]   // halfway through the first move
    [InlineData(3.0, 20f)]
    [InlineData(3.5, 20f)]   // holds between moves
    [InlineData(5.0, 30f)]   // a second move from the end of the first keeps the first intact
    [InlineData(9.0, 40f)]
    public void MovesStartFromWhereTheValueIs(double at, float value)
    {
        // A tween takes its start value from the track at its start time. At 2.0 the first move is
        // halfway from 10 to 20, giving 15; at 5.0 the second is halfway from 20 to 40, giving 30;
        // at 9.0 the last value, 40, holds.
        var track = new Track(0);
        track.Key(0, 10);
        track.Tween(1, 3, 20, Ease.Linear);
        track.Tween(4, 6, 40, Ease.Linear);
        track.Tween(3, 3, 20, Ease.Linear); // a move to where it already is changes nothing
        Assert.Equal(value, track.At(at), 3);
    }

    [Fact]
    public void FadesAndWavesShapeOpacity()
    {
        var clip = new Clip("t", "out/t", 10);
        // The arguments are start and length: the fade in runs from 2 to 3 and the fade out from 6
        // to 8, so 2.5 and 7 are both halfway. Before the fade in starts the opacity is 0, not 1.
        var box = clip.Box(10, 10, SKColors.White).FadeIn(2, 1).FadeOut(6, 2);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f, 1f, 0.5f, 0f }, new[] { 0, 1.99, 2.5, 3, 6, 7, 8 }.Select(t => MathF.Round(box.Opacity.At(t), 3)));
        var spark = clip.Box(10, 10, SKColors.White);
        // Two full swings between 1 and 2 fit into the four seconds from 1 to 5, so the peaks fall
        // at 2 and 4.
        spark.Wave(spark.Scale, 1, 5, 1, 2, 2);
        Assert.Equal(new[] { 1f, 2f, 1f, 2f, 1f }, new[] { 1.0, 2, 3, 4, 5 }.Select(t => spark.Scale.At(t)));
    }

    [Fact]
    public void APartStaysInTheArtsOrderAndMovesOnItsOwn()
    {
        // Red behind, a green square (the part) in the middle, a blue bar in front of it.
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        // The view box is 64 units wide and is drawn 640 pixels wide, so one art unit is 10
        // pixels. The square takes its green from the group around it, so a part cut out by id
        // must keep what it inherits.
        File.WriteAllText(Path.Combine(dir, "art", "layers.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="64" height="36" viewBox="0 0 64 36">
              <rect width="64" height="36" fill="#FF0000"/>
              <g fill="#00FF00"><rect id="square" x="16" y="8" width="20" height="20"/></g>
              <rect x="24" y="0" width="4" height="36" fill="#0000FF"/>
            </svg>
            """);
        var whole = new Clip("whole", "out/whole", 1);
        whole.Art("art/layers.svg", width: 640);
        var cut = new Clip("cut", "out/cut", 1);
        var art = cut.Art("art/layers.svg", width: 640);
        // The pivot is the square's centre: 16 + 10 across and 8 + 10 down.
        var part = cut.Part(art, "square", pivotX: 26, pivotY: 18);
        using var renderer = Renderer();
        // Cut out but not moved, the picture is the same, blue bar in front of green.
        Assert.Equal(Pixels(renderer, whole, 0), Pixels(renderer, cut, 0));
        // The point (26, 18) lies in both the square and the bar, so blue shows that the bar is
        // still in front.
        Assert.Equal(SKColors.Blue, Pixel(renderer, cut, 0, 26 * 10, 18 * 10));
        Assert.Equal(SKColors.Lime, Pixel(renderer, cut, 0, 20 * 10, 18 * 10));
        // Moved down by 10 art units (100 pixels), it shows there and the red shows where it was.
        part.MoveTo(0, 0.5, 26, 28, Ease.Linear);
        // MoveTo places the pivot, so going from (26, 18) to (26, 28) shifts the square from rows
        // 8 to 28 down to rows 18 to 38. Row 30.5 is covered only after the move.
        Assert.Equal(SKColors.Lime, Pixel(renderer, cut, 0.5, 20 * 10, 30 * 10 + 5));
        // Row 10 was inside the square before the move and is above it now.
        Assert.Equal(SKColors.Red, Pixel(renderer, cut, 0.5, 20 * 10, 10 * 10));
        Assert.Equal(SKColors.Blue, Pixel(renderer, cut, 0.5, 26 * 10, 30 * 10 + 5));
        // Building and drawing both happen inside the lambda, so the test does not fix which of
        // the two refuses the unknown id.
        Assert.Throws<ArgumentException>(() => Pixels(renderer, Missing(), 0));

        Clip Missing()
        {
            var c = new Clip("missing", "out/m", 1);
            c.Part(c.Art("art/layers.svg", width: 640), "no-such-id", 0, 0);
            return c;
        }
    }

    /// <summary>
    /// Draws one frame on a fresh surface and returns its raw bytes, so two frames compare equal
    /// only if they match at each pixel.
    /// </summary>
    private static byte[] Pixels(Renderer renderer, Clip clip, double t)
    {
        using var surface = SKSurface.Create(new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        renderer.Draw(clip, surface.Canvas, t);
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    private static SKColor Pixel(Renderer renderer, Clip clip, double t, int x, int y)
    {
        using var surface = SKSurface.Create(new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        renderer.Draw(clip, surface.Canvas, t);
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    [Fact]
    public void RendersAPlayableClipWithSoundAndBothLanguagesOfSubtitles()
    {
        // A missing ffmpeg fails this test rather than skipping it.
        var ffmpeg = VideoSystem.FindFfmpeg(null);
        Assert.True(ffmpeg is not null, "The video tool encodes with ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        var clip = new Clip("Tiny", "Cinematics/Tiny", 1.5);
        clip.Box(200, 100, SKColors.Orange).MoveTo(0, 1.5, 500, 200);
        clip.Text("42", 40, SKColors.White, bold: true).Place(320, 60);
        clip.Tone(0.2, 0.5, Note.A4, Voice.Bell).Tone(0.6, 0.6, 400, Voice.Noise, 0.2f, glideTo: 1200);
        clip.Say(0.1, 0.9, "Hello", "Hola").Say(0.7, 1.4, "Again", "Otra vez");
        // The renderer is disposed before the files are read back.
        using (var renderer = Renderer())
        {
            var result = renderer.Render(clip, ffmpeg!, dir);
            // The three files are the film and one subtitle file for each of the two languages.
            Assert.Equal(3, result.Files.Count);
            Assert.InRange(result.VideoBytes, 1000, 200_000);
        }
        var baseName = Path.Combine(dir, "Cinematics", "Tiny");
        Assert.Equal(new[] { "Hello", "Again" }, SrtParser.Parse(File.ReadAllText(baseName + "_en.srt")).Track.Cues.Select(c => c.Text));
        Assert.Equal(new[] { "Hola", "Otra vez" }, SrtParser.Parse(File.ReadAllText(baseName + "_es.srt")).Track.Cues.Select(c => c.Text));

        using var host = new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(dir, "engine"), LogToConsole = false });
        var player = host.Run(() => new GameObject("player").AddComponent<VideoPlayer>());
        Assert.True(host.Run(() => player.Prepare(baseName + ".mp4")));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The clip may still be opening after Prepare returns, so the engine is stepped until the
        // player is ready or has failed. Stopping on failure lets the assertion after the loop
        // report the player's error instead of running into the 60 second limit.
        while (!host.Run(() => player.CanPlay || player.HasFailed))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The rendered clip did not open.");
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(player.HasFailed, player.Error);
        Assert.Equal((640, 360, true, true), (player.Info!.Width, player.Info.Height, player.Info.HasVideo, player.Info.HasAudio));
        // Compared to one decimal only, since an encoded length need not match the requested one
        // exactly.
        Assert.Equal(1.5, player.Length, 1);
    }

    [Fact]
    public void ASpokenLineIsSaidInsideItsWindowOrRefused()
    {
        var who = new Talker("Tester") { Pitch = 110, Rate = 5 };
        var line = new SpeechSpec(who, "Students, listen closely. You have one hour!", 2.0, 6.0);
        var voice = Speech.Synthesise(line);
        // The same line must give the same samples each time, so synthesis may not depend on
        // unseeded chance or on earlier calls.
        Assert.Equal(voice, Speech.Synthesise(line));
        // Heard, and over before its window closes (the mixer lays it in from the window's start).
        Assert.True(voice.Length <= (line.To - line.From) * Mixer.Rate, $"{voice.Length / (double)Mixer.Rate:0.00} s of voice for a {line.To - line.From} s window");
        Assert.True(voice.Max(Math.Abs) > 0.1f, "The line is silent.");
        // Openings are in clip time, not counted from the start of the line: each begins at 2.0 or
        // later, and the last one ends by 6.0.
        Assert.All(Speech.Openings(line), o => Assert.InRange(o.From, line.From, o.To));
        Assert.InRange(Speech.Openings(line)[^1].To, line.From, line.To);
        // A window too short even when hurried fails, naming the line.
        var cramped = line with { To = 2.8 };
        // The window now runs from 2.0 to 2.8, which leaves 0.8 seconds for seven words.
        var error = Assert.Throws<ArgumentException>(() => Speech.Synthesise(cramped));
        Assert.Contains("one hour", error.Message);
    }

    /// <summary>
    /// Room A's cutscenes as the host serves them: every video of the manifest is there under its
    /// table name's file, under 1 MB, with its digest; every subtitle file too, with cues inside the
    /// clip. A render that forgot to rewrite the manifest would make every player's download fail.
    /// </summary>
    [Fact]
    public void TheRoomsCutsceneFilesMatchTheirManifest()
    {
        var content = Path.Combine(Repository(), "game", "content");
        foreach (var set in Catalog.Cutscenes)
        {
            var manifestPath = Path.Combine(content, set.Manifest);
            Assert.True(File.Exists(manifestPath), $"{set.Manifest} is missing: render the room's cutscenes with the video tool.");
            using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(manifestPath));
            // A manifest must hold exactly one cutscene entry; none or two fail here.
            var entry = Assert.Single(manifest.RootElement.GetProperty("cutscenes").EnumerateArray());
            Assert.Equal(set.GameId, entry.GetProperty("gameId").GetString());
            var videos = entry.GetProperty("videos").EnumerateArray().ToList();
            // Names must match in number and order. The Zip below relies on this, since it stops
            // at the shorter list and would pass over a missing video in silence.
            Assert.Equal(set.Cutscenes.Select(c => c.VideoName), videos.Select(v => v.GetProperty("name").GetString()));
            foreach (var (video, (name, clipName)) in videos.Zip(set.Cutscenes))
            {
                // A cutscene without a clip has no files to check; its manifest entry only has to
                // say that it has no video.
                if (clipName is null)
                {
                    Assert.False(video.GetProperty("hasVideo").GetBoolean(), name);
                    continue;
                }
                var clip = Catalog.All[clipName]();
                var file = Path.Combine(content, clip.Output + ".mp4");
                // An empty file fails the lower bound, and a missing one throws when its length is
                // read.
                Assert.InRange(new FileInfo(file).Length, 1, 999_999);
                // The digest is computed again from the file on disk, so a film rendered anew
                // without its manifest entry being updated is caught here.
                Assert.Equal(CutsceneSet.Digest(file, clipName), video.GetProperty("sha").GetString());
                var subtitles = video.GetProperty("subtitles").EnumerateArray().ToList();
                // A film without spoken lines (the door films) ships no subtitle files.
                Assert.Equal(clip.Subtitles.Count == 0 ? [] : CutsceneSet.Languages, subtitles.Select(s => s.GetProperty("lang").GetString()));
                foreach (var subtitle in subtitles)
                {
                    // Subtitles are found through SubtitleOutput, which is separate from the
                    // film's Output.
                    var srt = Path.Combine(content, clip.SubtitleOutput + "_" + subtitle.GetProperty("lang").GetString() + ".srt");
                    Assert.Equal(CutsceneSet.Digest(srt, clipName), subtitle.GetProperty("sha").GetString());
                    var cues = SrtParser.Parse(File.ReadAllText(srt)).Track.Cues;
                    // Each language must carry a cue for each spoken line, so a line lost in one
                    // translation fails.
                    Assert.Equal(clip.Subtitles.Count, cues.Count);
                    // A cue may not end before it starts or after the clip is over.
                    Assert.All(cues, c => Assert.InRange(c.End, c.Start, clip.Duration));
                }
            }
        }
    }

    [Theory]
    [InlineData("/etc/art.svg")]
    [InlineData("../art.svg")]
    [InlineData("")]
    public void ArtOutsideTheContentFolderIsRefused(string file)
    {
        var clip = new Clip("t", "out/t", 1);
        // The refusal comes from Art itself, before a renderer is involved. A rooted path, a path
        // that climbs out and an empty one are all refused.
        Assert.Throws<ArgumentException>(() => clip.Art(file, 100));
    }
}
