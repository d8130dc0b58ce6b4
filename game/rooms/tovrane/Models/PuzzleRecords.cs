/*
 * Holds the progress of the room's puzzles as plain data, one record per puzzle, gathered in the
 * PuzzleState that GameState is built with. The initial values are the state of a new game, and
 * the field names are part of the stored form, so renaming one changes what is written and read.
 * The records hold no rules: code such as ReceiveMouseRequest checks a request, edits the record
 * and then publishes it. Records are shared by reference, as when the mouse's manager takes
 * gameState.cuteMouse, so an edit can be visible locally before it is published.
 */
using System.Text.Json.Serialization;

namespace Zorvan.fun.Tovrane.Models;

// Time fields hold the clock's remaining seconds when the event was recorded; "...By" and solverId
// fields the player's nickname; overtime flags whether the group was in overtime then.

/// <summary>Every puzzle record of the room.</summary>
public sealed class PuzzleState
{
    public Instructions instructions = new();
    public PlanetPuzzle planetPuzzle = new(7);
    public MagicMirrorPuzzle magicMirrorPuzzle = new();
    public SoundPuzzle soundPuzzle = new();
    public StatuePuzzleState statuePuzzle = new();
    public ConstellationPuzzleState constellationPuzzle = new();
    public CauldronTask cauldronTask = new();
    public BookShelfPuzzle bookShelfPuzzle = new();
    public CraftingTable craftingTableState = new();
    public PotionRecipesTask potionRecipesTask = new();
    public PressableBricksTask pressableBricksTask = new();
    public EnlargementChestPuzzle enlargementChestState = new();
    public FireGuyState fireGuyState = new();
    public HeadmastersOfficeState headMastersOfficeState = new();
    public TorchPuzzle torchPuzzle = new();
    public CuteMouseState cuteMouseState = new();

    public static byte[] Serialize(object obj) => TovraneRecords.Codec.Encode(obj);
    public static object Deserialize(byte[] arrBytes) => TovraneRecords.Codec.Decode(arrBytes);
}

public sealed class Instructions
{
    /// <summary>One flag per player entry once the game starts.</summary>
    public bool[] sawInstructions = [];
}

public sealed class PlanetPuzzle
{
    public int[] planetPositions;
    public bool isSolved;
    /// <summary>
    /// Starts at 0, which is also what a solve with no seconds left would store, so isSolved is
    /// what tells whether the puzzle is done.
    /// </summary>
    public long timeSolved;
    public int currentPlanet;
    public string? solverId;
    public bool isOverTime;

    public PlanetPuzzle(int numPlanets)
    {
        planetPositions = new int[numPlanets];
        // Positions start at 1, not at the array default of 0: new(7) gives seven ones.
        Array.Fill(planetPositions, 1);
    }

    // The stored form names no planet count; a record read back takes its positions from the data.
    [JsonConstructor]
    internal PlanetPuzzle() : this(7) { }
}

public sealed class MagicMirrorPuzzle
{
    public int[][] symbolsOrder = [];
}

public sealed class SoundPuzzle
{
    public List<int> soundOrder = new();
    public bool isSolved;
    public long timeSolved;
    public string? solverId;
    public bool isOverTime;
}

public sealed class StatuePuzzleState
{
    public int[] statueOrder = new int[5];
    public bool isSolved;
    public long timeSolved;
    public string? solverId;
    public bool isOverTime;
}

public sealed class ConstellationPuzzleState
{
    public int[] constellationOrder = new int[4];
    public bool isSolved;
    public long timeSolved;
    public string? solverId;
    public bool isOverTime;
}

/// <summary>
/// Each potion keeps its brewer and time but no overtime flag, unlike the recipes in
/// PotionRecipesTask.
/// </summary>
public sealed class CauldronTask
{
    public List<int> ingredientOrder = new();
    public bool isCauldronHot;
    /// <summary>"giant", "animation" or "" for none.</summary>
    public string potionInCauldron = "";
    public string potionInBottle = "";
    public bool[] ingredientsFound = new bool[7];
    public string? giantPotionBrewer;
    public string? animationPotionBrewer;
    public long timeGiantPotion;
    public long timeAnimationPotion;
}

public sealed class BookShelfPuzzle
{
    /// <summary>Slot to book.</summary>
    public Dictionary<int, int> bookSlots = new();
    public bool isSolved;
    public bool observatoryKeyCollected;
    public bool planetDiagramCollected;
    public string? solverId;
    public long timeSolved;
    public bool isOverTime;
}

/// <summary>
/// Each of the four craftables has a flag, a crafter, a time and an overtime flag of its own, so
/// they can be finished in any order without overwriting one another.
/// </summary>
public sealed class CraftingTable
{
    public int[] craftablesOnTable = [];
    public bool poleCrafted;
    public string? poleCraftedBy;
    public bool pickAxeCrafted;
    public string? pickAxeCraftedBy;
    public bool mouseCrafted;
    public string? mouseCraftedBy;
    public bool animatedMouseCrafted;
    public string? animatedMouseCraftedBy;
    public bool canCraft;
    public long timePoleCrafted;
    public long timeMouseCrafted;
    public long timeAnimatedMouseCrafted;
    public long timePickAxeCrafted;
    public bool poleCraftedInOvertime;
    public bool mouseCraftedInOvertime;
    public bool animatedMouseCraftedInOvertime;
    // Lower-case "a", unlike the other pick-axe fields: the stored name.
    public bool pickaxeCraftedInOvertime;
}

public sealed class PotionRecipesTask
{
    public bool animationRecipe;
    public string? animationRecipeBy;
    public bool giantRecipe;
    public string? giantRecipeBy;
    public long timeGiantRecipe;
    public long timeAnimationRecipe;
    public bool giantPotionRecipeOverTime;
    public bool animationPotionRecipeOverTime;
}

/// <summary>
/// The pressed array is null until it is filled, not empty, so code that may run before the game
/// starts must test for null.
/// </summary>
public sealed class PressableBricksTask
{
    /// <summary>One flag per player in the room (at most 6) once the game starts.</summary>
    public bool[]? pressed;
    public bool isSolved;
    public bool cutscenePlayed;
    public long timeSolved;
    public bool isOverTime;
    public bool bookPressed;
}

public sealed class EnlargementChestPuzzle
{
    public bool giantPotionPlacedOnChest;
    public long timeSolved;
    /// <summary>
    /// Starts empty, while solverId in the other records starts null, so a null test can't tell
    /// whether the chest has been solved.
    /// </summary>
    public string solverId = "";
    public bool isOverTime;
}

public sealed class FireGuyState
{
    public bool fireGuyKilled;
    public string? fireGuyKilledBy;
    public bool scrollCollected;
    public bool canEnter;
    public long timeSolved;
    public bool isOverTime;
}

public sealed class HeadmastersOfficeState
{
    public bool enteredFirstTime;
    public bool allPiecesCollected;
    /// <summary>
    /// Nine flags, with indexes 0, 3 and 6 set at the start.
    /// </summary>
    public bool[] throwableBooks = [true, false, false, true, false, false, true, false, false];
    public bool[] wizardPieces = new bool[10];
    public int enemyHealth = 4;
    public bool secondPhase;
    public float beamTime;
    public long timeBossDefeated;
}

public sealed class TorchPuzzle
{
    /// <summary>
    /// Ten flags, with indexes 0, 2, 3, 4, 6 and 9 set at the start; the other four begin false.
    /// </summary>
    public bool[] torches = [true, false, true, true, true, false, true, false, false, true];
    public bool isSolved;
    public string? solverId;
    public long timeSolved;
    public bool isOverTime;
}

public sealed class CuteMouseState
{
    public bool intricateKeyDropped;
    /// <summary>
    /// Set when the master accepts the long pole, before intricateKeyDropped, which waits for the
    /// falling scene to end. In between, this name is what refuses a second pole request.
    /// </summary>
    public string? intricateKeyDroppedBy;
    public bool mouseAnimationPlayed;
    /// <summary>
    /// The master sets this when it accepts the cheese and clears it when its own scene reports
    /// "eaten", after a 1.5 s run and 6 s of eating. The key can be fetched only in that window,
    /// and only once it has dropped.
    /// </summary>
    public bool eatingCheese;
    public bool keyRetrieved;
    public bool keyUsed;
    public string? keyUsedBy;
    /// <summary>
    /// Recorded when the key is used, not when the animated mouse fetches it.
    /// </summary>
    public long timeSolved;
    public bool isOverTime;
}
