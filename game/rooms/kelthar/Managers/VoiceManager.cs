using Zorvan.fun.Rooms.Media;

namespace Zorvan.fun.Kelthar.Managers;

/// <summary>Room B's voice chat: its voice objects come from the room's pool and leave the registry when switched off.</summary>
public sealed class VoiceManager : Rooms.Media.VoiceManager
{
    public const string VoiceTemplate = "PlayerVoice_Kelthar";

    private static readonly VoiceRoomProfile profile = new(VoiceTemplate, GameEndPhase: 3, SilentPhases: new HashSet<int>(), LeavesRegistryOnDisable: true);

    public override VoiceRoomProfile Profile => profile;
}
