/*
 * Builds the room's schema, codec and game-state records once, as static properties that feed one
 * another, with JSON metadata from the source-generated context. Two static fronts then forward to
 * the same RoomRecords instance: one for byte arrays, the other for the property table that
 * carries the game state. Both therefore work from one list of types.
 */
using System.Text.Json.Serialization;
using Zorvan.fun.Rooms.Encoding;
using Zorvan.fun.Rooms.Models;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Kelthar.Models
{
    [JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, Converters = [typeof(IntKeyedDictionaryConverter)])]
    [JsonSerializable(typeof(GameState))]
    [JsonSerializable(typeof(DDItemEvent))]
    [JsonSerializable(typeof(SyncedData))]
    [JsonSerializable(typeof(CursorSync))]
    internal sealed partial class KeltharJsonContext : JsonSerializerContext;

    /// <summary>This room's records: the list of types that may travel, and their JSON and encoded forms.</summary>
    public static class KeltharRecords
    {
        /// <summary>
        /// Must stay above Codec, and Codec above Room: static initialisers run in textual order,
        /// so a property moved up would pass null to the constructor that needs it. The event types
        /// named here also have their JsonSerializable lines on the context.
        /// </summary>
        public static RecordSchema Schema { get; } = RecordSchema.ForRoom(KeltharJsonContext.Default,
            "Zorvan.fun.Kelthar.Models", typeof(Hint).Namespace!, typeof(GameState),
            typeof(DDItemEvent), typeof(SyncedData), typeof(CursorSync));

        public static RecordCodec Codec { get; } = new(Schema);

        public static RoomRecords<GameState> Room { get; } = new(KeltharJsonContext.Default.GameState, Codec);
    }
}

namespace Zorvan.fun.Kelthar
{
    using Zorvan.fun.Kelthar.Models;

    /// <summary>The record encoding of this room's records.</summary>
    public static class ObjectSerialization
    {
        public static byte[]? ToByteArray(object? obj) => KeltharRecords.Room.ToByteArray(obj);
        public static object? FromByteArray(byte[]? byteArray) => KeltharRecords.Room.FromByteArray(byteArray);
        /// <summary>
        /// The class constraint makes T? a nullable reference, so callers must allow for null.
        /// </summary>
        public static T? FromByteArray<T>(byte[]? byteArray) where T : class => KeltharRecords.Room.FromByteArray<T>(byteArray);
    }
}

namespace Zorvan.fun.Kelthar.Managers
{
    using Zorvan.fun.Kelthar.Models;

    /// <summary>The room state in the multiplayer room's properties.</summary>
    public static class GameStateUtilities
    {
        public static PropertyTable SerializeHashtable(GameState gameState) => KeltharRecords.Room.SerializeHashtable(gameState);
        /// <summary>
        /// May return null, so test the result before reading the state.
        /// </summary>
        public static GameState? DeserializeHashtable(IReadOnlyDictionary<string, object?>? gamestateHashtable) => KeltharRecords.Room.DeserializeHashtable(gamestateHashtable);
    }
}
