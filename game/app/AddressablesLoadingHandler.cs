/*
 * Carries the player from the loading bar to the running room. Start asks AddressablesHandler to
 * load the scene, and when that succeeds the voice panel for the device's form slides in. The
 * answer arrives at LaunchGame, which may first detour through a microphone notice or a permission
 * request and then starts Launch once. Launch runs the fade and the panel's exit side by side and
 * activates the scene after both have had time to finish.
 */
using System.Collections;
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Tells phone from tablet for a scene's layout.</summary>
public interface IDeviceForm
{
    /// <summary>
    /// True selects index 1 of the panel arrays, false index 0.
    /// </summary>
    bool IsDeviceATablet();
}

/// <summary>
/// "AddressableLoading": loads the room scene from content without activating it, asks about
/// voice chat and the microphone, fades to black, turns to landscape and activates the room.
/// </summary>
public sealed class AddressablesLoadingHandler : Behaviour
{
    public string percentageText = "";
    public GameObject blackScreen = null!;
    /// <summary>Opacity of the black overlay, 0 to 1.</summary>
    public float blackScreenAlpha;
    public GameObject? canvasHelperManager;
    /// <summary>
    /// Index 0 is the phone panel and index 1 the tablet panel; voiceChatPanelInteractive and pos
    /// use the same order.
    /// </summary>
    public GameObject[] voiceChatPanel = new GameObject[2];
    /// <summary>Whether each voice panel reacts and catches touches (its group switch).</summary>
    public bool[] voiceChatPanelInteractive = new bool[2];
    public float soundFxVolume;
    public float soundFxDefault = 0.5f;
    /// <summary>
    /// The resting height of each panel when hidden, as an anchored Y position: -600 for phone and
    /// -875 for tablet.
    /// </summary>
    public float[] pos = { -600f, -875f };
    public PermissionCallbacks callbacks = new();
    /// <summary>Plays the button sound; the scene's audio sets it.</summary>
    public Action<float>? playButtonSound;
    /// <summary>
    /// Set once by LaunchGame and not cleared here, so later answers have no effect.
    /// </summary>
    public bool Launching { get; private set; }

    /// <summary>A line shown on the voice question instead of the question (the microphone is missing); "" for none.</summary>
    public string Notice { get; private set; } = "";
    public event Action<string>? NoticeChanged;
    /// <summary>How long the missing-microphone line stays up before the room starts without voice chat.</summary>
    public const float NoticeSeconds = 2.5f;
    private bool noticeShown;

    private IEnumerator LaunchWithoutVoiceAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        LaunchGame(false);
    }

    public event Action<string>? PercentageChanged;

    protected override void Start()
    {
        soundFxVolume = Prefs.HasKey(SettingsKeys.SoundFxVolume) ? Prefs.GetFloat(SettingsKeys.SoundFxVolume) : soundFxDefault;
        LoadingBar(0f);
        // Both managers must exist for loading to start; otherwise the bar stays at 0% and no
        // panel appears.
        if (RoomSystemManager.Instance is { } rsm && AddressablesHandler.Instance is { } handler)
        {
            DeepLinks.RemoveListener();
            StartRoutine(handler.LoadAddressables(rsm.gameLabel, () => EnablePanel(true), error => Log.Error(error), LoadingBar));
        }
        callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += PermissionCallbacks_PermissionGranted;
        callbacks.PermissionDenied += PermissionCallbacks_PermissionDenied;
        callbacks.PermissionDeniedAndDontAskAgain += PermissionCallbacks_PermissionDeniedAndDontAskAgain;
    }

    /// <summary>
    /// Comes back into LaunchGame after the request it made, and this time the permission check
    /// passes.
    /// </summary>
    public void PermissionCallbacks_PermissionGranted(string permissionName) => LaunchGame(true);
    /// <summary>
    /// A refusal doesn't launch. The panel stays up, so the player can still choose to play without
    /// voice.
    /// </summary>
    public void PermissionCallbacks_PermissionDenied(string permissionName) => Log.Info("PermissionCallbacks_PermissionDenied");
    public void PermissionCallbacks_PermissionDeniedAndDontAskAgain(string permissionName) => Log.Info("PermissionCallbacks_PermissionDeniedAndDontAskAgain");

    /// <summary>
    /// Ends in one of three ways: a notice followed by a delayed launch without voice, a permission
    /// request, or the launch itself. Launching is set only in the last case, so the first two
    /// leave the way open for a second call.
    /// </summary>
    public void LaunchGame(bool enableVoice)
    {
        if (Launching) return;
        var device = DeviceServices.Current;
        if (enableVoice && !device.MicrophoneAvailable)
        {
            // Nothing to talk with: say so on the question, then go on without voice chat.
            if (noticeShown) return;
            // Repeated taps on "yes" start no second timer. An answer of "no" still launches at
            // once, and the timer's later call then stops at the Launching check.
            noticeShown = true;
            Log.Info("No microphone: launching without voice chat");
            Notice = Translate.Text("VOICE_CHAT_NO_MICROPHONE", "No microphone was found, so you will play without voice chat.");
            NoticeChanged?.Invoke(Notice);
            StartRoutine(LaunchWithoutVoiceAfter(NoticeSeconds));
            return;
        }
        if (enableVoice && !device.HasMicrophonePermission())
        {
            device.RequestMicrophonePermission(callbacks);
            return;
        }
        if (RoomSystemManager.Instance is { } rsm) rsm.enableVoice = enableVoice;
        Launching = true;
        StartRoutine(Launch());
    }

    private IEnumerator Launch()
    {
        Log.Info("Fade Black Screen");
        // Read before canvasHelperManager is destroyed, because IsTablet asks a component on it.
        // The value is passed on so that the panel hidden is the one that was shown.
        bool tablet = IsTablet();
        if (canvasHelperManager is not null) Destroy(canvasHelperManager);
        StartRoutine(FadeBlackScreen());
        // The waits add up to 1.75 seconds. The fade takes about 1 second and the panel leaves
        // between about 0.25 and 0.95, so the screen is black and turned before the room is
        // activated.
        yield return new WaitForSeconds(0.25f);
        EnablePanel(false, tablet);
        yield return new WaitForSeconds(1.5f);
        Log.Info("Launch Game");
        RoomSystemManager.Instance?.GetScene()?.Activate();
    }

    public void LoadingBar(float percentage)
    {
        // The cast cuts off the fraction, so 0.999 shows as 99%.
        int whole = (int)(percentage * 100f);
        percentageText = whole + "%";
        PercentageChanged?.Invoke(percentageText);
        Log.Info("Download Progress: " + whole);
    }

    /// <summary>
    /// The scene's own form component decides if there is one; otherwise the device service does.
    /// </summary>
    private bool IsTablet()
        => canvasHelperManager is not null && canvasHelperManager.GetComponent<IDeviceForm>() is { } form
            ? form.IsDeviceATablet()
            : DeviceServices.Current.IsTablet;

    public void EnablePanel(bool enable) => EnablePanel(enable, IsTablet());

    private void EnablePanel(bool enable, bool tablet)
    {
        int i = tablet ? 1 : 0;
        var panel = voiceChatPanel[i];
        if (panel is null) return;
        StartRoutine(SlideSubPanel(i, enable ? 0f : pos[i], enable, 0.35f));
    }

    /// <summary>
    /// Moves a panel in two legs of the given duration each, so 0.35 takes about 0.7 seconds.
    /// Showing the phone panel from -600 rises to 75 and settles at 0; hiding it from 0 rises to 75
    /// and drops to -600.
    /// </summary>
    public IEnumerator SlideSubPanel(int index, float endingYPos, bool enabled, float duration)
    {
        var panel = voiceChatPanel[index];
        var rect = panel.RectTransform ?? throw new InvalidOperationException("A voice panel needs a rect transform.");
        if (enabled) panel.SetActive(true);
        else voiceChatPanelInteractive[index] = false;
        var start = rect.AnchoredPosition;
        float lift = enabled ? endingYPos + 75f : start.Y + 75f;
        yield return Move(rect, start, new Vector2(start.X, lift), duration);
        yield return Move(rect, rect.AnchoredPosition, new Vector2(start.X, endingYPos), duration);
        if (enabled) voiceChatPanelInteractive[index] = true;
        else panel.SetActive(false);
    }

    private static IEnumerator Move(RectTransform rect, Vector2 from, Vector2 to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            rect.AnchoredPosition = Vector2.Lerp(from, to, Math.Clamp(t / duration, 0f, 1f));
            t += Time.DeltaTime;
            yield return null;
        }
        // The last step in the loop falls short of the target, so the end is set exactly. A
        // duration of 0 skips the loop and jumps here.
        rect.AnchoredPosition = to;
    }

    public IEnumerator FadeBlackScreen()
    {
        const float duration = 1f;
        blackScreen.SetActive(true);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            blackScreenAlpha = elapsed / duration;
            elapsed += Time.DeltaTime;
            yield return null;
        }
        blackScreenAlpha = 1f;
        // The screen turns only under full black, so the player doesn't see the layout change.
        ApplyOrientation();
    }

    public void ApplyOrientation()
    {
        Log.Info("Apply Orientation");
        var device = DeviceServices.Current;
        device.SetAllowedOrientation(false);
        device.ForceLandscapeLeft();
    }

    public void PlayButtonClick() => playButtonSound?.Invoke(soundFxVolume);

    public void SetSoundFxVolume(float volume) => soundFxVolume = volume;
}
