/*
 * Puts out-of-range values into the preference store, loads the real city scene, and checks what
 * the game plays, writes back and logs. StartCity does the shared work: it builds the scene on the
 * class's runtime and returns the log lines that start with "Stored ". The tests then read
 * GameManager.Instance, UiManager.instance and the same store to compare the repaired values.
 * Those two objects are static, so the class joins the singleton collection, and the scene must be
 * loaded before they are read.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>A damaged or old save in the real city scene: values past their lists or below zero.</summary>
[Collection(SingletonCollection.Name)]
public sealed class StoredSelectionTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The damage callback runs after Configure and before LoadScene, so the scene meets the bad
    /// values on its first read.
    /// </summary>
    private List<string> StartCity(Action<IPreferenceStore> damage)
    {
        AdManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City });
        damage(_rt.Prefs);
        // Capture starts after the setup, so the returned lines come from the load and the five
        // frames after it. ToList copies the matches before the capture is disposed.
        using var log = Log.Capture();
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(5);
        return log.Lines.Where(l => l.StartsWith("Stored ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// The played level is the stored one held to 0..9: 10 becomes 9 and -5 becomes 0. The int
    /// extremes show that the clamp does not overflow.
    /// </summary>
    [Theory]
    [InlineData(10, 9)]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, 9)]
    [InlineData(int.MinValue, 0)]
    public void A_stored_level_past_the_list_starts_the_nearest_level_with_one_log_line_and_is_mended(int stored, int played)
    {
        var warnings = StartCity(p => p.SetInt(PrefKeys.SelectedLevel, stored));
        var gm = GameManager.Instance!;
        Assert.Equal([$"Stored \"Select_L\" was {stored}, outside 0..9; using {played}"], warnings);
        Assert.Equal(played, _rt.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.True(gm.Activities[played].ActiveSelf);
        Assert.Single(gm.Activities, a => a.ActiveSelf);
        // The level number on the UI counts from 1, while the stored index counts from 0.
        Assert.Equal(played + 1, UiManager.instance!.levelNumber);
        Assert.NotNull(gm.Player);
        Assert.NotNull(gm.playerVehicle);
    }

    [Theory]
    [InlineData(7, 4)]
    [InlineData(-1, 0)]
    public void A_stored_vehicle_past_the_catalogue_drives_the_nearest_one(int stored, int driven)
    {
        var warnings = StartCity(p =>
        {
            p.SetInt(PrefKeys.SelectedLevel, 0);
            p.SetInt(PrefKeys.SelectedVehicle, stored);
        });
        var gm = GameManager.Instance!;
        // The upper bound comes from the catalogue, but the driven index 4 in the first row is
        // fixed, so a change in the number of vehicles needs that row changed too.
        Assert.Equal([$"Stored \"select_v\" was {stored}, outside 0..{VehicleCatalogue.Default.vehicles.Count - 1}; using {driven}"], warnings);
        Assert.Same(gm.truckList[driven], gm.Player);
        _rt.StepFrames(30);
        Assert.True(gm.Player!.ActiveSelf, "level 1 hands the vehicle to the player");
    }

    /// <summary>
    /// A bad mode falls back to 1, not to the nearest value: 7 gives 1 although the range ends at
    /// 2. The valid values 0 and 2 are also replaced by the city mode, but without a log line.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")] // before the first choice: the city sets its own mode, no fault to report
    [InlineData(2, 0, "")]
    [InlineData(7, 1, "Stored \"S_Mode\" was 7, outside 0..2; using 1")]
    [InlineData(-3, 1, "Stored \"S_Mode\" was -3, outside 0..2; using 1")]
    public void The_city_plays_in_the_city_mode_so_its_timers_can_fail_the_level(int stored, int lines, string line)
    {
        var warnings = StartCity(p =>
        {
            p.SetInt(PrefKeys.SelectedLevel, 2); // a timed level
            p.SetInt(PrefKeys.SelectedMode, stored);
        });
        Assert.Equal(lines, warnings.Count);
        if (lines > 0) Assert.Equal(line, warnings[0]);
        Assert.Equal(PrefKeys.ModeCity, _rt.Prefs.GetInt(PrefKeys.SelectedMode));
    }

    [Theory]
    [InlineData(-300, 42, 500, 1)] // negative cash and an unlock past the last level
    [InlineData(int.MaxValue - 10, 0, int.MaxValue, 1)] // a balance that would wrap holds at the top
    [InlineData(1000, -2, 1500, 1)]
    public void A_win_on_a_damaged_balance_or_unlock_pays_from_zero_and_opens_within_the_levels(int cash, int unlocked, int paid, int opened)
    {
        // The level pays 500. A balance of -300 counts as 0 and ends at 500, 1000 ends at 1500,
        // and int.MaxValue - 10 stops at int.MaxValue.
        StartCity(p =>
        {
            p.SetInt(PrefKeys.SelectedLevel, 0);
            p.SetInt(PrefKeys.Cash, cash);
            p.SetInt(PrefKeys.UnlockedLevel, unlocked);
        });
        using var log = Log.Capture();
        UiManager.instance!.LevelComplete();
        Assert.Equal(paid, _rt.Prefs.GetInt(PrefKeys.Cash));
        // An unlock of 42 is brought down to 9 and stays there, so the row's opened value is not
        // used. An unlock of -2 counts as 0, and the win opens 1.
        int expectedUnlock = unlocked > 9 ? 9 : opened;
        Assert.Equal(expectedUnlock, _rt.Prefs.GetInt(PrefKeys.UnlockedLevel));
        // One line is expected for each damaged value: two for the first row, none for the second,
        // one for the third. The capture opened after StartCity, so lines from the load are not
        // counted.
        int bad = (cash < 0 ? 1 : 0) + (unlocked < 0 || unlocked > 9 ? 1 : 0);
        Assert.Equal(bad, log.Lines.Count(l => l.StartsWith("Stored ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Next_from_a_damaged_level_goes_on_from_the_mended_one()
    {
        StartCity(p => p.SetInt(PrefKeys.SelectedLevel, -5));
        UiManager.instance!.Next();
        // The load mends -5 to 0 and Next adds one, giving 1. Adding to the raw value would have
        // given -4.
        Assert.Equal(1, _rt.Prefs.GetInt(PrefKeys.SelectedLevel));
    }
}
