/*
 * Checks which spot lights LightPicker selects and what it writes for them. Each test adds lights
 * to a fresh Runtime under the night sky set by the constructor, then Pick runs a new picker from
 * the origin against the shared frustum. Results are read from parallel arrays, PositionRange,
 * Color and DirectionCone, where the same index means the same light and Count tells how many
 * entries are filled.
 */
using System.Numerics;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Tests.Desktop;

/// <summary>Which headlights the renderer lays on the road: only under a dark sky, in view, nearest first, a few.</summary>
public sealed class LightPickerTests
{
    private readonly Runtime _rt = new();
    private readonly Frustum _frustum = new();

    public LightPickerTests()
    {
        // A camera at the origin looking down -z, 200 m deep.
        _frustum.Update(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 200f));
        _rt.Render.Sky = new CitySkies().Night;
    }

    /// <summary>
    /// Range 20 and the uneven colour are fixed here because the assertions rely on them: the range
    /// comes back in PositionRange.W, and green is half of red.
    /// </summary>
    private SpotLight Light(float z, float x = 0f, float intensity = 1f)
    {
        var go = _rt.CreateObject($"light {x},{z}");
        go.Transform.Position = new Vector3(x, 0.7f, z);
        return go.AddComponent<SpotLight>(l => { l.Intensity = intensity; l.Range = 20f; l.Color = new Color(1f, 0.5f, 0.25f); });
    }

    /// <summary>
    /// Uses the same eye point as the frustum, the origin. Since the picker is new each time,
    /// nothing carries over between two calls in one test.
    /// </summary>
    private LightPicker Pick(int capacity = 3)
    {
        var picker = new LightPicker(capacity);
        picker.Pick(_rt.Render, Vector3.Zero, _frustum);
        return picker;
    }

    [Fact]
    public void Lights_in_view_come_nearest_first_and_the_farthest_give_way_past_the_capacity()
    {
        foreach (float z in new[] { -60f, -10f, -90f, -30f, -5f }) Light(z);
        var picked = Pick(capacity: 3);
        Assert.Equal(3, picked.Count);
        // The lights are created out of order, so this order must come from sorting by distance;
        // those at 60 m and 90 m are dropped.
        Assert.Equal([-5f, -10f, -30f], picked.PositionRange.Take(3).Select(p => p.Z));
        Assert.All(picked.PositionRange.Take(3), p => Assert.Equal(20f, p.W));
    }

    [Fact]
    public void A_light_whose_reach_is_out_of_view_is_left_out()
    {
        // With a range of 20 m, a light at z = 60 reaches only to z = 40, still behind the camera.
        Light(z: 60f);            // behind the camera, beyond its own reach
        Light(z: -40f, x: 400f);  // far off to the side
        Light(z: -15f);
        var picked = Pick();
        Assert.Equal(1, picked.Count);
        Assert.Equal(-15f, picked.PositionRange[0].Z);
    }

    [Theory]
    // Day shows no pools; dusk some; night full strength, times the light's own intensity.
    [InlineData("day", 0, 0f)]
    [InlineData("dusk", 1, 0.55f * 0.5f)]
    [InlineData("night", 1, 1f * 0.5f)]
    public void The_sky_decides_how_strongly_headlights_show(string sky, int expectedCount, float expectedRed)
    {
        var skies = new CitySkies();
        _rt.Render.Sky = sky switch { "day" => skies.Day, "dusk" => skies.Dusk, _ => skies.Night };
        Light(z: -12f, intensity: 0.5f);
        var picked = Pick();
        Assert.Equal(expectedCount, picked.Count);
        if (expectedCount > 0)
        {
            // At dusk, red is 0.55 (sky) * 0.5 (intensity) * 1 (colour) = 0.275, and green is half
            // that, 0.1375.
            Assert.Equal(expectedRed, picked.Color[0].X, 4);
            Assert.Equal(expectedRed * 0.5f, picked.Color[0].Y, 4);
        }
    }

    [Fact]
    public void A_disabled_light_such_as_a_parked_traffic_car_lights_nothing()
    {
        var light = Light(z: -12f);
        light.Enabled = false;
        Assert.Equal(0, Pick().Count);
        light.Enabled = true;
        Assert.Equal(1, Pick().Count);
    }

    [Fact]
    public void The_pool_points_along_the_light_and_narrows_with_its_angle()
    {
        var light = Light(z: -12f);
        light.Angle = 60f;
        // A light faces -z when unrotated, so a quarter turn about +y brings it to -x.
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing -x
        var picked = Pick();
        var d = picked.DirectionCone[0];
        Assert.Equal(-1f, d.X, 4);
        Assert.Equal(0f, d.Z, 4);
        // W holds the cosine of half the cone angle: 60 degrees gives cos 30, about 0.866.
        Assert.Equal(MathF.Cos(MathF.PI / 6f), d.W, 4);
    }
}
