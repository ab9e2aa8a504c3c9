namespace Qixi.Engine.UI;

/// <summary>Tints of a control's looks, multiplied into its target graphic's colour.</summary>
[Serializable]
public class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
}

/// <summary>Base of controls: interactable flag, a target graphic (its own graphic when none is set) tinted by state.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] bool interactable = true;
    [SerializeField] Graphic? targetGraphic;
    [SerializeField] ColorBlock colors = new();

    bool _pressed, _hovered;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) _pressed = false; UpdateTint(); }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic.OrNull() ?? GetComponent<Graphic>();
        set { targetGraphic = value; UpdateTint(); }
    }

    public ColorBlock Colors { get => colors; set { colors = value; UpdateTint(); } }

    /// <summary>True between a press on the control and its release.</summary>
    public bool IsPressed => _pressed;

    public bool IsHovered => _hovered;

    protected override void OnEnable() => UpdateTint();

    protected override void OnDisable()
    {
        _pressed = _hovered = false;
        UpdateTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!interactable) return;
        _pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        UpdateTint();
    }

    void UpdateTint()
    {
        if (TargetGraphic is not { } g) return;
        g.StateTint = !interactable ? colors.disabledColor
            : _pressed ? colors.pressedColor
            : _hovered ? colors.highlightedColor
            : colors.normalColor;
    }
}

/// <summary>A control that runs its <see cref="OnClick"/> event when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] UIEvent onClick = new();

    public UIEvent OnClick { get => onClick; set => onClick = value ?? new(); }

    /// <summary>Raised for every click of any button, before its own listeners (a click sound, say).</summary>
    public static event Action<Button>? AnyClicked;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        AnyClicked?.Invoke(this);
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as the pointer would.</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
