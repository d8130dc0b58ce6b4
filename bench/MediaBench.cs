/*
 * Compares the frame rate of a launcher-like screen without and with a playing video, then leaves
 * the voice cases to VoiceBench. RunAsync picks the parts to run and shares out the options.
 * RunVideoAsync builds both scenes beforehand and opens one window, whose AfterFrame callback
 * steps through the values of Phase in their declared order. The callback and the method share
 * local variables, so the figures it gathers are printed once the window has closed.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Backend;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;

namespace Zorvan.Bench;

/// <summary>
/// The launcher-like screen of the ui bench in a 1280x720 window without vsync, first on its own,
/// then with a 640x360 clip decoded and drawn in its middle (looping, with its sound mixed), in
/// the same run: frames per second of each, and the video's frames shown, skipped or shown more
/// than one video frame late, and bytes allocated per frame while it plays.
/// Options: --seconds N (each half, default 5), --warmup N (frames, default 120), --clip PATH
/// (default the Kelthar gallery clip). Then the voice cases (<see cref="VoiceBench"/>); --only video
/// or --only voice runs one of the two.
/// </summary>
public static class MediaBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // The option and its value are cut out of args, because RunVideoAsync refuses options it
        // does not know.
        int at = Array.IndexOf(args, "--only");
        string only = at >= 0 && at + 1 < args.Length ? args[at + 1] : "";
        // Math.Min keeps the range valid when --only comes last without a value; both parts then
        // run.
        if (at >= 0) args = [.. args[..at], .. args[Math.Min(args.Length, at + 2)..]];
        if (only is not ("" or "video" or "voice")) { Console.Error.WriteLine("media: --only takes video or voice"); return 2; }
        int code = 0;
        if (only != "voice")
        {
            // When both parts run, the voice options are taken out first. With --only video they
            // stay in and are reported as unknown.
            code = await RunVideoAsync(only == "video" ? args : VoiceBench.WithoutOwnOptions(args));
            if (code != 0 && only == "video") return code;
        }
        // A failed video part does not keep the voice cases from running. The higher exit code
        // wins, so 1 and 0 give 1.
        if (only != "video") code = Math.Max(code, await VoiceBench.RunAsync(VoiceBench.OwnOptions(args)));
        return code;
    }

    private static Task<int> RunVideoAsync(string[] args)
    {
        double seconds = 5;
        int warmup = 120;
        string clip = Path.Combine(AppContext.BaseDirectory, "content", "seed", "files", "Cinematics", "Gallery", "Kelthar.mp4");
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed by ++i inside the condition, so for "--seconds x" the parse
            // fails, the later branches see "x", and that is the word reported as unknown.
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out var w) && w >= 0) warmup = w;
            else if (args[i] == "--clip" && i + 1 < args.Length) clip = Path.GetFullPath(args[++i]);
            else { Console.Error.WriteLine($"media: unknown option {args[i]} (use --seconds N, --warmup N, --clip PATH)"); return Task.FromResult(2); }
        }
        // The clip and ffmpeg are looked for before the display and engine start, so a missing one
        // ends the bench with a plain message.
        if (!File.Exists(clip)) { Console.Error.WriteLine($"media: no clip at {clip}"); return Task.FromResult(1); }
        if (VideoSystem.FindFfmpeg(null) is null) { Console.Error.WriteLine("media: ffmpeg is not on PATH"); return Task.FromResult(1); }

        using var display = XvfbDisplay.Ensure();
        var data = Path.Combine(Path.GetTempPath(), "zorvan-mediabench-" + Environment.ProcessId);
        using var engine = new GameEngine(new EngineOptions { DataFolder = data, LogToConsole = false });
        VideoPlayer player = null!;
        GameObject screen = null!;
        using (engine.Enter())
        {
            UiBench.BuildLauncher();
            var canvas = UIFactory.CreateCanvas("Video", new Vector2(1280, 720), sortingOrder: 10);
            player = canvas.GameObject.AddComponent<VideoPlayer>();
            // The clip may be shorter than warm-up and measurement together, so it has to start
            // over.
            player.Loop = true;
            var image = UIFactory.CreateRect("Screen", canvas.Transform, new Vector2(640, 360)).GameObject.AddComponent<VideoImage>();
            image.Player = player;
            screen = image.GameObject;
            // Hidden for the first half, so that half shows the launcher alone; the callback shows
            // it when the plain measurement is done.
            screen.SetActive(false);
        }

        // Each half: warm up, then measure for the given seconds.
        var sw = new Stopwatch();
        var phase = Phase.WarmPlain;
        int phaseFrame = 0, measured = 0;
        double plainFps = 0, videoFps = 0;
        long shownAtStart = 0, lateAtStart = 0, shown = 0, late = 0, mainBytes = 0, allBytes = 0, mainAt = 0, allAt = 0;
        double videoFrameRate = 0;
        string? failure = null;
        // Vsync and the throttling of inactive windows are off, as either could cap the frame rate
        // being measured.
        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, ThrottleWhenInactive = false, Title = "media bench" };
        options.AfterFrame = (e, _) =>
        {
            phaseFrame++;
            switch (phase)
            {
                // Frames before the warm-up is over match no case and are only counted. With
                // --warmup 0 the first frame already moves on.
                case Phase.WarmPlain when phaseFrame >= warmup:
                    (phase, phaseFrame, measured) = (Phase.Plain, 0, 0);
                    sw.Restart();
                    break;
                case Phase.Plain:
                    measured++;
                    // The frame is counted before the time is checked, so the frame that ends the
                    // span is included: 12000 frames in 5 s give 2400 frames/s.
                    if (sw.Elapsed.TotalSeconds < seconds) break;
                    plainFps = measured / sw.Elapsed.TotalSeconds;
                    screen.SetActive(true);
                    if (!player.Prepare(clip)) { failure = player.Error; e.Quit(1); }
                    (phase, phaseFrame) = (Phase.Opening, 0);
                    break;
                // Opening the clip has a phase of its own, so its time falls into neither
                // measurement.
                case Phase.Opening:
                    if (player.HasFailed) { failure = player.Error; e.Quit(1); break; }
                    if (!player.CanPlay) break;
                    player.Play();
                    (phase, phaseFrame) = (Phase.WarmVideo, 0);
                    break;
                case Phase.WarmVideo when phaseFrame >= warmup:
                    (phase, phaseFrame, measured) = (Phase.Video, 0, 0);
                    (shownAtStart, lateAtStart) = (player.FramesShown, player.LateFrames);
                    // These counters are running totals, so their values are noted here and
                    // subtracted at the end, which leaves out opening and warm-up.
                    mainAt = GC.GetAllocatedBytesForCurrentThread();
                    allAt = GC.GetTotalAllocatedBytes(precise: true);
                    sw.Restart();
                    break;
                case Phase.Video:
                    measured++;
                    // A failure in the middle of the measurement quits without figures, and the
                    // failure text leads to exit code 1 below.
                    if (player.HasFailed) { failure = player.Error; e.Quit(1); break; }
                    if (sw.Elapsed.TotalSeconds < seconds) break;
                    mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainAt;
                    allBytes = GC.GetTotalAllocatedBytes(precise: true) - allAt;
                    videoFps = measured / sw.Elapsed.TotalSeconds;
                    (shown, late) = (player.FramesShown - shownAtStart, player.LateFrames - lateAtStart);
                    videoFrameRate = shown / sw.Elapsed.TotalSeconds;
                    e.Quit();
                    break;
            }
        };
        // Returns after the callback has called Quit, so the captured figures are final from here
        // on.
        WindowHost.Run(engine, options);
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (failure is not null) { Console.Error.WriteLine($"media: the clip did not play: {failure}"); return Task.FromResult(1); }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"media.fps_without_video: {plainFps:0.0} frames/s"));
        Console.WriteLine(string.Create(inv, $"media.fps_with_video: {videoFps:0.0} frames/s"));
        Console.WriteLine(string.Create(inv, $"media.video_frames_shown: {shown} count ({videoFrameRate:0.0} frames/s of a {player.Info?.FrameRate:0.##} frames/s clip)"));
        Console.WriteLine($"media.video_frames_late: {late} count");
        // measured was reset on entering Phase.Video, so it holds only frames with video. Math.Max
        // avoids a division by zero if there were none.
        Console.WriteLine(string.Create(inv, $"media.allocated_per_frame: {mainBytes / (double)Math.Max(1, measured):0.0} bytes"));
        Console.WriteLine(string.Create(inv, $"media.allocated_per_frame_all_threads: {allBytes / (double)Math.Max(1, measured):0.0} bytes"));
        return Task.FromResult(0);
    }

    private enum Phase { WarmPlain, Plain, Opening, WarmVideo, Video }
}
