/*
 * Drives the input field, toggle, dropdown, layout group and scroll view the way a user would,
 * without a renderer. The tests build a control with the Ui helpers, send keys, text or taps to
 * the scripted host, let it step frames, and then compare the control's state with what its
 * listeners collected. Input takes effect when the host steps, so the Type and Key helpers step
 * after sending it. Positions given to Ui are canvas units from the parent's centre, while taps
 * are screen pixels, so off-centre targets are converted first.
 */
using System.Numerics;
using Qixi.Engine.UI;

namespace Qixi.Engine.Tests;

public class UIControlTests : IDisposable
{
    readonly RenderHost _r = new(withRenderer: false);
    /// <summary>
    /// The middle of a 1280 × 720 screen, where a control placed at Vector2.Zero on the canvas can
    /// be tapped.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Puts an input field and its label in the middle of a new canvas. The start text is set
    /// without notifying, so a listener added later sees only what the test itself does.
    /// </summary>
    InputField Field(InputContentType type, string start = "")
    {
        var c = Ui.Canvas();
        var bg = Ui.Add<Image>("field", c, Vector2.Zero, new Vector2(300, 60));
        var f = bg.SceneObject.AddComponent<InputField>();
        var label = Ui.Add<Text>("Text", bg, Vector2.Zero, new Vector2(280, 50));
        f.TextComponent = label;
        f.ContentType = type;
        f.SetTextWithoutNotify(start);
        return f;
    }

    void Type(string s)
    {
        _r.Host.Type(s);
        _r.Host.Step();
    }

    /// <summary>
    /// Presses and releases over two frames, so that the next call counts as a new press and not as
    /// a key still held. A modifier held down around this call stays down.
    /// </summary>
    void Key(Key k)
    {
        _r.Host.KeyDown(k);
        _r.Host.Step();
        _r.Host.KeyUp(k);
        _r.Host.Step();
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, "4-5", "45")]
    [InlineData(InputContentType.DecimalNumber, "-2.5.1x", "-2.51")]
    [InlineData(InputContentType.DecimalNumber, ".5", ".5")]
    [InlineData(InputContentType.Standard, "bg 01/七夕", "bg 01/七夕")]
    public void Typing_keeps_only_what_the_content_type_takes(InputContentType type, string typed, string want)
    {
        var f = Field(type);
        f.Activate();
        // One character per frame, so each is judged against the text so far: in "-2.5.1x" the
        // second point is dropped because one is already there, and in "4-5" the minus because it
        // is not at the start.
        foreach (var ch in typed) Type(ch.ToString());
        Assert.Equal(want, f.Text);
        Assert.Equal(want, f.TextComponent!.Value);
    }

    [Fact]
    public void A_click_focuses_and_selects_all_so_typing_replaces_and_every_keystroke_is_reported()
    {
        var f = Field(InputContentType.IntegerNumber, "0");
        var seen = new List<string>();
        f.OnValueChanged.AddListener(seen.Add);
        _r.Host.Step();
        _r.Host.Tap(Centre);
        Assert.True(f.IsFocused);
        Assert.Equal("0", f.SelectedText);
        // The click left "0" selected, so "9" replaces it; the next "0" is added after the caret,
        // giving "90".
        Type("9");
        Type("0");
        Assert.Equal(["9", "90"], seen);
        // The enum is written Engine.Key because the method Key of this class hides the short name
        // in an expression.
        Key(Engine.Key.Backspace);
        Assert.Equal("9", f.Text);
        Assert.Equal(["9", "90", "9"], seen);
        // a press elsewhere ends the edit
        string? ended = null;
        f.OnEndEdit.AddListener(s => ended = s);
        _r.Host.Tap(new Vector2(50, 50));
        Assert.False(f.IsFocused);
        Assert.Equal("9", ended);
        // Without focus the field must ignore typed text.
        Type("5");
        Assert.Equal("9", f.Text);
    }

    [Fact]
    public void Caret_keys_move_and_select_and_delete_takes_the_selection()
    {
        var f = Field(InputContentType.Standard, "abcdef");
        f.Activate();
        Key(Engine.Key.End);
        Key(Engine.Key.Left);
        Key(Engine.Key.Left);
        Assert.Equal(4, f.CaretPosition);
        // End puts the caret at 6 and two steps left bring it to 4. With shift held, two more
        // steps take it to 2 and select the characters between, "cd".
        _r.Host.KeyDown(Engine.Key.LeftShift);
        Key(Engine.Key.Left);
        Key(Engine.Key.Left);
        _r.Host.KeyUp(Engine.Key.LeftShift);
        Assert.Equal("cd", f.SelectedText);
        Key(Engine.Key.Delete);
        Assert.Equal("abef", f.Text);
        Key(Engine.Key.Home);
        // With nothing selected, Delete takes the character after the caret, here the "a".
        Key(Engine.Key.Delete);
        Assert.Equal("bef", f.Text);
        Key(Engine.Key.Backspace); // nothing before the caret
        Assert.Equal("bef", f.Text);
        _r.Host.KeyDown(Engine.Key.LeftControl);
        Key(Engine.Key.A);
        _r.Host.KeyUp(Engine.Key.LeftControl);
        Type("x");
        Assert.Equal("x", f.Text);
        Key(Engine.Key.Enter);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        var f = Field(InputContentType.Standard, "abcdefghij");
        f.Activate();
        f.SetCaret(10);
        _r.Host.KeyDown(Engine.Key.Backspace);
        _r.Host.Step(20); // a third of a second: one erase
        Assert.Equal("abcdefghi", f.Text);
        _r.Host.Step(20);
        _r.Host.KeyUp(Engine.Key.Backspace);
        _r.Host.Step();
        // Only asks for at least one more erase by frame 40, so the repeat rate can change without
        // breaking the test.
        Assert.True(f.Text.Length < 9);
    }

    [Theory]
    [InlineData("12", true, 12f)]
    [InlineData("-0.5", true, -0.5f)]
    [InlineData("", false, 0f)]
    [InlineData("-", false, 0f)]
    [InlineData(".", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e39", false, 0f)]
    [InlineData("99999999999999999999999999999999999999999", false, 0f)]
    public void Numbers_are_read_strictly(string s, bool ok, float want)
    {
        // A refused text must also leave 0 in the result. "1e39" and the row of nines exceed the
        // largest float, about 3.4e38, and must be refused, not read as infinity.
        Assert.Equal(ok, InputField.TryReadFloat(s, out var v));
        Assert.Equal(want, v);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_and_notifies_once_per_change()
    {
        var c = Ui.Canvas();
        var box = Ui.Add<Image>("toggle", c, Vector2.Zero, new Vector2(60, 60));
        var check = Ui.Add<Image>("check", box, Vector2.Zero, new Vector2(40, 40));
        check.RaycastTarget = false;
        var t = box.SceneObject.AddComponent<Toggle>();
        t.Graphic = check;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        // Assigning the graphic is enough to hide it while the toggle is off; no frame has run
        // yet.
        Assert.False(check.Enabled);
        _r.Host.Step();
        _r.Host.Tap(Centre);
        Assert.True(t.IsOn);
        Assert.True(check.Enabled);
        t.IsOn = true; // no change, no report
        t.SetIsOnWithoutNotify(false);
        _r.Host.Tap(Centre);
        // The silent switch to off leaves no entry, so the second tap turns the toggle on again
        // and the list holds two trues with no false between.
        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void A_dropdown_opens_on_top_chooses_by_click_and_closes_on_a_click_elsewhere()
    {
        var c = Ui.Canvas();
        var face = Ui.Add<Image>("dd", c, new Vector2(0, 200), new Vector2(300, 50));
        var caption = Ui.Add<Text>("Label", face, Vector2.Zero, new Vector2(280, 50));
        caption.RaycastTarget = false;
        // something under where the list opens must not get the clicks
        var under = Ui.Add<Image>("under", c, new Vector2(0, 100), new Vector2(300, 100));
        var underButton = under.SceneObject.AddComponent<Button>();
        int underClicks = 0;
        underButton.OnClick.AddListener(() => underClicks++);
        var dd = face.SceneObject.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(["Normal", "ForceBreak", "SpringItem", "SeesawData"]);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        Assert.Equal("Normal", caption.Value);
        _r.Host.Step();

        // The canvas is scaled to the screen, so the face's place in canvas units has to be
        // converted before it can be tapped.
        var ddScreen = RectTransformUtility.LocalToScreenPoint(face.RectTransform!, Vector2.Zero);
        _r.Host.Tap(ddScreen);
        Assert.True(dd.IsExpanded);
        var item2 = dd.ShownItems[2].RectTransform();
        _r.Host.Step();
        _r.Host.Tap(RectTransformUtility.LocalToScreenPoint(item2, Vector2.Zero));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("SpringItem", caption.Value);
        // A single entry also shows that filling in the options, which set the caption to
        // "Normal", was not reported as a change.
        Assert.Equal([2], seen);
        Assert.Equal(0, underClicks);

        _r.Host.Tap(ddScreen);
        Assert.True(dd.IsExpanded);
        _r.Host.Tap(new Vector2(30, 700));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], seen);
        dd.Value = 99; // clamped to the last option
        Assert.Equal(3, dd.Value);
    }

    [Fact]
    public void A_vertical_layout_stacks_children_and_a_scroll_view_moves_within_its_ends_and_masks_the_rest()
    {
        var c = Ui.Canvas();
        var view = Ui.Add<Image>("view", c, Vector2.Zero, new Vector2(300, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Ui.Add<VerticalLayoutGroup>("content", view, Vector2.Zero, new Vector2(300, 10));
        content.Spacing = 10;
        content.SetPadding(5, 5, 5, 5);
        content.FitContentHeight = true;
        scroll.Content = content.RectTransform();
        var buttons = new List<Button>();
        int clicked = -1;
        for (int i = 0; i < 6; i++)
        {
            var b = Ui.Add<Image>($"b{i}", content, Vector2.Zero, new Vector2(0, 50)).SceneObject.AddComponent<Button>();
            // The loop variable is shared by all the lambdas and would read 6 after the loop; the
            // copy keeps each button's own number.
            var n = i;
            b.OnClick.AddListener(() => clicked = n);
            buttons.Add(b);
        }
        scroll.ScrollBy(0); // hangs the content from the view's top
        content.Apply();
        // 6 × 50 + 5 × 10 + 5 + 5
        Assert.Equal(360, content.RectTransform()!.Size.Y, 2);
        // Top padding of 5, then two buttons of 50 with a gap of 10 after each; y grows upwards,
        // so the third button is at -125. The buttons were made with no width: the layout gives
        // them 300 - 5 - 5 = 290.
        Assert.Equal(-5 - 2 * 60, buttons[2].RectTransform().AnchoredPosition.Y, 2);
        Assert.Equal(290, buttons[2].RectTransform().Size.X, 2);

        scroll.ScrollBy(1000);
        // The content is 360 high and the view 200, so the offset runs from 0 to 160 and larger
        // steps stop at the ends.
        Assert.Equal(160, scroll.Offset, 2);
        scroll.ScrollBy(-1000);
        Assert.Equal(0, scroll.Offset, 2);

        // b4 lies below the view: hidden from the pointer until scrolled into it
        _r.Host.Step();
        // b4 starts 5 + 4 × 60 = 245 below the top of the content, past the view's 200. Scrolled
        // by 160 it starts at 85 and can be clicked.
        var b4 = buttons[4].RectTransform();
        _r.Host.Tap(RectTransformUtility.LocalToScreenPoint(b4, Vector2.Zero));
        Assert.Equal(-1, clicked);
        scroll.ScrollBy(160);
        _r.Host.Step();
        _r.Host.Tap(RectTransformUtility.LocalToScreenPoint(b4, Vector2.Zero));
        Assert.Equal(4, clicked);

        // the wheel scrolls while the pointer is over the view
        _r.Host.MovePointer(Centre);
        _r.Host.Scripted.State.Scroll = 1;
        _r.Host.Step();
        // A positive wheel step moves back towards the start, so the offset falls from 160 by the
        // sensitivity.
        Assert.True(Math.Abs(160 - scroll.ScrollSensitivity - scroll.Offset) < 0.01, $"offset {scroll.Offset}");
    }
}

static class RectOf
{
    /// <summary>
    /// For components without a typed rect property of their own. The cast throws if the object was
    /// made without a rect transform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
