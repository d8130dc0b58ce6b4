using Zorvan.Engine.Hosting;
using Zorvan.Engine.Video;

namespace Zorvan.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-video-").FullName;
    private readonly HeadlessHost host;
    private readonly List<string> log = new();

    public VideoPlayerTests()
    {
        host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false }, fixedStep: 1f / 60f);
        host.Engine.Logger.MessageLogged += (_, m) => { lock (log) log.Add(m); };
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Keeps the left channel of every mixed frame, and how many frames each engine frame mixed.</summary>
    private sealed class Sink : IAudioOutput
    {
        public readonly List<float> Left = new();
        public readonly List<int> PerFrame = new();
        public void Submit(float[] stereo, int frames)
        {
            for (int i = 0; i < frames; i++) Left.Add(stereo[2 * i]);
            PerFrame.Add(frames);
        }
        public void Dispose() { }
    }

    private sealed record Events(List<string> Seen)
    {
        public int Count(string what) => Seen.Count(s => s.StartsWith(what, StringComparison.Ordinal));
    }

    private (VideoPlayer player, Events events) Player(string name = "player")
    {
        var seen = new List<string>();
        var p = host.Run(() =>
        {
            var v = new GameObject(name).AddComponent<VideoPlayer>();
            v.Ready += _ => seen.Add("ready");
            v.Finished += _ => seen.Add("finished");
            v.Failed += (_, why) => seen.Add("failed: " + why);
            return v;
        });
        return (p, new Events(seen));
    }

    [Theory]
    [InlineData(true)]  // the clock is the sound the mixer played
    [InlineData(false)] // no sound: the clock is the engine's time
    public void ShowsTheFrameDueAtTheClockFromPrepareToFinish(bool withSound)
    {
        var clip = withSound ? VideoTestKit.Counter() : VideoTestKit.SilentCounter();
        var (p, events) = Player();
        Assert.True(host.Run(() => p.Prepare(clip)));
        host.StepUntil(() => p.CanPlay, "the first frame");
        host.Step(10); // prepared and paused: the clock stands on the first frame
        Assert.Equal(0, p.Time);
        Assert.Equal(0, VideoTestKit.CounterFrame(p));
        Assert.True(p.IsPaused);
        Assert.Equal(new[] { "ready" }, events.Seen);
        Assert.Equal(2.0, p.Length, 1);
        Assert.Equal((64, 36), (p.Texture!.Width, p.Texture.Height));

        host.Run(p.Play);
        var shown = new List<(double time, int frame)>();
        host.StepUntil(() =>
        {
            if (p.IsPlaying) shown.Add((p.Time, VideoTestKit.CounterFrame(p)));
            return p.IsFinished;
        }, "the end");
        Assert.True(shown.Count > 60);
        Assert.All(shown, s => Assert.Equal(Math.Min(49, (int)Math.Floor(s.time * 25 + 1e-6)), s.frame));
        Assert.Equal(2.0, p.Time, 1);
        Assert.False(p.IsPlaying);
        Assert.False(p.IsPaused);
        Assert.Equal(new[] { "ready", "finished" }, events.Seen);
        Assert.Equal(0, p.LateFrames);
    }

    [Fact]
    public void LoopsWithoutFinishingAndSeeksBackToTheStart()
    {
        var (p, events) = Player();
        host.Run(() => { p.Prepare(VideoTestKit.Counter()); p.Loop = true; p.Play(); });
        double last = 0;
        bool wrapped = false;
        host.StepUntil(() =>
        {
            wrapped |= p.Time < last - 1;
            last = p.Time;
            return wrapped && p.Time > 0.5;
        }, "a second pass of the loop");
        Assert.True(p.IsPlaying);
        Assert.Equal(0, events.Count("finished"));

        // Seeking to the start while playing goes on playing from there.
        host.Run(() => p.Seek(0));
        Assert.Equal(0, p.Time);
        host.StepUntil(() => p.Time > 0.2, "playing after the seek");
        Assert.True(p.IsPlaying);
        Assert.InRange(VideoTestKit.CounterFrame(p), 5, 10);

        host.Run(() => p.Loop = false);
        host.StepUntil(() => p.IsFinished, "the end once looping is off");
        Assert.Equal(1, events.Count("finished"));

        // After the end: back to the start, paused on the first frame; play runs it again.
        host.Run(() => p.Seek(0));
        host.StepUntil(() => p.CanPlay, "the first frame after the seek");
        Assert.True(p.IsPaused);
        Assert.Equal(0, VideoTestKit.CounterFrame(p));
        host.Run(p.Play);
        host.StepUntil(() => p.Time > 0.5, "the second run");
        host.Run(p.Pause);
        double at = p.Time;
        host.Step(30);
        Assert.Equal(at, p.Time);
        Assert.True(p.IsPaused);
        Assert.Equal(0, events.Count("failed"));
    }

    [Fact]
    public void MutedSoundIsSilentButKeepsTheClock()
    {
        var sink = new Sink();
        var (p, _) = Player();
        host.Run(() => { AudioSystem.Current.UseOutput(sink); p.Prepare(VideoTestKit.Counter()); p.Play(); });
        host.StepUntil(() => p.Time > 0.5, "half a second");
        float full = sink.Left.TakeLast(4800).Max(Math.Abs);
        Assert.True(full > 0.05f, $"the tone should sound, peak {full}");
        host.Run(() => p.Mute = true);
        double before = p.Time;
        host.StepUntil(() => p.Time > before + 0.5, "half a second more");
        Assert.All(sink.Left.TakeLast(4800), s => Assert.Equal(0f, s));
        host.Run(() => { p.Mute = false; p.Volume = 0.5f; Zorvan.Engine.Audio.Mixer.SetVolume(AudioMixer.Cinematic, 0.5f); });
        before = p.Time;
        host.StepUntil(() => p.Time > before + 0.3, "sound again");
        float peak = sink.Left.TakeLast(4800).Max(Math.Abs);
        Assert.InRange(peak / full, 0.2f, 0.3f); // the player's volume times the group's
    }

    [Fact]
    public void SoundAndPictureStayInStepOverAMinute()
    {
        var sink = new Sink();
        var (p, events) = Player();
        host.Run(() => { AudioSystem.Current.UseOutput(sink); p.Prepare(VideoTestKit.Flashes()); p.Play(); });
        // For each engine frame: where its mixed sound starts in the sink, the clock before and after, and whether the picture is white.
        var frames = new List<(int soundStart, double before, double after, bool white)>();
        double clock = 0;
        host.StepUntil(() =>
        {
            frames.Add((sink.Left.Count - (sink.PerFrame.Count > 0 ? sink.PerFrame[^1] : 0), clock, p.Time, p.Texture is not null && VideoTestKit.Grey(p) > 128));
            clock = p.Time;
            return p.IsFinished;
        }, "the minute-long clip to end", seconds: 120);

        // Where the picture turned white, and where in the sound each tone begins, both on the player's clock.
        var flashes = Enumerable.Range(1, frames.Count - 1).Where(i => frames[i].white && !frames[i - 1].white).Select(i => frames[i].after).ToList();
        var tones = new List<double>();
        double lastLoud = double.NegativeInfinity;
        foreach (var f in frames)
        {
            // Only the samples this frame took from the video are its sound; the rest of the frame is silence while the clock waits.
            int took = (int)Math.Round((f.after - f.before) * AudioSystem.OutputRate);
            for (int i = 0; i < took && f.soundStart + i < sink.Left.Count; i++)
            {
                if (Math.Abs(sink.Left[f.soundStart + i]) < 0.2f) continue;
                double t = f.before + i / (double)AudioSystem.OutputRate;
                if (t - lastLoud > 0.5) tones.Add(t);
                lastLoud = t;
            }
        }
        string seen = $"flashes at {string.Join(", ", flashes.Select(t => t.ToString("0.000")))} s, tones at {string.Join(", ", tones.Select(t => t.ToString("0.000")))} s";
        Assert.True(flashes.Count == 6 && tones.Count == 6, seen); // at 0, 10, ..., 50 s
        // Each tone is heard at its time on the clock, and each flash shows within one engine frame
        // after its picture's time (the first frame at or after the tone: frames fall every 1001/30000 s).
        for (int k = 0; k < 6; k++)
        {
            double picture = Math.Ceiling(k * 10 * 30000 / 1001.0 - 1e-9) * 1001 / 30000.0;
            Assert.True(Math.Abs(tones[k] - k * 10) < 0.002, seen);
            Assert.True(flashes[k] >= picture - 1e-6 && flashes[k] - picture < 1 / 60.0 + 0.001, seen);
        }
        Assert.Equal(60.0, p.Time, 0);
        Assert.Equal(new[] { "ready", "finished" }, events.Seen);
    }

    public static TheoryData<string, bool, string> Failures => new()
    {
        // what, prepare accepts it, the reason's words
        { "missing", false, "does not exist" },
        { "empty", false, "no file" },
        { "ftp", false, "only http and https" },
        { "garbage", true, "could not be decoded|Invalid data" },
        { "truncated", true, "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void MediaThatCannotPlayFailsWithItsReason(string what, bool accepted, string reason)
    {
        string source = what switch
        {
            "missing" => Path.Combine(dir, "nothing-here.mp4"),
            "empty" => "",
            "ftp" => "ftp://example.com/clip.mp4",
            "garbage" => Write("garbage.mp4", Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251)).ToArray()),
            // Cut in the middle of the pictures: it opens, plays a while, then breaks off.
            _ => Write("truncated.mp4", File.ReadAllBytes(VideoTestKit.Counter())[..(int)(new FileInfo(VideoTestKit.Counter()).Length * 0.6)]),
        };
        var (p, events) = Player();
        Assert.Equal(accepted, host.Run(() => p.Prepare(source)));
        host.Run(p.Play);
        host.StepUntil(() => p.HasFailed, "the failure");
        host.Step(5);
        var failed = Assert.Single(events.Seen, s => s.StartsWith("failed", StringComparison.Ordinal));
        Assert.Matches(reason, failed);
        Assert.Equal(0, events.Count("finished"));
        Assert.False(p.IsPlaying);
        Assert.False(p.CanPlay);
        Assert.DoesNotContain(dir, source.Length > 0 ? failed.Replace(source, "") : failed); // names the file, not where it lies
        Assert.Single(log, l => l.Contains("cannot play", StringComparison.Ordinal));

        // Playing again does nothing until the player is prepared with something that plays.
        host.Run(p.Play);
        host.Step(3);
        Assert.False(p.IsPlaying);
        Assert.True(host.Run(() => p.Prepare(VideoTestKit.Counter())));
        host.StepUntil(() => p.CanPlay, "a good clip after the failure");
        Assert.False(p.HasFailed);
    }

    [Fact]
    public void WithoutFfmpegEveryPlayerFailsAfterOneLogLine()
    {
        host.Run(() => host.Engine.Settings.SetString("Video.Ffmpeg", Path.Combine(dir, "no-ffmpeg-here")));
        var (a, ea) = Player("a");
        var (b, eb) = Player("b");
        Assert.False(host.Run(() => a.Prepare(VideoTestKit.Counter())));
        Assert.False(host.Run(() => b.Prepare(VideoTestKit.Counter())));
        host.Step(2);
        Assert.Equal(new[] { "failed: ffmpeg is not installed" }, ea.Seen);
        Assert.Equal(new[] { "failed: ffmpeg is not installed" }, eb.Seen);
        var line = Assert.Single(log);
        Assert.Contains("no-ffmpeg-here", line);
        Assert.Contains("Video.Ffmpeg", line);

        // Pointing the setting at a real ffmpeg makes videos play again without a restart.
        host.Run(() => host.Engine.Settings.SetString("Video.Ffmpeg", VideoTestKit.Ffmpeg()));
        Assert.True(host.Run(() => a.Prepare(VideoTestKit.Counter())));
        host.StepUntil(() => a.CanPlay, "the first frame");
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
