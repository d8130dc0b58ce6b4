/*
 * Builds a canvas on which a connector joins a room, two buttons make and remove networked
 * squares, and a text block reports the connection. Build registers MakeTestObject as the factory
 * for the test-object template in the client's default pool, and constructs the manager's pool
 * over that default pool. The manager hands its pool to the client in Start, so everything it
 * needs must be set before its object is activated. TestObjectLook and ConnectorReadout then poll
 * the network state in Update and rewrite their texts only when the words differ.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Game;

/// <summary>
/// Room B's connector on a plain screen, for trying networked objects: every window that opens it with the
/// same base name (<see cref="TestGameStateScene.RoomSetting"/>) meets in "base name + Kelthar"; the master
/// makes and removes room-owned test objects, and touching one asks its owner for it.
/// </summary>
public sealed class KeltharConnectorScene : SceneDefinition
{
    public const string SceneName = "TestConnectorKelthar";

    public override string Name => SceneName;

    /// <summary>
    /// Entry 0, the grey, is what an object without a controller gets; other entries are picked by
    /// the owner's actor number.
    /// </summary>
    public static readonly Color[] OwnerColors =
    [
        Color.FromBytes(120, 124, 140), Color.FromBytes(230, 90, 80), Color.FromBytes(90, 170, 240), Color.FromBytes(110, 200, 110),
        Color.FromBytes(240, 190, 70), Color.FromBytes(190, 110, 220), Color.FromBytes(80, 200, 200), Color.FromBytes(240, 140, 190), Color.FromBytes(200, 200, 200),
    ];

    public override void Build()
    {
        var engine = GameEngine.Current;
        var root = DevScreen.Canvas("KeltharConnectorCanvas", "Room B connector: networked objects");
        var objects = UIFactory.CreateRect("TestObjects", root);
        UIFactory.PlaceTopLeft(objects, 30, 330, 1220, 160);
        var row = objects.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;

        var client = RoomNetwork.For(engine);
        // Spawn passes this same template name to the client, so the two must stay equal. The
        // lambda captures the row, which gives each new square its parent.
        client.DefaultPool.Register(LMultiplayerManager.TestObjectTemplate, go => MakeTestObject(go, objects));

        var managerObject = new GameObject("LMultiplayerManager", root);
        // Stays inactive until the end of Build, so that Start and Update find roomName, pool,
        // connector and text already filled in.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<LMultiplayerManager>();
        manager.roomName = Prefs.GetString(TestGameStateScene.RoomSetting, TestGameStateScene.DefaultRoom);
        // The manager's Start assigns this to the client's PrefabPool ahead of base.Start; left
        // null, the client would keep the pool it has.
        manager.pool = new NetworkObjectPool(client.DefaultPool, fun.Kelthar.Managers.VoiceManager.VoiceTemplate);
        var readout = managerObject.AddComponent<ConnectorReadout>();
        readout.connector = manager;
        readout.text = DevScreen.Label(root, "ConnectionText", "", 30, 70, 900, 240);
        DevScreen.Button(root, "SpawnButton", "Make a test object", manager.Spawn, 1030, 80);
        DevScreen.Button(root, "DespawnButton", "Remove a test object", manager.DeSpawn, 1030, 140);
        DevScreen.Label(root, "Hint", "Touch a test object to ask its owner for it.", 30, 510, 1220, 30, 18, DevScreen.Dim);
        managerObject.SetActive(true);
    }

    /// <summary>The test object: a square in its owner's colour that says whose it is.</summary>
    private static void MakeTestObject(GameObject go, Transform objects)
    {
        // Comes first because SizeDelta below is reached through go.RectTransform, with no null
        // check.
        go.AddComponent<RectTransform>();
        // DeSpawn looks for its target by this tag alone.
        go.Tag = LMultiplayerManager.RespawnTag;
        go.Transform.SetParent(objects, false);
        go.RectTransform!.SizeDelta = new Vector2(150, 150);
        var image = go.AddComponent<Image>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = Image.ImageType.Sliced;
        // Must precede TestObject and TestObjectLook: both look the view up once, in Awake, and
        // without it the touch request and the colouring quietly do nothing.
        go.AddComponent<NetworkView>();
        go.AddComponent<TestObject>();
        var label = UIFactory.CreateText(go.Transform, "", 18, Color.Black, TextAnchor.MiddleCenter, "OwnerText");
        label.RectTransform.StretchToParent();
        // The label covers the whole square, so it is kept out of raycasts and a touch lands on
        // the image.
        label.RaycastTarget = false;
        var look = go.AddComponent<TestObjectLook>();
        look.image = image;
        look.label = label;
    }
}

/// <summary>Colours a test object by its owner and names the owner on it; the object is named by its view ("TestObject 999").</summary>
public sealed class TestObjectLook : Behaviour, INetworkInstantiateCallback
{
    public Image image = null!;
    public Text label = null!;
    private NetworkView? view;

    protected override void Awake() => view = GetComponent<NetworkView>();

    public void OnNetworkInstantiate(NetworkMessageInfo info) => GameObject.Name = "TestObject " + info.View.ViewID.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (view is null) return;
        var owner = view.Controller;
        int actor = owner?.ActorNumber ?? 0;
        // The remainder keeps the index inside the nine colours: actor 3 gets entry 3, actor 9
        // wraps to entry 0 and actor 10 to entry 1.
        image.Color = KeltharConnectorScene.OwnerColors[actor % KeltharConnectorScene.OwnerColors.Length];
        string text = "#" + view.ViewID.ToString(CultureInfo.InvariantCulture) + "\n" + (owner is null ? "room" : owner.NickName) + (view.IsMine ? "\n(yours)" : "");
        if (label.Value != text) label.Value = text;
    }
}

/// <summary>The connection and the players in the room, for the connector scenes.</summary>
public sealed class ConnectorReadout : Behaviour
{
    public DeveloperConnector connector = null!;
    public Text text = null!;
    /// <summary>
    /// Reused by every Update, which clears it before writing.
    /// </summary>
    private readonly StringBuilder sb = new();

    protected override void Update()
    {
        var client = RoomNetwork.For(GameEngine.Current);
        sb.Clear();
        sb.Append("Room service: ").Append(client.State);
        if (client.InRoom) sb.Append(" in ").Append(client.CurrentRoom!.Name).Append(" (at most ").Append(client.CurrentRoom.MaxPlayers.ToString(CultureInfo.InvariantCulture)).Append(')');
        sb.AppendLine().Append("Device: ").Append(client.AuthValues?.UserId ?? "-").Append(" as ").Append(client.NickName).AppendLine();
        // The message shows only in the Disconnected state, so an old one vanishes as soon as the
        // client leaves that state.
        if (client.State == ClientState.Disconnected && client.LastDisconnectMessage.Length > 0)
            sb.Append("Disconnected: ").Append(client.LastDisconnectMessage).AppendLine();
        if (connector.LastJoinFailure.Length > 0) sb.Append("The room was refused: ").Append(connector.LastJoinFailure).AppendLine();
        // A local master with actor number 2 and the nickname Guest reads "#2  Guest  (master)  <-
        // you".
        foreach (var p in client.PlayerList)
            sb.Append('#').Append(p.ActorNumber.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(p.NickName)
              .Append(p.IsMasterClient ? "  (master)" : "").Append(p.IsLocal ? "  <- you" : "").AppendLine();
        string value = sb.ToString();
        if (text.Value != value) text.Value = value;
    }
}
