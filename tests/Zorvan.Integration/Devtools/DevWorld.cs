using Zorvan.Engine.UI;
using Zorvan.Testing;

namespace Zorvan.Integration.Devtools;

/// <summary>Worlds and clients of the developer scenes: a host in developer mode, each player opening a scene by name.</summary>
internal static class DevWorld
{
    /// <summary>A world whose room service takes device GUIDs, with more host settings when given.</summary>
    public static Task<TestWorld> StartAsync(params (string key, string value)[] settings)
    {
        var host = new Dictionary<string, string?> { ["Rooms:DeveloperMode"] = "true" };
        foreach (var (k, v) in settings) host[k] = v;
        return TestWorld.StartAsync(new TestWorldOptions { HostSettings = host });
    }

    /// <summary>A new player of the world who opens a developer scene, as <c>--scene NAME</c> does.</summary>
    public static TestClient Open(TestWorld world, string name, string scene)
    {
        var c = world.AddClient(name);
        c.Run(() => c.Engine.Scenes.LoadScene(scene));
        return c;
    }

    /// <summary>The text of a label on the client's screen.</summary>
    public static string TextOf(TestClient c, string path) => c.Run(() => c.Find(path).GetComponent<Text>()!.Value);
}
