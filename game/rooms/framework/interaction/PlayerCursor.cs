using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>
/// One player's networked pointer inside the close-up views. The owner's follows the mouse; its colour,
/// position and what it carries travel to the others (one record a send, read through the room's
/// allow-list), who draw it gliding between the positions they receive, never jumping, with the carried
/// item under it. The close-up views decide each frame whose pointers a player sees.
/// </summary>
public sealed class PlayerCursor : Behaviour, INetworkObservable, INetworkInstantiateCallback
{
    /// <summary>The pointer template's name (room B adds the player's index).</summary>
    public const string Template = "PlayerCursor";
    /// <summary>How far behind the newest received position a remote pointer is drawn, in send intervals.</summary>
    public const float InterpolationDelay = 1.5f;

    public CanvasGroup? canvasGroup;
    public RectTransform? itemRectTransform;
    public Image? itemImage;
    public Image? cursorImage;
    public IOManager? ioManager;
    public Vector2 itemSize = new(125, 125);
    public BoxCollider2D? ItemCollider { get; set; }
    public bool InIO { get; set; }
    public int Holding { get; set; } = -1;
    /// <summary>The board piece pictures by view, for carried pieces (room code fills it).</summary>
    public Func<int, int, Sprite?>? BoardPiece;

    private NetworkView? view;
    private string ownerId = "";
    private bool registered;
    // The remote pointer's last positions and when they came, for drawing between them.
    private readonly Vector2[] samples = new Vector2[4];
    private readonly double[] sampleTimes = new double[4];
    private int sampleCount;
    private readonly CursorSync outgoing = new(), incoming = new();
    private byte[]? sent;
    private int shownHolding = int.MinValue;
    private bool shownInIO;

    public Image? CursorImage { get => cursorImage; set => cursorImage = value; }
    public int holding { get => Holding; set => Holding = value; }
    public bool IsMine => view is null || view.IsMine;
    public string OwnerId => ownerId;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        itemRectTransform ??= itemImage?.RectTransform;
        if (cursorImage is null && Transform.ChildCount > 1) cursorImage = Transform.GetChild(1).GameObject.GetComponent<Image>();
        ItemCollider = GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        ioManager ??= IOManager.Instance;
        if (ioManager is not null && Transform.Parent != ioManager.cursorContainer) Transform.SetParent(ioManager.cursorContainer);
        Register();
    }

    public void OnNetworkInstantiate(NetworkMessageInfo info)
    {
        view = GetComponent<NetworkView>();
        sampleCount = 0;
        if (!IsMine && canvasGroup is not null) canvasGroup.Alpha = 0;
        Holding = -1;
        InIO = false;
        registered = false;
        if (started) Register();
    }

    private bool started => ioManager is not null;

    private void Register()
    {
        ownerId = view?.Owner?.UserId ?? GameStateManager.Current?.Client.UserId ?? "";
        if (registered || ioManager is null || ownerId.Length == 0) return;
        ioManager.ChangePlayerCursors(false, ownerId, this);
        registered = true;
    }

    protected override void OnDestroy()
    {
        try
        {
            if (ioManager is not null && GameStateManager.Current is { Client.IsMasterClient: true } && ownerId.Length > 0) ioManager.ChangePlayerCursors(true, ownerId, null);
        }
        catch (Exception) { }
    }

    /// <summary>Shows the pointer; another player's only once its first position has come, so it never shows where it is not.</summary>
    public void TurnOn()
    {
        wantedOn = true;
        if (canvasGroup is not null && canvasGroup.Alpha != 1 && (IsMine || sampleCount > 0)) canvasGroup.Alpha = 1;
    }

    public void TurnOff()
    {
        wantedOn = false;
        if (canvasGroup is not null && canvasGroup.Alpha != 0) canvasGroup.Alpha = 0;
    }

    private bool wantedOn;
    public bool Shown => canvasGroup is not null && canvasGroup.Alpha > 0 && GameObject.ActiveInHierarchy;

    /// <summary>The pointer image's alpha (room B keeps its own pointer on but invisible).</summary>
    public void SetOwnAlpha(float alpha)
    {
        if (cursorImage is not null && cursorImage.Color.A != alpha) cursorImage.Color = cursorImage.Color.WithAlpha(alpha);
    }

    public void SetColor(Color color)
    {
        if (cursorImage is not null) cursorImage.Color = color;
    }

    public void SetHolding(int num) => Holding = num;

    protected override void Update()
    {
        var rt = RectTransform;
        if (rt is null) return;
        if (IsMine)
        {
            if (ioManager?.cursorContainer is { } container && RectTransformUtility.ScreenPointToLocalPointInRectangle(container, Input.MousePosition, out var local))
                rt.LocalPosition = new Vector3(local, 0);
        }
        else if (sampleCount > 0) rt.LocalPosition = new Vector3(Interpolated(), 0);
        ShowCarried();
    }

    /// <summary>The position between the two received ones that bracket "now less the delay".</summary>
    private Vector2 Interpolated()
    {
        double interval = 1.0 / Math.Max(1, GameStateManager.Current?.Client.SerializationRate ?? 10);
        double at = Time.UnscaledTime - InterpolationDelay * interval;
        if (sampleCount == 1 || at >= sampleTimes[sampleCount - 1]) return samples[sampleCount - 1];
        if (at <= sampleTimes[0]) return samples[0];
        for (int i = sampleCount - 1; i > 0; i--)
            if (at >= sampleTimes[i - 1])
            {
                double span = sampleTimes[i] - sampleTimes[i - 1];
                float f = span <= 0 ? 1f : (float)((at - sampleTimes[i - 1]) / span);
                return Vector2.Lerp(samples[i - 1], samples[i], f);
            }
        return samples[0];
    }

    private void AddSample(Vector2 p)
    {
        double now = Time.UnscaledTime;
        double interval = 1.0 / Math.Max(1, GameStateManager.Current?.Client.SerializationRate ?? 10);
        // Positions the pointer is already past are not needed to draw it.
        double drawn = now - InterpolationDelay * interval;
        while (sampleCount > 1 && sampleTimes[1] <= drawn) Shift();
        // After a pause (nothing is sent while the pointer rests) the glide starts one interval before this position came.
        if (sampleCount > 0 && now - sampleTimes[sampleCount - 1] > 2 * interval)
        {
            samples[0] = samples[sampleCount - 1];
            sampleTimes[0] = now - interval;
            sampleCount = 1;
        }
        // Positions that come together (a late frame, a burst) are still spread a send interval apart, and
        // once they run more than two intervals ahead (or fill the list) the newest one is moved on instead:
        // every position keeps its own time, so the pointer glides, never jumps.
        double at = sampleCount == 0 ? now : Math.Max(now, sampleTimes[sampleCount - 1] + interval);
        if (sampleCount > 1 && (at > now + 2 * interval || sampleCount == samples.Length))
        {
            samples[sampleCount - 1] = p;
            return;
        }
        samples[sampleCount] = p;
        sampleTimes[sampleCount] = at;
        sampleCount++;
        if (sampleCount == 1)
        {
            // The first position places the pointer at once, and shows it if it was waiting for one.
            if (RectTransform is { } rt) rt.LocalPosition = new Vector3(p, 0);
            if (wantedOn) TurnOn();
        }
    }

    private void Shift()
    {
        Array.Copy(samples, 1, samples, 0, sampleCount - 1);
        Array.Copy(sampleTimes, 1, sampleTimes, 0, sampleCount - 1);
        sampleCount--;
    }

    private void ShowCarried()
    {
        if (itemImage is null) return;
        if (Holding == shownHolding && InIO == shownInIO) return;
        shownHolding = Holding;
        shownInIO = InIO;
        if (Holding == -1)
        {
            itemImage.Sprite = null;
            itemImage.Color = itemImage.Color.WithAlpha(0);
            return;
        }
        Sprite? sprite = null;
        if (InIO)
        {
            var location = ioManager?.LocalLocation ?? -1;
            sprite = BoardPiece?.Invoke(location, Holding);
            if (itemRectTransform is not null) itemRectTransform.AnchoredPosition = new Vector2(itemRectTransform.AnchoredPosition.X, 50);
            if (sprite is not null)
            {
                itemImage.Sprite = sprite;
                itemImage.Color = Color.White;
            }
        }
        else
        {
            var items = DDItemManager.Instance;
            sprite = items is not null && Holding >= 0 && Holding < items.items.Count ? items.items[Holding].GetComponent<Image>()?.Sprite : null;
            itemImage.Sprite = sprite;
            itemImage.Color = Color.White.WithAlpha(IsMine ? 0 : 1);
            if (itemRectTransform is not null) itemRectTransform.AnchoredPosition = Vector2.Zero;
        }
        if (itemRectTransform is not null) itemRectTransform.SizeDelta = itemSize;
        if (ItemCollider is not null) ItemCollider.Size = itemSize;
    }

    /// <summary>Owner: colour, position and carried thing, as one record; the others read it through the allow-list.</summary>
    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        var codec = GameStateManager.Current?.Profile.Records.Codec;
        if (codec is null) return;
        if (stream.IsWriting)
        {
            var p = RectTransform?.LocalPosition ?? Vector3.Zero;
            var c = cursorImage?.Color ?? Color.White;
            // A pointer at rest sends the same bytes again, which the room client then leaves unsent.
            if (sent is null || outgoing.x != p.X || outgoing.y != p.Y || outgoing.r != c.R || outgoing.g != c.G || outgoing.b != c.B
                || outgoing.holding != Holding || outgoing.inIO != InIO)
            {
                outgoing.x = p.X; outgoing.y = p.Y;
                outgoing.r = c.R; outgoing.g = c.G; outgoing.b = c.B;
                outgoing.holding = Holding;
                outgoing.inIO = InIO;
                // In place: the room client copies what is streamed at once and keeps no reference to it.
                sent = codec.EncodeFlat(outgoing, sent);
            }
            stream.SendNext(sent);
            return;
        }
        if (stream.ReceiveNext() is not byte[] bytes) return;
        var s = incoming;
        if (!codec.TryDecodeInto(bytes, s, out var error))
        {
            Log.Warning("A pointer's stream was refused: " + error?.Message);
            return;
        }
        if (!float.IsFinite(s.x) || !float.IsFinite(s.y)) return;
        AddSample(new Vector2(s.x, s.y));
        if (cursorImage is not null) cursorImage.Color = new Color(Clamp01(s.r), Clamp01(s.g), Clamp01(s.b), 1);
        Holding = s.holding;
        InIO = s.inIO;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>The template of a pointer: an arrow in the player's colour with the carried thing under it.</summary>
    public static void BuildTemplate(GameObject go, Color color, Sprite? arrow)
    {
        go.AddComponent<RectTransform>();
        var rt = go.RectTransform!;
        rt.SizeDelta = Vector2.Zero;
        var group = go.AddComponent<CanvasGroup>();
        // Hidden until the master's map names the player's view.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var item = UIFactory.CreateImage(go.Transform, null, Color.Clear, new Vector2(125, 125), "Item");
        item.RaycastTarget = false;
        item.PreserveAspect = true;
        var pointer = UIFactory.CreateImage(go.Transform, arrow ?? UIFactory.CircleSprite, color, new Vector2(54, 54), "Cursor");
        pointer.RaycastTarget = false;
        // The pointer's tip sits on the point.
        pointer.RectTransform.Pivot = new Vector2(0.1f, 0.9f);
        var collider = UIFactory.CreateRect("ItemCollider", go.Transform, new Vector2(125, 125)).GameObject.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(125, 125);
        collider.Enabled = false;
        var cursor = go.AddComponent<PlayerCursor>();
        cursor.canvasGroup = group;
        cursor.itemImage = item;
        cursor.cursorImage = pointer;
        go.AddComponent<NetworkView>();
    }
}

/// <summary>What drives hint glows (the hints system): the glows it watches.</summary>
public interface IHighlightHandler
{
    IReadOnlyList<HighlightBehaviour> highlights { get; }
}

/// <summary>
/// The glow of something a player can use: faded in when a hint's condition has held long enough or an
/// item that can be used there is grabbed, put back when the pointer leaves; on phones always shown.
/// </summary>
public sealed class HighlightBehaviour : Behaviour
{
    public bool mouseLeftDoor = true;
    /// <summary>The glow's alpha at rest away from phones.</summary>
    public float initialHighlight;
    public IHighlightHandler? handler;
    public float timer;
    public bool clicked;
    public float hintCutOffTime;
    /// <summary>The hint's condition and the name of the method it stands for.</summary>
    public Func<bool>? condition;
    public string methodName = "";
    public Image? highlightImage;
    public bool hideAfterClicked = true;
    public bool isDisabled;
    public bool dontHighlightOnStart;

    private static bool Mobile => GameEngine.Current.Device.IsMobile;

    protected override void Awake()
    {
        highlightImage = GetComponent<Image>();
        if (Mobile && !dontHighlightOnStart && highlightImage is not null) highlightImage.Color = new Color(1, 1, 1, 1);
        mouseLeftDoor = true;
    }

    public void HighlightObject()
    {
        if (isDisabled) return;
        mouseLeftDoor = false;
        if (Mobile || highlightImage is null) return;
        highlightImage.Color = new Color(1, 1, 1, initialHighlight);
        StartRoutine(FadeImage(highlightImage, true));
    }

    public void RemoveHighlight()
    {
        if (isDisabled || highlightImage is null || Mobile) return;
        highlightImage.Color = new Color(1, 1, 1, initialHighlight);
        mouseLeftDoor = true;
    }

    public void SetImageActive(bool active)
    {
        if (highlightImage is not null) highlightImage.Color = new Color(1, 1, 1, active ? 1 : 0);
    }

    /// <summary>The control of the object: this glow and the handler's glows of the same object and condition are used up.</summary>
    public void SetClicked()
    {
        if (isDisabled || Mobile || !hideAfterClicked || condition is null || handler is null) return;
        clicked = true;
        foreach (var h in handler.highlights)
            if (h.GameObject.Name.Contains(GameObject.Name, StringComparison.Ordinal) && h.methodName == methodName)
            {
                h.clicked = true;
                h.RemoveHighlight();
            }
    }

    public IEnumerator FadeImage(Image image, bool fadeIn)
    {
        var c = image.Color;
        float a = 0;
        image.Color = c.WithAlpha(0);
        while (a < 1 && !mouseLeftDoor)
        {
            a += 2 * Time.DeltaTime;
            image.Color = c.WithAlpha(Math.Min(1f, a));
            yield return null;
        }
    }

    /// <summary>Every glow of the scene back to rest (a room change or a view change).</summary>
    public static void RemoveAllHighlights()
    {
        foreach (var h in EngineObject.FindObjectsByType<HighlightBehaviour>()) h.RemoveHighlight();
    }
}
