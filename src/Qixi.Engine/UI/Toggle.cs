namespace Qixi.Engine.UI;

/// <summary>An on/off control: a click flips it; its check graphic is shown while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool isOn;
    [SerializeField] Graphic? graphic;
    [SerializeField] UIEvent<bool> onValueChanged = new();

    /// <summary>The check mark (or any graphic) shown while the toggle is on.</summary>
    public Graphic? Graphic { get => graphic.OrNull(); set { graphic = value; ShowState(); } }

    public UIEvent<bool> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new(); }

    /// <summary>The state; setting a different one tells the listeners.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for filling in a value).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected override void Awake() => ShowState();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        IsOn = !IsOn;
    }

    void ShowState()
    {
        if (Graphic is { } g) g.Enabled = isOn;
    }
}
