using System.Buffers;
namespace Zorvan.Wire.Rooms;

/// <summary>Options of a room, fixed when it is created.</summary>
public sealed record RoomSetup(bool IsVisible = true, bool IsOpen = true, int MaxPlayers = 0, bool PublishUserId = false)
{
    internal void Write(WireWriter w) { w.Bool(IsVisible); w.Bool(IsOpen); w.Int(MaxPlayers); w.Bool(PublishUserId); }
    internal static RoomSetup Read(ref WireReader r) => new(r.Bool(), r.Bool(), r.Int(), r.Bool());
}

/// <summary>An actor as a client sees it. UserId is null when the room does not publish user ids.</summary>
public sealed record PlayerInfo(int ActorNumber, string NickName, string? UserId, bool IsInactive, PropertyTable Properties)
{
    internal void Write(WireWriter w) { w.Int(ActorNumber); w.String(NickName); w.NullableString(UserId); w.Bool(IsInactive); w.Table(Properties); }
    internal static PlayerInfo Read(ref WireReader r) => new(r.Int(), r.String(), r.NullableString(), r.Bool(), r.Table());
}

/// <summary>A networked object: view id, template, creator and owner actor (0 = the room), placement and last stream.</summary>
public sealed record ObjectInfo(int ViewId, string Template, int Creator, int Owner, float[] Placement, object?[]? Data, object?[]? LastStream)
{
    internal void Write(WireWriter w)
    {
        w.Int(ViewId); w.String(Template); w.Int(Creator); w.Int(Owner);
        for (int i = 0; i < 7; i++) w.Float(i < Placement.Length ? Placement[i] : (i == 6 ? 1f : 0f));
        w.Values(Data); w.Values(LastStream);
    }
    internal static ObjectInfo Read(ref WireReader r)
    {
        int id = r.Int(); var t = r.String(); int c = r.Int(); int o = r.Int();
        var p = new float[7];
        for (int i = 0; i < 7; i++) p[i] = r.Float();
        return new ObjectInfo(id, t, c, o, p, r.Values(), r.Values());
    }
}

/// <summary>Every message of the room protocol; one WebSocket binary message carries one.</summary>
public abstract record RoomMessage
{
    public abstract byte Kind { get; }
    internal abstract void WriteBody(WireWriter w);
}

// Client to service.
public sealed record ConnectRequest(string Token, string GameVersion, string? Region, string NickName) : RoomMessage
{
    public override byte Kind => 1;
    internal override void WriteBody(WireWriter w) { w.String(Token); w.String(GameVersion); w.NullableString(Region); w.String(NickName); }
}
public sealed record JoinRequest(string RoomName, JoinMode Mode, RoomSetup Setup, PlayerInfoSeed Player) : RoomMessage
{
    public override byte Kind => 2;
    internal override void WriteBody(WireWriter w) { w.String(RoomName); w.Byte((byte)Mode); Setup.Write(w); w.String(Player.NickName); w.Table(Player.Properties); }
}
/// <summary>What a joining client brings: its nickname and its own properties.</summary>
public sealed record PlayerInfoSeed(string NickName, PropertyTable Properties);
public sealed record LeaveRequest(bool BecomeInactive) : RoomMessage
{
    public override byte Kind => 3;
    internal override void WriteBody(WireWriter w) => w.Bool(BecomeInactive);
}
/// <summary>Target 0 sets room properties, otherwise that actor's.</summary>
public sealed record SetPropertiesRequest(int TargetActor, PropertyTable Properties, PropertyTable? Expected) : RoomMessage
{
    public override byte Kind => 4;
    internal override void WriteBody(WireWriter w) { w.Int(TargetActor); w.Table(Properties); w.NullableTable(Expected); }
}
public sealed record RaiseEventRequest(byte Code, object?[]? Content, ReceiverGroup Receivers, int[]? TargetActors) : RoomMessage
{
    public override byte Kind => 5;
    internal override void WriteBody(WireWriter w) { w.Byte(Code); w.Values(Content); w.Byte((byte)Receivers); w.IntArray(TargetActors); }
}
public sealed record InstantiateRequest(ObjectInfo Object) : RoomMessage
{
    public override byte Kind => 6;
    internal override void WriteBody(WireWriter w) => Object.Write(w);
}
public sealed record DestroyRequest(int ViewId) : RoomMessage
{
    public override byte Kind => 7;
    internal override void WriteBody(WireWriter w) => w.Int(ViewId);
}
public sealed record TransferOwnershipRequest(int ViewId, int NewOwner) : RoomMessage
{
    public override byte Kind => 8;
    internal override void WriteBody(WireWriter w) { w.Int(ViewId); w.Int(NewOwner); }
}
public sealed record RequestOwnershipRequest(int ViewId) : RoomMessage
{
    public override byte Kind => 9;
    internal override void WriteBody(WireWriter w) => w.Int(ViewId);
}
public sealed record StreamRequest(int ViewId, object?[] Values) : RoomMessage
{
    public const byte KindCode = 10;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) => WriteBody(w, ViewId, Values);

    internal static void WriteBody(WireWriter w, int viewId, ReadOnlySpan<object?> values)
    {
        w.Int(viewId);
        w.Bool(true);
        w.ValueList(values);
    }
}
public sealed record SetMasterRequest(int ActorNumber) : RoomMessage
{
    public override byte Kind => 11;
    internal override void WriteBody(WireWriter w) => w.Int(ActorNumber);
}
public sealed record PingRequest(long ClientTicks) : RoomMessage
{
    public const byte KindCode = 12;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) => w.Long(ClientTicks);
}
public sealed record SetNickNameRequest(string NickName) : RoomMessage
{
    public override byte Kind => 13;
    internal override void WriteBody(WireWriter w) => w.String(NickName);
}
/// <summary>A fresh ID token of the same user: the connection ends when the token it holds expires.</summary>
public sealed record RenewTokenRequest(string Token) : RoomMessage
{
    public override byte Kind => 14;
    internal override void WriteBody(WireWriter w) => w.String(Token);
}

// Service to client.
/// <param name="MaxPlayersPerRoom">The most players the service lets a room hold; a room asked for more is refused.</param>
public sealed record ConnectedMessage(string UserId, string Region, string[] Regions, int MaxPlayersPerRoom) : RoomMessage
{
    public override byte Kind => 64;
    internal override void WriteBody(WireWriter w) { w.String(UserId); w.String(Region); w.VarUInt((uint)Regions.Length); foreach (var r in Regions) w.String(r); w.Int(MaxPlayersPerRoom); }
}
public sealed record JoinedMessage(string RoomName, bool Created, int ActorNumber, int MasterActor, RoomSetup Setup,
    PropertyTable RoomProperties, PlayerInfo[] Players, ObjectInfo[] Objects) : RoomMessage
{
    public override byte Kind => 65;
    internal override void WriteBody(WireWriter w)
    {
        w.String(RoomName); w.Bool(Created); w.Int(ActorNumber); w.Int(MasterActor); Setup.Write(w); w.Table(RoomProperties);
        w.VarUInt((uint)Players.Length); foreach (var p in Players) p.Write(w);
        w.VarUInt((uint)Objects.Length); foreach (var o in Objects) o.Write(w);
    }
}
public sealed record JoinFailedMessage(JoinMode Mode, short Code, string Message) : RoomMessage
{
    public override byte Kind => 66;
    internal override void WriteBody(WireWriter w) { w.Byte((byte)Mode); w.Short(Code); w.String(Message); }
}
public sealed record LeftRoomMessage() : RoomMessage
{
    public override byte Kind => 67;
    internal override void WriteBody(WireWriter w) { }
}
public sealed record PlayerEnteredMessage(PlayerInfo Player) : RoomMessage
{
    public override byte Kind => 68;
    internal override void WriteBody(WireWriter w) => Player.Write(w);
}
/// <summary>Inactive: the actor dropped and may rejoin; otherwise it is gone from the room.</summary>
public sealed record PlayerLeftMessage(int ActorNumber, bool Inactive) : RoomMessage
{
    public override byte Kind => 69;
    internal override void WriteBody(WireWriter w) { w.Int(ActorNumber); w.Bool(Inactive); }
}
public sealed record MasterChangedMessage(int MasterActor) : RoomMessage
{
    public override byte Kind => 70;
    internal override void WriteBody(WireWriter w) => w.Int(MasterActor);
}
public sealed record PropertiesChangedMessage(int TargetActor, PropertyTable Changed, int Sender) : RoomMessage
{
    public override byte Kind => 71;
    internal override void WriteBody(WireWriter w) { w.Int(TargetActor); w.Table(Changed); w.Int(Sender); }
}
public sealed record EventMessage(byte Code, int Sender, object?[]? Content) : RoomMessage
{
    public override byte Kind => 72;
    internal override void WriteBody(WireWriter w) { w.Byte(Code); w.Int(Sender); w.Values(Content); }
}
public sealed record ObjectCreatedMessage(ObjectInfo Object) : RoomMessage
{
    public override byte Kind => 73;
    internal override void WriteBody(WireWriter w) => Object.Write(w);
}
public sealed record ObjectDestroyedMessage(int ViewId) : RoomMessage
{
    public override byte Kind => 74;
    internal override void WriteBody(WireWriter w) => w.Int(ViewId);
}
public sealed record OwnerChangedMessage(int ViewId, int NewOwner, int PreviousOwner) : RoomMessage
{
    public override byte Kind => 75;
    internal override void WriteBody(WireWriter w) { w.Int(ViewId); w.Int(NewOwner); w.Int(PreviousOwner); }
}
public sealed record OwnershipRequestedMessage(int ViewId, int Requester) : RoomMessage
{
    public override byte Kind => 76;
    internal override void WriteBody(WireWriter w) { w.Int(ViewId); w.Int(Requester); }
}
public sealed record StreamMessage(int ViewId, int Sender, object?[] Values) : RoomMessage
{
    public override byte Kind => 77;
    internal override void WriteBody(WireWriter w) { w.Int(ViewId); w.Int(Sender); w.Values(Values); }
}
public sealed record PongMessage(long ClientTicks) : RoomMessage
{
    public override byte Kind => 78;
    internal override void WriteBody(WireWriter w) => w.Long(ClientTicks);
}
public sealed record OperationFailedMessage(RoomOperation Operation, short Code, string Message) : RoomMessage
{
    public override byte Kind => 79;
    internal override void WriteBody(WireWriter w) { w.Byte((byte)Operation); w.Short(Code); w.String(Message); }
}
public sealed record DisconnectMessage(DisconnectCause Cause, string Message) : RoomMessage
{
    public override byte Kind => 80;
    internal override void WriteBody(WireWriter w) { w.Byte((byte)Cause); w.String(Message); }
}
public sealed record NickNameChangedMessage(int ActorNumber, string NickName) : RoomMessage
{
    public override byte Kind => 81;
    internal override void WriteBody(WireWriter w) { w.Int(ActorNumber); w.String(NickName); }
}

/// <summary>Encodes and decodes protocol messages.</summary>
public static class RoomProtocol
{
    /// <summary>Largest message either side sends or accepts unless the host's settings say otherwise.</summary>
    public const int DefaultMaxMessageBytes = 32 * 1024;
    public const string DefaultPath = "/rooms/ws";

    [ThreadStatic] private static WireWriter? scratch;

    public static byte[] Encode(RoomMessage message)
    {
        // Every event is encoded once per send; a scratch writer per thread keeps that to one exact-size array.
        var w = scratch ?? new WireWriter(1024);
        scratch = null;
        w.Clear();
        Write(w, message);
        var bytes = w.ToArray();
        if (w.Capacity <= 64 * 1024) scratch = w;
        return bytes;
    }

    public static void Write(WireWriter w, RoomMessage message)
    {
        w.Byte(message.Kind);
        message.WriteBody(w);
    }

    /// <summary>
    /// Writes a <see cref="StreamRequest"/> of these values, the same bytes, without building the request or
    /// its array: a view streams many times a second.
    /// </summary>
    public static void WriteStream(WireWriter w, int viewId, ReadOnlySpan<object?> values)
    {
        w.Byte(StreamRequest.KindCode);
        StreamRequest.WriteBody(w, viewId, values);
    }

    /// <summary>Writes a <see cref="PingRequest"/>, the same bytes, without building it (a client pings all game long).</summary>
    public static void WritePing(WireWriter w, long clientTicks)
    {
        w.Byte(PingRequest.KindCode);
        w.Long(clientTicks);
    }

    /// <summary>Kind of a frame that carries several messages, each with its length first.</summary>
    public const byte BatchKind = 90;

    /// <summary>The messages of one frame: a single message or a batch.</summary>
    public static List<RoomMessage> DecodeFrame(ReadOnlySpan<byte> data)
    {
        var list = new List<RoomMessage>(1);
        if (data.Length == 0 || data[0] != BatchKind)
        {
            list.Add(Decode(data));
            return list;
        }
        var r = new WireReader(data[1..]);
        while (r.Remaining > 0)
        {
            int n = r.Count();
            int start = data.Length - r.Remaining;
            list.Add(Decode(data.Slice(start, n)));
            r.Skip(n);
        }
        return list;
    }

    /// <summary>
    /// Gathers queued messages into one frame of at most <c>maxBytes</c>. A single message goes out as it is;
    /// several go as a batch, each with its length first. A message added by array is kept by reference
    /// while it is alone; one added as a span is copied (its owner may reuse it). The batch buffer is
    /// pooled: it goes back to the pool on Take, so an idle connection holds none, unless
    /// <paramref name="keepBuffer"/> keeps it, for a sender that sends each frame before it adds again and
    /// wants Take to cost nothing.
    /// </summary>
    public sealed class FrameBuilder(int maxBytes, bool keepBuffer = false)
    {
        private byte[]? single;
        private byte[]? buffer;
        // Bytes written to the buffer: the batch kind, then each message with its length first.
        private int length;
        // Where the first message begins in the buffer, for a frame that turns out to hold only it.
        private int firstStart;
        private int count;

        public bool IsEmpty => count == 0;

        /// <summary>False when the message does not fit in the current frame: take the frame first. A first message always fits.</summary>
        public bool TryAdd(byte[] message)
        {
            if (count == 0) { single = message; count = 1; return true; }
            return TryAdd(message.AsSpan());
        }

        /// <inheritdoc cref="TryAdd(byte[])"/>
        public bool TryAdd(ReadOnlySpan<byte> message)
        {
            int batch = count == 0 ? 1 : single is { } s ? 1 + VarUIntLength(s.Length) + s.Length : length;
            int needed = batch + VarUIntLength(message.Length) + message.Length;
            if (count > 0 && needed > maxBytes) return false;
            Reserve(needed);
            if (count == 0 || single is not null)
            {
                buffer![0] = BatchKind;
                length = 1;
                firstStart = 1 + VarUIntLength(message.Length);
            }
            if (single is not null)
            {
                Append(single);
                single = null;
            }
            Append(message);
            count++;
            return true;
        }

        private void Reserve(int needed)
        {
            if (buffer is not null && buffer.Length >= needed) return;
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Min(maxBytes, Math.Max(1024, needed * 2))));
            if (buffer is not null)
            {
                buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
            }
            buffer = bigger;
        }

        private void Append(ReadOnlySpan<byte> message)
        {
            uint v = (uint)message.Length;
            while (v >= 0x80) { buffer![length++] = (byte)(v | 0x80); v >>= 7; }
            buffer![length++] = (byte)v;
            message.CopyTo(buffer.AsSpan(length));
            length += message.Length;
        }

        private static int VarUIntLength(int n)
        {
            int bytes = 1;
            for (uint v = (uint)n; v >= 0x80; v >>= 7) bytes++;
            return bytes;
        }

        /// <summary>The frame; with a kept buffer it is valid until the next add.</summary>
        public ReadOnlyMemory<byte> Take()
        {
            ReadOnlyMemory<byte> frame;
            if (single is not null) frame = single;
            else
            {
                var (start, end) = count == 1 ? (firstStart, length) : (0, length);
                frame = keepBuffer ? buffer.AsMemory(start, end - start) : buffer.AsSpan(start, end - start).ToArray();
                if (!keepBuffer) ReleaseBuffer();
            }
            count = 0;
            length = 0;
            single = null;
            return frame;
        }

        /// <summary>Gives a kept buffer back to the pool (the sender is done).</summary>
        public void ReleaseBuffer()
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
    }

    public static RoomMessage Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        byte kind = r.Byte();
        RoomMessage m = kind switch
        {
            1 => new ConnectRequest(r.String(), r.String(), r.NullableString(), r.String()),
            2 => new JoinRequest(r.String(), ReadMode(ref r), RoomSetup.Read(ref r), new PlayerInfoSeed(r.String(), r.Table())),
            3 => new LeaveRequest(r.Bool()),
            4 => new SetPropertiesRequest(r.Int(), r.Table(), r.NullableTable()),
            5 => new RaiseEventRequest(r.Byte(), r.Values(), ReadReceivers(ref r), r.IntArray()),
            6 => new InstantiateRequest(ObjectInfo.Read(ref r)),
            7 => new DestroyRequest(r.Int()),
            8 => new TransferOwnershipRequest(r.Int(), r.Int()),
            9 => new RequestOwnershipRequest(r.Int()),
            10 => new StreamRequest(r.Int(), r.Values() ?? Array.Empty<object?>()),
            11 => new SetMasterRequest(r.Int()),
            12 => new PingRequest(r.Long()),
            13 => new SetNickNameRequest(r.String()),
            14 => new RenewTokenRequest(r.String()),
            64 => ReadConnected(ref r),
            65 => ReadJoined(ref r),
            66 => new JoinFailedMessage(ReadMode(ref r), r.Short(), r.String()),
            67 => new LeftRoomMessage(),
            68 => new PlayerEnteredMessage(PlayerInfo.Read(ref r)),
            69 => new PlayerLeftMessage(r.Int(), r.Bool()),
            70 => new MasterChangedMessage(r.Int()),
            71 => new PropertiesChangedMessage(r.Int(), r.Table(), r.Int()),
            72 => new EventMessage(r.Byte(), r.Int(), r.Values()),
            73 => new ObjectCreatedMessage(ObjectInfo.Read(ref r)),
            74 => new ObjectDestroyedMessage(r.Int()),
            75 => new OwnerChangedMessage(r.Int(), r.Int(), r.Int()),
            76 => new OwnershipRequestedMessage(r.Int(), r.Int()),
            77 => new StreamMessage(r.Int(), r.Int(), r.Values() ?? Array.Empty<object?>()),
            78 => new PongMessage(r.Long()),
            79 => new OperationFailedMessage((RoomOperation)r.Byte(), r.Short(), r.String()),
            80 => new DisconnectMessage((DisconnectCause)r.Byte(), r.String()),
            81 => new NickNameChangedMessage(r.Int(), r.String()),
            82 => new JoinCompleteMessage(),
            VoiceJoinRequest.KindCode => new VoiceJoinRequest(r.String()),
            VoiceLeaveRequest.KindCode => new VoiceLeaveRequest(),
            VoiceFrameRequest.KindCode => new VoiceFrameRequest((ushort)r.Short(), r.Bytes()),
            VoiceJoinAnswerMessage.KindCode => new VoiceJoinAnswerMessage(r.String(), r.Bool(), r.Short(), r.String()),
            VoiceFrameMessage.KindCode => new VoiceFrameMessage(r.Int(), (ushort)r.Short(), r.Bytes()),
            _ => throw new WireFormatException($"Unknown message kind {kind}."),
        };
        r.End();
        return m;
    }

    private static JoinMode ReadMode(ref WireReader r)
    {
        byte b = r.Byte();
        return b <= 2 ? (JoinMode)b : throw new WireFormatException("Bad join mode.");
    }

    private static ReceiverGroup ReadReceivers(ref WireReader r)
    {
        byte b = r.Byte();
        return b <= 2 ? (ReceiverGroup)b : throw new WireFormatException("Bad receiver group.");
    }

    private static ConnectedMessage ReadConnected(ref WireReader r)
    {
        var id = r.String(); var region = r.String();
        var regions = new string[r.Count()];
        for (int i = 0; i < regions.Length; i++) regions[i] = r.String();
        return new ConnectedMessage(id, region, regions, r.Int());
    }

    private static JoinedMessage ReadJoined(ref WireReader r)
    {
        var name = r.String(); bool created = r.Bool(); int actor = r.Int(); int master = r.Int();
        var setup = RoomSetup.Read(ref r); var props = r.Table();
        var players = new PlayerInfo[r.Count()];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerInfo.Read(ref r);
        var objects = new ObjectInfo[r.Count()];
        for (int i = 0; i < objects.Length; i++) objects[i] = ObjectInfo.Read(ref r);
        return new JoinedMessage(name, created, actor, master, setup, props, players, objects);
    }
}

/// <summary>Ends the join snapshot (header, property chunks, objects, streams): the client is in the room now.</summary>
public sealed record JoinCompleteMessage() : RoomMessage
{
    public override byte Kind => 82;
    internal override void WriteBody(WireWriter w) { }
}

/// <summary>View ids are actor number × <see cref="PerActor"/> + a local number; actor 0 is the room (scene views and room objects).</summary>
public static class ViewIds
{
    public const int PerActor = 1000;
    public static int ActorOf(int viewId) => viewId / PerActor;
    /// <summary>Sender stamp of property chunks that belong to a join snapshot.</summary>
    public const int SnapshotSender = -1;

    /// <summary>
    /// Who controls a networked object (writes its stream, hands it on): its owner while the owner is
    /// an active player of the room, otherwise the master client. Client and service decide alike.
    /// </summary>
    public static int ControllerOf(int owner, bool ownerActive, int master) => owner != 0 && ownerActive ? owner : master;
}
