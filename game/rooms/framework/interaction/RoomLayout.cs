using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvan.fun.Rooms.Layout;

// The room layout file: what a room's content pack says about the room's scene. The framework builds
// the scene from it and the pack builder checks and packs it; the two share this file, so it uses
// nothing but the standard library. Positions are in the room's reference units (2133 x 1280), each
// rect [x, y, width, height] from the top left of its view.

/// <summary>A whole room: its sub-rooms with their views, its close-up views, items and banners.</summary>
public sealed class RoomLayout
{
    /// <summary>The format this reader writes and reads.</summary>
    public const int CurrentFormat = 1;
    /// <summary>The file's name inside a room's pack.</summary>
    public const string FileName = "layout.json";

    public int format = CurrentFormat;
    public string room = "";
    /// <summary>Width and height of the reference resolution every rect is given in.</summary>
    public float[] reference = [2133, 1280];
    public List<LayoutSubRoom> subRooms = new();
    public List<LayoutCloseUp> closeUps = new();
    /// <summary>The room's items in item-index order.</summary>
    public List<LayoutItem> items = new();
    /// <summary>Pictures of the puzzle-solved banner, by banner index.</summary>
    public List<LayoutBanner> banners = new();
    /// <summary>Pictures the room's own code shows (sequences, characters), placed by that code.</summary>
    public List<LayoutSequence> sequences = new();
    public string? note;

    [JsonIgnore] public float Width => reference.Length > 0 ? reference[0] : 0;
    [JsonIgnore] public float Height => reference.Length > 1 ? reference[1] : 0;

    public LayoutSubRoom? SubRoom(int index) => subRooms.FirstOrDefault(s => s.index == index);
    public LayoutCloseUp? CloseUp(int location) => closeUps.FirstOrDefault(c => c.location == location);
    public int ItemIndex(string? name) => name is null ? -1 : items.FindIndex(i => i.name == name);

    /// <summary>Every object of every view and close-up view, with where it stands.</summary>
    public IEnumerable<(string where, LayoutObject obj)> AllObjects()
    {
        foreach (var s in subRooms)
            foreach (var v in s.views)
                foreach (var o in v.objects) yield return (v.name, o);
        foreach (var c in closeUps)
            foreach (var o in c.objects) yield return (c.name, o);
    }

    /// <summary>Every picture the layout names.</summary>
    public IEnumerable<string> Pictures()
    {
        static IEnumerable<string> Of(string? one, Dictionary<string, string>? many)
        {
            if (!string.IsNullOrEmpty(one)) yield return one;
            if (many is not null) foreach (var p in many.Values) yield return p;
        }
        foreach (var s in subRooms)
            foreach (var v in s.views)
            {
                foreach (var p in Of(v.picture, v.pictures)) yield return p;
                foreach (var o in v.objects) foreach (var p in Of(o.picture, o.pictures)) yield return p;
            }
        foreach (var c in closeUps)
        {
            foreach (var p in Of(c.picture, c.pictures)) yield return p;
            foreach (var o in c.objects) foreach (var p in Of(o.picture, o.pictures)) yield return p;
        }
        foreach (var i in items)
        {
            if (!string.IsNullOrEmpty(i.picture)) yield return i.picture;
            if (!string.IsNullOrEmpty(i.inspect)) yield return i.inspect;
        }
        foreach (var b in banners) if (!string.IsNullOrEmpty(b.picture)) yield return b.picture;
        foreach (var q in sequences)
        {
            if (!string.IsNullOrEmpty(q.picture)) yield return q.picture;
            foreach (var l in q.layers) if (!string.IsNullOrEmpty(l.picture)) yield return l.picture;
        }
    }

    public static RoomLayout Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, RoomLayoutJson.Default.RoomLayout) ?? throw new LayoutException("The layout file is empty.");
        }
        catch (JsonException e)
        {
            throw new LayoutException($"The layout file is not readable JSON of a room layout: {e.Message}");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, RoomLayoutJson.Default.RoomLayout);

    /// <summary>Reads and checks a layout; a layout with any problem is refused with every problem named.</summary>
    public static RoomLayout Read(string json)
    {
        var layout = Parse(json);
        var problems = layout.Check();
        if (problems.Count > 0) throw new LayoutException("The room layout has problems:\n  " + string.Join("\n  ", problems));
        return layout;
    }

    /// <summary>Everything wrong with the layout; empty when it can be built.</summary>
    public List<string> Check()
    {
        var p = new List<string>();
        if (format != CurrentFormat) p.Add($"format {format} is not {CurrentFormat}");
        if (reference.Length != 2 || !(Width > 0) || !(Height > 0) || Width > 8192 || Height > 8192) p.Add("reference must be [width, height], each 1 to 8192");
        var subIndexes = new HashSet<int>();
        foreach (var s in subRooms)
        {
            if (s.index < 0 || s.index > 7) p.Add($"sub-room {s.name}: index {s.index} is not 0 to 7");
            if (!subIndexes.Add(s.index)) p.Add($"sub-room index {s.index} is used twice");
            CheckName(p, "sub-room", s.name);
            if (s.views.Count == 0) p.Add($"sub-room {s.name} has no view");
            foreach (var v in s.views)
            {
                CheckName(p, "view", v.name);
                if (v.kind is not ("view" or "sequence")) p.Add($"view {v.name}: kind '{v.kind}' is not view or sequence");
                foreach (var o in v.objects) CheckObject(p, v.name, o);
            }
        }
        var locations = new HashSet<int>();
        foreach (var c in closeUps)
        {
            CheckName(p, "close-up view", c.name);
            if (c.location < 0 || c.location > 255) p.Add($"close-up view {c.name}: location {c.location} is not 0 to 255");
            if (!locations.Add(c.location)) p.Add($"close-up location {c.location} is used twice");
            if (c.subRoom >= 0 && !subIndexes.Contains(c.subRoom)) p.Add($"close-up view {c.name}: sub-room {c.subRoom} does not exist");
            foreach (var o in c.objects) CheckObject(p, c.name, o);
        }
        var itemNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var i in items)
        {
            CheckName(p, "item", i.name);
            if (!itemNames.Add(i.name)) p.Add($"item {i.name} is listed twice");
        }
        var banners = new HashSet<int>();
        foreach (var b in this.banners)
            if (b.index < 0 || !banners.Add(b.index)) p.Add($"banner index {b.index} is negative or used twice");
        foreach (var q in sequences) CheckName(p, "sequence", q.name);
        // What objects lead to must exist.
        foreach (var (where, o) in AllObjects())
        {
            if (o.target is { } t)
            {
                if (o.kind == "door")
                {
                    var to = SubRoom(t.subRoom);
                    if (to is null) p.Add($"{where}/{o.name}: the door leads to sub-room {t.subRoom}, which does not exist");
                    else if (t.view >= to.views.Count) p.Add($"{where}/{o.name}: sub-room {t.subRoom} has no view {t.view}");
                }
                if (o.kind == "spot" && t.closeUp >= 0 && CloseUp(t.closeUp) is null) p.Add($"{where}/{o.name}: close-up view {t.closeUp} does not exist");
            }
            foreach (var a in o.accepts ?? []) if (!itemNames.Contains(a)) p.Add($"{where}/{o.name}: accepts {a}, which is no item");
            if (o.item is { Length: > 0 } item && o.kind is "itemHome" && !itemNames.Contains(item)) p.Add($"{where}/{o.name}: holds {item}, which is no item");
        }
        foreach (var s in subRooms)
            for (int v = 0; v < s.views.Count; v++)
                foreach (var o in s.views[v].objects)
                    if (o.kind == "arrow" && o.target is { } t && (t.view < 0 || t.view >= s.views.Count || t.view == v))
                        p.Add($"{s.views[v].name}/{o.name}: the arrow leads to view {t.view}, which is not another view of {s.name}");
        return p;
    }

    private static readonly HashSet<string> Kinds = ["door", "arrow", "spot", "dropTarget", "itemHome", "overlay"];

    private static void CheckObject(List<string> p, string where, LayoutObject o)
    {
        CheckName(p, where + " object", o.name);
        if (!Kinds.Contains(o.kind)) p.Add($"{where}/{o.name}: kind '{o.kind}' is not one of {string.Join(", ", Kinds)}");
        if (o.rect.Length != 4 || o.rect.Any(v => !float.IsFinite(v)) || o.rect[2] < 0 || o.rect[3] < 0)
            p.Add($"{where}/{o.name}: rect must be [x, y, width, height] with a size of 0 or more");
        if (o.kind == "door" && o.target is null) p.Add($"{where}/{o.name}: a door needs a target sub-room");
        if (o.kind == "arrow" && o.target is null) p.Add($"{where}/{o.name}: an arrow needs a target view");
        if (o.kind == "itemHome" && string.IsNullOrEmpty(o.item)) p.Add($"{where}/{o.name}: an item home needs an item");
    }

    private static void CheckName(List<string> p, string what, string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 100 || name.Contains('/')) p.Add($"a {what} has no name, or a name with '/' or over 100 characters ('{name}')");
    }
}

/// <summary>A sub-room: a room panel (index 0 to 7, also its door index) and its views in child order.</summary>
public sealed class LayoutSubRoom
{
    public int index;
    public string name = "";
    /// <summary>Translation key and fallback of the sub-room's name (the door label).</summary>
    public string? nameKey;
    public string? fallback;
    public List<LayoutView> views = new();
}

/// <summary>A view of a sub-room: a picture of one side of it, with its objects.</summary>
public sealed class LayoutView
{
    public string name = "";
    /// <summary>"view", or "sequence": pictures of a scripted sequence that sit among the views without being one.</summary>
    public string kind = "view";
    public string? picture;
    /// <summary>Other pictures of the same view by state (lit, dark).</summary>
    public Dictionary<string, string>? pictures;
    public List<LayoutObject> objects = new();
    public string? note;
}

/// <summary>A close-up view, at the index of its location.</summary>
public sealed class LayoutCloseUp
{
    public int location;
    public string name = "";
    /// <summary>The sub-room it is opened from; -1 from anywhere (the inventory, a hint).</summary>
    public int subRoom = -1;
    public string? picture;
    public Dictionary<string, string>? pictures;
    public List<LayoutObject> objects = new();
    public string? note;
}

/// <summary>One thing on a view: a door, an arrow, a puzzle spot, a drop target, an item's home or an overlay picture.</summary>
public sealed class LayoutObject
{
    /// <summary>The name code binds to; several objects may share one.</summary>
    public string name = "";
    /// <summary>Unique among objects of the same name ("Slot.12"); the name when absent.</summary>
    public string? id;
    public string kind = "";
    /// <summary>[x, y, width, height] from the top left of the view, in reference units.</summary>
    public float[] rect = [0, 0, 0, 0];
    public string? picture;
    /// <summary>Pictures by state for overlays that change.</summary>
    public Dictionary<string, string>? pictures;
    /// <summary>Doors: the sub-room (also the door index) and the view opened there; arrows: the view; spots: the close-up view.</summary>
    public LayoutTarget? target;
    /// <summary>Drop targets: the items they take.</summary>
    public List<string>? accepts;
    /// <summary>Drop targets: an item used here flies back to the bar.</summary>
    public bool returnItem;
    /// <summary>Item homes: the item whose picture this is and which a tap picks up.</summary>
    public string? item;
    /// <summary>When the object shows, in words (room code decides).</summary>
    public string? show;
    /// <summary>Values for the room's own code.</summary>
    public Dictionary<string, JsonElement>? data;
    public string? note;

    [JsonIgnore] public string Id => string.IsNullOrEmpty(id) ? name : id;

    public string? Text(string key) => data is not null && data.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public int Int(string key, int fallback = -1)
        => data is not null && data.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public bool Flag(string key) => data is not null && data.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.True;
}

public sealed class LayoutTarget
{
    public int subRoom = -1;
    public int view = -1;
    public int closeUp = -1;
    /// <summary>Doors: the whole group moves.</summary>
    public bool moveAllPlayers;
}

/// <summary>An item of the room's list.</summary>
public sealed class LayoutItem
{
    public string name = "";
    public string? picture;
    /// <summary>Each player can take one copy; it stays in the room.</summary>
    public bool reusable;
    /// <summary>After use on a drop target it comes back to the bar.</summary>
    public bool returnItem;
    public string? nameKey;
    public string? nameFallback;
    public string? descriptionKey;
    public string? descriptionFallback;
    /// <summary>A tap opens the item box.</summary>
    public bool canOpen = true;
    /// <summary>The item box offers a close-up of it.</summary>
    public bool isIO;
    /// <summary>The picture that close-up shows.</summary>
    public string? inspect;
    public string? note;
}

public sealed class LayoutBanner
{
    public int index;
    public string? picture;
    public string? note;
}

/// <summary>Pictures a room's code stages itself (a scripted sequence, a character): a backdrop and layers.</summary>
public sealed class LayoutSequence
{
    public string name = "";
    public string? picture;
    public List<LayoutLayer> layers = new();
    public string? note;
}

public sealed class LayoutLayer
{
    public string? name;
    public string? picture;
    public float[] rect = [0, 0, 0, 0];
    public string? note;
}

/// <summary>A layout that cannot be read or built, with what is wrong.</summary>
public sealed class LayoutException(string message) : Exception(message);

/// <summary>
/// The pictures of a pack: each source picture the layout names, drawn by the pack builder into a file
/// of the pack at the pack's scale, with its size in reference units.
/// </summary>
public sealed class PictureManifest
{
    public const string FileName = "pictures.json";

    /// <summary>Pixels per reference unit of the drawn pictures.</summary>
    public float scale = 1;
    public Dictionary<string, PackedPicture> pictures = new(StringComparer.Ordinal);

    public static PictureManifest Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, RoomLayoutJson.Default.PictureManifest) ?? throw new LayoutException("The picture list is empty.");
        }
        catch (JsonException e)
        {
            throw new LayoutException($"The picture list is not readable: {e.Message}");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, RoomLayoutJson.Default.PictureManifest);
}

public sealed class PackedPicture
{
    /// <summary>The drawn picture's path inside the pack.</summary>
    public string file = "";
    /// <summary>Size in reference units (the source picture's own size).</summary>
    public float width;
    public float height;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{file} ({width}x{height})");
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(RoomLayout))]
[JsonSerializable(typeof(PictureManifest))]
internal sealed partial class RoomLayoutJson : JsonSerializerContext;
