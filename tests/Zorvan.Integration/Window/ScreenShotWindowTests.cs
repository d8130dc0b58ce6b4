using Zorvan.Testing;

namespace Zorvan.Integration.Window;

/// <summary>The launcher debug scene's screenshot key, in a real window pressed from the keyboard.</summary>
[Collection("Window")]
public sealed class ScreenShotWindowTests(TestDisplay display)
{
    [Fact]
    public async Task Three_presses_of_the_space_key_save_three_screens_numbered_0_1_and_2()
    {
        await using var world = await TestWorld.StartAsync();
        var dir = Path.Combine(world.HostDataFolder, "..", "shots");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        using var game = GameWindow.Start(display, dir, "--scene", "LauncherDebug", "--data", data, "--size", "640x360", "--services", world.Url);
        var window = WindowTools.FindWindow(display, game, TimeSpan.FromMinutes(2));
        Assert.True(window is not null, "The game's window did not appear.\n" + game.Output);
        var log = Path.Combine(data, "Logs", "game.log");
        int Clicks() => File.Exists(log) ? File.ReadAllLines(log).Count(l => l.EndsWith("click", StringComparison.Ordinal)) : 0;

        for (int i = 1; i <= 3; i++)
        {
            // A key press the game has not seen yet (the scene still loading) is pressed again; one it has seen is never doubled.
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (Clicks() < i)
            {
                Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"press {i} was never seen\n{game.Output}");
                WindowTools.Xdotool(display, "windowfocus", "--sync", window!);
                WindowTools.Xdotool(display, "keydown", "space");
                await Task.Delay(150);
                WindowTools.Xdotool(display, "keyup", "space");
                for (int wait = 0; wait < 20 && Clicks() < i; wait++) await Task.Delay(100);
            }
        }
        var folder = Path.Combine(data, "schreenshots");
        var want = new[] { 0, 1, 2 }.Select(n => Path.Combine(folder, $"SC_640x360_{n}_.png")).ToArray();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!want.All(File.Exists) && DateTime.UtcNow < until) await Task.Delay(100);
        Assert.All(want, f => Assert.True(File.Exists(f), f + " is missing"));
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        // Ending the game cleanly is the menu window test's business; this one is stopped when disposed.
    }
}
