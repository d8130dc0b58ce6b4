/*
 * Tests sound playback through a headless engine whose clock moves 0.02 s per Step, so that
 * positions and mixed samples can be worked out by hand. Each test gets its own host and temporary
 * folder, sets up sources through host.Run, then steps the host to advance playback. Mixed audio
 * is read back from a Sink handed to UseOutput, and the log lines gathered since construction show
 * the warnings. Where no Sink is used, IsPlaying and Time tell how far playback has come.
 */
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-audio-").FullName;
    private readonly HeadlessHost host;
    private readonly List<string> log = new();

    // 1/50 s frames are 960 output frames each at 48 kHz, with no rounding left over.
    public AudioSourceTests()
    {
        host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false }, fixedStep: 0.02f);
        host.Engine.Logger.MessageLogged += (_, m) => log.Add(m);
    }

    /// <summary>
    /// The host goes first, so the engine is shut down before its data folder is deleted.
    /// </summary>
    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    /// <summary>Keeps every mixed frame, as a device would play it.</summary>
    private sealed class Sink : IAudioOutput
    {
        public readonly List<float> Left = new();
        public bool Fail;
        public void Submit(float[] stereo, int frames)
        {
            if (Fail) throw new InvalidOperationException("device unplugged");
            // Samples are interleaved left then right, so frame i has its left sample at 2 * i.
            // The loop is bounded by frames, not by the length of the array.
            for (int i = 0; i < frames; i++) Left.Add(stereo[2 * i]);
        }
        public void Dispose() { }
    }

    /// <summary>
    /// The cast drops any fraction of a sample. 0.1 s at 48000 Hz gives 4800 samples, exactly five
    /// steps of 960 frames.
    /// </summary>
    private static AudioClip Constant(string name, float value, float seconds, int rate = 48000)
        => AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    private AudioSource Source(string name = "fx") => host.Run(() => new GameObject(name).AddComponent<AudioSource>());

    [Fact]
    public void OneShotsOverlapAndMixOnTopOfEachOther()
    {
        var sink = new Sink();
        var src = Source();
        host.Run(() => AudioSystem.Current.UseOutput(sink));
        host.Step();
        var beep = Constant("beep", 0.25f, 0.1f);
        // Overlapping shots add up: 0.25 plus 0.25 * 0.5 gives the 0.375 expected below.
        host.Run(() => { src.PlayOneShot(beep); src.PlayOneShot(beep, 0.5f); });
        Assert.True(src.IsPlaying);
        host.Step(4); // 0.08 s: both sound
        Assert.Equal(0.375f, sink.Left[^1], 4);
        // Starts at 0.08 s and so lasts until 0.18 s, past the end of the first two.
        host.Run(() => src.PlayOneShot(beep));
        host.Step(2); // the first two ended at 0.1 s, the third plays on
        Assert.Equal(0.25f, sink.Left[^1], 4);
        // Reaches 0.22 s, when the third beep is over too and the mix is back at zero.
        host.Step(5);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, sink.Left[^1]);
    }

    [Fact]
    public void LoopingBackgroundKeepsTimeByTheClockWithoutADevice()
    {
        var src = Source("bg");
        host.Step();
        host.Run(() => { src.Clip = Constant("music", 0.1f, 0.5f); src.Loop = true; src.Play(); });
        host.Step(60); // 1.2 s of a 0.5 s loop
        Assert.True(src.IsPlaying);
        // 1.2 s is two passes of 0.5 s plus 0.2 s; Time is the place within the current pass, not
        // the total played.
        Assert.Equal(0.2f, src.Time, 3);
        host.Run(() => src.Loop = false);
        // 15 steps add 0.3 s to the 0.2 s already played, which lands on the clip's end at 0.5 s.
        // Time then goes back to 0.
        host.Step(15); // runs out at the end of this pass
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // Game time stopping does not stop music; pausing does.
        host.Run(() => { src.Loop = true; src.Play(); Time.TimeScale = 0f; });
        host.Step(5);
        Assert.Equal(0.1f, src.Time, 3);
        host.Run(() => src.Pause());
        host.Step(5);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.1f, src.Time, 3);
        // Playback resumes from 0.1 s, so five steps lead to 0.2 s; a restart would read 0.1 s
        // again.
        host.Run(() => src.UnPause());
        host.Step(5);
        Assert.Equal(0.2f, src.Time, 3);
        host.Run(() => src.Clip = Constant("other", 0.1f, 1f)); // swapping the clip stops the old one
        Assert.False(src.IsPlaying);
        host.Run(() => { src.Play(); src.GameObject.SetActive(false); });
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Expected is volume * fxVolume * master while the source is in the SoundFx group, as in the
    /// second row: 0.5 * 0.5 * 1 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, "SoundFx", 0.5f, false, 1f, 0.5f)]
    [InlineData(0.5f, "SoundFx", 0.5f, false, 1f, 0.25f)]
    [InlineData(1f, "Music", 0.5f, false, 1f, 1f)] // another group's volume does not apply
    [InlineData(1f, "SoundFx", 1f, true, 1f, 0f)]   // muted source
    [InlineData(1f, null, 0.2f, false, 0.5f, 0.5f)] // no group: master only
    public void VolumeMultipliesSourceGroupAndMaster(float volume, string? group, float fxVolume, bool mute, float master, float expected)
    {
        var sink = new Sink();
        var src = Source();
        host.Run(() =>
        {
            AudioSystem.Current.UseOutput(sink);
            Zorvan.Engine.Audio.Mixer.SetVolume(AudioMixer.SoundFx, fxVolume);
            Zorvan.Engine.Audio.Mixer.MasterVolume = master;
            src.Volume = volume;
            src.Group = group;
            src.Mute = mute;
            src.Clip = Constant("tone", 1f, 1f);
            src.Play();
        });
        host.Step(2);
        Assert.Equal(expected, sink.Left[^1], 4);
        // Holds for the muted row as well: a silent source still counts as playing.
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void ResamplesAndSpreadsMonoToBothSides()
    {
        var sink = new Sink();
        var src = Source();
        host.Run(() => AudioSystem.Current.UseOutput(sink));
        host.Step();
        // A 24 kHz ramp played at 48 kHz: each input step becomes two output frames, halfway values between.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 24000).Select(i => i / 24000f).ToArray(), 1, 24000);
        host.Run(() => { src.Clip = ramp; src.Play(); });
        // Drops the output mixed before the ramp began, so index 0 is the ramp's first frame.
        sink.Left.Clear();
        host.Step();
        // Output frame n reads input position n / 2. Frame 1 lies halfway between samples 0 and 1,
        // and the last one, frame 959, at position 479.5.
        Assert.Equal(0.5f / 24000f, sink.Left[1], 7);
        Assert.Equal(479.5f / 24000f, sink.Left[^1], 6);
    }

    [Fact]
    public void NoDeviceMeansSilenceAndOneLogLine()
    {
        var src = Source();
        host.Step();
        // Whether a device opens depends on the machine, so the log is checked here only after a
        // failure. The second attempt must not add another line.
        bool opened = host.Run(() => AudioSystem.Current.OpenDevice());
        host.Run(() => AudioSystem.Current.OpenDevice());
        if (!opened) Assert.Single(log, m => m.Contains("No audio device"));

        // A device that fails later goes silent the same way; playback goes on by the clock.
        var sink = new Sink { Fail = true };
        host.Run(() => { AudioSystem.Current.UseOutput(sink); src.Clip = Constant("c", 0.5f, 1f); src.Play(); });
        host.Step(10);
        Assert.False(host.Run(() => AudioSystem.Current.HasOutput));
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        // One line in total on either kind of machine: the failing sink writes it if a device had
        // opened before, and adds none if the line was already there.
        Assert.Single(log, m => m.Contains("No audio device"));
    }

    [Fact]
    public void PlayingASwitchedOffSourceWarnsAndDoesNothing()
    {
        var src = Source();
        // Play and PlayOneShot warn separately, which makes the two lines counted below.
        host.Run(() => { src.Enabled = false; src.Clip = Constant("c", 1f, 1f); src.Play(); src.PlayOneShot(src.Clip); });
        host.Step(2);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, log.Count(m => m.Contains("switched off")));
        // With PlayOnAwake set, enabling the component starts the clip without a call to Play.
        host.Run(() => { src.PlayOnAwake = true; src.Enabled = true; });
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void MicrophoneFailsQuietlyAndDeliversInjectedSamples()
    {
        var mic = host.Run(() => AudioSystem.Current.Microphone);
        bool real = host.Run(() => Microphone.Start("no such device"));
        Assert.False(real);
        Assert.Single(log, m => m.Contains("Microphone unavailable"));
        Assert.False(mic.IsRecording);

        var got = new List<float>();
        mic.SamplesCaptured += (s, rate) => { got.AddRange(s.ToArray()); Assert.Equal(16000, rate); };
        mic.Inject(new[] { 0.5f }); // not recording: dropped
        mic.StartSimulated(16000);
        mic.Inject(new[] { 0.1f, -0.8f, 0.3f });
        Assert.Equal(new[] { 0.1f, -0.8f, 0.3f }, got);
        // Level is the largest absolute sample, so -0.8 reads as 0.8.
        Assert.Equal(0.8f, mic.Level, 5);
        mic.Stop();
        Assert.Equal(0f, mic.Level);
    }
}
