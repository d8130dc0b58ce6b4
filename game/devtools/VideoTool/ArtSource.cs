using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Zorvan.VideoTool;

/// <summary>
/// An SVG file of the game's art, whole or in part: only some elements (by id), or all but some.
/// A selection keeps its place in the art's coordinates, so a part drawn on its own lines up with the rest.
/// </summary>
public sealed record ArtSource(string File, IReadOnlySet<string> Only, IReadOnlySet<string> Hide)
{
    public static ArtSource Parse(string file, string? only, string? hide)
    {
        if (string.IsNullOrWhiteSpace(file) || Path.IsPathRooted(file) || file.Split('/', '\\').Contains(".."))
            throw new ArgumentException($"Art must be a path inside game/content, not '{file}'.", nameof(file));
        return new ArtSource(file.Replace('\\', '/'), Ids(only), Ids(hide));
    }

    internal static HashSet<string> Ids(string? list) =>
        (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);

    public string Key => $"{File}|only={string.Join(",", Only.Order())}|hide={string.Join(",", Hide.Order())}";
}

/// <summary>How to draw an art layer: pictures of its own elements in the art's order, with its parts' turns between them.</summary>
internal sealed record ArtPlan(SKRect Box, IReadOnlyList<(SKPicture? Picture, int Part)> Steps);

/// <summary>
/// Loaded art, cut into Skia pictures once and reused for every frame. An art layer with parts is
/// drawn in runs: its elements up to a part's, the part (with its own movement), the elements
/// after, so a part stays in front of what it was in front of and behind what it was behind.
/// </summary>
internal sealed class ArtLibrary : IDisposable
{
    // Definitions and paint servers are kept in every cut: drawn elements refer to them.
    private static readonly HashSet<string> Resources = new(StringComparer.Ordinal)
    {
        "defs", "style", "title", "desc", "metadata", "linearGradient", "radialGradient", "pattern", "clipPath", "mask", "filter", "marker", "symbol",
    };
    private static readonly HashSet<string> Containers = new(StringComparer.Ordinal) { "g", "a", "switch", "svg" };

    private readonly string contentRoot;
    private readonly Dictionary<string, XDocument> documents = new();
    private readonly Dictionary<string, ArtPlan> plans = new();
    private readonly List<SKSvg> owners = new();

    public ArtLibrary(string contentRoot) => this.contentRoot = contentRoot;

    /// <summary>The art's own box (its width and height, or its viewBox's).</summary>
    public SKRect Box(ArtSource art) => BoxOf(Document(art.File).Root!, art.File);

    /// <summary>The drawing plan of <paramref name="art"/> with <paramref name="parts"/> (each a set of ids) cut out of it.</summary>
    public ArtPlan Plan(ArtSource art, IReadOnlyList<IReadOnlySet<string>> parts)
    {
        string key = art.Key + "|parts=" + string.Join(";", parts.Select(p => string.Join(",", p.Order())));
        if (plans.TryGetValue(key, out var plan)) return plan;
        var doc = Document(art.File);
        var known = doc.Root!.Descendants().Select(e => (string?)e.Attribute("id")).Where(id => id is not null).ToHashSet(StringComparer.Ordinal);
        var leaves = Leaves(doc.Root!);
        foreach (var id in art.Only.Concat(art.Hide).Concat(parts.SelectMany(p => p)))
        {
            if (Place(id) is { } n ? n >= leaves.Count : !known.Contains(id))
                throw new ArgumentException($"Art {art.File} has no element {(id.StartsWith('@') ? "numbered" : "with id")} '{id}'.");
        }

        var steps = new List<(SKPicture?, int)>();
        var run = new HashSet<int>();
        int runOwner = int.MinValue;
        var placed = new HashSet<int>();
        void Flush()
        {
            if (run.Count > 0 && runOwner == -1) steps.Add((Cut(doc, run, art.File), -1));
            run = new HashSet<int>();
        }
        for (int i = 0; i < leaves.Count; i++)
        {
            var leaf = leaves[i];
            if (art.Only.Count > 0 && !Within(leaf, art.Only) && !art.Only.Contains("@" + i)) continue;
            if (Within(leaf, art.Hide) || art.Hide.Contains("@" + i)) continue;
            int owner = parts.Count == 0 ? -1 : Enumerable.Range(0, parts.Count).FirstOrDefault(p => Within(leaf, parts[p]), -1);
            if (owner != runOwner) { Flush(); runOwner = owner; }
            if (owner >= 0) { if (placed.Add(owner)) steps.Add((null, owner)); }
            else run.Add(i);
        }
        Flush();
        // A part whose elements the layer does not draw still shows, on top.
        for (int p = 0; p < parts.Count; p++) if (!placed.Contains(p)) steps.Add((null, p));
        plan = new ArtPlan(BoxOf(doc.Root!, art.File), steps);
        plans[key] = plan;
        return plan;
    }

    private XDocument Document(string file)
    {
        if (documents.TryGetValue(file, out var doc)) return doc;
        var path = Path.Combine(contentRoot, file);
        if (!System.IO.File.Exists(path)) throw new FileNotFoundException($"Art {file} is not under {contentRoot}.", path);
        try { doc = XDocument.Load(path); }
        catch (System.Xml.XmlException e) { throw new InvalidDataException($"Art {file} is not well-formed SVG: {e.Message}", e); }
        if (doc.Root is null) throw new InvalidDataException($"Art {file} is empty.");
        documents[file] = doc;
        return doc;
    }

    /// <summary>The drawn elements in the order they are painted: shapes, images, texts (a text with its spans is one).</summary>
    private static List<XElement> Leaves(XElement root)
    {
        var list = new List<XElement>();
        void Walk(XElement e)
        {
            foreach (var child in e.Elements())
            {
                string name = child.Name.LocalName;
                if (Resources.Contains(name)) continue;
                if (name == "text" || !child.HasElements) list.Add(child);
                else Walk(child);
            }
        }
        Walk(root);
        return list;
    }

    /// <summary>"@3": the fourth drawn element, for art whose elements have no ids (an icon's ground shadow is "@0").</summary>
    private static int? Place(string id) => id.StartsWith('@') && int.TryParse(id.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool Within(XElement e, IReadOnlySet<string> ids)
    {
        if (ids.Count == 0) return false;
        for (var x = e; x is not null; x = x.Parent)
            if ((string?)x.Attribute("id") is { } id && ids.Contains(id)) return true;
        return false;
    }

    /// <summary>A picture of the art with only the drawn elements numbered in <paramref name="keep"/> (by their place in <see cref="Leaves"/>).</summary>
    private SKPicture Cut(XDocument doc, IReadOnlySet<int> keep, string file)
    {
        var copy = new XDocument(doc);
        var leaves = Leaves(copy.Root!);
        for (int i = 0; i < leaves.Count; i++) if (!keep.Contains(i)) leaves[i].Remove();
        // Groups left empty draw nothing; drop them so nothing of theirs (a filter, an opacity layer) is paid for.
        bool removed;
        do
        {
            removed = false;
            foreach (var g in copy.Root!.Descendants().Where(e => Containers.Contains(e.Name.LocalName) && !e.HasElements).ToList())
            {
                g.Remove();
                removed = true;
            }
        } while (removed);
        var svg = SKSvg.CreateFromSvg(copy.ToString(SaveOptions.DisableFormatting));
        owners.Add(svg);
        return svg.Picture ?? throw new InvalidDataException($"Art {file} could not be drawn.");
    }

    private static SKRect BoxOf(XElement root, string file)
    {
        float? w = Number(root, "width"), h = Number(root, "height");
        var viewBox = ((string?)root.Attribute("viewBox"))?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if ((w is null || h is null) && viewBox is { Length: 4 }
            && float.TryParse(viewBox[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw)
            && float.TryParse(viewBox[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh))
        {
            w ??= vw;
            h ??= vh;
        }
        if (w is null || h is null) throw new InvalidDataException($"Art {file} gives neither a size nor a viewBox.");
        // Skia draws the art at its width and height: those are its own units.
        return new SKRect(0, 0, w.Value, h.Value);
    }

    private static float? Number(XElement root, string name)
    {
        var text = ((string?)root.Attribute(name))?.Trim().TrimEnd('x', 'p');
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
    }

    public void Dispose()
    {
        foreach (var s in owners) s.Dispose();
        owners.Clear();
        plans.Clear();
    }
}
