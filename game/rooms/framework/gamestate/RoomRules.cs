using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The rules in which the rooms differ by more than a value: what a room does besides the shared steps
/// when a game starts, ends, continues, plays a cutscene or moves a player, and how its end screen and
/// clock read the state. Each room derives its rules from this; the defaults are "nothing more".
/// </summary>
public abstract class RoomRules
{
    // ---- game start, end and continuation ----

    /// <summary>Extra records a started game gets (after the puzzles, before the cutscenes).</summary>
    public virtual void OnStartGame(GameStateManager manager, IRoomState state) { }

    /// <summary>Whether the boss stage has begun (its clock counts elapsed time differently).</summary>
    public virtual bool BossStageBegun(IRoomState state) => false;

    /// <summary>A player left a running game (phase GameStart or Game).</summary>
    public virtual void OnPlayerLeftRunningGame(IRoomState state) { }

    /// <summary>Whether a player who leaves in phase GameEnd, while a cutscene is designated, is marked disconnected.</summary>
    public virtual bool MarksLeaverAtGameEnd(IRoomState state) => true;

    /// <summary>Before the inventories are emptied when the group has won (ending 1).</summary>
    public virtual void OnWin(GameStateManager manager, IRoomState state) { }

    /// <summary>What the room adds to the score (after the hint and time parts).</summary>
    public virtual float ExtraScore(GameStateManager manager, IRoomState state) => 0f;

    /// <summary>The room's own changes to a continued copy, by the ending the group continues from.</summary>
    public abstract void OnContinue(GameStateManager manager, IRoomState local, IRoomState copy, int ending);

    /// <summary>The ending of a game whose clock ran out; the master then ends it.</summary>
    public abstract int TimeOutEnding(IRoomState state);

    // ---- cutscenes and rooms ----

    /// <summary>The cutscene that has just ended was <paramref name="previousVideo"/> (master, under the state's lock).</summary>
    public virtual void AfterCutscene(GameStateManager manager, IRoomState state, int previousVideo) { }

    /// <summary>A cutscene has just been started for the group (master, under the state's lock).</summary>
    public virtual void OnCutsceneStarted(GameStateManager manager, IRoomState state, int videoId) { }

    /// <summary>A player's sub-room was recorded (master, after the state's lock).</summary>
    public virtual void AfterLocation(GameStateManager manager, IRoomState state, int playerIndex, int position) { }

    /// <summary>Whether a door may be opened with an item (the master's check of a player's door request).</summary>
    public virtual bool DoorOpensWith(int doorId, string itemName) => true;

    /// <summary>The message of an opened door (master, before the door is recorded).</summary>
    public abstract void OnDoorOpened(GameStateManager manager, int doorId);

    /// <summary>Plays an effect a player asked everybody to hear.</summary>
    public virtual void PlaySharedSfx(GameStateManager manager, string name) => manager.Services.Audio.PlaySFX(name);

    // ---- the clock ----

    /// <summary>Whether the clock counts down in overtime (and its text shows).</summary>
    public abstract bool ClockRunsInOvertime(IRoomState state);

    // ---- the phase screens ----

    /// <summary>Entering Lobby/GameStart/Game/GameEnd: the room's own entry steps, inside their guarded block.</summary>
    public virtual void OnEnterPhase(GameStateManager manager, IRoomState state, RoomPhase phase) { }

    /// <summary>Before the guarded entry block of GameEnd (room B hands its skull record to the trap).</summary>
    public virtual void BeforeEnterGameEnd(GameStateManager manager, IRoomState state) { }

    /// <summary>The intro screen, once every video is there, before the intro cutscene is asked for.</summary>
    public virtual void OnIntroScreen(GameStateManager manager, IRoomState state) { }

    /// <summary>The game screen's last step.</summary>
    public virtual void OnGameScreen(GameStateManager manager, IRoomState state) { }

    /// <summary>The end screen: which cutscene, panel, music and texts (after the shared first steps).</summary>
    public abstract void ShowEnd(GameStateManager manager, IRoomState state);

    /// <summary>The first steps of the end screen, before the video gate.</summary>
    public abstract void BeginEndScreen(GameStateManager manager, IRoomState state);

    /// <summary>On the master, when every player has the videos.</summary>
    public virtual void OnAllVideosReadyOnMaster(GameStateManager manager, IRoomState state) { }

    /// <summary>The game view restored under a disconnect screen.</summary>
    public virtual void OnGameViewRestored(GameStateManager manager, IRoomState state, RoomPhase phase) { }

    /// <summary>Whether a cutscene that has just finished showed an ending (the ending achievements follow it).</summary>
    public abstract bool IsEndingCutscene(IRoomState state, int videoId);

    /// <summary>The end texts in the current language (after a change of language too).</summary>
    public abstract void SetEndingTexts(GameStateManager manager, IRoomState state);
}
