namespace CityHaul.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it with the left button while interactable.
/// Every click, by pointer or by code, is also reported to the runtime's <see cref="UiSystem.ButtonClicked"/>
/// first, so one listener there (the click sound) hears every button.</summary>
public sealed class Button : Selectable
{
    public ClickEvent OnClick { get; } = new();

    /// <summary>The back key (Esc, the pad's East or Back) clicks it while it is the topmost such button in reach.</summary>
    public bool AnswersBack { get; set; }

    /// <summary>Clicks from code (keyboard shortcuts, bots), with the same interactable check as the pointer.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Press();
    }

    protected override void Clicked(in PointerEventData e) => Press();

    private void Press()
    {
        Runtime.GetSystem<UiSystem>()?.ReportClick(this);
        OnClick.Invoke();
    }
}

/// <summary>On/off switch flipped by a click; its <see cref="Checkmark"/> shows while on. A click by the pointer is
/// reported to <see cref="UiSystem.ButtonClicked"/> like a button's.</summary>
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

    protected override void Clicked(in PointerEventData e)
    {
        Runtime.GetSystem<UiSystem>()?.ReportClick(this);
        IsOn = !_isOn;
    }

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
