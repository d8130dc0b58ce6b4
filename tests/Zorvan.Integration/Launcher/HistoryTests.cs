using System.Text.Json.Nodes;
using Zorvan.Engine;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;

namespace Zorvan.Integration.Launcher;

/// <summary>The history tab against the real host: saved states read back as rows, timelines and postcards.</summary>
public sealed class HistoryTests
{
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>A room's late-game state, created at the given time, with one player made the local player.</summary>
    private static string State(string file, string created, string? localUid = null, int localIndex = 0, Action<JsonObject>? change = null)
    {
        var node = JsonNode.Parse(Fixture(file))!.AsObject();
        node["gameInfo"]!["createdTime"] = created;
        if (localUid is not null) node["playerStates"]![localIndex]!["playerGUID"] = localUid;
        change?.Invoke(node);
        return node.ToJsonString();
    }

    private static HistoryPopUp Screen(TestClient c) => c.Run(() => HistoryPopUp.Instance!);

    /// <summary>Refills the played list with the refresh control and waits for the fill to end.</summary>
    private static string Refresh(TestClient c)
    {
        var h = Screen(c);
        int before = 0;
        c.Run(() => { before = h.FillCount; });
        c.Click("History/Refresh");
        c.Until(() => h.FillCount > before, "the history fill");
        return c.Run(() => h.LastFillEnd);
    }

    [Fact]
    public async Task Played_games_show_newest_first_with_their_timeline_and_postcard_and_a_failed_refill_keeps_them()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        string uid = ann.Session.UserId;
        string now = GameInfoNow(0), earlier = GameInfoNow(-2);
        // Room B: Ann is player 3, who was trapped while the others escaped; one player has an avatar index past the set.
        await world.WriteRecordAsync("GameStates/001/KTHRAB/Game", State("kelthar-late-game.json", earlier, uid, 3, n => n["playerStates"]![1]!["selectedAvatar"] = 99));
        // Room A: a picture address on another host is never fetched.
        await world.WriteRecordAsync("GameStates/012/TVRANE/Game", State("tovrane-late-game.json", now, change: n =>
        {
            n["playerStates"]![0]!["selectedAvatar"] = -1;
            n["playerStates"]![0]!["avatarURL"] = "http://pictures.invalid/Images/PlayerPic/x.png";
        }));
        await world.WriteRecordAsync("GameStates/012/NEVERS/Game", State("tovrane-late-game.json", now, change: n => n["gameStarted"] = false));
        var file = HistoryFiles.PathOf(ann.DataFolder, HistoryFiles.UserHistory);
        foreach (var (gid, rid) in new[] { ("001", "KTHRAB"), ("012", "TVRANE"), ("012", "NEVERS"), ("001", "ABSENT") })
            Assert.True(HistoryFiles.Add(file, gid, rid));

        ann.Click("Footer/Tab3");
        Assert.Equal("rows", Refresh(ann));
        var rows = ann.Run(() => Screen(ann).historyRows.Select(r => (r.gameKey, r.elapsedTime, r.nicknames.Count)).ToArray());
        // Newest first by creation time; the unstarted and the absent game are left out.
        Assert.Equal(new[] { ("TVRANE", "Completed in: 50 minutes", 6), ("KTHRAB", "Ran Out of Time", 6) }, rows);
        var avatars = ann.Run(() => Screen(ann).historyRows.Select(r => r.playerAvatars).ToArray());
        var placeholder = ann.Run(() => Screen(ann).placeholderAvatar);
        Assert.Same(placeholder, avatars[0][0]);
        Assert.Same(placeholder, avatars[1][1]);
        Assert.NotSame(placeholder, avatars[1][2]);
        // Pictures are fetched only from the host's picture folder: the saved addresses elsewhere give the placeholder.
        Assert.Same(placeholder, avatars[1][0]);
        Assert.DoesNotContain(ann.Network.Requests, r => r.Uri.Host is "pictures.invalid" or "pictures.zorvan.example");

        // The details view lists the room's timeline; going back restores the list.
        var first = ann.Run(() => TestClient.PathOf(Screen(ann).historyRows[0].GameObject));
        ann.Click(first + "/Details");
        Assert.Equal(18, ann.Run(() => Screen(ann).timelineContent.Transform.Children.Count));
        Assert.Equal("Game Details", ann.Run(() => Screen(ann).titleText.Value));
        ann.Click("History/Details/Back");
        ann.Click(first + "/Postcard");
        var card = ann.Run(() => Screen(ann).currentPostcardHandler!);
        Assert.Equal((4, "Completed in: 50 minutes"), ann.Run(() => (card.currentLayout, card.timeCompleted.Value)));
        ann.Click("History/Postcards/Back");
        Assert.Equal("Games History", ann.Run(() => Screen(ann).titleText.Value));

        // A refill that cannot reach the host says so and keeps the rows it had.
        ann.Network.Offline = true;
        Assert.Equal("failed", Refresh(ann));
        Assert.Equal(2, ann.Run(() => Screen(ann).historyRows.Count));
        Assert.Equal(("Something went wrong", true), ann.Run(() => (Screen(ann).loadingText.Value, Screen(ann).scrollView.ActiveSelf)));
    }

    [Fact]
    public async Task A_newer_fill_or_a_tab_change_makes_a_running_fill_give_up()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        await world.WriteRecordAsync("GameStates/012/TVRANE/Game", State("tovrane-late-game.json", GameInfoNow(0)));
        Assert.True(HistoryFiles.Add(HistoryFiles.PathOf(ann.DataFolder, HistoryFiles.UserHistory), "012", "TVRANE"));
        ann.Click("Footer/Tab3");
        var h = Screen(ann);
        var ends = new List<string>();
        ann.Run(() => h.Filled += () => ends.Add(h.LastFillEnd));
        // The saved state's answer is held back until the test lets it go, so each fill is still waiting when the next thing happens.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ann.Network.Hold = r => r.RequestUri!.AbsolutePath.Contains("/GameStates/") ? gate.Task : Task.CompletedTask;
        ann.Run(() => { _ = h.PopulateHistory(); _ = h.PopulateHistory(); });
        ann.Step(5);
        gate.SetResult();
        ann.Until(() => ends.Count == 2, "both fills");
        Assert.Equal(new[] { "canceled", "rows" }, ends.Order());
        Assert.Single(ann.Run(() => h.historyRows));

        ends.Clear();
        gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ann.Run(() => { _ = h.PopulateHistory(); });
        ann.Click("History/Tabs/Tab1");
        gate.SetResult();
        ann.Until(() => ends.Count == 2, "the played fill and the upcoming fill");
        Assert.Equal(new[] { "canceled", "empty" }, ends.Order());
        Assert.Equal("No upcoming games", ann.Run(() => h.loadingText.Value));
    }

    private static string GameInfoNow(int days) => Zorvan.fun.Rooms.Models.GameInfoTime.Format(DateTime.UtcNow.AddDays(days));
}
