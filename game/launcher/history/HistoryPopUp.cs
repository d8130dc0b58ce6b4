/*
 * Runs the games history screen: two tabs of rows, a timeline view and a postcard view that take
 * the list's place, and the postcard itself. Each tab is filled by an async method that reads a
 * local list, requests each game's data in turn, and replaces the rows only after the last reply.
 * Fills are started without being awaited, so they compare a number per tab and selectedTab after
 * their requests and give up when either has moved on. Every fill that reaches one of its ends
 * goes through End, which records the outcome and raises Filled. The screen's objects and row
 * factories must be assigned by the builder before the panel is opened or filled.
 */
using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.ZorvanEscapeRooms;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The history tab: the games played (newest first, each with its timeline and postcard) and the games
/// scheduled (with their reservations). A fill reads the local list, then each game's saved state or
/// reservation one request at a time, and shows its rows all at once at the end. A newer fill of either
/// tab makes an older one give up; a failed fill says so and keeps the rows it had.
/// </summary>
public sealed class HistoryPopUp : Behaviour, IFooterPanel
{
    /// <summary>
    /// The part of a saved game this screen needs. The same reply body is also parsed by
    /// GameStateFormatter for the timeline, so a game is listed only when both readings succeed.
    /// </summary>
    public sealed class GameStateForHistory
    {
        public PlayerState[]? playerStates;
        public GameInfo? gameInfo;
        /// <summary>
        /// -1 means no ending yet and is also the value when the saved state does not give one.
        /// </summary>
        public int gameEnding = -1;
        /// <summary>
        /// Separates the two tabs: the played list skips games where this is false, and the
        /// upcoming list skips games where it is true.
        /// </summary>
        public bool gameStarted;
    }

    public sealed class PlayerState
    {
        public string? avatarURL;
        public string playerNickname = "";
        /// <summary>
        /// An index from 0 up picks a built-in avatar; a negative value means the picture at
        /// avatarURL is used instead.
        /// </summary>
        public int selectedAvatar = -1;
        /// <summary>
        /// Read only for the signed-in player of a Kelthar game; below 0 the group's ending is used
        /// in its place.
        /// </summary>
        public int gameEnding = -1;
        public string playerGUID = "";
    }

    public sealed class GameInfo
    {
        public string createdTime = "";
        public int timeElapsed;
        public bool overTime;
    }

    public sealed class HistoryItem
    {
        /// <summary>
        /// gameTime is the clock time of creation as text, not a duration; roomCode is the game's
        /// rid.
        /// </summary>
        public string gameTitle = "", gameDate = "", gameTime = "", roomCode = "";
        public bool overTime;
        /// <summary>
        /// currentGame is the Game enum value stored as an int; the fill casts it back to find the
        /// room's play time.
        /// </summary>
        public int gameEnding, elapsedTime, currentGame;
        public List<string> playerNicknames = new();
        public Sprite? gameImage;
        /// <summary>
        /// Runs parallel to playerNicknames: the same index is the same player, so add to both or
        /// neither.
        /// </summary>
        public List<Sprite?> playerAvatars = new();
        public TimeLine timeline = new();
        public DateTime createdDate;
    }

    public static HistoryPopUp? Instance => Singleton.Get<HistoryPopUp>();

    /// <summary>
    /// 0 is the played games and 1 the upcoming ones. Running fills read it too, so changing it
    /// cancels a fill of the tab being left.
    /// </summary>
    public int selectedTab;
    public readonly List<HistoryRowInitializer> historyRows = new();
    public readonly List<ScheduleRow> scheduleRows = new();
    /// <summary>Filled lists of a tab since the screen was made; a fill that is no longer the newest gives up.</summary>
    private readonly int[] fills = new int[2];

    // The screen's pieces, set by its builder.
    public GameObject root = null!, tabsObject = null!, refreshButton = null!, scrollView = null!, scheduleScrollView = null!;
    public RectTransform content = null!, scheduleContent = null!;
    public Text titleText = null!, loadingText = null!;
    /// <summary>
    /// The tab code relies on exactly two entries, because the other tab is found as 1 - index.
    /// </summary>
    public FooterOption[] tabs = { new(), new() };
    public GameObject timelineParent = null!, postcardsParent = null!, blocker = null!;
    public RectTransform timelineContent = null!;
    public Text playersText = null!;
    /// <summary>
    /// Indexed by the Game enum value; a null entry means that room has no postcard, and
    /// ShowPostcard then does nothing.
    /// </summary>
    public PostcardHandler?[] postcardLayouts = new PostcardHandler?[3];
    public PostcardHandler? currentPostcardHandler;
    /// <summary>Builds one played row under the list; set by the builder.</summary>
    public Func<RectTransform, HistoryRowInitializer> MakeHistoryRow = null!;
    public Func<RectTransform, ScheduleRow> MakeScheduleRow = null!;
    public Func<RectTransform, TimeLineRow, GameObject> MakeTimelineLine = null!;
    /// <summary>A room's picture for its rows, and a player's built-in avatar (null: the placeholder).</summary>
    public Func<RoomSystemManager.Game, Sprite?> GameSprite = _ => null;
    public Func<RoomSystemManager.Game, int, Sprite?> AvatarSprite = (_, _) => null;
    public Sprite? placeholderAvatar;
    public Func<DateTime> NowLocal { get; set; } = () => DateTime.Now;

    /// <summary>Text of the last fill's end, for the log and tests: "rows", "empty", "canceled" or "failed".</summary>
    public string LastFillEnd { get; private set; } = "";
    /// <summary>Fills ended since the screen was made.</summary>
    public int FillCount { get; private set; }
    /// <summary>
    /// Raised after LastFillEnd and FillCount are updated, so a handler can read both. Canceled
    /// fills raise it as well.
    /// </summary>
    public event Action? Filled;

    protected override void Awake()
    {
        // An instance that loses the claim stops here and leaves the shared tables alone.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        if (GameStateFormatter.Properties.Count == 0) GameStateFormatter.SetProperties();
    }

    // ---- Footer ----

    public void OpenPanel() => root.SetActive(true);
    public void ClosePanel() => CloseHistoryPanel();

    /// <summary>
    /// Returns to the list first, in case a timeline or postcard was left open. It shows rows that
    /// already exist and does not start a fill itself.
    /// </summary>
    public IEnumerator OpenHistoryPanel()
    {
        root.SetActive(true);
        HideTimeline();
        HidePostcard();
        yield return new WaitForSeconds(0.25f);
        TurnOnTab(selectedTab);
    }

    public void CloseHistoryPanel()
    {
        root.SetActive(false);
        // A timeline or postcard may have switched the footer off, so closing the panel has to
        // switch it back on.
        CanvasHelperManager.Instance?.EnableOrDisableFooter(true);
    }

    // ---- Tabs ----

    public void SwitchTab(int index) => StartRoutine(_SwitchTab(index), "HistoryTab", 1);

    private IEnumerator _SwitchTab(int index)
    {
        // Choosing the current tab again neither clears nor reloads it.
        if (index == selectedTab) yield break;
        CloseAllTabs(false);
        OnlyTurnOnTab(index);
        int old = selectedTab;
        // Set before the wait so that a fill still running for the old tab finds itself stale at
        // its next check and cannot show its list over the new tab.
        selectedTab = index;
        yield return new WaitForSeconds(0.25f);
        // The old rows are already hidden by now, so clearing them after the pause is not seen.
        if (old == 1) ClearUpcomingGames(); else ClearHistory();
        // The task is not awaited; its outcome is reported through the status text, LastFillEnd
        // and Filled.
        if (index == 1) _ = PopulateUpcomingGames(); else _ = PopulateHistory();
    }

    public void RefreshGamesList()
    {
        // Shown even when rows are present, whereas the fills themselves set it only for an empty
        // list. The old rows stay visible until the new ones are ready.
        SetLoadingText(Translate.Text("LOADING", "Loading"));
        if (selectedTab == 1) _ = PopulateUpcomingGames(); else _ = PopulateHistory();
    }

    /// <summary>
    /// Clears the selected look and hides both lists. With setTabActive the tabs also take the
    /// pointer again.
    /// </summary>
    public void CloseAllTabs(bool setTabActive)
    {
        foreach (var t in tabs) { t.SetSelectedBool(false); if (setTabActive) t.SetInteractable(true); }
        scrollView.SetActive(false);
        scheduleScrollView.SetActive(false);
    }

    public void TurnOnTab(int index)
    {
        // The chosen tab keeps taking the pointer (choosing it again does nothing) so it keeps its bright look.
        tabs[index].SetSelectedBool(true);
        tabs[1 - index].SetSelectedBool(false);
        var rows = index == 0 ? historyRows.Count : scheduleRows.Count;
        // A list without rows stays hidden, and TurnOnTab can be called at any time because it
        // looks at the current row count.
        scrollView.SetActive(index == 0 && rows > 0);
        scheduleScrollView.SetActive(index == 1 && rows > 0);
    }

    public void OnlyTurnOnTab(int index) { CloseAllTabs(true); TurnOnTab(index); }

    /// <summary>
    /// The row objects and their list are cleared together, since the visibility checks take the
    /// list's count as what is on screen.
    /// </summary>
    public void ClearHistory() { ScreenKit.Clear(content); historyRows.Clear(); }
    public void ClearUpcomingGames() { ScreenKit.Clear(scheduleContent); scheduleRows.Clear(); }

    public void SetLoadingText(string? message)
    {
        loadingText.Value = message ?? "";
        // A null or empty message hides the text object as well as emptying it.
        loadingText.GameObject.SetActive(!string.IsNullOrEmpty(message));
    }

    public int GetSelectedTab() => selectedTab;
    public RectTransform GetTimelineContent() => timelineContent;
    public void SetTimelinePlayersText(string names) => playersText.Value = names;

    private static string DataFile(string name) => HistoryFiles.PathOf(GameEngine.Current.Data.Root, name);

    // ---- Played games ----

    public async Task PopulateHistory()
    {
        // Takes the next number for this tab. If a refresh starts while fill 1 waits for a reply,
        // fills[0] becomes 2, and fill 1 sees the difference at its next check and ends as
        // "canceled".
        int fill = ++fills[0];
        bool Stale() => selectedTab != 0 || fill != fills[0];
        if (historyRows.Count == 0) SetLoadingText(Translate.Text("LOADING", "Loading"));
        var path = DataFile(HistoryFiles.UserHistory);
        if (!Serializer.DoesFileExist(path)) { EndEmpty(0); return; }
        var pairs = HistoryFiles.Read(path).gameHistory.ToList();
        // The position after reversing breaks ties in the later sort, so of two games with the
        // same creation time the one stored later comes first.
        pairs.Reverse();
        var items = new List<HistoryItem>();
        bool success = true;
        foreach (var pair in pairs)
        {
            var game = RoomSystemManager.GetGameByID(pair.gid);
            var reply = await DatabaseRest.GetAsync($"GameStates/{pair.gid}/{pair.rid}/Game");
            // Needed after every await in this loop, before anything on the screen is touched,
            // because the tab or the newest fill may have changed during the request.
            if (Stale()) { End("canceled"); return; }
            // A transport error stops the whole fill and keeps the old rows, since a partial list
            // would look as if games had vanished. A reply that arrives but is unusable only drops
            // its own game, as the next test shows.
            if (reply.TransportError is { } error)
            {
                APIManager.LogHttpError(error);
                success = false;
                break;
            }
            if (!reply.IsSuccess || reply.Body.Length == 0 || reply.IsNull || game == RoomSystemManager.Game.None) continue;
            var timeline = GameStateFormatter.GetTimeLine(reply.Body, pair.gid);
            // An empty timeline stands for an unknown room or a state that could not be read, so
            // such a game gets no row.
            if (timeline.rows.Count == 0) continue;
            var state = AppJson.TryDeserialize<GameStateForHistory>(reply.Body);
            if (state is null || !state.gameStarted) continue;
            var created = HistoryText.CreatedLocal(state.gameInfo?.createdTime);
            var item = new HistoryItem
            {
                gameTitle = Translate.Text(RoomDefinition.Of(game)?.TitleKey, RoomSystemManager.GetGameName(game)),
                timeline = timeline,
                currentGame = (int)game,
                roomCode = pair.rid ?? "",
                gameImage = GameSprite(game),
                createdDate = created,
                gameDate = HistoryText.Date(created),
                gameTime = HistoryText.Time(created),
                overTime = state.gameInfo?.overTime ?? false,
                elapsedTime = state.gameInfo?.timeElapsed ?? 0,
                // Room B ends per player: the local player's own ending is the row's.
                gameEnding = OwnEnding(state, game),
            };
            foreach (var p in state.playerStates ?? [])
            {
                if (p is null) continue;
                item.playerNicknames.Add(p.playerNickname);
                // May wait for a picture download, hence the second stale check. Players are
                // handled one by one, which keeps names and avatars in the same order.
                item.playerAvatars.Add(await Avatar(game, p));
                if (Stale()) { End("canceled"); return; }
            }
            items.Add(item);
        }
        if (!success)
        {
            // What was shown stays; the status line says the refill failed.
            SetLoadingText(Translate.Text("HISTORY_FILL_FAILED", "Something went wrong"));
            // Keeps the previous rows in view if there are any; otherwise only the failure message
            // shows.
            scrollView.SetActive(historyRows.Count > 0 && selectedTab == 0);
            End("failed");
            return;
        }
        if (items.Count == 0) { ClearHistory(); EndEmpty(0); return; }
        // The old rows are removed only now that all replies are in. Nothing from here to the end
        // awaits, so another fill's code cannot mix its rows in between.
        ClearHistory();
        float gameTime(RoomSystemManager.Game g) => GameStateFormatter.GameTimeOf(RoomSystemManager.GetGameID(g));
        // Sorts by local creation time, newest first, with the reversed file order as tie-break.
        foreach (var item in items.Select((x, i) => (x, i)).OrderByDescending(p => p.x.createdDate).ThenBy(p => p.i).Select(p => p.x))
        {
            var row = MakeHistoryRow(content);
            row.Initialize(item, this, gameTime((RoomSystemManager.Game)item.currentGame), NowLocal());
            historyRows.Add(row);
        }
        SetLoadingText("");
        scrollView.SetActive(true);
        End("rows");
    }

    /// <summary>A room-B row reads the signed-in player's own ending; room A's is the group's.</summary>
    public static int OwnEnding(GameStateForHistory state, RoomSystemManager.Game game)
    {
        // Rooms other than Kelthar have one result for everybody.
        if (game != RoomSystemManager.Game.Kelthar) return state.gameEnding;
        var uid = LauncherFirebaseManager.Instance?.GetUserID() ?? "";
        var me = state.playerStates?.FirstOrDefault(p => p is not null && p.playerGUID == uid);
        // A player without a result falls back to the group: own ending 1 with group -1 gives 1,
        // while own -1 with group 2 gives 2. The same happens when the user is not among the
        // players.
        if (me is not null && me.gameEnding >= 0) return me.gameEnding;
        return state.gameEnding;
    }

    private async Task<Sprite?> Avatar(RoomSystemManager.Game game, PlayerState p)
    {
        // A chosen built-in avatar avoids the download, and an index without a picture gets the
        // placeholder.
        if (p.selectedAvatar >= 0) return AvatarSprite(game, p.selectedAvatar) ?? placeholderAvatar;
        var texture = await AWSManager.GetPlayerPic(p.avatarURL);
        return texture is null ? placeholderAvatar : LoadNewSprite(texture);
    }

    public static Sprite LoadNewSprite(Texture texture) => Sprite.FromTexture(texture);

    // ---- Upcoming games ----

    public async Task PopulateUpcomingGames()
    {
        // Counts separately from the played tab, so a new fill here does not by its number cancel
        // one there; the change of selectedTab does that.
        int fill = ++fills[1];
        bool Stale() => selectedTab != 1 || fill != fills[1];
        if (scheduleRows.Count == 0) SetLoadingText(Translate.Text("LOADING", "Loading"));
        var path = DataFile(HistoryFiles.UpcomingGames);
        if (!Serializer.DoesFileExist(path)) { EndEmpty(1); return; }
        var pairs = HistoryFiles.Read(path).gameHistory.ToList();
        pairs.Reverse();
        var items = new List<(string title, Sprite? image, RoomSystemManager.ReservationResponse reservation, History pair)>();
        bool success = true;
        var rsm = RoomSystemManager.Instance;
        foreach (var pair in pairs)
        {
            RoomSystemManager.ReservationResponse? reservation;
            // Without a RoomSystemManager each reservation is null and is skipped, so the fill
            // ends as "empty" and not as "failed".
            try { reservation = rsm is null ? null : await rsm.GetReservation(pair.gid ?? "", pair.rid ?? ""); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Log.Warning("The reservation list could not be read: " + e.Message);
                // As in the played tab, a failed request gives up the whole fill and keeps the
                // earlier rows.
                success = false;
                break;
            }
            if (Stale()) { End("canceled"); return; }
            // A row needs a successful reply with a host address and at least one participant;
            // anything less is passed over without a message.
            if (reservation?.body is not { } body || !reservation.isSuccess || body.hostEmail.Length == 0 || body.participants is not { Length: > 0 }) continue;
            // A reservation stays listed for a week after its time: one for Monday 18:00 is left
            // out from the following Monday 18:00 on, that exact moment included.
            if (HistoryText.ReservationLocal(body.reservationDate).AddDays(7) <= NowLocal()) continue;
            var reply = await DatabaseRest.GetAsync($"GameStates/{pair.gid}/{pair.rid}/Game");
            if (Stale()) { End("canceled"); return; }
            // Unlike a failure reading the reservation, an error here only skips this game and the
            // fill goes on.
            if (reply.TransportError is { } te)
            {
                Log.Info("Gamestate with rid: " + pair.rid + " brought back as empty or null. Error: " + te.Message);
                continue;
            }
            // Counts as started only when a readable state says so. A game with no saved state yet
            // is therefore not started and stays in the upcoming list.
            bool started = reply.IsSuccess && !reply.IsNull && reply.Body.Length > 0 && (AppJson.TryDeserialize<GameStateForHistory>(reply.Body)?.gameStarted ?? false);
            var game = RoomSystemManager.GetGameByID(pair.gid);
            if (!started) items.Add((Translate.Text(RoomDefinition.Of(game)?.TitleKey, RoomSystemManager.GetGameName(game)), GameSprite(game), reservation, pair));
        }
        if (!success)
        {
            SetLoadingText(Translate.Text("HISTORY_FILL_FAILED", "Something went wrong"));
            scheduleScrollView.SetActive(scheduleRows.Count > 0 && selectedTab == 1);
            End("failed");
            return;
        }
        if (items.Count == 0) { ClearUpcomingGames(); EndEmpty(1); return; }
        ClearUpcomingGames();
        // Latest reservation first. The body cannot be null here because entries without one were
        // skipped above.
        foreach (var item in items.Select((x, i) => (x, i)).OrderByDescending(p => p.x.reservation.body!.reservationDate).ThenBy(p => p.i).Select(p => p.x))
        {
            var row = MakeScheduleRow(scheduleContent);
            row.Init(item.title, item.image, item.reservation, this, (item.pair.rid ?? "", item.pair.gid ?? ""));
            scheduleRows.Add(row);
        }
        SetLoadingText("");
        scheduleScrollView.SetActive(true);
        End("rows");
    }

    private void EndEmpty(int tab)
    {
        (tab == 0 ? scrollView : scheduleScrollView).SetActive(false);
        // Uses the same text line as loading and failure, so the message replaces "Loading".
        SetLoadingText(tab == 0 ? Translate.Text("HISTORY_NO_GAMES", "No games played yet") : Translate.Text("HISTORY_NO_UPCOMING", "No upcoming games"));
        End("empty");
    }

    private void End(string how)
    {
        // Holds whichever fill ended last, not the newest one started: an older fill that gives up
        // late can overwrite "rows" with "canceled".
        LastFillEnd = how;
        FillCount++;
        Filled?.Invoke();
    }

    // ---- Details and postcard views ----

    public void ShowTimeline(TimeLine timeline)
    {
        // Lines from the game viewed before are still there, because HideTimeline only hides them.
        ScreenKit.Clear(timelineContent);
        foreach (var row in timeline.rows) MakeTimelineLine(timelineContent, row);
        scrollView.SetActive(false);
        tabsObject.SetActive(false);
        refreshButton.SetActive(false);
        timelineParent.SetActive(true);
        titleText.Value = Translate.Text("INVITE_GAME_DETAILS", "Game Details");
        CanvasHelperManager.Instance?.EnableOrDisableFooter(false);
    }

    public void HideTimeline()
    {
        // Without this check, hiding a timeline that is not open would still run RestoreList and
        // show the list and footer again.
        if (!timelineParent.ActiveSelf) return;
        timelineParent.SetActive(false);
        RestoreList();
    }

    private void RestoreList()
    {
        tabsObject.SetActive(true);
        refreshButton.SetActive(true);
        // Goes through TurnOnTab so that the list for the current tab appears only if it has rows.
        TurnOnTab(selectedTab);
        titleText.Value = Translate.Text("HISTORY_TITLE", "Games History");
        CanvasHelperManager.Instance?.EnableOrDisableFooter(true);
    }

    public void ShowPostcard(IReadOnlyList<Sprite?> avatarSprites, IReadOnlyList<string> playerNames, RoomSystemManager.Game whichGame, string timeElapsed)
    {
        int g = (int)whichGame;
        // Leaves the screen unchanged for a game outside the array or without a layout, so the
        // list is not hidden with nothing to replace it.
        if (g < 0 || g >= postcardLayouts.Length || postcardLayouts[g] is not { } handler) return;
        scrollView.SetActive(false);
        foreach (var p in postcardLayouts) p?.GameObject.SetActive(p == handler);
        handler.Show(avatarSprites, playerNames, timeElapsed, placeholderAvatar);
        // Remembered for HidePostcard, which clears it, and SharePostcard, which takes its frame
        // and result text.
        currentPostcardHandler = handler;
        postcardsParent.SetActive(true);
        tabsObject.SetActive(false);
        refreshButton.SetActive(false);
        titleText.Value = Translate.Text("MISC_POSTCARD", "Postcard");
        CanvasHelperManager.Instance?.EnableOrDisableFooter(false);
    }

    public void HidePostcard()
    {
        if (!postcardsParent.ActiveSelf) return;
        // Drops the sprites and names before the card is hidden, so the next card does not start
        // with the previous players.
        currentPostcardHandler?.Clear();
        currentPostcardHandler?.GameObject.SetActive(false);
        postcardsParent.SetActive(false);
        RestoreList();
    }

    /// <summary>Saves the postcard shown as a picture and offers it with its text in the share panel.</summary>
    public void SharePostcard()
    {
        if (currentPostcardHandler is not { } p) return;
        ScreenshotTaker.Instance?.CaptureAndShare(p.Frame, Translate.Format("MISC_POSTCARD_SHARE", "Our escape room postcard: {0}", p.ResultText));
    }

    /// <summary>Opens one upcoming row's details and closes the others.</summary>
    public void SetDetails(ScheduleRow row) => StartRoutine(Fold(scheduleRows.Cast<Behaviour>().ToList(), row), "HistoryDetails", 1);

    private IEnumerator Fold(List<Behaviour> rows, Behaviour pressed)
    {
        // The blocker is up for the same 0.15 seconds that is handed to the rows as their
        // duration; change both together.
        blocker.SetActive(true);
        foreach (var r in rows) (r as ScheduleRow)?.SetDetails(r == pressed, 0.15f);
        yield return new WaitForSeconds(0.15f);
        blocker.SetActive(false);
    }
}

/// <summary>One room's postcard: the room's picture with every player's avatar and nickname, and the result.</summary>
public sealed class PostcardHandler : Behaviour
{
    /// <summary>Five arrangements of avatar slots: 2 slots for one or two players, then one more per player up to six.</summary>
    public readonly List<(GameObject layout, Image[] avatars, Text[] names)> layouts = new();
    public Text timeCompleted = null!;
    public RectTransform Frame = null!;
    /// <summary>
    /// Index into layouts of the arrangement in use, or -1 after Clear.
    /// </summary>
    public int currentLayout = -1;
    public string ResultText => timeCompleted.Value;

    /// <summary>
    /// Maps the player count to a layout index: 0 to 2 players give 0, 3 gives 1, 4 gives 2, 5
    /// gives 3, and 6 or more give 4. The layouts list must therefore hold five entries in that
    /// order.
    /// </summary>
    public static int LayoutFor(int players) => players <= 2 ? 0 : Math.Min(players, 6) - 2;

    public void Show(IReadOnlyList<Sprite?> avatars, IReadOnlyList<string> names, string result, Sprite? placeholder)
    {
        Clear();
        // Takes the shorter list, so a name without an avatar entry, or the reverse, is left off.
        int n = Math.Min(avatars.Count, names.Count);
        currentLayout = LayoutFor(n);
        var (go, slots, labels) = layouts[currentLayout];
        go.SetActive(true);
        // Runs over the slots and not the players: a single player leaves the second slot hidden,
        // and a seventh player finds no slot in the six-player layout.
        for (int i = 0; i < slots.Length; i++)
        {
            bool used = i < n;
            slots[i].GameObject.SetActive(used);
            labels[i].GameObject.SetActive(used);
            if (!used) continue;
            slots[i].Sprite = avatars[i] ?? placeholder;
            labels[i].Value = names[i];
        }
        timeCompleted.Value = result;
    }

    /// <summary>
    /// Resets each layout, not just the current one, and leaves the result text as it is; Show
    /// calls it first so that only one arrangement is active.
    /// </summary>
    public void Clear()
    {
        foreach (var (go, slots, labels) in layouts)
        {
            foreach (var s in slots) s.Sprite = null;
            foreach (var l in labels) l.Value = "";
            go.SetActive(false);
        }
        currentLayout = -1;
    }
}
