/*
 * Supplies the framework's interaction code with this room's settings as one InteractionProfile,
 * and defines the view class whose numbers those settings use. Profile is built once, when its
 * static class is initialised, and every reader shares that object. It passes the view class as a
 * type in ViewsType and casts Location members to int for HintsLocation and KeepActiveView, so
 * table and enum have to change together.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>The school of magic's interaction tables: how its items, doors, views, cursors and layout behave.</summary>
public static class TovraneInteraction
{
    /// <summary>
    /// RoomNames and RoomTracks run in parallel by room index, so a room added to one needs an
    /// entry at the same place in the other. Room 1, the Library, has track 9, which is
    /// HALLWAY_LIBRARY_AMBIANCE_LOOP in the Background list of TovraneMedia; -1 matches no entry
    /// there. BannerTitle translates when called: 10 and 0 have their own titles, and any other
    /// index, such as 7, gives Puzzle Solved.
    /// </summary>
    public static InteractionProfile Profile { get; } = new()
    {
        ViewsType = typeof(IOManager),
        Notice = PassingNotice.ReceiverWords,
        LogsFreeSlots = true,
        LogsGiveFromGame = true,
        FlightLock = FlightLock.Interactable,
        Pictures = ItemPictures.ShowAndHide,
        ItemBoxLocksButtons = true,
        SlotPanelTintsButton = true,
        HintsLocation = (int)IOManager.Location.HintsPanel,
        DoorLabelDesktopOnly = true,
        OpenDoorColor = Color.FromBytes(255, 255, 128),
        TargetsRegisterOnce = true,
        DoorGlowWhileItemTaken = [(4, 29)],
        RoomNames =
        [
            new("GRAND_HALL_NAME", "Grand Hall"), new("LIBRARY_NAME", "Library"), new("RELIC_ROOM_NAME", "Relic Room"),
            new("FROZEN_DUNGEON_NAME", "Frozen Dungeon"), new("POTIONS_ROOM_NAME", "Potions Room"), new("HEADMASTERS_OFFICE_NAME", "Headmaster's Office"),
            new("ASTRONOMY_NAME", "Astronomy"), new("", "Boss Fight"),
        ],
        RoomTracks = [0, 9, 10, 11, 12, -1, 13, -1],
        DisconnectFallback = "Disconnected from game servers: ",
        StartTextOn = new Color(0, 0, 0, 1),
        StartTextOff = new Color(0, 0, 0, 0.4f),
        LobbySettingsLocked = true,
        GooseAchievement = "TVX_GOLDEN_GOOSE",
        ArrowsDesktopOnly = true,
        DisabledArrowHidesMessage = true,
        BannerTitle = index => index switch
        {
            10 => Translate.Text("ITEM_CRAFTED", "Item Crafted!"),
            0 => Translate.Text("POTION_BREWED", "Potion Brewed!"),
            _ => Translate.Text("PUZZLE_SOLVED", "Puzzle Solved!"),
        },
        CraftingPictures = new Dictionary<string, int> { ["LongPole"] = 0, ["Pickaxe"] = 1, ["Mouse"] = 2, ["AnimatedMouse"] = 3, ["AnimatedMouse2"] = 3 },
        Cursors = CursorLifetime.WholeScene,
        OwnCursor = OwnCursor.Off,
        KeepActiveView = (int)IOManager.Location.PlanetPuzzle,
        ArrowsBrightOnPhones = true,
        Zoom = ZoomOwner.Detector,
        ZoomOutSeconds = 0.2f,
        TabletPanels =
        [
            new(new Vector3(1.13f, 1.13f, 1), Vector2.Zero),
            new(new Vector3(1.13f, 1.13f, 1), new Vector2(-100, 45)),
            new(new Vector3(1.13f, 1.13f, 1), new Vector2(-100, 45)),
        ],
        SafeAreaMultiplies = false,
        HoverRestsAtSceneScale = false,
    };
}

/// <summary>The school of magic's close-up views, by the locations of its table.</summary>
public sealed class IOManager : Rooms.IOManager
{
    /// <summary>
    /// Profile hands these values on as plain ints, so a renumbered member changes the settings
    /// without a compile error.
    /// </summary>
    public enum Location
    {
        /// <summary>
        /// Views run from 0 to 24 without a gap and Null stays outside them at -1, so the next free
        /// number is 25.
        /// </summary>
        Null = -1, TestPuzzle = 0, MagicMirror = 1, MusicChest = 2, StatuePlaque = 3, StarChart = 4, Telescope = 5, ConstellationChest = 6,
        PlanetPuzzle = 7, EnlargementPotion = 8, KetchupChest = 9, Bookshelf1 = 10, Bookshelf2 = 11, CraftingTable = 12, GiantRecipe = 13,
        AnimationRecipe = 14, PlanetDiagram = 15, MagicPaperChest = 16, PickaxeInstructions = 17, TorchIO = 18, BuildersNotes = 19,
        MagicTapeChest = 20, LibraryPoster = 21, CraftingTablePoster = 22, PressableBricks = 23, HintsPanel = 24,
    }

    /// <summary>
    /// Hides the base property and casts its result, storing nothing itself: null comes back when
    /// the base has no instance or holds one of another class.
    /// </summary>
    public static new IOManager? Instance => Rooms.IOManager.Instance as IOManager;
}

/// <summary>The school of magic's hover button (its settings buttons).</summary>
public sealed class SettingsButton : HoverButton;
