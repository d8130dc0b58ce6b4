/*
 * Tests the host's S3-style object store over HTTP, with hand-signed requests and with the
 * standard Amazon client. xUnit makes a new instance of the class for each test case and awaits
 * the start and disposal of its host around it, so stored objects do not carry over. Hand-made
 * uploads are built and signed by one helper whose optional arguments each spoil or change one
 * part. Refusals are checked by status and S3 error code, and where it matters by reading back to
 * see that nothing was stored.
 */
using System.Net;
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Zorvan.Services.Tests.Support;
using Zorvan.Wire;

namespace Zorvan.Services.Tests;

public sealed class ObjectStoreTests : IAsyncLifetime
{
    private TestHost host = null!;

    public async Task InitializeAsync() => host = await TestHost.StartAsync();
    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Resolving a key against the store's address also collapses dot segments, so the test about
    /// dots builds its addresses another way.
    /// </summary>
    private Uri Url(string key) => new(host.Settings.ObjectStoreUrl, key);

    /// <summary>
    /// Builds an upload that is valid by default; a wrong secret, access key, time or payload hash
    /// can be put in on its own. Signing comes last, once the address and headers are set, so a
    /// change made afterwards is not covered by the signature.
    /// </summary>
    private HttpRequestMessage SignedPut(string key, byte[] body, string? secret = null, string? access = null, DateTime? when = null,
        string? payloadHash = null, bool publicRead = true)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, Url(key)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new("text/plain");
        if (publicRead) request.Headers.TryAddWithoutValidation("x-amz-acl", "public-read");
        SigV4.SignRequest(request, payloadHash ?? SigV4.Sha256Hex(body), access ?? host.Settings.ObjectStoreAccessKey,
            secret ?? host.Settings.ObjectStoreSecretKey, host.Settings.ObjectStoreRegion, when ?? DateTime.UtcNow);
        return request;
    }

    /// <summary>
    /// An upload marked public-read can be fetched by anyone, while one without that mark answers
    /// 403 to an unsigned read. An empty body and a payload declared as unsigned are accepted too.
    /// </summary>
    [Fact]
    public async Task SignedPutIsAcceptedAndPublicObjectsReadWithoutSignature()
    {
        byte[] png = Encoding.UTF8.GetBytes("\u0089PNG fake picture");
        using (var put = await host.Http.SendAsync(SignedPut("Images/PlayerPic/a.png", png))) Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var get = await host.Http.GetAsync(Url("Images/PlayerPic/a.png")))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(png, await get.Content.ReadAsByteArrayAsync());
        }
        using (var empty = await host.Http.SendAsync(SignedPut("Images/PlayerPic/empty.png", []))) Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        using (var unsigned = await host.Http.SendAsync(SignedPut("Images/PlayerPic/u.png", png, payloadHash: SigV4.UnsignedPayload)))
            Assert.Equal(HttpStatusCode.OK, unsigned.StatusCode);
        // A private object needs a signature to be read.
        using (var put = await host.Http.SendAsync(SignedPut("private/p.bin", png, publicRead: false))) Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var anon = await host.Http.GetAsync(Url("private/p.bin"))) Assert.Equal(HttpStatusCode.Forbidden, anon.StatusCode);
        using (var missing = await host.Http.GetAsync(Url("Images/none.png"))) Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Seeded objects are public.
        using (var seeded = await host.Http.GetAsync(Url("Cinematics/Tovrane/intro.srt"))) Assert.Contains("Hello", await seeded.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each case has one thing wrong, so the error code shows which check refused it.
    /// </summary>
    [Fact]
    public async Task BadSignaturesStaleDatesUnknownKeysAndWrongPayloadsAreRefused()
    {
        byte[] body = Encoding.UTF8.GetBytes("hello");
        var cases = new (string Why, HttpRequestMessage Request, HttpStatusCode Status, string Code)[]
        {
            ("wrong secret", SignedPut("x/1.png", body, secret: "wrong"), HttpStatusCode.Forbidden, "SignatureDoesNotMatch"),
            ("unknown key", SignedPut("x/2.png", body, access: "AKNOBODY"), HttpStatusCode.Forbidden, "InvalidAccessKeyId"),
            ("stale date", SignedPut("x/3.png", body, when: DateTime.UtcNow.AddMinutes(-20)), HttpStatusCode.Forbidden, "RequestTimeTooSkewed"),
            ("payload does not match its hash", SignedPut("x/4.png", body, payloadHash: SigV4.Sha256Hex("other"u8)), HttpStatusCode.BadRequest, "XAmzContentSHA256Mismatch"),
            ("no signature", new HttpRequestMessage(HttpMethod.Put, Url("x/5.png")) { Content = new ByteArrayContent(body) }, HttpStatusCode.Forbidden, "AccessDenied"),
        };
        // A signed request whose key was changed after signing.
        var moved = SignedPut("x/6.png", body);
        // The signature was made for x/6.png but the request goes to x/7.png, so the two no longer
        // agree.
        moved.RequestUri = Url("x/7.png");
        cases = [.. cases, ("key changed after signing", moved, HttpStatusCode.Forbidden, "SignatureDoesNotMatch")];
        foreach (var (why, request, status, code) in cases)
        {
            using var reply = await host.Http.SendAsync(request);
            Assert.True(reply.StatusCode == status, $"{why}: {reply.StatusCode}");
            string xml = await reply.Content.ReadAsStringAsync();
            Assert.Contains("<Code>" + code + "</Code>", xml);
        }
        // Covers the target of each refused upload, and also x/6.png, the address that was signed
        // but never sent to.
        for (int i = 1; i <= 7; i++)
            using (var get = await host.Http.GetAsync(Url($"x/{i}.png"))) Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    [Fact]
    public async Task TheKeyIsReadFromThePathTheRouteMatchedAndDotSegmentsAreRefused()
    {
        // The router resolves "/x/../bucket/key" to the bucket; a key cut from the raw path at a fixed offset was "cket/key".
        string bucket = host.Settings.ObjectStoreBucket;
        // Without this option Uri would resolve the dots itself and the host would never see them.
        var raw = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
        byte[] body = Encoding.UTF8.GetBytes("dots");
        foreach (string path in new[] { $"x/../{bucket}/Images/dots.png", $"{bucket}/Images/./dots.png", $"{bucket}/Images/%2E%2E/dots.png" })
        {
            var put = SignedPut("unused", body);
            put.RequestUri = new Uri(host.Base + path, raw);
            // The helper signed for another address, so the request is signed again for the one it
            // will use. The 400 is then about the path and not about a bad signature.
            SigV4.SignRequest(put, SigV4.Sha256Hex(body), host.Settings.ObjectStoreAccessKey, host.Settings.ObjectStoreSecretKey, host.Settings.ObjectStoreRegion, DateTime.UtcNow);
            using (var reply = await host.Http.SendAsync(put))
            {
                Assert.True(reply.StatusCode == HttpStatusCode.BadRequest, $"{path}: {reply.StatusCode}");
                Assert.Contains("<Code>InvalidURI</Code>", await reply.Content.ReadAsStringAsync());
            }
            using var get = await host.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(host.Base + path, raw)));
            Assert.Equal(HttpStatusCode.BadRequest, get.StatusCode);
        }
        // These are places a misread key might have landed. Cutting the raw path at the bucket's
        // length plus two slashes spends six characters on "/x/../", which leaves the last four of
        // the bucket's name in front of the key.
        foreach (string key in new[] { bucket[(bucket.Length - 4)..] + "/Images/dots.png", "Images/dots.png", "dots.png" })
            using (var get = await host.Http.GetAsync(Url(key))) Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        // The seeded subtitles are reached by their own path only.
        using (var seeded = await host.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(host.Base + $"x/../{bucket}/Cinematics/Tovrane/intro.srt", raw))))
            Assert.Equal(HttpStatusCode.BadRequest, seeded.StatusCode);
    }

    /// <summary>
    /// Twelve uploads race for one key and any of them may win, but the content, its recorded
    /// SHA-256 and its ETag must all belong to the same upload. Later rounds repeat this over an
    /// object that already exists.
    /// </summary>
    [Fact]
    public async Task ConcurrentUploadsToOneKeyLeaveTheBytesOfTheUploadTheRecordDescribes()
    {
        const string key = "Images/PlayerPic/raced.png";
        for (int round = 0; round < 3; round++)
        {
            var bodies = Enumerable.Range(0, 12).Select(i =>
            {
                // Each body has its own length and seed: upload 3 of round 2 is 65,539 bytes from
                // seed 203. A mixture of two uploads would therefore match none of them.
                var b = new byte[64 * 1024 + i];
                new Random(round * 100 + i).NextBytes(b);
                return b;
            }).ToArray();
            var replies = await Task.WhenAll(bodies.Select(b => host.Http.SendAsync(SignedPut(key, b))));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            using var get = await host.Http.GetAsync(Url(key));
            byte[] got = await get.Content.ReadAsByteArrayAsync();
            Assert.Contains(bodies, b => b.AsSpan().SequenceEqual(got));
            Assert.Equal(SigV4.Sha256Hex(got), get.Headers.GetValues("x-amz-meta-sha256").Single());
            // The expected ETag is the MD5 of the bytes in lower-case hex, with the quotes as part
            // of the value.
            Assert.Equal("\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(got)) + "\"", get.Headers.ETag!.Tag);
        }
    }

    /// <summary>
    /// Path style keeps the bucket in the path; otherwise the client would put it in the host name,
    /// which does not work with a local address. The chunked flag also decides whether the client
    /// adds a request checksum of its own accord.
    /// </summary>
    private AmazonS3Client Sdk(bool chunked) => new(new BasicAWSCredentials(host.Settings.ObjectStoreAccessKey, host.Settings.ObjectStoreSecretKey),
        new AmazonS3Config
        {
            ServiceURL = host.Base.ToString(),
            ForcePathStyle = true,
            AuthenticationRegion = host.Settings.ObjectStoreRegion,
            UseHttp = true,
            RequestChecksumCalculation = chunked ? RequestChecksumCalculation.WHEN_SUPPORTED : RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

    /// <summary>
    /// Runs once with chunked upload encoding and once without, since the two send the body in
    /// different forms that must be stored as the same bytes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheStandardS3ClientPutsAndGetsObjects(bool chunked)
    {
        using var s3 = Sdk(chunked);
        string bucket = host.Settings.ObjectStoreBucket;
        byte[] data = new byte[200_000];
        new Random(7).NextBytes(data);
        var put = await s3.PutObjectAsync(new PutObjectRequest
        {
            BucketName = bucket, Key = "Images/PhotosToShare/sdk file.bin", InputStream = new MemoryStream(data),
            CannedACL = S3CannedACL.Private, UseChunkEncoding = chunked, ContentType = "application/octet-stream",
        });
        Assert.Equal(HttpStatusCode.OK, put.HttpStatusCode);

        using var got = await s3.GetObjectAsync(bucket, "Images/PhotosToShare/sdk file.bin");
        var copy = new MemoryStream();
        await got.ResponseStream.CopyToAsync(copy);
        Assert.Equal(data, copy.ToArray());
        var meta = await s3.GetObjectMetadataAsync(bucket, "Images/PhotosToShare/sdk file.bin");
        Assert.Equal(data.Length, meta.ContentLength);

        // The access key is known and only the secret is wrong. The client takes ErrorCode from
        // the host's XML reply, so this also shows that the standard client can read the error
        // format.
        var bad = new AmazonS3Client(new BasicAWSCredentials(host.Settings.ObjectStoreAccessKey, "not-the-secret"),
            new AmazonS3Config { ServiceURL = host.Base.ToString(), ForcePathStyle = true, AuthenticationRegion = host.Settings.ObjectStoreRegion, UseHttp = true });
        var e = await Assert.ThrowsAsync<AmazonS3Exception>(() => bad.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = "x.bin", ContentBody = "x" }));
        Assert.Equal("SignatureDoesNotMatch", e.ErrorCode);
    }
}
