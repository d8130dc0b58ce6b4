namespace Zorvan.Services.Rooms;

/// <summary>Settings of the room service, from the configuration section "Rooms".</summary>
public sealed class RoomsOptions
{
    public const string Section = "Rooms";

    /// <summary>Region codes; the first is the default that "BEST" picks.</summary>
    public string[] Regions { get; set; } = ["eu", "us"];
    public string Path { get; set; } = Zorvan.Wire.Rooms.RoomProtocol.DefaultPath;
    public double PlayerTtlSeconds { get; set; } = 30;
    public double EmptyRoomTtlSeconds { get; set; } = 30;
    public int MaxMessageBytes { get; set; } = Zorvan.Wire.Rooms.RoomProtocol.DefaultMaxMessageBytes;
    /// <summary>Events a client may raise per second on average; bursts up to twice that.</summary>
    public double EventsPerSecond { get; set; } = 100;
    /// <summary>Messages of any kind a client may send per second on average; bursts up to twice that.</summary>
    public double MessagesPerSecond { get; set; } = 500;
    public int RoomsCreatedPerUserPerMinute { get; set; } = 30;
    public int JoinAttemptsPerMinute { get; set; } = 60;
    /// <summary>A client that sends nothing (not even a ping) for this long is dropped.</summary>
    public double ClientTimeoutSeconds { get; set; } = 20;
    /// <summary>Time a new connection has to present its token.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 10;
    public int MaxPlayersPerRoom { get; set; } = 64;
    public int MaxObjectsPerRoom { get; set; } = 2000;
    public int MaxPropertiesPerTable { get; set; } = 500;
    public int MaxRoomNameLength { get; set; } = 128;
    /// <summary>Bytes waiting for a slow client before it is dropped (a join's snapshot is not counted).</summary>
    public long MaxQueuedBytesPerClient { get; set; } = 4 * 1024 * 1024;
    /// <summary>
    /// Bytes a room holds for its players: room and player properties, networked objects' data and last streams,
    /// as encoded. A join's snapshot is about this size, so it bounds what a joiner is sent as well as memory.
    /// </summary>
    public long MaxRoomBytes { get; set; } = 1024 * 1024;
    /// <summary>Connections one user may hold at once.</summary>
    public int MaxConnectionsPerUser { get; set; } = 4;
    /// <summary>
    /// Developer mode: a client may present a device GUID in place of an ID token (the developer connect
    /// path). Off by default; the host says so in its log when it is on.
    /// </summary>
    public bool DeveloperMode { get; set; }
    /// <summary>Voice frames one client may send per second on average (one stream of 20 ms frames is 50).</summary>
    public double VoiceFramesPerSecond { get; set; } = 50;
    /// <summary>Voice frames a client may send at once above the average (a stall's backlog); frames past it are dropped.</summary>
    public double VoiceBurstFrames { get; set; } = 25;
    /// <summary>Largest voice frame the relay forwards.</summary>
    public int MaxVoiceFrameBytes { get; set; } = Zorvan.Wire.Rooms.VoiceFrameRequest.MaxPacketBytes;
    /// <summary>A listener with this many bytes waiting gets no more voice until it catches up; room messages still queue.</summary>
    public long MaxQueuedVoiceBytes { get; set; } = 64 * 1024;

    internal static RoomsOptions From(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var o = new RoomsOptions();
        section.Bind(o, b => b.ErrorOnUnknownConfiguration = false);
        // Binding appends to an array that has defaults; read the list ourselves, as a list or "eu,us".
        var regions = section.GetSection(nameof(Regions));
        var list = regions.GetChildren().Select(c => c.Value).Where(v => !string.IsNullOrWhiteSpace(v)).Select(v => v!.Trim()).ToList();
        if (list.Count == 0 && !string.IsNullOrWhiteSpace(regions.Value))
            list = regions.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        o.Regions = list.Count > 0 ? list.Select(r => r.ToLowerInvariant()).Distinct().ToArray() : ["eu", "us"];
        o.Validate();
        return o;
    }

    internal void Validate()
    {
        if (Regions.Length == 0 || Regions.Any(r => r.Contains('/') || r.Equals("best", StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException("Rooms:Regions must list plain region codes.");
        if (MaxMessageBytes < 1024) throw new InvalidOperationException("Rooms:MaxMessageBytes must be at least 1024.");
        if (PlayerTtlSeconds < 0 || EmptyRoomTtlSeconds < 0) throw new InvalidOperationException("Room time-to-live settings cannot be negative.");
        if (EventsPerSecond <= 0 || MessagesPerSecond <= 0) throw new InvalidOperationException("Room rate limits must be positive.");
        if (VoiceFramesPerSecond <= 0 || VoiceBurstFrames < 1 || MaxVoiceFrameBytes < 1) throw new InvalidOperationException("Rooms:VoiceFramesPerSecond, VoiceBurstFrames and MaxVoiceFrameBytes must be positive.");
        if (MaxRoomBytes < MaxMessageBytes) throw new InvalidOperationException("Rooms:MaxRoomBytes must be at least Rooms:MaxMessageBytes.");
        if (MaxConnectionsPerUser < 1) throw new InvalidOperationException("Rooms:MaxConnectionsPerUser must be at least 1.");
    }
}
