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
        TovraneRoom.Key => () => Media.RoomMedia.Install(RoomScene.Build<Tovrane.GameStateManager, Tovrane.RaiseEventManager, Tovrane.Managers.VoiceManager>(
            TovraneRoom.Profile, _ => new TovraneContentStandIn(), Translate.Text("CARD_TVX_TITLE", "Tovrane"))),
        KeltharRoom.Key => () => Media.RoomMedia.Install(RoomScene.Build<Kelthar.GameStateManager, Kelthar.RaiseEventManager, Kelthar.Managers.VoiceManager>(
            KeltharRoom.Profile, _ => new KeltharContentStandIn(), Translate.Text("CARD_KELTHAR_TITLE", "Kelthar"))),
        _ => null,
    };
}
