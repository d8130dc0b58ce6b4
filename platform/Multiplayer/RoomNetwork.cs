using Zorvan.Engine;

namespace Zorvan.Platform.Multiplayer;

/// <summary>The room client of each engine, found through the engine so several games can share a process.</summary>
public static class RoomNetwork
{
    /// <summary>The current engine's client (made on first use).</summary>
    public static RoomClient Client => For(GameEngine.Current);

    public static RoomClient For(GameEngine engine)
        => engine.GetOrAddSystem(static e => new RoomClientSystem(new RoomClient(e))).Client;
}

/// <summary>Runs the engine's room client at the start of every frame, so notifications arrive before behaviours update.</summary>
public sealed class RoomClientSystem : EngineSystem
{
    public RoomClientSystem(RoomClient client) => Client = client;
    public RoomClient Client { get; }
    public override int Order => -1000;
    public override void PreUpdate() => Client.Service();
    public override void Shutdown() => Client.Dispose();
}
