using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Zorvan.Services.Auth;
using Zorvan.Wire.Rooms;

namespace Zorvan.Services.Rooms;

/// <summary>Rooms are kept apart by game version, region and name.</summary>
internal readonly record struct RoomKey(string GameVersion, string Region, string Name);

/// <summary>
/// The room registry and the per-user limits. Rooms themselves are actors with their own queues;
/// this class only finds or makes them and never holds a room's state.
/// </summary>
internal sealed class RoomService : IDisposable
{
    private readonly ConcurrentDictionary<RoomKey, RoomActor> rooms = new();
    private readonly ConcurrentDictionary<long, ClientSession> sessions = new();
    private readonly ConcurrentDictionary<string, Queue<long>> creations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> connections = new(StringComparer.Ordinal);
    private readonly IServiceProvider services;
    private readonly ITimer watchdog;
    private volatile bool stopping;

    /// <param name="clock">Every wait of the service (times to live, time-outs, rate limits) runs on it, so tests can step it.</param>
    public RoomService(IOptions<RoomsOptions> options, IServiceProvider services, ILogger<RoomService> logger, TimeProvider clock)
    {
        Options = options.Value;
        this.services = services;
        Logger = logger;
        Clock = clock;
        watchdog = clock.CreateTimer(_ => CheckIdle(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        if (Options.DeveloperMode)
            logger.LogWarning("The room service runs in developer mode: a device GUID is taken as a player's identity without a token. Never on a shared host.");
    }

    public TimeProvider Clock { get; }

    /// <summary>Milliseconds on the service's clock, for durations only.</summary>
    public long NowMs => (long)Clock.GetElapsedTime(0, Clock.GetTimestamp()).TotalMilliseconds;

    /// <summary>True when no room has a command waiting or running: whatever clients sent has been handled and its answers queued.</summary>
    public bool IsIdle => rooms.Values.All(r => r.IsIdle);

    public RoomsOptions Options { get; }
    public ILogger Logger { get; }
    public ITokenVerifier? Verifier => services.GetService<ITokenVerifier>();

    /// <summary>Counts a signed-in connection of the user; false when the user holds as many as allowed.</summary>
    public bool TryAddConnection(string userId)
    {
        lock (connections)
        {
            connections.TryGetValue(userId, out int n);
            if (n >= Options.MaxConnectionsPerUser) return false;
            connections[userId] = n + 1;
            return true;
        }
    }

    public void ReleaseConnection(string userId)
    {
        lock (connections)
        {
            if (!connections.TryGetValue(userId, out int n)) return;
            if (n <= 1) connections.Remove(userId);
            else connections[userId] = n - 1;
        }
    }
    public int RoomCount => rooms.Count;
    public int SessionCount => sessions.Count;

    /// <summary>The region a client asked for: null or "BEST" picks the default; a "/*" suffix is ignored.</summary>
    public string? ResolveRegion(string? asked, out string reported)
    {
        var r = (asked ?? "").Trim();
        if (r.EndsWith("/*", StringComparison.Ordinal)) r = r[..^2];
        if (r.Length == 0 || r.Equals("best", StringComparison.OrdinalIgnoreCase))
        {
            reported = Options.Regions[0] + "/*";
            return Options.Regions[0];
        }
        var match = Options.Regions.FirstOrDefault(x => x.Equals(r, StringComparison.OrdinalIgnoreCase));
        reported = match ?? "";
        return match;
    }

    /// <summary>Takes the connection and serves it until it ends (one frame for its life, not one per layer).</summary>
    public async Task RunSessionAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var aborted = context.RequestAborted;
        var session = new ClientSession(socket, this);
        if (stopping) { session.Close(DisconnectCause.ServerStopped, "The service is stopping."); }
        sessions[session.Id] = session;
        try { await session.RunAsync(aborted); }
        finally { sessions.TryRemove(session.Id, out _); }
    }

    /// <summary>Finds or makes the room and joins it; the answer (joined or refused) goes to the client from here or the room.</summary>
    public async Task<RoomActor?> JoinAsync(ClientSession session, JoinRequest join)
    {
        var name = join.RoomName;
        if (name.Length == 0 || name.Length > Options.MaxRoomNameLength || name.Any(char.IsControl))
        {
            session.Send(new JoinFailedMessage(join.Mode, ReturnCode.InvalidRequest, $"Room names are 1 to {Options.MaxRoomNameLength} printable characters."));
            return null;
        }
        if (join.Setup.MaxPlayers < 0 || join.Setup.MaxPlayers > Options.MaxPlayersPerRoom)
        {
            session.Send(new JoinFailedMessage(join.Mode, ReturnCode.InvalidRequest, $"MaxPlayers must be 0 (no limit) to {Options.MaxPlayersPerRoom}."));
            return null;
        }
        if (services.GetService<RoomAdmission>() is { } admission && !admission.MayEnter(name, session.UserId, out var refusal))
        {
            session.Send(new JoinFailedMessage(join.Mode, ReturnCode.NotAllowed, refusal));
            return null;
        }
        var key = new RoomKey(session.GameVersion, session.Region, name);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            bool created = false;
            if (!rooms.TryGetValue(key, out var room))
            {
                if (join.Mode == JoinMode.Join)
                {
                    session.Send(new JoinFailedMessage(join.Mode, ReturnCode.RoomNotFound, $"No room named \"{name}\"."));
                    return null;
                }
                if (!TryCountCreation(session.UserId))
                {
                    session.Send(new JoinFailedMessage(join.Mode, ReturnCode.TooManyRoomsCreated, $"More than {Options.RoomsCreatedPerUserPerMinute} rooms created in a minute."));
                    return null;
                }
                var fresh = new RoomActor(this, key, join.Setup);
                if (!rooms.TryAdd(key, fresh)) { fresh.Stop(); continue; }
                room = fresh;
                created = true;
            }
            else if (join.Mode == JoinMode.Create)
            {
                session.Send(new JoinFailedMessage(join.Mode, ReturnCode.RoomAlreadyExists, $"A room named \"{name}\" already exists."));
                return null;
            }
            var outcome = await room.JoinAsync(session, join, created);
            if (outcome == RoomActor.JoinOutcome.Joined) return room;
            if (outcome == RoomActor.JoinOutcome.Refused) return null;
            // The room closed between lookup and join: forget it and look again.
            rooms.TryRemove(new KeyValuePair<RoomKey, RoomActor>(key, room));
        }
        session.Send(new JoinFailedMessage(join.Mode, ReturnCode.ServiceUnavailable, "The room could not be reached; try again."));
        return null;
    }

    private bool TryCountCreation(string userId)
    {
        var q = creations.GetOrAdd(userId, _ => new Queue<long>());
        lock (q)
        {
            long now = NowMs;
            while (q.Count > 0 && now - q.Peek() > 60_000) q.Dequeue();
            if (q.Count >= Options.RoomsCreatedPerUserPerMinute) return false;
            q.Enqueue(now);
            return true;
        }
    }

    /// <summary>Called by a room's own loop when it has been empty for its time to live.</summary>
    public void Forget(RoomActor room) => rooms.TryRemove(new KeyValuePair<RoomKey, RoomActor>(room.Key, room));

    private void CheckIdle()
    {
        long now = NowMs;
        long idle = (long)(Options.ClientTimeoutSeconds * 1000);
        long connect = (long)(Options.ConnectTimeoutSeconds * 1000);
        foreach (var s in sessions.Values)
        {
            if (!s.Authenticated && now - s.StartedAt > connect) s.Close(DisconnectCause.ServerTimeout, "No token was presented in time.");
            else if (now - s.LastHeard > idle) s.Close(DisconnectCause.ServerTimeout, "Nothing was heard from the client for too long.");
            else s.TokenExpired();
        }
        foreach (var q in creations)
            lock (q.Value)
                if (q.Value.Count == 0 || now - q.Value.Last() > 60_000) creations.TryRemove(q);
    }

    /// <summary>Tells every client that the service stops, then ends the rooms.</summary>
    public void Stop()
    {
        stopping = true;
        foreach (var s in sessions.Values) s.Close(DisconnectCause.ServerStopped, "The service is stopping.");
        foreach (var r in rooms.Values) r.Stop();
    }

    public void Dispose() => watchdog.Dispose();
}
