using System.Security.Cryptography;
using System.Text.Json;

namespace Zorvan.VideoTool;

/// <summary>
/// A room's cutscenes as its game fetches them: the game id, where the manifest goes (relative to
/// game/content), and the films in cutscene-id order by the name the game knows each by and the
/// clip that makes it.
/// </summary>
public sealed record CutsceneSet(string GameId, string Manifest, IReadOnlyList<(string Video, string Clip)> Films);

/// <summary>
/// Writes a room's cutscene manifest from the files on disk: the lower-case SHA-512 of every video
/// and of its subtitle file in each language. The game compares its cache with these digests on
/// every join, so the manifest is rewritten whenever one of its films is rendered.
/// </summary>
public static class CutsceneManifest
{
    /// <summary>The languages the renderer writes subtitles in, in its order.</summary>
    public static IReadOnlyList<string> Languages { get; } = new[] { "en", "es" };

    /// <summary>The manifest's JSON; throws naming the first file that is missing.</summary>
    public static string Build(CutsceneSet set, Func<string, Clip> clips, string root)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("cutscenes");
            json.WriteStartObject();
            json.WriteString("gameId", set.GameId);
            json.WriteStartArray("videos");
            foreach (var (video, clipName) in set.Films)
            {
                var clip = clips(clipName);
                json.WriteStartObject();
                json.WriteString("name", video);
                json.WriteString("sha", Digest(Path.Combine(root, clip.Output + ".mp4")));
                json.WriteStartArray("subtitles");
                if (clip.HasSubtitles)
                {
                    foreach (var lang in Languages)
                    {
                        json.WriteStartObject();
                        json.WriteString("lang", lang);
                        json.WriteString("sha", Digest(Path.Combine(root, clip.SubtitleOutput + "_" + lang + ".srt")));
                        json.WriteEndObject();
                    }
                }
                json.WriteEndArray();
                json.WriteBoolean("hasVideo", true);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the manifest under <paramref name="root"/> and returns its path.</summary>
    public static string Write(CutsceneSet set, Func<string, Clip> clips, string root)
    {
        var text = Build(set, clips, root);
        var path = Path.Combine(root, set.Manifest);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The file's SHA-512 as 128 lower-case hexadecimal characters.</summary>
    public static string Digest(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"The manifest needs {file}; render its clip first.", file);
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA512.HashData(stream));
    }
}
