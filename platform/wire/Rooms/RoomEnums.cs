namespace Zorvan.Wire.Rooms;

/// <summary>Why a client's connection to the room service ended; <c>ToString()</c> is the name shown to players.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The client called Disconnect.</summary>
    ClientLeft = 1,
    /// <summary>The address could not be reached or the connection could not be opened.</summary>
    ConnectionFailed = 2,
    /// <summary>The connection dropped without a goodbye.</summary>
    ConnectionLost = 3,
    /// <summary>The service heard nothing from the client for too long.</summary>
    ServerTimeout = 4,
    /// <summary>The client heard nothing from the service for too long.</summary>
    ClientTimeout = 5,
    Kicked = 6,
    ServerStopped = 7,
    InvalidAuthentication = 8,
    InvalidRegion = 9,
    InvalidGameVersion = 10,
    MessageTooLarge = 11,
    TooManyMessages = 12,
    ProtocolError = 13,
    /// <summary>The user already holds as many connections as the service allows one user.</summary>
    TooManyConnections = 14,
}

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Everyone in the room but the sender.</summary>
    Others = 0,
    /// <summary>Everyone in the room, the sender included.</summary>
    All = 1,
    /// <summary>The master client alone.</summary>
    MasterClient = 2,
}

public enum JoinMode : byte { Create = 0, Join = 1, JoinOrCreate = 2 }

/// <summary>Operations a failure report can name.</summary>
public enum RoomOperation : byte
{
    Join = 1, Leave = 2, SetProperties = 3, RaiseEvent = 4, Instantiate = 5, Destroy = 6,
    TransferOwnership = 7, RequestOwnership = 8, Stream = 9, SetMasterClient = 10, SetNickName = 11,
}

/// <summary>Return codes of refused room operations.</summary>
public static class ReturnCode
{
    public const short Ok = 0;
    public const short RoomFull = 1;
    public const short RoomClosed = 2;
    public const short RoomNotFound = 3;
    public const short RoomAlreadyExists = 4;
    public const short TooManyRoomsCreated = 5;
    public const short TooManyJoinAttempts = 6;
    public const short InvalidRequest = 7;
    public const short AlreadyInRoom = 8;
    public const short NotInRoom = 9;
    public const short ExpectedValueMismatch = 10;
    public const short NotAllowed = 11;
    public const short ViewIdInUse = 12;
    public const short UnknownView = 13;
    public const short ServiceUnavailable = 14;
}

/// <summary>Event codes 200 to 255 belong to the service; clients may not raise them.</summary>
public static class EventCodes
{
    public const byte FirstReserved = 200;
    public static bool IsReserved(byte code) => code >= FirstReserved;
}
