using System.Collections;
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>The horizontal scroll view a carousel drives.</summary>
public interface IScrollView
{
    float NormalizedX { get; set; }
    Vector2 Velocity { get; set; }
    bool Enabled { get; set; }
}

/// <summary>A scroll view with no drawing, for a carousel that has not been given its view yet.</summary>
public sealed class DetachedScrollView : IScrollView
{
    public float NormalizedX { get; set; }
    public Vector2 Velocity { get; set; }
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// Turns a horizontal scroll view into a carousel that always comes to rest on a card: a flick
/// moves one card (one page of three on the tablet library), a slow release springs back.
/// </summary>
public sealed class SnappingScrollRect : Behaviour
{
    public IScrollView scrollRect = new DetachedScrollView();
    public float lerpCoeficient = 10f;
    public float whipLashSpeed = 1.5f;
    public float velocityThreshold = 400f;
    public readonly List<float> targetPoints = new();
    public float targetPos;
    public int targetIndex;
    public bool goingLeft;
    public bool dragging;
    public bool isLibraryScrollView = true;
    /// <summary>One background colour per card on phones; empty when the carousel does not colour the background.</summary>
    public (byte r, byte g, byte b)[] cardColors = Array.Empty<(byte, byte, byte)>();
    /// <summary>Cards (or gallery images) the carousel counts when it starts.</summary>
    public Func<int> CountItems { get; set; } = () => 0;
    public event Action<int>? PageChanged;

    public int TargetIndex => targetIndex;
    public bool ScrollEnabled { get => scrollRect.Enabled; set => scrollRect.Enabled = value; }
    private bool TabletLibrary => isLibraryScrollView && CanvasHelperManager.IsTabletLayout;

    protected override void Start() => Initialize(CountItems());

    public void Initialize(int numberOfActiveCardsInContentView)
    {
        int n = numberOfActiveCardsInContentView;
        var canvas = CanvasHelperManager.Instance;
        if (CanvasHelperManager.IsTabletLayout) canvas?.ShowOrHideBgColor(false);
        else canvas?.ShowOrHideBgColor(true);
        n = CarouselMath.PointCount(n, TabletLibrary);
        targetPoints.Clear();
        targetIndex = 0;
        if (n == 0) return;
        targetPoints.AddRange(CarouselMath.SnapPoints(n));
        if (n == 1) scrollRect.Enabled = false;
        targetPos = targetPoints[0];
        OnContentSliding(Vector2.Zero);
        PageChanged?.Invoke(targetIndex);
    }

    /// <summary>Pulls the view towards the snap point each time it moves.</summary>
    public void OnContentSliding(Vector2 position)
    {
        if (dragging) return;
        float x = position.X + (targetPos - position.X) * Math.Clamp(Time.DeltaTime * lerpCoeficient, 0f, 1f);
        var v = scrollRect.Velocity;
        scrollRect.NormalizedX = x;
        if (x == targetPos || Math.Abs(x - targetPos) < 1e-5f)
        {
            scrollRect.Velocity = Vector2.Zero;
            scrollRect.NormalizedX = targetPos;
        }
        else scrollRect.Velocity = new Vector2(v.X, 0);
    }

    /// <summary>Moves the view onto the current snap point at once.</summary>
    public void SnapViewToTarget()
    {
        if (targetPoints.Count == 0) return;
        scrollRect.NormalizedX = targetPoints[targetIndex];
    }

    public void OnBeginDrag(float deltaX)
    {
        dragging = true;
        LibraryManager.Instance?.Links?.PauseGalleryVideo();
        goingLeft = deltaX > 0;
    }

    /// <summary>While dragging on a phone the background blends towards the neighbour the drag heads for.</summary>
    public void OnDrag(float deltaX)
    {
        if (cardColors.Length == 0 || CanvasHelperManager.Instance?.GetBgColor() is not { } bg) return;
        int last = cardColors.Length - 1, i = Math.Clamp(targetIndex, 0, last);
        (byte r, byte g, byte b) aim =
            deltaX > 0 && goingLeft ? cardColors[Math.Max(0, i - 1)]
            : deltaX < 0 && !goingLeft ? cardColors[Math.Min(last, i + 1)]
            : deltaX != 0 ? cardColors[i]
            : ((byte)255, (byte)255, (byte)255);
        var target = Zorvan.Engine.Color.FromBytes(aim.r, aim.g, aim.b, (byte)(bg.GetCurrentColor().A * 255));
        bg.UpdateTargetColor(Zorvan.Engine.Color.Lerp(bg.GetCurrentColor(), target, Time.DeltaTime));
    }

    public void OnEndDrag()
    {
        dragging = false;
        if (targetPoints.Count == 0) return;
        float v = scrollRect.Velocity.X;
        switch (CarouselMath.Release(v, velocityThreshold))
        {
            case CarouselMath.ReleaseKind.Previous:
                if (targetIndex > 0) MoveTo(targetIndex - 1);
                break;
            case CarouselMath.ReleaseKind.Next:
                // The last point may sit a hair under 1: go by index, not by position.
                if (targetIndex < targetPoints.Count - 1) MoveTo(targetIndex + 1);
                break;
            default:
                float a = CarouselMath.WhipLash(targetPos, scrollRect.NormalizedX);
                scrollRect.Velocity = new Vector2(a * whipLashSpeed, 0);
                OnContentSliding(new Vector2(scrollRect.NormalizedX, 0));
                FollowUp();
                break;
        }
    }

    private void MoveTo(int index)
    {
        targetIndex = index;
        FollowUp();
        targetPos = targetPoints[targetIndex];
        PageChanged?.Invoke(targetIndex);
        UpdateSeason();
    }

    private void FollowUp()
    {
        if (cardColors.Length == 0) return;
        int i = Math.Min(targetIndex, cardColors.Length - 1);
        TintBackground(i);
        if (!CanvasHelperManager.IsTabletLayout) LibraryManager.Instance?.UpdateCardInteractivity(i);
    }

    private void TintBackground(int card)
    {
        if (card < 0 || card >= cardColors.Length || CanvasHelperManager.Instance?.GetBgColor() is not { } bg) return;
        var (r, g, b) = cardColors[card];
        bg.UpdateTargetColor(Zorvan.Engine.Color.FromBytes(r, g, b, (byte)(bg.GetCurrentColor().A * 255)));
    }

    /// <summary>Rewrites the library's season line from the card in view.</summary>
    public void UpdateSeason()
    {
        var lib = LibraryManager.Instance;
        if (lib is null) return;
        int season = !CanvasHelperManager.IsTabletLayout && lib.CurrentlyViewing is { } card ? card.season : 1;
        lib.SetSeasonText(CardText.Season(season));
    }

    /// <summary>
    /// Jumps to a card (on the tablet library, to the page that holds it) and, when asked, opens its
    /// info panel 0.05 s later.
    /// </summary>
    public void SnapToCard(int index, bool openCard)
    {
        var lib = LibraryManager.Instance;
        if (targetPoints.Count > 0)
        {
            int point = CarouselMath.PointOfCard(index, TabletLibrary, targetPoints.Count);
            if (point != targetIndex)
            {
                targetIndex = point;
                targetPos = targetPoints[point];
                scrollRect.Velocity = Vector2.Zero;
                scrollRect.NormalizedX = targetPos;
                PageChanged?.Invoke(targetIndex);
            }
            if (!CanvasHelperManager.IsTabletLayout) lib?.UpdateCardInteractivity(index);
            TintBackground(index);
        }
        if (openCard && lib is not null && index >= 0 && index < lib.cards.Count) StartRoutine(OpenAfter(lib.cards[index]));
    }

    private static IEnumerator OpenAfter(EscapeRoomCard card)
    {
        yield return new WaitForSeconds(0.05f);
        card.OpenCloseInfoPanel();
    }
}
