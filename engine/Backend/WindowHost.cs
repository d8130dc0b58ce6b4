namespace Zorvan.Engine.Backend;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; set; }
    public string Title { get; set; } = "Zorvan Escape Rooms";
}

/// <summary>Runs an engine in a desktop window.</summary>
public static class WindowHost
{
    public static int Run(GameEngine engine, WindowOptions options) => throw new NotImplementedException("The window is not built yet.");
}
