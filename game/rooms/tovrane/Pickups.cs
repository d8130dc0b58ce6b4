using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Tovrane;

public sealed partial class GameStateView
{
    /// <summary>Items that only the master's own rules hand out (crafted results, the mouse's key, the ice, the headmaster's pieces).</summary>
    private static readonly HashSet<string> MastersGifts = new(StringComparer.Ordinal)
    {
        "LongPole", "Pickaxe", "Mouse", "AnimatedMouse", "IntricateKey", "MagicIcePiece",
        "WizardOne", "WizardTwo", "WizardThree", "WizardFour", "WizardFive", "WizardSix", "WizardSeven", "WizardEight", "WizardNine", "WizardTen",
    };

    /// <summary>
    /// On the master: whether a player may take an item of the room now. What lies in the room from the start
    /// may be taken while nobody holds it and it is not used up; a reward only once its puzzle gives it; the
    /// hanging potions key only with the long pole in hand; the fight's books only while they lie in their slots.
    /// </summary>
    private string? PickupRefusal(DDItemEvent e, int player)
    {
        string item = e.itemName ?? "";
        int index = Items.GetItemIndex(item);
        if (index < 0) return "the room has no such item";
        bool reusable = Items.reusableItems.Contains(item);
        if (!reusable && Items.itemStates[index] && !Items.IsItemOwned(index)) return "it has been used up";
        if (MastersGifts.Contains(item)) return "only the room hands it out";
        var v = gameState;
        bool available = item switch
        {
            "ObservatoryKey" or "PlanetDiagram" => v.bookShelfPuzzle.isSolved,
            "EmberSpell" => v.planetPuzzle.isSolved,
            "Bottle" => v.constellationPuzzle.isSolved,
            "Ketchup" => v.statuePuzzle.isSolved,
            "OrigamiBook" => v.soundPuzzle.isSolved,
            "MagicPaper" => v.enlargementChest.giantPotionPlacedOnChest,
            "Tape" => v.cuteMouse.keyUsed,
            "PotionsKey" => Holds(player, "LongPole"),
            _ when index is >= FirstBook and < FirstBook + BookSlots => v.headMastersOfficeState.allPiecesCollected
                && v.headMastersOfficeState.throwableBooks is { Length: BookSlots } books && books[index - FirstBook],
            _ => true,
        };
        return available ? null : "it is not there to take yet";
    }

    /// <summary>A reward that shows in the room only once its puzzle gives it, and until it is taken.</summary>
    private readonly record struct Reward(GameObject Picture, int Item, Func<bool> Unlocked);

    private readonly List<Reward> rewards = new();

    /// <summary>
    /// The rewards of the room by their pickups' layout names. Their pictures are taken out of the item pictures
    /// the bar shows by the flags alone: each shows while its puzzle has given it and nobody has taken it.
    /// </summary>
    private void BindRewards()
    {
        (string Home, Func<bool> Unlocked)[] table =
        [
            ("observatoryKey", () => gameState.bookShelfPuzzle.isSolved),
            ("planetDiagram", () => gameState.bookShelfPuzzle.isSolved),
            ("emberSpell", () => gameState.planetPuzzle.isSolved && Seen(1)),
            ("bottleInChest", () => gameState.constellationPuzzle.isSolved),
            ("ketchup", () => gameState.statuePuzzle.isSolved),
            ("origamibook", () => gameState.soundPuzzle.isSolved),
            ("magicTape", () => gameState.cuteMouse.keyUsed),
        ];
        foreach (var (home, unlocked) in table)
        {
            if (scene.First(home, "itemHome") is not { } go) continue;
            ForgetPicture(go);
            rewards.Add(new Reward(go, Items.GetItemIndex(go.GetComponent<Rooms.ItemAcquire>()?.itemName), unlocked));
            go.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (!Running) return;
        var flags = Items.itemStates;
        foreach (var r in rewards)
        {
            bool shown = r.Item >= 0 && r.Item < flags.Length && !flags[r.Item] && r.Unlocked();
            if (r.Picture.ActiveSelf != shown) r.Picture.SetActive(shown);
        }
    }

    /// <summary>The fight's books: the book of slot i is item FirstBook + i.</summary>
    public const int FirstBook = 34;
    public const int BookSlots = 9;
}
