using System.Collections;
using System.Diagnostics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// What the transition test uses of room A's cutscene player. <see cref="CanPlay"/> is a real readiness
/// signal (the film is open and its first picture is there), and the callback given to
/// <see cref="ListenForVideoEnd"/> runs once when the film ends.
/// </summary>
public interface ITransitionCutscenes
{
    /// <summary>The films are there and the player is set up.</summary>
    bool videoPlayerInit { get; }
    void PreloadVideo(int id);
    bool CanPlay();
    void PlayVideo();
    void ListenForVideoEnd(string objectName, Action callback);
    void UnloadVideo();
}

/// <summary>
/// A screen for trying the intro-to-cutscene transition: the intro picture gives way to the intro film once
/// the film is ready to play, and the end picture follows the film. A player that does not get ready in
/// time is given up on, said in the log, and the buttons come back for another try.
/// </summary>
public sealed class TransitionTestManager : Behaviour
{
    public const string RoutineTag = "Start Anim";

    public GameObject intro = null!, end = null!, transition = null!, testAnimButton = null!, resetButton = null!;
    /// <summary>The scene's video surface; nothing here reads it.</summary>
    public GameObject? mediaPlayer;
    /// <summary>Room A's cutscene player as this test uses it; set in the scene.</summary>
    public ITransitionCutscenes? videoPlayer;
    /// <summary>Seconds of real time the film gets to be ready (the player decodes beside the game's clock).</summary>
    public float readyTimeoutSeconds = 15f;

    protected override void Start()
    {
        intro.SetActive(true);
        end.SetActive(false);
        transition.SetActive(true);
    }

    public void OnTestAnimationClick()
    {
        StopRoutine(RoutineTag);
        StartRoutine(_StartAnim(), RoutineTag);
    }

    public void OnResetClick()
    {
        intro.SetActive(true);
        end.SetActive(false);
    }

    private IEnumerator _StartAnim()
    {
        if (videoPlayer is not { videoPlayerInit: true } player)
        {
            Log.Info("Video Player is not initialized");
            yield break;
        }
        player.PreloadVideo(0);
        var waited = Stopwatch.StartNew();
        while (!player.CanPlay())
        {
            if (waited.Elapsed.TotalSeconds >= readyTimeoutSeconds)
            {
                Log.Warning($"The intro film was not ready to play within {readyTimeoutSeconds:0.#} s; the transition is given up.");
                player.UnloadVideo();
                testAnimButton.SetActive(true);
                resetButton.SetActive(true);
                yield break;
            }
            yield return null;
        }
        intro.SetActive(false);
        player.PlayVideo();
        player.ListenForVideoEnd(Name, VideoFinishedPlaying);
    }

    public void VideoFinishedPlaying()
    {
        end.SetActive(true);
        testAnimButton.SetActive(true);
        resetButton.SetActive(true);
        videoPlayer?.UnloadVideo();
    }

    /// <summary>The video surface's events: the film's end shows the end picture, its first picture hides the intro.</summary>
    public void OnVideoEvent(GameObject mp, VideoSurfaceEvent et, int errorCode)
    {
        switch (et)
        {
            case VideoSurfaceEvent.FinishedPlaying:
                end.SetActive(true);
                testAnimButton.SetActive(true);
                resetButton.SetActive(true);
                break;
            case VideoSurfaceEvent.FirstFrameReady:
                intro.SetActive(false);
                break;
        }
    }
}

/// <summary>What a video surface reports to the transition test.</summary>
public enum VideoSurfaceEvent { FirstFrameReady, FinishedPlaying, Error }

/// <summary>
/// The transition test's cutscene player: the engine's video player streaming room A's films from the
/// services host, by their ids; its readiness and its end are the video player's own.
/// </summary>
public sealed class HostCutscenePlayer : Behaviour, ITransitionCutscenes
{
    /// <summary>Film file names under the host's content folder, by cutscene id.</summary>
    public List<string> videoList = new();
    /// <summary>The content folder of the films ("Cinematics/Tovrane/").</summary>
    public string folder = "Cinematics/Tovrane/";
    public VideoPlayer player = null!;
    /// <summary>The video surface whose events go to the test.</summary>
    public TransitionTestManager? surfaceListener;
    private Action? ended;
    private bool init;

    public bool videoPlayerInit => init;

    protected override void Start()
    {
        player.Ready += _ => surfaceListener?.OnVideoEvent(GameObject, VideoSurfaceEvent.FirstFrameReady, 0);
        player.Finished += _ =>
        {
            surfaceListener?.OnVideoEvent(GameObject, VideoSurfaceEvent.FinishedPlaying, 0);
            var callback = ended;
            ended = null;
            callback?.Invoke();
        };
        player.Failed += (_, why) =>
        {
            Log.Warning("The film could not be played: " + why);
            surfaceListener?.OnVideoEvent(GameObject, VideoSurfaceEvent.Error, 1);
        };
        StartRoutine(WhenHostReady());
    }

    private IEnumerator WhenHostReady()
    {
        yield return fun.Rooms.DeveloperConnect.WhenHostReady();
        init = Game.HostConnection.TryCurrent is not null && videoList.Count > 0;
    }

    public void PreloadVideo(int id)
    {
        if (id < 0 || id >= videoList.Count)
        {
            Log.Info($"No such video with id: {id} found in videoList");
            return;
        }
        var url = Game.HostConnection.For(GameEngine.Current).Settings.ContentBase + folder + Uri.EscapeDataString(videoList[id]);
        Log.Info((player.Prepare(url) ? "Opened " : "Could not open ") + url);
    }

    public bool CanPlay() => player.CanPlay;

    public void PlayVideo() => player.Play();

    public void ListenForVideoEnd(string objectName, Action callback) => ended = callback;

    public void UnloadVideo()
    {
        ended = null;
        player.Close();
    }
}
