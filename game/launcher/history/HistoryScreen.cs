/*
 * Builds the whole history tab in code and hands it back as a hidden HistoryPopUp. Build lays out
 * the tabs, the two lists, the details view and the postcards, and stores on the popup the objects
 * it will show, hide or fill later. List rows are not made here: the popup receives factory
 * delegates that call PlayedRow, UpcomingRow and TimelineLine when a list needs a line. Played and
 * upcoming rows come out with blank texts, which their Initialize and Init methods fill. Cover and
 * avatar sprites are made on first request and kept in dictionaries that live as long as the
 * popup's delegates.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>Builds the history tab: its two lists, the game-details view and the rooms' postcards.</summary>
public static class HistoryScreen
{
    /// <summary>
    /// Drawing names with their width and height. The sizes agree with the requests made below,
    /// such as 128 by 128 for the avatars and 64 by 64 for the check and cross of a timeline line.
    /// </summary>
    public static readonly (string name, int w, int h)[] Art =
    {
        ("row_sheet", 96, 96), ("avatar_placeholder", 128, 128), ("avatar_magic", 128, 128), ("avatar_temple", 128, 128),
        ("icon_check", 64, 64), ("icon_cross", 64, 64), ("icon_refresh", 64, 64), ("icon_share", 64, 64), ("icon_back", 64, 64),
    };

    /// <summary>The built-in avatars: one drawing per room, in six colours.</summary>
    public static readonly Color[] AvatarColors =
    {
        Color.FromBytes(244, 192, 90), Color.FromBytes(56, 201, 176), Color.FromBytes(236, 112, 99),
        Color.FromBytes(150, 132, 240), Color.FromBytes(110, 180, 240), Color.FromBytes(240, 150, 200),
    };

    /// <summary>
    /// The popup component is added first because the buttons, tabs and delegates made afterwards
    /// all bind to it. The finished tab is returned inactive, so the caller has to activate it.
    /// </summary>
    public static HistoryPopUp Build(ScreenKit s, RectTransform panels)
    {
        var k = s.K;
        var rt = Stretch(panels, "History");
        var screen = rt.GameObject.AddComponent<HistoryPopUp>();
        screen.root = rt.GameObject;
        screen.titleText = s.Title(rt, "HISTORY_TITLE", "Games History");

        // Pictures.
        var covers = new Dictionary<RoomSystemManager.Game, Sprite>();
        // Gives null for a game without a room definition and caches nothing for it. Otherwise the
        // first request makes the cover, and later rows of the same game share that sprite.
        screen.GameSprite = g =>
        {
            if (RoomDefinition.Of(g) is not { } def) return null;
            if (!covers.TryGetValue(g, out var sp)) covers[g] = sp = k.Sprite(def.CoverArt, 300, 400);
            return sp;
        };
        var avatars = new Dictionary<(RoomSystemManager.Game, int), Sprite>();
        screen.placeholderAvatar = k.Sprite("avatar_placeholder", 128, 128);
        screen.AvatarSprite = (g, i) => AvatarSprite(k, avatars, g, i);

        // Tabs and refresh.
        var tabs = Rect(rt, "Tabs", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -72), new(s.Tablet ? 420 : 320, 44));
        screen.tabsObject = tabs.GameObject;
        for (int i = 0; i < 2; i++)
        {
            // A copy per pass is needed because the click handlers run after the loop. Capturing i
            // itself would make both tabs call SwitchTab(2).
            int index = i;
            // Each tab spans half of the bar less 8 units, so the 420 wide tablet bar gives two
            // tabs of 202.
            var tab = Rect(tabs, "Tab" + i, new(i * 0.5f, 0), new(i * 0.5f + 0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(-8, 0));
            var (b, caption) = k.Button(tab, "button_ghost", i == 0 ? "HISTORY_TAB_ONE" : "HISTORY_TAB_TWO", i == 0 ? "Played" : "Scheduled");
            var img = tab.GameObject.GetComponent<Image>()!;
            var idle = img.Sprite;
            var chosen = k.Sprite("button_primary", 128, 64, 28);
            b.OnClick.AddListener(() => screen.SwitchTab(index));
            // The popup's own tab button and the visible button both end in SwitchTab. The two
            // delegates below carry the state the other way, from the popup's tab to the sprite,
            // caption colour and interactable flag on screen.
            screen.tabs[i].button.Clicked += () => screen.SwitchTab(index);
            screen.tabs[i].DrawSelected = on => { img.Sprite = on ? chosen : idle; caption.Color = on ? Palette.Ink : Palette.Cream; };
            screen.tabs[i].button.DrawInteractable = v => b.Interactable = v;
        }
        screen.refreshButton = s.Icon(rt, "Refresh", "icon_refresh", new(1, 1), s.Tablet ? new(-48, -42) : new(-26, -40), s.Tablet ? 40 : 32, screen.RefreshGamesList).GameObject;

        // Lists.
        var listArea = Rect(rt, "Lists", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -56), new(s.Tablet ? -200 : -24, -140));
        var played = s.List(listArea, "Played");
        screen.content = played;
        // List returns the content that holds the rows, and the object to show or hide is two
        // levels above it. This relies on the nesting that List builds, as does the upcoming list
        // below.
        screen.scrollView = played.Parent!.Parent!.GameObject;
        var upcoming = s.List(listArea, "Upcoming");
        screen.scheduleContent = upcoming;
        screen.scheduleScrollView = upcoming.Parent!.Parent!.GameObject;
        // Both lists and the status label start hidden, so nothing shows in the middle of the tab
        // until the popup turns one of them on.
        screen.scrollView.SetActive(false);
        screen.scheduleScrollView.SetActive(false);
        screen.loadingText = k.Label(Rect(rt, "Status", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-64, 40)), "", 18, Palette.Muted, TextAnchor.MiddleCenter);
        screen.loadingText.GameObject.SetActive(false);

        // These capture the kit and the popup, so rows can be added at any later time without
        // another call to Build.
        screen.MakeHistoryRow = list => PlayedRow(s, list, screen);
        screen.MakeScheduleRow = list => UpcomingRow(s, list);
        screen.MakeTimelineLine = (list, line) => TimelineLine(s, list, line);

        // Game details.
        // Both views take the list's place, with their back control where the refresh control stands mirrored.
        var details = Stretch(rt, "Details");
        screen.timelineParent = details.GameObject;
        screen.playersText = k.Label(Rect(details, "Players", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -70), new(-140, 44)), "", 17, Palette.Cream, TextAnchor.MiddleCenter);
        s.Icon(details, "Back", "icon_back", new(0, 1), new(48, -42), 40, screen.HideTimeline);
        var lines = Rect(details, "Lines", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -60), new(s.Tablet ? -200 : -24, -140));
        screen.timelineContent = s.List(lines, "Timeline", 6);
        details.GameObject.SetActive(false);

        // Postcards, one per room with content.
        var cards = Stretch(rt, "Postcards");
        screen.postcardsParent = cards.GameObject;
        s.Icon(cards, "Back", "icon_back", new(0, 1), new(48, -42), 40, screen.HidePostcard);
        s.Button(cards, "Share", "button_primary", "MISC_SHARE_POSTCARD", "Share", new(0.5f, 0), new(0, 30), new(200, 50), screen.SharePostcard, dark: true);
        // Layouts are stored under the game's enum number. A room without content gets no entry
        // from this loop.
        foreach (var def in RoomDefinition.All.Where(d => d.HasContent))
            screen.postcardLayouts[(int)def.Game] = Postcard(s, cards, def, screen, avatars);
        cards.GameObject.SetActive(false);

        // Added after the lists, details and postcards, which makes it the last child of the tab.
        // Its image is made fully transparent, so it leaves the colours beneath unchanged.
        screen.blocker = s.Blocker(rt);
        screen.blocker.GetComponent<Image>()!.Color = Color.Clear;
        rt.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>A built-in avatar; null for an index outside the set (the caller shows the placeholder, never a neighbour's picture).</summary>
    public static Sprite? AvatarSprite(UiKit k, Dictionary<(RoomSystemManager.Game, int), Sprite> cache, RoomSystemManager.Game g, int i)
    {
        // The check comes before the cache lookup, so a bad index is never stored. With six
        // colours, index 5 is the last one accepted and 6 gives null.
        if (g is not (RoomSystemManager.Game.Tovrane or RoomSystemManager.Game.Kelthar) || i < 0 || i >= AvatarColors.Length) return null;
        if (cache.TryGetValue((g, i), out var sp)) return sp;
        var baseTex = SvgArt.Shared.Texture(g == RoomSystemManager.Game.Tovrane ? "avatar_magic" : "avatar_temple", 128, 128);
        // The tint goes into a new texture because the base drawing is shared: writing to it would
        // recolour the source of the other five avatars.
        var t = new Texture(baseTex.Width, baseTex.Height);
        var tint = AvatarColors[i];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var p = baseTex.GetPixel(x, y);
                // White parts of the drawing take the avatar's colour.
                bool white = p.R > 0.95f && p.G > 0.95f && p.B > 0.95f;
                // The colour replaces white outright, but the pixel keeps its own alpha, so soft
                // edges stay soft. A white pixel at alpha 0.5 with colour 0 becomes 244, 192, 90,
                // still at 0.5.
                t.SetPixel(x, y, white ? new Color(tint.R, tint.G, tint.B, p.A) : p);
            }
        t.Apply();
        return cache[(g, i)] = Sprite.FromTexture(t);
    }

    /// <summary>
    /// Makes the row's shell with blank texts. Initialize must follow: until it sets popUp, the
    /// Details and Postcard buttons do nothing.
    /// </summary>
    private static HistoryRowInitializer PlayedRow(ScreenKit s, RectTransform list, HistoryPopUp screen)
    {
        var k = s.K;
        bool wide = s.Tablet;
        // A narrow row is taller because its buttons go beneath the text instead of beside it. The
        // players line ends 84 + 24 = 108 units down, which leaves 58 for buttons 40 high.
        var row = s.Row(list, "Game", wide ? 118 : 166);
        var r = row.GameObject.AddComponent<HistoryRowInitializer>();
        float textRight = wide ? -330 : -110;
        r.gameImage = k.Image(Rect(row, "Picture", new(0, 1), new(0, 1), new(0, 1), new(12, -11), new(72, 96)), "cover_magic", 300, 400);
        r.gameTitle = k.Label(Rect(row, "Title", new(0, 1), new(1, 1), new(0, 1), new(98, -10), new(textRight, 28)), "", 19, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        r.datePlayed = k.Label(Rect(row, "Date", new(0, 1), new(1, 1), new(0, 1), new(98, -38), new(textRight, 22)), "", 14, Palette.Muted, TextAnchor.MiddleLeft);
        r.result = k.Label(Rect(row, "Result", new(0, 1), new(1, 1), new(0, 1), new(98, -61), new(textRight, 22)), "", 14, Palette.Teal, TextAnchor.MiddleLeft, bold: true);
        r.players = k.Label(Rect(row, "Players", new(0, 1), new(1, 1), new(0, 1), new(98, -84), new(textRight, 24)), "", 14, Palette.Cream, TextAnchor.MiddleLeft);
        // Long texts shrink to fit their box, down to size 10. The upper limit is the label's own
        // size, so short texts never grow; a title ranges from 10 to 19.
        foreach (var t in new[] { r.datePlayed, r.result, r.players, r.gameTitle }) { t.ResizeTextForBestFit = true; t.ResizeTextMinSize = 10; t.ResizeTextMaxSize = t.FontSize; }
        var (anchor, y) = wide ? (new System.Numerics.Vector2(1, 0.5f), 0f) : (new System.Numerics.Vector2(1, 0), 12f);
        s.Button(row, "Details", "button_ghost", "HISTORY_DETAILS", "Details", anchor, new(-150, y), new(110, 40), r.ShowTimeLine);
        // Postcard and Rejoin occupy the same place. Initialize switches on exactly one of them,
        // depending on whether the game offers a rejoin.
        r.postcardButton = s.Button(row, "Postcard", "button_primary", "MISC_POSTCARD", "Postcard", anchor, new(-16, y), new(124, 40), r.ShowPostcard, dark: true).GameObject;
        r.rejoinButton = s.Button(row, "Rejoin", "button_primary", "HISTORY_REJOIN", "Rejoin", anchor, new(-16, y), new(124, 40), r.RejoinGame, dark: true).GameObject;
        return r;
    }

    /// <summary>
    /// The holder stacks the summary row and the foldable details. ScheduleRow sits on the holder,
    /// so it covers both, and Init must fill it before its buttons have anything to act on.
    /// </summary>
    private static ScheduleRow UpcomingRow(ScreenKit s, RectTransform list)
    {
        var k = s.K;
        var holder = new GameObject("Upcoming", list, typeof(RectTransform)).RectTransform!;
        var v = holder.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        // The holder takes its height from its children, so it grows and shrinks as ScheduleRow
        // animates the fold's preferred height, and the rows below it move along.
        holder.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        bool wide = s.Tablet;
        var row = s.Row(holder, "Summary", wide ? 96 : 146);
        var r = holder.GameObject.AddComponent<ScheduleRow>();
        float textRight = wide ? -320 : -100;
        r.gameImage = k.Image(Rect(row, "Picture", new(0, 1), new(0, 1), new(0, 1), new(12, -8), new(60, 80)), "cover_magic", 300, 400);
        r.gameTitle = k.Label(Rect(row, "Title", new(0, 1), new(1, 1), new(0, 1), new(86, -12), new(textRight, 28)), "", 19, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        r.scheduleDate = k.Label(Rect(row, "Date", new(0, 1), new(1, 1), new(0, 1), new(86, -42), new(textRight, 22)), "", 15, Palette.Cream, TextAnchor.MiddleLeft);
        r.scheduleText = k.Label(Rect(row, "Count", new(0, 1), new(1, 1), new(0, 1), new(86, -66), new(textRight, 22)), "", 14, Palette.Muted, TextAnchor.MiddleLeft);
        foreach (var t in new[] { r.gameTitle, r.scheduleDate, r.scheduleText }) { t.ResizeTextForBestFit = true; t.ResizeTextMinSize = 10; t.ResizeTextMaxSize = t.FontSize; }
        var (anchor, y) = wide ? (new System.Numerics.Vector2(1, 0.5f), 0f) : (new System.Numerics.Vector2(1, 0), 12f);
        s.Button(row, "Details", "button_ghost", "HISTORY_DETAILS", "Details", anchor, new(-150, y), new(110, 40), r.ShowDetails);
        s.Button(row, "Join", "button_primary", "DETAILS_JOIN", "Join Game", anchor, new(-16, y), new(124, 40), r.JoinGame, dark: true);
        var fold = new GameObject("More", holder, typeof(RectTransform)).RectTransform!;
        // Closed means height 0, alpha 0 and inactive, which matches isOpen being false.
        // SetDetails ignores a close request on a closed row, so a fold that started visible would
        // not be hidden by one.
        fold.GameObject.AddComponent<LayoutElement>().PreferredHeight = 0;
        var inner = Stretch(fold, "Inner");
        r.detailsGroup = inner.GameObject.AddComponent<CanvasGroup>();
        r.detailsGroup.Alpha = 0;
        k.Translated(Rect(inner, "Heading", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -6), new(-40, 22)), "INVITE_PLAYERS", "Players", 14, Palette.Muted, TextAnchor.MiddleLeft);
        // The text box ends 30 + 54 = 84 units down, inside ScheduleRow.OpenHeight of 90.
        // Enlarging it means raising that constant too.
        r.playersText = k.Label(Rect(inner, "Players", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-40, 54)), "", 14, Palette.Cream, TextAnchor.UpperLeft);
        r.detailsRow = fold;
        fold.GameObject.SetActive(false);
        return r;
    }

    private static GameObject TimelineLine(ScreenKit s, RectTransform list, TimeLineRow line)
    {
        var k = s.K;
        var row = s.Row(list, line.isEnd ? "End" : "Line", 58);
        // The closing line is judged by isWin and the others by isSolved, so an end line with
        // isWin false gets the cross whatever its isSolved says.
        bool good = line.isEnd ? line.isWin : line.isSolved;
        k.Image(Rect(row, "Mark", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(30, 30)), good ? "icon_check" : "icon_cross", 64, 64);
        k.Label(Rect(row, "Title", new(0, 1), new(1, 1), new(0, 1), new(56, -6), new(-70, 24)), line.title, 16, line.isEnd ? Palette.Gold : Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        k.Label(Rect(row, "Message", new(0, 1), new(1, 1), new(0, 1), new(56, -30), new(-70, 22)), line.message, 14, Palette.Muted, TextAnchor.MiddleLeft);
        return row.GameObject;
    }

    /// <summary>
    /// Prepares one card with five alternative avatar layouts, all hidden, as is the card itself.
    /// The avatars, names and result text stay empty here for the handler to fill.
    /// </summary>
    private static PostcardHandler Postcard(ScreenKit s, RectTransform parent, RoomDefinition def, HistoryPopUp screen, Dictionary<(RoomSystemManager.Game, int), Sprite> cache)
    {
        var k = s.K;
        var frame = Rect(parent, "Postcard-" + def.Game, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), s.Tablet ? new(620, 400) : new(340, 420));
        var p = frame.GameObject.AddComponent<PostcardHandler>();
        p.Frame = frame;
        k.Image(Stretch(frame, "Sheet"), "card_panel", 96, 96, border: 28);
        var cover = k.Image(Rect(frame, "Picture", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-16, -16)), def.CoverArt, 520, 472);
        // At 45 percent opacity the cover lets the sheet behind it show through.
        cover.Color = new Color(1, 1, 1, 0.45f);
        k.Image(Stretch(frame, "Frame"), "card_frame", 96, 96, border: 28).RaycastTarget = false;
        k.Label(Rect(frame, "Room", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -18), new(-40, 36)), def.Title, 26, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        p.timeCompleted = k.Label(Rect(frame, "Result", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 22), new(-40, 30)), "", 19, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        for (int a = 0; a < 5; a++)
        {
            // Gives 2, 3, 4, 5 and 6 slots for layouts 0 to 4, so a layout's index is its slot
            // count less two.
            int slots = a == 0 ? 2 : a + 2;
            var layout = Rect(frame, "Layout" + a, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-40, -130));
            int cols = s.Tablet ? Math.Min(slots, 6) : Math.Min(slots, 3);
            // Division rounded up. On a phone, 4 slots in 3 columns give (4 + 2) / 3 = 2 rows; a
            // tablet fits up to 6 in one row.
            int rowsN = (slots + cols - 1) / cols;
            var images = new Image[slots];
            var names = new Text[slots];
            // The 40 and 130 are the same margins as in the layout's size above and must change
            // together with it. For 4 slots on a phone a cell is 300 / 3 = 100 wide and 290 / 2 =
            // 145 high.
            float cw = (frame.SizeDelta.X - 40) / cols, ch = (frame.SizeDelta.Y - 130) / rowsN;
            // The largest square that leaves 14 units between neighbours and 34 for the name
            // below. The phone cell of 100 by 145 gives min(86, 111) = 86.
            float size = Math.Min(cw - 14, ch - 34);
            for (int i = 0; i < slots; i++)
            {
                int cx = i % cols, cy = i / cols;
                // The last row may be short, and counting its own slots keeps it centred. With 5
                // slots in 3 columns the second row holds 2, placed at x = -50 and 50 for cells
                // 100 wide.
                int inRow = Math.Min(cols, slots - cy * cols);
                float x = (cx - (inRow - 1) / 2f) * cw;
                // Rows run from top to bottom around the centre, lifted by 12 to make room for the
                // names. Two rows of 145 land at 84.5 and -60.5.
                float y = ((rowsN - 1) / 2f - cy) * ch + 12;
                var slot = Rect(layout, "Avatar" + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(size, size));
                images[i] = slot.GameObject.AddComponent<Image>();
                names[i] = k.Label(Rect(layout, "Name" + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y - size / 2 - 12), new(cw, 22)), "", 14, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            }
            layout.GameObject.SetActive(false);
            // Image and name share an index, so entry i of both arrays belongs to the same player
            // slot.
            p.layouts.Add((layout.GameObject, images, names));
        }
        frame.GameObject.SetActive(false);
        return p;
    }
}
