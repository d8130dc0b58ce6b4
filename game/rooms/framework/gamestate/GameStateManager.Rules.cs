using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

// The life of a game: start, reset, end with its score, continuation after a loss, the ending
// achievements; cutscene progress, doors and the players' sub-rooms; the game logs.
public abstract partial class GameStateManager
{
    private long continuedAtVersion = -1;

    /// <summary>The lobby's start control: the master builds the started game and submits it.</summary>
    public void StartGame()
    {
        if (!Client.IsMasterClient || LocalState is not { } state) return;
        if (state.playerStates.Length == 0) return;
        if (state.playerStates.Length <= 1 && !debug)
        {
            Services.Panels.ShowNotEnoughPlayers();
            return;
        }
        state.gameEnding = -1;
        state.gameStarted = true;
        state.gamePhase = Profile.PhaseValue(skipIntro ? RoomPhase.Game : RoomPhase.GameStart);
        state.gameInfo.gamePaused = false;
        state.doorStates = openAllDoors ? Enumerable.Repeat(true, Profile.DoorCount).ToArray() : (bool[])Profile.StartDoors.Clone();
        foreach (var p in state.playerStates) p.roomIndex = 0;
        state.puzzleStates = Profile.Records.NewState().puzzleStates;
        Profile.Rules.OnStartGame(this, state);
        state.cutsceneState = NewCutsceneState();
        state.playerInventories = EmptyInventories(Profile.InventoryRows);
        state.itemStates = new bool[ItemCount];
        try { PopulateHintsInGameState(); }
        catch (InvalidOperationException e)
        {
            Log.Error("The game was not started: " + e.Message);
            return;
        }
        AddToUpdateQueue(state);
    }

    /// <summary>Rows of empty inventory slots.</summary>
    public int[][] EmptyInventories(int rows)
        => Enumerable.Range(0, rows).Select(_ => Enumerable.Repeat(-1, Profile.InventorySlots).ToArray()).ToArray();

    /// <summary>A cutscene record with one unseen flag per cutscene of the room.</summary>
    public CutsceneState NewCutsceneState()
    {
        int count = Services.Cutscenes.cutsceneCount > 0 ? Services.Cutscenes.cutsceneCount : Profile.CutsceneCount;
        return new CutsceneState { allCutscenes = new bool[count] };
    }

    /// <summary>Fresh hint records, one per loaded hint; a name loaded twice stops the start.</summary>
    public void PopulateHintsInGameState()
    {
        var hints = new HintState();
        foreach (var name in Services.Hints.LoadedHintNames)
            if (!hints.hints.TryAdd(name, new Hint())) throw new InvalidOperationException($"The hint \"{name}\" is loaded twice.");
        LocalState!.hintState = hints;
    }

    /// <summary>Back to a new lobby with the players who are here (master only).</summary>
    public void ResetGameState()
    {
        if (!Client.IsMasterClient || LocalState is not { } local) return;
        var fresh = Profile.Records.NewState();
        fresh.gamePhase = Profile.PhaseValue(RoomPhase.Lobby);
        fresh.gameEnding = -1;
        foreach (var p in local.playerStates) p.gameEnding = -1;
        fresh.playerStates = Client.PlayerList.Select(p =>
        {
            var entry = NewPlayer(p.UserId ?? "", p.NickName);
            entry.roomIndex = -1;
            entry.isConnected = true;
            return entry;
        }).ToArray();
        var info = local.gameInfo;
        info.playerCount = fresh.playerStates.Length;
        info.timeRemaining = Profile.GameSeconds;
        info.gamePaused = true;
        // A new game starts in regular time: a clock left in overtime would never count.
        info.overTime = false;
        fresh.gameInfo = info;
        fresh.gameStarted = false;
        fresh.cutsceneState = NewCutsceneState();
        AddToUpdateQueue(fresh);
    }

    /// <summary>Ends the game with an ending code and its score (master side).</summary>
    public void UpdateGameEnd(int ending)
    {
        if (LocalState is not { } state) return;
        lock (state)
        {
            if (Profile.EndOnce && state.gameEnding != -1) return;
            var info = state.gameInfo;
            var values = new Dictionary<string, string>
            {
                ["num_players"] = Decimal(PlayerCount()),
                ["ending_type"] = Decimal(ending),
                ["time_elapsed"] = Decimal(info.timeElapsed),
                ["hints_used"] = Decimal(Services.Hints.GetNumberOfHintsUsed()),
            };
            RoomAppLink.LogEvent(Profile.GameOverEvent.Name, Profile.GameOverEvent.Parameters.Select(p => (p, values[p])).ToArray());
            _ = PostLog("UpdateGameEnd", "Game Over. Ending is :" + Decimal(ending), "Everyone", Decimal(info.timeElapsed), "seconds");
            state.gamePhase = Profile.PhaseValue(RoomPhase.GameEnd);
            state.gameEnding = ending;
            if (Profile.PauseAtEnd) info.gamePaused = true;
            if (ending == 1)
            {
                Profile.Rules.OnWin(this, state);
                var items = Services.Items;
                for (int row = 0; row < PlayerCount(); row++) items.EmptyInventory(row);
                CopyItemsIntoState(state);
                items.SendSetItems();
            }
            info.gameScore = Score(state);
            AddToUpdateQueue(state);
        }
    }

    /// <summary>The item model's rows and flags copied into a state.</summary>
    public void CopyItemsIntoState(IRoomState state)
    {
        var items = Services.Items;
        if (items.inventories is { } rows) state.playerInventories = rows.Select(r => (int[])r.Clone()).ToArray();
        if (items.itemStates is { } flags) state.itemStates = (bool[])flags.Clone();
    }

    /// <summary>The score: 10000 less 50 per hint point, 0.416 per second left of the hour, and the room's own part; rounded half to even.</summary>
    public float Score(IRoomState state) => ScoreOf(Services.Hints.GetHintScore(), Profile.GameSeconds, state.gameInfo.timeElapsed, Profile.Rules.ExtraScore(this, state));

    /// <summary>The score in single precision, in the rooms' order of steps, rounded half to even.</summary>
    public static float ScoreOf(float hintScore, long gameSeconds, long timeElapsed, float extra)
    {
        float s = hintScore * -50f + 10000f;
        s = ((float)gameSeconds - (float)timeElapsed) * 0.416f + s;
        s += extra;
        return MathF.Round(s, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The end panel's continue control, on any client: the group goes on in overtime after a loss. The
    /// master builds the continued state from its own copy and commits it like any other; another client
    /// asks the master to.
    /// </summary>
    public void ContinueGame()
    {
        if (LocalState is not { } state || state.gameEnding == 1) return;
        if (Client.IsMasterClient) ContinueOnMaster();
        else raiseEventManager?.SendRequestContinue();
    }

    /// <summary>On the master: the continued state, submitted through the queue (once per committed end).</summary>
    public void ContinueOnMaster()
    {
        if (!Client.IsMasterClient || LocalState is not { } local) return;
        int ending = local.gameEnding;
        if (ending == 1 || PhaseOf(local) != RoomPhase.GameEnd || continuedAtVersion == appliedVersion) return;
        continuedAtVersion = appliedVersion;
        var copy = local.ShallowCopy();
        copy.gameEnding = -1;
        copy.gamePhase = Profile.PhaseValue(RoomPhase.Game);
        copy.gameInfo.overTime = true;
        if (ending == 2)
        {
            copy.gameInfo.timeElapsed = Profile.GameSeconds;
            copy.gameInfo.timeRemaining = 0;
        }
        Profile.Rules.OnContinue(this, local, copy, ending);
        RoomAppLink.LogEvent(Profile.ContinueEvent.Name, ("num_players", Decimal(PlayerCount())),
            ("time_elapsed", Decimal(copy.gameInfo.timeElapsed)), ("hints_used", Decimal(Services.Hints.GetNumberOfHintsUsed())));
        _ = PostLog("ContinueGame", "Continued Game", "Everyone", Decimal(copy.gameInfo.timeElapsed), "seconds");
        AddToUpdateQueue(copy);
    }

    /// <summary>The ending achievements, from the cutscene player when an ending has been shown (not in overtime).</summary>
    public void CheckEndingAchievements(long timeElapsed)
    {
        if (!RoomAppLink.HasGameServices || LocalState is not { } state || state.gameInfo.overTime) return;
        var a = Profile.Achievements;
        foreach (var (achievement, label) in EndingAchievementsFor(a, timeElapsed, Services.Hints.GetHintScore()))
            RoomAppLink.UnlockAchievement(achievement, a.Platform, () => Log.Info("Unlocked Achievement: " + a.LogName + " " + label), e => Log.Info(e));
    }

    /// <summary>The ending achievements a game earned, with their log labels, by the total minutes played (61 minutes is not "under 30").</summary>
    public static List<(string Achievement, string Label)> EndingAchievementsFor(EndingAchievements a, long timeElapsed, float hintScore)
    {
        var earned = new List<(string, string)> { (a.Complete, "Complete") };
        long minutes = timeElapsed / 60;
        if (minutes <= 45) earned.Add((a.Under45, "Under 45"));
        if (minutes <= 30) earned.Add((a.Under30, "Under 30"));
        if (hintScore == 0f) earned.Add((a.NoHints, "No Hints"));
        return earned;
    }

    /// <summary>The hint system's changed hint state: stored and submitted.</summary>
    public void SendHintState(HintState hintState)
    {
        if (LocalState is not { } state) return;
        state.hintState = hintState;
        AddToUpdateQueue(state);
    }

    // ---- cutscenes, doors, sub-rooms ----

    /// <summary>Asks for a cutscene (or, with -1, says it has ended); only the master changes the state.</summary>
    public void UpdateCutsceneState(int videoId, int curPuzzleSolved)
    {
        Services.Cutscenes.ResetCutscene();
        if (!Client.IsMasterClient || LocalState is not { } state) return;
        lock (state)
        {
            var cs = state.cutsceneState;
            if (videoId < -1 || videoId >= cs.allCutscenes.Length)
            {
                Log.Warning($"Cutscene {videoId} is not one of this room's {cs.allCutscenes.Length}.");
                return;
            }
            int previous = cs.currentVideoID;
            if (previous == 0) state.gamePhase = Profile.PhaseValue(RoomPhase.Game);
            Profile.Rules.AfterCutscene(this, state, previous);
            cs.currentVideoID = videoId;
            cs.currentPuzzleSolve = curPuzzleSolved;
            if (videoId == -1)
            {
                cs.isPlaying = false;
                cs.duration = -1;
                state.gameInfo.gamePaused = false;
            }
            else
            {
                cs.allCutscenes[videoId] = true;
                cs.isPlaying = true;
                cs.duration = 0;
                state.gameInfo.gamePaused = true;
                Profile.Rules.OnCutsceneStarted(this, state, videoId);
            }
            AddToUpdateQueue(state);
            Client.SendOutgoingCommands();
        }
    }

    /// <summary>On the master: a door opened with a player's key item.</summary>
    public void UpdateDoorState(int doorId, string item, int playerIndex)
    {
        if (!Client.IsMasterClient || LocalState is not { } state) return;
        if (doorId < 0 || doorId >= state.doorStates.Length) return;
        state.doorStates[doorId] = true;
        Services.Items.UseItem(item, playerIndex);
        AddToUpdateQueue(state);
    }

    /// <summary>On the master: a player's sub-room; an unknown player (-1) changes nothing but the state is still submitted.</summary>
    public void UpdateRoomLocation(int playerIndex, int position)
    {
        if (LocalState is not { } state) return;
        lock (state)
        {
            if (playerIndex >= 0 && playerIndex < state.playerStates.Length) state.playerStates[playerIndex].roomIndex = position;
        }
        Profile.Rules.AfterLocation(this, state, playerIndex, position);
        AddToUpdateQueue(state);
    }

    // ---- logs ----

    /// <summary>A game log entry; true when the database took it.</summary>
    public Task<bool> PostLog(string eventType, string eventName, string eventUser, string eventInfo, string eventUnit)
        => firebaseManager?.PostLog(eventType, eventName, eventUser, eventInfo, eventUnit) ?? Task.FromResult(false);

    /// <summary>This player's device record; true when the database took it.</summary>
    public Task<bool> PostUserLog(string userGUID)
        => firebaseManager?.PostUserLog(userGUID, userAgent, Client.GetPing()) ?? Task.FromResult(false);
}
