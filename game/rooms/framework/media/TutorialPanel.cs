/*
 * Assembles the lobby's tutorial window in code and hands its pieces to a LobbyVideoPlayerManager,
 * which keeps the state and receives the button clicks. Build creates the widgets from the outside
 * in, lets Drawing make the phone and tablet pictures, fills the manager's trigger lists while
 * adding instructor buttons, and then has BuildAnimator turn those triggers into animator states,
 * so that step must come last. The animation reaches the glows through event names rather than
 * direct references. TutorialControls sits on the manager's own object and compares the buttons
 * with the manager's playing and muted state in LateUpdate. BuildOpener adds the separate lobby
 * button that asks the same manager to open the panel.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// Builds the lobby's tutorial panel: the video with its still and subtitles, the drawing of the game
/// screen in its phone and tablet forms with a glow behind each part, the animator whose events light
/// the glows at the script's moments, the instructor buttons, the controls, and the lobby's button
/// that opens it.
/// </summary>
public static class TutorialPanel
{
    /// <summary>
    /// Script frames are fractions of this size, so the drawings scale with it. The rest of the
    /// sheet uses fixed numbers: the video ends at x = 30 + 800 = 830, just short of the instructor
    /// column at 850, and a larger size would need those moved too.
    /// </summary>
    private static readonly Vector2 VideoSize = new(800, 450);
    private static readonly Color Gold = Color.FromBytes(255, 214, 102);

    /// <summary>
    /// Expects a manager whose instructor and trigger lists are still empty, because the loop below
    /// appends to them and the buttons pass positions in them.
    /// </summary>
    public static void Build(LobbyVideoPlayerManager m, Transform canvas, TutorialScript script, string assetBase, bool playsOnce)
    {
        m.assetBase = assetBase;
        m.playsOnce = playsOnce;
        // Root of the whole window: the sheet and its contents hang below it, so switching this
        // one object shows or hides them together. The zero size does not matter, as the veil is
        // stretched to the canvas next.
        var veil = UIFactory.CreateImage(canvas, null, Color.FromBytes(6, 8, 14, 220), Vector2.Zero, "TutorialPanel");
        veil.RectTransform.StretchToParent();
        m.panel = veil.GameObject;
        var sheet = UIFactory.CreateImage(veil.RectTransform, UIFactory.RoundedSprite, Color.FromBytes(28, 32, 48), new Vector2(1040, 660), "TutorialSheet");
        sheet.Type = Image.ImageType.Sliced;
        var s = sheet.RectTransform;
        UIFactory.CreateText(s, Translate.Text("TUTORIAL_TITLE", "How to play"), 28, Gold, TextAnchor.MiddleLeft, "TutorialTitle").PlaceTopLeft(30, 14, 700, 44);
        IconButton(s, "CloseTutorialButton", "icon_close", 980, 14, 44, () => m.OpenOrClosePanel(false));

        var video = UIFactory.CreateImage(s, null, Color.Black, VideoSize, "TutorialVideo").PlaceTopLeft(30, 70, VideoSize.X, VideoSize.Y);
        var picture = UIFactory.CreateRect("Picture", video.RectTransform);
        picture.StretchToParent();
        var image = picture.GameObject.AddComponent<VideoImage>();
        image.RaycastTarget = false;
        // The player is added to the manager's object, not under the panel, so hiding the panel
        // does not deactivate the object that holds it.
        m.mediaPlayer = m.GameObject.AddComponent<VideoPlayer>();
        image.Player = m.mediaPlayer;

        // Both forms must be in the script, since they are looked up here without a fallback,
        // unlike the parts inside Drawing.
        var phone = script.forms[TutorialScript.Phone];
        var tablet = script.forms[TutorialScript.Tablet];
        (m.tutorialPhoneUI, m.phoneTimerGlow, m.phoneAvatarGlows, m.phoneSettingsGlow, m.phoneInventoryGlow, m.phoneHintsGlow) = Drawing(video.RectTransform, "TutorialPhoneUI", phone);
        (m.tutorialTabletUI, m.tabletTimerGlow, m.tabletAvatarGlows, m.tabletSettingsGlow, m.tabletInventoryGlow, m.tabletHintsGlow) = Drawing(video.RectTransform, "TutorialTabletUI", tablet);

        // Created after the picture and both drawings so that it lies over them; its alpha of 110
        // out of 255 dims them without hiding them.
        var still = UIFactory.CreateImage(video.RectTransform, null, Color.FromBytes(0, 0, 0, 110), Vector2.Zero, "TutorialStill");
        still.RectTransform.StretchToParent();
        still.RaycastTarget = false;
        var playIcon = Icon(still.RectTransform, "StillPlay", "tutorial_play", 96);
        // Equal minimum and maximum anchors pin the icon to one point, the middle of the still,
        // and keep its own size instead of stretching it.
        playIcon.RectTransform.AnchorMin = playIcon.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        playIcon.RectTransform.AnchoredPosition = Vector2.Zero;
        m.displayImage = still.GameObject;

        var strip = UIFactory.CreateRect("TutorialSubtitles", s);
        // The video ends at 70 + 450 = 520, so the strip fills 524 to 588 and leaves 6 units above
        // the control buttons at 594.
        UIFactory.PlaceTopLeft(strip, 30, 524, VideoSize.X, 64);
        m.subtitleDisplay = strip.GameObject.AddComponent<SubtitleDisplay>();
        m.subtitleDisplay.FontSize = 22;
        m.subtitleDisplay.Padding = 6;
        m.subtitleDisplay.Player = m.mediaPlayer;
        m.subtitles = strip.GameObject;
        m.subtitles.SetActive(false);

        // Play and pause share one spot; TutorialControls keeps just one of them active, depending
        // on whether the manager is playing.
        var play = IconButton(s, "PlayButton", "tutorial_play", 30, 594, 52, m.PlayVideo);
        var pause = IconButton(s, "PauseButton", "tutorial_pause", 30, 594, 52, m.PauseVideo);
        IconButton(s, "RestartButton", "tutorial_restart", 96, 594, 52, m.RestartVideo);
        var mute = IconButton(s, "MuteButton", "tutorial_sound", 162, 594, 52, m.MuteOrUnMuteAudio);
        // The lookup depends on IconButton naming its child "Icon"; renaming it there would break
        // this line.
        m.GameObject.AddComponent<TutorialControls>().Set(m, play.GameObject, pause.GameObject, mute.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!);

        UIFactory.CreateText(s, Translate.Text("TUTORIAL_INSTRUCTORS", "Instructor"), 20, Color.FromBytes(200, 206, 220), TextAnchor.MiddleLeft, "InstructorsTitle").PlaceTopLeft(850, 70, 170, 30);
        for (int i = 0; i < script.instructors.Length; i++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy a click on
            // any instructor would pass the final count instead of that button's own index.
            int index = i;
            var name = script.instructors[i].name;
            var b = UIFactory.CreateButton(s, name, () => m.ChangeTutorialVideo(index), "Instructor" + i, new Vector2(160, 56));
            // Rows are 68 apart: 108, 176, 244 and so on. Eight buttons fit the 660 high sheet
            // (the eighth ends at 640); a ninth would run past its bottom edge.
            b.PlaceTopLeft(850, 108 + i * 68, 160, 56);
            // These four lists grow in step, so one index finds an instructor's button, name,
            // phone trigger and tablet trigger.
            m.instructorButtons.Add(b);
            m.instructors.Add(name);
            m.phoneTriggers.Add(name + "_" + TutorialScript.Phone);
            m.tabletTriggers.Add(name + "_" + TutorialScript.Tablet);
        }
        BuildAnimator(m, script);
        // Hidden last, once everything is built, so the window stays closed until the manager
        // opens it.
        m.panel.SetActive(false);
    }

    /// <summary>The lobby's button that opens the panel, under the lobby's panel when the room has one.</summary>
    public static void BuildOpener(LobbyVideoPlayerManager m, Transform canvas)
    {
        // Falls back to the canvas itself when no object of that name is below it.
        var lobby = FindByName(canvas, "LobbyPanel") ?? canvas;
        var b = UIFactory.CreateButton(lobby, Translate.Text("TUTORIAL_OPEN", "How to play"), () => m.OpenOrClosePanel(true), "TutorialButton", new Vector2(260, 56));
        b.PlaceTopLeft(20, 330, 260, 56);
    }

    /// <summary>
    /// Searches depth first, testing the object itself before its children, and returns the first
    /// match in child order, or null when the branch has none.
    /// </summary>
    private static Transform? FindByName(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindByName(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>One instructor's animation per form: the glow steps at the script's moments, the end marker at its end.</summary>
    private static void BuildAnimator(LobbyVideoPlayerManager m, TutorialScript script)
    {
        var animator = m.GameObject.AddComponent<Animator>();
        animator.AddState(LobbyVideoPlayerManager.IdleState);
        animator.DefaultState = LobbyVideoPlayerManager.IdleState;
        // Joins the triggers of both forms for the idle transition: three instructors give six.
        var parameters = m.phoneTriggers.Concat(m.tabletTriggers).ToList();
        foreach (var (form, triggers) in new[] { (TutorialScript.Phone, m.phoneTriggers), (TutorialScript.Tablet, m.tabletTriggers) })
        {
            var f = script.forms[form];
            foreach (var param in triggers)
            {
                var clip = new AnimationClip(param);
                // Event names are composed from form and glow, so a step with glow "Timer" raises
                // Toggle{form}TimerGlow, while "Finish" raises Finish{form}Tutorial. They have to
                // match the manager's method names; the compiler does not check these strings, so
                // a rename there must be repeated here.
                foreach (var step in f.steps)
                    clip.Event(step.at, step.glow == "Finish" ? $"Finish{form}Tutorial" : $"Toggle{form}{step.glow}Glow");
                clip.Event(f.seconds, nameof(LobbyVideoPlayerManager.AnimationEndMarker));
                animator.AddState(param, clip);
                // State and parameter share one name, so setting a parameter leads to its clip
                // from whichever state is current.
                animator.AddAnyStateTransition(param).When(param);
            }
        }
        // One transition collects a false condition for each trigger of both forms, making idle
        // the state to return to when none is set.
        var idle = animator.AddAnyStateTransition(LobbyVideoPlayerManager.IdleState);
        foreach (var p in parameters) idle.When(p, false);
        m.tutorialAnimator = animator;
    }

    /// <summary>
    /// The game screen drawn for one form, over the video at the script's place: the clock, the players'
    /// portraits, the settings, the bag and the hint button, each with its glow behind it.
    /// </summary>
    private static (GameObject ui, GameObject timer, List<GameObject> avatars, GameObject settings, GameObject inventory, GameObject hints)
        Drawing(RectTransform video, string name, TutorialForm form)
    {
        // The height follows from the width and the form's aspect, not from the video's height. A
        // width fraction of 0.5 with aspect 2 gives 400 by 200.
        float w = form.frame[2] * VideoSize.X, h = w / form.aspect;
        var frame = UIFactory.CreateImage(video, UIFactory.RoundedSprite, Color.FromBytes(22, 28, 56, 200), new Vector2(w, h), name);
        frame.Type = Image.ImageType.Sliced;
        frame.RaycastTarget = false;
        frame.PlaceTopLeft(form.frame[0] * VideoSize.X, form.frame[1] * VideoSize.Y, w, h);
        var f = frame.RectTransform;
        // Turns a part's fractions into a point measured from the frame's top left; a part the
        // script leaves out lands in the middle of the frame.
        Vector2 At(string part) => form.parts.TryGetValue(part, out var p) ? new Vector2(p[0] * w, p[1] * h) : new Vector2(w / 2, h / 2);
        // Common measure for the parts, so they shrink and grow with the drawing: a height of 200
        // gives 26.
        float unit = h * 0.13f;

        var timerAt = At("Timer");
        // Glows are created before the part they belong to, which places them behind it.
        var timerGlow = Glow(f, "TimerGlow", timerAt, new Vector2(unit * 4.4f, unit * 2.2f));
        var pill = UIFactory.CreateImage(f, UIFactory.RoundedSprite, Color.FromBytes(12, 14, 30, 235), Vector2.Zero, "Timer");
        pill.Type = Image.ImageType.Sliced;
        pill.RaycastTarget = false;
        Center(pill.RectTransform, timerAt, new Vector2(unit * 3, unit * 1.1f));
        // The text size is cut to a whole number and held at 10 or more: a unit of 26 gives 20,
        // and units under 12.5 get the minimum.
        var time = UIFactory.CreateText(pill.RectTransform, "59:42", Math.Max(10, (int)(unit * 0.8f)), Gold, TextAnchor.MiddleCenter, "TimerText");
        time.RectTransform.StretchToParent();
        time.RaycastTarget = false;

        var avatarAt = At("Avatar");
        var avatars = new List<GameObject>();
        (byte, byte, byte)[] colours = [(138, 76, 77), (116, 157, 84), (88, 147, 146), (109, 57, 131)];
        for (int i = 0; i < colours.Length; i++)
        {
            // Centres the four portraits on the avatar point, at -1.95, -0.65, 0.65 and 1.95
            // units; discs one unit high leave gaps of 0.3.
            var at = avatarAt + new Vector2(0, (i - 1.5f) * unit * 1.3f);
            avatars.Add(Glow(f, "AvatarGlow" + i, at, new Vector2(unit * 2.2f, unit * 2.2f)));
            var disc = UIFactory.CreateImage(f, UIFactory.CircleSprite, Color.FromBytes(colours[i].Item1, colours[i].Item2, colours[i].Item3), Vector2.Zero, "Avatar" + i);
            disc.RaycastTarget = false;
            Center(disc.RectTransform, at, new Vector2(unit, unit));
        }

        var settingsAt = At("Settings");
        var settingsGlow = Glow(f, "SettingsGlow", settingsAt, new Vector2(unit * 2.6f, unit * 2.6f));
        Center(Icon(f, "Settings", "icon_settings", unit * 1.1f).RectTransform, settingsAt, new Vector2(unit * 1.1f, unit * 1.1f));

        var bagAt = At("Inventory");
        // Shifted right so its rectangle takes in the slots as well: it runs from -1.6 to 4.8
        // units around the bag's point, and the last slot ends at 4.3.
        var inventoryGlow = Glow(f, "InventoryGlow", bagAt + new Vector2(unit * 1.6f, 0), new Vector2(unit * 6.4f, unit * 2.6f));
        Center(Icon(f, "Inventory", "tutorial_bag", unit * 1.3f).RectTransform, bagAt, new Vector2(unit * 1.3f, unit * 1.3f));
        for (int i = 0; i < 3; i++)
        {
            var slot = UIFactory.CreateImage(f, UIFactory.RoundedSprite, Color.FromBytes(60, 64, 110, 230), Vector2.Zero, "Slot" + i);
            slot.Type = Image.ImageType.Sliced;
            slot.RaycastTarget = false;
            Center(slot.RectTransform, bagAt + new Vector2(unit * (1.5f + i * 1.15f), 0), new Vector2(unit, unit));
        }

        var hintsAt = At("Hints");
        var hintsGlow = Glow(f, "HintsGlow", hintsAt, new Vector2(unit * 2.8f, unit * 2.8f));
        Center(Icon(f, "Hints", "tutorial_hint", unit * 1.3f).RectTransform, hintsAt, new Vector2(unit * 1.3f, unit * 1.3f));
        frame.GameObject.SetActive(false);
        return (frame.GameObject, timerGlow, avatars, settingsGlow, inventoryGlow, hintsGlow);
    }

    /// <summary>
    /// Converts a centre into the top left corner that PlaceTopLeft takes: centre (100, 50) with
    /// size (40, 20) is placed at (80, 40).
    /// </summary>
    private static void Center(RectTransform rt, Vector2 topLeftAt, Vector2 size)
        => UIFactory.PlaceTopLeft(rt, topLeftAt.X - size.X / 2, topLeftAt.Y - size.Y / 2, size.X, size.Y);

    private static GameObject Glow(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        // The 128 just selects the texture's resolution, 256 pixels; Center then sets the real
        // size. The glow starts inactive until an animation event toggles it.
        var glow = Icon(parent, name, "tutorial_glow", 128);
        Center(glow.RectTransform, at, size);
        glow.GameObject.SetActive(false);
        return glow.GameObject;
    }

    private static Image Icon(RectTransform parent, string name, string art, float size)
    {
        // Draws the art at twice its display size for sharpness, within 32 to 256 pixels: 96 gives
        // 192, and 11 gives 22, raised to 32.
        int px = Math.Clamp((int)MathF.Ceiling(size * 2), 32, 256);
        var image = UIFactory.CreateImage(parent, Sprite.FromTexture(SvgArt.Shared.Texture(art, px, px)), Color.White, new Vector2(size, size), name);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Button IconButton(RectTransform parent, string name, string art, float x, float y, float size, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, "", onClick, name, new Vector2(size, size));
        b.PlaceTopLeft(x, y, size, size);
        var icon = Icon(b.RectTransform, "Icon", art, size * 0.6f);
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        icon.RectTransform.AnchoredPosition = Vector2.Zero;
        icon.Color = UIFactory.TextColor;
        return b;
    }
}

/// <summary>The play and pause buttons take turns; the mute button shows whether the sound is on.</summary>
public sealed class TutorialControls : Behaviour
{
    private LobbyVideoPlayerManager m = null!;
    private GameObject play = null!, pause = null!;
    private Image muteIcon = null!;
    private Sprite sound = null!, muted = null!;
    /// <summary>
    /// Null until the first LateUpdate, so the first comparison always differs and sets the icon
    /// whatever the mute state is.
    /// </summary>
    private bool? shownMuted;

    /// <summary>
    /// Must run before the first LateUpdate, which uses these fields unchecked; Build calls it
    /// right after adding the component.
    /// </summary>
    public void Set(LobbyVideoPlayerManager manager, GameObject playButton, GameObject pauseButton, Image mute)
    {
        m = manager;
        play = playButton;
        pause = pauseButton;
        muteIcon = mute;
        // Takes the icon's present sprite as the sound-on picture, so it has to be read before
        // LateUpdate can swap in the muted one.
        sound = mute.Sprite!;
        muted = Sprite.FromTexture(SvgArt.Shared.Texture("tutorial_muted", 64, 64));
    }

    protected override void LateUpdate()
    {
        // Play should be active exactly when nothing plays, so equal values mean it is out of
        // date. The test avoids calling SetActive in frames where nothing changed.
        if (play.ActiveSelf == m.isPlaying) play.SetActive(!m.isPlaying);
        if (pause.ActiveSelf != m.isPlaying) pause.SetActive(m.isPlaying);
        bool isMuted = m.IsMuted();
        if (shownMuted != isMuted) { shownMuted = isMuted; muteIcon.Sprite = isMuted ? muted : sound; }
    }
}
