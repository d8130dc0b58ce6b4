/*
 * Puts translated text into text components, and reloads a scene after a language choice. The
 * label component asks the current TranslationManager for its key's text on enabling and in later
 * updates, then writes it through ITextLabel or a string property called "Text". The reload
 * component outlives the scene it leaves: it passes through "ReloadScene", returns to the
 * remembered scene, runs its callback and destroys its own object.
 */
using System.Reflection;
using Zorvan.Engine;

namespace Zorvan.Translation;

/// <summary>A label whose text can be set; UI text components are reached through their "Text" property too.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}

/// <summary>Writes the translation of its key into the text components of its object.</summary>
public sealed class TranslationHelper : Behaviour
{
    public Component? TextMPObject;
    public Component? TextObject;
    public string TranslateKey = "";
    public bool ChangeOnAwake = true;
    public bool Changed;

    protected override void OnEnable()
    {
        if (ChangeOnAwake) Translate();
    }

    protected override void Update()
    {
        // OnEnable can run before the tables are ready, so with ChangeOnAwake set this tries again
        // each frame until Write has set Changed.
        if (!ChangeOnAwake || !Changed) Translate();
    }

    public void Translate() => Write(null);

    public void Translate(params string[] args) => Write(args);

    private void Write(string[]? args)
    {
        var manager = TranslationManager.Instance;
        if (manager is null || !manager.Ready) return;
        var text = manager.GetTranslation(TranslateKey);
        if (text is null) return;
        // Null args skip formatting, so braces in a plain text stay as they are. A pattern that
        // asks for {1} when one value is given throws, and the labels keep their old text.
        if (args is not null)
        {
            try { text = string.Format(System.Globalization.CultureInfo.CurrentCulture, text, args.Cast<object>().ToArray()); }
            catch (FormatException) { return; }
        }
        SetText(TextMPObject, text);
        SetText(TextObject, text);
        Changed = true;
    }

    internal static void SetText(Component? target, string text)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is ITextLabel label) { label.Text = text; return; }
        var prop = target.GetType().GetProperty("Text", BindingFlags.Public | BindingFlags.Instance);
        if (prop is { CanWrite: true } && prop.PropertyType == typeof(string)) prop.SetValue(target, text);
    }
}

/// <summary>Reloads the active scene through "ReloadScene" so that a fresh manager reads the chosen language.</summary>
public sealed class TranslationReloadScene : Behaviour
{
    public bool TriggerReload;
    public Action? CompletionCallback;
    public string SceneToReload = "";
    private bool watching;
    private Scene? watched;

    public void StartTransition(Action? callback)
    {
        CompletionCallback = callback;
        var scenes = GameEngine.Current.Scenes;
        SceneToReload = scenes.ActiveScene.Name;
        // Without this the component would go with the old scene, and nothing would load
        // SceneToReload or run the callback.
        DontDestroyOnLoad(this);
        scenes.LoadScene("ReloadScene");
    }

    protected override void Update()
    {
        var scenes = GameEngine.Current.Scenes;
        if (!TriggerReload && scenes.ActiveScene.Name == "ReloadScene")
        {
            TriggerReload = true;
            watching = true;
            watched = scenes.ActiveScene;
            scenes.LoadScene(SceneToReload);
            return;
        }
        // Scenes are compared as objects: the reload counts as done once the active scene is no
        // longer the "ReloadScene" instance seen above.
        if (watching && !ReferenceEquals(scenes.ActiveScene, watched))
        {
            watching = false;
            CompletionCallback?.Invoke();
            Destroy(GameObject);
        }
    }
}
