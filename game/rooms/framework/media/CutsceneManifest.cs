namespace Zorvan.fun.Rooms.Media;

// The manifest of the cutscene files on the asset host: one entry per game, one per video, with the
// SHA-512 digest (lower-case hex) of each video and of each language's subtitle file. The keys are
// the field names.

/// <summary>The manifest's root.</summary>
public sealed class CutsceneResponse
{
    public CutsceneData[]? cutscenes;
}

/// <summary>The videos of one game.</summary>
public sealed class CutsceneData
{
    public string gameId = "";
    public Cutscene[]? videos;
}

/// <summary>One video: its digest and its subtitle files' digests.</summary>
public sealed class Cutscene
{
    public string name = "";
    public string sha = "";
    public Subtitle[]? subtitles;
    /// <summary>Read and not used.</summary>
    public bool hasVideo;
}

/// <summary>One language's subtitle file of a video.</summary>
public sealed class Subtitle
{
    public string lang = "";
    public string sha = "";
}

/// <summary>Lookups in a manifest; what is not in it comes back empty, and an empty digest matches no file.</summary>
public static class CutsceneManifest
{
    /// <summary>The game's entry: the first whose id is the game's; null when there is none.</summary>
    public static CutsceneData? EntryOf(CutsceneResponse manifest, string gameId)
        => manifest.cutscenes?.FirstOrDefault(c => c is not null && c.gameId == gameId);

    /// <summary>The video of that name in the game's entry, or an empty one.</summary>
    public static Cutscene GetCutscene(CutsceneResponse manifest, string gameId, string filename)
        => EntryOf(manifest, gameId)?.videos?.FirstOrDefault(v => v is not null && v.name == filename) ?? new Cutscene();

    /// <summary>The subtitle file of a language, or an empty one.</summary>
    public static Subtitle GetSubtitle(Cutscene cutscene, string lang)
        => cutscene.subtitles?.FirstOrDefault(s => s is not null && s.lang == lang) ?? new Subtitle();

    /// <summary>Whether a file's digest, lower-cased, is the manifest's; an empty manifest digest matches nothing.</summary>
    public static bool Matches(string? manifestSha, string digest)
        => manifestSha is { Length: > 0 } && string.Equals(manifestSha, digest.ToLowerInvariant(), StringComparison.Ordinal);
}
