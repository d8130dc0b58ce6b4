using System.Diagnostics;

namespace Zorvan.Engine.Video;

/// <summary>
/// Plays one video file or http(s) stream: the picture into <see cref="Texture"/>, the sound into
/// the engine's mixer (group <see cref="AudioGroup"/>). ffmpeg decodes in child processes; the
/// clock is the count of the video's sound samples the mixer has played, and each frame shows the
/// picture due at that count, so sound and picture stay in step however long the video runs. A
/// frame that is not decoded yet holds the clock (the sound waits a moment rather than run ahead).
/// Without sound the clock follows the engine's unscaled time the same way.
/// <para>
/// Life of a video: <see cref="Prepare"/> opens it without starting it and shows its first frame
/// (<see cref="CanPlay"/>, <see cref="Ready"/>); <see cref="Play"/>, <see cref="Pause"/> and
/// <see cref="Seek"/> move it; at its end it loops (<see cref="Loop"/>) or stops with
/// <see cref="Finished"/>. Anything that keeps it from playing (no ffmpeg, a file that is missing,
/// damaged or cut short, a stream that stalls) ends in <see cref="Failed"/> with the reason, and
/// the player plays nothing until it is prepared again. Events are raised on the main thread.
/// </para>
/// </summary>
public sealed class VideoPlayer : Behaviour, IAudioStream
{
    // With neither a frame nor a sound sample for this long (wall clock), a video counts as stalled.
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);
    private const double Epsilon = 1e-7;
    // A clock waiting for the next picture stops one sample short of its time, on the last picture decoded.
    private const double Hold = 1.0 / AudioSystem.OutputRate;

    private float volume = 1f;

    /// <summary>Starts again from the beginning at the end instead of finishing.</summary>
    public bool Loop { get; set; }
    /// <summary>Silences the sound; the video keeps its time.</summary>
    public bool Mute { get; set; }
    /// <summary>The sound's volume, 0 to 1, times the mixer's group and master volumes.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>The mixer group the sound plays in.</summary>
    public string AudioGroup { get; set; } = AudioMixer.Cinematic;

    /// <summary>The first frame is shown and enough sound is buffered to start (after each prepare and seek).</summary>
    public event Action<VideoPlayer>? Ready;
    /// <summary>Playback reached the end and <see cref="Loop"/> was off.</summary>
    public event Action<VideoPlayer>? Finished;
    /// <summary>The video cannot play; the text says why.</summary>
    public event Action<VideoPlayer, string>? Failed;

    [NoCopy] private string? source;
    [NoCopy] private Ffmpeg.Source input;
    [NoCopy] private MediaInfo? info;
    [NoCopy] private Probe? probe;
    [NoCopy] private double? pendingSeek;
    [NoCopy] private VideoDecoder? video;
    [NoCopy] private AudioDecoder? audio;
    [NoCopy] private FrameRate rate;
    [NoCopy] private Texture? texture;
    [NoCopy] private byte[][]? frameBuffers;
    [NoCopy] private float[]? ring;
    [NoCopy] private bool hasPicture, shownThisRun, readyRaised, quietRestart;
    [NoCopy] private bool playing, finished, failed, failureToRaise, logFailure;
    [NoCopy] private string? error;
    [NoCopy] private double start, extra;
    [NoCopy] private long audioFrames;
    [NoCopy] private bool audioDone;
    [NoCopy] private long lastProgressBytes;
    [NoCopy] private double lastProgressClock;
    [NoCopy] private long lastProgressAt;
    [NoCopy] private bool registered;
    [NoCopy] private AudioSystem? mixer;
    [NoCopy] private double lag;

    /// <summary>The path or address last prepared; null when closed.</summary>
    public string? Source => source;
    /// <summary>What the media holds, once it has been opened.</summary>
    public MediaInfo? Info => info;
    /// <summary>The picture (RGBA, the video's size); null until a frame has been shown.</summary>
    public Texture? Texture => hasPicture ? texture : null;
    /// <summary>Width over height of the picture; 0 when unknown.</summary>
    public float Aspect => info is { HasVideo: true } i ? i.Width / (float)i.Height : 0f;

    /// <summary>
    /// The current position, in seconds from the start of the media: the sound heard now (what the
    /// mixer has played less what the sound device still holds), and the picture shown with it.
    /// </summary>
    public double Time => Math.Max(start, Mixed - lag);

    // The media time up to which sound has gone to the mixer.
    private double Mixed => start + audioFrames / (double)AudioSystem.OutputRate + extra;
    /// <summary>The media's length in seconds; 0 while unknown.</summary>
    public double Length => info?.Duration ?? 0;

    public bool IsPlaying => playing;
    /// <summary>Opened, not playing, not at its end and not stopped.</summary>
    public bool IsPaused => !playing && !finished && !failed && source is not null && (probe is not null || video is not null || audio is not null);
    /// <summary>Played to its end (and not looping).</summary>
    public bool IsFinished => finished;
    public bool HasFailed => failed;
    /// <summary>Why it cannot play; null while it can.</summary>
    public string? Error => error;

    /// <summary>The first frame at the current position is shown and the sound is buffered: playing starts at once.</summary>
    public bool CanPlay => !failed && info is not null && (video is not null || audio is not null) && (!info.HasVideo || shownThisRun) && AudioPrimed;

    /// <summary>Frames shown since the video was prepared.</summary>
    [field: NoCopy] public long FramesShown { get; private set; }
    /// <summary>Frames skipped or shown more than one frame after their time, since the video was prepared.</summary>
    [field: NoCopy] public long LateFrames { get; private set; }

    private bool AudioPrimed => audio is null || audioDone || audio.Ended || audio.Available >= AudioSystem.OutputRate / 10 || audioFrames > 0;

    private VideoSystem Videos => VideoSystem.Of(GameEngine.Current);

    /// <summary>
    /// Opens a local file or an http(s) address without starting it. False when it cannot be
    /// opened at all (nothing given, no such file, no ffmpeg); <see cref="Failed"/> follows then
    /// too, and later for anything found while opening (a damaged file, an unreachable address).
    /// </summary>
    public bool Prepare(string pathOrUrl)
    {
        Close();
        source = pathOrUrl ?? "";
        if (!Ffmpeg.TryMakeSource(pathOrUrl, out input, out var reason))
        {
            Fail(reason, log: true);
            return false;
        }
        var exe = Videos.Executable;
        if (exe is null)
        {
            // The system has said so once for the engine; the event says it to whoever waits.
            Fail("ffmpeg is not installed", log: false);
            return false;
        }
        probe = Probe.Start(exe, input);
        MarkProgress();
        return true;
    }

    /// <summary>Starts or resumes playback; after the end or a stop, from the beginning.</summary>
    public void Play()
    {
        if (failed || source is null) return;
        if (finished || (probe is null && video is null && audio is null))
        {
            finished = false;
            if (info is not null) StartRun(0);
            else pendingSeek ??= 0;
        }
        if (!playing) MarkProgress();
        playing = true;
    }

    public void Pause() => playing = false;

    /// <summary>Stops playback and decoding; the position goes back to the start and <see cref="Play"/> begins there.</summary>
    public void Stop()
    {
        playing = false;
        finished = false;
        EndRun();
        start = extra = 0;
        audioFrames = 0;
        pendingSeek = null;
    }

    /// <summary>Goes to <paramref name="seconds"/> (clamped to the media), keeping whether it plays; shows that frame when paused.</summary>
    public void Seek(double seconds)
    {
        if (failed || source is null) return;
        if (double.IsNaN(seconds)) seconds = 0;
        seconds = Math.Max(0, Length > 0 ? Math.Min(seconds, Length) : seconds);
        finished = false;
        if (info is null) { pendingSeek = seconds; return; }
        StartRun(seconds);
    }

    /// <summary>Lets go of the media: decoding stops and the picture goes away.</summary>
    public void Close()
    {
        StopDecoding();
        source = null;
        info = null;
        pendingSeek = null;
        hasPicture = false;
        playing = finished = failed = failureToRaise = false;
        error = null;
        start = extra = 0;
        audioFrames = 0;
        FramesShown = LateFrames = 0;
    }

    protected override void OnEnable()
    {
        Videos.Add(this);
        mixer = AudioSystem.Of(GameEngine.Current);
        mixer.AddStream(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        registered = false;
        Videos.Remove(this);
        mixer?.RemoveStream(this);
    }

    protected override void OnDestroy() => Close();

    private void StartRun(double at)
    {
        EndRun();
        var i = info!;
        start = at;
        extra = 0;
        audioFrames = 0;
        audioDone = !i.HasAudio;
        shownThisRun = false;
        readyRaised = quietRestart;
        quietRestart = false;
        var exe = Videos.Executable;
        if (exe is null) { Fail("ffmpeg is not installed", log: false); return; }
        try
        {
            double expected = i.Duration > 0 ? i.Duration - at : 0;
            if (i.HasVideo)
            {
                var (w, h) = i.DecodeSize();
                rate = FrameRate.From(i.FrameRate);
                if (texture is null || texture.Width != w || texture.Height != h)
                {
                    texture = new Texture(w, h) { Name = "Video", KnownOpaque = true };
                    texture.Fill(Color.Black);
                    texture.Apply();
                    frameBuffers = null;
                }
                frameBuffers ??= VideoDecoder.MakeBuffers(w, h);
                video = new VideoDecoder(exe, Ffmpeg.VideoArgs(input, at, w, h, rate), w, h, rate, frameBuffers) { ExpectedSeconds = expected };
            }
            if (i.HasAudio)
            {
                ring ??= AudioDecoder.MakeRing();
                audio = new AudioDecoder(exe, Ffmpeg.AudioArgs(input, at), ring) { ExpectedSeconds = expected };
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Fail("ffmpeg could not be run: " + e.Message, log: true);
            return;
        }
        MarkProgress();
    }

    private void StopDecoding()
    {
        probe?.Cancel();
        probe = null;
        EndRun();
    }

    private void EndRun()
    {
        // Disposing waits for the reading thread, so the buffers are free for the next run.
        video?.Dispose();
        video = null;
        audio?.Dispose();
        audio = null;
        shownThisRun = false;
    }

    private void Fail(string reason, bool log)
    {
        StopDecoding();
        playing = false;
        finished = false;
        failed = true;
        error = Sanitise(reason);
        failureToRaise = true;
        logFailure = log;
    }

    // An address may carry a signature in its query: messages name the file, never the whole address.
    private string Sanitise(string reason)
    {
        if (input.Input is { Length: > 0 } raw) reason = reason.Replace(raw, MediaName(), StringComparison.Ordinal);
        return reason;
    }

    private string MediaName()
    {
        var shown = input.Display is { Length: > 0 } d ? d : source ?? "";
        int cut = shown.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) shown = shown[..cut];
        var name = Path.GetFileName(shown.TrimEnd('/', '\\'));
        return name.Length > 0 ? name : "(no name)";
    }

    /// <summary>The mixer takes the video's sound here; how much it takes is the video's clock.</summary>
    void IAudioStream.Render(float[]? mix, int frames, AudioMixer mixer)
    {
        var a = audio;
        if (!playing || a is null || audioDone) return;
        int allowed = frames;
        var v = video;
        if (v is not null && !v.Ended)
        {
            // Never play sound past the last decoded picture.
            double until = start + rate.TimeOf(v.Decoded) - Hold;
            double room = (until - Mixed) * AudioSystem.OutputRate;
            allowed = room <= 0 ? 0 : room >= frames ? frames : (int)room;
        }
        float gain = Mute ? 0f : volume * mixer.EffectiveVolume(AudioGroup);
        int got = allowed > 0 ? a.Read(mix, allowed, gain) : 0;
        audioFrames += got;
        if (got < frames && a.Ended && a.Available == 0 && a.Failure is null) audioDone = true;
    }

    internal void Tick(float dt)
    {
        if (failureToRaise) { RaiseFailure(); return; }
        if (probe is { Done: true } p)
        {
            probe = null;
            if (p.Error is not null || p.Info is null) { Fail(p.Error ?? "it could not be read", log: true); RaiseFailure(); return; }
            info = p.Info;
            double at = pendingSeek ?? 0;
            pendingSeek = null;
            StartRun(at);
            if (failureToRaise) { RaiseFailure(); return; }
        }
        var v = video;
        var a = audio;
        if (v is null && a is null) return;

        string? broke = v?.Failure ?? a?.Failure;
        if (broke is not null) { Fail($"it could not be decoded ({broke})", log: true); RaiseFailure(); return; }

        // While sound plays, the picture waits for it to leave the device; after, it runs on the engine's clock.
        lag = a is not null && !audioDone && playing ? mixer?.OutputLatency ?? 0 : 0;
        if (playing && (a is null || audioDone))
        {
            double t = Mixed + dt;
            if (v is not null && !v.Ended) t = Math.Min(t, Math.Max(Mixed, start + rate.TimeOf(v.Decoded) - Hold));
            extra += t - Mixed;
        }

        if (v is not null) Present(v);

        if (!readyRaised && CanPlay)
        {
            readyRaised = true;
            Raise(Ready, "Ready");
        }

        if (playing && (v is null || (v.Ended && !v.TryPeek(out _) && Time >= start + rate.TimeOf(v.Decoded) - Epsilon)) && (a is null || audioDone))
        {
            if (Loop)
            {
                quietRestart = true;
                StartRun(0);
                return;
            }
            playing = false;
            finished = true;
            EndRun();
            Raise(Finished, "Finished");
            return;
        }
        Watch();
    }

    private void Present(VideoDecoder v)
    {
        double now = Time;
        double frame = rate.TimeOf(1);
        while (v.TryPeek(out long k))
        {
            double due = start + rate.TimeOf(k);
            // The first frame of a run shows at once, also while paused, so a prepared video shows its start.
            if (shownThisRun && due > now + Epsilon) break;
            if (v.TryPeekSecond(out long next) && start + rate.TimeOf(next) <= now + Epsilon)
            {
                v.Pop();
                LateFrames++;
                continue;
            }
            var tex = texture!;
            v.Oldest.AsSpan(0, v.FrameBytes).CopyTo(tex.RawRgba);
            v.Pop();
            tex.Apply();
            hasPicture = true;
            FramesShown++;
            if (shownThisRun && playing && now - due > frame + Epsilon) LateFrames++;
            shownThisRun = true;
            break;
        }
    }

    private void MarkProgress()
    {
        lastProgressAt = Stopwatch.GetTimestamp();
        lastProgressBytes = (video?.BytesRead ?? 0) + (audio?.BytesRead ?? 0);
        lastProgressClock = Mixed;
    }

    /// <summary>A video that is waited on (opening, or playing) and gets neither picture nor sound for a long time has stalled.</summary>
    private void Watch()
    {
        bool waiting = playing || !CanPlay;
        long bytes = (video?.BytesRead ?? 0) + (audio?.BytesRead ?? 0);
        if (!waiting || bytes != lastProgressBytes || Mixed != lastProgressClock) { MarkProgress(); return; }
        if (Stopwatch.GetElapsedTime(lastProgressAt) > StallLimit)
        {
            Fail($"neither picture nor sound arrived for {StallLimit.TotalSeconds:0} s", log: true);
            RaiseFailure();
        }
    }

    private void RaiseFailure()
    {
        if (!failureToRaise) return;
        failureToRaise = false;
        if (logFailure) Log.Warning($"Video {MediaName()} cannot play: {error}.");
        var handlers = Failed;
        if (handlers is null) return;
        try { handlers(this, error ?? ""); }
        catch (Exception e) { Log.Error($"A video failure handler failed: {e}"); }
    }

    private void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Error($"A video {what} handler failed: {e}"); }
    }
}
