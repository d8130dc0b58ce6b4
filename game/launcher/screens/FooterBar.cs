/*
 * Keeps one of four tabs selected and opens the panel that belongs to it. A click on an option's
 * button goes to ChangeOption, which redraws every option's look, then closes and opens panels
 * only if the tab really changed. The panels and the save and history hooks are set from outside
 * and may be null.
 */
using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>A full-screen panel the footer opens: profile, settings or history.</summary>
public interface IFooterPanel
{
    void OpenPanel();
    void ClosePanel();
}

/// <summary>One tab button of the footer; its "Selected" look.</summary>
public sealed class FooterOption
{
    public readonly ButtonSlot button = new();
    private bool selected;
    public Action<bool>? DrawSelected { get; set; }
    public bool Selected => selected;
    /// <summary>
    /// Draws on every call, even when the value is unchanged, so a repeated selection also
    /// refreshes the look.
    /// </summary>
    public void SetSelectedBool(bool value) { selected = value; DrawSelected?.Invoke(value); }
    public void SetInteractable(bool b) => button.Interactable = b;
}

/// <summary>The footer's four tabs: library, profile, settings and history.</summary>
public sealed class FooterBar : Behaviour
{
    public static FooterBar? Instance => Singleton.Get<FooterBar>();

    /// <summary>
    /// The index is the tab number used in ChangeOption: 0 library, 1 profile, 2 settings, 3
    /// history.
    /// </summary>
    public readonly List<FooterOption> options = new();
    public IFooterPanel? Settings, History, User;
    /// <summary>Saves the profile when the profile tab is left.</summary>
    public Action? SaveProfile { get; set; }
    /// <summary>The history screen's opening routine, run on the footer's own runner.</summary>
    public Func<IEnumerator>? OpenHistoryRoutine { get; set; }
    public int selectedOption;

    public FooterBar()
    {
        for (int i = 0; i < 4; i++) options.Add(new FooterOption());
    }

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        for (int i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy: the loop variable is shared, so every button would
            // otherwise pass the final value, 4.
            int option = i;
            options[i].button.Clicked += () => ChangeOption(option);
        }
    }

    /// <summary>
    /// selectedOption is already 0 here, so this draws the first tab as selected without touching
    /// the panels.
    /// </summary>
    protected override void Start() => ChangeOption(0);

    public void ChangeOption(int option)
    {
        LibraryManager.Instance?.Links?.PauseGalleryVideo();
        for (int i = 0; i < options.Count; i++) options[i].SetSelectedBool(i == option);
        if (option != selectedOption)
        {
            // selectedOption still holds the tab being left, which is why it is updated only at
            // the end of the method.
            if (selectedOption == 1) SaveProfile?.Invoke();
            var canvas = CanvasHelperManager.Instance;
            switch (option)
            {
                case 0:
                    Settings?.ClosePanel(); User?.ClosePanel(); History?.ClosePanel();
                    canvas?.EnableOrDisablePanelBackground(false);
                    break;
                case 1:
                    Settings?.ClosePanel(); User?.OpenPanel(); History?.ClosePanel();
                    canvas?.EnableOrDisablePanelBackground(true);
                    break;
                case 2:
                    Settings?.OpenPanel(); User?.ClosePanel(); History?.ClosePanel();
                    canvas?.EnableOrDisablePanelBackground(true);
                    break;
                case 3:
                    Settings?.ClosePanel(); User?.ClosePanel();
                    // The routine takes the place of OpenPanel, so it has to open the history
                    // itself.
                    if (OpenHistoryRoutine is { } open) StartRoutine(open());
                    else History?.OpenPanel();
                    canvas?.EnableOrDisablePanelBackground(true);
                    break;
            }
        }
        selectedOption = option;
    }

    public IFooterPanel? GetSettings() => Settings;
    public IFooterPanel? GetHistory() => History;
    public IFooterPanel? GetUser() => User;
}
