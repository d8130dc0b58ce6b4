using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

// Small working stand-ins for the room parts that later subsystems build: enough for a game to run
// from the lobby to its end. Each is replaced in RoomServices by the real part when it lands.

/// <summary>The shared inventory without items to show: the master's rows and flags, kept and broadcast as the real model does.</summary>
public sealed class StandInItems(GameStateManager manager) : IRoomItems
{
    public int[][]? inventories { get; private set; }
    public bool[]? itemStates { get; private set; }
    public int LocalPlayerIndex { get; set; } = -1;
    public bool hideItems { get; set; }
    public int ItemCount => manager.Profile.ItemCount;
    public Type? ItemEventType => null;
    public bool InventoryShown { get; private set; }

    public void SetItems(int[][]? inventories, bool[]? itemStates)
    {
        this.inventories = inventories?.Select(r => (int[])r.Clone()).ToArray();
        this.itemStates = itemStates is null ? null : (bool[])itemStates.Clone();
    }

    public string GetItemName(int index) => "Item" + index;

    private int IndexOf(string itemName)
        => itemName.StartsWith("Item", StringComparison.Ordinal) && int.TryParse(itemName.AsSpan(4), out int i) && i >= 0 && i < ItemCount ? i : -1;

    public void ConsumeItem(string itemName)
    {
        int i = IndexOf(itemName);
        if (i < 0) return;
        itemStates ??= new bool[ItemCount];
        itemStates[i] = true;
        if (inventories is null) return;
        foreach (var row in inventories)
            for (int s = 0; s < row.Length; s++) if (row[s] == i) row[s] = -1;
    }

    public void EmptyInventory(int row)
    {
        if (inventories is { } rows && row >= 0 && row < rows.Length) Array.Fill(rows[row], -1);
    }

    public void SendSetItems()
    {
        if (inventories is { } rows && itemStates is { } flags) manager.raiseEventManager?.SendDDItems(rows, flags);
        manager.Client.SendOutgoingCommands();
    }

    public void RaiseEventItemEvent(object itemEvent, int senderPlayerIndex) => Log.Info("Item events are not handled yet.");
    public void UseItem(string itemName, int ownerIndex) => ConsumeItem(itemName);
    public void ReturnItemToInventory(string itemName) { }
    public void RemoveDuplicateItem(string itemName) { }
    public void SetInventoryActive(bool active) => InventoryShown = active;
    public void SetItemBarActive(bool active) { }
}

/// <summary>Close-up views without views: no local view, no cursors.</summary>
public sealed class StandInViews : IRoomViews
{
    public int LocalLocation => -1;
    public Color LocalCursorColor { get; private set; }
    public void ChangePlayerPositions(bool remove, string userId, int location) { }
    public void TurnOffAll(bool playSound) { }
    public void SetLocalCursorColor(Color color) => LocalCursorColor = color;
    public void ShowSolution(int pictureIndex, string item) => Log.Info($"Puzzle solved: picture {pictureIndex}, {item}");
}

/// <summary>Room music and effects by name and track, remembered (nothing is heard yet).</summary>
public sealed class StandInAudio : IRoomAudio
{
    /// <summary>The music track playing; -1 none.</summary>
    public int currentBackgroundIndex { get; private set; } = -1;
    public string LastEffect { get; private set; } = "";
    public void PlaySFX(string name) => LastEffect = name;
    public void PlayBackground(int index) => currentBackgroundIndex = index;
    public void StopBackground() => currentBackgroundIndex = -1;
    public void StopSFX() { }
    public void PlayBossFightEffects(bool on) { }
}

/// <summary>Hints without hint records: nothing to load, nothing taken.</summary>
public sealed class StandInHints : IHints
{
    public IReadOnlyList<string> hintNames { get; init; } = [];
    public IReadOnlyList<string> LoadedHintNames => loaded;
    private readonly List<string> loaded = new();
    public HintState currentHintState { get; private set; } = new();

    public Task<bool> GetHintsJSON()
    {
        loaded.Clear();
        loaded.AddRange(hintNames);
        return Task.FromResult(true);
    }

    public void SyncHintState(HintState? updated) { if (updated is not null) currentHintState = updated; }
    public void InvokeCheckTimes() { }
    public float GetHintScore() => 0f;
    public int GetNumberOfHintsUsed() => 0;
    public void StampHints(IRoomState state, IRoomState committed, bool fromMaster) { }
}

/// <summary>No tutorial video in the lobby.</summary>
public sealed class StandInLobbyVideo : ILobbyVideo
{
    public bool IsOpen() => false;
    public bool isPlaying => false;
    public void PauseVideo() { }
}

/// <summary>No share panel yet.</summary>
public sealed class StandInShare : IShare
{
    public bool IsOpen() => false;
}

/// <summary>A room's content before its puzzles: it keeps the records it is given.</summary>
public class StandInContent : IRoomContent
{
    public object? PuzzleStates { get; private set; }
    public virtual Type? PuzzleInfoType => null;
    public void SetPuzzles(object puzzleStates) => PuzzleStates = puzzleStates;
    public void SetPuzzleState(object puzzleInfo) { }
}

/// <summary>
/// The in-room settings' way out: fade out, leave the room service, forget the launcher's record and
/// go back to the menu.
/// </summary>
public sealed class StandInSettings(GameStateManager manager) : IRoomSettings
{
    public bool IsOpen { get; private set; }
    public void SetPanelActive(bool open) => IsOpen = open;
    public void SetCinematicDefault() { }

    public IEnumerator LeaveGame()
    {
        manager.Services.Panels.FadeBlackScreen(true, 0.5f);
        yield return new WaitForSeconds(1f);
        manager.Client.Disconnect();
        while (manager.Client.IsConnected) yield return null;
        RoomAppLink.ForgetLaunch();
        Log.Info("Load MenuCatalog to unload the current scene");
        GameEngine.Current.Scenes.LoadScene(GameScenes.Menu);
    }
}

/// <summary>
/// The cutscene player before there are videos: they count as on the device at once, and a cutscene
/// "plays" for <see cref="PlaySeconds"/> (its number shown) and then ends the way a real one does.
/// </summary>
public sealed class StandInCutscenes : Behaviour, ICutscenes
{
    public GameStateManager manager = null!;
    /// <summary>How long a cutscene stands on screen.</summary>
    public float PlaySeconds = 2f;
    public bool videoPlayerInit { get; private set; }
    public int cutsceneCount => manager.Profile.CutsceneCount;
    /// <summary>The cutscene on screen; -1 none.</summary>
    public int Playing { get; private set; } = -1;
    private Routine? playing;

    /// <summary>Shows or hides the cutscene's place on screen (the room screen sets it).</summary>
    public Action<int>? Show;

    public void Initialize() => StartRoutine(Ready());

    private IEnumerator Ready()
    {
        yield return null;
        GetVideosSuccess(new VideoMessage(true, "All Videos Downloaded"));
    }

    public VideoMessage AreVideosDownloaded()
        => new(videoPlayerInit, videoPlayerInit ? "All Videos Downloaded" : "Videos are still downloading or there's an error.");

    public void GetVideosSuccess(VideoMessage message)
    {
        videoPlayerInit = true;
        StartRoutine(ReportReady(), "FindIndex", 3);
    }

    private IEnumerator ReportReady()
    {
        float waited = 0;
        while (manager.GetMyPlayerIndex() < 0)
        {
            waited += Time.DeltaTime;
            if (waited >= 10f)
            {
                GetVideosFailed(new VideoMessage(false, "There was a problem getting your index."));
                yield break;
            }
            yield return null;
        }
        manager.raiseEventManager?.SendVideoReadyState();
    }

    public void GetVideosFailed(VideoMessage message)
    {
        Log.Info(message.message);
        videoPlayerInit = false;
        manager.SetDCException(message.message, DCCause.VideoProblem);
        if (manager.Client.LocalPlayer is { } me) manager.raiseEventManager?.SendKickSingle(me.ActorNumber);
        manager.Services.Panels.SetPuzzleCanvasActive(false);
    }

    public void SetCutscene(int videoId)
    {
        if (Playing >= 0) return;
        Playing = videoId;
        Show?.Invoke(videoId);
        playing = StartRoutine(Play(videoId));
    }

    private IEnumerator Play(int videoId)
    {
        yield return new WaitForSeconds(PlaySeconds);
        Playing = -1;
        Show?.Invoke(-1);
        EndVideoCallback(videoId);
    }

    private void EndVideoCallback(int videoId)
    {
        if (manager.LocalState is { } state && manager.Profile.Rules.IsEndingCutscene(state, videoId))
            manager.CheckEndingAchievements(state.gameInfo.timeElapsed);
        if (manager.Client.IsMasterClient) manager.raiseEventManager?.SendCutsceneState(-1);
    }

    public void ResetCutscene()
    {
        // The player's own flags only: a cutscene on screen finishes its time.
    }

    public void StopVideo()
    {
        if (!videoPlayerInit) { Log.Info("Video Player is not initialized"); return; }
        StopRoutine(playing);
        Playing = -1;
        Show?.Invoke(-1);
    }

    public void SetVideoPlayerSize(bool intro) { }
}

/// <summary>The portraits and avatar choice in their simplest form: the master records each choice, one per frame.</summary>
public sealed class StandInAvatars : Behaviour, IAvatars
{
    public GameStateManager manager = null!;
    private readonly Queue<AvatarInfo> queue = new();
    /// <summary>Whether the avatar choice is open (the room screen shows it).</summary>
    public bool SelectionShown { get; private set; }

    public void ShowOrHideAvatars(bool show) { }
    public void ShowOrHideAvatarSelection(bool show) => SelectionShown = show;
    public void UpdateAvatars() { }
    public void UpdateAvatarState() { }
    public void UpdateDisconnectedPlayerAvatars() { }
    public void HideExcessPortraits() { }
    public void RemovePlayerAvatar(string userId) { }
    public void AddToAvatarQueue(AvatarInfo info) => queue.Enqueue(info);

    protected override void Update()
    {
        if (queue.Count == 0 || !manager.Client.IsMasterClient || manager.LocalState is not { } state) return;
        var info = queue.Dequeue();
        if (info.playerIndex < 0 || info.playerIndex >= state.playerStates.Length) return;
        lock (state)
        {
            var p = state.playerStates[info.playerIndex];
            p.selectedAvatar = info.avatarIndex;
            if (info.avatarIndex == -2) p.avatarURL = info.avatarURL;
            manager.AddToUpdateQueue(state);
        }
    }
}

/// <summary>
/// The room's voice chat: the voice manager, told the room state it hears by (players and their
/// sub-rooms, the phase, whether a cutscene plays) and the room's hearing rules, re-applied after each state.
/// </summary>
public sealed class RoomVoice : IVoice, Media.IVoiceRoomState
{
    private readonly GameStateManager manager;
    private readonly Media.VoiceManager voice;

    public RoomVoice(GameStateManager manager, Media.VoiceManager voice)
    {
        this.manager = manager;
        this.voice = voice;
        voice.RoomState = this;
        voice.Rules = Media.HearingRules.FromMatrix(manager.Profile.SeeAndHear);
        manager.StateApplied += _ => voice.ApplyHearingRules();
    }

    public void ConnectToVoice() => voice.ConnectToVoice();
    public void DisconectVoice() => voice.DisconectVoice();

    public bool HasState => manager.LocalState is not null;
    public int Phase => manager.GetGamePhase();
    public bool CutscenePlaying => manager.LocalState?.cutsceneState.isPlaying ?? false;
    public int MyRoomIndex => manager.GetRoomId();
    public IReadOnlyList<Media.VoicePlayer> Players => manager.Players.Select(p => new Media.VoicePlayer(p.playerGUID, p.roomIndex)).ToArray();
}
