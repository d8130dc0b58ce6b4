/*
 * Keeps an index into a list of options, mirrors the chosen option in a caption, and lets a click
 * pick another. A left click runs Show, which creates a transparent blocker under the root canvas
 * and the list under the dropdown itself. Clicking an item assigns Value and then calls Hide,
 * while clicking the blocker only calls Hide. Changes made through the methods here end in
 * RefreshShownValue, but editing Options directly leaves the caption stale until the next refresh.
 */
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// A button that shows its chosen option and opens a list of options above everything else.
/// The list is built when opened, from the caption's font and the colours set here.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    private int value;
    /// <summary>
    /// Both are null while closed; Show fills them and Hide destroys and clears them.
    /// </summary>
    [NonSerialized] private GameObject? list, blocker;

    public List<OptionData> Options { get; set; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 32f;
    /// <summary>The longest the list grows before it scrolls.</summary>
    public float MaxListHeight { get; set; } = 240f;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f);
    public Color ItemColor { get; set; } = new(1, 1, 1);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public bool IsExpanded => list is not null && list;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, so an empty list is handled
        // apart. With three options, 7 becomes 2 and -1 becomes 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // Compared after clamping: with three options and index 2 chosen, setting 9 raises no
        // event.
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        // The index can lie past the end after Options is edited directly; the caption is then
        // blanked.
        var opt = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is { } t && !t.destroyed) t.Value = opt?.Text ?? "";
        if (CaptionImage is { } img && !img.destroyed)
        {
            img.Sprite = opt?.Image;
            // An enabled Image without a sprite would draw a plain coloured rectangle.
            img.Enabled = opt?.Image is not null;
        }
    }

    /// <summary>
    /// Writes the index field directly, so OnValueChanged is not raised.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> options)
    {
        foreach (var s in options) Options.Add(new OptionData("", s));
        RefreshShownValue();
    }

    protected override void OnEnable() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // The blocker is not a child of the dropdown, so it would stay over the screen if it were
        // not removed here.
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below the dropdown (above when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;

        // A full-screen catcher under the list closes it on a click anywhere else.
        blocker = new GameObject("Blocker", canvas.Transform, typeof(RectTransform));
        var brt = blocker.RectTransform!;
        brt.StretchToParent();
        var bc = blocker.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        // One below the list's 30000, so items get clicks before the blocker does.
        bc.SortingOrder = 29999;
        // Fully transparent images skip drawing but are still raycast targets by default, so this
        // catches clicks unseen.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var font = CaptionText?.Font;
        int fontSize = CaptionText?.FontSize ?? 14;
        // The 4 extra units leave 2 above and 2 below the items: three of height 32 need 100,
        // while ten need 324 and are capped at 240.
        float height = Math.Min(MaxListHeight, Options.Count * ItemHeight + 4);
        list = new GameObject("Dropdown List", Transform, typeof(RectTransform));
        var lrt = list.RectTransform!;
        lrt.AnchorMin = new Vector2(0, 0);
        lrt.AnchorMax = new Vector2(1, 0);
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.SizeDelta = new Vector2(0, height);
        lrt.AnchoredPosition = new Vector2(0, -2);
        // Open upwards when the list would leave the screen at the bottom.
        var world = RectTransform.WorldRect;
        // Height is in canvas units, so it is scaled before the comparison. A bottom edge at 150
        // with a height of 240 and scale 1 gives -90, so the list opens upwards.
        if (world.YMin - height * canvas.ScaleFactor < 0)
        {
            lrt.AnchorMin = new Vector2(0, 1); lrt.AnchorMax = new Vector2(1, 1);
            lrt.Pivot = new Vector2(0.5f, 0);
            lrt.AnchoredPosition = new Vector2(0, 2);
        }
        var lc = list.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = 30000;
        list.AddComponent<Image>().Color = ListColor;
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var content = new GameObject("Content", lrt, typeof(RectTransform)).RectTransform!;
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Uncapped, unlike the list: 324 of content in a 240 list leaves 84 to scroll.
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight + 4);
        scroll.Content = content;
        for (int i = 0; i < Options.Count; i++)
        {
            // A lambda capturing the loop variable would see its final value, making each item
            // choose the last option.
            int index = i;
            var item = new GameObject($"Item {i}: {Options[i].Text}", content, typeof(RectTransform));
            var irt = item.RectTransform!;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(-4, ItemHeight);
            // Offsets run down from the content's top: item 2 at height 32 sits at -66.
            irt.AnchoredPosition = new Vector2(0, -2 - i * ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == value ? SelectedItemColor : ItemColor;
            var b = item.AddComponent<Button>();
            // OnValueChanged listeners run before Hide, while the list is still open.
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new GameObject("Label", irt, typeof(RectTransform)).AddComponent<Text>();
            var tr = label.RectTransform;
            tr.StretchToParent();
            tr.OffsetMin = new Vector2(10, 0);
            tr.OffsetMax = new Vector2(-10, 0);
            label.Value = Options[i].Text;
            label.Font = font;
            label.FontSize = fontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        // Clearing the references lets Show build a new list and makes a repeated Hide do nothing.
        if (list is not null) { Destroy(list); list = null; }
        if (blocker is not null) { Destroy(blocker); blocker = null; }
    }
}
