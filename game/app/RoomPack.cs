using System.Text;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// A room's downloaded content as the room scene reads it: the pack's files by path, and its pictures
/// already decoded (on worker threads, while the scene loads).
/// </summary>
public sealed class RoomPack
{
    public RoomPack(string label, string scene, IReadOnlyDictionary<string, byte[]> files, IReadOnlyDictionary<string, Texture> pictures)
    {
        Label = label;
        Scene = scene;
        Files = files;
        Pictures = pictures;
    }

    public string Label { get; }
    /// <summary>The room scene the pack belongs to.</summary>
    public string Scene { get; }
    /// <summary>Every file that is not a picture (layout, sounds), by its path in the pack.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }
    /// <summary>Decoded pictures by their path in the pack.</summary>
    public IReadOnlyDictionary<string, Texture> Pictures { get; }

    public string? Text(string path) => Files.TryGetValue(path, out var b) ? Encoding.UTF8.GetString(b) : null;

    /// <summary>Whether a file is a picture the content system decodes.</summary>
    public static bool IsPicture(string path)
        => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Decodes the pictures among a pack's files on worker threads; the rest stays as bytes.</summary>
    public static RoomPack Decode(string label, string scene, Dictionary<string, byte[]> files)
    {
        var names = files.Keys.Where(IsPicture).ToArray();
        var decoded = new Texture[names.Length];
        Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) },
            i => decoded[i] = SharedPictures.Decode(files[names[i]], names[i]));
        var pictures = new Dictionary<string, Texture>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            pictures[names[i]] = decoded[i];
            files.Remove(names[i]);
        }
        return new RoomPack(label, scene, files, pictures);
    }
}

/// <summary>The room pack loaded last, kept for its scene to take when it is built (one room at a time).</summary>
public sealed class RoomPacks : EngineSystem
{
    private RoomPack? current;

    public static RoomPacks For(GameEngine engine) => engine.GetSystem<RoomPacks>() ?? engine.AddSystem(new RoomPacks());

    /// <summary>Keeps a pack for its scene; the one kept before goes.</summary>
    public void Put(RoomPack pack) => current = pack;

    /// <summary>The pack loaded for a scene, or null.</summary>
    public RoomPack? Find(string scene) => current is { } p && p.Scene == scene ? p : null;

    public void Clear() => current = null;
}
