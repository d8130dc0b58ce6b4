using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The player's picture on the object store. The game holds no keys of the store: for each upload it
/// asks the host, as the signed-in player, for a short-lived signed PUT of one new PNG under the
/// public picture folder, and only addresses in that folder are ever downloaded.
/// </summary>
public static partial class AWSManager
{
    public const string PlayerPicLocation = "Images/PlayerPic/";
    public const string PhotoToShareLocation = "Images/PhotosToShare/";
    /// <summary>Largest picture the game uploads or downloads.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    [GeneratedRegex(@"^/[a-z0-9][a-z0-9.\-]{1,61}[a-z0-9]/Images/PlayerPic/[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\.png$")]
    private static partial Regex PicturePath();

    /// <summary>Whether an address names a player picture on this game's own host (the only place pictures are fetched from).</summary>
    public static bool IsPictureAddress(string? url, string servicesUrl)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(servicesUrl, UriKind.Absolute, out var host)) return false;
        return u.Scheme == host.Scheme && u.Authority == host.Authority && u.Query.Length == 0 && u.Fragment.Length == 0 && PicturePath().IsMatch(u.AbsolutePath);
    }

    /// <summary>
    /// Uploads PNG bytes as a new picture: asks the host for a signed PUT, sends it, and on success
    /// stores the picture's address under "PlayerPic". False (logged) on any failure.
    /// </summary>
    public static async Task<bool> UploadPlayerPicture(byte[] png)
    {
        if (png.Length == 0 || png.Length > MaxPictureBytes) { Log.Warning("The picture is empty or too large to upload."); return false; }
        var connection = HostConnection.Current;
        var firebase = LauncherFirebaseManager.Instance;
        if (firebase is null || !firebase.IsAuthenticated()) { Log.Warning("A picture upload needs a signed-in player."); return false; }
        var token = await firebase.GetToken();
        if (token.Length == 0) return false;
        try
        {
            using var ask = new HttpRequestMessage(HttpMethod.Post, connection.Settings.ServicesUrl + "/playerPictureUpload");
            ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            ask.Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var reply = await connection.Http.SendAsync(ask);
            if (!reply.IsSuccessStatusCode)
            {
                APIManager.LogHttpError(new HttpError((int)reply.StatusCode, reply.ReasonPhrase ?? "", ""));
                return false;
            }
            var grant = AppJson.Deserialize<UploadGrant>(await reply.Content.ReadAsStringAsync());
            if (grant is null || !Uri.TryCreate(grant.uploadUrl, UriKind.Absolute, out var put) || !IsPictureAddress(grant.publicUrl, connection.Settings.ServicesUrl))
            {
                Log.Warning("The host's upload grant was not usable.");
                return false;
            }
            using var send = new HttpRequestMessage(HttpMethod.Put, put) { Content = new ByteArrayContent(png) };
            send.Content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            using var stored = await connection.Http.SendAsync(send);
            Log.Info("Status Code: " + (int)stored.StatusCode);
            Log.Info("Message: " + stored.ReasonPhrase);
            if (!stored.IsSuccessStatusCode) return false;
            Prefs.SetString(SettingsKeys.PlayerPicture, grant.publicUrl);
            Prefs.Save();
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            APIManager.LogHttpError(new HttpError(0, e.Message, ""));
            return false;
        }
    }

    /// <summary>The picture at an address in the picture folder, or null (the caller shows its placeholder).</summary>
    public static async Task<Texture?> GetPlayerPic(string? url)
    {
        var connection = HostConnection.Current;
        if (!IsPictureAddress(url, connection.Settings.ServicesUrl)) return null;
        try
        {
            using var reply = await connection.Http.GetAsync(url);
            if (!reply.IsSuccessStatusCode) return null;
            var bytes = await reply.Content.ReadAsByteArrayAsync();
            if (bytes.Length > MaxPictureBytes) return null;
            return Texture.FromImage(bytes, "PlayerPic");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
        {
            Log.Info("Status Code: 0");
            Log.Info("Message: " + e.Message);
            Log.Info("Content: ");
            return null;
        }
    }

    private sealed class UploadGrant
    {
        public string uploadUrl = "";
        public string publicUrl = "";
    }
}
