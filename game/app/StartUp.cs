using System.Collections;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>In the first scene: goes on to "LoadingScene" at once.</summary>
public sealed class AppStartHandler : Behaviour
{
    protected override void OnEnable() => GameEngine.Current.Scenes.LoadSceneAsync("LoadingScene");
}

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

    public void RunSorryNoInternetWarning()
    {
        noInternetPopUp.SetActive(true);
        LoadingCanvas.SetActive(false);
        throw new InvalidOperationException(NoInternet);
    }

    private IEnumerator StartUpStep()
    {
        var reach = AppServices.Current.Device.IsReachableAsync();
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
            AppServices.Current.Device.AudioRoutes.StartAudioRouteWatcher();
            GameEngine.Current.Scenes.LoadSceneAsync(2);
        }, error =>
        {
            Log.Info("Loading MenuCatalog after initialization error. Error: " + error);
            AppServices.Current.Device.AudioRoutes.StartAudioRouteWatcher();
            GameEngine.Current.Scenes.LoadSceneAsync(2);
        });
    }
}

/// <summary>A one-shot transition: loads a named scene, or with "lambda" just runs the pending action.</summary>
public sealed class SceneTransitionHandler : Behaviour
{
    public static string scene
    {
        get => AppServices.Current.TransitionScene;
        set => AppServices.Current.TransitionScene = value;
    }

    public static Action? OnLoadingComplete
    {
        get => AppServices.Current.TransitionOnLoadingComplete;
        set => AppServices.Current.TransitionOnLoadingComplete = value;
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
        if (OnLoadingComplete is not null)
            op.Completed += _ =>
            {
                OnLoadingComplete?.Invoke();
                OnLoadingComplete = null;
            };
        scene = "";
    }
}

/// <summary>Loads a scene by name; bound to controls.</summary>
public sealed class SceneChangeManager : Behaviour
{
    public void LoadScene(string sceneName) => GameEngine.Current.Scenes.LoadSceneAsync(sceneName);
}

/// <summary>Allows either the portrait or the landscape rotations.</summary>
public sealed class FixOrientation : Behaviour
{
    public bool setPortrait;
    public bool onStart;

    public static FixOrientation? tempInstance => Singleton.Get<FixOrientation>();

    protected override void Awake()
    {
        Singleton.Replace(this);
        if (onStart) SetOrientation();
    }

    public void SetOrientation()
    {
        Log.Info(setPortrait ? "Setting orientation to Portrait" : "Setting orientation to Landscape");
        AppServices.Current.Device.SetAllowedOrientation(setPortrait);
    }

    public void SetOrientation(bool portrait)
    {
        setPortrait = portrait;
        SetOrientation();
    }

    public static void SetForEscapeRoom()
    {
        if (tempInstance is not { } t) return;
        t.setPortrait = false;
        t.SetOrientation();
    }
}

/// <summary>Keeps the voice service's volume helper listening while its scene is up.</summary>
public sealed class AndroidVolumeSync : Behaviour
{
    public IAudioRoutes? volumeSync;

    protected override void Start()
    {
        volumeSync = AppServices.Current.Device.AudioRoutes;
        volumeSync.SetVolumeListening(true);
    }

    protected override void OnDestroy() => volumeSync?.SetVolumeListening(false);
}

/// <summary>Kept in a scene; does nothing.</summary>
public sealed class DevCatalog : Behaviour { }
