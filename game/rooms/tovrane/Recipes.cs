/*
 * Lets players complete two wall recipes by dropping each recipe's missing part on its mask. A
 * drop sends both recipe flags to the master client, which accepts a part only if its own record
 * lacks it and the sender holds it, then stamps the record, uses up the item and publishes. On
 * each client with the manager bound, UpdatePotionsRecipeTaskState hands the record in gameState
 * to the manager and draws it. BindRecipes has to run first, since it finds the scene objects and
 * sets their starting look.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>The two potion recipes on the classroom wall, each missing its lower part until a player lays the part on it.</summary>
public sealed class PotionRecipeManager : Behaviour
{
    public static PotionRecipeManager? Instance => Singleton.Get<PotionRecipeManager>();

    /// <summary>
    /// Starts blank and is replaced from gameState by UpdatePotionsRecipeTaskState. A dropped part
    /// reads it to fill in the other recipe's flag, and the master judges new parts against it.
    /// </summary>
    public PotionRecipesTask currentRecipesTask = new();
    public GameObject? giantRecipePartTwo, giantRecipeMask, animationRecipePartTwo, animationRecipeMask;
    public Image? giantPotionOnWall, animationPotionOnWall;

    /// <summary>A potion on the wall before its recipe is complete.</summary>
    public static readonly Color Dim = new(0.35f, 0.35f, 0.45f, 1);

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    /// <summary>Draws the placed halves; a half not placed is left as it is.</summary>
    public void Draw()
    {
        // Drawing only goes forward: nothing here hides a part or dims a potion again if a flag
        // were to go back to false.
        if (currentRecipesTask.giantRecipe) Place(giantPotionOnWall, giantRecipePartTwo, giantRecipeMask);
        if (currentRecipesTask.animationRecipe) Place(animationPotionOnWall, animationRecipePartTwo, animationRecipeMask);
    }

    private static void Place(Image? potion, GameObject? part, GameObject? mask)
    {
        if (potion is not null) potion.Color = Color.White;
        // The ActiveSelf patterns also cover null, so an object the scene lacks is skipped and
        // repeated draws switch nothing twice.
        if (part is { ActiveSelf: false }) part.SetActive(true);
        if (mask is { ActiveSelf: true }) mask.SetActive(false);
    }
}

public sealed partial class GameStateView
{
    private PotionRecipeManager? recipes;

    partial void BindRecipes()
    {
        var r = recipes = Manager<PotionRecipeManager>();
        r.giantRecipePartTwo = scene.First("giantRecipePartTwo", "overlay");
        r.giantRecipeMask = scene.First("GiantRecipeMask", "dropTarget");
        r.animationRecipePartTwo = scene.First("animationRecipePartTwo", "overlay");
        r.animationRecipeMask = scene.First("AnimationRecipeMask", "dropTarget");
        // Both parts start hidden and both potions dim; Place undoes this once the record has the
        // matching flag.
        r.giantRecipePartTwo?.SetActive(false);
        r.animationRecipePartTwo?.SetActive(false);
        r.giantPotionOnWall = scene.First("giantPotionOnWall", "overlay")?.GetComponent<Image>();
        r.animationPotionOnWall = scene.First("animationPotionOnWall", "overlay")?.GetComponent<Image>();
        if (r.giantPotionOnWall is not null) r.giantPotionOnWall.Color = PotionRecipeManager.Dim;
        if (r.animationPotionOnWall is not null) r.animationPotionOnWall.Color = PotionRecipeManager.Dim;
    }

    partial void RegisterRecipes(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_POTIONS_RECIPES, e =>
        {
            // ReceivePotionsRecipesTask uses recipes without a null check of its own, so this test
            // has to come first.
            if (!M.Client.IsMasterClient || recipes is null) return;
            ReceivePotionsRecipesTask(e.Get<bool>(0), e.Get<bool>(1), e.OwnIndex(2));
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: a recipe part laid on its recipe; a placed half stays placed whatever an older copy says.</summary>
    public void ReceivePotionsRecipesTask(bool giant, bool animation, int playerIndex)
    {
        var record = recipes!.currentRecipesTask;
        // A part counts as new only if it is claimed, not yet recorded and held by the sender. A
        // repeated message therefore finds the flag set and ends at the return below, without a
        // second report or a new time.
        bool newGiant = giant && !record.giantRecipe && Holds(playerIndex, "GiantRecipePart");
        bool newAnimation = animation && !record.animationRecipe && Holds(playerIndex, "AnimationRecipePart");
        if (!newGiant && !newAnimation) return;
        if (newGiant)
        {
            SetHint("GiantPotionRecipe", false);
            SetHint("GiantPotionIngredients", true);
            SetHint("GiantPotionHints", true);
            record.giantRecipeBy = Nickname(playerIndex);
            record.giantPotionRecipeOverTime = OverTime;
            record.timeGiantRecipe = TimeRemaining;
            record.giantRecipe = true;
        }
        if (newAnimation)
        {
            SetHint("AnimationPotionRecipe", false);
            SetHint("AnimationPotionIngredients", true);
            SetHint("AnimationPotionHints", true);
            record.animationRecipeBy = Nickname(playerIndex);
            record.animationPotionRecipeOverTime = OverTime;
            record.timeAnimationRecipe = TimeRemaining;
            record.animationRecipe = true;
        }
        // Passes the new flags, not the record's, so a half placed earlier is not used up or
        // reported again.
        UpdatePotionsRecipeTask(record, playerIndex, newGiant, newAnimation);
    }

    private void UpdatePotionsRecipeTask(PotionRecipesTask record, int playerIndex, bool giant, bool animation)
    {
        gameState.potionRecipes = record;
        if (giant)
        {
            UseUp("GiantRecipePart", playerIndex);
            Report("tvx_giant_recipe_complete", "UpdatePotionsRecipeTask", "Completed the Giant Potion Recipe", record.giantRecipeBy ?? "");
        }
        if (animation)
        {
            UseUp("AnimationRecipePart", playerIndex);
            Report("tvx_animation_recipe_complete", "UpdatePotionsRecipeTask", "Completed the Animation Potion Recipe", record.animationRecipeBy ?? "");
        }
        M.UpdatePotionRecipesTask(record);
        Publish(record);
    }

    partial void UpdatePotionsRecipeTaskState()
    {
        // Without a bound manager nothing is copied, not even to the local player's state.
        if (recipes is null) return;
        recipes.currentRecipesTask = gameState.potionRecipes;
        recipes.Draw();
        if (Local is { } p) p.potionRecipesTask = gameState.potionRecipes;
    }
}

public sealed partial class GameStateManager
{
    public void UpdatePotionRecipesTask(PotionRecipesTask record)
    {
        // Without a puzzle state or a local state nothing is stored or queued.
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.potionRecipesTask = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>
    /// The handler in RegisterRecipes reads these values by position, so their order must stay
    /// giant, animation, player index.
    /// </summary>
    public void SendPotionsRecipes(bool giant, bool animation, int playerIndex)
        => Raise((byte)Events.SYNC_POTIONS_RECIPES, [giant, animation, playerIndex], ReceiverGroup.MasterClient);
}

/// <summary>A recipe's lower part: laid on its recipe it completes it.</summary>
public abstract class RecipePart : TovraneItem
{
    /// <summary>
    /// Has to equal the name of the mask object exactly, or the drop is ignored.
    /// </summary>
    protected abstract string MaskName { get; }
    protected abstract bool Giant { get; }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name != MaskName || PotionRecipeManager.Instance is not { } r) return;
        var t = r.currentRecipesTask;
        // Sends the laid part as true and the other recipe as this client last saw it. The giant
        // part on an untouched wall sends (true, false); the animation part laid after it sends
        // (true, true), and the master skips the giant flag it already has.
        Bus?.SendPotionsRecipes(Giant || t.giantRecipe, !Giant || t.animationRecipe, MyIndex);
        Hub?.PlaySfx("RecipeCombine");
    }
}

public sealed class GiantRecipePart : RecipePart
{
    protected override ItemText Text => new("GIANT_POTION_RECIPE", "Enlargening Potion Recipe Part", "GIANT_POTION_RECIPE_DESC", "It looks the bottom right half of a recipe");
    protected override string MaskName => "GiantRecipeMask";
    protected override bool Giant => true;
}

public sealed class AnimationRecipePart : RecipePart
{
    protected override ItemText Text => new("ANIMATION_POTION_RECIPE", "Animation Potion Recipe Part", "ANIMATION_POTION_RECIPE_DESC", "It looks like the bottom half of a recipe");
    protected override string MaskName => "AnimationRecipeMask";
    protected override bool Giant => false;
}
