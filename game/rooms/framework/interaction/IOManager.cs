using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The close-up views of a room (one at a time, by location) and the map, kept by the master, of the
/// view every player looks at. Each player reports its own view; the master streams the map through
/// this object's networked view; the map decides whose pointers a player sees (those in the same view)
/// and lets room code play sounds and show messages only to the players looking at a view.
/// </summary>
public class IOManager : Behaviour, IRoomViews, INetworkObservable
{
    /// <summary>The scene view id of the close-up views' networked object (the clock's is 1).</summary>
    public const int ViewId = 2;

    public static IOManager? Instance => Singleton.Get<IOManager>();

    public CanvasGroup? IOFrame;
    /// <summary>The view objects by location (null where a room has no view at a location).</summary>
    public List<CanvasGroup?> IOs = new();
    public GameStateManager? gameStateManager;
    public Button? closeButton;
    public GameObject? blocker;
    /// <summary>The local player's networked pointer while it exists.</summary>
    public GameObject? localCursor;
    public RaiseEventManager? raiseEventManager;
    /// <summary>Where every player's pointer is placed: the close-up frame's own space.</summary>
    public RectTransform cursorContainer = null!;
    public int localInventory = -1;
    public List<BoxCollider2D> collidersInRoom = new();

    private readonly Dictionary<string, PlayerCursor> cursors = new(StringComparer.Ordinal);
    private SyncedData synced = new();
    private int localLocation = -1;
    private InteractionProfile interaction = null!;
    private RecordCodec? codec;

    /// <summary>User id to that player's pointer.</summary>
    public Dictionary<string, PlayerCursor> PlayerCursors => cursors;
    public SyncedData syncedData { get => synced; set => synced = value ?? new SyncedData(); }
    /// <summary>The close-up view the local player looks at; -1 none.</summary>
    public int LocalLocation => localLocation;
    public int localPosition { get => localLocation; set => localLocation = value; }

    /// <summary>Room code's step before a puzzle spot opens its view: false stops the opening.</summary>
    public event Func<int, bool>? BeforeSpotOpens;
    /// <summary>A close-up view has been shown (after the framework's own steps).</summary>
    public event Action<int>? ViewOpened;
    /// <summary>A close-up view is being closed (before the local view becomes -1).</summary>
    public event Action<int>? ViewClosing;
    /// <summary>A puzzle control opened its view (room code marks hints and sets its board up).</summary>
    public event Action<int>? Activated;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        collidersInRoom = new List<BoxCollider2D>();
    }

    /// <summary>Sets the room's tables (the builder does, before the scene starts).</summary>
    public void Configure(InteractionProfile profile) => interaction = profile;

    protected override void Start()
    {
        gameStateManager ??= GameStateManager.Current;
        raiseEventManager ??= RaiseEventManager.Current;
        interaction ??= RoomInteraction.ProfileOf(gameStateManager)!;
        codec = gameStateManager?.Profile.Records.Codec;
        TurnOffAll(true);
        if (CanvasHelperManager.Instance is { } layout && GetComponent<CanvasHelper>() is { } fitter) fitter.ApplySafeArea(layout.LastSafeArea);
    }

    internal bool SpotOpening(int location)
    {
        if (BeforeSpotOpens is null) return true;
        foreach (Func<int, bool> step in BeforeSpotOpens.GetInvocationList())
            if (!step(location)) return false;
        return true;
    }

    internal void RaiseActivated(int location) => Activated?.Invoke(location);

    private RoomServices? Services => gameStateManager?.Services;

    // ---- opening and closing ----

    /// <summary>Opens a close-up view as the only open one: closes what is open (reporting -1), switches the room's targets off, shows it and reports it.</summary>
    public void OnlyTurnOn(int type)
    {
        TurnOffAll(true);
        foreach (var c in collidersInRoom) if (c && c.GameObject.ActiveInHierarchy) c.Enabled = false;
        TurnOn(type);
        localLocation = type;
        if (interaction.ArrowsBrightOnPhones) Log.Info("Turn off all Transitions");
        foreach (var arrow in EngineObject.FindObjectsByType<TransitionHandler>())
            if (arrow.image is { } img) img.Color = new Color(1, 1, 1, 0);
        raiseEventManager?.SendPlayerPositionMaster(false, UserId, type);
        ViewOpened?.Invoke(type);
    }

    /// <summary>Shows one close-up view (used by <see cref="OnlyTurnOn"/>).</summary>
    public void TurnOn(int type)
    {
        if (IOFrame is not null)
        {
            IOFrame.Alpha = 1;
            IOFrame.BlocksRaycasts = true;
        }
        var panels = PanelManager.Instance;
        if (interaction.FrameCloseButton && panels is { zoomedIn: true }) panels.EnableOrDisableZoomOutButton(false);
        if (type >= 0 && type < IOs.Count && IOs[type] is { } view)
        {
            view.GameObject.SetActive(true);
            view.Alpha = 1;
            view.BlocksRaycasts = true;
            view.Interactable = true;
        }
        if (interaction.FrameCloseButton) closeButton?.GameObject.SetActive(true);
        if (interaction.Cursors == CursorLifetime.WhileViewOpen) CreateMouse();
    }

    /// <summary>Closes every close-up view and reports that the local player looks at none.</summary>
    public void TurnOffAll(bool playSound)
    {
        if (IOFrame is null) return;
        IOFrame.Alpha = 0;
        IOFrame.BlocksRaycasts = false;
        var panels = PanelManager.Instance;
        if (interaction.FrameCloseButton)
        {
            closeButton?.GameObject.SetActive(false);
            if (panels is { zoomedIn: true }) panels.EnableOrDisableZoomOutButton(true);
        }
        for (int i = 0; i < IOs.Count; i++)
        {
            if (IOs[i] is not { } view) continue;
            bool keep = i == interaction.KeepActiveView;
            view.Alpha = 0;
            view.BlocksRaycasts = false;
            view.Interactable = false;
            view.GameObject.SetActive(keep);
        }
        if (localLocation >= 0) ViewClosing?.Invoke(localLocation);
        localLocation = -1;
        if (interaction.CloseHidesMessage && panels is not null)
        {
            StopRoutine("GameMessage", 1);
            panels.gameMessageParent.SetActive(false);
        }
        var arrows = EngineObject.FindObjectsByType<TransitionHandler>();
        if (interaction.ArrowsBrightOnPhones)
        {
            if (!(CanvasHelperManager.Instance?.IsZoomed ?? false))
            {
                float a = GameEngine.Current.Device.IsMobile ? 1f : 0.4f;
                foreach (var arrow in arrows) if (arrow.image is { } img) img.Color = new Color(1, 1, 1, a);
                Log.Info("Turn On all Transitions: " + arrows.Count.ToString(CultureInfo.InvariantCulture));
            }
        }
        else foreach (var arrow in arrows) if (arrow.image is { } img) img.Color = new Color(1, 1, 1, 0.4f);
        if (raiseEventManager is not null) raiseEventManager.SendPlayerPositionMaster(false, UserId, -1);
        if (playSound) Services?.Audio.PlaySFX("PuzzleClose");
        foreach (var c in collidersInRoom) if (c) c.Enabled = true;
        if (localCursor is not null && interaction.Cursors == CursorLifetime.WhileViewOpen)
        {
            DestroyMouse();
            localCursor = null;
        }
    }

    private string UserId => gameStateManager?.Client.UserId ?? "";

    // ---- the master's map ----

    /// <summary>On the master: a player's report of the view it looks at.</summary>
    public void ChangePlayerPositions(bool remove, string player, int position)
    {
        if (remove) synced.playerPositions.Remove(player);
        else synced.playerPositions[player] = position;
    }

    public void ChangePlayerCursors(bool remove, string player, PlayerCursor? cursor)
    {
        if (remove) cursors.Remove(player);
        else if (cursor is not null) cursors[player] = cursor;
    }

    public void SetLocalCursorColor(Color color)
    {
        if (cursors.TryGetValue(UserId, out var c) && c) c.SetColor(color);
    }

    public void AddColliderToList(BoxCollider2D? collider)
    {
        if (collider is not null) collidersInRoom.Add(collider);
    }

    public void RemoveColliderFromList(BoxCollider2D? collider)
    {
        if (collider is null || collidersInRoom.Count == 0) return;
        for (int i = 0; i < collidersInRoom.Count; i++)
            if (collidersInRoom[i] && collidersInRoom[i].GameObject == collider.GameObject)
            {
                collidersInRoom.RemoveAt(i);
                return;
            }
    }

    public RectTransform GetTransform() => cursorContainer;

    public void ShowSolution(int pictureIndex, string item) => PuzzleCompletion.Instance?.ShowSolution(pictureIndex, item);

    // ---- pointers ----

    /// <summary>The template name of the local player's pointer.</summary>
    public string CursorTemplate()
    {
        if (interaction.Cursors == CursorLifetime.WholeScene) return PlayerCursor.Template;
        return PlayerCursor.Template + (gameStateManager?.GetMyPlayerIndex() ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the local player's networked pointer.</summary>
    public void CreateMouse()
    {
        var client = gameStateManager?.Client;
        if (client is null || !client.InRoom || localCursor) return;
        if (interaction.Cursors == CursorLifetime.WhileViewOpen && gameStateManager!.GetMyPlayerIndex() < 0) return;
        localCursor = client.Instantiate(CursorTemplate(), Vector3.Zero, Quaternion.Identity);
    }

    public void DestroyMouse()
    {
        if (localCursor) gameStateManager?.Client.Destroy(localCursor!);
    }

    protected override void Update()
    {
        // A pointer for the whole scene once the room is joined (networked objects need the room), again after a rejoin.
        if (interaction.Cursors == CursorLifetime.WholeScene && !localCursor && gameStateManager is { Client.InRoom: true, LocalState: not null }) CreateMouse();
        UpdateCursorVisibility(localLocation);
    }

    /// <summary>Shows exactly the pointers of the players whose last report names the local player's open view.</summary>
    public void UpdateCursorVisibility(int current)
    {
        string me = UserId;
        foreach (var (user, location) in synced.playerPositions)
        {
            if (!cursors.TryGetValue(user, out var cursor) || !cursor) continue;
            bool own = user == me;
            if (current != -1 && location == current)
            {
                if (interaction.OwnCursor == OwnCursor.Off)
                {
                    if (own) cursor.TurnOff(); else cursor.TurnOn();
                }
                else
                {
                    cursor.TurnOn();
                    cursor.SetOwnAlpha(own ? 0f : 1f);
                }
            }
            else cursor.TurnOff();
        }
    }

    // ---- streaming the map ----

    private byte[]? sentMap;
    private readonly Dictionary<string, int> sentPlayers = new(), sentItems = new();

    private static bool Same(Dictionary<string, int> now, Dictionary<string, int> sent)
    {
        if (now.Count != sent.Count) return false;
        foreach (var (key, value) in now)
            if (!sent.TryGetValue(key, out var was) || was != value) return false;
        return true;
    }

    private static void Copy(Dictionary<string, int> from, Dictionary<string, int> to)
    {
        to.Clear();
        foreach (var (key, value) in from) to[key] = value;
    }

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        if (codec is null) return;
        if (stream.IsWriting)
        {
            // The map changes only when someone opens or closes a view: it is encoded again only then.
            if (sentMap is null || !Same(synced.playerPositions, sentPlayers) || !Same(synced.itemPositions, sentItems))
            {
                sentMap = codec.Encode(synced);
                Copy(synced.playerPositions, sentPlayers);
                Copy(synced.itemPositions, sentItems);
            }
            stream.SendNext(sentMap);
            return;
        }
        if (stream.ReceiveNext() is not byte[] bytes) return;
        if (!codec.TryDecode<SyncedData>(bytes, out var map, out var error))
        {
            Log.Warning("The close-up views' map from the master was refused: " + error?.Message);
            return;
        }
        synced = map!;
    }
}
