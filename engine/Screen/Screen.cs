using System.Globalization;
using Zorvan.Engine.UI;

namespace Zorvan.Engine;

public enum ScreenOrientation { AutoRotation, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>A device to pretend to be: its screen size, density and the insets of notches and bars.</summary>
public sealed record ScreenSimulation(string Name, int Width, int Height, float Dpi, float InsetLeft = 0, float InsetBottom = 0, float InsetRight = 0, float InsetTop = 0)
{
    /// <summary>A phone held in landscape with a notch on the left and a home bar at the bottom.</summary>
    public static ScreenSimulation Phone { get; } = new("phone", 2340, 1080, 400, InsetLeft: 88, InsetBottom: 42, InsetRight: 0, InsetTop: 0);
    public static ScreenSimulation Tablet { get; } = new("tablet", 2048, 1536, 264, InsetBottom: 40);

    /// <summary>Reads "phone", "tablet" or "WIDTHxHEIGHT[@DPI][:left,bottom,right,top]".</summary>
    public static bool TryParse(string? text, out ScreenSimulation? sim)
    {
        sim = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.Equals("phone", StringComparison.OrdinalIgnoreCase)) { sim = Phone; return true; }
        if (text.Equals("tablet", StringComparison.OrdinalIgnoreCase)) { sim = Tablet; return true; }
        var inv = CultureInfo.InvariantCulture;
        string size = text, insets = "";
        int colon = text.IndexOf(':');
        if (colon >= 0) { size = text[..colon]; insets = text[(colon + 1)..]; }
        float dpi = 96;
        int at = size.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(size[(at + 1)..], NumberStyles.Float, inv, out dpi) || dpi <= 0) return false;
            size = size[..at];
        }
        var wh = size.Split('x', 'X');
        if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, inv, out int w) || !int.TryParse(wh[1], NumberStyles.None, inv, out int h) || w <= 0 || h <= 0 || w > 16384 || h > 16384)
            return false;
        float[] ins = new float[4];
        if (insets.Length > 0)
        {
            var parts = insets.Split(',');
            if (parts.Length != 4) return false;
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, inv, out ins[i]) || ins[i] < 0) return false;
        }
        sim = new ScreenSimulation(text, w, h, dpi, ins[0], ins[1], ins[2], ins[3]);
        return true;
    }
}

/// <summary>
/// The screen of one engine: the window's size (or the headless default), density, safe area and
/// orientation requests. A simulation overrides all of these so layouts can be tried as on a phone.
/// </summary>
public sealed class ScreenState
{
    /// <summary>Settings key holding a simulation ("phone", "tablet" or "WxH@DPI:l,b,r,t"); empty for none.</summary>
    public const string SimulationSetting = "Screen.Simulation";

    private readonly GameEngine engine;
    private ScreenSimulation? simulation;
    private bool simulationRead;
    private ScreenOrientation orientation = ScreenOrientation.AutoRotation;

    internal ScreenState(GameEngine engine) => this.engine = engine;

    /// <summary>Size the window (or headless host) really has.</summary>
    public int DeviceWidth { get; private set; } = 1280;
    public int DeviceHeight { get; private set; } = 720;
    public float DeviceDpi { get; private set; } = 96;

    public ScreenSimulation? Simulation
    {
        get
        {
            if (!simulationRead)
            {
                simulationRead = true;
                var text = engine.Settings.GetString(SimulationSetting, "");
                if (text.Length > 0)
                {
                    if (ScreenSimulation.TryParse(text, out var sim)) simulation = sim;
                    else Log.Warning($"Setting {SimulationSetting} is not a screen (\"phone\", \"tablet\" or \"WxH@DPI:l,b,r,t\"); ignored.");
                }
            }
            return simulation;
        }
        set { simulationRead = true; simulation = value; Changed?.Invoke(); }
    }

    /// <summary>Screen width in pixels, after the simulation and the orientation.</summary>
    public int Width => Oriented().w;
    public int Height => Oriented().h;
    public float Dpi => Simulation?.Dpi ?? DeviceDpi;

    /// <summary>Area not covered by notches or bars, in pixels (origin bottom-left).</summary>
    public Rect SafeArea
    {
        get
        {
            var (w, h) = Oriented();
            var s = Simulation;
            if (s is null) return new Rect(0, 0, w, h);
            float l = s.InsetLeft, b = s.InsetBottom, r = s.InsetRight, t = s.InsetTop;
            // The insets belong to the device: they turn with it.
            bool turned = (s.Width > s.Height) != (w > h);
            if (turned) (l, b, r, t) = (b, r, t, l);
            return Rect.MinMax(l, b, w - r, h - t);
        }
    }

    public ScreenOrientation Orientation
    {
        get => orientation;
        set { orientation = value; Changed?.Invoke(); }
    }

    public bool IsPortrait => Height > Width;

    /// <summary>Raised when the simulation or the orientation changes (the window resizes itself).</summary>
    public event Action? Changed;

    /// <summary>The window reports its real client size here.</summary>
    public void SetDeviceSize(int width, int height, float dpi = 0)
    {
        if (width > 0) DeviceWidth = width;
        if (height > 0) DeviceHeight = height;
        if (dpi > 0) DeviceDpi = dpi;
    }

    /// <summary>The part of the monitor a window may take (without bars and docks), once the window knows it; 0 while unknown.</summary>
    public int DisplayWidth { get; private set; }
    public int DisplayHeight { get; private set; }

    public void SetDisplaySize(int width, int height)
    {
        if (width > 0 && height > 0) (DisplayWidth, DisplayHeight) = (width, height);
    }

    /// <summary>
    /// The size the window should have for the simulation and the orientation request, made smaller (keeping
    /// its shape) where it would not fit on the monitor: a portrait window on a landscape monitor, say.
    /// </summary>
    public (int w, int h) RequestedWindowSize()
    {
        var s = Simulation;
        int w = s?.Width ?? DeviceWidth, h = s?.Height ?? DeviceHeight;
        var (ow, oh) = Orient(w, h);
        if (DisplayWidth <= 0 || DisplayHeight <= 0 || (ow <= DisplayWidth && oh <= DisplayHeight)) return (ow, oh);
        double fit = Math.Min((double)DisplayWidth / ow, (double)DisplayHeight / oh);
        return (Math.Max(1, (int)(ow * fit)), Math.Max(1, (int)(oh * fit)));
    }

    private (int w, int h) Oriented()
    {
        var s = Simulation;
        if (s is null) return (DeviceWidth, DeviceHeight);
        return Orient(s.Width, s.Height);
    }

    private (int w, int h) Orient(int w, int h) => orientation switch
    {
        ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => (Math.Min(w, h), Math.Max(w, h)),
        ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => (Math.Max(w, h), Math.Min(w, h)),
        _ => (w, h),
    };

    // Frame capture requests, served by the window after it draws.
    internal readonly List<Action<Texture>> captureRequests = new();
}

/// <summary>The current engine's screen, as game code reads it.</summary>
public static class Screen
{
    private static ScreenState S => UIRuntime.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static Rect SafeArea => S.SafeArea;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static ScreenSimulation? Simulation { get => S.Simulation; set => S.Simulation = value; }

    /// <summary>
    /// Hands the next drawn frame to <paramref name="done"/> as a texture (on the main thread,
    /// after drawing). Without a window there is nothing drawn: it throws.
    /// </summary>
    public static void CaptureFrame(Action<Texture> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var rt = UIRuntime.Current;
        if (rt.Renderer is null) throw new InvalidOperationException("Screen capture needs a window; the headless host draws nothing.");
        rt.Screen.captureRequests.Add(done);
    }

    /// <summary>The next drawn frame as a texture.</summary>
    public static Task<Texture> CaptureFrameAsync()
    {
        var tcs = new TaskCompletionSource<Texture>();
        CaptureFrame(t => tcs.TrySetResult(t));
        return tcs.Task;
    }

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public static void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CaptureFrame(t =>
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, t.EncodeToPng());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Saving the screenshot to {path} failed: {e.Message}"); }
        });
    }
}
