/*
 * Connects the room's types to their JSON and byte forms. The JSON context supplies the type
 * metadata, Schema lists the types, Codec is built on Schema, and Room joins Codec with the
 * metadata of GameState. The models' Serialize and Deserialize methods call Codec, while
 * ObjectSerialization and GameStateUtilities forward to Room.
 */
using System.Text.Json.Serialization;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane.Models
{
    [JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, Converters = [typeof(IntKeyedDictionaryConverter)])]
    [JsonSerializable(typeof(GameState))]
    [JsonSerializable(typeof(GameItem))]
    [JsonSerializable(typeof(DDItemState))]
    [JsonSerializable(typeof(DDItemEvent))]
    [JsonSerializable(typeof(SyncedData))]
    [JsonSerializable(typeof(CursorSync))]
    [JsonSerializable(typeof(OldDDItem.SyncedData), TypeInfoPropertyName = "OldDDItemSyncedData")]
    [JsonSerializable(typeof(GameStateView.PuzzleInfo))]
    internal sealed partial class TovraneJsonContext : JsonSerializerContext;

    /// <summary>This room's records: the list of types that may travel, and their JSON and encoded forms.</summary>
    public static class TovraneRecords
    {
        /// <summary>
        /// Static initializers run from top to bottom, so Schema must stay above Codec and Codec
        /// above Room; otherwise a null would be passed on. A type added to this list also needs
        /// its JsonSerializable attribute on the context.
        /// </summary>
        public static RecordSchema Schema { get; } = RecordSchema.ForRoom(TovraneJsonContext.Default,
            "Zorvan.fun.Tovrane.Models", typeof(Hint).Namespace!, typeof(GameState), typeof(GameItem), typeof(DDItemState),
            typeof(DDItemEvent), typeof(SyncedData), typeof(CursorSync), typeof(OldDDItem.SyncedData), typeof(GameStateView.PuzzleInfo));

        public static RecordCodec Codec { get; } = new(Schema);

        public static RoomRecords<GameState> Room { get; } = new(TovraneJsonContext.Default.GameState, Codec);
    }
}

namespace Zorvan.fun.Tovrane
{
    using Zorvan.fun.Tovrane.Models;

    /// <summary>The record encoding of this room's records.</summary>
    public static class ObjectSerialization
    {
        public static byte[]? ToByteArray(object? obj) => TovraneRecords.Room.ToByteArray(obj);
        public static object? FromByteArray(byte[]? byteArray) => TovraneRecords.Room.FromByteArray(byteArray);
        /// <summary>
        /// The result can be null, so callers must test it before use; T is limited to classes.
        /// </summary>
        public static T? FromByteArray<T>(byte[]? byteArray) where T : class => TovraneRecords.Room.FromByteArray<T>(byteArray);
    }
}

namespace Zorvan.fun.Tovrane.Managers
{
    using Zorvan.fun.Tovrane.Models;

    /// <summary>The room state in the multiplayer room's properties.</summary>
    public static class GameStateUtilities
    {
        public static PropertyTable SerializeHashtable(GameState gameState) => TovraneRecords.Room.SerializeHashtable(gameState);
        /// <summary>
        /// Accepts a null table and may return null, so a caller must check before replacing its
        /// current state.
        /// </summary>
        public static GameState? DeserializeHashtable(IReadOnlyDictionary<string, object?>? gamestateHashtable) => TovraneRecords.Room.DeserializeHashtable(gamestateHashtable);
    }
}
