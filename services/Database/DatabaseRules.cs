using System.Text.Json;

namespace Zorvan.Services.Database;

public enum ReadAccess { None, SignedIn }

public enum WriteAccess
{
    None,
    /// <summary>
    /// A player of the game named by $code: its creator, its scheduler, a player saved in its state; or, while a
    /// scheduled game has no state, anyone signed in who saves its whole first state.
    /// </summary>
    GamePlayer,
    /// <summary>A player of the game, and only where nothing is stored yet: entries are added, never changed or removed.</summary>
    AppendOnly,
    /// <summary>
    /// A player of the game adding an entry under a generated key ($entry) to a list of such entries; never
    /// below an entry that was written whole at the list's place.
    /// </summary>
    AppendToList,
    /// <summary>A player of the game writing the record named by their own user id ($uid).</summary>
    OwnRecord,
}

/// <summary>One rule: a path pattern ("$name" matches one key, a final "**" any keys below, none included).</summary>
public sealed record DbRule(string Pattern, ReadAccess Read, WriteAccess Write, string Why)
{
    public string[] Parts { get; } = Pattern.Split('/');
}

/// <summary>
/// Who may read and write where. Anything not listed is denied. A request is judged by the rule of the path
/// it names (each child of a multi-path update by its own path), so a write above a protected path is
/// denied rather than inherited.
/// </summary>
public static class DatabaseRules
{
    public static readonly IReadOnlyList<DbRule> Rules =
    [
        new("EscapeRoomInfo/**", ReadAccess.SignedIn, WriteAccess.None,
            "Room catalogue and version record: published by the operator (seed), read by every launcher after sign-in."),
        new("HintsManager/**", ReadAccess.SignedIn, WriteAccess.None,
            "Hint records: seed data read by the rooms when they are joined; no game flow writes them."),
        new("GameStates/$gid/$code/Game/**", ReadAccess.SignedIn, WriteAccess.GamePlayer,
            "Saved room state: any launcher reads it to decide whether a code can be joined; only the game's players commit it."),
        new("GameStates/$gid/$code/Logs/$ticks", ReadAccess.None, WriteAccess.AppendOnly,
            "Game log entry stored at its ticks (one room writes with PUT): a log is added to, never rewritten."),
        new("GameStates/$gid/$code/Logs/$ticks/$entry", ReadAccess.None, WriteAccess.AppendToList,
            "Game log entry under a generated key (the other room writes with POST)."),
        new("GameStates/$gid/$code/UserLogs/$uid", ReadAccess.None, WriteAccess.OwnRecord,
            "A player's device record: each player replaces their own, nobody else's."),
    ];

    /// <summary>The rule for a path and the values of its $names; null when no rule names it.</summary>
    public static (DbRule Rule, Dictionary<string, string> Vars)? Find(DbPath path)
    {
        foreach (var rule in Rules)
        {
            var vars = Match(rule.Parts, path.Segments);
            if (vars is not null) return (rule, vars);
        }
        return null;
    }

    private static Dictionary<string, string>? Match(string[] pattern, IReadOnlyList<string> keys)
    {
        // Most rules do not match: find out before making the table of names.
        int i = 0;
        for (; i < pattern.Length && pattern[i] != "**"; i++)
            if (i >= keys.Count || !pattern[i].StartsWith('$') && !string.Equals(pattern[i], keys[i], StringComparison.Ordinal)) return null;
        if (i == pattern.Length && pattern.Length != keys.Count) return null;
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int j = 0; j < i; j++)
            if (pattern[j].StartsWith('$')) vars[pattern[j]] = keys[j];
        return vars;
    }

    // Server-side records of live games, kept in the same tree and reachable by no rule.
    public static DbPath GamePath(string code) => DbPath.FromSegments(["Games", code])!;
    public static DbPath MemberPath(string code, string userId) => DbPath.FromSegments(["Games", code, "members", userId])!;
    public static DbPath StatePath(string gid, string code) => DbPath.FromSegments(["GameStates", gid, code, "Game"])!;

    /// <summary>Is the user a player of the game (inside the write transaction)?</summary>
    public static bool IsPlayer(StoreTxn t, string gid, string code, string userId)
    {
        if (t.IsKnownPlayer(gid + "/" + code, userId)) return true;
        if (!IsKnownGame(t, gid, code)) return false;
        if (DbPath.IsValidKey(userId) && t.Exists(MemberPath(code, userId)))
        {
            t.RememberPlayer(gid + "/" + code, userId);
            return true;
        }
        return false;
    }

    private static bool IsReserved(StoreTxn t, string code)
        => t.Read(DbPath.FromSegments(["Games", code, "reserved"])!).AsSpan().SequenceEqual("true"u8);

    public static bool IsKnownGame(StoreTxn t, string gid, string code)
    {
        var g = t.Read(DbPath.FromSegments(["Games", code, "gid"])!);
        if (JsonValues.IsNull(g)) return false;
        using var doc = JsonDocument.Parse(g);
        return doc.RootElement.ValueKind == JsonValueKind.String && doc.RootElement.GetString() == gid;
    }

    /// <summary>
    /// May this user write at this path (inside the write transaction, so the answer holds for the write)?
    /// <paramref name="value"/> is the normalised value to be written ("null" deletes).
    /// </summary>
    public static bool MayWrite(StoreTxn t, DbRule rule, Dictionary<string, string> vars, DbPath path, string userId, byte[] value)
    {
        switch (rule.Write)
        {
            case WriteAccess.GamePlayer:
            {
                string gid = vars["$gid"], code = vars["$code"];
                if (IsPlayer(t, gid, code, userId)) return true;
                // A scheduled game's first player in saves the first state, which makes them a player; after that
                // only players may. A delete or a write below the state is no first save.
                return path.Segments.Count == 4 && value is [(byte)'{', ..] && IsKnownGame(t, gid, code) && IsReserved(t, code)
                       && !t.Exists(StatePath(gid, code));
            }
            case WriteAccess.AppendOnly:
                return !JsonValues.IsNull(value) && IsPlayer(t, vars["$gid"], vars["$code"], userId) && !t.Exists(path);
            case WriteAccess.AppendToList:
                return !JsonValues.IsNull(value) && PushIds.IsGenerated(vars["$entry"]) && IsPlayer(t, vars["$gid"], vars["$code"], userId)
                       && !t.Exists(path) && HoldsOnlyGeneratedKeys(t.Read(path.Parent!));
            case WriteAccess.OwnRecord:
                return vars["$uid"] == userId && IsPlayer(t, vars["$gid"], vars["$code"], userId);
            default:
                return false;
        }
    }

    /// <summary>Is the value nothing, or an object whose keys are all generated ones (a list of posted entries)?</summary>
    private static bool HoldsOnlyGeneratedKeys(byte[] value)
    {
        if (JsonValues.IsNull(value)) return true;
        var r = new Utf8JsonReader(value);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (!PushIds.IsGenerated(r.GetString()!)) return false;
            r.Read();
            r.Skip();
        }
        return true;
    }

    /// <summary>Is this stored path ("/GameStates/gid/code/Game") a saved room state?</summary>
    public static bool IsSavedState(string key)
        => key.StartsWith("/GameStates/", StringComparison.Ordinal) && key.EndsWith("/Game", StringComparison.Ordinal) && key.AsSpan().Count('/') == 4;

    /// <summary>Is a value written at this path a saved state, whose players become players of the game?</summary>
    public static bool NamesPlayers(DbPath path) => path.Segments.Count == 4 && Find(path) is { Rule.Write: WriteAccess.GamePlayer };

    /// <summary>The player ids a saved state names (read before the write is queued, outside the commit).</summary>
    public static IReadOnlyList<string> PlayersIn(DbPath path, byte[] value)
    {
        if (!NamesPlayers(path) || JsonValues.IsNull(value)) return [];
        var list = new List<string>();
        JsonValues.FindPlayers(value, list);
        return list;
    }

    /// <summary>After a saved state is written: its players (and the writer) become players of the game.</summary>
    public static void RecordPlayers(StoreTxn t, DbRule rule, Dictionary<string, string> vars, string userId, IReadOnlyList<string> named)
    {
        if (rule.Write != WriteAccess.GamePlayer) return;
        string gid = vars["$gid"], code = vars["$code"];
        foreach (var uid in named.Prepend(userId))
        {
            if (t.IsKnownPlayer(gid + "/" + code, uid)) continue;
            if (!t.Exists(MemberPath(code, uid))) t.Set(MemberPath(code, uid), "true"u8.ToArray());
            t.RememberPlayer(gid + "/" + code, uid);
        }
    }
}
