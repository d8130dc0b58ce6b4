using System.Net;
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class VersionGateTests
{
    [Theory]
    [InlineData("1.4.7", "1.4.0", "9.9", true)]
    [InlineData("1.4.7", "1.4", "9.9", true)]
    [InlineData("1.5.0", "1.4.9", "1.5.2", true)]
    [InlineData("1.04.0", "1.4.0", "1.4.0", false)]
    [InlineData("2.1.0", "2.1.5", "2.2.0", true)]
    [InlineData("2.1.0", "2.0.9", "2.2.0", false)]
    [InlineData("2.1", "2.1.0.7", "0", true)]
    [InlineData("1.0.0", "0.00.0", "0.00.0", false)]
    [InlineData("0.00.3", "0.00.0", "0.00.0", true)]
    public void GateComparesMajorAndMinorAsText(string installed, string release, string beta, bool passes)
        => Assert.Equal(passes, EscapeRoomInfoManager.CheckVersion(installed, new PlatformVersion { version = release, betaVersion = beta }));

    [Fact]
    public void RecordWithoutReleaseVersionIgnoresThePlatformVersions()
    {
        var m = new EscapeRoomInfoManagerProbe();
        var v = m.Strings(new VersionInfo { Version = "", AndroidVersion = "1.0.0", AndroidBetaVersion = "1.0.0" });
        Assert.Equal(("0.00.0", "0.00.0"), (v.version, v.betaVersion));
    }

    private sealed class EscapeRoomInfoManagerProbe
    {
        public PlatformVersion Strings(VersionInfo info)
        {
            using var game = new TestGame(new FakeBackend());
            return game.Run(() =>
            {
                var m = new GameObject("m").AddComponent<EscapeRoomInfoManager>();
                m.Version = info;
                return m.GetVersionStrings();
            });
        }
    }

    private static TestGame GameWithVersion(string installed, string? versionRecord)
    {
        var backend = FakeBackend.Seeded();
        if (versionRecord is null) backend.Db.TryRemove("EscapeRoomInfo/Version", out _);
        else backend.Db["EscapeRoomInfo/Version"] = versionRecord;
        var game = new TestGame(backend);
        game.Services.Screens.BuildMenu = parts => { game.CreateCards(); parts.Info.InstalledVersion = installed; };
        return game;
    }

    private const string Record = "{\"Version\":\"1.0.0\",\"BetaVersion\":\"1.1.0\",\"AndroidVersion\":\"1.0.0\",\"AndroidBetaVersion\":\"1.1.0\",\"Message\":\"Please update.\",\"AndroidLink\":\"https://store.example.com/z\"}";

    [Theory]
    [InlineData("1.0.0")]
    [InlineData("1.0.9")]
    [InlineData("1.1.4")]
    public void ReleaseAndBetaVersionsGoOn(string installed)
    {
        using var game = GameWithVersion(installed, Record);
        game.LaunchToMenu();
        Assert.Empty(game.PopUp.Shown);
        Assert.True(game.Logged("Catalog already up to date"));
    }

    [Fact]
    public void RefusedVersionShowsTheRecordsMessageAndStopsTheChain()
    {
        using var game = GameWithVersion("2.0.0", Record);
        game.LaunchToMenu();
        Assert.Equal(("button", "Uh oh", "Please update.", "Go to Store"), (game.PopUp.Kind, game.PopUp.Title, game.PopUp.Message, game.PopUp.Button));
        Assert.True(game.Logged("Version is not a correct"));
        Assert.Equal(1, game.Splash.Fades);
        Assert.Null(game.Card(0).Info);
        Assert.False(game.Logged("Init Addressables"));
    }

    [Fact]
    public void MissingRecordRefusesWithAnEmptyMessage()
    {
        using var game = GameWithVersion("1.0.0", null);
        game.LaunchToMenu();
        Assert.Equal(("button", ""), (game.PopUp.Kind, game.PopUp.Message));
        Assert.Equal("Go to Store", game.PopUp.Button);
    }

    [Fact]
    public void UnfetchableRecordIsAConnectionFailureWithRetry()
    {
        using var game = GameWithVersion("1.0.0", Record);
        game.Backend!.Override = (req, _) => req.RequestUri!.AbsolutePath.Contains("EscapeRoomInfo/Version")
            ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("down") }
            : null;
        game.Launch();
        game.Until(() => game.PopUp.Open, "retry pop-up");
        Assert.Equal(("button", "Try Again"), (game.PopUp.Kind, game.PopUp.Button));
        Assert.NotEqual("Go to Store", game.PopUp.Button);
        Assert.False(game.Logged("Version is not a correct"));

        game.Backend.Override = null;
        game.Run(game.PopUp.Press);
        game.Until(() => MenuStartUpManager.Instance is { Finished: true }, "menu after retry");
        Assert.False(game.PopUp.Open);
        Assert.NotNull(game.Card(0).Info);
    }
}
