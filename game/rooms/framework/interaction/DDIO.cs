using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms;

/// <summary>
/// A target on a 2D box collider. Tagged "DDIO" it is a drop target that takes the items it lists;
/// tagged "PlayerSlot" on a portrait, it lists what can be given to that player. With a room index it is
/// a door that names the room behind it while the pointer is over it.
/// </summary>
public sealed class DDIO : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const string TargetTag = "DDIO";
    public const string PlayerSlotTag = "PlayerSlot";

    /// <summary>The names of the items this target takes (its item templates).</summary>
    public List<string> useableItems = new();
    /// <summary>Not switched off by the close-up views (targets inside a close-up view).</summary>
    public bool exemptFromColliderList;
    /// <summary>An item used here flies back to the bar.</summary>
    public bool returnItemToPlayer;
    /// <summary>The sub-room behind this door; -1: not a door.</summary>
    public int roomIndex = -1;
    public bool isOverDoor;
    public BoxCollider2D? myCollider;
    public bool colliderAdded;
    /// <summary>The glow that shows an open door on phones; null for none.</summary>
    public HighlightBehaviour? highlight;

    private List<string> names = new();
    private InteractionProfile? interaction;
    private float wordAlpha;

    public List<string> useableItemNames { get => names; set => names = value ?? new(); }

    protected override void Awake()
    {
        names = new List<string>(useableItems);
        myCollider = GetComponent<BoxCollider2D>();
        interaction = RoomInteraction.ProfileOf(GameStateManager.Current);
    }

    private bool LabelsHere => !(interaction?.DoorLabelDesktopOnly ?? false) || !GameEngine.Current.Device.IsMobile;

    protected override void Start()
    {
        if (interaction?.TargetsRegisterOnce ?? true) Register();
    }

    protected override void OnEnable()
    {
        if (interaction is { TargetsRegisterOnce: false }) Register();
        if (roomIndex >= 0 && PanelManager.Instance is not null && LabelsHere) SetOnMouseExit();
    }

    protected override void OnDisable()
    {
        if (interaction is { TargetsRegisterOnce: false } && !exemptFromColliderList && IOManager.Instance is { } io && myCollider is not null)
        {
            io.RemoveColliderFromList(myCollider);
            colliderAdded = false;
        }
        if (roomIndex >= 0 && PanelManager.Instance is not null && LabelsHere) SetOnMouseExit();
    }

    private void Register()
    {
        if (colliderAdded || exemptFromColliderList || IOManager.Instance is not { } io || myCollider is null || !myCollider.Enabled) return;
        io.AddColliderToList(myCollider);
        colliderAdded = true;
    }

    public void OnPointerEnter(PointerEventData e) => SetOnMouseEnter();
    public void OnPointerExit(PointerEventData e) => SetOnMouseExit();

    /// <summary>The pointer came over a door: its room's name fades in beside the pointer, in grey while the door is closed.</summary>
    public void SetOnMouseEnter()
    {
        if (roomIndex < 0 || !LabelsHere || PanelManager.Instance is not { roomText: { } label } panels) return;
        isOverDoor = true;
        label.Color = label.Color.WithAlpha(0);
        bool open = GameStateManager.Current?.GetDoorState(roomIndex) ?? false;
        var c = open ? interaction?.OpenDoorColor ?? Color.White : new Color(0.5f, 0.5f, 0.5f, 1);
        label.Color = c.WithAlpha(0);
        var names = panels.roomNames;
        label.Value = roomIndex < names.Count ? names[roomIndex] : "";
        StartRoutine(FadeWord(label, true));
    }

    public void SetOnMouseExit()
    {
        if (PanelManager.Instance is { roomText: { } label }) label.Color = label.Color.WithAlpha(0);
        isOverDoor = false;
    }

    /// <summary>Fades the label in (2 per second) while the pointer stays over the door, or out.</summary>
    public IEnumerator FadeWord(Text text, bool fadeIn)
    {
        if (fadeIn)
        {
            wordAlpha = 0;
            text.Color = text.Color.WithAlpha(0);
            while (wordAlpha < 2 && isOverDoor)
            {
                wordAlpha += 2 * Time.DeltaTime;
                text.Color = text.Color.WithAlpha(Math.Min(1f, wordAlpha));
                yield return null;
            }
            yield break;
        }
        wordAlpha = text.Color.A;
        while (wordAlpha > 0)
        {
            wordAlpha -= 2 * Time.DeltaTime;
            text.Color = text.Color.WithAlpha(Math.Max(0f, wordAlpha));
            yield return null;
        }
    }

    protected override void Update()
    {
        if (roomIndex < 0) return;
        if (interaction?.TargetStepCatches ?? false)
        {
            try { Step(); }
            catch (Exception) { }
        }
        else Step();
    }

    private void Step()
    {
        if (isOverDoor && LabelsHere && PanelManager.Instance is { roomText: { } label })
        {
            var p = Input.MousePosition;
            label.Transform.Position = new Vector3(p.X, p.Y + 15, label.Transform.Position.Z);
        }
        if (!GameEngine.Current.Device.IsMobile || highlight is null) return;
        var m = GameStateManager.Current;
        if (m?.LocalState is null) return;
        bool glow = m.GetDoorState(roomIndex);
        if (!glow && interaction is not null && DDItemManager.Instance?.itemStates is { } flags)
            foreach (var (door, item) in interaction.DoorGlowWhileItemTaken)
                if (door == roomIndex && item >= 0 && item < flags.Length && flags[item]) glow = true;
        if (glow) highlight.SetImageActive(true);
    }
}

/// <summary>A pickup in the room: a tap asks the master for the item, unless the bar is full.</summary>
public sealed class ItemAcquire : Behaviour, IPointerClickHandler
{
    public string itemName = "";
    /// <summary>Set in the scene; nothing reads it.</summary>
    public bool hideAfterAcquire;
    /// <summary>Objects hidden together with the pickup's picture (room B).</summary>
    public List<GameObject> otherItems = new();

    public void OnPointerClick(PointerEventData e) => GiveItem();

    public void GiveItem()
    {
        var items = DDItemManager.Instance;
        var m = GameStateManager.Current;
        if (items is null || m is null) return;
        if (items.GetOpenInventorySlots(m.GetMyPlayerIndex()) <= 0)
        {
            items.ShowItemMessage(Translate.Text("INVENTORY_FULL", "You can't collect this item. Your inventory is full."));
            return;
        }
        items.GiveItemToLocalPlayer(itemName, Transform.Position);
        var audio = m.Services.Audio;
        audio.PlaySFX("AcquireItem");
        if (items.Interaction?.PickupSounds.TryGetValue(itemName, out var extra) == true) audio.PlaySFX(extra);
    }
}

/// <summary>The marker of a piece of a drag-and-drop board (room B); the boards find their pieces by it.</summary>
public sealed class Draggable : Behaviour
{
    /// <summary>The board the piece belongs to.</summary>
    public Behaviour? dragDropPuzzleManager;
    /// <summary>The piece's index in that board.</summary>
    public int dragIndex;
}

/// <summary>What runs when a hand-over of a networked object's ownership to this client ended (room B); bound by the scene.</summary>
public sealed class OwnershipCallbackHolder : Behaviour, Kelthar.IOwnershipCallbackHolder
{
    public Func<bool>? ownershipCallback;
    public Func<bool>? ownershipFallback;

    public void OwnershipCallback() => ownershipCallback?.Invoke();
    public void OwnershipFallback() => ownershipFallback?.Invoke();
}
