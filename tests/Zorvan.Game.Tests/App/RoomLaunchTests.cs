using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class RoomLaunchTests : IDisposable
{
    private readonly FakeBackend backend = FakeBackend.Seeded();
    private readonly TestGame game;

    public RoomLaunchTests() => game = new TestGame(backend);
    public void Dispose() => game.Dispose();

    private sealed class Dialog(Func<PermissionAnswer> answer) : IPermissionDialog
    {
        public int Asked;
        public void AskMicrophone(Action<PermissionAnswer> reply) { Asked++; reply(answer()); }
    }

    /// <summary>Goes from the menu into "AddressableLoading" with a downloaded room, as the game pop-up does.</summary>
    private AddressablesLoadingHandler EnterLoadingScene(string label = "TVX", bool tablet = true)
    {
        game.LaunchToMenu();
        var helper = game.Card(label == "TVX" ? 0 : 1).addressablesHelper!;
        bool done = false;
        game.Run(() => helper.DownloadAddressables(() => done = true, _ => { }));
        game.Until(() => done, "download");
        game.Run(() =>
        {
            ((DesktopDeviceServices)game.Services.Device).IsTablet = tablet;
            RoomSystemManager.Instance!.SetRoom("ABCDEF", false, RoomSystemManager.Game.Tovrane, "BEST");
            helper.LoadAddressableLoadingScene(label, _ => { });
        });
        game.Until(() => game.ActiveScene == "AddressableLoading", "loading scene");
        var h = game.Run(() => GameObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        game.Until(() => h.voiceChatPanelInteractive[tablet ? 1 : 0], "voice question");
        return h;
    }

    [Fact]
    public void LoadsWithoutActivationAsksAboutVoiceThenFadesAndActivates()
    {
        var h = EnterLoadingScene();
        Assert.Equal("100%", h.percentageText);
        Assert.True(h.voiceChatPanel[1].ActiveSelf);
        Assert.Equal(0f, h.voiceChatPanel[1].RectTransform!.AnchoredPosition.Y);
        Assert.False(h.voiceChatPanel[0].ActiveSelf);
        Assert.Equal("AddressableLoading", game.ActiveScene);

        var dialog = new Dialog(() => PermissionAnswer.Granted);
        game.Services.Screens.Permission = dialog;
        game.Run(() => h.LaunchGame(true));
        Assert.Equal(1, dialog.Asked);
        Assert.True(game.Run(() => RoomSystemManager.Instance!.enableVoice));
        game.Host.Step(30);
        Assert.True(h.blackScreen.ActiveSelf);
        Assert.Equal("AddressableLoading", game.ActiveScene);
        game.Host.Step(90);
        Assert.Equal("Tovrane", game.ActiveScene);
        Assert.False(game.Services.Device.Portrait);
        Assert.True(game.Logged("Apply Orientation"));
        // Granted is remembered: the next launch does not ask.
        Assert.True(game.Run(() => game.Services.Device.HasMicrophonePermission()));
    }

    [Fact]
    public void WithoutVoiceNeverAsksAndStoresFalse()
    {
        var h = EnterLoadingScene(tablet: false);
        var dialog = new Dialog(() => PermissionAnswer.Granted);
        game.Services.Screens.Permission = dialog;
        game.Run(() => h.LaunchGame(false));
        game.Host.Step(20);
        Assert.Equal(0, dialog.Asked);
        Assert.False(game.Run(() => RoomSystemManager.Instance!.enableVoice));
        game.Host.Step(60);
        // A phone hides its panel at -600.
        Assert.Equal(-600f, h.voiceChatPanel[0].RectTransform!.AnchoredPosition.Y);
        Assert.False(h.voiceChatPanel[0].ActiveSelf);
    }

    [Fact]
    public void DeniedPermissionLeavesTheQuestionAndDeniedForGoodIsRemembered()
    {
        var h = EnterLoadingScene();
        var answer = PermissionAnswer.Denied;
        var dialog = new Dialog(() => answer);
        game.Services.Screens.Permission = dialog;
        game.Run(() => h.LaunchGame(true));
        Assert.True(game.Logged("PermissionCallbacks_PermissionDenied"));
        answer = PermissionAnswer.DeniedAndDontAskAgain;
        game.Run(() => h.LaunchGame(true));
        game.Run(() => h.LaunchGame(true));
        Assert.Equal(2, dialog.Asked);
        Assert.Equal(2, game.LogLines.Count(l => l.Contains("PermissionCallbacks_PermissionDeniedAndDontAskAgain")));
        game.Host.Step(150);
        Assert.Equal("AddressableLoading", game.ActiveScene);
        Assert.True(h.voiceChatPanelInteractive[1]);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.37f, "37%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void PercentageDropsTheFraction(float fraction, string text)
    {
        var h = game.Run(() => new GameObject("h").AddComponent<AddressablesLoadingHandler>());
        game.Run(() => h.LoadingBar(fraction));
        Assert.Equal(text, h.percentageText);
    }

    [Fact]
    public void StoredSoundVolumeAppliesToTheButtonSound()
    {
        game.Run(() => Prefs.SetFloat("SoundFx", 0.2f));
        var h = game.Run(() => new GameObject("h").AddComponent<AddressablesLoadingHandler>());
        game.Host.Step();
        float played = -1;
        h.playButtonSound = v => played = v;
        game.Run(h.PlayButtonClick);
        Assert.Equal(0.2f, played, 3);
    }

    [Fact]
    public void TransitionHelpersAndOrientation()
    {
        game.Run(() =>
        {
            FixOrientation.SetForEscapeRoom();
            Assert.Null(FixOrientation.tempInstance);
            SceneTransitionHandler.scene = "lambda";
            int calls = 0;
            SceneTransitionHandler.OnLoadingComplete = () => calls++;
            new GameObject("t").AddComponent<SceneTransitionHandler>();
            game.Host.Step();
            Assert.Equal(1, calls);
            Assert.Equal("lambda", SceneTransitionHandler.scene);
            var fix = new GameObject("f").AddComponent<FixOrientation>();
            fix.SetOrientation(true);
            Assert.True(game.Services.Device.Portrait);
            FixOrientation.SetForEscapeRoom();
            Assert.False(game.Services.Device.Portrait);
        });
        Assert.True(game.Logged("Setting orientation to Portrait"));
        game.Run(() =>
        {
            SceneTransitionHandler.scene = "ReloadScene";
            SceneTransitionHandler.OnLoadingComplete = null;
            new GameObject("t2").AddComponent<SceneTransitionHandler>();
        });
        game.Host.Step(3);
        Assert.Equal("ReloadScene", game.ActiveScene);
        Assert.Equal("", game.Run(() => SceneTransitionHandler.scene));
    }
}
