using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Zorvan.fun.Rooms.Media;

namespace Zorvan.Testing;

/// <summary>
/// Short cutscenes for room tests: every cutscene of both rooms published on the world's host as one
/// short clip (with English and Spanish subtitles where the room has them) and the manifest of their
/// digests, the way the rooms' own files are published, so that a game reaches its rooms' phases in a
/// few seconds of play.
/// </summary>
public static class CutsceneFixture
{
    /// <summary>Seconds of the clip every cutscene plays.</summary>
    public const double ClipSeconds = 2;
    public static readonly string[] Languages = ["en", "es"];
    public const string SubtitleLine = "The door opens.";

    private static readonly ConditionalWeakTable<TestWorld, object> installed = new();
    private static readonly Lazy<byte[]> clip = new(() => MakeClip(ClipSeconds));

    /// <summary>Publishes the short cutscenes of both rooms on the world's host, once per world.</summary>
    public static void EnsureInstalled(TestWorld world)
    {
        lock (installed)
        {
            if (installed.TryGetValue(world, out _)) return;
            Install(world, fun.Tovrane.TovraneRoom.Profile.GameId, fun.Tovrane.TovraneCutscenes.Tables);
            Install(world, fun.Kelthar.KeltharRoom.Profile.GameId, fun.Kelthar.KeltharCutscenes.Tables);
            installed.Add(world, new object());
        }
    }

    /// <summary>The clip's bytes.</summary>
    public static byte[] Clip => clip.Value;

    /// <summary>A subtitle file of the fixture's one line.</summary>
    public static byte[] Srt(string lang) => Encoding.UTF8.GetBytes($"1\n00:00:00,100 --> 00:00:01,900\n{SubtitleLine} [{lang}]\n");

    /// <summary>Publishes a room's cutscenes as <paramref name="video"/> (the fixture's clip when null), with subtitles and manifest.</summary>
    public static void Install(TestWorld world, string gameId, CutsceneTables media, byte[]? video = null)
    {
        var bytes = video ?? Clip;
        Install(world, gameId, media, _ => bytes);
    }

    /// <summary>Publishes a room's cutscenes, each as the clip <paramref name="videoOf"/> gives for its name, with subtitles and manifest.</summary>
    public static void Install(TestWorld world, string gameId, CutsceneTables media, Func<string, byte[]> videoOf)
    {
        var videos = new List<object>();
        foreach (var row in media.Cutscenes)
        {
            var subtitles = new List<object>();
            if (row.HasSubtitles)
                foreach (var lang in Languages)
                {
                    var srt = Srt(lang);
                    Write(world.ContentFile($"{media.SubtitlePath}/{gameId}/{row.VideoName}/{row.VideoName}_{lang}.srt"), srt);
                    subtitles.Add(new { lang, sha = Sha(srt) });
                }
            string sha = "";
            if (row.File.Length > 0)
            {
                var video = videoOf(row.VideoName);
                Write(world.ContentFile(row.File), video);
                sha = Sha(video);
            }
            videos.Add(new { name = row.VideoName, sha, subtitles, hasVideo = row.File.Length > 0 });
        }
        var manifest = new { cutscenes = new[] { new { gameId, videos } } };
        Write(world.ContentFile(media.ManifestPath), JsonSerializer.SerializeToUtf8Bytes(manifest));
    }

    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA512.HashData(bytes));

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A clip with a tone, made by ffmpeg; the game's own test clip where there is no ffmpeg (the cache needs none).</summary>
    public static byte[] MakeClip(double seconds)
    {
        var exe = Zorvan.Engine.Video.VideoSystem.FindFfmpeg(null);
        if (exe is null) return File.ReadAllBytes(Path.Combine(TestWorld.GameSeed, "files", "Cinematics", "Fixture", "Fixture.mp4"));
        var path = Path.Combine(Path.GetTempPath(), $"zorvan-cutscene-fixture-{Environment.ProcessId}-{Guid.NewGuid():N}.mp4");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc=s=160x90:r=30:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-f", "lavfi", "-i", $"sine=f=440:r=48000:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", "-shortest", path,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the cutscene test clip: " + err.Result);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
