/*
 * Turns keyboard and pointer input into edits of one string while the field has focus. Update
 * feeds key presses to HandleKey and then typed characters to Insert, while the pointer handlers
 * turn screen positions into text indexes. Typing, pasting and deleting end in ReplaceRange, and
 * assignments from code in SetText; both store the text, keep the caret in range and refresh the
 * display before raising OnValueChanged. Keys have no effect until ActivateInputField has run, and
 * DeactivateInputField closes the edit and raises OnEndEdit. The nested CaretGraphic reads the
 * field's state to draw the caret or selection.
 */
using System.Numerics;
using System.Text;

namespace Zorvan.Engine.UI;

/// <summary>
/// A text box: caret and selection, typing, editing keys, copy, cut and paste, a character limit
/// and content types that filter what may be typed. Ends editing on Enter, Escape (which restores
/// the text it started with) or losing focus.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentKind { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineKind { SingleLine, MultiLineNewline }

    private string text = "";
    /// <summary>
    /// Indexes into text, from 0 to text.Length. caret is the end that moves and anchor the end
    /// that stays; equal values mean no selection. In "hello", anchor 4 and caret 1 select "ell",
    /// so code that slices text must take the smaller one first.
    /// </summary>
    private int caret, anchor;
    private bool focused;
    private string original = "";
    private float blinkStart;
    [NonSerialized] private CaretGraphic? caretGraphic;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter pressed in a single-line field (after end edit).</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Counted in UTF-16 units; zero or a negative value means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public ContentKind ContentType { get; set; } = ContentKind.Standard;
    public LineKind LineType { get; set; } = LineKind.SingleLine;
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.6f);
    /// <summary>
    /// Blinks per second; zero or less keeps the caret steadily lit.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 2;

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes empty, a single-line field loses its line breaks, and the limit cuts the tail.
    /// Breaks go first so that they don't use up the limit: "ab\ncd" with a limit of 4 keeps
    /// "abcd". ContentType is applied in Insert, not here.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineKind.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // An unchanged value raises no event, so a listener that assigns the same text back does
        // not loop.
        if (value == text) { Refresh(); return; }
        text = value;
        // The new text may be shorter, and SelectedText would throw on an index beyond its end.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Setting this collapses the selection, while the two properties below move one end and leave
    /// the other.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public int SelectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public int SelectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); Refresh(); } }
    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    private bool Masked => ContentType is ContentKind.Password or ContentKind.Pin;

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling in mid-edit still ends the edit, so OnEndEdit listeners get the current text.
        if (focused) DeactivateInputField();
    }

    private void Refresh()
    {
        if (TextComponent is { } t && !t.destroyed)
        {
            // Rich text would read typed tags as markup, and the indexes of shown characters would
            // no longer match those of text.
            t.SupportRichText = false;
            // The mask is as long as text, so positions measured on the display stay valid in
            // text.
            t.Value = Masked ? new string(AsteriskChar, text.Length) : text;
            EnsureCaretGraphic(t);
        }
        if (Placeholder is { } p && !p.destroyed) p.Enabled = text.Length == 0;
        // Restarting the blink puts the caret in its visible half after an edit or move.
        blinkStart = (float)(GameEngine.TryCurrent?.Time.UnscaledTime ?? 0);
    }

    private void EnsureCaretGraphic(Text t)
    {
        if (caretGraphic is not null && !caretGraphic.destroyed) return;
        // A copied field brings its caret along.
        foreach (var c in t.GetComponentsInChildren<CaretGraphic>(includeInactive: true))
            if (c.Field == this) { caretGraphic = c; return; }
        var go = new GameObject("Caret", t.Transform, typeof(RectTransform));
        var rt = go.RectTransform!;
        // Stretched over the text's rectangle with the same pivot, so that positions from the
        // text's CaretPosition can be drawn without conversion.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero; rt.Pivot = t.RectTransform.Pivot;
        caretGraphic = go.AddComponent<CaretGraphic>();
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
    }

    /// <summary>Takes the keyboard focus and starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!focused)
        {
            // Set before the selection changes: if that leads back here through OnSelect, the
            // second call finds the field focused and takes no new snapshot.
            focused = true;
            original = text;
            UIRuntime.Of(GameEngine.Current).Events.SetSelectedGameObject(GameObject);
        }
        Refresh();
    }

    /// <summary>Ends editing and reports the text through <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a nested call returns early and OnEndEdit fires once per
        // edit.
        focused = false;
        anchor = caret;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect() { base.OnSelect(); ActivateInputField(); }
    public override void OnDeselect() { base.OnDeselect(); DeactivateInputField(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
        int at = IndexAt(e.Position);
        caret = at;
        // A plain click moves both ends to the clicked index; with Shift the anchor stays, and the
        // selection runs from it to the click.
        if (!UIRuntime.Of(GameEngine.Current).Input.Shift) anchor = at;
        if (e.ClickCount >= 2) { anchor = 0; caret = text.Length; }
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!focused || e.Button != PointerButton.Left) return;
        // anchor stays where the press put it, so the drag selects the span between.
        caret = IndexAt(e.Position);
        Refresh();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// Maps a screen point to an index in text, falling back to the end of the text when there is
    /// no text component or the point can't be converted.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        var t = TextComponent;
        if (t is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(t.RectTransform, screen, out var local)) return text.Length;
        return Math.Clamp(t.CharacterIndexAt(local), 0, text.Length);
    }

    protected override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = UIRuntime.Of(GameEngine.Current).Input;
        var presses = input.KeyPresses;
        // Enter and Escape can clear focused, so presses queued behind them are dropped rather
        // than applied to a closed field.
        for (int i = 0; i < presses.Count && focused; i++) HandleKey(presses[i], input);
        if (!focused) return;
        var typed = input.InputString;
        // Control alone marks a shortcut, whose letter must not be typed as well. Control with Alt
        // passes, since Windows reports AltGr that way.
        if (typed.Length > 0 && !(input.Control && !input.Alt)) Insert(typed);
    }

    private void HandleKey(KeyPress k, InputSystem input)
    {
        bool shift = k.Shift;
        switch (k.Key)
        {
            case KeyCode.Backspace:
                if (ReadOnly) return;
                if (caret != anchor) DeleteSelection();
                else if (caret > 0)
                {
                    // A surrogate pair is one character in two chars, and removing one would leave
                    // a broken half. With a pair at indexes 1 and 2 and the caret at 3, n is 2 and
                    // the caret lands on 1.
                    int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                    ReplaceRange(caret - n, caret, "");
                }
                return;
            case KeyCode.Delete:
                if (ReadOnly) return;
                if (caret != anchor) DeleteSelection();
                else if (caret < text.Length)
                {
                    int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                    ReplaceRange(caret, caret + n, "");
                }
                return;
            case KeyCode.LeftArrow:
                // Without Shift, a selection only collapses to its left end, with no further step.
                if (caret != anchor && !shift) caret = anchor = Math.Min(caret, anchor);
                else MoveCaret(caret > 0 ? caret - (caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1) : 0, shift);
                Refresh();
                return;
            case KeyCode.RightArrow:
                if (caret != anchor && !shift) caret = anchor = Math.Max(caret, anchor);
                else MoveCaret(caret < text.Length ? caret + (caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1) : text.Length, shift);
                Refresh();
                return;
            case KeyCode.Home: MoveCaret(0, shift); Refresh(); return;
            case KeyCode.End: MoveCaret(text.Length, shift); Refresh(); return;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                // In a read-only multi-line field Enter inserts nothing and ends the edit instead.
                if (LineType == LineKind.MultiLineNewline && !ReadOnly) { Insert("\n"); return; }
                // The edit is closed before deselecting, so OnDeselect finds nothing left to end
                // and OnEndEdit is not raised twice.
                DeactivateInputField();
                UIRuntime.Of(GameEngine.Current).Events.SetSelectedGameObject(null);
                OnSubmit.Invoke(text);
                return;
            case KeyCode.Escape:
                // Escape gives back the text the field had when editing began.
                if (text != original) SetText(original, true);
                DeactivateInputField();
                UIRuntime.Of(GameEngine.Current).Events.SetSelectedGameObject(null);
                return;
        }
        if (!k.Control) return;
        switch (k.Key)
        {
            case KeyCode.A: anchor = 0; caret = text.Length; Refresh(); return;
            case KeyCode.C: if (!Masked && caret != anchor) input.Clipboard = SelectedText; return;
            case KeyCode.X:
                if (Masked || caret == anchor || ReadOnly) return;
                input.Clipboard = SelectedText;
                DeleteSelection();
                return;
            case KeyCode.V:
                // Pasting goes through Insert, so it meets the same filter and limit as typing.
                if (!ReadOnly) Insert(input.Clipboard ?? "");
                return;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
    }

    private void DeleteSelection()
    {
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        ReplaceRange(a, b, "");
    }

    /// <summary>
    /// Needs 0 &lt;= from &lt;= to &lt;= text.Length. "hello" with from 1, to 3 and "X" becomes
    /// "hXlo" with the caret at 2. The event comes last, so listeners see the finished state.
    /// </summary>
    private void ReplaceRange(int from, int to, string with)
    {
        var next = string.Concat(text.AsSpan(0, from), with, text.AsSpan(to));
        text = next;
        caret = anchor = from + with.Length;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    /// <summary>Inserts typed or pasted text at the caret, keeping only what the content type allows and what fits.</summary>
    private void Insert(string s)
    {
        if (ReadOnly) return;
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        var accepted = new StringBuilder();
        // The selection is about to be replaced, so only the text on either side of it counts
        // towards the limit and is shown to Validate.
        string before = text[..a], after = text[b..];
        foreach (var rawCh in s)
        {
            char ch = rawCh;
            if (ch == '\r') continue;
            if (ch == '\n' && LineType == LineKind.SingleLine) continue;
            if (CharacterLimit > 0 && before.Length + accepted.Length + after.Length >= CharacterLimit) break;
            // Each character is judged together with those accepted before it: "1.2.3" pasted into
            // an empty decimal field becomes "1.23", because the second point finds one already
            // there.
            var c = Validate(before + accepted, ch, after);
            if (c != '\0') accepted.Append(c);
        }
        if (accepted.Length == 0 && a == b) return;
        ReplaceRange(a, b, accepted.ToString());
    }

    /// <summary>
    /// Returns the character to insert, perhaps changed, or '\0' to reject it.
    /// </summary>
    private char Validate(string before, char ch, string after)
    {
        switch (ContentType)
        {
            case ContentKind.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                // A minus is accepted only at the very start, and only if the text behind the
                // insertion point has none.
                if (ch == '-' && before.Length == 0 && !after.Contains('-')) return ch;
                return '\0';
            case ContentKind.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && before.Length == 0 && !after.Contains('-')) return ch;
                if (ch == '.' && !before.Contains('.') && !after.Contains('.')) return ch;
                return '\0';
            case ContentKind.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentKind.Name:
                if (char.IsLetter(ch))
                {
                    // Letters that start a word are capitalised and others stay as typed, so "anna
                    // lee" becomes "Anna Lee".
                    bool start = before.Length == 0 || before[^1] == ' ';
                    return start ? char.ToUpperInvariant(ch) : ch;
                }
                if (ch == ' ' && before.Length > 0 && before[^1] != ' ') return ch;
                if (ch == '\'' && before.Length > 0 && char.IsLetter(before[^1]) && !before.Contains('\'')) return ch;
                return '\0';
            case ContentKind.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !before.Contains('@') && !after.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~.".Contains(ch)) return ch;
                return '\0';
            default:
                // Line breaks pass here because Insert has already dropped them for single-line
                // fields.
                return char.IsControl(ch) && ch != '\n' ? '\0' : ch;
        }
    }

    /// <summary>Draws the selection and the blinking caret in the text's space.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        public InputField? Field;

        protected internal override void Draw(IUIDrawer d, in Matrix4x4 world, float alpha)
        {
            var f = Field;
            if (f is null || f.destroyed || !f.focused || f.TextComponent is not { } t || t.destroyed) return;
            int a = Math.Min(f.caret, f.anchor), b = Math.Max(f.caret, f.anchor);
            if (a != b)
            {
                // The position is the top of the line, with Y pointing up, so the quads below
                // start at Y minus the height.
                var (pa, ha) = t.CaretPosition(a);
                var (pb, hb) = t.CaretPosition(b);
                var sel = f.SelectionColor; sel.A *= alpha;
                if (MathF.Abs(pa.Y - pb.Y) < 0.5f)
                    d.DrawQuad(world, new Rect(pa.X, pa.Y - ha, pb.X - pa.X, ha), null, default, sel);
                else
                {
                    // Several lines: first to its end, full middle lines, last from its start.
                    var r = t.RectTransform.Rect;
                    d.DrawQuad(world, new Rect(pa.X, pa.Y - ha, r.XMax - pa.X, ha), null, default, sel);
                    float y = pa.Y - ha;
                    // Steps down one line height at a time to the top of the last line. With ha
                    // 20, pa.Y 0 and pb.Y -60, quads are drawn for y at -20 and -40, and the loop
                    // stops at -60.
                    while (y - hb > pb.Y - hb + 0.5f) { d.DrawQuad(world, new Rect(r.XMin, y - ha, r.Width, ha), null, default, sel); y -= ha; }
                    d.DrawQuad(world, new Rect(r.XMin, pb.Y - hb, pb.X - r.XMin, hb), null, default, sel);
                }
                return;
            }
            float now = (float)GameEngine.Current.Time.UnscaledTime;
            float period = f.CaretBlinkRate > 0 ? 1f / f.CaretBlinkRate : 0;
            // The caret shows for the first half of each period. A rate of 0.85 gives about 1.18
            // seconds, lit for 0.59.
            if (period > 0 && ((now - f.blinkStart) % period) > period * 0.5f) return;
            var (p, h) = t.CaretPosition(f.caret);
            var c = f.CaretColor; c.A *= alpha;
            d.DrawQuad(world, new Rect(p.X, p.Y - h, f.CaretWidth, h), null, default, c);
        }
    }
}
