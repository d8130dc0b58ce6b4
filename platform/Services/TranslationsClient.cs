/*
 * Fetches a translation set's language list as JSON and downloads table files as raw bytes. A set
 * id becomes an address through ListUrl, and the overload taking an address sends the request and
 * parses the reply. A failed list still returns its reply with status and message, while a failed
 * table gives just null.
 */
using System.Text.Json.Serialization;

namespace Zorvan.Platform.Services;

public sealed record LanguageEntry
{
    [JsonPropertyName("checksum")] public string? Checksum { get; init; }
    [JsonPropertyName("languageKey")] public string? LanguageKey { get; init; }
    [JsonPropertyName("localeIso")] public string? LocaleIso { get; init; }
    /// <summary>
    /// Must be a whole number within int's range: anything else, such as 1.5, fails the parse and
    /// the whole list comes back null.
    /// </summary>
    [JsonPropertyName("updated")] public int Updated { get; init; }
    [JsonPropertyName("url")] public string? Url { get; init; }
}

public sealed record LanguageList
{
    /// <summary>
    /// The body's own flag, apart from the HTTP status; FetchLanguagesAsync passes it on unchecked.
    /// </summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("languages")] public IReadOnlyList<LanguageEntry>? Languages { get; init; }
}

/// <summary>The translation host: a set's language list and its table files (60 s time-out each).</summary>
public sealed class TranslationsClient : ServiceClientBase
{
    private readonly string translationBase;

    /// <param name="translationBase">The host's translation base without the trailing "/".</param>
    public TranslationsClient(HttpClient http, string translationBase) : base(http) => this.translationBase = translationBase.TrimEnd('/');

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The id is escaped as one path segment, so "a/b" becomes "a%2Fb".
    /// </summary>
    public Uri ListUrl(string setId) => new(translationBase + "/translations/" + Uri.EscapeDataString(setId) + "/fetchTranslatedText.json");

    public Task<(ServiceResponse Reply, LanguageList? List)> FetchLanguagesAsync(string setId, CancellationToken cancel = default)
        => FetchLanguagesAsync(ListUrl(setId), cancel);

    /// <summary>The language list at an address the game was configured with.</summary>
    public async Task<(ServiceResponse Reply, LanguageList? List)> FetchLanguagesAsync(Uri listUrl, CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, listUrl);
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        var reply = await SendAsync(request, Timeout, cancel);
        // A null list beside a successful reply means the body was empty, the literal null or not
        // readable as a LanguageList.
        return (reply, reply.IsSuccess ? reply.Parse<LanguageList>() : null);
    }

    /// <summary>A table file's bytes as they came, or null on any error.</summary>
    public async Task<byte[]?> DownloadTableAsync(Uri url, CancellationToken cancel = default)
    {
        // Limits the download to Timeout. Once the caller has cancelled, exceptions pass through
        // instead of becoming null.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var reply = await Http.GetAsync(url, cts.Token);
            return reply.IsSuccessStatusCode ? await reply.Content.ReadAsByteArrayAsync(cts.Token) : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested) { return null; }
    }
}
