/*
 * Posts batches of analytics events to a running test host and then reads the files it wrote. One
 * test fills the log until it rotates, the other uses up a user's allowance of requests. PostAsync
 * sends a batch and checks the form of a 429 answer; Batch labels events so they can be found
 * again on disk.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Services.Tests;

public sealed class AnalyticsTests
{
    private static async Task<HttpStatusCode> PostAsync(TestHost host, TestHost.User user, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + user.Token);
        using var reply = await host.Http.SendAsync(request);
        // Checked here so that a refusal met by either test must carry Retry-After and the error
        // text.
        if (reply.StatusCode == HttpStatusCode.TooManyRequests)
        {
            Assert.NotNull(reply.Headers.RetryAfter);
            Assert.Equal("Too many events.", JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
        return reply.StatusCode;
    }

    /// <summary>
    /// The label seq-i names batch and event. The 200-letter padding makes 40 batches of 3 exceed
    /// 24,000 bytes, far more than the three files of 4096 bytes can hold.
    /// </summary>
    private static string Batch(int n, int seq) => JsonSerializer.Serialize(Enumerable.Range(0, n).Select(i => new
    {
        name = "tvx_step", parameters = new Dictionary<string, string> { ["seq"] = $"{seq}-{i}", ["pad"] = new string('p', 200) },
    }));

    [Fact]
    public async Task TheFileIsRotatedAtItsLimitKeepingSoManyOlderFiles()
    {
        // The burst of 1000 keeps the rate limit away from the 40 posts.
        await using var host = await TestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Analytics:MaxFileBytes"] = "4096", ["Analytics:KeepFiles"] = "2", ["Limits:AnalyticsBurst"] = "1000",
        });
        var u = await host.SignUpAsync();
        for (int seq = 0; seq < 40; seq++) Assert.Equal(HttpStatusCode.NoContent, await PostAsync(host, u, Batch(3, seq)));

        string folder = Path.Combine(host.DataFolder, "analytics");
        // The current file and two older ones remain; a missing or extra file would fail the
        // comparison.
        Assert.Equal(["events.jsonl", "events.jsonl.1", "events.jsonl.2"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        var newest = File.ReadAllLines(Path.Combine(folder, "events.jsonl"));
        // The last event of the last batch must end the current file, so rotation has not lost or
        // misplaced the newest data.
        Assert.Contains("39-2", newest[^1]);
        Assert.All(newest, line => Assert.Equal(u.Id, JsonDocument.Parse(line).RootElement.GetProperty("user").GetString()));
    }

    [Fact]
    public async Task EventsPastTheRateLimitAnswer429ForThatUserOnly()
    {
        // Three requests are allowed at once and one more comes back per minute, so of five quick
        // posts the last two are refused.
        await using var host = await TestHost.StartAsync(new Dictionary<string, string?> { ["Limits:AnalyticsBurst"] = "3", ["Limits:AnalyticsPerMinute"] = "1" });
        var u = await host.SignUpAsync();
        var other = await host.SignUpAsync();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) statuses.Add(await PostAsync(host, u, Batch(1, i)));
        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.NoContent, await PostAsync(host, other, Batch(1, 0)));
        // Three accepted events of the first user and one of the other: refused batches leave no
        // line behind.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(host.DataFolder, "analytics", "events.jsonl")).Length);
    }
}
