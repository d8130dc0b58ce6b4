using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>A link of the game's own scheme: its path ("zorvanescaperooms://joinRoom") and its query keys.</summary>
public sealed record GameLink(string Url, string Path, IReadOnlyDictionary<string, string> Query)
{
    public const string Scheme = "zorvanescaperooms";
    public const int MaxLength = 512;

    /// <summary>A link's parts; null for text that is not a link of the scheme (too long, another scheme, control characters).</summary>
    public static GameLink? Parse(string? text)
    {
        if (text is null) return null;
        text = text.Trim();
        if (text.Length == 0 || text.Length > MaxLength || text.Any(char.IsControl) || !text.StartsWith(Scheme + "://", StringComparison.OrdinalIgnoreCase)) return null;
        int q = text.IndexOf('?');
        string path = (q < 0 ? text : text[..q]).TrimEnd('/');
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var part in text[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                string k = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
                string v = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
                query.TryAdd(k, v);
            }
        return new GameLink(text, path, query);
    }
}

/// <summary>
/// Receives the game's links: the one on the command line, and those a second start of the game hands
/// over through a local socket in the data folder. Links are delivered on the main thread, once a
/// listener is there; the socket takes only short lines from this machine's user.
/// </summary>
public sealed class LinkReceiver : EngineSystem
{
    public const string SocketName = "links.sock";
    private readonly ConcurrentQueue<string> arrived = new();
    private Socket? listener;
    private CancellationTokenSource? stop;

    public static LinkReceiver For(GameEngine engine) => engine.GetOrAddSystem(() => new LinkReceiver());

    /// <summary>Raised on the main thread for each link received, in order.</summary>
    public event Action<GameLink>? LinkActivated;

    /// <summary>
    /// While a room is loaded or played links are not taken: those that arrive then are dropped, not kept for
    /// later. Before anyone has listened (a link given on the command line) they wait for the first listener.
    /// </summary>
    public bool Paused { get; set; }

    public static string SocketPath(string dataFolder) => System.IO.Path.Combine(dataFolder, SocketName);

    /// <summary>Queues a link given to this game (its command line).</summary>
    public void Receive(string text) => arrived.Enqueue(text);

    public override void PreUpdate()
    {
        if (Paused)
        {
            while (arrived.TryDequeue(out _)) Log.Info("A link arrived while a room is open; it is not taken.");
            return;
        }
        if (LinkActivated is null) return;
        while (arrived.TryDequeue(out var text))
        {
            if (GameLink.Parse(text) is { } link) LinkActivated.Invoke(link);
            else Log.Warning("Ignored a link that is not one of the game's own.");
        }
    }

    /// <summary>Starts taking links from later starts of the game. False (logged) when the socket cannot be made.</summary>
    public bool Listen(string dataFolder)
    {
        var path = SocketPath(dataFolder);
        try
        {
            Directory.CreateDirectory(dataFolder);
            // A socket file left by a game that ended without closing is stale: nobody answers on it.
            if (File.Exists(path) && !Answers(path)) File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            s.Listen(4);
            listener = s;
            stop = new CancellationTokenSource();
            _ = Task.Run(() => AcceptLoop(s, stop.Token));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            Log.Warning("Links from other starts of the game cannot be received: " + e.Message);
            return false;
        }
    }

    private async Task AcceptLoop(Socket s, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            Socket client;
            try { client = await s.AcceptAsync(cancel); }
            catch (Exception) when (cancel.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(async () =>
            {
                using var c = client;
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                var buffer = new byte[GameLink.MaxLength + 2];
                int n = 0;
                try
                {
                    while (n < buffer.Length)
                    {
                        int got = await c.ReceiveAsync(buffer.AsMemory(n), SocketFlags.None, timeout.Token);
                        if (got == 0) break;
                        n += got;
                        if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) break;
                    }
                    string text = Encoding.UTF8.GetString(buffer, 0, n).Split('\n')[0];
                    if (text.Length > 0 && text.Length <= GameLink.MaxLength) arrived.Enqueue(text);
                    await c.SendAsync("ok\n"u8.ToArray(), SocketFlags.None, timeout.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { }
            });
        }
    }

    /// <summary>Hands a link to a game already running on this data folder; false when none answers.</summary>
    public static bool TryHandOff(string dataFolder, string link)
    {
        var path = SocketPath(dataFolder);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.ReceiveTimeout = s.SendTimeout = 2000;
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes(link.Replace("\n", "") + "\n"));
            var reply = new byte[8];
            return s.Receive(reply) > 0;
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { return false; }
    }

    private static bool Answers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { return false; }
    }

    public override void Shutdown()
    {
        stop?.Cancel();
        if (listener is not null)
        {
            var path = (listener.LocalEndPoint as UnixDomainSocketEndPoint)?.ToString();
            listener.Dispose();
            listener = null;
            if (path is not null && File.Exists(path)) try { File.Delete(path); } catch (IOException) { }
        }
    }
}
