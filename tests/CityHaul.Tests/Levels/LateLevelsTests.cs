/*
 * Plays level indexes 5 to 9 in the real city scene and checks the win, the timeout and the events
 * particular to each of them. Load builds a runtime and fills the statics that the short accessors
 * read, so it has to come before any other helper. Play walks a level's plan and hands each step
 * to Teleport, StepUntil, the horn or Spray, all of which advance the runtime by fixed frames. The
 * minimap test also loads some of the earlier levels, to compare the map colours under different
 * skies.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.City.Levels;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;
using CityHaul.Game.Worlds.City;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>City levels 6 to 10 in the real scene, headless: each is won by following its own plan and lost by waiting.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LateLevelsTests : IDisposable
{
    private const double Dt = 1 / 60.0;
    /// <summary>
    /// Created by Load and not by the constructor, so the helpers that step it work only after
    /// Load, and Dispose accepts null.
    /// </summary>
    private Runtime? _rt;

    public void Dispose() => _rt?.Dispose();

    private Runtime Load(int level)
    {
        AdManager.instance = null;
        _rt = new Runtime(new MemoryPreferenceStore());
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = 1 });
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(5, Dt);
        return _rt;
    }

    /// <summary>
    /// These accessors look the objects up in static state on each call, so they follow the scene
    /// that was loaded last.
    /// </summary>
    private static GameManager Gm => GameManager.Instance!;
    private static LevelPlan Plan(int level) => CityScene.Last!.Plans[level];
    private static GameObject Activity(int level) => Gm.Activities[level];

    /// <summary>
    /// Inactive objects are included so that a timer can still be found after a win has switched it
    /// off.
    /// </summary>
    private static List<T> Under<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static LevelTimer Timer(int level) => Under<LevelTimer>(Activity(level)).Single();

    /// <summary>
    /// Looks at the whole hierarchy, so a marker that is active itself but sits under an inactive
    /// parent does not count.
    /// </summary>
    private static List<MarkerWhileActive> ActiveCheckpoints(int level) =>
        [.. Under<MarkerWhileActive>(Activity(level)).Where(m => m.GameObject.ActiveInHierarchy)];

    private void Teleport(Vector3 target)
    {
        var body = Gm.playerVehicle_rigidbody!;
        body.Teleport(target + new Vector3(0, 0.3f, 0), body.GameObject.Transform.Rotation);
        _rt!.StepFrames(20, Dt);
    }

    /// <summary>
    /// The condition is asked before each step and once more in the assertion, so one that already
    /// holds costs no frames and one met by the very last step still passes.
    /// </summary>
    private void StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !done(); i++) _rt!.Step(Dt);
        Assert.True(done(), "never happened: " + what);
    }

    /// <summary>Turns the real cannon onto the target and sprays until the level says it is done.</summary>
    private void Spray(Transform target, Func<bool> done)
    {
        var cannon = Gm.Player!.GetComponent<WaterCannon>()!;
        // Aim takes angles relative to the vehicle, so the direction from the nozzle to the target
        // is turned into the vehicle's own space. TransformNormal leaves the translation out, as
        // fits a direction.
        Matrix4x4.Invert(Gm.Player.Transform.LocalToWorld, out var toLocal);
        var aimAt = target.Position;
        var nozzle = cannon.Nozzle?.Position ?? Gm.Player.Transform.Position;
        var d = Vector3.TransformNormal(aimAt - nozzle, toLocal);
        // Negative Z is straight ahead: a local direction of (0, 0, -10) gives yaw 0 and (10, 0,
        // 0) gives 90.
        float yaw = MathF.Atan2(d.X, -d.Z) * MathUtil.Rad2Deg;
        // The angle comes from height over horizontal distance, and the aim is then raised four
        // degrees above the straight line. A target 2 up and 10 away gives about 11.3 and so 15.3.
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg + 4f;
        cannon.Aim(yaw, pitch);
        cannon.SprayOverride = true;
        // Allows 1800 frames, which is 30 s of game time.
        StepUntil(done, 60 * 30, "the fire going out");
        // Gives up the forced spray, so that later steps do not run with the cannon held on.
        cannon.SprayOverride = null;
    }

    private void Play(LevelPlan plan, bool stopBeforeLast = false)
    {
        int last = plan.Steps.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            if (stopBeforeLast && i == last) return;
            switch (plan.Steps[i])
            {
                case DriveTo d: Teleport(d.Target); break;
                case WaitFor w: StepUntil(w.Done, 60 * 10, w.What); break;
                case SoundHorn:
                    // The horn is a single call, and the five frames after it give the level time
                    // to respond before the next step begins.
                    Gm.playerVehicle!.Horn();
                    _rt!.StepFrames(5, Dt);
                    break;
                case SprayAt s: Spray(s.Target, s.Done); break;
            }
        }
    }

    private static int Cash(Runtime rt) => rt.Prefs.GetInt(PrefKeys.Cash);

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Following_the_plan_wins_once_with_the_levels_cash(int level)
    {
        var rt = Load(level);
        var plan = Plan(level);
        var ui = UiManager.instance!;
        Assert.Equal(plan.Objective, ObjectiveBoard.Current!.label!.Text);
        Assert.DoesNotContain('\n', plan.Objective);

        // Past any opening wait the vehicle is driveable and exactly one objective is showing.
        foreach (var step in plan.Steps.TakeWhile(s => s is WaitFor)) StepUntil(((WaitFor)step).Done, 600, ((WaitFor)step).What);
        // The opening waits have to be over first: in the chase the vehicle is disabled and no
        // checkpoint shows until the fly-over ends.
        Assert.True(Gm.Player!.ActiveInHierarchy);
        Assert.True(Gm.playerVehicle!.Enabled);
        Assert.False(Gm.playerVehicle_rigidbody!.IsKinematic);
        Assert.True(Gm.vpk.Camera.ActiveSelf && Gm.vpk.Canvas.ActiveSelf);
        Assert.Single(ActiveCheckpoints(level));
        Assert.True(Timer(level).GameObject.ActiveSelf);

        // Play begins again at step 0, and StepUntil passes an opening wait that still holds
        // without stepping.
        Play(plan);
        rt.StepFrames(30, Dt);

        Assert.True(ui.winPanel!.ActiveSelf);
        Assert.False(ui.failedPanel!.ActiveSelf);
        Assert.Equal(CityScene.LevelCash[level], Cash(rt));
        Assert.False(Timer(level).GameObject.ActiveSelf);
        Assert.Empty(ActiveCheckpoints(level));

        // Driving through the last target again pays nothing more.
        if (plan.Steps[^1] is DriveTo again) Teleport(again.Target + new Vector3(0, 0, 30f));
        rt.StepFrames(30, Dt);
        Assert.Equal(CityScene.LevelCash[level], Cash(rt));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_idle_player_fails_when_the_time_runs_out(int level)
    {
        var rt = Load(level);
        var ui = UiManager.instance!;
        var timer = Timer(level);
        // In the chase, the failure is expected only after the length of the cutscene plus 240 s.
        // The other levels use what is left on their timer after loading.
        float seconds = level == 5 ? 240f + CityLevels.ChaseCutsceneSeconds : timer.totalTime;
        // Stops about two seconds short of the limit to show that the level does not fail early;
        // the 40 steps further down end about two seconds past it. For 240 s that is 2380 steps of
        // 0.1 s, then on to 242 s.
        for (int i = 0; i < (int)(seconds * 10) - 20; i++) rt.Step(0.1);
        Assert.False(ui.failedPanel!.ActiveSelf);
        for (int i = 0; i < 40; i++) rt.Step(0.1);
        Assert.True(ui.failedPanel.ActiveSelf);
        Assert.False(ui.winPanel!.ActiveSelf);
        Assert.Equal(0, Cash(rt));
    }

    [Fact]
    public void The_chase_opens_with_the_fly_over_before_the_vehicle_is_handed_over()
    {
        Load(5);
        var cutscene = Gm.cutsceneCamera!;
        Assert.True(cutscene.ActiveSelf);
        Assert.Equal(CityHaul.Engine.Timeline.PlayState.Playing, Gm.playDirector!.State);
        Assert.False(Gm.playerVehicle!.Enabled);
        Assert.False(Gm.vpk.Camera.ActiveSelf);
        Assert.Empty(ActiveCheckpoints(5));
        var from = cutscene.Transform.Position;
        // One second in, the camera must have moved. With the 150 frames that follow and the five
        // from Load, the fly-over has about 3.6 s to finish and hand over.
        _rt!.StepFrames(60, Dt);
        Assert.NotEqual(from, cutscene.Transform.Position);
        _rt.StepFrames(150, Dt);
        Assert.False(cutscene.ActiveSelf);
        Assert.True(Gm.playerVehicle.Enabled && Gm.vpk.Camera.ActiveSelf);
        Assert.Single(ActiveCheckpoints(5));
    }

    [Fact]
    public void The_fire_ignores_water_until_the_truck_is_in_the_zone_and_dies_down_under_it()
    {
        Load(6);
        Assert.True(Gm.activity7);
        var fire = Under<Fire>(Activity(6)).Single();
        var cannon = Gm.Player!.GetComponent<WaterCannon>()!;
        Assert.True(fire.flames!.IsPlaying);

        // The water's hit on the volume is what counts; before the zone it does nothing.
        fire.Douse(fire.volume!);
        // Intensity starts at 1 and must not drop yet, although the right collider was hit.
        Assert.Equal(1f, fire.Intensity);

        var plan = Plan(6);
        Teleport(((DriveTo)plan.Steps[0]).Target);
        Assert.True(fire.Douseable);
        // The reverse case: the truck is now in the zone, but the collider passed in is not the
        // fire's volume, so the intensity must stay at 1.
        var other = Gm.Player.GetComponent<Collider>()!;
        fire.Douse(other);
        Assert.Equal(1f, fire.Intensity);
        // Spraying ends as soon as the intensity is below a half, which shows that the fire
        // weakens gradually and is not put out by the first hit.
        Spray(fire.Transform, () => fire.Intensity < 0.5f);
        Assert.False(fire.IsOut);
        Assert.True(cannon.IsSpraying || cannon.SprayOverride == null);
        Spray(fire.Transform, () => fire.IsOut);
        Assert.False(fire.flames.IsPlaying);
    }

    [Fact]
    public void In_the_park_the_horn_only_opens_the_way_once_at_the_gate()
    {
        Load(7);
        Assert.True(Gm.leaves_particles!.GameObject.ActiveSelf);
        var cafe = Activity(7).Transform.Find("ParkCafe")!.GameObject;
        // The cafe needs both conditions. The horn away from the gate does nothing, arriving at
        // the gate in silence does nothing, and only the horn at the gate shows it.
        Gm.playerVehicle!.Horn();
        _rt!.StepFrames(30, Dt);
        Assert.False(cafe.ActiveSelf);
        Teleport(CityScene.Last!.Map.Landmarks.ParkGate.Position);
        Assert.False(cafe.ActiveSelf);
        Gm.playerVehicle.Horn();
        _rt.StepFrames(5, Dt);
        Assert.True(cafe.ActiveSelf);
        Assert.Equal("Deliver to the park cafe", ObjectiveBoard.Current!.label!.Text);
    }

    [Theory]
    [InlineData(0, "city_day")]
    [InlineData(3, "city_night")]
    [InlineData(4, "city_overcast")]
    public void The_minimap_takes_the_colours_of_the_levels_sky(int level, string sky)
    {
        Load(level);
        var parts = CityScene.Last!;
        Assert.Equal(sky, _rt!.Render.Sky.Name);
        var expected = parts.Skies.MinimapPaletteFor(_rt.Render.Sky);
        var map = parts.Map.MinimapMap;
        Assert.Equal(expected.Ground, map.GroundColor);
        Assert.Equal(expected.Road, map.RoadColor);
        Assert.Equal(expected.ShapeTint, map.ShapeTint);
        // Without this check the colour comparisons would still pass if every sky were given the
        // day palette.
        if (level != 0) Assert.NotEqual(CitySkies.DayPalette, expected);

        // Dusk set later by any means is followed within the frame.
        Gm.changeSkybox(parts.Skies.Dusk);
        _rt.StepFrames(1, Dt);
        Assert.Equal(parts.Skies.MinimapPaletteFor(parts.Skies.Dusk).Ground, map.GroundColor);
    }

    [Fact]
    public void Rush_hour_fills_the_streets()
    {
        Load(8);
        Assert.Equal(CityLevels.RushHourDensity, CityScene.Last!.Traffic.Density);
    }

    [Fact]
    public void On_the_final_tour_the_camera_shakes_when_the_cargo_shifts_at_the_second_stop()
    {
        Load(9);
        var shake = Gm.vpk.Camera.GetComponent<CameraShake>()!;
        var plan = Plan(9);
        Teleport(((DriveTo)plan.Steps[0]).Target);
        Assert.False(shake.Enabled);
        var body = Gm.playerVehicle_rigidbody!;
        // Moves the body directly because the Teleport helper would step 20 frames first, and the
        // start of the shake has to be caught as it happens. StepUntil then looks at it frame by
        // frame.
        body.Teleport(((DriveTo)plan.Steps[1]).Target + new Vector3(0, 0.3f, 0), body.GameObject.Transform.Rotation);
        StepUntil(() => shake.Enabled, 20, "the shake");
        Assert.True(shake.shakeDuration > 0f);
        // The shake has to switch itself off within a second of being seen.
        _rt!.StepFrames(60, Dt);
        Assert.False(shake.Enabled);
        Assert.NotNull(Gm.vpk.Camera.GetComponent<FollowCamera>());
    }
}
