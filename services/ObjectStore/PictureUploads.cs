using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Zorvan.Services.Auth;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.ObjectStore;

/// <summary>
/// Player pictures without keys on the device: a signed-in player asks for an upload grant and gets a
/// short-lived pre-signed PUT for one new key, Images/PlayerPic/&lt;uuid&gt;.png, that takes only a PNG
/// of at most the picture size. That folder is the only one the store serves without a signature.
/// </summary>
public static partial class PictureUploads
{
    public const string Folder = "Images/PlayerPic/";
    public const string ContentType = "image/png";
    private static readonly byte[] PngMagic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [GeneratedRegex("^Images/PlayerPic/[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$")]
    private static partial Regex PictureKey();

    public static bool IsPictureKey(string key) => PictureKey().IsMatch(key);

    public static bool StartsLikePng(ReadOnlySpan<byte> head) => head.Length >= PngMagic.Length && head[..PngMagic.Length].SequenceEqual(PngMagic);

    /// <summary>POST /playerPictureUpload: a new key and its signed PUT address, good for a few minutes.</summary>
    public static IResult Grant(HttpContext http, HostSettings settings, HostSecrets secrets, TimeProvider clock, IServer server, ILoggerFactory logs)
    {
        string key = Folder + Guid.NewGuid().ToString("D") + ".png";
        var baseUrl = ServicesHost.AddressOf(server).ToString().TrimEnd('/');
        var now = clock.GetUtcNow().UtcDateTime;
        string url = Presign(baseUrl, settings.ObjectStoreBucket, key, settings.ObjectStoreRegion, secrets.ObjectStoreAccessKey, secrets.ObjectStoreSecretKey, now, settings.UploadGrantLifetime);
        logs.CreateLogger("ObjectStore").LogInformation("Granted an upload of a player picture for user {User}", http.UserId());
        return Results.Json(new
        {
            uploadUrl = url,
            publicUrl = baseUrl + "/" + settings.ObjectStoreBucket + "/" + key,
            expires = new DateTimeOffset(now + settings.UploadGrantLifetime).ToUnixTimeMilliseconds(),
            maxBytes = settings.PictureMaxBytes,
        });
    }

    /// <summary>A query-signed PUT address (AWS Signature Version 4) for one key, signing its host and content type.</summary>
    public static string Presign(string baseUrl, string bucket, string key, string region, string accessKey, string secretKey, DateTime utcNow, TimeSpan lifetime)
    {
        var u = new Uri(baseUrl);
        string amzDate = utcNow.ToString(SigV4.DateFormat, CultureInfo.InvariantCulture);
        string date = amzDate[..8];
        string scope = SigV4.Scope(date, region, "s3");
        string path = "/" + bucket + "/" + key;
        string query = "X-Amz-Algorithm=" + SigV4.Algorithm
            + "&X-Amz-Credential=" + Uri.EscapeDataString(accessKey + "/" + scope)
            + "&X-Amz-Date=" + amzDate
            + "&X-Amz-Expires=" + (int)lifetime.TotalSeconds
            + "&X-Amz-SignedHeaders=" + Uri.EscapeDataString("content-type;host");
        string canonical = SigV4.CanonicalRequest("PUT", SigV4.CanonicalUri(path), SigV4.CanonicalQuery(query),
            [new("host", u.Authority), new("content-type", ContentType)], SigV4.UnsignedPayload);
        string signature = SigV4.Signature(SigV4.SigningKey(secretKey, date, region, "s3"), SigV4.StringToSign(amzDate, scope, canonical));
        return baseUrl + path + "?" + query + "&X-Amz-Signature=" + signature;
    }
}
