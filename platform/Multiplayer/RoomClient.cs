/*
 * Keeps one engine's connection to the multiplayer room service and the local copy of the room.
 * Connecting starts OpenAsync on a background task, which opens the socket and runs a read loop
 * and a write loop. Decoded messages and socket events pass through one concurrent queue to
 * Service, which handles them on the main thread through Dispatch and Handle and raises the
 * callbacks. Requests go the other way: Queue encodes them into pooled buffers, and
 * SendOutgoingCommands hands those to the write loop. State gates most operations, and a request's
 * effect on the room usually shows only when the service's message comes back.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Numerics;
using System.Threading.Channels;
using Zorvan.Engine;
using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Multiplayer;

/// <summary>
/// Client of the multiplayer room service for one engine. Network work runs on background tasks;
/// everything the game sees (state, players, properties, callbacks, networked objects) changes only in
/// <see cref="Service"/>, which the engine calls once per frame on its main thread.
/// </summary>
public sealed class RoomClient : IDisposable
{
    /// <summary>
    /// Socket events share the queue with decoded messages, so the main thread handles the opening
    /// before the first message of a connection and the close after the last one.
    /// </summary>
    private sealed record SocketOpened(string? Token);
    private sealed record SocketClosed(DisconnectCause Cause, string Message);
    /// <summary>
    /// A null token means the renewal failed or gave nothing; handling it still matters, because
    /// that clears the renewing flag.
    /// </summary>
    private sealed record TokenRenewed(string? Token);

    /// <summary>
    /// Filled by background tasks and emptied by Service. This queue is what keeps game state on
    /// the main thread, so background code should enqueue here and not touch players, views or
    /// State.
    /// </summary>
    private readonly ConcurrentQueue<object> incoming = new();
    /// <summary>
    /// Main thread only. Each entry owns a pooled buffer that has to be released exactly once, by
    /// the write loop after a successful hand-over or by the code that drops it.
    /// </summary>
    private readonly List<Outbound> outgoing = new();
    private readonly List<object> callbackTargets = new();
    /// <summary>
    /// Keyed by view id. Scene views stay here between rooms, while instantiated views are taken
    /// out when the room is left.
    /// </summary>
    private readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// The latest stream values for ids that have no view yet, or that arrived before the join was
    /// complete. A newer stream replaces the older one, since just the last state matters.
    /// </summary>
    private readonly Dictionary<int, object?[]> pendingStreams = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Set by OpenAsync on a background task and cleared by OnSocketClosed on the main thread; null
    /// means there is no open socket to write to.
    /// </summary>
    private Channel<Outbound>? sendQueue;
    // Main thread only: what Queue encodes into before the bytes are copied to a pooled buffer.
    private readonly WireWriter encoder = new(1024);
    private CancellationTokenSource? connectionCts;
    /// <summary>
    /// What the service gave as its reason in a DisconnectMessage. It is only stored on arrival and
    /// takes effect when the socket closes.
    /// </summary>
    private DisconnectCause serverCause;
    private string serverMessage = "";
    /// <summary>
    /// Milliseconds on the clock above, not wall time, so changes to the system time do not disturb
    /// the intervals.
    /// </summary>
    private long lastHeardMs, lastPingMs, lastSerializeMs, lastRenewMs;
    /// <summary>
    /// The token the service was last given, so a renewal that returns the same one sends nothing.
    /// </summary>
    private string? sentToken;
    /// <summary>
    /// True while a renewal is under way, which keeps Service from starting a second one before the
    /// first has been handled.
    /// </summary>
    private bool renewing;
    private bool joinCreated;
    private string? wantedRegion;

    public RoomClient(GameEngine engine, RoomClientSettings? settings = null)
    {
        Engine = engine;
        Settings = settings ?? new RoomClientSettings();
        PrefabPool = DefaultPool;
    }

    public GameEngine Engine { get; }
    public RoomClientSettings Settings { get; set; }
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>True from a connect until the disconnect is complete.</summary>
    public bool IsConnected => State != ClientState.Disconnected;
    /// <summary>Connected and signed in, room operations can be issued.</summary>
    public bool IsConnectedAndReady => State is ClientState.Connected or ClientState.Joined;
    /// <summary>
    /// Stays false between JoinedMessage and JoinCompleteMessage although CurrentRoom is already
    /// set, so room operations are refused while the snapshot is still arriving.
    /// </summary>
    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;
    public string? GameVersion { get; set; }
    public AuthenticationValues? AuthValues { get; set; }
    public string NickName
    {
        get => nickName;
        set
        {
            value ??= "";
            if (value == nickName) return;
            nickName = value;
            if (LocalPlayer is not null) LocalPlayer.NickName = value;
            // Before sign-in nothing needs sending, because ConnectRequest carries the name, and a
            // join request carries it again. An empty name changes only the local state.
            if (IsConnectedAndReady && value.Length > 0) Queue(new SetNickNameRequest(value));
        }
    }
    private string nickName = "";
    /// <summary>The region of the connection; ends with "/*" when the service chose it.</summary>
    public string? CloudRegion { get; private set; }
    public IReadOnlyList<string> Regions { get; private set; } = Array.Empty<string>();
    /// <summary>The most players the service lets a room hold, as it said when the client connected; 0 before.</summary>
    public int MaxPlayersPerRoom { get; private set; }
    /// <summary>The user id the service verified from the token.</summary>
    public string? UserId { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer?.ActorNumber;
    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);
    /// <summary>Active players by actor number.</summary>
    public Player[] PlayerList => CurrentRoom?.players.Values.Where(p => !p.IsInactive).ToArray() ?? Array.Empty<Player>();
    public Player[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";
    /// <summary>Networked-object stream writes per second.</summary>
    public int SerializationRate
    {
        get => Settings.SerializationRate;
        set => Settings.SerializationRate = Math.Clamp(value, 1, 60);
    }
    public TemplatePool DefaultPool { get; } = new();
    public INetworkObjectPool PrefabPool { get; set; }
    public IReadOnlyCollection<NetworkView> Views => views.Values;

    /// <summary>Every received event, after the <see cref="IOnEventCallback"/> targets.</summary>
    public event Action<EventData>? EventReceived;

    private int ping = -1;
    /// <summary>Last round-trip time in milliseconds; -1 before the first answer.</summary>
    public int GetPing() => ping;

    /// <summary>
    /// Adding the same target twice has no effect, so it does not get each callback twice.
    /// </summary>
    public void AddCallbackTarget(object target) { if (!callbackTargets.Contains(target)) callbackTargets.Add(target); }
    public void RemoveCallbackTarget(object target) => callbackTargets.Remove(target);

    // ---- connection ----

    public bool ConnectUsingSettings(RoomClientSettings? settings = null)
    {
        if (settings is not null) Settings = settings;
        return Connect(Settings.FixedRegion);
    }

    public bool ConnectToRegion(string region) => Connect(region);

    /// <summary>
    /// True means only that the attempt has started. The outcome comes later through Service, as
    /// OnConnectedToMaster or as OnDisconnected with a cause.
    /// </summary>
    private bool Connect(string? region)
    {
        if (State != ClientState.Disconnected) return false;
        if (!Uri.TryCreate(Settings.ServerAddress, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            Log.Error($"Room service address \"{Settings.ServerAddress}\" is not a ws:// or wss:// address.");
            return false;
        }
        wantedRegion = region;
        // Set before the background task starts, so a second connect call made straight afterwards
        // is turned away by the check above.
        State = ClientState.Connecting;
        serverCause = DisconnectCause.None;
        serverMessage = "";
        ping = -1;
        var cts = connectionCts = new CancellationTokenSource();
        // A fixed token in AuthValues wins over the token source. The source is started here and
        // runs beside the socket's connect, so the two waits overlap; with neither, the token is
        // null and an empty string is sent.
        Task<string?> token = AuthValues?.Token is { } t ? Task.FromResult<string?>(t)
            : Settings.TokenSource?.Invoke(cts.Token) ?? Task.FromResult<string?>(null);
        _ = Task.Run(() => OpenAsync(uri, token, cts.Token));
        return true;
    }

    /// <summary>
    /// Runs one connection from opening to close on background tasks. It queues SocketClosed both
    /// when connecting fails and when an open connection ends, and that event is what brings State
    /// back to Disconnected.
    /// </summary>
    private async Task OpenAsync(Uri uri, Task<string?> tokenTask, CancellationToken ct)
    {
        var ws = new ClientWebSocket();
        // Bounded only in name: its queue reuses its storage, where an unbounded channel's grows by new segments.
        var queue = Channel.CreateBounded<Outbound>(new BoundedChannelOptions(int.MaxValue) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        string? token;
        try
        {
            // One time limit covers the socket's connect and the wait for the token together, and
            // cancelling the connection ends either wait early.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(Settings.ConnectTimeout);
            await ws.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
            token = await tokenTask.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ws.Dispose();
            // Looks at the connection's own token, not the linked one: a timeout cancels only the
            // linked source and is reported as ConnectionFailed, while a cancel by this client
            // becomes ClientLeft.
            incoming.Enqueue(new SocketClosed(ct.IsCancellationRequested ? DisconnectCause.ClientLeft : DisconnectCause.ConnectionFailed, e.Message));
            return;
        }
        // Has to be set before SocketOpened is queued. Handling that event sends the
        // ConnectRequest at once, and SendOutgoingCommands drops messages when there is no send
        // queue.
        sendQueue = queue;
        incoming.Enqueue(new SocketOpened(token));
        var writer = Task.Run(() => WriteLoopAsync(ws, queue, ct));
        var (cause, message) = await ReadLoopAsync(ws, ct).ConfigureAwait(false);
        // Completing the queue ends the write loop's wait, which does not watch the cancellation
        // token. The loop then gets two seconds to finish before the socket is disposed under it.
        queue.Writer.TryComplete();
        try { await writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); } catch { }
        ws.Dispose();
        incoming.Enqueue(new SocketClosed(cause, message));
        // Nothing more will come: a round trip still waiting is over too.
        foreach (var id in roundTrips.Keys) if (roundTrips.TryRemove(id, out var t)) t.TrySetResult();
    }

    private async Task WriteLoopAsync(ClientWebSocket ws, Channel<Outbound> queue, CancellationToken ct)
    {
        // Everything handed over in one flush leaves in as few frames as the size limit allows. Each message
        // is copied into the frame's kept buffer and its own goes back to the pool at once.
        var frame = new RoomProtocol.FrameBuilder(Settings.MaxMessageBytes, keepBuffer: true);
        // The message that did not fit in the frame being filled. With messages A, B and C where C
        // is too much, the frame goes out with A and B, and C opens the next one.
        Outbound? carry = null;
        try
        {
            // The wait ends when the queue is completed (the connection ends); no token, so no registration per wait.
            while (carry is not null || await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // The carried message goes in before anything newer is read from the queue, which
                // keeps the order in which messages were handed over.
                if (carry is { } c) { frame.TryAdd(c.Span); c.Release(); carry = null; }
                while (queue.Reader.TryRead(out var m))
                {
                    if (!frame.TryAdd(m.Span)) { carry = m; break; }
                    m.Release();
                }
                // Awaited before the loop fills the frame again, because the frame builder reuses
                // one buffer and the socket is reading from it until the send is done.
                if (!frame.IsEmpty) await ws.SendAsync(frame.Take(), WebSocketMessageType.Binary, true, ct).ConfigureAwait(false);
            }
            // Reached once the queue is completed and drained, so everything handed over before a
            // Disconnect is sent ahead of the close. The close has a time limit of its own in case
            // the peer does not react.
            if (ws.State == WebSocketState.Open || ws.State == WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token).ConfigureAwait(false);
            }
        }
        catch { ws.Abort(); }
        finally
        {
            // After a failed send some messages may still be waiting; they are dropped here and
            // their buffers go back to the pool.
            carry?.Release();
            while (queue.Reader.TryRead(out var m)) m.Release();
            frame.ReleaseBuffer();
        }
    }

    /// <summary>
    /// Receives until the connection ends and returns the reason instead of throwing. A close by
    /// the service gives None, which lets OnSocketClosed prefer a reason announced earlier.
    /// </summary>
    private async Task<(DisconnectCause, string)> ReadLoopAsync(ClientWebSocket ws, CancellationToken ct)
    {
        // Reused for each message, so one of up to 4096 bytes needs no new receive buffer. Larger
        // messages get a temporary one.
        var small = new byte[4096];
        int max = Math.Max(Settings.MaxMessageBytes * 4, 128 * 1024);
        try
        {
            while (true)
            {
                var buffer = small;
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length)
                    {
                        // The buffer grows fourfold up to the limit. With a limit of 131072 the
                        // sizes are 4096, 16384, 65536 and then 131072, since four times 65536 is
                        // capped; a message that needs still more ends the connection.
                        if (length >= max) return (DisconnectCause.ProtocolError, "The service sent a message that is too large.");
                        var bigger = new byte[Math.Min(max, buffer.Length * 4)];
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        buffer = bigger;
                    }
                    r = await ws.ReceiveAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close)
                        return (DisconnectCause.None, ws.CloseStatusDescription ?? "");
                    length += r.Count;
                } while (!r.EndOfMessage);
                List<RoomMessage> messages;
                // The whole frame is decoded before any of it is queued, so a malformed frame ends
                // the connection without delivering part of its messages.
                try { messages = RoomProtocol.DecodeFrame(buffer.AsSpan(0, length)); }
                catch (WireFormatException e) { return (DisconnectCause.ProtocolError, e.Message); }
                foreach (var m in messages)
                {
                    // The answer to a round trip: everything the service sent before it is in the queue now.
                    if (m is PongMessage { ClientTicks: < 0 } rt)
                    {
                        // Negative ticks mark the ids made by RoundTripAsync, as ordinary pings
                        // carry the clock's time, which is zero or more. The task is completed
                        // right here, and the answer itself is not passed on to Service.
                        if (roundTrips.TryRemove(rt.ClientTicks, out var done)) done.TrySetResult();
                        continue;
                    }
                    incoming.Enqueue(m);
                }
            }
        }
        catch (OperationCanceledException) { return (DisconnectCause.ClientLeft, ""); }
        catch (Exception e) { return (DisconnectCause.ConnectionLost, e.Message); }
    }

    /// <summary>Leaves the room (as a dropped player, who may rejoin within the time to live) and closes the connection.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        // Stays Disconnecting until Service handles the SocketClosed event, so Service has to keep
        // running for OnDisconnected to be raised.
        State = ClientState.Disconnecting;
        localCause = DisconnectCause.ClientLeft;
        // Done before the queue is completed, because a completed channel takes no more messages
        // and whatever was still queued would be dropped.
        SendOutgoingCommands();
        // With an open socket, completing the queue lets the write loop send the rest and close
        // politely. Without one the connection is still being made, and cancelling is the way to
        // stop it.
        if (sendQueue is { } q) q.Writer.TryComplete();
        else connectionCts?.Cancel();
        // A peer that never answers the close is cut off.
        var cts = connectionCts;
        // Works on a local copy, because by the time the delay is over the field may be null or
        // belong to a newer connection, which must not be cancelled. The source may also be
        // disposed already.
        _ = Task.Delay(3000).ContinueWith(_ => { try { cts?.Cancel(); } catch (ObjectDisposedException) { } });
    }

    /// <summary>
    /// The reason this client itself ended the connection, or None. It outranks the service's
    /// reason and the socket's, and is reset once the close has been handled.
    /// </summary>
    private DisconnectCause localCause;

    /// <summary>
    /// Ends the connection at once by cancelling it, without sending what is still waiting. The
    /// message goes into serverMessage, where OnSocketClosed looks for it when the local cause is
    /// not ClientLeft.
    /// </summary>
    private void Abort(DisconnectCause cause, string message)
    {
        if (State is ClientState.Disconnected) return;
        localCause = cause;
        serverMessage = message;
        State = ClientState.Disconnecting;
        connectionCts?.Cancel();
    }

    // ---- per-frame work ----

    /// <summary>Delivers what arrived since the last call, streams owned views, pings and sends what is queued. Main thread, once per frame.</summary>
    public void Service()
    {
        // The count is taken up front, so items that arrive during handling wait for the next
        // frame and a busy connection cannot hold this loop forever.
        int n = incoming.Count;
        while (n-- > 0 && incoming.TryDequeue(out var item))
        {
            // Caught for each item, so one that fails does not keep the ones behind it from being
            // handled.
            try { Dispatch(item); }
            catch (Exception e) { Log.Error($"Room client: handling {item.GetType().Name} failed: {e}"); }
        }
        long now = clock.ElapsedMilliseconds;
        // Connecting is left out, since the service must have taken the token before it accepts a
        // ping.
        if (IsConnectedAndReady || State is ClientState.Joining or ClientState.Leaving)
        {
            if (now - lastPingMs >= Settings.PingInterval.TotalMilliseconds)
            {
                lastPingMs = now;
                // Written straight into the encoder instead of through Queue, so a regular ping
                // creates no message object.
                encoder.Clear();
                RoomProtocol.WritePing(encoder, now);
                QueueEncoded(nameof(PingRequest));
            }
            // Checked after the queue has been drained. If the main thread stalled for a while,
            // messages that arrived in the meantime have already refreshed lastHeardMs and prevent
            // a false timeout.
            if (now - lastHeardMs > Settings.ServerSilenceTimeout.TotalMilliseconds)
                Abort(DisconnectCause.ClientTimeout, "Nothing was heard from the service for too long.");
            if (Settings.TokenSource is { } source && !renewing && now - lastRenewMs >= Settings.TokenRenewInterval.TotalMilliseconds)
                RenewToken(source, now);
        }
        // A rate of 10 gives one round of streams every 100 ms, rounded up to the next frame. The
        // lower bound of 1 avoids dividing by zero when the setting itself holds 0.
        if (InRoom && now - lastSerializeMs >= 1000.0 / Math.Max(1, SerializationRate))
        {
            lastSerializeMs = now;
            SerializeOwnedViews();
        }
        // Comes last, so requests made in callbacks and streams written above leave in this same
        // frame.
        SendOutgoingCommands();
    }

    /// <summary>Asks the token source again; a token it did not give before goes to the service (a ready one in this frame).</summary>
    private void RenewToken(Func<CancellationToken, Task<string?>> source, long now)
    {
        // Set when the renewal starts, so a failed one is tried again after a full interval and
        // not on the next frame.
        lastRenewMs = now;
        renewing = true;
        Task<string?> task;
        // A source that throws at once is turned into a failed task, so it takes the same path as
        // a later failure and the renewing flag is cleared.
        try { task = source(connectionCts?.Token ?? CancellationToken.None); }
        catch (Exception e) { task = Task.FromException<string?>(e); }
        // A finished task is handled here directly on the main thread. Otherwise the continuation
        // runs on a pool thread and may only queue the result for a later Service call.
        if (task.IsCompleted) Dispatch(new TokenRenewed(task.IsCompletedSuccessfully ? task.Result : null));
        else task.ContinueWith(t => incoming.Enqueue(new TokenRenewed(t.IsCompletedSuccessfully ? t.Result : null)), TaskScheduler.Default);
    }

    /// <summary>Hands everything queued to the connection at once.</summary>
    public void SendOutgoingCommands()
    {
        if (outgoing.Count == 0) return;
        // Without an open connection the queued messages are dropped and their buffers released,
        // not kept for the next connection. Accepted messages belong to the write loop from then
        // on.
        bool open = sendQueue is { } q && State != ClientState.Disconnected;
        foreach (var m in outgoing)
            if (!open || !sendQueue!.Writer.TryWrite(m)) m.Release();
        outgoing.Clear();
    }

    /// <summary>
    /// Concurrent because the main thread adds entries while the connection's background task
    /// completes and removes them.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource> roundTrips = new();
    private long lastRoundTrip;

    /// <summary>
    /// Sends what is queued, then a ping, and completes when the service answers it (or the connection
    /// ends): by then everything the service sent before the answer has arrived, and the next
    /// <see cref="Service"/> delivers it. A barrier for tools and tests; main thread.
    /// </summary>
    public Task RoundTripAsync()
    {
        // Before the service has taken the token, a ping would be refused as a first message.
        if (sendQueue is not { } q || !(IsConnectedAndReady || State is ClientState.Joining or ClientState.Leaving)) return Task.CompletedTask;
        // Flushed first so that the ping stands behind everything queued so far; the answer then
        // also shows that the service has got past those requests.
        SendOutgoingCommands();
        // The first id is -1, the next -2. The read loop tells these answers from ordinary pings
        // by the sign.
        long id = -Interlocked.Increment(ref lastRoundTrip);
        // Without this option, code awaiting the task could run inside the read loop's call to
        // TrySetResult and hold up receiving.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the ping is written, since the answer can reach the read loop before
        // this method returns.
        roundTrips[id] = done;
        if (!q.Writer.TryWrite(Encode(new PingRequest(id)))) { roundTrips.TryRemove(id, out _); return Task.CompletedTask; }
        return done.Task;
    }

    /// <summary>Keeps the connection alive (a ping) without sending what is queued, for long stalls such as loading.</summary>
    public void SendKeepAlive()
    {
        if (sendQueue is not { } q || !IsConnected) return;
        long now = clock.ElapsedMilliseconds;
        // Counts as a regular ping too, so Service does not send another one right after the
        // stall.
        lastPingMs = now;
        q.Writer.TryWrite(Encode(new PingRequest(now)));
    }

    /// <summary>
    /// Encodes at once, so later changes to the message do not matter. Main thread only, because
    /// the encoder is shared. True means queued, not accepted by the service; a value that cannot
    /// be encoded is logged and gives false.
    /// </summary>
    private bool Queue(RoomMessage m)
    {
        encoder.Clear();
        try { RoomProtocol.Write(encoder, m); }
        catch (ArgumentException e)
        {
            Log.Error($"Room client: {m.GetType().Name} not sent: {e.Message}");
            return false;
        }
        return QueueEncoded(m.GetType().Name);
    }

    /// <summary>Queues what the encoder holds, in a pooled copy; false (and logged) when it is over the size limit.</summary>
    private bool QueueEncoded(string what)
    {
        if (encoder.Length > Settings.MaxMessageBytes)
        {
            Log.Error($"Room client: {what} not sent: {encoder.Length} bytes is over the limit of {Settings.MaxMessageBytes}.");
            return false;
        }
        // The copy is needed because the encoder is cleared for the next message, usually long
        // before the write loop gets to this one.
        outgoing.Add(Outbound.Rent(encoder.WrittenSpan));
        return true;
    }

    /// <summary>A message encoded on any thread (voice, pings), in a pooled copy.</summary>
    private static Outbound Encode(RoomMessage m) => Outbound.Rent(RoomProtocol.Encode(m));

    /// <summary>
    /// An encoded message on its way to the socket, in a buffer from the shared pool that the writer gives
    /// back once the message is in a frame (or is dropped), so sending allocates nothing once warm.
    /// </summary>
    private readonly record struct Outbound(byte[] Buffer, int Length)
    {
        /// <summary>
        /// A rented array can be longer than asked for, for example 128 bytes for a request of 100,
        /// so the true length is kept beside it and only that part is sent.
        /// </summary>
        public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);

        public static Outbound Rent(ReadOnlySpan<byte> bytes)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(bytes.Length);
            bytes.CopyTo(buffer);
            return new Outbound(buffer, bytes.Length);
        }

        /// <summary>
        /// Call once per message. Copies of this struct share the same array, and returning it
        /// twice could hand one buffer to two users.
        /// </summary>
        public void Release() => ArrayPool<byte>.Shared.Return(Buffer);
    }

    private void Dispatch(object item)
    {
        switch (item)
        {
            case SocketOpened opened:
                // Silence and token renewal are both measured from the opening, not from whatever
                // an earlier connection left behind.
                lastHeardMs = lastRenewMs = clock.ElapsedMilliseconds;
                // Disconnect may have been called after the socket opened but before this event
                // was handled; then no sign-in is sent.
                if (State != ClientState.Connecting) return;
                sentToken = opened.Token;
                Queue(new ConnectRequest(opened.Token ?? "", GameVersion ?? Settings.AppVersion, wantedRegion, nickName));
                SendOutgoingCommands();
                return;
            case TokenRenewed renewed:
                renewing = false;
                // Nothing is sent for a missing, empty or unchanged token, nor while disconnected.
                // While connecting it is ignored as well, because that connection brings its own
                // token.
                if (renewed.Token is not { Length: > 0 } fresh || fresh == sentToken || !IsConnected || State == ClientState.Connecting) return;
                sentToken = fresh;
                Queue(new RenewTokenRequest(fresh));
                return;
            case SocketClosed closed:
                OnSocketClosed(closed);
                return;
            case RoomMessage m:
                lastHeardMs = clock.ElapsedMilliseconds;
                Handle(m);
                return;
        }
    }

    private void OnSocketClosed(SocketClosed closed)
    {
        // The first known cause wins: this client's, then the one the service announced, then the
        // socket's. After a Disconnect call the result is therefore ClientLeft even if the socket
        // reported an error while closing.
        var cause = localCause != DisconnectCause.None ? localCause
            : serverCause != DisconnectCause.None ? serverCause
            : closed.Cause != DisconnectCause.None ? closed.Cause
            : DisconnectCause.ConnectionLost;
        var message = serverCause != DisconnectCause.None ? serverMessage : closed.Message;
        // For an Abort the text was stored in serverMessage, so it replaces the socket's own
        // message, which would only describe the cancellation.
        if (localCause != DisconnectCause.None && localCause != DisconnectCause.ClientLeft) message = serverMessage;
        localCause = DisconnectCause.None;
        // Networked objects go while State is still Disconnecting. OnLeftRoom is not raised on
        // this path; the game learns of it through OnDisconnected.
        LeaveRoomLocally();
        sendQueue = null;
        connectionCts?.Dispose();
        connectionCts = null;
        foreach (var m in outgoing) m.Release();
        outgoing.Clear();
        // Set before the callback, with the old connection's fields already cleared, so a target
        // may connect again from inside OnDisconnected.
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        LastDisconnectMessage = message;
        if (cause != DisconnectCause.ClientLeft) Log.Warning($"Room client disconnected: {cause} {message}".TrimEnd());
        Notify<IConnectionCallbacks>(c => c.OnDisconnected(cause));
    }

    private void Handle(RoomMessage m)
    {
        switch (m)
        {
            case ConnectedMessage c:
                if (State != ClientState.Connecting) return;
                UserId = c.UserId;
                // Created when the game set none, so the user id can be read from AuthValues in
                // either case.
                AuthValues ??= new AuthenticationValues();
                AuthValues.UserId = c.UserId;
                CloudRegion = c.Region;
                Regions = c.Regions;
                MaxPlayersPerRoom = c.MaxPlayersPerRoom;
                State = ClientState.Connected;
                Notify<IConnectionCallbacks>(x => x.OnConnected());
                Notify<IConnectionCallbacks>(x => x.OnConnectedToMaster());
                break;
            case JoinedMessage j: OnJoined(j); break;
            case JoinCompleteMessage:
                if (State != ClientState.Joining || CurrentRoom is null) return;
                // Must precede the pending streams. Controls answers false outside a joined room,
                // so otherwise views this client owns, after a rejoin for instance, would be
                // overwritten by the stored values.
                State = ClientState.Joined;
                // Applied before the callbacks, so OnJoinedRoom already finds the existing objects
                // with their streamed state.
                ApplyPendingStreams();
                if (joinCreated) Notify<IMatchmakingCallbacks>(x => x.OnCreatedRoom());
                Notify<IMatchmakingCallbacks>(x => x.OnJoinedRoom());
                break;
            case JoinFailedMessage f: OnJoinFailed(f); break;
            case LeftRoomMessage:
                if (State != ClientState.Leaving) return;
                // Cleanup and the new State come before the callback, so a target may join another
                // room directly from OnLeftRoom.
                LeaveRoomLocally();
                State = ClientState.Connected;
                Notify<IMatchmakingCallbacks>(x => x.OnLeftRoom());
                break;
            case PlayerEnteredMessage pe: OnPlayerEntered(pe.Player); break;
            case PlayerLeftMessage pl: OnPlayerLeft(pl); break;
            case MasterChangedMessage mc: OnMasterChanged(mc); break;
            case PropertiesChangedMessage pc: OnPropertiesChanged(pc); break;
            case EventMessage ev: OnEventMessage(ev); break;
            case ObjectCreatedMessage oc: if (CurrentRoom is not null) CreateRemote(oc.Object); break;
            case ObjectDestroyedMessage od:
                // Scene views are skipped, as they belong to the scene and not to the room's
                // objects.
                if (views.TryGetValue(od.ViewId, out var dv) && !dv.IsSceneView) DestroyLocal(dv);
                break;
            case OwnerChangedMessage ow: OnOwnerChanged(ow); break;
            case OwnershipRequestedMessage orq: OnOwnershipRequested(orq); break;
            case StreamMessage st:
                if (CurrentRoom is null) return;
                // A stream can come before its view, as when a scene is still loading, or before
                // the join is complete. Its values are then kept for ApplyPendingStreams or
                // RegisterSceneView.
                if (views.TryGetValue(st.ViewId, out var sv) && State == ClientState.Joined) ReadStream(sv, st.Values, st.Sender);
                else pendingStreams[st.ViewId] = st.Values;
                break;
            case PongMessage p:
                // Measured when the message is handled, so it includes the wait for the next
                // Service call and can exceed the pure network time by about a frame.
                ping = (int)Math.Max(0, clock.ElapsedMilliseconds - p.ClientTicks);
                break;
            case OperationFailedMessage fail: OnOperationFailed(fail); break;
            case DisconnectMessage d:
                serverCause = d.Cause;
                serverMessage = d.Message;
                break;
            case VoiceFrameMessage vf:
                if (!InRoom) return;
                try { VoiceFrameReceived?.Invoke(vf.Sender, vf.Sequence, vf.Packet); }
                catch (Exception e) { Log.Error($"Voice frame handler failed: {e}"); }
                break;
            case VoiceJoinAnswerMessage va:
                try { VoiceJoinAnswered?.Invoke(va.RoomName, va.Joined, va.Message); }
                catch (Exception e) { Log.Error($"Voice join handler failed: {e}"); }
                break;
            case NickNameChangedMessage nn:
                if (CurrentRoom?.GetPlayer(nn.ActorNumber) is { } np) np.NickName = nn.NickName;
                break;
        }
    }

    // The messages whose callbacks capture what they pass on have methods of their own: a capture in the
    // switch above would make every message, a stream's or a pong's too, allocate its closure.

    private void OnJoinFailed(JoinFailedMessage f)
    {
        if (State == ClientState.Joining) State = ClientState.Connected;
        // Only a plain create reports OnCreateRoomFailed. A failed JoinOrCreate comes through
        // OnJoinRoomFailed, even if the room would have been made.
        if (f.Mode == JoinMode.Create) Notify<IMatchmakingCallbacks>(x => x.OnCreateRoomFailed(f.Code, f.Message));
        else Notify<IMatchmakingCallbacks>(x => x.OnJoinRoomFailed(f.Code, f.Message));
    }

    private void OnMasterChanged(MasterChangedMessage mc)
    {
        if (CurrentRoom is null) return;
        // Recorded during the join as well, so the role is right once it completes; the callback
        // is held back until then.
        CurrentRoom.MasterClientId = mc.MasterActor;
        if (State == ClientState.Joined && MasterClient is { } master)
            Notify<IInRoomCallbacks>(x => x.OnMasterClientSwitched(master));
    }

    private void OnEventMessage(EventMessage ev)
    {
        // Events that arrive before the join is complete are dropped, not saved up.
        if (!InRoom) return;
        var data = new EventData(ev.Code, ev.Sender, ev.Content);
        Notify<IOnEventCallback>(x => x.OnEvent(data));
        try { EventReceived?.Invoke(data); }
        catch (Exception e) { Log.Error($"Room event {ev.Code} handler failed: {e}"); }
    }

    private void OnOwnershipRequested(OwnershipRequestedMessage orq)
    {
        // A request is ignored without a callback when the view is unknown, its ownership is Fixed
        // or the requester is no longer in the room.
        if (views.TryGetValue(orq.ViewId, out var rv) && rv.OwnershipTransfer == OwnershipOption.Request
            && CurrentRoom?.GetPlayer(orq.Requester) is { } requester)
            Notify<IOwnershipCallbacks>(x => x.OnOwnershipRequest(rv, requester));
    }

    private void OnOperationFailed(OperationFailedMessage fail)
    {
        Log.Warning($"Room service refused {fail.Operation}: {fail.Message}");
        Notify<IOperationFailedCallback>(x => x.OnOperationFailed(fail.Operation, fail.Code, fail.Message));
    }

    // ---- rooms ----

    public bool CreateRoom(string roomName, RoomOptions? options = null) => Join(roomName, JoinMode.Create, options);
    public bool JoinRoom(string roomName) => Join(roomName, JoinMode.Join, null);
    /// <summary>Joins the room, making it with <paramref name="options"/> when it does not exist. A dropped player of the same user gets its actor back.</summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions? options = null) => Join(roomName, JoinMode.JoinOrCreate, options);
    /// <summary>Takes back this user's dropped actor in the room (same actor number and properties).</summary>
    public bool RejoinRoom(string roomName) => Join(roomName, JoinMode.Join, null);

    private bool Join(string roomName, JoinMode mode, RoomOptions? options)
    {
        // Allowed only from Connected, so a client in a room has to leave it and wait for
        // OnLeftRoom before joining another.
        if (State != ClientState.Connected || string.IsNullOrEmpty(roomName)) return false;
        options ??= new RoomOptions();
        var setup = new RoomSetup(options.IsVisible, options.IsOpen, options.MaxPlayers, options.PublishUserId);
        if (!Queue(new JoinRequest(roomName, mode, setup, new PlayerInfoSeed(nickName, LocalProperties.Copy())))) return false;
        // Changed only after the request was queued; one that could not be encoded leaves the
        // client Connected and free to try again.
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Properties the local player brings into the next room it joins.</summary>
    public PropertyTable LocalProperties { get; } = new();

    /// <summary>Leaves the room; <paramref name="becomeInactive"/> keeps the actor for the time to live so it can rejoin.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.Joined) return false;
        if (!Queue(new LeaveRequest(becomeInactive))) return false;
        // From here InRoom is false and room operations are refused, but players and objects stay
        // until the service confirms with LeftRoomMessage.
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Hands the master role to another active player; only the master may.</summary>
    public bool SetMasterClient(Player player)
    {
        if (!IsMasterClient || player.IsInactive) return false;
        // Only asks. MasterClientId changes when the service sends MasterChangedMessage.
        return Queue(new SetMasterRequest(player.ActorNumber));
    }

    /// <summary>
    /// Builds the room from the service's answer while State stays Joining. Objects, properties and
    /// streams that follow are taken in without callbacks until JoinCompleteMessage arrives.
    /// </summary>
    private void OnJoined(JoinedMessage j)
    {
        if (State != ClientState.Joining) return;
        joinCreated = j.Created;
        var room = new Room(this, j.RoomName, j.Setup) { MasterClientId = j.MasterActor };
        foreach (var info in j.Players)
        {
            var p = new Player(this, info.ActorNumber, info.ActorNumber == j.ActorNumber);
            Fill(p, info);
            room.players[p.ActorNumber] = p;
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(j.ActorNumber);
        // View ids repeat from room to room, so values kept for an earlier room must not reach
        // this room's views.
        pendingStreams.Clear();
        // Scene views already in the scene take part from now on.
        foreach (var v in views.Values) v.client = this;
    }

    /// <summary>
    /// Adds properties without clearing the old ones, so a Player used before needs an empty table
    /// first, as OnPlayerEntered gives it. Null stands for an absent property and is not stored.
    /// </summary>
    private static void Fill(Player p, PlayerInfo info)
    {
        p.NickName = info.NickName;
        p.UserId = info.UserId;
        p.IsInactive = info.IsInactive;
        foreach (var (k, v) in info.Properties) if (v is not null) p.CustomProperties[k] = v;
    }

    private void OnPlayerEntered(PlayerInfo info)
    {
        if (CurrentRoom is null) return;
        // A returning player keeps its Player object, so references the game holds stay valid; its
        // name, properties and inactive flag are replaced with the service's data.
        if (!CurrentRoom.players.TryGetValue(info.ActorNumber, out var p))
        {
            p = new Player(this, info.ActorNumber, false);
            CurrentRoom.players[p.ActorNumber] = p;
        }
        p.CustomProperties = new PropertyTable();
        Fill(p, info);
        if (State == ClientState.Joined) Notify<IInRoomCallbacks>(x => x.OnPlayerEnteredRoom(p));
    }

    private void OnPlayerLeft(PlayerLeftMessage pl)
    {
        if (CurrentRoom?.GetPlayer(pl.ActorNumber) is not { } p) return;
        bool wasActive = !p.IsInactive;
        // A dropped player stays in the table, so it can still be looked up and its views still
        // have an owner; PlayerList filters it out. Otherwise the player is removed for good.
        if (pl.Inactive) p.IsInactive = true;
        else CurrentRoom.players.Remove(pl.ActorNumber);
        // A dropped player whose time ran out goes quietly: the others were told when it dropped.
        if (wasActive && State == ClientState.Joined) Notify<IInRoomCallbacks>(x => x.OnPlayerLeftRoom(p));
    }

    private void OnPropertiesChanged(PropertiesChangedMessage pc)
    {
        if (CurrentRoom is null) return;
        // Changes marked with this sender belong to the state sent to a joining client, so they
        // are merged without being announced as updates.
        bool snapshot = pc.Sender == ViewIds.SnapshotSender;
        // Target 0 means the room itself, any other number the player with that actor number.
        if (pc.TargetActor == 0)
        {
            Merge(CurrentRoom.CustomProperties, pc.Changed);
            if (!snapshot && State == ClientState.Joined) Notify<IInRoomCallbacks>(x => x.OnRoomPropertiesUpdate(pc.Changed));
            return;
        }
        if (CurrentRoom.GetPlayer(pc.TargetActor) is not { } p) return;
        Merge(p.CustomProperties, pc.Changed);
        if (!snapshot && State == ClientState.Joined) Notify<IInRoomCallbacks>(x => x.OnPlayerPropertiesUpdate(p, pc.Changed));
    }

    /// <summary>
    /// Null removes a key: merging a = null and b = 2 into a table with a = 1 leaves only b = 2.
    /// Callbacks get the change itself, nulls included, and can so tell what was removed.
    /// </summary>
    private static void Merge(PropertyTable into, PropertyTable changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v is null) into.Remove(k);
            else into[k] = v;
        }
    }

    /// <summary>
    /// Does not touch the local tables; they change when the service sends the new values back.
    /// False means it was not queued, while a mismatch with the expected values arrives later as
    /// OnOperationFailed.
    /// </summary>
    internal bool SetProperties(int target, PropertyTable properties, PropertyTable? expected)
    {
        if (!InRoom || properties.Count == 0) return false;
        return Queue(new SetPropertiesRequest(target, properties.Copy(), expected?.Copy()));
    }

    /// <summary>Raises an event; the service stamps it with this client's actor number. False when it could not be queued.</summary>
    public bool RaiseEvent(byte eventCode, object?[]? content, RaiseEventOptions? options, SendOptions sendOptions)
    {
        _ = sendOptions;
        if (!InRoom) return false;
        if (EventCodes.IsReserved(eventCode))
        {
            Log.Error($"Room event code {eventCode} is reserved for the service (200 to 255).");
            return false;
        }
        options ??= RaiseEventOptions.Default;
        return Queue(new RaiseEventRequest(eventCode, content, options.Receivers, options.TargetActors));
    }

    public bool RaiseEvent(byte eventCode, object?[]? content, RaiseEventOptions? options = null)
        => RaiseEvent(eventCode, content, options, SendOptions.SendReliable);

    private void LeaveRoomLocally()
    {
        // Iterates over a copy because DestroyLocal removes entries from the dictionary.
        foreach (var v in views.Values.ToArray())
        {
            // Scene views outlive the room. They go back to the room's ownership and forget what
            // was last sent, so their first stream in the next room is not suppressed as
            // unchanged.
            if (v.IsSceneView) { v.ownerActor = 0; v.lastSent = null; continue; }
            DestroyLocal(v);
        }
        pendingStreams.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
    }

    // ---- voice ----

    /// <summary>The service's answer to <see cref="JoinVoice"/>: the room, joined or not, and why not.</summary>
    public event Action<string, bool, string>? VoiceJoinAnswered;
    /// <summary>A voice frame of another player of the room: its actor number, sequence number and packet.</summary>
    public event Action<int, ushort, byte[]>? VoiceFrameReceived;

    /// <summary>Asks to join the voice channel of <paramref name="roomName"/> (the service takes only the current room's).</summary>
    public bool JoinVoice(string roomName)
    {
        if (!InRoom || string.IsNullOrEmpty(roomName)) return false;
        if (!Queue(new VoiceJoinRequest(roomName))) return false;
        // Flushed at once instead of waiting for the end of Service; the answer arrives through
        // VoiceJoinAnswered.
        SendOutgoingCommands();
        return true;
    }

    public void LeaveVoice()
    {
        if (InRoom) Queue(new VoiceLeaveRequest());
    }

    /// <summary>Sends a voice frame at once, beside what is queued: voice never waits for the next frame's flush.</summary>
    public bool SendVoice(ushort sequence, ReadOnlyMemory<byte> packet)
    {
        if (!InRoom || sendQueue is not { } q || packet.Length is 0 or > VoiceFrameRequest.MaxPacketBytes) return false;
        // Goes directly to the send queue and uses neither the shared encoder nor the outgoing
        // list, so a voice frame can overtake requests still waiting for this frame's flush.
        var m = Encode(new VoiceFrameRequest(sequence, packet.ToArray()));
        if (q.Writer.TryWrite(m)) return true;
        m.Release();
        return false;
    }

    // ---- networked objects ----

    /// <summary>Makes a networked object from a template, owned by the local player, on every client (late joiners too).</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
        => InstantiateCore(templateName, position, rotation, data, roomObject: false);

    /// <summary>Makes a networked object owned by the room; only the master client may. It stays when its maker leaves.</summary>
    public GameObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
        => InstantiateCore(templateName, position, rotation, data, roomObject: true);

    /// <summary>
    /// Makes the object locally first and then tells the service, so the caller has it without
    /// waiting for a round trip. Returns null, with an error logged, if any step fails.
    /// </summary>
    private GameObject? InstantiateCore(string templateName, Vector3 position, Quaternion rotation, object?[]? data, bool roomObject)
    {
        if (!InRoom || LocalPlayer is null) { Log.Error($"Cannot make networked object \"{templateName}\" outside a room."); return null; }
        if (roomObject && !IsMasterClient) { Log.Error("Only the master client makes room objects."); return null; }
        int viewId = AllocateViewId(roomObject ? 0 : LocalPlayer.ActorNumber);
        if (viewId == 0) { Log.Error("No free view id is left."); return null; }
        // Room objects have 0 as owner and creator. The placement holds seven numbers, the
        // position and then the rotation as X, Y, Z, W, which Spawn reads by the same indices.
        var info = new ObjectInfo(viewId, templateName, roomObject ? 0 : LocalPlayer.ActorNumber, roomObject ? 0 : LocalPlayer.ActorNumber,
            [position.X, position.Y, position.Z, rotation.X, rotation.Y, rotation.Z, rotation.W], data, null);
        var request = new InstantiateRequest(info);
        var view = Spawn(info);
        if (view is null) return null;
        // If the request cannot be encoded or is too large, the local object is removed again, so
        // this client does not keep one the others lack.
        if (!Queue(request)) { DestroyLocal(view); return null; }
        return view.GameObject;
    }

    /// <summary>
    /// Returns the first free id, or 0 when the range is full. An id is free again once its view
    /// has been removed from the dictionary.
    /// </summary>
    private int AllocateViewId(int actor)
    {
        if (actor == 0)
        {
            // Room objects count down from the top of the room range; scene views use the low numbers.
            for (int n = ViewIds.PerActor - 1; n > 0; n--) if (!views.ContainsKey(n)) return n;
            return 0;
        }
        for (int n = 1; n < ViewIds.PerActor; n++)
        {
            // Each actor has a range of its own, so clients can pick ids without asking each
            // other. If PerActor is 1000, actor 3 starts at 3001 and ends at 3999.
            int id = actor * ViewIds.PerActor + n;
            if (!views.ContainsKey(id)) return id;
        }
        return 0;
    }

    private void CreateRemote(ObjectInfo info)
    {
        // An id that is already present is ignored, so a creation message for an object this
        // client has does not make a second one.
        if (views.ContainsKey(info.ViewId)) return;
        Spawn(info);
    }

    /// <summary>
    /// Shared by local and remote creation. Returns null when the pool throws, and then nothing has
    /// been registered.
    /// </summary>
    private NetworkView? Spawn(ObjectInfo info)
    {
        var p = info.Placement;
        GameObject go;
        using (Engine.Enter())
        {
            try { go = PrefabPool.Instantiate(info.Template, new Vector3(p[0], p[1], p[2]), new Quaternion(p[3], p[4], p[5], p[6])); }
            catch (Exception e)
            {
                Log.Error($"Networked object \"{info.Template}\" ({info.ViewId}) could not be made: {e.Message}");
                return null;
            }
            bool wasActive = go.ActiveSelf;
            // The object is kept inactive while its view is filled in, so components that start on
            // activation find the id, owner and data in place.
            if (wasActive) go.SetActive(false);
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.ViewID = info.ViewId;
            // Must be set before activation: NetworkView.Awake treats a view with an id and
            // without this flag as a scene view and would register it as one.
            view.instantiated = true;
            view.client = this;
            view.ownerActor = info.Owner;
            view.creatorActor = info.Creator;
            view.TemplateName = info.Template;
            view.InstantiationData = info.Data;
            // A custom pool may hand out an object that was used before; bytes left from that use
            // could make its first stream look unchanged.
            view.lastSent = null;
            // Registered before activation, so the object's components can already find the view
            // by its id.
            views[info.ViewId] = view;
            go.SetActive(true);
            var msgInfo = new NetworkMessageInfo(CurrentRoom?.GetPlayer(info.Creator), view);
            foreach (var cb in go.GetComponents<INetworkInstantiateCallback>())
            {
                try { cb.OnNetworkInstantiate(msgInfo); }
                catch (Exception e) { Log.Error($"OnNetworkInstantiate of {info.Template} failed: {e}"); }
            }
            return view;
        }
    }

    /// <summary>Destroys a networked object for every client; allowed for its controller, its maker and the master.</summary>
    public bool Destroy(GameObject gameObject)
        => gameObject.GetComponent<NetworkView>() is { } v && Destroy(v);

    public bool Destroy(NetworkView view)
    {
        // The reference check refuses a view that was already removed or whose id now belongs to
        // another view. Scene views cannot be destroyed this way.
        if (!views.TryGetValue(view.ViewID, out var known) || !ReferenceEquals(known, view) || view.IsSceneView) return false;
        // Inside a room the caller must be controller, maker or master, and the service is told.
        // Outside a joined room no request is sent and only the local object goes.
        if (InRoom && (view.IsMine || view.creatorActor == LocalPlayer?.ActorNumber || IsMasterClient))
            Queue(new DestroyRequest(view.ViewID));
        else if (InRoom) return false;
        DestroyLocal(view);
        return true;
    }

    private void DestroyLocal(NetworkView view)
    {
        // Removed and detached before the object is destroyed, so the OnDestroy of the view finds
        // no client and has nothing left to forget.
        views.Remove(view.ViewID);
        view.client = null;
        var go = view.GameObject;
        if (!go) return;
        using (Engine.Enter())
        {
            // The pool contract promises an object that is already inactive, so this has to come
            // before the hand-back.
            go.SetActive(false);
            try { PrefabPool.Destroy(go); }
            catch (Exception e) { Log.Error($"Networked-object pool failed to take back {go.Name}: {e.Message}"); }
        }
    }

    internal void RegisterSceneView(NetworkView view)
    {
        // Ids from PerActor upwards belong to the actors' ranges, so a scene view there could
        // collide with an instantiated object.
        if (view.ViewID <= 0 || view.ViewID >= ViewIds.PerActor)
        {
            Log.Error($"Scene view id {view.ViewID} on {view.GameObject.Name} must be 1 to {ViewIds.PerActor - 1}.");
            return;
        }
        // An entry whose view has been destroyed does not count as a conflict and is replaced
        // below.
        if (views.TryGetValue(view.ViewID, out var other) && other && !ReferenceEquals(other, view))
        {
            Log.Error($"Scene view id {view.ViewID} is used by {other.GameObject.Name} and {view.GameObject.Name}.");
            return;
        }
        view.client = this;
        views[view.ViewID] = view;
        // Covers a scene loaded after the join: a stream that came earlier for this id is applied
        // now. While still joining it is left for ApplyPendingStreams.
        if (State == ClientState.Joined && pendingStreams.Remove(view.ViewID, out var values)) ReadStream(view, values, 0);
    }

    internal void Forget(NetworkView view)
    {
        // Removes the entry only if it is this very view, so a view destroyed late does not
        // unregister a newer one with the same id.
        if (views.TryGetValue(view.ViewID, out var known) && ReferenceEquals(known, view)) views.Remove(view.ViewID);
    }

    public NetworkView? FindView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;

    internal bool Controls(NetworkView v)
    {
        if (!InRoom || LocalPlayer is null) return false;
        if (v.ownerActor == LocalPlayer.ActorNumber) return true;
        // True for views of the room and for those whose owner has dropped or left. If actor 3
        // drops while actor 1 is master, actor 1 writes the stream; when actor 3 returns, control
        // goes back, because ownerActor was not changed.
        bool ownerGone = v.ownerActor == 0 || CurrentRoom!.GetPlayer(v.ownerActor) is not { IsInactive: false };
        return ownerGone && IsMasterClient;
    }

    /// <summary>
    /// Names the controlling player for any view, including other players' views. It needs only
    /// CurrentRoom, so unlike Controls it also answers during a join.
    /// </summary>
    internal Player? ControllerOf(NetworkView v)
    {
        if (CurrentRoom is null) return null;
        bool ownerActive = CurrentRoom.GetPlayer(v.ownerActor) is { IsInactive: false };
        return CurrentRoom.GetPlayer(ViewIds.ControllerOf(v.ownerActor, ownerActive, CurrentRoom.MasterClientId));
    }

    internal void TransferOwnership(NetworkView view, int newOwner)
    {
        if (!InRoom) return;
        // Only a request: ownerActor, and with it IsMine, changes when OwnerChangedMessage
        // arrives.
        Queue(new TransferOwnershipRequest(view.ViewID, newOwner));
    }

    internal void RequestOwnership(NetworkView view)
    {
        if (!InRoom) return;
        Queue(new RequestOwnershipRequest(view.ViewID));
    }

    private void OnOwnerChanged(OwnerChangedMessage ow)
    {
        if (!views.TryGetValue(ow.ViewId, out var v))
        {
            return;
        }
        v.ownerActor = ow.NewOwner;
        // Forgotten so that a client which gets a view back sends its state again, even if the
        // bytes equal the last ones it sent itself; the others may have seen different values
        // since.
        v.lastSent = null;
        if (State != ClientState.Joined) return;
        var previous = CurrentRoom?.GetPlayer(ow.PreviousOwner);
        Notify<IOwnershipCallbacks>(x => x.OnOwnershipTransfered(v, previous));
    }

    // Kept between streams: a view whose values have not changed costs nothing. A stream callback that
    // makes a view (whose pending stream is then read) gets fresh ones.
    private readonly List<NetworkView> streamingViews = new();
    private readonly List<INetworkObservable> observers = new();
    private readonly ViewStream writer = new(writing: true), reader = new(writing: false);
    /// <summary>
    /// True while the shared stream and observer list are in use. ReadStream checks it to avoid
    /// overwriting them in the middle of a callback.
    /// </summary>
    private bool streaming;

    private void SerializeOwnedViews()
    {
        streamingViews.Clear();
        // Works on a copy because stream callbacks may create or destroy networked objects, which
        // changes the dictionary.
        streamingViews.AddRange(views.Values);
        streaming = true;
        try
        {
            foreach (var v in streamingViews)
            {
                // Checked for each view when its turn comes, since an earlier callback may have
                // destroyed or deactivated it.
                if (!v || !v.IsMine || !v.GameObject.ActiveInHierarchy) continue;
                writer.StartWriting();
                var info = new NetworkMessageInfo(LocalPlayer, v);
                observers.Clear();
                // The view's observers all write into one stream, one after the other, so the
                // receiving side must have the same components in the same order.
                v.CollectObserved(observers);
                using (Engine.Enter())
                    foreach (var o in observers)
                    {
                        try { o.OnSerializeView(writer, info); }
                        catch (Exception e) { Log.Error($"Stream write of view {v.ViewID} failed: {e}"); }
                    }
                if (writer.Count == 0) continue;
                // Encoded straight from the stream's list, and compared as bytes with what went last time.
                encoder.Clear();
                // The observers are done by now, so a request they queued cannot overwrite the
                // shared encoder between this point and the copy into lastSent.
                try { RoomProtocol.WriteStream(encoder, v.ViewID, writer.Written); }
                catch (ArgumentException e)
                {
                    Log.Error($"Room client: stream of view {v.ViewID} not sent: {e.Message}");
                    continue;
                }
                var bytes = encoder.WrittenSpan;
                // Only the first lastSentLength bytes count, as the kept array may be longer:
                // after a stream of 100 bytes and then one of 40, the last 60 are leftovers.
                if (v.lastSent is { } last && bytes.SequenceEqual(last.AsSpan(0, v.lastSentLength))) continue;
                // The remembered bytes are updated only after queueing worked; a stream that was
                // too large is not taken for one already sent.
                if (!QueueEncoded("StreamRequest")) continue;
                if (v.lastSent is null || v.lastSent.Length < bytes.Length) v.lastSent = new byte[Math.Max(bytes.Length, 64)];
                bytes.CopyTo(v.lastSent);
                v.lastSentLength = bytes.Length;
            }
        }
        finally
        {
            streaming = false;
            streamingViews.Clear();
            observers.Clear();
        }
    }

    private void ApplyPendingStreams()
    {
        // Iterates over a copy since entries are removed on the way. Values without a view stay
        // for a scene view that registers later. The original sender was not stored, so the view's
        // owner is named instead.
        foreach (var (id, values) in pendingStreams.ToArray())
            if (views.TryGetValue(id, out var v))
            {
                pendingStreams.Remove(id);
                ReadStream(v, values, v.ownerActor);
            }
    }

    private void ReadStream(NetworkView v, object?[] values, int sender)
    {
        // A view this client controls is not overwritten, for example by a stream still on its way
        // when ownership changed.
        if (!v || v.IsMine) return;
        bool nested = streaming;
        // A stream callback may register a view whose pending values are read at once. That inner
        // read gets its own stream and list, so the outer loop keeps its position and observers.
        var (stream, list) = nested ? (new ViewStream(writing: false), new List<INetworkObservable>()) : (reader, observers);
        var info = new NetworkMessageInfo(CurrentRoom?.GetPlayer(sender), v);
        stream.StartReading(values);
        list.Clear();
        v.CollectObserved(list);
        streaming = true;
        try
        {
            using (Engine.Enter())
                foreach (var o in list)
                {
                    try { o.OnSerializeView(stream, info); }
                    catch (Exception e) { Log.Error($"Stream read of view {v.ViewID} failed: {e}"); }
                }
        }
        finally
        {
            // Restores the earlier value instead of plain false, because after a nested read the
            // outer stream is still running.
            streaming = nested;
            list.Clear();
        }
    }

    private void Notify<T>(Action<T> call) where T : class
    {
        // Iterates over a copy, so targets may add or remove targets in a callback. One added now
        // gets its first call with the next notification.
        foreach (var t in callbackTargets.ToArray())
        {
            if (t is not T target) continue;
            // Engine objects that were destroyed without unregistering are dropped here and not
            // called.
            if (t is EngineObject eo && eo.IsDestroyed) { callbackTargets.Remove(t); continue; }
            try
            {
                using (Engine.Enter()) call(target);
            }
            catch (Exception e) { Log.Error($"Room callback on {t.GetType().Name} failed: {e}"); }
        }
    }

    public void Dispose()
    {
        if (State != ClientState.Disconnected)
        {
            Disconnect();
            // Cancels right after Disconnect, so closing does not wait for the peer or the
            // three-second cut-off. This also ends a connection that was already Disconnecting,
            // where Disconnect itself returns early.
            connectionCts?.Cancel();
        }
    }
}
