/*
 * Checks text layout and the stock widgets through what a user or a caller would see: lines, runs,
 * events, captions and focus. Layout tests change a label and read its Layout straight away,
 * without stepping a frame. Tests of typing and clicking build the widget inside kit.Run, then
 * inject input through the kit and step frames so that it is handled. Click positions are screen
 * pixels counted from the bottom, while PlaceTopLeft counts down from the top of the 500-high
 * canvas. Event tests collect notifications in lists, so both missing and surplus calls show up.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

public class TextAndWidgetTests
{
    /// <summary>
    /// The box size decides where text wraps and what is cut off. The default font size of 20 is
    /// the size the wrapping test measures with, so the two must stay equal.
    /// </summary>
    private static Text Label(UITestKit kit, string text, float w, float h, int size = 20)
    {
        var t = UIFactory.CreateText(kit.Canvas.Transform, text, size, Color.Black, TextAnchor.UpperLeft, "Label", new Vector2(w, h));
        return t;
    }

    [Fact]
    public void Text_wraps_at_words_breaks_long_words_and_truncates_lines_that_do_not_fit()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var t = Label(kit, "the quick brown fox jumps over the lazy dog", 120, 1000);
            // Held only for this first text; after each later change the test reads t.Layout
            // again.
            var lay = t.Layout;
            Assert.True(lay.LineCount > 2);
            var font = kit.Runtime.Fonts.Default;
            for (int i = 0; i < lay.LineCount; i++)
            {
                var line = lay.LineText(i);
                Assert.False(line.StartsWith(' ') || line.EndsWith(' '), $"line '{line}' keeps a space at its edge");
                Assert.True(font.Measure(line, FontStyle.Normal, 20) <= 120, $"line '{line}' is wider than the box");
            }
            // Joining with one space gives back the sentence only if each break swallowed exactly
            // the one space it fell on.
            Assert.Equal("the quick brown fox jumps over the lazy dog", string.Join(" ", Enumerable.Range(0, lay.LineCount).Select(lay.LineText)));

            t.Value = "Supercalifragilisticexpialidocious";
            Assert.True(t.Layout.LineCount >= 2);
            // Joined with nothing in between, so a broken word may neither lose a character nor
            // gain a hyphen.
            Assert.Equal(t.Value, string.Concat(Enumerable.Range(0, t.Layout.LineCount).Select(t.Layout.LineText)));

            // Only the lines that fit the height show; overflow shows them all.
            t.Value = "one<br>two<br>three<br>four";
            // At 50 high and size 20 two lines fit and a third does not, so two of the four are
            // kept until overflow is allowed.
            t.RectTransform.SizeDelta = new Vector2(300, 50);
            Assert.True(t.Layout.Truncated);
            Assert.Equal(2, t.Layout.LineCount);
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            Assert.Equal(4, t.Layout.LineCount);

            // Alignment: right-aligned lines end at the right edge.
            t.Value = "short";
            t.Alignment = TextAnchor.UpperRight;
            var run = t.Layout.Runs[0];
            // The run's position is in the same local space as the label's Rect, so start plus
            // width can be compared with XMax directly.
            Assert.Equal(t.RectTransform.Rect.XMax, run.Position.X + run.Width, 1);

            // Best fit picks the largest size that fits.
            t.Value = "fit me in";
            t.RectTransform.SizeDelta = new Vector2(300, 40);
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 6; t.ResizeTextMaxSize = 100;
            int best = t.Layout.FontSize;
            // The exact size depends on the font's metrics, so the test asks for a range: well
            // above the minimum of 6, and no more than the box height of 40.
            Assert.InRange(best, 20, 40);
            Assert.True(t.Layout.Size.Y <= 40);
        });
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_unknown_tags_stay_as_text()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var t = Label(kit, "plain <b>bold <i>both</i></b> <color=#FF0000>red</color> <size=30>big</size><br>next <u>u</u>", 900, 200);
            var runs = t.Layout.Runs;
            // Finds the first run holding the word, so each word looked up must occur in only one
            // place in the text.
            TextRun RunWith(string s) => runs.First(r => r.Text.Contains(s));
            Assert.Equal(FontStyle.Bold, RunWith("bold").Style);
            Assert.Equal(FontStyle.BoldAndItalic, RunWith("both").Style);
            Assert.Equal(Color.Red, RunWith("red").Color);
            Assert.Equal(30, RunWith("big").Size);
            // Null means that no tag set a colour; the label's own black is not copied into the
            // run.
            Assert.Null(RunWith("plain").Color);
            Assert.Equal(2, t.Layout.LineCount);
            Assert.Equal("next <u>u</u>", t.Layout.LineText(1));
            // Plain is the text after parsing: known tags are gone, a br tag has become a line
            // break and the unknown u tags remain.
            Assert.Equal("plain bold both red big\nnext <u>u</u>", t.Layout.Plain);
            // The bigger run makes its line taller than the next.
            Assert.True(t.Layout.lineHeights[0] > t.Layout.lineHeights[1]);
            // With rich text off the tags are shown.
            t.SupportRichText = false;
            Assert.Contains("<b>", t.Layout.LineText(0));
            // Bad tag values and unbalanced closers are text.
            t.SupportRichText = true;
            t.Value = "<color=nonsense>x</color></b>";
            // A rejected opener takes its closer with it, and the b closer has no opener at all,
            // so the whole value is shown as typed.
            Assert.Equal("<color=nonsense>x</color></b>", t.Layout.LineText(0));
            // Any script the font covers measures with real glyph widths.
            Assert.True(kit.Runtime.Fonts.Default.Measure("Привет Γειά", FontStyle.Normal, 20) > 60);
        });
    }

    [Fact]
    public void A_label_laid_out_again_matches_a_fresh_label_with_the_same_text()
    {
        // One label goes through texts of every shape; its reused runs and buffers must never keep
        // anything of the text before (longer, more runs, more lines, a truncation, tags).
        string[] texts =
        [
            "plain <b>bold <i>both</i></b> <color=#F00>red</color> <size=30>big</size><br>next line that wraps around the box",
            "short",
            "Supercalifragilisticexpialidocious and more words after it",
            "one<br>two<br>three<br>four<br>five<br>six<br>seven<br>eight",
            "Time left <b>59:58</b>",
            "trailing spaces   <br>   leading spaces",
            "",
            "<color=red>x</color></b>",
        ];
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var reused = Label(kit, "", 160, 120);
            // The same texts given as characters, from one buffer the caller fills again for each.
            var fromChars = Label(kit, "", 160, 120);
            // Must be at least as long as the longest text, because CopyTo throws when the target
            // is too short.
            var buffer = new char[200];
            foreach (var text in texts)
            {
                reused.Value = text;
                text.CopyTo(buffer);
                fromChars.SetText(buffer.AsSpan(0, text.Length));
                // Overwrites the buffer before the layout is read, so SetText must have taken over
                // the characters and may not look at the caller's buffer later.
                Array.Fill(buffer, 'x');
                // A new label for each text is the yardstick, as it cannot carry anything over. It
                // is destroyed at the end of the round.
                var fresh = Label(kit, text, 160, 120);
                foreach (var label in new[] { reused, fromChars })
                {
                    var (a, b) = (label.Layout, fresh.Layout);
                    Assert.Equal(b.Plain, a.Plain);
                    Assert.Equal((b.LineCount, b.Truncated, b.VisibleCharacters, b.Size), (a.LineCount, a.Truncated, a.VisibleCharacters, a.Size));
                    // Runs are compared field by field as tuples, so a stale field in a reused run
                    // fails even where its text is right.
                    Assert.Equal(
                        b.Runs.Select(r => (r.Text, r.Style, r.Size, r.Color, r.Position, r.Width, r.Line, r.CharStart)),
                        a.Runs.Select(r => (r.Text, r.Style, r.Size, r.Color, r.Position, r.Width, r.Line, r.CharStart)));
                    Assert.Equal(fresh.PreferredSize, label.PreferredSize);
                }
                Assert.Equal(text, fromChars.Value);
                EngineObject.Destroy(fresh.GameObject);
            }
            // A label without tags shows its own string.
            reused.Value = "no tags here";
            // Same instance, not just equal: text without tags needs no second string for its
            // plain form.
            Assert.Same(reused.Value, reused.Layout.Plain);
        });
    }

    [Fact]
    public void Input_field_edits_through_injected_keys_with_limits_content_types_and_events()
    {
        using var kit = new UITestKit();
        InputField f = null!;
        var changed = new List<string>();
        var ended = new List<string>();
        kit.Run(() =>
        {
            f = UIFactory.CreateInputField(kit.Canvas.Transform, "Name");
            // 100 down from the top of the 500-high canvas and 40 tall, the field spans y = 360 to
            // 400, so the clicks at (250, 380) hit its centre.
            UIFactory.PlaceTopLeft(f.RectTransform, 100, 100, 300, 40);
            f.CharacterLimit = 12;
            f.OnValueChanged.AddListener(changed.Add);
            f.OnEndEdit.AddListener(ended.Add);
        });
        kit.Step();
        kit.Click(new Vector2(250, 380));
        Assert.True(f.IsFocused);
        // Focus alone does not hide the placeholder; it goes once there is text.
        Assert.True(f.Placeholder!.Enabled);
        kit.Input.TypeText("hello world");
        kit.Step();
        Assert.Equal("hello world", f.Text);
        Assert.False(f.Placeholder.Enabled);
        // Backspace, then caret moves and an insertion in the middle.
        kit.Input.TapKey(KeyCode.Backspace); kit.Step();
        kit.Input.TapKey(KeyCode.Home); kit.Step();
        kit.Input.TypeText("Oh, "); kit.Step();
        // Only what fits the limit of 12 goes in: "Oh" of "Oh, ".
        Assert.Equal("Ohhello worl", f.Text);
        // Select all with shift + end from the start, cut, paste twice (the limit holds).
        kit.Input.TapKey(KeyCode.Home); kit.Step();
        kit.Input.KeyDown(KeyCode.LeftShift);
        // Two right arrows with shift held extend the selection from the start over "Oh".
        kit.Input.TapKey(KeyCode.RightArrow); kit.Step();
        kit.Input.TapKey(KeyCode.RightArrow); kit.Step();
        kit.Input.KeyUp(KeyCode.LeftShift);
        Assert.Equal("Oh", f.SelectedText);
        kit.Input.KeyDown(KeyCode.LeftControl);
        kit.Input.TapKey(KeyCode.X); kit.Step();
        kit.Input.KeyUp(KeyCode.LeftControl); kit.Step();
        Assert.Equal("hello worl", f.Text);
        Assert.Equal("Oh", kit.Input.Clipboard);
        kit.Input.TapKey(KeyCode.End); kit.Step();
        kit.Input.KeyDown(KeyCode.LeftControl);
        kit.Input.TapKey(KeyCode.V); kit.Step();
        // The first paste brings the text to 12 characters, so this one finds no room and changes
        // nothing.
        kit.Input.TapKey(KeyCode.V); kit.Step();
        kit.Input.KeyUp(KeyCode.LeftControl); kit.Step();
        Assert.Equal("hello worlOh", f.Text);
        // Typed text while ctrl is held is a shortcut, not text.
        Assert.DoesNotContain(changed, s => s.Contains('v'));
        // Enter ends editing once, with the text.
        kit.Input.TapKey(KeyCode.Return); kit.Step();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "hello worlOh" }, ended);

        // Escape restores the text editing began with.
        kit.Click(new Vector2(250, 380));
        kit.Input.KeyDown(KeyCode.LeftControl); kit.Input.TapKey(KeyCode.A); kit.Step();
        kit.Input.KeyUp(KeyCode.LeftControl);
        // Deletes the selection made by ctrl + A, so that Escape has a real change to undo.
        kit.Input.TapKey(KeyCode.Delete); kit.Step();
        Assert.Equal("", f.Text);
        kit.Input.TapKey(KeyCode.Escape); kit.Step();
        Assert.Equal("hello worlOh", f.Text);
        // Escape also counts as an end of editing and raises the event a second time.
        Assert.Equal(2, ended.Count);

        // Content types filter typed and pasted text.
        kit.Run(() => { f.ContentType = InputField.ContentKind.IntegerNumber; f.Text = ""; });
        kit.Click(new Vector2(250, 380));
        kit.Input.TypeText("-12a3-4.5"); kit.Step();
        // The leading minus is kept; the letter, the minus in the middle and the point are
        // dropped, leaving the digits 1 to 5.
        Assert.Equal("-12345", f.Text);
        kit.Run(() => { f.ContentType = InputField.ContentKind.Name; f.Text = ""; });
        // No click is needed here because the field has kept its focus since the last one. Words
        // get a capital and the double space shrinks to one.
        kit.Input.TypeText("ada  lovelace"); kit.Step();
        Assert.Equal("Ada Lovelace", f.Text);
        kit.Run(() => { f.ContentType = InputField.ContentKind.Password; f.Text = "pw"; });
        // Only the displayed component is masked, one star per character; the end event below
        // still delivers the real text.
        Assert.Equal("**", f.TextComponent!.Value);
        // Clicking outside ends editing.
        kit.Click(new Vector2(900, 50));
        Assert.False(f.IsFocused);
        Assert.Equal("pw", ended[^1]);
    }

    [Fact]
    public void Toggles_sliders_and_dropdowns_notify_unless_told_not_to()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var root = kit.Canvas.Transform;
            var group = kit.Canvas.GameObject.AddComponent<ToggleGroup>();
            var a = UIFactory.CreateToggle(root, "A", true); var b = UIFactory.CreateToggle(root, "B");
            a.Group = group; b.Group = group;
            var log = new List<string>();
            a.OnValueChanged.AddListener(v => log.Add($"a{v}"));
            b.OnValueChanged.AddListener(v => log.Add($"b{v}"));
            b.IsOn = true;
            Assert.False(a.IsOn);
            // The order is part of the check: the toggle that the group turns off reports before
            // the one that was turned on.
            Assert.Equal(new[] { "aFalse", "bTrue" }, log);
            b.IsOn = false; // the group keeps one on
            Assert.True(b.IsOn);
            // Without notice for the one set; the one the group turns off is still told.
            a.SetIsOnWithoutNotify(true);
            // The refused attempt to switch b off has left no entry either, so bFalse comes only
            // from a being set.
            Assert.Equal(new[] { "aFalse", "bTrue", "bFalse" }, log);
            // The check marks must follow the state even when it was set without notice.
            Assert.True(a.Graphic!.Enabled);
            Assert.False(b.Graphic!.Enabled);

            var s = UIFactory.CreateSlider(root, 0, 10, 5);
            s.FillGradient = new Gradient((0f, Color.Red), (1f, Color.Green));
            var values = new List<float>();
            s.OnValueChanged.AddListener(values.Add);
            s.Value = 20;
            Assert.Equal(10f, s.Value);
            s.SetValueWithoutNotify(2.5f);
            s.WholeNumbers = true;
            s.Value = 7.6f;
            // 20 is clamped to 10 and 7.6 is rounded to 8. Neither the silent 2.5 nor the switch
            // to whole numbers adds an entry.
            Assert.Equal(new[] { 10f, 8f }, values);
            // The fill shows the value's share of the range, 8 / 10 = 0.8, and the gradient is
            // sampled at the same point.
            Assert.Equal(new Vector2(0.8f, 1), s.FillRect!.AnchorMax);
            Assert.Equal(Color.Lerp(Color.Red, Color.Green, 0.8f), s.FillRect.GameObject.GetComponent<Image>()!.Color);

            var d = UIFactory.CreateDropdown(root, new[] { "one", "two" });
            var picked = new List<int>();
            d.OnValueChanged.AddListener(picked.Add);
            d.SetValueWithoutNotify(1);
            Assert.Equal("two", d.CaptionText!.Value);
            // Out of range for two options, so it is clamped to 1. That is already the value, so
            // no event is raised.
            d.Value = 5;
            Assert.Equal(1, d.Value);
            d.Value = 0;
            d.ClearOptions();
            d.AddOptions(new[] { "x", "y", "z" });
            d.Value = 2;
            Assert.Equal("z", d.CaptionText.Value);
            // Only 0 and 2 were real changes made with notice; clearing and adding options raised
            // nothing.
            Assert.Equal(new[] { 0, 2 }, picked);
        });
    }

    [Fact]
    public void Dropdown_list_opens_on_click_over_everything_and_a_click_picks_an_option()
    {
        using var kit = new UITestKit();
        Dropdown d = null!;
        kit.Run(() =>
        {
            d = UIFactory.CreateDropdown(kit.Canvas.Transform, new[] { "red", "green", "blue" });
            UIFactory.PlaceTopLeft(d.RectTransform, 100, 50, 200, 36);
            d.ItemHeight = 30;
            // Something drawn later in the same canvas, where the list will open.
            UITestKit.Box(kit.Canvas.Transform, "Later", 100, 250, 200, 150).GameObject.AddComponent<Button>();
        });
        kit.Step();
        // The dropdown is 36 tall and starts 50 below the top, so it spans y = 414 to 450 and 432
        // is its middle.
        kit.Click(new Vector2(200, 432));
        Assert.True(d.IsExpanded);
        // Second item: list top at 414 - 2, items 30 high after a 2 px inset.
        kit.Click(new Vector2(200, 412 - 2 - 45));
        Assert.Equal(1, d.Value);
        // The value is there right after the click, but the list is checked as closed only after
        // another frame.
        kit.Step();
        Assert.False(d.IsExpanded);
        // A click elsewhere closes it without a change.
        kit.Click(new Vector2(200, 432));
        Assert.True(d.IsExpanded);
        kit.Click(new Vector2(900, 50));
        kit.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
    }

    [Fact]
    public void Copies_of_widgets_get_their_own_listeners()
    {
        using var kit = new UITestKit();
        kit.Run(() =>
        {
            var b = UIFactory.CreateButton(kit.Canvas.Transform, "B");
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            var copy = EngineObject.Instantiate(b, kit.Canvas.Transform);
            Assert.NotSame(b.OnClick, copy.OnClick);
            // A listener added in code belongs to the one button, so the copy starts with none,
            // while its label and size are carried over.
            Assert.Equal(0, copy.OnClick.ListenerCount);
            Assert.Equal("B", copy.GetComponentInChildren<Text>()!.Value);
            Assert.Equal(b.RectTransform.SizeDelta, copy.RectTransform.SizeDelta);
        });
    }

    [Fact]
    public void Sprites_and_textures_decode_and_encode_without_a_device()
    {
        var t = new Texture(4, 2);
        // Opposite corners are coloured so that a picture flipped on either axis would be noticed
        // after the round trip.
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(3, 1, Color.Blue);
        var png = t.EncodeToPng();
        var s = Sprite.FromImage(png, new Vector4(1, 1, 1, 1));
        Assert.Equal(new Rect(0, 0, 4, 2), s.Rect);
        Assert.Equal(Color.Red, s.Texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, s.Texture.GetPixel(3, 1));
        // JPEG is lossy, so only the size is compared here, whereas the PNG colours above must
        // match exactly.
        var jpg = Texture.FromImage(t.EncodeToJpg(90));
        Assert.Equal((4, 2), (jpg.Width, jpg.Height));
        Assert.Throws<InvalidDataException>(() => Texture.FromImage(new byte[] { 1, 2, 3, 4 }));
    }
}
