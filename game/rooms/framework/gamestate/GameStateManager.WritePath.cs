using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms;

/// <summary>A submitted state as every client queues it: the decoded copy, who sent it and the version it was built on.</summary>
public sealed class StateSubmission
{
    public required IRoomState State { get; init; }
    /// <summary>The committed version the submitter's copy was built on.</summary>
    public required long BaseVersion { get; init; }
    /// <summary>The sender's actor number, stamped by the room service.</summary>
    public required int SenderActor { get; init; }
    /// <summary>The sender's own count of its submissions, increasing across its scenes.</summary>
    public required long Sequence { get; init; }
    /// <summary>The sender was the master client when the submission arrived (so a master's queued change survives a hand-over).</summary>
    public bool FromMaster { get; set; }
}

// The write path: submitting a changed state, the queue every client mirrors, the master's one commit
// per frame with one commit in flight, versions, and the checks of what the master accepts.
public abstract partial class GameStateManager
{
    /// <summary>Room properties beside "gameState": the committed version, and whose submission it was ([actor, sequence]).</summary>
    public const string GameStateKey = "gameState";
    public const string VersionKey = "gameStateVersion";
    public const string SourceKey = "gameStateSource";

    /// <summary>Seconds without an apply after which the master stops waiting for its commit.</summary>
    public const double InFlightTimeoutSeconds = 5;

    private readonly Queue<StateSubmission> gamestateQueue = new();
    private readonly Dictionary<int, long> lastCommittedSequence = new();
    private readonly VersionRing versions = new(64);
    private long appliedVersion;
    private long committedVersion;
    private IRoomState? committedState;
    private double committedAt;
    // Increasing across this client's scenes and processes, so the master never mistakes a new submission for an old one.
    private long submissionSequence = DateTime.UtcNow.Ticks;

    /// <summary>The version of the state this client applied last.</summary>
    public long AppliedVersion => appliedVersion;
    /// <summary>The room's committed state as this client has applied it last (decoded afresh; local changes not in it).</summary>
    public IRoomState? AppliedState()
        => Client.CurrentRoom is { } room && versions.TryGet(appliedVersion, out var bytes) && bytes.Length > 0 ? Profile.Records.Decode(bytes) : null;

    /// <summary>The states queued on this client (the master's queue counts; the others mirror it).</summary>
    public int QueuedStates => gamestateQueue.Count;

    /// <summary>
    /// Submits a changed state for the master to commit: it is encoded now and sent to every client (the
    /// sender included), each of which queues it; the master commits it in its turn and every client then
    /// applies it. The submitter's own copy changes only with that apply.
    /// </summary>
    public void AddToUpdateQueue(IRoomState gameState)
    {
        if (PhaseOf(gameState) == RoomPhase.Game) gameState.gameInfo.timeElapsed = ElapsedAtSubmit(Profile, gameState);
        raiseEventManager?.SendGameState(gameState, appliedVersion, ++submissionSequence);
        // A change waits for nobody's next frame: it leaves now.
        Client.SendOutgoingCommands();
    }

    /// <summary>The elapsed seconds a state in phase Game carries when it is submitted (the submitter's clock).</summary>
    public static long ElapsedAtSubmit(RoomProfile profile, IRoomState state)
    {
        var info = state.gameInfo;
        if (info.overTime) return profile.ElapsedStandsStillInOvertime ? info.timeElapsed : profile.GameSeconds - info.timeRemaining;
        return profile.Rules.BossStageBegun(state)
            ? profile.GameSeconds + profile.BossSeconds - info.timeBeforeBoss - info.timeRemaining
            : profile.GameSeconds - info.timeRemaining;
    }

    /// <summary>A received submission (every client): appended to the queue.</summary>
    public void InsertGameState(StateSubmission submission)
    {
        submission.FromMaster = Client.CurrentRoom is { } room && submission.SenderActor == room.MasterClientId;
        gamestateQueue.Enqueue(submission);
    }

    /// <summary>The master's word that a submission was committed: drops it from this client's standby queue.</summary>
    public void PopQueue(int senderActor, int actor, long sequence)
    {
        if (Client.CurrentRoom is not { } room || senderActor != room.MasterClientId) return;
        if (actor == 0)
        {
            if (gamestateQueue.Count > 0) gamestateQueue.Dequeue();
            return;
        }
        DropCommitted(actor, sequence);
    }

    private void DropCommitted(int actor, long sequence)
    {
        if (lastCommittedSequence.TryGetValue(actor, out var known) && known >= sequence && gamestateQueue.Count == 0) return;
        lastCommittedSequence[actor] = Math.Max(sequence, known);
        if (gamestateQueue.Count == 0) return;
        int n = gamestateQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var e = gamestateQueue.Dequeue();
            if (e.SenderActor == actor && e.Sequence <= sequence) continue;
            gamestateQueue.Enqueue(e);
        }
    }

    /// <summary>The master's commit step, once per frame: one queued state at a time, none while one is in flight.</summary>
    private void UpdateGameState()
    {
        if (!Client.InRoom || !Client.IsMasterClient || isUpdating || gamestateQueue.Count == 0) return;
        var entry = gamestateQueue.Dequeue();
        if (!TryPrepare(entry, out var state, out var why))
        {
            Log.Warning($"Refused a room state from actor {entry.SenderActor}: {why}");
            return;
        }
        isUpdating = true;
        committedAt = GameEngine.Current.Time.UnscaledTime;
        committedVersion++;
        committedState = state;
        var bytes = Profile.Records.Encode(state);
        versions.Add(committedVersion, bytes);
        lastCommittedSequence[entry.SenderActor] = entry.Sequence;
        firebaseManager?.PushGameState(state);
        Client.CurrentRoom!.SetCustomProperties(new PropertyTable
        {
            [GameStateKey] = bytes,
            [VersionKey] = committedVersion,
            [SourceKey] = new long[] { entry.SenderActor, entry.Sequence },
        });
        raiseEventManager?.SendPopQueue(entry.SenderActor, entry.Sequence);
        Client.SendOutgoingCommands();
        Log.Info($"Committed room state version {committedVersion} from actor {entry.SenderActor} (built on {entry.BaseVersion}).");
    }

    /// <summary>
    /// What the master commits of a submission: rebased onto its own copy when it was built on an older
    /// version; from another client, only what a player may change (players, endings, score and the game's
    /// region and code stay the master's), with its shapes, ranges and phase checked; the master's item rows
    /// stamped in.
    /// </summary>
    private bool TryPrepare(StateSubmission entry, out IRoomState state, out string why)
    {
        state = entry.State;
        why = "";
        var committed = committedState ??= CommittedCopy();
        bool fromMaster = entry.FromMaster || entry.SenderActor == Client.LocalPlayer?.ActorNumber;
        if (!fromMaster)
        {
            var sender = Client.CurrentRoom?.GetPlayer(entry.SenderActor);
            if (sender?.UserId is not { } uid || IndexOfUser(committed, uid) < 0) { why = "the sender is not a player of this game"; return false; }
        }
        if (entry.BaseVersion != committedVersion)
        {
            if (!versions.TryGet(entry.BaseVersion, out var baseBytes)) { why = $"it was built on version {entry.BaseVersion}, which is too old to rebase onto {committedVersion}"; return false; }
            try { state = Rebase(baseBytes, entry.State, committed); }
            catch (Exception e) when (e is System.Text.Json.JsonException or RecordDecodeException or InvalidOperationException)
            {
                why = "it could not be rebased: " + e.Message;
                return false;
            }
        }
        if (!fromMaster)
        {
            TakeMastersFields(state, committed);
            if (!StateChecks.FitsShapeOf(state, committed, Profile, ItemCount, out why)) return false;
            if (state.gamePhase != committed.gamePhase) { why = "a player cannot change the phase"; return false; }
        }
        else if (!StateChecks.IsAllowedTransition(PhaseOf(committed), PhaseOf(state)) || Profile.PhaseOf(state.gamePhase) is null)
        {
            why = $"{Profile.PhaseName(committed.gamePhase)} cannot change to {Profile.PhaseName(state.gamePhase)}";
            return false;
        }
        StampItems(state, committed);
        Services.Hints.StampHints(state, committed, fromMaster);
        return true;
    }

    /// <summary>Number of items of the room (the item registry's, or the profile's).</summary>
    public int ItemCount => Services.Items.ItemCount > 0 ? Services.Items.ItemCount : Profile.ItemCount;

    private IRoomState CommittedCopy()
    {
        if (versions.TryGet(appliedVersion, out var bytes)) return Profile.Records.Decode(bytes);
        return LocalState is { } s ? Profile.Records.Decode(Profile.Records.Encode(s)) : Profile.Records.NewState();
    }

    private IRoomState Rebase(byte[] baseBytes, IRoomState mine, IRoomState theirs)
    {
        var r = Profile.Records;
        var merged = StateMerge.ThreeWay(JsonNode.Parse(r.ToJson(r.Decode(baseBytes))), JsonNode.Parse(r.ToJson(mine)), JsonNode.Parse(r.ToJson(theirs)));
        return r.FromJson(merged?.ToJsonString() ?? "null") ?? throw new InvalidOperationException("the merged state is empty");
    }

    private static void TakeMastersFields(IRoomState state, IRoomState committed)
    {
        state.playerStates = committed.playerStates;
        state.gameEnding = committed.gameEnding;
        state.gameStarted = committed.gameStarted;
        var info = state.gameInfo;
        var mine = committed.gameInfo;
        info.gameScore = mine.gameScore;
        info.region = mine.region;
        info.gameKey = mine.gameKey;
        info.playerCount = mine.playerCount;
    }

    /// <summary>The master's item rows and flags go into every state it commits within a phase (a phase change sets its own).</summary>
    private void StampItems(IRoomState state, IRoomState committed)
    {
        var items = Services.Items;
        if (state.gamePhase != committed.gamePhase || items.inventories is not { } rows || items.itemStates is not { } flags) return;
        if (state.playerInventories is not { } mine || mine.Length != rows.Length || state.itemStates?.Length != flags.Length) return;
        state.playerInventories = rows.Select(r => (int[])r.Clone()).ToArray();
        state.itemStates = (bool[])flags.Clone();
    }

    /// <summary>The version and source of the room's committed state, as a client finds them when it joins or applies.</summary>
    private void RememberCommitted(IReadOnlyDictionary<string, object?> table)
    {
        long version = table.TryGetValue(VersionKey, out var v) && v is long l ? l : 0;
        appliedVersion = version;
        if (committedVersion < version) committedVersion = version;
        if (table.TryGetValue(GameStateKey, out var g) && g is byte[] bytes) versions.Add(version, bytes);
        else if (version == 0 && !versions.TryGet(0, out _)) versions.Add(0, Profile.Records.Encode(Profile.Records.NewState()));
        if (table.TryGetValue(SourceKey, out var src) && src is long[] { Length: 2 } source) DropCommitted((int)source[0], source[1]);
    }

    /// <summary>A commit whose apply never came back stops blocking the master after a while.</summary>
    private void WatchInFlight()
    {
        if (!isUpdating || GameEngine.Current.Time.UnscaledTime - committedAt < InFlightTimeoutSeconds) return;
        Log.Warning($"No apply of committed version {committedVersion} came back within {InFlightTimeoutSeconds} s; committing goes on.");
        isUpdating = false;
    }

    void IInRoomCallbacks.OnMasterClientSwitched(Player newMasterClient)
    {
        if (!newMasterClient.IsLocal) return;
        Log.Info("This client is the master client now.");
        // Its own copy is the state it applied last; nothing of its is in flight.
        isUpdating = false;
        committedState = null;
        if (committedVersion < appliedVersion) committedVersion = appliedVersion;
        foreach (var (actor, seq) in lastCommittedSequence.ToArray()) DropCommitted(actor, seq);
        playerQueue.Clear();
        RecordPlayersNotPresent();
    }

    /// <summary>The new master records players who left before it took over (it was not told as master).</summary>
    private void RecordPlayersNotPresent()
    {
        if (LocalState is not { } state || Client.CurrentRoom is not { } room) return;
        var present = new HashSet<string>(Client.PlayerList.Select(p => p.UserId ?? ""));
        foreach (var p in state.playerStates)
        {
            if (present.Contains(p.playerGUID) || (state.gameStarted && !p.isConnected)) continue;
            var gone = room.Players.Values.FirstOrDefault(x => x.UserId == p.playerGUID);
            playerQueue.Enqueue((new QueuedPlayer(gone?.ActorNumber ?? 0, p.playerGUID, p.playerNickname, gone), false));
        }
    }
}

/// <summary>The committed states a client has seen lately, by version, to rebase a stale submission on.</summary>
internal sealed class VersionRing(int capacity)
{
    private readonly long[] keys = Enumerable.Repeat(-1L, capacity).ToArray();
    private readonly byte[]?[] values = new byte[capacity][];

    public void Add(long version, byte[] bytes)
    {
        int i = (int)(version % keys.Length);
        keys[i] = version;
        values[i] = bytes;
    }

    public bool TryGet(long version, out byte[] bytes)
    {
        int i = (int)(version % keys.Length);
        bytes = values[i] ?? [];
        return version >= 0 && keys[i] == version && values[i] is not null;
    }
}

/// <summary>The master's checks of what it commits.</summary>
public static class StateChecks
{
    /// <summary>Phase changes a game can make (the same phase is always allowed).</summary>
    public static bool IsAllowedTransition(RoomPhase from, RoomPhase to)
    {
        if (from == to || to == RoomPhase.Lobby) return true;
        if (from == RoomPhase.BossBattle) from = RoomPhase.Game;
        if (to == RoomPhase.BossBattle) to = RoomPhase.Game;
        return (from, to) switch
        {
            (RoomPhase.Lobby, RoomPhase.GameStart or RoomPhase.Game) => true,
            (RoomPhase.GameStart, RoomPhase.Game or RoomPhase.GameEnd) => true,
            (RoomPhase.Game, RoomPhase.GameEnd or RoomPhase.Game) => true,
            (RoomPhase.GameEnd, RoomPhase.Game) => true,
            _ => false,
        };
    }

    /// <summary>Whether a player's submission keeps the shape of the master's copy: array sizes and index ranges.</summary>
    public static bool FitsShapeOf(IRoomState state, IRoomState committed, RoomProfile profile, int itemCount, out string why)
    {
        why = "";
        if (state.gameInfo is null || state.cutsceneState is null || state.hintState?.hints is null || state.puzzleStates is null || state.doorStates is null)
        { why = "a record is missing"; return false; }
        if (state.doorStates.Length != committed.doorStates.Length) { why = "the doors do not match"; return false; }
        if ((state.itemStates?.Length ?? -1) != (committed.itemStates?.Length ?? -1)) { why = "the item flags do not match"; return false; }
        if ((state.cutsceneState.allCutscenes?.Length ?? -1) != (committed.cutsceneState.allCutscenes?.Length ?? -1)) { why = "the cutscene flags do not match"; return false; }
        var rows = state.playerInventories;
        var theirs = committed.playerInventories;
        if ((rows is null) != (theirs is null) || (rows is not null && rows.Length != theirs!.Length)) { why = "the inventory rows do not match"; return false; }
        if (rows is not null)
            for (int r = 0; r < rows.Length; r++)
            {
                if (rows[r] is not { } row || row.Length != theirs![r].Length) { why = "an inventory row does not match"; return false; }
                foreach (var item in row) if (item < -1 || item >= itemCount) { why = $"item {item} is not an item of this room"; return false; }
            }
        int video = state.cutsceneState.currentVideoID;
        if (video < -1 || video >= Math.Max(committed.cutsceneState.allCutscenes?.Length ?? 0, profile.CutsceneCount)) { why = $"cutscene {video} is not a cutscene of this room"; return false; }
        return true;
    }
}
