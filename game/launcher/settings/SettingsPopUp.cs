/*
 * Builds and runs the launcher's settings panel and plays its short sound effects. Build lays out
 * a hidden panel, adds the audio source holder and the screen component to the owner object, then
 * hands over the sliders, labels and dropdown before calling Wire. From then on a slider move goes
 * through SetPercentage to Prefs, and opening the panel reads the stored values back. The language
 * list is refilled on opening, and a player's pick runs through SwitchLanaguage to
 * TranslationsCallback, which refreshes the launcher's texts. Sliders, labels, keys and AudioType
 * share one index order, 0 to 2.
 */
using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Translation;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>The launcher's one source of short sound effects; its volume is the effects volume.</summary>
public sealed class LauncherAudioManager : Behaviour
{
    public static LauncherAudioManager? Instance => Singleton.Get<LauncherAudioManager>();
    public AudioSource audioSource = null!;
    public readonly List<AudioClip> effectClips = new();
    private readonly Dictionary<string, AudioClip> effectDictionary = new();

    protected override void Awake()
    {
        // A second instance stops here, before it adds an audio source or registers clips.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.Group = "SFX";
        if (effectClips.Count == 0) effectClips.Add(Tap());
        // Clips are keyed by name, so when two share a name the later one plays for both indexes.
        foreach (var c in effectClips) effectDictionary[c.Name] = c;
    }

    public void PlaySFX(int index)
    {
        // Does nothing for an index out of range, or for a clip added to the list after Awake,
        // since its name was never registered.
        if (index < 0 || index >= effectClips.Count || !effectDictionary.TryGetValue(effectClips[index].Name, out var clip)) return;
        audioSource.PlayOneShot(clip);
    }

    /// <summary>A soft two-tone tap, made here rather than shipped.</summary>
    private static AudioClip Tap()
    {
        const int rate = 44100;
        // 44100 / 12 gives 3675 samples, about 83 ms of sound.
        var samples = new float[rate / 12];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // Exponential decay from 1 at the start to about 0.04 at the last sample, so the tap
            // ends without an audible cut.
            float env = MathF.Exp(-t * 40);
            samples[i] = 0.35f * env * (MathF.Sin(2 * MathF.PI * 880 * t) + 0.5f * MathF.Sin(2 * MathF.PI * 1320 * t));
        }
        return AudioClip.Create("tap", samples, 1, rate);
    }
}

/// <summary>
/// The settings tab: the effects, music and cutscene volumes (stored under the keys the rooms read) and
/// the language, which changes at once everywhere in the launcher.
/// </summary>
public sealed class SettingsPopUp : Behaviour, IFooterPanel
{
    public enum AudioType { SoundFx = 0, BackgroundFx = 1, CinematicFx = 2 }

    public const string SoundFxKey = SettingsKeys.SoundFxVolume, BackgroundFxKey = "BackgroundFx", CinematicFxKey = "CinematicFx";
    public const float DefaultVolume = 0.5f;

    public GameObject container = null!;
    public readonly Slider[] sliders = new Slider[3];
    public readonly Text[] progress = new Text[3];
    public Dropdown languageDropdown = null!;
    /// <summary>
    /// Set by the dropdown's first listener and read by its second; it marks a change that came
    /// through the dropdown's event.
    /// </summary>
    public bool ChangeLanguage;
    public bool testingSound;
    /// <summary>Raised after a language change has gone through every screen.</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// Indexed by AudioType, so the order must match the enum's values.
    /// </summary>
    private static readonly string[] Keys = { SoundFxKey, BackgroundFxKey, CinematicFxKey };

    /// <summary>Connects the sliders to their keys; called once the screen's pieces are set.</summary>
    public void Wire()
    {
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass: the listener captures it, whereas capturing i would
            // leave all three listeners with the value 3.
            var type = (AudioType)i;
            sliders[i].OnValueChanged.AddListener(v => SetPercentage(type, v));
        }
    }

    protected override void Start() => SetSoundFxDefault();

    public void OpenPanel() => OpenSettingsPanel();
    public void ClosePanel() => CloseSettingsPanel();

    public void OpenSettingsPanel()
    {
        SetDefault();
        SetInteractables(true);
        container.SetActive(true);
        SetLanguages();
    }

    public void CloseSettingsPanel()
    {
        SetDefault();
        SetInteractables(false);
        container.SetActive(false);
    }

    /// <summary>
    /// A key never saved gives 0.5; a saved value outside 0 to 1 is clamped.
    /// </summary>
    public static float Stored(string key) => Prefs.HasKey(key) ? Math.Clamp(Prefs.GetFloat(key), 0f, 1f) : DefaultVolume;

    public void SetDefault()
    {
        for (int i = 0; i < 3; i++)
        {
            float v = Stored(Keys[i]);
            // Set without notifying, otherwise loading a value would call SetPercentage and write
            // it straight back to Prefs.
            sliders[i].SetValueWithoutNotify(v);
            progress[i].Value = Percent(v);
        }
    }

    /// <summary>
    /// Rounds down, so 0.999 shows as 99% and 100% appears only at full volume.
    /// </summary>
    public static string Percent(float v) => (int)Math.Floor(v * 100) + "%";

    public void SetInteractables(bool b)
    {
        foreach (var s in sliders) s.Interactable = b;
        languageDropdown.Interactable = b;
    }

    public void SetPercentage(AudioType type, float value)
    {
        if ((int)type is < 0 or > 2) return;
        progress[(int)type].Value = Percent(value);
        Prefs.SetFloat(Keys[(int)type], value);
        Prefs.Save();
        // The effects volume also takes effect at once on the launcher's own source; the other two
        // are only stored here.
        if (type == AudioType.SoundFx && LauncherAudioManager.Instance is { } audio) audio.audioSource.Volume = value;
    }

    public void SetSoundFxDefault()
    {
        if (LauncherAudioManager.Instance is { } audio) audio.audioSource.Volume = Stored(SoundFxKey);
    }

    public void SetLanguages()
    {
        var tm = TranslationManager.Instance;
        // Old listeners go first, because this method runs on each opening and after each change
        // and would otherwise stack them up. Without a translation manager the list stays empty
        // and has no listeners.
        languageDropdown.OnValueChanged.RemoveAllListeners();
        languageDropdown.ClearOptions();
        if (tm is null) return;
        languageDropdown.AddOptions(tm.GetAvailableTranslationStringList());
        // A negative current index falls back to the first entry.
        languageDropdown.SetValueWithoutNotify(Math.Max(0, tm.GetCurrentLanguageIndex()));
        languageDropdown.RefreshShownValue();
        // Must be added before SwitchLanaguage, which reads the flag during the same event.
        languageDropdown.OnValueChanged.AddListener(_ => ChangeLanguage = true);
        languageDropdown.OnValueChanged.AddListener(SwitchLanaguage);
    }

    public void SwitchLanaguage(int value)
    {
        // Picking the language already in use changes nothing and just rebuilds the list.
        if (ChangeLanguage && TranslationManager.Instance is { } tm && languageDropdown.Value != tm.GetCurrentLanguageIndex()) TranslationsCallback();
        else SetLanguages();
    }

    public void TranslationsCallback()
    {
        ChangeLanguage = false;
        TranslationManager.Instance?.ChangeLocalization(languageDropdown.Value, () =>
        {
            if (LibraryManager.Instance is { } lib)
            {
                foreach (var card in lib.cards) card.ResetTranslations();
                lib.snappingScrollrect?.UpdateSeason();
            }
            // Switching off and on again makes whatever reacts to being enabled under the
            // container run once more, and leaves the panel shown.
            container.SetActive(false);
            container.SetActive(true);
            GameStateFormatter.SetProperties();
            if (FooterBar.Instance?.History is HistoryPopUp history) history.RefreshGamesList();
            SetLanguages();
            LanguageChanged?.Invoke();
        });
    }

    public void PlaySoundToTestSFX()
    {
        // Further releases within the 0.4 seconds of a running test are ignored, so taps don't
        // pile up.
        if (testingSound) return;
        StartRoutine(TestSoundAfterDelay(), "TestSound", 1);
    }

    private IEnumerator TestSoundAfterDelay()
    {
        testingSound = true;
        LauncherAudioManager.Instance?.PlaySFX(0);
        yield return new WaitForSeconds(0.4f);
        testingSound = false;
    }

    public static SettingsPopUp Build(ScreenKit s, RectTransform panels, GameObject owner)
    {
        var k = s.K;
        var rt = Stretch(panels, "Settings");
        // Stays hidden until OpenSettingsPanel activates it.
        rt.GameObject.SetActive(false);
        s.Title(rt, "FOOTER_SETTINGS", "Settings");
        var sheet = Rect(rt, "Sheet", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -10), s.Tablet ? new(640, 440) : new(340, 480));
        k.Image(sheet, "row_sheet", 96, 96, border: 24);
        // Same order as AudioType, since row i becomes slider i and label i.
        var rows = new (string key, string fallback)[] { ("SETTINGS_SOUND_FX", "Sound Effects"), ("SETTINGS_MUSIC", "Music"), ("SETTINGS_CINEMATICS", "Cutscenes") };
        var slidersBuilt = new Slider[3];
        var labels = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows start at -40, -130 and -220, each with its slider 46 units lower.
            float y = -40 - i * 90;
            k.Translated(Rect(sheet, rows[i].key, new(0, 1), new(1, 1), new(0, 1), new(30, y), new(-160, 28)), rows[i].key, rows[i].fallback, 18, Palette.Cream, TextAnchor.MiddleLeft, bold: true);
            labels[i] = k.Label(Rect(sheet, rows[i].key + "Value", new(1, 1), new(1, 1), new(1, 1), new(-30, y), new(90, 28)), "", 18, Palette.Gold, TextAnchor.MiddleRight, bold: true);
            slidersBuilt[i] = s.Slider(sheet, "Slider" + i, new(0, 1), new(1, 1), new(0, y - 46), new(-60, 30));
        }
        k.Translated(Rect(sheet, "LanguageLabel", new(0, 0), new(1, 0), new(0, 0), new(30, 100), new(-60, 28)), "SETTINGS_LANGUAGE", "Language", 18, Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        var ddRect = Rect(sheet, "Language", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 36), new(-60, 50));
        var ddImg = k.Image(ddRect, "field_frame", 64, 64, border: 20);
        ddImg.Color = Palette.Field;
        var caption = k.Label(Rect(ddRect, "Caption", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, 0), new(-48, 0)), "", 18, Palette.Cream, TextAnchor.MiddleLeft);
        k.Label(Rect(ddRect, "Arrow", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-14, 0), new(24, 24)), "▼", 14, Palette.Gold, TextAnchor.MiddleCenter);
        var dd = ddRect.GameObject.AddComponent<Dropdown>();
        dd.TargetGraphic = ddImg;
        dd.CaptionText = caption;
        dd.ListColor = Palette.Ink;
        dd.ItemColor = Color.FromBytes(38, 42, 87);
        dd.SelectedItemColor = Color.FromBytes(56, 201, 176, 120);
        dd.ItemTextColor = Palette.Cream;
        dd.ItemHeight = 40;

        owner.AddComponent<LauncherAudioManager>();
        var screen = owner.AddComponent<SettingsPopUp>();
        // Only the panel is switched on and off; the component sits on the owner, so hiding the
        // panel doesn't deactivate it.
        screen.container = rt.GameObject;
        for (int i = 0; i < 3; i++) { screen.sliders[i] = slidersBuilt[i]; screen.progress[i] = labels[i]; }
        screen.languageDropdown = dd;
        // The effects slider plays a tap when let go, so the player hears the new volume.
        slidersBuilt[0].GameObject.AddComponent<ReleaseRelay>().Released = screen.PlaySoundToTestSFX;
        // Needs the slider array filled above, as it adds a listener to each entry.
        screen.Wire();
        return screen;
    }
}

/// <summary>Calls back when the pointer is let go over this object.</summary>
public sealed class ReleaseRelay : Behaviour, IPointerUpHandler
{
    public Action? Released;
    public void OnPointerUp(PointerEventData e) => Released?.Invoke();
}
