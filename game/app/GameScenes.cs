using System.Numerics;
using Zorvan.Engine;
using Zorvan.Translation;

namespace Zorvan.Game;

/// <summary>The app core's objects of the menu scene, handed to the screens that build around them.</summary>
public sealed record MenuSceneParts(GameObject Root, MenuStartUpManager StartUp, EscapeRoomInfoManager Info);

/// <summary>The game's scene list, in build-index order.</summary>
public static class GameScenes
{
    public const string AppStart = "AppStart";
    public const string Loading = "LoadingScene";
    public const string Menu = "MenuCatalog";
    public const int MenuIndex = 2;
    public const string AddressableLoading = "AddressableLoading";
    public const string Reload = "ReloadScene";

    /// <summary>
    /// The scenes of the app core and of the rooms. <paramref name="buildMenu"/> builds the menu's screens
    /// around the app core's objects; the app core itself knows no screen of the launcher.
    /// </summary>
    /// <param name="buildRoom">The builder of a room's scene by its name, from the rooms; null (or a null builder) leaves the room empty.</param>
    public static SceneDefinition[] All(Action<MenuSceneParts>? buildMenu = null, SvgArt? art = null, Func<string, Action?>? buildRoom = null)
    {
        var list = new List<SceneDefinition>
        {
            new DelegateScene(AppStart, BuildAppStart),
            new DelegateScene(Loading, () => BuildLoading(art ?? SvgArt.Shared)),
            new DelegateScene(Menu, () => BuildMenu(buildMenu)),
            new DelegateScene(AddressableLoading, () => BuildAddressableLoading(art ?? SvgArt.Shared)),
            new DelegateScene(Reload, () => { }),
        };
        list.AddRange(RoomDefinition.Scenes.Select(name => new DelegateScene(name, buildRoom?.Invoke(name) ?? (() => new GameObject(name + "Room")))));
        return list.ToArray();
    }

    private static void BuildAppStart()
    {
        new GameObject("LauncherFirebaseManager").AddComponent<LauncherFirebaseManager>();
        new GameObject("GameServicesManager").AddComponent<GameServicesManager>();
        new GameObject("AppStartHandler").AddComponent<AppStartHandler>();
    }

    private static void BuildLoading(SvgArt art)
    {
        // A plain root: the canvases under it cover the screen whatever their parent is.
        var root = new GameObject("LoadingScene");
        var popUp = new GameObject("NoInternetPopUp", root.Transform, typeof(RectTransform));
        popUp.SetActive(false);
        var canvas = new GameObject("LoadingCanvas", root.Transform, typeof(RectTransform));
        var ls = root.AddComponent<LoadingScene>();
        ls.noInternetPopUp = popUp;
        ls.LoadingCanvas = canvas;
        LoadingLooks.Loading(ls, art);
    }

    private static void BuildMenu(Action<MenuSceneParts>? buildMenu)
    {
        new GameObject("AddressablesHandler").AddComponent<AddressablesHandler>();
        new GameObject("RoomSystemManager").AddComponent<RoomSystemManager>();
        // The set is given before the manager wakes, so its first load already reads the launcher's tables.
        var tmObject = new GameObject("TranslationManager");
        tmObject.SetActive(false);
        var tm = tmObject.AddComponent<TranslationManager>();
        tm.IsLauncher = true;
        tm.Settings = new TranslateScriptableObject
        {
            GameID = HostConnection.TryCurrent?.Settings.LauncherTranslationSet ?? "launcher",
            TranslationDirectory = "Launcher",
        };
        tmObject.SetActive(true);
        var root = new GameObject("Menu");
        var info = root.AddComponent<EscapeRoomInfoManager>();
        var startUp = root.AddComponent<MenuStartUpManager>();
        root.AddComponent<VersionHandler>();
        root.AddComponent<ReviewManger>();
        buildMenu?.Invoke(new MenuSceneParts(root, startUp, info));
    }

    private static void BuildAddressableLoading(SvgArt art)
    {
        var root = new GameObject("AddressableLoading");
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
        LoadingLooks.AddressableLoading(handler, art);
    }
}
