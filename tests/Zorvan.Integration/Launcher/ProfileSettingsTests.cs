/*
 * Works through the profile, settings and achievements screens and a card's gallery by clicking,
 * typing and dragging, then compares the widgets with the stored preferences and the managers
 * behind them. Each test starts its own TestWorld with a single client and opens the screen it
 * needs from the menu. Values are read inside the client's Run, and Until waits for work that ends
 * in its own time, such as an upload or the first video frames. Several steps depend on the one
 * before: a dialog is closed before the next click, and a gallery page is shown before its button
 * is pressed.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Launcher;

/// <summary>The profile, settings and achievements tabs and a card's gallery, against the real host.</summary>
public sealed class ProfileSettingsTests
{
    private static UserPopUp Profile(TestClient c) => c.Run(() => (UserPopUp)FooterBar.Instance!.User!);

    /// <summary>A small photo, as a file on disk would hold it.</summary>
    private static byte[] Photo(int w, int h)
    {
        // Red grows with x and green with y, so the picture differs from place to place. The float
        // casts matter: integer division would give 0 for every pixel, while x = 200 of 400 gives
        // 0.5.
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.4f, 1));
        return t.EncodeToPng();
    }

    [Fact]
    public async Task A_picture_chosen_in_the_picker_is_cropped_uploaded_and_shown_and_the_profile_keeps_only_a_valid_address()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        ann.Click("Footer/Tab1");
        var profile = Profile(ann);
        ann.Click("Profile/Sheet/NameField");
        ann.Type("Annika");
        ann.Click("Profile/Sheet/EmailField");
        ann.Type("annika at example");
        // Going to another tab is what commits the two fields; no save button is pressed.
        ann.Click("Footer/Tab0");
        // The fields are judged separately: the name is stored although the address beside it,
        // which has no @, is refused and leaves its preference empty.
        Assert.Equal(("Annika", ""), ann.Run(() => (Prefs.GetString(SettingsKeys.DisplayName), Prefs.GetString(UserPopUp.EmailKey))));
        Assert.Equal("That e-mail address is not valid, so it was not saved.", ann.Dialog!.Message);
        ann.Click("PopUp/View/Frame/Button");

        // The picker shows the folders and pictures under where it starts, and nothing else.
        var home = Directory.CreateTempSubdirectory("zorvan-pictures-").FullName;
        // The pictures lie in a temporary folder outside the test world, so it is removed here
        // even when a check fails.
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "Holiday"));
            File.WriteAllBytes(Path.Combine(home, "Holiday", "me.png"), Photo(400, 300));
            File.WriteAllText(Path.Combine(home, "Holiday", "notes.txt"), "not a picture");
            ann.Click("Footer/Tab1");
            // The picker is opened directly with the temporary folder as its only root, which
            // keeps the test off the machine's real picture folders. The callback reads the chosen
            // file at once and hands its bytes to Crop, so the folder can be deleted before the
            // cropping starts.
            ann.Run(() => profile.picker.Open([home], PicturePicker.PictureKinds, "PROFILE_PICK_PICTURE", "Choose a picture",
                path => profile.Crop(File.ReadAllBytes(path))));
            ann.Step(2);
            // The path begins with the root but climbs out of it through "..", so a comparison of
            // the text's beginning alone would let it through.
            Assert.False(ann.Run(() => profile.picker.Allowed(Path.Combine(home, "..", "elsewhere"))));
            ann.Click("Entry-" + Path.GetFileName(home));
            ann.Step(2);
            ann.Click("Entry-Holiday");
            ann.Step(2);
            // The text file lies beside the picture, so its absence shows that the list is
            // filtered by PictureKinds.
            Assert.False(ann.Has("Entry-notes.txt"));
            ann.Click("Entry-me.png");
            ann.Step(2);
        }
        finally { Directory.Delete(home, true); }
        Assert.True(ann.Run(() => profile.croppingPanel.ActiveSelf));
        // The 400 by 300 photo is scaled to a height of 200. Its width becomes 400 × 200 / 300 =
        // 266.67, and the fraction is dropped.
        Assert.Equal(new System.Numerics.Vector2(266, 200), ann.Run(() => profile.cropper.geometry.Photo));
        ann.Drag("Cropping/Frame/PhotoFrame/CropArea", "Cropping/Frame/RotateRight");
        var at = ann.Run(() => profile.cropper.geometry.Position);
        // The crop square is 124 wide and must stay inside the photo wherever the drag ends, so
        // its position may reach 142 across and 76 down.
        Assert.InRange(at.X, 0, 266 - 124);
        Assert.InRange(at.Y, 0, 200 - 124);
        ann.Click("Cropping/Frame/Preview");
        ann.Click("Cropping/Frame/Confirm");
        // LastUpload stays null until the upload has finished and then says whether it worked.
        // Waiting for any value lets a failed upload show up in the next check instead of as a
        // timeout.
        ann.Until(() => profile.LastUpload is not null, "the upload");
        Assert.True(ann.Run(() => profile.LastUpload));
        var url = ann.Run(() => Prefs.GetString(SettingsKeys.PlayerPicture));
        Assert.True(AWSManager.IsPictureAddress(url, world.Url), url);
        // The profile picture can change later than the upload ends, so it is waited for; 124 is
        // the side of the crop square.
        ann.Until(() => profile.userImage.Texture is { Width: 124 }, "the uploaded picture shown");
        // Nothing on the way holds the store's keys.
        Assert.DoesNotContain(ann.Network.Requests, r => r.Authorization?.StartsWith("AWS4") ?? false);
    }

    [Fact]
    public async Task The_volumes_are_stored_and_a_new_language_reaches_the_cards_the_footer_and_the_timelines_at_once()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        ann.Click("Footer/Tab2");
        var settings = ann.Run(() => (SettingsPopUp)FooterBar.Instance!.Settings!);
        // With nothing stored yet, the slider's text and the audio source both start at one half.
        Assert.Equal("50%", ann.Run(() => settings.progress[0].Value));
        Assert.Equal(0.5f, ann.Run(() => LauncherAudioManager.Instance!.audioSource.Volume));
        // The handle is dropped on the value text, not at an exact position, so the checks below
        // ask only for more than 0.9 and then compare everything with the stored number.
        ann.Drag("Settings/Sheet/Slider0/HandleArea/Handle", "Settings/Sheet/SETTINGS_SOUND_FXValue");
        float fx = ann.Run(() => Prefs.GetFloat(SettingsPopUp.SoundFxKey));
        Assert.True(fx > 0.9f, fx.ToString());
        Assert.Equal(fx, ann.Run(() => LauncherAudioManager.Instance!.audioSource.Volume));
        // The percentage is rounded down: a stored 0.958 reads as 95%.
        Assert.Equal((int)Math.Floor(fx * 100) + "%", ann.Run(() => settings.progress[0].Value));

        // The place in the list is looked up because it is part of the dropdown item's name.
        // IndexOf gives -1 when the language is missing, which the next check catches before a
        // click on a path that cannot exist.
        int spanish = ann.Run(() => Zorvan.Translation.TranslationManager.Instance!.GetAvailableTranslationStringList().IndexOf("Español"));
        Assert.True(spanish >= 0);
        // The player opens the language list and picks Spanish from it.
        ann.Click("Settings/Sheet/Language");
        ann.Click("Dropdown List/Content/Item " + spanish + ": Español");
        ann.Step(5);
        Assert.Equal("es", ann.Run(() => Prefs.GetString(SettingsKeys.Language)));
        Assert.Equal("Ajustes", ann.Run(() => ann.Find("Footer/Tab2/Label").GetComponent<Text>()!.Value));
        // This title comes from the formatter's table and not from a label on screen, so the table
        // too must be refilled when the language changes.
        Assert.Equal("Pértiga fabricada", ann.Run(() => GameStateFormatter.Properties["012"][0].title));
        Assert.Equal("Efectos de sonido", ann.Run(() => ann.Find("Settings/Sheet/SETTINGS_SOUND_FX").GetComponent<Text>()!.Value));
        ann.Click("Footer/Tab3");
        ann.Step(30);
        // The history tab is opened only after the change, so its message for an empty history
        // must be in the new language as well.
        Assert.Equal("Aún no has jugado ninguna partida", ann.Run(() => HistoryPopUp.Instance!.loadingText.Value));
    }

    [Fact]
    public async Task A_cards_achievements_list_hides_the_secret_ones_and_counts_the_unlocked()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        // The game services report one achievement of room A as completed.
        ann.Run(() => GameServicesManager.Instance!.achievementsUnlocked = [new PlayerAchievement { id = "TVX_COMPLETE", completed = true }, new PlayerAchievement { id = "KELTHAR_COMPLETE", completed = true }]);
        // Assigning the array does not refresh the cards, so each count is redrawn by hand.
        ann.Run(() => { foreach (var c in LibraryManager.Instance!.cards) c.UpdateNumUnlockedText(); });
        // Two achievements are unlocked, one in each room. A card counts only its own, so both
        // read 1/5 and neither reads 2/5.
        Assert.Equal("1/5", ann.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(Room.Kelthar)!.numUnlockedText.Value));
        ann.Click("Card-Tovrane/Body/Cover");
        ann.Step(40);
        Assert.Equal("1/5", ann.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(Room.Tovrane)!.numUnlockedText.Value));
        ann.Click("Card-Tovrane/Body/Info/Controls/Achievements");
        var popup = ann.Run(() => AchievementsPopup.Instance!);
        Assert.Equal("1/5", ann.Run(() => popup.numUnlocked.Value));
        // Secret achievements keep their row, so the list has as many rows as the total in the
        // count.
        Assert.Equal(5, ann.Run(() => popup.content.Transform.Children.Count));
        string Title(string id) => ann.Run(() => ann.Find("Achievement-" + id + "/Title").GetComponent<Text>()!.Value);
        string Desc(string id) => ann.Run(() => ann.Find("Achievement-" + id + "/Description").GetComponent<Text>()!.Value);
        Assert.Equal(("Hidden", ""), (Title("TVX_GOLDEN_GOOSE"), Desc("TVX_GOLDEN_GOOSE")));
        Assert.Equal(("Escape Artist", "Escape Tovrane"), (Title("TVX_COMPLETE"), Desc("TVX_COMPLETE")));
        Assert.True(ann.Has("Achievement-TVX_COMPLETE/Unlocked"));
        Assert.False(ann.Has("Achievement-TVX_UNDER_30/Unlocked"));
        ann.Click("Achievements/View/Panel/Close");
        Assert.False(ann.Run(() => popup.view.ActiveSelf));
    }

    [Fact]
    public async Task A_cards_gallery_shows_its_pictures_and_plays_its_clip_muted()
    {
        // Checked first, so a machine without the decoder fails at once with the remedy and not
        // later as a clip that never plays.
        Assert.True(VideoSystem.FindFfmpeg(null) is not null, "The gallery clip is decoded by ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        ann.Click("Card-Kelthar/Body/Cover");
        ann.Step(40);
        var gallery = ann.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(Room.Kelthar)!.GetComponent<InfoGalleryOwner>()!.gallery!);
        Assert.Equal(4, ann.Run(() => gallery.pages.Count));
        // Page 0 holds the clip, so only the pages after it are expected to have a picture.
        Assert.All(ann.Run(() => gallery.pages.Skip(1).Select(p => p.GetComponent<Image>()!.Sprite).ToArray()), Assert.NotNull);
        ann.Click("Card-Kelthar/Body/Info/Dots/Dot2");
        Assert.Equal((2, true, false), ann.Run(() => (gallery.current, gallery.pages[2].ActiveSelf, gallery.pages[0].ActiveSelf)));
        // A swipe to the right goes back one page, here from 2 to 1.
        ann.Swipe("Card-Kelthar/Body/Info/Gallery", new System.Numerics.Vector2(80, 0));
        Assert.Equal(1, ann.Run(() => gallery.current));
        // The clip's play button is on page 0, so that page is brought back before the click.
        ann.Click("Card-Kelthar/Body/Info/Dots/Dot0");

        ann.Click("Card-Kelthar/Body/Info/Gallery/Clip/Play");
        var video = ann.Run(() => LauncherVideoManager.Instance!);
        Assert.True(ann.Run(() => video.playingVideo && video.videoMuted));
        // The wait also ends on a failure, so the next check can report the player's own error
        // instead of a bare timeout.
        ann.Until(() => video.mediaPlayer.FramesShown > 5 || video.mediaPlayer.HasFailed, "the clip's first frames", 60);
        Assert.False(ann.Run(() => video.mediaPlayer.HasFailed), ann.Run(() => video.mediaPlayer.Error));
        // Index 1 is Kelthar's place in the list of addresses.
        Assert.EndsWith("/content/Cinematics/Gallery/Kelthar.mp4", ann.Run(() => video.videoUrls[1]));
        // Opening another tab pauses it.
        ann.Click("Card-Kelthar/Body/Info/Back");
        // The click on Back closes the card's info panel, and the clip must not go on playing
        // behind it.
        Assert.False(ann.Run(() => video.playingVideo));
    }
}
