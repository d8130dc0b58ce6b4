using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The cauldron of the potions classroom. Players heat it with the ember spell and drop ingredients into
/// its water; when its whole content is one of the potion orders while it is hot, the potion is brewed, and
/// the flask takes it out. A client only says what its player did; the master works the content out from its
/// own record, so two changes in flight never lose an ingredient.
/// </summary>
public sealed class CauldronManager : Behaviour
{
    public const string Giant = "giant";
    public const string Animation = "animation";
    public const int MaxIngredients = 7;
    public const int Banner = 0;

    public static CauldronManager? Instance => Singleton.Get<CauldronManager>();

    public CauldronTask currentPuzzle = new();
    public GameObject? cauldronFire;
    public Image? cauldronWater;
    public CauldronResetButton? resetButton;
    public List<ImgOption?> addedIngredients = new();
    public HighlightBehaviour?[] ingredientHighlights = new HighlightBehaviour?[7];
    public List<GameObject> firesSeenFromAfar = new();

    /// <summary>The potion orders: giant from salt, mandrake, amethyst and wool of bat; animation from wool of bat, ketchup, pepper or salt, mandrake.</summary>
    public List<int> enlargementIngredientOrder = [0, 1, 4, 2];
    public List<int> animationIngredientOrder = [2, 6, 3, 1];
    public List<int> animationIngredientOrder2 = [2, 6, 0, 1];

    public static readonly string[] ingredientsDict = ["Salt", "MandrakeRoot", "WoolOfBat", "Pepper", "EyeOfNewt", "Cheese", "Ketchup"];

    public static readonly Color GiantColor = Color.FromBytes(102, 0, 255);
    public static readonly Color AnimationColor = Color.FromBytes(233, 97, 39);

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    public static int IngredientIndex(string item) => Array.IndexOf(ingredientsDict, item);

    /// <summary>The potion a content brews: the whole content must be an order, and the cauldron hot.</summary>
    public string CheckForCompletedPotion(IReadOnlyList<int> order, bool hot)
    {
        if (!hot) return "";
        if (Same(order, enlargementIngredientOrder)) return Giant;
        if (Same(order, animationIngredientOrder) || Same(order, animationIngredientOrder2)) return Animation;
        return "";
    }

    private static bool Same(IReadOnlyList<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    public static Color WaterColor(string potion) => potion switch { Giant => GiantColor, Animation => AnimationColor, _ => Color.White };
    public static Color LiquidColor(string potion) => potion switch { Giant => GiantColor, Animation => AnimationColor, _ => Color.White.WithAlpha(0) };

    /// <summary>An ingredient dropped into the water (the dropping client): refused at once when the cauldron cannot take it.</summary>
    public void AddIngredient(int ingredientIndex)
    {
        var name = ingredientsDict[ingredientIndex];
        if (currentPuzzle.ingredientOrder.Count >= MaxIngredients || currentPuzzle.potionInCauldron.Length > 0)
        {
            Log.Info("Return Item: " + name);
            if (name != "Ketchup") DDItemManager.Instance?.ReturnItemToInventory(name);
            return;
        }
        Send("add", name);
        GameStateView.Instance?.PlaySfx("CauldronIngredient");
    }

    /// <summary>The ember spell held to the water (the dropping client).</summary>
    public void HeatCauldron()
    {
        Log.Info("Cauldron hot: " + currentPuzzle.isCauldronHot);
        if (currentPuzzle.isCauldronHot) return;
        Send("heat", "");
        if (CheckForCompletedPotion(currentPuzzle.ingredientOrder, true).Length == 0) GameStateView.Instance?.PlaySfx("EmberSpell");
    }

    /// <summary>The flask dipped into the water (the dropping client): it takes the potion, if there is one.</summary>
    public void FillBottle()
    {
        if (currentPuzzle.potionInCauldron.Length > 0) Send("fill", "Bottle");
    }

    /// <summary>The drain lever: everything in the cauldron is lost.</summary>
    public void EmptyCauldron()
    {
        if (resetButton is { interactable: false }) return;
        Send("drain", "");
        (GameStateManager.Instance?.raiseEventManager as RaiseEventManager)?.SendPlaySFX("Drain");
        StartRoutine(EnableResetButtonAfterDelay());
    }

    public IEnumerator EnableResetButtonAfterDelay()
    {
        if (resetButton is null) yield break;
        resetButton.interactable = false;
        yield return new WaitForSeconds(4f);
        resetButton.interactable = true;
    }

    private static void Send(string action, string item)
    {
        var m = GameStateManager.Instance;
        (m?.raiseEventManager as RaiseEventManager)?.SendCauldronTask(action, item, m!.GetMyPlayerIndex());
    }

    public void UpdateAddedIngredients()
    {
        var order = currentPuzzle.ingredientOrder;
        for (int i = 0; i < addedIngredients.Count; i++)
        {
            if (addedIngredients[i] is not { } icon) continue;
            bool shown = i < order.Count;
            if (icon.GameObject.ActiveSelf != shown) icon.GameObject.SetActive(shown);
            if (shown) icon.ChangeSprite(order[i]);
        }
    }

    public void ChangePotionColor()
    {
        if (cauldronWater is not null) cauldronWater.Color = WaterColor(currentPuzzle.potionInCauldron);
        if (DDItemManager.Instance?.GetItem("Bottle") is Bottle flask) flask.SetLiquid(currentPuzzle.potionInBottle);
    }
}

/// <summary>The drain lever of the cauldron.</summary>
public sealed class CauldronResetButton : Behaviour, IPointerClickHandler
{
    public bool interactable = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable) CauldronManager.Instance?.EmptyCauldron();
    }
}

public sealed partial class GameStateView
{
    private CauldronManager? cauldron;

    partial void BindCauldron()
    {
        var c = cauldron = Manager<CauldronManager>();
        c.cauldronWater = scene.First("CauldronWater", "overlay")?.GetComponent<Image>();
        c.cauldronFire = scene.First("cauldronFire", "overlay");
        c.cauldronFire?.SetActive(false);
        foreach (var name in new[] { "cauldronFireCamOne", "cauldronFireCamOneB" })
            if (scene.First(name, "overlay") is { } fire)
            {
                fire.SetActive(false);
                c.firesSeenFromAfar.Add(fire);
            }
        if (scene.First("ResetButton", "spot") is { } lever) c.resetButton = lever.AddComponent<CauldronResetButton>();
        foreach (var (go, o, _) in scene.Named("AddedIngredient", "overlay"))
        {
            int at = o.Int("position");
            while (c.addedIngredients.Count <= at) c.addedIngredients.Add(null);
            c.addedIngredients[at] = go.GetComponent<ImgOption>();
            go.SetActive(false);
        }
        foreach (var (go, o, _) in scene.Named("IngredientHighlight", "overlay"))
        {
            int i = o.Int("ingredient");
            if (i < 0 || i >= c.ingredientHighlights.Length) continue;
            var h = go.AddComponent<HighlightBehaviour>();
            h.highlightImage = go.GetComponent<Image>();
            h.initialHighlight = 0;
            h.SetImageActive(false);
            c.ingredientHighlights[i] = h;
        }
        if (Items.GetItem("Bottle") is Bottle flask) flask.AddLiquid(scene.Picture("art/items/Bottle_liquid.svg"));
        Items.ItemGiven += HintTriggers;
    }

    partial void HeatCauldronOfScene() => cauldron?.HeatCauldron();

    partial void RegisterCauldron(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_CAULDRON_TASK, e =>
        {
            if (!M.Client.IsMasterClient || cauldron is null) return;
            string action = e.Text(0, 16);
            string item = e.Text(1, 64);
            ReceiveCauldronTask(action, item, e.OwnIndex(2), e.SenderActor);
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: what a player did at the cauldron, worked out on the master's own record.</summary>
    public void ReceiveCauldronTask(string action, string item, int playerIndex, int actor)
    {
        var c = cauldron!;
        var record = c.currentPuzzle;
        string brewed = "";
        switch (action)
        {
            case "add":
            {
                int index = CauldronManager.IngredientIndex(item);
                if (index < 0) throw new FormatException($"{item} is no ingredient");
                if (!Holds(playerIndex, item)) throw new FormatException($"player {playerIndex} does not hold {item}");
                if (record.ingredientOrder.Count >= CauldronManager.MaxIngredients || record.potionInCauldron.Length > 0)
                {
                    if (item != "Ketchup") Bus?.SendReturnItem(item, actor);
                    return;
                }
                record.ingredientOrder.Add(index);
                brewed = c.CheckForCompletedPotion(record.ingredientOrder, record.isCauldronHot);
                if (item != "Ketchup") UseUp(item, playerIndex);
                break;
            }
            case "heat":
                if (!Holds(playerIndex, "EmberSpell")) throw new FormatException($"player {playerIndex} does not hold the ember spell");
                if (record.isCauldronHot) return;
                record.isCauldronHot = true;
                brewed = c.CheckForCompletedPotion(record.ingredientOrder, true);
                break;
            case "fill":
                if (!Holds(playerIndex, "Bottle")) throw new FormatException($"player {playerIndex} does not hold the flask");
                if (record.potionInCauldron.Length == 0) return;
                record.potionInBottle = record.potionInCauldron;
                record.potionInCauldron = "";
                if (record.potionInBottle == CauldronManager.Giant) ClearHints("GiantPotionHints", "GiantPotionIngredients");
                else ClearHints("AnimationPotionHints", "AnimationPotionIngredients");
                break;
            case "drain":
                record.ingredientOrder.Clear();
                record.potionInCauldron = "";
                break;
            default:
                throw new FormatException($"{action} is nothing a player does at the cauldron");
        }
        if (brewed.Length > 0) Brew(record, brewed, playerIndex);
        UpdateCaulronTask(record);
    }

    private void ClearHints(string hints, string ingredients)
    {
        if (!HintShown(hints)) return;
        Bus?.SendBeingWorkedOn(hints, false);
        Bus?.SendBeingWorkedOn(ingredients, false);
    }

    /// <summary>A potion brewed: the cauldron holds it; its first brewer and time are stamped once.</summary>
    private void Brew(CauldronTask record, string potion, int playerIndex)
    {
        record.ingredientOrder.Clear();
        record.potionInCauldron = potion;
        PlaySfxForAll("PuzzleSolve");
        string who = Nickname(playerIndex);
        if (potion == CauldronManager.Giant && record.giantPotionBrewer is null)
        {
            record.giantPotionBrewer = who;
            record.timeGiantPotion = TimeRemaining;
            Report("tvx_brewed_giant_potion", "UpdateCaulronTask", "Brewed the Giant Potion", who);
        }
        else if (potion == CauldronManager.Animation && record.animationPotionBrewer is null)
        {
            record.animationPotionBrewer = who;
            record.timeAnimationPotion = TimeRemaining;
            Report("tvx_brewed_animation_potion", "UpdateCaulronTask", "Brewed the Animation Potion", who);
        }
        M.UpdatePotionsTask(record);
    }

    /// <summary>On the master: stores the cauldron's record and publishes it.</summary>
    public void UpdateCaulronTask(CauldronTask cauldronTask)
    {
        gameState.cauldronTask = cauldronTask;
        if (Local is { } p) p.cauldronTask = cauldronTask;
        Publish(cauldronTask);
    }

    /// <summary>On the master: the flask was drunk from at the enlargement chest.</summary>
    internal void EmptyBottle()
    {
        if (cauldron is null) return;
        cauldron.currentPuzzle.potionInBottle = "";
        UpdateCaulronTask(cauldron.currentPuzzle);
    }

    partial void UpdateCauldronTaskState()
    {
        var c = cauldron;
        if (c is null) return;
        c.currentPuzzle = gameState.cauldronTask;
        c.UpdateAddedIngredients();
        c.ChangePotionColor();
        if (c.currentPuzzle.isCauldronHot)
        {
            if (c.cauldronFire is { ActiveSelf: false } fire) fire.SetActive(true);
            foreach (var f in c.firesSeenFromAfar) if (!f.ActiveSelf) f.SetActive(true);
        }
        var found = c.currentPuzzle.ingredientsFound;
        for (int i = 0; i < c.ingredientHighlights.Length && i < found.Length; i++)
        {
            if (!found[i] || c.ingredientHighlights[i] is not { mouseLeftDoor: true } h) continue;
            h.initialHighlight = 0.5f;
            if (h.highlightImage is not null) h.highlightImage.Color = new Color(1, 1, 1, 0.5f);
        }
        if (Local is { } p) p.cauldronTask = c.currentPuzzle;
    }

    /// <summary>On the master: an ingredient given to a player is marked found on the ingredient board.</summary>
    private void IngredientFound(string name)
    {
        int i = CauldronManager.IngredientIndex(name);
        if (cauldron is null || i < 0 || name == "Ketchup") return;
        var record = cauldron.currentPuzzle;
        if (record.ingredientsFound.Length <= i || record.ingredientsFound[i]) return;
        record.ingredientsFound[i] = true;
        UpdateCaulronTask(record);
    }
}

public sealed partial class GameStateManager
{
    /// <summary>On the master: a brewed potion is stored, the state queued, and everyone sees the banner.</summary>
    public void UpdatePotionsTask(CauldronTask record)
    {
        if (!Client.IsMasterClient || GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.cauldronTask = record;
        AddToUpdateQueue(state);
        raiseEventManager?.SendShowPuzzle(CauldronManager.Banner, "");
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>What the player did at the cauldron: "add" an ingredient, "heat" it, "fill" the flask or "drain" it.</summary>
    public void SendCauldronTask(string action, string item, int playerIndex)
    {
        if (CauldronManager.Instance is null) return;
        Raise((byte)Events.SYNC_CAULDRON_TASK, [action, item, playerIndex], ReceiverGroup.MasterClient);
    }
}

/// <summary>An ingredient of the cauldron: dropped into its water it is added, if the cauldron can take it.</summary>
public abstract class Ingredient : TovraneItem
{
    public int ingredientIndex => CauldronManager.IngredientIndex(Name);

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "CauldronWater" && ingredientIndex >= 0) CauldronManager.Instance?.AddIngredient(ingredientIndex);
    }
}

public sealed class Salt : Ingredient
{
    protected override ItemText Text => new("SALT", "Salt", "SALT_DESC", "Adds a little seasoning to your potion");
}

public sealed class MandrakeRoot : Ingredient
{
    protected override ItemText Text => new("MANDRAKE_ROOT", "Mandrake Root", "MANDRAKE_ROOT_DESC", "A hallucinogenic potion ingredient.");
}

/// <summary>Wool of bat; its description has a key of its own (its name's key would show the name twice).</summary>
public sealed class WoolOfBat : Ingredient
{
    protected override ItemText Text => new("WOOL_OF_BAT", "Wool of Bat", "WOOL_OF_BAT_DESC", "It must have been hard to shear this much wool from bats");
}

public sealed class Pepper : Ingredient
{
    protected override ItemText Text => new("PEPPER", "Pepper", "PEPPER_DESC", "When your potion needs a little kick");
}

public sealed class EyeOfNewt : Ingredient
{
    protected override ItemText Text => new("AMETHYST", "Amethyst", "AMETHYST_DESC", "A purple crystal");
}

/// <summary>Ketchup: it counts in the cauldron but is never used up.</summary>
public sealed class Ketchup : Ingredient
{
    protected override ItemText Text => new("KETCHUP", "Ketchup", "KETCHUP_DESC", "A rare reagent for potion brewing");

    public override void OnDropOnInteractable(Collider2D other)
    {
        ShowAgain();
        base.OnDropOnInteractable(other);
    }
}

/// <summary>The flask: it takes a brewed potion out of the cauldron; the giant potion is drunk at the enlargement chest, the animation potion laid on the crafting table.</summary>
public sealed class Bottle : CraftingItem
{
    protected override ItemText Text => new("BOTTLE", "Flask", "BOTTLE_DESC", "This looks like it can be used to hold magical liquids!");

    public Image? potionInBottle;

    internal void AddLiquid(Sprite? liquid)
    {
        if (liquid is null) return;
        potionInBottle = GameStateView.Child(GameObject, "Liquid", liquid, Color.White.WithAlpha(0)).GetComponent<Image>();
    }

    public void SetLiquid(string potion)
    {
        if (potionInBottle is not null) potionInBottle.Color = CauldronManager.LiquidColor(potion);
    }

    private static string Potion => CauldronManager.Instance?.currentPuzzle.potionInBottle ?? "";

    protected override bool CanLay() => Potion == CauldronManager.Animation;

    public override void OnDropOnInteractable(Collider2D other)
    {
        switch (other.GameObject.Name)
        {
            case "CauldronWater":
                ShowAgain();
                CauldronManager.Instance?.FillBottle();
                break;
            case "Chest" when Potion == CauldronManager.Giant:
                Hub?.PlaySfx("PotionDrink");
                EnlargementChestManager.Instance?.ConsumePotion();
                break;
            default:
                base.OnDropOnInteractable(other);
                break;
        }
    }
}
