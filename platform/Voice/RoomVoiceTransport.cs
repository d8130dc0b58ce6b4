/*
 * Adapts a RoomClient to the voice transport interface: calls go straight to the client, and its
 * answers and frames come back as events. Leaving the room and disconnecting both raise
 * ChannelLost, so listeners must bear hearing it twice; VoiceClient does, as it ignores a change
 * to the state it is in.
 */
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Voice;

/// <summary>Voice carried by the room service on the room connection: the channel is the current room's.</summary>
public sealed class RoomVoiceTransport : IVoiceTransport, IMatchmakingCallbacks, IConnectionCallbacks
{
    public RoomVoiceTransport(RoomClient client)
    {
        Client = client;
        // Needed for OnLeftRoom and OnDisconnected below to be called.
        client.AddCallbackTarget(this);
        client.VoiceJoinAnswered += (_, joined, message) => JoinAnswered?.Invoke(joined, message);
        client.VoiceFrameReceived += (actor, sequence, packet) => FrameReceived?.Invoke(actor, sequence, packet);
    }

    public RoomClient Client { get; }
    public string? CurrentRoom => Client.InRoom ? Client.CurrentRoom!.Name : null;
    public event Action<bool, string>? JoinAnswered;
    public event Action<int, ushort, ReadOnlyMemory<byte>>? FrameReceived;
    public event Action? ChannelLost;

    public bool Join(string room) => Client.JoinVoice(room);
    public void Leave() => Client.LeaveVoice();
    public bool Send(ushort sequence, ReadOnlyMemory<byte> packet) => Client.SendVoice(sequence, packet);

    void IMatchmakingCallbacks.OnLeftRoom() => ChannelLost?.Invoke();
    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause) => ChannelLost?.Invoke();
}
