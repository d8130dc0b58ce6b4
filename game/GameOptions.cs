using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    public string? DataFolder { get; set; }
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames with exit code 0 (0: run until closed).</summary>
    public int Frames { get; set; }
    public string? Scene { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? ScreenshotPath { get; set; }
    /// <summary>Address of a services host; null starts or reuses the embedded one.</summary>
    public string? ServicesUrl { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;
}
