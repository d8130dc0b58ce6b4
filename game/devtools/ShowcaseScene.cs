/*
 * Builds a demonstration screen of UI widgets laid out at fixed pixel positions. Build creates the
 * canvas, the title, the colour swatches and a four-column grid with one captioned card per entry
 * of CardTitles. It then hands the cards by index to BuildImages, BuildTexts, BuildControls and
 * BuildContainers, which fill them using positions measured from the card's top left corner.
 * MakePng and MakeFrame paint the pictures in code, so no image files are loaded. The public
 * constants and colours are shared with the screenshot test, so moving or recolouring anything
 * they describe affects that test too.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game;

/// <summary>
/// One of each UI widget on a 1280x720 canvas (constant pixel size), for eyeballing the drawing
/// and for the window's screenshot test, which samples the swatches and cards at fixed places.
/// </summary>
public sealed class ShowcaseScene : SceneDefinition
{
    public override string Name => "Showcase";

    // Fixed places the screenshot test looks at (screen pixels, origin top-left as in a PNG).
    public static readonly Color Background = Color.FromBytes(36, 40, 52);
    /// <summary>
    /// Drawn left to right in this order; the array's length also decides how many swatches there
    /// are.
    /// </summary>
    public static readonly Color[] Swatches = { Color.FromBytes(230, 40, 40), Color.FromBytes(40, 200, 70), Color.FromBytes(40, 90, 230) };
    /// <summary>
    /// The three swatches start at x 1120, 1160 and 1200 and end at y 45, clear of the cards that
    /// begin at 60.
    /// </summary>
    public const int SwatchX = 1120, SwatchY = 15, SwatchSize = 30, SwatchStep = 40;
    /// <summary>
    /// Four columns take 15 + 4 * 300 + 3 * 10 + 15 = 1260 of the 1280 pixels. Four rows take 15 +
    /// 4 * 150 + 3 * 10 + 15 = 660, exactly what is left below CardsTop, so a taller card or a
    /// fifth row would run off the canvas.
    /// </summary>
    public const int CardsTop = 60, CardPad = 15, CardWidth = 300, CardHeight = 150, CardSpacing = 10;
    public static readonly Color CardColor = Color.FromBytes(250, 250, 252);

    /// <summary>
    /// The order is tied to the card indexes at the end of Build. Swapping two titles puts captions
    /// over the wrong content, and with fewer than 16 the last index is out of range.
    /// </summary>
    public static readonly string[] CardTitles =
    {
        "Image", "9-slice", "Filled", "Raw image",
        "Rich text", "Wrapping", "Best fit + Unicode", "Buttons",
        "Toggles", "Sliders", "Input fields", "Dropdown",
        "Scroll view", "Layout groups", "Canvas group", "Rotation + mask",
    };

    public override void Build()
    {
        var canvas = UIFactory.CreateCanvas("Showcase Canvas");
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, Background, "Background");

        var title = UIFactory.CreateText(root, "<b>Zorvan UI</b> showcase — every widget once", 26, Color.White, TextAnchor.MiddleLeft, "Title");
        title.PlaceTopLeft(20, 10, 900, 40);
        for (int i = 0; i < Swatches.Length; i++)
            UIFactory.CreateImage(root, null, Swatches[i], Vector2.Zero, "Swatch " + i).PlaceTopLeft(SwatchX + i * SwatchStep, SwatchY, SwatchSize, SwatchSize);

        var grid = UIFactory.CreateRect("Cards", root);
        UIFactory.PlaceTopLeft(grid, 0, CardsTop, 1280, 720 - CardsTop);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(CardWidth, CardHeight);
        g.Spacing = new Vector2(CardSpacing, CardSpacing);
        g.Padding = new RectOffset(CardPad, CardPad, CardPad, CardPad);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Sixteen cards in four columns make four rows, the number the height allows.
        g.ConstraintCount = 4;

        var cards = new RectTransform[CardTitles.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            var card = UIFactory.CreateRect("Card " + CardTitles[i], grid);
            var bg = card.GameObject.AddComponent<Image>();
            bg.Sprite = UIFactory.RoundedSprite;
            bg.Type = Image.ImageType.Sliced;
            bg.Color = CardColor;
            // The caption ends at y 28, which is why the content of the cards starts at 30 or
            // lower.
            UIFactory.CreateText(card, CardTitles[i], 15, new Color(0.35f, 0.38f, 0.45f), TextAnchor.MiddleLeft, "Caption").PlaceTopLeft(12, 6, 276, 22);
            cards[i] = card;
        }

        // The helpers take cards by position, so each argument must match the title at the same
        // index.
        BuildImages(cards[0], cards[1], cards[2], cards[3]);
        BuildTexts(cards[4], cards[5], cards[6]);
        BuildControls(cards[7], cards[8], cards[9], cards[10], cards[11]);
        BuildContainers(cards[12], cards[13], cards[14], cards[15]);
    }

    /// <summary>A PNG made here (a sunset gradient with a disc), loaded back through the image decoder.</summary>
    private static byte[] MakePng(int w, int h)
    {
        // At the 160x90 used here the disc is centred on (104, 31.5) with a radius of 16.2.
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 to just under 1: in a picture 90 high the last row gives 89 / 90.
                // The cast comes before the division, which would otherwise be whole-number and
                // give 0 throughout.
                float v = (float)y / h;
                var c = Color.Lerp(Color.FromBytes(250, 140, 60), Color.FromBytes(90, 60, 170), v);
                float dx = x - w * 0.65f, dy = y - h * 0.35f;
                // Compares squared distances, which spares a square root for each pixel.
                if (dx * dx + dy * dy < (h * 0.18f) * (h * 0.18f)) c = Color.FromBytes(255, 230, 120);
                t.SetPixel(x, y, c);
            }
        return t.EncodeToPng();
    }

    /// <summary>A frame with a thick dark border and a light centre, for 9-slice.</summary>
    private static Sprite MakeFrame()
    {
        var t = new Texture(24, 24);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                // With 24 pixels and a band of 6 on each side, the light centre covers 6 to 17, or
                // 12 pixels.
                bool border = x < 6 || y < 6 || x >= 18 || y >= 18;
                bool corner = (x < 6 || x >= 18) && (y < 6 || y >= 18);
                // The corner is tested first because a corner pixel also counts as border. Its own
                // colour makes a corner that gets stretched easy to see.
                t.SetPixel(x, y, corner ? Color.FromBytes(200, 60, 60) : border ? Color.FromBytes(60, 70, 90) : Color.FromBytes(210, 225, 245));
            }
        // The four sixes must equal the thickness of the painted band, or the slices would cut
        // through the corners.
        return Sprite.FromImage(t.EncodeToPng(), new Vector4(6, 6, 6, 6), "Frame");
    }

    private static void BuildImages(RectTransform simple, RectTransform sliced, RectTransform filled, RectTransform raw)
    {
        // One sprite serves three images, so any difference between them comes from their
        // settings.
        var picture = Sprite.FromImage(MakePng(160, 90), name: "Sunset");
        UIFactory.CreateImage(simple, picture, Color.White, Vector2.Zero, "Simple").PlaceTopLeft(12, 34, 140, 100);
        // The picture is 16:9 and the box is not: kept in proportion at full width it is about
        // 126x71, while the image before it is stretched to 140x100.
        var keep = UIFactory.CreateImage(simple, picture, Color.White, Vector2.Zero, "Preserve Aspect").PlaceTopLeft(162, 34, 126, 100);
        keep.PreserveAspect = true;

        var frame = MakeFrame();
        var a = UIFactory.CreateImage(sliced, frame, Color.White, Vector2.Zero, "Sliced Wide").PlaceTopLeft(12, 34, 170, 100);
        a.Type = Image.ImageType.Sliced;
        var b = UIFactory.CreateImage(sliced, frame, new Color(1, 1, 1, 0.6f), Vector2.Zero, "Sliced Small").PlaceTopLeft(196, 34, 90, 60);
        b.Type = Image.ImageType.Sliced;

        var h = UIFactory.CreateImage(filled, picture, Color.White, Vector2.Zero, "Fill Horizontal").PlaceTopLeft(12, 34, 180, 44);
        // 0.65 of the 180 pixel width is 117. The fill method is not set here, so this one relies
        // on the default of Image.
        h.Type = Image.ImageType.Filled; h.FillAmount = 0.65f;
        // Has the same rectangle as the vertical fill made next, so the unfilled part shows
        // against it.
        var track = UIFactory.CreateImage(filled, null, new Color(0, 0, 0, 0.12f), Vector2.Zero, "Fill Track").PlaceTopLeft(230, 34, 40, 100);
        track.RaycastTarget = false;
        var v = UIFactory.CreateImage(filled, null, Color.FromBytes(40, 170, 120), Vector2.Zero, "Fill Vertical").PlaceTopLeft(230, 34, 40, 100);
        // 0.4 of the 100 pixel height fills 40 pixels of the track.
        v.Type = Image.ImageType.Filled; v.Method = Image.FillMethod.Vertical; v.FillAmount = 0.4f;

        // Smoothing is off so that the 8x8 pixels keep hard edges when enlarged to 100x100.
        var checker = new Texture(8, 8) { Smooth = false };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.FromBytes(30, 30, 30) : Color.FromBytes(240, 200, 40));
        checker.Apply();
        var ri = new GameObject("Raw", raw, typeof(RectTransform)).AddComponent<RawImage>();
        ri.Texture = checker;
        ri.PlaceTopLeft(12, 34, 100, 100);
        var ri2 = new GameObject("Raw UV", raw, typeof(RectTransform)).AddComponent<RawImage>();
        ri2.Texture = checker;
        // Half the range on each axis shows 4x4 of the 8x8 pixels, so in the same box each square
        // is 25 pixels wide instead of 12.5.
        ri2.UvRect = new Rect(0, 0, 0.5f, 0.5f);
        ri2.Color = new Color(0.6f, 0.8f, 1f);
        ri2.PlaceTopLeft(124, 34, 100, 100);
    }

    private static void BuildTexts(RectTransform rich, RectTransform wrap, RectTransform fit)
    {
        // Nests bold and italic inside a colour and uses a line break tag, so several rich text
        // features are tested in one label.
        var t = UIFactory.CreateText(rich, "<b>Bold</b>, <i>italic</i>, <color=#E03030>red</color> and <size=26>big</size><br><color=#2060D0><b><i>all together</i></b></color> on line two", 17, null, TextAnchor.UpperLeft, "Rich");
        t.PlaceTopLeft(12, 34, 276, 106);

        var w = UIFactory.CreateText(wrap, "A long sentence wraps at word boundaries inside its box, and this label is aligned to the right edge.", 15, null, TextAnchor.UpperRight, "Wrapped");
        w.PlaceTopLeft(12, 34, 276, 106);

        var f = UIFactory.CreateText(fit, "Best fit shrinks this text to fit", 40, null, TextAnchor.MiddleCenter, "Best Fit");
        // The text asks for size 40 in a box only 40 high and 276 wide; best fit may choose a size
        // between 8 and 40.
        f.ResizeTextForBestFit = true;
        f.ResizeTextMinSize = 8;
        f.ResizeTextMaxSize = 40;
        f.PlaceTopLeft(12, 30, 276, 40);
        // Mixes accented Latin, Cyrillic, Polish and symbols, which shows at once if a glyph is
        // missing.
        UIFactory.CreateText(fit, "Ünïcödé: Привет · Łódź · ∑∞≈ ✓", 16, null, TextAnchor.MiddleLeft, "Unicode").PlaceTopLeft(12, 76, 276, 30);
        UIFactory.CreateText(fit, "Ελληνικά, Русский, Čeština, Türkçe", 16, new Color(0.4f, 0.2f, 0.6f), TextAnchor.MiddleLeft, "Scripts").PlaceTopLeft(12, 108, 276, 30);
    }

    private static void BuildControls(RectTransform buttons, RectTransform toggles, RectTransform sliders, RectTransform inputs, RectTransform dropdown)
    {
        // Captured by the click handler, so the count lives on after this method returns and
        // starts from 0 on each Build.
        var clicks = 0;
        // Declared before it is assigned because the handler refers to the button itself. The
        // handler runs only on a click, by which time the variable is set.
        Button? b1 = null;
        b1 = UIFactory.CreateButton(buttons, "Click me", () => b1!.GetComponentInChildren<Text>()!.Value = $"Clicked {++clicks}", "Button").PlaceTopLeft(12, 36, 130, 44);
        var b2 = UIFactory.CreateButton(buttons, "Disabled", null, "Disabled Button").PlaceTopLeft(156, 36, 130, 44);
        b2.Interactable = false;
        var accent = UIFactory.CreateButton(buttons, "Accent", null, "Accent Button").PlaceTopLeft(12, 92, 274, 44);
        accent.GetComponent<Image>()!.Color = UIFactory.AccentColor;
        accent.GetComponentInChildren<Text>(includeInactive: true)!.Color = Color.White;

        UIFactory.CreateToggle(toggles, "Sound on", true, "Toggle On").PlaceTopLeft(12, 38, 260, 30);
        UIFactory.CreateToggle(toggles, "Subtitles", false, "Toggle Off").PlaceTopLeft(12, 74, 260, 30);
        // Only A and B join the group; the two toggles above stay independent. A starts on and B
        // off, so the group begins with a single choice.
        var group = toggles.GameObject.AddComponent<ToggleGroup>();
        var tA = UIFactory.CreateToggle(toggles, "A", true, "Group A").PlaceTopLeft(12, 110, 80, 30);
        var tB = UIFactory.CreateToggle(toggles, "B", false, "Group B").PlaceTopLeft(100, 110, 80, 30);
        tA.Group = group; tB.Group = group;

        var health = UIFactory.CreateSlider(sliders, 0, 100, 70, "Gradient Slider").PlaceTopLeft(12, 40, 276, 28);
        // The value 70 of 0 to 100 lies at 0.7, between the yellow stop at 0.5 and the green one
        // at 1.
        health.FillGradient = new Gradient((0f, Color.FromBytes(220, 50, 40)), (0.5f, Color.FromBytes(240, 200, 40)), (1f, Color.FromBytes(40, 190, 80)));
        health.SetValueWithoutNotify(70);
        var low = UIFactory.CreateSlider(sliders, 0, 1, 0.25f, "Plain Slider").PlaceTopLeft(12, 80, 276, 28);
        var whole = UIFactory.CreateSlider(sliders, 0, 10, 3, "Whole Slider").PlaceTopLeft(12, 114, 276, 28);
        // Set after creation; the starting value of 3 is already whole.
        whole.WholeNumbers = true;
        low.SetValueWithoutNotify(0.25f);

        var name = UIFactory.CreateInputField(inputs, "Your name", "Name Field").PlaceTopLeft(12, 34, 276, 34);
        // The content type is chosen before the text is put in, here and for the password field.
        name.ContentType = InputField.ContentKind.Name;
        name.SetTextWithoutNotify("Ada Lovelace");
        UIFactory.CreateInputField(inputs, "Room code (digits)", "Code Field").PlaceTopLeft(12, 74, 276, 34).ContentType = InputField.ContentKind.IntegerNumber;
        var pw = UIFactory.CreateInputField(inputs, "Password", "Password Field").PlaceTopLeft(12, 114, 276, 30);
        pw.ContentType = InputField.ContentKind.Password;
        pw.SetTextWithoutNotify("secret");

        var d = UIFactory.CreateDropdown(dropdown, new[] { "English", "Deutsch", "Français", "Español" }, "Language").PlaceTopLeft(12, 38, 276, 36);
        // Indexes count from 0, so 2 selects "Français".
        d.SetValueWithoutNotify(2);
        UIFactory.CreateText(dropdown, "The list opens on click, above every canvas.", 13, new Color(0.4f, 0.4f, 0.45f), TextAnchor.UpperLeft, "Hint").PlaceTopLeft(12, 84, 276, 56);
    }

    private static void BuildContainers(RectTransform scroll, RectTransform layout, RectTransform group, RectTransform transform)
    {
        var sv = UIFactory.CreateScrollView(scroll, horizontal: false, vertical: true, "Scroll").PlaceTopLeft(12, 32, 276, 110);
        var content = sv.Content!;
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = 4;
        vl.Padding = new RectOffset(6, 6, 6, 6);
        vl.ChildForceExpandHeight = false;
        // Lets the content grow with its rows: 12 * 26 + 11 * 4 + 2 * 6 = 368 pixels in a view 110
        // high, so there is something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 12; i++)
        {
            var row = UIFactory.CreateImage(content, UIFactory.RoundedSprite, i % 2 == 0 ? Color.FromBytes(225, 232, 245) : Color.FromBytes(240, 228, 215), Vector2.Zero, "Row " + i);
            row.Type = Image.ImageType.Sliced;
            // States the row height for the layout group, which is told not to stretch its
            // children vertically.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 26;
            var label = UIFactory.CreateText(row.RectTransform, $"Scrollable row {i + 1}", 14, null, TextAnchor.MiddleLeft, "Label");
            label.RectTransform.StretchToParent();
            // Follows the stretch to the parent and moves only the left edge in, by 8 pixels.
            label.RectTransform.OffsetMin = new Vector2(8, 0);
        }
        // Set once all the rows exist.
        sv.VerticalNormalizedPosition = 1;

        var rowRt = UIFactory.CreateRect("Row", layout);
        UIFactory.PlaceTopLeft(rowRt, 12, 32, 276, 40);
        // The four chips share 276 pixels less three gaps of 6, which is 64.5 each if divided
        // evenly.
        var h = rowRt.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        Color[] chips = { Color.FromBytes(240, 120, 90), Color.FromBytes(250, 200, 80), Color.FromBytes(120, 200, 130), Color.FromBytes(90, 160, 230) };
        foreach (var c in chips) UIFactory.CreateImage(rowRt, UIFactory.RoundedSprite, c, Vector2.Zero, "Chip").Type = Image.ImageType.Sliced;
        var gridRt = UIFactory.CreateRect("Grid", layout);
        UIFactory.PlaceTopLeft(gridRt, 12, 80, 276, 60);
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        // Eight cells fit in the width (8 * 28 + 7 * 4 = 252; a ninth would need 284), so 16 dots
        // make two rows of 28 + 4 + 28 = 60, the full height.
        grid.CellSize = new Vector2(28, 28);
        grid.Spacing = new Vector2(4, 4);
        // Dividing by 15f rather than 16 makes the last dot reach the end colour exactly, and the
        // float keeps the fraction.
        for (int i = 0; i < 16; i++)
            UIFactory.CreateImage(gridRt, UIFactory.CircleSprite, Color.Lerp(Color.FromBytes(90, 60, 170), Color.FromBytes(250, 140, 60), i / 15f), Vector2.Zero, "Dot");

        var faded = UIFactory.CreateRect("Faded Panel", group);
        UIFactory.PlaceTopLeft(faded, 12, 34, 276, 104);
        // Sits on the parent, so one alpha and one lock cover both the panel and the button; the
        // button's own Interactable is left alone.
        var cg = faded.GameObject.AddComponent<CanvasGroup>();
        cg.Alpha = 0.45f;
        cg.Interactable = false;
        UIFactory.CreatePanel(faded, Color.FromBytes(40, 90, 230), "Blue", rounded: true);
        UIFactory.CreateButton(faded, "Faded, locked", null, "Locked Button").PlaceTopLeft(20, 30, 236, 44);

        var spin = UIFactory.CreateImage(transform, UIFactory.RoundedSprite, Color.FromBytes(240, 120, 90), Vector2.Zero, "Rotated");
        spin.Type = Image.ImageType.Sliced;
        spin.PlaceTopLeft(30, 50, 70, 70);
        spin.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Repositions the square for its new centre pivot: 70 across and 95 down. Turned by 30
        // degrees it reaches about 48 pixels each way, so it spans y 47 to 143 and stays inside
        // the card.
        spin.RectTransform.AnchoredPosition = new Vector2(70, -95);
        spin.RectTransform.LocalEulerAngles = new Vector3(0, 0, 30);
        var scaled = UIFactory.CreateText(transform, "Scaled", 16, null, TextAnchor.MiddleCenter, "Scaled Text");
        scaled.PlaceTopLeft(118, 40, 70, 30);
        // Scaling enlarges the drawn 70x30 box to 98x42 without changing its layout size.
        scaled.RectTransform.LocalScale = new Vector3(1.4f, 1.4f, 1);
        var maskRt = UIFactory.CreateRect("Mask", transform);
        UIFactory.PlaceTopLeft(maskRt, 200, 40, 86, 96);
        maskRt.GameObject.AddComponent<RectMask>();
        // The faint fill makes the mask's area visible.
        maskRt.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.08f);
        // At 150 pixels across, the disc is larger than the 86x96 mask, so it has to be clipped.
        var disc = UIFactory.CreateImage(maskRt, UIFactory.CircleSprite, Color.FromBytes(40, 170, 120), new Vector2(150, 150), "Clipped Disc");
        disc.RectTransform.AnchoredPosition = new Vector2(40, -40);
    }
}
