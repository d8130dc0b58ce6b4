using System.Collections.Concurrent;
using Zorvan.Engine;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The clips of a room by name: the sound files of the room's folders (its own first, then the shared
/// ones), decoded off the main thread. Effects are decoded all at once when the bank opens and kept for
/// the process (they are small, and every room scene plays the same ones); music is decoded when a track
/// is asked for, and only the last few tracks are kept.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Where the rooms' sound folders are (content/rooms beside the game).</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "rooms");

    private const int MusicKept = 3;
    private static readonly ConcurrentDictionary<string, Task<AudioClip?>> Effects = new(StringComparer.Ordinal);
    private static readonly object MusicLock = new();
    private static readonly LinkedList<(string Path, Task<AudioClip?> Clip)> Music = new();

    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip?>> loading = new(StringComparer.Ordinal);

    /// <summary>Clips registered by name rather than found in a folder (a room's own sounds made in code, tests).</summary>
    private readonly Dictionary<string, AudioClip> given = new(StringComparer.Ordinal);

    public SoundBank(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            var dir = Path.Combine(Root, folder, "sounds");
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                var ext = Path.GetExtension(f);
                if (ext != ".ogg" && ext != ".wav") continue;
                files.TryAdd(Path.GetFileNameWithoutExtension(f), f);
            }
        }
    }

    /// <summary>Whether the bank has a clip of that name, decoded or not.</summary>
    public bool Has(string name) => given.ContainsKey(name) || files.ContainsKey(name);

    public IEnumerable<string> Names => files.Keys.Concat(given.Keys).Distinct();

    /// <summary>Adds or replaces a clip by name.</summary>
    public void Add(AudioClip clip)
    {
        given[clip.Name] = clip;
        ready[clip.Name] = clip;
    }

    /// <summary>Starts decoding these clips as effects (kept for the process).</summary>
    public void PrepareEffects(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (given.ContainsKey(name) || !files.TryGetValue(name, out var path)) continue;
            loading[name] = Effects.GetOrAdd(path, p => Task.Run(() => Decode(p)));
        }
    }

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
        if (!files.TryGetValue(name, out var path)) return Task.FromResult<AudioClip?>(null);
        Task<AudioClip?> task;
        lock (MusicLock)
        {
            var node = Music.First;
            while (node is not null && node.Value.Path != path) node = node.Next;
            if (node is not null) Music.Remove(node);
            task = node?.Value.Clip ?? Task.Run(() => Decode(path));
            Music.AddFirst((path, task));
            while (Music.Count > MusicKept) Music.RemoveLast();
        }
        loading[name] = task;
        return task;
    }

    /// <summary>Forgets what this bank decoded as music, so only the process's few recent tracks stay in memory.</summary>
    public void ForgetMusic(string name)
    {
        if (given.ContainsKey(name)) return;
        ready.Remove(name);
        loading.Remove(name);
    }

    private static AudioClip? Decode(string path)
    {
        try { return AudioClip.Load(path); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning($"The sound {Path.GetFileName(path)} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Waits until every effect asked for is decoded (tests and tools).</summary>
    public Task EffectsDecoded => Task.WhenAll(loading.Values);
}
