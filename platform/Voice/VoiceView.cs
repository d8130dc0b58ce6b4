using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Platform.Voice;

/// <summary>
/// A player's voice on that player's networked voice object, on every client: for another player it
/// plays what arrives through its speaker; for the local player it stands for the recorder.
/// </summary>
public sealed class VoiceView : Behaviour
{
    [NoCopy] private NetworkView? network;
    [NoCopy] private VoiceClient? client;
    [NoCopy] private int registeredActor;

    public NetworkView? NetworkView => network ??= GetComponent<NetworkView>();
    /// <summary>The speaker in use; none on the local player's own object.</summary>
    [field: NoCopy] public VoiceSpeaker? Speaker { get; private set; }
    public bool IsLocal => NetworkView is { } n && n.Owner is { IsLocal: true };
    /// <summary>Set up: owned by a player and bound to the engine's voice client.</summary>
    public bool IsReady => client is not null && registeredActor != 0;
    /// <summary>The remote player is talking (heard and loud enough); false for the local player.</summary>
    public bool IsSpeaking => Speaker is { } s && s.IsSpeaking;

    protected override void OnEnable()
    {
        var owner = NetworkView?.OwnerActorNr ?? 0;
        if (owner == 0) return;
        client = VoiceNetwork.For(GameEngine.Current);
        registeredActor = owner;
        if (!IsLocal)
        {
            Speaker = GetComponent<VoiceSpeaker>() ?? GameObject.AddComponent<VoiceSpeaker>();
        }
        client.Register(owner, this);
    }

    protected override void OnDisable()
    {
        if (registeredActor != 0) client?.Unregister(registeredActor, this);
        registeredActor = 0;
        Speaker?.Restart();
    }

    internal void Receive(ushort sequence, ReadOnlySpan<byte> packet) => Speaker?.Push(sequence, packet);
}
