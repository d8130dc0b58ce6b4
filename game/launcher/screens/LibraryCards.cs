/*
 * Drives what a room card shows: its texts, its download state and its progress. InfoCard is the
 * entry point; it hands texts to InfoContentSetter and states to InfoCardContentManager, which
 * hides the state groups and then shows those that fit, for an ordered card with a content helper
 * only once that helper has answered. LoadingBar works apart from them: it takes byte counts
 * through IProgressSink and eases its slider over several frames. Most scene objects are optional,
 * and an absent one is skipped.
 */
using System.Collections;
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Eases a download's progress bar towards each new report; a new report restarts the easing
/// from wherever the bar stands.
/// </summary>
public sealed class LoadingBar : Behaviour, IProgressSink, ILoadingBar
{
    /// <summary>
    /// Switched on by a progress report when it is found inactive; this class does not switch it
    /// off again.
    /// </summary>
    public GameObject? enableMe;
    public readonly TextSlot text = new();
    public Action<float>? DrawSlider { get; set; }
    private float sliderValue;

    /// <summary>
    /// Clamped to 0..1 and drawn on every write, even an unchanged one. A DrawSlider attached later
    /// sees nothing until the next write.
    /// </summary>
    public float SliderValue
    {
        get => sliderValue;
        set { sliderValue = Math.Clamp(value, 0f, 1f); DrawSlider?.Invoke(sliderValue); }
    }

    /// <summary>
    /// The last reported percentage, set at once, so it can run ahead of the slider while that is
    /// still easing.
    /// </summary>
    public float LastPercent { get; private set; }

    public void UpdateFill(long progress, long total)
    {
        if (enableMe is { ActiveSelf: false }) enableMe.SetActive(true);
        float p = CardText.Percent(progress, total);
        LastPercent = p;
        // The slider counts from 0 to 1, so 50 percent becomes a target of 0.5, reached in a
        // quarter of a second, while the text shows the new figure immediately.
        LerpSlider(p / 100f, 0.25f);
        text.Value = CardText.ProgressText(p);
        Log.Info("Download Progress: " + p.ToString("F2", CultureInfo.InvariantCulture));
    }

    public void LerpSlider(float end, float duration)
    {
        // The instance id in the tag limits the stop below to this bar, so other bars keep easing.
        string tag = "LerpSlider-" + GetInstanceID();
        // Without this stop, an earlier easing would go on writing the slider alongside the new
        // one.
        GameEngine.Current.Routines.StopTagged(tag, 0);
        // An inactive object gets no routine; the bar jumps straight to its target.
        if (!GameObject.ActiveInHierarchy) { SliderValue = end; return; }
        StartRoutine(Ease(end, duration), tag);
    }

    /// <summary>
    /// Linear in elapsed time: from 0.1 to 0.5 over 0.25 s, the slider stands at 0.3 after 0.125 s.
    /// A duration of zero skips the loop, so nothing is divided by it.
    /// </summary>
    private IEnumerator Ease(float end, float duration)
    {
        float start = SliderValue, timer = 0f;
        while (timer < duration)
        {
            SliderValue = start + (end - start) * (timer / duration);
            timer += Time.DeltaTime;
            yield return null;
        }
        // The loop's last write is made with the timer still below the duration, so the exact
        // target has to be set here.
        SliderValue = end;
    }
}

/// <summary>Writes a room's or a season's texts into the card face and its info panel.</summary>
public sealed class InfoContentSetter
{
    public readonly TextSlot cardTitle = new(), panelTitle = new(), gameDescription = new(), panelDescription = new(),
        seasonText = new(), difficultyText = new(), numPlayersText = new(), gameTimeText = new();

    public void SetInfoContent(string title, string titleKey, string description, string descriptionKey, int season,
        string difficulty, string numPlayers, float gameTime)
    {
        SetSeasonPackContent(title, titleKey, description, descriptionKey, season);
        difficultyText.Value = CardText.Difficulty(difficulty);
        numPlayersText.Value = CardText.Players(numPlayers);
        // When no time text comes back, the slot keeps the text it already had.
        if (CardText.GameTime(gameTime) is { } t) gameTimeText.Value = t;
    }

    /// <summary>
    /// The given title and description are the fallbacks for their keys. Each result goes to both
    /// the card face and the panel, so the two agree.
    /// </summary>
    public void SetSeasonPackContent(string title, string titleKey, string description, string descriptionKey, int season)
    {
        panelTitle.Value = cardTitle.Value = LauncherText.Text(titleKey, title);
        gameDescription.Value = panelDescription.Value = LauncherText.Text(descriptionKey, description);
        seasonText.Value = CardText.Season(season);
    }
}

/// <summary>Shows the group of controls that fits the card's download state.</summary>
public sealed class InfoCardContentManager
{
    /// <summary>
    /// Null marks a card without content to fetch; when ordered, it shows the coming-soon group.
    /// </summary>
    public IContentHelper? addressablesHelper;
    public GameObject? DownloadContent, DownloadDisplayContent, DownloadingContent, PlayContent, iconPairGroup, downloadSizeLine, ComingSoonContent;
    public readonly ButtonSlot downloadButton = new();
    public readonly TextSlot downloadSizeText = new(), downloadSizeSliderText = new();
    /// <summary>
    /// Numbers the state changes, so that a slow answer to an earlier check can be told from the
    /// current one.
    /// </summary>
    private readonly ContentCheckGate checks = new();

    public void OnStateChanged(EscapeRoomCard.InfoStates state)
    {
        Log.Info("ICCM OnStateChanged --> " + state);
        // Every state change makes earlier content checks stale.
        int ticket = checks.Next();
        // Hiding comes before the check, so the card shows none of these groups until the answer
        // arrives.
        SetAllToFalse();
        switch (state)
        {
            case EscapeRoomCard.InfoStates.Ordered:
                if (addressablesHelper is null)
                {
                    ComingSoonContent?.SetActive(true);
                    return;
                }
                addressablesHelper.CheckForUpdate(needs =>
                {
                    if (!checks.IsCurrent(ticket)) { Log.Info("Dropped an outdated content check answer"); return; }
                    Log.Info("Game needs to be downloaded: " + (needs ? "True" : "False"));
                    if (needs) { DownloadContent?.SetActive(true); DownloadDisplayContent?.SetActive(true); }
                    else ShowPlay();
                }, () =>
                {
                    // A failed check is treated as a needed download: the button is enabled so the
                    // player can still start one. The ticket rule applies here too.
                    if (!checks.IsCurrent(ticket)) return;
                    DownloadContent?.SetActive(true);
                    downloadButton.Interactable = true;
                    DownloadDisplayContent?.SetActive(true);
                });
                break;
            case EscapeRoomCard.InfoStates.Downloading:
                // The display group is shared with the waiting-for-download state; only the group
                // beside it differs.
                DownloadDisplayContent?.SetActive(true);
                DownloadingContent?.SetActive(true);
                break;
            case EscapeRoomCard.InfoStates.Downloaded:
                ShowPlay();
                break;
        }
    }

    /// <summary>
    /// Hides everything again because the size line may have been switched on while a check was
    /// still running.
    /// </summary>
    private void ShowPlay()
    {
        SetAllToFalse();
        PlayContent?.SetActive(true);
    }

    /// <summary>
    /// The icon pair group is left out, so a season pack's hidden icons stay hidden through state
    /// changes.
    /// </summary>
    public void SetAllToFalse()
    {
        DownloadDisplayContent?.SetActive(false);
        downloadSizeLine?.SetActive(false);
        DownloadContent?.SetActive(false);
        DownloadingContent?.SetActive(false);
        PlayContent?.SetActive(false);
        ComingSoonContent?.SetActive(false);
    }

    public void SetDownloadSizeActive(bool b) => downloadSizeLine?.SetActive(b);

    /// <summary>
    /// Fills both size texts without showing the size line, which SetDownloadSizeActive controls.
    /// </summary>
    public void SetDownloadSize(string size)
    {
        downloadSizeText.Value = size;
        downloadSizeSliderText.Value = size;
    }

    public void DisableIconPairGroup() => iconPairGroup?.SetActive(false);
}

/// <summary>A card's info panel: opens and closes, and forwards texts and states.</summary>
public sealed class InfoCard
{
    public readonly InfoContentSetter infoContentSetter = new();
    public readonly InfoCardContentManager infoContentManager = new();
    public ResizeObjectToFullScreen? resize;
    public CanvasGroupFader? canvasGroupFader;
    public bool IsOpen { get; private set; }

    public void InitializeInfoCard(string title, string titleKey, string description, string descriptionKey, int season, string difficulty, string numPlayers, float gameTime)
        => infoContentSetter.SetInfoContent(title, titleKey, description, descriptionKey, season, difficulty, numPlayers, gameTime);

    /// <summary>
    /// A season pack supplies no difficulty, player count or game time, so the icon group is hidden
    /// and those slots are left unwritten.
    /// </summary>
    public void InitializeSeasonPackCard(string title, string titleKey, string description, string descriptionKey, int season)
    {
        infoContentManager.DisableIconPairGroup();
        infoContentSetter.SetSeasonPackContent(title, titleKey, description, descriptionKey, season);
    }

    /// <summary>
    /// IsOpen is set before the resize and fade are requested, so code they call already reads the
    /// new state.
    /// </summary>
    public void OpenInfoPanel()
    {
        IsOpen = true;
        resize?.ScaleToReference();
        canvasGroupFader?.FadeIn();
    }

    public void CloseInfoPanel()
    {
        IsOpen = false;
        resize?.ScaleToBase();
        canvasGroupFader?.FadeOut();
    }

    public void StateChanged(EscapeRoomCard.InfoStates state) => infoContentManager.OnStateChanged(state);
    public void SetDownloadSize(string size) => infoContentManager.SetDownloadSize(size);
}
