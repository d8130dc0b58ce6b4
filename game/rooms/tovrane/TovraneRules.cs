/*
 * Decides how a game in this room runs from start to end screen. The rules object has no state of
 * its own: its methods change the state record they are given and use the manager's services for
 * items, panels, sound and hints. Two things steer most of the late game: the office record's
 * allPiecesCollected flag and the list of cutscenes already seen. Entering the office, and later
 * cutscene 4, each clear out items; a time-out or a win then leads through an ending cutscene to
 * the end screen, and OnContinue can put a lost boss fight back to its start. Puzzle content is
 * reached through ITovraneContent, and the class at the end implements it with little more than
 * the mirror's symbols.
 */
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>What the school of magic's content does for the framework (its puzzle view and managers).</summary>
public interface ITovraneContent : IRoomContent
{
    /// <summary>One symbol list per counted player: together one random order of the mirror's symbols.</summary>
    int[][] MagicMirrorInit(int players);
    /// <summary>
    /// Called by OnEnterPhase on each entry into the Game phase, after SetPressableBricks, so it
    /// may run more than once in a game.
    /// </summary>
    void SetPlanetPositions();
    void SetPressableBricks();
    /// <summary>On the master: the pressable-bricks book is pressed (once).</summary>
    void UpdateBookPressed();
    /// <summary>The office record the office scene works on; null: the state's own.</summary>
    HeadmastersOfficeState? currentOfficeState { get; }
    /// <summary>Sends the office record's first-entry and all-pieces flags to the master.</summary>
    void SendHeadmastersOffice();
}

/// <summary>The school of magic's rules: the boss stage, the headmaster's office, its end screen.</summary>
public sealed class TovraneRules : RoomRules
{
    /// <summary>
    /// Serves both as a video id and as an index into allCutscenes.
    /// </summary>
    private const int BossCutscene = 4;
    private const int BossRoom = (int)RoomPanels.HeadmasterFight;
    private const int OfficeRoom = (int)RoomPanels.HeadWizardsOffice;
    /// <summary>
    /// Item numbers 43 to 52: the second argument of Range is a count, not an end.
    /// </summary>
    private static readonly int[] BossItemsFirst = Enumerable.Range(43, 10).ToArray();
    private static readonly int[] BossItemsThen = [35, 36, 38, 39, 41, 42];
    /// <summary>
    /// Item numbers 0 to 33 and 53, so 34 to 52 survive the first entry into the office.
    /// </summary>
    private static readonly int[] OfficeItems = [.. Enumerable.Range(0, 34), 53];

    private static GameState S(IRoomState state) => (GameState)state;
    private static ITovraneContent? Content(Rooms.GameStateManager m) => m.Services.Content as ITovraneContent;
    /// <summary>
    /// The content's record wins over the one in the given state. The two may be different objects,
    /// so a flag set through this result need not show up in the state passed in.
    /// </summary>
    private static HeadmastersOfficeState Office(Rooms.GameStateManager m, IRoomState state) => Content(m)?.currentOfficeState ?? S(state).puzzleStates.headMastersOfficeState;

    public override void OnStartGame(Rooms.GameStateManager manager, IRoomState state)
    {
        var p = S(state).puzzleStates;
        int players = state.playerStates.Length;
        // The Max keeps a negative player count from reaching the dealing. Without this room's
        // content the order is empty.
        p.magicMirrorPuzzle.symbolsOrder = Content(manager)?.MagicMirrorInit(Math.Max(manager.PlayerCount(), 0)) ?? [];
        p.instructions.sawInstructions = new bool[players];
        // One flag per player in the client's list, but no more than 6: four players give 4 flags,
        // eight give 6. The sawInstructions array above is sized by the state's player records
        // instead.
        p.pressableBricksTask.pressed = new bool[Math.Min(manager.Client.PlayerList.Length, 6)];
    }

    public override bool BossStageBegun(IRoomState state)
    {
        var s = S(state);
        var seen = s.cutsceneState.allCutscenes;
        // Either sign is enough. After OnContinue cutscene 4 counts as unseen again, but the
        // pieces flag is true, so the stage still counts as begun.
        return s.puzzleStates.headMastersOfficeState.allPiecesCollected || (seen.Length > BossCutscene && seen[BossCutscene]);
    }

    public override void OnPlayerLeftRunningGame(IRoomState state)
    {
        var bricks = S(state).puzzleStates.pressableBricksTask;
        // A departure wipes all presses, so those who remain must press again. A solved puzzle is
        // left alone, and the array keeps its length.
        if (!bricks.isSolved && bricks.pressed is { } pressed) Array.Fill(pressed, false);
    }

    public override bool MarksLeaverAtGameEnd(IRoomState state)
    {
        var seen = state.cutsceneState.allCutscenes;
        // Cutscene 7 belongs to ending 1 and cutscene 8 to ending 0, as ShowEnd plays them.
        // Cutscene 9, for ending 2, does not count here.
        return (seen.Length > 7 && seen[7]) || (seen.Length > 8 && seen[8]);
    }

    public override void OnContinue(Rooms.GameStateManager manager, IRoomState local, IRoomState copy, int ending)
    {
        // Only a lost boss fight (ending 0) is rebuilt. For any other ending both states stay
        // untouched.
        if (ending != 0) return;
        var c = S(copy);
        c.gameInfo.timeRemaining = manager.Profile.BossSeconds;
        c.itemStates = new bool[manager.ItemCount];
        // Both states now share one array, so a later write through either is seen in the other.
        local.itemStates = c.itemStates;
        c.playerInventories = manager.EmptyInventories(8);
        // A fresh office record that starts the fight over while keeping what led to it: the
        // pieces stay collected, and enteredFirstTime stays true so that AfterLocation does not
        // run its first-entry work again.
        c.puzzleStates.headMastersOfficeState = new HeadmastersOfficeState
        {
            allPiecesCollected = true,
            wizardPieces = Enumerable.Repeat(true, 10).ToArray(),
            enteredFirstTime = true,
            secondPhase = false,
            beamTime = 0,
            enemyHealth = 4,
        };
        var seen = c.cutsceneState.allCutscenes;
        // Marks these as unseen. ShowEnd plays cutscene 8 only while it is unseen, so without this
        // a second loss would skip it. The length test allows for a shorter list.
        foreach (int i in new[] { 8, 4, 5 }) if (i < seen.Length) seen[i] = false;
    }

    /// <summary>
    /// With all pieces collected the time ran out in the boss stage: ending 0, which OnContinue can
    /// restart. Before that it is ending 2.
    /// </summary>
    public override int TimeOutEnding(IRoomState state) => S(state).puzzleStates.headMastersOfficeState.allPiecesCollected ? 0 : 2;

    public override bool ClockRunsInOvertime(IRoomState state) => S(state).puzzleStates.headMastersOfficeState.allPiecesCollected;

    public override void AfterCutscene(Rooms.GameStateManager manager, IRoomState state, int previousVideo)
    {
        if (previousVideo != BossCutscene) return;
        // Everyone is moved, wherever they stood when cutscene 4 began.
        foreach (var p in state.playerStates) p.roomIndex = BossRoom;
    }

    public override void OnCutsceneStarted(Rooms.GameStateManager manager, IRoomState state, int videoId)
    {
        if (videoId != BossCutscene) return;
        var info = state.gameInfo;
        // Must come before the next line, which overwrites the time. With 900 seconds left,
        // timeBeforeBoss becomes 900 and timeRemaining 300. In overtime the earlier value is kept.
        if (!info.overTime) info.timeBeforeBoss = info.timeRemaining;
        info.timeRemaining = manager.Profile.BossSeconds;
        var items = manager.Services.Items;
        foreach (int i in BossItemsFirst) items.ConsumeItem(items.GetItemName(i));
        for (int row = 0; row < manager.PlayerCount(); row++) items.EmptyInventory(row);
        foreach (int i in BossItemsThen) items.ConsumeItem(items.GetItemName(i));
        // The copy has to follow all the item changes above, or the state would keep items already
        // consumed; the items are sent once that is done.
        manager.CopyItemsIntoState(state);
        items.SendSetItems();
        // The hint is cleared in the given state only if the pieces are collected, the hint
        // service shows it as being worked on, and the state has an entry for it.
        if (Office(manager, state).allPiecesCollected
            && manager.Services.Hints.currentHintState.hints.TryGetValue("HeadmasterPieces", out var shown) && shown.beingWorkedOn
            && state.hintState.hints.TryGetValue("HeadmasterPieces", out var hint))
            hint.beingWorkedOn = false;
    }

    public override void AfterLocation(Rooms.GameStateManager manager, IRoomState state, int playerIndex, int position)
    {
        var office = Office(manager, state);
        if (position != OfficeRoom || office.enteredFirstTime) return;
        // Set before the work below, so later arrivals in the office return at the test above and
        // the items are cleared only once.
        office.enteredFirstTime = true;
        var info = state.gameInfo;
        RoomAppLink.LogEvent("tvx_entered_headmasters_office", ("num_players", GameStateManager.Decimal(manager.PlayerCount())),
            ("time_elapsed", GameStateManager.Decimal(info.timeElapsed)), ("hints_used", GameStateManager.Decimal(manager.Services.Hints.GetNumberOfHintsUsed())));
        // Not awaited: the move into the office goes on without waiting for the log.
        _ = manager.PostLog("UpdateRoomLocation", "Entered Headmaster's Office the first time", "Everyone", GameStateManager.Decimal(info.timeElapsed), "seconds");
        // The first player to enter brings all the others along.
        foreach (var p in state.playerStates) p.roomIndex = OfficeRoom;
        var items = manager.Services.Items;
        foreach (int i in OfficeItems) items.ConsumeItem(items.GetItemName(i));
        for (int row = 0; row < manager.PlayerCount(); row++) items.EmptyInventory(row);
        manager.CopyItemsIntoState(state);
        items.SendSetItems();
        // Sends the flag set above to the master, since the record it was set on may be the
        // content's and not the state's.
        Content(manager)?.SendHeadmastersOffice();
    }

    public override void OnDoorOpened(Rooms.GameStateManager manager, int doorId)
    {
        // Door 4 is the Potions Room. Its recipe hint is marked as being worked on unless the hint
        // service already shows it so; a hint missing there counts as not shown. The door message
        // below goes out for every door.
        if (doorId == 4 && manager.GetHintState() is { } hs && hs.hints.TryGetValue("GiantPotionRecipe", out var hint)
            && !(manager.Services.Hints.currentHintState.hints.TryGetValue("GiantPotionRecipe", out var shown) && shown.beingWorkedOn))
            hint.beingWorkedOn = true;
        (manager.raiseEventManager as RaiseEventManager)?.SendDoorMessage(doorId);
    }

    public override void PlaySharedSfx(Rooms.GameStateManager manager, string name)
    {
        // The drain is heard only in the potions room.
        if (name == "Drain" && manager.GetRoomId() != (int)RoomPanels.OvergrownPotion) return;
        manager.Services.Audio.PlaySFX(name);
    }

    public override void OnEnterPhase(Rooms.GameStateManager manager, IRoomState state, RoomPhase phase)
    {
        if (phase != RoomPhase.Game) return;
        var s = manager.Services;
        // SetPanelForOvertime reads the manager's local state, not the state passed here.
        if (state.gameInfo.overTime) (manager as GameStateManager)?.SetPanelForOvertime();
        Content(manager)?.SetPressableBricks();
        Content(manager)?.SetPlanetPositions();
        s.Avatars.HideExcessPortraits();
        s.Avatars.UpdateAvatars();
        s.Panels.UpdateClockTime(state.gameInfo.timeRemaining);
    }

    public override void OnIntroScreen(Rooms.GameStateManager manager, IRoomState state)
    {
        // These two hints are marked at the intro, so they are open from the start; a name the
        // state lacks is skipped.
        foreach (var name in new[] { "PickUpRelicKey", "PickUpLibraryKey" })
            if (state.hintState.hints.TryGetValue(name, out var hint)) hint.beingWorkedOn = true;
    }

    public override void OnGameScreen(Rooms.GameStateManager manager, IRoomState state)
    {
        int mine = manager.GetMyPlayerIndex();
        // A player without an index, or with one beyond the colour list, keeps the cursor colour
        // as it was.
        if (mine >= 0 && mine < manager.playerColors.Length) manager.Services.Views.SetLocalCursorColor(manager.playerColors[mine]);
    }

    public override void BeginEndScreen(Rooms.GameStateManager manager, IRoomState state)
    {
        var s = manager.Services;
        s.Audio.PlayBossFightEffects(false);
        s.Items.SetItemBarActive(true);
        s.Items.SetInventoryActive(true);
        s.Items.hideItems = true;
        s.Panels.SetGameFillerActive(true);
        // The time is set before the stop, so the halted clock shows the final value.
        manager.clock?.SetTimer(state.gameInfo.timeRemaining);
        manager.clock?.StopTimer();
        s.Cutscenes.SetVideoPlayerSize(false);
        s.Views.TurnOffAll(false);
        s.Avatars.HideExcessPortraits();
        s.Avatars.UpdateAvatars();
        s.Avatars.UpdateDisconnectedPlayerAvatars();
        s.Avatars.UpdateAvatarState();
    }

    public override void ShowEnd(Rooms.GameStateManager manager, IRoomState state)
    {
        var s = manager.Services;
        var p = s.Panels;
        int ending = state.gameEnding;
        int v = state.cutsceneState.currentVideoID;
        var cs = state.cutsceneState.allCutscenes;
        // A number beyond the list counts as not seen.
        bool Seen(int i) => i < cs.Length && cs[i];
        int win = ending == 1 ? 6 : 5;
        // The branches depend on their order, and the method is meant to be run again as the
        // cutscene state changes. For ending 2: while 9 is unseen the screen goes black and 9 is
        // requested; while a video is current (v is not -1) the game panel stays; once v is -1 the
        // end panel appears. Endings 0 and 1 go the same way with cutscenes 8 and 7.
        if (ending == 2 && !Seen(9)) { p.FadeBlackScreen(true, 0); manager.UpdateCutsceneState(9, -1); p.OnlyTurnOnPanel(PanelType.Game, true); }
        else if (ending == 2 && v == -1) { s.Items.SetInventoryActive(false); s.Items.SetItemBarActive(false); p.OnlyTurnOnPanel(PanelType.GameEnd, true); s.Audio.PlayBackground(8); }
        else if (ending == 2) p.OnlyTurnOnPanel(PanelType.Game, true);
        else if (v == 1) { p.OnlyTurnOnPanel(PanelType.Game, true); s.Audio.PlayBackground(win); }
        else if (ending == 0 && !Seen(8)) { p.FadeBlackScreen(true, 0); manager.UpdateCutsceneState(8, -1); p.OnlyTurnOnPanel(PanelType.Game, true); }
        else if (ending == 1 && !Seen(7)) { p.FadeBlackScreen(true, 0); manager.UpdateCutsceneState(7, -1); p.OnlyTurnOnPanel(PanelType.Game, true); }
        else if (v == -1 && (Seen(7) || Seen(8)))
        {
            s.Items.SetInventoryActive(false);
            s.Items.SetItemBarActive(false);
            p.SetGameFillerActive(false);
            p.OnlyTurnOnPanel(PanelType.GameEnd, true);
            // Cutscene 7 is tested first, so it decides the music if both were seen. Only this
            // path also syncs the hints.
            if (Seen(7)) { s.Audio.PlayBackground(7); s.Hints.SyncHintState(state.hintState); }
            else s.Audio.PlayBackground(8);
        }
        else { p.OnlyTurnOnPanel(PanelType.Game, true); s.Audio.PlayBackground(win); }

        // Both losses offer the continue button and hide the elapsed time. A win shows the time
        // only if the team stayed out of overtime. Any other ending value leaves texts and buttons
        // alone.
        if (ending is 0 or 2)
        {
            SetEndingTexts(manager, state);
            p.SetElapsedTime(false);
            p.SetContinueButtonActive(true);
        }
        else if (ending == 1)
        {
            SetEndingTexts(manager, state);
            p.SetElapsedTime(!state.gameInfo.overTime);
            p.SetContinueButtonActive(false);
        }
    }

    public override void SetEndingTexts(Rooms.GameStateManager manager, IRoomState state)
    {
        var p = manager.Services.Panels;
        // Endings 0 and 2 share one text; a value outside 0 to 2 changes nothing.
        switch (state.gameEnding)
        {
            case 0 or 2:
                p.SetWinOrLoseText(Translate.Text("END_MESSAGE_TITLE_LOSE", "You Lose!"));
                p.SetMessageText(Translate.Text("END_MESSAGE_LOSE", "Your team ran out of time and was unsucessful to beat the room! Click continue, to resume where you left off."));
                break;
            case 1:
                p.SetWinOrLoseText(Translate.Text("END_MESSAGE_TITLE_WIN", "You Win!"));
                p.SetMessageText(Translate.Text("END_MESSAGE_WIN", "Congratulations! Your team defeated the evil wizard!"));
                break;
        }
    }

    /// <summary>
    /// Only the winning cutscene counts; 8 and 9, played after a loss, do not.
    /// </summary>
    public override bool IsEndingCutscene(IRoomState state, int videoId) => videoId == 7;
}

/// <summary>The school of magic's content before its puzzles: the records kept, the mirror's symbols dealt out.</summary>
public sealed class TovraneContentStandIn : StandInContent, ITovraneContent
{
    /// <summary>Symbols of the magic mirror.</summary>
    public const int MirrorSymbols = 8;

    public int[][] MagicMirrorInit(int players) => DealMirrorSymbols(players);

    /// <summary>
    /// The mirror's symbols in one random order, dealt round the players: each gets 8 / players symbols and
    /// the first 8 % players one more (2 players 4 + 4, 5 players 2 + 2 + 2 + 1 + 1, 8 players one each).
    /// </summary>
    public static int[][] DealMirrorSymbols(int players)
    {
        // A negative count would make Enumerable.Range throw below.
        if (players <= 0) return [];
        var order = Enumerable.Range(0, MirrorSymbols).ToArray();
        Random.Shared.Shuffle(order);
        // Here i is the place in the shuffled order, not the symbol. With order 5 2 7 0 1 6 3 4
        // and 3 players, the first gets places 0, 3 and 6 (symbols 5, 0, 3), the second 2, 1, 4
        // and the third 7, 6. From the ninth player on, lists are empty.
        return Enumerable.Range(0, players).Select(p => order.Where((_, i) => i % players == p).ToArray()).ToArray();
    }

    public void SetPlanetPositions() { }
    public void SetPressableBricks() { }
    public void UpdateBookPressed() { }
    /// <summary>
    /// Looked up afresh on each read. Null when the puzzle record is missing or of another type,
    /// and Office then falls back to the state's own record.
    /// </summary>
    public HeadmastersOfficeState? currentOfficeState => (PuzzleStates as PuzzleState)?.headMastersOfficeState;
    public void SendHeadmastersOffice() { }
}
