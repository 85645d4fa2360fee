/*
 * Checks how the city's GameManager picks the player's vehicle for a level and switches it, its
 * camera, canvas and mini map on and off. Each test builds its own CityControllerFixture from a
 * level and a vehicle index, in most cases steps the runtime so the manager can set itself up,
 * then calls its toggles and reads back its public state. The class shares the singleton
 * collection, so xUnit does not run it alongside other classes of that collection.
 */
using System.Numerics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.City;

[Collection(SingletonCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void Fire_truck_level_drives_a_new_fire_truck_and_keeps_every_list_vehicle_out()
    {
        using var f = new CityControllerFixture(level: GameManager.FireTruckLevel, vehicle: 1);
        f.Rt.Step(1 / 60.0);
        var gm = f.Gm;
        Assert.True(gm.activity7);
        // Vehicle 1 was selected, yet the player is an object outside truckList, so turning off
        // the whole list leaves the fire truck active.
        Assert.DoesNotContain(gm.Player, gm.truckList);
        Assert.True(gm.Player!.ActiveSelf);
        Assert.NotNull(gm.Player.GetComponent<WaterCannon>());
        Assert.All(gm.truckList, v => Assert.False(v.ActiveSelf));
        // The list counts from zero, so index 6 goes with activity7.
        Assert.True(gm.Activities[6].ActiveSelf);
        Assert.Same(gm.Player.GetComponent<VehicleController>(), gm.playerVehicle);

        // This toggle acts on the selected list vehicle, index 1 here, even while the player is
        // the fire truck.
        gm.ToggleControlableVehicle(true);
        Assert.True(gm.truckList[1].ActiveSelf);
        Assert.False(gm.truckList[0].ActiveSelf);
    }

    [Fact]
    public void Other_levels_take_the_selected_list_vehicle_and_leave_it_to_the_content()
    {
        using var f = new CityControllerFixture(level: 2, vehicle: 1);
        f.Rt.StepFrames(3);
        var gm = f.Gm;
        Assert.False(gm.activity7);
        Assert.Same(gm.truckList[1], gm.Player);
        Assert.False(gm.Player!.ActiveSelf);
        // Comparing the whole list also proves that three frames start the level once, not once a
        // frame.
        Assert.Equal([2], f.Started);
        Assert.Same(gm.Player, gm.vpk.VehicleParent);
        Assert.Same(gm.Player.Transform, gm.miniMap!.Target);
        Assert.Same(gm.Player.GetComponent<Rigidbody>(), gm.playerVehicle_rigidbody);
    }

    [Fact]
    public void Entering_with_the_game_paused_resets_the_time_scale()
    {
        // No step follows, so the time scale must be back at 1 by the time the fixture is built.
        using var f = new CityControllerFixture(level: 0, vehicle: 0, timeScale: 0f);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void Complete_view_switches_everything_together_and_sets_the_camera_target_only_once()
    {
        using var f = new CityControllerFixture(level: 0, vehicle: 0);
        f.Rt.Step(1 / 60.0);
        var gm = f.Gm;
        gm.ToggleCompleteVpk(true);
        Assert.True(gm.Player!.ActiveSelf && gm.vpk.Canvas.ActiveSelf && gm.vpk.Camera.ActiveSelf && gm.miniMap!.GameObject.ActiveSelf);
        Assert.Same(gm.Player.Transform, f.Camera.target);

        // A target set by other code must survive switching the view off and on, so the manager
        // may set its own only the first time.
        var other = f.Rt.CreateObject("elsewhere").Transform;
        f.Camera.SetTarget(other);
        gm.ToggleCompleteVpk(false);
        // The negated chain holds only when all four objects are off.
        Assert.False(gm.Player.ActiveSelf || gm.vpk.Canvas.ActiveSelf || gm.vpk.Camera.ActiveSelf || gm.miniMap!.GameObject.ActiveSelf);
        gm.ToggleCompleteVpk(true);
        Assert.Same(other, f.Camera.target);
    }

    [Fact]
    public void Vehicle_toggles_and_the_cutscene_hand_over()
    {
        using var f = new CityControllerFixture(level: 0, vehicle: 0);
        f.Rt.Step(1 / 60.0);
        var gm = f.Gm;
        gm.ToggleCompleteVpk(true);
        f.Rt.Step(1 / 60.0);

        // Both halves must flip together: a kinematic body ignores forces, and a disabled
        // controller takes no part in driving.
        gm.ToggleVpkComponent(false);
        Assert.True(gm.playerVehicle_rigidbody!.IsKinematic);
        Assert.False(gm.playerVehicle!.Enabled);
        gm.ToggleVpkComponent(true);
        Assert.False(gm.playerVehicle_rigidbody.IsKinematic);
        Assert.True(gm.playerVehicle.Enabled);

        // The cutscene starts from a fully active view: the vehicle stays visible but loses its
        // controller, camera and canvas.
        gm.ToggleToPlayTimeLine();
        Assert.True(gm.Player!.ActiveSelf);
        Assert.False(gm.playerVehicle.Enabled);
        Assert.False(gm.vpk.Camera.ActiveSelf);
        Assert.False(gm.vpk.Canvas.ActiveSelf);
    }

    [Fact]
    public void Toolbox_moves_the_vehicle_changes_sky_and_drag()
    {
        using var f = new CityControllerFixture(level: 0, vehicle: 0);
        f.Rt.Step(1 / 60.0);
        var gm = f.Gm;
        gm.ToggleCompleteVpk(true);
        var marker = f.Rt.CreateObject("marker").Transform;
        marker.Position = new Vector3(50, 1, 20);
        marker.LocalEulerAngles = new Vector3(0, 90, 0);
        gm.setPostion(marker);
        // Read without a step in between, so the move must reach the transform at once.
        Assert.True(Vector3.Distance(marker.Position, gm.Player!.Transform.Position) < 1e-3f);

        var night = new SkyMaterial("night", CityHaul.Engine.Color.Black, CityHaul.Engine.Color.Black, CityHaul.Engine.Color.Black);
        gm.changeSkybox(night);
        Assert.Same(night, f.Rt.Render.Sky);
        gm.DragVpk(2.5f);
        Assert.Equal(2.5f, gm.playerVehicle_rigidbody!.LinearDrag);
    }
}
