/*
 * Turns the command-line arguments into the settings that one run of the game is built from.
 * TryParse walks the arguments once, splits off a value written after '=', and sends each name
 * through one switch whose arms check the value before storing it. It stops at the first mistake
 * and hands back that message. Properties that no argument touches keep their defaults, and null
 * leaves the choice to whoever reads them. ToDeviceInfo then passes the platform, size and device
 * facts on to the engine.
 */
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Nothing ties this text to the switch in TryParse, so a new or changed option must be edited
    /// in both.
    /// </summary>
    public const string Usage = """
        Usage: Zorvan.Game [options]
          --data DIR                 folder for settings, logs, downloads and records
                                     (default: the user's data folder, ZorvanEscapeRooms)
          --headless                 run without a window
          --frames N                 quit after N frames with exit code 0
          --scene NAME               start in this scene instead of the first one
          --size WxH                 window size in pixels, for example 1280x720
          --screenshot PATH          save the last frame as PNG (window only)
          --services URL             use the services host at this address instead of the built-in one
          --platform desktop|mobile  behave as on a desktop or a mobile device
          --help                     show this text
          zorvanescaperooms://...    a game link (joinRoom or upcomingGames); a game already
                                     running on the same data folder is handed the link
        Options take their value as the next argument or after '=' (--frames=10).
        """;

    public string? DataFolder { get; set; }
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames with exit code 0 (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>
    /// The name is stored as typed; parsing does not check that such a scene exists.
    /// </summary>
    public string? Scene { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? ScreenshotPath { get; set; }
    /// <summary>Address of a services host; null starts or reuses the embedded one.</summary>
    public string? ServicesUrl { get; set; }
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;
    /// <summary>Device facts for the engine; null keeps what the machine says.</summary>
    public string? DeviceName { get; set; }
    public string? DeviceModel { get; set; }
    /// <summary>
    /// TryParse has no option for this or for the two device names, so they stay null after
    /// parsing.
    /// </summary>
    public string? Culture { get; set; }
    /// <summary>
    /// Parsing goes on after --help, so a later mistake still makes TryParse return false.
    /// </summary>
    public bool ShowHelp { get; set; }
    /// <summary>A link of the game's scheme given on the command line, as the desktop passes one.</summary>
    public string? DeepLink { get; set; }
    /// <summary>Whether the log also goes to standard output (a test harness turns it off).</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Reads the command line. On a mistake returns false with a message saying what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string? error)
    {
        options = new GameOptions();
        error = null;
        // Local functions cannot capture an out parameter, so the message is gathered here and
        // copied to error at the end.
        string? problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so --data=a=b gives the value "a=b". A game link does not
            // start with "--" and stays whole, even with '=' in its query.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            bool TakeValue(out string value)
            {
                // Moving i past the value keeps the loop from reading it again as an argument. A
                // following "--" word is left alone, so "--data --headless" reports that --data
                // needs a value.
                if (inline is not null) { value = inline; }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; }
                else { value = ""; return Fail($"{name} needs a value."); }
                if (value.Trim().Length == 0) return Fail($"{name} needs a value.");
                return true;
            }

            bool NoValue() => inline is null || Fail($"{name} takes no value.");

            bool Fail(string message) { problem ??= message; return false; }

            var o = options;
            // Each arm yields true once its value is stored and false once a message is set. A
            // repeated option overwrites the earlier value, but a second game link fails the guard
            // and ends as an unexpected argument.
            bool ok = name switch
            {
                "--help" or "-h" or "-?" => NoValue() && Set(() => o.ShowHelp = true),
                "--headless" => NoValue() && Set(() => o.Headless = true),
                "--data" => TakeValue(out var v) && Set(() => o.DataFolder = v),
                "--scene" => TakeValue(out var v) && Set(() => o.Scene = v),
                "--screenshot" => TakeValue(out var v) && Set(() => o.ScreenshotPath = v),
                "--frames" => TakeValue(out var v) && (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? Set(() => o.Frames = n)
                    : Fail($"--frames wants a whole number of frames above 0, not '{v}'.")),
                "--size" => TakeValue(out var v) && (TryParseSize(v, out var w, out var h)
                    ? Set(() => { o.Width = w; o.Height = h; })
                    : Fail($"--size wants WIDTHxHEIGHT in pixels such as 1280x720 (each 1 to 16384), not '{v}'.")),
                "--services" => TakeValue(out var v) && (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    ? Set(() => o.ServicesUrl = v)
                    : Fail($"--services wants an http:// or https:// address, not '{v}'.")),
                "--platform" => TakeValue(out var v) && (v.ToLowerInvariant() switch
                {
                    "desktop" => Set(() => o.Platform = DevicePlatform.Desktop),
                    "mobile" => Set(() => o.Platform = DevicePlatform.Mobile),
                    _ => Fail($"--platform is desktop or mobile, not '{v}'."),
                }),
                _ when GameLink.Parse(arg) is not null && options.DeepLink is null => Set(() => o.DeepLink = arg.Trim()),
                _ => Fail(arg.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'."),
            };
            if (!ok) { error = problem; return false; }
        }
        return true;
    }

    /// <summary>
    /// Returns true so that an assignment can stand as the last operand of a condition in the
    /// switch.
    /// </summary>
    private static bool Set(Action apply) { apply(); return true; }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs, spaces and overflowing numbers fail.
        // "1280x720x2" splits into three parts and is refused.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    /// <summary>The engine's device facts as these options set them.</summary>
    public DeviceInfo ToDeviceInfo()
    {
        // The window size is also reported as the screen size.
        var d = new DeviceInfo { Platform = Platform, ScreenWidth = Width, ScreenHeight = Height };
        if (DeviceName is not null) d.DeviceName = DeviceName;
        if (DeviceModel is not null) d.DeviceModel = DeviceModel;
        if (Culture is not null) d.Culture = Culture;
        return d;
    }
}
