/*
 * Converts one room folder's layout-draft.json into a RoomLayout in memory; nothing here writes a
 * file. Convert picks one of two readers by the draft's shape: FromViewList, which builds objects
 * through SchoolObject and takes items from values.json, or FromRoomGraph, which builds them
 * through GraphObject and resolves names to numbers first. Both readers sort sub-rooms, views,
 * close-ups and items by their draft numbers, so the order in the draft does not matter. Fields
 * without a place of their own mostly end up in an object's data, which is created only when
 * something goes into it. No state is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.fun.Rooms.Layout;

namespace Zorvan.PackBuilder;

/// <summary>
/// Turns a room's layout draft (the artists' plain form, one per room) into the game's layout file. Both
/// drafts name views, close-up views and objects with rects on the reference resolution; they differ in
/// how targets, doors, sub-rooms and items are written. What the game does not read itself stays in each
/// object's data for the room's code.
/// </summary>
public static class DraftConverter
{
    /// <summary>
    /// Reads the draft, hands it to the reader for its form, then fills in what both forms share. A
    /// missing layout-draft.json throws, while a missing values.json only leaves the first form
    /// without items, since the second form never looks at it.
    /// </summary>
    public static RoomLayout Convert(string roomFolder)
    {
        var draft = JsonNode.Parse(File.ReadAllText(Path.Combine(roomFolder, "layout-draft.json")))!.AsObject();
        var values = File.Exists(Path.Combine(roomFolder, "values.json")) ? JsonNode.Parse(File.ReadAllText(Path.Combine(roomFolder, "values.json")))!.AsObject() : null;
        // The presence of a top-level subRooms key alone decides the form.
        var layout = draft.ContainsKey("subRooms") ? FromRoomGraph(draft, roomFolder) : FromViewList(draft, values, roomFolder);
        layout.format = RoomLayout.CurrentFormat;
        // Anything but an array of exactly two entries leaves the reference that RoomLayout starts
        // with.
        if (draft["reference"] is JsonArray r && r.Count == 2) layout.reference = [(float)r[0]!, (float)r[1]!];
        layout.note = "Made from layout-draft.json by the pack builder (convert); edit this file from now on.";
        var banners = Path.Combine(roomFolder, "art", "banners");
        // The folder is scanned only when the reader gave no banners, so a draft that lists its
        // own wins. The index comes from the file name: banner_3.svg gives 3, and a name whose
        // rest is not a whole number is passed over.
        if (layout.banners.Count == 0 && Directory.Exists(banners))
            foreach (var f in Directory.GetFiles(banners, "banner_*.svg"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(f)["banner_".Length..], out int i))
                    layout.banners.Add(new LayoutBanner { index = i, picture = "art/banners/" + Path.GetFileName(f) });
        // Directory.GetFiles promises no order, and a draft's own list may be in any order, so the
        // sort makes the result repeatable.
        layout.banners.Sort((a, b) => a.index.CompareTo(b.index));
        return layout;
    }

    // ---- the form with one list of views (sub-room and view number on each) ----

    private static readonly string[][] SchoolRoomNames =
    [
        ["GRAND_HALL_NAME", "Grand Hall"], ["LIBRARY_NAME", "Library"], ["RELIC_ROOM_NAME", "Relic Room"], ["FROZEN_DUNGEON_NAME", "Frozen Dungeon"],
        ["POTIONS_ROOM_NAME", "Potions Room"], ["HEADMASTERS_OFFICE_NAME", "Headmaster's Office"], ["ASTRONOMY_NAME", "Astronomy"], ["", "Boss Fight"],
    ];

    /// <summary>
    /// Goes over the one list of views three times, each view landing in one pass: those with a
    /// closeUp become close-ups, the rest become sub-room views if they have a view number and
    /// sequences if not. A JSON null counts as missing in these tests, because JsonNode reads it as
    /// null.
    /// </summary>
    private static RoomLayout FromViewList(JsonObject draft, JsonObject? values, string roomFolder)
    {
        var layout = new RoomLayout { room = (string?)draft["room"] ?? Path.GetFileName(roomFolder) };
        var views = draft["views"]!.AsArray().Select(v => v!.AsObject()).ToList();
        foreach (var group in views.Where(v => v["closeUp"] is null && v["view"] is not null).GroupBy(v => (int)v["subRoom"]!).OrderBy(g => g.Key))
        {
            // The sub-room takes the name of its lowest-numbered view until a text from
            // SchoolRoomNames is added beside it.
            var sub = new LayoutSubRoom { index = group.Key, name = (string)group.OrderBy(v => (int)v["view"]!).First()["name"]! };
            // The group's key is used as a position in SchoolRoomNames, so the table's order must
            // follow the sub-room numbers. An index past its end leaves nameKey and fallback
            // unset.
            if (group.Key < SchoolRoomNames.Length)
            {
                sub.nameKey = SchoolRoomNames[group.Key][0].Length > 0 ? SchoolRoomNames[group.Key][0] : null;
                sub.fallback = SchoolRoomNames[group.Key][1];
            }
            foreach (var v in group.OrderBy(v => (int)v["view"]!))
            {
                var view = new LayoutView
                {
                    name = (string)v["name"]!,
                    kind = (string?)v["kind"] == "sequence" ? "sequence" : "view",
                    picture = (string?)v["picture"],
                    note = (string?)v["note"],
                };
                foreach (var o in v["objects"]!.AsArray()) view.objects.Add(SchoolObject(o!.AsObject(), values));
                sub.views.Add(view);
            }
            layout.subRooms.Add(sub);
        }
        // Staged scenes without a view number are no child of a sub-room: the room's code places them.
        foreach (var v in views.Where(v => v["closeUp"] is null && v["view"] is null))
        {
            var seq = new LayoutSequence { name = (string)v["name"]!, picture = (string?)v["picture"], note = (string?)v["note"] };
            foreach (var o in v["objects"]!.AsArray())
            {
                var obj = o!.AsObject();
                // A layer keeps only name, picture, rect and the note inside data; other fields of
                // the object are not carried over, unlike in SchoolObject. The id is preferred as
                // the name.
                seq.layers.Add(new LayoutLayer { name = (string?)obj["id"] ?? (string?)obj["name"], picture = (string?)obj["picture"], rect = Rect(obj["rect"]), note = (string?)obj["data"]?["note"] });
            }
            layout.sequences.Add(seq);
        }
        foreach (var v in views.Where(v => v["closeUp"] is not null).OrderBy(v => (int)v["closeUp"]!))
        {
            var c = new LayoutCloseUp
            {
                location = (int)v["closeUp"]!,
                name = (string)v["name"]!,
                subRoom = (int?)v["subRoom"] ?? -1,
                picture = (string?)v["picture"],
                note = (string?)v["note"],
            };
            foreach (var o in v["objects"]!.AsArray()) c.objects.Add(SchoolObject(o!.AsObject(), values));
            layout.closeUps.Add(c);
        }
        // These lists are only the fallback: an item's own reusable or returnItem flag wins, even
        // when it is false.
        var reusable = Names(values?["reusableItems"]);
        var returns = Names(values?["returnItems"]);
        // Without values.json, or without items in it, the loop runs zero times and the layout has
        // no items.
        foreach (var i in (values?["items"]?.AsArray() ?? []).Select(n => n!.AsObject()).OrderBy(n => (int)n["index"]!))
        {
            string name = (string)i["name"]!;
            var item = new LayoutItem
            {
                name = name,
                picture = File.Exists(Path.Combine(roomFolder, "art", "items", name + ".svg")) ? "art/items/" + name + ".svg" : null,
                reusable = (bool?)i["reusable"] ?? reusable.Contains(name),
                returnItem = (bool?)i["returnItem"] ?? returns.Contains(name),
                nameFallback = Words(name),
                note = (string?)i["starts"],
            };
            // The file name is the item's name in snake form, so PlanetDiagram looks for
            // art/closeups/planet_diagram.svg.
            var inspect = Path.Combine("art", "closeups", Snake(name) + ".svg");
            // The or belongs to the name pattern and binds tighter than &&, so the file must exist
            // for both names.
            if (name is "BuildersNotes" or "PlanetDiagram" && File.Exists(Path.Combine(roomFolder, inspect)))
            {
                item.isIO = true;
                // Path.Combine uses the separator of the machine it runs on; the layout gets
                // forward slashes everywhere.
                item.inspect = inspect.Replace('\\', '/');
            }
            layout.items.Add(item);
        }
        return layout;
    }

    /// <summary>
    /// Keys that SchoolObject reads itself. Its last loop copies every key not listed here into
    /// data, so a newly handled field must be added here or it is written twice.
    /// </summary>
    private static readonly HashSet<string> SchoolKeys = ["name", "id", "kind", "rect", "picture", "pictures", "target", "item", "show", "data"];

    /// <summary>
    /// Builds one object of the view-list form; values is needed only to work out what a drop
    /// target accepts. Writes to data go in a fixed order (item fields, the draft's data, the door
    /// rules, unlisted keys), and a later write replaces an earlier one under the same key.
    /// </summary>
    private static LayoutObject SchoolObject(JsonObject o, JsonObject? values)
    {
        string kind = (string)o["kind"]!;
        var obj = new LayoutObject
        {
            name = (string)o["name"]!,
            id = (string?)o["id"],
            kind = kind,
            rect = Rect(o["rect"]),
            picture = (string?)o["picture"],
            pictures = Pictures(o["pictures"]),
            show = (string?)o["show"],
        };
        var data = o["data"] as JsonObject;
        // Parts the target does not give become -1, so a real index 0 stays distinct from one not
        // given.
        if (o["target"] is JsonObject t)
            obj.target = new LayoutTarget { subRoom = (int?)t["subRoom"] ?? -1, view = (int?)t["view"] ?? -1, closeUp = (int?)t["closeUp"] ?? -1 };
        // The item field means three things: a list to parse for a drop target, the object's own
        // item for an itemHome, and plain data for other kinds.
        if (kind == "dropTarget" && (string?)o["item"] is { } accepted)
        {
            var (names, unread) = AcceptedItems(accepted, values);
            obj.accepts = names;
            if (unread.Length > 0) (obj.data ??= new())["acceptsNote"] = Element(unread);
        }
        else if (kind is "itemHome") obj.item = (string?)o["item"];
        else if ((string?)o["item"] is { } other) (obj.data ??= new())["item"] = Element(other);
        if (data is not null)
            foreach (var (k, v) in data)
            {
                if (kind == "door" && k == "doorId") continue;
                (obj.data ??= new())[k] = Element(v);
            }
        // The arrow up to the restricted area stays locked, with the sound of a metal lock, until door 7 opens.
        if (kind == "arrow" && data?["note"] is JsonValue note && ((string?)note ?? "").Contains("MetalLock", StringComparison.Ordinal))
        {
            (obj.data ??= new())["lockedByDoor"] = Element(7);
            obj.data["lockedSound"] = Element("MetalLock");
        }
        // Must come after accepts is filled above, as it counts the names found. A
        // LibraryHighlight taking one known item gets opensDoor 1; with none or two it gets no
        // door.
        if (kind == "dropTarget" && obj.name is "LibraryHighlight" or "PotionsRoomHighlight" or "RelicRoomHighlight" && obj.accepts is { Count: 1 })
        {
            int door = obj.name switch { "LibraryHighlight" => 1, "PotionsRoomHighlight" => 4, _ => 2 };
            (obj.data ??= new())["opensDoor"] = Element(door);
        }
        foreach (var (k, v) in o)
            if (!SchoolKeys.Contains(k)) (obj.data ??= new())[k] = Element(v);
        return obj;
    }

    /// <summary>
    /// The items a drop target of the school's draft takes: its item field lists names, or groups in words
    /// ("ingredients", "throwable books", "crafting items"); what is neither stays as a note.
    /// </summary>
    private static (List<string> names, string unread) AcceptedItems(string text, JsonObject? values)
    {
        // With no values this set is empty, so each token ends up in the unread note.
        var known = (values?["items"]?.AsArray() ?? []).Select(i => (string)i!["name"]!).ToHashSet();
        var names = new List<string>();
        var unread = new List<string>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Words in brackets are dropped for the lookup, but an unread entry keeps them. With
            // LibraryKey known, "LibraryKey (rusty), glue" gives the name LibraryKey and the note
            // "glue".
            var token = raw.Split('(')[0].Trim();
            IEnumerable<string> group = token switch
            {
                "ingredients" => Names(values?["potions"]?["ingredients"]),
                "throwable books" => known.Where(n => n.StartsWith("ThrowableBook", StringComparison.Ordinal)),
                "crafting items" => Names(values?["crafting"]?["indices"]),
                _ => known.Contains(token) ? [token] : [],
            };
            // Group members are checked against the known items too, so a group that names no
            // known item counts as unread.
            var list = group.Where(known.Contains).ToList();
            if (list.Count == 0) unread.Add(raw);
            // A name reached both directly and through a group is added once, at its first place.
            foreach (var n in list) if (!names.Contains(n)) names.Add(n);
        }
        return (names, string.Join(", ", unread));
    }

    // ---- the form with a room graph (sub-rooms listing their views, views and close-ups by name) ----

    private static readonly HashSet<string> GraphKeys = ["name", "kind", "rect", "picture", "target", "accepts", "item", "door", "moveAllPlayers", "note", "highlight"];

    private static RoomLayout FromRoomGraph(JsonObject draft, string roomFolder)
    {
        var layout = new RoomLayout { room = Capital((string?)draft["room"] ?? Path.GetFileName(roomFolder)) };
        // Views are keyed by id because doors and arrows name their target; two views with the
        // same id make ToDictionary throw.
        var views = draft["views"]!.AsArray().Select(v => v!.AsObject()).ToDictionary(v => (string)v["id"]!);
        var closeUps = draft["closeUps"]!.AsArray().Select(v => v!.AsObject()).ToList();
        var locationOf = closeUps.ToDictionary(c => (string)c["id"]!, c => (int)c["location"]!);
        // Turns a view's id into the sub-room and child numbers that a LayoutTarget holds.
        var viewPlace = views.Values.ToDictionary(v => (string)v["id"]!, v => ((int)v["subRoom"]!, (int)v["childIndex"]!));
        var items = draft["items"]!.AsArray().Select(i => i!.AsObject()).OrderBy(i => (int)i["id"]!).ToList();
        var itemNames = items.Select(i => (string)i["name"]!).ToHashSet();

        foreach (var s in draft["subRooms"]!.AsArray().Select(s => s!.AsObject()).OrderBy(s => (int)s["index"]!))
        {
            int index = (int)s["index"]!;
            var sub = new LayoutSubRoom { index = index, nameKey = (string?)s["nameKey"], fallback = (string?)s["fallback"] };
            // Targets carry childIndex, so views are added in that order; list position and
            // childIndex agree only while the indexes run from 0 without gaps. An id missing from
            // the draft's views throws here.
            var ids = s["views"]!.AsArray().Select(v => (string)v!).OrderBy(v => viewPlace[v].Item2).ToList();
            // "Relic Room" becomes RelicRoom; without a fallback, index 3 gives SubRoom3.
            sub.name = ((string?)s["fallback"] ?? "SubRoom" + index).Replace(" ", "", StringComparison.Ordinal);
            foreach (var id in ids)
            {
                var v = views[id];
                var view = new LayoutView { name = id, picture = (string?)v["picture"], note = (string?)v["note"] };
                foreach (var o in v["objects"]?.AsArray() ?? []) view.objects.Add(GraphObject(o!.AsObject(), viewPlace, locationOf, itemNames, index));
                sub.views.Add(view);
            }
            layout.subRooms.Add(sub);
        }
        foreach (var c in closeUps.OrderBy(c => (int)c["location"]!))
        {
            var closeUp = new LayoutCloseUp
            {
                location = (int)c["location"]!,
                name = (string)c["id"]!,
                subRoom = (int?)c["subRoom"] ?? -1,
                picture = (string?)c["picture"],
                note = (string?)c["note"],
            };
            if (c["variants"] is JsonArray variants)
            {
                closeUp.pictures = new();
                // The key is the variant's position as text, so two variants get "0" and "1".
                for (int i = 0; i < variants.Count; i++) closeUp.pictures[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = (string)variants[i]!;
            }
            foreach (var o in c["objects"]?.AsArray() ?? []) closeUp.objects.Add(GraphObject(o!.AsObject(), viewPlace, locationOf, itemNames, closeUp.subRoom));
            layout.closeUps.Add(closeUp);
        }
        var reusable = Names(draft["reusableItems"]);
        var returns = Names(draft["returnItems"]);
        foreach (var i in items)
        {
            string name = (string)i["name"]!;
            // The note is made only when how is present; startsIn alone is not kept.
            layout.items.Add(new LayoutItem
            {
                name = name,
                picture = (string?)i["picture"],
                reusable = reusable.Contains(name),
                returnItem = returns.Contains(name),
                nameFallback = Words(name),
                note = (string?)i["how"] is { } how ? (string?)i["startsIn"] + ": " + how : null,
            });
        }
        foreach (var b in draft["banners"]?.AsArray() ?? [])
            layout.banners.Add(new LayoutBanner { index = (int)b!["index"]!, picture = (string?)b["picture"], note = (string?)b["puzzle"] });
        foreach (var q in draft["sequences"]?.AsArray() ?? [])
        {
            var seq = new LayoutSequence { name = (string)q!["name"]!, picture = (string?)q["picture"], note = (string?)q["role"] };
            foreach (var l in q["layers"]?.AsArray() ?? [])
                seq.layers.Add(new LayoutLayer { picture = (string?)l!["picture"], rect = Rect(l["rect"]), note = (string?)l["role"] });
            layout.sequences.Add(seq);
        }
        return layout;
    }

    /// <summary>
    /// Builds one object of the graph form, using the lookups FromRoomGraph prepared, which must
    /// cover the whole draft because a target may lie in any sub-room.
    /// </summary>
    private static LayoutObject GraphObject(JsonObject o, Dictionary<string, (int sub, int child)> views, Dictionary<string, int> locations, HashSet<string> items, int subRoom)
    {
        string kind = (string)o["kind"]!;
        var obj = new LayoutObject
        {
            name = (string)o["name"]!,
            kind = kind,
            rect = Rect(o["rect"]),
            picture = (string?)o["picture"],
            note = (string?)o["note"],
        };
        string? target = (string?)o["target"];
        // A target name that is not found matches no case: the object then has no target, and the
        // name is not copied into data either.
        switch (kind)
        {
            case "door" when target is not null && views.TryGetValue(target, out var place):
                obj.target = new LayoutTarget { subRoom = place.sub, view = place.child, moveAllPlayers = (bool?)o["moveAllPlayers"] ?? false };
                // The antechamber stays shut until the rock is in hand; the group is moved to the skull altar only before the third film.
                if (place.sub == 4)
                {
                    (obj.data ??= new())["requiresItem"] = Element("Rock");
                    obj.data["messageKey"] = Element("MISSING_ROCK");
                    obj.data["messageFallback"] = Element("It feels like you're missing something...");
                }
                if (place.sub == 6 && obj.target.moveAllPlayers) (obj.data ??= new())["moveAllUntilCutscene"] = Element(3);
                break;
            case "arrow" when target is not null && views.TryGetValue(target, out var to):
                // Only the view is set, so the sub-room stays at LayoutTarget's default.
                obj.target = new LayoutTarget { view = to.child };
                break;
            case "spot" when target is not null && locations.TryGetValue(target, out var location):
                obj.target = new LayoutTarget { closeUp = location };
                break;
        }
        if (o["accepts"] is JsonArray accepts)
        {
            var names = accepts.Select(a => (string)a!).ToList();
            // Names of items stay in accepts and the others go to acceptsPieces: with only Rock an
            // item, ["Rock", "Shard"] splits into one each. The draft's order is kept.
            obj.accepts = names.Where(items.Contains).ToList();
            var others = names.Where(n => !items.Contains(n)).ToList();
            if (others.Count > 0) (obj.data ??= new())["acceptsPieces"] = Element(new JsonArray(others.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()));
        }
        if (kind == "itemHome") obj.item = (string?)o["item"];
        // A highlight serves as the picture only when none is given; "glow/door.svg" becomes
        // "art/glow/door.svg".
        if ((string?)o["highlight"] is { } glow) obj.picture ??= glow.StartsWith("art/", StringComparison.Ordinal) ? glow : "art/" + glow;
        // Keys in GraphKeys are left out even where this kind of object did not use them, such as
        // item on anything but an itemHome.
        foreach (var (k, v) in o)
            if (!GraphKeys.Contains(k)) (obj.data ??= new())[k] = Element(v);
        _ = subRoom;
        return obj;
    }

    // ---- small helpers ----

    private static float[] Rect(JsonNode? r) => r is JsonArray a && a.Count == 4 ? [(float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!] : [0, 0, 0, 0];

    /// <summary>
    /// Null, not an empty dictionary, when the draft has no pictures object.
    /// </summary>
    private static Dictionary<string, string>? Pictures(JsonNode? p)
        => p is JsonObject o ? o.ToDictionary(kv => kv.Key, kv => (string)kv.Value!) : null;

    /// <summary>
    /// A missing list gives an empty set, so callers can use Contains without a null check.
    /// </summary>
    private static HashSet<string> Names(JsonNode? list) => list is JsonArray a ? a.Select(n => (string)n!).ToHashSet() : [];

    /// <summary>
    /// Goes through JSON text to get from JsonNode to JsonElement; a null node becomes JSON null.
    /// Clone detaches the element from the JsonDocument it was parsed from.
    /// </summary>
    private static JsonElement Element(JsonNode? node) => JsonDocument.Parse(node?.ToJsonString() ?? "null").RootElement.Clone();
    private static JsonElement Element(string s) => Element(JsonValue.Create(s));
    private static JsonElement Element(int i) => Element(JsonValue.Create(i));

    /// <summary>"LibraryKey" reads "Library Key".</summary>
    public static string Words(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            // A space goes before a capital or the first digit of a number, unless a capital
            // stands before it: "ThrowableBook12" gives "Throwable Book 12", and "ABTest" stays
            // whole.
            if (i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(name[i - 1]))) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>"BuildersNotes" reads "builders_notes".</summary>
    private static string Snake(string name) => Words(name).Replace(' ', '_').ToLowerInvariant();

    /// <summary>
    /// The empty check comes first because s[0] would throw; the rest of the name keeps its case.
    /// </summary>
    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
