using System.Buffers;
using System.Net.WebSockets;
using Zorvan.Wire.Rooms;

namespace Zorvan.Services.Rooms;

/// <summary>
/// One WebSocket connection: reads and checks the client's messages in order and hands room work to
/// the room's queue; a single writer task sends everything the rooms queue for it.
/// </summary>
internal sealed class ClientSession
{
    private static long nextId;
    private readonly WebSocket socket;
    private readonly RoomService service;
    private readonly RoomsOptions options;
    // Guarded by the session's own lock (never shared with another session or room).
    // Each message with whether it counts against the send budget (a join's snapshot does not).
    private readonly Queue<(byte[] Bytes, bool Counted)> outbox = new();
    private bool sending;
    private bool outboxDone;
    private readonly TaskCompletionSource writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RoomProtocol.FrameBuilder? frame;
    // Kept inline (mutable structs, never copied): a connection costs three fewer objects.
    private TokenBucket eventBucket;
    private TokenBucket messageBucket;
    private TokenBucket voiceBucket;
    private Queue<long>? joinAttempts;
    private int closed;
    private long queued;
    private bool countsConnection;

    public ClientSession(WebSocket socket, RoomService service)
    {
        this.socket = socket;
        this.service = service;
        options = service.Options;
        StartedAt = LastHeard = service.NowMs;
        eventBucket = new TokenBucket(options.EventsPerSecond, options.EventsPerSecond * 2, StartedAt);
        messageBucket = new TokenBucket(options.MessagesPerSecond, options.MessagesPerSecond * 2, StartedAt);
        voiceBucket = new TokenBucket(options.VoiceFramesPerSecond, options.VoiceBurstFrames, StartedAt);
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);
    public string UserId { get; private set; } = "";
    public string GameVersion { get; private set; } = "";
    public string Region { get; private set; } = "";
    public string NickName { get; private set; } = "";
    public bool Authenticated { get; private set; }
    public long StartedAt { get; }
    public long LastHeard { get; private set; }
    /// <summary>When the token the connection was opened or last renewed with stops being valid.</summary>
    public DateTimeOffset TokenExpires { get; private set; } = DateTimeOffset.MaxValue;

    /// <summary>The room this connection is in; only the reader loop changes it.</summary>
    public RoomActor? Room { get; private set; }

    /// <summary>
    /// Queues an encoded message; safe from any room's thread. When nothing is being sent the caller starts the
    /// send at once on its own thread (a socket send that does not have to wait returns right away), which saves
    /// a thread hop per delivery; while a send is in flight, what queues up leaves together in the next frame.
    /// </summary>
    public void Send(byte[] message) => Send(message, flush: true);

    /// <summary>Queues a message that leaves with the next one sent, so a run of messages goes out as one frame.</summary>
    public void SendWithNext(RoomMessage message) => Send(RoomProtocol.Encode(message), flush: false);

    /// <summary>
    /// Queues a message without sending it yet; true when the caller must <see cref="Flush"/> (the first message
    /// held since the last flush). Anything sent meanwhile takes it along, in order.
    /// </summary>
    public bool Hold(byte[] message)
    {
        Send(message, flush: false);
        lock (outbox)
        {
            if (holding) return false;
            holding = true;
            return true;
        }
    }

    /// <summary>Sends what is held, unless a send already under way takes it.</summary>
    public void Flush()
    {
        lock (outbox)
        {
            holding = false;
            if (sending || outboxDone || outbox.Count == 0) return;
            sending = true;
        }
        _ = SendLoopAsync();
    }

    private bool holding;

    /// <summary>
    /// Queues a part of a join's snapshot: it leaves with the next message sent and does not count against the
    /// send budget, which is for what arrives while a client fails to read. The room's byte limit bounds it.
    /// </summary>
    public void SendSnapshotPart(RoomMessage message)
    {
        if (Volatile.Read(ref closed) != 0) return;
        Enqueue(RoomProtocol.Encode(message), complete: false, flush: false, counted: false);
    }

    private void Send(byte[] message, bool flush)
    {
        if (Volatile.Read(ref closed) != 0) return;
        if (Interlocked.Add(ref queued, message.Length) > options.MaxQueuedBytesPerClient)
        {
            Close(DisconnectCause.ConnectionLost, "The client does not read its messages.");
            return;
        }
        Enqueue(message, complete: false, flush);
    }

    private void Enqueue(byte[]? message, bool complete, bool flush = true, bool counted = true)
    {
        lock (outbox)
        {
            if (outboxDone) return;
            if (message is not null) outbox.Enqueue((message, counted));
            if (complete) outboxDone = true;
            if (sending || !flush) return;
            sending = true;
        }
        _ = SendLoopAsync();
    }

    /// <summary>No more messages: the writer sends what is queued, then closes its side.</summary>
    private void CompleteOutbox() => Enqueue(null, complete: true);

    private async Task SendLoopAsync()
    {
        try
        {
            frame ??= new RoomProtocol.FrameBuilder(options.MaxMessageBytes);
            while (true)
            {
                bool done;
                lock (outbox)
                {
                    while (outbox.TryPeek(out var msg) && frame.TryAdd(msg.Bytes))
                    {
                        outbox.Dequeue();
                        if (msg.Counted) Interlocked.Add(ref queued, -msg.Bytes.Length);
                    }
                    done = outboxDone && outbox.Count == 0;
                    if (frame.IsEmpty && !done)
                    {
                        sending = false;
                        return;
                    }
                }
                // Not cancellable here: the socket is aborted instead when the connection goes (see RunAsync), and a
                // send without a token takes the socket's quicker path.
                if (!frame.IsEmpty) await socket.SendAsync(frame.Take(), WebSocketMessageType.Binary, true, CancellationToken.None);
                else if (done) break;
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, CloseCause.ToString(), cts.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException) { }
        catch (Exception e) { service.Logger.LogError(e, "Room connection failed to send"); }
        // Only reached once nothing more will be sent (done, or the socket failed): later sends are dropped.
        lock (outbox)
        {
            outboxDone = true;
            outbox.Clear();
        }
        Interlocked.Exchange(ref closed, 1);
        // Make the reader stop too when the peer never answers the close.
        if (socket.State != WebSocketState.Closed) _ = Task.Delay(2000).ContinueWith(_ => socket.Abort(), TaskScheduler.Default);
        writerDone.TrySetResult();
    }

    public void Send(RoomMessage message) => Send(RoomProtocol.Encode(message));

    /// <summary>Queues a voice frame unless the client is behind: late voice is no use, and room messages must not wait behind it.</summary>
    public bool TrySendVoice(byte[] message)
    {
        if (Interlocked.Read(ref queued) > options.MaxQueuedVoiceBytes) return false;
        Send(message, flush: true);
        return true;
    }

    public long VoiceFramesDropped => Interlocked.Read(ref voiceDropped);
    private long voiceDropped;

    private void OnVoiceFrame(VoiceFrameRequest frame)
    {
        if (TokenExpired()) return;
        if (!voiceBucket.TryTake(service.NowMs) || frame.Packet.Length == 0 || frame.Packet.Length > options.MaxVoiceFrameBytes || Room is null)
        {
            Interlocked.Increment(ref voiceDropped);
            return;
        }
        Room.Post(new RoomActor.FromClient(this, frame));
    }

    /// <summary>Says why, then ends the connection once what is queued has been sent.</summary>
    public void Close(DisconnectCause cause, string message)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        CloseCause = cause;
        Enqueue(RoomProtocol.Encode(new DisconnectMessage(cause, message)), complete: true);
    }

    public DisconnectCause CloseCause { get; private set; }

    public async Task RunAsync(CancellationToken aborted)
    {
        // One registration for the connection's life rather than one per send and receive.
        using var abort = aborted.Register(static s => ((WebSocket)s!).Abort(), socket);
        try
        {
            await ReadLoopAsync(aborted);
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (Exception e) { service.Logger.LogError(e, "Room connection failed"); }
        finally
        {
            Room?.Post(new RoomActor.Dropped(this));
            Room = null;
            CompleteOutbox();
            Interlocked.Exchange(ref closed, 1);
            if (countsConnection) service.ReleaseConnection(UserId);
        }
        try { await writerDone.Task.WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
    }

    private async Task ReadLoopAsync(CancellationToken aborted)
    {
        // A connection waits for its next message holding no buffer (a read of nothing returns once a frame starts);
        // each message borrows one for its duration, a bigger one when it outgrows it.
        int max = options.MaxMessageBytes;
        while (true)
        {
            var result = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Interlocked.Exchange(ref closed, 1);
                CompleteOutbox();
                return;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(512);
            int length = 0;
            try
            {
                while (!result.EndOfMessage)
                {
                    if (length >= max)
                    {
                        Close(DisconnectCause.MessageTooLarge, $"Messages are limited to {max} bytes.");
                        await DrainAsync(aborted);
                        return;
                    }
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(max, buffer.Length * 8));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    int room = Math.Min(buffer.Length, max) - length;
                    result = await socket.ReceiveAsync(buffer.AsMemory(length, room), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        Interlocked.Exchange(ref closed, 1);
                        CompleteOutbox();
                        return;
                    }
                    length += result.Count;
                }
                LastHeard = service.NowMs;
                if (Volatile.Read(ref closed) != 0) continue;
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    // Not part of the protocol, and ignored; but a frame like any other for the rate limit.
                    if (!messageBucket.TryTake(service.NowMs))
                    {
                        Close(DisconnectCause.TooManyMessages, "Too many messages per second.");
                        await DrainAsync(aborted);
                        return;
                    }
                    continue;
                }

                List<RoomMessage> messages;
                try { messages = RoomProtocol.DecodeFrame(buffer.AsSpan(0, length)); }
                catch (WireFormatException e)
                {
                    Close(DisconnectCause.ProtocolError, "Unreadable message: " + e.Message);
                    await DrainAsync(aborted);
                    return;
                }
                foreach (var message in messages)
                {
                    await HandleAsync(message);
                    if (Volatile.Read(ref closed) != 0) break;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>After closing, read until the peer closes so the goodbye reaches it.</summary>
    private async Task DrainAsync(CancellationToken aborted)
    {
        var scratch = new byte[4096];
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        cts.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            while (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseSent)
            {
                var r = await socket.ReceiveAsync(scratch.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
    }

    private async Task HandleAsync(RoomMessage message)
    {
        if (!Authenticated)
        {
            if (message is ConnectRequest c) Authenticate(c);
            else Close(DisconnectCause.ProtocolError, "The first message must present a token.");
            return;
        }
        // Voice has a budget of its own: a talker never uses up the room messages' budget, and frames past it are dropped.
        if (message is VoiceFrameRequest voice) { OnVoiceFrame(voice); return; }
        if (!messageBucket.TryTake(service.NowMs))
        {
            Close(DisconnectCause.TooManyMessages, "Too many messages per second.");
            return;
        }
        if (TokenExpired()) return;
        if (message is PingRequest ping) { Send(new PongMessage(ping.ClientTicks)); return; }
        switch (message)
        {
            case ConnectRequest:
                Close(DisconnectCause.ProtocolError, "Already connected.");
                return;
            case RenewTokenRequest renew:
                Renew(renew.Token);
                return;
            case JoinRequest join:
                await JoinAsync(join);
                return;
            case SetNickNameRequest nick:
                if (!ValidNickName(nick.NickName)) { Send(new OperationFailedMessage(RoomOperation.SetNickName, ReturnCode.InvalidRequest, "Nicknames are 1 to 64 characters.")); return; }
                NickName = nick.NickName;
                Room?.Post(new RoomActor.FromClient(this, message));
                return;
            case VoiceJoinRequest vj:
                if (Room is null || Room.Key.Name != vj.RoomName)
                {
                    // Voice of a room goes only to its players, so only a player in that room may join its channel.
                    Send(new VoiceJoinAnswerMessage(vj.RoomName, false, ReturnCode.NotInRoom, "Voice is only for the room this connection is in."));
                    return;
                }
                break;
            case VoiceLeaveRequest:
                Room?.Post(new RoomActor.FromClient(this, message));
                return;
            case LeaveRequest:
                if (Room is null) { Send(new OperationFailedMessage(RoomOperation.Leave, ReturnCode.NotInRoom, "Not in a room.")); return; }
                Room.Post(new RoomActor.FromClient(this, message));
                Room = null;
                return;
            case RaiseEventRequest ev:
                if (!eventBucket.TryTake(service.NowMs))
                {
                    Close(DisconnectCause.TooManyMessages, $"More than {options.EventsPerSecond:0.#} events per second.");
                    return;
                }
                if (EventCodes.IsReserved(ev.Code))
                {
                    Send(new OperationFailedMessage(RoomOperation.RaiseEvent, ReturnCode.InvalidRequest, "Event codes 200 to 255 are reserved for the service."));
                    return;
                }
                break;
        }
        if (Room is null)
        {
            Send(new OperationFailedMessage(OperationOf(message), ReturnCode.NotInRoom, "Not in a room."));
            return;
        }
        Room.Post(new RoomActor.FromClient(this, message));
    }

    private void Authenticate(ConnectRequest c)
    {
        var verifier = service.Verifier;
        if (verifier is null)
        {
            Close(DisconnectCause.InvalidAuthentication, "Sign-in is not available on this host.");
            return;
        }
        string? userId;
        DateTimeOffset expires;
        if (options.DeveloperMode && DeveloperIdentity.TryRead(c.Token, out var guid))
        {
            userId = guid;
            expires = DateTimeOffset.MaxValue;
        }
        else if (DeveloperIdentity.TryRead(c.Token, out _))
        {
            Close(DisconnectCause.InvalidAuthentication, DeveloperIdentity.RefusedText);
            return;
        }
        else if (!verifier.TryVerify(c.Token, out userId, out expires) || string.IsNullOrEmpty(userId))
        {
            Close(DisconnectCause.InvalidAuthentication, "The ID token is not valid.");
            return;
        }
        if (string.IsNullOrWhiteSpace(c.GameVersion) || c.GameVersion.Length > 64)
        {
            Close(DisconnectCause.InvalidGameVersion, "A game version of 1 to 64 characters is needed.");
            return;
        }
        var region = service.ResolveRegion(c.Region, out var reported);
        if (region is null)
        {
            Close(DisconnectCause.InvalidRegion, $"Unknown region \"{c.Region}\"; regions: {string.Join(", ", options.Regions)}.");
            return;
        }
        if (!service.TryAddConnection(userId))
        {
            Close(DisconnectCause.TooManyConnections, $"One user may hold {options.MaxConnectionsPerUser} connections at once.");
            return;
        }
        countsConnection = true;
        UserId = userId;
        TokenExpires = expires;
        GameVersion = c.GameVersion;
        Region = region;
        NickName = ValidNickName(c.NickName) ? c.NickName : "";
        Authenticated = true;
        Send(new ConnectedMessage(userId, reported, options.Regions, options.MaxPlayersPerRoom));
    }

    /// <summary>A fresh token of the same user moves the connection's end to its expiry.</summary>
    private void Renew(string token)
    {
        if (service.Verifier is not { } verifier || !verifier.TryVerify(token, out var userId, out var expires) || userId != UserId)
        {
            Close(DisconnectCause.InvalidAuthentication, "The renewed ID token is not valid for this user.");
            return;
        }
        if (expires > TokenExpires) TokenExpires = expires;
    }

    /// <summary>Ends a connection whose token has expired; true when it did.</summary>
    public bool TokenExpired()
    {
        if (!Authenticated || service.Clock.GetUtcNow() < TokenExpires) return false;
        Close(DisconnectCause.InvalidAuthentication, "The ID token has expired and was not renewed.");
        return true;
    }

    private async Task JoinAsync(JoinRequest join)
    {
        if (Room is not null)
        {
            Send(new JoinFailedMessage(join.Mode, ReturnCode.AlreadyInRoom, "Already in a room; leave it first."));
            return;
        }
        long now = service.NowMs;
        joinAttempts ??= new Queue<long>();
        while (joinAttempts.Count > 0 && now - joinAttempts.Peek() > 60_000) joinAttempts.Dequeue();
        if (joinAttempts.Count >= options.JoinAttemptsPerMinute)
        {
            Send(new JoinFailedMessage(join.Mode, ReturnCode.TooManyJoinAttempts, $"More than {options.JoinAttemptsPerMinute} join attempts in a minute."));
            return;
        }
        joinAttempts.Enqueue(now);
        if (ValidNickName(join.Player.NickName)) NickName = join.Player.NickName;
        Room = await service.JoinAsync(this, join);
    }

    private static bool ValidNickName(string s) => s.Length is > 0 and <= 64;

    private static RoomOperation OperationOf(RoomMessage m) => m switch
    {
        SetPropertiesRequest => RoomOperation.SetProperties,
        RaiseEventRequest => RoomOperation.RaiseEvent,
        InstantiateRequest => RoomOperation.Instantiate,
        DestroyRequest => RoomOperation.Destroy,
        TransferOwnershipRequest => RoomOperation.TransferOwnership,
        RequestOwnershipRequest => RoomOperation.RequestOwnership,
        StreamRequest => RoomOperation.Stream,
        SetMasterRequest => RoomOperation.SetMasterClient,
        _ => RoomOperation.Join,
    };
}

/// <summary>Refills at a steady rate up to a burst; one token per message.</summary>
internal struct TokenBucket
{
    private readonly double perSecond, burst;
    private double tokens;
    private long last;

    public TokenBucket(double perSecond, double burst, long nowMs)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
        last = nowMs;
    }

    public bool TryTake(long now)
    {
        tokens = Math.Min(burst, tokens + (now - last) * perSecond / 1000.0);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
