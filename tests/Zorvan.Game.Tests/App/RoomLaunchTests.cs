/*
 * Checks that the loading percentage is cut, not rounded: 0.999 shows 99%. LoadingBar runs inside
 * a test engine and leaves its text in percentageText.
 */
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Game.Tests.App;

public sealed class RoomLaunchPartsTests
{
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.37f, "37%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void The_percentage_drops_the_fraction(float fraction, string text)
    {
        using var e = new TestEngine();
        var h = e.Add<AddressablesLoadingHandler>("h");
        e.Run(() => h.LoadingBar(fraction));
        Assert.Equal(text, h.percentageText);
    }
}
