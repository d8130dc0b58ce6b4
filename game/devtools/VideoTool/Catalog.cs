using Zorvan.VideoTool.Clips;

namespace Zorvan.VideoTool;

/// <summary>Every clip the tool renders, by the name given on its command line, and the rooms' cutscene manifests.</summary>
public static class Catalog
{
    /// <summary>The rooms' cutscenes: each set's manifest is rewritten when one of its films is rendered.</summary>
    public static IReadOnlyList<CutsceneSet> CutsceneSets { get; } = new[] { Clips.Kelthar.Cutscenes.Set };

    public static IReadOnlyDictionary<string, Func<Clip>> All { get; } = Build();

    private static Dictionary<string, Func<Clip>> Build()
    {
        var all = new Dictionary<string, Func<Clip>>(StringComparer.Ordinal)
        {
            ["Fixture"] = FixtureClip.Make,
            ["Gallery_Tovrane"] = GalleryClips.Tovrane,
            ["Gallery_Kelthar"] = GalleryClips.Kelthar,
        };
        foreach (var (name, make) in Clips.Kelthar.Cutscenes.Clips) all.Add(name, make);
        return all;
    }
}
