/*
 * Serves object upload and download over HTTP for one bucket, with errors written as S3-style XML.
 * Put and Get first derive the object key from the raw path and check the signature through
 * SigV4Verifier. An upload then streams through ReceiveAsync into a temporary file, which hashes
 * and limits the body as it arrives, and only a body that passes is handed to the repository's
 * CommitAsync. Uploads signed in the query branch off to PutPicture, which has narrower rules.
 * ChunkReader supplies ReceiveAsync with lines and data when the body is sent in signed or
 * unsigned chunks.
 */
using System.Security.Cryptography;
using System.Security;
using System.Text;
using Microsoft.Net.Http.Headers;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.ObjectStore;

/// <summary>The S3 REST subset the game uses: path-style PUT, GET and HEAD of objects in one bucket.</summary>
public static class ObjectStoreFeature
{
    public static WebApplication MapObjectStore(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<HostSettings>();
        // Attaches an error writer to the whole group, so a fault is answered in the same XML form
        // as the handlers' own refusals. Statuses other than the three named become InternalError,
        // and a path without a usable key is reported with an empty resource.
        var group = app.MapGroup("/" + settings.ObjectStoreBucket).WithMetadata(new FaultBody((http, status, message) =>
            WriteError(http, new S3Error(status, status switch
            {
                413 => "EntityTooLarge",
                408 => "RequestTimeout",
                507 => "InsufficientStorage",
                _ => "InternalError",
            }, message), KeyOf(http, settings) ?? "")));
        // The catch-all only routes the request. The handlers take the key from KeyOf instead of
        // the route value, because the signature is computed over the raw path.
        group.MapMethods("/{**key}", ["PUT"], Put);
        group.MapMethods("/{**key}", ["GET", "HEAD"], Get);
        return app;
    }

    /// <summary>
    /// The object key: the raw path's keys after the bucket, decoded, from the same path the signature covers.
    /// Null when the path does not begin with the bucket or holds a dot segment (the router would have resolved
    /// it, so the key and the route would name different places).
    /// </summary>
    private static string? KeyOf(HttpContext http, HostSettings settings)
        => Http.RawSegments(http) is [var bucket, .. var rest] && bucket == settings.ObjectStoreBucket ? string.Join('/', rest) : null;

    private static readonly S3Error BadUri = new(400, "InvalidURI", "The object's path may not hold \".\" or \"..\" segments.");

    /// <summary>
    /// Checks run from cheap to costly: path, signature, key and ACL are settled before a byte of
    /// the body is read. An upload without a query signature must carry a valid Authorization
    /// header, since Verify refuses a request that has none.
    /// </summary>
    private static async Task Put(HttpContext http, HostSettings settings, SigV4Verifier verifier, ObjectRepository repo, ILoggerFactory logs)
    {
        if (KeyOf(http, settings) is not { } key) { await WriteError(http, BadUri, ""); return; }
        bool presigned = SigV4Verifier.IsPresigned(http.Request);
        // Both branches fill the same error variable. When it is set the returned value is null
        // despite its type, so error has to be tested before verified is used.
        var verified = presigned ? verifier.VerifyPresigned(http, out var error) : verifier.Verify(http, out error);
        if (error is not null) { await WriteError(http, error, key); return; }
        if (!ObjectRepository.IsValidKey(key)) { await WriteError(http, new S3Error(400, "InvalidArgument", "The object key is not valid."), key); return; }
        if (presigned)
        {
            await PutPicture(http, settings, verified, key, repo, logs);
            return;
        }

        // An absent header counts as private, because only the exact value public-read makes the
        // stored object public further down.
        string acl = http.Request.Headers["x-amz-acl"].ToString();
        if (acl.Length > 0 && acl is not ("public-read" or "private"))
        {
            await WriteError(http, new S3Error(501, "NotImplemented", "Only the canned ACLs private and public-read are supported."), key);
            return;
        }
        string contentType = http.Request.ContentType is { Length: > 0 } ct ? ct : "application/octet-stream";
        // Only a path may exist at this point, not a file: ReceiveAsync opens it with CreateNew,
        // which throws if the file is already there.
        string temp = repo.NewTempFile();
        try
        {
            var received = await ReceiveAsync(http, verified, temp, settings.ObjectMaxBytes);
            if (received.Error is not null) { await WriteError(http, received.Error, key); return; }
            // Of what is uploaded, only the player pictures may be read by anyone; the operator's seed is published on import.
            if (acl == "public-read" && !key.StartsWith(PictureUploads.Folder, StringComparison.Ordinal))
            {
                await WriteError(http, new S3Error(403, "AccessDenied", "Only player pictures may be uploaded as public."), key);
                return;
            }
            // Reached only after ReceiveAsync has returned without an error, so size and hashes
            // describe the complete body and the file handle is already closed.
            var info = await repo.CommitAsync(key, temp, received.Size, received.Sha256, received.Md5, contentType, acl == "public-read");
            logs.CreateLogger("ObjectStore").LogInformation("Stored object {Key} ({Size} bytes)", key, info.Size);
            http.Response.StatusCode = 200;
            http.Response.Headers.ETag = "\"" + info.Md5 + "\"";
        }
        finally
        {
            // Runs on every way out of the try, including refusals and exceptions, so a rejected
            // or broken upload leaves no temporary file behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// A pre-signed upload: only a player picture's key, a PNG body of at most the picture size, and only a key
    /// that holds nothing yet, so an address can be used once and never overwrites another player's picture.
    /// </summary>
    private static async Task PutPicture(HttpContext http, HostSettings settings, VerifiedRequest verified, string key, ObjectRepository repo, ILoggerFactory logs)
    {
        // The key pattern is checked again here although the address was signed, so a valid
        // signature alone does not open other folders to this path.
        if (!PictureUploads.IsPictureKey(key)) { await WriteError(http, new S3Error(403, "AccessDenied", "A pre-signed upload may only store a player picture."), key); return; }
        if (http.Request.ContentType != PictureUploads.ContentType) { await WriteError(http, new S3Error(403, "AccessDenied", "A player picture must be sent as image/png."), key); return; }
        // A body without a Content-Length, such as one with chunked transfer encoding, is refused
        // here. A length equal to the limit passes.
        if (http.Request.ContentLength is not { } length || length > settings.PictureMaxBytes)
        {
            await WriteError(http, new S3Error(400, "EntityTooLarge", $"A player picture has at most {settings.PictureMaxBytes} bytes and states its length."), key);
            return;
        }
        // Refuses a used address before the body is received; the same lookup is repeated after
        // receiving, because another upload may have finished in the meantime.
        if (repo.Find(key) is not null) { await WriteError(http, new S3Error(403, "AccessDenied", "This upload address has been used."), key); return; }
        string temp = repo.NewTempFile();
        try
        {
            // The limit is passed again so that the bytes are counted as they arrive, whatever
            // length the request stated.
            var received = await ReceiveAsync(http, verified, temp, settings.PictureMaxBytes);
            if (received.Error is not null) { await WriteError(http, received.Error, key); return; }
            var head = new byte[8];
            int read;
            // The content is inspected on disk once ReceiveAsync has closed the file. A file
            // shorter than eight bytes gives a shorter span, which StartsLikePng answers with
            // false.
            using (var f = File.OpenRead(temp)) read = f.Read(head);
            if (!PictureUploads.StartsLikePng(head.AsSpan(0, read))) { await WriteError(http, new S3Error(400, "InvalidArgument", "The body is not a PNG picture."), key); return; }
            // Two uploads racing for one address: the second finds the first's record and is refused.
            if (repo.Find(key) is not null) { await WriteError(http, new S3Error(403, "AccessDenied", "This upload address has been used."), key); return; }
            var info = await repo.CommitAsync(key, temp, received.Size, received.Sha256, received.Md5, PictureUploads.ContentType, isPublic: true);
            logs.CreateLogger("ObjectStore").LogInformation("Stored a player picture ({Size} bytes)", info.Size);
            http.Response.StatusCode = 200;
            http.Response.Headers.ETag = "\"" + info.Md5 + "\"";
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// The outcome of one body. When Error is set the other values are zero or empty and must not
    /// be used.
    /// </summary>
    private sealed record Received(long Size, string Sha256, string Md5, S3Error? Error);

    /// <summary>
    /// Streams the body into temp while computing SHA-256 and MD5 over the decoded content, without
    /// chunk framing. The signed payload value selects the mode: a STREAMING- prefix means framed
    /// chunks, anything else a plain body. Refusals come back in Error, while I/O failures are
    /// thrown; in both cases the caller deletes the file.
    /// </summary>
    private static async Task<Received> ReceiveAsync(HttpContext http, VerifiedRequest v, string temp, long limit)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long size = 0;
        S3Error tooLarge = new(400, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed object size.");
        // Disposed when the method returns, so the caller can reopen, commit or delete the file
        // afterwards.
        await using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
        // The one place where content is counted, hashed and stored, which keeps the three in
        // step. The size is raised before the test, so the piece that crosses the limit is neither
        // hashed nor written.
        async Task<bool> Write(ReadOnlyMemory<byte> data)
        {
            size += data.Length;
            if (size > limit) return false;
            sha.AppendData(data.Span);
            md5.AppendData(data.Span);
            await file.WriteAsync(data);
            return true;
        }

        string mode = v.PayloadHash;
        if (mode.StartsWith("STREAMING-", StringComparison.Ordinal))
        {
            // The prefix test also accepts longer values that begin the same way, such as the form
            // with a -TRAILER ending.
            bool signedChunks = mode.StartsWith("STREAMING-AWS4-HMAC-SHA256-PAYLOAD", StringComparison.Ordinal);
            if (!signedChunks && mode != "STREAMING-UNSIGNED-PAYLOAD-TRAILER")
                return new Received(0, "", "", new S3Error(400, "InvalidArgument", "Unsupported x-amz-content-sha256 value."));
            var reader = new ChunkReader(http.Request.Body);
            // Starts the signature chain: the first chunk is signed over the request's own
            // signature, and each later one over the signature before it.
            string previous = v.SeedSignature;
            while (true)
            {
                string? header = await reader.ReadLineAsync();
                if (header is null) return Bad("The chunked body ended early.");
                string sizeText = header;
                string? chunkSignature = null;
                int semi = header.IndexOf(';');
                if (semi >= 0)
                {
                    sizeText = header[..semi];
                    string ext = header[(semi + 1)..];
                    if (ext.StartsWith("chunk-signature=", StringComparison.Ordinal)) chunkSignature = ext["chunk-signature=".Length..];
                }
                // The size is hexadecimal: "10000;chunk-signature=..." announces 65536 bytes.
                // Sixteen hex digits can set the sign bit, as FFFFFFFFFFFFFFFF parses to -1, hence
                // the test for negative values.
                if (!long.TryParse(sizeText, System.Globalization.NumberStyles.HexNumber, null, out long chunkSize) || chunkSize < 0)
                    return Bad("A chunk header is malformed.");
                // Uses the declared size: with a limit of 100 and 60 bytes received, a chunk of 50
                // is refused before its data is read. Write still counts what really arrives.
                if (size + chunkSize > limit) return new Received(0, "", "", tooLarge);
                using var chunkHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                long left = chunkSize;
                while (left > 0)
                {
                    // One call may return less than asked, so the loop runs until the whole chunk
                    // is in. An empty result while bytes are still due means the stream ended.
                    var data = await reader.ReadAsync((int)Math.Min(left, 81920));
                    if (data.Length == 0) return Bad("The chunked body ended early.");
                    chunkHash.AppendData(data.Span);
                    if (!await Write(data)) return new Received(0, "", "", tooLarge);
                    left -= data.Length;
                }
                if (signedChunks)
                {
                    // Includes the previous signature and this chunk's hash, so altering, dropping
                    // or reordering chunks breaks the chain. The closing chunk of size zero is
                    // signed as well, over the hash of no data.
                    string toSign = $"AWS4-HMAC-SHA256-PAYLOAD\n{v.AmzDate}\n{v.Scope}\n{previous}\n{SigV4.EmptyPayloadHash}\n{Convert.ToHexStringLower(chunkHash.GetHashAndReset())}";
                    string expected = SigV4.Signature(v.SigningKey, toSign);
                    if (!RequestHash.FixedTimeEquals(expected, chunkSignature))
                        return new Received(0, "", "", new S3Error(403, "SignatureDoesNotMatch", "A chunk signature does not match."));
                    previous = expected;
                }
                // Leaves after the signature check, so the final chunk is verified too, but before
                // the CRLF check, because trailing headers or the empty line follow directly.
                if (chunkSize == 0) break;
                if (await reader.ReadLineAsync() != "") return Bad("A chunk is not followed by CRLF.");
            }
            // Trailing headers (checksums) up to the empty line; their content is covered by the transport here.
            while (await reader.ReadLineAsync() is { Length: > 0 }) { }
        }
        else
        {
            var buffer = new byte[81920];
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer)) > 0)
                if (!await Write(buffer.AsMemory(0, n))) return new Received(0, "", "", tooLarge);
        }
        await file.FlushAsync();
        string shaHex = Convert.ToHexStringLower(sha.GetHashAndReset());
        // For a plain body the header value is itself the expected SHA-256 in hex, compared
        // without regard to case. Streaming modes and the unsigned marker hold no digest, so there
        // is nothing to compare.
        if (!mode.StartsWith("STREAMING-", StringComparison.Ordinal) && mode != SigV4.UnsignedPayload
            && !string.Equals(mode, shaHex, StringComparison.OrdinalIgnoreCase))
            return new Received(0, "", "", new S3Error(400, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed."));
        return new Received(size, shaHex, Convert.ToHexStringLower(md5.GetHashAndReset()), null);

        static Received Bad(string message) => new(0, "", "", new S3Error(400, "IncompleteBody", message));
    }

    /// <summary>
    /// A signature is optional for reading, but one that is present must hold, even for a public
    /// object. Only the Authorization header counts here; a query signature is not looked at, so
    /// such a request is treated as unsigned.
    /// </summary>
    private static async Task Get(HttpContext http, HostSettings settings, SigV4Verifier verifier, ObjectRepository repo)
    {
        if (KeyOf(http, settings) is not { } key) { await WriteError(http, BadUri, ""); return; }
        bool signed = verifier.HasSignature(http.Request);
        if (signed)
        {
            verifier.Verify(http, out var error);
            if (error is not null) { await WriteError(http, error, key); return; }
        }
        // An invalid key never reaches the repository and gets the same 404 as a key that holds
        // nothing.
        if ((ObjectRepository.IsValidKey(key) ? repo.Open(key) : null) is not var (info, bytes))
        {
            await WriteError(http, new S3Error(404, "NoSuchKey", "The specified key does not exist."), key);
            return;
        }
        // The object is already open before access is decided, because IsPublic comes with it;
        // this closes the stream on the refusal below too.
        await using var _ = bytes;
        if (!info.IsPublic && !signed) { await WriteError(http, new S3Error(403, "AccessDenied", "Access Denied"), key); return; }
        // Set before the result executes, since headers can't be changed once the response has
        // started.
        http.Response.Headers["x-amz-meta-sha256"] = info.Sha256;
        http.Response.Headers["X-Content-SHA256"] = info.Sha256;
        // Passing the date and entity tag lets the framework answer conditional requests, and
        // range processing lets it send partial content. The tag is the quoted MD5, the same form
        // an upload returns.
        var result = Results.Stream(bytes, info.ContentType,
            lastModified: DateTimeOffset.FromUnixTimeMilliseconds(info.UpdatedMs),
            entityTag: new EntityTagHeaderValue("\"" + info.Md5 + "\""), enableRangeProcessing: true);
        await result.ExecuteAsync(http);
    }

    /// <summary>
    /// Must run before the response has started, as it sets the status. A HEAD response may not
    /// carry a body, so there the status is the whole answer.
    /// </summary>
    public static async Task WriteError(HttpContext http, S3Error error, string resource)
    {
        http.Response.StatusCode = error.Status;
        if (HttpMethods.IsHead(http.Request.Method)) return;
        http.Response.ContentType = "application/xml";
        string xml = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>" + error.Code + "</Code><Message>"
            + SecurityElement.Escape(error.Message) + "</Message><Resource>" + SecurityElement.Escape("/" + resource)
            + "</Resource><RequestId>" + http.TraceIdentifier + "</RequestId></Error>";
        await http.Response.WriteAsync(xml, Encoding.UTF8);
    }

    /// <summary>Reads the aws-chunked framing: CRLF-ended header lines and raw data between them.</summary>
    private sealed class ChunkReader(Stream inner)
    {
        /// <summary>
        /// The unread bytes lie from start up to end. Lines and data are both taken from this
        /// window, so bytes read ahead with a header line are not lost to the data that follows.
        /// </summary>
        private readonly byte[] buffer = new byte[81920];
        private int start, end;

        /// <summary>
        /// Reads from the stream only when the window is used up, and returns false at the end of
        /// the stream.
        /// </summary>
        private async Task<bool> FillAsync()
        {
            if (start < end) return true;
            start = 0;
            end = await inner.ReadAsync(buffer);
            return end > 0;
        }

        /// <summary>
        /// Returns the line without its ending, so a bare CRLF gives an empty string. Null means
        /// that the stream ended before a line feed or that the line grew past 8192 bytes.
        /// </summary>
        public async Task<string?> ReadLineAsync()
        {
            var line = new List<byte>(128);
            while (true)
            {
                if (!await FillAsync()) return null;
                byte b = buffer[start++];
                if (b == '\n')
                {
                    if (line.Count > 0 && line[^1] == '\r') line.RemoveAt(line.Count - 1);
                    return Encoding.ASCII.GetString(line.ToArray());
                }
                line.Add(b);
                if (line.Count > 8192) return null;
            }
        }

        /// <summary>
        /// Returns between one and max bytes, or none at the end of the stream. The result is a
        /// copy, because the next fill overwrites the buffer.
        /// </summary>
        public async Task<ReadOnlyMemory<byte>> ReadAsync(int max)
        {
            if (!await FillAsync()) return ReadOnlyMemory<byte>.Empty;
            int n = Math.Min(max, end - start);
            var copy = buffer.AsMemory(start, n).ToArray();
            start += n;
            return copy;
        }
    }
}
