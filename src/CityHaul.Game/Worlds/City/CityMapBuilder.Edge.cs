/*
 * Finishes the city at its outer rim and fills the view beyond it. BuildEdge works outward from
 * the ring road with the sidewalk and grass slab, lamps, trees, the boundary wall and flat ground,
 * while BuildDistantScenery adds the hills and the pines between them and the wall. Both take
 * their extents from _wall and _grown, so the rim moves out with the city. Lamps and trees come
 * from the shared StreetLamp and Tree builders, and random draws happen in statement order, so
 * adding or moving one changes the placement that follows.
 */
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds.City;

internal sealed partial class CityBuild
{
    private static readonly Color OuterGrass = new(0.40f, 0.58f, 0.30f);

    /// <summary>The strip beyond the ring road (sidewalk, grass, trees), the boundary wall and the ground outside it.</summary>
    private void BuildEdge()
    {
        float e = _roadEnd, w = _wall;
        // One slab round the whole city with the city cut out, so its sides meet without kerbs between them.
        AreaRect[] walks =
        [
            new(-e - Walk, -e - Walk, e + Walk, -e), new(-e - Walk, e, e + Walk, e + Walk),
            new(-e - Walk, -e, -e, e), new(e, -e, e + Walk, e),
        ];
        Slab(new AreaRect(-w, -w, w, w), [new AreaRect(-e, -e, e, e)], OuterGrass, walks);

        // Lamps on the outer sidewalk, trees along the wall.
        for (int k = 0; k < _roads.Length - 1; k++)
        {
            float a = _roads[k] + Half, b = _roads[k + 1] - Half;
            foreach (float t in (ReadOnlySpan<float>)[0.25f, 0.75f])
            {
                // The quarter points are taken between kerb lines, not road centres, which keeps
                // lamps out of the junction mouths.
                float s = a + (b - a) * t;
                StreetLamp(new Vector3(s, Curb, -e - 0.7f), Vector3.UnitZ);
                StreetLamp(new Vector3(s, Curb, e + 0.7f), -Vector3.UnitZ);
                StreetLamp(new Vector3(-e - 0.7f, Curb, s), Vector3.UnitX);
                StreetLamp(new Vector3(e + 0.7f, Curb, s), -Vector3.UnitX);
            }
        }
        for (float s = -w + 6f; s < w - 6f; s += 13f)
        {
            // One jitter value serves both walls with opposite sign, so facing trees are not exact
            // mirror images.
            float jitter = Range(-2f, 2f);
            Tree(new Vector3(s + jitter, Curb, -w + 2.5f), Range(0.9f, 1.2f), Chance(0.5f));
            Tree(new Vector3(s - jitter, Curb, w - 2.5f), Range(0.9f, 1.2f), Chance(0.5f));
            // The x walls skip the stretch beyond the road end, because the two rows above already
            // plant those corners.
            if (MathF.Abs(s) < e)
            {
                Tree(new Vector3(-w + 2.5f, Curb, s + jitter), Range(0.9f, 1.2f), Chance(0.5f));
                Tree(new Vector3(w - 2.5f, Curb, s - jitter), Range(0.9f, 1.2f), Chance(0.5f));
            }
        }

        // The wall: concrete panels between pillars, one collider per side, tall enough that nothing jumps it.
        const float t0 = 0.6f, h = 3.2f;
        var panel = new Color(0.80f, 0.77f, 0.72f);
        var pillar = new Color(0.66f, 0.64f, 0.60f);
        for (int sd = 0; sd < 4; sd++)
        {
            bool alongX = sd < 2;
            float sign = sd % 2 == 0 ? -1f : 1f;
            // The offset of half a thickness puts the inner face exactly at w, and the length 2(w
            // + t0) lets adjoining sides overlap at the corners instead of leaving a notch.
            float c = sign * (w + t0 / 2f);
            float len = 2f * (w + t0);
            var centre = alongX ? new Vector3(0, h / 2f, c) : new Vector3(c, h / 2f, 0);
            var size = alongX ? new Vector3(len, h, t0) : new Vector3(t0, h, len);
            _props.At = centre;
            _props.Box(centre, size, panel, pillar);
            // The extra 0.1 absorbs rounding in the repeated additions, so a last pillar due
            // exactly at w is not lost.
            for (float s = -w; s <= w + 0.1f; s += 8f)
            {
                var p = alongX ? new Vector3(s, h / 2f + 0.2f, c) : new Vector3(c, h / 2f + 0.2f, s);
                _props.At = p;
                _props.Box(p, new Vector3(0.9f, h + 0.4f, 0.9f), pillar);
            }
            // The collider spans y from -0.5 to 5.5, well above the 3.2 panel, and starts below
            // ground so nothing slips under it.
            AddBox(_colWalls, alongX ? new Vector3(0, 2.5f, c) : new Vector3(c, 2.5f, 0),
                alongX ? new Vector3(len, 6f, t0) : new Vector3(t0, 6f, len));
        }

        // Ground outside the wall, out to the hills.
        float far = 1100f + _grown;
        // Four rectangles tile the outside without overlapping: two run the full width, and two
        // fill only the span between -w and w. They reach 1100 + _grown, past the hills' outer
        // radius of 1050 + _grown.
        _terrain.Flat(new AreaRect(-far, -far, far, -w), 0f, OuterGrass);
        _terrain.Flat(new AreaRect(-far, w, far, far), 0f, OuterGrass);
        _terrain.Flat(new AreaRect(-far, -w, -w, w), 0f, OuterGrass);
        _terrain.Flat(new AreaRect(w, -w, far, w), 0f, OuterGrass);
    }

    /// <summary>A ring of low-poly hills round the city and a belt of pines just outside the wall.</summary>
    private void BuildDistantScenery()
    {
        const int segments = 72, rings = 9;
        float r0 = 345f + _grown, r1 = 1050f + _grown;
        var phases = new float[4];
        for (int i = 0; i < phases.Length; i++) phases[i] = Range(0f, MathF.Tau);
        // At r0 the factor t is 0 and the height is -2, so the inner rim starts beneath the flat
        // ground and leaves no gap. The sine multipliers of a must stay whole numbers, or the ring
        // would not close at a full turn.
        float Height(float r, float a)
        {
            float t = Math.Clamp((r - r0) / (r1 - r0), 0f, 1f);
            float wave = 0.55f + 0.25f * MathF.Sin(3f * a + phases[0]) + 0.15f * MathF.Sin(7f * a + phases[1])
                + 0.08f * MathF.Sin(13f * a + phases[2]);
            float bump = 0.12f * MathF.Sin(r * 0.021f + 5f * a + phases[3]);
            return -2f + (MathF.Pow(t, 0.7f) * 150f + 20f * t) * (wave + bump);
        }
        var points = new Vector3[rings + 1, segments];
        for (int k = 0; k <= rings; k++)
        {
            // The exponent 1.3 packs rings toward the city: of the 705 m span, the first band
            // covers about 40 m and the last about 100 m.
            float r = r0 + (r1 - r0) * MathF.Pow(k / (float)rings, 1.3f);
            for (int s = 0; s < segments; s++)
            {
                // Odd rings turn by half a segment, which staggers the vertices and breaks up
                // straight radial ridges.
                float a = s * MathF.Tau / segments + (k % 2) * (MathF.PI / segments);
                points[k, s] = new Vector3(MathF.Cos(a) * r, Height(r, a), MathF.Sin(a) * r);
            }
        }
        Color Shade(Vector3 a, Vector3 b, Vector3 c)
        {
            float y = (a.Y + b.Y + c.Y) / 3f;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The absolute value makes steepness independent of triangle winding: 0 is level and 1
            // is vertical.
            float steep = 1f - MathF.Abs(n.Y);
            var low = new Color(0.36f, 0.54f, 0.28f);
            var high = new Color(0.30f, 0.44f, 0.26f);
            var rock = new Color(0.52f, 0.50f, 0.46f);
            var g = Color.Lerp(low, high, y / 80f);
            return Color.Lerp(g, rock, MathF.Max(0f, (y - 90f) / 60f) + steep * 0.6f);
        }
        for (int k = 0; k < rings; k++)
            for (int s = 0; s < segments; s++)
            {
                // Wraps the last segment back to the first to close the ring.
                int s1 = (s + 1) % segments;
                var a = points[k, s]; var b = points[k, s1]; var c = points[k + 1, s]; var d = points[k + 1, s1];
                _terrain.Triangle(a, b, c, Shade(a, b, c));
                _terrain.Triangle(b, d, c, Shade(b, d, c));
            }

        // Pines between the wall and the hills.
        float w = _wall;
        // As many pines per metre of wall at any size.
        int pines = (int)(420f * w / (w - _grown));
        for (int i = 0; i < pines; i++)
        {
            float along = Range(-w - 60f, w + 60f);
            // The distance starts 3 m beyond the wall on whichever side is picked, so no trunk
            // lands inside, while the 60 m overrun of along fills the corners.
            float out0 = Range(w + 3f, w + 70f);
            int side = _rng.Next(4);
            var p = side switch
            {
                0 => new Vector3(along, 0, -out0),
                1 => new Vector3(along, 0, out0),
                2 => new Vector3(-out0, 0, along),
                _ => new Vector3(out0, 0, along),
            };
            Tree(p, Range(1.1f, 1.9f), pine: Chance(0.8f), collider: false);
        }
    }
}
