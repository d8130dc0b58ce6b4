using SkiaSharp;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// The temple's nine cutscenes, where the game fetches them: the videos under
/// Cinematics/Kelthar/, the subtitles under Subtitles/001/&lt;name&gt;/, and the manifest of their
/// SHA-512 digests that the game checks its cache against.
/// </summary>
public static class Cutscenes
{
    /// <summary>The room's game id: its key in the manifest and the subtitle folders.</summary>
    public const string GameId = "001";
    public const string Manifest = "seed/files/Cinematics/Kelthar/cutscenes.json";

    /// <summary>The films in cutscene-id order: (name the game knows it by, clip name in the catalogue, file under seed/files/Cinematics/Kelthar/).</summary>
    internal static readonly (string video, string clip, string file)[] Films =
    {
        ("Intro", "Kelthar_Intro", "NoSubtitles/01_Kelthar_Intro"),
        ("Enter_Temple", "Kelthar_Enter_Temple", "NoSubtitles/02_Room_1_cinematic"),
        ("Crack", "Kelthar_Crack", "NoSubtitles/03_room_2_cinematic"),
        ("Skull_Room", "Kelthar_Skull_Room", "NoSubtitles/04_room_5_cinematic"),
        ("Escape_With_Skull", "Kelthar_Escape_With_Skull", "NoSubtitles/05_kelthar_success_cutscene"),
        ("Escape_Without_Skull", "Kelthar_Escape_Without_Skull", "NoSubtitles/06_kelthar_escape_cutscene"),
        ("Trapped", "Kelthar_Trapped", "NoSubtitles/07_kelthar_failure_cinematic"),
        ("Music_Room_Unlocked", "Kelthar_Music_Room_Unlocked", "New/kelthar_2nd+room_door+opening+compressed_1"),
        ("Antichamber_Unlocked", "Kelthar_Antichamber_Unlocked", "New/room+3+upstairs_door+opening_compressed_1"),
    };

    /// <summary>What the manifest lists, in cutscene-id order.</summary>
    public static CutsceneSet Set { get; } = new(GameId, Manifest, Films.Select(f => (f.video, (string?)f.clip)).ToList());

    /// <summary>A film's clip, with its video and subtitles where the game looks for them.</summary>
    internal static Clip New(string video, double seconds, int seed)
    {
        var (_, name, file) = Films.Single(f => f.video == video);
        var clip = new Clip(name, "seed/files/Cinematics/Kelthar/" + file, seconds)
        {
            SubtitleOutput = $"seed/files/Subtitles/{GameId}/{video}/{video}",
            Seed = seed,
            // Flat art compresses well: a little softer than the tool's default and with fewer whole
            // pictures keeps the longest film under 1 MB without visible loss at this size.
            Compression = 28,
            SoundKbps = 48,
            KeyframeSeconds = 8,
        };
        // Every picture is drawn 640 wide and so 384 high about the centre: the camera stays on it.
        clip.Camera.Bounds = new SKRect(0, 180 - 192, 640, 180 + 192);
        return clip;
    }
}
