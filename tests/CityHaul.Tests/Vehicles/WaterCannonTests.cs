/*
 * Checks a fire truck's water cannon by placing box colliders around it, spraying, and collecting
 * every collider its Hit event reports. The constructor spawns the truck at the origin, subscribes
 * to the event and lets the truck settle before a test begins. Forward is negative Z, so targets
 * ahead have negative Z positions. Spraying is switched either through an override or by the held
 * key, and takes effect only as the world is stepped.
 */
using System.Numerics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

public class WaterCannonTests : IDisposable
{
    private readonly DrivingWorld _w = new();
    private readonly VehicleController _truck;
    private readonly WaterCannon _cannon;
    private readonly List<Collider> _hits = [];

    public WaterCannonTests()
    {
        _truck = _w.Kit.Spawn(DrivingWorld.Catalogue.fireTruck, Vector3.Zero, Quaternion.Identity, true, true, true);
        _cannon = _truck.GetComponent<WaterCannon>()!;
        _cannon.Hit += c => _hits.Add(c);
        _w.Settle(0.5);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The box is a trigger by default, so the tests that use it also require the water to report
    /// triggers, not just solid colliders.
    /// </summary>
    private Collider Fire(Vector3 at, bool trigger = true)
    {
        var go = _w.Rt.CreateObject("fire");
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3f, 3f, 3f); b.IsTrigger = trigger; });
    }

    [Fact]
    public void Spraying_reports_what_the_water_reaches_and_nothing_when_off()
    {
        var fire = Fire(new Vector3(0f, 1.5f, -16f));
        _w.Seconds(0.5);
        Assert.Empty(_hits);
        Assert.False(_cannon.IsSpraying);

        _cannon.SprayOverride = true;
        _w.Seconds(0.5);
        Assert.True(_cannon.IsSpraying);
        Assert.Contains(fire, _hits);
        Assert.DoesNotContain(_hits, c => c.AttachedRigidbody == _truck.Body);
        Assert.True(_cannon.Spray!.IsPlaying);

        _cannon.SprayOverride = false;
        _w.Seconds(0.1);
        // Cleared only after a short run with the spray off, so hits from the final moments of
        // spraying can't fail the empty check below.
        _hits.Clear();
        _w.Seconds(0.5);
        Assert.Empty(_hits);
        Assert.False(_cannon.Spray.IsPlaying);
    }

    [Fact]
    public void The_stream_reaches_only_as_far_as_its_range_and_where_it_is_aimed()
    {
        var far = Fire(new Vector3(0f, 1.5f, -_cannon.Range - 15f));
        // Sits about 78 degrees to the right of straight ahead (14 across, 3 forward), so the
        // default aim misses it and the yaw of 80 below reaches it.
        var side = Fire(new Vector3(14f, 1.5f, -3f));
        _cannon.SprayOverride = true;
        _w.Seconds(0.5);
        Assert.DoesNotContain(far, _hits);
        Assert.DoesNotContain(side, _hits);

        _cannon.Aim(80f, 0f);
        _w.Seconds(0.5);
        Assert.Contains(side, _hits);
    }

    [Fact]
    public void The_player_aims_with_keys_and_sprays_while_F_is_held()
    {
        var input = _w.Rt.Input;
        float yaw = _cannon.Yaw, pitch = _cannon.Pitch;
        input.SetKey(Key.L, true);
        input.SetKey(Key.I, true);
        input.SetKey(Key.F, true);
        _w.Seconds(0.5);
        Assert.True(_cannon.IsSpraying);
        // More than 20 degrees in half a second, so each aiming key must turn the cannon faster
        // than 40 degrees a second.
        Assert.True(_cannon.Yaw > yaw + 20f);
        Assert.True(_cannon.Pitch > pitch + 20f);
        input.ReleaseAll();
        _w.Seconds(0.1);
        Assert.False(_cannon.IsSpraying);

        // A fire truck not under the player's control ignores the keys.
        _truck.Controllable = false;
        input.SetKey(Key.F, true);
        _w.Seconds(0.2);
        Assert.False(_cannon.IsSpraying);
    }

    [Fact]
    public void The_barrel_points_where_it_is_aimed()
    {
        _cannon.Aim(90f, 0f);
        _w.Seconds(0.05);
        var dir = _cannon.Nozzle!.Forward;
        Assert.True(dir.X > 0.95f, $"nozzle points {dir}");
        // At zero yaw and 45 degrees of pitch the direction is about (0, 0.71, -0.71), which
        // clears both 0.6 limits with some room for the truck's own tilt.
        _cannon.Aim(0f, 45f);
        _w.Seconds(0.05);
        dir = _cannon.Nozzle.Forward;
        Assert.True(dir.Y > 0.6f && dir.Z < -0.6f, $"nozzle points {dir}");
    }
}
