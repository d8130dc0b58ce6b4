namespace Zorvan.Engine;

/// <summary>The one folder the game writes to. Relative paths may not climb out of it.</summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public static string DefaultRoot(string appFolder)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "userdata");
        return Path.Combine(baseDir, appFolder);
    }

    /// <summary>Full path of a file under the data folder; throws for a path that leaves it.</summary>
    public string PathOf(string relative)
    {
        if (Path.IsPathRooted(relative)) throw new ArgumentException($"'{relative}' is not a relative path.");
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leads outside the data folder.");
        return full;
    }

    public string EnsureDirectory(string relative)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(p);
        return p;
    }

    public bool FileExists(string relative) => File.Exists(PathOf(relative));

    public bool DirectoryExists(string relative) => Directory.Exists(PathOf(relative));

    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>Creates or replaces a file whole, atomically, making its folder as needed.</summary>
    public void WriteAllBytes(string relative, ReadOnlySpan<byte> bytes) => WriteAtomic(PathOf(relative), bytes);

    public void WriteAllText(string relative, string text) => WriteAtomic(PathOf(relative), System.Text.Encoding.UTF8.GetBytes(text));

    public void DeleteFile(string relative)
    {
        var p = PathOf(relative);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Writes a file whole: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
