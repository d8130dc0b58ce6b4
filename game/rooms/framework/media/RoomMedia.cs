/*
 * Builds the panels and components that give a room scene its hints, portraits, settings, sharing,
 * toasts and photos, and hands them to the scene's services. RoomMedia.Install makes two layers
 * through FitTo720, adds the managers to an inactive holder, lets the Build methods create the
 * controls and store them in the managers' fields, and activates the holder last. RoomMediaLayout
 * then listens to the game state and shows or hides controls by phase. FitTo720 rescales each
 * layer when the canvas changes size, so the fixed coordinates in the Build methods are in units
 * of a screen 720 high.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// Puts a room scene's hints, portraits, settings, sounds, sharing and achievements in place of their
/// stand-ins: one layer of panels above the room's own screen (and below its connection and loading
/// panels), one above everything but the fade for the settings and the toasts, and the components that
/// drive them, each set up from the room profile's tables.
/// </summary>
public static class RoomMedia
{
    /// <summary>Builds the room's parts into a built scene; a profile without tables keeps its stand-ins.</summary>
    public static RoomSceneParts Install(RoomSceneParts parts)
    {
        if (parts.Manager.Profile.Media is not { } tables) return parts;
        var manager = parts.Manager;
        var services = parts.Services;
        var canvas = parts.Root.Transform;

        // Two layers are needed because the room's own overlays lie between them: the lower one
        // holds what those may cover, the upper one what must stay reachable over them.
        var layer = FitTo720.Layer(canvas, "RoomServices");
        var top = FitTo720.Layer(canvas, "RoomServicesTop");
        // Below the room's own overlays (connection, videos, loading), above its panels; the settings above those.
        if (canvas.Find("PuzzleCanvas") is { } puzzle) layer.SetSiblingIndex(puzzle.GetSiblingIndex() + 1);
        // Taking the fade's own index moves the fade one place up, so the layer lands directly
        // beneath it and a fade still covers the settings.
        if (canvas.Find("FadeImage") is { } fade) top.SetSiblingIndex(fade.GetSiblingIndex());
        // The room screen's own way out above its covers gives way to the settings, which are always there.
        if (parts.Screen is PanelManager panels && panels.settingsButton is { } theirs && theirs.Name == "SettingsButton")
        {
            // An empty, inactive object takes the field's place, so the panel manager keeps a live
            // reference to switch on or off after its real button is destroyed.
            panels.settingsButton = new GameObject("SettingsButtonPlace", theirs.Transform.Parent);
            panels.settingsButton.SetActive(false);
            EngineObject.Destroy(theirs);
        }

        var host = new GameObject("RoomMedia", parts.Root.Transform);
        // The holder stays inactive until the end of the method, so the components wake with their
        // fields filled. RoomMediaLayout.Start, for one, subscribes to its manager and uses the
        // hint button at once, and would fail on null if it ran earlier.
        host.SetActive(false);

        var audio = host.AddComponent<AudioManager>();
        audio.Setup(manager, tables.Audio, SoundBank.FromPack(RoomPacks.For(GameEngine.Current).Find(manager.Profile.Key)));

        var toolbar = MediaUi.Rect(layer, "RoomToolbar", 960, 646, 300, 64);
        var hints = host.AddComponent<HintsManager>();
        // The view is built while the arguments are evaluated, so Setup receives it finished. The
        // view's hintGroup is read again below for the layout, which therefore has to come after
        // this step.
        hints.Setup(manager, tables.Hints, HintPanelView.Build(toolbar, layer, hints, 160));

        var highlights = host.AddComponent<HintHighlightHandler>();
        highlights.Context = new HighlightContext(manager, services);
        highlights.Predicates = tables.Hints.Predicates;

        var avatars = host.AddComponent<AvatarManager>();
        avatars.Setup(manager, tables.Avatars);
        BuildAvatars(avatars, layer, tables.Avatars, parts.Screen as PanelManager, canvas);

        var settings = host.AddComponent<SettingsManager>();
        settings.Setup(manager, tables.Panels);
        BuildSettings(settings, top, toolbar, tables.Panels);

        var share = host.AddComponent<ShareManager>();
        share.Setup(manager, tables.Panels);
        BuildShare(share, layer, tables.Panels);
        // The lobby's "How to play" stays in reach while a player chooses an avatar, as the invite button does:
        // it moves into the row of the lobby's buttons, above the choice's veil.
        GameObject? tutorialButton = null;
        if (Descendant(canvas, "TutorialButton") is { } opener && opener.GameObject.GetComponent<Button>() is { } tutorial)
        {
            // The new button runs the listeners of the old one, so the opener has to stay alive,
            // though hidden. It is renamed to leave the name TutorialButton to the new button
            // alone. Where no opener exists the local stays null and the layout gets no button to
            // show.
            tutorialButton = MediaUi.Button(layer, "TutorialButton", "button_ghost", "TUTORIAL_OPEN", "How to play", 530, 584, 220, 56, () => tutorial.OnClick.Invoke()).GameObject;
            opener.GameObject.Name = "TutorialOpener";
            opener.GameObject.SetActive(false);
        }

        var box = host.AddComponent<AchievementBox>();
        box.manager = manager;
        box.Tables = tables.Panels;
        BuildToast(box, top);

        // Stays null when the room's tables turn screenshots off; the layout's photoButton is then
        // null too.
        ScreenshotManager? screenshots = null;
        if (tables.Panels.Screenshots)
        {
            screenshots = host.AddComponent<ScreenshotManager>();
            screenshots.manager = manager;
            BuildPhoto(screenshots, toolbar, layer);
        }

        // The scene's voice chat lights the portraits and moves the settings' switch.
        if (VoiceManager.Instance is { } voice)
        {
            // Both hooks are assigned, not added to, so a scene built later takes them over from
            // the one before. VoiceHandler reaches the portraits through the first of them.
            voice.ShowAvatarHighlight = avatars.ShowAvatarHighlight;
            voice.SetVoiceToggle = settings.SetVoiceToggle;
        }

        var follow = host.AddComponent<RoomMediaLayout>();
        follow.manager = manager;
        follow.toolbar = toolbar.GameObject;
        follow.hintButton = hints.view.hintGroup;
        follow.avatars = avatars;
        follow.photoButton = screenshots?.takePhotoButton.GameObject;
        // Found by the name BuildShare gives it, as a direct child of the layer; renaming or
        // nesting that button would leave this null and the invitation would no longer follow the
        // phase.
        follow.shareButton = layer.Find("ShareButton")?.GameObject;
        follow.tutorialButton = tutorialButton;

        // The services are filled before the holder is activated, so a component that looks up
        // another through them on waking finds it.
        services.Audio = audio;
        services.Hints = hints;
        services.Avatars = avatars;
        services.Settings = settings;
        services.Share = share;
        host.SetActive(true);
        return parts;
    }

    // ---- portraits ----

    private static void BuildAvatars(AvatarManager m, RectTransform layer, AvatarTables tables, PanelManager? screen, Transform canvas)
    {
        m.defaultSprite = MediaUi.Kit.Sprite("avatar_default", 128, 128);
        // A sprite's position in this array is the avatar's index: the choice buttons below are
        // made from it and pass that same index to SelectAvatar.
        m.builtIn = tables.BuiltIn.Select(a => MediaUi.Kit.Sprite(a, 128, 128)).ToArray();

        // The room screen's own player places carry the portraits when it has them: the lobby's rows, and
        // the in-game slots that items are given to.
        var playerSlots = Enumerable.Range(0, 6).Select(i => Descendant(canvas, "PlayerSlot" + i)).ToArray();
        // It is all six places or none: if a single PlayerSlot is missing, the portraits get a bar
        // of their own instead of a mix of both.
        if (playerSlots.All(s => s is not null))
        {
            m.inGameBar = playerSlots[0]!.Parent!.GameObject;
            m.avatarSprites = playerSlots.Select(s => Adopt(s!, s!.Find("Name")?.GameObject.GetComponent<Text>(), marks: true)).ToArray();
        }
        else
        {
            // Six places 76 apart, each 70 wide, end at 5 * 76 + 70 = 450, inside the bar's 460. A
            // larger portrait size needs a wider step and bar.
            var bar = MediaUi.Rect(layer, "Portraits", 24, 626, 460, 94);
            m.inGameBar = bar.GameObject;
            m.avatarSprites = Enumerable.Range(0, 6).Select(i => Slot(bar, "Portrait" + i, i * 76, 0, 56, 14, m.defaultSprite)).ToArray();
        }

        // The ending has its own set of portraits, built whichever places the game uses, and
        // starts hidden. The layout below turns it off in the lobby but does not turn it on.
        var ending = MediaUi.Rect(layer, "EndingPortraits", 340, 620, 600, 100);
        m.endingBar = ending.GameObject;
        m.endingAvatarSprites = Enumerable.Range(0, 6).Select(i => Slot(ending, "EndingPortrait" + i, i * 100, 0, 64, 15, m.defaultSprite)).ToArray();
        ending.GameObject.SetActive(false);

        // Pictures and names must both reach six, since both lists are indexed up to 5. The join
        // animations may be fewer; a place without one falls back to the glow that Adopt makes.
        if (screen is { lobbyAvatars.Count: >= 6, playerTMPs.Count: >= 6 })
        {
            // The bar is taken to be two levels above the first avatar, so this depends on how the
            // room screen nests its rows.
            m.lobbyBar = screen.lobbyAvatars[0].Transform.Parent!.Parent!.GameObject;
            m.lobbySlots = Enumerable.Range(0, 6).Select(i => Adopt(screen.lobbyAvatars[i].RectTransform!, screen.playerTMPs[i], marks: false,
                join: i < screen.playerAnimations.Count ? screen.playerAnimations[i] : null)).ToArray();
            // The avatar choice is the portraits' own.
            if (Descendant(canvas, "AvatarChoice") is { } choice) EngineObject.Destroy(choice.GameObject);
            m.joinAnimation = screen.PlayJoinAnimation;
        }
        else
        {
            var lobby = MediaUi.Rect(layer, "LobbySlots", 452, 440, 780, 130);
            m.lobbyBar = lobby.GameObject;
            m.lobbySlots = Enumerable.Range(0, 6).Select(i => Slot(lobby, "LobbySlot" + i, i * 130, 0, 84, 18, m.defaultSprite, marks: false)).ToArray();
        }
        // The lobby's places start hidden, whether they were adopted from the screen or made here.
        foreach (var s in m.lobbySlots) s.frame.SetActive(false);

        var veil = MediaUi.Cover(layer, "AvatarSelection");
        m.avatarSelection = veil.GameObject;
        MediaUi.Veil(veil, "Veil");
        // Clear of the lobby's invite button, which stays usable while a player chooses.
        var overlay = MediaUi.Rect(veil, "Frame", 250, 50, 780, 520);
        MediaUi.Frame(overlay);
        // The room's way out stays in reach above the veil, in the place it has on the screen below.
        if (Descendant(canvas, "LeaveButton")?.GameObject.GetComponent<Button>() is { } leave)
        {
            // Clicking runs the listeners of the screen's own leave button, so both ways out do
            // the same thing. Without such a button there is none here either.
            var rt = MediaUi.Button(veil, "ChoiceLeaveButton", "button_secondary", "ROOM_LEAVE", "Leave", 0, 0, 128, 54, () => leave.OnClick.Invoke()).RectTransform!;
            // Anchors and pivot move to the top right corner, which makes the position below an
            // offset from there: 17 units in from each edge, at any canvas width.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
            rt.AnchoredPosition = new Vector2(-17, -17);
        }
        MediaUi.Translated(overlay, "AvatarTitle", "ROOM_CHOOSE_AVATAR", "Choose your avatar", 40, 24, 700, 40, 28, Palette.Gold, bold: true);
        MediaUi.Translated(overlay, "AvatarNote", "AVATAR_NOTE", "Each avatar belongs to one player: the first to choose it keeps it.", 40, 66, 700, 30, 17, Palette.Muted);
        var choices = MediaUi.Rect(overlay, "AvatarChoices", 0, 110, 780, 280);
        m.selectionPanel = choices.GameObject;
        m.avatars = new Button[m.builtIn.Length];
        for (int i = 0; i < m.builtIn.Length; i++)
        {
            // The click handler needs a copy made in this pass. A handler that captured i itself
            // would see its value after the loop, which is the array's length and no valid index.
            int index = i;
            // Four to a row: avatar 5 is in column 1 of row 1, at x = 70 + 170 = 240 and y = 140.
            // The second row ends at 260 of the panel's 280, so a ninth avatar would fall outside
            // it.
            var rt = MediaUi.Rect(choices, "Avatar" + i, 70 + (i % 4) * 170, (i / 4) * 140, 120, 120);
            var img = rt.GameObject.AddComponent<Image>();
            img.Sprite = m.builtIn[i];
            var b = UiKit.Clickable(rt.GameObject, img);
            b.OnClick.AddListener(() => m.SelectAvatar(index));
            m.avatars[i] = b;
        }
        var offer = MediaUi.Rect(overlay, "HasAvatarPanel", 40, 400, 700, 96);
        m.hasAvatarPanel = offer.GameObject;
        MediaUi.Kit.Image(offer, "room_hint_row", 128, 64, border: 20).RaycastTarget = false;
        m.yourAvatar = MediaUi.Art(offer, "YourAvatar", "avatar_default", 14, 12, 72, 72, 128, 128);
        MediaUi.Translated(offer, "HasAvatarText", "AVATAR_USE_OWN", "Use your own picture?", 100, 12, 260, 72, 20, Palette.Cream);
        // The overload without an index takes the player's own picture; the buttons above pass the
        // index of a built-in one.
        m.hasAvatarYesButton = MediaUi.Button(offer, "UseMyPicture", "button_primary", "AVATAR_USE_YES", "Use it", 370, 20, 150, 56, m.SelectAvatar);
        m.hasAvatarNoButton = MediaUi.Button(offer, "NoThanks", "button_ghost", "AVATAR_USE_NO", "No thanks", 534, 20, 150, 56, m.CloseHasAvatarPanel);
        m.hasAvatarPanel.SetActive(false);
        m.avatarSelection.SetActive(false);
    }

    /// <summary>The first object of that name under a parent, at any depth.</summary>
    private static RectTransform? Descendant(Transform parent, string name)
    {
        // Depth first: a child is tested before its own children, and its whole branch before the
        // next sibling. With a repeated name the result therefore depends on the order of
        // siblings, not on which match is nearest.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.GameObject.Name == name) return c as RectTransform;
            if (Descendant(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A portrait in a place the room screen made: its picture inside the place's disc, the marks over it, its name plate.</summary>
    private static PortraitSlot Adopt(RectTransform place, Text? name, bool marks, GameObject? join = null)
    {
        // The smaller side keeps the portrait square. A place not laid out yet has no width and
        // counts as 110, which gives a picture 94.6 wide with an inset of 7.7, and a glow of 158.4
        // that sticks out 24.2 on each side.
        var size = place.Rect.Width > 0 ? Math.Min(place.Rect.Width, place.Rect.Height) : 110;
        var highlight = MediaUi.Art(place, "TalkHighlight", "room_glow", -size * 0.22f, -size * 0.22f, size * 1.44f, size * 1.44f, 128, 128);
        // As first sibling the glow is drawn behind whatever the place already holds; at the end
        // it would cover it.
        highlight.Transform.SetAsFirstSibling();
        highlight.GameObject.SetActive(false);
        float inset = size * 0.07f;
        var maskRt = MediaUi.Rect(place, "Picture", inset, inset, size - 2 * inset, size - 2 * inset);
        var mask = maskRt.GameObject.AddComponent<Image>();
        mask.Sprite = UIFactory.CircleSprite;
        mask.RaycastTarget = false;
        // The disc still cuts the picture to a circle but is not drawn itself, so no plain disc
        // shows behind a picture with clear parts.
        maskRt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var image = MediaUi.Cover(maskRt, "Image").GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        GameObject? cantSee = null, disconnected = null;
        // Lobby places are adopted without marks, so both references in the slot may be null.
        if (marks)
        {
            cantSee = MediaUi.Art(place, "CantSee", "room_cant_see", size * 0.6f, size * 0.55f, size * 0.45f, size * 0.45f, 64, 64).GameObject;
            disconnected = MediaUi.Art(place, "Disconnected", "room_disconnected", size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f, 64, 64).GameObject;
            cantSee.SetActive(false);
            disconnected.SetActive(false);
        }
        // A label made here is a child of the place, so it also takes the branch below and gets a
        // name plate.
        if (name is null) name = MediaUi.Label(place, "Name", "", 0, 0, size, 30, 22, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        // A name beside the picture (the lobby's rows) keeps the screen's own place; one inside it is a plate along its foot.
        if (name.Transform.IsChildOf(place))
        {
            // Anchored to the middle of the foot with a centred pivot, the name straddles the
            // place's lower edge. At size 110 it is 132 by 33 with its centre 2.2 above the edge,
            // and the plate behind it is 121 by 28.6.
            var nameRt = name.RectTransform;
            nameRt.AnchorMin = new(0.5f, 0); nameRt.AnchorMax = new(0.5f, 0); nameRt.Pivot = new(0.5f, 0.5f);
            nameRt.AnchoredPosition = new(0, size * 0.02f);
            nameRt.SizeDelta = new(size * 1.2f, size * 0.3f);
            var plate = UIFactory.CreateImage(place, UIFactory.RoundedSprite, Color.FromBytes(14, 15, 36, 210), System.Numerics.Vector2.Zero, "NamePlate");
            plate.Type = Image.ImageType.Sliced;
            plate.RaycastTarget = false;
            var plateRt = plate.RectTransform;
            plateRt.AnchorMin = nameRt.AnchorMin; plateRt.AnchorMax = nameRt.AnchorMax; plateRt.Pivot = nameRt.Pivot;
            plateRt.AnchoredPosition = nameRt.AnchoredPosition;
            plateRt.SizeDelta = new(size * 1.1f, size * 0.26f);
            // The plate was created after the name and would be drawn over it, so the name moves
            // to the end.
            name.Transform.SetAsLastSibling();
        }
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 12;
        // The floor of 14 keeps the maximum above the minimum of 12, even for a label whose own
        // font is smaller.
        name.ResizeTextMaxSize = Math.Max(name.FontSize, 14);
        // A join animation, when given, takes the glow's role as the slot's highlight; the glow
        // then stays hidden.
        return new PortraitSlot { frame = place.GameObject, image = image, highlight = join ?? highlight.GameObject, cantSee = cantSee, disconnected = disconnected, name = name };
    }

    /// <summary>
    /// Makes a complete portrait where the room screen has no place for one. The order of creation
    /// is the order of drawing: glow, picture, ring, marks, name. Unlike Adopt, it sets the
    /// placeholder picture itself.
    /// </summary>
    private static PortraitSlot Slot(RectTransform parent, string name, float x, float y, float size, int font, Sprite placeholder, bool marks = true)
    {
        // The frame is 14 wider than the picture but at least 70, to leave room for the name. Size
        // 56 gives a width of 70 and size 84 gives 98, and in both the picture starts at px = 7.
        float w = Math.Max(size + 14, 70);
        var frame = MediaUi.Rect(parent, name, x, y, w, size + font + 12);
        float px = (w - size) / 2;
        var highlight = MediaUi.Art(frame, "TalkHighlight", "room_glow", px - size * 0.25f, -size * 0.25f, size * 1.5f, size * 1.5f, 128, 128);
        highlight.GameObject.SetActive(false);
        var maskRt = MediaUi.Rect(frame, "Picture", px, 0, size, size);
        var mask = maskRt.GameObject.AddComponent<Image>();
        mask.Sprite = UIFactory.CircleSprite;
        mask.RaycastTarget = false;
        maskRt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var image = MediaUi.Cover(maskRt, "Image").GameObject.AddComponent<Image>();
        image.Sprite = placeholder;
        image.RaycastTarget = false;
        MediaUi.Art(frame, "Ring", "room_portrait_ring", px - 2, -2, size + 4, size + 4, 128, 128);
        GameObject? cantSee = null, disconnected = null;
        if (marks)
        {
            cantSee = MediaUi.Art(frame, "CantSee", "room_cant_see", px + size * 0.55f, size * 0.55f, size * 0.5f, size * 0.5f, 64, 64).GameObject;
            disconnected = MediaUi.Art(frame, "Disconnected", "room_disconnected", px + size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f, 64, 64).GameObject;
            cantSee.SetActive(false);
            disconnected.SetActive(false);
        }
        var label = MediaUi.Label(frame, "Name", "", -8, size + 4, w + 16, font + 8, font, Palette.Cream, TextAnchor.MiddleCenter);
        label.ResizeTextForBestFit = true;
        // Names shrink by up to 4 points but not below 11: font 14 may go down to 11, font 18 to
        // 14.
        label.ResizeTextMinSize = Math.Max(11, font - 4);
        label.ResizeTextMaxSize = font;
        return new PortraitSlot { frame = frame.GameObject, image = image, highlight = highlight.GameObject, cantSee = cantSee, disconnected = disconnected, name = label };
    }

    // ---- settings ----

    private static void BuildSettings(SettingsManager s, RectTransform top, RectTransform toolbar, PanelTables tables)
    {
        // Placed in the top layer, yet lined up with the toolbar in the lower one: both start at y
        // 646, and 1196 - 960 = 236 puts the button's right end at the toolbar's 300. Moving the
        // toolbar means moving this too.
        s.settingsButton = MediaUi.RoundButton(top, "SettingsButton", "icon_settings", 1196, 646, 64, () => s.SetPanelActive(true));
        var mute = MediaUi.RoundButton(toolbar, "MuteButton", "room_icon_mic", 8, 0, 64, s.MuteClicked);
        s.muteButtons = [mute];
        s.muteSprites = [MediaUi.Kit.Sprite("room_icon_mic", 64, 64), MediaUi.Kit.Sprite("room_icon_mic_off", 64, 64)];

        var root = MediaUi.Cover(top, "SettingsPanel");
        s.panel = root.GameObject;
        MediaUi.Veil(root, "Veil");
        var f = MediaUi.Rect(root, "Frame", 330, 58, 620, 604);
        MediaUi.Frame(f);
        MediaUi.Translated(f, "SettingsTitle", "SETTINGS_TITLE", "Settings", 40, 22, 440, 44, 30, Palette.Gold, bold: true);
        // The close button and Done below run the same check, so neither way out passes over the
        // question about changed settings.
        MediaUi.RoundButton(f, "CloseSettingsButton", "icon_close", 540, 18, 52, s.CheckIfSettingsChanged);

        (s.soundFXSlider, s.soundFxPercentage) = SliderRow(f, "SoundFx", "SETTINGS_SOUND_FX", "Sound effects", 88, 0, 1);
        (s.backgroundSlider, s.backgroundPercentage) = SliderRow(f, "Background", "SETTINGS_MUSIC", "Music", 140, 0, 1);
        (s.cinematicSlider, s.cinematicPercentage) = SliderRow(f, "Cinematic", "SETTINGS_CINEMATICS", "Cutscenes", 192, 0, 1);
        (s.amplifierSlider, s.amplifierPercentage) = SliderRow(f, "Amplifier", "SETTINGS_AMPLIFIER", "Microphone boost", 244, 0, 5);

        s.voiceChatToggle = SwitchRow(f, "VoiceChatToggle", "SETTINGS_VOICE_CHAT", "Voice chat", 40, 304);
        s.muteToggle = SwitchRow(f, "MuteToggle", "SETTINGS_MUTE", "Mute", 40, 354);
        s.deafenToggle = SwitchRow(f, "DeafenToggle", "SETTINGS_DEAFEN", "Deafen", 40, 404);

        MediaUi.Translated(f, "LanguageLabel", "SETTINGS_LANGUAGE", "Language", 320, 304, 260, 34, 20, Palette.Cream);
        // Created without options; this method sets its place and colours and leaves the languages
        // to be filled in elsewhere.
        var dd = UIFactory.CreateDropdown(f, [], "LanguageDropdown", new System.Numerics.Vector2(250, 44));
        UIFactory.PlaceTopLeft(dd.RectTransform, 320, 344, 250, 44);
        // The dropdown's ground, caption and arrow are coloured where they exist; a missing one is
        // passed over without an error.
        if (dd.TargetGraphic is Image ground) ground.Color = Palette.Field;
        if (dd.CaptionText is { } caption) { caption.Color = Palette.Cream; caption.FontSize = 20; }
        if (dd.Transform.Find("Arrow")?.GameObject.GetComponent<Text>() is { } arrow) arrow.Color = Palette.Gold;
        dd.ListColor = MediaUi.Sheet;
        dd.ItemColor = MediaUi.Sheet;
        dd.SelectedItemColor = Color.FromBytes(56, 201, 176, 120);
        dd.ItemTextColor = Palette.Cream;
        s.dropdown = dd;

        MediaUi.Button(f, "SetDefaultButton", "button_ghost", "SETTINGS_DEFAULTS", "Defaults", 40, 520, 170, 56, s.SetDefault);
        MediaUi.Button(f, "LeaveGameButton", "button_secondary", "SETTINGS_LEAVE", "Leave game", 225, 520, 180, 56, s.LeaveClicked);
        MediaUi.Button(f, "DoneButton", "button_primary", "SETTINGS_DONE", "Done", 420, 520, 160, 56, s.CheckIfSettingsChanged);

        // Both questions are created after the settings panel in the same layer, so they are drawn
        // over it when they open.
        s.quitPanel = Ask(top, "QuitPanel", "QUIT_MESSAGE", "Leave the game and go back to the menu? Your group can go on without you.",
            ("QuitYes", "button_secondary", "QUIT_YES", "Leave", s.BackToLauncher), ("QuitNo", "button_ghost", "QUIT_NO", "Stay", () => s.EnableQuitPanel(false)));
        s.settingsChangedPanel = Ask(top, "SettingsChangedPanel", "SETTINGS_CHANGED_MESSAGE", "You changed your settings. Keep the changes?",
            ("KeepChanges", "button_primary", "SETTINGS_KEEP", "Keep", () => s.SetPanelActive(false)), ("DiscardChanges", "button_ghost", "SETTINGS_DISCARD", "Undo", s.CloseWithoutSaving));
    }

    /// <summary>
    /// The value label starts empty and is returned with the slider, so the settings manager has to
    /// write the number. The range is the caller's: the volumes run from 0 to 1, the microphone
    /// boost from 0 to 5.
    /// </summary>
    private static (Slider, Text) SliderRow(RectTransform f, string name, string key, string fallback, float y, float min, float max)
    {
        MediaUi.Translated(f, name + "Label", key, fallback, 40, y, 220, 40, 20, Palette.Cream);
        var slider = MediaUi.Slider(f, name + "Slider", 262, y + 4, 220, min, max);
        var value = MediaUi.Label(f, name + "Value", "", 494, y, 90, 40, 20, Palette.Gold, TextAnchor.MiddleRight, bold: true);
        return (slider, value);
    }

    /// <summary>
    /// The switch begins 180 to the right of the label, which is 170 wide: a row at x 40 has its
    /// switch at 220, clear of the language column at 320.
    /// </summary>
    private static Toggle SwitchRow(RectTransform f, string name, string key, string fallback, float x, float y)
    {
        MediaUi.Translated(f, name + "Label", key, fallback, x, y, 170, 40, 20, Palette.Cream);
        return MediaUi.Switch(f, name, x + 180, y + 2);
    }

    /// <summary>
    /// A question with two answers over a veil, hidden until its owner shows it. The answers carry
    /// out their own action and nothing here closes the panel, so each action must see to that.
    /// </summary>
    private static GameObject Ask(RectTransform parent, string name, string key, string fallback,
        (string Name, string Art, string Key, string Fallback, Action Click) first, (string Name, string Art, string Key, string Fallback, Action Click) second)
    {
        var root = MediaUi.Cover(parent, name);
        MediaUi.Veil(root, "Veil");
        var f = MediaUi.Rect(root, "Frame", 390, 220, 500, 280);
        MediaUi.Frame(f);
        MediaUi.Translated(f, "Message", key, fallback, 36, 36, 428, 120, 22, Palette.Cream, TextAnchor.MiddleCenter);
        // The first answer goes on the right and the second on the left, each 40 from its side of
        // the 500 wide frame: 270 + 190 = 460.
        MediaUi.Button(f, first.Name, first.Art, first.Key, first.Fallback, 270, 184, 190, 56, first.Click);
        MediaUi.Button(f, second.Name, second.Art, second.Key, second.Fallback, 40, 184, 190, 56, second.Click);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    // ---- sharing ----

    private static void BuildShare(ShareManager s, RectTransform layer, PanelTables tables)
    {
        // Install looks this button up by its name to show it in the lobby.
        MediaUi.Button(layer, "ShareButton", "button_secondary", "LOBBY_SHARE", "Invite friends", 925, 584, 220, 56, s.OpenSharePanel, size: 18);

        var root = MediaUi.Cover(layer, "SharePanel");
        s.panel = root.GameObject;
        MediaUi.Veil(root, "Veil");
        // The buttons end at 236 + 58 = 294. The copy notice below them runs from 310 to 350, so
        // the frame grows by 40 when the room has one.
        var f = MediaUi.Rect(root, "Frame", 380, 170, 520, tables.CopyNotice ? 370 : 330);
        MediaUi.Frame(f);
        MediaUi.Translated(f, "ShareTitle", "SHARE_TITLE", "Invite your friends", 40, 26, 380, 40, 26, Palette.Gold, bold: true);
        MediaUi.RoundButton(f, "CloseShareButton", "icon_close", 442, 20, 52, s.CloseSharePanel);
        s.roomCodeText = MediaUi.Label(f, "RoomCodeText", "", 40, 96, 440, 60, 32, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        MediaUi.Translated(f, "ShareHint", "SHARE_HINT", "Friends join with this code from the library's Join button.", 40, 160, 440, 50, 17, Palette.Muted, TextAnchor.MiddleCenter);
        MediaUi.Button(f, "CopyRoomCodeButton", "button_ghost", "SHARE_COPY_CODE", "Copy code", 40, 236, 210, 58, s.CopyRoomCode);
        MediaUi.Button(f, "ShareInviteButton", "button_primary", "SHARE_SEND_INVITE", "Send invitation", 270, 236, 210, 58, s.MessageWithRoomCode);
        // Without the notice the manager's toast is left unset here.
        if (tables.CopyNotice)
        {
            var notice = MediaUi.Translated(f, "CopiedNotice", "SHARE_COPIED", "Room code copied!", 40, 310, 440, 40, 20, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            s.toast = notice.GameObject;
        }

        // Created after the share panel in the same layer, so the sheet is drawn over it when both
        // are open.
        var sheet = MediaUi.Cover(layer, "ShareSheet");
        s.shareSheet = sheet.GameObject;
        MediaUi.Veil(sheet, "Veil");
        var g = MediaUi.Rect(sheet, "Frame", 300, 180, 680, 340);
        MediaUi.Frame(g);
        MediaUi.Translated(g, "ShareSheetTitle", "SHARE_SHEET_TITLE", "Share the invitation", 40, 26, 520, 40, 26, Palette.Gold, bold: true);
        s.shareText = MediaUi.Label(g, "ShareMessage", "", 40, 84, 600, 64, 20, Palette.Cream, TextAnchor.UpperLeft);
        s.shareLink = MediaUi.Label(g, "ShareLink", "", 40, 156, 600, 56, 17, Palette.Teal, TextAnchor.UpperLeft);
        MediaUi.Button(g, "CloseShareSheetButton", "button_ghost", "SHARE_CLOSE", "Close", 40, 250, 200, 58, () => s.CloseShareSheet());
        MediaUi.Button(g, "CopyInvitationButton", "button_primary", "SHARE_COPY", "Copy invitation", 380, 250, 260, 58, s.CopyInvitation);
    }

    // ---- toasts and photos ----

    private static void BuildToast(AchievementBox box, RectTransform top)
    {
        // Centred on the 1280 wide reference: 420 + 440 + 420.
        var rt = MediaUi.Rect(top, "AchievementToast", 420, 18, 440, 92);
        box.container = rt.GameObject;
        // One group carries the alpha of the background, icon and text together. It blocks no
        // clicks, so controls beneath a toast stay usable.
        box.alphaValue = rt.GameObject.AddComponent<CanvasGroup>();
        box.alphaValue.BlocksRaycasts = false;
        MediaUi.Kit.Image(rt, "room_toast", 128, 64, border: 26).RaycastTarget = false;
        box.Icon = MediaUi.Art(rt, "Icon", "emblem", 18, 14, 64, 64, 112, 112);
        box.achievementText = MediaUi.Label(rt, "AchievementText", "", 96, 10, 326, 72, 18, Palette.Cream);
    }

    private static void BuildPhoto(ScreenshotManager s, RectTransform toolbar, RectTransform layer)
    {
        // The button stands between the toolbar's other two: mute covers 8 to 72, this one 84 to
        // 148, and the hints' position is given as 160.
        s.takePhotoButton = MediaUi.RoundButton(toolbar, "TakePhotoButton", "room_icon_camera", 84, 0, 64, s.TakePhoto);
        var root = MediaUi.Cover(layer, "PhotoConfirmation");
        MediaUi.Veil(root, "Veil");
        var f = MediaUi.Rect(root, "Frame", 230, 70, 820, 580);
        MediaUi.Frame(f);
        // The picture's parent is the confirmation view.
        var img = MediaUi.Rect(root, "PhotoImage", 270, 110, 740, 430).GameObject.AddComponent<Image>();
        // The picture lies in the view's coordinates, not the frame's: 270 and 110 are the frame's
        // 230 and 70 plus a margin of 40. A photo of another shape is fitted inside the 740 by 430
        // without stretching.
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        s.comfirmImg = img;
        MediaUi.Button(f, "ClosePhotoButton", "button_primary", "PHOTO_CLOSE", "Close", 310, 494, 200, 58, s.ClosePhoto);
    }
}

/// <summary>Shows the room's own panels' controls for the phase: the hint and photo buttons in the game, the invitation in the lobby.</summary>
public sealed class RoomMediaLayout : Behaviour
{
    /// <summary>
    /// Install fills these fields while the holder is inactive. The ones that are not nullable must
    /// be set before Start runs.
    /// </summary>
    public GameStateManager manager = null!;
    public GameObject toolbar = null!, hintButton = null!;
    /// <summary>
    /// Each of these is null in a room that lacks the control, and Follow passes them to
    /// MediaUi.Show as they are.
    /// </summary>
    public GameObject? shareButton, photoButton, tutorialButton;
    public AvatarManager avatars = null!;

    protected override void Start()
    {
        // Subscribing comes with one call made by hand, so the controls are in their lobby
        // arrangement before the first state arrives.
        manager.StateApplied += Follow;
        Follow(null);
    }

    /// <summary>
    /// The manager's event would otherwise keep this object referenced and go on calling it after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => manager.StateApplied -= Follow;

    private void Follow(IRoomState? state)
    {
        // Before any state is known the phase counts as the lobby, so the in-game controls start
        // hidden.
        var phase = state is null ? RoomPhase.Lobby : manager.PhaseOf(state);
        bool lobby = phase == RoomPhase.Lobby;
        bool game = phase == RoomPhase.Game;
        MediaUi.Show(hintButton, game);
        MediaUi.Show(photoButton, game);
        // The invitation and the tutorial wait for a real state: with null the lobby bar is shown
        // but these two are not.
        MediaUi.Show(shareButton, lobby && state is not null);
        MediaUi.Show(tutorialButton, lobby && state is not null);
        MediaUi.Show(avatars.lobbyBar, lobby);
        // The lobby switches the other two portrait bars off. In any other phase they are left as
        // they are, since showing them is not decided here.
        if (lobby)
        {
            MediaUi.Show(avatars.inGameBar, false);
            MediaUi.Show(avatars.endingBar, false);
        }
        // Runs on each applied state outside the game phase, so an open hints panel cannot outlast
        // the game.
        if (!game) HintsManager.Instance?.CloseHintsPanel();
    }
}

/// <summary>
/// Keeps a layer of the room's own panels laid out on the 1280 × 720 reference whatever the room canvas's
/// own reference is: the layer is as high as 720 units scaled to the canvas's height, and as wide as the
/// canvas at that scale.
/// </summary>
public sealed class FitTo720 : Behaviour
{
    /// <summary>
    /// The parent size last fitted to. It starts at zero, so the first real size differs from it
    /// and is applied.
    /// </summary>
    private Vector2 seen;

    /// <summary>
    /// Creates a layer centred on the canvas and fits it at once, so panels can be placed in it
    /// straight away. If the canvas has no height yet, the layer stays at 1280 by 720, unscaled,
    /// until a LateUpdate finds one.
    /// </summary>
    public static RectTransform Layer(Transform canvas, string name)
    {
        var rt = UIFactory.CreateRect(name, canvas);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new(1280, 720);
        rt.GameObject.AddComponent<FitTo720>().Fit();
        return rt;
    }

    /// <summary>
    /// Checked each frame, after the ordinary updates, so a resized window is followed; an
    /// unchanged size costs just the comparison in Fit.
    /// </summary>
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (RectTransform is not { } rt || rt.Parent is not RectTransform parent) return;
        var size = new Vector2(parent.Rect.Width, parent.Rect.Height);
        // A height of zero would give a scale of zero and then a division by it. Such a size is
        // not remembered either, so the next frame tries again.
        if (size == seen || size.Y <= 0) return;
        seen = size;
        // A canvas of 2400 by 1080 gives a scale of 1.5 and a layer of 1600 by 720, which covers
        // exactly 2400 by 1080 once scaled. Height decides the scale; a wider canvas adds width to
        // the layer and does not enlarge its contents.
        float scale = size.Y / 720f;
        rt.LocalScale = new(scale, scale, 1);
        rt.SizeDelta = new(size.X / scale, 720);
    }
}
