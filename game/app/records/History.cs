using System.Text.Json.Serialization;

namespace Zorvan.fun.ZorvanEscapeRooms;

/// <summary>One game of a history list: its room code and game id.</summary>
public sealed class History
{
    public string? rid;
    public string? gid;

    public History()
    {
        rid = "";
        gid = "";
    }

    /// <summary>Note the order: game id first.</summary>
    public History(string gid, string rid)
    {
        this.gid = gid;
        this.rid = rid;
    }

    public bool isEmpty() => string.IsNullOrEmpty(gid) && string.IsNullOrEmpty(rid);
}

/// <summary>A list of games, oldest first.</summary>
public sealed class GameHistory
{
    public List<History> gameHistory = new();
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameHistory))]
internal sealed partial class HistoryJsonContext : JsonSerializerContext;
