/*
 * Draws a clip frame by frame with Skia and turns the frames and the mixed sound into a video
 * through an ffmpeg process. Render writes the sound to a temporary raw file, Encode pipes the
 * pixels from Draw into ffmpeg, and the finished video is copied into place before the subtitles
 * are written. Draw sets the camera and DrawLayer walks the layer tree, handing matrix and opacity
 * down to each child. WriteFrame goes through the same Draw, so a still matches the video's
 * picture at that time. The art library and typefaces are shared by all clips until Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Zorvan.Engine.Video;

namespace Zorvan.VideoTool;

/// <summary>Draws a clip's frames with Skia and hands them, with its mixed sound, to ffmpeg; writes its subtitles.</summary>
internal sealed class Renderer : IDisposable
{
    private readonly string contentRoot;
    private readonly ArtLibrary art;
    private readonly SKTypeface regular, bold;

    public Renderer(string contentRoot, string fontFolder)
    {
        this.contentRoot = contentRoot;
        art = new ArtLibrary(contentRoot);
        regular = SKTypeface.FromFile(Path.Combine(fontFolder, "DejaVuSans.ttf")) ?? throw new FileNotFoundException("The game's font is missing.", fontFolder);
        // A missing bold font falls back to the regular one, so both fields may hold the same
        // object.
        bold = SKTypeface.FromFile(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf")) ?? regular;
    }

    public void Dispose()
    {
        art.Dispose();
        regular.Dispose();
        // After the fallback the two are one typeface, which must not be disposed twice.
        if (!ReferenceEquals(bold, regular)) bold.Dispose();
    }

    /// <summary>Draws the frame at <paramref name="seconds"/> into the canvas.</summary>
    public void Draw(Clip clip, SKCanvas canvas, double seconds)
    {
        // Encoding reuses one canvas for every frame, and DrawLayer leaves its last matrix on it.
        canvas.ResetMatrix();
        canvas.Clear(clip.Background);
        var cam = clip.Camera;
        // The floor keeps the divisions by zoom below away from zero.
        float zoom = Math.Max(0.01f, cam.Zoom.At(seconds));
        float cx = cam.X.At(seconds), cy = cam.Y.At(seconds);
        if (cam.Shake.At(seconds) is var shake and > 0)
        {
            // Uneven sines rather than noise: the same frame always shakes the same way.
            float s = (float)seconds;
            // Divided by zoom so the shake is measured in output pixels: two sines add up to at
            // most 2, halved to 1, so each axis moves by no more than the shake value.
            cx += shake / zoom * 0.5f * (MathF.Sin(s * 71f) + MathF.Sin(s * 43.7f + 1.3f));
            cy += shake / zoom * 0.5f * (MathF.Sin(s * 59.3f + 0.4f) + MathF.Sin(s * 37.1f + 2.1f));
        }
        if (cam.Bounds is { } b)
        {
            // Half the visible area in scene units: a frame 1280 pixels wide at zoom 2 shows 640,
            // so hw is 320.
            float hw = clip.Width / (2 * zoom), hh = clip.Height / (2 * zoom);
            // Bounds narrower than the view are centred, because Clamp throws when its minimum
            // exceeds its maximum. This comes after the shake, so a shake at the edge is held in
            // as well.
            cx = b.Width <= 2 * hw ? b.MidX : Math.Clamp(cx, b.Left + hw, b.Right - hw);
            cy = b.Height <= 2 * hh ? b.MidY : Math.Clamp(cy, b.Top + hh, b.Bottom - hh);
        }
        // Read from the bottom up: the camera's point moves to the origin, the scene turns against
        // the camera, is scaled, and lands in the middle of the frame.
        var view = SKMatrix.CreateTranslation(clip.Width / 2f, clip.Height / 2f)
            .PreConcat(SKMatrix.CreateScale(zoom, zoom))
            .PreConcat(SKMatrix.CreateRotationDegrees(-cam.Rotation.At(seconds)))
            .PreConcat(SKMatrix.CreateTranslation(-cx, -cy));
        // Later layers cover earlier ones. A fixed layer skips the camera, so its position is in
        // frame pixels.
        foreach (var layer in clip.Layers)
            DrawLayer(canvas, layer, layer.Fixed ? SKMatrix.Identity : view, 1f, seconds);
    }

    private void DrawLayer(SKCanvas canvas, Layer layer, SKMatrix parent, float parentOpacity, double t)
    {
        // Opacity multiplies down the tree: a child at 0.5 in a parent at 0.5 draws at 0.25. A
        // layer that is all but invisible is skipped with all its children.
        float opacity = parentOpacity * Math.Clamp(layer.Opacity.At(t), 0, 1);
        if (opacity <= 0.002f) return;
        var (size, unit) = Measure(layer);
        // Without a pivot of its own the layer turns and scales about the middle of its box. The
        // pivot is also the point that lands on the layer's X and Y.
        var pivot = layer.Pivot is { } pv ? new SKPoint(pv.X, pv.Y) : new SKPoint(size.MidX, size.MidY);
        float scale = layer.Scale.At(t) * unit;
        var local = SKMatrix.CreateTranslation(layer.X.At(t), layer.Y.At(t))
            .PreConcat(SKMatrix.CreateRotationDegrees(layer.Rotation.At(t)))
            .PreConcat(SKMatrix.CreateScale(scale, scale))
            .PreConcat(SKMatrix.CreateTranslation(-pivot.X, -pivot.Y));
        var m = parent.PreConcat(local);
        // This replaces the canvas matrix rather than adding to it, which is why m already
        // includes the parent's.
        canvas.SetMatrix(m);
        if (layer.Window is { } window)
        {
            // The window is in the layer's own units and turns with it. The clip stays in force
            // while children set their own matrices, so they are cut as well, and it must be
            // restored before the next sibling draws.
            canvas.Save();
            canvas.ClipRect(window, antialias: true);
            try { DrawContent(canvas, layer, m, opacity, t, size); }
            finally { canvas.Restore(); }
            return;
        }
        DrawContent(canvas, layer, m, opacity, t, size);
    }

    private void DrawContent(SKCanvas canvas, Layer layer, SKMatrix m, float opacity, double t, SKRect size)
    {
        byte alpha = (byte)Math.Round(opacity * 255);
        switch (layer.Kind)
        {
            case LayerKind.Art:
            {
                // Part children are drawn between pieces of the art rather than on top. The plan
                // lists the steps in order, and a step without a picture marks the turn of the
                // part with that index.
                var parts = layer.Children.Where(c => c.IsPart).ToList();
                var plan = art.Plan(layer.Source!, parts.Select(p => p.Source!.Only).ToList());
                using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha), IsAntialias = true };
                foreach (var (picture, part) in plan.Steps)
                {
                    if (picture is null) { DrawLayer(canvas, parts[part], m, opacity, t); continue; }
                    // Set again for each picture, because a part drawn just before leaves its own
                    // matrix behind.
                    canvas.SetMatrix(m);
                    // With a paint Skia draws the picture through a separate layer to fade it as a
                    // whole, which opaque art does not need.
                    if (alpha == 255) canvas.DrawPicture(picture);
                    else canvas.DrawPicture(picture, paint);
                }
                // The remaining children go on top of the finished art. The return then keeps the
                // shared loop at the end from drawing parts and children a second time.
                foreach (var child in layer.Children) if (!child.IsPart) DrawLayer(canvas, child, m, opacity, t);
                return;
            }
            case LayerKind.Box:
            {
                using var paint = new SKPaint { Color = layer.Color.WithAlpha((byte)(layer.Color.Alpha * opacity)), IsAntialias = true };
                if (layer.CornerRadius > 0) canvas.DrawRoundRect(size, layer.CornerRadius, layer.CornerRadius, paint);
                else canvas.DrawRect(size, paint);
                break;
            }
            case LayerKind.Text:
                DrawText(canvas, layer, opacity);
                break;
        }
        // Children live in this layer's own units (for art, the art's coordinates; for text and boxes, pixels).
        foreach (var child in layer.Children) DrawLayer(canvas, child, m, opacity, t);
    }

    /// <summary>The layer's own box and the scale from its own units to its parent's.</summary>
    private (SKRect size, float unit) Measure(Layer layer)
    {
        switch (layer.Kind)
        {
            case LayerKind.Art:
                var box = art.Box(layer.Source!);
                // A set width scales the art to fit: a box 200 wide with a width of 100 gives 0.5,
                // which children inherit. Zero keeps the art's own size.
                return (box, layer.Width > 0 ? layer.Width / box.Width : 1f);
            case LayerKind.Box:
                return (new SKRect(0, 0, layer.Width, layer.Height), 1f);
            case LayerKind.Text:
            {
                using var font = Font(layer);
                var lines = layer.Content.Split('\n');
                float w = lines.Max(l => font.MeasureText(l));
                float h = lines.Length * layer.Size * 1.2f;
                return (new SKRect(0, 0, w, h), 1f);
            }
            default:
                // Other kinds have no box, so they pivot on their own origin and only carry their
                // children.
                return (SKRect.Empty, 1f);
        }
    }

    private SKFont Font(Layer layer) => new(layer.Bold ? bold : regular, layer.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    private void DrawText(SKCanvas canvas, Layer layer, float opacity)
    {
        using var font = Font(layer);
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, (byte)(150 * opacity)), IsAntialias = true };
        using var paint = new SKPaint { Color = layer.Color.WithAlpha((byte)(layer.Color.Alpha * opacity)), IsAntialias = true };
        var lines = layer.Content.Split('\n');
        float w = lines.Max(l => font.MeasureText(l));
        for (int i = 0; i < lines.Length; i++)
        {
            float lw = font.MeasureText(lines[i]);
            // Each line is centred within the widest one, and y is its baseline: at size 40 the
            // first two lie at 38 and 86. The 1.2 line step must match the height in Measure.
            float x = (w - lw) / 2, y = layer.Size * (1.2f * i + 0.95f);
            // The shadow grows with the text but stays at least one pixel away: size 48 gives 2.
            float off = Math.Max(1, layer.Size / 24);
            canvas.DrawText(lines[i], x + off, y + off, SKTextAlign.Left, font, shadow);
            canvas.DrawText(lines[i], x, y, SKTextAlign.Left, font, paint);
        }
    }

    /// <summary>One frame as a PNG, for a look while writing a clip.</summary>
    public void WriteFrame(Clip clip, double seconds, string path)
    {
        using var surface = SKSurface.Create(new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Draw(clip, surface.Canvas, seconds);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path gives even a bare file name a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>Renders the clip to OUTPUT.mp4 (H.264 and AAC, small and streamable) and its subtitles to OUTPUT_en.srt and OUTPUT_es.srt.</summary>
    public RenderResult Render(Clip clip, string ffmpeg, string outputRoot, Action<double>? progress = null)
    {
        var basePath = Path.Combine(outputRoot, clip.Output);
        Directory.CreateDirectory(Path.GetDirectoryName(basePath)!);
        var video = basePath + ".mp4";
        // The process id keeps two runs of the tool from sharing a folder.
        var temp = Path.Combine(Path.GetTempPath(), $"zorvan-videotool-{Environment.ProcessId}-{clip.Name}");
        Directory.CreateDirectory(temp);
        try
        {
            var sound = Mixer.Mix(clip, contentRoot);
            var soundFile = Path.Combine(temp, "sound.f32");
            // Raw floats without a header: format, rate and channel count are known to ffmpeg only
            // from the arguments in Encode, so the two must change together.
            File.WriteAllBytes(soundFile, MemoryMarshal.AsBytes(sound.AsSpan()).ToArray());
            var partial = Path.Combine(temp, "clip.mp4");
            Encode(clip, ffmpeg, soundFile, partial, progress);
            // Reached only when encoding succeeded, so a failed run leaves the previous video as
            // it was.
            File.Copy(partial, video, overwrite: true);
        }
        finally
        {
            // A folder that cannot be deleted is left behind rather than hiding the real error or
            // failing a good render.
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
        var written = new List<string> { video };
        if (clip.HasSubtitles)
        {
            var subtitleBase = Path.Combine(outputRoot, clip.SubtitleOutput);
            Directory.CreateDirectory(Path.GetDirectoryName(subtitleBase)!);
            // These suffixes must agree with the language list of the manifest, which looks for
            // the same file names.
            foreach (var (lang, pick) in new (string, Func<Subtitle, string>)[] { ("en", s => s.English), ("es", s => s.Spanish) })
            {
                var srt = subtitleBase + "_" + lang + ".srt";
                File.WriteAllText(srt, SrtParser.Write(clip.Subtitles.Select(s => (s.From, s.To, pick(s)))));
                written.Add(srt);
            }
        }
        return new RenderResult(written, new FileInfo(video).Length);
    }

    private void Encode(Clip clip, string ffmpeg, string soundFile, string output, Action<double>? progress)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Options apply to the input or output that follows them, so order matters: first the
        // piped frames, then the sound file, then the output. The size and pixel format must
        // describe the bytes written below.
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{clip.Width}x{clip.Height}", "-r", clip.FramesPerSecond.ToString(inv), "-i", "pipe:0",
            "-f", "f32le", "-ar", Mixer.Rate.ToString(inv), "-ac", "2", "-i", soundFile,
            "-map", "0:v", "-map", "1:a",
            // Flat colours and slow moves compress well; one thread and bit-exact flags give the same file every time.
            "-c:v", "libx264", "-preset", "veryslow", "-tune", "animation", "-crf", clip.Compression.ToString(inv), "-maxrate", "360k", "-bufsize", "720k",
            "-pix_fmt", "yuv420p", "-threads", "1", "-g", ((int)Math.Round(clip.FramesPerSecond * clip.KeyframeSeconds)).ToString(inv),
            "-c:a", "aac", "-b:a", $"{clip.SoundKbps}k",
            "-shortest", "-movflags", "+faststart", "-map_metadata", "-1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
            output,
        };
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start.");
        // Both outputs are read while frames are written; a full pipe would stall ffmpeg, and then
        // the writes here.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        int frames = (int)Math.Round(clip.Duration * clip.FramesPerSecond);
        // Skia draws with premultiplied alpha, and reading into this format converts the pixels to
        // the straight alpha of ffmpeg's rgba.
        var info = new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(new SKImageInfo(clip.Width, clip.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var pixels = new byte[clip.Width * clip.Height * 4];
        var input = p.StandardInput.BaseStream;
        try
        {
            for (int f = 0; f < frames; f++)
            {
                // Time comes from the frame number, not a running sum, so rounding errors do not
                // build up over the clip.
                Draw(clip, surface.Canvas, f / (double)clip.FramesPerSecond);
                surface.Canvas.Flush();
                // Pinned because Skia writes through a raw pointer, and the garbage collector must
                // not move the array meanwhile.
                var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                try { surface.ReadPixels(info, handle.AddrOfPinnedObject(), clip.Width * 4, 0, 0); }
                finally { handle.Free(); }
                input.Write(pixels);
                // Reported once per second of clip and always below 1; the final 1 is sent only
                // after ffmpeg has exited cleanly.
                if (f % clip.FramesPerSecond == 0) progress?.Invoke(f / (double)frames);
            }
            // Closing the pipe tells ffmpeg that the frames are over; without it the wait below
            // would not end.
            input.Close();
        }
        catch (IOException e)
        {
            // A broken pipe means ffmpeg quit early, so its own error text is collected for the
            // message.
            p.WaitForExit();
            throw new InvalidOperationException($"ffmpeg stopped while encoding {clip.Name}: {errors.Result.Trim()} ({e.Message})");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not encode {clip.Name}: {errors.Result.Trim()}");
        progress?.Invoke(1);
    }
}

/// <summary>
/// The video comes first in Files, then any subtitles; VideoBytes counts the video alone.
/// </summary>
internal sealed record RenderResult(IReadOnlyList<string> Files, long VideoBytes);
