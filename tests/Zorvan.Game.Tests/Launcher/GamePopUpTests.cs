/*
 * Tests the launcher's panel for creating, joining and rejoining a game, with fakes in place of
 * the room service and the content loader. Setup builds the panel and its error dialog on a test
 * engine; a test opens the panel in one mode, types into its fields, and runs a flow to its end
 * through Await. Results are read from three places: the requests, rooms and events the fake rooms
 * recorded, the scene loads the fake content counted, and what the panel and dialog show. The
 * stored display name lives in Prefs, which has to be read and written inside H.Run.
 */
using Zorvan.Engine;
using Zorvan.Testing;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class GamePopUpTests
{
    /// <summary>
    /// Owns the engine for one test, so each test must dispose its Setup. Rooms and Content are
    /// plain objects whose answers can be changed before a flow starts.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly TestEngine H = new();
        public readonly GamePopUp Pop;
        public readonly PopUp Dialog;
        public readonly FakeRooms Rooms = new();
        public readonly FakeContent Content = new();

        public Setup()
        {
            Dialog = H.Add<PopUp>("PopUp");
            Pop = H.Add<GamePopUp>("GamePopUp");
            // The fake is put in before the first step, so the flows never start with another room
            // service.
            H.Run(() => Pop.Rooms = Rooms);
            H.Step();
        }

        public void Open(GamePopUp.Step step) => H.Run(() => Pop.SetPopUp(RoomSystemManager.Game.Kelthar, "kelthar", Content, step));

        /// <summary>
        /// Starts the flow on the engine, then steps until its task is done, since the flow may
        /// need further frames to go on. GetResult rethrows the flow's own exception, so an error
        /// inside it fails the test.
        /// </summary>
        public void Await(Func<GamePopUp, Task> flow)
        {
            var t = H.Run(() => flow(Pop));
            H.Host.StepUntil(() => t.IsCompleted, 30);
            t.GetAwaiter().GetResult();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void CreateStoresTheTypedNameSetsTheNicknameAndLoadsTheRoom()
    {
        using var s = new Setup();
        s.Open(GamePopUp.Step.Create);
        s.H.Seconds(0.8f);
        Assert.True(s.Pop.containers.ActiveSelf);
        Assert.Equal("Create Game", s.Pop.heading.Value);
        Assert.Equal(("Kelthar", "2-6", "1.5 Hours"), (s.Pop.gameName.Value, s.Pop.playerLength.Value, s.Pop.timeLength.Value));
        s.H.Run(() => s.Pop.playerName.Type("Adventurer12"));
        s.Await(p => p.CreateRoom());
        Assert.Equal(new[] { "create Kelthar" }, s.Rooms.Requests);
        // The nickname is the first ten letters and three dots, while the stored name keeps all
        // twelve.
        Assert.Equal("Adventurer...", s.Rooms.Nick);
        Assert.Equal("Adventurer12", s.H.Run(() => Prefs.GetString("DisplayName")));
        Assert.Equal(1, s.Content.SceneLoads);
        // The creation event carries the shortened nickname; the failure event further down
        // carries the full name.
        Assert.Equal("launcher_create_game:game_name=Kelthar,player_nickname=Adventurer...", s.Rooms.Events.Single());
        Assert.True(s.Pop.whileCreating.ActiveSelf);
        Assert.False(s.Pop.createButton.Interactable);
        // Invoking the fallback by hand plays the part of a scene that failed to load.
        s.H.Run(() => s.Content.LoadFallback!());
        Assert.Equal("load_scene_failed:scene_name=AddressableLoading,player_nickname=Adventurer12", s.Rooms.Events[^1]);
    }

    [Fact]
    public void ATypedNameWinsOverTheStoredOne()
    {
        using var s = new Setup();
        s.H.Run(() => Prefs.SetString("DisplayName", "Old Name"));
        s.Open(GamePopUp.Step.Create);
        // The stored name is filled in on opening, so typing has to replace it both for the room
        // and in Prefs.
        Assert.Equal("Old Name", s.Pop.playerName.Text);
        s.H.Run(() => s.Pop.playerName.Type("Mira"));
        s.Await(p => p.CreateRoom());
        Assert.Equal("Mira", s.Rooms.Nick);
        Assert.Equal("Mira", s.H.Run(() => Prefs.GetString("DisplayName")));
    }

    [Fact]
    public void CreateFailureShowsTheStatusAndLeavesThePanelUsable()
    {
        using var s = new Setup();
        s.Rooms.CreateAnswer = (false, "quota");
        s.Open(GamePopUp.Step.Create);
        s.H.Run(() => s.Pop.playerName.Type("Mira"));
        s.Await(p => p.CreateRoom());
        Assert.Equal("Error Creating Game", s.Dialog.Title);
        Assert.EndsWith("Please try again. Error: quota", s.Dialog.Message);
        Assert.True(s.Pop.createButton.Interactable);
        Assert.True(s.Pop.beforeCreate.ActiveSelf);
        // The name is stored only once a room exists, so a failed attempt leaves no key behind.
        Assert.False(s.H.Run(() => Prefs.HasKey("DisplayName")));
        Assert.Equal(0, s.Content.SceneLoads);

        // With an empty status the message stops after "Please try again." and has no "Error:"
        // tail. Running the flow a second time also shows that the panel still works after a
        // failure.
        s.Rooms.CreateAnswer = (false, "");
        s.Await(p => p.CreateRoom());
        Assert.EndsWith("Please try again.", s.Dialog.Message);
    }

    /// <summary>
    /// The name is checked first: with both fields empty only the name is marked, and the code is
    /// marked only once a name is there.
    /// </summary>
    [Theory]
    [InlineData("", "", true, false)]
    [InlineData("Mira", "", false, true)]
    [InlineData("", "ABC234", true, false)]
    public void EmptyFieldsAreMarkedAndNothingIsAsked(string name, string code, bool nameRed, bool codeRed)
    {
        using var s = new Setup();
        s.Open(GamePopUp.Step.Join);
        s.H.Run(() => { s.Pop.playerName.Type(name); s.Pop.roomCode.Type(code); });
        s.Await(p => p.JoinRoom());
        Assert.Empty(s.Rooms.Requests);
        Assert.Equal((nameRed, codeRed), (s.Pop.playerName.IsError, s.Pop.roomCode.IsError));
        Assert.True(s.Pop.joinButton.Interactable);
        // An empty field is shown by its mark alone; the dialog is kept for codes and games that
        // are refused.
        Assert.False(s.Dialog.IsUp);
    }

    /// <summary>
    /// One code is too short and one too long. The other two have the right six characters in
    /// number but contain some that are not allowed.
    /// </summary>
    [Theory]
    [InlineData("ABC12")]
    [InlineData("ABC2345")]
    [InlineData("AB/../")]
    [InlineData("ABCD10")]   // 1 and 0 are not in the alphabet
    public void AMalformedCodeIsRefusedBeforeAnyRequest(string code)
    {
        using var s = new Setup();
        s.Open(GamePopUp.Step.Join);
        s.H.Run(() => { s.Pop.playerName.Type("Mira"); s.Pop.roomCode.Type(code); });
        s.Await(p => p.JoinRoom());
        // The code becomes the last piece of the path that is looked up, such as
        // GameStates/001/ABC234, so one with slashes or dots must be stopped before a request is
        // made.
        Assert.Empty(s.Rooms.Requests);
        Assert.Equal("Error Joining Game", s.Dialog.Title);
        Assert.True(s.Pop.containers.ActiveSelf);
    }

    [Fact]
    public void JoinUsesTheTrimmedCodeAndStoresTheRoom()
    {
        using var s = new Setup();
        s.Open(GamePopUp.Step.Join);
        s.H.Run(() => { s.Pop.playerName.Type("Mira"); s.Pop.roomCode.Type("  abc234 "); });
        // The field turns letters into capitals as they are typed but keeps the spaces; they are
        // trimmed only when joining, as the request below shows.
        Assert.Equal("  ABC234 ", s.Pop.roomCode.Text);
        s.Await(p => p.JoinRoom());
        Assert.Equal("find GameStates/001/ABC234", s.Rooms.Requests.Single());
        Assert.Equal(("ABC234", true, RoomSystemManager.Game.Kelthar, "eu"), s.Rooms.Rooms.Single());
        Assert.Equal(1, s.Content.SceneLoads);
        Assert.StartsWith("launcher_join_game:", s.Rooms.Events.Single());
    }

    [Fact]
    public void AnUnknownOrRefusedGameKeepsThePanelOpenWithWhatWasTyped()
    {
        using var s = new Setup();
        // The code is well formed, so the refusal comes from the lookup and not from the check on
        // the code.
        s.Rooms.FindAnswer = _ => (false, "");
        s.Open(GamePopUp.Step.Join);
        s.H.Seconds(0.8f);
        s.H.Run(() => { s.Pop.playerName.Type("Mira"); s.Pop.roomCode.Type("ZZZ999"); });
        s.Await(p => p.JoinRoom());
        Assert.Equal("Error Joining Game", s.Dialog.Title);
        Assert.True(s.Pop.containers.ActiveSelf);
        // The code stays in its field so that the player can correct it instead of typing it
        // again.
        Assert.Equal("ZZZ999", s.Pop.roomCode.Text);
        Assert.True(s.Pop.joinButton.Interactable);
        Assert.Empty(s.Rooms.Rooms);
    }

    [Fact]
    public void AFailedInvitationIsDroppedAndThePanelCloses()
    {
        using var s = new Setup();
        // Three characters do not make a valid code. It is still shown in the invitation text and
        // is refused only on joining, before a request is made.
        s.Rooms.PendingInvitationCode = "BAD";
        s.Open(GamePopUp.Step.DeepLink);
        Assert.Contains("with the room code BAD.", s.Pop.deepLinkMessage.Value);
        s.H.Run(() => s.Pop.playerName.Type("Mira"));
        s.Await(p => p.JoinGameWithDeepLink());
        Assert.Empty(s.Rooms.Requests);
        // The invitation is cleared even though joining failed, so the same bad link is not left
        // pending.
        Assert.Equal(1, s.Rooms.InvitationsCleared);
        Assert.Equal("Error Joining Game", s.Dialog.Title);
        // Closing takes some engine time, so the panel is checked only after 0.8 seconds.
        s.H.Seconds(0.8f);
        Assert.False(s.Pop.containers.ActiveSelf);
    }

    [Fact]
    public void AGoodInvitationJoinsAndClearsTheLink()
    {
        using var s = new Setup();
        s.Rooms.PendingInvitationCode = "ABC234";
        s.Open(GamePopUp.Step.DeepLink);
        s.H.Run(() => s.Pop.playerName.Type("Mira"));
        s.Await(p => p.JoinGameWithDeepLink());
        Assert.Equal(("ABC234", true, RoomSystemManager.Game.Kelthar, "eu"), s.Rooms.Rooms.Single());
        Assert.Equal(1, s.Rooms.InvitationsCleared);
        // Joining by invitation records no event here, unlike joining with a typed code, which
        // records launcher_join_game.
        Assert.Empty(s.Rooms.Events);
    }

    [Fact]
    public void RejoinNeedingADownloadNamesTheRoomAndAsksNothing()
    {
        using var s = new Setup();
        var lib = s.H.Add<LibraryManager>("Library");
        var card = s.H.Add<EscapeRoomCard>("Card");
        s.H.Run(() =>
        {
            card.currentGame = RoomSystemManager.Game.Kelthar;
            card.addressablesHelper = s.Content;
            lib.cards.Add(card);
            // The pair is the room code and the game's number. The card must already be in the
            // library, because the panel finds the game and its content through it.
            s.Pop.SetRejoin(("ABC234", "001"), true);
        });
        Assert.Equal("Rejoin Game", s.Pop.heading.Value);
        Assert.Contains("playing Kelthar", s.Pop.rejoinMessage.Value);
        // RejoinGame first asks the card's content whether a download is needed and goes on in the
        // callback. The test answers the latest check itself: true means that a download is
        // needed.
        s.H.Run(() => { s.Pop.playerName.Type("Mira"); s.Pop.RejoinGame(); s.Content.Checks[^1].callback(true); });
        Assert.Equal("Download Needed", s.Dialog.Title);
        Assert.Contains("version of Kelthar", s.Dialog.Message);
        Assert.Empty(s.Rooms.Requests);
        // The remembered game is dropped, so a rejoin that was turned away is not left half open.
        Assert.Equal(("", ""), s.Pop.rejoinHistory);
    }

    [Fact]
    public void RejoinWithContentPresentFindsTheGame()
    {
        using var s = new Setup();
        var lib = s.H.Add<LibraryManager>("Library");
        var card = s.H.Add<EscapeRoomCard>("Card");
        s.H.Run(() =>
        {
            card.currentGame = RoomSystemManager.Game.Kelthar;
            card.addressablesHelper = s.Content;
            lib.cards.Add(card);
            s.Pop.SetRejoin(("ABC234", "001"), false);
            s.Pop.playerName.Type("Mira");
            s.Pop.RejoinGame();
            // The answer false means that the content is already there, so the flow goes on to
            // find the room.
            s.Content.Checks[^1].callback(false);
        });
        // The rest of the flow runs after the callback, so the engine is stepped until the scene
        // load shows that it is finished.
        s.H.Host.StepUntil(() => s.Content.SceneLoads == 1, 30);
        Assert.Equal(("ABC234", true, RoomSystemManager.Game.Kelthar, "eu"), s.Rooms.Rooms.Single());
    }

    [Fact]
    public void OpeningWithoutAModeOrWithoutACardDoesNothing()
    {
        using var s = new Setup();
        s.H.Add<LibraryManager>("Library");
        // These modes are cast from bare numbers. Neither may open the panel or show a group of
        // buttons.
        foreach (var mode in new[] { (GamePopUp.Step)0, (GamePopUp.Step)6 })
        {
            s.Open(mode);
            s.H.Seconds(0.8f);
            Assert.False(s.Pop.containers.ActiveSelf);
            Assert.False(s.Pop.createButtonObj.ActiveSelf || s.Pop.joinButtonObj.ActiveSelf || s.Pop.rejoinButtons.ActiveSelf);
        }
        // The library holds no cards, so no game is found for "999". The history must stay empty
        // and the mode must not change to Rejoin.
        s.H.Run(() => s.Pop.SetRejoin(("ABC234", "999"), true));
        Assert.Equal(("", ""), s.Pop.rejoinHistory);
        Assert.NotEqual(GamePopUp.Step.Rejoin, s.Pop.ShownMode);
    }

    [Fact]
    public void NamesOfTenOrMoreLettersAreCut()
    {
        // Nine letters pass unchanged. From ten on, the first ten are kept and three dots added,
        // so a name of exactly ten gains the dots without losing a letter.
        Assert.Equal("Ninelettr", GamePopUp.Nickname("Ninelettr"));
        Assert.Equal("Tenletters...", GamePopUp.Nickname("Tenletters"));
    }
}
