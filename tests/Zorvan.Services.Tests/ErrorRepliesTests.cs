/*
 * Checks what a client and the log see when a request fails for lack of room: a full disk must
 * give 507 and an oversized body 413. Each test starts its own host with a `Lines` sink as the
 * log, sends the same failing request several times, then reads the sink. The replies must carry
 * JSON errors, while the whole run may leave just one matching log line.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Services.Tests;

public sealed class ErrorRepliesTests
{
    /// <summary>
    /// The host may log from its request threads while the test reads, so both members lock the
    /// list, and `All` hands out a copy that can be enumerated without the lock.
    /// </summary>
    private sealed class Lines
    {
        private readonly List<string> lines = new();
        public void Add(string line) { lock (lines) lines.Add(line); }
        public string[] All { get { lock (lines) return lines.ToArray(); } }
    }

    [Fact]
    public async Task AFullDiskIsA507WithAnErrorAndOneLogLine()
    {
        // Writes to /dev/full fail as on a full disk.
        Assert.True(File.Exists("/dev/full"), "this test needs /dev/full to stand for a full disk");
        string data = TestHost.NewFolder("full");
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        // The link is in place before the host starts, so the server's appends to the event file
        // land on the full device.
        File.CreateSymbolicLink(Path.Combine(data, "analytics", "events.jsonl"), "/dev/full");
        var log = new Lines();
        await using var host = await TestHost.StartAsync(data: data, log: log.Add);
        var u = await host.SignUpAsync();
        for (int i = 0; i < 4; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent("""{"name":"x"}""", Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + u.Token);
            using var reply = await host.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.InsufficientStorage, reply.StatusCode);
            Assert.Contains("disk is full", JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
        // Four failures, one line: a repeated fault must not flood the log.
        Assert.Single(log.All, l => l.Contains("disk is full"));
        // "   at " is how .NET stack trace frames begin, and "nhandled" matches the word with
        // either a capital or a small first letter.
        Assert.DoesNotContain(log.All, l => l.Contains("   at ") || l.Contains("nhandled"));
    }

    [Fact]
    public async Task ABodyOverTheServersLimitIsA413WithAnErrorAndOneLogLine()
    {
        var log = new Lines();
        await using var host = await TestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Limits:ObjectMaxBytes"] = "1024", ["Limits:DatabaseMaxBodyBytes"] = "1024",
        }, log: log.Add);
        for (int i = 0; i < 3; i++)
        {
            // `3 << 20` is 3,145,728 characters, far above the 1024 set for both limits.
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/token")
            {
                Content = new StringContent("grant_type=refresh_token&refresh_token=" + new string('a', 3 << 20), Encoding.ASCII, "application/x-www-form-urlencoded"),
            };
            // The server answers before the body is sent, so the client never writes into a closed connection.
            request.Headers.ExpectContinue = true;
            using var reply = await host.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
            // Here `error` is an object with a numeric `code`, whereas the analytics reply has a
            // plain string there.
            Assert.Equal(413, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetProperty("code").GetInt32());
        }
        Assert.Single(log.All, l => l.Contains("larger than the server takes"));
        Assert.DoesNotContain(log.All, l => l.Contains("   at ") || l.Contains("nhandled"));
    }
}
