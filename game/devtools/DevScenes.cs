/*
 * Builds new definitions of the developer scenes on each call, with FixtureRoom's entry and room
 * scenes spread in after the first three.
 */
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Developer scenes, registered after the game's own.</summary>
public static class DevScenes
{
    public static SceneDefinition[] All() =>
    [
        new ShowcaseScene(), new MaskScene(), new VideoShowcaseScene(), .. FixtureRoom.Scenes(),
        new TestGameStateScene(), new KeltharConnectorScene(), new TransitionTestScene(), new RetiredInventoryScene(), new ItemTrayScene(), new Devtools.TranslationTestScene(), new Devtools.LauncherDebugScene(),
    ];
}
