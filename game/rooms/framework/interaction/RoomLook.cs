using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The look of a room's shell (the lobby, the HUD, the item box, the end panel): the game's own kit and
/// colours, so a room reads like the launcher around it. Sizes are in the room canvas's reference units.
/// </summary>
public static class RoomLook
{
    public static readonly Color Panel = Color.FromBytes(18, 20, 44, 232);
    public static readonly Color Frame = Color.FromBytes(244, 192, 90, 255);
    public static readonly Color Text = Palette.Cream;
    public static readonly Color Dim = Palette.Muted;
    public static readonly Color Accent = Palette.Gold;
    public static readonly Color Letterbox = Color.FromBytes(8, 9, 20);

    private static UiKit? kit;

    /// <summary>The game's widget kit over its shared art.</summary>
    public static UiKit Kit => kit ??= new UiKit(SvgArt.Shared);

    /// <summary>A rect placed by anchor, pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
        => UiKit.Rect(parent, name, anchor, anchor, pivot, pos, size);

    public static RectTransform Stretch(Transform parent, string name) => UiKit.Stretch(parent, name);

    /// <summary>A rounded dark panel.</summary>
    public static Image Sheet(RectTransform rt, Color? color = null)
    {
        var img = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        img.Sprite = UIFactory.RoundedSprite;
        img.Type = Image.ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 0.35f;
        img.Color = color ?? Panel;
        return img;
    }

    public static Text Label(Transform parent, string name, string value, int size, Color color, TextAnchor align, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 box, bool bold = false)
    {
        var t = Rect(parent, name, anchor, pivot, pos, box).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Keeps a label built with the scene in the room's language: the room's own tables are current only once the scene runs.</summary>
    public static T Keep<T>(T widget, string key, string fallback, Func<string, string>? shape = null) where T : Component
    {
        var t = widget.GameObject.AddComponent<Zorvan.Translation.TranslatedLabel>();
        // The room's screens are built hidden, so the caption is looked for among inactive children too.
        t.Label = widget.GetComponent<Text>() ?? widget.GetComponentInChildren<Text>(includeInactive: true);
        t.Key = key;
        t.Fallback = fallback;
        t.Shape = shape;
        return widget;
    }

    /// <summary>A button of the game's kit with a caption set by the code.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Action? onClick, bool primary = true)
    {
        var rt = Rect(parent, name, anchor, pivot, pos, size);
        var (b, t) = Kit.Button(rt, primary ? "button_primary" : "button_secondary", caption, primary ? Palette.Ink : Palette.Cream);
        t.FontSize = (int)Math.Clamp(size.Y * 0.42f, 18, 44);
        t.RaycastTarget = false;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button of the game's art.</summary>
    public static Button Icon(Transform parent, string name, string icon, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, Action? onClick)
    {
        var rt = Rect(parent, name, anchor, pivot, pos, new Vector2(size, size));
        var disc = rt.GameObject.AddComponent<Image>();
        disc.Sprite = UIFactory.CircleSprite;
        disc.Color = Panel;
        var b = UiKit.Clickable(rt.GameObject, disc);
        var art = Rect(rt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        var img = Kit.Image(art, icon, 96, 96);
        img.RaycastTarget = false;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Makes a UIFactory button read like the room's others.</summary>
    public static void Style(Button button)
    {
        if (button.TargetGraphic is Image bg) bg.Color = Color.FromBytes(40, 44, 86, 240);
        if (button.GetComponentInChildren<Text>() is { } t)
        {
            t.Color = Text;
            t.FontSize = 28;
        }
    }

    /// <summary>A full-screen cover that takes the pointer (loading, disconnect and video panels).</summary>
    public static GameObject Overlay(Transform parent, string name, Color? color = null)
    {
        var img = UIFactory.CreateImage(parent, null, color ?? Color.FromBytes(10, 12, 18, 235), Vector2.Zero, name);
        img.RectTransform.StretchToParent();
        img.GameObject.SetActive(false);
        return img.GameObject;
    }
}
