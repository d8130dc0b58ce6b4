using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The base of every item a player can carry. An item shows only while it sits in the local player's
/// bar; there a press held within the room's tap time is a tap (the item box opens), a longer press a
/// drag: the item follows the pointer, and on release it swaps bar slots, is given to the player whose
/// portrait it was dropped on, is used on a drop target that takes it, or flies home. The item never
/// changes who owns what: it asks the master with item events and moves only its own object. A room's
/// items derive from it and decide in <see cref="OnDropOnInteractable"/> what a use means.
/// </summary>
public class DDItem : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Flight speed in local units per second.</summary>
    public const float ReturnSpeed = 2500f;
    /// <summary>Pointer height above a finger on phones, so the item shows above it.</summary>
    public const float MobileLift = 15f;

    public DDInventory? ddInventory;
    public DDItemManager? ddItemManager;
    public GameStateManager? gameStateManager;
    public RaiseEventManager? raiseEventManager;

    public float heldTimer;
    public bool isClicked;
    /// <summary>Seconds a press may last and still be a tap (the room's threshold).</summary>
    public float clickedTime = 0.2f;
    public RectTransform? PrevInventoryTransform;
    public bool Dragged;
    /// <summary>The bar has placed the item since it last entered the local player's row.</summary>
    public bool SpawnedIn;
    /// <summary>Keeps the item hidden while it is on its way to another player.</summary>
    public bool HideItem;
    public int PrevOwnerIndex = -1;
    public bool IsReturning;

    protected string nameText = "";
    protected string descriptionText = "";
    protected bool io;
    protected bool open = true;

    public virtual string itemName { get => nameText; set => nameText = value ?? ""; }
    public virtual string itemDescription { get => descriptionText; set => descriptionText = value ?? ""; }
    public virtual bool isIO { get => io; set => io = value; }
    public virtual bool canOpen { get => open; set => open = value; }

    /// <summary>The item's own collider, tested against the drop targets on release.</summary>
    public BoxCollider2D? Collider { get; private set; }

    private readonly Collider2D?[] overlaps = new Collider2D?[16];
    private InteractionProfile? interaction;

    protected override void Awake()
    {
        base.Awake();
        Collider = GetComponent<BoxCollider2D>();
    }

    protected override void Start()
    {
        ddInventory ??= DDInventory.Instance;
        ddItemManager ??= DDItemManager.Instance;
        gameStateManager ??= GameStateManager.Current;
        raiseEventManager ??= RaiseEventManager.Current;
        if (gameStateManager is not null) clickedTime = gameStateManager.Profile.TapThreshold;
        interaction = ddItemManager?.Interaction;
    }

    protected override void OnDisable()
    {
        CutFlightShort();
        // Room B: a hidden item gives the inventory button back, whatever state its flight left it in.
        if (interaction?.DisabledItemFreesButton != true) return;
        try { ddInventory?.SetInventoryButtonComponent(true); }
        catch (Exception) { }
    }

    // ---- pointer ----

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsReturning) return;
        Dragged = true;
        OnGrab();
        heldTimer = 0;
        isClicked = false;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!Dragged) return;
        Dragged = false;
        heldTimer = 0;
        OnLetGo();
        if (isClicked)
        {
            if (!canOpen) return;
            isClicked = false;
            ddItemManager?.OpenBoxes(isIO, Name, itemName, itemDescription);
            return;
        }
        Drop();
    }

    public virtual void OnPointerEnter(PointerEventData e) => OnHoverEnter();
    public virtual void OnPointerExit(PointerEventData e) => OnHoverExit();

    protected override void Update()
    {
        if (!Dragged) return;
        heldTimer += Time.DeltaTime;
        if (heldTimer <= clickedTime)
        {
            isClicked = true;
            return;
        }
        var pointer = Input.MousePosition;
        if (GameEngine.Current.Device.IsMobile) pointer.Y += MobileLift;
        Transform.Position = new Vector3(pointer, Transform.Position.Z);
        isClicked = false;
        ddInventory?.SetInventoryBarActive(false);
        ddItemManager?.CloseBoxes();
    }

    // ---- hooks ----

    /// <summary>A press starts: the local shared cursor carries this item.</summary>
    public virtual void OnGrab()
    {
        if (LocalCursor() is { } c) c.Holding = ddItemManager?.GetItemIndex(Name) ?? -1;
    }

    /// <summary>A press ends: the local shared cursor carries nothing.</summary>
    public virtual void OnLetGo()
    {
        if (LocalCursor() is { } c) c.Holding = -1;
    }

    private static PlayerCursor? LocalCursor()
    {
        var io = IOManager.Instance;
        var uid = GameStateManager.Current?.Client.UserId;
        return io is not null && uid is not null && io.PlayerCursors.TryGetValue(uid, out var c) && c ? c : null;
    }

    public virtual void OnHoverEnter() { }
    public virtual void OnHoverExit() { }
    /// <summary>Dropped on a drop target that takes the item: the concrete item decides what the use means.</summary>
    public virtual void OnDropOnInteractable(Collider2D other) { }
    /// <summary>Dropped where nothing takes it; <paramref name="other"/> is always none.</summary>
    public virtual void OnDropOnNonInteractable(Collider2D? other) { }
    /// <summary>The item is about to be given to another player (rooms whose profile calls it).</summary>
    public virtual void OnPass(int passingIndex) { }

    // ---- drop ----

    private void Drop()
    {
        var target = FindClosestOverlappingCollider();
        if (target is null)
        {
            ReturnHome();
            OnDropOnNonInteractable(null);
            return;
        }
        var bar = ddInventory;
        if (target.CompareTag(DDInventory.SlotTag) && bar is not null && target.Transform is RectTransform slot)
        {
            var from = bar.GetItemLookupTransform(Name);
            var other = bar.ItemIn(slot);
            if (from is not null)
            {
                if (other is not null && other != this)
                {
                    other.Return(from.LocalPosition.X, from.LocalPosition.Y);
                    bar.SetItemLookup(from, other);
                }
                else bar.SetItemLookup(from, null);
            }
            bar.SetItemLookup(slot, this);
            Return(slot.LocalPosition.X, slot.LocalPosition.Y);
            return;
        }
        if (target.CompareTag(DDIO.PlayerSlotTag))
        {
            int index = target.Transform.GetSiblingIndex();
            Log.Info("Item dropped on Player: " + index.ToString(CultureInfo.InvariantCulture));
            int mine = gameStateManager?.GetMyPlayerIndex() ?? -1;
            if (index >= 0 && index != mine && ddItemManager is not null && ddItemManager.GiveItemFromPlayer(Name, index)) return;
            ReturnHome();
            return;
        }
        // A drop target that takes the item.
        var io = target.GetComponent<DDIO>();
        if ((io?.returnItemToPlayer ?? false) || (ddItemManager?.returnItems.Contains(Name) ?? false)) ReturnHome();
        else
        {
            bar?.RemoveFromItemLookup(Name);
            GameObject.SetActive(false);
        }
        OnDropOnInteractable(target);
    }

    /// <summary>The drop target under the item: the nearest bar slot, or drop target or portrait that lists the item; null for none.</summary>
    public Collider2D? FindClosestOverlappingCollider()
    {
        if (Collider is null || Physics2D.OverlapCollider(Collider, overlaps) == 0) return null;
        Collider2D? best = null;
        double bestDistance = 2147483648.0;
        var here = Transform.Position;
        foreach (var c in overlaps)
        {
            if (c is null) continue;
            bool candidate = c.CompareTag(DDInventory.SlotTag)
                || ((c.CompareTag(DDIO.TargetTag) || c.CompareTag(DDIO.PlayerSlotTag)) && c.GetComponent<DDIO>() is { } io && io.useableItemNames.Contains(Name));
            if (!candidate) continue;
            double d = Vector3.Distance(c.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    // ---- flights ----

    /// <summary>Flies home: to the inventory button (the tablet's when the tablet layout is on).</summary>
    public void ReturnHome()
    {
        if (ddInventory?.Home() is { } home) Return(home.LocalPosition.X, home.LocalPosition.Y);
    }

    /// <summary>Flies to a local position at <see cref="ReturnSpeed"/>, replacing this item's running flight.</summary>
    public void Return(float x, float y)
    {
        string tag = "Return" + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        StopRoutine(tag, 0);
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(_Return(x, y, ReturnSpeed), tag, 0);
    }

    public void Return(Vector2 homePosition) => Return(homePosition.X, homePosition.Y);

    private IEnumerator _Return(float x, float y, float speed)
    {
        IsReturning = true;
        bool dust = true;
        var to = new Vector2(x, y);
        while (true)
        {
            var bar = ddInventory;
            bar?.LockForFlight(true);
            // With the bar open the item takes its slot at once; one just given may get its slot a frame
            // later, and flies on meanwhile rather than stopping where it came in.
            if (bar is not null && bar.IsItemBarOpen() && bar.GetItemLookupTransform(Name) is { } slot)
            {
                bar.LockForFlight(false);
                Place(new Vector2(slot.LocalPosition.X, slot.LocalPosition.Y));
                IsReturning = false;
                yield break;
            }
            var at = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            if (Vector2.Distance(at, to) <= 0.01f) break;
            var step = to - at;
            float max = speed * Time.DeltaTime;
            if (step.Length() > max) step = Vector2.Normalize(step) * max;
            Place(at + step);
            yield return null;
        }
        if (dust)
        {
            ddInventory?.SpawnDust(x, y);
            Place(to);
        }
        IsReturning = false;
        ddInventory?.LockForFlight(false);
    }

    /// <summary>
    /// A flight cut short (the bar closed, or the item given or hidden while it flew) never reaches its end,
    /// which gives the inventory button back: that is done here.
    /// </summary>
    private void CutFlightShort()
    {
        if (!IsReturning) return;
        IsReturning = false;
        try { ddInventory?.LockForFlight(false); }
        catch (Exception) { }
    }

    private void Place(Vector2 local) => Transform.LocalPosition = new Vector3(local, 0);

    // ---- life cycle ----

    /// <summary>Resets the runtime flags and hides the object.</summary>
    public void SetInactive()
    {
        Dragged = false;
        PrevOwnerIndex = -1;
        PrevInventoryTransform = null;
        SpawnedIn = false;
        HideItem = false;
        CutFlightShort();
        GameObject.SetActive(false);
    }

    /// <summary>Removes the item from this client: tells the master (a Delete event), empties its slot and hides it.</summary>
    public void RemoveItem()
    {
        if (raiseEventManager is null) return;
        raiseEventManager.SendDDItemEventMaster(new DDItemEvent(EventType.Delete, 0, Name, 0));
        ddInventory?.RemoveFromItemLookup(Name);
        SetInactive();
    }
}

/// <summary>An item that logs every hook, for trying the item base out.</summary>
public sealed class ExampleItem : DDItem
{
    public override void OnGrab()
    {
        base.OnGrab();
        Log.Info("Grabbed " + Name);
    }

    public override void OnHoverEnter() => Log.Info("Hovered on " + Name);
    public override void OnHoverExit() => Log.Info("Hovered off " + Name);
    public override void OnDropOnInteractable(Collider2D other) => Log.Info("Dropped on interactable " + other.GameObject.Name);

    public override void OnDropOnNonInteractable(Collider2D? other)
        => Log.Info(other is null ? "Dropped on noninteractable null" : "Dropped on noninteratable " + other.GameObject.Name);
}
