using System.Globalization;
using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.RateLimiting;
using Zorvan.Services.Auth;

namespace Zorvan.Services.Host;

/// <summary>
/// How a route group words the refusals that the sign-in check and the rate limiter make before its handler
/// runs, in the shape of the group's own replies.
/// </summary>
public sealed record Refusal(Func<int, string, object> Shape, string NoToken, string BadToken, string TooMany)
{
    /// <summary>{"error": text}, the shape most routes answer errors in.</summary>
    public static object Plain(int status, string message) => new { error = message };
}

/// <summary>Marks routes that also take the ID token from the "auth" query value, as the database's REST interface does.</summary>
public sealed class QueryTokenAllowed
{
    public static readonly QueryTokenAllowed Instance = new();
}

/// <summary>The host's sign-in check (a JWT bearer handler over the host's own tokens) and its rate limits.</summary>
public static class Access
{
    /// <summary>Database writes, per user (reads are not limited).</summary>
    public const string DatabaseWrites = "database-writes";
    /// <summary>Game-services reports, per user, on the database's write budget.</summary>
    public const string Writes = "writes";
    /// <summary>Signed cloud-function calls, per user.</summary>
    public const string Functions = "functions";
    /// <summary>Scheduled games, per user: each one mails other people.</summary>
    public const string Schedules = "schedules";
    /// <summary>Unsigned reservation lookups, per client address, on the function budget.</summary>
    public const string Lookups = "lookups";
    /// <summary>Sign-ups and token refreshes, per client address.</summary>
    public const string SignUps = "signups";
    /// <summary>Analytics batches, per user.</summary>
    public const string Analytics = "analytics";

    public static IServiceCollection AddHostAccess(this IServiceCollection services, HostSettings settings)
    {
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(o =>
        {
            o.MapInboundClaims = false;
            o.Events = new JwtBearerEvents
            {
                OnMessageReceived = c =>
                {
                    bool query = c.HttpContext.GetEndpoint()?.Metadata.GetMetadata<QueryTokenAllowed>() is not null;
                    c.Token = TokenService.TokenOf(c.Request, query);
                    return Task.CompletedTask;
                },
                OnChallenge = async c =>
                {
                    c.HandleResponse();
                    var refusal = RefusalOf(c.HttpContext);
                    c.Response.Headers.WWWAuthenticate = "Bearer";
                    string message = c.AuthenticateFailure is null ? refusal.NoToken : refusal.BadToken;
                    await Results.Json(refusal.Shape(401, message), statusCode: 401).ExecuteAsync(c.HttpContext);
                },
            };
        });
        // The handler checks tokens by the same rules as the room service (the token service's parameters).
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenService>((o, tokens) =>
            {
                o.TokenValidationParameters = tokens.ValidationParameters;
                o.TokenHandlers.Clear();
                o.TokenHandlers.Add(tokens.Handler);
            });
        services.AddAuthorization();

        services.AddRateLimiter(o =>
        {
            o.AddPolicy(DatabaseWrites, http => PerUser(http, settings.WriteBurst, settings.WritesPerSecond, TimeSpan.FromSeconds(1),
                skip: Database.DatabaseFeature.EffectiveMethod(http.Request) == "GET"));
            o.AddPolicy(Writes, http => PerUser(http, settings.WriteBurst, settings.WritesPerSecond, TimeSpan.FromSeconds(1)));
            o.AddPolicy(Functions, http => PerUser(http, settings.FunctionBurst, settings.FunctionsPerMinute, TimeSpan.FromMinutes(1)));
            o.AddPolicy(Schedules, http => PerUser(http, settings.ScheduleBurst, settings.SchedulesPerHour, TimeSpan.FromHours(1)));
            o.AddPolicy(Lookups, http => Bucket(AddressOf(http), settings.FunctionBurst, settings.FunctionsPerMinute, TimeSpan.FromMinutes(1)));
            o.AddPolicy(SignUps, http => Bucket(AddressOf(http), settings.SignUpBurst, settings.SignUpsPerMinute, TimeSpan.FromMinutes(1)));
            o.AddPolicy(Analytics, http => PerUser(http, settings.AnalyticsBurst, settings.AnalyticsPerMinute, TimeSpan.FromMinutes(1)));
            o.OnRejected = async (c, cancel) =>
            {
                var http = c.HttpContext;
                if (c.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                var refusal = RefusalOf(http);
                await Results.Json(refusal.Shape(429, refusal.TooMany), statusCode: 429).ExecuteAsync(http);
            };
        });
        return services;
    }

    public static WebApplication UseHostAccess(this WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        return app;
    }

    /// <summary>Sign-in required, refusals worded as given.</summary>
    public static TBuilder SignedIn<TBuilder>(this TBuilder builder, Refusal refusal) where TBuilder : IEndpointConventionBuilder
        => builder.RequireAuthorization().WithMetadata(refusal);

    /// <summary>The signed-in user's id (routes that require sign-in always have one).</summary>
    public static string UserId(this HttpContext http)
        => http.User.FindFirstValue(TokenService.SubjectClaim) ?? throw new InvalidOperationException("The route does not require sign-in.");

    private static readonly Refusal Fallback = new(Refusal.Plain, "Sign in first.", "The sign-in token is invalid or expired.", "Too many requests.");

    private static Refusal RefusalOf(HttpContext http) => http.GetEndpoint()?.Metadata.GetMetadata<Refusal>() ?? Fallback;

    private static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static RateLimitPartition<string> PerUser(HttpContext http, int burst, int perPeriod, TimeSpan period, bool skip = false)
    {
        string? user = http.User.FindFirstValue(TokenService.SubjectClaim);
        return user is null || skip ? RateLimitPartition.GetNoLimiter("") : Bucket(user, burst, perPeriod, period);
    }

    private static RateLimitPartition<string> Bucket(string key, int burst, int perPeriod, TimeSpan period)
        => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
