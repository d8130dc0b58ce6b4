/*
 * Builds the widgets of two scenes in code. Loading and AddressableLoading each take an object
 * that already owns its panels, turn its root into a scaled canvas and add backgrounds, labels and
 * buttons through the shared helpers. Button presses call back into that object. State comes the
 * other way by two routes: the percentage arrives through an event, while the panel switches and
 * the fade are read in LateUpdate by two small behaviours. Run a builder once per scene object,
 * because a second run would add the same components and children again.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game;

/// <summary>
/// The look of the app core's own scenes: the loading screen with its retry pop-up, and the room
/// loading screen with its percentage, voice-chat question and black fade. Screens that want their
/// own look set <see cref="LauncherScreens.BuildLoading"/> or <see cref="LauncherScreens.BuildAddressableLoading"/>.
/// </summary>
internal static class AppSceneLooks
{
    private static readonly Color Night = Color.FromBytes(20, 22, 46);
    private static readonly Color PanelColor = Color.FromBytes(34, 36, 70);
    private static readonly Color Gold = Color.FromBytes(244, 192, 90);
    private static readonly Color Cream = Color.FromBytes(245, 241, 230);
    /// <summary>
    /// Positions and sizes below are in units of this 1280 x 720 layout, not in screen pixels.
    /// </summary>
    private static readonly Vector2 Reference = new(1280, 720);

    private static void MakeCanvas(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        // Weighs width and height equally. A 1920 x 1080 screen is 1.5 times the reference both
        // ways, so a 260 x 52 button covers 390 x 78 pixels.
        scaler.MatchWidthOrHeight = 0.5f;
        _ = canvas;
    }

    /// <summary>
    /// Text is fixed when the label is built, so a label that must change later needs its returned
    /// Text kept, as the percentage does.
    /// </summary>
    private static Text Label(Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, text, size, color, TextAnchor.MiddleCenter, "Label", box);
        t.RectTransform.AnchoredPosition = pos;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    private static void Button(Transform parent, string text, Vector2 pos, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, text, onClick, "Button", new Vector2(260, 52));
        b.RectTransform.AnchoredPosition = pos;
        // Tints only an Image. A button with another kind of target graphic, or none, keeps the
        // colours the factory gave it.
        if (b.TargetGraphic is Image img) img.Color = Gold;
    }

    public static void Loading(LoadingScene scene)
    {
        var root = scene.GameObject;
        MakeCanvas(root);
        var bg = UIFactory.CreatePanel(scene.LoadingCanvas.Transform, Night, "Background");
        bg.RaycastTarget = false;
        // The canvas object must already have a RectTransform; the null check is only silenced
        // here.
        scene.LoadingCanvas.RectTransform!.StretchToParent();
        Label(scene.LoadingCanvas.Transform, "Zorvan Escape Rooms", 40, Gold, new Vector2(0, 40), new Vector2(900, 60), bold: true);
        Label(scene.LoadingCanvas.Transform, Translate.Text("LOADING", "Loading..."), 22, Cream, new Vector2(0, -30), new Vector2(600, 40));

        var popUp = scene.noInternetPopUp.RectTransform!;
        popUp.StretchToParent();
        // Created before the box so that the 60% black shade lies behind it and over the loading
        // text.
        UIFactory.CreatePanel(popUp, new Color(0, 0, 0, 0.6f), "Shade");
        var box = UIFactory.CreateRect("Box", popUp, new Vector2(620, 300));
        box.GameObject.AddComponent<Image>().Color = PanelColor;
        Label(box, Translate.Text("POPUP_NO_INTERNET_TITLE", "No Connection"), 30, Gold, new Vector2(0, 90), new Vector2(560, 44), bold: true);
        Label(box, Translate.Text("POPUP_NO_INTERNET_DESC", "The game's servers could not be reached. Check your connection and try again."),
            20, Cream, new Vector2(0, 15), new Vector2(540, 90));
        Button(box, Translate.Text("POPUP_TRY_AGAIN", "Try Again"), new Vector2(0, -95), scene.TryAgain);
    }

    public static void AddressableLoading(AddressablesLoadingHandler handler)
    {
        var root = handler.GameObject;
        MakeCanvas(root);
        var bg = UIFactory.CreatePanel(root.Transform, Night, "Background");
        bg.RaycastTarget = false;
        // The background is created after whatever the root already holds, so it is moved to the
        // front of the child order to lie behind it all.
        bg.Transform.SetAsFirstSibling();
        Label(root.Transform, Translate.Text("LOADING", "Loading..."), 26, Cream, new Vector2(0, 90), new Vector2(600, 40));
        var percentage = Label(root.Transform, handler.percentageText, 48, Gold, new Vector2(0, 30), new Vector2(400, 70), bold: true);
        // The label starts from the handler's present text and from then on changes only when this
        // event is raised.
        handler.PercentageChanged += t => percentage.Value = t;

        for (int i = 0; i < handler.voiceChatPanel.Length; i++)
        {
            var panel = handler.voiceChatPanel[i];
            var rect = panel.RectTransform!;
            // Panel 0 is the narrower, taller form with stacked buttons; later panels are wide,
            // with the buttons side by side.
            rect.SizeDelta = i == 0 ? new Vector2(560, 300) : new Vector2(760, 280);
            panel.AddComponent<Image>().Color = PanelColor;
            var group = panel.AddComponent<CanvasGroup>();
            // The loop variable is shared by all passes, so the lambda needs its own copy. Without
            // it, every panel would read the flag at voiceChatPanel.Length once the loop had
            // ended.
            int index = i;
            panel.AddComponent<PanelGroupSync>().Bind(group, () => handler.voiceChatPanelInteractive[index]);
            Label(rect, Translate.Text("VOICE_CHAT_TITLE", "Voice Chat"), 28, Gold, new Vector2(0, 95), new Vector2(500, 40), bold: true);
            Label(rect, Translate.Text("VOICE_CHAT_DESC", "Would you like to talk with the other players while you play?"), 20, Cream, new Vector2(0, 35), new Vector2(520, 60));
            // Panel 0 puts Yes at (0, -40) and No at (0, -105), a 65 step for buttons 52 high,
            // leaving 13 between them. Other panels put them at (-140, -75) and (140, -75),
            // leaving 20 between buttons 260 wide.
            float x = i == 0 ? 0 : 140, y = i == 0 ? -40 : -75, dy = i == 0 ? -65 : 0;
            Button(rect, Translate.Text("VOICE_CHAT_YES", "Use Voice Chat"), new Vector2(i == 0 ? 0 : -x, y), () => { handler.PlayButtonClick(); handler.LaunchGame(true); });
            Button(rect, Translate.Text("VOICE_CHAT_NO", "Play Without"), new Vector2(x, y + dy), () => { handler.PlayButtonClick(); handler.LaunchGame(false); });
        }

        var black = handler.blackScreen.RectTransform!;
        black.StretchToParent();
        var blackImage = handler.blackScreen.AddComponent<Image>();
        // Starts fully transparent, so nothing is darkened before the first LateUpdate reads the
        // handler's alpha.
        blackImage.Color = new Color(0, 0, 0, 0);
        handler.blackScreen.AddComponent<BlackScreenSync>().Bind(blackImage, () => handler.blackScreenAlpha);
        // Done after the other children are added, so the fade covers the labels and the
        // voice-chat panels too.
        handler.blackScreen.Transform.SetAsLastSibling();
    }

    /// <summary>Keeps a panel's group switch in step with the handler's flag.</summary>
    private sealed class PanelGroupSync : Behaviour
    {
        private CanvasGroup? group;
        private Func<bool>? on;
        public void Bind(CanvasGroup g, Func<bool> flag) { group = g; on = flag; }
        protected override void LateUpdate()
        {
            // AddComponent comes before Bind, so an update without a bound group or flag must do
            // nothing.
            if (group is null || on is null) return;
            // The flag is read once and given to both switches, so they can't disagree. The
            // group's visibility isn't touched here.
            group.Interactable = group.BlocksRaycasts = on();
        }
    }

    /// <summary>
    /// Copies the handler's fade value into the image's alpha at each LateUpdate; the handler
    /// changes only its number and needs no reference to the image.
    /// </summary>
    private sealed class BlackScreenSync : Behaviour
    {
        private Image? image;
        private Func<float>? alpha;
        public void Bind(Image i, Func<float> a) { image = i; alpha = a; }
        protected override void LateUpdate()
        {
            if (image is null || alpha is null) return;
            image.Color = new Color(0, 0, 0, alpha());
        }
    }
}
