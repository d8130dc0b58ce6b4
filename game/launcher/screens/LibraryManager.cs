using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>The row of room cards in the carousel, which card is in view, and the season title.</summary>
public sealed class LibraryManager : Behaviour, ILibrary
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
        if (LauncherScreens.Current is { } screens) screens.Library = this;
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

    public EscapeRoomCard? GetEscapeRoomCard(LauncherGame game) => cards.FirstOrDefault(c => c.currentGame == game);

    public int GetCurrentCardIndex() => CurrentlyViewing is null ? -1 : cards.IndexOf(CurrentlyViewing);

    public void SetSeasonText(string text) => seasonText.Value = text;

    public List<EscapeRoomCard> GetAllEscapeRoomCards() => cards;

    public SnappingScrollRect? GetScrollRect() => snappingScrollrect;

    IReadOnlyList<IEscapeRoomCard> ILibrary.cards => cards;

    internal void RaiseSelected(bool open) => OnSelected?.Invoke(open);

    internal void Unsubscribe(EscapeRoomCard card) => OnSelected -= card.Fade;
}
