namespace Zorvan.Wire;

/// <summary>What a game client needs to talk to one services host.</summary>
public sealed record ServicesClientSettings
{
    /// <summary>The host's address, ending in "/".</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Realtime database REST base: requests go to DatabaseUrl + path + ".json".</summary>
    public Uri DatabaseUrl => BaseAddress;

    /// <summary>Cloud functions host: "/createEscapeGame" and the others are under it.</summary>
    public Uri FunctionsUrl => BaseAddress;

    /// <summary>Sign-in REST base ("v1/accounts:signUp", "v1/token").</summary>
    public Uri AuthUrl => BaseAddress;

    /// <summary>Static content (catalogues, packs, translation files) root, ending in "/".</summary>
    public Uri ContentUrl => new(BaseAddress, "content/");

    /// <summary>Translation host base without the trailing "/": lists are at + "/translations/{0}/fetchTranslatedText.json".</summary>
    public string TranslationBase => new Uri(BaseAddress, "content").ToString();

    /// <summary>Analytics sink address.</summary>
    public Uri AnalyticsUrl => new(BaseAddress, "analytics/events");

    /// <summary>Game-services stand-in root, ending in "/".</summary>
    public Uri GameServicesUrl => new(BaseAddress, "gameservices/");

    /// <summary>What a signed-in game learns from its host: <see cref="ClientWords"/>.</summary>
    public Uri ClientSettingsUrl => new(BaseAddress, ClientWords.Path);

    /// <summary>Path-style base of the bucket, ending in "/": object key K lives at ObjectStoreUrl + K.</summary>
    public Uri ObjectStoreUrl => new(BaseAddress, Uri.EscapeDataString(ObjectStoreBucket) + "/");

    public required string ObjectStoreAccessKey { get; init; }
    public required string ObjectStoreSecretKey { get; init; }
    public required string ObjectStoreRegion { get; init; }
    public required string ObjectStoreBucket { get; init; }

    /// <summary>The word mixed into every request hash.</summary>
    public required string FunctionsSharedWord { get; init; }

    /// <summary>The achievements report's test word.</summary>
    public required string FunctionsTestWord { get; init; }
}

/// <summary>
/// Reply of GET /client-settings: the words a game mixes into its requests. They are not secrets (the host
/// verifies the sign-in token of every request), so any signed-in game may have them.
/// </summary>
public sealed record ClientWords
{
    public const string Path = "client-settings";

    [System.Text.Json.Serialization.JsonPropertyName("functionsSharedWord")] public string? FunctionsSharedWord { get; init; }
    [System.Text.Json.Serialization.JsonPropertyName("functionsTestWord")] public string? FunctionsTestWord { get; init; }
    /// <summary>The object store's bucket, where players' pictures are.</summary>
    [System.Text.Json.Serialization.JsonPropertyName("objectStoreBucket")] public string? ObjectStoreBucket { get; init; }
}
