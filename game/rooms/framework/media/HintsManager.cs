using System.Collections;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The room's timed hints: the catalogue loaded on joining, the once-a-second count of time on the steps
/// being worked on, the glow and chime when more hints or solutions are ready, the reminder, the hint
/// panel, and the hint score.
/// <para>
/// Hint progress is the master's. Every client counts on its own copy so that its panel keeps time, and
/// takes the committed counts whenever a state is applied; the master's copy lives on across applies,
/// is stamped into every state it commits (a player's own copy only brings the steps it marked and the
/// reminders it showed), and is committed whenever more hints or solutions become ready. A player who
/// uses a hint asks the master (USE_HINT), which records it once: uses only grow, so two players taking
/// the same hint at once pay for it once.
/// </para>
/// </summary>
public sealed class HintsManager : Behaviour, IHints
{
    public static HintsManager? Instance => Singleton.Get<HintsManager>();

    public GameStateManager manager = null!;
    public HintTables Tables = null!;
    public HintPanelView view = null!;

    /// <summary>The room's hint list, in panel order.</summary>
    public string[] hintNames = [];
    /// <summary>The catalogue, in the order of <see cref="hintNames"/>.</summary>
    public readonly List<EscapeRoomHint> hintsInfoFromDb = new();
    public Dictionary<string, HintDescription> hintDescriptions = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> scoreDict = new(StringComparer.Ordinal);
    public HintState currentHintState { get; private set; } = new();

    public bool functionInvoked;
    public int numHintsAvailable, numSolutionsAvailable;
    public float reminderInterval, reminderIntervalLimit;
    public bool showingHintReminder;

    public readonly List<string> activeHintNames = new();
    public int numActiveHints;
    public int selectedHint = -1;
    public Texture? currentImage;

    /// <summary>This client's copy is the master's (it survives applies and goes into every commit).</summary>
    private bool isLedger;
    private readonly Dictionary<string, bool> timedGlows = new(StringComparer.Ordinal);

    /// <summary>A timed glow came on or went off (room A's bookshelf), with the hint's name.</summary>
    public event Action<string, bool>? TimedGlowChanged;

    IReadOnlyList<string> IHints.hintNames => hintNames;
    public IReadOnlyList<string> LoadedHintNames => hintsInfoFromDb.Select(h => h.hintName).ToList();

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    /// <summary>Takes the room's tables and panel; called while the scene is built.</summary>
    public void Setup(GameStateManager gameStateManager, HintTables tables, HintPanelView panel)
    {
        manager = gameStateManager;
        Tables = tables;
        view = panel;
        hintNames = tables.HintNames.ToArray();
        hintDescriptions = new Dictionary<string, HintDescription>(tables.Titles, StringComparer.Ordinal);
        foreach (var b in tables.Buckets) scoreDict[b] = 0f;
        reminderIntervalLimit = tables.ReminderIntervalLimit;
        currentHintState = DefaultState();
    }

    private HintState DefaultState()
    {
        var s = new HintState();
        foreach (var name in hintNames) s.hints[name] = new Hint();
        return s;
    }

    protected override void Start()
    {
        var bus = manager.raiseEventManager;
        bus?.RegisterHandler(RoomEvent.USE_HINT, e => ReceiveHintUse(e.Text(0, 128), e.Int(1, 1, 2), e.SenderIndex), EventSenders.ListedPlayer);
        CloseHintsPanel();
    }

    // ---- the catalogue ----

    /// <summary>Loads the record of every hint name, in order; true when every one of them has its record.</summary>
    public async Task<bool> GetHintsJSON()
    {
        var (records, complete) = await HintCatalogue.LoadAsync(manager.Profile.HintsFolder, hintNames, DatabaseRest.GetAsync);
        hintsInfoFromDb.Clear();
        hintsInfoFromDb.AddRange(records);
        return complete;
    }

    /// <summary>The position of a name's record in the catalogue; -1 (and a log line) when no record carries it.</summary>
    public int SearchHintsInfo(string hintName)
    {
        for (int i = 0; i < hintsInfoFromDb.Count; i++) if (hintsInfoFromDb[i].hintName == hintName) return i;
        Log.Info($"No hint record named \"{hintName}\".");
        return -1;
    }

    private EscapeRoomHint? RecordOf(string hintName)
    {
        foreach (var r in hintsInfoFromDb) if (r.hintName == hintName) return r;
        return null;
    }

    // ---- the tick ----

    /// <summary>Starts the once-a-second count (once per scene).</summary>
    public void InvokeCheckTimes()
    {
        if (functionInvoked) return;
        functionInvoked = true;
        Invoke(CheckPuzzleStateTimes, 1f, 1f);
    }

    /// <summary>One second of the count: timers of the steps being worked on, the glow and chime, the reminder.</summary>
    public void CheckPuzzleStateTimes()
    {
        if (manager.LocalState is null || manager.IsGamePaused()) return;
        try
        {
            int ready = 0, solutions = 0;
            foreach (var record in hintsInfoFromDb)
            {
                if (!currentHintState.hints.TryGetValue(record.hintName, out var hint) || !hint.beingWorkedOn) continue;
                hint.hintTimer++;
                if (hint.hintTimer >= record.timeForFirst) ready++;
                if (hint.hintsUsed > 0 && record.HasSolution && hint.hintTimer >= record.timeForSecond) solutions++;
            }
            if (numHintsAvailable < ready || numSolutionsAvailable < solutions)
            {
                RefreshHintPrefabs(currentHintState);
                if (!IsHintsPanelOpen() && numActiveHints > 0)
                {
                    SetGlow(true);
                    manager.Services.Audio.PlaySFX("HintChime");
                }
            }
            bool changed = ready != numHintsAvailable || solutions != numSolutionsAvailable;
            numHintsAvailable = ready;
            numSolutionsAvailable = solutions;
            // The master's count is the group's: what is ready goes to everyone with the state.
            if (changed && IsMaster && manager.LocalState is { } state) manager.AddToUpdateQueue(state);
            if (!Tables.RemindersInGameOnly) TickReminderInterval();
            else if (manager.Phase == RoomPhase.Game)
            {
                UpdateTimedGlows();
                TickReminderInterval();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One second's count is lost; the next runs normally.
            Log.Info("Hint tick: " + e.Message);
        }
    }

    private bool IsMaster => manager.Client.IsMasterClient;

    private void UpdateTimedGlows()
    {
        if (manager.LocalState is not { } state) return;
        // By index: this runs every second and an interface's enumerator would be made each time.
        var glows = Tables.TimedGlows;
        for (int i = 0; i < glows.Count; i++)
        {
            var g = glows[i];
            bool on = RecordOf(g.Hint) is { } record && currentHintState.hints.TryGetValue(g.Hint, out var hint)
                && hint.hintTimer >= record.timeForFirst && g.Open(state);
            if (timedGlows.TryGetValue(g.Hint, out var was) && was == on) continue;
            timedGlows[g.Hint] = on;
            TimedGlowChanged?.Invoke(g.Hint, on);
        }
    }

    /// <summary>Whether a timed glow is on (room A's bookshelf).</summary>
    public bool IsTimedGlowOn(string hint) => timedGlows.GetValueOrDefault(hint);

    /// <summary>The reminder: once the interval is up, the first worked-on hint not yet reminded whose timer is past it.</summary>
    public void TickReminderInterval()
    {
        if (reminderInterval < reminderIntervalLimit)
        {
            reminderInterval += 1f;
            if (reminderInterval < reminderIntervalLimit) return;
        }
        foreach (var name in hintNames)
        {
            if (!currentHintState.hints.TryGetValue(name, out var hint)) continue;
            if (!hint.beingWorkedOn || hint.reminderShown || !(reminderInterval < hint.hintTimer)) continue;
            StartRoutine(ShowHintsReminder());
            hint.reminderShown = true;
            if (manager.GetHintState() is { } shared && shared.hints.TryGetValue(name, out var copy)) copy.reminderShown = true;
            reminderInterval = 0;
            return;
        }
    }

    public IEnumerator ShowHintsReminder()
    {
        if (showingHintReminder) yield break;
        showingHintReminder = true;
        view.hintsReminder.SetActive(true);
        view.reminderText.Value = Translate.Text("HINTS_REMINDER_MESSAGE", "Friendly reminder that you can access hints using the question mark button!");
        yield return new WaitForSeconds(7.5f);
        view.hintsReminder.SetActive(false);
        showingHintReminder = false;
        view.reminderText.Value = "";
    }

    // ---- the copies ----

    /// <summary>
    /// Takes the hint progress of an applied state. A client adopts the committed counts (keeping the
    /// reminders it has shown); the master keeps its own copy, which the commit was made from.
    /// </summary>
    public void SyncHintState(HintState? updated)
    {
        if (updated is null) return;
        if (!IsMaster) isLedger = false;
        bool changed = false;
        foreach (var name in hintNames)
        {
            currentHintState.hints.TryGetValue(name, out var mine);
            updated.hints.TryGetValue(name, out var theirs);
            if (mine?.hintsUsed != theirs?.hintsUsed || mine?.beingWorkedOn != theirs?.beingWorkedOn) { changed = true; break; }
        }
        if (isLedger) return;
        foreach (var (name, hint) in currentHintState.hints)
            if (hint.reminderShown && updated.hints.TryGetValue(name, out var theirs)) theirs.reminderShown = true;
        if (changed)
        {
            RefreshHintPrefabs(updated);
            if (!IsHintsPanelOpen() && numActiveHints > 0) SetGlow(true);
            view.hintConfirmation.SetActive(false);
            view.solutionConfirmation.SetActive(false);
        }
        currentHintState = updated;
        if (IsMaster) isLedger = true;
    }

    /// <summary>
    /// On the master, for every state it commits: the hint progress is its own copy. The master's own
    /// submission of a new game's hints starts the copy afresh; any other submission brings only the
    /// steps it marked or unmarked since the committed state and the reminders it showed.
    /// </summary>
    public void StampHints(IRoomState state, IRoomState committed, bool fromMaster)
    {
        var submitted = state.hintState;
        if (fromMaster && submitted is not null && (!SameNames(submitted, currentHintState) || (!committed.gameStarted && state.gameStarted)))
        {
            currentHintState = Copy(submitted);
            numHintsAvailable = numSolutionsAvailable = 0;
            isLedger = true;
            state.hintState = Copy(currentHintState);
            return;
        }
        isLedger = true;
        if (submitted is not null)
        {
            var before = committed.hintState?.hints;
            foreach (var (name, theirs) in submitted.hints)
            {
                if (!currentHintState.hints.TryGetValue(name, out var mine)) continue;
                if (before is null || !before.TryGetValue(name, out var was) || was.beingWorkedOn != theirs.beingWorkedOn) mine.beingWorkedOn = theirs.beingWorkedOn;
                if (theirs.reminderShown) mine.reminderShown = true;
            }
        }
        state.hintState = Copy(currentHintState);
    }

    private static bool SameNames(HintState a, HintState b)
        => a.hints.Count == b.hints.Count && a.hints.Keys.All(b.hints.ContainsKey);

    private static HintState Copy(HintState s)
    {
        var c = new HintState();
        foreach (var (name, h) in s.hints)
            c.hints[name] = new Hint { hintsUsed = h.hintsUsed, hintTimer = h.hintTimer, beingWorkedOn = h.beingWorkedOn, reminderShown = h.reminderShown };
        return c;
    }

    /// <summary>On the master: a player used a hint (1) or its solution (2). Recorded once; uses only grow.</summary>
    private void ReceiveHintUse(string hintName, int level, int senderIndex)
    {
        var players = manager.Players;
        bool fromOther = senderIndex >= 0 && senderIndex != manager.GetMyPlayerIndex();
        if (fromOther && senderIndex < players.Length && LevelOf(hintName) < level)
        {
            // Every other player hears of a use the group had not paid for yet.
            manager.ShowGameMessage(Translate.Format("HINTS_USED_MESSAGE", players[senderIndex].playerNickname + " just used a hint!", players[senderIndex].playerNickname));
        }
        if (!IsMaster || manager.LocalState is not { } state) return;
        if (manager.Phase != RoomPhase.Game) throw new FormatException("hints are used only while the game runs");
        var record = RecordOf(hintName) ?? throw new FormatException($"\"{hintName}\" is not a hint of this room");
        if (level == 2 && !record.HasSolution) throw new FormatException($"\"{hintName}\" has no solution");
        if (!currentHintState.hints.TryGetValue(hintName, out var hint)) throw new FormatException($"\"{hintName}\" is not in this game's hints");
        if (level == 2 && hint.hintsUsed < 1) throw new FormatException("a solution comes after its hint");
        if (hint.hintsUsed >= level) return;
        hint.hintsUsed = level;
        if (state.hintState.hints.TryGetValue(hintName, out var shared)) shared.hintsUsed = Math.Max(shared.hintsUsed, level);
        Log.Info($"Hint {hintName} used ({level}) by player {senderIndex}.");
        manager.AddToUpdateQueue(state);
    }

    private int LevelOf(string hintName) => currentHintState.hints.TryGetValue(hintName, out var h) ? h.hintsUsed : 0;

    // ---- counts ----

    public int GetNumberOfHintsUsed() => HintScore.NumberUsed(hintNames, currentHintState);

    public float GetHintScore() => HintScore.Compute(Tables, hintsInfoFromDb, currentHintState, scoreDict);

    // ---- the panel ----

    private static readonly Color White = Color.White;
    // A used hint and a used solution are marked in the house's gold.
    private static readonly Color Used = Palette.Gold;
    private static readonly Color HalfWhite = new(1, 1, 1, 0.5f);

    /// <summary>The rows: every worked-on hint whose time has come, in list order, with its solution button once that is ready.</summary>
    public void RefreshHintPrefabs(HintState syncState)
    {
        foreach (var row in view.hintPrefabs)
        {
            row.ChangeDescriptionTextColour(White);
            row.ChangeHintThumbnailColour(White);
            row.ChangeSolutionButtonImageColour(White);
            row.EnableOrDisableSolutionButton(false);
            row.GameObject.SetActive(false);
        }
        numActiveHints = 0;
        activeHintNames.Clear();
        for (int i = 0; i < hintNames.Length; i++)
        {
            string name = hintNames[i];
            if (!syncState.hints.TryGetValue(name, out var hint) || !hint.beingWorkedOn || RecordOf(name) is not { } record) continue;
            if (hint.hintTimer >= record.timeForFirst && numActiveHints < view.hintPrefabs.Length)
            {
                var row = view.hintPrefabs[numActiveHints];
                var title = hintDescriptions.TryGetValue(name, out var d) ? Translate.Text(d.key, d.desc) : name;
                row.ChangeDescriptionText(title);
                row.GameObject.SetActive(true);
                row.ChangeHintThumbnail(i);
                if (hint.hintsUsed > 0)
                {
                    row.ChangeDescriptionTextColour(Used);
                    row.ChangeHintThumbnailColour(HalfWhite);
                }
                numActiveHints++;
                activeHintNames.Add(name);
            }
            if (hint.hintsUsed > 0 && record.HasSolution && hint.hintTimer >= record.timeForSecond && activeHintNames.IndexOf(name) is var at && at >= 0)
            {
                view.hintPrefabs[at].EnableOrDisableSolutionButton(true);
                if (hint.hintsUsed == 2) view.hintPrefabs[at].ChangeSolutionButtonImageColour(Used);
            }
        }
        if (numActiveHints == 0)
        {
            view.hintText.GameObject.SetActive(true);
            view.hintText.Value = Translate.Text(Tables.EmptyListKey, "No Hints Available");
        }
        else if (!view.backButton.ActiveSelf) view.hintText.GameObject.SetActive(false);
    }

    public void EnableOrDisableHintPrefabs(bool enable)
    {
        foreach (var row in view.hintPrefabs) row.EnableOrDisableDescriptionRaycast(enable);
    }

    private void SetGlow(bool on) => MediaUi.Show(view.hintsGlow, on);

    /// <summary>The hint button: the list of ready hints.</summary>
    public void ShowHintsPanel()
    {
        SetGlow(false);
        BackToHints(false);
        RefreshHintPrefabs(currentHintState);
        view.hintPanel.SetActive(true);
        EnableOrDisableHintPrefabs(true);
        SetHintsInteractable(false);
        manager.Services.Audio.PlaySFX("PuzzleOpen");
    }

    public void CloseHintsPanel()
    {
        view.hintPanel.SetActive(false);
        view.backButton.SetActive(false);
        view.ShowPicture(0);
        view.hintsGrid.SetActive(true);
        view.TitleText.SetActive(true);
        view.hintText.GameObject.SetActive(false);
        view.hintConfirmation.SetActive(false);
        view.solutionConfirmation.SetActive(false);
        SetHintsInteractable(true);
    }

    public void BackToHints(bool playSfx)
    {
        view.hintText.GameObject.SetActive(false);
        view.ShowPicture(0);
        view.hintsGrid.SetActive(true);
        view.backButton.SetActive(false);
        view.TitleText.SetActive(true);
        if (numActiveHints == 0 && view.hintPanel.ActiveSelf) RefreshHintPrefabs(currentHintState);
        if (playSfx) manager.Services.Audio.PlaySFX("ButtonPress");
    }

    /// <summary>The hint button takes taps, and its question mark is bright, or not (a room screen over it).</summary>
    public void SetHintsInteractable(bool b)
    {
        view.hintButton.Interactable = b;
        view.questionMarks.Color = Palette.Gold.WithAlpha(b ? 1f : 0.45f);
    }

    public bool IsHintsPanelOpen() => view.hintPanel.ActiveSelf;

    /// <summary>A row was tapped: a used hint shows again at once, a new one asks first.</summary>
    public void ShowHint(int whichPrefab)
    {
        manager.Services.Audio.PlaySFX("ButtonPress");
        if (whichPrefab < 0 || whichPrefab >= activeHintNames.Count) return;
        selectedHint = whichPrefab;
        string name = activeHintNames[whichPrefab];
        if (LevelOf(name) != 0)
        {
            _ = GetHintOrSolution(name, false);
            return;
        }
        if (RecordOf(name) is { } record)
        {
            var text = record.hintValue switch
            {
                0f => Translate.Text("HINTS_FREE_MESSAGE", "Are you sure you want to use a free hint? Other players will see it after you click YES."),
                0.5f => Translate.Text("HINTS_MINOR_MESSAGE", "Are you sure you want to use a minor hint? Other players will see it after you click YES."),
                1f => Translate.Text("HINTS_MAJOR_MESSAGE", "Are you sure you want to use a major hint? Other players will see it after you click YES."),
                _ => null,
            };
            if (text is not null) view.hintConfirmationText.Value = text;
        }
        view.hintConfirmation.SetActive(true);
    }

    /// <summary>A row's solution button: a used solution shows again at once, a new one asks first.</summary>
    public void ShowSolution(int whichPrefab)
    {
        manager.Services.Audio.PlaySFX("ButtonPress");
        if (whichPrefab < 0 || whichPrefab >= activeHintNames.Count) return;
        selectedHint = whichPrefab;
        string name = activeHintNames[whichPrefab];
        if (LevelOf(name) > 1)
        {
            _ = GetHintOrSolution(name, true);
            MarkAfterSolution(name);
            return;
        }
        view.solutionConfirmationText.Value = Translate.Text("HINTS_SOLUTION_MESSAGE", "Major Hint - Everyone will be notified that you're using this hint. Are you sure you want to use it?");
        view.solutionConfirmation.SetActive(true);
    }

    /// <summary>The Yes of a confirmation: the use goes to the master, and the content shows.</summary>
    public void PostHintOrSolutionUsed(bool needSolution)
    {
        if (selectedHint < 0 || selectedHint >= activeHintNames.Count) return;
        string name = activeHintNames[selectedHint];
        int level = needSolution ? 2 : 1;
        // A player's own copy shows the use at once; the master's copy takes it when the master records it.
        if (!IsMaster && currentHintState.hints.TryGetValue(name, out var hint) && hint.hintsUsed < level) hint.hintsUsed = level;
        manager.raiseEventManager?.SendHintUsed(name, level);
        view.hintConfirmationYes.Interactable = false;
        view.solutionConfirmationYes.Interactable = false;
        manager.Services.Audio.PlaySFX("ButtonPress");
        var row = view.hintPrefabs[selectedHint];
        if (needSolution) row.ChangeSolutionButtonImageColour(Used);
        else
        {
            row.ChangeHintThumbnailColour(HalfWhite);
            row.ChangeDescriptionTextColour(Used);
        }
        _ = GetHintOrSolution(name, needSolution);
        if (needSolution) MarkAfterSolution(name);
    }

    private void MarkAfterSolution(string name)
    {
        if (Tables.SolutionMarks is { } marks && name == marks.Solution
            && currentHintState.hints.TryGetValue(marks.Marks, out var next) && !next.beingWorkedOn)
            manager.raiseEventManager?.SendBeingWorkedOn(marks.Marks, true);
    }

    /// <summary>Reads the hint's or the solution's content and shows it: a picture from its address, or the translated text.</summary>
    public async Task GetHintOrSolution(string hintName, bool needSolution)
    {
        string path = HintCatalogue.PathOf(manager.Profile.HintsFolder, hintName) + (needSolution ? "/secondUrl" : "/firstUrl");
        var reply = await DatabaseRest.GetAsync(path);
        if (IsDestroyed) return;
        if (!reply.IsSuccess)
        {
            Log.Info("Failed to get HintsManager from the database: " + (reply.TransportError?.Message ?? "status " + reply.StatusCode.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        if (reply.IsNull || HintCatalogue.ReadContent(reply.Body) is not { } content)
        {
            Log.Info("No data retrieved");
            return;
        }
        if (HintCatalogue.IsPictureAddress(content))
        {
            (needSolution ? view.solutionConfirmationText : view.hintConfirmationText).Value = Translate.Text("DOWNLOADING_CONTENT", "Downloading Content");
            EnableOrDisableHintPrefabs(false);
            var (picture, status, message, body) = await PictureFetch.GetAsync(content, PictureFetch.MaxHintPictureBytes, hintName);
            if (IsDestroyed) return;
            if (picture is null)
            {
                Log.Info("Status Code: " + status.ToString(CultureInfo.InvariantCulture));
                Log.Info("Message: " + message);
                Log.Info("Content: " + body);
                manager.ShowGameMessage(Translate.Text("HINTS_DOWNLOAD_FAILED", "Could not download hint. Please close the hints panel and try again."));
                view.ShowPicture(0);
            }
            EnableOrDisableHintPrefabs(true);
            if (picture is not null)
            {
                currentImage = picture;
                view.pictureSprite = Sprite.FromTexture(picture);
                view.ShowPicture(1);
            }
        }
        else
        {
            view.hintText.GameObject.SetActive(true);
            var record = RecordOf(hintName);
            string key = record is null ? "" : needSolution ? record.translationSecondUrl : record.translationFirstUrl;
            view.hintText.Value = Tables.AdaptiveText is { } adaptive && content == "AdaptiveHint"
                ? adaptive(manager.PlayerCount())
                : Translate.Text(key, content);
        }
        view.hintsGrid.SetActive(false);
        view.backButton.SetActive(true);
        view.TitleText.SetActive(false);
        view.hintConfirmationYes.Interactable = true;
        view.solutionConfirmationYes.Interactable = true;
        view.hintConfirmation.SetActive(false);
        view.solutionConfirmation.SetActive(false);
    }
}
