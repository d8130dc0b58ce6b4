using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The launcher's one message pop-up, drawn by the launcher screens.</summary>
public interface IPopUp
{
    /// <summary>One button; pressing it closes the pop-up and runs <paramref name="onClick"/> once. No back control.</summary>
    void SetPopUpWithButton(string title, string message, string button, Action? onClick);
    void SetPopUpWithTwoButtons(string title, string message, string button, Action? onClick, string otherButton, Action? otherOnClick);
    /// <summary>Only the back (close) control.</summary>
    void SetPopUpBack(string title, string message);
    /// <summary>Neither back control nor buttons: a message the user cannot dismiss.</summary>
    void SetPopUpLock(string title, string message);
    void Close();
}

public enum InfoStates { None = 0, Ordered = 1, Downloading = 2, Downloaded = 3 }

/// <summary>A room card of the library, as the app core reads and drives it.</summary>
public interface IEscapeRoomCard
{
    string gameId { get; }
    int season { get; }
    bool seasonPack { get; }
    RoomSystemManager.Game currentGame { get; }
    InfoStates state { get; }
    bool infoPanelOpen { get; }
    AddressablesHelper? addressablesHelper { get; }
    void SetupCardAsEscapeRoom(EscapeRoomInfo escapeRoom);
    void SetupCardAsSeasonPack(SeasonInfo seasonPackInfo);
    void OnStateChanged(InfoStates state);
    void UpdateDownloadSize();
    void UpdateNumUnlockedText();
}

/// <summary>The card carousel.</summary>
public interface ILibrary
{
    IReadOnlyList<IEscapeRoomCard> cards { get; }
    int GetCurrentCardIndex();
    void SetSeasonText(string text);
}

public interface IFooterBar
{
    /// <summary>0 library, 1 profile, 2 settings, 3 history.</summary>
    void ChangeOption(int option);
}

public interface IHistoryScreen
{
    Task PopulateHistory();
}

/// <summary>The splash over the menu; <see cref="BeginFade"/> fades it out.</summary>
public interface ISplashScreen
{
    void BeginFade();
}

/// <summary>
/// Where the launcher screens of one game register themselves as they wake, so the app core can
/// reach them. Empty slots mean the screen is not there and its messages are skipped.
/// </summary>
public sealed class LauncherScreens
{
    public IPopUp? PopUp { get; set; }
    public ILibrary? Library { get; set; }
    public IFooterBar? Footer { get; set; }
    public IHistoryScreen? History { get; set; }
    public ISplashScreen? Splash { get; set; }
    public IAchievementsView? Achievements { get; set; }
    public IDeepLinkingManager? DeepLinks { get; set; }
    public IPermissionDialog? Permission { get; set; }
    public IReviewDialog? Review { get; set; }
    /// <summary>Builds the menu scene's screens; called while "MenuCatalog" is built, after the app core's managers.</summary>
    public Action<MenuSceneParts>? BuildMenu { get; set; }
    /// <summary>Builds the look of "LoadingScene" under its two scene objects.</summary>
    public Action<LoadingScene>? BuildLoading { get; set; }
    /// <summary>Builds the look of "AddressableLoading" around its handler.</summary>
    public Action<AddressablesLoadingHandler>? BuildAddressableLoading { get; set; }

    public static LauncherScreens? Current => AppServices.TryCurrent?.Screens;
}

/// <summary>The app core's objects of the menu scene, handed to the screens that build around them.</summary>
public sealed record MenuSceneParts(GameObject Root, MenuStartUpManager StartUp, EscapeRoomInfoManager Info);

/// <summary>Static access in the shape the screens and rooms expect; reads the current game's slots.</summary>
public static class PopUp
{
    public static IPopUp? GlobalPopUp => LauncherScreens.Current?.PopUp;
}

public static class LibraryManager
{
    public static ILibrary? Instance => LauncherScreens.Current?.Library;
}

public static class FooterBar
{
    public static IFooterBar? Instance => LauncherScreens.Current?.Footer;
}
