using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>The row of room cards in the carousel, which card is in view, and the season title.</summary>
public sealed class LibraryManager : Behaviour
{
    public static LibraryManager? Instance => Singleton.Get<LibraryManager>();

    public SnappingScrollRect? snappingScrollrect;
    public readonly List<EscapeRoomCard> cards = new();
    public readonly TextSlot seasonText = new();
    public int CardBleed = 40;
    /// <summary>Widths of the carousel and of the first card, read when the row is laid out.</summary>
    public Func<(float carousel, float firstCard)> Measure { get; set; } = () => (987f, 280f);
    public int padding;
    public float spacing;
    public float logoX;
    /// <summary>Whether each card takes input, in card order.</summary>
    public readonly List<bool> cardInteractable = new();
    public ILauncherLinks? Links { get; set; }

    public EscapeRoomCard? CurrentlyViewing { get; set; }
    /// <summary>The card whose info panel is being opened.</summary>
    public EscapeRoomCard? SelectedCard { get; set; }

    /// <summary>Raised with true when a card's panel opens and false when it closes.</summary>
    public event Action<bool>? OnSelected;

    /// <summary>Draws the row's padding, spacing and which card takes input.</summary>
    public event Action? LayoutChanged;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
    }

    public void SetHorizontalLayoutGroup()
    {
        var (w, w0) = Measure();
        foreach (var c in cards)
        {
            c.InitializeCard(snappingScrollrect);
            OnSelected -= c.Fade;
            OnSelected += c.Fade;
        }
        SelectedCard = null;
        bool tablet = CanvasHelperManager.IsTabletLayout;
        cardInteractable.Clear();
        for (int i = 0; i < cards.Count; i++) cardInteractable.Add(tablet || i == 0);
        LayOutRow(w, w0);
    }

    /// <summary>Padding and spacing of the row for a carousel width; run again when the window is resized.</summary>
    public void LayOutRow(float carouselWidth, float firstCardWidth)
    {
        (padding, spacing) = CarouselMath.LibraryRow(carouselWidth, firstCardWidth, CanvasHelperManager.IsTabletLayout, CardBleed);
        logoX = padding;
        LayoutChanged?.Invoke();
    }

    private float measuredWidth = -1;

    protected override void LateUpdate()
    {
        // The carousel's width is known only once the canvas has been sized, and changes with the window.
        var (w, w0) = Measure();
        if (w != measuredWidth && cardInteractable.Count > 0)
        {
            measuredWidth = w;
            LayOutRow(w, w0);
        }
    }

    public void UpdateCardInteractivity(int currentCard)
    {
        if (currentCard < 0 || currentCard >= cards.Count) return;
        for (int i = 0; i < cardInteractable.Count; i++) cardInteractable[i] = i == currentCard;
        CurrentlyViewing = cards[currentCard];
        LayoutChanged?.Invoke();
    }

    public EscapeRoomCard? GetEscapeRoomCard(RoomSystemManager.Game game) => cards.FirstOrDefault(c => c.currentGame == game);

    public int GetCurrentCardIndex() => CurrentlyViewing is null ? -1 : cards.IndexOf(CurrentlyViewing);

    public void SetSeasonText(string text) => seasonText.Value = text;

    /// <summary>
    /// Sets up the cards from the season records: a season pack card from its season, a room card from
    /// the room at the card's place in its season when the ids agree. Then the season line.
    /// </summary>
    public void ShowSeasons(IReadOnlyList<EscapeRoomSeason?> seasons)
    {
        for (int i = 0; i < seasons.Count; i++)
        {
            var season = seasons[i];
            if (season is null) continue;
            for (int j = 0; j < cards.Count; j++)
            {
                var card = cards[j];
                if (card is null || card.season != i + 1) continue;
                if (card.seasonPack) card.SetupCardAsSeasonPack(season.title, season.titleKey, season.description, season.descriptionKey, season.season);
                else if (j < season.games.Count && season.games[j] is { } room && card.gameId == room.id)
                    card.SetupCardAsEscapeRoom(AppContentHelper.Details(room));
            }
        }
        SetSeasonText(Translate.Text("CARD_SEASON", "Season") + " " + "1");
    }

    /// <summary>The catalogue is in: each card shows its achievement count.</summary>
    public void ShowUnlockedCounts()
    {
        foreach (var card in cards) card?.UpdateNumUnlockedText();
    }

    /// <summary>The content catalogues are current: each card checks its download and its size.</summary>
    public void CheckContent()
    {
        foreach (var card in cards) card?.OnStateChanged(EscapeRoomCard.InfoStates.Ordered);
        foreach (var card in cards) card?.UpdateDownloadSize();
    }

    public List<EscapeRoomCard> GetAllEscapeRoomCards() => cards;

    public SnappingScrollRect? GetScrollRect() => snappingScrollrect;

    internal void RaiseSelected(bool open) => OnSelected?.Invoke(open);

    internal void Unsubscribe(EscapeRoomCard card) => OnSelected -= card.Fade;
}
