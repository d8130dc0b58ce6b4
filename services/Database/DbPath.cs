using System.Text;

namespace Zorvan.Services.Database;

/// <summary>A validated database path: zero or more keys. Its storage form is "/a/b" ("" for the root).</summary>
public sealed class DbPath : IEquatable<DbPath>
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static readonly DbPath Root = new([]);

    public IReadOnlyList<string> Segments { get; }
    public string Key { get; }

    private DbPath(string[] segments)
    {
        Segments = segments;
        Key = segments.Length == 0 ? "" : "/" + string.Join('/', segments);
    }

    public DbPath Child(string key) => new([.. Segments, key]);

    public DbPath Append(DbPath relative) => new([.. Segments, .. relative.Segments]);

    public DbPath? Parent => Segments.Count == 0 ? null : new DbPath(Segments.Take(Segments.Count - 1).ToArray());

    /// <summary>This path and each of its ancestors' storage forms, root first.</summary>
    public IEnumerable<string> SelfAndAncestorKeys()
    {
        yield return "";
        var sb = new StringBuilder();
        foreach (var s in Segments) { sb.Append('/').Append(s); yield return sb.ToString(); }
    }

    /// <summary>Is <paramref name="key"/> a key of the database (not empty, none of . $ # [ ] / nor control characters)?</summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length == 0 || key == "..") return false;
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (char c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Parses decoded keys; null when any is not a valid key.</summary>
    public static DbPath? FromSegments(IEnumerable<string> segments)
    {
        var list = segments.ToArray();
        if (list.Length > MaxDepth) return null;
        foreach (var s in list) if (!IsValidKey(s)) return null;
        return new DbPath(list);
    }

    /// <summary>
    /// Parses the raw (still percent-encoded) request path of a REST call, "/a/b.json"; null when it is not
    /// a database path or a key in it is not valid.
    /// </summary>
    public static DbPath? FromRawRequestPath(string rawPath)
    {
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) return null;
        string body = rawPath[..^".json".Length];
        if (body == "/" || body == "") return Root;
        if (!body.StartsWith('/')) return null;
        var raw = body[1..].Split('/');
        var keys = new string[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            string decoded;
            try { decoded = Uri.UnescapeDataString(raw[i]); }
            catch (UriFormatException) { return null; }
            keys[i] = decoded;
        }
        return FromSegments(keys);
    }

    /// <summary>Parses a relative path of a multi-path update ("a/b/c").</summary>
    public static DbPath? FromRelative(string relative)
        => FromSegments(relative.Trim('/').Split('/'));

    public bool IsAncestorOrSelfOf(DbPath other)
    {
        if (other.Segments.Count < Segments.Count) return false;
        for (int i = 0; i < Segments.Count; i++) if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    public bool Equals(DbPath? other) => other is not null && other.Key == Key;
    public override bool Equals(object? obj) => obj is DbPath p && Equals(p);
    public override int GetHashCode() => Key.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Key.Length == 0 ? "/" : Key;
}
