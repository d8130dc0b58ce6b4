using Zorvan.Testing;

namespace Zorvan.Integration;

/// <summary>A test of one game client against its own world's host, made fresh for each test.</summary>
public abstract class ClientTest : IAsyncLifetime
{
    protected TestWorld world = null!;
    protected TestClient game = null!;

    /// <summary>How the world's host starts; a test class may change it.</summary>
    protected virtual TestWorldOptions WorldOptions => new();

    public async Task InitializeAsync()
    {
        world = await TestWorld.StartAsync(WorldOptions);
        game = world.AddClient("Ann");
        Ready();
    }

    /// <summary>Runs once the client exists, before the test.</summary>
    protected virtual void Ready() { }

    public async Task DisposeAsync() => await world.DisposeAsync();
}
