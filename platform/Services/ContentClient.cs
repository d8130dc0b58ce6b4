using System.Security.Cryptography;

namespace Zorvan.Platform.Services;

/// <summary>The outcome of a download: the bytes landed in the target file only when <see cref="IsSuccess"/>.</summary>
public sealed record DownloadResult(bool IsSuccess, int StatusCode, long Bytes, string? Sha256, string? Error);

/// <summary>
/// Downloads content files with byte progress and checks them: against the SHA-256 (and size) the caller
/// expects, e.g. from a catalogue, else against the digest the host sends (X-Content-SHA256). A file that does
/// not match is thrown away; the target is replaced only by a complete, checked file.
/// </summary>
public sealed class ContentClient : ServiceClientBase
{
    public ContentClient(HttpClient http) : base(http) { }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The size of a file in bytes (HEAD), or -1 when it cannot be had.</summary>
    public async Task<long> GetSizeAsync(Uri url, CancellationToken cancel = default)
    {
        var reply = await SendHeadAsync(url, cancel);
        return reply;
    }

    private async Task<long> SendHeadAsync(Uri url, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var reply = await Http.SendAsync(request, cts.Token);
            return reply.IsSuccessStatusCode ? reply.Content.Headers.ContentLength ?? -1 : -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested) { return -1; }
    }

    /// <summary>A small file read whole (a catalogue): status and text as they came, status 0 when no reply arrived.</summary>
    public Task<ServiceResponse> GetTextAsync(Uri url, CancellationToken cancel = default)
        => SendAsync(new HttpRequestMessage(HttpMethod.Get, url), Timeout, cancel);

    /// <param name="progress">Called with (bytes so far, total bytes; -1 when unknown) whenever more bytes arrived.</param>
    public async Task<DownloadResult> DownloadAsync(Uri url, string targetFile, string? expectedSha256 = null, long? expectedSize = null,
        IProgress<(long Done, long Total)>? progress = null, CancellationToken cancel = default)
    {
        string temp = targetFile + ".part";
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            idle.CancelAfter(Timeout);
            using var reply = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            if (!reply.IsSuccessStatusCode) return new DownloadResult(false, (int)reply.StatusCode, 0, null, reply.ReasonPhrase);
            long total = reply.Content.Headers.ContentLength ?? expectedSize ?? -1;
            string? announced = reply.Headers.TryGetValues("X-Content-SHA256", out var v) ? v.FirstOrDefault() : null;
            string? wanted = expectedSha256 ?? announced;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(targetFile))!);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long done = 0;
            await using (var input = await reply.Content.ReadAsStreamAsync(idle.Token))
            await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var buffer = new byte[81920];
                int n;
                progress?.Report((0, total));
                while (true)
                {
                    // The time-out counts from the last bytes received, so a large file on a slow line still arrives.
                    idle.CancelAfter(Timeout);
                    n = await input.ReadAsync(buffer, idle.Token);
                    if (n == 0) break;
                    sha.AppendData(buffer, 0, n);
                    await output.WriteAsync(buffer.AsMemory(0, n), idle.Token);
                    done += n;
                    if (expectedSize is long max && done > max) return Fail(temp, 200, done, "The file is larger than the catalogue says.");
                    progress?.Report((done, total));
                }
            }
            string digest = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (expectedSize is long size && done != size) return Fail(temp, 200, done, $"The file has {done} bytes, the catalogue says {size}.");
            if (wanted is not null && !string.Equals(wanted, digest, StringComparison.OrdinalIgnoreCase))
                return Fail(temp, 200, done, "The file's SHA-256 does not match.");
            File.Move(temp, targetFile, overwrite: true);
            return new DownloadResult(true, 200, done, digest, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Fail(temp, 0, 0, "The download timed out.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Fail(temp, 0, 0, e.Message);
        }
    }

    private static DownloadResult Fail(string temp, int status, long bytes, string error)
    {
        try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        return new DownloadResult(false, status, bytes, null, error);
    }
}
