namespace CityHaul.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it with the left button while interactable.</summary>
public sealed class Button : Selectable
{
    public ClickEvent OnClick { get; } = new();

    /// <summary>The back key (Esc, the pad's East or Back) clicks it while it is the topmost such button in reach.</summary>
    public bool AnswersBack { get; set; }

    /// <summary>Clicks from code (keyboard shortcuts, bots), with the same interactable check as the pointer.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected override void Clicked(in PointerEventData e) => OnClick.Invoke();
}

/// <summary>On/off switch flipped by a click; its <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;

    public ToggleEvent OnValueChanged { get; } = new();

    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; ShowCheckmark(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Clicked(in PointerEventData e) => IsOn = !_isOn;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}
