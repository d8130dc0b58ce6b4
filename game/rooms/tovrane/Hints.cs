/*
 * Matches a granted item's name against fixed names and name fragments, sending each resulting
 * hint change through SendHint, which stays silent when the hint already shows that way.
 */
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Tovrane;

public sealed partial class GameStateView
{
    /// <summary>On the master, after the room gave a player an item: the hints that item starts or ends.</summary>
    private void HintTriggers(DDItemEvent e)
    {
        string item = e.itemName ?? "";
        if (CauldronManager.IngredientIndex(item) >= 0 && item != "Ketchup") IngredientFound(item);
        switch (item)
        {
            case "PotionsKey": SendHint("AcquirePotionsKey", false); break;
            case "RelicKey": SendHint("PickUpRelicKey", false); break;
            case "LibraryKey": SendHint("PickUpLibraryKey", false); break;
            case "EmberSpell": SendHint("NeedEmberSpell", false); break;
            case "PlanetDiagram": SendHint("PickUpPlanetDiagram", false); break;
            case "BuildersNotes":
                SendHint("NeedBuildersNotes", false);
                if (!gameState.statuePuzzle.isSolved) SendHint("StatueSolution", true);
                break;
            // Tape gained before the bricks are solved matches no case, so it starts neither hint
            // here.
            case "Tape" when gameState.pressableBricksTask.isSolved:
                if (!gameState.craftingTable.pickAxeCrafted) SendHint("NeedMagicIcePiece", true);
                SendHint("FireGuyHints", true);
                break;
        }
        // These tests stand outside the switch, so one name can pass several of them.
        if (item.StartsWith("Book", StringComparison.Ordinal) && !gameState.bookShelfPuzzle.isSolved) SendHint("BookshelfPuzzleHints", true);
        if (item.Contains("Wizard", StringComparison.Ordinal)) SendHint("HeadmasterPieces", true);
        // Queues a pickup, not a throw, for a later Update to handle; an item at index FirstBook +
        // 2 becomes book 2.
        if (item.Contains("Throwable", StringComparison.Ordinal))
            AddToBossFightQueue(-1, e.ownerIndex, Items.GetItemIndex(item) - FirstBook, false, false);
    }
}
