using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Translation;

namespace Zorvan.Game.Devtools;

/// <summary>
/// The translation test screen: every key of the current language's table with its text, a chosen text in
/// full, and a dropdown of the available languages that switches the language and rebuilds the list.
/// </summary>
public sealed class TranslationTestManager : Behaviour
{
    /// <summary>The longest text a row shows; the panel shows all of it.</summary>
    public const int RowTextLength = 60;

    public Dropdown dropdown = null!;
    /// <summary>Parent of the rows.</summary>
    public Transform content = null!;
    /// <summary>The row template: an inactive scene object with a <see cref="TranslationRow"/>.</summary>
    public GameObject rowTemplate = null!;
    public GameObject textDisplay = null!;
    public Text displayText = null!;
    public bool translationsReady, languagesReady;
    private bool listening;

    /// <summary>The screen; the last one created wins.</summary>
    public static TranslationTestManager? Instance => Singleton.Get<TranslationTestManager>();

    protected override void Awake() => Singleton.Replace(this);

    protected override void Update()
    {
        if (TranslationManager.Instance is not { } tm) return;
        if (!translationsReady && tm.Ready)
        {
            translationsReady = true;
            SetupTranslations();
        }
        if (translationsReady && !languagesReady && tm.GetAvailableTranslationStringList().Count > 0)
        {
            languagesReady = true;
            SetLanguages();
            // Once only: the list is rebuilt at every change of language, the reaction is not.
            if (!listening)
            {
                listening = true;
                dropdown.OnValueChanged.AddListener(SwitchLanguage);
            }
        }
    }

    /// <summary>One row per key of the current table, in table order.</summary>
    public void SetupTranslations()
    {
        if (TranslationManager.Instance is not { } tm || !tm.Translations.TryGetValue(tm.CurrentLanguage, out var table)) return;
        for (int i = 0; i < table.Keys.Count; i++)
        {
            var row = Instantiate(rowTemplate, content);
            row.Name = "Row " + table.Keys[i];
            row.SetActive(true);
            if (row.GetComponent<TranslationRow>() is { } r) r.SetRow(table.Keys[i], i < table.Values.Count ? table.Values[i] : "");
            else DestroyImmediate(row);
        }
    }

    /// <summary>The available languages, with the current one selected without reacting to it.</summary>
    public void SetLanguages()
    {
        if (TranslationManager.Instance is not { } tm) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(tm.GetAvailableTranslationStringList());
        dropdown.SetValueWithoutNotify(Math.Max(0, tm.GetCurrentLanguageIndex()));
    }

    /// <summary>The dropdown's reaction: another language is switched to and the list rebuilt; the shown one changes nothing.</summary>
    public void SwitchLanguage(int value)
    {
        if (TranslationManager.Instance is not { } tm || value == tm.GetCurrentLanguageIndex()) return;
        tm.ChangeLocalization(value, () =>
        {
            DestroyRows();
            SetupTranslations();
            SetLanguages();
        });
    }

    public void DestroyRows()
    {
        foreach (var row in content.GetComponentsInChildren<TranslationRow>(true)) DestroyImmediate(row.GameObject);
    }

    public void SetDisplayTextActive(string text, bool active)
    {
        displayText.Value = text;
        textDisplay.SetActive(active);
    }

    public void CloseDisplayTextActive() => SetDisplayTextActive("", false);
}

/// <summary>One line of the translation test screen: a key and the start of its text; a click shows the whole text.</summary>
public sealed class TranslationRow : Behaviour, IPointerClickHandler
{
    public Text translationKey = null!, translationValue = null!;
    public string transKey = "", transValue = "";

    public void SetRow(string key, string value)
    {
        transKey = key;
        transValue = value;
        translationKey.Value = key;
        var shown = value.Replace("<br>", " ", StringComparison.Ordinal);
        translationValue.Value = shown.Length > TranslationTestManager.RowTextLength ? shown[..TranslationTestManager.RowTextLength] : shown;
    }

    public void ShowText() => TranslationTestManager.Instance?.SetDisplayTextActive(transValue, true);

    public void OnPointerClick(PointerEventData e) => ShowText();
}

/// <summary>Wakes an object once the services host this game uses is up (the embedded one starts beside the first frames).</summary>
public sealed class ActivateWhenHostReady : Behaviour
{
    public GameObject target = null!;

    protected override void Start() => StartRoutine(Wait());

    private System.Collections.IEnumerator Wait()
    {
        yield return Zorvan.fun.Rooms.DeveloperConnect.WhenHostReady();
        target.SetActive(true);
    }
}

/// <summary>The translation test screen with the launcher's tables, which it loads itself.</summary>
public sealed class TranslationTestScene : SceneDefinition
{
    public const string SceneName = "TranslationTest";

    public override string Name => SceneName;

    public override void Build()
    {
        var tmObject = new GameObject("TranslationManager");
        tmObject.SetActive(false);
        var tm = tmObject.AddComponent<TranslationManager>();
        tm.IsLauncher = true;
        tm.Settings = new TranslateScriptableObject
        {
            GameID = HostConnection.TryCurrent?.Settings.LauncherTranslationSet ?? "launcher",
            TranslationDirectory = "Launcher",
        };
        // The language list comes from the services host: the manager wakes once the host is up.
        new GameObject("HostReady").AddComponent<ActivateWhenHostReady>().target = tmObject;

        var root = DevScreen.Canvas("TranslationTestCanvas", "Translations: every key of the current language");
        var screen = new GameObject("TranslationTestManager", root);
        screen.SetActive(false);
        var manager = screen.AddComponent<TranslationTestManager>();
        manager.dropdown = UIFactory.CreateDropdown(root, [], "LanguageDropdown", new Vector2(240, 40)).PlaceTopLeft(1010, 16, 240, 40);

        var scroll = UIFactory.CreateScrollView(root, name: "TranslationList").PlaceTopLeft(30, 70, 1220, 630);
        scroll.GetComponent<Image>()!.Color = Color.FromBytes(38, 43, 58);
        var content = scroll.Content!;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.Spacing = 2;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        manager.content = content;
        manager.rowTemplate = RowTemplate(root);

        var panel = UIFactory.CreatePanel(root, Color.FromBytes(0, 0, 0, 200), "TextDisplay").GameObject;
        var card = UIFactory.CreateImage(panel.Transform, UIFactory.RoundedSprite, Color.FromBytes(246, 246, 250), Vector2.Zero, "Card").PlaceTopLeft(190, 120, 900, 480);
        card.Type = Image.ImageType.Sliced;
        manager.displayText = UIFactory.CreateText(card.Transform, "", 20, UIFactory.TextColor, TextAnchor.UpperLeft, "DisplayText").PlaceTopLeft(24, 20, 852, 380);
        manager.displayText.SupportRichText = false;
        DevScreen.Button(card.Transform, "CloseButton", "Close", manager.CloseDisplayTextActive, 350, 416);
        manager.textDisplay = panel;
        panel.SetActive(false);
        screen.SetActive(true);
    }

    private static GameObject RowTemplate(Transform parent)
    {
        var row = UIFactory.CreateImage(parent, null, Color.FromBytes(48, 54, 72), new Vector2(1200, 34), "RowTemplate");
        row.GameObject.SetActive(false);
        var r = row.GameObject.AddComponent<TranslationRow>();
        r.translationKey = UIFactory.CreateText(row.Transform, "", 15, DevScreen.Accent, TextAnchor.MiddleLeft, "Key").PlaceTopLeft(10, 0, 380, 34);
        r.translationValue = UIFactory.CreateText(row.Transform, "", 15, DevScreen.Ink, TextAnchor.MiddleLeft, "Value").PlaceTopLeft(400, 0, 790, 34);
        foreach (var t in new[] { r.translationKey, r.translationValue })
        {
            t.RaycastTarget = false;
            t.SupportRichText = false;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        return row.GameObject;
    }
}
