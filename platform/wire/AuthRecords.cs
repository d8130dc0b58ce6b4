using System.Text.Json.Serialization;

namespace Zorvan.Wire;

/// <summary>Reply of POST v1/accounts:signUp.</summary>
public sealed record SignUpResponse
{
    [JsonPropertyName("localId")] public string? LocalId { get; init; }
    [JsonPropertyName("idToken")] public string? IdToken { get; init; }
    [JsonPropertyName("refreshToken")] public string? RefreshToken { get; init; }
    /// <summary>Seconds, as decimal text.</summary>
    [JsonPropertyName("expiresIn")] public string? ExpiresIn { get; init; }
}

/// <summary>Reply of POST v1/token.</summary>
public sealed record RefreshResponse
{
    [JsonPropertyName("id_token")] public string? IdToken { get; init; }
    [JsonPropertyName("refresh_token")] public string? RefreshToken { get; init; }
    [JsonPropertyName("expires_in")] public string? ExpiresIn { get; init; }
    [JsonPropertyName("user_id")] public string? UserId { get; init; }
}

/// <summary>One analytics event as the sink takes it.</summary>
public sealed record AnalyticsEvent
{
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("parameters")] public IReadOnlyDictionary<string, string>? Parameters { get; init; }
}

/// <summary>A game-services achievement description.</summary>
public sealed record GameAchievementDescription
{
    /// <summary>The id the game reports (the achievement enum member name).</summary>
    [JsonPropertyName("id")] public string? Id { get; init; }
    [JsonPropertyName("platformId")] public string? PlatformId { get; init; }
    [JsonPropertyName("title")] public string? Title { get; init; }
    [JsonPropertyName("description")] public string? Description { get; init; }
    [JsonPropertyName("hidden")] public bool Hidden { get; init; }
}

/// <summary>A player's record of one game-services achievement.</summary>
public sealed record GameAchievementRecord
{
    [JsonPropertyName("id")] public string? Id { get; init; }
    [JsonPropertyName("platformId")] public string? PlatformId { get; init; }
    [JsonPropertyName("completed")] public bool Completed { get; init; }
    [JsonPropertyName("percentage")] public double Percentage { get; init; }
}

/// <summary>Body of a game-services progress report.</summary>
public sealed record GameAchievementProgress
{
    [JsonPropertyName("percentage")] public double Percentage { get; init; }
}
