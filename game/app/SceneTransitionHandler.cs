/*
 * Carries out a pending scene change on start: the static properties keep the target and optional
 * action in the current engine's SceneFlow, so both must be set before Start runs.
 */
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>A one-shot transition: loads a named scene, or with "lambda" just runs the pending action.</summary>
public sealed class SceneTransitionHandler : Behaviour
{
    public static string scene
    {
        get => SceneFlow.Current.TransitionScene;
        set => SceneFlow.Current.TransitionScene = value;
    }

    public static Action? OnLoadingComplete
    {
        get => SceneFlow.Current.TransitionOnLoadingComplete;
        set => SceneFlow.Current.TransitionOnLoadingComplete = value;
    }

    protected override void Start()
    {
        if (scene == "lambda")
        {
            Log.Info("lambda");
            OnLoadingComplete?.Invoke();
            return;
        }
        var op = GameEngine.Current.Scenes.LoadSceneAsync(scene);
        // An action set after this check gets no handler.
        if (OnLoadingComplete is not null)
            op.Completed += _ =>
            {
                // Read again at completion, so a replacement made during loading runs instead.
                OnLoadingComplete?.Invoke();
                OnLoadingComplete = null;
            };
        scene = "";
    }
}
