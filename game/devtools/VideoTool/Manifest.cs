using System.Security.Cryptography;
using System.Text.Json;

namespace Zorvan.VideoTool;

/// <summary>
/// A room's cutscenes as the game checks its downloads against them: for every cutscene, by its
/// name in the room's cutscene table, the SHA-512 of the video and of each subtitle file. A
/// cutscene that the room plays as a scene animation has no clip, and so no file.
/// </summary>
public sealed record CutsceneSet(string GameId, string Manifest, IReadOnlyList<(string VideoName, string? Clip)> Cutscenes)
{
    /// <summary>The subtitle languages every clip is written in.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "es"];

    public bool Holds(string clip) => Cutscenes.Any(c => c.Clip == clip);

    /// <summary>
    /// Writes the manifest (under <paramref name="root"/>, at <see cref="Manifest"/>) from the rendered
    /// files as they lie there now. Throws, naming the clip, when a file is missing: render it first.
    /// </summary>
    public string Write(string root, IReadOnlyDictionary<string, Func<Clip>> clips)
    {
        var videos = new List<object>();
        foreach (var (name, clipName) in Cutscenes)
        {
            if (clipName is null)
            {
                videos.Add(new { name, sha = "", subtitles = Array.Empty<object>(), hasVideo = false });
                continue;
            }
            var clip = clips[clipName]();
            var subtitles = clip.HasSubtitles
                ? Languages.Select(lang => (object)new { lang, sha = Digest(Path.Combine(root, clip.SubtitleOutput + "_" + lang + ".srt"), clipName) }).ToArray()
                : [];
            videos.Add(new { name, sha = Digest(Path.Combine(root, clip.Output + ".mp4"), clipName), subtitles, hasVideo = true });
        }
        var document = new { cutscenes = new[] { new { gameId = GameId, videos } } };
        var path = Path.Combine(root, Manifest);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(document, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return path;
    }

    /// <summary>The file's SHA-512 as 128 lower-case hexadecimal characters, the form the game compares.</summary>
    public static string Digest(string file, string clip)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Clip {clip}: {file} is not rendered yet; render the clip, then write the manifest.", file);
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA512.HashData(stream));
    }
}
