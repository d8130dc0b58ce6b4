using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Media;

/// <summary>
/// The cutscene the master names in the room state plays on every client from its verified cache, and
/// the master's end of it moves the room on. Players reach the intro through the lobby's controls.
/// </summary>
public sealed class CutsceneSyncTests : VideoWorld
{
    /// <summary>A player whose game lasts an hour, so that however slowly this machine decodes, no clock ends the game during a test.</summary>
    private static TestClient Player(TestWorld world, string nick, Action<Zorvan.Engine.SettingsStore>? settings = null, Action<Zorvan.Game.GameOptions>? configure = null)
        => RoomFlows.Player(world, nick, gameSeconds: 3600, settings: settings, configure: configure);

    private static VideoPlayerManager Player(TestClient c) => c.Run(() => VideoPlayerManager.Instance!);

    private static bool Plays(TestClient c, string videoName) => c.Run(() =>
        VideoPlayerManager.Instance is { isCutscenePlaying: true } p && p.mediaPlayer.IsPlaying
        && p.mediaPlayer.Source?.EndsWith(videoName + ".mp4", StringComparison.Ordinal) == true);

    private static bool Idle(TestClient c) => c.Run(() =>
        VideoPlayerManager.Instance is { isCutscenePlaying: false, currentCutsceneId: -1, videoStarted: false } p && !p.videoPlayer.ActiveSelf);

    [Theory]
    [InlineData(Room.Tovrane, "Wizard_Intro")]
    [InlineData(Room.Kelthar, "Intro")]
    public void The_intro_plays_on_every_client_with_sound_and_subtitles_and_its_end_moves_every_client_into_the_game(Room room, string intro)
    {
        var players = new[] { Player(world, "Ann"), Player(world, "Ben", settings: s => s.SetString(Zorvan.Game.SettingsKeys.Language, "es")), Player(world, "Cy", configure: o => (o.Width, o.Height) = (960, 540)) };
        RoomFlows.StartGame(room, players);

        // From the frame the intro is set up, its display covers the room, black while the file opens: a
        // fade out meanwhile would otherwise hand the room back, and the film would swallow the taps.
        var first = players[0];
        first.Until(() => VideoPlayerManager.Instance!.isCutscenePlaying, "the intro set up");
        int uncovered = 0;
        first.Until(() =>
        {
            var p = VideoPlayerManager.Instance!;
            if (!p.videoPlayer.ActiveSelf) uncovered++;
            return p.mediaPlayer.IsPlaying;
        }, "the intro's film playing");
        Assert.Equal(0, uncovered);

        foreach (var c in players)
        {
            c.Until(() => Plays(c, intro), "the intro playing");
            var p = Player(c);
            Assert.True(c.Run(() => p.mediaPlayer.Info!.HasAudio && !p.mediaPlayer.Mute && p.mediaPlayer.Volume > 0), $"{c.Name} hears the intro");
            Assert.True(c.Run(() => p.videoPlayer.ActiveSelf), $"{c.Name} sees the intro");
            // Full screen: the picture spans the screen's width.
            var (width, screen) = c.Run(() =>
            {
                var corners = new System.Numerics.Vector3[4];
                p.videoPlayer.Transform.GetChild(0).RectTransform!.GetWorldCorners(corners);
                return (corners[2].X - corners[0].X, (float)Zorvan.Engine.Screen.Width);
            });
            Assert.InRange(width, screen - 1, screen * 1.2f);
            string lang = c == players[1] ? "es" : "en";
            c.Until(() => p.subtitles.CurrentText == $"{CutsceneFixture.SubtitleLine} [{lang}]", $"the {lang} subtitles");
            // Readable in the smallest window too (Cy's is 960x540): a line at least a thirtieth of the screen's height.
            var (line, high) = c.Run(() =>
            {
                var label = p.subtitles.Label!;
                var box = label.RectTransform.WorldRect;
                return (label.Layout.Size.Y / Math.Max(1, label.RectTransform.Rect.Height) * box.Height / Math.Max(1, label.Layout.LineCount), (float)Zorvan.Engine.Screen.Height);
            });
            Assert.True(line >= high / 30, $"{c.Name}'s subtitle line is {line:0.#} px high on a screen {high} px high");
        }
        // A change of language during the cutscene switches its subtitles at once.
        var cy = players[2];
        cy.Run(() => Zorvan.Translation.TranslationManager.Instance!.CurrentLanguage = "es");
        cy.Step();
        Assert.Equal($"{CutsceneFixture.SubtitleLine} [es]", cy.Run(() => Player(cy).subtitles.CurrentText));
        foreach (var c in players)
        {
            RoomFlows.UntilPhase(c, RoomPhase.Game);
            c.Until(() => Idle(c), "the intro ended");
            RoomFlows.UntilApplied(c, s => s.cutsceneState is { isPlaying: false, currentVideoID: -1, duration: -1 } && s.cutsceneState.allCutscenes[0] && !s.gameInfo.gamePaused, "the cutscene cleared");
            Assert.True(c.Logged($"Cutscene {intro} ended"), $"{c.Name} ran the intro's end");
        }
    }

    [Fact]
    public void A_player_who_drops_during_the_intro_and_comes_back_watches_it_again_from_the_start_with_everybody()
    {
        CutsceneFixture.EnsureInstalled(world);
        // Long enough that a late restart can be caught up with before it ends.
        CutsceneFixture.Install(world, fun.Kelthar.KeltharRoom.Profile.GameId, fun.Kelthar.KeltharCutscenes.Tables, CutsceneFixture.MakeClip(12));
        var players = new[] { Player(world, "Ann"), Player(world, "Ben"), Player(world, "Cy") };
        RoomFlows.StartGame(Room.Kelthar, players);
        foreach (var c in players) c.Until(() => Plays(c, "Intro"), "the intro playing");
        var (ann, ben, cy) = (players[0], players[1], players[2]);

        cy.Run(() => cy.Room.Disconnect());
        // Everybody else stops and waits for Cy.
        foreach (var c in new[] { ann, ben })
        {
            RoomFlows.UntilApplied(c, s => !s.playerStates[2].isConnected, "Cy marked away");
            c.Until(() => Idle(c) && c.Has("DcPanel"), "the intro stopped for Cy");
        }
        cy.Until(() => cy.Has("ReconnectButton"), "Cy's reconnect control");
        cy.Click("ReconnectButton");

        // Once Cy is back and ready, all three watch the intro again from its beginning, in step with the master,
        // and the clock stays still meanwhile.
        cy.Until(() => Plays(cy, "Intro"), "Cy's intro playing again");
        Assert.True(cy.Run(() => Player(cy).mediaPlayer.Time) < 2, "the intro starts again at its beginning");
        foreach (var c in players) c.Until(() => Plays(c, "Intro"), "the intro playing again");
        // Frames run faster than the network here, so one may restart a moment of film late; it then skips to
        // the master's place as a late device would.
        world.Step(60);
        string apart = "";
        bool InStep()
        {
            double master = ann.Run(() => Player(ann).mediaPlayer.Time);
            apart = string.Join(", ", new[] { ben, cy }.Select(c => $"{c.Name} at {c.Run(() => Player(c).mediaPlayer.Time):0.00} s")) + $", the master at {master:0.00} s";
            return new[] { ben, cy }.All(c => Plays(c, "Intro") && Math.Abs(c.Run(() => Player(c).mediaPlayer.Time) - master) < 1.5);
        }
        try { world.Until(InStep, "Ben and Cy in step with the master's intro", 20); }
        catch (TimeoutException) { Assert.Fail($"never in step with the master: {apart}"); }
        Assert.True(Plays(ann, "Intro"), $"the intro still playing when all were in step ({apart})");
        RoomFlows.UntilApplied(ann, s => s.gameInfo.gamePaused && s.playerStates.All(p => p.isConnected), "everyone back, the clock still");
        foreach (var c in players)
        {
            RoomFlows.UntilPhase(c, RoomPhase.Game);
            c.Until(() => Idle(c), "the intro ended");
        }
        Assert.Equal(3600, RoomFlows.Manager(ann).AppliedState()!.gameInfo.timeRemaining);
    }

    [Fact]
    public void A_player_who_falls_behind_the_master_in_a_cutscene_skips_ahead_to_where_the_room_is()
    {
        CutsceneFixture.EnsureInstalled(world);
        CutsceneFixture.Install(world, fun.Kelthar.KeltharRoom.Profile.GameId, fun.Kelthar.KeltharCutscenes.Tables, CutsceneFixture.MakeClip(12));
        var (ann, ben) = (Player(world, "Ann"), Player(world, "Ben"));
        RoomFlows.StartGame(Room.Kelthar, ann, ben);
        foreach (var c in new[] { ann, ben }) c.Until(() => Plays(c, "Intro") && Player(c).mediaPlayer.Time > 0.5, "the intro under way");

        // Ben's device stalls for five seconds of the master's playing (it is busy, or was in the background).
        for (int i = 0; i < 300; i++) { ann.Host.Step(); Thread.Sleep(1); }
        double gap = ann.Run(() => Player(ann).mediaPlayer.Time) - ben.Run(() => Player(ben).mediaPlayer.Time);
        Assert.True(gap > 3, $"Ben fell {gap:0.0} s behind");

        // On the master's next word of where it is, Ben skips ahead, and the two play on together.
        ben.Until(() => ben.Logged("behind the master; skipping to"), "Ben skipping ahead");
        // The seek restarts the decoder, which takes its own (wall-clock) while; the two then play on within a second.
        double apart = double.MaxValue;
        world.Until(() => (apart = Math.Abs(ann.Run(() => Player(ann).mediaPlayer.Time) - ben.Run(() => Player(ben).mediaPlayer.Time))) < 1,
            "Ben playing within a second of the master after the skip", 10);
    }

    [Fact]
    public void Only_the_masters_cutscene_player_ends_or_starts_a_cutscene_for_the_room()
    {
        var (ann, ben) = (Player(world, "Ann"), Player(world, "Ben"));
        RoomFlows.StartGame(Room.Tovrane, ann, ben);
        ben.Until(() => Plays(ben, "Wizard_Intro"), "the intro playing");
        // A modified game asks the master for the boss fight's cutscene, and to end the intro.
        byte code = ben.Run(() => RoomFlows.Manager(ben).Profile.Events.CodeOf(RoomEvent.SYNC_CUTSCENE_STATE));
        foreach (int forged in new[] { 4, -1 })
            ben.Run(() => RoomFlows.Manager(ben).Client.RaiseEvent(code, [forged], new Zorvan.Platform.Multiplayer.RaiseEventOptions { Receivers = Zorvan.Wire.Rooms.ReceiverGroup.MasterClient }));
        world.Settle();
        Assert.Equal(2, ann.CountLogged("Dropped SYNC_CUTSCENE_STATE from actor"));
        var s = RoomFlows.Manager(ann).AppliedState()!;
        Assert.Equal(0, s.cutsceneState.currentVideoID);
        Assert.False(s.cutsceneState.allCutscenes[4]);
        RoomFlows.UntilPhase(ben, RoomPhase.Game);
        Assert.False(RoomFlows.Manager(ann).AppliedState()!.cutsceneState.allCutscenes[4]);
    }

    [Fact]
    public void A_master_that_cannot_play_videos_takes_the_failure_path_and_a_player_who_can_still_sees_the_intro_to_its_own_end()
    {
        var ann = Player(world, "Ann", settings: s => s.SetString("Video.Ffmpeg", "/nonexistent/ffmpeg"));
        var ben = Player(world, "Ben");
        RoomFlows.StartGame(Room.Kelthar, ann, ben);

        ben.Until(() => Plays(ben, "Intro"), "the intro playing for Ben");
        // The master's intro cannot open; it ends there, which ends it for the room.
        RoomFlows.UntilPhase(ann, RoomPhase.Game);
        Assert.True(ann.Logged("Cutscene Intro cannot play (ffmpeg is not installed); it ends here."));
        RoomFlows.UntilApplied(ben, s => !s.cutsceneState.isPlaying, "the room's cutscene cleared");
        // Ben lets his play to its end, and his end is the end of the cutscene he set up.
        Assert.True(Plays(ben, "Intro"), "Ben's intro plays on after the room has moved on");
        ben.Until(() => Idle(ben), "Ben's intro ended");
        Assert.True(ben.Logged("Cutscene Intro ended"));
        Assert.True(ann.Run(() => Idle(ann)));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("not a video")]
    public void However_short_or_unplayable_the_temples_intro_every_client_ends_it_and_the_game_goes_on(string file)
    {
        byte[] clip = file == "short" ? CutsceneFixture.MakeClip(1.0) : "this is not a video"u8.ToArray();
        CutsceneFixture.EnsureInstalled(world);
        CutsceneFixture.Install(world, fun.Kelthar.KeltharRoom.Profile.GameId, fun.Kelthar.KeltharCutscenes.Tables, clip);
        var players = new[] { Player(world, "Ann"), Player(world, "Ben") };
        RoomFlows.StartGame(Room.Kelthar, players);
        foreach (var c in players)
        {
            RoomFlows.UntilPhase(c, RoomPhase.Game);
            c.Until(() => Idle(c), "the intro ended");
            Assert.Equal(file == "short", !c.Logged("Cutscene Intro cannot play"));
        }
    }
}
