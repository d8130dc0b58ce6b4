using Zorvan.Engine;
using Zorvan.Engine.Video;
using Zorvan.Testing;

namespace Zorvan.Integration.Launcher;

/// <summary>The gallery clips as the launcher gets them: served by the host from its seed and streamed by the engine's player.</summary>
public sealed class GalleryClipTests
{
    [Theory]
    [InlineData("Tovrane")]
    [InlineData("Kelthar")]
    public async Task EachPlayableRoomsClipStreamsFromTheHost(string room)
    {
        Assert.True(VideoSystem.FindFfmpeg(null) is not null, "Streaming is decoded by ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        await using var world = await TestWorld.StartAsync();
        var game = world.AddClient("Ann");
        {
            var seen = new List<string>();
            var player = game.Run(() =>
            {
                var p = new GameObject("Gallery").AddComponent<VideoPlayer>();
                p.Failed += (_, why) => seen.Add("failed: " + why);
                p.Finished += _ => seen.Add("finished");
                return p;
            });
            Assert.True(game.Run(() => player.Prepare($"{world.Url}/content/Cinematics/Gallery/{room}.mp4")));
            game.Until(() => player.CanPlay || player.HasFailed, "the first frame", 60);
            Assert.Empty(seen);
            Assert.Equal((640, 360, true), (player.Info!.Width, player.Info.Height, player.Info.HasAudio));
            Assert.InRange(player.Length, 10, 20);

            // Played from a little before its end, it runs out and finishes.
            game.Run(() => { player.Seek(player.Length - 1.5); player.Play(); });
            game.Until(() => player.IsFinished || player.HasFailed, "the end", 60);
            Assert.Equal(new[] { "finished" }, seen);
            Assert.True(player.FramesShown > 30);
        }
    }
}
