using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.Platform.Voice;

/// <summary>The voice client of each engine, carried by that engine's room client unless a transport was set first.</summary>
public static class VoiceNetwork
{
    public static VoiceClient Client => For(GameEngine.Current);

    public static VoiceClient For(GameEngine engine)
        => engine.GetOrAddSystem(static e => new VoiceClientSystem(new VoiceClient(e, new RoomVoiceTransport(RoomNetwork.For(e))))).Client;

    /// <summary>Sets the engine's voice client up on another transport; only before it is first used.</summary>
    public static VoiceClient Use(GameEngine engine, IVoiceTransport transport)
    {
        if (engine.GetSystem<VoiceClientSystem>() is not null) throw new InvalidOperationException("This engine's voice client is already set up.");
        return engine.AddSystem(new VoiceClientSystem(new VoiceClient(engine, transport))).Client;
    }
}

/// <summary>Holds the engine's voice client and ends it with the engine.</summary>
public sealed class VoiceClientSystem : EngineSystem
{
    public VoiceClientSystem(VoiceClient client) => Client = client;
    public VoiceClient Client { get; }
    public override void Shutdown() => Client.Dispose();
}
