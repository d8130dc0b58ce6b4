/*
 * Supplies small record types and two codecs for the record-encoding tests; the schema of Codec
 * lists Box alone, while that of WiderCodec lists Stranger as well.
 */
using System.Text.Json.Serialization;
using Zorvan.fun.Rooms.Encoding;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>A record with an object-typed member, the shape of the puzzle-event wrappers.</summary>
public sealed class Box
{
    public object? inner;
    public Type? kind;
}

public sealed class Stranger
{
    public int x;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Box))]
[JsonSerializable(typeof(Stranger))]
internal sealed partial class BoxJsonContext : JsonSerializerContext;

internal static class Boxes
{
    public static readonly RecordCodec Codec = new(new RecordSchema(BoxJsonContext.Default, t => "Test." + t.Name, typeof(Box)));
    public static readonly RecordCodec WiderCodec = new(new RecordSchema(BoxJsonContext.Default, t => "Test." + t.Name, typeof(Box), typeof(Stranger)));

    /// <summary>
    /// Wraps the number 7 in depth boxes, so Nested(3) is a box in a box in a box. A depth below 1
    /// still gives one box, and the innermost has no kind.
    /// </summary>
    public static Box Nested(int depth)
    {
        var box = new Box { inner = 7 };
        for (int i = 1; i < depth; i++) box = new Box { inner = box, kind = typeof(Box) };
        return box;
    }
}
