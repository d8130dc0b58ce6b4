using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Developer scenes, registered after the game's own.</summary>
public static class DevScenes
{
    public static SceneDefinition[] All() => new SceneDefinition[] { new ShowcaseScene(), new MaskScene(), new VideoShowcaseScene(), new TestGameStateScene(), new KeltharConnectorScene(), new Devtools.TranslationTestScene(), new Devtools.LauncherDebugScene(), new TransitionTestScene() };
}
