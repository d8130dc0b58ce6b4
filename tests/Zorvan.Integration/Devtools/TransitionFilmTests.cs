using Zorvan.Engine.Video;
using Zorvan.fun.Tovrane;
using Zorvan.Game;

namespace Zorvan.Integration.Devtools;

/// <summary>The transition test scene with a real film from the host: the intro gives way when the film is ready, the end follows it.</summary>
public sealed class TransitionFilmTests : ClientTest
{
    [Fact]
    public void The_intro_gives_way_to_the_film_once_it_is_ready_and_the_end_follows_the_film()
    {
        Assert.True(VideoSystem.FindFfmpeg(null) is not null, "Films are decoded by ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        game.Run(() => game.Engine.Scenes.LoadScene(TransitionTestScene.SceneName));
        game.Until(() => game.Has("VideoSurface") && game.Find("VideoSurface").GetComponent<HostCutscenePlayer>()!.videoPlayerInit, "the cutscene player set up");
        // The fixture's four-second film stands in for the half-minute intro.
        game.Run(() =>
        {
            var player = game.Find("VideoSurface").GetComponent<HostCutscenePlayer>()!;
            player.folder = "Cinematics/Fixture/";
            player.videoList[0] = "Fixture.mp4";
        });
        game.Click("TestAnimButton");
        Assert.True(game.Has("Intro"));
        game.Until(() => !game.Has("Intro"), "the film ready and the intro gone", 60);
        Assert.False(game.Has("End"));
        game.Until(() => game.Has("End"), "the end after the film", 60);
        Assert.True(game.Has("ResetButton") && game.Has("TestAnimButton"));
        game.Click("ResetButton");
        Assert.True(game.Has("Intro") && !game.Has("End"));
    }
}
