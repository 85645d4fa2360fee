/*
 * Checks the per-runtime vehicle kit: how it is found or created, how it spawns vehicles, and
 * which vehicle and camera it reports as the player's. The tests change objects by spawning,
 * activating, disabling or destroying them, and then read PlayerVehicle, PlayerCamera or the
 * camera's target. Several of these reads come before any step, so the answers must be right at
 * once and not only after the next frame. The last tests cover the kit's settings: the mobile
 * controller number and the behaviour presets.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

public class VehicleKitTests
{
    [Fact]
    public void For_finds_the_one_kit_of_a_runtime_and_adds_it_as_a_system()
    {
        using var rt = new Runtime();
        // Find only looks and returns null when there is no kit, while For creates one on first
        // use. The order matters: after For has run, this check could no longer hold.
        Assert.Null(VehicleKit.Find(rt));
        var kit = VehicleKit.For(rt);
        Assert.Same(kit, VehicleKit.For(rt));
        Assert.Same(kit, rt.GetSystem<VehicleKit>());
        Assert.Same(kit, VehicleKit.Install(rt));
        // A second runtime must get its own kit, which a single static instance would not provide.
        using var other = new Runtime();
        Assert.NotSame(kit, VehicleKit.For(other));
    }

    [Fact]
    public void A_kit_first_wanted_inside_a_physics_callback_works_and_joins_the_systems_after_the_frame()
    {
        using var rt = new Runtime();
        rt.AddSystem(new PhysicsSystem(rt));
        var floor = rt.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(20f, 1f, 20f));
        var zone = rt.CreateObject("zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 2f, 4f); b.IsTrigger = true; });
        var asker = zone.AddComponent<KitAsker>();
        var crate = rt.CreateObject("crate");
        crate.Transform.Position = new Vector3(0f, 4f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();

        // The crate falls from y = 4 into the trigger zone, which spans y = 0 to 2, and so sets
        // off the callback. The remaining frames give the new kit time to join the systems.
        rt.StepFrames(90);
        Assert.NotNull(asker.Kit);
        Assert.Same(asker.Kit, VehicleKit.Find(rt));
        Assert.Same(asker.Kit, VehicleKit.For(rt));
        Assert.Same(asker.Kit, rt.GetSystem<VehicleKit>());
    }

    /// <summary>
    /// Asks for the kit from inside a trigger callback, while the runtime is in the middle of a
    /// step. Kit stays null until something enters the zone.
    /// </summary>
    private sealed class KitAsker : Component
    {
        public VehicleKit? Kit;
        protected internal override void OnTriggerEnter(Collider other) => Kit = VehicleKit.For(Runtime);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Spawn_makes_an_active_vehicle_at_the_pose_with_the_asked_switches(bool register, bool controllable, bool engine)
    {
        using var w = new DrivingWorld();
        var rot = MathUtil.Euler(0f, 90f, 0f);
        var vc = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[1], new Vector3(5f, 0f, -3f), rot, register, controllable, engine);
        Assert.True(vc.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(5f, 0f, -3f), vc.Transform.Position);
        Assert.True(Quaternion.Dot(rot, vc.Transform.Rotation) > 0.9999f);
        Assert.Equal(controllable, vc.Controllable);
        Assert.Equal(engine, vc.EngineRunning);
        // The row with register off and controllable on is the telling one: a player-driven
        // vehicle registers itself when activated, so Spawn must keep that from happening.
        Assert.Equal(register ? vc : null, w.Kit.PlayerVehicle);
        Assert.Equal("Player", vc.GameObject.Tag);
        w.Seconds(0.5);
        // Read again after 30 frames, so that a vehicle registering or dropping out during an
        // update is caught as well.
        Assert.Equal(register ? vc : null, w.Kit.PlayerVehicle);
    }

    [Fact]
    public void The_player_vehicle_counts_as_absent_while_inactive_or_once_destroyed_but_not_while_disabled()
    {
        using var w = new DrivingWorld();
        var vc = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, true, true);
        // Enabled belongs to the controller component and SetActive to its whole object. Only the
        // latter takes the vehicle out of play.
        vc.Enabled = false;
        Assert.Same(vc, w.Kit.PlayerVehicle);
        vc.Enabled = true;
        vc.GameObject.SetActive(false);
        Assert.Null(w.Kit.PlayerVehicle);
        vc.GameObject.SetActive(true);
        Assert.Same(vc, w.Kit.PlayerVehicle);
        vc.GameObject.Destroy();
        // Null is expected straight after Destroy, with no step in between, and must stay so once
        // the following frames have run.
        Assert.Null(w.Kit.PlayerVehicle);
        w.Seconds(0.1);
        Assert.Null(w.Kit.PlayerVehicle);
    }

    [Fact]
    public void A_player_driven_vehicle_registers_itself_when_it_comes_into_play_and_bots_do_not()
    {
        using var w = new DrivingWorld();
        var t = DrivingWorld.Catalogue.vehicles[0];
        var parked = t.Instantiate(w.Rt, Vector3.Zero, Quaternion.Identity, active: false);
        var bot = t.Instantiate(w.Rt, new Vector3(6f, 0f, 0f), Quaternion.Identity, active: false);
        // Bot input has to be set while the object is still inactive, because registration happens
        // on activation. Set afterwards, the bot would already have become the player's vehicle.
        bot.GetComponent<VehicleController>()!.SetBotInput(0f, 0f, 0f, false);
        bot.SetActive(true);
        Assert.Null(w.Kit.PlayerVehicle);
        parked.SetActive(true);
        Assert.Same(parked.GetComponent<VehicleController>(), w.Kit.PlayerVehicle);
    }

    [Fact]
    public void The_player_camera_is_the_live_following_camera()
    {
        using var w = new DrivingWorld();
        Assert.Null(w.Kit.PlayerCamera);
        var cam = w.Rt.CreateObject("camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        // The camera is never handed to the kit, which has to find it by itself as soon as the
        // component exists.
        Assert.Same(follow, w.Kit.PlayerCamera);
        cam.SetActive(false);
        Assert.Null(w.Kit.PlayerCamera);
        cam.SetActive(true);
        Assert.Same(follow, w.Kit.PlayerCamera);
        cam.Destroy();
        w.Seconds(0.05);
        Assert.Null(w.Kit.PlayerCamera);
    }

    [Fact]
    public void A_new_player_vehicle_takes_over_the_camera_that_followed_the_old_one()
    {
        using var w = new DrivingWorld();
        // Created before any vehicle and without a target, so the first registered spawn has to
        // claim it.
        var cam = w.Rt.CreateObject("camera").AddComponent<FollowCamera>();
        var first = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, true, true);
        Assert.Same(first.Transform, cam.target);
        Assert.True(cam.HasTargetRecord);
        // The camera's target is now a destroyed vehicle. The next player vehicle must still
        // recognise the camera as the player's and take it over.
        first.GameObject.Destroy();
        var second = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[2], new Vector3(0f, 0f, 10f), Quaternion.Identity, true, true, true);
        Assert.Same(second.Transform, cam.target);

        // A camera pointed elsewhere on purpose keeps its target.
        var post = w.Rt.CreateObject("post").Transform;
        cam.SetTarget(post);
        // This vehicle becomes the player's too, but the camera follows the post and not the
        // previous player vehicle, so it is left alone.
        w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[3], new Vector3(0f, 0f, 30f), Quaternion.Identity, true, true, true);
        Assert.Same(post, cam.target);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    public void Only_mobile_controllers_zero_to_three_are_taken(int asked, int expected)
    {
        using var rt = new Runtime();
        var kit = VehicleKit.For(rt);
        // Starts from 1, before the counter is attached, so this first change is not counted. A
        // refused value then shows as 1 kept: asking for 4 or -1 leaves 1.
        kit.SetMobileController(1);
        int changes = 0;
        kit.MobileControllerChanged += _ => changes++;
        kit.SetMobileController(asked);
        Assert.Equal(expected, kit.MobileController);
        // An expected value of 1 occurs only in the refused rows, which must raise no event. Each
        // accepted value differs from 1 and raises exactly one.
        Assert.Equal(expected == 1 ? 0 : 1, changes);
    }

    [Fact]
    public void Behaviour_presets_are_named_apart_and_apply_to_vehicles_already_driving()
    {
        using var w = new DrivingWorld();
        var names = w.Kit.BehaviorPresets.Select(b => b.Name).ToList();
        Assert.True(names.Count >= 3);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("Arcade", w.Kit.Behavior.Name);

        var v = w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        w.Settle(0.5);
        float mass = v.Body!.Mass;
        int sim = names.IndexOf("Simulation");
        w.Kit.SetBehavior(sim);
        // The vehicle was created under the earlier preset, so these few frames let it pick up the
        // new one.
        w.Seconds(0.1);
        Assert.Equal(sim, w.Kit.BehaviorIndex);
        Assert.True(v.Body.Mass > mass * 1.05f, "heavier");
        // An index outside the list is ignored and the current preset stays.
        w.Kit.SetBehavior(99);
        Assert.Equal(sim, w.Kit.BehaviorIndex);
        w.Kit.SetBehavior(0);
        w.Seconds(0.1);
        // Going back must restore the first mass to three decimals. If a preset scaled the current
        // mass instead of the vehicle's base mass, the changes would pile up and show here.
        Assert.Equal(mass, v.Body.Mass, 3);
    }
}
