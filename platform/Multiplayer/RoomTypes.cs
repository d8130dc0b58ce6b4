using Zorvan.Wire.Rooms;

namespace Zorvan.Platform.Multiplayer;

/// <summary>Where the client connects and how it behaves; the game fills it from its settings.</summary>
public sealed class RoomClientSettings
{
    /// <summary>WebSocket address of the room service, e.g. "ws://127.0.0.1:5180/rooms/ws".</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>The room service's address on a services host given by its base address ("http://127.0.0.1:5180/").</summary>
    public static string AddressForHost(Uri hostBaseAddress)
    {
        var b = new UriBuilder(hostBaseAddress) { Scheme = hostBaseAddress.Scheme == "https" ? "wss" : "ws", Path = RoomProtocol.DefaultPath, Query = "" };
        if (b.Uri.IsDefaultPort) b.Port = -1;
        return b.Uri.ToString();
    }
    /// <summary>Region to connect to; null or "BEST" lets the service pick.</summary>
    public string? FixedRegion { get; set; }
    /// <summary>Game version used when <see cref="RoomClient.GameVersion"/> is not set.</summary>
    public string AppVersion { get; set; } = "1.0";
    /// <summary>Networked-object stream writes per second.</summary>
    public int SerializationRate { get; set; } = 10;
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The client gives up when it hears nothing from the service for this long.</summary>
    public TimeSpan ServerSilenceTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(1);
    public int MaxMessageBytes { get; set; } = RoomProtocol.DefaultMaxMessageBytes;
    /// <summary>
    /// Gives the ID token when <see cref="AuthenticationValues.Token"/> is not set (the sign-in client's). The service
    /// ends a connection when its token expires, so the client asks again at <see cref="TokenRenewInterval"/> and
    /// hands a token it has not sent before to the service.
    /// </summary>
    public Func<CancellationToken, Task<string?>>? TokenSource { get; set; }
    /// <summary>How often a connected client asks <see cref="TokenSource"/> for a fresher token.</summary>
    public TimeSpan TokenRenewInterval { get; set; } = TimeSpan.FromMinutes(2);
}

/// <summary>Who the client says it is: the service trusts only the token and takes the user id from it.</summary>
public sealed class AuthenticationValues
{
    public AuthenticationValues() { }
    public AuthenticationValues(string userId) => UserId = userId;
    public AuthenticationValues(string userId, string? token) { UserId = userId; Token = token; }
    /// <summary>The user id the game expects; replaced by the verified one once connected.</summary>
    public string? UserId { get; set; }
    /// <summary>ID token from the host's sign-in.</summary>
    public string? Token { get; set; }
}

public enum ClientState { Disconnected, Connecting, Connected, Joining, Joined, Leaving, Disconnecting }

/// <summary>Options of a room made by create or join-or-create.</summary>
public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>0 means the service's own limit.</summary>
    public int MaxPlayers { get; set; }
    public bool PublishUserId { get; set; }
}

public sealed class RaiseEventOptions
{
    public static RaiseEventOptions Default => new();
    public ReceiverGroup Receivers { get; set; } = ReceiverGroup.Others;
    /// <summary>When set, only these actors receive the event and <see cref="Receivers"/> is ignored.</summary>
    public int[]? TargetActors { get; set; }
}

public struct SendOptions
{
    public static readonly SendOptions SendReliable = new() { Reliability = true };
    public static readonly SendOptions SendUnreliable = new() { Reliability = false };
    /// <summary>Every event travels reliably and in order over the connection; kept so callers can say what they need.</summary>
    public bool Reliability { get; set; }
}

/// <summary>A received event: its code, the sender's actor number stamped by the service, and its content.</summary>
public sealed class EventData
{
    public EventData(byte code, int sender, object?[]? content) { Code = code; Sender = sender; CustomData = content; }
    public byte Code { get; }
    public int Sender { get; }
    /// <summary>The content array as sent (null when none).</summary>
    public object?[]? CustomData { get; }
}

/// <summary>An actor of the current room as this client sees it.</summary>
public sealed class Player
{
    private readonly RoomClient client;

    internal Player(RoomClient client, int actorNumber, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public bool IsLocal { get; }
    public string NickName { get; internal set; } = "";
    /// <summary>Null for other players when the room does not publish user ids.</summary>
    public string? UserId { get; internal set; }
    /// <summary>Dropped and kept for its time to live; may rejoin.</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient => client.CurrentRoom?.MasterClientId == ActorNumber;
    public PropertyTable CustomProperties { get; internal set; } = new();

    /// <summary>Any client may set any player's properties; every client, the setter included, is told when the service has them.</summary>
    public bool SetCustomProperties(PropertyTable properties, PropertyTable? expectedValues = null)
        => client.SetProperties(ActorNumber, properties, expectedValues);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly RoomClient client;
    internal readonly SortedDictionary<int, Player> players = new();

    internal Room(RoomClient client, string name, RoomSetup setup)
    {
        this.client = client;
        Name = name;
        IsVisible = setup.IsVisible;
        IsOpen = setup.IsOpen;
        MaxPlayers = setup.MaxPlayers;
        PublishUserId = setup.PublishUserId;
    }

    public string Name { get; }
    public bool IsVisible { get; }
    public bool IsOpen { get; }
    public int MaxPlayers { get; }
    public bool PublishUserId { get; }
    public int MasterClientId { get; internal set; }
    public PropertyTable CustomProperties { get; internal set; } = new();
    /// <summary>Every actor, inactive ones included, by actor number.</summary>
    public IReadOnlyDictionary<int, Player> Players => players;
    public int PlayerCount => players.Values.Count(p => !p.IsInactive);

    public Player? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    /// <summary>Sets room properties; with <paramref name="expectedValues"/> the service changes nothing unless each listed key has that value now.</summary>
    public bool SetCustomProperties(PropertyTable properties, PropertyTable? expectedValues = null)
        => client.SetProperties(0, properties, expectedValues);

    public override string ToString() => $"'{Name}' ({PlayerCount} players, master #{MasterClientId})";
}
