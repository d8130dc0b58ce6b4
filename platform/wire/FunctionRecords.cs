/*
 * Carries the JSON bodies exchanged with the cloud functions that create a game, read a
 * reservation, reserve a game and report achievements. System.Text.Json matches each property to
 * its key through the attribute, so a C# name can change freely while the key text is a contract
 * with the other side. Replies share one envelope, a success flag and a status text around a body
 * typed per endpoint. The records only hold data: hashes come from RequestHash and game ids from
 * GameIds, and both must be ready when the object is built because the properties are init-only.
 */
using System.Text.Json.Serialization;

namespace Zorvan.Wire;

/// <summary>Body of POST /createEscapeGame.</summary>
public sealed record CreateGameRequest
{
    [JsonPropertyName("token")] public string? Token { get; init; }
    [JsonPropertyName("id")] public string? Id { get; init; }
    /// <summary>
    /// Text rather than a number, so that the leading zeros of ids such as "012" in GameIds
    /// survive.
    /// </summary>
    [JsonPropertyName("gameId")] public string? GameId { get; init; }
    /// <summary>
    /// Milliseconds since 1970 UTC, as RequestHash.EpochMilliseconds gives them: 1970-01-02 00:00
    /// UTC is 86400000. The hash covers this number, so send the very value that was hashed.
    /// </summary>
    [JsonPropertyName("date")] public long Date { get; init; }
    /// <summary>
    /// Built by RequestHash.ForRequest from user id, date and token joined without separators:
    /// "u1", 1500 and "t" give "u11500t", then the shared word. The game id is not part of it.
    /// </summary>
    [JsonPropertyName("hashedString")] public string? HashedString { get; init; }
}

public sealed record RoomCodeBody
{
    /// <summary>
    /// Parsing accepts any text here; RoomCode.IsValid tests the form and returns false for null.
    /// </summary>
    [JsonPropertyName("roomCode")] public string? RoomCode { get; init; }
}

/// <summary>Reply of POST /createEscapeGame; errors come back in the same shape.</summary>
public sealed record CreateGameResponse
{
    /// <summary>
    /// A reply without this key reads as false, since a missing key leaves the property at its
    /// default.
    /// </summary>
    [JsonPropertyName("isSuccess")] public bool IsSuccess { get; init; }
    [JsonPropertyName("statusText")] public string? StatusText { get; init; }
    /// <summary>
    /// Null when the reply omits it, so test it as well as the success flag before reading the
    /// code.
    /// </summary>
    [JsonPropertyName("body")] public RoomCodeBody? Body { get; init; }
}

/// <summary>
/// Record equality compares the participant list by reference, so two bodies parsed from the same
/// JSON are unequal once they hold a list.
/// </summary>
public sealed record ReservationBody
{
    [JsonPropertyName("createdTime")] public long CreatedTime { get; init; }
    [JsonPropertyName("reservationDate")] public long ReservationDate { get; init; }
    [JsonPropertyName("participants")] public IReadOnlyList<string>? Participants { get; init; }
    [JsonPropertyName("hostEmail")] public string? HostEmail { get; init; }
    [JsonPropertyName("hostNickname")] public string? HostNickname { get; init; }
}

/// <summary>Reply of GET /getEscapeReservation.</summary>
public sealed record ReservationResponse
{
    [JsonPropertyName("isSuccess")] public bool IsSuccess { get; init; }
    [JsonPropertyName("statusText")] public string? StatusText { get; init; }
    [JsonPropertyName("body")] public ReservationBody? Body { get; init; }
}

/// <summary>Body of POST /reserveEscapeGame; sent as compact JSON with the keys in this order.</summary>
public sealed record ScheduleRequest
{
    /// <summary>
    /// The serializer writes properties in declaration order by default, so moving or inserting one
    /// here changes the text that is sent.
    /// </summary>
    [JsonPropertyName("uid")] public string? Uid { get; init; }
    [JsonPropertyName("gameId")] public string? GameId { get; init; }
    [JsonPropertyName("date")] public long Date { get; init; }
    [JsonPropertyName("hostEmail")] public string? HostEmail { get; init; }
    [JsonPropertyName("hostNickname")] public string? HostNickname { get; init; }
    /// <summary>The invitees as the compact JSON text of an array of strings.</summary>
    [JsonPropertyName("emails")] public string? Emails { get; init; }
    [JsonPropertyName("token")] public string? Token { get; init; }
    [JsonPropertyName("hashedString")] public string? HashedString { get; init; }
    [JsonPropertyName("hostDate")] public string? HostDate { get; init; }
}

public sealed record ScheduleResponseBody
{
    [JsonPropertyName("link")] public string? Link { get; init; }
    [JsonPropertyName("roomCode")] public string? RoomCode { get; init; }
}

/// <summary>Reply of POST /reserveEscapeGame.</summary>
public sealed record ScheduleResponse
{
    [JsonPropertyName("isSuccess")] public bool IsSuccess { get; init; }
    [JsonPropertyName("statusText")] public string? StatusText { get; init; }
    [JsonPropertyName("body")] public ScheduleResponseBody? Body { get; init; }
}

/// <summary>One progress item of an achievements report.</summary>
public sealed record UserAchievementItem
{
    [JsonPropertyName("id")] public string? Id { get; init; }
    [JsonPropertyName("value")] public int Value { get; init; }
    [JsonPropertyName("timestamp")] public string? Timestamp { get; init; }
    [JsonPropertyName("achievedTimestamp")] public string? AchievedTimestamp { get; init; }
}

/// <summary>Body of PUT /handleUserAchievementsVer4.</summary>
public sealed record AchievementPost
{
    [JsonPropertyName("uid")] public string? Uid { get; init; }
    [JsonPropertyName("timestamp")] public string? Timestamp { get; init; }
    [JsonPropertyName("zoomToken")] public string? ZoomToken { get; init; }
    /// <summary>
    /// The report's hash form is lower-case hexadecimal from RequestHash.Sha512Lower, unlike the
    /// upper-case one of the create and schedule requests; RequestHash.FixedTimeEquals treats the
    /// two cases as different.
    /// </summary>
    [JsonPropertyName("hashedString")] public string? HashedString { get; init; }
    [JsonPropertyName("hashedTest")] public string? HashedTest { get; init; }
    /// <summary>The JSON text of an array of <see cref="UserAchievementItem"/>.</summary>
    [JsonPropertyName("achievementToChanges")] public string? AchievementToChanges { get; init; }
    [JsonPropertyName("platform")] public string? Platform { get; init; }
}

/// <summary>
/// Not interchangeable with UserAchievementItem: id and timestamps are JSON numbers here but
/// strings there, and by default the serializer refuses a quoted number for a long.
/// </summary>
public sealed record UserAchievementRecord
{
    [JsonPropertyName("id")] public long Id { get; init; }
    [JsonPropertyName("value")] public int Value { get; init; }
    [JsonPropertyName("timestamp")] public long Timestamp { get; init; }
    [JsonPropertyName("achievedTimestamp")] public long AchievedTimestamp { get; init; }
}

public sealed record AchievementDescription
{
    [JsonPropertyName("id")] public long Id { get; init; }
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("description")] public string? Description { get; init; }
    [JsonPropertyName("imageUrl")] public string? ImageUrl { get; init; }
    [JsonPropertyName("threshold")] public int Threshold { get; init; }
    /// <summary>
    /// An int holds at most 2147483647 ms, about 24.8 days; a larger number in the reply makes
    /// parsing throw.
    /// </summary>
    [JsonPropertyName("rateLimitInMilliseconds")] public int RateLimitInMilliseconds { get; init; }
}

public sealed record AchievementResult
{
    [JsonPropertyName("isCompleted")] public bool IsCompleted { get; init; }
    /// <summary>
    /// Speaks for this one entry, separately from the flag on the whole AchievementResponse.
    /// </summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("failureReason")] public string? FailureReason { get; init; }
    [JsonPropertyName("isJustAchieved")] public bool IsJustAchieved { get; init; }
    [JsonPropertyName("userAchievement")] public UserAchievementRecord? UserAchievement { get; init; }
    [JsonPropertyName("achievement")] public AchievementDescription? Achievement { get; init; }
}

public sealed record AchievementResponseBody
{
    [JsonPropertyName("achievements")] public IReadOnlyList<AchievementResult>? Achievements { get; init; }
}

/// <summary>Reply of PUT /handleUserAchievementsVer4.</summary>
public sealed record AchievementResponse
{
    /// <summary>
    /// Keys are matched by name on reading, so the flag coming last here, unlike in the other
    /// replies, makes no difference.
    /// </summary>
    [JsonPropertyName("statusText")] public string? StatusText { get; init; }
    [JsonPropertyName("body")] public AchievementResponseBody? Body { get; init; }
    [JsonPropertyName("isSuccess")] public bool IsSuccess { get; init; }
}
