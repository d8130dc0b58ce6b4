/*
 * Follows a player from a created game through the loading scene's voice question into the room,
 * and checks the layout, sound and orientation helpers used on the way. Most voice tests begin
 * with ToTheVoiceQuestion, then script the device's microphone and permission answers and click
 * the panel's buttons. Fades and panel movements run on frames, so the tests advance the client by
 * a number of steps and look at the state in between. Layout checks compare corner positions with
 * a screen of 1280 by 720.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Integration.Launcher;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.App;

/// <summary>From a created game through "AddressableLoading" into the room scene.</summary>
public sealed class RoomLaunchTests : ClientTest
{
    /// <summary>
    /// Plays the system's permission dialog: it counts how often it was asked and replies at once.
    /// The answer is a function, evaluated at each question, so a test can change the reply between
    /// two clicks.
    /// </summary>
    private sealed class Question(Func<PermissionAnswer> answer)
    {
        public int Asked;
        public void Ask(Action<PermissionAnswer> reply) { Asked++; reply(answer()); }
    }

    /// <summary>Creates a Tovrane game from the menu, as a player does, and waits for the voice question.</summary>
    private AddressablesLoadingHandler ToTheVoiceQuestion(bool tablet = true)
    {
        game.LaunchToMenu();
        Flows.Download(game, Room.Tovrane);
        // The device kind is set before the game is created, so it is already in place when the
        // loading scene chooses between the phone and tablet panels.
        game.Device.Tablet = tablet;
        Flows.Create(game, Room.Tovrane, "Mira");
        var h = game.Run(() => GameObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        // The tablet panel, as the desktop window's layout helper decides.
        game.Until(() => h.voiceChatPanelInteractive.Any(x => x), "voice question");
        return h;
    }

    /// <summary>
    /// Index 0 is the phone panel and index 1 the tablet panel; whichever is interactive is the one
    /// the player can click.
    /// </summary>
    private static string Panel(AddressablesLoadingHandler h) => h.voiceChatPanelInteractive[1] ? "VoiceChatPanelTablet" : "VoiceChatPanelPhone";

    [Fact]
    public void With_a_microphone_yes_asks_once_then_fades_turns_landscape_and_activates_the_room()
    {
        var h = ToTheVoiceQuestion();
        Assert.Equal("100%", h.percentageText);
        Assert.Equal(GameScenes.AddressableLoading, game.ActiveScene);
        // Microphone and permission answers must be in place before the click, because the handler
        // consults them while handling Yes.
        game.Device.FindMicrophone = () => true;
        var q = new Question(() => PermissionAnswer.Granted);
        game.Device.MicrophoneQuestion += q.Ask;

        game.Click(Panel(h) + "/Yes");
        Assert.Equal(1, q.Asked);
        Assert.True(game.Run(() => RoomSystemManager.Instance!.enableVoice));
        // After 30 frames the black screen is up; after 120 in all the room scene must be active
        // and the device in landscape.
        game.Step(30);
        Assert.True(h.blackScreen.ActiveSelf);
        game.Step(90);
        Assert.Equal("Tovrane", game.ActiveScene);
        Assert.False(game.Device.Portrait);
        Assert.True(game.Logged("Apply Orientation"));
        // Granted is remembered: the next time nobody asks.
        Assert.True(game.Run(() => game.Device.HasMicrophonePermission()));
    }

    [Fact]
    public void Without_a_microphone_yes_says_so_and_goes_on_without_voice()
    {
        var h = ToTheVoiceQuestion();
        // No permission handler is attached, since without a microphone the flow goes on to the
        // room with voice switched off.
        game.Device.FindMicrophone = () => false;
        game.Click(Panel(h) + "/Yes");
        var message = game.Run(() => game.Find(Panel(h) + "/Message").GetComponent<Zorvan.Engine.UI.Text>()!.Value);
        Assert.Equal("No microphone was found, so you will play without voice chat.", message);
        game.Until(() => game.ActiveScene == "Tovrane", "room scene", 20);
        Assert.False(game.Run(() => RoomSystemManager.Instance!.enableVoice));
    }

    [Fact]
    public void No_never_asks_stores_false_and_a_phone_hides_its_panel_at_minus_600()
    {
        var h = ToTheVoiceQuestion(tablet: false);
        // The handler would grant if asked, so a count of zero shows that No skips the question
        // rather than being refused.
        var q = new Question(() => PermissionAnswer.Granted);
        game.Device.MicrophoneQuestion += q.Ask;
        Assert.True(h.voiceChatPanelInteractive[0]);
        game.Click("VoiceChatPanelPhone/No");
        game.Step(20);
        Assert.Equal(0, q.Asked);
        Assert.False(game.Run(() => RoomSystemManager.Instance!.enableVoice));
        // With the 20 frames above this makes 60, by which time the panel has finished sliding to
        // -600 and been switched off.
        game.Step(40);
        Assert.Equal(-600f, h.voiceChatPanel[0].RectTransform!.AnchoredPosition.Y);
        Assert.False(h.voiceChatPanel[0].ActiveSelf);
    }

    [Fact]
    public void A_denied_permission_leaves_the_question_and_denied_for_good_is_remembered()
    {
        var h = ToTheVoiceQuestion();
        game.Device.FindMicrophone = () => true;
        var answer = PermissionAnswer.Denied;
        var q = new Question(() => answer);
        game.Device.MicrophoneQuestion += q.Ask;
        // Three clicks give two questions: the first is denied and may be asked again, the second
        // is denied for good, and the third is answered from memory. The third click still logs
        // the final denial, hence two such lines.
        game.Click(Panel(h) + "/Yes");
        Assert.True(game.Logged("PermissionCallbacks_PermissionDenied"));
        answer = PermissionAnswer.DeniedAndDontAskAgain;
        game.Click(Panel(h) + "/Yes");
        game.Click(Panel(h) + "/Yes");
        Assert.Equal(2, q.Asked);
        Assert.Equal(2, game.CountLogged("PermissionCallbacks_PermissionDeniedAndDontAskAgain"));
        // The granted path reaches the room within 120 frames, so still being in the loading scene
        // after 150 shows that a denial does not move on.
        game.Step(150);
        Assert.Equal(GameScenes.AddressableLoading, game.ActiveScene);
        Assert.True(h.voiceChatPanelInteractive[1]);
    }

    [Fact]
    public void The_voice_question_and_its_buttons_sit_inside_the_screen()
    {
        var h = ToTheVoiceQuestion();
        var panel = Corners("VoiceChatPanelTablet");
        foreach (var button in new[] { "VoiceChatPanelTablet/Yes", "VoiceChatPanelTablet/No" })
        {
            var b = Corners(button);
            Assert.True(b.min.X >= panel.min.X && b.min.Y >= panel.min.Y && b.max.X <= panel.max.X && b.max.Y <= panel.max.Y, $"{button} {b} outside the panel {panel}");
        }
        Assert.True(panel.min.X >= 0 && panel.min.Y >= 0 && panel.max.X <= 1280 && panel.max.Y <= 720, $"panel {panel}");
        // Centred across the screen.
        Assert.Equal(640f, (panel.min.X + panel.max.X) / 2, 1);
        var screen = Corners("LoadingCanvas/Background");
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), screen);
    }

    private (Vector2 min, Vector2 max) Corners(string path)
    {
        var go = game.Find(path);
        return game.Run(() =>
        {
            // Corners 0 and 2 lie diagonally opposite, so they serve as minimum and maximum.
            // Rounding to two decimals removes float noise and lets callers compare whole vectors
            // exactly.
            var c = new Vector3[4];
            go.RectTransform!.GetWorldCorners(c);
            return (new Vector2(MathF.Round(c[0].X, 2), MathF.Round(c[0].Y, 2)), new Vector2(MathF.Round(c[2].X, 2), MathF.Round(c[2].Y, 2)));
        });
    }

    [Fact]
    public void The_no_internet_screen_is_centred_on_the_screen()
    {
        game.Network.Offline = true;
        game.Launch();
        game.Until(() => game.Logged("__NO__INTERNET__"), "offline stop");
        game.Step();
        var frame = Corners("NoInternetPopUp/Frame");
        // Half of 1280 by 720 is (640, 360); the background must cover the same screen from corner
        // to corner.
        Assert.Equal(new Vector2(640, 360), (frame.min + frame.max) / 2);
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), Corners("NoInternetPopUp/Background"));
    }

    [Fact]
    public void The_stored_sound_volume_applies_to_the_button_sound()
    {
        // The volume is stored before the handler is added, so the handler finds it when it starts
        // in the following step.
        game.Run(() => Prefs.SetFloat(SettingsKeys.SoundFxVolume, 0.2f));
        var h = game.Run(() => new GameObject("h").AddComponent<AddressablesLoadingHandler>());
        game.Step();
        // Starts at -1, so a click that never reaches the sound callback cannot pass as a played
        // volume.
        float played = -1;
        h.playButtonSound = v => played = v;
        game.Run(h.PlayButtonClick);
        Assert.Equal(0.2f, played, 3);
    }

    [Fact]
    public void The_transition_helpers_and_the_orientation_fixer()
    {
        game.Run(() =>
        {
            // With no FixOrientation in the scene the call must do nothing, and must not create an
            // instance either.
            FixOrientation.SetForEscapeRoom();
            Assert.Null(FixOrientation.tempInstance);
            // The name "lambda" makes the handler call OnLoadingComplete instead of loading a
            // scene, and the name is left as it was.
            SceneTransitionHandler.scene = "lambda";
            int calls = 0;
            SceneTransitionHandler.OnLoadingComplete = () => calls++;
            new GameObject("t").AddComponent<SceneTransitionHandler>();
            game.Host.Step();
            Assert.Equal(1, calls);
            Assert.Equal("lambda", SceneTransitionHandler.scene);
            var fix = new GameObject("f").AddComponent<FixOrientation>();
            fix.SetOrientation(true);
            Assert.True(game.Device.Portrait);
            // Now that an instance exists, the same static call turns the device from portrait to
            // landscape.
            FixOrientation.SetForEscapeRoom();
            Assert.False(game.Device.Portrait);
        });
        Assert.True(game.Logged("Setting orientation to Portrait"));
        game.Run(() =>
        {
            // With a real scene name the handler loads that scene and then empties the field, so a
            // stale target is not left for the next transition.
            SceneTransitionHandler.scene = GameScenes.Reload;
            SceneTransitionHandler.OnLoadingComplete = null;
            new GameObject("t2").AddComponent<SceneTransitionHandler>();
        });
        game.Step(3);
        Assert.Equal(GameScenes.Reload, game.ActiveScene);
        Assert.Equal("", game.Run(() => SceneTransitionHandler.scene));
    }
}
