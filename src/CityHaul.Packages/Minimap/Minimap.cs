using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Minimap;

public enum MinimapCorner : byte { TopRight, TopLeft, BottomRight, BottomLeft }

public enum MinimapOutline : byte { Round, RoundedSquare }

/// <summary>
/// A top-down map in a screen corner, centred on <see cref="Target"/> and turning with it (its heading up):
/// the <see cref="Map"/>'s areas and roads, the target's arrow in the middle and the level's markers, which
/// sit on the rim when they are off the map. <see cref="canvas"/> is the object carrying the map's canvas:
/// switching it off hides the map. Make one with <see cref="Create"/>.
/// <para>
/// Map space is in canvas units relative to the map's centre, y pointing down (so "ahead" is negative y).
/// </para>
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>The object the map follows (the player vehicle).</summary>
    public Transform? target;

    /// <summary>The object carrying the map's canvas.</summary>
    public GameObject? canvas;

    private readonly List<MinimapMarker> _markers = [];
    private float _zoom = 180f;
    private float _size = 300f;
    private Vector2 _margin = new(28f, 28f);
    private MinimapCorner _corner = MinimapCorner.TopRight;
    private MinimapOutline _outline = MinimapOutline.Round;
    private Vector2 _heading = new(0f, -1f);
    private Vector2 _centre;
    private float _frameWidth = 7f;

    // The map's outline in map space, counter-clockwise on screen.
    internal const int MaxOutlinePoints = 48;
    internal readonly Vector2[] OutlinePoints = new Vector2[MaxOutlinePoints];
    internal readonly Vector2[] FramePoints = new Vector2[MaxOutlinePoints];
    internal int OutlineCount;
    private bool _outlineDirty = true;

    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public MinimapMap Map { get; set; } = new();

    /// <summary>Metres of world shown across the map.</summary>
    public float Zoom
    {
        get => _zoom;
        set
        {
            if (!(value > 1f)) throw new ArgumentOutOfRangeException(nameof(value), "Zoom is the metres shown across the map, more than 1.");
            _zoom = value;
        }
    }

    /// <summary>Width and height of the map in canvas units (the frame is drawn outside it).</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (!(value > 10f)) throw new ArgumentOutOfRangeException(nameof(value), "The map needs a size over 10.");
            _size = value;
            _outlineDirty = true;
            Place();
        }
    }

    public MinimapCorner Corner
    {
        get => _corner;
        set { _corner = value; Place(); }
    }

    /// <summary>Distance of the map's frame from the screen edges, in canvas units.</summary>
    public Vector2 Margin
    {
        get => _margin;
        set { _margin = value; Place(); }
    }

    /// <summary>Round, or a square with rounded corners.</summary>
    public MinimapOutline Outline
    {
        get => _outline;
        set { _outline = value; _outlineDirty = true; }
    }

    /// <summary>Turn the map with the target (its heading up); false keeps north (-z) up and turns the arrow.</summary>
    public bool RotateWithTarget { get; set; } = true;

    /// <summary>Width of the frame round the map, canvas units.</summary>
    public float FrameWidth
    {
        get => _frameWidth;
        set { _frameWidth = MathF.Max(0f, value); _outlineDirty = true; Place(); }
    }

    public Color FrameColor { get; set; } = new(0.96f, 0.96f, 0.97f);
    public Color ArrowColor { get; set; } = new(1f, 0.78f, 0.12f);
    public Color ArrowOutlineColor { get; set; } = new(0.08f, 0.08f, 0.1f);
    /// <summary>Size of the target's arrow, canvas units.</summary>
    public float ArrowSize { get; set; } = 24f;

    /// <summary>The graphic that draws the map (on an object under <see cref="canvas"/>).</summary>
    public MinimapView? View { get; internal set; }

    public IReadOnlyList<MinimapMarker> Markers => _markers;

    /// <summary>Canvas units per metre.</summary>
    public float Scale => _size / _zoom;

    /// <summary>The world point at the map's centre (the target's, or where it last was).</summary>
    public Vector2 CentreXZ => _centre;

    /// <summary>Unit ground-plane (x, z) direction shown as up.</summary>
    public Vector2 UpXZ => _heading;

    // Markers --------------------------------------------------------------------

    public MinimapMarker AddMarker(Transform target, Color color, MarkerShape shape = MarkerShape.Dot)
    {
        ArgumentNullException.ThrowIfNull(target);
        var m = new MinimapMarker(target, target.Position, color, shape);
        _markers.Add(m);
        return m;
    }

    public MinimapMarker AddMarker(Vector3 position, Color color, MarkerShape shape = MarkerShape.Dot)
    {
        var m = new MinimapMarker(null, position, color, shape);
        _markers.Add(m);
        return m;
    }

    public bool RemoveMarker(MinimapMarker? marker)
    {
        if (marker == null || !_markers.Remove(marker)) return false;
        marker.Attached = false;
        return true;
    }

    public void ClearMarkers()
    {
        foreach (var m in _markers) m.Attached = false;
        _markers.Clear();
    }

    // Map space ---------------------------------------------------------------------

    /// <summary>Brings the centre and heading up to date with the target (the view does this before drawing).</summary>
    public void Follow()
    {
        var t = target;
        if (t == null || t.GameObject.IsDestroyed) return;
        var p = t.Position;
        _centre = new Vector2(p.X, p.Z);
        if (!RotateWithTarget)
        {
            _heading = new Vector2(0f, -1f);
            return;
        }
        var f = t.Forward;
        var flat = new Vector2(f.X, f.Z);
        // Pointing straight up or down: keep the last heading.
        if (flat.LengthSquared() > 1e-6f) _heading = Vector2.Normalize(flat);
    }

    /// <summary>Where a world point is on the map, in canvas units from the map's centre (y down), not clamped.</summary>
    public Vector2 WorldToMap(Vector3 world)
    {
        Follow();
        return ToMap(new Vector2(world.X, world.Z));
    }

    internal Vector2 ToMap(Vector2 xz)
    {
        var rel = xz - _centre;
        var up = _heading;
        var right = new Vector2(-up.Y, up.X);
        float k = Scale;
        return new Vector2(Vector2.Dot(rel, right) * k, -Vector2.Dot(rel, up) * k);
    }

    /// <summary>Whether a map-space point lies inside the map's outline.</summary>
    public bool Inside(Vector2 mapPoint)
    {
        EnsureOutline();
        return MinimapGeometry.InsideConvex(OutlinePoints.AsSpan(0, OutlineCount), mapPoint);
    }

    /// <summary>
    /// Where a marker is drawn, in map space: its place, or — when off the map and clamped — the point of the rim
    /// in its direction, pulled in by half its size. False when it is not drawn at all.
    /// </summary>
    public bool MarkerOffset(MinimapMarker marker, out Vector2 offset, out bool onRim)
    {
        onRim = false;
        offset = default;
        if (!marker.Visible || marker.WorldPosition is not Vector3 world) return false;
        Follow();
        offset = ToMap(new Vector2(world.X, world.Z));
        float inset = marker.Size * 0.5f + 2f;
        float rim = RimDistance(offset) - inset;
        float d = offset.Length();
        if (d <= rim) return true;
        if (!marker.ClampToRim) return false;
        onRim = true;
        offset = d > 1e-4f ? offset * (MathF.Max(rim, 0f) / d) : offset;
        return true;
    }

    /// <summary>Distance from the centre to the outline in the direction of a map-space point.</summary>
    public float RimDistance(Vector2 direction)
    {
        EnsureOutline();
        if (_outline == MinimapOutline.Round) return _size * 0.5f * MathF.Cos(MathF.PI / OutlineCount);
        return MinimapGeometry.RayToConvex(OutlinePoints.AsSpan(0, OutlineCount), direction);
    }

    internal void EnsureOutline()
    {
        if (!_outlineDirty) return;
        _outlineDirty = false;
        float h = _size * 0.5f;
        float fw = MathF.Max(0f, FrameWidth);
        if (_outline == MinimapOutline.Round)
        {
            OutlineCount = MaxOutlinePoints;
            MinimapGeometry.Circle(OutlinePoints.AsSpan(0, OutlineCount), h);
            MinimapGeometry.Circle(FramePoints.AsSpan(0, OutlineCount), h + fw);
        }
        else
        {
            OutlineCount = 4 * 8;
            float r = h * 0.22f;
            MinimapGeometry.RoundedSquare(OutlinePoints.AsSpan(0, OutlineCount), h, r);
            MinimapGeometry.RoundedSquare(FramePoints.AsSpan(0, OutlineCount), h + fw, r + fw);
        }
    }

    // Placement -----------------------------------------------------------------------

    private void Place()
    {
        var rt = View?.RectTransform;
        if (rt == null) return;
        Vector2 anchor = _corner switch
        {
            MinimapCorner.TopLeft => UiAnchor.TopLeft,
            MinimapCorner.BottomRight => UiAnchor.BottomRight,
            MinimapCorner.BottomLeft => UiAnchor.BottomLeft,
            _ => UiAnchor.TopRight,
        };
        // Pivot in the corner too, then step in by the margin and the frame.
        var inward = new Vector2(anchor.X > 0.5f ? -1f : 1f, anchor.Y > 0.5f ? -1f : 1f);
        float fw = MathF.Max(0f, FrameWidth);
        rt.SetAnchored(anchor, anchor, inward * (_margin + new Vector2(fw, fw)), new Vector2(_size, _size));
    }

    protected override void Awake()
    {
        View ??= canvas?.GetComponentInChildren<MinimapView>(includeInactive: true);
        if (View != null) View.Owner = this;
        Place();
    }

    // Making one ------------------------------------------------------------------------

    /// <summary>
    /// A minimap object with its canvas (a child object, sorted above the game's HUD, taking no input) and the
    /// round map in the top-right corner, 300 canvas units across.
    /// </summary>
    public static Minimap Create(Runtime runtime, string name = "Minimap", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(name, parent);
        var canvasObject = runtime.CreateObject(name + " Canvas", root.Transform);
        canvasObject.AddComponent<Canvas>(c =>
        {
            c.SortOrder = 20;
            c.ReceivesInput = false;
        });
        var viewObject = runtime.CreateObject(name + " View", canvasObject.Transform);
        viewObject.AddComponent<RectTransform>();
        var view = viewObject.AddComponent<MinimapView>(v => v.RaycastTarget = false);
        return root.AddComponent<Minimap>(m =>
        {
            m.canvas = canvasObject;
            m.View = view;
            view.Owner = m;
        });
    }
}
