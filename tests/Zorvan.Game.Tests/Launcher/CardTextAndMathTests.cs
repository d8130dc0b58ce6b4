/*
 * Checks the launcher's pure helpers without an engine: CardText, which turns numbers into the
 * words on a card, and CarouselMath, which works out snap points, pages, swipes, card scaling and
 * row padding. Both are called directly with plain values, so the expected results sit mostly at
 * edges such as zero totals, single cards and rounding limits.
 */
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class CardTextAndMathTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in
    /// KB and its 1023.999 prints as 1024.00.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.00 GB")]
    public void FileSizesUsePowersOf1024(long bytes, string expected) => Assert.Equal(expected, CardText.FormatFileSize(bytes));

    /// <summary>
    /// A total of zero gives 0 percent, even with progress of 50, instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0f)]
    [InlineData(50L, 0L, 0f)]
    [InlineData(42L, 100L, 42f)]
    [InlineData(1L, 1L, 100f)]
    public void ProgressWithNoTotalIsZeroPercent(long progress, long total, float percent)
        => Assert.Equal(percent, CardText.Percent(progress, total));

    [Fact]
    public void PlayTimeAndDifficultyTexts()
    {
        Assert.Equal("1 Hour", CardText.GameTime(1f));
        Assert.Equal("2 Hours", CardText.GameTime(2f));
        // Half an hour and a negative time give null rather than a text, so callers must expect
        // null.
        Assert.Null(CardText.GameTime(0.5f));
        Assert.Null(CardText.GameTime(-1f));
        Assert.Equal("1 Hour", CardText.PopUpGameTime(1f));
        Assert.Equal("1.5 Hours", CardText.PopUpGameTime(1.5f));
        Assert.Equal("Easy", CardText.Difficulty("Easy"));
        // The match is case sensitive, and whatever is tested other than exactly "Easy" reads as
        // "Difficult".
        Assert.Equal("Difficult", CardText.Difficulty("easy"));
        Assert.Equal("Difficult", CardText.Difficulty("Hard"));
        Assert.Equal("42% Complete", CardText.ProgressText(42.4f));
    }

    [Fact]
    public void SnapPointsForOneFourAndSevenCards()
    {
        Assert.Equal(new[] { 0f }, CarouselMath.SnapPoints(1));
        // Points are spaced 1 / (n - 1) apart, so four cards give 0, 1/3, 2/3 and 1. One card
        // would divide by zero and gets the single point 0.
        var four = CarouselMath.SnapPoints(4);
        Assert.Equal(4, four.Count);
        Assert.Equal(0f, four[0]);
        Assert.Equal(1f / 3f, four[1], 4);
        Assert.Equal(2f / 3f, four[2], 4);
        Assert.Equal(1f, four[3], 4);
        // Adding up a rounded step could lose or gain the last point, so the count is checked for
        // 2 to 39 cards.
        for (int n = 2; n < 40; n++) Assert.Equal(n, CarouselMath.SnapPoints(n).Count);
        // A tablet page holds three cards, and a part-filled page counts: 7 cards need 3 pages.
        Assert.Equal(3, CarouselMath.PointCount(7, tabletLibrary: true));
        Assert.Equal(1, CarouselMath.PointCount(3, tabletLibrary: true));
        Assert.Equal(7, CarouselMath.PointCount(7, tabletLibrary: false));
    }

    /// <summary>
    /// On a tablet the index is divided by three and held to the last point: card 9 would be page
    /// 3, but with 3 points it becomes 2. Elsewhere the index is the point.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3, 0)]
    [InlineData(2, true, 3, 0)]
    [InlineData(3, true, 3, 1)]
    [InlineData(6, true, 3, 2)]
    [InlineData(9, true, 3, 2)]
    [InlineData(2, false, 3, 2)]
    public void TabletCarouselTurnsACardIndexIntoItsPage(int card, bool tablet, int points, int expected)
        => Assert.Equal(expected, CarouselMath.PointOfCard(card, tablet, points));

    [Fact]
    public void ReleaseAndSpringBack()
    {
        // The second argument is the distance a drag must reach; 399 of 400 springs back. A
        // positive drag goes to the previous card.
        Assert.Equal(CarouselMath.ReleaseKind.Previous, CarouselMath.Release(500, 400));
        Assert.Equal(CarouselMath.ReleaseKind.Next, CarouselMath.Release(-500, 400));
        Assert.Equal(CarouselMath.ReleaseKind.SpringBack, CarouselMath.Release(-399, 400));
        // Only the sign of the first value minus the second counts, not its size.
        Assert.Equal(1f, CarouselMath.WhipLash(0.5f, 0.2f));
        Assert.Equal(-1f, CarouselMath.WhipLash(0.2f, 0.5f));
        Assert.Equal(0f, CarouselMath.WhipLash(0.5f, 0.5f));
    }

    [Fact]
    public void CardScalingLeavesTheCentredCardUnshifted()
    {
        var (s, shift) = CarouselMath.CardScale(0f, 0.35f, 0.8f, 300f);
        Assert.Equal(0f, shift);
        Assert.True(s < 1f && s > 0.8f);
        var (edge, edgeShift) = CarouselMath.CardScale(1f, 0.35f, 0.8f, 300f);
        Assert.Equal(0.8f, edge, 4);
        Assert.True(edgeShift < 0f, "a card at the right edge is pulled towards the centre");
    }

    [Fact]
    public void LibraryRowPaddingAndSpacing()
    {
        Assert.Equal((140, 100f), CarouselMath.LibraryRow(1080, 800, tablet: false, cardBleed: 40));
        // The spare 281 halves to 140.5, and the padding is a whole number.
        Assert.Equal(140, CarouselMath.LibraryRow(1081, 800, tablet: false, cardBleed: 40).padding);
        // A tablet page of three 280-wide cards with 32 between them is centred in 987.
        Assert.Equal((41, 32f), CarouselMath.LibraryRow(987, 280, tablet: true, cardBleed: 40));
        // Three cards and two gaps take 3 × 280 + 2 × 32 = 904. In 987 that leaves 41.5 a side,
        // cut to 41; in 800 it would be negative, so the padding stops at 0.
        Assert.Equal(0, CarouselMath.LibraryRow(800, 280, tablet: true, cardBleed: 40).padding);
    }
}
