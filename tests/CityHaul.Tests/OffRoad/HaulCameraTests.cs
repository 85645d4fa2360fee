using System.Numerics;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.OffRoad;

/// <summary>The chase camera over a haul load in the real off-road scene.</summary>
[Collection(SingletonCollection.Name)]
public sealed class HaulCameraTests
{
    [Theory]
    [InlineData(0, 0)] // crates on the first vehicle
    [InlineData(4, 0)] // logs
    [InlineData(2, 1)] // barrels on another vehicle
    public void Aboard_the_load_rides_with_the_vehicle_for_the_camera_and_a_lost_load_is_let_go(int level, int vehicle)
    {
        using var rig = new OffRoadRig(level, vehicle);
        var load = rig.Tm.Activities[level].GetComponentInChildren<HaulLoad>(includeInactive: true)!;
        var cam = rig.Tm.vpk_camera!;
        rig.Rt.StepFrames(90);
        Assert.NotEmpty(load.Bodies);
        Assert.False(load.Lost);
        Assert.True(cam.CargoHeight > 0f, $"the camera sees no load (cargo height {cam.CargoHeight})");
        Assert.False(cam.Obstructed, "the load pulled the camera in");
        var player = rig.Tm.Player!.Transform;
        float back = Vector3.Distance(cam.Transform.Position, player.Position);
        Assert.True(back > 6f, $"camera {back:F1} m from the vehicle");
        Assert.True(cam.Transform.Position.Y - player.Position.Y > 2.5f, "the camera sits over the load");

        // Thrown off: the pieces are walls again, the camera comes down.
        var body = rig.Tm.playerVehicle_rigidbody!;
        body.AddForce(new Vector3(0, 9f, 0), CityHaul.Engine.Physics.ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 0, 6f), CityHaul.Engine.Physics.ForceMode.VelocityChange);
        Assert.True(rig.RunUntil(() => load.Lost, 10 * 60) >= 0);
        Assert.Equal(0f, cam.CargoHeight);
    }
}
