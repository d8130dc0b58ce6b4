/*
 * Builds the controls of the launcher's screens in code, on top of UiKit's rectangle, image and
 * text helpers. Each builder adds a child under the given parent, attaches its components and
 * returns the part the caller goes on with. List and Row belong together: List returns the content
 * rectangle, and Row creates children in it whose heights the list's layout reads. Field returns
 * its frame so that Tint can recolour it later, and Clear empties a container before it is filled
 * again. An instance holds only the UiKit and the tablet flag, both set at construction.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>The pieces the footer's screens are made of, in the launcher's look: titles, lists, rows, fields, sliders.</summary>
public sealed class ScreenKit
{
    public ScreenKit(UiKit kit, bool tablet) { K = kit; Tablet = tablet; }

    public UiKit K { get; }
    /// <summary>
    /// Kept for callers to read; the builders here make the same controls either way.
    /// </summary>
    public bool Tablet { get; }

    /// <summary>A screen's title across its top.</summary>
    public Text Title(RectTransform parent, string key, string fallback)
        => K.Translated(Rect(parent, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-160, 44)), key, fallback, 30, Palette.Gold, TextAnchor.MiddleCenter, bold: true);

    /// <summary>A vertical list in a scroll view filling the rectangle; rows are laid out top to bottom.</summary>
    public RectTransform List(RectTransform area, string name, float spacing = 10)
    {
        var rt = Stretch(area, name);
        // A transparent image gives the pointer something to hit, so a drag that starts between
        // rows still reaches the list.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var viewport = Stretch(rt, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        // Anchored and pivoted at the top edge, so the content grows downwards as rows are added
        // and the first row keeps its place.
        var content = Rect(viewport, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        // Row heights come from their layout elements. With forced height expansion off, spare
        // height is not shared out among the rows.
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        v.Padding = new RectOffset { Left = 4, Right = 4, Top = 4, Bottom = 12 };
        // Makes the content as tall as its rows, which gives the scroll view its range. Two rows
        // of 60 with spacing 10 come to 4 + 60 + 10 + 60 + 12 = 146.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var s = rt.GameObject.AddComponent<ScrollRect>();
        s.Horizontal = false;
        s.Vertical = true;
        s.Movement = ScrollRect.MovementType.Clamped;
        s.Viewport = viewport;
        s.Content = content;
        // Rows must be parented to this content, not to the outer rectangle, or they are neither
        // laid out nor scrolled.
        return content;
    }

    /// <summary>A row of a list: a sheet of the given height.</summary>
    public RectTransform Row(RectTransform list, string name, float height, bool sheet = true)
    {
        var rt = new GameObject(name, list, typeof(RectTransform)).RectTransform!;
        var le = rt.GameObject.AddComponent<LayoutElement>();
        // The minimum equals the preferred height, so the layout cannot squeeze a row below the
        // height asked for.
        le.PreferredHeight = le.MinHeight = height;
        if (sheet) K.Image(rt, "row_sheet", 96, 96, border: 24);
        return rt;
    }

    /// <summary>A translated button with its art.</summary>
    public Button Button(RectTransform parent, string name, string art, string key, string fallback, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, bool dark = false)
    {
        // One anchor serves as both anchors and the pivot. With (1, 0) and position (-20, 20), the
        // button's bottom right corner sits 20 units in from the parent's bottom right corner.
        var rt = Rect(parent, name, anchor, anchor, anchor, pos, size);
        // Buttons lower than 44 units get the smaller lettering: a height of 40 gives size 14, a
        // height of 44 gives 16.
        var (b, _) = K.Button(rt, art, key, fallback, dark ? Palette.Ink : Palette.Cream, size.Y < 44 ? 14 : 16);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public Button Icon(RectTransform parent, string name, string art, Vector2 anchor, Vector2 pos, float size, Action onClick)
    {
        // Placed by the same rule as Button, with one anchor for both corners and the pivot; the
        // single size keeps it square.
        var rt = Rect(parent, name, anchor, anchor, anchor, pos, new(size, size));
        var img = K.Image(rt, art, 64, 64);
        var b = Clickable(rt.GameObject, img);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The value is shown as given, without a translation lookup. Where the two anchors differ,
    /// sizeDelta is added to the span between them, so a negative value insets the label.
    /// </summary>
    public Text Label(RectTransform parent, string name, string value, int size, Color color, TextAnchor align, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 sizeDelta, bool bold = false)
        => K.Label(Rect(parent, name, anchorMin, anchorMax, new(0.5f, 0.5f), pos, sizeDelta), value, size, color, align, bold);

    /// <summary>A text field in the launcher's frame; the frame is returned for tinting.</summary>
    public (InputField field, Image frame) Field(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, int limit, string placeholderKey = "", string placeholder = "")
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, new(0.5f, 0.5f), pos, size);
        var frame = K.Image(rt, "field_frame", 64, 64, border: 20);
        frame.Color = Color.FromBytes(FieldSlot.NormalColor.r, FieldSlot.NormalColor.g, FieldSlot.NormalColor.b);
        // The text area is 28 units narrower and 8 lower than the frame, which leaves 14 at each
        // side and 4 above and below.
        var area = Rect(rt, "Text", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-28, -8));
        // Clips the value to the field, which is needed because its text is allowed to overflow
        // sideways below.
        area.GameObject.AddComponent<RectMask>();
        var text = K.Label(Stretch(area, "Value"), "", 17, Palette.Cream, TextAnchor.MiddleLeft);
        // Markup typed by the player appears as plain characters instead of styling the text.
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        // The fallback decides whether there is a placeholder; a key passed with an empty fallback
        // adds none.
        if (placeholder.Length > 0)
        {
            var ph = K.Translated(Stretch(area, "Placeholder"), placeholderKey, placeholder, 16, Palette.Muted, TextAnchor.MiddleLeft);
            ph.FontStyle = FontStyle.Italic;
            field.Placeholder = ph;
        }
        field.TargetGraphic = frame;
        field.CharacterLimit = limit;
        // With no transition, the field's own selection states leave the frame's colour alone, so
        // a colour set by Tint stays.
        field.TransitionMode = Selectable.Transition.None;
        field.CaretColor = Palette.Gold;
        return (field, frame);
    }

    /// <summary>Tints a field's frame: the error colour marks a missing or invalid entry.</summary>
    public static void Tint(Image frame, bool error)
    {
        var c = error ? FieldSlot.ErrorColor : FieldSlot.NormalColor;
        frame.Color = Color.FromBytes(c.r, c.g, c.b, c.a);
    }

    /// <summary>A horizontal slider from 0 to 1 in the launcher's colours.</summary>
    public Slider Slider(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, new(0.5f, 0.5f), pos, size);
        // The transparent image covers the slider's full rectangle, so the pointer can grab it
        // above and below the 14-unit track.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        K.Image(Rect(rt, "Track", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 14)), "progress_track", 64, 24, border: 11);
        var fillArea = Rect(rt, "FillArea", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 14));
        var fill = K.Image(Stretch(fillArea, "Fill"), "progress_fill", 64, 24, border: 11);
        // The area is narrower than the slider by one handle width, so the knob stays inside at
        // both ends. For a slider 200 wide the area is 176, and the knob's centre travels from 12
        // to 188.
        var handleArea = Rect(rt, "HandleArea", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-24, 0));
        var handle = Rect(handleArea, "Handle", new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(24, 0));
        var knob = handle.GameObject.AddComponent<Image>();
        knob.Sprite = UIFactory.CircleSprite;
        knob.Color = Palette.Gold;
        var s = rt.GameObject.AddComponent<Slider>();
        // The slider moves the fill and the handle within their parent areas, so both must be
        // children of those areas, not of the slider itself.
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle;
        s.TargetGraphic = knob;
        s.MinValue = 0; s.MaxValue = 1;
        return s;
    }

    /// <summary>A full-screen shade that catches the pointer behind a panel.</summary>
    public GameObject Blocker(RectTransform parent, string name = "Blocker")
    {
        var rt = Stretch(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Palette.Shade;
        // Starts hidden; the caller keeps the returned object and switches it on together with its
        // panel.
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>Destroys every child of a container at once.</summary>
    public static void Clear(Transform parent)
    {
        // Loops over a copy, because detaching a child changes the parent's own list.
        foreach (var child in parent.Children.ToArray())
        {
            // Detached first, so the container no longer counts the child when new content is
            // added.
            child.SetParent(null);
            EngineObject.DestroyImmediate(child.GameObject);
        }
    }
}
