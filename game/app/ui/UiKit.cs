using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Translation;

namespace Zorvan.Game;

/// <summary>
/// The building blocks of the game's screens: images from the drawn art, labels that follow the
/// language, buttons, and rectangles placed by anchors. The app core's scenes and the launcher's
/// screens are built with the same kit, so they share one look.
/// </summary>
public sealed class UiKit
{
    private readonly SvgArt art;

    public UiKit(SvgArt art) => this.art = art;

    public Sprite Sprite(string name, int w, int h, float border = 0)
        => Zorvan.Engine.Sprite.FromTexture(art.Texture(name, w, h), new Vector4(border));

    public Image Image(RectTransform rt, string name, int w, int h, float border = 0)
    {
        var img = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        img.Sprite = Sprite(name, w, h, border);
        img.Color = Color.White;
        if (border > 0) img.Type = Zorvan.Engine.UI.Image.ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// A pop-up frame with the emblem set in a round notch cut out of the middle of its top edge.
    /// The frame's art is a cut-out inside a hidden disc mask; the frame keeps the size it has now.
    /// </summary>
    public void NotchedFrame(RectTransform frame)
    {
        const float emblem = 56, gap = 8, lift = 16;
        var hole = Rect(frame, "Notch", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, lift), new(emblem + 2 * gap, emblem + 2 * gap));
        hole.SetAsFirstSibling();
        var disc = hole.GameObject.AddComponent<Image>();
        disc.Sprite = UIFactory.CircleSprite;
        disc.RaycastTarget = false;
        hole.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Over the whole frame: its top edge lies `lift` below the notch's centre.
        var artRect = new GameObject("Art", hole, typeof(RectTransform)).RectTransform!;
        artRect.AnchorMin = artRect.AnchorMax = new(0.5f, 0.5f);
        artRect.Pivot = new(0.5f, 1);
        artRect.AnchoredPosition = new(0, -lift);
        artRect.SizeDelta = frame.SizeDelta;
        var sheet = artRect.GameObject.AddComponent<ReverseMask>();
        sheet.Sprite = Sprite("popup_frame", 128, 128, 40);
        sheet.Type = Zorvan.Engine.UI.Image.ImageType.Sliced;
        Image(Rect(frame, "Emblem", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, lift), new(emblem, emblem)), "emblem", 112, 112).RaycastTarget = false;
    }

    /// <summary>A label with a fixed or code-set text.</summary>
    public Text Label(RectTransform rt, string value, int size, Color color, TextAnchor align, bool bold = false)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A label showing a translation key's text, kept in the current language.</summary>
    public Text Translated(RectTransform rt, string key, string fallback, int size, Color color, TextAnchor align, bool bold = false, Func<string, string>? shape = null)
    {
        var t = Label(rt, "", size, color, align, bold);
        var follow = rt.GameObject.AddComponent<TranslatedLabel>();
        follow.Label = t;
        follow.Key = key;
        follow.Fallback = fallback;
        follow.Shape = shape;
        follow.Refresh();
        return t;
    }

    /// <summary>A button with its caption (translated), inset from the button's edges.</summary>
    public (Button button, Text caption) Button(RectTransform rt, string artName, string key, string fallback, Color? captionColor = null, int size = 16)
    {
        var (b, caption) = Plain(rt, artName);
        var t = Translated(Rect(caption, "Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, 2), Vector2.Zero), key, fallback, size, captionColor ?? Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(8, size - 6);
        t.ResizeTextMaxSize = size;
        return (b, t);
    }

    /// <summary>A button whose caption the code sets.</summary>
    public (Button button, Text caption) Button(RectTransform rt, string artName, string caption, Color? captionColor = null)
    {
        var (b, inset) = Plain(rt, artName);
        var t = Label(Rect(inset, "Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, 2), Vector2.Zero), caption, 16, captionColor ?? Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        return (b, t);
    }

    private (Button, RectTransform) Plain(RectTransform rt, string artName)
    {
        var img = Image(rt, artName, 128, 64, border: 28);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The caption keeps clear of the button's rounded edges.
        var inset = Rect(rt, "Caption", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * CaptionInset, -8));
        return (b, inset);
    }

    /// <summary>Horizontal space kept between a button's caption and each of its edges.</summary>
    public const float CaptionInset = 14f;

    public static Button Clickable(GameObject go, Graphic target)
    {
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.TargetGraphic = target;
        return b;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent, typeof(RectTransform)).RectTransform!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return rt;
    }

    public static void Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
    }

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = new GameObject(name, parent, typeof(RectTransform)).RectTransform!;
        SetStretch(rt);
        return rt;
    }

    public static void SetStretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero; rt.SizeDelta = Vector2.Zero;
    }

    /// <summary>Makes an object a root canvas scaled to the screen's height against a reference resolution.</summary>
    public static void ScaleByHeight(GameObject go, Vector2 reference, int order)
    {
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.GetComponent<CanvasScaler>() ?? go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = 1f;
    }
}
