using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Translation;

/// <summary>
/// Keeps a text in the current language: it writes the key's text (or the fallback) into its label when
/// it starts and again whenever the language or its tables change, so a screen built before the tables
/// were ready, or before the player chose another language, reads right.
/// </summary>
public sealed class TranslatedLabel : Behaviour
{
    public Text? Label;
    public string Key = "";
    public string Fallback = "";
    /// <summary>Turns the translated text into what is shown (a prefix, a suffix, an upper-case form).</summary>
    public Func<string, string>? Shape;
    private TranslationManager? seenManager;
    private int seenRevision = -1;

    /// <summary>The label's text as it should read now.</summary>
    public string Current => Shape is { } f ? f(Zorvan.Game.Translate.Text(Key, Fallback)) : Zorvan.Game.Translate.Text(Key, Fallback);

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        var m = TranslationManager.Instance;
        if (ReferenceEquals(m, seenManager) && (m?.Revision ?? 0) == seenRevision) return;
        Refresh();
    }

    public void Refresh()
    {
        seenManager = TranslationManager.Instance;
        seenRevision = seenManager?.Revision ?? 0;
        if (Label is not null) Label.Value = Current;
    }
}
