namespace Zorvan.Game;

/// <summary>A room's content catalogue: its labels, each with the room scene and the data packs it needs.</summary>
public sealed class ContentCatalog
{
    public string catalogId = "";
    public string version = "";
    public Dictionary<string, ContentLabel> labels = new();
    /// <summary>Where the catalogue was read from; pack addresses are relative to it.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Url = "";
    [System.Text.Json.Serialization.JsonIgnore] public string Digest = "";
}

public sealed class ContentLabel
{
    public string scene = "";
    public List<ContentPack> packs = new();
}

/// <summary>A data-only pack (a zip of pictures, sounds and room data), with its size and SHA-256.</summary>
public sealed class ContentPack
{
    public string name = "";
    public string url = "";
    public long size;
    public string sha256 = "";
}
