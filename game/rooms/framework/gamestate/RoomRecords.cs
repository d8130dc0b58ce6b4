using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Rooms.Models;

/// <summary>
/// One room's records in their two forms: the stored JSON (field names as keys) and the record
/// encoding that travels between clients, with the room property that carries the state.
/// </summary>
public sealed class RoomRecords<TState>(JsonTypeInfo<TState> json, RecordCodec codec) : IRoomRecords where TState : class, IRoomState, new()
{
    /// <summary>The key of the room property that holds the encoded state.</summary>
    public const string GameStateKey = "gameState";

    public JsonTypeInfo<TState> Json { get; } = json;
    public RecordCodec Codec { get; } = codec;

    /// <summary>Compact JSON whose keys are the field names.</summary>
    public string ToJson(TState state) => JsonSerializer.Serialize(state, Json);

    /// <summary>The state of a stored JSON text; null for "null". Throws <see cref="JsonException"/> for text of another shape.</summary>
    public TState? FromJson(string text) => JsonSerializer.Deserialize(text, Json);

    /// <summary>Nothing for nothing; otherwise the encoded graph. Throws <see cref="RecordEncodeException"/> for a type outside the list.</summary>
    public byte[]? ToByteArray(object? obj) => obj is null ? null : Codec.Encode(obj);

    /// <summary>Nothing for nothing; otherwise the root record, of any type of the list. Throws <see cref="RecordDecodeException"/>.</summary>
    public object? FromByteArray(byte[]? bytes) => bytes is null ? null : Codec.Decode(bytes);

    /// <summary>Nothing for nothing; otherwise the root, which must be a <typeparamref name="T"/>. Throws <see cref="RecordDecodeException"/>.</summary>
    public T? FromByteArray<T>(byte[]? bytes) where T : class => bytes is null ? null : Codec.Decode<T>(bytes);

    /// <summary>A property table holding just the encoded state under <see cref="GameStateKey"/>.</summary>
    public PropertyTable SerializeHashtable(TState state) => new() { [GameStateKey] = Codec.Encode(state) };

    /// <summary>
    /// The state a room property table holds. No entry gives a fresh state; an entry holding nothing
    /// gives nothing; a table that is absent, or an entry that is not an encoded state of this room,
    /// is logged and gives a fresh state (a lobby-phase default until the next valid one).
    /// </summary>
    public TState? DeserializeHashtable(IReadOnlyDictionary<string, object?>? table)
    {
        if (TryReadHashtable(table, out var state, out var failure)) return state;
        Log.Warning("The room state could not be read, so a fresh one stands in: " + failure);
        return new TState();
    }

    IRoomState IRoomRecords.NewState() => new TState();
    string IRoomRecords.ToJson(IRoomState state) => ToJson((TState)state);
    IRoomState? IRoomRecords.FromJson(string text) => FromJson(text);
    byte[] IRoomRecords.Encode(IRoomState state) => Codec.Encode(state);
    IRoomState IRoomRecords.Decode(byte[] bytes) => Codec.Decode<TState>(bytes);
    bool IRoomRecords.TryReadHashtable(IReadOnlyDictionary<string, object?>? table, out IRoomState? state, out string? failure)
    {
        bool ok = TryReadHashtable(table, out var typed, out failure);
        state = typed;
        return ok;
    }

    /// <summary>As <see cref="DeserializeHashtable"/>, telling the caller why a table was refused instead of logging it.</summary>
    public bool TryReadHashtable(IReadOnlyDictionary<string, object?>? table, out TState? state, out string? failure)
    {
        state = null;
        failure = null;
        if (table is null) { failure = "there is no property table"; return false; }
        if (!table.TryGetValue(GameStateKey, out var value)) { state = new TState(); return true; }
        if (value is null) return true;
        if (value is not byte[] bytes) { failure = $"the entry holds a {value.GetType().Name}, not bytes"; return false; }
        try
        {
            state = Codec.Decode<TState>(bytes);
            return true;
        }
        catch (RecordDecodeException e)
        {
            failure = $"{e.Error}: {e.Message}";
            return false;
        }
    }
}

/// <summary>A room's records without their types, for the framework that serves both rooms.</summary>
public interface IRoomRecords
{
    RecordCodec Codec { get; }
    /// <summary>A fresh state (phase Lobby, no players).</summary>
    IRoomState NewState();
    string ToJson(IRoomState state);
    /// <summary>Null for "null"; throws <see cref="JsonException"/> for text of another shape.</summary>
    IRoomState? FromJson(string text);
    byte[] Encode(IRoomState state);
    /// <summary>The state of an encoded stream; throws <see cref="RecordDecodeException"/> for anything else.</summary>
    IRoomState Decode(byte[] bytes);
    /// <inheritdoc cref="RoomRecords{TState}.TryReadHashtable"/>
    bool TryReadHashtable(IReadOnlyDictionary<string, object?>? table, out IRoomState? state, out string? failure);
}
