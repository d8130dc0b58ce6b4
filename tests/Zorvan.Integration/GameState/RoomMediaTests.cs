using System.Net;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Game;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>Achievement reports and toasts, the room's music, and sharing the room code, through the real host.</summary>
public sealed class RoomMediaTests : RoomWorldTest
{
    private static TestClient Alone(TestWorld world, Room room, string nick = "Ann", bool withPack = false)
    {
        var c = world.AddClient(nick, settings: s => s.SetString(SettingsKeys.DisplayName, nick));
        if (withPack) RoomFlows.ThroughLauncher(c, room, nick);
        else RoomFlows.Create(c, room);
        RoomFlows.UntilPhase(c, RoomPhase.Lobby, players: 1);
        RoomFlows.UntilFree(c);
        return c;
    }

    private static string ToastText(TestClient c) => c.Run(() => c.Has("AchievementToast") ? AchievementBox.Instance!.achievementText.Value : "");

    [Fact]
    public void Reports_go_as_the_signed_in_player_one_at_a_time_and_each_new_achievement_shows_a_toast_after_the_last()
    {
        // The room's sounds come with its pack.
        var ann = Alone(world, Room.Kelthar, withPack: true);
        var box = ann.Run(() => AchievementBox.Instance!);
        // The temple's golden goose, hidden in a room view, and its panel.
        ann.Run(() =>
        {
            var view = ann.Find("KeltharCanvas");
            var goose = UIFactory.CreateButton(view.Transform, "goose", box.GoldenGooseClicked, "GoldenGoose");
            goose.PlaceTopLeft(60, 420, 120, 60);
            box.goldenGoose = goose.GameObject;
            box.goldenGoosePanel = UIFactory.CreateRect("GoldenGoosePanel", view.Transform).GameObject;
            box.goldenGoosePanel.SetActive(false);
        });
        world.Step();
        int sounds = 0;
        ann.Run(() => AudioManager.Instance!.EffectPlayed += n => { if (n == "foundgoose") sounds++; });

        // A refused report brings the goose back for another try.
        ann.Network.Intercept = r => r.RequestUri!.AbsolutePath.EndsWith("/handleUserAchievementsVer4") ? NetworkTap.Reply(HttpStatusCode.InternalServerError, "{}") : null;
        ann.Click("GoldenGoose");
        ann.Until(() => ann.Logged("False"), "the refused report");
        Assert.True(ann.Has("GoldenGoose"));
        Assert.False(ann.Has("GoldenGoosePanel"));
        ann.Network.Intercept = null;

        ann.Click("GoldenGoose");
        Assert.False(ann.Has("GoldenGoose"));
        // The ending report starts while the goose's is in flight: it waits its turn.
        ann.Run(() => box.CheckEndingAchievements(25 * 60));
        ann.Until(() => ToastText(ann) == "Golden Goose\nFind the hidden golden goose.", "the goose's toast");
        Assert.True(ann.Has("GoldenGoosePanel"));

        ann.Until(() => ann.Network.Count("/handleUserAchievementsVer4") == 3, "both reports sent");
        var reports = ann.Network.Requests.Where(r => r.Uri.AbsolutePath.EndsWith("/handleUserAchievementsVer4")).ToList();
        string token = ann.Await(() => ann.Session.TokenAsync());
        string uid = ann.Run(() => ann.Room.UserId!);
        foreach (var r in reports)
        {
            Assert.Equal("Bearer " + token, r.Authorization);
            using var body = JsonDocument.Parse(r.Body!);
            Assert.Equal(uid, body.RootElement.GetProperty("uid").GetString());
            Assert.Equal(token, body.RootElement.GetProperty("zoomToken").GetString());
        }
        // Nothing of a report is logged.
        Assert.DoesNotContain(ann.LogLines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("hashedString", StringComparison.Ordinal));

        // One toast at a time: fade in, hold, fade out, then the next, each with its sound.
        string[] next = ["Escapee\nComplete the room.", "Quick Thinker\nEscape in 45 minutes or less.", "Speed Runner\nEscape in 30 minutes or less.", "No Help Needed\nEscape without using a hint."];
        float each = ann.Run(() => box.fadeTime * 2 + box.holdTime);
        foreach (var text in next)
        {
            world.Step((int)(each * 60) + 3);
            Assert.Equal(text, ToastText(ann));
        }
        world.Step((int)(each * 60) + 3);
        Assert.False(ann.Has("AchievementToast"));
        Assert.Equal(5, sounds);
    }

    /// <summary>What a sound device would play, kept.</summary>
    private sealed class Recorder : IAudioOutput
    {
        private readonly List<float> left = new();
        public void Submit(float[] stereo, int frames) { lock (left) for (int i = 0; i < frames; i++) left.Add(stereo[2 * i]); }
        public void Dispose() { }

        /// <summary>Loudness of the last <paramref name="seconds"/> played.</summary>
        public double Rms(double seconds)
        {
            lock (left)
            {
                int n = Math.Min(left.Count, (int)(seconds * AudioSystem.OutputRate));
                if (n == 0) return 0;
                double sum = 0;
                for (int i = left.Count - n; i < left.Count; i++) sum += left[i] * left[i];
                return Math.Sqrt(sum / n);
            }
        }
    }

    [Fact]
    public void The_music_follows_the_table_never_restarts_the_track_that_plays_and_fades_to_silence()
    {
        var ann = Alone(world, Room.Kelthar, withPack: true);
        var recorder = new Recorder();
        ann.Run(() => AudioSystem.Current.UseOutput(recorder));
        var music = ann.Run(() => AudioManager.Instance!.backgroundSource);
        ann.Until(() => music.IsPlaying && music.Clip?.Name == "LobbyBg", "the lobby's music");
        world.Step(90);
        Assert.True(recorder.Rms(1) > 0.01, $"the lobby's music is heard ({recorder.Rms(1)})");
        float before = ann.Run(() => music.Time);

        // Every lobby state asks for the lobby's music again: it plays on from where it is.
        var ben = world.AddClient("Ben", settings: s => s.SetString(SettingsKeys.DisplayName, "Ben"));
        RoomFlows.ThroughLauncher(ben, Room.Kelthar, "Ben", ann.Run(() => GameStateManager.Current!.GetRoomName()));
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 2);
        Assert.True(ann.Run(() => music.Time) > before, "the lobby's music started again");

        // The game's entry plays the game's music from its start.
        foreach (var (p, i) in new[] { (ann, 0), (ben, 1) })
        {
            p.Until(() => p.Has("AvatarChoices/Avatar" + i), "the avatar choice");
            RoomFlows.UntilFree(p);
            p.Click("AvatarChoices/Avatar" + i);
        }
        ann.Until(() => RoomFlows.Screen(ann).IsStartButtonActive, "the start control");
        RoomFlows.Click(ann, "StartButton");
        // The temple's intro film plays first, decoded at its own pace however the test's clock runs.
        RoomFlows.UntilPhase(ann, RoomPhase.Game, seconds: 120);
        ann.Until(() => music.Clip?.Name == "GameBg" && music.IsPlaying, "the game's music");
        Assert.Equal(1, ann.Run(() => AudioManager.Instance!.currentBackgroundIndex));

        // A fade takes the volume to nothing over its time; asked again midway, it goes on from where it got to.
        ann.Run(() => AudioManager.Instance!.FadeBackground(1));
        world.Step(30);
        float half = ann.Run(() => music.Volume);
        Assert.InRange(half, 0.2f, 0.3f);
        ann.Run(() => AudioManager.Instance!.FadeBackground(1));
        world.Step(30);
        Assert.InRange(ann.Run(() => music.Volume), half * 0.4f, half * 0.6f);
        world.Step(60);
        Assert.Equal(0f, ann.Run(() => music.Volume));
        Assert.True(recorder.Rms(0.25) < 1e-4, $"silence after the fade ({recorder.Rms(0.3)})");
        Assert.True(ann.Run(() => music.IsPlaying), "the track goes on, silent");
    }

    [Theory]
    [InlineData(Room.Tovrane, "012", "Tovrane")]
    [InlineData(Room.Kelthar, "001", "Kelthar")]
    public async Task The_share_panel_shows_and_copies_the_code_and_the_invitation_names_the_host_s_page_for_this_game(Room room, string gid, string title)
    {
        var ann = Alone(world, room);
        string code = ann.Run(() => GameStateManager.Current!.GetRoomName());
        ann.Click("ShareButton");
        Assert.Equal("Room Code: " + code, ann.Run(() => ShareManager.Instance!.roomCodeText.Value));
        ann.Click("CopyRoomCodeButton");
        Assert.Equal(code, ann.Run(() => Input.Clipboard));
        // The school replays its notice on every copy.
        Assert.Equal(room == Room.Tovrane, ann.Has("CopiedNotice"));

        ann.Click("ShareInviteButton");
        string link = world.Url + "/escape-games?action=launch&gid=" + gid + "&rid=" + code;
        string text = "Ann is inviting you to play " + title + "! Click the link to join!";
        Assert.Equal(link, ann.Run(() => ShareManager.Instance!.shareLink.Value));
        Assert.Equal(text, ann.Run(() => ShareManager.Instance!.shareText.Value));
        ann.Click("CopyInvitationButton");
        Assert.Equal(text + " " + link, ann.Run(() => Input.Clipboard));
        Assert.True(ann.Logged("Share Sheet was closed. Result code: Copied"));

        // The link is the host's invitation page for this room code.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(link);
        Assert.Contains(code, page);

        // Closing empties the label, so an old code never shows when it opens again.
        ann.Click("CloseShareButton");
        Assert.Equal("", ann.Run(() => ShareManager.Instance!.roomCodeText.Value));
    }
}
