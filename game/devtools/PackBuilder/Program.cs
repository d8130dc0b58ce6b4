/*
 * Command line for building room packs and for converting a room's draft layout. Options are
 * parsed first, missing folders are filled in from the repository that Repository finds, and then
 * the first argument picks the command. The exit code is 0 for success, 1 for bad content or a
 * file error, and 2 for wrong usage.
 */
using System.Globalization;
using Zorvan.PackBuilder;

// The default reaches threads started later, such as the drawing workers; the next line covers the
// current one.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const string Usage = """
    usage: PackBuilder build [--rooms DIR] [--out DIR] [--scale S] [--force] [--only ROOM]
           PackBuilder convert ROOM [--rooms DIR]
      build    every room folder with a pack.json: its layout, its pictures drawn at the scale (default 0.6
               of the reference resolution) and its sounds into its pack, and the pack's catalogues;
               a room whose sources did not change is left as it is
      convert  turns ROOM's layout-draft.json (the artists' form) into layout.json (the game's form)
      --rooms  the rooms' content folder (default game/content/rooms of the repository)
      --out    where packs and catalogues go (default game/content/seed/files/Android)
    """;

if (args.Length == 0 || args[0] is "-h" or "--help") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
string? rooms = null, output = null, only = null;
float scale = 0.6f;
bool force = false;
var rest = new List<string>();
// Starts at 1 because args[0] is the command.
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard demands a following value; without one the option drops to the default case
        // and is refused.
        case "--rooms" when i + 1 < args.Length: rooms = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--force": force = true; break;
        // Accepts scales above 0 and up to 2. A value such as 0 or 3 fails the guard and is
        // reported as an incomplete option.
        case "--scale" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 2:
            scale = s; i++; break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"Unknown or incomplete option {args[i]}.\n{Usage}"); return 2; }
            rest.Add(args[i]);
            break;
    }
}
// May be null, which matters only when --rooms or --out was left out.
var repo = Repository();
rooms ??= repo is null ? null : Path.Combine(repo, "game", "content", "rooms");
output ??= repo is null ? null : Path.Combine(repo, "game", "content", "seed", "files", "Android");
if (rooms is null || output is null) { Console.Error.WriteLine("The repository was not found; give --rooms and --out."); return 2; }

try
{
    switch (args[0])
    {
        case "build":
            foreach (var dir in Directory.GetDirectories(rooms).Order(StringComparer.Ordinal))
            {
                if (!File.Exists(Path.Combine(dir, "pack.json"))) continue;
                // The folder name must match exactly, including case.
                if (only is not null && Path.GetFileName(dir) != only) continue;
                PackBuild.Build(dir, output, scale, force, Console.Out);
            }
            return 0;
        // With no room or more than one, the guard fails and the usage is printed.
        case "convert" when rest.Count == 1:
            var folder = Path.Combine(rooms, rest[0]);
            var layout = DraftConverter.Convert(folder);
            // Checked before writing, so a faulty conversion leaves an existing layout.json as it
            // was.
            var problems = layout.Check();
            if (problems.Count > 0) { Console.Error.WriteLine("The converted layout has problems:\n  " + string.Join("\n  ", problems)); return 1; }
            File.WriteAllText(Path.Combine(folder, Zorvan.fun.Rooms.Layout.RoomLayout.FileName), layout.ToJson() + "\n");
            Console.WriteLine($"{rest[0]}: {layout.subRooms.Sum(s => s.views.Count)} views, {layout.closeUps.Count} close-up views, {layout.items.Count} items, {layout.AllObjects().Count()} objects");
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static string? Repository()
{
    // Climbs from the working folder to the root, then does the same from the program's own
    // folder; the first folder holding the solution file wins.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) return dir.FullName;
    return null;
}
