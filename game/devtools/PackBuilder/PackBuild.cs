/*
 * Turns one room folder into a zip pack plus a catalogue file per environment, and skips the work
 * when the sources are unchanged. Build reads pack.json through ReadPackInfo, checks the layout
 * against the art, gathers the sounds, then compares a SourceHash of them with the .pack-source
 * file kept beside the pack. If they differ, Rasterizer draws the pictures in parallel, and the
 * sorted entries are zipped to a temporary file that replaces the pack. Measure then reads the
 * finished file for the catalogues, and the source stamp is written last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvan.fun.Rooms.Layout;

namespace Zorvan.PackBuilder;

/// <summary>What a room folder's pack.json says: the room's label, scene and where its pack and catalogues go.</summary>
public sealed class PackInfo
{
    /// <summary>
    /// These five values go into file paths or, unescaped, into the catalogue's JSON, so
    /// ReadPackInfo refuses an empty one or one with other characters.
    /// </summary>
    public string label = "";
    public string scene = "";
    /// <summary>The room's folder under the platform folder of the content host ("TVX").</summary>
    public string folder = "";
    public string catalogue = "";
    public string pack = "";
    /// <summary>Sound folders, relative to the room folder; the room's own first.</summary>
    public List<string> sounds = ["sounds", "../common/sounds"];
}

/// <summary>One built pack: where it went and what the catalogues say of it.</summary>
public sealed record BuiltPack(string Room, string Path, long Size, string Sha256, int Pictures, int Sounds, bool Rebuilt);

/// <summary>
/// Builds a room's content pack: its layout file, every SVG picture of its art folder drawn at the pack's
/// scale (with a list of them, pictures.json), and its sounds, in one zip written the same way every time;
/// then a catalogue per environment that names the pack with its size and SHA-256.
/// </summary>
public static class PackBuild
{
    /// <summary>
    /// Each name is both a subfolder of the room's output folder and the ending of the catalogue's
    /// id.
    /// </summary>
    public static readonly string[] Environments = ["Test", "Dev", "Prod"];
    /// <summary>
    /// Given to each zip entry in place of the current time, so that equal content gives an equal
    /// SHA-256.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackInfo ReadPackInfo(string roomFolder)
    {
        var path = Path.Combine(roomFolder, "pack.json");
        // Deserialize returns null only for a file holding the JSON word null; a file with no text
        // throws JsonException instead.
        var info = JsonSerializer.Deserialize(File.ReadAllText(path), PackJson.Default.PackInfo) ?? throw new InvalidDataException($"{path} is empty.");
        foreach (var (name, value) in new[] { ("label", info.label), ("scene", info.scene), ("folder", info.folder), ("catalogue", info.catalogue), ("pack", info.pack) })
            if (value.Length == 0 || value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
                throw new InvalidDataException($"{path}: {name} must be letters, digits, '-', '_' or '.'.");
        return info;
    }

    public static BuiltPack Build(string roomFolder, string outRoot, float scale, bool force, TextWriter log)
    {
        var info = ReadPackInfo(roomFolder);
        // The full path is taken and trimmed first because GetFileName gives an empty string for a
        // path ending in a separator: "rooms/kelthar/" becomes "kelthar".
        string room = Path.GetFileName(Path.GetFullPath(roomFolder).TrimEnd(Path.DirectorySeparatorChar));
        var layoutPath = Path.Combine(roomFolder, RoomLayout.FileName);
        var layoutText = File.ReadAllText(layoutPath);
        RoomLayout layout;
        try { layout = RoomLayout.Read(layoutText); }
        catch (LayoutException e) { throw new InvalidDataException($"{layoutPath}: {e.Message}"); }

        // Ordinal order matters here, since the file system promises none and the source hash
        // depends on the sequence.
        var art = Directory.Exists(Path.Combine(roomFolder, "art"))
            ? Directory.GetFiles(Path.Combine(roomFolder, "art"), "*.svg", SearchOption.AllDirectories).Select(f => Relative(roomFolder, f)).Order(StringComparer.Ordinal).ToList()
            : [];
        // Only this direction is checked: art the layout does not name is still drawn and packed.
        var missing = layout.Pictures().Distinct().Where(p => !art.Contains(p)).ToList();
        if (missing.Count > 0) throw new InvalidDataException($"{layoutPath} names pictures the art folder has not got: {string.Join(", ", missing)}");
        var sounds = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Sounds are keyed by file name alone and later writes win, so walking the list backwards
        // lets the first folder win. With the default list, the room's own door.ogg replaces the
        // common one.
        foreach (var folder in info.sounds.AsEnumerable().Reverse())
        {
            var dir = Path.GetFullPath(Path.Combine(roomFolder, folder));
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.ogg")) sounds["sounds/" + Path.GetFileName(f)] = f;
        }

        var outDir = Path.Combine(outRoot, info.folder);
        var packPath = Path.Combine(outDir, info.pack);
        var sourceHash = SourceHash(File.ReadAllText(Path.Combine(roomFolder, "pack.json")) + layoutText, art.Select(a => Path.Combine(roomFolder, a)), sounds.Values, scale);
        var stampPath = Path.Combine(outDir, ".pack-source");
        // A kept pack needs a matching stamp and the catalogue of every environment on disk; one
        // deleted catalogue is enough to build again.
        if (!force && File.Exists(packPath) && File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == sourceHash
            && Environments.All(e => File.Exists(Path.Combine(outDir, e, info.catalogue))))
        {
            var (size, sha) = Measure(packPath);
            return new BuiltPack(room, packPath, size, sha, art.Count, sounds.Count, Rebuilt: false);
        }

        var watch = Stopwatch.StartNew();
        var drawn = new ConcurrentDictionary<string, DrawnPicture>(StringComparer.Ordinal);
        var failures = new ConcurrentBag<string>();
        // Uses half the processors, held between 1 and 8: 1 processor gives 1 worker, 12 give 6,
        // 32 give 8.
        Parallel.ForEach(art, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, a =>
        {
            // Failures are collected rather than thrown, so one run reports all the bad pictures
            // of these kinds.
            try { drawn[a] = Rasterizer.Draw(File.ReadAllText(Path.Combine(roomFolder, a)), scale, a); }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or System.Xml.XmlException) { failures.Add(e.Message); }
        });
        if (!failures.IsEmpty) throw new InvalidDataException($"{room}: pictures that cannot be drawn: {string.Join("; ", failures.Order())}");

        var manifest = new PictureManifest { scale = scale };
        // The ordinal sort fixes the order of entries in the zip, whatever order they are added
        // in.
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [RoomLayout.FileName] = Encoding.UTF8.GetBytes(layoutText),
        };
        foreach (var a in art)
        {
            var d = drawn[a];
            // "art/views/hall.svg" drawn as JPEG becomes "pictures/art/views/hall.jpg", while the
            // manifest keeps the .svg path as its key, the form the layout uses.
            var file = "pictures/" + Path.ChangeExtension(a, null) + d.Extension;
            entries[file] = d.Bytes;
            manifest.pictures[a] = new PackedPicture { file = file, width = d.Width, height = d.Height };
        }
        // Has to follow the loop, which fills the manifest.
        entries[PictureManifest.FileName] = Encoding.UTF8.GetBytes(manifest.ToJson());
        foreach (var (name, file) in sounds) entries[name] = File.ReadAllBytes(file);

        Directory.CreateDirectory(outDir);
        // Writing beside the pack and moving at the end means a failure while zipping leaves the
        // previous pack in place.
        var temp = packPath + ".tmp";
        using (var fs = File.Create(temp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in entries)
            {
                // These formats are already compressed, so deflating them again would cost time
                // for almost no gain.
                bool packed = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal) || name.EndsWith(".ogg", StringComparison.Ordinal);
                var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = Stamp;
                // Closed at the end of each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        File.Move(temp, packPath, overwrite: true);
        var (packSize, packSha) = Measure(packPath);
        foreach (var env in Environments)
        {
            var dir = Path.Combine(outDir, env);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, info.catalogue), Catalogue(info, env, packSize, packSha));
        }
        // Comes after the pack and catalogues, so when changed sources fail to build, the old
        // stamp stays and the next run tries again.
        File.WriteAllText(stampPath, sourceHash + "\n");
        log.WriteLine($"{room}: {art.Count} pictures, {sounds.Count} sounds, {packSize / 1024.0 / 1024.0:0.0} MB in {watch.Elapsed.TotalSeconds:0.0} s -> {Relative(outRoot, packPath)}");
        return new BuiltPack(room, packPath, packSize, packSha, art.Count, sounds.Count, Rebuilt: true);
    }

    /// <summary>A catalogue of one environment: the room's label with its scene and its one pack, shared by the three.</summary>
    public static string Catalogue(PackInfo info, string env, long size, string sha)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"catalogId\": \"").Append(info.label).Append('-').Append(env).Append("\",\n");
        // Taken from the pack's hash, so the version changes with the pack's content; the hash
        // must have at least 12 characters.
        sb.Append("  \"version\": \"").Append(sha[..12]).Append("\",\n");
        sb.Append("  \"labels\": {\n");
        sb.Append("    \"").Append(info.label).Append("\": {\n");
        sb.Append("      \"scene\": \"").Append(info.scene).Append("\",\n");
        sb.Append("      \"packs\": [\n");
        sb.Append("        {\n");
        sb.Append("          \"name\": \"").Append(info.pack).Append("\",\n");
        // The catalogue lies in an environment folder one level below the pack, hence the step up.
        sb.Append("          \"url\": \"../").Append(info.pack).Append("\",\n");
        sb.Append("          \"size\": ").Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("          \"sha256\": \"").Append(sha).Append("\"\n");
        sb.Append("        }\n");
        sb.Append("      ]\n");
        sb.Append("    }\n");
        sb.Append("  }\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static (long, string) Measure(string path)
    {
        using var fs = File.OpenRead(path);
        return (fs.Length, Convert.ToHexString(SHA256.HashData(fs)).ToLowerInvariant());
    }

    private static string SourceHash(string layout, IEnumerable<string> art, IEnumerable<string> sounds, float scale)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Scale 0.6 gives "pack-format-1|0.6|88". The drawing and packing code is not hashed, so a
        // change there reaches unchanged rooms only if this text changes or the build is forced.
        hash.AppendData(Encoding.UTF8.GetBytes("pack-format-1|" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + Rasterizer.JpegQuality));
        hash.AppendData(Encoding.UTF8.GetBytes(layout));
        foreach (var f in art.Concat(sounds))
        {
            // The name is hashed along with the bytes, so renaming a file also causes a rebuild.
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f)));
            hash.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Forward slashes on every platform keep layout names, manifest keys and zip entry names the
    /// same.
    /// </summary>
    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PackInfo))]
internal sealed partial class PackJson : JsonSerializerContext;
