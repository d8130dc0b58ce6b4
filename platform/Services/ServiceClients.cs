/*
 * Builds the clients of one services host around a single HttpClient and exposes them as
 * properties. Auth comes first and Session is built on it; the clients that need an ID token share
 * one function, which asks Session unless the caller supplied another. Dispose ends the HttpClient
 * only if it was made here.
 */
using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>Every client of one services host, sharing one HTTP client and one signed-in session.</summary>
public sealed class ServiceClients : IDisposable
{
    private readonly HttpClient http;
    private readonly bool ownsHttp;

    /// <param name="sharedWord">Gives the request word when functions are signed; null: the one in <paramref name="settings"/>.</param>
    /// <param name="tokens">Gives the ID token requests carry; null: the session's.</param>
    public ServiceClients(ServicesClientSettings settings, HttpClient? http = null, Func<string>? sharedWord = null,
        Func<CancellationToken, Task<string?>>? tokens = null)
    {
        Settings = settings;
        ownsHttp = http is null;
        // From here on the field must be used, as the parameter may still be null.
        this.http = http ?? ServiceClientBase.CreateHttpClient();
        Auth = new AuthClient(this.http, settings.AuthUrl);
        Session = new AuthSession(Auth);
        // Runs when a client asks for a token, not now, so signing in can happen after
        // construction. A supplied function bypasses Session, which is created all the same.
        Func<CancellationToken, Task<string?>> token = tokens ?? (async c => await Session.GetTokenAsync(c));
        Database = new DatabaseClient(this.http, settings.DatabaseUrl, token);
        // The fallback reads the word from the settings at each call.
        Functions = new FunctionsClient(this.http, settings.FunctionsUrl, sharedWord ?? (() => settings.FunctionsSharedWord));
        HostSettings = new ClientSettingsClient(this.http, settings.ClientSettingsUrl, token);
        // No clock is passed, so requests are signed with the system time.
        ObjectStore = new ObjectStoreClient(this.http, settings.ObjectStoreUrl, settings.ObjectStoreAccessKey, settings.ObjectStoreSecretKey, settings.ObjectStoreRegion);
        Analytics = new AnalyticsClient(this.http, settings.AnalyticsUrl, token);
        Content = new ContentClient(this.http);
        Translations = new TranslationsClient(this.http, settings.TranslationBase);
        GameServices = new GameServicesClient(this.http, settings.GameServicesUrl, token);
    }

    public ServicesClientSettings Settings { get; }
    public AuthClient Auth { get; }
    public AuthSession Session { get; }
    public DatabaseClient Database { get; }
    public FunctionsClient Functions { get; }
    public ObjectStoreClient ObjectStore { get; }
    public AnalyticsClient Analytics { get; }
    public ContentClient Content { get; }
    public TranslationsClient Translations { get; }
    public GameServicesClient GameServices { get; }
    public ClientSettingsClient HostSettings { get; }

    public void Dispose()
    {
        // A handed-in HttpClient stays open for its owner.
        if (ownsHttp) http.Dispose();
    }
}
