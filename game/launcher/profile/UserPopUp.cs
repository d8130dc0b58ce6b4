/*
 * Runs the profile tab, from editing the stored name and e-mail to replacing the player's picture.
 * Build creates everything hidden; OpenPanel and ClosePanel both reload the fields from Prefs, so
 * SaveSettings has to run before ClosePanel or the typed text is lost. A new picture goes from the
 * source panel to RequestGallery or RequestCamera, then through Crop into the Cropper, and
 * UploadImageToS3 sends the result and has GetPlayerPic load the stored picture again. The source
 * panel, the download and the upload share one blocker, which each switches on and off.
 */
using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The profile tab: display name and e-mail, saved when the tab is left, and the player's picture,
/// chosen from a file or the camera, cropped square and uploaded as PNG; its address becomes the
/// picture the other players see.
/// </summary>
public sealed class UserPopUp : Behaviour, IFooterPanel
{
    public const string EmailKey = "PlayerEmail";

    public GameObject root = null!, blocker = null!, confirmationPanel = null!, croppingPanel = null!, cameraButton = null!;
    public InputField playerNameField = null!, emailField = null!;
    public Image emailFrame = null!;
    public RawImage userImage = null!;
    public Button newPicButton = null!;
    public Cropper cropper = null!;
    public PicturePicker picker = null!;
    public Text status = null!;
    /// <summary>Whether the last upload went through (null: none yet); for the log and tests.</summary>
    public bool? LastUpload { get; private set; }
    /// <summary>
    /// Raised at the end of an upload attempt whether it succeeded or failed; LastUpload is already
    /// set by then.
    /// </summary>
    public event Action? PictureChanged;

    /// <summary>
    /// A stored but empty name counts as having none.
    /// </summary>
    public static bool HasDisplayName() => Prefs.HasKey(SettingsKeys.DisplayName) && Prefs.GetString(SettingsKeys.DisplayName).Length > 0;
    public static bool HasEmail() => Prefs.HasKey(EmailKey) && Prefs.GetString(EmailKey).Length > 0;

    /// <summary>
    /// The task is not awaited, so the picture appears whenever the download ends.
    /// </summary>
    protected override void Start() => _ = GetPlayerPic();

    public void OpenPanel() { SetDefault(); SetInteractables(true); root.SetActive(true); }
    public void ClosePanel() { SetDefault(); SetInteractables(false); root.SetActive(false); croppingPanel.SetActive(false); confirmationPanel.SetActive(false); }

    /// <summary>
    /// Puts the stored values back, discarding unsaved typing, and clears the invalid mark on the
    /// e-mail frame.
    /// </summary>
    public void SetDefault()
    {
        playerNameField.Text = HasDisplayName() ? Prefs.GetString(SettingsKeys.DisplayName) : "";
        emailField.Text = HasEmail() ? Prefs.GetString(EmailKey) : "";
        ScreenKit.Tint(emailFrame, false);
    }

    public void SetInteractables(bool b)
    {
        playerNameField.Interactable = b;
        newPicButton.Interactable = b;
    }

    /// <summary>
    /// Stores the name as typed, and the e-mail when it is empty or a valid address; an invalid address
    /// is not stored (the stored one stays) and the player is told, so the schedule screen never gets a
    /// host address it must refuse.
    /// </summary>
    public void SaveSettings()
    {
        Log.Info("Save User Settings");
        Prefs.SetString(SettingsKeys.DisplayName, playerNameField.Text.Trim());
        var email = emailField.Text.Trim();
        // An empty e-mail is stored too, which is how the player removes an address.
        if (email.Length == 0 || SchedulePopUp.IsValidEmail(email)) Prefs.SetString(EmailKey, email);
        else
        {
            // The mark stays until the e-mail is edited or SetDefault runs.
            ScreenKit.Tint(emailFrame, true);
            PopUp.GlobalPopUp?.SetPopUpWithButton(Translate.Text("POPUP_UH_OH_TITLE", "Uh Oh"),
                Translate.Text("PROFILE_INVALID_EMAIL", "That e-mail address is not valid, so it was not saved."), Translate.Text("POPUP_CLOSE", "Close"), null);
        }
        // Reached after a refused e-mail as well, so the new name is kept in that case.
        Prefs.Save();
    }

    public async Task GetPlayerPic()
    {
        var url = Prefs.GetString(SettingsKeys.PlayerPicture);
        // The blocker is cleared here too, because UploadImageToS3 leaves it on after a success
        // and relies on this method to remove it.
        if (string.IsNullOrEmpty(url)) { blocker.SetActive(false); return; }
        Log.Info("Get Player Pic");
        blocker.SetActive(true);
        var texture = await AWSManager.GetPlayerPic(url);
        // A failed download (null) leaves the picture or placeholder that was showing.
        if (texture is not null)
        {
            userImage.Texture = texture;
            // Build starts the image fully transparent; white makes it visible in its own colours.
            userImage.Color = Color.White;
        }
        blocker.SetActive(false);
    }

    public void ShowPanel(bool show) => StartRoutine(Slide(show), "ProfileSlide", 1);

    private IEnumerator Slide(bool show)
    {
        var rt = confirmationPanel.RectTransform!;
        // Starting from the current height lets a slide that is reversed halfway go on from where
        // it is. The hidden offset of -300 matches the position Build gives the panel.
        float from = rt.AnchoredPosition.Y, to = show ? 0 : -300;
        if (show) { blocker.SetActive(true); confirmationPanel.SetActive(true); }
        for (float t = 0; t < 0.25f; t += Time.DeltaTime)
        {
            // Linear over a quarter of a second: opening from -300, at t = 0.1 the panel is 40% of
            // the way, at -180.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, from + (to - from) * Math.Clamp(t / 0.25f, 0, 1));
            yield return null;
        }
        // The loop ends without drawing the last step, so the exact end position is set here.
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, to);
        // The panel is hidden only after the slide, or the movement would not be seen.
        if (!show) { blocker.SetActive(false); confirmationPanel.SetActive(false); }
    }

    public void RequestGallery()
    {
        SetInteractables(false);
        ShowPanel(false);
        // Open returns at once and the callback runs later, when a file is picked, so the controls
        // are enabled again below while the picker is still showing.
        picker.Open(PicturePicker.PictureFolders(), PicturePicker.PictureKinds, "PROFILE_PICK_PICTURE", "Choose a picture", path =>
        {
            // A file that cannot be read is only logged; the cropper does not open and the present
            // picture stays.
            try { Crop(File.ReadAllBytes(path)); Log.Info("Get image using gallery finished successfully."); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Get image from gallery failed with error. Error: " + e.Message); }
        });
        SetInteractables(true);
    }

    public async void RequestCamera()
    {
        SetInteractables(false);
        ShowPanel(false);
        // This can take several seconds. The New Picture button stays disabled meanwhile, so it
        // cannot be used to start another capture.
        var png = await CameraCapture.TakeAsync();
        if (png is null) Log.Info("Capture image using camera failed with error. Error: no picture");
        else { Log.Info("Capture image using camera finished successfully."); Crop(png); }
        SetInteractables(true);
    }

    /// <summary>Opens the cropper on a picture's bytes; bytes that are no picture get a message.</summary>
    public void Crop(byte[] encoded)
    {
        Texture texture;
        try { texture = Texture.FromImage(encoded, "Photo"); }
        catch (InvalidDataException)
        {
            PopUp.GlobalPopUp?.SetPopUpWithButton(Translate.Text("POPUP_UH_OH_TITLE", "Uh Oh"), Translate.Text("PROFILE_NOT_A_PICTURE", "That file is not a picture this game can read."),
                Translate.Text("POPUP_CLOSE", "Close"), null);
            return;
        }
        // Limits the longer side to 2048 pixels and keeps the proportions: 4096 x 3072 gives a
        // scale of 0.5 and becomes 2048 x 1536. Resize raises a side that rounds down to 0 to 1.
        if (texture.Width > 2048 || texture.Height > 2048)
        {
            float scale = 2048f / Math.Max(texture.Width, texture.Height);
            texture = CropGeometry.Resize(texture, (int)(texture.Width * scale), (int)(texture.Height * scale));
        }
        // The footer stays off while the cropper is up; CancelCrop and UploadImageToS3 each turn
        // it back on, and any new way out must do the same.
        CanvasHelperManager.Instance?.EnableOrDisableFooter(false);
        croppingPanel.SetActive(true);
        cropper.SetOriginalImageTexture(texture);
    }

    public void CancelCrop()
    {
        croppingPanel.SetActive(false);
        CanvasHelperManager.Instance?.EnableOrDisableFooter(true);
    }

    public async void UploadImageToS3()
    {
        // Cuts the square afresh from the current area. The result is null only when the cropper
        // has no photo, and then nothing is uploaded.
        cropper.CropPhoto();
        var cropped = cropper.GetCroppedTexture();
        croppingPanel.SetActive(false);
        CanvasHelperManager.Instance?.EnableOrDisableFooter(true);
        if (cropped is null) return;
        blocker.SetActive(true);
        status.Value = Translate.Text("PROFILE_UPLOADING", "Uploading your picture...");
        bool ok = await AWSManager.UploadPlayerPicture(cropped.EncodeToPng());
        Log.Info("Did Image post to S3 => " + (ok ? "True" : "False"));
        LastUpload = ok;
        status.Value = ok ? "" : Translate.Text("PROFILE_UPLOAD_FAILED", "Your picture could not be uploaded. Please try again.");
        // On success the blocker stays on until GetPlayerPic has finished; on failure it is
        // removed here.
        if (ok) await GetPlayerPic();
        else
        {
            blocker.SetActive(false);
            // The event is skipped when there is no current connection.
            HostConnection.TryCurrent?.LogEvent("upload_image_to_s3_failed", new Dictionary<string, string> { ["image_location"] = AWSManager.PlayerPicLocation });
        }
        PictureChanged?.Invoke();
    }

    public static UserPopUp Build(ScreenKit s, RectTransform panels, Transform overlay)
    {
        var k = s.K;
        var rt = Stretch(panels, "Profile");
        s.Title(rt, "FOOTER_PROFILE", "Profile");
        var sheet = Rect(rt, "Sheet", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -14), s.Tablet ? new(640, 460) : new(340, 520));
        k.Image(sheet, "row_sheet", 96, 96, border: 24);

        var picRect = Rect(sheet, "Picture", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -26), new(140, 140));
        var defaultPic = k.Image(Stretch(picRect, "Default"), "avatar_placeholder", 128, 128);
        defaultPic.RaycastTarget = false;
        var pic = Stretch(picRect, "Photo").GameObject.AddComponent<RawImage>();
        pic.RaycastTarget = false;
        // Until a picture arrives the drawn placeholder shows through.
        pic.Color = Color.Clear;
        k.Image(Rect(sheet, "Ring", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -22), new(148, 148)), "ring_gold", 128, 128).RaycastTarget = false;

        var screen = rt.GameObject.AddComponent<UserPopUp>();
        screen.root = rt.GameObject;
        screen.userImage = pic;
        var newPic = s.Button(sheet, "NewPicture", "button_secondary", "PROFILE_NEW_PICTURE", "New Picture", new(0.5f, 1), new(0, -196), new(200, 44), () => screen.ShowPanel(true));
        screen.newPicButton = newPic;
        // Top of the name label; the rows below are offsets from it: name field -294, e-mail label
        // -334, e-mail field -378.
        float y = -250;
        k.Translated(Rect(sheet, "NameLabel", new(0, 1), new(1, 1), new(0.5f, 1), new(0, y), new(-60, 24)), "DETAILS_DISPLAY_NAME", "Display Name", 15, Palette.Muted, TextAnchor.MiddleLeft);
        (screen.playerNameField, _) = s.Field(sheet, "NameField", new(0, 1), new(1, 1), new(0, y - 44), new(-60, 48), 24);
        k.Translated(Rect(sheet, "EmailLabel", new(0, 1), new(1, 1), new(0.5f, 1), new(0, y - 84), new(-60, 24)), "PROFILE_EMAIL", "E-mail", 15, Palette.Muted, TextAnchor.MiddleLeft);
        (screen.emailField, screen.emailFrame) = s.Field(sheet, "EmailField", new(0, 1), new(1, 1), new(0, y - 128), new(-60, 48), 254, "PROFILE_EMAIL_HINT", "you@example.com");
        // The first edit after a refusal removes the invalid mark.
        screen.emailField.OnValueChanged.AddListener(_ => ScreenKit.Tint(screen.emailFrame, false));
        screen.status = k.Label(Rect(sheet, "Status", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-40, 24)), "", 14, Palette.Muted, TextAnchor.MiddleCenter);

        screen.blocker = s.Blocker(rt);
        // The picture-source panel slides up from below.
        bool camera = CameraCapture.Available;
        // Starts 300 units below its open position, the same offset Slide uses for hidden. Without
        // a camera the panel is 60 units shorter, as its second button is not shown.
        var source = Rect(rt, "Source", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, -300), new(s.Tablet ? 520 : 340, camera ? 220 : 160));
        k.Image(source, "panel_sheet", 128, 128, border: 40);
        k.Translated(Rect(source, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-60, 32)), "PROFILE_NEW_PICTURE", "New Picture", 22, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        s.Button(source, "FromFile", "button_primary", "PROFILE_FROM_FILE", "From a File", new(0.5f, 1), new(0, -90), new(240, 48), screen.RequestGallery, dark: true);
        screen.cameraButton = s.Button(source, "FromCamera", "button_secondary", "PROFILE_FROM_CAMERA", "From the Camera", new(0.5f, 1), new(0, -148), new(240, 48), screen.RequestCamera).GameObject;
        // Decided once, when the screen is built; a camera plugged in later does not bring the
        // button up.
        screen.cameraButton.SetActive(camera);
        s.Icon(source, "Close", "icon_close", new(1, 1), new(-24, -24), 32, () => screen.ShowPanel(false));
        screen.confirmationPanel = source.GameObject;
        source.GameObject.SetActive(false);

        // The cropper and the picker hang under the overlay and not under this tab, so hiding the
        // tab's root does not hide them; ClosePanel switches the cropping panel off itself.
        screen.croppingPanel = BuildCropper(s, overlay, screen);
        screen.picker = PicturePicker.Build(s, overlay);
        rt.GameObject.SetActive(false);
        return screen;
    }

    private static GameObject BuildCropper(ScreenKit s, Transform overlay, UserPopUp screen)
    {
        var k = s.K;
        var owner = Stretch(overlay, "Cropping");
        owner.GameObject.AddComponent<Image>().Color = Palette.Shade;
        var frame = Rect(owner, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(s.Tablet ? 420 : 356, 470));
        k.Image(frame, "panel_sheet", 128, 128, border: 40);
        var c = owner.GameObject.AddComponent<Cropper>();
        screen.cropper = c;
        var title = k.Translated(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-60, 32)), "CROP_TITLE", "Crop Your Picture", 22, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        var instructions = k.Translated(Rect(frame, "Instructions", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -54), new(-60, 22)), "CROP_INSTRUCTIONS", "Drag the square over your face", 14, Palette.Muted, TextAnchor.MiddleCenter);
        var photoFrame = Rect(frame, "PhotoFrame", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -84), new(Cropper.FrameWidth, Cropper.FrameHeight));
        // Given the full frame size here, then resized by the Cropper to each fitted photo: a 400
        // x 400 picture makes it 200 x 200.
        c.originalImageParent = photoFrame;
        c.originalImage = Stretch(photoFrame, "Photo").GameObject.AddComponent<RawImage>();
        // Anchors and pivot are all zero so that the anchored position equals
        // CropGeometry.Position, measured from the photo's corner. Other values would shift the
        // square away from the pixels that are cut out.
        var area = Rect(photoFrame, "CropArea", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(CropGeometry.DefaultSide, CropGeometry.DefaultSide));
        var areaImg = k.Image(area, "crop_square", 64, 64, border: 12);
        // The square must receive pointer events, or the drag handler added by Wire gets none.
        areaImg.RaycastTarget = true;
        c.cropArea = area;
        c.slider = s.Slider(frame, "Size", new(0, 1), new(1, 1), new(0, -312), new(-100, 30));
        var rotL = s.Icon(frame, "RotateLeft", "icon_rotate", new(0, 1), new(30, -312), 34, () => c.RotateOriginalImageTexture(false));
        // The same icon mirrored, so that it points the other way.
        rotL.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        var rotR = s.Icon(frame, "RotateRight", "icon_rotate", new(1, 1), new(-30, -312), 34, () => c.RotateOriginalImageTexture(true));
        var preview = s.Button(frame, "Preview", "button_secondary", "CROP_PREVIEW", "Preview", new(0.5f, 0), new(90, 30), new(160, 48), () => c.EnableOrDisablePreviewUI(true));
        var cancel = s.Button(frame, "Cancel", "button_ghost", "POPUP_CANCEL", "Cancel", new(0.5f, 0), new(-90, 30), new(160, 48), screen.CancelCrop);
        var result = Rect(frame, "Result", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -100), new(180, 180));
        c.croppedImage = result.GameObject.AddComponent<RawImage>();
        var confirm = s.Button(frame, "Confirm", "button_primary", "CROP_CONFIRM", "Use Picture", new(0.5f, 0), new(90, 30), new(160, 48), screen.UploadImageToS3, dark: true);
        var back = s.Button(frame, "Back", "button_ghost", "CROP_BACK", "Back", new(0.5f, 0), new(-90, 30), new(160, 48), () => c.EnableOrDisablePreviewUI(false));
        // Preview and Use Picture share one place, as do Cancel and Back, so each button belongs
        // to one of the two sets and only one set is shown at a time. The title is in neither and
        // stays visible.
        c.cropControls = new[] { instructions.GameObject, photoFrame.GameObject, c.slider.GameObject, rotL.GameObject, rotR.GameObject, preview.GameObject, cancel.GameObject };
        c.previewControls = new[] { result.GameObject, confirm.GameObject, back.GameObject };
        _ = title;
        // Needs the slider and the crop area, so it comes after both are assigned.
        c.Wire();
        // Starts in cropping mode; passing false cuts nothing, so no photo is needed yet.
        c.EnableOrDisablePreviewUI(false);
        owner.GameObject.SetActive(false);
        return owner.GameObject;
    }
}
