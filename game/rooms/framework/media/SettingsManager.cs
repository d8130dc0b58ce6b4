using System.Collections;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;
using Zorvan.Translation;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The in-room settings: four sliders (effects, music, cutscene volume and the microphone amplifier)
/// each applied and stored at once, the voice chat, mute and deafen switches, the language, and the way
/// out of the room. The panel remembers what it showed when it opened, so that closing it can discard
/// the changes, asking first when something changed. Leaving waits for the room service to let the
/// player go, at most <see cref="LeaveWaitSeconds"/>, and then goes to the menu anyway.
/// </summary>
public sealed class SettingsManager : Behaviour, IRoomSettings
{
    public static SettingsManager? Instance => Singleton.Get<SettingsManager>();

    public const string SoundFxKey = "SoundFx", BackgroundFxKey = "BackgroundFx", CinematicFxKey = "CinematicFx", AmplifierKey = "Amplifier";
    /// <summary>Seconds leaving waits for the disconnection before it goes to the menu regardless.</summary>
    public const float LeaveWaitSeconds = 10f;

    public GameStateManager manager = null!;
    public PanelTables Tables = null!;

    public GameObject panel = null!, quitPanel = null!, settingsChangedPanel = null!;
    public Dropdown dropdown = null!;
    public Button settingsButton = null!;
    public Slider soundFXSlider = null!, backgroundSlider = null!, cinematicSlider = null!, amplifierSlider = null!;
    public Text soundFxPercentage = null!, backgroundPercentage = null!, cinematicPercentage = null!, amplifierPercentage = null!;
    public Toggle muteToggle = null!, deafenToggle = null!, voiceChatToggle = null!;
    /// <summary>The mute buttons outside the panel (shown while voice chat is on and the panel closed); icon 0 unmuted, 1 muted.</summary>
    public Button[] muteButtons = [];
    public Sprite[] muteSprites = [];

    public float soundFxDefaultVolume = 0.5f, backgroundDefaultVolume = 0.5f, cinematicDefaultVolume = 0.5f, amplifierDefault = 1f;
    public float currentSoundFxVol = 0.5f, currentBackgroundVol = 0.5f, currentCinematicVol = 0.5f, currentAmplifier = 1f;
    public bool currentVoice, currentDeafen, currentMute;
    public int currentLanguage;
    public PermissionCallbacks callbacks = new();

    /// <summary>How leaving reaches the room service (the room client's; a test may stand in for a service that does not let go).</summary>
    public Action Disconnect = null!;
    public Func<bool> StillConnected = null!;

    private bool leaving;

    protected override void Awake()
    {
        if (Instance is null) Singleton.Replace(this);
    }

    protected override void OnDestroy()
    {
        voiceChatToggle?.OnValueChanged.RemoveAllListeners();
        if (Instance == this) GameEngine.Current.Singletons.Clear(this);
    }

    public void Setup(GameStateManager gameStateManager, PanelTables tables)
    {
        manager = gameStateManager;
        Tables = tables;
        Disconnect = () => manager.Client.Disconnect();
        StillConnected = () => manager.Client.IsConnected;
    }

    protected override void Start()
    {
        soundFXSlider.OnValueChanged.AddListener(v => SetVolume("SoundFx", v));
        backgroundSlider.OnValueChanged.AddListener(v => SetVolume("Background", v));
        cinematicSlider.OnValueChanged.AddListener(v => SetVolume("Cinematic", v));
        amplifierSlider.OnValueChanged.AddListener(v => SetVolume("Amplifier", v));
        deafenToggle.OnValueChanged.AddListener(Deafen);
        muteToggle.OnValueChanged.AddListener(Mute);
        dropdown.OnValueChanged.AddListener(TranslateSettingsPanel);

        if (Prefs.HasKey(SoundFxKey) || Prefs.HasKey(BackgroundFxKey) || Prefs.HasKey(CinematicFxKey) || Prefs.HasKey(AmplifierKey))
        {
            Apply(soundFXSlider, "SoundFx", Prefs.GetFloat(SoundFxKey, soundFxDefaultVolume));
            Apply(backgroundSlider, "Background", Prefs.GetFloat(BackgroundFxKey, backgroundDefaultVolume));
            Apply(cinematicSlider, "Cinematic", Prefs.GetFloat(CinematicFxKey, cinematicDefaultVolume));
            Apply(amplifierSlider, "Amplifier", Prefs.GetFloat(AmplifierKey, amplifierDefault));
            SetLanguages();
        }
        else SetDefault();

        callbacks = new PermissionCallbacks();
        callbacks.PermissionDenied += _ => { Log.Info("PermissionCallbacks_PermissionDenied"); voiceChatToggle.IsOn = false; };
        callbacks.PermissionDeniedAndDontAskAgain += _ => { Log.Info("PermissionCallbacks_PermissionDeniedAndDontAskAgain"); voiceChatToggle.IsOn = false; };
        callbacks.PermissionGranted += _ => EnableVoice(voiceChatToggle.IsOn);

        if (manager.Launch is { } launch)
        {
            bool voice = launch.EnableVoice;
            foreach (var b in muteButtons) MediaUi.Show(b, voice);
            muteToggle.Interactable = voice;
            deafenToggle.Interactable = voice;
            voiceChatToggle.SetIsOnWithoutNotify(voice);
            voiceChatToggle.OnValueChanged.AddListener(EnableVoice);
        }
        else foreach (var b in muteButtons) MediaUi.Show(b, false);
        panel.SetActive(false);
        quitPanel.SetActive(false);
        settingsChangedPanel.SetActive(false);
    }

    /// <summary>A slider's value applied and stored, even when the slider shows it already.</summary>
    private void Apply(Slider slider, string id, float value)
    {
        slider.SetValueWithoutNotify(value);
        SetVolume(id, slider.Value);
    }

    // ---- values ----

    /// <summary>Sets the target of a slider, writes its label and stores the value; any other id does nothing.</summary>
    public void SetVolume(string id, float value)
    {
        var audio = AudioManager.Instance;
        switch (id)
        {
            case "SoundFx":
                if (audio is not null)
                {
                    audio.audioSource.Volume = value;
                    if (audio.forceFieldSource is { } f) f.Volume = value;
                    if (audio.spellSource is { } s) s.Volume = value;
                }
                soundFxPercentage.Value = Percent(value);
                Store(SoundFxKey, value);
                break;
            case "Background":
                if (audio is not null) audio.backgroundSource.Volume = value;
                backgroundPercentage.Value = Percent(value);
                Store(BackgroundFxKey, value);
                break;
            case "Cinematic":
                AudioSystem.Current.Mixer.SetVolume(AudioMixer.Cinematic, value);
                cinematicPercentage.Value = Percent(value);
                Store(CinematicFxKey, value);
                break;
            case "Amplifier":
                VoiceManager.Instance?.SetAmplifier(Math.Clamp(value, 0f, 10f));
                amplifierPercentage.Value = "x" + ((int)MathF.Floor(value)).ToString(CultureInfo.InvariantCulture);
                Store(AmplifierKey, value);
                break;
        }
    }

    /// <summary>Whole percent, the fraction dropped ("25%" for 0.257).</summary>
    public static string Percent(float value) => ((int)MathF.Floor(value * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void Store(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    public void SetDefault()
    {
        Apply(soundFXSlider, "SoundFx", soundFxDefaultVolume);
        Apply(backgroundSlider, "Background", backgroundDefaultVolume);
        Apply(cinematicSlider, "Cinematic", cinematicDefaultVolume);
        Apply(amplifierSlider, "Amplifier", amplifierDefault);
        PlayButton();
        SetLanguages();
    }

    /// <summary>The cutscene volume once the videos are found ready: the player's stored choice, or the default when there is none.</summary>
    public void SetCinematicDefault() => Apply(cinematicSlider, "Cinematic", Prefs.GetFloat(CinematicFxKey, cinematicDefaultVolume));

    public float GetCinematicVolume() => cinematicSlider.Value;

    /// <summary>The language selector: the available languages, the current one chosen (without a change event).</summary>
    public void SetLanguages()
    {
        if (TranslationManager.Instance is not { } t) return;
        var names = t.GetAvailableTranslationStringList();
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        dropdown.SetValueWithoutNotify(Math.Max(0, t.GetCurrentLanguageIndex()));
    }

    // ---- the panel ----

    public void SetPanelActive(bool open)
    {
        SetLanguages();
        Snapshot();
        panel.SetActive(open);
        if (!open) settingsChangedPanel.SetActive(false);
        PlayButton();
        LockRoomControls(open);
        foreach (var b in muteButtons) MediaUi.Show(b, !open && voiceChatToggle.IsOn);
    }

    private void Snapshot()
    {
        currentSoundFxVol = soundFXSlider.Value;
        currentBackgroundVol = backgroundSlider.Value;
        currentCinematicVol = cinematicSlider.Value;
        currentAmplifier = amplifierSlider.Value;
        currentVoice = voiceChatToggle.IsOn;
        currentDeafen = deafenToggle.IsOn;
        currentMute = muteToggle.IsOn;
        currentLanguage = dropdown.Value;
    }

    private void LockRoomControls(bool open)
    {
        if (HintsManager.Instance is { } hints && !hints.IsHintsPanelOpen()) hints.SetHintsInteractable(!open);
        SetSettingsButtonInteractable(!open);
    }

    public bool IsSettingsOpen() => panel.ActiveSelf;

    /// <summary>The settings button's flag, its icon bright or dimmed.</summary>
    public void SetSettingsButtonInteractable(bool b)
    {
        settingsButton.Interactable = b;
        if (settingsButton.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Color = Palette.Gold.WithAlpha(b ? 1f : 0.45f);
    }

    /// <summary>Moves the mute buttons to an anchored height, keeping their place across (the room view zoomed in or out).</summary>
    public void SetPositionForMuteButton(float y)
    {
        if (muteButtons.Length == 0) return;
        var rt = muteButtons[^1].RectTransform;
        rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
    }

    /// <summary>The close control: at once when nothing changed, otherwise the panel that asks.</summary>
    public void CheckIfSettingsChanged()
    {
        bool same = currentSoundFxVol == soundFXSlider.Value && currentBackgroundVol == backgroundSlider.Value
            && currentCinematicVol == cinematicSlider.Value && currentAmplifier == amplifierSlider.Value
            && currentVoice == voiceChatToggle.IsOn && currentDeafen == deafenToggle.IsOn && currentMute == muteToggle.IsOn
            && currentLanguage == dropdown.Value;
        if (same) CloseWithoutSaving();
        else EnableSettingsChangedPanel(true);
    }

    /// <summary>Puts back what the panel showed when it opened (each value applied and stored again) and closes.</summary>
    public void CloseWithoutSaving()
    {
        PlayButton();
        backgroundSlider.Value = currentBackgroundVol;
        cinematicSlider.Value = currentCinematicVol;
        soundFXSlider.Value = currentSoundFxVol;
        amplifierSlider.Value = currentAmplifier;
        muteToggle.IsOn = currentMute;
        deafenToggle.IsOn = currentDeafen;
        voiceChatToggle.IsOn = currentVoice;
        dropdown.Value = currentLanguage;
        panel.SetActive(false);
        settingsChangedPanel.SetActive(false);
        LockRoomControls(false);
        foreach (var b in muteButtons) MediaUi.Show(b, voiceChatToggle.IsOn);
    }

    public void EnableSettingsChangedPanel(bool b)
    {
        PlayButton();
        settingsChangedPanel.SetActive(b);
    }

    public void EnableQuitPanel(bool b)
    {
        PlayButton();
        quitPanel.SetActive(b);
    }

    /// <summary>The leave control: room A asks first in the quit panel; room B leaves at once.</summary>
    public void LeaveClicked()
    {
        if (Tables.QuitPanel) EnableQuitPanel(true);
        else BackToLauncher();
    }

    private void PlayButton() => manager.Services.Audio.PlaySFX("ButtonPress");

    // ---- voice ----

    /// <summary>Moves the voice switch (running its change when the value changes); the voice client calls it when it connects.</summary>
    public void SetVoiceToggle(bool enable) => voiceChatToggle.IsOn = enable;

    public void EnableVoice(bool enable)
    {
        var device = DeviceServices.Current;
        if (enable && !device.HasMicrophonePermission())
        {
            device.RequestMicrophonePermission(callbacks);
            return;
        }
        var voice = VoiceManager.Instance;
        if (enable)
        {
            deafenToggle.Interactable = true;
            muteToggle.Interactable = !deafenToggle.IsOn;
            foreach (var b in muteButtons) MediaUi.Show(b, !panel.ActiveSelf);
            voice?.ResetMicrophone();
        }
        else
        {
            foreach (var b in muteButtons) MediaUi.Show(b, false);
            muteToggle.Interactable = false;
            deafenToggle.Interactable = false;
            if (voice is not null)
            {
                VoiceHandler.StoppedTalking(voice.LocalUserId);
                voice.DisableMicrophone();
            }
        }
    }

    private bool VoiceOn => voiceChatToggle.IsOn;

    private void Mute(bool muted)
    {
        if (!VoiceOn) return;
        ShowMuted(muted);
        if (VoiceManager.Instance is { } v) v.Mute(v.LocalUserId, muted);
    }

    private void ShowMuted(bool muted)
    {
        foreach (var b in muteButtons)
            if (b.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon && muteSprites.Length > 1) icon.Sprite = muteSprites[muted ? 1 : 0];
    }

    private void Deafen(bool deafened)
    {
        if (!VoiceOn) return;
        VoiceManager.Instance?.Deafen(deafened);
        muteToggle.IsOn = deafened;
        muteToggle.Interactable = !deafened;
    }

    /// <summary>The mute buttons outside the panel: a deafened player is undeafened (and unmuted), otherwise the mute switch flips.</summary>
    public void MuteClicked()
    {
        PlayButton();
        if (deafenToggle.IsOn) deafenToggle.IsOn = false;
        else muteToggle.IsOn = !muteToggle.IsOn;
    }

    // ---- language ----

    public void TranslateSettingsPanel(int value)
    {
        if (TranslationManager.Instance is not { } t || value == t.GetCurrentLanguageIndex()) return;
        t.ChangeLocalization(value, () =>
        {
            // Labels that follow the language redraw themselves; these panels are drawn by code.
            if (manager.LocalState is { } state) manager.Profile.Rules.SetEndingTexts(manager, state);
            int room = manager.GetRoomId();
            if (room >= 0) manager.Services.Panels.OnlyTurnOnRoomPanel(room);
            if (HintsManager.Instance is { } hints) hints.RefreshHintPrefabs(hints.currentHintState);
            SetLanguages();
        });
    }

    // ---- leaving ----

    public void BackToLauncher()
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(LeaveGame());
    }

    /// <summary>Fades out, leaves the room service (waiting for it at most <see cref="LeaveWaitSeconds"/>), forgets the launcher's record and goes back to the menu.</summary>
    public IEnumerator LeaveGame()
    {
        if (Tables.QuitPanel) EnableQuitPanel(false);
        manager.Services.Panels.FadeBlackScreen(true, 0.5f);
        yield return new WaitForSeconds(1f);
        Disconnect();
        float waited = 0;
        while (StillConnected())
        {
            if (waited >= LeaveWaitSeconds)
            {
                Log.Warning($"The room service did not let the player go within {LeaveWaitSeconds:0} s; going to the menu anyway.");
                break;
            }
            waited += Time.DeltaTime;
            yield return null;
        }
        RoomAppLink.ForgetLaunch();
        if (!DeviceServices.Current.IsTablet)
        {
            Log.Info("Apply Orientation");
            DeviceServices.Current.SetAllowedOrientation(true);
        }
        Log.Info("Load MenuCatalog to unload the current scene");
        GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.Menu);
    }
}
