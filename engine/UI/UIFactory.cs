/*
 * Builds common UI widgets in code as small trees of objects. The create methods start from
 * CreateRect or from helpers built on it, add graphics and child objects, then attach the
 * interactive component and hand it references to those children. Starting values go in last,
 * through the WithoutNotify setters, so building a widget is not meant to look like user input.
 * Rounded and round shapes come from two white sprites drawn pixel by pixel on first use and
 * shared by the widgets, which tint them through Image.Color.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// Ready-made widgets with their usual child objects (labels, fills, handles, viewports), so
/// screens can be built in code. Each returns the main component; sizes are defaults to change.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Lazy runs the drawing once, on first access, and hands the same Sprite to later callers.
    /// Writing to its texture or changing its settings therefore affects every widget that uses it;
    /// build a separate sprite for a variation.
    /// </summary>
    private static readonly Lazy<Sprite> rounded = new(() => MakeRounded(32, 8));
    private static readonly Lazy<Sprite> circle = new(() => MakeCircle(64));

    /// <summary>A white rounded rectangle for 9-slice panels and buttons.</summary>
    public static Sprite RoundedSprite => rounded.Value;
    /// <summary>A white disc.</summary>
    public static Sprite CircleSprite => circle.Value;

    /// <summary>
    /// Default for CreateText and the starting colour of Label; the input field's placeholder
    /// replaces it with grey afterwards.
    /// </summary>
    public static Color TextColor { get; } = new(0.12f, 0.12f, 0.14f);
    public static Color ControlColor { get; } = new(0.93f, 0.94f, 0.96f);
    public static Color AccentColor { get; } = new(0.22f, 0.52f, 0.95f);

    /// <summary>
    /// Works out each pixel's alpha from its distance to an inner square, which gives round corners
    /// and straight sides in one formula. The radius must not exceed half the size, or Math.Clamp
    /// gets a minimum above its maximum and throws.
    /// </summary>
    private static Sprite MakeRounded(int size, int radius)
    {
        var t = new Texture(size, size) { Name = "Rounded" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Nearest point of the inner square to the pixel's centre. With size 32 and radius
                // 8 that square runs from 8 to 24, so a pixel inside it is its own nearest point
                // and has distance 0.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The added half pixel keeps straight sides solid while corners fade over one
                // pixel. For 32 and 8, pixel (0, 16) has distance 7.5 and alpha 1; pixel (2, 2)
                // has distance about 7.78 and alpha about 0.72; pixel (0, 0) has distance about
                // 10.6 and alpha 0.
                float a = Math.Clamp(radius - d + 0.5f, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        // The border is two pixels wider than the radius so that the curve and its soft edge stay
        // within the unstretched corners. Here it is 10 on each side, leaving a 12 pixel middle to
        // stretch.
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    /// <summary>
    /// Alpha falls from 1 to 0 over the last pixel inside the radius, so the disc never spills past
    /// the texture. For size 64, pixel (0, 31) lies about 31.5 from the centre and gets alpha of
    /// about 0.5.
    /// </summary>
    private static Sprite MakeCircle(int size)
    {
        var t = new Texture(size, size) { Name = "Circle" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0, 1)));
            }
        t.Apply();
        return Sprite.FromTexture(t);
    }

    /// <summary>
    /// Base of the widgets here. A null parent is accepted, and a null size leaves SizeDelta as the
    /// new component has it, which suits callers that set the anchors and size themselves.
    /// </summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2? size = null)
    {
        var rt = new GameObject(name, parent, typeof(RectTransform)).RectTransform!;
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>A screen canvas; with a reference resolution it scales like the reference on any screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        // Without a reference resolution the CanvasScaler keeps its own settings, and
        // matchWidthOrHeight has no effect.
        if (referenceResolution is { } r)
        {
            var scaler = go.GetComponent<CanvasScaler>()!;
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }
        return canvas;
    }

    /// <summary>A coloured panel stretched over its parent.</summary>
    public static Image CreatePanel(Transform parent, Color color, string name = "Panel", bool rounded = false)
    {
        var rt = CreateRect(name, parent);
        rt.StretchToParent();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        if (rounded) { img.Sprite = RoundedSprite; img.Type = Image.ImageType.Sliced; }
        return img;
    }

    /// <summary>
    /// The image type is left alone, so a caller wanting 9-slice drawing must set Sliced itself. A
    /// null sprite is allowed.
    /// </summary>
    public static Image CreateImage(Transform parent, Sprite? sprite, Color color, Vector2 size, string name = "Image")
    {
        var img = CreateRect(name, parent, size).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    public static Text CreateText(Transform parent, string text, int fontSize = 18, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Text", Vector2? size = null)
    {
        var t = CreateRect(name, parent, size ?? new Vector2(160, 30)).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? TextColor;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Text that fills its parent less the insets. The offsets must follow StretchToParent, since
    /// they are measured from the stretched anchors. The upper inset is negative to move inwards:
    /// (6, 2) and (-6, -2) in a 160x40 button leave 148x36 for the text.
    /// </summary>
    private static Text Label(Transform parent, string text, int fontSize, TextAnchor alignment, Vector2 insetMin, Vector2 insetMax)
    {
        var t = CreateText(parent, text, fontSize, TextColor, alignment, "Label");
        var rt = t.RectTransform;
        rt.StretchToParent();
        rt.OffsetMin = insetMin;
        rt.OffsetMax = insetMax;
        return t;
    }

    public static Button CreateButton(Transform parent, string label, Action? onClick = null, string name = "Button", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(160, 40));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Sprite = RoundedSprite;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = ControlColor;
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        Label(rt, label, 18, TextAnchor.MiddleCenter, new Vector2(6, 2), new Vector2(-6, -2));
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The root holds the Toggle and a clear Image as click surface, while the visible box and
    /// label are children. The box spans 2 to 26 pixels from the left and the label starts at 34,
    /// so a larger box needs a larger label inset.
    /// </summary>
    public static Toggle CreateToggle(Transform parent, string label, bool isOn = false, string name = "Toggle", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(180, 30));
        var t = rt.GameObject.AddComponent<Toggle>();
        var box = CreateImage(rt, RoundedSprite, ControlColor, new Vector2(24, 24), "Background");
        box.Type = Image.ImageType.Sliced;
        var brt = box.RectTransform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f);
        brt.Pivot = new Vector2(0, 0.5f);
        brt.AnchoredPosition = new Vector2(2, 0);
        var check = CreateImage(brt, RoundedSprite, AccentColor, new Vector2(14, 14), "Checkmark");
        check.Type = Image.ImageType.Sliced;
        check.RaycastTarget = false;
        t.TargetGraphic = box;
        t.Graphic = check;
        var text = Label(rt, label, 18, TextAnchor.MiddleLeft, new Vector2(34, 0), Vector2.Zero);
        text.RaycastTarget = false;
        // The whole row catches clicks.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        // Set after Graphic is assigned, so the checkmark is already known when the starting state
        // arrives.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>
    /// The value is handed on unscaled, in the same units as min and max rather than as a fraction.
    /// </summary>
    public static Slider CreateSlider(Transform parent, float min = 0, float max = 1, float value = 0.5f, string name = "Slider", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(200, 24));
        // The track covers only the middle half of the height; this clear Image spans the full
        // rectangle, so presses above and below the track have a graphic to hit.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = CreateImage(rt, RoundedSprite, new Color(0.8f, 0.82f, 0.86f), Vector2.Zero, "Background");
        track.Type = Image.ImageType.Sliced;
        var trt = track.RectTransform;
        // Anchors at a quarter and three quarters make the track half as tall as the slider, 12 of
        // the default 24 pixels. The fill area repeats them so that both line up; change them
        // together.
        trt.AnchorMin = new Vector2(0, 0.25f); trt.AnchorMax = new Vector2(1, 0.75f);
        trt.SizeDelta = Vector2.Zero;
        var fillArea = CreateRect("Fill Area", rt);
        fillArea.AnchorMin = new Vector2(0, 0.25f); fillArea.AnchorMax = new Vector2(1, 0.75f);
        fillArea.SizeDelta = Vector2.Zero;
        var fill = CreateImage(fillArea, RoundedSprite, AccentColor, Vector2.Zero, "Fill");
        fill.Type = Image.ImageType.Sliced;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = CreateRect("Handle Slide Area", rt);
        handleArea.StretchToParent();
        // The inset is half the handle's width of 20, which keeps the handle inside the slider at
        // both ends. At a width of 200 its centre can travel from 10 to 190.
        handleArea.OffsetMin = new Vector2(10, 0); handleArea.OffsetMax = new Vector2(-10, 0);
        var handle = CreateImage(handleArea, CircleSprite, Color.White, new Vector2(20, 0), "Handle");
        handle.RectTransform.AnchorMin = new Vector2(0, 0); handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(20, 0);
        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // The limits go in before the value, so the value meets the caller's range and not the
        // component's initial one.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField CreateInputField(Transform parent, string placeholder = "Enter text...", string name = "InputField", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(220, 36));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Sprite = RoundedSprite;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = Color.White;
        var area = CreateRect("Text Area", rt);
        area.StretchToParent();
        area.OffsetMin = new Vector2(10, 4); area.OffsetMax = new Vector2(-10, -4);
        // Both texts below are set to overflow instead of wrapping, so a long line runs past this
        // area and the mask cuts it off at the edges.
        area.GameObject.AddComponent<RectMask>();
        var ph = Label(area, placeholder, 17, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero);
        ph.Name = "Placeholder";
        ph.Color = new Color(0.5f, 0.5f, 0.55f);
        ph.FontStyle = FontStyle.Italic;
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var txt = Label(area, "", 17, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero);
        txt.Name = "Text";
        txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = txt;
        f.Placeholder = ph;
        f.SetTextWithoutNotify("");
        return f;
    }

    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(200, 36));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Sprite = RoundedSprite;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = ControlColor;
        // The right inset of 30 keeps the caption clear of the arrow, which is 24 wide and placed
        // 16 in from the right edge.
        var caption = Label(rt, "", 17, TextAnchor.MiddleLeft, new Vector2(10, 0), new Vector2(-30, 0));
        caption.Name = "Caption";
        var arrow = CreateText(rt, "▼", 14, TextColor, TextAnchor.MiddleCenter, "Arrow", new Vector2(24, 24));
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-16, 0);
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.CaptionText = caption;
        // Options come before the selection, so index 0 refers to the caller's first entry.
        d.AddOptions(options);
        d.SetValueWithoutNotify(0);
        return d;
    }

    /// <summary>A scroll view: viewport with a mask and a content rectangle (pinned to the top-left).</summary>
    public static ScrollRect CreateScrollView(Transform parent, bool horizontal = false, bool vertical = true, string name = "Scroll View", Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(240, 200));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.97f, 0.97f, 0.98f);
        var viewport = CreateRect("Viewport", rt);
        viewport.StretchToParent();
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport);
        // With vertical scrolling only, the content is anchored across the viewport and adds 0 to
        // its width, so it follows the viewport's width. Otherwise it hangs from the top-left
        // point and is 600 wide. Its height starts at 600 in either case, and nothing here fits it
        // to its children, so set SizeDelta to suit them.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(vertical && !horizontal ? 1 : 0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(vertical && !horizontal ? 0 : 600, 600);
        var s = rt.GameObject.AddComponent<ScrollRect>();
        s.Viewport = viewport;
        s.Content = content;
        s.Horizontal = horizontal;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>Places an element by its top-left corner, from its parent's top-left, with a size.</summary>
    public static T PlaceTopLeft<T>(this T component, float x, float y, float width, float height) where T : UIBehaviour
    {
        var rt = component.RectTransform;
        // Binds to the RectTransform overload, because C# prefers a non-generic match; the generic
        // method does not call itself.
        PlaceTopLeft(rt, x, y, width, height);
        return component;
    }

    public static RectTransform PlaceTopLeft(RectTransform rt, float x, float y, float width, float height)
    {
        // Both anchors meet at one point, so SizeDelta is the actual size and the element does not
        // stretch with its parent.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // The UI's y runs upwards, hence the minus sign: x 10, y 20 and height 30 give position
        // (10, -20), covering 20 to 50 below the parent's top.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }
}
