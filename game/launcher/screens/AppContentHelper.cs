/*
 * Forwards a card's content calls to the one AddressablesHelper it was given, and converts where
 * the two sides' types differ: the progress bar, the failure callback and the room's details.
 */
namespace Zorvan.Game.Launcher;

/// <summary>A card's content helper over the app core's <see cref="AddressablesHelper"/>.</summary>
public sealed class AppContentHelper : IContentHelper
{
    public AppContentHelper(AddressablesHelper helper) => Helper = helper;

    public AddressablesHelper Helper { get; }

    public IProgressSink? LoadingBar
    {
        get => Helper.loadingBar as IProgressSink;
        // A sink that does not also implement ILoadingBar is stored as null, so the getter then
        // returns null too.
        set => Helper.loadingBar = value as ILoadingBar;
    }

    public string GetLabel() => Helper.GetLabel();
    public void CheckForUpdate(Action<bool> callback, Action? fallback) => Helper.CheckForUpdate(callback, fallback);
    public void GetDownloadSize(Action<long> callback, Action<string> fallback) => Helper.GetDownloadSize(callback, fallback);
    public void DownloadAddressables(Action callback, Action<string> fallback) => Helper.DownloadAddressables(callback, fallback);
    /// <summary>
    /// The argument the helper passes on failure is dropped, because `fallback` takes none.
    /// </summary>
    public void LoadAddressableLoadingScene(string gameLabel, Action fallback) => Helper.LoadAddressableLoadingScene(gameLabel, _ => fallback());

    public static RoomDetails Details(EscapeRoomInfo r)
        => new(r.title, r.titleKey, r.description, r.descriptionKey, r.difficulty, r.playerRange, r.gameTime, r.season);
}
