using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

// Playback. The room state names the cutscene the whole room watches; the master alone changes it.
// Every client that applies a state naming one sets it up and plays it from its cached file; the
// master's own end of playback ends the cutscene for the room. Each set-up is a "run": a reset, a
// stop or a new set-up starts a new run, and whatever an older run still had pending (its play
// routine, its end) is dropped.
public partial class VideoPlayerManager
{
    /// <summary>How long an opened file may take to become playable, and how long past its length a video may take to finish.</summary>
    public const float OpenTimeoutSeconds = 15f, FinishMarginSeconds = 10f;

    /// <summary>The cutscene's video (or its scene animation) is under way.</summary>
    public bool videoStarted;
    /// <summary>The cutscene this client is to set up or plays; -1 none.</summary>
    public int currentCutsceneId = -1;
    /// <summary>This client's set-up and playback of a cutscene are under way.</summary>
    public bool isCutscenePlaying;

    private int run;
    private int setUpId = -1;
    private bool playbackStarted, ended;
    // The cutscene this client played to its end, until the room state has moved on from it.
    private int finishedId = -1;

    /// <summary>The id this client set up (the requested one, before a room's own variant); -1 none.</summary>
    public int SetUpCutscene => isCutscenePlaying ? setUpId : -1;

    private RoomServices Services => manager.Services;

    /// <summary>Selects a cutscene to play unless one plays already (so repeated states do not restart it).</summary>
    public void SetCutscene(int videoId)
    {
        if (isCutscenePlaying || videoId == finishedId) return;
        currentCutsceneId = videoId;
    }

    /// <summary>A new request: this client's flags go back to idle; the video player is left alone.</summary>
    public void ResetCutscene()
    {
        // A set-up dropped before its film began takes its cover with it: nothing will end it now.
        if (isCutscenePlaying && !playbackStarted) SetVideoPlayerActive(false);
        run++;
        videoStarted = false;
        isCutscenePlaying = false;
        currentCutsceneId = -1;
        // A cutscene this client has finished stays finished until the room's state has moved on from it:
        // a state still naming it (one in flight when the end went out) must not start it again.
        SetButtonsInteractable(true);
    }

    /// <summary>A player's disconnection interrupts the cutscene; once everybody is back the state starts it again.</summary>
    public void StopVideo()
    {
        if (!videoPlayerInit) { NotInitialized(); return; }
        StopPlayback();
    }

    private void StopPlayback()
    {
        run++;
        videoStarted = false;
        mediaPlayer.Stop();
        StopRoutine("SetupCutscene", 3);
        StopRoutine("ShowVideo", 3);
        StopRoutine("FadeVideo", 3);
        isCutscenePlaying = false;
        currentCutsceneId = -1;
        SetVideoPlayerActive(false);
        subtitles.GameObject.SetActive(false);
        SetButtonsInteractable(true);
    }

    private void OnStateApplied(IRoomState state)
    {
        // Once the room has moved on from a cutscene this client finished, it may be asked for again.
        if (state.cutsceneState.currentVideoID != finishedId) finishedId = -1;
        // A new game's lobby has no cutscene: one still running here from the last game stops without its end.
        if (isCutscenePlaying && manager.PhaseOf(state) == RoomPhase.Lobby)
        {
            Log.Info("The room is back in its lobby; the cutscene still playing here stops.");
            StopPlayback();
        }
    }

    protected override void Update()
    {
        if (currentCutsceneId != -1 && videoPlayerInit) SetupCutscene();
        if (videoStarted)
        {
            if (mediaPlayer.IsPaused) mediaPlayer.Play();
            SetButtonsInteractable(false);
        }
        SendTimeToOthers();
        FollowLanguage();
        if (masterTime is { } m)
        {
            masterTime = null;
            FollowMaster(m.setUp, m.played, m.time);
        }
    }

    // ---- keeping in step with the master ----

    /// <summary>How often the master tells the others where it is in a cutscene, and how far from it another may drift before it skips to it.</summary>
    public const float TimeSyncSeconds = 0.5f, SkipApartSeconds = 1.5f, SkipPauseSeconds = 3f;
    private float sinceTimeSent;
    private double lastSkip = double.NegativeInfinity;
    // The newest word from the master, looked at once per frame (a frame may bring several).
    private (int setUp, int played, double time)? masterTime;

    private bool PlaysVideo => isCutscenePlaying && playbackStarted && !ended && mediaPlayer.IsPlaying;

    private void SendTimeToOthers()
    {
        if (!PlaysVideo || !manager.Client.IsMasterClient) { sinceTimeSent = 0; return; }
        sinceTimeSent += Time.UnscaledDeltaTime;
        if (sinceTimeSent < TimeSyncSeconds) return;
        sinceTimeSent = 0;
        byte code = manager.Profile.Events.CodeOf(RoomEvent.SYNC_CUTSCENE_TIME);
        if (code != 0) manager.raiseEventManager?.SendDataOthers(code, [setUpId, currentCutsceneId, mediaPlayer.Time]);
    }

    private void RegisterTimeHandler()
    {
        manager.raiseEventManager?.RegisterHandler(RoomEvent.SYNC_CUTSCENE_TIME, e =>
        {
            int last = Math.Max(videoList.Count - 1, 0);
            double time = e.Get<double>(2);
            if (!double.IsFinite(time) || time < 0) throw new FormatException("a cutscene's time is a number of seconds");
            OnMasterTime(e.Int(0, 0, last), e.Int(1, 0, last), time);
        }, EventSenders.Master);
    }

    /// <summary>The master's position in the cutscene it plays; the newest of a frame is followed.</summary>
    public void OnMasterTime(int setUp, int played, double time) => masterTime = (setUp, played, time);

    /// <summary>
    /// A client that plays the same video as the master and has drifted from it (it started late or early,
    /// or its device could not keep up) skips to where the room is, so that the room watches together.
    /// </summary>
    private void FollowMaster(int setUp, int played, double masterAt)
    {
        if (manager.Client.IsMasterClient || !PlaysVideo || setUp != setUpId || played != currentCutsceneId) return;
        double now = GameEngine.Current.Time.UnscaledTime;
        double there = masterAt + manager.Client.GetPing() / 2000.0;
        double behind = there - mediaPlayer.Time;
        if (Math.Abs(behind) < SkipApartSeconds || now - lastSkip < SkipPauseSeconds) return;
        if (mediaPlayer.Length > 0 && there >= mediaPlayer.Length - 0.25) return;
        lastSkip = now;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Cutscene {RowOf(played)?.videoName}: {Math.Abs(behind):0.0} s {(behind > 0 ? "behind" : "ahead of")} the master; skipping to {there:0.0} s"));
        mediaPlayer.Seek(there);
    }

    private void SetupCutscene()
    {
        if (isCutscenePlaying) return;
        isCutscenePlaying = true;
        run++;
        setUpId = currentCutsceneId;
        playbackStarted = ended = false;
        Services.Views.TurnOffAll(false);
        if (Services.Items is ICutsceneItemBar bar)
        {
            bar.SetInventoryBarActive(false);
            bar.CloseBoxes();
        }
        if (profile.Rules.StopsMusicAtSetup) Services.Audio.StopBackground();
        StopRoutine("SetupCutscene", 3);
        StartRoutine(_SetupCutscene(run), "SetupCutscene", 3);
    }

    private IEnumerator _SetupCutscene(int forRun)
    {
        Services.Avatars.ShowOrHideAvatars(true);
        SetButtonsInteractable(false);
        int banner = manager.GetCutsceneState()?.currentPuzzleSolve ?? -1;
        if (banner != -1 && profile.BannerScenes.Contains(banner))
        {
            profile.Rules.AroundBanner(this, currentCutsceneId, afterBanner: false);
            Services.Views.ShowSolution(banner, "");
            yield return new WaitForSeconds(3f);
            if (forRun != run) yield break;
            profile.Rules.AroundBanner(this, currentCutsceneId, afterBanner: true);
        }
        currentCutsceneId = profile.Rules.Variant(this, currentCutsceneId);
        if (profile.Rules.SceneInstead(this, currentCutsceneId) is { } scene)
        {
            videoStarted = true;
            playbackStarted = true;
            StartRoutine(PlayScene(scene, forRun));
            yield break;
        }
        Services.Panels.FadeBlackScreen(true, 0);
        // The display covers the room from here, black until the film's first frame: opening the file takes
        // a moment, and a fade out meanwhile (a move's, the last film's) must not hand the room back to the
        // players, whose taps the film would then swallow.
        SetVideoPlayerActive(true);
        PreloadVideo(currentCutsceneId);
        SkipToPosition(0);
        PlayVideo();
    }

    private IEnumerator PlayScene(CutsceneScene scene, int forRun)
    {
        yield return scene.Animation;
        if (forRun != run) yield break;
        if (scene.RunsEndRoutine) { EndVideoCallback(); yield break; }
        // The animation ended the cutscene for the room; this client's flags go back to idle too, so the
        // next cutscene the room asks for is not refused as "already playing".
        videoStarted = false;
        isCutscenePlaying = false;
        currentCutsceneId = -1;
        SetButtonsInteractable(true);
    }

    /// <summary>Opens the cutscene's cached file without starting it.</summary>
    public void PreloadVideo(int id)
    {
        var row = RowOf(id);
        if (row is null)
        {
            Log.Info($"No such video with id: {id} found in videoList");
            return;
        }
        if (!videoPlayerInit) { NotInitialized(); return; }
        mediaPlayer.Close();
        bool opened = row.url.Length > 0 && mediaPlayer.Prepare(Cache.VideoFile(row));
        Log.Info(opened ? "True" : "False");
    }

    /// <summary>Seeks the open media.</summary>
    public void SkipToPosition(double position) => mediaPlayer.Seek(position);

    public void PlayVideo()
    {
        if (!videoPlayerInit) { NotInitialized(); return; }
        StopRoutine("ShowVideo", 3);
        StartRoutine(_PlayVideo(run), "ShowVideo", 3);
    }

    private IEnumerator _PlayVideo(int forRun)
    {
        var row = RowOf(currentCutsceneId);
        if (row is null)
        {
            EndAfterProblem("there is no such cutscene");
            yield break;
        }
        subtitles.Clear();
        subtitles.GameObject.SetActive(false);
        if (row.hasSubtitles)
        {
            subtitles.GameObject.SetActive(true);
            LoadSubtitles(row);
        }
        yield return profile.Rules.BeforeVideo(this, currentCutsceneId);
        if (forRun != run) yield break;
        SetVideoPlayerAlpha(1);

        // Waits have limits: a file that never opens, or a video that never finishes, ends the cutscene
        // here (as its end would) instead of holding the room.
        var opening = Clock.Start();
        while (!mediaPlayer.CanPlay)
        {
            if (forRun != run) yield break;
            if (mediaPlayer.HasFailed || mediaPlayer.Source is null)
            {
                EndAfterProblem(mediaPlayer.Error ?? "it could not be opened");
                yield break;
            }
            if (opening.Passed(OpenTimeoutSeconds))
            {
                EndAfterProblem($"it did not open within {OpenTimeoutSeconds:0} s");
                yield break;
            }
            yield return null;
        }

        SetVideoPlayerActive(true);
        mediaPlayer.Loop = true;
        mediaPlayer.Play();
        playbackStarted = true;
        var playing = Clock.Start();
        if (profile.StartedAfterSeconds <= 0) videoStarted = true;
        double length = mediaPlayer.Length;
        if (profile.Rules.OverlayFadeStart(currentCutsceneId, length) is { } fadeAt)
            StartRoutine(FadeOverlayAt(fadeAt, forRun));
        bool faded = false, loopOff = false;
        while (true)
        {
            if (forRun != run || ended) yield break;
            double t = playing.Engine;
            if (!faded && t >= 0.5)
            {
                faded = true;
                Services.Panels.FadeBlackScreen(false, 0.15f);
            }
            if (!loopOff && t >= profile.LoopOffAfterSeconds)
            {
                loopOff = true;
                mediaPlayer.Loop = false;
            }
            if (!videoStarted && t >= profile.StartedAfterSeconds) videoStarted = true;
            if (mediaPlayer.HasFailed)
            {
                EndAfterProblem(mediaPlayer.Error ?? "it stopped");
                yield break;
            }
            if (loopOff && playing.Passed(Math.Max(length, profile.LoopOffAfterSeconds) + FinishMarginSeconds))
            {
                EndAfterProblem($"it did not finish within {FinishMarginSeconds:0} s of its length");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator FadeOverlayAt(double at, int forRun)
    {
        float waited = 0;
        while (waited < at)
        {
            if (forRun != run) yield break;
            waited += Time.DeltaTime;
            yield return null;
        }
        Log.Info("Start Fade");
        StopRoutine("FadeVideo", 3);
        StartRoutine(SetVideoPlayerAlpha(1, 0, 4.5f), "FadeVideo", 3);
    }

    private void EndAfterProblem(string why)
    {
        string name = RowOf(currentCutsceneId)?.videoName ?? currentCutsceneId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warning($"Cutscene {name} cannot play ({why}); it ends here.");
        playbackStarted = true;
        EndVideoCallback();
    }

    private void OnFinished(VideoPlayer _)
    {
        // However short the video, its end ends the cutscene on this client.
        if (isCutscenePlaying && playbackStarted && !ended) EndVideoCallback();
    }

    private void OnFailed(VideoPlayer _, string reason)
    {
        if (isCutscenePlaying && playbackStarted && !ended) EndAfterProblem(reason);
    }

    /// <summary>The end routine of the cutscene this client set up; the master's end ends it for the room.</summary>
    public void EndVideoCallback()
    {
        if (!isCutscenePlaying || ended) return;
        ended = true;
        StartRoutine(EndVideo(run, setUpId));
    }

    private IEnumerator EndVideo(int forRun, int id)
    {
        // The end acts on the cutscene this client set up, whatever the room's record says by now.
        var row = RowOf(id);
        Log.Info($"Cutscene {row?.videoName ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)} ended");
        isCutscenePlaying = false;
        videoStarted = false;
        currentCutsceneId = -1;
        finishedId = id;
        mediaPlayer.Close();
        SetVideoPlayerActive(false);
        subtitles.Clear();
        subtitles.GameObject.SetActive(false);
        SetButtonsInteractable(true);
        profile.Rules.OnEnded(this, row);
        if (row is { fadeOut: true })
        {
            Services.Panels.FadeBlackScreen(true, 0);
            yield return new WaitForSeconds(0.25f);
            Services.Panels.FadeBlackScreen(false, 0.25f);
        }
        else Services.Panels.FadeBlackScreen(false, 0);
        if (forRun != run) yield break;
        var state = manager.LocalState;
        profile.Rules.AfterEnd(this, row, state);
        if (state is not null && row is not null && manager.Profile.Rules.IsEndingCutscene(state, row.id))
            manager.CheckEndingAchievements(state.gameInfo.timeElapsed);
        if (manager.Client.IsMasterClient) manager.raiseEventManager?.SendCutsceneState(-1);
    }

    /// <summary>The cinematic volume, 0 to 1.</summary>
    public void SetVolume(float volume)
    {
        if (!videoPlayerInit) { NotInitialized(); return; }
        mediaPlayer.Volume = volume;
    }

    /// <summary>After a change of language: the running cutscene's subtitles in the new language.</summary>
    public void SwitchSubtitleLanguage()
    {
        if (!videoPlayerInit) { NotInitialized(); return; }
        if (currentCutsceneId == -1 || RowOf(currentCutsceneId) is not { hasSubtitles: true } row) return;
        subtitles.GameObject.SetActive(true);
        LoadSubtitles(row);
    }

    private string subtitleLanguage = "";

    // A change of language while a subtitled cutscene plays switches its subtitles at once.
    private void FollowLanguage()
    {
        if (!isCutscenePlaying || !subtitles.GameObject.ActiveSelf) return;
        if (Zorvan.Translation.TranslationManager.Instance?.CurrentLanguage is { } lang && lang != subtitleLanguage) SwitchSubtitleLanguage();
    }

    private void LoadSubtitles(Video row)
    {
        string lang = Zorvan.Translation.TranslationManager.Instance?.CurrentLanguage ?? "en";
        subtitleLanguage = lang;
        if (!CutsceneCache.IsLanguageCode(lang))
        {
            Log.Warning($"The language '{lang}' is not a language code; the cutscene plays without subtitles.");
            return;
        }
        subtitles.Load(Cache.SubtitleFile(row, lang));
    }

    /// <summary>The display's size: wider for room B's endings.</summary>
    public void SetVideoPlayerSize(bool intro)
    {
        // The sizes are those of a 1920 × 1080 screen, kept as shares of whatever screen the room has.
        var share = (intro ? new Vector2(2133, 1280) : new Vector2(1920, 1280)) / new Vector2(1920, 1080);
        var rt = videoPlayer.Transform.GetChild(0).RectTransform!;
        rt.AnchorMin = new Vector2(0.5f, 0.5f) - share / 2;
        rt.AnchorMax = new Vector2(0.5f, 0.5f) + share / 2;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    public void SetVideoPlayerActive(bool active) => videoPlayer.SetActive(active);

    public void SetVideoPlayerAlpha(float alpha)
    {
        if (videoPlayer.Transform.GetChild(0).GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    /// <summary>A routine that fades the display's opacity from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public IEnumerator SetVideoPlayerAlpha(float start, float end, float duration)
    {
        if (videoPlayer.Transform.GetChild(0).GameObject.GetComponent<CanvasGroup>() is not { } group) yield break;
        float t = 0;
        while (t < duration)
        {
            group.Alpha = Mathf.Lerp(start, end, t / duration);
            t += Time.DeltaTime;
            yield return null;
        }
        group.Alpha = end;
    }

    public bool IsVideoPlaying()
    {
        if (!videoPlayerInit) NotInitialized();
        return false;
    }

    public void CallActionAfterVideoEnd(Action action) { }

    /// <summary>The table row of an id; null for none.</summary>
    public Video? RowOf(int id) => id >= 0 && id < videoList.Count ? videoList[id] : null;

    private void SetButtonsInteractable(bool on)
    {
        if (manager?.Services is not { } s) return;
        (s.Items as ICutsceneItemBar)?.SetInventoryButtonInteractable(on);
        (s.Hints as ICutsceneHintButton)?.SetHintsInteractable(on);
    }

    /// <summary>
    /// Time since a moment, on the engine's clock and on the wall clock. A limit has passed only when
    /// both say so: in the window they agree, and a test that steps faster or slower than real time
    /// never hits a limit by luck.
    /// </summary>
    private readonly struct Clock
    {
        private readonly double engineStart;
        private readonly long wallStart;

        private Clock(double engineStart, long wallStart) { this.engineStart = engineStart; this.wallStart = wallStart; }

        public static Clock Start() => new(GameEngine.Current.Time.UnscaledTime, Stopwatch.GetTimestamp());
        public double Engine => GameEngine.Current.Time.UnscaledTime - engineStart;
        public bool Passed(double seconds) => Engine >= seconds && Stopwatch.GetElapsedTime(wallStart).TotalSeconds >= seconds;
    }
}
