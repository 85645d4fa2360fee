using System.Numerics;
using CityHaul.Engine.Input;

namespace CityHaul.Engine.UI;

/// <summary>
/// Runs the UI of a runtime: keeps the live canvases, lays them out, turns the mouse into hover, press,
/// click, drag and wheel events before Update, and builds <see cref="DrawList"/> after LateUpdate.
/// <para>
/// The pointer goes to the topmost raycast target under it: canvases by <see cref="Canvas.SortOrder"/>
/// (equal orders by the order they went live), within a canvas later in the hierarchy over earlier,
/// children over parents. A target without a handler still takes the pointer, so nothing below it reacts.
/// While <see cref="InputState.Blocked"/> is set only canvases with <see cref="Canvas.IgnoresInputBlock"/>
/// get the pointer.
/// </para>
/// </summary>
public sealed partial class UiSystem : RuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Target> _targets = [];
    private readonly List<UiRect> _clips = [];
    private bool _orderDirty;
    private int _registrations;

    private bool _wasDown;
    private Vector2 _lastPos, _pressPos;
    private bool _pressOnUi, _dragging;
    private Canvas? _pressCanvas;
    private IPointerHandler? _hovered, _pressed;
    private IDragHandler? _dragCandidate;

    private readonly record struct Target(Graphic Graphic, RectTransform Rect, UiRect Clip, bool Clipped, Canvas Canvas);

    public UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        // Canvases that went live before the system was added.
        var existing = new List<Canvas>();
        runtime.Objects.FindAll(existing);
        foreach (var c in existing)
            if (c.IsActiveAndEnabled) Register(c);
    }

    public Runtime Runtime => _runtime;

    private float _hudScale = 1f;

    /// <summary>Extra scale of the canvases marked <see cref="Canvas.ScalesWithHud"/>, 0.5..2.</summary>
    public float HudScale
    {
        get => _hudScale;
        set => _hudScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;
    public UiDrawList DrawList { get; } = new();

    /// <summary>Live canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Pixels the pointer must move with the button down before a drag starts.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>True while the pointer is over a raycast target, or a press that began on the UI is held:
    /// gameplay should ignore the mouse then.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost raycast target under the pointer at the last input pass.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>Raised for every click of a button (pointer or code) or a toggle (pointer), before the control's
    /// own calls run.</summary>
    public event Action<Selectable>? ButtonClicked;

    internal void ReportClick(Selectable control)
    {
        try { ButtonClicked?.Invoke(control); }
        catch (Exception e) { Diagnostics.Log.Error($"Button click listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal void Register(Canvas canvas)
    {
        if (canvas.Owner == this) return;
        canvas.Owner = this;
        canvas.Registration = ++_registrations;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (canvas.Owner != this) return;
        canvas.Owner = null;
        _canvases.Remove(canvas);
    }

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, in place, no garbage.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Registration < b.Registration;

    /// <summary>Lays out every live canvas.</summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) UiLayout.LayoutCanvas(_canvases[i]);
    }

    public override void PreUpdate()
    {
        UpdateLayout();
        ProcessPointer();
        ProcessNavigation();
    }

    public override void PostLateUpdate()
    {
        UpdateLayout();
        BuildDrawList();
    }

    /// <summary>A held frame draws what is up (a loading screen) and takes no pointer or keys.</summary>
    public override void HeldFrame()
    {
        UpdateLayout();
        BuildDrawList();
    }

    public override void Shutdown()
    {
        _hovered = _pressed = null;
        _dragCandidate = null;
        Focused = null;
    }

    // Raycast ---------------------------------------------------------------

    /// <summary>The topmost raycast target at a window position among canvases that take input now; uses the last layout.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        CollectTargets(_runtime.Input.Blocked);
        return Hit(screen)?.Graphic;
    }

    private void CollectTargets(bool blocked)
    {
        _targets.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.ReceivesInput || (blocked && !canvas.IgnoresInputBlock)) continue;
            CollectTargets(canvas.GameObject.Transform, canvas, default, false);
        }
    }

    private void CollectTargets(Transform t, Canvas canvas, UiRect clip, bool clipped)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.RefreshElements();
            if (!clipped || rt.ScreenRect.Overlaps(clip))
            {
                // One target per object is enough: the pointer goes to the object's handlers either way.
                for (int i = 0; i < rt.GraphicCount; i++)
                {
                    var g = rt.GraphicElements[i];
                    if (!g.RaycastTarget || !RectTransform.Usable(g)) continue;
                    _targets.Add(new Target(g, rt, clip, clipped, canvas));
                    break;
                }
            }
            if (RectTransform.Usable(rt.Clipper))
            {
                clip = clipped ? clip.Intersect(rt.ScreenRect) : rt.ScreenRect;
                clipped = true;
                if (clip.IsEmpty) return;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<Canvas>() != null) continue;
            CollectTargets(child, canvas, clip, clipped);
        }
    }

    private Target? Hit(Vector2 screen)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Clipped && !t.Clip.Contains(screen)) continue;
            if (t.Rect.ScreenRect.Contains(screen)) return t;
        }
        return null;
    }

    /// <summary>Nearest usable handlers from the hit object up to its canvas object.</summary>
    private static void Handlers(GameObject from, out IPointerHandler? pointer, out IDragHandler? drag, out IScrollHandler? scroll)
    {
        pointer = null; drag = null; scroll = null;
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.RefreshElements();
                if (pointer == null && RectTransform.Usable(rt.PointerHandler)) pointer = rt.PointerHandler;
                if (drag == null && RectTransform.Usable(rt.DragHandler)) drag = rt.DragHandler;
                if (scroll == null && RectTransform.Usable(rt.ScrollHandler)) scroll = rt.ScrollHandler;
                if (rt.OwnCanvas != null) return;
            }
            else if (t.GameObject.GetComponent<Canvas>() != null) return;
        }
    }

    // Pointer -----------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = _runtime.Input;
        bool blocked = input.Blocked;
        var pos = input.MousePosition;
        // Raw state so an overlay that ignores the block still sees the button; others only see it unblocked.
        bool down = input.RawMouseButton(MouseButton.Left);
        // A tap pressed and released between two frames: a press and a release in this one.
        bool tap = !down && !_wasDown && input.RawMouseTapped(MouseButton.Left);

        CollectTargets(blocked);
        var hit = Hit(pos);
        HoveredGraphic = hit?.Graphic;
        IPointerHandler? pointer = null;
        IDragHandler? drag = null;
        IScrollHandler? scroll = null;
        if (hit is Target h) Handlers(h.Graphic.GameObject, out pointer, out drag, out scroll);

        // A press whose canvas stopped taking input (blocked, gone) ends without a click.
        if (_pressOnUi && (_pressCanvas == null || !_pressCanvas.IsActiveAndEnabled || !_pressCanvas.ReceivesInput || (blocked && !_pressCanvas.IgnoresInputBlock)))
            CancelPress(pos);

        if (!ReferenceEquals(pointer, _hovered))
        {
            var old = _hovered;
            _hovered = pointer;
            if (old != null && RectTransform.Usable(old)) old.OnPointerExit();
            pointer?.OnPointerEnter();
        }

        bool pressedNow = (down && !_wasDown) || tap;
        bool releasedNow = (!down && _wasDown) || tap;
        _wasDown = down;

        if (pressedNow)
        {
            _pressPos = pos;
            _pressOnUi = hit != null;
            _pressCanvas = hit?.Canvas;
            _pressed = pointer;
            _dragCandidate = drag;
            _dragging = false;
            var e = new PointerEventData(pos, Vector2.Zero, pos, 0f);
            _pressed?.OnPointerDown(e);
            if (_dragCandidate != null && _dragCandidate.DragsImmediately) BeginDrag(e);
            // The pointer is in use: the keyboard focus steps aside until a key moves it again.
            if (_pressOnUi) Focused = null;
        }
        else if (down && _pressOnUi)
        {
            if (_pressed != null && !RectTransform.Usable(_pressed)) _pressed = null;
            if (_dragCandidate != null && !RectTransform.Usable(_dragCandidate)) { _dragCandidate = null; _dragging = false; }
            if (!_dragging && _dragCandidate != null && Vector2.Distance(pos, _pressPos) >= DragThreshold)
                BeginDrag(new PointerEventData(pos, pos - _lastPos, _pressPos, 0f));
            if (_dragging && pos != _lastPos)
                _dragCandidate!.OnDrag(new PointerEventData(pos, pos - _lastPos, _pressPos, 0f));
        }

        if (releasedNow && _pressOnUi)
        {
            var e = new PointerEventData(pos, pos - _lastPos, _pressPos, 0f);
            if (_dragging && _dragCandidate != null && RectTransform.Usable(_dragCandidate)) _dragCandidate.OnEndDrag(e);
            var pressed = _pressed;
            ClearPress();
            if (pressed != null && RectTransform.Usable(pressed))
            {
                pressed.OnPointerUp(e);
                if (ReferenceEquals(pressed, pointer)) pressed.OnPointerClick(e);
            }
        }
        else if (!down)
        {
            ClearPress();
        }

        float wheel = input.MouseWheel;
        if (wheel != 0f && scroll != null && !_dragging)
            scroll.OnScroll(new PointerEventData(pos, Vector2.Zero, pos, wheel));

        _lastPos = pos;
        PointerOverUi = hit != null || _pressOnUi;
    }

    private void BeginDrag(in PointerEventData e)
    {
        // Dragging something else (the list around a button) takes the press away from the button.
        if (_pressed != null && !ReferenceEquals(_pressed, _dragCandidate))
        {
            var p = _pressed;
            _pressed = null;
            if (RectTransform.Usable(p)) p.OnPointerUp(e);
        }
        _dragging = true;
        _dragCandidate!.OnBeginDrag(e);
    }

    private void CancelPress(Vector2 pos)
    {
        var e = new PointerEventData(pos, Vector2.Zero, _pressPos, 0f);
        if (_dragging && _dragCandidate != null && RectTransform.Usable(_dragCandidate)) _dragCandidate.OnEndDrag(e);
        var pressed = _pressed;
        ClearPress();
        if (pressed != null && RectTransform.Usable(pressed)) pressed.OnPointerUp(e);
    }

    private void ClearPress()
    {
        _pressOnUi = false;
        _pressCanvas = null;
        _pressed = null;
        _dragCandidate = null;
        _dragging = false;
    }

    // Drawing -------------------------------------------------------------------

    /// <summary>Fills <see cref="DrawList"/> from the last layout.</summary>
    public void BuildDrawList()
    {
        var app = _runtime.Application;
        DrawList.Clear(app.ScreenWidth, app.ScreenHeight);
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            _clips.Clear();
            Emit(canvas.GameObject.Transform, canvas.ScaleFactor);
        }
        EmitFocus();
    }

    private void Emit(Transform t, float scale)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        bool pushed = false;
        if (rt != null)
        {
            rt.RefreshElements();
            bool clipped = _clips.Count > 0;
            var clip = clipped ? _clips[^1] : default;
            if (!clipped || rt.ScreenRect.Overlaps(clip))
            {
                // Several graphics on one object draw in component order (a panel with its caption).
                for (int i = 0; i < rt.GraphicCount; i++)
                {
                    var g = rt.GraphicElements[i];
                    if (RectTransform.Usable(g)) g.Populate(DrawList, rt.ScreenRect, scale, TextMeasurer);
                }
            }
            if (RectTransform.Usable(rt.Clipper))
            {
                clip = clipped ? clip.Intersect(rt.ScreenRect) : rt.ScreenRect;
                if (clip.IsEmpty) return;
                _clips.Add(clip);
                DrawList.PushScissor(clip);
                pushed = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<Canvas>() != null) continue;
            Emit(child, scale);
        }
        if (pushed)
        {
            _clips.RemoveAt(_clips.Count - 1);
            DrawList.PopScissor();
        }
    }
}
