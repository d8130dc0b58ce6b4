using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The room's item registry and the shared inventory of all players. The position of an item in the
/// room's list is its index everywhere. The master is the only client that changes the model (a row of
/// six slots per player and a flag per item, the same arrays as the state's): every change is an item
/// event it checks, applies and broadcasts. Every client, once per frame, makes its bar and the room's
/// item pictures agree with the model. It also runs the item box that a tap on an item opens.
/// </summary>
public class DDItemManager : Behaviour, IRoomItems
{
    public const int SlotsPerRow = 6;
    /// <summary>Seconds a given item stays hidden on the giver's client while it is still in the giver's row.</summary>
    public const float GiveConfirmSeconds = 3f;

    public static DDItemManager? Instance => Singleton.Get<DDItemManager>();

    public DDInventory? ddInventory;
    /// <summary>The room's items, in item-index order.</summary>
    public List<DDItem> items = new();
    public Transform? itemParent;
    public GameStateManager? gameStateManager;
    public RaiseEventManager? raiseEventManager;
    public List<string> reusableItems = new();
    public List<string> returnItems = new();
    public int LocalPlayerIndex { get; set; } = -1;
    public string currentItem = "";
    public Text? itemNameText, descriptionText;
    public RectTransform? descriptionBox;
    public GameObject? sendToBox;
    public Transform? rowParent;
    /// <summary>The close-up panel of inspectable items, with its dim and close control.</summary>
    public GameObject? ioPanel;
    /// <summary>The panel's item pictures, one child per inspectable item, named after it.</summary>
    public Transform? ioViews;
    public Button? inspectButton;
    public GameObject? itemDropdown, addItemButton;
    /// <summary>While set, the local bar shows no item.</summary>
    public bool hideItems { get; set; }

    /// <summary>The layout's items, in item-index order (names, pictures, texts).</summary>
    public List<Layout.LayoutItem> layoutItems = new();

    /// <summary>The layout picture of an item by name; null for an unknown one.</summary>
    public string? ItemPicture(string? name) => layoutItems.FirstOrDefault(i => i.name == name)?.picture;

    /// <summary>The room's item pictures in the scene, by item index (null where an item has none).</summary>
    public List<GameObject?> itemsToHide = new();
    /// <summary>The room's tables; set by the scene builder.</summary>
    public InteractionProfile? Interaction { get; set; }

    /// <summary>
    /// On the master, the room's word on a player's request for an item of the room (a pickup or a reward):
    /// null grants it, a text refuses it saying why. Without a rule every request of an item nobody holds is granted.
    /// </summary>
    public Func<DDItemEvent, int, string?>? RequestRule { get; set; }

    /// <summary>On the master, after a game's give added an item (room A's hint triggers and books listen here).</summary>
    public event Action<DDItemEvent>? ItemGiven;
    /// <summary>An item was dropped on a drop target that takes it, and its layout gave the use no meaning of its own.</summary>
    public event Action<DDItem, Collider2D>? ItemUsed;

    internal void RaiseItemUsed(DDItem item, Collider2D target)
    {
        try { ItemUsed?.Invoke(item, target); }
        catch (Exception ex) { Log.Error("An item-used listener failed: " + ex.Message); }
    }

    private readonly Dictionary<string, DDItem> itemDict = new(StringComparer.Ordinal);
    private bool[] flags = [];
    private int[][] rows = [];
    private readonly Dictionary<DDItem, float> givenAt = new();

    public Dictionary<string, DDItem> ItemDict => itemDict;
    public bool[] itemStates => flags;
    public int[][] inventories => rows;
    int[][]? IRoomItems.inventories => rows;
    bool[]? IRoomItems.itemStates => flags;
    public int ItemCount => items.Count;
    public Type? ItemEventType => typeof(DDItemEvent);

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        ResetModel();
    }

    /// <summary>The empty start-up model: six rows of six empty slots, every flag false.</summary>
    public void ResetModel()
    {
        flags = new bool[items.Count];
        rows = new int[SlotsPerRow][];
        for (int i = 0; i < rows.Length; i++) rows[i] = EmptyRow();
    }

    /// <summary>Registers an item object (the builder adds every item in list order).</summary>
    public void Register(DDItem item)
    {
        items.Add(item);
        itemDict[item.Name] = item;
    }

    protected override void Start()
    {
        ddInventory ??= DDInventory.Instance;
        gameStateManager ??= GameStateManager.Current;
        raiseEventManager ??= RaiseEventManager.Current;
        Interaction ??= RoomInteraction.ProfileOf(gameStateManager);
        bool debug = gameStateManager?.debug ?? false;
        itemDropdown?.SetActive(debug);
        addItemButton?.SetActive(debug);
    }

    private static int[] EmptyRow() => [-1, -1, -1, -1, -1, -1];

    // ---- queries ----

    public int GetItemIndex(string? itemName)
    {
        if (itemName is null) return -1;
        int i = 0;
        foreach (var (_, item) in itemDict)
        {
            if (item && item.Name == itemName) return i;
            i++;
        }
        return -1;
    }

    public DDItem? GetItem(string? itemName) => itemName is not null && itemDict.TryGetValue(itemName, out var i) && i ? i : null;

    public string GetItemName(int index) => index >= 0 && index < items.Count ? items[index].Name : "";

    public List<DDItem> GetItems() => items;

    public string GetCurrentItem() => currentItem;

    public int GetOpenInventorySlots(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= rows.Length) return 0;
        int free = SlotsPerRow;
        foreach (var s in rows[playerIndex]) if (s != -1) free--;
        return free;
    }

    public int FindOpenInventorySlot(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= rows.Length) return SlotsPerRow;
        var row = rows[playerIndex];
        int at = Array.IndexOf(row, -1);
        return at < 0 ? row.Length : at;
    }

    public bool IsItemOwned(int itemIndex)
    {
        foreach (var r in rows) if (Array.IndexOf(r, itemIndex) >= 0) return true;
        return false;
    }

    public bool IsItemOwnedByMe(int ownerIndex, int itemIndex)
        => ownerIndex >= 0 && ownerIndex < rows.Length && Array.IndexOf(rows[ownerIndex], itemIndex) >= 0;

    /// <summary>Whether the local player may give to a player: the same sub-room, or a one-way pass of the room's table.</summary>
    public bool CanPassItem(int playerIndex)
    {
        var m = gameStateManager;
        if (m?.LocalState is not { } state || playerIndex < 0 || playerIndex >= state.playerStates.Length) return false;
        int mine = m.GetRoomId(), theirs = state.playerStates[playerIndex].roomIndex;
        if (mine == theirs) return true;
        foreach (var (from, to) in Interaction?.ExtraPasses ?? []) if (mine == from && theirs == to) return true;
        return false;
    }

    // ---- row builders ----

    /// <summary>The row's filled slots in order, then the new item, then empty slots up to six.</summary>
    public int[] AddItemToInventory(int playerIndex, int newItem)
    {
        var result = new List<int>(SlotsPerRow);
        foreach (var s in rows[playerIndex]) if (s != -1) result.Add(s);
        result.Add(newItem);
        while (result.Count < SlotsPerRow) result.Add(-1);
        return result.ToArray();
    }

    /// <summary>The row without the first occurrence of the item, padded with empty slots.</summary>
    public int[] RemoveItemFromInventory(int playerIndex, int item)
    {
        var result = new List<int>(rows[playerIndex]);
        int at = result.IndexOf(item);
        if (at < 0) return (int[])rows[playerIndex].Clone();
        result.RemoveAt(at);
        while (result.Count < SlotsPerRow) result.Add(-1);
        return result.ToArray();
    }

    // ---- model changes (master) ----

    /// <summary>
    /// An item event from the network, on the master: checked against its sender before it is applied.
    /// A give names the sender as the giver and needs the item in the sender's row; a pickup or reward
    /// goes only to the sender; a use is recorded by the master's own code, never on request. A refused
    /// event changes nothing, but the model is broadcast so the sender's copy is brought back in line.
    /// </summary>
    public void RaiseEventItemEvent(object itemEvent, int senderPlayerIndex)
    {
        if (itemEvent is not DDItemEvent e) throw new FormatException("the record is not an item event");
        if (Refusal(e, senderPlayerIndex) is { } why)
        {
            Log.Warning($"Refused an item event ({e.eventType}, {e.itemName}) from player {senderPlayerIndex}: {why}");
            StoreInState();
            SendSetItems();
            return;
        }
        RaiseEventItemEvent(e);
    }

    private string? Refusal(DDItemEvent e, int sender)
    {
        if (sender < 0 || sender >= rows.Length) return "the sender has no row";
        int index = GetItemIndex(e.itemName);
        switch (e.eventType)
        {
            case EventType.DDIO:
                return "uses are recorded by the master alone";
            case EventType.GiveFromGame:
                if (e.ownerIndex != sender) return "a pickup or reward goes only to the player who asks";
                return RequestRule?.Invoke(e, sender);
            case EventType.GiveFromPlayer:
                if (e.prevOwnerIndex != sender) return "a give names the sender as the giver";
                if (e.ownerIndex < 0 || e.ownerIndex >= rows.Length || e.ownerIndex == sender) return "the receiver is no other player";
                if (index < 0 || !IsItemOwnedByMe(sender, index)) return "the giver does not hold the item";
                if (reusableItems.Contains(e.itemName!) && IsItemOwnedByMe(e.ownerIndex, index)) return "the receiver already holds this reusable item";
                return null;
            default:
                return null;
        }
    }

    /// <summary>Applies one item event on the master (trusted: the event bus checks network events first) and broadcasts the model.</summary>
    public void RaiseEventItemEvent(DDItemEvent e)
    {
        Log.Info((e.itemName ?? "") + " : " + e.ownerIndex.ToString(CultureInfo.InvariantCulture));
        int i = GetItemIndex(e.itemName);
        bool reusable = e.itemName is not null && reusableItems.Contains(e.itemName);
        switch (e.eventType)
        {
            case EventType.GiveFromPlayer:
                if (i == -1 || !ValidRow(e.ownerIndex) || GetOpenInventorySlots(e.ownerIndex) < 1) break;
                if (reusable)
                {
                    if (ValidRow(e.prevOwnerIndex)) rows[e.prevOwnerIndex] = RemoveItemFromInventory(e.prevOwnerIndex, i);
                }
                else
                {
                    var holders = new List<int>();
                    for (int r = 0; r < rows.Length; r++) if (Array.IndexOf(rows[r], i) >= 0) holders.Add(r);
                    // Nobody holds it: the event is dropped, without a broadcast.
                    if (holders.Count == 0) return;
                    foreach (var r in holders) rows[r] = RemoveItemFromInventory(r, i);
                }
                rows[e.ownerIndex] = AddItemToInventory(e.ownerIndex, i);
                SendPassingNotice(e);
                break;
            case EventType.DDIO:
                if (i == -1 || !IsItemOwned(i)) break;
                if (ValidRow(e.ownerIndex)) rows[e.ownerIndex] = RemoveItemFromInventory(e.ownerIndex, i);
                flags[i] = !reusable;
                break;
            case EventType.GiveFromGame:
            {
                int free = GetOpenInventorySlots(e.ownerIndex);
                if (Interaction?.LogsGiveFromGame ?? false)
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Open inventory slots: {0} and Item Index: {1}", free, i));
                if (i == -1 || free == 0 || !ValidRow(e.ownerIndex)) break;
                if (!reusable)
                {
                    if (Interaction?.LogsGiveFromGame ?? false)
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "Does playerIndex: {0} own this item({1}): {2}", e.ownerIndex, i, IsItemOwnedByMe(e.ownerIndex, i)));
                    if (IsItemOwned(i)) break;
                    rows[e.ownerIndex] = AddItemToInventory(e.ownerIndex, i);
                    flags[i] = true;
                }
                else
                {
                    if (IsItemOwnedByMe(e.ownerIndex, i)) break;
                    rows[e.ownerIndex] = AddItemToInventory(e.ownerIndex, i);
                }
                try { ItemGiven?.Invoke(e); }
                catch (Exception ex) { Log.Error("An item-given listener failed: " + ex.Message); }
                break;
            }
        }
        StoreInState();
        SendSetItems();
    }

    private bool ValidRow(int row) => row >= 0 && row < rows.Length;

    /// <summary>The receiver learns who passed what: in its own language (room A) or in the master's (room B).</summary>
    private void SendPassingNotice(DDItemEvent e)
    {
        var m = gameStateManager;
        if (m?.LocalState is not { } state || e.ownerIndex >= state.playerStates.Length) return;
        var receiver = state.playerStates[e.ownerIndex];
        int actor = -1;
        foreach (var p in m.Client.PlayerList) if (p.UserId == receiver.playerGUID) actor = p.ActorNumber;
        if (actor < 0) return;
        string giver = e.prevOwnerIndex >= 0 && e.prevOwnerIndex < state.playerStates.Length ? state.playerStates[e.prevOwnerIndex].playerNickname : "";
        string item = GetItem(e.itemName)?.itemName ?? "";
        if (Interaction?.Notice == PassingNotice.MasterWords)
            RoomInteraction.SendTo(m, RoomEvent.DISPLAY_GAME_MESSAGE, [PassingSentence(giver, item), -1], actor);
        else
            RoomInteraction.SendTo(m, RoomEvent.SEND_ITEM_PASSING_MESSAGE, [giver, item], actor);
    }

    /// <summary>"(giver) passed you a (item)" in the current language.</summary>
    public static string PassingSentence(string giver, string item)
        => Translate.Format("SEND_ITEM_MESSAGE", giver + " passed you a " + item, giver, item);

    /// <summary>The local state's item arrays become the model's own.</summary>
    private void StoreInState()
    {
        if (gameStateManager?.LocalState is not { } state) return;
        state.playerInventories = rows;
        state.itemStates = flags;
    }

    public void ConsumeItem(string itemName)
    {
        int i = GetItemIndex(itemName);
        if (i >= 0) flags[i] = true;
    }

    public void EmptyInventory(int playerIndex)
    {
        if (ValidRow(playerIndex)) rows[playerIndex] = EmptyRow();
    }

    /// <summary>Sends the rows and flags to everyone (the sender too) and flushes at once.</summary>
    public void SendSetItems()
    {
        raiseEventManager?.SendDDItems(rows, flags);
        gameStateManager?.Client.SendOutgoingCommands();
    }

    /// <summary>On the master: a player's item was used on a door or drop target by the master's own rules.</summary>
    public void UseItem(string itemName, int ownerIndex) => RaiseEventItemEvent(new DDItemEvent(EventType.DDIO, ownerIndex, itemName, -1));

    // ---- model replacement (every client) ----

    public void SetItems(int[][]? inventory, bool[]? states)
    {
        if (inventory is null || states is null) return;
        // A model that does not fit the room's list is refused whole.
        if (states.Length != items.Count || inventory.Any(r => r is null || r.Length != SlotsPerRow || r.Any(s => s < -1 || s >= items.Count)))
        {
            Log.Warning("An item model that does not fit the room's items was refused.");
            return;
        }
        rows = inventory;
        flags = states;
        StoreInState();
    }

    // ---- requests (any client) ----

    public void GiveItemToLocalPlayer(string item, Vector3 spawnLocation) => GiveItemToPlayer(item, LocalPlayerIndex, spawnLocation);

    /// <summary>Asks the master to give an item of the room to a player, unless the local bar is full or the name unknown.</summary>
    public void GiveItemToPlayer(string itemName, int playerIndex, Vector3 spawnLocation)
    {
        if (ddInventory?.GetFirstEmptyTransform() is null || GetItemIndex(itemName) < 0) return;
        raiseEventManager?.SendDDItemEventMaster(new DDItemEvent(EventType.GiveFromGame, playerIndex, itemName, -1));
    }

    /// <summary>The give step of a drag or of the item box: refused with a message when the receiver cannot take it.</summary>
    public bool GiveItemFromPlayer(string itemName, int playerIndex)
    {
        if (!itemDict.TryGetValue(itemName, out var item)) return false;
        int free = GetOpenInventorySlots(playerIndex);
        if (Interaction?.LogsFreeSlots ?? false) Log.Info("Open inventory slots of the receiver: " + free.ToString(CultureInfo.InvariantCulture));
        int index = GetItemIndex(itemName);
        string? refusal = null;
        if (free < 1)
        {
            Log.Info("Inventory is full");
            refusal = Translate.Text("SEND_ITEM_FAIL_FULL", "Unable to send item. Player's inventory is full.");
        }
        else if (reusableItems.Contains(itemName) && IsItemOwnedByMe(playerIndex, index))
        {
            Log.Info("Player already owns this reusable item");
            string nick = NicknameOf(playerIndex);
            refusal = Translate.Format("SEND_ITEM_FAIL_OWNS", "Unable to send item. " + nick + " already owns this item.", nick);
        }
        else if (!CanPassItem(playerIndex))
        {
            Log.Info("Player is in another room");
            refusal = Translate.Text("SEND_ITEM_FAIL_ROOM", "Unable to send item. Player is in a different room.");
        }
        if (refusal is not null)
        {
            ShowItemMessage(refusal);
            return false;
        }
        if (Interaction?.CallsOnPass ?? false) item.OnPass(playerIndex);
        item.SetInactive();
        item.HideItem = true;
        givenAt[item] = Time.TimeSinceStart;
        ddInventory?.RemoveFromItemLookup(itemName);
        raiseEventManager?.SendDDItemEventMaster(new DDItemEvent(EventType.GiveFromPlayer, playerIndex, itemName, LocalPlayerIndex));
        return true;
    }

    private string NicknameOf(int playerIndex)
        => gameStateManager?.LocalState is { } s && playerIndex >= 0 && playerIndex < s.playerStates.Length ? s.playerStates[playerIndex].playerNickname : "";

    // ---- local display ----

    /// <summary>Shows the item again at the bar's centre, flies it home and puts it into the first empty slot; the model is not changed.</summary>
    public void ReturnItemToInventory(string itemName)
    {
        if (GetItem(itemName) is not { } item) return;
        item.Transform.LocalPosition = Vector3.Zero;
        item.GameObject.SetActive(true);
        item.ReturnHome();
        if (ddInventory?.GetFirstEmptyTransform() is { } slot) ddInventory.SetItemLookup(slot, item);
    }

    /// <summary>Takes an item out of the local bar (a copy another client also shows).</summary>
    public void RemoveDuplicateItem(string itemName)
    {
        ddInventory?.RemoveFromItemLookup(itemName);
        GetItem(itemName)?.SetInactive();
    }

    /// <summary>A short item message for 2 seconds, replacing the one on screen.</summary>
    public void ShowItemMessage(string message)
    {
        if (PanelManager.Instance is not { } panels) return;
        StopRoutine("GameMessage", 1);
        StartRoutine(panels.ShowGameMessage(message, 2f), "GameMessage", 1);
    }

    public void SetHideItems(bool b) => hideItems = b;

    public void SetInventoryActive(bool active) => ddInventory?.SetInventoryActive(active);
    public void SetItemBarActive(bool active) => ddInventory?.SetItemBarActive(active);

    // ---- the per-frame refresh ----

    protected override void Update()
    {
        var m = gameStateManager;
        if (m is null || !m.Client.InRoom || m.LocalState is null) return;
        var phase = m.Phase;
        if (phase is not (RoomPhase.Game or RoomPhase.GameEnd)) return;
        if (m.GetMyPlayerIndex() < 0) return;
        UpdateItems();
    }

    /// <summary>Both halves of the refresh once: the room's pictures, then the bar.</summary>
    public void UpdateItems()
    {
        UpdateItemsInView();
        UpdateInventories();
    }

    public void UpdateItemsInView()
    {
        int mine = gameStateManager?.GetMyPlayerIndex() ?? -1;
        bool onlyHide = Interaction?.Pictures == ItemPictures.OnlyHide;
        int n = Math.Min(itemsToHide.Count, flags.Length);
        for (int i = 0; i < n; i++)
        {
            var picture = itemsToHide[i];
            if (picture is null || !picture) continue;
            bool heldReusable = reusableItems.Contains(items[i].Name) && IsItemOwnedByMe(mine, i);
            if (onlyHide)
            {
                if (!flags[i] && !heldReusable) continue;
                if (picture.ActiveSelf) picture.SetActive(false);
                if (picture.GetComponent<ItemAcquire>() is { } pickup)
                    foreach (var o in pickup.otherItems) if (o && o.ActiveSelf) o.SetActive(false);
                continue;
            }
            bool shown = !flags[i] && !heldReusable;
            if (picture.ActiveSelf != shown) picture.SetActive(shown);
        }
    }

    public void UpdateInventories()
    {
        var bar = ddInventory;
        int mine = gameStateManager?.GetMyPlayerIndex() ?? -1;
        if (bar is null || mine < 0 || mine >= rows.Length) return;
        var row = rows[mine];
        if (hideItems)
        {
            foreach (var item in items)
            {
                bar.RemoveFromItemLookup(item.Name);
                if (item.SpawnedIn || item.GameObject.ActiveSelf) item.SetInactive();
            }
            return;
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (Array.IndexOf(row, i) >= 0) continue;
            var item = items[i];
            bar.RemoveFromItemLookup(item.Name);
            if (item.SpawnedIn || item.GameObject.ActiveSelf || item.HideItem) item.SetInactive();
            givenAt.Remove(item);
        }
        bool open = bar.IsItemBarOpen();
        float now = Time.TimeSinceStart;
        foreach (int e in row)
        {
            if (e < 0 || e >= items.Count) continue;
            var item = items[e];
            if (!item || item.IsReturning) continue;
            // A give the master refused leaves the item in the giver's row: after a while it comes back.
            if (item.HideItem && givenAt.TryGetValue(item, out var at) && now - at > GiveConfirmSeconds)
            {
                givenAt.Remove(item);
                item.SetInactive();
            }
            bool placed = false;
            if (!item.SpawnedIn)
            {
                item.SpawnedIn = true;
                var slot = bar.GetFirstEmptyTransform();
                item.Transform.LocalPosition = Vector3.Zero;
                item.GameObject.SetActive(true);
                // The slot first: the flight's first step runs at once and, with the bar open, goes straight to it.
                if (slot is not null) bar.SetItemLookup(slot, item);
                item.ReturnHome();
                placed = true;
            }
            if (placed || open || item.Dragged) { if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true); }
            else
            {
                if (bar.GetItemLookupTransform(item.Name) is { } slot) item.Transform.LocalPosition = new Vector3(slot.LocalPosition.X, slot.LocalPosition.Y, 0);
                if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
                item.IsReturning = false;
            }
            if (item.HideItem && item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
        }
    }

    // ---- the item box ----

    public void OpenBoxes(bool isIO, string item, string itemName, string itemDescription)
    {
        CloseBoxes();
        inspectButton?.GameObject.SetActive(isIO);
        sendToBox?.SetActive(true);
        descriptionBox?.GameObject.SetActive(true);
        currentItem = item;
        if (itemNameText is not null) itemNameText.Value = itemName;
        if (descriptionText is not null) descriptionText.Value = itemDescription;
        if (gameStateManager?.LocalState is { } state && rowParent is not null)
        {
            int mine = gameStateManager.GetMyPlayerIndex();
            for (int i = 0; i < state.playerStates.Length; i++)
            {
                if (i == mine) continue;
                PlayerRow.Create(rowParent, this, i, state.playerStates[i].playerNickname);
            }
        }
        if (Interaction?.ItemBoxLocksButtons ?? false) LockButtons(true);
    }

    public void CloseBoxes()
    {
        bool wasOpen = currentItem.Length > 0 || (descriptionBox?.GameObject.ActiveSelf ?? false);
        descriptionBox?.GameObject.SetActive(false);
        sendToBox?.SetActive(false);
        if (ioPanel is not null)
        {
            ioPanel.SetActive(false);
            // Only the item pictures: the dim and the close control stay for the next look.
            // By index: this runs every frame of a drag, and the children as a list would allocate.
            if (ioViews is { } views)
                for (int i = 0; i < views.ChildCount; i++) views.GetChild(i).GameObject.SetActive(false);
        }
        inspectButton?.GameObject.SetActive(false);
        currentItem = "";
        if (itemNameText is not null) itemNameText.Value = "";
        if (descriptionText is not null) descriptionText.Value = "";
        if (rowParent is not null)
            for (int i = rowParent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(rowParent.GetChild(i).GameObject);
        if (wasOpen && (Interaction?.ItemBoxLocksButtons ?? false)) LockButtons(false);
    }

    /// <summary>The inspect control: the close-up of the item in the box.</summary>
    public void OpenIO()
    {
        ddInventory?.SetInventoryBarActive(false);
        if (ioPanel is null) return;
        ioPanel.SetActive(true);
        if (ioViews?.Find(currentItem) is { } view) view.GameObject.SetActive(true);
        if (Interaction?.ItemBoxLocksButtons ?? false) LockButtons(true);
    }

    private void LockButtons(bool locked)
    {
        var b = ddInventory?.buttons;
        if (b?.settings is { } s) s.Interactable = !locked;
        ddInventory?.SetInventoryButtonInteractable(!locked);
        // Unlocking leaves the hints button alone while the hints panel is the open view.
        if (b?.hints is { } h && (locked || (IOManager.Instance?.LocalLocation ?? -1) != (Interaction?.HintsLocation ?? -1))) h.Interactable = !locked;
    }

    /// <summary>The debug control: gives the selected item to the local player.</summary>
    public void AddItemDebug(string name) => GiveItemToPlayer(name, LocalPlayerIndex, Transform.Position);
}

/// <summary>A player's row in the item box: a tap gives the item in the box to that player.</summary>
public sealed class PlayerRow : Behaviour
{
    public int index;
    public string playerName = "";

    public static PlayerRow Create(Transform parent, DDItemManager items, int index, string nickname)
    {
        var button = UIFactory.CreateButton(parent, nickname, null, "PlayerRow" + index.ToString(CultureInfo.InvariantCulture), new Vector2(360, 64));
        RoomLook.Style(button);
        var row = button.GameObject.AddComponent<PlayerRow>();
        row.SetIndex(index);
        row.SetPlayerName(nickname);
        button.OnClick.AddListener(() => row.SendItemToPlayer(items));
        return row;
    }

    public void SetIndex(int i) => index = i;
    public void SetPlayerName(string name) => playerName = name;

    /// <summary>Gives the item in the box to this row's player, then closes the box.</summary>
    public void SendItemToPlayer(DDItemManager items)
    {
        if (items.currentItem.Length > 0) items.GiveItemFromPlayer(items.currentItem, index);
        items.CloseBoxes();
    }
}
