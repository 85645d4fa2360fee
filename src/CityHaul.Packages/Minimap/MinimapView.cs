using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Minimap;

/// <summary>
/// Draws its <see cref="Minimap"/> as filled triangles: ground, areas and roads cut to the map's outline,
/// the frame, the markers and the target's arrow. Everything goes through buffers kept from frame to frame.
/// </summary>
public sealed class MinimapView : Graphic
{
    internal Minimap? Owner;

    private const int Scratch = 96;
    // Markers and the target's arrow: a few triangles each.
    private const int MarkerVertices = 256;
    private readonly Vector2[] _a = new Vector2[Scratch];
    private readonly Vector2[] _b = new Vector2[Scratch];
    private readonly Vector2[] _clip = new Vector2[Minimap.MaxOutlinePoints];
    private readonly Vector2[] _frame = new Vector2[Minimap.MaxOutlinePoints];
    private readonly List<int> _near = [];
    private Vector2 _centre;
    private float _pixels;
    private float _inscribed;

    /// <summary>Triangles written by the last draw (tests and statistics).</summary>
    public int LastTriangleCount { get; private set; }

    protected override void Populate(UiDrawList list, UiRect screenRect, float scale, ITextMeasurer measurer)
    {
        var map = Owner;
        LastTriangleCount = 0;
        if (map == null) return;
        int before = list.Vertices.Length;
        map.Follow();
        map.EnsureOutline();
        _centre = screenRect.Center;
        _pixels = scale;
        int n = map.OutlineCount;
        for (int i = 0; i < n; i++)
        {
            _clip[i] = _centre + map.OutlinePoints[i] * scale;
            _frame[i] = _centre + map.FramePoints[i] * scale;
        }
        var clip = _clip.AsSpan(0, n);
        // Inside this circle a shape needs no cutting.
        _inscribed = map.Outline == MinimapOutline.Round ? map.Size * 0.5f * scale * MathF.Cos(MathF.PI / n) : map.Size * 0.5f * scale;

        var m = map.Map;
        // Room for every shape drawn whole (two triangles each) and the ground and frame: however much of the
        // map comes into the window, the list's buffer grows in the first frame only.
        list.ReserveVertices(6 * (m.AreaQuads.Length + m.RoadQuads.Length + m.LineQuads.Length) + 9 * n + MarkerVertices);
        Fan(list, clip, m.GroundColor);
        // Metres from the centre to the outline's farthest point: a shape wholly past it is not drawn.
        float reach = map.Size * 0.5f * (map.Outline == MinimapOutline.Round ? 1f : 1.4143f) / map.Scale;
        DrawShapes(list, map, MapShapeKind.Area, m.AreaQuads, false, default, m.ShapeTint, reach, clip);
        DrawShapes(list, map, MapShapeKind.Road, m.RoadQuads, true, m.RoadColor, Color.White, reach, clip);
        DrawShapes(list, map, MapShapeKind.Line, m.LineQuads, false, default, m.ShapeTint, reach, clip);
        Ring(list, clip, _frame.AsSpan(0, n), map.FrameColor);
        DrawMarkers(list, map);
        DrawArrow(list, map);
        LastTriangleCount = (list.Vertices.Length - before) / 3;
    }

    private Vector2 ToScreen(Minimap map, Vector2 xz) => _centre + map.ToMap(xz) * _pixels;

    private void DrawShapes(UiDrawList list, Minimap map, MapShapeKind kind, ReadOnlySpan<MapQuad> shapes, bool fixedColor, Color roadColor, Color tint, float reach, ReadOnlySpan<Vector2> clip)
    {
        var centre = map.CentreXZ;
        // Room for every shape once, in the first frame: a drive into a busier part of the map grows nothing.
        _near.EnsureCapacity(shapes.Length);
        // Only the shapes filed near the window, in the map's order.
        map.Map.Near(kind, centre, reach, _near);
        for (int k = 0; k < _near.Count; k++)
        {
            ref readonly var s = ref shapes[_near[k]];
            if (!s.Drawn) continue;
            float far = reach + s.Reach;
            if (Vector2.DistanceSquared(s.Center, centre) > far * far) continue;
            var color = fixedColor ? roadColor : s.Color;
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
            if (color.A <= 0f) continue;
            _a[0] = ToScreen(map, s.C0);
            _a[1] = ToScreen(map, s.C1);
            _a[2] = ToScreen(map, s.C2);
            _a[3] = ToScreen(map, s.C3);
            ClippedFan(list, 4, clip, color);
        }
    }

    /// <summary>Fills the polygon in the first <paramref name="count"/> slots of the scratch buffer, cut to the outline.</summary>
    private void ClippedFan(UiDrawList list, int count, ReadOnlySpan<Vector2> clip, Color color)
    {
        bool inside = true;
        for (int i = 0; i < count && inside; i++) inside = Vector2.DistanceSquared(_a[i], _centre) <= _inscribed * _inscribed;
        if (!inside) count = MinimapGeometry.Clip(_a, count, _b, clip);
        if (count >= 3) Fan(list, _a.AsSpan(0, count), color);
    }

    private static void Fan(UiDrawList list, ReadOnlySpan<Vector2> poly, Color color)
    {
        for (int i = 1; i + 1 < poly.Length; i++) list.AddTriangle(poly[0], poly[i], poly[i + 1], color);
    }

    private static void Ring(UiDrawList list, ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color)
    {
        if (color.A <= 0f) return;
        for (int i = 0; i < inner.Length; i++)
        {
            int j = i + 1 == inner.Length ? 0 : i + 1;
            list.AddTriangle(inner[i], outer[i], outer[j], color);
            list.AddTriangle(inner[i], outer[j], inner[j], color);
        }
    }

    private void DrawMarkers(UiDrawList list, Minimap map)
    {
        var markers = map.Markers;
        float time = (float)(Runtime.Time.UnscaledTime % 1000.0);
        for (int i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            if (!map.MarkerOffset(marker, out var offset, out bool onRim)) continue;
            float size = marker.Size * _pixels;
            if (marker.Pulse) size *= 1f + 0.22f * MathF.Sin(time * MathF.Tau * 1.2f);
            var p = _centre + offset * _pixels;
            var dark = new Color(0.05f, 0.05f, 0.06f, marker.Color.A);
            Shape(list, marker.Shape, p, size * 0.5f + 2f * _pixels, dark);
            Shape(list, marker.Shape, p, size * 0.5f, marker.Color);
            if (onRim && offset.LengthSquared() > 1e-6f)
            {
                // A small arrowhead just outside the marker, pointing the way.
                var dir = Vector2.Normalize(offset);
                var side = new Vector2(-dir.Y, dir.X);
                var tip = p + dir * (size * 0.5f + 7f * _pixels);
                var baseMid = p + dir * (size * 0.5f + 1f * _pixels);
                list.AddTriangle(tip, baseMid + side * (5f * _pixels), baseMid - side * (5f * _pixels), marker.Color);
            }
        }
    }

    private void Shape(UiDrawList list, MarkerShape shape, Vector2 p, float r, Color color)
    {
        switch (shape)
        {
            case MarkerShape.Square:
                list.AddTriangle(p + new Vector2(-r, -r), p + new Vector2(r, -r), p + new Vector2(r, r), color);
                list.AddTriangle(p + new Vector2(-r, -r), p + new Vector2(r, r), p + new Vector2(-r, r), color);
                break;
            case MarkerShape.Diamond:
                list.AddTriangle(p + new Vector2(0, -r), p + new Vector2(r, 0), p + new Vector2(0, r), color);
                list.AddTriangle(p + new Vector2(0, -r), p + new Vector2(0, r), p + new Vector2(-r, 0), color);
                break;
            case MarkerShape.Triangle:
                list.AddTriangle(p + new Vector2(0, -r), p + new Vector2(r * 0.9f, r * 0.75f), p + new Vector2(-r * 0.9f, r * 0.75f), color);
                break;
            case MarkerShape.Ring:
                var outer = _b.AsSpan(0, 16);
                var inner = _b.AsSpan(16, 16);
                MinimapGeometry.Circle(outer, r);
                MinimapGeometry.Circle(inner, r * 0.55f);
                for (int i = 0; i < 16; i++) { outer[i] += p; inner[i] += p; }
                Ring(list, inner, outer, color);
                break;
            default:
                var disc = _b.AsSpan(0, 16);
                MinimapGeometry.Circle(disc, r);
                for (int i = 0; i < 16; i++) disc[i] += p;
                Fan(list, disc, color);
                break;
        }
    }

    private void DrawArrow(UiDrawList list, Minimap map)
    {
        if (map.Target == null) return;
        // Up on the map is the target's heading; with a north-up map the arrow turns instead.
        var up = new Vector2(0f, -1f);
        if (!map.RotateWithTarget)
        {
            var f = map.Target.Forward;
            var flat = new Vector2(f.X, f.Z);
            if (flat.LengthSquared() > 1e-6f) up = Vector2.Normalize(flat);
        }
        var right = new Vector2(-up.Y, up.X);
        float s = map.ArrowSize * _pixels * 0.5f;
        Arrow(list, up, right, s + 2.5f * _pixels, map.ArrowOutlineColor);
        Arrow(list, up, right, s, map.ArrowColor);
    }

    private void Arrow(UiDrawList list, Vector2 up, Vector2 right, float s, Color color)
    {
        var c = _centre;
        var tip = c + up * s;
        var notch = c - up * (s * 0.35f);
        var left = c - up * s * 0.75f - right * s * 0.75f;
        var rightP = c - up * s * 0.75f + right * s * 0.75f;
        list.AddTriangle(tip, notch, left, color);
        list.AddTriangle(tip, rightP, notch, color);
    }
}
