/*
 * Runs ffmpeg once over a source and turns what it writes to its error stream into a `MediaInfo`
 * or a reason for failure. `Start` hands `Run` to a background thread, which fills `Info` or
 * `Error` and sets `done` last, so callers poll `Done` before reading either. A cancel noticed
 * right after ffmpeg starts leaves both null.
 */
using System.Diagnostics;

namespace Zorvan.Engine.Video;

/// <summary>Asks ffmpeg, on a thread of its own, what a media file holds; the answer or the reason is read on the main thread.</summary>
internal sealed class Probe
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly Ffmpeg.Source source;
    private readonly string executable;
    private volatile bool cancelled;
    /// <summary>
    /// Volatile and written after the results, so a thread that sees true also sees the final
    /// `Info` and `Error`.
    /// </summary>
    private volatile bool done;
    private Process? process;

    private Probe(string executable, Ffmpeg.Source source)
    {
        this.executable = executable;
        this.source = source;
    }

    public bool Done => done;
    public MediaInfo? Info { get; private set; }
    public string? Error { get; private set; }

    public static Probe Start(string executable, Ffmpeg.Source source)
    {
        var p = new Probe(executable, source);
        new Thread(p.Run) { IsBackground = true, Name = "Video probe" }.Start();
        return p;
    }

    public void Cancel()
    {
        // Set before the kill: if `Run` has not stored its process yet, it finds the flag
        // afterwards and kills ffmpeg itself.
        cancelled = true;
        Ffmpeg.Kill(process);
    }

    private void Run()
    {
        try
        {
            var proc = Ffmpeg.Start(executable, Ffmpeg.ProbeArgs(source));
            process = proc;
            if (cancelled) { Ffmpeg.Kill(proc); return; }
            // Both streams are drained at the same time, since ffmpeg would block on a full pipe
            // and not exit.
            var output = proc.StandardOutput.ReadToEndAsync();
            var errors = proc.StandardError.ReadToEndAsync();
            // Each wait has its own limit, so giving up can take nearly 40 s.
            if (!errors.Wait(Limit) || !proc.WaitForExit((int)Limit.TotalMilliseconds))
            {
                Ffmpeg.Kill(proc);
                Error = $"ffmpeg gave no description of it within {Limit.TotalSeconds:0} s";
                return;
            }
            proc.WaitForExit();
            output.Wait(1000);
            var lines = errors.Result.Split('\n', StringSplitOptions.TrimEntries);
            var info = proc.ExitCode == 0 ? MediaInfo.Parse(lines) : null;
            if (info is null)
            {
                Error = proc.ExitCode != 0 ? LastLine(lines) ?? $"ffmpeg stopped with code {proc.ExitCode}" : "it holds no picture or sound";
                return;
            }
            if (info.HasVideo && (info.Width <= 0 || info.Height <= 0)) { Error = "its picture has no size"; return; }
            Info = info;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            Error = "ffmpeg could not be run: " + e.Message;
        }
        finally
        {
            try { process?.Dispose(); } catch (InvalidOperationException) { }
            done = true;
        }
    }

    private static string? LastLine(string[] lines)
    {
        // Lines arrive trimmed, so the empty piece after a final newline is passed over.
        for (int i = lines.Length - 1; i >= 0; i--)
            if (lines[i].Length > 0) return lines[i];
        return null;
    }
}
