/*
 * Runs the achievements sheet, the library's shared video player and the paged gallery inside an
 * info card. ShowPanel stores the card and game and then spawns the rows, which read both back. A
 * press on a gallery's play picture goes through InfoGallery to LauncherVideoManager, which asks
 * the library for the current card index and uses it in several parallel arrays, so those arrays
 * must keep the order of the cards. Turning away from the clip page, by dot or by swipe, pauses
 * the clip through the same toggle the play button uses.
 */
using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>A card's achievements: picture, title and description of each, the secret ones hidden until unlocked, and the count.</summary>
public sealed class AchievementsPopup : Behaviour
{
    public static AchievementsPopup? Instance => Singleton.Get<AchievementsPopup>();

    public GameObject view = null!;
    public RectTransform container = null!, content = null!;
    public Text numUnlocked = null!, titleText = null!;
    public ScreenKit kit = null!;
    /// <summary>
    /// The game of the last card shown, as the number of its enum value; -1 until a card has been
    /// shown. SpawnAchievements casts it back to name the room.
    /// </summary>
    public int lastGameOpened = -1;
    public EscapeRoomCard? currentCard;
    public List<PlayerAchievement> achievementList = new();

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    /// <summary>
    /// A null card closes the panel just as show = false does. The card and the game are stored
    /// before the rows are made, because SpawnAchievements takes no card and relies on currentCard
    /// being set.
    /// </summary>
    public void ShowPanel(bool show, EscapeRoomCard? card, RoomSystemManager.Game game)
    {
        if (!show || card is null) { view.SetActive(false); return; }
        currentCard = card;
        lastGameOpened = (int)game;
        view.SetActive(true);
        titleText.Value = Translate.Text(RoomDefinition.Of(game)?.TitleKey, RoomSystemManager.GetGameName(game));
        // Old rows go before SpawnAchievements runs, as it can return early when the store has no
        // descriptions and would then leave another card's rows in view.
        ScreenKit.Clear(content);
        SpawnAchievements(card.achievementIDs);
    }

    public void ClosePanel() => ShowPanel(false, null, RoomSystemManager.Game.None);

    /// <summary>
    /// Looks in achievementList, which holds records for the shown card's ids. A record that exists
    /// but is not completed counts as locked, and of several completed ones the last wins.
    /// </summary>
    public PlayerAchievement? GetUnlockedAchievement(string id) => achievementList.LastOrDefault(a => a.id == id && a.completed);

    /// <summary>
    /// The position of an id matters: ids[i] belongs to the i-th entry of the card's name and
    /// description keys.
    /// </summary>
    public void SpawnAchievements(string[] ids)
    {
        var gs = GameServicesManager.Instance;
        if (gs is null || gs.achievementsInStore.Count == 0) { Log.Info("Could not get Escape Room achievement descriptions"); return; }
        // Must be filled before the loop, since GetUnlockedAchievement searches this list and not
        // the service's.
        achievementList = gs.achievementsUnlocked.Where(a => ids.Contains(a.id)).ToList();
        int unlocked = 0;
        var card = currentCard!;
        for (int i = 0; i < ids.Length; i++)
        {
            // An id the store doesn't describe gets no row but still counts in the total: with
            // five ids, four described and two of those completed, the panel shows four rows and
            // "2/5".
            foreach (var description in gs.achievementsInStore.Where(d => d.id == ids[i]))
            {
                var record = GetUnlockedAchievement(ids[i]);
                var info = gs.GetAchievmentInfo(ids[i]);
                // A secret achievement is masked only while it is locked; once completed it shows
                // its real title, text and medal.
                bool hidden = info.isHidden && record is null;
                string roomName = Translate.Text(RoomDefinition.Of((RoomSystemManager.Game)lastGameOpened)?.TitleKey, RoomSystemManager.GetGameName((RoomSystemManager.Game)lastGameOpened));
                // Key arrays may be shorter than ids; past their end the store's own wording is
                // used, which is also the fallback text for a key.
                string desc = i < card.achDescTranslationKeys.Length ? Translate.Format(card.achDescTranslationKeys[i], description.description, roomName) : description.description;
                // A season pack's title also takes the season number as a format argument, written
                // in the invariant culture so that digits don't vary by device.
                string title = i >= card.achNameTranslationKeys.Length ? description.title
                    : card.seasonPack ? Translate.Format(card.achNameTranslationKeys[i], description.title, card.season.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    : Translate.Text(card.achNameTranslationKeys[i], description.title);
                Row(ids[i], hidden ? Translate.Text("ACHIEVE_HIDDEN", "Hidden") : title, hidden ? "" : desc, record is not null, hidden);
                if (record is not null) unlocked++;
            }
        }
        numUnlocked.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", unlocked, ids.Length);
    }

    /// <summary>
    /// Draws one of three looks: hidden (the hidden icon at full colour), locked (the medal dimmed)
    /// or unlocked (a gold title and a check at the right edge).
    /// </summary>
    private void Row(string id, string title, string description, bool unlocked, bool hidden)
    {
        var k = kit.K;
        var row = kit.Row(content, "Achievement-" + id, 78);
        var pic = k.Image(Rect(row, "Picture", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(12, 0), new(54, 54)), hidden ? "icon_hidden" : AchievementArt(id), 128, 128);
        if (!unlocked && !hidden) pic.Color = new Color(0.45f, 0.47f, 0.6f, 0.8f);
        k.Label(Rect(row, "Title", new(0, 1), new(1, 1), new(0, 1), new(80, -10), new(-130, 26)), title, 17, unlocked ? Palette.Gold : Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        k.Label(Rect(row, "Description", new(0, 1), new(1, 1), new(0, 1), new(80, -38), new(-130, 34)), description, 13, Palette.Muted, TextAnchor.UpperLeft);
        if (unlocked) k.Image(Rect(row, "Unlocked", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-16, 0), new(28, 28)), "icon_check", 64, 64);
    }

    /// <summary>One medal drawing per kind of achievement.</summary>
    public static string AchievementArt(string id) => id.EndsWith("UNDER_30") ? "medal_30" : id.EndsWith("UNDER_45") ? "medal_45"
        : id.EndsWith("GOLDEN_GOOSE") ? "medal_goose" : id.EndsWith("NO_HINTS") ? "medal_nohints" : "medal_complete";

    /// <summary>The achievement ids of a room's card (as the game services name them) and their text keys.</summary>
    public static (string[] ids, string[] names, string[] descriptions) ForRoom(RoomSystemManager.Game game)
    {
        // Kelthar gives "KELTHAR_COMPLETE" and so on, while Tovrane uses the prefix "TVX". The
        // text keys carry no prefix, so rooms share them, as in "ACHIEVE_COMPLETE_NAME".
        string prefix = game == RoomSystemManager.Game.Tovrane ? "TVX" : game.ToString().ToUpperInvariant();
        // AchievementArt recognises these endings to pick a medal, with "COMPLETE" reached by its
        // fall-through, so a new kind needs a branch there too. The three arrays returned are in
        // this one order.
        var kinds = new[] { "COMPLETE", "UNDER_45", "UNDER_30", "NO_HINTS", "GOLDEN_GOOSE" };
        return (kinds.Select(k => prefix + "_" + k).ToArray(), kinds.Select(k => "ACHIEVE_" + k + "_NAME").ToArray(), kinds.Select(k => "ACHIEVE_" + k + "_DESC").ToArray());
    }

    /// <summary>
    /// The component sits on the owner, which stays active; ShowPanel switches just the view below
    /// it, so the popup can be reached while it is hidden.
    /// </summary>
    public static AchievementsPopup Build(ScreenKit s, Transform parent)
    {
        var k = s.K;
        var owner = Stretch(parent, "Achievements");
        var p = owner.GameObject.AddComponent<AchievementsPopup>();
        p.kit = s;
        var view = Stretch(owner, "View");
        var shade = view.GameObject.AddComponent<Image>();
        shade.Color = Palette.Shade;
        Clickable(view.GameObject, shade).OnClick.AddListener(p.ClosePanel);
        var panel = Rect(view, "Panel", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 0), s.Tablet ? new(640, 560) : new(360, 620));
        var bg = k.Image(panel, "panel_sheet", 128, 128, border: 40);
        // The sheet gets a click target without a listener, so that a press on it doesn't count as
        // a press on the shade, which closes the panel.
        Clickable(panel.GameObject, bg);
        k.Image(Rect(panel, "Trophy", new(0, 1), new(0, 1), new(0, 1), new(26, -20), new(36, 36)), "icon_trophy", 64, 64);
        k.Translated(Rect(panel, "Heading", new(0, 1), new(1, 1), new(0, 1), new(72, -18), new(-160, 24)), "ACHIEVE_TITLE", "Achievements", 14, Palette.Muted, TextAnchor.MiddleLeft);
        p.titleText = k.Label(Rect(panel, "Room", new(0, 1), new(1, 1), new(0, 1), new(72, -40), new(-160, 30)), "", 22, Palette.Gold, TextAnchor.MiddleLeft, bold: true);
        p.numUnlocked = k.Label(Rect(panel, "Count", new(1, 1), new(1, 1), new(1, 1), new(-70, -30), new(90, 30)), "", 20, Palette.Teal, TextAnchor.MiddleRight, bold: true);
        s.Icon(panel, "Close", "icon_close", new(1, 1), new(-28, -30), 32, p.ClosePanel);
        var area = Rect(panel, "List", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -40), new(-40, -110));
        p.content = s.List(area, "Rows", 8);
        p.container = panel;
        p.view = view.GameObject;
        view.GameObject.SetActive(false);
        return p;
    }
}

/// <summary>
/// The launcher's one video player: the gallery clip of the card whose panel is open. A card opening
/// prepares its clip (looping); the play button plays and pauses; a clip starts muted; screens that
/// open over the library pause it.
/// </summary>
public sealed class LauncherVideoManager : Behaviour
{
    public static LauncherVideoManager? Instance => Singleton.Get<LauncherVideoManager>();

    public VideoPlayer mediaPlayer = null!;
    /// <summary>One clip address per card, by the card's place in the library.</summary>
    public string[] videoUrls = [];
    /// <summary>Each card's video display, mute button and play button.</summary>
    public VideoImage?[] displays = [];
    /// <summary>
    /// Entries are null for cards whose gallery has no clip page, so each use checks both the range
    /// and null.
    /// </summary>
    public GameObject?[] muteButtons = [];
    public Image?[] muteImages = [];
    public Sprite? mutedSprite, soundSprite;
    /// <summary>
    /// What the user asked for, not what the player is doing. Update restarts a paused player while
    /// this is true, so a deliberate pause must clear it.
    /// </summary>
    public bool playingVideo;
    public Image? currentPlayButtonImage;
    public int currentLoadedVideo = -1;
    public bool videoMuted;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        mediaPlayer = GameObject.AddComponent<VideoPlayer>();
        // The end of a clip is handled as a pause followed by a rewind, which leaves the first
        // frame ready for the next press.
        mediaPlayer.Finished += _ => StartRoutine(Rewind(), "GalleryRewind", 0);
        mediaPlayer.Failed += (_, why) => Log.Warning("The gallery clip could not be played: " + why);
    }

    /// <summary>
    /// Gives -1 when there is no library; callers check the range before indexing with it.
    /// </summary>
    private static int Current => LibraryManager.Instance?.GetCurrentCardIndex() ?? -1;

    /// <summary>
    /// An index out of range or a card with an empty address changes nothing, so currentLoadedVideo
    /// still names the clip prepared before.
    /// </summary>
    public void PrepareVideoInGallery(int index)
    {
        if (index < 0 || index >= videoUrls.Length || videoUrls[index].Length == 0) return;
        mediaPlayer.Prepare(videoUrls[index]);
        mediaPlayer.Loop = true;
        mediaPlayer.Mute = videoMuted;
        // One player serves the whole library, so the other displays are detached as this one is
        // attached.
        for (int i = 0; i < displays.Length; i++) if (displays[i] is { } d) d.Player = i == index ? mediaPlayer : null;
        StartRoutine(TurnLoopOffAfterDelay(1f), "GalleryLoop", 0);
        currentLoadedVideo = index;
    }

    public IEnumerator TurnLoopOffAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        mediaPlayer.Loop = false;
    }

    /// <summary>
    /// Acts as a toggle: while playing, or with a null image, it pauses; otherwise it starts the
    /// current card's clip. Passing null is how other code asks for a pause without risking a
    /// start.
    /// </summary>
    public void PlayOrPauseGalleryVideo(Image? image)
    {
        int c = Current;
        if (playingVideo || image is null)
        {
            playingVideo = false;
            if (c >= 0 && c < muteButtons.Length) muteButtons[c]?.SetActive(false);
            mediaPlayer.Pause();
            if (currentPlayButtonImage is not null) currentPlayButtonImage.Color = Color.White;
            return;
        }
        // A clip already loaded for this card is not prepared again, so play after pause carries
        // on from where it stopped.
        if (currentLoadedVideo != c) PrepareVideoInGallery(c);
        if (c >= 0 && c < displays.Length) displays[c]?.GameObject.SetActive(true);
        playingVideo = true;
        if (c >= 0 && c < muteButtons.Length) muteButtons[c]?.SetActive(true);
        mediaPlayer.Play();
        // The play picture is made transparent rather than switched off, so that it can still take
        // the press that pauses.
        image.Color = Color.Clear;
        currentPlayButtonImage = image;
    }

    public void MuteOrUnmuteVideo()
    {
        DrawMute(!videoMuted);
        videoMuted = !videoMuted;
        mediaPlayer.Mute = videoMuted;
    }

    public void MuteVideo()
    {
        videoMuted = true;
        DrawMute(true);
        mediaPlayer.Mute = true;
    }

    private void DrawMute(bool muted)
    {
        int c = Current;
        if (c >= 0 && c < muteImages.Length && muteImages[c] is { } img) img.Sprite = muted ? mutedSprite : soundSprite;
    }

    public void RestartVideo() => mediaPlayer.Seek(0);
    public int GetCurrentVideoIndex() => currentLoadedVideo;
    public bool IsVideoPlaying() => playingVideo;

    /// <summary>
    /// A finished clip is left out of the check, as the Finished event starts Rewind for it.
    /// </summary>
    protected override void Update()
    {
        // A pause nobody here asked for is undone.
        if (playingVideo && mediaPlayer.CanPlay && mediaPlayer.IsPaused && !mediaPlayer.IsFinished) mediaPlayer.Play();
    }

    /// <summary>
    /// The null toggle clears playingVideo and brings the play picture back before the wait; the
    /// seek to 0 comes a quarter of a second later.
    /// </summary>
    private IEnumerator Rewind()
    {
        Log.Info("Video finished playing");
        PlayOrPauseGalleryVideo(null);
        mediaPlayer.Loop = true;
        yield return new WaitForSeconds(0.25f);
        RestartVideo();
        mediaPlayer.Loop = false;
    }
}

/// <summary>Marks the card whose info panel holds a gallery.</summary>
public sealed class InfoGalleryOwner : Behaviour
{
    public InfoGallery? gallery;
}

/// <summary>An info card's gallery: the clip page and the picture pages, one shown at a time, with its page dots.</summary>
public sealed class InfoGallery : Behaviour
{
    public EscapeRoomCard card = null!;
    public List<GameObject> pages = new();
    public readonly List<Image> dots = new();
    public readonly List<Action> pictureLoaders = new();
    public VideoImage? display;
    public Image? playImage, muteImage;
    public GameObject? muteButton;
    public int current;

    /// <summary>The card opened: the pictures are drawn now, not at start-up.</summary>
    public void Opened()
    {
        foreach (var load in pictureLoaders) load();
        // Emptied after the first opening, so opening the card again draws no picture twice.
        pictureLoaders.Clear();
        Show(0);
    }

    /// <summary>
    /// Pages don't wrap: with four pages, 4 is held at 3 and -1 at 0. That lets GallerySwipe pass
    /// current plus or minus one unchecked.
    /// </summary>
    public void Show(int index)
    {
        if (pages.Count == 0) return;
        index = Math.Clamp(index, 0, pages.Count - 1);
        // Compares with the old page, so it must run before current is set. Page 0 is the clip
        // only where display is set; elsewhere it is a picture and nothing is paused.
        if (index != current && display is not null && current == 0 && LauncherVideoManager.Instance is { playingVideo: true } v) v.PlayOrPauseGalleryVideo(null);
        current = index;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
        for (int i = 0; i < dots.Count; i++) dots[i].Color = i == index ? Palette.Gold : new Color(Palette.Muted.R, Palette.Muted.G, Palette.Muted.B, 0.5f);
    }

    public void PlayPressed()
    {
        if (LauncherVideoManager.Instance is not { } v || playImage is null) return;
        // Read before the toggle, which flips playingVideo. A press that starts the clip then
        // mutes it; one that pauses leaves the sound setting alone.
        bool starting = !v.playingVideo;
        v.PlayOrPauseGalleryVideo(playImage);
        if (starting) v.MuteVideo();
    }
}

/// <summary>A sideways drag over the gallery turns its page.</summary>
public sealed class GallerySwipe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public InfoGallery gallery = null!;
    private float dx;
    public void OnBeginDrag(PointerEventData e) => dx = 0;
    public void OnDrag(PointerEventData e) => dx += e.Delta.X;
    public void OnEndDrag(PointerEventData e)
    {
        // A drag to the left moves forward: a total of -45 on page 1 opens page 2. A total of 30
        // or less either way counts as no swipe.
        if (Math.Abs(dx) > 30) gallery.Show(gallery.current + (dx < 0 ? 1 : -1));
    }
}
