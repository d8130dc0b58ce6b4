using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>The temple's item list: every item's index is its position in the layout's list, and these are the ones the code uses by number.</summary>
public static class KeltharItems
{
    public const int Pineapple = 0, DiscOne = 1, DiscTwo = 2, DiscThree = 3, YellowCrystal = 4, Torch = 5, BlueCrystal = 6, Rock = 7,
        LogicPiece = 8, Rope = 9, MazeKey = 10, IoRock = 11, MoonKey = 12, Skull = 13, LogicKey = 14, TorchDownstairs = 15;

    /// <summary>The item names in list order, as the room's layout must give them.</summary>
    public static readonly string[] Names =
    [
        "Pineapple", "DiscOne", "DiscTwo", "DiscThree", "YellowCrystal", "Torch", "BlueCrystal", "Rock",
        "LogicPiece", "Rope", "MazeKey", "IoRock", "MoonKey", "Skull", "LogicKey", "TorchDownstairs",
    ];

    /// <summary>The room's class of an item by its object name (the interaction framework asks when it builds the items).</summary>
    public static Type? ClassOf(string name) => name switch
    {
        "Torch" => typeof(Torch),
        "TorchDownstairs" => typeof(TorchDownstairs),
        "DiscOne" => typeof(DiscOne),
        "DiscTwo" => typeof(DiscTwo),
        "DiscThree" => typeof(DiscThree),
        "YellowCrystal" => typeof(YellowCrystal),
        "BlueCrystal" => typeof(BlueCrystal),
        "Pineapple" => typeof(Pineapple),
        "Rock" => typeof(Rock),
        "IoRock" => typeof(IoRock),
        "Skull" => typeof(Skull),
        "LogicKey" => typeof(LogicKey),
        "MoonKey" => typeof(MoonKey),
        "MazeKey" => typeof(MazeKey),
        "LogicPiece" => typeof(LogicPiece),
        "Rope" => typeof(Rope),
        _ => null,
    };

    /// <summary>The moon symbol of each rock hole of the basin.</summary>
    public static readonly int[] HoleSymbol = [2, 7, 5, 0, 1, 6, 4, 3];

    /// <summary>The moon-room task of a pillar by the first corner word its name holds; -1 for none.</summary>
    public static int PillarTask(string name)
    {
        string[] corners = ["TopLeft", "TopRight", "BottomLeft", "BottomRight"];
        for (int i = 0; i < corners.Length; i++) if (name.Contains(corners[i], StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// The base of the temple's items: the shown name and description are translation keys with the room's
/// fallbacks, a tap opens the item box, and nothing is a close-up. A use sends a room event with the
/// local player as the acting player; the master then checks it and uses the item up.
/// </summary>
public abstract class KeltharItem : LayoutItem
{
    protected abstract (string key, string fallback) NameText { get; }
    protected abstract (string key, string fallback) DescriptionText { get; }

    public override string itemName { get => Translate.Text(NameText.key, NameText.fallback); set => base.itemName = value; }
    public override string itemDescription { get => Translate.Text(DescriptionText.key, DescriptionText.fallback); set => base.itemDescription = value; }
    public override bool isIO { get => false; set => base.isIO = value; }
    public override bool canOpen { get => true; set => base.canOpen = value; }

    protected static RaiseEventManager? Events => RaiseEventManager.Instance;
    protected static int Me => GameStateManager.Instance?.GetMyPlayerIndex() ?? -1;
    protected static PuzzleStateView? Records => PuzzleManager.Instance?.puzzleState;

    public override void OnDropOnInteractable(Collider2D other) { }

    /// <summary>Removes the hover glow of a drop target, when it has one.</summary>
    protected static void Unhighlight(Collider2D target)
    {
        foreach (var h in target.GameObject.GetComponentsInChildren<HighlightBehaviour>(includeInactive: true)) h.RemoveHighlight();
    }

    /// <summary>Shows or clears the glows of the places that take this item (the room's own highlight pictures).</summary>
    protected static void Glow(IEnumerable<Image> glows, bool on)
    {
        foreach (var g in glows)
            if (g && g.GameObject.ActiveInHierarchy) g.Color = on ? Color.White : Color.Clear;
    }
}

/// <summary>The torch: lights the mural's trough, goes down into the crevasse and lights the moon hall's pillars.</summary>
public sealed class Torch : KeltharItem
{
    protected override (string, string) NameText => ("TORCH", "A Torch");
    protected override (string, string) DescriptionText => ("TORCH_DESC", "A helpful thing to have in the dark");

    private bool passingDown;

    private static IEnumerable<Image> Targets => SecondRoomDropTaskManager.Instance?.torchInteractables ?? [];

    public override void OnGrab()
    {
        base.OnGrab();
        Glow(Targets, true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        Glow(Targets, false);
    }

    public override void OnDropOnNonInteractable(Collider2D? other) => Glow(Targets, false);

    public override void OnDropOnInteractable(Collider2D other)
    {
        string name = other.GameObject.Name;
        if (name == "FireTrough") Events?.SendSecondRoomDropTask(0, Me);
        else if (name.Contains("Crack", StringComparison.Ordinal))
        {
            Events?.SendTorchInTheHole(Me);
            // The torch goes on to the last-listed player below, if anyone is there.
            if (GameStateManager.Instance?.GetPlayerStates() is { } players && ddItemManager is { } items)
            {
                int to = -1;
                for (int i = 0; i < players.Length; i++) if (players[i].roomIndex == 3) to = i;
                if (to >= 0 && to != Me)
                {
                    passingDown = true;
                    try { items.GiveItemFromPlayer(Name, to); }
                    finally { passingDown = false; }
                }
            }
        }
        else if (name.Contains("Pillar", StringComparison.Ordinal))
        {
            int task = KeltharItems.PillarTask(name);
            if (task >= 0) Events?.SendMoonRoom(task, Me);
        }
        else return;
        Unhighlight(other);
    }

    /// <summary>Passed from the music chamber to a player below while the chasm is dark: the chasm lights up.</summary>
    public override void OnPass(int passingIndex)
    {
        if (passingDown || Records?.dowstairsState is { downstairsLit: true }) return;
        var m = GameStateManager.Instance;
        var players = m?.GetPlayerStates();
        if (m is null || players is null || passingIndex < 0 || passingIndex >= players.Length) return;
        if (m.GetRoomId() == 2 && players[passingIndex].roomIndex == 3) Events?.SendTorchInTheHole(Me);
    }
}

/// <summary>The chasm's own torch: it lights the moon hall's pillars.</summary>
public sealed class TorchDownstairs : KeltharItem
{
    protected override (string, string) NameText => ("TORCH", "A Torch");
    protected override (string, string) DescriptionText => ("TORCH_DESC", "A helpful thing to have in the dark");

    public override void OnDropOnInteractable(Collider2D other)
    {
        string name = other.GameObject.Name;
        if (!name.Contains("Pillar", StringComparison.Ordinal)) return;
        int task = KeltharItems.PillarTask(name);
        if (task >= 0) Events?.SendMoonRoom(task, Me);
    }
}

/// <summary>A stone disc of the disc wheel: set into its own slot only.</summary>
public abstract class DiscItem : KeltharItem
{
    protected abstract int Disc { get; }
    protected abstract string Slot { get; }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == Slot) Events?.SendDiscsInserted(Disc, Me);
    }
}

public sealed class DiscOne : DiscItem
{
    protected override (string, string) NameText => ("DISC_ONE", "First Disc");
    protected override (string, string) DescriptionText => ("DISC_ONE_DESC", "A large stone disc");
    protected override int Disc => 0;
    protected override string Slot => "SlotOne";
}

public sealed class DiscTwo : DiscItem
{
    protected override (string, string) NameText => ("DISC_TWO", "Second Disc");
    protected override (string, string) DescriptionText => ("DISC_TWO_DESC", "A medium-sized stone disc");
    protected override int Disc => 1;
    protected override string Slot => "SlotTwo";
}

public sealed class DiscThree : DiscItem
{
    protected override (string, string) NameText => ("DISC_THREE", "Third Disc");
    protected override (string, string) DescriptionText => ("DISC_THREE_DESC", "A small stone disc");
    protected override int Disc => 2;
    protected override string Slot => "SlotThree";
}

public sealed class YellowCrystal : KeltharItem
{
    protected override (string, string) NameText => ("YELLOW_CRYSTAL", "Yellow Crystal");
    protected override (string, string) DescriptionText => ("YELLOW_CRYSTAL_DESC", "The shape of this gem matches one of the two slots on the altar");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "YellowCrystalDropArea") Events?.SendSecondRoomDropTask(1, Me);
    }
}

public sealed class BlueCrystal : KeltharItem
{
    protected override (string, string) NameText => ("BLUE_CRYSTAL", "Blue Crystal");
    protected override (string, string) DescriptionText => ("BLUE_CRYSTAL_DESC", "The shape of this gem matches one of the two slots on the altar");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "BlueCrystalDropArea") Events?.SendSecondRoomDropTask(2, Me);
    }
}

/// <summary>The oval relic: in the left statue's mouth it opens the temple (through the master) and lights the entrance.</summary>
public sealed class Pineapple : KeltharItem
{
    protected override (string, string) NameText => ("PINEAPPLE", "Oval Relic");
    protected override (string, string) DescriptionText => ("PINEAPPLE_DESC", "The statue on the right of the entrance has a relic just like this one");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name != "Mouth") return;
        Events?.SendDoorState(1, Name, Me);
        Events?.SendSyncStarSymbols(-1, Me);
    }
}

/// <summary>A rock for the moon basin: dropped into a hole it gives that hole's moon symbol.</summary>
public abstract class RockItem : KeltharItem
{
    protected override (string, string) NameText => ("ROCK", "A Rock");
    protected override (string, string) DescriptionText => ("ROCK_DESC", "One of the smaller pieces of stone found in the rubble");

    public override void OnDropOnInteractable(Collider2D other)
    {
        string name = other.GameObject.Name;
        if (!name.StartsWith("RockHole", StringComparison.Ordinal) || !int.TryParse(name.AsSpan(8), out int hole) || hole < 0 || hole >= KeltharItems.HoleSymbol.Length) return;
        if (Records?.moonPuzzle.isSolved ?? false) return;
        Events?.SendSyncMoonPuzzle(KeltharItems.HoleSymbol[hole], Me, Name);
    }
}

public sealed class Rock : RockItem;
public sealed class IoRock : RockItem;

/// <summary>The crystal skull: holding it springs the trap; it is dropped nowhere.</summary>
public sealed class Skull : KeltharItem
{
    protected override (string, string) NameText => ("SKULL", "Crystal Skull");
    protected override (string, string) DescriptionText => ("SKULL_DESC", "If you're reading this, the door to escape is closing, by the way.");
}

/// <summary>A key of the skull's pedestal.</summary>
public abstract class SkullKey : KeltharItem
{
    protected abstract int Key { get; }
    protected override (string, string) DescriptionText => (KeyDescription, "The shape of this key matches the slots under the skull...");
    protected abstract string KeyDescription { get; }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name.Contains("KeyDropArea", StringComparison.Ordinal)) Events?.SendSyncSkull(Key, Me);
    }
}

public sealed class LogicKey : SkullKey
{
    protected override (string, string) NameText => ("LOGIC_KEY", "Animal Key");
    protected override string KeyDescription => "LOGIC_KEY_DESC";
    protected override int Key => 0;
}

public sealed class MoonKey : SkullKey
{
    protected override (string, string) NameText => ("MOON_KEY", "MOON KEY");
    protected override string KeyDescription => "MOON_KEY_DESC";
    protected override int Key => 1;
}

public sealed class MazeKey : SkullKey
{
    protected override (string, string) NameText => ("MAZE_KEY", "MAZE KEY");
    protected override string KeyDescription => "MAZE_KEY_DESC";
    protected override int Key => 2;
}

/// <summary>The animal mural's missing slab: set under the animal board it lets the board take stones.</summary>
public sealed class LogicPiece : KeltharItem
{
    protected override (string, string) NameText => ("LOGIC_PIECE", "Animal Mural Slab");
    protected override (string, string) DescriptionText => ("LOGIC_PIECE_DESC", "A broken stone slab with animal drawings on it");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (!other.GameObject.Name.Contains("LogicPieceSlot", StringComparison.Ordinal)) return;
        Events?.SendLogicPieceDropped(Me);
        if (PuzzleManager.Instance is not { } hub || GameStateManager.Instance is not { } m) return;
        hub.SendAnalytics("kvel_found_animal_mural_tablet");
        int me = Me;
        var players = m.GetPlayerStates();
        _ = m.PostLog(nameof(OnDropOnInteractable), "Found the Animal Mural Tablet", me >= 0 && me < players.Length ? players[me].playerNickname : "",
            PuzzleManager.Decimal(m.GetTimeElapsed()), "seconds");
    }
}

/// <summary>The rope: tied to the ring by the open manhole it joins the moon hall's two levels.</summary>
public sealed class Rope : KeltharItem
{
    protected override (string, string) NameText => ("ROPE", "A Rope");
    protected override (string, string) DescriptionText => ("ROPE_DESC", "A very thick and long rope");

    /// <summary>The glows of the rope's anchors (the moon room's rope drop areas).</summary>
    private static IEnumerable<Image> RopeDropAreas => KeltharScene.Instance?.Images("RopeAnchorHighlight") ?? [];

    public void HighlightDroppables() => Glow(RopeDropAreas, true);
    public void UnHighlightDroppables() => Glow(RopeDropAreas, false);

    public override void OnGrab()
    {
        base.OnGrab();
        HighlightDroppables();
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        UnHighlightDroppables();
    }

    public override void OnDropOnNonInteractable(Collider2D? other) => UnHighlightDroppables();

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (!other.GameObject.Name.Contains("RopeDropArea", StringComparison.Ordinal)) return;
        Events?.SendMoonRoom(5, Me);
        Unhighlight(other);
    }
}
