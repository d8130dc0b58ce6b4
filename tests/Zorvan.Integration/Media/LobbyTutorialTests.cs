using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Media;

/// <summary>The lobby's tutorial, played through its controls: the instructor's video from the host with the glows of the drawn screen in step.</summary>
public sealed class LobbyTutorialTests : VideoWorld
{
    private static LobbyVideoPlayerManager Tutorial(TestClient c) => c.Run(() => LobbyVideoPlayerManager.Instance!);

    private TestClient InTheLobby(Room room)
    {
        var ann = RoomFlows.Player(world, "Ann");
        RoomFlows.Create(ann, room);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        // The avatar choice comes up over the lobby once the room's videos are in: a player chooses first.
        ann.Until(() => ann.Has("Avatar0"), "the avatar choice", 60);
        ann.Step();
        RoomFlows.Click(ann, "Avatar0");
        ann.Until(() => !ann.Has("AvatarSelection/Veil"), "the avatar chosen");
        RoomFlows.Click(ann, "TutorialButton");
        Assert.True(ann.Run(() => Tutorial(ann).IsOpen()));
        ann.Until(() => Tutorial(ann).mediaPlayer.CanPlay, "the tutorial ready to play");
        return ann;
    }

    /// <summary>The glows lit now, by part.</summary>
    private static string[] Lit(TestClient c) => c.Run(() =>
    {
        var t = Tutorial(c);
        var parts = new (string name, IEnumerable<Zorvan.Engine.GameObject> glows)[]
        {
            ("Timer", [t.phoneTimerGlow]), ("Avatar", t.phoneAvatarGlows), ("Settings", [t.phoneSettingsGlow]),
            ("Inventory", [t.phoneInventoryGlow]), ("Hints", [t.phoneHintsGlow]),
        };
        return parts.Where(p => p.glows.Any(g => g.ActiveInHierarchy)).Select(p => p.name).ToArray();
    });

    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void The_glows_light_in_step_with_the_video_a_pause_puts_them_out_and_the_run_ends_back_at_the_start(Room room)
    {
        var ann = InTheLobby(room);
        var t = Tutorial(ann);
        var script = TutorialScript.Shipped.forms[TutorialScript.Phone];
        Assert.EndsWith("Cinematics/Tovrane/Ada_Phone.mp4", ann.Run(() => t.mediaPlayer.Source));
        Assert.True(ann.Run(() => t.displayImage.ActiveSelf && !t.subtitles.ActiveSelf));

        RoomFlows.Click(ann, "PlayButton");
        Assert.True(ann.Run(() => t.isPlaying && !t.displayImage.ActiveSelf && t.subtitles.ActiveSelf));
        foreach (var (step, i) in script.steps.Take(2).Select((s, i) => (s, i)))
        {
            ann.Until(() => Lit(ann).SequenceEqual([step.glow]), $"the {step.glow} glow alone");
            double at = ann.Run(() => t.mediaPlayer.Time);
            Assert.True(Math.Abs(at - step.at) < 0.3, $"the {step.glow} glow lit at {at:0.00} s of the video, not at {step.at} s");
        }
        // Every avatar glows in the avatar step; a pause puts them out, and playing on lights them again.
        Assert.Equal(4, ann.Run(() => t.phoneAvatarGlows.Count(g => g.ActiveInHierarchy)));
        RoomFlows.Click(ann, "PauseButton");
        Assert.Empty(Lit(ann));
        Assert.True(ann.Run(() => !t.isPlaying && t.displayImage.ActiveSelf && t.mediaPlayer.IsPaused));
        RoomFlows.Click(ann, "PlayButton");
        Assert.Equal(["Avatar"], Lit(ann));
        // Room A's video loops; room B's plays to its end once.
        Assert.Equal(room == Room.Tovrane, ann.Run(() => t.mediaPlayer.Loop));

        foreach (var step in script.steps.Skip(2).Where(s => s.glow != "Finish"))
            ann.Until(() => Lit(ann).SequenceEqual([step.glow]), $"the {step.glow} glow alone", seconds: 60);
        // The end: the video back at its start and paused, nothing lit; playing again runs the glows again.
        ann.Until(() => !t.isPlaying, "the end of the run", seconds: 60);
        Assert.Empty(Lit(ann));
        Assert.True(ann.Run(() => t.displayImage.ActiveSelf && t.mediaPlayer.Time < 0.5));
        ann.Until(() => ann.Has("PlayButton"), "the play control back");
        RoomFlows.Click(ann, "PlayButton");
        ann.Until(() => Lit(ann).SequenceEqual(["Timer"]), "the timer glow of the second run");
    }

    [Fact]
    public void Another_instructor_closing_the_panel_a_new_language_and_a_new_form_of_the_screen()
    {
        var ann = InTheLobby(Room.Tovrane);
        var t = Tutorial(ann);
        RoomFlows.Click(ann, "PlayButton");
        ann.Until(() => Lit(ann).Length > 0, "a glow");

        // Another instructor: its video, its button the one that cannot be pressed, nothing lit, every animation parameter off.
        RoomFlows.Click(ann, "Instructor1");
        Assert.EndsWith("Bram_Phone.mp4", ann.Run(() => t.mediaPlayer.Source));
        Assert.Equal([true, false, true], ann.Run(() => t.instructorButtons.Select(b => b.Interactable).ToArray()));
        Assert.Empty(Lit(ann));
        Assert.False(ann.Run(() => t.isPlaying || t.phoneTriggers.Concat(t.tabletTriggers).Any(p => t.tutorialAnimator.GetBool(p))));

        // Closing while it plays pauses it and gives the sound back.
        ann.Until(() => t.mediaPlayer.CanPlay, "Bram's video ready");
        RoomFlows.Click(ann, "PlayButton");
        RoomFlows.Click(ann, "MuteButton");
        Assert.True(ann.Run(() => t.IsMuted()));
        RoomFlows.Click(ann, "CloseTutorialButton");
        Assert.False(ann.Run(() => t.IsOpen() || t.isPlaying || t.IsMuted()));

        // Opened after a change of language, it shows that language's subtitles.
        ann.Run(() => Zorvan.Translation.TranslationManager.Instance!.CurrentLanguage = "es");
        RoomFlows.Click(ann, "TutorialButton");
        ann.Until(() => t.subtitleDisplay.LoadedFrom?.EndsWith("/Subtitles/012/Tutorial/Bram/Phone/Bram_Phone_es.srt", StringComparison.Ordinal) == true, "the Spanish subtitles");

        // A device whose form changes keeps its video and swaps only the drawing.
        ann.Run(() => t.SetTutorialUI(true));
        Assert.True(ann.Run(() => t.tutorialTabletUI.ActiveInHierarchy && !t.tutorialPhoneUI.ActiveInHierarchy));
        Assert.EndsWith("Bram_Phone.mp4", ann.Run(() => t.mediaPlayer.Source));
    }
}
