using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.fun.Rooms;

/// <summary>How the receiver of a passed item learns of it.</summary>
public enum PassingNotice
{
    /// <summary>The master sends the giver's name and the item's name; the receiver's client words the sentence.</summary>
    ReceiverWords,
    /// <summary>The master words the sentence in its own language and sends it as a game message.</summary>
    MasterWords,
}

/// <summary>Which pointers of the shared cursors a player sees of itself.</summary>
public enum OwnCursor
{
    /// <summary>The own pointer is turned off.</summary>
    Off,
    /// <summary>The own pointer stays on, drawn with alpha 0 (its collider stays usable).</summary>
    Invisible,
}

/// <summary>When a player's networked pointer exists.</summary>
public enum CursorLifetime
{
    /// <summary>From the room scene's start, one template for everyone.</summary>
    WholeScene,
    /// <summary>Only while the player has a close-up view open, one template per player index.</summary>
    WhileViewOpen,
}

/// <summary>How an item's flight home locks the inventory button.</summary>
public enum FlightLock
{
    /// <summary>The button is made not interactable (its icon tinted) and unlocked unless the settings are open.</summary>
    Interactable,
    /// <summary>The button component is switched off and on again.</summary>
    Component,
}

/// <summary>What the room pictures of items do as the shared flags change.</summary>
public enum ItemPictures
{
    /// <summary>A picture shows exactly when its flag is false (a reusable item the local player holds stays hidden).</summary>
    ShowAndHide,
    /// <summary>A picture (and its pickup's other objects) is hidden when its flag is true or a reusable item is held; nothing shows again.</summary>
    OnlyHide,
}

/// <summary>Where the zoomed flag and the zoom-out control of the pinch zoom live.</summary>
public enum ZoomOwner
{
    /// <summary>The zoomed flag in the layout manager, the zoom-out button on each zoomable view.</summary>
    Detector,
    /// <summary>The zoomed flag and the one zoom-out button in the panel manager.</summary>
    PanelManager,
}

/// <summary>A sub-room's name as the door label shows it.</summary>
public sealed record RoomName(string Key, string Fallback);

/// <summary>The tablet form of the three panel rects the layout pass scales.</summary>
public sealed record PanelScale(Vector3 Scale, Vector2 Position);

/// <summary>
/// Everything in which the rooms' interaction layers differ that is a value or a table: thresholds,
/// refusal and passing rules, what the item pictures and cursors do, colours, room names, end texts,
/// tablet scales. The framework reads a room only through its profile (and the room's
/// <see cref="RoomProfile"/>); what is the room's own code comes in through <see cref="RoomInteraction"/>'s hooks.
/// </summary>
public sealed record InteractionProfile
{
    // ---- the room's own classes ----

    /// <summary>The room's close-up views class (its own, with its location table); null: the framework's.</summary>
    public Type? ViewsType { get; init; }
    /// <summary>The room's class of an item by name; null (or a null answer): the framework's layout-driven item.</summary>
    public Func<string, Type?>? ItemClass { get; init; }

    // ---- items ----

    /// <summary>Passes allowed besides the same sub-room: (giver's sub-room, receiver's sub-room).</summary>
    public IReadOnlyList<(int From, int To)> ExtraPasses { get; init; } = [];
    public PassingNotice Notice { get; init; }
    /// <summary>The item hook before a give runs (room B's torch).</summary>
    public bool CallsOnPass { get; init; }
    /// <summary>The giver's client logs the receiver's free slots first.</summary>
    public bool LogsFreeSlots { get; init; }
    /// <summary>The master logs the free slots and the ownership of a game's give.</summary>
    public bool LogsGiveFromGame { get; init; }
    public FlightLock FlightLock { get; init; }
    /// <summary>A disabled item switches the inventory button on again.</summary>
    public bool DisabledItemFreesButton { get; init; }
    public ItemPictures Pictures { get; init; }
    /// <summary>The item box locks the hints, settings and inventory buttons while it is open.</summary>
    public bool ItemBoxLocksButtons { get; init; }
    /// <summary>The slot panel locks the inventory button with a tint (the other room switches it directly).</summary>
    public bool SlotPanelTintsButton { get; init; }
    /// <summary>Extra effects of a pickup by item name (room B's crystals).</summary>
    public IReadOnlyDictionary<string, string> PickupSounds { get; init; } = new Dictionary<string, string>();

    /// <summary>The hints panel's close-up location (its button keeps its state while that view is open).</summary>
    public int HintsLocation { get; init; } = -1;

    // ---- drop targets and doors ----

    /// <summary>Door labels show on desktop only (room A) or on every platform.</summary>
    public bool DoorLabelDesktopOnly { get; init; }
    public Color OpenDoorColor { get; init; }
    /// <summary>Drop targets register with the close-up views once at start (room A) or on every enable.</summary>
    public bool TargetsRegisterOnce { get; init; }
    /// <summary>On phones, doors still closed that glow while an item's flag is set: (door, item index).</summary>
    public IReadOnlyList<(int Door, int Item)> DoorGlowWhileItemTaken { get; init; } = [];
    /// <summary>Errors in a drop target's per-frame step are caught (room B).</summary>
    public bool TargetStepCatches { get; init; }

    // ---- panels ----

    /// <summary>The door-label names of the sub-rooms, by index (0 to 7).</summary>
    public IReadOnlyList<RoomName> RoomNames { get; init; } = [];
    /// <summary>Music track per sub-room entered in the game; -1 leaves the music.</summary>
    public IReadOnlyList<int> RoomTracks { get; init; } = [];
    /// <summary>Fallback of "DC_DEFAULT", the own-disconnect panel's text before the reason.</summary>
    public string DisconnectFallback { get; init; } = "Disconnected from game servers: ";
    /// <summary>The start label's colour when the start button can and cannot be pressed.</summary>
    public Color StartTextOn { get; init; } = Color.Black;
    public Color StartTextOff { get; init; } = new(0, 0, 0, 0.4f);
    /// <summary>The panel manager hides the settings button in the lobby and the filler and goose panels at start (room A).</summary>
    public bool LobbySettingsLocked { get; init; }
    /// <summary>The golden goose's achievement.</summary>
    public string GooseAchievement { get; init; } = "";
    /// <summary>Failures switching the disconnect and missing-video panels are caught (room B).</summary>
    public bool PanelSwitchCatches { get; init; }
    /// <summary>The panel manager shows the zoom tutorial at start on phones (room B; room A's content does it).</summary>
    public bool ZoomTutorialAtStart { get; init; }
    /// <summary>A room transition to this sub-room plays no door sound (room B's crevasse, 3); -1 none.</summary>
    public int SilentRoom { get; init; } = -1;

    // ---- navigation ----

    /// <summary>Arrow brightness reacts on desktop only, also when enabled (room A), or on hover on every platform.</summary>
    public bool ArrowsDesktopOnly { get; init; }
    /// <summary>A disabled arrow hides the game message (room A).</summary>
    public bool DisabledArrowHidesMessage { get; init; }

    // ---- banner ----

    /// <summary>The banner's title by index; null gives the fixed text "Puzzle Solved".</summary>
    public Func<int, string>? BannerTitle { get; init; }
    /// <summary>Banner indices the cutscene player shows before a cutscene.</summary>
    public IReadOnlyList<int> PuzzleSolveScenes { get; init; } = [5, 7, 9];
    /// <summary>The crafted item's picture of banner 10 by item name (room A), index into the crafting pictures.</summary>
    public IReadOnlyDictionary<string, int> CraftingPictures { get; init; } = new Dictionary<string, int>();

    // ---- close-up views and cursors ----

    public CursorLifetime Cursors { get; init; }
    public OwnCursor OwnCursor { get; init; }
    /// <summary>A close-up view kept active but invisible after every close-all (room A's planet puzzle, 7); -1 none.</summary>
    public int KeepActiveView { get; init; } = -1;
    /// <summary>The close-up frame has a close button of its own and the zoom-out button follows views (room B).</summary>
    public bool FrameCloseButton { get; init; }
    /// <summary>Closing views hides the game message on screen (room B).</summary>
    public bool CloseHidesMessage { get; init; }
    /// <summary>Arrow alpha after a close: 1 on phones and 0.4 elsewhere, unless zoomed (room A); always 0.4 (room B).</summary>
    public bool ArrowsBrightOnPhones { get; init; }
    /// <summary>The streamed cursor carries the board flag.</summary>
    public bool CursorCarriesBoard { get; init; }

    // ---- zoom and layout ----

    public ZoomOwner Zoom { get; init; }
    /// <summary>Seconds of the zoom-out button's eased return.</summary>
    public float ZoomOutSeconds { get; init; } = 0.2f;
    /// <summary>Tablet form of panel rects 0, 1 and 2 (the phone form is scale 1 at (0, 0)).</summary>
    public IReadOnlyList<PanelScale> TabletPanels { get; init; } = [];
    /// <summary>Reference resolutions of the canvases on tablets and phones.</summary>
    public Vector2 TabletReference { get; init; } = new(2360, 1770);
    public Vector2 PhoneReference { get; init; } = new(2133, 1280);
    /// <summary>Room B multiplies the panels by the phone's safe-area factor; room A sets it.</summary>
    public bool SafeAreaMultiplies { get; init; }

    // ---- hover buttons ----

    /// <summary>The hover button rests at its scene scale (room B) or at 1.</summary>
    public bool HoverRestsAtSceneScale { get; init; }
    public Color HoverTint { get; init; } = new(0.5f, 0.5f, 0.5f, 1);
    public Color HoverRest { get; init; } = Color.White;
}
