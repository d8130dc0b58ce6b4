/*
 * Drives the card library, its snapping carousel and the footer bar in a test engine, along with a
 * few small widgets. Library builds a wired set of canvas, library and carousel in phone or tablet
 * layout, and Flick imitates a finger swipe on it. The phone tests expect one stop per card and
 * the tablet test one stop per three cards. The footer test uses recording panels to see which one
 * is open and when the profile is saved.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Testing;
using Zorvan.Engine.UI;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class LibraryAndFooterTests
{
    /// <summary>
    /// The caller takes over the engine and must dispose it. The carousel is wired to the library
    /// before Begin runs, because the stops are worked out from the card count.
    /// </summary>
    private static (TestEngine h, LibraryManager lib, SnappingScrollRect carousel, CanvasHelperManager canvas) Library(bool tablet, int cards)
    {
        var h = new TestEngine();
        // Has to be stored before the canvas is added, so that the layout choice finds it.
        if (!tablet) h.Run(() => Prefs.SetInt(CanvasHelperManager.ForcePhoneLayoutKey, 1));
        var canvas = h.Add<CanvasHelperManager>("Canvas");
        var lib = h.Add<LibraryManager>("Library");
        var carousel = h.Add<SnappingScrollRect>("Carousel");
        h.Run(() =>
        {
            for (int i = 0; i < cards; i++)
            {
                var c = new GameObject("Card" + i, typeof(RectTransform)).AddComponent<EscapeRoomCard>();
                // Integer division puts two cards in each season: cards 0 and 1 in season 1, cards
                // 2 and 3 in season 2.
                c.season = 1 + i / 2;
                lib.cards.Add(c);
            }
            lib.snappingScrollrect = carousel;
            canvas.libraryManager = lib;
            carousel.cardColors = tablet ? Array.Empty<(byte, byte, byte)>() : lib.cards.Select(_ => ((byte)1, (byte)2, (byte)3)).ToArray();
            // Counts on demand, so the carousel follows the list and not a number copied at
            // set-up.
            carousel.CountItems = () => lib.cards.Count;
            canvas.Begin();
        });
        // Gives the components their first frames before any test reads stops or spacing.
        h.Step(2);
        return (h, lib, carousel, canvas);
    }

    /// <summary>
    /// The velocity is set between the start and end of the drag because the release decides, from
    /// speed and direction, whether to change card. A negative velocity moves on to the next card,
    /// a positive one back.
    /// </summary>
    private static void Flick(TestEngine h, SnappingScrollRect c, float velocity)
    {
        h.Run(() =>
        {
            c.OnBeginDrag(velocity > 0 ? 1 : -1);
            c.scrollRect.Velocity = new Vector2(velocity, 0);
            c.OnEndDrag();
        });
    }

    [Fact]
    public void PhoneCarouselMovesOneCardPerFlickAndStopsAtTheEnds()
    {
        var (h, lib, c, _) = Library(tablet: false, cards: 4);
        using var _ = h;
        Assert.Equal(4, c.targetPoints.Count);
        // On a phone only the card in view takes input.
        Assert.Equal(new[] { true, false, false, false }, lib.cardInteractable);
        // A backward flick on the first card has nowhere to go and leaves the index at 0.
        Flick(h, c, 800);
        Assert.Equal(0, c.targetIndex);
        // Three flicks reach card 3 and the other two must be ignored there.
        for (int i = 0; i < 5; i++) Flick(h, c, -800);
        Assert.Equal(3, c.targetIndex);
        Assert.Same(lib.cards[3], lib.CurrentlyViewing);
        Assert.Equal(new[] { false, false, false, true }, lib.cardInteractable);
        // Card 3 has season 1 + 3 / 2 = 2, so the heading follows the card in view.
        Assert.Equal("Season 2", lib.seasonText.Value);
        Flick(h, c, 800);
        Assert.Equal(2, c.targetIndex);
    }

    [Fact]
    public void ASlowReleaseSpringsBackToTheSameCard()
    {
        var (h, _, c, _) = Library(tablet: false, cards: 4);
        using var __ = h;
        h.Run(() =>
        {
            c.OnBeginDrag(-1);
            // With four evenly spaced stops the second lies at about 0.33, so 0.3 is almost there.
            // Returning to 0 shows that a slow release goes back to the starting card and not to
            // the nearest one.
            c.scrollRect.NormalizedX = 0.3f;
            c.scrollRect.Velocity = new Vector2(-100, 0);
            c.OnEndDrag();
        });
        Assert.Equal(0, c.targetIndex);
        // Calls the sliding handler directly with the current position, as scroll events would;
        // each call moves the content a little nearer to the stop.
        for (int i = 0; i < 120; i++) h.Run(() => c.OnContentSliding(new Vector2(c.scrollRect.NormalizedX, 0)));
        Assert.Equal(0f, c.scrollRect.NormalizedX, 3);
    }

    [Fact]
    public void TabletCarouselGroupsThreeCardsToAPageAndSnapsToTheCardsPage()
    {
        var (h, lib, c, _) = Library(tablet: true, cards: 7);
        using var _ = h;
        // Seven cards in threes make pages of 3, 3 and 1.
        Assert.Equal(3, c.targetPoints.Count);
        Assert.All(lib.cardInteractable, Assert.True);
        Assert.Equal(32f, lib.spacing);
        h.Run(() => c.SnapToCard(4, false));
        // Card 4 is on page 4 / 3 = 1, the middle of three pages, hence the normalized position
        // 0.5.
        Assert.Equal(1, c.targetIndex);
        Assert.Equal(0.5f, c.scrollRect.NormalizedX, 4);
        // The true argument also opens the card's info panel, which is checked after a short wait.
        h.Run(() => c.SnapToCard(6, true));
        Assert.Equal(2, c.targetIndex);
        h.Seconds(0.1f);
        Assert.True(lib.cards[6].infoPanelOpen);
        Assert.Same(lib.cards[6], lib.CurrentlyViewing);
    }

    [Fact]
    public void OneCardDoesNotScroll()
    {
        var (h, _, c, _) = Library(tablet: false, cards: 1);
        using var _ = h;
        // A single card leaves nothing to scroll to, so scrolling is off and a flick changes
        // nothing.
        Assert.False(c.scrollRect.Enabled);
        Flick(h, c, -800);
        Assert.Equal(0, c.targetIndex);
    }

    [Fact]
    public void OpeningAPanelFadesTheOthersAndOnPhonesKeepsTheCardInView()
    {
        var (h, lib, c, _) = Library(tablet: false, cards: 3);
        using var _ = h;
        h.Run(() =>
        {
            lib.CurrentlyViewing = lib.cards[0];
            // Opens the panel of a card that isn't the viewed one. On a phone the viewed card
            // stays as it was, and scrolling is blocked until the same call closes the panel
            // again.
            lib.cards[1].OpenCloseInfoPanel();
            Assert.Same(lib.cards[0], lib.CurrentlyViewing);
            Assert.True(lib.cards[1].infoPanelOpen);
            Assert.False(c.ScrollEnabled);
            Assert.False(lib.cards[1].EscapeRoomButton.Interactable);
            lib.cards[1].OpenCloseInfoPanel();
            Assert.True(c.ScrollEnabled);
            // A library with no current card reports -1, and asking for a game without a card
            // gives null.
            Assert.Equal(-1, new LibraryManager().GetCurrentCardIndex());
            Assert.Null(lib.GetEscapeRoomCard(RoomSystemManager.Game.Drussel));
        });
    }

    /// <summary>
    /// Counts openings as well as the open state, so opening a panel twice can be noticed.
    /// </summary>
    private sealed class Panel : IFooterPanel
    {
        public bool Open;
        public int Opens;
        public void OpenPanel() { Open = true; Opens++; }
        public void ClosePanel() => Open = false;
    }

    [Fact]
    public void FooterSwitchesPanelsAndSavesTheProfileWhenLeavingIt()
    {
        using var h = new TestEngine();
        var canvas = h.Add<CanvasHelperManager>("Canvas");
        // Starts switched off, so finding it active later proves that the footer switched it on.
        var bg = h.Run(() => { var b = new GameObject("bg"); b.SetActive(false); canvas.panelsBackground = b; return b; });
        var footer = h.Add<FooterBar>("Footer");
        Panel user = new(), settings = new(), history = new();
        int saves = 0;
        h.Run(() => { footer.User = user; footer.Settings = settings; footer.History = history; footer.SaveProfile = () => saves++; });
        h.Step();
        Assert.True(footer.options[0].Selected);
        Assert.False(bg.ActiveSelf);

        h.Run(() => footer.options[1].button.Press());
        Assert.Equal((true, false, false, true), (user.Open, settings.Open, history.Open, bg.ActiveSelf));
        // Choosing the option already selected does nothing: the panel isn't opened again and the
        // profile isn't saved.
        h.Run(() => footer.ChangeOption(1));
        Assert.Equal(0, saves);
        Assert.Equal(1, user.Opens);

        // Leaving option 1, the user panel, saves once, and its panel closes as the next one
        // opens.
        h.Run(() => footer.ChangeOption(2));
        Assert.Equal(1, saves);
        Assert.Equal((false, true, false), (user.Open, settings.Open, history.Open));
        h.Run(() => footer.ChangeOption(3));
        Assert.Equal((false, false, true, true), (user.Open, settings.Open, history.Open, bg.ActiveSelf));
        Assert.Equal(new[] { false, false, false, true }, footer.options.Select(o => o.Selected));
        // Option 0 has no panel, so it closes the open one and hides the background too.
        h.Run(() => footer.ChangeOption(0));
        Assert.Equal((false, false, false, false), (user.Open, settings.Open, history.Open, bg.ActiveSelf));
    }

    [Fact]
    public void SmallWidgets()
    {
        var row = new SliderRow();
        row.InitializeRow("Temple door", "Solved by Mira", false);
        Assert.Equal((1, SliderRow.UnsolvedColor, 45f), (row.markSprite, row.markColor, row.markRotation));
        // Reuses the same row to show that sprite, colour and the 45 degree turn are all reset,
        // not just added to.
        row.InitializeRow("Temple door", "Solved by Mira", true);
        Assert.Equal((0, SliderRow.SolvedColor, 0f), (row.markSprite, row.markColor, row.markRotation));

        using var h = new TestEngine();
        var rot = h.Add<Rotate>("spinner");
        h.Run(() => rot.Transform.LocalEulerAngles = new Vector3(20, 0, 10));
        // Only Y may turn; X and Z keep the values set above. The wide range for Y leaves room for
        // a frame more or less.
        h.Step(31);
        var e = h.Run(() => rot.Transform.LocalEulerAngles);
        Assert.Equal(20f, e.X, 1);
        Assert.Equal(10f, e.Z, 1);
        Assert.InRange(e.Y, 40f, 60f);

        var light = h.Add<LightFlicker>("light");
        h.Run(() => { light.flicker = false; });
        h.Step(5);
        Assert.Equal(1f, light.intensity);

        // A cut-out draws with a fresh copy of its image's material, testing "not equal".
        var cutOut = h.Add<ReverseMask>("cut-out");
        var own = new Material("Glow");
        own.SetFloat("_Glow", 0.5f);
        h.Run(() => cutOut.Material = own);
        // Two reads give two different copies, so a caller that wants to keep changing one must
        // hold on to it.
        var (first, second) = h.Run(() => (cutOut.MaterialForRendering, cutOut.MaterialForRendering));
        Assert.NotSame(first, second);
        Assert.NotSame(own, first);
        Assert.Equal((6, 0.5f), (first.GetInt(Material.StencilCompProperty), first.GetFloat("_Glow")));
        // The stencil setting goes on the copy only; the assigned material may be shared with
        // other images and must stay as it was.
        Assert.False(own.HasProperty(Material.StencilCompProperty));
    }
}
