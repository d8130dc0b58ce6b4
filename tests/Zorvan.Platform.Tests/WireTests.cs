/*
 * Pins the hashing and signing code to fixed inputs and outputs: the request hash, the conversion
 * to epoch milliseconds and the AWS Signature Version 4 steps. A change in field order, encoding
 * or rounding shows up as a different value.
 */
using Zorvan.Wire;

namespace Zorvan.Platform.Tests;

public sealed class WireTests
{
    [Fact]
    public void RequestHashIsSha512OfFieldsAndWordInUpperCaseHex()
    {
        Assert.Equal("2A3777A2F236F5602831DC0339DB4E97D7AEA155B22FC00446B19F98AC5343A5AED847F5160FF817C2555EF2AC5EA7C1265C687D7ED11E8BA8D3882EA7AC8C51",
            RequestHash.ForRequest("uid42", 1700000000000, "tok.en", "abcdefghi"));
        Assert.NotEqual(RequestHash.ForRequest("uid42", 1700000000000, "tok.en", "abcdefghi"), RequestHash.ForRequest("uid43", 1700000000000, "tok.en", "abcdefghi"));
        // The non-ASCII letter makes the digest depend on how text is turned into bytes.
        Assert.Equal("9e2ad28633f24451bd4f3c1cb20586a21a44c3aeedbdc01b9cc8fa72917ea7bd689c82b8bf1fef89b911cf8cc46fa2c1ccc10087b2094fd4d3350ecd88526a2c", RequestHash.Sha512Lower("é"));
    }

    /// <summary>
    /// A millisecond is 10,000 ticks, so 9,999 gives 0. The negative case, half a millisecond
    /// before the epoch, tells truncation from rounding down, which would give -1.
    /// </summary>
    [Theory]
    [InlineData(9_999, 0)]
    [InlineData(10_000, 1)]
    [InlineData(9_990_000, 999)]
    [InlineData(10_000_000, 1000)]
    [InlineData(-5_000, 0)]
    public void EpochMillisecondsTruncateTowardZero(long ticksAfterEpoch, long expected)
        => Assert.Equal(expected, RequestHash.EpochMilliseconds(DateTime.UnixEpoch.AddTicks(ticksAfterEpoch)));

    [Fact]
    public void SigV4MatchesThePublishedGetObjectExample()
    {
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Host", "examplebucket.s3.amazonaws.com"),
            new("Range", "bytes=0-9"),
            new("x-amz-content-sha256", SigV4.EmptyPayloadHash),
            new("x-amz-date", "20130524T000000Z"),
        };
        string canonical = SigV4.CanonicalRequest("GET", SigV4.CanonicalUri("/test.txt"), SigV4.CanonicalQuery(""), headers, SigV4.EmptyPayloadHash);
        string scope = SigV4.Scope("20130524", "us-east-1", "s3");
        // Date, region and service must be the same in the signing key and in the scope, or the
        // signature differs.
        string signature = SigV4.Signature(SigV4.SigningKey("wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY", "20130524", "us-east-1", "s3"),
            SigV4.StringToSign("20130524T000000Z", scope, canonical));
        Assert.Equal("f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41", signature);
    }

    /// <summary>
    /// An existing %20 stays as it is and does not become %2520, while a raw plus sign is escaped
    /// and a tilde is not.
    /// </summary>
    [Theory]
    [InlineData("/bucket/a b/é.png", "/bucket/a%20b/%C3%A9.png")]
    [InlineData("/bucket/a%20b", "/bucket/a%20b")]
    [InlineData("/bucket/x+y~z", "/bucket/x%2By~z")]
    public void CanonicalUriEncodesOnce(string raw, string expected) => Assert.Equal(expected, SigV4.CanonicalUri(raw));
}
