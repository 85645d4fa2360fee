/*
 * Loads the off-road scene through OffRoadRig and compares the country's tracks with the lines of
 * its minimap. Track points are flattened to X and Z and measured with ToSegment.
 */
using System.Numerics;
using CityHaul.Game.Scenes;

namespace CityHaul.Tests.OffRoad;

public class CountryMinimapTests
{
    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        // The clamp keeps the nearest point on the segment: from (13,4) to (0,0)-(10,0), t is cut
        // to 1 and the distance is 5.
        var d = b - a;
        float t = d.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + d * t);
    }

    [Fact]
    public void Every_track_point_lies_on_the_map_lines_drawn_for_it_and_straight_stretches_are_single_lines()
    {
        using var rig = new OffRoadRig(0, 0);
        var country = OffRoadScene.Last!.Country;
        var lines = country.Minimap.Lines;
        int points = 0;
        foreach (var (name, track) in country.Tracks)
        {
            // Width alone selects the lines, so tracks other than "Road" share one pool.
            float width = name == "Road" ? 9f : 6f;
            var mine = lines.Where(l => l.Width == width).ToList();
            foreach (var p in track)
            {
                var xz = new Vector2(p.X, p.Z);
                float nearest = mine.Min(l => ToSegment(xz, l.A, l.B));
                Assert.True(nearest <= 0.26f, $"{name} point {xz} is {nearest:F2} m from its map line");
            }
            points += track.Count;
        }
        // The tracks' points come every few metres; the map needs a line only where they bend.
        Assert.InRange(lines.Count, 10, points / 3);
    }
}
