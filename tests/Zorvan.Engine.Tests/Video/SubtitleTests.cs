/*
 * Tests subtitles at two levels: the SRT parser alone on text in memory, and the display running
 * beside a real clip in a headless engine. The parser tests check cues, problems, lookup by time,
 * decoding and writing. The clip tests build a small scene, load the video and a subtitle file,
 * then step the engine until the player's clock reaches a chosen time and compare what is shown.
 * Both languages are checked against one table of times.
 */
using System.Text;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;

namespace Zorvan.Engine.Tests.Video;

public sealed class SrtParserTests
{
    [Fact]
    public void ReadsCuesInTimeOrderWithTheirMarkupForOurTextRenderer()
    {
        // One input holds many variations: a byte order mark, CRLF in one block and LF in the
        // others, cue 2 before cue 1, a dot as the decimal mark (01.5 gives 1.5), coordinates
        // after the time, an extra blank line and a block with no number.
        const string srt = "\uFEFF2\r\n00:00:05,000 --> 00:00:06,250\r\n<i>Later</i>, but <font color=\"#ff0000\">first</font> in the file\r\n\r\n"
            + "1\n00:00:01.5 --> 00:00:03,000 X1:10 X2:20\n{\\an8}Two\n<u>lines</u>\n\n\n"
            + "00:01:00,000 --> 01:00:00,000\nNo number, an hour long\n";
        var result = SrtParser.Parse(srt);
        Assert.Empty(result.Problems);
        // The order is by start time (1.5, 5, 60), not by place in the file. The {\an8} and u tags
        // are dropped, i is kept, and font becomes a color tag.
        Assert.Collection(result.Track.Cues,
            c => Assert.Equal((1, 1.5, 3.0, "Two\nlines"), (c.Number, c.Start, c.End, c.Text)),
            c => Assert.Equal((2, 5.0, 6.25, "<i>Later</i>, but <color=#ff0000>first</color> in the file"), (c.Number, c.Start, c.End, c.Text)),
            c => Assert.Equal((60.0, 3600.0), (c.Start, c.End)));
    }

    /// <summary>
    /// Lines count from 1 within the block; the test that uses them adds the block's offset in the
    /// whole text.
    /// </summary>
    public static TheoryData<string, int, string> BadBlocks => new()
    {
        // the block, the line of the problem, words of the message
        { "1\n00:00:01,000 -> 00:00:02,000\nArrow too short", 2, "expected a time range" },
        { "Hello there\n00:00:01,000 --> 00:00:02,000\nText", 1, "expected a cue number or a time range" },
        { "1\n00:00:03,000 --> 00:00:02,000\nBackwards", 2, "ends (00:00:02,000) before it starts (00:00:03,000)" },
        { "1\n00:00:01,000 --> 00:00:02,000\n<b></b>", 2, "has no text" },
        { "7", 1, "cue 7 has no time range" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void ABadBlockIsReportedByLineAndTheOthersKept(string bad, int line, string message)
    {
        var srt = "1\n00:00:00,000 --> 00:00:01,000\nBefore\n\n" + bad + "\n\n3\n00:00:09,000 --> 00:00:10,000\nAfter\n";
        var result = SrtParser.Parse(srt);
        Assert.False(result.Failed);
        Assert.Equal(new[] { "Before", "After" }, result.Track.Cues.Select(c => c.Text));
        var problem = Assert.Single(result.Problems);
        Assert.Equal(line + 4, problem.Line);
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// Long runs from 1 to 9, Short from 2 to 3 and Late from 4 to 5. At 2.5 two cues are joined by
    /// a line break; at 3.0 Short has already gone.
    /// </summary>
    [Theory]
    [InlineData(0.9, "")]
    [InlineData(1.0, "Long")]
    [InlineData(2.5, "Long\nShort")]
    [InlineData(3.0, "Long")]     // a cue ends where its end time is
    [InlineData(4.0, "Long\nLate")]
    [InlineData(9.5, "")]
    public void OverlappingCuesShowTogetherEarliestFirst(double at, string shown)
    {
        var track = SrtParser.Parse(
            "1\n00:00:01,000 --> 00:00:09,000\nLong\n\n2\n00:00:02,000 --> 00:00:03,000\nShort\n\n3\n00:00:04,000 --> 00:00:05,000\nLate\n").Track;
        Assert.Equal(shown, track.TextAt(at));
    }

    [Fact]
    public void DecodesUtf8AndFallsBackToLatin1()
    {
        Assert.Equal("Adiós", SrtParser.Decode(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("Adiós")).ToArray()));
        // In Latin-1 the ó is the single byte F3 followed by a plain s, which is not valid UTF-8,
        // so this input reaches the fallback. The lines around it carry a byte order mark, for
        // UTF-8 and for UTF-16.
        Assert.Equal("Adiós", SrtParser.Decode(Encoding.Latin1.GetBytes("Adiós")));
        Assert.Equal("Adiós", SrtParser.Decode(Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("Adiós")).ToArray()));
    }

    [Fact]
    public void WritesWhatItReads()
    {
        // 3661.001 is one hour, one minute, one second and one millisecond, written 01:01:01,001.
        // Cues are numbered from 1, and a blank line follows each one, the last included.
        var text = SrtParser.Write(new[] { (0.5, 1.25, "One"), (3661.001, 3662.0, "Two\nlines") });
        Assert.Equal("1\n00:00:00,500 --> 00:00:01,250\nOne\n\n2\n01:01:01,001 --> 01:01:02,000\nTwo\nlines\n\n", text);
        Assert.Equal(new[] { "One", "Two\nlines" }, SrtParser.Parse(text).Track.Cues.Select(c => c.Text));
    }
}

/// <summary>
/// The fixture clip the video tool renders (game/devtools/VideoTool/Clips/FixtureClip.cs): a colour
/// for each second, a tone at each second, and subtitles in English and Spanish at known times.
/// </summary>
public sealed class FixtureClipTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Video", "Fixture");
    /// <summary>
    /// Indexed by the whole second of the clip: 2.6 s falls in second 2, the third colour. Any two
    /// differ by at least 128 in some channel, so the tolerance of the picture check can't confuse
    /// them.
    /// </summary>
    private static readonly (byte r, byte g, byte b)[] Colours = { (0xC0, 0x30, 0x30), (0x30, 0xA0, 0x40), (0x30, 0x50, 0xC0), (0xE0, 0xC0, 0x30) };

    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-fixture-").FullName;
    private readonly HeadlessHost host;
    private readonly List<string> log = new();

    public FixtureClipTests()
    {
        host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });
        host.Engine.Logger.MessageLogged += (_, m) => log.Add(m);
        VideoTestKit.Ffmpeg();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The image and the subtitle display are given the same player, so picture and text follow one
    /// clock.
    /// </summary>
    private (VideoPlayer player, SubtitleDisplay subtitles) Scene() => host.Run(() =>
    {
        var canvas = UIFactory.CreateCanvas("Cutscene", new System.Numerics.Vector2(1280, 720));
        var player = canvas.GameObject.AddComponent<VideoPlayer>();
        var screen = UIFactory.CreateRect("Screen", canvas.Transform);
        screen.StretchToParent();
        screen.GameObject.AddComponent<VideoImage>().Player = player;
        var subtitles = UIFactory.CreateRect("Subtitles", canvas.Transform);
        subtitles.StretchToParent();
        var display = subtitles.GameObject.AddComponent<SubtitleDisplay>();
        display.Player = player;
        return (player, display);
    });

    private static (byte r, byte g, byte b) Middle(VideoPlayer p)
    {
        var t = p.Texture!;
        // Four bytes a pixel, row by row: for 640x360 this is (180 * 640 + 320) * 4 = 462080. The
        // texture must exist, so call this only once a frame has been shown.
        int i = (t.Height / 2 * t.Width + t.Width / 2) * 4;
        return (t.RawRgba[i], t.RawRgba[i + 1], t.RawRgba[i + 2]);
    }

    [Fact]
    public void FramesAndSubtitlesFallAtTheirTimesInEitherLanguage()
    {
        var (player, subtitles) = Scene();
        string prefix = Path.Combine(Folder, "Fixture");
        Assert.True(host.Run(() => player.Prepare(prefix + ".mp4")));
        Assert.True(host.Run(() => subtitles.LoadLanguage(prefix, "en")));
        // Prepare returning true only means the clip was accepted; the texture and length are read
        // after the first frame has arrived.
        host.StepUntil(() => player.CanPlay, "the first frame");
        Assert.Equal((640, 360), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(4.0, player.Length, 1);
        host.Run(player.Play);

        // (time, the second's colour, English on screen, Spanish on screen)
        var checks = new (double at, int colour, string en, string es)[]
        {
            (0.3, 0, "", ""), (0.8, 0, "One", "Uno"), (1.3, 1, "One\nTwo", "Uno\nDos"), (1.8, 1, "Two", "Dos"),
            (2.6, 2, "", ""), (3.4, 3, "Three", "Tres"), (3.9, 3, "", ""),
        };
        foreach (var (at, colour, en, _) in checks)
        {
            host.StepUntil(() => player.Time >= at, $"{at} s");
            host.Step(); // the subtitles follow the clock a frame later
            var (r, g, b) = Middle(player);
            var want = Colours[colour];
            Assert.True(Math.Abs(r - want.r) < 24 && Math.Abs(g - want.g) < 24 && Math.Abs(b - want.b) < 24, $"at {at} s the picture is ({r}, {g}, {b}), not colour {colour}");
            Assert.Equal(en, subtitles.CurrentText);
            Assert.Equal(en, subtitles.Label!.Value);
            // The band behind the text is on only while there is text, so it is off at 0.3 s and
            // on at 0.8 s.
            Assert.Equal(en.Length > 0, subtitles.Band!.Enabled);
        }
        host.StepUntil(() => player.IsFinished, "the end");

        // The same clip in Spanish, switched while it plays.
        host.Run(() => player.Seek(0));
        host.Run(player.Play);
        host.StepUntil(() => player.Time >= 0.8, "0.8 s");
        host.Step();
        Assert.Equal("One", subtitles.CurrentText);
        // No seek or restart follows the load: one step later the Spanish cue for the current time
        // replaces the English one.
        Assert.True(host.Run(() => subtitles.LoadLanguage(prefix, "es")));
        host.Step();
        Assert.Equal("Uno", subtitles.CurrentText);
        // The first two rows are skipped because the clock has already passed 0.8 s.
        foreach (var (at, _, _, es) in checks.Skip(2))
        {
            host.StepUntil(() => player.Time >= at, $"{at} s");
            host.Step();
            Assert.Equal(es, subtitles.CurrentText);
        }
        Assert.DoesNotContain(log, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.Contains("cannot", StringComparison.Ordinal));
    }

    [Fact]
    public void SubtitlesThatCannotBeReadLeaveTheOnesShownBefore()
    {
        var (player, subtitles) = Scene();
        string prefix = Path.Combine(Folder, "Fixture");
        // Neither line is a cue number or a time range, so the file yields no cue at all and the
        // load fails, where a file with some good cues would keep them.
        File.WriteAllText(Path.Combine(dir, "Broken_en.srt"), "this is\nnot a subtitle file\n");
        host.Run(() => player.Prepare(prefix + ".mp4"));
        Assert.True(host.Run(() => subtitles.LoadLanguage(prefix, "en")));
        host.Run(player.Play);
        host.StepUntil(() => player.Time >= 0.8, "0.8 s");
        host.Step();
        Assert.Equal("One", subtitles.CurrentText);

        // Three ways to fail: a file with no readable cue, a missing file, and a language that is
        // not a code. Each returns false instead of throwing.
        Assert.False(host.Run(() => subtitles.Load(Path.Combine(dir, "Broken_en.srt"))));
        Assert.False(host.Run(() => subtitles.Load(Path.Combine(dir, "Missing_en.srt"))));
        Assert.False(host.Run(() => subtitles.LoadLanguage(Path.Combine(dir, "Broken"), "../../etc")));
        host.Step();
        // The clock is only a few frames past 0.8 s, where One is still due, so an empty text here
        // would mean a failed load had cleared the track.
        Assert.Equal("One", subtitles.CurrentText);
        Assert.Equal(prefix + "_en.srt", subtitles.LoadedFrom);
        // One message for each failed load, in the order of the calls above.
        Assert.Collection(log.Where(l => l.Contains("Subtitles")),
            l => Assert.Contains("Broken_en.srt could not be loaded (no cue could be read: line 1", l),
            l => Assert.Contains("Missing_en.srt could not be loaded (the file does not exist)", l),
            l => Assert.Contains("is not a language code", l));
    }
}
