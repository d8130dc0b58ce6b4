/*
 * Starts a host and one client and checks that the client reaches the menu without a dialog.
 */
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.Harness;

public sealed class HarnessTests
{
    [Fact]
    public async Task A_client_reaches_the_menu_with_only_the_hosts_address()
    {
        await using var world = await TestWorld.StartAsync();
        var ann = world.AddClient("Ann");
        ann.LaunchToMenu();
        Assert.True(ann.Logged("Menu is interactive"));
        // A missing dialog counts as not up; its title and message only explain a failure.
        Assert.False(ann.Dialog?.IsUp ?? false, ann.Dialog?.Title + " " + ann.Dialog?.Message);
        // The request words came from the host after sign-in.
        ann.Until(() => ann.Connection.Settings.SharedWord.Length > 0, "request words");
    }
}
