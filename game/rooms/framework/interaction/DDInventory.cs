using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The local player's inventory bar: which item sits in which slot, the slot panel the inventory button
/// opens, the locks of the buttons beside it, and the dust puff that ends an item's flight. The slots,
/// the home points and the items share one parent space, so their local positions are interchangeable.
/// </summary>
public sealed class DDInventory : Behaviour
{
    /// <summary>The tag of a bar slot's collider.</summary>
    public const string SlotTag = "Inventory";

    public static DDInventory? Instance => Singleton.Get<DDInventory>();

    public List<RectTransform> inventorySlots = new();
    /// <summary>The strip with the inventory button, shown during the game.</summary>
    public GameObject? itemBar;
    /// <summary>The slot panel the inventory button opens.</summary>
    public GameObject? inventoryBar;
    public Transform? dustParent;
    public Button? inventoryButton;
    public RectTransform? homePos;
    public RectTransform? homePosTablet;
    public GameStateManager? gameStateManager;

    /// <summary>The hints and settings buttons, locked while the slot panel is open; set by their owners.</summary>
    public RoomButtons? buttons;

    private DDItem?[] lookup = [];
    private InteractionProfile? interaction;
    private Sprite? dustSprite;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        lookup = new DDItem?[inventorySlots.Count];
    }

    protected override void Start()
    {
        gameStateManager ??= GameStateManager.Current;
        interaction = RoomInteraction.ProfileOf(gameStateManager);
    }

    /// <summary>Sets the room's tables before the scene starts (the builder does).</summary>
    public void Configure(InteractionProfile profile) => interaction = profile;

    // ---- the lookup ----

    /// <summary>One entry per slot, in slot order; null is an empty slot.</summary>
    public IReadOnlyList<DDItem?> ItemLookup => lookup;

    public DDItem? ItemIn(RectTransform slot)
    {
        int i = inventorySlots.IndexOf(slot);
        return i < 0 ? null : lookup[i];
    }

    public void SetItemLookup(RectTransform invSlot, DDItem? item)
    {
        int i = inventorySlots.IndexOf(invSlot);
        if (i >= 0) lookup[i] = item;
    }

    /// <summary>Empties the first slot, in slot order, that holds an item of this name.</summary>
    public void RemoveFromItemLookup(string itemName)
    {
        for (int i = 0; i < lookup.Length; i++)
            if (lookup[i] is { } item && item && item.Name == itemName)
            {
                lookup[i] = null;
                return;
            }
    }

    public RectTransform? GetFirstEmptyTransform()
    {
        for (int i = 0; i < lookup.Length; i++) if (lookup[i] is null || !lookup[i]) return inventorySlots[i];
        return null;
    }

    public RectTransform? GetItemLookupTransform(string itemName)
    {
        for (int i = 0; i < lookup.Length; i++) if (lookup[i] is { } item && item && item.Name == itemName) return inventorySlots[i];
        return null;
    }

    /// <summary>The item's home point: the inventory button's place on phones or on tablets.</summary>
    public RectTransform? Home() => CanvasHelperManager.Instance is { isTablet: true } ? homePosTablet ?? homePos : homePos;

    // ---- the panel and the buttons ----

    public bool IsItemBarOpen() => inventoryBar is not null && inventoryBar.ActiveSelf && inventoryBar.ActiveInHierarchy;

    /// <summary>Opens or closes the slot panel; the other buttons can be pressed only while it is closed.</summary>
    public void SetInventoryBarActive(bool open)
    {
        bool tints = interaction?.SlotPanelTintsButton ?? true;
        if (tints)
        {
            inventoryBar?.SetActive(open);
            LockOthers(open);
            SetInventoryButtonInteractable(!open);
        }
        else
        {
            if (inventoryButton is not null) inventoryButton.Interactable = !open;
            LockOthers(open);
            inventoryBar?.SetActive(open);
        }
    }

    private void LockOthers(bool open)
    {
        if (buttons is null) return;
        if (buttons.settings is { } s) s.Interactable = !open;
        // The hints button keeps its state while the hints panel is the open view.
        if (buttons.hints is { } h && (IOManager.Instance?.LocalLocation ?? -1) != (interaction?.HintsLocation ?? -1)) h.Interactable = !open;
    }

    /// <summary>The inventory button's interactable flag, its icon white at full or 0.45 opacity.</summary>
    public void SetInventoryButtonInteractable(bool interactable)
    {
        if (inventoryButton is null) return;
        inventoryButton.Interactable = interactable;
        if (inventoryButton.Transform.ChildCount > 0 && inventoryButton.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } icon)
            icon.Color = new Color(1, 1, 1, interactable ? 1f : 0.45f);
    }

    /// <summary>Switches the inventory button's component itself (room B's item flights).</summary>
    public void SetInventoryButtonComponent(bool on)
    {
        if (inventoryButton is not null) inventoryButton.Enabled = on;
    }

    /// <summary>An item's flight locks the inventory button, and gives it back at the end.</summary>
    internal void LockForFlight(bool locked)
    {
        if (interaction?.FlightLock == FlightLock.Component)
        {
            SetInventoryButtonComponent(!locked);
            return;
        }
        if (locked) SetInventoryButtonInteractable(false);
        else if (!(buttons?.SettingsOpen?.Invoke() ?? false)) SetInventoryButtonInteractable(true);
    }

    /// <summary>Shows or hides the whole inventory without deactivating anything.</summary>
    public void SetInventoryActive(bool active)
    {
        if (GetComponent<CanvasGroup>() is not { } group) return;
        group.Alpha = active ? 1 : 0;
        group.Interactable = active;
        group.BlocksRaycasts = active;
    }

    public void SetItemBarActive(bool active) => itemBar?.SetActive(active);

    // ---- dust ----

    /// <summary>A dust puff at a local position of the bar's space; it removes itself after a quarter second.</summary>
    public void SpawnDust(float x, float y)
    {
        var parent = dustParent ?? Transform;
        dustSprite ??= UIFactory.CircleSprite;
        var img = UIFactory.CreateImage(parent, dustSprite, new Color(0.93f, 0.88f, 0.74f, 0.85f), new Vector2(90, 90), "Dust");
        img.RaycastTarget = false;
        img.RectTransform.LocalPosition = new Vector3(x, y, 0);
        img.GameObject.AddComponent<Dust>();
    }

    public void SpawnDust(Vector2 location) => SpawnDust(location.X, location.Y);
}

/// <summary>The buttons beside the inventory that its panel and the item box lock: set by the parts that own them.</summary>
public sealed class RoomButtons
{
    public Selectable? hints;
    public Selectable? settings;
    /// <summary>Whether the in-room settings are open (an item's flight then leaves the inventory button locked).</summary>
    public Func<bool>? SettingsOpen;
}
