using System.Numerics;
using Zorvan.Engine;
using Zorvan.Translation;

namespace Zorvan.Game;

/// <summary>The game's scene list, in build-index order.</summary>
public static class GameScenes
{
    public const string AppStart = "AppStart";
    public const string Loading = "LoadingScene";
    public const string Menu = "MenuCatalog";
    public const string AddressableLoading = "AddressableLoading";
    public const string Reload = "ReloadScene";

    /// <summary>The room scenes, named as the content catalogues name them; filled by the rooms.</summary>
    public static readonly string[] RoomScenes = { "Tovrane", "Kelthar" };

    /// <param name="buildRoom">The builder of a room scene by its name; null (or a null builder) leaves the room empty.</param>
    public static SceneDefinition[] All(Func<string, Action?>? buildRoom = null)
    {
        var list = new List<SceneDefinition>
        {
            new DelegateScene(AppStart, BuildAppStart),
            new DelegateScene(Loading, BuildLoading),
            new DelegateScene(Menu, BuildMenu),
            new DelegateScene(AddressableLoading, BuildAddressableLoading),
            new DelegateScene(Reload, () => { }),
        };
        list.AddRange(RoomScenes.Select(name => new DelegateScene(name, buildRoom?.Invoke(name) ?? (() => new GameObject(name + "Room")))));
        return list.ToArray();
    }

    private static void BuildAppStart()
    {
        new GameObject("LauncherFirebaseManager").AddComponent<LauncherFirebaseManager>();
        new GameObject("GameServicesManager").AddComponent<GameServicesManager>();
        new GameObject("AppStartHandler").AddComponent<AppStartHandler>();
    }

    private static void BuildLoading()
    {
        var root = new GameObject("LoadingScene", typeof(RectTransform));
        var popUp = new GameObject("NoInternetPopUp", root.Transform, typeof(RectTransform));
        popUp.SetActive(false);
        var canvas = new GameObject("LoadingCanvas", root.Transform, typeof(RectTransform));
        var ls = root.AddComponent<LoadingScene>();
        ls.noInternetPopUp = popUp;
        ls.LoadingCanvas = canvas;
        if (LauncherScreens.Current?.BuildLoading is { } look) look(ls);
        else AppSceneLooks.Loading(ls);
    }

    private static void BuildMenu()
    {
        new GameObject("AddressablesHandler").AddComponent<AddressablesHandler>();
        new GameObject("RoomSystemManager").AddComponent<RoomSystemManager>();
        var tm = new GameObject("TranslationManager").AddComponent<TranslationManager>();
        tm.IsLauncher = true;
        tm.Settings = new TranslateScriptableObject
        {
            GameID = AppServices.TryCurrent?.Settings.LauncherTranslationSet ?? "launcher",
            TranslationDirectory = "Launcher",
        };
        var root = new GameObject("Menu");
        var info = root.AddComponent<EscapeRoomInfoManager>();
        var startUp = root.AddComponent<MenuStartUpManager>();
        root.AddComponent<VersionHandler>();
        root.AddComponent<ReviewManger>();
        LauncherScreens.Current?.BuildMenu?.Invoke(new MenuSceneParts(root, startUp, info));
    }

    private static void BuildAddressableLoading()
    {
        var root = new GameObject("AddressableLoading", typeof(RectTransform));
        var handler = root.AddComponent<AddressablesLoadingHandler>();
        var black = new GameObject("BlackScreen", root.Transform, typeof(RectTransform));
        black.SetActive(false);
        handler.blackScreen = black;
        handler.canvasHelperManager = new GameObject("CanvasHelperManager", root.Transform, typeof(RectTransform));
        for (int i = 0; i < 2; i++)
        {
            var panel = new GameObject(i == 0 ? "VoiceChatPanelPhone" : "VoiceChatPanelTablet", root.Transform, typeof(RectTransform));
            panel.RectTransform!.AnchoredPosition = new Vector2(0, handler.pos[i]);
            panel.SetActive(false);
            handler.voiceChatPanel[i] = panel;
        }
        if (LauncherScreens.Current?.BuildAddressableLoading is { } look) look(handler);
        else AppSceneLooks.AddressableLoading(handler);
    }
}
