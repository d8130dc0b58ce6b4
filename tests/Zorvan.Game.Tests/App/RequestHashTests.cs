/*
 * Checks the two pure helpers that requests are signed with: the hash over an input and a word,
 * and the timestamp in milliseconds. Both are static and are called directly, with no engine or
 * backend.
 */
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class RequestHashTests
{
    [Fact]
    public void HashIsSha512OfInputAndWordInUpperCaseHex()
    {
        // SHA-512("abc"), the standard test vector.
        Assert.Equal("DDAF35A193617ABACC417349AE20413112E6FA4E89A97EA20A9EEEE64B55D39A2192992A274FC1A836BA3C23A3FEEBBD454D4423643CE80E2A9AC94FA54CA49F",
            APIManager.GetHashedString("ab", "c"));
        var a = APIManager.GetHashedString("user1" + "1700000000000" + "tok", "secretwrd");
        Assert.Equal(a, APIManager.GetHashedString("user1" + "1700000000000" + "tok", "secretwrd"));
        // One digit of the timestamp differs, which must be enough to change the hash.
        Assert.NotEqual(a, APIManager.GetHashedString("user1" + "1700000000001" + "tok", "secretwrd"));
        Assert.Matches("^[0-9A-F]{128}$", a);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 0.9999 ms gives 0, and .1234567 s gives 123 ms.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000Z", 0L)]
    [InlineData("1970-01-01T00:00:00.0009999Z", 0L)]
    [InlineData("1970-01-01T00:00:00.9990000Z", 999L)]
    [InlineData("1970-01-01T00:00:01.0000000Z", 1000L)]
    [InlineData("2022-03-04T19:05:00.1234567Z", 1646420700123L)]
    public void EpochTimestampTruncatesToWholeMilliseconds(string utc, long expected)
        => Assert.Equal(expected, APIManager.GetEpochTimestamp(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal)));

    [Fact]
    public void EpochTimestampConvertsLocalTimes()
    {
        // ToLocalTime shifts the clock and marks the value as local. Ignoring that mark would put
        // the result off by the zone's offset.
        var utc = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(APIManager.GetEpochTimestamp(utc), APIManager.GetEpochTimestamp(utc.ToLocalTime()));
    }
}
