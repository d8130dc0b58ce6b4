using Zorvan.fun.Rooms.Media;

namespace Zorvan.fun.Tovrane.Managers;

/// <summary>Room A's voice chat: everyone hears only those in the same sub-room, nobody is highlighted in the boss battle.</summary>
public sealed class VoiceManager : Rooms.Media.VoiceManager
{
    public const string VoiceTemplate = "PlayerVoice_TVX";

    private static readonly VoiceRoomProfile profile = new(VoiceTemplate, GameEndPhase: 4, SilentPhases: new HashSet<int> { 3 }, LeavesRegistryOnDisable: false);

    public override VoiceRoomProfile Profile => profile;
}
