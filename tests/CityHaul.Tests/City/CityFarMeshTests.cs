/*
 * Checks the cheaper meshes and cull distances that the built city uses for things seen from afar.
 * The tests pick renderers out of the shared city by material name, then compare each near mesh
 * with its far mesh or read its cull distance. The city comes from a class fixture, so a test that
 * switches it to night has to put it back to day.
 */
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Tests.City;

/// <summary>The city's far versions: cheap stand-ins that cover what they replace, and windows that go with them.</summary>
public sealed class CityFarMeshTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>
    /// Inactive objects are included, so parts that are switched off by day are checked as well.
    /// The match is on the exact material name, and a renderer without a material is passed over.
    /// </summary>
    private List<MeshRenderer> Renderers(string material)
    {
        var all = new List<MeshRenderer>();
        city.Map.Root.GetComponentsInChildren(all, includeInactive: true);
        return [.. all.Where(r => r.Material?.Name == material)];
    }

    [Fact]
    public void Every_building_cell_has_a_far_shell_inside_its_bounds_at_a_fraction_of_the_vertices()
    {
        var walls = Renderers("city_walls");
        Assert.NotEmpty(walls);
        Assert.All(walls, r =>
        {
            var far = r.FarMesh;
            Assert.NotNull(far);
            Assert.Equal(CityMap.BuildingFarDistance, r.FarDistance);
            var near = r.Mesh!;
            Assert.True(far!.Positions.Length < near.Positions.Length, $"{r.GameObject.Name}: {far.Positions.Length} far vs {near.Positions.Length}");
            // The shell stands where the building does: within the full mesh's bounds, rising to its roofs.
            Assert.All(far.Positions, p => Assert.True(p.X >= near.BoundsMin.X - 0.01f && p.X <= near.BoundsMax.X + 0.01f
                && p.Z >= near.BoundsMin.Z - 0.01f && p.Z <= near.BoundsMax.Z + 0.01f && p.Y <= near.BoundsMax.Y + 0.01f, $"{r.GameObject.Name} at {p}"));
            // The shell must reach above 70 percent of the full height: a mesh topping out at 30
            // needs a shell higher than 21. Without this a flat slab would pass the bounds check
            // above.
            Assert.True(far.BoundsMax.Y > near.BoundsMax.Y * 0.7f, $"{r.GameObject.Name}: shell tops at {far.BoundsMax.Y} under {near.BoundsMax.Y}");
        });
        // Houses have little to leave out; towers and their windows most.
        Assert.True(walls.Sum(r => r.FarMesh!.Positions.Length) * 2 < walls.Sum(r => r.Mesh!.Positions.Length));
        // Every building of the map is in some shell: its footprint's centre lies under a far mesh's bounds.
        var shells = walls.Select(r => r.FarMesh!).ToList();
        // A footprint is two-dimensional, so its centre's Y is compared with the mesh's Z. The
        // same shell must also be at least as tall as the building, to within 1 cm, so a low
        // neighbour in the same place does not count.
        Assert.All(city.Map.Buildings, b => Assert.Contains(shells, s =>
            b.Footprint.Center.X >= s.BoundsMin.X && b.Footprint.Center.X <= s.BoundsMax.X
            && b.Footprint.Center.Y >= s.BoundsMin.Z && b.Footprint.Center.Y <= s.BoundsMax.Z && s.BoundsMax.Y >= b.Height - 0.01f));
    }

    [Fact]
    public void Windows_stop_at_the_far_distance_by_day_and_lit_ones_reach_farther_at_night()
    {
        var glass = Renderers("city_glass");
        var lit = Renderers("city_lit_glass");
        Assert.NotEmpty(glass);
        Assert.NotEmpty(lit);
        // Windows vanish at the same distance at which the walls change to their shells, so no
        // panes hang in front of a shell.
        Assert.All(glass, r => Assert.Equal(CityMap.BuildingFarDistance, r.CullDistance));
        try
        {
            city.Map.SetNight(true);
            Assert.All(lit, r => Assert.Equal(CityMap.NightWindowDistance, r.CullDistance));
            city.Map.SetNight(false);
            Assert.All(lit, r => Assert.Equal(CityMap.BuildingFarDistance, r.CullDistance));
        }
        finally
        {
            // Runs even when an assertion above fails, because the other tests of this class share
            // the same city and expect day.
            city.Map.SetNight(false);
        }
    }

    [Theory]
    [InlineData("city_props")]
    [InlineData("city_foliage")]
    public void Street_detail_has_a_lighter_far_version(string material)
    {
        var renderers = Renderers(material);
        Assert.NotEmpty(renderers);
        int near = renderers.Sum(r => r.Mesh!.Positions.Length);
        // A renderer without a far mesh is drawn in full at any distance, so it counts here with
        // its near vertices.
        int far = renderers.Sum(r => r.FarMesh?.Positions.Length ?? r.Mesh!.Positions.Length);
        Assert.All(renderers, r => Assert.True(r.FarMesh is null || r.FarDistance > 0f));
        // The far total may be at most three quarters of the near one: 1000 near vertices allow
        // 750. The lower bound of 1 rejects a far version with nothing in it.
        Assert.InRange(far, 1, near * 3 / 4);
    }
}
