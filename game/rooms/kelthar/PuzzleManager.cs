using System.Globalization;
using Zorvan.Engine;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>A scene part that draws one of the temple's puzzle records and decides its own solution.</summary>
public interface IPuzzleController
{
    /// <summary>The record class this controller draws.</summary>
    Type RecordType { get; }
    /// <summary>Takes the hub's record by reference, draws it and runs its checks.</summary>
    void Apply(object record);
}

/// <summary>
/// The base of every puzzle controller of the temple: one per record class, a scene singleton that
/// registers itself with the hub. <see cref="currentPuzzleState"/> is the hub's own record object
/// after each application, so whoever changes it changes the hub's view and the local state too.
/// </summary>
public abstract class PuzzleController<TRecord> : Behaviour, IPuzzleController, IKeltharPart where TRecord : class, new()
{
    public TRecord currentPuzzleState = new();

    /// <summary>Finds the controller's scene objects by their layout names (when the scene is put together).</summary>
    public virtual void Bind(KeltharScene scene) { }

    public Type RecordType => typeof(TRecord);

    protected static GameStateManager? Manager => GameStateManager.Instance;
    protected static RaiseEventManager? Bus => RaiseEventManager.Instance;
    protected static PuzzleManager? Hub => PuzzleManager.Instance;
    protected static RoomServices? Services => Manager?.Services;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf<PuzzleController<TRecord>>(this)) return;
        PuzzleManager.Instance?.Register(this);
    }

    protected override void OnDestroy() => PuzzleManager.Instance?.Unregister(this);

    public void Apply(object record)
    {
        currentPuzzleState = (TRecord)record;
        OnApplied();
    }

    /// <summary>The record's drawing and checks when the hub applies it.</summary>
    protected abstract void OnApplied();

    /// <summary>Plays an effect on this client only.</summary>
    protected static void Sfx(string name) => Services?.Audio.PlaySFX(name);

    /// <summary>The close-up view this client has open (-1 none).</summary>
    protected static int LocalCloseUp => IOManager.Instance?.LocalLocation ?? -1;

    /// <summary>The close-up view the master's map has for the local player (-1 none).</summary>
    protected static int SyncedCloseUp
        => IOManager.Instance is { } io && Manager?.Client.UserId is { } uid && io.syncedData.playerPositions.TryGetValue(uid, out var at) ? at : -1;

    protected static bool IsMaster => Manager?.Client.IsMasterClient ?? false;
    protected static int MyIndex => Manager?.GetMyPlayerIndex() ?? -1;

    /// <summary>The nickname of a player of the local state; null for an index it does not list.</summary>
    protected static string? Nickname(int playerIndex)
        => Manager?.GetPlayerStates() is { } p && playerIndex >= 0 && playerIndex < p.Length ? p[playerIndex].playerNickname : null;

    /// <summary>Whether an item of the room's list has been taken (its shared flag).</summary>
    protected static bool Taken(int itemIndex) => DDItemManager.Instance is { } items && itemIndex >= 0 && itemIndex < items.itemStates.Length && items.itemStates[itemIndex];

    /// <summary>Whether some player's row holds an item.</summary>
    protected static bool Held(int itemIndex) => DDItemManager.Instance?.IsItemOwned(itemIndex) ?? false;
}

/// <summary>The temple trap's part the framework reaches through the hub (the skull controller).</summary>
public interface ISkullTrap
{
    SkullState currentPuzzleState { get; set; }
    bool skullTimerPaused { get; set; }
}

/// <summary>A drag-and-drop board the framework repairs when everyone is back.</summary>
public interface IDragBoard
{
    DragBoard Board { get; }
    void OnPlayerJoinedFailSafe();
}

/// <summary>
/// The temple's puzzle hub: where its fourteen records meet the scene. It applies records to the
/// puzzle controllers (all of them when the game phase begins, again whenever one arrives from the
/// master), commits a changed record on the master (the solve announced once, hints, analytics, the
/// log, the banner, the queued state and the record to the others), serves the master's crevasse
/// queue and re-applies the downstairs, moon-board and skull records every frame of the game.
/// </summary>
public sealed class PuzzleManager : Behaviour, IKeltharContent, IKeltharCutsceneScene
{
    public static PuzzleManager? Instance => Singleton.Get<PuzzleManager>();

    public GameStateManager? gameStateManager;
    public PuzzleStateView puzzleState = new();
    /// <summary>Crevasse requests waiting for the master: (actor number, player index).</summary>
    public readonly Queue<(int actorId, int playerIndex)> crackQueue = new();

    private readonly Dictionary<Type, IPuzzleController> controllers = new();
    // Per record row: the solve has been announced (a record found solved when it arrives counts as announced).
    private readonly bool[] announced = new bool[Rows.Length];
    private SkullState? skullFallback;
    private bool skullPausedFallback;

    /// <summary>The record application the hub makes, by row: (record class, view field, state field).</summary>
    private sealed record Row(Type Type, Func<PuzzleStateView, object?> Get, Action<PuzzleStateView, object> SetView, Func<PuzzleState, object> FromState, Action<PuzzleState, object> SetState);

    private static readonly Row[] Rows =
    [
        new(typeof(StarSymbolsPuzzle), v => v.starSymbolsPuzzle, (v, r) => v.starSymbolsPuzzle = (StarSymbolsPuzzle)r, p => p.starSymbolsPuzzle, (p, r) => p.starSymbolsPuzzle = (StarSymbolsPuzzle)r),
        new(typeof(DiscPuzzle), v => v.discPuzzle, (v, r) => v.discPuzzle = (DiscPuzzle)r, p => p.discPuzzle, (p, r) => p.discPuzzle = (DiscPuzzle)r),
        new(typeof(DotsPuzzle), v => v.dotsPuzzle, (v, r) => v.dotsPuzzle = (DotsPuzzle)r, p => p.dotsPuzzle, (p, r) => p.dotsPuzzle = (DotsPuzzle)r),
        new(typeof(FloorMuralPuzzle), v => v.floorMuralPuzzle, (v, r) => v.floorMuralPuzzle = (FloorMuralPuzzle)r, p => p.floorMuralPuzzle, (p, r) => p.floorMuralPuzzle = (FloorMuralPuzzle)r),
        new(typeof(SecondRoomDropTasks), v => v.secondRoomDropTasks, (v, r) => v.secondRoomDropTasks = (SecondRoomDropTasks)r, p => p.secondRoomDropTasks, (p, r) => p.secondRoomDropTasks = (SecondRoomDropTasks)r),
        new(typeof(RopePuzzle), v => v.ropePuzzle, (v, r) => v.ropePuzzle = (RopePuzzle)r, p => p.ropePuzzle, (p, r) => p.ropePuzzle = (RopePuzzle)r),
        new(typeof(DownstairsState), v => v.dowstairsState, (v, r) => v.dowstairsState = (DownstairsState)r, p => p.downstairsState, (p, r) => p.downstairsState = (DownstairsState)r),
        new(typeof(MoonRoomState), v => v.moonRoomState, (v, r) => v.moonRoomState = (MoonRoomState)r, p => p.moonRoomState, (p, r) => p.moonRoomState = (MoonRoomState)r),
        new(typeof(MazePuzzle), v => v.mazePuzzle, (v, r) => v.mazePuzzle = (MazePuzzle)r, p => p.mazePuzzle, (p, r) => p.mazePuzzle = (MazePuzzle)r),
        new(typeof(MoonPuzzle), v => v.moonPuzzle, (v, r) => v.moonPuzzle = (MoonPuzzle)r, p => p.moonPuzzle, (p, r) => p.moonPuzzle = (MoonPuzzle)r),
        new(typeof(SkullState), v => v.skullState, (v, r) => v.skullState = (SkullState)r, p => p.skullState, (p, r) => p.skullState = (SkullState)r),
        new(typeof(StarPuzzle), v => v.starPuzzle, (v, r) => v.starPuzzle = (StarPuzzle)r, p => p.starPuzzle, (p, r) => p.starPuzzle = (StarPuzzle)r),
        new(typeof(LogicPuzzle), v => v.logicPuzzle, (v, r) => v.logicPuzzle = (LogicPuzzle)r, p => p.logicPuzzle, (p, r) => p.logicPuzzle = (LogicPuzzle)r),
        new(typeof(ExclusionMatrix), v => v.exclusionMatrix, (v, r) => v.exclusionMatrix = (ExclusionMatrix)r, p => p.exclusionMatrix, (p, r) => p.exclusionMatrix = (ExclusionMatrix)r),
    ];

    private const int DownstairsRow = 6, MoonBoardRow = 9, SkullRow = 10;

    /// <summary>The record classes a published record may be, in row order.</summary>
    public static IReadOnlyList<Type> RecordTypes { get; } = Rows.Select(r => r.Type).ToArray();

    private static int RowOf(Type t)
    {
        for (int i = 0; i < Rows.Length; i++) if (Rows[i].Type == t) return i;
        return -1;
    }

    protected override void Awake()
    {
        // The first hub wins; a later one stays alive but unregistered.
        Singleton.ClaimFirst(this);
    }

    protected override void Start() => gameStateManager ??= GameStateManager.Instance;

    /// <summary>A puzzle controller joins the hub (one per record class; a later one replaces an earlier).</summary>
    public void Register(IPuzzleController controller) => controllers[controller.RecordType] = controller;

    public void Unregister(IPuzzleController controller)
    {
        if (controllers.TryGetValue(controller.RecordType, out var c) && ReferenceEquals(c, controller)) controllers.Remove(controller.RecordType);
    }

    /// <summary>The controller of a record class, if the scene has one.</summary>
    public T? Controller<T>() where T : class
    {
        foreach (var c in controllers.Values) if (c is T t) return t;
        return null;
    }

    // ---- the framework's side ----

    public Type? PuzzleInfoType => typeof(PuzzleInfo);

    /// <summary>Full application: every view record becomes the state's own object, then all are applied.</summary>
    public void SetPuzzles(object puzzleStates)
    {
        if (puzzleStates is not PuzzleState p) return;
        for (int i = 0; i < Rows.Length; i++)
        {
            var record = Rows[i].FromState(p);
            Rows[i].SetView(puzzleState, record);
            announced[i] = record is ISolvable { isSolved: true };
        }
        slabSaved = p.logicPuzzle.logicPieceDropped;
        UpdatePuzzles();
    }

    /// <summary>One published record: stored in its row (an unknown class stores nothing), then every record is applied.</summary>
    public void SetPuzzleState(object puzzleInfo)
    {
        if (puzzleInfo is PuzzleInfo { type: { } type, data: { } data } && RowOf(type) is var row and >= 0 && data.GetType() == type)
        {
            Rows[row].SetView(puzzleState, data);
            if (data is ISolvable { isSolved: true }) announced[row] = true;
        }
        UpdatePuzzles();
    }

    public SkullState? currentSkullState
    {
        get => Controller<ISkullTrap>()?.currentPuzzleState ?? skullFallback;
        set
        {
            if (Controller<ISkullTrap>() is { } trap) { if (value is not null) trap.currentPuzzleState = value; }
            else skullFallback = value;
        }
    }

    public bool skullTimerPaused
    {
        get => Controller<ISkullTrap>()?.skullTimerPaused ?? skullPausedFallback;
        set
        {
            if (Controller<ISkullTrap>() is { } trap) trap.skullTimerPaused = value;
            else skullPausedFallback = value;
        }
    }

    public void OnPlayerJoinedFailSafe(DragBoard board)
    {
        foreach (var c in controllers.Values)
            if (c is IDragBoard b && b.Board == board) b.OnPlayerJoinedFailSafe();
    }

    // The cutscene player finds the scene through the hub; the doors' film belongs to the exclusion matrix.
    public System.Collections.IEnumerator ShowDownstairsDoorOpening()
        => ExclusionMatrixManager.Instance?.ShowDownstairsDoorOpening() ?? Enumerable.Empty<object>().GetEnumerator();

    public void ShowUpstairsDoorOpen() => ExclusionMatrixManager.Instance?.ShowUpstairsDoorOpen();

    /// <summary>Every client: the room transition of a whole-group move (the bus has checked it).</summary>
    public void ReceiveMoveAllPlayers(int roomIndex)
    {
        if (PanelManager.Instance is { } panels) panels.TempMoveToRoom(roomIndex);
    }

    // ---- applying ----

    private bool Live => gameStateManager is { } m && m && m.Client.InRoom && m.LocalState is { } s && m.PhaseOf(s) == RoomPhase.Game;

    /// <summary>Applies all fourteen view records in row order (only in the game phase).</summary>
    public void UpdatePuzzles()
    {
        if (!Live) return;
        for (int i = 0; i < Rows.Length; i++) ApplyRow(i);
    }

    private void ApplyRow(int row)
    {
        var r = Rows[row];
        if (r.Get(puzzleState) is not { } record) return;
        if (controllers.TryGetValue(r.Type, out var c))
        {
            try { c.Apply(record); }
            catch (Exception e) { Log.Error($"Applying the {r.Type.Name} record failed: {e.Message}"); }
        }
        if (gameStateManager?.GetPuzzleState() is { } state) r.SetState(state, record);
    }

    protected override void Update()
    {
        if (!Live) return;
        UpdateCrackQueue();
        ApplyRow(DownstairsRow);
        ApplyRow(MoonBoardRow);
        ApplyRow(SkullRow);
    }

    // ---- committing (master) ----

    /// <summary>What a commit does besides storing and sending its record.</summary>
    private sealed record Commit(string Name, bool QueueAlways, string? Analytics = null, string? LogText = null, int Banner = -1, string[]? Stops = null);

    private static readonly Commit Symbols = new(nameof(UpdateStarSymbolsPuzzle), true, "kvel_solved_symbols_puzzle", "Solved Symbols Puzzle", 0, ["VaseButtonsSolution"]);
    private static readonly Commit Disc = new(nameof(UpdateDiscPuzzle), true, "kvel_solved_disc_puzzle", "Solved Disc Puzzle", 2, ["DiscPuzzleSolution"]);
    private static readonly Commit Dots = new(nameof(UpdateDotsPuzzle), true, "kvel_solved_dots_puzzle", "Solved Dots Puzzle", 3, ["DotPuzzleMinor"]);
    private static readonly Commit Mural = new(nameof(UpdateMuralFloorPuzzle), true, "kvel_solved_mural_floor_puzzle", "Solved Mural Floor Puzzle", 4, ["MuralFloorHints"]);
    private static readonly Commit Rope = new(nameof(UpdateRopePuzzle), true, "kvel_solved_rope_puzzle", "Solved Rope Puzzle", 5, ["RopePuzzleHints"]);
    private static readonly Commit Maze = new(nameof(UpdateMazePuzzle), false, "kvel_solved_maze_puzzle", "Solved Maze Puzzle", 7, ["MazePuzzleHints"]);
    private static readonly Commit MoonBoard = new(nameof(UpdateMoonPuzzle), false, "kvel_solved_moon_puzzle", "Solved Moon Puzzle", 8, ["MoonPuzzleTwo", "MoonPuzzleHighlights", "MoonPuzzleOne"]);
    private static readonly Commit Star = new(nameof(UpdateStarPuzzle), false, "kvel_solved_star_puzzle", "Solved Star Puzzle", 1, ["StarPuzzleHints"]);
    private static readonly Commit Logic = new(nameof(UpdateLogicPuzzle), false, "kvel_solved_logic_puzzle", "Solved Logic Puzzle", 9, ["LogicPuzzleHints"]);
    private static readonly Commit Exclusion = new(nameof(UpdateExclusionMatrix), false, "kvel_solved_exclusion_matrix_puzzle", "Solved Exclusion Matrix Puzzle", -1, ["ExclusionMatrixHints"]);
    private static readonly Commit Plain = new("", true);

    public void UpdateStarSymbolsPuzzle(StarSymbolsPuzzle record) => CommitRecord(record, Symbols, () =>
    {
        if (!IsSolved<StarPuzzle>()) SetHint("StarPuzzleHints", true);
    });

    public void UpdateDiscPuzzle(DiscPuzzle record) => CommitRecord(record, Disc, () => SetHint("DotPuzzleMinor", true));
    public void UpdateDotsPuzzle(DotsPuzzle record) => CommitRecord(record, Dots);
    public void UpdateMuralFloorPuzzle(FloorMuralPuzzle record) => CommitRecord(record, Mural);
    public void UpdateRopePuzzle(RopePuzzle record) => CommitRecord(record, Rope, () => SetHint("ExclusionMatrixHints", true));
    public void UpdateMazePuzzle(MazePuzzle record) => CommitRecord(record, Maze);
    public void UpdateMoonPuzzle(MoonPuzzle record) => CommitRecord(record, MoonBoard);
    public void UpdateStarPuzzle(StarPuzzle record) => CommitRecord(record, Star);
    /// <summary>
    /// The animal board's moves reach the saved state only with its solve, but setting the slab uses the
    /// slab up: that commit is saved at once, or a game resumed from the saved state would have neither.
    /// </summary>
    public void UpdateLogicPuzzle(LogicPuzzle record)
    {
        bool slabNow = record.logicPieceDropped && !slabSaved;
        slabSaved |= record.logicPieceDropped;
        CommitRecord(record, Logic, queue: slabNow);
    }

    private bool slabSaved;

    public void UpdateExclusionMatrix(ExclusionMatrix record) => CommitRecord(record, Exclusion, () =>
    {
        if (gameStateManager?.GetAllDoorStates() is { Length: > 5 } doors) doors[4] = doors[5] = true;
    });

    public void UpdateSecondRoomDropTasks(SecondRoomDropTasks record) => CommitRecord(record, Plain, before: () =>
    {
        if (record.tasks[1] && record.tasks[2] && gameStateManager?.GetAllDoorStates() is { Length: > 2 } doors) doors[2] = true;
        if (record.tasks[0])
        {
            SetHint("MuralTorch", false);
            if (!IsSolved<FloorMuralPuzzle>()) SetHint("MuralFloorHints", true);
        }
    });

    public void UpdateDownstairs(DownstairsState record) => CommitRecord(record, Plain, before: () =>
    {
        if (record.downstairsLit && HintOn("LightCrevasse"))
        {
            SetHint("LightCrevasse", false);
            if (!IsSolved<RopePuzzle>()) SetHint("RopePuzzleHints", true);
        }
    });

    public void UpdateMoonRoom(MoonRoomState record) => CommitRecord(record, Plain, before: () =>
    {
        if (record.tasks[5]) SetHint("DropRope", false);
    });

    public void UpdateSkull(SkullState record) => CommitRecord(record, Plain);

    /// <summary>
    /// The master's commit of one record: it becomes the view's and the local state's; a solve seen for
    /// the first time is announced (sound for all, hints, analytics, log, time stamp, banner); the state is
    /// queued (always, or only at the solve); the record goes to the others and is applied here at once;
    /// everything leaves together.
    /// </summary>
    private void CommitRecord<T>(T record, Commit rule, Action? onSolve = null, Action? before = null, bool queue = false) where T : class
    {
        var m = gameStateManager;
        if (m is null || !m.Client.IsMasterClient || m.LocalState is null) return;
        int row = RowOf(typeof(T));
        Rows[row].SetView(puzzleState, record);
        if (m.GetPuzzleState() is { } state) Rows[row].SetState(state, record);
        before?.Invoke();
        bool solvedNow = record is ISolvable { isSolved: true } s && !announced[row];
        if (solvedNow)
        {
            var solvable = (ISolvable)record;
            announced[row] = true;
            m.raiseEventManager?.SendPlaySFX("PuzzleSolve");
            foreach (var h in rule.Stops ?? []) SetHint(h, false);
            onSolve?.Invoke();
            if (rule.Analytics is { } a) SendAnalytics(a);
            if (rule.LogText is { } text) _ = m.PostLog(rule.Name, text, solvable.solverId ?? "", Decimal(m.GetTimeElapsed()), "seconds");
            solvable.timeSolved = m.GetTimeRemaining();
            if (rule.Banner >= 0) m.raiseEventManager?.SendShowPuzzle(rule.Banner, "");
        }
        if (rule.QueueAlways || solvedNow || queue) m.AddToUpdateQueue(m.LocalState);
        m.raiseEventManager?.SendPuzzleEvent(new PuzzleInfo { type = typeof(T), data = record });
        m.Client.SendOutgoingCommands();
    }

    private bool IsSolved<T>() where T : class
        => RowOf(typeof(T)) is var row and >= 0 && Rows[row].Get(puzzleState) is ISolvable { isSolved: true };

    // ---- hints and analytics ----

    /// <summary>Starts or stops a hint in both hint tables (the local state's and the hint system's).</summary>
    public void SetHint(string name, bool workedOn)
    {
        if (gameStateManager?.GetHintState() is { } hs && hs.hints.TryGetValue(name, out var h)) h.beingWorkedOn = workedOn;
        if (gameStateManager?.Services.Hints.currentHintState.hints.TryGetValue(name, out var shown) == true) shown.beingWorkedOn = workedOn;
    }

    /// <summary>Whether the hint system has a hint being worked on.</summary>
    public bool HintOn(string name)
        => gameStateManager?.Services.Hints.currentHintState.hints.TryGetValue(name, out var h) == true && h.beingWorkedOn;

    /// <summary>A room analytics event with the three parameters every one of this room carries.</summary>
    public void SendAnalytics(string name)
    {
        var m = gameStateManager;
        if (m is null) return;
        RoomAppLink.LogEvent(name, ("num_players", Decimal(m.PlayerCount())), ("time_elapsed", Decimal(m.GetTimeElapsed())),
            ("hints_used", Decimal(m.Services.Hints.GetNumberOfHintsUsed())));
    }

    public static string Decimal(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- the crevasse ----

    /// <summary>On the master: a request to climb down (the bus has checked that it is the sender's own).</summary>
    public void AddToCrackQueue(int actorId, int playerIndex) => crackQueue.Enqueue((actorId, playerIndex));

    /// <summary>Sub-rooms below the crevasse: the chasm and the moon hall's lower level.</summary>
    private static bool Below(int room) => room is 3 or 5;

    /// <summary>Serves one crevasse request (master): admits up to half the group once, lights the chasm for a torch carrier.</summary>
    public void UpdateCrackQueue()
    {
        var m = gameStateManager;
        if (m is null || !m.Client.IsMasterClient || crackQueue.Count == 0 || m.LocalState is not Models.GameState state) return;
        AdmitDownstairs(m, state);
    }

    // Apart from the check above, which runs every frame: the lambdas here capture the manager, and a
    // method that captures allocates its closure on entry, even when it returns at once.
    private void AdmitDownstairs(GameStateManager m, Models.GameState state)
    {
        var (actor, player) = crackQueue.Dequeue();
        Log.Info("Crack queue dequeued: " + Decimal(actor));
        var down = puzzleState.dowstairsState ??= state.puzzleStates.downstairsState;
        int half = m.PlayerCount() / 2;
        // Nobody may be left unable to go down: once no admitted player is still in the room and no connected
        // player stands below, the crevasse admits again.
        bool anyoneBelow = state.playerStates.Any(p => p.isConnected && Below(p.roomIndex))
            || down.playersDownstairs.Any(a => m.Client.CurrentRoom?.GetPlayer(a) is { IsInactive: false });
        if (anyoneBelow && (down.enoughDownstairs || (half != 0 && down.playersDownstairs.Count >= half))) return;
        var seen = state.cutsceneState.allCutscenes;
        if (seen.Length > 2 && !seen[2])
        {
            m.Services.Panels.FadeBlackScreen(true, 0);
            m.UpdateCutsceneState(2, -1);
        }
        // Once the chasm is lit there is nothing left for this hint to say.
        if (!down.downstairsLit && !HintOn("LightCrevasse")) SetHint("LightCrevasse", true);
        RaiseEventManager.Instance?.SendMovePlayer(actor, 3);
        bool litNow = !down.downstairsLit && state.playerInventories is { } rows && player >= 0 && player < rows.Length
            && Array.IndexOf(rows[player], KeltharItems.Torch) >= 0;
        if (litNow) down.downstairsLit = true;
        down.playersDownstairs.Add(actor);
        if (!down.enoughDownstairs && down.playersDownstairs.Count == half)
        {
            down.enoughDownstairs = true;
            SendAnalytics("kvel_fell_into_crevasse");
            var names = down.playersDownstairs.Select(a => m.Client.CurrentRoom?.GetPlayer(a)?.NickName ?? "").ToList();
            _ = m.PostLog(nameof(UpdateCrackQueue), "Fell into the crevasse", Names(names), Decimal(m.GetTimeElapsed()), "seconds");
            UpdateDownstairs(down);
        }
        // A torch carried down lights the chasm for everybody at once, not only with the admission that completes it.
        else if (litNow) UpdateDownstairs(down);
    }

    /// <summary>Names for a log line: one as it is; more with every name but the last followed by ", " and the last after "and " (Ann, Bob, and Cai).</summary>
    public static string Names(IReadOnlyList<string> names)
    {
        if (names.Count == 1) return names[0];
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            if (i == names.Count - 1) sb.Append("and ").Append(names[i]);
            else sb.Append(names[i]).Append(", ");
        }
        return sb.ToString();
    }

    /// <summary>The message that carries one published record: its class and the record itself.</summary>
    public sealed class PuzzleInfo
    {
        public Type? type;
        public object? data;
    }
}

/// <summary>The hub's references to the fourteen records, in the order of the room's puzzle state.</summary>
public sealed class PuzzleStateView
{
    public StarSymbolsPuzzle starSymbolsPuzzle = new();
    public DiscPuzzle discPuzzle = new();
    public DotsPuzzle dotsPuzzle = new();
    public FloorMuralPuzzle floorMuralPuzzle = new();
    public SecondRoomDropTasks secondRoomDropTasks = new();
    public RopePuzzle ropePuzzle = new();
    /// <summary>Absent until the first full application or a received downstairs record.</summary>
    public DownstairsState? dowstairsState;
    public MoonRoomState moonRoomState = new();
    public MazePuzzle mazePuzzle = new();
    public MoonPuzzle moonPuzzle = new();
    public SkullState skullState = new();
    public StarPuzzle starPuzzle = new();
    public LogicPuzzle logicPuzzle = new();
    public ExclusionMatrix exclusionMatrix = new();
}
