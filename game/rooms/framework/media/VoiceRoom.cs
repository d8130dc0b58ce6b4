namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// Who hears whom between the sub-rooms of an escape room: the room profile's relation matrix, read
/// as the portraits and the voice read it (values 0 and 1 are heard, 2 and 3 muted; anything else,
/// or a sub-room outside the matrix, is not heard).
/// </summary>
public sealed class HearingRules
{
    private readonly Func<int, int, bool> canHear;

    public HearingRules(Func<int, int, bool> canHear) => this.canHear = canHear;

    /// <summary>Everybody hears everybody (a room without sub-rooms, or a test).</summary>
    public static HearingRules Everyone { get; } = new((_, _) => true);

    /// <summary>The rules of a relation matrix: [my sub-room][their sub-room].</summary>
    public static HearingRules FromMatrix(int[][] matrix)
    {
        var copy = matrix.Select(r => r.ToArray()).ToArray();
        return new((mine, theirs) =>
            mine >= 0 && mine < copy.Length && theirs >= 0 && theirs < copy[mine].Length && copy[mine][theirs] is 0 or 1);
    }

    /// <summary>Whether a player in sub-room <paramref name="myRoom"/> hears one in <paramref name="theirRoom"/>.</summary>
    public bool CanHear(int myRoom, int theirRoom) => canHear(myRoom, theirRoom);
}

/// <summary>One player of the room state as voice sees it: the user id and the sub-room.</summary>
public readonly record struct VoicePlayer(string PlayerGuid, int RoomIndex);

/// <summary>What the voice manager reads of the room's state; the room's game controller supplies it.</summary>
public interface IVoiceRoomState
{
    /// <summary>A room state has been applied on this client.</summary>
    bool HasState { get; }
    /// <summary>The room's phase number (0 the lobby, 1 game start, 2 game, ...).</summary>
    int Phase { get; }
    /// <summary>A cutscene the whole room watches is playing.</summary>
    bool CutscenePlaying { get; }
    /// <summary>The local player's sub-room.</summary>
    int MyRoomIndex { get; }
    IReadOnlyList<VoicePlayer> Players { get; }
}

/// <summary>How one escape room's voice differs from the other's.</summary>
public sealed record VoiceRoomProfile(
    string TemplateName,
    int GameEndPhase,
    IReadOnlySet<int> SilentPhases,
    bool LeavesRegistryOnDisable)
{
    public const int Lobby = 0;
    public const int GameStart = 1;
    public const int Game = 2;
}
