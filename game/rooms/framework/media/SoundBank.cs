using System.Collections.Concurrent;
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The clips of a room by name: the sound files of its content pack ("sounds/..."), decoded off the main
/// thread. Effects are decoded all at once when the bank opens and kept for the process (they are small,
/// and every scene of a room plays the same ones); music is decoded when a track is asked for, and only
/// the last few tracks stay decoded.
/// </summary>
public sealed class SoundBank
{
    private const int MusicKept = 3;
    private static readonly ConcurrentDictionary<string, Task<AudioClip?>> Effects = new(StringComparer.Ordinal);
    private static readonly object MusicLock = new();
    private static readonly LinkedList<(string Key, Task<AudioClip?> Clip)> Music = new();
    // A track that left the few recent ones may still be playing for another player of the process: that one is taken again, not decoded twice.
    private static readonly Dictionary<string, WeakReference<AudioClip>> MusicHeld = new(StringComparer.Ordinal);

    /// <summary>Each clip's name, the key its decoded form is kept under, and how to read its bytes.</summary>
    private readonly Dictionary<string, (string Key, Func<byte[]> Bytes)> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip?>> loading = new(StringComparer.Ordinal);

    private SoundBank() { }

    /// <summary>The sounds of a room's content pack; an empty bank (the room is silent) without one.</summary>
    public static SoundBank FromPack(RoomPack? pack)
    {
        var bank = new SoundBank();
        if (pack is null) return bank;
        foreach (var (path, bytes) in pack.Files)
        {
            if (!path.StartsWith("sounds/", StringComparison.Ordinal) || !(path.EndsWith(".ogg", StringComparison.Ordinal) || path.EndsWith(".wav", StringComparison.Ordinal))) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            var b = bytes;
            bank.files.TryAdd(name, (pack.Label + "/" + path + "/" + b.Length, () => b));
        }
        return bank;
    }

    /// <summary>The sound files of folders (each with a sounds/ folder inside), the first folder's winning a name (benches and tools).</summary>
    public static SoundBank FromFolders(IEnumerable<string> folders)
    {
        var bank = new SoundBank();
        foreach (var folder in folders)
        {
            var dir = Path.Combine(folder, "sounds");
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                var ext = Path.GetExtension(f);
                if (ext != ".ogg" && ext != ".wav") continue;
                var path = Path.GetFullPath(f);
                bank.files.TryAdd(Path.GetFileNameWithoutExtension(f), (path, () => File.ReadAllBytes(path)));
            }
        }
        return bank;
    }

    /// <summary>Whether the bank has a clip of that name, decoded or not.</summary>
    public bool Has(string name) => ready.ContainsKey(name) || files.ContainsKey(name);

    public IEnumerable<string> Names => files.Keys;

    /// <summary>Starts decoding these clips as effects (kept for the process).</summary>
    public void PrepareEffects(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (!files.TryGetValue(name, out var file)) continue;
            loading[name] = Effects.GetOrAdd(file.Key, _ => Task.Run(() => Decode(name, file.Bytes)));
        }
    }

    /// <summary>Whether the clip of that name is still being decoded.</summary>
    public bool Decoding(string name) => loading.TryGetValue(name, out var task) && !task.IsCompleted;

    /// <summary>The decoded clip of that name now, or null while it decodes (or when there is none).</summary>
    public AudioClip? Ready(string name)
    {
        if (ready.TryGetValue(name, out var clip)) return clip;
        if (!loading.TryGetValue(name, out var task) || !task.IsCompleted) return null;
        loading.Remove(name);
        if (task.Result is { } done) ready[name] = done;
        return task.Result;
    }

    /// <summary>The clip of that name, decoded as music (only the last few tracks stay decoded).</summary>
    public Task<AudioClip?> LoadMusic(string name)
    {
        if (ready.TryGetValue(name, out var clip)) return Task.FromResult<AudioClip?>(clip);
        if (loading.TryGetValue(name, out var pending)) return pending;
        if (!files.TryGetValue(name, out var file)) return Task.FromResult<AudioClip?>(null);
        Task<AudioClip?> task;
        lock (MusicLock)
        {
            var node = Music.First;
            while (node is not null && node.Value.Key != file.Key) node = node.Next;
            if (node is not null)
            {
                Music.Remove(node);
                task = node.Value.Clip;
            }
            else if (MusicHeld.TryGetValue(file.Key, out var held) && held.TryGetTarget(out var alive)) task = Task.FromResult<AudioClip?>(alive);
            else
            {
                var key = file.Key;
                task = Task.Run(() =>
                {
                    var decoded = Decode(name, file.Bytes);
                    if (decoded is not null) lock (MusicLock) MusicHeld[key] = new WeakReference<AudioClip>(decoded);
                    return decoded;
                });
            }
            Music.AddFirst((file.Key, task));
            while (Music.Count > MusicKept) Music.RemoveLast();
        }
        loading[name] = task;
        return task;
    }

    /// <summary>Forgets what this bank decoded as music, so only the process's few recent tracks stay in memory.</summary>
    public void ForgetMusic(string name)
    {
        ready.Remove(name);
        loading.Remove(name);
    }

    private static AudioClip? Decode(string name, Func<byte[]> bytes)
    {
        try { return AudioClip.Decode(bytes(), name); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning($"The sound {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Waits until every effect asked for is decoded (tests and tools).</summary>
    public Task EffectsDecoded => Task.WhenAll(loading.Values);
}
