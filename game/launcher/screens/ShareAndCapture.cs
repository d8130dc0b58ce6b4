using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Sharing on the desktop: a small panel shows what would be shared and copies the text (and link)
/// to the system clipboard. The invitation page's address comes from the host's link setting.
/// </summary>
public sealed class ShareMessage : Behaviour
{
    public static ShareMessage? Instance => Singleton.Get<ShareMessage>();

    public GameObject view = null!;
    public Text message = null!, note = null!;
    public string Shared { get; private set; } = "";

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    /// <summary>The invitation page's link for a game, under the services host ("/escape-games").</summary>
    public static string InvitationLink(string gid, string rid)
        => HostConnection.Current.Settings.ServicesUrl + "/escape-games?action=launch&gid=" + Uri.EscapeDataString(gid) + "&rid=" + Uri.EscapeDataString(rid);

    public static void ShareText(string text)
    {
        Log.Info("Share Message");
        Instance?.Show(text, "");
        if (LibraryManager.Instance?.Links is { } links) links.PauseGalleryVideo();
    }

    public static void ShareURLWithText(string url, string text)
    {
        Log.Info("Share Message With URL");
        Instance?.Show(text + " " + url, "");
    }

    public void Show(string text, string extra)
    {
        Shared = text;
        message.Value = text;
        note.Value = extra;
        view.SetActive(true);
    }

    /// <summary>Copies the shared text to the system clipboard and closes the panel.</summary>
    public void Copy()
    {
        Input.Clipboard = Shared;
        Log.Info("Share Sheet was closed. Result code: Done");
        view.SetActive(false);
    }

    public void Close()
    {
        Log.Info("Share Sheet was closed. Result code: Cancelled");
        view.SetActive(false);
    }
}

/// <summary>Captures a rectangle of the screen at the end of the frame, saves it as JPEG in the data folder and offers it for sharing.</summary>
public sealed class ScreenshotTaker : Behaviour
{
    public const string Folder = "Postcards";
    public static ScreenshotTaker? Instance => Singleton.Get<ScreenshotTaker>();

    public RectTransform? rectTransform;
    public Texture? postcardTexture;
    public string? LastSaved { get; private set; }
    private string shareText = "";

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    public void CaptureAndShare(RectTransform rect, string text)
    {
        rectTransform = rect;
        shareText = text;
        StartRoutine(ShareScreenShotCOR(), "Screenshot", 0);
    }

    private IEnumerator ShareScreenShotCOR()
    {
        yield return new WaitForEndOfFrame();
        if (UIRuntime.Current.Renderer is null)
        {
            Log.Warning("A postcard picture needs the window; the headless game draws nothing.");
            yield break;
        }
        Screen.CaptureFrame(frame =>
        {
            postcardTexture = Crop(frame, rectTransform!);
            try
            {
                var dir = GameEngine.Current.Data.PathOf(Folder);
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, $"postcard-{DateTime.Now:yyyyMMdd-HHmmss}.jpg");
                File.WriteAllBytes(path, postcardTexture.EncodeToJpg(90));
                LastSaved = path;
                Log.Info("Saved the postcard as " + Path.GetFileName(path));
                ShareMessage.Instance?.Show(shareText, Translate.Format("MISC_POSTCARD_SAVED", "Saved as {0}", path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The postcard could not be saved: " + e.Message);
            }
        });
    }

    /// <summary>The screen block under a rectangle (corners in screen pixels, bottom-left origin).</summary>
    public static Texture Crop(Texture frame, RectTransform rect)
    {
        var c = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        int left = Math.Clamp((int)c[0].X, 0, frame.Width - 1), bottom = Math.Clamp((int)c[0].Y, 0, frame.Height - 1);
        int width = Math.Clamp((int)c[2].X - left, 1, frame.Width - left), height = Math.Clamp((int)c[2].Y - bottom, 1, frame.Height - bottom);
        var result = new Texture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = frame.GetPixel(left + x, bottom + y);
                result.SetPixel(x, y, new Color(p.R, p.G, p.B, 1));
            }
        result.Apply();
        return result;
    }
}
