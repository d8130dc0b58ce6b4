using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;

namespace Zorvan.Game;

/// <summary>
/// The test clip full screen with its English subtitles, for the window's video test: it plays
/// until <see cref="StopAt"/> seconds of the clip, pauses and quits, so the last frame (the
/// screenshot) shows the clip's second colour with two overlapping subtitle lines. Exit code 3
/// when the clip cannot play.
/// </summary>
public sealed class VideoShowcaseScene : SceneDefinition
{
    public const double StopAt = 1.3;
    public override string Name => "VideoShowcase";

    public static string ClipPrefix => Path.Combine(AppContext.BaseDirectory, "content", "seed", "files", "Cinematics", "Fixture", "Fixture");

    public override void Build()
    {
        var canvas = UIFactory.CreateCanvas("Video Canvas", new Vector2(1280, 720));
        UIFactory.CreatePanel(canvas.Transform, Color.Black, "Black");
        var player = canvas.GameObject.AddComponent<VideoPlayer>();
        var screen = UIFactory.CreateRect("Screen", canvas.Transform);
        screen.StretchToParent();
        screen.GameObject.AddComponent<VideoImage>().Player = player;
        var subtitles = UIFactory.CreateRect("Subtitles", canvas.Transform);
        subtitles.StretchToParent();
        var display = subtitles.GameObject.AddComponent<SubtitleDisplay>();
        display.Player = player;
        canvas.GameObject.AddComponent<Director>().Set(player, display);
    }

    private sealed class Director : Behaviour
    {
        private VideoPlayer? player;
        private SubtitleDisplay? subtitles;

        public void Set(VideoPlayer p, SubtitleDisplay s) { player = p; subtitles = s; }

        protected override void Start()
        {
            player!.Failed += (_, why) => { Log.Error($"The test clip cannot play: {why}"); GameEngine.Current.Quit(3); };
            subtitles!.LoadLanguage(ClipPrefix, "en");
            if (player.Prepare(ClipPrefix + ".mp4")) player.Play();
        }

        protected override void LateUpdate()
        {
            // Subtitles follow the clock a frame behind: quit on the frame after the pause.
            if (player is { IsPlaying: true } p && p.Time >= StopAt) p.Pause();
            else if (player is { IsPaused: true } q && q.Time >= StopAt) GameEngine.Current.Quit(0);
        }
    }
}
