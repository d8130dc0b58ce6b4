/*
 * Collects the room's hint, audio, avatar and panel settings in one RoomMediaTables object, built
 * once when the static class is initialised. Most of it is plain data, but the lambdas and
 * BricksText are stored as delegates and run only when called, so they answer from the state or
 * player count passed at that moment. The highlight predicates reach the puzzle records through
 * Puzzles, while the boss and timed-glow lambdas cast the state themselves. BricksText picks one
 * complete room list per player count: below two it returns an empty text, and six or more share
 * the last.
 */
using Zorvan.Engine;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>The school of magic's hints, music, portraits and panels.</summary>
public static class TovraneMedia
{
    /// <summary>
    /// Gives null when the context's state is missing or is not a GameState, and the predicates
    /// that use it turn that null into false, so nothing is highlighted before the room has its
    /// state. With a state present, HighlightBookShelves is true until the bookshelf puzzle is
    /// solved, and HighlightAfterRestrictedUnlocked turns true once the torch puzzle is. A new
    /// predicate should keep the same null pattern. The TimedGlows, BossSecondPhase and
    /// BossFightRunning lambdas do not come through here: they use a direct cast, which throws on a
    /// state of another type, so their callers must pass a GameState.
    /// </summary>
    private static PuzzleState? Puzzles(HighlightContext c) => (c.State as GameState)?.puzzleStates;

    /// <summary>
    /// Background is addressed by position, so new clips belong at the end; one inserted earlier
    /// shifts the numbers held elsewhere. LobbyEntry 14 is TVX-Lobby-Music, OnceCueEntry 1 is
    /// Paper_Wizard_Pre-Fight_Mixed, and RoomTracks in TovraneInteraction uses 0 and 9 to 13.
    /// Titles is looked up by exact, case-sensitive hint name, and the torch code passes the same
    /// strings, such as TorchPuzzleHints and NeedEmberSpell, so a rename has to reach both. Its
    /// indexer initialiser lets a repeated key silently replace the earlier row. BuiltIn is
    /// expanded once into eight names, avatar_0 to avatar_7, because Range takes a start and a
    /// count.
    /// </summary>
    public static RoomMediaTables Tables { get; } = new()
    {
        Hints = new HintTables
        {
            // The room's list and its records come with the room's puzzles.
            HintNames = [],
            Titles = new Dictionary<string, HintDescription>
            {
                ["AcquirePotionsKey"] = new("AQUIRE_POTIONS_KEY_TITLE", "Key to the Potions Room"),
                ["AfterMouseFight"] = new("AFTER_MOUSE_FIGHT_TITLE", "Using the Animated Mouse"),
                ["AnimationPotionHints"] = new("ANIMATION_POTION_HINTS_TITLE", "Brew the Animation Potion"),
                ["AnimationPotionIngredients"] = new("ANIMATION_POTION_INGREDIENTS_TITLE", "Animation Potion Ingredients"),
                ["AnimationPotionRecipe"] = new("ANIMATION_POTION_RECIPE_TITLE", "Complete Animation Potion Recipe"),
                ["BookshelfPuzzleHints"] = new("BOOKSHELF_PUZZLE_HINTS_TITLE", "Solve the Bookshelf Puzzle"),
                ["BossFight"] = new("BOSS_FIGHT_TITLE", "Help the Headmaster"),
                ["ConstellationChestHints"] = new("CONSTELLATION_CHEST_HINTS_TITLE", "Constellation Puzzle (Hint 2)"),
                ["ConstellationPuzzleOverall"] = new("CONSTELLATION_CHEST_OVERALL_TITLE", "Constellation Puzzle (Hint 1)"),
                ["FireGuyHints"] = new("FIRE_GUY_HINTS_TITLE", "Expel the Fire Spirit"),
                ["GiantPotionHints"] = new("GIANT_POTION_HINTS_TITLE", "Brew the Potion of Enlargement"),
                ["GiantPotionIngredients"] = new("GIANT_POTION_INGREDIENTS_TITLE", "Potion of Enlargement Ingredients"),
                ["GiantPotionRecipe"] = new("GIANT_POTION_RECIPE_TITLE", "Complete Potion of Enlargement Recipe"),
                ["HeadmasterPieces"] = new("HEADMASTER_PIECES_TITLE", "Headmaster Pieces"),
                ["IntricateKeyNoAnimMouse"] = new("INTRICATE_KEY_NO_ANIMMOUSE_TITLE", "Retrieve the Intricate Key"),
                ["NeedBuildersNotes"] = new("NEED_BUILDERS_NOTES_TITLE", "Statue Puzzle Requirements"),
                ["NeedEmberSpell"] = new("NEED_EMBERSPELL_TITLE", "Torch Puzzle Requirements"),
                ["NeedMagicIcePiece"] = new("NEED_MAGIC_ICE_PIECE_TITLE", "Use the Magic Tape"),
                ["OrigamiMouseNotAnimated"] = new("ORIGAMI_MOUSE_NOTANIMATED_TITLE", "Use the Origami Mouse"),
                ["PickUpLibraryKey"] = new("PICKUP_LIBRARY_KEY_TITLE", "Key to the Library"),
                // Each of these two rows shows its own title.
                ["PickUpPlanetDiagram"] = new("PICKUP_PLANET_DIAGRAM_TITLE", "Get the Planets Diagram"),
                ["PickUpRelicKey"] = new("PICKUP_RELIC_KEY_TITLE", "Key to the Relic Room"),
                ["PlanetPuzzle"] = new("PLANET_PUZZLE_TITLE", "Solve the Planet Puzzle"),
                ["PressableBricksHints"] = new("PRESSABLE_BRICKS_HINT_TITLE", "The Pressable Bricks"),
                ["SmallChest"] = new("SMALL_CHEST_HINT_TITLE", "Get the Magic Paper"),
                ["SoundPuzzleHints"] = new("SOUND_PUZZLE_HINT_TITLE", "Solve the Sound Puzzle"),
                ["StatueSolution"] = new("STATUE_SOLUTION_TITLE", "Statue Puzzle Solution"),
                ["TorchPuzzleHints"] = new("TORCH_PUZZLE_HINT_TITLE", "Solve the Torch Puzzle"),
            },
            Buckets =
            [
                "PotionsKey", "IntricateKey", "AnimationPotion", "AnimationPotionRecipe", "BookshelfPuzzleHints", "ConstellationPuzzle", "FireGuy",
                "GiantPotion", "GiantPotionRecipe", "StatuePuzzle", "TorchPuzzle", "LibraryKey", "PlanetPuzzle", "RelicKey", "PressableBricks",
                "SmallChest", "SoundPuzzle", "HeadmasterPieces", "BossFight",
            ],
            SolutionPenalty = new Dictionary<string, float> { ["SoundPuzzleHints"] = 2f, ["ConstellationChestHints"] = 2f },
            EmptyListKey = "HINTS_NO_HINTS",
            AdaptiveText = BricksText,
            RemindersInGameOnly = true,
            TimedGlows = [new TimedGlow("BookshelfPuzzleHints", s => !((GameState)s).puzzleStates.bookShelfPuzzle.isSolved)],
            Predicates = new Dictionary<string, Func<HighlightContext, bool>>
            {
                ["HighlightAfterEnteringRoom"] = _ => true,
                ["HighlightBookShelves"] = c => Puzzles(c) is { } p && !p.bookShelfPuzzle.isSolved,
                ["HighlightAfterRestrictedUnlocked"] = c => Puzzles(c) is { torchPuzzle.isSolved: true },
            },
        },
        Audio = new AudioTables
        {
            Background =
            [
                new("LOOP_AMBIANCE", true), new("Paper_Wizard_Pre-Fight_Mixed", false), new("Pre-Fight_Loop", true),
                new("Paperwiz_Stage_1_Loop", true), new("Paperwiz_Stage_2_Loop", true), new("Paper_Wizard_LoseCue_Mixed", false),
                new("Paper_Wizard_WinCue_Mixed", false), new("PAPERWIZ_MUSIC_WIN_SCREEN", true), new("PAPERWIZ_MUSIC_LOSING_SCREEN_LOOP", true),
                new("HALLWAY_LIBRARY_AMBIANCE_LOOP", true), new("RELICS_ROOM_AMBIANCE_LOOP", true), new("FROZEN_DUNGEON_AMBIANCE_LOOP", true),
                new("POTION_ROOM_AMBIANCE_LOOP", true), new("ASTRONOMY_ROOM_AMBIANCE_LOOP", true), new("TVX-Lobby-Music", true),
            ],
            LobbyEntry = 14,
            Instruments = new Dictionary<int, string> { [0] = "Skull", [1] = "Bag", [2] = "Harp", [3] = "Chain", [4] = "Cage", [5] = "Vase", [6] = "Tambourine", [7] = "Bell" },
            OnceCueEntry = 1,
            ForceFieldClips = ["ForceField_Stage1_Loop", "ForceField_Stage2_Loop"],
            SpellClip = "Spell_Loop",
            BossSecondPhase = s => ((GameState)s).puzzleStates.headMastersOfficeState.secondPhase,
            BossFightRunning = s => ((GameState)s).puzzleStates.headMastersOfficeState.allPiecesCollected,
        },
        Avatars = new AvatarTables
        {
            BuiltIn = Enumerable.Range(0, 8).Select(i => "avatar_" + i).ToArray(),
            NormalColor = Color.FromBytes(255, 255, 255),
            TalkingColor = Color.FromBytes(255, 200, 0),
            WaitingInGameStart = true,
            NoMarksInCutscene = true,
            AnnounceSound = "JoinGame",
            LogSeeAndHear = true,
        },
        Panels = new PanelTables { QuitPanel = true, CopyNotice = true, Screenshots = true },
    };

    /// <summary>The pressable-bricks hint: the rooms whose hidden bricks must be pressed together, by the number of players.</summary>
    public static string BricksText(int players) => players switch
    {
        < 2 => "",
        2 => Translate.Text("BRICKS_HINT_2", "You will have to simultaneously press hidden bricks in the following rooms: Restricted Area and Grand Hall"),
        3 => Translate.Text("BRICKS_HINT_3", "You will have to simultaneously press hidden bricks in the following rooms: Restricted Area, Grand Hall and Potions Room"),
        4 => Translate.Text("BRICKS_HINT_4", "You will have to simultaneously press hidden bricks in the following rooms: Restricted Area, Grand Hall, Potions Room and Relic Room"),
        5 => Translate.Text("BRICKS_HINT_5", "You will have to simultaneously press hidden bricks in the following rooms: Restricted Area, Grand Hall, Potions Room, Relic Room and Astronomy"),
        _ => Translate.Text("BRICKS_HINT_6", "You will have to simultaneously press hidden bricks in the following rooms: Restricted Area, Grand Hall, Potions Room, Relic Room, Observatory and Library"),
    };
}
