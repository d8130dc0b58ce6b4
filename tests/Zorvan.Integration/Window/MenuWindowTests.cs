using SkiaSharp;
using static Zorvan.Integration.Window.WindowTools;
using Zorvan.Testing;

namespace Zorvan.Integration.Window;

// The window tests share one display and need the pointer to themselves: they run when nothing else does.
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<TestDisplay> { }

/// <summary>The menu in a real window, judged from its screenshot; and the window closed from outside.</summary>
[Collection("Window")]
public sealed class MenuWindowTests(TestDisplay display)
{
    [Fact]
    public async Task The_menu_shows_the_season_title_and_three_room_cards()
    {
        await using var world = await TestWorld.StartAsync();
        var dir = Path.Combine(world.HostDataFolder, "..", "window");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "menu.png");
        using var game = GameWindow.Start(display, dir, "--frames", "400", "--screenshot", shot, "--data", Path.Combine(dir, "data"), "--size", "1280x720", "--services", world.Url);
        var (exit, output, errors) = game.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        Assert.Contains("Menu is interactive", output);
        Assert.True(File.Exists(shot), output);

        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bmp.Width, bmp.Height));
        // Three card covers side by side, each unlike the night background and unlike each other.
        var background = Mean(bmp, 20, 300, 120, 400);
        var covers = new[] { Mean(bmp, 230, 160, 430, 360), Mean(bmp, 540, 160, 740, 360), Mean(bmp, 850, 160, 1050, 360) };
        foreach (var c in covers) Assert.True(Distance(c, background) > 30, $"cover {c} looks like the background {background}");
        Assert.True(Distance(covers[0], covers[1]) > 30 && Distance(covers[1], covers[2]) > 30, "the three covers differ");
        // The magic school is a purple night, the temple a teal-and-stone dusk.
        Assert.True(covers[0].b > covers[0].g, $"magic cover {covers[0]}");
        Assert.True(covers[1].g > covers[0].g, $"temple cover {covers[1]}");
        // The season title is drawn in gold at the top left.
        Assert.True(Count(bmp, 90, 30, 260, 70, c => c.Red > 200 && c.Green > 150 && c.Blue < 140) > 100, "no gold season title");
    }

    [Fact]
    public async Task A_window_destroyed_from_outside_ends_the_game_cleanly()
    {
        await using var world = await TestWorld.StartAsync();
        var dir = Path.Combine(world.HostDataFolder, "..", "closed");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(dir, "data");
        using var game = GameWindow.Start(display, dir, "--data", data, "--size", "640x360", "--services", world.Url);
        // Once the menu is up, the window is destroyed as a window manager or xdotool windowclose would.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        var window = FindWindow(display, game, TimeSpan.FromMinutes(2));
        Assert.True(window is not null, "The game's window did not appear.");
        while (!File.ReadAllText(Path.Combine(data, "Logs", "game.log")).Contains("Menu is interactive"))
        {
            Assert.True(DateTime.UtcNow < deadline, "The menu did not become interactive within two minutes.");
            await Task.Delay(250);
        }
        // The window found must be the one the game draws in, still there to be destroyed.
        XdotoolOrFail(display, "windowclose", window!);
        var (exit, output, errors) = game.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        Assert.Contains("The window is gone", output);
        Assert.DoesNotContain("X Error of failed request", errors);
        // The game ended the usual way: its settings were saved as it shut down.
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
    }
}
