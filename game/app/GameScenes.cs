using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The game's scene list, in build-index order.</summary>
public static class GameScenes
{
    public static SceneDefinition[] All() => Array.Empty<SceneDefinition>();
}
