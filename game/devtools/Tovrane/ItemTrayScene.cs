using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Tovrane;

namespace Zorvan.Game;

/// <summary>
/// Room A's retired item tray on one screen: five containers, token templates in the order of the tray's
/// name table, a spare token on the table (every token counts towards the five), and buttons for the tray's
/// operations. Tokens are dragged by the pointer; one dropped on another changes places with it.
/// </summary>
public sealed class ItemTrayScene : SceneDefinition
{
    public const string SceneName = "TestItemTray";
    public static readonly Vector3 TrayHome = new(0, -40, 0);
    public const float ContainerSize = 120, ContainerGap = 10;

    /// <summary>The templates, by index: the tray's name table, index 9 standing for any other name.</summary>
    private static readonly Color[] Tints =
    [
        Color.FromBytes(205, 127, 50), Color.FromBytes(200, 200, 210), Color.FromBytes(240, 200, 60), Color.FromBytes(230, 180, 40),
        Color.FromBytes(230, 90, 120), Color.FromBytes(180, 140, 230), Color.FromBytes(150, 150, 120), Color.FromBytes(170, 150, 90),
        Color.FromBytes(120, 210, 230), Color.FromBytes(230, 230, 230), Color.FromBytes(140, 110, 90),
    ];

    public static readonly string[] TemplateNames =
    [
        "Copper Coin", "Silver Coin", "Gold Coin", "Golden Idol", "Jeweled Crown", "Confusion Dust",
        "Brig Key", "Counterfeit Idol", "Crystal Pendant", "Mystery Token", "Blunderbuss",
    ];

    public override string Name => SceneName;

    public override void Build()
    {
        var root = DevScreen.Canvas("ItemTrayCanvas", "Room A's retired item tray");
        root.GameObject.AddComponent<ColliderPointer>();
        // Tokens are touched by their colliders, which the pointer reaches only where no UI element is.
        root.Find("Background")!.GetComponent<Image>()!.RaycastTarget = false;
        // Positions on the table are local to its middle.
        var stage = UIFactory.CreateRect("Table", root);
        stage.StretchToParent();

        var trayObject = UIFactory.CreateImage(stage, UIFactory.RoundedSprite, Color.FromBytes(60, 48, 40), new Vector2(5 * (ContainerSize + ContainerGap) + ContainerGap, ContainerSize + 2 * ContainerGap), "Tray");
        trayObject.Type = Image.ImageType.Sliced;
        trayObject.RaycastTarget = false;
        trayObject.RectTransform.AnchoredPosition = new Vector2(TrayHome.X, TrayHome.Y);
        var go = trayObject.GameObject;
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.AddState(OldInventory.EmptyState);
        animator.AddState("Drop", new AnimationClip("Drop").LocalPosition(new Keyframe<Vector3>(0, new Vector3(15, 15, 0)), new Keyframe<Vector3>(0.4f, TrayHome, Ease.OutCubic)));
        animator.AddTransition(OldInventory.EmptyState, "Drop").OnTrigger(OldInventory.DropTrigger);
        animator.DefaultState = OldInventory.EmptyState;
        var tray = go.AddComponent<OldInventory>();
        for (int i = 0; i < 5; i++)
        {
            var c = UIFactory.CreateImage(trayObject.Transform, UIFactory.RoundedSprite, Color.FromBytes(92, 76, 62), new Vector2(ContainerSize, ContainerSize), "Container" + i.ToString(CultureInfo.InvariantCulture));
            c.Type = Image.ImageType.Sliced;
            c.RaycastTarget = false;
            c.RectTransform.AnchoredPosition = new Vector2((i - 2) * (ContainerSize + ContainerGap), 0);
            tray.itemContainers.Add(c.Transform);
        }

        var templates = UIFactory.CreateRect("Templates", stage);
        for (int i = 0; i < TemplateNames.Length; i++)
        {
            var t = Token(templates, TemplateNames[i], Tints[i]);
            t.SetActive(false);
            tray.itemTemplates.Add(t);
        }
        var spare = Token(stage, "Spare Token", Color.FromBytes(200, 200, 200));
        spare.RectTransform!.AnchoredPosition = new Vector2(-500, 90);

        // A note laid over the last container's corner: a token under it cannot be taken there.
        var note = UIFactory.CreateImage(stage, UIFactory.RoundedSprite, Color.FromBytes(250, 240, 190), new Vector2(70, 44), "Note");
        note.RectTransform.AnchoredPosition = new Vector2(2 * (ContainerSize + ContainerGap) + 30, TrayHome.Y + 30);
        UIFactory.CreateText(note.Transform, "note", 14, Color.Black, TextAnchor.MiddleCenter, "Caption").RectTransform.StretchToParent();

        var status = DevScreen.Label(root, "TrayText", "", 30, 70, 760, 90, 17);
        var readout = go.AddComponent<TrayReadout>();
        readout.text = status;
        void Answer(int a) => readout.lastAnswer = a;
        float x = 30, y = 560;
        void Button(string name, string label, Action act)
        {
            DevScreen.Button(root, name, label, act, x, y, 200, 40);
            x += 210;
            if (x > 900) { x = 30; y += 50; }
        }
        Button("GenerateButton", "Make a token", () => Answer(tray.GenerateItem()));
        Button("GoldCoinButton", "Make a gold coin", () => Answer(tray.GenerateSpecificItem("Gold Coin")));
        Button("CrystalBallButton", "Make a crystal ball", () => Answer(tray.GenerateSpecificItem("Crystal Ball")));
        Button("ResortButton", "Pack to the left", tray.ItemResort);
        Button("DestroyGoldButton", "Destroy a gold coin", () => tray.DestroySpecificItem("Gold Coin"));
        Button("CountButton", "Count the tokens", () => Answer(tray.CountMyItems()));
        Button("DropTrayButton", "Drop the tray in", tray.InventoryDrop);
        Button("TrayHomeButton", "Put the tray home", tray.GoHome);
        Button("BonusButton", "Bonus +10", () => tray.ChangeScoreBonus(10));
        Button("ResetFlagsButton", "Tokens usable again", tray.ResetItemUseFlags);
        go.SetActive(true);
    }

    private static GameObject Token(Transform parent, string name, Color color)
    {
        var image = UIFactory.CreateImage(parent, UIFactory.RoundedSprite, color, new Vector2(90, 90), name);
        image.Type = Image.ImageType.Sliced;
        image.RaycastTarget = false;
        var go = image.GameObject;
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
        go.AddComponent<OldItemHandler>();
        var caption = UIFactory.CreateText(go.Transform, name, 14, Color.Black, TextAnchor.MiddleCenter, "Caption");
        caption.RectTransform.StretchToParent();
        caption.RaycastTarget = false;
        return go;
    }
}

/// <summary>Lets 2D colliders take the pointer where no UI element is, while its scene is up (tokens are touched by their colliders).</summary>
public sealed class ColliderPointer : Behaviour
{
    private bool before;

    protected override void OnEnable()
    {
        var events = EventSystem.Current;
        before = events.RaycastColliders;
        events.RaycastColliders = true;
    }

    protected override void OnDisable() => EventSystem.Current.RaycastColliders = before;
}

/// <summary>The tray's numbers: its count, the last answer, the last roll and the bonus.</summary>
public sealed class TrayReadout : Behaviour
{
    public Text text = null!;
    public int lastAnswer;
    private OldInventory tray = null!;

    protected override void Awake() => tray = GetComponent<OldInventory>()!;

    protected override void Update()
    {
        var inv = CultureInfo.InvariantCulture;
        string value = "Tokens on the table: " + FindObjectsByType<OldItemHandler>().Count.ToString(inv) + "   last answer: " + lastAnswer.ToString(inv)
            + "\nLast roll: " + tray.D100.ToString(inv) + "   score bonus: " + tray.ReturnScoreBonus().ToString(inv)
            + "\nThe tray holds five; every token on the table counts, the spare one too. Drop a token on another to swap them.";
        if (text.Value != value) text.Value = value;
    }
}
