using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent rect: the nearest parent RectTransform, or the whole
/// canvas. All coordinates have y pointing down: anchor and pivot (0,0) are the top-left corner, (1,1) the
/// bottom-right, and a positive <see cref="AnchoredPosition"/>.Y moves down.
/// <para>
/// The anchors mark a reference area in the parent (a point when min equals max); the rect is that area
/// grown by <see cref="SizeDelta"/> and placed so that its pivot sits <see cref="AnchoredPosition"/> away
/// from the area's pivot point. So with point anchors SizeDelta is the size; with stretched anchors
/// (0,0)-(1,1) it is how much larger than the parent the rect is.
/// </para>
/// <see cref="Rect"/> and <see cref="ScreenRect"/> are results of the last layout pass (every frame, or
/// <see cref="ForceUpdateLayout"/>).
/// </summary>
public sealed class RectTransform : Component
{
    private int _cachedComponentCount = -1;

    public Vector2 AnchorMin { get; set; } = UiAnchor.Center;
    public Vector2 AnchorMax { get; set; } = UiAnchor.Center;
    public Vector2 Pivot { get; set; } = UiAnchor.Center;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Left alone by a layout group on the parent.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Canvas-space rect (canvas units, origin at the canvas's top-left) from the last layout pass.</summary>
    public UiRect Rect { get; private set; }

    /// <summary><see cref="Rect"/> in window pixels.</summary>
    public UiRect ScreenRect { get; private set; }

    /// <summary>Pixels per canvas unit at the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas this rect was last laid out in (null when it never was).</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 PivotPosition => Rect.Position + Pivot * Rect.Size;

    // Elements on the same object, found again whenever the object's component list changes.
    internal Graphic[] GraphicElements = [];
    internal int GraphicCount;
    internal LayoutGroup? LayoutElement;
    internal ScrollView? ScrollElement;
    internal UiElement? Clipper;
    internal Canvas? OwnCanvas;
    internal IPointerHandler? PointerHandler;
    internal IDragHandler? DragHandler;
    internal IScrollHandler? ScrollHandler;

    /// <summary>Nearest RectTransform up the hierarchy, stopping at the canvas object.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() != null) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt != null) return rt;
                if (t.GameObject.GetComponent<Canvas>() != null) return null;
            }
            return null;
        }
    }

    /// <summary>Stretches to fill the parent, with optional insets in canvas units.</summary>
    public void SetFill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = UiAnchor.TopLeft;
        AnchorMax = UiAnchor.BottomRight;
        Pivot = UiAnchor.Center;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>A fixed-size rect whose pivot sits <paramref name="position"/> away from a point anchor.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Size this rect would have inside a parent of <paramref name="parentSize"/>.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>The rect for the given parent rect and settings; the whole of the layout model.</summary>
    public static UiRect Compute(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var areaMin = parent.Position + anchorMin * parent.Size;
        var areaMax = parent.Position + anchorMax * parent.Size;
        var size = areaMax - areaMin + sizeDelta;
        var pivotPoint = areaMin + (areaMax - areaMin) * pivot + anchoredPosition;
        var min = pivotPoint - pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Lays out this rect's canvas now, layout groups included.</summary>
    public void ForceUpdateLayout()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null) { UiLayout.LayoutCanvas(canvas); return; }
        }
        // Not under a canvas: lay out from the topmost rect, in pixels, inside the window.
        RectTransform top = this;
        for (var p = ParentRect; p != null; p = p.ParentRect) top = p;
        var app = Runtime.Application;
        UiLayout.LayoutLoose(top, new UiRect(0f, 0f, app.ScreenWidth, app.ScreenHeight));
    }

    /// <summary>Window pixels of a point given in canvas units relative to this rect's pivot.</summary>
    public Vector2 TransformPoint(Vector2 local) => (PivotPosition + local) * ScaleFactor;

    /// <summary>The point relative to this rect's pivot, in canvas units, of a point in window pixels.</summary>
    public Vector2 InverseTransformPoint(Vector2 screen) => screen / ScaleFactor - PivotPosition;

    /// <summary>Whether a point in window pixels is inside the rect (ignoring clipping).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    internal void SetComputed(UiRect rect, float scale, Canvas? canvas)
    {
        Rect = rect;
        ScaleFactor = scale;
        ScreenRect = rect.Scaled(scale);
        Canvas = canvas;
    }

    internal void RefreshElements()
    {
        var comps = GameObject.Components;
        if (comps.Count == _cachedComponentCount) return;
        _cachedComponentCount = comps.Count;
        Array.Clear(GraphicElements);
        GraphicCount = 0;
        LayoutElement = null; ScrollElement = null; Clipper = null; OwnCanvas = null;
        PointerHandler = null; DragHandler = null; ScrollHandler = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g)
            {
                if (GraphicCount == GraphicElements.Length) Array.Resize(ref GraphicElements, GraphicCount + 1);
                GraphicElements[GraphicCount++] = g;
            }
            if (c is LayoutGroup l) LayoutElement ??= l;
            if (c is ScrollView s) ScrollElement ??= s;
            if (c is UiElement e && e.ClipsChildren) Clipper ??= e;
            if (c is Canvas cv) OwnCanvas ??= cv;
            if (c is IPointerHandler ph) PointerHandler ??= ph;
            if (c is IDragHandler dh) DragHandler ??= dh;
            if (c is IScrollHandler sh) ScrollHandler ??= sh;
        }
    }

    /// <summary>Forces the element cache to be rebuilt (a component was destroyed and not yet removed).</summary>
    internal void InvalidateElements() => _cachedComponentCount = -1;

    internal static bool Usable(object? element) => element is Component c && c.IsActiveAndEnabled && !c.IsDestroyed;
}
