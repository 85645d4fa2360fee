/*
 * Checks the VPK_Demo component: where it spawns a replacement vehicle, which vehicle it makes and
 * how it steps through the mobile controller presets. Driving prepares a city with the vehicle
 * active and registered as the player's in VehicleKit; tests then alter that vehicle or the camera
 * and call SpawnPlace or Spawn. A spawn replaces the old vehicle, so GameManager, the mini map and
 * VehicleKit must all end up pointing at the new one.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.City;

[Collection(SingletonCollection.Name)]
public class VpkDemoTests
{
    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 0.05f, $"{a} vs {b}");

    /// <summary>
    /// Gives radians, zero when facing minus z. It uses only the forward vector, so a roll about
    /// that axis does not change it.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(-t.Forward.X, -t.Forward.Z);

    private static CityControllerFixture Driving(int level = 0, int vehicle = 0)
    {
        var f = new CityControllerFixture(level, vehicle);
        // The manager needs this step before its vehicle can be switched on and handed to the kit;
        // the second step lets the rest react.
        f.Rt.Step(1 / 60.0);
        f.Gm.ToggleCompleteVpk(true);
        VehicleKit.For(f.Rt).SetPlayerVehicle(f.Gm.playerVehicle);
        f.Rt.Step(1 / 60.0);
        return f;
    }

    [Fact]
    public void A_vehicle_on_its_side_is_replaced_upright_in_place_with_its_heading()
    {
        using var f = Driving(vehicle: 1);
        var old = f.Gm.Player!;
        var place = new Vector3(12, 0.8f, -30);
        old.GetComponent<Rigidbody>()!.Teleport(place, MathUtil.Euler(0, 40, 85));
        // Read before the spawn, because the old vehicle is destroyed by it.
        float heading = Heading(old.Transform);

        f.Demo.SelectVehicle(0);
        f.Demo.Spawn();
        f.Rt.Step(1 / 60.0);

        var fresh = f.Gm.Player!;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Near(place, fresh.Transform.Position);
        Assert.True(Vector3.Dot(fresh.Transform.Up, Vector3.UnitY) > 0.95f);
        Assert.Equal(heading, Heading(fresh.Transform), 1);
        // The new vehicle takes slot 1, the one its predecessor held, although model 0 was
        // selected.
        Assert.Same(fresh, f.Gm.truckList[1]);
        // Each holder of the old vehicle must be given the new one, or it would keep a destroyed
        // object.
        Assert.Same(fresh.GetComponent<VehicleController>(), f.Gm.playerVehicle);
        Assert.Same(fresh.GetComponent<Rigidbody>(), f.Gm.playerVehicle_rigidbody);
        Assert.Same(fresh.Transform, f.Gm.miniMap!.Target);
        Assert.Same(fresh.GetComponent<VehicleController>(), VehicleKit.For(f.Rt).PlayerVehicle);
    }

    [Theory]
    [InlineData(true)]   // no vehicle at all
    [InlineData(false)]  // a vehicle standing exactly at the origin counts as absent
    public void Without_a_vehicle_the_camera_gives_the_place(bool noVehicle)
    {
        using var f = Driving();
        var kit = VehicleKit.For(f.Rt);
        if (noVehicle) kit.SetPlayerVehicle(null);
        else f.Gm.Player!.GetComponent<Rigidbody>()!.Teleport(Vector3.Zero, Quaternion.Identity);
        f.Rt.Step(1 / 60.0);
        // The physics step can shift the vehicle slightly, and only the exact origin counts as
        // absent, so the position is set again.
        if (!noVehicle) f.Gm.Player!.Transform.Position = Vector3.Zero;
        kit.SetPlayerCamera(f.Camera);
        f.Camera.Transform.Position = new Vector3(5, 3, 7);
        f.Camera.Transform.Rotation = MathUtil.Euler(10, 120, 0);

        var (p, r) = f.Demo.SpawnPlace();
        Near(new Vector3(5, 3, 7), p);
        // With x and z zero the quaternion turns about the vertical only: the camera's 10 degree
        // pitch is dropped and its 120 degree heading kept.
        Assert.Equal(0f, r.X);
        Assert.Equal(0f, r.Z);
        var camHeading = MathUtil.Euler(0, 120, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.99
        // allows about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(r), camHeading)) > 0.99f);
    }

    [Fact]
    public void With_neither_the_vehicle_stands_at_the_origin_unrotated()
    {
        using var f = Driving();
        var kit = VehicleKit.For(f.Rt);
        kit.SetPlayerVehicle(null);
        kit.SetPlayerCamera(null);
        f.Camera.GameObject.SetActive(false);
        var (p, r) = f.Demo.SpawnPlace();
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Quaternion.Identity, r);
    }

    [Fact]
    public void On_the_fire_truck_level_a_spawn_makes_a_fire_truck_whatever_was_selected()
    {
        using var f = Driving(level: GameManager.FireTruckLevel);
        f.Demo.SelectVehicle(1);
        f.Demo.Spawn();
        Assert.NotNull(f.Gm.Player!.GetComponent<WaterCannon>());
        // Slot 0 is the fixture's vehicle index; selecting 1 changes neither the slot nor the type
        // made.
        Assert.Same(f.Gm.Player, f.Gm.truckList[0]);
    }

    [Fact]
    public void Mobile_controller_presets_ignore_bad_numbers_and_the_cycle_logs_its_next_index()
    {
        using var f = Driving();
        var kit = VehicleKit.For(f.Rt);
        f.Demo.SetMobileController(2);
        // Presets run from 0 to 3, so 4 and -1 leave the 2 in place.
        f.Demo.SetMobileController(4);
        f.Demo.SetMobileController(-1);
        Assert.Equal(2, kit.MobileController);

        // A new component starts its own cycle at 0, although the kit still stands at 2.
        var fresh = f.Rt.CreateObject("demo2").AddComponent<VPK_Demo>();
        var applied = new List<int>();
        using var capture = CityHaul.Engine.Diagnostics.Log.Capture();
        // Seven rounds pass the wrap: the fourth applies 3 and logs index0, since the index moves
        // on before it is logged.
        for (int i = 0; i < 7; i++)
        {
            fresh.SetMobileControllerRand();
            applied.Add(kit.MobileController);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1, 2], applied);
        Assert.Equal(["index1", "index2", "index3", "index0", "index1", "index2", "index3"], capture.Lines.Where(l => l.StartsWith("index")));
    }
}
