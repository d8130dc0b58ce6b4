/*
 * Uploads objects to one bucket and reads them back. UrlOf turns a key into an address, and SigV4
 * then signs the finished request with the stored keys, region and the clock's UTC time; GetAsync
 * alone skips signing. Uploads go through the base's SendAsync, while both GETs send for
 * themselves and return bytes, since SendAsync reads a body as text, which binary data would not
 * survive. A time-out comes back as status 0, but the caller's own cancellation is thrown.
 */
using System.Net.Http.Headers;
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>Signed PUT and plain GET of objects in the one bucket (AWS Signature Version 4, header form).</summary>
public sealed class ObjectStoreClient : ServiceClientBase
{
    private readonly Uri bucketUrl;
    private readonly string accessKey, secretKey, region;
    private readonly TimeProvider clock;

    /// <param name="bucketUrl">The bucket's base address, ending in "/" (path-style: host + "/" + bucket + "/").</param>
    public ObjectStoreClient(HttpClient http, Uri bucketUrl, string accessKey, string secretKey, string region, TimeProvider? clock = null) : base(http)
    {
        this.bucketUrl = bucketUrl;
        this.accessKey = accessKey;
        this.secretKey = secretKey;
        this.region = region;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Read at the start of each request and covers the reply's body too; a client from
    /// CreateHttpClient sets no limit of its own.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The object's public address.</summary>
    public Uri UrlOf(string key) => new(bucketUrl, string.Join('/', key.Split('/').Select(Uri.EscapeDataString)));

    /// <summary>Uploads bytes under a key; public-read makes the object's address readable by anyone.</summary>
    public async Task<ServiceResponse> PutObjectAsync(string key, byte[] body, string contentType = "application/octet-stream",
        bool publicRead = true, CancellationToken cancel = default)
    {
        // UrlOf escapes each part of the key but keeps its slashes: "a b/c.png" ends in
        // "a%20b/c.png". SendAsync disposes the request.
        var request = new HttpRequestMessage(HttpMethod.Put, UrlOf(key)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Content.Headers.ContentLength = body.Length;
        // Added before signing, because Signature Version 4 wants x-amz- headers covered by the
        // signature.
        if (publicRead) request.Headers.TryAddWithoutValidation("x-amz-acl", "public-read");
        // The hash is taken from the same array the content sends, so the bytes must not change
        // until the upload ends.
        SigV4.SignRequest(request, SigV4.Sha256Hex(body), accessKey, secretKey, region, clock.GetUtcNow().UtcDateTime);
        return await SendAsync(request, Timeout, cancel);
    }

    /// <summary>GET of any address (a public object needs no signature), as bytes.</summary>
    public async Task<(int StatusCode, byte[]? Body, string? Message)> GetAsync(Uri url, CancellationToken cancel = default)
    {
        // Fires on the caller's cancellation or the time-out; the catch filter below tells them
        // apart by looking at the caller's token alone.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var reply = await Http.GetAsync(url, cts.Token);
            var bytes = await reply.Content.ReadAsByteArrayAsync(cts.Token);
            // An error reply keeps its status and reason but loses its body, so a 404 gives a null
            // Body.
            return ((int)reply.StatusCode, reply.IsSuccessStatusCode ? bytes : null, reply.ReasonPhrase);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (0, null, "Request timed out"); }
        catch (HttpRequestException e) { return (0, null, e.Message); }
    }

    /// <summary>A signed GET of a key (for objects that are not public).</summary>
    public async Task<(int StatusCode, byte[]? Body, string? Message)> GetObjectSignedAsync(string key, CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, UrlOf(key));
        // A GET carries no body, so the empty payload's hash is signed.
        SigV4.SignRequest(request, SigV4.EmptyPayloadHash, accessKey, secretKey, region, clock.GetUtcNow().UtcDateTime);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var reply = await Http.SendAsync(request, cts.Token);
            var bytes = await reply.Content.ReadAsByteArrayAsync(cts.Token);
            return ((int)reply.StatusCode, reply.IsSuccessStatusCode ? bytes : null, reply.ReasonPhrase);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (0, null, "Request timed out"); }
        catch (HttpRequestException e) { return (0, null, e.Message); }
        finally { request.Dispose(); }
    }
}
