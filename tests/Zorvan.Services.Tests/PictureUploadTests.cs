/*
 * Exercises picture upload grants, the object store's write rules and the scheduling function over
 * HTTP against a running host. xUnit builds a new instance of the class for each test and awaits
 * InitializeAsync before it and DisposeAsync after it, so used grants, stored files and spent rate
 * limits do not leak between tests. In the picture test, GrantAsync asks as a signed-in player for
 * a pair of URLs, PutAsync sends bytes to the first, and a plain GET reads them back from the
 * second. The scheduling test builds its own requests, because it needs the bearer and the body to
 * differ.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.Services.Tests.Support;
using Zorvan.Wire;

namespace Zorvan.Services.Tests;

/// <summary>Player pictures through upload grants (no keys on the device), and the schedule function's own limits.</summary>
public sealed class PictureUploadTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs; the null! only quiets the compiler until
    /// then.
    /// </summary>
    private TestHost host = null!;

    /// <summary>
    /// The limits are set low so that tests reach them with little traffic: 4096 bytes refuses a
    /// body of about 5 KB, and a burst of 2 refuses the third schedule call.
    /// </summary>
    public async Task InitializeAsync() => host = await TestHost.StartAsync(new Dictionary<string, string?>
    {
        ["ObjectStore:PictureMaxBytes"] = "4096", ["Limits:ScheduleBurst"] = "2", ["Limits:SchedulesPerHour"] = "1",
    });
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Twelve bytes the store takes as a PNG. The accepted upload and the read back compare against
    /// this same array, and the oversized case extends it.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

    /// <summary>
    /// A null bearer sends no Authorization header. On a refusal both URLs are empty strings, so
    /// check the status before using them.
    /// </summary>
    private async Task<(HttpStatusCode status, string uploadUrl, string publicUrl)> GrantAsync(string? bearer)
    {
        using var ask = new HttpRequestMessage(HttpMethod.Post, "playerPictureUpload") { Content = new StringContent("{}") };
        if (bearer is not null) ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var reply = await host.Http.SendAsync(ask);
        if (!reply.IsSuccessStatusCode) return (reply.StatusCode, "", "");
        var node = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return (reply.StatusCode, (string)node["uploadUrl"]!, (string)node["publicUrl"]!);
    }

    /// <summary>
    /// Sends no bearer: whatever right the caller has must be in the URL itself. The content type
    /// is a parameter because the grant is tied to it.
    /// </summary>
    private async Task<HttpStatusCode> PutAsync(string url, byte[] body, string type = "image/png")
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(body) };
        put.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
        using var reply = await host.Http.SendAsync(put);
        return reply.StatusCode;
    }

    [Fact]
    public async Task A_grant_stores_one_png_once_and_nothing_else()
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await GrantAsync(null)).status);
        var user = await host.SignUpAsync();
        var (status, upload, pub) = await GrantAsync(user.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches(@"/Images/PlayerPic/[0-9a-f\-]{36}\.png$", pub);
        // The upload URL is handed to the player's device, so the signing secret must not appear
        // in it.
        Assert.DoesNotContain(host.Settings.ObjectStoreSecretKey, upload);

        // The path of the public URL also occurs in the upload URL, which lets the first case swap
        // one key for another by text replacement: a name ending in ".png" then ends in "0.png"
        // while the signature stays as it was.
        var key = new Uri(pub).AbsolutePath;
        // Order matters. The five refused attempts come first and must leave the grant unused,
        // since "accepted" then succeeds with the same URL and "used again" fails because of it.
        // The large body starts with the valid PNG bytes and is 12 + 5000 = 5012 long, over the
        // limit of 4096, so its size is the reason for refusal. Breaking the signed terms gives
        // 403, bad content gives 400.
        var cases = new (string Why, string Url, byte[] Body, string Type, HttpStatusCode Expect)[]
        {
            ("another key under the same signature", upload.Replace(key, key.Replace(".png", "0.png")), Png, "image/png", HttpStatusCode.Forbidden),
            ("another content type", upload, Png, "image/jpeg", HttpStatusCode.Forbidden),
            ("too large", upload, Png.Concat(new byte[5000]).ToArray(), "image/png", HttpStatusCode.BadRequest),
            ("not a PNG", upload, "GIF89a.........."u8.ToArray(), "image/png", HttpStatusCode.BadRequest),
            ("a tampered expiry", upload.Replace("X-Amz-Expires=300", "X-Amz-Expires=9000"), Png, "image/png", HttpStatusCode.Forbidden),
            ("accepted", upload, Png, "image/png", HttpStatusCode.OK),
            ("used again", upload, Png, "image/png", HttpStatusCode.Forbidden),
        };
        // Awaited one by one to keep that order; the text names the case that failed.
        foreach (var (why, url, body, type, expect) in cases) Assert.True(expect == await PutAsync(url, body, type), why);

        using var got = await host.Http.GetAsync(pub);
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        Assert.Equal(Png, await got.Content.ReadAsByteArrayAsync());

        // Past its lifetime a grant is refused.
        var (_, late, _) = await GrantAsync(user.Token);
        // The grant is signed for 300 seconds and this moves the host's clock by 360. A fresh
        // grant is used, so the refusal cannot come from an earlier upload.
        host.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.Forbidden, await PutAsync(late, Png));
    }

    [Fact]
    public async Task Only_player_pictures_are_uploaded_for_anyone_to_read()
    {
        // Signed with the host's own keys, so the refusal is about asking for public read on a key
        // outside the player pictures, not about missing credentials. The ACL header is added
        // before signing because Signature Version 4 covers x-amz- headers.
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(host.Settings.ObjectStoreUrl, "Images/PhotosToShare/p.png")) { Content = new ByteArrayContent(Png) };
        put.Headers.TryAddWithoutValidation("x-amz-acl", "public-read");
        SigV4.SignRequest(put, SigV4.Sha256Hex(Png), host.Settings.ObjectStoreAccessKey, host.Settings.ObjectStoreSecretKey, host.Settings.ObjectStoreRegion, DateTime.UtcNow);
        using var reply = await host.Http.SendAsync(put);
        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
    }

    [Fact]
    public async Task Scheduling_is_signed_in_by_the_bearer_alone_and_limited_per_player()
    {
        var a = await host.SignUpAsync();
        long date = TestHost.Now() + 86_400_000;
        // Token is left empty while the hash is still made from the real token, so the bearer
        // header added in Send is what signs the player in.
        string Body(string emails) => JsonSerializer.Serialize(new ScheduleRequest
        {
            Uid = a.Id, GameId = "012", Date = date, HostEmail = "host@example.com", HostNickname = "Host", Emails = emails,
            Token = "", HashedString = RequestHash.ForRequest(a.Id, date, a.Token, host.Settings.FunctionsSharedWord), HostDate = "",
        });
        async Task<(HttpStatusCode, string)> Send(string emails)
        {
            using var r = new HttpRequestMessage(HttpMethod.Post, "reserveEscapeGame") { Content = new StringContent(Body(emails)) };
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
            using var reply = await host.Http.SendAsync(r);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }
        // One address over the limit of 5. The refused call still counts toward the burst of 2,
        // which is why the third call below gets 429 after just one accepted schedule.
        var (six, sixText) = await Send("""["1@x.com","2@x.com","3@x.com","4@x.com","5@x.com","6@x.com"]""");
        Assert.Equal(HttpStatusCode.BadRequest, six);
        Assert.Contains("At most 5", sixText);
        var (ok, okText) = await Send("""["1@x.com","2@x.com","3@x.com","4@x.com","5@x.com"]""");
        Assert.True(ok == HttpStatusCode.OK, okText);
        // The burst of two is used up: the third in a row waits.
        var (limited, _) = await Send("""["1@x.com"]""");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited);
        // Checked last, so the log covers the invalid, the accepted and the limited request: mail
        // addresses must not be written in any of these cases.
        Assert.DoesNotContain(host.LogLines, l => l.Contains("host@example.com") || l.Contains("1@x.com"));
    }
}
