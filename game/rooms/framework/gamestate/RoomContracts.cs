using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

// What the game-state framework calls of the room's other parts: the screens, items and close-up
// views of the interaction framework, and the hints, cutscenes, portraits, voice, audio and in-room
// settings, and each room's own content. Each is an interface with a small working stand-in
// (RoomStandIns.cs) until its subsystem lands; a subsystem puts its real part into the room's
// RoomServices when it builds the scene. Operations are named as the rooms' managers name them.

/// <summary>The three top-level panels of a room scene.</summary>
public enum PanelType { Lobby = 0, Game = 1, GameEnd = 2 }

/// <summary>Helper objects and buttons switched together with a top-level panel.</summary>
public interface IPanelHelper
{
    void SetPanelHelpers(bool active);
    void SetInteractables(bool interactable);
}

/// <summary>The room's screen shell (the panel manager).</summary>
public interface IRoomPanels
{
    void SetLoadingPanelActive(bool active);
    void SetPuzzleCanvasActive(bool active);
    void OnlyTurnOnPanel(PanelType panel, bool active);
    bool IsPanelActive(PanelType panel);
    IPanelHelper? GetPanelHelper(PanelType panel);
    /// <summary>Shows the room panel of a sub-room and hides the others.</summary>
    void OnlyTurnOnRoomPanel(int index);
    /// <summary>The object of a sub-room's panel; null when there is none.</summary>
    GameObject? GetRoomPanel(int index);
    void FadeBlackScreen(bool toBlack, float duration);
    /// <summary>A routine that shows a message for some seconds; callers run it tagged "GameMessage" on layer 1.</summary>
    IEnumerator ShowGameMessage(string text, float seconds);
    void ShowNotEnoughPlayers();

    void SetDCPanelActive(bool active);
    void SetDisconnectedPlayersText(string text);
    void SetSelfDcPanel(bool active, string reason, bool allowReconnect);
    void SetMissingVideoPanel(bool active);
    void SetVideoMissingText(string text);
    void SetLobbyMissingVideoText(string text);
    void SetPlayersDownloadingText(string text);
    void SetSettingsButtonActive(bool active);

    /// <summary>Lobby rows: how many, and each row's name (empty) and whether its avatar slot shows.</summary>
    int LobbyRowCount { get; }
    void SetLobbyRow(int row, string name, bool avatarShown);
    void SetSettingsLobbyButtonActive(bool active);
    void SetStartButtonActive(bool active);
    bool IsStartButtonActive { get; }
    void SwitchStartButtonText(bool avatarSelected);
    bool IsRulesPanelOpen();
    void SetGameFillerActive(bool active);

    void SetWinOrLoseText(string text);
    void SetMessageText(string text);
    /// <summary>The end panel's time and score (the time only on a win).</summary>
    void SetElapsedTime(bool win);
    void SetContinueButtonActive(bool active);

    /// <summary>The clock text; also stores the remaining seconds in the local state.</summary>
    void UpdateClockTime(long seconds);
    /// <summary>Stores the elapsed seconds in the local state; no text.</summary>
    void UpdateElapsedTime(long seconds);
}

/// <summary>The shared inventory and the item bar (the item manager and the inventory).</summary>
public interface IRoomItems
{
    /// <summary>The master's rows and used-up flags; null until a game's items are set.</summary>
    int[][]? inventories { get; }
    bool[]? itemStates { get; }
    int LocalPlayerIndex { get; set; }
    bool hideItems { get; set; }
    /// <summary>Number of items of the room's item table.</summary>
    int ItemCount { get; }
    /// <summary>The record type of an item event (DDItemEvent) once items exist; null: item events are refused.</summary>
    Type? ItemEventType { get; }

    void SetItems(int[][]? inventories, bool[]? itemStates);
    string GetItemName(int index);
    void ConsumeItem(string itemName);
    void EmptyInventory(int row);
    /// <summary>Broadcasts the master's rows and flags to everyone.</summary>
    void SendSetItems();
    /// <summary>On the master: an item event (a record of <see cref="ItemEventType"/>) from a player.</summary>
    void RaiseEventItemEvent(object itemEvent, int senderPlayerIndex);
    /// <summary>On the master: a key item of a player is used up on a door or drop target.</summary>
    void UseItem(string itemName, int ownerIndex);
    void ReturnItemToInventory(string itemName);
    void RemoveDuplicateItem(string itemName);
    void SetInventoryActive(bool active);
    void SetItemBarActive(bool active);
}

/// <summary>The close-up views and shared cursors.</summary>
public interface IRoomViews
{
    /// <summary>The close-up view the local player looks at; -1 none.</summary>
    int LocalLocation { get; }
    void ChangePlayerPositions(bool remove, string userId, int location);
    void TurnOffAll(bool playSound);
    void SetLocalCursorColor(Color color);
    /// <summary>The puzzle-solved banner.</summary>
    void ShowSolution(int pictureIndex, string item);
}

/// <summary>Room music and effects.</summary>
public interface IRoomAudio
{
    void PlaySFX(string name);
    /// <summary>Switches the looping music to a track of the room's list (nothing when it already plays or has no clip).</summary>
    void PlayBackground(int index);
    /// <summary>Stops the music and forgets the current track.</summary>
    void StopBackground();
    void StopSFX();
    void PlayBossFightEffects(bool on);
}

/// <summary>A portrait request: a built-in avatar (0 and up) or the player's own picture (-2, with its address).</summary>
public sealed record AvatarInfo(int playerIndex, int avatarIndex, string avatarURL = "");

/// <summary>Player portraits and the avatar choice.</summary>
public interface IAvatars
{
    void ShowOrHideAvatars(bool show);
    void ShowOrHideAvatarSelection(bool show);
    void UpdateAvatars();
    void UpdateAvatarState();
    void UpdateDisconnectedPlayerAvatars();
    void HideExcessPortraits();
    void RemovePlayerAvatar(string userId);
    /// <summary>On the master: an avatar choice to record, worked off once per frame.</summary>
    void AddToAvatarQueue(AvatarInfo info);
}

/// <summary>The room's hints.</summary>
public interface IHints
{
    /// <summary>The hint names the room has.</summary>
    IReadOnlyList<string> hintNames { get; }
    /// <summary>Names of the hint records loaded so far, in load order.</summary>
    IReadOnlyList<string> LoadedHintNames { get; }
    /// <summary>Loads the hint records; true when there is one per name.</summary>
    Task<bool> GetHintsJSON();
    HintState currentHintState { get; }
    void SyncHintState(HintState? updated);
    void InvokeCheckTimes();
    float GetHintScore();
    int GetNumberOfHintsUsed();
    /// <summary>On the master, for every state it commits: the hint progress it commits (its own copy, with what the submission may change).</summary>
    void StampHints(IRoomState state, IRoomState committed, bool fromMaster);
}

/// <summary>The cutscene player's answer whether the videos are on the device.</summary>
public sealed record VideoMessage(bool isSuccess, string message);

/// <summary>The cutscene player.</summary>
public interface ICutscenes
{
    /// <summary>The player holds the game's videos.</summary>
    bool videoPlayerInit { get; }
    int cutsceneCount { get; }
    /// <summary>Starts fetching or finding the videos; ends in <see cref="GetVideosSuccess"/> or <see cref="GetVideosFailed"/>.</summary>
    void Initialize();
    VideoMessage AreVideosDownloaded();
    void GetVideosSuccess(VideoMessage message);
    void GetVideosFailed(VideoMessage message);
    /// <summary>Selects a cutscene to play unless one plays already.</summary>
    void SetCutscene(int videoId);
    void ResetCutscene();
    void StopVideo();
    void SetVideoPlayerSize(bool intro);
}

/// <summary>The lobby's tutorial video.</summary>
public interface ILobbyVideo
{
    bool IsOpen();
    bool isPlaying { get; }
    void PauseVideo();
}

/// <summary>Voice chat.</summary>
public interface IVoice
{
    void ConnectToVoice();
    void DisconectVoice();
}

/// <summary>The in-room settings and the way out of the room.</summary>
public interface IRoomSettings
{
    void SetPanelActive(bool open);
    void SetCinematicDefault();
    /// <summary>The leave routine: fade out, disconnect, back to the menu.</summary>
    IEnumerator LeaveGame();
}

/// <summary>The room-code share panel.</summary>
public interface IShare
{
    bool IsOpen();
}

/// <summary>A room's own puzzle content: its puzzle view or puzzle hub.</summary>
public interface IRoomContent
{
    /// <summary>The record type that SEND_PUZZLE_EVENT carries (the PuzzleInfo wrapper); null: puzzle events are refused.</summary>
    Type? PuzzleInfoType { get; }
    /// <summary>Takes the puzzle records of a state and brings every puzzle into line with them.</summary>
    void SetPuzzles(object puzzleStates);
    /// <summary>Applies one published puzzle record (a <see cref="PuzzleInfoType"/>).</summary>
    void SetPuzzleState(object puzzleInfo);
}

/// <summary>Room A's retired inventory, reached by one event that nothing sends.</summary>
public interface IRetiredInventory
{
    void RemoveFromItemLookup(string itemName);
}

/// <summary>
/// The parts of one room scene that the game-state framework works with. The scene builder fills it;
/// what a subsystem has not built yet is a stand-in.
/// </summary>
public sealed class RoomServices
{
    public required IRoomPanels Panels { get; set; }
    public required IRoomItems Items { get; set; }
    public required IRoomViews Views { get; set; }
    public required IRoomAudio Audio { get; set; }
    public required IAvatars Avatars { get; set; }
    public required IHints Hints { get; set; }
    public required ICutscenes Cutscenes { get; set; }
    public required ILobbyVideo LobbyVideo { get; set; }
    public required IVoice Voice { get; set; }
    public required IRoomSettings Settings { get; set; }
    public required IShare Share { get; set; }
    public required IRoomContent Content { get; set; }
    public IRetiredInventory? RetiredInventory { get; set; }
}
