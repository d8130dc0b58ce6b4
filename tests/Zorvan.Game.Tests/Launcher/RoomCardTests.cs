/*
 * Drives a launcher room card on a TestEngine, with fakes in place of downloadable content and
 * outside links. A test moves the card with OnStateChanged, a prompt or a panel call, then answers
 * the callback that FakeContent recorded last, so every asynchronous outcome happens at a chosen
 * moment. The result is read from the card's state, its texts, the popup and the set of active
 * content groups. Card() does the shared wiring for the download tests, while the text and link
 * tests build a barer card themselves.
 */
using Zorvan.Engine;
using Zorvan.Testing;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class RoomCardTests
{
    /// <summary>
    /// Builds a card wired to a FakeContent and five group objects; the caller disposes the
    /// returned engine. The array order is Download, Display, Downloading, Play, Soon, and Shown
    /// keeps it, so an expected string must too: "Display,Downloading", not the reverse.
    /// </summary>
    private static (TestEngine h, EscapeRoomCard card, FakeContent content, GameObject[] groups) Card()
    {
        var h = new TestEngine();
        // The tests read prompts through PopUp.GlobalPopUp and take it to be non-null, so a popup
        // component is added before anything can open a prompt.
        h.Add<PopUp>("PopUp");
        var card = h.Add<EscapeRoomCard>("Card");
        var content = new FakeContent();
        var groups = h.Run(() =>
        {
            var g = new[] { "Download", "Display", "Downloading", "Play", "Soon" }.Select(n => new GameObject(n, card.Transform)).ToArray();
            var m = card.infoCard.infoContentManager;
            (m.DownloadContent, m.DownloadDisplayContent, m.DownloadingContent, m.PlayContent, m.ComingSoonContent) = (g[0], g[1], g[2], g[3], g[4]);
            // The helper and the game are set first so that InitializeCard already finds them; a
            // test that swaps the helper has to initialize again.
            card.addressablesHelper = content;
            card.currentGame = RoomSystemManager.Game.Kelthar;
            card.InitializeCard(null);
            return g;
        });
        return (h, card, content, groups);
    }

    /// <summary>
    /// One string covers both what is shown and what is hidden: an extra active group breaks the
    /// comparison just as a missing one does.
    /// </summary>
    private static string Shown(GameObject[] groups) => string.Join(",", groups.Where(g => g.ActiveSelf).Select(g => g.Name));

    [Fact]
    public void ACardGoesFromOrderedThroughItsDownloadToReady()
    {
        var (h, card, content, groups) = Card();
        using var _ = h;
        var bar = h.Add<LoadingBar>("Bar");
        h.Run(() =>
        {
            content.LoadingBar = bar;
            card.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
            // Entering Ordered asked the content helper for a check, and [^1] takes the newest
            // request. The answer true means there is something to download, so the card offers
            // it.
            content.Checks[^1].callback(true);
            Assert.Equal("Download,Display", Shown(groups));
            card.ShowDownloadPrompt();
            // The size is not 0: the player is asked first.
            var p = PopUp.GlobalPopUp!;
            Assert.Equal("Download Required", p.Title);
            Assert.Contains("5.00 MB", p.Message);
            // The button is the player's consent; the state has already changed to Downloading
            // when the push returns.
            p.PushButton();
            Assert.Equal(EscapeRoomCard.InfoStates.Downloading, card.state);
            Assert.Equal("Display,Downloading", Shown(groups));
            // A total of 0 has to read as 0% and not divide by zero; 42 of 100 then reads as 42%.
            bar.UpdateFill(0, 0);
            Assert.Equal("0% Complete", bar.text.Value);
            bar.UpdateFill(42, 100);
            Assert.Equal("42% Complete", bar.text.Value);
        });
        // The slider is checked after 0.3 seconds of engine time, when it must stand at 42 / 100 =
        // 0.42 to three decimals.
        h.Seconds(0.3f);
        Assert.Equal(0.42f, bar.SliderValue, 3);
        h.Run(() =>
        {
            content.Downloads[^1].callback();
            Assert.Equal(EscapeRoomCard.InfoStates.Downloaded, card.state);
            Assert.Equal("Play", Shown(groups));
        });
    }

    [Fact]
    public void AContentCheckAnswerOlderThanTheCardsStateIsIgnored()
    {
        var (h, card, content, groups) = Card();
        using var _ = h;
        h.Run(() =>
        {
            card.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
            // Kept so it can be answered after the card has moved on. Both its answer and its
            // fallback are tried, since either would otherwise put the Ordered groups back over a
            // running download.
            var stale = content.Checks[^1];
            card.OnStateChanged(EscapeRoomCard.InfoStates.Downloading);
            stale.callback(true);
            Assert.Equal("Display,Downloading", Shown(groups));
            stale.fallback!();
            Assert.Equal("Display,Downloading", Shown(groups));
        });
    }

    [Fact]
    public void AlreadyDownloadedContentShowsPlayAndAFailedCheckOffersTheDownload()
    {
        var (h, card, content, groups) = Card();
        using var _ = h;
        h.Run(() =>
        {
            card.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
            // The answer false means nothing is left to fetch. Play appears although the state
            // stays Ordered, so the groups cannot be derived from the state alone.
            content.Checks[^1].callback(false);
            Assert.Equal("Play", Shown(groups));
            Assert.Equal(EscapeRoomCard.InfoStates.Ordered, card.state);
            // Ordered is entered again to get a check that can fail. A failed check is treated
            // like a needed download, with the button enabled, so the player still has a way
            // forward.
            card.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
            content.Checks[^1].fallback!();
            Assert.Equal("Download,Display", Shown(groups));
            Assert.True(card.infoCard.infoContentManager.downloadButton.Interactable);
        });
    }

    [Fact]
    public void AFailedDownloadReturnsTheCardToOrderedWhenTheMessageCloses()
    {
        var (h, card, content, groups) = Card();
        using var _ = h;
        h.Run(() =>
        {
            // With a size of 0 no question is asked: the card is Downloading without any button
            // being pushed.
            content.Size = 0;
            card.ShowDownloadPrompt();
            Assert.Equal(EscapeRoomCard.InfoStates.Downloading, card.state);
            // An empty error leaves the general message on its own. The card goes back to Ordered
            // when the popup's button is pushed.
            content.Downloads[^1].fallback("");
            var p = PopUp.GlobalPopUp!;
            Assert.Equal("Uh Oh", p.Title);
            Assert.Equal("Looks like something went wrong with the download. Please try again.", p.Message);
            p.PushButton();
            Assert.Equal(EscapeRoomCard.InfoStates.Ordered, card.state);

            // Here the size lookup itself fails, so no download begins and the state stays
            // Ordered. The error text is appended after "Error: ", and the same popup object
            // carries the new message.
            content.SizeError = "Error getting download size from asset: kelthar";
            card.ShowDownloadPrompt();
            Assert.EndsWith("Error: Error getting download size from asset: kelthar", p.Message);
            Assert.Equal(EscapeRoomCard.InfoStates.Ordered, card.state);
        });
    }

    [Fact]
    public void ACardWithoutContentCallsTheFallbackAndShowsComingSoon()
    {
        var (h, card, _, groups) = Card();
        using var __ = h;
        h.Run(() =>
        {
            card.addressablesHelper = null;
            card.InitializeCard(null);
            bool fellBack = false;
            // Without a helper the fallback has to run before CheckForUpdate returns, because the
            // flag is read on the next line; the answer callback must not run at all.
            card.CheckForUpdate(_ => Assert.Fail("no answer expected"), () => fellBack = true);
            Assert.True(fellBack);
            card.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
            Assert.Equal("Soon", Shown(groups));
            card.UpdateDownloadSize();
            Assert.Equal("0 MB", card.infoCard.infoContentManager.downloadSizeText.Value);
        });
    }

    [Fact]
    public void RoomAndSeasonTexts()
    {
        using var h = new TestEngine();
        var card = h.Add<EscapeRoomCard>("Card");
        h.Run(() =>
        {
            var s = card.infoCard.infoContentSetter;
            card.SetupCardAsEscapeRoom(new RoomDetails("Kelthar", "", "A temple", "", "Hard", "2-6", 2f, 1));
            // The name fills both titles, and the other texts are derived: season 1 gives "Season
            // 1", "Hard" gives "Difficult", "2-6" gives "Players 2-6" and 2f gives "2 Hours".
            Assert.Equal(("Kelthar", "Kelthar", "A temple", "Season 1", "Difficult", "Players 2-6", "2 Hours"),
                (s.cardTitle.Value, s.panelTitle.Value, s.panelDescription.Value, s.seasonText.Value, s.difficultyText.Value, s.numPlayersText.Value, s.gameTimeText.Value));
            card.SetupCardAsEscapeRoom(new RoomDetails("Kelthar", "", "A temple", "", "Easy", "2-6", 0.5f, 1));
            Assert.Equal("2 Hours", s.gameTimeText.Value);
            var icons = new GameObject("icons", card.Transform);
            // The group is attached before the call because the season-pack setup is what switches
            // it off.
            card.infoCard.infoContentManager.iconPairGroup = icons;
            card.SetupCardAsSeasonPack("Season One", "", "Three rooms", "", 1);
            Assert.False(icons.ActiveSelf);
            Assert.Equal("Season One", s.cardTitle.Value);
        });
    }
}

public class CardLinksTests
{
    /// <summary>
    /// Records what the card asks of the launcher. Records and Pending are inputs a test sets;
    /// Shared, Cleared and Paused are what it can read back.
    /// </summary>
    private sealed class Links : ILauncherLinks
    {
        public IReadOnlyList<(string id, bool completed)>? Records;
        public string Shared = "";
        public bool Pending = true;
        public int Cleared, Paused;
        public bool InvitationPending => Pending;
        public bool InvitationWaitsForDownload(RoomSystemManager.Game game) => false;
        public void InvitationReady(RoomSystemManager.Game game) { }
        /// <summary>
        /// Clearing also ends the pending state, so Cleared counts the closes that found an
        /// invitation and not every close.
        /// </summary>
        public void ClearInvitation() { Cleared++; Pending = false; }
        public IReadOnlyList<(string id, bool completed)>? UnlockedAchievements() => Records;
        public string GetGameName(RoomSystemManager.Game game) => game.ToString();
        public string GetAppLink() => "https://example.test/app";
        public void Share(string text) => Shared = text;
        public void Schedule(RoomSystemManager.Game game) { }
        public bool HasAchievementsScreen => false;
        public void ShowAchievements(EscapeRoomCard card) { }
        public void PauseGalleryVideo() => Paused++;
    }

    [Fact]
    public void AchievementCountShareTextAndClosingAPanelWithAPendingInvitation()
    {
        using var h = new TestEngine();
        var lib = h.Add<LibraryManager>("Library");
        var card = h.Add<EscapeRoomCard>("Card");
        var links = new Links();
        h.Run(() =>
        {
            // The card is never handed the links itself; it reaches them through the library, so
            // they are set before it acts.
            lib.Links = links;
            lib.cards.Add(card);
            card.currentGame = RoomSystemManager.Game.Kelthar;
            card.achievementIDs = new[] { "A", "B", "C", "D", "E" };

            card.UpdateNumUnlockedText();
            // Records is still null here, which gives an empty text and not "0/5".
            Assert.Equal("", card.numUnlockedText.Value);
            // A and B are completed, C is not, D and E have no record, and X is not one of this
            // card's IDs: 2 of 5.
            links.Records = new[] { ("A", true), ("B", true), ("C", false), ("X", true) };
            card.UpdateNumUnlockedText();
            Assert.Equal("2/5", card.numUnlockedText.Value);

            card.OnShare();
            Assert.Equal("Come play Kelthar with me! https://example.test/app", links.Shared);

            // The first call opens the panel and the second closes it, which clears the
            // invitation. After the third opens it again, CloseInfoPanel finds nothing pending, so
            // the count stays at 1.
            card.OpenCloseInfoPanel();
            Assert.Same(card, lib.CurrentlyViewing);
            card.OpenCloseInfoPanel();
            Assert.Equal(1, links.Cleared);
            card.OpenCloseInfoPanel();
            card.CloseInfoPanel();
            Assert.Equal(1, links.Cleared);
        });
    }
}
