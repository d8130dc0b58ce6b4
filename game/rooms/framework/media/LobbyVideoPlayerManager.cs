using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The lobby's tutorial panel: an instructor's video about the game screen, streamed from the asset host
/// with subtitles in the player's language, under a drawing of the game screen whose parts glow one
/// after another in step with it (an animator whose events light them). Each instructor has a video for
/// phones and one for tablets. Written once for both rooms; each room's thin class names it.
/// </summary>
public partial class LobbyVideoPlayerManager : Behaviour, ILobbyVideo
{
    public static LobbyVideoPlayerManager? Instance => Singleton.Get<LobbyVideoPlayerManager>();

    public VideoPlayer mediaPlayer = null!;
    /// <summary>The still shown over the video while it does not play.</summary>
    public GameObject displayImage = null!;
    public GameObject panel = null!;
    public GameObject subtitles = null!;
    public GameObject tutorialPhoneUI = null!, tutorialTabletUI = null!;
    public List<Button> instructorButtons = new();
    public List<string> instructors = new();
    public List<GameObject> tabletAvatarGlows = new();
    public GameObject tabletHintsGlow = null!, tabletInventoryGlow = null!, tabletSettingsGlow = null!, tabletTimerGlow = null!;
    public List<GameObject> phoneAvatarGlows = new();
    public GameObject phoneHintsGlow = null!, phoneInventoryGlow = null!, phoneSettingsGlow = null!, phoneTimerGlow = null!;
    public Animator tutorialAnimator = null!;
    public List<string> tabletTriggers = new(), phoneTriggers = new();
    public bool isInit;
    public bool isPlaying { get; set; }
    public int currentInstructor;
    public string videoURL = "", videoSubURL = "", currentAnimatorParam = "";
    public string currentLanguage = "";
    public List<GameObject> currentActiveGlows = new();

    /// <summary>The asset host's base address, ending in "/".</summary>
    public string assetBase = "";
    /// <summary>The video stops looping a second after each start (so it plays to its end once).</summary>
    public bool playsOnce;
    public GameStateManager? manager;
    public SubtitleDisplay subtitleDisplay = null!;

    private bool formChosen;
    private Routine? loopOff;
    private double lastVideoTime;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf<LobbyVideoPlayerManager>(this)) return;
        currentActiveGlows = new List<GameObject>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) GameEngine.Current.Singletons.Clear<LobbyVideoPlayerManager>(this);
    }

    protected override void Start()
    {
        currentLanguage = CurrentLanguage();
        // Where no layout pass tells the form, the screen's own shape does.
        if (!formChosen) SetTutorialUI(Zorvan.Game.Launcher.DeviceLayout.IsTabletScreen(Screen.Width, Screen.Height, Screen.Dpi));
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        // The glows follow the video's own clock: a video that waits for its stream holds the animation too.
        double t = mediaPlayer.Time;
        float dt = Time.DeltaTime;
        double moved = t - lastVideoTime;
        lastVideoTime = t;
        // At its end, or looping back to its start, the animation runs on by the frame's time to its own end.
        if (mediaPlayer.IsFinished || moved < 0) tutorialAnimator.Speed = 1;
        else tutorialAnimator.Speed = dt > 0 && moved > 0 ? (float)Math.Clamp(moved / dt, 0, 2) : 0;
    }

    private static string CurrentLanguage() => Zorvan.Translation.TranslationManager.Instance?.CurrentLanguage ?? "en";

    // ---- the panel's controls ----

    public bool IsOpen() => panel.ActiveInHierarchy;

    public void OpenOrClosePanel(bool b)
    {
        panel.SetActive(b);
        subtitles.SetActive(false);
        displayImage.SetActive(true);
        if (mediaPlayer.Mute) mediaPlayer.Mute = false;
        if (isPlaying) PauseVideo();
        if (b && CurrentLanguage() != currentLanguage)
        {
            currentLanguage = CurrentLanguage();
            SetVideoParams(currentInstructor);
            SwitchSubtitleLanguage();
        }
        if (manager?.Services.Panels.GetPanelHelper(PanelType.Lobby) is { } helper) helper.SetInteractables(!b);
    }

    public void PlayVideo()
    {
        if (!isInit || isPlaying) return;
        isPlaying = true;
        mediaPlayer.Play();
        lastVideoTime = mediaPlayer.Time;
        displayImage.SetActive(false);
        subtitles.SetActive(true);
        // The sound plays in the mixer's cinematic group, whose volume is the in-room cinematic volume.
        if (currentActiveGlows.Count > 0) EnableGlowingUI();
        tutorialAnimator.Speed = 1;
        tutorialAnimator.SetBool(currentAnimatorParam, true);
        if (playsOnce)
        {
            StopRoutine(loopOff);
            loopOff = StartRoutine(LoopOffLater());
        }
    }

    private IEnumerator LoopOffLater()
    {
        yield return new WaitForSeconds(1f);
        mediaPlayer.Loop = false;
    }

    public void PauseVideo()
    {
        if (!isInit || !isPlaying) return;
        isPlaying = false;
        mediaPlayer.Pause();
        displayImage.SetActive(true);
        subtitles.SetActive(false);
        tutorialAnimator.Speed = 0;
        if (currentActiveGlows.Count > 0) DisableGlowingUI();
    }

    public void MuteOrUnMuteAudio() => mediaPlayer.Mute = !mediaPlayer.Mute;
    public bool IsMuted() => mediaPlayer.Mute;

    /// <summary>Back to the start of the video, and of its glows.</summary>
    public void RestartVideo()
    {
        mediaPlayer.Seek(0);
        lastVideoTime = 0;
        RewindAnimation();
    }

    public void ChangeTutorialVideo(int instructorId)
    {
        if (instructorId < 0 || instructorId >= instructors.Count) return;
        currentInstructor = instructorId;
        foreach (var b in instructorButtons) b.Interactable = true;
        SwitchOffAllAnimatorParams();
        DisableGlowingUI();
        currentActiveGlows.Clear();
        SetVideoParams(instructorId);
        instructorButtons[instructorId].Interactable = false;
        isPlaying = false;
        displayImage.SetActive(true);
        subtitles.SetActive(false);
        PrepareVideo(videoURL, videoSubURL);
    }

    // ---- called by other parts ----

    /// <summary>The overlay of the device's form; the first call also chooses the first instructor. Later calls only swap the overlay.</summary>
    public void SetTutorialUI(bool isTablet)
    {
        formChosen = true;
        tutorialPhoneUI.SetActive(!isTablet);
        tutorialTabletUI.SetActive(isTablet);
        tablet = isTablet;
        if (videoURL.Length == 0) ChangeTutorialVideo(0);
    }

    private bool tablet;

    /// <summary>After a change of language: the addresses again, and the new subtitles.</summary>
    public void SetVideoParams()
    {
        SetVideoParams(currentInstructor);
        SwitchSubtitleLanguage();
    }

    public bool IsVideoPlaying() => isPlaying;
    public bool IsInit() => isInit;
    public VideoPlayer GetMediaPlayerAudioSource() => mediaPlayer;

    // ---- inside ----

    private void SetVideoParams(int instructorId)
    {
        string name = instructors[instructorId];
        string form = tablet ? TutorialScript.Tablet : TutorialScript.Phone;
        string lang = CurrentLanguage();
        videoURL = assetBase + TutorialScript.VideoPath(name, form);
        // A language code names a file only once it is known to be one.
        videoSubURL = CutsceneCache.IsLanguageCode(lang) ? assetBase + TutorialScript.SubtitlePath(name, form, lang) : "";
        currentAnimatorParam = tablet ? tabletTriggers[instructorId] : phoneTriggers[instructorId];
    }

    private void SwitchSubtitleLanguage()
    {
        if (videoSubURL.Length > 0) subtitleDisplay.Load(videoSubURL);
        else subtitleDisplay.Clear();
    }

    private void PrepareVideo(string url, string subURL)
    {
        isInit = mediaPlayer.Prepare(url);
        if (subURL.Length > 0) subtitleDisplay.Load(subURL);
        else subtitleDisplay.Clear();
        mediaPlayer.Loop = true;
        Log.Info("Tutorial Video Player Ready: " + (isInit ? "True" : "False"));
    }

    private void SwitchOffAllAnimatorParams()
    {
        foreach (var p in tabletTriggers.Concat(phoneTriggers)) tutorialAnimator.SetBool(p, false);
    }

    private void RewindAnimation()
    {
        DisableGlowingUI();
        currentActiveGlows.Clear();
        if (tutorialAnimator.CurrentStateName is { } state && state != IdleState) tutorialAnimator.Play(state, 0);
    }

    /// <summary>The animator's state while no instructor's animation runs.</summary>
    public const string IdleState = "Idle";

    public void EnableGlowingUI() { foreach (var g in currentActiveGlows) g.SetActive(true); }
    public void DisableGlowingUI() { foreach (var g in currentActiveGlows) g.SetActive(false); }

    private void Step(GameObject? off, IReadOnlyList<GameObject> off2, IReadOnlyList<GameObject> on)
    {
        off?.SetActive(false);
        foreach (var g in off2) g.SetActive(false);
        currentActiveGlows = on.ToList();
        foreach (var g in currentActiveGlows) g.SetActive(true);
    }

    // ---- animation events, in the order of a run ----

    public void ToggleTabletTimerGlow() => Step(null, [], [tabletTimerGlow]);
    public void ToggleTabletAvatarGlow() => Step(tabletTimerGlow, [], tabletAvatarGlows);
    public void ToggleTabletSettingsGlow() => Step(null, tabletAvatarGlows, [tabletSettingsGlow]);
    public void ToggleTabletInventoryGlow() => Step(tabletSettingsGlow, [], [tabletInventoryGlow]);
    public void ToggleTabletHintsGlow() => Step(tabletInventoryGlow, [], [tabletHintsGlow]);
    public void FinishTabletTutorial() => Step(tabletHintsGlow, [], []);
    public void TogglePhoneTimerGlow() => Step(null, [], [phoneTimerGlow]);
    public void TogglePhoneAvatarGlow() => Step(phoneTimerGlow, [], phoneAvatarGlows);
    public void TogglePhoneSettingsGlow() => Step(null, phoneAvatarGlows, [phoneSettingsGlow]);
    public void TogglePhoneInventoryGlow() => Step(phoneSettingsGlow, [], [phoneInventoryGlow]);
    public void TogglePhoneHintsGlow() => Step(phoneInventoryGlow, [], [phoneHintsGlow]);
    public void FinishPhoneTutorial() => Step(phoneHintsGlow, [], []);

    /// <summary>The end of a run: the video back at its start, paused, and the animation ready to run again.</summary>
    public void AnimationEndMarker()
    {
        mediaPlayer.Seek(0);
        PauseVideo();
        lastVideoTime = 0;
        RewindAnimation();
    }
}
