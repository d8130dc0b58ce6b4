using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Layout;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The school of magic's scene as built from its pack, for its puzzles to bind to. Every object the
/// layout places is found by its layout id ("TorchHighlight.3") or by its name with the view it stands
/// on; the room's own panels (the instructions, the restricted area's lock) live here too.
/// </summary>
public sealed class TovraneScene
{
    private readonly Dictionary<string, List<(GameObject Go, LayoutObject Source, string Where)>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Where, string Id), GameObject> byId = new();

    public TovraneScene(RoomSceneParts parts)
    {
        Parts = parts;
        foreach (var r in parts.Root.GetComponentsInChildren<LayoutObjectRef>(includeInactive: true))
        {
            var o = r.Source;
            if (!byName.TryGetValue(o.name, out var list)) byName[o.name] = list = new();
            list.Add((r.GameObject, o, r.Where));
            byId.TryAdd((r.Where, o.Id), r.GameObject);
        }
    }

    public RoomSceneParts Parts { get; }
    public GameStateManager Manager => (GameStateManager)Parts.Manager;
    public RaiseEventManager Bus => (RaiseEventManager)Parts.Bus;
    public PanelManager Panels => Parts.Interaction.Panels;
    public DDItemManager Items => Parts.Interaction.Items;
    public Rooms.IOManager Views => Parts.Interaction.Views;
    public DDInventory Inventory => Parts.Interaction.Inventory;
    public RoomLayout Layout => Parts.Interaction.RoomLayout;

    /// <summary>Builds the room's scene: the framework's parts from the pack, then the room's puzzles bound to them.</summary>
    public static RoomSceneParts Build()
    {
        GameStateView? hub = null;
        var parts = RoomScene.Build<GameStateManager, RaiseEventManager, Managers.VoiceManager>(TovraneRoom.Profile,
            m => hub = m.GameObject.AddComponent<GameStateView>(), Translate.Text("CARD_TVX_TITLE", "Tovrane"),
            TovraneInteraction.Profile with { ItemClass = TovraneItems.ClassOf });
        Rooms.Media.RoomMedia.Install(parts);
        var scene = new TovraneScene(parts);
        scene.BuildInstructions();
        ((RaiseEventManager)parts.Bus).PuzzleHandlers = hub!.RegisterHandlers;
        hub.Bind(scene);
        return parts;
    }

    // ---- finding objects ----

    /// <summary>Every object of a layout name, with its layout entry and the view it stands on.</summary>
    public IReadOnlyList<(GameObject Go, LayoutObject Source, string Where)> Named(string name)
        => byName.TryGetValue(name, out var list) ? list : [];

    /// <summary>The objects of a layout name of one kind (an overlay, a spot, a drop target, an item home).</summary>
    public IEnumerable<(GameObject Go, LayoutObject Source, string Where)> Named(string name, string kind)
        => Named(name).Where(x => x.Source.kind == kind);

    /// <summary>The first object of a layout name and kind; null when the layout has none.</summary>
    public GameObject? First(string name, string kind) => Named(name, kind).Select(x => x.Go).FirstOrDefault();

    /// <summary>An object by its layout id on a view or close-up view.</summary>
    public GameObject? ById(string where, string id) => byId.GetValueOrDefault((where, id));

    /// <summary>A view of a sub-room by its index among the sub-room's views.</summary>
    public GameObject? View(int subRoom, int index)
        => Panels.GetRoomPanel(subRoom) is { } p && p.Transform.ChildCount > 0 && p.Transform.GetChild(0) is { } views && index < views.ChildCount
            ? views.GetChild(index).GameObject : null;

    /// <summary>A close-up view by its location.</summary>
    public GameObject? CloseUp(int location) => location >= 0 && location < Views.IOs.Count ? Views.IOs[location]?.GameObject : null;

    /// <summary>A picture of the pack by its source path (for the room's own objects).</summary>
    public Sprite? Picture(string source) => (pictures ??= Pictures()).Sprite(source);

    private PictureSource? pictures;

    private static PictureSource Pictures()
    {
        var pack = RoomPacks.For(GameEngine.Current).Find(TovraneRoom.Key);
        if (pack?.Text(PictureManifest.FileName) is not { } manifest) return PictureSource.Empty;
        return new PictureSource(PictureManifest.Parse(manifest), pack);
    }

    // ---- the room's own panels ----

    private GameObject? instructions;
    private readonly List<GameObject> restrictedLocks = new();
    private readonly List<GameObject> restrictedDoors = new();

    /// <summary>Shows or hides the restricted area's padlock (and, the other way round, the swung-open gate).</summary>
    public void SetRestrictedLockActive(bool locked)
    {
        if (restrictedLocks.Count == 0)
        {
            restrictedLocks.AddRange(Named("restrictedAreaLock", "overlay").Select(x => x.Go));
            restrictedDoors.AddRange(Named("restrictedAreaDoor", "overlay").Select(x => x.Go));
        }
        foreach (var g in restrictedLocks) if (g.ActiveSelf != locked) g.SetActive(locked);
        foreach (var g in restrictedDoors) if (g.ActiveSelf == locked) g.SetActive(!locked);
    }

    public bool InstructionsShown => instructions is not null && instructions.ActiveSelf;

    public void SetInstructionsPanelActive(bool active)
    {
        if (instructions is not null && instructions.ActiveSelf != active) instructions.SetActive(active);
    }

    private void BuildInstructions()
    {
        var game = Panels.GetPanel(PanelType.Game).RectTransform!;
        var panel = RoomLook.Stretch(game, "InstructionsPanel");
        UIFactory.CreatePanel(panel, new Color(0, 0, 0, 0.6f), "Dim");
        var sheet = RoomLook.Rect(panel, "InstructionsSheet", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 900));
        RoomLook.Sheet(sheet);
        RoomLook.Keep(RoomLook.Label(sheet, "InstructionsTitle", Translate.Text("INSTRUCTIONS_TITLE", "How to play"), 60, RoomLook.Accent, TextAnchor.MiddleCenter,
            new(0.5f, 1), new(0.5f, 1), new(0, -50), new(1300, 90), bold: true), "INSTRUCTIONS_TITLE", "How to play");
        const string Body = "Tap a door or an arrow to walk through the school. Tap what you see to look closer or to take it.\n"
            + "Your items wait in the bag at the bottom: drag one onto a place to use it, or onto a friend's portrait to give it.\n"
            + "Everyone sees only the room they stand in, so talk: each of you may hold part of an answer.\n"
            + "Stuck? The hint button helps, at a cost to your score. You have one hour.";
        RoomLook.Keep(RoomLook.Label(sheet, "InstructionsText", Translate.Text("INSTRUCTIONS_TEXT", Body), 36, RoomLook.Text, TextAnchor.UpperLeft,
            new(0.5f, 1), new(0.5f, 1), new(0, -170), new(1300, 540)), "INSTRUCTIONS_TEXT", Body);
        RoomLook.Keep(RoomLook.Button(sheet, "InstructionsOk", Translate.Text("INSTRUCTIONS_OK", "Let's go"), new(0.5f, 0), new(0.5f, 0), new(0, 60), new(420, 110),
            () => Manager.SendSawInstuctions()), "INSTRUCTIONS_OK", "Let's go");
        instructions = panel.GameObject;
        instructions.SetActive(false);
    }
}
