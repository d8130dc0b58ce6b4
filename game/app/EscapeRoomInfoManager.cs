/*
 * Reads version and season records from the realtime database, compares the installed version with
 * the published ones and looks rooms up by id. Awake claims the singleton and sizes the season
 * list; GetVersionInfo should finish before CheckVersion, which otherwise compares against
 * placeholder versions. GetEscapeInfo fills seasonObjects, one entry per season, and raises
 * SeasonsLoaded if no fetch hit a transport or parse error. The fetch methods report such errors
 * by logging them and returning false.
 */
using System.Reflection;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// Filled from JSON by field name, so renaming a field breaks the read. A blank Version makes
/// GetVersionStrings ignore the rest.
/// </summary>
public sealed class VersionInfo
{
    public string BetaVersion = "";
    public string TestVersion = "";
    public string Version = "";
    public string Message = "";
    public string AndroidVersion = "";
    public string AndroidBetaVersion = "";
    public string AndroidLink = "";
    public string AppleVersion = "";
    public string AppleBetaVersion = "";
    public string AppleLink = "";
}

/// <summary>
/// An instance with an empty id is also what GetEscapeRoomInfo returns for an unknown room.
/// </summary>
public sealed class EscapeRoomInfo
{
    public string title = "";
    public string titleKey = "";
    public string description = "";
    public string descriptionKey = "";
    public bool featured;
    public string difficulty = "";
    public string playerRange = "";
    public string id = "";
    /// <summary>
    /// Stays -1 when the record gives no time, which keeps that apart from a real 0.
    /// </summary>
    public float gameTime = -1;
    public int season = -1;
    public bool canDownload;
}

/// <summary>
/// An instance with all defaults stands for a season whose record is null in the database.
/// </summary>
public sealed class EscapeRoomSeason
{
    public string title = "";
    public string titleKey = "";
    public string description = "";
    public string descriptionKey = "";
    public bool featured;
    public int season;
    /// <summary>
    /// Entries may be null, as JSON arrays can hold nulls, so lookups test each one.
    /// </summary>
    public List<EscapeRoomInfo> games = new();
    public bool canDownload;
}

/// <summary>
/// A season's heading without its list of games.
/// </summary>
public sealed class SeasonInfo
{
    public string title = "";
    public string titleKey = "";
    public string description = "";
    public string descriptionKey = "";
    public bool featured;
    public int season;
    public bool canDownload;

    public SeasonInfo() { }

    public SeasonInfo(EscapeRoomSeason s)
    {
        title = s.title; titleKey = s.titleKey; description = s.description; descriptionKey = s.descriptionKey;
        featured = s.featured; season = s.season; canDownload = s.canDownload;
    }
}

/// <summary>
/// The defaults match no ordinary version: "0.00.0" shortens to "0" and "00", which as text differs
/// even from an installed "0.0.0".
/// </summary>
public sealed class PlatformVersion
{
    public string version = "0.00.0";
    public string betaVersion = "0.00.0";
}

/// <summary>Fetches the season and version records, gates the installed version and fills the room cards.</summary>
public sealed class EscapeRoomInfoManager : Behaviour
{
    public static EscapeRoomInfoManager? Instance => Singleton.Get<EscapeRoomInfoManager>();

    /// <summary>
    /// Only the count drives the fetch, which asks for records by index from 0; season 1 is
    /// therefore record 0.
    /// </summary>
    public List<int> seasons = new() { 1 };
    /// <summary>One entry per season index; a season that could not be read keeps its place as null.</summary>
    public List<EscapeRoomSeason?> seasonObjects = new();
    /// <summary>
    /// Null before the first fetch and after a record that does not parse, blank after a transport
    /// error. GetVersionStrings treats these alike.
    /// </summary>
    public VersionInfo? Version;
    /// <summary>Raised when the season records are in, one entry per season index (null where one could not be read).</summary>
    public event Action<IReadOnlyList<EscapeRoomSeason?>>? SeasonsLoaded;

    /// <summary>The installed app version; tests set it.</summary>
    public string InstalledVersion = InstalledAppVersion();

    /// <summary>
    /// Cuts build metadata after a plus sign, so "1.4.2+abc" gives "1.4.2"; an assembly without the
    /// attribute counts as "0.0.0".
    /// </summary>
    public static string InstalledAppVersion()
    {
        var attr = typeof(EscapeRoomInfoManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
        var v = attr?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    protected override void Awake()
    {
        // A duplicate destroys itself and must stop here, before it sets anything up.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        seasonObjects = new();
        // A count of 3 gives 1, 2, 3, and zero or less still gives season 1. Without a host
        // connection the default list stays.
        if (HostConnection.TryCurrent is { } s) seasons = Enumerable.Range(1, Math.Max(1, s.Settings.SeasonCount)).ToList();
    }

    /// <summary>Fetches the version record. False when it could not be had; a transport error also empties it.</summary>
    public async Task<bool> GetVersionInfo()
    {
        var reply = await DatabaseRest.GetAsync("EscapeRoomInfo/Version");
        if (reply.TransportError is { } e)
        {
            APIManager.LogHttpError(e);
            Version = new VersionInfo();
            return false;
        }
        // An error status leaves the previous Version in place.
        if (!reply.IsSuccess) return false;
        // A null record counts as an answer, and Version keeps what it held.
        if (reply.IsNull) return true;
        try { Version = AppJson.Deserialize<VersionInfo>(reply.Body); }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning("The version record does not parse: " + ex.Message);
            Version = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// A blank main version means no usable record, even when the Android fields are filled.
    /// </summary>
    public PlatformVersion GetVersionStrings()
        => Version is null || string.IsNullOrEmpty(Version.Version)
            ? new PlatformVersion()
            : new PlatformVersion { version = Version.AndroidVersion, betaVersion = Version.AndroidBetaVersion };

    public static List<string> GetNormalizedVersionWithoutHotfix(string? version)
    {
        var parts = (version ?? "").Split('.').ToList();
        while (parts.Count < 4) parts.Add("0");
        return parts.Take(2).ToList();
    }

    public bool CheckVersion() => CheckVersion(InstalledVersion, GetVersionStrings());

    /// <summary>
    /// Tests equality of the first two parts as text, not a minimum. Against an allowed 1.4.9, an
    /// installed 1.4.2 passes, while 1.5.0 and 1.04.2 fail unless the beta version matches.
    /// </summary>
    public static bool CheckVersion(string installed, PlatformVersion allowed)
    {
        var mine = GetNormalizedVersionWithoutHotfix(installed);
        return mine.SequenceEqual(GetNormalizedVersionWithoutHotfix(allowed.version), StringComparer.Ordinal)
            || mine.SequenceEqual(GetNormalizedVersionWithoutHotfix(allowed.betaVersion), StringComparer.Ordinal);
    }

    /// <summary>
    /// Adds one entry per pass, also on failure, so positions match record indexes when the list
    /// starts empty, as Awake leaves it. A transport or parse error makes the result false but
    /// later seasons are still read; an error status is only logged.
    /// </summary>
    public async Task<bool> GetAllEscapeRoomsInfo()
    {
        bool success = true;
        for (int i = 0; i < seasons.Count; i++)
        {
            var reply = await DatabaseRest.GetAsync("EscapeRoomInfo/Seasons/" + i);
            if (reply.TransportError is { } e)
            {
                APIManager.LogHttpError(e);
                seasonObjects.Add(null);
                success = false;
                continue;
            }
            if (!reply.IsSuccess)
            {
                // Keep the place, so later seasons still line up with their season numbers.
                Log.Warning($"Season record {i} is missing (status {reply.StatusCode}).");
                seasonObjects.Add(null);
                continue;
            }
            EscapeRoomSeason? season;
            // A null record becomes an empty season, since a null entry means the record could not
            // be read.
            try { season = reply.IsNull ? new EscapeRoomSeason() : AppJson.Deserialize<EscapeRoomSeason>(reply.Body); }
            catch (System.Text.Json.JsonException ex)
            {
                Log.Warning($"Season record {i} does not parse: {ex.Message}");
                seasonObjects.Add(null);
                success = false;
                continue;
            }
            seasonObjects.Add(season ?? new EscapeRoomSeason());
        }
        return success;
    }

    /// <summary>
    /// Listeners hear nothing when the fetch reports failure, and otherwise receive the live list,
    /// not a copy.
    /// </summary>
    public async Task<bool> GetEscapeInfo()
    {
        if (!await GetAllEscapeRoomsInfo())
        {
            Log.Error("Error getting escape rooms info from database");
            return false;
        }
        // The screens set their cards, the season line and the history from the records.
        SeasonsLoaded?.Invoke(seasonObjects);
        return true;
    }

    /// <summary>
    /// Searches every season without stopping, so the last match wins if an id occurs twice. The
    /// result is never null; an unknown id gives a blank room.
    /// </summary>
    public EscapeRoomInfo GetEscapeRoomInfo(string id)
    {
        EscapeRoomInfo? found = null;
        foreach (var season in seasonObjects)
        {
            var match = season?.games.FirstOrDefault(g => g is not null && g.id == id);
            if (match is not null) found = match;
        }
        return found ?? new EscapeRoomInfo();
    }

    /// <summary>
    /// Empty until a version record has been read.
    /// </summary>
    public string GetAppLink() => Version?.AndroidLink ?? "";
}
