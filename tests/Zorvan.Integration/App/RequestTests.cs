/*
 * Checks how APIManager.SendRequest turns HTTP replies into typed records and when it stores a
 * failure for GetException. Send scripts one reply through the network tap and then makes a real
 * call against it. The stored failure outlives later calls, so the order of calls within a test
 * matters.
 */
using System.Net;
using Zorvan.Game;

using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class RequestTests : ClientTest
{
    private string Fn => world.Url + "/fn";

    public sealed class Reply { public bool isSuccess; public string? statusText; }

    private Reply? Send(string replyText, HttpStatusCode status = HttpStatusCode.OK, string? raw = "{}", Dictionary<string, string>? headers = null)
    {
        // The intercept answers whatever request comes and stays in place after the call, until
        // the next Send replaces it.
        game.Network.Intercept = _ => NetworkTap.Reply(status, replyText);
        return game.Await(() => APIManager.SendRequest<Reply>(Fn, HttpMethod.Post, raw, headers, null));
    }

    [Fact]
    public void RepliesBecomeRecordsWhateverTheStatus()
    {
        // The 403 status does not stop the body from being parsed, and the unknown field "extra"
        // is ignored.
        var r = Send("{\"isSuccess\":false,\"statusText\":\"refused\",\"extra\":1}", HttpStatusCode.Forbidden);
        Assert.NotNull(r);
        Assert.False(r!.isSuccess);
        Assert.Equal("refused", r.statusText);
        Assert.Null(game.Run(APIManager.GetException));
    }

    [Fact]
    public void NullReplyIsNoRecordAndNotAFailureButTextIsOne()
    {
        // The cases that must record no failure come first, because once the HTML reply has stored
        // its text nothing here clears it again. An array is valid JSON of the wrong shape and
        // counts like "null": no record, no failure.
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
        Send("{}", raw: "{\"a\":1}", headers: new() { ["Authorization"] = "Bearer t", ["Content-Type"] = "application/json" });
        var req = game.Network.Requests.Last(r => r.Uri.AbsolutePath == "/fn");
        Assert.Equal("Bearer t", req.Authorization);
        Assert.Equal("application/json", req.ContentType);
        Assert.Equal("{\"a\":1}", req.Body);
        // An empty string means no body at all, so the tap sees null instead of an empty text.
        Send("{}", raw: "");
        Assert.Null(game.Network.Requests.Last(r => r.Uri.AbsolutePath == "/fn").Body);
    }

    [Fact]
    public void TransportFailureIsRecordedAndLoggedInThreeLines()
    {
        // Send is bypassed here because its scripted reply would stand in for the connection that
        // is meant to fail.
        game.Network.Offline = true;
        Assert.Null(game.Await(() => APIManager.SendRequest<Reply>(Fn, HttpMethod.Post, "{}", null, null)));
        Assert.Contains("Connection refused", game.Run(APIManager.GetException)!.Message);
        int i = game.IndexOfLog("Status Code: ");
        Assert.True(i >= 0);
        Assert.StartsWith("Message: ", game.LogLines[i + 1]);
        Assert.StartsWith("Content: ", game.LogLines[i + 2]);
    }
}
