using System.Numerics;

namespace Zorvan.Game.Launcher;

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>What the layout pass reads of the screen.</summary>
public readonly record struct ScreenSnapshot(float Width, float Height, float Dpi, ScreenRect SafeArea);

/// <summary>The phone or tablet decision and the numbers of the layout pass.</summary>
public static class DeviceLayout
{
    public static readonly Vector2 TabletReference = new(987, 720);
    public static readonly Vector2 PhoneReference = new(360, 720);

    /// <summary>The long side over the short side, cut to two decimals: 1920 × 1080 gives 1.77.</summary>
    public static float Ratio(float width, float height)
    {
        float longer = Math.Max(width, height), shorter = Math.Min(width, height);
        if (shorter <= 0) return 0f;
        return MathF.Truncate(longer * 100f / shorter) / 100f;
    }

    /// <summary>A device screen is a tablet from 3.2 inches on its short side, unless it is 16:9 or 19.5:9.</summary>
    public static bool IsTabletScreen(float width, float height, float dpi)
    {
        float shorter = Math.Min(width, height);
        if (dpi <= 0) return false;
        float inches = shorter / dpi;
        float ratio = Ratio(width, height);
        return inches >= 3.2f && !Near(ratio, 1.77f) && !Near(ratio, 2.16f);
    }

    /// <summary>
    /// The launcher's decision. A desktop window takes the tablet layout unless the player asked for
    /// the phone layout; a phone or tablet goes by its screen.
    /// </summary>
    public static bool DecideTablet(bool desktop, bool forcePhone, ScreenSnapshot screen)
        => desktop ? !forcePhone : IsTabletScreen(screen.Width, screen.Height, screen.Dpi);

    /// <summary>A new layout pass is due when the width, the height or the safe area changed.</summary>
    public static bool NeedsLayout(ScreenSnapshot last, ScreenSnapshot now)
        => last.Width != now.Width || last.Height != now.Height || last.SafeArea != now.SafeArea;

    /// <summary>Anchors that fit a rectangle to the safe area, relative to the canvas's pixel size.</summary>
    public static (Vector2 min, Vector2 max) SafeAreaAnchors(ScreenRect safe, float canvasWidth, float canvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0) return (Vector2.Zero, Vector2.One);
        var min = new Vector2(safe.X / canvasWidth, safe.Y / canvasHeight);
        var max = new Vector2((safe.X + safe.Width) / canvasWidth, (safe.Y + safe.Height) / canvasHeight);
        return (min, max);
    }

    public static Vector2 ReferenceResolution(bool tablet) => tablet ? TabletReference : PhoneReference;

    private static bool Near(float a, float b) => Math.Abs(a - b) < 1e-4f;
}
