using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Zorvan.Wire.Rooms;

namespace Zorvan.Services.Rooms;

/// <summary>
/// One room: its actors, master, properties and networked objects. All of it is touched only while the
/// room drains its own queue, one command at a time and never on two threads at once; rooms share no lock.
/// An idle room runs a posted command at once on the poster's thread, which saves a thread hop per event;
/// a busy room hands the rest of its queue to the thread pool after a few commands. What the commands of one
/// drain send to a player leaves together once the drain stops, in one frame: a busy room costs fewer sends,
/// and an idle one sends as soon as its one command is done.
/// </summary>
internal sealed class RoomActor
{
    internal abstract record Command;
    internal sealed record Join(ClientSession Session, JoinRequest Request, bool Created, TaskCompletionSource<JoinOutcome> Done) : Command;
    internal sealed record FromClient(ClientSession Session, RoomMessage Message) : Command;
    internal sealed record Dropped(ClientSession Session) : Command;
    private sealed record ExpirePlayer(int ActorNumber, int Generation) : Command;
    private sealed record ExpireRoom(int Generation) : Command;

    internal enum JoinOutcome { Joined, Refused, RoomGone }

    private sealed class Actor(int number, string userId)
    {
        public readonly int Number = number;
        public readonly string UserId = userId;
        public string NickName = "";
        public ClientSession? Session;
        public PropertyTable Properties = new();
        public int Generation;
        /// <summary>In the room's voice channel: hears the others and is heard.</summary>
        public bool InVoice;
        public bool Active => Session is not null;
    }

    private sealed class NetObject(int viewId)
    {
        public readonly int ViewId = viewId;
        public string Template = "";
        public int Creator;
        public int Owner;
        public float[] Placement = [0, 0, 0, 0, 0, 0, 1];
        public object?[]? Data;
        public object?[]? LastStream;
        /// <summary>A view placed in the scene by every client, known here only once it streams or changes owner.</summary>
        public bool IsScene;
        /// <summary>Encoded bytes of its template and data, and of its last stream (as sent on).</summary>
        public int DataBytes, StreamBytes;
    }

    private readonly ConcurrentQueue<Command> inbox = new();
    private int draining;
    private volatile bool stopped;
    private readonly RoomService service;
    private readonly RoomsOptions options;
    private readonly RoomSetup setup;
    private readonly List<Actor> actors = new();
    private readonly Dictionary<int, NetObject> objects = new();
    private PropertyTable properties = new();
    private int nextActor = 1;
    private int master;
    private int emptyGeneration;
    // Encoded bytes of every property table and networked object the room holds; bounded by MaxRoomBytes.
    private long held;

    public RoomActor(RoomService service, RoomKey key, RoomSetup setup)
    {
        this.service = service;
        options = service.Options;
        Key = key;
        this.setup = setup;
    }

    public RoomKey Key { get; }

    /// <summary>Nothing waits in the queue and nothing runs.</summary>
    public bool IsIdle => inbox.IsEmpty && Volatile.Read(ref draining) == 0;

    public bool Post(Command c)
    {
        if (stopped) return false;
        inbox.Enqueue(c);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) Drain(32);
        return true;
    }

    private void Drain(int budget)
    {
        while (true)
        {
            while (inbox.TryDequeue(out var c))
            {
                try { Handle(c); }
                catch (Exception e) { service.Logger.LogError(e, "Room {Room} failed on {Command}", Key.Name, c.GetType().Name); }
                if (--budget == 0 && !inbox.IsEmpty)
                {
                    FlushHeld();
                    ThreadPool.UnsafeQueueUserWorkItem(static room => room.Drain(256), this, preferLocal: false);
                    return;
                }
            }
            FlushHeld();
            Volatile.Write(ref draining, 0);
            // A command that came in after the last look must not wait for the next poster.
            if (inbox.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

    // Players sent something this drain that waits in their outbox; touched only while draining.
    private readonly List<ClientSession> waiting = new();

    /// <summary>Queues a message for a player to leave when this drain stops, with whatever else it is sent meanwhile.</summary>
    private void Deliver(ClientSession s, byte[] message)
    {
        if (s.Hold(message)) waiting.Add(s);
    }

    private void FlushHeld()
    {
        foreach (var s in waiting) s.Flush();
        waiting.Clear();
    }

    public Task<JoinOutcome> JoinAsync(ClientSession session, JoinRequest request, bool created)
    {
        var done = new TaskCompletionSource<JoinOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Post(new Join(session, request, created, done))) done.TrySetResult(JoinOutcome.RoomGone);
        return done.Task;
    }

    /// <summary>Takes no more commands; joins still queued are answered "room gone" so the caller looks again.</summary>
    public void Stop()
    {
        stopped = true;
        if (Volatile.Read(ref timers) is { } pending)
        {
            foreach (var t in pending.Keys) t.Dispose();
            pending.Clear();
        }
        service.Forget(this);
    }

    private void Handle(Command c)
    {
        switch (c)
        {
            case Join j: OnJoin(j); break;
            case Dropped d: OnDropped(d.Session); break;
            case ExpirePlayer e: OnExpirePlayer(e); break;
            case ExpireRoom e: OnExpireRoom(e); break;
            case FromClient f:
                var actor = ActorOf(f.Session);
                if (actor is null) return; // a message that raced the client's leave
                OnClientMessage(actor, f.Message);
                break;
        }
    }

    private Actor? ActorOf(ClientSession s)
    {
        foreach (var a in actors) if (ReferenceEquals(a.Session, s)) return a;
        return null;
    }

    private Actor? Find(int number)
    {
        foreach (var a in actors) if (a.Number == number) return a;
        return null;
    }

    // ---- joining and leaving ----

    private void OnJoin(Join j)
    {
        if (stopped) { j.Done.TrySetResult(JoinOutcome.RoomGone); return; }
        var s = j.Session;
        var mode = j.Request.Mode;
        if (mode == JoinMode.Create && !j.Created)
        {
            Refuse(j, ReturnCode.RoomAlreadyExists, $"A room named \"{Key.Name}\" already exists.");
            return;
        }
        if (!ValidTable(j.Request.Player.Properties, out var why))
        {
            Refuse(j, ReturnCode.InvalidRequest, why);
            return;
        }
        var brought = j.Request.Player.Properties.Where(kv => kv.Value is not null).ToList();
        // A dropped player of the same user takes its place back: same actor number and properties.
        var actor = actors.FirstOrDefault(a => !a.Active && a.UserId == s.UserId);
        bool rejoin = actor is not null;
        if (actor is null)
        {
            if (!setup.IsOpen && !j.Created) { Refuse(j, ReturnCode.RoomClosed, $"The room \"{Key.Name}\" is closed."); return; }
            int max = setup.MaxPlayers > 0 ? setup.MaxPlayers : options.MaxPlayersPerRoom;
            if (actors.Count >= max) { Refuse(j, ReturnCode.RoomFull, $"The room \"{Key.Name}\" is full ({max} players)."); return; }
            // What a joiner brings is held to the same limits as what it sets later.
            if (brought.Count > options.MaxPropertiesPerTable)
            {
                Refuse(j, ReturnCode.InvalidRequest, $"A property table holds at most {options.MaxPropertiesPerTable} keys.");
                return;
            }
            long bytes = brought.Sum(kv => (long)SizeOf(kv.Key, kv.Value));
            if (held + bytes > options.MaxRoomBytes)
            {
                Refuse(j, ReturnCode.InvalidRequest, TooManyBytes);
                return;
            }
            actor = new Actor(nextActor++, s.UserId);
            foreach (var (k, v) in brought) actor.Properties[k] = v;
            held += bytes;
            actors.Add(actor);
        }
        actor.Session = s;
        actor.InVoice = false; // a rejoining client joins the channel again itself
        actor.Generation++;
        actor.NickName = s.NickName;
        emptyGeneration++;
        if (Find(master) is not { Active: true }) master = actor.Number;

        j.Done.TrySetResult(JoinOutcome.Joined);
        SendSnapshot(actor, j.Created);
        var info = InfoOf(actor, forActor: 0);
        var infoWithId = InfoOf(actor, forActor: -1);
        byte[]? entered = null;
        foreach (var other in actors)
            if (other != actor && other.Active)
                Deliver(other.Session!, entered ??= RoomProtocol.Encode(new PlayerEnteredMessage(setup.PublishUserId ? infoWithId : info)));
        if (rejoin) service.Logger.LogDebug("Actor {Actor} rejoined room {Room}", actor.Number, Key.Name);
    }

    private static void Refuse(Join j, short code, string message)
    {
        j.Session.Send(new JoinFailedMessage(j.Request.Mode, code, message));
        j.Done.TrySetResult(JoinOutcome.Refused);
    }

    private PlayerInfo InfoOf(Actor a, int forActor) =>
        new(a.Number, a.NickName, setup.PublishUserId || forActor == a.Number || forActor == -1 ? a.UserId : null, !a.Active, a.Properties);

    /// <summary>
    /// Header, then properties and objects in messages that each stay under the size limit. The room's byte limit
    /// bounds it, so it is kept out of the joiner's send budget: a full room can always be joined.
    /// </summary>
    private void SendSnapshot(Actor to, bool created)
    {
        var s = to.Session!;
        var players = actors.Select(a => InfoOf(a, to.Number) with { Properties = new PropertyTable() }).ToArray();
        s.SendSnapshotPart(new JoinedMessage(Key.Name, created, to.Number, master, setup, new PropertyTable(), players, []));
        SendChunked(s, 0, properties);
        foreach (var a in actors) SendChunked(s, a.Number, a.Properties);
        foreach (var o in objects.Values.OrderBy(o => o.ViewId))
        {
            if (!o.IsScene) s.SendSnapshotPart(new ObjectCreatedMessage(Info(o) with { LastStream = null }));
            else if (o.Owner != 0) s.SendSnapshotPart(new OwnerChangedMessage(o.ViewId, o.Owner, 0));
            if (o.LastStream is not null) s.SendSnapshotPart(new StreamMessage(o.ViewId, o.Owner, o.LastStream));
        }
        s.Send(new JoinCompleteMessage());
    }

    private string TooManyBytes => $"A room holds at most {options.MaxRoomBytes} bytes of properties and objects; this would pass it.";

    [ThreadStatic] private static WireWriter? probe;

    /// <summary>Encoded size of one property.</summary>
    private static int SizeOf(string key, object? value)
    {
        var w = probe ??= new WireWriter();
        w.Clear();
        w.String(key);
        w.Value(value);
        return w.Length;
    }

    private static int SizeOf(PropertyTable table)
    {
        int n = 0;
        foreach (var (k, v) in table) n += SizeOf(k, v);
        return n;
    }

    private static int DataSizeOf(NetObject o)
    {
        var w = probe ??= new WireWriter();
        w.Clear();
        w.String(o.Template);
        w.Values(o.Data);
        return w.Length;
    }

    private void SendChunked(ClientSession s, int target, PropertyTable table)
    {
        if (table.Count == 0) return;
        int budget = options.MaxMessageBytes - 64;
        var chunk = new PropertyTable();
        int size = 0;
        var probe = new WireWriter();
        foreach (var (k, v) in table)
        {
            probe.Clear();
            probe.String(k);
            probe.Value(v);
            if (chunk.Count > 0 && size + probe.Length > budget)
            {
                s.SendSnapshotPart(new PropertiesChangedMessage(target, chunk, ViewIds.SnapshotSender));
                chunk = new PropertyTable();
                size = 0;
            }
            chunk[k] = v;
            size += probe.Length;
        }
        s.SendSnapshotPart(new PropertiesChangedMessage(target, chunk, ViewIds.SnapshotSender));
    }

    private static ObjectInfo Info(NetObject o) => new(o.ViewId, o.Template, o.Creator, o.Owner, o.Placement, o.Data, o.LastStream);

    private void OnDropped(ClientSession s)
    {
        var actor = ActorOf(s);
        if (actor is null) return;
        if (options.PlayerTtlSeconds <= 0) { Remove(actor); return; }
        Deactivate(actor);
    }

    private void Deactivate(Actor actor)
    {
        actor.Session = null;
        actor.InVoice = false;
        int gen = ++actor.Generation;
        Broadcast(new PlayerLeftMessage(actor.Number, Inactive: true));
        if (master == actor.Number) SwitchMaster();
        Later(TimeSpan.FromSeconds(options.PlayerTtlSeconds), new ExpirePlayer(actor.Number, gen));
        CheckEmpty();
    }

    private void OnExpirePlayer(ExpirePlayer e)
    {
        var actor = Find(e.ActorNumber);
        if (actor is null || actor.Active || actor.Generation != e.Generation) return;
        Remove(actor);
    }

    private void Remove(Actor actor)
    {
        var session = actor.Session;
        actors.Remove(actor);
        actor.Session = null;
        held -= SizeOf(actor.Properties);
        // The leaver's objects go with it; objects it was handed go back to the room.
        foreach (var o in objects.Values.ToArray())
        {
            if (o.Creator == actor.Number && !o.IsScene)
            {
                objects.Remove(o.ViewId);
                held -= o.DataBytes + o.StreamBytes;
                Broadcast(new ObjectDestroyedMessage(o.ViewId));
            }
            else if (o.Owner == actor.Number)
            {
                o.Owner = 0;
                Broadcast(new OwnerChangedMessage(o.ViewId, 0, actor.Number));
            }
        }
        Broadcast(new PlayerLeftMessage(actor.Number, Inactive: false));
        session?.Send(new LeftRoomMessage());
        if (master == actor.Number) SwitchMaster();
        CheckEmpty();
    }

    private void SwitchMaster()
    {
        var next = actors.Where(a => a.Active).OrderBy(a => a.Number).FirstOrDefault();
        master = next?.Number ?? 0;
        if (next is not null) Broadcast(new MasterChangedMessage(master));
    }

    private void CheckEmpty()
    {
        if (actors.Any(a => a.Active)) return;
        Later(TimeSpan.FromSeconds(options.EmptyRoomTtlSeconds), new ExpireRoom(++emptyGeneration));
    }

    private void OnExpireRoom(ExpireRoom e)
    {
        if (e.Generation != emptyGeneration || actors.Any(a => a.Active)) return;
        Stop();
    }

    private void Later(TimeSpan delay, Command c)
    {
        if (delay <= TimeSpan.Zero) { Post(c); return; }
        // The timer posts as it fires, on the service's clock: a stepped test clock sees the command at once.
        // Held until then, since a timer nobody holds may be collected before it fires.
        var pending = LazyInitializer.EnsureInitialized(ref timers);
        var box = new StrongBox<ITimer?>();
        box.Value = service.Clock.CreateTimer(_ =>
        {
            if (box.Value is { } t && pending.TryRemove(t, out byte _)) t.Dispose();
            Post(c);
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        pending[box.Value] = 0;
        box.Value.Change(delay, Timeout.InfiniteTimeSpan);
    }

    // Made on the first wait: a room whose players stay has none, and an idle room costs nothing for it.
    private ConcurrentDictionary<ITimer, byte>? timers;

    // ---- in-room operations ----

    private void OnClientMessage(Actor from, RoomMessage m)
    {
        switch (m)
        {
            case LeaveRequest leave:
                if (leave.BecomeInactive && options.PlayerTtlSeconds > 0)
                {
                    var s = from.Session!;
                    Deactivate(from);
                    s.Send(new LeftRoomMessage());
                }
                else Remove(from);
                break;
            case RaiseEventRequest ev: OnEvent(from, ev); break;
            case SetPropertiesRequest p: OnSetProperties(from, p); break;
            case InstantiateRequest i: OnInstantiate(from, i.Object); break;
            case DestroyRequest d: OnDestroy(from, d.ViewId); break;
            case TransferOwnershipRequest t: OnTransfer(from, t); break;
            case RequestOwnershipRequest r: OnRequestOwnership(from, r.ViewId); break;
            case StreamRequest st: OnStream(from, st); break;
            case VoiceJoinRequest:
                from.InVoice = true;
                from.Session?.Send(new VoiceJoinAnswerMessage(Key.Name, true, ReturnCode.Ok, ""));
                break;
            case VoiceLeaveRequest: from.InVoice = false; break;
            case VoiceFrameRequest vf: OnVoice(from, vf); break;
            case SetMasterRequest sm:
                if (from.Number != master) { Fail(from, RoomOperation.SetMasterClient, ReturnCode.NotAllowed, "Only the master client can hand the role on."); break; }
                if (Find(sm.ActorNumber) is not { Active: true }) { Fail(from, RoomOperation.SetMasterClient, ReturnCode.InvalidRequest, $"Actor {sm.ActorNumber} is not active in the room."); break; }
                if (sm.ActorNumber == master) break;
                master = sm.ActorNumber;
                Broadcast(new MasterChangedMessage(master));
                break;
            case SetNickNameRequest n:
                from.NickName = n.NickName;
                Broadcast(new NickNameChangedMessage(from.Number, n.NickName));
                break;
        }
    }

    private static void Fail(Actor a, RoomOperation op, short code, string message) =>
        a.Session?.Send(new OperationFailedMessage(op, code, message));

    /// <summary>
    /// A talker's frame goes to the other players of this room who are in its channel, stamped with the
    /// talker's actor as this room knows the connection; a connection outside the channel is not relayed.
    /// </summary>
    private void OnVoice(Actor from, VoiceFrameRequest vf)
    {
        if (!from.InVoice) return;
        byte[]? bytes = null;
        foreach (var a in actors)
        {
            if (a == from || !a.InVoice || a.Session is not { } s) continue;
            bytes ??= RoomProtocol.Encode(new VoiceFrameMessage(from.Number, vf.Sequence, vf.Packet));
            s.TrySendVoice(bytes);
        }
    }

    private void OnEvent(Actor from, RaiseEventRequest ev)
    {
        byte[] bytes;
        try { bytes = RoomProtocol.Encode(new EventMessage(ev.Code, from.Number, ev.Content)); }
        catch (ArgumentException e) { Fail(from, RoomOperation.RaiseEvent, ReturnCode.InvalidRequest, e.Message); return; }
        if (ev.TargetActors is { } targets)
        {
            foreach (var n in targets.Distinct())
                if (Find(n) is { Active: true } a) Deliver(a.Session!, bytes);
            return;
        }
        switch (ev.Receivers)
        {
            case ReceiverGroup.MasterClient:
                if (Find(master)?.Session is { } m) Deliver(m, bytes);
                break;
            case ReceiverGroup.All:
                foreach (var a in actors) if (a.Session is { } s) Deliver(s, bytes);
                break;
            default:
                foreach (var a in actors) if (a != from && a.Session is { } s) Deliver(s, bytes);
                break;
        }
    }

    private void OnSetProperties(Actor from, SetPropertiesRequest p)
    {
        PropertyTable target;
        if (p.TargetActor == 0) target = properties;
        else if (Find(p.TargetActor) is { } a) target = a.Properties;
        else { Fail(from, RoomOperation.SetProperties, ReturnCode.InvalidRequest, $"No actor {p.TargetActor} in the room."); return; }
        if (!ValidTable(p.Properties, out var why) || (p.Expected is not null && !ValidTable(p.Expected, out why)))
        {
            Fail(from, RoomOperation.SetProperties, ReturnCode.InvalidRequest, why);
            return;
        }
        if (p.Expected is not null)
            foreach (var (k, expected) in p.Expected)
            {
                target.TryGetValue(k, out var current);
                if (!WireValues.ValuesEqual(current, expected))
                {
                    Fail(from, RoomOperation.SetProperties, ReturnCode.ExpectedValueMismatch, $"Property \"{k}\" does not have the expected value; nothing was changed.");
                    return;
                }
            }
        int added = p.Properties.Count(kv => kv.Value is not null && !target.ContainsKey(kv.Key));
        if (target.Count + added > options.MaxPropertiesPerTable)
        {
            Fail(from, RoomOperation.SetProperties, ReturnCode.InvalidRequest, $"A property table holds at most {options.MaxPropertiesPerTable} keys.");
            return;
        }
        long delta = 0;
        foreach (var (k, v) in p.Properties)
        {
            if (v is not null) delta += SizeOf(k, v);
            if (target.TryGetValue(k, out var old)) delta -= SizeOf(k, old);
        }
        if (delta > 0 && held + delta > options.MaxRoomBytes)
        {
            Fail(from, RoomOperation.SetProperties, ReturnCode.InvalidRequest, TooManyBytes);
            return;
        }
        held += delta;
        foreach (var (k, v) in p.Properties)
        {
            if (v is null) target.Remove(k);
            else target[k] = v;
        }
        Broadcast(new PropertiesChangedMessage(p.TargetActor, p.Properties, from.Number));
    }

    private static bool ValidTable(PropertyTable t, out string why)
    {
        foreach (var k in t.Keys)
            if (k.Length is 0 or > 256) { why = "Property keys are 1 to 256 characters."; return false; }
        why = "";
        return true;
    }

    private bool Controls(Actor a, NetObject o) => ViewIds.ControllerOf(o.Owner, Find(o.Owner) is { Active: true }, master) == a.Number;

    private void OnInstantiate(Actor from, ObjectInfo info)
    {
        int idActor = ViewIds.ActorOf(info.ViewId);
        bool roomObject = idActor == 0;
        if (info.ViewId <= 0 || (idActor != from.Number && !(roomObject && from.Number == master)))
        {
            Fail(from, RoomOperation.Instantiate, ReturnCode.NotAllowed, $"View id {info.ViewId} is not in this actor's range.");
            SendTo(from, new ObjectDestroyedMessage(info.ViewId));
            return;
        }
        if (objects.ContainsKey(info.ViewId) || objects.Count >= options.MaxObjectsPerRoom || info.Template.Length is 0 or > 128)
        {
            Fail(from, RoomOperation.Instantiate, objects.ContainsKey(info.ViewId) ? ReturnCode.ViewIdInUse : ReturnCode.InvalidRequest,
                objects.ContainsKey(info.ViewId) ? $"View id {info.ViewId} is in use." : "Too many objects or a bad template name.");
            SendTo(from, new ObjectDestroyedMessage(info.ViewId));
            return;
        }
        var o = new NetObject(info.ViewId)
        {
            Template = info.Template,
            Creator = roomObject ? 0 : from.Number,
            Owner = roomObject ? 0 : from.Number,
            Placement = info.Placement.Length == 7 ? info.Placement : [0, 0, 0, 0, 0, 0, 1],
            Data = info.Data,
        };
        o.DataBytes = DataSizeOf(o);
        if (held + o.DataBytes > options.MaxRoomBytes)
        {
            Fail(from, RoomOperation.Instantiate, ReturnCode.InvalidRequest, TooManyBytes);
            SendTo(from, new ObjectDestroyedMessage(info.ViewId));
            return;
        }
        held += o.DataBytes;
        objects[o.ViewId] = o;
        var msg = RoomProtocol.Encode(new ObjectCreatedMessage(Info(o)));
        foreach (var a in actors) if (a != from && a.Session is { } s) Deliver(s, msg);
    }

    private static void SendTo(Actor a, RoomMessage m) => a.Session?.Send(m);

    private void OnDestroy(Actor from, int viewId)
    {
        if (!objects.TryGetValue(viewId, out var o) || o.IsScene) { Fail(from, RoomOperation.Destroy, ReturnCode.UnknownView, $"No networked object {viewId}."); return; }
        if (!Controls(from, o) && o.Creator != from.Number && from.Number != master)
        {
            Fail(from, RoomOperation.Destroy, ReturnCode.NotAllowed, $"Object {viewId} is not yours to destroy.");
            return;
        }
        objects.Remove(viewId);
        held -= o.DataBytes + o.StreamBytes;
        var msg = RoomProtocol.Encode(new ObjectDestroyedMessage(viewId));
        foreach (var a in actors) if (a != from && a.Session is { } s) Deliver(s, msg);
    }

    /// <summary>
    /// The object, or a scene view the room learns of now. Only the master, who controls every scene view nobody
    /// owns, makes the room keep one; anyone else could fill the room's object limit with ids of their choosing.
    /// </summary>
    private NetObject? ObjectOrScene(int viewId, Actor by)
    {
        if (objects.TryGetValue(viewId, out var o)) return o;
        if (viewId <= 0 || viewId >= ViewIds.PerActor || objects.Count >= options.MaxObjectsPerRoom || by.Number != master) return null;
        o = new NetObject(viewId) { IsScene = true };
        objects[viewId] = o;
        return o;
    }

    private static bool IsSceneId(int viewId) => viewId > 0 && viewId < ViewIds.PerActor;

    private void OnTransfer(Actor from, TransferOwnershipRequest t)
    {
        var o = ObjectOrScene(t.ViewId, from);
        if (o is null && IsSceneId(t.ViewId) && from.Number != master)
        {
            Fail(from, RoomOperation.TransferOwnership, ReturnCode.NotAllowed, $"Only the owner of object {t.ViewId} can hand it on.");
            return;
        }
        if (o is null) { Fail(from, RoomOperation.TransferOwnership, ReturnCode.UnknownView, $"No networked object {t.ViewId}."); return; }
        if (!Controls(from, o)) { Fail(from, RoomOperation.TransferOwnership, ReturnCode.NotAllowed, $"Only the owner of object {t.ViewId} can hand it on."); return; }
        if (t.NewOwner != 0 && Find(t.NewOwner) is not { Active: true })
        {
            Fail(from, RoomOperation.TransferOwnership, ReturnCode.InvalidRequest, $"Actor {t.NewOwner} is not active in the room.");
            return;
        }
        int previous = o.Owner;
        if (previous == t.NewOwner) return;
        o.Owner = t.NewOwner;
        Broadcast(new OwnerChangedMessage(o.ViewId, o.Owner, previous));
    }

    private void OnRequestOwnership(Actor from, int viewId)
    {
        objects.TryGetValue(viewId, out var o);
        if (o is null && !IsSceneId(viewId)) { Fail(from, RoomOperation.RequestOwnership, ReturnCode.UnknownView, $"No networked object {viewId}."); return; }
        // A scene view the room does not hold yet is nobody's: the master decides.
        var controller = Find(o is null ? master : ViewIds.ControllerOf(o.Owner, Find(o.Owner) is { Active: true }, master));
        if (controller is null || controller == from) return;
        SendTo(controller, new OwnershipRequestedMessage(viewId, from.Number));
    }

    private void OnStream(Actor from, StreamRequest st)
    {
        var o = ObjectOrScene(st.ViewId, from);
        if (o is null || !Controls(from, o)) return; // a stream that raced an ownership change
        var msg = RoomProtocol.Encode(new StreamMessage(st.ViewId, from.Number, st.Values));
        // The last stream is kept for joiners, so it counts against the room's bytes.
        long delta = msg.Length - o.StreamBytes;
        if (delta > 0 && held + delta > options.MaxRoomBytes)
        {
            Fail(from, RoomOperation.Stream, ReturnCode.InvalidRequest, TooManyBytes);
            return;
        }
        held += delta;
        o.StreamBytes = msg.Length;
        o.LastStream = st.Values;
        foreach (var a in actors) if (a != from && a.Session is { } s) Deliver(s, msg);
    }

    private void Broadcast(RoomMessage m)
    {
        byte[]? bytes = null;
        foreach (var a in actors)
            if (a.Session is { } s) Deliver(s, bytes ??= RoomProtocol.Encode(m));
    }
}
