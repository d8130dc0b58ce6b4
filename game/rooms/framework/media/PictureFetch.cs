using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// Pictures fetched from the network for the room's panels (hint pictures, players' own pictures): read
/// up to a size limit, and decoded only when the bytes are a PNG or a JPEG of a sensible size; anything
/// else is no picture, and the caller shows its placeholder.
/// </summary>
public static class PictureFetch
{
    /// <summary>Largest player picture the room downloads.</summary>
    public const int MaxPlayerPictureBytes = 2 * 1024 * 1024;
    /// <summary>Largest hint picture the room downloads.</summary>
    public const int MaxHintPictureBytes = 6 * 1024 * 1024;
    /// <summary>Longest side of a picture the room decodes.</summary>
    public const int MaxSide = 4096;

    /// <summary>The folder of players' own pictures in the object store.</summary>
    public const string PlayerPicFolder = "Images/PlayerPic/";

    /// <summary>Whether the bytes start as a PNG or a JPEG file does.</summary>
    public static bool IsPngOrJpeg(ReadOnlySpan<byte> b)
        => (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
           || (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>The picture in the bytes, or null (logged) when they are no PNG or JPEG, or one too large to decode.</summary>
    public static Texture? Decode(byte[] bytes, string name)
    {
        if (!IsPngOrJpeg(bytes))
        {
            Log.Warning($"The picture {name} is neither a PNG nor a JPEG.");
            return null;
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                Log.Warning($"The picture {name} is not of a size the room shows.");
                return null;
            }
            return Texture.FromImage(bytes, name);
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>A picture fetched with the game's HTTP client; the status and message say why there is none.</summary>
    public static async Task<(Texture? Picture, int Status, string Message, string Content)> GetAsync(string url, int maxBytes, string name)
    {
        if (HostConnection.TryCurrent is not { } connection) return (null, 0, "no connection to the services host", "");
        try
        {
            using var reply = await connection.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            int status = (int)reply.StatusCode;
            if (!reply.IsSuccessStatusCode) return (null, status, reply.ReasonPhrase ?? "", await Text(reply));
            if (reply.Content.Headers.ContentLength is long declared && declared > maxBytes) return (null, status, "the picture is larger than the room takes", "");
            var bytes = await ReadLimited(reply, maxBytes);
            if (bytes is null) return (null, status, "the picture is larger than the room takes", "");
            var picture = Decode(bytes, name);
            return (picture, status, picture is null ? "the reply is no picture the room shows" : "", "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (null, 0, e.Message, "");
        }
    }

    private static async Task<string> Text(HttpResponseMessage reply)
    {
        var bytes = await ReadLimited(reply, 4096);
        return bytes is null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static async Task<byte[]?> ReadLimited(HttpResponseMessage reply, int maxBytes)
    {
        await using var stream = await reply.Content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// Whether an address names a player's own picture in this game's object store: the services host's
    /// address, the store's bucket, the player-picture folder, one file name, no query. Nothing else is
    /// fetched for a portrait, whatever another player sends.
    /// </summary>
    public static bool IsPlayerPictureAddress(string? url, string servicesUrl, string bucket)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(servicesUrl, UriKind.Absolute, out var host)) return false;
        if (u.Scheme != host.Scheme || !string.Equals(u.Authority, host.Authority, StringComparison.OrdinalIgnoreCase) || u.Query.Length > 0 || u.Fragment.Length > 0) return false;
        if (u.UserInfo.Length > 0) return false;
        var segments = u.AbsolutePath.Split('/');
        // "", bucket, "Images", "PlayerPic", file
        if (segments.Length != 5 || segments[0].Length != 0) return false;
        string file = segments[4];
        return bucket.Length > 0 && segments[1] == Uri.EscapeDataString(bucket) && segments[2] == "Images" && segments[3] == "PlayerPic" && IsSafeSegment(file) && file.Contains('.');
    }

    private static bool IsSafeSegment(string s)
        => s.Length is > 0 and <= 128 && s != "." && s != ".." && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
