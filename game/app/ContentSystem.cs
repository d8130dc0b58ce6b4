/*
 * Turns a room label into verified packs on disk and a loaded scene that waits for activation.
 * InitializeAsync must succeed first, as it sets the cache folder; a catalogue load then fills the
 * dictionary in which the size, download and scene calls look up their label. Downloads land under
 * the cache folder by label and pack name, and the scene load hashes them again before unpacking.
 * The asynchronous methods return an operation at once, so a failure inside their work shows in
 * the operation's status and exception, not at the call.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// Our content catalogue and download system: catalogues by address, labels with their packs,
/// a verified download cache in the data folder and scene loads by label.
/// </summary>
public sealed class ContentSystem
{
    private readonly HostConnection connection;
    /// <summary>
    /// Keyed by catalogue address, so loading an address again replaces its entry.
    /// </summary>
    private readonly Dictionary<string, ContentCatalog> catalogs = new();
    /// <summary>
    /// Guards the dictionary against the pool tasks that read and replace entries; it is released
    /// before any fetch is awaited.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Stays empty until initialisation succeeds, which ClearDependencyCache takes as nothing to
    /// clear.
    /// </summary>
    private string cacheRoot = "";

    public ContentSystem(HostConnection connection) => this.connection = connection;

    public bool Initialized { get; private set; }

    /// <summary>
    /// Finishes before it returns; the operation only carries the outcome. The caught file and
    /// argument errors become a failed operation, while other exceptions reach the caller directly.
    /// </summary>
    public ContentOperation<bool> InitializeAsync()
    {
        var op = new ContentOperation<bool>();
        try
        {
            cacheRoot = connection.Engine.Data.EnsureDirectory("ContentCache");
            Initialized = true;
            op.Run(Task.FromResult(true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            op.Run(Task.FromException<bool>(e));
        }
        return op;
    }

    public ContentOperation<ContentCatalog> LoadContentCatalogAsync(string url)
    {
        var op = new ContentOperation<ContentCatalog>();
        op.Run(Task.Run(async () =>
        {
            var catalog = await Fetch(url);
            // Stored only after Fetch has checked it, so a failed reload leaves the earlier
            // catalogue in use.
            lock (gate) catalogs[url] = catalog;
            return catalog;
        }));
        return op;
    }

    /// <summary>
    /// Leaves the dictionary alone, so CheckForCatalogUpdates can compare a fresh copy without
    /// installing it.
    /// </summary>
    private async Task<ContentCatalog> Fetch(string url)
    {
        EnsureInitialized();
        var reply = await connection.Clients.Content.GetTextAsync(new Uri(url));
        if (reply.IsTransportError) throw new HttpRequestException(reply.Message);
        if (!reply.IsSuccess) throw new HttpRequestException($"Catalogue {url} answered {reply.StatusCode}.", null, (System.Net.HttpStatusCode)reply.StatusCode);
        // The digest covers the body re-encoded as UTF-8. Stored and fresh copies both pass
        // through here, so their digests are comparable.
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        // The JSON literal null deserialises to null, which is reported as an empty catalogue.
        var catalog = JsonSerializer.Deserialize<ContentCatalog>(bytes, AppJson.Options) ?? throw new InvalidDataException($"Catalogue {url} is empty.");
        // Names turn into folder and file names, so one bad name rejects the whole catalogue. A
        // SHA-256 is 32 bytes, hence 64 hex digits.
        foreach (var (name, label) in catalog.labels)
        {
            if (!IsSafeName(name)) throw new InvalidDataException($"Catalogue {url} has a bad label name.");
            foreach (var p in label.packs)
                if (!IsSafeName(p.name) || p.size < 0 || p.sha256.Length != 64)
                    throw new InvalidDataException($"Catalogue {url} lists a malformed pack in {name}.");
        }
        // The serialiser skips both properties, so they are filled by hand; the update check needs
        // the address to fetch again and the digest to compare.
        catalog.Url = url;
        catalog.Digest = Convert.ToHexString(SHA256.HashData(bytes));
        return catalog;
    }

    private void EnsureInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("The content system is not initialised.");
    }

    // Names become cache file names: letters, digits, '-', '_' and '.', never a path.
    private static bool IsSafeName(string name)
        => name.Length is > 0 and <= 100 && name != "." && name != ".." && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The addresses of loaded catalogues whose published copy changed.</summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        var op = new ContentOperation<List<string>>();
        List<ContentCatalog> loaded;
        // A snapshot, because a lock cannot be held across the awaits below.
        lock (gate) loaded = catalogs.Values.ToList();
        op.Run(Task.Run(async () =>
        {
            var changed = new List<string>();
            foreach (var c in loaded)
            {
                // One failed fetch fails the whole check, and addresses already found changed are
                // lost with it.
                var fresh = await Fetch(c.Url);
                if (fresh.Digest != c.Digest) changed.Add(c.Url);
            }
            return changed;
        }));
        return op;
    }

    /// <summary>
    /// Takes catalogue addresses, as CheckForCatalogUpdates returns them. Each is replaced as it
    /// arrives, so a failure midway leaves earlier ones new and later ones old.
    /// </summary>
    public ContentOperation<bool> UpdateCatalogs(IEnumerable<string> ids)
    {
        // Copied before the task starts, so the caller may change its collection afterwards.
        var list = ids.ToList();
        var op = new ContentOperation<bool>();
        op.Run(Task.Run(async () =>
        {
            foreach (var url in list)
            {
                var fresh = await Fetch(url);
                lock (gate) catalogs[url] = fresh;
            }
            return true;
        }));
        return op;
    }

    /// <summary>
    /// The first catalogue holding the label wins. The result is used after the lock is released,
    /// which works because updates swap whole catalogues instead of editing them.
    /// </summary>
    private (ContentCatalog catalog, ContentLabel label) Find(string label)
    {
        lock (gate)
            foreach (var c in catalogs.Values)
                if (c.labels.TryGetValue(label, out var l)) return (c, l);
        throw new KeyNotFoundException($"No loaded catalogue has the label '{label}'.");
    }

    /// <summary>
    /// Each label has its own folder, so a pack shared by two labels is stored twice and clearing
    /// one label leaves the other's copy.
    /// </summary>
    private string PackPath(string label, ContentPack pack) => Path.Combine(cacheRoot, label, pack.name);

    /// <summary>
    /// Compares the length first, which spares hashing a file of the wrong size. Case is ignored
    /// because ToHexString writes capitals and a catalogue may not.
    /// </summary>
    private static bool IsCached(string path, ContentPack pack)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != pack.size) return false;
        using var fs = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(fs)).Equals(pack.sha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Bytes still to download for a label (0 when every pack is cached and verified).</summary>
    public ContentOperation<long> GetDownloadSizeAsync(string label)
    {
        var op = new ContentOperation<long>();
        op.Run(Task.Run(() =>
        {
            EnsureInitialized();
            var (_, l) = Find(label);
            // A pack counts in full or not at all: with packs of 100 and 50 bytes and only the
            // first cached, the answer is 50.
            return l.packs.Where(p => !IsCached(PackPath(label, p), p)).Sum(p => p.size);
        }));
        return op;
    }

    public void ClearDependencyCache(string label)
    {
        // The name check must precede the recursive delete: a label of ".." would point it at the
        // cache's parent folder.
        if (!IsSafeName(label) || cacheRoot.Length == 0) return;
        var dir = Path.Combine(cacheRoot, label);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Downloads every pack of a label, verifying each before it enters the cache.</summary>
    public ContentOperation<bool> DownloadDependenciesAsync(string label)
    {
        var op = new ContentOperation<bool>();
        op.Run(Task.Run(async () =>
        {
            EnsureInitialized();
            var (catalog, l) = Find(label);
            // Set before the first byte arrives, as PercentComplete divides by it.
            op.SetTotal(l.packs.Sum(p => p.size));
            Directory.CreateDirectory(Path.Combine(cacheRoot, label));
            foreach (var pack in l.packs)
            {
                // A relative pack address resolves against the catalogue's own; an absolute one is
                // used as it stands.
                var url = new Uri(new Uri(catalog.Url), pack.url);
                // Reports are running totals but AddDownloaded wants increments: reports of 100
                // and 250 add 100, then 150. The count restarts with each pack.
                long counted = 0;
                var progress = new ByteProgress(done => { op.AddDownloaded(done - counted); counted = done; });
                // The client keeps the bytes aside until size and SHA-256 match, then moves them into the cache.
                var result = await connection.Clients.Content.DownloadAsync(url, PackPath(label, pack), pack.sha256, pack.size, progress);
                if (result.IsSuccess) continue;
                // A 200 without success means the bytes came but did not match. Packs fetched
                // before the failure stay cached.
                if (result.StatusCode == 200) throw new InvalidDataException($"Pack {pack.name} failed verification and was refused.");
                // Status 0 means no HTTP answer came, so there is only the error text to report.
                throw result.StatusCode == 0
                    ? new HttpRequestException($"Pack {pack.name} could not be downloaded: {result.Error}")
                    : new HttpRequestException($"Pack {pack.name} answered {result.StatusCode}.", null, (System.Net.HttpStatusCode)result.StatusCode);
            }
            return true;
        }));
        return op;
    }

    /// <summary>Loads and decodes a label's packs, then builds its scene without activating it.</summary>
    public ContentSceneHandle LoadSceneAsync(string label)
    {
        var handle = new ContentSceneHandle { Label = label };
        // Not wrapped in Task.Run: the engine work after the await resumes on the caller's
        // synchronisation context, if it has one.
        handle.Run(LoadScene(handle));
        return handle;
    }

    private async Task LoadScene(ContentSceneHandle handle)
    {
        EnsureInitialized();
        var (_, l) = Find(handle.Label);
        handle.SceneName = l.scene;
        var assets = await Task.Run(() =>
        {
            var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (int i = 0; i < l.packs.Count; i++)
            {
                var pack = l.packs[i];
                var path = PackPath(handle.Label, pack);
                // Checked again because the file may have been cleared or altered since its
                // download.
                if (!IsCached(path, pack)) throw new InvalidDataException($"Pack {pack.name} is not downloaded or is damaged.");
                using var zip = ZipFile.OpenRead(path);
                foreach (var entry in zip.Entries)
                {
                    // Folder entries end in a slash and hold no data.
                    if (entry.FullName.EndsWith('/')) continue;
                    using var s = entry.Open();
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    // JSON entries are parsed only so that malformed data fails the load here; the
                    // raw bytes are what is kept.
                    var bytes = ms.ToArray();
                    if (entry.FullName.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        using (JsonDocument.Parse(bytes)) { }
                    // When two packs hold the same entry name, the later pack in the list wins.
                    all[entry.FullName] = bytes;
                }
                // The extra step is left for picture decoding: three packs give 0.25, 0.5 and
                // 0.75, and decoding brings it to 1.
                handle.SetDecode((i + 1f) / (l.packs.Count + 1));
            }
            // Pictures are decoded here, beside the game, so the room scene builds from ready textures;
            // their encoded bytes go once decoded.
            var decoded = RoomPack.Decode(handle.Label, l.scene, all);
            handle.SetDecode(1f);
            return decoded;
        });
        handle.Assets = assets.Files;
        var scenes = connection.Engine.Scenes;
        // Tested before the pack is handed over, so nothing is put in place for a scene that
        // cannot load.
        if (scenes.IndexOf(l.scene) < 0) throw new InvalidDataException($"The room scene '{l.scene}' is not part of this game.");
        // Must come before the scene load starts, so the pack is there when the room builds.
        RoomPacks.For(connection.Engine).Put(assets);
        // Assigned before the wait so that progress and Unload can reach it. Loading without
        // activation counts as ready at 0.9; at 0.45 the handle shows 0.5 + 0.25 = 0.75.
        handle.sceneOp = scenes.LoadSceneAsync(l.scene, allowActivation: false);
        while (handle.sceneOp.Progress < 0.9f && !handle.sceneOp.IsDone) await Task.Yield();
    }

    /// <summary>Counts bytes as the client reports them, on the downloading thread.</summary>
    private sealed class ByteProgress(Action<long> done) : IProgress<(long Done, long Total)>
    {
        /// <summary>
        /// Calls straight through, where Progress&lt;T&gt; would post each report; the subtraction
        /// of running totals needs them in order.
        /// </summary>
        public void Report((long Done, long Total) value) => done(value.Done);
    }

    /// <summary>Reads a text asset of a loaded label (for room data).</summary>
    public static string? TextAsset(ContentSceneHandle handle, string name)
        => handle.Assets.TryGetValue(name, out var b) ? Encoding.UTF8.GetString(b) : null;
}
