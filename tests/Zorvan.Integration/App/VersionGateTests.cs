/*
 * Checks what a launching client does with the version record on its host: go on to the menu,
 * refuse with a store button, or offer a retry. WithRecord starts a world, stores the record and
 * adds a client, and the test then launches that client and reads its pop-up and log. The record
 * has to be stored before the launch, because the gate reads it during start-up.
 */
using System.Net;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;

namespace Zorvan.Integration.App;

/// <summary>The version gate with the record the host holds (the installed version is 1.0.0).</summary>
public sealed class VersionGateTests
{
    private static string Record(string release, string beta) =>
        $"{{\"Version\":\"{release}\",\"BetaVersion\":\"{beta}\",\"AndroidVersion\":\"{release}\",\"AndroidBetaVersion\":\"{beta}\",\"Message\":\"Please update.\",\"AndroidLink\":\"https://store.example.com/z\"}}";

    /// <summary>
    /// A null record stands for a host without one. The caller owns the returned world and has to
    /// dispose of it.
    /// </summary>
    private static async Task<(TestWorld, TestClient)> WithRecord(string? record)
    {
        var world = await TestWorld.StartAsync();
        await world.WriteRecordAsync("EscapeRoomInfo/Version", record);
        return (world, world.AddClient("Ann"));
    }

    /// <summary>
    /// In the first row release 1.0.3 admits the installed 1.0.0 although the third number differs.
    /// In the second, release 0.9.0 does not match but beta 1.0.7 does, and one match is enough.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "9.9.0")]
    [InlineData("0.9.0", "1.0.7")]
    public async Task The_release_or_the_beta_version_goes_on(string release, string beta)
    {
        var (world, ann) = await WithRecord(Record(release, beta));
        await using var _ = world;
        ann.LaunchToMenu();
        Assert.False(ann.Dialog!.IsUp);
        Assert.True(ann.Logged("Catalog already up to date"));
    }

    [Fact]
    public async Task A_refused_version_shows_the_records_message_and_stops_the_chain()
    {
        var (world, ann) = await WithRecord(Record("2.0.0", "2.1.0"));
        await using var _ = world;
        ann.LaunchToMenu();
        Assert.Equal((PopUp.Kind.OneButton, "Uh oh", "Please update.", "Go to Store"), (ann.Dialog!.Current, ann.Dialog.Title, ann.Dialog.Message, ann.Dialog.ButtonText));
        Assert.True(ann.Logged("Version is not a correct"));
        Assert.False(ann.Logged("Init Addressables"));
    }

    [Fact]
    public async Task A_missing_record_refuses_with_an_empty_message()
    {
        var (world, ann) = await WithRecord(null);
        await using var _ = world;
        ann.LaunchToMenu();
        Assert.Equal((PopUp.Kind.OneButton, "", "Go to Store"), (ann.Dialog!.Current, ann.Dialog.Message, ann.Dialog.ButtonText));
    }

    /// <summary>
    /// Only the record's address answers 503. Unlike an absent record, this must not be taken for a
    /// refused version, so the button offers another try instead of the store.
    /// </summary>
    [Fact]
    public async Task An_unreachable_record_is_a_connection_failure_with_a_retry()
    {
        var (world, ann) = await WithRecord(Record("1.0.0", "1.1.0"));
        await using var _ = world;
        ann.Network.Intercept = r => r.RequestUri!.AbsolutePath.Contains("EscapeRoomInfo/Version") ? NetworkTap.Reply(HttpStatusCode.ServiceUnavailable, "down") : null;
        ann.Launch();
        ann.Until(() => ann.Dialog is { IsUp: true }, "retry pop-up");
        Assert.Equal((PopUp.Kind.OneButton, "Try Again"), (ann.Dialog!.Current, ann.Dialog.ButtonText));
        Assert.False(ann.Logged("Version is not a correct"));
        // Has to come before the click, or the retry would meet the same 503.
        ann.Network.Intercept = null;
        ann.Click("PopUp/View/Frame/Button");
        ann.Until(() => MenuStartUpManager.Instance is { Finished: true }, "menu after retry");
        Assert.False(ann.Dialog!.IsUp);
        // A loaded card title shows that the retry resumed the whole start-up, not just the
        // version check.
        Assert.Equal("Kelthar", ann.Run(() => LibraryManager.Instance!.cards[1].escapeRoomInfo?.Title));
    }
}
