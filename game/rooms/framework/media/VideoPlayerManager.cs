using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The room's cutscene player, written once for both rooms (each room's thin class supplies nothing but
/// its name; its <see cref="CutsceneTables"/> carries the tables and rules). When a player joins it makes sure
/// every cutscene of the room and every language's subtitles lie verified on the device (this file),
/// and it plays the cutscene the room state names on every client at once (VideoPlayerManager.Playback.cs).
/// </summary>
public partial class VideoPlayerManager : Behaviour, ICutscenes
{
    public static VideoPlayerManager? Instance => Singleton.Get<VideoPlayerManager>();

    public GameStateManager manager = null!;
    public CutsceneTables profile = null!;

    /// <summary>The built-in table, each row with its address.</summary>
    public List<Video> videoList = new();
    /// <summary>The last pass succeeded: the videos are here and the player is ready.</summary>
    public bool videoPlayerInit { get; private set; }
    /// <summary>The room's key in the manifest and in the cache paths.</summary>
    public string gameId = "";
    /// <summary>Base address of the subtitle files.</summary>
    public string subTitleURL = "";
    /// <summary>Address of the manifest.</summary>
    public string jsonURL = "";
    public VideoPlayer mediaPlayer = null!;
    /// <summary>The full-screen display; its first child carries the canvas group whose opacity playback fades.</summary>
    public GameObject videoPlayer = null!;
    public SubtitleDisplay subtitles = null!;
    public int cutsceneCount => videoList.Count;
    public DownloadBar downloadSlider = null!;
    /// <summary>The number of the attempt that runs.</summary>
    public int tryCount = 1;
    /// <summary>Attempts before a pass fails for good.</summary>
    public int maxTryCount = 5;

    private CutsceneCache? cache;
    private CancellationTokenSource? pass;
    private bool listening;

    /// <summary>The last manifest read; empty before the first.</summary>
    public CutsceneResponse cutsceneData => cache?.cutsceneData ?? new CutsceneResponse();

    /// <summary>Where the cached files lie, for this room's settings.</summary>
    public CutsceneCache Cache => cache ??= NewCache();

    protected override void Awake() => Singleton.ClaimFirst<VideoPlayerManager>(this);

    protected override void Start() => RegisterTimeHandler();

    protected override void OnDestroy()
    {
        pass?.Cancel();
        if (listening)
        {
            mediaPlayer.Finished -= OnFinished;
            mediaPlayer.Failed -= OnFailed;
        }
        GameEngine.Current.Singletons.Clear<VideoPlayerManager>(this);
        if (manager is not null) manager.StateApplied -= OnStateApplied;
    }

    /// <summary>
    /// Builds the display, subtitles and download bar under the room's canvas, and takes the room's table,
    /// its files under <paramref name="assetBase"/> (ending in "/"), its manifest and subtitles at the given addresses.
    /// </summary>
    public void Build(Transform canvas, CutsceneTables media, GameStateManager room, string assetBase, string manifestUrl, string subtitleUrl)
    {
        profile = media;
        manager = room;
        gameId = room.Profile.GameId;
        jsonURL = manifestUrl;
        subTitleURL = subtitleUrl;
        videoList = media.VideoList(assetBase);

        var display = UIFactory.CreateImage(canvas, null, Color.Black, Vector2.Zero, "CutsceneVideo");
        display.RectTransform.StretchToParent();
        videoPlayer = display.GameObject;
        var screen = UIFactory.CreateRect("Screen", display.RectTransform);
        screen.GameObject.AddComponent<CanvasGroup>();
        var picture = UIFactory.CreateRect("Picture", screen);
        picture.StretchToParent();
        var image = picture.GameObject.AddComponent<VideoImage>();
        image.RaycastTarget = false;
        var subtitleRect = UIFactory.CreateRect("Subtitles", display.RectTransform);
        subtitleRect.StretchToParent();
        subtitles = subtitleRect.GameObject.AddComponent<SubtitleDisplay>();
        // In the room canvas's units (1280 high): about a thirtieth of the window's height a line, readable in a 960x540 window.
        subtitles.FontSize = 46;
        subtitles.Padding = 14;
        // The player decodes on the manager's own object, which stays active while the display is hidden.
        mediaPlayer = GameObject.AddComponent<VideoPlayer>();
        image.Player = mediaPlayer;
        subtitles.Player = mediaPlayer;
        subtitleRect.GameObject.SetActive(false);
        // The picture lies over the room's panels and under its own overlays (a lost connection, loading)
        // and its fade; the download bar, which takes no touches, over everything but the fade.
        if (canvas.Find("PuzzleCanvas") is { } panels) display.Transform.SetSiblingIndex(panels.GetSiblingIndex() + 1);
        else if (canvas.Find("FadeImage") is { } fade) display.Transform.SetSiblingIndex(fade.GetSiblingIndex());
        downloadSlider = DownloadBar.Create(canvas);
        if (canvas.Find("FadeImage") is { } f2) downloadSlider.Transform.SetSiblingIndex(f2.GetSiblingIndex());
        SetVideoPlayerSize(false);
        videoPlayer.SetActive(false);
        manager.StateApplied += OnStateApplied;
    }

    private CutsceneCache NewCache()
        => new(HostConnection.Current.Http, GameEngine.Current.Logger, GameEngine.Current.Data.Root, gameId, videoList, jsonURL, subTitleURL);

    // ---- the pass ----

    /// <summary>Starts checking and fetching the files; ends in <see cref="GetVideosSuccess"/> or <see cref="GetVideosFailed"/>.</summary>
    public void Initialize() => StartRoutine(GetVideos());

    private IEnumerator GetVideos()
    {
        pass?.Cancel();
        pass = new CancellationTokenSource();
        StartRoutine(downloadSlider.SetBarActive(true));
        _ = GetVideosAsync(pass.Token);
        yield break;
    }

    /// <summary>
    /// One pass: up to <see cref="maxTryCount"/> attempts back to back, the counter starting afresh with
    /// each pass. Settings that cannot make a cache end the pass at once with a reason.
    /// </summary>
    private async Task GetVideosAsync(CancellationToken cancel)
    {
        tryCount = 1;
        if (CutsceneCache.SettingsProblem(gameId, jsonURL) is { } problem)
        {
            Log.Warning("The cutscene files cannot be checked: " + problem + ".");
            CloseBar();
            GetVideosFailed(new VideoMessage(false, VideoProblemText()));
            return;
        }
        try
        {
            var fresh = NewCache();
            if (cache is not null && !profile.ClearManifestBeforeRetry) fresh.cutsceneData = cache.cutsceneData;
            cache = fresh;
            var languages = fresh.UsableLanguages(await LanguageList(cancel));
            while (true)
            {
                bool complete = await fresh.RunAttemptAsync(languages, (done, all) => downloadSlider.SetDownload(done, all), cancel);
                if (IsDestroyed || cancel.IsCancellationRequested) return;
                if (complete)
                {
                    downloadSlider.SetDownloadCompleted(videoList.Count);
                    CloseBar();
                    GetVideosSuccess(new VideoMessage(true, "VideoPlayer Init"));
                    return;
                }
                tryCount++;
                if (tryCount > maxTryCount)
                {
                    tryCount = 1;
                    CloseBar();
                    GetVideosFailed(new VideoMessage(false, VideoProblemText()));
                    return;
                }
                if (profile.HideBarAfterEveryAttempt) CloseBar();
                if (profile.ClearManifestBeforeRetry) fresh.cutsceneData = new CutsceneResponse();
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
    }

    private void CloseBar()
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy) StartRoutine(downloadSlider.SetBarActive(false));
    }

    private static string VideoProblemText()
        => Translate.Text("DC_VIDEO_PROBLEM", "There was a problem downloading content for the game. Please try again.");

    /// <summary>The translation system's languages, once its list has come (waiting a little for it, so no language is left out).</summary>
    private static async Task<IReadOnlyList<string>> LanguageList(CancellationToken cancel)
    {
        if (Zorvan.Translation.TranslationManager.Instance is not { } translations) return [];
        var pending = translations.Pending;
        if (!pending.IsCompleted) await Task.WhenAny(pending, Task.Delay(TimeSpan.FromSeconds(10), cancel));
        cancel.ThrowIfCancellationRequested();
        return translations.GetAvailableTranslationLocaleList();
    }

    public VideoMessage AreVideosDownloaded()
        => new(videoPlayerInit, videoPlayerInit ? "All Videos Downloaded" : "Videos are still downloading or there's an error.");

    public bool IsInitialized() => videoPlayerInit;

    /// <summary>The player is ready: it waits for the local player's own record and then reports its readiness to the master.</summary>
    public void GetVideosSuccess(VideoMessage message)
    {
        Log.Info($"isSuccess: {message.isSuccess}, message {message.message}");
        videoPlayerInit = true;
        if (!listening)
        {
            mediaPlayer.Finished += OnFinished;
            mediaPlayer.Failed += OnFailed;
            listening = true;
        }
        StopRoutine("FindIndex", 3);
        StartRoutine(_GetPlayerIndex(profile.IndexWaitSeconds), "FindIndex", 3);
    }

    private IEnumerator _GetPlayerIndex(float duration)
    {
        float waited = 0;
        bool found = false;
        while (waited < duration)
        {
            if (manager.GetMyPlayerIndex() != -1) { found = true; break; }
            waited += Time.DeltaTime;
            yield return null;
        }
        if (found)
        {
            yield return null;
            manager.raiseEventManager?.SendVideoReadyState();
        }
        else GetVideosFailed(new VideoMessage(false, profile.NoIndexReason()));
    }

    /// <summary>The pass failed for good: the player leaves the room with the reason on its screen.</summary>
    public void GetVideosFailed(VideoMessage message)
    {
        Log.Info($"isSuccess: {message.isSuccess}, message {message.message}");
        videoPlayerInit = false;
        manager.SetDCException(message.message, DCCause.VideoProblem);
        if (manager.Client.LocalPlayer is { } me) manager.raiseEventManager?.SendKickSingle(me.ActorNumber);
        manager.Services.Panels.SetPuzzleCanvasActive(false);
    }

    // ---- leftovers that only developer screens call ----

    public void UnloadVideo() { if (!videoPlayerInit) NotInitialized(); }
    public void ListenForVideoEnd(string objectName, Action callback) { if (!videoPlayerInit) NotInitialized(); }
    public void DeleteVideos() { if (!videoPlayerInit) NotInitialized(); }

    public void DeleteVideosCallback(string message)
    {
        var read = AppJson.TryDeserialize<VideoMessage>(message);
        Log.Info($"isSuccess: {read?.isSuccess}, message {read?.message}");
        if (read is { isSuccess: true }) videoPlayerInit = false;
    }

    public bool CanPlay()
    {
        if (!videoPlayerInit) NotInitialized();
        return false;
    }

    private static void NotInitialized() => Log.Info("Video Player is not initialized");
}
