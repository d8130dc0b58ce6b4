/*
 * Builds the hint panel's objects and holds the references through which the hints manager changes
 * them. HintPanelView.Build lays everything out and wires the taps to the manager's methods; the
 * manager receives the finished view through its Setup. From then on it fills the rows through
 * HintUiHelper, swaps the list for a hint's text or picture, and opens the confirmations. No hint
 * progress is kept here: a row's buttons pass only the row's position, which the manager turns
 * into a hint name.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>One row of the hint panel: the hint's title (its tap target), thumbnail and solution button.</summary>
public sealed class HintUiHelper : Behaviour
{
    public Text descriptionText = null!;
    public Image imgOption = null!;
    public GameObject solutionButton = null!;
    public Image solutionButtonImage = null!;
    /// <summary>
    /// Build sets this to the same image as imgOption, so ChangeHintThumbnail and
    /// ChangeHintThumbnailColour write one colour and the later call wins. The manager therefore
    /// resets to white first, then picks the thumbnail, then dims a used hint.
    /// </summary>
    public Image hintImage = null!;
    internal Button descriptionButton = null!;
    internal Color[] thumbnails = [];

    public void ChangeDescriptionTextColour(Color colour) => descriptionText.Color = colour;
    public void ChangeDescriptionText(string description) => descriptionText.Value = description;
    /// <summary>
    /// The double remainder keeps a negative index in range: with 6 colours, 7 gives 1 and -1 gives
    /// 5. With no colours the image stays as it is.
    /// </summary>
    public void ChangeHintThumbnail(int index) { if (thumbnails.Length > 0) imgOption.Color = thumbnails[((index % thumbnails.Length) + thumbnails.Length) % thumbnails.Length]; }
    public void ChangeHintThumbnailColour(Color colour) => hintImage.Color = colour;
    public void EnableOrDisableSolutionButton(bool enable) => MediaUi.Show(solutionButton, enable);
    /// <summary>
    /// The manager turns this off while a hint picture downloads, so no other row can be opened in
    /// the meantime.
    /// </summary>
    public void EnableOrDisableDescriptionRaycast(bool enable) => descriptionButton.Interactable = enable;
    public void ChangeSolutionButtonImageColour(Color colour) => solutionButtonImage.Color = colour;
}

/// <summary>
/// The hint panel's scene objects: the hint button with its glow, the panel with its rows, text, picture,
/// back button and the two confirmations, and the reminder banner. Built once per room scene; the hints
/// manager drives them.
/// </summary>
public sealed class HintPanelView
{
    /// <summary>
    /// Also the most hints the panel can list, since the manager stops adding rows at the array's
    /// length. Eight rows at a pitch of 56 fill the grid's height of 448.
    /// </summary>
    public const int Rows = 8;

    public Button hintButton = null!;
    public GameObject hintGroup = null!;
    public Image questionMarks = null!;
    public GameObject hintsGlow = null!;
    public GameObject hintPanel = null!;
    public GameObject hintsGrid = null!;
    public HintUiHelper[] hintPrefabs = [];
    public GameObject TitleText = null!;
    public Text hintText = null!;
    public Image background = null!;
    public GameObject backButton = null!;
    public GameObject hintConfirmation = null!, solutionConfirmation = null!;
    public Text hintConfirmationText = null!, solutionConfirmationText = null!;
    public Button hintConfirmationYes = null!, solutionConfirmationYes = null!;
    public GameObject hintsReminder = null!;
    public Text reminderText = null!;
    /// <summary>The picture slot's two looks: none (the panel's own ground) and the downloaded hint picture.</summary>
    public Sprite? pictureSprite;

    /// <summary>
    /// Picked by the hint's place in the room's list, not by its row, so a hint keeps its colour
    /// when others appear above it. The seventh hint starts again at the first colour.
    /// </summary>
    private static readonly Color[] Thumbnails =
    [
        Palette.Gold, Palette.Teal, Color.FromBytes(242, 169, 184), Color.FromBytes(200, 240, 106), Color.FromBytes(172, 176, 255), Color.FromBytes(255, 160, 96),
    ];

    /// <summary>Builds the button into <paramref name="toolbar"/> and the panel and banner into <paramref name="layer"/>.</summary>
    public static HintPanelView Build(Transform toolbar, Transform layer, HintsManager m, float buttonX)
    {
        var v = new HintPanelView();
        // The glow and its button go together: where the button is hidden (the lobby, the end panel) no ring is left behind.
        var group = MediaUi.Rect(toolbar, "Hints", buttonX - 18, -18, 100, 100);
        // The group starts 18 units up and left of the button's place, and the button sits 18
        // units inside it. That leaves the button at buttonX with an even margin for the glow: 18
        // + 64 + 18 = 100.
        v.hintGroup = group.GameObject;
        var glow = MediaUi.Art(group, "HintGlow", "room_glow", 0, 0, 100, 100, 128, 128);
        v.hintsGlow = glow.GameObject;
        v.hintsGlow.SetActive(false);
        v.hintButton = MediaUi.RoundButton(group, "HintButton", "room_icon_hint", 18, 18, 64, m.ShowHintsPanel);
        // Relies on the round button having a child named Icon with an Image; the manager dims it
        // when the button takes no taps.
        v.questionMarks = v.hintButton.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;

        var root = MediaUi.Cover(layer, "HintPanel");
        v.hintPanel = root.GameObject;
        MediaUi.Veil(root, "Veil");
        var frame = MediaUi.Rect(root, "Frame", 250, 84, 780, 560);
        MediaUi.Frame(frame);
        v.TitleText = MediaUi.Translated(frame, "HintsTitle", "HINTS_TITLE", "Hints", 40, 24, 600, 44, 30, Palette.Gold, bold: true).GameObject;
        MediaUi.RoundButton(frame, "CloseHintsButton", "icon_close", 700, 18, 52, m.CloseHintsPanel);
        // Shares the title's corner, so the manager shows one or the other. It is not hidden here;
        // the manager's Start does that through CloseHintsPanel.
        v.backButton = MediaUi.RoundButton(frame, "BackToHintsButton", "icon_back", 30, 18, 52, () => m.BackToHints(true)).GameObject;

        var grid = MediaUi.Rect(frame, "HintsGrid", 40, 84, 700, 448);
        v.hintsGrid = grid.GameObject;
        v.hintPrefabs = new HintUiHelper[Rows];
        for (int i = 0; i < Rows; i++)
        {
            // A copy for each pass, because the tap handlers below capture the variable itself.
            // Capturing i would make every row report 8, the value it has after the loop, and the
            // manager would ignore the tap as out of range.
            int row = i;
            var rt = MediaUi.Rect(grid, "HintRow" + i, 0, i * 56, 700, 50);
            var ground = MediaUi.Kit.Image(rt, "room_hint_row", 128, 64, border: 20);
            ground.RaycastTarget = false;
            var helper = rt.GameObject.AddComponent<HintUiHelper>();
            helper.thumbnails = Thumbnails;
            helper.imgOption = MediaUi.Art(rt, "Thumbnail", "room_hint_thumb", 12, 7, 36, 36, 64, 64);
            helper.hintImage = helper.imgOption;
            var titleRt = MediaUi.Rect(rt, "HintTitle", 60, 0, 470, 50);
            var title = MediaUi.Kit.Label(titleRt, "", 20, Palette.Cream, TextAnchor.MiddleLeft);
            // The label is the tap area of the title button, so it must receive raycasts; the
            // row's ground has them switched off.
            title.RaycastTarget = true;
            helper.descriptionText = title;
            helper.descriptionButton = UiKit.Clickable(titleRt.GameObject, title);
            helper.descriptionButton.OnClick.AddListener(() => m.ShowHint(row));
            var solution = MediaUi.Button(rt, "SolutionButton", "button_secondary", "HINTS_SOLUTION", "Solution", 546, 5, 146, 40, () => m.ShowSolution(row), size: 16);
            helper.solutionButton = solution.GameObject;
            helper.solutionButtonImage = solution.GetComponent<Image>()!;
            v.hintPrefabs[i] = helper;
        }
        // Covers the same rectangle as the grid, so the manager hides the grid when it shows a
        // picture or text.
        var picture = MediaUi.Rect(frame, "HintPicture", 40, 84, 700, 448);
        v.background = picture.GameObject.AddComponent<Image>();
        v.background.PreserveAspect = true;
        v.background.RaycastTarget = false;
        v.background.GameObject.SetActive(false);
        v.hintText = MediaUi.Label(frame, "HintText", "", 60, 100, 660, 420, 24, Palette.Cream, TextAnchor.MiddleCenter);

        (v.hintConfirmation, v.hintConfirmationText, v.hintConfirmationYes) = Confirmation(frame, "Hint", () => m.PostHintOrSolutionUsed(false));
        (v.solutionConfirmation, v.solutionConfirmationText, v.solutionConfirmationYes) = Confirmation(frame, "Solution", () => m.PostHintOrSolutionUsed(true));

        var banner = MediaUi.Rect(layer, "HintsReminder", 290, 112, 700, 64);
        v.hintsReminder = banner.GameObject;
        MediaUi.Kit.Image(banner, "room_toast", 128, 64, border: 24).RaycastTarget = false;
        v.reminderText = MediaUi.Label(banner, "ReminderText", "", 24, 4, 652, 56, 18, Palette.Cream, TextAnchor.MiddleCenter);
        v.hintsReminder.SetActive(false);
        v.hintPanel.SetActive(false);
        return v;
    }

    /// <summary>
    /// Builds one hidden confirmation with an empty text, which the manager fills before opening
    /// it. No closes the box by itself. Yes only runs the given action: the manager then disables
    /// both Yes buttons, and enables them again and closes the boxes once the content has been
    /// shown.
    /// </summary>
    private static (GameObject, Text, Button) Confirmation(RectTransform frame, string kind, Action yes)
    {
        var box = MediaUi.Rect(frame, kind + "Confirmation", 110, 150, 560, 290);
        MediaUi.Frame(box);
        var text = MediaUi.Label(box, kind + "ConfirmationText", "", 36, 30, 488, 150, 20, Palette.Cream, TextAnchor.MiddleCenter);
        var go = box.GameObject;
        var yesButton = MediaUi.Button(box, kind + "Yes", "button_primary", "HINTS_YES", "Yes", 300, 200, 200, 56, yes);
        MediaUi.Button(box, kind + "No", "button_ghost", "HINTS_NO", "No", 60, 200, 200, 56, () => go.SetActive(false));
        go.SetActive(false);
        return (go, text, yesButton);
    }

    /// <summary>The picture slot shows sprite 0 (nothing) or sprite 1 (the downloaded picture).</summary>
    public void ShowPicture(int sprite)
    {
        // The sprite must be stored in pictureSprite before 1 is asked for; without one the slot
        // is hidden, as it is for 0 or any other number.
        bool picture = sprite == 1 && pictureSprite is not null;
        if (picture) background.Sprite = pictureSprite;
        MediaUi.Show(background, picture);
    }
}
