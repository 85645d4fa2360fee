using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>A component of a UI object; it gets a <see cref="UI.RectTransform"/> on its object if there is none.</summary>
public abstract class UiElement : Component
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Children of an element that clips are cut to its rect, for drawing and for the pointer.</summary>
    internal virtual bool ClipsChildren => false;
}

/// <summary>Cuts its children to its own rect (a scissor when drawn; the pointer misses what is cut off).</summary>
public sealed class RectMask : UiElement
{
    internal override bool ClipsChildren => true;
}

/// <summary>What the pointer did, in window pixels.</summary>
public readonly struct PointerEventData(Vector2 position, Vector2 delta, Vector2 pressPosition, float wheel)
{
    public Vector2 Position { get; } = position;
    /// <summary>Movement since the previous pointer event of this press (drags) in pixels.</summary>
    public Vector2 Delta { get; } = delta;
    public Vector2 PressPosition { get; } = pressPosition;
    /// <summary>Wheel notches this frame; positive is away from the user.</summary>
    public float Wheel { get; } = wheel;
}

/// <summary>
/// Hover, press and click from the <see cref="UiSystem"/>. The nearest handler up the hierarchy from the
/// topmost raycast target gets them. A click is a press and release of the left button over the same handler.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter();
    void OnPointerExit();
    void OnPointerDown(in PointerEventData e);
    /// <summary>The press ended, with or without a click (released, cancelled by a drag, or the input was blocked).</summary>
    void OnPointerUp(in PointerEventData e);
    void OnPointerClick(in PointerEventData e);
}

/// <summary>
/// Drags from the nearest handler up the hierarchy from where the press began. A drag that starts on a
/// different element (a button inside a scroll view) cancels that element's press, so no click follows.
/// </summary>
public interface IDragHandler
{
    /// <summary>True to drag from the press on (a slider); false to wait for the drag threshold so a tap can still click.</summary>
    bool DragsImmediately { get; }
    void OnBeginDrag(in PointerEventData e);
    void OnDrag(in PointerEventData e);
    void OnEndDrag(in PointerEventData e);
}

/// <summary>Mouse wheel over the element or one of its children.</summary>
public interface IScrollHandler
{
    void OnScroll(in PointerEventData e);
}
