using System.Diagnostics;
using Zorvan.Engine;
using Zorvan.Testing;

namespace Zorvan.Engine.Tests.Window;

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<TestDisplay> { }

/// <summary>
/// Runs the game in a child process (one MonoGame window per process) on the Showcase scene and
/// checks places of the saved frame for the colours the scene puts there.
/// </summary>
[Collection("Window")]
public sealed class ShowcaseScreenshotTests : IDisposable
{
    private readonly TestDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-shot-" + Guid.NewGuid().ToString("N"));

    public ShowcaseScreenshotTests(TestDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Mirrors the fixed layout of the Showcase scene (game/devtools/ShowcaseScene.cs).
    private static readonly (byte r, byte g, byte b) Background = (36, 40, 52);
    private static readonly (byte r, byte g, byte b) CardColor = (250, 250, 252);
    private static (int x, int y) Card(int i) => (15 + i % 4 * 310, 75 + i / 4 * 160);

    private Texture RunShowcase(string size, string name, Dictionary<string, string>? settings = null)
        => RunScene(display, folder, "Showcase", size, name, settings);

    /// <summary>Runs the game on a scene for <paramref name="frames"/> frames (or until it quits) in a window of that size and returns the last frame.</summary>
    internal static Texture RunScene(TestDisplay display, string folder, string scene, string size, string name, Dictionary<string, string>? settings = null, int frames = 30)
    {
        var shot = Path.Combine(folder, name);
        var data = Path.Combine(folder, "data-" + name);
        Directory.CreateDirectory(data);
        if (settings is not null) File.WriteAllText(Path.Combine(data, "settings.json"), System.Text.Json.JsonSerializer.Serialize(settings));
        // The scenes need no services host: name one that is not there rather than start one on the shared port.
        using var game = GameWindow.Start(display, folder, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", size, "--screenshot", shot, "--data", data, "--services", "http://127.0.0.1:9");
        var (exit, stdout, stderr) = game.WaitForExit(TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"The game exited with {exit}:\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"No screenshot was written.\n{stdout}\n{stderr}");
        return Texture.FromImage(File.ReadAllBytes(shot));
    }

    /// <summary>Pixel with the origin top-left, as image viewers count.</summary>
    internal static (int r, int g, int b) At(Texture t, int x, int y)
    {
        var c = t.GetPixel(x, t.Height - 1 - y);
        return ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    }

    private static void AssertColor((int r, int g, int b) expected, Texture t, int x, int y, int tolerance = 10, string? what = null)
    {
        var a = At(t, x, y);
        bool ok = Math.Abs(a.r - expected.r) <= tolerance && Math.Abs(a.g - expected.g) <= tolerance && Math.Abs(a.b - expected.b) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"} at ({x}, {y}) is {a}, expected about {expected}");
    }

    [Fact]
    public void Showcase_draws_every_widget_where_the_scene_puts_it()
    {
        var t = RunShowcase("1280x720", "showcase.png");
        Assert.Equal((1280, 720), (t.Width, t.Height));
        AssertColor(Background, t, 640, 66, what: "background between title and cards");
        AssertColor((230, 40, 40), t, 1135, 30, what: "red swatch");
        AssertColor((40, 200, 70), t, 1175, 30, what: "green swatch");
        AssertColor((40, 90, 230), t, 1215, 30, what: "blue swatch");

        string[] titles = { "Image", "9-slice", "Filled", "Raw image", "Rich text", "Wrapping", "Best fit + Unicode", "Buttons",
            "Toggles", "Sliders", "Input fields", "Dropdown", "Scroll view", "Layout groups", "Canvas group", "Rotation + mask" };
        for (int i = 0; i < 16; i++)
        {
            var (x0, y0) = Card(i);
            AssertColor(CardColor, t, x0 + 150, y0 + 3, 4, $"card '{titles[i]}' background");
            // Something is drawn on every card: its caption and its widget.
            int inked = 0, total = 0;
            for (int y = y0 + 30; y < y0 + 145; y += 2)
                for (int x = x0 + 10; x < x0 + 290; x += 2)
                {
                    total++;
                    var p = At(t, x, y);
                    if (Math.Abs(p.r - CardColor.r) + Math.Abs(p.g - CardColor.g) + Math.Abs(p.b - CardColor.b) > 60) inked++;
                }
            Assert.True(inked > total / 50, $"card '{titles[i]}' looks empty ({inked} of {total} samples differ from the card)");
        }

        var (tx, ty) = Card(8);
        AssertColor((56, 133, 242), t, tx + 26, ty + 53, 12, "checkmark of the toggle that is on");
        AssertColor((237, 240, 245), t, tx + 26, ty + 89, 12, "box of the toggle that is off");
        var (sx, sy) = Card(9);
        // 70 % between yellow (240, 200, 40) at 0.5 and green (40, 190, 80) at 1.
        AssertColor((160, 196, 56), t, sx + 80, sy + 54, 12, "gradient slider fill");
        AssertColor((204, 209, 219), t, sx + 260, sy + 54, 12, "slider track past the value");
        var (gx, gy) = Card(14);
        // Blue panel at 45 % alpha over the card.
        AssertColor((156, 178, 242), t, gx + 22, gy + 44, 12, "canvas group faded panel");
    }

    [Fact]
    public void Video_showcase_draws_the_clip_with_its_subtitles_over_it()
    {
        // The scene pauses the test clip at 1.3 s and quits: the picture is its second second's
        // green (game/devtools/VideoTool/Clips/FixtureClip.cs), under two overlapping subtitle lines.
        var t = RunScene(display, folder, "VideoShowcase", "1280x720", "video.png", frames: 1_000_000);
        AssertColor((0x30, 0xA0, 0x40), t, 640, 300, 24, "the clip's picture, scaled to the window");
        AssertColor((0x30, 0xA0, 0x40), t, 20, 20, 24, "the picture's corner (the clip fills the 16:9 window)");
        // The subtitle band is dark over the green, with white letters in it.
        int white = 0, dark = 0;
        for (int y = 560; y < 715; y += 2)
            for (int x = 500; x < 780; x += 2)
            {
                var (r, g, b) = At(t, x, y);
                if (r > 200 && g > 200 && b > 200) white++;
                else if (r < 40 && g < 90 && b < 40) dark++;
            }
        Assert.True(white > 30 && dark > 300, $"no subtitles drawn over the clip ({white} white and {dark} dark samples in the lower middle)");
    }

    [Fact]
    public void Window_size_option_sets_the_frame_and_the_layout_follows()
    {
        var t = RunShowcase("800x600", "small.png");
        Assert.Equal((800, 600), (t.Width, t.Height));
        // The background stretches to the new size; the title stays pinned to the top-left.
        AssertColor(Background, t, 797, 66, what: "background at the right edge");
        var (x0, y0) = Card(0);
        AssertColor(CardColor, t, x0 + 150, y0 + 3, 4, "first card, still pinned to the top of the smaller screen");
    }

    [Fact]
    public void A_simulated_device_in_the_settings_sizes_the_window()
    {
        var t = RunShowcase("1280x720", "simulated.png", new Dictionary<string, string> { [ScreenState.SimulationSetting] = "900x500@160:40,0,0,0" });
        Assert.Equal((900, 500), (t.Width, t.Height));
        AssertColor(Background, t, 897, 66, what: "background at the simulated right edge");
    }
}
