/*
 * Ties clip names to the code that builds them, and cutscene names to clip names. The first table
 * holds a factory for each clip, so loading the catalog builds no clip from it; a clip is scripted
 * when its factory is called. The second table refers to clips by their string keys, not by
 * delegate, so a key renamed in one table must be renamed in the other, and the compiler will not
 * notice a mismatch. A null clip name marks a cutscene that has no video.
 */
using Zorvan.VideoTool.Clips;
using Zorvan.VideoTool.Clips.Tovrane;

namespace Zorvan.VideoTool;

/// <summary>Every clip the tool renders, by the name given on its command line.</summary>
public static class Catalog
{
    /// <summary>
    /// Keys match by ordinal comparison, so "fixture" does not find "Fixture". Entries are set
    /// through the indexer: a repeated key would silently replace the earlier factory instead of
    /// throwing. Errors in a clip's script, such as a subtitle running past its duration, surface
    /// when its factory runs, not when this table is built. Kelthar's classes are qualified because
    /// bare names like Intro resolve through the imported namespaces. The tutorial entries need
    /// lambdas to bind their two arguments.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<Clip>> All { get; } = new Dictionary<string, Func<Clip>>(StringComparer.Ordinal)
    {
        ["Fixture"] = FixtureClip.Make,
        ["Gallery_Tovrane"] = GalleryClips.Tovrane,
        ["Gallery_Kelthar"] = GalleryClips.Kelthar,
        ["Kelthar_Intro"] = Clips.Kelthar.Intro.Make,
        ["Kelthar_Enter_Temple"] = Clips.Kelthar.EnterTemple.Make,
        ["Kelthar_Crack"] = Clips.Kelthar.Crack.Make,
        ["Kelthar_Skull_Room"] = Clips.Kelthar.SkullRoom.Make,
        ["Kelthar_Escape_With_Skull"] = Clips.Kelthar.Endings.WithSkull,
        ["Kelthar_Escape_Without_Skull"] = Clips.Kelthar.Endings.WithoutSkull,
        ["Kelthar_Trapped"] = Clips.Kelthar.Endings.Trapped,
        ["Kelthar_Music_Room_Unlocked"] = Clips.Kelthar.DoorFilms.MusicRoom,
        ["Kelthar_Antichamber_Unlocked"] = Clips.Kelthar.DoorFilms.Antechamber,
        ["Tovrane_Wizard_Intro"] = Intro.Make,
        ["Tovrane_Ember_Spell"] = EmberSpell.Make,
        ["Tovrane_Frozen_Dungeon_Door"] = DungeonDoor.Make,
        ["Tovrane_Wizard_Battle_Intro"] = BattleIntro.Make,
        ["Tovrane_Wizard_Battle_Grandmaster"] = Grandmaster.Make,
        ["Tovrane_Wizard_Book_Bump"] = BookBump.Make,
        ["Tovrane_Wizard_Win"] = Win.Make,
        ["Tovrane_Wizard_Loose"] = Lose.Make,
        ["Tovrane_Ran_Out_Of_Time"] = TimeOut.Make,
        ["Tutorial_Ada_Phone"] = () => TutorialClips.Make("Ada", "Phone"),
        ["Tutorial_Ada_Tablet"] = () => TutorialClips.Make("Ada", "Tablet"),
        ["Tutorial_Bram_Phone"] = () => TutorialClips.Make("Bram", "Phone"),
        ["Tutorial_Bram_Tablet"] = () => TutorialClips.Make("Bram", "Tablet"),
        ["Tutorial_Ember_Phone"] = () => TutorialClips.Make("Ember", "Phone"),
        ["Tutorial_Ember_Tablet"] = () => TutorialClips.Make("Ember", "Tablet"),
    };

    /// <summary>
    /// Each room's cutscenes in the order of its cutscene table, by the names the table gives, with the
    /// clip that makes each (none for one the room plays as a scene animation), and where the manifest goes.
    /// </summary>
    public static IReadOnlyList<CutsceneSet> Cutscenes { get; } =
    [
        Clips.Kelthar.Cutscenes.Set,
        new("012", "seed/files/Cinematics/Tovrane/cutscenes.json",
        [
            ("Wizard_Intro", "Tovrane_Wizard_Intro"),
            ("Ember_Spell", "Tovrane_Ember_Spell"),
            ("Frozen_Dungeon_Door", "Tovrane_Frozen_Dungeon_Door"),
            ("Wizard_Battle_Intro", "Tovrane_Wizard_Battle_Intro"),
            ("Wizard_Battle_Grandmaster", "Tovrane_Wizard_Battle_Grandmaster"),
            ("Wizard_Book_Bump", "Tovrane_Wizard_Book_Bump"),
            ("Library_Lock", null),
            ("Wizard_Win", "Tovrane_Wizard_Win"),
            ("Wizard_Loose", "Tovrane_Wizard_Loose"),
            ("Ran_Out_Of_Time", "Tovrane_Ran_Out_Of_Time"),
        ]),
    ];
}
