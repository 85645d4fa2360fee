/*
 * Exercises the rules of off-road play in the scene that OffRoadRig loads: selection, traffic
 * hits, results, timers and lost loads. Tests either let frames run or call the UI and the hit
 * counter directly, then read panels, stored preferences and events. The rig's Tm and Ui look up
 * the current static instances on each use, so after a scene load they refer to the new scene.
 * Levels are indexed from 0 in code and numbered from 1 on screen and in event tags.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.OffRoad;

/// <summary>The off-road mode in its real scene, headless on the fixed clock.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OffRoadModeTests
{
    /// <summary>
    /// In frames: 60 seconds at 60 steps a second.
    /// </summary>
    private const int Minute = 60 * 60;

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(4, 6, 0)]
    public void At_start_the_selected_vehicle_is_in_play_and_the_city_level_plays_no_part(int vehicle, int level, int cityLevel)
    {
        // The city selection is given a different value from the off-road level, so a controller
        // reading the wrong key would activate the wrong activity.
        using var rig = new OffRoadRig(level, vehicle, before: rt => rt.Prefs.SetInt(PrefKeys.SelectedLevel, cityLevel));
        var tm = rig.Tm;
        for (int i = 0; i < tm.truckList.Count; i++) Assert.Equal(i == vehicle, tm.truckList[i].ActiveSelf);
        Assert.Same(tm.truckList[vehicle], tm.Player);
        Assert.True(tm.playerVehicle!.IsActiveAndEnabled);
        Assert.True(tm.playerVehicle.Controllable);
        for (int i = 0; i < tm.Activities.Count; i++) Assert.Equal(i == level, tm.Activities[i].ActiveSelf);
        Assert.Equal(level + 1, rig.Ui.levelNumber);
        Assert.Equal(PrefKeys.ModeOffRoad, LiveLevel.Of(rig.Rt).Mode);
    }

    [Fact]
    public void A_damaged_store_is_clamped_into_the_lists()
    {
        using var rig = new OffRoadRig(0, 0, before: rt => { });
        // The selection was valid; a new load with a damaged one clamps both.
        rig.Rt.Prefs.SetInt(PrefKeys.SelectedVehicle, 42);
        // One value lies past the end and the other below zero, so both ends of the clamp are
        // tested: 42 becomes the last catalogue index and -5 becomes 0.
        rig.Rt.Prefs.SetInt(PrefKeys.OffRoadSelectedLevel, -5);
        rig.Rt.Scenes.LoadScene(SceneIndex.OffRoad);
        rig.Rt.StepFrames(2);
        Assert.Equal(VehicleCatalogue.Default.vehicles.Count - 1, rig.Rt.Prefs.GetInt(PrefKeys.SelectedVehicle));
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadSelectedLevel));
        // The clamped value must also reach the scene: the last vehicle is the one in play, not
        // merely the one stored.
        Assert.Same(rig.Tm.truckList[^1], rig.Tm.Player);
    }

    [Theory]
    // Times of traffic hits in seconds; the counter after them; whether the level failed.
    [InlineData(new[] { 1.0, 3.0 }, 1, false)]                 // 2 s apart count once
    [InlineData(new[] { 1.0, 12.0, 23.0 }, 3, false)]
    [InlineData(new[] { 1.0, 12.0, 23.0, 34.0 }, 4, true)]      // the fourth counted hit fails
    [InlineData(new[] { 1.0, 12.0, 23.0, 34.0, 45.0 }, 4, true)] // nothing after the result
    public void Traffic_hits_count_ten_seconds_apart_and_the_fourth_fails(double[] times, int counted, bool failed)
    {
        using var rig = new OffRoadRig(7, 0);
        var counter = rig.Tm.Player!.GetComponent<GarbageCollision>()!;
        // This object is never driven into the vehicle; its tagged collider is handed straight to
        // the counter, which makes the hit times exact.
        var car = rig.Rt.CreateObject("Car");
        car.Tag = "TRAFFIC";
        var collider = car.AddComponent<CityHaul.Engine.Physics.BoxCollider>();
        double t0 = rig.Rt.Time.Time;
        int fails = 0;
        foreach (var at in times)
        {
            // Hit times are relative to t0. A time scale of 0 also ends the wait, so in the
            // five-hit case the hit after the failure is still delivered without using up the
            // frame limit.
            rig.RunUntil(() => rig.Rt.Time.Time - t0 >= at || rig.Rt.Time.TimeScale == 0f, 60 * 60);
            bool before = rig.Ui.failedPanel!.ActiveSelf;
            counter.Collided(new CityHaul.Engine.Physics.Collision { Collider = collider });
            // Counts only the change from hidden to shown, so a hit that arrives while the panel
            // is already up adds nothing.
            if (!before && rig.Ui.failedPanel.ActiveSelf) fails++;
        }
        Assert.Equal(counted, counter.hitCounter);
        Assert.Equal(failed, rig.Ui.failedPanel!.ActiveSelf);
        Assert.True(fails <= 1);
    }

    [Fact]
    public void The_warning_shows_for_a_counted_hit_and_goes_when_the_counter_is_switched_off()
    {
        using var rig = new OffRoadRig(7, 0);
        var counter = rig.Tm.Player!.GetComponent<GarbageCollision>()!;
        var car = rig.Rt.CreateObject("Car");
        car.Tag = "TRAFFIC";
        var collider = car.AddComponent<CityHaul.Engine.Physics.BoxCollider>();
        counter.Collided(new CityHaul.Engine.Physics.Collision { Collider = collider });
        Assert.True(rig.Ui.warningPanel!.ActiveSelf);
        // The warning must go at once, with no frame stepped between the switch and the check.
        counter.Enabled = false;
        Assert.False(rig.Ui.warningPanel.ActiveSelf);
        counter.Enabled = true;
        // Moves the last hit far into the past; otherwise the next one would fall within ten
        // seconds of the first and not count.
        counter.hit_Time = -100f;
        counter.Collided(new CityHaul.Engine.Physics.Collision { Collider = collider });
        Assert.True(rig.Ui.warningPanel.ActiveSelf);
        // Nothing is switched off this time: the warning has to disappear by itself within 60
        // frames, one second.
        rig.Rt.StepFrames(60);
        Assert.False(rig.Ui.warningPanel.ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_level_loads_a_random_off_road_level_in_scene_3()
    {
        using var rig = new OffRoadRig(OffRoadScene.LevelCount - 1, 0);
        // Replaces the random choice with a fixed one and checks the bound passed to it. Index 4
        // must then appear as level number 5.
        rig.Ui.RandomLevel = n => { Assert.Equal(OffRoadScene.LevelCount, n); return 4; };
        rig.Ui.LevelComplete();
        rig.Ui.Next();
        Assert.Equal(4, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadSelectedLevel));
        // Keeps the old screen for comparison, since rig.Ui would return the new one once the
        // scene has changed.
        var first = rig.Ui;
        // The instance may be null or still the old one during loading, so the wait asks for a
        // different, non-null screen with the right number.
        int used = rig.RunUntil(() => OffRoad_UIManager.instance is { } now && now != first && now.levelNumber == 5, 2000);
        Assert.True(used >= 0, $"scene {rig.Rt.Scenes.ActiveSceneIndex}, screen {OffRoad_UIManager.instance?.levelNumber}, same {OffRoad_UIManager.instance == first}, loading {first.LoadingPanel?.ActiveSelf}");
        Assert.Equal(SceneIndex.OffRoad, rig.Rt.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Calls the result methods repeatedly on one level: the second win must not add cash or raise
    /// the unlocked level to 2, and the later failure must not open its panel.
    /// </summary>
    [Fact]
    public void A_win_pays_once_unlocks_once_hides_the_whole_minimap_and_cannot_turn_into_a_failure()
    {
        using var rig = new OffRoadRig(1, 0);
        rig.Ui.LevelComplete();
        rig.Ui.LevelComplete();
        rig.Ui.LevelFailed();
        Assert.Equal(OffRoadScene.LevelCash[1], rig.Rt.Prefs.GetInt(PrefKeys.Cash));
        Assert.Equal(1, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadUnlockedLevel));
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadUnlocked));
        Assert.False(rig.Tm.miniMap!.GameObject.ActiveSelf);
        Assert.False(rig.Ui.failedPanel!.ActiveSelf);
        Assert.False(rig.Rt.Pause.IsPaused);

        // The clock stops with the result: running it out later fails nothing.
        var timer = rig.Tm.Activities[1].GetComponentInChildren<LevelTimer>(includeInactive: true)!;
        // The timer's object is made active so that an inactive object can't be why the time
        // stands still. With 0.5 s left, 120 frames would run it out four times over.
        timer.GameObject.SetActive(true);
        timer.totalTime = 0.5f;
        rig.Rt.StepFrames(120);
        Assert.Equal(0.5f, timer.totalTime);
        Assert.False(rig.Ui.failedPanel.ActiveSelf);
    }

    [Fact]
    public void A_failure_on_level_2_is_reported_with_its_off_road_tag_whatever_the_stored_mode()
    {
        // The stored mode says city, the live scene is off-road.
        using var rig = new OffRoadRig(1, 0, autoplay: true, before: rt => rt.Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity), storeLevel: false);
        // Confirms that setup left the stored mode on city; without this the test could pass with
        // the mode already switched to off-road.
        Assert.Equal(PrefKeys.ModeCity, rig.Rt.Prefs.GetInt(PrefKeys.SelectedMode));
        var timer = rig.Tm.Activities[1].GetComponentInChildren<LevelTimer>(includeInactive: true)!;
        // One second is too short for the bot to win. Autoplay is on because the bot ends the run
        // with a quit and an exit code, after which the events can be read from disk.
        timer.totalTime = 1f;
        Assert.True(rig.RunUntil(() => rig.Rt.Application.QuitRequested, 10 * Minute) >= 0);
        Assert.Equal(LevelBot.ExitLost, rig.Rt.Application.ExitCode);
        Assert.Equal(["level_start", "level_end"], rig.EventsWith("offroad_level_2"));
    }

    [Fact]
    public void A_load_thrown_off_on_rough_ground_fails_the_level()
    {
        using var rig = new OffRoadRig(0, 0);
        var load = rig.Tm.Activities[0].GetComponentInChildren<HaulLoad>(includeInactive: true)!;
        rig.Rt.StepFrames(30);
        Assert.Equal(3, load.Bodies.Count);
        Assert.False(rig.Ui.failedPanel!.ActiveSelf);
        // A hard bump: the vehicle is kicked up and rolled; the crates fly off.
        var body = rig.Tm.playerVehicle_rigidbody!;
        // Given as velocity changes: 9 m/s upwards, then 6 rad/s about the Z axis.
        body.AddForce(new Vector3(0, 9f, 0), CityHaul.Engine.Physics.ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 0, 6f), CityHaul.Engine.Physics.ForceMode.VelocityChange);
        Assert.True(rig.RunUntil(() => rig.Ui.failedPanel.ActiveSelf, 10 * 60) >= 0);
        Assert.True(load.Lost);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_idle_player_fails_every_timed_level(int level)
    {
        using var rig = new OffRoadRig(level, 0);
        var timer = rig.Tm.Activities[level].GetComponentInChildren<LevelTimer>(includeInactive: true)!;
        // The limit is the time left on the level's own clock plus two seconds: 90 s would give
        // 5400 + 120 = 5520 frames.
        int frames = (int)(timer.totalTime * 60) + 120;
        Assert.True(rig.RunUntil(() => rig.Ui.failedPanel!.ActiveSelf, frames) >= 0);
        Assert.False(rig.Ui.winPanel!.ActiveSelf);
        // A failure holds the game paused for the result, whereas the win tested above leaves it
        // unpaused.
        Assert.True(rig.Rt.Pause.Holds(PauseReason.Result));
    }
}
