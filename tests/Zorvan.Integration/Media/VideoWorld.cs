using Zorvan.Engine.Video;
using Zorvan.Testing;

namespace Zorvan.Integration.Media;

/// <summary>A world for tests that decode video: without ffmpeg they fail at once, saying so.</summary>
public abstract class VideoWorld : IAsyncLifetime
{
    protected TestWorld world = null!;

    public async Task InitializeAsync()
    {
        Assert.True(VideoSystem.FindFfmpeg(null) is not null, "These tests decode video with ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        world = await TestWorld.StartAsync();
    }

    public async Task DisposeAsync() => await world.DisposeAsync();
}
