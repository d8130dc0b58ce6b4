using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Binds one room card's content label to the handler and to the card's loading bar.</summary>
public sealed class AddressablesHelper : Behaviour
{
    public ILoadingBar? loadingBar;
    public string assetLabel = "";

    /// <summary>The content label of a room's card ("" for a room without content).</summary>
    public static string DefaultLabelFor(RoomSystemManager.Game game) => RoomDefinition.Of(game)?.ContentLabel ?? "";

    public string GetLabel() => assetLabel;

    public void CheckForUpdate(Action<bool>? callback, Action? fallback)
    {
        if (string.IsNullOrEmpty(assetLabel) || AddressablesHandler.Instance is not { } h) { fallback?.Invoke(); return; }
        h.CheckForUpdate(assetLabel, callback, fallback);
    }

    public void GetDownloadSize(Action<long>? callback, Action<string>? fallback)
    {
        if (string.IsNullOrEmpty(assetLabel) || AddressablesHandler.Instance is not { } h) { fallback?.Invoke(""); return; }
        h.GetDownloadSize(assetLabel, callback, fallback);
    }

    public void DownloadAddressables(Action? callback, Action<string>? fallback)
    {
        if (string.IsNullOrEmpty(assetLabel) || AddressablesHandler.Instance is not { } h) { fallback?.Invoke(""); return; }
        StartRoutine(h.DownloadAddressables(assetLabel, callback, fallback, UpdateProgress));
    }

    public void UpdateProgress(long progress, long total) => loadingBar?.UpdateFill(progress, total);

    public void LoadAddressableLoadingScene(string gameLabel, Action<string>? fallback)
    {
        if (RoomSystemManager.Instance is { } rsm) rsm.gameLabel = gameLabel;
        GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.AddressableLoading);
    }
}

/// <summary>A card's download bar: byte counts in, a filled bar and a percentage out.</summary>
public interface ILoadingBar
{
    void UpdateFill(long progress, long total);
}
