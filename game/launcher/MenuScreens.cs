/*
 * Builds the whole menu in code: canvas, card carousel, footer with its panels, pop-ups, share
 * panel and dialog. The outer Build makes the tree and then ties the app core's start-up events to
 * it. The app objects draw nothing themselves; they expose slots and delegates, and the helpers
 * here bind those to engine widgets in both directions. Order matters: the tablet question is
 * settled first because sizes depend on it, and the cards must exist before the video player,
 * which collects their galleries by card index. The small classes at the end adapt engine
 * components to the interfaces the app objects use.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>Builds the menu scene's screens around the app core's objects and wires them together.</summary>
public static class MenuScreens
{
    /// <summary>Drawn art kept between runs, under the data folder.</summary>
    public const string ArtCacheFolder = "art-cache";

    /// <summary>The art (and its pixel sizes) that the menu draws first: covers first, being the largest.</summary>
    public static readonly (string name, int width, int height)[] Art =
    {
        ("cover_magic", 520, 472), ("cover_temple", 520, 472), ("cover_locked", 520, 472), ("cover_magic", 300, 400),
        ("emblem", 112, 112), ("card_panel", 96, 96), ("card_frame", 96, 96), ("panel_sheet", 128, 128), ("footer_bar", 128, 96),
        ("button_secondary", 128, 64), ("button_ghost", 128, 64), ("field_frame", 64, 64),
        ("progress_track", 64, 24), ("progress_fill", 64, 24),
        ("icon_difficulty", 36, 36), ("icon_players", 36, 36), ("icon_time", 36, 36), ("icon_players", 40, 40), ("icon_time", 40, 40),
        ("icon_lock", 48, 48), ("icon_close", 64, 64), ("icon_busy", 60, 60),
        ("icon_library", 56, 56), ("icon_profile", 56, 56), ("icon_settings", 56, 56), ("icon_history", 56, 56),
        // The footer's screens and the cards' controls, built with the menu.
        ("row_sheet", 96, 96), ("icon_refresh", 64, 64), ("icon_back", 64, 64), ("icon_calendar", 64, 64), ("icon_share", 64, 64),
        ("icon_trophy", 64, 64), ("page_dot", 32, 32), ("icon_play", 64, 64), ("icon_muted", 64, 64), ("icon_sound", 64, 64),
        ("avatar_placeholder", 128, 128), ("ring_gold", 128, 128), ("crop_square", 64, 64), ("icon_rotate", 64, 64), ("icon_close", 64, 64),
    };

    /// <summary>
    /// The handles a caller needs after building. The Build that takes the scene parts uses
    /// Library, Footer and History to connect start-up events.
    /// </summary>
    public sealed class Built
    {
        public required CanvasHelperManager Canvas { get; init; }
        public required LibraryManager Library { get; init; }
        public required SnappingScrollRect Carousel { get; init; }
        public required FooterBar Footer { get; init; }
        public required PopUp Dialog { get; init; }
        public required GamePopUp GamePopUp { get; init; }
        public required GameObject Root { get; init; }
        public required HistoryPopUp History { get; init; }
    }

    /// <summary>Builds the menu's screens into the app core's menu scene and has them follow its start-up.</summary>
    public static Built Build(MenuSceneParts parts, SvgArt? art = null)
    {
        // The tree comes first, because each handler below calls into an object it creates.
        var built = Build(parts.Root, art);
        parts.Info.SeasonsLoaded += seasons => built.Library.ShowSeasons(seasons);
        parts.StartUp.CardsReady += built.Library.ShowUnlockedCounts;
        parts.StartUp.ContentReady += built.Library.CheckContent;
        // Option 3 is the history tab, the last entry of the tabs array below; reordering the tabs
        // means changing this number.
        parts.StartUp.HistoryRequested += () => built.Footer.ChangeOption(3);
        // The played list fills in the background once the room catalogue is read.
        parts.StartUp.CardsReady += () => _ = built.History.PopulateHistory();
        return built;
    }

    /// <summary>
    /// Works without the app core's scene parts: with no parent the canvas becomes a root object,
    /// and with no art given the shared art is used.
    /// </summary>
    public static Built Build(GameObject? parent = null, SvgArt? art = null)
    {
        art ??= SvgArt.Shared;
        var ui = UIRuntime.Current;
        var links = new AppRoomEntry();

        var root = new GameObject("LauncherCanvas", parent?.Transform, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var scaler = root.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = 1f;

        var canvas = root.AddComponent<CanvasHelperManager>();
        // Reads the screen afresh on every call, so a changed size or safe area is seen by the
        // next layout pass. It is set before the manager is asked whether the device is a tablet.
        canvas.ScreenReader = () =>
        {
            var s = ui.Screen;
            var sa = s.SafeArea;
            return new ScreenSnapshot(s.Width, s.Height, s.Dpi, new ScreenRect(sa.X, sa.Y, sa.Width, sa.Height));
        };
        // Asked once. The answer fixes the orientation, the cards' scale and the pop-up sizes for
        // the life of this tree; a later layout pass changes only the reference resolution and the
        // safe area.
        bool tablet = canvas.IsDeviceATablet();
        canvas.isTablet = tablet;
        ui.Screen.Orientation = tablet ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        scaler.ReferenceResolution = DeviceLayout.ReferenceResolution(tablet);

        var k = new UiKit(art);
        var bg = k.Image(Stretch(root.Transform, "Background"), "background", 1280, 720);
        // The background and the tint take no raycasts, since they are scenery and must not
        // swallow presses or drags.
        bg.RaycastTarget = false;
        // On phones the background takes the colour of the card in view.
        var tint = Stretch(root.Transform, "BgColor");
        var tintImage = tint.GameObject.AddComponent<Image>();
        tintImage.Color = Color.FromBytes(74, 42, 138, 90);
        tintImage.RaycastTarget = false;
        var colors = tint.GameObject.AddComponent<ColorController>();
        colors.imageToColor = tintImage;
        canvas.bgColor = tint.GameObject;
        canvas.bgColorController = colors;
        // Tablets keep the plain background, so the tint object is off there; the carousel gets
        // its card colours only on phones for the same reason.
        tint.GameObject.SetActive(!tablet);
        var safe = Stretch(root.Transform, "SafeArea");

        // Header: emblem and season title.
        var header = Rect(safe, "Header", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 96));
        k.Image(Rect(header, "Emblem", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(28, -4), new(56, 56)), "emblem", 112, 112);
        var season = k.Label(Rect(header, "SeasonTitle", new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(98, -4), new(-130, 48)), "Season 1", 30, Palette.Gold, TextAnchor.MiddleLeft, bold: true);

        // Library carousel.
        var library = root.AddComponent<LibraryManager>();
        library.Links = links;
        // The library sets its season text without knowing the label; the slot passes each new
        // value on.
        library.seasonText.Bind(t => season.Value = t);
        // The size is 184 less than the safe area's height and the centre is moved up by 4, which
        // leaves 88 above the carousel and 96 below it.
        var carouselRect = Rect(safe, "Carousel", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 4), new(0, -96 - 88));
        var scroll = carouselRect.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = true;
        var hit = carouselRect.GameObject.AddComponent<Image>();
        // An invisible picture gives the carousel a surface to take drags on, also in the gaps
        // between cards.
        hit.Color = Color.Clear;
        var viewport = Stretch(carouselRect, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = Rect(viewport, "Content", new(0, 0), new(0, 1), new(0, 0.5f), new(0, 0), new(0, 0));
        var hlg = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.ChildControlWidth = hlg.ChildControlHeight = true;
        // Cards keep their preferred size from the LayoutElement; without this the row would
        // stretch them to fill spare room.
        hlg.ChildForceExpandWidth = hlg.ChildForceExpandHeight = false;
        hlg.ChildAlignment = TextAnchor.MiddleLeft;
        // Makes the content as wide as the row prefers, so its width follows from the cards, the
        // spacing and the padding instead of being set by hand.
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewport;

        var carousel = carouselRect.GameObject.AddComponent<SnappingScrollRect>();
        carousel.scrollRect = new ScrollView(scroll);
        carousel.isLibraryScrollView = true;
        // The relay sits on the same object as the ScrollRect, so the engine's drag events reach
        // both the scrolling and the snapping.
        carouselRect.GameObject.AddComponent<CarouselDragRelay>().carousel = carousel;
        library.snappingScrollrect = carousel;
        canvas.libraryManager = library;

        const float cardW = 280, cardH = 440;
        // The order of RoomDefinition.All becomes the card index used from here on: by the
        // colours, the interactable flags, the clip addresses and the deep-link snap.
        foreach (var room in RoomDefinition.All)
            library.cards.Add(BuildCard(k, content, room, cardW, cardH, tablet));
        if (!tablet) carousel.cardColors = RoomDefinition.All.Select(r => r.CardColor).ToArray();
        // Passed as a function, so the carousel sees the present number of cards rather than the
        // number at this moment.
        carousel.CountItems = () => library.cards.Count;
        // Until the viewport is wider than a card its width can't be trusted for the layout, so a
        // fixed width stands in: 987 on tablets and 360 on phones. A phone whose viewport still
        // measures 0 therefore reports (360, 280).
        library.Measure = () => (viewport.Rect.Width > cardW ? viewport.Rect.Width : (tablet ? 987 : 360), cardW);
        library.CardBleed = 24;
        // Copies the library's computed padding and spacing into the layout group. Both are also
        // used by ScaleCards, so the cards are scaled again in the same step.
        library.LayoutChanged += () =>
        {
            hlg.Padding = new RectOffset { Left = library.padding, Right = library.padding };
            hlg.Spacing = library.spacing;
            // Input follows the library's flag for the same index. A card beyond the end of the
            // flag list is switched off rather than causing an index error.
            for (int i = 0; i < library.cards.Count; i++)
                if (library.cards[i].GetComponent<CanvasGroup>() is { } g)
                    g.Interactable = g.BlocksRaycasts = i < library.cardInteractable.Count && library.cardInteractable[i];
            ScaleCards(library, viewport, content, cardW);
        };
        // The carousel handles the new position first; then the cards are resized to match it, so
        // their scale follows the finger during a drag.
        scroll.OnValueChanged.AddListener(p =>
        {
            carousel.OnContentSliding(p);
            ScaleCards(library, viewport, content, cardW);
        });

        // Footer with its four tabs and the three panels they open.
        var panels = Rect(safe, "Panels", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 36), new(0, -72));
        var panelBg = k.Image(Stretch(panels, "PanelBackground"), "card_panel", 96, 96, border: 28);
        // Hidden until needed; the canvas manager holds the reference through panelsBackground.
        panelBg.GameObject.SetActive(false);
        canvas.panelsBackground = panelBg.GameObject;
        var footer = root.AddComponent<FooterBar>();
        var screens = new ScreenKit(k, tablet);
        // Built before the footer is wired, since the footer needs its open routine, and the
        // schedule screen further down takes its GameSprite.
        var history = HistoryScreen.Build(screens, panels);
        footer.History = history;
        footer.OpenHistoryRoutine = history.OpenHistoryPanel;
        footer.Settings = SettingsPopUp.Build(screens, panels, root);
        var bar = Rect(safe, "Footer", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 72));
        k.Image(Stretch(bar, "Bar"), "footer_bar", 128, 96, border: 8);
        var tabs = new (string icon, string key, string fallback)[]
        {
            ("icon_library", "FOOTER_LIBRARY", "Library"), ("icon_profile", "FOOTER_PROFILE", "Profile"),
            ("icon_settings", "FOOTER_SETTINGS", "Settings"), ("icon_history", "FOOTER_HISTORY", "History"),
        };
        // The footer must already hold one option per tab at this point, as DrawSelected is
        // assigned by index. The tabs array therefore has to match the footer's options in number
        // and order.
        for (int i = 0; i < tabs.Length; i++)
        {
            // Anchors divide the bar evenly: with four tabs, tab 1 runs from 0.25 to 0.5 of the
            // width whatever the screen size.
            float a0 = i / (float)tabs.Length, a1 = (i + 1) / (float)tabs.Length;
            var tab = Rect(bar, "Tab" + i, new(a0, 0), new(a1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var hitTab = tab.GameObject.AddComponent<Image>();
            hitTab.Color = Color.Clear;
            var icon = k.Image(Rect(tab, "Icon", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -10), new(28, 28)), tabs[i].icon, 56, 56);
            var label = k.Translated(Rect(tab, "Label", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(0, 20)), tabs[i].key, tabs[i].fallback, 13, Palette.Muted, TextAnchor.MiddleCenter);
            var button = tab.GameObject.AddComponent<Button>();
            button.TargetGraphic = hitTab;
            // A copy per pass. A lambda that captured i itself would see its value after the loop,
            // so every tab would press the same missing option.
            int index = i;
            // The press goes through the footer's own option, looked up at that moment, so the
            // footer decides what opens and which tab is drawn as selected.
            button.OnClick.AddListener(() => (footer.options.Count > index ? footer.options[index] : null)?.button.Press());
            void Draw(bool selected) { icon.Color = selected ? Palette.Gold : Palette.Muted; label.Color = selected ? Palette.Gold : Palette.Muted; }
            // Draws the library tab as selected from the start, before the footer has reported any
            // change.
            Draw(i == 0);
            footer.options[i].DrawSelected = Draw;
        }

        // The game pop-up and the dialog sit above everything.
        var gamePopUp = BuildGamePopUp(k, root.Transform, tablet, links);
        var overlay = Stretch(root.Transform, "Overlays");
        // Comes before the schedule screen, which borrows the profile screen's picker.
        var profile = UserPopUp.Build(screens, panels, overlay);
        footer.User = profile;
        footer.SaveProfile = profile.SaveSettings;
        ScheduleScreen.Build(screens, overlay, profile.picker, history.GameSprite);
        AchievementsPopup.Build(screens, overlay);
        // Must follow the cards, because the clip addresses, displays and mute controls are
        // gathered from library.cards once and not refreshed.
        BuildVideo(k, root, library);
        // The link manager outlives the menu on an object of its own; a later menu's copy removes only itself.
        new GameObject("DeepLinks").AddComponent<DeepLinkingManager>();
        BuildShare(screens, root.Transform);
        // Made last among the root's children, so it lies over the game pop-up, the overlays and
        // the share panel and can be read whichever of them is open.
        var dialog = BuildDialog(k, root.Transform);

        // Runs on each layout pass of the canvas manager. A screen that reports no size leaves the
        // safe area's anchors as they were.
        canvas.LayoutApplied += (isTablet, s, reference) =>
        {
            scaler.ReferenceResolution = reference;
            if (s.Width > 0 && s.Height > 0)
            {
                var (min, max) = DeviceLayout.SafeAreaAnchors(s.SafeArea, s.Width, s.Height);
                safe.AnchorMin = min;
                safe.AnchorMax = max;
                // Offsets are cleared so that the anchors alone decide the area; a leftover offset
                // would shift every screen inside it.
                safe.OffsetMin = safe.OffsetMax = Vector2.Zero;
            }
        };
        // The layout pass runs on the manager's first frame, when every screen has woken.
        return new Built { Canvas = canvas, Library = library, Carousel = carousel, Footer = footer, Dialog = dialog, GamePopUp = gamePopUp, Root = root, History = history };
    }

    /// <summary>
    /// Sets each card's size and sideways shift from its distance to the middle of the viewport. It
    /// computes positions from padding and spacing rather than reading them, so it needs the values
    /// the layout group was given.
    /// </summary>
    private static void ScaleCards(LibraryManager library, RectTransform viewport, RectTransform content, float cardW)
    {
        float half = viewport.Rect.Width * 0.5f;
        // A viewport without width would mean dividing by zero below, so the cards keep their
        // scale until it has one.
        if (half <= 0) return;
        for (int i = 0; i < library.cards.Count; i++)
        {
            var card = library.cards[i];
            // A scale of 1 marks a card that doesn't shrink, which is how tablet cards are set up.
            // Inactive cards are skipped too, though they still count in i.
            if (!card.GameObject.ActiveInHierarchy || card.scale == 1f || card.scaleTarget is null) continue;
            // With a viewport 360 wide, content at 0, padding 40 and spacing 20, card 0 has its
            // centre at 40 + 140 = 180, so u is 0. Card 1 is at 480, so u is about 1.67: the
            // distance measured in half viewports.
            float centre = content.AnchoredPosition.X + library.padding + i * (cardW + library.spacing) + cardW * 0.5f;
            float u = (centre - half) / half;
            var (s, shift) = CarouselMath.CardScale(u, card.deltaScaleMod, card.scale, cardW);
            card.scaleTarget.LocalScale = new Vector3(s, s, 1);
            // Only the sideways shift is replaced; the vertical position stays whatever it was.
            card.scaleTarget.AnchoredPosition = new Vector2(shift, card.scaleTarget.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Builds one room's card: cover, title and icon row, the state groups at its foot, and the
    /// info panel that fades in over the cover. The card's logic is reached through slots and
    /// delegates, so labels and buttons here follow it without the card knowing the engine widgets.
    /// </summary>
    private static EscapeRoomCard BuildCard(UiKit k, RectTransform parent, RoomDefinition room, float w, float h, bool tablet)
    {
        var game = room.Game;
        var rt = Rect(parent, "Card-" + game, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(w, h));
        var go = rt.GameObject;
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = w; le.PreferredHeight = h;
        var cardGroup = go.AddComponent<CanvasGroup>();
        var card = go.AddComponent<EscapeRoomCard>();
        // Other cards fade out while one card's panel is open.
        var cardFader = go.AddComponent<CanvasGroupFader>();
        // Fades the whole card. The info panel has a fader of its own further down, with its own
        // canvas group, so the two can move independently.
        cardFader.target = new GroupFade(cardGroup);
        cardFader.card = card;
        card.canvasGroupFader = cardFader;
        card.currentGame = game;
        card.gameId = room.GameId;
        card.season = 1;
        // Keeps ScaleCards from touching the card, so on tablets cards stay the same size wherever
        // they are.
        if (tablet) card.scale = 1f;

        // The visible parts hang below this inner object, and it is what gets scaled. The outer
        // one is placed and sized by the layout group, so scaling there would interfere with the
        // row.
        var body = Stretch(rt, "Body");
        card.scaleTarget = body;
        k.Image(Stretch(body, "Panel"), "card_panel", 96, 96, border: 28);
        var coverRect = Rect(body, "Cover", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-20, 236));
        var coverImg = k.Image(coverRect, room.CoverArt, 520, 472);
        var face = coverRect.GameObject.AddComponent<Button>();
        face.TargetGraphic = coverImg;
        Bind(card.EscapeRoomButton, face);

        var s = card.infoCard.infoContentSetter;
        // Until the catalogue's record arrives the card reads its room's own title, and its icon row waits for its texts.
        var title = k.Label(Rect(body, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -254), new(-32, 34)), room.Title, 24, Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        // An empty title from the slot doesn't blank the label; the room's title takes its place.
        s.cardTitle.Bind(t => title.Value = t.Length > 0 ? t : room.Title);
        var icons = Rect(body, "Icons", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -294), new(-32, 24));
        // Hidden until the difficulty text arrives, so that icons don't stand beside empty labels.
        icons.GameObject.SetActive(false);
        float x = 0;
        // x adds up the widths, so the groups start at 0, 74 and 174. Each text begins 22 after
        // its icon and is 22 narrower than its group: the players' text starts at 96 and is 78
        // wide.
        foreach (var (icon, slot, width) in new[] { ("icon_difficulty", s.difficultyText, 74f), ("icon_players", s.numPlayersText, 100f), ("icon_time", s.gameTimeText, 76f) })
        {
            k.Image(Rect(icons, icon, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(x, 0), new(18, 18)), icon, 36, 36).Color = Palette.Gold;
            var t = k.Label(Rect(icons, icon + "Text", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(x + 22, 0), new(width - 22, 22)), "", 12, Palette.Muted, TextAnchor.MiddleLeft);
            // A slot draws one label, so the difficulty's label is also what shows the row once it has a text.
            var showsRow = slot == s.difficultyText;
            slot.Bind(v =>
            {
                t.Value = v;
                if (showsRow && v.Length > 0 && !card.seasonPack) icons.GameObject.SetActive(true);
            });
            x += width;
        }
        // The content manager gets the row as well, so it can switch it apart from the texts.
        card.infoCard.infoContentManager.iconPairGroup = icons.GameObject;

        // State groups at the card's foot.
        var m = card.infoCard.infoContentManager;
        // The groups built here share this area and partly overlap. The content manager holds each
        // one, so the card's state can choose which are active.
        var foot = Rect(body, "Foot", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 16), new(-32, 104));
        var download = Rect(foot, "Download", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 52));
        var (dlButton, _) = k.Button(download, "button_secondary", "DETAILS_DOWNLOAD", "Download");
        dlButton.OnClick.AddListener(card.ShowDownloadPrompt);
        // The card's logic decides whether a download may be started; the button merely shows it.
        m.downloadButton.DrawInteractable = b => dlButton.Interactable = b;
        m.DownloadContent = download.GameObject;
        var display = Rect(foot, "DownloadInfo", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 60), new(0, 40));
        var sizeText = k.Label(Rect(display, "Size", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), "", 14, Palette.Muted, TextAnchor.MiddleCenter);
        var sizeLine = sizeText.GameObject.AddComponent<Zorvan.Translation.TranslatedLabel>();
        sizeLine.Label = sizeText;
        sizeLine.Key = "DETAILS_DOWNLOAD_SIZE";
        sizeLine.Fallback = "Download size:";
        // The line is put together whenever it is drawn: the translated caption, a space, then the
        // size at that moment.
        sizeLine.Shape = t => t + " " + m.downloadSizeSliderText.Value;
        // The new value is ignored here because Shape reads it from the slot itself; the refresh
        // just makes the line be built again.
        m.downloadSizeSliderText.Bind(_ => sizeLine.Refresh());
        m.DownloadDisplayContent = display.GameObject;
        var downloading = Rect(foot, "Downloading", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(0, 44));
        k.Image(Rect(downloading, "Track", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 18)), "progress_track", 64, 24, border: 11);
        var fill = k.Image(Rect(downloading, "Fill", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 18)), "progress_fill", 64, 24);
        // A filled picture shows the part given by FillAmount, so the loading bar's slider value
        // is written to it directly.
        fill.Type = Image.ImageType.Filled;
        fill.FillAmount = 0;
        var pct = k.Label(Rect(downloading, "Percent", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 22)), "", 13, Palette.Cream, TextAnchor.MiddleCenter);
        var bar = go.AddComponent<LoadingBar>();
        bar.DrawSlider = v => fill.FillAmount = v;
        bar.text.Bind(v => pct.Value = v);
        m.DownloadingContent = downloading.GameObject;
        var play = Rect(foot, "Play", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 52));
        // Each button is 8 narrower than its half and pushed 4 outwards, so both reach the outer
        // edges and a gap of 16 stays between them.
        var createRect = Rect(play, "Create", new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), new(-4, 0), new(-8, 0));
        var (create, createCaption) = k.Button(createRect, "button_primary", "DETAILS_CREATE", "Create Game", Palette.Ink);
        create.OnClick.AddListener(card.OnCreateGame);
        var joinRect = Rect(play, "Join", new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), new(4, 0), new(-8, 0));
        var (join, joinCaption) = k.Button(joinRect, "button_ghost", "DETAILS_JOIN", "Join Game");
        join.OnClick.AddListener(card.OnJoinGame);
        // Half a card is narrow: the captions shrink to one line rather than break in two.
        createCaption.HorizontalOverflow = joinCaption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        m.PlayContent = play.GameObject;
        var soon = Rect(foot, "ComingSoon", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 52));
        k.Image(Rect(soon, "Lock", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0.5f), new(-60, 0), new(24, 24)), "icon_lock", 48, 48).Color = Palette.Muted;
        k.Translated(Rect(soon, "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(-52, 0), new(160, 30)), "MISC_COMING_SOON", "Coming soon", 17, Palette.Muted, TextAnchor.MiddleLeft, bold: true);
        m.ComingSoonContent = soon.GameObject;
        // The groups were made active; this hides them together, so the card shows none of them
        // until its state is known.
        m.SetAllToFalse();

        // The info panel: the room's description over the cover, faded in when the card opens.
        var info = Rect(body, "Info", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-20, 318));
        var infoBg = info.GameObject.AddComponent<Image>();
        infoBg.Color = Color.FromBytes(16, 18, 40);
        var infoGroup = info.GameObject.AddComponent<CanvasGroup>();
        // Starts invisible and without input. Blocking raycasts while invisible would stop presses
        // from reaching the cover, which is the button that opens this panel.
        infoGroup.Alpha = 0; infoGroup.Interactable = infoGroup.BlocksRaycasts = false;
        BuildGallery(k, info, room, card);
        var desc = k.Label(Rect(info, "Description", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -170), new(-24, 96)), "", 13, Palette.Cream, TextAnchor.UpperLeft);
        s.panelDescription.Bind(v => desc.Value = v);
        // The card's own controls: schedule, share and the achievements with their count.
        var controls = Rect(info, "Controls", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(-24, 40));
        Control(k, controls, "Schedule", "icon_calendar", 0f, card.OnScheduleGame);
        Control(k, controls, "Share", "icon_share", 0.36f, card.OnShare);
        Control(k, controls, "Achievements", "icon_trophy", 0.72f, card.ShowAchievements);
        var count = k.Label(Rect(controls, "Count", new(0.72f, 0.5f), new(0.72f, 0.5f), new(0, 0.5f), new(42, 0), new(60, 30)), "", 15, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        card.numUnlockedText.Bind(v => count.Value = v);
        // Ids, names and descriptions are taken from one call, so their positions agree. Rooms
        // without content get none assigned here.
        if (room.HasContent)
            (card.achievementIDs, card.achNameTranslationKeys, card.achDescTranslationKeys) = AchievementsPopup.ForRoom(room.Game);
        var backRect = Rect(info, "Back", new(1, 1), new(1, 1), new(1, 1), new(-6, -6), new(32, 32));
        var backImg = k.Image(backRect, "icon_close", 64, 64);
        var back = backRect.GameObject.AddComponent<Button>();
        back.TargetGraphic = backImg;
        back.OnClick.AddListener(card.OpenCloseInfoPanel);
        // The cross works through two listeners: one toggles the panel, the other presses the
        // card's backButton slot, which also controls whether the cross can be pressed.
        Bind(card.backButton, back);
        var fader = info.GameObject.AddComponent<CanvasGroupFader>();
        fader.target = new GroupFade(infoGroup);
        card.infoCard.canvasGroupFader = fader;
        // The cover and the cross call the same method, so one toggle both opens and closes the
        // panel.
        face.OnClick.AddListener(card.OpenCloseInfoPanel);

        // Added last so it is drawn over the other parts, and taken out of raycasts because it
        // would otherwise cover all the controls below it.
        k.Image(Stretch(body, "Frame"), "card_frame", 96, 96, border: 28).RaycastTarget = false;

        if (room.HasContent)
        {
            // Rooms without content get no helper, so code that uses addressablesHelper must allow
            // for null, as the deep-link manager does with its empty label.
            var helper = go.AddComponent<AddressablesHelper>();
            helper.assetLabel = room.ContentLabel;
            helper.loadingBar = bar;
            card.addressablesHelper = new AppContentHelper(helper);
        }
        return card;
    }

    /// <summary>The launcher's video player with each card's clip address and display.</summary>
    private static void BuildVideo(UiKit k, GameObject root, LibraryManager library)
    {
        var v = root.AddComponent<LauncherVideoManager>();
        // Without a host connection the address is empty, and so are the clip addresses below;
        // PrepareVideoInGallery ignores an empty one.
        var services = HostConnection.TryCurrent?.Settings.ServicesUrl ?? "";
        // One entry per card, empty where there is no clip, so that the index of a card fits. The
        // file is named after the enum value: Tovrane's clip is Tovrane.mp4.
        v.videoUrls = library.cards.Select(c => RoomDefinition.Of(c.currentGame) is { HasContent: true } d && services.Length > 0
            ? services + "/content/Cinematics/Gallery/" + d.Game + ".mp4" : "").ToArray();
        // A card without a gallery, or a gallery without a clip, leaves null in its place.
        // Dropping such entries would shift the later cards onto the wrong controls.
        var galleries = library.cards.Select(c => c.GetComponent<InfoGalleryOwner>()?.gallery).ToArray();
        v.displays = galleries.Select(g => g?.display).ToArray();
        v.muteButtons = galleries.Select(g => g?.muteButton).ToArray();
        v.muteImages = galleries.Select(g => g?.muteImage).ToArray();
        v.mutedSprite = k.Sprite("icon_muted", 64, 64);
        v.soundSprite = k.Sprite("icon_sound", 64, 64);
    }

    /// <summary>
    /// Here x is a share of the row's width, used as an anchor: 0.36 puts the control's left edge
    /// 36 % along, so the spacing adapts to the card.
    /// </summary>
    private static void Control(UiKit k, RectTransform parent, string name, string icon, float x, Action click)
    {
        var rt = Rect(parent, name, new(x, 0.5f), new(x, 0.5f), new(0, 0.5f), Vector2.Zero, new(36, 36));
        Clickable(rt.GameObject, k.Image(rt, icon, 64, 64)).OnClick.AddListener(click);
    }

    /// <summary>Gallery pictures of each room: scenes from its own art, after the clip.</summary>
    private static readonly Dictionary<RoomSystemManager.Game, (string folder, string[] names)> GalleryPictures = new()
    {
        [RoomSystemManager.Game.Tovrane] = ("rooms/tovrane/art/views", new[] { "grand_hall", "library", "astronomy_room" }),
        [RoomSystemManager.Game.Kelthar] = ("rooms/kelthar/art/views", new[] { "v0_courtyard", "v1_mural_hall", "v3_chasm" }),
    };

    /// <summary>The info panel's gallery: the room's clip first, then its pictures, one page at a time with page dots.</summary>
    private static void BuildGallery(UiKit k, RectTransform info, RoomDefinition room, EscapeRoomCard card)
    {
        var area = Rect(info, "Gallery", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 146));
        // Clips pages to the gallery's frame, so a picture can't spill over the description below.
        area.GameObject.AddComponent<RectMask>();
        var gallery = area.GameObject.AddComponent<InfoGallery>();
        gallery.card = card;
        // The owner sits on the card itself, so BuildVideo can find the gallery from the card
        // without searching its children.
        card.GameObject.AddComponent<InfoGalleryOwner>().gallery = gallery;
        var pages = new List<GameObject>();
        if (room.HasContent)
        {
            var clip = Stretch(area, "Clip");
            // The cover stands behind the clip until its first frame is drawn.
            var poster = k.Image(clip, room.CoverArt, 520, 472);
            poster.PreserveAspect = false;
            poster.Color = new Color(0.55f, 0.55f, 0.6f, 1);
            var display = Stretch(clip, "Video").GameObject.AddComponent<VideoImage>();
            // Set only for rooms with a clip. InfoGallery.Show takes a display that isn't null to
            // mean that page 0 is the clip.
            gallery.display = display;
            // The picture shows once the clip plays; the cover stands in before.
            display.GameObject.SetActive(false);
            var play = Rect(clip, "Play", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(52, 52));
            gallery.playImage = k.Image(play, "icon_play", 64, 64);
            Clickable(play.GameObject, gallery.playImage).OnClick.AddListener(gallery.PlayPressed);
            var mute = Rect(clip, "Mute", new(0, 0), new(0, 0), new(0, 0), new(8, 8), new(28, 28));
            gallery.muteImage = k.Image(mute, "icon_muted", 64, 64);
            // The manager is looked up on each press, as it doesn't exist yet while the cards are
            // being built.
            Clickable(mute.GameObject, gallery.muteImage).OnClick.AddListener(() => LauncherVideoManager.Instance?.MuteOrUnmuteVideo());
            gallery.muteButton = mute.GameObject;
            // Shown by the video manager while the clip plays and hidden again on pause.
            mute.GameObject.SetActive(false);
            // The clip must go in before the pictures, because leaving page 0 is what pauses it.
            pages.Add(clip.GameObject);
        }
        // A room without an entry here gets no picture pages; if it has no content either, the
        // gallery stays empty and Show returns at once.
        if (GalleryPictures.TryGetValue(room.Game, out var pics))
        {
            var roomArt = new SvgArt(Path.Combine(AppContext.BaseDirectory, "content", pics.folder));
            foreach (var name in pics.names)
            {
                var page = Stretch(area, "Picture-" + name);
                var img = page.GameObject.AddComponent<Image>();
                img.PreserveAspect = true;
                img.Color = Color.White;
                string n = name;
                // Only recorded here; InfoGallery.Opened runs it the first time the card opens,
                // which keeps the drawing of these pictures out of the menu's start-up.
                gallery.pictureLoaders.Add(() => img.Sprite ??= Zorvan.Engine.Sprite.FromTexture(roomArt.Texture(n, 320, 180)));
                pages.Add(page.GameObject);
            }
        }
        gallery.pages = pages;
        // Each dot takes 16: with four pages the row is 64 wide and the dots, 12 wide each, start
        // at 2, 18, 34 and 50, which leaves 2 free at both ends.
        var dots = Rect(info, "Dots", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -150), new(pages.Count * 16, 12));
        for (int i = 0; i < pages.Count; i++)
        {
            int index = i;
            var d = Rect(dots, "Dot" + i, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(i * 16 + 2, 0), new(12, 12));
            var img = k.Image(d, "page_dot", 32, 32);
            Clickable(d.GameObject, img).OnClick.AddListener(() => gallery.Show(index));
            gallery.dots.Add(img);
        }
        area.GameObject.AddComponent<GallerySwipe>().gallery = gallery;
        // Called once pages and dots are complete, so that one page is active and its dot gold;
        // before this every page was active.
        gallery.Show(0);
    }

    /// <summary>
    /// Gives the game pop-up its looks. The pop-up makes its own objects and keeps its logic in
    /// slots; this method places those objects, draws on them and binds the slots to labels, fields
    /// and buttons.
    /// </summary>
    private static GamePopUp BuildGamePopUp(UiKit k, Transform parent, bool tablet, IRoomEntry rooms)
    {
        var host = Stretch(parent, "GamePopUp");
        var pop = host.GameObject.AddComponent<GamePopUp>();
        // Must come first: the blocker, the containers, the message objects and the buttons used
        // below are made by it.
        pop.BuildTree();
        pop.Rooms = rooms;
        var blocker = pop.blocker.RectTransform!;
        SetStretch(blocker);
        blocker.GameObject.AddComponent<Image>().Color = Palette.Shade;
        var panel = pop.containers.RectTransform!;
        panel.AnchorMin = panel.AnchorMax = new(0.5f, 0);
        panel.Pivot = new(0.5f, 0);
        panel.SizeDelta = tablet ? new(640, 600) : new(360, 640);
        // popupPos holds the resting height for phones at 0 and for tablets at 1.
        panel.AnchoredPosition = new(0, pop.popupPos[tablet ? 1 : 0]);
        panel.GameObject.AddComponent<Image>();
        k.Image(panel, "panel_sheet", 128, 128, border: 40);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // Gives the pop-up a way to move the panel and switch its input without knowing the
        // engine's types.
        pop.panel = new GroupSlidePanel(panel.GameObject, group);
        float w = panel.SizeDelta.X;

        Place(pop.message, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-120, 44));
        var heading = k.Label(pop.message.RectTransform!, "", 28, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        pop.heading.Bind(v => heading.Value = v);
        Place(pop.backButtonObj, new(1, 1), new(1, 1), new(1, 1), new(-18, -26), new(40, 40));
        var backImg = k.Image(pop.backButtonObj.RectTransform!, "icon_close", 64, 64);
        Bind(pop.backButton, Clickable(pop.backButtonObj, backImg));

        // Room details.
        var details = pop.detailsContainers.RectTransform!;
        Place(pop.detailsContainers, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -84), new(-56, 200));
        var cover = k.Image(Rect(details, "Cover", new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(150, 200)), "cover_magic", 300, 400);
        // Keeps one cover per game, so changing modes or reopening the pop-up for a known room
        // doesn't prepare its picture again.
        var titles = new Dictionary<RoomSystemManager.Game, Sprite>();
        var dTitle = k.Label(Rect(details, "Title", new(0, 1), new(1, 1), new(0, 1), new(166, 0), new(-166, 32)), "", 22, Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        var dDesc = k.Label(Rect(details, "Description", new(0, 1), new(1, 1), new(0, 1), new(166, -38), new(-166, 110)), "", 14, Palette.Muted, TextAnchor.UpperLeft);
        var dPlayers = k.Label(Rect(details, "Players", new(0, 0), new(0, 0), new(0, 0), new(192, 8), new(120, 24)), "", 14, Palette.Cream, TextAnchor.MiddleLeft);
        k.Image(Rect(details, "PlayersIcon", new(0, 0), new(0, 0), new(0, 0), new(166, 10), new(20, 20)), "icon_players", 40, 40).Color = Palette.Gold;
        var dTime = k.Label(Rect(details, "Time", new(0, 0), new(0, 0), new(0, 0), new(348, 8), new(120, 24)), "", 14, Palette.Cream, TextAnchor.MiddleLeft);
        k.Image(Rect(details, "TimeIcon", new(0, 0), new(0, 0), new(0, 0), new(322, 10), new(20, 20)), "icon_time", 40, 40).Color = Palette.Gold;
        pop.gameName.Bind(v => dTitle.Value = v);
        pop.gameDesc.Bind(v => dDesc.Value = v);
        pop.playerLength.Bind(v => dPlayers.Value = v);
        pop.timeLength.Bind(v => dTime.Value = v);
        pop.Changed += () =>
        {
            // For a game without a room definition the cover stays as it was.
            if (RoomDefinition.Of(pop.gameImage) is not { } entry) return;
            if (!titles.TryGetValue(pop.gameImage, out var sprite)) titles[pop.gameImage] = sprite = k.Sprite(entry.CoverArt, 300, 400);
            cover.Sprite = sprite;
        };

        // Messages of the invitation and rejoin modes take the details' place.
        Place(pop.deepLinkMessageObj, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -90), new(-72, 170));
        var inv = k.Label(pop.deepLinkMessageObj.RectTransform!, "", 18, Palette.Cream, TextAnchor.MiddleCenter);
        pop.deepLinkMessage.Bind(v => inv.Value = v);
        Place(pop.rejoinMessageObj, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -90), new(-72, 170));
        var rej = k.Label(pop.rejoinMessageObj.RectTransform!, "", 18, Palette.Cream, TextAnchor.MiddleCenter);
        pop.rejoinMessage.Bind(v => rej.Value = v);

        // Name and room code.
        Place(pop.playerNameText, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -296), new(-56, 24));
        var nameLabel = k.Translated(pop.playerNameText.RectTransform!, "DETAILS_DISPLAY_NAME", "Display Name", 15, Palette.Muted, TextAnchor.MiddleLeft);
        // The label's frame reaches past the field by the mode's inset (nameLabelInset), so its inset text lines up with the field in every mode.
        pop.Changed += () => { var r = pop.playerNameText.RectTransform!; r.OffsetMin = new(28, r.OffsetMin.Y); r.OffsetMax = new(-28, r.OffsetMax.Y); };
        Place(pop.playerNameObj, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -322), new(-56, 48));
        BindField(k, pop.playerName, pop.playerNameObj, 24, InputField.ContentKind.Standard);
        Place(pop.roomCodeText, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -380), new(-56, 24));
        k.Translated(pop.roomCodeText.RectTransform!, "DETAILS_ROOM_CODE", "Room Code", 15, Palette.Muted, TextAnchor.MiddleLeft);
        Place(pop.roomCodeObj, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -406), new(-56, 48));
        // The limit is the length of a room code, so the field can't hold more characters than a
        // code has, and its kind keeps out anything but letters and digits.
        BindField(k, pop.roomCode, pop.roomCodeObj, Zorvan.Wire.RoomCode.Length, InputField.ContentKind.Alphanumeric);

        // Action buttons with their idle and busy faces.
        FaceButton(k, pop.createButtonObj, pop.beforeCreate, pop.whileCreating, "button_primary", ("DETAILS_CREATE", "Create Game"), pop.createButton, new(0, 36), new(260, 58));
        FaceButton(k, pop.joinButtonObj, pop.beforeJoin, pop.whileJoining, "button_primary", ("DETAILS_JOIN", "Join Game"), pop.joinButton, new(0, 36), new(260, 58));
        PairButtons(k, pop.deepLinkJoinButtons, pop.beforeDeepLink, pop.whileDeepLink, ("DETAILS_JOIN", "Join Game"), pop.deepLinkJoin, ("POPUP_NO", "No"), pop.deepLinkDecline);
        PairButtons(k, pop.rejoinButtons, pop.beforeRejoin, pop.whileRejoin, ("POPUP_YES", "Yes"), pop.rejoinConfirm, ("POPUP_NO", "No"), pop.rejoinDecline);
        _ = w;
        return pop;
    }

    /// <summary>The share panel: what would be shared, with a control that copies it to the clipboard.</summary>
    private static void BuildShare(ScreenKit s, Transform parent)
    {
        var k = s.K;
        // The components live on the owner, which stays active, while the view below it is what
        // gets shown and hidden. Sharing can therefore start while the panel is closed.
        var owner = Stretch(parent, "Share");
        var share = owner.GameObject.AddComponent<ShareMessage>();
        owner.GameObject.AddComponent<ScreenshotTaker>();
        var view = Stretch(owner, "View");
        view.GameObject.AddComponent<Image>().Color = Palette.Shade;
        var frame = Rect(view, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, s.Tablet ? new(520, 300) : new(344, 320));
        k.NotchedFrame(frame);
        k.Translated(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -26), new(-96, 40)), "MISC_SHARE_TITLE", "Share", 26, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        share.message = k.Label(Rect(frame, "Message", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 20), new(-64, -170)), "", 16, Palette.Cream, TextAnchor.MiddleCenter);
        share.note = k.Label(Rect(frame, "Note", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 88), new(-48, 22)), "", 12, Palette.Muted, TextAnchor.MiddleCenter);
        // Each button is set off from the middle by half its width plus 8: on phones, 140 wide,
        // that is -78 for Copy and 78 for Close.
        float bw = s.Tablet ? 180 : 140;
        s.Button(frame, "Copy", "button_primary", "MISC_COPY", "Copy", new(0.5f, 0), new(-bw / 2 - 8, 26), new(bw, 52), share.Copy, dark: true);
        s.Button(frame, "Close", "button_ghost", "POPUP_CLOSE", "Close", new(0.5f, 0), new(bw / 2 + 8, 26), new(bw, 52), share.Close);
        share.view = view.GameObject;
        view.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the general dialog for one or two buttons. The PopUp object holds title, texts and
    /// flags, and the local Draw copies them into the widgets whenever it reports a change.
    /// </summary>
    private static PopUp BuildDialog(UiKit k, Transform parent)
    {
        // The dialog stays awake on its own object; only its view is shown and hidden.
        var owner = Stretch(parent, "PopUp");
        var dialog = owner.GameObject.AddComponent<PopUp>();
        var host = Stretch(owner, "View");
        var blockerImg = host.GameObject.AddComponent<Image>();
        blockerImg.Color = Palette.Shade;
        var frame = Rect(host, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(540, 320));
        k.NotchedFrame(frame);
        var title = k.Label(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -26), new(-96, 40)), "", 26, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        var text = k.Label(Rect(frame, "Message", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 14), new(-64, -160)), "", 17, Palette.Cream, TextAnchor.MiddleCenter);
        var mainRect = Rect(frame, "Button", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 26), new(200, 56));
        var (main, mainText) = k.Button(mainRect, "button_primary", "", Palette.Ink);
        var otherRect = Rect(frame, "OtherButton", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(110, 26), new(200, 56));
        var (other, otherText) = k.Button(otherRect, "button_ghost", "");
        var backRect = Rect(frame, "Back", new(1, 1), new(1, 1), new(1, 1), new(-16, -16), new(40, 40));
        var back = Clickable(backRect.GameObject, k.Image(backRect, "icon_close", 64, 64));
        main.OnClick.AddListener(dialog.PushButton);
        other.OnClick.AddListener(dialog.PushOtherButton);
        back.OnClick.AddListener(dialog.Close);
        // Copies the complete state each time instead of single changes, so it doesn't matter
        // which property changed or in what order.
        void Draw()
        {
            title.Value = dialog.Title;
            text.Value = dialog.Message;
            mainText.Value = dialog.ButtonText;
            otherText.Value = dialog.OtherButtonText;
            mainRect.GameObject.SetActive(dialog.ButtonShown);
            otherRect.GameObject.SetActive(dialog.OtherButtonShown);
            // Alone, the main button stands in the middle. With the second one shown it moves to
            // -110, opposite the other at 110; both are 200 wide, so 20 stays free between them.
            mainRect.AnchoredPosition = new(dialog.OtherButtonShown ? -110 : 0, 26);
            backRect.GameObject.SetActive(dialog.BackShown);
            host.GameObject.SetActive(dialog.IsUp);
        }
        dialog.Changed += Draw;
        // Brings the widgets in line with the dialog's starting state, as Changed has not been
        // raised since the listener was added.
        Draw();
        return dialog;
    }

    // ---- Building blocks ----

    private static void Bind(ButtonSlot slot, Button button)
    {
        // Joins a slot and a button both ways: presses go to the slot, and the slot's interactable
        // state goes to the button.
        button.OnClick.AddListener(slot.Press);
        slot.DrawInteractable = v => button.Interactable = v;
        // Copies the present state once, because the delegate above can't pass on a change made
        // before it was attached.
        button.Interactable = slot.Interactable;
    }

    /// <summary>
    /// Joins a text slot to an input field. The slot owns the text; the field reports typing to it
    /// and draws what the slot sends back.
    /// </summary>
    private static void BindField(UiKit k, FieldSlot slot, GameObject go, int limit, InputField.ContentKind kind)
    {
        var frame = k.Image(go.RectTransform!, "field_frame", 64, 64, border: 20);
        frame.Color = Color.FromBytes(slot.FrameColor.r, slot.FrameColor.g, slot.FrameColor.b, slot.FrameColor.a);
        var text = k.Label(Rect(go.RectTransform!, "Text", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-28, -8)), "", 18, Palette.Cream, TextAnchor.MiddleLeft);
        // Typed text must appear as typed; with rich text on, a name containing tags would be
        // formatted.
        text.SupportRichText = false;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.TargetGraphic = frame;
        field.CharacterLimit = limit;
        field.ContentType = kind;
        // The slot colours the frame through DrawFrame, so the field's own state colours are
        // turned off to keep them from overwriting it.
        field.TransitionMode = Selectable.Transition.None;
        field.CaretColor = Palette.Gold;
        // True while the slot writes to the field, so that such a change isn't reported back as
        // typing.
        bool drawing = false;
        field.OnValueChanged.AddListener(v => { if (!drawing) slot.Type(v); });
        // Text the field already holds isn't written again, so a slot that echoes what was just
        // typed doesn't disturb the field.
        slot.DrawText = v => { if (field.Text == v) return; drawing = true; field.SetTextWithoutNotify(v); drawing = false; };
        slot.DrawFrame = c => frame.Color = Color.FromBytes(c.r, c.g, c.b, c.a);
        slot.DrawInteractable = v => field.Interactable = v;
    }

    /// <summary>
    /// Makes one button with two faces on the same object: the caption while idle and a turning
    /// icon while busy. The pop-up holds both face objects and can swap them without moving the
    /// button or changing its binding.
    /// </summary>
    private static void FaceButton(UiKit k, GameObject go, GameObject idle, GameObject busy, string art, (string key, string fallback) caption, ButtonSlot slot, Vector2 pos, Vector2 size)
    {
        Place(go, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), pos, size);
        var img = k.Image(go.RectTransform!, art, 128, 64, border: 28);
        Bind(slot, Clickable(go, img));
        SetStretch(idle.RectTransform!);
        // The caption keeps clear of the button's edges; a long translation shrinks to fit.
        var label = k.Translated(Rect(idle.RectTransform!, "Caption", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * UiKit.CaptionInset, -8)),
            caption.key, caption.fallback, 18, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        // The caption may shrink from 18 down to 12 before it no longer fits.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 12;
        label.ResizeTextMaxSize = 18;
        Place(busy, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(30, 30));
        k.Image(busy.RectTransform!, "icon_busy", 60, 60).Color = Palette.Ink;
        busy.AddComponent<Rotate>();
    }

    /// <summary>
    /// Places a confirm and a decline button side by side in one group. The confirm button gets the
    /// idle and busy faces; the decline button has a caption alone.
    /// </summary>
    private static void PairButtons(UiKit k, GameObject group, GameObject idle, GameObject busy, (string key, string fallback) yes, ButtonSlot yesSlot, (string key, string fallback) no, ButtonSlot noSlot)
    {
        Place(group, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 36), new(440, 58));
        // The confirm button isn't passed in; it is found as the parent of its idle face, so that
        // face must sit directly below the button.
        var yesGo = idle.Transform.Parent!.GameObject;
        FaceButton(k, yesGo, idle, busy, "button_primary", yes, yesSlot, new(-112, 0), new(210, 58));
        // FaceButton anchors to the lower edge, which suits a button standing alone. Inside the
        // group it is anchored to the middle instead, so that it lines up with the decline button.
        yesGo.RectTransform!.AnchorMin = yesGo.RectTransform.AnchorMax = new(0.5f, 0.5f);
        yesGo.RectTransform.Pivot = new(0.5f, 0.5f);
        // Relies on the pop-up's tree having a child named "Decline" in each group; renaming it
        // there would make this lookup fail.
        var noGo = group.Transform.Find("Decline")!.GameObject;
        // At -112 and 112, with a width of 210, the buttons run from -217 to -7 and from 7 to 217,
        // which fits the group's 440 and leaves 14 between them.
        Place(noGo, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(112, 0), new(210, 58));
        var (noButton, _) = k.Button(noGo.RectTransform!, "button_ghost", no.key, no.fallback);
        Bind(noSlot, noButton);
    }

}

/// <summary>The engine scroll view as the carousel drives it.</summary>
public sealed class ScrollView : IScrollView
{
    private readonly ScrollRect scroll;
    public ScrollView(ScrollRect scroll) => this.scroll = scroll;
    /// <summary>
    /// Reads and writes go straight to the ScrollRect and nothing is kept here, so the carousel
    /// sees changes made by the user's finger as well as its own.
    /// </summary>
    public float NormalizedX { get => scroll.HorizontalNormalizedPosition; set => scroll.HorizontalNormalizedPosition = value; }
    public Vector2 Velocity { get => scroll.Velocity; set => scroll.Velocity = value; }
    public bool Enabled { get => scroll.Enabled; set => scroll.Enabled = value; }
}

/// <summary>Hands the scroll view's drag events to the carousel on the same object.</summary>
public sealed class CarouselDragRelay : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// May be null, in which case drags still scroll but no snapping is told of them. Only the
    /// sideways part of a drag is passed on.
    /// </summary>
    public SnappingScrollRect? carousel;
    public void OnBeginDrag(PointerEventData e) => carousel?.OnBeginDrag(e.Delta.X);
    public void OnDrag(PointerEventData e) => carousel?.OnDrag(e.Delta.X);
    public void OnEndDrag(PointerEventData e) => carousel?.OnEndDrag();
}

/// <summary>A canvas group as a fade target.</summary>
public sealed class GroupFade : IFadeTarget
{
    private readonly CanvasGroup group;
    public GroupFade(CanvasGroup group) => this.group = group;
    public float Alpha { get => group.Alpha; set => group.Alpha = value; }
    /// <summary>
    /// Both flags change together: a group that can't be used but still blocks raycasts would go on
    /// swallowing presses meant for what lies behind it.
    /// </summary>
    public void SetInteractable(bool interactable) { group.Interactable = interactable; group.BlocksRaycasts = interactable; }
}

/// <summary>A sliding panel with a canvas group that switches its input.</summary>
public sealed class GroupSlidePanel : ISlidePanel
{
    /// <summary>
    /// Must have a RectTransform, since Position reads and writes its anchored position without a
    /// null check.
    /// </summary>
    private readonly GameObject go;
    private readonly CanvasGroup group;
    public GroupSlidePanel(GameObject go, CanvasGroup group) { this.go = go; this.group = group; }
    public Vector2 Position { get => go.RectTransform!.AnchoredPosition; set => go.RectTransform!.AnchoredPosition = value; }
    public void SetActive(bool active) => go.SetActive(active);
    /// <summary>
    /// Switches input without hiding the panel, so it can be seen while sliding and yet not take
    /// presses; SetActive is the separate step that removes it from view.
    /// </summary>
    public void SetInteractable(bool interactable) { group.Interactable = interactable; group.BlocksRaycasts = interactable; }
}
