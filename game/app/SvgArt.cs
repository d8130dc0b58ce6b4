using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;
using Svg.Skia;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// Turns the game's SVG art into pixels at a given size. Results are kept in memory by file and
/// size (the art never changes while the game runs, so one cache serves every engine in the
/// process) and, once a disk folder is set, on disk between runs: drawing the art is the slowest
/// part of start-up, and a cached file is read in a few milliseconds.
/// </summary>
public sealed class SvgArt
{
    // Bumped when the drawing or the file layout changes, so older cache files are redrawn.
    private const int CacheFormat = 1;
    private static readonly byte[] Magic = "ZART"u8.ToArray();
    private const int HeaderSize = 4 + 4 + 4 + 4 + 32 + 32;

    private readonly ConcurrentDictionary<(string, int, int), Piece> pixels = new();
    private readonly ConcurrentDictionary<(string, int, int), byte[]> pngs = new();
    private readonly ConcurrentDictionary<string, byte[]> sources = new();
    private volatile string? cacheFolder;
    private int renders;

    public SvgArt(string folder) => Folder = folder;

    /// <summary>The art next to the game's executable.</summary>
    public static SvgArt Shared { get; } = new(Path.Combine(AppContext.BaseDirectory, "content", "art"));

    public string Folder { get; }

    /// <summary>How many pieces were drawn rather than taken from the disk cache.</summary>
    internal int Renders => Volatile.Read(ref renders);

    /// <summary>Where drawn art is kept between runs; null keeps it in memory only.</summary>
    public string? CacheFolder
    {
        get => cacheFolder;
        set => cacheFolder = value;
    }

    /// <summary>
    /// Starts drawing the given art, in order, on a few threads of its own (not the thread pool,
    /// which the services host and the network need at the same time), so it is ready or nearly
    /// when a screen asks. A screen asking for a piece not yet begun draws it itself; errors
    /// surface to the one that asks for the piece.
    /// </summary>
    public void Prepare(IEnumerable<(string name, int width, int height)> items)
    {
        var queue = new ConcurrentQueue<((string, int, int) key, Piece piece)>();
        foreach (var (name, w, h) in items)
        {
            if (w <= 0 || h <= 0) continue;
            var key = (name, w, h);
            var piece = pixels.GetOrAdd(key, _ => new Piece());
            if (!piece.Claimed) queue.Enqueue((key, piece));
        }
        int workers = Math.Min(queue.Count, Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        for (int i = 0; i < workers; i++)
        {
            new Thread(() =>
            {
                while (queue.TryDequeue(out var job)) Run(job.key, job.piece);
            }) { IsBackground = true, Name = "Art" }.Start();
        }
    }

    /// <summary>
    /// Pixels of art file <paramref name="name"/> (without ".svg") drawn into width × height:
    /// RGBA, straight alpha, rows top to bottom. The array is shared; do not write to it.
    /// </summary>
    public byte[] Rgba(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Art needs a positive size.");
        CheckName(name);
        var key = (name, width, height);
        var piece = pixels.GetOrAdd(key, _ => new Piece());
        Run(key, piece);
        return piece.Done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A texture of the art drawn at that size, free to change: it draws the cached pixels every engine
    /// shares until it writes, and then a copy of its own.
    /// </summary>
    public Texture Texture(string name, int width, int height)
        => Zorvan.Engine.Texture.FromSharedRgba(Rgba(name, width, height), width, height, name);

    /// <summary>PNG bytes of art file <paramref name="name"/> (without ".svg") drawn into width × height pixels.</summary>
    public byte[] Png(string name, int width, int height)
    {
        var rgba = Rgba(name, width, height);
        return pngs.GetOrAdd((name, width, height), _ => EncodePng(rgba, width, height));
    }

    /// <summary>The SVG text of art file <paramref name="name"/>.</summary>
    public string Source(string name) => DecodeText(SourceBytes(name));

    private byte[] SourceBytes(string name)
    {
        CheckName(name);
        return sources.GetOrAdd(name, n =>
        {
            var path = Path.Combine(Folder, n + ".svg");
            if (!File.Exists(path)) throw new FileNotFoundException($"Art '{n}' is missing.", path);
            return File.ReadAllBytes(path);
        });
    }

    private static void CheckName(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not an art name.", nameof(name));
    }

    /// <summary>Draws (or reads) the piece unless another thread has begun it already.</summary>
    private void Run((string name, int w, int h) key, Piece piece)
    {
        if (Interlocked.Exchange(ref piece.claimed, 1) != 0) return;
        Action? write;
        try
        {
            (var rgba, write) = Load(key.name, key.w, key.h);
            // Whoever waits for the piece need not wait for the disk as well.
            piece.Done.SetResult(rgba);
        }
        catch (Exception e)
        {
            // A failed piece is tried afresh next time (a file may have been fixed meanwhile).
            pixels.TryRemove(new KeyValuePair<(string, int, int), Piece>(key, piece));
            piece.Done.SetException(e);
            return;
        }
        write?.Invoke();
    }

    private sealed class Piece
    {
        public int claimed;
        public readonly TaskCompletionSource<byte[]> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool Claimed => Volatile.Read(ref claimed) != 0;
    }

    /// <summary>The piece's pixels, and the cache write still to do (null when there is none).</summary>
    private (byte[] rgba, Action? write) Load(string name, int w, int h)
    {
        var source = SourceBytes(name);
        var folder = cacheFolder;
        if (folder is null)
        {
            Interlocked.Increment(ref renders);
            return (RenderRgba(source, w, h, name), null);
        }
        var key = CacheKey(source);
        var path = CachePath(folder, name, w, h);
        if (TryReadCache(path, key, w, h) is { } cached) return (cached, null);
        var rgba = RenderRgba(source, w, h, name);
        Interlocked.Increment(ref renders);
        return (rgba, () => WriteCache(path, key, w, h, rgba));
    }

    // The art's bytes and the renderer's versions: new art or a new renderer draws afresh.
    private static readonly byte[] RendererTag = System.Text.Encoding.UTF8.GetBytes(
        $"{typeof(SKSvg).Assembly.GetName().Version}|{typeof(SKSurface).Assembly.GetName().Version}");

    private static byte[] CacheKey(byte[] source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(source);
        hash.AppendData(RendererTag);
        return hash.GetHashAndReset();
    }

    internal static string CachePath(string folder, string name, int w, int h) => Path.Combine(folder, $"{name}-{w}x{h}.rgba");

    /// <summary>The cached pixels, or null when the file is missing, was drawn from other art, or is damaged.</summary>
    private static byte[]? TryReadCache(string path, byte[] sourceHash, int w, int h)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var span = file.AsSpan();
        if (file.Length != HeaderSize + w * h * 4) return null;
        if (!span[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != CacheFormat) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(span[8..]) != w || BinaryPrimitives.ReadInt32LittleEndian(span[12..]) != h) return null;
        if (!span.Slice(16, 32).SequenceEqual(sourceHash)) return null;
        var body = span[HeaderSize..];
        if (!span.Slice(48, 32).SequenceEqual(SHA256.HashData(body))) return null;
        return body.ToArray();
    }

    private static void WriteCache(string path, byte[] sourceHash, int w, int h, byte[] rgba)
    {
        var file = new byte[HeaderSize + rgba.Length];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], CacheFormat);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], w);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], h);
        sourceHash.CopyTo(span[16..]);
        SHA256.HashData(rgba, span.Slice(48, 32));
        rgba.CopyTo(span[HeaderSize..]);
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            // Only beside a data folder that still exists (a test's may be gone already).
            if (!Directory.Exists(Path.GetDirectoryName(folder))) return;
            Directory.CreateDirectory(folder);
            DataFolder.WriteAtomic(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs the next start the drawing again.
            Log.Warning($"Art cache {Path.GetFileName(path)} could not be written: {e.Message}");
        }
    }

    /// <summary>Draws SVG text into width × height pixels, stretched to fill, as PNG bytes.</summary>
    public static byte[] Render(string svgText, int width, int height, string what = "svg") =>
        EncodePng(RenderRgba(System.Text.Encoding.UTF8.GetBytes(svgText), width, height, what), width, height);

    /// <summary>Draws SVG into width × height pixels, stretched to fill: RGBA, straight alpha, rows top to bottom.</summary>
    public static byte[] RenderRgba(byte[] svg, int width, int height, string what = "svg")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Art needs a positive size.");
        using var doc = SKSvg.CreateFromSvg(DecodeText(svg));
        var picture = doc.Picture ?? throw new InvalidDataException($"Art '{what}' could not be read.");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException($"Art '{what}' has no size.");
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"No drawing surface for {width}x{height}.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        // Read back unpremultiplied, as the texture keeps it (and as a PNG would have carried it).
        var rgba = new byte[width * height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException($"Art '{what}' could not be read back.");
        }
        finally { handle.Free(); }
        return rgba;
    }

    // As File.ReadAllText reads it: UTF-8, a byte-order mark dropped.
    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The art could not be encoded as PNG.");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }
}
