/*
 * Checks MinimapMap.Near against a plain scan of all the shapes of one kind. BigMap fills a map
 * from a fixed seed, so a failure repeats with the same layout. Near writes indices into a list
 * the caller reuses, and they must come out ascending and without repeats. It may return extra
 * shapes, but may not miss one in reach.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Packages.Minimap;

namespace CityHaul.Tests.Minimap;

/// <summary>The minimap looks only at the shapes filed near its window, and misses none it would draw.</summary>
public sealed class MapShapeLookupTests
{
    private static MinimapMap BigMap(int seed, out List<MapShape> all)
    {
        var rng = new Random(seed);
        var map = new MinimapMap();
        for (int i = 0; i < 3000; i++)
        {
            // Centres fall within 500 m of the origin on each axis, while queries go out to 700,
            // so some look beyond the areas.
            var c = new Vector2((float)rng.NextDouble() * 1000f - 500f, (float)rng.NextDouble() * 1000f - 500f);
            var size = new Vector2(2f + (float)rng.NextDouble() * 60f, 2f + (float)rng.NextDouble() * 60f);
            map.AddArea(c, size, Color.White, (float)rng.NextDouble() * 90f);
        }
        // Roads the length of the map, as the city's are.
        for (int k = -5; k <= 5; k++)
        {
            map.AddRoad(new Vector2(k * 84f, 0), new Vector2(14f, 940f));
            map.AddRoad(new Vector2(0, k * 84f), new Vector2(940f, 14f));
        }
        map.AddLine(new Vector2(-400, -400), new Vector2(400, 380), 3f, Color.White);
        all = [.. map.Areas];
        return map;
    }

    [Theory]
    [InlineData(MapShapeKind.Area, 120f)]
    [InlineData(MapShapeKind.Area, 0f)]
    [InlineData(MapShapeKind.Area, 5000f)]
    [InlineData(MapShapeKind.Road, 120f)]
    [InlineData(MapShapeKind.Line, 60f)]
    public void Every_shape_within_reach_comes_back_once_in_the_maps_order(MapShapeKind kind, float reach)
    {
        var map = BigMap(3, out _);
        var shapes = kind switch { MapShapeKind.Area => map.Areas, MapShapeKind.Road => map.Roads, _ => map.Lines };
        var rng = new Random(11);
        var near = new List<int>();
        for (int q = 0; q < 200; q++)
        {
            var centre = new Vector2((float)rng.NextDouble() * 1400f - 700f, (float)rng.NextDouble() * 1400f - 700f);
            map.Near(kind, centre, reach, near);
            // A shape counts when its centre distance less its own Reach is within the query: 150
            // m away with a Reach of 40 gives 110, inside 120.
            var wanted = Enumerable.Range(0, shapes.Count).Where(i => Vector2.Distance(shapes[i].Center, centre) - shapes[i].Reach <= reach);
            Assert.Empty(wanted.Except(near));
            Assert.Equal(near.OrderBy(i => i).Distinct(), near);
        }
        if (kind == MapShapeKind.Area && reach < 200f)
        {
            map.Near(kind, Vector2.Zero, reach, near);
            // Returning every index would pass the checks above, so this holds the lookup to under
            // a fifth of the areas, 600 of 3000.
            Assert.True(near.Count < shapes.Count / 5, $"{near.Count} of {shapes.Count} looked at");
        }
    }

    [Fact]
    public void A_shape_added_after_a_look_up_is_found_by_the_next()
    {
        var map = BigMap(5, out _);
        var near = new List<int>();
        map.Near(MapShapeKind.Area, new Vector2(900f, 900f), 20f, near);
        int before = near.Count;
        map.AddArea(new Vector2(905f, 902f), new Vector2(4f, 4f), Color.White);
        map.Near(MapShapeKind.Area, new Vector2(900f, 900f), 20f, near);
        Assert.Equal(before + 1, near.Count);
        // The new area is about 5.4 m from the query point and was added last, so its index ends
        // the ascending list.
        Assert.Equal(map.Areas.Count - 1, near[^1]);
        map.Clear();
        map.Near(MapShapeKind.Area, new Vector2(900f, 900f), 20f, near);
        Assert.Empty(near);
    }
}
