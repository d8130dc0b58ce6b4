using Zorvan.Services.Auth;
using Zorvan.Wire;

namespace Zorvan.Services.Host;

/// <summary>
/// GET /client-settings: the words a game mixes into its requests, for a signed-in game. They are not
/// secrets, since the host checks the sign-in token of every request they sign, so a game pointed at
/// this host from anywhere needs nothing set by hand.
/// </summary>
public static class ClientSettingsRoute
{
    public static WebApplication MapClientSettings(this WebApplication app)
    {
        app.MapGet("/" + ClientWords.Path, (HttpContext http, TokenService tokens, HostSecrets secrets, HostSettings settings) =>
            tokens.TryVerify(TokenService.TokenOf(http.Request, allowQuery: false), out _)
                ? Results.Json(new ClientWords { FunctionsSharedWord = secrets.FunctionsSharedWord, FunctionsTestWord = secrets.FunctionsTestWord, ObjectStoreBucket = settings.ObjectStoreBucket })
                : Results.Json(new { error = "Sign in first." }, statusCode: 401));
        return app;
    }
}
