/*
 * Supplies the temple's media settings as one static table that KeltharRoom.Profile exposes as its
 * Media: hint order and titles, highlight conditions, background tracks, avatar style and panel
 * options. The values are fixed data, but the highlight predicates are functions, so their answer
 * depends on the HighlightContext they receive at each call. They combine two sources: item
 * questions put to the context (Taken, Held) and puzzle progress read through Puzzles. Names and
 * positions act as keys here, so the hint names must match between tables, and the track order
 * must match the indices used by the profile and by KeltharRules.
 */
using Zorvan.Engine;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms.Media;

namespace Zorvan.fun.Kelthar;

/// <summary>The temple's hints, music, portraits and panels.</summary>
public static class KeltharMedia
{
    /// <summary>
    /// Gives null when the context has no state or the state is not a GameState. The predicates
    /// rely on this: a property pattern such as "is { discPuzzle.isSolved: true }" is false on
    /// null, so nothing lights up without puzzle state. Predicates that look for an unfinished task
    /// bind p with "is { } p" first, so that a missing state is not mistaken for a task still to be
    /// done.
    /// </summary>
    private static PuzzleState? Puzzles(HighlightContext c) => (c.State as GameState)?.puzzleStates;

    /// <summary>
    /// Built once, when the class is initialised. Each name in HintNames has its entry in Titles,
    /// so a new hint needs both. Background is addressed by position: 0 is the lobby track, 1 the
    /// game track, and 2 is the one KeltharRules.ShowEnd starts. Disc slots count from 0 but their
    /// items from 1, so slot 0 lights HighlightDiscPuzzleIO while it is empty and item 1 is held.
    /// The disc highlights follow the order of taking: with item 1 taken and 2 and 3 not, only
    /// HighlightDiscTwo is true. HighlightSkull needs items 10, 12 and 14 taken and at least one of
    /// the first three keys unset.
    /// </summary>
    public static RoomMediaTables Tables { get; } = new()
    {
        Hints = new HintTables
        {
            // The panel lists the hints in the order the temple's steps come.
            HintNames =
            [
                "VaseButtonsSolution", "StarPuzzleHints", "DiscInputMinor", "DiscPuzzleSolution", "DotPuzzleMinor", "MuralTorch",
                "MuralFloorHints", "LightCrevasse", "RopePuzzleHints", "ExclusionMatrixHints", "DropRope", "MazePuzzleHints",
                "MoonPuzzleOne", "MoonPuzzleHighlights", "MoonPuzzleTwo", "DropAnimalMural", "LogicPuzzleHints",
            ],
            Titles = new Dictionary<string, HintDescription>
            {
                ["DiscInputMinor"] = new("DISC_INPUT_MINOR_TITLE", "Use the Three Discs"),
                ["DiscPuzzleSolution"] = new("DISC_PUZZLE_SOLUTION_TITLE", "Disc Puzzle Solution"),
                ["DotPuzzleMinor"] = new("DOT_PUZZLE_MINOR_TITLE", "Dots Puzzle Hints"),
                ["DropAnimalMural"] = new("DROP_ANIMAL_MURAL_TITLE", "Use the Animal Mural Piece"),
                ["DropRope"] = new("DROP_ROPE_TITLE", "Use the Rope"),
                ["ExclusionMatrixHints"] = new("EXCLUSION_MATRIX_HINTS_TITLE", "Exclusion Matrix Hints"),
                ["LightCrevasse"] = new("LIGHT_CREVASSE_TITLE", "Illuminate the Crevasse"),
                ["LogicPuzzleHints"] = new("LOGIC_PUZZLE_HINTS_TITLE", "Animal Mural Hints"),
                ["MazePuzzleHints"] = new("MAZE_PUZZLE_HINTS_TITLE", "Maze Puzzle Hints"),
                ["MoonPuzzleHighlights"] = new("MOON_PUZZLE_HIGHLIGHTS_TITLE", "Highlight Moon Puzzle Panels"),
                ["MoonPuzzleOne"] = new("MOON_PUZZLE_ONE_TITLE", "Moon Puzzle Hints - First Set"),
                ["MoonPuzzleTwo"] = new("MOON_PUZZLE_TWO_TITLE", "Moon Puzzle Hints - Second Set"),
                ["MuralFloorHints"] = new("MURAL_FLOOR_HINTS_TITLE", "Floor Mural Puzzle Hints"),
                ["MuralTorch"] = new("MURAL_TORCH_TITLE", "Use the Torch"),
                ["RopePuzzleHints"] = new("ROPE_PUZZLE_HINTS_TITLE", "Rope Puzzle Hints"),
                ["StarPuzzleHints"] = new("STAR_PUZZLE_HINTS_TITLE", "Star Puzzle Hints"),
                ["VaseButtonsSolution"] = new("VASE_BUTTONS_SOLUTION_TITLE", "Vase Puzzle Solution"),
            },
            Buckets = ["DiscPuzzle", "DotPuzzle", "LogicPuzzle", "DropRope", "ExclusionMatrix", "LightCrevasse", "MazePuzzle", "MoonPuzzle", "MuralFloor", "RopePuzzle", "StarPuzzle", "VaseButtons"],
            EmptyListKey = "HINTS_PANEL_MESSAGE",
            SolutionMarks = ("MoonPuzzleOne", "MoonPuzzleTwo"),
            Predicates = new Dictionary<string, Func<HighlightContext, bool>>
            {
                ["HighlightAfterEnteringRoom"] = _ => true,
                ["HighlightStarPuzzle"] = c => Puzzles(c) is { discPuzzle.isSolved: true },
                ["HighlightDiscOne"] = c => !c.Taken(1) && !c.Taken(2) && !c.Taken(3),
                ["HighlightDiscTwo"] = c => c.Taken(1) && !c.Taken(2) && !c.Taken(3),
                ["HighlightDiscThree"] = c => c.Taken(1) && c.Taken(2) && !c.Taken(3),
                ["HighlightDiscPuzzleIO"] = c => Puzzles(c) is { } p && Enumerable.Range(0, p.discPuzzle.discsInserted.Length).Any(i => !p.discPuzzle.discsInserted[i] && c.Held(i + 1)),
                ["HighlightYellowCrystal"] = c => !c.Taken(4) && Puzzles(c) is { dotsPuzzle.isSolved: true },
                ["HighlightCrystalAltar"] = c => Puzzles(c) is { } p && ((!p.secondRoomDropTasks.tasks[1] && c.Held(4)) || (!p.secondRoomDropTasks.tasks[2] && c.Held(6))),
                ["HighlightBlueCrystal"] = c => !c.Taken(6) && Puzzles(c) is { floorMuralPuzzle.isSolved: true },
                ["HighlightExclusionMatrixIOs"] = c => Puzzles(c) is { ropePuzzle.isSolved: true },
                ["HighlightManholeCover"] = c => Puzzles(c) is { } p && !p.moonRoomState.tasks[4],
                ["HighlightTopLeftPillar"] = c => Puzzles(c) is { } p && !p.moonRoomState.tasks[0],
                ["HighlightTopRightPillar"] = c => Puzzles(c) is { } p && !p.moonRoomState.tasks[1],
                ["HighlightBottomLeftPillar"] = c => Puzzles(c) is { } p && !p.moonRoomState.tasks[2],
                ["HighlightBottomRightPillar"] = c => Puzzles(c) is { } p && !p.moonRoomState.tasks[3],
                ["HighlightLogicPuzzleIO"] = c => !c.Taken(14) && Puzzles(c) is { logicPuzzle.isSolved: true },
                ["HighlightMazePuzzleIO"] = c => !c.Taken(10) && Puzzles(c) is { mazePuzzle.isSolved: true },
                ["HighlightMoonPuzzleIO"] = c => !c.Taken(12) && Puzzles(c) is { moonPuzzle.isSolved: true },
                ["HighlightSkull"] = c => c.Taken(10) && c.Taken(12) && c.Taken(14) && Puzzles(c) is { } p && p.skullState.keys.Take(3).Any(k => !k),
            },
        },
        Audio = new AudioTables
        {
            Background = [new("LobbyBg", true), new("GameBg", true), new("BadEndingBg", true)],
            LobbyEntry = 0,
        },
        Avatars = new AvatarTables
        {
            BuiltIn = Enumerable.Range(0, 8).Select(i => "avatar_" + i).ToArray(),
            // The temple's own scene writes names in black and brown; on the room's night panels they read in cream and gold.
            NormalColor = Color.FromBytes(245, 241, 230),
            TalkingColor = Color.FromBytes(244, 192, 90),
            AnnounceSound = "Typewriter",
            TypewriterReveal = true,
            LogPictureDownload = true,
        },
        Panels = new PanelTables { ReportsAchievements = true },
    };
}
