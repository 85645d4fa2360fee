/*
 * Loads the real city scene and checks level indexes 0 to 4 at the start, after a win and after a
 * timeout, with a further test for an event particular to each level. A test calls Load first,
 * because the helpers read the player and the scene from static state that loading fills. It then
 * teleports the vehicle to the plan's targets or only steps the clock, and reads the panels,
 * markers and saved cash. Tests in one xUnit collection do not run in parallel, which keeps two of
 * them from using those statics at once.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>City levels 1 to 5 in the real scene, headless: the start, a win along the plan, and the clock running out.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EarlyLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// runtime and in-memory store, and the cash checks can count from zero.
    /// </summary>
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds the scene for a zero-based level with vehicle 1. The ad manager static is cleared so
    /// that none is carried over from an earlier test, and the physics and UI systems are added
    /// before the scene loads. Five frames then run before the caller gets the parts that the load
    /// left in CityScene.Last.
    /// </summary>
    private CitySceneParts Load(int level)
    {
        AdManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = 1 });
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(5);
        return CityScene.Last!;
    }

    private static GameObject Player => GameManager.Instance!.Player!;

    /// <summary>
    /// Puts the vehicle 0.3 above the target with its heading unchanged, then steps 20 frames, a
    /// third of a second, so that physics and the level can react to the arrival before the caller
    /// checks anything.
    /// </summary>
    private void TeleportTo(Vector3 target)
    {
        var player = Player;
        player.GetComponent<Rigidbody>()!.Teleport(target + new Vector3(0, 0.3f, 0), player.Transform.Rotation);
        _rt.StepFrames(20, 1 / 60.0);
    }

    /// <summary>The level's objectives that are showing now (beacon and minimap marker).</summary>
    private static List<GameObject> ActiveObjectives(GameObject activity)
    {
        var found = new List<GameObject>();
        for (int i = 0; i < activity.Transform.ChildCount; i++)
        {
            var child = activity.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf && child.GetComponent<MarkerWhileActive>() != null) found.Add(child);
        }
        return found;
    }

    /// <summary>
    /// Ignores whether the child is active, because the win test must still find the timer after
    /// its object has been switched off.
    /// </summary>
    private static LevelTimer Timer(GameObject activity)
    {
        for (int i = 0; i < activity.Transform.ChildCount; i++)
            if (activity.Transform.GetChild(i).GameObject.GetComponent<LevelTimer>() is { } t) return t;
        throw new InvalidOperationException("The level has no timer.");
    }

    /// <summary>Plays the plan's steps the quick way: teleport to each target, stand still through each wait.</summary>
    private void Follow(LevelPlan plan)
    {
        // A wait gets up to 600 frames, ten seconds of game time, and the assertion then names the
        // wait that did not end. Steps other than DriveTo and WaitFor pass without any action.
        foreach (var step in plan.Steps)
        {
            switch (step)
            {
                case DriveTo d:
                    TeleportTo(d.Target);
                    break;
                case WaitFor w:
                    for (int i = 0; i < 600 && !w.Done(); i++) _rt.Step(1 / 60.0);
                    Assert.True(w.Done(), w.What);
                    break;
            }
        }
    }

    /// <summary>
    /// Each pair is a zero-based level index and its time limit in seconds, so { 2, 180f } is the
    /// third level with three minutes.
    /// </summary>
    public static TheoryData<int, float> Levels => new() { { 0, 240f }, { 1, 300f }, { 2, 180f }, { 3, 240f }, { 4, 240f } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_starts_with_the_vehicle_in_play_the_first_objective_marked_and_the_clock_running(int level, float seconds)
    {
        var parts = Load(level);
        var gm = parts.Controller;
        var plan = parts.Plans[level];
        Assert.True(Player.ActiveInHierarchy);
        Assert.True(gm.vpk.Canvas.ActiveSelf && gm.vpk.Camera.ActiveSelf);
        Assert.False(string.IsNullOrWhiteSpace(plan.Objective));
        Assert.DoesNotContain('\n', plan.Objective);

        var objectives = ActiveObjectives(gm.Activities[level]);
        var first = Assert.Single(objectives);
        var target = Assert.IsType<DriveTo>(plan.Steps[0]).Target;
        Assert.True(Vector3.Distance(first.Transform.Position, target) < 0.01f, "the first objective is where the plan goes first");
        Assert.Contains(gm.miniMap!.Markers, m => m.Target == first.Transform);

        var timer = Timer(gm.Activities[level]);
        Assert.True(timer.GameObject.ActiveInHierarchy);
        // Load has already stepped some frames, so a 240 s level may show anything from 239 to
        // 240.
        Assert.InRange(timer.totalTime, seconds - 1f, seconds);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Following_the_plan_wins_once_pays_the_level_cash_and_stops_the_clock(int level, float _)
    {
        var parts = Load(level);
        var ui = parts.Screen;
        var plan = parts.Plans[level];
        Follow(plan);

        Assert.True(ui.winPanel!.ActiveSelf);
        Assert.False(ui.failedPanel!.ActiveSelf);
        Assert.False(Timer(parts.Controller.Activities[level]).GameObject.ActiveSelf);
        Assert.Equal(CityScene.LevelCash[level], _rt.Prefs.GetInt(PrefKeys.Cash));
        Assert.Empty(ActiveObjectives(parts.Controller.Activities[level]));

        // Going back over the finish pays nothing more.
        Follow(plan);
        // An unchanged total shows that the second pass paid nothing; another payment would have
        // doubled it.
        Assert.Equal(CityScene.LevelCash[level], _rt.Prefs.GetInt(PrefKeys.Cash));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_idle_player_fails_when_the_clock_runs_out(int level, float seconds)
    {
        var parts = Load(level);
        var ui = parts.Screen;
        double elapsed = 0;
        // The extra five seconds end the loop if the panel never shows. For a limit of 180 s the
        // failure is due after about 720 quarter-second steps, anything from 179 to 181 s is
        // accepted, and the loop gives up at 185 s.
        while (!ui.failedPanel!.ActiveSelf && elapsed < seconds + 5)
        {
            _rt.Step(0.25);
            elapsed += 0.25;
        }
        Assert.True(ui.failedPanel.ActiveSelf);
        Assert.InRange(elapsed, seconds - 1, seconds + 1);
        Assert.False(ui.winPanel!.ActiveSelf);
        Assert.Equal(0, _rt.Prefs.GetInt(PrefKeys.Cash));
    }

    [Fact]
    public void The_lesson_ends_only_once_the_vehicle_stops_in_the_spot()
    {
        var parts = Load(0);
        var plan = parts.Plans[0];
        var park = (DriveTo)plan.Steps[^1];
        Assert.True(park.Stop);
        // The earlier steps are all cast to DriveTo, so a wait added to this level's plan would
        // make the test throw here.
        foreach (var step in plan.Steps.Take(plan.Steps.Count - 1)) TeleportTo(((DriveTo)step).Target);

        // Rolling through the spot does not count.
        var body = Player.GetComponent<Rigidbody>()!;
        // Starts 2.5 along Z from the target and heads towards it at 8 per second. Two frames
        // cover about 0.27, so the vehicle is still rolling when the panel is checked.
        body.Teleport(park.Target + new Vector3(0, 0.3f, 2.5f), Quaternion.Identity);
        body.Velocity = new Vector3(0, 0, -8f);
        _rt.Step(1 / 60.0);
        _rt.Step(1 / 60.0);
        Assert.False(parts.Screen.winPanel!.ActiveSelf);

        TeleportTo(park.Target);
        Assert.True(parts.Screen.winPanel.ActiveSelf);
    }

    [Fact]
    public void At_the_bus_stop_the_vehicle_is_held_while_the_passenger_boards()
    {
        var parts = Load(1);
        var plan = parts.Plans[1];
        TeleportTo(((DriveTo)plan.Steps[0]).Target);
        var controller = Player.GetComponent<CityHaul.Packages.Vehicles.VehicleController>()!;
        // Done is kept as a delegate and asked again later, so the same check can read false
        // during the boarding and true after it.
        var boarded = ((WaitFor)plan.Steps[1]).Done;
        Assert.False(controller.Enabled);
        Assert.False(boarded());
        // TeleportTo has already used up to 20 frames of the boarding. These 200 add about 3.3 s,
        // within which the wait must end and the controller must be enabled again.
        _rt.StepFrames(200, 1 / 60.0);
        Assert.True(boarded());
        Assert.True(controller.Enabled);
        var dropOff = Assert.Single(ActiveObjectives(parts.Controller.Activities[1]));
        Assert.Equal("BusStopB", dropOff.Name);
    }

    [Fact]
    public void The_parking_lot_barrier_lifts_for_the_player_in_the_delivery_level()
    {
        var parts = Load(2);
        var gate = parts.Map.Landmarks.BarrierGate1;
        var animator = gate.GetComponent<Animator>()!;
        var plan = parts.Plans[2];
        var approach = (DriveTo)plan.Steps[0];
        Assert.False(animator.GetBool("open"));
        // The approach is in front of the boom, on the road side.
        var lot = parts.Map.Landmarks.ParkingLot;
        // A positive dot product means the gate lies further along the lot's forward direction
        // than the target does; a target beyond the boom would give a negative number.
        Assert.True(Vector3.Dot(gate.Transform.Position - approach.Target, lot.Forward) > 0f);
        TeleportTo(approach.Target);
        Assert.True(animator.GetBool("open"));
        var raised = (WaitFor)plan.Steps[1];
        // The open flag is set before the boom has finished moving, so up to 300 frames, five
        // seconds, are allowed for Done to hold and the animation to come to rest.
        for (int i = 0; i < 300 && !raised.Done(); i++) _rt.Step(1 / 60.0);
        Assert.True(raised.Done());
        Assert.False(animator.IsMoving("open"));
    }

    [Fact]
    public void The_night_drive_is_dark_and_the_garage_opens_from_the_apron()
    {
        var parts = Load(3);
        Assert.True(parts.Map.IsNight);
        Assert.Equal("city_night", _rt.Render.Sky!.Name);
        var door = parts.Map.Landmarks.GarageDoor.GetComponent<Animator>()!;
        Assert.False(door.GetBool("open"));
        TeleportTo(((DriveTo)parts.Plans[3].Steps[0]).Target);
        Assert.True(door.GetBool("open"));
    }

    [Fact]
    public void The_rain_run_starts_the_rain_on_the_player_with_low_grip()
    {
        var parts = Load(4);
        var gm = parts.Controller;
        Assert.True(gm.rainParticle!.IsPlaying);
        // As a child of the player's transform, the rain moves with the vehicle.
        Assert.Same(Player.Transform, gm.rainParticle.Transform.Parent);
        Assert.Equal(0.35f, gm.playerVehicle_rigidbody!.LinearDrag, 3);
        Assert.Equal("city_overcast", _rt.Render.Sky!.Name);
        Assert.Equal(4, parts.Plans[4].Steps.Count);
    }
}
