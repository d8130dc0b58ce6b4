using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Layout;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// The temple's own parts on the scene the interaction framework built from the pack's layout: the
/// puzzle hub and every puzzle controller, bound to the layout's objects by their names. A spot whose
/// layout data names an action ("PressDot(3)") becomes a button that calls the controller registered
/// for that action; objects that show together with another ("shownWith") follow it.
/// </summary>
public sealed partial class KeltharScene : Behaviour
{
    public static KeltharScene? Instance => Singleton.Get<KeltharScene>();

    public RoomSceneParts Parts { get; private set; } = null!;
    public RoomLayout Layout => Parts.Interaction.RoomLayout;
    public PictureSource Pictures => Parts.Interaction.Pictures;
    public GameObject Puzzles { get; private set; } = null!;

    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string where, string verb), Action<int>> actions = new();
    private readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    private readonly List<(GameObject obj, GameObject leader, int item)> followers = new();

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this, destroyObject: false);

    /// <summary>Puts the temple's parts into a built room scene.</summary>
    public static KeltharScene Install(RoomSceneParts parts)
    {
        var scene = parts.Manager.GameObject.AddComponent<KeltharScene>();
        scene.Parts = parts;
        scene.Index(parts.Root);
        scene.Puzzles = new GameObject("KeltharPuzzles", parts.Root.Transform);
        scene.Add<SymbolsPuzzleManager>();
        scene.Add<DotsPuzzleManager>();
        scene.Add<MazePuzzleManager>();
        scene.Add<FloorMuralPuzzleManager>();
        scene.Add<SecondRoomDropTaskManager>();
        scene.Add<DownstairsManager>();
        AddBoards(scene);
        AddRopeAndMoon(scene);
        AddDisc(scene);
        AddMoonRoom(scene);
        AddSkull(scene);
        scene.BindActions();
        scene.BindFollowers();
        return scene;
    }

    // The other puzzles' parts, each in its puzzle's file.
    static partial void AddBoards(KeltharScene scene);
    static partial void AddRopeAndMoon(KeltharScene scene);
    static partial void AddDisc(KeltharScene scene);
    static partial void AddMoonRoom(KeltharScene scene);
    static partial void AddSkull(KeltharScene scene);

    /// <summary>Adds a part to the scene's puzzle object and binds it to the scene.</summary>
    public T Add<T>() where T : Behaviour, IKeltharPart
    {
        var part = Puzzles.AddComponent<T>();
        part.Bind(this);
        return part;
    }

    private void Index(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<LayoutObjectRef>(includeInactive: true))
        {
            if (!byName.TryGetValue(r.GameObject.Name, out var list)) byName[r.GameObject.Name] = list = new();
            list.Add(r.GameObject);
        }
    }

    // ---- finding the layout's objects ----

    /// <summary>The first object of the layout with this name; null when the layout has none.</summary>
    public GameObject? Object(string name) => byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>Every object of the layout with this name.</summary>
    public IReadOnlyList<GameObject> Objects(string name) => byName.TryGetValue(name, out var list) ? list : [];

    /// <summary>The objects whose names start with a prefix followed by their index, in index order ("Dot" gives Dot0, Dot1, ...).</summary>
    public List<GameObject> Numbered(string prefix)
    {
        var result = new List<GameObject>();
        for (int i = 0; Object(prefix + i.ToString(CultureInfo.InvariantCulture)) is { } o; i++) result.Add(o);
        return result;
    }

    public Image? ImageOf(string name) => Object(name)?.GetComponent<Image>();

    /// <summary>The pictures of every object of this name.</summary>
    public List<Image> Images(string name) => Objects(name).Select(o => o.GetComponent<Image>()).OfType<Image>().ToList();

    /// <summary>The view object of a close-up view; null when the room has none at that location.</summary>
    public GameObject? CloseUp(int location)
        => Parts.Interaction.Views.IOs is { } ios && location >= 0 && location < ios.Count ? ios[location]?.GameObject : null;

    /// <summary>The picture of a room view by its layout name.</summary>
    public GameObject? View(string name)
    {
        foreach (var sub in Layout.subRooms)
            if (sub.views.Any(v => v.name == name) && Parts.Screen.GetRoomPanel(sub.index) is { } panel && panel.Transform.ChildCount > 0)
                return panel.Transform.GetChild(0).Find(name)?.GameObject;
        return null;
    }

    /// <summary>Shows the state of a picture with states (an overlay, a view, a close-up view); false when it has no such state.</summary>
    public static bool ShowState(GameObject? o, string state) => o?.GetComponent<LayoutStates>() is { } s && s.Show(state);

    // ---- controls ----

    /// <summary>What a spot's action does: "Name(i)" calls it with i, "Name" with 0; <paramref name="where"/> limits it to one view or close-up view.</summary>
    public void OnAction(string action, Action<int> handler, string where = "") => actions[(where, action)] = handler;

    /// <summary>The button the layout's spot became (after the scene is bound); null for an object without an action.</summary>
    public Button? ButtonOf(string name) => buttons.GetValueOrDefault(name);

    private void BindActions()
    {
        foreach (var (name, list) in byName)
            foreach (var go in list)
            {
                if (go.GetComponent<LayoutObjectRef>() is not { } source || source.Source.Text("action") is not { } action) continue;
                var (verb, arg) = ParseAction(action);
                if (!actions.TryGetValue((source.Where, verb), out var handler) && !actions.TryGetValue(("", verb), out handler)) continue;
                if (go.GetComponent<Image>() is not { } img) continue;
                var button = UiKit.Clickable(go, img);
                button.TransitionMode = Selectable.Transition.None;
                button.OnClick.AddListener(() => handler(arg));
                buttons.TryAdd(name, button);
            }
    }

    /// <summary>"PressDot(3)" → ("PressDot", 3); "TakeMeToCrack" → ("TakeMeToCrack", 0).</summary>
    public static (string verb, int arg) ParseAction(string action)
    {
        int open = action.IndexOf('(');
        if (open < 0 || !action.EndsWith(')')) return (action, 0);
        return int.TryParse(action.AsSpan(open + 1, action.Length - open - 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int arg)
            ? (action[..open], arg)
            : (action[..open], 0);
    }

    /// <summary>Item homes and spots that show together with another object of the layout follow it (an item home not while its item is taken).</summary>
    private void BindFollowers()
    {
        var items = Parts.Interaction.Items;
        foreach (var (_, list) in byName)
            foreach (var go in list)
            {
                var source = go.GetComponent<LayoutObjectRef>()!.Source;
                if (source.Text("shownWith") is not { } leaderName || Object(leaderName) is not { } leader) continue;
                int item = source.kind == "itemHome" ? items.GetItemIndex(source.item) : -1;
                followers.Add((go, leader, item));
                go.SetActive(false);
            }
    }

    protected override void LateUpdate()
    {
        var flags = Parts.Interaction.Items.itemStates;
        foreach (var (obj, leader, item) in followers)
        {
            bool shown = leader.ActiveSelf && (item < 0 || item >= flags.Length || !flags[item]);
            if (obj.ActiveSelf != shown) obj.SetActive(shown);
        }
    }

    /// <summary>Shows or hides objects (a null or destroyed one is skipped).</summary>
    public static void Show(IEnumerable<GameObject?> objects, bool shown)
    {
        foreach (var o in objects) if (o is not null && o && o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>Lights or darkens a glow picture that stays clickable (its alpha only).</summary>
    public static void Lit(GameObject? o, bool lit)
    {
        if (o?.GetComponent<Image>() is { } img) img.Color = img.Color.WithAlpha(lit ? 1f : 0f);
    }
}

/// <summary>A part of the temple's scene that binds itself to the layout's objects when it is added.</summary>
public interface IKeltharPart
{
    void Bind(KeltharScene scene);
}
