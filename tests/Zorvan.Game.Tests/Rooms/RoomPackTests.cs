/*
 * Checks the built content packs against their catalogues and layouts, and checks that a faulty
 * layout is refused. The pack test reads the layout from the source tree, found through
 * Repository, and the catalogues and packs from the seed folder in the test output. It therefore
 * depends on both the repository and a finished content build.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Zorvan.fun.Rooms.Layout;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>The rooms' layout files and the content packs the build makes of them, as the host's seed serves them.</summary>
public sealed class RoomPackTests
{
    /// <summary>
    /// Walks up from the test output until a folder holds Zorvan.sln, and fails with a message when
    /// the root is passed without finding it.
    /// </summary>
    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository (Zorvan.sln) is not above the test output.");
        return dir!.FullName;
    }

    private static string Seed => Path.Combine(AppContext.BaseDirectory, "content", "seed", "files", "Android");

    [Theory]
    [InlineData("tovrane", "TVX", "catalog_TVX.json", "Tovrane")]
    [InlineData("kelthar", "Kelthar", "catalog_Kelthar.json", "Kelthar")]
    [InlineData("fixture", "Fixture", "catalog_Fixture.json", "FixtureRoom")]
    public void Each_rooms_pack_is_what_its_catalogues_say_and_holds_its_layout_every_picture_it_names_and_its_sounds(string room, string folder, string catalogue, string scene)
    {
        var source = Path.Combine(Repository(), "game", "content", "rooms", room);
        var layout = RoomLayout.Read(File.ReadAllText(Path.Combine(source, RoomLayout.FileName)));
        string? packPath = null;
        // Each environment's catalogue is checked against the pack it points to. packPath keeps
        // the last one, so the contents examined after the loop are those of the Prod pack.
        foreach (var env in new[] { "Test", "Dev", "Prod" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Seed, folder, env, catalogue)));
            // Single makes a second label, or none, a failure; the same holds for the packs below.
            var label = doc.RootElement.GetProperty("labels").EnumerateObject().Single().Value;
            Assert.Equal(scene, label.GetProperty("scene").GetString());
            var pack = label.GetProperty("packs").EnumerateArray().Single();
            // The url is resolved against the catalogue's own folder, and GetFullPath folds any
            // parent steps in it.
            packPath = Path.GetFullPath(Path.Combine(Seed, folder, env, pack.GetProperty("url").GetString()!));
            var bytes = File.ReadAllBytes(packPath);
            Assert.Equal(bytes.Length, pack.GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)), pack.GetProperty("sha256").GetString(), ignoreCase: true);
        }
        using var zip = ZipFile.OpenRead(packPath!);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        Assert.Contains(RoomLayout.FileName, names);
        using var manifestStream = zip.GetEntry(PictureManifest.FileName)!.Open();
        var manifest = PictureManifest.Parse(new StreamReader(manifestStream).ReadToEnd());
        // A picture must pass two steps: the manifest maps its name to a packed file, and that
        // file must be an entry in the archive.
        foreach (var picture in layout.Pictures().Distinct())
        {
            Assert.True(manifest.pictures.TryGetValue(picture, out var packed), $"{room}: the pack has no drawing of {picture}");
            Assert.Contains(packed!.file, names);
        }
        Assert.Contains("sounds/AcquireItem.ogg", names);
    }

    [Fact]
    public void A_layout_with_faults_is_refused_with_every_fault_named()
    {
        // Four objects carry five faults: Odd has both an unknown kind and a rect of three
        // numbers, and Back leads to the view it is in. The repeated location and item supply the
        // other two.
        const string json = """
            {
              "format": 1, "reference": [2133, 1280],
              "subRooms": [ { "index": 0, "name": "Hall", "views": [ { "name": "Front", "objects": [
                { "name": "Door", "kind": "door", "rect": [0, 0, 10, 10], "target": { "subRoom": 5, "view": 0 } },
                { "name": "Slot", "kind": "dropTarget", "rect": [0, 0, 10, 10], "accepts": ["Nothing"] },
                { "name": "Odd", "kind": "window", "rect": [0, 0, 10] },
                { "name": "Back", "kind": "arrow", "rect": [0, 0, 10, 10], "target": { "view": 0 } } ] } ] } ],
              "closeUps": [ { "location": 2, "name": "A" }, { "location": 2, "name": "B" } ],
              "items": [ { "name": "Key" }, { "name": "Key" } ]
            }
            """;
        // All seven messages are sought in one exception, so a reader that stopped at the first
        // fault would fail.
        var e = Assert.Throws<LayoutException>(() => RoomLayout.Read(json));
        foreach (var fault in new[] { "sub-room 5, which does not exist", "accepts Nothing, which is no item", "kind 'window'", "rect must be",
                     "not another view", "location 2 is used twice", "item Key is listed twice" })
            Assert.Contains(fault, e.Message);
        // Text that is not JSON must surface as the same exception type, so callers need to catch
        // only one.
        Assert.Throws<LayoutException>(() => RoomLayout.Read("{ not json"));
    }
}
