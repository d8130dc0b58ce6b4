/*
 * Builds a playable test table for networked drag items and shows its state as text. Build puts
 * the drop targets, the connector and the readout under the root canvas, while the slot bar and
 * the items get canvases of their own with one shared size, so positions in either can be
 * compared. The controllers and the bar are created inactive, filled in, and switched on only at
 * the end of Build. From then on the readout polls the bar, the items and the room client in its
 * Update and rewrites its text when something differs.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Game;

/// <summary>
/// Room A's retired networked inventory on a plain table: four items that every player in the room
/// "base name + Bar + TVS" sees, a bar of five slots each player has for himself, and two drop targets.
/// </summary>
public sealed class RetiredInventoryScene : SceneDefinition
{
    public const string SceneName = "TestRetiredInventory";
    public const int SlotCount = 5;
    /// <summary>
    /// Measured from the screen's middle: on a 720 high canvas the bar's back, 150 high around
    /// -270, ends at -345, 15 above the bottom edge.
    /// </summary>
    public const float SlotSize = 110, SlotGap = 20, BarY = -270;
    /// <summary>The items with their scene view ids and starting places (local, from the screen's middle).</summary>
    public static readonly (string name, int view, Vector2 at, Color color)[] Items =
    [
        ("Candle", 21, new(-480, 120), Color.FromBytes(250, 220, 120)),
        ("Key", 22, new(-330, 120), Color.FromBytes(220, 190, 90)),
        ("Gear", 23, new(-180, 120), Color.FromBytes(160, 170, 190)),
        ("Coin", 24, new(-30, 120), Color.FromBytes(240, 200, 60)),
    ];

    public override string Name => SceneName;

    /// <summary>
    /// Centres the row on x = 0 with a pitch of 130: slot 0 is at (0 - 2) * 130 = -260, slot 2 at
    /// 0, slot 4 at 260. Dividing by 2f keeps the half step, so an even SlotCount would stay
    /// centred too.
    /// </summary>
    public static Vector2 SlotAt(int i) => new((i - (SlotCount - 1) / 2f) * (SlotSize + SlotGap), BarY);

    public override void Build()
    {
        var root = DevScreen.Canvas("RetiredInventoryCanvas", "Room A's retired inventory");
        var ioObject = new GameObject("IOManager", root, typeof(RectTransform));
        ioObject.SetActive(false);
        var io = ioObject.AddComponent<fun.Tovrane.IOManager>();
        io.Configure(TovraneInteraction.Profile);

        // The accepted names are spelled as in Items, since they are plain strings that nothing
        // ties to that table. Gear is in neither list.
        Target(root, "Chest", new Vector2(300, 120), ["Key", "Coin"], snap: true, hide: false, Color.FromBytes(120, 80, 50));
        Target(root, "Fireplace", new Vector2(480, 120), ["Candle"], snap: false, hide: true, Color.FromBytes(170, 60, 40));

        // The bar lives on past this scene, as its own canvas in the same frame as the items' container.
        var barCanvas = UIFactory.CreateCanvas("RetiredBar", new Vector2(1280, 720), sortingOrder: 1);
        barCanvas.GameObject.SetActive(false);
        var bar = barCanvas.GameObject.AddComponent<OldDDInventory>();
        // Slots stand in a frame like the items' container (stretched, centred), so a slot's local position is an item's home.
        var slots = UIFactory.CreateRect("Slots", barCanvas.Transform);
        slots.StretchToParent();
        // Five slots with a gap after each, plus one leading gap: 5 * 130 + 20 = 670 wide, and 110
        // + 2 * 20 = 150 high, which leaves an even border of 20 around the row.
        var back = UIFactory.CreateImage(slots, UIFactory.RoundedSprite, Color.FromBytes(52, 58, 78), new Vector2(SlotCount * (SlotSize + SlotGap) + SlotGap, SlotSize + 2 * SlotGap), "BarBack");
        back.Type = Image.ImageType.Sliced;
        back.RaycastTarget = false;
        back.RectTransform.AnchoredPosition = new Vector2(0, BarY);
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = UIFactory.CreateImage(slots, UIFactory.RoundedSprite, Color.FromBytes(80, 88, 112), new Vector2(SlotSize, SlotSize), "Slot" + i.ToString(CultureInfo.InvariantCulture));
            slot.Type = Image.ImageType.Sliced;
            slot.RaycastTarget = false;
            slot.RectTransform.AnchoredPosition = SlotAt(i);
            slot.Tag = "Inventory";
            slot.GameObject.AddComponent<BoxCollider2D>();
            // Added in loop order, so the list index is also the slot's place from left to right.
            bar.inventorySlots.Add(slot.RectTransform);
        }

        // Sorting order 2 against the bar's 1 draws an item over the slot it is dragged to.
        var itemsCanvas = UIFactory.CreateCanvas("RetiredItemsCanvas", new Vector2(1280, 720), sortingOrder: 2);
        var container = UIFactory.CreateRect("CursorContainer", itemsCanvas.Transform);
        container.StretchToParent();
        io.cursorContainer = container;
        var made = new List<OldDDItem>();
        foreach (var (name, viewId, at, color) in Items)
        {
            var box = UIFactory.CreateImage(container, UIFactory.RoundedSprite, color, new Vector2(90, 90), name);
            box.Type = Image.ImageType.Sliced;
            box.RectTransform.AnchoredPosition = at;
            var caption = UIFactory.CreateText(box.Transform, name, 16, Color.Black, TextAnchor.MiddleCenter, "Caption");
            caption.RectTransform.StretchToParent();
            // The caption covers the whole box, so it must let the pointer through to the item
            // beneath.
            caption.RaycastTarget = false;
            box.GameObject.SetActive(false);
            // The id comes from the constant table, so every client that builds this scene gives
            // the same item the same id; it is set while the box is still inactive.
            box.GameObject.AddComponent<NetworkView>().ViewID = viewId;
            box.GameObject.AddComponent<BoxCollider2D>();
            box.GameObject.AddComponent<CanvasGroup>();
            var item = box.GameObject.AddComponent<OldDDItem>();
            // Same value as the anchored position above; the two have to change together, or the
            // item's home is not where it starts.
            item.homePosition = at;
            box.GameObject.AddComponent<NetworkTransformView>();
            made.Add(item);
            box.GameObject.SetActive(true);
        }

        var connectorObject = new GameObject("MultiplayerManager", root);
        connectorObject.SetActive(false);
        var connector = connectorObject.AddComponent<fun.Tovrane.MultiplayerManager>();
        // The base name is the setting TestGameStateScene also uses; the added "Bar" gives this
        // scene a different room name.
        connector.roomName = Prefs.GetString(TestGameStateScene.RoomSetting, TestGameStateScene.DefaultRoom) + "Bar";
        var readout = connectorObject.AddComponent<RetiredInventoryReadout>();
        readout.bar = bar;
        readout.items = made;
        readout.text = DevScreen.Label(root, "BarText", "", 30, 70, 700, 200, 16, DevScreen.Dim);
        // Single throws while the scene is being built unless exactly one item is called "Gear",
        // so renaming or doubling that entry in Items breaks Build.
        var gear = made.Single(i => i.Name == "Gear");
        // The local inventory is read at the click, not here, so it may be set after Build.
        DevScreen.Button(root, "AddGearButton", "Put the gear in the bar", () => gear.AddItem(new Vector2(0, 0), io.localInventory), 1000, 70, 250, 44);
        // Activation waits until the references are in place: the readout has its bar, items and
        // text, the bar its slots, and the IO manager its container.
        connectorObject.SetActive(true);
        barCanvas.GameObject.SetActive(true);
        ioObject.SetActive(true);
    }

    private static void Target(Transform root, string name, Vector2 at, string[] takes, bool snap, bool hide, Color color)
    {
        var box = UIFactory.CreateImage(root, UIFactory.RoundedSprite, color, new Vector2(150, 150), name);
        box.Type = Image.ImageType.Sliced;
        box.RaycastTarget = false;
        box.RectTransform.AnchoredPosition = at;
        box.Tag = "DDIO";
        box.GameObject.AddComponent<BoxCollider2D>();
        var io = box.GameObject.AddComponent<OldDDIO>();
        io.useableItemNames.AddRange(takes);
        io.snapToPosition = snap;
        io.hideItemOnSuccesfulUse = hide;
        DevScreen.Label(box.Transform, "Caption", name + ": takes " + string.Join(", ", takes), 8, 8, 134, 60, 14, Color.White, TextAnchor.UpperCenter).RaycastTarget = false;
    }
}

/// <summary>What the local bar holds and who owns each item.</summary>
public sealed class RetiredInventoryReadout : Behaviour
{
    public OldDDInventory bar = null!;
    public List<OldDDItem> items = new();
    public Text text = null!;
    private readonly StringBuilder sb = new();

    protected override void Update()
    {
        var client = RoomNetwork.For(GameEngine.Current);
        sb.Clear();
        // CurrentRoom is touched only when InRoom is true, so the line ends after the state while
        // there is no room.
        sb.Append("Room service: ").Append(client.State).Append(client.InRoom ? " in " + client.CurrentRoom!.Name : "").AppendLine();
        sb.Append("Bar: ");
        for (int i = 0; i < bar.inventoryLookup.Count; i++)
        {
            var held = bar.inventoryLookup[i].Value;
            // An empty entry shows as a dash: three entries with Gear in the second read "- | Gear
            // | -". The second test on held also drops an object that is no longer alive.
            sb.Append(i == 0 ? "" : " | ").Append(held is not null && held ? held.Name : "-");
        }
        sb.AppendLine();
        foreach (var item in items)
        {
            // The list is filled once in Build, so an item destroyed later is still in it and has
            // to be passed over.
            if (!item) continue;
            var view = item.GetComponent<NetworkView>();
            // "nobody" covers a missing view, a view without a controller and a controller without
            // a nickname.
            sb.Append(item.Name).Append(": ").Append(view?.Controller?.NickName ?? "nobody")
              .Append(item.syncedData.dragged ? ", dragged" : "").Append(item.syncedData.returning ? ", going home" : "")
              .Append(item.syncedData.hidden ? ", hidden" : "").AppendLine();
        }
        string value = sb.ToString();
        // The text is rebuilt each frame but assigned only when it differs, which spares the label
        // needless updates.
        if (text.Value != value) text.Value = value;
    }
}
