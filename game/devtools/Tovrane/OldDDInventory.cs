using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

// Room A's retired item system, kept beside the shared inventory that replaced it: every item is a
// networked object owned by one player at a time, dragged by its owner into the local bar or onto a drop
// target, and each client's bar changes through a queue of slot actions, one per frame.

/// <summary>A drop target of the retired items: it takes the items it names.</summary>
public sealed class OldDDIO : Behaviour
{
    /// <summary>Kept from the scene; nothing reads it.</summary>
    public List<GameObject> useableItems = new();
    /// <summary>The object names of the items this target takes.</summary>
    public List<string> useableItemNames = new();
    /// <summary>Kept from the scene; nothing reads it.</summary>
    public Vector2 snapOffset;
    /// <summary>A used item's home becomes the target's position.</summary>
    public bool snapToPosition;
    public bool hideItemOnSuccesfulUse;
}

/// <summary>
/// The local item bar of the retired system: a map from each slot's local position to the item in it, changed
/// only through its queue of slot actions, one per frame. One bar lives for the whole run, across scenes.
/// </summary>
public sealed class OldDDInventory : Behaviour
{
    public enum Action { Add = 0, Set = 1 }

    public sealed class ActionData
    {
        public Action action;
        public OldDDItem item = null!;
        public Vector2 newHomePosition;
    }

    /// <summary>Slot position to the item in it (none: empty); one key per slot, in slot order.</summary>
    public readonly List<KeyValuePair<Vector2, OldDDItem?>> inventoryLookup = new();
    /// <summary>The slot objects, set in the scene; each carries a 2D collider tagged "Inventory".</summary>
    public List<RectTransform> inventorySlots = new();
    public readonly Queue<ActionData> actionQueue = new();

    public static OldDDInventory? Instance => Singleton.Get<OldDDInventory>();

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(GameObject);
        inventoryLookup.Clear();
        foreach (var slot in inventorySlots) inventoryLookup.Add(new(Local(slot), null));
    }

    private static Vector2 Local(Transform t) => new(t.LocalPosition.X, t.LocalPosition.Y);

    private static bool Holds(OldDDItem? item) => item is not null && item;

    /// <summary>Within a tenth of a unit: a slot's position read back through the layout is not always the same float.</summary>
    private int IndexOf(Vector2 position) => inventoryLookup.FindIndex(kv => Vector2.Distance(kv.Key, position) < SlotTolerance);

    public const float SlotTolerance = 0.1f;

    private void SetSlot(int index, OldDDItem? item) => inventoryLookup[index] = new(inventoryLookup[index].Key, item);

    public void EnqueueAction(Action action, OldDDItem item, Vector2 newHomePosition)
        => actionQueue.Enqueue(new ActionData { action = action, item = item, newHomePosition = newHomePosition });

    protected override void Update()
    {
        if (actionQueue.Count > 0) DequeueAction();
    }

    /// <summary>Carries out the oldest slot action.</summary>
    public void DequeueAction()
    {
        var a = actionQueue.Dequeue();
        var item = a.item;
        if (!Holds(item)) return;
        var target = a.newHomePosition;
        int at = IndexOf(target);
        int home = IndexOf(item.homePosition);
        if (at < 0)
        {
            // Not a slot at all: the item goes back where it was.
            target = item.homePosition;
        }
        else if (!Holds(inventoryLookup[at].Value))
        {
            SetSlot(at, item);
            if (home >= 0 && home != at && ReferenceEquals(inventoryLookup[home].Value, item)) SetSlot(home, null);
        }
        else if (a.action == Action.Add)
        {
            if (FindOpenSlot() is { } free)
            {
                target = free;
                SetSlot(IndexOf(free), item);
            }
            else target = item.homePosition;
        }
        else if (home >= 0)
        {
            // Two items of the bar change places.
            var other = inventoryLookup[at].Value!;
            if (!ReferenceEquals(other, item))
            {
                other.homePosition = item.homePosition;
                SetSlot(home, other);
                other.ReturnHome();
            }
            SetSlot(at, item);
        }
        else target = item.homePosition;
        item.homePosition = target;
        item.ReturnHome();
    }

    /// <summary>The first slot in slot order that holds no item (a destroyed one counts as none); none when all are taken.</summary>
    public Vector2? FindOpenSlot()
    {
        foreach (var kv in inventoryLookup) if (!Holds(kv.Value)) return kv.Key;
        return null;
    }

    /// <summary>The first slot within 0.1 of <paramref name="invSlot"/> takes the item.</summary>
    public void AddToItemLookup(Vector2 invSlot, OldDDItem item)
    {
        int i = IndexOf(invSlot);
        if (i >= 0) SetSlot(i, item);
    }

    /// <summary>The first slot holding an item of that object name becomes empty; no such slot changes nothing.</summary>
    public void RemoveFromItemLookup(string itemName)
    {
        int i = inventoryLookup.FindIndex(kv => Holds(kv.Value) && kv.Value!.Name == itemName);
        if (i >= 0) SetSlot(i, null);
    }

    public bool IsItemInInventory(string itemName) => inventoryLookup.Any(kv => Holds(kv.Value) && kv.Value!.Name == itemName);

    public int GetOpenSlots() => inventoryLookup.Count(kv => !Holds(kv.Value));

    public void ShowItems(bool b)
    {
        foreach (var kv in inventoryLookup)
        {
            if (!Holds(kv.Value)) continue;
            if (b) kv.Value!.Show();
            else kv.Value!.Hide();
        }
    }
}

/// <summary>
/// A draggable item of the retired system: a networked object whose owner drags it and streams its small
/// record to the others. A player who does not own it asks for it first; its owner hands it on only for a
/// request that names this item, comes from a player in the room and finds the item idle (neither dragged
/// nor on its way home).
/// </summary>
public class OldDDItem : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    INetworkObservable, IOwnershipCallbacks, IOperationFailedCallback
{
    /// <summary>What the owner streams.</summary>
    public sealed class SyncedData
    {
        /// <summary>Where the item was last put: a close-up view, the local inventory number, or -1.</summary>
        public int prevLocation = -1;
        public bool dragged;
        public bool returning;
        public bool hidden;
        public float homePositionX;
        public float homePositionY;
    }

    public const float ReturnSpeed = 5000f;

    public CanvasGroup? canvasGroup;
    public OldDDInventory? ddInventory;
    public IOManager? ioManager;
    public int resetPlayerInv = -1;
    /// <summary>Kept from the scene; nothing here uses it.</summary>
    public RaiseEventManager? raiseEventManager;
    public Vector2 resetSpawnPosition;
    public bool shouldDrag, shouldReset, shouldHide;
    public float timer;
    public float clickThreshold = 0.1f;

    private SyncedData synced = new();
    private Vector2 home;
    private NetworkView? view;

    public SyncedData syncedData { get => synced; set => synced = value ?? new SyncedData(); }

    /// <summary>Local position (under the cursor container) the item returns to; every change is copied into the record.</summary>
    public Vector2 homePosition
    {
        get => home;
        set
        {
            home = value;
            synced.homePositionX = value.X;
            synced.homePositionY = value.Y;
        }
    }

    private bool IsOwner => view is { IsMine: true };
    private bool Idle => !synced.dragged && !synced.returning;
    private RoomClient Client => RoomNetwork.For(GameEngine.Current);

    // Derived items fill these in.
    public virtual void OnClick() { }
    public virtual void OnGrab() { }
    public virtual void OnHoverEnter() { }
    public virtual void OnHoverExit() { }
    public virtual void OnDropOnInteractable(Collider2D? other) { }
    public virtual void OnDropOnNonInteractable(Collider2D? other) { }

    protected override void Awake()
    {
        if (Name.Contains("(Clone)", StringComparison.Ordinal)) Name = Name[..^7];
        view = GetComponent<NetworkView>();
    }

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    protected override void Start()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        ddInventory ??= OldDDInventory.Instance;
        ioManager ??= IOManager.Instance;
        raiseEventManager ??= RaiseEventManager.Instance;
        if (ioManager is not null) Transform.SetParent(ioManager.cursorContainer, worldPositionStays: false);
        StartRoutine(_CheckIfInInventory(), "CheckInventory");
    }

    private IEnumerator _CheckIfInInventory()
    {
        yield return new WaitForSeconds(0.5f);
        if (ioManager is { localInventory: not -1 } io && io.localInventory == synced.prevLocation && ddInventory is { } bar)
        {
            var local = bar.Transform.InverseTransformPoint(Transform.Position);
            bar.AddToItemLookup(new Vector2(local.X, local.Y), this);
        }
    }

    // ---- ownership ----

    public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer)
    {
        if (!ReferenceEquals(targetView, view) || !IsOwner || !Idle) return;
        if (requestingPlayer.IsInactive || Client.CurrentRoom?.GetPlayer(requestingPlayer.ActorNumber) is null) return;
        view!.TransferOwnership(requestingPlayer);
    }

    public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner)
    {
        if (!ReferenceEquals(targetView, view) || !IsOwner) return;
        if (shouldDrag)
        {
            shouldDrag = false;
            StartDrag();
        }
        if (shouldReset)
        {
            shouldReset = false;
            AddItem(resetSpawnPosition, resetPlayerInv);
        }
        if (shouldHide)
        {
            shouldHide = false;
            Hide();
        }
    }

    public void OnOperationFailed(RoomOperation operation, short returnCode, string message)
    {
        // A refused hand-over leaves nothing waiting for it.
        if (operation is RoomOperation.RequestOwnership or RoomOperation.TransferOwnership) shouldDrag = shouldReset = shouldHide = false;
    }

    private void AskForIt() => view?.RequestOwnership();

    // ---- the pointer ----

    private void StartDrag()
    {
        synced.dragged = true;
        timer = 0;
        if (ioManager is { localPosition: not -1 } io && io.syncedData.itemPositions.TryGetValue(Name, out int where)) synced.prevLocation = where;
        OnGrab();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Idle) return;
        if (IsOwner) StartDrag();
        else
        {
            AskForIt();
            shouldDrag = true;
        }
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!IsOwner && Idle) AskForIt();
        OnHoverEnter();
    }

    public void OnPointerExit(PointerEventData e) => OnHoverExit();

    protected override void Update()
    {
        if (!IsOwner || !synced.dragged) return;
        if (timer >= clickThreshold)
        {
            var p = Input.MousePosition;
            Transform.Position = new Vector3(p.X, p.Y, 10);
        }
        timer += Time.DeltaTime;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsOwner || !synced.dragged) return;
        synced.dragged = false;
        if (timer <= clickThreshold) OnClick();
        timer = 0;
        Drop();
    }

    // ---- dropping ----

    private readonly Collider2D?[] overlaps = new Collider2D?[16];

    /// <summary>The nearest of the slots and the drop targets that take this item, among what its collider overlaps; ties keep the first.</summary>
    public Collider2D? FindClosestOverlappingCollider()
    {
        if (GetComponent<Collider2D>() is not { } own) return null;
        int n = own.OverlapCollider(overlaps);
        Collider2D? best = null;
        double bestDistance = 2147483648d;
        var here = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            if (c is null) continue;
            bool candidate = c.CompareTag("Inventory") || (c.CompareTag("DDIO") && c.GetComponent<OldDDIO>() is { } io && io.useableItemNames.Contains(Name));
            if (!candidate) continue;
            double d = Vector3.Distance(here, c.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        Array.Clear(overlaps);
        return best;
    }

    private void Drop()
    {
        var target = FindClosestOverlappingCollider();
        if (target is null)
        {
            ReturnHome();
            OnDropOnNonInteractable(null);
        }
        else if (target.CompareTag("Inventory"))
        {
            synced.prevLocation = ioManager?.localInventory ?? -1;
            var slot = target.Transform.LocalPosition;
            ddInventory?.EnqueueAction(OldDDInventory.Action.Set, this, new Vector2(slot.X, slot.Y));
            OnDropOnInteractable(target);
        }
        else
        {
            var io = target.GetComponent<OldDDIO>()!;
            if (io.snapToPosition && ioManager is not null)
            {
                var local = ioManager.cursorContainer.InverseTransformPoint(target.Transform.Position);
                homePosition = new Vector2(local.X, local.Y);
            }
            else homePosition = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            if (io.hideItemOnSuccesfulUse) Hide();
            ddInventory?.RemoveFromItemLookup(Name);
            synced.prevLocation = ioManager?.localPosition ?? -1;
            ReturnHome();
            OnDropOnInteractable(target);
        }
    }

    // ---- home, show and hide, adding ----

    private string ReturnTag => "Return" + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ReturnHome()
    {
        synced.returning = true;
        StopRoutine(ReturnTag);
        StartRoutine(_Return(homePosition, ReturnSpeed), ReturnTag);
    }

    private IEnumerator _Return(Vector2 to, float speed)
    {
        var target = new Vector3(to, 0);
        while (true)
        {
            var at = Transform.LocalPosition;
            if (Vector2.Distance(new Vector2(at.X, at.Y), to) <= 0.01f)
            {
                Transform.LocalPosition = target;
                synced.returning = false;
                yield break;
            }
            var step = target - new Vector3(at.X, at.Y, 0);
            float max = speed * Time.DeltaTime;
            Transform.LocalPosition = step.Length() <= max ? target : new Vector3(at.X, at.Y, 0) + Vector3.Normalize(step) * max;
            yield return null;
        }
    }

    public void Show()
    {
        if (IsOwner) synced.hidden = false;
        else
        {
            AskForIt();
            shouldHide = false;
        }
    }

    public void Hide()
    {
        if (IsOwner) synced.hidden = true;
        else
        {
            AskForIt();
            shouldHide = true;
        }
    }

    /// <summary>Puts the item into the local bar's first free slot from <paramref name="spawnLocation"/>; a full bar takes nothing and says so.</summary>
    public void AddItem(Vector2 spawnLocation, int playerInv)
    {
        if (!IsOwner)
        {
            AskForIt();
            resetSpawnPosition = spawnLocation;
            resetPlayerInv = playerInv;
            shouldReset = true;
            return;
        }
        if (ddInventory is not { } bar) return;
        bar.RemoveFromItemLookup(Name);
        if (bar.FindOpenSlot() is not { } free)
        {
            Log.Info($"The bar has no free slot for {Name}.");
            return;
        }
        synced.dragged = synced.returning = synced.hidden = false;
        synced.prevLocation = playerInv;
        home = Vector2.Zero;
        Transform.LocalPosition = new Vector3(spawnLocation, 0);
        bar.EnqueueAction(OldDDInventory.Action.Add, this, free);
    }

    public void TurnOn()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 1;
        canvasGroup.BlocksRaycasts = true;
    }

    public void TurnOff()
    {
        if (canvasGroup is null) return;
        canvasGroup.Alpha = 0;
        canvasGroup.BlocksRaycasts = false;
    }

    // ---- streaming ----

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(ObjectSerialization.ToByteArray(synced));
            return;
        }
        if (stream.ReceiveNext() is not byte[] bytes || ObjectSerialization.FromByteArray<SyncedData>(bytes) is not { } received) return;
        synced = received;
        home = new Vector2(received.homePositionX, received.homePositionY);
    }
}
