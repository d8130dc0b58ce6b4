namespace Zorvan.Wire.Rooms;

// Voice rides the room connection as messages of its own, with a budget of its own at the service,
// so it never counts against, delays or reorders room events.

/// <summary>Joins the voice channel of the room the connection is in; any other room is refused.</summary>
public sealed record VoiceJoinRequest(string RoomName) : RoomMessage
{
    public const byte KindCode = 20;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) => w.String(RoomName);
}

public sealed record VoiceLeaveRequest() : RoomMessage
{
    public const byte KindCode = 21;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) { }
}

/// <summary>One encoded 20 ms frame for the others in the channel; the service stamps the sender.</summary>
public sealed record VoiceFrameRequest(ushort Sequence, byte[] Packet) : RoomMessage
{
    public const byte KindCode = 22;
    /// <summary>Largest packet a client sends; a 20 ms frame of speech is far smaller.</summary>
    public const int MaxPacketBytes = 400;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) { w.Short((short)Sequence); w.Bytes(Packet); }
}

/// <summary>The answer to a channel join: joined, or refused with a code and a reason.</summary>
public sealed record VoiceJoinAnswerMessage(string RoomName, bool Joined, short Code, string Message) : RoomMessage
{
    public const byte KindCode = 100;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) { w.String(RoomName); w.Bool(Joined); w.Short(Code); w.String(Message); }
}

/// <summary>A frame of another player in the channel, by actor number.</summary>
public sealed record VoiceFrameMessage(int Sender, ushort Sequence, byte[] Packet) : RoomMessage
{
    public const byte KindCode = 101;
    public override byte Kind => KindCode;
    internal override void WriteBody(WireWriter w) { w.Int(Sender); w.Short((short)Sequence); w.Bytes(Packet); }
}
