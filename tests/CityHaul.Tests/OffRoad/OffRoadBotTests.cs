/*
 * Lets LevelBot play off-road levels to the end through OffRoadRig, then checks the exit code, the
 * stored cash and unlocks, and the analytics events. Runs supplies the pairs of level and vehicle.
 */
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;
using Xunit.Abstractions;

namespace CityHaul.Tests.OffRoad;

/// <summary>The level bot wins every off-road level from a fresh store, in the smallest car and in the heavy truck.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OffRoadBotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counted in frames: 60 a second for 60 seconds is 3600, so the 12-minute limit is 43200
    /// frames.
    /// </summary>
    private const int Minute = 60 * 60;

    /// <summary>The heavy truck: the last vehicle of the catalogue.</summary>
    public const int HeavyTruck = 4;

    public static TheoryData<int, int> Runs()
    {
        var data = new TheoryData<int, int>();
        foreach (int vehicle in new[] { 0, HeavyTruck })
            for (int level = 0; level < OffRoadScene.LevelCount; level++) data.Add(level, vehicle);
        return data;
    }

    /// <summary>
    /// HeavyTruck is only an index, so reordering the catalogue would silently change the vehicle
    /// under test; this check catches it.
    /// </summary>
    [Fact]
    public void The_heavy_truck_is_the_catalogue_entry_the_runs_use() =>
        Assert.Equal(VehicleStyle.Truck, VehicleCatalogue.Default.vehicles[HeavyTruck].Style);

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_bot_wins_the_level_from_a_fresh_store(int level, int vehicle)
    {
        using var rig = new OffRoadRig(level, vehicle, autoplay: true);
        var bot = rig.Rt.Objects.Find("LevelBot")!.GetComponent<LevelBot>()!;
        // A run out of frames gives -1 here and fails at the check of bot.Won, after the state has
        // been printed.
        int used = rig.RunUntil(() => rig.Rt.Application.QuitRequested, 12 * Minute);
        var v = rig.Tm.playerVehicle;
        output.WriteLine($"level {level} vehicle {vehicle}: frames {used}, step {bot.StepIndex} of {OffRoadScene.Last!.Plans[level].Steps.Count}, won {bot.Won}, at {v?.Transform.Position}, timer {rig.Ui.TimerText?.Text}");
        Assert.True(bot.Won, $"level {level} vehicle {vehicle} not won: step {bot.StepIndex}, vehicle at {v?.Transform.Position}");
        Assert.Equal(LevelBot.ExitWon, rig.Rt.Application.ExitCode);
        // Two more seconds pass after the result, so a late second payment would show in the cash.
        rig.Rt.StepFrames(120);
        Assert.Equal(OffRoadScene.LevelCash[level], rig.Rt.Prefs.GetInt(PrefKeys.Cash));
        // The unlock value is 1 whichever level was won.
        Assert.Equal(1, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadUnlockedLevel));
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.OffRoadUnlocked));
        Assert.Equal(0, rig.Rt.Prefs.GetInt(PrefKeys.UnlockedLevel));
        // One start and one level-up: the level ended once.
        Assert.Equal(["level_start", "level_up"], rig.EventsWith("offroad_level_" + (level + 1)));
    }
}
