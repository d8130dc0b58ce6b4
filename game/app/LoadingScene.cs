using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The loading scene: checks the network, hands over to game services, then loads the menu.</summary>
public sealed class LoadingScene : Behaviour
{
    public const string NoInternet = "__NO__INTERNET__";
    public GameObject noInternetPopUp = null!;
    public GameObject LoadingCanvas = null!;
    public bool initCalled;

    protected override void Start() => StartRoutine(StartUpStep(), "StartUp");

    public void TryAgain()
    {
        noInternetPopUp.SetActive(false);
        StartRoutine(StartUpStep(), "StartUp");
    }

    /// <summary>Shows the retry pop-up, hides the loading screen and ends the start-up step with "__NO__INTERNET__".</summary>
    public void RunSorryNoInternetWarning()
    {
        noInternetPopUp.SetActive(true);
        LoadingCanvas.SetActive(false);
        // Being offline is expected: the step ends with its one line, not with a stack trace.
        throw new ExpectedConditionException(NoInternet);
    }

    private IEnumerator StartUpStep()
    {
        var device = DeviceServices.Current;
        var reach = device.IsReachableAsync();
        while (!reach.IsCompleted) yield return null;
        if (!reach.Result) RunSorryNoInternetWarning();
        // A sign-in that failed while the network was down is tried again once it is back.
        LauncherFirebaseManager.Instance?.RetrySignInIfFailed();
        if (initCalled) yield break;
        initCalled = true;
        var services = GameServicesManager.Instance ?? throw new InvalidOperationException("The game services manager is missing.");
        services.Initialize(() =>
        {
            Log.Info("Loading MenuCatalog after initializing Game Services");
            device.AudioRoutes.StartAudioRouteWatcher();
            GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.MenuIndex);
        }, error =>
        {
            Log.Info("Loading MenuCatalog after initialization error. Error: " + error);
            device.AudioRoutes.StartAudioRouteWatcher();
            GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.MenuIndex);
        });
    }
}
