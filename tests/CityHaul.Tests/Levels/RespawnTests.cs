/*
 * Presses R in the loaded city and checks that the player's vehicle is replaced and that the
 * things tied to the old one move to the new. Load builds a fresh runtime for a level and vehicle
 * and steps until the player has control. References taken before PressR describe the old vehicle,
 * while Gm is read again afterwards to reach the new one. Camera, minimap, particles, horn, water
 * cannon and the control state are each compared across that change.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.City.Levels;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>R in the real city scene, headless: the vehicle that comes back, and what the level had bound to the old one.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RespawnTests : IDisposable
{
    private const double Dt = 1 / 60.0;
    /// <summary>
    /// Set by the test itself through Load or by hand, not in a constructor, because level and
    /// vehicle differ per case. Dispose allows for it never having been set.
    /// </summary>
    private Runtime _rt = null!;

    public void Dispose() => _rt?.Dispose();

    private static GameManager Gm => GameManager.Instance!;

    private void Load(int level, int vehicle)
    {
        AdManager.instance = null;
        _rt = new Runtime(new MemoryPreferenceStore());
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = vehicle });
        _rt.Scenes.LoadScene(SceneIndex.City);
        // Past the chase's fly-over, so every level has handed the vehicle over.
        _rt.StepFrames(level == 5 ? (int)(CityLevels.ChaseCutsceneSeconds * 60) + 30 : 5, Dt);
    }

    /// <summary>One press of R through the input, as the host delivers it.</summary>
    private void PressR()
    {
        // The key is down for one step and up for the next, with the input moved on after each, so
        // the game sees one press and its release.
        _rt.Input.SetKey(Key.R, true);
        _rt.Step(Dt);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.R, false);
        _rt.Step(Dt);
        _rt.Input.BeginFrame();
    }

    private void Teleport(Vector3 target)
    {
        // Looked up on each call, since a respawn replaces the body.
        var body = Gm.playerVehicle_rigidbody!;
        // Placed slightly above the target so that it drops onto the ground instead of starting
        // inside it. The 20 steps after it let it settle and let triggers notice it.
        body.Teleport(target + new Vector3(0, 0.3f, 0), body.GameObject.Transform.Rotation);
        _rt.StepFrames(20, Dt);
    }

    private static List<T> Under<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        // Inactive children count too, so a part that a level has not switched on yet is still
        // found.
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// The last row asks for vehicle 3, the bus elsewhere, but the fire level supplies its own
    /// truck, and R must bring that truck back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "City Car")]
    [InlineData(0, 1, "Pickup")]
    [InlineData(3, 2, "Delivery Van")]
    [InlineData(8, 3, "City Bus")]
    [InlineData(9, 4, "Heavy Truck")]
    [InlineData(GameManager.FireTruckLevel, 3, "Fire Truck")]
    public void R_gives_back_the_vehicle_the_player_chose_in_its_place(int level, int vehicle, string expected)
    {
        Load(level, vehicle);
        var old = Gm.Player!;
        Assert.Equal(expected, old.Name);
        // Read before the press, because the old vehicle is destroyed by it.
        var place = old.Transform.Position;

        PressR();

        var fresh = Gm.Player!;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Assert.Equal(expected, fresh.Name);
        // Height is left out, as the new vehicle may still be settling on its wheels.
        Assert.True(new Vector2(fresh.Transform.Position.X - place.X, fresh.Transform.Position.Z - place.Z).Length() < 1f);
        Assert.Same(fresh.GetComponent<VehicleController>(), VehicleKit.For(_rt).PlayerVehicle);
        Assert.Same(fresh.Transform, Gm.vpk_camera!.target);
        Assert.Same(fresh.Transform, Gm.miniMap!.Target);
        Assert.True(Gm.playerVehicle!.Enabled);
    }

    [Fact]
    public void The_rain_and_the_wet_road_stay_with_the_vehicle_after_R()
    {
        Load(4, 2);
        // The same particle object must survive: it hangs under the old vehicle and would be
        // destroyed with it if it were not moved first.
        var rain = Gm.rainParticle!;
        float drag = Gm.playerVehicle_rigidbody!.LinearDrag;
        Assert.Same(Gm.Player!.Transform, rain.Transform.Parent);
        var offset = rain.Transform.LocalPosition;

        PressR();

        Assert.False(rain.GameObject.IsDestroyed);
        Assert.Same(Gm.Player!.Transform, rain.Transform.Parent);
        Assert.Equal(offset, rain.Transform.LocalPosition);
        Assert.True(rain.GameObject.ActiveInHierarchy && rain.IsPlaying);
        // Drag is set on the body, and the new vehicle has a new body, so the level's value has to
        // be applied again.
        Assert.Equal(drag, Gm.playerVehicle_rigidbody!.LinearDrag);
    }

    [Fact]
    public void In_the_park_the_leaves_follow_and_the_new_vehicles_horn_opens_the_gate()
    {
        Load(7, 3);
        var leaves = Gm.leaves_particles!;
        var cafe = Gm.Activities[7].Transform.Find("ParkCafe")!.GameObject;
        // The car is brought to the gate before R, so the new one appears there and its horn is in
        // reach.
        Teleport(CityScene.Last!.Map.Landmarks.ParkGate.Position);

        PressR();
        Assert.Same(Gm.Player!.Transform, leaves.Transform.Parent);
        Assert.True(leaves.GameObject.ActiveInHierarchy);
        // The respawn by itself must not open the café; only the horn below may.
        Assert.False(cafe.ActiveSelf);

        Gm.playerVehicle!.Horn();
        _rt.StepFrames(5, Dt);
        Assert.True(cafe.ActiveSelf);
    }

    [Fact]
    public void A_respawned_fire_truck_still_puts_the_fire_out()
    {
        Load(GameManager.FireTruckLevel, 0);
        var fire = Under<Fire>(Gm.Activities[GameManager.FireTruckLevel]).Single();
        var plan = CityScene.Last!.Plans[GameManager.FireTruckLevel];
        // The first step of this level's plan is a drive to the fire, so its target is where the
        // fire can be put out.
        Teleport(((DriveTo)plan.Steps[0]).Target);
        Assert.True(fire.Douseable);

        PressR();
        Assert.True(Gm.activity7);
        Assert.NotNull(Gm.Player!.GetComponent<WaterCannon>());
        // The new truck's own cannon, aimed at the blaze.
        var cannon = Gm.Player.GetComponent<WaterCannon>()!;
        // The aim is relative to the truck, so the world direction is turned into the truck's
        // space. TransformNormal leaves out the translation, which is right for a direction.
        Matrix4x4.Invert(Gm.Player.Transform.LocalToWorld, out var toLocal);
        var nozzle = cannon.Nozzle?.Position ?? Gm.Player.Transform.Position;
        var d = Vector3.TransformNormal(fire.Transform.Position - nozzle, toLocal);
        // Forward is negative Z, so a fire straight ahead gives a yaw of 0. Pitch is height over
        // ground distance, with 4 degrees added: a fire level with the nozzle gives 4.
        cannon.Aim(MathF.Atan2(d.X, -d.Z) * MathUtil.Rad2Deg, MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg + 4f);
        cannon.SprayOverride = true;
        // Allows thirty seconds of spraying and stops early once the fire is out.
        for (int i = 0; i < 60 * 30 && !fire.IsOut; i++) _rt.Step(Dt);
        Assert.True(fire.IsOut);
    }

    [Fact]
    public void Control_taken_away_stays_away_and_comes_back_with_the_new_vehicle()
    {
        // The chase's fly-over holds the vehicle; R during it must not hand it over early.
        AdManager.instance = null;
        // Set up by hand because Load steps past the fly-over, and this test has to press R during
        // it.
        _rt = new Runtime(new MemoryPreferenceStore());
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = 5, Vehicle = 1 });
        _rt.Scenes.LoadScene(SceneIndex.City);
        // Half a second in, control is still withheld.
        _rt.StepFrames(30, Dt);
        var old = Gm.Player!;
        Assert.False(Gm.playerVehicle!.Enabled);

        PressR();
        Assert.NotSame(old, Gm.Player);
        Assert.False(Gm.playerVehicle!.Enabled);
        Assert.True(Gm.playerVehicle_rigidbody!.IsKinematic);

        // A full fly-over length on top of the frames already stepped goes safely past its end.
        _rt.StepFrames((int)(CityLevels.ChaseCutsceneSeconds * 60), Dt);
        Assert.True(Gm.playerVehicle.Enabled);
        Assert.False(Gm.playerVehicle_rigidbody.IsKinematic);
        Assert.Same(Gm.Player!.Transform, Gm.vpk_camera!.target);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("not handed over")]
    public void R_does_nothing_when_there_is_no_vehicle_in_play(string when)
    {
        // Level 0 with the pickup has control from the start, so each case takes it away in its
        // own way below.
        Load(0, 1);
        if (when == "paused") _rt.Pause.Hold(PauseReason.Player);
        else Gm.ToggleCompleteVpk(false);
        var old = Gm.Player!;

        PressR();

        Assert.Same(old, Gm.Player);
        Assert.False(old.IsDestroyed);
        // The two cases differ here: a pause leaves the vehicle in the scene, while withdrawing
        // control switches its object off.
        Assert.True(old.ActiveInHierarchy == (when == "paused"));
    }
}
