using System.Text.RegularExpressions;
using Zorvan.Engine;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Launcher;

/// <summary>A game scheduled by one player reaching another by its link, and links handed to a running game.</summary>
public sealed class ScheduleAndLinkTests
{
    private const string Frame = "Schedule/View/Frame/";

    private static void Fill(TestClient c, string field, string text)
    {
        c.Click(field);
        c.Type(text);
    }

    private static string UpcomingFile(TestClient c) => HistoryFiles.PathOf(c.DataFolder, HistoryFiles.UpcomingGames);

    [Fact]
    public async Task A_game_scheduled_by_one_player_reaches_a_second_by_its_link_and_is_joined_from_the_upcoming_list()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bo) = (world.AddClient("Ann"), world.AddClient("Bo"));
        ann.LaunchToMenu();
        bo.LaunchToMenu();

        // Ann books a game of room B from its card, inviting Bo.
        ann.Click("Card-Kelthar/Body/Cover");
        ann.Step(40);
        ann.Click("Card-Kelthar/Body/Info/Controls/Schedule");
        ann.Click(Frame + "Date/Next");
        Assert.True(ann.Run(() => SchedulePopUp.SchedulePanel!.page0.ActiveSelf), "an empty host address keeps page 0");
        Fill(ann, Frame + "Date/YourEmail", "ann@example.com");
        ann.Click(Frame + "Date/Next");
        // Sending with only the host listed is refused before anything is sent.
        ann.Click(Frame + "Invites/Schedule");
        ann.Click(Frame + "Confirmation/Send");
        ann.Until(() => SchedulePopUp.SchedulePanel!.LastOutcome == "too-few", "the refusal");
        Assert.Equal("You need at least two or more people to schedule a game.", ann.Dialog!.Message);
        ann.Click("PopUp/View/Frame/Button");
        ann.Click(Frame + "Confirmation/Back");
        Fill(ann, Frame + "Invites/Email", "not an address");
        ann.Click(Frame + "Invites/Add");
        Assert.Equal("You must enter a valid email", ann.Run(() => SchedulePopUp.SchedulePanel!.errorMessage.Value));
        ann.Run(() => SchedulePopUp.SchedulePanel!.emailField.Text = "");
        Fill(ann, Frame + "Invites/Email", "bo@example.com");
        ann.Click(Frame + "Invites/Add");
        Assert.Equal(2, ann.Run(() => SchedulePopUp.SchedulePanel!.GetEmailCount()));
        ann.Click(Frame + "Invites/Schedule");
        Assert.Equal("2", ann.Run(() => SchedulePopUp.SchedulePanel!.confirmNumPlayers.Value));
        ann.Click(Frame + "Confirmation/Send");
        ann.Until(() => SchedulePopUp.SchedulePanel!.LastOutcome == "scheduled", "the reservation", 60);
        var code = ann.Run(() => HistoryFiles.Read(UpcomingFile(ann)).gameHistory.Single().rid)!;
        Assert.False(ann.Run(() => SchedulePopUp.SchedulePanel!.root.ActiveSelf));
        Assert.Equal("Scheduled", ann.Dialog!.Title);
        // Closing the message takes Ann to her upcoming games, where the booking is listed.
        ann.Click("PopUp/View/Frame/Button");
        ann.Until(() => HistoryPopUp.Instance is { selectedTab: 1, scheduleRows.Count: 1 }, "Ann's upcoming list", 30);

        // The invitation in the outbox carries the invitation page's link; the page shows the code and the game's link.
        var outbox = Path.Combine(world.HostDataFolder, "outbox");
        var mail = MimeKit.MimeMessage.Load(Directory.GetFiles(outbox, "*.eml").Single());
        Assert.Equal("bo@example.com", mail.To.ToString());
        var page = Regex.Match(mail.TextBody ?? "", @"http\S+/escape-games\?action=launch&gid=001&rid=" + code).Value;
        Assert.NotEqual("", page);
        var html = await new HttpClient().GetStringAsync(page);
        Assert.Contains(code, html);
        var upcoming = Regex.Match(html, "zorvanescaperooms://upcomingGames\\?rid=" + code + "&gid=001").Value;
        Assert.NotEqual("", upcoming);

        // Bo's running game is handed the link: the booking joins his upcoming games.
        Assert.True(LinkReceiver.TryHandOff(bo.DataFolder, upcoming));
        bo.Until(() => PopUp.GlobalPopUp is { IsUp: true, Title: "Add to List" }, "the upcoming-games notice");
        Assert.Equal(code, bo.Run(() => HistoryFiles.Read(UpcomingFile(bo)).gameHistory.Single().rid));
        bo.Click("PopUp/View/Frame/Button");
        // The same link again adds nothing and says nothing.
        Assert.True(LinkReceiver.TryHandOff(bo.DataFolder, upcoming));
        bo.Until(() => DeepLinkingManager.Instance is { isStoring: false } && bo.CountLogged("Launch DeepLink: Store Upcoming Game") == 2, "the second link handled");
        Assert.False(bo.Run(() => PopUp.GlobalPopUp!.IsUp));
        Assert.Single(bo.Run(() => HistoryFiles.Read(UpcomingFile(bo)).gameHistory));

        // At its time Bo joins it from his upcoming list.
        Flows.Download(bo, Room.Kelthar);
        bo.Click("Footer/Tab3");
        bo.Step(20);
        bo.Click("History/Tabs/Tab1");
        bo.Until(() => HistoryPopUp.Instance!.scheduleRows.Count == 1, "Bo's upcoming list");
        Assert.Equal("Number of Players: 2", bo.Run(() => HistoryPopUp.Instance!.scheduleRows[0].scheduleText!.Value));
        bo.Click("Upcoming-" + code + "/Summary/Join");
        bo.Until(() => GamePopUp.RoomPopUp!.ShownMode == GamePopUp.Step.JoinSchedule, "the join question");
        bo.Step(50);
        Flows.Fill(bo, "GamePopUp/Panel/NameField", "Bo");
        bo.Click("GamePopUp/Panel/RejoinButtons/Rejoin");
        bo.Until(() => bo.ActiveScene == GameScenes.AddressableLoading || PopUp.GlobalPopUp is { IsUp: true }, "joining");
        Assert.Equal(GameScenes.AddressableLoading, bo.ActiveScene);
        Assert.Equal((code, Room.Kelthar), bo.Run(() => (RoomSystemManager.Instance!.roomCode, RoomSystemManager.Instance.currentGame)));
    }

    [Fact]
    public async Task A_join_link_handed_to_a_running_game_opens_the_join_question_for_its_room()
    {
        await using var world = await TestWorld.StartAsync();
        var bo = world.AddClient("Bo");
        bo.LaunchToMenu();
        Flows.Download(bo, Room.Kelthar);
        Assert.True(File.Exists(LinkReceiver.SocketPath(bo.DataFolder)), string.Join("\n", bo.LogLines.Where(l => l.Contains("Links"))));
        // Links that name no known game or no room code of the room-code form change nothing.
        foreach (var bad in new[] { "zorvanescaperooms://joinRoom?rid=../../x&gid=001", "zorvanescaperooms://joinRoom?rid=ABCDEF&gid=777", "zorvanescaperooms://elsewhere?rid=ABCDEF&gid=001" })
            Assert.True(LinkReceiver.TryHandOff(bo.DataFolder, bad));
        bo.Step(30);
        Assert.Equal(DeepLinkingManager.DeepLinkStep.None, bo.Run(() => DeepLinkingManager.Instance!.currentStep));

        // While a room is loaded (the loader stops the listener) a link is not taken, then or later.
        bo.Run(() => DeepLinks.RemoveListener());
        Assert.True(LinkReceiver.TryHandOff(bo.DataFolder, "zorvanescaperooms://joinRoom?rid=ZZZZZZ&gid=001"));
        bo.Step(10);
        bo.Run(() => DeepLinks.AddListener());
        bo.Step(10);
        Assert.Equal(DeepLinkingManager.DeepLinkStep.None, bo.Run(() => DeepLinkingManager.Instance!.currentStep));

        Assert.True(LinkReceiver.TryHandOff(bo.DataFolder, "zorvanescaperooms://joinRoom?rid=abcdef&gid=001"));
        bo.Until(() => GamePopUp.RoomPopUp!.ShownMode == GamePopUp.Step.DeepLink, "the invitation question");
        Assert.Equal("ABCDEF", bo.Run(() => DeepLinkingManager.Instance!.GetRoomCode()));
        bo.Step(10);
        Assert.True(bo.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(Room.Kelthar)!.infoPanelOpen));
        Assert.False(LinkReceiver.TryHandOff(Path.Combine(bo.DataFolder, "elsewhere"), "zorvanescaperooms://joinRoom?rid=ABCDEF&gid=001"));
    }
}

/// <summary>The schedule screen's refusals and its contacts, against the real host.</summary>
public sealed class ScheduleScreenTests
{
    private const string Frame = "Schedule/View/Frame/";

    [Fact]
    public async Task A_bad_stored_address_can_be_corrected_contacts_stop_at_four_invitees_and_failures_say_why()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann", settings: s => s.SetString(UserPopUp.EmailKey, "ann at example"));
        ann.LaunchToMenu();
        var screen = ann.Run(() => SchedulePopUp.SchedulePanel!);
        ann.Run(() => screen.SetupPopup(Room.Kelthar));
        ann.Step(2);
        // The stored address is shown but, being no address, does not lock the field.
        Assert.Equal(("ann at example", true), ann.Run(() => (screen.yourEmailField.Text, screen.yourEmailField.Interactable)));
        ann.Click(Frame + "Date/Next");
        Assert.True(ann.Run(() => screen.page0.ActiveSelf));
        ann.Run(() => screen.yourEmailField.Text = "");
        ann.Click(Frame + "Date/YourEmail");
        ann.Type("ann@example.com");
        ann.Click(Frame + "Date/Next");
        Assert.Equal("ann@example.com", ann.Run(() => Prefs.GetString(UserPopUp.EmailKey)));

        // A contacts file as the picker hands it: rows show what the list holds, and the address book adds four invitees at most.
        var cards = string.Concat(Enumerable.Range(1, 6).Select(i => $"BEGIN:VCARD\nFN:Friend {i}\nEMAIL:f{i}@example.com\nEND:VCARD\n"))
            + "BEGIN:VCARD\nFN:Twice Listed\nEMAIL:f1@example.com\nEND:VCARD\n";
        ann.Run(() => screen.LoadContacts(cards));
        ann.Step(2);
        Assert.Equal(7, ann.Run(() => screen.contactRows.Count));
        var rows = ann.Run(() => screen.contactRows.ToArray());
        foreach (var r in rows.Take(5)) ann.Run(() => r.AddToList(true));
        Assert.Equal(5, ann.Run(() => screen.GetEmailCount()));
        Assert.Equal(new[] { true, true, true, true, false, false, true }, ann.Run(() => screen.contactRows.Select(r => r.isOn).ToArray()));
        ann.Run(() => rows[6].AddToList(false));
        Assert.False(ann.Run(() => rows[0].isOn), "the other row of the same address follows the list");
        ann.Run(() => screen.SetContactPanel(false));
        ann.Step(2);

        // The host cannot be reached: the message says so, and nothing is stored.
        ann.Network.Offline = true;
        ann.Click(Frame + "Invites/Schedule");
        ann.Click(Frame + "Confirmation/Send");
        ann.Until(() => screen.LastOutcome == "failed", "the failed request");
        Assert.StartsWith("Error scheduling game. Error: ", ann.Dialog!.Message);
        Assert.False(File.Exists(Zorvan.fun.ZorvanEscapeRooms.HistoryFiles.PathOf(ann.DataFolder, Zorvan.fun.ZorvanEscapeRooms.HistoryFiles.UpcomingGames)));
        ann.Click("PopUp/View/Frame/Button");

        // Without a sign-in the player is told that, not that two people are needed.
        ann.Run(() => EngineObject.Destroy(LauncherFirebaseManager.Instance!.GameObject));
        ann.Step(2);
        ann.Click(Frame + "Confirmation/Send");
        ann.Until(() => screen.LastOutcome == "signed-out", "the refusal");
        Assert.Contains("signed in", ann.Dialog!.Message);
    }
}
