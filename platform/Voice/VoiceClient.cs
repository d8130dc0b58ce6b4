using Zorvan.Engine;

namespace Zorvan.Platform.Voice;

/// <summary>How voice reaches the other players of the room: the room service's voice channel, or a stand-in.</summary>
public interface IVoiceTransport
{
    /// <summary>The multiplayer room this client is in now; null outside one.</summary>
    string? CurrentRoom { get; }
    /// <summary>Asks to join the voice channel of <paramref name="room"/>; the answer comes through <see cref="JoinAnswered"/>.</summary>
    bool Join(string room);
    void Leave();
    /// <summary>Sends one encoded frame to the channel; false when it could not be queued.</summary>
    bool Send(ushort sequence, ReadOnlyMemory<byte> packet);
    /// <summary>The channel's answer: joined, or refused with a reason. Main thread.</summary>
    event Action<bool, string>? JoinAnswered;
    /// <summary>A frame of another player: its actor number, sequence number and packet. Main thread.</summary>
    event Action<int, ushort, ReadOnlyMemory<byte>>? FrameReceived;
    /// <summary>The room connection ended or the room was left: the channel is gone with it. Main thread.</summary>
    event Action? ChannelLost;
}

public enum VoiceClientState { Disconnected, Joining, Joined }

/// <summary>
/// The voice chat client of one engine: joins the voice channel of the current multiplayer room, sends
/// the recorder's frames there and hands every other player's frames to that player's voice view.
/// Main thread only.
/// </summary>
public sealed class VoiceClient : IDisposable
{
    private readonly Dictionary<int, VoiceView> views = new();
    private string? channel;

    public VoiceClient(GameEngine engine, IVoiceTransport transport)
    {
        Engine = engine;
        Transport = transport;
        Recorder = new VoiceRecorder(AudioSystem.Of(engine).Microphone);
        transport.JoinAnswered += OnJoinAnswered;
        transport.FrameReceived += OnFrame;
        transport.ChannelLost += () => SetState(VoiceClientState.Disconnected);
    }

    public GameEngine Engine { get; }
    public IVoiceTransport Transport { get; }
    public VoiceRecorder Recorder { get; }
    public VoiceClientState State { get; private set; }
    /// <summary>Connected to the voice service: joining or in a channel.</summary>
    public bool IsConnected => State != VoiceClientState.Disconnected;
    public bool InVoiceRoom => State == VoiceClientState.Joined;
    /// <summary>The room whose channel this client is in or joining.</summary>
    public string? Channel => IsConnected ? channel : null;
    public string LastRefusal { get; private set; } = "";
    /// <summary>Old and new state, on every change.</summary>
    public event Action<VoiceClientState, VoiceClientState>? StateChanged;

    /// <summary>Joins the voice channel of the current multiplayer room; false outside a room or when already connected.</summary>
    public bool ConnectAndJoin()
    {
        if (IsConnected) return false;
        if (Transport.CurrentRoom is not { Length: > 0 } room) return false;
        channel = room;
        SetState(VoiceClientState.Joining);
        // A transport may answer at once, inside Join.
        if (Transport.Join(room)) return true;
        SetState(VoiceClientState.Disconnected);
        return false;
    }

    public void Disconnect()
    {
        if (!IsConnected) return;
        Transport.Leave();
        SetState(VoiceClientState.Disconnected);
    }

    private void OnJoinAnswered(bool joined, string reason)
    {
        if (State != VoiceClientState.Joining) return;
        if (joined) { SetState(VoiceClientState.Joined); return; }
        LastRefusal = reason;
        Log.Warning($"Voice channel refused: {reason}");
        SetState(VoiceClientState.Disconnected);
    }

    private void SetState(VoiceClientState state)
    {
        if (state == State) return;
        var old = State;
        State = state;
        Recorder.Channel = state == VoiceClientState.Joined ? Transport.Send : null;
        if (state == VoiceClientState.Disconnected)
            foreach (var v in views.Values) v.Speaker?.Restart();
        try { StateChanged?.Invoke(old, state); }
        catch (Exception e) { Log.Error($"Voice state listener failed: {e}"); }
    }

    private void OnFrame(int actor, ushort sequence, ReadOnlyMemory<byte> packet)
    {
        if (!InVoiceRoom) return;
        if (views.TryGetValue(actor, out var view) && view) view.Receive(sequence, packet.Span);
    }

    /// <summary>The voice view of a player's actor number, once its networked object is up.</summary>
    public VoiceView? ViewOf(int actor) => views.TryGetValue(actor, out var v) && v ? v : null;

    internal void Register(int actor, VoiceView view)
    {
        // The first view of an actor keeps the voice; a second one is left silent.
        if (views.TryGetValue(actor, out var known) && known && !ReferenceEquals(known, view)) return;
        views[actor] = view;
    }

    internal void Unregister(int actor, VoiceView view)
    {
        if (views.TryGetValue(actor, out var known) && ReferenceEquals(known, view)) views.Remove(actor);
    }

    public void Dispose()
    {
        Disconnect();
        Recorder.Dispose();
    }
}
