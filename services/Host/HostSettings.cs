namespace Zorvan.Services.Host;

/// <summary>Limits and plain settings read once at start.</summary>
public sealed class HostSettings
{
    public required string DataFolder { get; init; }
    public string ObjectStoreRegion { get; init; } = "local-1";
    public string ObjectStoreBucket { get; init; } = "zorvan";
    public int DatabaseMaxBodyBytes { get; init; } = 1 << 20;
    public int ObjectMaxBytes { get; init; } = 64 << 20;
    public int FunctionMaxBodyBytes { get; init; } = 64 << 10;
    /// <summary>Database writes per user: bucket size and refill per second.</summary>
    public int WriteBurst { get; init; } = 300;
    public int WritesPerSecond { get; init; } = 50;
    /// <summary>Cloud-function calls per user: bucket size and refill per minute.</summary>
    public int FunctionBurst { get; init; } = 30;
    public int FunctionsPerMinute { get; init; } = 60;
    /// <summary>Anonymous sign-ups per client address: bucket size and refill per minute.</summary>
    public int SignUpBurst { get; init; } = 30;
    public int SignUpsPerMinute { get; init; } = 30;
    /// <summary>Analytics batches per user: bucket size and refill per minute.</summary>
    public int AnalyticsBurst { get; init; } = 30;
    public int AnalyticsPerMinute { get; init; } = 30;
    /// <summary>The analytics file is rotated at this size, keeping this many older files.</summary>
    public long AnalyticsMaxFileBytes { get; init; } = 16 << 20;
    public int AnalyticsKeepFiles { get; init; } = 4;
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);
    /// <summary>A refresh token not used for this long is refused; each use hands out a new one.</summary>
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(90);
    /// <summary>How far a request's date may be from the host's clock.</summary>
    public TimeSpan RequestDateWindow { get; init; } = TimeSpan.FromMinutes(15);
    public int MaxInvitees { get; init; } = 5;
    /// <summary>Games each user may schedule: bucket size and refill per hour (each sends mail to others).</summary>
    public int ScheduleBurst { get; init; } = 5;
    public int SchedulesPerHour { get; init; } = 10;
    /// <summary>Largest player picture, and how long a signed upload address stays good.</summary>
    public int PictureMaxBytes { get; init; } = 2 << 20;
    public TimeSpan UploadGrantLifetime { get; init; } = TimeSpan.FromMinutes(5);
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 25;
    public string? SmtpUser { get; init; }
    public string? SmtpPassword { get; init; }
    public string SmtpFrom { get; init; } = "invitations@zorvan.local";
    /// <summary>Address of the invitation page in invitations; null: the host's own "/escape-games".</summary>
    public string? ShareUrl { get; init; }

    public string DatabaseFile => Path.Combine(DataFolder, "database.sqlite");
    public string ObjectsFolder => Path.Combine(DataFolder, "objects");
    public string ContentFolder => Path.Combine(DataFolder, "content");
    public string OutboxFolder => Path.Combine(DataFolder, "outbox");
    public string AnalyticsFile => Path.Combine(DataFolder, "analytics", "events.jsonl");

    /// <summary>Top-level names the host's own routes use; the bucket may not take one of them.</summary>
    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "content", "v1", "health", "analytics", "gameservices", "escape-games", "createEscapeGame", "getEscapeReservation",
        "reserveEscapeGame", "handleUserAchievementsVer4", "rooms", "client-settings",
    };

    public static HostSettings From(IConfiguration c, string dataFolder)
    {
        string bucket = c["ObjectStore:Bucket"] is { Length: > 0 } named ? named : "zorvan";
        if (bucket.Length is < 3 or > 63 || !bucket.All(ch => ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.')
            || ReservedNames.Contains(bucket))
            throw new InvalidOperationException($"The setting ObjectStore:Bucket \"{bucket}\" is not a usable bucket name (3 to 63 lower-case letters, digits, '-' or '.', and not one of the host's own paths).");
        int Int(string key, int fallback) => int.TryParse(c[key], out int v) && v > 0 ? v : fallback;
        long Long(string key, long fallback) => long.TryParse(c[key], out long v) && v > 0 ? v : fallback;
        return new HostSettings
        {
            DataFolder = dataFolder,
            ObjectStoreRegion = c["ObjectStore:Region"] is { Length: > 0 } r ? r : "local-1",
            ObjectStoreBucket = bucket,
            DatabaseMaxBodyBytes = Int("Limits:DatabaseMaxBodyBytes", 1 << 20),
            ObjectMaxBytes = Int("Limits:ObjectMaxBytes", 64 << 20),
            FunctionMaxBodyBytes = Int("Limits:FunctionMaxBodyBytes", 64 << 10),
            WriteBurst = Int("Limits:WriteBurst", 300),
            WritesPerSecond = Int("Limits:WritesPerSecond", 50),
            FunctionBurst = Int("Limits:FunctionBurst", 30),
            FunctionsPerMinute = Int("Limits:FunctionsPerMinute", 60),
            SignUpBurst = Int("Limits:SignUpBurst", 30),
            SignUpsPerMinute = Int("Limits:SignUpsPerMinute", 30),
            AnalyticsBurst = Int("Limits:AnalyticsBurst", 30),
            AnalyticsPerMinute = Int("Limits:AnalyticsPerMinute", 30),
            AnalyticsMaxFileBytes = Long("Analytics:MaxFileBytes", 16 << 20),
            AnalyticsKeepFiles = Int("Analytics:KeepFiles", 4),
            RefreshTokenLifetime = TimeSpan.FromDays(Int("Auth:RefreshTokenDays", 90)),
            MaxInvitees = Int("Functions:MaxInvitees", 5),
            ScheduleBurst = Int("Limits:ScheduleBurst", 5),
            SchedulesPerHour = Int("Limits:SchedulesPerHour", 10),
            PictureMaxBytes = Int("ObjectStore:PictureMaxBytes", 2 << 20),
            SmtpHost = c["Smtp:Host"] is { Length: > 0 } h ? h : null,
            SmtpPort = Int("Smtp:Port", 25),
            SmtpUser = c["Smtp:User"] is { Length: > 0 } u ? u : null,
            SmtpPassword = c["Smtp:Password"] is { Length: > 0 } p ? p : null,
            SmtpFrom = c["Smtp:From"] is { Length: > 0 } f ? f : "invitations@zorvan.local",
            ShareUrl = c["Functions:ShareUrl"] is { Length: > 0 } s ? s : null,
        };
    }
}
