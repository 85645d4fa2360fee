using System.Numerics;

namespace CityHaul.Packages.Minimap;

/// <summary>Outlines and convex clipping on the screen plane (y down), without garbage.</summary>
internal static class MinimapGeometry
{
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A circle of points round the origin.</summary>
    public static void Circle(Span<Vector2> into, float radius)
    {
        for (int i = 0; i < into.Length; i++)
        {
            float a = MathF.Tau * i / into.Length;
            into[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>A square of half side <paramref name="half"/> with corners rounded to <paramref name="radius"/>; a multiple of 4 points.</summary>
    public static void RoundedSquare(Span<Vector2> into, float half, float radius)
    {
        int perCorner = into.Length / 4;
        radius = Math.Clamp(radius, 0f, half);
        float inner = half - radius;
        for (int c = 0; c < 4; c++)
        {
            // Corners in the order of increasing angle: bottom-right, bottom-left, top-left, top-right.
            var centre = new Vector2(c is 0 or 3 ? inner : -inner, c is 0 or 1 ? inner : -inner);
            for (int k = 0; k < perCorner; k++)
            {
                float a = MathF.PI * 0.5f * (c + k / (float)(perCorner - 1));
                into[c * perCorner + k] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }

    /// <summary>Inside a convex polygon given in increasing-angle order.</summary>
    public static bool InsideConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == poly.Length ? 0 : i + 1];
            if (Cross(b - a, p - a) < 0f) return false;
        }
        return true;
    }

    /// <summary>Distance from the origin to a convex polygon round it, along a direction.</summary>
    public static float RayToConvex(ReadOnlySpan<Vector2> poly, Vector2 direction)
    {
        float len = direction.Length();
        if (len < 1e-6f) return 0f;
        var d = direction / len;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[i + 1 == poly.Length ? 0 : i + 1] - a;
            float den = Cross(d, e);
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = Cross(a, e) / den;
            float u = Cross(a, d) / den;
            if (t >= 0f && u >= -1e-4f && u <= 1f + 1e-4f && t < best) best = t;
        }
        return best == float.MaxValue ? 0f : best;
    }

    /// <summary>
    /// Cuts a convex polygon to a convex clip polygon (both in increasing-angle order) in place: the result is left
    /// in <paramref name="a"/> (using <paramref name="b"/> as scratch) and its length returned.
    /// </summary>
    public static int Clip(Span<Vector2> a, int count, Span<Vector2> b, ReadOnlySpan<Vector2> clip)
    {
        var input = a;
        var output = b;
        for (int e = 0; e < clip.Length && count > 0; e++)
        {
            var p0 = clip[e];
            var edge = clip[e + 1 == clip.Length ? 0 : e + 1] - p0;
            // Most edges leave a polygon whole (or drop it whole): no pass over it then.
            bool allIn = true, allOut = true;
            for (int i = 0; i < count; i++)
            {
                if (Cross(edge, input[i] - p0) >= 0f) allOut = false;
                else allIn = false;
            }
            if (allOut) return 0;
            if (allIn) continue;
            int n = 0;
            var prev = input[count - 1];
            float prevSide = Cross(edge, prev - p0);
            for (int i = 0; i < count; i++)
            {
                var cur = input[i];
                float side = Cross(edge, cur - p0);
                if (side >= 0f)
                {
                    if (prevSide < 0f && n < output.Length) output[n++] = Vector2.Lerp(prev, cur, prevSide / (prevSide - side));
                    if (n < output.Length) output[n++] = cur;
                }
                else if (prevSide >= 0f && n < output.Length)
                {
                    output[n++] = Vector2.Lerp(prev, cur, prevSide / (prevSide - side));
                }
                prev = cur;
                prevSide = side;
            }
            count = n;
            var swap = input;
            input = output;
            output = swap;
        }
        // After an odd number of passes the result sits in the scratch buffer.
        if (count > 0 && input != a) input[..count].CopyTo(a);
        return count;
    }
}
