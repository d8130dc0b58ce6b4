/*
 * Decides how a temple session ends and what surrounds that end: each player's ending, the bonus
 * score, the end texts, the skull trap and the door message. KeltharRules has no fields that
 * change; its hooks work on the state and the manager's services they are given, and reach the
 * trap and boards through IKeltharContent. BeforeEnterGameEnd hands the skull record to the
 * content, and Skull then prefers that record for the bonus and the win text. ShowEnd relies on
 * being called more than once: it first requests the end cutscene, then waits for it, then shows
 * the texts. A player's gameEnding is 0 for trapped, 1 for escaped, 2 for time run out and -1
 * after a continue.
 */
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>The drag-and-drop boards the framework repairs when every player is back.</summary>
public enum DragBoard { Star, Logic, ExclusionMatrix }

/// <summary>What the temple's content does for the framework (its puzzle hub, temple trap and boards).</summary>
public interface IKeltharContent : IRoomContent
{
    /// <summary>The skull record the trap works on, handed over when the game ends.</summary>
    SkullState? currentSkullState { get; set; }
    /// <summary>While true the trap countdown does not run.</summary>
    bool skullTimerPaused { get; set; }
    /// <summary>Puts back every piece of a board that a player was holding.</summary>
    void OnPlayerJoinedFailSafe(DragBoard board);
    /// <summary>Every client: the panel's move of the whole group to a sub-room.</summary>
    void ReceiveMoveAllPlayers(int roomIndex);
}

/// <summary>The temple's rules: the exit and skull bonuses, each player's own ending, the trap.</summary>
public sealed class KeltharRules : RoomRules
{
    /// <summary>
    /// Room index that counts as having escaped. The win text treats any lower index as still
    /// inside the temple.
    /// </summary>
    public const int OutsideRoom = 7;
    /// <summary>
    /// Index into allCutscenes. OnContinue clears the same index through its own literal list, so
    /// the two must change together.
    /// </summary>
    private const int EndCutscene = 4;

    /// <summary>The trapped player's end text (one text, whichever screen shows it).</summary>
    public const string TrappedFallback = "You were unable to escape the temple's traps and have been sealed inside forever...";

    /// <summary>
    /// A hard cast: a state of another type throws here instead of being skipped.
    /// </summary>
    private static GameState S(IRoomState state) => (GameState)state;
    /// <summary>
    /// Null when the room's content is not the temple's; callers then leave out the trap and board
    /// work.
    /// </summary>
    private static IKeltharContent? Content(Rooms.GameStateManager m) => m.Services.Content as IKeltharContent;
    /// <summary>
    /// Falls back to the record in the game state while the content is absent or has not been
    /// handed one.
    /// </summary>
    private static SkullState Skull(Rooms.GameStateManager m, IRoomState state) => Content(m)?.currentSkullState ?? S(state).puzzleStates.skullState;

    /// <summary>
    /// Consumes by index over the whole item table, without asking who holds what; a null table
    /// counts as length 0 and consumes nothing.
    /// </summary>
    public override void OnWin(Rooms.GameStateManager manager, IRoomState state)
    {
        var items = manager.Services.Items;
        int n = state.itemStates?.Length ?? 0;
        for (int i = 0; i < n; i++) items.ConsumeItem(items.GetItemName(i));
    }

    public override float ExtraScore(Rooms.GameStateManager manager, IRoomState state) => ExitBonus(state, Skull(manager, state).skullOwner);

    /// <summary>500 shared among the counted players (integer division) for each who escaped, and 500 when the skull's owner escaped.</summary>
    public static float ExitBonus(IRoomState state, int skullOwner)
    {
        float bonus = 0;
        // The divisor is playerCount, not the length of playerStates, and 0 is guarded below. With
        // 3 counted players all outside, each adds 500 / 3 = 166, so 498; if one of them owns the
        // skull the bonus is 998.
        int count = state.gameInfo.playerCount;
        foreach (var p in state.playerStates)
            if (p.roomIndex == OutsideRoom) bonus += count == 0 ? 0 : 500 / count;
        // An owner of -1 means nobody has the skull; the range check keeps it from being used as
        // an index.
        if (skullOwner >= 0 && skullOwner < state.playerStates.Length && state.playerStates[skullOwner].roomIndex == OutsideRoom) bonus += 500;
        return bonus;
    }

    public override void OnContinue(Rooms.GameStateManager manager, IRoomState local, IRoomState copy, int ending)
    {
        // Only a loss by time can be continued. The changes go into the copy, not into the local
        // state.
        if (ending != 2) return;
        foreach (var p in copy.playerStates) p.gameEnding = -1;
        var seen = copy.cutsceneState.allCutscenes;
        // ShowEnd skips straight to the texts when cutscene 4 is marked as seen, so the mark must
        // be cleared for it to play at the next end. Indices beyond a shorter array are skipped.
        foreach (int i in new[] { 4, 5, 6 }) if (i < seen.Length) seen[i] = false;
    }

    public override int TimeOutEnding(IRoomState state)
    {
        // ShowEnd reads each player's own gameEnding, so returning 2 alone would not bring up the
        // loss screen. This overwrites any ending a player already had.
        foreach (var p in state.playerStates) p.gameEnding = 2;
        return 2;
    }

    public override bool ClockRunsInOvertime(IRoomState state) => false;

    /// <summary>The only door a player opens with an item is the temple's, with the oval relic.</summary>
    public override bool DoorOpensWith(int doorId, string itemName) => doorId == 1 && itemName == "Pineapple";

    public override void OnDoorOpened(Rooms.GameStateManager manager, int doorId)
    {
        string text = doorId == 1 ? Translate.Text("TEMPLE_UNLOCK", "Temple is unlocked.") : "";
        var bus = manager.raiseEventManager;
        // The byte is looked up in the profile's event table because the numeric codes belong to
        // this room's Events enum.
        byte code = manager.Profile.Events.CodeOf(RoomEvent.DISPLAY_GAME_MESSAGE);
        bus?.SendGameMessage(code, [text, -1], 1);
    }

    public override void PlaySharedSfx(Rooms.GameStateManager manager, string name)
    {
        manager.Services.Audio.PlaySFX(name);
        if (name == "PlacePineapple") manager.Services.Audio.PlaySFX("DoorOpens");
    }

    public override void OnEnterPhase(Rooms.GameStateManager manager, IRoomState state, RoomPhase phase)
    {
        var avatars = manager.Services.Avatars;
        // In the Game phase the portraits are refreshed only once the game has started; at the end
        // they are refreshed regardless.
        if ((phase == RoomPhase.Game && state.gameStarted) || phase == RoomPhase.GameEnd)
        {
            avatars.HideExcessPortraits();
            avatars.UpdateAvatars();
        }
    }

    public override void BeforeEnterGameEnd(Rooms.GameStateManager manager, IRoomState state)
    {
        // Must happen before the end screen, since Skull reads this record for the score and the
        // texts.
        if (Content(manager) is { } content) content.currentSkullState = S(state).puzzleStates.skullState;
    }

    public override void OnGameScreen(Rooms.GameStateManager manager, IRoomState state)
    {
        // Without a skull owner there is no trap running, so neither the countdown nor the pause
        // mark is touched. Otherwise this lifts the pause set by OnGameViewRestored.
        if (S(state).puzzleStates.skullState.skullOwner == -1) return;
        if (Content(manager) is { } content) content.skullTimerPaused = false;
        // A local mark only: the trap's countdown holds the clock; it is not submitted.
        state.gameInfo.gamePaused = true;
    }

    public override void OnAllVideosReadyOnMaster(Rooms.GameStateManager manager, IRoomState state)
    {
        if (Content(manager) is not { } content) return;
        var p = S(state).puzzleStates;
        // Solved boards are left alone; only pieces on unsolved ones are put back.
        if (!p.starPuzzle.isSolved) content.OnPlayerJoinedFailSafe(DragBoard.Star);
        if (!p.logicPuzzle.isSolved) content.OnPlayerJoinedFailSafe(DragBoard.Logic);
        if (!p.exclusionMatrix.isSolved) content.OnPlayerJoinedFailSafe(DragBoard.ExclusionMatrix);
    }

    public override void OnGameViewRestored(Rooms.GameStateManager manager, IRoomState state, RoomPhase phase)
    {
        if (phase == RoomPhase.Game && Content(manager) is { } content) content.skullTimerPaused = true;
    }

    public override void BeginEndScreen(Rooms.GameStateManager manager, IRoomState state)
    {
        var s = manager.Services;
        s.Items.SetInventoryActive(true);
        s.Items.SetItemBarActive(true);
        s.Items.hideItems = true;
        // Set first and then stopped, so the clock rests on the remaining time recorded in the
        // state.
        manager.clock?.SetTimer(state.gameInfo.timeRemaining);
        manager.clock?.StopTimer();
        s.Cutscenes.SetVideoPlayerSize(true);
        s.Audio.StopSFX();
        s.Hints.SyncHintState(state.hintState);
        // Starts hidden for everyone; ShowEnd turns it on only for a player whose ending is 2.
        s.Panels.SetContinueButtonActive(false);
        s.Avatars.UpdateDisconnectedPlayerAvatars();
        s.Avatars.UpdateAvatarState();
        s.Avatars.ShowOrHideAvatars(true);
    }

    /// <summary>The end by the local player's own ending; every text waits for the end cutscene.</summary>
    public override void ShowEnd(Rooms.GameStateManager manager, IRoomState state)
    {
        var s = manager.Services;
        var p = s.Panels;
        int mine = manager.GetMyPlayerIndex();
        if (mine < 0) return;
        int own = state.playerStates[mine].gameEnding;
        // Checked before the cutscene is requested, so an ending without a text, such as -1,
        // leaves the screen as it is.
        if (!HasEndText(manager, state, own)) return;
        var cs = state.cutsceneState;
        // An array too short to hold the end cutscene counts as not seen.
        bool seen = cs.allCutscenes.Length > EndCutscene && cs.allCutscenes[EndCutscene];
        if (!seen)
        {
            p.FadeBlackScreen(true, 0);
            manager.UpdateCutsceneState(EndCutscene, -1);
            return;
        }
        // -1 means no video is current. While one is, the game panel stays up and the texts wait
        // for a later call.
        if (cs.currentVideoID != -1)
        {
            p.OnlyTurnOnPanel(PanelType.Game, true);
            return;
        }
        SetEndingTexts(manager, state);
        if (own == 2) p.SetContinueButtonActive(true);
        p.SetElapsedTime(own != 2);
        p.OnlyTurnOnPanel(PanelType.GameEnd, true);
        s.Audio.PlayBackground(2);
    }

    private static bool HasEndText(Rooms.GameStateManager manager, IRoomState state, int own)
    {
        // Endings 0 and 2 have fixed texts. Ending 1 picks its text by where the skull's owner is,
        // so it needs a valid owner.
        if (own is 0 or 2) return true;
        if (own != 1) return false;
        int owner = Skull(manager, state).skullOwner;
        return owner >= 0 && owner < state.playerStates.Length && state.playerStates[owner].roomIndex <= OutsideRoom;
    }

    public override void SetEndingTexts(Rooms.GameStateManager manager, IRoomState state)
    {
        var p = manager.Services.Panels;
        int mine = manager.GetMyPlayerIndex();
        if (mine < 0) return;
        int own = state.playerStates[mine].gameEnding;
        switch (own)
        {
            case 2:
                p.SetWinOrLoseText(Translate.Text("END_MESSAGE_TITLE_LOSE", "You Lose!"));
                p.SetMessageText(Translate.Text("END_MESSAGE_LOSE", "You’ve run out of time.<br>The temple has sealed your team in forever.<br>Click continue, to resume where you left off."));
                break;
            case 0:
                p.SetWinOrLoseText(Translate.Text("END_MESSAGE_TITLE_TRAPPED", "Trapped!"));
                p.SetMessageText(Translate.Text("END_MESSAGE_TRAPPED", TrappedFallback));
                break;
            case 1:
                int owner = Skull(manager, state).skullOwner;
                // Repeats the test in HasEndText because this method can also be called without
                // ShowEnd; the texts then stay unchanged.
                if (owner < 0 || owner >= state.playerStates.Length || state.playerStates[owner].roomIndex > OutsideRoom) return;
                p.SetWinOrLoseText(Translate.Text("END_MESSAGE_TITLE_WIN", "You Win!"));
                // An owner in room 7 brings the relic text; an owner in room 3, say, brings the
                // one about those left inside.
                p.SetMessageText(state.playerStates[owner].roomIndex == OutsideRoom
                    ? Translate.Text("END_MESSAGE_WIN_WITH_SKULL", "Congratulations!<br>You have escaped the temple with a powerful relic!")
                    : Translate.Text("END_MESSAGE_WIN_WITHOUT_SKULL", "You’ve escaped the temple<br>but some of your expedition remains trapped inside<br>along with any treasures."));
                break;
        }
    }

    /// <summary>
    /// The phase alone decides; the video's id is ignored.
    /// </summary>
    public override bool IsEndingCutscene(IRoomState state, int videoId) => state.gamePhase == (int)GamePhase.GameEnd;
}

/// <summary>The temple's content before its puzzles: the records kept, the trap held.</summary>
public sealed class KeltharContentStandIn : StandInContent, IKeltharContent
{
    /// <summary>
    /// Really stored, so Skull still returns the handed-over record when this content is in use.
    /// </summary>
    public SkullState? currentSkullState { get; set; }
    public bool skullTimerPaused { get; set; }
    public void OnPlayerJoinedFailSafe(DragBoard board) { }
    public void ReceiveMoveAllPlayers(int roomIndex) { }
}
