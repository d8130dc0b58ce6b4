using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The lobby's share panel: the room code ("Room Code: ABC123"), a copy of it to the system clipboard,
/// and an invitation (the host's invitation page for this game and room, with a line of text) in a share
/// sheet that shows the link and the text and copies both.
/// </summary>
public sealed class ShareManager : Behaviour, IShare
{
    public static ShareManager? Instance => Singleton.Get<ShareManager>();

    public GameStateManager manager = null!;
    public PanelTables Tables = null!;

    public GameObject panel = null!;
    public Text roomCodeText = null!;
    /// <summary>The notice that the code was copied (room A).</summary>
    public GameObject? toast;
    public GameObject shareSheet = null!;
    public Text shareLink = null!, shareText = null!;
    private string sharedLink = "", sharedText = "";

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    public void Setup(GameStateManager gameStateManager, PanelTables tables)
    {
        manager = gameStateManager;
        Tables = tables;
    }

    protected override void Start()
    {
        panel.SetActive(false);
        shareSheet.SetActive(false);
        MediaUi.Show(toast, false);
    }

    private string? RoomCode => manager.Client.InRoom ? manager.Client.CurrentRoom?.Name : null;

    public void OpenSharePanel()
    {
        if (RoomCode is not { } code) return;
        roomCodeText.Value = Translate.Text("LOBBY_ROOMCODE_LABEL", "Room Code") + ": " + code;
        panel.SetActive(true);
        manager.Services.Panels.GetPanelHelper(PanelType.Lobby)?.SetInteractables(false);
        MediaUi.Show(toast, false);
    }

    public void CloseSharePanel()
    {
        roomCodeText.Value = "";
        panel.SetActive(false);
        shareSheet.SetActive(false);
        manager.Services.Panels.GetPanelHelper(PanelType.Lobby)?.SetInteractables(true);
        MediaUi.Show(toast, false);
    }

    public void CopyRoomCode()
    {
        if (RoomCode is not { } code) return;
        Input.Clipboard = code;
        if (toast is null) return;
        StopRoutine("CopiedNotice", 1);
        StartRoutine(Notice(), "CopiedNotice", 1);
    }

    private IEnumerator Notice()
    {
        toast!.SetActive(false);
        toast.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        toast.SetActive(false);
    }

    /// <summary>The invitation page's link for a game and room code, on the services host this game uses.</summary>
    public static string InvitationLink(string servicesUrl, string gameId, string roomCode)
        => servicesUrl.TrimEnd('/') + "/escape-games?action=launch&gid=" + Uri.EscapeDataString(gameId) + "&rid=" + Uri.EscapeDataString(roomCode);

    /// <summary>The invitation's text: who invites, to which room.</summary>
    public static string InvitationText(string nickname, string roomTitle) => nickname + " is inviting you to play " + roomTitle + "! Click the link to join!";

    public void MessageWithRoomCode()
    {
        if (RoomCode is not { } code || HostConnection.TryCurrent is not { } connection) return;
        var game = RoomDefinition.All.FirstOrDefault(r => r.GameId == manager.Profile.GameId);
        string title = game is null ? manager.Profile.Key : RoomSystemManager.GetGameName(game.Game);
        ShareURLWithText(InvitationLink(connection.Settings.ServicesUrl, manager.Profile.GameId, code), InvitationText(manager.Client.NickName, title));
    }

    /// <summary>The desktop's share sheet: the link and the text, with a copy of both to the clipboard.</summary>
    public void ShareURLWithText(string url, string message)
    {
        Log.Info("Share Message With URL");
        sharedLink = url;
        sharedText = message;
        shareLink.Value = url;
        shareText.Value = message;
        shareSheet.SetActive(true);
    }

    /// <summary>What the share sheet copies: the text, then the link.</summary>
    public string SharedMessage => sharedText + " " + sharedLink;

    public void CopyInvitation()
    {
        Input.Clipboard = SharedMessage;
        CloseShareSheet("Copied");
    }

    public void CloseShareSheet(string result = "Dismissed")
    {
        shareSheet.SetActive(false);
        Log.Info("Share Sheet was closed. Result code: " + result);
    }

    public bool IsOpen() => panel.ActiveSelf;
}

/// <summary>Room A's photo: the frame on screen captured into a confirmation view until the player closes it (kept in memory only).</summary>
public sealed class ScreenshotManager : Behaviour
{
    public static ScreenshotManager? Instance => Singleton.Get<ScreenshotManager>();

    public GameStateManager manager = null!;
    public Image comfirmImg = null!;
    public Button takePhotoButton = null!;
    public Texture? Photo { get; private set; }

    protected override void Awake()
    {
        if (Instance is null) Singleton.Replace(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) GameEngine.Current.Singletons.Clear(this);
    }

    protected override void Start() => comfirmImg.Transform.Parent!.GameObject.SetActive(false);

    public void TakePhoto() => StartRoutine(Capture());

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        if (UIRuntime.Current.Renderer is null)
        {
            Log.Warning("A photo needs the window; the headless game draws nothing.");
            yield break;
        }
        Screen.CaptureFrame(frame =>
        {
            if (IsDestroyed) return;
            Photo = frame;
            comfirmImg.Sprite = Sprite.FromTexture(frame);
            comfirmImg.Transform.Parent!.GameObject.SetActive(true);
            takePhotoButton.Interactable = false;
            manager.Services.Audio.PlaySFX("Camera_Flash");
            Log.Info("Took Photo");
        });
    }

    public void ClosePhoto()
    {
        comfirmImg.Sprite = null;
        Photo = null;
        comfirmImg.Transform.Parent!.GameObject.SetActive(false);
        takePhotoButton.Interactable = true;
    }
}
