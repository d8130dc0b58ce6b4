using System.Text;
using Zorvan.Engine;

namespace Zorvan.Translation;

/// <summary>
/// One language's table. The file form is a run of (key, text) string pairs, each string a
/// variable-length byte count (7 bits a byte, low group first) and that many UTF-8 bytes.
/// </summary>
public sealed class Translation
{
    public string Language { get; }
    public List<string> Keys { get; } = new();
    public List<string> Values { get; } = new();
    public List<string> FailedKeys { get; } = new();
    public bool Valid { get; private set; }

    private Translation(string language) => Language = language;

    /// <summary>Reads a table from file bytes; a damaged file leaves the table not valid.</summary>
    public static Translation FromBytes(string language, byte[]? bytes)
    {
        var t = new Translation(language);
        if (bytes is null)
        {
            Log.Error("Failed to parse language " + language + " Bytes Empty");
            return t;
        }
        try
        {
            int pos = 0;
            while (pos < bytes.Length)
            {
                var key = ReadString(bytes, ref pos);
                var text = ReadString(bytes, ref pos);
                t.Keys.Add(key);
                t.Values.Add(text);
            }
            t.Valid = true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error("Failed to parse language " + language + " " + e.Message);
        }
        return t;
    }

    /// <summary>Reads a cached (remote) or built-in table file; a missing built-in table is quietly not valid.</summary>
    public static Translation Load(string language, string path, bool remoteAsset)
    {
        if (!File.Exists(path))
        {
            if (remoteAsset) return FromBytes(language, null);
            return new Translation(language);
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { return FromBytes(language, null); }
        return FromBytes(language, bytes);
    }

    /// <summary>The authoring step: a TSV source ("##" lines are comments; key, tab, text).</summary>
    public static Translation FromTsv(string language, string tsv)
    {
        var t = new Translation(language);
        foreach (var raw in tsv.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("##", StringComparison.Ordinal)) continue;
            var cols = line.Split('\t');
            var key = cols[0];
            var text = cols.Length > 1 ? cols[1] : "";
            if (key.Length > 0 && text.Length > 0) { t.Keys.Add(key); t.Values.Add(text); }
            else if (key.Length == 0 && text.Length == 0) continue;
            else t.FailedKeys.Add(key);
        }
        t.Valid = true;
        return t;
    }

    /// <summary>The table file: each key once, with the text of its first occurrence.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Keys.Count; i++)
        {
            if (!seen.Add(Keys[i])) continue;
            WriteString(ms, Keys[i]);
            WriteString(ms, Values[i]);
        }
        return ms.ToArray();
    }

    /// <summary>The text of the first occurrence of a key, or null.</summary>
    public string? Find(string key)
    {
        int i = Keys.IndexOf(key);
        return i < 0 ? null : Values[i];
    }

    private static string ReadString(byte[] data, ref int pos)
    {
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift >= 35) throw new FormatException("A length runs over five bytes.");
            if (pos >= data.Length) throw new FormatException("The data ends inside a length.");
            byte b = data[pos++];
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > data.Length - pos) throw new FormatException("The data ends inside a string.");
        var s = new UTF8Encoding(false, true).GetString(data, pos, (int)length);
        pos += (int)length;
        return s;
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        uint n = (uint)bytes.Length;
        while (n >= 0x80) { s.WriteByte((byte)(n | 0x80)); n >>= 7; }
        s.WriteByte((byte)n);
        s.Write(bytes);
    }
}
