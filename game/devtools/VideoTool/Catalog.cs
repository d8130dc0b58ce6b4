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
    };
}
