using Zorvan.Testing;
namespace Zorvan.Engine.Tests.Window;

/// <summary>
/// Runs the game on its Masks scene in a window and checks pixels inside and outside each shape:
/// a disc mask, a cut-out, a turned square inside a disc, a second mask over the place of a first
/// one, a plain rectangle mask, and a disc inside a rectangle clip.
/// </summary>
[Collection("Window")]
public sealed class MaskWindowTests : IDisposable
{
    private readonly TestDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-masks-" + Guid.NewGuid().ToString("N"));

    public MaskWindowTests(TestDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Mirrors the fixed layout of the Masks scene (game/devtools/MaskScene.cs): 300-pixel tiles.
    private static readonly (int r, int g, int b) Background = (36, 40, 52);
    private static readonly (int r, int g, int b) Red = (230, 40, 40), Green = (40, 200, 70), Magenta = (200, 40, 200),
        Yellow = (240, 210, 40), Blue = (40, 90, 230), Cyan = (40, 220, 230), Orange = (250, 140, 40);

    private static readonly (string place, int x, int y, (int r, int g, int b) color)[] Places =
    {
        // A disc whose colour is clear: its picture inside, nothing in the tile's corner or past the tile.
        ("disc centre", 170, 190, Red),
        ("disc tile corner", 40, 60, Background),
        ("picture past the disc's tile", 170, 365, Background),
        // The cut-out: the picture under it shows in the disc, the cover around it.
        ("cut-out centre", 490, 190, Magenta),
        ("cut-out inside the disc", 490, 70, Magenta),
        ("cut-out cover in the corner", 360, 60, Green),
        ("cut-out cover in the far corner", 620, 320, Green),
        // A turned square inside a disc shows only where both cover.
        ("nested centre", 810, 190, Yellow),
        ("nested, both cover", 900, 250, Yellow),
        ("nested, disc only", 910, 90, Background),
        ("nested, square only", 975, 190, Background),
        // A second mask where the first was: the first's shape is gone from the stencil.
        ("second mask centre", 1130, 190, Cyan),
        ("first mask only", 1200, 260, Blue),
        ("outside both", 1000, 60, Background),
        // A plain upright rectangle clips its bigger picture.
        ("rectangle centre", 170, 530, Orange),
        ("left of the rectangle", 60, 530, Background),
        ("above the rectangle", 170, 425, Background),
        // A disc in a rectangle clip that holds its upper half: only where both cover.
        ("disc in view", 490, 500, Green),
        ("disc below the view", 490, 600, Background),
        ("view outside the disc", 350, 390, Background),
    };

    [Fact]
    public void Masks_show_their_pictures_only_inside_their_shapes()
    {
        var t = ShowcaseScreenshotTests.RunScene(display, folder, "Masks", "1280x720", "masks.png");
        Assert.Equal((1280, 720), (t.Width, t.Height));
        var wrong = new List<string>();
        foreach (var (place, x, y, color) in Places)
        {
            var a = ShowcaseScreenshotTests.At(t, x, y);
            if (Math.Abs(a.r - color.r) > 12 || Math.Abs(a.g - color.g) > 12 || Math.Abs(a.b - color.b) > 12)
                wrong.Add($"{place} at ({x}, {y}) is {a}, expected about {color}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
