/*
 * Runs a choice control whose popup exists only while it is open: Show builds it from scene
 * objects under the outermost canvas and Hide destroys it. The chosen index, the option texts and
 * the two popup objects are the shared state. A click on the control toggles the popup; a click on
 * an item goes through Choose, which closes it and then sets Value, and that refreshes the caption
 * and tells the listeners.
 */
using System.Numerics;

namespace Qixi.Engine.UI;

/// <summary>
/// A choice among texts: the caption shows the chosen option; a click opens the option list over
/// everything else on the canvas, a click on an option chooses it, a click anywhere else closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public OptionData() { }
        public OptionData(string t) => text = t;
    }

    [SerializeField] Text? captionText;
    [SerializeField] List<OptionData> options = new();
    [SerializeField] int value;
    /// <summary>
    /// In canvas units, as the list hangs directly under the canvas.
    /// </summary>
    [SerializeField] float itemHeight = 44;
    [SerializeField] Color listColor = new(0.12f, 0.14f, 0.24f, 0.97f);
    [SerializeField] Color itemColor = new(0.2f, 0.23f, 0.36f);
    [SerializeField] Color textColor = Color.White;
    [SerializeField] UIEvent<int> onValueChanged = new();

    /// <summary>
    /// Made together in Show and cleared together in Hide; a live _list is what counts as open.
    /// </summary>
    SceneObject? _list, _blocker;

    public Text? CaptionText { get => captionText.OrNull(); set { captionText = value; RefreshShownValue(); } }
    /// <summary>
    /// The live list: after editing it directly, call RefreshShownValue, as nothing else updates
    /// the caption.
    /// </summary>
    public List<OptionData> Options => options;
    public UIEvent<int> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new(); }
    public float ItemHeight { get => itemHeight; set => itemHeight = value; }

    /// <summary>The chosen option's index; setting a different one tells the listeners.</summary>
    public int Value
    {
        get => value;
        set
        {
            // Clamped before the comparison: with three options and index 2 chosen, setting 7
            // gives 2 again and raises no event.
            var v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            RefreshShownValue();
            // Last, so listeners already see the new index and caption.
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Clamp(v);
        RefreshShownValue();
    }

    /// <summary>
    /// The empty case comes first because Math.Clamp throws when the maximum (here -1) is below the
    /// minimum.
    /// </summary>
    int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        // Appends and keeps the index, so after ClearOptions the first text added becomes the
        // caption.
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>The chosen option's text, or empty.</summary>
    public string SelectedText => value >= 0 && value < options.Count ? options[value].text : "";

    public void RefreshShownValue()
    {
        if (CaptionText is { } c) c.Value = SelectedText;
    }

    public bool IsExpanded => _list.IsAlive();

    protected override void Awake() => RefreshShownValue();

    protected override void OnDisable()
    {
        // The popup hangs under the canvas, not under this control, so it would stay open if not
        // removed here.
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Transform is not RectTransform rt) return;
        var canvas = RootCanvas();
        if (canvas?.RectTransform is not { } crt) return;
        // Placements must be current before the control's rectangle is measured below.
        canvas.UpdateLayout();

        // catches every press outside the list
        _blocker = new SceneObject("Blocker", rectTransform: true);
        _blocker.Transform.SetParent(crt, false);
        var brt = (RectTransform)_blocker.Transform;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // the control's rectangle in the canvas's space
        var m = canvas.ToCanvasSpace(rt);
        var r = rt.LocalRect;
        var lo = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var hi = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        // Absolute width here and min/max below, since a mirrored control swaps its corners.
        float width = MathF.Abs(hi.X - lo.X), height = options.Count * itemHeight;
        float bottom = MathF.Min(lo.Y, hi.Y), top = MathF.Max(lo.Y, hi.Y);
        float canvasBottom = crt.LocalRect.Y;
        // With the canvas bottom at -540 and the control's at -400, three options of 44 reach -532
        // and fit below; five reach -620, so the list opens above.
        bool below = bottom - height >= canvasBottom;

        _list = new SceneObject("Dropdown List", rectTransform: true);
        _list.Transform.SetParent(crt, false);
        var lrt = (RectTransform)_list.Transform;
        // The pivot is the list's edge that touches the control: its top when below, its bottom
        // when above.
        lrt.Pivot = new Vector2(0, below ? 1 : 0);
        lrt.AnchoredPosition = new Vector2(MathF.Min(lo.X, hi.X), below ? bottom : top);
        lrt.SizeDelta = new Vector2(width, height);
        _list.AddComponent<Image>().Color = listColor;
        var fontSize = CaptionText?.FontSize ?? 28;
        for (int i = 0; i < options.Count; i++)
        {
            var item = new SceneObject($"Item {i}: {options[i].text}", rectTransform: true);
            item.Transform.SetParent(lrt, false);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            // Measured down from the list's top edge: item 2 starts at -88 with a height of 44,
            // and is 42 tall to leave a gap.
            irt.AnchoredPosition = new Vector2(0, -i * itemHeight);
            irt.SizeDelta = new Vector2(-4, itemHeight - 2);
            item.AddComponent<Image>().Color = i == value ? itemColor * new Color(1.4f, 1.4f, 1.4f) : itemColor;
            // A copy per item; the lambda would otherwise capture the loop variable and see its
            // final value.
            var index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            var label = new SceneObject("Text", rectTransform: true);
            label.Transform.SetParent(irt, false);
            var trt = (RectTransform)label.Transform;
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = Vector2.One;
            trt.SizeDelta = new Vector2(-20, 0);
            var t = label.AddComponent<Text>();
            t.Value = options[i].text;
            t.FontSize = fontSize;
            t.Color = textColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Font = CaptionText?.Font;
        }
    }

    /// <summary>The option list's items while it is open (tests and tools click them).</summary>
    public IReadOnlyList<Button> ShownItems =>
        _list.IsAlive() ? _list.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()!).ToList() : [];

    void Choose(int index)
    {
        // Closed before the value changes, so a listener that reopens the list does not have it
        // closed again.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (_list.IsAlive()) SceneObject.Destroy(_list);
        if (_blocker.IsAlive()) SceneObject.Destroy(_blocker);
        // Makes IsExpanded false at once and repeated calls harmless, as when disabling and
        // destroying both call this.
        _list = _blocker = null;
    }

    Canvas? RootCanvas()
    {
        Canvas? found = null;
        // Walks to the top without stopping, so the last match, the outermost active canvas, wins;
        // null when there is none.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) found = c;
        return found;
    }
}
