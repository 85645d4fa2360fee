namespace CityHaul.Engine.UI;

/// <summary>A button's click: scene wiring through Bind, script listeners through AddListener.</summary>
public sealed class ClickEvent : SceneEvent { }

/// <summary>A slider's new value.</summary>
public sealed class SliderEvent : SceneEvent<float> { }

/// <summary>A toggle's new state.</summary>
public sealed class ToggleEvent : SceneEvent<bool> { }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints multiplied with the target graphic's colour in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.75f, 0.75f, 0.75f),
        new Color(0.75f, 0.75f, 0.75f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// An element the pointer works: it tracks hover and press from the <see cref="UiSystem"/> and tints its
/// <see cref="TargetGraphic"/> (by default the graphic on its own object) for the state.
/// Pressed shows only while the pointer is still over the element.
/// </summary>
public abstract class Selectable : UiElement, IPointerHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    private bool _targetSet;
    private ColorBlock _colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set
        {
            _target = value;
            _targetSet = true;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; ApplyState(); }
    }

    public bool IsHovered { get; private set; }

    /// <summary>Arrows and the D-pad can focus it (a driving control that only the pointer works is not).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Holds the keyboard and gamepad focus (<see cref="UiSystem.Focused"/>); shown highlighted.</summary>
    public bool IsFocused { get; private set; }

    internal void SetFocused(bool focused)
    {
        IsFocused = focused;
        ApplyState();
    }

    /// <summary>Held down by the pointer (whether or not it is still over the element).</summary>
    public bool IsPressed { get; private set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered || IsFocused ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        var target = TargetGraphic;
        if (target != null) target.Tint = _colors.For(State);
    }

    void IPointerHandler.OnPointerEnter()
    {
        IsHovered = true;
        ApplyState();
    }

    void IPointerHandler.OnPointerExit()
    {
        IsHovered = false;
        ApplyState();
    }

    void IPointerHandler.OnPointerDown(in PointerEventData e)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyState();
        PointerDown(e);
    }

    void IPointerHandler.OnPointerUp(in PointerEventData e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyState();
    }

    void IPointerHandler.OnPointerClick(in PointerEventData e)
    {
        if (_interactable && IsActiveAndEnabled) Clicked(e);
    }

    protected virtual void PointerDown(in PointerEventData e) { }
    protected virtual void Clicked(in PointerEventData e) { }
}
