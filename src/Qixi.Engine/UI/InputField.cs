using System.Globalization;
using System.Numerics;
using System.Text;

namespace Qixi.Engine.UI;

/// <summary>What a text field accepts while typing.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text field. A click focuses it and selects its text; typed characters (filtered by
/// the content type) replace the selection or go in at the caret; Backspace, Delete, Left, Right,
/// Home and End edit and move the caret (with Shift they extend the selection); Ctrl+A selects
/// all; Enter, Escape, Tab or a press elsewhere end the edit. Every change of the text by typing
/// raises <see cref="OnValueChanged"/>; the end of an edit raises <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] string text = "";
    [SerializeField] Text? textComponent;
    [SerializeField] Graphic? placeholder;
    [SerializeField] InputContentType contentType;
    [SerializeField] int characterLimit;
    [SerializeField] Color invalidColor = new(1f, 0.3f, 0.3f);
    [SerializeField] Color selectionColor = new(0.4f, 0.6f, 1f, 0.45f);
    [SerializeField] UIEvent<string> onValueChanged = new();
    [SerializeField] UIEvent<string> onEndEdit = new();

    const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    int _caret, _anchor;
    Key _repeatKey;
    float _heldFor, _repeatAt;
    float _focusedFor;
    bool _invalid;
    InputCaret? _caretGraphic;

    /// <summary>The text field that takes the keyboard now, if any.</summary>
    public static InputField? Focused => _focused.OrNull();
    static InputField? _focused;

    public UIEvent<string> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new(); }
    public UIEvent<string> OnEndEdit { get => onEndEdit; set => onEndEdit = value ?? new(); }

    public Text? TextComponent { get => textComponent.OrNull(); set { textComponent = value; ShowText(); } }
    public Graphic? Placeholder { get => placeholder.OrNull(); set { placeholder = value; ShowText(); } }
    public InputContentType ContentType { get => contentType; set => contentType = value; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get => characterLimit; set => characterLimit = value; }

    /// <summary>The text; setting a different one tells the listeners, as typing does.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            SetTextWithoutNotify(value);
            onValueChanged.Invoke(text);
        }
    }

    /// <summary>Sets the text without telling the listeners (for filling in a value).</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        _caret = Math.Min(_caret, text.Length);
        _anchor = Math.Min(_anchor, text.Length);
        ShowText();
    }

    /// <summary>Marks the text as not a valid value (its text is tinted red), until cleared.</summary>
    public bool IsInvalid
    {
        get => _invalid;
        set { _invalid = value; ShowText(); }
    }

    public bool IsFocused => ReferenceEquals(Focused, this);
    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];

    internal Color SelectionColor => selectionColor;
    internal bool CaretVisible => IsFocused && _focusedFor % 1f < 0.55f;

    protected override void Awake() => ShowText();

    protected override void OnDisable()
    {
        if (IsFocused) Deactivate();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_focused, this)) _focused = null;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable && !IsFocused) Activate();
    }

    public virtual void OnPointerClick(PointerEventData e) { }

    /// <summary>Takes the keyboard and selects the whole text.</summary>
    public void Activate()
    {
        if (IsFocused) return;
        if (Focused is { } other) other.Deactivate();
        _focused = this;
        _focusedFor = 0;
        _anchor = 0;
        _caret = text.Length;
        EnsureCaretGraphic();
    }

    /// <summary>Gives the keyboard back and reports the end of the edit.</summary>
    public void Deactivate()
    {
        if (!IsFocused) return;
        _focused = null;
        _anchor = _caret;
        onEndEdit.Invoke(text);
    }

    /// <summary>Moves the caret (and collapses the selection).</summary>
    public void SetCaret(int position, bool extendSelection = false)
    {
        _caret = Math.Clamp(position, 0, text.Length);
        if (!extendSelection) _anchor = _caret;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = text.Length;
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        _focusedFor += Time.UnscaledDeltaTime;
        // a press outside the field ends the edit (a press on another field has already moved the focus)
        if (Input.PointerPressedThisFrame && !PointerOverMe())
        {
            Deactivate();
            return;
        }
        bool ctrl = Input.IsKeyDown(Key.LeftControl) || Input.IsKeyDown(Key.RightControl);
        bool shift = Input.IsKeyDown(Key.LeftShift) || Input.IsKeyDown(Key.RightShift);
        if (ctrl && Input.IsKeyPressed(Key.A)) SelectAll();
        if (!ctrl && Input.TypedText.Length > 0) Insert(Input.TypedText);
        if (Pressed(Key.Backspace)) Erase(back: true);
        if (Pressed(Key.Delete)) Erase(back: false);
        if (Pressed(Key.Left)) SetCaret(SelectionCollapse(shift, -1), shift);
        if (Pressed(Key.Right)) SetCaret(SelectionCollapse(shift, +1), shift);
        if (Input.IsKeyPressed(Key.Home)) SetCaret(0, shift);
        if (Input.IsKeyPressed(Key.End)) SetCaret(text.Length, shift);
        if (Input.IsKeyPressed(Key.Enter) || Input.IsKeyPressed(Key.Escape) || Input.IsKeyPressed(Key.Tab)) Deactivate();
    }

    int SelectionCollapse(bool shift, int dir)
    {
        if (!shift && _caret != _anchor) return dir < 0 ? SelectionStart : SelectionEnd;
        return _caret + dir;
    }

    /// <summary>True on the frame a key goes down, then repeatedly while it is held.</summary>
    bool Pressed(Key k)
    {
        if (Input.IsKeyPressed(k))
        {
            _repeatKey = k;
            _heldFor = 0;
            _repeatAt = RepeatDelay;
            return true;
        }
        if (_repeatKey != k || !Input.IsKeyDown(k)) return false;
        _heldFor += Time.UnscaledDeltaTime;
        if (_heldFor < _repeatAt) return false;
        _repeatAt += RepeatInterval;
        return true;
    }

    bool PointerOverMe()
    {
        var hit = UIEventSystem.RaycastTop(Input.PointerPosition);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, SceneObject)) return true;
        return false;
    }

    /// <summary>Types text at the caret, as the keyboard would (characters the content type refuses are dropped).</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder(text);
        int start = SelectionStart;
        sb.Remove(start, SelectionEnd - start);
        int at = start;
        foreach (var c in typed)
        {
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (!Accepts(sb.ToString(), at, c)) continue;
            sb.Insert(at++, c);
        }
        var changed = sb.ToString();
        _caret = _anchor = at;
        if (changed != text)
        {
            text = changed;
            ShowText();
            onValueChanged.Invoke(text);
        }
    }

    void Erase(bool back)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (start == end)
        {
            if (back && start > 0) start--;
            else if (!back && end < text.Length) end++;
            else return;
        }
        text = text.Remove(start, end - start);
        _caret = _anchor = start;
        ShowText();
        onValueChanged.Invoke(text);
    }

    /// <summary>Whether the content type lets c go in at position at of current.</summary>
    public bool Accepts(string current, int at, char c)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                if (c >= '0' && c <= '9') return !(at == 0 && current.StartsWith('-'));
                return c == '-' && at == 0 && !current.StartsWith('-');
            case InputContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return !(at == 0 && current.StartsWith('-'));
                if (c == '-') return at == 0 && !current.StartsWith('-');
                if (c == '.') return !current.Contains('.') && !(at == 0 && current.StartsWith('-'));
                return false;
            default:
                return true;
        }
    }

    void ShowText()
    {
        if (TextComponent is { } t)
        {
            t.Value = text;
            t.StateTint = _invalid ? invalidColor : Color.White;
        }
        if (Placeholder is { } p) p.Enabled = text.Length == 0;
    }

    void EnsureCaretGraphic()
    {
        if (_caretGraphic.IsAlive() || TextComponent is not { } t) return;
        var o = new SceneObject("Caret", rectTransform: true);
        o.Transform.SetParent(t.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _caretGraphic = o.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
    }

    /// <summary>Reads a text as a whole number of this field's kind (invariant culture); false for "", "-" and the like.</summary>
    public static bool TryReadInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads a text as a finite decimal number; false for "", "-", ".", NaN, infinity and overflow.</summary>
    public static bool TryReadFloat(string s, out float value)
    {
        if (float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) &&
            float.IsFinite(value))
            return true;
        value = 0;
        return false;
    }
}

/// <summary>Draws a focused field's selection and blinking caret over its text.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    public InputCaret() => RaycastTarget = false;

    protected override void OnDraw(UIDrawContext ctx)
    {
        if (Field.OrNull() is not { IsFocused: true } f || f.TextComponent is not { } t || t.EffectiveFont is not { } font) return;
        var px = t.FontSize * ctx.PixelScaleY;
        if (px < 1) return;
        var rect = LocalRect;
        float perPixel = 1f / ctx.PixelScaleY;
        float Width(string s) => s.Length == 0 ? 0 : ctx.Renderer.MeasureText(font, s, px, 0).X * perPixel;
        var text = f.Text;
        float full = Width(text);
        int col = (int)t.Alignment % 3;
        float x0 = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - full) / 2, _ => rect.XMax - full };
        float half = t.FontSize * 0.6f;
        float mid = ((int)t.Alignment / 3) switch { 0 => rect.YMax - half, 1 => rect.Center.Y, _ => rect.Y + half };
        var mesh = new UIMesh();
        if (f.SelectionStart != f.SelectionEnd)
        {
            float a = x0 + Width(text[..f.SelectionStart]), b = x0 + Width(text[..f.SelectionEnd]);
            mesh.AddQuad(new RectangleF(a, mid - half, b - a, 2 * half), f.SelectionColor, Vector2.Zero, Vector2.One);
        }
        else if (f.CaretVisible)
        {
            float cx = x0 + Width(text[..f.CaretPosition]);
            mesh.AddQuad(new RectangleF(cx - 1, mid - half, 2.5f, 2 * half), t.Color, Vector2.Zero, Vector2.One);
        }
        ctx.DrawMesh(null, mesh);
    }
}
