using Zorvan.VideoTool.Clips;

namespace Zorvan.VideoTool;

/// <summary>Every clip the tool renders, by the name given on its command line.</summary>
public static class Catalog
{
    public static IReadOnlyDictionary<string, Func<Clip>> All { get; } = new Dictionary<string, Func<Clip>>(StringComparer.Ordinal)
    {
        ["Fixture"] = FixtureClip.Make,
        ["Gallery_Tovrane"] = GalleryClips.Tovrane,
        ["Gallery_Kelthar"] = GalleryClips.Kelthar,
        ["Tutorial_Ada_Phone"] = () => TutorialClips.Make("Ada", "Phone"),
        ["Tutorial_Ada_Tablet"] = () => TutorialClips.Make("Ada", "Tablet"),
        ["Tutorial_Bram_Phone"] = () => TutorialClips.Make("Bram", "Phone"),
        ["Tutorial_Bram_Tablet"] = () => TutorialClips.Make("Bram", "Tablet"),
        ["Tutorial_Ember_Phone"] = () => TutorialClips.Make("Ember", "Phone"),
        ["Tutorial_Ember_Tablet"] = () => TutorialClips.Make("Ember", "Tablet"),
    };
}
