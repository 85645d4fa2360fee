/*
 * Checks the stock vehicle catalogue, first as data and then as objects built in a driving world.
 * The data test needs no world; it compares names, paint, styles and ratings across the list. The
 * others instantiate templates and inspect the resulting components, meshes and materials,
 * stepping time where an animation or the brake lights need it to take effect.
 */
using System.Numerics;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

public class CatalogueTests
{
    [Fact]
    public void The_stock_catalogue_offers_five_different_vehicles_and_a_fire_truck()
    {
        var c = VehicleCatalogue.Default;
        Assert.True(c.vehicles.Count >= 5);
        Assert.NotNull(c.fireTruck);
        // The fire truck is held apart from the list, so it is added here to be covered by the
        // same checks.
        var all = c.vehicles.Append(c.fireTruck).ToList();
        // Equal counts before and after Distinct mean that no two vehicles share a name; paint and
        // style are checked the same way.
        Assert.Equal(all.Count, all.Select(v => v.Name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(v => v.Paint.Body).Distinct().Count());
        Assert.Equal(all.Count, all.Select(v => v.Style).Distinct().Count());
        foreach (var v in all)
        {
            foreach (var bar in new[] { v.Speed, v.Acceleration, v.Handling, v.Braking }) Assert.InRange(bar, 0f, 1f);
            Assert.True(v.Price >= 0);
        }
        // The bars tell the car from the truck.
        Assert.True(c.vehicles[0].Acceleration > c.vehicles[4].Acceleration);
        Assert.True(c.vehicles[0].Handling > c.vehicles[4].Handling);
        // Find must return the catalogue's own instance, not an equal copy.
        Assert.Same(c.vehicles[2], c.Find(c.vehicles[2].Name));
        Assert.Same(c.fireTruck, c.Find(c.fireTruck.Name));
        Assert.Null(c.Find("Hovercraft"));
    }

    [Theory]
    [MemberData(nameof(DrivingTests.Vehicles), MemberType = typeof(DrivingTests))]
    public void A_template_builds_a_whole_tagged_vehicle_whose_first_child_opens(int index)
    {
        using var w = new DrivingWorld();
        var t = DrivingTests.Template(index);
        // Built inactive first to show that the flag is honoured, then switched on for the
        // remaining checks.
        var go = t.Instantiate(w.Rt, new Vector3(3f, 0f, 2f), Quaternion.Identity, active: false);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);

        Assert.Equal("Player", go.Tag);
        Assert.Equal(t.Mass, go.GetComponent<Rigidbody>()!.Mass);
        var vc = go.GetComponent<VehicleController>()!;
        Assert.NotNull(go.GetComponent<VehicleChassis>());
        // Two wheels per axle.
        Assert.Equal(t.Axles.Length * 2, vc.Wheels.Count);
        Assert.All(vc.Wheels, wh => Assert.NotNull(wh.Visual));
        var colliders = new List<BoxCollider>();
        go.GetComponents(colliders);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.True(c.Friction < 0.3f));
        // Index 5 must have a water cannon and the other indices must not.
        Assert.Equal(index == 5, go.GetComponent<WaterCannon>() != null);

        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers);
        Assert.InRange(renderers.Count, 6, 16);
        Assert.Contains(renderers, r => r.BlobShadow);

        // The opening part is found by its position as first child, so a template that adds
        // another child ahead of it fails here.
        var first = go.Transform.GetChild(0);
        var animator = first.GameObject.GetComponent<Animator>();
        Assert.NotNull(animator);
        var parts = new List<MeshRenderer>();
        first.GameObject.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        // Local poses, taken before the animator is told to open, so movement of the vehicle
        // itself does not count as opening.
        var closed = parts.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale)).ToList();
        animator!.SetBool("open", true);
        w.Seconds(1.5);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i].Transform;
            // A part may turn, shift or scale; any one is enough. The dot product is the cosine of
            // half the angle, so below 0.95 means a turn of more than about 36 degrees.
            bool moved = Quaternion.Dot(p.LocalRotation, closed[i].LocalRotation) < 0.95f
                || Vector3.Distance(p.LocalPosition, closed[i].LocalPosition) > 0.3f
                || Vector3.Distance(p.LocalScale, closed[i].LocalScale) > 0.3f;
            Assert.True(moved, $"{p.GameObject.Name} did not open");
        }
        animator.SetBool("open", false);
        w.Seconds(1.5);
        // Above 0.9999 leaves at most about 1.6 degrees between the part and its closed rotation.
        for (int i = 0; i < parts.Count; i++)
            Assert.True(Quaternion.Dot(parts[i].Transform.LocalRotation, closed[i].LocalRotation) > 0.9999f);
    }

    [Fact]
    public void Copies_of_a_template_share_their_meshes()
    {
        using var w = new DrivingWorld();
        var t = DrivingWorld.Catalogue.vehicles[0];
        var a = t.Instantiate(w.Rt, Vector3.Zero, Quaternion.Identity, true);
        var b = t.Instantiate(w.Rt, new Vector3(5f, 0f, 0f), Quaternion.Identity, true);
        Assert.Same(a.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Mesh, b.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
        // Tail lights glow on their own: one braking car does not light the other.
        Assert.NotSame(a.GetComponent<VehicleController>()!.TailLightMaterial, b.GetComponent<VehicleController>()!.TailLightMaterial);
    }

    [Fact]
    public void Brake_lights_glow_while_braking()
    {
        using var w = new DrivingWorld();
        var v = w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        v.Throttle = 1f;
        w.Seconds(2);
        // The level without braking, read while the car is driving under throttle, is the base for
        // the comparison below.
        float dim = v.TailLightMaterial!.Emission.R;
        v.Throttle = 0f;
        v.Brake = 1f;
        w.Seconds(0.3);
        Assert.True(v.TailLightMaterial.Emission.R > dim * 2f);
    }
}
