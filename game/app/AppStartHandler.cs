using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>In the first scene: goes on to "LoadingScene" at once.</summary>
public sealed class AppStartHandler : Behaviour
{
    protected override void OnEnable() => GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.Loading);
}
