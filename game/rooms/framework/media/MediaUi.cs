using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The pieces the room's own panels are built from, in the launcher's look (night indigo sheets with a
/// gold edge, gold and teal buttons): rectangles placed by their top-left corner on the room's
/// 1280 × 720 reference, drawn art, labels that follow the language.
/// </summary>
public static class MediaUi
{
    public static UiKit Kit { get; } = new(SvgArt.Shared);

    public static readonly Color Sheet = Color.FromBytes(26, 28, 60, 246);
    public static readonly Color Dim = Color.FromBytes(6, 7, 20, 190);

    /// <summary>The art the room's panels draw, with its pixel sizes, so a room scene can start drawing it early.</summary>
    public static readonly (string name, int width, int height)[] Pieces =
    [
        ("popup_frame", 128, 128), ("button_primary", 128, 64), ("button_secondary", 128, 64), ("button_ghost", 128, 64),
        ("room_round_button", 96, 96), ("room_icon_hint", 64, 64), ("icon_settings", 64, 64), ("room_icon_share", 64, 64),
        ("room_icon_camera", 64, 64), ("room_icon_mic", 64, 64), ("room_icon_mic_off", 64, 64), ("icon_close", 64, 64),
        ("icon_back", 64, 64), ("room_glow", 128, 128), ("room_hint_row", 128, 64), ("room_hint_thumb", 64, 64),
        ("room_cant_see", 64, 64), ("room_disconnected", 64, 64), ("room_portrait_ring", 128, 128), ("room_toast", 128, 64),
        ("progress_track", 64, 24), ("progress_fill", 64, 24), ("room_switch_on", 96, 48), ("room_switch_off", 96, 48),
    ];

    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.CreateRect(name, parent);
        UIFactory.PlaceTopLeft(rt, x, y, w, h);
        return rt;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Cover(Transform parent, string name)
    {
        var rt = UIFactory.CreateRect(name, parent);
        rt.StretchToParent();
        return rt;
    }

    /// <summary>A dark veil over everything below it that takes the pointer (a modal panel's ground).</summary>
    public static Image Veil(Transform parent, string name)
    {
        var rt = Cover(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Dim;
        return img;
    }

    /// <summary>A sheet with the gold edge of the launcher's pop-ups.</summary>
    public static Image Frame(RectTransform rt)
    {
        var img = Kit.Image(rt, "popup_frame", 128, 128, border: 40);
        return img;
    }

    public static Image Art(Transform parent, string name, string art, float x, float y, float w, float h, int px = 0, int py = 0)
    {
        var rt = Rect(parent, name, x, y, w, h);
        var img = Kit.Image(rt, art, px > 0 ? px : (int)w * 2, py > 0 ? py : (int)h * 2);
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string value, float x, float y, float w, float h, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Kit.Label(Rect(parent, name, x, y, w, h), value, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    public static Text Translated(Transform parent, string name, string key, string fallback, float x, float y, float w, float h, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Kit.Translated(Rect(parent, name, x, y, w, h), key, fallback, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a translated caption on one of the launcher's button pictures.</summary>
    public static Button Button(Transform parent, string name, string art, string key, string fallback, float x, float y, float w, float h, Action onClick, Color? caption = null, int size = 18)
    {
        var (b, _) = Kit.Button(Rect(parent, name, x, y, w, h), art, key, fallback, caption ?? (art == "button_primary" ? Palette.Ink : Palette.Cream), size);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round button with an icon (the toolbar's).</summary>
    public static Button RoundButton(Transform parent, string name, string icon, float x, float y, float size, Action onClick)
    {
        var rt = Rect(parent, name, x, y, size, size);
        var ground = Kit.Image(rt, "room_round_button", 96, 96);
        var b = UiKit.Clickable(rt.GameObject, ground);
        var glyph = Art(rt, "Icon", icon, size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f, 64, 64);
        glyph.Color = Palette.Gold;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A slider on the launcher's progress art: track, gold fill and a cream handle.</summary>
    public static Slider Slider(Transform parent, string name, float x, float y, float w, float min, float max)
    {
        var rt = Rect(parent, name, x, y, w, 32);
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Kit.Image(Rect(rt, "Track", 0, 10, w, 12), "progress_track", 64, 24, border: 11);
        track.RaycastTarget = false;
        var area = UIFactory.CreateRect("Fill Area", rt);
        area.AnchorMin = new Vector2(0, 0.5f); area.AnchorMax = new Vector2(1, 0.5f);
        area.SizeDelta = new Vector2(0, 12);
        var fill = Kit.Image(UIFactory.CreateRect("Fill", area), "progress_fill", 64, 24, border: 11);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var handleArea = UIFactory.CreateRect("Handle Slide Area", rt);
        handleArea.StretchToParent();
        handleArea.OffsetMin = new Vector2(12, 0); handleArea.OffsetMax = new Vector2(-12, 0);
        var handle = UIFactory.CreateImage(handleArea, UIFactory.CircleSprite, Palette.Cream, new Vector2(24, 0), "Handle");
        handle.RectTransform.AnchorMin = new Vector2(0, 0); handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(24, 0);
        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    /// <summary>An on/off switch: the teal or the dim picture shows which.</summary>
    public static Toggle Switch(Transform parent, string name, float x, float y)
    {
        var rt = Rect(parent, name, x, y, 72, 36);
        var off = Kit.Image(rt, "room_switch_off", 96, 48);
        var on = Kit.Image(Cover(rt, "On"), "room_switch_on", 96, 48);
        on.RaycastTarget = false;
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = off;
        t.Graphic = on;
        return t;
    }

    /// <summary>The object of a component shown or hidden (no change when it already is).</summary>
    public static void Show(Component? c, bool shown)
    {
        if (c is not null && c.GameObject.ActiveSelf != shown) c.GameObject.SetActive(shown);
    }

    public static void Show(GameObject? go, bool shown)
    {
        if (go is not null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
