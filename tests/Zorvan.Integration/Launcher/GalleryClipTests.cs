using System.Diagnostics;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.Video;
using Zorvan.Integration.App;

namespace Zorvan.Integration.Launcher;

/// <summary>The gallery clips as the launcher gets them: served by the host from its seed and streamed by the engine's player.</summary>
public sealed class GalleryClipTests(RealHost host) : IClassFixture<RealHost>
{
    [Theory]
    [InlineData("Tovrane")]
    [InlineData("Kelthar")]
    public void EachPlayableRoomsClipStreamsFromTheHost(string room)
    {
        Assert.True(VideoSystem.FindFfmpeg(null) is not null, "Streaming is decoded by ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        var dir = Directory.CreateTempSubdirectory("zorvan-gallery-").FullName;
        try
        {
            using var game = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });
            var seen = new List<string>();
            var player = game.Run(() =>
            {
                var p = new GameObject("Gallery").AddComponent<VideoPlayer>();
                p.Failed += (_, why) => seen.Add("failed: " + why);
                p.Finished += _ => seen.Add("finished");
                return p;
            });
            Assert.True(game.Run(() => player.Prepare($"{host.Url}/content/Cinematics/Gallery/{room}.mp4")));
            Until(game, () => player.CanPlay || player.HasFailed, "the first frame");
            Assert.Empty(seen);
            Assert.Equal((640, 360, true), (player.Info!.Width, player.Info.Height, player.Info.HasAudio));
            Assert.InRange(player.Length, 10, 20);

            // Played from a little before its end, it runs out and finishes.
            game.Run(() => { player.Seek(player.Length - 1.5); player.Play(); });
            Until(game, () => player.IsFinished || player.HasFailed, "the end");
            Assert.Equal(new[] { "finished" }, seen);
            Assert.True(player.FramesShown > 30);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Until(HeadlessHost game, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!game.Run(condition))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"Waited a minute for {what}.");
            game.Step();
            Thread.Sleep(1);
        }
    }
}
