using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>A door key: dropped on its door's highlight it asks the master to open that door; while held in its room, its door glows.</summary>
public abstract class DoorKey : TovraneItem
{
    /// <summary>The door (the index of the sub-room it opens).</summary>
    public abstract int DoorId { get; }
    /// <summary>The name of the drop target the key opens its door on.</summary>
    public abstract string TargetName { get; }
    /// <summary>The sub-room the key's door is in, and the door's glow there (-1: none).</summary>
    public abstract int KeyRoom { get; }
    public abstract int DoorHighlight { get; }

    public override void OnGrab()
    {
        base.OnGrab();
        HighlightDroppables(true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        HighlightDroppables(false);
    }

    public void HighlightDroppables(bool on)
    {
        if (DoorHighlight < 0 || Room?.GetRoomId() != KeyRoom || Hub is not { } hub) return;
        if (hub.DoorGlow(DoorHighlight) is { } glow) Glow([glow], on);
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == TargetName)
        {
            Bus?.SendDoorState(DoorId, Name, MyIndex);
            Hub?.PlaySfx("UnlockDoor");
        }
        HighlightDroppables(false);
    }

    public override void OnDropOnNonInteractable(Collider2D? other) => HighlightDroppables(false);
}

public sealed class LibraryKey : DoorKey
{
    protected override ItemText Text => new("LIBRARY_KEY", "Library Key", "LIBRARY_KEY_DESC", "A key opens the door to the Library");
    public override int DoorId => (int)RoomPanels.Library;
    public override string TargetName => "LibraryHighlight";
    public override int KeyRoom => (int)RoomPanels.GrandHall;
    public override int DoorHighlight => 0;
}

public sealed class RelicKey : DoorKey
{
    protected override ItemText Text => new("RELIC_KEY", "Relic Key", "RELIC_KEY_DESC", "A key opens up to the Room of Relics.");
    public override int DoorId => (int)RoomPanels.Relic;
    public override string TargetName => "RelicRoomHighlight";
    public override int KeyRoom => (int)RoomPanels.GrandHall;
    public override int DoorHighlight => 2;
}

/// <summary>The potions classroom's key; it lights its door while held like its siblings (a held key that lights no door reads as a key for nothing here).</summary>
public sealed class PotionsKey : DoorKey
{
    protected override ItemText Text => new("POTIONS_KEY", "Potions Key", "POTIONS_KEY_DESC", "This key opens up the Potions classroom.");
    public override int DoorId => (int)RoomPanels.OvergrownPotion;
    public override string TargetName => "PotionsRoomHighlight";
    public override int KeyRoom => (int)RoomPanels.GrandHall;
    public override int DoorHighlight => 1;
}

public sealed class ObservatoryKey : DoorKey
{
    protected override ItemText Text => new("OBSERVATORY_KEY", "Observatory Key", "OBSERVATORY_KEY_DESC", "A key opens the door to the Observatory");
    public override int DoorId => (int)RoomPanels.AstronomyRoom;
    public override string TargetName => "ObervatoryRoomHighlight";
    public override int KeyRoom => (int)RoomPanels.Library;
    public override int DoorHighlight => 3;
}

/// <summary>The key the animated mouse brings out of its hole; it opens the magic tape chest.</summary>
public sealed class IntricateKey : TovraneItem
{
    protected override ItemText Text => new("INTRICATE_KEY", "Intricate Key", "INTRICATE_KEY_DESC", "This opens a chest in the Relics room.");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "MagicTapeChestImage") Hub?.UseIntricateKey(MyIndex);
    }
}

/// <summary>The potions key hanging from the chandelier chain, out of reach: a click says so, the long pole glows it and knocks it down.</summary>
public sealed class PotionsKeyTask : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public ImgOption? key;
    /// <summary>The drop target of the long pole, shown while the key hangs.</summary>
    public GameObject? target;
    public bool poleOver;

    public void OnPointerClick(PointerEventData e)
    {
        if (GameStateView.Instance is not { } hub) return;
        hub.ShowMessage("POTIONS_KEY_CLICK", "The key is out of reach. If you had something longer it would let you knock it down.");
        hub.SendHint("AcquirePotionsKey", true);
    }

    public void OnPointerEnter(PointerEventData e) => key?.ChangeSprite(1);
    public void OnPointerExit(PointerEventData e) { if (!poleOver) key?.ChangeSprite(0); }

    /// <summary>The long pole carried over the key lights it.</summary>
    public void SetPoleOver(bool over)
    {
        poleOver = over;
        key?.ChangeSprite(over ? 1 : 0);
    }

    protected override void LateUpdate()
    {
        if (target is not null && target.ActiveSelf != GameObject.ActiveSelf) target.SetActive(GameObject.ActiveSelf);
    }
}

public sealed partial class GameStateView
{
    /// <summary>The door each key opens.</summary>
    public static readonly IReadOnlyDictionary<int, string> DoorKeys = new Dictionary<int, string>
    {
        [(int)RoomPanels.Library] = "LibraryKey",
        [(int)RoomPanels.Relic] = "RelicKey",
        [(int)RoomPanels.OvergrownPotion] = "PotionsKey",
        [(int)RoomPanels.AstronomyRoom] = "ObservatoryKey",
    };

    private readonly GameObject?[] doorGlows = new GameObject?[4];
    private PotionsKeyTask? potionsKey;

    /// <summary>The glow of a door (0 library, 1 potions, 2 relic, 3 observatory); null when the scene has none.</summary>
    public GameObject? DoorGlow(int index) => index >= 0 && index < doorGlows.Length ? doorGlows[index] : null;

    public PotionsKeyTask? HangingPotionsKey => potionsKey;

    partial void BindKeys()
    {
        foreach (var (go, o, _) in scene.Named("DoorHighlight", "overlay"))
        {
            int i = o.Int("doorIndex");
            if (i < 0 || i >= doorGlows.Length) continue;
            var h = go.AddComponent<HighlightBehaviour>();
            h.initialHighlight = 0;
            h.highlightImage = go.GetComponent<Image>();
            h.SetImageActive(false);
            doorGlows[i] = go;
        }
        if (scene.First("PotionsKey", "overlay") is { } hanging)
        {
            hanging.GetComponent<Image>()!.RaycastTarget = true;
            potionsKey = hanging.AddComponent<PotionsKeyTask>();
            potionsKey.key = hanging.GetComponent<ImgOption>();
            potionsKey.target = scene.First("PotionsKey", "dropTarget");
            potionsKey.key?.ChangeSprite(0);
            // The hanging key stands for the potions key item in the room: it goes once the item is taken.
            int index = Items.GetItemIndex("PotionsKey");
            var pictures = Items.itemsToHide;
            while (pictures.Count <= index) pictures.Add(null);
            if (index >= 0) pictures[index] = hanging;
        }
        Items.RequestRule = PickupRefusal;
    }

    partial void RegisterKeys(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_DOOR_STATE, e =>
        {
            if (!M.Client.IsMasterClient) return;
            int door = e.Int(0, 0, M.Profile.DoorCount - 1);
            string item = e.Text(1, 128);
            int player = e.OwnIndex(2);
            if (!DoorKeys.TryGetValue(door, out var key) || key != item) throw new FormatException($"{item} is not the key of door {door}");
            if (!Holds(player, item)) throw new FormatException($"player {player} does not hold {item}");
            M.Profile.Rules.OnDoorOpened(M, door);
            M.UpdateDoorState(door, item, player);
        }, EventSenders.ListedPlayer);
    }

    partial void UseIntricateKeyOfScene(int playerIndex);

    /// <summary>The intricate key on the magic tape chest.</summary>
    public void UseIntricateKey(int playerIndex) => UseIntricateKeyOfScene(playerIndex);
}
