using Zorvan.fun.Kelthar;
using Zorvan.fun.Tovrane;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>The room scenes of the game, by the scene names the content catalogues give them.</summary>
public static class RoomScenes
{
    /// <summary>The builder of a room's scene; null for a name that is no room of the game.</summary>
    public static Action? BuilderFor(string sceneName) => sceneName switch
    {
        TovraneRoom.Key => () => TovraneScene.Build(),
        // The room's services first, so the temple's puzzles find the hints, music and panels in place.
        KeltharRoom.Key => () => KeltharScene.Install(Media.RoomMedia.Install(RoomScene.Build<Kelthar.GameStateManager, Kelthar.RaiseEventManager, Kelthar.Managers.VoiceManager>(
            KeltharRoom.Profile, m => m.GameObject.AddComponent<PuzzleManager>(), Translate.Text("CARD_KELTHAR_TITLE", "Kelthar")))),
        _ => null,
    };
}
