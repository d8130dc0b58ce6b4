using System.Diagnostics;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.Video;

namespace Zorvan.Engine.Tests.Video;

/// <summary>
/// Clips made with ffmpeg's own test sources, once per test run, and ways to step a headless engine
/// while a player waits on its decoder. Video tests need ffmpeg: without it they fail and say so.
/// </summary>
public static class VideoTestKit
{
    private static readonly object gate = new();
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-video-clips-" + Environment.ProcessId);

    public static string Ffmpeg()
    {
        var exe = Zorvan.Engine.Video.Ffmpeg.Resolve(null);
        Assert.True(exe is not null, "These tests decode video with ffmpeg, which is not on PATH (apt-get install ffmpeg).");
        return exe!;
    }

    /// <summary>A clip made once per run by ffmpeg from the given arguments (input and encoding options; the output path is added).</summary>
    public static string Clip(string name, params string[] args)
    {
        lock (gate)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
            var psi = new ProcessStartInfo(Ffmpeg()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(path + ".part.mp4");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"ffmpeg could not make the test clip {name}: {err.Result}");
            File.Move(path + ".part.mp4", path);
            return path;
        }
    }

    /// <summary>
    /// Sixty seconds at 29.97 frames per second, 64×36: black, with a white picture for 0.1 s at
    /// every tenth second and a 1 kHz tone at the same moments. Sound and picture in step show as the
    /// flash and the tone reaching the mixer in the same frame.
    /// </summary>
    public static string Flashes() => Clip("flashes.mp4",
        "-f", "lavfi", "-i", "color=c=black:s=64x36:r=30000/1001:d=60,drawbox=x=0:y=0:w=64:h=36:color=white:t=fill:enable='lt(mod(t\\,10)\\,0.1)'",
        "-f", "lavfi", "-i", "aevalsrc='if(lt(mod(t\\,10)\\,0.1)\\,0.5*sin(2*PI*1000*t)\\,0)':s=48000:d=60",
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", "-shortest");

    private const string CounterPicture = "nullsrc=s=64x36:r=25:d=2,format=rgb24,geq=r='5*N':g='5*N':b='5*N'";

    /// <summary>Two seconds, 64×36 at 25 frames per second, losslessly coded: frame n is grey level 5 × n; with a quiet tone.</summary>
    public static string Counter() => Clip("counter.mp4",
        "-f", "lavfi", "-i", CounterPicture,
        "-f", "lavfi", "-i", "sine=f=220:r=48000:d=2",
        "-c:v", "libx264rgb", "-qp", "0", "-c:a", "aac", "-movflags", "+faststart", "-shortest");

    /// <summary>The same counter without sound, so the clock follows the engine's time.</summary>
    public static string SilentCounter() => Clip("counter-silent.mp4",
        "-f", "lavfi", "-i", CounterPicture, "-c:v", "libx264rgb", "-qp", "0", "-movflags", "+faststart");

    /// <summary>The frame number a counter clip's picture shows.</summary>
    public static int CounterFrame(VideoPlayer p) => (int)Math.Round(Grey(p) / 5.0);

    /// <summary>Steps until the condition holds, giving the decoder real time meanwhile; fails after <paramref name="seconds"/> of wall-clock time.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!host.Run(condition))
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"Waited {seconds:0} s for: {what}.");
            host.Step();
            Thread.Sleep(0);
        }
    }

    /// <summary>The grey level at the middle of the player's picture.</summary>
    public static int Grey(VideoPlayer p)
    {
        var t = p.Texture;
        Assert.NotNull(t);
        var px = t!.RawRgba;
        int i = (t.Height / 2 * t.Width + t.Width / 2) * 4;
        return px[i];
    }
}
