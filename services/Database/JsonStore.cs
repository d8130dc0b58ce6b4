using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Zorvan.Services.Database;

/// <summary>
/// The JSON tree, kept in SQLite. Each row holds the whole JSON value written at its path; rows never nest
/// (a write under a row's path edits that row, a write above it replaces it), so reading what was written
/// is one lookup and needs no re-assembly. Writes run one at a time on a single connection and are committed
/// in groups: every write waiting when a commit starts shares that commit's sync, and none is acknowledged
/// before its commit is on disk (WAL, synced on every commit). One commit runs at a time; a write that finds none
/// running commits on its own thread, and writes that queue up meanwhile go in the next one. Checkpoints copy
/// the log into the database beside the writer, and now and then between two commits the writer finishes one,
/// so that the log starts over from its beginning: a log that only grows makes every sync slower (each one
/// must also record the file's new length) and every page lookup longer, and fills the disk. The last
/// committed values of the rows the store is told to keep (the saved room states) are also held in memory,
/// so reads of them skip the file.
/// On Linux the store syncs the log itself, with fdatasync after each commit, rather than leave it to SQLite,
/// whose build here syncs with fsync: the log is overwritten in place, so fdatasync has no file metadata to
/// write, where fsync records every commit's new modification time in the file system's journal and waits
/// for that journal's commit (and, in ext4's ordered mode, for every other file's data written meanwhile).
/// Reads of the file wait while a commit is being synced, so no reader sees a write before it is durable.
/// </summary>
public sealed class JsonStore : IAsyncDisposable
{
    private readonly string connectionString;
    private readonly SqliteConnection writer;
    // Writes waiting for a commit, and whether one is running (its committer owns the connection).
    private readonly object gate = new();
    private readonly Queue<PendingWrite> pending = new();
    private bool committing;
    private bool closed;
    private readonly StoreTxn txn;
    private readonly SqliteCommand begin, commit, savepoint, release, checkpoint;
    // When the writer last finished a checkpoint itself; it does so again between commits once this long has passed.
    private long lastCheckpoint = System.Diagnostics.Stopwatch.GetTimestamp();
    private static readonly long CheckpointEvery = System.Diagnostics.Stopwatch.Frequency / 4;
    private readonly List<PendingWrite> batch = new(MaxBatch);
    private readonly List<(TaskCompletionSource<object?> Done, object? Result, Exception? Error)> results = new(MaxBatch);
    private const int MaxBatch = 256;
    // Between a commit and the end of its sync, readers of the file wait (see Read).
    private readonly ReaderWriterLockSlim syncing = new(LockRecursionPolicy.NoRecursion);
    private readonly LogSync? logSync;
    // Set when a sync of ours failed: the commit it covered is in the file but not known to be on disk, so
    // the store answers nothing more rather than show it (the data may be lost; a restart recovers from the disk).
    private volatile bool failed;

    private sealed record PendingWrite(Func<StoreTxn, object?> Work, TaskCompletionSource<object?> Done);

    /// <param name="file">The database file.</param>
    /// <param name="keepInMemory">Which rows (by stored path) to keep in memory after each commit; none when null.</param>
    /// <param name="memoryBudget">Bytes of values kept in memory at most; the least recently written go first.</param>
    /// <exception cref="InvalidOperationException">The file is not a database this store can open; it is left as it is.</exception>
    public JsonStore(string file, Func<string, bool>? keepInMemory = null, long memoryBudget = 64 << 20)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            Exec(writer, "PRAGMA journal_mode=WAL;");
            // Checkpoints run beside the writer (below), not inside a commit that a client waits for.
            Exec(writer, "PRAGMA wal_autocheckpoint=0;");
            // A table with rowids: its path index holds only the paths, so finding a row (or that there is none) reads a
            // page or two however large the values are, where a table keyed by path alone keeps part of every value
            // in its tree and walks through them.
            Exec(writer, "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, value BLOB NOT NULL);");
            // Reads the table once, so a file damaged further in is found now rather than by the first client.
            Exec(writer, "SELECT count(*) FROM nodes;");
            // NORMAL leaves each commit's sync to us (see CommitAndSync); checkpoints are still synced by SQLite.
            logSync = LogSync.Open(file + "-wal");
            Exec(writer, logSync is null ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            MoveToRowidTable(writer);
        }
        catch (SqliteException e)
        {
            logSync?.Dispose();
            writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
            throw new InvalidOperationException($"The database file {Path.GetFullPath(file)} is damaged or is not a database ({e.Message.TrimEnd('.')}). "
                + "It was left as it is: move it away to start with an empty database, or put back a copy.", e);
        }
        hot = keepInMemory is null ? null : new HotRows(keepInMemory, memoryBudget);
        txn = new StoreTxn(writer, hot);
        SqliteCommand Command(string sql)
        {
            var cmd = writer.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }
        begin = Command("BEGIN IMMEDIATE");
        commit = Command("COMMIT");
        savepoint = Command("SAVEPOINT w");
        release = Command("RELEASE w");
        checkpoint = Command("PRAGMA wal_checkpoint(PASSIVE)");
        checkpointer = Task.Run(CheckpointLoop);
    }

    private readonly HotRows? hot;

    /// <summary>A database made before the table had rowids is copied into one, in one transaction.</summary>
    private static void MoveToRowidTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'nodes'";
        if (cmd.ExecuteScalar() is not string sql || !sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase)) return;
        Exec(c, "BEGIN IMMEDIATE;");
        try
        {
            Exec(c, "CREATE TABLE nodes_moved (path TEXT NOT NULL PRIMARY KEY, value BLOB NOT NULL);");
            Exec(c, "INSERT INTO nodes_moved (path, value) SELECT path, value FROM nodes ORDER BY path;");
            Exec(c, "DROP TABLE nodes;");
            Exec(c, "ALTER TABLE nodes_moved RENAME TO nodes;");
            Exec(c, "COMMIT;");
        }
        catch
        {
            Exec(c, "ROLLBACK;");
            throw;
        }
    }

    private readonly CancellationTokenSource stopping = new();
    private readonly Task checkpointer;

    private async Task CheckpointLoop()
    {
        using var c = new SqliteConnection(connectionString);
        c.Open();
        while (!stopping.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromMilliseconds(100), stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try { Exec(c, "PRAGMA wal_checkpoint(PASSIVE);"); }
            catch (SqliteException) { } // busy now; the next round takes it
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Whether the database holds nothing yet (first start).</summary>
    public bool IsEmpty()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT EXISTS(SELECT 1 FROM nodes)";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0;
    }

    private SqliteConnection OpenReader()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    // Reader connections with their statements prepared, reused across requests.
    private readonly System.Collections.Concurrent.ConcurrentBag<NodeReader> readers = new();
    private const int MaxIdleReaders = 64;

    /// <summary>The value at a path as compact JSON ("null" for nothing).</summary>
    public byte[] Read(DbPath path)
    {
        // A kept row is the whole value at its path (rows never nest), as last committed.
        if (failed) throw Failed();
        if (hot is not null && hot.TryGet(path.Key, out var kept)) return kept;
        if (!readers.TryTake(out var reader)) reader = new NodeReader(OpenReader());
        syncing.EnterReadLock();
        try
        {
            if (failed) throw Failed();
            return reader.Read(path);
        }
        finally
        {
            syncing.ExitReadLock();
            if (readers.Count < MaxIdleReaders && !disposed) readers.Add(reader);
            else reader.Dispose();
        }
    }

    private volatile bool disposed;

    /// <summary>Runs work inside the write transaction; its result is handed back once the commit is durable.</summary>
    public async Task<T> WriteAsync<T>(Func<StoreTxn, T> work)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool lead;
        lock (gate)
        {
            if (closed) throw new ObjectDisposedException(nameof(JsonStore));
            if (failed) throw Failed();
            pending.Enqueue(new PendingWrite(t => work(t), done));
            lead = !committing;
            committing = true;
        }
        // No commit running: commit here, so the write waits for no other thread to wake up.
        if (lead) Commit(drain: false);
        return (T)(await done.Task.ConfigureAwait(false))!;
    }

    private static IOException Failed() => new("The database could not make a write durable and answers nothing until the host is restarted.");

    private bool CheckpointDue => System.Diagnostics.Stopwatch.GetTimestamp() - lastCheckpoint > CheckpointEvery;

    /// <summary>
    /// Copies what the checkpointer beside the writer has not yet copied, with no write in between, so the next
    /// write starts the log over. Busy (the other checkpoint runs now) or held back by a reader: next time.
    /// </summary>
    private void FinishCheckpoint()
    {
        try { checkpoint.ExecuteNonQuery(); }
        catch (SqliteException) { }
        lastCheckpoint = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Commits what is pending (the caller owns the commit); with drain, until nothing is.</summary>
    private void Commit(bool drain)
    {
        bool more = true;
        try
        {
            do
            {
                // Only on a pool thread: a writer that committed on its own thread is answered first.
                if (drain && CheckpointDue) FinishCheckpoint();
                lock (gate)
                {
                    batch.Clear();
                    while (batch.Count < MaxBatch && pending.TryDequeue(out var item)) batch.Add(item);
                }
                if (batch.Count > 0) CommitBatch();
                lock (gate)
                {
                    more = pending.Count > 0 || CheckpointDue;
                    if (!more)
                    {
                        committing = false;
                        Monitor.PulseAll(gate);
                    }
                }
            } while (more && drain);
        }
        catch
        {
            // CommitBatch reports its own failures to the writers; nothing may leave the commit owned.
            lock (gate)
            {
                committing = false;
                more = false;
                Monitor.PulseAll(gate);
            }
            throw;
        }
        // Writes that queued during this commit, and a checkpoint that is due, go on a pool thread, so this caller is answered now.
        if (more) ThreadPool.UnsafeQueueUserWorkItem(static store => store.Commit(drain: true), this, preferLocal: false);
    }

    private void CommitBatch()
    {
        results.Clear();
        if (failed)
        {
            foreach (var item in batch) item.Done.TrySetException(Failed());
            return;
        }
        try
        {
            begin.ExecuteNonQuery();
            foreach (var item in batch)
            {
                savepoint.ExecuteNonQuery();
                int mark = hot?.Mark ?? 0;
                try
                {
                    var result = item.Work(txn);
                    release.ExecuteNonQuery();
                    results.Add((item.Done, result, null));
                }
                catch (Exception e)
                {
                    txn.ForgetCaches();
                    hot?.RollBackTo(mark);
                    Exec(writer, "ROLLBACK TO w; RELEASE w;");
                    results.Add((item.Done, null, e));
                }
            }
            if (logSync is null) commit.ExecuteNonQuery();
            else CommitAndSync();
        }
        catch (Exception e) when (!failed)
        {
            txn.ForgetCaches();
            hot?.RollBackTo(0);
            try { Exec(writer, "ROLLBACK;"); } catch (SqliteException) { }
            foreach (var item in batch) item.Done.TrySetException(new IOException("The database could not commit the write.", e));
            return;
        }
        catch (IOException e)
        {
            txn.ForgetCaches();
            hot?.RollBackTo(0);
            foreach (var item in batch) item.Done.TrySetException(new IOException("The database could not make the write durable.", e));
            return;
        }
        // Committed: reads of kept rows see the new values before any of their writers is answered.
        hot?.Committed();
        foreach (var (done, result, error) in results)
        {
            if (error is null) done.TrySetResult(result);
            else done.TrySetException(error);
        }
    }

    /// <summary>Commits and syncs the log, with readers of the file held off until the commit is on disk.</summary>
    private void CommitAndSync()
    {
        syncing.EnterWriteLock();
        try
        {
            commit.ExecuteNonQuery();
            if (!logSync!.TrySync(out int errno))
            {
                failed = true;
                throw new IOException($"Syncing the database's log failed (errno {errno}).");
            }
        }
        finally { syncing.ExitWriteLock(); }
    }

    internal static JsonNode? ChildOf(JsonNode node, string key)
    {
        if (node is JsonObject o) return o.TryGetPropertyValue(key, out var v) ? v : null;
        if (node is JsonArray a && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < a.Count) return a[i];
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            closed = true;
            while (committing) Monitor.Wait(gate);
        }
        stopping.Cancel();
        await checkpointer.ConfigureAwait(false);
        try { Exec(writer, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
        disposed = true;
        while (readers.TryTake(out var r)) r.Dispose();
        txn.Dispose();
        foreach (var cmd in new[] { begin, commit, savepoint, release, checkpoint }) cmd.Dispose();
        writer.Dispose();
        logSync?.Dispose();
        syncing.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}

/// <summary>
/// fdatasync of the database's log through a handle of its own (a sync covers the file, whichever handle
/// wrote it). Only on Linux, where the log file lives as long as the store's writer has the database open.
/// </summary>
internal sealed class LogSync : IDisposable
{
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle handle;

    private LogSync(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => this.handle = handle;

    /// <summary>The log's syncer, or null where the store leaves syncing to SQLite (not Linux, or no log file).</summary>
    public static LogSync? Open(string logFile)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(logFile)) return null;
        var sync = new LogSync(File.OpenHandle(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        // One sync now, before any commit relies on it: where the C library cannot be reached or the file
        // system refuses the call, SQLite keeps syncing on its own.
        try
        {
            if (sync.TrySync(out _)) return sync;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        sync.Dispose();
        return null;
    }

    public bool TrySync(out int errno)
    {
        int fd = (int)handle.DangerousGetHandle();
        int rc;
        do rc = fdatasync(fd);
        while (rc != 0 && System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == EINTR);
        errno = rc == 0 ? 0 : System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        return rc == 0;
    }

    private const int EINTR = 4;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);

    public void Dispose() => handle.Dispose();
}

/// <summary>Reads and writes inside the store's write transaction.</summary>
public sealed class StoreTxn : IDisposable
{
    private readonly SqliteConnection c;
    private readonly SqliteCommand deleteRow, deleteBelow, upsert;
    private readonly NodeReader reader;
    // Players by game code, as the write transactions confirmed or recorded them; dropped whenever game
    // records change or a write rolls back, so it never says more than the database.
    private readonly Dictionary<string, HashSet<string>> players = new(StringComparer.Ordinal);

    internal void ForgetCaches() => players.Clear();

    /// <summary>A cached "is a player" answer; null when not known.</summary>
    public bool IsKnownPlayer(string code, string userId) => players.TryGetValue(code, out var set) && set.Contains(userId);

    public void RememberPlayer(string code, string userId)
    {
        if (!players.TryGetValue(code, out var set)) players[code] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(userId);
    }

    private readonly HotRows? hot;

    internal StoreTxn(SqliteConnection connection, HotRows? hot)
    {
        c = connection;
        this.hot = hot;
        reader = new NodeReader(connection, ownsConnection: false);
        deleteRow = c.CreateCommand();
        deleteRow.CommandText = "DELETE FROM nodes WHERE path = $p";
        deleteRow.Parameters.Add("$p", SqliteType.Text);
        deleteBelow = c.CreateCommand();
        deleteBelow.CommandText = "DELETE FROM nodes WHERE path > $lo AND path < $hi";
        deleteBelow.Parameters.Add("$lo", SqliteType.Text);
        deleteBelow.Parameters.Add("$hi", SqliteType.Text);
        // An update in place rather than INSERT OR REPLACE (a delete and an insert): SQLite then rewrites only
        // the pages whose bytes changed, which for a room state saved again is a page or two, not all of it.
        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value";
        upsert.Parameters.Add("$p", SqliteType.Text);
        upsert.Parameters.Add("$v", SqliteType.Blob);
    }

    public byte[] Read(DbPath path) => reader.Read(path);

    public bool Exists(DbPath path) => !JsonValues.IsNull(Read(path));

    /// <summary>Replaces the value at a path; "null" (or null) deletes it. The value must be normalised JSON.</summary>
    public void Set(DbPath path, byte[]? value)
    {
        if (path.Segments.Count == 0 || path.Segments[0] == "Games") players.Clear();
        bool delete = value is null || JsonValues.IsNull(value);
        // A row above the path holds it: edit that row.
        string? holder = FindHolderAbove(path, out byte[]? holderValue);
        if (holder is not null)
        {
            var root = DamagedValueException.Parse(holder, holderValue!)!;
            int depth = holder.Length == 0 ? 0 : holder.Count(ch => ch == '/');
            var rel = path.Segments.Skip(depth).ToArray();
            root = SetIn(root, rel, delete ? null : JsonNode.Parse(value!));
            if (root is null || (root is JsonObject { Count: 0 })) Delete(holder);
            else Put(holder, JsonValues.Serialize(root));
            return;
        }
        deleteBelow.Parameters["$lo"].Value = path.Key + "/";
        deleteBelow.Parameters["$hi"].Value = path.Key + "0";
        if (deleteBelow.ExecuteNonQuery() > 0) hot?.DeletedBelow(path.Key + "/");
        if (delete) Delete(path.Key);
        else Put(path.Key, value!);
    }

    private void Delete(string key)
    {
        deleteRow.Parameters["$p"].Value = key;
        deleteRow.ExecuteNonQuery();
        hot?.Written(key, null);
    }

    private void Put(string key, byte[] value)
    {
        upsert.Parameters["$p"].Value = key;
        upsert.Parameters["$v"].Value = value;
        upsert.ExecuteNonQuery();
        hot?.Written(key, value);
    }

    private string? FindHolderAbove(DbPath path, out byte[]? value) => reader.FindHolder(path, includeSelf: false, out value);

    /// <summary>Sets (or with null removes) the value at a relative path inside a JSON tree; returns the new root.</summary>
    private static JsonNode? SetIn(JsonNode? node, string[] rel, JsonNode? value)
    {
        if (rel.Length == 0) return value;
        string key = rel[0];
        var rest = rel[1..];
        if (node is JsonArray a && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index <= a.Count + 1024)
        {
            JsonNode? current = index < a.Count ? a[index] : null;
            var updated = SetIn(current?.DeepClone(), rest, value);
            if (updated is null)
            {
                if (index < a.Count) { if (index == a.Count - 1) a.RemoveAt(index); else a[index] = null; }
            }
            else
            {
                while (a.Count < index) a.Add(null);
                if (index < a.Count) a[index] = updated; else a.Add(updated);
            }
            return a.Count == 0 ? null : a;
        }
        if (node is not JsonObject o)
        {
            if (value is null) return node; // nothing there to remove
            o = new JsonObject();
            if (node is JsonArray arr)
                for (int i = 0; i < arr.Count; i++) if (arr[i] is not null) o[i.ToString(CultureInfo.InvariantCulture)] = arr[i]!.DeepClone();
        }
        o.TryGetPropertyValue(key, out var child);
        var newChild = SetIn(child?.DeepClone(), rest, value);
        if (newChild is null || newChild is JsonObject { Count: 0 } && rest.Length > 0) o.Remove(key);
        else o[key] = newChild;
        return o.Count == 0 ? null : o;
    }

    public void Dispose()
    {
        deleteRow.Dispose();
        deleteBelow.Dispose();
        reader.Dispose();
        upsert.Dispose();
    }
}

/// <summary>Reads values on one connection with prepared statements: the row holding a path, or the rows below it.</summary>
internal sealed class NodeReader : IDisposable
{
    private readonly SqliteConnection c;
    private readonly bool ownsConnection;
    private readonly Dictionary<int, SqliteCommand> holderLookups = new();
    private readonly SqliteCommand below;

    public NodeReader(SqliteConnection connection, bool ownsConnection = true)
    {
        c = connection;
        this.ownsConnection = ownsConnection;
        below = c.CreateCommand();
        below.CommandText = "SELECT path, value FROM nodes WHERE path > $lo AND path < $hi ORDER BY path";
        below.Parameters.Add("$lo", SqliteType.Text);
        below.Parameters.Add("$hi", SqliteType.Text);
        below.Prepare();
    }

    /// <summary>The row at the path or above it (rows never nest, so there is at most one); null when none.</summary>
    public string? FindHolder(DbPath path, bool includeSelf, out byte[]? value)
    {
        value = null;
        var keys = path.SelfAndAncestorKeys().ToList();
        if (!includeSelf) keys.RemoveAt(keys.Count - 1);
        if (keys.Count == 0) return null;
        if (!holderLookups.TryGetValue(keys.Count, out var cmd))
        {
            cmd = c.CreateCommand();
            var names = new List<string>();
            for (int i = 0; i < keys.Count; i++)
            {
                string n = "$p" + i.ToString(CultureInfo.InvariantCulture);
                names.Add(n);
                cmd.Parameters.Add(n, SqliteType.Text);
            }
            cmd.CommandText = $"SELECT path, value FROM nodes WHERE path IN ({string.Join(',', names)}) LIMIT 1";
            cmd.Prepare();
            holderLookups[keys.Count] = cmd;
        }
        for (int i = 0; i < keys.Count; i++) cmd.Parameters[i].Value = keys[i];
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        value = (byte[])r.GetValue(1);
        return r.GetString(0);
    }

    public byte[] Read(DbPath path)
    {
        string? holder = FindHolder(path, includeSelf: true, out var value);
        if (holder is not null)
        {
            if (holder == path.Key) return JsonValues.IsWellFormed(value!) ? value! : throw new DamagedValueException(holder);
            int depth = holder.Length == 0 ? 0 : holder.Count(ch => ch == '/');
            var node = DamagedValueException.Parse(holder, value!);
            for (int i = depth; i < path.Segments.Count && node is not null; i++) node = JsonStore.ChildOf(node, path.Segments[i]);
            return JsonValues.Serialize(node?.DeepClone());
        }
        // Otherwise the rows below it make it up.
        below.Parameters["$lo"].Value = path.Key + "/";
        below.Parameters["$hi"].Value = path.Key + "0";
        using var rows = below.ExecuteReader();
        JsonObject? root = null;
        int baseDepth = path.Segments.Count;
        while (rows.Read())
        {
            root ??= new JsonObject();
            var segments = rows.GetString(0).Split('/');
            // segments[0] is "" (paths start with '/'); the row's own keys follow the base path's.
            JsonObject parent = root;
            for (int i = baseDepth + 1; i < segments.Length - 1; i++)
            {
                if (parent[segments[i]] is not JsonObject next) { next = new JsonObject(); parent[segments[i]] = next; }
                parent = next;
            }
            parent[segments[^1]] = DamagedValueException.Parse(rows.GetString(0), (byte[])rows.GetValue(1));
        }
        return root is null ? JsonValues.Null : JsonValues.Serialize(root);
    }

    public void Dispose()
    {
        foreach (var cmd in holderLookups.Values) cmd.Dispose();
        below.Dispose();
        if (ownsConnection) c.Dispose();
    }
}

/// <summary>A stored row that does not parse as JSON: an error for the paths that read or edit it, until it is overwritten.</summary>
public sealed class DamagedValueException(string path)
    : Exception($"The value stored at {(path.Length == 0 ? "/" : path)} is damaged (it is not JSON); reads and writes below it are refused until it is overwritten.")
{
    public string Path { get; } = path.Length == 0 ? "/" : path;

    internal static JsonNode? Parse(string path, byte[] value)
    {
        try { return JsonNode.Parse(value); }
        catch (JsonException) { throw new DamagedValueException(path); }
    }
}

/// <summary>
/// The last committed values of the rows a store keeps in memory. The store's writer records what each write
/// changes and applies it once the commit is done; readers on any thread see whole committed values only.
/// </summary>
internal sealed class HotRows(Func<string, bool> keep, long budget)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> values = new(StringComparer.Ordinal);
    // Writer side only: least recently written first, and the bytes held.
    private readonly LinkedList<string> order = new();
    private readonly Dictionary<string, LinkedListNode<string>> places = new(StringComparer.Ordinal);
    private long bytes;
    // Changes of the open transaction: a value (null: removed) or, with Below, every kept row under a path.
    private readonly List<(string Key, byte[]? Value, bool Below)> changes = new();

    public bool TryGet(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out byte[] value) => values.TryGetValue(key, out value);

    public int Mark => changes.Count;

    public void RollBackTo(int mark) => changes.RemoveRange(mark, changes.Count - mark);

    public void Written(string key, byte[]? value)
    {
        if (keep(key)) changes.Add((key, value, false));
    }

    public void DeletedBelow(string prefix) => changes.Add((prefix, null, true));

    public void Committed()
    {
        foreach (var (key, value, below) in changes)
        {
            if (below)
            {
                foreach (var k in places.Keys.Where(k => k.StartsWith(key, StringComparison.Ordinal)).ToList()) Remove(k);
                continue;
            }
            Remove(key);
            if (value is null) continue;
            values[key] = value;
            places[key] = order.AddLast(key);
            bytes += value.Length;
        }
        changes.Clear();
        while (bytes > budget && order.First is { } oldest) Remove(oldest.Value);
    }

    private void Remove(string key)
    {
        if (!places.Remove(key, out var place)) return;
        order.Remove(place);
        if (values.TryRemove(key, out var old)) bytes -= old.Length;
    }
}
