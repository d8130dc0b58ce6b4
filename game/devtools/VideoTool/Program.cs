/*
 * Turns the command line into one of four runs: a listing, manifests alone, single frames or full
 * renders. Main parses the arguments, checks the names and finds the repository before it draws,
 * then takes the clips one by one and stops at the first failure. Clips that rendered are
 * remembered, and after the loop they decide which rooms get a new manifest. The exit code is 0
 * for success, 1 for a failed run and 2 for a bad option or clip name.
 */
using System.Globalization;
using Zorvan.Engine.Video;

namespace Zorvan.VideoTool;

/// <summary>
/// Renders the game's scripted clips (see <see cref="Clip"/> for how to write one, README.md for the list).
/// <c>dotnet run --project game/devtools/VideoTool -- [NAME ...] [--list] [--frame SECONDS] [--out DIR]</c>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var names = new List<string>();
        double? frameAt = null;
        string? outDir = null;
        bool list = false, manifestsOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--list": list = true; break;
                // A missing, unreadable or negative time fails this guard and falls through to the
                // default case, which reports the option. The number takes a decimal point
                // whatever the system's language.
                case "--frame" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0:
                    frameAt = t; i++; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--manifests": manifestsOnly = true; break;
                case "--help" or "-h":
                    Console.WriteLine("usage: VideoTool [NAME ...] [--list] [--frame SECONDS] [--out DIR] [--manifests]");
                    Console.WriteLine("  no NAME renders every clip; --frame writes one PNG per clip instead of the video");
                    Console.WriteLine("  (under the temporary folder's zorvan-frames/ unless --out is given);");
                    Console.WriteLine("  --out writes under DIR instead of game/content;");
                    Console.WriteLine("  --manifests only writes the rooms' cutscene manifests from the files already rendered.");
                    return 0;
                default:
                    if (args[i].StartsWith('-')) { Console.Error.WriteLine($"Unknown or incomplete option {args[i]} (see --help)."); return 2; }
                    names.Add(args[i]);
                    break;
            }
        }
        var clips = Catalog.All;
        // The duration and path come from the made clip, so listing runs every clip's factory, but
        // needs neither the repository nor ffmpeg.
        if (list)
        {
            foreach (var (name, make) in clips)
            {
                var c = make();
                Console.WriteLine($"{name}\t{c.Duration:0.#} s\t{c.Output}.mp4");
            }
            return 0;
        }
        // Checked up front so a typo in the last name stops the run before the first clip is
        // rendered, and so the lookup in the loop cannot miss.
        var unknown = names.Where(n => !clips.ContainsKey(n)).ToList();
        if (unknown.Count > 0) { Console.Error.WriteLine($"No clip named {string.Join(", ", unknown)}. Clips: {string.Join(", ", clips.Keys)}."); return 2; }
        var repo = FindRepository();
        if (repo is null) { Console.Error.WriteLine("Run the tool inside the repository (no Zorvan.sln above the current folder)."); return 1; }
        var content = Path.Combine(repo, "game", "content");
        // The option moves just the output; art and sounds are still read from the content folder.
        var root = outDir ?? content;
        if (manifestsOnly) return WriteManifests(root, clips, _ => true, strict: true);
        var ffmpeg = VideoSystem.FindFfmpeg(null);
        // Single frames are drawn and saved by Skia alone, so they work without ffmpeg.
        if (ffmpeg is null && frameAt is null) { Console.Error.WriteLine("ffmpeg is not on PATH; it encodes the clips (apt-get install ffmpeg)."); return 1; }
        using var renderer = new Renderer(content, Path.Combine(repo, "engine", "Fonts"));
        var rendered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names.Count > 0 ? names : clips.Keys.ToList())
        {
            Clip clip;
            try { clip = clips[name](); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            if (frameAt is { } at)
            {
                // A look at a frame never lands among the content.
                var frames = outDir ?? Path.Combine(Path.GetTempPath(), "zorvan-frames");
                // Any folders in the clip's output path are kept, and 1.5 s ends the name in
                // _1.50s.png. Times that round to the same hundredth overwrite each other.
                var png = Path.Combine(frames, clip.Output + string.Create(CultureInfo.InvariantCulture, $"_{at:0.00}s.png"));
                renderer.WriteFrame(clip, at, png);
                Console.WriteLine($"{name}: frame at {at} s in {png}");
                continue;
            }
            Console.Write($"{name}: ");
            RenderResult result;
            // The filter covers the mixer's range errors, missing files and failed encodings, and
            // prints their message without a stack trace. Clips finished earlier keep their files,
            // but this exit skips the manifests.
            try { result = renderer.Render(clip, ffmpeg!, root, p => Console.Write(p < 1 ? $"{p:P0} " : "done ")); }
            catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or InvalidOperationException)
            {
                Console.WriteLine();
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            Console.WriteLine();
            foreach (var f in result.Files) Console.WriteLine($"  {Path.GetRelativePath(repo, f)} ({new FileInfo(f).Length / 1024.0:0.0} KB)");
            // A warning only: the file stays and the exit code does not change.
            if (result.VideoBytes > 1_000_000) Console.WriteLine($"  warning: {result.VideoBytes / 1e6:0.00} MB is over the 1 MB a clip may take");
            foreach (var s in clip.Subtitles)
            {
                // About 17 characters a second is an easy read; past 21 most players miss the end of the line.
                int chars = Math.Max(s.English.Length, s.Spanish.Length);
                // A line of 63 characters shown for 2.5 s reads at about 25 and is flagged; 50
                // characters read at 20 and pass.
                if (chars / (s.To - s.From) > 21) Console.WriteLine($"  warning: the subtitle at {s.From} s reads at {chars / (s.To - s.From):0} characters a second; give it longer");
            }
            rendered.Add(name);
        }
        // Just the rooms that hold a rendered clip are touched, and a missing file there is
        // reported without failing the run.
        if (frameAt is null && rendered.Count > 0) return WriteManifests(root, clips, set => rendered.Any(set.Holds), strict: false);
        return 0;
    }

    /// <summary>
    /// Rewrites the cutscene manifest of every room whose clips were rendered, so the digests always
    /// match the files. A room with clips not rendered yet (a first render into another folder) keeps
    /// its old manifest, which only fails the run when the manifests were asked for.
    /// </summary>
    private static int WriteManifests(string root, IReadOnlyDictionary<string, Func<Clip>> clips, Func<CutsceneSet, bool> which, bool strict)
    {
        foreach (var set in Catalog.Cutscenes.Where(which))
        {
            // Write digests all the files before it opens the manifest, so a missing one leaves
            // the old manifest whole. In a strict run the rooms handled before it have already
            // been rewritten.
            try { Console.WriteLine($"manifest: {set.Write(root, clips)}"); }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine($"manifest of room {set.GameId} not written: {e.Message}");
                if (strict) return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the current folder first, then from the program's own, so the tool also works
    /// when started elsewhere but built inside the repository. Null means neither path meets the
    /// solution file.
    /// </summary>
    internal static string? FindRepository()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zorvan.sln"))) return d.FullName;
        }
        return null;
    }
}
