namespace Zorvan.Game.Launcher;

/// <summary>The snapping carousel's arithmetic, apart from the scroll view it drives.</summary>
public static class CarouselMath
{
    public const int CardsPerTabletPage = 3;

    /// <summary>How many snap points a row of <paramref name="cards"/> gets: pages of three on the tablet library.</summary>
    public static int PointCount(int cards, bool tabletLibrary) => tabletLibrary ? (cards + 2) / CardsPerTabletPage : cards;

    /// <summary>Snap points as horizontal normalised positions: 0, then steps of 1/(n−1) while below 1.</summary>
    public static List<float> SnapPoints(int n)
    {
        var points = new List<float>();
        if (n <= 0) return points;
        points.Add(0f);
        if (n == 1) return points;
        float spacing = 1f / (n - 1);
        float sum = 0f;
        // Summing in single precision may leave the last point a hair under 1; cap the count so
        // a rounding step never adds a point too many.
        while (sum < 1f && points.Count < n)
        {
            sum += spacing;
            points.Add(sum);
        }
        return points;
    }

    /// <summary>The snap point that shows card <paramref name="cardIndex"/>: its page on the tablet library.</summary>
    public static int PointOfCard(int cardIndex, bool tabletLibrary, int pointCount)
    {
        int p = tabletLibrary ? cardIndex / CardsPerTabletPage : cardIndex;
        return Math.Clamp(p, 0, Math.Max(0, pointCount - 1));
    }

    public enum ReleaseKind { Previous, Next, SpringBack }

    /// <summary>What a release does: a flick faster than the threshold moves one point, else the view springs back.</summary>
    public static ReleaseKind Release(float velocityX, float threshold)
        => velocityX > threshold ? ReleaseKind.Previous : velocityX < -threshold ? ReleaseKind.Next : ReleaseKind.SpringBack;

    /// <summary>Spring-back velocity factor: the sign of the distance to the target when it is under one, else the distance.</summary>
    public static float WhipLash(float targetPos, float currentPos)
    {
        float d = targetPos - currentPos;
        if (d > -1f && d < 0f) return -1f;
        if (d > 0f && d < 1f) return 1f;
        return d;
    }

    /// <summary>Scale of a card at normalised screen offset u (−1 left edge, 0 centre, 1 right edge).</summary>
    public static (float scale, float shiftX) CardScale(float u, float deltaScaleMod, float edgeScale, float width)
    {
        float m = 1f - deltaScaleMod * (1f - Math.Abs(u));
        float t = Math.Clamp(m, 0f, 1f);
        float s = 1f + t * (edgeScale - 1f);
        float shift = Math.Sign(u) * t * width * -0.5f * (1f - s);
        return (s, shift);
    }

    /// <summary>
    /// Row padding and spacing. On phones one card sits centred with its neighbours peeking in; on
    /// tablets a page of three cards is centred, as a single centred card would push the other two
    /// of its page off the screen.
    /// </summary>
    public static (int padding, float spacing) LibraryRow(float carouselWidth, float firstCardWidth, bool tablet, int cardBleed)
    {
        if (tablet)
        {
            const float spacing = 32f;
            float page = CardsPerTabletPage * firstCardWidth + (CardsPerTabletPage - 1) * spacing;
            return (Math.Max(0, (int)((carouselWidth - page) * 0.5f)), spacing);
        }
        int pad = (int)(carouselWidth * 0.5f - firstCardWidth * 0.5f);
        return (pad, pad - cardBleed);
    }
}
