/*
 * Runs content operations as routines that poll once a frame until the operation is done and then
 * report through callbacks. InitializeAddressables opens the chain: it fills in the catalogue
 * addresses if they are missing and loads them through LoadEscapeCatalogs. Update checks, sizes
 * and downloads go by content label, while LoadAddressables leaves the handle of a loaded room
 * scene with RoomSystemManager for later activation. If that load fails, the scene is unloaded and
 * ReturnToMenu tears down the shared objects and loads the menu. One instance, held through
 * Singleton, lives across scene changes.
 */
using System.Collections;
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The launcher's single entry to the content system: room catalogues, update checks, download
/// sizes and downloads of labels, and room scenes loaded without activation. Every routine ends
/// in exactly one of its callback or fallback, so the menu sequence and the cards never hang.
/// </summary>
public sealed class AddressablesHandler : Behaviour
{
    /// <summary>
    /// The member names matter as well as the values: GetEnvironment puts the name into the
    /// catalogue addresses, so renaming a member changes what is requested.
    /// </summary>
    public enum Environment { Test = 0, Dev = 1, Prod = 2 }

    public static AddressablesHandler? Instance => Singleton.Get<AddressablesHandler>();

    public Environment environment = Environment.Prod;
    /// <summary>
    /// Catalogue address patterns by room key. Each is a format string that LoadEscapeCatalogs
    /// completes with the environment name, so a literal brace in one would have to be doubled.
    /// </summary>
    public Dictionary<string, string> catalogs = new();
    /// <summary>
    /// The loaded catalogues by the same room keys. It holds either the full set or nothing,
    /// because a partly failed load leaves it empty.
    /// </summary>
    public Dictionary<string, ContentCatalog> escapeCatalogs = new();

    private ContentSystem Content => HostConnection.Current.Content;

    protected override void Awake()
    {
        // A second instance stops here, so it neither survives scene changes nor reads the
        // settings.
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(this);
        environment = HostConnection.Current.Settings.ContentEnvironment;
    }

    /// <summary>
    /// Can run twice, since InitializeAddressables also calls it. It rebuilds the patterns from the
    /// settings and drops catalogues loaded so far.
    /// </summary>
    protected override void Start()
    {
        var s = HostConnection.Current.Settings;
        var root = s.ContentBase + s.ContentPlatformFolder;
        // One catalogue per room with content, keyed by the room's enum member name.
        catalogs = RoomDefinition.All.Where(r => r.CataloguePath is not null).ToDictionary(r => r.Key, r => root + r.CataloguePath);
        escapeCatalogs = new();
    }

    public string GetEnvironment() => environment.ToString();

    /// <summary>
    /// The detail is joined directly to the translated text, so callers pass it with a leading
    /// space.
    /// </summary>
    private static void ShowUhOh(string detail)
        => SceneFlow.Current.Show(AppNotice.Back(Translate.Text("POPUP_UH_OH_TITLE", "Uh Oh"),
            Translate.Text("POPUP_UH_OH_DESC", "Something went wrong:") + detail));

    public void InitializeAddressables(Action? callback, Action? fallback)
    {
        Log.Info("Init Addressables");
        var op = Content.InitializeAsync();
        // The status is read right after the call, without yielding, so anything but Succeeded at
        // this moment ends in the fallback.
        if (op.Status != OperationStatus.Succeeded)
        {
            Log.Error("Operation Init Addressables failed");
            fallback?.Invoke();
            return;
        }
        Log.Info("Initialized Successfully");
        // Another behaviour may call in before this one's Start has run. Without the patterns the
        // loader would find nothing to load and report success.
        if (catalogs.Count == 0) Start();
        StartRoutine(LoadEscapeCatalogs(callback, fallback));
    }

    /// <summary>
    /// Loads the catalogues one after another and accepts them all or none. With three patterns and
    /// one failure, the other two are still tried, but the result holds two of three, so
    /// escapeCatalogs is emptied and the fallback runs. With no patterns, 0 equals 0 and the
    /// callback runs.
    /// </summary>
    public IEnumerator LoadEscapeCatalogs(Action? callback, Action? fallback)
    {
        var result = new Dictionary<string, ContentCatalog>();
        // The copy keeps the loop valid if the dictionary is changed while the routine is
        // suspended.
        foreach (var (key, pattern) in catalogs.ToList())
        {
            var url = string.Format(CultureInfo.InvariantCulture, pattern, GetEnvironment());
            Log.Info("Get catalog with URL: " + url);
            var op = Content.LoadContentCatalogAsync(url);
            while (!op.IsDone) yield return null;
            if (op.Status == OperationStatus.Succeeded)
            {
                Log.Info("Get catalog with URL: " + url + " was successful");
                result[key] = op.Result;
            }
            else
            {
                Log.Error("Get catalog with URL: " + url + " threw an error: " + op.OperationException?.Message);
            }
        }
        if (result.Count == catalogs.Count)
        {
            escapeCatalogs = result;
            callback?.Invoke();
        }
        else
        {
            escapeCatalogs = new();
            fallback?.Invoke();
        }
    }

    public void CheckForCatalogUpdate(Action? callback, Action? fallback) => StartRoutine(CatalogUpdate(callback, fallback));

    /// <summary>
    /// Works in two steps: ask which catalogues have changed, then update just those. An empty list
    /// counts as success and skips the second step.
    /// </summary>
    private IEnumerator CatalogUpdate(Action? callback, Action? fallback)
    {
        Log.Info("Check for Catalog");
        var check = Content.CheckForCatalogUpdates();
        while (!check.IsDone) yield return null;
        if (check.Status != OperationStatus.Succeeded)
        {
            Log.Error("Error getting catalog updates. Error: " + check.OperationException?.Message);
            fallback?.Invoke();
            yield break;
        }
        foreach (var id in check.Result) Log.Info(id);
        if (check.Result.Count == 0)
        {
            Log.Info("Catalog already up to date");
            callback?.Invoke();
            yield break;
        }
        var update = Content.UpdateCatalogs(check.Result);
        while (!update.IsDone) yield return null;
        if (update.Status == OperationStatus.Succeeded)
        {
            Log.Info("Updated Catalog");
            callback?.Invoke();
        }
        else
        {
            Log.Error("Error updating catalog. Error: " + update.OperationException?.Message);
            fallback?.Invoke();
        }
    }

    /// <summary>
    /// Judges an update by the download size: 0 bytes gives false, anything above gives true. A
    /// failed query goes to the fallback, so it isn't mistaken for "no update".
    /// </summary>
    public void CheckForUpdate(string gameLabel, Action<bool>? callback, Action? fallback)
        => StartRoutine(SizeQuery(gameLabel, size =>
        {
            Log.Info((size > 0 ? "Update available for asset: " : "No new update for asset: ") + gameLabel);
            callback?.Invoke(size > 0);
        }, _ => fallback?.Invoke()));

    public void GetDownloadSize(string gameLabel, Action<long>? callback, Action<string>? fallback)
        => StartRoutine(SizeQuery(gameLabel, size =>
        {
            Log.Info($"Total Download size({size}) retured for asset: {gameLabel}");
            callback?.Invoke(size);
        }, _ => fallback?.Invoke("Error getting download size from asset: " + gameLabel)));

    /// <summary>
    /// Shared by CheckForUpdate and GetDownloadSize, which wrap their own callbacks around it.
    /// Exactly one of ok and failed is called.
    /// </summary>
    private IEnumerator SizeQuery(string label, Action<long> ok, Action<string> failed)
    {
        var op = Content.GetDownloadSizeAsync(label);
        while (!op.IsDone) yield return null;
        if (op.Status == OperationStatus.Succeeded) ok(op.Result);
        else
        {
            Log.Error("Error getting download size from asset");
            failed(op.OperationException?.Message ?? "");
        }
    }

    public IEnumerator DownloadAddressables(string gameLabel, Action? callback, Action<string>? fallback, Action<long, long>? loadingProgress)
    {
        Log.Info("Download Start");
        long reported = 0;
        // The label's cache is cleared before the download is requested, so the order of these two
        // calls matters.
        Content.ClearDependencyCache(gameLabel);
        var op = Content.DownloadDependenciesAsync(gameLabel);
        while (!op.IsDone)
        {
            // Progress is passed on only when the byte count has moved, so a stalled download
            // causes no repeated calls.
            if (op.DownloadedBytes != reported)
            {
                reported = op.DownloadedBytes;
                loadingProgress?.Invoke(reported, op.TotalBytes);
            }
            yield return null;
        }
        Log.Info("Download routine ends");
        if (op.Status == OperationStatus.Succeeded)
        {
            // The operation can finish between two polls. If the last poll saw 80 of 100 bytes,
            // the loop ends without reporting 100, and this line does so.
            if (op.DownloadedBytes != reported) loadingProgress?.Invoke(op.DownloadedBytes, op.TotalBytes);
            Log.Info("Download Finished Successfully");
            // The closing pair is a ratio and not a byte count. It fills the bar even when nothing
            // had to be downloaded, so receivers should divide the two numbers.
            loadingProgress?.Invoke(1, 1);
            callback?.Invoke();
        }
        else
        {
            var message = op.OperationException?.Message ?? "";
            Log.Error("Operation Download Addressables failed: " + message);
            ShowUhOh(" " + message);
            fallback?.Invoke(message);
        }
    }

    /// <summary>
    /// Loads the room scene and reports progress from 0 to 1. On failure the caller gets the
    /// fallback first, and then the unload and the return to the menu follow in a routine of their
    /// own.
    /// </summary>
    public IEnumerator LoadAddressables(string gameLabel, Action? callback, Action<string>? fallback, Action<float>? loadingProgress)
    {
        Log.Info("Start Loading the Addressable");
        Log.Info("Label: " + gameLabel);
        float reported = 0f;
        var handle = Content.LoadSceneAsync(gameLabel);
        while (!handle.IsDone)
        {
            var f = handle.PercentComplete;
            if (f != reported)
            {
                reported = f;
                loadingProgress?.Invoke(f);
            }
            yield return null;
        }
        if (handle.Status == OperationStatus.Succeeded)
        {
            Log.Info("Loaded Addressable Successfully Completed");
            loadingProgress?.Invoke(1f);
            yield return new WaitForSeconds(0.25f);
            // The handle is stored before the callback runs, so whatever the callback starts can
            // already find the scene.
            if (RoomSystemManager.Instance is { } rsm) rsm.loadedSceneHandle = handle;
            callback?.Invoke();
        }
        else
        {
            var message = handle.OperationException?.Message ?? "";
            Log.Error("Operation Load Scene through adressables failed: " + message);
            ShowUhOh(" Load Scene Async Failed.");
            var text = "An error occured while loading the game: " + message;
            fallback?.Invoke(text);
            // The caller has had its answer; a failing unload is only logged from here on.
            HandleSceneLoadingException(handle, text, error => Log.Error("Unloading the room scene failed: " + error));
        }
    }

    public void HandleSceneLoadingException(ContentSceneHandle handle, string ex, Action<string>? fallback)
        => StartRoutine(UnloadAddressables(handle, ReturnToMenu, fallback));

    /// <summary>
    /// The callback runs only after a successful unload. When HandleSceneLoadingException starts
    /// this, a failed unload therefore shows the notice but doesn't return to the menu.
    /// </summary>
    public IEnumerator UnloadAddressables(ContentSceneHandle scene, Action? callback, Action<string>? fallback)
    {
        var op = scene.Unload();
        while (!op.IsDone) yield return null;
        Log.Info("Unload routine ends");
        if (op.Status != OperationStatus.Succeeded)
        {
            var message = op.OperationException?.Message ?? "";
            Log.Error("Operation Unload Addressables failed: " + message);
            ShowUhOh(" " + message);
            fallback?.Invoke(message);
            yield break;
        }
        Log.Info("Unload Finished Successfully");
        callback?.Invoke();
    }

    /// <summary>
    /// Static, and it works through Instance, so it can go on after the handler's own object is
    /// destroyed. The room manager and the handler are both gone before the menu scene is loaded.
    /// </summary>
    private static void ReturnToMenu()
    {
        if (RoomSystemManager.Instance is { } rsm)
        {
            rsm.loadedSceneHandle = null;
            rsm.ClearRoomSettings();
            DestroyImmediate(rsm.GameObject);
        }
        // Puts back the deep link listener that the loading scene removed before it began loading.
        DeepLinks.AddListener();
        if (Instance is { } handler) DestroyImmediate(handler.GameObject);
        GameEngine.Current.Scenes.LoadScene(GameScenes.Menu);
    }
}

