using System.Collections;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The crafting table in the Grand Hall: items laid on it under their crafting index; when the set on the
/// table is one of the recipes, the result waits there until a player takes it. The master decides every
/// lay, take-back and take, one request a frame; each recipe is made once per game.
/// </summary>
public sealed class CraftingTableManager : Behaviour
{
    public const int Banner = 10;

    public static CraftingTableManager? Instance => Singleton.Get<CraftingTableManager>();

    public CraftingTable craftingTableState = new();
    public CraftableItem?[] craftableItems = new CraftableItem?[9];
    public CraftableItem?[] mergedItems = new CraftableItem?[4];
    public BoxCollider2D? dropArea;
    public GameObject? mergedFire;

    public static readonly string[] recipeItems = ["FlagPole1", "FlagPole2", "Tape", "Rubble", "LongPole", "OrigamiBook", "MagicPaper", "Mouse", "Bottle"];
    public static readonly int[] flagPoleRecipe = [0, 1], pickAxeRecipe = [2, 3, 4], mouseRecipe = [5, 6], animateMouseRecipe = [7, 8], animateMouseRecipe2 = [5, 6, 8];

    /// <summary>The recipes in the order they are tried: name, indices, result position.</summary>
    public static readonly (string Name, int[] Indices, int Result)[] Recipes =
    [
        ("LongPole", flagPoleRecipe, 0), ("Pickaxe", pickAxeRecipe, 1), ("Mouse", mouseRecipe, 2),
        ("AnimatedMouse", animateMouseRecipe, 3), ("AnimatedMouse2", animateMouseRecipe2, 3),
    ];

    /// <summary>The item each result position hands out.</summary>
    public static readonly string[] Results = ["LongPole", "Pickaxe", "Mouse", "AnimatedMouse"];

    protected override void Awake() => Singleton.ClaimFirst(this);

    public static int IndexOf(string item) => Array.IndexOf(recipeItems, item);

    private static bool Crafted(CraftingTable t, int result) => result switch
    {
        0 => t.poleCrafted, 1 => t.pickAxeCrafted, 2 => t.mouseCrafted, _ => t.animatedMouseCrafted,
    };

    private static void SetCrafted(CraftingTable t, int result)
    {
        switch (result)
        {
            case 0: t.poleCrafted = true; break;
            case 1: t.pickAxeCrafted = true; break;
            case 2: t.mouseCrafted = true; break;
            default: t.animatedMouseCrafted = true; break;
        }
    }

    /// <summary>Recognises at most one recipe not made yet, the first in table order, while no result waits.</summary>
    public bool CheckRecipes()
    {
        var t = craftingTableState;
        foreach (var (_, indices, result) in Recipes)
        {
            if (t.canCraft) break;
            if (Crafted(t, result) || !CanCraftRecipe(indices)) continue;
            SetCrafted(t, result);
            t.canCraft = true;
        }
        return t.canCraft;
    }

    public bool CanCraftRecipe(int[] recipe)
    {
        var on = craftingTableState.craftablesOnTable;
        if (on.Length != recipe.Length) return false;
        foreach (var i in recipe) if (Array.IndexOf(on, i) < 0) return false;
        return true;
    }

    /// <summary>The first recipe the table holds, crafted or not; "None" for none.</summary>
    public string GetRecipeName()
    {
        foreach (var (name, indices, _) in Recipes) if (CanCraftRecipe(indices)) return name;
        return "None";
    }

    /// <summary>The result position of a recipe name; -1 for none.</summary>
    public static int ResultOf(string recipe)
    {
        foreach (var (name, _, result) in Recipes) if (name == recipe) return result;
        return -1;
    }

    public void SetCraftableActive(int index, bool on)
    {
        if (craftableItems[index] is { } c && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }

    public void SetMergedCraftableActive(int index, bool on)
    {
        if (mergedItems[index] is { } c && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }

    public void HideAllCraftables()
    {
        for (int i = 0; i < craftableItems.Length; i++) SetCraftableActive(i, false);
        for (int i = 0; i < mergedItems.Length; i++) SetMergedCraftableActive(i, false);
    }

    public void SetDropAreaColliderActive(bool on)
    {
        if (dropArea is not null && dropArea.Enabled != on) dropArea.Enabled = on;
    }

    /// <summary>Draws the table: the laid items, or the waiting result.</summary>
    public void UpdateTable(bool showItems)
    {
        var name = GetRecipeName();
        if (name is "AnimatedMouse" or "AnimatedMouse2")
        {
            for (int i = 0; i < craftableItems.Length; i++) SetCraftableActive(i, false);
            SetMergedCraftableActive(3, true);
            SetDropAreaColliderActive(false);
            return;
        }
        HideAllCraftables();
        if (!showItems)
        {
            foreach (var i in craftingTableState.craftablesOnTable) if (i >= 0 && i < craftableItems.Length) SetCraftableActive(i, true);
            SetDropAreaColliderActive(true);
            return;
        }
        int result = ResultOf(name);
        if (result < 0) { Log.Info("No recipe found"); return; }
        SetMergedCraftableActive(result, true);
        SetDropAreaColliderActive(false);
    }

    /// <summary>An item dropped on the table: the request goes to the master; nothing changes until its record comes.</summary>
    public void DropCraftableOnTable(string itemName, int index)
    {
        Log.Info("Item dropped on Table");
        var m = GameStateManager.Instance;
        (m?.raiseEventManager as RaiseEventManager)?.SendCraftingTableItem(index, true, m!.GetMyPlayerIndex());
        m!.Services.Audio.PlaySFX("Crafting");
    }

    public void ShowFire()
    {
        StopRoutine("CraftingFire", 1);
        StartRoutine(Fire(), "CraftingFire", 1);
    }

    private IEnumerator Fire()
    {
        mergedFire?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        mergedFire?.SetActive(false);
    }
}

/// <summary>A picture on the crafting table: a laid item (a click takes it back) or the waiting result (a click takes it).</summary>
public sealed class CraftableItem : Behaviour, IPointerClickHandler
{
    public string itemName = "";
    public int itemIndex;
    public bool isMerged;
    public int slotsNeeded = 1;

    public void OnPointerClick(PointerEventData e)
    {
        var m = GameStateManager.Instance;
        var items = DDItemManager.Instance;
        if (m is null || items is null || CraftingTableManager.Instance is not { } table) return;
        int mine = m.GetMyPlayerIndex();
        if (items.GetOpenInventorySlots(mine) < slotsNeeded)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Item cannot be added to the inventory. Item needs {0} slot(s)", slotsNeeded));
            items.ShowItemMessage(Translate.Text("INVENTORY_FULL", "You can't collect this item. Your inventory is full."));
            return;
        }
        table.SetDropAreaColliderActive(false);
        var bus = m.raiseEventManager as RaiseEventManager;
        if (isMerged) bus?.SendClearCraftingTable(itemName, mine);
        else bus?.SendCraftingTableItem(itemIndex, false, mine);
    }
}

public sealed partial class GameStateView
{
    private CraftingTableManager? crafting;

    partial void BindCrafting()
    {
        crafting = Manager<CraftingTableManager>();
        foreach (var name in new[] { "CraftableItem", "MergedItem" })
            foreach (var (go, o, _) in scene.Named(name, "itemHome"))
            {
                // The table's pictures are no pickups: they are the table's own controls.
                if (go.GetComponent<ItemAcquire>() is { } pickup) EngineObject.Destroy(pickup);
                ForgetPicture(go);
                var c = go.AddComponent<CraftableItem>();
                c.itemName = o.item ?? "";
                c.itemIndex = o.Int("itemIndex");
                c.isMerged = name == "MergedItem";
                c.slotsNeeded = Math.Max(1, o.Int("slotsNeeded", 1));
                var list = c.isMerged ? crafting.mergedItems : crafting.craftableItems;
                if (c.itemIndex >= 0 && c.itemIndex < list.Length) list[c.itemIndex] = c;
                go.SetActive(false);
            }
        crafting.dropArea = scene.First("DropArea", "dropTarget")?.GetComponent<BoxCollider2D>();
        crafting.mergedFire = scene.First("mergedFire", "overlay");
        crafting.mergedFire?.SetActive(false);
    }

    /// <summary>Takes an object out of the item pictures the bar shows and hides by the item flags (the room's code drives it).</summary>
    internal void ForgetPicture(GameObject go)
    {
        var pictures = Items.itemsToHide;
        for (int i = 0; i < pictures.Count; i++) if (ReferenceEquals(pictures[i], go)) pictures[i] = null;
    }

    partial void RegisterCrafting(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_CRAFTINGTABLE, e =>
        {
            if (!M.Client.IsMasterClient || crafting is null) return;
            int index = e.Int(0, 0, CraftingTableManager.recipeItems.Length - 1);
            bool add = e.Get<bool>(1);
            AddToCraftingQueue(new CraftableInfo(index, add, e.OwnIndex(2)));
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.CLEAR_CRAFTINGTABLE, e =>
        {
            if (!M.Client.IsMasterClient || crafting is null) return;
            string item = e.Text(0, 64);
            ClearCraftingTable(item, e.OwnIndex(1));
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_CRAFTING_FIRE, _ => crafting?.ShowFire(), EventSenders.Master);
    }

    partial void HandleCraftingRequest(CraftableInfo request)
    {
        var table = crafting!;
        var record = table.craftingTableState;
        string item = CraftingTableManager.recipeItems[request.itemIndex];
        if (record.canCraft || (request.add && !CanLay(request.playerIndex, item)))
        {
            // A result waits (or the player has not got the item): the item goes back to the player.
            if (request.add && ActorOf(request.playerIndex) is var actor and > 0) Bus?.SendReturnItem(item, actor);
            return;
        }
        UpdateCraftingTable(request.itemIndex, request.add, request.playerIndex);
    }

    /// <summary>Whether a player may lay an item: it is in their row, and the flask only with the animation potion in it.</summary>
    private bool CanLay(int player, string item)
        => Holds(player, item) && (item != "Bottle" || gameState.cauldronTask.potionInBottle == CauldronManager.Animation);

    /// <summary>The actor of a player index of the state; -1 when that player is not in the room.</summary>
    internal int ActorOf(int playerIndex)
    {
        var players = M.GetPlayerStates();
        if (players is null || playerIndex < 0 || playerIndex >= players.Length) return -1;
        int actor = -1;
        foreach (var p in M.Client.PlayerList) if (p.UserId == players[playerIndex].playerGUID) actor = p.ActorNumber;
        return actor;
    }

    /// <summary>On the master: lays an item on the table or takes it back, checks the recipes and publishes the table.</summary>
    public void UpdateCraftingTable(int index, bool add, int playerIndex)
    {
        var table = crafting!;
        var record = table.craftingTableState;
        var list = record.craftablesOnTable.ToList();
        string item = CraftingTableManager.recipeItems[index];
        if (add && !list.Contains(index))
        {
            list.Add(index);
            UseUp(item, playerIndex);
        }
        else if (!add && list.Remove(index))
        {
            Grant(item, playerIndex);
        }
        record.craftablesOnTable = list.ToArray();
        table.CheckRecipes();
        gameState.craftingTable = record;
        if (Local is { } p) p.craftingTableState = record;
        if (record.canCraft)
        {
            if (!add) PlaySfx("Crafting");
            Bus?.SendCraftingFire();
            Bus?.SendShowPuzzle(CraftingTableManager.Banner, table.GetRecipeName());
            M.UpdateCraftingTable(record);
        }
        Publish(record);
    }

    /// <summary>
    /// On the master: a player takes the waiting result. It is handed out once, to the first taker with room
    /// for it, and only while the table holds that recipe; the table is cleared and the result stamped.
    /// </summary>
    public void ClearCraftingTable(string item, int playerIndex)
    {
        var table = crafting!;
        var record = table.craftingTableState;
        int result = CraftingTableManager.ResultOf(table.GetRecipeName());
        if (!record.canCraft || result < 0 || CraftingTableManager.Results[result] != item) return;
        if (Items.GetOpenInventorySlots(playerIndex) < 1) return;
        record.craftablesOnTable = [];
        record.canCraft = false;
        table.CheckRecipes();
        Grant(item, playerIndex);
        string who = Nickname(playerIndex);
        long time = TimeRemaining;
        bool over = OverTime;
        switch (item)
        {
            case "LongPole":
                record.poleCraftedBy = who; record.timePoleCrafted = time; record.poleCraftedInOvertime = over;
                Report("tvx_crafted_long_pole", "ClearCraftingTable", "Crafted the Long Pole", who);
                break;
            case "Mouse":
                if (HintShown("IntricateKeyNoAnimMouse")) SetHint("IntricateKeyNoAnimMouse", false);
                if (!HintShown("OrigamiMouseNotAnimated")) SetHint("OrigamiMouseNotAnimated", true);
                record.mouseCraftedBy = who; record.timeMouseCrafted = time; record.mouseCraftedInOvertime = over;
                Report("tvx_crafted_origami_mouse", "ClearCraftingTable", "Crafted the Origami Mouse", who);
                break;
            case "AnimatedMouse":
                if (HintShown("OrigamiMouseNotAnimated")) SetHint("OrigamiMouseNotAnimated", false);
                record.animatedMouseCraftedBy = who; record.timeAnimatedMouseCrafted = time; record.animatedMouseCraftedInOvertime = over;
                Report("tvx_crafted_animated_mouse", "ClearCraftingTable", "Crafted the Animated Mouse", who);
                break;
            case "Pickaxe":
                if (HintShown("NeedMagicIcePiece")) SetHint("NeedMagicIcePiece", false);
                record.pickAxeCraftedBy = who; record.timePickAxeCrafted = time; record.pickaxeCraftedInOvertime = over;
                Report("tvx_crafted_pickaxe", "ClearCraftingTable", "Crafted the Pickaxe", who);
                break;
        }
        gameState.craftingTable = record;
        M.UpdateCraftingTable(record);
        Publish(record);
    }

    partial void UpdateCraftingTableState()
    {
        if (crafting is null) return;
        crafting.craftingTableState = gameState.craftingTable;
        crafting.UpdateTable(gameState.craftingTable.canCraft);
        if (Local is { } p) p.craftingTableState = gameState.craftingTable;
    }
}

public sealed partial class GameStateManager
{
    /// <summary>Stores the table in the local state and queues the state.</summary>
    public void UpdateCraftingTable(CraftingTable record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.craftingTableState = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    public void SendCraftingTableItem(int index, bool add, int playerIndex)
    {
        if (CraftingTableManager.Instance is null) return;
        Raise((byte)Events.SYNC_CRAFTINGTABLE, [index, add, playerIndex], ReceiverGroup.MasterClient);
    }

    /// <summary>A player takes the waiting result: the master alone hands it out.</summary>
    public void SendClearCraftingTable(string itemName, int playerIndex)
    {
        if (CraftingTableManager.Instance is null) return;
        Raise((byte)Events.CLEAR_CRAFTINGTABLE, [itemName, playerIndex], ReceiverGroup.MasterClient);
    }

    public void SendCraftingFire() => Raise((byte)Events.SEND_CRAFTING_FIRE, [], ReceiverGroup.All);

    /// <summary>The pickaxe on the magic ice, to the master: it checks the pickaxe, hands out the piece and has every device play the break.</summary>
    public void SendIceBreak(int playerIndex) => Raise((byte)Events.PLAY_ICE_BREAK_ANIM, [playerIndex], ReceiverGroup.MasterClient);
}

/// <summary>An item that lies on the crafting table under its crafting index.</summary>
public abstract class CraftingItem : TovraneItem
{
    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "DropArea" && CraftingTableManager.IndexOf(Name) is var i and >= 0 && CanLay())
            CraftingTableManager.Instance?.DropCraftableOnTable(Name, i);
    }

    protected virtual bool CanLay() => true;
}

/// <summary>The base of the two flag poles; it adds nothing to an item.</summary>
public abstract class FlagPoles : CraftingItem;

public sealed class FlagPole1 : FlagPoles
{
    protected override ItemText Text => new("FLAG_POLE", "Flag Pole", "FLAG_POLE_DESC", "This flag pole could help you, if only it was a bit longer...");
}

public sealed class FlagPole2 : FlagPoles
{
    protected override ItemText Text => new("FLAG_POLE", "Flag Pole", "FLAG_POLE_DESC", "This flag pole could help you, if only it was a bit longer...");
}

public sealed class Tape : CraftingItem
{
    protected override ItemText Text => new("MAGIC_TAPE", "Magic Tape", "MAGIC_TAPE_DESC", "A Magical Tape!");
}

public sealed class Rubble : CraftingItem
{
    protected override ItemText Text => new("RUBBLE", "Rubble", "RUBBLE_DESC", "A sharp stone that might come in handy.");
}

public sealed class OrigamiBook : CraftingItem
{
    protected override ItemText Text => new("ORIGAMI_SPELLBOOK", "Origami Spellbook", "ORIGAMI_SPELLBOOK_DESC", "An arcane spellbook detailing different ways to fold paper");
}

public sealed class MagicPaper : CraftingItem
{
    protected override ItemText Text => new("MAGIC_PAPER", "Magic Paper", "MAGIC_PAPER_DESC", "Purple paper.");
}

/// <summary>Two flag poles made one: long enough to reach the hanging potions key and the chandelier's key.</summary>
public sealed class LongPole : CraftingItem
{
    protected override ItemText Text => new("LONG_POLE", "Long Pole", "LONG_POLE_DESC", "A pole long enough to reach things high up");

    public override void OnGrab()
    {
        base.OnGrab();
        Highlight(true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        Highlight(false);
    }

    private void Highlight(bool on)
    {
        int room = Room?.GetRoomId() ?? -1;
        if (room == (int)RoomPanels.GrandHall && Hub?.HangingPotionsKey is { } key && key.GameObject.ActiveInHierarchy) key.SetPoleOver(on);
        else if (room == (int)RoomPanels.Relic) Hub?.GlowChandelierKey(on);
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        switch (other.GameObject.Name)
        {
            case "PotionsKey":
                if ((ddItemManager ?? DDItemManager.Instance)?.GetOpenInventorySlots(MyIndex) is > 0)
                {
                    Hub?.PlaySfx("AcquireItem");
                    GiveToMe("PotionsKey");
                }
                break;
            case "IntricateKey":
                Hub?.LongPoleOnChandelierKey();
                break;
            default:
                base.OnDropOnInteractable(other);
                break;
        }
        Highlight(false);
    }

    public override void OnDropOnNonInteractable(Collider2D? other) => Highlight(false);
}

/// <summary>Tape, rubble and the long pole: it breaks the magic ice.</summary>
public sealed class Pickaxe : TovraneItem
{
    protected override ItemText Text => new("PICKAXE", "Pickaxe", "PICKAXE_DESC", "A magical pickaxe");

    public override void OnGrab()
    {
        base.OnGrab();
        if (Room?.GetRoomId() == (int)RoomPanels.FrozenDungeon) Hub?.GlowMagicIce(true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        Hub?.GlowMagicIce(false);
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "MagicIceHighlight") Bus?.SendIceBreak(MyIndex);
        Hub?.GlowMagicIce(false);
    }
}
