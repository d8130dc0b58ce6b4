using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The room's cutscene files on this device, checked against the asset host's manifest: videos under
/// Cutscenes/&lt;gameId&gt;/ and subtitles under Subtitles/&lt;gameId&gt;/&lt;videoName&gt;/ in the data folder.
/// One attempt (<see cref="RunAttemptAsync"/>) reads the manifest, keeps every file whose SHA-512 is the
/// manifest's and downloads the others. A download goes to a file of its own beside the target, is
/// checked against the manifest's digest and only then replaces the cached file, so a cut-off or
/// damaged download never stands in the cache. Nothing is ever deleted but a refused download.
/// Requests run one at a time; digests are worked out off the main thread.
/// </summary>
public sealed class CutsceneCache
{
    /// <summary>Largest video and subtitle file the cache takes.</summary>
    public const long MaxVideoBytes = 64L * 1024 * 1024, MaxSubtitleBytes = 2L * 1024 * 1024;

    private static readonly Regex LanguageCode = new(@"^[a-z]{2}(-[A-Za-z]{2})?$", RegexOptions.CultureInvariant);
    // Game ids and video names name folders and files: letters, digits, '_' and '-' only.
    private static readonly Regex SafeName = new(@"^[A-Za-z0-9_\-]{1,64}$", RegexOptions.CultureInvariant);
    private static readonly TimeSpan ManifestTimeout = TimeSpan.FromSeconds(20), FileTimeout = TimeSpan.FromSeconds(120);

    private readonly HttpClient http;
    private readonly Logger log;
    private readonly string root;

    /// <param name="dataRoot">The device's data folder; every cache path stays inside it.</param>
    public CutsceneCache(HttpClient http, Logger log, string dataRoot, string gameId, IReadOnlyList<Video> videos, string jsonURL, string subTitleURL)
    {
        this.http = http;
        this.log = log;
        root = Path.GetFullPath(dataRoot);
        this.gameId = gameId;
        videoList = videos;
        this.jsonURL = jsonURL;
        this.subTitleURL = subTitleURL.TrimEnd('/');
    }

    public string gameId { get; }
    public string jsonURL { get; }
    public string subTitleURL { get; }
    public IReadOnlyList<Video> videoList { get; }
    /// <summary>The last manifest read; empty before the first.</summary>
    public CutsceneResponse cutsceneData { get; set; } = new();

    /// <summary>Why the settings cannot make a cache (an empty or unusable game id or manifest address); null when they can.</summary>
    public static string? SettingsProblem(string? gameId, string? jsonURL)
    {
        if (string.IsNullOrEmpty(gameId)) return "the room has no game id for its cutscenes";
        if (!SafeName.IsMatch(gameId)) return $"the game id '{gameId}' cannot name a folder";
        if (string.IsNullOrEmpty(jsonURL)) return "the room has no address for its cutscene manifest";
        if (!Uri.TryCreate(jsonURL, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return "the cutscene manifest's address is not an http or https address";
        return null;
    }

    /// <summary>Whether a language code may name a file ("en", "es-MX").</summary>
    public static bool IsLanguageCode(string? code) => code is not null && LanguageCode.IsMatch(code);

    /// <summary>The codes of a language list that may name files, each once, in order; the others are logged and left out.</summary>
    public IReadOnlyList<string> UsableLanguages(IEnumerable<string?> codes)
    {
        var usable = new List<string>();
        foreach (var code in codes)
        {
            if (IsLanguageCode(code)) { if (!usable.Contains(code!)) usable.Add(code!); }
            else log.Write(LogLevel.Warning, $"The language code '{code}' from the translation host is not a language code; its subtitles are not fetched.");
        }
        return usable;
    }

    /// <summary>Cutscenes/&lt;gameId&gt;/&lt;videoName&gt;.mp4 under the data folder.</summary>
    public string VideoFile(Video video) => Inside("Cutscenes", gameId, Name(video.videoName) + ".mp4");

    /// <summary>The subtitle folder of a video: Subtitles/&lt;gameId&gt;/&lt;videoName&gt;/.</summary>
    public string SubtitleFolder(Video video) => Inside("Subtitles", gameId, Name(video.videoName));

    /// <summary>A language's subtitle file of a video; the code is checked before the path is made.</summary>
    public string SubtitleFile(Video video, string lang)
    {
        if (!IsLanguageCode(lang)) throw new ArgumentException($"'{lang}' is not a language code.", nameof(lang));
        return Path.Combine(SubtitleFolder(video), video.videoName + "_" + lang + ".srt");
    }

    private static string Name(string name)
        => SafeName.IsMatch(name) ? name : throw new ArgumentException($"'{name}' cannot name a cached file.", nameof(name));

    private string Inside(params string[] parts)
    {
        var full = Path.GetFullPath(Path.Combine([root, .. parts]));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("A cutscene file would lie outside the data folder.");
        return full;
    }

    /// <summary>
    /// One attempt over the whole table; true when every row is complete. <paramref name="progress"/> gets
    /// (rows complete, rows) before each row.
    /// </summary>
    public async Task<bool> RunAttemptAsync(IReadOnlyList<string> languages, Action<int, int>? progress, CancellationToken cancel)
    {
        int n = videoList.Count, filesCompleted = 0;
        string videoFolder = Inside("Cutscenes", gameId);
        Directory.CreateDirectory(videoFolder);
        progress?.Invoke(0, n);
        if (!await GetJSONFile(jsonURL, cancel) || cutsceneData.cutscenes is not { Length: > 0 })
        {
            log.Write(LogLevel.Info, "Failed to download JSON file for Cutscenes");
            return false;
        }
        foreach (var video in videoList)
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Invoke(filesCompleted, n);
            var cutscene = CutsceneManifest.GetCutscene(cutsceneData, gameId, video.videoName);
            bool videoGood = video.url.Length == 0 || await Verified(VideoFile(video), cutscene.sha, cancel)
                || await DownloadVideo(video, cutscene.sha, cancel);
            if (!video.hasSubtitles)
            {
                if (videoGood) filesCompleted++;
                continue;
            }
            Directory.CreateDirectory(SubtitleFolder(video));
            int subCompleted = 0;
            // The subtitles are checked even when the video is not good.
            foreach (var lang in languages)
            {
                string sha = CutsceneManifest.GetSubtitle(cutscene, lang).sha;
                if (await Verified(SubtitleFile(video, lang), sha, cancel) || await DownloadSubtitles(video, lang, sha, cancel)) subCompleted++;
            }
            if (videoGood && subCompleted == languages.Count) filesCompleted++;
        }
        progress?.Invoke(filesCompleted, n);
        return filesCompleted == n;
    }

    /// <summary>The manifest, read into <see cref="cutsceneData"/>; false when it could not be fetched or read.</summary>
    public async Task<bool> GetJSONFile(string url, CancellationToken cancel)
    {
        log.Write(LogLevel.Info, "Get Cutscene Data");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(ManifestTimeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                LogError((int)response.StatusCode, response.ReasonPhrase ?? "", "");
                return false;
            }
            var body = await response.Content.ReadAsStringAsync(timeout.Token);
            if (string.IsNullOrWhiteSpace(body)) return false;
            var read = AppJson.TryDeserialize<CutsceneResponse>(body);
            if (read is null)
            {
                log.Write(LogLevel.Warning, "The cutscene manifest is not a manifest; it is not used.");
                return false;
            }
            cutsceneData = read;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            LogError(0, e is OperationCanceledException ? "the request timed out" : e.Message, "");
            return false;
        }
    }

    private Task<bool> DownloadVideo(Video video, string sha, CancellationToken cancel)
    {
        log.Write(LogLevel.Info, "Don't have video: " + video.videoName + ". Start Download.");
        return Download(video.url, VideoFile(video), sha, MaxVideoBytes, cancel);
    }

    private Task<bool> DownloadSubtitles(Video video, string lang, string sha, CancellationToken cancel)
    {
        // The code is checked (by the path) before the address is made from it.
        string target = SubtitleFile(video, lang);
        string folder = SubtitleFolder(video) + Path.DirectorySeparatorChar;
        string url = subTitleURL + "/" + gameId + "/" + video.videoName + "/" + video.videoName + "_" + lang + ".srt";
        log.Write(LogLevel.Info, folder);
        log.Write(LogLevel.Info, url);
        log.Write(LogLevel.Info, "Don't have subtitle: " + video.videoName + "_" + lang + ". Start Download.");
        return Download(url, target, sha, MaxSubtitleBytes, cancel);
    }

    /// <summary>Whether the cached file is there and its digest is the manifest's.</summary>
    private async Task<bool> Verified(string file, string sha, CancellationToken cancel)
    {
        if (!File.Exists(file) || string.IsNullOrEmpty(sha)) return false;
        try { return CutsceneManifest.Matches(sha, await Task.Run(() => DigestOf(file), cancel)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"The cached {Path.GetFileName(file)} cannot be read ({e.Message}); it is fetched again.");
            return false;
        }
    }

    /// <summary>
    /// Fetches a file into a file of its own beside the target, digesting it as it comes; only a file whose
    /// digest is the manifest's replaces the target. A file the manifest gives no digest for is refused.
    /// </summary>
    private async Task<bool> Download(string url, string target, string sha, long maxBytes, CancellationToken cancel)
    {
        string name = Path.GetFileName(target);
        string part = target + ".download";
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(FileTimeout);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                LogError((int)response.StatusCode, response.ReasonPhrase ?? "", name);
                return false;
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                log.Write(LogLevel.Warning, $"{name} is larger than the {maxBytes} bytes a cutscene file may take; it is not taken.");
                return false;
            }
            string digest;
            await using (var body = await response.Content.ReadAsStreamAsync(timeout.Token))
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                digest = await CopyDigesting(body, file, maxBytes, name, timeout.Token);
            }
            if (!CutsceneManifest.Matches(sha, digest))
            {
                log.Write(LogLevel.Warning, sha.Length == 0
                    ? $"{name} has no digest in the cutscene manifest, so it cannot be checked; it is not taken."
                    : $"{name} does not match its digest in the cutscene manifest (cut off or damaged); it is not taken.");
                TryDelete(part);
                return false;
            }
            File.Move(part, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            LogError(0, e is OperationCanceledException ? "the download timed out" : e.Message, name);
            TryDelete(part);
            return false;
        }
        catch (OperationCanceledException)
        {
            TryDelete(part);
            throw;
        }
    }

    private static async Task<string> CopyDigesting(Stream from, Stream to, long maxBytes, string name, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA512);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await from.ReadAsync(buffer, cancel)) > 0)
        {
            total += read;
            if (total > maxBytes) throw new InvalidDataException($"{name} is larger than the {maxBytes} bytes a cutscene file may take");
            sha.AppendData(buffer, 0, read);
            await to.WriteAsync(buffer.AsMemory(0, read), cancel);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>The SHA-512 of bytes as 128 upper-case hexadecimal digits.</summary>
    public static string SHA512(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA512.HashData(bytes));

    /// <summary>The SHA-512 of a file, read as a stream, as 128 upper-case hexadecimal digits.</summary>
    public static string DigestOf(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexString(System.Security.Cryptography.SHA512.HashData(stream));
    }

    private void LogError(int status, string message, string content)
    {
        log.Write(LogLevel.Info, "----LOG VIDEO ERROR MESSAGE----");
        log.Write(LogLevel.Info, "Status Code: " + status);
        log.Write(LogLevel.Info, "Message: " + message);
        log.Write(LogLevel.Info, "Content: " + content);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
