using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

// The temple's three boards of stone pieces (the star board, the animal board, the exclusion matrix).
// Everyone works on the same board at once, so the master decides every move: a press asks the master
// for a piece, a release asks it to drop the piece on a slot; the master serves one request a frame,
// answers everyone and publishes the board's record through the hub. Positions that travel are in the
// board's close-up view's own space.

/// <summary>Which board an event is for (the value travels in every board event).</summary>
public enum DragDropType { Star = 0, Exclusion = 1, Logic = 2 }

/// <summary>The arbitrated board: the master's queue of requests, the local player's hold, the pieces' glides.</summary>
public abstract class DragDropPuzzleManager<TRecord> : PuzzleController<TRecord>, IDragBoard, IBoardInput where TRecord : DragDropPuzzle, new()
{
    /// <summary>A request waiting for the master.</summary>
    public readonly record struct DragDrop(bool isDrag, float spawnX, float spawnY, int dragIndex, int dropIndex, int previousIndex, int actorNumber, bool homeOnly = false);

    /// <summary>Glide speed in view units a second.</summary>
    public const float GlideSpeed = 2500;

    public List<GameObject> drags = new();
    /// <summary>Slot k is drops[k - 1].</summary>
    public List<GameObject> drops = new();
    /// <summary>Each piece's home, in the view's space.</summary>
    public Vector2[] dragsHomes = [];
    /// <summary>The close-up view the pieces and slots lie in.</summary>
    public RectTransform? dragsParent;
    public readonly Queue<DragDrop> dragDropQueue = new();

    public bool waitingForDragResponse, waitingForFullResponse, holding, letGo;
    public int previousIndex = -1;

    // Master only: who holds each held piece (actor number; 0 unknown).
    private int[] holders = [];
    private int lastMaster = -1;
    private readonly Dictionary<int, Vector2> glides = new();
    private readonly List<int> glideDone = new();

    public abstract DragDropType Type { get; }
    public abstract DragBoard Board { get; }
    /// <summary>The board's close-up view location.</summary>
    public abstract int Location { get; }
    protected abstract string PiecePrefix { get; }
    protected abstract string SlotPrefix { get; }
    protected abstract void Commit(TRecord record);
    /// <summary>The board's own solution test (a stored solve stays solved).</summary>
    public abstract bool CheckIfSolved();

    /// <summary>The solve's reward objects, from the record.</summary>
    protected virtual void ShowSolved() { }

    /// <summary>Whether the board takes presses at all (the animal board only once its slab is set).</summary>
    protected virtual bool CanDrag => true;

    public int Pieces => drags.Count;
    public int Slots => drops.Count;

    public override void Bind(KeltharScene scene)
    {
        drags = scene.Numbered(PiecePrefix);
        drops = new();
        for (int k = 1; scene.Object(SlotPrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } slot; k++) drops.Add(slot);
        dragsParent = scene.CloseUp(Location)?.RectTransform;
        dragsHomes = drags.Select(d => LocalOf(d)).ToArray();
        holders = new int[drags.Count];
        foreach (var d in drags)
            if (d.GetComponent<Image>() is { } img) img.RaycastTarget = true;
        var views = scene.Parts.Interaction.Views;
        views.ViewOpened += location => { if (location == Location) SetUp(); };
        views.ViewClosing += location => { if (location == Location) ReceiveClearRaiseEvent(); };
    }

    private Vector2 LocalOf(GameObject o)
    {
        if (dragsParent is null) return Vector2.Zero;
        var p = dragsParent.InverseTransformPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 SlotLocal(int slot) => slot >= 1 && slot <= drops.Count ? LocalOf(drops[slot - 1]) : Vector2.Zero;

    private static void Place(GameObject piece, Vector2 local) => piece.Transform.LocalPosition = new Vector3(local, 0);

    private int[]? Positions => currentPuzzleState.dragPositions is { } p && p.Length == drags.Count ? p : null;

    protected override void OnApplied() => ShowSolved();

    // ---- the per-frame step ----

    protected override void Update()
    {
        WatchMaster();
        if (IsMaster)
        {
            ReturnPiecesOfDepartedHolders();
            ServeQueue();
        }
        LocalInput();
        Glide();
    }

    /// <summary>A new master knows nobody's hold: every client lets go, and the new master sends every held piece home.</summary>
    private void WatchMaster()
    {
        if (Manager?.Client.CurrentRoom is not { } room) return;
        int master = room.MasterClientId;
        if (lastMaster == -1 || master == lastMaster)
        {
            lastMaster = master;
            return;
        }
        lastMaster = master;
        DropLocalHold();
        if (!IsMaster) return;
        dragDropQueue.Clear();
        Array.Clear(holders);
    }

    /// <summary>A holder mark: the piece's return home is queued.</summary>
    private const int Returning = -1;

    private void QueueReturn(int piece)
    {
        holders[piece] = Returning;
        var home = piece < dragsHomes.Length ? dragsHomes[piece] : Vector2.Zero;
        dragDropQueue.Enqueue(new DragDrop(false, home.X, home.Y, piece, 0, -1, Manager?.Client.LocalPlayer?.ActorNumber ?? 0, homeOnly: true));
    }

    /// <summary>
    /// Master: a held piece whose holder is no longer in the room, is away, or is not known to this master
    /// (a state from before it took over, a state applied again) goes home; a piece someone here holds stays.
    /// </summary>
    private void ReturnPiecesOfDepartedHolders()
    {
        if (Positions is not { } pos || Manager?.Client.CurrentRoom is not { } room) return;
        for (int i = 0; i < pos.Length; i++)
        {
            if (pos[i] != -1 || holders[i] == Returning) continue;
            if (holders[i] != 0 && room.GetPlayer(holders[i]) is { IsInactive: false }) continue;
            QueueReturn(i);
        }
    }

    /// <summary>Master: every held piece whose holder has left goes home (when every player is back).</summary>
    public void OnPlayerJoinedFailSafe()
    {
        if (!IsMaster || Positions is not { } pos) return;
        bool any = false;
        for (int i = 0; i < pos.Length; i++) any |= pos[i] == -1 && holders[i] != Returning;
        ReturnPiecesOfDepartedHolders();
        if (any) Log.Info("DragDrop FailSafe Applied!");
    }

    /// <summary>Master: one request from the front of the queue.</summary>
    private void ServeQueue()
    {
        if (Positions is not { } pos || dragDropQueue.Count == 0) return;
        var r = dragDropQueue.Dequeue();
        if (r.homeOnly && holders[r.dragIndex] == Returning) holders[r.dragIndex] = 0;
        var bus = Bus;
        if (bus is null) return;
        int type = (int)Type;
        bool held = pos[r.dragIndex] == -1;
        if (r.isDrag)
        {
            if (held || currentPuzzleState.isSolved) bus.SendDDPClearSingle(type, r.actorNumber);
            else
            {
                bus.SendDDPDragAll(r.dragIndex, type, r.actorNumber);
                pos[r.dragIndex] = -1;
                holders[r.dragIndex] = r.actorNumber;
                Commit(currentPuzzleState);
            }
        }
        else if (held && (r.homeOnly || holders[r.dragIndex] == r.actorNumber))
        {
            int drop = r.homeOnly ? 0 : r.dropIndex;
            if (drop > 0)
            {
                int occupant = Array.IndexOf(pos, drop);
                if (occupant >= 0)
                {
                    var at = SlotLocal(drop);
                    bus.SendDDPDropAll(occupant, r.previousIndex, at.X, at.Y, type, r.actorNumber, false);
                    pos[occupant] = r.previousIndex == -1 ? 0 : r.previousIndex;
                }
            }
            pos[r.dragIndex] = drop == -1 ? 0 : drop;
            holders[r.dragIndex] = 0;
            currentPuzzleState.isSolved = CheckIfSolved();
            if (currentPuzzleState.isSolved && Manager?.PlayerIndexOfActor(r.actorNumber) is { } p && Nickname(p) is { } nick)
                currentPuzzleState.solverId = nick;
            bus.SendDDPDropAll(r.dragIndex, drop, r.spawnX, r.spawnY, type, r.actorNumber, currentPuzzleState.isSolved);
            Commit(currentPuzzleState);
        }
        else
        {
            // A stale drop (the piece was sent home meanwhile), or one from a player who does not hold it: back home from where it was let go.
            if (held) Log.Warning($"A drop of piece {r.dragIndex} from actor {r.actorNumber}, who does not hold it, was refused.");
            bus.SendDDPDropAll(r.dragIndex, 0, r.spawnX, r.spawnY, type, r.actorNumber, currentPuzzleState.isSolved);
            if (held) return;
        }
        OnePiecePerSlot(pos, r.actorNumber);
    }

    /// <summary>At most one correction a frame: the later of two pieces on one slot goes home.</summary>
    private void OnePiecePerSlot(int[] pos, int actor)
    {
        for (int i = 0; i < pos.Length; i++)
        {
            if (pos[i] < 1) continue;
            int first = Array.IndexOf(pos, pos[i]);
            if (first == i) continue;
            var at = SlotLocal(pos[i]);
            Bus?.SendDDPDropAll(i, 0, at.X, at.Y, (int)Type, actor, currentPuzzleState.isSolved);
            pos[i] = 0;
            Commit(currentPuzzleState);
            return;
        }
    }

    // ---- the local player's hand ----

    private PlayerCursor? LocalCursor
        => IOManager.Instance is { } io && Manager?.Client.UserId is { } uid && io.PlayerCursors.TryGetValue(uid, out var c) && c ? c : null;

    private bool InThisView => LocalCloseUp == Location;

    private static readonly Func<int, int, Sprite?> Carried = Boards.CarriedPiece;

    private void LocalInput()
    {
        if (!InThisView) return;
        // Every pointer in the view draws the piece its player carries.
        if (IOManager.Instance is { } io)
            foreach (var c in io.PlayerCursors.Values)
                if (c && c.BoardPiece is null) c.BoardPiece = Carried;
        var cursor = LocalCursor;
        if (Input.GetMouseButtonDown(0) && CanDrag && cursor is { Holding: -1 } && FindClosestDraggable(Input.MousePosition) is { } piece)
            SendDragRaiseEvent(piece);
        if (Input.GetMouseButtonUp(0) && holding)
        {
            holding = false;
            letGo = true;
        }
        if (letGo && !waitingForDragResponse && cursor is { InIO: true } && cursor.Holding != -1)
        {
            letGo = false;
            int dropIndex = FindClosestOverlappingSlot(cursor) + 1;
            var at = cursor.ItemCollider is { } col ? ToLocal(col.Bounds.Center) : ToLocal(Input.MousePosition);
            SendDropRaiseEvent(cursor.Holding, dropIndex, at.X, at.Y);
        }
    }

    private Vector2 ToLocal(Vector2 world)
    {
        if (dragsParent is null) return world;
        var p = dragsParent.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The shown piece under the point nearest to it (the earlier piece wins a tie).</summary>
    public int? FindClosestDraggable(Vector2 point)
    {
        int? best = null;
        float bound = float.MaxValue;
        for (int i = 0; i < drags.Count; i++)
        {
            var d = drags[i];
            if (!d.ActiveInHierarchy || d.RectTransform is not { } rt || !rt.WorldRect.Contains(point)) continue;
            var c = d.Transform.Position;
            float dist = Vector2.Distance(new Vector2(c.X, c.Y), point);
            if (dist < bound) { bound = dist; best = i; }
        }
        return best;
    }

    /// <summary>The slot (index from 0) whose box overlaps the carried piece's, nearest first; -1 none.</summary>
    private int FindClosestOverlappingSlot(PlayerCursor cursor)
    {
        if (cursor.ItemCollider is not { } carried) return -1;
        var box = carried.Bounds;
        int best = -1;
        float bound = float.MaxValue;
        for (int k = 0; k < drops.Count; k++)
        {
            if (drops[k].GetComponent<Collider2D>() is not { } col || !col.IsActiveAndEnabled || !drops[k].ActiveInHierarchy) continue;
            var b = col.Bounds;
            if (!b.Overlaps(box)) continue;
            float dist = Vector2.Distance(b.Center, box.Center);
            if (dist < bound) { bound = dist; best = k; }
        }
        return best;
    }

    public void SendDragRaiseEvent(int dragIndex)
    {
        if (currentPuzzleState.isSolved || waitingForDragResponse || waitingForFullResponse || holding || letGo || Positions is not { } pos) return;
        Bus?.SendDDPDragMaster(dragIndex, (int)Type);
        previousIndex = pos[dragIndex];
        waitingForDragResponse = waitingForFullResponse = holding = true;
    }

    public void SendDropRaiseEvent(int dragIndex, int dropIndex, float spawnX, float spawnY)
    {
        Bus?.SendDDPDropMaster(dragIndex, dropIndex, previousIndex, spawnX, spawnY, (int)Type);
        previousIndex = -1;
    }

    /// <summary>Master: a request from a player (the bus has checked it is the sender's own and in range).</summary>
    public void AddToQueue(bool isDrag, int dragIndex, int dropIndex, int previousIndex, float spawnX, float spawnY, int actorNumber)
    {
        CheckPiece(dragIndex);
        if (!isDrag)
        {
            CheckSlot(dropIndex, "slot");
            CheckSlot(previousIndex, "previous slot");
            if (!float.IsFinite(spawnX) || !float.IsFinite(spawnY)) throw new FormatException("the drop point is not a number");
        }
        dragDropQueue.Enqueue(new DragDrop(isDrag, spawnX, spawnY, dragIndex, dropIndex, previousIndex, actorNumber));
    }

    private void CheckPiece(int dragIndex)
    {
        if (dragIndex < 0 || dragIndex >= drags.Count) throw new FormatException($"the {Type} board has no piece {dragIndex}");
    }

    private void CheckSlot(int slot, string what)
    {
        if (slot < -1 || slot > drops.Count) throw new FormatException($"the {Type} board has no {what} {slot}");
    }

    /// <summary>Every client: a piece has been given to a player; it leaves the board.</summary>
    public void ReceiveDragRaiseEvent(int dragIndex, int actorNumber)
    {
        CheckPiece(dragIndex);
        glides.Remove(dragIndex);
        drags[dragIndex].SetActive(false);
        if (actorNumber != Manager?.Client.LocalPlayer?.ActorNumber) return;
        waitingForDragResponse = false;
        // Granted after this player left the board: straight back home, so nobody's piece stays held.
        if (!InThisView || LocalCursor is not { } cursor)
        {
            var home = dragsHomes[dragIndex];
            SendDropRaiseEvent(dragIndex, 0, home.X, home.Y);
            holding = letGo = false;
            return;
        }
        cursor.Holding = dragIndex;
        cursor.InIO = true;
    }

    /// <summary>Every client: a piece lands where it was let go and glides to its slot or its home.</summary>
    public void ReceiveDropRaiseEvent(int dragIndex, int dropIndex, float spawnX, float spawnY, int actorNumber, bool isSolved)
    {
        CheckPiece(dragIndex);
        var piece = drags[dragIndex];
        Place(piece, new Vector2(spawnX, spawnY));
        piece.SetActive(true);
        glides[dragIndex] = dropIndex >= 1 && dropIndex <= drops.Count ? SlotLocal(dropIndex) : dragsHomes[dragIndex];
        if (actorNumber == Manager?.Client.LocalPlayer?.ActorNumber)
        {
            if (LocalCursor is { } cursor && cursor.InIO && cursor.Holding == dragIndex)
            {
                cursor.Holding = -1;
                cursor.InIO = false;
            }
            waitingForFullResponse = false;
        }
        if (isSolved)
        {
            EnableSlots(false);
            if (!currentPuzzleState.isSolved) currentPuzzleState.isSolved = true;
            ShowSolved();
        }
    }

    /// <summary>A refusal, or the board's view closing: the hand is empty again (a carried piece goes home through the master).</summary>
    public void ReceiveClearRaiseEvent()
    {
        if (LocalCursor is { InIO: true } cursor && cursor.Holding != -1)
        {
            var at = cursor.ItemCollider is { } col ? ToLocal(col.Bounds.Center) : dragsHomes[cursor.Holding];
            SendDropRaiseEvent(cursor.Holding, 0, at.X, at.Y);
        }
        DropLocalHold();
    }

    private void DropLocalHold()
    {
        waitingForDragResponse = waitingForFullResponse = holding = letGo = false;
        previousIndex = -1;
        if (LocalCursor is { } cursor && cursor.InIO)
        {
            cursor.Holding = -1;
            cursor.InIO = false;
        }
    }

    private void EnableSlots(bool enabled)
    {
        foreach (var d in drops)
            if (d.GetComponent<Collider2D>() is { } col) col.Enabled = enabled;
    }

    /// <summary>The board as the record has it, when its view opens.</summary>
    public void SetUp()
    {
        EnableSlots(!currentPuzzleState.isSolved);
        ShowSolved();
        if (Positions is not { } pos) return;
        for (int i = 0; i < pos.Length; i++)
        {
            glides.Remove(i);
            var piece = drags[i];
            if (pos[i] == -1) { piece.SetActive(false); continue; }
            Place(piece, pos[i] == 0 || pos[i] > drops.Count ? dragsHomes[i] : SlotLocal(pos[i]));
            piece.SetActive(true);
        }
    }

    private void Glide()
    {
        if (glides.Count == 0) return;
        float step = GlideSpeed * Time.DeltaTime;
        foreach (var (i, target) in glides)
        {
            var piece = drags[i];
            var p = piece.Transform.LocalPosition;
            var now = new Vector2(p.X, p.Y);
            if (Vector2.Distance(now, target) <= Math.Max(0.01f, step))
            {
                Place(piece, target);
                glideDone.Add(i);
                if (InThisView) Sfx("ItemSnaptoGrid");
            }
            else Place(piece, now + Vector2.Normalize(target - now) * step);
        }
        foreach (int i in glideDone) glides.Remove(i);
        glideDone.Clear();
    }

    /// <summary>The picture of a piece (what a player's pointer carries).</summary>
    public Sprite? PieceSprite(int dragIndex) => dragIndex >= 0 && dragIndex < drags.Count ? drags[dragIndex].GetComponent<Image>()?.Sprite : null;

    /// <summary>Whether a piece lies on a slot.</summary>
    protected bool On(int piece, int slot) => Positions is { } pos && piece < pos.Length && pos[piece] == slot;
}

/// <summary>The scene's boards by type, and the pictures the players' pointers carry.</summary>
public static class Boards
{
    public static IBoardInput? Of(int type) => type switch
    {
        (int)DragDropType.Star => StarPuzzleManager.Instance,
        (int)DragDropType.Exclusion => ExclusionMatrixManager.Instance,
        (int)DragDropType.Logic => LogicPuzzleManager.Instance,
        _ => null,
    };

    /// <summary>The carried piece's picture for a pointer in a close-up view.</summary>
    public static Sprite? CarriedPiece(int location, int piece)
    {
        for (int t = 0; t <= 2; t++)
            if (Of(t) is { } b && b.Location == location) return b.PieceSprite(piece);
        return null;
    }
}

/// <summary>What the event bus reaches of a board.</summary>
public interface IBoardInput
{
    DragDropType Type { get; }
    int Location { get; }
    Sprite? PieceSprite(int dragIndex);
    void AddToQueue(bool isDrag, int dragIndex, int dropIndex, int previousIndex, float spawnX, float spawnY, int actorNumber);
    void ReceiveDragRaiseEvent(int dragIndex, int actorNumber);
    void ReceiveDropRaiseEvent(int dragIndex, int dropIndex, float spawnX, float spawnY, int actorNumber, bool isSolved);
    void ReceiveClearRaiseEvent();
}

/// <summary>The star board (close-up 7): four of its ten stones make the star; the oval relic lies under it.</summary>
public sealed class StarPuzzleManager : DragDropPuzzleManager<StarPuzzle>
{
    public static StarPuzzleManager? Instance => Singleton.Get<PuzzleController<StarPuzzle>>() as StarPuzzleManager;

    // The solved star on the board, and its copy on the stele in the courtyard's view.
    public GameObject? solvedUI, steleGlow;

    public override DragDropType Type => DragDropType.Star;
    public override DragBoard Board => DragBoard.Star;
    public override int Location => (int)IOManager.Location.StarPuzzle;
    protected override string PiecePrefix => "StarPiece";
    protected override string SlotPrefix => "StarSlot";
    protected override void Commit(StarPuzzle record) => Hub?.UpdateStarPuzzle(record);

    public override void Bind(KeltharScene scene)
    {
        base.Bind(scene);
        solvedUI = scene.Object("StarSolved");
        steleGlow = scene.Object("StarSteleGlow");
        KeltharScene.Show([solvedUI, steleGlow], false);
    }

    public override bool CheckIfSolved() => currentPuzzleState.isSolved || (On(0, 3) && On(2, 1) && On(3, 4) && On(5, 2));

    protected override void ShowSolved() => KeltharScene.Show([solvedUI, steleGlow], currentPuzzleState.isSolved);
}

/// <summary>The animal board (close-up 26): once its slab is set, nine animal stones go on the nine slots in the murals' order.</summary>
public sealed class LogicPuzzleManager : DragDropPuzzleManager<LogicPuzzle>
{
    public static LogicPuzzleManager? Instance => Singleton.Get<PuzzleController<LogicPuzzle>>() as LogicPuzzleManager;

    public GameObject? logicPiece, tabletDropSlot, keyCover, logicKey;
    private bool countdownStarted;

    public override DragDropType Type => DragDropType.Logic;
    public override DragBoard Board => DragBoard.Logic;
    public override int Location => (int)IOManager.Location.LogicPuzzle;
    protected override string PiecePrefix => "LogicPiece";
    protected override string SlotPrefix => "LogicSlot";
    protected override void Commit(LogicPuzzle record) => Hub?.UpdateLogicPuzzle(record);

    public override void Bind(KeltharScene scene)
    {
        base.Bind(scene);
        logicPiece = scene.Object("LogicSlabPlaced");
        tabletDropSlot = scene.Object("LogicSlabRecess");
        keyCover = scene.Object("LogicKeyCover");
        logicKey = scene.Object("LogicKeyRevealed");
        KeltharScene.Show([logicPiece, logicKey], false);
        scene.Parts.Interaction.Views.ViewOpened += location =>
        {
            // The slab's hint starts the first time the board is seen without it.
            if (location != Location || countdownStarted || currentPuzzleState.logicPieceDropped) return;
            countdownStarted = true;
            StartDropAnimalMuralCountdown();
        };
    }

    public void StartDropAnimalMuralCountdown()
    {
        if (Hub is { } hub && !hub.HintOn("DropAnimalMural")) Bus?.SendBeingWorkedOn("DropAnimalMural", true);
    }

    /// <summary>Solved with piece i on slot 9 - i; nothing counts before the slab is set.</summary>
    protected override bool CanDrag => currentPuzzleState.logicPieceDropped;

    public override bool CheckIfSolved()
    {
        if (currentPuzzleState.isSolved) return true;
        if (!currentPuzzleState.logicPieceDropped) return false;
        for (int i = 0; i < 9; i++) if (!On(i, 9 - i)) return false;
        return true;
    }

    public void ShowMissingLogic()
    {
        bool placed = currentPuzzleState.logicPieceDropped;
        KeltharScene.Show([logicPiece], placed);
        KeltharScene.Show([tabletDropSlot], !placed);
        // The stones move only once the slab holds them.
        foreach (var d in drags)
            if (d.GetComponent<Image>() is { } img) img.RaycastTarget = placed;
    }

    protected override void ShowSolved()
    {
        ShowMissingLogic();
        KeltharScene.Show([keyCover], !currentPuzzleState.isSolved);
        KeltharScene.Show([logicKey], currentPuzzleState.isSolved);
    }

    /// <summary>Every client: the slab has been set (the bus has checked the sender is the acting player).</summary>
    public void ReceiveLogicPieceDropped(int p)
    {
        if (currentPuzzleState.logicPieceDropped) return;
        RaiseEventManager.RequireHeld(p, "LogicPiece");
        Sfx("LogicTablet");
        currentPuzzleState.logicPieceDropped = true;
        ShowMissingLogic();
        if (Hub is { } hub)
        {
            hub.SetHint("DropAnimalMural", false);
            hub.SetHint("LogicPuzzleHints", true);
        }
        if (!IsMaster) return;
        RaiseEventManager.UseUp("LogicPiece", p);
        Commit(currentPuzzleState);
    }
}

/// <summary>The exclusion matrix (close-up 18): four masks on a four-by-four grid, as the chasm's tablets allow; it opens the moon hall.</summary>
public sealed class ExclusionMatrixManager : DragDropPuzzleManager<ExclusionMatrix>, IKeltharCutsceneScene
{
    public static ExclusionMatrixManager? Instance => Singleton.Get<PuzzleController<ExclusionMatrix>>() as ExclusionMatrixManager;

    /// <summary>The film of the doors opening, and the banner shown with it.</summary>
    private const int DoorFilm = (int)VideoIDs.ROOMFIVEDOOR, Banner = 6;

    public GameObject? holeDownstairsDoor, openDoor, downstairsCam3Copy, doorSlab;
    public List<GameObject> upstairsDoorOpen = new();
    /// <summary>The panel wall's picture of the masks in their holes once solved: the view shows what the close-up shows.</summary>
    public List<GameObject> solvedInScene = new();

    /// <summary>The door sequence seen from below is running on this client.</summary>
    public bool DoorSequenceRunning { get; private set; }

    public override DragDropType Type => DragDropType.Exclusion;
    public override DragBoard Board => DragBoard.ExclusionMatrix;
    public override int Location => (int)IOManager.Location.MatrixInput;
    protected override string PiecePrefix => "MatrixPiece";
    protected override string SlotPrefix => "MatrixSlot";
    protected override void Commit(ExclusionMatrix record) => Hub?.UpdateExclusionMatrix(record);

    public override void Bind(KeltharScene scene)
    {
        base.Bind(scene);
        holeDownstairsDoor = scene.Object("DownstairsDoorClosed");
        openDoor = scene.Object("DownstairsDoorOpen");
        upstairsDoorOpen = [.. scene.Objects("AntechamberDoorOpen")];
        (downstairsCam3Copy, var layers) = CameraView.Build(scene, "downstairsCam3Copy");
        doorSlab = layers.ElementAtOrDefault(0);
        solvedInScene = [.. scene.Objects("MatrixSolvedInScene")];
        KeltharScene.Show(upstairsDoorOpen.Append(openDoor).Concat(solvedInScene), false);
    }

    public override bool CheckIfSolved() => currentPuzzleState.isSolved || (On(0, 11) && On(1, 5) && On(2, 14) && On(3, 9));

    /// <summary>Once solved: the doors open when their film has been seen; until then the master has the film played for everyone.</summary>
    protected override void ShowSolved()
    {
        KeltharScene.Show(solvedInScene, currentPuzzleState.isSolved);
        if (!currentPuzzleState.isSolved || Manager is not { LocalState: { } state } m) return;
        var cs = state.cutsceneState;
        if (cs.allCutscenes.Length > DoorFilm && cs.allCutscenes[DoorFilm])
        {
            if (!DoorSequenceRunning) ShowDoorsOpen();
        }
        else if (IsMaster && cs.currentVideoID != DoorFilm) m.UpdateCutsceneState(DoorFilm, Banner);
    }

    private bool doorsShown;

    /// <summary>The doors show open once their film is over (its end reaches every client with the room's state).</summary>
    protected override void Update()
    {
        base.Update();
        if (doorsShown || DoorSequenceRunning || !currentPuzzleState.isSolved || Manager?.LocalState is not { } state) return;
        var cs = state.cutsceneState;
        if (cs.allCutscenes.Length > DoorFilm && cs.allCutscenes[DoorFilm] && cs.currentVideoID != DoorFilm) ShowDoorsOpen();
    }

    private void ShowDoorsOpen()
    {
        doorsShown = true;
        KeltharScene.Show([holeDownstairsDoor], false);
        KeltharScene.Show(upstairsDoorOpen.Append(openDoor), true);
    }

    /// <summary>The end of the doors' film: the doors shown open.</summary>
    public void ShowUpstairsDoorOpen() => ShowDoorsOpen();

    /// <summary>The doors' film for a player in the chasm: the door above the tablets rises, seen from below.</summary>
    public IEnumerator ShowDownstairsDoorOpening()
    {
        DoorSequenceRunning = true;
        var panels = Manager?.Services.Panels;
        var room = KeltharScene.Instance?.Parts.Screen.GetRoomPanel(Manager?.GetRoomId() ?? 3);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        CameraView.Show(downstairsCam3Copy, room, true);
        panels?.FadeBlackScreen(false, 1);
        yield return new WaitForSeconds(1);
        Sfx("DoorOpens");
        StartRoutine(CameraView.Rise(doorSlab, 3));
        yield return new WaitForSeconds(3);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        CameraView.Show(downstairsCam3Copy, room, false);
        ShowDoorsOpen();
        panels?.FadeBlackScreen(false, 1);
        Manager?.Services.Audio.PlayBackground(1);
        DoorSequenceRunning = false;
    }
}

public sealed partial class KeltharScene
{
    static partial void AddBoards(KeltharScene scene)
    {
        scene.Add<StarPuzzleManager>();
        scene.Add<LogicPuzzleManager>();
        scene.Add<ExclusionMatrixManager>();
    }
}

public sealed partial class RaiseEventManager
{
    partial void RegisterBoardEvents()
    {
        RegisterHandler(C(Events.DDPDRAG_MASTER), e =>
        {
            if (!Client.IsMasterClient) return;
            var board = BoardOf(e.Int(1, 0, 2));
            int actor = SendersActor(e, 2);
            board.AddToQueue(true, e.Get<int>(0), -1, -1, 0, 0, actor);
        }, EventSenders.ListedPlayer);
        RegisterHandler(C(Events.DDPDROP_MASTER), e =>
        {
            if (!Client.IsMasterClient) return;
            var board = BoardOf(e.Int(5, 0, 2));
            int actor = SendersActor(e, 6);
            board.AddToQueue(false, e.Get<int>(0), e.Get<int>(1), e.Get<int>(2), e.Get<float>(3), e.Get<float>(4), actor);
        }, EventSenders.ListedPlayer);
        RegisterHandler(C(Events.DDPDRAG_ALL), e => BoardOf(e.Int(1, 0, 2)).ReceiveDragRaiseEvent(e.Get<int>(0), e.Get<int>(2)), EventSenders.Master);
        RegisterHandler(C(Events.DDPDROP_ALL), e => BoardOf(e.Int(4, 0, 2))
            .ReceiveDropRaiseEvent(e.Get<int>(0), e.Get<int>(1), Finite(e.Get<float>(2)), Finite(e.Get<float>(3)), e.Get<int>(5), e.Get<bool>(6)), EventSenders.Master);
        RegisterHandler(C(Events.DDPCLEAR_SINGLE), e => BoardOf(e.Int(0, 0, 2)).ReceiveClearRaiseEvent(), EventSenders.Master);
        RegisterHandler(C(Events.SYNC_LOGIC_PIECE_DROPPED), e => LogicPuzzleManager.Instance?.ReceiveLogicPieceDropped(e.OwnIndex(0)), EventSenders.ListedPlayer);
    }

    private static IBoardInput BoardOf(int type) => Boards.Of(type) ?? throw new FormatException($"there is no board of type {type}");

    /// <summary>A board request's actor number, which must be its sender's.</summary>
    private static int SendersActor(Rooms.RoomEventData e, int index)
    {
        int actor = e.Get<int>(index);
        if (actor != e.SenderActor) throw new FormatException($"actor {actor} is not the sender ({e.SenderActor})");
        return actor;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new FormatException("a position is not a number");
}
