using Zorvan.Engine;
using Zorvan.fun.Rooms.Encoding;

namespace Zorvan.fun.ZorvanEscapeRooms;

/// <summary>
/// Record files: one encoded stream per file, nothing before or after it. A file is replaced
/// atomically, so a crash mid-write leaves the old one, and a file that cannot be read back is kept
/// beside the new one instead of being written over.
/// </summary>
public static class Serializer
{
    public static RecordCodec Codec { get; } = new(new RecordSchema(HistoryJsonContext.Default, t => t.FullName!, typeof(GameHistory), typeof(History)));

    /// <summary>Encodes <paramref name="data"/> and replaces the file with it; false, with the reason in the log, when that failed.</summary>
    public static bool Save<T>(string filePath, T data) where T : class
    {
        try
        {
            var bytes = Serialize(data);
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
            Directory.CreateDirectory(folder);
            KeepIfUnreadable<T>(filePath);
            var temp = filePath + ".saving";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
            Log.Info("File Saved");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordEncodeException or ArgumentException or NotSupportedException)
        {
            Log.Error("Failed to write file. Error " + e.Message);
            return false;
        }
    }

    /// <summary>The file's record when it is a <typeparamref name="T"/>; null when there is no file, or (logged) when it cannot be read or holds another record.</summary>
    public static T? Load<T>(string filePath) where T : class
    {
        if (!File.Exists(filePath)) return null;
        var value = Read<T>(filePath, out var failure);
        if (value is null) Log.Error("Failed to load file. Error " + failure);
        return value;
    }

    public static bool DoesFileExist(string filePath) => File.Exists(filePath);

    /// <summary>The encoded bytes of <paramref name="obj"/>'s graph; throws <see cref="RecordEncodeException"/> for a type the files do not hold.</summary>
    public static byte[] Serialize(object obj) => Codec.Encode(obj);

    /// <summary>The root record of the bytes; throws <see cref="RecordDecodeException"/>.</summary>
    public static object Deserialize(byte[] arrBytes) => Codec.Decode(arrBytes);

    private static T? Read<T>(string filePath, out string? failure) where T : class
    {
        failure = null;
        try
        {
            long length = new FileInfo(filePath).Length;
            if (length > Codec.Limits.MaxBytes)
            {
                failure = $"the file has {length} bytes; a record file has at most {Codec.Limits.MaxBytes}";
                return null;
            }
            return Codec.Decode<T>(File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordDecodeException or ArgumentException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Moves an existing file that does not read back as a <typeparamref name="T"/> to a name of its own, so that nothing is lost.</summary>
    private static void KeepIfUnreadable<T>(string filePath) where T : class
    {
        if (!File.Exists(filePath) || Read<T>(filePath, out _) is not null) return;
        var aside = filePath + ".unreadable";
        for (int n = 1; File.Exists(aside); n++) aside = $"{filePath}.unreadable-{n}";
        File.Move(filePath, aside);
        Log.Warning($"Kept the unreadable file {Path.GetFileName(filePath)} as {Path.GetFileName(aside)}.");
    }
}
