using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Loads a scene by name; bound to controls.</summary>
public sealed class SceneChangeManager : Behaviour
{
    public void LoadScene(string sceneName) => GameEngine.Current.Scenes.LoadSceneAsync(sceneName);
}
