using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds.City;

internal sealed partial class CityBuild
{
    private static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    private static readonly Color JunctionAsphalt = new(0.235f, 0.245f, 0.265f);
    private static readonly Color White = new(0.93f, 0.93f, 0.90f);
    private static readonly Color Yellow = new(0.96f, 0.78f, 0.18f);

    /// <summary>Junctions (x index, z index of the whole grid) that get zebra crossings on every arm: the core's.</summary>
    private bool HasZebra(int i, int j) => CoreZebra(i - _ring, j - _ring);

    private static bool CoreZebra(int i, int j) =>
        (i is 2 or 3 && j is 2 or 3) || (i, j) is (1, 1) or (4, 4) or (1, 4) or (4, 1) or (2, 1) or (3, 4);

    private void BuildRoads()
    {
        int n = _roads.Length;
        for (int k = 0; k < n; k++)
        {
            float c = _roads[k];
            _roadRects.Add(new AreaRect(c - Half, -_roadEnd, c + Half, _roadEnd));  // along z
            _roadRects.Add(new AreaRect(-_roadEnd, c - Half, _roadEnd, c + Half));  // along x
        }

        // Junction squares.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var sq = AreaRect.FromCenter(_roads[i], _roads[j], RoadW, RoadW);
                _streets.At = sq.Center3();
                _streets.Flat(sq, 0f, JunctionAsphalt);
            }

        // Segments between junctions, with their paint.
        for (int k = 0; k < n; k++)
            for (int s = 0; s < n - 1; s++)
            {
                float a = _roads[s] + Half, b = _roads[s + 1] - Half;
                bool zebraA = HasZebra(k, s), zebraB = HasZebra(k, s + 1);
                // Along z at x = roads[k] (junction indices (k, s) and (k, s + 1)).
                Segment(alongZ: true, _roads[k], a, b, zebraA, zebraB);
                // Along x at z = roads[k] (junctions (s, k) and (s + 1, k)).
                Segment(alongZ: false, _roads[k], a, b, HasZebra(s, k), HasZebra(s + 1, k));
            }
    }

    /// <summary>World point from (along, across) road coordinates.</summary>
    private static Vector3 RoadPoint(bool alongZ, float line, float along, float across, float y = 0f) =>
        alongZ ? new Vector3(line + across, y, along) : new Vector3(along, y, line + across);

    private static AreaRect RoadRect(bool alongZ, float line, float a0, float a1, float c0, float c1) =>
        alongZ ? new AreaRect(line + c0, a0, line + c1, a1) : new AreaRect(a0, line + c0, a1, line + c1);

    private void Segment(bool alongZ, float line, float a, float b, bool zebraA, bool zebraB)
    {
        _streets.At = RoadPoint(alongZ, line, (a + b) / 2f, 0f);
        _paint.At = _streets.At;
        _streets.Flat(RoadRect(alongZ, line, a, b, -Half, Half), 0f, Asphalt);

        const float paint = 0.15f;
        float y = Mark;
        // Edge lines.
        _paint.Flat(RoadRect(alongZ, line, a, b, -Half + 0.45f, -Half + 0.45f + paint), y, White);
        _paint.Flat(RoadRect(alongZ, line, a, b, Half - 0.45f - paint, Half - 0.45f), y, White);

        // Zebras just outside the junctions, then the stop lines.
        float startA = a, endB = b;
        if (zebraA) { Zebra(alongZ, line, a + 1f); startA = a + 4.5f; }
        if (zebraB) { Zebra(alongZ, line, b - 4f); endB = b - 4.5f; }
        // Traffic drives on the right: heading +along keeps to -across, heading -along to +across.
        // Road along x heading +x has +z on its right, so there the sides swap.
        float toward = alongZ ? -1f : 1f; // across side of the lane that heads +along
        StopLine(alongZ, line, endB - 1.2f, toward);
        StopLine(alongZ, line, startA + 1.2f, -toward);

        // Centre: solid near the junctions, dashed in between.
        const float solid = 9f;
        _paint.Flat(RoadRect(alongZ, line, startA + 0.8f, startA + solid, -paint / 2f, paint / 2f), y, White);
        _paint.Flat(RoadRect(alongZ, line, endB - solid, endB - 0.8f, -paint / 2f, paint / 2f), y, White);
        for (float s = startA + solid + 2f; s + 3f <= endB - solid - 2f; s += 6f)
            _paint.Flat(RoadRect(alongZ, line, s, s + 3f, -paint / 2f, paint / 2f), y, White);
    }

    private void StopLine(bool alongZ, float line, float at, float side)
    {
        float c0 = side < 0 ? -Half + 0.45f : 0.15f;
        float c1 = side < 0 ? -0.15f : Half - 0.45f;
        _paint.Flat(RoadRect(alongZ, line, at - 0.25f, at + 0.25f, c0, c1), Mark, White);
    }

    /// <summary>Stripes along the traffic, 3 m long, across the whole road from <paramref name="from"/>.</summary>
    private void Zebra(bool alongZ, float line, float from)
    {
        for (float c = -Half + 0.9f; c + 0.5f <= Half - 0.6f; c += 1.05f)
            _paint.Flat(RoadRect(alongZ, line, from, from + 3f, c, c + 0.55f), Mark, White);
    }

    /// <summary>An outlined box of paint (parking bays, fire lanes, bus bays).</summary>
    private void PaintOutline(AreaRect r, float width, Color color, float y = Mark)
    {
        _paint.At = r.Center3();
        _paint.Flat(new AreaRect(r.MinX, r.MinZ, r.MaxX, r.MinZ + width), y, color);
        _paint.Flat(new AreaRect(r.MinX, r.MaxZ - width, r.MaxX, r.MaxZ), y, color);
        _paint.Flat(new AreaRect(r.MinX, r.MinZ + width, r.MinX + width, r.MaxZ - width), y, color);
        _paint.Flat(new AreaRect(r.MaxX - width, r.MinZ + width, r.MaxX, r.MaxZ - width), y, color);
    }

    /// <summary>Keep-clear hatching: bars across the box's long side.</summary>
    private void PaintHatch(AreaRect r, float spacing, Color color, float y = Mark)
    {
        _paint.At = r.Center3();
        if (r.SizeX >= r.SizeZ)
            for (float x = r.MinX + spacing / 2f; x < r.MaxX; x += spacing)
                _paint.Flat(new AreaRect(x - 0.2f, r.MinZ, x + 0.2f, r.MaxZ), y, color);
        else
            for (float z = r.MinZ + spacing / 2f; z < r.MaxZ; z += spacing)
                _paint.Flat(new AreaRect(r.MinX, z - 0.2f, r.MaxX, z + 0.2f), y, color);
    }
}
