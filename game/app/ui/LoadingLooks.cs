/*
 * Builds the two loading screens in code, on canvases scaled by height whose sorting orders settle
 * what covers what. Loading fills canvases the scene already owns and wires its retry button to
 * TryAgain, while AddressableLoading makes a loading and a voice canvas under the handler and
 * restyles the handler's own voice panels and black screen. Changing text is recomputed when the
 * handler's events fire; the two nested behaviours instead poll its flags and fade value in
 * LateUpdate. Both methods create objects and add listeners, so a second call on the same target
 * would stack duplicates.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game;

/// <summary>
/// The look of the app core's own scenes: the loading screen with its retry pop-up, and the room's
/// loading screen with its percentage, the voice-chat question and the black fade.
/// </summary>
public static class LoadingLooks
{
    /// <summary>The reference resolution these screens are laid out on (scaled by the screen's height).</summary>
    public static readonly Vector2 Reference = new(987, 720);

    /// <summary>The art these screens draw first, for the art to prepare while the game starts.</summary>
    public static readonly (string name, int width, int height)[] Art =
    {
        ("background", 1280, 720), ("emblem", 224, 224), ("popup_frame", 128, 128), ("button_primary", 128, 64),
        ("button_ghost", 128, 64), ("panel_sheet", 128, 128),
    };

    public static void Loading(LoadingScene scene, SvgArt art)
    {
        var k = new UiKit(art);
        var loading = scene.LoadingCanvas.RectTransform!;
        ScaleByHeight(loading.GameObject, Reference, 0);
        k.Image(Stretch(loading, "Background"), "background", 1280, 720).RaycastTarget = false;
        k.Image(Rect(loading, "Emblem", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(112, 112)), "emblem", 224, 224);
        k.Translated(Rect(loading, "Loading", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, -56), new(0, 40)), "LOADING", "Loading...", 22, Palette.Cream, TextAnchor.MiddleCenter);

        var popUp = scene.noInternetPopUp.RectTransform!;
        // Order 10 draws the pop-up over the loading canvas at 0, and its own background hides
        // that screen.
        ScaleByHeight(popUp.GameObject, Reference, 10);
        k.Image(Stretch(popUp, "Background"), "background", 1280, 720);
        var frame = Rect(popUp, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(540, 300));
        // NotchedFrame copies the frame's SizeDelta to its art, so the frame must be sized first;
        // with its anchors at one point, SizeDelta is the real 540x300.
        k.NotchedFrame(frame);
        k.Translated(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -26), new(-96, 40)), "POPUP_NO_INTERNET_TITLE", "No Connection", 26, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        // The anchors span the frame, so the size is an offset from it: 540 - 64 = 476 wide and
        // 300 - 150 = 150 high, raised by 14.
        k.Translated(Rect(frame, "Message", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 14), new(-64, -150)),
            "POPUP_NO_INTERNET_DESC", "The game's servers could not be reached. Check your connection and try again.", 17, Palette.Cream, TextAnchor.MiddleCenter);
        var (retry, _) = k.Button(Rect(frame, "Retry", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 26), new(220, 56)), "button_primary", "POPUP_TRY_AGAIN", "Try Again", Palette.Ink);
        retry.OnClick.AddListener(scene.TryAgain);
    }

    public static void AddressableLoading(AddressablesLoadingHandler handler, SvgArt art)
    {
        var k = new UiKit(art);
        var root = handler.GameObject.Transform;
        var screen = new GameObject("LoadingCanvas", root, typeof(RectTransform)).RectTransform!;
        ScaleByHeight(screen.GameObject, Reference, 0);
        k.Image(Stretch(screen, "Background"), "background", 1280, 720).RaycastTarget = false;
        k.Image(Rect(screen, "Emblem", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 190), new(112, 112)), "emblem", 224, 224);
        // Without a room manager or a matching definition this is null, and the title's rectangle
        // stays empty.
        var game = RoomSystemManager.Instance is { } rsm ? RoomDefinition.Of(rsm.currentGame) : null;
        var roomRect = Rect(screen, "Room", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 104), new(0, 44));
        if (game is not null) k.Translated(roomRect, game.TitleKey, game.TitleFallback, 30, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        // The shape reads percentageText whenever the label refreshes, so the handler below
        // ignores the event's argument and only asks for a refresh.
        var progress = k.Translated(Rect(screen, "Progress", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 64), new(0, 30)),
            "LOADING", "Loading...", 18, Palette.Cream, TextAnchor.MiddleCenter, shape: t => t + " " + handler.percentageText);
        handler.PercentageChanged += _ => progress.GetComponent<Zorvan.Translation.TranslatedLabel>()?.Refresh();

        var voice = new GameObject("VoiceCanvas", root, typeof(RectTransform)).RectTransform!;
        ScaleByHeight(voice.GameObject, Reference, 5);
        for (int i = 0; i < handler.voiceChatPanel.Length; i++)
        {
            var panel = handler.voiceChatPanel[i]?.RectTransform;
            // An empty slot is skipped without shifting the others, so a panel keeps the index of
            // its entry in voiceChatPanelInteractive.
            if (panel is null) continue;
            panel.SetParent(voice, false);
            panel.AnchorMin = panel.AnchorMax = new(0.5f, 0);
            panel.Pivot = new(0.5f, 0);
            // Panel 1 is the wide one; the others are 360x340.
            panel.SizeDelta = i == 1 ? new(640, 300) : new(360, 340);
            k.Image(panel, "panel_sheet", 128, 128, border: 40);
            var group = panel.GameObject.AddComponent<CanvasGroup>();
            // A for loop's variable is shared by its lambdas; without this copy the later polls
            // would read the index one past the last panel.
            int index = i;
            panel.GameObject.AddComponent<PanelGroupSync>().Bind(group, () => handler.voiceChatPanelInteractive[index]);
            k.Translated(Rect(panel, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-48, 40)), "VOICE_CHAT_TITLE", "Voice Chat", 26, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
            // A non-empty Notice replaces the question in the same label, and clearing it brings
            // the translated question back at the next refresh.
            var question = k.Translated(Rect(panel, "Message", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -84), new(-64, 90)),
                "VOICE_CHAT_QUESTION", "Would you like to talk with the other players while you play?", 17, Palette.Cream, TextAnchor.MiddleCenter,
                shape: t => handler.Notice.Length > 0 ? handler.Notice : t);
            handler.NoticeChanged += _ => question.GetComponent<Zorvan.Translation.TranslatedLabel>()?.Refresh();
            // Centres at -84 and 84 with widths of 150 leave 18 between the buttons and 21 to each
            // side of a 360-wide panel.
            var (yes, _) = k.Button(Rect(panel, "Yes", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(-84, 36), new(150, 56)), "button_primary", "POPUP_YES", "Yes", Palette.Ink);
            var (no, _) = k.Button(Rect(panel, "No", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(84, 36), new(150, 56)), "button_ghost", "POPUP_NO", "No");
            yes.OnClick.AddListener(() => { handler.PlayButtonClick(); handler.LaunchGame(true); });
            no.OnClick.AddListener(() => { handler.PlayButtonClick(); handler.LaunchGame(false); });
        }

        var black = handler.blackScreen.RectTransform!;
        // Order 20 lets the fade cover both the loading canvas at 0 and the voice canvas at 5.
        ScaleByHeight(black.GameObject, Reference, 20);
        SetStretch(black);
        var shade = black.GameObject.AddComponent<Image>();
        // Starts transparent because BlackScreenSync.Bind paints nothing itself; the handler's
        // value first shows at the next LateUpdate.
        shade.Color = Color.Black.WithAlpha(0);
        black.GameObject.AddComponent<BlackScreenSync>().Bind(shade, () => handler.blackScreenAlpha);
    }

    /// <summary>Keeps a panel's group switch in step with the handler's flag.</summary>
    private sealed class PanelGroupSync : Behaviour
    {
        private CanvasGroup? group;
        private Func<bool>? on;
        /// <summary>
        /// Syncs at once, so the panel doesn't wait for a LateUpdate to take the handler's flag.
        /// </summary>
        public void Bind(CanvasGroup g, Func<bool> flag) { group = g; on = flag; Sync(); }
        protected override void LateUpdate() => Sync();
        private void Sync()
        {
            if (group is null || on is null) return;
            // One read of the flag sets both switches, so a panel that is off neither responds nor
            // blocks clicks to what lies behind it.
            group.Interactable = group.BlocksRaycasts = on();
        }
    }

    /// <summary>Draws the handler's black-screen fade.</summary>
    private sealed class BlackScreenSync : Behaviour
    {
        private Image? image;
        private Func<float>? alpha;
        public void Bind(Image i, Func<float> a) { image = i; alpha = a; }
        protected override void LateUpdate()
        {
            if (image is null || alpha is null) return;
            image.Color = Color.Black.WithAlpha(alpha());
        }
    }
}
