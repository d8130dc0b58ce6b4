/*
 * Exercises APIManager.SendRequest against a fake backend, from the request that goes out to the
 * record or failure that comes back. Send sets the canned reply and awaits the call inside the
 * test game; the tests then read the returned record, the requests the backend kept, the log, or
 * the last failure through GetException. That failure stays set between requests, so the order of
 * calls within a test matters. The hash and timestamp helpers are checked here as well.
 */
using System.Net;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class RequestTests : IDisposable
{
    private readonly FakeBackend backend = new();
    private readonly TestGame game;

    /// <summary>
    /// The game is built here because a field initializer cannot refer to another instance field,
    /// and it needs the backend.
    /// </summary>
    public RequestTests() => game = new TestGame(backend);
    public void Dispose() => game.Dispose();

    /// <summary>
    /// The reply is read into public fields, not properties. JSON members without a matching field,
    /// such as "extra" below, are ignored.
    /// </summary>
    public sealed class Reply { public bool isSuccess; public string? statusText; }

    [Fact]
    public void HashIsSha512OfInputAndWordInUpperCaseHex()
    {
        // SHA-512("abc"), the standard test vector.
        Assert.Equal("DDAF35A193617ABACC417349AE20413112E6FA4E89A97EA20A9EEEE64B55D39A2192992A274FC1A836BA3C23A3FEEBBD454D4423643CE80E2A9AC94FA54CA49F",
            APIManager.GetHashedString("ab", "c"));
        var a = APIManager.GetHashedString("user1" + "1700000000000" + "tok", "secretwrd");
        Assert.Equal(a, APIManager.GetHashedString("user1" + "1700000000000" + "tok", "secretwrd"));
        Assert.NotEqual(a, APIManager.GetHashedString("user1" + "1700000000001" + "tok", "secretwrd"));
        Assert.Matches("^[0-9A-F]{128}$", a);
    }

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
        var utc = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(APIManager.GetEpochTimestamp(utc), APIManager.GetEpochTimestamp(utc.ToLocalTime()));
    }

    /// <summary>
    /// Replaces the backend's answer for every later request too, until the next call sets another.
    /// The message is built inside the lambda, so each request gets a fresh one with unread
    /// content.
    /// </summary>
    private Reply? Send(string replyText, HttpStatusCode status = HttpStatusCode.OK, string? raw = "{}", Dictionary<string, string>? headers = null)
    {
        backend.Override = (_, _) => new HttpResponseMessage(status) { Content = new StringContent(replyText) };
        return game.Await(() => APIManager.SendRequest<Reply>("http://fake.test/fn", HttpMethod.Post, raw, headers, null));
    }

    [Fact]
    public void RepliesBecomeRecordsWhateverTheStatus()
    {
        // A 403 with a JSON body is an ordinary reply: the refusal is in isSuccess and no failure
        // is recorded, so a caller has to look at the record.
        var r = Send("{\"isSuccess\":false,\"statusText\":\"refused\",\"extra\":1}", HttpStatusCode.Forbidden);
        Assert.NotNull(r);
        Assert.False(r!.isSuccess);
        Assert.Equal("refused", r.statusText);
        Assert.Null(game.Run(APIManager.GetException));
    }

    [Fact]
    public void NullReplyIsNoRecordAndNotAFailureButTextIsOne()
    {
        // The order counts. "null" and the array are valid JSON that holds no record, so they give
        // null and record nothing, which can be seen only while no failure is set. The HTML page
        // is not JSON, and its whole text becomes the failure's message.
        Assert.Null(Send("null"));
        Assert.Null(game.Run(APIManager.GetException));
        Assert.Null(Send("[1,2]"));
        Assert.Null(game.Run(APIManager.GetException));
        Assert.Null(Send("<html>bad gateway</html>", HttpStatusCode.BadGateway));
        Assert.Equal("<html>bad gateway</html>", game.Run(APIManager.GetException)!.Message);
        // A later success leaves the last failure in place.
        Assert.NotNull(Send("{\"isSuccess\":true}"));
        Assert.Equal("<html>bad gateway</html>", game.Run(APIManager.GetException)!.Message);
    }

    [Fact]
    public void HeadersAndBodyAreSentAsGiven()
    {
        // HttpClient keeps the two headers in different places: Authorization on the request,
        // Content-Type on its content. SendRequest has to sort them, as the request's own header
        // collection rejects a content header.
        Send("{}", raw: "{\"a\":1}", headers: new() { ["Authorization"] = "Bearer t", ["Content-Type"] = "application/json" });
        backend.Requests.TryPeek(out var req);
        Assert.Equal("Bearer t", req!.Headers.Authorization!.ToString());
        Assert.Equal("application/json", req.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("{\"a\":1}", backend.Bodies.First());
        // An empty body text means no content at all, not content of length zero.
        Send("{}", raw: "");
        Assert.Null(backend.Requests.Last().Content);
    }

    [Fact]
    public void TransportFailureIsRecordedAndLoggedInThreeLines()
    {
        // Offline, no reply ever arrives, so the failure's message comes from the transport and
        // not from a body.
        backend.Online = false;
        Assert.Null(game.Await(() => APIManager.SendRequest<Reply>("http://fake.test/fn", HttpMethod.Post, "{}", null, null)));
        Assert.Contains("Connection refused", game.Run(APIManager.GetException)!.Message);
        // The three lines must directly follow one another, hence the fixed offsets from the
        // first.
        int i = game.IndexOfLog("Status Code: ");
        Assert.True(i >= 0);
        Assert.StartsWith("Message: ", game.LogLines[i + 1]);
        Assert.StartsWith("Content: ", game.LogLines[i + 2]);
    }
}
