using System.Diagnostics;
using System.Globalization;

namespace Zorvan.Engine.Video;

/// <summary>
/// Finding and starting the ffmpeg executable. Every command is an argument list, never a shell
/// line, and the media address is handed over as data: a local file always as "file:" + its full
/// path, a web address only as http or https, each with ffmpeg's protocols limited to those.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>The settings key that names the executable (a path, or a name looked up on PATH).</summary>
    public const string SettingKey = "Video.Ffmpeg";

    /// <summary>The executable for a setting value, or null when there is none.</summary>
    public static string? Resolve(string? setting)
    {
        string name = string.IsNullOrWhiteSpace(setting) ? "ffmpeg" : setting.Trim();
        if (name.Contains(Path.DirectorySeparatorChar) || name.Contains(Path.AltDirectorySeparatorChar))
            return File.Exists(name) ? Path.GetFullPath(name) : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name, name + ".exe" } : new[] { name })
            {
                try
                {
                    var full = Path.Combine(dir, candidate);
                    if (File.Exists(full)) return full;
                }
                catch (ArgumentException) { /* a malformed PATH entry */ }
            }
        }
        return null;
    }

    /// <summary>A source the player accepts: an existing local file or an http(s) address.</summary>
    public readonly record struct Source(string Input, bool Remote, string Display);

    /// <summary>Checks a path or address; the reason when it cannot be played.</summary>
    public static bool TryMakeSource(string? pathOrUrl, out Source source, out string reason)
    {
        source = default;
        if (string.IsNullOrWhiteSpace(pathOrUrl)) { reason = "no file or address was given"; return false; }
        string text = pathOrUrl.Trim();
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            {
                reason = "only http and https addresses can be streamed";
                return false;
            }
            source = new Source(uri.AbsoluteUri, true, uri.GetLeftPart(UriPartial.Path));
            reason = "";
            return true;
        }
        string full;
        try { full = Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "the path is not valid";
            return false;
        }
        if (!File.Exists(full)) { reason = "the file does not exist"; return false; }
        source = new Source("file:" + full, false, full);
        reason = "";
        return true;
    }

    private static void AddInput(List<string> args, Source source, double start)
    {
        args.Add("-protocol_whitelist");
        args.Add(source.Remote ? "http,https,tcp,tls" : "file");
        if (source.Remote)
        {
            // A stalled server ends the read with an error instead of waiting for ever.
            args.Add("-rw_timeout");
            args.Add("15000000");
        }
        if (start > 0)
        {
            args.Add("-ss");
            args.Add(start.ToString("0.######", CultureInfo.InvariantCulture));
        }
        args.Add("-i");
        args.Add(source.Input);
    }

    private static List<string> Common(string logLevel) => new() { "-hide_banner", "-nostdin", "-nostats", "-loglevel", logLevel };

    /// <summary>Describes the input on standard error and decodes nothing.</summary>
    public static List<string> ProbeArgs(Source source)
    {
        var a = Common("info");
        AddInput(a, source, 0);
        a.AddRange(new[] { "-t", "0", "-f", "null", "-" });
        return a;
    }

    /// <summary>RGBA frames of the first picture stream at a constant rate, from <paramref name="start"/> seconds.</summary>
    public static List<string> VideoArgs(Source source, double start, int width, int height, FrameRate rate)
    {
        var a = Common("error");
        a.Add("-xerror");
        a.Add("-threads");
        a.Add("2");
        AddInput(a, source, start);
        a.AddRange(new[]
        {
            "-map", "0:v:0", "-an", "-sn", "-dn",
            // Frame k of the output is the picture at k / rate: the player's clock needs nothing else.
            "-vf", $"fps=fps={rate}:start_time=0,scale={width}:{height}:flags=bilinear,format=rgba",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        return a;
    }

    /// <summary>Stereo 32-bit float samples at the mixer's rate of the first sound stream, from <paramref name="start"/> seconds.</summary>
    public static List<string> AudioArgs(Source source, double start)
    {
        var a = Common("error");
        a.Add("-xerror");
        AddInput(a, source, start);
        a.AddRange(new[]
        {
            "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-ac", "2", "-ar", AudioSystem.OutputRate.ToString(CultureInfo.InvariantCulture),
            "-f", "f32le", "pipe:1",
        });
        return a;
    }

    /// <summary>Starts the executable with its output and errors piped; throws when it cannot start.</summary>
    public static Process Start(string executable, List<string> args)
    {
        var psi = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        try { p.StandardInput.Close(); } catch (IOException) { }
        return p;
    }

    public static void Kill(Process? p)
    {
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }
}

/// <summary>A frame rate as a fraction, so frame k's time is exactly k × Den / Num seconds.</summary>
internal readonly record struct FrameRate(int Num, int Den)
{
    public double PerSecond => Num / (double)Den;
    public double TimeOf(long frame) => frame * (double)Den / Num;

    /// <summary>The fraction for a rate ffmpeg printed rounded ("29.97" is 30000/1001).</summary>
    public static FrameRate From(double fps)
    {
        if (!(fps > 0)) return new FrameRate(30, 1);
        foreach (int n in new[] { 24, 30, 48, 60, 120 })
        {
            double ntsc = n * 1000 / 1001.0;
            if (Math.Abs(fps - ntsc) < 0.006) return new FrameRate(n * 1000, 1001);
        }
        if (Math.Abs(fps - Math.Round(fps)) < 0.001) return new FrameRate((int)Math.Round(fps), 1);
        int num = (int)Math.Round(fps * 1000), den = 1000;
        int g = Gcd(num, den);
        return new FrameRate(num / g, den / g);
    }

    private static int Gcd(int a, int b) { while (b != 0) (a, b) = (b, a % b); return a; }

    public override string ToString() => Den == 1 ? Num.ToString(CultureInfo.InvariantCulture) : $"{Num.ToString(CultureInfo.InvariantCulture)}/{Den.ToString(CultureInfo.InvariantCulture)}";
}
