/*
 * Supplies the temple's settings and view numbers to the shared room framework, and holds almost
 * no behaviour of its own. The profile is a table of choices that names `IOManager` as the views
 * type, so the framework's close-up code and this room's location numbers meet there. Puzzle code
 * such as the disc wall compares the open close-up with those numbers. The only state kept here is
 * the pair of maze flags on the views object.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

/// <summary>The temple's interaction tables: how its items, doors, views, cursors and layout behave.</summary>
public static class KeltharInteraction
{
    /// <summary>
    /// Built once when the class is first used, then shared by every reader. Room numbers are
    /// positions in `RoomNames`, so its order matters: entry 2 is the Music Chamber and entry 3 the
    /// Chasm below it, which is the pair `ExtraPasses` allows and the one `Torch.OnPass` tests.
    /// </summary>
    public static InteractionProfile Profile { get; } = new()
    {
        ViewsType = typeof(IOManager),
        // From the music chamber one can reach down into the chasm, never the other way.
        ExtraPasses = [(2, 3)],
        Notice = PassingNotice.MasterWords,
        CallsOnPass = true,
        FlightLock = FlightLock.Component,
        DisabledItemFreesButton = true,
        Pictures = ItemPictures.OnlyHide,
        SlotPanelTintsButton = false,
        PickupSounds = new Dictionary<string, string> { ["YellowCrystal"] = "CollectGem", ["BlueCrystal"] = "CollectGem" },
        HintsLocation = (int)IOManager.Location.HintsPanel,
        DoorLabelDesktopOnly = false,
        OpenDoorColor = Color.FromBytes(223, 255, 128),
        TargetsRegisterOnce = false,
        TargetStepCatches = true,
        RoomNames =
        [
            new("ENTRANCE_NAME", "Temple Entrance"), new("TWO_CRYSTALS_ROOM_NAME", "Mural Chamber"), new("HOLE_UPSTAIRS_NAME", "Music Chamber"),
            new("HOLE_DOWNSTAIRS_NAME", "Chasm"), new("MOON_ROOM_UPSTAIRS_NAME", "Antechamber"), new("MOON_ROOM_DOWNSTAIRS_NAME", "Chasm"),
            new("SKULL_ROOM_NAME", "Skull Altar"), new("EXIT_ROOM_NAME", "Exit Hallway"),
        ],
        DisconnectFallback = "Disconnected from game servers Reason: ",
        StartTextOn = Color.FromBytes(99, 70, 0, 255),
        StartTextOff = Color.FromBytes(99, 70, 0, 102),
        GooseAchievement = "KELTHAR_GOLDEN_GOOSE",
        PanelSwitchCatches = true,
        ZoomTutorialAtStart = true,
        SilentRoom = 3,
        Cursors = CursorLifetime.WhileViewOpen,
        OwnCursor = OwnCursor.Invisible,
        FrameCloseButton = true,
        CloseHidesMessage = true,
        CursorCarriesBoard = true,
        Zoom = ZoomOwner.PanelManager,
        ZoomOutSeconds = 0.15f,
        TabletPanels =
        [
            new(new Vector3(1.12f, 1.12f, 1), Vector2.Zero),
            new(new Vector3(1.13f, 1.13f, 1), new Vector2(-100, 35)),
            new(new Vector3(1.12f, 1.12f, 1), new Vector2(-90, 0)),
        ],
        SafeAreaMultiplies = true,
        HoverRestsAtSceneScale = true,
    };
}

/// <summary>The temple's close-up views, by the locations of its table.</summary>
public sealed class IOManager : Rooms.IOManager
{
    /// <summary>
    /// Cast to int wherever a view is identified, so the numbers count as well as the names.
    /// </summary>
    public enum Location
    {
        /// <summary>
        /// Renumbering breaks matches with the location table: the disc sounds play only while the
        /// close-up number equals 8.
        /// </summary>
        Null = -1, TestPuzzle = 0, HintsPanel = 1, LeftStatue = 2, RightStatue = 3, FirstSymbols = 4, SecondSymbols = 5, SymbolsOrder = 6,
        StarPuzzle = 7, DiscPuzzle = 8, DotsPuzzle = 9, FloorMuralPuzzle = 10, UnlitMural = 11, CystalAltar = 12, SnakeBearBirdFish = 13,
        FishBird = 14, BearSnake = 15, Ropes = 16, RopeMusic = 17, MatrixInput = 18, BirdSnakeLion = 19, FullMoonTile = 20, HalfMoonTile = 21,
        LeftCrescentTile = 22, NoMoonTile = 23, RightCrescentTile = 24, SunTile = 25, LogicPuzzle = 26, MazeInfo = 27, MazeInput = 28,
        MoonInput = 29, MoonOutput = 30, MoonWindow = 31, Skull = 32,
    }

    /// <summary>
    /// Hides the base property to give the room's own type; null when the current views object is
    /// absent or of another class, so callers must check.
    /// </summary>
    public static new IOManager? Instance => Rooms.IOManager.Instance as IOManager;

    /// <summary>The maze's information view and its input view have been opened on this device.</summary>
    public bool mazeInputOpened, mazeInfoOpened;
}

/// <summary>The temple's hover button.</summary>
public sealed class AnimateButton : HoverButton
{
    /// <summary>
    /// Set at construction, in step with `HoverRestsAtSceneScale` in the profile.
    /// </summary>
    public AnimateButton() => restAtSceneScale = true;
}
